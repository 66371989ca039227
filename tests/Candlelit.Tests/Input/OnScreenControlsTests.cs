/*
 * Tests the on-screen touch controls: the stick on the left half, the labelled buttons, the fire
 * callback and the mouse standing in for a finger. Most tests boot the game with its own touch
 * layout, while those that need full control start from a bare fixture and add controls in code.
 * Touches are sent in device coordinates, with y growing upwards, whereas control rectangles are
 * measured from the top, so Centre converts between the two. Whether a control is shown is judged
 * from the text in the runtime's overlay, which Texts reads and then empties.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Game;

namespace Candlelit.Tests.Input;

public class OnScreenControlsTests
{
    // The game's own touch layout, from its content.
    private static InputFixture TouchFixture() =>
        new(booted: GameBoot.Create(new BootOptions { InMemorySettings = true, Touch = true }));

    /// <summary>The centre of an on-screen button in device coordinates (bottom-left origin).</summary>
    private static Vector2 Centre(InputFixture f, string label)
    {
        // Single throws when the label is missing or used twice, so renaming a button in the
        // layout shows up here.
        var b = f.Input.OnScreen!.Buttons.Single(x => x.Label == label);
        f.Frame(); // lays the controls out for the screen
        var c = b.Rect.Center;
        // Flips y: on a screen 720 high, a centre 570 below the top edge is 150 above the bottom.
        return new Vector2(c.X, f.Runtime.Screen.Height - c.Y);
    }

    [Fact]
    public void TheStickOnTheLeftHalfActsAsTheGamepadLeftStick()
    {
        var f = TouchFixture();
        var at = new Vector2(250, 200);
        // The stick centres itself where the finger lands, so a landing alone gives no movement.
        f.Frame(e => e.Touch(1, TouchPhase.Began, at));
        Assert.Equal(Vector2.Zero, f.OnFoot.Movement.ReadValue<Vector2>());
        f.Frame(e => e.Touch(1, TouchPhase.Moved, at + new Vector2(0, 110))); // a full radius up
        Assert.Equal(new Vector2(0, 1), f.OnFoot.Movement.ReadValue<Vector2>());
        // 300 to the left is well past the radius of 110. The value is held at length 1 and does
        // not grow to about 2.7.
        f.Frame(e => e.Touch(1, TouchPhase.Moved, at + new Vector2(-300, 0))); // beyond the rim: full left
        Assert.Equal(new Vector2(-1, 0), f.OnFoot.Movement.ReadValue<Vector2>());
        f.Frame(e => e.Touch(1, TouchPhase.Ended, at));
        Assert.Equal(Vector2.Zero, f.OnFoot.Movement.ReadValue<Vector2>());

        // A finger landing on the right half is not the stick.
        f.Frame(e => e.Touch(2, TouchPhase.Began, new Vector2(700, 360)));
        f.Frame(e => e.Touch(2, TouchPhase.Moved, new Vector2(700, 460)));
        Assert.Equal(Vector2.Zero, f.OnFoot.Movement.ReadValue<Vector2>());
    }

    [Theory]
    [InlineData("JUMP", "Jump")]
    [InlineData("CROUCH", "Crouch")]
    [InlineData("SPRINT", "Sprint")]
    [InlineData("PICK", "Pick")]
    [InlineData("USE", "Interact")]
    public void EachButtonPerformsItsActionOncePerPress(string label, string action)
    {
        var f = TouchFixture();
        var a = f.Player.FindAction("OnFoot/" + action, throwIfNotFound: true)!;
        var p = Centre(f, label);
        // Attached after Centre has run its frame and before the first touch, so it counts only
        // the two presses below.
        var counter = new EventCounter(a);
        f.Frame(e => e.Touch(3, TouchPhase.Began, p));
        Assert.True(a.Triggered);
        // Holding for 30 frames must add nothing. The second Performed comes from the new finger,
        // after the first one has lifted.
        f.Frames(30);
        f.Frame(e => e.Touch(3, TouchPhase.Ended, p));
        f.Frame(e => e.Touch(4, TouchPhase.Began, p));
        Assert.Equal(2, counter.Performed);
    }

    [Fact]
    public void TheFireButtonShowsAndCallsOnlyWhileACallbackIsSet()
    {
        var f = TouchFixture();
        var p = Centre(f, "FIRE");
        // No callback is bound yet, so a full press on the spot does nothing and the label is not
        // drawn. Reading the texts also empties the overlay for the later checks.
        f.Frame(e => e.Touch(1, TouchPhase.Began, p));
        f.Frame(e => e.Touch(1, TouchPhase.Ended, p));
        Assert.DoesNotContain(Texts(f), t => t == "FIRE");

        int shots = 0;
        var fire = f.Input.OnScreen!.FindButton("fire")!;
        // Kept in a variable because Unbind must be given the same callback that was bound; a
        // different one is ignored.
        Action shoot = () => shots++;
        fire.Bind(shoot);
        f.Frame(e => e.Touch(2, TouchPhase.Began, p));
        // The finger rests on the button for ten more frames and still gives one shot: the
        // callback runs once per press.
        f.Frames(10);
        f.Frame(e => e.Touch(2, TouchPhase.Ended, p));
        Assert.Equal(1, shots);
        Assert.Contains(Texts(f), t => t == "FIRE");

        // Shown only while its user wants it, and gone once it lets go.
        bool wanted = false;
        // Binding again adds a condition. Flipping the variable is enough to show or hide the
        // button on the next frame, so the condition is evaluated anew and not stored at binding.
        fire.Bind(shoot, () => wanted);
        f.Frame();
        Assert.DoesNotContain(Texts(f), t => t == "FIRE");
        wanted = true;
        f.Frame();
        Assert.Contains(Texts(f), t => t == "FIRE");
        fire.Unbind(() => { }); // someone else's callback: nothing changes
        f.Frame();
        Assert.Contains(Texts(f), t => t == "FIRE");
        fire.Unbind(shoot);
        f.Frame(e => e.Touch(3, TouchPhase.Began, p));
        f.Frame(e => e.Touch(3, TouchPhase.Ended, p));
        Assert.Equal(1, shots);
        Assert.DoesNotContain(Texts(f), t => t == "FIRE");
    }

    [Fact]
    public void ALayoutBuiltInCodeKnowsOnlySticksAndButtons()
    {
        var f = new InputFixture();
        f.Input.TouchMode = true;
        var screen = f.Input.OnScreen!;
        // No layout, no controls: a finger on the left half moves nothing.
        f.Frame(e => e.Touch(1, TouchPhase.Began, new Vector2(200, 200)));
        f.Frame(e => e.Touch(1, TouchPhase.Moved, new Vector2(200, 400)));
        Assert.Equal(Vector2.Zero, f.OnFoot.Movement.ReadValue<Vector2>());
        f.Frame(e => e.Touch(1, TouchPhase.Ended, new Vector2(200, 400)));

        // The kind of control must fit: a button cannot drive a stick's path and the stick cannot
        // drive a button's. Both are refused when added, before any touch arrives.
        Assert.Throws<ArgumentException>(() => screen.AddButton("x", "X", "<Gamepad>/leftStick", OnScreenControls.FromBottomRight(100, 100, 80)));
        Assert.Throws<ArgumentException>(() => screen.SetStick("<Gamepad>/buttonSouth", 100, new Vector2(190, 190)));
        var jump = screen.AddButton("jump", "JUMP", "<Gamepad>/buttonSouth", OnScreenControls.FromBottomRight(200, 200, 100));
        f.Frame();
        Assert.Equal(new ScreenRect(1080, 520, 100, 100), jump.Rect); // 200 in from the bottom-right corner of 1280 x 720
        // The centre is 1080 + 50 = 1130 across and 520 + 50 = 570 down, turned into a height from
        // the bottom edge.
        var at = new Vector2(1130, 720 - 570);
        f.Frame(e => e.Touch(2, TouchPhase.Began, at));
        Assert.True(f.OnFoot.Jump.IsPressed());
        // Taken off while held: the control lets go, and the spot takes no more touches.
        screen.RemoveButton(jump);
        f.Frame();
        Assert.False(f.OnFoot.Jump.IsPressed());
        f.Frame(e => e.Touch(2, TouchPhase.Ended, at));
        f.Frame(e => e.Touch(3, TouchPhase.Began, at));
        Assert.False(f.OnFoot.Jump.Triggered);
    }

    [Fact]
    public void TheMouseIsAFingerAndThePointerNeverLocksInTouchMode()
    {
        var f = TouchFixture();
        f.Input.Pointer.LockMode = PointerLockMode.Locked;
        var jump = Centre(f, "JUMP");
        // The cursor is put on the button before the press, so that the finger lands there. The
        // mouse button must not lock the pointer, even though a lock was requested.
        f.Frame(e => { e.MousePosition(jump); e.MouseButton(MouseButton.Left, true); });
        Assert.False(f.Input.Pointer.IsLocked);
        Assert.True(f.OnFoot.Jump.Triggered);
        var t = f.Direct.GetTouch(0);
        // The mouse reports under an id of its own, which tells its touch apart from real fingers.
        Assert.Equal((InputSystem.MouseFingerId, TouchPhase.Began), (t.FingerId, t.Phase));
        f.Frame(e => e.MouseMove(new Vector2(-15, 0), moveCursor: true));
        Assert.Equal(new Vector2(-15, 0), f.Direct.GetTouch(0).DeltaPosition);
        f.Frame(e => e.MouseButton(MouseButton.Left, false));
        Assert.Equal(TouchPhase.Ended, f.Direct.GetTouch(0).Phase);
    }

    [Fact]
    public void APanelThatWantsThePointerHidesTheControls()
    {
        // The engine alone, where nothing but the test says whether a panel wants the pointer.
        var f = new InputFixture();
        f.Input.TouchMode = true;
        f.Input.OnScreen!.AddButton("jump", "JUMP", "<Gamepad>/buttonSouth", OnScreenControls.FromBottomRight(160, 160, 130));
        var p = Centre(f, "JUMP");
        f.Input.Pointer.UiWantsPointer = true;
        // Centre has already drawn the button once. Without this, its old label would still be
        // found in the check below.
        f.Runtime.Overlay.Clear();
        f.Frame(e => e.Touch(1, TouchPhase.Began, p));
        Assert.False(f.OnFoot.Jump.Triggered);
        Assert.DoesNotContain(Texts(f), t => t == "JUMP");
        f.Input.Pointer.UiWantsPointer = false;
        // Once the panel lets go, a single frame brings the button back without adding it again.
        f.Frame();
        Assert.Contains(Texts(f), t => t == "JUMP");
    }

    /// <summary>
    /// Returns the texts drawn since the overlay was last emptied and then empties it, so an
    /// earlier label cannot satisfy a later check. Tick at least once between calls, or the second
    /// list is empty.
    /// </summary>
    private static List<string> Texts(InputFixture f)
    {
        var l = new List<string>();
        var o = f.Runtime.Overlay;
        for (int i = 0; i < o.Count; i++) if (o[i].Kind == UiDrawKind.Text) l.Add(o[i].Text!);
        o.Clear();
        return l;
    }
}
