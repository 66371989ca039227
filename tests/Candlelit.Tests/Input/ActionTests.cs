/*
 * Drives the input actions with simulated device events, one frame at a time, and checks what game
 * code would see. InputFixture supplies the runtime and the OnFoot map; Frame applies the given
 * events and advances one frame. Triggered is read right after a frame because it holds for that
 * frame alone, while EventCounter adds up the started, performed and canceled events over the
 * whole test. A key stays down until a later event releases it.
 */
using System.Numerics;
using Candlelit.Engine.Input;

namespace Candlelit.Tests.Input;

public class ActionTests
{
    /// <summary>
    /// A count of n means the release comes n frames after the press. At 60 frames a second 12
    /// frames are 0.2 s and still a tap, while 14 are 0.233 s and too long. With 0 both events
    /// arrive in one frame, and the tap must not be lost.
    /// </summary>
    [Theory]
    [InlineData(0, true)]   // down and up within one frame
    [InlineData(1, true)]
    [InlineData(12, true)]  // 0.2 s: the tap time itself still counts
    [InlineData(14, false)]
    [InlineData(60, false)]
    public void PickTapsOnTheKeyboardOnlyWhenReleasedWithinTheTapTime(int heldFrames, bool performs)
    {
        var f = new InputFixture();
        var pick = f.OnFoot.Pick;
        var counter = new EventCounter(pick);
        int triggeredFrames = 0;
        if (heldFrames == 0) f.Frame(e => { e.KeyDown("e"); e.KeyUp("e"); });
        else
        {
            f.Frame(e => e.KeyDown("e"));
            Assert.False(pick.Triggered); // a tap never performs on the press
            // Starts at 1 because the press frame is the first held frame; with a count of 1 the
            // release follows at once.
            for (int i = 1; i < heldFrames; i++) { f.Frame(); if (pick.Triggered) triggeredFrames++; }
            f.Frame(e => e.KeyUp("e"));
        }
        if (pick.Triggered) triggeredFrames++;
        f.Frame();
        Assert.False(pick.Triggered);
        Assert.Equal(performs ? 1 : 0, triggeredFrames);
        Assert.Equal(performs ? 1 : 0, counter.Performed);
        // An attempt starts once and ends in one of two ways: a tap performs without canceling, a
        // long hold cancels without performing.
        Assert.Equal(1, counter.Started);
        Assert.Equal(performs ? 0 : 1, counter.Canceled);
    }

