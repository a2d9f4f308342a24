using System.Numerics;

namespace Engine;

/// <summary>Something a UI element draws. Graphics draw in hierarchy order (parents under children).</summary>
public abstract class UiGraphic : Component
{
    /// <summary>Whether the pointer can hit this graphic (and so the element and its ancestors' handlers).</summary>
    public bool RaycastTarget = true;

    [NonSerialized] internal Selectable? tintedBy;

    public RectTransform Rect => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    public override void OnCreate()
    {
        if (GetComponent<RectTransform>() == null) AddComponent<RectTransform>();
    }

    /// <summary>The colour tint of the selectable this graphic shows (white when none).</summary>
    protected Color Tint => tintedBy != null && tintedBy.IsLive() ? tintedBy.CurrentTint : Color.White;

    /// <summary>Adds this graphic's items, at the given group alpha.</summary>
    internal abstract void Draw(RenderList list, Vector4 screenRect, Vector2 scale, float alpha);

    protected static Color Faded(Color c, float alpha) => c.WithAlpha(c.A * alpha);
}

public enum ImageShape { Rect, RoundedRect, Circle }

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>
/// A filled shape: a rectangle, a rounded panel or a circle, in a colour with alpha, optionally
/// with an outline, and optionally filled only in part (a bar or a radial ring).
/// </summary>
public sealed class Image : UiGraphic
{
    public Color Color = Color.White;
    public ImageShape Shape = ImageShape.Rect;
    /// <summary>Corner radius of a rounded panel in canvas units (at most half the shorter side is drawn).</summary>
    public float CornerRadius = 16f;
    public FillMethod Fill = FillMethod.None;
    /// <summary>Part shown, 0..1: horizontal fills from the left (right with <see cref="FillFromEnd"/>), vertical from the bottom, radial clockwise from the top.</summary>
    public float FillAmount = 1f;
    public bool FillFromEnd;
    public Color OutlineColor = Color.Clear;
    /// <summary>Outline width in canvas units; 0 for none.</summary>
    public float OutlineWidth;

    private const int RadialDots = 40;

    internal override void Draw(RenderList list, Vector4 r, Vector2 scale, float alpha)
    {
        var c = Faded(Color * Tint, alpha);
        float fill = MathX.Clamp01(FillAmount);
        float radius = CornerRadius * MathF.Abs(scale.Y);
        var kind = Shape switch { ImageShape.RoundedRect => UiItemKind.RoundedRect, ImageShape.Circle => UiItemKind.Circle, _ => UiItemKind.Rect };
        if (c.A > 0.001f)
        {
            switch (Fill)
            {
                case FillMethod.Horizontal:
                    if (fill > 0f)
                    {
                        float w = r.Z * fill;
                        list.Ui.Add(new UiItem(kind, new Vector4(FillFromEnd ? r.X + r.Z - w : r.X, r.Y, w, r.W), c, Roundness: radius));
                    }
                    break;
                case FillMethod.Vertical:
                    if (fill > 0f)
                    {
                        float h = r.W * fill;
                        list.Ui.Add(new UiItem(kind, new Vector4(r.X, FillFromEnd ? r.Y + r.W - h : r.Y, r.Z, h), c, Roundness: radius));
                    }
                    break;
                case FillMethod.Radial:
                    DrawRadial(list, r, c, fill);
                    break;
                default:
                    list.Ui.Add(new UiItem(kind, r, c, Roundness: radius));
                    break;
            }
        }
        if (OutlineWidth > 0f && OutlineColor.A > 0.001f)
            list.Ui.Add(new UiItem(UiItemKind.RectOutline, r, Faded(OutlineColor, alpha), Roundness: Shape == ImageShape.RoundedRect ? radius : 0f,
                Thickness: MathF.Max(1f, OutlineWidth * MathF.Abs(scale.Y))));
    }

    // A ring of dots clockwise from the top: the part of a circle the fill amount covers.
    private static void DrawRadial(RenderList list, Vector4 r, Color c, float fill)
    {
        int n = (int)MathF.Round(RadialDots * fill);
        float cx = r.X + r.Z * 0.5f, cy = r.Y + r.W * 0.5f;
        float side = MathF.Min(r.Z, r.W);
        float dot = side * 0.16f, radius = side * 0.5f - dot * 0.5f;
        for (int i = 0; i < n; i++)
        {
            float a = (i + 0.5f) / RadialDots * MathF.PI * 2f;
            float x = cx + MathF.Sin(a) * radius, y = cy + MathF.Cos(a) * radius;
            list.Ui.Add(new UiItem(UiItemKind.Circle, new Vector4(x - dot * 0.5f, y - dot * 0.5f, dot, dot), c));
        }
    }
}

/// <summary>
/// Text in a UI rectangle: size in canvas units (so it scales with the screen like everything
/// else), colour, alignment, word wrapping. Two kinds exist because the game distinguishes them:
/// <see cref="PlainText"/> and <see cref="TextLabel"/>; they draw alike.
/// </summary>
public abstract class TextGraphic : UiGraphic
{
    public const float DefaultSize = 36f;

