using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;
using Candlelit.Tests.World;

namespace Candlelit.Tests.Story;

public class ObjectiveTests
{
    private readonly WorldFixture w = new();
    private readonly ObjectiveManager manager;
    private readonly Text label;
    private readonly SceneObject line;

    public ObjectiveTests()
    {
        var hud = w.Rt.CreateObject("Objective HUD");
        hud.AddComponent<Canvas>();
        label = w.Rt.CreateObject("Objective", hud.Transform).AddComponent<Text>();
        label.Value = "Find the key";
        line = w.Rt.CreateObject("Line", label.GameObject.Transform);
        line.AddComponent<Text>().StrikeThrough = true;
        line.AddComponent<ObjectiveStrike>().label = label;
        line.SetActive(false);
        manager = w.Rt.CreateObject("Objectives").AddComponent<ObjectiveManager>();
        manager.objective = new[] { "Find the key", "Get out of the bedroom", "Break the gate lock", "Find a way past the board" };
        manager.objCompleted = new bool[4];
        manager.objText = label;
        manager.objLine = line;
        w.Step();
    }

    /// <summary>(frame, completed, new) calls; what the label and line are at 1.9 s and 2.1 s after the first call, and at 5 s.</summary>
    public static TheoryData<(float, int, int)[], bool, bool, string, string, bool[]> Calls => new()
    {
        // One call: struck for 2 s, then the next objective.
        { new[] { (0f, 0, 1) }, true, false, "Get out of the bedroom", "Get out of the bedroom", new[] { true, false, false, false } },
        // The same objective again does nothing, whatever it names next.
        { new[] { (0f, 0, 1), (0.5f, 0, 3) }, true, false, "Get out of the bedroom", "Get out of the bedroom", new[] { true, false, false, false } },
        // Two completions a second apart: the first routine hides the line at its own 2 s and
        // shows the later call's objective already.
        { new[] { (0f, 0, 1), (1f, 1, 2) }, true, false, "Break the gate lock", "Break the gate lock", new[] { true, true, false, false } },
        // Out of range: nothing at all.
        { new[] { (0f, -1, 1), (0f, 4, 1) }, false, false, "Find the key", "Find the key", new[] { false, false, false, false } },
        // A next objective out of range: struck, then the label keeps its text.
        { new[] { (0f, 2, 9) }, true, false, "Find the key", "Find the key", new[] { false, false, true, false } },
        // The same number completed and shown next: the same text again.
        { new[] { (0f, 0, 0) }, true, false, "Find the key", "Find the key", new[] { true, false, false, false } },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void ObjStrikesTheLineForTwoSecondsThenShowsTheNewestNext((float, int, int)[] calls, bool lineAt19, bool lineAt21, string labelAt21, string labelAt5, bool[] flags)
    {
        float t = 0;
        foreach (var (at, done, next) in calls)
        {
            if (at > t) { w.Seconds(at - t); t = at; }
            manager.Obj(done, next);
        }
        w.Seconds(1.9f - t);
        Assert.Equal(lineAt19, line.ActiveSelf);
        Assert.Equal("Find the key", label.Value);
        w.Seconds(0.2f);
        Assert.Equal(lineAt21, line.ActiveSelf);
        Assert.Equal(labelAt21, label.Value);
        w.Seconds(2.9f);
        Assert.False(line.ActiveSelf);
        Assert.Equal(labelAt5, label.Value);
        Assert.Equal(flags, manager.objCompleted);
    }

    [Fact]
    public void TheStrikeCarriesTheTextItCrossesOut()
    {
        manager.Obj(0, 1);
        w.Step();
        Assert.Equal("Find the key", line.GetComponent<Text>()!.Value);
    }

    private ObjectiveStep Step(int finish, int next, StepWhen when, Action<ObjectiveStep>? set = null)
    {
        var o = w.Rt.CreateObject("Step " + finish);
        var s = o.AddComponent<ObjectiveStep>();
        s.objFinish = finish;
        s.newObj = next;
        s.when = when;
        set?.Invoke(s);
        return s;
    }

    [Fact]
    public void StepsDoneOutOfOrderStillReadInOrder()
    {
        var key = w.Rt.CreateObject("Key");
        var lockObj = w.Rt.CreateObject("Gate Lock");
        Step(0, 1, StepWhen.ObjectGone, s => s.watched = key);
        Step(1, 2, StepWhen.VolumeEntered, s =>
        {
            s.Transform.Position = new Vector3(0, 1, 3);
            var box = s.GameObject.AddComponent<BoxCollider>();
            box.Size = new Vector3(2, 2, 2);
            box.IsTrigger = true;
        });
        var third = Step(2, 3, StepWhen.ObjectGone, s => s.watched = lockObj);
        w.Step();

        // The gate lock breaks first: its step waits for the two before it.
        lockObj.SetActive(false);
        w.Seconds(3f);
        Assert.Equal(new[] { false, false, false, false }, manager.objCompleted);
        Assert.Equal("Find the key", label.Value);

        // A volume entered by something else is not the player's step.
        var ghost = w.Rt.CreateObject("Ghost");
        ghost.AddComponent<Rigidbody>().IsKinematic = true;
        ghost.AddComponent<SphereCollider>().Radius = 0.3f;
        ghost.Transform.Position = new Vector3(0, 1, 3);
        w.Step(3);
        Assert.False(manager.objCompleted[1]);

        key.SetActive(false);
        w.Step(2);
        Assert.True(manager.objCompleted[0]);
        Assert.True(line.ActiveSelf);
        w.Player.Transform.Position = new Vector3(0, 1, 3);
        w.Step(3);
        // Entering finished objective 1; the waiting lock step followed at once.
        Assert.Equal(new[] { true, true, true, false }, manager.objCompleted);
        Assert.False(third.Enabled);
        w.Seconds(2.1f);
        Assert.False(line.ActiveSelf);
        Assert.Equal("Find a way past the board", label.Value);
    }

    [Fact]
    public void ARestoredCheckpointPutsTheLineAtItsObjectiveWithoutAStrike()
    {
        var at = w.Rt.CreateObject("At 2");
        at.SetActive(false);
        at.AddComponent<ObjectiveAt>().objectiveNo = 2;
        var back = Step(1, 2, StepWhen.ObjectShown, s => s.watched = at);
        at.SetActive(true);
        w.Step(2);
        Assert.Equal("Break the gate lock", label.Value);
        Assert.Equal(new[] { true, true, false, false }, manager.objCompleted);
        Assert.False(line.ActiveSelf);
        w.Seconds(2.5f);
        // A step already behind the checkpoint finds its objective done and changes nothing.
        Assert.Equal("Break the gate lock", label.Value);
        Assert.False(line.ActiveSelf);
        Assert.False(back.Enabled);
    }
}
