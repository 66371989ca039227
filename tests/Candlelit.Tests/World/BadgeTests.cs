/*
 * Runs the main gate prefab through collecting badges, walking into its volume and opening.
 * Collecting raises the count in CollectBatches, and entering the volume either shows a message or
 * opens the gate, depending on that count. The constructor builds a new world and gate, and xUnit
 * creates the class anew for each test case, so no count carries over.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.World;

public class BadgeTests
{
    private readonly WorldFixture w = new();
    private readonly SceneObject gate;
    private readonly CollectBatches counter;
    private readonly DoorAnim mainDoor;
    private readonly SceneObject message, beacon, hud;

    public BadgeTests()
    {
        gate = w.Prefab("main_gate", new Vector3(0, 0, 5));
        counter = gate.Transform.Find("Gate Volume")!.GameObject.GetComponent<CollectBatches>()!;
        mainDoor = gate.Transform.Find("LeafL/Panel")!.GameObject.GetComponent<DoorAnim>()!;
        message = gate.Transform.Find("Gate Message")!.GameObject;
        beacon = gate.Transform.Find("Beacon")!.GameObject;
        hud = gate.Transform.Find("Badge Counter")!.GameObject;
        w.Step();
    }

    private string Count => hud.Transform.Find("Count")!.GameObject.GetComponent<Text>()!.Value;
    /// <summary>
    /// Inactive objects are included because the text is also read after the message has been
    /// switched off.
    /// </summary>
    private string MessageText => message.GetComponentInChildren<Text>(includeInactive: true)!.Value;
    private bool GateOpen => WorldFixture.GetField<bool>(mainDoor, "isDoorOpen");

    private void Collect(int n)
    {
        for (int i = 0; i < n; i++)
        {
            var b = w.Prefab("badge", new Vector3(-3 + i, 0, 0));
            // The new badge needs a frame to start before it is used, and another afterwards
            // before it counts as destroyed.
            w.Step();
            b.GetComponent<CollectTechnoBatch>()!.BaseInteract();
            w.Step();
            Assert.True(b.IsDestroyed);
        }
    }

    // The volume sits 1.1 in front of the gate.
    private void Enter() { w.Player.Transform.Position = new Vector3(0, 0, 3.9f); w.Step(3); }
    /// <summary>
    /// The volume is centred at z 3.9 (5 - 1.1), so returning to the origin leaves it. The player
    /// is moved directly, and the steps give the trigger time to notice.
    /// </summary>
    private void Leave() { w.Player.Transform.Position = new Vector3(0, 0, 0); w.Step(3); }

    [Fact]
    public void CollectingABadgeSoundsRemovesItAndShowsTheNewCount()
    {
        Assert.Equal("0", Count);
        Collect(1);
        Assert.Equal("1", Count);
        Assert.Single(w.Audio.Of("badge_collect"));
    }

    /// <summary>
    /// The 4 matters: the gate compares for exactly three, so a surplus is refused just like a
    /// shortage.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void WithoutExactlyThreeTheGateAsksForTheBadgesUntilThePlayerLeaves(int badges)
    {
        counter.technoBatchNo = badges;
        Enter();
        Assert.True(message.ActiveSelf);
        Assert.Equal("Collect All Techno Batches First", MessageText);
        Assert.False(GateOpen);
        Assert.True(mainDoor.isLocked);
        Leave();
        Assert.False(message.ActiveSelf);
        Assert.Equal("", MessageText);
        Assert.Empty(w.Audio.Of("boulder"));
    }

    [Fact]
    public void TheThirdBadgeLightsTheBeaconAndEnteringOpensTheGateOnce()
    {
        // Starting at two makes the last pickup a real one, which shows that collecting lights the
        // beacon before the player comes near the gate.
        counter.technoBatchNo = 2;
        Collect(1);
        Assert.True(beacon.ActiveSelf);
        Assert.False(GateOpen);

        Enter();
        Assert.True(GateOpen);
        Assert.False(mainDoor.isLocked);
        Assert.False(beacon.ActiveSelf);
        Assert.False(message.ActiveSelf);
        Assert.False(hud.ActiveSelf);
        foreach (var c in new[] { "Coin 1", "Coin 2", "Coin 3" }) Assert.True(gate.Transform.Find(c)!.GameObject.ActiveSelf);
        Assert.True(gate.Transform.Find("Logo")!.GameObject.GetComponent<Animator>()!.GetBool("isMainGateOpened"));
        // With its collider off the volume cannot be entered a second time, which keeps the
        // opening to one run.
        Assert.False(counter.GetComponent<Collider>()!.Enabled);

        // Leaves time for the opening to play out, so a repeated sound would be counted and the
        // logo has grown to about its full size.
        w.Seconds(3f);
        Assert.Single(w.Audio.Of("boulder"));
        // One sound: out of view it is carried far instead of at the gate.
        Assert.Single(w.Audio.Of("door_creak"));
        Assert.False(beacon.ActiveSelf);
        Assert.InRange(gate.Transform.Find("Logo")!.LocalScale.X, 0.95f, 1.05f);
    }
}
