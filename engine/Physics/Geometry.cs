using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine;

internal enum ShapeKind : byte { Sphere, Box, Capsule, Convex }

/// <summary>
/// A convex shape in its own frame, as a support map: what the narrow phase (GJK, MPR, sweeps) and
/// the analytic routines below work on. Capsules lie along the local y axis.
/// </summary>
internal struct ShapeSupport : ISupportMappable
{
    public ShapeKind Kind;
    public Vector3 Half;        // box half extents
    public float Radius;        // sphere, capsule
    public float HalfLength;    // capsule: half of the segment between the cap centres
    public Vector3[]? Points;   // convex hull points
    public Vector3 Centre;      // an inner point (convex: the mean of the points)

    public static ShapeSupport Sphere(float r) => new() { Kind = ShapeKind.Sphere, Radius = MathF.Max(r, 1e-4f) };
    public static ShapeSupport Box(Vector3 half) => new() { Kind = ShapeKind.Box, Half = Vector3.Max(Vector3.Abs(half), new Vector3(1e-4f)) };
    public static ShapeSupport Capsule(float r, float halfLength) =>
        new() { Kind = ShapeKind.Capsule, Radius = MathF.Max(r, 1e-4f), HalfLength = MathF.Max(halfLength, 0f) };

    public static ShapeSupport Convex(Vector3[] points)
    {
        var c = Vector3.Zero;
        foreach (var p in points) c += p;
        if (points.Length > 0) c /= points.Length;
        return new ShapeSupport { Kind = ShapeKind.Convex, Points = points, Centre = c };
    }

    /// <summary>Radius of a sphere about the local origin that holds the shape.</summary>
    public readonly float BoundingRadius
    {
        get
        {
            switch (Kind)
            {
                case ShapeKind.Sphere: return Radius;
                case ShapeKind.Box: return Half.Length();
                case ShapeKind.Capsule: return HalfLength + Radius;
                default:
                    float m = 0f;
                    if (Points != null) foreach (var p in Points) m = MathF.Max(m, p.Length());
                    return m;
            }
        }
    }

    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        var d = new Vector3(direction.X, direction.Y, direction.Z);
        Vector3 r;
        switch (Kind)
        {
            case ShapeKind.Sphere:
            {
                float len = d.Length();
                r = len > 1e-12f ? d * (Radius / len) : new Vector3(0, Radius, 0);
                break;
            }
            case ShapeKind.Box:
                r = new Vector3(d.X >= 0 ? Half.X : -Half.X, d.Y >= 0 ? Half.Y : -Half.Y, d.Z >= 0 ? Half.Z : -Half.Z);
                break;
            case ShapeKind.Capsule:
            {
                float len = d.Length();
                r = len > 1e-12f ? d * (Radius / len) : new Vector3(0, Radius, 0);
                r.Y += d.Y >= 0 ? HalfLength : -HalfLength;
                break;
            }
            default:
            {
                r = Vector3.Zero;
                float best = float.NegativeInfinity;
                var pts = Points!;
                for (int i = 0; i < pts.Length; i++)
                {
                    float dot = Vector3.Dot(pts[i], d);
                    if (dot > best) { best = dot; r = pts[i]; }
                }
                break;
            }
        }
        result = new JVector(r.X, r.Y, r.Z);
    }

    public readonly void GetCenter(out JVector point) => point = new JVector(Centre.X, Centre.Y, Centre.Z);
}

