using Carnival.Content;
using Engine;
using Game.Tests.Player;
using Tavrosk;

namespace Game.Tests.Art;

/// <summary>
/// A jump pressed on the keyboard: the frame of the press lifts the player by the jump's own step
/// and the frame's step, then the body shows a take-off, the air, and a landing crouch before it
/// stands again.
/// </summary>
public class JumpPoseTests
{
    [Fact]
    public void TheFrameOfThePressMovesByTheJumpsStepAndTheFramesStep()
    {
        var w = PlayerWorld.Create(_ => LevelKit.ControllerOverlay(out SceneObject _));
        w.Run(30);
        var p = w.Current;
        Assert.True(p.isGrounded);
        float y0 = p.Transform.Position.Y, dt = w.Host.FixedFrameTime;
        InputState.SetKey(Key.Space, true);
        w.Host.Frame();
        float first = p.Transform.Position.Y - y0;
        float v1 = p.velocity.Y, v0 = v1 - p.gravity * dt;
        Assert.InRange(v0, MathF.Sqrt(-2f * p.gravity * p.maxJumpHeight) - 1f, MathF.Sqrt(-2f * p.gravity * p.maxJumpHeight) + 0.01f);
        // the jump moves the capsule once as it starts; the frame's own move follows with one frame of gravity
        Assert.Equal(v0 * dt + v1 * dt, first, 3);
        float y1 = p.Transform.Position.Y;
        w.Host.Frame();
        Assert.Equal(p.velocity.Y * dt, p.Transform.Position.Y - y1, 3); // then one move a frame
        InputState.SetKey(Key.Space, false);
    }

    [Fact]
    public void AJumpGoesThroughTheTakeOffTheAirAndTheLandingCrouch()
    {
        var w = PlayerWorld.Create();
        w.Run(30);
        var p = w.Current;
        var hips = p.anim!.Transform.Find(Bones.Hips)!;
        float standing = hips.LocalPosition.Y;
        var knee = p.anim.Transform.Find(Bones.LeftLowerLeg)!;

        p.Jump(-1f);
        var states = new List<string>();
        float lowestLanding = float.MaxValue, takeOffKnee = 0f;
        bool left = false, back = false;
        for (int i = 0; i < 240 && !(back && states[^1] == "Locomotion"); i++)
        {
            w.Host.Frame();
            string s = p.anim.GetCurrentStateInfo().Name;
            if (states.Count == 0 || states[^1] != s) states.Add(s);
            if (!p.isGrounded) left = true;
            else if (left) back = true;
            if (s == "Jump" && p.anim.GetCurrentStateInfo().NormalizedTime < 0.2f) takeOffKnee = MathF.Max(takeOffKnee, Bend(knee));
            if (s == "Land") lowestLanding = MathF.Min(lowestLanding, hips.LocalPosition.Y);
        }

        Assert.Equal("Jump", states[1]);
        Assert.Contains("Land", states);
        Assert.Equal("Locomotion", states[^1]);
        // take-off: the leading knee drives up; landing: the hips sink into a crouch
        Assert.True(takeOffKnee > 60f, $"the take-off knee bends {takeOffKnee:0}°");
        Assert.True(standing - lowestLanding > 0.25f, $"the landing sinks the hips by {standing - lowestLanding:0.00}");
    }

    private static float Bend(Transform t)
    {
        float x = t.LocalEulerAngles.X;
        return x > 180f ? 360f - x : x;
    }
}
