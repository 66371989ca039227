/*
 * Tests how scene and prefab JSON becomes live objects. TempContent writes the files and Install
 * gives a runtime with its loader. Loader.Begin reads and plans a scene, throwing a
 * ContentException that carries the errors; the build it returns is then stepped until it reports
 * that it is done. Scenes.LoadNow and LoadSceneAsync lead through the same content to an active
 * scene, and InstantiatePrefab adds a prefab to a scene that is already live. Most asserts compare
 * the Probe, Target and Picky fixture components with what the JSON said.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Engine.Content;

namespace Candlelit.Tests.Content;

public class ContentLoaderTests
{
    /// <summary>
    /// Wraps object text as scene "a", so the result must be stored under that name. Several
    /// objects are passed separated by commas, and an empty string gives a scene without objects.
    /// </summary>
    private static string SceneWith(string objects) => $$"""{ "name": "a", "objects": [ {{objects}} ] }""";

    /// <summary>
    /// A prefab that refers to itself: "self" is the id of its root, so the probe's point must land
    /// on the Flame of the same use. The weights list is there to show whether two uses share one
    /// list.
    /// </summary>
    private const string CandlePrefab = """
        { "name": "Candle", "id": "self",
          "components": [ { "type": "MeshRenderer", "Shape": "Cylinder", "Color": "#ffffff" },
                          { "type": "Probe", "point": { "ref": "self/Flame" }, "weights": [1, 2] } ],
          "children": [ { "name": "Flame", "components": [ { "type": "Light", "Range": 1 } ] } ] }
        """;

    // (case, objects of scene "a", expected object path, expected field, expected message fragment)
    public static TheoryData<string, string, string, string, string> BadScenes => new()
    {
        { "unknown type", """{ "name": "Box", "components": [ { "type": "Nope" } ] }""", "Box", "components[0]", "unknown component type 'Nope'" },
        { "unknown field", """{ "name": "Box", "components": [ { "type": "MeshRenderer", "Colour": "#ffffff" } ] }""", "Box", "MeshRenderer.Colour", "did you mean 'Color'" },
        { "wrong kind", """{ "name": "Lamp", "components": [ { "type": "Light", "Range": "far" } ] }""", "Lamp", "Light.Range", "expects a number" },
        { "fraction for int", """{ "name": "P", "components": [ { "type": "Probe", "count": 1.5 } ] }""", "P", "Probe.count", "whole number" },
        { "out of range", """{ "name": "P", "components": [ { "type": "Probe", "small": 300 } ] }""", "P", "Probe.small", "out of range" },
        { "unknown enum", """{ "name": "P", "components": [ { "type": "MeshRenderer", "Shape": "Cone" } ] }""", "P", "MeshRenderer.Shape", "Box, Cylinder" },
        { "bad colour", """{ "name": "P", "components": [ { "type": "MeshRenderer", "Color": [1, 2, 0] } ] }""", "P", "MeshRenderer.Color", "colour" },
        { "null for a value", """{ "name": "P", "components": [ { "type": "Probe", "speed": null } ] }""", "P", "Probe.speed", "cannot be null" },
        { "dangling ref", """{ "name": "Room", "children": [ { "name": "P", "components": [ { "type": "Probe", "target": { "ref": "nobody" } } ] } ] }""", "Room/P", "Probe.target", "id 'nobody'" },
        { "bad inner path", """{ "id": "t", "name": "T" }, { "name": "P", "components": [ { "type": "Probe", "point": { "ref": "t/Missing" } } ] }""", "P", "Probe.point", "no object 'Missing'" },
        { "missing component", """{ "id": "t", "name": "T" }, { "name": "P", "components": [ { "type": "Probe", "light": { "ref": "t" } } ] }""", "P", "Probe.light", "has no Light" },
        { "component on object field", """{ "id": "t", "name": "T" }, { "name": "P", "components": [ { "type": "Probe", "target": { "ref": "t", "component": "Light" } } ] }""", "P", "Probe.target", "not a component" },
        { "missing id inside a use", """{ "id": "c", "prefab": "candle", "name": "C" }, { "name": "P", "components": [ { "type": "Probe", "target": { "ref": "c:nobody" } } ] }""", "P", "Probe.target", "id 'nobody', which no object in prefabs/candle.json has" },
        { "id inside a plain object", """{ "id": "t", "name": "T" }, { "name": "P", "components": [ { "type": "Probe", "target": { "ref": "t:self" } } ] }""", "P", "Probe.target", "'t' is not a prefab use" },
        { "duplicate id", """{ "id": "x", "name": "One" }, { "id": "x", "name": "Two" }""", "Two", "id", "already used by 'One'" },
        { "unknown prefab", """{ "prefab": "ghost", "name": "G" }""", "G", "prefab", "unknown prefab 'ghost'" },
        { "bad override path", """{ "prefab": "candle", "name": "C", "overrides": { "Wick": { "active": false } } }""", "C", "overrides[Wick]", "no object 'Wick'" },
        { "override of absent component", """{ "prefab": "candle", "name": "C", "overrides": { "Flame": { "components": { "Camera": { "FieldOfView": 30 } } } } }""", "C", "overrides[Flame].components.Camera", "has no Camera" },
        { "unknown layer", """{ "name": "Floor", "layer": "Lava" }""", "Floor", "layer", "unknown layer 'Lava'" },
        { "unknown tag", """{ "name": "Boss", "tag": "Villain" }""", "Boss", "tag", "unknown tag 'Villain'" },
        { "unknown mask layer", """{ "name": "P", "components": [ { "type": "Probe", "mask": ["Player", "Lava"] } ] }""", "P", "Probe.mask", "unknown layer 'Lava'" },
        { "unknown asset", """{ "name": "P", "components": [ { "type": "Probe", "image": "missing" } ] }""", "P", "Probe.image", "unknown ImageAsset 'missing'" },
        { "unknown object key", """{ "name": "P", "postion": [0, 0, 0] }""", "P", "postion", "unknown key 'postion'" },
        { "abstract type", """{ "name": "P", "components": [ { "type": "Collider" } ] }""", "P", "components[0]", "cannot be added" },
        { "ambiguous type", """{ "name": "P", "components": [ { "type": "RenderSettings" } ] }""", "P", "components[0]", "Candlelit.Engine.RenderSettings" },
        { "not a behaviour", """{ "name": "P", "components": [ { "type": "Candlelit.Tests.Content.Twin.RenderSettings", "enabled": false } ] }""", "P", "RenderSettings.enabled", "cannot be switched off" },
        { "vector size", """{ "name": "P", "position": [1, 2] }""", "P", "position", "list of 3 numbers" },
    };

    /// <summary>
    /// Each row holds one mistake. The expected path runs from the scene's root object, so a probe
    /// inside Room is "Room/P", and the expected field follows the JSON, as in
    /// "overrides[Flame].components.Camera".
    /// </summary>
    [Theory]
    [MemberData(nameof(BadScenes))]
    public void BadContentStopsTheLoadNamingFileObjectAndField(string label, string objects, string path, string field, string message)
    {
        // The candle prefab is written for each row though only some use it, so it must itself be
        // free of errors or the single error below would not hold.
        using var c = new TempContent().Scene("a", SceneWith(objects)).Prefab("candle", CandlePrefab);
        var (_, loader) = c.Install();
        // The fault must come out of Begin, before a step has been taken and so before an object
        // has been made.
        var ex = Assert.Throws<ContentException>(() => loader.Begin("a"));
        // One mistake gives one error; a fault must not set off others, such as a field error for
        // a component whose type is unknown.
        var e = Assert.Single(ex.Errors);
        // The file is the scene even where a prefab is involved, because a bad override or
        // reference is written in the scene that uses the prefab. The label tells which row
        // failed.
        Assert.True(e.File == "scenes/a.json", label);
        Assert.Equal(path, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(message, e.Message);
        Assert.True(e.Line > 0, $"{label}: no line in {e}");
    }

    [Fact]
    public void MalformedJsonNamesItsLine()
    {
        using var c = new TempContent().Scene("a", "{\n  \"name\": \"a\",\n  \"objects\": [ { \"name\": } ]\n}\n");
        var (_, loader) = c.Install();
        var e = Assert.Single(Assert.Throws<ContentException>(() => loader.Begin("a")).Errors);
        Assert.Equal("scenes/a.json", e.File);
        Assert.Equal(3, e.Line);
        Assert.Contains("malformed JSON", e.Message);
    }

    /// <summary>
    /// The load must go on past the first fault and collect the rest, so that an author can mend
    /// them in one go.
    /// </summary>
    [Fact]
    public void EveryErrorOfAFileIsReportedTogether()
    {
        using var c = new TempContent()
            .Scene("a", SceneWith("""
                { "name": "One", "tag": "Nope", "components": [ { "type": "Light", "Rnage": 2 } ] },
                { "name": "Two", "components": [ { "type": "Probe", "target": { "ref": "gone" } } ] },
                { "name": "Three", "prefab": "broken" }
                """))
            .Prefab("broken", """{ "name": "Broken", "components": [ { "type": "Nope" } ] }""");
        var (_, loader) = c.Install();
        var errors = Assert.Throws<ContentException>(() => loader.Begin("a")).Errors;
        // One object gives two errors, the dangling reference a third and the broken prefab a
        // fourth. The exact count shows that nothing is reported twice.
        Assert.Equal(4, errors.Count);
        Assert.Contains(errors, e => e.ObjectPath == "One" && e.Field == "tag");
        Assert.Contains(errors, e => e.ObjectPath == "One" && e.Field == "Light.Rnage");
        Assert.Contains(errors, e => e.ObjectPath == "Two" && e.Field == "Probe.target");
        // A fault inside a prefab is reported against the prefab's own file.
        Assert.Contains(errors, e => e.File == "prefabs/broken.json" && e.ObjectPath == "Broken" && e.Field == "components[0]");
    }

    /// <summary>
    /// A scene is asked for by bare name. "scenes/a" is refused although scenes/a.json exists, and
    /// "../build" must not lead out of the scenes folder.
    /// </summary>
    [Theory]
    [InlineData("../build")]
    [InlineData("scenes/a")]
    [InlineData("")]
    [InlineData("nothere")]
    public void SceneNamesThatAreNotPlainFilesAreRefused(string name)
    {
        using var c = new TempContent().Scene("a", SceneWith(""));
        var (_, loader) = c.Install();
        Assert.Throws<ContentException>(() => loader.Begin(name));
    }

    /// <summary>
    /// Sets one field of each kind in a single load and reads them back. Most values differ from
    /// what an untouched field would hold, so a field that was skipped shows up.
    /// </summary>
    [Fact]
    public void ValuesOfEveryKindReachTheirFields()
    {
        using var c = new TempContent().Scene("a", SceneWith("""
            { "name": "P", "components": [ { "type": "Probe",
                "count": -7, "small": 255, "speed": 2.5, "precise": 0.125, "label": "hi", "flag": true,
                "shape": "Capsule", "size2": [1, 2], "offset": [1, 2, 3], "turn": [0, 90, 0],
                "tint": "#ff000080", "mask": ["Player", "Enemy"], "image": "checker",
                "weights": [0.5, 1.5], "range": { "min": 1, "max": 4 }, "hidden": 9,
                "enabled": false } ] }
            """));
        var (rt, _) = c.Install();
        Assert.True(rt.Scenes.LoadNow("a"));
        // The JSON switches the probe off with "enabled", so the search is told to include
        // inactive components and does not depend on that flag.
        var p = rt.FindFirst<Probe>(includeInactive: true)!;
        Assert.Equal(-7, p.count);
        // 255 is the largest value this field takes; the "out of range" row above shows 300
        // refused.
        Assert.Equal(255, p.small);
        Assert.Equal(2.5f, p.speed);
        Assert.Equal(0.125, p.precise);
        Assert.Equal("hi", p.label);
        Assert.True(p.flag);
        Assert.Equal(PrimitiveShape.Capsule, p.shape);
        Assert.Equal(new Vector2(1, 2), p.size2);
        Assert.Equal(new Vector3(1, 2, 3), p.offset);
        // Three numbers for a rotation are angles in degrees, yaw in the middle. Turning forward
        // (0, 0, 1) by 90 degrees gives (1, 0, 0); the tolerance allows for rounding in the sine
        // and cosine.
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, p.turn)) < 1e-5f, "yaw 90 turns forward to the right");
        Assert.Equal(1f, p.tint.R);
        // The last two digits of "#ff000080" are alpha: hexadecimal 80 is 128, and 128 / 255 is
        // about 0.502.
        Assert.Equal(128 / 255f, p.tint.A, 4);
        // A list of layer names becomes one mask with a bit for each layer, the same value GetMask
        // gives.
        Assert.Equal(rt.Layers.GetMask("Player", "Enemy"), p.mask);
        // An asset name must give the very object held in the asset table, so that components
        // naming the same asset share it.
        Assert.Same(rt.Assets.Get<ImageAsset>("checker"), p.image);
        Assert.Equal(new List<float> { 0.5f, 1.5f }, p.weights);
        Assert.Equal(4f, p.range.max);
        // The value is written under the key "hidden" but read through Hidden.
        Assert.Equal(9f, p.Hidden);
        Assert.False(p.Enabled);
    }

    /// <summary>
    /// "User" stands before the objects it refers to, so references can be resolved only once the
    /// whole file is known. The type of the field decides what a reference becomes: the object, its
    /// Transform or one of its components.
    /// </summary>
    [Fact]
    public void ReferencesResolveToTheRightObjectsAndComponents()
    {
        using var c = new TempContent().Scene("a", SceneWith("""
            { "name": "User", "components": [ { "type": "Probe",
                "target": { "ref": "room" },
                "point": { "ref": "room/Shelf/Spot" },
                "light": { "ref": "lamp", "component": "Light#1" },
                "other": { "ref": "lamp" },
                "iface": { "ref": "lamp" },
                "any": { "ref": "lamp", "component": "Target" },
                "points": [ { "ref": "lamp" }, { "ref": "room/Shelf" } ],
                "lights": [ { "ref": "lamp" }, { "ref": "lamp", "component": "Light#1" } ],
                "entries": [ { "label": "first", "where": { "ref": "lamp" } } ] } ] },
            { "id": "room", "name": "Room", "children": [
                { "name": "Shelf", "children": [ { "name": "Spot" } ] } ] },
            { "id": "lamp", "name": "Lamp", "components": [
                { "type": "Light", "Range": 1 }, { "type": "Target" }, { "type": "Light", "Range": 2 } ] }
            """));
        var (rt, _) = c.Install();
        Assert.True(rt.Scenes.LoadNow("a"));
        var p = rt.Find("User")!.GetComponent<Probe>()!;
        var lamp = rt.Find("Lamp")!;
        // The lamp has Light, Target, Light. The number in "Light#1" counts from zero among the
        // Lights alone, so it means the third component, and a reference without a number gives
        // the first Light.
        var lampLights = lamp.GetComponents<Light>();
        Assert.Same(rt.Find("Room"), p.target);
        Assert.Same(rt.Find("Room/Shelf/Spot")!.Transform, p.point);
        Assert.Same(lampLights[1], p.light);
        Assert.Same(lamp.GetComponent<Target>(), p.other);
        // Three fields of different types reach one component: by its own type, by an interface,
        // and by a field that needs "component" to say which is meant.
        Assert.Same(p.other, p.iface);
        Assert.Same(p.other, p.any);
        // The type of the list's elements decides here too: each object reference becomes a
        // Transform, in the order written.
        Assert.Equal(new[] { lamp.Transform, rt.Find("Room/Shelf")!.Transform }, p.points);
        Assert.Equal(new[] { lampLights[0], lampLights[1] }, p.lights);
        Assert.Equal("first", p.entries[0].label);
        // References are also resolved inside plain objects within a list, not only directly on a
        // component.
        Assert.Same(lamp.Transform, p.entries[0].where);
    }

    /// <summary>
    /// A colon steps into a prefab use and a slash steps down by name. "low:right:self" takes the
    /// use "low", the use "right" inside that shelf, then the candle's own id "self";
    /// "top:left:self/Flame" ends with a walk to a child.
    /// </summary>
    [Fact]
    public void UseColonIdReachesTheIdsInsideThatUseOfAPrefab()
    {
        using var c = new TempContent().Prefab("candle", CandlePrefab)
            .Prefab("shelf", """{ "name": "Shelf", "children": [ { "id": "left", "prefab": "candle", "name": "Left" }, { "id": "right", "prefab": "candle", "name": "Right" } ] }""")
            .Scene("a", SceneWith("""
            { "id": "top", "prefab": "shelf", "name": "Top" },
            { "id": "low", "prefab": "shelf", "name": "Low" },
            { "name": "User", "components": [ { "type": "Probe",
                "target": { "ref": "low:right:self" },
                "point": { "ref": "top:left:self/Flame" } } ] }
            """));
        var (rt, _) = c.Install();
        Assert.True(rt.Scenes.LoadNow("a"));
        var p = rt.Find("User")!.GetComponent<Probe>()!;
        // Each use has its own ids: the same chain through another use names another object.
        Assert.Same(rt.Find("Low/Right"), p.target);
        Assert.Same(rt.Find("Top/Left/Flame")!.Transform, p.point);
    }

    /// <summary>
    /// One prefab used twice, once plain and once with overrides, so each change can be checked on
    /// "Odd" and its absence on "Plain". In overrides "." is the root of the use and other keys are
    /// paths below it.
    /// </summary>
    [Fact]
    public void PrefabUsesApplyTheirOverridesAndKeepTheirOwnCopies()
    {
        using var c = new TempContent().Prefab("candle", CandlePrefab).Scene("a", SceneWith("""
            { "prefab": "candle", "name": "Plain", "position": [1, 0, 0] },
            { "id": "odd", "prefab": "candle", "name": "Odd", "tag": "Enemy", "layer": "Enemy", "position": [2, 0, 0],
              "overrides": {
                ".": { "components": { "MeshRenderer": { "Color": [0, 0, 1] } } },
                "Flame": { "active": false, "components": { "Light": { "Range": 5 } },
                           "addChildren": [ { "name": "Smoke" } ] }
              },
              "components": [ { "type": "Target" } ],
              "children": [ { "name": "Extra" } ] },
            { "name": "User", "components": [ { "type": "Probe", "point": { "ref": "odd/Flame/Smoke" }, "light": { "ref": "odd/Flame" } } ] }
            """));
        var (rt, _) = c.Install();
        Assert.True(rt.Scenes.LoadNow("a"));
        var plain = rt.Find("Plain")!;
        var odd = rt.Find("Odd")!;

        Assert.Equal(Color.White, plain.GetComponent<MeshRenderer>()!.Color);
        Assert.Equal(new Color(0, 0, 1), odd.GetComponent<MeshRenderer>()!.Color);
        // An override replaces only the fields it names: the colour changed, but the shape still
        // comes from the prefab.
        Assert.Equal(PrimitiveShape.Cylinder, odd.GetComponent<MeshRenderer>()!.Shape);
        // Tag and layer are set on the use itself, without "overrides". Layer "Enemy" is number 7
        // in the fixture's build file.
        Assert.Equal(("Enemy", 7), (odd.Tag, odd.Layer));
        Assert.Equal(new Vector3(2, 0, 0), odd.Transform.Position);
        Assert.True(plain.Transform.Find("Flame")!.GameObject.ActiveSelf);
        Assert.False(odd.Transform.Find("Flame")!.GameObject.ActiveSelf);
        // The prefab's own range of 1 must survive the other use's 5; writing the override into
        // the shared prefab data would change this one too.
        Assert.Equal(1f, plain.Transform.Find("Flame")!.GameObject.GetComponent<Light>()!.Range);
        Assert.Equal(5f, odd.Transform.Find("Flame")!.GameObject.GetComponent<Light>()!.Range);
        Assert.NotNull(odd.GetComponent<Target>());
        Assert.Null(plain.GetComponent<Target>());
        Assert.NotNull(odd.Transform.Find("Extra"));
        // An added child sits below the overridden object, not below the root of the use.
        Assert.NotNull(odd.Transform.Find("Flame/Smoke"));
        Assert.Null(plain.Transform.Find("Flame/Smoke"));

        // References inside a prefab point into the same use; lists are never shared between uses.
        var plainProbe = plain.GetComponent<Probe>()!;
        var oddProbe = odd.GetComponent<Probe>()!;
        Assert.Same(plain.Transform.Find("Flame"), plainProbe.point);
        Assert.Same(odd.Transform.Find("Flame"), oddProbe.point);
        // Equal contents are expected but not the same list: a component that changed a shared
        // list at run time would change the other use as well.
        Assert.NotSame(plainProbe.weights, oddProbe.weights);

        var user = rt.Find("User")!.GetComponent<Probe>()!;
        // A reference from outside can reach a child that exists only because of an override, so
        // overrides must be applied before references are resolved.
        Assert.Same(odd.Transform.Find("Flame/Smoke"), user.point);
        Assert.Same(odd.Transform.Find("Flame")!.GameObject.GetComponent<Light>(), user.light);
    }

    /// <summary>
    /// Without this rule the expansion would not end. The error is filed against the prefab, which
    /// holds the fault, and not the scene that uses it, and it is given once although the use
    /// repeats.
    /// </summary>
    [Fact]
    public void APrefabThatContainsItselfIsAnError()
    {
        using var c = new TempContent()
            .Prefab("loop", """{ "name": "Loop", "children": [ { "prefab": "loop", "name": "Again" } ] }""")
            .Scene("a", SceneWith("""{ "prefab": "loop", "name": "L" }"""));
        var (_, loader) = c.Install();
        var e = Assert.Single(Assert.Throws<ContentException>(() => loader.Begin("a")).Errors);
        Assert.Equal("prefabs/loop.json", e.File);
        Assert.Contains("contains itself", e.Message);
    }

    /// <summary>
    /// The two rows sit on either side of the limit: a chain of exactly MaxPrefabDepth prefabs
    /// builds and one more is refused.
    /// </summary>
    [Theory]
    [InlineData(Planner.MaxPrefabDepth, false)]
    [InlineData(Planner.MaxPrefabDepth + 1, true)]
    public void PrefabsNestedTooDeepAreAnErrorNotAStackOverflow(int chain, bool refused)
    {
        using var c = new TempContent();
        // A chain of prefabs, each using the next: deep, but never itself.
        for (int i = 0; i < chain; i++)
            c.Prefab($"p{i}", i == chain - 1 ? """{ "name": "Last" }""" : $$"""{ "name": "P", "children": [ { "prefab": "p{{i + 1}}", "name": "Next" } ] }""");
        // "Top" uses p0, so the chain is as many prefabs deep as its length says. No prefab
        // repeats, which keeps the rule about a prefab containing itself out of this test.
        c.Scene("a", SceneWith("""{ "prefab": "p0", "name": "Top" }"""));
        var (rt, loader) = c.Install();
        if (!refused)
        {
            var build = loader.Begin("a");
            var scene = rt.Scenes.CreateScene("holder");
            // Step does part of the work and returns true once the build is finished, so it must
            // be called until then.
            while (!build.Step(scene)) { }
            // Every level is built: Top, then one Next inside another down to the last prefab.
            int depth = 1;
            // Follows first children until an object has none. For a chain of three this meets
            // Top, Next and Next: depth starts at 1 for Top and ends at 3. The last is also called
            // Next, since a use's name replaces the prefab's.
            for (var t = rt.Find("Top")!.Transform; t.Children.Count > 0; t = t.Children[0]) depth++;
            Assert.Equal(chain, depth);
            return;
        }
        var e = Assert.Single(Assert.Throws<ContentException>(() => loader.Begin("a")).Errors);
        Assert.Contains("nest more than", e.Message);
    }

    /// <summary>
    /// Drives the build by hand, so that the moments between steps can be looked at as well as the
    /// finished scene.
    /// </summary>
    [Fact]
    public void ObjectsAreBuiltInFileOrderAndWakeOnlyWhenTheSceneActivates()
    {
        using var c = new TempContent().Scene("a", SceneWith("""
            { "name": "First", "components": [ { "type": "Target" }, { "type": "Light" } ],
              "children": [ { "name": "Inner" } ] },
            { "name": "Second", "active": false, "components": [ { "type": "Target" } ] },
            { "name": "Third" }
            """));
        var (rt, loader) = c.Install();
        var build = loader.Begin("a");
        var scene = rt.Scenes.CreateScene("holder");
        // Built into a scene that is already live: still nothing wakes half-built.
        while (!build.Step(scene)) Assert.Equal(0, rt.Find("First")?.GetComponent<Target>()?.awakeCount ?? 0);
        // Roots keep the order of the file, and Inner is left out because it is a child.
        Assert.Equal(new[] { "First", "Second", "Third" }, scene.Roots.Select(r => r.Name));
        var first = rt.Find("First")!;
        // Components keep their written order too, which "#" references and GetComponent rely on.
        Assert.IsType<Target>(first.Components[0]);
        Assert.IsType<Light>(first.Components[1]);
        // Awake has run once, although no frame has been stepped since the build ended.
        Assert.Equal(1, first.GetComponent<Target>()!.awakeCount);
        // An inactive object is built with its components, but these do not wake while it stays
        // off.
        Assert.Equal(0, rt.Find("Second")!.GetComponent<Target>()!.awakeCount);
    }

    [Fact]
    public void ABackgroundLoadReportsRisingProgressAndHoldsUntilAllowed()
    {
        // Enough objects to spread the load over several steps, each with a Target that counts its
        // awakenings.
        var many = string.Join(",\n", Enumerable.Range(0, 300).Select(i => $$"""{ "name": "Obj{{i}}", "components": [ { "type": "Target" } ] }"""));
        // "b" is second in the fixture's build list, which is why it is loaded below by index 1
        // while "a" is the active scene.
        using var c = new TempContent().Scene("b", $$"""{ "name": "b", "objects": [ {{many}} ] }""").Scene("a", SceneWith(""));
        var (rt, _) = c.Install();
        Assert.True(rt.Scenes.LoadNow("a"));
        var op = rt.Scenes.LoadSceneAsync(1)!;
        // Must be set before a frame is stepped, or the scene could become active as soon as it is
        // ready.
        op.AllowSceneActivation = false;
        var seen = new List<float>();
        // The condition also records the progress each time it is asked. The limit of 100 keeps a
        // stalled load from running for ever.
        rt.StepUntil(() => { seen.Add(op.Progress); return op.Progress >= 0.9f; }, 100);
        // 0.9 means that everything is built and only the activation is left; held back, the
        // progress must stop there exactly.
        Assert.Equal(0.9f, op.Progress);
        // Four steps cover 4 x 64 = 256 objects and the remaining 44 need a fifth.
        Assert.True(seen.Count >= 5, "300 objects take several 64-object steps");
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] > seen[i - 1], $"progress fell or stalled at step {i}: {string.Join(", ", seen)}");
        rt.StepFrames(3);
        Assert.Equal("a", rt.ActiveScene.Name);
        // The search includes inactive objects, so the waiting scene's objects must be out of
        // reach altogether and not merely switched off.
        Assert.Empty(rt.FindAll<Target>(includeInactive: true));

        op.AllowSceneActivation = true;
        // Once allowed, the activation may take a few frames but no more than five.
        rt.StepUntil(() => op.IsDone, 5);
        Assert.Equal("b", rt.ActiveScene.Name);
        var targets = rt.FindAll<Target>();
        Assert.Equal(300, targets.Count);
        // Each target wakes once: neither skipped nor woken a second time when the scene becomes
        // active.
        Assert.All(targets, t => Assert.Equal(1, t.awakeCount));
    }

    /// <summary>
    /// The prefab goes into a scene that is already running, so parent, references and registration
    /// must be in place when the call returns; no frame is stepped before the asserts.
    /// </summary>
    [Fact]
    public void APrefabCanBeInstantiatedIntoALiveScene()
    {
        using var c = new TempContent().Prefab("candle", CandlePrefab).Scene("a", SceneWith("""{ "name": "Holder" }"""));
        var (rt, loader) = c.Install();
        Assert.True(rt.Scenes.LoadNow("a"));
        var holder = rt.Find("Holder")!;
        var made = loader.InstantiatePrefab("candle", holder.Transform);
        Assert.Same(holder.Transform, made.Transform.Parent);
        Assert.True(made.ActiveInHierarchy);
        // The prefab's inner reference points into the new copy, as it does for a use written in a
        // scene.
        Assert.Same(made.Transform.Find("Flame"), made.GetComponent<Probe>()!.point);
        // The renderer must already be known to the render world, or the new object would not be
        // drawn.
        Assert.Contains(made.GetComponent<MeshRenderer>()!, rt.GetService<RenderWorld>()!.Meshes);
    }

    [Fact]
    public void AFailedInstantiateLeavesNothingBehind()
    {
        // A Level of -1 is a proper number, so its kind gives no cause to refuse it; the message
        // expected below is about the value itself.
        using var c = new TempContent()
            .Prefab("picky", """{ "name": "Picky", "components": [ { "type": "Picky", "Level": -1 } ] }""")
            .Scene("a", SceneWith("""{ "name": "Holder" }"""));
        var (rt, loader) = c.Install();
        Assert.True(rt.Scenes.LoadNow("a"));
        var e = Assert.Single(Assert.Throws<ContentException>(() => loader.InstantiatePrefab("picky")).Errors);
        // A refused value is reported like other content errors, with file, object and field, and
        // not as a bare exception from the component.
        Assert.Equal(("prefabs/picky.json", "Picky", "Picky.Level"), (e.File, e.ObjectPath, e.Field));
        Assert.Contains("cannot be negative", e.Message);
        // The scene must hold just what it held before the call, so the half-made object has to be
        // taken out again when building fails.
        Assert.Equal(new[] { "Holder" }, rt.ActiveScene.Roots.Select(r => r.Name));
    }
}
