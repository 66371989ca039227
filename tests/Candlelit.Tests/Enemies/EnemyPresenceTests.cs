/*
 * Drives EnemyPresence through a disabled FieldOfView whose flags the tests set by hand, then
 * judges it by the recorded sting plays and the heartbeat's volume. xUnit builds the class anew
 * for each test, so each starts with the enemy freshly placed and two frames already run.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;
using Candlelit.Tests.World;

namespace Candlelit.Tests.Enemies;

/// <summary>The searching enemy's sting on sight and its heartbeat that swells as it nears.</summary>
public class EnemyPresenceTests
{
    private readonly WorldFixture w = new();
    private readonly FieldOfView sight;
    private readonly AudioSource beat;
    private readonly SceneObject enemy;

    public EnemyPresenceTests()
    {
        enemy = w.Rt.CreateObject("Enemy");
        enemy.Transform.Position = new Vector3(0, 0, 30);
        sight = enemy.AddComponent<FieldOfView>();
        sight.Enabled = false; // the test says what it sees
        var presence = enemy.AddComponent<EnemyPresence>();
        presence.fieldOfView = sight;
        presence.stingSource = w.Rt.CreateObject("Sting", enemy.Transform).AddComponent<AudioSource>();
        presence.sting = w.Clip("enemy_sting");
        beat = w.Rt.CreateObject("Heartbeat", enemy.Transform).AddComponent<AudioSource>();
        beat.Clip = w.Clip("heartbeat");
        beat.Loop = true;
        beat.SpatialBlend = 0;
        presence.heartbeat = beat;
        w.Step(2);
    }

    /// <summary>
    /// Counts plays since the fixture was made, so the expected numbers are running totals.
    /// </summary>
    private int Stings => w.Plays("enemy_sting");

    [Fact]
    public void ItStingsTheMomentItSeesThePlayerAndAgainOnlyAfterLosingThemAWhile()
    {
        Assert.Equal(0, Stings);
        sight.canSeePlayer = true;
        w.Step();
        Assert.Equal(1, Stings);
        w.Seconds(2f);
        Assert.Equal(1, Stings); // still in sight: once
        sight.canSeePlayer = false;
        w.Seconds(2f);
        sight.canSeePlayer2 = true; // caught again close behind, soon after: no new sting
        w.Step();
        Assert.Equal(1, Stings);
        sight.canSeePlayer2 = false;
        // Seven seconds out of sight re-arm the sting, where the two seconds above did not.
        w.Seconds(7f);
        sight.canSeePlayer = true;
        w.Step();
        Assert.Equal(2, Stings);
    }

    [Fact]
    public void TheHeartbeatIsSilentFarOffAndSwellsAsTheEnemyCloses()
    {
        w.Seconds(1f);
        Assert.False(beat.IsPlaying);
        // Runs two seconds after each move so the volume can settle before it is read.
        float At(float distance)
        {
            enemy.Transform.Position = w.Player.Transform.Position + new Vector3(0, 0, distance);
            w.Seconds(2f);
            return beat.Volume;
        }
        // The calls run left to right, so the enemy closes in from 10 to 3 and is still near when
        // IsPlaying is checked.
        float far = At(10f), near = At(3f);
        Assert.True(beat.IsPlaying);
        Assert.True(far > 0f && near > far * 2f, $"at 10 m {far}, at 3 m {near}");
        At(30f);
        w.Seconds(2f);
        Assert.False(beat.IsPlaying);
    }
}
