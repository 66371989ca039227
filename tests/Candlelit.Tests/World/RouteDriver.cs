using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Game;

namespace Candlelit.Tests.World;

/// <summary>
/// Plays a route through the real controls: each frame it looks at where the player stands and
/// faces, and sends the keys and mouse motion a person would (hold w and steer, turn to face a
/// point, press f or e). Every event it sends is also written down, so the result is a plain
/// input script that replays the same run through <see cref="InputScriptFeed"/> or `--input`.
/// </summary>
internal sealed class RouteDriver : IDeviceFeed
{
    public const float Dt = 1f / 60f;
    private const float MaxPixelsPerFrame = 40f;

    private readonly Runtime rt;
    private readonly IEnumerator route;
    private readonly StringBuilder events = new();
    private int eventCount;
    private DeviceEvents? now;
    private long frame;
    private bool enterDown;

    public RouteDriver(Runtime rt, Func<RouteDriver, IEnumerable> route)
    {
        this.rt = rt;
        this.route = route(this).GetEnumerator();
        rt.RequireService<InputSystem>().AddFeed(this);
    }

    public bool Done { get; private set; }
    private Exception? failure;
    public long Frame => frame;

    private Transform Body => rt.FindWithTag("Player")!.Transform;
    private string Where => rt.FindWithTag("Player")?.Transform.Position.ToString() ?? $"no player (scene {rt.ActiveScene.Name})";
    private FirstPersonMobileController Look => rt.FindWithTag("Player")!.GetComponent<FirstPersonMobileController>()!;
    private Transform Eye => Look.cameraTransform!;
    private float Pitch => WorldFixture.GetField<float>(Look, "cameraPitch");

    public void Sample(DeviceEvents e, long frame)
    {
        now = e;
        this.frame = frame;
        try
        {
            if (!Done && Advert()) return;
            // A panel with buttons frees the pointer; close it with Enter, as a player would, and go on.
            if (enterDown) { Key("enter", false); enterDown = false; }
            // Not on the death screen: its buttons are a choice the route makes itself.
            else if (!Done && EnterOnPanels && rt.RequireService<InputSystem>().Pointer.UiWantsPointer && rt.Find("Player/HUD/Death Screen") is not { ActiveInHierarchy: true })
            { Key("enter", true); enterDown = true; }
            lookedThisFrame = false;
            if (!Done) Done = !route.MoveNext();
            // A stick springs back: with no turn asked for this frame the look stick is let go.
            if (Gamepad && !lookedThisFrame && lookStick != Vector2.Zero) LookStick(Vector2.Zero);
        }
        catch (Exception ex)
        {
            failure = ex;
            Done = true;
        }
        now = null;
    }

    /// <summary>
    /// Plays by the gamepad alone: keys become the pad's controls for the same actions, mouse turns
    /// become the look stick, a left click fires with the right trigger, buttons on screen are
    /// reached with the dpad and pressed with the south button, adverts are closed with start.
    /// </summary>
    public bool Gamepad { get; init; }

    private Vector2 lookStick;
    private bool lookedThisFrame;

    /// <summary>The pad control that does what a key does in the game, or null for a key the pad has no match for.</summary>
    private static string? PadFor(string key) => key switch
    {
        "e" => "buttonWest",            // Pick
        "f" => "rightShoulder",         // Interact, the desktop layer's pad button
        "r" => "buttonNorth",           // reload
        "space" or "enter" => "buttonSouth", // Jump; in a panel, its button
        "leftCtrl" => "buttonEast",     // Crouch
        "leftShift" => "leftStickPress", // Sprint
        "escape" => "start",            // the settings, an advert's close
        _ => null,
    };

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private void LookStick(Vector2 v)
    {
        lookStick = v;
        now!.GamepadRightStick(v);
        Record($"\"gamepad\": {{ \"rightStick\": [{F(v.X)}, {F(v.Y)}] }}");
    }

    private void PadButton(string name, bool down)
    {
        now!.GamepadButton(name, down);
        Record($"\"gamepad\": {{ \"{name}\": {(down ? "true" : "false")} }}");
    }

    private void Dpad(Vector2 v)
    {
        now!.GamepadDpad(v);
        Record($"\"gamepad\": {{ \"dpad\": [{F(v.X)}, {F(v.Y)}] }}");
    }

