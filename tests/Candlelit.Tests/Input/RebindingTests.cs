/*
 * Tests how a changed control reaches an action, first by overrides set straight on it and then
 * through the game's preferences. The first two tests drive the actions of an InputFixture frame
 * by frame. The other two boot the game with settings in memory and build a Player_Input on that
 * runtime, where bindings also carry gamepad controls and follow stored choices. Pad feeds device
 * events into such a runtime's next tick.
 */
using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Game;

namespace Candlelit.Tests.Input;

public class RebindingTests
{
    [Fact]
    public void AnOverrideMovesTheActionToAnotherControlAndRemovingItBringsTheAssetsBack()
    {
        var f = new InputFixture();
        var jump = f.OnFoot.Jump;
        jump.ApplyBindingOverride(0, "<Keyboard>/j");
        Assert.Equal("<Keyboard>/space", jump.Bindings[0].Path); // the asset's own text stays
        Assert.Equal("<Keyboard>/j", jump.Bindings[0].EffectivePath);
        // Space is pressed alone, so a Jump in this frame could only come from the control that
        // was overridden.
        f.Frame(e => e.KeyDown("space"));
        Assert.False(jump.Triggered);
        f.Frame(e => { e.KeyUp("space"); e.KeyDown("j"); });
        Assert.True(jump.Triggered);
        f.Frame(e => e.KeyUp("j"));

        // Space was released in the frame that pressed J, so the press after this removal is a
        // fresh one.
        jump.RemoveBindingOverride(0);
        f.Frame(e => e.KeyDown("space"));
        Assert.True(jump.Triggered);
    }

    [Fact]
    public void AMovementPartCanBeReboundAndTheTapOfPickStaysWithItsNewKey()
    {
        var f = new InputFixture();
        var move = f.OnFoot.Movement;
        move.ApplyBindingOverride(1, "<Keyboard>/upArrow"); // "up" of the WASD composite
        f.Frame(e => e.KeyDown("upArrow"));
        Assert.Equal(1f, move.ReadValue<System.Numerics.Vector2>().Y, 3);
        // Assert.Throws wants the exact type. An ArgumentOutOfRangeException, though derived from
        // ArgumentException, would fail here and on the next line, where the device lacks its
        // angle brackets.
        Assert.Throws<ArgumentException>(() => move.ApplyBindingOverride(0, "<Keyboard>/x")); // the composite row itself
        Assert.Throws<ArgumentException>(() => move.ApplyBindingOverride(1, "Keyboard/x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => move.ApplyBindingOverride(40, "<Keyboard>/x"));

        var pick = f.OnFoot.Pick;
        pick.ApplyBindingOverride(0, "<Keyboard>/q");
        f.Frame(e => e.KeyDown("q"));
        Assert.False(pick.Triggered); // a tap performs on the release
        f.Frame(e => e.KeyUp("q"));
        Assert.True(pick.Triggered);
    }

    [Fact]
    public void TheDesktopLayerGivesEveryActionAGamepadControlAndNamesItInPrompts()
    {
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = true });
        var player = new Player_Input(rt);
        player.OnFoot.Enable();
        // A binding without an effective path yields null here, which the comparison with true
        // counts as no gamepad control.
        foreach (var action in player.OnFoot.Get().Actions)
            Assert.True(action.Bindings.Any(b => b.EffectivePath?.StartsWith("<Gamepad>/") == true), action.Name + " has no gamepad control");
        // The keyboard stays in row 0, so a key such as "OnFoot/Jump/0" goes on meaning the
        // keyboard binding.
        Assert.Equal("<Keyboard>/f", player.OnFoot.Interact.Bindings[0].Path);
        Assert.Equal("RB", ControlHints.Label(player.OnFoot.Interact, InputDeviceKind.Gamepad));
        Assert.Equal("F", ControlHints.Label(player.OnFoot.Interact, InputDeviceKind.KeyboardMouse));

        var input = rt.RequireService<InputSystem>();
        var pad = new Pad();
        input.AddFeed(pad);
        pad.Next = e => e.GamepadButton("rightShoulder", true);
        rt.Tick(1f / 60f);
        Assert.True(player.OnFoot.Interact.Triggered);
    }

    [Fact]
    public void ReboundControlsComeFromThePreferencesAtOnceAndABadOneKeepsTheDefault()
    {
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = true });
        var player = new Player_Input(rt);
        // The key is map, action and binding row. The player already exists and no tick runs
        // before the label is read, so the change has to arrive at once.
        rt.Preferences.SetBinding("OnFoot/Jump/0", "<Keyboard>/j");
        Assert.Equal("J", ControlHints.Label(player.OnFoot.Jump, InputDeviceKind.KeyboardMouse));
        rt.Preferences.SetBinding("OnFoot/Crouch/0", "not a control");
        Assert.Equal("Left Ctrl", ControlHints.Label(player.OnFoot.Crouch, InputDeviceKind.KeyboardMouse));
        Assert.Null(rt.Preferences.Binding("OnFoot/Crouch/0"));
        // Exactly one warning may stand in the whole log: the boot and the valid rebinding of Jump
        // must add none.
        Assert.Single(rt.Log.Entries, e => e.Level == LogLevel.Warning);

        // A second player's controls (a scene loaded again) start rebound too.
        var next = new Player_Input(rt);
        Assert.Equal("<Keyboard>/j", next.OnFoot.Jump.Bindings[0].EffectivePath);
        rt.Preferences.ClearBinding("OnFoot/Jump/0");
        Assert.Equal("<Keyboard>/space", next.OnFoot.Jump.Bindings[0].EffectivePath);
    }

    private sealed class Pad : IDeviceFeed
    {
        public Action<DeviceEvents>? Next;
        /// <summary>
        /// Next is cleared once delivered, so an event goes out in one frame only; with nothing set
        /// the feed stays silent.
        /// </summary>
        public void Sample(DeviceEvents events, long frame) { Next?.Invoke(events); Next = null; }
    }
}
