namespace Candlelit.Engine;

/// <summary>
/// An engine service that takes part in the frame (physics, input, navigation, animation,
/// audio). Each hook is called at its fixed stage; see <see cref="Runtime.Tick"/>.
/// </summary>
public abstract class EngineSystem
{
    public Runtime Runtime { get; internal set; } = null!;

    /// <summary>Stage 1: sample devices, update input.</summary>
    public virtual void EarlyUpdate() { }

    /// <summary>Stage 2, once per fixed step: physics and triggers.</summary>
    public virtual void FixedStep(float dt) { }

    /// <summary>Stage 5: navigation agents, animation controllers.</summary>
    public virtual void LateUpdate(float dt) { }

    /// <summary>Stage 6: hand positions to sound and drawing.</summary>
    public virtual void Present() { }

    /// <summary>Stage 7, after destroyed objects are removed and before a scene switch.</summary>
    public virtual void EndOfFrame() { }
}

/// <summary>
/// One instance of the engine: clock, log, random numbers, layers, scenes, stored settings,
/// systems, and the frame loop. Hosts (window, headless, tests) own it and call <see cref="Tick"/>.
/// </summary>
public sealed class Runtime
{
    private readonly List<EngineSystem> systems = new();

    /// <summary>The systems in frame order (the code warm-up starts from them as from a scene's components).</summary>
    internal IReadOnlyList<EngineSystem> Systems => systems;
    private readonly Dictionary<Type, object> services = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private float fixedAccumulator;
    private readonly List<object> holders = new();

    public Runtime(int seed = 0, StoredSettings? settings = null)
    {
        Time = new GameTime();
        Log = new Log(() => Time.FrameCount);
        Random = new GameRandom(seed);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Settings = settings ?? StoredSettings.InMemory(Log);
        Preferences = Preferences.InMemory(Log);
    }

    public GameTime Time { get; }
    public Log Log { get; }
    public GameRandom Random { get; }
    public Layers Layers { get; } = new();
    public Screen Screen { get; } = new();
    public AssetLibrary Assets { get; } = new();

    /// <summary>The overlay the UI builds each frame for the window host to draw.</summary>
    public UiDrawList Overlay { get; } = new();
    public SceneManager Scenes { get; }
    public StoredSettings Settings { get; set; }

    /// <summary>The desktop player's own choices (volumes, window, look, captions, controls), beside the settings file.</summary>
    public Preferences Preferences { get; set; }
    public Lifecycle Lifecycle { get; }
    public RoutineRunner Routines { get; }

    /// <summary>Set by <see cref="Quit"/>: the host ends the run after this frame, as if the window were closed.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the run (the desktop menu's Quit); what is stored was written as it changed.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>True in the window host; false headless and in tests.</summary>
    public bool HasWindow { get; set; }

    /// <summary>The scene new objects go to when none is named.</summary>
    public Scene ActiveScene => Scenes.ActiveScene;

    // ---- systems and services ----