    /// <summary>Whether a panel that frees the pointer is closed with Enter at once (the house's story panels); off in the menus, where Enter would press a button.</summary>
    public bool EnterOnPanels { get; set; } = true;

    /// <summary>Full-screen adverts the route waited out and closed with their X.</summary>
    public int AdvertsClosed { get; private set; }

    private readonly List<string> held = new();
    private readonly List<string> heldOverAdvert = new();
    private int advertClick;

    /// <summary>
    /// A full-screen advert over the game: the player lets go of the keys, waits for its X, clicks
    /// it, then takes the keys again and goes on. True while the route waits.
    /// </summary>
    private bool Advert()
    {
        var ads = rt.GetService<DesktopAdService>()?.Presenter;
        if (ads?.Showing == null && advertClick == 0)
        {
            if (heldOverAdvert.Count == 0) return false;
            foreach (var k in heldOverAdvert) Key(k, true);
            heldOverAdvert.Clear();
            return false;
        }
        if (heldOverAdvert.Count == 0 && held.Count > 0)
        {
            // Every key is let go; only the held ones (walking, sprint) are taken again after: a
            // tap that was down when the advert came (the use that showed it) is not repeated.
            foreach (var k in held) if (k is "w" or "a" or "s" or "d" or "leftShift" or "leftCtrl") heldOverAdvert.Add(k);
            foreach (var k in held.ToArray()) Key(k, false);
        }
        if (advertClick == 0 && !ads!.CloseVisible) return true;
        if (Gamepad)
        {
            // Start answers the advert's close, as Escape does.
            PadButton("start", advertClick++ == 0);
            if (advertClick == 2) { advertClick = 0; AdvertsClosed++; }
            return true;
        }
        var close = rt.Find("Advert Overlay/Full Screen Advert/Close")!;
        switch (advertClick++)
        {
            case 0:
                var c = close.GetComponent<UIRect>()!.ScreenRect.Center;
                float x = MathF.Round(c.X), y = MathF.Round(rt.Screen.Height - c.Y);
                now!.MousePosition(new Vector2(x, y));
                Record($"\"mouse\": {{ \"x\": {x.ToString(CultureInfo.InvariantCulture)}, \"y\": {y.ToString(CultureInfo.InvariantCulture)} }}");
                break;
            case 1: Button("left", true); break;
            default:
                Button("left", false);
                advertClick = 0;
                AdvertsClosed++;
                break;
        }
        return true;
    }

    /// <summary>Runs the game until the route has ended (plus a few frames), failing past a cap.</summary>
    public void Run(int maxFrames, Action? afterFrame = null)
    {
        for (int i = 0; i < maxFrames && !Done; i++)
        {
            rt.Tick(Dt);
            afterFrame?.Invoke();
        }
        if (failure != null) throw new InvalidOperationException($"route failed at frame {frame}, player at {Where}: {failure.Message}", failure);
        if (!Done) throw new InvalidOperationException($"route unfinished after {maxFrames} frames; player at {Where}");
    }

    public string Script() => "{ \"events\": [\n" + events + "\n] }\n";

    private void Record(string json)
    {
        if (eventCount++ > 0) events.Append(",\n");
        events.Append("  { \"frame\": ").Append(frame.ToString(CultureInfo.InvariantCulture)).Append(", ").Append(json).Append(" }");
    }

    public void Key(string name, bool down)
    {
        if (!down) held.Remove(name);
        else if (!held.Contains(name)) held.Add(name);
        if (Gamepad)
        {
            if (name is "w") { now!.GamepadLeftStick(new Vector2(0, down ? 1 : 0)); Record($"\"gamepad\": {{ \"leftStick\": [0, {(down ? 1 : 0)}] }}"); return; }
            PadButton(PadFor(name) ?? throw new InvalidOperationException($"the gamepad has nothing for the key {name}"), down);
            return;
        }
        now!.Key(name, down);
        Record($"\"key\": \"{name}\", \"down\": {(down ? "true" : "false")}");
    }

