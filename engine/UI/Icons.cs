/*
 * Draws one picture per call as plain UI items. Draw fits a square into the element's rectangle
 * and picks a case by Kind; the helpers then append rectangles, rounded rectangles and circles to
 * the render list. Shapes are given in unit coordinates and pass through P, which applies the
 * quarter turns and maps them to the screen. The fields list, box and quarterTurns carry this
 * state, so the drawing helpers work only while Draw is running.
 */
using System.Numerics;

namespace Engine;

public enum IconKind
{
    ArrowLeft, ArrowRight, ArrowUp, ArrowDown, Pause, Play, SoundOn, SoundOff, MusicOn, MusicOff,
    Heart, Coin, Sword, Bow, Gun, Shield, Key, Star, Lock, Close,
}

/// <summary>
/// A small icon drawn procedurally in its rectangle (kept square, centred) from rectangles,
/// circles and filled polygons: arrows, pause, play, sound and music on/off, heart, coin, sword,
/// bow, gun, shield, key, star, lock, close. Swapping <see cref="Kind"/> swaps the picture (the
/// sound toggle's on/off looks).
/// </summary>
public sealed class Icon : UiGraphic
{
    public IconKind Kind = IconKind.Star;
    public Color Color = Color.White;
    /// <summary>Colour of the details (coin face, shield emblem, keyhole).</summary>
    public Color DetailColor = new(0f, 0f, 0f, 0.35f);

    // Shapes in a unit box, y up.
    private static readonly Vector2[] ArrowHead = { new(0.45f, 0.12f), new(0.92f, 0.5f), new(0.45f, 0.88f) };
    private static readonly Vector2[] PlayTri = { new(0.22f, 0.1f), new(0.88f, 0.5f), new(0.22f, 0.9f) };
    private static readonly Vector2[] SpeakerCone = { new(0.3f, 0.36f), new(0.56f, 0.12f), new(0.56f, 0.88f), new(0.3f, 0.64f) };
    private static readonly Vector2[] NoteFlag = { new(0.52f, 0.88f), new(0.82f, 0.74f), new(0.82f, 0.62f), new(0.52f, 0.72f) };
    /// <summary>
    /// The top corners at x 0.09 and 0.91 are the outer edges of the two discs Draw adds (0.3 −
    /// 0.21 and 0.7 + 0.21), so moving a disc means moving these too.
    /// </summary>
    private static readonly Vector2[] HeartTip = { new(0.09f, 0.6f), new(0.91f, 0.6f), new(0.5f, 0.1f) };
    private static readonly Vector2[] Blade = { new(0.44f, 0.32f), new(0.56f, 0.32f), new(0.56f, 0.84f), new(0.5f, 0.96f), new(0.44f, 0.84f) };
    private static readonly Vector2[] GunGrip = { new(0.2f, 0.58f), new(0.4f, 0.58f), new(0.33f, 0.2f), new(0.14f, 0.2f) };
    private static readonly Vector2[] ShieldBody = { new(0.14f, 0.9f), new(0.86f, 0.9f), new(0.86f, 0.52f), new(0.5f, 0.06f), new(0.14f, 0.52f) };
    private static readonly Vector2[] ShieldEmblem = { new(0.38f, 0.7f), new(0.62f, 0.7f), new(0.62f, 0.5f), new(0.5f, 0.32f), new(0.38f, 0.5f) };
    private static readonly Vector2[] Slash1 = { new(0.1f, 0.18f), new(0.18f, 0.1f), new(0.9f, 0.82f), new(0.82f, 0.9f) };
    private static readonly Vector2[] Slash2 = { new(0.82f, 0.1f), new(0.9f, 0.18f), new(0.18f, 0.9f), new(0.1f, 0.82f) };
    private static readonly Vector2[] SmallSlash1 = { new(0.62f, 0.36f), new(0.67f, 0.31f), new(0.94f, 0.64f), new(0.89f, 0.69f) };
    private static readonly Vector2[] SmallSlash2 = { new(0.89f, 0.31f), new(0.94f, 0.36f), new(0.67f, 0.69f), new(0.62f, 0.64f) };
    /// <summary>
    /// Poly fills convex outlines only, so the star is cut into a pentagon and five triangles,
    /// built once in the static constructor.
    /// </summary>
    private static readonly Vector2[] StarCore = new Vector2[5];
    private static readonly Vector2[][] StarPoints = new Vector2[5][];
    /// <summary>
    /// Scratch triangle shared by all icons: SetTri must fill it right before the Poly that reads
    /// it, and icons must be drawn one at a time. Poly turns it into strips at once and keeps no
    /// reference.
    /// </summary>
    private static readonly Vector2[] Tri = new Vector2[3];

