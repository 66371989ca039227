using System.Numerics;

namespace Candlelit.Engine;

/// <summary>
/// What the UI needs from the input layer each frame. Pointer coordinates are screen pixels,
/// origin top-left, Y down. Control names are the keyboard's: "upArrow", "downArrow",
/// "leftArrow", "rightArrow", "enter", "space", "escape", letters.
/// </summary>
public interface IUiInput
{
    Vector2 PointerPosition { get; }

    /// <summary>The primary pointer button went down this frame.</summary>
    bool PointerPressed { get; }

    /// <summary>The primary pointer button went up this frame.</summary>
    bool PointerReleased { get; }
    bool PointerHeld { get; }

    /// <summary>The key went down this frame.</summary>
    bool KeyPressed(string controlName);
}

/// <summary>
/// Draws every enabled canvas into <see cref="Runtime.Overlay"/> (hierarchy order, later siblings on
/// top; inactive objects draw nothing), and runs the buttons: pointer hover, press and click against
/// what was drawn last frame, arrow-key focus, Enter/Space, and shortcut keys.
/// Add it after the input system so it reads this frame's input.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> order = new();
    private readonly List<Hit> hits = new();
    private readonly List<Shown> shown = new();
    private Button? hovered, pressed, focused;

    private readonly record struct Hit(ScreenRect Rect, Component Graphic, Button? Button);
    private readonly record struct Shown(Button Button, ScreenRect Rect);

    private readonly List<Input.InputAction> submitActions = new();

    /// <summary>
    /// Adds an action whose press also presses the topmost button answering Enter (a panel's Continue
    /// or Close), as the Enter key does; a press used so is taken from the action for the rest of the frame.
    /// </summary>
    public void AddSubmitAction(Input.InputAction action) { if (!submitActions.Contains(action)) submitActions.Add(action); }

    public void RemoveSubmitAction(Input.InputAction action) => submitActions.Remove(action);

    /// <summary>Set by the host; without input, buttons are only drawn.</summary>
    public IUiInput? Input { get; set; }

    /// <summary>True while an interactive button that frees the pointer is on screen: the host keeps the desktop pointer unlocked.</summary>
    public bool AnyButtonVisible { get; private set; }

    /// <summary>True when the pointer rests on something the UI catches (a button, or an image that blocks): game clicks should ignore it.</summary>
    public bool PointerOverUi { get; private set; }

    public Button? HoveredButton => hovered;
    public Button? FocusedButton => focused;

    /// <summary>The button the pointer went down on and still holds (a slider being dragged).</summary>
    public Button? PressedButton => pressed;

    /// <summary>
    /// While set (a control is being rebound and the next key is the player's answer) the UI takes no
    /// keys, clicks or shortcuts; it still draws.
    /// </summary>
    public bool InputSuspended { get; set; }

    /// <summary>Gives a button keyboard focus (null clears it).</summary>
    public void Focus(Button? b) => focused = b;

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);

    // ---- input (stage 1) ----

    public override void EarlyUpdate()
    {
        var input = Input;
        if (input == null) { hovered = null; pressed = null; PointerOverUi = false; return; }

        var hit = HitAt(input.PointerPosition, out bool caught);
        PointerOverUi = caught;
        hovered = hit;
        if (InputSuspended) { pressed = null; return; }
        if (input.PointerPressed)
        {
            pressed = hit;
            focused = null;
        }
        if (input.PointerReleased)
        {
            var p = pressed;
            pressed = null;
            if (p != null && p == hit) p.Press();
        }
        else if (!input.PointerHeld && !input.PointerPressed) pressed = null;

        if (focused != null && !IsShown(focused)) focused = null;
        else if (focused != null && IsCovered(focused))
        {
            // A panel opened over the focused button: the keys carry on in the panel.
            focused = null;
            MoveFocus(Vector2.Zero);
        }
        // A focused slider takes left and right for its value; up and down still move on.
        var slider = focused?.GameObject.GetComponent<Slider>();
        if (input.KeyPressed("upArrow")) MoveFocus(new Vector2(0, -1));
        else if (input.KeyPressed("downArrow")) MoveFocus(new Vector2(0, 1));
        else if (input.KeyPressed("leftArrow")) { if (slider is { IsActiveAndEnabled: true }) slider.Nudge(-1); else MoveFocus(new Vector2(-1, 0)); }
        else if (input.KeyPressed("rightArrow")) { if (slider is { IsActiveAndEnabled: true }) slider.Nudge(1); else MoveFocus(new Vector2(1, 0)); }
        if (focused != null && (input.KeyPressed("enter") || input.KeyPressed("space"))) focused.Press();

        Input.InputAction? submit = null;
        for (int i = 0; i < submitActions.Count && submit == null; i++)
            if (submitActions[i].Triggered) submit = submitActions[i];

        // One shortcut press per frame: the topmost button that answers the key. A button under
        // another panel (a story card under the settings) is out of reach of the keys as of the pointer.
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            var b = shown[i].Button;
            if (b.ShortcutKey.Length == 0 || !b.IsInteractive) continue;
            if (HitAt(shown[i].Rect.Center, out bool coveredHere) != b && coveredHere) continue;
            if (input.KeyPressed(b.ShortcutKey)) { b.Press(); break; }
            if (submit != null && b.ShortcutKey == "enter")
            {
                submit.Consume();
                b.Press();
                break;
            }
        }
    }

    /// <summary>The button under a screen point in the last drawn frame, if it is not covered by a blocking image.</summary>
    public Button? ButtonAt(Vector2 point) => HitAt(point, out _);

    private Button? HitAt(Vector2 point, out bool caught)
    {
        caught = false;
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (!h.Rect.Contains(point) || !h.Graphic.IsActiveAndEnabled) continue;
            caught = true;
            return h.Button is { IsInteractive: true } b ? b : null;
        }
        return null;
    }

    private bool IsShown(Button b)
    {
        if (!b.IsInteractive) return false;
        for (int i = 0; i < shown.Count; i++) if (shown[i].Button == b) return true;
        return false;
    }

    private bool IsCovered(Button b)
    {
        for (int i = 0; i < shown.Count; i++)
            if (shown[i].Button == b) return HitAt(shown[i].Rect.Center, out _) != b;
        return false;
    }

    private void MoveFocus(Vector2 dir)
    {
        Button? best = null;
        float bestScore = float.MaxValue;
        Vector2 from = default;
        if (focused != null)
            for (int i = 0; i < shown.Count; i++) if (shown[i].Button == focused) from = shown[i].Rect.Center;
        for (int i = 0; i < shown.Count; i++)
        {
            var (b, r) = shown[i];
            if (b == focused || !b.IsInteractive) continue;
            var c = r.Center;
            // A button hidden behind a panel cannot take focus.
            if (HitAt(c, out _) != b) continue;
            float score;
            if (focused == null) score = c.Y * 4f + c.X; // first press: the top-left-most button
            else
            {
                var d = c - from;
                float along = Vector2.Dot(d, dir);
                if (along <= 1f) continue;
                float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
                score = along + across * 2f;
            }
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best != null) focused = best;
    }

    // ---- drawing (stage 6) ----

    public override void Present()
    {
        // The runtime clears the overlay when the frame begins; systems before this one may have drawn already.
        var overlay = Runtime.Overlay;
        hits.Clear();
        shown.Clear();
        float sw = Runtime.Screen.Width, sh = Runtime.Screen.Height;

        order.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || (!c.OverrideSorting && c.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() != null)) continue;
            int at = order.Count;
            while (at > 0 && order[at - 1].SortOrder > c.SortOrder) at--;
            order.Insert(at, c);
        }

        for (int i = 0; i < order.Count; i++)
        {
            var c = order[i];
            float k = c.ScaleFor(sw, sh);
            c.Scale = k;
            c.Size = new Vector2(sw / k, sh / k);
            var root = new LayoutRect(0, 0, sw / k, sh / k);
            Visit(c.GameObject, root, new Map(0, sh, k, k), null, true);
        }

        bool any = false;
        for (int i = 0; i < shown.Count; i++)
        {
            var b = shown[i].Button;
            if (b.ReleasesPointer && b.IsInteractive) any = true;
        }
        AnyButtonVisible = any;
    }

    // Layout units (Y up) to screen pixels (Y down): sx = X + x * Kx, sy = Y - y * Ky.
    private readonly record struct Map(float X, float Y, float Kx, float Ky)
    {
        public ScreenRect Apply(in LayoutRect r) => new(X + r.X * Kx, Y - (r.Y + r.Height) * Ky, r.Width * Kx, r.Height * Ky);
    }

    private void Visit(SceneObject obj, LayoutRect parentRect, Map map, Button? context, bool isRoot)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        // A canvas inside that sorts on its own is drawn in its own pass.
        if (!isRoot && obj.GetComponent<Canvas>() is { OverrideSorting: true, IsActiveAndEnabled: true }) return;
        var rectC = obj.GetComponent<UIRect>();
        var rect = rectC != null && !isRoot ? rectC.Compute(parentRect) : parentRect;

        var ls = obj.Transform.LocalScale;
        if (!isRoot && (ls.X != 1f || ls.Y != 1f))
        {
            // Scale about the pivot; children inherit it.
            var pivot = rectC?.Pivot ?? new Vector2(0.5f, 0.5f);
            float px = rect.X + rect.Width * pivot.X, py = rect.Y + rect.Height * pivot.Y;
            map = new Map(map.X + px * map.Kx * (1 - ls.X), map.Y - py * map.Ky * (1 - ls.Y), map.Kx * ls.X, map.Ky * ls.Y);
        }
        var screen = map.Apply(rect);
        if (rectC != null) { rectC.ScreenRect = screen; rectC.Rect = rect; }

        var button = obj.GetComponent<Button>();
        if (button != null && button.IsActiveAndEnabled)
        {
            UpdateButtonLook(button);
            context = button;
        }

        bool caught = false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image img when img.IsActiveAndEnabled:
                {
                    var col = img.DrawColor;
                    if (img.Sprite != null) Runtime.Overlay.Image(img.Fit(screen), img.Sprite, col);
                    else Runtime.Overlay.Rect(screen, col);
                    if (img.RaycastTarget) { hits.Add(new Hit(screen, img, context)); caught = true; }
                    break;
                }
                case Text txt when txt.IsActiveAndEnabled:
                    if (txt.Value.Length > 0)
                        Runtime.Overlay.Text(screen, txt.Value, txt.FontSize * map.Ky, txt.Color, txt.Alignment, txt.Style, txt.OutlineColor);
                    if (txt.RaycastTarget) { hits.Add(new Hit(screen, txt, context)); caught = true; }
                    break;
            }
        }
        if (button != null && button.IsActiveAndEnabled)
        {
            // A button with no catching graphic of its own is still clickable over its rect.
            if (!caught) hits.Add(new Hit(screen, button, button));
            shown.Add(new Shown(button, screen));
        }

        var kids = obj.Transform.Children;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i].GameObject, rect, map, context, false);
    }

    private void UpdateButtonLook(Button b)
    {
        ButtonState s;
        if (!b.Interactable) s = ButtonState.Disabled;
        else if ((pressed == b && hovered == b) || b.pressFlash > 0) s = ButtonState.Pressed;
        else if (hovered == b || focused == b) s = ButtonState.Highlighted;
        else s = ButtonState.Normal;
        b.State = s;
        var target = s switch
        {
            ButtonState.Disabled => b.DisabledColor,
            ButtonState.Pressed => b.PressedColor,
            ButtonState.Highlighted => b.HighlightedColor,
            _ => b.NormalColor,
        };
        // Frame time: buttons answer on a held game too (the advert's close).
        float dt = Runtime.Time.RealDeltaTime;
        if (b.pressFlash > 0) b.pressFlash -= dt;
        b.tint = b.FadeDuration <= 0 ? target : Towards(b.tint, target, dt / b.FadeDuration);
        if (b.TintTarget is { } img) img.stateTint = b.tint;
    }

    private static Color Towards(Color a, Color b, float step) =>
        new(Step(a.R, b.R, step), Step(a.G, b.G, step), Step(a.B, b.B, step), Step(a.A, b.A, step));

    private static float Step(float a, float b, float step) => MathF.Abs(b - a) <= step ? b : a + MathF.Sign(b - a) * step;
}
