using System.Collections;
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Game;
using Candlelit.Tests.Menus;
using Candlelit.Tests.Story;
using Candlelit.Tests.World;

namespace Candlelit.Tests.Road;

/// <summary>
/// The game played as a player meets it, from launch: the start screen, the menu's advert closed
/// with its X, New Game clicked, the loading screen, then the house route through the real controls.
/// The run writes its script (scripts/road.json, from build index 0) so `candlelit --input` replays
/// it headless or in the window. After a change to the house or the route, tests/refresh-scripts.sh
/// writes it anew.
/// </summary>
public class RoadTests
{
    private const int MaxFrames = 60000;
    internal static string ScriptPath(string name) => StoredScripts.Path("World", name);

    /// <summary>From the first frame of the start screen into the house, by the menu's buttons.</summary>
    internal static IEnumerable Launch(RouteDriver r, Runtime rt)
    {
        // Enter would press a menu button; the driver closes the menu's advert with its X itself.
        r.EnterOnPanels = false;
        foreach (var f in r.Until(() => rt.ActiveScene.Name == "menu", 8f, "the start screen hands over to the menu")) yield return f;
        foreach (var f in r.Wait(1.5f)) yield return f; // the advert has come and gone by now
        foreach (var f in r.ClickOn(rt.Find("Menu Canvas/New Game") ?? throw new InvalidOperationException("no New Game button"))) yield return f;
        foreach (var f in r.Until(() => rt.ActiveScene.Name == "house", 20f, "New Game loads the house")) yield return f;
        // A look at the settings once the house's advert and the opening panels are closed (Escape
        // opens them, Escape closes them; Enter stays off meanwhile, it would press their buttons).
        var panel = rt.Find("Player/HUD/Settings Menu/Settings Panel")!;
        r.EnterOnPanels = true;
        foreach (var f in r.Wait(1.5f)) yield return f; // the driver waits out the advert that comes up meanwhile
        r.EnterOnPanels = false;
        foreach (var f in Run(r.Press("escape"), r.Wait(0.5f))) yield return f;
        if (!panel.ActiveInHierarchy) throw new InvalidOperationException("Escape did not open the settings");
        foreach (var f in Run(r.Press("escape"), r.Wait(0.3f))) yield return f;
        if (panel.ActiveInHierarchy) throw new InvalidOperationException("Escape did not close the settings");
        r.EnterOnPanels = true;
        foreach (var f in r.Wait(0.3f)) yield return f;
    }

    private static IEnumerable Run(params IEnumerable[] parts) { foreach (var p in parts) foreach (var f in p) yield return f; }

    /// <summary>The end screen's Main Menu button, clicked once the closing dialogue has been read.</summary>
    internal static IEnumerable BackToTheMenu(RouteDriver r, Runtime rt)
    {
        var end = rt.Find("finalRoom/Finish Screen/End Screen")!;
        foreach (var f in r.Until(() => end.ActiveInHierarchy, 20f, "the end screen")) yield return f;
        r.EnterOnPanels = false;
        foreach (var f in r.Wait(2.5f)) yield return f;
        foreach (var f in r.ClickOn(rt.Find("finalRoom/Finish Screen/End Screen/Main Menu")!)) yield return f;
        foreach (var f in r.Until(() => rt.ActiveScene.Name == "menu", 20f, "Main Menu loads the menu")) yield return f;
        foreach (var f in r.Wait(1f)) yield return f;
    }

    /// <summary>A second launch: the start screen, the menu, Continue clicked, into the house at the stored checkpoint.</summary>
    internal static IEnumerable LaunchAndContinue(RouteDriver r, Runtime rt)
    {
        r.EnterOnPanels = false;
        foreach (var f in r.Until(() => rt.ActiveScene.Name == "menu", 8f, "the start screen hands over to the menu")) yield return f;
        foreach (var f in r.Wait(1.5f)) yield return f;
        foreach (var f in r.ClickOn(rt.Find("Menu Canvas/Continue") ?? throw new InvalidOperationException("no Continue button"))) yield return f;
        foreach (var f in r.Until(() => rt.ActiveScene.Name == "house", 20f, "Continue loads the house")) yield return f;
        r.EnterOnPanels = true;
        foreach (var f in r.Wait(0.3f)) yield return f;
    }

