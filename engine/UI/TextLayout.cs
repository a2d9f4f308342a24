namespace Engine;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Measuring and line-breaking of UI text.</summary>
public static class TextLayout
{
    /// <summary>Width in pixels of <paramref name="text"/> drawn at <paramref name="size"/> pixels (the backend's font metrics where there is one).</summary>
    public static float Measure(string text, float size) => text.Length == 0 ? 0f : TextMetrics.Measure(text, size);

    /// <summary>
    /// Breaks <paramref name="text"/> into lines no wider than <paramref name="width"/> (at word
    /// boundaries; a single word wider than the line stays whole), honouring explicit newlines.
    /// A paragraph does not end on a line of one word when the line above can spare one.
    /// </summary>
    public static void Wrap(string text, float size, float width, bool wrap, List<string> lines)
    {
        lines.Clear();
        int start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            string para = nl < 0 ? text.Substring(start) : text.Substring(start, nl - start);
            if (!wrap || Measure(para, size) <= width) lines.Add(para);
            else BreakParagraph(para, size, width, lines);
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    private static void BreakParagraph(string para, float size, float width, List<string> lines)
    {
        int first = lines.Count;
        var words = para.Split(' ');
        string current = "";
        foreach (var w in words)
        {
            string candidate = current.Length == 0 ? w : current + " " + w;
            if (current.Length > 0 && Measure(candidate, size) > width)
            {
                lines.Add(current);
                current = w;
            }
            else current = candidate;
        }
        lines.Add(current);
        // A lone last word reads as an afterthought: the line above lends it its last word when it
        // keeps two of its own and the pair fits (a lone word moved up a line would be no better).
        int last = lines.Count - 1;
        if (last > first && !lines[last].Contains(' '))
        {
            string above = lines[last - 1];
            int cut = above.LastIndexOf(' ');
            if (cut > 0 && above.LastIndexOf(' ', cut - 1) > 0)
            {
                string joined = above.Substring(cut + 1) + " " + lines[last];
                if (Measure(joined, size) <= width)
                {
                    lines[last - 1] = above.Substring(0, cut);
                    lines[last] = joined;
                }
            }
        }
    }
}
