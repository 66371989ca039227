/*
 * Checks how FieldOfView turns the player's place and the walls between into two sight flags, an
 * attack verdict and a reach. The table test keeps one enemy through all looks of a case, because
 * what one look leaves behind is part of the rules, and compares the outputs only after the last
 * look. The other test pins down the frames on which sight is tested.
 */
using System.Numerics;
using Candlelit.Engine;
using Candlelit.Game;
using Candlelit.Tests.Physics;

namespace Candlelit.Tests.Enemies;

public class FieldOfViewTests
{
    /// <summary>
    /// Layer numbers, turned into mask bits by shifting: 1 &lt;&lt; 6 is 64 and 1 &lt;&lt; 9 is
    /// 512.
    /// </summary>
    private const int PlayerLayer = 6, ObstructionLayer = 9;

    /// <summary>One look: where the player stands (x, z around the enemy at the origin facing +Z), and what else is there.</summary>
    public sealed record Look(float X, float Z, Vector3? WallAt = null, bool Decoy = false)
    {
        /// <summary>
        /// Wide across X and thin along Z, so by default it stands square across the enemy's line
        /// of sight.
        /// </summary>
        public Vector3 WallSize { get; init; } = new(2, 2, 0.2f);

        /// <summary>The cone's opening and the circle's radius for this look, when it needs others.</summary>
        public float? ConeAngle { get; init; }
        public float? CircleRadius { get; init; }
    }

    /// <summary>
    /// The enemy stands at (0, 1, 0) facing +Z: a cone of 8 m opening 180 degrees, a close circle of
    /// 3 m (the default) opening 60. Each look moves the player (centre at the enemy's height) and runs one sight test.
    /// </summary>
    public static TheoryData<string, Look[], bool, bool, bool, float> Cases => new()
    {
        { "clear ahead, far: cone only, reach 3", [new(0, 6)], true, false, false, 3f },
        { "clear ahead, close: the circle sets the reach", [new(0, 2)], true, true, true, 5.3f },
        { "behind a wall: not seen, reach zeroed", [new(0, 6, WallAt: new(0, 1, 3))], false, false, false, 0f },
        { "exactly at half the cone's angle is not seen", [new(5, 0)], false, false, false, 0f },
        { "ran out of the cone's radius while seen: still seen", [new(0, 6), new(0, 12)], true, false, false, 3f },
        { "inside the circle, outside its opening: the circle keeps its flag", [new(0, 2), new(2, 1)], true, true, true, 3f },
        { "leaving the circle clears it", [new(0, 2), new(0, 5)], true, false, false, 3f },
        { "only the first collider counts: a nearer decoy behind hides the player", [new(0, 2, Decoy: true)], false, false, false, 0f },
        { "a target at the enemy's own position is in front", [new(0, 0)], true, true, true, 5.3f },
        { "both flags false keep the last attack verdict", [new(0, 2), new(7, 0)], false, false, true, 5.3f },
        { "just outside the default circle: the cone alone", [new(0, 3.6f)], true, false, false, 3f },
        { "exactly at the reach is out of reach", [new(0, 3) { CircleRadius = 2 }], true, false, false, 3f },
        { "a blocked circle zeroes the reach a clear cone gave", [new(0, 6) { ConeAngle = 20 }, new(0.684f, 1.879f, WallAt: new(0.342f, 1, 0.94f)) { WallSize = new(0.3f, 2, 0.3f), ConeAngle = 20 }], false, false, false, 0f },
        { "a blocked cone zeroes the reach while the circle still sees", [new(0, 2), new(1.2f, 1.2f, WallAt: new(0.6f, 1, 0.6f)) { WallSize = new(0.3f, 2, 0.3f) }], false, true, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SightFollowsItsRules(string name, Look[] looks, bool cone, bool circle, bool attack, float reach)
    {
        var (rt, _) = PhysicsFixture.NewWorld();
        var eye = rt.CreateObject("Enemy");
        eye.Transform.Position = new Vector3(0, 1, 0);
        var fov = eye.AddComponent<FieldOfView>();
        fov.radius = 8;
        fov.angle = 180;
        fov.circleAngle = 60;
        fov.targetMask = 1 << PlayerLayer;
        fov.obstructionMask = 1 << ObstructionLayer;

        var player = rt.CreateObject("Player");
        player.Tag = "Player";
        player.Layer = PlayerLayer;
        player.AddComponent<CharacterController>().Radius = 0.3f;
        // Starts far outside both radii, so nothing is seen before the first look places the
        // player.
        player.Transform.Position = new Vector3(0, 1, -30);
        rt.StepFrames(1);

        foreach (var look in looks)
        {
            player.Transform.Position = new Vector3(look.X, 1, look.Z);
            fov.angle = look.ConeAngle ?? 180;
            // A radius set here stays for the later looks of the case, whereas the cone's angle
            // returns to 180 unless a look gives its own.
            if (look.CircleRadius is { } close) fov.circleRadius = close;
            // Walls are not removed between looks, so the table puts them in a case's last look.
            // For example, (0.684, 1.879) is 2 m away at 20 degrees: outside a cone of 20 (half is
            // 10), inside the circle's 30, so a wall halfway blocks the circle alone.
            if (look.WallAt is { } w) rt.Box("Wall", w, look.WallSize, ObstructionLayer);
            // The decoy shares the player's layer and stands 1.5 m behind the enemy, nearer than
            // the player at 2 m.
            if (look.Decoy) rt.Box("Decoy", new Vector3(0, 1, -1.5f), new Vector3(0.3f, 0.3f, 0.3f), PlayerLayer);
            // With the single frame run before the loop, each batch of 12 ends on the very frame
            // of a sight test.
            rt.StepFrames(12); // one sight test every 0.2 s
        }

        // Exact float comparison works here because the expected reach is one of the set values 0,
        // 3 or 5.3, not a measured distance.
        Assert.True((cone, circle, attack, reach) == (fov.canSeePlayer, fov.canSeePlayer2, fov.canAttackPlayer, fov.attackRange),
            $"{name}: got cone {fov.canSeePlayer}, circle {fov.canSeePlayer2}, attack {fov.canAttackPlayer}, reach {fov.attackRange}");
    }

    [Fact]
    public void TheTestRunsFiveTimesASecondStartingAFifthOfASecondAfterStart()
    {
        var (rt, _) = PhysicsFixture.NewWorld();
        var fov = rt.CreateObject("Enemy").AddComponent<FieldOfView>();
        fov.radius = 8; fov.angle = 90; fov.targetMask = 1 << PlayerLayer;
        var player = rt.CreateObject("Player");
        player.Tag = "Player"; player.Layer = PlayerLayer;
        player.AddComponent<CharacterController>();
        player.Transform.Position = new Vector3(0, 0, 4);

        rt.StepFrames(12); // started in the first frame; the first test comes 0.2 s later
        Assert.False(fov.canSeePlayer);
        // The player reference is already filled in before the first sight test has run.
        Assert.Same(player, fov.playerRef);
        // Frame 13 is one start frame plus 12 frames of waiting, which make up the 0.2 s.
        rt.StepFrames(1);
        Assert.True(fov.canSeePlayer);

        player.Transform.Position = new Vector3(0, 0, -4); // behind: cleared by the next test, not before
        // The next test falls on frame 25; these 11 frames stop at 24, so the old answer must
        // still stand.
        rt.StepFrames(11);
        Assert.True(fov.canSeePlayer);
        rt.StepFrames(1);
        Assert.False(fov.canSeePlayer);
    }
}
