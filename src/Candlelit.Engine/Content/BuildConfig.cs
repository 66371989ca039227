/*
 * Reads build.json into a read-only config and hands it to a runtime. Load parses the file and
 * passes the tree to Read, which fills plain lists through ReadNames and ReadLayers. They share
 * one ErrorList and carry on after a bad entry, so an author sees the problems together. Load
 * throws if that list holds anything, so a config that reaches a caller has passed the checks, and
 * ApplyTo repeats none of them.
 */
namespace Candlelit.Engine.Content;

/// <summary>
/// The game's build.json: the scenes of the build list in order, sandbox scenes that load by name
/// only, the user layers, and the tags content may use. <see cref="ApplyTo"/> hands them to a runtime.
/// </summary>
public sealed class BuildConfig
{
    /// <summary>
    /// Also the file name given in error reports, whatever path Load was called with.
    /// </summary>
    public const string FileName = "build.json";

    /// <summary>Tags every runtime knows, used when no build.json was applied.</summary>
    public static readonly IReadOnlyList<string> DefaultTags = new[]
        { "Untagged", "Respawn", "Finish", "EditorOnly", "MainCamera", "Player", "GameController" };

    /// <summary>
    /// Private, so a config comes only from Read by way of Load. The lists are kept as passed, not
    /// copied.
    /// </summary>
    private BuildConfig(List<string> scenes, List<string> sandbox, List<KeyValuePair<string, int>> layers, List<string> tags)
    {
        Scenes = scenes; SandboxScenes = sandbox; Layers = layers; Tags = tags;
    }

    /// <summary>The build list: index 0 first.</summary>
    public IReadOnlyList<string> Scenes { get; }

    /// <summary>Scenes outside the build list, loadable by name (test rooms).</summary>
    public IReadOnlyList<string> SandboxScenes { get; }

    /// <summary>User layers, name and index (6 to 31), in file order.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Layers { get; }
    /// <summary>
    /// Either the file's own list or, when it has no "tags" key, DefaultTags. The two are not
    /// merged.
    /// </summary>
    public IReadOnlyList<string> Tags { get; }

    /// <summary>Every scene the build knows: the list, then the sandbox.</summary>
    public IEnumerable<string> AllScenes => Scenes.Concat(SandboxScenes);

    /// <summary>Reads and checks build.json; throws <see cref="ContentException"/> listing every problem.</summary>
    public static BuildConfig Load(string path)
    {
        // Thrown at once rather than collected, as there is nothing to go on reading.
        if (!File.Exists(path)) throw new ContentException(new ContentError(FileName, "", "", $"no build file at {path}"));
        var errors = new ErrorList();
        var root = JsonTree.Parse(File.ReadAllBytes(path), FileName, errors);
        var config = Read(root, errors);
        // Must come before the return: after an error, config holds only the entries that passed.
        errors.ThrowIfAny();
        return config;
    }

    /// <summary>Sets the build list, names the layers and registers this config as a service (the loader reads its tags).</summary>
    public void ApplyTo(Runtime runtime)
    {
        runtime.Scenes.SetBuildList(Scenes);
        // Needs no checks of its own, since ReadLayers has already refused bad indexes and
        // repeated names.
        foreach (var (name, index) in Layers) runtime.Layers.Define(index, name);
        runtime.AddService(this);
    }