    static Icon()
    {
        for (int i = 0; i < 5; i++)
        {
            // Tip i sits at 90° + 72°·i, so the first points straight up. Its base corners lie 36°
            // to either side on the inner circle: tip 0 stands on 126° and 54°, which are
            // StarCore[0] and StarCore[4], so points and core share edges.
            float a = MathF.PI / 2f + i * 2f * MathF.PI / 5f;
            float b = a + MathF.PI / 5f, c = a - MathF.PI / 5f;
            StarCore[i] = new Vector2(0.5f + 0.2f * MathF.Cos(b), 0.47f + 0.2f * MathF.Sin(b));
            StarPoints[i] = new[]
            {
                new Vector2(0.5f + 0.49f * MathF.Cos(a), 0.47f + 0.49f * MathF.Sin(a)),
                new Vector2(0.5f + 0.2f * MathF.Cos(c), 0.47f + 0.2f * MathF.Sin(c)),
                new Vector2(0.5f + 0.2f * MathF.Cos(b), 0.47f + 0.2f * MathF.Sin(b)),
            };
        }
    }

    /// <summary>
    /// Set by Draw and cleared at its end; the shape helpers dereference it unchecked and would
    /// throw outside Draw.
    /// </summary>
    [NonSerialized] private RenderList? list;
    [NonSerialized] private Vector4 box;
    [NonSerialized] private int quarterTurns;

