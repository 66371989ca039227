/*
 * Sends mouse, key, gamepad and touch events through the input system and checks whether a shot or
 * a reload comes out at the gun. GunFixture supplies the runtime, the gun and its ammunition data;
 * each control is pressed and released in separate frames, then spent cartridges and reload sounds
 * are counted. Whether the pointer is locked and whether the relay's phone switch is on decide if
 * a left click fires.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Engine.Input;

namespace Candlelit.Tests.Weapons;

public class ShootInputTests
{
    /// <summary>
    /// The button's rectangle and the touch position count height from opposite edges, so Y is
    /// flipped: on a screen 720 high, a centre at 600 is touched at 120. The visibility check makes
    /// a hidden button fail here and not later as a missing shot.
    /// </summary>
    private static Vector2 ButtonCentre(GunFixture f, string label)
    {
        var input = f.Rt.RequireService<InputSystem>();
        var b = input.OnScreen!.Buttons.Single(x => x.Label == label);
        Assert.True(b.Visible, label + " hidden");
        return new Vector2(b.Rect.Center.X, f.Rt.Screen.Height - b.Rect.Center.Y);
    }

    private static void Touch(GunFixture f, Vector2 at)
    {
        f.W.Frame(e => e.Touch(1, TouchPhase.Began, at));
        f.W.Frame(e => e.Touch(1, TouchPhase.Ended, at));
    }

    private static void Click(GunFixture f)
    {
        f.W.Frame(e => e.MouseButton(MouseButton.Left, true));
        f.W.Frame(e => e.MouseButton(MouseButton.Left, false));
    }

    // Shot presses count as spent cartridges, reload presses as reload sounds.
    [Theory]
    [InlineData("left button, pointer captured", false, 1, 0)]
    [InlineData("left button that captures the pointer", false, 0, 0)]
    [InlineData("left button on a phone", true, 0, 0)]
    [InlineData("left button with the phone switch set on a desktop", false, 0, 0)]
    [InlineData("on-screen FIRE", true, 1, 0)]
    [InlineData("right trigger", false, 1, 0)]
    [InlineData("r", false, 0, 1)]
    [InlineData("north face button", false, 0, 1)]
    [InlineData("on-screen RELOAD", true, 0, 1)]
    public void EachControlReachesTheShotOrTheReload(string control, bool phone, int shots, int reloads)
    {
        var f = new GunFixture(touch: phone);
        f.Ahead("Wall", 4);
        var pointer = f.Rt.RequireService<DeviceInput>().Pointer;
        pointer.LockMode = PointerLockMode.Locked;
        // These frames let the relay settle its phone switch from the fixture's touch setting,
        // which the next assert relies on.
        f.W.Step(2);
        Assert.Equal(phone, f.Relay.isMobileEnabled);
        switch (control)
        {
            case "left button, pointer captured":
            case "left button on a phone":
                Click(f);
                break;
            case "left button with the phone switch set on a desktop":
                // Set after the settling frames, and the pointer is still locked, so the switch
                // alone is what holds the shot back.
                f.Relay.isMobileEnabled = true; // as a scene may set it: the mouse then never fires
                Assert.True(pointer.IsLocked);
                Click(f);
                break;
            case "left button that captures the pointer":
                // Escape frees the pointer. The next click only locks it again and is used up by
                // that, so no cartridge is spent.
                f.W.Frame(e => e.KeyDown("escape"));
                f.W.Frame(e => e.KeyUp("escape"));
                Assert.False(pointer.IsLocked);
                Click(f);
                Assert.True(pointer.IsLocked);
                break;
            case "on-screen FIRE": Touch(f, ButtonCentre(f, "FIRE")); break;
            case "on-screen RELOAD": Touch(f, ButtonCentre(f, "RELOAD")); break;
            case "right trigger":
                f.W.Frame(e => e.GamepadTrigger(false, 1f));
                // The trigger stays down over several frames, so the shot must come from the
                // moment of pressing and not from the held value.
                f.W.Step(5); // held: still one shot
                f.W.Frame(e => e.GamepadTrigger(false, 0f));
                break;
            case "r": f.W.Press("r"); break;
            case "north face button":
                f.W.Frame(e => e.GamepadButton("buttonNorth", true));
                f.W.Frame(e => e.GamepadButton("buttonNorth", false));
                break;
        }
        f.W.Step();
        // The magazine starts with 8, so 7 left means one shot.
        Assert.Equal(shots, 8 - f.Data.currentAmmo);
        Assert.Equal(reloads, f.W.Plays("gun_reload"));
    }

    [Fact]
    public void TheTouchButtonsShowOnlyWhileAGunListens()
    {
        var f = new GunFixture(touch: true);
        var screen = f.Rt.RequireService<InputSystem>().OnScreen!;
        Assert.True(screen.Buttons.Single(b => b.Label == "FIRE").Visible);
        Assert.True(screen.Buttons.Single(b => b.Label == "RELOAD").Visible);
        // Removing the gun takes its listeners away, and the buttons follow a few frames later
        // without being told directly.
        f.Rt.Destroy(f.Gun.GameObject);
        f.W.Step(3);
        Assert.False(screen.Buttons.Single(b => b.Label == "FIRE").Visible);
        Assert.False(screen.Buttons.Single(b => b.Label == "RELOAD").Visible);
    }
}
