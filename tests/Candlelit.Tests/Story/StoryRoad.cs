using System.Collections;
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;
using Candlelit.Tests.World;

namespace Candlelit.Tests.Story;

/// <summary>
/// The whole road from the bedroom to the finish, in stretches that end at the checkpoints, played
/// through the real controls by a <see cref="RouteDriver"/>. Each stretch starts from where the
/// one before ended or from where its checkpoint's restore puts the player, so a run can stop at a
/// checkpoint and the rest of the road can be played again after a Continue.
/// </summary>
internal sealed class StoryRoad
{
    private readonly RouteDriver r;
    private readonly Runtime rt;
    private readonly Player_Pickup hand;
    private readonly Dictionary<string, SceneObject> things = new();

    public StoryRoad(RouteDriver r, Runtime rt)
    {
        this.r = r;
        this.rt = rt;
        hand = rt.FindFirst<Player_Pickup>()!;
        // Carried things change their path (they ride the hand), so they are found once, up front.
        foreach (var p in new[] { "bedroom/Drawer Cabinet/Top Drawer/Drawer/Bedroom Key", "socketRoom/Photo Piece 1", "gallery/Photo Piece 2",
                                  "leverRoom/Photo Piece 3", "yardWall/Brick Wall/Loose Brick" })
            if (rt.Find(p) is { } o) things[p] = o;
    }

    /// <summary>The stretches: 0 ends at checkpoint 1, 1 at checkpoint 2, 2 at 3, 3 at 4, 4 at the end screen.</summary>
    public IEnumerable Stretch(int n) => n switch
    {
        0 => ToCheckpoint1(),
        1 => ToCheckpoint2(),
        2 => ToCheckpoint3(),
        3 => ToCheckpoint4(),
        _ => ToTheEnd(),
    };

    private SceneObject Obj(string path) => rt.Find(path) ?? throw new InvalidOperationException("missing " + path);
    private static bool Open(DoorAnim d) => WorldFixture.GetField<bool>(d, "isDoorOpen");
    private IEnumerable Use(Vector3 target) => Run(r.Face(target), r.Press("f"));
    private IEnumerable Go(params float[] xz) { for (int i = 0; i < xz.Length; i += 2) foreach (var f in r.WalkTo(xz[i], xz[i + 1])) yield return f; }
    private static IEnumerable Run(params IEnumerable[] parts) { foreach (var p in parts) foreach (var f in p) yield return f; }

    private IEnumerable Take(string path)
    {
        var thing = things[path];
        foreach (var f in r.Face(() => thing.Transform.Position)) yield return f;
        foreach (var f in r.Press("e")) yield return f;
        foreach (var f in r.Wait(0.3f)) yield return f;
        if (hand.objInHand != thing) throw new InvalidOperationException($"{path} (at {thing.Transform.Position}) not in hand; holding {hand.objInHand?.Path ?? "nothing"}");
    }

    private void Check(bool ok, string what) { if (!ok) throw new InvalidOperationException(what); }

    /// <summary>A carried thing let go or fallen rests on a floor, not under it.</summary>
    private void Lands(string path)
    {
        var p = things[path].Transform.Position;
        Check(p.Y > -0.3f, $"{path} fell through the floor: {p}");
    }