/// <summary>Conversions and the exact ray routines for the analytic shapes.</summary>
internal static class Geo
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Ray against a shape posed at (pos, rot); direction is unit. Returns false when the ray misses
    /// or starts inside the shape (a ray never hits the collider it starts in).
    /// </summary>
    public static bool RayCast(in ShapeSupport s, Vector3 pos, Quaternion rot, Vector3 origin, Vector3 dir, float maxDist,
        out float dist, out Vector3 normal)
    {
        var inv = Quaternion.Conjugate(rot);
        var o = Vector3.Transform(origin - pos, inv);
        var d = Vector3.Transform(dir, inv);
        bool hit;
        Vector3 n;
        switch (s.Kind)
        {
            case ShapeKind.Sphere: hit = RaySphere(o, d, Vector3.Zero, s.Radius, out dist, out n); break;
            case ShapeKind.Box: hit = RayBox(o, d, s.Half, out dist, out n); break;
            case ShapeKind.Capsule: hit = RayCapsule(o, d, s.Radius, s.HalfLength, out dist, out n); break;
            default:
            {
                var sup = s;
                var jo = J(o); var jd = J(d);
                hit = NarrowPhase.RayCast(in sup, in jo, in jd, out dist, out var jn);
                n = V(jn);
                if (hit && dist <= 0f) hit = false; // started inside
                break;
            }
        }
        if (!hit || dist > maxDist) { dist = 0; normal = default; return false; }
        normal = Vector3.Normalize(Vector3.Transform(n, rot));
        return true;
    }

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f) return false; // inside
        float b = Vector3.Dot(m, d);
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        n = Vector3.Normalize(o + d * t - c);
        return true;
    }

    public static bool RayBox(Vector3 o, Vector3 d, Vector3 h, out float t, out Vector3 n)
    {
        t = 0; n = default;
        if (MathF.Abs(o.X) < h.X && MathF.Abs(o.Y) < h.Y && MathF.Abs(o.Z) < h.Z) return false; // inside
        float tmin = 0f, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        if (axis < 0) return false;
        t = tmin;
        n = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, float r, float hl, out float t, out Vector3 n)
    {
        t = 0; n = default;
        // inside?
        float py = MathF.Max(-hl, MathF.Min(hl, o.Y));
        if (Vector3.DistanceSquared(o, new Vector3(0, py, 0)) < r * r) return false;
        float best = float.PositiveInfinity; Vector3 bn = default;
        // cylinder part (infinite along y, clipped to |y| <= hl)
        float a = d.X * d.X + d.Z * d.Z;
        if (a > 1e-12f)
        {
            float b = o.X * d.X + o.Z * d.Z;
            float c = o.X * o.X + o.Z * o.Z - r * r;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float tc = (-b - MathF.Sqrt(disc)) / a;
                if (tc >= 0f)
                {
                    float y = o.Y + d.Y * tc;
                    if (y >= -hl && y <= hl) { best = tc; bn = Vector3.Normalize(new Vector3(o.X + d.X * tc, 0, o.Z + d.Z * tc)); }
                }
            }
        }
        for (int k = -1; k <= 1; k += 2)
        {
            if (RaySphere(o, d, new Vector3(0, k * hl, 0), r, out float ts, out var ns) && ts < best)
            {
                // only the cap's outer half counts; the inner half lies inside the cylinder
                float y = o.Y + d.Y * ts;
                if (k * (y - k * hl) >= -1e-6f || hl == 0f) { best = ts; bn = ns; }
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        t = best; n = bn;
        return true;
    }

    /// <summary>
    /// Sweep of a sphere (radius r, centre o) along the unit d for up to maxDist against a box of
    /// half size h, all in the box's frame; a capsule whose axis lies along box axis k with half
    /// segment hl sweeps the same as a sphere against the box grown by hl along k. On a hit: the
    /// distance, the touch point on the box and its outward normal there. A shape already touching
    /// the box at its start sets <paramref name="overlapping"/>.
    /// </summary>
    public static bool SweepSphereBox(Vector3 o, Vector3 d, float r, int k, float hl, Vector3 h, float maxDist,
        out float t, out Vector3 point, out Vector3 normal, out bool overlapping)
    {
        t = 0; point = default; normal = default; overlapping = false;
        var H = h;
        if (k == 0) H.X += hl; else if (k == 1) H.Y += hl; else H.Z += hl;
        var q0 = Vector3.Clamp(o, -H, H);
        if (Vector3.DistanceSquared(q0, o) <= r * r) { overlapping = true; return true; }
        // entry into the box grown by r on every side
        var R = H + new Vector3(r);
        float tmin = 0f, tmax = maxDist;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float ri = i == 0 ? R.X : i == 1 ? R.Y : R.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -ri || oi > ri) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-ri - oi) * inv, t2 = (ri - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        var p = o + d * tmin;
        int outside = 0;
        if (MathF.Abs(p.X) > H.X) outside++;
        if (MathF.Abs(p.Y) > H.Y) outside++;
        if (MathF.Abs(p.Z) > H.Z) outside++;
        float hit = tmin;
        if (outside >= 2)
        {
            // an edge or a corner: the rounded part, a capsule along each edge there
            var corner = new Vector3(p.X >= 0 ? H.X : -H.X, p.Y >= 0 ? H.Y : -H.Y, p.Z >= 0 ? H.Z : -H.Z);
            hit = float.PositiveInfinity;
            for (int axis = 0; axis < 3; axis++)
            {
                float pa = axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;
                float ha = axis == 0 ? H.X : axis == 1 ? H.Y : H.Z;
                // in an edge region only the edge along the axis the point lies within counts
                if (outside == 2 && MathF.Abs(pa) > ha) continue;
                var a = corner; var b = corner;
                if (axis == 0) { a.X = -H.X; b.X = H.X; } else if (axis == 1) { a.Y = -H.Y; b.Y = H.Y; } else { a.Z = -H.Z; b.Z = H.Z; }
                if (RaySegmentCapsule(o, d, a, b, r, out float te) && te < hit) hit = te;
            }
            if (float.IsPositiveInfinity(hit)) return false;
        }
        if (hit > maxDist) return false;
        t = hit;
        var c = o + d * hit;
        var onGrown = Vector3.Clamp(c, -H, H);
        normal = MathX.Normalized(c - onGrown);
        if (normal == Vector3.Zero) normal = new Vector3(0, 1, 0);
        point = Vector3.Clamp(onGrown, -h, h);
        return true;
    }

    /// <summary>Entry of a ray (origin outside) into the capsule around segment a–b of radius r.</summary>
    private static bool RaySegmentCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        t = float.PositiveInfinity;
        var ab = b - a;
        float len = ab.Length();
        if (len < 1e-9f) return RaySphere(o, d, a, r, out t, out _) ;
        var axis = ab / len;
        var m = o - a;
        // cylinder: the ray's part across the axis
        var dp = d - axis * Vector3.Dot(d, axis);
        var mp = m - axis * Vector3.Dot(m, axis);
        float qa = dp.LengthSquared(), qb = Vector3.Dot(mp, dp), qc = mp.LengthSquared() - r * r;
        bool found = false;
        if (qa > 1e-12f)
        {
            float disc = qb * qb - qa * qc;
            if (disc >= 0f)
            {
                float tc = (-qb - MathF.Sqrt(disc)) / qa;
                float s = Vector3.Dot(m + d * tc, axis);
                if (tc >= 0f && s >= 0f && s <= len) { t = tc; found = true; }
            }
        }
        if (RaySphere(o, d, a, r, out float ta, out _) && ta < t) { t = ta; found = true; }
        if (RaySphere(o, d, b, r, out float tb, out _) && tb < t) { t = tb; found = true; }
        return found;
    }

    /// <summary>Closest point of a segment to a point.</summary>
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Exact sphere-vs-shape overlap for the analytic shapes; false for convex (use the narrow phase).</summary>
    public static bool SphereOverlapExact(in ShapeSupport s, Vector3 pos, Quaternion rot, Vector3 c, float r, out bool overlap)
    {
        var local = Vector3.Transform(c - pos, Quaternion.Conjugate(rot));
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                overlap = local.LengthSquared() <= (r + s.Radius) * (r + s.Radius);
                return true;
            case ShapeKind.Box:
            {
                var q = Vector3.Clamp(local, -s.Half, s.Half);
                overlap = Vector3.DistanceSquared(q, local) <= r * r;
                return true;
            }
            case ShapeKind.Capsule:
            {
                float y = Math.Clamp(local.Y, -s.HalfLength, s.HalfLength);
                float rr = r + s.Radius;
                overlap = Vector3.DistanceSquared(local, new Vector3(0, y, 0)) <= rr * rr;
                return true;
            }
            default:
                overlap = false;
                return false;
        }
    }
}
