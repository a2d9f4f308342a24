/*
 * Draws a PhysicsWorld's colliders as line segments. Turning on PhysicsWorld.ShowDebug creates an
 * instance and adds it to RenderWorld's contributors; turning it off removes and drops it.
 * Contribute walks the world's live collider list, picks a colour and hands the pose and shape
 * sizes to a helper for the shape's kind. The helpers work in the shape's local space, and their
 * points go through W into world space and then through Line into the render list. Nothing is
 * cached between calls.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Wireframes of every collider in the world, added to the frame's lines while
/// <see cref="PhysicsWorld.ShowDebug"/> is on: solid colliders green, trigger volumes yellow,
/// character capsules cyan, colliders of dynamic bodies orange.
/// </summary>
internal sealed class PhysicsDebugView : IRenderContributor
{
    private static readonly Color Solid = new(0.2f, 1f, 0.3f), Trigger = new(1f, 0.9f, 0.1f),
        CapsuleColor = new(0.2f, 0.9f, 1f), Dynamic = new(1f, 0.55f, 0.1f);
    private const float Width = 0.02f;
    private const int Segments = 16;
    private readonly PhysicsWorld world;

    public PhysicsDebugView(PhysicsWorld world) => this.world = world;

    public int RenderOrder => 900;

    public void Contribute(RenderList list)
    {
        var cs = world.colliders;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            // The first match wins: a trigger on a dynamic body is yellow, not orange, and a
            // kinematic body's solid collider is green like a static one.
            var color = c is CharacterCapsule ? CapsuleColor : c.IsTrigger ? Trigger : c.body != null && !c.body.IsKinematic ? Dynamic : Solid;
            c.GetPose(out var pos, out var rot);
            ref readonly var s = ref c.Shape;
            switch (s.Kind)
            {
                case ShapeKind.Box: DrawBox(list, pos, rot, s.Half, color); break;
                case ShapeKind.Sphere:
                    Circle(list, pos, rot, Vector3.UnitX, Vector3.UnitY, s.Radius, color);
                    Circle(list, pos, rot, Vector3.UnitY, Vector3.UnitZ, s.Radius, color);
                    Circle(list, pos, rot, Vector3.UnitX, Vector3.UnitZ, s.Radius, color);
                    break;
                case ShapeKind.Capsule: DrawCapsule(list, pos, rot, s.Radius, s.HalfLength, color); break;
                // Any remaining kind is drawn from its points, so Points must be set: DrawHull
                // reads its length at once.
                default: DrawHull(list, pos, rot, s.Points!, color); break;
            }
        }
    }

    /// <summary>
    /// Rotates, then translates, with no scaling, so the sizes in the shape must already be world
    /// sizes.
    /// </summary>
    private static Vector3 W(Vector3 pos, Quaternion rot, Vector3 local) => pos + Vector3.Transform(local, rot);

    private static void Line(RenderList list, Vector3 a, Vector3 b, Color color) => list.Lines.Add(new LineItem(a, b, Width, color));

    private static void DrawBox(RenderList list, Vector3 pos, Quaternion rot, Vector3 h, Color color)
    {
        for (int e = 0; e < 12; e++)
        {
            // each edge runs along one axis, at one of the four corners of the other two
            int axis = e / 4, corner = e % 4;
            // The two low bits of corner choose the signs. For e = 6, axis is 1 and corner is 2,
            // so s1 = -1 and s2 = 1: the edge runs along Y at x = -h.X, z = h.Z.
            float s1 = (corner & 1) != 0 ? 1 : -1, s2 = (corner & 2) != 0 ? 1 : -1;
            Vector3 a, b;
            if (axis == 0) { a = new(-h.X, s1 * h.Y, s2 * h.Z); b = new(h.X, s1 * h.Y, s2 * h.Z); }
            else if (axis == 1) { a = new(s1 * h.X, -h.Y, s2 * h.Z); b = new(s1 * h.X, h.Y, s2 * h.Z); }
            else { a = new(s1 * h.X, s2 * h.Y, -h.Z); b = new(s1 * h.X, s2 * h.Y, h.Z); }
            Line(list, W(pos, rot, a), W(pos, rot, b), color);
        }
    }

    /// <summary>
    /// u and v are local, perpendicular unit vectors; the arc starts at u for angle 0 and turns
    /// towards v.
    /// </summary>
    private static void Circle(RenderList list, Vector3 centre, Quaternion rot, Vector3 u, Vector3 v, float r, Color color,
        float from = 0f, float to = MathF.PI * 2f)
    {
        var prev = W(centre, rot, (u * MathF.Cos(from) + v * MathF.Sin(from)) * r);
        for (int i = 1; i <= Segments; i++)
        {
            // Segments is spread over whatever arc is asked for: 22.5 degrees a step for a full
            // circle, 11.25 for a half.
            float a = from + (to - from) * i / Segments;
            var p = W(centre, rot, (u * MathF.Cos(a) + v * MathF.Sin(a)) * r);
            Line(list, prev, p, color);
            prev = p;
        }
    }

    private static void DrawCapsule(RenderList list, Vector3 pos, Quaternion rot, float r, float hl, Color color)
    {
        // hl is half the straight part along local Y, without the caps: r = 0.3 and hl = 0.5 stand
        // 1.6 tall.
        var top = W(pos, rot, new Vector3(0, hl, 0));
        var bottom = W(pos, rot, new Vector3(0, -hl, 0));
        Circle(list, top, rot, Vector3.UnitX, Vector3.UnitZ, r, color);
        Circle(list, bottom, rot, Vector3.UnitX, Vector3.UnitZ, r, color);
        // With Y as v, angles 0 to pi have a positive sine and bulge upwards; the bottom cap takes
        // pi to 2 pi to bulge downwards.
        Circle(list, top, rot, Vector3.UnitX, Vector3.UnitY, r, color, 0f, MathF.PI);
        Circle(list, bottom, rot, Vector3.UnitX, Vector3.UnitY, r, color, MathF.PI, MathF.PI * 2f);
        Circle(list, top, rot, Vector3.UnitZ, Vector3.UnitY, r, color, 0f, MathF.PI);
        Circle(list, bottom, rot, Vector3.UnitZ, Vector3.UnitY, r, color, MathF.PI, MathF.PI * 2f);
        // The four side lines meet the rings where the cap arcs end.
        Line(list, W(pos, rot, new Vector3(r, hl, 0)), W(pos, rot, new Vector3(r, -hl, 0)), color);
        Line(list, W(pos, rot, new Vector3(-r, hl, 0)), W(pos, rot, new Vector3(-r, -hl, 0)), color);
        Line(list, W(pos, rot, new Vector3(0, hl, r)), W(pos, rot, new Vector3(0, -hl, r)), color);
        Line(list, W(pos, rot, new Vector3(0, hl, -r)), W(pos, rot, new Vector3(0, -hl, -r)), color);
    }

    private static void DrawHull(RenderList list, Vector3 pos, Quaternion rot, Vector3[] pts, Color color)
    {
        // small hulls (ramps, wedges): every pair of points; larger ones: each point to its nearest neighbours
        if (pts.Length <= 12)
        {
            // Starting j after i draws each pair once: 6 points give 15 lines, 12 give 66, inner
            // diagonals included.
            for (int i = 0; i < pts.Length; i++)
                for (int j = i + 1; j < pts.Length; j++)
                    Line(list, W(pos, rot, pts[i]), W(pos, rot, pts[j]), color);
            return;
        }
        // Joins each point to the next in array order, the modulo closing the loop, so the line
        // count equals the point count.
        for (int i = 0; i < pts.Length; i++) Line(list, W(pos, rot, pts[i]), W(pos, rot, pts[(i + 1) % pts.Length]), color);
    }
}
