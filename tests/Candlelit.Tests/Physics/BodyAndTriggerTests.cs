/*
 * Checks how rigid bodies and trigger volumes behave in small worlds built in code. Each test
 * takes a new runtime from NewWorld, adds a floor, boxes or a player through the PhysicsFixture
 * helpers, and steps time explicitly before reading positions, velocities or logs. A TriggerLog on
 * an object lists its enter and exit reports in order, each with the other object's name, so
 * comparing the whole list also catches repeated or missing reports.
 */
using System.Numerics;
using Candlelit.Engine;
using static Candlelit.Tests.Physics.PhysicsFixture;

namespace Candlelit.Tests.Physics;

public class BodyAndTriggerTests
{
    [Fact]
    public void DroppedBoxFallsAndRestsOnTheFloor()
    {
        var (rt, _) = NewWorld();
        rt.Floor();
        var box = rt.Box("Box", new Vector3(0, 3, 0), Vector3.One);
        var body = box.GameObject.AddComponent<Rigidbody>();

        rt.StepFrames(20);
        // An early look while the box is still in the air, so that the resting height below is
        // reached by falling.
        Assert.True(box.Transform.Position.Y < 2.9f, "falls");
        rt.StepSeconds(3);

        // A box one unit high rests with its centre half a unit above the floor; the range allows
        // for slight sinking and contact slack.
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
        Assert.True(body.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void BodyAddedAtRunTimeToAResolvedObjectFalls()
    {
        var (rt, _) = NewWorld();
        rt.Floor();
        var lockBox = rt.Box("Lock", new Vector3(0, 2, 0), new Vector3(0.2f, 0.3f, 0.1f));
        rt.StepSeconds(1);
        // Compared without tolerance: a collider with no body must not move at all, even after a
        // second of stepping.
        Assert.Equal(2f, lockBox.Transform.Position.Y);

        lockBox.GameObject.AddComponent<Rigidbody>();
        rt.StepSeconds(2);

        // The box is 0.3 high, so upright its centre rests at about 0.15; the range also covers it
        // lying on a thinner side.
        Assert.InRange(lockBox.Transform.Position.Y, 0.0f, 0.2f);
        // The collider existed before the body did, so its link to the body has to be brought up
        // to date when one is added.
        Assert.Same(lockBox.GameObject.GetComponent<Rigidbody>(), lockBox.AttachedRigidbody);
    }

    [Fact]
    public void GravitySwitchedOnWakesASleepingBody()
    {
        var (rt, _) = NewWorld();
        rt.Floor();
        var brick = rt.Box("Brick", new Vector3(0, 2, 0), new Vector3(0.4f, 0.2f, 0.2f));
        var body = brick.GameObject.AddComponent<Rigidbody>();
        body.UseGravity = false;
        rt.StepSeconds(2); // long enough to fall asleep
        Assert.Equal(2f, brick.Transform.Position.Y, 3);

        body.UseGravity = true;
        rt.StepSeconds(1.5f);
        // The brick is 0.2 high and rests at about 0.1. A body left asleep would still be at 2.
        Assert.True(brick.Transform.Position.Y < 0.3f);
    }

    [Fact]
    public void KinematicToDynamicReleasesChildLimbs()
    {
        var (rt, _) = NewWorld();
        rt.Floor();
        var root = rt.CreateObject("Enemy");
        root.Transform.Position = new Vector3(0, 1, 0);
        var limbs = new List<Rigidbody>();
        var parent = root.Transform;
        for (int i = 0; i < 3; i++)
        {
            // Each limb becomes the child of the one before, so the three form a chain below the
            // root.
            var limb = rt.Box("Limb" + i, new Vector3(0, 1 + i * 0.5f, 0), new Vector3(0.3f, 0.4f, 0.3f), parent: parent);
            limb.IsTrigger = true;
            var rb = limb.GameObject.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            limbs.Add(rb);
            parent = limb.Transform;
        }
        rt.StepSeconds(1);
        // The box positions are world positions despite the parents: the last limb is at 1 + 2 *
        // 0.5 = 2. It is still there after a second because kinematic bodies ignore gravity.
        Assert.Equal(2f, limbs[2].Transform.Position.Y, 3);

        // Both switches are needed: a dynamic body whose collider is still a trigger would drop
        // through the floor.
        foreach (var rb in limbs) { rb.IsKinematic = false; rb.GetComponent<Collider>()!.IsTrigger = false; }
        rt.StepSeconds(3);

        // Stacked upright, limbs 0.4 high would have their centres at 0.2, 0.6 and 1.0; one lying
        // on its side would be at 0.15.
        foreach (var rb in limbs) Assert.InRange(rb.Transform.Position.Y, 0.1f, 1.0f);
    }

    [Fact]
    public void ContinuousForceDependsOnMassAndIsSpentByOneStep()
    {
        var (rt, _) = NewWorld();
        var o = rt.CreateObject("Bullet");
        o.AddComponent<SphereCollider>().Radius = 0.05f;
        var rb = o.AddComponent<Rigidbody>();
        // With gravity off and no floor, the added force alone can change the velocity.
        rb.UseGravity = false;
        rb.Mass = 2f;

        rb.AddForce(new Vector3(10, 0, 0));
        rt.StepFrames(5, 0.02f); // one force, five steps

        // 10 N on 2 kg over one 0.02 s step.
        Assert.Equal(0.1f, rb.Velocity.X, 3);

        // This mode ignores mass and acts at once: the full 4 is there before another step, not 4
        // / 2 = 2.
        rb.AddForce(new Vector3(0, 0, 4), ForceMode.VelocityChange);
        Assert.Equal(4f, rb.Velocity.Z, 3);
    }

    [Fact]
    public void TriggerReportsEnterAndExitOncePerCrossingToBothObjects()
    {
        var (rt, _) = NewWorld();
        rt.Floor();
        var volume = rt.Box("Volume", new Vector3(0, 1, 5), new Vector3(2, 2, 2));
        volume.IsTrigger = true;
        var volumeLog = volume.GameObject.AddComponent<TriggerLog>();
        var player = rt.Player(Vector3.Zero);
        var playerLog = player.GameObject.AddComponent<TriggerLog>();

        // The volume spans Z 4 to 6. Moves of 0.1 over 120 frames carry the player about 12 units,
        // right through it, with a tick after each move so that the crossing is seen. The small
        // downward part presses the player to the floor.
        for (int i = 0; i < 120; i++) { player.Move(new Vector3(0, -0.01f, 0.1f)); rt.Tick(1f / 60); }

        Assert.True(player.Transform.Position.Z > 9f, "walked through");
        Assert.Equal(new[] { "enter Player", "exit Player" }, volumeLog.Entries);
        Assert.Equal(new[] { "enter Volume", "exit Volume" }, playerLog.Entries);
    }

    [Fact]
    public void DisablingATriggerWithThePlayerInsideReportsNoExitAndCanEnterAgain()
    {
        var (rt, _) = NewWorld();
        rt.Floor();
        var volume = rt.Box("Gate", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        volume.IsTrigger = true;
        var log = volume.GameObject.AddComponent<TriggerLog>();
        rt.Player(Vector3.Zero);

        rt.StepFrames(3);
        volume.Enabled = false;
        rt.StepFrames(3);
        // Switching the trigger off forgets who was inside without reporting an exit, so switching
        // it on again reports a new enter.
        Assert.Equal(new[] { "enter Player" }, log.Entries);

        volume.Enabled = true;
        rt.StepFrames(3);
        Assert.Equal(new[] { "enter Player", "enter Player" }, log.Entries);

        // Deactivating the whole object follows the same rule as disabling the collider, which
        // makes the third enter.
        volume.GameObject.SetActive(false);
        rt.StepFrames(3);
        volume.GameObject.SetActive(true);
        rt.StepFrames(3);
        Assert.Equal(3, log.Entries.Count);
        Assert.DoesNotContain("exit Player", log.Entries);
    }

    [Fact]
    public void FallingBodyAndGameMovedColliderSetOffTriggersButResolvedSceneryDoesNot()
    {
        var (rt, _) = NewWorld();
        rt.Floor();
        var board = rt.Box("Board", new Vector3(0, 1, 0), new Vector3(2, 0.2f, 2));
        board.IsTrigger = true;
        var log = board.GameObject.AddComponent<TriggerLog>();
        // Scenery that merely sits inside the board never counts.
        rt.Box("Shelf", new Vector3(0.8f, 1, 0.8f), new Vector3(0.3f, 0.3f, 0.3f));
        var bullet = rt.Box("Bullet", new Vector3(0, 3, 0), new Vector3(0.1f, 0.1f, 0.1f));
        bullet.GameObject.AddComponent<Rigidbody>();
        // The blade has no body and starts well outside the board; setting its position below is
        // what makes it count.
        var blade = rt.Box("Blade", new Vector3(5, 1, 0), new Vector3(0.1f, 0.1f, 0.5f));

        rt.StepSeconds(1.5f);
        blade.Transform.Position = new Vector3(0, 1, 0);
        rt.StepFrames(2);

        // The bullet falls through and comes to rest under the board, hence its exit. The blade
        // stays inside, so it has an enter only.
        Assert.Equal(new[] { "enter Bullet", "exit Bullet", "enter Blade" }, log.Entries);
    }

    [Fact]
    public void SameSceneSteppedInTwoRuntimesGivesIdenticalPoses()
    {
        // Builds everything anew and captures nothing, so the two runs share no objects.
        static List<Vector3> Run()
        {
            var (rt, _) = NewWorld();
            rt.Floor();
            var list = new List<Transform>();
            for (int i = 0; i < 12; i++)
            {
                // Three columns, with each box higher than the last: box 7 starts at (0.7, 5.2,
                // 0.6). The uneven rotations make the boxes tumble into each other, so a small
                // difference in solving would grow.
                var b = rt.Box("B" + i, new Vector3((i % 3) * 0.7f, 1 + i * 0.6f, (i / 3) * 0.3f), new Vector3(0.5f, 0.5f, 0.5f));
                b.Transform.Rotation = MathX.Euler(i * 7, i * 13, i * 3);
                b.GameObject.AddComponent<Rigidbody>();
                list.Add(b.Transform);
            }
            rt.StepSeconds(4);
            var poses = new List<Vector3>();
            // Positions and Euler angles alternate, giving 24 entries for 12 boxes.
            foreach (var t in list) { poses.Add(t.Position); poses.Add(MathX.ToEuler(t.Rotation)); }
            return poses;
        }
        var a = Run();
        var b = Run();
        for (int i = 0; i < a.Count; i++)
        {
            // Compares the raw bits, so there is no tolerance and even 0 and -0 count as
            // different.
            Assert.Equal(BitConverter.SingleToInt32Bits(a[i].X), BitConverter.SingleToInt32Bits(b[i].X));
            Assert.Equal(BitConverter.SingleToInt32Bits(a[i].Y), BitConverter.SingleToInt32Bits(b[i].Y));
            Assert.Equal(BitConverter.SingleToInt32Bits(a[i].Z), BitConverter.SingleToInt32Bits(b[i].Z));
        }
    }
}
