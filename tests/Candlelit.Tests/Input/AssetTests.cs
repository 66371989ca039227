/*
 * Exercises the Player_Input wrapper and the JSON asset behind it: callback registration, names
 * and counts, binding masks, disposal and the errors for a damaged asset. Tests that need running
 * input build an InputFixture, pass device events to Frame, which ticks the runtime once, and then
 * read the state of the actions for that frame. The error tests edit Player_Input.AssetJson as
 * plain text and hand the result to InputActionAsset.FromJson or to the wrapper's constructor.
 * Those edits rely on the exact spelling and spacing of the embedded JSON, so reformatting it can
 * break the tests even though the asset still parses.
 */
using System.Text.RegularExpressions;
using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Game;

namespace Candlelit.Tests.Input;

public class AssetTests
{
    /// <summary>
    /// Writes each callback as "action:phase" in order of arrival, so that one list comparison
    /// checks order, phase and count together.
    /// </summary>
    private sealed class Recorder : Player_Input.IOnFootActions
    {
        public readonly List<string> Calls = new();
        private void Add(string a, InputAction.CallbackContext c) => Calls.Add($"{a}:{c.Phase}");
        public void OnMovement(InputAction.CallbackContext c) => Add("Movement", c);
        public void OnJump(InputAction.CallbackContext c) => Add("Jump", c);
        public void OnLook(InputAction.CallbackContext c) => Add("Look", c);
        public void OnCrouch(InputAction.CallbackContext c) => Add("Crouch", c);
        public void OnSprint(InputAction.CallbackContext c) => Add("Sprint", c);
        public void OnPick(InputAction.CallbackContext c) => Add("Pick", c);
        public void OnInteract(InputAction.CallbackContext c) => Add("Interact", c);
        public void OnZoom(InputAction.CallbackContext c) => Add("Zoom", c);
    }

    [Fact]
    public void SetCallbacksReachesTheRegisteredObjectOnceForEveryPhase()
    {
        var f = new InputFixture();
        var first = new Recorder();
        var second = new Recorder();
        f.OnFoot.SetCallbacks(first);
        f.OnFoot.SetCallbacks(first); // again: removed and added back, not doubled
        // The press gives Started and Performed in a single frame and the release gives Canceled.
        // A doubled registration would leave six entries instead of three.
        f.Frame(e => e.KeyDown("space"));
        f.Frame(e => e.KeyUp("space"));
        Assert.Equal(new[] { "Jump:Started", "Jump:Performed", "Jump:Canceled" }, first.Calls);

        var copy = f.OnFoot; // views are copies sharing the wrapper
        // Registering through the copy replaces the first recorder for the whole wrapper: it stays
        // at its three entries while the Zoom events go to the second.
        copy.SetCallbacks(second);
        f.Frame(e => e.MouseButton(MouseButton.Right, true));
        Assert.Equal(3, first.Calls.Count);
        Assert.Equal(new[] { "Zoom:Started", "Zoom:Performed" }, second.Calls);

        // Null unregisters without a successor, so the release that would have added
        // "Zoom:Canceled" leaves the count at two.
        f.OnFoot.SetCallbacks(null);
        f.Frame(e => e.MouseButton(MouseButton.Right, false));
        Assert.Equal(2, second.Calls.Count);
    }