    internal static IEnumerable Road(RouteDriver r, Runtime rt)
    {
        foreach (var f in Launch(r, rt)) yield return f;
        var road = new StoryRoad(r, rt) { BlowCakes = true };
        for (int i = 0; i <= 4; i++) foreach (var f in road.Stretch(i)) yield return f;
        foreach (var f in BackToTheMenu(r, rt)) yield return f;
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
        new("the settings panel", rt => InHouse(rt) && rt.Find("Player/HUD/Settings Menu/Settings Panel") is { ActiveInHierarchy: true }, d =>
        {
            Assert.Equal("Medium", d.Field("Player/HUD/Settings Menu/Settings Panel/Box/Graphics Level", "Text", "Value").GetString()); // New Game cleared the stored level
            Assert.True(d.Active("Player/HUD/Settings Menu/Settings Panel/Box/Sensitivity"));
        }),
        new("bedroom door open", rt => InHouse(rt) && Open(rt, "bedroom/Bedroom Door/Hinge/Panel"), d =>
            Assert.EndsWith("/Bedroom Key", d.Field("Player", "Player_Pickup", "objInHand").GetString())), // it rides the hand
        new("yard gate unlocked", rt => InHouse(rt) && rt.Find("yardWall/Yard Gate/Hinge/Gate")?.GetComponent<DoorAnim>() is { isLocked: false }, d =>
        {
            Assert.False(d.Has("yardWall/Brick Wall/Loose Brick")); // spent on the lock
            Door(d, "yardWall/Yard Gate/Hinge/Gate", locked: false, open: false);
        }),
        new("checkpoint 1", rt => InHouse(rt) && rt.Settings.GetInt("Save") == 1, d =>
        {
            Assert.False(d.Active("Story UI/Tutorial 1"));
            Door(d, "yardWall/Yard Gate/Hinge/Gate", locked: false, open: true); // the first checkpoint lies through the open gate
            Assert.Equal(0, Badges(d));
        }),
        new("shed: the boards shot down", rt => InHouse(rt) && rt.Find("shed/Door Boards") == null, d =>
        {
            Assert.True(d.Active("Player/Head/ViewRig/CameraShake/Camera/Gun Sway/Gun Recoil/Gun"));
            Door(d, "shed/Boarded Door/Hinge/Panel", locked: false, open: false);
            Assert.Equal(1, Badges(d));
        }),
        new("checkpoint 2", rt => InHouse(rt) && rt.Settings.GetInt("Save") == 2, d => Assert.Equal(1, Badges(d))),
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
        new("checkpoint 3", rt => InHouse(rt) && rt.Settings.GetInt("Save") == 3, d =>
        {
            Assert.Equal(2, Badges(d)); // the third badge lies just ahead
            Assert.True(d.Active("dining/Badge Pedestal/Techno Badge"));
        }),
        new("both cakes blown out", rt => InHouse(rt) && rt.Find("dining/Cake 1/Candles Lit") is { ActiveSelf: false } && rt.Find("dining/Cake 2/Candles Lit") is { ActiveSelf: false }, d =>
        {
            Assert.True(d.Active("dining/Birthday Decorations 1"));
            Assert.True(d.Active("dining/Birthday Decorations 2"));
        }),
        new("the dining room's followers shot down", rt => InHouse(rt) && new[] { "dining/Following Enemy 1", "dining/Following Enemy 2" }.All(e => rt.Find(e)?.GetComponent<EnemyHealth>() is not { health: > 0 }), d =>
        {
            Assert.False(d.Active("Player/HUD/Death Screen"));
            Assert.False(d.Active("dining/Cake Static")); // the static went with the second cake's candles
            foreach (var e in new[] { "dining/Following Enemy 1", "dining/Following Enemy 2" })
                if (d.Has(e)) Assert.True(d.Field(e, "EnemyHealth", "health").GetSingle() <= 0, e);
        }),
        new("main gate open", rt => InHouse(rt) && Open(rt, "mainGate/Main Gate/LeafL/Panel"), d =>
        {
            Assert.Equal(3, Badges(d));
            Door(d, "mainGate/Main Gate/LeafL/Panel", locked: false, open: true);
        }),
        new("checkpoint 4", rt => InHouse(rt) && rt.Settings.GetInt("Save") == 4, d => Assert.Equal(3, Badges(d))),
        new("final cake", rt => InHouse(rt) && rt.Find("finalRoom/South Wall Block") is { ActiveSelf: true }, d =>
        {
            Assert.False(d.Active("finalRoom/North Wall Block")); // the way on is open, the way back shut
            Assert.True(d.Active("finalRoom/South Wall Block"));
        }),
        new("finish: the closing dialogue", rt => InHouse(rt) && rt.Find("finalRoom/Finish Screen") is { ActiveInHierarchy: true }, d =>
            Assert.True(d.Active("finalRoom/Finish Screen/Closing Dialogue"))),
        new("end screen", rt => InHouse(rt) && rt.Find("finalRoom/Finish Screen/End Screen") is { ActiveInHierarchy: true }, d =>
        {
            Assert.False(d.Active("finalRoom/Finish Screen/Closing Dialogue"));
            foreach (var b in new[] { "Other Games", "Made By", "Main Menu", "Restart" }) Assert.True(d.Active("finalRoom/Finish Screen/End Screen/" + b), b);
            Assert.False(d.Active("Player/HUD/Death Screen"));
        }),
        // The finish strikes the last objective through; the new line comes when the stroke has shown for 2 s.
        new("the last objective", rt => InHouse(rt) && rt.Find("Story UI/Objective")?.GetComponent<Text>() is { Value: "You got out." }, d =>
            Assert.True(d.Active("finalRoom/Finish Screen/End Screen"))),
        new("back at the menu", rt => rt.ActiveScene.Name == "menu", d =>
        {
            Assert.True(d.Active("Menu Canvas/Continue"));
            Assert.Equal(4, d.Setting("Save")); // Continue goes back past the main gate
        }),
    };

