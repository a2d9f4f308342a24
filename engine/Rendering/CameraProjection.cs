using System.Numerics;

namespace Engine;

/// <summary>Projections of the main camera beyond the ones on <see cref="Camera"/>. Screen coordinates are pixels from the bottom left, y up.</summary>
public static class CameraProjection
{
    /// <summary>World point to the view: x, y in 0..1 across it (bottom left 0,0), z the depth in front of the camera (negative behind).</summary>
    public static Vector3 WorldToViewportPoint(this Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        float w = MathF.Max(1, InputState.ScreenWidth), h = MathF.Max(1, InputState.ScreenHeight);
        return new Vector3(s.X / w, s.Y / h, s.Z);
    }

    /// <summary>Viewport point (0..1, depth) back to the world.</summary>
    public static Vector3 ViewportToWorldPoint(this Camera cam, Vector3 viewport) =>
        cam.ScreenToWorldPoint(new Vector3(viewport.X * InputState.ScreenWidth, viewport.Y * InputState.ScreenHeight, viewport.Z));

    /// <summary>The world point at screen pixel (x, y) and at depth z in front of the camera.</summary>
    public static Vector3 ScreenToWorldPoint(this Camera cam, Vector3 screen)
    {
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var forward = Vector3.Transform(Vector3.UnitZ, cam.ViewRotation);
        if (cam.Orthographic) return origin + forward * screen.Z;
        float along = Vector3.Dot(dir, forward);
        return origin + dir * (screen.Z / (MathF.Abs(along) < 1e-6f ? 1e-6f : along));
    }
}
