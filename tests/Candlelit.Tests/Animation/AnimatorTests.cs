/*
 * Drives an Animator through a simulated runtime and checks state changes, clip sampling, events
 * and root motion. Rig parses a controller from inline JSON, attaches it to a fresh object and
 * returns the runtime, which each test then steps in small amounts, so time passes only when a
 * test asks for it. A parameter set on the animator changes the state only when a later step runs
 * the animation system, so the tests set, step and then assert. The JSON constants are shared
 * between tests, so a changed time or threshold shifts the numbers asserted in several places.
 * EventProbe sits on the rigged object and counts the clip events that reach it.
 */
using System.Numerics;
using Candlelit.Engine;

namespace Candlelit.Tests.Animation;

/// <summary>Receives animation events in tests.</summary>
public sealed class EventProbe : Component
{
    public int pings, ends;
    public List<float> pingTimes = new();
    /// <summary>
    /// Found by name from the "function" field of a clip event, as End and Boom are, so renaming
    /// one of them means changing the JSON too.
    /// </summary>
    public void Ping() { pings++; pingTimes.Add((float)Time.Time); }
    public void End() => ends++;
    /// <summary>
    /// Throws on purpose, so a test can check that a failing receiver is logged and does not keep
    /// the other receivers from being called.
    /// </summary>
    public void Boom() => throw new InvalidOperationException("boom");
}

public class AnimatorTests
{
    /// <summary>
    /// At 60 frames a second, 15 frames make 0.25 s; the frame counts below are worked out from
    /// this.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Builds a runtime with one animated object. Each entry of children is a slash path below that
    /// object: "Arm/Hand" creates Arm under the root and Hand under Arm.
    /// </summary>
    private static (Runtime rt, SceneObject obj, Animator anim) Rig(string json, params string[] children)
    {
        var rt = new Runtime(seed: 7);
        rt.AddSystem(new AnimationSystem());
        var obj = rt.CreateObject("Rig");
        foreach (var path in children)
        {
            var parent = obj.Transform;
            // An existing child is reused, so two paths with a common start share one parent
            // instead of making a second object of the same name.
            foreach (var part in path.Split('/'))
                parent = parent.Find(part) ?? rt.CreateObject(part, parent).Transform;
        }
        var anim = obj.AddComponent<Animator>();
        // Assigned last, when the children that the curve paths refer to already exist.
        anim.Controller = AnimatorControllerLoader.Parse(json, "test");
        return (rt, obj, anim);
    }

    /// <summary>
    /// Idle is the hub of this machine. Kick has a 0.2 s clip and leaves at exit time 1, so it
    /// returns to Idle by itself after about 12 frames. Num needs n above 2 and f below 1; f
    /// already passes at its default of 0.5, so n alone holds the transition back until a test
    /// changes f.
    /// </summary>
    private const string Machine = """
    {
      "parameters": [
        { "name": "go", "type": "bool" },
        { "name": "kick", "type": "trigger" },
        { "name": "n", "type": "int", "default": 0 },
        { "name": "f", "type": "float", "default": 0.5 }
      ],
      "states": [
        { "name": "Idle", "default": true }, { "name": "Move" }, { "name": "Kick", "clip": "kick" }, { "name": "Num" }
      ],
      "transitions": [
        { "from": "Idle", "to": "Move", "conditions": [ { "parameter": "go", "mode": "true" } ] },
        { "from": "Move", "to": "Idle", "conditions": [ { "parameter": "go", "mode": "false" } ] },
        { "from": "Idle", "to": "Kick", "conditions": [ { "parameter": "kick", "mode": "trigger" } ] },
        { "from": "Kick", "to": "Idle", "hasExitTime": true, "exitTime": 1 },
        { "from": "Idle", "to": "Num", "conditions": [ { "parameter": "n", "mode": "greater", "value": 2 }, { "parameter": "f", "mode": "less", "value": 1 } ] }
      ],
      "clips": [ { "name": "kick", "length": 0.2, "curves": [] } ]
    }
    """;

    [Fact]
    public void BoolParameterDrivesStatesBothWays()
    {
        var (rt, _, anim) = Rig(Machine);
        // Two frames with "go" untouched show that Idle is not left without a condition being met.
        rt.StepFrames(2, Dt);
        Assert.Equal("Idle", anim.CurrentStateName);
        anim.SetBool("go", true);
        // One frame is enough to arrive, because these transitions give no duration to blend over.
        rt.StepFrames(1, Dt);
        Assert.Equal("Move", anim.CurrentStateName);
        anim.SetBool("go", false);
        rt.StepFrames(1, Dt);
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.False(anim.GetBool("go"));
    }

