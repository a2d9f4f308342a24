/*
 * Checks how UI rectangles map to screen pixels. The tests build a small scene through UiKit,
 * whose constructor runs one frame, and then read ScreenRect, which holds x, y, width and height
 * with y growing upwards. Expected values come from a 1920×1080 reference canvas, scaled by the
 * smaller of the two screen-to-reference ratios. Later tests change scale, position or size after
 * that frame and read the result back at once.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class UiLayoutTests
{
    // A 200×100 element anchored (and pivoted) at the top right, 20 units in from both edges.
    [Theory]
    [InlineData(1920, 1080, 1700f, 960f, 200f, 100f)]
    [InlineData(1280, 720, 1280f - 220f * 2 / 3, 720f - 120f * 2 / 3, 200f * 2 / 3, 100f * 2 / 3)]
    [InlineData(2560, 1080, 2340f, 960f, 200f, 100f)]          // wider: the canvas grows, the scale stays 1
    [InlineData(1080, 1920, 1080f - 220f * 0.5625f, 1920f - 120f * 0.5625f, 112.5f, 56.25f)] // portrait: width decides
    [InlineData(3840, 2160, 3840f - 440f, 2160f - 240f, 400f, 200f)]
    public void AnchoredElementFollowsTheScreenCornerAndScales(int w, int h, float x, float y, float ew, float eh)
    {
        // Assigned inside the build callback, which the UiKit constructor runs before it returns.
        // At 1920×1080 the left edge is 1920 - 20 - 200 = 1700 and the bottom edge 1080 - 20 - 100
        // = 960.
        RectTransform rt = null!;
        var kit = new UiKit(w, h, c => rt = Ui.Element(c, "Box", Ui.TopRight, new Vector2(-20, -20), new Vector2(200, 100)));
        var r = rt.ScreenRect;
        Assert.Equal(x, r.X, 2);
        Assert.Equal(y, r.Y, 2);
        Assert.Equal(ew, r.Z, 2);
        Assert.Equal(eh, r.W, 2);
        Assert.Equal(Canvas.ScaleFor(w, h), kit.Canvas.ScaleFactor);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1000, 1000)]
    public void StretchedElementFillsTheScreenMinusScaledInsets(int w, int h)
    {
        RectTransform rt = null!;
        new UiKit(w, h, c => rt = Ui.Fill(c, "Panel", 30f));
        // The inset is in canvas units, so it shrinks with the scale: at 1280×720, k is 2/3 and 30
        // becomes 20 pixels on each side.
        float k = Canvas.ScaleFor(w, h);
        var r = rt.ScreenRect;
        Assert.Equal(new Vector4(30 * k, 30 * k, w - 60 * k, h - 60 * k), r);
    }

    [Fact]
    public void ChildrenLayOutInTheirParentAndFollowItsScaleAndScreenPosition()
    {
        RectTransform parent = null!, child = null!;
        new UiKit(1920, 1080, c =>
        {
            parent = Ui.Element(c, "Parent", Ui.Center, Vector2.Zero, new Vector2(400, 200));
            child = Ui.Element(parent, "Child", Ui.BottomLeft, new Vector2(10, 10), new Vector2(50, 50));
        });
        // The parent's lower left corner is at (960 - 200, 540 - 100) = (760, 440), and the child
        // sits 10 further in on both axes.
        Assert.Equal(new Vector4(770, 450, 50, 50), child.ScreenRect);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);   // about the parent's pivot (the screen centre)
        Assert.Equal(new Vector4(1920 / 2 - 400 + 20, 1080 / 2 - 200 + 20, 100, 100), child.ScreenRect);
        parent.Transform.LocalScale = new Vector3(-1, 1, 1);  // mirrored: still a positive-size rectangle
        Assert.Equal(new Vector4(1920 - 770 - 50, 450, 50, 50), child.ScreenRect);
        parent.Transform.LocalScale = Vector3.One;
        child.ScreenPosition = new Vector2(100, 900);
        var r = child.ScreenRect;
        Assert.Equal(new Vector2(100, 900), new Vector2(r.X, r.Y)); // pivot bottom-left
        Assert.Equal(new Vector2(100, 900), child.ScreenPosition);
    }

    [Fact]
    public void SettingSizeOnStretchedAnchorsAdjustsTheSizeDelta()
    {
        RectTransform rt = null!;
        new UiKit(1920, 1080, c =>
        {
            rt = Ui.Fill(c, "Row");
            rt.AnchorMin = new Vector2(0, 0.5f);
            rt.AnchorMax = new Vector2(1, 0.5f);
        });
        rt.Size = new Vector2(1000, 28);
        Assert.Equal(new Vector2(1000, 28), rt.Size);
        // On a stretched axis the delta is the size minus the anchor span, 1000 - 1920 = -920. The
        // vertical anchors coincide, so there the delta is the height itself.
        Assert.Equal(new Vector2(-920, 28), rt.SizeDelta);
    }
}
