/*
 * Walks agents over a grid made from boxes on a floor, and queries that grid directly, to check
 * routes round walls, closed doors, goals out of reach and how often paths are planned. Tests
 * place walls and doors first, then step at least one frame, which brings the grid up to date and
 * answers waiting path requests. A goal that cannot be reached still gives a route, to the nearest
 * reachable point, with PathComplete or the result of FindPath false. Plan counts are compared as
 * differences from a count taken earlier in the same test.
 */
using System.Numerics;
using Candlelit.Engine;
using static Candlelit.Tests.Physics.PhysicsFixture;

namespace Candlelit.Tests.Physics;

public class NavigationTests
{
    /// <summary>
    /// Tests add their walls after this returns; these must be in the grid once the first frame has
    /// been stepped.
    /// </summary>
    private static (Runtime rt, NavigationSystem nav) NavWorld()
    {
        var (rt, _) = NewWorld();
        var nav = rt.AddSystem(new NavigationSystem());
        rt.Floor(20f);
        return (rt, nav);
    }

    private static NavAgent Agent(Runtime rt, Vector3 at, float speed = 4f)
    {
        var o = rt.CreateObject("Agent");
        o.Transform.Position = at;
        var a = o.AddComponent<NavAgent>();
        a.Speed = speed;
        a.Acceleration = 20f;
        a.AngularSpeed = 720f;
        return a;
    }

    /// <summary>
    /// A pending request is ruled out first, as the distance may still belong to the previous path.
    /// PathComplete is not looked at, so standing at the end of a partial route counts as arrived
    /// too.
    /// </summary>
    private static bool Arrived(NavAgent a) => !a.PathPending && a.HasPath && a.RemainingDistance < 0.1f;

    // Two rooms: a wall along x = 0 from z = -10 to z = 6 with a doorway from z = 6 to 8 (then wall to the edge).
    private static BoxCollider[] TwoRooms(Runtime rt)
    {
        var low = rt.Box("WallLow", new Vector3(0, 1.5f, -2), new Vector3(0.3f, 3, 16));
        var high = rt.Box("WallHigh", new Vector3(0, 1.5f, 9), new Vector3(0.3f, 3, 2));
        return new[] { low, high };
    }

    [Fact]
    public void AgentWalksRoundAWallAndFacesWhereItWalks()
    {
        var (rt, nav) = NavWorld();
        TwoRooms(rt);
        var agent = Agent(rt, new Vector3(-3, 0, 0));
        var goal = new Vector3(3, 0, 0);
        agent.SetDestination(goal);
        // Setting a destination only files the request; the path is planned during the next step.
        Assert.True(agent.PathPending);

        rt.StepFrames(1);
        Assert.False(agent.PathPending);
        Assert.True(agent.PathComplete);
        // The straight line is 6 m. Round the doorway's near edge at z = 6 it is 2 × √(3² + 6²),
        // about 13.4 m, and keeping clear of that edge adds the rest.
        Assert.True(agent.RemainingDistance > 14f, $"must go round by the doorway, not {agent.RemainingDistance}");

        bool wentThroughDoorway = false;
        Assert.True(rt.StepUntil(() =>
        {
            var p = agent.Transform.Position;
            // The range is asserted on every frame spent near the wall line, so cutting through
            // the wall even once fails. The flag proves that the agent was seen in the opening at
            // all.
            if (MathF.Abs(p.X) < 0.3f) { wentThroughDoorway |= p.Z > 6.2f && p.Z < 7.8f; Assert.InRange(p.Z, 6f, 8f); }
            return Arrived(agent);
        }, 600));

        Assert.True(wentThroughDoorway);
        Assert.True(Vector3.Distance(agent.Transform.Position, goal) < 0.15f);
        Assert.Equal(0f, agent.Transform.Position.Y, 3);
        Assert.True(nav.Grid!.WalkableCount > 0);
    }

