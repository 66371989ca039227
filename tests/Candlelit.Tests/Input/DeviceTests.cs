/*
 * Covers the device layer beneath the actions: finger phases, key, mouse and gamepad state, the
 * locked pointer, scripted playback and the key names of the window feed. Events enter through
 * InputFixture.Frame, whose callback writes into DeviceEvents during one tick, or through an
 * InputScriptFeed that plays JSON events by frame number. After the tick the tests read
 * DeviceInput, the pointer state or the player's actions. State carries over between ticks, so the
 * order and number of Frame calls is part of what a test checks. Scripts written to disk get a
 * unique temporary name and are deleted in a finally block.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Engine.Input;

namespace Candlelit.Tests.Input;

public class DeviceTests
{
    /// <summary>
    /// Wraps complete JSON event objects in the top-level object that the parser expects, joined by
    /// commas without a trailing one, which the parser refuses.
    /// </summary>
    private static string Script(params string[] events) => "{ \"events\": [" + string.Join(",", events) + "] }";

    [Fact]
    public void ScriptedFingersGoThroughTheirPhases()
    {
        var rt = new Runtime();
        var input = InputSystem.Install(rt);
        input.AddFeed(new InputScriptFeed(InputScript.Parse(Script(
            "{ \"frame\": 2, \"touch\": { \"id\": 1, \"phase\": \"began\", \"x\": 900, \"y\": 300 } }",
            "{ \"frame\": 2, \"touch\": { \"id\": 2, \"phase\": \"began\", \"x\": 100, \"y\": 100 } }",
            "{ \"frame\": 4, \"touch\": { \"id\": 1, \"phase\": \"moved\", \"x\": 910, \"y\": 320 } }",
            "{ \"frame\": 5, \"touch\": { \"id\": 1, \"phase\": \"ended\", \"x\": 910, \"y\": 320 } }",
            "{ \"frame\": 5, \"touch\": { \"id\": 2, \"phase\": \"canceled\", \"x\": 100, \"y\": 100 } }"))));
        // This test has no fixture; installing the input system has made DeviceInput available as
        // a service of the runtime.
        var d = rt.GetService<DeviceInput>()!;
        var seen = new List<string>();
        // Script frames count from 1, so i = 0 plays frame 1 and the events of frame 2 show up in
        // seen[1]. Six ticks leave one frame after the last event.
        for (int i = 0; i < 6; i++)
        {
            rt.Tick(1f / 60f);
            var parts = new List<string>();
            for (int t = 0; t < d.TouchCount; t++)
            {
                var touch = d.GetTouch(t);
                parts.Add($"{touch.FingerId}:{touch.Phase}:{touch.DeltaPosition.X},{touch.DeltaPosition.Y}");
            }
            seen.Add(string.Join(" ", parts));
        }
        // Finger 1 goes from (900, 300) to (910, 320), hence the delta 10,20 in frame 4. A finger
        // without an event is Stationary, and one that ends or is canceled stays listed for that
        // frame and is gone in the next.
        Assert.Equal(new[]
        {
            "",
            "1:Began:0,0 2:Began:0,0",
            "1:Stationary:0,0 2:Stationary:0,0",
            "1:Moved:10,20 2:Stationary:0,0",
            "1:Ended:0,0 2:Canceled:0,0",
            "",
        }, seen);
        // With no touches left even index 0 is out of range, so callers must check TouchCount
        // first.
        Assert.Throws<ArgumentOutOfRangeException>(() => d.GetTouch(0));
    }

    [Fact]
    public void DirectQueriesSeeThisFrameOnly()
    {
        var f = new InputFixture();
        f.Frame(e => { e.KeyDown("r"); e.MouseButton(MouseButton.Left, true); e.MouseMove(new Vector2(40, -5)); e.MouseWheel(new Vector2(0, 1)); });
        Assert.True(f.Direct.GetKeyDown("r"));
        Assert.True(f.Direct.GetKey("r"));
        Assert.True(f.Direct.GetMouseButtonDown(0));
        // The axes scale raw motion by a tenth: 40 gives 4, -5 gives -0.5 and one wheel step gives
        // 0.1.
        Assert.Equal(4f, f.Direct.GetAxis("Mouse X"), 4);
        Assert.Equal(-0.5f, f.Direct.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.1f, f.Direct.GetAxis("Mouse ScrollWheel"), 4);
        // An empty frame clears the press edges and the motion, but key and button stay held until
        // their release events.
        f.Frame();
        Assert.False(f.Direct.GetKeyDown("r"));
        Assert.True(f.Direct.GetKey("r"));
        Assert.False(f.Direct.GetMouseButtonDown(0));
        Assert.True(f.Direct.GetMouseButton(0));
        Assert.Equal(0f, f.Direct.GetAxis("Mouse X"));
        f.Frame(e => { e.KeyUp("r"); e.MouseButton(MouseButton.Left, false); });
        Assert.True(f.Direct.GetKeyUp("r"));
        Assert.True(f.Direct.GetMouseButtonUp(0));

        // An unknown axis or key name throws and is quoted in the message, so a typo cannot pass
        // for input that reads zero.
        Assert.Contains("\"Mouse Z\"", Assert.Throws<ArgumentException>(() => f.Direct.GetAxis("Mouse Z")).Message);
        Assert.Contains("\"rr\"", Assert.Throws<ArgumentException>(() => f.Direct.GetKeyDown("rr")).Message);
        Assert.False(f.Direct.IsMobilePlatform);
        // The platform answer follows this switch, not the machine the test runs on.
        f.Input.TouchMode = true;
        Assert.True(f.Direct.IsMobilePlatform);
    }

    // A window polls each key once a frame: where it stands now, and whether it went down since.
    [Theory]
    [InlineData(false, false, true, true, true, false)]   // a tap shorter than a frame
    [InlineData(false, true, true, true, false, true)]    // an ordinary press
    [InlineData(true, true, true, true, true, true)]      // let go and pressed again between polls
    [InlineData(true, true, false, false, false, true)]   // held: no new press
    [InlineData(true, false, false, false, true, false)]  // an ordinary release
    [InlineData(false, false, false, false, false, false)]
    public void APolledKeyCountsEveryPressSinceTheLastFrame(bool heldBefore, bool downNow, bool pressedSince,
                                                           bool pressedThisFrame, bool releasedThisFrame, bool heldAfter)
    {
        var f = new InputFixture();
        // Uses up the press edge of the earlier hold, so that an edge seen in the next frame
        // belongs to the poll under test.
        if (heldBefore) f.Frame(e => e.KeyState("f3", true, true));
        // In the third row the key was held, is down now and was pressed since. It must have gone
        // up in between, so one frame reports both a release and a press and ends with the key
        // held. In the first row the whole tap fell between polls, which also gives both edges but
        // leaves the key up.
        f.Frame(e => e.KeyState("f3", downNow, pressedSince));
        Assert.Equal(pressedThisFrame, f.Direct.GetKeyDown("f3"));
        Assert.Equal(releasedThisFrame, f.Direct.GetKeyUp("f3"));
        Assert.Equal(heldAfter, f.Direct.GetKey("f3"));
        // The same standing state is polled again with no new press: a press edge lasts one frame,
        // even while the key stays down.
        f.Frame(e => e.KeyState("f3", downNow, false));
        Assert.False(f.Direct.GetKeyDown("f3"));
    }

    [Fact]
    public void AKeyTapBetweenFramesPerformsInteractAndAPadButtonTapToo()
    {
        var f = new InputFixture();
        // The key is already up when polled, yet the press since the last poll must still perform
        // Interact. Reading only the current state would lose quick taps.
        f.Frame(e => e.KeyState("f", false, true));
        Assert.True(f.OnFoot.Interact.Triggered);
        f.Frame(e => e.KeyState("f", false, false));
        Assert.False(f.OnFoot.Interact.Triggered);
        f.Frame(e => e.GamepadButtonState("buttonSouth", false, true));
        Assert.True(f.Input.Gamepad.ButtonSouth.PressedThisFrame);
        Assert.False(f.Input.Gamepad.ButtonSouth.IsPressed);
    }

    // ---- the locked pointer ----

    private static List<Touch> Touches(DeviceInput d)
    {
        // Holds the touches of the current frame only, so call it again after each tick.
        var l = new List<Touch>();
        for (int i = 0; i < d.TouchCount; i++) l.Add(d.GetTouch(i));
        return l;
    }

    [Fact]
    public void LockedMouseMotionDragsOneFingerOnTheRightHalf()
    {
        var f = new InputFixture();
        var screen = f.Runtime.Screen;
        f.Input.Pointer.LockMode = PointerLockMode.Locked;
        // One tick passes between asking for the lock and checking it. Locking without motion puts
        // no finger down.
        f.Frame();
        Assert.True(f.Input.Pointer.IsLocked);
        Assert.Equal(0, f.Direct.TouchCount);

        // 200 frames of steady motion: far more than half a screen, so the finger must recentre.
        var motion = new Vector2(13, -4);
        // Adds up the deltas of Moved touches, to be compared at the end with the motion that was
        // fed in.
        var sum = Vector2.Zero;
        int began = 0, ended = 0;
        for (int i = 0; i < 200; i++)
        {
            f.Frame(e => e.MouseMove(motion));
            var ts = Touches(f.Direct);
            // One finger lands or moves in each frame. During a recentre the old finger may be
            // listed beside it as Ended, which is why the count filters by phase.
            Assert.InRange(ts.Count(t => t.Phase is TouchPhase.Began or TouchPhase.Moved), 1, 1);
            foreach (var t in ts)
            {
                Assert.True(t.Position.X > screen.Width / 2f && t.Position.X < screen.Width, $"finger left the right half at {t.Position}");
                Assert.InRange(t.Position.Y, 0, screen.Height);
                if (t.Phase == TouchPhase.Began) began++;
                if (t.Phase == TouchPhase.Ended) ended++;
                if (t.Phase == TouchPhase.Moved) sum += t.DeltaPosition;
                // A recentre lifts and lands; it never shows up as a moved delta.
                Assert.True(t.DeltaPosition.Length() <= 2 * motion.Length() + 0.01f, $"jump of {t.DeltaPosition}");
            }
        }
        Assert.True(began >= 3, $"expected recentring, saw {began} landings");
        // The first landing has no lift before it and the last finger is still down when the loop
        // ends, so there is one lift fewer than landings.
        Assert.Equal(began - 1, ended);

        // Motion stops: the finger rests, then lifts. Every frame's motion was delivered except
        // the frames in which the finger landed again at the centre.
        var tail = new List<TouchPhase>();
        for (int i = 0; i < 12; i++)
        {
            f.Frame();
            foreach (var t in Touches(f.Direct)) { tail.Add(t.Phase); if (t.Phase == TouchPhase.Moved) sum += t.DeltaPosition; }
        }
        Assert.Contains(TouchPhase.Stationary, tail);
        Assert.Equal(TouchPhase.Ended, tail[^1]);
        Assert.Equal(0, f.Direct.TouchCount);
        // The first landing is not a recentre, and its motion is not lost: it arrives in a later
        // Moved delta. With 3 landings there are 2 recentres, so 198 of the 200 steps arrive,
        // which is 2574 across and -792 down.
        int recentres = began - 1;
        Assert.Equal(motion.X * (200 - recentres), sum.X, 2);
        Assert.Equal(motion.Y * (200 - recentres), sum.Y, 2);
    }

    [Fact]
    public void TheGamepadLookStickDragsTheSameFinger()
    {
        var f = new InputFixture();
        f.Input.Pointer.LockMode = PointerLockMode.Locked;
        f.Frame(e => e.GamepadRightStick(new Vector2(1, 0)));
        // The first frame only lands the finger. The stick keeps its value without a new event, so
        // this second frame is the one with a Moved delta.
        f.Frame();
        var t = f.Direct.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, t.Phase);
        Assert.True(t.DeltaPosition.X > 0);
        // No mouse event was sent, so the look stick also feeds the mouse axis.
        Assert.True(f.Direct.GetAxis("Mouse X") > 0);
    }

    [Fact]
    public void EscapeFreesThePointerAndTheRelockingClickIsNotAGameClick()
    {
        var f = new InputFixture();
        f.Input.Pointer.LockMode = PointerLockMode.Locked;
        f.Frame(e => e.MouseMove(new Vector2(5, 0)));
        Assert.Equal(1, f.Direct.TouchCount);

        f.Frame(e => e.KeyDown("escape"));
        Assert.False(f.Input.Pointer.IsLocked);
        Assert.True(f.Input.Pointer.IsVisible);
        Assert.Equal(TouchPhase.Ended, f.Direct.GetTouch(0).Phase); // the look finger lifts with the lock
        f.Frame(e => e.KeyUp("escape"));

        // Free: motion moves the cursor, drags nothing.
        for (int i = 0; i < 10; i++) { f.Frame(e => e.MouseMove(new Vector2(20, 0))); Assert.Equal(0, f.Direct.TouchCount); }

        // This click takes the lock back and must stay hidden for its whole length. If the press
        // were hidden but the release were not, the game would see a button go up that never went
        // down.
        f.Frame(e => e.MouseButton(MouseButton.Left, true));
        Assert.True(f.Input.Pointer.IsLocked);
        Assert.False(f.Direct.GetMouseButtonDown(0));
        Assert.False(f.Direct.GetMouseButton(0));
        f.Frame(e => e.MouseButton(MouseButton.Left, false));
        Assert.False(f.Direct.GetMouseButtonUp(0));

        // The next click is the game's.
        f.Frame(e => e.MouseButton(MouseButton.Left, true));
        Assert.True(f.Direct.GetMouseButtonDown(0));
    }

    [Fact]
    public void APanelThatWantsThePointerKeepsItFreeAndReportsTheLockToFeeds()
    {
        var f = new InputFixture();
        var window = new PointerRecorder();
        f.Input.AddFeed(window);
        f.Input.Pointer.LockMode = PointerLockMode.Locked;
        f.Input.Pointer.Visible = false;
        f.Frame();
        // From here the panel overrides the requested lock, though LockMode itself is left alone.
        // Clearing the flag is enough to get the lock back.
        f.Input.Pointer.UiWantsPointer = true;
        f.Frame(e => e.MouseMove(new Vector2(30, 0)));
        Assert.Equal(0, f.Direct.TouchCount);
        // Unlike a click on a pointer freed by Escape, this one is delivered and does not lock the
        // pointer again.
        f.Frame(e => e.MouseButton(MouseButton.Left, true));
        Assert.True(f.Direct.GetMouseButtonDown(0)); // clicks reach the panel's buttons
        f.Input.Pointer.UiWantsPointer = false;
        f.Frame();
        Assert.True(f.Input.Pointer.IsLocked);
        // The pairs are (locked, visible). Four frames produce three calls, so feeds hear about
        // changes and not about every frame. The middle pair shows the cursor although Visible is
        // false, because a panel needs it.
        Assert.Equal(new[] { (true, false), (false, true), (true, false) }, window.Calls);
    }

    /// <summary>
    /// A feed that supplies no events and only logs what the input system tells it about the
    /// pointer.
    /// </summary>
    private sealed class PointerRecorder : IDeviceFeed
    {
        public readonly List<(bool, bool)> Calls = new();
        public void Sample(DeviceEvents events, long frame) { }
        public void ApplyPointer(bool locked, bool visible) => Calls.Add((locked, visible));
    }

    /// <summary>
    /// Each row breaks one rule of the script format and gives a fragment of the expected message.
    /// Events are numbered from zero in messages while frames start at 1, so frame 0 is refused. A
    /// field written twice is an error too, where many JSON readers would silently keep the last
    /// value.
    /// </summary>
    [Theory]
    [InlineData("[]", "top level")]
    [InlineData("{ \"events\": [], \"extra\": 1 }", "unknown top-level field \"extra\"")]
    [InlineData("{ \"events\": [ { \"key\": \"w\", \"down\": true } ] }", "event 0: field \"frame\" is missing")]
    [InlineData("{ \"events\": [ { \"frame\": 0, \"key\": \"w\", \"down\": true } ] }", "event 0: field \"frame\" must be a whole number")]
    [InlineData("{ \"events\": [ { \"frame\": 1, \"key\": \"w\", \"down\": true }, { \"frame\": 2, \"key\": \"wq\", \"down\": true } ] }", "event 1: field \"key\": \"wq\"")]
    [InlineData("{ \"events\": [ { \"frame\": 1, \"key\": \"w\" } ] }", "event 0: field \"down\" is missing")]
    [InlineData("{ \"events\": [ { \"frame\": 1, \"key\": \"w\", \"down\": 1 } ] }", "event 0: field \"down\" must be true or false")]
    [InlineData("{ \"events\": [ { \"frame\": 1, \"button\": \"side\", \"down\": true } ] }", "field \"button\": \"side\"")]
    [InlineData("{ \"events\": [ { \"frame\": 1, \"mouse\": { \"dx\": \"4\" } } ] }", "field \"mouse.dx\" must be a number")]
    [InlineData("{ \"events\": [ { \"frame\": 1, \"gamepad\": { \"leftStick\": [0, 2] } } ] }", "field \"gamepad.leftStick\" must lie in -1..1")]
    [InlineData("{ \"events\": [ { \"frame\": 1, \"gamepad\": { \"buttonUp\": true } } ] }", "unknown field \"buttonUp\"")]
    [InlineData("{ \"events\": [ { \"frame\": 1, \"touch\": { \"id\": 1, \"phase\": \"lifted\", \"x\": 1, \"y\": 1 } } ] }", "field \"touch.phase\": \"lifted\"")]
    [InlineData("{ \"events\": [ { \"frame\": 1, \"touch\": { \"id\": 1, \"phase\": \"began\", \"x\": 1 } } ] }", "needs \"x\" and \"y\"")]
    [InlineData("{ \"events\": [ { \"frame\": 1, \"key\": \"w\", \"down\": true, \"touch\": {} } ] }", "one device event per entry")]
    [InlineData("{ \"events\": [ { \"frame\": 1, \"keys\": \"w\" } ] }", "unknown field \"keys\"")]
    [InlineData("{ \"events\": [ { \"frame\": 1, \"key\": \"w\", \"key\": \"s\", \"down\": true } ] }", "event 0: field \"key\" is written twice")]
    [InlineData("{ \"events\": [ { \"frame\": 1, \"frame\": 9, \"key\": \"w\", \"down\": true } ] }", "field \"frame\" is written twice")]
    [InlineData("{ \"events\": [ { \"frame\": 1, \"mouse\": { \"dx\": 1, \"dx\": 2 } } ] }", "field \"mouse.dx\" is written twice")]
    [InlineData("{ \"events\": [ { \"frame\": 1, \"key\": \"w\", \"down\": true, } ] }", "not valid JSON")]
    public void ABadScriptNamesTheEventAndTheField(string json, string expected)
    {
        // The text is parsed directly; the second argument is just the name that messages quote,
        // and no such file is needed.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(json, "run.json"));
        Assert.Contains("\"run.json\"", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void AMissingScriptFileIsAClearError()
    {
        // A file that cannot be found raises the same exception type as a malformed script, so a
        // caller has one type to catch for both.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load("/nonexistent/run.json"));
        Assert.Contains("/nonexistent/run.json", e.Message);
    }

    [Fact]
    public void AScriptDrivesTheActionsByFrame()
    {
        var path = Path.Combine(Path.GetTempPath(), $"candlelit-input-{Guid.NewGuid():N}.json");
        // The events are out of order on purpose: frame 3 is written before frame 2, and playback
        // must go by the frame number and not by position in the file.
        File.WriteAllText(path, Script(
            "{ \"frame\": 3, \"key\": \"w\", \"down\": true }",
            "{ \"frame\": 2, \"gamepad\": { \"buttonSouth\": true } }",
            "{ \"frame\": 5, \"key\": \"w\", \"down\": false }"));
        try
        {
            var f = new InputFixture();
            var feed = new InputScriptFeed(InputScript.Load(path));
            f.Input.AddFeed(feed);
            var log = new List<string>();
            for (int i = 0; i < 6; i++)
            {
                f.Frame();
                log.Add($"{f.OnFoot.Jump.Triggered}/{f.OnFoot.Movement.ReadValue<Vector2>().Y}");
            }
            // Entry 0 is frame 1. Jump triggers in frame 2 only, although the pad button is never
            // released, and Movement reads 1 in frames 3 and 4 until the key goes up in frame 5.
            Assert.Equal(new[] { "False/0", "True/0", "False/1", "False/1", "False/0", "False/0" }, log);
            Assert.True(feed.Finished);
        }
        finally { File.Delete(path); }
    }
}

/// <summary>
/// Covers long scripts loaded from a file: their events are read during playback, but a mistake
/// anywhere in them must already surface when the script is loaded.
/// </summary>
public class StreamedScriptTests
{
    [Fact]
    public void ALongScriptIsReadFromItsFileAsItPlaysAcrossManyBufferFills()
    {
        var path = Path.Combine(Path.GetTempPath(), $"candlelit-long-{Guid.NewGuid():N}.json");
        var sb = new System.Text.StringBuilder("{ \"events\": [\n");
        const int frames = 20_000;
        for (int frame = 1; frame <= frames; frame++)
            sb.Append($"  {{ \"frame\": {frame}, \"mouse\": {{ \"dx\": 1, \"dy\": 0 }} }},\n");
        // The last frame carries a second event, the key press, so 20,000 frames hold 20,001
        // events. This entry also closes the list without a trailing comma.
        sb.Append($"  {{ \"frame\": {frames}, \"key\": \"w\", \"down\": true }}\n] }}\n");
        File.WriteAllText(path, sb.ToString());
        try
        {
            var script = InputScript.Load(path);
            // Guards the premise of the test: if the file of about a megabyte were held in memory,
            // the rest would pass without exercising streaming.
            Assert.True(script.Streams);
            Assert.Equal((frames, frames + 1), (script.LastFrame, script.Count));
            var f = new InputFixture();
            var feed = new InputScriptFeed(script);
            f.Input.AddFeed(feed);
            // One tick per script frame, so the loop ends exactly on the last frame. One tick
            // fewer would miss the key press.
            for (int i = 0; i < frames; i++) f.Frame();
            Assert.True(feed.Finished);
            Assert.True(f.OnFoot.Movement.ReadValue<Vector2>().Y > 0); // the last event came through
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void ABadEventDeepInAFileIsRefusedWhenTheScriptLoads()
    {
        var path = Path.Combine(Path.GetTempPath(), $"candlelit-bad-{Guid.NewGuid():N}.json");
        var sb = new System.Text.StringBuilder("{ \"events\": [");
        for (int i = 1; i <= 3000; i++) sb.Append($"{{ \"frame\": {i}, \"key\": \"w\", \"down\": true }},");
        // The 3000 good events have indices 0 to 2999, so this one is event 3000 in the message
        // although its frame is 3001.
        sb.Append("{ \"frame\": 3001, \"key\": \"nope\", \"down\": true }] }");
        File.WriteAllText(path, sb.ToString());
        try
        {
            // Load itself must throw; no feed exists yet and nothing has been played.
            var e = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
            Assert.Contains("event 3000", e.Message);
        }
        finally { File.Delete(path); }
    }
}

/// <summary>
/// Ties the key names of the window feed to the names the Keyboard device knows, so a key added to
/// one side must be added to the other.
/// </summary>
public class RaylibKeyMapTests
{
    [Fact]
    public void TheWindowFeedReportsEveryKeyboardKeyByItsControlName()
    {
        var mapped = global::Candlelit.Input.RaylibDeviceFeed.KeyNames.ToList();
        // Two window keys mapped to the same control name would make the counts differ.
        Assert.Equal(mapped.Count, mapped.Distinct().Count());
        // Sorting both sides takes the order out of the comparison; a missing name and a surplus
        // one both fail it.
        Assert.Equal(Keyboard.KeyNames.OrderBy(k => k), mapped.OrderBy(k => k));
    }
}
