using System.Collections;
using System.Numerics;
using System.Text.Json;
using Candlelit.Engine;
using Candlelit.Engine.Input;
using Candlelit.Game;

namespace Candlelit.Tests.World;

/// <summary>
/// The house played from the spawn to the open main gate with the player's controls only: key,
/// bedroom door, brick and gate lock, levers, sockets, the three photo pieces and the three badges.
/// <see cref="Route"/> is the walk; the route driver turns it into keys and mouse motion, and the
/// script it writes down (scripts/house_route.json) is played again through the input system,
/// exactly as `--input` plays it. After a change to the house, run the first test and copy
/// bin/.../World/scripts/house_route.generated.json over scripts/house_route.json.
/// </summary>
public class PlaythroughTests
{
    private static string ScriptPath(string name) => Path.Combine(AppContext.BaseDirectory, "World", "scripts", name);

    private static Runtime House(RecordingOutput? audio = null)
    {
        var rt = GameBoot.Create(new BootOptions { InMemorySettings = true, Audio = audio == null ? null : _ => audio });
        Assert.True(rt.Scenes.LoadNow("house"));
        return rt;
    }

    private static T Find<T>(Runtime rt, string path) where T : class =>
        rt.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    private static bool Open(DoorAnim d) => WorldFixture.GetField<bool>(d, "isDoorOpen");

