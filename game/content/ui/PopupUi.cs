using System.Numerics;
using Engine;

namespace Carnival.Content;

/// <summary>
/// The carnival's popups, tooltips and typed text boxes: dark violet panels, warm gold titles,
/// cream text, large enough to read across the room. Levels build their story popups from these and
/// wire the continue buttons.
/// </summary>
public static class PopupUi
{
    public static readonly Color Backdrop = new(0.03f, 0.01f, 0.06f, 0.55f);
    public static readonly Color PanelColor = new(0.13f, 0.05f, 0.21f, 0.95f);
    public static readonly Color Edge = new(0.95f, 0.72f, 0.32f, 0.9f);
    public static readonly Color Gold = new(1f, 0.82f, 0.42f);
    public static readonly Color Cream = new(0.99f, 0.92f, 0.78f);
    public static readonly Color ButtonColor = new(0.62f, 0.2f, 0.42f);

    public const float TitleSize = 64f, BodySize = 42f, ButtonSize = 46f, TipSize = 36f, TypeSize = 38f;

    /// <summary>Popups draw over the controller overlay and the top bar.</summary>
    public const int CanvasOrder = 20;

    /// <summary>A popup: the object to show, its texts, and its continue button (inactive until the popup's time passed).</summary>
    public sealed class Popup
    {
        public SceneObject Root = null!;
        public TextLabel Title = null!;
        public TextLabel Body = null!;
        public Button Continue = null!;
        public SceneObject ContinueButton => Continue.Object;
    }

    public static Canvas Canvas(string name = "Popup Canvas") => Ui.Canvas(name, CanvasOrder);

    /// <summary>
    /// A popup over a dimmed screen: title, body text and a continue button, all inactive until a
    /// level shows it. The panel is a keyboard and gamepad menu: once the continue button appears it
    /// has the focus, and Enter, Space or the pad's south button presses it.
    /// </summary>
    public static Popup Panel(Component parent, string name, string title, string body, Action? onContinue = null, Vector2? size = null)
    {
        var sz = size ?? new Vector2(1120f, 640f);
        var root = Ui.Fill(parent, name);
        var dim = root.AddComponent<Image>();
        dim.Color = Backdrop; // also keeps the pointer off what lies behind
        root.AddComponent<FocusScope>();

        var panel = Ui.Panel(root, "Panel", Ui.Center, Vector2.Zero, sz, PanelColor);
        panel.CornerRadius = 36f;
        panel.OutlineColor = Edge;
        panel.OutlineWidth = 5f;

        var p = new Popup { Root = root.Object };
        p.Title = Ui.Label(panel, "Title", title, Ui.Top, new Vector2(0, -36), new Vector2(sz.X - 96, 90), TitleSize, TextAlign.MiddleCenter, Gold);
        p.Body = Ui.Label(panel, "Body", body, Ui.Center, new Vector2(0, 20), new Vector2(sz.X - 120, sz.Y - 330), BodySize, TextAlign.MiddleCenter, Cream);
        p.Continue = Ui.Button(panel, "Continue", "Continue", Ui.Bottom, new Vector2(0, 44), new Vector2(440, 112), onContinue, ButtonColor, ButtonSize);
        p.Continue.GetComponentInChildren<TextLabel>()!.Color = Cream;
        root.GetComponent<FocusScope>()!.DefaultSelection = p.Continue;
        p.Continue.Object.SetActive(false);
        root.Object.SetActive(false);
        return p;
    }

    /// <summary>What a popup's continue button does in a level: the popup goes, the controls and the top bar come back.</summary>
    public static Action CloseAndGiveBack(SceneObject popup, SceneObject? menuUI, SceneObject? topBar) => () =>
    {
        if (popup.IsLive()) popup.SetActive(false);
        if (menuUI.IsLive()) menuUI!.SetActive(true);
        if (topBar.IsLive()) topBar!.SetActive(true);
    };

    /// <summary>
    /// A speech bubble whose tip is the element's own position (its pivot): the bubble sits above
    /// it, so a follower that moves the element to a world object's screen point puts the bubble over it.
    /// It never takes the pointer.
    /// </summary>
    public static RectTransform Bubble(Component parent, string name, string text, float width = 560f, int lines = 1)
    {
        var root = Ui.Element(parent, name, Ui.Center, Vector2.Zero, new Vector2(8f, 8f));
        float height = 40f + lines * TipSize * 1.2f;
        var panel = Ui.Element(root, "Bubble", Ui.Center, new Vector2(0, 58f), new Vector2(width, height));
        panel.Pivot = new Vector2(0.5f, 0f);
        var img = panel.AddComponent<Image>();
        img.Color = PanelColor;
        img.Shape = ImageShape.RoundedRect;
        img.CornerRadius = 26f;
        img.OutlineColor = Edge;
        img.OutlineWidth = 4f;
        img.RaycastTarget = false;
        var label = Ui.Label(panel, "Text", text, Ui.Center, Vector2.Zero, new Vector2(width - 40f, height - 16f), TipSize, TextAlign.MiddleCenter, Gold);
        label.RaycastTarget = false;
        // The tail: three dots shrinking towards the tip.
        for (int i = 0; i < 3; i++)
        {
            float d = 22f - i * 6f;
            var dot = Ui.Panel(root, "Tail " + i, Ui.Center, new Vector2(0, 44f - i * 17f), new Vector2(d, d), Edge);
            dot.Shape = ImageShape.Circle;
            dot.RaycastTarget = false;
        }
        return root;
    }

    /// <summary>A bubble that always stays over <paramref name="target"/>.</summary>
    public static ToolTip ToolTipBubble(Component parent, string name, string text, Transform target, float width = 560f, int lines = 1)
    {
        var tip = Bubble(parent, name, text, width, lines).AddComponent<ToolTip>();
        tip.targetTranform = target;
        return tip;
    }

    /// <summary>A bubble over <paramref name="target"/> shown only while the target is near the middle of the view.</summary>
    public static DynamicUI CentredBubble(Component parent, string name, string text, Transform target, float width = 560f, int lines = 1)
    {
        var ui = Bubble(parent, name, text, width, lines).AddComponent<DynamicUI>();
        ui.targetTranform = target;
        return ui;
    }

    /// <summary>A panel whose text types itself out when it first shows, a cursor running ahead of it.</summary>
    public static TypewriterUI TypewriterBox(Component parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float timeBtwChars = 0.05f, string cursor = "_", float delayBeforeStart = 0.3f)
    {
        var panel = Ui.Panel(parent, name, anchor, position, size, PanelColor);
        panel.OutlineColor = Edge;
        panel.OutlineWidth = 4f;
        panel.RaycastTarget = false;
        var label = Ui.Label(panel, "Text", text, Ui.Center, Vector2.Zero, size - new Vector2(64f, 48f), TypeSize, TextAlign.UpperLeft, Cream);
        var tw = label.AddComponent<TypewriterUI>();
        tw.timeBtwChars = timeBtwChars;
        tw.leadingChar = cursor;
        tw.leadingCharBeforeDelay = true;
        tw.delayBeforeStart = delayBeforeStart;
        return tw;
    }
}
