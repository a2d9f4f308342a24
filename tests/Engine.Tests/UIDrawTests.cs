/*
 * Builds small canvases with UiKit, draws them, and checks the UiItem entries that come out: their
 * kind, rectangle, colour, text and order. A test usually keeps a component from the build
 * callback, changes one property, and draws again to see the new result. Sizes are given in canvas
 * units and results are in screen pixels: the two are equal at 1920x1080, while at 1280x720
 * lengths shrink by 2/3. Y grows upwards, so the first line of a text has the larger Y. The
 * wrapping tests also call TextLayout directly, with its fallback measure of 11 px a character at
 * 20 px.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class UiDrawTests
{
    /// <summary>
    /// Draws afresh on each call, so a property set since the last call shows in the result. The
    /// filter keeps the order of the draw list, which the canvas sorting test depends on.
    /// </summary>
    private static List<UiItem> Items(UiKit kit, UiItemKind kind) => kit.Draw().Ui.Where(i => i.Kind == kind).ToList();

    [Fact]
    public void NestedGroupAlphaMultipliesAndIgnoringParentsResetsIt()
    {
        // Filled in by the build callback, which has run by the time the UiKit constructor
        // returns.
        UiGroup outer = null!, inner = null!;
        Image img = null!;
        var kit = new UiKit(1920, 1080, c =>
        {
            var a = Ui.Element(c, "A", Ui.Center, Vector2.Zero, new Vector2(300, 300));
            outer = a.AddComponent<UiGroup>();
            outer.Alpha = 0.5f;
            var b = Ui.Element(a, "B", Ui.Center, Vector2.Zero, new Vector2(100, 100));
            inner = b.AddComponent<UiGroup>();
            inner.Alpha = 0.5f;
            img = b.AddComponent<Image>();
            img.Color = new Color(1, 0, 0, 0.8f);
        });
        // The image's own alpha times both groups: 0.8 * 0.5 * 0.5 = 0.2.
        Assert.Equal(0.2f, Items(kit, UiItemKind.Rect).Single().Color.A, 4);
        inner.IgnoreParentGroups = true;
        // Only the inner group counts now: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, Items(kit, UiItemKind.Rect).Single().Color.A, 4);
        inner.IgnoreParentGroups = false;
        // The inner group has to heed its parents again first, or the image would still draw at
        // 0.4. At zero alpha the item is left out of the list, not drawn transparent.
        outer.Alpha = 0f;
        Assert.Empty(Items(kit, UiItemKind.Rect));
    }

    /// <summary>
    /// The 200x100 box centred on 1920x1080 spans x 860 to 1060 and y 490 to 590. A quarter from
    /// the start is 50 px at x 860; from the end it begins at 1060 - 50 = 1010. Half the height
    /// from the end begins at 490 + 50 = 540. FillMethod.None ignores the amount, so 0.1 still
    /// gives the full box.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, false, 0.25f, 860f, 490f, 50f, 100f)]
    [InlineData(FillMethod.Horizontal, true, 0.25f, 1010f, 490f, 50f, 100f)]
    [InlineData(FillMethod.Vertical, false, 0.5f, 860f, 490f, 200f, 50f)]
    [InlineData(FillMethod.Vertical, true, 0.5f, 860f, 540f, 200f, 50f)]
    [InlineData(FillMethod.None, false, 0.1f, 860f, 490f, 200f, 100f)]
    public void FillAmountCutsTheShape(FillMethod method, bool fromEnd, float amount, float x, float y, float w, float h)
    {
        var kit = new UiKit(1920, 1080, c =>
        {
            var img = Ui.Element(c, "Bar", Ui.Center, Vector2.Zero, new Vector2(200, 100)).AddComponent<Image>();
            img.Fill = method;
            img.FillFromEnd = fromEnd;
            img.FillAmount = amount;
        });
        Assert.Equal(new Vector4(x, y, w, h), Items(kit, UiItemKind.Rect).Single().Rect);
    }

    /// <summary>
    /// A full ring is 40 circle items and the amount takes its share of them: 0.5 * 40 = 20. At
    /// zero nothing is drawn.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 20)]
    [InlineData(1f, 40)]
    public void RadialFillDrawsThatShareOfTheRing(float amount, int dots)
    {
        var kit = new UiKit(1920, 1080, c =>
        {
            var img = Ui.Element(c, "Ring", Ui.Center, Vector2.Zero, new Vector2(200, 200)).AddComponent<Image>();
            img.Fill = FillMethod.Radial;
            img.FillAmount = amount;
        });
        Assert.Equal(dots, Items(kit, UiItemKind.Circle).Count);
    }

    [Fact]
    public void ShapesMapToTheirItemKindsAndOutlinesScale()
    {
        var kit = new UiKit(1280, 720, c =>
        {
            Ui.Panel(c, "Rounded", Ui.Center, Vector2.Zero, new Vector2(300, 300), Color.Gray).OutlineWidth = 6f;
            var dot = Ui.Element(c, "Dot", Ui.Center, Vector2.Zero, new Vector2(30, 30)).AddComponent<Image>();
            dot.Shape = ImageShape.Circle;
        });
        var rounded = kit.Canvas.Object.Transform.Find("Rounded")!.Object.GetComponent<Image>()!;
        rounded.OutlineColor = Color.White;
        var list = kit.Draw();
        var panel = Assert.Single(list.Ui, i => i.Kind == UiItemKind.RoundedRect);
        // No radius is set in this test, so the 24 canvas units are what Ui.Panel gives by itself;
        // at 720p they become 16 px.
        Assert.Equal(24f * 2f / 3f, panel.Roundness, 3);   // corner radius in screen pixels
        Assert.Single(list.Ui, i => i.Kind == UiItemKind.Circle);
        // The outline width of 6 canvas units scales like any length: 6 * 2/3 = 4 px.
        Assert.Equal(4f, list.Ui.Single(i => i.Kind == UiItemKind.RectOutline).Thickness, 3);
    }

    [Fact]
    public void TextScalesWithTheCanvasWrapsAndAligns()
    {
        TextLabel label = null!;
        var kit = new UiKit(1280, 720, c =>
            label = Ui.Label(c, "Label", "one two three four", Ui.BottomLeft, new Vector2(0, 0), new Vector2(240, 300), 30f, TextAlign.UpperLeft));
        // 30 canvas units = 20 px at 720p; the fallback measure gives 11 px a character; the box is 160 px wide.
        var texts = Items(kit, UiItemKind.Text);
        Assert.All(texts, t => Assert.Equal(20f, t.FontSize, 3));
        // 160 px hold 14 characters. "one two three" (13) would fit and leave "four" alone, so
        // "three" moves down to join it.
        Assert.Equal(new[] { "one two", "three four" }, texts.Select(t => t.Text)); // no lone word on the last line
        Assert.All(texts, t => Assert.Equal(0f, t.Rect.X, 3));
        Assert.True(texts[0].Rect.Y > texts[1].Rect.Y);
        Assert.Equal(200f - 24f + 2f, texts[0].Rect.Y, 3); // top of a 200 px box, first line of 24 px, glyphs centred in it
        label.Alignment = TextAlign.LowerRight;
        label.Wrap = false;
        var one = Items(kit, UiItemKind.Text).Single();
        // Without wrapping, the 18 characters measure 198 px in a 160 px box. Right alignment
        // keeps the right edge in place, so the text starts at 160 - 198 = -38, outside the box on
        // the left.
        Assert.Equal(160f - TextLayout.Measure("one two three four", 20f), one.Rect.X, 3);
        Assert.Equal(2f, one.Rect.Y, 3);
    }

    [Theory]
    // widths in characters of the fallback measure (11 px a character at 20 px)
    [InlineData("one two three four", 13, "one two|three four")]                 // the lone word borrows one
    [InlineData("aa bb cc dd ee ff gg", 9, "aa bb cc|dd ee|ff gg")]
    [InlineData("a b c d e f g", 11, "a b c d e|f g")]
    [InlineData("aa bb cc dd ee", 5, "aa bb|cc dd|ee")]                        // the line above would be left alone
    [InlineData("unbreakable longwordhere", 12, "unbreakable|longwordhere")]   // nothing to lend
    [InlineData("one two three verylongword", 13, "one two three|verylongword")] // the pair would not fit
    [InlineData("one two\nthree", 40, "one two|three")]                       // an explicit break is the author's
    [InlineData("short line", 40, "short line")]
    public void WrappingNeverLeavesALoneLastWordThatTheLineAboveCouldTake(string text, int chars, string expected)
    {
        var lines = new List<string>();
        // The extra pixel is slack for a line that fits exactly: 13 characters measure 143 px
        // against a width of 144.
        TextLayout.Wrap(text, 20f, chars * 11f + 1f, true, lines);
        Assert.Equal(expected.Split('|'), lines);
        // A line may exceed the width only if it has no space in it, as a single word is not
        // split.
        foreach (var l in lines) Assert.True(TextLayout.Measure(l, 20f) <= chars * 11f + 1f || !l.Contains(' '), $"\"{l}\" is too wide");
    }

    [Fact]
    public void WrappedTextScaledAsAWholeKeepsItsLinesAndBreaksAgainWhenOnlyItsWidthChanges()
    {
        TextLabel label = null!;
        var kit = new UiKit(1280, 720, c =>
            label = Ui.Label(c, "Label", "one two three four", Ui.BottomLeft, new Vector2(0, 0), new Vector2(240, 300), 30f, TextAlign.UpperLeft));
        var before = Items(kit, UiItemKind.Text);
        Assert.Equal(new[] { "one two", "three four" }, before.Select(t => t.Text));
        // twice the size in a box twice as wide: the same breaks, the lines as they were (no new strings)
        label.FontSize = 60f;
        // Each character is now 22 px wide and the box 320 px, so a line still holds 14 characters
        // and the old breaks stay right.
        label.Rect.SizeDelta = new Vector2(480, 300);
        var scaled = Items(kit, UiItemKind.Text);
        Assert.Equal(new[] { "one two", "three four" }, scaled.Select(t => t.Text));
        Assert.All(scaled, t => Assert.Equal(40f, t.FontSize, 3));
        // Checks for the same string object, not just equal text: the scaled label must reuse its
        // lines.
        Assert.Same(before[0].Text, scaled[0].Text);
        // narrower for the same size: broken again
        label.Rect.SizeDelta = new Vector2(300, 300);
        // 300 units are 200 px, or 9 characters of 22 px. "three four" needs 10, so it splits, and
        // "four" stays alone because the line above has only one word.
        Assert.Equal(new[] { "one two", "three", "four" }, Items(kit, UiItemKind.Text).Select(t => t.Text));
    }

    [Fact]
    public void LabelsKeptOffAtTheLoadAreBrokenThen_AndShowTheTextAndWidthTheyHaveWhenShown()
    {
        var labels = new TextLabel[4];
        var kit = new UiKit(1280, 720, c =>
        {
            for (int i = 0; i < labels.Length; i++)
            {
                var panel = Ui.Element(c, $"Panel {i}", Ui.BottomLeft, new Vector2(0, 300 * i), new Vector2(240, 300));
                labels[i] = Ui.Label(panel, "Label", "aa bb cc dd ee ff gg", Ui.BottomLeft, Vector2.Zero, new Vector2(240, 300), 30f, TextAlign.UpperLeft);
                // Switched off inside the build callback, so the labels are already inactive when
                // the scene loads.
                panel.Object.SetActive(false);
            }
        });
        string Shown(int i) => string.Join("|", labels[i].Lines);
        // 30 canvas units are 20 px at 720p, 240 units are 160 px
        static string Fresh(string text, float width)
        {
            var lines = new List<string>();
            TextLayout.Wrap(text, 20f, width, true, lines);
            return string.Join("|", lines);
        }
        string whole = Fresh("aa bb cc dd ee ff gg", 160f);
        // Guards the comparisons below: with text that fits on one line they would pass without
        // any wrapping.
        Assert.Contains("|", whole);
        // The first label goes through the same steps outside the measurement, so one-time costs
        // of that path are not charged to the second label.
        labels[0].Transform.Parent!.Object.SetActive(true);
        Assert.Equal(whole, Shown(0));
        kit.Host.Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        labels[1].Transform.Parent!.Object.SetActive(true);
        // Reading the lines inside the measured span would expose a layout put off until first
        // use. Shown must wait until afterwards, since joining strings allocates.
        _ = labels[1].Lines;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(whole, Shown(1));
        Assert.Equal(0, allocated);
        // changed while off: laid out again as shown
        labels[2].Text = "one two\nthree";
        // 120 units are 80 px, room for 7 characters, so the breaks must differ from those at 160
        // px.
        labels[3].Rect.SizeDelta = new Vector2(120, 300);
        labels[2].Transform.Parent!.Object.SetActive(true);
        labels[3].Transform.Parent!.Object.SetActive(true);
        Assert.Equal("one two|three", Shown(2));
        Assert.Equal(Fresh("aa bb cc dd ee ff gg", 80f), Shown(3));
        Assert.NotEqual(whole, Shown(3));
    }

    [Fact]
    public void CanvasesDrawInSortOrderAndHiddenObjectsDoNotDraw()
    {
        Image low = null!, high = null!;
        var kit = new UiKit(1920, 1080, c =>
        {
            // Made before the other image but given sort order 100, so drawing in creation order
            // would put red first and fail.
            var top = Ui.Canvas("Overlay", 100);
            high = Ui.Element(top, "High", Ui.Center, Vector2.Zero, new Vector2(10, 10)).AddComponent<Image>();
            high.Color = Color.Red;
            low = Ui.Element(c, "Low", Ui.Center, Vector2.Zero, new Vector2(10, 10)).AddComponent<Image>();
            low.Color = Color.Blue;
        });
        var rects = Items(kit, UiItemKind.Rect);
        Assert.Equal(new[] { Color.Blue, Color.Red }, rects.Select(r => r.Color));
        high.Object.SetActive(false);
        Assert.Single(Items(kit, UiItemKind.Rect));
    }
}

/// <summary>
/// Draws each icon kind in a box wider than it is high, and checks that the shapes stay near the
/// centred square and that no two kinds look alike.
/// </summary>
public class UiIconTests
{
    [Fact]
    public void EveryIconDrawsInsideItsSquareAndSwapsWithItsKind()
    {
        Icon icon = null!;
        var kit = new UiKit(1920, 1080, c => icon = Ui.Element(c, "Icon", Ui.BottomLeft, new Vector2(100, 100), new Vector2(120, 80)).AddComponent<Icon>());
        var seen = new HashSet<string>();
        foreach (var kind in Enum.GetValues<IconKind>())
        {
            icon.Kind = kind;
            var items = kit.Draw().Ui;
            Assert.NotEmpty(items);
            foreach (var it in items)
            {
                // the icon is kept square (80×80) and centred in its 120×80 box
                Assert.InRange(it.Rect.X, 100 + 20 - 6, 100 + 100 + 6);
                // The square spans x 120 to 200, and 6 px of overhang are allowed on either side,
                // so both edges must lie between 114 and 206.
                Assert.InRange(it.Rect.X + it.Rect.Z, 100 + 20 - 6, 100 + 100 + 6);
                Assert.InRange(it.Rect.Y, 100 - 6, 180 + 6);
            }
            // The signature holds only item kinds and rectangles, so two icons that differed just
            // in colour would count as one and fail the final count.
            seen.Add(string.Join(";", items.Select(i => $"{i.Kind}{i.Rect}")));
        }
        Assert.Equal(Enum.GetValues<IconKind>().Length, seen.Count);
    }
}
