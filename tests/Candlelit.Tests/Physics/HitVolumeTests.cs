using System.Numerics;
using Candlelit.Engine;
using static Candlelit.Tests.Physics.PhysicsFixture;

namespace Candlelit.Tests.Physics;

// The engine's counters of moved limb chains and hierarchy changes are process-wide, so transforms
// moved by tests running beside these make a figure measure its bound again and pose its parts:
// the counts of parts posed here hold only when nothing else runs.
/// <summary>Kinematic bodies whose colliders are all triggers (live limbs) kept outside Jitter's world.</summary>
[Collection(nameof(HitVolumeTests))]
public class HitVolumeTests
{
    private const int EnemyLayer = 9;

    /// <summary>A kinematic limb with a trigger capsule, as the animation drives it.</summary>
    private static (Rigidbody body, CapsuleCollider capsule) Limb(Runtime rt, Vector3 at, Transform? parent = null)
    {
        var o = rt.CreateObject("Limb", parent);
        o.Layer = EnemyLayer;
        o.Transform.Position = at;
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var c = o.AddComponent<CapsuleCollider>();
        c.IsTrigger = true;
        c.Radius = 0.1f;
        c.Height = 0.8f;
        return (rb, c);
    }

    [Fact]
    public void AnimatedLimbStaysOutOfJitterYetRaysAndSpheresFindItWhereItIsNow()
    {
        var (rt, physics) = NewWorld();
        rt.Floor();
        var (rb, capsule) = Limb(rt, new Vector3(0, 1, 0));
        rt.StepFrames(2);
        Assert.True(rb.IsHitVolume);

        var mask = new LayerMask(1 << EnemyLayer);
        Assert.True(physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out var hit, 20f, mask));
        Assert.Same(capsule, hit.Collider);
        Assert.Equal(4.9f, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.X, 3);

