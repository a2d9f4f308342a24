/*
 * Exercises NavAgent on small meshes that NavFixture builds from floors, ramps and obstacles. A
 * test places agents while the scene is being opened, gives them a destination, runs frames on the
 * shared NavFixture.Host and looks at position, velocity and path state. SetDestination computes
 * its path at once, so path checks need no frame, while movement happens only as frames run,
 * between OnFrame and OnLateFrame. The scene must be opened before the host is used or a
 * destination is set.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class NavigationAgentTests
{
    /// <summary>
    /// The position is set before the component is added, so the agent already stands at its start
    /// when it comes into being.
    /// </summary>
    private static NavAgent Agent(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.AddComponent<NavAgent>();
    }

    /// <summary>
    /// Opens a floor of 20 by 20 units with one agent. The extra step runs after the floor and
    /// before the agent, so obstacles are part of the same scene set-up.
    /// </summary>
    private static NavAgent OpenFloorWithAgent(Vector3 at, Action? more = null)
    {
        NavAgent agent = null!;
        NavFixture.Open(() =>
        {
            NavFixture.Ground("Floor", 0, 20, 0, 20, 0);
            more?.Invoke();
            agent = Agent("Walker", at);
        });
        return agent;
    }

    [Fact]
    public void AgentReachesItsDestinationAndStopsWithinTheStoppingDistance()
    {
        var agent = OpenFloorWithAgent(new Vector3(2f, 0f, 2f));
        agent.Speed = 3f;
        agent.StoppingDistance = 0.5f;
        var goal = new Vector3(15f, 0f, 12f);
        Assert.True(agent.SetDestination(goal));
        var host = NavFixture.Host;
        // Both conditions are needed: the distance alone can be met while the agent is still
        // rolling, and zero velocity alone also holds before it sets off. The frame limit ends the
        // wait if it never arrives.
        bool arrived = host.RunUntil(() => agent.RemainingDistance <= agent.StoppingDistance && agent.Velocity == Vector3.Zero, 60 * 20);
        Assert.True(arrived);
        float d = Vector3.Distance(agent.Transform.Position, goal);
        Assert.InRange(d, 0f, 0.5f + 1e-3f);
        // With the upper bound of 0.5 this leaves a band of 0.3 to 0.5 units from the goal, so an
        // agent that ignores the stopping distance and walks up to the goal fails.
        Assert.True(d > 0.3f, $"auto braking stops at the stopping distance, not past it ({d})");
        var rest = agent.Transform.Position;
        // Exact equality after more frames rules out creeping or jitter at rest.
        host.RunFrames(30);
        Assert.Equal(rest, agent.Transform.Position);
        // It faced its way.
        var way = Vector3.Normalize(new Vector3(goal.X - 2f, 0f, goal.Z - 2f));
        // A dot product above 0.99 allows about eight degrees between the facing and the straight
        // line from start to goal.
        Assert.True(Vector3.Dot(agent.Transform.Forward, way) > 0.99f);
    }

    [Fact]
    public void SpeedIsReachedAndNeverExceeded()
    {
        var agent = OpenFloorWithAgent(new Vector3(2f, 0f, 2f));
        agent.Speed = 2f;
        agent.Acceleration = 4f;
        agent.SetDestination(new Vector3(18f, 0f, 2f));
        var host = NavFixture.Host;
        float top = 0f;
        host.RunFrames(60);   // half a second: still accelerating
        Assert.InRange(agent.Velocity.Length(), 1.9f, 2.0001f);
        // Sampled after each single frame, so a brief overshoot can't hide between samples. The
        // lower bound below proves the speed is reached, the upper one that it is not passed.
        for (int i = 0; i < 120; i++) { host.RunFrames(1); top = MathF.Max(top, agent.Velocity.Length()); }
        Assert.InRange(top, 1.999f, 2.0001f);
    }

    [Fact]
    public void RemainingDistanceIsTheNewPathsLengthRightAfterSetDestination()
    {
        var agent = OpenFloorWithAgent(new Vector3(2f, 0f, 2f), () =>
            NavFixture.Obstacle("Wall", new Vector3(5f, 1f, 5f), new Vector3(1f, 2f, 10f)));
        var host = NavFixture.Host;
        host.RunFrames(2);
        // An agent that was never given a destination reads 0 here, so a caller must look at
        // HasPath as well to tell idle from arrived.
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.False(agent.HasPath);

        Assert.True(agent.SetDestination(new Vector3(8f, 0f, 2f)));
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.Equal(NavMeshPathStatus.Complete, agent.PathStatus);
        float remaining = agent.RemainingDistance;
        // The straight line from (2, 2) to (8, 2) is 6 units, so more than 13 can only come from a
        // path that goes round the wall.
        Assert.True(remaining > 13f, $"the way round the wall, not the straight line ({remaining})");
        var path = new NavMeshPath();
        NavMesh.CalculatePath(agent.Transform.Position, new Vector3(8f, 0f, 2f), path);
        // The agent has not moved yet, so a path calculated from its position must have the same
        // length as its own.
        Assert.Equal(path.Length, remaining, 3);

        // Close to a waypoint, then a new far destination: at once the new length.
        host.RunUntil(() => agent.RemainingDistance < 0.2f, 60 * 20);
        agent.SetDestination(new Vector3(2f, 0f, 2f));
        // The old path had less than 0.2 left; a stale value would make the agent look arrived at
        // its new goal.
        Assert.True(agent.RemainingDistance > 13f);
    }

    [Fact]
    public void AnUnreachableDestinationGivesAPartialPathAndAnOffMeshAgentNone()
    {
        NavAgent agent = null!, stray = null!;
        NavFixture.Open(() =>
        {
            NavFixture.Ground("Floor", 0, 10, 0, 4, 0);
            NavFixture.Ground("Island", 14, 18, 0, 4, 0);
            agent = Agent("Walker", new Vector3(2f, 0f, 2f));
            stray = Agent("Stray", new Vector3(2f, 8f, 2f));
        });
        // The island is cut off by a gap from x = 10 to x = 14, yet the call returns true: a
        // partial path counts as accepted.
        Assert.True(agent.SetDestination(new Vector3(16f, 0f, 2f)));
        Assert.Equal(NavMeshPathStatus.Partial, agent.PathStatus);
        // From x = 2, a remaining 7.5 ends the path at x = 9.5, half a unit inside the floor's
        // edge at x = 10.
        Assert.Equal(7.5f, agent.RemainingDistance, 3);

        // Eight units above the floor the agent has no mesh to start from, so the call fails even
        // though the destination itself is on the floor.
        Assert.False(stray.SetDestination(new Vector3(5f, 0f, 2f)));
        Assert.False(stray.HasPath);
        Assert.Equal(NavMeshPathStatus.Invalid, stray.PathStatus);
        Assert.True(float.IsPositiveInfinity(stray.RemainingDistance), "never reads as arrived");
    }

    [Fact]
    public void TimeScaleZeroHaltsAgents()
    {
        var agent = OpenFloorWithAgent(new Vector3(2f, 0f, 2f));
        agent.SetDestination(new Vector3(15f, 0f, 2f));
        var host = NavFixture.Host;
        host.RunFrames(10);
        var at = agent.Transform.Position;
        Time.Scale = 0f;
        host.RunFrames(60);
        Assert.Equal(at, agent.Transform.Position);
        Time.Scale = 1f;
        host.RunFrames(10);
        // No new destination is given, so moving on shows that the path survived the pause.
        Assert.True(agent.Transform.Position.X > at.X + 0.1f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADisabledOrStoppedAgentDoesNotMove(bool disable)
    {
        var agent = OpenFloorWithAgent(new Vector3(2f, 0f, 2f));
        agent.SetDestination(new Vector3(15f, 0f, 2f));
        var host = NavFixture.Host;
        host.RunFrames(10);
        var at = agent.Transform.Position;
        if (disable) agent.Enabled = false; else agent.IsStopped = true;
        host.RunFrames(60);
        Assert.Equal(at, agent.Transform.Position);
        // Velocity has to read zero too, since callers may use it to tell a standing agent from a
        // walking one.
        Assert.Equal(Vector3.Zero, agent.Velocity);
        if (disable)
        {
            Assert.False(agent.HasPath); // dropped: the object may be moved meanwhile
            agent.Enabled = true;
            host.RunFrames(10);
            // Enabling alone doesn't resume the walk; a new SetDestination is needed, whereas
            // clearing IsStopped is enough in the other case.
            Assert.Equal(at, agent.Transform.Position);
        }
        else
        {
            agent.IsStopped = false;
            host.RunFrames(10);
            Assert.True(agent.Transform.Position.X > at.X + 0.1f, "walks on along the kept path");
        }
    }

    [Fact]
    public void AgentOnARampFollowsTheSurfaceHeight()
    {
        NavAgent agent = null!;
        NavFixture.Open(() =>
        {
            NavFixture.Ground("Low", 0, 5, 0, 4, 0);
            NavFixture.Ramp("Ramp", 5, 0, 10, 2, 0, 4);
            NavFixture.Ground("High", 10, 15, 0, 4, 2);
            agent = Agent("Walker", new Vector3(1f, 0f, 2f));
        });
        Assert.True(agent.SetDestination(new Vector3(14f, 2f, 2f)));
        var host = NavFixture.Host;
        bool onRamp = false;
        for (int i = 0; i < 60 * 10 && agent.RemainingDistance > 0.01f; i++)
        {
            host.RunFrames(1);
            var p = agent.Transform.Position;
            // The ramp rises 2 units over the 5 from x = 5 to x = 10, a slope of 0.4, so at x =
            // 7.5 the surface is at 1. Outside it the height is that of the low or high floor.
            float expected = p.X <= 5f ? 0f : p.X >= 10f ? 2f : (p.X - 5f) * 0.4f;
            Assert.True(MathF.Abs(p.Y - expected) < 0.02f, $"at x {p.X} the agent is at y {p.Y}, the surface at {expected}");
            // Without this flag the height checks could pass on flat ground alone, for example if
            // the agent never set off.
            if (p.X > 6f && p.X < 9f) onRamp = true;
        }
        Assert.True(onRamp);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(14f, 2f, 2f)) < 0.02f);
    }

    [Fact]
    public void AgentsMoveAfterOnFrameAndBeforeOnLateFrame()
    {
        NavAgent agent = null!;
        Probe probe = null!;
        NavFixture.Open(() =>
        {
            NavFixture.Ground("Floor", 0, 20, 0, 4, 0);
            agent = Agent("Walker", new Vector3(2f, 0f, 2f));
            // Sits on the agent's own object, so the positions it records are the agent's.
            probe = agent.Object.AddComponent<Probe>();
        });
        agent.SetDestination(new Vector3(18f, 0f, 2f));
        var host = NavFixture.Host;
        host.RunFrames(5);
        // OnFrame records the position before the frame's move and OnLateFrame the one after it;
        // walking towards larger x makes the second greater.
        Assert.True(probe.LateX > probe.FrameX, "the late-frame hook sees the frame's move");
        Assert.Equal(probe.LateX, agent.Transform.Position.X);
    }

    [Fact]
    public void AgentsGivenTheSameDestinationDoNotOverlap()
    {
        NavAgent a = null!, b = null!;
        NavFixture.Open(() =>
        {
            NavFixture.Ground("Floor", 0, 20, 0, 20, 0);
            a = Agent("A", new Vector3(2f, 0f, 8f));
            b = Agent("B", new Vector3(2f, 0f, 12f));
        });
        a.SetDestination(new Vector3(15f, 0f, 10f));
        b.SetDestination(new Vector3(15f, 0f, 10f));
        NavFixture.Host.RunFrames(60 * 8);
        var pa = a.Transform.Position;
        var pb = b.Transform.Position;
        // Measured in the ground plane. Both want the same point, so they must settle side by
        // side, at least the sum of their radii apart, with 0.01 of tolerance.
        Assert.True(new Vector2(pa.X - pb.X, pa.Z - pb.Z).Length() >= a.Radius + b.Radius - 0.01f);
    }

    [Fact]
    public void WarpPutsTheAgentOnTheMeshAndDropsItsPath()
    {
        var agent = OpenFloorWithAgent(new Vector3(2f, 0f, 2f));
        agent.SetDestination(new Vector3(15f, 0f, 2f));
        // The target floats 0.7 above the floor and is snapped down to y = 0. The later one at
        // (50, 50) has no mesh near it, so Warp returns false.
        Assert.True(agent.Warp(new Vector3(10f, 0.7f, 10f)));
        Assert.Equal(new Vector3(10f, 0f, 10f), agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.False(agent.Warp(new Vector3(50f, 0f, 50f)));
    }

    [Fact]
    public void AgentFramesAllocateNothing()
    {
        NavAgent[] agents = new NavAgent[5];
        NavFixture.Open(() =>
        {
            NavFixture.Ground("Floor", 0, 30, 0, 10, 0);
            for (int i = 0; i < agents.Length; i++) agents[i] = Agent($"W{i}", new Vector3(2f, 0f, 1f + 2f * i));
        });
        // Starts run from z = 1 to 9 and goals from 9 to 1, so the ways cross and the agents have
        // to deal with each other while being measured.
        for (int i = 0; i < agents.Length; i++) agents[i].SetDestination(new Vector3(28f, 0f, 9f - 2f * i));
        var host = NavFixture.Host;
        // Lets first-use allocations happen before the counting begins.
        host.RunFrames(30);
        // the least of three stretches: the runtime may allocate once on this thread at a moment of
        // its own (its compiler tiering), where a frame that allocates does so in every stretch
        long least = long.MaxValue;
        for (int k = 0; k < 3; k++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(20);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    private sealed class Probe : Component
    {
        /// <summary>
        /// FrameX and LateX hold the x position from the latest frame only, overwritten each time.
        /// </summary>
        public float FrameX, LateX;
        public override void OnFrame() => FrameX = Transform.Position.X;
        public override void OnLateFrame() => LateX = Transform.Position.X;
    }
}