    /// <summary>Adds a system; systems run their stage hooks in the order they were added.</summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Runtime = this;
        systems.Add(system);
        services[typeof(T)] = system;
        return system;
    }

    public void AddService<T>(T service) where T : class => services[typeof(T)] = service;

    public T? GetService<T>() where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        foreach (var v in services.Values) if (v is T t) return t;
        return null;
    }

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"The engine has no {typeof(T).Name}.");

    // ---- objects ----

    public SceneObject CreateObject(string name, Transform? parent = null) =>
        (parent?.GameObject.Scene ?? ActiveScene).CreateObject(name, parent);

    /// <summary>Marks an object (and its children) for destruction at the end of the frame; it gets no further handlers.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        MarkDestroyed(obj);
        destroyQueue.Add(obj);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.destroyed) return;
        c.destroyed = true;
        componentDestroyQueue.Add(c);
    }

    private static void MarkDestroyed(SceneObject o)
    {
        o.destroyed = true;
        foreach (var c in o.components) c.destroyed = true;
        foreach (var ch in o.Transform.children) MarkDestroyed(ch.GameObject);
    }

    internal void DestroyImmediate(SceneObject o)
    {
        MarkDestroyed(o);
        TearDown(o);
        var t = o.Transform;
        if (t.Parent != null) t.Parent.RemoveChild(t);
        else o.Scene.DetachRoot(o);
    }

    private void TearDown(SceneObject o)
    {
        var kids = o.Transform.children;
        for (int i = kids.Count - 1; i >= 0; i--) TearDown(kids[i].GameObject);
        foreach (var c in o.components) Lifecycle.Teardown(c);
        Routines.StopObject(o);
    }

    /// <summary>Copies a template object with its components, settings and children; references inside the template point at the copies.</summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        ObjectCopier.Copy(template, parent, parent?.GameObject.Scene ?? ActiveScene);

    public SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => ObjectCopier.Copy(template, parent, parent?.GameObject.Scene ?? ActiveScene, position, rotation);

    // ---- finds (active scene first, then the objects that survive loads) ----

    public T? FindFirst<T>(bool includeInactive = false) where T : class =>
        ActiveScene.FindFirst<T>(includeInactive) ?? Scenes.Persistent.FindFirst<T>(includeInactive);

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        ActiveScene.FindAll(l, includeInactive);
        Scenes.Persistent.FindAll(l, includeInactive);
        return l;
    }

    public SceneObject? FindWithTag(string tag) => ActiveScene.FindWithTag(tag) ?? Scenes.Persistent.FindWithTag(tag);

    /// <summary>Every active object with the tag, in the active scene and among those that survive loads.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        ActiveScene.FindAllWithTag(tag, results);
        Scenes.Persistent.FindAllWithTag(tag, results);
    }

    public SceneObject? Find(string path) => ActiveScene.FindByPath(path) ?? Scenes.Persistent.FindByPath(path);

    // ---- holding the game ----

    /// <summary>
    /// Holds the game still, as an app stands behind a full-screen advert, until every holder lets
    /// go: from the next frame on no game time passes, and no physics step, update, routine,
    /// navigation, animation or particle runs. Devices, the UI and what is drawn go on.
    /// </summary>
    public void Hold(object by) { if (!holders.Contains(by)) holders.Add(by); }

    public void Release(object by) => holders.Remove(by);

    /// <summary>Whether anything holds the game now.</summary>
    public bool IsHeld => holders.Count > 0;

    // ---- the frame ----

    /// <summary>
    /// Runs one frame of <paramref name="dt"/> seconds: 1 input; 2 fixed steps (physics, triggers);
    /// 3 Start then Update; 4 routines; 5 navigation and animation; 6 present; 7 destroy and scene switch.
    /// </summary>
    public void Tick(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        bool held = IsHeld;
        Time.BeginFrame(dt, held);
        Overlay.Clear();

        for (int i = 0; i < systems.Count; i++) Run(systems[i], static (s, _) => s.EarlyUpdate(), 0);

        // A held frame keeps stages 1, 6 and 7 only: input and UI, drawing and sound, the end of frame.
        if (!held) GameStages(dt);

        for (int i = 0; i < systems.Count; i++) Run(systems[i], static (s, _) => s.Present(), 0);

        FlushDestroyed();
        Lifecycle.Compact();
        for (int i = 0; i < systems.Count; i++) Run(systems[i], static (s, _) => s.EndOfFrame(), 0);
        Scenes.EndOfFrame();
        // A failed background write of the settings is told on the game's log, in the frame it is known.
        Settings.DeliverWarnings();
        Preferences.DeliverWarnings();
    }

    private void GameStages(float dt)
    {
        fixedAccumulator += dt;
        float step = Time.FixedDeltaTime;
        // Bounded so a long stall cannot spiral into ever more steps.
        int steps = 0;
        while (fixedAccumulator + 1e-6f >= step && steps < 10)
        {
            fixedAccumulator -= step;
            steps++;
            for (int i = 0; i < systems.Count; i++) Run(systems[i], static (s, d) => s.FixedStep(d), step);
        }
        if (steps == 10) fixedAccumulator = 0;

        Lifecycle.RunStartsAndUpdates();
        Routines.Resume();

        for (int i = 0; i < systems.Count; i++) Run(systems[i], static (s, d) => s.LateUpdate(d), dt);
    }

    private void Run(EngineSystem s, Action<EngineSystem, float> call, float arg)
    {
        try { call(s, arg); }
        catch (Exception e) { Log.Error($"{e.GetType().Name} in {s.GetType().Name}: {e.Message}"); }
    }

    private void FlushDestroyed()
    {
        for (int i = 0; i < componentDestroyQueue.Count; i++)
        {
            var c = componentDestroyQueue[i];
            Lifecycle.Teardown(c);
            if (c.GameObject.components.Remove(c) && c.handlers.HearsTriggers) { c.GameObject.triggerListeners--; SceneObject.ListenersChanged(); }
        }
        componentDestroyQueue.Clear();
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            // Teardown is idempotent, so a child queued beside its parent is handled either way round.
            DestroyImmediate(destroyQueue[i]);
        }
        destroyQueue.Clear();
    }

    // ---- test helpers ----

    /// <summary>Steps <paramref name="n"/> frames of <paramref name="dt"/> seconds.</summary>
    public void StepFrames(int n, float dt = 1f / 60f) { for (int i = 0; i < n; i++) Tick(dt); }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of frame time have passed (held frames count: a held game would never get there).</summary>
    public void StepSeconds(float seconds, float dt = 1f / 60f)
    {
        double end = Time.RealTime + seconds - 1e-6;
        while (Time.RealTime < end) Tick(dt);
    }

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Tick(dt);
        }
        return condition();
    }
}
