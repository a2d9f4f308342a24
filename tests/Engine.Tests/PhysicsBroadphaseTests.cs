/*
 * Runs the same work twice, once with `ScanAll` off and once with it on, and compares the results
 * as text, then checks the closed-form sweeps against the general one over thousands of random
 * cases. The comparisons hold only because each run draws the same numbers from a seeded `Random`:
 * adding, removing or reordering a draw changes the cases that follow. The sweep tests also
 * measure the geometry themselves with the sampling helpers at the end, so that agreement between
 * two sweeps is not the only evidence.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.PhysicsFixture;

namespace Engine.Tests;

/// <summary>
/// The broadphase must be invisible: every query and every capsule move gives what a scan of all
/// colliders gives, while colliders move, turn, scale, change parent, leave and come back; and the
/// closed-form box sweeps agree with the general sweep.
/// </summary>
public class PhysicsBroadphaseTests
{
    /// <summary>
    /// Uses exactly one draw per call, and `RV` three in the order x, y, z. The range runs from a
    /// up to b, and `RV` fills a cube of half-side s, not a ball.
    /// </summary>
    private static float R(Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);
    private static Vector3 RV(Random r, float s) => new(R(r, -s, s), R(r, -s, s), R(r, -s, s));

    /// <summary>A jumble of boxes, spheres, capsules, ramps and triggers, some of them under a moving parent.</summary>
    private static List<SceneObject> Jumble(Random r, out SceneObject carrier)
    {
        var all = new List<SceneObject>();
        carrier = new SceneObject("Carrier");
        for (int i = 0; i < 80; i++)
        {
            // The index chooses the variety with fixed patterns: `i % 4` the shape, `i % 5` the
            // parent, `i % 7` and `i % 9` the triggers. Boxes 0, 28 and 56 and balls 9 and 45
            // become triggers. The pattern does not use up random draws.
            var parent = i % 5 == 0 ? carrier.Transform : null;
            var pos = new Vector3(R(r, -20, 20), R(r, -2, 6), R(r, -3, 3));
            SceneObject o;
            switch (i % 4)
            {
                case 0: o = Box("Box" + i, pos, new Vector3(R(r, 0.2f, 4), R(r, 0.2f, 2), R(r, 0.5f, 3)), trigger: i % 7 == 0, parent: parent); break;
                case 1: o = Sphere("Ball" + i, pos, R(r, 0.2f, 1.2f), trigger: i % 9 == 0, parent: parent); break;
                case 2:
                {
                    o = new SceneObject("Pole" + i, parent);
                    o.Transform.Position = pos;
                    var c = o.AddComponent<CapsuleCollider>();
                    // Poles have the indices 2, 6, 10 and so on, whose remainders by 3 are 2, 0,
                    // 1, so all three directions occur.
                    c.Radius = R(r, 0.2f, 0.6f); c.Height = R(r, 1f, 3f); c.Direction = (CapsuleAxis)(i % 3);
                    break;
                }
                // The ramp is built on the ground at its x and then moved as a whole to the random
                // position. It is not given the parent, so ramps start outside the carrier.
                default: o = Ramp("Ramp" + i, pos.X, R(r, 10, 40), R(r, 1, 4)); o.Transform.Position = pos; break;
            }
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(R(r, -1, 1), R(r, -1, 1), R(r, -1, 1));
            all.Add(o);
        }
        return all;
    }

    private static void Stir(Random r, List<SceneObject> all, SceneObject carrier)
    {
        // Moving the carrier changes the world pose of its children without touching their own
        // transforms. A tree that watched only the collider's own transform would keep stale
        // bounds for them.
        carrier.Transform.Position += RV(r, 0.7f);
        carrier.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, R(r, -0.3f, 0.3f));
        for (int k = 0; k < 8; k++)
        {
            // The same object may be picked more than once in a round, so changes can pile up,
            // such as a move followed by a switch-off.
            var o = all[r.Next(all.Count)];
            switch (r.Next(6))
            {
                case 0: o.Transform.Position += RV(r, 1.5f); break;
                case 1: o.Transform.Rotation *= Quaternion.CreateFromYawPitchRoll(R(r, -1, 1), R(r, -1, 1), 0); break;
                // The scale is set and not multiplied, so it stays between 0.5 and 2 however many
                // rounds run.
                case 2: o.Transform.LocalScale = new Vector3(R(r, 0.5f, 2f)); break;
                // Toggles between no parent and the carrier, so objects join and leave the moving
                // group during the run.
                case 3: o.Transform.SetParent(o.Transform.Parent == null ? carrier.Transform : null); break;
                case 4: o.SetActive(!o.ActiveSelf); break;
                default:
                    // Changes the shape in place while the transform stays the same. An object
                    // with neither a box nor a sphere collider is left as it is.
                    if (o.GetComponent<BoxCollider>() is { } b) b.Size = new Vector3(R(r, 0.2f, 4), R(r, 0.2f, 2), R(r, 0.5f, 3));
                    else if (o.GetComponent<SphereCollider>() is { } s) s.Radius = R(r, 0.2f, 1.2f);
                    break;
            }
        }
    }

    /// <summary>
    /// Runs 40 rounds of queries and writes the results into one string. The number of draws does
    /// not depend on what is hit, so two calls with equal seeds ask exactly the same questions even
    /// if the answers differ.
    /// </summary>
    private static string Queries(Random r)
    {
        var sb = new System.Text.StringBuilder();
        var list = new List<Collider>();
        var hits = new List<RaycastHit>();
        // The distance is written in round-trip form, so a difference in the last bit shows in the
        // text. A miss leaves its own mark, which keeps a lost hit from being hidden by the next
        // entry.
        static string H(bool f, RaycastHit h) => f ? $"{h.Collider!.Name}@{h.Distance:R}/{h.Point}/{h.Normal};" : "-;";
        for (int q = 0; q < 40; q++)
        {
            var o = new Vector3(R(r, -22, 22), R(r, -3, 8), R(r, -4, 4));
            // The small z offset turns a zero draw into a valid direction; normalizing a zero
            // vector would give NaN.
            var d = Vector3.Normalize(RV(r, 1) + new Vector3(0, 0, 0.001f));
            var trig = q % 3 == 0 ? QueryTriggers.Ignore : QueryTriggers.Collide;
            sb.Append(H(Physics.Raycast(o, d, out var h, R(r, 1, 30), LayerMask.Everything, trig), h));
            Physics.RaycastAll(o, d, hits, R(r, 1, 30), LayerMask.Everything, trig);
            // Names are written in the order the query returns them, here and for the overlaps
            // below, so the tree must match the scan in order and not just in content.
            foreach (var x in hits) sb.Append(x.Collider!.Name).Append(',');
            sb.Append(H(Physics.SphereCast(o, R(r, 0.1f, 1f), d, out h, R(r, 1, 20), LayerMask.Everything, trig), h));
            sb.Append(H(Physics.CapsuleCast(o, o + RV(r, 1), R(r, 0.1f, 0.6f), d, out h, R(r, 1, 20), LayerMask.Everything, trig), h));
            Physics.OverlapSphere(o, R(r, 0.1f, 3f), list, null, trig);
            foreach (var c in list) sb.Append(c.Name).Append(',');
            Physics.OverlapBox(o, new Vector3(R(r, 0.1f, 2), R(r, 0.1f, 2), R(r, 0.1f, 2)), list,
                Quaternion.CreateFromYawPitchRoll(R(r, -1, 1), R(r, -1, 1), 0), null, trig);
            foreach (var c in list) sb.Append(c.Name).Append(',');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    [Fact]
    public void Every_query_gives_what_the_scan_gives_while_colliders_move_reshape_reparent_and_come_and_go()
    {
        var host = Host();
        List<SceneObject> all = null!;
        SceneObject carrier = null!;
        World.OpenScene("Jumble", _ => all = Jumble(new Random(3), out carrier));
        var world = World.GetSystem<PhysicsWorld>();
        var stir = new Random(11);
        for (int round = 0; round < 25; round++)
        {
            Stir(stir, all, carrier);
            if (round % 2 == 0) host.Frame(); // some rounds query between steps, before the step takes up scale and shape
            // The seed is drawn once per round and used for two fresh generators, so both passes
            // get identical queries, while different rounds get different ones.
            int seed = stir.Next();
            world.ScanAll = false;
            string fast = Queries(new Random(seed));
            world.ScanAll = true;
            string scan = Queries(new Random(seed));
            // Switched back so that the next `Stir` and frame run with the tree in use and it has
            // to keep itself up to date.
            world.ScanAll = false;
            Assert.Equal(scan, fast);
        }
    }

    /// <summary>Capsules walking and jumping through moving platforms: the same path, frame by frame, with the tree or the scan.</summary>
    [Fact]
    public void Capsule_moves_and_trigger_pairs_follow_the_same_path_with_the_tree_as_with_the_scan()
    {
        string Run(bool scan)
        {
            var host = Host();
            var caps = new List<CharacterCapsule>();
            var platforms = new List<SceneObject>();
            var recorders = new List<Recorder>();
            var crates = new List<PhysicsBody>();
            World.OpenScene("Walk", _ =>
            {
                Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 6));
                // The centre rises by half of what the height gains, so each step stands on the
                // floor at y = 0. The tops go from 0.3 for step 0 to 1.2 for step 9, a mix of
                // heights to climb and to bump into.
                for (int i = 0; i < 10; i++) Box("Step" + i, new Vector3(-20 + 4.3f * i, 0.15f + 0.05f * i, 0), new Vector3(1.5f, 0.3f + 0.1f * i, 4));
                for (int i = 0; i < 4; i++) platforms.Add(Box("Lift" + i, new Vector3(-15 + 10 * i, 1.2f, 0), new Vector3(2, 0.3f, 3)));
                recorders.Add(Box("Zone", new Vector3(5, 1, 0), new Vector3(3, 2, 3), trigger: true).AddComponent<Recorder>());
                Ramp("Ramp", 12f, 25f, 4f);
                for (int i = 0; i < 4; i++) crates.Add(Body(Box("Crate" + i, new Vector3(-15 + 10 * i, 2.2f, 0), new Vector3(0.6f, 0.6f, 0.6f))));
                for (int i = 0; i < 6; i++)
                {
                    var c = Capsule("Walker" + i, new Vector3(-24 + 8 * i, 0.5f, i % 2 == 0 ? 0.5f : -0.5f), 0.4f, 1.8f);
                    recorders.Add(c.Object.AddComponent<Recorder>());
                    caps.Add(c);
                }
            });
            // Set after the scene is built and before the first move, so the moves and the steps
            // of the whole run use one method.
            World.GetSystem<PhysicsWorld>().ScanAll = scan;
            var log = new System.Text.StringBuilder();
            var vel = new Vector3[caps.Count];
            for (int i = 0; i < vel.Length; i++) vel[i] = new Vector3(i % 2 == 0 ? 3.5f : -3.5f, 0, 0);
            // A number is drawn only when a capsule reports ground. A single differing flag
            // therefore shifts all later jumps, and a small divergence grows into an obvious one
            // in the log.
            var r = new Random(5);
            for (int f = 0; f < 400; f++)
            {
                // the first lift comes to rest halfway, the second is made wider for a while
                for (int i = 0; i < platforms.Count; i++)
                    if (i > 0 || f < 200) platforms[i].Transform.Position = new Vector3(-15 + 10 * i + 2f * MathF.Sin(f * 0.03f + i), 1.2f + 0.8f * MathF.Sin(f * 0.05f + i), 0);
                // Changing the scale makes the lift wider without a matching change of size on the
                // collider, so its bounds must follow the transform.
                if (f == 250) platforms[1].Transform.LocalScale = new Vector3(1.5f, 1, 1);
                if (f == 320) platforms[1].Transform.LocalScale = Vector3.One;
                for (int i = 0; i < caps.Count; i++)
                {
                    var c = caps[i];
                    vel[i].Y -= 30f * Time.FixedStep;
                    var flags = c.Move(vel[i] * Time.FixedStep);
                    // On the ground the fall speed is cleared, and about one grounded move in 40
                    // starts a jump at 9. Against a pull of 30 this rises about 81 / 60 = 1.35,
                    // enough to reach the lifts.
                    if ((flags & CollisionFlags.Below) != 0) vel[i].Y = r.Next(40) == 0 ? 9f : 0f;
                    if ((flags & CollisionFlags.Sides) != 0) vel[i].X = -vel[i].X;
                    log.Append(c.Transform.Position.ToString()).Append((int)flags).Append(';');
                }
                // The frame runs after all capsules have moved, so the physics step sees their new
                // positions and the trigger reports come from there.
                host.Frame();
                foreach (var b in crates) log.Append(b.Transform.Position.ToString()).Append(';');
                log.Append('\n');
            }
            // The reports are added at the end, so the runs must also agree on which contacts and
            // triggers were seen and in what order.
            foreach (var rec in recorders) log.Append(string.Join(",", rec.Events)).Append(string.Join(",", rec.Hits.Select(h => h.name)));
            return log.ToString();
        }
        Assert.Equal(Run(scan: true), Run(scan: false));
    }

    [Fact]
    public void Closed_form_box_sweeps_agree_with_the_general_sweep()
    {
        var r = new Random(21);
        int hits = 0;
        for (int n = 0; n < 3000; n++)
        {
            var half = new Vector3(R(r, 0.1f, 3), R(r, 0.1f, 2), R(r, 0.1f, 2));
            var box = ShapeSupport.Box(half);
            // Boxes are turned only about y, so an upright capsule stays parallel to the box's own
            // y axis. In each fifth case the capsule is laid along the box's x axis instead. Keep
            // capsules parallel to an axis of the box when adding cases: these are the ones for
            // which the closed form is asserted to apply.
            var rb = n % 3 == 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, R(r, -3, 3));
            var pb = RV(r, 2);
            var shape = n % 2 == 0 ? ShapeSupport.Sphere(R(r, 0.1f, 0.8f)) : ShapeSupport.Capsule(R(r, 0.1f, 0.6f), R(r, 0f, 0.8f));
            var ra = n % 5 == 0 ? rb * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2) : Quaternion.Identity;
            var pa = pb + RV(r, 5);
            // Aims near the box's centre with some scatter. A free direction would miss in most
            // cases and leave few hits to compare.
            var dir = Vector3.Normalize(pb + RV(r, 1.5f) - pa);
            float max = R(r, 0.5f, 8f);
            // The return value says that the closed form handled the pair, which is required here.
            // Whether it hit is `h1`, and `o1` says that the shapes overlapped at the start.
            Assert.True(PhysicsWorld.ExactBoxSweep(shape, pa, ra, dir, max, box, pb, rb, out float d1, out var p1, out var n1, out bool o1, out bool h1));
            bool h2 = PhysicsWorld.GjkSweep(shape, pa, ra, dir, max, box, pb, rb, out float d2, out var p2, out var n2, out bool o2);
            if (h1 != h2 && !o1 && !o2)
            {
                // only a graze may go either way: the path passes within a hair of the box
                float miss = h1 ? max - d1 : MathF.Min(max - d2, 0f);
                Assert.True(MathF.Abs(miss) < 1e-2f || GrazeDistance(shape, pa, ra, dir, max, box, pb, rb) < 1e-2f, $"case {n}: exact {h1} {d1}, general {h2} {d2}");
                continue;
            }
            Assert.Equal(o2, o1);
            // Misses have nothing to compare, and a pair that overlaps at the start has no first
            // touch, so both stop here.
            if (!h1 || o1) continue;
            hits++;
            // the exact distance is the first touch; the general sweep stops within its tolerance of it
            Assert.False(Touches(shape, pa + dir * (d1 - 1e-3f), ra, half, pb, rb), $"case {n}: touching before {d1}");
            Assert.True(Touches(shape, pa + dir * (d1 + 1e-3f), ra, half, pb, rb), $"case {n}: not touching after {d1}");
            Assert.True(MathF.Abs(d1 - d2) < 5e-3f, $"case {n}: distance {d1} vs {d2}");
            // A dot product of 0.95 allows about 18 degrees between the normals, room for the
            // general sweep's approximate result near edges and corners.
            Assert.True(Vector3.Dot(n1, n2) > 0.95f, $"case {n}: normal {n1} vs {n2}");
            // A capsule lying flat on a face touches along a line, and either sweep may report any
            // point of it. Points further apart than 0.05 are accepted if their difference has
            // almost no part along the normal, that is, if both lie in the plane of contact.
            Assert.True(Vector3.Distance(p1, p2) < 0.05f || MathF.Abs(Vector3.Dot(p1 - p2, n1)) < 2e-3f, $"case {n}: point {p1} vs {p2}");
        }
        // Without a lower limit on the hits, a change to the random ranges could leave the loop
        // passing with hardly anything compared.
        Assert.True(hits > 300, $"only {hits} hits: the cases do not test much");
    }

    [Fact]
    public void Closed_form_sweeps_of_spheres_and_parallel_capsules_agree_with_the_general_sweep()
    {
        var r = new Random(8);
        int hits = 0;
        for (int n = 0; n < 3000; n++)
        {
            // Each fourth case tilts the common axis, the rest stand upright. Both shapes share
            // this axis, or b is turned half a circle about z, which reverses its y axis and
            // leaves the segments parallel.
            var axis = n % 4 == 0 ? Quaternion.CreateFromYawPitchRoll(R(r, -3, 3), R(r, -1, 1), R(r, -1, 1)) : Quaternion.Identity;
            var a = n % 3 == 0 ? ShapeSupport.Sphere(R(r, 0.1f, 0.8f)) : ShapeSupport.Capsule(R(r, 0.1f, 0.6f), R(r, 0.05f, 0.8f));
            var b = n % 5 == 0 ? ShapeSupport.Sphere(R(r, 0.1f, 0.8f)) : ShapeSupport.Capsule(R(r, 0.1f, 0.6f), R(r, 0.05f, 0.8f));
            // parallel capsules: turned alike, or one of them the other way up
            var rb = n % 7 == 0 ? axis * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) : axis;
            var pb = RV(r, 2);
            var pa = pb + RV(r, 4);
            var dir = Vector3.Normalize(pb + RV(r, 1.2f) - pa);
            float max = R(r, 0.5f, 7f);
            Assert.True(PhysicsWorld.ExactRoundSweep(a, pa, axis, dir, max, b, pb, rb, out float d1, out var p1, out var n1, out bool o1, out bool h1));
            bool h2 = PhysicsWorld.GjkSweep(a, pa, axis, dir, max, b, pb, rb, out float d2, out _, out var n2, out bool o2);
            // Half of the core segment as a world vector. For a sphere it is zero, so both ends
            // fall on the centre and the same distance code serves both kinds.
            var segA = Vector3.Transform(new Vector3(0, a.Kind == ShapeKind.Capsule ? a.HalfLength : 0f, 0), axis);
            var segB = Vector3.Transform(new Vector3(0, b.Kind == ShapeKind.Capsule ? b.HalfLength : 0f, 0), rb);
            // The space between the surfaces after travelling t: positive while apart, zero at the
            // touch, negative when they overlap. It does not use either sweep, so it can judge
            // both.
            float Gap(float t) => SegmentDistance(pa + dir * t - segA, pa + dir * t + segA, pb - segB, pb + segB) - a.Radius - b.Radius;
            if (h1 != h2 && !o1 && !o2)
            {
                // the general sweep may miss a touch the exact one finds (then it is a real, first touch), or a graze may go either way
                if (h1 && MathF.Abs(Gap(d1)) < 1e-3f && Gap(d1 - 2e-3f) > 0f) continue;
                // Looks for the smallest gap along the whole path. A disagreement passes if the
                // shapes only just brush each other there, or if the one hit lies within 0.01 of
                // the end of the path, where rounding decides whether it still counts.
                float closest = float.PositiveInfinity;
                for (int i = 0; i <= 400; i++) closest = MathF.Min(closest, Gap(max * i / 400f));
                Assert.True(MathF.Abs(closest) < 1e-2f || (h1 && max - d1 < 1e-2f) || (h2 && max - d2 < 1e-2f), $"case {n}: exact {h1} {d1}, general {h2} {d2}");
                continue;
            }
            Assert.Equal(o2, o1);
            if (!h1 || o1) continue;
            hits++;
            Assert.True(MathF.Abs(Gap(d1)) < 1e-3f, $"case {n}: the shapes are {Gap(d1)} apart at the exact distance {d1}");
            Assert.True(MathF.Abs(d1 - d2) < 5e-3f, $"case {n}: distance {d1} vs {d2}");
            // the normal points from b's segment to a's where they come nearest
            var truth = Nearest(pa + dir * d1 - segA, pa + dir * d1 + segA, pb - segB, pb + segB);
            // The limit of 0.99 allows about 8 degrees, and the comparison is with the sampled
            // direction and not with the general sweep's normal, which appears only in the
            // message.
            Assert.True(Vector3.Dot(n1, truth) > 0.99f, $"case {n}: normal {n1}, the true one {truth} (general sweep {n2}) {a.Kind} {b.Kind}");
            // the touch point lies on b's surface
            float onB = SegmentDistance(p1, p1, pb - segB, pb + segB) - b.Radius;
            // Passing `p1` as both ends turns the segment distance into a point distance, so
            // taking off b's radius leaves zero for a point on its surface.
            Assert.True(MathF.Abs(onB) < 1e-3f, $"case {n}: the point is {onB} off b's surface");
        }
        Assert.True(hits > 300, $"only {hits} hits: the cases do not test much");
    }

    /// <summary>Unit direction from segment p2–q2 to segment p1–q1 where they come nearest (sampled along the first).</summary>
    private static Vector3 Nearest(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        // Steps along the first segment and finds the nearest point of the second exactly. It is
        // called for shapes that just touch, where the distance is the sum of the radii, so the
        // vector normalized below is not zero.
        float best = float.PositiveInfinity;
        Vector3 dir = Vector3.UnitY;
        for (int i = 0; i <= 2000; i++)
        {
            var p = Vector3.Lerp(p1, q1, i / 2000f);
            var c = Geo.ClosestOnSegment(p2, q2, p);
            float d = Vector3.Distance(p, c);
            // The margin of 1e-6 keeps the first of several equal distances. Along parallel
            // segments the distance is the same over a stretch, and without it rounding would pick
            // the sample.
            if (d < best - 1e-6f) { best = d; dir = Vector3.Normalize(p - c); }
        }
        return dir;
    }

    /// <summary>Distance between segments p1–q1 and p2–q2 (sampled finely along the first, exact along the second).</summary>
    private static float SegmentDistance(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        // With 200 steps the result can only be too large by the sampling, never smaller than the
        // true distance beyond rounding.
        float best = float.PositiveInfinity;
        for (int i = 0; i <= 200; i++)
        {
            var p = Vector3.Lerp(p1, q1, i / 200f);
            best = MathF.Min(best, Vector3.Distance(p, Geo.ClosestOnSegment(p2, q2, p)));
        }
        return best;
    }

    /// <summary>Whether a sphere or capsule touches the box: some point of its segment within its radius of the box.</summary>
    private static bool Touches(in ShapeSupport a, Vector3 pa, Quaternion ra, Vector3 half, Vector3 pb, Quaternion rb)
    {
        // Works in the box's space, where the nearest point of the box is a plain clamp to the
        // half sizes. The conjugate undoes the rotation because the quaternion has unit length.
        var axis = Vector3.Transform(new Vector3(0, a.Kind == ShapeKind.Capsule ? a.HalfLength : 0f, 0), ra);
        var inv = Quaternion.Conjugate(rb);
        for (int i = 0; i <= 200; i++)
        {
            // The factor runs from -1 at i = 0 through 0 at i = 100 to 1 at i = 200, from one end
            // of the segment to the other. A point inside the box clamps to itself, so its
            // distance is zero and it counts as touching.
            var p = Vector3.Transform(pa + axis * (i / 100f - 1f) - pb, inv);
            if (Vector3.DistanceSquared(Vector3.Clamp(p, -half, half), p) <= a.Radius * a.Radius) return true;
        }
        return false;
    }

    /// <summary>How near the swept shape comes to the box at its closest (sampled).</summary>
    private static float GrazeDistance(in ShapeSupport a, Vector3 pa, Quaternion ra, Vector3 dir, float max, in ShapeSupport b, Vector3 pb, Quaternion rb)
    {
        // Walks 401 positions along the path with the radius grown by 0.01 on a copy of the shape.
        // The result is 0 if the grown shape overlaps the box at some position and infinity
        // otherwise, so callers can use it as a yes or no but not as a measured distance.
        float best = float.PositiveInfinity;
        for (int i = 0; i <= 400; i++)
        {
            var p = pa + dir * (max * i / 400f);
            var probe = a;
            probe.Radius += 1e-2f;
            if (PhysicsWorld.ShapesOverlap(probe, p, ra, b, pb, rb)) best = 0f;
        }
        return best;
    }
}
