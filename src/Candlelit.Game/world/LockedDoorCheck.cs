using Candlelit.Engine;
using Candlelit.Engine.Content;

namespace Candlelit.Game;

/// <summary>
/// The content check's rule for doors: a door that starts locked needs something that can open
/// it (its key, or a component that clears its lock). Without one the road behind it is closed
/// for good, however well every file loads.
/// </summary>
public static class LockedDoorCheck
{
    /// <summary>Every door of the scene that starts locked, has no key and that nothing unlocks.</summary>
    public static IEnumerable<ContentError> Check(Scene scene, string file)
    {
        var doors = new List<DoorAnim>();
        scene.FindAll(doors, includeInactive: true);
        var unlocked = new HashSet<DoorAnim>();
        foreach (var door in Unlocked(scene)) if (door != null) unlocked.Add(door);
        foreach (var d in doors)
        {
            if (!d.isLocked || d.key != null || unlocked.Contains(d)) continue;
            yield return new ContentError(file, d.GameObject.Path, "DoorAnim.isLocked",
                "the door starts locked and nothing can open it: it has no key, and no gate lock, puzzle, badge gate, board or checkpoint unlocks it");
        }
    }

    /// <summary>The doors the game's unlockers name: every component that clears a door's lock.</summary>
    private static IEnumerable<DoorAnim?> Unlocked(Scene scene)
    {
        foreach (var c in All<FirstGateLock>(scene)) yield return c.doorAnim;
        foreach (var c in All<PuzzleTenMillion>(scene)) yield return c.doorAnim;
        foreach (var c in All<PuzzleThree>(scene)) yield return c.doorAnim;
        foreach (var c in All<ImagePuzzle>(scene)) yield return c.door;
        foreach (var c in All<CollectBatches>(scene)) yield return c.MainDoor;
        foreach (var c in All<ShootDoor>(scene)) yield return c.doorAnim;
        foreach (var c in All<SaveGame>(scene))
        {
            yield return c.doorAnim;
            yield return c.doorAnim2;
            yield return c.doorAnim3;
        }
        foreach (var c in All<CheckpointDoors>(scene)) foreach (var d in c.openDoors) yield return d;
    }

    private static List<T> All<T>(Scene scene) where T : class
    {
        var list = new List<T>();
        scene.FindAll(list, includeInactive: true);
        return list;
    }
}
