using System.Numerics;

namespace Candlelit.Engine.Input;

/// <summary>
/// One on-screen button: pressed while a finger that landed on it stays down. It acts as a control
/// of the on-screen gamepad or keyboard, or, with no control, calls what the game bound to it and
/// shows only while that is bound and wanted.
/// </summary>
public sealed class OnScreenButton
{
    internal OnScreenButton(string id, string label, string controlPath, ButtonControl? target, Func<int, int, ScreenRect> place)
    {
        Id = id;
        Label = label;
        ControlPath = controlPath;
        Target = target;
        Place = place;
    }

    /// <summary>The name the game finds it by ("fire").</summary>
    public string Id { get; }

    public string Label { get; }

    /// <summary>The device control the button acts as ("&lt;Gamepad&gt;/buttonSouth"), or empty for a callback button.</summary>
    public string ControlPath { get; }
    public ButtonControl? Target { get; }
    internal Func<int, int, ScreenRect> Place { get; }

    /// <summary>The image drawn on it (an asset name), or empty for its label alone.</summary>
    public string Icon { get; init; } = "";

    /// <summary>Its fill at rest and while pressed.</summary>
    public Color Fill { get; init; } = DefaultFill;
    public Color PressedFill { get; init; } = DefaultPressedFill;

    public static readonly Color DefaultFill = new(1f, 1f, 1f, 0.14f), DefaultPressedFill = new(1f, 1f, 1f, 0.4f);

    /// <summary>Where it sits, in UI coordinates (top-left origin).</summary>
    public ScreenRect Rect { get; internal set; }
    public bool IsPressed => FingerId >= 0;
    public int FingerId { get; internal set; } = -1;

    /// <summary>Hidden buttons (the fire button while no gun listens) take no touches.</summary>
    public bool Visible { get; internal set; } = true;

    private Action? onPress;
    private Func<bool>? showWhile;

    /// <summary>
    /// What a press of a callback button calls, and while when it shows (always when null).
    /// Set once by its user; the button asks <paramref name="showWhile"/> each frame.
    /// </summary>
    public void Bind(Action onPress, Func<bool>? showWhile = null)
    {
        this.onPress = onPress;
        this.showWhile = showWhile;
    }

    /// <summary>Lets go of <paramref name="onPress"/> if it is what the button calls.</summary>
    public void Unbind(Action onPress)
    {
        if (this.onPress != onPress) return;
        this.onPress = null;
        showWhile = null;
    }

    internal void Press() => onPress?.Invoke();

    internal void UpdateVisible()
    {
        if (Target == null) Visible = onPress != null && (showWhile == null || showWhile());
    }
}

/// <summary>
/// The on-screen stick: a finger landing on the screen's left half holds it, centred where it
/// landed; it acts as a stick of the on-screen gamepad.
/// </summary>
public sealed class OnScreenStick
{
    internal OnScreenStick(string controlPath, Vector2Control target, float radius, Vector2 rest)
    {
        ControlPath = controlPath;
        Target = target;
        Radius = radius;
        Rest = rest;
    }

    public string ControlPath { get; }
    internal Vector2Control Target { get; }

    /// <summary>Pixels of finger travel for full deflection, at a 720-pixel-high screen.</summary>
    public float Radius { get; }

    /// <summary>Where it is drawn at rest: pixels from the left and from the bottom at 720 high.</summary>
    public Vector2 Rest { get; }
}

/// <summary>
/// The phone controls, shown in touch mode: the sticks and buttons the game lays out (its touch
/// layout is content). They write into an on-screen gamepad and keyboard of their own, so actions
/// see them exactly as they see the real devices.
/// </summary>
public sealed class OnScreenControls
{
    private readonly List<OnScreenButton> buttons = new();
    private OnScreenStick? stick;
    private int stickFinger = -1;
    private Vector2 stickOrigin;
    private int layoutW, layoutH;

    internal OnScreenControls(InputSystem system)
    {
        Gamepad = system.AddDevice(new Gamepad("OnScreenGamepad"));
        Keyboard = system.AddDevice(new Keyboard("OnScreenKeyboard"));
        Touchscreen = system.Touchscreen;
    }

    public Gamepad Gamepad { get; }
    public Keyboard Keyboard { get; }
    private Touchscreen Touchscreen { get; }
    public IReadOnlyList<OnScreenButton> Buttons => buttons;

    /// <summary>The stick, once the layout gave one.</summary>
    public OnScreenStick? Stick => stick;

    /// <summary>The stick's value now (Y up).</summary>
    public Vector2 StickValue { get; private set; }

    /// <summary>Where the stick is drawn at rest and where it is now (UI coordinates).</summary>
    public Vector2 StickBase { get; private set; }
    public bool StickActive => stickFinger >= 0;