    [Fact]
    public void TheWrapperExposesTheAssetAsTabled()
    {
        var f = new InputFixture(enableOnFoot: false);
        var p = f.Player;
        Assert.Equal("Player_Input", p.asset.Name);
        Assert.Empty(p.controlSchemes);
        Assert.Equal(new[] { "Movement", "Jump", "Look", "Crouch", "Sprint", "Pick", "Interact", "Zoom" }, p.OnFoot.Get().Actions.Select(a => a.Name));
        Assert.Equal(23, p.OnFoot.Get().Bindings.Count);
        Assert.Equal(38, p.UI.Get().Bindings.Count);
        Assert.Equal(18, p.Count());
        Assert.Same(p.OnFoot.Pick, p.FindAction("OnFoot/Pick"));
        Assert.Null(p.FindAction("Fly"));
        Assert.Equal("Tap", p.OnFoot.Pick.Bindings[0].Interactions);

        // Every id is a distinct GUID.
        var ids = p.bindings.Select(b => b.Id!).Concat(p.Select(a => a.Id)).Concat(p.asset.ActionMaps.Select(m => m.Id)).ToList();
        // Ids of bindings, actions and maps are in one list, so an id shared between two kinds is
        // caught as well as one repeated within a kind.
        Assert.All(ids, id => Assert.True(Guid.TryParse(id, out _)));
        Assert.Equal(ids.Count, ids.Distinct().Count());

        // Resolving the asset warns about nothing: absent pens, joysticks and XR controllers just bind to nothing.
        Assert.DoesNotContain(f.Runtime.Log.Entries, l => l.Level == LogLevel.Warning);
        Assert.Empty(p.UI.TrackedDevicePosition.Controls);
        // The order counts here: the left mouse button comes first, then the press control of
        // touch0 to touch9, eleven controls in all.
        Assert.Equal(new[] { "/Mouse/leftButton" }.Concat(Enumerable.Range(0, 10).Select(i => $"/Touchscreen/touch{i}/press")),
            p.UI.Click.Controls.Select(c => c.Path));
        Assert.Equal(new[] { "/Keyboard/enter", "/Gamepad/buttonSouth" }, p.UI.Submit.Controls.Select(c => c.Path));

        // Only Path is set, so the match rests on the path alone. The search hands back both the
        // owning action and a binding index.
        int index = p.FindBinding(new InputBinding { Path = "<Gamepad>/buttonWest" }, out var action);
        Assert.Same(p.OnFoot.Pick, action);
        Assert.Equal(1, index);
    }

    [Fact]
    public void TheUiMapNavigatesWhenEnabledAndABindingMaskNarrowsIt()
    {
        var f = new InputFixture(enableOnFoot: false);
        var ui = f.Player.UI;
        ui.Enable();
        f.Frame(e => e.KeyDown("upArrow"));
        Assert.True(ui.Navigate.Triggered);
        Assert.Equal(new System.Numerics.Vector2(0, 1), ui.Navigate.ReadValue<System.Numerics.Vector2>());
        // The key goes up before the mask is set, so the next KeyDown is a fresh press and only
        // the mask can explain why it does not trigger.
        f.Frame(e => e.KeyUp("upArrow"));

        // The mask leaves just the bindings of the "Gamepad" group active: the arrow key goes
        // quiet, while the pad's d-pad still reads (0, -1).
        f.Player.bindingMask = new InputBinding { Groups = "Gamepad" };
        f.Frame(e => e.KeyDown("upArrow"));
        Assert.False(ui.Navigate.Triggered);
        f.Frame(e => e.GamepadDpad(new System.Numerics.Vector2(0, -1)));
        Assert.Equal(new System.Numerics.Vector2(0, -1), ui.Navigate.ReadValue<System.Numerics.Vector2>());
    }

    [Fact]
    public void DisposeDisablesTheMapsAndReleasesTheAsset()
    {
        var f = new InputFixture();
        // Jump is fetched before Dispose, so the later check reads an action already in hand and
        // does not go through the disposed wrapper.
        var jump = f.OnFoot.Jump;
        f.Player.Dispose();
        f.Frame(e => e.KeyDown("space"));
        Assert.False(jump.Triggered);
        Assert.Throws<ObjectDisposedException>(() => f.OnFoot.Enable());
    }

    [Theory]
    [InlineData("\"Zoom\"", "\"Zoomed\"", "Zoom")]
    [InlineData("\"name\": \"UI\"", "\"name\": \"Menus\"", "UI")]
    [InlineData("\"name\": \"OnFoot\"", "\"name\": \"Walking\"", "OnFoot")]
    public void AMissingMapOrActionFailsConstructionWithTheLookupError(string find, string replace, string missing)
    {
        // Replace changes every occurrence, so for "Zoom" the action and the bindings that refer
        // to it are renamed together. The asset therefore still parses, and the failure comes from
        // the wrapper looking up the old name.
        var json = Player_Input.AssetJson.Replace(find, replace);
        // InputFixture is no use here, because it builds its own wrapper from the intact asset.
        var input = InputSystem.Install(new Runtime());
        var e = Assert.Throws<ArgumentException>(() => new Player_Input(input, json));
        Assert.Contains($"\"{missing}\"", e.Message);
    }