    /// <summary>The game at its first frame, stored settings in memory, web pages recorded instead of opened.</summary>
    internal static Runtime Launched(RecordingLauncher? web = null, string? settingsFile = null, AdsMode ads = AdsMode.Fill, bool offline = false)
    {
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = settingsFile == null, SettingsPath = settingsFile, Ads = ads, Offline = offline, Network = Ads.WiredNetwork.Reachability() });
        rt.AddService(new WebOpener(rt.Log, web ?? new RecordingLauncher()));
        Assert.True(rt.Scenes.LoadNow(0));
        return rt;
    }

    private static string Problems(Runtime rt) => string.Join(" | ", rt.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Text));

    [Fact, Trait("Category", StoredScripts.Category)]
    public void TheRoadFromLaunchIsPlayedThroughTheControls()
    {
        var web = new RecordingLauncher();
        var rt = Launched(web);
        var watch = new StationWatch(Stations);
        watch.AfterFrame(rt); // the start screen, before any frame
        var driver = new RouteDriver(rt, r => Road(r, rt));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        driver.Run(MaxFrames, () => watch.AfterFrame(rt));
        Console.WriteLine($"the road: {rt.Time.FrameCount} frames in {clock.Elapsed.TotalSeconds:F1} s, {driver.AdvertsClosed} adverts closed");
        watch.AssertAll();
        Assert.Empty(web.Opened); // nothing on the end screen was pressed but Main Menu
        Assert.True(driver.AdvertsClosed >= 3, $"{driver.AdvertsClosed} adverts"); // the menu's, the house's, the cakes' and the finish's
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level == LogLevel.Error);
        StoredScripts.Write("World", "road.json", driver.Script());
    }

    /// <summary>
    /// The same road with nothing but a gamepad: menus by the dpad and the south button, adverts
    /// closed with start, walking and looking by the sticks, the gun by the right trigger. Its
    /// script (road_gamepad.generated.json) replays in the window with `--input`.
    /// </summary>
    [Fact]
    public void TheRoadFromLaunchIsPlayedByGamepadAlone()
    {
        var rt = Launched();
        var watch = new StationWatch(Stations);
        watch.AfterFrame(rt);
        var driver = new RouteDriver(rt, r => Road(r, rt)) { Gamepad = true };
        driver.Run(MaxFrames, () => watch.AfterFrame(rt));
        watch.AssertAll();
        Assert.True(driver.AdvertsClosed >= 3, $"{driver.AdvertsClosed} adverts");
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level == LogLevel.Error);
        var script = driver.Script();
        foreach (var device in new[] { "\"key\"", "\"mouse\"", "\"button\"", "\"wheel\"", "\"touch\"" }) Assert.DoesNotContain(device, script);
        Directory.CreateDirectory(Path.GetDirectoryName(ScriptPath("x"))!);
        File.WriteAllText(ScriptPath("road_gamepad.generated.json"), script);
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
