/*
 * Runs the content checks, and the boot that relies on them, over two kinds of input: the game's
 * own content directory and small directories written by TempContent. A fixture test builds a
 * ContentCheck, adds the checker under test, calls Run and compares the errors by file, object
 * path and field. Whole-game tests go through GameBoot.Check, and those that damage a file first
 * copy the content to a temporary directory, which they delete in a finally block. RoomSceneTests
 * then loads one real scene into a runtime, and LayeringTests reads assembly references to keep
 * the libraries apart.
 */
using Candlelit.Engine;
using Candlelit.Engine.Content;
using Candlelit.Game;

namespace Candlelit.Tests.Content;

public class ContentCheckTests
{
    /// <summary>
    /// The content directory beside the test assembly. Other tests read the same files, so a test
    /// that needs a damaged file must work on a copy.
    /// </summary>
    private static string GameContent => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void EveryFileInTheGameContentPasses()
    {
        // Through the game's own check: scenes name clips, sprites and controllers made at boot.
        var problems = GameBoot.Check(GameContent);
        // The joined list is the failure message, so one failing run shows all the problems and
        // not just their number.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Each row spoils either the placement or one component and leaves the other empty. The "Fine"
    /// object in the same scene has ordinary numbers, so the single expected error also proves that
    /// sound geometry is not reported.
    /// </summary>
    [Theory]
    [InlineData("\"position\": [1e38, 0, 0]", "", "position")]
    [InlineData("\"scale\": [1, 0, 1]", "", "scale")]
    [InlineData("", "{ \"type\": \"MeshRenderer\", \"Size\": [1, -2, 1] }", "MeshRenderer.Size")]
    [InlineData("", "{ \"type\": \"BoxCollider\", \"Size\": [0, 1, 1] }", "BoxCollider.Size")]
    [InlineData("", "{ \"type\": \"SphereCollider\", \"Radius\": -1 }", "SphereCollider.Radius")]
    public void AbsurdGeometryIsNamed(string placement, string component, string field)
    {
        // A placement is a member between "name" and "components", so it brings its own comma, and
        // an empty one must bring none or the JSON would be malformed. With "scale": [1, 0, 1] the
        // object reads "name": "Odd", "scale": [1, 0, 1], "components": [ ].
        var obj = $$"""{ "name": "Odd", {{(placement.Length > 0 ? placement + "," : "")}} "components": [ {{component}} ] }""";
        // Scene "b" is written although it is empty: a scene in the build list without a file is
        // an error of its own, and would break the count of one below.
        using var c = new TempContent()
            .Scene("a", $$"""{ "name": "a", "objects": [ {{obj}}, { "name": "Fine", "position": [3, 0, 2], "components": [ { "type": "BoxCollider", "Size": [1, 2, 1] } ] } ] }""")
            .Scene("b", """{ "name": "b", "objects": [] }""")
            .Scene("lab", """{ "name": "lab", "objects": [] }""");
        var check = new ContentCheck(c.Dir, new Runtime());
        // A scene checker must be added before Run, which calls it and puts its errors in the same
        // list as those of the check itself.
        check.AddSceneChecker(GeometryCheck.AbsurdShapes);
        var e = Assert.Single(check.Run());
        Assert.Equal(("Odd", field), (e.ObjectPath, e.Field));
    }

    /// <summary>
    /// The same kind of bad geometry met by a normal load instead of the check. 3e38 still fits a
    /// float, whose limit is about 3.4e38, but its square does not, so a length worked out from
    /// such a position is infinite.
    /// </summary>
    [Theory]
    [InlineData("\"position\": [3e38, 3e38, 3e38]", "", "position")]
    [InlineData("\"scale\": [1, 0, 1]", "", "scale")]
    [InlineData("", "{ \"type\": \"BoxCollider\", \"Size\": [0, 1, 1] }", "BoxCollider.Size")]
    public void ANormalLoadRefusesWhatTheCheckCallsAbsurd(string placement, string component, string field)
    {
        var obj = $$"""{ "name": "Odd", {{(placement.Length > 0 ? placement + "," : "")}} "components": [ {{component}} ] }""";
        using var c = new TempContent()
            .Scene("a", $$"""{ "name": "a", "objects": [ {{obj}} ] }""")
            .Scene("b", """{ "name": "b", "objects": [ { "name": "Fine", "position": [9000, 0, 0] } ] }""");
        var (rt, _) = c.Install();
        // A refused load answers false and writes to the log; it does not throw. The log must
        // therefore carry both the file and the field, which the next two asserts look for.
        Assert.False(rt.Scenes.LoadNow("a"));
        Assert.True(rt.Log.Contains("scenes/a.json"), string.Join("\n", rt.Log.Entries));
        Assert.True(rt.Log.Contains(field));
        // The refused scene must leave no object in the runtime.
        Assert.Null(rt.Find("Odd"));
        // The runtime stays usable after a refusal, and 9000 units from the origin counts as far
        // but not absurd.
        Assert.True(rt.Scenes.LoadNow("b"));
    }

    /// <summary>
    /// Each component is written with no fields at all, so its required references are all empty. A
    /// type may need several, hence the search for one error among the list and not a count of one.
    /// </summary>
    [Theory]
    [InlineData("SoundManager", "footStepAudioSource")]
    [InlineData("SoundManager", "bgAudio2")]
    [InlineData("DoorAnim", "doorText")]
    [InlineData("ImagePuzzle", "I2")]
    [InlineData("Player_Health", "deathScreen")]
    public void TheGamesComponentsNameTheReferencesTheyCannotRunWithout(string type, string field)
    {
        using var c = new TempContent()
            .Scene("a", $$"""{ "name": "a", "objects": [ { "name": "It", "components": [ { "type": "{{type}}" } ] } ] }""")
            .Scene("b", """{ "name": "b", "objects": [] }""")
            .Scene("lab", """{ "name": "lab", "objects": [] }""");
        // The game's assembly is passed so that type names such as DoorAnim resolve; without it
        // they would be unknown component types and the reference checker would have nothing to
        // look at.
        var check = new ContentCheck(c.Dir, new Runtime(), GameInfo.Assembly);
        check.AddSceneChecker(RequiredReferences.Check);
        Assert.Contains(check.Run(), e => e.ObjectPath == "It" && e.Field == $"{type}.{field}");
    }

    /// <summary>
    /// The first three rows name a control that is missing or of the wrong kind for the widget,
    /// such as a stick for a button; the last gives a stick no radius.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "TouchButton", "label": "X", "control": "<Gamepad>/leftStick" }""", "no button")]
    [InlineData("""{ "type": "TouchButton", "label": "X", "control": "<Keyboard>/noSuchKey" }""", "no button")]
    [InlineData("""{ "type": "TouchStick", "control": "<Gamepad>/buttonSouth" }""", "no stick")]
    [InlineData("""{ "type": "TouchStick", "radius": 0 }""", "radius")]
    public void ATouchControlThatActsAsNoControlIsNamed(string component, string says)
    {
        // "Fine" holds a valid button and a stick with neither control nor radius written, so the
        // defaults of TouchStick must pass the checker too.
        using var c = new TempContent()
            .Scene("a", $$"""
                { "name": "a", "objects": [ { "name": "It", "components": [ {{component}} ] },
                  { "name": "Fine", "components": [ { "type": "TouchButton", "label": "F", "control": "<Keyboard>/f" }, { "type": "TouchStick" } ] } ] }
                """)
            .Scene("b", """{ "name": "b", "objects": [] }""")
            .Scene("lab", """{ "name": "lab", "objects": [] }""");
        var check = new ContentCheck(c.Dir, new Runtime(), GameInfo.Assembly);
        check.AddSceneChecker(GameBoot.TouchControls);
        var e = Assert.Single(check.Run());
        // The field is "control" for each row, the zero radius included; only the message tells
        // the cases apart.
        Assert.Equal(("It", "control"), (e.ObjectPath, e.Field));
        Assert.Contains(says, e.Message);
    }

    /// <summary>
    /// Covers both ways of reading damaged content: GameBoot.Check must return the problem in its
    /// list, while GameBoot.Create on the same directory must throw.
    /// </summary>
    [Theory]
    [InlineData("sounds/blow.json", "blow.json")]
    [InlineData("sprites/icons.json", "icons.json")]
    [InlineData("animation/door.json", "door.json")]
    [InlineData("build.json", "build.json")]
    public void ADamagedRecipeOrBuildFileIsListedNotThrown(string file, string named)
    {
        var copy = Directory.CreateTempSubdirectory("candlelit-content").FullName;
        try
        {
            foreach (var f in Directory.GetFiles(GameContent, "*", SearchOption.AllDirectories))
            {
                // The path below the content root is kept, because recipes and scenes are found by
                // their folder as well as their name.
                var to = Path.Combine(copy, Path.GetRelativePath(GameContent, f));
                // File.Copy does not make missing folders. CreateDirectory does nothing when the
                // folder is there, so calling it for each file is harmless.
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to);
            }
            // Replaces the whole file with JSON that stops inside a list, so nothing in it can be
            // read.
            File.WriteAllText(Path.Combine(copy, file), "{ \"layers\": [");
            var problems = GameBoot.Check(copy);
            // The name may stand in the error's file or in its message, so both are searched as
            // one string.
            Assert.Contains(problems, e => (e.File + " " + e.Message).Contains(named));
            // A broken build file is one line, not one for every layer every scene names.
            if (file == "build.json") Assert.Single(problems);
            // The other recipes still load, so only uses of the damaged one's asset are named besides it.
            else
            {
                // Every name the damaged file made: its own, and those it gives its pictures, variants and aliases.
                var made = System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(Path.Combine(GameContent, file)), "\"([A-Za-z0-9_]+)\"")
                    .Select(m => m.Groups[1].Value).Append(Path.GetFileNameWithoutExtension(file)).ToHashSet();
                // A problem passes if it names the damaged file, or if it is an "unknown" error
                // quoting a name that file would have made, whole or as the start of a longer one.
                // For blow.json both 'blow' and 'blow_1' pass. The names come from the undamaged
                // file in GameContent, since the copy has been overwritten.
                Assert.All(problems, e => Assert.True((e.File + " " + e.Message).Contains(named)
                    || (e.Message.StartsWith("unknown ", StringComparison.Ordinal) && made.Any(n => e.Message.Contains($"'{n}'") || e.Message.Contains($"'{n}_"))), e.ToString()));
            }
            // Settings are kept in memory so that the boot under test does not depend on settings
            // saved on the machine.
            var boot = Assert.Throws<GameContentException>(() => GameBoot.Create(new BootOptions { ContentDir = copy, InMemorySettings = true }));
            Assert.Contains(named, boot.Message);
        }
        finally { Directory.Delete(copy, true); }
    }

    /// <summary>
    /// Copies the whole content tree to a new temporary directory and returns its path. The caller
    /// owns the directory and must delete it, which the tests do in a finally block.
    /// </summary>
    private static string CopyOfGameContent()
    {
        var copy = Directory.CreateTempSubdirectory("candlelit-content").FullName;
        foreach (var f in Directory.GetFiles(GameContent, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy, Path.GetRelativePath(GameContent, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // This overload of File.Copy throws if the target exists, which cannot happen here
            // because the directory was just made under a unique name.
            File.Copy(f, to);
        }
        return copy;
    }

    /// <summary>
    /// Rows marked false stop after the check: the test says nothing about how the boot treats
    /// them.
    /// </summary>
    [Theory]
    [InlineData("build.json", true)]
    [InlineData("scenes/house.json", false)]
    [InlineData("prefabs/candle.json", false)]
    [InlineData("sounds/blow.json", true)]
    [InlineData("sprites/adverts.json", true)]
    [InlineData("animation/door.json", true)]
    public void AByteThatIsNotUtf8IsAContentErrorWithFileLineAndColumn(string file, bool failsTheBoot)
    {
        var copy = CopyOfGameContent();
        try
        {
            // Line 3 starts with "ab", then a byte no UTF-8 text holds: column 3 (characters, not bytes: "é" is one).
            var path = Path.Combine(copy, file);
            // The file is handled as bytes because a string could not hold the bad byte: decoding
            // would put a replacement character in its place.
            var lines = File.ReadAllBytes(path).ToList();
            int third = 0;
            for (int i = 0, n = 0; i < lines.Count; i++) if (lines[i] == '\n' && ++n == 2) { third = i + 1; break; }
            // 0xC3 0xA9 is the two-byte form of one character and 0xFF occurs nowhere in UTF-8.
            // The bad byte is the fourth on its line but the third character, so a reader that
            // counted bytes would report column 4 and fail.
            lines.InsertRange(third, new byte[] { (byte)'a', 0xC3, 0xA9, 0xFF });
            File.WriteAllBytes(path, lines.ToArray());

            var problems = GameBoot.Check(copy);
            var named = Path.GetFileName(file);
            // Both texts must be in the same error, so a right line in one problem and a right
            // column in another do not pass.
            Assert.Contains(problems, e => e.ToString().Contains($"{named}:3") && e.ToString().Contains("not valid UTF-8 text at column 3"));
            if (failsTheBoot)
            {
                var boot = Assert.Throws<GameContentException>(() => GameBoot.Create(new BootOptions { ContentDir = copy, InMemorySettings = true }));
                Assert.Contains(named, boot.Message);
            }
        }
        finally { Directory.Delete(copy, true); }
    }

    /// <summary>
    /// The last argument says whether the door should be reported. A door passes if it starts
    /// unlocked, has a key, or is referred to by a component that can open it; merely being
    /// referred to is not enough, as the ObjectiveStep row shows.
    /// </summary>
    [Theory]
    [InlineData("\"isLocked\": true", null, true)]
    [InlineData("\"isLocked\": true, \"key\": { \"ref\": \"key\" }", null, false)]
    [InlineData("\"isLocked\": false", null, false)]
    [InlineData("\"isLocked\": true", "{ \"type\": \"PuzzleThree\", \"doorAnim\": { \"ref\": \"door\" } }", false)]
    [InlineData("\"isLocked\": true", "{ \"type\": \"ShootDoor\", \"doorAnim\": { \"ref\": \"door\" } }", false)]
    [InlineData("\"isLocked\": true", "{ \"type\": \"CheckpointDoors\", \"openDoors\": [ { \"ref\": \"door\" } ] }", false)]
    [InlineData("\"isLocked\": true", "{ \"type\": \"ObjectiveStep\", \"door\": { \"ref\": \"door\" } }", true)] // watching a door opens nothing
    public void ADoorThatStartsLockedNeedsSomethingThatOpensIt(string door, string? unlocker, bool named)
    {
        // The ids "key" and "door" are what the rows refer to. A null unlocker leaves "Other" with
        // an empty component list, so the door is then judged on its own fields.
        using var c = new TempContent()
            .Scene("a", $$"""
                { "name": "a", "objects": [
                  { "name": "Key", "id": "key" },
                  { "name": "Door", "id": "door", "components": [ { "type": "DoorAnim", {{door}} } ] },
                  { "name": "Other", "components": [ {{unlocker ?? ""}} ] } ] }
                """)
            .Scene("b", """{ "name": "b", "objects": [] }""")
            .Scene("lab", """{ "name": "lab", "objects": [] }""");
        var check = new ContentCheck(c.Dir, new Runtime(), GameInfo.Assembly);
        check.AddSceneChecker(LockedDoorCheck.Check);
        var problems = check.Run();
        // The pattern "is var e" matches whatever it is given, so it serves here only to name the
        // single error inside the expression, and the default branch is not reached.
        if (named) Assert.Equal(("scenes/a.json", "Door", "DoorAnim.isLocked"), Assert.Single(problems) is var e ? (e.File, e.ObjectPath, e.Field) : default);
        else Assert.Empty(problems);
    }

    /// <summary>
    /// Runs the locked door rule as part of the game's full check on real content, where the
    /// fixture test above adds the checker by hand.
    /// </summary>
    [Fact]
    public void TheBedroomDoorWithoutItsKeyIsNamedByTheGamesCheck()
    {
        var copy = CopyOfGameContent();
        try
        {
            var room = Path.Combine(copy, "prefabs", "room_bedroom.json");
            var text = File.ReadAllText(room);
            // Replace does nothing when the text is absent. Asserting it first makes a reformatted
            // prefab fail here, with a clear cause, and not as a missing error further down.
            Assert.Contains(", \"key\": {\"ref\": \"bedroomKey\"}", text);
            File.WriteAllText(room, text.Replace(", \"key\": {\"ref\": \"bedroomKey\"}", ""));
            // Taking out the key must cause one problem in the whole content, so the door must not
            // be reported a second time for the prefab or for another scene.
            var e = Assert.Single(GameBoot.Check(copy));
            Assert.Equal("DoorAnim.isLocked", e.Field);
            Assert.Contains("Bedroom Door", e.ObjectPath);
        }
        finally { Directory.Delete(copy, true); }
    }

    [Fact]
    public void TheCheckListsEveryProblemAcrossFilesAndCheckers()
    {
        using var c = new TempContent()
            .Scene("a", """{ "name": "a", "objects": [ { "name": "X", "components": [ { "type": "Light", "Range": true } ] } ] }""")
            .Scene("lab", """{ "name": "lab", "objects": [] }""")
            .Scene("stray", """{ "name": "stray", "objects": [] }""")
            .Prefab("bad", """{ "name": "Bad", "tag": "Nope" }""");
        // Scene "b" is in the build list without a file; "stray" has a file but is in no list.
        var check = new ContentCheck(c.Dir, new Runtime(), typeof(Probe).Assembly);
        // AddChecker takes a function of the content directory, where AddSceneChecker takes one of
        // a scene and its file. This error is made up: it only has to come out of Run beside the
        // others.
        check.AddChecker(dir => new[] { new ContentError("sounds/door.json", "", "attack", $"too short in {Path.GetFileName(dir)}") });
        var problems = check.Run();

        Assert.Contains(problems, e => e.File == "scenes/a.json" && e.ObjectPath == "X" && e.Field == "Light.Range");
        Assert.Contains(problems, e => e.File == "build.json" && e.Message.Contains("'b' has no file"));
        Assert.Contains(problems, e => e.File == "scenes/stray.json" && e.Message.Contains("neither"));
        // No scene here uses this prefab, so prefabs must be checked by themselves and not only
        // where they are used.
        Assert.Contains(problems, e => e.File == "prefabs/bad.json" && e.Field == "tag");
        Assert.Contains(problems, e => e.File == "sounds/door.json" && e.Field == "attack");
        // The five asserts above match five different files, so a total of five leaves no room for
        // a repeated or extra error.
        Assert.Equal(5, problems.Count);
    }

    /// <summary>
    /// A fixture component with both kinds of required reference. No test object sets optional, and
    /// it must not be reported.
    /// </summary>
    public class Needy : Component
    {
        [Required] public Transform? target;
        /// <summary>
        /// The list is never null, so for a list "missing" has to mean empty.
        /// </summary>
        [Required] public List<Transform> points = new();
        public Transform? optional;
    }

    /// <summary>
    /// "Full" sets both fields and is not named. "Off" is inactive and sets only target, so its
    /// empty list must still be found: being switched off is no excuse.
    /// </summary>
    [Fact]
    public void ASceneThatLeavesARequiredReferenceEmptyIsNamedButAPrefabAloneIsNot()
    {
        using var c = new TempContent()
            .Scene("a", """
                { "name": "a", "objects": [ { "id": "t", "name": "T" },
                  { "name": "Empty", "components": [ { "type": "Needy" } ] },
                  { "name": "Full", "components": [ { "type": "Needy", "target": { "ref": "t" }, "points": [ { "ref": "t" } ] } ] },
                  { "name": "Off", "active": false, "components": [ { "type": "Needy", "target": { "ref": "t" } } ] } ] }
                """)
            .Scene("b", """{ "name": "b", "objects": [] }""")
            .Scene("lab", """{ "name": "lab", "objects": [] }""")
            .Prefab("p", """{ "name": "P", "components": [ { "type": "Needy" } ] }""");
        var check = new ContentCheck(c.Dir, new Runtime(), typeof(Needy).Assembly);
        check.AddSceneChecker(RequiredReferences.Check);
        var problems = check.Run().Select(e => $"{e.File} {e.ObjectPath} {e.Field}").ToList();
        // The comparison is ordered: objects as they stand in the file, then fields as the class
        // declares them. Prefab "p" leaves both fields empty and must not appear.
        Assert.Equal(new[] { "scenes/a.json Empty Needy.target", "scenes/a.json Empty Needy.points", "scenes/a.json Off Needy.points" }, problems);
    }

    [Fact]
    public void TheCheckFindsFacesInOnePlaneAndThingsBuriedInBoxes()
    {
        // Makes one object with a box mesh. Text passed as extra goes in before "components" and
        // must end with its own comma.
        static string Box(string name, string pos, string size, string extra = "") =>
            $$"""{ "name": "{{name}}", "position": [{{pos}}], {{extra}} "components": [ { "type": "MeshRenderer", "Size": [{{size}}] } ] }""";
        // Along x the wall covers -2.5 to -0.5 and its jamb -0.58 to -0.5, so both end at -0.5.
        // The trimmed wall starts at 1.52, inside a jamb covering 1.5 to 1.58. Both pairs share a
        // bottom at y = 0, which must not count. The crate reaches up to y = 0.6; the key is
        // centred at 0.3 and the cup starts at 0.65. Replace finds the end of the component list
        // and adds a kinematic Rigidbody there.
        using var c = new TempContent()
            .Scene("a", $$"""
                { "name": "a", "objects": [
                  {{Box("Wall", "-1.5, 1, 0", "2, 2, 0.2")}},
                  {{Box("Jamb", "-0.54, 1.05, 0", "0.08, 2.1, 0.28")}},
                  {{Box("Trimmed Wall", "2.51, 1, 0", "1.98, 2, 0.2")}},
                  {{Box("Trimmed Jamb", "1.54, 1.05, 0", "0.08, 2.1, 0.28")}},
                  {{Box("Crate", "0, 0.3, 3", "0.6, 0.6, 0.6")}},
                  {{Box("Key", "0, 0.3, 3", "0.1, 0.01, 0.05", "\"layer\": \"Player\",").Replace("] } ]", "] }, { \"type\": \"Rigidbody\", \"IsKinematic\": true } ]")}},
                  {{Box("Cup", "0, 0.7, 3", "0.1, 0.1, 0.1", "\"layer\": \"Player\",").Replace("] } ]", "] }, { \"type\": \"Rigidbody\", \"IsKinematic\": true } ]")}} ] }
                """)
            .Scene("b", """{ "name": "b", "objects": [] }""")
            .Scene("lab", """{ "name": "lab", "objects": [] }""");
        // Kept in a variable because the second checker asks this same runtime for the layer
        // number, and does so inside the lambda, when the check runs.
        var rt = new Runtime();
        var check = new ContentCheck(c.Dir, rt);
        check.AddSceneChecker(GeometryCheck.CoplanarFaces);
        // Carried things sit on their own layer in the game; the fixture's build names "Player".
        check.AddSceneChecker((scene, file) => GeometryCheck.BuriedBodies(scene, file, rt.Layers.NameToLayer("Player")));
        var problems = check.Run().Select(e => $"{e.ObjectPath}: {e.Message}").ToList();

        // The wall's end is flush with the jamb's face in the opening; the trimmed wall ends inside its jamb.
        Assert.Contains(problems, p => p.StartsWith("Wall:") && p.Contains("'Jamb'"));
        Assert.DoesNotContain(problems, p => p.Contains("Trimmed"));
        // The key lies inside the crate; the cup stands on it.
        Assert.Contains(problems, p => p.StartsWith("Key:") && p.Contains("'Crate'"));
        Assert.DoesNotContain(problems, p => p.StartsWith("Cup:"));
    }

    /// <summary>
    /// Each row holds one mistake and must give one error, filed under the key at fault. Where two
    /// layers share a number, the later one is named and the message gives the earlier.
    /// </summary>
    [Theory]
    [InlineData("""{ "scenes": [] }""", "scenes", "empty")]
    [InlineData("""{ "scenes": ["a", "a"] }""", "scenes", "twice")]
    [InlineData("""{ "scenes": ["../a"] }""", "scenes", "not a scene name")]
    [InlineData("""{ "scenes": ["a"], "layers": { "Player": 3 } }""", "layers.Player", "6 to 31")]
    [InlineData("""{ "scenes": ["a"], "layers": { "Player": 6, "Enemy": 6 } }""", "layers.Enemy", "already 'Player'")]
    [InlineData("""{ "scenes": ["a"], "layers": { "Default": 6 } }""", "layers.Default", "already layer 0")]
    [InlineData("""{ "scenes": ["a"], "tags": ["Player"] }""", "tags", "Untagged")]
    [InlineData("""{ "scenes": ["a"], "sandbox": ["a"] }""", "sandbox", "build list already")]
    [InlineData("""{ "scenes": ["a"], "scenez": [] }""", "scenez", "unknown key")]
    public void ABadBuildFileIsRefused(string json, string field, string message)
    {
        // The argument replaces the fixture's usual build file.
        using var c = new TempContent(json);
        var e = Assert.Single(Assert.Throws<ContentException>(() => BuildConfig.Load(Path.Combine(c.Dir, "build.json"))).Errors);
        Assert.Equal(field, e.Field);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Install alone must bring the build file into the runtime: no scene is loaded here.
    /// </summary>
    [Fact]
    public void TheBuildFileSetsScenesLayersAndTags()
    {
        var rt = new Runtime();
        ContentLoader.Install(rt, GameContent, GameInfo.Assembly);
        // The order matters, since a scene's place in this list is its build index.
        Assert.Equal(new[] { "start", "menu", "house" }, rt.Scenes.BuildList);
        Assert.Equal(6, rt.Layers.NameToLayer("Player"));
        Assert.True(rt.Layers.NameToLayer("Interactable") >= 6);
        var config = rt.GetService<BuildConfig>()!;
        Assert.Contains("Admanager", config.Tags);
        Assert.Contains("room", config.SandboxScenes);
        Assert.IsType<ContentLoader>(rt.Scenes.Source);
    }
}

public class RoomSceneTests
{
    [Fact]
    public void TheRoomLoadsWithACameraLightsAndRenderers()
    {
        var rt = new Runtime();
        // The render world has to be in the runtime before the scene loads, as the asserts below
        // read the camera, lights and meshes from it.
        var world = rt.AddSystem(new RenderWorld());
        ContentLoader.Install(rt, Path.Combine(AppContext.BaseDirectory, "content"), GameInfo.Assembly);
        Assert.True(rt.Scenes.LoadNow("room"));
        rt.StepFrames(2);

        Assert.Equal("room", rt.ActiveScene.Name);
        // The room is a sandbox scene, outside the build list, so it has no index but can still be
        // loaded by name.
        Assert.Equal(-1, rt.ActiveScene.BuildIndex);
        var camera = world.MainCamera!;
        Assert.Equal(1.6f, camera.Transform.Position.Y, 3);
        Assert.Equal("MainCamera", camera.GameObject.Tag);
        Assert.Contains(world.Lights, l => l.Kind == LightKind.Spot);
        Assert.True(world.Lights.Count(l => l.Kind == LightKind.Point) >= 2, "the lamp and the cake glow");
        Assert.True(world.Meshes.Count > 40);
        Assert.Contains(world.Meshes, m => m.Emissive != Color.Black);
        var env = world.Settings!;
        Assert.True(env.FogDensity > 0 && env.Ambient.R < 0.1f);

        // The cake carries its candles from the prefab; one of them has gone out.
        var candles = rt.Find("Table/Cake/Candles")!.Transform.Children;
        Assert.Equal(5, candles.Count);
        // A candle that has gone out keeps its Flame child, switched off; that is why the child is
        // looked up on all five and only its active flag is counted.
        Assert.Equal(4, candles.Count(c => c.Find("Flame")!.GameObject.ActiveSelf));
    }
}

public class LayeringTests
{
    [Fact]
    public void TheGameReferencesNeitherTheWindowLibraryNorThePhysicsLibrary()
    {
        // The C# compiler records only the assemblies whose types are really used, so this tests
        // what the code touches and not what the project file lists.
        var refs = typeof(GameBoot).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.DoesNotContain(refs, n => n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase) || n.StartsWith("Jitter", StringComparison.OrdinalIgnoreCase));
        // Shows that the list was read and is not empty; an empty one would pass the assert above.
        Assert.Contains("Candlelit.Engine", refs);
        var engineRefs = typeof(Runtime).Assembly.GetReferencedAssemblies().Select(a => a.Name!);
        // Only the window library is ruled out for the engine; this test sets no rule about the
        // engine and the physics library.
        Assert.DoesNotContain(engineRefs, n => n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }
}
