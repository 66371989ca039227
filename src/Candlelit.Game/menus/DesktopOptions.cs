using Candlelit.Engine;

namespace Candlelit.Game;

/// <summary>A choice of the desktop player's that lives in the preferences, never in the game's stored keys.</summary>
public enum DesktopOption
{
    MasterVolume,
    MusicVolume,
    EffectsVolume,
    FieldOfView,
    InvertLook,
    FullScreen,
    Captions,
}

/// <summary>Reads and writes a <see cref="DesktopOption"/> in the preferences.</summary>
public static class DesktopOptions
{
    /// <summary>The option's value: a percentage, degrees, or 1 and 0 for on and off.</summary>
    public static int Read(Preferences p, DesktopOption o) => o switch
    {
        DesktopOption.MasterVolume => p.MasterVolume,
        DesktopOption.MusicVolume => p.MusicVolume,
        DesktopOption.EffectsVolume => p.EffectsVolume,
        DesktopOption.FieldOfView => p.FieldOfView ?? DefaultFieldOfView,
        DesktopOption.InvertLook => p.InvertLook ? 1 : 0,
        DesktopOption.FullScreen => p.FullScreen ? 1 : 0,
        DesktopOption.Captions => p.Captions ? 1 : 0,
        _ => 0,
    };

    public static void Write(Preferences p, DesktopOption o, int value)
    {
        switch (o)
        {
            case DesktopOption.MasterVolume: p.MasterVolume = value; break;
            case DesktopOption.MusicVolume: p.MusicVolume = value; break;
            case DesktopOption.EffectsVolume: p.EffectsVolume = value; break;
            case DesktopOption.FieldOfView: p.FieldOfView = value; break;
            case DesktopOption.InvertLook: p.InvertLook = value != 0; break;
            case DesktopOption.FullScreen: p.FullScreen = value != 0; break;
            case DesktopOption.Captions: p.Captions = value != 0; break;
        }
    }

    /// <summary>The player camera's field of view as the house gives it, shown until the player picks another.</summary>
    public const int DefaultFieldOfView = 70;
}

/// <summary>A slider that shows and sets a desktop option (a volume, the field of view) at once.</summary>
public class OptionSlider : Behaviour
{
    public DesktopOption option;
    private Slider? slider;

    protected override void Start()
    {
        slider = GetComponent<Slider>();
        if (slider == null) { Log.Error($"OptionSlider on '{GameObject.Path}' has no Slider beside it."); return; }
        slider.ValueChanged += v => DesktopOptions.Write(Runtime.Preferences, option, (int)MathF.Round(v));
        // The other panel, or another game on the same file, may change it meanwhile.
        Runtime.Preferences.Changed += Refresh;
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy() => Runtime.Preferences.Changed -= Refresh;

    private void Refresh() => slider?.SetValueWithoutNotify(DesktopOptions.Read(Runtime.Preferences, option));
}

/// <summary>An on/off desktop option (full screen, invert look, captions): its button flips it, its label says which.</summary>
public class OptionToggle : Behaviour
{
    public DesktopOption option;
    [Required] public Text? label;

    protected override void Start()
    {
        Runtime.Preferences.Changed += Refresh;
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy() => Runtime.Preferences.Changed -= Refresh;

    /// <summary>The button's operation.</summary>
    public void Toggle() => DesktopOptions.Write(Runtime.Preferences, option, DesktopOptions.Read(Runtime.Preferences, option) != 0 ? 0 : 1);

    private void Refresh()
    {
        if (label != null) label.Value = DesktopOptions.Read(Runtime.Preferences, option) != 0 ? "On" : "Off";
    }
}

/// <summary>Hides its object on a phone (touch mode): full screen, rebinding and Quit are the desktop's.</summary>
public class DesktopOnly : Behaviour
{
    protected override void Awake()
    {
        // The device's own answer, as the gun's relay reads it: true in touch mode.
        if (Runtime.GetService<Candlelit.Engine.Input.DeviceInput>()?.IsMobilePlatform == true) GameObject.SetActive(false);
    }
}
