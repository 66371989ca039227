using Candlelit.Engine;
using Candlelit.Engine.Input;

namespace Candlelit.Game;

/// <summary>
/// Owns the prompt label at the centre of the screen, the control hint beside it and the
/// crosshair, which brightens while it rests on something usable.
/// </summary>
public class PlayerUI : Behaviour
{
    [Setting] private Text? promptText;

    /// <summary>Names the controls that act on the object under the crosshair ("[F] Use   [E] Take"); optional.</summary>
    public Text? controlsText;

    /// <summary>The crosshair mark; optional.</summary>
    public Image? crosshair;
    public Color crosshairColor = new(1f, 1f, 1f, 0.7f);
    public Color crosshairUsableColor = new(1f, 0.92f, 0.7f, 1f);

    /// <summary>Scale of the crosshair while it rests on something usable.</summary>
    public float crosshairUsableScale = 1.4f;

    private InputManager? inputManager;
    private InputSystem? input;
    private Player_Pickup? pickup;
    // Hints by device kind and verbs, made once: the label is rewritten every frame.
    private readonly string?[] hints = new string?[3 * 4];
    private readonly string?[] dropHints = new string?[3];

    protected override void Start()
    {
        inputManager = GetComponent<InputManager>();
        input = Runtime.GetService<InputSystem>();
        pickup = GetComponent<Player_Pickup>();
        // Rebound controls are named from the next frame on.
        Runtime.Preferences.Changed += ForgetHints;
    }

    protected override void OnDestroy() => Runtime.Preferences.Changed -= ForgetHints;

    private void ForgetHints()
    {
        Array.Clear(hints);
        Array.Clear(dropHints);
    }

    public void UpdateText(string promptMessage) => promptText!.Value = promptMessage;

    /// <summary>Shows what the crosshair rests on: no usable object (null), or one whose controls to name.</summary>
    public void ShowTarget(Interactable? target)
    {
        var verbs = target?.Verbs ?? PromptVerbs.None;
        // With a settled object in hand and nothing usable in view, Pick lets go: say so.
        if (controlsText != null) controlsText.Value = target == null && pickup != null && pickup.isObjPicked ? DropHint() : Hint(verbs);
        if (crosshair != null)
        {
            bool usable = target != null;
            crosshair.Color = usable ? crosshairUsableColor : crosshairColor;
            float s = usable ? crosshairUsableScale : 1f;
            crosshair.Transform.LocalScale = new System.Numerics.Vector3(s, s, 1f);
        }
    }

    /// <summary>The hint for these verbs on the device in use, e.g. "[F] Use", "[X] Take", "Tap USE".</summary>
    public string Hint(PromptVerbs verbs)
    {
        if (verbs == PromptVerbs.None || inputManager == null) return "";
        var kind = input?.DeviceInUse ?? InputDeviceKind.KeyboardMouse;
        int slot = (int)kind * 4 + (int)verbs;
        return hints[slot] ??= MakeHint(verbs, kind);
    }

    /// <summary>The hint for letting go of the carried object, e.g. "[E] Drop".</summary>
    public string DropHint()
    {
        if (inputManager == null) return "";
        var kind = input?.DeviceInUse ?? InputDeviceKind.KeyboardMouse;
        return dropHints[(int)kind] ??= Part(ControlHints.Label(inputManager.onFoot.Pick, kind, input?.OnScreen), "Drop", kind);
    }

    private string MakeHint(PromptVerbs verbs, InputDeviceKind kind)
    {
        var onFoot = inputManager!.onFoot;
        var parts = new List<string>(2);
        if ((verbs & PromptVerbs.Use) != 0) parts.Add(Part(ControlHints.Label(onFoot.Interact, kind, input?.OnScreen), "Use", kind));
        if ((verbs & PromptVerbs.Take) != 0) parts.Add(Part(ControlHints.Label(onFoot.Pick, kind, input?.OnScreen), "Take", kind));
        return string.Join("      ", parts);
    }

    private static string Part(string control, string verb, InputDeviceKind kind) =>
        control.Length == 0 ? verb : kind == InputDeviceKind.Touch ? $"Tap {control}" : $"[{control}] {verb}";
}