    /// <summary>
    /// Turns the parsed tree into a config. Problems go into errors instead of being thrown, and
    /// the config it returns is fit for use only if none were added.
    /// </summary>
    private static BuildConfig Read(JNode root, ErrorList errors)
    {
        var scenes = new List<string>();
        var sandbox = new List<string>();
        var layers = new List<KeyValuePair<string, int>>();
        var tags = new List<string>();
        if (root.Kind != JKind.Object)
        {
            errors.Add(FileName, "", "", $"expects an object, found {root.KindName}", root.Line);
            // An empty config is enough here, because the error just added makes Load throw.
            return new BuildConfig(scenes, sandbox, layers, tags);
        }
        foreach (var kv in root.Props!)
        {
            switch (kv.Key)
            {
                case "scenes": ReadNames(kv.Value, "scenes", scenes, errors, sceneNames: true); break;
                case "sandbox": ReadNames(kv.Value, "sandbox", sandbox, errors, sceneNames: true); break;
                case "tags": ReadNames(kv.Value, "tags", tags, errors, sceneNames: false); break;
                case "layers": ReadLayers(kv.Value, layers, errors); break;
                default: errors.Add(FileName, "", kv.Key, $"unknown key '{kv.Key}' (known: scenes, sandbox, layers, tags)", kv.Value.Line); break;
            }
        }
        // Both tests sit after the loop, when the keys have been read. The pattern does not match
        // null Items, so a "scenes" value without a list is not also reported as empty.
        if (root["scenes"] == null) errors.Add(FileName, "", "scenes", "the build needs a \"scenes\" list", root.Line);
        else if (root["scenes"]!.Items is { Count: 0 }) errors.Add(FileName, "", "scenes", "the build list is empty", root["scenes"]!.Line);
        // Waits until both lists are complete, since the keys may come in either order in the
        // file.
        foreach (var s in sandbox)
            if (scenes.Contains(s)) errors.Add(FileName, "", "sandbox", $"'{s}' is in the build list already", root["sandbox"]!.Line);
        // A missing key brings in the defaults, while a list in the file replaces them and so has
        // to name "Untagged" itself.
        if (root["tags"] == null) tags.AddRange(DefaultTags);
        else if (!tags.Contains(SceneObject.Untagged)) errors.Add(FileName, "", "tags", "the tags must include \"Untagged\"", root["tags"]!.Line);
        return new BuildConfig(scenes, sandbox, layers, tags);
    }

    /// <summary>
    /// Adds the valid names to into in file order and reports the others one by one. Duplicates are
    /// found by exact match, so names that differ only in case both pass. With sceneNames set, a
    /// name must also satisfy ContentLoader.IsSafeName.
    /// </summary>
    private static void ReadNames(JNode n, string field, List<string> into, ErrorList errors, bool sceneNames)
    {
        if (n.Kind != JKind.Array) { errors.Add(FileName, "", field, $"expects a list of names, found {n.KindName}", n.Line); return; }
        foreach (var item in n.Items!)
        {
            if (item.Kind != JKind.String || item.Text.Length == 0)
                errors.Add(FileName, "", field, $"expects a name, found {item.KindName}", item.Line);
            else if (sceneNames && !ContentLoader.IsSafeName(item.Text))
                errors.Add(FileName, "", field, $"'{item.Text}' is not a scene name (letters, digits, '_' and '-')", item.Line);
            else if (into.Contains(item.Text))
                errors.Add(FileName, "", field, $"'{item.Text}' is listed twice", item.Line);
            else into.Add(item.Text);
        }
    }

    private static void ReadLayers(JNode n, List<KeyValuePair<string, int>> into, ErrorList errors)
    {
        if (n.Kind != JKind.Object) { errors.Add(FileName, "", "layers", $"expects an object of layer names and numbers, found {n.KindName}", n.Line); return; }
        // A scratch table that answers which names are taken: those a new Layers already knows and
        // those accepted earlier in this loop. The runtime's own table is not touched.
        var probe = new Layers();
        foreach (var kv in n.Props!)
        {
            string field = $"layers.{kv.Key}";
            var v = kv.Value;
            // The kind is tested before the value. Comparing with the floor refuses fractions: 6
            // and 31 pass, while 5, 7.5 and 32 fail.
            if (v.Kind != JKind.Number || v.Number != Math.Floor(v.Number) || v.Number < 6 || v.Number > 31)
            {
                errors.Add(FileName, "", field, $"expects a user layer number 6 to 31, found {v.KindName}", v.Line);
                continue;
            }
            int index = (int)v.Number;
            if (kv.Key.Length == 0) { errors.Add(FileName, "", field, "a layer needs a name", v.Line); continue; }
            int existing = probe.NameToLayer(kv.Key);
            if (existing >= 0) { errors.Add(FileName, "", field, $"the name '{kv.Key}' is already layer {existing}", v.Line); continue; }
            // The probe is asked only about names, so a number used twice is looked for in the
            // accepted entries.
            var clash = into.FindIndex(x => x.Value == index);
            if (clash >= 0) { errors.Add(FileName, "", field, $"layer {index} is already '{into[clash].Key}'", v.Line); continue; }
            // Recorded only after the checks, so a refused entry does not block a later one with
            // the same name or number.
            probe.Define(index, kv.Key);
            into.Add(new(kv.Key, index));
        }
    }
}
