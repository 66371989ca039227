/*
 * Supplies the content tests with a disposable content folder and with components to fill from it.
 * A test creates a TempContent, chains Scene and Prefab calls to write files, then either points a
 * check at Dir or calls Install for a runtime that loads from it. Disposing deletes the folder.
 * The components below are found by type name through this assembly.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Engine.Content;

namespace Candlelit.Tests.Content;

/// <summary>A content folder in a temp directory, written from inline JSON.</summary>
public sealed class TempContent : IDisposable
{
    /// <summary>
    /// Tests lean on these values: "b" has build index 1, "Enemy" is layer 7, and "lab" is a
    /// sandbox scene.
    /// </summary>
    public const string DefaultBuild = """
        { "scenes": ["a", "b"], "sandbox": ["lab"],
          "layers": { "Player": 6, "Enemy": 7 },
          "tags": ["Untagged", "Player", "Enemy", "MainCamera"] }
        """;

    public TempContent(string build = DefaultBuild)
    {
        // The GUID keeps tests that run in parallel out of each other's folders.
        Dir = Path.Combine(Path.GetTempPath(), "candlelit-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(Dir, "prefabs"));
        File.WriteAllText(Path.Combine(Dir, "build.json"), build);
    }

    public string Dir { get; }

    /// <summary>
    /// Writes at once and returns the same folder for chaining. A second call with the same name
    /// overwrites the first.
    /// </summary>
    public TempContent Scene(string name, string json) { File.WriteAllText(Path.Combine(Dir, "scenes", name + ".json"), json); return this; }
    public TempContent Prefab(string name, string json) { File.WriteAllText(Path.Combine(Dir, "prefabs", name + ".json"), json); return this; }

    /// <summary>A runtime with the build applied and this folder as its scene source (test components included).</summary>
    public (Runtime Runtime, ContentLoader Loader) Install()
    {
        var rt = new Runtime();
        rt.AddSystem(new RenderWorld());
        // The one asset registered here, so "checker" resolves and any other image name is an
        // error.
        rt.Assets.Add(new ImageAsset(2, 2) { Name = "checker" });
        var loader = ContentLoader.Install(rt, Dir, typeof(Probe).Assembly);
        return (rt, loader);
    }

    public void Dispose()
    {
        // A locked or already deleted folder must not fail a test that has otherwise passed.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>
/// Lets a test fill a field typed as an interface, which must match a component that implements it.
/// </summary>
public interface IProbeTarget { }

public sealed class Target : Behaviour, IProbeTarget
{
    /// <summary>
    /// Counts wake-ups, so tests can tell never, once and twice apart.
    /// </summary>
    public int awakeCount;
    protected internal override void Awake() => awakeCount++;
}

/// <summary>
/// A struct, so content has to store the filled value back in the field that holds it.
/// </summary>
public struct Range2 { public float min; public float max; }

public sealed class Entry
{
    public string label = "";
    public Transform? where;
}

/// <summary>A component with a field of every kind content can set.</summary>
public sealed class Probe : Behaviour
{
    public int count;
    /// <summary>
    /// A byte, so that 300 is a whole number and still out of range.
    /// </summary>
    public byte small;
    public float speed;
    public double precise;
    public string? label;
    public bool flag;
    public PrimitiveShape shape;
    public Vector2 size2;
    public Vector3 offset;
    /// <summary>
    /// Set explicitly, because a default Quaternion is all zeros and not a rotation.
    /// </summary>
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public LayerMask mask;
    public ImageAsset? image;
    public SceneObject? target;
    public Transform? point;
    public Light? light;
    public Target? other;
    public IProbeTarget? iface;
    public Component? any;
    public List<Transform> points = new();
    public Light[] lights = Array.Empty<Light>();
    public List<float> weights = new();
    public Range2 range;
    public Entry[] entries = Array.Empty<Entry>();
    /// <summary>
    /// Private, and settable from content only through the attribute; tests read it through Hidden.
    /// </summary>
    [Setting] private float hidden = 1;
    public float Hidden => hidden;

    public int awakeCount;
    protected internal override void Awake() => awakeCount++;
}

/// <summary>Shares its name with an engine component, so the bare name is ambiguous.</summary>
public static class Twin
{
    /// <summary>
    /// Derives from Component, not Behaviour, so it also serves the case where "enabled" is
    /// refused.
    /// </summary>
    public sealed class RenderSettings : Component { }
}

/// <summary>A component whose setter refuses a value, as a validating property would.</summary>
public sealed class Picky : Component
{
    /// <summary>
    /// The refusal comes from the setter itself, so it shows up only when the value is assigned.
    /// </summary>
    [Setting] public int Level { get => level; set => level = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Level cannot be negative."); }
    private int level;
}
