using System.Collections;

namespace Candlelit.Engine.Input;

/// <summary>A named set of actions and their bindings, enabled and disabled together.</summary>
public sealed class InputActionMap : IInputActionCollection
{
    internal readonly List<InputAction> actions = new();
    internal readonly List<InputBinding> bindings = new();

    internal InputActionMap(InputActionAsset asset, string name, string id)
    {
        Asset = asset;
        Name = name;
        Id = id;
    }

    public InputActionAsset Asset { get; }
    public string Name { get; }
    public string Id { get; }
    public IReadOnlyList<InputAction> Actions => actions;

    /// <summary>Every binding row of the map, in the asset's order.</summary>
    public IReadOnlyList<InputBinding> Bindings => bindings;
    public bool Enabled { get; private set; }

    /// <summary>Enables every action of the map; they update from the next input stage on.</summary>
    public void Enable()
    {
        if (Enabled) return;
        var system = Asset.RequireSystem();
        Enabled = true;
        foreach (var a in actions) a.OnEnabled();
        system.MapEnabled(this);
    }

    /// <summary>Disables the map; actions in progress are canceled and read zero.</summary>
    public void Disable()
    {
        if (!Enabled) return;
        Enabled = false;
        Asset.System?.MapDisabled(this);
        double time = Asset.System?.Runtime?.Time.Time ?? 0;
        foreach (var a in actions) a.OnDisabled(time);
    }

    /// <summary>The action with that name or id; null, or an error when <paramref name="throwIfNotFound"/> is set.</summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        foreach (var a in actions)
            if (string.Equals(a.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || InputActionAsset.SameId(a.Id, nameOrId)) return a;
        if (throwIfNotFound)
            throw new ArgumentException($"Cannot find action \"{nameOrId}\" in action map \"{Name}\" of input asset \"{Asset.Name}\".", nameof(nameOrId));
        return null;
    }

    public bool Contains(InputAction action) => action.ActionMap == this;

    internal void Update(double time, float tapTime)
    {
        for (int i = 0; i < actions.Count && Enabled; i++) actions[i].Update(time, tapTime);
    }

    public IEnumerator<InputAction> GetEnumerator() => actions.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => $"{Asset.Name}:{Name}";
}
