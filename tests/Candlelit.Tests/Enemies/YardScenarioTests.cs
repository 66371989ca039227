/*
 * Plays whole encounters through scripted player input and judges them by the record the run
 * leaves. Yard boots the game and holds that record: Seen lists the enemy's IsTrigger values in
 * order, Story adds time and positions for failure messages. A test chains walking, turning and
 * waiting steps with Then, hands the chain to a RouteDriver and runs it. The steps are lazy
 * iterators, so their conditions read the world as it stands when the driver reaches them.
 * Assertions come after the run, on the order of the states.
 */
using System.Collections;
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;
using Candlelit.Tests.World;

namespace Candlelit.Tests.Enemies;

/// <summary>
/// The searching enemy in the real house, met through the player's own controls. Each run starts
/// on the yard-wall side of the opened gate, as after the brick broke its lock; walking through
/// the gate brings the enemy in.
/// </summary>
public class YardScenarioTests
{
    private sealed class Yard
    {
        public Runtime Rt { get; }
        public SceneObject Enemy => Rt.Find("yard/Searching Enemy")!;
        public EnemyAiSearch Ai => Enemy.GetComponent<EnemyAiSearch>()!;
        public SceneObject DeathScreen => Rt.Find("Player/HUD/Death Screen")!;
        public int IsTrigger => Enemy.Transform.Find("Model")!.GameObject.GetComponent<Animator>()!.GetInteger("IsTrigger");
        public readonly List<int> Seen = new();
        public readonly List<string> Story = new();

        /// <summary>
        /// Records changes, not frames: a state held for 200 frames gives one entry, so a run may
        /// read 2, 3, 4. Frames before the enemy is active are skipped. Calling it twice in a frame
        /// is harmless because the repeated value is dropped.
        /// </summary>
        private void Note()
        {
            if (!Enemy.ActiveSelf || (Seen.Count > 0 && Seen[^1] == IsTrigger)) return;
            Seen.Add(IsTrigger);
            var p = Rt.FindWithTag("Player")!.Transform.Position;
            var e = Enemy.Transform.Position;
            Story.Add($"{Rt.Time.Time:F2}s {IsTrigger} enemy ({e.X:F1}, {e.Z:F1}) player ({p.X:F1}, {p.Z:F1})");
        }

        /// <summary>
        /// The gate is unlocked before it is told to open, and 90 frames pass before the route
        /// starts. The closing assertion pins the precondition of both tests: standing at z 15.9
        /// has not yet brought the enemy in.
        /// </summary>
        public Yard()
        {
            Rt = GameBoot.Create(new BootOptions { InMemorySettings = true });
            Assert.True(Rt.Scenes.LoadNow("house"));
            Rt.StepFrames(2);
            var gate = Rt.Find("yardWall/Yard Gate/Hinge/Gate")!.GetComponent<DoorAnim>()!;
            gate.isLocked = false;
            gate.AutoDoorOpen();
            var player = Rt.FindWithTag("Player")!;
            player.Transform.Position = new Vector3(0, 1, 15.9f);
            player.Transform.Rotation = Quaternion.Identity;
            Rt.StepFrames(90);
            Assert.False(Enemy.ActiveSelf);
        }

        /// <summary>Frames spent, noting the enemy's state each frame, until the condition holds.</summary>
        public IEnumerable Watch(Func<bool> until, float seconds)
        {
            // Running out of time ends the loop as quietly as the condition does, so the outcome
            // must be asserted afterwards. A limit of 25 seconds is 25 * 60 = 1500 frames. A
            // condition that already holds spends no frame.
            for (int i = 0; i < seconds * 60 && !until(); i++)
            {
                Note();
                yield return null;
            }
        }

        /// <summary>
        /// Runs the parts one after another and notes the state on each yielded frame, so changes
        /// during walks and turns are recorded as well as those during Watch.
        /// </summary>
        public IEnumerable Then(params IEnumerable[] parts)
        {
            foreach (var p in parts)
                foreach (var f in p)
                {
                    Note();
                    yield return f;
                }
        }
    }

