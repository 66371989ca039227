using System.Collections;
using System.Numerics;
using System.Text.Json;
using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Game;
using Candlelit.Tests.Story;

namespace Candlelit.Tests.World;

/// <summary>
/// The house played from the spawn to the open main gate with the player's controls only: key,
/// bedroom door, brick and gate lock, levers, sockets, the three photo pieces and the three badges.
/// <see cref="Route"/> is the walk; the route driver turns it into keys and mouse motion, and the
/// script it writes down (scripts/house_route.json) is played again through the input system,
/// exactly as `--input` plays it. After a change to the house, tests/refresh-scripts.sh writes it anew.
/// </summary>
public class PlaythroughTests
{
    private static string ScriptPath(string name) => StoredScripts.Path("World", name);

    private static Runtime House(RecordingOutput? audio = null)
    {
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = true, Audio = audio == null ? null : _ => audio });
        Assert.True(rt.Scenes.LoadNow("house"));
        return rt;
    }

    private static T Find<T>(Runtime rt, string path) where T : class =>
        rt.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    private static bool Open(DoorAnim d) => WorldFixture.GetField<bool>(d, "isDoorOpen");

    /// <summary>The story road's first four stretches, stopping for every scare on the way, without the cakes.</summary>
    internal static IEnumerable Route(RouteDriver r, Runtime rt)
    {
        var road = new StoryRoad(r, rt) { LookAtScares = true };
        for (int i = 0; i < 4; i++) foreach (var f in road.Stretch(i)) yield return f;
    }

    private static string Problems(Runtime rt) =>
        $"frame {rt.Time.FrameCount}, player at {rt.FindWithTag("Player")!.Transform.Position}; " +
        string.Join(" | ", rt.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Text));

    [Fact, Trait("Category", StoredScripts.Category)]
    public void TheRouteThroughTheHouseOpensTheMainGate()
    {
        var rt = House();
        var driver = new RouteDriver(rt, r => Route(r, rt));
        driver.Run(40000);
        Assert.True(Open(Find<DoorAnim>(rt, "mainGate/Main Gate/LeafL/Panel")), Problems(rt));
        // The yard's enemy came in at the gate and patrolled, and never caught the player.
        Assert.True(rt.Find("yard/Searching Enemy")!.ActiveSelf);
        Assert.False(rt.Find("Player/HUD/Death Screen")!.ActiveSelf, "caught on the way: " + Problems(rt));
        StoredScripts.Write("World", "house_route.json", driver.Script());
    }

    private static JsonElement Component(JsonDocument dump, string path, string type)
    {
        foreach (var o in dump.RootElement.GetProperty("objects").EnumerateArray())
            if (o.GetProperty("path").GetString() == path) return o.GetProperty("components").GetProperty(type);
        throw new InvalidOperationException("no object " + path + " in the dump");
    }

    [Fact]
    public void TheStoredScriptPlaysFromTheSpawnToTheOpenMainGate()
    {
        var audio = new RecordingOutput();
        var script = InputScript.Load(ScriptPath("house_route.json"));
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = true, Audio = _ => audio });
        rt.RequireService<InputSystem>().AddFeed(new InputScriptFeed(script));
        Assert.True(rt.Scenes.LoadNow("house"));
        rt.StepFrames((int)script.LastFrame + 120);

        using var dump = JsonDocument.Parse(WorldDump.ToJson(rt));
        bool Flag(string path, string type, string field) => Component(dump, path, type).GetProperty(field).GetBoolean();

        // The bedroom door stands open on its key and was never unlocked; every other locked door was.
        Assert.True(Flag("bedroom/Bedroom Door/Hinge/Panel", "DoorAnim", "isLocked"));
        Assert.True(Flag("bedroom/Bedroom Door/Hinge/Panel", "DoorAnim", "isDoorOpen"));
        foreach (var door in new[] { "yardWall/Yard Gate/Hinge/Gate", "shed/Boarded Door/Hinge/Panel", "leverRoom/Lever Door/Hinge/Panel", "socketRoom/Socket Door/Hinge/Panel",
                                     "gallery/Gallery Door/Hinge/Panel", "mainGate/Main Gate/LeafL/Panel" })
        {
            Assert.False(Flag(door, "DoorAnim", "isLocked"), door);
            Assert.True(Flag(door, "DoorAnim", "isDoorOpen"), door);
        }
        Assert.Equal(3, Component(dump, "mainGate/Main Gate/Gate Volume", "CollectBatches").GetProperty("technoBatchNo").GetInt32());
        Assert.Equal("3142", Component(dump, "socketRoom/Socket Puzzle", "PuzzleThree").GetProperty("fullPassword").GetString());
        foreach (var n in new[] { "isImage1", "isImage2", "isImage3" }) Assert.True(Flag("gallery/Photo Frame", "ImagePuzzle", n));
        Assert.True(Flag("leverRoom/Lever Puzzle", "PuzzleTenMillion", "isRed") && Flag("leverRoom/Lever Puzzle", "PuzzleTenMillion", "isYellow") && Flag("leverRoom/Lever Puzzle", "PuzzleTenMillion", "isGreen"));
        Assert.Null(rt.Find("yardWall/Brick Wall/Loose Brick")); // used up on the lock
        Assert.True(Component(dump, "yard/Searching Enemy", "EnemyAiSearch").GetProperty("enemyStartWalking").GetBoolean());
        Assert.False(dump.RootElement.GetProperty("objects").EnumerateArray()
            .First(o => o.GetProperty("path").GetString() == "Player/HUD/Death Screen").GetProperty("active").GetBoolean(), "the yard's enemy caught the player");

        // Each scare on the way fired once and is put away: the leaping figure gone, the doll out of the
        // cupboard, both yard corpses and their volumes off, the static overlay down, the mask hidden.
        bool? Active(string path)
        {
            foreach (var o in dump.RootElement.GetProperty("objects").EnumerateArray())
                if (o.GetProperty("path").GetString() == path) return o.GetProperty("active").GetBoolean();
            return null;
        }
        Assert.Null(Active("hallway/Leaping Figure"));
        Assert.False(Component(dump, "hallway/Leap Volume", "BoxCollider").GetProperty("enabled").GetBoolean());
        Assert.True(Active("hallway/Cupboard/Doll Drop/Doll"));
        Assert.True(Flag("hallway/Cupboard", "CupboardJumpscare", "isJumpscare"));
        foreach (var path in new[] { "yard/Corpse Volume", "yard/Standing Corpse", "yard/Waking Volume", "yard/Waking Corpse", "Player/HUD/Static Screen" })
            Assert.False(Active(path), path);
        Assert.False(Active("shed/Shed Door/Hinge/Panel/Peephole/Mask"));
        Assert.True(Flag("shed/Shed Door/Hinge/Panel/Peephole", "lookInHole", "isJumpScareShown"));
        Assert.False(Flag("shed/Shed Door/Hinge/Panel/Peephole", "lookInHole", "isLooking"));
        Assert.Single(audio.Of("scare_whisper"));
        Assert.Single(audio.Of("scare_violin"));
        Assert.Equal(2, audio.Of("scare_hit").Count);
        Assert.Single(audio.Of("bone_crack"));
        Assert.Equal(2, audio.Of("tv_static").Count);
        Assert.DoesNotContain(audio.Live.Values, v => v.Clip.Name == "tv_static"); // the hiss ends with the overlay
        // The stings are heard at full strength over the quiet music.
        foreach (var sting in new[] { "scare_violin", "scare_hit", "bone_crack", "scare_whisper" })
            foreach (var play in audio.Of(sting)) Assert.True(play.Volume >= 0.8f, $"{sting} at {play.Volume}");

        Assert.Single(audio.Of("boulder"));
        Assert.Equal(3, audio.Of("badge_collect").Count);
        Assert.Equal(3, audio.Of("crack").Count);
        Assert.Single(audio.Of("lock_hit"));
        // The road through the shed needs the gun: the target and the boards are shot away.
        Assert.Null(rt.Find("shed/Practice Target/Board"));
        Assert.Null(rt.Find("shed/Door Boards"));
        Assert.Single(audio.Of("wood_break"));
        Assert.True(audio.Of("gun_shot").Count >= 5);
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level != LogLevel.Info);
    }
}
