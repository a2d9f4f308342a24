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
