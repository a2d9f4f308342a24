/*
 * Checks the typewriter effect on a text label: which texts appear, in what order and when. Shown
 * runs a label frame by frame and gathers its distinct texts for the sequence cases, while the
 * timing test steps to moments between two letters. The last test puts two kinds of text on one
 * object and checks that they do not mix.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public class TypewriterTests
{
    /// <summary>Every text the label shows, in order, from the first frame until the typing is long over.</summary>
    private static List<string> Shown(string text, string cursor, bool cursorBeforeDelay, float delay = 0.3f, float between = 0.1f)
    {
        TextLabel label = null!;
        var w = PopupWorld.Open(w =>
        {
            label = Ui.Label(w.Canvas, "Typed", text, Ui.Center, Vector2.Zero, new Vector2(800, 100));
            var t = label.AddComponent<TypewriterUI>();
            t.leadingChar = cursor;
            t.leadingCharBeforeDelay = cursorBeforeDelay;
            t.delayBeforeStart = delay;
            t.timeBtwChars = between;
        }, withPlayer: false);
        var seen = new List<string> { label.Text };
        for (int i = 0; i < 120; i++)
        {
            w.Host.Frame();
            // Only changes are kept, so a text that stands for many frames appears once; the list
            // shows the order, not the timing.
            if (label.Text != seen[^1]) seen.Add(label.Text);
        }
        return seen;
    }

    /// <summary>
    /// The last step removes the cursor: "abc_" becomes "abc". With an empty cursor that changes
    /// nothing, so "abc" appears once, and an empty text goes straight from cursor to nothing.
    /// </summary>
    public static TheoryData<string, string, bool, string[]> Sequences => new()
    {
        { "abc", "_", true, new[] { "_", "a_", "ab_", "abc_", "abc" } },
        { "abc", "_", false, new[] { "", "a_", "ab_", "abc_", "abc" } },
        { "abc", "", false, new[] { "", "a", "ab", "abc" } },
        { "ab", "<>", true, new[] { "<>", "a<>", "ab<>", "ab" } },
        { "", "_", true, new[] { "_", "" } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_text_types_out_behind_its_cursor(string text, string cursor, bool beforeDelay, string[] expected)
    {
        Assert.Equal(expected, Shown(text, cursor, beforeDelay));
    }

    [Fact]
    public void The_first_letter_waits_for_the_delay_and_each_next_one_for_the_time_between()
    {
        TextLabel label = null!;
        TypewriterUI t = null!;
        var w = PopupWorld.Open(w =>
        {
            label = Ui.Label(w.Canvas, "Typed", "abc", Ui.Center, Vector2.Zero, new Vector2(800, 100));
            t = label.AddComponent<TypewriterUI>();
            t.leadingChar = "_";
            t.leadingCharBeforeDelay = true;
            t.delayBeforeStart = 0.5f;
            t.timeBtwChars = 0.25f;
        }, withPlayer: false);
        // The full text is kept in writer, since the label itself shows only the cursor by now.
        Assert.Equal("abc", t.writer);
        // Letters are due at 0.5, 0.75 and 1 s; the checks fall at 0.4, 0.55 and 0.8 s, between
        // them, so a frame more or less does not matter.
        w.Host.RunSeconds(0.4f);
        Assert.Equal("_", label.Text);
        w.Host.RunSeconds(0.15f);
        Assert.Equal("a_", label.Text);
        w.Host.RunSeconds(0.25f);
        Assert.Equal("ab_", label.Text);
    }

    [Fact]
    public void A_plain_text_and_a_label_on_one_object_each_type_their_own_text()
    {
        PlainText plain = null!;
        TextLabel label = null!;
        TypewriterUI t = null!;
        var w = PopupWorld.Open(w =>
        {
            var rt = Ui.Element(w.Canvas, "Both", Ui.Center, Vector2.Zero, new Vector2(800, 100));
            plain = rt.AddComponent<PlainText>();
            // Different texts of different lengths (5 and 6), so a mix-up or a shared letter count
            // would show in the end result.
            plain.Text = "plain";
            label = rt.AddComponent<TextLabel>();
            label.Text = "label!";
            t = rt.AddComponent<TypewriterUI>();
            t.timeBtwChars = 0.02f;
            t.delayBeforeStart = 0f;
        }, withPlayer: false);
        Assert.Same(plain, t._text);
        Assert.Same(label, t._tmpProText);
        // Six letters at 0.02 s need about 0.12 s, so both texts are long finished.
        w.Host.RunSeconds(1f);
        Assert.Equal("plain", plain.Text);
        Assert.Equal("label!", label.Text);
    }
}