    private IEnumerable ToCheckpoint1()
    {
        foreach (var f in r.Wait(0.3f)) yield return f;
        // Bedroom: the drawer, the key, the locked door opened with the key in hand; the key put down.
        foreach (var f in Run(Go(0.35f, 1.45f), Use(new Vector3(1.37f, 0.76f, 1.45f)), r.Wait(0.8f), Take("bedroom/Drawer Cabinet/Top Drawer/Drawer/Bedroom Key"))) yield return f;
        foreach (var f in Run(Go(-0.3f, 3.9f), Use(new Vector3(-0.3f, 1.1f, 5.1f)), r.Wait(1.2f))) yield return f;
        Check(Open(Obj("bedroom/Bedroom Door/Hinge/Panel").GetComponent<DoorAnim>()!), "bedroom door shut");
        foreach (var f in Run(r.Face(new Vector3(0.2f, 1.6f, 8f)), r.Press("e"), r.Wait(0.6f))) yield return f;
        Lands("bedroom/Drawer Cabinet/Top Drawer/Drawer/Bedroom Key");
        // Down the hallway (the leap on the way); a look in the cupboard for its doll; then the back door.
        if (LookAtScares) foreach (var f in Run(Go(-0.3f, 4.5f, -0.2f, 6.2f, -0.6f, 12.9f), Use(new Vector3(0.75f, 1f, 12.7f)), r.Wait(2.4f))) yield return f;
        else foreach (var f in Go(-0.3f, 4.5f, -0.2f, 6.2f, 0f, 12.9f)) yield return f;
        foreach (var f in Run(Go(0f, 13.2f), Use(new Vector3(0f, 1.2f, 14.3f)), r.Wait(1.5f), Go(0f, 15f))) yield return f;
        // The brick: two pulls, its fall, into the hand and onto the gate lock.
        foreach (var f in Run(Go(-2.4f, 15.9f), Use(new Vector3(-2.4f, 1.3f, 16.84f)), r.Wait(0.7f), Use(new Vector3(-2.4f, 1.3f, 16.72f)), r.Wait(1.2f))) yield return f;
        Lands("yardWall/Brick Wall/Loose Brick");
        foreach (var f in Take("yardWall/Brick Wall/Loose Brick")) yield return f;
        foreach (var f in Run(Go(0.4f, 16.0f), Use(new Vector3(0.67f, 1.12f, 16.93f)), r.Wait(0.8f))) yield return f;
        Check(!Obj("yardWall/Yard Gate/Hinge/Gate").GetComponent<DoorAnim>()!.isLocked, "gate still locked");
        // Through the gate, where the yard begins.
        foreach (var f in Run(Go(0f, 16.1f), Use(new Vector3(0.2f, 1.2f, 17f)), r.Wait(1.3f), Go(0.1f, 17.5f))) yield return f;
    }

    private IEnumerable ToCheckpoint2()
    {
        // Across the yard into the shed: the first badge, the north door. On the path the dead woman
        // stands in the way, then the corpse by the shed sits up; a look through the peephole first.
        if (LookAtScares)
        {
            foreach (var f in Run(Go(0.3f, 18.6f, 2.2f, 20.1f), r.Wait(2.3f))) yield return f;
            foreach (var f in Run(Go(4.75f, 22.2f), r.Face(new Vector3(4.9f, 0.9f, 23.9f)), r.Wait(3.6f))) yield return f;
            // The mask comes after two seconds.
            foreach (var f in Run(Go(7f, 24.1f), Use(Obj("shed/Shed Door/Hinge/Panel/Peephole").Transform.Position), r.Wait(4.6f), r.Press("f"), r.Wait(0.8f))) yield return f;
        }
        else foreach (var f in Go(0.3f, 18.6f, 6.9f, 23.9f)) yield return f;
        foreach (var f in Run(Use(new Vector3(7f, 1.2f, 25.1f)), r.Wait(1.5f))) yield return f;
        foreach (var f in Run(Go(7f, 26.6f, 7.3f, 28.3f), Use(Obj("shed/Techno Badge").Transform.Position + new Vector3(0, 0.14f, 0)), r.Wait(0.2f))) yield return f;
        // The gun from the workbench; the practice target shot until it is gone, then the boards over the north door.
        foreach (var f in Run(Use(Obj("shed/Gun On Table").Transform.Position + new Vector3(0, 0.03f, 0)), r.Wait(0.3f))) yield return f;
        Check(Obj("Player/Head/ViewRig/CameraShake/Camera/Gun Sway/Gun Recoil/Gun").ActiveSelf, "gun not in hand");
        var target = Obj("shed/Practice Target/Board");
        foreach (var f in r.Face(target.Transform.Position)) yield return f;
        for (int shot = 0; shot < 8 && !target.IsDestroyed; shot++) foreach (var f in Run(r.Click(), r.Wait(0.25f))) yield return f;
        Check(target.IsDestroyed, "the practice target stands");
        var boards = Obj("shed/Door Boards");
        var northDoor = Obj("shed/Boarded Door/Hinge/Panel").GetComponent<DoorAnim>()!;
        Check(northDoor.isLocked, "the north door is not locked behind its boards");
        foreach (var f in Run(r.Face(boards.Transform.Position + new Vector3(0, 0.3f, 0)), r.Click(), r.Wait(0.4f))) yield return f;
        Check(boards.IsDestroyed && !northDoor.isLocked && !Open(northDoor), "the boards did not fall, or the door behind them is not shut and unlocked");
        foreach (var f in Run(Go(8.9f, 28.6f, 8.9f, 30.35f, 7f, 30.35f), Use(new Vector3(7f, 1.2f, 31.1f)), r.Wait(1.5f), Go(7f, 32.3f))) yield return f;
    }

