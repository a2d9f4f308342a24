/*
 * Checks the rigid body side of the physics: falling and resting, kinematic switching, force
 * modes, axis locks, hinge chains, contact reports and the layer matrix. A test passes a build
 * callback to `Open`, which makes the host and opens a scene; the test then runs frames and
 * compares poses and velocities with numbers worked out from the box sizes. Frames have to run
 * before results are read, because the simulation advances only there, although velocity changes
 * made through the body can be read back at once. One frame is one physics step of 0.02 s here, so
 * 25 frames are half a second.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.PhysicsFixture;

namespace Engine.Tests;

public class PhysicsBodyTests
{
    /// <summary>
    /// The host is made before the scene is opened, since `World` is static and works on the host
    /// set up last. `build` runs inside the opening of the scene, so locals it assigns are filled
    /// in by the time this returns; that is why the tests use them with `!` afterwards.
    /// </summary>
    private static GameHost Open(Action build)
    {
        var host = Host();
        World.OpenScene("Test", _ => build());
        return host;
    }

    [Fact]
    public void A_box_falls_onto_a_box_and_rests_on_it()
    {
        SceneObject? crate = null;
        var host = Open(() =>
        {
            // The floor is 1 high and centred at -0.5, which puts its top at y = 0. The unit crate
            // must therefore come to rest with its centre at 0.5, the height asserted after 150
            // frames.
            Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), Ground);
            crate = Box("Crate", new Vector3(0, 3, 0), Vector3.One);
            Body(crate, 2f);
        });
        host.RunFrames(25);
        Assert.True(crate!.Transform.Position.Y < 2.5f); // falling
        host.RunFrames(125);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        Assert.True(crate.GetComponent<PhysicsBody>()!.Velocity.Length() < 0.05f);
        Assert.Equal(2f, crate.GetComponent<PhysicsBody>()!.Mass);
    }

    [Fact]
    public void A_body_switched_off_and_on_again_keeps_its_simulation_body_and_falls_and_lands_as_before()
    {
        SceneObject? crate = null, wall = null;
        var host = Open(() =>
        {
            Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), Ground);
            wall = Box("Wall", new Vector3(3, 1, 0), new Vector3(1, 2, 1));
            crate = Box("Crate", new Vector3(0, 3, 0), Vector3.One);
            Body(crate, 2f);
        });
        // The crate is at rest before it is switched off, so `bodies` counts a settled scene. The
        // wall has no `PhysicsBody`; its simulation body hangs on the collider, which is why it is
        // read from there and followed separately.
        host.RunFrames(150);
        var body = crate!.GetComponent<PhysicsBody>()!;
        var simulated = body.jbody;
        var wallBody = wall!.GetComponent<BoxCollider>()!.jbody;
        var physics = World.GetSystem<PhysicsWorld>();
        int bodies = physics.J.RigidBodies.Count;
        // switched off, moved up and on again: it falls from there and lands on the floor
        crate.SetActive(false);
        wall.SetActive(false);
        // Frames run while both objects are inactive, so the simulation has steps in which it
        // could drop or rebuild their bodies. The identity checks below fail if either one is
        // replaced.
        host.RunFrames(5);
        crate.Transform.Position = new Vector3(0, 3, 0);
        crate.SetActive(true);
        wall.SetActive(true);
        host.RunFrames(25);
        Assert.True(crate.Transform.Position.Y < 2.5f, "falling again");
        host.RunFrames(125);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        Assert.Same(simulated, body.jbody);
        Assert.Same(wallBody, wall.GetComponent<BoxCollider>()!.jbody);
        Assert.Equal(bodies, physics.J.RigidBodies.Count);
        // the wall is back in the queries where it stands
        Assert.True(Physics.Raycast(new Vector3(1.5f, 1, 0), Vector3.UnitX, out var hit, 10f));
        Assert.Same(wall, hit.Object);
        Assert.Equal(1f, hit.Distance, 2);
        // destroyed, they let their simulation bodies go
        SceneObject.Destroy(crate);
        SceneObject.Destroy(wall);
        // Frames run before the count so that the destruction is carried through. Two bodies go:
        // the crate's and the one of the wall's collider.
        host.RunFrames(2);
        Assert.Equal(bodies - 2, physics.J.RigidBodies.Count);
    }

    [Fact]
    public void Kinematic_bodies_hold_still_and_switching_clears_the_velocity()
    {
        SceneObject? crate = null;
        var host = Open(() =>
        {
            crate = Box("Crate", new Vector3(0, 10, 0), Vector3.One);
            Body(crate).IsKinematic = true;
        });
        // The crate hangs in the air with no floor in the scene, so any height it keeps comes from
        // being kinematic and any loss of height is a fall.
        var body = crate!.GetComponent<PhysicsBody>()!;
        host.RunFrames(20);
        Assert.Equal(10f, crate.Transform.Position.Y, 4);
        body.IsKinematic = false;
        host.RunFrames(30);
        Assert.True(crate.Transform.Position.Y < 9f);
        Assert.True(body.Velocity.Y < -3f);
        body.IsKinematic = true;
        // No frame runs between the switch and this check: the setter itself must clear the
        // velocity, without waiting for the next step.
        Assert.Equal(Vector3.Zero, body.Velocity);
        float y = crate.Transform.Position.Y;
        host.RunFrames(10);
        Assert.Equal(y, crate.Transform.Position.Y, 4);
        // put back and made dynamic again: the old fall does not carry over
        body.Teleport(new Vector3(0, 10, 0), Quaternion.Identity);
        body.IsKinematic = false;
        // One step is enough for a leftover to show. The crate was falling faster than 3 before it
        // was made kinematic, so a velocity carried over would land far below the limit of -0.5,
        // while a fresh fall has had only 0.02 s to build up.
        host.RunFrames(1);
        Assert.True(body.Velocity.Y > -0.5f, $"vy {body.Velocity.Y}");
    }

    [Fact]
    public void The_same_scene_runs_to_the_same_poses()
    {
        // Each call makes a host and a scene of its own, so the two runs share no simulation
        // state. A result that depended on leftovers, hash order or timing would show up as a
        // difference between them.
        Vector3[] Run()
        {
            var crates = new List<SceneObject>();
            var host = Open(() =>
            {
                Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), Ground);
                for (int i = 0; i < 8; i++)
                {
                    // The crates sit only 0.3 apart in x but are 1 wide, so they fall onto each
                    // other and the outcome depends on the order in which contacts are solved.
                    // Crate 0 starts at (-1, 1, 0) and crate 7 at (1.1, 8.7, 0.2).
                    var c = Box("Crate" + i, new Vector3(i * 0.3f - 1, 1 + i * 1.1f, i % 2 * 0.2f), Vector3.One);
                    c.Transform.Rotation = MathX.Euler(i * 7, i * 11, i * 13);
                    Body(c);
                    crates.Add(c);
                }
            });
            host.RunFrames(120);
            return crates.Select(c => c.Transform.Position).ToArray();
        }
        // The arrays are compared element by element with no tolerance, so a difference in the
        // last bit of one coordinate fails the test.
        Assert.Equal(Run(), Run());
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N · 0.02 s / 2 kg
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 · 0.02
    [InlineData(ForceMode.Impulse, 5f)]          // 10 / 2
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Forces_change_velocity_by_mode(ForceMode mode, float expected)
    {
        SceneObject? ball = null;
        var host = Open(() =>
        {
            ball = Sphere("Ball", new Vector3(0, 5, 0), 0.5f);
            var b = Body(ball, 2f);
            // Gravity is off and the ball touches nothing, so the added force is the only thing
            // that can change its velocity.
            b.UseGravity = false;
        });
        host.RunFrames(1);
        var body = ball!.GetComponent<PhysicsBody>()!;
        body.AddForce(new Vector3(10, 0, 0), mode);
        host.RunFrames(1);
        Assert.Equal(expected, body.Velocity.X, expected * 0.01f);
        // A force that stayed on the body would be applied again in this step; in the first case
        // the velocity would then read 0.2 instead of 0.1.
        host.RunFrames(1); // applied once
        Assert.Equal(expected, body.Velocity.X, expected * 0.01f);
    }

    [Fact]
    public void Relative_forces_use_the_body_axes_and_off_centre_impulses_spin()
    {
        SceneObject? ball = null;
        var host = Open(() =>
        {
            ball = Box("Crate", new Vector3(0, 5, 0), Vector3.One);
            ball.Transform.Rotation = MathX.Euler(0, 0, 90);
            Body(ball).UseGravity = false;
        });
        host.RunFrames(1);
        var body = ball!.GetComponent<PhysicsBody>()!;
        body.AddRelativeForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        // The crate is turned 90 degrees about z, so its own x axis lies along the world's y axis.
        // A force applied along world x by mistake would differ from this vector by far more than
        // the tolerance.
        var expected = Vector3.Transform(Vector3.UnitX, MathX.Euler(0, 0, 90));
        Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-4f);
        // The velocity is cleared so that the next check sees the impulse alone. The push of 1
        // along x acts 0.5 above the centre, giving a torque of 0.5 about z; a solid unit cube of
        // mass 1 has an inertia of 1/6, so the spin is about 3, well over the limit of 0.5. The
        // linear velocity of 1 also shows that the default mass is 1.
        body.Velocity = Vector3.Zero;
        body.AddForceAtPosition(new Vector3(1, 0, 0), ball.Transform.Position + new Vector3(0, 0.5f, 0), ForceMode.Impulse);
        Assert.True(MathF.Abs(body.AngularVelocity.Z) > 0.5f);
        Assert.Equal(1f, body.Velocity.X, 3);
    }

    [Fact]
    public void Axis_locks_keep_a_box_in_the_plane()
    {
        SceneObject? crate = null;
        var host = Open(() =>
        {
            Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), Ground);
            crate = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
            Body(crate).Constraints = BodyConstraints.PlaneXY;
        });
        host.RunFrames(2);
        var body = crate!.GetComponent<PhysicsBody>()!;
        // The impulse works against the locks on purpose. Besides its z part of 3, the offset
        // (0.3, 0.4, 0.2) gives a torque of (1.2, -0.3, -1.2), so without the locks the crate
        // would leave the plane and turn about x and y. Only the x motion and the turn about z may
        // remain.
        body.AddForceAtPosition(new Vector3(3, 0, 3), crate.Transform.Position + new Vector3(0.3f, 0.4f, 0.2f), ForceMode.Impulse);
        host.RunFrames(30);
        Assert.Equal(0f, crate.Transform.Position.Z, 4);
        Assert.True(crate.Transform.Position.X > 0.5f);
        // This is the crate's z axis in world space. It keeps a z part of 1 as long as the
        // rotation is purely about z, whatever the angle.
        var up = Vector3.Transform(Vector3.UnitZ, crate.Transform.Rotation);
        Assert.Equal(1f, up.Z, 3); // no turning about x or y
    }

    /// <summary>
    /// Moves its object by writing the transform in each physics step, never through the body. The
    /// physics has to work out the platform's speed from that change of position, and `PerStep`
    /// stays zero until a test sets it.
    /// </summary>
    private sealed class Mover : Component
    {
        public Vector3 PerStep;
        public override void OnPhysicsStep() => Transform.Position += PerStep;
    }

    [Fact]
    public void A_kinematic_platform_moved_by_its_transform_carries_a_box()
    {
        SceneObject? crate = null, platform = null;
        var host = Open(() =>
        {
            platform = Box("Platform", new Vector3(0, 0, 0), new Vector3(6, 0.5f, 4));
            Body(platform).IsKinematic = true;
            // The platform's top is at 0.25, so a unit crate centred at 0.75 starts in contact. It
            // is not a child of the platform: only friction can carry it along.
            crate = Box("Crate", new Vector3(0, 0.75f, 0), Vector3.One);
            Body(crate);
        });
        host.RunFrames(20);
        platform!.AddComponent<Mover>().PerStep = new Vector3(0.02f, 0, 0); // 1 unit/s
        host.RunFrames(100);
        Assert.Equal(2f, platform.Transform.Position.X, 3);
        Assert.InRange(crate!.Transform.Position.X, 1.85f, 2.01f); // it slips a little as the platform sets off
        Assert.InRange(crate.Transform.Position.Y, 0.7f, 0.8f);
    }

    /// <summary>
    /// Builds a chain in which each segment is both the transform child of the one before and
    /// hinged to its body. The nesting must not drive the motion, since simulated children move by
    /// their own bodies. Segments are triggers, so they do not push each other or the world; the
    /// hinges alone hold the shape.
    /// </summary>
    private static (SceneObject anchor, SceneObject[] segs) Rope(int count, float spacing)
    {
        var anchor = new SceneObject("Anchor");
        anchor.Transform.Position = new Vector3(0, 10, 0);
        var parent = anchor.Transform;
        var segs = new SceneObject[count];
        for (int i = 0; i < count; i++)
        {
            // laid out horizontally: the rope swings down from there
            var s = Sphere("Seg" + i, new Vector3(spacing * (i + 1), 10, 0), 0.2f, trigger: true, parent: parent);
            Body(s, 0.5f);
            var h = s.AddComponent<HingeJoint>();
            // The hinge point is given in the segment's own space and falls on the centre of the
            // previous segment. With a spacing of 0.5, segment 0 at x = 0.5 gets its hinge at x =
            // 0, where the anchor object stands.
            h.Anchor = new Vector3(-spacing, 0, 0);
            h.Axis = Vector3.UnitZ;
            // The anchor object has no body, so the first hinge gets none and holds on to a fixed
            // point in the world; the others connect to their predecessor.
            h.ConnectedBody = i == 0 ? null : segs[i - 1].GetComponent<PhysicsBody>();
            segs[i] = s;
            parent = s.Transform;
        }
        return (anchor, segs);
    }

    [Fact]
    public void A_hinge_chain_swings_within_its_length_and_drops_when_its_joint_goes()
    {
        SceneObject[] segs = null!;
        var host = Open(() => segs = Rope(4, 0.5f).segs);
        float lowest = 10f;
        for (int f = 0; f < 150; f++)
        {
            // Frames run one at a time so that each link is measured after each step; a link that
            // stretches for a moment and recovers still fails.
            host.Frame();
            var prev = new Vector3(0, 10, 0);
            for (int i = 0; i < segs.Length; i++)
            {
                var p = segs[i].Transform.Position;
                Assert.InRange(Vector3.Distance(prev, p), 0.45f, 0.55f);
                Assert.Equal(0f, p.Z, 2);
                prev = p;
            }
            // The tip starts at y = 10 on a rope 2 long, so it can reach about 8 when hanging
            // straight. Getting under 8.5 means a real swing and not a sag.
            lowest = MathF.Min(lowest, segs[^1].Transform.Position.Y);
        }
        Assert.True(lowest < 8.5f, $"lowest {lowest}"); // it swung down
        // a held segment turns solid with its body and hinge kept, then back to a trigger
        var held = segs[2].GetComponent<SphereCollider>()!;
        held.IsTrigger = false;
        segs[2].GetComponent<PhysicsBody>()!.AddForce(new Vector3(500, 0, 0));
        host.RunFrames(20);
        Assert.InRange(Vector3.Distance(segs[1].Transform.Position, segs[2].Transform.Position), 0.45f, 0.55f);
        // Triggers are ignored by this ray, so it finds the segment only if the switch to solid
        // has reached the queries.
        Assert.True(Physics.Raycast(segs[2].Transform.Position + new Vector3(0, 0, -3), Vector3.UnitZ, out var ropeHit, 5f, null, QueryTriggers.Ignore));
        Assert.Same(held, ropeHit.Collider);
        held.IsTrigger = true;
        host.RunFrames(5);
        // the hierarchy stays for lookups
        Assert.Same(segs[0].Transform, segs[1].Transform.Parent);
        // While the first hinge holds, segment 0 cannot get much lower than 9.5. Falling below 6
        // is possible only once it is free, and the length check shows that the hinge of segment 1
        // survives the removal.
        Component.Destroy(segs[0].GetComponent<HingeJoint>());
        host.RunFrames(50);
        Assert.True(segs[0].Transform.Position.Y < 6f, $"y {segs[0].Transform.Position.Y}");
        Assert.InRange(Vector3.Distance(segs[0].Transform.Position, segs[1].Transform.Position), 0.45f, 0.55f);
    }

    [Fact]
    public void A_dynamic_sphere_and_a_capsule_both_get_the_contact()
    {
        SceneObject? ball = null;
        CharacterCapsule? cap = null;
        var host = Open(() =>
        {
            Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 4), Ground);
            cap = Capsule("Player", new Vector3(0, 0, 0));
            cap.Object.AddComponent<Recorder>();
            ball = Sphere("Stone", new Vector3(4, 0.5f, 0), 0.5f);
            ball.Tag = "Deadzone";
            ball.AddComponent<Recorder>();
            Body(ball);
        });
        host.RunFrames(5);
        var stone = ball!.GetComponent<PhysicsBody>()!;
        // The stone is 4 away and moves at 6, so it needs roughly half a second, or 25 frames, to
        // arrive. The 40 frames that follow leave time for the hit; unhindered it would pass the
        // capsule.
        stone.Velocity = new Vector3(-6, 0, 0);
        host.RunFrames(40);
        var pc = cap!.GetComponent<Recorder>()!;
        var sc = ball.GetComponent<Recorder>()!;
        Assert.True(pc.Contacts.Count == 1, string.Join("; ", pc.Events));
        Assert.Equal("Deadzone", pc.Contacts[0].Other!.Tag);
        Assert.Contains(sc.Contacts, c => c.Other == cap.Object);
        // The report is written from the receiver's side: the stone's relative velocity points the
        // way it was flying, and the normal points from the other object towards the stone.
        var mine = sc.Contacts.First(c => c.Other == cap.Object);
        Assert.True(mine.RelativeVelocity.X < -3f, $"{mine.RelativeVelocity}");
        Assert.True(mine.Normal.X > 0.5f, $"{mine.Normal}"); // from the capsule towards the stone
        Assert.True(ball.Transform.Position.X > 0.9f); // the capsule stopped it
        Assert.Equal(0f, cap.Transform.Position.X, 4); // and was not pushed
        var floor = sc.Contacts.First(c => c.Other!.Name == "Floor");
        Assert.True(floor.Normal.Y > 0.9f, $"{floor.Normal}");
        Assert.Equal(0f, floor.Point.Y, 1);
    }

    [Fact]
    public void The_layer_matrix_lets_a_corpse_layer_pass_through_the_capsule()
    {
        SceneObject? ball = null;
        CharacterCapsule? cap = null;
        var host = Open(() =>
        {
            Layers.Define(11, "TriggerPlayer");
            Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 4), Ground);
            cap = Capsule("Player", new Vector3(0, 0, 0));
            ball = Sphere("Corpse", new Vector3(3, 1, 0), 0.5f, layer: 11);
            // A kinematic sphere neither falls nor gives way, so what the capsule does depends on
            // the layer matrix alone.
            Body(ball).IsKinematic = true;
        });
        Physics.IgnoreLayerCollision(0, 11);
        host.RunFrames(2);
        // Ten moves of 0.5 would take the capsule to x = 5, right through the sphere at 3. With
        // the pair switched on again, the way back ends near x = 4, where the two radii of 0.5
        // meet.
        for (int i = 0; i < 10; i++) cap!.Move(new Vector3(0.5f, -0.01f, 0));
        Assert.True(cap!.Transform.Position.X > 4.5f);
        Physics.IgnoreLayerCollision(0, 11, false);
        for (int i = 0; i < 10; i++) cap.Move(new Vector3(-0.5f, -0.01f, 0));
        Assert.InRange(cap.Transform.Position.X, 3.5f, 4.1f);
    }
}
