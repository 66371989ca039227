using System.Numerics;
using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Game;

namespace Candlelit.Tests.Player;

/// <summary>What the house's screen draws over what: the settings above every panel, the gun's readout under them all and clear of any text.</summary>
public class HudOrderTests : IDeviceFeed
{
    private readonly List<Action<DeviceEvents>> pending = new();
    private readonly Runtime rt;

    public HudOrderTests()
    {
        rt = GameBoot.Create(new BootOptions { InMemorySettings = true });
        rt.RequireService<InputSystem>().AddFeed(this);
        Assert.True(rt.Scenes.LoadNow("house"));
        rt.StepFrames(3);
    }

    void IDeviceFeed.Sample(DeviceEvents events, long frame)
    {
        foreach (var a in pending) a(events);
        pending.Clear();
    }

    private void Press(string key)
    {
        pending.Add(e => e.KeyDown(key));
        rt.Tick(1f / 60f);
        pending.Add(e => e.KeyUp(key));
        rt.Tick(1f / 60f);
    }

    private static bool Overlap(ScreenRect a, ScreenRect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private int IndexOfText(string text)
    {
        var o = rt.Overlay;
        for (int i = 0; i < o.Count; i++) if (o[i].Kind == UiDrawKind.Text && o[i].Text == text) return i;
        return -1;
    }

    [Fact]
    public void TheSettingsOpenAboveTheOpeningDialogueAndTutorialAndTakeTheClicks()
    {
        Assert.True(rt.Find("Story UI/Dialogue 1")!.ActiveInHierarchy);
        Assert.False(rt.Find("Story UI/Tutorial 1")!.ActiveInHierarchy); // the first card waits for the dialogue
        Press("escape");
        rt.StepFrames(2);
        var close = rt.Find("Player/HUD/Settings Menu/Settings Panel/Box/Close")!;
        Assert.True(close.ActiveInHierarchy);
        var ui = rt.RequireService<UiSystem>();
        // Its Close over the dialogue's Continue is the one the pointer finds; the Continue below is out of reach.
        var at = close.GetComponent<UIRect>()!.ScreenRect.Center;
        Assert.Same(close.GetComponent<Button>(), ui.ButtonAt(at));
        var behind = rt.Find("Story UI/Dialogue 1/Continue")!.GetComponent<UIRect>()!.ScreenRect.Center;
        Assert.Null(ui.ButtonAt(behind));
        // And drawn after them: the heading comes after the dialogue's line.
        Assert.True(IndexOfText("SETTINGS") > IndexOfText(rt.Find("Story UI/Dialogue 1/Line")!.GetComponent<Text>()!.Value));
        Press("escape");
        Assert.False(close.ActiveInHierarchy);
    }

    [Fact]
    public void TheStoryPanelsKeepClearOfThePromptLinesTheGearAndTheObjective()
    {
        string[] panels = { "Story UI/Tutorial 1", "Story UI/Tutorial 2", "Story UI/Tutorial 3", "Story UI/Tutorial 4", "Story UI/Dialogue 1", "Story UI/Dialogue 2" };
        string[] hud = { "Player/HUD/Prompt", "Player/HUD/Controls", "Player/HUD/Settings Menu/Gear", "Story UI/Objective" };
        // Each on its own, as it is shown (a card waits while a dialogue is up), so each is laid out afresh.
        foreach (var p in panels)
        {
            foreach (var other in panels) rt.Find(other)!.SetActive(false);
            rt.Find(p)!.SetActive(true);
            rt.StepFrames(1);
            Assert.True(rt.Find(p)!.ActiveInHierarchy, p);
            foreach (var h in hud)
            {
                var a = rt.Find(p)!.GetComponent<UIRect>()!.ScreenRect;
                var b = rt.Find(h)!.GetComponent<UIRect>()!.ScreenRect;
                Assert.False(Overlap(a, b), $"{p} at {a} overlaps {h} at {b}");
            }
        }
    }

    [Fact]
    public void TheAmmoReadoutSitsAtTheBottomRightClearOfTextAndUnderTheDeathScreen()
    {
        rt.Find("shed/Gun On Table")!.GetComponent<PickGun>()!.BaseInteract();
        rt.StepFrames(3);
        int ammo = IndexOfText("8 / 8");
        Assert.True(ammo >= 0, "no ammo readout drawn");
        var o = rt.Overlay;
        var r = o[ammo].Rect;
        float w = rt.Screen.Width, h = rt.Screen.Height;
        Assert.True(r.X > w * 0.7f && r.Y > h * 0.8f, $"the readout at {r} on a {w} x {h} screen");
        // Over the opening panels and the prompt, it touches no other text and no panel.
        for (int i = 0; i < o.Count; i++)
            if (i != ammo && o[i].Kind == UiDrawKind.Text) Assert.False(Overlap(r, o[i].Rect), $"the readout overlaps \"{o[i].Text}\"");
        Assert.False(Overlap(r, rt.Find("Story UI/Dialogue 1")!.GetComponent<UIRect>()!.ScreenRect), "Dialogue 1");
        // The first card comes once the dialogue is closed.
        rt.Find("Story UI")!.GetComponent<Dialogues>()!.ContinueBtn();
        rt.StepFrames(1);
        Assert.True(rt.Find("Story UI/Tutorial 1")!.ActiveInHierarchy);
        Assert.False(Overlap(r, rt.Find("Story UI/Tutorial 1")!.GetComponent<UIRect>()!.ScreenRect), "Tutorial 1");

        rt.Find("Player/HUD/Death Screen")!.SetActive(true);
        rt.StepFrames(1);
        ammo = IndexOfText("8 / 8");
        int death = IndexOfText("YOU DIED");
        Assert.True(ammo < death, "the readout draws over the death screen");
    }
}