    /// <summary>
    /// The trigger reads as set until a step takes the Idle to Kick transition, and that same step
    /// clears it. If it stayed set, Idle would go to Kick again as soon as the exit time brought
    /// the animator back.
    /// </summary>
    [Fact]
    public void TriggerIsConsumedByTheTransitionThatUsesIt()
    {
        var (rt, _, anim) = Rig(Machine);
        anim.SetTrigger("kick");
        Assert.True(anim.GetTrigger("kick"));
        rt.StepFrames(1, Dt);
        Assert.Equal("Kick", anim.CurrentStateName);
        Assert.False(anim.GetTrigger("kick"));

        // Back to Idle by exit time, and it stays there: the trigger fired once.
        Assert.True(rt.StepUntil(() => anim.CurrentStateName == "Idle", 60, Dt));
        rt.StepFrames(30, Dt);
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    /// <summary>
    /// Both calls come between steps, so no transition is ever evaluated while the trigger is set.
    /// </summary>
    [Fact]
    public void ResetTriggerCancelsAPendingTrigger()
    {
        var (rt, _, anim) = Rig(Machine);
        anim.SetTrigger("kick");
        anim.ResetTrigger("kick");
        rt.StepFrames(3, Dt);
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    /// <summary>
    /// Each failing row breaks just one of the two conditions, by a value equal to its threshold (2
    /// and 1.0), which also shows that "greater" and "less" are strict.
    /// </summary>
    [Theory]
    [InlineData(2, 0.5f, "Idle")]   // n not greater than 2
    [InlineData(3, 0.5f, "Num")]    // both hold
    [InlineData(3, 1.0f, "Idle")]   // f not less than 1
    public void AllConditionsOfATransitionMustHold(int n, float f, string expected)
    {
        var (rt, _, anim) = Rig(Machine);
        anim.SetInteger("n", n);
        anim.SetFloat("f", f);
        rt.StepFrames(1, Dt);
        Assert.Equal(expected, anim.CurrentStateName);
    }

    /// <summary>
    /// With two dollar signs a placeholder takes double braces, so the single braces of the JSON
    /// stay literal text. The value is inserted without quotes because it must arrive as a JSON
    /// number.
    /// </summary>
    private static string IntMachine(string mode, int value) => $$"""
    {
      "parameters": [ { "name": "IsTrigger", "type": "int" } ],
      "states": [ { "name": "A", "default": true }, { "name": "B" } ],
      "transitions": [ { "from": "A", "to": "B", "conditions": [ { "parameter": "IsTrigger", "mode": "{{mode}}", "value": {{value}} } ] } ]
    }
    """;

    /// <summary>
    /// The columns are mode, threshold in the file, value set by the test, and whether A gives way
    /// to B. The "greater" row uses 3 against 3, so equality must not count as greater.
    /// </summary>
    [Theory]
    [InlineData("equals", 3, 3, true)]
    [InlineData("equals", 3, 4, false)]
    [InlineData("notEqual", 3, 4, true)]
    [InlineData("notEqual", 3, 3, false)]
    [InlineData("greater", 3, 3, false)]
    [InlineData("less", 3, 2, true)]
    public void IntConditionModes(string mode, int threshold, int value, bool moves)
    {
        var (rt, _, anim) = Rig(IntMachine(mode, threshold));
        anim.SetInteger("IsTrigger", value);
        rt.StepFrames(1, Dt);
        Assert.Equal(moves ? "B" : "A", anim.CurrentStateName);
    }

    [Fact]
    public void ExitTimeTransitionWaitsForTheNormalisedTime()
    {
        var (rt, _, anim) = Rig("""
        {
          "states": [ { "name": "A", "clip": "a", "default": true, "speed": 2 }, { "name": "B" } ],
          "transitions": [ { "from": "A", "to": "B", "hasExitTime": true, "exitTime": 0.5 } ],
          "clips": [ { "name": "a", "length": 2 } ]
        }
        """);
        // Clip of 2 s at speed 2: halfway after 0.5 s.
        rt.StepSeconds(0.45f, Dt);
        Assert.Equal("A", anim.CurrentStateName);
        // 0.45 s at speed 2 is 0.9 s into a 2 s clip, which is 0.45 normalised. That is just short
        // of the exit time of 0.5, which the next 0.1 s passes.
        Assert.InRange(anim.NormalizedTime, 0.4f, 0.5f);
        rt.StepSeconds(0.1f, Dt);
        Assert.Equal("B", anim.CurrentStateName);
    }

    /// <summary>
    /// "once" has an event on each edge, at 0 and at its full length, and then holds its end.
    /// "looping" has a single event in the middle, so its pings count the passes. The transition
    /// has no exit time and can therefore leave "once" at any moment.
    /// </summary>
    private const string Pinger = """
    {
      "parameters": [ { "name": "loop", "type": "bool" } ],
      "states": [ { "name": "Once", "clip": "once", "default": true }, { "name": "Loop", "clip": "looping" } ],
      "transitions": [ { "from": "Once", "to": "Loop", "conditions": [ { "parameter": "loop", "mode": "true" } ] } ],
      "clips": [
        { "name": "once", "length": 1, "events": [ { "time": 0, "function": "Ping" }, { "time": 1, "function": "End" } ] },
        { "name": "looping", "length": 1, "loop": true, "events": [ { "time": 0.5, "function": "Ping" } ] }
      ]
    }
    """;

    [Fact]
    public void EventsFireOncePerPassAtTheirTime()
    {
        var (rt, obj, anim) = Rig(Pinger);
        var probe = obj.AddComponent<EventProbe>();
        rt.StepFrames(1, Dt);
        Assert.Equal(1, probe.pings); // the event at 0 fires on entering
        rt.StepSeconds(2f, Dt);
        Assert.Equal(1, probe.pings);
        Assert.Equal(1, probe.ends); // a clip that holds its end fires its last event once

        anim.SetBool("loop", true);
        // The extra 0.1 s keeps the third event, at 2.5 s, clear of the last frame's edge, while
        // the fourth at 3.5 s stays well out of reach.
        rt.StepSeconds(2.6f, Dt);
        Assert.Equal(1 + 3, probe.pings); // 0.5, 1.5, 2.5 s into the loop
    }

    [Fact]
    public void LongFramesSkipNoEvents()
    {
        var (rt, obj, anim) = Rig(Pinger);
        var probe = obj.AddComponent<EventProbe>();
        anim.SetBool("loop", true);
        // This short frame moves the animator into Loop, so the long frames below start close to
        // the beginning of the looping clip.
        rt.Tick(Dt);
        // Drops any ping raised by the event at time 0 of "once" on the way into Loop.
        probe.pings = 0;
        // One frame longer than the whole clip. It runs from about 0 to 1.3 s and passes only the
        // event at 0.5; the next runs to about 2.6 s and passes those at 1.5 and 2.5, which makes
        // three in total.
        rt.Tick(1.3f);
        Assert.Equal(1, probe.pings);
        rt.Tick(1.3f);
        Assert.Equal(3, probe.pings);
    }

    [Fact]
    public void DisabledAnimatorNeitherAdvancesNorFiresEvents()
    {
        var (rt, obj, anim) = Rig(Pinger);
        var probe = obj.AddComponent<EventProbe>();
        rt.StepFrames(1, Dt);
        anim.Enabled = false;
        // Later compared for exact equality, so not even one frame may be added while the animator
        // is disabled.
        float t = anim.StateTime;
        // Two seconds is twice the length of the clip, so an animator that kept counting would
        // have reached the End event by now.
        rt.StepSeconds(2f, Dt);
        Assert.Equal(t, anim.StateTime);
        Assert.Equal(0, probe.ends);

        anim.Enabled = true; // resumes where it stopped
        rt.StepSeconds(1f, Dt);
        Assert.Equal(1, probe.ends);
    }

    /// <summary>
    /// Boom and Ping share the time 0.05 and both probes have both methods, so each probe's Ping
    /// has to run although Boom throws at the same moment. "Nobody" matches no method on either
    /// probe and must leave exactly one log entry.
    /// </summary>
    [Fact]
    public void EventsCallEveryComponentWithTheOperationAndContainFaults()
    {
        var (rt, obj, _) = Rig("""
        {
          "states": [ { "name": "A", "clip": "a", "default": true } ],
          "clips": [ { "name": "a", "length": 0.1, "events": [ { "time": 0.05, "function": "Boom" }, { "time": 0.05, "function": "Ping" }, { "time": 0.06, "function": "Nobody" } ] } ]
        }
        """);
        var first = obj.AddComponent<EventProbe>();
        var second = obj.AddComponent<EventProbe>();
        // Twice the length of the clip, but the clip does not loop, so each event is still passed
        // once.
        rt.StepSeconds(0.2f, Dt);
        Assert.Equal(1, first.pings);
        Assert.Equal(1, second.pings);
        Assert.True(rt.Log.Contains("boom", LogLevel.Error));
        Assert.Equal(1, rt.Log.Entries.Count(e => e.Text.Contains("'Nobody'")));
    }

    [Fact]
    public void UnknownOrMistypedParameterWarnsOncePerName()
    {
        var (rt, _, anim) = Rig(Machine);
        anim.SetBool("nope", true);
        anim.SetBool("nope", false);
        anim.SetTrigger("go"); // go is a bool
        anim.SetTrigger("go");
        // An undeclared name reads as false instead of throwing, and this read adds no second
        // warning for 'nope', as the check below shows.
        Assert.False(anim.GetBool("nope"));
        var warnings = rt.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
        Assert.Single(warnings, w => w.Contains("'nope'"));
        Assert.Single(warnings, w => w.Contains("'go'"));
        rt.StepFrames(1, Dt);
        Assert.Equal("Idle", anim.CurrentStateName); // the mistyped set did nothing

        // Once warned, a mistake repeated every frame costs no garbage (the text is not made again).
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Relies on both names having warned above, since a first warning has to build its text.
        // Keep the loop body free of anything that allocates itself, such as a lambda or a built
        // string. The counter covers only the current thread, so tests running in parallel do not
        // disturb it.
        for (int i = 0; i < 100; i++) { anim.SetBool("nope", true); anim.SetTrigger("go"); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Clip "a" moves Arm from X 0 to 2 in one second, turns Hand to -90 degrees, switches Flash on
    /// at 0.5 s and doubles Arm's scale at 0.75 s in one step. Clip "b" has a single key, so it
    /// holds Arm at (0, 4, 0) throughout. The blend from A to B lasts 0.5 s.
    /// </summary>
    private const string Poser = """
    {
      "parameters": [ { "name": "b", "type": "bool" } ],
      "states": [ { "name": "A", "clip": "a", "default": true }, { "name": "B", "clip": "b" } ],
      "transitions": [ { "from": "A", "to": "B", "conditions": [ { "parameter": "b", "mode": "true" } ], "duration": 0.5 } ],
      "clips": [
        { "name": "a", "length": 1, "curves": [
          { "path": "Arm", "property": "position", "keys": [ [0, 0, 0, 0], [1, 2, 0, 0] ] },
          { "path": "Arm/Hand", "property": "rotation", "keys": [ [0, 0, 0, 0], [1, 0, -90, 0] ] },
          { "path": "Flash", "property": "active", "keys": [ [0, false], [0.5, true] ] },
          { "path": "Arm", "property": "scale", "interpolation": "step", "keys": [ [0, 1, 1, 1], [0.75, 2, 2, 2] ] }
        ] },
        { "name": "b", "length": 1, "curves": [
          { "path": "Arm", "property": "position", "keys": [ [0, 0, 4, 0] ] }
        ] }
      ]
    }
    """;

    [Fact]
    public void KeysLandOnTheRightChildren()
    {
        var (rt, obj, _) = Rig(Poser, "Arm/Hand", "Flash");
        var arm = obj.Transform.Find("Arm")!;
        var hand = obj.Transform.Find("Arm/Hand")!;
        var flash = obj.Transform.Find("Flash")!.GameObject;

        rt.StepSeconds(0.25f, Dt);
        // A quarter of the way from 0 to 2 gives 0.5. Flash and the scale still hold their first
        // keys, because their second ones come at 0.5 s and 0.75 s.
        Assert.Equal(0.5f, arm.LocalPosition.X, 2);
        Assert.False(flash.ActiveSelf);
        Assert.Equal(Vector3.One, arm.LocalScale);

        rt.StepSeconds(0.55f, Dt); // 0.8 s
        Assert.Equal(1.6f, arm.LocalPosition.X, 2);
        Assert.True(flash.ActiveSelf);
        // Compared exactly, because a stepped curve takes the key's value as it is; blended, the
        // scale would already have been above 1 at 0.25 s.
        Assert.Equal(new Vector3(2, 2, 2), arm.LocalScale);
        // -72 degrees of yaw: the hand's forward has turned to the left.
        var fwd = Vector3.Transform(Vector3.UnitZ, hand.LocalRotation);
        // A yaw turns the forward axis +Z so that its X becomes the sine of the angle. At 0.8 s
        // the yaw is 0.8 times -90, or -72 degrees, which gives about -0.95.
        Assert.Equal(MathF.Sin(-72f * MathF.PI / 180f), fwd.X, 2);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition); // nothing keys the root
    }

    [Fact]
    public void BlendMovesFromTheOutgoingPoseToTheIncomingClip()
    {
        var (rt, obj, anim) = Rig(Poser, "Arm/Hand", "Flash");
        var arm = obj.Transform.Find("Arm")!;
        rt.StepSeconds(0.5f, Dt);
        var start = arm.LocalPosition; // (1, 0, 0)
        anim.SetBool("b", true);
        rt.StepFrames(15, Dt); // 0.25 s of a 0.5 s blend
        Assert.True(anim.IsInTransition);
        // The name changes when the blend starts, not when it ends, so B is current while
        // IsInTransition is still true.
        Assert.Equal("B", anim.CurrentStateName);
        // The outgoing side is the pose as it stood at the switch, which gives (0.5, 2, 0)
        // halfway. If clip "a" ran on during the blend, its X would be 1.5 by now and the mix
        // 0.75, outside the tolerance.
        var mid = Vector3.Lerp(start, new Vector3(0, 4, 0), 0.5f);
        Assert.Equal(mid.X, arm.LocalPosition.X, 1);
        Assert.Equal(mid.Y, arm.LocalPosition.Y, 1);
        // Brings the blend to 0.55 s, past its 0.5 s, after which clip "b" alone sets the position
        // and an exact comparison holds.
        rt.StepSeconds(0.3f, Dt);
        Assert.False(anim.IsInTransition);
        Assert.Equal(new Vector3(0, 4, 0), arm.LocalPosition);
    }

    /// <summary>
    /// An empty path means the animated object itself. It moves from the origin to Z = 1 in one
    /// second and, without a loop, stays there.
    /// </summary>
    private const string RootMover = """
    {
      "states": [ { "name": "A", "clip": "a", "default": true } ],
      "clips": [ { "name": "a", "length": 1, "curves": [ { "path": "", "property": "position", "keys": [ [0, 0, 0, 0], [1, 0, 0, 1] ] } ] } ]
    }
    """;

    [Fact]
    public void RootKeysSetThePoseWithRootMotionOffAndMoveItWithRootMotionOn()
    {
        var (rt, obj, anim) = Rig(RootMover);
        obj.Transform.LocalPosition = new Vector3(5, 0, 0);
        rt.StepSeconds(1.1f, Dt);
        // With root motion off the keyed value replaces the position, so the 5 set beforehand is
        // lost.
        Assert.Equal(new Vector3(0, 0, 1), obj.Transform.LocalPosition);

        (rt, obj, anim) = Rig(RootMover);
        // Switched on before the first step; a single frame without it would overwrite the
        // starting position.
        anim.ApplyRootMotion = true;
        obj.Transform.LocalPosition = new Vector3(5, 0, 0);
        obj.Transform.LocalRotation = MathX.Euler(0, 90, 0); // facing +X
        rt.StepSeconds(1.1f, Dt);
        var p = obj.Transform.LocalPosition;
        Assert.Equal(6f, p.X, 3); // moved one unit along its own forward, from where it stood
        Assert.Equal(0f, p.Z, 3);
    }

    [Fact]
    public void RootMotionOfALoopCarriesOnAcrossTheWrap()
    {
        // The replacement works by exact text, so a change of spacing in RootMover would leave the
        // clip without its loop and this test would fail.
        var (rt, obj, anim) = Rig(RootMover.Replace("\"length\": 1,", "\"length\": 1, \"loop\": true,"));
        anim.ApplyRootMotion = true;
        rt.StepSeconds(2.5f, Dt);
        // Two full passes and a half add 1 + 1 + 0.5. If the jump from the last key back to the
        // first counted as movement, each wrap would take one unit away again.
        Assert.Equal(2.5f, obj.Transform.LocalPosition.Z, 1);
    }

    /// <summary>
    /// The copy is made while the first animator is in Move with "go" set, yet it starts in Idle
    /// with "go" false. Since both hold the same controller object, parameters and the current
    /// state have to be kept per Animator and not in the controller.
    /// </summary>
    [Fact]
    public void CopiesShareTheControllerAndStartFresh()
    {
        var (rt, obj, anim) = Rig(Machine);
        anim.SetBool("go", true);
        rt.StepFrames(1, Dt);
        var copy = rt.Instantiate(obj).GetComponent<Animator>()!;
        Assert.Same(anim.Controller, copy.Controller);
        Assert.False(copy.GetBool("go"));
        rt.StepFrames(1, Dt);
        Assert.Equal("Idle", copy.CurrentStateName);
        Assert.Equal("Move", anim.CurrentStateName);
    }
}
