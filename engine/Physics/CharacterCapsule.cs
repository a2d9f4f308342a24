using System.Numerics;

namespace Engine;

/// <summary>Which sides of the capsule a move touched.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// The character controller: an upright capsule moved by <see cref="Move"/> with collide-and-slide
/// against the solid colliders of the world (layer collision matrix respected; triggers and the
/// colliders of its own hierarchy are passed through).
///
/// Shape: <see cref="Radius"/>, total <see cref="Height"/>, <see cref="Center"/> (an offset from the
/// object's position in world axes: the capsule stays upright whatever the transform's rotation, and
/// ignores its scale). The mover keeps a gap of <see cref="ContactGap"/> to what it touches, so a
/// standing capsule's feet rest at most that far above the floor (well within <see cref="SkinWidth"/>).
///
/// Move rules: up to five slide iterations; walls and ceilings take the motion into them away;
/// walkable ground (no steeper than <see cref="SlopeLimit"/>) stops the downward part of the motion
/// and guides the horizontal part along it, so the capsule stands on a slope without creeping; a
/// steeper surface acts as a wall for horizontal motion and lets the downward part slide down it.
/// When a grounded capsule's horizontal motion is blocked, it tries again lifted by
/// <see cref="StepOffset"/> and takes that result if it ends on walkable ground farther along.
/// After the move, ground within <see cref="SkinWidth"/> below counts as touched (Below).
/// Every collider touched (ground included) is reported once per move through OnCapsuleHit on the
/// components of this object, after the capsule reached its new place, with the direction of the
/// part of the move that met it: the rise for a surface facing down (a ceiling), the descent for
/// one facing up (ground), the horizontal part for a wall (the whole move when that part is nil).
/// So a running jump into a ceiling reports a hit moving straight up. That hit report is how a
/// capsule learns that its own move ran into something (a static "Deadzone" floor included);
/// OnContact is raised only for rigid-body contacts (a body hitting the capsule).
///
/// While disabled (or its object inactive) the capsule is out of the world: Move only translates,
/// nothing collides with it, and queries and triggers do not see it. In the rigid-body world it is a
/// kinematic shape placed where the mover left it: bodies bounce off it and both sides get OnContact,
/// but it never pushes them.
/// </summary>
public sealed class CharacterCapsule : Collider
{
    /// <summary>Distance the mover keeps from surfaces.</summary>
    public const float ContactGap = 0.005f;
    private const int MaxIterations = 5;

    private float radius = 0.5f, height = 2f;
    public float SkinWidth = 0.08f;
    public float StepOffset = 0.3f;
    public float SlopeLimit = 45f;

    [NonSerialized] private readonly List<CapsuleHit> hitPool = new(8);
    [NonSerialized] private int hitCount;
    [NonSerialized] private int savedHitCount;
    [NonSerialized] private CollisionFlags moveFlags;
    [NonSerialized] private Vector3 lastPoint;
    [NonSerialized] private Collider? lastCollider;

    public CharacterCapsule()
    {
        Center = new Vector3(0, 1f, 0);
        // the hit records of a move among walls, steps and crates, made with the capsule
        for (int i = 0; i < 8; i++) hitPool.Add(new CapsuleHit());
    }

    public float Radius { get => radius; set { if (radius == value) return; radius = value; ShapeChanged(); } }
    public float Height { get => height; set { if (height == value) return; height = value; ShapeChanged(); } }

    /// <summary>Displacement achieved by the last move divided by its frame time.</summary>
    public Vector3 Velocity { get; private set; }
    public CollisionFlags Flags { get; private set; }
    public bool IsGrounded => (Flags & CollisionFlags.Below) != 0;

    internal override ShapeSupport BuildShape(Vector3 lossyScale) =>
        ShapeSupport.Capsule(radius, MathF.Max(0f, height * 0.5f - radius));

    internal override void GetPose(out Vector3 position, out Quaternion rotation)
    {
        position = Transform.Position + Center;
        rotation = Quaternion.Identity;
    }

    /// <summary>World position of the bottom of the capsule.</summary>
    public Vector3 Bottom => Transform.Position + Center - new Vector3(0, MathF.Max(height * 0.5f, radius), 0);

    /// <summary>Moves by <paramref name="motion"/>, colliding and sliding; returns what was touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var t = Transform;
        var start = t.Position;
        float dt = Time.FrameTime;
        if (!registered || world == null)
        {
            t.Position = start + motion;
            Velocity = dt > 0f ? motion / dt : Vector3.Zero;
            Flags = CollisionFlags.None;
            return Flags;
        }
        bool wasGrounded = IsGrounded;
        hitCount = 0;
        moveFlags = CollisionFlags.None;
        float len = motion.Length();
        var moveDir = MoveDirection(motion, len);
        var c0 = Depenetrate(start + Center);