    internal static IEnumerable Route(RouteDriver r, Runtime rt)
    {
        var hand = rt.FindFirst<Player_Pickup>()!;
        SceneObject Obj(string path) => rt.Find(path) ?? throw new InvalidOperationException("missing " + path);
        Vector3 At(string path) => Obj(path).Transform.Position;
        IEnumerable Use(Vector3 target) { foreach (var f in r.Face(target)) yield return f; foreach (var f in r.Press("f")) yield return f; }
        // Carried things change their path (they ride the hand), so they are found once, up front.
        var things = new Dictionary<string, SceneObject>();
        SceneObject Thing(string path) => things.TryGetValue(path, out var o) ? o : things[path] = Obj(path);
        foreach (var p in new[] { "bedroom/Drawer Cabinet/Top Drawer/Drawer/Bedroom Key", "socketRoom/Photo Piece 1", "gallery/Photo Piece 2",
                                  "leverRoom/Photo Piece 3", "yardWall/Brick Wall/Loose Brick" }) Thing(p);
        IEnumerable Take(string path)
        {
            var thing = Thing(path);
            foreach (var f in r.Face(() => thing.Transform.Position)) yield return f;
            foreach (var f in r.Press("e")) yield return f;
            foreach (var f in r.Wait(0.3f)) yield return f;
            if (hand.objInHand != thing) throw new InvalidOperationException($"{path} (at {thing.Transform.Position}) not in hand; holding {hand.objInHand?.Path ?? "nothing"}");
        }
        void Lands(string path)
        {
            var p = Thing(path).Transform.Position;
            if (p.Y < -0.3f) throw new InvalidOperationException($"{path} fell through the floor: {p}");
        }
        IEnumerable Go(params float[] xz) { for (int i = 0; i < xz.Length; i += 2) foreach (var f in r.WalkTo(xz[i], xz[i + 1])) yield return f; }
        IEnumerable Run(params IEnumerable[] parts) { foreach (var p in parts) foreach (var f in p) yield return f; }

        foreach (var f in r.Wait(0.3f)) yield return f;

        // Bedroom: the drawer, the key, the locked door opened with the key in hand.
        foreach (var f in Run(Go(0.35f, 1.45f), Use(new Vector3(1.37f, 0.76f, 1.45f)), r.Wait(0.8f), Take("bedroom/Drawer Cabinet/Top Drawer/Drawer/Bedroom Key"))) yield return f;
        foreach (var f in Run(Go(-0.3f, 3.9f), Use(new Vector3(-0.3f, 1.1f, 5.1f)), r.Wait(1.2f))) yield return f;
        if (!Open(Find<DoorAnim>(rt, "bedroom/Bedroom Door/Hinge/Panel"))) throw new InvalidOperationException("bedroom door shut");
        // Put the key down.
        foreach (var f in Run(r.Face(new Vector3(0.2f, 1.6f, 8f)), r.Press("e"), r.Wait(0.3f))) yield return f;

        // Hallway: the leap on the way, the cupboard's doll; then the back door, out to the yard wall.
        foreach (var f in Run(Go(-0.3f, 4.5f, -0.2f, 6.2f, -0.6f, 12.9f), Use(new Vector3(0.75f, 1f, 12.7f)), r.Wait(2.4f))) yield return f;
        foreach (var f in Run(Go(0f, 13.3f), Use(new Vector3(0f, 1.2f, 14.3f)), r.Wait(1.5f), Go(0f, 15f))) yield return f;

        // The brick: two pulls, its fall, into the hand and onto the gate lock.
        foreach (var f in Run(Go(-2.4f, 15.9f), Use(new Vector3(-2.4f, 1.3f, 16.84f)), r.Wait(0.7f), Use(new Vector3(-2.4f, 1.3f, 16.72f)), r.Wait(1.2f))) yield return f;
        foreach (var f in Take("yardWall/Brick Wall/Loose Brick")) yield return f;
        foreach (var f in Run(Go(0.4f, 16.0f), Use(new Vector3(0.67f, 1.12f, 16.93f)), r.Wait(0.8f))) yield return f;
        if (Find<DoorAnim>(rt, "yardWall/Yard Gate/Hinge/Gate").isLocked) throw new InvalidOperationException("gate still locked");

        // Through the gate, across the yard into the shed: the first badge, the north door.
        // On the path the dead woman stands in the way, then the corpse by the shed sits up: stop and look.
        foreach (var f in Run(Go(0f, 16.1f), Use(new Vector3(0.2f, 1.2f, 17f)), r.Wait(1.3f), Go(0.3f, 18.6f, 2.2f, 20.1f), r.Wait(2.3f))) yield return f;
        foreach (var f in Run(Go(4.75f, 22.2f), r.Face(new Vector3(4.9f, 0.9f, 23.9f)), r.Wait(3.6f))) yield return f;
        // A look through the shed door's peephole first: the mask comes after two seconds.
        foreach (var f in Run(Go(7f, 24.1f), Use(At("shed/Shed Door/Hinge/Panel/Peephole")), r.Wait(4.6f), r.Press("f"), r.Wait(0.8f))) yield return f;
        foreach (var f in Run(Use(new Vector3(7f, 1.2f, 25.1f)), r.Wait(1.5f))) yield return f;
        foreach (var f in Run(Go(7f, 26.6f, 7.3f, 28.3f), Use(At("shed/Techno Badge") + new Vector3(0, 0.14f, 0)), r.Wait(0.2f))) yield return f;
        // The gun from the workbench; the practice target shot until it is gone, then the boards over the north door.
        foreach (var f in Run(Use(At("shed/Gun On Table") + new Vector3(0, 0.03f, 0)), r.Wait(0.3f))) yield return f;
        if (!Obj("Player/Head/ViewRig/CameraShake/Camera/Gun Sway/Gun Recoil/Gun").ActiveSelf) throw new InvalidOperationException("gun not in hand");
        var target = Obj("shed/Practice Target/Board");
        foreach (var f in r.Face(target.Transform.Position)) yield return f;
        for (int shot = 0; shot < 8 && !target.IsDestroyed; shot++) foreach (var f in Run(r.Click(), r.Wait(0.25f))) yield return f;
        if (!target.IsDestroyed) throw new InvalidOperationException("the practice target stands");
        var boards = Obj("shed/Door Boards");
        var northDoor = Find<DoorAnim>(rt, "shed/Boarded Door/Hinge/Panel");
        if (!northDoor.isLocked) throw new InvalidOperationException("the north door is not locked behind its boards");
        foreach (var f in Run(r.Face(boards.Transform.Position + new Vector3(0, 0.3f, 0)), r.Click(), r.Wait(0.4f))) yield return f;
        if (!boards.IsDestroyed || northDoor.isLocked || Open(northDoor)) throw new InvalidOperationException("the boards did not fall, or the door behind them is not shut and unlocked");
        foreach (var f in Run(Go(8.9f, 28.6f, 8.9f, 30.35f, 7f, 30.35f), Use(new Vector3(7f, 1.2f, 31.1f)), r.Wait(1.5f), Go(7f, 32.3f))) yield return f;

        // Lever room: red, yellow, green; photo piece 3 from the crate by the door.
        foreach (var f in Go(8.7f, 33.5f)) yield return f;
        foreach (var z in new[] { 34.1f, 33.5f, 32.9f }) foreach (var f in Run(Use(new Vector3(9.8f, 1.32f, z)), r.Wait(0.2f))) yield return f;
        foreach (var f in Run(r.Wait(1.5f), Go(5.4f, 34.6f), Take("leverRoom/Photo Piece 3"))) yield return f;

        // Socket room: 3 1 4 2 and the second badge, piece 3 still in hand.
        foreach (var f in Go(5f, 33.5f, 3f, 33.5f, 1f, 34.6f)) yield return f;
        int[] presses = { 2, 2, 3, 1 }; // from the symbols they start on
        for (int k = 0; k < 4; k++)
        {
            foreach (var f in r.Face(new Vector3(0.4f + 0.4f * k, 1.55f, 35.84f))) yield return f;
            for (int n = 0; n < presses[k]; n++) foreach (var f in r.Press("f")) yield return f;
        }
        foreach (var f in Run(r.Wait(1.5f), Go(2.4f, 34.6f), Use(new Vector3(3.2f, 1.04f, 35.15f)), r.Wait(0.2f))) yield return f;

        // Gallery: piece 3 into the frame, piece 1 from the socket room, piece 2 from the gallery's crate.
        var frame = new Vector3(-6.6f, 1.5f, 35.87f);
        foreach (var f in Run(Go(1f, 33.5f, -1f, 33.5f, -3f, 33.5f, -6.3f, 34.6f), Use(frame), r.Wait(0.3f))) yield return f;
        foreach (var f in Run(Go(-3f, 33.5f, -1f, 33.5f, 1.3f, 32.6f), Take("socketRoom/Photo Piece 1"))) yield return f;
        foreach (var f in Run(Go(-1f, 33.5f, -3f, 33.5f, -6.3f, 34.6f), Use(frame), r.Wait(0.3f))) yield return f;
        foreach (var f in Run(Go(-4.2f, 34.6f), Take("gallery/Photo Piece 2"), Go(-6.3f, 34.6f), Use(frame), r.Wait(1.6f))) yield return f;

        // Dining: the third badge, then the main gate.
        foreach (var f in Run(Go(-5f, 34.6f, -5f, 36.3f), Use(new Vector3(-4.2f, 1.04f, 37.2f)), r.Wait(0.2f))) yield return f;
        foreach (var f in Run(Go(-4.6f, 38.5f, 1f, 39.5f, 3f, 39.5f, 5f, 41.8f), r.Wait(3f))) yield return f;
    }

    private static string Problems(Runtime rt) =>
        $"frame {rt.Time.FrameCount}, player at {rt.FindWithTag("Player")!.Transform.Position}; " +
        string.Join(" | ", rt.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Text));

    [Fact]
    public void TheRouteThroughTheHouseOpensTheMainGate()
    {
        var rt = House();
        var driver = new RouteDriver(rt, r => Route(r, rt));
        driver.Run(40000);
        Assert.True(Open(Find<DoorAnim>(rt, "mainGate/Main Gate/LeafL/Panel")), Problems(rt));
        // The yard's enemy came in at the gate and patrolled, and never caught the player.
        Assert.True(rt.Find("yard/Searching Enemy")!.ActiveSelf);
        Assert.False(rt.Find("Player/HUD/Death Screen")!.ActiveSelf, "caught on the way: " + Problems(rt));
        Directory.CreateDirectory(Path.GetDirectoryName(ScriptPath("x"))!);
        File.WriteAllText(ScriptPath("house_route.generated.json"), driver.Script());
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
