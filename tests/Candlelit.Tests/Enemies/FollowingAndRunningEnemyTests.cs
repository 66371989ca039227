/*
 * Runs the following and running enemies from their prefabs through chase, attack, hits and death,
 * and checks the volumes that release enemies and the weapon's touch. Each test makes its own
 * EnemyFixture, places the player, spawns an enemy and steps time, so the order of placing and
 * stepping matters. Results are read from the agent's speed, the recorded sounds and the IsTrigger
 * number, which is 2 while walking, 4 while attacking and 5 after a hit.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;
using static Candlelit.Tests.Enemies.EnemyFixture;

namespace Candlelit.Tests.Enemies;

public class FollowingEnemyTests
{
    /// <summary>
    /// Hands over the player before any frame runs, so the enemy has its target from the start. The
    /// prefab must carry both EnemyAi and NavAgent.
    /// </summary>
    private static (SceneObject root, EnemyAi ai, NavAgent agent) Follower(EnemyFixture f, Vector3 at)
    {
        var o = f.Enemy("enemy_following", at);
        var ai = o.GetComponent<EnemyAi>()!;
        ai.player = f.Player;
        return (o, ai, o.GetComponent<NavAgent>()!);
    }

    [Fact]
    public void ItWalksAtThePlayerFromItsFirstFrame()
    {
        var f = new EnemyFixture();
        f.PlacePlayer(new Vector3(0, 0, 10));
        var (enemy, _, agent) = Follower(f, new Vector3(0, 0, -5));
        f.Step();
        Assert.Equal(2, IsTrigger(enemy));
        Assert.Equal(6f, agent.Speed);
        Assert.Equal(f.Player.Transform.Position, agent.Destination);
        f.Seconds(1);
        // At speed 6 one second covers at most about 6 m from -5; asking for 3.5 m leaves room for
        // speeding up.
        Assert.True(enemy.Transform.Position.Z > -1.5f, $"it walked only to {enemy.Transform.Position}");
        Assert.True(f.Plays("enemy_step") >= 1, "its steps are heard");
        // The source is a path whose first part is the root object, so this proves the steps
        // belong to this enemy.
        Assert.All(f.Audio.Plays.Where(p => p.Clip.StartsWith("enemy_step")), p => Assert.Equal("Following Enemy", p.Source.Split('/')[0]));
    }

    [Fact]
    public void TheAttackLastsUntilItsAnimationEndsAndAPlayerStillInsideIsFollowedNotAttacked()
    {
        var f = new EnemyFixture();
        f.PlacePlayer(new Vector3(0, 0, 2.5f));
        var (enemy, ai, agent) = Follower(f, new Vector3(0, 0, 0));

        Assert.True(f.Until(() => IsTrigger(enemy) == 4, 1), "entering the attack volume starts an attack");
        Assert.Equal(0f, agent.Speed);
        Assert.Equal(1, f.Plays("attack_cry"));

        // Stepping out does not end it; the end of the swing does.
        f.PlacePlayer(new Vector3(0, 0, 12));
        f.Seconds(0.5f);
        // The player has been out of the volume for half a second, yet the swing still holds the
        // enemy.
        Assert.Equal(4, IsTrigger(enemy));
        Assert.True(f.Until(() => IsTrigger(enemy) == 2, 0.7f));
        Assert.Equal(6f, agent.Speed);
        Assert.False(ai.isAttackSP);

        // Inside again and staying: one attack, then it follows while the player stays inside.
        f.PlacePlayer(new Vector3(0, 0, 2.2f) + enemy.Transform.Position);
        // The player is placed relative to the enemy, which has walked since its first attack
        // ended.
        Assert.True(f.Until(() => IsTrigger(enemy) == 4, 0.2f));
        Assert.True(f.Until(() => IsTrigger(enemy) == 2, 1.2f));
        f.Seconds(0.5f);
        Assert.Equal(2, IsTrigger(enemy));
        // A running total: one cry from each of the two attacks, and none for the time spent
        // inside afterwards.
        Assert.Equal(2, f.Plays("attack_cry"));
    }

    [Theory]
    [InlineData(25, 0)]
    [InlineData(26, 1)]
    [InlineData(52, 2)]
    [InlineData(53, 2)]
    public void AStepSoundsOnEveryTwentySixthCadenceCallAtTheEnemy(int calls, int steps)
    {
        // The count starts over after each sound: 26 calls give one step and 52 give two, while 25
        // and 53 show that neither side of a multiple adds one.
        var f = new EnemyFixture();
        var (enemy, ai, _) = Follower(f, new Vector3(3, 0, 4));
        ai.Enabled = false; // only the calls below advance the cadence
        f.Step();
        for (int k = 0; k < calls; k++) ai.FootSteps();
        f.Step();
        var plays = f.Audio.Plays.Where(p => p.Clip.StartsWith("enemy_step")).ToList();
        Assert.Equal(steps, plays.Count);
        // The enemy stands away from the origin, so a sound left at (0, 0, 0) would fail here.
        Assert.All(plays, p => Assert.True(Vector3.Distance(p.Position, enemy.Transform.Position) < 0.01f, $"heard at {p.Position}"));
    }

    [Fact]
    public void AClosedDoorStopsItAndAnOpenOneLetsItThrough()
    {
        var f = new EnemyFixture();
        // A wall across the whole floor with a 1.4 m doorway in the middle.
        f.Wall(new Vector3(-10.35f, 1.5f, 0), new Vector3(19.3f, 3, 0.2f));
        // Each wall is 19.3 long and centred 10.35 from the middle, so it spans 0.7 to 20 and
        // leaves a gap of 2 x 0.7 = 1.4.
        f.Wall(new Vector3(10.35f, 1.5f, 0), new Vector3(19.3f, 3, 0.2f));
        var door = f.Loader.InstantiatePrefab("door").Transform.Find("Hinge/Panel")!.GameObject.GetComponent<DoorAnim>()!;
        // Unlocked but still shut, so it is the closed panel and not the lock that holds the enemy
        // back.
        door.isLocked = false;
        f.PlacePlayer(new Vector3(0, 0, 6));
        var (enemy, _, agent) = Follower(f, new Vector3(0, 0, -6));

        f.Seconds(3);
        // Three seconds at speed 6 would carry it well past the wall. It must instead wait just
        // short of the door, in line with the doorway, and still in its walking state.
        Assert.InRange(enemy.Transform.Position.Z, -3f, -0.3f);
        Assert.InRange(enemy.Transform.Position.X, -1f, 1f);
        Assert.Equal(2, IsTrigger(enemy));

        door.AutoDoorOpen();
        Assert.True(f.Until(() => enemy.Transform.Position.Z > 2f, 4), $"it stayed at {enemy.Transform.Position}");
    }

    [Fact]
    public void ADeadFollowerStaysInItsHitCaseUntilRemoved()
    {
        var f = new EnemyFixture();
        var (enemy, ai, agent) = Follower(f, new Vector3(0, 0, 0));
        f.Step();
        var part = Limb(enemy, "LegR/Shin").GetComponent<EnemyDamage>()!;
        // Four hits are enough to kill a follower, even when all of them land on one shin.
        for (int k = 0; k < 4; k++) part.EnemyDam();
        f.Seconds(1);
        // With the animator off and the bodies no longer kinematic, physics moves the limbs;
        // IsTrigger keeps its last value of 5.
        Assert.False(Anim(enemy).Enabled);
        Assert.Equal(5, Anim(enemy).GetInteger("IsTrigger"));
        Assert.Equal(0f, agent.Speed);
        Assert.All(ai.ragdollRigidbodies!, rb => Assert.False(rb.IsKinematic));
        // Brings the time since the last hit to 2.1 s, by which the body must be gone.
        f.Seconds(1.1f);
        Assert.True(enemy.IsDestroyed);
    }

    [Fact]
    public void AnEnemyTriggerReleasesItsEnemiesOnceWhenThePlayerWalksIn()
    {
        var f = new EnemyFixture();
        var (a, _, _) = Follower(f, new Vector3(-2, 0, 8));
        var (b, _, _) = Follower(f, new Vector3(2, 0, 8));
        // Both are switched off before the first frame, so only the volume can wake them.
        a.SetActive(false);
        b.SetActive(false);
        var volume = f.Rt.CreateObject("Release");
        volume.Layer = f.Rt.Layers.NameToLayer("Ignore Raycast");
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 2, 2);
        volume.Transform.Position = new Vector3(0, 1, 0);
        volume.AddComponent<EnemyTrigger>().enemys = new[] { a, b };
        f.Step();
        // A frame with nobody in the volume must not release anyone.
        Assert.False(a.ActiveSelf);

        f.PlacePlayer(new Vector3(0, 0, 0));
        f.Step(2);
        Assert.True(a.ActiveSelf && b.ActiveSelf);
        // The disabled collider is what makes the release happen only once.
        Assert.False(box.Enabled);

        // A second walk-in does nothing.
        a.SetActive(false);
        // The player has to leave first, or coming back would not count as a new entry.
        f.PlacePlayer(new Vector3(0, 0, -6));
        f.Step(2);
        f.PlacePlayer(new Vector3(0, 0, 0));
        f.Step(2);
        Assert.False(a.ActiveSelf);
    }

    [Fact]
    public void AShotInterruptsAnAttack()
    {
        var f = new EnemyFixture();
        f.PlacePlayer(new Vector3(0, 0, 2.5f));
        var (enemy, _, agent) = Follower(f, new Vector3(0, 0, 0));
        // The attack has to be under way before the shot, or the test would show only a plain
        // flinch.
        Assert.True(f.Until(() => IsTrigger(enemy) == 4, 1));
        Limb(enemy, "Body").GetComponent<EnemyDamage>()!.EnemyDam();
        f.Step();
        Assert.Equal(5, IsTrigger(enemy)); // the flinch, though the player still stands in reach
        Assert.Equal(0f, agent.Speed);
    }

    [Fact]
    public void TheSearchingEnemysRelayLetsTheFollowersAttackEndPass()
    {
        var f = new EnemyFixture();
        var (enemy, ai) = f.Searching(new Vector3(0, 0, 0), 0, new Vector3(0, 0, 4));
        f.Step();
        var agent = enemy.GetComponent<NavAgent>()!;
        var relay = enemy.Transform.Find("Model")!.GameObject.GetComponent<EnemyAnimatinos>()!;
        // Sets the state of a running attack by hand. No frame runs after this, so any change
        // comes from the relay calls alone.
        ai.isAttackSP = true;
        agent.Speed = 0;
        relay.AttackFinished(); // the follower's event: not for a searching enemy
        Assert.True(ai.isAttackSP);
        Assert.Equal(0f, agent.Speed);
        // The matching event clears the attack and gives the agent its walking speed back.
        relay.AttackEnded();
        Assert.False(ai.isAttackSP);
        Assert.Equal(6f, agent.Speed);
    }

    [Fact]
    public void TheRelayActsOnlyForItsOwnKindOfEnemy()
    {
        var f = new EnemyFixture();
        var (enemy, ai, agent) = Follower(f, new Vector3(0, 0, 0));
        f.Step();
        var relay = enemy.Transform.Find("Model")!.GameObject.GetComponent<EnemyAnimatinos>()!;
        // The mirror of the test above: here AttackEnded must change nothing, and AttackFinished
        // must clear both flags and restore the speed.
        ai.PlayerInRange = true;
        ai.isAttackSP = true;
        agent.Speed = 0;
        relay.AttackEnded(); // the searching enemy's event: not for a follower
        Assert.True(ai.PlayerInRange);
        Assert.Equal(0f, agent.Speed);
        relay.AttackFinished();
        Assert.False(ai.PlayerInRange);
        Assert.False(ai.isAttackSP);
        Assert.Equal(6f, agent.Speed);
    }
}

public class RunningEnemyTests
{
    /// <summary>
    /// Like Follower, but RunningEnemy takes the player's Transform and not the object itself.
    /// </summary>
    private static (SceneObject root, RunningEnemy ai, NavAgent agent) Runner(EnemyFixture f, Vector3 at)
    {
        var o = f.Enemy("enemy_running", at);
        var ai = o.GetComponent<RunningEnemy>()!;
        ai.player = f.Player.Transform;
        return (o, ai, o.GetComponent<NavAgent>()!);
    }

    [Fact]
    public void ItWaitsForItsRiseToEndThenRunsAtTheFasterSpeedAndNoShotStopsIt()
    {
        var f = new EnemyFixture();
        f.PlacePlayer(new Vector3(0, 0, 12));
        var (enemy, ai, agent) = Runner(f, new Vector3(0, 0, 0));
        f.Seconds(1.5f);
        Assert.False(ai.IsEnemyActivated);
        // Exact equality: it must not have moved at all while rising, although the player is
        // already there to chase.
        Assert.Equal(Vector3.Zero, enemy.Transform.Position);

        // Together with the 1.5 s above, this puts the end of the rise between 1.5 and 1.7 s.
        Assert.True(f.Until(() => ai.IsEnemyActivated, 0.2f), "the end of the rise releases it");
        f.Step();
        Assert.Equal(7f, agent.Speed);
        Assert.Equal(f.Player.Transform.Position, agent.Destination);

        var part = Limb(enemy, "Body").GetComponent<EnemyDamage>()!;
        // Six hits are more than the four that kill a follower, and the runner must keep its full
        // speed.
        for (int k = 0; k < 6; k++) part.EnemyDam();
        f.Seconds(0.5f);
        Assert.Equal(7f, agent.Speed);
        Assert.True(enemy.Transform.Position.Z > 1.5f);
    }

    [Fact]
    public void ItStopsWhereItAttacks()
    {
        var f = new EnemyFixture();
        f.PlacePlayer(new Vector3(0, 0, 14));
        var (enemy, ai, agent) = Runner(f, new Vector3(0, 0, 0));
        Assert.True(f.Until(() => ai.IsEnemyActivated, 2));
        // Lets it get up to speed first, so the stop below is a real one.
        f.Seconds(0.5f);
        Assert.Equal(7f, agent.Speed);
        // The player steps into its reach: it stands and swings.
        f.PlacePlayer(enemy.Transform.Position + new Vector3(0, 0, 0.8f));
        Assert.True(f.Until(() => ai.IsAttacking, 0.3f));
        // One more frame after the flag lets the speed drop to zero before the resting place is
        // noted.
        f.Step();
        var at = enemy.Transform.Position;
        Assert.Equal(0f, agent.Speed);
        f.Seconds(0.5f);
        // Half a second at speed 7 would be 3.5 m, so a drift under 0.05 shows it truly stands.
        Assert.True(Vector3.Distance(at, enemy.Transform.Position) < 0.05f, $"it moved from {at} to {enemy.Transform.Position}");
    }

    [Theory]
    [InlineData(true, 3)]   // the swing's end re-arms the cry: one per swing
    [InlineData(false, 1)]  // without the event it cries once in its life
    public void APlayerInsideAtTheReleaseIsAttackedAtOnce(bool rearm, int cries)
    {
        var f = new EnemyFixture();
        f.PlacePlayer(new Vector3(0, 0, 1f));
        var (enemy, ai, agent) = Runner(f, new Vector3(0, 0, 0));
        // Pointing the relay at another RunningEnemy makes the swing's end reset that one, so this
        // enemy never has its cry re-armed.
        enemy.Transform.Find("Model")!.GameObject.GetComponent<RunningEnemyAnimation>()!.runningEnemy =
            rearm ? ai : f.Rt.CreateObject("Someone Else").AddComponent<RunningEnemy>();
        // Still within the rise: the player's entry is noted in IsAttacking, but the cry waits for
        // the release.
        f.Seconds(1.2f);
        Assert.True(ai.IsAttacking, "entering before the release still counts");
        Assert.Equal(0, f.Plays("attack_cry"));

        Assert.True(f.Until(() => f.Plays("attack_cry") == 1, 0.6f));
        Assert.Equal(0f, agent.Speed);
        // Long enough for two more swings, so a re-armed cry brings the total to 1 + 2 = 3, and
        // without re-arming it stays at 1.
        f.Seconds(1.8f);
        Assert.Equal(cries, f.Plays("attack_cry"));

        // Out of the volume: chased again at once.
        f.PlacePlayer(new Vector3(0, 0, 10));
        f.Step(3);
        Assert.False(ai.IsAttacking);
        Assert.Equal(7f, agent.Speed);
    }
}

public class EnemyWeaponAndEntryTests
{
    [Fact]
    public void TouchingTheWeaponOutsideAnAttackKillsAllTheSame()
    {
        var f = new EnemyFixture();
        var (enemy, ai) = f.Searching(new Vector3(0, 0, 0), 0, new Vector3(0, 0, -10));
        // Keeps the enemy from setting off, so the weapon hangs idle and no attack is in progress.
        ai.enemyStartWalking = false;
        f.Step();
        Assert.False(f.DeathScreen.ActiveSelf);
        // Read after a frame has run, so the player is put beside the blade where the animated arm
        // really holds it.
        var blade = Limb(enemy, "ArmR/Weapon").Transform.Position;
        f.Player.Transform.Position = blade + new Vector3(0.4f, 0, 0);
        f.Step(3);
        Assert.True(f.DeathScreen.ActiveSelf);
    }

    [Fact]
    public void AnEnemyEnterBringsItsEnemyInOnceAndSwitchesOffBothColliders()
    {
        var f = new EnemyFixture();
        var (enemy, ai) = f.Searching(new Vector3(0, 0, 10), 180, new Vector3(0, 0, 12));
        // Inactive until the player reaches the gate; only EnemyEnter may wake it.
        enemy.SetActive(false);
        var gate = f.Rt.CreateObject("Gate Volume");
        var box = gate.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Centred at the origin, the box spans 0.5 to each side along Z, so a player at (0, 0, 0)
        // stands inside.
        box.Size = new Vector3(3, 2, 1);
        gate.Transform.Position = new Vector3(0, 1, 0);
        gate.AddComponent<EnemyEnter>().enemyG = enemy;
        f.Step();

        f.PlacePlayer(new Vector3(0, 0, 0));
        f.Step(2);
        Assert.True(enemy.ActiveSelf);
        // The gate's own box goes off so that it cannot fire twice, and the enemy's collider goes
        // off with it.
        Assert.False(box.Enabled);
        Assert.False(enemy.GetComponent<Collider>()!.Enabled);
        // The enemy needs a frame of its own after waking before it shows the walking state.
        f.Step();
        Assert.Equal(2, IsTrigger(enemy));
    }
}
