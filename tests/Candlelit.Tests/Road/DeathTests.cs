using System.Collections;
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;
using Candlelit.Tests.Story;
using Candlelit.Tests.World;

namespace Candlelit.Tests.Road;

/// <summary>
/// Death to each kind of enemy, once: play the road past a checkpoint to the enemy, let it touch
/// the player, click Restart on the death screen. The house starts again at that checkpoint,
/// consistent, and the road goes on from there to the next checkpoint.
/// </summary>
public class DeathTests
{
    private static IEnumerable Run(params IEnumerable[] parts) { foreach (var p in parts) foreach (var f in p) yield return f; }
    private static IEnumerable Go(RouteDriver r, params float[] xz) { for (int i = 0; i < xz.Length; i += 2) foreach (var f in r.WalkTo(xz[i], xz[i + 1])) yield return f; }

    /// <summary>From checkpoint 1, just through the yard gate: round the fence into the enemy's half of the yard, and stand there.</summary>
    private static IEnumerable IntoTheYard(RouteDriver r)
    {
        foreach (var f in Go(r, 0.3f, 18.6f, -0.5f, 23f, -0.5f, 29.7f, -3f, 29.7f)) yield return f;
        // Round the end of the fence into the enemy's half: face it and wait to be found.
        foreach (var f in r.Face(new Vector3(-6f, 1.5f, 25f))) yield return f;
        foreach (var f in r.Until(() => false, 60f, "the searching enemy never came")) yield return f;
    }

    /// <summary>From checkpoint 4: up the final stretch past the runner's volume, and stop.</summary>
    private static IEnumerable IntoTheStretch(RouteDriver r) =>
        Run(Go(r, 5f, 47f, 5f, 51.7f), r.Face(new Vector3(5f, 1.5f, 44f)), r.Until(() => false, 30f, "the runner never came"));

    private static readonly Dictionary<string, string[]> Killers = new()
    {
        ["searching"] = new[] { "yard/Searching Enemy" },
        ["following"] = new[] { "dining/Following Enemy 1", "dining/Following Enemy 2" },
        ["running"] = new[] { "finalStretch/Running Enemy" },
    };

    public static TheoryData<string, int> Kinds => new()
    {
        { "searching", 1 },
        { "following", 3 },
        { "running", 4 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AnEnemysTouchKillsAndRestartReturnsToTheLastCheckpoint(string kind, int checkpoint)
    {
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = true });
        Assert.True(rt.Scenes.LoadNow("house"));
        var house = rt.ActiveScene;
        SceneObject Death() => rt.Find("Player/HUD/Death Screen")!;
        float killerDistance = float.MaxValue;

        IEnumerable ToDeath(RouteDriver r)
        {
            var road = new StoryRoad(r, rt) { BlowCakes = kind == "following", ShootFollowers = false };
            for (int i = 0; i < checkpoint; i++) foreach (var f in road.Stretch(i)) yield return f;
            var meet = kind switch { "searching" => IntoTheYard(r), "following" => road.Stretch(3), _ => IntoTheStretch(r) };
            foreach (var f in meet)
            {
                if (Death().ActiveInHierarchy) break;
                yield return f;
            }
            foreach (var f in r.Until(() => Death().ActiveInHierarchy, 5f, "no death screen")) yield return f;
            // The one that touched the player is of the kind met here.
            var at = rt.FindWithTag("Player")!.Transform.Position;
            killerDistance = Killers[kind].Select(k => rt.Find(k)!).Where(e => e.ActiveInHierarchy).Min(e => Vector3.Distance(e.Transform.Position, at));
            foreach (var f in r.Wait(1f)) yield return f;
            foreach (var f in r.ClickOn(rt.Find("Player/HUD/Death Screen/Restart")!)) yield return f;
            foreach (var f in r.Until(() => rt.ActiveScene != house, 5f, "Restart reloads the house")) yield return f;
            foreach (var f in r.Wait(1f)) yield return f;
        }
        new RouteDriver(rt, ToDeath).Run(30000);
        Assert.True(killerDistance < 3.5f, $"the nearest {kind} enemy stood {killerDistance} m away at the death");

        // The house again, at the checkpoint, the death screen gone and the enemies as the scene gives them.
        Assert.Equal("house", rt.ActiveScene.Name);
        Assert.Equal(checkpoint, rt.Settings.GetInt("Save"));
        Assert.False(Death().ActiveInHierarchy);
        var spot = WorldFixture.GetField<Transform>(rt.FindFirst<SaveGame>()!, "t" + checkpoint)!.Position;
        var p = rt.FindWithTag("Player")!.Transform.Position;
        Assert.True(Vector2.Distance(new(p.X, p.Z), new(spot.X, spot.Z)) < 0.5f, $"player at {p}, checkpoint {checkpoint} at {spot}");
        foreach (var e in new[] { "yard/Searching Enemy", "dining/Following Enemy 1", "dining/Following Enemy 2", "finalStretch/Running Enemy" })
            Assert.False(rt.Find(e)!.ActiveSelf, e);
        Assert.Equal(checkpoint - 1, rt.Find("mainGate/Main Gate/Gate Volume")!.GetComponent<CollectBatches>()!.technoBatchNo);

        // The road goes on from there: to the next checkpoint, or to the end screen from the last.
        IEnumerable Onwards(RouteDriver r)
        {
            var road = new StoryRoad(r, rt) { BlowCakes = true };
            foreach (var f in road.Stretch(checkpoint)) yield return f;
        }
        new RouteDriver(rt, Onwards).Run(30000);
        if (checkpoint < 4) Assert.Equal(checkpoint + 1, rt.Settings.GetInt("Save"));
        else Assert.True(rt.Find("finalRoom/Finish Screen/End Screen")!.ActiveInHierarchy);
        Assert.False(Death().ActiveInHierarchy);
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
