using System.Numerics;
using Engine;

namespace Carnival.Content;

/// <summary>
/// A carnival sign drawn from primitives: a board with a gold edge, its words, and a border of
/// bulbs that chase round it.
/// </summary>
public static class Marquee
{
    public static readonly Color BulbOn = new(1f, 0.9f, 0.55f);
    public static readonly Color BulbOff = new(0.45f, 0.3f, 0.2f);

    /// <summary>The sign under <paramref name="parent"/>, centred at <paramref name="position"/> from <paramref name="anchor"/>.</summary>
    public static RectTransform Sign(Component parent, string name, string words, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color board)
    {
        var edge = Ui.Panel(parent, name, anchor, position, size + new Vector2(24, 24), AppShellUi.Gold);
        edge.CornerRadius = 34f;
        var face = Ui.Panel(edge, "Board", Ui.Center, Vector2.Zero, size, board);
        face.CornerRadius = 26f;
        Ui.Label(face, "Words Shadow", words, Ui.Center, new Vector2(6, -8), size, fontSize, color: new Color(0.08f, 0.0f, 0.06f, 0.85f));
        Ui.Label(face, "Words", words, Ui.Center, Vector2.Zero, size, fontSize, color: AppShellUi.Gold);

        // bulbs along the edge, evenly spaced, in order round the board
        const float spacing = 58f;
        var bulbs = new List<Image>();
        float hw = size.X / 2 - 22f, hh = size.Y / 2 - 22f;
        int nx = Math.Max(2, (int)(2 * hw / spacing) + 1), ny = Math.Max(2, (int)(2 * hh / spacing) + 1);
        for (int i = 0; i < nx; i++) bulbs.Add(Bulb(face, new Vector2(-hw + 2 * hw * i / (nx - 1), hh)));
        for (int i = 1; i < ny - 1; i++) bulbs.Add(Bulb(face, new Vector2(hw, hh - 2 * hh * i / (ny - 1))));
        for (int i = nx - 1; i >= 0; i--) bulbs.Add(Bulb(face, new Vector2(-hw + 2 * hw * i / (nx - 1), -hh)));
        for (int i = ny - 2; i >= 1; i--) bulbs.Add(Bulb(face, new Vector2(-hw, hh - 2 * hh * i / (ny - 1))));
        edge.Object.AddComponent<BulbChase>().bulbs = bulbs.ToArray();
        return edge.GetComponent<RectTransform>()!;
    }

    private static Image Bulb(Component face, Vector2 at)
    {
        var b = Ui.Panel(face, "Bulb", Ui.Center, at, new Vector2(24, 24), BulbOn);
        b.Shape = ImageShape.Circle;
        return b;
    }
}

/// <summary>Lights every third bulb of a ring in turn, so the light runs round it; real time, so it runs on while the game is paused.</summary>
public sealed class BulbChase : Component
{
    public Image[] bulbs = Array.Empty<Image>();
    public float step = 0.14f;
    public Color on = Marquee.BulbOn, off = Marquee.BulbOff;
    [NonSerialized] private float t;
    [NonSerialized] private int shown = -1;

    public override void OnFrame()
    {
        t += Time.RealFrameTime;
        int phase = (int)(t / step) % 3;
        if (phase == shown) return;
        shown = phase;
        for (int i = 0; i < bulbs.Length; i++) bulbs[i].Color = (i + 3 - phase) % 3 == 0 ? off : on;
    }
}
