namespace Engine;

/// <summary>
/// Width of a text as the backend will draw it, for layout (centring labels, sizing buttons).
/// Headless runs keep the approximation; the desktop backend replaces it with its font's metrics.
/// </summary>
public static class TextMetrics
{
    /// <summary>Width in pixels of a single-line text at a font size in pixels.</summary>
    public static Func<string, float, float> Measure { get; set; } = Approximate;

    /// <summary>An average glyph of a sans-serif font is a little over half as wide as it is tall.</summary>
    public static float Approximate(string text, float size) => 0.55f * size * text.Length;

    public static void Reset() => Measure = Approximate;
}
