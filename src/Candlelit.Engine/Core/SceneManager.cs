namespace Candlelit.Engine;

/// <summary>Builds a scene's objects in steps, so a background load can spread the work over frames.</summary>
public interface ISceneBuild
{
    /// <summary>Builds some more of the scene; returns true when all of it is built.</summary>
    bool Step(Scene target);

    /// <summary>How much is built, 0 to 1.</summary>
    float Fraction { get; }
}

/// <summary>Where scenes come from: content files, or code in tests.</summary>
public interface ISceneSource
{
    /// <summary>Starts building the named scene. Throws with a clear message when it cannot be read.</summary>
    ISceneBuild Begin(string sceneName);

    /// <summary>
    /// True when <see cref="Begin"/> only reads and checks (it touches no scene object), so a
    /// background load may call it on a worker thread.
    /// </summary>
    bool BeginsOffThread => false;
}

/// <summary>A background scene load. Progress climbs to 0.9 while building, then waits for activation.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex, string name) { BuildIndex = buildIndex; SceneName = name; }

    public int BuildIndex { get; }
    public string SceneName { get; }

    /// <summary>0 to 0.9 while building; 0.9 while held; 1 when done.</summary>
    public float Progress { get; internal set; }

    /// <summary>While false the built scene waits at 0.9.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }
    public bool Failed { get; internal set; }

    internal ISceneBuild? Build;
    internal Task<ISceneBuild>? Reading;
    internal float readShare;
    internal Scene? Target;
    internal bool Built;
    internal bool Prepared;
}

