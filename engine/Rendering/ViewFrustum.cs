using System.Numerics;

namespace Engine;

/// <summary>
/// The six planes of a render list's view volume in world space (normals point inwards): what lies
/// wholly outside one of them is not drawn.
/// </summary>
public struct ViewFrustum
{
    private Vector4 p0, p1, p2, p3, p4, p5;

    /// <summary>The view of <paramref name="list"/>'s camera on a picture of the given aspect (width / height).</summary>
    public static ViewFrustum Of(RenderList list, float aspect)
    {
        if (!(aspect > 0f)) aspect = 16f / 9f;
        // in camera space: x right, y up, z forwards (the direction the camera looks)
        float near = Math.Max(list.Near, 0.01f), far = Math.Max(list.Far, near + 1f);
        var f = new ViewFrustum();
        f.p4 = new Vector4(0, 0, 1, -near);
        f.p5 = new Vector4(0, 0, -1, far);
        if (list.Orthographic)
        {
            float h = list.OrthographicSize, w = h * aspect;
            f.p0 = new Vector4(1, 0, 0, w);
            f.p1 = new Vector4(-1, 0, 0, w);
            f.p2 = new Vector4(0, 1, 0, h);
            f.p3 = new Vector4(0, -1, 0, h);
        }
        else
        {
            float t = MathF.Tan(Math.Clamp(list.FieldOfView, 1f, 179f) * 0.5f * MathX.Deg2Rad), s = t * aspect;
            f.p0 = Side(1, 0, s);
            f.p1 = Side(-1, 0, s);
            f.p2 = Side(0, 1, t);
            f.p3 = Side(0, -1, t);
        }
        var rot = list.CameraRotation;
        var eye = list.CameraPosition;
        f.p0 = ToWorld(f.p0, rot, eye); f.p1 = ToWorld(f.p1, rot, eye); f.p2 = ToWorld(f.p2, rot, eye);
        f.p3 = ToWorld(f.p3, rot, eye); f.p4 = ToWorld(f.p4, rot, eye); f.p5 = ToWorld(f.p5, rot, eye);
        return f;
    }

    private static Vector4 Side(float x, float y, float z)
    {
        var n = Vector3.Normalize(new Vector3(x, y, z));
        return new Vector4(n, 0);
    }

    // a plane n·q + d = 0 of camera space, q = R⁻¹ (p − eye), is (R n)·p + d − (R n)·eye = 0 in the world
    private static Vector4 ToWorld(Vector4 plane, Quaternion rot, Vector3 eye)
    {
        var n = Vector3.Transform(new Vector3(plane.X, plane.Y, plane.Z), rot);
        return new Vector4(n, plane.W - Vector3.Dot(n, eye));
    }

    private readonly Vector4 Plane(int i) => i switch { 0 => p0, 1 => p1, 2 => p2, 3 => p3, 4 => p4, _ => p5 };

    /// <summary>Whether any of the sphere may be in view.</summary>
    public readonly bool SeesSphere(Vector3 centre, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = Plane(i);
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        }
        return true;
    }

    /// <summary>Whether any of the axis-aligned box may be in view.</summary>
    public readonly bool SeesBox(Vector3 min, Vector3 max)
    {
        var c = (min + max) * 0.5f;
        var e = (max - min) * 0.5f;
        for (int i = 0; i < 6; i++)
        {
            var p = Plane(i);
            float reach = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -reach) return false;
        }
        return true;
    }

    /// <summary>Whether any of the batch may be in view.</summary>
    public readonly bool Sees(StaticBatch batch) => SeesBox(batch.BoundsMin, batch.BoundsMax);

    /// <summary>The sphere around a unit primitive posed by a world matrix: every primitive fits the unit cube.</summary>
    public static Vector4 UnitSphere(in Matrix4x4 w)
    {
        // a corner of the posed cube is half the sum of its three edge vectors away from the centre at most
        float r = 0.5f * (new Vector3(w.M11, w.M12, w.M13).Length() + new Vector3(w.M21, w.M22, w.M23).Length() + new Vector3(w.M31, w.M32, w.M33).Length());
        return new Vector4(w.M41, w.M42, w.M43, r);
    }
}