    [Fact]
    public void AgentTurnsTowardItsWalkingDirection()
    {
        var (rt, _) = NavWorld();
        var agent = Agent(rt, new Vector3(-5, 0, 0));
        agent.SetDestination(new Vector3(5, 0, 0));
        rt.StepFrames(30);
        // A dot product of 0.99 allows about 8 degrees off the walking direction.
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitX) > 0.99f);
        Assert.True(agent.Velocity.X > 1f);
    }

    private static NavObstacle TwoRoomsWithClosedDoor(Runtime rt)
    {
        TwoRooms(rt);
        // Centred at z = 7 and 2 m long, the door fills the doorway from 6 to 8 exactly. The
        // obstacle takes the box's size so that both cover the same opening.
        var door = rt.Box("Door", new Vector3(0, 1, 7), new Vector3(0.1f, 2, 2));
        var obstacle = door.GameObject.AddComponent<NavObstacle>();
        obstacle.Size = door.Size;
        return obstacle;
    }

    [Fact]
    public void ClosedDoorBlocksThePathAndOpeningItFreesIt()
    {
        var (rt, nav) = NavWorld();
        var obstacle = TwoRoomsWithClosedDoor(rt);

        var agent = Agent(rt, new Vector3(-3, 0, 0));
        agent.SetDestination(new Vector3(3, 0, 0));
        rt.StepFrames(1);
        Assert.False(agent.PathComplete);
        rt.StepSeconds(5);
        // Stopped on its own side, as near the goal as the wall allows.
        Assert.True(agent.Transform.Position.X < 0f);
        Assert.InRange(agent.Transform.Position.X, -1.0f, -0.3f);

        // Only the obstacle is switched off and the box stays where it is, so the door's collider
        // must not count as a wall in the grid. No new destination is set either: the agent has to
        // plan again because the grid changed.
        obstacle.Enabled = false;
        rt.StepFrames(1);
        Assert.True(agent.PathComplete);
        Assert.True(rt.StepUntil(() => Arrived(agent), 600));
        Assert.True(agent.Transform.Position.X > 2.8f);
        Assert.True(nav.PlanCount >= 2);
    }

    [Fact]
    public void AgentsGivingUpOnOneGoalBehindADoorStopApartAndAllGoThroughOnceItOpens()
    {
        var (rt, nav) = NavWorld();
        var obstacle = TwoRoomsWithClosedDoor(rt);
        var agents = new[] { Agent(rt, new Vector3(-3, 0, 0)), Agent(rt, new Vector3(-3, 0, -2)), Agent(rt, new Vector3(-5, 0, 1)) };
        // The target moves about behind the wall, far enough to be planned for again each time.
        for (int frame = 0; frame < 300; frame++)
        {
            // Integer division switches the goal every 30 frames: frames 0 to 29 give z = 0, 30 to
            // 59 give 0.6, and so on.
            var target = new Vector3(3, 0, frame / 30 % 2 == 0 ? 0f : 0.6f);
            foreach (var a in agents) a.SetDestination(target);
            rt.StepFrames(1);
        }
        foreach (var a in agents)
        {
            Assert.False(a.PathComplete);
            // Agents sent to one point could go on pushing each other for it; each must come to
            // rest.
            Assert.True(a.Velocity.Length() < 0.01f, $"still walking at {a.Transform.Position}");
            Assert.InRange(a.Transform.Position.X, -2.5f, -0.3f);
        }
        for (int i = 0; i < agents.Length; i++)
            for (int k = i + 1; k < agents.Length; k++)
            {
                float apart = Vector3.Distance(agents[i].Transform.Position, agents[k].Transform.Position);
                Assert.True(apart >= nav.StopSpacing - 0.05f, $"agents {i} and {k} stand {apart} apart");
            }

        obstacle.Enabled = false;
        foreach (var a in agents) a.SetDestination(new Vector3(3, 0, 0));
        // PathComplete is asked for as well, because Arrived alone would also accept an agent
        // stopped at the end of a partial route.
        Assert.True(rt.StepUntil(() => agents.All(a => a.PathComplete && Arrived(a)), 900));
    }

    [Fact]
    public void UnreachableTargetLeavesTheAgentAtTheNearestReachablePoint()
    {
        var (rt, _) = NavWorld();
        // A closed box room the agent cannot enter.
        rt.Box("N", new Vector3(5, 1.5f, 7), new Vector3(4, 3, 0.3f));
        // The four walls close a square from x = 3 to 7 and z = 3 to 7 without a gap.
        rt.Box("S", new Vector3(5, 1.5f, 3), new Vector3(4, 3, 0.3f));
        rt.Box("E", new Vector3(7, 1.5f, 5), new Vector3(0.3f, 3, 4));
        rt.Box("W", new Vector3(3, 1.5f, 5), new Vector3(0.3f, 3, 4));
        var agent = Agent(rt, new Vector3(-5, 0, 5));
        agent.SetDestination(new Vector3(4, 0, 5)); // nearer the west wall than any other

        // Waiting for the velocity to die down makes the position read below the final one.
        Assert.True(rt.StepUntil(() => !agent.PathPending && agent.RemainingDistance < 0.1f && agent.Velocity.Length() < 0.01f, 600));
        Assert.False(agent.PathComplete);
        var p = agent.Transform.Position;
        Assert.True(p.X < 3f, $"at {p}, corners {string.Join(" ", agent.Corners)}");
        Assert.InRange(p.X, 1.9f, 2.85f); // just outside the west wall, kept off it by the radius
        Assert.InRange(p.Z, 4.5f, 5.5f);
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.06f)]
    [InlineData(0.12f)]
    [InlineData(0.19f)]
    public void AWallThinnerThanACellStillSplitsTheFloor(float offset)
    {
        // A 0.2 m interior wall, placed anywhere between the columns' centre lines.
        var (rt, nav) = NavWorld();
        // The wall covers offset ± 0.1, for example 0.02 to 0.22 at 0.12, so it can miss the
        // centre lines of wider cells. It runs the full 20 m of the floor, leaving no way round.
        rt.Box("Thin", new Vector3(offset, 1.5f, 0), new Vector3(0.2f, 3, 20));
        rt.StepFrames(1);
        Assert.False(nav.Grid!.FindPath(new Vector3(-3, 0, 0), new Vector3(3, 0, 0), new List<Vector3>()));
    }

    [Fact]
    public void DestinationOutsideTheGridAndNoGridDoNotThrow()
    {
        // Uses the bare world because the other helper would add a floor; here there is nothing to
        // walk on.
        var (rt, _) = NewWorld();
        var nav = rt.AddSystem(new NavigationSystem());
        var agent = Agent(rt, Vector3.Zero);
        agent.SetDestination(new Vector3(100, 0, 100));
        rt.StepFrames(3);
        // A request that cannot be met must still be closed, or code waiting on PathPending would
        // wait forever.
        Assert.False(agent.PathPending);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        Assert.NotNull(nav.Grid);
    }

    [Fact]
    public void AFollowerReplansOnlyWhenItsTargetMovedEnoughToMatter()
    {
        var (rt, nav) = NavWorld();
        TwoRooms(rt);
        var agent = Agent(rt, new Vector3(-3, 0, 0), speed: 1f);
        var target = new Vector3(3, 0, 0);
        agent.SetDestination(target);
        rt.StepFrames(1);
        int plans = nav.PlanCount;

        // Far off, a target creeping 1 mm a frame keeps the path it has.
        for (int i = 0; i < 120; i++)
        {
            // Adds up to 0.12 m over the 120 frames, little against a route of more than 10 m.
            target += new Vector3(0, 0, 0.001f);
            agent.Destination = target;
            rt.StepFrames(1);
        }
        Assert.Equal(plans, nav.PlanCount);
        // The property gives back the latest target even though the path was planned for an
        // earlier one.
        Assert.Equal(target, agent.Destination);

        // A move that changes the way (through the doorway instead of round it) is planned at once.
        target = new Vector3(-3, 0, 3);
        agent.Destination = target;
        rt.StepFrames(1);
        Assert.Equal(plans + 1, nav.PlanCount);
        Assert.True(agent.RemainingDistance < 5f, $"the new path leads back, not {agent.RemainingDistance}");

        // Close by, a quarter of a metre is enough; and the agent ends where the target is.
        Assert.True(rt.StepUntil(() => Arrived(agent), 900));
        agent.Destination = target + new Vector3(0.3f, 0, 0);
        rt.StepFrames(1);
        Assert.Equal(plans + 2, nav.PlanCount);
        Assert.True(rt.StepUntil(() => Arrived(agent), 300));
        // An agent left at the old target would be 0.3 m away and fail this.
        Assert.InRange(Vector3.Distance(agent.Transform.Position, target + new Vector3(0.3f, 0, 0)), 0f, 0.15f);
    }

    [Fact]
    public void AGoalBehindAClosedDoorIsGivenUpWithoutSearchingEverythingReachable()
    {
        var (rt, _) = NewWorld();
        var nav = rt.AddSystem(new NavigationSystem());
        rt.Floor(60f);
        // A room in the corner, shut by a door in its west wall.
        rt.Box("N", new Vector3(20, 1.5f, 24), new Vector3(8, 3, 0.3f));
        rt.Box("S", new Vector3(20, 1.5f, 16), new Vector3(8, 3, 0.3f));
        rt.Box("E", new Vector3(24, 1.5f, 20), new Vector3(0.3f, 3, 8));
        // The two west pieces cover z = 21 to 24 and 16 to 19; the door fills the 2 m between
        // them.
        rt.Box("W1", new Vector3(16, 1.5f, 22.5f), new Vector3(0.3f, 3, 3));
        rt.Box("W2", new Vector3(16, 1.5f, 17.5f), new Vector3(0.3f, 3, 3));
        var door = rt.Box("Door", new Vector3(16, 1, 20), new Vector3(0.1f, 2, 2));
        var obstacle = door.GameObject.AddComponent<NavObstacle>();
        obstacle.Size = door.Size;
        rt.StepFrames(1);
        // Kept and used again after the door opens, so the step must update this same grid and not
        // replace it.
        var grid = nav.Grid!;
        var corners = new List<Vector3>();

        var start = new Vector3(-20, 0, -20);
        var inside = new Vector3(17.5f, 0, 20);
        // A false result still fills the list with the partial route, whose last corner is checked
        // next.
        Assert.False(grid.FindPath(start, inside, corners));
        // Ends outside the door, the nearest the goal can be reached.
        var end = corners[^1];
        Assert.InRange(end.X, 14.5f, 15.9f);
        Assert.InRange(end.Z, 19f, 21f);
        // Belongs to the search just made, so it is read before FindPath is called again. A plain
        // flood would visit nearly the whole floor before giving up.
        Assert.True(grid.LastExpansions < grid.WalkableCount / 4, $"{grid.LastExpansions} of {grid.WalkableCount} nodes searched");

        // Once the door opens the same goal is reached through it.
        obstacle.Enabled = false;
        rt.StepFrames(1);
        Assert.True(grid.FindPath(start, inside, corners));
        // The list is reused, so its last corner must come from this search and not from the
        // partial route before it.
        Assert.True(Vector3.Distance(corners[^1], inside) < 0.2f);
    }
}
