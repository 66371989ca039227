using Candlelit.Engine;
using Candlelit.Engine.Input;

namespace Candlelit.Game;

/// <summary>
/// The desktop layer over the player's input asset: a gamepad control for every action the asset
/// binds only on the keyboard and mouse, and the player's rebound controls from the preferences.
/// Both go on as bindings added and overrides set at run time; the asset's text stays as it is.
/// </summary>
public static class DesktopControls
{
    public const string AssetName = "Player_Input";

    /// <summary>
    /// Gamepad controls for the actions the asset gives none. The face buttons are taken (jump,
    /// crouch, pick, and the gun's reload on the north one), so Interact goes on the right shoulder.
    /// </summary>
    public static readonly (string Action, string Path)[] GamepadDefaults =
    {
        ("OnFoot/Interact", "<Gamepad>/rightShoulder"),
        ("OnFoot/Zoom", "<Gamepad>/leftTrigger"),
    };

    /// <summary>Sets the layer on every asset that attaches from now on, and follows the preferences as they change.</summary>
    public static void Install(Runtime rt)
    {
        var input = InputSystem.Of(rt);
        input.AssetSetup = asset => Apply(asset, rt.Preferences, rt.Log);
        rt.Preferences.Changed += () =>
        {
            foreach (var asset in input.Assets) ApplyOverrides(asset, rt.Preferences, rt.Log);
        };
    }

    /// <summary>The preference key of an action's binding: "OnFoot/Jump/1".</summary>
    public static string Key(InputAction action, int bindingIndex) => $"{action.ActionMap.Name}/{action.Name}/{bindingIndex}";

    public static void Apply(InputActionAsset asset, Preferences prefs, Log log)
    {
        if (asset.Name != AssetName) return;
        foreach (var (name, path) in GamepadDefaults)
        {
            var action = asset.FindAction(name);
            if (action == null || HasDevice(action, "<Gamepad>/")) continue;
            action.AddBinding(path);
        }
        ApplyOverrides(asset, prefs, log);
    }

    private static void ApplyOverrides(InputActionAsset asset, Preferences prefs, Log log)
    {
        if (asset.Name != AssetName) return;
        foreach (var action in asset)
        {
            for (int i = 0; i < action.Bindings.Count; i++)
            {
                if (action.Bindings[i].IsComposite) continue;
                var wanted = prefs.Binding(Key(action, i));
                if (wanted == action.Bindings[i].OverridePath) continue;
                if (wanted == null) { action.RemoveBindingOverride(i); continue; }
                if (!ControlPath.IsWellFormed(wanted, out string why))
                {
                    // A hand-edited preference must not cost the player the control: the default stays.
                    log.Warning($"Preferences: the control \"{wanted}\" for {Key(action, i)} is not a control ({why}); the default is kept.");
                    prefs.ClearBinding(Key(action, i));
                    continue;
                }
                action.ApplyBindingOverride(i, wanted);
            }
        }
    }

    private static bool HasDevice(InputAction action, string prefix)
    {
        foreach (var b in action.Bindings)
            if (!b.IsComposite && b.Path != null && b.Path.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