    internal override void Draw(RenderList target, Vector4 r, Vector2 scale, float alpha)
    {
        var c = Faded(Color * Tint, alpha);
        // Tests the body colour alone, so an icon whose own colour has faded out shows no details
        // either.
        if (c.A <= 0.001f) return;
        var d = Faded(DetailColor, alpha);
        float side = MathF.Min(r.Z, r.W);
        list = target;
        // Centres the square: a 100 by 60 rectangle at (0, 0) gives (20, 0, 60, 60). Width and
        // height are equal, which Disc relies on when it scales a radius by box.Z alone.
        box = new Vector4(r.X + (r.Z - side) * 0.5f, r.Y + (r.W - side) * 0.5f, side, side);
        quarterTurns = 0;
        switch (Kind)
        {
            case IconKind.ArrowRight: Arrow(c, 0); break;
            case IconKind.ArrowUp: Arrow(c, 1); break;
            case IconKind.ArrowLeft: Arrow(c, 2); break;
            case IconKind.ArrowDown: Arrow(c, 3); break;
            case IconKind.Pause: Box(0.2f, 0.12f, 0.4f, 0.88f, c); Box(0.6f, 0.12f, 0.8f, 0.88f, c); break;
            case IconKind.Play: Poly(PlayTri, c); break;
            case IconKind.SoundOn:
            case IconKind.SoundOff:
                Box(0.1f, 0.36f, 0.31f, 0.64f, c);
                Poly(SpeakerCone, c);
                if (Kind == IconKind.SoundOn) { Arc(0.56f, 0.5f, 0.18f, -50f, 50f, 6, 0.07f, c); Arc(0.56f, 0.5f, 0.32f, -50f, 50f, 8, 0.07f, c); }
                else { Poly(SmallSlash1, c); Poly(SmallSlash2, c); }
                break;
            case IconKind.MusicOn:
            case IconKind.MusicOff:
                Disc(0.38f, 0.24f, 0.15f, c);
                Box(0.46f, 0.24f, 0.53f, 0.88f, c);
                Poly(NoteFlag, c);
                if (Kind == IconKind.MusicOff) Poly(Slash1, c);
                break;
            case IconKind.Heart: Disc(0.3f, 0.64f, 0.21f, c); Disc(0.7f, 0.64f, 0.21f, c); Poly(HeartTip, c); break;
            case IconKind.Coin: Disc(0.5f, 0.5f, 0.44f, c); Disc(0.5f, 0.5f, 0.32f, d); Box(0.45f, 0.3f, 0.55f, 0.7f, c); break;
            case IconKind.Sword: Poly(Blade, c); Box(0.28f, 0.25f, 0.72f, 0.32f, c); Box(0.46f, 0.09f, 0.54f, 0.25f, c); Disc(0.5f, 0.08f, 0.06f, c); break;
            case IconKind.Bow:
                // The arc ends at x = 0.12 + 0.5·cos 68° ≈ 0.31 and y ≈ 0.04 and 0.96, where the
                // string's box below starts and stops; a new radius or angle needs a new string.
                Arc(0.12f, 0.5f, 0.5f, -68f, 68f, 14, 0.09f, c);
                Box(0.31f, 0.04f, 0.33f, 0.96f, c);
                Box(0.22f, 0.48f, 0.85f, 0.52f, c);
                SetTri(new Vector2(0.82f, 0.42f), new Vector2(0.95f, 0.5f), new Vector2(0.82f, 0.58f));
                Poly(Tri, c);
                break;
            case IconKind.Gun: Box(0.14f, 0.56f, 0.9f, 0.74f, c); Box(0.8f, 0.74f, 0.86f, 0.8f, c); Poly(GunGrip, c); Box(0.4f, 0.44f, 0.46f, 0.56f, c); break;
            case IconKind.Shield: Poly(ShieldBody, c); Poly(ShieldEmblem, d); break;
            case IconKind.Key:
                // In a full ring the dots at 0° and 360° coincide, so 14 dots fill 13 places.
                Arc(0.28f, 0.62f, 0.17f, 0f, 360f, 14, 0.09f, c);
                Box(0.42f, 0.58f, 0.92f, 0.66f, c);
                Box(0.72f, 0.44f, 0.78f, 0.58f, c);
                Box(0.84f, 0.4f, 0.9f, 0.58f, c);
                break;
            case IconKind.Star:
                Poly(StarCore, c);
                for (int i = 0; i < 5; i++) Poly(StarPoints[i], c);
                break;
            case IconKind.Lock:
                // The half ring ends at y 0.56, level with the top of the body; the two short
                // boxes carry its legs down to 0.5, inside the body, so no gap shows.
                Arc(0.5f, 0.56f, 0.2f, 0f, 180f, 10, 0.08f, c);
                Box(0.3f, 0.5f, 0.34f, 0.58f, c);
                Box(0.66f, 0.5f, 0.7f, 0.58f, c);
                Rounded(0.16f, 0.08f, 0.84f, 0.56f, c);
                Disc(0.5f, 0.36f, 0.07f, d);
                Box(0.475f, 0.18f, 0.525f, 0.34f, d);
                break;
            case IconKind.Close: Cross(c); break;
        }
        list = null;
    }

    private void Arrow(Color c, int turns)
    {
        // P reads this for both shapes below; the reset afterwards keeps later shapes upright.
        quarterTurns = turns;
        Box(0.1f, 0.4f, 0.5f, 0.6f, c);
        Poly(ArrowHead, c);
        quarterTurns = 0;
    }

    private void Cross(Color c) { Poly(Slash1, c); Poly(Slash2, c); }

    private static void SetTri(Vector2 a, Vector2 b, Vector2 c) { Tri[0] = a; Tri[1] = b; Tri[2] = c; }