    public string Text = "";
    public float FontSize = DefaultSize;
    public Color Color = Color.White;
    public TextAlign Alignment = TextAlign.MiddleCenter;
    public bool Wrap = true;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing = 1.2f;
    /// <summary>Drawn at half strength while the selectable it labels (on its object or its parent) is not interactable.</summary>
    public bool DimWhenDisabled = true;

    protected TextGraphic() => RaycastTarget = false;

    // Laid out when made, as it would be at its first drawing: a label made at the load (also one
    // kept off until its moment) breaks its lines then, not when it first shows.
    public override void OnCreate()
    {
        base.OnCreate();
        if (!string.IsNullOrEmpty(Text)) _ = Lines;
    }

    /// <summary>
    /// Breaks the lines of the scene's labels kept off at the load (their OnCreate waits for their
    /// first showing) as they would be then: a popup first shown in play breaks none, unless its text
    /// or size changed meanwhile.
    /// </summary>
    internal static void LayOutKeptOff(Scene scene)
    {
        var roots = scene.roots;
        for (int i = 0; i < roots.Count; i++) LayOutKeptOff(roots[i]);
    }

    private static void LayOutKeptOff(SceneObject o)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not TextGraphic t || t.created || t.destroyed) continue;
            // a text given in play gets room for its lines now
            if (string.IsNullOrEmpty(t.Text)) t.lines.EnsureCapacity(4);
            // only an element already laid out (the UI builders give each its rectangle first)
            else if (o.GetComponent<RectTransform>() is { } rt) t.Relayout(t.FontSize * MathF.Abs(rt.ScreenScale.Y), rt.ScreenRect.Z);
        }
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++) LayOutKeptOff(children[i].Object);
    }

    [NonSerialized] private readonly List<string> lines = new();
    [NonSerialized] private string? cachedText;
    [NonSerialized] private float cachedSize, cachedWidth;
    [NonSerialized] private bool cachedWrap;

    /// <summary>Lines as they are drawn at the element's current size on screen.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            var r = Rect.ScreenRect;
            Relayout(FontSize * MathF.Abs(Rect.ScreenScale.Y), r.Z);
            return lines;
        }
    }

    private void Relayout(float sizePx, float widthPx)
    {
        string text = Text ?? "";
        if (ReferenceEquals(text, cachedText) && cachedWrap == Wrap && SameBreaks(sizePx, widthPx)) return;
        TextLayout.Wrap(text, sizePx, widthPx, Wrap, lines);
        cachedText = text; cachedSize = sizePx; cachedWidth = widthPx; cachedWrap = Wrap;
    }

    // Text widths grow in proportion to the size, so the lines break where they did while the width
    // keeps its ratio to the size (a label scaled as a whole, a bubble following a point of the
    // world) and, unwrapped, wherever the text has its newlines.
    private bool SameBreaks(float sizePx, float widthPx)
    {
        if (sizePx == cachedSize && widthPx == cachedWidth) return true;
        if (!Wrap) return true;
        if (cachedSize <= 0f || sizePx <= 0f) return false;
        float ratio = widthPx / sizePx, was = cachedWidth / cachedSize;
        return MathF.Abs(ratio - was) <= 1e-5f * MathF.Abs(was);
    }

    private bool LabelsDisabledSelectable()
    {
        var s = Object.GetComponent<Selectable>() ?? Transform.Parent?.Object.GetComponent<Selectable>();
        return s != null && !s.IsInteractable();
    }

    internal override void Draw(RenderList list, Vector4 r, Vector2 scale, float alpha)
    {
        if (string.IsNullOrEmpty(Text)) return;
        if (DimWhenDisabled && LabelsDisabledSelectable()) alpha *= 0.5f;
        var c = Faded(Color * Tint, alpha);
        if (c.A <= 0.001f) return;
        float size = FontSize * MathF.Abs(scale.Y);
        if (size < 1f) return;
        Relayout(size, r.Z);
        float lineH = size * LineSpacing;
        float blockH = lineH * lines.Count;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float top = row switch { 0 => r.Y + r.W, 1 => r.Y + (r.W + blockH) * 0.5f, _ => r.Y + blockH };
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float w = TextLayout.Measure(line, size);
            float x = col switch { 0 => r.X, 1 => r.X + (r.Z - w) * 0.5f, _ => r.X + r.Z - w };
            float y = top - (i + 1) * lineH + (lineH - size) * 0.5f;
            list.Ui.Add(new UiItem(UiItemKind.Text, new Vector4(x, y, w, size), c, line, size));
        }
    }
}

/// <summary>The plain UI text kind.</summary>
public sealed class PlainText : TextGraphic { }

/// <summary>The text label kind.</summary>
public sealed class TextLabel : TextGraphic { }
