/*
 * Checks the animator controller loader against small JSON texts that are broken on purpose, and
 * then against the stock controllers in the content folder beside the test assembly. The bad texts
 * are mostly the valid text Good with one piece replaced, and the loader has to name the file and
 * the element at fault. The later tests go through Stock, which loads the entire folder into a new
 * runtime and attaches one controller by name; they then set parameters and step time to see how
 * the object behaves. Child names, parameter names and probe methods there must match what the
 * stock JSON uses.
 */
using Candlelit.Engine;

namespace Candlelit.Tests.Animation;

public class ControllerContentTests
{
    /// <summary>
    /// Taken from the folder of the running assembly, so the working directory of the test run does
    /// not matter.
    /// </summary>
    private static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content", "animation");

    /// <summary>
    /// The bad cases below find their place in this text by exact match, spaces included. After a
    /// change here, a replacement that no longer matches leaves the text valid, and its case fails
    /// because nothing is thrown.
    /// </summary>
    private const string Good = """
    {
      "parameters": [ { "name": "p", "type": "bool" } ],
      "states": [ { "name": "A", "default": true, "clip": "c" }, { "name": "B" } ],
      "transitions": [ { "from": "A", "to": "B", "conditions": [ { "parameter": "p", "mode": "true" } ] } ],
      "clips": [ { "name": "c", "length": 1, "curves": [ { "path": "X", "property": "position", "keys": [ [0, 0, 0, 0] ] } ] } ]
    }
    """;

