/*
 * Checks UIAlphaFader in its two forms, fading an Image's colour or a UiGroup, and in its modes:
 * once, looping and ping-pong. Open builds one faded element and returns the world, the fader and
 * a function that reads the current alpha from whichever of the two is in use. The tests step
 * frames or seconds through the world's host and compare that alpha. Some build their own scene to
 * look at the colour or the added group.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public class UiFaderTests
{
    /// <summary>
    /// Three different colour channels, so a swapped or overwritten one shows up.
    /// </summary>
    private static readonly Color Tint = new(0.2f, 0.4f, 0.6f, 1f);

    private static (PopupWorld W, UIAlphaFader F, Func<float> Alpha) Open(bool group, float duration, bool loop = false, bool pingPong = false,
        float start = 0f, float end = 1f, bool withImage = true)
    {
        UIAlphaFader f = null!;
        Image? img = null;
        SceneObject o = null!;
        var w = PopupWorld.Open(w =>
        {
            var rt = Ui.Element(w.Canvas, "Faded", Ui.Center, Vector2.Zero, new Vector2(100, 100));
            o = rt.Object;
            if (withImage) { img = rt.AddComponent<Image>(); img.Color = Tint; }
            f = rt.AddComponent<UIAlphaFader>();
            f.useCanvasGroup = group;
            f.duration = duration;
            f.loop = loop;
            f.pingPong = pingPong;
            f.startAlpha = start;
            f.endAlpha = end;
        }, withPlayer: false);
        // The group is looked up at each call because the fader adds it, not this setup. Without a
        // group or an image there is nothing to read, so a caller that passes withImage: false
        // must not call this.
        Func<float> alpha = group ? () => o.GetComponent<UiGroup>()!.Alpha : () => img!.Color.A;
        return (w, f, alpha);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    public void A_fader_of_duration_zero_sets_the_end_alpha_at_once_and_stays(bool group, bool loop, bool pingPong)
    {
        // Start and end differ from 0 and 1, so neither a default alpha nor the start value can
        // pass for the end.
        var (w, _, alpha) = Open(group, duration: 0f, loop, pingPong, start: 0.1f, end: 0.9f);
        // OpenScene ran the first frames: the fade has run.
        Assert.Equal(0.9f, alpha());
        w.Host.RunFrames(30);
        Assert.Equal(0.9f, alpha());
    }

    // With a 1 s fade at 60 frames a second, alpha moves by 1/60 a frame.
    [Theory]
    [InlineData(false, false, 0.5f, 0.5f)]  // one forward fade, halfway
    [InlineData(false, false, 1.5f, 1f)]    // ...and then it stays at the end
    [InlineData(true, false, 1.5f, 0.5f)]   // loop: the second fade restarted from the start
    [InlineData(false, true, 1.5f, 0.5f)]   // ping-pong: on the way back
    [InlineData(false, true, 1.25f, 0.75f)]
    [InlineData(false, true, 2.25f, 0.25f)] // forward again
    public void The_fade_follows_its_mode(bool loop, bool pingPong, float seconds, float expected)
    {
        var (w, _, alpha) = Open(group: true, duration: 1f, loop, pingPong);
        w.Host.RunSeconds(seconds);
        // The tolerance of 0.06 is between three and four frames' worth, room for the frames
        // already run while opening.
        Assert.InRange(alpha(), expected - 0.06f, expected + 0.06f);
    }

    [Fact]
    public void Ping_pong_turns_at_both_ends()
    {
        var (w, _, alpha) = Open(group: true, duration: 0.5f, pingPong: true, start: 0.2f, end: 0.8f);
        float lo = 1f, hi = 0f;
        // 150 frames are 2.5 s, five fades of 0.5 s, so both ends are reached more than once.
        for (int i = 0; i < 150; i++)
        {
            w.Host.Frame();
            lo = MathF.Min(lo, alpha());
            hi = MathF.Max(hi, alpha());
        }
        // A fade of 0.6 in 30 frames moves 0.02 a frame. The window is half that, so the turn must
        // show the end value itself, and alpha may not overshoot it.
        Assert.InRange(lo, 0.2f, 0.21f);
        Assert.InRange(hi, 0.79f, 0.8f);
    }

    [Fact]
    public void An_image_fade_keeps_the_colour_and_changes_only_its_alpha()
    {
        UIAlphaFader f = null!;
        Image img = null!;
        var w = PopupWorld.Open(w =>
        {
            var rt = Ui.Element(w.Canvas, "Faded", Ui.Center, Vector2.Zero, new Vector2(100, 100));
            img = rt.AddComponent<Image>();
            img.Color = Tint;
            f = rt.AddComponent<UIAlphaFader>();
            f.startAlpha = 0.25f;
            f.endAlpha = 0.75f;
        }, withPlayer: false);
        // The expected alpha is taken from the image itself, so this compares only red, green and
        // blue while the fade is under way.
        Assert.Equal(new Color(Tint.R, Tint.G, Tint.B, img.Color.A), img.Color);
        w.Host.RunSeconds(1.1f);
        Assert.Equal(new Color(Tint.R, Tint.G, Tint.B, 0.75f), img.Color);
    }

    [Fact]
    public void A_group_fader_adds_its_group_and_starts_it_at_the_start_alpha()
    {
        SceneObject o = null!;
        var w = PopupWorld.Open(w =>
        {
            o = Ui.Element(w.Canvas, "Faded", Ui.Center, Vector2.Zero, new Vector2(100, 100)).Object;
            var f = o.AddComponent<UIAlphaFader>();
            f.useCanvasGroup = true;
            f.startAlpha = 0.3f;
            // So slow (0.7 in 10 s, about 0.001 a frame) that the frames run while opening leave
            // alpha close to 0.3.
            f.duration = 10f;
        }, withPlayer: false);
        var g = o.GetComponent<UiGroup>();
        Assert.NotNull(g);
        Assert.InRange(g!.Alpha, 0.3f, 0.32f);
    }

    [Fact]
    public void Without_an_image_or_a_group_it_warns_and_stays_off()
    {
        var (w, f, _) = Open(group: false, duration: 1f, withImage: false);
        // The fader switches itself off, so the frames run below must pass without it reaching for
        // the missing image.
        Assert.False(f.Enabled);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("needs an Image"));
        w.Host.RunFrames(10);
    }

    [Fact]
    public void The_fade_halts_while_the_game_is_paused()
    {
        var (w, _, alpha) = Open(group: true, duration: 1f);
        w.Host.RunSeconds(0.3f);
        Time.Scale = 0f;
        w.Host.Frame(); // the step taken last frame shows now
        float a = alpha();
        // Frames still run at scale 0, but no game time passes, so alpha must be exactly the same
        // afterwards.
        w.Host.RunSeconds(1f);
        Assert.Equal(a, alpha());
        // The scale is static and would otherwise stay at 0 after this test.
        Time.Scale = 1f;
    }
}
