using System.Collections;
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Game;
using Candlelit.Tests.World;

namespace Candlelit.Tests.Road;

/// <summary>
/// The game played as a player meets it, from launch: the start screen, the menu's advert closed
/// with its X, New Game clicked, the loading screen, then the house route through the real controls.
/// The run writes its script (scripts/road.json, from build index 0) so `candlelit --input` replays
/// it headless or in the window. After a change to the house or the route, run
/// <see cref="TheRoadFromLaunchIsPlayedThroughTheControls"/> and copy
/// bin/.../World/scripts/road.generated.json over tests/Candlelit.Tests/World/scripts/road.json.
/// </summary>
public class RoadTests
{
    private const int MaxFrames = 60000;
    internal static string ScriptPath(string name) => Path.Combine(AppContext.BaseDirectory, "World", "scripts", name);

    /// <summary>From the first frame of the start screen into the house, by the menu's buttons.</summary>
    internal static IEnumerable Launch(RouteDriver r, Runtime rt)
    {
        foreach (var f in r.Until(() => rt.ActiveScene.Name == "menu", 8f, "the start screen hands over to the menu")) yield return f;
        foreach (var f in CloseAdvert(r, rt)) yield return f;
        foreach (var f in r.Wait(0.3f)) yield return f;
        foreach (var f in r.ClickOn(rt.Find("Menu Canvas/New Game") ?? throw new InvalidOperationException("no New Game button"))) yield return f;
        foreach (var f in r.Until(() => rt.ActiveScene.Name == "house", 20f, "New Game loads the house")) yield return f;
        // The house opens with an interstitial too.
        foreach (var f in CloseAdvert(r, rt)) yield return f;
    }

    /// <summary>A scene may open with a full-screen advert over it: wait for its X and click it, as a player does.</summary>
    internal static IEnumerable CloseAdvert(RouteDriver r, Runtime rt)
    {
        var ads = rt.RequireService<DesktopAdService>().Presenter;
        for (int i = 0; i < 90 && ads.Showing == null; i++) yield return null;
        if (ads.Showing == null) yield break;
        foreach (var f in r.Until(() => ads.CloseVisible, 15f, "the advert's close button")) yield return f;
        foreach (var f in r.Wait(0.1f)) yield return f;
        foreach (var f in r.ClickOn(rt.Find("Advert Overlay/Full Screen Advert/Close")!)) yield return f;
        if (ads.Showing != null) throw new InvalidOperationException("the advert stayed up after its X was clicked");
        foreach (var f in r.Wait(0.2f)) yield return f;
    }

    private static IEnumerable Road(RouteDriver r, Runtime rt)
    {
        foreach (var f in Launch(r, rt)) yield return f;
        foreach (var f in PlaythroughTests.Route(r, rt)) yield return f;
    }

    private static bool Open(Runtime rt, string door) => rt.Find(door)?.GetComponent<DoorAnim>() is { } d && WorldFixture.GetField<bool>(d, "isDoorOpen");
    private static bool InHouse(Runtime rt) => rt.ActiveScene.Name == "house";

    private static void Door(Dump d, string door, bool locked, bool open)
    {
        Assert.Equal(locked, d.Flag(door, "DoorAnim", "isLocked"));
        Assert.Equal(open, d.Flag(door, "DoorAnim", "isDoorOpen"));
    }

    private static int Badges(Dump d) => d.Field("mainGate/Main Gate/Gate Volume", "CollectBatches", "technoBatchNo").GetInt32();

