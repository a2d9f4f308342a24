using System.Numerics;
using Engine;

namespace Carnival.Content;

/// <summary>The app shell's look (splash, loading, menu, connection gate) and the gate's own UI.</summary>
public static class AppShellUi
{
    public static readonly Color Panel = new(0.09f, 0.04f, 0.15f, 0.92f);
    public static readonly Color PanelEdge = new(1f, 0.78f, 0.38f, 0.85f);
    public static readonly Color ButtonColor = new(0.55f, 0.16f, 0.42f);
    public static readonly Color ButtonQuiet = new(0.24f, 0.16f, 0.38f);
    public static readonly Color Gold = new(1f, 0.84f, 0.45f);
    public static readonly Color Soft = new(0.9f, 0.86f, 0.97f);
    public static readonly Color Dim = new(0.02f, 0.01f, 0.05f, 0.72f);

    /// <summary>A popup panel with a gold edge, centred.</summary>
    public static Image PopupPanel(Component parent, string name, Vector2 size, Vector2? position = null)
    {
        var p = Ui.Panel(parent, name, Ui.Center, position ?? Vector2.Zero, size, Panel);
        p.OutlineColor = PanelEdge;
        p.OutlineWidth = 4f;
        p.CornerRadius = 28f;
        return p;
    }

    public static Button MenuButton(Component parent, string name, string caption, Vector2 position, Action? onClick, bool quiet = false, float width = 440f) =>
        Ui.Button(parent, name, caption, Ui.Center, position, new Vector2(width, 104), onClick, quiet ? ButtonQuiet : ButtonColor, 46f);

    /// <summary>
    /// The connectivity gate with its overlay and retry popup as children (two canvases that
    /// draw over every scene), ready to be kept across loads. The overlay and the popup start hidden.
    /// </summary>
    public static CheckConnection ConnectionGate()
    {
        var root = new SceneObject("CheckConnection");
        var gate = root.AddComponent<CheckConnection>();

        var connecting = Ui.Canvas("Connecting UI", sortOrder: 900);
        connecting.Transform.SetParent(root.Transform);
        var dim = Ui.Fill(connecting, "Dim").AddComponent<Image>();
        dim.Color = Dim;
        var box = PopupPanel(connecting, "Box", new Vector2(760, 260));
        Ui.Label(box, "Title", "Connecting…", Ui.Top, new Vector2(0, -62), new Vector2(700, 90), 60f, color: Gold);
        Ui.Label(box, "Hint", "Checking the way to the carnival", Ui.Bottom, new Vector2(0, 84), new Vector2(700, 60), 34f, color: Soft);
        var dots = Ui.Label(box, "Dots", "", Ui.Bottom, new Vector2(0, 26), new Vector2(200, 40), 40f, color: Gold);
        dots.Object.AddComponent<WaitingDots>().label = dots;
        connecting.Object.SetActive(false);

        var popup = Ui.Canvas("Retry Popup", sortOrder: 901);
        popup.Transform.SetParent(root.Transform);
        var dim2 = Ui.Fill(popup, "Dim").AddComponent<Image>();
        dim2.Color = Dim;
        var panel = PopupPanel(popup, "Panel", new Vector2(1000, 560));
        Ui.Label(panel, "Title", "No connection", Ui.Top, new Vector2(0, -50), new Vector2(900, 90), 64f, color: Gold);
        var text = Ui.Label(panel, "Text", "Carnival checks that it is online before the menu opens.\nCheck your network and retry, or play offline for now.",
            Ui.Center, new Vector2(0, 40), new Vector2(900, 170), 36f, color: Soft);
        text.Wrap = true;
        var retry = MenuButton(panel, "Retry", "Retry", new Vector2(-215, -180), null, width: 390f);
        // offline from now on (remembered in the settings): the next pass reports a connection without a request
        MenuButton(panel, "Play Offline", "Play offline", new Vector2(215, -180), () => PlayOffline(gate), quiet: true, width: 390f);
        var scope = popup.Object.AddComponent<FocusScope>();
        scope.DefaultSelection = retry;
        popup.Object.SetActive(false);

        gate.connectingUI = connecting.Object;
        gate.retryPopup = popup.Object;
        gate.retryButton = retry;
        return gate;
    }

    /// <summary>
    /// "Play offline" on the retry popup: offline mode, remembered in the settings until the player
    /// turns it off there, then the same retry path.
    /// </summary>
    public static void PlayOffline(CheckConnection gate)
    {
        ConnectionSettings.RememberPlayOffline(true);
        gate.offlineMode = true;
        gate.RetryNow();
    }
}

/// <summary>Three dots that fill one after the other while something is awaited (real time, so also when paused).</summary>
public sealed class WaitingDots : Component
{
    private static readonly string[] Frames = { "", ".", ". .", ". . ." };
    public TextLabel? label;
    public float step = 0.35f;
    [NonSerialized] private float t;

    public override void OnEnable() => t = 0f;

    public override void OnFrame()
    {
        if (label == null) return;
        t += Time.RealFrameTime;
        label.Text = Frames[(int)(t / step) % Frames.Length];
    }
}
