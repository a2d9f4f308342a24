using Raylib_cs;

namespace Desktop;

/// <summary>
/// The overlay's font, rasterised off the main thread: reading the file, rendering every glyph
/// packing the atlas and making its mipmaps need no OpenGL, so they start with the process (<see cref="Prepare"/>)
/// and run while the window opens; only the atlas's upload (<see cref="Take"/>) waits for the
/// window's context. The result is the font the window library's own loader makes from the same
/// file, size and glyphs.
/// </summary>
internal static unsafe class FontAtlas
{
    public const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    // Glyphs are rendered large once and scaled down with mipmaps, so small and large text stay smooth.
    public const int BaseSize = 64;
    // The loader's own padding round each glyph of the atlas.
    private const int Padding = 4;

    private sealed class Rendered
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public Image Atlas;
    }

    private static Task<Rendered?>? pending;
    private static readonly object gate = new();

    /// <summary>Starts rendering the glyphs in the background, once; returns at once.</summary>
    public static void Prepare()
    {
        lock (gate) pending ??= Task.Run(Render);
    }

    /// <summary>
    /// The font with its atlas and the atlas's mipmaps uploaded, waiting for the background where it has not
    /// finished; null where the font file is missing or could not be read (the caller says why).
    /// Needs the window's context. Each <see cref="Prepare"/> is taken once.
    /// </summary>
    public static Font? Take()
    {
        Task<Rendered?> task;
        lock (gate)
        {
            task = pending ?? Task.Run(Render);
            pending = null;
        }
        var r = task.GetAwaiter().GetResult();
        if (r == null) return null;
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = r.Count,
            GlyphPadding = Padding,
            Glyphs = r.Glyphs,
            Recs = r.Recs,
            Texture = Raylib.LoadTextureFromImage(r.Atlas),
        };
        Raylib.UnloadImage(r.Atlas);
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return null;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static Rendered? Render()
    {
        if (!File.Exists(FontPath)) return null;
        byte[] file;
        try { file = File.ReadAllBytes(FontPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var codepoints = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, Padding, 0);
        // As the loader does: each glyph's own image becomes its piece of the atlas.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        // The mipmaps too: a software renderer takes longer to make them than the window takes to open.
        Raylib.ImageMipmaps(&atlas);
        return new Rendered { Glyphs = glyphs, Recs = recs, Count = codepoints.Length, Atlas = atlas };
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2665, 0x266A });
        return list.ToArray();
    }
}
