using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Round primitives are drawn as coarse as their size on screen allows, and never coarser.</summary>
public class RoundDetailTests
{
    private const int Full = 4; // the last level: 32 slices

    [Theory]
    // shape, scale x, y, z, pixels per unit, level
    [InlineData(PrimitiveShape.Sphere, 0.1f, 0.1f, 0.1f, 64f, 0)]     // a bulb 6 px across: 8 slices
    [InlineData(PrimitiveShape.Sphere, 0.2f, 0.2f, 0.2f, 208f, 3)]    // a bulb seen close: 24
    [InlineData(PrimitiveShape.Sphere, 1f, 1f, 1f, 208f, Full)]       // a ball filling the view
    [InlineData(PrimitiveShape.Sphere, 0.1f, 2f, 0.1f, 64f, Full)]    // stretched: its long side is round too
    [InlineData(PrimitiveShape.Cylinder, 0.05f, 6f, 0.05f, 64f, 0)]   // a tall thin pole: only its girth counts
    [InlineData(PrimitiveShape.Cone, 0.4f, 0.3f, 0.4f, 64f, 2)]     // 13 px round: 16
    [InlineData(PrimitiveShape.Capsule, 0.1f, 1.5f, 0.1f, 64f, 3)]    // its caps are a quarter of its height
    [InlineData(PrimitiveShape.Box, 5f, 5f, 5f, 500f, 0)]             // not round: one mesh
    [InlineData(PrimitiveShape.Quad, 5f, 5f, 5f, 500f, 0)]
    [InlineData(PrimitiveShape.Sphere, 0.3f, 0.3f, 0.3f, float.NaN, Full)] // a broken scale: full detail
    public void LevelFollowsTheSizeOnScreen(PrimitiveShape shape, float sx, float sy, float sz, float pixelsPerUnit, int level)
    {
        var world = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateRotationZ(0.7f) * Matrix4x4.CreateTranslation(3, 4, 5);
        Assert.Equal(level, RoundDetail.LevelFor(shape, world, pixelsPerUnit));
    }

    [Fact]
    public void EveryChosenLevelKeepsTheOutlineWithinAQuarterPixel()
    {
        for (float radius = 0.25f; radius < 400f; radius *= 1.07f)
        {
            // a unit sphere scaled to twice the radius, one pixel per unit
            var world = Matrix4x4.CreateScale(radius * 2f);
            int level = RoundDetail.LevelFor(PrimitiveShape.Sphere, world, 1f);
            if (level < Full) Assert.True(RoundDetail.ErrorPixels(radius, level) <= RoundDetail.MaxError + 1e-4f, $"radius {radius}: level {level}");
            // and the next coarser level would not have done
            if (level > 0) Assert.True(RoundDetail.ErrorPixels(radius, level - 1) > RoundDetail.MaxError, $"radius {radius}: level {level} finer than needed");
        }
    }

    [Fact]
    public void MirroredAndTurnedPosesGetTheSameLevel()
    {
        var plain = Matrix4x4.CreateScale(0.3f);
        var mirrored = Matrix4x4.CreateScale(-0.3f, 0.3f, 0.3f) * Matrix4x4.CreateFromYawPitchRoll(1f, 2f, 0.5f);
        Assert.Equal(RoundDetail.LevelFor(PrimitiveShape.Sphere, plain, 100f), RoundDetail.LevelFor(PrimitiveShape.Sphere, mirrored, 100f));
    }
}