    [Fact]
    public void APlayerWhoWandersIntoTheYardIsSeenChasedAndKilled()
    {
        var y = new Yard();
        var driver = new RouteDriver(y.Rt, r => y.Then(
            r.WalkTo(0, 18.8f),
            r.WalkTo(0.3f, 27.5f),
            // Up the path, round the end of the fence into the figure's half of the yard, and stare into the dark.
            r.WalkTo(-0.2f, 29.7f),
            r.WalkTo(-4f, 29.6f),
            r.Face(new Vector3(-10, 1.6f, 25)),
            y.Watch(() => y.DeathScreen.ActiveSelf, 25)));
        driver.Run(4000);

        Assert.True(y.DeathScreen.ActiveSelf, $"never caught; the enemy went {string.Join(",", y.Seen)} and stands at {y.Enemy.Transform.Position}");
        // Both states must be present before their order is compared, since IndexOf gives -1 for a
        // missing value and -1 would pass as earlier.
        Assert.Contains(3, y.Seen);
        Assert.Contains(4, y.Seen);
        Assert.True(y.Seen.IndexOf(3) < y.Seen.LastIndexOf(4), "it chased before it struck");
    }

    /// <summary>
    /// The route depends on its order: the player is seen, leaves through the gate, stands behind
    /// the wall until the enemy stops at the last known spot, then waits for the chase flag to
    /// clear. Three more seconds (180 frames) let the enemy walk away before its position is
    /// checked.
    /// </summary>
    [Fact]
    public void APlayerWhoBreaksSightBehindTheYardWallIsSearchedForAndTheEnemyGoesBackToItsPatrol()
    {
        var y = new Yard();
        float lostAt = -1;
        var driver = new RouteDriver(y.Rt, r => y.Then(
            r.WalkTo(0, 18.8f),
            r.WalkTo(0.3f, 27.5f),
            r.WalkTo(-0.3f, 29.7f),
            r.Face(new Vector3(-10, 1.6f, 27)),
            r.Press("leftShift"),
            // Seen at the end of the fence: back down the path, out through the gate and along behind the yard wall.
            y.Watch(() => y.IsTrigger == 3, 25),
            r.WalkTo(0.4f, 27.3f, 0.5f),
            r.WalkTo(0.1f, 18.6f, 0.5f),
            r.WalkTo(0, 16.2f, 0.4f),
            r.WalkTo(-5.3f, 15.5f),
            r.Face(new Vector3(0, 1.4f, 16.5f)),
            y.Watch(() => y.IsTrigger == 0, 6),
            Mark(() => lostAt = (float)y.Rt.Time.Time),
            y.Watch(() => !y.Ai.IsChasingPlayer, 14),
            y.Watch(() => false, 3)));
        // Adds the recorded story to the driver's exception, so a route that fails midway still
        // tells where enemy and player were. The first exception is kept as the inner one.
        try { driver.Run(4000); }
        catch (InvalidOperationException e) { throw new InvalidOperationException(e.Message + "; " + string.Join("; ", y.Story), e); }

        var story = string.Join("; ", y.Story);
        Assert.False(y.DeathScreen.ActiveSelf, "caught: " + story);
        Assert.True(lostAt > 0, "it never stood searching: " + story);
        int chase = y.Seen.IndexOf(3);
        // Compares first occurrences: 2, 3, 0, 2 gives chase 1 and standing 2, which passes. A
        // missing 0 gives -1 and fails.
        Assert.True(chase >= 0 && y.Seen.IndexOf(0) > chase, "it chased, then stood at the last place it saw the player: " + story);
        Assert.DoesNotContain(4, y.Seen);
        Assert.False(y.Ai.IsChasingPlayer);
        Assert.Equal(2, y.Seen[^1]);
        Assert.True(Vector3.Distance(y.Enemy.Transform.Position, y.Ai.PlayerLastPos) > 1f, "back on its patrol, away from where it searched: " + story);
    }

    /// <summary>
    /// Wraps an action as a step that takes no frames. The body runs when Then reaches it, not when
    /// the route is built, so the clock is read at that point of the run.
    /// </summary>
    private static IEnumerable Mark(Action a) { a(); yield break; }
}