    [Theory]
    [InlineData("\"type\": \"Button\"", "\"type\": \"Toggle\"", "field \"type\"")]
    [InlineData("\"interactions\": \"Tap\"", "\"interactions\": \"Hold\"", "\"Hold\" is not supported")]
    [InlineData("\"path\": \"2DVector\"", "\"path\": \"1DAxis\"", "composite \"1DAxis\"")]
    [InlineData("\"action\": \"Zoom\"", "\"action\": \"Zom\"", "no action \"Zom\"")]
    [InlineData("\"path\": \"<Keyboard>/f\"", "\"path\": \"Keyboard/f\"", "must start with <Device>")]
    [InlineData("\"path\": \"<Keyboard>/f\"", "\"path\": \"<Keyboard>/nosuchkey\"", "(\"<Keyboard>/nosuchkey\" for \"Interact\"): field \"path\": \"<Keyboard>/nosuchkey\": a Keyboard has no control \"nosuchkey\"")]
    [InlineData("\"path\": \"<Keyboard>/w\"", "\"path\": \"<Toaster>/w\"", "\"Toaster\" is not a kind of device")] // a composite's part
    [InlineData("\"path\": \"<Gamepad>/leftStick/up\"", "\"path\": \"<Gamepad>/leftStick/sideways\"", "a Gamepad has no control \"leftStick/sideways\"")]
    [InlineData("\"path\": \"<Pen>/tip\"", "\"path\": \"<Pen>/nib\"", "a Pen has no control \"nib\"")]
    public void AMalformedAssetNamesTheRowAndField(string find, string replace, string expected)
    {
        // Only the first occurrence is damaged. Renaming "Zoom" in one binding's action field, for
        // instance, leaves that binding pointing at an action that does not exist.
        var json = ReplaceFirst(Player_Input.AssetJson, find, replace);
        var e = Assert.Throws<FormatException>(() => InputActionAsset.FromJson(json));
        Assert.Contains(expected, e.Message);
        // Holds for every row: the message must also say which map the bad entry is in, not just
        // which field.
        Assert.Contains("map ", e.Message);
    }

    [Fact]
    public void ARepeatedIdIsRejected()
    {
        var ids = Regex.Matches(Player_Input.AssetJson, "\"id\": \"([0-9a-f-]+)\"").Select(m => m.Groups[1].Value).ToList();
        // The sixth id is overwritten with the fifth. It is still a well-formed GUID, so the check
        // for duplicates is what has to reject the asset.
        var json = ReplaceFirst(Player_Input.AssetJson, ids[5], ids[4]);
        var e = Assert.Throws<FormatException>(() => InputActionAsset.FromJson(json));
        Assert.Contains("used twice", e.Message);
    }

    [Fact]
    public void LookAndZoomBindAndEnableButNothingReadsThem()
    {
        var f = new InputFixture();
        f.Frame(e => { e.MouseMove(new System.Numerics.Vector2(12, 3)); e.MouseButton(MouseButton.Right, true); });
        Assert.Equal(new System.Numerics.Vector2(12, 3), f.OnFoot.Look.ReadValue<System.Numerics.Vector2>());
        Assert.True(f.OnFoot.Zoom.Triggered);
        // A frame without motion reads zero, so Look gives the motion of one frame and not a
        // running total.
        f.Frame();
        Assert.Equal(System.Numerics.Vector2.Zero, f.OnFoot.Look.ReadValue<System.Numerics.Vector2>());
    }

    /// <summary>
    /// Matches by ordinal comparison and splices around the first hit: in "aXbX", replacing X with
    /// Y finds index 1 and gives "aYbX". The assertion stops a test from going on with an undamaged
    /// asset when the searched text has changed.
    /// </summary>
    private static string ReplaceFirst(string s, string find, string replace)
    {
        int i = s.IndexOf(find, StringComparison.Ordinal);
        Assert.True(i >= 0, $"fixture text {find} not found");
        return s[..i] + replace + s[(i + find.Length)..];
    }
}