    /// <summary>
    /// The same action behaves differently per binding: the gamepad button performs when it goes
    /// down, with no wait for a release, and neither holding nor releasing it performs again.
    /// </summary>
    [Fact]
    public void GamepadWestButtonPerformsPickOnThePress()
    {
        var f = new InputFixture();
        f.Frame(e => e.GamepadButton("buttonWest", true));
        Assert.True(f.OnFoot.Pick.Triggered);
        f.Frames(30);
        Assert.False(f.OnFoot.Pick.Triggered);
        f.Frame(e => e.GamepadButton("buttonWest", false));
        Assert.False(f.OnFoot.Pick.Triggered);
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void HoldingJumpPerformsOnceAndTheNextJumpNeedsANewPress(string device)
    {
        var f = new InputFixture();
        var counter = new EventCounter(f.OnFoot.Jump);
        // Gives both devices one press and release call, so the steps below are the same for each.
        Action<DeviceEvents, bool> press = device == "keyboard" ? (e, d) => e.Key("space", d) : (e, d) => e.GamepadButton("buttonSouth", d);
        var triggered = new List<bool>();
        f.Frame(e => press(e, true));
        triggered.Add(f.OnFoot.Jump.Triggered);
        for (int i = 0; i < 90; i++) { f.Frame(); triggered.Add(f.OnFoot.Jump.Triggered); }
        f.Frame(e => press(e, false));
        Assert.Equal(1, counter.Performed);
        Assert.Equal(1, counter.Canceled);
        Assert.True(triggered[0]);
        // The first entry is the press and the other 90 are held frames, so a hold must not repeat
        // the jump. Releasing it raises canceled even though the jump was performed.
        Assert.DoesNotContain(true, triggered.Skip(1));
        Assert.False(f.OnFoot.Jump.Triggered);

        f.Frame(e => press(e, true));
        Assert.True(f.OnFoot.Jump.Triggered);
        Assert.Equal(2, counter.Performed);
    }

    [Fact]
    public void InteractHasOnlyTheFKeyAndZoomOnlyTheRightMouseButton()
    {
        var f = new InputFixture();
        // Bindings are the patterns asked for, Controls the device controls they resolved to.
        // Checking both catches an extra binding as well as one that matches more than it should.
        Assert.Equal(new[] { "<Keyboard>/f" }, f.OnFoot.Interact.Bindings.Select(b => b.Path));
        Assert.Equal(new[] { "/Keyboard/f" }, f.OnFoot.Interact.Controls.Select(c => c.Path));
        Assert.Equal(new[] { "/Mouse/rightButton" }, f.OnFoot.Zoom.Controls.Select(c => c.Path));

        // Every other key, mouse button and gamepad button leaves Interact alone.
        f.Frame(e =>
        {
            foreach (var k in Keyboard.KeyNames) if (k != "f") e.KeyDown(k);
            e.MouseButton(MouseButton.Left, true);
            foreach (var b in Gamepad.ButtonNames) e.GamepadButton(b, true);
        });
        Assert.False(f.OnFoot.Interact.Triggered);
        Assert.False(f.OnFoot.Zoom.Triggered);
        f.Frame(e => { e.KeyDown("f"); e.MouseButton(MouseButton.Right, true); });
        Assert.True(f.OnFoot.Interact.Triggered);
        Assert.True(f.OnFoot.Zoom.Triggered);
    }

    /// <summary>
    /// The stick is rescaled between the dead zone's ends: (0.525 - 0.125) / (0.925 - 0.125) = 0.5.
    /// Two keys at right angles are normalised to length 1, so each axis is 0.7071, and opposite
    /// keys cancel out. Bindings are compared by length and not added, which is why d with a half
    /// stick gives (1, 0).
    /// </summary>
    public static TheoryData<string[], float[], float[]> MovementCases => new()
    {
        // keys held, raw left stick, expected x/y
        { new string[0], new[] { 0f, 0f }, new[] { 0f, 0f } },
        { new[] { "w" }, new[] { 0f, 0f }, new[] { 0f, 1f } },
        { new[] { "a", "s" }, new[] { 0f, 0f }, new[] { -0.7071f, -0.7071f } },
        { new[] { "w", "s" }, new[] { 0f, 0f }, new[] { 0f, 0f } },
        { new string[0], new[] { 0f, 1f }, new[] { 0f, 1f } },
        // A half-pushed stick keeps its analog length (past the dead zone of 0.125..0.925).
        { new string[0], new[] { 0.525f, 0f }, new[] { 0.5f, 0f } },
        // A resting stick inside the dead zone does not drift.
        { new string[0], new[] { 0.1f, -0.05f }, new[] { 0f, 0f } },
        // The strongest binding wins: a full key beats a half stick, a full stick beats nothing.
        { new[] { "d" }, new[] { 0f, 0.525f }, new[] { 1f, 0f } },
        { new[] { "d" }, new[] { 0f, 1f }, new[] { 1f, 0f } }, // a tie keeps the first binding (WASD)
    };

    [Theory]
    [MemberData(nameof(MovementCases))]
    public void MovementIsTheStrongestOfKeysAndStick(string[] keys, float[] stick, float[] expected)
    {
        var f = new InputFixture();
        f.Frame(e =>
        {
            foreach (var k in keys) e.KeyDown(k);
            e.GamepadLeftStick(new Vector2(stick[0], stick[1]));
        });
        var v = f.OnFoot.Movement.ReadValue<Vector2>();
        Assert.Equal(expected[0], v.X, 3);
        Assert.Equal(expected[1], v.Y, 3);
    }

    /// <summary>
    /// Values gain an entry when the direction changes, not on each held frame, so five more frames
    /// of w add nothing. Letting go of both keys in one frame goes straight to zero and cancels,
    /// with no value for a single key in between.
    /// </summary>
    [Fact]
    public void MovementFollowsChangesAndRestsAtZero()
    {
        var f = new InputFixture();
        var counter = new EventCounter(f.OnFoot.Movement);
        f.Frame(e => e.KeyDown("w"));
        f.Frames(5);
        f.Frame(e => e.KeyDown("d"));
        f.Frame(e => { e.KeyUp("w"); e.KeyUp("d"); });
        Assert.Equal(Vector2.Zero, f.OnFoot.Movement.ReadValue<Vector2>());
        Assert.Equal(new[] { new Vector2(0, 1), Vector2.Normalize(new Vector2(1, 1)) }, counter.Values);
        Assert.Equal(1, counter.Started);
        Assert.Equal(1, counter.Canceled);
    }

    /// <summary>
    /// The error names the map and the action so the faulty read can be found. Movement reads as a
    /// Vector2 and Jump as a float, which is 0 while it is at rest.
    /// </summary>
    [Fact]
    public void ReadingTheWrongValueTypeIsAClearError()
    {
        var f = new InputFixture();
        var e = Assert.Throws<InvalidOperationException>(() => f.OnFoot.Movement.ReadValue<float>());
        Assert.Contains("OnFoot/Movement", e.Message);
        Assert.Throws<InvalidOperationException>(() => f.OnFoot.Jump.ReadValue<Vector2>());
        Assert.Equal(0f, f.OnFoot.Jump.ReadValue<float>());
    }

    /// <summary>
    /// Buttons and values differ when a map is enabled over held keys: a button needs a new press,
    /// while Movement takes up the held w at once.
    /// </summary>
    [Fact]
    public void ADisabledMapPerformsNothingAndAKeyHeldWhileEnablingIsNoPress()
    {
        var f = new InputFixture();
        var jumps = new EventCounter(f.OnFoot.Jump);
        f.OnFoot.Disable();
        Assert.False(f.OnFoot.enabled);
        f.Frame(e => { e.KeyDown("space"); e.KeyDown("w"); e.KeyDown("f"); });
        Assert.False(f.OnFoot.Interact.Triggered);
        Assert.Equal(Vector2.Zero, f.OnFoot.Movement.ReadValue<Vector2>());

        f.OnFoot.Enable();
        f.Frame();
        Assert.Equal(0, jumps.Performed);             // held through the enable: not a press
        Assert.False(f.OnFoot.Interact.Triggered);
        Assert.Equal(new Vector2(0, 1), f.OnFoot.Movement.ReadValue<Vector2>()); // values check their initial state

        // Disabling mid-hold cancels the hold.
        f.Frame(e => e.KeyUp("space"));
        f.Frame(e => e.KeyDown("space"));
        Assert.Equal(1, jumps.Performed);
        // The cancel is raised by Disable itself, without another frame, so listeners are not left
        // believing the key is still held.
        f.OnFoot.Disable();
        Assert.Equal(1, jumps.Canceled);
        Assert.Equal(InputActionPhase.Disabled, f.OnFoot.Jump.Phase);
    }

    /// <summary>
    /// The handler throws on each of three presses, yet one log entry is expected, naming the
    /// action and the message. The f press afterwards shows that other actions still work.
    /// </summary>
    [Fact]
    public void AThrowingCallbackIsLoggedOnceAndInputGoesOn()
    {
        var f = new InputFixture();
        f.OnFoot.Jump.Performed += _ => throw new InvalidOperationException("boom");
        for (int i = 0; i < 3; i++) { f.Frame(e => e.KeyDown("space")); f.Frame(e => e.KeyUp("space")); }
        f.Frame(e => e.KeyDown("f"));
        Assert.True(f.OnFoot.Interact.Triggered);
        Assert.Equal(1, f.Runtime.Log.Entries.Count(l => l.Text.Contains("OnFoot/Jump") && l.Text.Contains("boom")));
    }
}
