using System.Numerics;

namespace Engine;

/// <summary>
/// How finely a backend draws a round primitive (sphere, cylinder, cone, capsule) for its size
/// on screen: the coarsest of a few detail levels whose outline stays within a quarter of a pixel
/// of the true curve (half a pixel thins a pole a few pixels wide by a visible column). A bulb a few pixels across needs a few dozen triangles, not the 1,500 of a sphere
/// that fills the view, and a software renderer pays for every one.
/// </summary>
public static class RoundDetail
{
    /// <summary>
    /// Slices round the axis at each level, coarsest first: multiples of four, so every level
    /// spans the same unit box.
    /// </summary>
    public static readonly int[] Slices = { 8, 12, 16, 24, 32 };

    /// <summary>How far, in pixels, an outline may stray from the curve it stands for.</summary>
    public const float MaxError = 0.25f;

    // the largest radius on screen each level draws within MaxError: a chord of n slices strays
    // r (1 − cos π/n) from its arc
    private static readonly float[] maxRadius = MaxRadii();

    public static bool IsRound(PrimitiveShape shape) =>
        shape is PrimitiveShape.Sphere or PrimitiveShape.Cylinder or PrimitiveShape.Cone or PrimitiveShape.Capsule;

    /// <summary>
    /// The detail level (an index into <see cref="Slices"/>) for <paramref name="shape"/> posed by
    /// <paramref name="world"/> (the unit shape's matrix) where a world unit spans
    /// <paramref name="pixelsPerUnit"/> pixels on screen; 0 for a shape that is not round.
    /// </summary>
    public static int LevelFor(PrimitiveShape shape, in Matrix4x4 world, float pixelsPerUnit)
    {
        if (!IsRound(shape)) return 0;
        float x = new Vector3(world.M11, world.M12, world.M13).Length();
        float y = new Vector3(world.M21, world.M22, world.M23).Length();
        float z = new Vector3(world.M31, world.M32, world.M33).Length();
        // the curves' radius: all round for a sphere, across the axis for the others, and for a
        // capsule its caps too (a quarter of its height in unit space)
        float radius = shape switch
        {
            PrimitiveShape.Sphere => 0.5f * MathF.Max(x, MathF.Max(y, z)),
            PrimitiveShape.Capsule => MathF.Max(0.5f * MathF.Max(x, z), 0.25f * y),
            _ => 0.5f * MathF.Max(x, z),
        };
        float pixels = radius * pixelsPerUnit;
        if (!(pixels >= 0f)) return Slices.Length - 1; // not a number: the safe side
        for (int i = 0; i < maxRadius.Length - 1; i++)
            if (pixels <= maxRadius[i]) return i;
        return Slices.Length - 1;
    }

    /// <summary>How far, in pixels, the outline of a circle <paramref name="radiusPixels"/> across at <paramref name="level"/> strays from it.</summary>
    public static float ErrorPixels(float radiusPixels, int level) => radiusPixels * (1f - MathF.Cos(MathF.PI / Slices[level]));

    private static float[] MaxRadii()
    {
        var r = new float[Slices.Length];
        for (int i = 0; i < r.Length; i++) r[i] = MaxError / (1f - MathF.Cos(MathF.PI / Slices[i]));
        return r;
    }
}
