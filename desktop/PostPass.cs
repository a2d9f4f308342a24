using Raylib_cs;
using EColor = Engine.Color;

namespace Desktop;

/// <summary>
/// The finish over the 3D picture, before the overlay: the scene's colour grade (the frame
/// multiplied by a tint; drawn by the lighting shader itself, and here only when the scene was
/// drawn without it) and a soft elliptical vignette, plain blended geometry in the 2D batch: no
/// render target and no extra shader pass, and the pass holds no GPU resource.
/// </summary>
internal static class PostPass
{
    private const int Segments = 48;
    // ring radii in half-screen units: clear inside the first, full strength past the corners (√2)
    private static readonly float[] Radii = { 0.62f, 0.82f, 1.0f, 1.2f, 1.5f };
    private static readonly float[] Cos = new float[Segments + 1], Sin = new float[Segments + 1];
    private static readonly byte[] RingAlpha = new byte[Radii.Length];

    static PostPass()
    {
        for (int i = 0; i <= Segments; i++)
        {
            float a = i * MathF.PI * 2f / Segments;
            Cos[i] = MathF.Cos(a);
            Sin[i] = MathF.Sin(a);
        }
    }

    /// <summary>
    /// The vignette, and the grade unless the scene was drawn graded already (<paramref name="gradeDrawn"/>:
    /// the lighting shader multiplies by it, which spares a software renderer a screen fill).
    /// </summary>
    public static void Draw(Engine.Environment env, int width, int height, bool gradeDrawn = false)
    {
        if (width <= 0 || height <= 0) return;
        var g = env.Grade;
        if (!gradeDrawn && (g.R < 0.999f || g.G < 0.999f || g.B < 0.999f))
        {
            Raylib.BeginBlendMode(BlendMode.Multiplied);
            Raylib.DrawRectangle(0, 0, width, height, new Color(Byte(g.R), Byte(g.G), Byte(g.B), (byte)255));
            Raylib.EndBlendMode();
        }
        float strength = Math.Clamp(env.Vignette, 0f, 1f);
        if (strength > 0.001f) Vignette(env.VignetteColor, strength, width, height);
    }

    private static void Vignette(EColor c, float strength, int width, int height)
    {
        float cx = width * 0.5f, cy = height * 0.5f;
        for (int k = 0; k < Radii.Length; k++)
        {
            float t = Math.Clamp((Radii[k] - Radii[0]) / (1.42f - Radii[0]), 0f, 1f);
            RingAlpha[k] = Byte(strength * t * t * (3f - 2f * t));
        }
        byte r = Byte(c.R), gr = Byte(c.G), b = Byte(c.B);
        Rlgl.DisableBackfaceCulling();
        for (int k = 0; k + 1 < Radii.Length; k++)
        {
            Rlgl.CheckRenderBatchLimit(Segments * 6);
            Rlgl.Begin(DrawMode.Triangles);
            float r0 = Radii[k], r1 = Radii[k + 1];
            byte a0 = RingAlpha[k], a1 = RingAlpha[k + 1];
            for (int i = 0; i < Segments; i++)
            {
                float x00 = cx + Cos[i] * r0 * cx, y00 = cy + Sin[i] * r0 * cy;
                float x01 = cx + Cos[i + 1] * r0 * cx, y01 = cy + Sin[i + 1] * r0 * cy;
                float x10 = cx + Cos[i] * r1 * cx, y10 = cy + Sin[i] * r1 * cy;
                float x11 = cx + Cos[i + 1] * r1 * cx, y11 = cy + Sin[i + 1] * r1 * cy;
                Rlgl.Color4ub(r, gr, b, a0); Rlgl.Vertex2f(x00, y00);
                Rlgl.Color4ub(r, gr, b, a1); Rlgl.Vertex2f(x10, y10);
                Rlgl.Color4ub(r, gr, b, a1); Rlgl.Vertex2f(x11, y11);
                Rlgl.Color4ub(r, gr, b, a0); Rlgl.Vertex2f(x00, y00);
                Rlgl.Color4ub(r, gr, b, a1); Rlgl.Vertex2f(x11, y11);
                Rlgl.Color4ub(r, gr, b, a0); Rlgl.Vertex2f(x01, y01);
            }
            Rlgl.End();
        }
        // culling is applied when the batch is drawn: draw it before turning culling back on
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
