namespace Candlelit.Engine;

/// <summary>A set of layers as a bit mask.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(~0);
    public static readonly LayerMask Nothing = new(0);
    public bool Contains(int layer) => (Value & (1 << layer)) != 0;
    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);
}

/// <summary>The 32 named layers. Queries without a mask use <see cref="DefaultRaycastLayers"/>, which leaves out "Ignore Raycast".</summary>
public sealed class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    private readonly string[] names = new string[32];

    public Layers()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    public LayerMask DefaultRaycastLayers => new(~(1 << IgnoreRaycast));

    /// <summary>Names a user layer (6 to 31).</summary>
    public void Define(int index, string name)
    {
        if (index < 6 || index > 31) throw new ArgumentOutOfRangeException(nameof(index), "User layers are 6 to 31.");
        int existing = NameToLayer(name);
        if (existing >= 0 && existing != index) throw new ArgumentException($"Layer '{name}' is already layer {existing}.");
        names[index] = name;
    }

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    /// <summary>The layer's index, or -1 for an unknown name.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    /// <summary>A mask of the named layers; an unknown name is an error, so typos do not silently see nothing.</summary>
    public LayerMask GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames)
        {
            int i = NameToLayer(n);
            if (i < 0) throw new ArgumentException($"Unknown layer '{n}'.");
            m |= 1 << i;
        }
        return new LayerMask(m);
    }
}
