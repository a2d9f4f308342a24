using System.Numerics;

namespace Engine;

/// <summary>
/// The rectangle of a UI element, laid out inside its parent's rectangle (or the canvas).
/// Units are canvas units: the canvas is laid out at the 1920×1080 reference and scaled to the
/// screen (see <see cref="Canvas"/>). Everything is measured from the bottom left, y up.
///
/// The anchors (fractions of the parent's rectangle) give two corner points; the element's size is
/// the distance between them plus <see cref="SizeDelta"/>; its pivot (a fraction of its own size)
/// sits at the anchors' pivot point plus <see cref="AnchoredPosition"/>. Equal anchors give a
/// fixed-size element at a point of the parent; anchors (0,0)–(1,1) with a zero size delta fill the
/// parent. The transform's local x/y scale scales the element and its children about the pivot
/// (a negative scale mirrors it).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>Both anchors at one point of the parent (a fixed-size element).</summary>
    public void SetAnchor(Vector2 anchor) { AnchorMin = AnchorMax = anchor; }

    public void SetAnchors(Vector2 min, Vector2 max) { AnchorMin = min; AnchorMax = max; }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> canvas units on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero; SizeDelta = new Vector2(-2f * inset, -2f * inset);
    }

    /// <summary>Anchored at <paramref name="anchor"/> with the same pivot, placed at <paramref name="position"/> with <paramref name="size"/>.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = position; SizeDelta = size;
    }

    // ---- layout ----

    // Layout is computed on every read, from the parents down: a UI tree is small and shallow, and a
    // rectangle can then never be stale after a parent moved, scaled or changed within the frame.
    [NonSerialized] private Vector2 cMin, cSize, cOffset, cScale = Vector2.One, cPivotPos;

    /// <summary>The rectangle in its own layout space (canvas units of the parent's content): min corner and size.</summary>
    public (Vector2 Min, Vector2 Size) LocalRect { get { Layout(); return (cMin, cSize); } }

    /// <summary>Size in canvas units.</summary>
    public Vector2 Size
    {
        get { Layout(); return cSize; }
        set
        {
            var p = ParentRect();
            var span = (AnchorMax - AnchorMin) * p.size;
            SizeDelta = value - span;

        }
    }

    /// <summary>Screen pixels (bottom left, y up): x, y of the bottom-left corner, width, height (never negative).</summary>
    public Vector4 ScreenRect
    {
        get
        {
            Layout();
            var a = cOffset + cScale * cMin;
            var b = cOffset + cScale * (cMin + cSize);
            return new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }

    /// <summary>Pixels per canvas unit of this element on screen (canvas scale times the scales above it and its own).</summary>
    public Vector2 ScreenScale { get { Layout(); return cScale; } }

    /// <summary>The pivot's position in screen pixels; setting it moves the element there (joystick knobs, tooltips).</summary>
    public Vector2 ScreenPosition
    {
        get { Layout(); return cOffset + cScale * cPivotPos; }
        set
        {
            var p = ParentRect();
            var local = (value - p.offset) / SafeScale(p.scale);
            var aMin = p.min + AnchorMin * p.size;
            var aMax = p.min + AnchorMax * p.size;
            AnchoredPosition = local - (aMin + (aMax - aMin) * Pivot);

        }
    }

    public bool ContainsScreenPoint(Vector2 point)
    {
        var r = ScreenRect;
        return point.X >= r.X && point.X <= r.X + r.Z && point.Y >= r.Y && point.Y <= r.Y + r.W;
    }

    private static Vector2 SafeScale(Vector2 s) => new(MathF.Abs(s.X) < 1e-6f ? 1e-6f : s.X, MathF.Abs(s.Y) < 1e-6f ? 1e-6f : s.Y);

    /// <summary>The rectangle children lay out in, and the mapping of that space to the screen.</summary>
    private (Vector2 min, Vector2 size, Vector2 offset, Vector2 scale) ParentRect()
    {
        var parent = Transform.Parent?.Object.GetComponent<RectTransform>();
        if (parent != null && GetComponent<Canvas>() == null)
        {
            parent.Layout();
            return (parent.cMin, parent.cSize, parent.ChildOffset, parent.ChildScale);
        }
        float k = Canvas.ScaleFor(InputState.ScreenWidth, InputState.ScreenHeight);
        return (Vector2.Zero, new Vector2(InputState.ScreenWidth / k, InputState.ScreenHeight / k), Vector2.Zero, new Vector2(k, k));
    }

    private Vector2 ChildOffset => cOffset;
    private Vector2 ChildScale => cScale;

    private void Layout()
    {
        var ls = Transform.LocalScale;
        var p = ParentRect();
        if (GetComponent<Canvas>() != null)
        {
            // A canvas is the screen.
            cMin = p.min; cSize = p.size; cPivotPos = p.min + p.size * Pivot;
            cOffset = p.offset; cScale = p.scale;
        }
        else
        {
            var aMin = p.min + AnchorMin * p.size;
            var aMax = p.min + AnchorMax * p.size;
            cSize = aMax - aMin + SizeDelta;
            cPivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
            cMin = cPivotPos - cSize * Pivot;
            var s = new Vector2(ls.X, ls.Y);
            cScale = p.scale * s;
            cOffset = p.offset + p.scale * cPivotPos * (Vector2.One - s);
        }
    }
}
