using System.Reflection;

namespace Candlelit.Engine.Content;

/// <summary>
/// Loads scenes and prefabs from a content folder (scenes/NAME.json, prefabs/NAME.json).
/// <see cref="Begin"/> reads and checks the whole file first, so every error shows before anything is
/// built; the returned build then makes objects in chunks (file order, components in listed order),
/// fills references once all objects exist, and leaves waking to the scene's activation.
/// </summary>
public sealed class ContentLoader : ISceneSource
{
    private readonly Runtime runtime;

    /// <param name="contentDirectory">The folder holding build.json, scenes/ and prefabs/.</param>
    /// <param name="runtime">Supplies layers, assets and (through a <see cref="BuildConfig"/> service) the allowed tags.</param>
    /// <param name="assemblies">Assemblies whose component types scenes may name, besides the engine's.</param>
    public ContentLoader(string contentDirectory, Runtime runtime, params Assembly[] assemblies)
    {
        ContentDirectory = Path.GetFullPath(contentDirectory);
        this.runtime = runtime;
        Types = new ComponentTypes(assemblies);
    }

    /// <summary>Reads build.json from the folder, applies it to the runtime, and makes a loader the runtime's scene source.</summary>
    public static ContentLoader Install(Runtime runtime, string contentDirectory, params Assembly[] assemblies)
    {
        BuildConfig.Load(Path.Combine(contentDirectory, BuildConfig.FileName)).ApplyTo(runtime);
        var loader = new ContentLoader(contentDirectory, runtime, assemblies);
        runtime.Scenes.Source = loader;
        return loader;
    }

    public string ContentDirectory { get; }
    public ComponentTypes Types { get; }

    /// <summary>Objects made per build step; a background load spreads a scene over frames by this much.</summary>
    public int ChunkSize { get; set; } = 64;

    /// <summary>Names of scenes and prefabs become file names, so only plain names are accepted.</summary>
    public static bool IsSafeName(string name)
    {
        if (name.Length == 0 || name.Length > 64) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }

    internal string SceneFile(string name) => $"scenes/{name}.json";
    internal string PrefabFile(string name) => $"prefabs/{name}.json";
    internal string PrefabPath(string name) => Path.Combine(ContentDirectory, "prefabs", name + ".json");
    internal string ScenePath(string name) => Path.Combine(ContentDirectory, "scenes", name + ".json");

    /// <summary>Scene names that have a file, sorted.</summary>
    public IReadOnlyList<string> SceneNames() => NamesIn("scenes");

    /// <summary>Prefab names that have a file, sorted.</summary>
    public IReadOnlyList<string> PrefabNames() => NamesIn("prefabs");

    private List<string> NamesIn(string folder)
    {
        var dir = Path.Combine(ContentDirectory, folder);
        if (!Directory.Exists(dir)) return new List<string>();
        var names = Directory.GetFiles(dir, "*.json").Select(Path.GetFileNameWithoutExtension).Select(n => n!).ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Reads and checks the named scene; throws <see cref="ContentException"/> listing every problem.</summary>
    public ISceneBuild Begin(string sceneName) => new PlannedBuild(PlanScene(sceneName), ChunkSize, null);

    /// <summary>Planning reads files and the runtime's layers, tags and assets only, so a worker may do it.</summary>
    public bool BeginsOffThread => true;

    internal ScenePlan PlanScene(string sceneName)
    {
        if (!IsSafeName(sceneName))
            throw new ContentException(new ContentError("scenes", "", "", $"'{sceneName}' is not a scene name (letters, digits, '_' and '-')"));
        string file = SceneFile(sceneName);
        string path = ScenePath(sceneName);
        if (!File.Exists(path)) throw new ContentException(new ContentError(file, "", "", $"there is no scene '{sceneName}'"));
        var errors = new ErrorList();
        var root = JsonTree.Parse(File.ReadAllBytes(path), file, errors);
        var plan = new Planner(this, runtime, errors).PlanScene(sceneName, file, root);
        errors.ThrowIfAny();
        return plan;
    }

    internal ScenePlan PlanPrefab(string prefabName)
    {
        if (!IsSafeName(prefabName))
            throw new ContentException(new ContentError("prefabs", "", "", $"'{prefabName}' is not a prefab name (letters, digits, '_' and '-')"));
        var errors = new ErrorList();
        var plan = new Planner(this, runtime, errors).PlanPrefab(prefabName);
        errors.ThrowIfAny();
        return plan;
    }

    /// <summary>
    /// Makes one copy of a prefab now, under <paramref name="parent"/> (or as a root of the active scene).
    /// In a loaded scene it wakes at once, fully built.
    /// </summary>
    public SceneObject InstantiatePrefab(string prefabName, Transform? parent = null)
    {
        var plan = PlanPrefab(prefabName);
        var build = new PlannedBuild(plan, int.MaxValue, parent);
        var scene = parent?.GameObject.Scene ?? runtime.ActiveScene;
        try
        {
            while (!build.Step(scene)) { }
        }
        catch
        {
            // A half-built copy must not stay behind in a live scene.
            foreach (var r in build.Roots) runtime.DestroyImmediate(r);
            throw;
        }
        return build.Roots[0];
    }

    /// <summary>Checks the named scene without building it; an empty list means it would load.</summary>
    public IReadOnlyList<ContentError> Validate(string sceneName)
    {
        try { PlanScene(sceneName); return Array.Empty<ContentError>(); }
        catch (ContentException e) { return e.Errors; }
    }
}

/// <summary>Builds a checked plan into a scene in chunks, then fills references and releases the new roots.</summary>
internal sealed class PlannedBuild : ISceneBuild
{
    private readonly ScenePlan plan;
    private readonly int chunk;
    private readonly Transform? parent;
    private readonly BuildState state = new();
    private readonly List<(Component Target, Assignment Assignment)> deferred = new();
    private int next;
    private bool done;