    /// <summary>
    /// Adds a button acting as a control of the on-screen gamepad or keyboard (for example
    /// "&lt;Keyboard&gt;/r"), or with an empty <paramref name="controlPath"/> a callback button that
    /// shows once something is bound to it (<see cref="OnScreenButton.Bind"/>).
    /// </summary>
    public OnScreenButton AddButton(string id, string label, string controlPath, Func<int, int, ScreenRect> place, string icon = "", Color? fill = null, Color? pressedFill = null)
    {
        ButtonControl? target = null;
        if (controlPath.Length > 0)
        {
            target = ButtonOf(controlPath, Gamepad, Keyboard);
            if (target == null) throw new ArgumentException($"On-screen button \"{label}\": {ButtonProblem(controlPath)}", nameof(controlPath));
        }
        var b = new OnScreenButton(id, label, controlPath, target, place) {
            Icon = icon, Fill = fill ?? OnScreenButton.DefaultFill, PressedFill = pressedFill ?? OnScreenButton.DefaultPressedFill,
        };
        buttons.Add(b);
        layoutW = 0;
        return b;
    }

    /// <summary>Takes a button off the screen; a finger on it lets go.</summary>
    public void RemoveButton(OnScreenButton button)
    {
        if (!buttons.Remove(button)) return;
        button.FingerId = -1;
        button.Target?.Set(false);
    }

    /// <summary>The button named <paramref name="id"/>, or null.</summary>
    public OnScreenButton? FindButton(string id)
    {
        foreach (var b in buttons) if (b.Id == id) return b;
        return null;
    }

    /// <summary>Sets the stick: it acts as <paramref name="controlPath"/>, a stick of the on-screen gamepad.</summary>
    public OnScreenStick SetStick(string controlPath, float radius, Vector2 rest)
    {
        var target = StickOf(controlPath, Gamepad) ?? throw new ArgumentException($"On-screen stick: {StickProblem(controlPath)}", nameof(controlPath));
        if (radius <= 0f) throw new ArgumentOutOfRangeException(nameof(radius), "An on-screen stick needs a radius above 0.");
        ClearStick();
        stick = new OnScreenStick(controlPath, target, radius, rest);
        layoutW = 0;
        return stick;
    }

    /// <summary>Why <paramref name="controlPath"/> cannot be an on-screen button's control, or null when it can (empty: a callback button).</summary>
    public static string? ButtonProblem(string controlPath) =>
        controlPath.Length == 0 || ButtonOf(controlPath, new Gamepad(), new Keyboard()) != null ? null
            : $"\"{controlPath}\" is no button of a gamepad or keyboard.";

    /// <summary>Why <paramref name="controlPath"/> cannot be the on-screen stick's control, or null when it can.</summary>
    public static string? StickProblem(string controlPath) =>
        StickOf(controlPath, new Gamepad()) != null ? null : $"\"{controlPath}\" is no stick of a gamepad.";

    private static ButtonControl? ButtonOf(string controlPath, Gamepad pad, Keyboard keys)
    {
        var found = new List<InputControl>();
        ControlPath.Resolve(controlPath, new InputDevice[] { pad, keys }, null, found);
        return found.Count > 0 ? found[0] as ButtonControl : null;
    }

    private static Vector2Control? StickOf(string controlPath, Gamepad pad)
    {
        var found = new List<InputControl>();
        ControlPath.Resolve(controlPath, new InputDevice[] { pad }, null, found);
        return found.Count > 0 && found[0] is Vector2Control { IsStick: true } stick ? stick : null;
    }

    /// <summary>Takes the stick off the screen (only <paramref name="which"/>, when given).</summary>
    public void ClearStick(OnScreenStick? which = null)
    {
        if (stick == null || (which != null && which != stick)) return;
        stick.Target.Set(Vector2.Zero);
        stick = null;
        stickFinger = -1;
        StickValue = Vector2.Zero;
    }

