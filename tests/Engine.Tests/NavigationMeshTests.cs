/*
 * Checks navigation end to end: test scenes of boxes, ramps and obstacles are opened, and the
 * resulting mesh is judged through its statistics, nearest-point samples and paths. NavFixture
 * holds the shared scene builders and the path check, and its Open call must come first in a test
 * because it replaces the host the queries run against. With the default agent radius of 0.5, each
 * ground loses half a unit along its open edges, and most expected coordinates follow from that.
 * The last class compares two lookup methods on one mesh, query by query.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Small walkable fixtures shared by the navigation tests.</summary>
internal static class NavFixture
{
    /// <summary>A fresh world with the navigation settings applied, then a scene built by <paramref name="build"/>.</summary>
    public static GameHost Host { get; private set; } = null!;

    /// <summary>
    /// The order matters: the host is created before the navigation system is fetched from World,
    /// and the radius is set before the scene opens so that the mesh is built with it. Host is
    /// static and replaced on each call, so a scene from an earlier call does not carry over.
    /// </summary>
    public static NavigationSystem Open(Action build, float radius = 0.5f)
    {
        Host = new GameHost(new SceneRegistry());
        var nav = World.GetSystem<NavigationSystem>();
        nav.Settings.AgentRadius = radius;
        World.OpenScene("Test", _ => build());
        return nav;
    }

    /// <summary>A walkable box whose top face spans [x0, x1] × [z0, z1] at height <paramref name="top"/>, one unit thick.</summary>
    public static SceneObject Ground(string name, float x0, float x1, float z0, float z1, float top, float thickness = 1f)
    {
        var o = new SceneObject(name);
        // The position is the box centre, so the top face is lowered by half the thickness: top 0
        // with thickness 1 puts the centre at y = -0.5.
        o.Transform.Position = new Vector3((x0 + x1) / 2f, top - thickness / 2f, (z0 + z1) / 2f);
        o.Transform.LocalScale = new Vector3(x1 - x0, thickness, z1 - z0);
        o.AddComponent<NavSurface>();
        return o;
    }

    public static SceneObject Obstacle(string name, Vector3 center, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        o.Transform.LocalScale = size;
        o.AddComponent<NavObstacle>();
        return o;
    }

    /// <summary>A ramp whose top face rises along +x from (x0, y0) to (x1, y1), across [z0, z1].</summary>
    public static SceneObject Ramp(string name, float x0, float y0, float x1, float y1, float z0, float z1)
    {
        const float thickness = 0.2f;
        float dx = x1 - x0, dy = y1 - y0;
        // Going from (5, 0) to (10, 2) gives atan2(2, 5), about 21.8 degrees, and a box length of
        // sqrt(29), about 5.39.
        float angle = MathF.Atan2(dy, dx);
        var o = new SceneObject(name);
        // This is the unit up vector turned by the slope angle about z, hence perpendicular to the
        // ramp's top face.
        var normal = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0f);
        var topMid = new Vector3((x0 + x1) / 2f, (y0 + y1) / 2f, (z0 + z1) / 2f);
        // Moving the centre half a thickness down the normal puts the top face, not the middle of
        // the box, through both end points. Without it the ramp would sit 0.1 too high against the
        // grounds it joins.
        o.Transform.Position = topMid - normal * (thickness / 2f);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        o.Transform.LocalScale = new Vector3(MathF.Sqrt(dx * dx + dy * dy), thickness, z1 - z0);
        o.AddComponent<NavSurface>();
        return o;
    }

    /// <summary>Every point along the path, every 0.05 units, lies on the mesh.</summary>
    public static void AssertOnMesh(NavMeshPath path, float tolerance = 0.02f)
    {
        // Corners are taken in pairs, so a path with fewer than two corners passes without any
        // check. Callers assert the status or the corner count themselves.
        for (int i = 1; i < path.CornerCount; i++)
        {
            var a = path.GetCorner(i - 1);
            var b = path.GetCorner(i);
            // At least one step keeps s / steps from dividing by zero when two corners coincide.
            // Truncation can stretch the spacing a little: a distance of 0.12 gives 2 steps of
            // 0.06.
            int steps = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.05f));
            for (int s = 0; s <= steps; s++)
            {
                var p = Vector3.Lerp(a, b, s / (float)steps);
                Assert.True(NavMesh.SamplePosition(p, out var hit, 1f), $"no mesh near {p}");
                // Only the horizontal offset is compared. A straight line between corners may
                // float above or sink below a step or a slope, and the sample radius of 1 absorbs
                // that height difference.
                float flat = new Vector2(hit.Position.X - p.X, hit.Position.Z - p.Z).Length();
                Assert.True(flat <= tolerance, $"path leaves the mesh at {p} (nearest {hit.Position})");
            }
        }
    }
}

public class NavigationMeshTests
{
    [Fact]
    public void OneBoxGivesItsTopShrunkByTheAgentRadius()
    {
        var nav = NavFixture.Open(() => NavFixture.Ground("Floor", 0, 10, 0, 10, 0));
        var stats = nav.Stats;
        Assert.Equal(1, stats.Islands);
        // The 10 by 10 top loses 0.5 on each side, leaving 9 by 9 = 81.
        Assert.InRange(stats.Area, 80.5f, 81.5f);

        // x = 0.2 lies on the box but outside the shrunk mesh, so the nearest point is on the edge
        // at x = 0.5, with z unchanged.
        Assert.True(NavMesh.SamplePosition(new Vector3(0.2f, 0.3f, 5f), out var edge, 1f));
        Assert.Equal(0.5f, edge.Position.X, 3);
        Assert.Equal(0f, edge.Position.Y, 3);
        Assert.Equal(5f, edge.Position.Z, 3);

        Assert.True(NavMesh.SamplePosition(new Vector3(4f, 0.5f, 6f), out var inside, 1f));
        Assert.Equal(new Vector3(4f, 0f, 6f), inside.Position);
        // The probe is right above the mesh, so the distance is its height of 0.5, which shows
        // that height counts in the measurement.
        Assert.Equal(0.5f, inside.Distance, 3);
    }

    [Theory]
    [InlineData(1.9f, true)]   // the far edge of the mesh is at z = 9.5: 1.9 away
    [InlineData(2.1f, false)]
    public void NearestPointIsFoundOnlyWithinTheDistance(float distanceFromEdge, bool found)
    {
        NavFixture.Open(() => NavFixture.Ground("Floor", 0, 10, 0, 10, 0));
        // The probes stand at z = 11.4 and z = 11.6, either side of the limit of 2 measured from
        // the edge at 9.5.
        var probe = new Vector3(5f, 0f, 9.5f + distanceFromEdge);
        Assert.Equal(found, NavMesh.SamplePosition(probe, out var hit, 2f));
        if (found) Assert.Equal(new Vector3(5f, 0f, 9.5f), hit.Position);
        else Assert.False(hit.Hit);
    }

    // Two grounds along x: the second starts `gap` after the first and its top is `rise` higher.
    [Theory]
    [InlineData(0f, 0f, 1, NavMeshPathStatus.Complete)]
    [InlineData(0f, 0.3f, 1, NavMeshPathStatus.Complete)]   // a step up
    [InlineData(0f, -0.3f, 1, NavMeshPathStatus.Complete)]  // a step down
    [InlineData(0f, 0.6f, 2, NavMeshPathStatus.Partial)]    // higher than a step
    [InlineData(0.2f, 0f, 1, NavMeshPathStatus.Complete)]   // a narrow gap is stepped over
    [InlineData(0.2f, 0.3f, 1, NavMeshPathStatus.Complete)]
    [InlineData(1f, 0f, 2, NavMeshPathStatus.Partial)]      // a wide gap splits the mesh
    public void TwoGroundsJoinOrSplitByStepAndGap(float gap, float rise, int islands, NavMeshPathStatus status)
    {
        var nav = NavFixture.Open(() =>
        {
            NavFixture.Ground("A", 0, 5, 0, 4, 0);
            NavFixture.Ground("B", 5 + gap, 10 + gap, 0, 4, rise);
        });
        Assert.Equal(islands, nav.Stats.Islands);
        var path = new NavMeshPath();
        // The goal moves with the second ground, so it stays 3 units past that ground's near edge
        // and at the height of its top.
        var goal = new Vector3(8f + gap, rise, 2f);
        // The call returns true for a partial path as well; only the status tells whether the goal
        // was reached.
        Assert.True(NavMesh.CalculatePath(new Vector3(2f, 0f, 2f), goal, path));
        Assert.Equal(status, path.Status);
        var end = path.GetCorner(path.CornerCount - 1);
        if (status == NavMeshPathStatus.Complete)
        {
            Assert.Equal(goal.X, end.X, 3);
            Assert.Equal(goal.Y, end.Y, 3);
            NavFixture.AssertOnMesh(path);
        }
        else
        {
            // Partial: ends at the reachable point nearest the goal, on the first ground's far edge.
            Assert.Equal(4.5f, end.X, 3);
            Assert.Equal(0f, end.Y, 3);
            Assert.Equal(2f, end.Z, 3);
        }
    }

    [Fact]
    public void PathToAnIslandIsPartialAndEndsOnTheNearSide()
    {
        var nav = NavFixture.Open(() =>
        {
            NavFixture.Ground("Main", 0, 10, 0, 6, 0);
            NavFixture.Ground("Island", 13, 16, 0, 3, 0);
        });
        Assert.Equal(2, nav.Stats.Islands);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(1f, 0f, 5f), new Vector3(14.5f, 0f, 1.5f), path));
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        var end = path.GetCorner(path.CornerCount - 1);
        // The main ground shrinks to x in [0.5, 9.5] and z in [0.5, 5.5]. The goal at (14.5, 1.5)
        // is nearest to it at x = 9.5 with z kept at 1.5.
        Assert.Equal(new Vector3(9.5f, 0f, 1.5f), end);
        // The island itself is on the mesh: a point near it is found, a path on it is complete.
        Assert.True(NavMesh.SamplePosition(new Vector3(14.5f, 1f, 1.5f), out _, 2f));
        // The island's mesh spans x in [13.5, 15.5] and z in [0.5, 2.5], so both ends lie 0.1
        // inside opposite corners of it.
        Assert.True(NavMesh.CalculatePath(new Vector3(13.6f, 0f, 0.6f), new Vector3(15.4f, 0f, 2.4f), path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
    }

    [Fact]
    public void PathToAPointFarOffTheMeshIsPartial()
    {
        NavFixture.Open(() => NavFixture.Ground("Floor", 0, 10, 0, 10, 0));
        var path = new NavMeshPath();
        // The goal hangs 6 units over the floor. A goal out of reach still yields a path, unlike a
        // start out of reach, which makes the query fail.
        Assert.True(NavMesh.CalculatePath(new Vector3(5f, 0f, 5f), new Vector3(5f, 6f, 5f), path));
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
    }

    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(3.0f, false)]
    public void StartOffTheMeshBeyondTheQueryDistanceIsInvalid(float height, bool valid)
    {
        NavFixture.Open(() => NavFixture.Ground("Floor", 0, 10, 0, 10, 0));
        var path = new NavMeshPath();
        // The start is lifted by 1 or 3 units while the goal stays on the mesh, so the start alone
        // decides the result. A failed query returns false and leaves the path Invalid with no
        // corners.
        Assert.Equal(valid, NavMesh.CalculatePath(new Vector3(5f, height, 5f), new Vector3(8f, 0f, 8f), path));
        Assert.Equal(valid ? NavMeshPathStatus.Complete : NavMeshPathStatus.Invalid, path.Status);
        if (!valid) Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void PathAroundAWallHugsItsEnd()
    {
        // A wall across the floor from z = 0 to z = 7 at x in [4.5, 5.5]: the way round passes its end.
        NavFixture.Open(() =>
        {
            NavFixture.Ground("Floor", 0, 10, 0, 10, 0);
            NavFixture.Obstacle("Wall", new Vector3(5f, 1f, 3.5f), new Vector3(1f, 2f, 7f));
        });
        var path = new NavMeshPath();
        var start = new Vector3(2f, 0f, 2f);
        var goal = new Vector3(8f, 0f, 2f);
        Assert.True(NavMesh.CalculatePath(start, goal, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        // It turns only round the wall's end, keeping the agent radius from it (a cell of slack).
        Assert.True(path.CornerCount >= 4, string.Join(" ", path.Corners));
        // The first and last corners are the start and the goal, which may be anywhere on the
        // mesh, so only the turns between them are measured.
        for (int i = 1; i < path.CornerCount - 1; i++)
        {
            var c = path.GetCorner(i);
            // This is the horizontal distance to the wall's rectangle; an axis on which the corner
            // lies within the wall's extent adds nothing. The square corner (4, 7.5) would give
            // 0.5 on both axes, about 0.71 in all, and fail the limit of 0.65, so the mesh has to
            // cut or round that corner.
            float dx = MathF.Max(0f, MathF.Max(4.5f - c.X, c.X - 5.5f)), dz = MathF.Max(0f, c.Z - 7f);
            float fromWall = MathF.Sqrt(dx * dx + dz * dz);
            Assert.True(fromWall > 0.45f && fromWall < 0.65f && c.Z > 6.9f, $"corner {c} is {fromWall} from the wall");
        }
        // Two equal legs from (2, 2) to (4, 7.5), each about 5.85, plus 2 units straight along the
        // wall's end from x = 4 to x = 6, come to about 13.71.
        float best = 2f * Vector2.Distance(new Vector2(2f, 2f), new Vector2(4f, 7.5f)) + 2f;
        // No longer than the way round the square end grown by the radius, and no shorter than round
        // a circle of the radius (13.16).
        Assert.InRange(path.Length, 13.15f, best + 0.02f);
        NavFixture.AssertOnMesh(path);
    }

    [Fact]
    public void PathThroughAnLShapeTurnsAtTheInnerCorner()
    {
        NavFixture.Open(() =>
        {
            NavFixture.Ground("Bottom", 0, 10, 0, 2, 0);
            // The two grounds only touch along z = 2. They must merge there without shrinking
            // along the shared edge, or no complete path could cross from one to the other.
            NavFixture.Ground("Side", 8, 10, 2, 10, 0);
        });
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(1f, 0f, 1f), new Vector3(9f, 0f, 9f), path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        NavFixture.AssertOnMesh(path);
        // The turn lies within a radius and a cell of the inner corner (8, 2) and the path is no
        // longer than the one through the square corner (8.5, 1.5).
        bool turnsAtCorner = false;
        for (int i = 1; i < path.CornerCount - 1; i++)
        {
            var c = path.GetCorner(i);
            float d = Vector2.Distance(new Vector2(c.X, c.Z), new Vector2(8f, 2f));
            // The bounds on x and z keep to the walkable side of the corner. The square corner
            // (8.5, 1.5) is about 0.71 from (8, 2) and would count, as would a rounded turn nearer
            // to it.
            if (d > 0.4f && d < 0.8f && c.X > 8f && c.Z < 2f) turnsAtCorner = true;
        }
        Assert.True(turnsAtCorner, string.Join(" ", path.Corners));
        float square = Vector2.Distance(new(1f, 1f), new(8.5f, 1.5f)) + Vector2.Distance(new(8.5f, 1.5f), new(9f, 9f));
        // The lower bound is the straight line, about 11.31, which no path can beat. The upper
        // bound is two legs of about 7.52 each, 15.03 in all, plus a small slack.
        Assert.InRange(path.Length, Vector2.Distance(new(1f, 1f), new(9f, 9f)), square + 0.02f);
    }

    [Fact]
    public void ABoxStandingOnTheFloorCutsItAndItsTopIsAnotherIsland()
    {
        var nav = NavFixture.Open(() =>
        {
            NavFixture.Ground("Floor", 0, 10, 0, 10, 0);
            // A top and a thickness of 1.5 make the crate stand exactly on the floor, from y = 0
            // to y = 1.5. That is too high to step onto, so its top cannot join the floor.
            NavFixture.Ground("Crate", 4, 6, 4, 6, 1.5f, thickness: 1.5f);
        });
        Assert.Equal(2, nav.Stats.Islands);
        // The floor under the crate is gone (and a radius around it); the crate's top is there.
        Assert.True(NavMesh.SamplePosition(new Vector3(5f, 0.5f, 5f), out var hit, 1.2f));
        // The crate's top is 1 unit above the probe. An uncut floor would be only 0.5 below it and
        // would win, so a height of 1.5 proves the floor there is missing. The remaining floor
        // starts 1.5 away sideways, beyond the limit of 1.2.
        Assert.Equal(1.5f, hit.Position.Y, 3);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(2f, 0f, 5f), new Vector3(8f, 0f, 5f), path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        // The straight line would be 6 long and would run through the crate.
        Assert.True(path.Length > 6.5f, "the path goes round the crate");
        NavFixture.AssertOnMesh(path);
    }

    [Fact]
    public void APlatformHighOverTheFloorLeavesTheFloorUnderIt()
    {
        NavFixture.Open(() =>
        {
            NavFixture.Ground("Floor", 0, 10, 0, 4, 0);
            NavFixture.Ground("Platform", 3, 7, 0, 4, 3f, thickness: 0.5f); // underside at 2.5, above the agent height
        });
        // The two levels are 3 apart and each probe hovers 0.2 over one of them with a limit of 1,
        // so a probe can reach only its own level.
        Assert.True(NavMesh.SamplePosition(new Vector3(5f, 0.2f, 2f), out var low, 1f));
        Assert.Equal(0f, low.Position.Y, 3);
        Assert.True(NavMesh.SamplePosition(new Vector3(5f, 3.2f, 2f), out var high, 1f));
        Assert.Equal(3f, high.Position.Y, 3);
        Assert.NotEqual(low.Island, high.Island);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(1f, 0f, 2f), new Vector3(9f, 0f, 2f), path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        // Two corners mean a straight run from start to goal: the platform overhead neither blocks
        // the path nor adds a turn.
        Assert.Equal(2, path.CornerCount);
    }

    [Fact]
    public void ARampJoinsTwoLevelsAndItsHeightIsFollowed()
    {
        var nav = NavFixture.Open(() =>
        {
            NavFixture.Ground("Low", 0, 5, 0, 4, 0);
            NavFixture.Ramp("Ramp", 5, 0, 10, 2, 0, 4);
            NavFixture.Ground("High", 10, 15, 0, 4, 2);
        });
        Assert.Equal(1, nav.Stats.Islands);
        Assert.True(NavMesh.SamplePosition(new Vector3(7.5f, 1.5f, 2f), out var mid, 1f));
        // x = 7.5 is halfway along the ramp, so the height is half of its rise of 2. Two decimals
        // are compared here, against three on flat ground.
        Assert.Equal(1f, mid.Position.Y, 2);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(1f, 0f, 2f), new Vector3(14f, 2f, 2f), path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        Assert.Equal(2f, path.GetCorner(path.CornerCount - 1).Y, 3);
    }

    [Fact]
    public void ASlopeSteeperThanTheLimitIsNotWalkable()
    {
        var nav = NavFixture.Open(() =>
        {
            NavFixture.Ground("Low", 0, 5, 0, 4, 0);
            // A rise of 3 over a run of 1 is about 71.6 degrees.
            NavFixture.Ramp("Steep", 5, 0, 6, 3, 0, 4);
        });
        Assert.Equal(1, nav.Stats.Islands);
        // The limit of 0.3 is short enough that the low ground, whose mesh is at least 1.5 below
        // the probe, cannot answer in place of the ramp.
        Assert.False(NavMesh.SamplePosition(new Vector3(5.5f, 1.5f, 2f), out _, 0.3f));
    }

    [Fact]
    public void AThinWallIsNotAGapToStepOver()
    {
        // Two grounds 0.2 apart would join, but a wall stands in the gap.
        var nav = NavFixture.Open(() =>
        {
            NavFixture.Ground("A", 0, 5, 0, 4, 0);
            NavFixture.Ground("B", 5.2f, 10, 0, 4, 0);
            // The wall fills x from 5.0 to 5.2 over the full width of 4, exactly the gap, so there
            // is no way round its ends.
            NavFixture.Obstacle("Wall", new Vector3(5.1f, 1f, 2f), new Vector3(0.2f, 2f, 4f));
        });
        Assert.Equal(2, nav.Stats.Islands);
    }

    [Fact]
    public void RebuildPicksUpMovedSources()
    {
        SceneObject b = null!;
        var nav = NavFixture.Open(() =>
        {
            NavFixture.Ground("A", 0, 5, 0, 4, 0);
            b = NavFixture.Ground("B", 7, 12, 0, 4, 0);
        });
        Assert.Equal(2, nav.Stats.Islands);
        // Ground B moves from x in [7, 12] to [5, 10] and now touches A. The count stays at 2
        // until Rebuild runs, as moving an object does not update the mesh by itself.
        b.Transform.Position -= new Vector3(2f, 0f, 0f);
        Assert.Equal(2, nav.Stats.Islands);
        nav.Rebuild();
        Assert.Equal(1, nav.Stats.Islands);
        b.SetActive(false);
        nav.Rebuild();
        Assert.Equal(1, nav.Stats.Islands);
        // One island is the expected count both before and after B is switched off, so this probe
        // on B's former ground is what shows that the inactive object was left out.
        Assert.False(NavMesh.SamplePosition(new Vector3(8f, 0f, 2f), out _, 1f));
    }

    [Fact]
    public void PathQueriesAreRepeatableAndAllocateNothingOnceWarm()
    {
        NavFixture.Open(() =>
        {
            NavFixture.Ground("Floor", 0, 10, 0, 10, 0);
            NavFixture.Obstacle("Wall", new Vector3(5f, 1f, 3.5f), new Vector3(1f, 2f, 7f));
        });
        var path = new NavMeshPath();
        // The first query is left out of the measurement so that buffers can grow to their working
        // size.
        NavMesh.CalculatePath(new Vector3(2f, 0f, 2f), new Vector3(8f, 0f, 2f), path);
        var first = path.Corners;
        // The counter covers only the current thread, so allocations made by other threads do not
        // disturb it. Corners is read before and after the measured span, not inside it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) NavMesh.CalculatePath(new Vector3(2f, 0f, 2f), new Vector3(8f, 0f, 2f), path);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(first, path.Corners);
    }
}

public class NavigationSystemTests
{
    [Fact]
    public void EachSceneLoadBuildsTheMeshOfThatScene()
    {
        var nav = NavFixture.Open(() =>
        {
            NavFixture.Ground("Floor", 0, 10, 0, 10, 0);
            // A query while the scene is still being built sees only part of it: built again after.
            NavMesh.SamplePosition(Vector3.Zero, out _, 1f);
            NavFixture.Ground("Far", 20, 24, 0, 4, 0);
        });
        // The query during the build ran before the second ground existed, so two islands show
        // that the early mesh was not kept.
        Assert.Equal(2, nav.Stats.Islands);
        World.OpenScene("Other", _ => NavFixture.Ground("Small", 0, 3, 0, 3, 0));
        Assert.Equal(1, nav.Stats.Islands);
        // The 3 by 3 ground shrinks to 2 by 2 = 4. The point probed next lay on the first scene's
        // floor but is about 3.5 from this mesh, whose far corner is (2.5, 2.5).
        Assert.InRange(nav.Stats.Area, 3.9f, 4.1f);
        Assert.False(NavMesh.SamplePosition(new Vector3(5f, 0f, 5f), out _, 1f));
    }

    [Fact]
    public void DebugViewDrawsPolygonsAndAgentPaths()
    {
        NavAgent agent = null!;
        var nav = NavFixture.Open(() =>
        {
            NavFixture.Ground("Floor", 0, 10, 0, 10, 0);
            var o = new SceneObject("Walker");
            o.Transform.Position = new Vector3(1f, 0f, 1f);
            agent = o.AddComponent<NavAgent>();
        });
        agent.SetDestination(new Vector3(9f, 0f, 9f));
        var list = new RenderList();
        RenderWorld.Collect(list);
        // Debug drawing is off unless asked for, so an agent with a destination adds no lines yet.
        Assert.Empty(list.Lines);
        nav.DebugDraw = true;
        RenderWorld.Collect(list);
        // Each polygon contributes four edge lines. The agent's way over the empty floor is
        // straight and adds a single line.
        Assert.Equal(nav.Stats.Polygons * 4 + 1, list.Lines.Count);
        // The agent's path comes after the polygons, so its line is the last one. It ends at the
        // destination, raised by 0.06 over the floor.
        Assert.Equal(new Vector3(9f, 0.06f, 9f), list.Lines[^1].To);
    }
}

/// <summary>The nearest-point lookup through the grid's columns gives what a scan of every rectangle gives.</summary>
public class NavigationSampleIndexTests
{
    [Fact]
    public void Sampling_through_the_grid_agrees_with_scanning_every_rectangle()
    {
        // The scene mixes overlapping levels, a separate island, a slope and holes around the
        // posts, so that one column of the grid can hold several candidates at different heights.
        var nav = NavFixture.Open(() =>
        {
            NavFixture.Ground("Floor", -20, 20, -4, 4, 0);
            NavFixture.Ground("Shelf", -6, 2, -2, 2, 1.5f);
            NavFixture.Ground("Far", 30, 40, -3, 3, 4f);
            NavFixture.Ramp("Ramp", 4, 0, 9, 2, -2, 2);
            for (int i = 0; i < 6; i++) NavFixture.Obstacle("Post" + i, new Vector3(-15 + 5 * i, 0.5f, i % 2 == 0 ? 1.5f : -1.5f), new Vector3(1, 1, 1));
        });
        var mesh = nav.Mesh;
        Assert.True(mesh.RectCount > 10);
        // The fixed seed repeats the same 3000 queries on each run, so a reported mismatch can be
        // reproduced.
        var r = new Random(3);
        int found = 0;
        for (int n = 0; n < 3000; n++)
        {
            // The points cover x from -25 to 45, y from -2 to 6 and z from -7 to 7, reaching past
            // the grounds on all sides so that misses and edge hits occur too.
            var p = new Vector3(-25 + 70 * (float)r.NextDouble(), -2 + 8 * (float)r.NextDouble(), -7 + 14 * (float)r.NextDouble());
            // Every fourth query has no distance limit and the others reach 0.1 to 6.1. Every
            // fifth is restricted to island 0, and both conditions meet when n is a multiple of
            // 20.
            float d = n % 4 == 0 ? float.PositiveInfinity : 0.1f + 6f * (float)r.NextDouble();
            int island = n % 5 == 0 ? 0 : -1;
            // Both answers come from the same mesh with only this switch changed, and it is put
            // back to false after each comparison.
            mesh.ScanAll = false;
            bool a = mesh.Sample(p, d, island, out var pa, out int ra);
            mesh.ScanAll = true;
            bool b = mesh.Sample(p, d, island, out var pb, out int rb);
            mesh.ScanAll = false;
            // Positions and rectangle indices must match exactly, without tolerance, so both ways
            // also have to settle ties between equally near rectangles alike.
            Assert.True(a == b && ra == rb && pa == pb, $"at {p} within {d}: grid {a} {ra} {pa}, scan {b} {rb} {pb}");
            if (a) found++;
        }
        // Two lookups that both found nothing would agree as well, so a minimum number of hits
        // keeps the comparison meaningful.
        Assert.True(found > 1000, $"only {found} samples found the mesh");
    }
}
