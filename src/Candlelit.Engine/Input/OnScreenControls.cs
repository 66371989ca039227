using System.Numerics;

namespace Candlelit.Engine.Input;

/// <summary>One on-screen button: pressed while a finger that landed on it stays down.</summary>
public sealed class OnScreenButton
{
    internal OnScreenButton(string label, string controlPath, ButtonControl? target, Action? onPress, Func<int, int, ScreenRect> place)
    {
        Label = label;
        ControlPath = controlPath;
        Target = target;
        OnPress = onPress;
        Place = place;
    }

    public string Label { get; }

    /// <summary>The device control the button acts as ("&lt;Gamepad&gt;/buttonSouth"), or empty for a callback button.</summary>
    public string ControlPath { get; }
    public ButtonControl? Target { get; }
    internal Action? OnPress { get; }
    internal Func<int, int, ScreenRect> Place { get; }

    /// <summary>Where it sits, in UI coordinates (top-left origin).</summary>
    public ScreenRect Rect { get; internal set; }
    public bool IsPressed => FingerId >= 0;
    public int FingerId { get; internal set; } = -1;

    /// <summary>Hidden buttons (the fire button while no gun listens) take no touches.</summary>
    public bool Visible { get; internal set; } = true;
}

/// <summary>
/// The phone controls, shown in touch mode: a stick on the left half that acts as
/// <c>&lt;Gamepad&gt;/leftStick</c> (it centres where the finger lands), buttons that act as the
/// controls bound to Jump, Crouch, Sprint, Pick and Interact, and a fire button that calls
/// <see cref="FireCallback"/> (shown only while one is set). They write into an on-screen gamepad
/// and keyboard of their own, so actions see them exactly as they see the real devices.
/// </summary>
public sealed class OnScreenControls
{
    private readonly List<OnScreenButton> buttons = new();
    private readonly OnScreenButton fire, reload;
    private int stickFinger = -1;
    private Vector2 stickOrigin;
    private int layoutW, layoutH;

    internal OnScreenControls(InputSystem system)
    {
        Gamepad = system.AddDevice(new Gamepad("OnScreenGamepad"));
        Keyboard = system.AddDevice(new Keyboard("OnScreenKeyboard"));
        Touchscreen = system.Touchscreen;

        // Right-hand cluster, sized from the screen height so it suits any window.
        AddButton("JUMP", "<Gamepad>/buttonSouth", (w, h) => Square(w - U(h, 160), h - U(h, 160), U(h, 130)));
        AddButton("CROUCH", "<Gamepad>/buttonEast", (w, h) => Square(w - U(h, 300), h - U(h, 130), U(h, 105)));
        AddButton("SPRINT", "<Gamepad>/leftStickPress", (w, h) => Square(w - U(h, 420), h - U(h, 130), U(h, 105)));
        AddButton("PICK", "<Gamepad>/buttonWest", (w, h) => Square(w - U(h, 160), h - U(h, 300), U(h, 120)));
        AddButton("USE", "<Keyboard>/f", (w, h) => Square(w - U(h, 300), h - U(h, 270), U(h, 110)));
        fire = new OnScreenButton("FIRE", "", null, () => FireCallback?.Invoke(),
            (w, h) => Square(w - U(h, 170), h - U(h, 470), U(h, 140)));
        buttons.Add(fire);
        reload = new OnScreenButton("RELOAD", "", null, () => ReloadCallback?.Invoke(),
            (w, h) => Square(w - U(h, 320), h - U(h, 430), U(h, 100)));
        buttons.Add(reload);
    }

    public Gamepad Gamepad { get; }
    public Keyboard Keyboard { get; }
    private Touchscreen Touchscreen { get; }
    public IReadOnlyList<OnScreenButton> Buttons => buttons;

    /// <summary>Called once per press of the fire button. The gun's input relay sets it while it exists.</summary>
    public Action? FireCallback { get; set; }

    /// <summary>Called once per press of the reload button (a phone has no reload key); shown only while set.</summary>
    public Action? ReloadCallback { get; set; }

    /// <summary>Stick radius in pixels for full deflection, at a 720-pixel-high screen.</summary>
    public float StickRadius { get; set; } = 110f;

    /// <summary>The stick's value now (Y up).</summary>
    public Vector2 StickValue { get; private set; }

    /// <summary>Where the stick is drawn at rest and where it is now (UI coordinates).</summary>
    public Vector2 StickBase { get; private set; }
    public bool StickActive => stickFinger >= 0;

