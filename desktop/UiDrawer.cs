using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Draws the 2D overlay. Items come in screen pixels from the bottom left (y up); raylib draws
/// from the top left, so every y is turned over against the render height.
/// </summary>
internal sealed class UiDrawer : IDisposable
{
    private readonly Font font;
    private readonly bool ownsFont;

    public UiDrawer()
    {
        font = Raylib.GetFontDefault();
        if (!File.Exists(FontAtlas.FontPath))
        {
            Log.Info($"{FontAtlas.FontPath} is not installed; using the built-in font.");
            return;
        }
        // rendered in the background since the process started (see FontAtlas)
        if (FontAtlas.Take() is Font loaded && loaded.GlyphCount > 0)
        {
            font = loaded;
            ownsFont = true;
        }
        else
        {
            Log.Warning($"Could not load the font {FontAtlas.FontPath}; using the built-in font.");
        }
    }

    /// <summary>Width in pixels of a text at a font size, as <see cref="Draw"/> will draw it.</summary>
    public float Measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        return MeasureBlock(text, size, Spacing(size)).X;
    }

    // Raylib wants NUL-terminated UTF-8; one reused buffer keeps text drawing free of allocations.
    private byte[] utf8 = new byte[256];

    private unsafe Vector2 MeasureBlock(string text, float size, float spacing)
    {
        fixed (byte* p = Utf8(text)) return Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing);
    }

    private unsafe void DrawBlock(string text, Vector2 topLeft, float size, float spacing, Raylib_cs.Color c)
    {
        fixed (byte* p = Utf8(text)) Raylib.DrawTextEx(font, (sbyte*)p, topLeft, size, spacing, c);
    }

    private byte[] Utf8(string text)
    {
        int need = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > utf8.Length) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        return utf8;
    }

    /// <summary>Overlay elements submitted in the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    public void Draw(List<UiItem> items, int height)
    {
        DrawCalls = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var c = SceneDrawer.ToRaylib(it.Color);
            if (c.A == 0) continue;
            var r = it.Rect;
            if (it.Kind != UiItemKind.Text || !string.IsNullOrEmpty(it.Text)) DrawCalls++;
            switch (it.Kind)
            {
                case UiItemKind.Rect:
                    Raylib.DrawRectangleRec(Flip(r, height), c);
                    break;
                case UiItemKind.RoundedRect:
                {
                    var rec = Flip(r, height);
                    // Roundness is the corner radius in pixels; raylib wants it as a share of the shorter side.
                    float shorter = MathF.Max(1f, MathF.Min(rec.Width, rec.Height));
                    float share = Math.Clamp(2f * it.Roundness / shorter, 0f, 1f);
                    Raylib.DrawRectangleRounded(rec, share, 8, c);
                    break;
                }
                case UiItemKind.Circle:
                {
                    float radius = MathF.Min(r.Z, r.W) * 0.5f;
                    Raylib.DrawCircleV(new Vector2(r.X + r.Z * 0.5f, height - (r.Y + r.W * 0.5f)), radius, c);
                    break;
                }
                case UiItemKind.RectOutline:
                    Raylib.DrawRectangleLinesEx(Flip(r, height), MathF.Max(1f, it.Thickness), c);
                    break;
                case UiItemKind.Text:
                {
                    if (string.IsNullOrEmpty(it.Text)) break;
                    float size = it.FontSize > 0 ? it.FontSize : r.W > 0 ? r.W : 20f;
                    float spacing = Spacing(size);
                    // The item gives the bottom-left of the text block; raylib wants its top-left.
                    var extent = MeasureBlock(it.Text, size, spacing);
                    DrawBlock(it.Text, new Vector2(r.X, height - r.Y - extent.Y), size, spacing, c);
                    break;
                }
            }
        }
    }

    private static Rectangle Flip(Vector4 r, int height) => new(r.X, height - r.Y - r.W, r.Z, r.W);

    private float Spacing(float size) => ownsFont ? 0f : size / 10f;

    public void Dispose()
    {
        if (ownsFont) Raylib.UnloadFont(font);
    }
}