    public void Mouse(float dx, float dy)
    {
        // Whole pixels, as a mouse reports them, so the script replays exactly what was sent.
        if (Gamepad)
        {
            // The look stick turns by its deflection × the stick's pixels a second; it rests inside
            // its dead zone, so the deflection asked for is pushed out past it.
            var input = rt.RequireService<InputSystem>();
            float full = input.LookStickPixelsPerSecond * Dt;
            var want = new Vector2(dx, dy) / full;
            float len = want.Length();
            if (len > 1f) { want /= len; len = 1f; }
            var raw = len < 1e-4f ? Vector2.Zero : want / len * (Vector2Control.DeadZoneMin + len * (Vector2Control.DeadZoneMax - Vector2Control.DeadZoneMin));
            lookedThisFrame = true;
            if (raw != lookStick) LookStick(raw);
            return;
        }
        dx = MathF.Round(dx);
        dy = MathF.Round(dy);
        if (dx == 0 && dy == 0) return;
        now!.MouseMove(new Vector2(dx, dy));
        Record($"\"mouse\": {{ \"dx\": {dx.ToString(CultureInfo.InvariantCulture)}, \"dy\": {dy.ToString(CultureInfo.InvariantCulture)} }}");
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg > 180f) deg -= 360f;
        if (deg < -180f) deg += 360f;
        return deg;
    }

    private float YawError(Vector3 target)
    {
        var d = target - Body.Position;
        if (new Vector2(d.X, d.Z).LengthSquared() < 1e-6f) return 0;
        float want = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        return Wrap(want - Body.EulerAngles.Y);
    }

    private float PitchError(Vector3 target)
    {
        var eye = Eye.Position;
        var d = target - eye;
        float flat = new Vector2(d.X, d.Z).Length();
        float want = MathF.Atan2(-d.Y, flat) * 180f / MathF.PI; // positive looks down
        return want - Pitch;
    }

    private float Pixels(float degrees)
    {
        float perPixel = Look.cameraSensitivity * Dt;
        return Math.Clamp(degrees / perPixel, -MaxPixelsPerFrame, MaxPixelsPerFrame);
    }

    /// <summary>Turns the body and tilts the view until the centre of the screen rests on <paramref name="target"/>.</summary>
    public IEnumerable Face(Vector3 target, float tolerance = 1f) => Face(() => target, tolerance);

    /// <summary>As <see cref="Face(Vector3, float)"/>, for a target that moves (something that fell).</summary>
    public IEnumerable Face(Func<Vector3> where, float tolerance = 1f)
    {
        for (int n = 0; n < 600; n++)
        {
            var target = where();
            float yaw = YawError(target), pitch = PitchError(target);
            if (MathF.Abs(yaw) < tolerance && MathF.Abs(pitch) < tolerance) break;
            Mouse(Pixels(yaw), -Pixels(pitch));
            yield return null;
        }
        // Let the look finger lift so the view holds still; a stick let go holds it at once.
        if (!Gamepad) foreach (var f in Wait(0.15f)) yield return f;
        else yield return null;
    }

    /// <summary>Holds w and steers towards <paramref name="target"/> until within <paramref name="radius"/> on the floor plan.</summary>
    public IEnumerable WalkTo(Vector3 target, float radius = 0.3f) => WalkTo(() => target, radius);

    public IEnumerable WalkTo(float x, float z, float radius = 0.3f) => WalkTo(new Vector3(x, 0, z), radius);

    public IEnumerable WalkTo(Func<Vector3> where, float radius = 0.3f)
    {
        // Face the way first, so a sharp turn does not walk the player into a wall.
        var first = where();
        var flat = new Vector3(first.X, Eye.Position.Y, first.Z);
        if (MathF.Abs(YawError(first)) > 25f) foreach (var f in Face(flat, 5f)) yield return f;
        Key("w", true);
        Vector3 last = Body.Position;
        int still = 0;
        while (true)
        {
            var target = where();
            var d = target - Body.Position;
            float dist = new Vector2(d.X, d.Z).Length();
            if (dist < radius) break;
            float yaw = YawError(target);
            float pitch = Pitch; // keep the view level while walking
            Mouse(Pixels(yaw), Pixels(pitch) * 0.2f);
            // A stick turns slower than a mouse: a pad player stops to turn rather than walk a wide arc into the furniture.
            bool turns = rt.RequireService<InputSystem>().Pointer.IsLocked; // a panel on screen holds the view still
            if (Gamepad && (turns && MathF.Abs(yaw) > 40f) == held.Contains("w"))
            {
                Key("w", !held.Contains("w"));
                still = 0;
                last = Body.Position;
                yield return null;
                continue;
            }
            if (Gamepad && !held.Contains("w")) { yield return null; continue; }
            if (Vector3.Distance(Body.Position, last) < 0.002f) still++;
            else still = 0;
            if (still > 120) throw new InvalidOperationException($"stuck at {Body.Position} on the way to {target}");
            last = Body.Position;
            yield return null;
        }
        Key("w", false);
        yield return null;
    }

    public void Button(string name, bool down)
    {
        if (Gamepad)
        {
            if (name != "left") throw new InvalidOperationException($"the gamepad has nothing for the {name} button");
            now!.GamepadTrigger(false, down ? 1 : 0);
            Record($"\"gamepad\": {{ \"rightTrigger\": {(down ? 1 : 0)} }}");
            return;
        }
        now!.MouseButton(name == "left" ? MouseButton.Left : MouseButton.Right, down);
        Record($"\"button\": \"{name}\", \"down\": {(down ? "true" : "false")}");
    }

    /// <summary>Moves the free pointer onto a button as it was drawn last frame and clicks it there.</summary>
    public IEnumerable ClickOn(SceneObject button)
    {
        if (Gamepad)
        {
            foreach (var f in PadOnto(button)) yield return f;
            yield break;
        }
        var rect = button.GetComponent<UIRect>() ?? throw new InvalidOperationException(button.Path + " has no UIRect");
        if (!button.ActiveInHierarchy || rect.ScreenRect.Width <= 0) throw new InvalidOperationException(button.Path + " is not on screen");
        var c = rect.ScreenRect.Center;
        // Whole pixels from the bottom-left, as the window reports the cursor.
        float x = MathF.Round(c.X), y = MathF.Round(rt.Screen.Height - c.Y);
        now!.MousePosition(new Vector2(x, y));
        Record($"\"mouse\": {{ \"x\": {x.ToString(CultureInfo.InvariantCulture)}, \"y\": {y.ToString(CultureInfo.InvariantCulture)} }}");
        yield return null;
        foreach (var f in Click()) yield return f;
    }

    /// <summary>Moves the focus onto a button with the dpad, as a player with a pad does, and presses it with the south button.</summary>
    private IEnumerable PadOnto(SceneObject target)
    {
        var ui = rt.RequireService<UiSystem>();
        var button = target.GetComponent<Candlelit.Engine.Button>() ?? throw new InvalidOperationException(target.Path + " is no button");
        for (int moves = 0; ui.FocusedButton != button; moves++)
        {
            if (moves > 40) throw new InvalidOperationException($"the dpad never reached {target.Path} (focus on {ui.FocusedButton?.GameObject.Path ?? "nothing"})");
            var dir = new Vector2(0, -1); // the first press lands on the top-left button
            if (ui.FocusedButton?.GetComponent<UIRect>() is { } from)
            {
                var d = target.GetComponent<UIRect>()!.ScreenRect.Center - from.ScreenRect.Center;
                // Screen rects run down; the dpad's up is positive.
                dir = MathF.Abs(d.X) > MathF.Abs(d.Y) ? new Vector2(MathF.Sign(d.X), 0) : new Vector2(0, -MathF.Sign(d.Y));
            }
            Dpad(dir);
            yield return null;
            Dpad(Vector2.Zero);
            yield return null;
        }
        PadButton("buttonSouth", true);
        yield return null;
        PadButton("buttonSouth", false);
        yield return null;
    }

    /// <summary>Waits until the condition holds; a road that never gets there fails with <paramref name="what"/>.</summary>
    public IEnumerable Until(Func<bool> done, float maxSeconds, string what)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / Dt);
        for (int i = 0; !done(); i++)
        {
            if (i >= frames) throw new InvalidOperationException($"{what}: not after {maxSeconds} s");
            yield return null;
        }
    }

    /// <summary>One left click: pressed one frame, released the next.</summary>
    public IEnumerable Click()
    {
        Button("left", true);
        yield return null;
        Button("left", false);
        yield return null;
    }

    public IEnumerable Press(string key)
    {
        Key(key, true);
        yield return null;
        Key(key, false);
        yield return null;
    }

    public IEnumerable Wait(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Dt);
        for (int i = 0; i < frames; i++) yield return null;
    }
}
