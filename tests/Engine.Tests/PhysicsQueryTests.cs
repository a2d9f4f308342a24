/*
 * Checks the static physics queries (rays, lines, sphere and capsule casts, overlaps) against
 * scenes whose distances can be worked out by hand. Most tests build the shared Course scene and
 * query it at once, without running a frame, so colliders have to be visible to queries as soon as
 * OpenScene returns. Expected values come from the course's measurements, so moving or resizing a
 * piece there changes the numbers in many tests. The remaining tests build a scene of their own or
 * switch, move and relayer pieces between queries.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.PhysicsFixture;

namespace Engine.Tests;

public class PhysicsQueryTests
{
    // Floor top at y = 0, a wall at x 2.5..3.5, a trigger zone around x = -3, a ball above the origin,
    // a ramp at x 6..10 rising 30°.
    private static GameHost Course()
    {
        // The host and its layers have to exist before the scene opens. The order of the builders
        // below matters too, because the overlap test expects results in that order.
        var host = Host();
        World.OpenScene("Test", _ =>
        {
            Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 4), Ground);
            Box("Wall", new Vector3(3, 1, 0), new Vector3(1, 2, 4), Wall);
            Box("Zone", new Vector3(-3, 1, 0), new Vector3(2, 2, 2), Zone, trigger: true);
            Sphere("Ball", new Vector3(0, 3, 0), 0.5f);
            Ramp("Ramp", 6f, 30f, 4f);
        });
        return host;
    }

    /// <summary>
    /// The ramp rows follow from its 30° slope starting at x 6. A level ray at y 1 meets it where
    /// the surface is 1 high, at 6 + 1 / tan 30° = 7.732. A ray down at x 8 meets it at height 2 *
    /// tan 30° = 1.155, which is 5 - 1.155 = 3.845 below the start. The level row gets past the
    /// wall at 2.5 only because its mask holds nothing but Ground.
    /// </summary>
    [Theory]
    // origin, direction, max distance, mask (-1: default), ignore triggers, expected collider, distance
    [InlineData(0f, 1f, 0f, 0f, -1f, 0f, 10f, -1, false, "Floor", 1f)]
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, 10f, -1, false, "Ball", 1.5f)]
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, 10f, 1 << Ground, false, "Floor", 5f)]
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, 4f, 1 << Ground, false, null, 0f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, 10f, -1, false, "Wall", 2.5f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, 5f, 1 << Ground, false, null, 0f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, 10f, 1 << Ground, false, "Ramp", 7.732051f)]
    [InlineData(0f, 1f, 0f, -1f, 0f, 0f, 10f, -1, false, "Zone", 2f)]
    [InlineData(0f, 1f, 0f, -1f, 0f, 0f, 10f, -1, true, null, 0f)]
    [InlineData(-3f, 1f, 0f, 0f, -1f, 0f, 10f, -1, false, "Floor", 1f)]   // starts inside the zone: the zone is not hit
    [InlineData(0f, -0.5f, 0f, 0f, -1f, 0f, 10f, -1, false, null, 0f)]    // starts inside the floor
    [InlineData(8f, 5f, 0f, 0f, -1f, 0f, 10f, 1 << Ground, false, "Ramp", 3.845299f)]
    public void Raycast_finds_the_nearest_collider_by_mask_and_trigger_rule(float ox, float oy, float oz, float dx, float dy, float dz,
        float max, int mask, bool ignoreTriggers, string? expected, float distance)
    {
        Course();
        // A mask of -1 is turned into null so that the query applies its own default layers;
        // passing it on as bits would select all layers instead.
        bool hit = Physics.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var h, max,
            mask == -1 ? null : new LayerMask(mask), ignoreTriggers ? QueryTriggers.Ignore : QueryTriggers.Collide);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.Collider!.Name);
        Assert.Equal(distance, h.Distance, 3);
        // The direction is normalised because the distance is in world units; the hit point has to
        // agree with the distance, not just the collider.
        var expectedPoint = new Vector3(ox, oy, oz) + Vector3.Normalize(new Vector3(dx, dy, dz)) * distance;
        Assert.True(Vector3.Distance(expectedPoint, h.Point) < 1e-3f, $"{h.Point}");
    }

    [Fact]
    public void Ray_normals_point_out_of_the_surface()
    {
        Course();
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitY, out var floor));
        Assert.Equal(Vector3.UnitY, floor.Normal);
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out var wall));
        Assert.Equal(-Vector3.UnitX, wall.Normal);
        Assert.True(Physics.Raycast(new Vector3(8, 5, 0), -Vector3.UnitY, out var ramp, 10, LayerMask.Layer(Ground)));
        // The angle alone would also accept a slope leaning the other way, so the sign of X is
        // checked as well: a ramp rising to +x faces back towards -x.
        Assert.Equal(30f, MathX.Angle(ramp.Normal, Vector3.UnitY), 2);
        Assert.True(ramp.Normal.X < 0);
    }

    [Fact]
    public void Default_ray_layers_skip_the_ignore_raycast_layer()
    {
        Course();
        // The layer changes after the scene is built, so the query has to read the collider's
        // present layer. With the ball skipped the ray reaches the floor, and only an explicit
        // mask of everything brings the ball back.
        SceneObject.Find("Ball")!.Layer = Layers.IgnoreRaycast;
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var h));
        Assert.Equal("Floor", h.Collider!.Name);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out h, 10, LayerMask.Everything));
        Assert.Equal("Ball", h.Collider!.Name);
    }

    [Fact]
    public void RaycastAll_sorts_by_distance_and_respects_the_trigger_rule()
    {
        Course();
        var hits = new List<RaycastHit>();
        // The ray runs from x -6 to 4 at y 1. It enters the zone at -4 (distance 2) and the wall
        // at 2.5 (distance 8.5), passes under the ball and ends before the ramp at 6.
        Physics.RaycastAll(new Vector3(-6, 1, 0), Vector3.UnitX, hits, 10);
        Assert.Equal(new[] { "Zone", "Wall" }, hits.Select(h => h.Collider!.Name));
        Assert.Equal(2f, hits[0].Distance, 4);
        Assert.Equal(8.5f, hits[1].Distance, 4);
        // The same list is passed again and must end up with the wall alone, so a call replaces
        // the old contents instead of adding to them.
        Physics.RaycastAll(new Vector3(-6, 1, 0), Vector3.UnitX, hits, 10, null, QueryTriggers.Ignore);
        Assert.Equal(new[] { "Wall" }, hits.Select(h => h.Collider!.Name));
        // One unit from -6 reaches only -5, short of the zone's face at -4, and the result is
        // empty rather than null.
        Assert.Empty(Physics.RaycastAll(new Vector3(-6, 1, 0), Vector3.UnitX, 1f));
    }

    [Fact]
    public void Linecast_stops_at_the_end_point()
    {
        Course();
        Assert.True(Physics.Linecast(new Vector3(0, 1, 0), new Vector3(5, 1, 0), out var h));
        Assert.Equal("Wall", h.Collider!.Name);
        // The line ends 0.1 before the wall's face at 2.5.
        Assert.False(Physics.Linecast(new Vector3(0, 1, 0), new Vector3(2.4f, 1, 0)));
        // The line starts at the ball's centre, and the ground mask keeps the ball out. Ending at
        // y -0.2 it crosses the floor top after 3 units; ending at y 0.2, as below, it stays
        // above.
        Assert.True(Physics.Linecast(new Vector3(0, 3, 0), new Vector3(0, -0.2f, 0), out h, LayerMask.Layer(Ground)));
        Assert.Equal("Floor", h.Collider!.Name);
        Assert.Equal(3f, h.Distance, 4);
        Assert.False(Physics.Linecast(new Vector3(0, 3, 0), new Vector3(0, 0.2f, 0), LayerMask.Layer(Ground)));
    }

    /// <summary>
    /// The distance is how far the centre travels before the surfaces touch, so the radius comes
    /// off: from y 6 to the ball's top at 3.5 is 6 - 3.5 - 0.3 = 2.2, and to the floor 6 - 0.3 =
    /// 5.7. In the last row the centre is 0.2 above the floor with radius 0.3, so it starts in
    /// overlap.
    /// </summary>
    [Theory]
    // sphere cast down from above the origin: the ball is in the way; with the ground mask the floor is hit
    [InlineData(0f, 6f, 0.3f, -1, false, "Ball", 2.2f)]
    [InlineData(0f, 6f, 0.3f, 1 << Ground, false, "Floor", 5.7f)]
    // started in overlap with the zone (triggers seen): the zone is skipped, the floor below is found
    [InlineData(-3f, 1f, 0.4f, -1, false, "Floor", 0.6f)]
    // started touching the floor: it is not reported at distance 0, nothing else lies below
    [InlineData(0f, 0.2f, 0.3f, 1 << Ground, false, null, 0f)]
    public void SphereCast_reports_surfaces_ahead_only(float ox, float oy, float r, int mask, bool ignore, string? expected, float distance)
    {
        Course();
        bool hit = Physics.SphereCast(new Vector3(ox, oy, 0), r, -Vector3.UnitY, out var h, 10f,
            mask == -1 ? null : new LayerMask(mask), ignore ? QueryTriggers.Ignore : QueryTriggers.Collide);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.Collider!.Name);
        Assert.Equal(distance, h.Distance, 2);
    }

    [Fact]
    public void SphereCast_at_a_wall_gives_the_contact_point_and_normal()
    {
        Course();
        Assert.True(Physics.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitX, out var h, 5f));
        Assert.Equal("Wall", h.Collider!.Name);
        // The centre stops at x 2, one radius before the face at 2.5, while the reported point
        // lies on the face itself. A reach of 1.9 brings the front only to 2.4 and misses.
        Assert.Equal(2f, h.Distance, 2);
        Assert.Equal(2.5f, h.Point.X, 2);
        Assert.Equal(-1f, h.Normal.X, 2);
        Assert.False(Physics.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitX, 1.9f));
        Assert.False(Physics.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitX, 5f, LayerMask.Layer(Ground)));
    }

    [Fact]
    public void CapsuleCast_sweeps_the_whole_capsule()
    {
        Course();
        // a capsule whose top cap passes the ball's height: it hits the ball sideways
        var p1 = new Vector3(-3, 0.6f, 0); var p2 = new Vector3(-3, 3f, 0);
        // The upper end of the segment is level with the ball's centre at y 3, so two radii of 0.5
        // touch when the axis is 1 from the ball, at x -1 after 2 units. The shorter capsule tops
        // out at 1.4 + 0.5 = 1.9, under the ball's lowest point at 2.5, and travels from -3 to 2
        // to touch the wall.
        Assert.True(Physics.CapsuleCast(p1, p2, 0.5f, Vector3.UnitX, out var h, 10f, null, QueryTriggers.Ignore));
        Assert.Equal("Ball", h.Collider!.Name);
        Assert.Equal(2f, h.Distance, 2);
        // shorter capsule below the ball reaches the wall
        Assert.True(Physics.CapsuleCast(new Vector3(-3, 0.6f, 0), new Vector3(-3, 1.4f, 0), 0.5f, Vector3.UnitX, out h, 10f, null, QueryTriggers.Ignore));
        Assert.Equal("Wall", h.Collider!.Name);
        Assert.Equal(5f, h.Distance, 2);
        // starting inside the zone with triggers seen: the zone is skipped
        Assert.True(Physics.CapsuleCast(new Vector3(-3, 0.6f, 0), new Vector3(-3, 1.4f, 0), 0.5f, Vector3.UnitX, out h, 10f));
        Assert.Equal("Wall", h.Collider!.Name);
    }

    [Fact]
    public void A_cast_from_inside_its_own_capsule_does_not_hit_it()
    {
        var host = Host();
        CharacterCapsule? cap = null;
        World.OpenScene("Test", _ =>
        {
            Box("Wall", new Vector3(3, 1, 0), new Vector3(1, 2, 4), Wall);
            cap = Capsule("Me", new Vector3(0, 0, 0));
        });
        // Nothing tells the query who is casting; the capsule is left out because the cast starts
        // inside it. The ray from x -5 starts outside and meets its side at -0.5, after 4.5 units.
        Assert.True(Physics.CapsuleCast(new Vector3(0, 1, 0), new Vector3(0, 1.5f, 0), 0.5f, Vector3.UnitX, out var h, 10f));
        Assert.Equal("Wall", h.Collider!.Name);
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out h));
        Assert.Equal("Wall", h.Collider!.Name);
        // from outside, others' casts see the capsule
        Assert.True(Physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out h));
        Assert.Same(cap, h.Collider);
        Assert.Equal(4.5f, h.Distance, 3);
    }

    [Fact]
    public void Overlaps_list_in_registration_order_with_masks_and_trigger_rule()
    {
        Course();
        var found = new List<Collider>();
        // The sphere reaches down to y -0.3, into the floor, and its centre lies on the zone's
        // face at x -2. Both are found, in the order they were built and not by distance.
        Physics.OverlapSphere(new Vector3(-2, 0.2f, 0), 0.5f, found);
        Assert.Equal(new[] { "Floor", "Zone" }, found.Select(c => c.Name));
        Physics.OverlapSphere(new Vector3(-2, 0.2f, 0), 0.5f, found, null, QueryTriggers.Ignore);
        Assert.Equal(new[] { "Floor" }, found.Select(c => c.Name));
        Physics.OverlapSphere(new Vector3(-2, 0.2f, 0), 0.5f, found, LayerMask.Layer(Zone));
        Assert.Equal(new[] { "Zone" }, found.Select(c => c.Name));
        // At y 1.5 the sphere spans 1.1 to 1.9, in the gap between the floor and the ball; at 2.2
        // its top reaches 2.6, past the ball's underside at 2.5.
        Assert.False(Physics.CheckSphere(new Vector3(0, 1.5f, 0), 0.4f));
        Assert.True(Physics.CheckSphere(new Vector3(0, 2.2f, 0), 0.4f));
        // box overlap with rotation
        Physics.OverlapBox(new Vector3(2.1f, 1, 0), new Vector3(0.5f, 0.2f, 0.2f), found);
        Assert.Equal(new[] { "Wall" }, found.Select(c => c.Name));
        Physics.OverlapBox(new Vector3(1.5f, 1, 0), new Vector3(0.5f, 0.2f, 0.2f), found);
        Assert.Empty(found);
        // The quarter turn swaps the reach along x and y, so the box now ends at x 1.7 and stays
        // clear of the wall.
        Physics.OverlapBox(new Vector3(1.5f, 1, 0), new Vector3(0.5f, 0.2f, 0.2f), found, MathX.Euler(0, 0, 90));
        Assert.Empty(found);
        // At 45° the reach along x is (1.2 + 0.1) * 0.707 = 0.92, which takes the box to x 2.92,
        // inside the wall.
        Physics.OverlapBox(new Vector3(2f, 1f, 0), new Vector3(1.2f, 0.1f, 0.1f), found, MathX.Euler(0, 0, 45));
        Assert.Equal(new[] { "Wall" }, found.Select(c => c.Name));
        // registration order changes when a collider leaves and comes back
        var floor = SceneObject.Find("Floor")!;
        // Switching the object off drops its collider from the register, and switching it on adds
        // it at the end, behind the zone.
        floor.SetActive(false);
        floor.SetActive(true);
        Physics.OverlapSphere(new Vector3(-2, 0.2f, 0), 0.5f, found);
        Assert.Equal(new[] { "Zone", "Floor" }, found.Select(c => c.Name));
    }

    [Fact]
    public void Deactivated_and_disabled_colliders_leave_the_queries()
    {
        Course();
        var ball = SceneObject.Find("Ball")!;
        // Deactivating the object and disabling only its collider are separate paths, and both
        // must take effect with no frame in between. Each time the ray falls through to the floor.
        ball.SetActive(false);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var h));
        Assert.Equal("Floor", h.Collider!.Name);
        ball.SetActive(true);
        ball.GetComponent<SphereCollider>()!.Enabled = false;
        // A miss yields null here, so it fails as a wrong name rather than reading a collider that
        // is not there.
        Assert.Equal("Floor", Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out h) ? h.Collider!.Name : null);
        ball.GetComponent<SphereCollider>()!.Enabled = true;
        Assert.Equal("Ball", Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out h) ? h.Collider!.Name : null);
        // queries see transforms as they are now
        ball.Transform.Position = new Vector3(0, 8, 0);
        // The ball's top is now at 8.5, so a ray from y 10 travels 1.5.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out h));
        Assert.Equal(1.5f, h.Distance, 3);
    }

    [Fact]
    public void Rotated_and_scaled_colliders_are_hit_where_they_are()
    {
        var host = Host();
        World.OpenScene("Test", _ =>
        {
            var o = Box("Plank", new Vector3(0, 0, 0), new Vector3(1, 1, 1));
            o.Transform.LocalScale = new Vector3(4, 0.5f, 1);
            o.Transform.Rotation = MathX.Euler(0, 0, 90); // now 4 tall, 0.5 wide
        });
        // After scaling and turning, the plank spans y -2 to 2 and x -0.25 to 0.25, giving 5 -
        // 0.25 = 4.75. Without the turn it would reach only y 0.25 and this ray would pass over
        // it. The second ray, at y 2.1, clears the top.
        Assert.True(Physics.Raycast(new Vector3(-5, 1.5f, 0), Vector3.UnitX, out var h));
        Assert.Equal(4.75f, h.Distance, 3);
        Assert.False(Physics.Raycast(new Vector3(-5, 2.1f, 0), Vector3.UnitX));
    }

    [Fact]
    public void The_debug_view_draws_wireframes_while_on()
    {
        Course();
        var list = new RenderList();
        RenderWorld.Collect(list);
        // Taken with the debug view off, this is the baseline for both later checks. The list is
        // reused, and the last check holds only if Collect starts it afresh each time.
        int before = list.Lines.Count;
        var pw = World.GetSystem<PhysicsWorld>();
        pw.ShowDebug = true;
        RenderWorld.Collect(list);
        // This is a lower bound of 48 added lines, so drawing some shapes in finer detail does not
        // break the test.
        Assert.True(list.Lines.Count >= before + 4 * 12, $"{list.Lines.Count}");
        pw.ShowDebug = false;
        RenderWorld.Collect(list);
        Assert.Equal(before, list.Lines.Count);
    }
}
