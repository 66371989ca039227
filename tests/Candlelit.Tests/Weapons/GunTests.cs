/*
 * Pins down what a press of the trigger does: ammunition, waiting time, reload, damage, effects,
 * bullets and surface marks. The tests make a GunFixture, place something ahead, let a moment
 * pass, fire and compare the state left behind. Several run both guns, Gun and GunScript, to hold
 * their differences in place. Some results, such as health, ammunition and the ray's hit, are
 * there as soon as Shoot returns, while sounds are read after a further step. The last test goes
 * through the relay and the callback lists instead of calling the gun directly.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;

namespace Candlelit.Tests.Weapons;

public class GunTests
{
    [Fact]
    public void TheLastCartridgeFiresThenEachPressShowsReloadWithTheEmptyClick()
    {
        var f = new GunFixture(ammo: 1);
        var wall = f.Ahead("Wall", 4);
        f.W.Seconds(0.2f);
        f.Gun.Shoot();
        Assert.Equal(0, f.Data.currentAmmo);
        // The shot has just reset the timer and no frame has run since, so it is exactly zero.
        Assert.Equal(0f, f.Timer);
        f.W.Step();
        Assert.Equal(1, f.Shots);
        Assert.Same(wall, f.Gun.rayHit);

        // Lets the timer grow, so the comparison after the empty press can tell a reset from no
        // change.
        f.W.Seconds(0.5f);
        float timer = f.Timer;
        f.Gun.Shoot();
        Assert.True(f.Prompt.ActiveSelf);
        Assert.Equal("Reload", f.Prompt.GetComponent<Text>()!.Value);
        Assert.Equal(timer, f.Timer); // an empty press leaves the wait alone
        f.W.Step();
        Assert.Equal(1, f.W.Plays("gun_empty"));
        Assert.Equal(1, f.Shots);
        Assert.Equal(0, f.Data.currentAmmo);

        // The prompt lasts about two seconds: one step plus 1.9 s is still inside, another 0.15 s
        // is past it.
        f.W.Seconds(1.9f);
        Assert.True(f.Prompt.ActiveSelf);
        f.W.Seconds(0.15f);
        Assert.False(f.Prompt.ActiveSelf);
    }

    // Gaps are the seconds before each press; "1" where that press fires.
    [Theory]
    [InlineData(true, 600f, new[] { 0.5f, 0.05f, 0.05f, 0.12f }, "1001")]
    [InlineData(false, 600f, new[] { 0.5f, 0.05f, 0.05f, 0.12f }, "1111")]
    [InlineData(true, 60f, new[] { 0.5f, 1.1f }, "01")]
    [InlineData(true, 0f, new[] { 0.5f, 1f, 3f }, "000")]
    public void TheSandboxGunWaitsAFullIntervalSinceTheLastAttempt(bool sandbox, float fireRate, float[] gaps, string fired)
    {
        // A rate of 600 means 0.1 s between shots and 60 means 1 s; 0 never fires. A refused press
        // restarts the sandbox gun's wait: after the first shot come refusals at 0.05 s and again
        // at 0.05 s, though the two gaps with their steps add up to more than 0.1 s, and then 0.12
        // s is enough. With sandbox false the interval is not enforced.
        var f = new GunFixture(sandbox, fireRate);
        f.Ahead("Wall", 4);
        for (int i = 0; i < gaps.Length; i++)
        {
            f.W.Seconds(gaps[i]);
            int before = f.Shots;
            f.Gun.Shoot();
            f.W.Step();
            Assert.True((fired[i] == '1') == (f.Shots > before), $"press {i + 1}");
        }
        Assert.Equal(8 - gaps.Length, f.Data.currentAmmo); // refused presses cost a cartridge too
        int passed = fired.Count(c => c == '1');
        // The sandbox gun writes both of these log lines once for each shot that passes, the other
        // gun neither.
        Assert.Equal(sandbox ? passed : 0, f.Rt.Log.Count("not null"));
        Assert.Equal(sandbox ? passed : 0, f.Rt.Log.Count("not TransformProblem"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void APressDuringAReloadFiresOnlyWithTheHouseGunAndTheMagazineFillsAnyway(bool sandbox, bool fires)
    {
        var f = new GunFixture(sandbox, ammo: 3, reloadTime: 1f);
        f.Ahead("Wall", 4);
        f.W.Seconds(0.3f);
        // With a 1 s reload, the checks fall at about 0.92 s (still reloading) and 1.07 s (done).
        // Were the second StartReload at 0.3 s to start over, the end would come at about 1.3 s
        // and the last checks would fail.
        f.Gun.StartReload();
        Assert.True(f.Data.reloading);
        Assert.True(f.GunAnim.GetBool("ReloadStart"));
        f.W.Seconds(0.3f);

        f.Gun.Shoot();
        f.Gun.StartReload(); // a second reload press changes nothing
        f.W.Step();
        Assert.Equal(fires ? 1 : 0, f.Shots);
        // Both guns spend a cartridge here, 3 to 2, even where no shot is heard.
        Assert.Equal(2, f.Data.currentAmmo);
        Assert.Equal(1, f.W.Plays("gun_reload"));

        f.W.Seconds(0.6f);
        Assert.True(f.Data.reloading);
        Assert.Equal(2, f.Data.currentAmmo);
        f.W.Seconds(0.15f);
        Assert.False(f.Data.reloading);
        Assert.False(f.GunAnim.GetBool("ReloadStart"));
        Assert.Equal(8, f.Data.currentAmmo);
    }

    [Theory]
    [InlineData("out of range", false)]
    [InlineData("no muzzle", false)]
    [InlineData("no muzzle", true)]
    public void APressWithoutAHitSpendsACartridgeAndNothingElse(string why, bool sandbox)
    {
        var f = new GunFixture(sandbox);
        f.Ahead("Wall", why == "out of range" ? 55 : 3); // the ray reaches 50
        // Removed after the fixture has stepped, so the gun has already started with a muzzle.
        if (why == "no muzzle") f.Gun.muzzle = null;
        f.W.Seconds(0.2f);
        f.Gun.Shoot();
        f.W.Step(10);

        Assert.Equal(7, f.Data.currentAmmo);
        // The press resets the timer and 10 frames take about 0.17 s, inside the 0.2 tolerance.
        // Without a reset it would read at least 0.37 s.
        Assert.Equal(0f, f.Timer, 0.2f);
        Assert.Equal(0, f.Shots);
        Assert.Equal(0, f.Bullets);
        Assert.Equal(Vector3.Zero, f.RecoilTarget);
        Assert.Null(f.Gun.rayHit);
        Assert.Equal(0, f.Smoke.ParticleCount);
        Assert.Equal("Idle", f.Flash.CurrentStateName);
        Assert.Equal(why == "no muzzle", f.Rt.Log.Contains("Either 'muzzle' or 'transform' is null. Unable to perform raycast.", LogLevel.Warning));
        // The sandbox gun also says so every frame.
        int everyFrame = f.Rt.Log.Count("muzzle is not there");
        if (sandbox && why == "no muzzle") Assert.InRange(everyFrame, 20, 24); // the 22 frames since
        else Assert.Equal(0, everyFrame);
    }

    [Fact]
    public void TheAmmunitionCountFollowsTheMagazine()
    {
        var f = new GunFixture(ammo: 2, reloadTime: 0.5f);
        var label = f.Rt.CreateObject("Ammo", f.Prompt.Transform.Parent).AddComponent<Text>();
        var counter = f.Gun.GameObject.AddComponent<AmmoCounter>();
        counter.gunData = f.Data;
        counter.label = label;
        f.Ahead("Wall", 4);
        f.W.Step(2);
        Assert.Equal("2 / 8", label.Value);
        f.Gun.Shoot();
        // The label is refreshed as frames run, so each change gets a step before it is read.
        f.W.Step();
        Assert.Equal("1 / 8", label.Value);
        f.Gun.StartReload();
        f.W.Step();
        Assert.Equal("reloading", label.Value);
        f.W.Seconds(0.6f);
        Assert.Equal("8 / 8", label.Value);
    }

    [Fact]
    public void AHitKicksFlashesSmokesSoundsAndLeavesOneBulletAFrame()
    {
        var f = new GunFixture();
        f.Ahead("Wall", 6);
        f.W.Seconds(0.2f);
        f.Gun.Shoot();
        f.Gun.Shoot(); // the same frame: a second bullet would sit inside the first
        f.W.Step();
        Assert.Equal(2, f.Shots);
        Assert.Equal(1, f.Bullets);
        Assert.NotEqual(Vector3.Zero, f.RecoilTarget);
        Assert.True(f.Smoke.IsPlaying);
        Assert.True(f.Gun.Transform.Find("Barrel Tip/MuzzleFlash")!.GameObject.ActiveSelf);
        f.W.Seconds(0.12f);
        Assert.False(f.Smoke.IsPlaying);
        Assert.False(f.Gun.Transform.Find("Barrel Tip/MuzzleFlash")!.GameObject.ActiveSelf);
        f.Gun.Shoot();
        // 0.12 s ends the flash and smoke but not the first bullet, which lives about a second, so
        // two are now in the air.
        Assert.Equal(2, f.Bullets);
    }

    [Fact]
    public void ABulletLeavesTheBarrelAlongTheGunFliesForwardAndIsGoneAfterASecond()
    {
        var f = new GunFixture();
        f.Ahead("Wall", 3); // it passes through: bullets are trigger volumes
        f.W.Seconds(0.2f);
        f.Gun.Shoot();
        // Found before any step, while it still stands exactly at its origin.
        var bullet = f.Rt.FindAll<Bullet>().Single().GameObject;
        var origin = f.Gun.Transform.Find("Barrel Tip/Bullet Origin")!;
        Assert.Equal(origin.Position, bullet.Transform.Position);
        Assert.True(Quaternion.Dot(f.Gun.Transform.Rotation, bullet.Transform.Rotation) > 0.9999f);
        Assert.Equal("Bullets", bullet.Tag);
        Assert.Null(bullet.Transform.Parent);

        var start = bullet.Transform.Position;
        // Checks fall at 0.5, 0.95 and 1.05 s; the last two bracket the one second of life.
        f.W.Seconds(0.5f);
        Assert.True(bullet.Transform.Position.Z - start.Z > 0.5f, $"bullet at {bullet.Transform.Position}");
        f.W.Seconds(0.45f);
        Assert.False(bullet.IsDestroyed);
        f.W.Seconds(0.1f);
        Assert.True(bullet.IsDestroyed);
        Assert.False(f.BulletTemplate.IsDestroyed);
    }

    // Health after each of the hits, in order; the enemy's 25 does not depend on the gun's damage.
    [Theory]
    [InlineData(30f, new[] { 5f, -20f, -20f })]
    [InlineData(100f, new[] { 75f, 50f, 25f, 0f, 0f })]
    public void AnEnemyLoses25AHitUntilItIsAtOrBelowZero(float health, float[] after)
    {
        var f = new GunFixture(damage: 40);
        var enemy = f.Enemy(3, health);
        f.W.Seconds(0.2f);
        float last = health;
        foreach (var expected in after)
        {
            // Cleared by hand so that the check below shows whether this very shot set it.
            // Starting at 30 the health goes to 5, then -20; the third shot finds it at or below
            // zero, changes nothing and leaves getHit false.
            enemy.getHit = false;
            f.Gun.Shoot();
            Assert.Equal(expected, enemy.health);
            Assert.Equal(expected != last, enemy.getHit);
            last = expected;
            f.W.Step(3);
        }
        Assert.Same(enemy.GameObject, f.Gun.rayHit);
    }

    [Fact]
    public void AnEnemyThatIsAlsoDamageableGetsBothHits()
    {
        var f = new GunFixture(damage: 40);
        var enemy = f.Enemy(3, 30);
        var probe = enemy.GameObject.AddComponent<DamageProbe>();
        var plain = f.Ahead("Crate", 3);
        plain.Transform.Position += new Vector3(0, 3, 0);
        f.W.Seconds(0.2f);
        f.Gun.Shoot();
        f.W.Step(3);
        f.Gun.Shoot();
        // Two paths run per shot: Damage gets the gun's 40, while the enemy's own health drops by
        // its fixed 25, so 30 ends at -20.
        Assert.Equal(new[] { 40f, 40f }, probe.hits);
        Assert.Equal(-20f, enemy.health);
    }

    [Fact]
    public void AHitBoxOnAMovingEnemyIsWoundedItselfNotTheBodyItRides()
    {
        var f = new GunFixture();
        var body = f.Ahead("Enemy Body", 3);
        body.Transform.Position += new Vector3(0, 3, 0); // its own collider out of the line of fire
        body.AddComponent<Rigidbody>().IsKinematic = true;
        var health = body.AddComponent<EnemyHealth>();
        var head = f.Rt.CreateObject("Head", body.Transform);
        head.Tag = "Enemy";
        // Set in world space after parenting, which brings the head back into the line of fire
        // although the body was raised. With the Rigidbody on the body, the hit must still name
        // the child that was struck.
        head.Transform.Position = f.W.Eye.Transform.Position + f.W.Eye.Transform.Forward * 3;
        head.AddComponent<SphereCollider>().Radius = 0.2f;
        head.AddComponent<EnemyDamage>().enemyHealth = health;
        f.W.Seconds(0.2f);
        f.Gun.Shoot();
        Assert.Equal(75f, health.health);
        Assert.True(health.getHit);
        Assert.Same(head, f.Gun.rayHit);
    }

    // Damage 40: 60, 20, then -20 and gone; damage 50 twice: exactly 0, gone.
    [Theory]
    [InlineData(40f, 3)]
    [InlineData(50f, 2)]
    public void ATargetIsDestroyedWhenItsHealthReachesZeroOrLess(float damage, int hitsToBreak)
    {
        var f = new GunFixture(damage: damage);
        var board = f.Ahead("Target", 3);
        var target = board.AddComponent<Target>();
        f.W.Seconds(0.2f);
        for (int i = 1; i <= hitsToBreak; i++)
        {
            f.Gun.Shoot();
            // Read straight after Shoot, so both the damage and the destruction have to take
            // effect within the call.
            Assert.Equal(100 - damage * i, GunFixture.Field<float>(target, "health"));
            Assert.Equal(i == hitsToBreak, board.IsDestroyed);
            f.W.Step(3);
        }
        Assert.Null(f.Rt.Find("Target"));
    }

    [Fact]
    public void AShotLeavesAMarkOnTheSurfaceItStruckRidingItAndTheOldestIsReused()
    {
        var f = new GunFixture();
        var board = f.Ahead("Board", 3);
        var enemy = f.Enemy(2, 100);
        f.W.Seconds(0.2f);
        // The enemy in front takes the shot and no mark.
        f.Gun.Shoot();
        Assert.Equal(1, enemy.GetComponent<EnemyHealth>() is { getHit: true } ? 1 : 0);
        Assert.Empty(enemy.GameObject.Transform.Children);
        Assert.Empty(board.Transform.Children);
        f.Rt.Destroy(enemy.GameObject);
        f.W.Seconds(0.2f);

        f.Gun.Shoot();
        var mark = Assert.Single(board.Transform.Children).GameObject;
        Assert.Equal("Bullet Mark", mark.Name);
        // On the board's near face (0.1 in front of its centre), flat against it.
        var face = board.Transform.Position - f.W.Eye.Transform.Forward * 0.1f;
        Assert.True(Vector3.Distance(face, mark.Transform.Position) < 0.01f, $"mark at {mark.Transform.Position}, face at {face}");
        Assert.True(MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitY, mark.Transform.Rotation), f.W.Eye.Transform.Forward)) > 0.99f);
        // It rides the board.
        board.Transform.Position += new Vector3(0, 0, 1);
        // No step runs between the move and the check; the mark follows because it is a child of
        // the board.
        Assert.True(Vector3.Distance(face + new Vector3(0, 0, 1), mark.Transform.Position) < 0.01f);
        board.Transform.Position -= new Vector3(0, 0, 1);

        // Three marks at most: a fourth shot moves the first.
        for (int i = 0; i < 3; i++) { f.W.Seconds(0.2f); f.Gun.Shoot(); }
        Assert.Equal(3, board.Transform.Children.Count);
        Assert.False(mark.IsDestroyed);
    }

    [Fact]
    public void AGunThatIsDestroyedLeavesTheListsAndAPressReachesNothing()
    {
        var f = new GunFixture();
        f.Ahead("Wall", 4);
        // The gun has added itself to both lists; the relay on the player reaches it through them.
        var lists = GunCallbacks.Of(f.Rt);
        Assert.Equal(1, lists.shootInput.Count);
        Assert.Equal(1, lists.reloadInput.Count);
        f.W.Seconds(0.2f);
        f.Relay.Shoot();
        f.W.Step();
        Assert.Equal(1, f.Shots);

        // The shot through the relay worked above, so silence from here on is due to the gun
        // having gone.
        f.Rt.Destroy(f.Gun.GameObject);
        f.W.Step();
        Assert.Equal(0, lists.shootInput.Count);
        Assert.Equal(0, lists.reloadInput.Count);
        f.Relay.Shoot();
        f.Relay.Reload();
        f.W.Step();
        Assert.Equal(1, f.Shots);
        Assert.Equal(0, f.W.Plays("gun_reload"));
        Assert.DoesNotContain(f.Rt.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
