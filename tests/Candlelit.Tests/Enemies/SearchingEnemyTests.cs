using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;
using static Candlelit.Tests.Enemies.EnemyFixture;

namespace Candlelit.Tests.Enemies;

public class SearchingEnemyTests
{
    [Fact]
    public void ItPatrolsAndAtAReachedPointLooksForAFrameBeforeWalkingOn()
    {
        var f = new EnemyFixture();
        var (enemy, ai) = f.Searching(new Vector3(0, 0, 0), 0, new Vector3(0, 0, 4));
        var agent = enemy.GetComponent<NavAgent>()!;
        f.Step();
        Assert.Equal(2, IsTrigger(enemy));
        Assert.Equal(6f, agent.Speed);
        Assert.Equal(new Vector3(0, 0, 4), agent.Destination);

        // One point: it reaches it, looks (1) for a frame or two, and is sent to the same point again.
        var seen = new List<int>();
        Assert.True(f.Until(() => { seen.Add(IsTrigger(enemy)); return seen.Count > 1 && seen[^1] == 2 && seen[^2] == 1; }, 5));
        Assert.True(Vector3.Distance(enemy.Transform.Position, new Vector3(0, 0, 4)) < 0.15f);
        Assert.Equal(new Vector3(0, 0, 4), agent.Destination);
        Assert.InRange(seen.Count(v => v == 1), 1, 2);
    }

    [Fact]
    public void ItChasesLosesTheSightSearchesTheLastSpotForTenSecondsThenPatrolsAgain()
    {
        var f = new EnemyFixture();
        // A wall east of the enemy's path; the player steps behind it once seen.
        f.Wall(new Vector3(4, 1.5f, 6), new Vector3(0.3f, 3, 8));
        var patrol = new Vector3(0, 0, 14);
        var (enemy, ai) = f.Searching(new Vector3(0, 0, 0), 0, patrol);
        var agent = enemy.GetComponent<NavAgent>()!;
        var fov = enemy.GetComponent<FieldOfView>()!;
        ai.enemyStartWalking = true;
        f.PlacePlayer(new Vector3(2, 0, 7));

        Assert.True(f.Until(() => IsTrigger(enemy) == 3, 1), "it sees the player and chases");
        Assert.Equal(f.Player.Transform.Position, agent.Destination);
        Assert.Equal(6f, agent.Speed);

        // Behind the wall: the next sight test loses the player; then the player slips away out of range.
        f.PlacePlayer(new Vector3(7, 0, 6));
        Assert.True(f.Until(() => !fov.canSeePlayer && !fov.canSeePlayer2, 0.5f));
        float lost = (float)f.Rt.Time.Time;
        var lastSeen = ai.PlayerLastPos;
        f.PlacePlayer(new Vector3(-18, 0, -18));
        f.Step();
        Assert.True(ai.IsChasingPlayer);
        Assert.Equal(lastSeen, agent.Destination);

        // It walks to the last position with the chase animation, then stands there (0).
        var onTheWay = new List<int>();
        Assert.True(f.Until(() => { onTheWay.Add(IsTrigger(enemy)); return IsTrigger(enemy) == 0; }, 5));
        Assert.All(onTheWay.SkipLast(1), v => Assert.Equal(3, v));
        Assert.True(Vector3.Distance(Flat(enemy.Transform.Position), Flat(lastSeen)) < 0.15f);

        // Ten seconds after the loss it walks again (2), looks (1) and heads for a patrol point.
        Assert.True(f.Until(() => IsTrigger(enemy) != 0, 12));
        float back = (float)f.Rt.Time.Time;
        Assert.InRange(back - lost, 9.95f, 10.1f);
        Assert.Equal(2, IsTrigger(enemy));
        Assert.False(ai.IsChasingPlayer);
        // At the spot with nothing higher to do it looks and draws a point. (Its brief 1 is overwritten in the
        // same frame by the ends of the later search routines, which keep writing 2 for ten more seconds.)
        Assert.True(f.Until(() => agent.Destination == patrol, 0.1f));
        Assert.True(f.Until(() => Vector3.Distance(enemy.Transform.Position, lastSeen) > 1f, 2), "it walks off on its patrol");
    }

