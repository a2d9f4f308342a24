/*
 * Builds UI elements in code, each one a new scene object with a RectTransform. Canvas makes a
 * root, while Element and Fill make a child of the given component's object, placed at an anchor
 * or stretched over the parent. Panel, Label, Button and Bar start from these and add graphics and
 * behaviour, returning the component a caller is likely to change later.
 */
using System.Numerics;

namespace Engine;

/// <summary>Shorthands for building UI trees in scene builders: an element is a scene object with a rectangle.</summary>
public static class Ui
{
    /// <summary>
    /// Fractions of a rectangle with y up, used as anchor and pivot alike. TopRight with position
    /// (−20, −20) therefore puts the element's own top right corner 20 units inside the parent's.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f), Top = new(0.5f, 1f), TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f), Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f), Bottom = new(0.5f, 0f), BottomRight = new(1f, 0f);

    public static Canvas Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        var rt = o.AddComponent<RectTransform>();
        // Once the object has a Canvas, RectTransform takes the whole screen as its rectangle and
        // ignores these anchors and sizes.
        rt.Stretch();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty element at <paramref name="anchor"/> (pivot there too) of its parent.</summary>
    public static RectTransform Element(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent.Transform);
        var rt = o.AddComponent<RectTransform>();
        rt.Place(anchor, position, size);
        return rt;
    }

    /// <summary>An element filling its parent, inset on every side.</summary>
    public static RectTransform Fill(Component parent, string name, float inset = 0f)
    {
        var o = new SceneObject(name, parent.Transform);
        var rt = o.AddComponent<RectTransform>();
        // The inset comes off both sides: 8 inside a 200 by 80 parent leaves 184 by 64.
        rt.Stretch(inset);
        return rt;
    }

    public static Image Panel(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, bool rounded = true)
    {
        var img = Element(parent, name, anchor, position, size).AddComponent<Image>();
        img.Color = color;
        img.Shape = rounded ? ImageShape.RoundedRect : ImageShape.Rect;
        img.CornerRadius = 24f;
        return img;
    }

    public static TextLabel Label(Component parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = TextGraphic.DefaultSize, TextAlign align = TextAlign.MiddleCenter, Color? color = null)
    {
        var t = Element(parent, name, anchor, position, size).AddComponent<TextLabel>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color ?? Color.White;
        return t;
    }

    /// <summary>A rounded button with a centred caption; <paramref name="onClick"/> runs on every click.</summary>
    public static Button Button(Component parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick = null, Color? color = null, float fontSize = 40f)
    {
        var rt = Element(parent, name, anchor, position, size);
        // The image goes on before the button because Selectable.OnEnable looks for an Image on
        // the same object to tint; if it ran with none there, the button would not show its state.
        var img = rt.AddComponent<Image>();
        img.Color = color ?? new Color(0.45f, 0.16f, 0.42f);
        img.Shape = ImageShape.RoundedRect;
        img.CornerRadius = 26f;
        var b = rt.AddComponent<Button>();
        if (onClick != null) b.OnClick.AddListener(onClick);
        // The caption is a child object, so a pointer event landing on it passes up to the button,
        // its nearest ancestor that handles it.
        var label = Fill(rt, "Text", 8f).AddComponent<TextLabel>();
        label.Text = caption;
        label.FontSize = fontSize;
        return b;
    }

    /// <summary>A bar: a dark track and a horizontal fill image (returned) inset in it.</summary>
    public static Image Bar(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fill, float amount = 1f)
    {
        var track = Panel(parent, name, anchor, position, size, new Color(0.08f, 0.05f, 0.12f, 0.9f));
        track.CornerRadius = 16f;
        var f = Fill(track, "Fill", 6f).AddComponent<Image>();
        f.Color = fill;
        f.Shape = ImageShape.RoundedRect;
        f.CornerRadius = 12f;
        f.Fill = FillMethod.Horizontal;
        f.FillAmount = amount;
        f.RaycastTarget = false;
        // Callers set FillAmount on this image to change the bar; to move or hide the whole bar,
        // use its parent, the track.
        return f;
    }
}