    /// <summary>
    /// Each row holds a label, the JSON and a fragment of the expected message. Indices in the
    /// messages count from zero, so "states[1] 'B'" is the second state. The half turn case goes
    /// from 0 to 200 degrees: a blend along the shorter arc would turn 160 degrees the other way,
    /// so the loader refuses such a step. The case that always fires loses its condition and has no
    /// exit time, which leaves nothing to wait for.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "not json", "{ \"states\": [", "not valid JSON" },
        { "unknown root field", Good.Replace("\"states\"", "\"stats\": 1, \"states\""), "controller: unknown field 'stats'" },
        { "unknown state field", Good.Replace("\"name\": \"B\"", "\"name\": \"B\", \"sped\": 2"), "states[1] 'B': unknown field 'sped'" },
        { "wrong kind", Good.Replace("\"length\": 1", "\"length\": \"long\""), "clips[0] 'c': 'length' must be a number, found a string" },
        { "unknown target state", Good.Replace("\"to\": \"B\"", "\"to\": \"C\""), "transitions[0] 'A -> C': unknown state 'C'" },
        { "unknown source state", Good.Replace("\"from\": \"A\"", "\"from\": \"Q\""), "unknown state 'Q'" },
        { "unknown parameter", Good.Replace("\"parameter\": \"p\"", "\"parameter\": \"q\""), "conditions[0]: unknown parameter 'q'" },
        { "mode for another type", Good.Replace("\"mode\": \"true\"", "\"mode\": \"greater\", \"value\": 1"), "mode 'greater' does not apply to the bool parameter 'p'" },
        { "unknown clip", Good.Replace("\"clip\": \"c\"", "\"clip\": \"d\""), "states[0] 'A': unknown clip 'd'" },
        { "bad parameter type", Good.Replace("\"type\": \"bool\"", "\"type\": \"string\""), "unknown type 'string'" },
        { "two defaults", Good.Replace("{ \"name\": \"B\" }", "{ \"name\": \"B\", \"default\": true }"), "a second default state" },
        { "duplicate state", Good.Replace("{ \"name\": \"B\" }", "{ \"name\": \"A\" }"), "a state of that name already exists" },
        { "transition that always fires", Good.Replace("\"conditions\": [ { \"parameter\": \"p\", \"mode\": \"true\" } ]", "\"duration\": 0"), "needs a condition or an exit time" },
        { "key outside the clip", Good.Replace("[ [0, 0, 0, 0] ]", "[ [2, 0, 0, 0] ]"), "keys[0]: time 2 is outside the clip" },
        { "keys out of order", Good.Replace("[ [0, 0, 0, 0] ]", "[ [0.5, 0, 0, 0], [0.2, 0, 0, 0] ]"), "keys[1]: key times must increase" },
        { "short key", Good.Replace("[ [0, 0, 0, 0] ]", "[ [0, 0, 0] ]"), "keys[0]: expected [time, x, y, z]" },
        { "half turn between keys", Good.Replace("\"position\", \"keys\": [ [0, 0, 0, 0] ]", "\"rotation\", \"keys\": [ [0, 0, 0, 0], [1, 0, 200, 0] ]"), "180 degrees or more" },
        { "active on the root", Good.Replace("\"path\": \"X\", \"property\": \"position\", \"keys\": [ [0, 0, 0, 0] ]", "\"path\": \"\", \"property\": \"active\", \"keys\": [ [0, true] ]"), "cannot be keyed" },
        { "event past the end", Good.Replace("\"curves\"", "\"events\": [ { \"time\": 3, \"function\": \"Go\" } ], \"curves\""), "events[0]: time 3 is outside the clip" },
        { "event that is not an operation", Good.Replace("\"curves\"", "\"events\": [ { \"time\": 0, \"function\": \"Go()\" } ], \"curves\""), "'Go()' is not an operation name" },
        { "no states", """{ "states": [] }""", "needs at least one state" },
    };

    /// <summary>
    /// The label only tells the cases apart in the test results, which is why its parameter is
    /// discarded.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void StrictLoaderNamesTheFileAndElement(string _, string json, string expected)
    {
        // The second argument becomes the controller's name; the third is the file name that
        // starts each error message.
        var ex = Assert.Throws<AnimatorControllerException>(() => AnimatorControllerLoader.Parse(json, "bad", "bad.json"));
        // Asks for one matching error and not for a single error, since one edit may upset more
        // than one rule.
        Assert.Contains(ex.Errors, e => e.StartsWith("bad.json: ", StringComparison.Ordinal) && e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void TheGoodFileLoads()
    {
        var c = AnimatorControllerLoader.Parse(Good, "good");
        Assert.Equal("good", c.Name);
        // The paths are gathered from the clips' curves, and the only curve here moves "X".
        Assert.Equal(new[] { "X" }, c.Paths);
        // An index into the states, not a name: A is marked as default and comes first.
        Assert.Equal(0, c.DefaultState);
    }

    /// <summary>
    /// Check goes on past a bad file and returns the errors of them all, while LoadAll throws. The
    /// folder holds one good file, so the test can see that a refusal leaves even that one
    /// unregistered.
    /// </summary>
    [Fact]
    public void CheckReportsEveryBadFileAndLoadAllRefusesThem()
    {
        // A new, uniquely named folder per run, so parallel runs do not meet; the finally block
        // removes it even when an assertion fails.
        var dir = Directory.CreateTempSubdirectory("anim-check").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "ok.json"), Good);
            File.WriteAllText(Path.Combine(dir, "broken.json"), Good.Replace("\"to\": \"B\"", "\"to\": \"Z\""));
            // Valid JSON of the wrong shape, so the error comes from the check on the root element
            // and not from the JSON parser.
            File.WriteAllText(Path.Combine(dir, "also.json"), "[]");
            var errors = AnimatorControllerLoader.Check(dir);
            Assert.Contains(errors, e => e.StartsWith("broken.json: ") && e.Contains("unknown state 'Z'"));
            Assert.Contains(errors, e => e.StartsWith("also.json: controller: expected an object"));
            var lib = new AssetLibrary();
            Assert.Throws<AnimatorControllerException>(() => AnimatorControllerLoader.LoadAll(dir, lib));
            Assert.Null(lib.Get<AnimatorController>("ok")); // nothing half-loaded
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void EveryStockControllerLoads()
    {
        // Run before loading, so a faulty stock file fails here with its own messages listed.
        Assert.Empty(AnimatorControllerLoader.Check(ContentFolder));
        var lib = new AssetLibrary();
        var all = AnimatorControllerLoader.LoadAll(ContentFolder, lib);
        foreach (var name in new[] { "door", "door_quarter", "drawer", "keypad_door", "lever", "brick", "camera_startle", "peeping", "main_gate", "logo", "gun", "muzzle_flash", "enemy", "running_enemy", "corpse" })
            Assert.NotNull(lib.Get<AnimatorController>(name));
        // Ties the number of loaded controllers to the number of files, so no file is left out
        // silently. New controllers may be added without extending the list of names above.
        Assert.Equal(all.Count, Directory.GetFiles(ContentFolder, "*.json").Length);
    }

    // ---- the stock controllers do what the game relies on ----

    private static (Runtime rt, SceneObject obj, Animator anim) Stock(string name, params string[] children)
    {
        var rt = new Runtime(seed: 3);
        rt.AddSystem(new AnimationSystem());
        // Fills the library of this runtime, from which Require takes the controller by name
        // further down, so the loading has to come first.
        AnimatorControllerLoader.LoadAll(ContentFolder, rt.Assets);
        var obj = rt.CreateObject(name);
        // Each name becomes a direct child of the object; a test that needs deeper objects has to
        // add them itself.
        foreach (var c in children) rt.CreateObject(c, obj.Transform);
        var anim = obj.AddComponent<Animator>();
        anim.Controller = rt.Assets.Require<AnimatorController>(name);
        return (rt, obj, anim);
    }

    /// <summary>
    /// The columns are the controller, the hinge's yaw when open and the time allowed for the
    /// swing.
    /// </summary>
    [Theory]
    [InlineData("door", -172f, 1.4f)]        // back along the wall, out of the doorway
    [InlineData("door_quarter", -95f, 1.1f)] // beside a side wall
    public void DoorSwingsOpenAndClosed(string controller, float open, float seconds)
    {
        var (rt, obj, anim) = Stock(controller, "Hinge");
        var hinge = obj.Transform.Find("Hinge")!;
        anim.SetBool("doorOpen", true);
        rt.StepSeconds(seconds);
        // The same yaw can be read back as 188 or as -172 degrees; wrapping brings it to the
        // signed form used in the rows.
        Assert.Equal(open, MathX.WrapAngle(hinge.LocalEulerAngles.Y), 1);
        anim.SetBool("doorOpen", false);
        // Closing gets 0.2 s more than opening before the hinge is checked.
        rt.StepSeconds(seconds + 0.2f);
        Assert.Equal(0f, MathX.WrapAngle(hinge.LocalEulerAngles.Y), 1);
    }

    /// <summary>
    /// Its method names are called by the events of the lever's clips. The list keeps the order of
    /// the calls as well as their number.
    /// </summary>
    public sealed class LeverProbe : Component
    {
        public List<string> calls = new();
        public void ColorsOn() => calls.Add("on");
        public void ColorsOff() => calls.Add("off");
    }

    [Fact]
    public void LeverReportsItsColourAtTheEndOfEachThrow()
    {
        var (rt, obj, anim) = Stock("lever", "Handle");
        var probe = obj.AddComponent<LeverProbe>();
        anim.SetBool("isLeaver", true);
        // Stops partway through the throw: nothing may be reported after 0.3 s, and "on" must have
        // arrived by 0.6 s.
        rt.StepSeconds(0.3f);
        Assert.Empty(probe.calls);
        rt.StepSeconds(0.3f);
        Assert.Equal(new[] { "on" }, probe.calls);
        anim.SetBool("isLeaver", false);
        rt.StepSeconds(1f);
        Assert.Equal(new[] { "on", "off" }, probe.calls);
    }

    public sealed class RelayProbe : Component
    {
        public int hits, attackEnds, attackFinishes;
        public void GetHit() => hits++;
        public void AttackEnded() => attackEnds++;
        public void AttackFinished() => attackFinishes++;
    }

    [Fact]
    public void EnemyFollowsIsTriggerAndCallsItsRelaysWhileHeld()
    {
        var (rt, obj, anim) = Stock("enemy", "Body", "Head", "ArmL", "ArmR", "LegL", "LegR");
        // The shins belong one level further down than Stock can place them.
        foreach (var leg in new[] { "LegL", "LegR" }) rt.CreateObject("Shin", obj.Transform.Find(leg));
        var relay = obj.AddComponent<RelayProbe>();
        // The position in this array is the value of IsTrigger that selects the state, from 0 for
        // Stand to 5 for Hit. Each state has to be reachable in one frame from the one before it.
        string[] names = { "Stand", "Look", "Walk", "Chase", "Attack", "Hit" };
        for (int v = 0; v < names.Length; v++)
        {
            anim.SetInteger("IsTrigger", v);
            rt.StepFrames(1);
            Assert.Equal(names[v], anim.CurrentStateName);
        }
        // Two whole passes take 1.2 s; the third has only just begun and has not reported a hit
        // yet.
        rt.StepSeconds(1.25f); // the hit reaction loops: 0.6 s a pass
        Assert.Equal(2, relay.hits);
        anim.SetInteger("IsTrigger", 4);
        // Attack was held for a single frame in the loop above, too short to reach its relays, so
        // each count of 1 comes from this stretch alone.
        rt.StepSeconds(1.05f);
        Assert.Equal(1, relay.attackEnds);
        Assert.Equal(1, relay.attackFinishes);
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// The flash has to be hidden before the first shot, visible one frame after the trigger, and
    /// hidden again within 0.1 s with no further input.
    /// </summary>
    [Fact]
    public void MuzzleFlashShowsBrieflyOnEachShot()
    {
        var (rt, obj, anim) = Stock("muzzle_flash", "MuzzleFlash");
        var flash = obj.Transform.Find("MuzzleFlash")!.GameObject;
        rt.StepFrames(2);
        Assert.False(flash.ActiveSelf);
        anim.SetTrigger("isMuzzle");
        rt.StepFrames(1);
        Assert.True(flash.ActiveSelf);
        rt.StepSeconds(0.1f);
        Assert.False(flash.ActiveSelf);
        Assert.Equal("Idle", anim.CurrentStateName);
    }
}
