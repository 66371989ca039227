/*
 * Drives the UI system without a real device, so tests can point, click and press keys in code.
 * The fixture's constructor builds a runtime, swaps in the fake input and creates a canvas; Rect
 * and MakeButton then add objects under it. Input is shared state: a test or ClickAt sets it,
 * Frame ticks the runtime so the UI can read it, and the one-frame parts are cleared afterwards.
 * Results are read from a ClickCounter that a button calls by name.
 */
using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Tests.UI;

/// <summary>Input the test drives: pointer and keys hold for one frame, then clear.</summary>
internal sealed class FakeUiInput : IUiInput
{
    public Vector2 PointerPosition { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    public bool PointerHeld { get; set; }
    public HashSet<string> Keys { get; } = new();
    public bool KeyPressed(string controlName) => Keys.Contains(controlName);
}

/// <summary>A component with operations for buttons to call.</summary>
public sealed class ClickCounter : Behaviour
{
    public int clicks;
    public int other;
    public void Hit() => clicks++;
    public void Other() => other++;
    public void Needs(int x) => clicks += x;
    public void Boom() => throw new InvalidOperationException("boom");
}

/// <summary>A 1280 x 720 screen with a canvas made for 1920 x 1080 (scale 2/3).</summary>
internal sealed class UiFixture
{
    public readonly Runtime Rt = new();
    public readonly UiSystem Ui;
    public readonly FakeUiInput Input = new();
    public readonly SceneObject CanvasObj;
    public readonly Canvas Canvas;

    public UiFixture()
    {
        Ui = Rt.AddSystem(new UiSystem());
        Ui.Input = Input;
        Rt.Screen.Width = 1280;
        Rt.Screen.Height = 720;
        Rt.Scenes.CreateScene("ui");
        CanvasObj = Rt.CreateObject("Canvas");
        Canvas = CanvasObj.AddComponent<Canvas>();
    }

    public SceneObject Rect(string name, Transform? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var o = Rt.CreateObject(name, parent ?? CanvasObj.Transform);
        var r = o.AddComponent<UIRect>();
        r.AnchorMin = anchorMin; r.AnchorMax = anchorMax; r.AnchoredPosition = pos; r.SizeDelta = size;
        // Without a pivot argument the rect keeps the one UIRect starts with.
        if (pivot is { } p) r.Pivot = p;
        return o;
    }

    /// <summary>A 200 x 100 button centred at a reference-pixel position from the bottom-left, wired to counter.Hit.</summary>
    public (Button button, ClickCounter counter) MakeButton(string name, Vector2 at, Transform? parent = null, ClickCounter? counter = null)
    {
        // Both anchors sit at the bottom-left corner, so on the canvas itself (960, 540) is the
        // middle and lands at screen pixel (640, 360).
        var o = Rect(name, parent, Vector2.Zero, Vector2.Zero, at, new Vector2(200, 100));
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        b.FadeDuration = 0;
        // Passing one counter to several buttons makes them add to the same count.
        counter ??= Rt.CreateObject(name + "Logic").AddComponent<ClickCounter>();
        b.OnClick.Add(new ButtonCall { Target = counter.GameObject, Component = nameof(ClickCounter), Method = nameof(ClickCounter.Hit) });
        return (b, counter);
    }

    /// <summary>
    /// Clearing must follow the tick, or the UI would not see the press. PointerHeld and
    /// PointerPosition stay until a caller changes them.
    /// </summary>
    public void Frame() { Rt.Tick(1f / 60f); Input.PointerPressed = false; Input.PointerReleased = false; Input.Keys.Clear(); }

    /// <summary>
    /// Takes three frames: hover, press, release. PointerHeld is set by hand through the press
    /// because Frame leaves it alone.
    /// </summary>
    public void ClickAt(Vector2 screen)
    {
        Input.PointerPosition = screen;
        Frame();
        Input.PointerPressed = true; Input.PointerHeld = true;
        Frame();
        Input.PointerHeld = false; Input.PointerReleased = true;
        Frame();
    }

    public void Press(string key) { Input.Keys.Add(key); Frame(); }

    /// <summary>
    /// The result is in screen pixels, ready for ClickAt. The component's object must have a
    /// UIRect.
    /// </summary>
    public Vector2 CenterOf(Component c) => c.GetComponent<UIRect>()!.ScreenRect.Center;
}

internal static class UiFixtureExtensions
{
    /// <summary>Steps frames with the pointer as it is (held or not) and no new presses.</summary>
    public static void StepHeld(this UiFixture f, int held, int free = 0)
    {
        for (int i = 0; i < held + free; i++) f.Frame();
    }
}
