/*
 * Checks how UI buttons turn pointer and key input into the calls wired on them, and how focus,
 * tints, draw order and covered or hidden panels decide which button reacts. Each test builds its
 * own UiFixture, so no state passes between tests. A test places its objects, runs Frame, feeds
 * input through the fixture and then reads ClickCounter totals, button state, the overlay list or
 * the log. Every test that uses CenterOf runs a Frame first; keep that order in new ones.
 */
using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// Reads the count at four points: after the press, after a hold, after the release and after
    /// further steps. The expected run is 0, 0, 1, 1, so neither holding nor idling may add a
    /// click.
    /// </summary>
    [Fact]
    public void ClickReachesWiredOperationOncePerPress()
    {
        var f = new UiFixture();
        var (b, counter) = f.MakeButton("Play", new(300, 300));
        f.Frame();
        var at = f.CenterOf(b);

        f.Input.PointerPosition = at;
        // A press sets Pressed and Held together. The release later clears Held by hand and sets
        // Released, so the input describes one complete press.
        f.Input.PointerPressed = true; f.Input.PointerHeld = true;
        f.Frame();
        Assert.Equal(0, counter.clicks); // a click lands on release
        f.StepHeld(10);
        Assert.Equal(0, counter.clicks);
        f.Input.PointerHeld = false; f.Input.PointerReleased = true;
        f.Frame();
        Assert.Equal(1, counter.clicks);
        f.StepHeld(0, 5);
        Assert.Equal(1, counter.clicks);
    }

    [Fact]
    public void PressOnButtonReleasedElsewhereDoesNotClick()
    {
        var f = new UiFixture();
        var (b, counter) = f.MakeButton("Play", new(300, 300));
        f.Frame();
        f.Input.PointerPosition = f.CenterOf(b);
        f.Input.PointerPressed = true; f.Input.PointerHeld = true;
        f.Frame();
        // The pointer moves away before the release, so press and release fall on different
        // places. Both must hit the same button for a click to count.
        f.Input.PointerPosition = new(1000, 100);
        f.Input.PointerHeld = false; f.Input.PointerReleased = true;
        f.Frame();
        Assert.Equal(0, counter.clicks);
    }

    [Fact]
    public void CallsRunInOrderOnTheNamedComponent()
    {
        var f = new UiFixture();
        var (b, counter) = f.MakeButton("Play", new(300, 300));
        // The component is given as "Behaviour" instead of ClickCounter, and the call must still
        // reach Other on the counter. This call is added after the one MakeButton wired, so the
        // button now has two.
        b.OnClick.Add(new ButtonCall { Target = counter.GameObject, Component = "Behaviour", Method = nameof(ClickCounter.Other) });
        int seen = -1;
        // The handler records the sum at the moment it runs. A result of 2 proves it ran after
        // both wired calls; running between them would give 1, and before them 0.
        b.Clicked += _ => seen = counter.clicks + counter.other;
        f.Frame();
        f.ClickAt(f.CenterOf(b));
        Assert.Equal((1, 1, 2), (counter.clicks, counter.other, seen));
    }

    [Fact]
    public void StateColoursTintTheTargetImage()
    {
        var f = new UiFixture();
        var (b, _) = f.MakeButton("Play", new(300, 300));
        var img = b.GetComponent<Image>()!;
        // The half-transparent image shows that a state colour multiplies the image's own colour
        // and does not replace it. Highlighted gives 0.8 x 1 for red and 1 x 0.5 for alpha;
        // disabled gives 0.5 x 0.5 = 0.25 for alpha.
        img.Color = new Color(1, 1, 1, 0.5f);
        b.HighlightedColor = new Color(0.8f, 0.8f, 0.8f);
        b.PressedColor = new Color(0.4f, 0.4f, 0.4f);
        b.DisabledColor = new Color(0.2f, 0.2f, 0.2f, 0.5f);
        // The pointer is parked away from the button first, so the starting colour is read without
        // a highlight.
        f.Input.PointerPosition = new(1200, 700);
        f.Frame();
        Assert.Equal(new Color(1, 1, 1, 0.5f), img.DrawColor);

        f.Input.PointerPosition = f.CenterOf(b);
        f.Frame();
        Assert.Equal(ButtonState.Highlighted, b.State);
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f, 0.5f), img.DrawColor);

        f.Input.PointerPressed = true; f.Input.PointerHeld = true;
        f.Frame();
        Assert.Equal(ButtonState.Pressed, b.State);
        Assert.Equal(new Color(0.4f, 0.4f, 0.4f, 0.5f), img.DrawColor);

        // The pointer is still held on the button here, so this also shows that Disabled wins over
        // Pressed.
        b.Interactable = false;
        f.Frame();
        Assert.Equal(ButtonState.Disabled, b.State);
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 0.25f), img.DrawColor);
    }

    [Fact]
    public void ColourFadesOverTheFadeDuration()
    {
        var f = new UiFixture();
        var (b, _) = f.MakeButton("Play", new(300, 300));
        b.FadeDuration = 0.1f;
        b.HighlightedColor = new Color(0.5f, 0.5f, 0.5f);
        f.Frame();
        f.Input.PointerPosition = f.CenterOf(b);
        f.Frame();
        float mid = b.GetComponent<Image>()!.DrawColor.R;
        // Red fades from 1 to 0.5, so this range accepts anything from 10% (0.95) to 90% (0.55) of
        // the way. It rejects both a jump straight to the end and a fade that has not begun.
        Assert.InRange(mid, 0.55f, 0.95f);
        // 0.12 s is longer than the 0.1 s fade, so the colour must have settled on its target and
        // not run past it.
        f.Rt.StepSeconds(0.12f);
        Assert.Equal(0.5f, b.GetComponent<Image>()!.DrawColor.R, 0.001f);
    }

    [Fact]
    public void DisabledButtonDoesNotClick()
    {
        var f = new UiFixture();
        var (b, counter) = f.MakeButton("Play", new(300, 300));
        // Interactable has to stop both ways in, the pointer click and the shortcut key, so both
        // are tried before the single count.
        b.Interactable = false;
        b.ShortcutKey = "e";
        f.Frame();
        f.ClickAt(f.CenterOf(b));
        f.Press("e");
        Assert.Equal(0, counter.clicks);
    }

    [Fact]
    public void ShortcutKeyPressesItsButtonOnlyWhileShown()
    {
        var f = new UiFixture();
        // Anchors from zero to one with zero size stretch the panel over the whole canvas. The
        // button is its child, so hiding the panel hides the button too.
        var panel = f.Rect("Panel", null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var (b, counter) = f.MakeButton("Close", new(300, 300), panel.Transform);
        b.ShortcutKey = "escape";
        f.Frame();
        f.Press("escape");
        Assert.Equal(1, counter.clicks);
        // Space presses a focused button, but no arrow key has set a focus here, so the count must
        // stay at 1.
        f.Press("space");
        Assert.Equal(1, counter.clicks);

        // Only the parent is switched off. The button's own settings are untouched, yet its
        // shortcut must stop working.
        panel.SetActive(false);
        f.Frame();
        f.Press("escape");
        Assert.Equal(1, counter.clicks);
    }

    [Fact]
    public void ArrowsMoveFocusByPositionAndEnterPresses()
    {
        var f = new UiFixture();
        // One counter serves all four buttons, so its pair of totals shows the effect of every
        // press in the menu.
        var shared = f.Rt.CreateObject("Menu").AddComponent<ClickCounter>();
        var (top, _) = f.MakeButton("Continue", new(960, 700), counter: shared);
        var (mid, _) = f.MakeButton("NewGame", new(960, 550), counter: shared);
        var (bottom, _) = f.MakeButton("Options", new(960, 400), counter: shared);
        // Placed 10 units below NewGame's height and 540 to its right, so moving right from
        // NewGame finds it. Going left again, NewGame is closer in height than Continue (160 off)
        // or Options (140 off).
        var (right, _) = f.MakeButton("Privacy", new(1500, 540), counter: shared);
        // Options alone calls Other, so a rise in that total proves the focused button was pressed
        // and not one of the other three.
        bottom.OnClick[0].Method = nameof(ClickCounter.Other);
        f.Frame();

        f.Press("downArrow");
        Assert.Same(top, f.Ui.FocusedButton); // first press picks the top-left-most
        f.Press("downArrow");
        Assert.Same(mid, f.Ui.FocusedButton);
        f.Press("rightArrow");
        Assert.Same(right, f.Ui.FocusedButton);
        f.Press("leftArrow");
        Assert.Same(mid, f.Ui.FocusedButton);
        f.Press("downArrow");
        Assert.Same(bottom, f.Ui.FocusedButton);
        Assert.Equal(ButtonState.Highlighted, bottom.State);
        f.Press("downArrow"); // nothing further down: focus stays
        Assert.Same(bottom, f.Ui.FocusedButton);

        f.Press("enter");
        Assert.Equal((0, 1), (shared.clicks, shared.other));
        f.Press("space");
        Assert.Equal((0, 2), (shared.clicks, shared.other));
    }

    [Fact]
    public void FocusSkipsButtonsCoveredByAPanelAndDropsHiddenOnes()
    {
        var f = new UiFixture();
        // Behind sits higher than Close (800 against 300), so it would be the first pick and the
        // next one up if the panel did not cover it.
        var (behind, _) = f.MakeButton("Behind", new(960, 800));
        var panel = f.Rect("Options", null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // The image makes the panel a cover, and it counts as one even though it is partly
        // transparent at alpha 0.8.
        panel.AddComponent<Image>().Color = new Color(0, 0, 0, 0.8f);
        var (close, counter) = f.MakeButton("Close", new(960, 300), panel.Transform);
        f.Frame();
        f.Press("upArrow");
        Assert.Same(close, f.Ui.FocusedButton);
        f.Press("upArrow");
        Assert.Same(close, f.Ui.FocusedButton);

        // Close still has the focus when its panel goes away. Enter must then press nothing, and
        // the focus must be null.
        panel.SetActive(false);
        f.Frame();
        f.Press("enter");
        Assert.Equal(0, counter.clicks);
        Assert.Null(f.Ui.FocusedButton);
        _ = behind;
    }

    [Fact]
    public void InactivePanelNeitherDrawsNorClicks()
    {
        var f = new UiFixture();
        var panel = f.Rect("Tutorial", null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var (b, counter) = f.MakeButton("Continue", new(960, 540), panel.Transform);
        var label = f.Rect("Caption", b.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Text>();
        label.Value = "Continue";
        f.Frame();
        // The two entries are the button's image and its caption. The panel has no image or text
        // of its own, so it adds none.
        Assert.Equal(2, f.Rt.Overlay.Count);
        // The centre is taken while the button is shown, and the same point is then clicked with
        // the panel off and on again.
        var at = f.CenterOf(b);

        panel.SetActive(false);
        f.Frame();
        Assert.Equal(0, f.Rt.Overlay.Count);
        f.ClickAt(at);
        Assert.Equal(0, counter.clicks);
        Assert.False(f.Ui.AnyButtonVisible);

        panel.SetActive(true);
        f.Frame();
        f.ClickAt(at);
        Assert.Equal(1, counter.clicks);
        Assert.True(f.Ui.AnyButtonVisible);
    }

    /// <summary>
    /// A click needs the button to be active still when the release is handled, even though the
    /// press landed on it and the last drawn frame showed it.
    /// </summary>
    [Fact]
    public void ButtonHiddenDuringTheFrameIsNotClickedFromTheOldPicture()
    {
        var f = new UiFixture();
        var (b, counter) = f.MakeButton("Go", new(960, 540));
        f.Frame();
        f.Input.PointerPosition = f.CenterOf(b);
        f.Input.PointerPressed = true; f.Input.PointerHeld = true;
        f.Frame();
        b.GameObject.SetActive(false); // hidden by game code after the last drawing
        f.Input.PointerHeld = false; f.Input.PointerReleased = true;
        f.Frame();
        Assert.Equal(0, counter.clicks);
    }

    [Fact]
    public void ImageDrawnOverAButtonBlocksItButCaptionsDoNot()
    {
        var f = new UiFixture();
        var (b, counter) = f.MakeButton("Fire", new(960, 540));
        // The caption fills the whole button and is drawn above it, so the first click has to pass
        // through the text.
        var caption = f.Rect("Caption", b.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Text>();
        caption.Value = "Fire";
        f.Frame();
        var at = f.CenterOf(b);
        f.ClickAt(at);
        Assert.Equal(1, counter.clicks);

        var cover = f.Rect("Cover", null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        f.Frame();
        f.ClickAt(at);
        Assert.Equal(1, counter.clicks);
        // The cover has no button, yet the pointer counts as over the UI. The blocked click is
        // therefore still UI input.
        Assert.True(f.Ui.PointerOverUi);

        // The cover remains drawn on top; only its share in pointer hits ends, and the click
        // reaches the button again.
        cover.RaycastTarget = false;
        f.ClickAt(at);
        Assert.Equal(2, counter.clicks);
    }

    [Fact]
    public void DrawOrderFollowsHierarchyWithLaterSiblingsOnTop()
    {
        var f = new UiFixture();
        var back = f.Rect("Back", null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        back.AddComponent<Image>().Color = Color.Red;
        var label = f.Rect("Label", back.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Text>();
        label.Value = "Find the cake";
        label.FontSize = 48;
        label.StrikeThrough = true;
        var front = f.Rect("Front", null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        front.AddComponent<Image>().Color = Color.Green;
        var over = f.Rt.CreateObject("OverCanvas").AddComponent<Canvas>();
        over.SortOrder = 5;
        f.Rt.CreateObject("Dot", over.Transform).AddComponent<Image>().Color = Color.Blue;
        // The fixture's canvas gets 10 against 5 for the other, so the blue dot is drawn first
        // although its canvas was created last.
        f.Canvas.SortOrder = 10;
        f.Frame();

        var o = f.Rt.Overlay;
        Assert.Equal(4, o.Count);
        Assert.Equal(Color.Blue, o[0].Color); // lower sort order first
        Assert.Equal(Color.Red, o[1].Color);
        Assert.Equal(UiDrawKind.Text, o[2].Kind);
        // The 48 reference units shrink by the canvas scale of 2/3 to 32 screen pixels. The label
        // also comes between its parent and the parent's next sibling, so children are drawn
        // before later siblings.
        Assert.Equal(32f, o[2].FontSize, 0.01f);
        Assert.True(o[2].Style.HasFlag(TextStyle.StrikeThrough));
        Assert.Equal(Color.Green, o[3].Color);
    }

    /// <summary>
    /// A button with ReleasesPointer off is left out of AnyButtonVisible even while it is on
    /// screen.
    /// </summary>
    [Fact]
    public void AnyButtonVisibleIgnoresHudButtonsThatKeepThePointer()
    {
        var f = new UiFixture();
        var (b, _) = f.MakeButton("Gear", new(100, 100));
        b.ReleasesPointer = false;
        f.Frame();
        Assert.False(f.Ui.AnyButtonVisible);
        b.ReleasesPointer = true;
        f.Frame();
        Assert.True(f.Ui.AnyButtonVisible);
    }

    /// <summary>
    /// Each row breaks the wiring in one way. The name is more than a label: the test compares it
    /// with "no target" to choose how the call is built, so renaming that row changes what is
    /// tested.
    /// </summary>
    public static TheoryData<string, string, string> BrokenWiring => new()
    {
        { "no method", nameof(ClickCounter), "Missing" },
        { "method needs an argument", nameof(ClickCounter), nameof(ClickCounter.Needs) },
        { "no such component", "MainMenu", "Continue" },
        { "no target", "", "Hit" },
    };

    [Theory]
    [MemberData(nameof(BrokenWiring))]
    public void BrokenWiringIsAClearErrorAtStartAndOnPress(string name, string component, string method)
    {
        var f = new UiFixture();
        var (b, counter) = f.MakeButton("Broken", new(300, 300));
        // Replaces the only wired call, so nothing valid is left that could raise the click count.
        b.OnClick[0] = name == "no target"
            ? new ButtonCall { Target = null, Component = nameof(ClickCounter), Method = method }
            : new ButtonCall { Target = counter.GameObject, Component = component, Method = method };
        Assert.Single(b.CheckTargets());
        f.Frame();
        // The first frame reports the fault without any click, and the text carries the button's
        // path so that it can be found in the scene.
        var error = Assert.Single(f.Rt.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("Canvas/Broken", error.Text);
        Assert.Contains(name == "no target" ? "no target" : component, error.Text);

        f.ClickAt(f.CenterOf(b));
        // One error from the start plus one from the press makes two.
        Assert.Equal(2, f.Rt.Log.Entries.Count(e => e.Level == LogLevel.Error));
        Assert.Equal(0, counter.clicks);
    }

    [Fact]
    public void ThrowingOperationIsLoggedAndLaterCallsStillRun()
    {
        var f = new UiFixture();
        var (b, counter) = f.MakeButton("Boom", new(300, 300));
        // Inserted at index 0 so the throwing call runs before the counting one. A count of 1 then
        // proves that the exception did not end the run.
        b.OnClick.Insert(0, new ButtonCall { Target = counter.GameObject, Component = nameof(ClickCounter), Method = nameof(ClickCounter.Boom) });
        f.Frame();
        f.ClickAt(f.CenterOf(b));
        Assert.Equal(1, counter.clicks);
        Assert.True(f.Rt.Log.Contains("InvalidOperationException: boom", LogLevel.Error));
    }
}
