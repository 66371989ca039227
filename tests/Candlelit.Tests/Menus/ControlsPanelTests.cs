/*
 * Drives the Controls panel of the main menu by mouse, keys and pad, and checks what it shows
 * against what the preferences store. Each test starts from ControlsOpen, then clicks a cell in a
 * row's Keys or Pad column and sends the control that is to fill it. Choices are stored by map,
 * action and binding row, and a Player_Input built on the same runtime picks them up.
 */
using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Game;

namespace Candlelit.Tests.Menus;

public class ControlsPanelTests
{
    private const string Panel = "Menu Canvas/Options Panel/Controls Panel";
    private const string Rows = Panel + "/Box/";

    private static MenuFixture ControlsOpen()
    {
        var m = new MenuFixture().Open(1);
        m.Click("Menu Canvas/Options");
        m.Click("Menu Canvas/Options Panel/Box/Controls");
        Assert.True(m.Object(Panel).ActiveSelf);
        return m;
    }

    /// <summary>
    /// The column is "Keys" or "Pad". A wrong row or column name throws KeyNotFoundException from
    /// the fixture instead of giving an empty text.
    /// </summary>
    private static string Label(MenuFixture m, string row, string column) => m.Get<Text>(Rows + row + " Row/" + column + "/Label").Value;

    [Fact]
    public void AControlWaitsForTheNextKeyTakesItAndAPlayersActionFollows()
    {
        var m = ControlsOpen();
        Assert.Equal("Space", Label(m, "Jump", "Keys"));
        Assert.Equal("RB", Label(m, "Interact", "Pad"));
        m.Click(Rows + "Jump Row/Keys");
        Assert.Equal("Press a key...", Label(m, "Jump", "Keys"));

        // Enter is the answer here, not a press of a button; Escape gives up and leaves the panel open.
        m.Tap("escape");
        Assert.True(m.Object(Panel).ActiveSelf);
        Assert.Equal("Space", Label(m, "Jump", "Keys"));
        m.Click(Rows + "Jump Row/Keys");
        m.Tap("enter");
        Assert.Equal("Enter", Label(m, "Jump", "Keys"));
        Assert.Equal("<Keyboard>/enter", m.Runtime.Preferences.Binding("OnFoot/Jump/0"));
        Assert.True(m.Object(Panel).ActiveSelf);

        // A move direction and a pad button too.
        m.Click(Rows + "Move forward Row/Keys");
        m.Tap("upArrow");
        // Row 1 is the "up" part of the movement composite; row 0 is the composite itself and
        // takes no control.
        Assert.Equal("<Keyboard>/upArrow", m.Runtime.Preferences.Binding("OnFoot/Movement/1"));
        m.Click(Rows + "Crouch Row/Pad");
        // Tap sends only keys, so the pad's press and release are queued by hand, one frame each.
        m.Frame(e => e.GamepadButton("leftShoulder", true));
        m.Frame(e => e.GamepadButton("leftShoulder", false));
        Assert.Equal("LB", Label(m, "Crouch", "Pad"));

        // This player is built after the rebinding and is given no override itself, so Enter can
        // reach Jump only through the stored preference.
        var player = new Player_Input(m.Runtime);
        player.OnFoot.Enable();
        m.Frame(e => e.KeyDown("enter"));
        Assert.True(player.OnFoot.Jump.Triggered);
        Assert.Equal("<Keyboard>/space", player.OnFoot.Jump.Bindings[0].Path); // the asset's own text stays
    }

    [Fact]
    public void ASharedControlIsMarkedAndResetBringsBackTheGamesOwn()
    {
        var m = ControlsOpen();
        var conflicts = m.Get<Text>(Rows + "Conflicts");
        Assert.Equal("", conflicts.Value);
        m.Click(Rows + "Jump Row/Keys");
        m.Tap("f");
        // F is Interact's default, so giving it to Jump makes the two collide.
        Assert.Equal("F is used by Jump and Interact", conflicts.Value);
        var jump = m.Get<Text>(Rows + "Jump Row/Keys/Label");
        // Crouch shares its key with nothing, so its label has the unmarked colour to compare
        // with.
        Assert.NotEqual(m.Get<Text>(Rows + "Crouch Row/Keys/Label").Color, jump.Color);

        m.Click(Rows + "Pick Row/Pad");
        m.Frame(e => e.GamepadButton("buttonNorth", true));
        m.Frame(e => e.GamepadButton("buttonNorth", false));
        // Contains rather than Equal, because Jump still holds F and that conflict is in the text
        // as well.
        Assert.Contains("Y is used by Reload and Pick", conflicts.Value); // the gun's reload is taken too

        m.Click(Rows + "Reset");
        Assert.Empty(m.Runtime.Preferences.BindingKeys());
        Assert.Equal("Space", Label(m, "Jump", "Keys"));
        Assert.Equal("X", Label(m, "Pick", "Pad"));
        Assert.Equal("", conflicts.Value);

        // No cell is waiting for a key now, so this Escape closes the panel, unlike one sent
        // during a wait.
        m.Tap("escape");
        Assert.False(m.Object(Panel).ActiveSelf);
        Assert.True(m.Object("Menu Canvas/Options Panel").ActiveSelf); // Escape closes the top panel only
    }

    [Fact]
    public void ChoosingTheGamesOwnControlAgainStoresNothing()
    {
        var m = ControlsOpen();
        m.Runtime.Preferences.SetBinding("OnFoot/Interact/0", "<Keyboard>/g");
        m.Frame();
        Assert.Equal("G", Label(m, "Interact", "Keys"));
        m.Click(Rows + "Interact Row/Keys");
        m.Tap("f");
        // F is what the asset gives Interact, so choosing it removes the stored G instead of
        // storing "<Keyboard>/f". A null here means the default applies.
        Assert.Null(m.Runtime.Preferences.Binding("OnFoot/Interact/0"));
    }
}
