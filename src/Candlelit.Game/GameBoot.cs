using Candlelit.Engine;
using Candlelit.Engine.Content;
using Candlelit.Engine.Input;

namespace Candlelit.Game;

/// <summary>How to set up a game runtime; the executable fills it from the command line, tests by hand.</summary>
public sealed class BootOptions
{
    /// <summary>The content folder copied beside the game.</summary>
    public string ContentDir { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");
    public int Seed { get; init; }

    /// <summary>Stored settings file; null for the user's config folder. Use <see cref="InMemorySettings"/> in tests.</summary>
    public string? SettingsPath { get; init; }
    public bool InMemorySettings { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Touch { get; init; }
    public bool Offline { get; init; }

    /// <summary>Where network reachability comes from; the machine's interfaces when null (tests give a fixed answer).</summary>
    public INetworkReachability? Network { get; init; }

    /// <summary>How the desktop advertising service answers (--ads).</summary>
    public AdsMode Ads { get; init; } = AdsMode.Fill;
    public int? Quality { get; init; }
    public bool HasWindow { get; init; }

    /// <summary>Where what sprite and sound recipes made is kept for the next start; null builds them every time.</summary>
    public RecipeCache? RecipeCache { get; init; } = SharedRecipeCache;

    /// <summary>
    /// The cache of a runtime that names none: none in the game. The tests set one in memory, so
    /// their many runtimes in one run draw and synthesise the assets once.
    /// </summary>
    public static RecipeCache? SharedRecipeCache { get; set; }

    /// <summary>Where sound goes: the device in the window, a recorder in tests; silent when null.</summary>
    public Func<Log, IAudioOutput>? Audio { get; init; }
}

/// <summary>Builds a runtime with every engine system in frame order and the game's content loaded.</summary>
public static class GameBoot
{
    public static Runtime Create(BootOptions o)
    {
        var rt = new Runtime(o.Seed) { HasWindow = o.HasWindow };
        // A bug report's log says which build it came from before anything else.
        rt.Log.Info(GameInfo.LogHeader);
        // A file the player names is theirs: one that is not a settings file is refused, not set aside.
        if (!o.InMemorySettings)
        {
            rt.Settings = o.SettingsPath != null
                ? StoredSettings.Open(o.SettingsPath, rt.Log, SettingsOwner.Player, StoredKeys.All)
                : StoredSettings.Open(StoredSettings.DefaultPath(), rt.Log);
            // A settings folder the game cannot use has had its one warning; the preferences beside it say nothing more.
            rt.Preferences = Preferences.OpenBeside(o.SettingsPath ?? StoredSettings.DefaultPath(), rt.Settings.CanWrite ? rt.Log : new Log());
        }
        rt.Screen.Width = o.Width;
        rt.Screen.Height = o.Height;

        AddSystems(rt, o);
        // Every action gets a gamepad control, and the player's rebound controls go on, over the asset.
        DesktopControls.Install(rt);
        FollowVolumes(rt);
        var input = rt.RequireService<InputSystem>();
        input.InvertLookY = rt.Preferences.InvertLook;
        rt.Preferences.Changed += () => input.InvertLookY = rt.Preferences.InvertLook;
        try
        {
            AddAssets(rt, o.ContentDir, cache: o.RecipeCache);
            AddPlatform(rt, o);
            var loader = ContentLoader.Install(rt, o.ContentDir, GameInfo.Assembly);
            LayOutTouchControls(rt, loader);
        }
        catch (Exception e) when (IsContentFault(e))
        {
            throw new GameContentException($"the game's content is damaged: {e.Message.Trim()} (run candlelit --check for the whole list)", e);
        }
        return rt;
    }

    /// <summary>What the content loaders throw for a file that is not what they read.</summary>
    private static bool IsContentFault(Exception e) =>
        e is ContentException or SoundRecipeException or AnimatorControllerException or InvalidDataException;

    /// <summary>Every engine system, in the order their stage hooks run.</summary>
    private static void AddSystems(Runtime rt, BootOptions o)
    {
        // Input first: every later stage reads this frame's devices.
        var input = InputSystem.Install(rt);
        input.TouchMode = o.Touch;
        // Right after input: advertising callbacks run as the frame begins, before the UI takes clicks.
        rt.AddSystem(new DesktopAdService(o.Ads, creatives: HouseAdverts.All) { WaitForWorker = !o.HasWindow });
        rt.AddSystem(new RenderWorld());
        rt.AddSystem(new PhysicsWorld());
        rt.AddSystem(new NavigationSystem());
        rt.AddSystem(new AudioSystem(o.Audio?.Invoke(rt.Log) ?? new SilentOutput()));
        rt.AddSystem(new AnimationSystem());
        rt.AddSystem(new ParticleSystemWorld());
        rt.AddSystem(new UiSystem());
        UiInputBridge.Install(rt);
    }

    /// <summary>The player's volumes reach the mix at once, on every output (the offline render too).</summary>
    private static void FollowVolumes(Runtime rt)
    {
        var audio = rt.GetService<AudioSystem>();
        if (audio == null) return;
        var p = rt.Preferences;
        void Apply()
        {
            audio.MasterVolume = p.MasterVolume / 100f;
            audio.MusicVolume = p.MusicVolume / 100f;
            audio.EffectsVolume = p.EffectsVolume / 100f;
        }
        Apply();
        p.Changed += Apply;
    }

    private static void AddPlatform(Runtime rt, BootOptions o)
    {
        // An explicit --quality is for this run only; otherwise the stored level applies.
        rt.AddService(o.Quality is int fixedLevel
            ? new Quality(fixedLevel) { Held = true }
            : new Quality(rt.Settings.GetInt(GraphicsSetting.Key, GraphicsSetting.DefaultLevel)));
        rt.AddService(new WebOpener(rt.Log) { Headless = !o.HasWindow });
        // Reading the interfaces takes about 0.2 ms, too long for a frame: a pool thread samples them.
        var reach = new CachedReachability(o.Offline ? new Reachability { Offline = true } : o.Network ?? new Reachability());
        _ = reach.InternetReachability; // the first sample is taken here, so no frame waits for it
        rt.AddService<INetworkReachability>(reach);
        rt.AddService<IAdService>(rt.RequireService<DesktopAdService>());
        rt.RequireService<DesktopAdService>().Reachability = reach;
    }

    /// <summary>The phone's stick and buttons are content: laid out from their prefab once touch mode first turns on, kept across scenes.</summary>
    private static void LayOutTouchControls(Runtime rt, ContentLoader loader)
    {
        var input = rt.RequireService<InputSystem>();
        SceneObject? layout = null;
        void Follow(bool on)
        {
            if (!on || layout != null) return;
            layout = loader.InstantiatePrefab(TouchLayoutPrefab);
            rt.Scenes.MarkPersistent(layout);
        }
        input.TouchModeChanged += Follow;
        Follow(input.TouchMode);
    }

    /// <summary>The prefab of the on-screen controls.</summary>
    public const string TouchLayoutPrefab = "touch_controls";

    /// <summary>Named assets made from content recipes; scenes name them, so they come before any scene.</summary>
    private static void AddAssets(Runtime rt, string contentDir, bool skipBad = false, RecipeCache? cache = null)
    {
        // Sprites and sounds are independent: make both at once, each itself spread over the cores.
        var sprites = new AssetLibrary();
        var drawing = Task.Run(() => SpriteRecipes.LoadAll(Path.Combine(contentDir, "sprites"), sprites, skipBad, cache));
        IReadOnlyList<AudioClip> clips;
        try
        {
            AnimatorControllerLoader.LoadAll(Path.Combine(contentDir, "animation"), rt.Assets, skipBad);
            clips = SoundRecipes.LoadAll(Path.Combine(contentDir, "sounds"), rt.Assets, skipBad, cache);
        }
        catch
        {
            // A bad sprite is reported first, as when they were made in turn.
            drawing.GetAwaiter().GetResult();
            throw;
        }
        drawing.GetAwaiter().GetResult();
        foreach (var a in sprites.All) rt.Assets.Add(a);
        rt.GetService<AudioSystem>()?.Prepare(clips);
    }

    /// <summary>Loads every content file strictly; the list of problems is empty when all is well.</summary>
    public static IReadOnlyList<ContentError> Check(string? contentDir = null)
    {
        contentDir ??= new BootOptions().ContentDir;
        var rt = new Runtime();
        AddSystems(rt, new BootOptions { ContentDir = contentDir });
        // A damaged recipe is listed by its own checker below; the rest is still checked against the good ones.
        try { AddAssets(rt, contentDir, skipBad: true); }
        catch (Exception e) when (IsContentFault(e)) { }
        var check = new ContentCheck(contentDir, rt, GameInfo.Assembly);
        check.AddChecker(dir => Lines("sprites", SpriteRecipes.Check(Path.Combine(dir, "sprites"))));
        check.AddSceneChecker(ButtonWiring);
        check.AddSceneChecker(TouchControls);
        check.AddSceneChecker(RequiredReferences.Check);
        check.AddSceneChecker(LockedDoorCheck.Check);
        check.AddSceneChecker(GeometryCheck.CoplanarFaces);
        check.AddSceneChecker(GeometryCheck.AbsurdShapes);
        check.AddSceneChecker(AnimationEventCheck.Check);
        check.AddSceneChecker((scene, file) => GeometryCheck.BuriedBodies(scene, file, rt.Layers.NameToLayer("Interactable")));
        check.AddChecker(dir => Lines("sounds", SoundRecipes.Check(Path.Combine(dir, "sounds"))));
        check.AddChecker(dir => Lines("animation", AnimatorControllerLoader.Check(Path.Combine(dir, "animation"))));
        return check.Run();
    }

    /// <summary>Every button's OnClick must name a component and a public operation that exist.</summary>
    private static IEnumerable<ContentError> ButtonWiring(Scene scene, string file)
    {
        var buttons = new List<Button>();
        scene.FindAll(buttons, includeInactive: true);
        foreach (var b in buttons)
            foreach (var e in b.CheckTargets()) yield return new ContentError(file, b.GameObject.Path, "OnClick", e);
    }

    /// <summary>Every on-screen button and stick of a touch layout acts as a control that exists.</summary>
    internal static IEnumerable<ContentError> TouchControls(Scene scene, string file)
    {
        var buttons = new List<TouchButton>();
        scene.FindAll(buttons, includeInactive: true);
        foreach (var b in buttons)
            if (b.ControlProblem() is { } e) yield return new ContentError(file, b.GameObject.Path, "control", e);
        var sticks = new List<TouchStick>();
        scene.FindAll(sticks, includeInactive: true);
        foreach (var s in sticks)
            if (s.ControlProblem() is { } e) yield return new ContentError(file, s.GameObject.Path, "control", e);
    }

    private static IEnumerable<ContentError> Lines(string folder, IEnumerable<string> errors)
    {
        foreach (var e in errors) yield return new ContentError(folder, "", "", e);
    }
}

/// <summary>The game could not start because a content file is damaged; the message says which.</summary>
public sealed class GameContentException(string message, Exception inner) : Exception(message, inner);