        // Moved by the animation: the next frame's queries see the new pose.
        rb.Transform.Position = new Vector3(2, 1, 0);
        rt.StepFrames(1);
        Assert.True(physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out hit, 20f, mask));
        Assert.Equal(6.9f, hit.Distance, 3);
        Assert.False(physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out _, 6.5f, mask));
        // A ray from inside it does not count; a nearer solid wall hides it.
        Assert.False(physics.Raycast(new Vector3(2, 1, 0), Vector3.UnitX, out _, 5f, mask));
        rt.Box("Wall", new Vector3(0, 1, 0), new Vector3(0.2f, 2, 2), EnemyLayer);
        Assert.True(physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out hit, 20f, mask));
        Assert.Equal("Wall", hit.Collider.Name);

        var found = new List<Collider>();
        Assert.Equal(1, physics.OverlapSphere(new Vector3(2.25f, 1.2f, 0), 0.2f, found, mask));
        Assert.Same(capsule, found[0]);
        Assert.True(physics.CheckSphere(new Vector3(2, 1.3f, 0.2f), 0.15f, mask));
        Assert.False(physics.CheckSphere(new Vector3(2, 1.3f, 0.5f), 0.15f, mask));
        Assert.False(physics.CheckSphere(new Vector3(2, 1.3f, 0.2f), 0.15f, new LayerMask(1)));

        // Moved to another layer, it is found on that one at once and no longer on its old one.
        rt.Destroy(rt.Find("Wall"));
        rt.StepFrames(1);
        rb.GameObject.Layer = 11;
        Assert.True(physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out hit, 20f, new LayerMask(1 << 11)));
        Assert.Same(capsule, hit.Collider);
        Assert.False(physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out _, 20f, mask));
        Assert.True(physics.CheckSphere(new Vector3(2, 1.3f, 0.2f), 0.15f, new LayerMask(1 << 11)));
    }

    [Fact]
    public void LimbsMeetTriggersAndThePlayerOnlyWhereSomeoneListens()
    {
        var (rt, physics) = NewWorld();
        rt.Floor();
        var zone = rt.Box("Zone", new Vector3(5, 1, 0), new Vector3(2, 2, 2));
        zone.IsTrigger = true;
        var zoneLog = zone.GameObject.AddComponent<TriggerLog>();
        var (rb, capsule) = Limb(rt, new Vector3(0, 1, 0));
        // The listener on the limb hears the player; nothing listens to the floor under it.
        var limbLog = rb.GameObject.AddComponent<TriggerLog>();
        var player = rt.Player(new Vector3(-3, 0, 0));
        rt.StepFrames(3);
        Assert.Empty(limbLog.Entries);

        for (int i = 0; i <= 10; i++) { rb.Transform.Position = new Vector3(i * 0.5f, 1, 0); rt.StepFrames(2); }
        Assert.Equal(new[] { "enter Limb" }, zoneLog.Entries);
        Assert.Equal(new[] { "enter Zone" }, limbLog.Entries);
        rb.Transform.Position = new Vector3(0, 1, 0);
        rt.StepFrames(2);
        Assert.Equal(new[] { "enter Limb", "exit Limb" }, zoneLog.Entries);

        player.Move(new Vector3(3, 0, 0));
        rt.StepFrames(2);
        Assert.Equal(new[] { "enter Zone", "exit Zone", "enter Player" }, limbLog.Entries);
        Assert.True(rb.IsHitVolume);
    }

    [Fact]
    public void ATriggerWithoutABodyThatTheGameMovesMeetsWhatItMeetsAndCanTurnSolid()
    {
        var (rt, physics) = NewWorld();
        rt.Floor();
        var zone = rt.Box("Zone", new Vector3(5, 1, 0), new Vector3(2, 2, 2));
        zone.IsTrigger = true;
        var zoneLog = zone.GameObject.AddComponent<TriggerLog>();
        // An enemy's own volume: a capsule on its moving root, no body, clear of the floor.
        var root = rt.CreateObject("Walker");
        root.Layer = EnemyLayer;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 1f, 0);
        var walkerLog = root.AddComponent<TriggerLog>();
        Limb(rt, new Vector3(2.5f, 1, 0.35f));
        var player = rt.Player(new Vector3(2.5f, 0, -0.7f));
        rt.StepFrames(2);

        var mask = new LayerMask(1 << EnemyLayer);
        for (int i = 0; i <= 12; i++)
        {
            root.Transform.Position = new Vector3(i * 0.5f, 0, 0);
            rt.StepFrames(2);
            if (i == 5)
            {
                // Between the limb and the player it meets both, and rays find it where it is now.
                Assert.Equal(new[] { "enter Limb", "enter Player" }, walkerLog.Entries.Order());
                Assert.True(physics.Raycast(new Vector3(2.5f, 1, -5), Vector3.UnitZ, out var hit, 10f, mask));
                Assert.Same(capsule, hit.Collider);
                Assert.Equal(4.7f, hit.Distance, 2);
            }
        }
        Assert.Equal(new[] { "enter Walker" }, zoneLog.Entries);
        Assert.Equal(new[] { "exit Limb", "exit Player" }, walkerLog.Entries.Skip(2).Take(2).Order());
        Assert.Equal(new[] { "enter Zone" }, walkerLog.Entries.Skip(4));
        root.Transform.Position = new Vector3(0, 0, 0);
        rt.StepFrames(2);
        Assert.Equal(new[] { "enter Walker", "exit Walker" }, zoneLog.Entries);

        // Turned solid where it stands, it blocks the player's way.
        root.Transform.Position = new Vector3(2.5f, 0, 0);
        player.Transform.Position = new Vector3(2.5f, 1, -2.5f);
        rt.StepFrames(2);
        capsule.IsTrigger = false;
        player.Move(new Vector3(0, 0, 4));
        Assert.True(player.Transform.Position.Z < -0.5f, $"walked through it to {player.Transform.Position}");
    }

    /// <summary>An enemy as the game builds one: a listening capsule on its moving root, limbs under its model, a listening blade on an arm.</summary>
    private static (SceneObject root, Transform model, Rigidbody arm, TriggerLog rootLog, TriggerLog bladeLog) Figure(Runtime rt, string name, Vector3 at)
    {
        var root = rt.CreateObject(name);
        root.Layer = EnemyLayer;
        root.Transform.Position = at;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        var rootLog = root.AddComponent<TriggerLog>();
        var model = rt.CreateObject(name + " Model", root.Transform).Transform;
        model.LocalPosition = Vector3.Zero;
        var (body, _) = Limb(rt, at + new Vector3(0, 1.2f, 0), model);
        body.GameObject.Name = name + " Body";
        var (arm, _) = Limb(rt, at + new Vector3(0.3f, 1.2f, 0), model);
        arm.GameObject.Name = name + " Arm";
        var blade = rt.CreateObject(name + " Blade", arm.Transform);
        blade.Transform.LocalPosition = new Vector3(0, -0.5f, 0.2f);
        var box = blade.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.1f, 0.1f, 0.6f);
        var bladeLog = blade.AddComponent<TriggerLog>();
        return (root, model, arm, rootLog, bladeLog);
    }

    [Fact]
    public void PartsOfOneFigureDoNotHearEachOtherButHearAnotherFigureAndThePlayer()
    {
        var (rt, physics) = NewWorld();
        var a = Figure(rt, "A", Vector3.Zero);
        var b = Figure(rt, "B", new Vector3(5, 0, 0));
        var player = rt.Player(new Vector3(-4, 0, 0));
        rt.StepFrames(3);
        // Its own body, arm and capsule all touch the blade and the capsule: nothing is reported.
        Assert.Equal(Array.Empty<string>(), a.rootLog.Entries.Concat(a.bladeLog.Entries));

        // B walks into A: A's blade and capsule hear B's parts, and B's hear A's.
        b.root.Transform.Position = new Vector3(0.3f, -0.4f, 0.2f);
        rt.StepFrames(2);
        Assert.Contains("enter B Body", a.bladeLog.Entries);
        Assert.Contains("enter B Body", a.rootLog.Entries);
        Assert.Contains("enter A Arm", b.rootLog.Entries);
        Assert.DoesNotContain(a.rootLog.Entries.Concat(a.bladeLog.Entries), e => e.StartsWith("enter A"));
        Assert.DoesNotContain(b.rootLog.Entries.Concat(b.bladeLog.Entries), e => e.StartsWith("enter B"));

        b.root.Transform.Position = new Vector3(5, 0, 0);
        player.Transform.Position = new Vector3(0.3f, 1, 0.9f);
        rt.StepFrames(2);
        Assert.Contains("exit B Body", a.bladeLog.Entries);
        Assert.Equal("enter Player", a.bladeLog.Entries[^1]);
        Assert.True(a.arm.IsHitVolume);
    }

    [Fact]
    public void AFigureNothingReachesIsNotPosedYetIsFoundWhereverItsPartsMoved()
    {
        var (rt, physics) = NewWorld();
        var a = Figure(rt, "A", Vector3.Zero);
        var mask = new LayerMask(1 << EnemyLayer);
        rt.StepFrames(3);
        long posed = physics.VolumesPosed;
        for (int i = 0; i < 30; i++)
        {
            a.root.Transform.Position = new Vector3(i * 0.1f, 0, 0);
            a.model.LocalRotation = MathX.Euler(0, i * 12, 0);
            a.arm.Transform.LocalRotation = MathX.Euler(i * 5, 0, 0);
            rt.StepFrames(1);
        }
        // Walking alone, only its listening blade and capsule were posed.
        Assert.InRange(physics.VolumesPosed - posed, 1, 2 * 30);
        var found = new List<Collider>();
        physics.OverlapSphere(new Vector3(2.9f, 1.2f, 0), 0.05f, found, mask);
        Assert.Contains(found, c => c.Name == "A Body");
        Assert.True(physics.Raycast(new Vector3(2.9f, 1.3f, -5), Vector3.UnitZ, out var hit, 10f, mask));
        Assert.Equal(4.7f, hit.Distance, 2);

        // Parts moved or grown, not only turned, still lie inside the figure's bound.
        a.arm.Transform.LocalPosition += new Vector3(4, 0, 0);
        rt.StepFrames(1);
        var armAt = a.arm.Transform.Position;
        Assert.Equal(1, physics.OverlapSphere(armAt, 0.15f, found, mask));
        Assert.Equal("A Arm", found[0].Name);
        a.root.Transform.LocalScale = new Vector3(3);
        rt.StepFrames(1);
        Assert.True(physics.CheckSphere(a.arm.Transform.Position, 0.05f, mask));
        Assert.False(physics.CheckSphere(armAt, 0.05f, mask));
    }

    [Fact]
    public void SphereQueriesAmongManyScatteredVolumesFindWhatTheSameStaticShapesWould()
    {
        var (rt, physics) = NewWorld();
        var random = new Random(3);
        const int StaticLayer = 10;
        var limbs = new List<Rigidbody>();
        var twins = new List<Collider>();
        for (int i = 0; i < 300; i++)
        {
            var at = new Vector3(random.Next(-60, 60) * 0.5f, random.Next(0, 4) * 0.5f, random.Next(-60, 60) * 0.5f);
            // A few are large, so one volume covers many cells.
            float length = i % 50 == 0 ? 40f : 0.2f + random.Next(0, 8) * 0.1f;
            var (rb, capsule) = Limb(rt, at);
            capsule.Height = length;
            rb.Transform.Rotation = MathX.Euler(i % 50 == 0 ? 90 : random.Next(0, 360), random.Next(0, 360), 0);
            limbs.Add(rb);
            var twin = rt.CreateObject("Twin " + i);
            twin.Layer = StaticLayer;
            // Solid, so it stays in Jitter's tree when moved: the reference for the volumes.
            var tc = twin.AddComponent<CapsuleCollider>();
            tc.Radius = capsule.Radius;
            tc.Height = length;
            twins.Add(tc);
        }
        rt.StepFrames(2);
        var found = new List<Collider>();
        var expected = new List<Collider>();
        for (int frame = 0; frame < 4; frame++)
        {
            // The animation moves every limb; the twins are put where the limbs are now.
            for (int i = 0; i < limbs.Count; i++)
            {
                limbs[i].Transform.Position += new Vector3(0.7f, 0, -0.4f);
                twins[i].Transform.Position = limbs[i].Transform.Position;
                twins[i].Transform.Rotation = limbs[i].Transform.Rotation;
            }
            rt.StepFrames(1);
            Assert.All(limbs, l => Assert.True(l.IsHitVolume));
            for (int q = 0; q < 60; q++)
            {
                var c = new Vector3(random.Next(-70, 70) * 0.5f, random.Next(0, 4) * 0.5f, random.Next(-70, 70) * 0.5f);
                float r = q == 0 ? 40f : 0.5f + random.Next(0, 6);
                // Near the end of a long one lying flat, far from its middle.
                if (q == 1) { c = limbs[0].Transform.Position + limbs[0].Transform.Up * 15f; r = 0.3f; }
                physics.OverlapSphere(c, r, found, new LayerMask(1 << EnemyLayer));
                physics.OverlapSphere(c, r, expected, new LayerMask(1 << StaticLayer));
                Assert.Equal(expected.Select(t => twins.IndexOf((Collider)t)).Order(),
                             found.Select(v => limbs.IndexOf(v.AttachedRigidbody!)).Order());
                Assert.Equal(expected.Count > 0, physics.CheckSphere(c, r, new LayerMask(1 << EnemyLayer)));
            }
        }
    }

    [Fact]
    public void ALimbJoinsJitterWhenItFallsTurnsSolidOrIsHeldToAFallingBody()
    {
        var (rt, physics) = NewWorld();
        rt.Floor();
        var (torso, torsoCollider) = Limb(rt, new Vector3(0, 1.5f, 0));
        var (arm, _) = Limb(rt, new Vector3(0.4f, 1.5f, 0));
        var joint = arm.GameObject.AddComponent<Joint>();
        joint.ConnectedBody = torso;
        var (solid, solidCollider) = Limb(rt, new Vector3(-3, 1, 0));
        rt.StepFrames(2);
        Assert.True(torso.IsHitVolume);
        Assert.True(arm.IsHitVolume);
        Assert.False(joint.IsConnected);

        solidCollider.IsTrigger = false;
        Assert.False(solid.IsHitVolume);

        // The arm falls; the joint needs the still kinematic torso as a body too.
        arm.IsKinematic = false;
        rt.StepFrames(2);
        Assert.False(arm.IsHitVolume);
        Assert.False(torso.IsHitVolume);
        Assert.True(joint.IsConnected);
        rt.StepSeconds(1);
        Assert.InRange(joint.Separation, 0f, 0.05f);

        // Limp and solid, the torso falls to the floor.
        torso.IsKinematic = false;
        torsoCollider.IsTrigger = false;
        rt.StepSeconds(3);
        Assert.InRange(torso.Transform.Position.Y, 0f, 0.6f);
    }

    [Fact]
    public void TurnedBackToKinematicTriggersItLeavesJitterAgain()
    {
        var (rt, physics) = NewWorld();
        rt.Floor();
        var (rb, _) = Limb(rt, new Vector3(0, 2, 0));
        rb.IsKinematic = false;
        rt.StepFrames(10);
        Assert.False(rb.IsHitVolume);
        float fell = rb.Transform.Position.Y;
        Assert.True(fell < 2f);

        rb.IsKinematic = true;
        rt.StepFrames(2);
        Assert.True(rb.IsHitVolume);
        Assert.Equal(fell, rb.Transform.Position.Y, 4);
        Assert.Equal(1, physics.BodyCount);
    }

    // Trigger overlaps of round shapes (and of one against a box) are worked out by exact distances,
    // not the general convex test: checked here against distances measured by dense sampling,
    // many pairs at once, each a listening trigger against a limb, all turned and offset.
    [Theory]
    [InlineData("sphere", "sphere")]
    [InlineData("capsule", "capsule")]
    [InlineData("sphere", "capsule")]
    [InlineData("capsule", "box")]
    [InlineData("box", "sphere")]
    public void TriggerOverlapsOfRoundShapesAreExact(string kindA, string kindB)
    {
        var (rt, _) = NewWorld();
        var random = new Random(7);
        var cases = new List<(Collider a, Collider b, TriggerLog log, float gap)>();
        for (int i = 0; i < 400; i++)
        {
            var at = new Vector3(i % 20 * 10f, 0, i / 20 * 10f);
            var a = RandomCollider(rt, random, kindA, at, kinematic: false);
            var b = RandomCollider(rt, random, kindB, at, kinematic: true);
            var log = a.GameObject.AddComponent<TriggerLog>();
            cases.Add((a, b, log, Gap(a, b)));
        }
        rt.StepFrames(2);
        int overlapping = 0, decided = 0;
        foreach (var (a, b, log, gap) in cases)
        {
            if (MathF.Abs(gap) < 0.01f) continue; // on the boundary: either answer is right
            decided++;
            if (gap < 0) overlapping++;
            Assert.True((gap < 0) == log.Entries.Contains("enter " + b.Name), $"{a.Name} and {b.Name}: gap {gap}, events [{string.Join(", ", log.Entries)}]");
        }
        Assert.True(decided > 350 && overlapping > 60 && overlapping < decided - 60, $"{decided} decided, {overlapping} overlapping");
    }

    private static Collider RandomCollider(Runtime rt, Random r, string kind, Vector3 around, bool kinematic)
    {
        float F(float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
        Quaternion Turn() => Quaternion.Normalize(new Quaternion(F(-1, 1), F(-1, 1), F(-1, 1), F(-1, 1)));
        var o = rt.CreateObject((kinematic ? "B" : "A") + kind + around);
        o.Transform.Position = around + new Vector3(F(-0.6f, 0.6f), F(-0.6f, 0.6f), F(-0.6f, 0.6f));
        o.Transform.Rotation = Turn();
        if (kinematic) o.AddComponent<Rigidbody>().IsKinematic = true;
        Collider c;
        switch (kind)
        {
            case "sphere": c = o.AddComponent<SphereCollider>(); ((SphereCollider)c).Radius = F(0.1f, 0.6f); break;
            case "capsule":
                var cap = o.AddComponent<CapsuleCollider>();
                cap.Radius = F(0.05f, 0.4f);
                cap.Height = 2 * cap.Radius + F(0.1f, 1.2f);
                c = cap;
                break;
            default: c = o.AddComponent<BoxCollider>(); ((BoxCollider)c).Size = new Vector3(F(0.1f, 1.2f), F(0.1f, 1.2f), F(0.1f, 1.2f)); break;
        }
        c.Center = new Vector3(F(-0.3f, 0.3f), F(-0.3f, 0.3f), F(-0.3f, 0.3f));
        c.IsTrigger = true;
        return c;
    }

    /// <summary>Distance between the two shapes' surfaces (negative: they overlap), by sampling their core segments.</summary>
    private static float Gap(Collider a, Collider b)
    {
        if (a is BoxCollider box) (a, b) = (b, a);
        var (a0, a1, ra) = Core(a);
        if (b is BoxCollider bx)
        {
            var inv = Quaternion.Conjugate(bx.Transform.Rotation);
            var centre = bx.Transform.TransformPoint(bx.Center);
            float best = float.MaxValue;
            for (int i = 0; i <= 2000; i++)
            {
                var q = Vector3.Transform(Vector3.Lerp(a0, a1, i / 2000f) - centre, inv);
                var h = bx.Size / 2;
                best = MathF.Min(best, (q - Vector3.Clamp(q, -h, h)).Length());
            }
            return best - ra;
        }
        var (b0, b1, rb) = Core(b);
        float min = float.MaxValue;
        for (int i = 0; i <= 400; i++)
            for (int k = 0; k <= 400; k++)
                min = MathF.Min(min, Vector3.DistanceSquared(Vector3.Lerp(a0, a1, i / 400f), Vector3.Lerp(b0, b1, k / 400f)));
        return MathF.Sqrt(min) - ra - rb;
    }

    private static (Vector3, Vector3, float) Core(Collider c)
    {
        var centre = c.Transform.TransformPoint(c.Center);
        if (c is SphereCollider s) return (centre, centre, s.Radius);
        var cap = (CapsuleCollider)c;
        var half = c.Transform.Up * (cap.Height / 2 - cap.Radius);
        return (centre - half, centre + half, cap.Radius);
    }
}

[CollectionDefinition(nameof(HitVolumeTests), DisableParallelization = true)]
public class HitVolumeCollection;
