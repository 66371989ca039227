/*
 * Drives the settings panel on the player's HUD in a small scene that MenuFixture.WithPlayer
 * builds. Each test makes its own fixture and calls WithPlayer before looking anything up, because
 * the paths resolve in the scene that call creates. The panel is then opened by the gear, Escape,
 * a gamepad or a finger, and the result is read from the components, the labels, the pointer and
 * the stored settings. Button.Press calls the button directly, while events passed to Frame go
 * through the input devices during that frame's tick.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Game;

namespace Candlelit.Tests.Menus;

public class InGameMenuTests
{
    private const string Hud = "Player/HUD/Settings Menu";
    private const string Box = Hud + "/Settings Panel/Box";

    /// <summary>
    /// A step that would leave the range 0 to 100 is dropped whole, not cut short: 99 plus stays 99
    /// and 1 minus stays 1, while 96 with three pluses goes 98, 100 and then stays.
    /// </summary>
    [Theory]
    // the look controller's sensitivity, presses, then the value and its label
    [InlineData(9f, "", 9f, "9")]
    [InlineData(98f, "+", 100f, "100")]
    [InlineData(100f, "+", 100f, "100")]
    [InlineData(99f, "+", 99f, "99")]
    [InlineData(99f, "-", 97f, "97")]
    [InlineData(2f, "-", 0f, "0")]
    [InlineData(0f, "-", 0f, "0")]
    [InlineData(1f, "-", 1f, "1")]
    [InlineData(96f, "+++", 100f, "100")]
    [InlineData(10.5f, "+", 12.5f, "12.5")]
    [InlineData(0.25f, "", 0.25f, "0.25")]
    public void SensitivityMovesByTwoWithinItsBoundsAndShowsItsPlainDecimal(float start, string presses, float value, string label)
    {
        var f = new MenuFixture();
        var player = f.WithPlayer(start);
        f.Button(Hud + "/Gear").Press();
        foreach (char p in presses) f.Button(Box + (p == '+' ? "/Sensitivity Plus" : "/Sensitivity Minus")).Press();
        f.Frame();

        Assert.Equal(value, player.GetComponent<FirstPersonMobileController>()!.cameraSensitivity);
        Assert.Equal(label, f.Get<Text>(Box + "/Sensitivity").Value);
        Assert.False(f.Runtime.Settings.HasKey("sensitivity")); // nothing but the two keys is ever stored
        // The check above rules out one key name; the empty snapshot rules out a value stored
        // under another name.
        Assert.Empty(f.Runtime.Settings.Snapshot());
    }

    [Theory]
    [InlineData(null, "", 1, "Medium")]
    [InlineData(1, "++", 2, "High")]
    [InlineData(0, "-", 0, "Low")]
    [InlineData(7, "-", 6, "Medium")]
    public void TheGraphicsArrowsFollowTheMainMenusRules(int? stored, string presses, int level, string label)
    {
        // The seed runs in the fixture's constructor, before WithPlayer creates the panel. A null
        // leaves the key absent, which is not the same as storing a default.
        var f = new MenuFixture(s => { if (stored is int v) s.SetInt(GraphicsSetting.Key, v); });
        f.WithPlayer();
        var menu = f.Get<InGameMenu>(Hud);
        f.Button(Hud + "/Gear").Press();
        foreach (char p in presses) f.Button(Box + (p == '+' ? "/Graphics Plus" : "/Graphics Minus")).Press();
        f.Frame();

        Assert.Equal(level, menu.graphicsNo);
        Assert.Equal(label, menu.graphicsTxt!.Value);
        // The menu's number may lie outside 0 to 2, but the renderer gets it clamped: 7 with one
        // minus shows 6 here and 2 there.
        Assert.Equal(Math.Clamp(level, 0, 2), f.Quality.Level);
        // The fallback -99 matches no expected level, so a missing key fails. Without presses the
        // key exists only if it was seeded: opening the panel must not write one.
        if (presses.Length > 0) Assert.Equal(level, f.Runtime.Settings.GetInt(GraphicsSetting.Key, -99));
        else Assert.Equal(stored.HasValue, f.Runtime.Settings.HasKey(GraphicsSetting.Key));
        Assert.Equal(0, f.Clicks); // the in-game panel makes no click
    }

    [Fact]
    public void EscapeOpensThePanelAndFreesThePointerAndClosingCapturesItAgainWithoutPausing()
    {
        var f = new MenuFixture();
        f.WithPlayer();
        var panel = f.Object(Hud + "/Settings Panel");
        f.Frames(2);
        // Checked first, so that the free pointer below is known to come from Escape.
        Assert.True(f.Pointer.IsLocked);

        f.Tap("escape");
        f.Frame();
        Assert.True(panel.ActiveSelf);
        Assert.False(f.Pointer.IsLocked);
        Assert.True(f.Pointer.IsVisible);

        double before = f.Runtime.Time.Time;
        f.Frames(30);
        // Thirty frames of 1/60 s must add half a second of game time; a paused clock would stay
        // at its earlier value.
        Assert.Equal(before + 30 * MenuFixture.Dt, f.Runtime.Time.Time, 4);

        f.Tap("escape");
        f.Frame();
        Assert.False(panel.ActiveSelf);
        Assert.True(f.Pointer.IsLocked);
        Assert.False(f.Pointer.IsVisible);
    }

    [Fact]
    public void AGamepadOpensThePanelMovesTheFocusAndPresses()
    {
        var f = new MenuFixture();
        var player = f.WithPlayer(9f);
        f.Frame(e => e.GamepadButton("start", true));
        f.Frame(e => e.GamepadButton("start", false));
        Assert.True(f.Object(Hud + "/Settings Panel").ActiveSelf);

        // The first move lands on the top-left button, the sensitivity's minus; right goes to its plus.
        f.Frame(e => e.GamepadDpad(new Vector2(0, -1)));
        // Centring the pad between the two moves makes the second one a fresh press.
        f.Frame(e => e.GamepadDpad(Vector2.Zero));
        f.Frame(e => e.GamepadDpad(new Vector2(1, 0)));
        f.Frame(e => e.GamepadDpad(Vector2.Zero));
        Assert.Equal("Sensitivity Plus", f.Ui.FocusedButton?.GameObject.Name);
        f.Frame(e => e.GamepadButton("buttonSouth", true));
        f.Frame(e => e.GamepadButton("buttonSouth", false));
        // One press takes 9 to 11; a press counted twice would give 13.
        Assert.Equal(11f, player.GetComponent<FirstPersonMobileController>()!.cameraSensitivity);
    }

    [Fact]
    public void InTouchModeAFingerPressesTheGear()
    {
        var f = new MenuFixture(touch: true);
        f.WithPlayer();
        var c = f.Get<UIRect>(Hud + "/Gear").ScreenRect.Center;
        // Screen rectangles count Y from the top and devices from the bottom, so Y is flipped.
        // Both touch events carry the same id, 3, to be one finger.
        var at = new Vector2(c.X, f.Runtime.Screen.Height - c.Y);
        f.Frame(e => e.Touch(3, TouchPhase.Began, at));
        f.Frame(e => e.Touch(3, TouchPhase.Ended, at));
        f.Frame();
        Assert.True(f.Object(Hud + "/Settings Panel").ActiveSelf);
    }
}