/// <summary>The build list, the active scene, objects that survive loads, and loading at once or in the background.</summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly List<string> buildList = new();
    private int pendingIndex = -1;
    private SceneLoadOperation? background;
    private bool? deterministic;
    private readonly System.Diagnostics.Stopwatch buildClock = new();

    /// <summary>Share of a background load's progress that reading the scene's files takes, when they are read on a worker.</summary>
    private const float ReadShare = 0.2f;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        Persistent = new Scene(runtime, "DontDestroyOnLoad", -1);
        Persistent.Activate();
        ActiveScene = new Scene(runtime, "empty", -1);
        ActiveScene.Activate();
    }

    public ISceneSource? Source { get; set; }
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects marked to survive scene loads.</summary>
    public Scene Persistent { get; }
    public IReadOnlyList<string> BuildList => buildList;

    /// <summary>The background load in progress, if any (loading screens show it).</summary>
    public SceneLoadOperation? BackgroundLoad => background;

    /// <summary>
    /// Whether work handed to worker threads during a load (reading a scene, baking navigation) is
    /// waited for in the frame that asked for it, and a background load builds a fixed amount per
    /// frame: then a run takes the same frames every time. True headless and in tests; in the
    /// window (unless set) the work runs alongside the frames and each frame builds for
    /// <see cref="BuildBudgetMilliseconds"/>.
    /// </summary>
    public bool DeterministicLoading
    {
        get => deterministic ?? !runtime.HasWindow;
        set => deterministic = value;
    }

    /// <summary>How long a frame may spend building a background load in the window (at least one step is made).</summary>
    public double BuildBudgetMilliseconds { get; set; } = 4;

    /// <summary>
    /// Work that must be finished before a background load's built scene may switch in (the window's
    /// renderer readies what the scene will draw, behind the loading screen). Each is called once a
    /// frame with the built, not yet active scene until it answers true; the load holds just under
    /// 0.9 meanwhile. Headless nothing is added, so a run's frames do not depend on it.
    /// </summary>
    public List<Func<Scene, bool>> Preparations { get; } = new();

    /// <summary>Raised after a scene has been activated (its objects are awake).</summary>
    public event Action<Scene>? SceneLoaded;

    public void SetBuildList(IEnumerable<string> names) { buildList.Clear(); buildList.AddRange(names); }

    public int IndexOf(string name) => buildList.IndexOf(name);

    /// <summary>Makes a new empty scene the active one at once (tests and code-built worlds).</summary>
    public Scene CreateScene(string name, int buildIndex = -1)
    {
        var s = new Scene(runtime, name, buildIndex);
        Switch(s);
        return s;
    }

    /// <summary>Moves a root object (and its children) into the scene that survives loads.</summary>
    public void MarkPersistent(SceneObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        if (root.Scene == Persistent) return;
        root.Scene.DetachRoot(root);
        root.MoveToScene(Persistent);
        Persistent.AttachRoot(root);
    }

    /// <summary>
    /// Loads a scene by build index at the end of this frame. An index not in the list logs an error
    /// and changes nothing. In the window (loads not deterministic) it loads in the background
    /// instead and switches as soon as the scene is built and prepared: a load at once would
    /// freeze the frame it is read and built in. The scene of a load already under way wins.
    /// </summary>
    public void LoadScene(int buildIndex)
    {
        if (!CheckIndex(buildIndex)) return;
        if (!DeterministicLoading && Source is { BeginsOffThread: true })
        {
            if (background is { IsDone: false } running)
            {
                if (running.BuildIndex == buildIndex) running.AllowSceneActivation = true;
                return;
            }
            LoadSceneAsync(buildIndex);
            return;
        }
        pendingIndex = buildIndex;
    }

    public void LoadScene(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { runtime.Log.Error($"Scene '{name}' is not in the build list."); return; }
        LoadScene(i);
    }

    /// <summary>Starts a background load; null (and an error line) for an index not in the list.</summary>
    public SceneLoadOperation? LoadSceneAsync(int buildIndex)
    {
        if (!CheckIndex(buildIndex)) return null;
        if (background != null && !background.IsDone)
        {
            runtime.Log.Warning($"A background load of '{background.SceneName}' is already running.");
            return background;
        }
        var op = new SceneLoadOperation(buildIndex, buildList[buildIndex]);
        try
        {
            op.Target = new Scene(runtime, op.SceneName, buildIndex);
            var source = RequireSource();
            if (source.BeginsOffThread)
            {
                // Reading and checking the files touches no scene object: a worker does it while frames go on.
                string name = op.SceneName;
                // Its own thread, not the pool's: a busy pool must not hold the load up.
                op.Reading = Task.Factory.StartNew(() => source.Begin(name), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            }
            else op.Build = source.Begin(op.SceneName);
        }
        catch (Exception e)
        {
            runtime.Log.Error($"Cannot load scene '{op.SceneName}': {e.Message}");
            op.Failed = true; op.IsDone = true;
            return op;
        }
        background = op;
        return op;
    }

    private bool CheckIndex(int buildIndex)
    {
        if (buildIndex >= 0 && buildIndex < buildList.Count) return true;
        runtime.Log.Error($"Scene with build index {buildIndex} is not in the build list ({buildList.Count} scenes).");
        return false;
    }

    private ISceneSource RequireSource() =>
        Source ?? throw new InvalidOperationException("No scene source is set.");

    /// <summary>Builds a whole scene at once and activates it now (used by the host at launch).</summary>
    public bool LoadNow(int buildIndex)
    {
        if (!CheckIndex(buildIndex)) return false;
        var s = BuildAll(buildIndex);
        if (s == null) return false;
        Switch(s);
        return true;
    }

    /// <summary>
    /// Builds a scene by name and activates it now: a build-list scene gets its index, any other
    /// scene the source knows (a sandbox room) gets -1.
    /// </summary>
    public bool LoadNow(string name)
    {
        var s = BuildAll(name, IndexOf(name));
        if (s == null) return false;
        Switch(s);
        return true;
    }

    private Scene? BuildAll(int buildIndex) => BuildAll(buildList[buildIndex], buildIndex);

    private Scene? BuildAll(string name, int buildIndex)
    {
        var s = new Scene(runtime, name, buildIndex);
        try
        {
            var build = RequireSource().Begin(name);
            while (!build.Step(s)) { }
            return s;
        }
        catch (Exception e)
        {
            runtime.Log.Error($"Cannot load scene '{name}': {e.Message}");
            return null;
        }
    }

    /// <summary>Frame stage 7: advance the background load and apply a pending switch.</summary>
    internal void EndOfFrame()
    {
        if (background is { IsDone: false } op)
        {
            if (op.Reading != null) FinishReading(op);
            else if (!op.Built)
            {
                try
                {
                    BuildSome(op);
                }
                catch (Exception e)
                {
                    runtime.Log.Error($"Cannot load scene '{op.SceneName}': {e.Message}");
                    op.Failed = true; op.IsDone = true; background = null;
                }
            }
            else if (!op.Prepared) Prepare(op);
            else if (op.AllowSceneActivation)
            {
                background = null;
                Switch(op.Target!);
                op.Progress = 1f;
                op.IsDone = true;
                return;
            }
        }
        if (pendingIndex >= 0)
        {
            int index = pendingIndex;
            pendingIndex = -1;
            var s = BuildAll(index);
            if (s != null) Switch(s);
        }
    }

    /// <summary>Takes the worker's read when it is ready (headless: waits for it), or reports its failure.</summary>
    private void FinishReading(SceneLoadOperation op)
    {
        var reading = op.Reading!;
        if (!reading.IsCompleted && !DeterministicLoading) return;
        op.Reading = null;
        try
        {
            op.Build = reading.GetAwaiter().GetResult();
            op.Progress = 0.9f * ReadShare;
            op.readShare = ReadShare;
        }
        catch (Exception e)
        {
            runtime.Log.Error($"Cannot load scene '{op.SceneName}': {e.Message}");
            op.Failed = true; op.IsDone = true; background = null;
        }
    }

    /// <summary>One build step headless; in the window, steps until this frame's budget is spent.</summary>
    private void BuildSome(SceneLoadOperation op)
    {
        var build = op.Build!;
        bool budgeted = !DeterministicLoading;
        buildClock.Restart();
        do op.Built = build.Step(op.Target!);
        while (!op.Built && budgeted && buildClock.Elapsed.TotalMilliseconds < BuildBudgetMilliseconds);
        // Built, prepared and waiting reads exactly 0.9: loading routines compare against it.
        if (!op.Built) op.Progress = 0.9f * (op.readShare + (1f - op.readShare) * MathX.Clamp01(build.Fraction));
        else if (Preparations.Count == 0) { op.Prepared = true; op.Progress = 0.9f; }
        else op.Progress = 0.895f; // ready once prepared
    }

    private void Prepare(SceneLoadOperation op)
    {
        bool all = true;
        for (int i = 0; i < Preparations.Count; i++)
        {
            // A preparation that fails counts as done: the scene then switches in unprepared, not never.
            try { all &= Preparations[i](op.Target!); }
            catch (Exception e) { runtime.Log.Error($"Preparing scene '{op.SceneName}' failed: {e.Message}"); }
        }
        if (!all) return;
        op.Prepared = true;
        op.Progress = 0.9f;
    }

    private void Switch(Scene next)
    {
        var old = ActiveScene;
        ActiveScene = next;
        old.Unload();
        runtime.Time.MarkSceneLoad();
        next.Activate();
        SceneLoaded?.Invoke(next);
    }
}