    /// <summary>Adds a button acting as a control of the on-screen gamepad or keyboard (for example "&lt;Keyboard&gt;/r").</summary>
    public OnScreenButton AddButton(string label, string controlPath, Func<int, int, ScreenRect> place)
    {
        var found = new List<InputControl>();
        ControlPath.Resolve(controlPath, new InputDevice[] { Gamepad, Keyboard }, null, found);
        var target = found.Count > 0 ? found[0] as ButtonControl : null;
        if (target == null) throw new ArgumentException($"On-screen button \"{label}\": \"{controlPath}\" is no button of a gamepad or keyboard.", nameof(controlPath));
        var b = new OnScreenButton(label, controlPath, target, null, place);
        buttons.Add(b);
        layoutW = 0;
        return b;
    }

    internal void Update(Screen screen, bool hidden)
    {
        Layout(screen.Width, screen.Height);
        fire.Visible = FireCallback != null;
        reload.Visible = ReloadCallback != null;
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
                    float r = StickRadius * h / 720f;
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
            b.OnPress?.Invoke();
            return;
        }
        if (stickFinger < 0 && p.X < width / 2f)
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
        Gamepad.LeftStick.Set(StickValue);
        foreach (var b in buttons) b.Target?.Set(b.IsPressed);
    }

    private void Layout(int w, int h)
    {
        if (w == layoutW && h == layoutH) return;
        layoutW = w;
        layoutH = h;
        foreach (var b in buttons) b.Rect = b.Place(w, h);
        StickBase = new Vector2(U(h, 190), h - U(h, 190));
    }

    internal void Draw(UiDrawList list, Screen screen, AssetLibrary? assets = null)
    {
        Layout(screen.Width, screen.Height);
        int h = screen.Height;
        float r = StickRadius * h / 720f;
        var centre = StickActive ? stickOrigin : StickBase;
        var ring = new ScreenRect(centre.X - r, centre.Y - r, 2 * r, 2 * r);
        list.Image(ring, discImage, new Color(1f, 1f, 1f, 0.08f));
        list.Image(ring, ringImage, new Color(1f, 1f, 1f, 0.35f));
        float k = r * 0.45f;
        var knobAt = centre + new Vector2(StickValue.X, -StickValue.Y) * r;
        list.Image(new ScreenRect(knobAt.X - k, knobAt.Y - k, 2 * k, 2 * k), discImage, new Color(1f, 1f, 1f, StickActive ? 0.45f : 0.25f));

        foreach (var b in buttons)
        {
            if (!b.Visible) continue;
            bool fireButton = b == fire;
            var fill = fireButton ? new Color(0.8f, 0.15f, 0.1f, b.IsPressed ? 0.6f : 0.35f) : new Color(1f, 1f, 1f, b.IsPressed ? 0.4f : 0.14f);
            // Round buttons centred in their touch areas; the whole area still takes the touch.
            float d = MathF.Min(b.Rect.Width, b.Rect.Height);
            var c = b.Rect.Center;
            var round = new ScreenRect(c.X - d / 2, c.Y - d / 2, d, d);
            list.Image(round, discImage, fill);
            list.Image(round, ringImage, new Color(1f, 1f, 1f, 0.45f));
            var icon = assets == null ? null : assets.Get<ImageAsset>(IconFor(b.Label));
            if (icon != null)
            {
                float s = d * 0.42f;
                list.Image(new ScreenRect(c.X - s / 2, c.Y - s * 0.62f, s, s), icon, new Color(1f, 1f, 1f, 0.85f));
                list.Text(new ScreenRect(round.X, c.Y + d * 0.12f, d, d * 0.3f), b.Label, Math.Max(10f, U(h, 14)), new Color(1f, 1f, 1f, 0.75f), TextAlign.MiddleCenter);
            }
            else list.Text(round, b.Label, Math.Max(12f, U(h, 22)), new Color(1f, 1f, 1f, 0.85f), TextAlign.MiddleCenter);
        }
    }

    private static string IconFor(string label) => label switch
    {
        "JUMP" => "icon_jump", "CROUCH" => "icon_crouch", "SPRINT" => "icon_sprint",
        "PICK" => "icon_pick", "USE" => "icon_interact", "FIRE" => "icon_fire", "RELOAD" => "icon_reload", _ => "",
    };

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
    private static ScreenRect Square(float x, float y, float size) => new(x, y, size, size);
}