    internal void Update(Screen screen, bool hidden)
    {
        Layout(screen.Width, screen.Height);
        foreach (var b in buttons) b.UpdateVisible();
        if (hidden) { ReleaseAll(); Write(); return; }

        var ts = Touchscreen;
        int h = screen.Height;
        for (int i = 0; i < ts.TouchCount; i++)
        {
            var t = ts.GetTouch(i);
            var p = new Vector2(t.Position.X, h - t.Position.Y);
            if (t.Phase == TouchPhase.Began) Land(t.FingerId, p, screen.Width);
            if (t.FingerId == stickFinger)
            {
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { stickFinger = -1; StickValue = Vector2.Zero; }
                else
                {
                    float r = stick!.Radius * h / 720f;
                    var d = (p - stickOrigin) / r;
                    d = new Vector2(d.X, -d.Y);
                    float len = d.Length();
                    StickValue = len > 1f ? d / len : d;
                }
            }
            else if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                foreach (var b in buttons) if (b.FingerId == t.FingerId) b.FingerId = -1;
            }
        }
        // A finger that vanished without an end (a script that never lifted it) still lets go.
        if (stickFinger >= 0 && ts.FindFinger(stickFinger) == null) { stickFinger = -1; StickValue = Vector2.Zero; }
        foreach (var b in buttons) if (b.FingerId >= 0 && ts.FindFinger(b.FingerId) == null) b.FingerId = -1;
        Write();
    }

    private void Land(int finger, Vector2 p, int width)
    {
        foreach (var b in buttons)
        {
            if (!b.Visible || b.FingerId >= 0 || !b.Rect.Contains(p)) continue;
            b.FingerId = finger;
            b.Press();
            return;
        }
        if (stick != null && stickFinger < 0 && p.X < width / 2f)
        {
            stickFinger = finger;
            stickOrigin = p;
            StickValue = Vector2.Zero;
        }
    }

    private void ReleaseAll()
    {
        stickFinger = -1;
        StickValue = Vector2.Zero;
        foreach (var b in buttons) b.FingerId = -1;
    }

    private void Write()
    {
        stick?.Target.Set(StickValue);
        foreach (var b in buttons) b.Target?.Set(b.IsPressed);
    }

    private void Layout(int w, int h)
    {
        if (w == layoutW && h == layoutH) return;
        layoutW = w;
        layoutH = h;
        foreach (var b in buttons) b.Rect = b.Place(w, h);
        if (stick != null) StickBase = new Vector2(U(h, stick.Rest.X), h - U(h, stick.Rest.Y));
    }

    internal void Draw(UiDrawList list, Screen screen, AssetLibrary? assets = null)
    {
        Layout(screen.Width, screen.Height);
        int h = screen.Height;
        if (stick != null)
        {
            float r = stick.Radius * h / 720f;
            var centre = StickActive ? stickOrigin : StickBase;
            var ring = new ScreenRect(centre.X - r, centre.Y - r, 2 * r, 2 * r);
            list.Image(ring, discImage, new Color(1f, 1f, 1f, 0.08f));
            list.Image(ring, ringImage, new Color(1f, 1f, 1f, 0.35f));
            float k = r * 0.45f;
            var knobAt = centre + new Vector2(StickValue.X, -StickValue.Y) * r;
            list.Image(new ScreenRect(knobAt.X - k, knobAt.Y - k, 2 * k, 2 * k), discImage, new Color(1f, 1f, 1f, StickActive ? 0.45f : 0.25f));
        }

        foreach (var b in buttons)
        {
            if (!b.Visible) continue;
            var fill = b.IsPressed ? b.PressedFill : b.Fill;
            // Round buttons centred in their touch areas; the whole area still takes the touch.
            float d = MathF.Min(b.Rect.Width, b.Rect.Height);
            var c = b.Rect.Center;
            var round = new ScreenRect(c.X - d / 2, c.Y - d / 2, d, d);
            list.Image(round, discImage, fill);
            list.Image(round, ringImage, new Color(1f, 1f, 1f, 0.45f));
            var icon = assets == null || b.Icon.Length == 0 ? null : assets.Get<ImageAsset>(b.Icon);
            if (icon != null)
            {
                float s = d * 0.42f;
                list.Image(new ScreenRect(c.X - s / 2, c.Y - s * 0.62f, s, s), icon, new Color(1f, 1f, 1f, 0.85f));
                list.Text(new ScreenRect(round.X, c.Y + d * 0.12f, d, d * 0.3f), b.Label, Math.Max(10f, U(h, 14)), new Color(1f, 1f, 1f, 0.75f), TextAlign.MiddleCenter);
            }
            else list.Text(round, b.Label, Math.Max(12f, U(h, 22)), new Color(1f, 1f, 1f, 0.85f), TextAlign.MiddleCenter);
        }
    }

    // Made here rather than as content so the controls draw even without the game's sprites.
    private readonly ImageAsset discImage = Round(64, ring: false);
    private readonly ImageAsset ringImage = Round(64, ring: true);

    private static ImageAsset Round(int n, bool ring)
    {
        var img = new ImageAsset(n, n) { Name = ring ? "onscreen-ring" : "onscreen-disc" };
        float half = n / 2f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - half, dy = y + 0.5f - half;
                float dist = MathF.Sqrt(dx * dx + dy * dy);
                float a = ring ? MathX.Clamp01(1.5f - MathF.Abs(dist - (half - 2.5f))) : MathX.Clamp01(half - 1f - dist + 0.5f);
                img.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        return img;
    }

    private static float U(int h, float px) => px * h / 720f;

    /// <summary>
    /// A square button placed from the screen's bottom-right corner: its top-left corner
    /// <paramref name="right"/> and <paramref name="bottom"/> pixels in from it, all sized at 720 high.
    /// </summary>
    public static Func<int, int, ScreenRect> FromBottomRight(float right, float bottom, float size) =>
        (w, h) => new ScreenRect(w - U(h, right), h - U(h, bottom), U(h, size), U(h, size));
}