    private IEnumerable ToCheckpoint3()
    {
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
        // Through the door the photo opened, into the dining room.
        foreach (var f in Go(-5f, 34.6f, -5f, 36.5f)) yield return f;
    }

    private IEnumerable ToCheckpoint4()
    {
        // Dining: the third badge, then the main gate and just beyond it.
        foreach (var f in Run(Go(-5f, 36.5f), Use(new Vector3(-4.2f, 1.04f, 37.2f)), r.Wait(0.2f))) yield return f;
        if (BlowCakes) foreach (var f in Cakes()) yield return f;
        foreach (var f in Run(Go(-4.6f, 38.5f, 1f, 39.5f, 3f, 39.5f, 5f, 41.8f), r.Wait(3f))) yield return f;
        Check(Open(Obj("mainGate/Main Gate/LeafL/Panel").GetComponent<DoorAnim>()!), "main gate shut");
        foreach (var f in Go(5f, 45f)) yield return f;
    }

    /// <summary>Whether the road stops for the optional scares: the cupboard, the yard's corpses, the peephole.</summary>
    public bool LookAtScares { get; init; }

    /// <summary>Whether the road stops at the dining table to blow out both cakes (the whole game's run does).</summary>
    public bool BlowCakes { get; init; }

    /// <summary>Whether the followers the second cake lets out are shot down (a run that means to die to them stands still).</summary>
    public bool ShootFollowers { get; init; } = true;

    private IEnumerable Cakes()
    {
        // From the south side of the table, one cake at a time; each puts up static and perhaps an advert.
        foreach (var (walk, cake) in new[] { (new[] { -4.6f, 38.5f, -3.6f, 39.5f }, "dining/Cake 1/Candles Lit"), (new[] { -2.4f, 39.5f }, "dining/Cake 2/Candles Lit") })
        {
            var candles = Obj(cake);
            // A full magazine before the second cake: it lets the two followers out.
            if (cake.Contains("Cake 2")) foreach (var f in Run(r.Press("r"), r.Wait(1.4f))) yield return f;
            foreach (var f in Run(Go(walk), Use(candles.Transform.Position), r.Wait(0.3f))) yield return f;
            foreach (var f in r.Until(() => !candles.ActiveInHierarchy, 20f, cake + " still lit")) yield return f;
        }
        // The followers: each shot down as it comes, the nearer first.
        var followers = new[] { "dining/Following Enemy 1", "dining/Following Enemy 2" }.Select(Obj).Where(e => e.ActiveInHierarchy)
            .OrderBy(e => Vector3.Distance(e.Transform.Position, rt.FindWithTag("Player")!.Transform.Position)).ToList();
        if (ShootFollowers) foreach (var e in followers) foreach (var f in ShootDown(e)) yield return f;
        foreach (var f in r.Wait(1f)) yield return f;
    }

    /// <summary>Turns on an enemy and fires until it is down, reloading when the magazine is empty.</summary>
    private IEnumerable ShootDown(SceneObject enemy)
    {
        var health = enemy.GetComponent<EnemyHealth>()!;
        var gun = rt.FindFirst<GunData>()!;
        for (int shots = 0; health.health > 0; shots++)
        {
            Check(shots < 40, $"{enemy.Path} still up after 40 shots");
            if (gun.currentAmmo == 0) foreach (var f in Run(r.Press("r"), r.Wait(1.3f))) yield return f;
            foreach (var f in r.Face(() => enemy.Transform.Position + new Vector3(0, 1.2f, 0), 2f)) yield return f;
            foreach (var f in Run(r.Click(), r.Wait(0.15f))) yield return f;
        }
    }

    private IEnumerable ToTheEnd()
    {
        // The final stretch (its dialogue is closed on the way, which starts the lights going out),
        // the final room, the last cake.
        foreach (var f in Run(Go(5f, 47f, 5f, 51f, 5f, 54.6f), r.Wait(0.5f), Use(new Vector3(5f, 1.1f, 56f)), r.Wait(1.4f))) yield return f;
        Check(Obj("finalRoom/South Wall Block").ActiveSelf && !Obj("finalRoom/North Wall Block").ActiveSelf, "the final cake moved no wall");
        // Round the table into the alcove.
        foreach (var f in Run(Go(6.3f, 55.2f, 6.3f, 57.3f, 5f, 58.2f, 5f, 60.4f), r.Wait(2.5f))) yield return f;
    }
}
