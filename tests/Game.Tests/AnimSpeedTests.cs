/*
 * Drives the AnimSpeed component on a LegacyAnimation player through a simulated clock and checks
 * what the clip and its object do at chosen moments. Most tests build a one-object scene with
 * Open, step frames with RunTo, then read the clip through Now, Clip and X. The target, anim and
 * player fields are shared by these helpers and hold nothing until Open has run. The last test
 * builds the demo ambience instead and measures the swing of its lantern.
 */
using Carnival.Content;
using Carnival.Scenes;
using Engine;

namespace Game.Tests;

public class AnimSpeedTests
{
    /// <summary>
    /// Sixteen frames make one second, and 1/16 is a power of two, so adding it up in floats loses
    /// nothing.
    /// </summary>
    private const float Frame = 0.0625f; // clock sums stay exact, so the timeline has no rounding

    private readonly GameHost host;
    private SceneObject target = null!;
    private AnimSpeed anim = null!;
    private LegacyAnimation player = null!;

    public AnimSpeedTests()
    {
        Log.EchoToStderr = false;
        host = new GameHost(new SceneRegistry()) { FixedFrameTime = Frame };
    }

    /// <summary>An object whose clip "Slide" moves it from x = 0 to x = 1 in one second.</summary>
    private void Open(float speed, float delay = 0f, bool selfOff = false, bool reverseLoop = false, float loopWait = 0f, bool enabled = true)
    {
        // The component is configured inside the build callback and no frame runs here, so the
        // clock only moves once a test calls RunTo.
        World.OpenScene("Test", _ =>
        {
            target = new SceneObject("Target");
            player = target.AddComponent<LegacyAnimation>();
            player.AddClip(new ClipBuilder("Slide", 1f).At(0f).P("", 0, 0, 0).At(1f).P("", 1, 0, 0).Build());
            anim = target.AddComponent<AnimSpeed>();
            anim.Anim = "Slide";
            anim.Speed = speed;
            anim.myDelay = delay;
            anim.SelfOff = selfOff;
            anim.ReverseLoop = reverseLoop;
            anim.LoopWait = loopWait;
            anim.Enabled = enabled;
        });
    }

    private LegacyAnimationState Clip => player["Slide"]!;
    private float X => target.Transform.Position.X;

    /// <summary>
    /// Steps whole frames, so a time between two frames stops at the later one: 1.9 ends at 1.9375.
    /// The 1e-4 slack spares an extra frame when the time falls on a frame. Times must rise within
    /// a test, as an earlier one runs no frame at all.
    /// </summary>
    private void RunTo(float clock)
    {
        while (Time.Clock < clock - 1e-4f) host.Frame();
    }

    private enum Seen { Rest, Forward, Backward }

    /// <summary>
    /// A playing clip at speed 0 would read as Backward here, which is why the speed-zero test
    /// asserts on Clip directly.
    /// </summary>
    private Seen Now => !Clip.IsPlaying ? Seen.Rest : Clip.Speed > 0 ? Seen.Forward : Seen.Backward;

    [Fact]
    public void ReverseLoopPlaysForthAndBackWaitingTheDelayBeforeEveryForwardPlay()
    {
        // forward at 2 (the delay), 1 s; LoopWait 0.5; backward at 3.5, 1 s; 0.5 + 1 s after its
        // start the next forward play waits the delay again: forward at 7, backward at 8.5, ...
        Open(speed: 1f, delay: 2f, reverseLoop: true, loopWait: 0.5f);
        // While playing, the clip's time; at rest, the pose it left (x at the end or the start).
        (float At, Seen Seen, float Value)[] timeline =
        [
            (1.9f, Seen.Rest, 0f),
            (2.5f, Seen.Forward, 0.5625f),
            (3.25f, Seen.Rest, 1f),
            (4.0f, Seen.Backward, 0.4375f),
            (4.8f, Seen.Rest, 0f),
            (6.8f, Seen.Rest, 0f),
            (7.5f, Seen.Forward, 0.5625f),
            (8.25f, Seen.Rest, 1f),
            (9.0f, Seen.Backward, 0.4375f),
            (9.8f, Seen.Rest, 0f),
        ];
        foreach (var (at, seen, value) in timeline)
        {
            RunTo(at);
            Assert.True(seen == Now, $"at {at} s: {Now}, expected {seen}");
            // The frame that starts a play already advances it. At 2.5 the play begun at 2 has had
            // nine frames, 9 × 0.0625 = 0.5625; at 4.0 the backward one has come down from 1 by
            // the same amount, to 0.4375.
            Assert.Equal(value, seen == Seen.Rest ? X : Clip.Time, 3);
        }
    }

