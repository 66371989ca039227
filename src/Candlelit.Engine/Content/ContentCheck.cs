using System.Reflection;

namespace Candlelit.Engine.Content;

/// <summary>
/// Runs every piece of content through the same checks a load would: build.json, every scene
/// (read, checked and built into a scene that is never activated, so nothing wakes), every prefab,
/// and whatever other content kinds have added a checker for.
/// </summary>
public sealed class ContentCheck
{
    private readonly string contentDirectory;
    private readonly Runtime runtime;
    private readonly Assembly[] assemblies;
    private readonly List<Func<string, IEnumerable<ContentError>>> checkers = new();
    private readonly List<Func<Scene, string, IEnumerable<ContentError>>> sceneCheckers = new();

    /// <param name="contentDirectory">The content folder.</param>
    /// <param name="runtime">A runtime set up as the game's would be (asset providers registered), used only for the check.</param>
    /// <param name="assemblies">Assemblies whose component types scenes may name.</param>
    public ContentCheck(string contentDirectory, Runtime runtime, params Assembly[] assemblies)
    {
        this.contentDirectory = contentDirectory;
        this.runtime = runtime;
        this.assemblies = assemblies;
    }

    /// <summary>Adds a check for another kind of content; it gets the content folder and returns its problems.</summary>
    public void AddChecker(Func<string, IEnumerable<ContentError>> checker) => checkers.Add(checker);

    /// <summary>Adds a check of a built scene or prefab (before it is discarded), e.g. that button wiring names real operations.</summary>
    public void AddSceneChecker(Func<Scene, string, IEnumerable<ContentError>> checker) => sceneCheckers.Add(checker);

    /// <summary>Every problem found; empty when all content is sound.</summary>
    public IReadOnlyList<ContentError> Run()
    {
        var errors = new ErrorList();
        BuildConfig? config = null;
        try
        {
            config = BuildConfig.Load(Path.Combine(contentDirectory, BuildConfig.FileName));
            config.ApplyTo(runtime);
        }
        catch (ContentException e) { errors.AddRange(e.Errors); }
        catch (ArgumentException e) { errors.Add(BuildConfig.FileName, "", "layers", e.Message); }
        // Without the build's layers and tags every scene would fail on each of them: one line says it.
        if (config == null) return errors.Items;

        var loader = new ContentLoader(contentDirectory, runtime, assemblies);
        var files = loader.SceneNames();
        if (config != null)
        {
            foreach (var s in config.AllScenes)
                if (!files.Contains(s)) errors.Add(BuildConfig.FileName, "", "scenes", $"the scene '{s}' has no file scenes/{s}.json");
            foreach (var f in files)
                if (!config.AllScenes.Contains(f)) errors.Add($"scenes/{f}.json", "", "", "the scene is in neither the build list nor the sandbox of build.json");
        }
        foreach (var name in files)
        {
            if (!ContentLoader.IsSafeName(name)) { errors.Add($"scenes/{name}.json", "", "", "the file name is not a scene name (letters, digits, '_' and '-')"); continue; }
            Try(errors, () => BuildAndDiscard(loader.PlanScene(name), name, $"scenes/{name}.json", errors));
        }
        foreach (var name in loader.PrefabNames())
        {
            if (!ContentLoader.IsSafeName(name)) { errors.Add($"prefabs/{name}.json", "", "", "the file name is not a prefab name (letters, digits, '_' and '-')"); continue; }
            Try(errors, () => BuildAndDiscard(loader.PlanPrefab(name), name, $"prefabs/{name}.json", errors));
        }
        foreach (var check in checkers)
        {
            try { errors.AddRange(check(contentDirectory)); }
            catch (Exception e) { errors.Add("", "", "", $"a content checker failed: {e.GetType().Name}: {e.Message}"); }
        }
        return errors.Items;
    }

    private static void Try(ErrorList errors, Action check)
    {
        try { check(); }
        catch (ContentException e) { errors.AddRange(e.Errors); }
    }

    private void BuildAndDiscard(ScenePlan plan, string name, string file, ErrorList errors)
    {
        // Never activated, so no handler runs and no system sees these objects.
        var scene = new Scene(runtime, "check:" + name, -1);
        try
        {
            var build = new PlannedBuild(plan, int.MaxValue, null);
            while (!build.Step(scene)) { }
            foreach (var check in sceneCheckers) errors.AddRange(check(scene, file));
        }
        finally { scene.Unload(); }
    }
}
