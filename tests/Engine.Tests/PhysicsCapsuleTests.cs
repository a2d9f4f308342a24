/*
 * Tests how the character capsule walks, slides, climbs, falls and reports what it hits. Most
 * tests get their capsule from `Scene`, which builds a floor and the test's own objects, runs one
 * frame and settles the capsule on the ground. They then call `Move` directly, mostly without
 * running frames, so positions, flags, velocity and recorded hits come straight from the last
 * moves. Position here is the point at the feet, and the capsule is 0.5 in radius and 2 high
 * unless a test gives its own sizes, which the expected stopping places rely on.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.PhysicsFixture;

namespace Engine.Tests;

public class PhysicsCapsuleTests
{
    /// <summary>
    /// Returns a capsule that has already moved, so its `Recorder` holds hits from settling. Tests
    /// that look at exact hits clear the list first. The frame runs before the settling because the
    /// hooks start there.
    /// </summary>
    private static CharacterCapsule Scene(Action build, Vector3 feet)
    {
        Host();
        CharacterCapsule? cap = null;
        World.OpenScene("Test", _ =>
        {
            Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 6), Ground);
            build();
            cap = Capsule("Player", feet);
            cap.Object.AddComponent<Recorder>();
        });
        World.Frame(Time.FixedStep); // hooks start; one physics step
        Settle(cap!);
        return cap!;
    }

    private static void Settle(CharacterCapsule c)
    {
        // Five moves of 0.2 close a gap of up to 1 unit, so a capsule may start a little above its
        // ground and still be standing at the end.
        for (int i = 0; i < 5; i++) c.Move(new Vector3(0, -0.2f, 0));
    }

    private static void Walk(CharacterCapsule c, Vector3 step, int frames)
    {
        // The small downward part keeps the feet pressed to the ground, as a character under
        // gravity would be; the horizontal distance is simply the step times the number of moves.
        for (int i = 0; i < frames; i++) c.Move(step + new Vector3(0, -0.02f, 0));
    }

    [Fact]
    public void Walks_on_flat_ground_grounded_with_velocity_of_the_achieved_move()
    {
        var c = Scene(() => { }, new Vector3(0, 0.5f, 0));
        Assert.InRange(c.Transform.Position.Y, 0f, CharacterCapsule.ContactGap + 1e-3f);
        Assert.True(c.IsGrounded);
        Walk(c, new Vector3(0.1f, 0, 0), 10);
        Assert.Equal(1f, c.Transform.Position.X, 3);
        Assert.InRange(c.Transform.Position.Y, 0f, c.SkinWidth + 0.01f);
        Assert.True(c.IsGrounded);
        // The velocity is the distance covered in the last move over the frame time, so it shows
        // what was achieved and not what was asked for.
        Assert.Equal(0.1f / Time.FrameTime, c.Velocity.X, 2);
        // a purely horizontal move still finds the ground under the feet
        Assert.Equal(CollisionFlags.Below, c.Move(new Vector3(0.1f, 0, 0)));
    }

    [Fact]
    public void Slides_along_a_wall_and_reports_it()
    {
        var c = Scene(() => Box("Wall", new Vector3(3, 1.5f, 0), new Vector3(1, 3, 6), Wall), new Vector3(0, 0, 0));
        CollisionFlags flags = default;
        for (int i = 0; i < 20; i++) flags = c.Move(new Vector3(0.3f, -0.02f, 0.1f));
        // The wall's face is at x = 2.5 and the radius is 0.5, so the feet stop at 2, less a small
        // gap. The moves ask for 6 in x, yet z must reach the full 20 * 0.1 = 2: sliding may not
        // cost any of the motion along the wall.
        Assert.InRange(c.Transform.Position.X, 2f - 0.01f, 2f);
        Assert.Equal(2f, c.Transform.Position.Z, 2);
        Assert.True(flags.HasFlag(CollisionFlags.Sides));
        Assert.Equal(0f, c.Velocity.X, 1);
        Assert.Equal(0.1f / Time.FrameTime, c.Velocity.Z, 1);
        var rec = c.GetComponent<Recorder>()!;
        Assert.Contains(rec.Hits, h => h.name == "Wall" && h.normal.X < -0.99f);
    }

    [Fact]
    public void Stops_at_a_ceiling_with_a_head_bump_report()
    {
        var c = Scene(() => Box("Ceiling", new Vector3(0, 3, 0), new Vector3(4, 1, 6), Ground), new Vector3(0, 0, 0));
        var rec = c.GetComponent<Recorder>()!;
        // Drops the floor hits left by the settling, so what is found below comes from the upward
        // moves.
        rec.Hits.Clear();
        CollisionFlags flags = default;
        for (int i = 0; i < 5; i++) flags = c.Move(new Vector3(0, 0.3f, 0));
        // The underside of the ceiling is at 2.5 and the capsule is 2 high, so its feet can rise
        // to 0.5 at most, although the moves ask for 1.5.
        Assert.InRange(c.Transform.Position.Y, 0.49f, 0.5f);
        Assert.Equal(CollisionFlags.Above, flags);
        var bump = rec.Hits.First(h => h.name == "Ceiling");
        Assert.Equal(1f, bump.dir.Y); // exactly: a purely vertical move
        Assert.Equal(-1f, bump.normal.Y, 3);
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.5f, false)]
    public void Climbs_a_step_up_to_the_step_offset(float stepHeight, bool climbs)
    {
        // Centring the box at half its height puts its foot on the floor and its top at
        // `stepHeight`. Its front is at x = 2 and the far edge at 4, just as far as the 40 moves
        // can carry the capsule.
        var c = Scene(() => Box("Step", new Vector3(3, stepHeight / 2, 0), new Vector3(2, stepHeight, 6), Ground), new Vector3(0, 0, 0));
        // The default offset of 0.4 lies between the two tested heights; changing the default
        // would make the cases lose their meaning, so it is checked here.
        Assert.Equal(0.4f, c.StepOffset);
        Walk(c, new Vector3(0.1f, 0, 0), 40);
        if (climbs)
        {
            Assert.True(c.Transform.Position.X > 2.5f, $"x {c.Transform.Position.X}");
            Assert.Equal(stepHeight, c.Transform.Position.Y, 1);
            Assert.True(c.IsGrounded);
        }
        else
        {
            Assert.True(c.Transform.Position.X < 2f, $"x {c.Transform.Position.X}");
            Assert.Equal(0f, c.Transform.Position.Y, 1);
        }
    }

    [Fact]
    public void Stands_on_a_walkable_ramp_without_creeping()
    {
        var c = Scene(() => Ramp("Ramp", 0f, 20f, 6f), new Vector3(3, 3, 0));
        // Pushing down on a slope has a part along the surface. If `Move` slid along it, 60 moves
        // would add up to a clear drift in x, so the position must stay the same to three
        // decimals.
        for (int i = 0; i < 60; i++) c.Move(new Vector3(0, -0.1f, 0));
        Assert.Equal(3f, c.Transform.Position.X, 3);
        Assert.True(c.IsGrounded);
        // walking up the ramp follows it
        float y0 = c.Transform.Position.Y;
        // Ten moves of 0.05 cover 0.5 in x, and a slope of 20 degrees rises about 0.18 over that,
        // which leaves a margin over the 0.1 demanded.
        Walk(c, new Vector3(0.05f, 0, 0), 10);
        Assert.True(c.Transform.Position.Y > y0 + 0.1f);
    }

    [Fact]
    public void Slides_off_a_ramp_steeper_than_the_slope_limit()
    {
        var c = Scene(() => Ramp("Ramp", 0f, 50f, 3f), new Vector3(1.5f, 3f, 0));
        // The ramp is 50 degrees, so with a limit of 45 it counts as too steep to stand on. The
        // same downward moves that hold still on the walkable ramp must now bring the capsule past
        // the foot at x = 0.
        c.SlopeLimit = 45f;
        for (int i = 0; i < 100; i++) c.Move(new Vector3(0, -0.1f, 0));
        Assert.True(c.Transform.Position.X < 0f, $"x {c.Transform.Position.X}");
        Assert.Equal(0f, c.Transform.Position.Y, 1);
        // and cannot walk up it
        for (int i = 0; i < 60; i++) c.Move(new Vector3(0.1f, -0.05f, 0));
        Assert.True(c.Transform.Position.Y < 0.6f, $"y {c.Transform.Position.Y}");
    }

    [Fact]
    public void Falls_off_a_ledge()
    {
        // Sets up its own scene because `Scene` adds a floor 60 wide, which would catch the
        // capsule beyond the ledge.
        Host();
        CharacterCapsule? c = null;
        World.OpenScene("Test", _ =>
        {
            Box("Ledge", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), Ground);
            c = Capsule("Player", new Vector3(0, 0, 0));
        });
        Settle(c!);
        Assert.True(c!.IsGrounded);
        float vy = 0;
        for (int i = 0; i < 40; i++)
        {
            // On the ground a small downward speed keeps contact; in the air the speed grows by
            // 0.7 per move. The ledge ends at x = 2, about halfway through the 40 moves, and
            // twelve moves in the air already fall about 1.1, so -1 is well within reach.
            vy = c.IsGrounded ? -0.5f : vy - 35f * 0.02f;
            c.Move(new Vector3(0.1f, vy * 0.02f, 0));
        }
        Assert.False(c.IsGrounded);
        Assert.True(c.Transform.Position.Y < -1f);
    }

    [Fact]
    public void With_collisions_off_a_move_goes_straight_through()
    {
        var c = Scene(() => Box("Wall", new Vector3(3, 1.5f, 0), new Vector3(1, 3, 6), Wall), new Vector3(0, 0, 0));
        c.Enabled = false;
        Assert.Equal(CollisionFlags.None, c.Move(new Vector3(5, 0, 0)));
        Assert.Equal(5f, c.Transform.Position.X, 4);
        // and nothing sees it
        Assert.False(Physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, 8f, LayerMask.Layer(0)));
        // Switching on again must bring the capsule back into the queries at its present place, x
        // = 5. The mask of layer 0 keeps the wall, which lies in between, from taking the hit.
        c.Enabled = true;
        Assert.True(Physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out var h, 20f, LayerMask.Layer(0)));
        Assert.Same(c, h.Collider);
    }

    [Fact]
    public void Does_not_tunnel_through_a_thin_floor_at_speed()
    {
        Host();
        CharacterCapsule? c = null;
        World.OpenScene("Test", _ =>
        {
            Box("Thin", new Vector3(0, -0.1f, 0), new Vector3(6, 0.2f, 6), Ground);
            c = Capsule("Player", new Vector3(0.13f, 10f, 0));
        });
        // Each move is 0.6 long, three times the thickness of the floor. Checked only at the end
        // of each move, the feet would go from 0.4 after 16 moves to -0.2 after 17, so the path in
        // between has to be swept.
        for (int i = 0; i < 40; i++) c!.Move(new Vector3(0, -30f * 0.02f, 0));
        Assert.InRange(c!.Transform.Position.Y, 0f, 0.02f);
        Assert.True(c.IsGrounded);
    }

    [Fact]
    public void Reports_the_ground_in_every_move_with_the_part_of_the_move_that_met_it()
    {
        var c = Scene(() => { }, new Vector3(0, 0, 0));
        var rec = c.GetComponent<Recorder>()!;
        rec.Hits.Clear();
        c.Move(new Vector3(0.1f, -0.01f, 0));
        c.Move(new Vector3(0.1f, 0, 0));
        // Two moves must give exactly two hits: the ground is reported once per move, even when
        // the capsule was already standing on it.
        Assert.Equal(2, rec.Hits.Count);
        Assert.All(rec.Hits, h => Assert.Equal("Floor", h.name));
        Assert.Equal(-Vector3.UnitY, rec.Hits[0].dir);  // the descent met the floor
        Assert.Equal(Vector3.UnitX, rec.Hits[1].dir);   // no descent: the whole move
    }

    // A move that slides along a surface reports, for that surface, the part of it that met the
    // surface: a running jump into a ceiling rises straight into it, a fall against a wall moves
    // sideways into it.
    [Theory]
    [InlineData("Ceiling", 0.2f, 0.3f, 0f, 1f, 0f)]
    [InlineData("Ceiling", -0.2f, 0.3f, 0f, 1f, 0f)]
    [InlineData("Ceiling", 0f, 0.3f, 0f, 1f, 0f)]
    [InlineData("Wall", 0.3f, -0.02f, 1f, 0f, 0f)]
    [InlineData("Wall", 0.3f, 0.2f, 1f, 0f, 0f)]
    public void A_hit_reports_the_direction_of_the_part_of_the_move_that_met_it(string what, float mx, float my, float dx, float dy, float dz)
    {
        var c = Scene(() =>
        {
            Box("Ceiling", new Vector3(0, 3, 0), new Vector3(40, 1, 6), Ground);
            Box("Wall", new Vector3(3, 1.5f, 0), new Vector3(1, 3, 6), Wall);
        }, new Vector3(0, 0, 0));
        var rec = c.GetComponent<Recorder>()!;
        rec.Hits.Clear();
        // Twelve moves are enough to reach the named surface in each case, and the later ones
        // slide along it. In the last case the capsule meets the ceiling on its way to the wall,
        // so the hit is looked up by name.
        for (int i = 0; i < 12; i++) c.Move(new Vector3(mx, my, 0));
        var hit = rec.Hits.First(h => h.name == what);
        // Compared without tolerance: a leftover of the sideways motion in a ceiling hit, however
        // small, fails the test.
        Assert.Equal(new Vector3(dx, dy, dz), hit.dir); // exactly
    }

    [Fact]
    public void Stays_upright_under_a_tilted_transform()
    {
        var c = Scene(() => { }, new Vector3(0, 0, 0));
        c.Transform.Rotation = MathX.Euler(0, 0, 180); // upside down
        // If the capsule turned with its transform, it would hang from the feet down to y = -2.
        // The ray at 1.8 must find it above the feet and the one at -1 must find nothing; the mask
        // keeps the floor out of both.
        Assert.True(Physics.Raycast(new Vector3(-5, 1.8f, 0), Vector3.UnitX, out var h, 10f, LayerMask.Layer(0)));
        Assert.Same(c, h.Collider);
        Assert.False(Physics.Raycast(new Vector3(-5, -1f, 0), Vector3.UnitX, 10f, LayerMask.Layer(0)));
        Walk(c, new Vector3(0.1f, 0, 0), 5);
        Assert.InRange(c.Transform.Position.Y, 0f, 0.02f);
    }

    [Fact]
    public void Is_carried_by_its_parent_and_pushed_out_of_a_platform_moved_into_it()
    {
        var c = Scene(() => Box("Lift", new Vector3(5, 0.1f, 0), new Vector3(2, 0.2f, 4), Ground), new Vector3(5, 0.4f, 0));
        var lift = SceneObject.Find("Lift")!;
        Assert.InRange(c.Transform.Position.Y, 0.2f, 0.21f);
        lift.Transform.Position += new Vector3(0, 0.15f, 0); // rises into the capsule's feet
        // A move of zero length still resolves the overlap. The lift's top went from 0.2 to 0.35,
        // so the feet must come up by 0.15, with no frame run in between.
        c.Move(Vector3.Zero);
        Assert.InRange(c.Transform.Position.Y, 0.35f, 0.36f);
        c.Transform.SetParent(lift.Transform);
        lift.Transform.Position += new Vector3(1, 0, 0);
        Assert.Equal(6f, c.Transform.Position.X, 3);
    }

    [Fact]
    public void A_capsule_parented_under_a_kinematic_body_stays_its_own_shape()
    {
        // A character rides a platform as its child; the platform's body must not take the
        // capsule (or what the character holds) in as shapes of its own.
        Host();
        PhysicsBody? body = null;
        CharacterCapsule? cap = null;
        BoxCollider? held = null;
        World.OpenScene("Test", _ =>
        {
            var plank = Box("Plank", new Vector3(0, 0.5f, 0), new Vector3(4, 1, 3), Ground);
            body = Body(plank);
            body.IsKinematic = true;
            cap = Capsule("Rider", new Vector3(0, 1.01f, 0));
            held = Box("Held", new Vector3(0.6f, 2f, 0), new Vector3(0.2f, 0.2f, 0.2f), parent: cap.Transform).GetComponent<BoxCollider>();
        });
        // The body starts in this frame while the capsule is still outside its hierarchy, so the
        // reparenting below happens to a body already in the simulation.
        World.Frame(Time.FixedStep);
        cap!.Transform.SetParent(body!.Transform);
        Box("Late", new Vector3(20, 0, 0), Vector3.One); // any structure change resolves the bodies again
        for (int i = 0; i < 3; i++) World.Frame(Time.FixedStep);
        // The attached body stays null for the capsule and also for the box it holds, which sits
        // two levels below the platform's body.
        Assert.Null(cap.AttachedBody);
        Assert.Null(held!.AttachedBody);
        // carried by the parent's transform, the capsule still moves and collides on its own
        body.Transform.Position += new Vector3(1f, 0, 0);
        World.Frame(Time.FixedStep);
        Assert.Equal(1f, cap.Transform.Position.X, 4);
        cap.Move(new Vector3(0, -0.2f, 0));
        Assert.True(cap.IsGrounded);
    }
}

public class CapsuleOnTopOfABlockTests
{
    // Rounding put a capsule resting on a block's top inside the block's surface by a hair, and the
    // sweep then met the top at once for every move along it: the capsule stood still on high blocks.
    [Theory]
    [InlineData(1f, 0.4f)]
    [InlineData(6f, 0.3f)]
    [InlineData(7f, 0.3f)]
    [InlineData(7f, 0.4f)]
    [InlineData(13f, 0.3f)]
    public void ACapsuleOnABlockWalksAlongItsTop(float top, float radius)
    {
        var host = PhysicsFixture.Host();
        CharacterCapsule cap = null!;
        World.OpenScene("T", _ =>
        {
            // The block covers x from 0 to 2, and the capsule walks from 0.3 to 1.3, so it stays
            // on the top all the way. The tested heights matter because floats get coarser as they
            // grow: neighbouring values are about 1e-7 apart at 1 and about 1e-6 apart at 13.
            PhysicsFixture.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 4), PhysicsFixture.Ground);
            PhysicsFixture.Box("Block", new Vector3(1f, top / 2, 0), new Vector3(2, top, 4), PhysicsFixture.Wall);
            cap = PhysicsFixture.Capsule("C", new Vector3(0.3f, top + 0.01f, 0), radius, 1.8f);
        });
        host.RunFrames(3);
        float x0 = cap.Transform.Position.X;
        for (int i = 0; i < 10; i++) cap.Move(new Vector3(0.1f, -0.01f, 0));
        // The full distance is demanded, so a capsule that catches on the top in even one of the
        // ten moves falls short by 0.1 and fails.
        Assert.Equal(x0 + 1f, cap.Transform.Position.X, 2);
        Assert.True(cap.IsGrounded);
        Assert.InRange(cap.Transform.Position.Y, top, top + 0.02f);
    }
}