    [Fact]
    public void SelfOffSwitchesTheObjectOffAfterOneForwardPlay_AndEnablingPlaysAgain()
    {
        Open(speed: 2f, delay: 0.5f, selfOff: true);
        // The one-second clip at speed 2 lasts half a second: it starts at 0.5 and ends at 1, so
        // 0.75 is mid-play and 1.1 is past the switch-off.
        RunTo(0.75f);
        Assert.Equal(Seen.Forward, Now);
        Assert.Equal(2f, Clip.Speed);
        RunTo(0.875f);
        Assert.True(target.ActiveSelf);
        RunTo(1.1f);
        Assert.False(target.ActiveSelf);
        Assert.Equal(1f, X, 3);

        RunTo(3f);
        target.SetActive(true); // starts over: the delay, one play, off again
        // Counted from 3, the delay ends at 3.5 and the play at 4, so the three checks fall in the
        // wait, in the play and after it.
        RunTo(3.4f);
        Assert.True(target.ActiveSelf);
        Assert.Equal(Seen.Rest, Now);
        RunTo(3.75f);
        Assert.Equal(Seen.Forward, Now);
        RunTo(4.1f);
        Assert.False(target.ActiveSelf);
    }

    // At speed 0 the clip holds its first pose, and the wait of length / speed never ends.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void AtSpeedZeroTheClipHoldsAndNothingFollows(bool selfOff, bool reverseLoop)
    {
        Open(speed: 0f, delay: 0.25f, selfOff: selfOff, reverseLoop: reverseLoop);
        // Thirty seconds is far past the 0.25 s delay, so a follow-up that did come would show as
        // an inactive object or a changed speed.
        RunTo(30f);
        Assert.True(target.ActiveSelf);
        Assert.True(Clip.IsPlaying);
        Assert.Equal(0f, Clip.Speed);
        Assert.Equal(0f, Clip.Time);
        Assert.Equal(0f, X);
    }

    [Fact]
    public void DisablingStopsTheSequences_AndEnablingStartsFromTheBeginning()
    {
        Open(speed: 1f, delay: 1f, reverseLoop: true);
        RunTo(0.5f);
        // The delay would have ended at 1, so the play is cancelled while still waiting.
        anim.Enabled = false;
        RunTo(5f);
        Assert.Equal(Seen.Rest, Now); // the waiting play never came
        Assert.Equal(0f, X);

        anim.Enabled = true; // the delay counts again from here
        RunTo(5.9f);
        Assert.Equal(Seen.Rest, Now);
        RunTo(6.5f);
        Assert.Equal(Seen.Forward, Now);
        anim.Enabled = false; // mid-play: the clip plays out, but no backward play follows
        RunTo(9f);
        Assert.Equal(Seen.Rest, Now);
        // The forward play ran from 6 to 7. A backward one would have followed at once and brought
        // x back to 0 by 8.
        Assert.Equal(1f, X, 3);
    }

    [Fact]
    public void AComponentKeptDisabledWaitsForItsMoment()
    {
        Open(speed: 1f, enabled: false);
        RunTo(2f);
        Assert.Equal(Seen.Rest, Now);
        anim.Enabled = true;
        RunTo(2.5f);
        Assert.Equal(Seen.Forward, Now);
    }

    [Fact]
    public void ReverseAnimRunsTheClipBackAtTripleSpeedAndSwitchesOff()
    {
        Open(speed: 1f);
        RunTo(1.5f); // played forward to its end
        Assert.Equal(1f, X, 3);
        // StartSequence runs the first step right away: the speed is checked before another frame
        // passes.
        anim.StartSequence(anim.ReverseAnim());
        Assert.Equal(-3f, Clip.Speed);
        RunTo(1.625f);
        Assert.Equal(Seen.Backward, Now);
        Assert.InRange(X, 0.5f, 0.9f);
        // Four frames at speed -3 take 0.75 s off the clip, so the object goes off before the clip
        // is back at its start.
        RunTo(1.75f);
        Assert.False(target.ActiveSelf);
    }

    [Fact]
    public void AMissingClipOrPlayerIsNoFault()
    {
        Open(speed: 1f, reverseLoop: true, selfOff: true);
        // The new name only counts once a sequence starts afresh, hence the switch off and on.
        // Clip still looks up "Slide", which must stay at rest.
        anim.Anim = "Nothing";
        target.SetActive(false);
        target.SetActive(true);
        RunTo(3f);
        Assert.Equal(0, World.UnhandledExceptions);
        Assert.Equal(Seen.Rest, Now);
    }

    [Fact]
    public void TheDemoLanternSwingsBothWays()
    {
        World.OpenScene("Lantern", _ => DemoAmbience.Build());
        var lantern = SceneObject.Find("Hanging Lantern")!;
        float min = 0f, max = 0f;
        // Twelve seconds of frames, so that both ends of the swing are met.
        for (int i = 0; i < 16 * 12; i++)
        {
            host.Frame();
            float z = lantern.Transform.EulerAngles.Z;
            // Folds the angle into -180 to 180, so a swing to 344° counts as -16° and not as a
            // large maximum.
            if (z > 180f) z -= 360f;
            min = MathF.Min(min, z);
            max = MathF.Max(max, z);
        }
        Assert.InRange(min, -16.5f, -15f);
        Assert.InRange(max, 15f, 16.5f);
        var bell = SceneObject.Find("Bell Zone")!;
        Assert.NotNull(bell.GetComponent<AudioTrigger>()!.audioSource);
    }
}
