/*
 * Drives an animator from outside and checks what it does to a small figure. A test describes a
 * controller in code, hands it to Figure, which opens a scene holding the animated object and its
 * Arm child, then sets parameters and steps the host by a fixed frame time. Clips made by Pose
 * hold the arm at one constant angle, so ArmX shows which state, or what mix of states, wrote the
 * pose. Time.Scale and Log.EchoToStderr are static, so the tests here that change them set them
 * again before they end.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Counts the animation events it receives, by operation.</summary>
public sealed class EventLog : Component
{
    public readonly List<string> Received = new();
    /// <summary>
    /// Holds labels from Mark alone, so its indexes do not line up with those of Received, which
    /// also gets Step and Hit.
    /// </summary>
    public readonly List<object> Arguments = new();
    public void Step() => Received.Add("Step");
    public void Mark(string label) { Received.Add("Mark"); Arguments.Add(label); }
    public void Hit() => Received.Add("Hit");
    public int Count(string op) { int n = 0; foreach (var r in Received) if (r == op) n++; return n; }
}

/// <summary>Takes the root motion instead of the transform.</summary>
public sealed class RootMotionTaker : Component
{
    public Vector3 Moved;
    public int Calls;
    /// <summary>
    /// Sums the position deltas over the calls and leaves the rotation out; nothing is written to
    /// the transform here.
    /// </summary>
    public override void OnRootMotion(Vector3 deltaPosition, Quaternion deltaRotation) { Moved += deltaPosition; Calls++; }
}

/// <summary>Adds to an animated bone late in every frame, as the ladder offset does.</summary>
public sealed class LateOffset : Component
{
    public Transform? Bone;
    /// <summary>
    /// Adds to whatever position the bone has now, so the offset stays at 0.12 only if the animator
    /// has rewritten the bone earlier in the same frame. Bone must be set before the first late
    /// frame, since a null one throws.
    /// </summary>
    public override void OnLateFrame() => Bone!.LocalPosition += new Vector3(0, 0, 0.12f);
}

public class AnimationStateMachineTests
{
    /// <summary>
    /// Two keys with the same angle, at 0 and at the clip's length, keep the arm still for the
    /// whole clip. The angle thus identifies the clip, while the length still gives the state a
    /// running time.
    /// </summary>
    internal static AnimationClip Pose(string name, float armX, float length = 1f, bool loop = false) =>
        new AnimationClip(name, length, loop).Rotation("Arm", 0, armX, 0, 0, length, armX, 0, 0);

    /// <summary>A figure with an arm and an animator running <paramref name="controller"/>.</summary>
    internal static (GameHost Host, Animator Anim) Figure(RuntimeAnimatorController controller, Action<SceneObject>? extra = null, float frameTime = 0.05f)
    {
        // The step is fixed so that elapsed time is a plain product: at 0.05 s, five frames are
        // 0.25 s.
        var host = new GameHost(new SceneRegistry()) { FixedFrameTime = frameTime };
        Animator anim = null!;
        World.OpenScene("Test", _ =>
        {
            var fig = new SceneObject("Figure");
            var arm = new SceneObject("Arm", fig.Transform);
            arm.Transform.LocalPosition = new Vector3(0.3f, 1.4f, 0);
            anim = fig.AddComponent<Animator>();
            anim.Controller = controller;
            // Runs while the scene is still being built, after the arm exists, so a callback can
            // look the arm up and wire other components to it.
            extra?.Invoke(fig);
        });
        return (host, anim);
    }

    /// <summary>
    /// Reads the angle back from the arm's transform rather than from the animator, so the checks
    /// cover the pose that was really written.
    /// </summary>
    private static float ArmX(Animator a) => MathX.NormalizeAngle(a.Transform.Find("Arm")!.LocalEulerAngles.X);

    /// <summary>
    /// Each row pairs a condition on "p" with a setter that makes it true. The start value chosen
    /// in the test must leave the condition false, or the machine would leave A before the setter
    /// runs.
    /// </summary>
    public static TheoryData<string, AnimatorParameterType, Action<AnimatorTransition>, Action<Animator>> ParameterKinds => new()
    {
        { "bool true", AnimatorParameterType.Bool, t => t.If("p"), a => a.SetBool("p", true) },
        { "bool false", AnimatorParameterType.Bool, t => t.IfNot("p"), a => a.SetBool("p", false) },
        { "int equals", AnimatorParameterType.Int, t => t.Equal("p", 2), a => a.SetInteger("p", 2) },
        { "int differs", AnimatorParameterType.Int, t => t.NotEqual("p", 0), a => a.SetInteger("p", -1) },
        { "int above", AnimatorParameterType.Int, t => t.Greater("p", 0), a => a.SetInteger("p", 3) },
        { "float above", AnimatorParameterType.Float, t => t.Greater("p", 0.5f), a => a.SetFloat("p", 0.6f) },
        { "float below", AnimatorParameterType.Float, t => t.Less("p", 0.5f), a => a.SetFloat("p", 0.4f) },
        { "trigger", AnimatorParameterType.Trigger, t => t.If("p"), a => a.SetTrigger("p") },
    };

    [Theory]
    [MemberData(nameof(ParameterKinds))]
    public void A_transition_fires_only_once_its_condition_holds(string _, AnimatorParameterType type, Action<AnimatorTransition> condition, Action<Animator> satisfy)
    {
        var c = new AnimatorController("C");
        switch (type)
        {
            // The row's label picks the start value: "bool false" has to begin as true, because
            // IfNot would otherwise hold from the first frame.
            case AnimatorParameterType.Bool: c.Bool("p", _ == "bool false"); break;
            case AnimatorParameterType.Int: c.Int("p", 0); break;
            // Starts exactly on the threshold that both float rows compare with, so Greater and
            // Less must be strict: 0.5 satisfies neither, while 0.6 and 0.4 each satisfy one.
            case AnimatorParameterType.Float: c.Float("p", 0.5f); break;
            default: c.Trigger("p"); break;
        }
        var l = c.Layer("Base");
        // The transition names B before B is declared, which works because target names are
        // resolved later, when the description is put to use.
        condition(l.State("A", Pose("A", 0)).To("B", 0f));
        l.State("B", Pose("B", 90));
        var (host, anim) = Figure(c);

        host.RunFrames(5);
        Assert.Equal("A", anim.GetCurrentStateInfo().Name);
        Assert.Equal(0f, ArmX(anim), 2);

        satisfy(anim);
        // With a fade of 0, this single frame has to both change the state and write B's pose.
        host.Frame();
        Assert.Equal("B", anim.GetCurrentStateInfo().Name);
        Assert.Equal(90f, ArmX(anim), 2);
    }

    [Fact]
    public void A_trigger_latches_until_a_transition_consumes_it_and_is_consumed_once()
    {
        var c = new AnimatorController("C").Trigger("go").Bool("ready");
        var l = c.Layer("Base");
        // Tests "ready" and not "go", so a trigger set during Wait has nothing to consume it and
        // must survive until A is reached.
        l.State("Wait", Pose("Wait", 0)).To("A", 0f).If("ready");
        l.State("A", Pose("A", 30)).To("B", 0f).If("go");
        // The way back tests the same trigger. If A to B left it set, the machine would bounce
        // between the two states in the frames that follow.
        l.State("B", Pose("B", 60)).To("A", 0f).If("go");
        var (host, anim) = Figure(c);

        anim.SetTrigger("go");          // no transition from Wait tests it: it stays set
        host.RunFrames(3);
        Assert.True(anim.IsTriggerSet("go"));
        anim.SetBool("ready", true);
        host.Frame();                   // Wait -> A
        // Still A although "go" is already set: the machine takes one transition in a frame and
        // does not chain on to B.
        Assert.Equal("A", anim.GetCurrentStateInfo().Name);
        host.Frame();                   // A -> B consumes it
        Assert.Equal("B", anim.GetCurrentStateInfo().Name);
        Assert.False(anim.IsTriggerSet("go"));
        host.RunFrames(5);              // consumed: B does not go back
        Assert.Equal("B", anim.GetCurrentStateInfo().Name);

        anim.SetTrigger("go");
        // No frame runs between the set and the reset, so the transition out of B never sees the
        // trigger.
        anim.ResetTrigger("go");
        host.Frame();
        Assert.Equal("B", anim.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void Exit_time_waits_for_the_normalised_time_and_comes_once_per_pass_of_a_loop()
    {
        var c = new AnimatorController("C").Bool("leave");
        var l = c.Layer("Base");
        // Has no condition besides the exit time; the clip lasts 1 s, so 0.5 normalised is also
        // 0.5 s.
        l.State("Once", Pose("Once", 0)).To("Loop", 0f).ExitAt(0.5f);
        l.State("Loop", Pose("Loop", 20, 1f, loop: true)).To("End", 0f).ExitAt(0.75f).If("leave");
        l.State("End", Pose("End", 40));
        var (host, anim) = Figure(c, frameTime: 0.1f);

        host.RunFrames(4);   // 0.4 s
        Assert.Equal("Once", anim.GetCurrentStateInfo().Name);
        host.Frame();        // 0.5 s
        Assert.Equal("Loop", anim.GetCurrentStateInfo().Name);

        host.RunFrames(9);   // past 0.75 of the first pass with "leave" false
        Assert.Equal("Loop", anim.GetCurrentStateInfo().Name);
        // Loop began at 0 when it was entered, so it now stands at 0.9, beyond this pass's exit
        // point. The transition must wait until 0.75 is crossed again, at 1.75; a plain "time is
        // at least 0.75" check would leave on the next frame.
        anim.SetBool("leave", true);
        host.RunFrames(8);   // 1.7: not at 0.75 of a pass yet
        Assert.Equal("Loop", anim.GetCurrentStateInfo().Name);
        host.Frame();        // passes 1.75
        Assert.Equal("End", anim.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void Any_state_transition_interrupts_every_state_but_does_not_restart_its_own()
    {
        var c = new AnimatorController("C").Trigger("hurt").Bool("dead").Int("n");
        var l = c.Layer("Base");
        l.State("Idle", Pose("Idle", 0)).To("Run", 0f).Equal("n", 1);
        l.State("Run", Pose("Run", 10, loop: true));
        l.State("Hurt", Pose("Hurt", 50)).To("Run", 0f).ExitAt(1f);
        l.State("Dead", Pose("Dead", 80));
        l.FromAny("Hurt", 0f).If("hurt");
        l.FromAny("Dead", 0f).If("dead");
        var (host, anim) = Figure(c, frameTime: 0.1f);

        anim.SetInteger("n", 1);
        host.Frame();
        Assert.Equal("Run", anim.GetCurrentStateInfo().Name);
        anim.SetTrigger("hurt");
        host.Frame();
        Assert.Equal("Hurt", anim.GetCurrentStateInfo().Name);
        // Ten frames of 0.1 s play the 1 s clip to its end, and the eleventh gives room for
        // reaching exit time 1.
        host.RunFrames(11);
        Assert.Equal("Run", anim.GetCurrentStateInfo().Name);

        anim.SetBool("dead", true);
        host.Frame();
        Assert.Equal("Dead", anim.GetCurrentStateInfo().Name);
        host.RunFrames(5);   // the bool stays true; the state is not re-entered
        var info = anim.GetCurrentStateInfo();
        Assert.Equal("Dead", info.Name);
        // Five frames of 0.1 s on a 1 s clip bring the time to about 0.5. Were the state entered
        // anew while "dead" stays true, the time would keep falling back towards 0.
        Assert.True(info.NormalizedTime > 0.4f);
    }

    [Fact]
    public void Play_switches_at_once_and_the_state_info_reports_name_time_length_and_loop()
    {
        var c = new AnimatorController("C");
        var l = c.Layer("Base");
        l.State("Idle", Pose("Idle", 0, 2f, loop: true));
        // State and clip carry different names, so the test can tell that the state info reports
        // the state's name while FindClip goes by the clip's.
        l.State("SittingIdle", Pose("Sitting Clip", 70, 4f));
        var (host, anim) = Figure(c, frameTime: 0.1f);
        host.Frame();
        var idle = anim.GetCurrentStateInfo();
        Assert.True(idle.IsName("Idle"));
        Assert.True(idle.Loop);
        Assert.Equal(2f, idle.Length);
        // One frame of 0.1 s over a 2 s clip gives 0.05.
        Assert.Equal(0.05f, idle.NormalizedTime, 3);

        anim.Play("SittingIdle");
        // Read before another frame runs, so the switch has to happen inside Play itself.
        Assert.Equal("SittingIdle", anim.GetCurrentStateInfo().Name);
        host.Frame();
        var sit = anim.GetCurrentStateInfo();
        Assert.Equal(4f, sit.Length);
        Assert.False(sit.Loop);
        // The new state starts from 0 and does not take over Idle's time: 0.1 s over 4 s is 0.025.
        Assert.Equal(0.025f, sit.NormalizedTime, 3);
        Assert.Equal(70f, ArmX(anim), 1);
        Assert.Equal(4f, anim.FindClip("Sitting Clip")!.Length);
        Assert.Null(anim.FindClip("sitting clip")); // exact names only
    }

    [Fact]
    public void A_missing_parameter_or_state_is_warned_once_and_changes_nothing()
    {
        var c = new AnimatorController("C").Bool("b");
        c.Layer("Base").State("Idle", Pose("Idle", 0));
        var (host, anim) = Figure(c);
        // Drops messages logged earlier, so the counts below cover just this loop.
        Log.Clear();
        // Three rounds of the same mistakes: a warning on each call would give a count of 3
        // instead of 1.
        for (int i = 0; i < 3; i++)
        {
            anim.SetBool("nope", true);
            anim.SetFloat("b", 1f);      // wrong kind
            anim.Play("Nowhere");
            Assert.False(anim.GetBool("nope"));
            host.Frame();
        }
        // The quotes are part of the search text, so "b" matches a quoted name and not any message
        // that happens to contain the letter.
        Assert.Equal(1, CountWarnings("\"nope\""));
        Assert.Equal(1, CountWarnings("\"b\""));
        Assert.Equal(1, CountWarnings("\"Nowhere\""));
        Assert.Equal("Idle", anim.GetCurrentStateInfo().Name);
        Assert.Equal(0, World.UnhandledExceptions);
    }

    internal static int CountWarnings(string part)
    {
        int n = 0;
        foreach (var e in Log.Entries) if (e.Level == LogLevel.Warning && e.Text.Contains(part)) n++;
        return n;
    }

    [Fact]
    public void An_override_set_swaps_clips_and_keeps_state_time_and_parameters()
    {
        var c = new AnimatorController("Player").Float("speed").Trigger("attack");
        var l = c.Layer("Base");
        l.State("Idle", Pose("Idle", 0, 2f, loop: true)).To("Strike", 0f).If("attack");
        l.State("Strike", Pose("Strike", 10, 2f));
        // Has the same 2 s length as the clip it replaces, so normalised time moves at the same
        // pace before and after the swap.
        var sword = new AnimationOverrideSet("Sword", c).Replace("Idle", Pose("Sword Idle", 45, 2f, loop: true));
        // An override set without replacements plays the controller's own clips.
        var plain = new AnimationOverrideSet("Original", c);
        var (host, anim) = Figure(plain, frameTime: 0.1f);

        anim.SetFloat("speed", 3f);
        host.RunFrames(2);
        Assert.Equal(0f, ArmX(anim), 2);
        float before = anim.GetCurrentStateInfo().NormalizedTime;

        // Swapped in mid-state. Two frames have brought Idle to 0.1, and the next must reach 0.15;
        // a restarted state would show 0.05. The arm turning from 0 to 45 shows that the new clip
        // is the one playing.
        anim.Controller = sword;
        host.Frame();
        var info = anim.GetCurrentStateInfo();
        Assert.Equal("Idle", info.Name);
        Assert.Equal(before + 0.05f, info.NormalizedTime, 3);
        Assert.Equal(3f, anim.GetFloat("speed"));
        Assert.Equal(45f, ArmX(anim), 1);
        Assert.Contains(anim.Clips, k => k.Name == "Sword Idle");
        Assert.DoesNotContain(anim.Clips, k => k.Name == "Idle");

        anim.SetTrigger("attack");  // clips not overridden come from the description
        host.Frame();
        Assert.Equal(10f, ArmX(anim), 1);

        anim.Controller = plain;
        // The machine is in Strike, which has no way out, so Idle has to be entered by name before
        // its clip can be seen.
        anim.Play("Idle");
        host.Frame();
        Assert.Equal(0f, ArmX(anim), 1);
    }

    [Fact]
    public void A_blend_follows_its_float_and_a_cross_fade_mixes_two_states()
    {
        var c = new AnimatorController("C").Float("speed").Bool("jump");
        var l = c.Layer("Base");
        // Weights run linearly between the neighbouring thresholds. Speed 1 lies a quarter of the
        // way from 0 to 4, giving an angle of 0.25 * 80 = 20 and a length of 0.75 * 1 + 0.25 * 0.5
        // = 0.875. Speed 10 is beyond the last threshold and counts as 4.
        var loco = new BlendMotion("speed").Add(0f, Pose("Walk", 0, 1f, true)).Add(4f, Pose("Run", 80, 0.5f, true));
        l.State("Move", loco).To("Jump", 0.5f).If("jump");
        l.State("Jump", Pose("Jump", 70));
        var (host, anim) = Figure(c, frameTime: 0.1f);

        anim.SetFloat("speed", 1f);
        host.Frame();
        Assert.Equal(20f, ArmX(anim), 1);
        Assert.Equal(0.875f, anim.GetCurrentStateInfo().Length, 3);
        anim.SetFloat("speed", 10f);
        host.Frame();
        Assert.Equal(80f, ArmX(anim), 1);

        // Brings the source pose back to 0 degrees, so the angle during the fade comes from Jump's
        // share alone.
        anim.SetFloat("speed", 0f);
        anim.SetBool("jump", true);
        host.Frame();               // the fade starts
        Assert.True(anim.IsInTransition());
        // The frame that starts the fade adds nothing to it, so these two put it at 0.2 / 0.5 =
        // 0.4, and the arm at 0.4 * 70 = 28. Until the fade is complete, Move stays the current
        // state and Jump is the next one.
        host.RunFrames(2);          // 0.2 of 0.5 s
        Assert.Equal("Move", anim.GetCurrentStateInfo().Name);
        Assert.Equal("Jump", anim.GetNextStateInfo().Name);
        Assert.Equal(28f, ArmX(anim), 1);
        host.RunFrames(3);
        Assert.False(anim.IsInTransition());
        Assert.Equal("Jump", anim.GetCurrentStateInfo().Name);
        Assert.Equal(70f, ArmX(anim), 1);
    }

    [Fact]
    public void The_pose_is_rewritten_every_frame_so_late_additions_do_not_pile_up()
    {
        var c = new AnimatorController("C");
        // The keys hold the arm at its resting place with Z at 0, so whatever Z shows after a
        // frame comes from the late offset.
        c.Layer("Base").State("Climb", new AnimationClip("Climb", 1f, true).Position("Arm", 0, 0.3f, 1.4f, 0, 1, 0.3f, 1.4f, 0));
        var (host, anim) = Figure(c, fig => fig.AddComponent<LateOffset>().Bone = fig.Transform.Find("Arm"));
        // If the pose were not rewritten, thirty additions of 0.12 would pile up to 3.6.
        host.RunFrames(30);
        Assert.Equal(0.12f, anim.Transform.Find("Arm")!.LocalPosition.Z, 4);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_machine()
    {
        var c = new AnimatorController("C").Trigger("go");
        var l = c.Layer("Base");
        // This clip turns the arm over time, unlike those from Pose, so a clock that kept running
        // would show as a changed angle.
        l.State("A", new AnimationClip("A", 1f).Rotation("Arm", 0, 0, 0, 0, 1, 90, 0, 0)).To("B", 0f).If("go");
        l.State("B", Pose("B", 0));
        var (host, anim) = Figure(c, frameTime: 0.1f);
        host.RunFrames(3);
        Time.Scale = 0f;
        anim.SetTrigger("go");
        float arm = ArmX(anim);
        // The trigger is pending all through these frames, so staying in A shows that transitions
        // are held as well as clip time.
        host.RunFrames(10);
        Assert.Equal("A", anim.GetCurrentStateInfo().Name);
        Assert.Equal(arm, ArmX(anim), 3);
        Time.Scale = 1f;
        // The trigger set during the freeze has not been lost and takes effect on the first frame
        // with time moving.
        host.Frame();
        Assert.Equal("B", anim.GetCurrentStateInfo().Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Disabling_resets_to_the_default_state_unless_told_to_keep_it(bool keep)
    {
        var c = new AnimatorController("C").Bool("dead");
        var l = c.Layer("Base");
        l.State("Idle", Pose("Idle", 0)).To("Dead", 0f).If("dead");
        l.State("Dead", Pose("Dead", 80));
        var (host, anim) = Figure(c);
        anim.KeepStateOnDisable = keep;
        anim.SetBool("dead", true);
        host.Frame();
        anim.Object.SetActive(false);
        host.Frame();
        anim.Object.SetActive(true);
        // No frame has run since the object became active again, so the state must already be
        // valid on return from SetActive.
        Assert.Equal(keep ? "Dead" : "Idle", anim.GetCurrentStateInfo().Name);
        // Parameters follow the same rule as the state. A "dead" left at true would send a reset
        // machine straight from Idle back to Dead.
        Assert.Equal(keep, anim.GetBool("dead"));
    }

    [Fact]
    public void A_broken_description_is_reported_and_the_animator_stays_inert()
    {
        var c = new AnimatorController("Broken");
        // The transition points to a state that is never declared, which is what makes the
        // description unusable.
        c.Layer("Base").State("A", Pose("A", 0)).To("Missing");
        // The error is expected, so it is kept off the error stream while the log still records it
        // for the check below.
        Log.EchoToStderr = false;
        var (host, anim) = Figure(c);
        host.RunFrames(2);
        Log.EchoToStderr = true;
        Assert.True(Log.ContainsPart(LogLevel.Error, "'Missing'"));
        Assert.Equal(0, World.UnhandledExceptions);
        Assert.False(anim.GetCurrentStateInfo().IsValid);
    }
}
