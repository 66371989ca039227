namespace Candlelit.Engine.Input;

/// <summary>How an action turns its controls into events.</summary>
public enum InputActionType
{
    /// <summary>Continuous value from the most actuated binding; started and performed when actuated, canceled at rest.</summary>
    Value,

    /// <summary>Performed once per press at the press point (or as its interaction says).</summary>
    Button,

    /// <summary>Performed on every change of any bound control; no started or canceled.</summary>
    PassThrough,
}

/// <summary>Where an action stands this frame.</summary>
public enum InputActionPhase { Disabled, Waiting, Started, Performed, Canceled }

/// <summary>
/// One binding row of an action map: a control path (or a composite and its parts) for one action.
/// Also used as a mask: set only the fields to match (see <see cref="Matches"/>).
/// </summary>
public struct InputBinding
{
    public string? Name { get; set; }
    public string? Id { get; set; }
    public string? Path { get; set; }

    /// <summary>A path set over the asset's at run time (a rebound control); the asset's text keeps <see cref="Path"/>.</summary>
    public string? OverridePath { get; set; }

    /// <summary>The path in use: the override, else the asset's.</summary>
    public readonly string? EffectivePath => OverridePath ?? Path;
    public string? Interactions { get; set; }
    public string? Processors { get; set; }

    /// <summary>Control-scheme groups, separated by ";" (empty entries are ignored).</summary>
    public string? Groups { get; set; }

    /// <summary>The action's name.</summary>
    public string? Action { get; set; }
    public bool IsComposite { get; set; }
    public bool IsPartOfComposite { get; set; }

    /// <summary>True when every field set on <paramref name="mask"/> agrees with this binding (groups: any shared group).</summary>
    public readonly bool Matches(InputBinding mask)
    {
        if (mask.Path != null && !string.Equals(mask.Path, Path, StringComparison.OrdinalIgnoreCase)) return false;
        if (mask.Action != null && !string.Equals(mask.Action, Action, StringComparison.OrdinalIgnoreCase)) return false;
        if (mask.Name != null && !string.Equals(mask.Name, Name, StringComparison.OrdinalIgnoreCase)) return false;
        if (mask.Id != null && !InputActionAsset.SameId(mask.Id, Id)) return false;
        if (mask.Groups != null)
        {
            bool any = false;
            foreach (var g in mask.Groups.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                foreach (var mine in (Groups ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    if (string.Equals(g, mine, StringComparison.OrdinalIgnoreCase)) { any = true; break; }
                if (any) break;
            }
            if (!any) return false;
        }
        return true;
    }

    public override readonly string ToString() =>
        IsComposite ? $"{Action}: composite {Name} ({Path})" : $"{Action}: {(IsPartOfComposite ? Name + " " : "")}{EffectivePath}";
}

/// <summary>A named group of bindings for one way of playing. The game's asset defines none.</summary>
public readonly record struct InputControlScheme(string Name, string BindingGroup);

/// <summary>Anything that holds actions and can enable them together (an asset, a map, a typed wrapper).</summary>
public interface IInputActionCollection : IEnumerable<InputAction>
{
    bool Contains(InputAction action);
    void Enable();
    void Disable();
}
