namespace Candlelit.Engine;

/// <summary>A set of scene objects loaded together. Objects wake only once the scene is loaded.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Runtime Runtime { get; }
    public string Name { get; }

    /// <summary>Index in the build list, or -1 for a scene that is not in it.</summary>
    public int BuildIndex { get; }
    public bool IsLoaded { get; private set; }
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Creates an object in this scene (under <paramref name="parent"/> if given).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name);
        roots.Add(o);
        if (parent != null) o.Transform.SetParent(parent, false);
        else o.RefreshActiveInHierarchy();
        return o;
    }

    internal void AttachRoot(SceneObject o) => roots.Add(o);
    internal void DetachRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    /// <summary>Wakes every object: Awake and OnEnable in hierarchy order.</summary>
    internal void Activate()
    {
        if (IsLoaded) return;
        IsLoaded = true;
        var snapshot = roots.ToArray();
        foreach (var r in snapshot) r.RefreshActiveInHierarchy();
    }

    internal void Unload()
    {
        var snapshot = roots.ToArray();
        foreach (var r in snapshot) Runtime.DestroyImmediate(r);
        roots.Clear();
        IsLoaded = false;
    }

    /// <summary>Visits every object depth-first in scene order.</summary>
    public void ForEachObject(Action<SceneObject> visit, bool includeInactive = true)
    {
        foreach (var r in roots) Visit(r.Transform, visit, includeInactive);
    }

    private static void Visit(Transform t, Action<SceneObject> visit, bool includeInactive)
    {
        if (!includeInactive && !t.GameObject.ActiveInHierarchy) return;
        visit(t.GameObject);
        foreach (var c in t.children) Visit(c, visit, includeInactive);
    }

    /// <summary>The first component of type T on an active object, in scene order.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            var found = r.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var r in roots) r.GetComponentsInChildren(results, includeInactive);
    }

    public SceneObject? FindWithTag(string tag)
    {
        SceneObject? found = null;
        foreach (var r in roots) { found = FindTag(r.Transform, tag); if (found != null) break; }
        return found;
    }

    /// <summary>Adds every active object with the tag, in scene order.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        foreach (var r in roots) CollectTag(r.Transform, tag, results);
    }

    private static void CollectTag(Transform t, string tag, List<SceneObject> results)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t.GameObject.Tag == tag) results.Add(t.GameObject);
        foreach (var c in t.children) CollectTag(c, tag, results);
    }

    private static SceneObject? FindTag(Transform t, string tag)
    {
        if (!t.GameObject.ActiveInHierarchy) return null;
        if (t.GameObject.Tag == tag) return t.GameObject;
        foreach (var c in t.children) { var f = FindTag(c, tag); if (f != null) return f; }
        return null;
    }

    /// <summary>Finds an object by its path from the root ("Player/Camera"), active or not.</summary>
    public SceneObject? FindByPath(string path)
    {
        int slash = path.IndexOf('/');
        string head = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.Name != head) continue;
            if (slash < 0) return r;
            var t = r.Transform.Find(path[(slash + 1)..]);
            if (t != null) return t.GameObject;
        }
        return null;
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}