    /// <summary>The stations of the road in order, each with what its dump must show.</summary>
    internal static readonly Station[] Stations =
    {
        new("start screen", rt => rt.ActiveScene.Name == "start", d =>
        {
            Assert.Equal("start", d.Scene);
            Assert.True(d.Survives("Ad Manager"));
        }),
        new("main menu", rt => rt.ActiveScene.Name == "menu", d =>
        {
            Assert.True(d.Active("Menu Canvas/New Game"));
            Assert.False(d.Active("Menu Canvas/Loading Screen"));
            Assert.True(d.Survives("Ad Manager")); // the one from the start screen, carried over
        }),
        new("loading screen", rt => rt.Find("Menu Canvas/Loading Screen") is { ActiveInHierarchy: true }, d =>
        {
            Assert.Equal("menu", d.Scene);
            Assert.True(d.Active("Menu Canvas/Loading Screen/Bar/Fill"));
        }),
        new("the house at its spawn", InHouse, d =>
        {
            var spawn = d.Position("Spawn");
            var p = d.Position("Player");
            Assert.True(Vector2.Distance(new(spawn.X, spawn.Z), new(p.X, p.Z)) < 0.05f, $"player at {p}, spawn {spawn}");
            Assert.Equal(0, d.Setting("Save")); // New Game starts from nothing stored
            Door(d, "bedroom/Bedroom Door/Hinge/Panel", locked: true, open: false);
            Assert.Equal(0, Badges(d));
        }),
        new("bedroom door open", rt => InHouse(rt) && Open(rt, "bedroom/Bedroom Door/Hinge/Panel"), d =>
            Assert.EndsWith("/Bedroom Key", d.Field("Player", "Player_Pickup", "objInHand").GetString())), // it rides the hand
        new("yard gate unlocked", rt => InHouse(rt) && rt.Find("yardWall/Yard Gate/Hinge/Gate")?.GetComponent<DoorAnim>() is { isLocked: false }, d =>
        {
            Assert.False(d.Has("yardWall/Brick Wall/Loose Brick")); // spent on the lock
            Door(d, "yardWall/Yard Gate/Hinge/Gate", locked: false, open: false);
        }),
        new("shed: the boards shot down", rt => InHouse(rt) && rt.Find("shed/Door Boards") == null, d =>
        {
            Assert.True(d.Active("Player/Head/ViewRig/CameraShake/Camera/Gun Sway/Gun Recoil/Gun"));
            Door(d, "shed/Boarded Door/Hinge/Panel", locked: false, open: false);
            Assert.Equal(1, Badges(d));
        }),
        new("lever door open", rt => InHouse(rt) && Open(rt, "leverRoom/Lever Door/Hinge/Panel"), d =>
        {
            foreach (var c in new[] { "isRed", "isYellow", "isGreen" }) Assert.True(d.Flag("leverRoom/Lever Puzzle", "PuzzleTenMillion", c), c);
        }),
        new("socket door open", rt => InHouse(rt) && Open(rt, "socketRoom/Socket Door/Hinge/Panel"), d =>
            Assert.Equal("3142", d.Field("socketRoom/Socket Puzzle", "PuzzleThree", "fullPassword").GetString())),
        new("gallery door open", rt => InHouse(rt) && Open(rt, "gallery/Gallery Door/Hinge/Panel"), d =>
        {
            foreach (var n in new[] { "isImage1", "isImage2", "isImage3" }) Assert.True(d.Flag("gallery/Photo Frame", "ImagePuzzle", n), n);
            Assert.Equal(2, Badges(d));
        }),
        new("main gate open", rt => InHouse(rt) && Open(rt, "mainGate/Main Gate/LeafL/Panel"), d =>
        {
            Assert.Equal(3, Badges(d));
            Door(d, "mainGate/Main Gate/LeafL/Panel", locked: false, open: true);
        }),
    };

    private static Runtime Launched()
    {
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = true });
        Assert.True(rt.Scenes.LoadNow(0));
        return rt;
    }

    private static string Problems(Runtime rt) => string.Join(" | ", rt.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Text));

    [Fact]
    public void TheRoadFromLaunchIsPlayedThroughTheControls()
    {
        var rt = Launched();
        var watch = new StationWatch(Stations);
        watch.AfterFrame(rt); // the start screen, before any frame
        var driver = new RouteDriver(rt, r => Road(r, rt));
        driver.Run(MaxFrames, () => watch.AfterFrame(rt));
        watch.AssertAll();
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level == LogLevel.Error);
        Directory.CreateDirectory(Path.GetDirectoryName(ScriptPath("x"))!);
        File.WriteAllText(ScriptPath("road.generated.json"), driver.Script());
    }

    [Fact]
    public void TheStoredRoadReplaysFromLaunchThroughEveryStation()
    {
        var script = InputScript.Load(ScriptPath("road.json"));
        var rt = Launched();
        rt.RequireService<InputSystem>().AddFeed(new InputScriptFeed(script));
        var watch = new StationWatch(Stations);
        watch.AfterFrame(rt);
        for (long f = 0; f < script.LastFrame + 120; f++)
        {
            rt.Tick(RouteDriver.Dt);
            watch.AfterFrame(rt);
        }
        watch.AssertAll();
        Assert.True(string.IsNullOrEmpty(Problems(rt)), Problems(rt));
        // Where each station falls in the script: the frames for a window run's --shot-frames.
        File.WriteAllLines(ScriptPath("road.stations.txt"), watch.Reached.Select(s => $"{s.frame} {s.name}"));
    }
}