    public PlannedBuild(ScenePlan plan, int chunk, Transform? parent)
    {
        this.plan = plan;
        this.chunk = Math.Max(1, chunk);
        this.parent = parent;
        state.Objects = new SceneObject[plan.Nodes.Count];
        state.Components = new Component[plan.Nodes.Count][];
    }

    public List<SceneObject> Roots { get; } = new();

    public float Fraction => done ? 1f : (float)next / (plan.Nodes.Count + 1);

    public bool Step(Scene target)
    {
        if (done) return true;
        var errors = new ErrorList();
        if (next < plan.Nodes.Count)
        {
            int end = (int)Math.Min((long)next + chunk, plan.Nodes.Count);
            for (; next < end; next++) Create(target, next, errors);
            errors.ThrowIfAny();
            if (next < plan.Nodes.Count || chunk != int.MaxValue) return false;
        }
        foreach (var (c, a) in deferred) Assign(c, a, errors);
        deferred.Clear();
        // What --check calls absurd (a position 3e38 away, a zero scale, a negative size) never wakes.
        errors.AddRange(GeometryCheck.AbsurdShapes(Roots, plan.File));
        errors.ThrowIfAny();
        // Held back while half-built; now the whole tree may wake (at once if the scene is live).
        foreach (var r in Roots) { r.suspended = false; r.RefreshActiveInHierarchy(); }
        done = true;
        return true;
    }

    private void Create(Scene scene, int index, ErrorList errors)
    {
        var n = plan.Nodes[index];
        SceneObject o;
        if (n.Parent >= 0) o = scene.CreateObject(n.Name, state.Objects[n.Parent].Transform);
        else
        {
            o = new SceneObject(scene, n.Name) { suspended = true };
            if (parent != null) o.Transform.SetParent(parent, false);
            else scene.AttachRoot(o);
            Roots.Add(o);
        }
        state.Objects[index] = o;
        o.Tag = n.Tag;
        o.Layer = n.Layer;
        o.SetActiveSilently(n.Active);
        var t = o.Transform;
        t.LocalPosition = n.Position;
        t.LocalRotation = n.Rotation;
        t.LocalScale = n.Scale;

        var comps = new Component[n.Components.Count];
        state.Components[index] = comps;
        for (int i = 0; i < comps.Length; i++)
        {
            var pc = n.Components[i];
            Component c;
            try { c = (Component)Activator.CreateInstance(pc.Type)!; }
            catch (Exception e)
            {
                errors.Add(n.File, plan.PathOf(index), pc.Type.Name, $"could not be made: {Inner(e).Message}", n.Line);
                continue;
            }
            if (pc.Enabled is bool on && c is Behaviour b) b.SetEnabledSilently(on);
            o.AddComponent(c);
            comps[i] = c;
            foreach (var a in pc.Assignments)
            {
                if (a.Value.HasRefs) deferred.Add((c, a));
                else Assign(c, a, errors);
            }
        }
    }

    private void Assign(Component c, Assignment a, ErrorList errors)
    {
        try { a.Member.Set(c, a.Value.Make(state)); }
        catch (Exception e)
        {
            errors.Add(a.File, a.Path, $"{c.GetType().Name}.{a.Member.Name}", $"could not be set: {Inner(e).Message}", a.Line);
        }
    }

    private static Exception Inner(Exception e) => e is TargetInvocationException { InnerException: { } i } ? i : e;
}
