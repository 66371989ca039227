/*
 * Checks what the player's aim ray finds, which presses reach it and what the HUD then shows.
 * Tests that need a world build their own PlayerFixture, so no objects carry over between them.
 * They place boxes straight ahead at eye height, run a frame so the ray and HUD catch up, then
 * read the prompt, the struck object, the control hint or the crosshair. ProbeUsable records the
 * calls it gets, which shows whether a press arrived even when the prompt is empty.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.Player;

public class InteractTests
{
    /// <summary>A usable box whose near face is <paramref name="distance"/> ahead of the eye.</summary>
    private static ProbeUsable Usable(PlayerFixture f, float distance, string prompt = "Use", string layer = "Interactable")
    {
        // The box is 0.2 deep, so adding half of that puts its near face at the asked distance:
        // 2.9 gives a centre at 3.0 and a face at 2.9.
        var o = f.Box("Usable", new Vector3(0, f.Camera.Position.Y, distance + 0.1f), new Vector3(0.6f, 0.6f, 0.2f), layer);
        var u = o.AddComponent<ProbeUsable>();
        u.promptMessage = prompt;
        return u;
    }

    /// <summary>
    /// The two cases sit 0.1 either side of the limit, measured to the near face and not to the
    /// box's centre. Past it, the prompt is empty and the struck object is null.
    /// </summary>
    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(3.1f, false)]
    public void TheRayReachesThreeUnits(float distance, bool seen)
    {
        var f = new PlayerFixture();
        f.Frames(2);
        var u = Usable(f, distance, "Open");
        f.Frame();
        Assert.Equal(seen ? "Open" : "", f.Prompt.Value);
        Assert.Equal(seen ? u.GameObject : null, f.Ray.interactableObj);
    }

    /// <summary>
    /// The wall's face at 1.4 comes before the usable's at 2.5. The ray still reports the wall, so
    /// a non-null interactableObj means something was struck, not that it can be used.
    /// </summary>
    [Fact]
    public void AWallStopsTheRayWithAnEmptyPrompt()
    {
        var f = new PlayerFixture();
        f.Frames(2);
        var u = Usable(f, 2.5f);
        var wall = f.Box("Wall", new Vector3(0, 1.5f, 1.5f), new Vector3(3, 3, 0.2f));
        f.Frame(e => e.KeyDown("f"));
        Assert.Equal("", f.Prompt.Value);
        Assert.Same(wall, f.Ray.interactableObj);
        Assert.Empty(u.Calls);
    }

    /// <summary>
    /// The ghost box has the same place and size as the wall that blocks the ray in the test above;
    /// only its layer differs.
    /// </summary>
    [Fact]
    public void LayersOutsideTheMaskAreSeenThrough()
    {
        var f = new PlayerFixture();
        f.Frames(2);
        var u = Usable(f, 2.5f, "Take");
        f.Box("Ghost", new Vector3(0, 1.5f, 1.5f), new Vector3(3, 3, 0.2f), "Enemy");
        f.Frame();
        Assert.Equal("Take", f.Prompt.Value);
        Assert.Same(u.GameObject, f.Ray.interactableObj);
    }

    /// <summary>
    /// Only the child has a collider, while the rigid body and the usable sit on the parent. The
    /// ray reports the parent, yet its prompt and Interact stay unused, so finding a usable
    /// component on interactableObj is not enough to make it count.
    /// </summary>
    [Fact]
    public void AUsableParentDoesNotCountButTheBodyOwnsTheHit()
    {
        var f = new PlayerFixture();
        f.Frames(2);
        var parent = f.Runtime.CreateObject("Cabinet");
        var probe = parent.AddComponent<ProbeUsable>();
        probe.promptMessage = "Open";
        parent.AddComponent<Rigidbody>().IsKinematic = true;
        var child = f.Box("Door Panel", new Vector3(0, f.Camera.Position.Y, 2f), new Vector3(1, 1, 0.1f), "Interactable", parent.Transform);
        f.Frame(e => e.KeyDown("f"));
        Assert.Equal("", f.Prompt.Value);
        Assert.Same(parent, f.Ray.interactableObj); // the rigid body's object
        Assert.Empty(probe.Calls);
        Assert.NotSame(child, f.Ray.interactableObj);
    }

    [Fact]
    public void AnEmptyPromptIsStillUsableAndInteractComesBeforePickUp()
    {
        var f = new PlayerFixture();
        f.Frames(2);
        var u = Usable(f, 2f, "");
        f.Frame();
        // F and the gamepad's west button (Pick on press) in one frame.
        f.Frame(e => { e.KeyDown("f"); e.GamepadButton("buttonWest", true); });
        Assert.Equal("", f.Prompt.Value);
        // With an empty prompt the HUD looks the same as when aiming at nothing, so the recorded
        // calls are the proof. Their order matters too: both presses arrive in one frame.
        Assert.Equal(new[] { "Interact", "PickUp" }, u.Calls);
        // Held: no repeat.
        f.Frames(10);
        Assert.Equal(2, u.Calls.Count);
        // Aiming at nothing, a press reaches nobody.
        f.Runtime.Destroy(u.GameObject);
        // Both controls are let go first, so that the next key down counts as a new press and not
        // as a hold.
        f.Frame(e => { e.KeyUp("f"); e.GamepadButton("buttonWest", false); });
        f.Frame(e => e.KeyDown("f"));
        Assert.Null(f.Ray.interactableObj);
    }

    [Fact]
    public void TheDiagnosticRayLogsWhatItStrikes()
    {
        var f = new PlayerFixture(withPlayer: false);
        var eye = f.Runtime.CreateObject("Probe");
        eye.Transform.Position = new Vector3(0, 1, 0);
        var r = eye.AddComponent<RaycastObjects>();
        r.maxDistance = 2f;
        // Here interactableObj is a layer mask, unlike the player ray's field of that name, which
        // holds the struck object.
        r.interactableObj = new LayerMask(1 << f.Runtime.Layers.NameToLayer("Interactable"));
        // A unit cube centred at 3 starts at 2.5, beyond the reach of 2. The later box starts at
        // 1.4, within it.
        f.Box("Far", new Vector3(0, 1, 3), Vector3.One, "Interactable");
        f.Frame();
        Assert.DoesNotContain(f.Runtime.Log.Entries, e => e.Text == "Interactable");
        f.Box("Near", new Vector3(0, 1, 1.5f), new Vector3(1, 1, 0.2f), "Interactable");
        f.Frame();
        Assert.Contains(f.Runtime.Log.Entries, e => e.Text == "Interactable");
    }
}

public class PromptHintTests
{
    /// <summary>
    /// The bodies are empty because only which method is overridden matters: it decides the verbs
    /// offered in the hint.
    /// </summary>
    private sealed class UseOnly : Interactable { protected override void Interact() { } }
    private sealed class TakeOnly : Interactable { protected override void PickUp() { } }

    private static Text Controls(PlayerFixture f) => f.P.Transform.Find("HUD/Controls")!.GameObject.GetComponent<Text>()!;
    private static Image Crosshair(PlayerFixture f) => f.P.Transform.Find("HUD/Crosshair")!.GameObject.GetComponent<Image>()!;

    private static void Place<T>(PlayerFixture f) where T : Interactable, new()
    {
        var o = f.Box("Thing", new Vector3(0, f.Camera.Position.Y, 2f), new Vector3(0.6f, 0.6f, 0.2f), "Interactable");
        o.AddComponent<T>().promptMessage = "Thing";
    }

    [Theory]
    [InlineData("keyboard", "use", "[F] Use")]
    [InlineData("keyboard", "take", "[E] Take")]
    [InlineData("keyboard", "both", "[F] Use      [E] Take")]
    [InlineData("gamepad", "take", "[X] Take")]
    [InlineData("gamepad", "use", "[RB] Use")]  // the desktop layer's pad button for Interact
    [InlineData("touch", "both", "Tap USE      Tap PICK")]
    public void ThePromptNamesTheControlsOfTheDeviceInUse(string device, string verbs, string hint)
    {
        var f = new PlayerFixture();
        if (device == "touch") f.Runtime.RequireService<Candlelit.Engine.Input.InputSystem>().TouchMode = true;
        f.Frames(2);
        if (verbs == "use") Place<UseOnly>(f);
        else if (verbs == "take") Place<TakeOnly>(f);
        else Place<ProbeUsable>(f);
        // The hint follows the device last used, so each case sends a little input first. The
        // movement is small enough to keep the aim on the 0.6 wide box. In touch mode the mouse
        // movement must not bring back the key names.
        if (device == "gamepad") f.Frame(e => e.GamepadLeftStick(new Vector2(0.2f, 0f)));
        else f.Frame(e => e.MouseMove(new Vector2(0, 0.001f)));
        f.Frame();
        Assert.Equal("Thing", f.Prompt.Value);
        Assert.Equal(hint, Controls(f).Value);
    }

    [Fact]
    public void TheCrosshairBrightensOnUsableThingsAndTheHintClearsOffThem()
    {
        var f = new PlayerFixture();
        f.Frames(2);
        var idle = Crosshair(f).Color;
        Assert.Equal("", Controls(f).Value);
        Place<ProbeUsable>(f);
        f.Frame();
        var lit = Crosshair(f).Color;
        Assert.True(lit.A > idle.A + 0.2f);
        Assert.True(Crosshair(f).Transform.LocalScale.X > 1f);

        // A plain wall in front: no hint, the plain mark.
        f.Box("Wall", new Vector3(0, 1.5f, 1f), new Vector3(3, 3, 0.2f));
        // One frame must restore the idle look exactly, so a gradual fade back would fail here.
        f.Frame();
        Assert.Equal("", Controls(f).Value);
        Assert.Equal(idle, Crosshair(f).Color);
        Assert.Equal(1f, Crosshair(f).Transform.LocalScale.X);
    }

    [Fact]
    public void HoldingASettledObjectTheHintSaysHowToDropIt()
    {
        var f = new PlayerFixture();
        f.Frames(2);
        var cup = f.Box("Cup", new Vector3(0, f.Camera.Position.Y, 1.5f), new Vector3(0.2f, 0.2f, 0.2f), "Interactable");
        cup.AddComponent<Rigidbody>().IsKinematic = true;
        cup.AddComponent<PickAObject>();
        f.Frame();
        Assert.Equal("[E] Take", Controls(f).Value);
        f.Frame(e => e.GamepadButton("buttonWest", true));
        f.Frame(e => e.GamepadButton("buttonWest", false));
        Assert.Equal("", Controls(f).Value);   // settling: a press now would drop nothing
        // Longer than the fifth of a second an object takes to settle in the hand, after which a
        // press can drop it.
        f.Seconds(0.3f);
        Assert.Equal("[X] Drop", Controls(f).Value);
        f.Frame(e => e.KeyDown("w"));
        Assert.Equal("[E] Drop", Controls(f).Value);
    }

    [Fact]
    public void TheBrickIsPulledInTheWallAndTakenOnceItLands()
    {
        // No runtime is needed, as the verbs are worked out from the brick's own fields. These are
        // set by name, so renaming one breaks this test only when it runs. The last brick case
        // leaves i at 2, showing that isBrickDrop alone turns None into Take.
        var brick = new Stone_Brick();
        Assert.Equal(PromptVerbs.Use, brick.Verbs);
        PlayerFixture.SetField(brick, "i", 2);
        Assert.Equal(PromptVerbs.None, brick.Verbs);
        PlayerFixture.SetField(brick, "isBrickDrop", true);
        Assert.Equal(PromptVerbs.Take, brick.Verbs);
        Assert.Equal(PromptVerbs.Use | PromptVerbs.Take, new ProbeUsable().Verbs);
    }
}
