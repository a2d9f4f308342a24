/*
 * Checks how animation clips behave over time: the events they fire, the root motion they carry,
 * the poses the legacy player leaves behind, and the curves beneath them all. The animator tests
 * wrap a clip in a one-state controller with Single and pass it to Figure, which comes in through
 * the static using along with CountWarnings. The legacy tests build their own scene, mostly
 * through Gate. Frame times are fixed, so expected values follow from the number of frames run.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.AnimationStateMachineTests;

namespace Engine.Tests;

public class AnimationEventsAndLegacyTests
{
    /// <summary>
    /// The state is named "S", the name tests must pass to Play to start the clip again.
    /// </summary>
    private static AnimatorController Single(AnimationClip clip, float speed = 1f)
    {
        var c = new AnimatorController("C");
        c.Layer("Base").State("S", clip, speed);
        return c;
    }

    [Theory]
    [InlineData(0.01f, 1f)]
    [InlineData(0.1f, 1f)]    // a frame longer than the gap between steps
    [InlineData(0.1f, 3f)]    // several passes of the loop in one frame
    [InlineData(0.05f, -1f)]  // backwards
    public void Looping_events_fire_once_per_pass_whatever_the_frame_time_or_direction(float frameTime, float speed)
    {
        // Steps at the start and the middle of a 0.2 s loop; a pass takes 0.2 / |speed| s.
        var walk = new AnimationClip("Walk", 0.2f, loop: true).Rotation("Arm", 0, 0, 0, 0, 0.2f, 0, 0, 0)
            .Event(0f, "Step").Event(0.1f, "Step");
        var (host, anim) = Figure(Single(walk, speed), fig => fig.AddComponent<EventLog>(), frameTime);
        // Rounded instead of cut off, because 2 / frameTime may land just below a whole number.
        int frames = (int)MathF.Round(2f / frameTime);
        host.RunFrames(frames);           // 2 s: 10 × |speed| passes, 2 steps each
        // 2 s hold 10 passes of 0.2 s with 2 steps each. At speed 3 that makes 60 steps, with 0.3
        // s of clip, one and a half passes, in each 0.1 s frame.
        int expected = (int)(20 * MathF.Abs(speed));
        var log = anim.GetComponent<EventLog>()!;
        // One extra is allowed because the step at time 0 lies on the seam of the loop, and the
        // run ends close to that seam.
        Assert.InRange(log.Count("Step"), expected, expected + 1);
    }

    [Fact]
    public void A_clips_events_fire_in_their_frame_with_arguments_and_once_at_the_end_of_a_single_play()
    {
        var strike = new AnimationClip("Strike", 1f).Rotation("Arm", 0, 0, 0, 0, 1, 90, 0, 0)
            .Event(0.35f, "Hit").Event(0.6f, "Mark", "combo").Event(1f, "Mark", "end");
        var (host, anim) = Figure(Single(strike), fig => fig.AddComponent<EventLog>(), 0.1f);
        var log = anim.GetComponent<EventLog>()!;
        // Three frames of 0.1 s stop short of the event at 0.35 s.
        host.RunFrames(3);
        Assert.Empty(log.Received);
        host.Frame();                      // 0.3 -> 0.4
        Assert.Equal(new[] { "Hit" }, log.Received);
        host.RunFrames(20);                // the clip holds its end for long after
        Assert.Equal(new[] { "Hit", "Mark", "Mark" }, log.Received);
        // "Hit" carries no argument and adds nothing to this list, so three events leave two
        // entries.
        Assert.Equal(new object[] { "combo", "end" }, log.Arguments);
    }

    [Fact]
    public void An_event_nobody_receives_is_warned_once()
    {
        var clip = new AnimationClip("Idle", 0.5f, true).Rotation("Arm", 0, 0, 0, 0, 0.5f, 0, 0, 0).Event(0.1f, "FootStep");
        var (host, _) = Figure(Single(clip), null, 0.1f);
        // Drops what was logged while the figure was set up, so only warnings from playing are
        // counted.
        Log.Clear();
        // 2 s are four passes of the 0.5 s loop: the event comes round again and again, but is
        // warned about once.
        host.RunFrames(20);
        Assert.Equal(1, CountWarnings("'FootStep'"));
    }

    /// <summary>
    /// Numbers come in groups of four: key time, then x, y and z. Over 1 s the root rises 2, goes 1
    /// forward along z and turns 90 degrees about y.
    /// </summary>
    private static AnimationClip Climb() => new AnimationClip("Climb", 1f).Rotation("Arm", 0, 0, 0, 0, 1, 0, 0, 0)
        .RootMotion(0, 0, 0, 0, 1, 0, 2, 1).RootTurn(0, 0, 0, 0, 1, 0, 90, 0);

    [Fact]
    public void Root_motion_moves_the_transform_when_on_and_nobody_takes_it()
    {
        var (host, anim) = Figure(Single(Climb()), null, 0.1f);
        host.RunFrames(5);
        Assert.Equal(Vector3.Zero, anim.Transform.Position);   // off by default
        anim.ApplyRootMotion = true;
        // Starts the clip again from the beginning, so the 12 frames (1.2 s) cover all of its
        // motion.
        anim.Play("S");
        host.RunFrames(12);
        Assert.Equal(2f, anim.Transform.Position.Y, 2);
        Assert.Equal(90f, anim.Transform.EulerAngles.Y, 1);
        // The bound is loose because the figure turns as it moves forward, so part of the 1 unit
        // goes sideways into x.
        Assert.True(anim.Transform.Position.Z > 0.3f);
    }

    /// <summary>
    /// The taker adds up what it is given. The motion arrives already rotated into the figure's
    /// facing: 1 forward in the clip becomes 1 along x at a yaw of 90 degrees. The transform keeps
    /// its position and yaw.
    /// </summary>
    [Fact]
    public void Root_motion_is_handed_to_a_hook_and_not_applied_to_the_transform()
    {
        var (host, anim) = Figure(Single(Climb()), fig => fig.AddComponent<RootMotionTaker>(), 0.1f);
        anim.ApplyRootMotion = true;
        anim.Transform.LocalRotation = MathX.Euler(0, 90, 0);  // the figure faces +x: its forward motion goes along x
        host.RunFrames(12);
        var taker = anim.GetComponent<RootMotionTaker>()!;
        Assert.Equal(Vector3.Zero, anim.Transform.Position);
        Assert.Equal(90f, anim.Transform.EulerAngles.Y, 2);
        Assert.Equal(2f, taker.Moved.Y, 2);
        Assert.Equal(1f, taker.Moved.X, 2);
        Assert.Equal(0f, taker.Moved.Z, 2);
        // One call per frame, including the frames after the 1 s clip has ended.
        Assert.Equal(12, taker.Calls);
    }

    // ---- legacy player ----

    private static (GameHost, LegacyAnimation, Transform) Gate()
    {
        var host = new GameHost(new SceneRegistry()) { FixedFrameTime = 0.1f };
        LegacyAnimation anim = null!;
        World.OpenScene("Test", _ =>
        {
            var gate = new SceneObject("Gate");
            anim = gate.AddComponent<LegacyAnimation>();
            // Falls evenly from y 5 to 0 in 1 s, which is 0.5 per frame at 0.1 s a frame. The
            // heights expected in the tests below come from this.
            anim.AddClip(new AnimationClip("Drop", 1f).LinearPosition("", 0, 0, 5, 0, 1, 0, 0, 0).Event(1f, "Hit"));
            anim.AddClip(new AnimationClip("Shake", 0.5f, loop: true).LinearRotation("", 0, 0, 0, 0, 0.25f, 0, 0, 10, 0.5f, 0, 0, 0));
            gate.AddComponent<EventLog>();
        });
        return (host, anim, anim.Transform);
    }

    [Fact]
    public void A_legacy_clip_reads_the_rest_of_what_it_leaves_alone_at_its_first_play_not_when_the_player_is_made()
    {
        var host = new GameHost(new SceneRegistry()) { FixedFrameTime = 0.1f };
        LegacyAnimation anim = null!;
        World.OpenScene("Test", _ =>
        {
            var lift = new SceneObject("Lift");
            anim = lift.AddComponent<LegacyAnimation>();
            // only up and down: across and in depth stay where the lift stands when it first plays
            anim.AddClip(new AnimationClip("Rise", 1f).Add(new BoneCurve("", AnimatedProperty.Position, null, AnimationCurve.Linear(0, 0, 1, 2), null)));
            anim.AddClip(new AnimationClip("Slide", 1f).LinearPosition("", 0, 0, 0, 0, 1, 4, 0, 0));
        });
        var lift = anim.Transform;
        // Frames pass without a play, so a rest pose read when the player was made would hold the
        // old position and not (7, 0, 3).
        host.RunFrames(3);
        lift.Position = new Vector3(7, 0, 3); // moved by something else after it was made
        anim.Play("Rise");
        host.RunFrames(10);
        Assert.Equal(new Vector3(7, 2, 3), lift.Position);
        // the other clip shares its channel: its rest is the one read at the first play
        anim.Play("Slide");
        host.RunFrames(10);
        // Slide drives all three axes, so it overrides the position the lift was moved to.
        Assert.Equal(new Vector3(4, 0, 0), lift.Position);
        anim.Play("Rise");
        host.RunFrames(10);
        // x and z return to 7 and 3, not to the 4 and 0 where Slide left them: the rest pose is
        // read once and kept.
        Assert.Equal(new Vector3(7, 2, 3), lift.Position);
    }

    [Fact]
    public void A_legacy_clip_plays_forward_keeps_its_end_pose_and_rewinds_for_the_next_play()
    {
        var (host, anim, gate) = Gate();
        Assert.Equal(1f, anim["Drop"]!.Length);
        Assert.True(anim.Play("Drop"));
        host.RunFrames(5);
        Assert.Equal(2.5f, gate.Position.Y, 3);
        Assert.True(anim.IsPlaying);
        host.RunFrames(5);
        Assert.Equal(0f, gate.Position.Y, 3);
        Assert.False(anim.IsPlaying);
        // Time and pose part here: time is rewound to 0, where the clip has y 5, while the gate
        // stays at the end pose, y 0.
        Assert.Equal(0f, anim["Drop"]!.Time);
        host.RunFrames(5);
        Assert.Equal(0f, gate.Position.Y, 3);           // the end pose stays
        Assert.Equal(1, gate.Object.GetComponent<EventLog>()!.Count("Hit"));
        anim.Play("Drop");
        host.Frame();
        Assert.Equal(4.5f, gate.Position.Y, 3);          // from the start again
    }

    [Fact]
    public void Normalised_time_set_before_play_is_kept_and_negative_speed_plays_back_to_the_start()
    {
        var (host, anim, gate) = Gate();
        var drop = anim["Drop"]!;
        // Play does not reset a time that was set beforehand. Starting from the end at speed -1,
        // the gate rises 0.5 per frame: 0.5 after one frame, 2.5 after five.
        drop.NormalizedTime = 1f;
        drop.Speed = -1f;
        anim.Play("Drop");
        host.Frame();
        Assert.Equal(0.5f, gate.Position.Y, 3);          // 0.9 of the way: rising
        host.RunFrames(4);
        Assert.Equal(2.5f, gate.Position.Y, 3);
        host.RunFrames(10);
        Assert.False(anim.IsPlaying);
        Assert.Equal(5f, gate.Position.Y, 3);            // the start pose stays
    }

    [Fact]
    public void Speed_zero_holds_the_pose_and_play_switches_clips()
    {
        var (host, anim, gate) = Gate();
        var drop = anim["Drop"]!;
        // 0.4 of the fall from 5 gives 5 - 2 = 3, and at speed 0 the clip counts as playing
        // without moving on.
        drop.NormalizedTime = 0.4f;
        drop.Speed = 0f;
        anim.Play("Drop");
        host.RunFrames(30);
        Assert.True(anim.IsPlayingClip("Drop"));
        Assert.Equal(3f, gate.Position.Y, 3);

        anim.Play("Shake");
        Assert.False(anim.IsPlayingClip("Drop"));
        host.RunFrames(20);                              // loops for ever
        Assert.True(anim.IsPlayingClip("Shake"));
        // An unknown name is answered with null or false, not with an exception.
        Assert.Null(anim["Missing"]);
        Assert.False(anim.Play("Missing"));
    }

    [Fact]
    public void Time_scale_zero_freezes_a_legacy_clip()
    {
        var (host, anim, gate) = Gate();
        anim.Play("Drop");
        host.RunFrames(3);
        Time.Scale = 0f;
        host.RunFrames(10);
        // Three frames lower the gate by 1.5 from 5; the ten frames at scale 0 add nothing, yet
        // the clip still counts as playing.
        Assert.Equal(3.5f, gate.Position.Y, 3);
        Assert.True(anim.IsPlaying);
    }

    // ---- curves ----

    public static TheoryData<string, AnimationCurve, float, float> CurveCases => new()
    {
        { "linear middle", AnimationCurve.Linear(0, 0, 2, 10), 0.5f, 2.5f },
        { "before the first key", AnimationCurve.Linear(1, 3, 2, 10), -5f, 3f },
        { "after the last key", AnimationCurve.Linear(0, 0, 2, 10), 9f, 10f },
        { "ease at a quarter", AnimationCurve.EaseInOut(0, 0, 1, 1), 0.25f, 0.15625f },
        { "ease at the middle", AnimationCurve.EaseInOut(0, 0, 1, 1), 0.5f, 0.5f },
        { "step", new AnimationCurve(new Keyframe(0, 1, TangentMode.Constant), new Keyframe(1, 5)), 0.99f, 1f },
        { "smooth passes its keys", AnimationCurve.Smooth((0, 0), (0.5f, 1), (1, 0)), 0.5f, 1f },
        { "smooth peak is flat", AnimationCurve.Smooth((0, 0), (0.5f, 1), (1, 0)), 0.45f, 0.972f },
        { "free tangents", new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 1, 0, 0)), 0.25f, 0.71875f },
    };

    /// <summary>
    /// Outside the keys the nearest key's value holds. Easing follows 3t² - 2t³: at 0.25 that is
    /// 0.1875 - 0.03125 = 0.15625. The smooth peak at 0.45 is 0.9 of the way to its key: 2.43 -
    /// 1.458 = 0.972. The free tangent adds its starting slope of 4 times (t³ - 2t² + t) = 0.5625,
    /// giving 0.71875.
    /// </summary>
    [Theory]
    [MemberData(nameof(CurveCases))]
    public void Curves_evaluate_between_and_beyond_their_keys(string _, AnimationCurve curve, float t, float expected)
    {
        Assert.Equal(expected, curve.Evaluate(t), 3);
    }

    [Fact]
    public void A_looping_clips_smooth_curve_meets_itself_with_the_same_slope()
    {
        var c = new AnimationClip("Loop", 1f, loop: true).Rotation("Arm", 0, 0, 0, 0, 0.25f, 30, 0, 0, 0.75f, -30, 0, 0, 1, 0, 0, 0);
        var x = c.Curves[0].X!;
        // Slopes are measured over the last and the first hundredth of the loop, on either side of
        // the seam.
        float slopeEnd = (x.Evaluate(1f) - x.Evaluate(0.99f)) / 0.01f;
        float slopeStart = (x.Evaluate(0.01f) - x.Evaluate(0f)) / 0.01f;
        // Two flat ends would also have equal slopes, so the curve must be shown to be rising
        // here.
        Assert.True(slopeStart > 20f);
        Assert.Equal(slopeStart, slopeEnd, 0);
    }
}