    [Fact]
    public void ItStepsAudiblyAllThroughAChase()
    {
        var f = new EnemyFixture();
        var (enemy, ai) = f.Searching(new Vector3(0, 0, -15), 0, new Vector3(0, 0, 10));
        ai.enemyStartWalking = true;
        f.Step();
        int before = f.Plays("enemy_step");
        // The player keeps 8 m ahead: seen all the way, never in reach, so it chases and nothing else.
        for (int n = 0; n < 120; n++)
        {
            var e = enemy.Transform.Position;
            f.PlacePlayer(new Vector3(e.X, 0, e.Z + 8));
            f.Step();
            Assert.Equal(n < 15 ? IsTrigger(enemy) : 3, IsTrigger(enemy));
        }
        // A step every 26th frame of the chase.
        Assert.InRange(f.Plays("enemy_step") - before, 4, 5);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AtStartTheLimbsTakeTheRagdollSwitchTheSceneGives(bool on)
    {
        var f = new EnemyFixture();
        var (enemy, ai) = f.Searching(new Vector3(0, 0, 0), 0, new Vector3(0, 0, 4));
        ai.isRagdollOn = on;
        // Start the limbs the other way round, so only the switch can set them right.
        foreach (var rb in ai.ragdollRigidbodies!) rb.IsKinematic = !on;
        foreach (var c in ai.ragdollColliders!) c.IsTrigger = !on;
        f.Step();
        // On: the limbs follow the animation (kinematic, not solid); off: they are simulated and solid.
        Assert.All(ai.ragdollRigidbodies!, rb => Assert.Equal(on, rb.IsKinematic));
        Assert.All(ai.ragdollColliders!, c => Assert.Equal(on, c.IsTrigger));
    }

    [Fact]
    public void EveryPatrolPointIsDrawnInTurn()
    {
        var f = new EnemyFixture();
        // Three points a step apart: reached in a few frames each, so many draws come quickly.
        var (enemy, ai) = f.Searching(new Vector3(0, 0, 0), 0, new Vector3(0, 0, 0.3f), new Vector3(0.3f, 0, 0), new Vector3(0, 0, -0.3f));
        var drawn = new HashSet<int>();
        for (int n = 0; n < 600 && drawn.Count < 3; n++)
        {
            f.Step();
            drawn.Add(ai.CurrentPatrolIndex);
        }
        Assert.Equal(new[] { 0, 1, 2 }, drawn.Order());
    }

    [Fact]
    public void ItAttacksWithinReachCryingOncePerSwingAndTheSwingKills()
    {
        var f = new EnemyFixture();
        var (enemy, ai) = f.Searching(new Vector3(0, 0, 0), 0, new Vector3(0, 0, 0.05f));
        var agent = enemy.GetComponent<NavAgent>()!;
        f.PlacePlayer(new Vector3(0, 0, 2.2f));

        Assert.True(f.Until(() => IsTrigger(enemy) == 4, 1));
        Assert.Equal(0f, agent.Speed);
        Assert.True(ai.isAttackSP);
        f.Seconds(0.9f);
        Assert.Equal(1, f.Plays("attack_cry"));
        Assert.True(f.DeathScreen.ActiveSelf, "the swing reaches a player standing 2.2 m away");

        // The end of the swing re-arms the cry; a player still in reach is attacked again.
        f.Seconds(0.3f);
        Assert.Equal(2, f.Plays("attack_cry"));
        Assert.Equal(4, IsTrigger(enemy));
    }

    [Fact]
    public void AShotDuringAnAttackFlinchesUntilTheHitAnimationEnds()
    {
        var f = new EnemyFixture();
        var (enemy, ai) = f.Searching(new Vector3(0, 0, 0), 0, new Vector3(0, 0, 0.05f));
        var agent = enemy.GetComponent<NavAgent>()!;
        var health = enemy.GetComponent<EnemyHealth>()!;
        f.PlacePlayer(new Vector3(0, 0, 2.8f));
        Assert.True(f.Until(() => IsTrigger(enemy) == 4, 1));

        Limb(enemy, "Head").GetComponent<EnemyDamage>()!.EnemyDam();
        f.Step();
        Assert.Equal(5, IsTrigger(enemy));
        Assert.Equal(0f, agent.Speed);
        Assert.Equal(75f, health.health);

        // The 0.6 s flinch ends with the hit relay: the flag clears and the speed comes back.
        Assert.True(f.Until(() => !health.getHit, 0.7f));
        Assert.Equal(6f, agent.Speed);
        f.Step();
        Assert.NotEqual(5, IsTrigger(enemy));
    }

    public static TheoryData<float, int, float, bool> Hits => new()
    {
        { 100, 3, 25, false },
        { 100, 4, 0, true },
        { 100, 5, 0, true },   // a fifth hit on a dead enemy changes nothing
        { 110, 5, -15, true },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void HitsTakeTwentyFiveUntilTheHealthIsGone(float start, int hits, float left, bool dead)
    {
        var f = new EnemyFixture();
        var (enemy, _) = f.Searching(new Vector3(0, 0, 0), 0, new Vector3(0, 0, -10));
        var health = enemy.GetComponent<EnemyHealth>()!;
        health.health = start;
        f.Step();
        var part = Limb(enemy, "Body").GetComponent<EnemyDamage>()!;
        for (int k = 0; k < hits; k++) { part.EnemyDam(); health.getHit = false; }
        Assert.Equal(left, health.health);
        f.Step();
        Assert.Equal(dead, !Anim(enemy).Enabled);
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0.5f)]
    [InlineData(false, 0f)] // killed standing in its rest pose, before it ever moved
    public void AKillGoesStraightToARagdollThatLiesOnTheFloorAndIsGoneTwoSecondsLater(bool walking, float before)
    {
        var f = new EnemyFixture();
        var (enemy, ai) = f.Searching(new Vector3(0, 0, 0), 0, new Vector3(0, 0, 10));
        ai.enemyStartWalking = walking;
        var agent = enemy.GetComponent<NavAgent>()!;
        f.Seconds(before);
        var health = enemy.GetComponent<EnemyHealth>()!;
        var part = Limb(enemy, "Head").GetComponent<EnemyDamage>()!;
        for (int k = 0; k < 4; k++) part.EnemyDam();
        Assert.True(health.getHit);
        f.Step();

        Assert.Equal(0f, agent.Speed);
        Assert.False(Anim(enemy).Enabled);
        Assert.All(ai.ragdollRigidbodies!, rb => Assert.False(rb.IsKinematic));
        Assert.All(ai.ragdollColliders!, c => Assert.False(c.IsTrigger));

        f.Seconds(1.8f);
        Assert.False(enemy.IsDestroyed);
        var joints = new List<Joint>();
        enemy.GetComponentsInChildren(joints);
        Assert.Equal(7, joints.Count);
        Assert.All(joints, j => Assert.True(j.IsConnected));
        foreach (var rb in ai.ragdollRigidbodies!)
        {
            var p = rb.Transform.Position;
            Assert.InRange(p.Y, -0.02f, 0.9f); // collapsed, and not through the floor
            Assert.True(Vector3.Distance(Flat(p), Flat(enemy.Transform.Position)) < 2.5f, $"{rb.Name} flew off to {p}");
        }
        // Joined limbs stay joined: each joint's anchor is where its connected body holds it.
        Assert.All(joints, j => Assert.True(j.Separation < 0.05f, $"{j.Name} came apart by {j.Separation}"));

        f.Seconds(0.3f);
        Assert.True(enemy.IsDestroyed);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
