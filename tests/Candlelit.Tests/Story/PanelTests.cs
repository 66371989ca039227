/*
 * Tests what is laid over play: tutorial cards, dialogues, the lights-out cut scene and control
 * hints. Most tests build a few bare objects in a WorldFixture, wire the component fields by hand,
 * step frames and then read which objects are active or what a label says. One boots the real
 * house instead and reads the text in the overlay's draw list, because there a card's own state
 * does not tell whether the player sees it. Input comes through the fixture's helpers or through
 * Pads, which hands over one queued action and then forgets it.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Game;
using Candlelit.Tests.World;

namespace Candlelit.Tests.Story;

public class PanelTests
{
    /// <summary>
    /// xUnit creates a new PanelTests for each test and each theory row, so objects, bindings and
    /// touch mode set in one world do not reach the next.
    /// </summary>
    private readonly WorldFixture w = new();

    /// <summary>
    /// Builds a trigger box two units wide centred on the given point, with its panel hidden. At
    /// (0, 1, 3) the box spans z 2 to 4, so a player at z -3 is well outside it.
    /// </summary>
    private (TutorialTrigger, SceneObject panel) Volume(Vector3 at)
    {
        var panel = w.Rt.CreateObject("Tutorial Panel");
        panel.SetActive(false);
        var v = w.Rt.CreateObject("Tutorial Volume");
        v.Transform.Position = at;
        var box = v.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        box.IsTrigger = true;
        var t = v.AddComponent<TutorialTrigger>();
        t.tutTrigger = panel;
        return (t, panel);
    }

    [Fact]
    public void ATutorialVolumeShowsItsPanelOnceAndOnlyForThePlayer()
    {
        var (volume, panel) = Volume(new Vector3(0, 1, 3));
        var crate = w.Rt.CreateObject("Crate");
        // The crate has a body and a collider and sits in the middle of the volume, so only its
        // not being the player can keep the panel hidden. The collider must stay enabled too, or
        // the crate would have used up the one showing.
        crate.AddComponent<Rigidbody>().IsKinematic = true;
        crate.AddComponent<SphereCollider>().Radius = 0.3f;
        crate.Transform.Position = new Vector3(0, 1, 3);
        w.Step(3);
        Assert.False(panel.ActiveSelf);
        Assert.True(volume.GetComponent<Collider>()!.Enabled);

        w.Player.Transform.Position = new Vector3(0, 1, 3);
        w.Step(3);
        Assert.True(panel.ActiveSelf);
        Assert.False(volume.GetComponent<Collider>()!.Enabled);

        // Closed by its button, it stays closed when the player walks out and in again.
        var close = w.Rt.CreateObject("Tutorial UI").AddComponent<CloseTutorial>();
        close.closeTut1 = panel;
        close.CloseTut1();
        // Three frames outside and three inside make a real second entry. With the collider
        // already off, the volume has nothing left to fire with.
        w.Player.Transform.Position = new Vector3(0, 1, -3);
        w.Step(3);
        w.Player.Transform.Position = new Vector3(0, 1, 3);
        w.Step(3);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void TheButtonsCloseTheirOwnPanelsAndTheSecondContinueStartsTheCutScene()
    {
        var ui = w.Rt.CreateObject("UI");
        var close = ui.AddComponent<CloseTutorial>();
        var tuts = new SceneObject[4];
        for (int i = 0; i < 4; i++) tuts[i] = w.Rt.CreateObject("Tut " + (i + 1));
        (close.closeTut1, close.closeTut2, close.closeTut3, close.closeTut4) = (tuts[0], tuts[1], tuts[2], tuts[3]);
        var dialogues = ui.AddComponent<Dialogues>();
        dialogues.dialogueObj = w.Rt.CreateObject("Dialogue 1");
        dialogues.dialogueObj2 = w.Rt.CreateObject("Dialogue 2");
        dialogues.cutScene1 = w.Rt.CreateObject("Cut Scene");
        dialogues.cutScene1.SetActive(false);

        // The third panel is closed alone first, while the others are still open, so a button
        // wired to the wrong field shows up in the array. Closing all four at once would hide such
        // a mix-up.
        close.CloseTut3();
        Assert.Equal(new[] { true, true, false, true }, tuts.Select(t => t.ActiveSelf));
        close.CloseTut1(); close.CloseTut2(); close.CloseTut4();
        Assert.All(tuts, t => Assert.False(t.ActiveSelf));

        dialogues.ContinueBtn();
        Assert.False(dialogues.dialogueObj.ActiveSelf);
        Assert.True(dialogues.dialogueObj2.ActiveSelf);
        Assert.False(dialogues.cutScene1.ActiveSelf);
        dialogues.ContinueBtn2();
        Assert.False(dialogues.dialogueObj2.ActiveSelf);
        Assert.True(dialogues.cutScene1.ActiveSelf);
    }

    [Fact]
    public void ANewTutorialCardTakesThePlaceOfOneStillUpAndLeavesTheRestAlone()
    {
        var ui = w.Rt.CreateObject("Story UI");
        // Makes a hidden child of the story UI. The flag decides whether it carries TutorialCard,
        // which is what sets a card apart from a dialogue under the same parent.
        SceneObject Card(string name, bool card)
        {
            var o = w.Rt.CreateObject(name, ui.Transform);
            o.SetActive(false);
            if (card) o.AddComponent<TutorialCard>();
            return o;
        }
        var first = Card("Tutorial 1", true);
        var second = Card("Tutorial 2", true);
        var dialogue = Card("Dialogue 1", false);
        dialogue.SetActive(true);
        first.SetActive(true);
        // This frame lets the first card be up on its own, so the next activation is clearly the
        // newer one.
        w.Step();
        second.SetActive(true);
        w.Step();
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
        Assert.True(dialogue.ActiveSelf);
    }

    /// <summary>
    /// True when the overlay holds a text item equal to the whole string; a part of a longer text
    /// does not count. It reads what was drawn, so an active but hidden panel gives false.
    /// </summary>
    private static bool Drawn(Runtime rt, string text)
    {
        var o = rt.Overlay;
        for (int i = 0; i < o.Count; i++) if (o[i].Kind == UiDrawKind.Text && o[i].Text == text) return true;
        return false;
    }

    [Fact]
    public void AtTheHousesStartTheFirstCardWaitsUntilTheFirstDialogueIsClosed()
    {
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = true });
        var keys = new Pads();
        rt.RequireService<InputSystem>().AddFeed(keys);
        Assert.True(rt.Scenes.LoadNow("house"));
        var dialogue = rt.Find("Story UI/Dialogue 1")!;
        var card = rt.Find("Story UI/Tutorial 1")!;
        string line = rt.Find("Story UI/Dialogue 1/Line")!.GetComponent<Text>()!.Value;
        const string title = "MOVING AND LOOKING";

        // Five seconds at the spawn, inside the first card's volume: only the dialogue is on screen.
        for (int f = 0; f < 300; f++)
        {
            // Ticking one frame at a time and checking after each catches a card that flashes up
            // for a single frame; 300 ticks of 1/60 s make the five seconds.
            rt.Tick(1f / 60f);
            Assert.True(Drawn(rt, line), $"frame {f}: the dialogue is not drawn");
            Assert.False(Drawn(rt, title), $"frame {f}: the card is drawn beside the dialogue");
        }
        Assert.False(rt.Find("bedroom/Tutorial Volume 1")!.GetComponent<Collider>()!.Enabled); // its volume did fire

        // Down and up go in separate ticks because Pads holds one action at a time. The release
        // also matters for the second press below, which must count as a new one.
        keys.Next = e => e.KeyDown("enter");
        rt.Tick(1f / 60f);
        keys.Next = e => e.KeyUp("enter");
        rt.Tick(1f / 60f);
        Assert.False(dialogue.ActiveSelf);
        Assert.True(card.ActiveInHierarchy);
        Assert.True(Drawn(rt, title));
        Assert.False(Drawn(rt, line));
        // Its own Got it closes it for good.
        keys.Next = e => e.KeyDown("enter");
        rt.Tick(1f / 60f);
        keys.Next = e => e.KeyUp("enter");
        // Half a second of further frames would reveal a card that came back after its button
        // closed it.
        rt.StepFrames(30);
        Assert.False(card.ActiveSelf);
    }

    [Fact]
    public void ADialogueThatOpensOverACardSendsItBackAndTheNewestCardShowsWhenItCloses()
    {
        var ui = w.Rt.CreateObject("Story UI");
        SceneObject Panel(string name)
        {
            var o = w.Rt.CreateObject(name, ui.Transform);
            o.SetActive(false);
            return o;
        }
        var first = Panel("Tutorial 1");
        var second = Panel("Tutorial 2");
        first.AddComponent<TutorialCard>();
        second.AddComponent<TutorialCard>();
        var dialogues = ui.AddComponent<Dialogues>();
        (dialogues.dialogueObj, dialogues.dialogueObj2, dialogues.cutScene1) = (Panel("Dialogue 1"), Panel("Dialogue 2"), Panel("Cut Scene"));
        ui.AddComponent<CardsAfterDialogue>();
        first.SetActive(true);
        w.Step();
        Assert.True(first.ActiveSelf); // no dialogue: a card shows at once

        dialogues.dialogueObj2.SetActive(true);
        w.Step();
        Assert.False(first.ActiveSelf);
        // This card is switched on while the dialogue is open, so it is sent back as well and
        // becomes the newest one waiting. The 30 frames show that neither card slips through
        // meanwhile.
        second.SetActive(true);
        w.Step(30);
        Assert.False(second.ActiveSelf);
        Assert.False(first.ActiveSelf);

        // Closing the dialogue brings back the second card alone: the first was also waiting, but
        // only the newest returns. The cut scene starts in the same call and does not hold the
        // card back.
        dialogues.ContinueBtn2();
        w.Step();
        Assert.True(second.ActiveSelf);
        Assert.False(first.ActiveSelf);
        Assert.True(dialogues.cutScene1.ActiveSelf);
        w.Step(30);
        Assert.True(second.ActiveSelf); // and it stays until its own button
    }

    /// <summary>Counts the uses that reach it.</summary>
    public sealed class UseCounter : Interactable
    {
        public int uses;
        protected override void Interact() => uses++;
    }

    /// <summary>
    /// The button's own shortcut, the keyboard's use key and the pad's south button; each runs the
    /// whole test in a fresh world.
    /// </summary>
    public static TheoryData<string> ClosingKeys => new() { "enter", "f", "buttonSouth" };

    [Theory]
    [MemberData(nameof(ClosingKeys))]
    public void APanelClosesByKeyAndTheUseKeyThatClosesItUsesNothingBehind(string key)
    {
        // A switch in view, and a tutorial card over it with its Got it button.
        var thing = w.Rt.CreateObject("Switch");
        thing.Layer = w.Rt.Layers.NameToLayer("Interactable");
        thing.Transform.Position = new Vector3(0, 1.2f, 1.5f);
        thing.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        var counter = thing.AddComponent<UseCounter>();
        var ui = w.Rt.CreateObject("Story UI");
        ui.AddComponent<Canvas>();
        var close = ui.AddComponent<CloseTutorial>();
        var card = w.Rt.CreateObject("Tutorial 1", ui.Transform);
        card.AddComponent<Image>();
        close.closeTut1 = card;
        var got = w.Rt.CreateObject("Got It", card.Transform);
        got.AddComponent<UIRect>().SizeDelta = new Vector2(260, 76);
        got.AddComponent<Image>();
        var button = got.AddComponent<Button>();
        button.ShortcutKey = "enter";
        // The target method is named by strings, so renaming CloseTutorial or CloseTut1 compiles
        // but leaves this button calling nothing that exists.
        button.OnClick.Add(new ButtonCall { Target = ui, Component = "CloseTutorial", Method = "CloseTut1" });
        // The view rests on the switch before the key is pressed, so a press that leaked past the
        // card would raise the count.
        w.Aim(new Vector3(0, 1, 0), thing.Transform.Position);
        w.Step(2);

        void Press()
        {
            if (key == "buttonSouth")
            {
                w.Frame(e => e.GamepadButton(key, true));
                w.Frame(e => e.GamepadButton(key, false));
            }
            else w.Press(key);
        }
        Press();
        Assert.False(card.ActiveSelf);
        Assert.Equal(0, counter.uses);
        // With the card gone, F uses the switch again (aimed afresh: the pad's south button also jumps).
        w.Seconds(1f);
        w.Aim(new Vector3(0, 1, 0), thing.Transform.Position);
        w.Press("f");
        // One use here proves the switch was within reach, so the zero above came from the card
        // taking the press and not from a bad aim.
        Assert.Equal(1, counter.uses);
    }

    [Fact]
    public void TheCutSceneKillsTheLampsInOrderWhileTheFigureCrossesThenEnds()
    {
        var lamps = new Light[3];
        for (int i = 0; i < 3; i++) lamps[i] = w.Rt.CreateObject("Lamp " + i).AddComponent<Light>();
        var figure = w.Rt.CreateObject("Figure");
        figure.SetActive(false);
        var from = w.Rt.CreateObject("From").Transform;
        from.Position = new Vector3(-3, 0, 10);
        var to = w.Rt.CreateObject("To").Transform;
        to.Position = new Vector3(3, 0, 10);
        var cut = w.Rt.CreateObject("Cut Scene");
        cut.SetActive(false);
        var c = cut.AddComponent<LightsOutCutScene>();
        c.lights = lamps;
        c.figure = figure;
        (c.figureFrom, c.figureTo) = (from, to);
        c.interval = 0.5f;
        c.crossTime = 2.4f;
        c.failSound = w.Clip("switch");

        cut.SetActive(true);
        w.Step();
        Assert.True(figure.ActiveSelf);
        // After about 0.6 s one interval of 0.5 s has passed, so the first lamp is out and the
        // third still burns. The figure has done 0.6 / 2.4 = a quarter of its way from -3 to 3,
        // near -1.5 at an even pace.
        w.Seconds(0.6f);
        Assert.False(lamps[0].Enabled);
        Assert.True(lamps[2].Enabled);
        Assert.InRange(figure.Transform.Position.X, -2f, 0f);
        // Now at about 2.5 s, just past the crossing time of 2.4 s: the figure is gone but the cut
        // scene has not ended. It is over by the next check, near 3.1 s.
        w.Seconds(1.9f);
        Assert.All(lamps, l => Assert.False(l.Enabled));
        Assert.Equal(3, w.Plays("switch"));
        Assert.False(figure.ActiveSelf);
        Assert.True(cut.ActiveSelf);
        w.Seconds(0.6f);
        Assert.False(cut.ActiveSelf);
        // The lamps stay dead: the stretch is walked by flashlight.
        Assert.All(lamps, l => Assert.False(l.Enabled));
    }

    /// <summary>
    /// A device feed driven by the test. Next is cleared once it has run, so an action is sent
    /// once, and a key stays down until a later action releases it.
    /// </summary>
    private sealed class Pads : IDeviceFeed
    {
        public Action<DeviceEvents>? Next;
        public void Sample(DeviceEvents events, long frame) { Next?.Invoke(events); Next = null; }
    }

    [Fact]
    public void AHintNamesTheControlsOfTheDeviceTouchedLast()
    {
        var feed = new Pads();
        w.Rt.RequireService<InputSystem>().AddFeed(feed);
        var o = w.Rt.CreateObject("Hint");
        var text = o.AddComponent<Text>();
        var hint = o.AddComponent<ControlHint>();
        (hint.keyboardText, hint.gamepadText, hint.touchText) = ("WASD to move", "Left stick to move", "Drag the stick to move");
        w.Step();
        Assert.Equal("WASD to move", text.Value);

        feed.Next = e => e.GamepadLeftStick(new Vector2(0, 1));
        w.Step(2);
        Assert.Equal("Left stick to move", text.Value);
        // Letting the stick go back to the centre is no touch of another device, so the pad's text
        // must stay.
        feed.Next = e => e.GamepadLeftStick(Vector2.Zero);
        w.Step(2);
        Assert.Equal("Left stick to move", text.Value);
        feed.Next = e => e.KeyDown("w");
        w.Step(2);
        Assert.Equal("WASD to move", text.Value);
        feed.Next = e => e.KeyUp("w");
        w.Step();

        // Touch mode is set directly and no touch is fed, so the hint must follow the mode itself,
        // even though the keyboard was used last.
        w.Rt.RequireService<InputSystem>().TouchMode = true;
        w.Step(2);
        Assert.Equal("Drag the stick to move", text.Value);
    }

    [Fact]
    public void AHintNamesTheControlsBoundNowAndFollowsARebind()
    {
        var feed = new Pads();
        w.Rt.RequireService<InputSystem>().AddFeed(feed);
        var o = w.Rt.CreateObject("Hint");
        var text = o.AddComponent<Text>();
        var hint = o.AddComponent<ControlHint>();
        (hint.keyboardText, hint.gamepadText) = ("{Interact}   use it\n{Pick}   take it {Nothing}", "{Interact}   use it");
        w.Step();
        Assert.Equal("F   use it\nE   take it {Nothing}", text.Value); // a name that is no action stays as written
        // The hint is not rebuilt after the rebind, so the new letter must come from looking the
        // binding up again. Only Interact changes; Pick keeps E.
        w.Rt.Preferences.SetBinding("OnFoot/Interact/0", "<Keyboard>/g");
        w.Step();
        Assert.Equal("G   use it\nE   take it {Nothing}", text.Value);
        // The south button serves only to make the pad the last device. The hint then names
        // Interact's pad binding, RB, and not the button that was pressed.
        feed.Next = e => e.GamepadButton("buttonSouth", true);
        w.Step(2);
        Assert.Equal("RB   use it", text.Value);
    }
}
