using System.Text;

namespace Candlelit.Engine;

/// <summary>An entity of a scene: name, tag, layer, active flag, transform and components.</summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;
    internal bool destroyed;
    // Held inactive while a copy is being assembled, so nothing wakes half-built.
    internal bool suspended;
    // Components here that handle trigger enters or exits: the physics tracks only the overlaps someone hears.
    internal int triggerListeners;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    private int layer;

    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            Interlocked.Increment(ref layerChanges);
        }
    }

    // Grows whenever a component that hears triggers comes or goes anywhere: the physics keeps its list of listening volumes until it does.
    private static int listenerChanges;
    internal static int ListenerChanges => Volatile.Read(ref listenerChanges);
    internal static void ListenersChanged() => Interlocked.Increment(ref listenerChanges);

    // Grows with every layer change anywhere: the physics keeps its volumes' layers until it does.
    private static int layerChanges;
    internal static int LayerChanges => Volatile.Read(ref layerChanges);
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public Runtime Runtime => Scene.Runtime;
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool IsDestroyed => destroyed;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>The names from the root down, joined with '/'.</summary>
    public string Path
    {
        get
        {
            var t = Transform;
            if (t.Parent == null) return Name;
            var sb = new StringBuilder(Name);
            // Builds from the leaf upward by inserting at the front: for C under B under A, "C"
            // becomes "B/C", then "A/B/C".
            for (var p = t.Parent; p != null; p = p.Parent) sb.Insert(0, '/').Insert(0, p.GameObject.Name);
            return sb.ToString();
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component instance; it wakes at once if the object is active in a loaded scene.</summary>
    public Component AddComponent(Component c)
    {
        if (c.GameObject != null) throw new InvalidOperationException("Component already belongs to an object.");
        if (destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed '{Path}'.");
        c.GameObject = this;
        c.handlers = Scene.Runtime.Lifecycle.HandlersOf(c.GetType());
        components.Add(c);
        if (c.handlers.HearsTriggers) { triggerListeners++; ListenersChanged(); }
        if (activeInHierarchy) Scene.Runtime.Lifecycle.Activate(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class { var l = new List<T>(); GetComponents(l); return l; }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree, since no descendant can be
        // active below it. Otherwise the order is depth first, the object itself before its
        // children.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.children) child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// Starts at this object and climbs to the root; inactive ancestors are searched too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Activates or deactivates the object; handlers of the affected subtree run at once.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Sets only the switch and runs no handlers; activeInHierarchy keeps its old value until the
    /// next refresh.
    /// </summary>
    internal void SetActiveSilently(bool value) => activeSelf = value;

    internal void RefreshActiveInHierarchy()
    {
        var p = Transform.Parent;
        // Reads the parent's cached flag, so the parent must be refreshed first. A child switched
        // on under an inactive parent gives false.
        bool now = activeSelf && !destroyed && !suspended && Scene.IsLoaded && (p == null || p.GameObject.activeInHierarchy);
        // An unchanged result also ends the descent, because the children depend on this object
        // only through this flag.
        if (now == activeInHierarchy) return;
        // Stored before any handler runs, so code called from one sees the new state. The
        // activation loop rechecks it because a handler may switch the object off midway.
        activeInHierarchy = now;
        var life = Scene.Runtime.Lifecycle;
        if (now)
        {
            // Snapshot: an Awake may add components or children.
            for (int i = 0; i < components.Count; i++) if (activeInHierarchy) life.Activate(components[i]);
        }
        else
        {
            for (int i = 0; i < components.Count; i++) life.Deactivate(components[i]);
            Scene.Runtime.Routines.StopObject(this);
        }
        // Children come last, once this object's flag is final for them to read.
        for (int i = 0; i < Transform.children.Count; i++) Transform.children[i].GameObject.RefreshActiveInHierarchy();
    }

    internal void MoveToScene(Scene target)
    {
        // Stopping here relies on a subtree sharing its root's scene. Only the Scene references
        // change; the active state waits for a refresh.
        if (Scene == target) return;
        Scene = target;
        foreach (var c in Transform.children) c.GameObject.MoveToScene(target);
    }

    public override string ToString() => Path;
}
