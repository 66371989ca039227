namespace Candlelit.Engine;

/// <summary>Where the window stood: its place and size on a monitor, in screen pixels.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, int Monitor);

/// <summary>
/// The desktop player's own choices (volumes, full screen and the window's place, look, captions,
/// rebound controls), kept in preferences.json beside the settings file and never in the game's
/// stored keys. The file is written as the settings are (lock, re-read, temp file, flush, rename),
/// so two running games merge their changes. A damaged file is set aside and gives defaults with one
/// warning; a file from a newer game gives defaults with one warning and is never written over.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>The layout this game writes; a file with a higher number belongs to a newer game.</summary>
    public const int CurrentVersion = 1;

    public const int MinFieldOfView = 60;
    public const int MaxFieldOfView = 100;

    private const string BindingPrefix = "binding ";
    private readonly StoredSettings store;

    private Preferences(StoredSettings store) => this.store = store;

    /// <summary>Raised after any value changed, so the window, the mixer and the camera follow at once.</summary>
    public event Action? Changed;

    /// <summary>The backing file; null when the preferences are kept in memory only.</summary>
    public string? FilePath => store.CanWrite ? store.FilePath : null;

    public static Preferences InMemory(Log log) => new(StoredSettings.InMemory(log));

    /// <summary>preferences.json in the folder of <paramref name="settingsPath"/>.</summary>
    public static string PathBeside(string settingsPath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(settingsPath)) ?? ".", FileName);

    /// <summary>Opens the preferences beside the settings file; never throws for what the file holds.</summary>
    public static Preferences OpenBeside(string settingsPath, Log log)
    {
        var path = PathBeside(settingsPath);
        // A settings file that is itself named preferences.json must not share its file with them.
        if (string.Equals(Path.GetFullPath(path), Path.GetFullPath(settingsPath), StringComparison.Ordinal))
        {
            log.Warning($"Preferences are not saved this run: the settings file '{settingsPath}' has their name.");
            return InMemory(log);
        }
        return Open(path, log);
    }

    public static Preferences Open(string path, Log log)
    {
        // The game's own folder: a damaged file is set aside with one warning, as the settings are.
        var store = StoredSettings.Open(path, log, SettingsOwner.Game);
        int version = store.GetInt("version", CurrentVersion);
        if (version > CurrentVersion)
        {
            log.Warning($"Preferences '{path}' were written by a newer version of the game (layout {version}); using defaults and leaving the file as it is.");
            return InMemory(log);
        }
        return new Preferences(store);
    }

    // ---- sound ----

    /// <summary>Master volume in percent, 0 to 100.</summary>
    public int MasterVolume { get => Percent("masterVolume"); set => SetPercent("masterVolume", value); }
    public int MusicVolume { get => Percent("musicVolume"); set => SetPercent("musicVolume", value); }
    public int EffectsVolume { get => Percent("effectsVolume"); set => SetPercent("effectsVolume", value); }

    // ---- window ----

    public bool FullScreen { get => Flag("fullScreen"); set => SetFlag("fullScreen", value); }

    /// <summary>The window's last place and size, or null before the first time it was kept.</summary>
    public WindowPlacement? Window
    {
        get
        {
            if (!store.HasKey("windowWidth")) return null;
            int w = store.GetInt("windowWidth"), h = store.GetInt("windowHeight");
            if (w <= 0 || h <= 0) return null;
            return new WindowPlacement(store.GetInt("windowX"), store.GetInt("windowY"), w, h, Math.Max(0, store.GetInt("windowMonitor")));
        }
        set
        {
            if (value is not { } p || Window == p) return;
            store.SetInt("windowX", p.X);
            store.SetInt("windowY", p.Y);
            store.SetInt("windowWidth", p.Width);
            store.SetInt("windowHeight", p.Height);
            store.SetInt("windowMonitor", p.Monitor);
            Touch();
        }
    }

    // ---- look ----

    public bool InvertLook { get => Flag("invertLook"); set => SetFlag("invertLook", value); }

    /// <summary>The camera's field of view in degrees (60 to 100); null keeps the one the scene gives.</summary>
    public int? FieldOfView
    {
        get => store.HasKey("fieldOfView") ? Math.Clamp(store.GetInt("fieldOfView"), MinFieldOfView, MaxFieldOfView) : null;
        set
        {
            if (value is not int v) return;
            v = Math.Clamp(v, MinFieldOfView, MaxFieldOfView);
            if (FieldOfView == v) return;
            store.SetInt("fieldOfView", v);
            Touch();
        }
    }

    // ---- captions ----

    public bool Captions { get => Flag("captions"); set => SetFlag("captions", value); }

    // ---- rebound controls ----

    /// <summary>The player's path for a binding, keyed "Map/Action/index"; null when it is not rebound.</summary>
    public string? Binding(string key) => store.GetString(BindingPrefix + key);

    public void SetBinding(string key, string path)
    {
        if (Binding(key) == path) return;
        store.SetString(BindingPrefix + key, path);
        Touch();
    }

    public void ClearBinding(string key)
    {
        if (!store.HasKey(BindingPrefix + key)) return;
        store.DeleteKey(BindingPrefix + key);
        Touch();
    }

    /// <summary>Every rebound binding's key.</summary>
    public IEnumerable<string> BindingKeys()
    {
        foreach (var k in store.Keys)
            if (k.StartsWith(BindingPrefix, StringComparison.Ordinal) && store.GetString(k) != null) yield return k[BindingPrefix.Length..];
    }

    // ---- the store ----

    /// <summary>Waits until every choice made so far is on disk; the hosts call it before exit.</summary>
    public void Flush() => store.Flush();

    /// <summary>Hands the writer's warnings to the log, on the game thread.</summary>
    public void DeliverWarnings() => store.DeliverWarnings();

    private int Percent(string key) => Math.Clamp(store.GetInt(key, 100), 0, 100);

    private void SetPercent(string key, int value)
    {
        value = Math.Clamp(value, 0, 100);
        if (store.HasKey(key) && Percent(key) == value) return;
        store.SetInt(key, value);
        Touch();
    }

    private bool Flag(string key) => store.GetInt(key) != 0;

    private void SetFlag(string key, bool value)
    {
        if (store.HasKey(key) && Flag(key) == value) return;
        store.SetInt(key, value ? 1 : 0);
        Touch();
    }

    private void Touch()
    {
        // The layout is named in the file on its first write, so a later game knows what it reads.
        if (!store.HasKey("version")) store.SetInt("version", CurrentVersion);
        Changed?.Invoke();
    }
}
