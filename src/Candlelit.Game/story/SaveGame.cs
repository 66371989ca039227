using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>
/// Restores the stored checkpoint when the house loads: the steps of checkpoints 1 up to the
/// stored one run in order, each moving the player, switching its objects on and off, setting
/// the badge count and unlocking its door.
/// </summary>
public class SaveGame : Behaviour
{
    [Required] public Transform? t1;
    [Required] public Transform? t2;
    [Required] public Transform? t3;
    [Required] public Transform? t4;
    [Required] public SceneObject? player;
    public SceneObject[] turnOnObjects = Array.Empty<SceneObject>();
    public SceneObject[] turnOffObjects = Array.Empty<SceneObject>();
    [Required] public DoorAnim? doorAnim;
    public SceneObject[] turnOnObjects2 = Array.Empty<SceneObject>();
    public SceneObject[] turnOffObjects2 = Array.Empty<SceneObject>();
    [Required] public DoorAnim? doorAnim2;
    public CollectBatches? collectBatches;
    public SceneObject[] turnOnObjects3 = Array.Empty<SceneObject>();
    public SceneObject[] turnOffObjects3 = Array.Empty<SceneObject>();
    [Required] public DoorAnim? doorAnim3;
    public SceneObject[] turnOnObjects4 = Array.Empty<SceneObject>();
    public SceneObject[] turnOffObjects4 = Array.Empty<SceneObject>();

    protected override void Start()
    {
        collectBatches = Runtime.FindFirst<CollectBatches>();
        SaveManager();
    }

    public void SaveManager()
    {
        switch (Runtime.Settings.GetInt("Save", 0))
        {
            case 1: Save1(); break;
            case 2: Save1(); Save2(); break;
            case 3: Save1(); Save2(); Save3(); break;
            case 4: Save1(); Save2(); Save3(); Save4(); break;
        }
    }

    public void Save1()
    {
        MoveTo(t1!);
        Switch(turnOnObjects, turnOffObjects);
        doorAnim!.isLocked = false;
    }

    public void Save2()
    {
        MoveTo(t2!);
        Switch(turnOnObjects2, turnOffObjects2);
        collectBatches!.technoBatchNo++;
        doorAnim2!.isLocked = false;
    }

    public void Save3()
    {
        MoveTo(t3!);
        Switch(turnOnObjects3, turnOffObjects3);
        collectBatches!.technoBatchNo = 2;
        doorAnim3!.isLocked = false;
    }

    public void Save4()
    {
        MoveTo(t4!);
        Switch(turnOnObjects4, turnOffObjects4);
    }

    // Position only: the player keeps facing the way the scene set.
    private void MoveTo(Transform t) => player!.Transform.Position = t.Position;

    private static void Switch(SceneObject[] on, SceneObject[] off)
    {
        foreach (var o in on) o.SetActive(true);
        foreach (var o in off) o.SetActive(false);
    }

    /// <summary>Loads the scene of the stored checkpoint (build indices 2 to 5), at once.</summary>
    public void SceneManage()
    {
        int index = Runtime.Settings.GetInt("Save", 0) switch
        {
            1 => 2,
            2 => 3,
            3 => 4,
            4 => 5,
            _ => -1,
        };
        if (index < 0) return;
        // The build holds the house at 2 and nothing after it: say so once instead of failing the load.
        if (index >= Runtime.Scenes.BuildList.Count)
        {
            Log.Warning($"No scene at build index {index} for checkpoint {Runtime.Settings.GetInt("Save", 0)}; nothing loaded.");
            return;
        }
        Runtime.Scenes.LoadScene(index);
    }
}