        var end = Slide(c0, motion);
        var horiz = new Vector3(motion.X, 0, motion.Z);
        float wanted = horiz.Length();
        if (wasGrounded && StepOffset > 0f && wanted > 1e-5f && motion.Y <= 1e-5f)
        {
            float got = Vector3.Dot(new Vector3(end.X - c0.X, 0, end.Z - c0.Z), horiz / wanted);
            if (got < wanted - 1e-4f) TryStep(c0, motion, horiz / wanted, got, ref end);
        }
        if ((moveFlags & CollisionFlags.Below) == 0 && motion.Y <= 1e-5f) ProbeGround(end);

        t.Position = end - Center;
        Velocity = dt > 0f ? (t.Position - start) / dt : Vector3.Zero;
        Flags = moveFlags;
        var flags = moveFlags;
        Report(motion, moveDir, len);
        return flags;
    }

    private static Vector3 MoveDirection(Vector3 motion, float len)
    {
        if (motion.X == 0f && motion.Z == 0f) return motion.Y > 0f ? Vector3.UnitY : motion.Y < 0f ? -Vector3.UnitY : Vector3.Zero;
        return len > 0f ? motion / len : Vector3.Zero;
    }

    /// <summary>The direction of the part of the move that met a surface of normal <paramref name="n"/>.</summary>
    private static Vector3 PartDirection(Vector3 n, Vector3 motion, Vector3 whole)
    {
        if (n.Y <= -0.5f) return motion.Y > 0f ? Vector3.UnitY : whole;  // a ceiling meets the rise
        if (n.Y >= 0.5f) return motion.Y < 0f ? -Vector3.UnitY : whole;  // a floor meets the descent
        var h = new Vector3(motion.X, 0f, motion.Z);                    // a wall meets the horizontal part
        float l = h.Length();
        return l > 0f ? h / l : whole;
    }

    private float CosLimit => MathF.Cos(SlopeLimit * MathF.PI / 180f);

    private void TryStep(Vector3 c0, Vector3 motion, Vector3 hdir, float plainProgress, ref Vector3 end)
    {
        var savedFlags = moveFlags;
        savedHitCount = hitCount;
        // lift
        var lifted = SweepStraight(c0, Vector3.UnitY, StepOffset, record: false, out _);
        float lift = lifted.Y - c0.Y;
        if (lift < 1e-4f) { RestoreHits(savedFlags); return; }
        var moved = Slide(lifted, new Vector3(motion.X, 0, motion.Z));
        float progress = Vector3.Dot(new Vector3(moved.X - c0.X, 0, moved.Z - c0.Z), hdir);
        lastCollider = null;
        var landed = SweepStraight(moved, -Vector3.UnitY, lift + MathF.Max(0f, -motion.Y), record: true, out var groundNormal);
        float feet = c0.Y - Shape.HalfLength - radius;
        bool ok = lastCollider != null && groundNormal.Y > 0f && progress > plainProgress + 1e-4f &&
                  lastPoint.Y - feet <= StepOffset + 1e-3f && LandsOnWalkable(lastCollider, lastPoint, hdir);
        if (ok)
        {
            end = landed;
            moveFlags |= CollisionFlags.Below;
            return;
        }
        RestoreHits(savedFlags);
    }

    /// <summary>
    /// Whether the surface under a landing point is walkable: a ray just past the touch point tells a
    /// step's top (walkable, though its edge gives a slanted contact) from a steep face.
    /// </summary>
    private bool LandsOnWalkable(Collider col, Vector3 point, Vector3 hdir)
    {
        col.GetPose(out var pos, out var rot);
        var origin = point + hdir * 0.02f + new Vector3(0, 0.1f, 0);
        if (!Geo.RayCast(col.Shape, pos, rot, origin, -Vector3.UnitY, 0.3f, out _, out var n)) return false;
        return n.Y >= CosLimit;
    }

    private void RestoreHits(CollisionFlags flags)
    {
        hitCount = savedHitCount;
        moveFlags = flags;
    }

    /// <summary>Collide-and-slide from centre c by motion; returns the new centre.</summary>
    private Vector3 Slide(Vector3 c, Vector3 motion)
    {
        var remaining = motion;
        float cosLimit = CosLimit;
        var original = motion;
        for (int iter = 0; iter < MaxIterations; iter++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            if (!SweepSolid(c, dir, len, out float dist, out var point, out var n, out var hitCollider))
            {
                c += remaining;
                break;
            }
            float travel = dist - BackOff(dir, n, dist);
            c += dir * travel;
            // A surface the move only grazes (sliding straight up a wall) did not stop it: no hit.
            if (Vector3.Dot(dir, n) < -0.01f) AddHit(hitCollider!, point, n, c);
            var rest = dir * (len - travel);
            if (n.Y >= cosLimit && n.Y > 0f)
            {
                // walkable: no sinking, horizontal motion follows the surface
                if (rest.Y < 0f) rest.Y = 0f;
                float d = Vector3.Dot(rest, n);
                if (d < 0f) rest -= d * n;
            }
            else if (n.Y > 0.01f)
            {
                // too steep: a wall for horizontal motion, a slide for the downward part
                var h = new Vector3(rest.X, 0, rest.Z);
                var v = new Vector3(0, rest.Y, 0);
                var nh = MathX.Normalized(new Vector3(n.X, 0, n.Z));
                float dh = Vector3.Dot(h, nh);
                if (dh < 0f) h -= dh * nh;
                if (v.Y < 0f) v -= Vector3.Dot(v, n) * n;
                rest = h + v;
            }
            else
            {
                float d = Vector3.Dot(rest, n);
                if (d < 0f) rest -= d * n;
            }
            if (Vector3.Dot(rest, original) <= 0f && n.Y <= 0.01f) break;
            remaining = rest;
        }
        return c;
    }

    private Vector3 SweepStraight(Vector3 c, Vector3 dir, float distance, bool record, out Vector3 normal)
    {
        normal = Vector3.Zero;
        if (distance <= 0f) return c;
        if (!SweepSolid(c, dir, distance, out float dist, out var point, out var n, out var col)) return c + dir * distance;
        normal = n;
        var end = c + dir * (dist - BackOff(dir, n, dist));
        if (record) AddHit(col!, point, n, end);
        lastPoint = point;
        lastCollider = col;
        return end;
    }

    /// <summary>How far to stop short of a hit so the capsule ends the gap away from the surface, measured along its normal.</summary>
    private static float BackOff(Vector3 dir, Vector3 n, float dist)
    {
        float along = MathF.Max(-Vector3.Dot(dir, n), 0.2f);
        return MathF.Min(ContactGap / along, dist);
    }

    private void ProbeGround(Vector3 c)
    {
        float reach = MathF.Max(SkinWidth, ContactGap * 2f);
        if (!SweepSolid(c, -Vector3.UnitY, reach, out _, out var point, out var n, out var col)) return;
        if (n.Y < CosLimit || n.Y <= 0f) return;
        AddHit(col!, point, n, c);
    }

    private bool Excluded(Collider other) =>
        other == this || other.IsTrigger || !other.registered || other.ownerCapsule == this ||
        !world!.LayersCollide(obj!.Layer, other.obj!.Layer) || other.Transform.IsChildOf(Transform);

    /// <summary>Nearest solid obstacle along dir within distance; an obstacle already overlapping counts at distance 0 when the motion goes into it.</summary>
    private bool SweepSolid(Vector3 c, Vector3 dir, float distance, out float best, out Vector3 point, out Vector3 normal, out Collider? hitCollider)
    {
        bool found = SweepNear(c, dir, distance, out best, out point, out normal, out hitCollider);
        if (PhysicsWorld.CheckAgainstScan) CheckSweep(c, dir, distance, (found, best, point, normal, hitCollider));
        return found;
    }

    // (apart, so the checked sweep's closure is not allocated on every call)
    private void CheckSweep(Vector3 c, Vector3 dir, float distance, (bool, float, Vector3, Vector3, Collider?) fast) =>
        world!.Check("capsule sweep", fast, () => (SweepNear(c, dir, distance, out var b2, out var p2, out var n2, out var h2), b2, p2, n2, h2), (a, b) => a.Equals(b));

    /// <summary>Half size of the capsule's axis-aligned bounds (it stays upright).</summary>
    private Vector3 Extent
    {
        get
        {
            ref readonly var me = ref Shape;
            return new Vector3(me.Radius, me.HalfLength + me.Radius, me.Radius);
        }
    }

    private bool SweepNear(Vector3 c, Vector3 dir, float distance, out float best, out Vector3 point, out Vector3 normal, out Collider? hitCollider)
    {
        best = distance; point = default; normal = default; hitCollider = null;
        ref readonly var me = ref Shape;
        float rq = BoundRadius;
        var list = world!.RentCandidates();
        world.Candidates(c, Extent, dir, distance, list);
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (Excluded(o)) continue;
            o.GetPose(out var pos, out var rot);
            float t = Vector3.Dot(pos - c, dir);
            t = t < 0f ? 0f : (t > best ? best : t);
            float rr = rq + o.BoundRadius + 1e-3f;
            if (Vector3.DistanceSquared(c + dir * t, pos) > rr * rr) continue;
            if (!PhysicsWorld.SweepAgainst(me, c, Quaternion.Identity, dir, best, o.Shape, pos, rot, out float d, out var p, out var n, out bool overlapping))
                continue;
            if (overlapping)
            {
                if (!PhysicsWorld.Penetration(me, c, Quaternion.Identity, o.Shape, pos, rot, out var push, out _, out var pp)) continue;
                if (Vector3.Dot(push, dir) >= 0f) continue; // moving out of it
                d = 0f; p = pp; n = push;
            }
            if (hitCollider != null && d >= best) continue;
            best = d; point = p; normal = n; hitCollider = o;
        }
        world.ReturnCandidates(list);
        return hitCollider != null;
    }

    /// <summary>Pushes the capsule out of solid colliders it overlaps (a platform moved into it, a body resting in it).</summary>
    private Vector3 Depenetrate(Vector3 c)
    {
        var end = DepenetrateNear(c);
        if (PhysicsWorld.CheckAgainstScan) CheckDepenetration(c, end);
        return end;
    }

    private void CheckDepenetration(Vector3 c, Vector3 end) =>
        world!.Check("capsule depenetration", end, () => DepenetrateNear(c), (a, b) => a == b);

    /// <summary>How far the capsule may be pushed before the colliders near it are gathered again.</summary>
    private const float Reach = 0.5f;

    private Vector3 DepenetrateNear(Vector3 c)
    {
        ref readonly var me = ref Shape;
        float rq = BoundRadius;
        var list = world!.RentCandidates();
        var gathered = c;
        var reach = Extent + new Vector3(Reach);
        world.Candidates(gathered, reach, Vector3.UnitX, 0f, list);
        for (int iter = 0; iter < 4; iter++)
        {
            bool any = false;
            for (int i = 0; i < list.Count; i++)
            {
                var o = list[i];
                if (Excluded(o)) continue;
                o.GetPose(out var pos, out var rot);
                float rr = rq + o.BoundRadius;
                if (Vector3.DistanceSquared(c, pos) > rr * rr) continue;
                if (!PhysicsWorld.ShapesOverlap(me, c, Quaternion.Identity, o.Shape, pos, rot)) continue;
                if (!PhysicsWorld.Penetration(me, c, Quaternion.Identity, o.Shape, pos, rot, out var push, out float depth, out _)) continue;
                if (depth < 1e-5f) continue;
                c += push * (depth + ContactGap);
                any = true;
                var off = Vector3.Abs(c - gathered);
                if (off.X > Reach || off.Y > Reach || off.Z > Reach)
                {
                    // pushed beyond what was gathered: gather again and go on after this collider
                    int id = o.id;
                    gathered = c;
                    world.Candidates(gathered, reach, Vector3.UnitX, 0f, list);
                    i = -1;
                    while (i + 1 < list.Count && list[i + 1].id <= id) i++;
                }
            }
            if (!any) break;
        }
        world.ReturnCandidates(list);
        return c;
    }

    private void AddHit(Collider col, Vector3 point, Vector3 normal, Vector3 centre)
    {
        float half = MathF.Max(0f, height * 0.5f - radius);
        float tol = radius * 0.05f;
        if (point.Y < centre.Y - half - tol) moveFlags |= CollisionFlags.Below;
        else if (point.Y > centre.Y + half + tol) moveFlags |= CollisionFlags.Above;
        else moveFlags |= CollisionFlags.Sides;
        for (int i = 0; i < hitCount; i++) if (hitPool[i].Collider == col) return; // once per collider per move
        if (hitCount == hitPool.Count) hitPool.Add(new CapsuleHit());
        var h = hitPool[hitCount++];
        h.Capsule = this;
        h.Collider = col;
        h.Point = point;
        h.Normal = normal;
    }

    private void Report(Vector3 motion, Vector3 moveDir, float moveLength)
    {
        int n = hitCount;
        for (int i = 0; i < n; i++)
        {
            var h = hitPool[i];
            h.MoveDirection = PartDirection(h.Normal, motion, moveDir);
            h.MoveLength = moveLength;
        }
        var comps = Object.components;
        for (int i = 0; i < n && i < hitCount; i++)
        {
            var h = hitPool[i];
            int count = comps.Count;
            for (int k = 0; k < count && k < comps.Count; k++)
            {
                var comp = comps[k];
                if (!comp.ReceivesHooks) continue;
                try { comp.OnCapsuleHit(h); }
                catch (Exception e) { World.ReportException(e, comp, "OnCapsuleHit"); }
            }
        }
    }
}