    // unit box → screen, after the quarter turns (counter-clockwise about the centre)
    private Vector2 P(Vector2 u)
    {
        // One turn takes (x, y) to (1 − y, x): the arrow's tip (0.92, 0.5) moves to (0.5, 0.92)
        // for up, then (0.08, 0.5) for left, then (0.5, 0.08) for down.
        for (int i = 0; i < quarterTurns; i++) u = new Vector2(1f - u.Y, u.X);
        return new Vector2(box.X + u.X * box.Z, box.Y + u.Y * box.W);
    }

    private void Box(float x0, float y0, float x1, float y1, Color c)
    {
        var a = P(new Vector2(x0, y0));
        var b = P(new Vector2(x1, y1));
        // A turn can swap the corners: the arrow's shaft turned once runs from (0.6, 0.1) to (0.4,
        // 0.5), so the minimum and the absolute difference keep the size positive.
        list!.Ui.Add(new UiItem(UiItemKind.Rect, new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)), c));
    }

    private void Rounded(float x0, float y0, float x1, float y1, Color c)
    {
        var a = P(new Vector2(x0, y0));
        var b = P(new Vector2(x1, y1));
        list!.Ui.Add(new UiItem(UiItemKind.RoundedRect, new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)), c, Roundness: 0.1f * box.Z));
    }

    private void Disc(float cx, float cy, float radius, Color c)
    {
        var p = P(new Vector2(cx, cy));
        float r = radius * box.Z;
        list!.Ui.Add(new UiItem(UiItemKind.Circle, new Vector4(p.X - r, p.Y - r, 2 * r, 2 * r), c));
    }

    /// <summary>Dots along an arc (degrees, 0 = +x, counter-clockwise): rings and bows.</summary>
    private void Arc(float cx, float cy, float radius, float fromDeg, float toDeg, int dots, float dotSize, Color c)
    {
        for (int i = 0; i < dots; i++)
        {
            // Dividing by dots − 1 puts a dot on both ends; a single dot goes to the middle, which
            // also avoids dividing by zero.
            float t = dots == 1 ? 0.5f : i / (float)(dots - 1);
            float a = (fromDeg + (toDeg - fromDeg) * t) * MathX.Deg2Rad;
            Disc(cx + MathF.Cos(a) * radius, cy + MathF.Sin(a) * radius, dotSize * 0.5f, c);
        }
    }

    /// <summary>A convex polygon filled with horizontal strips (about two pixels tall).</summary>
    private void Poly(Vector2[] unit, Color c)
    {
        int n = unit.Length;
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++) { var p = P(unit[i]); minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y); }
        float height = maxY - minY;
        if (height <= 0.5f) return;
        // A height of 64 pixels gives 32 strips of 2 pixels; 200 pixels hits the cap and gives 48
        // of about 4.2, so large shapes get coarser edges rather than more items.
        int strips = Math.Clamp((int)(height / 2f), 2, 48);
        float h = height / strips;
        for (int s = 0; s < strips; s++)
        {
            float y = minY + (s + 0.5f) * h;
            float x0 = float.MaxValue, x1 = float.MinValue;
            for (int i = 0; i < n; i++)
            {
                var a = P(unit[i]);
                var b = P(unit[(i + 1) % n]);
                // Skips edges the strip's middle line does not cross, and level edges, which would
                // divide by zero in the next step.
                if ((y < a.Y && y < b.Y) || (y > a.Y && y > b.Y) || a.Y == b.Y) continue;
                float x = a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X);
                // Only the outermost crossings are kept, so a notch in a concave outline would be
                // filled over.
                x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
            }
            // The extra half pixel overlaps the neighbouring strip to hide seams; strips without
            // width add nothing.
            if (x1 > x0) list!.Ui.Add(new UiItem(UiItemKind.Rect, new Vector4(x0, minY + s * h, x1 - x0, h + 0.5f), c));
        }
    }
}
