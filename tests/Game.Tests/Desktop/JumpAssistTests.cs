/*
 * Runs the player through short frame-by-frame scenes and judges a jump by vertical speed, once
 * with the assist on and once with it off. World builds a raised ledge and hands back the input
 * hub that the tests press buttons on. Each test sets the static ComfortSettings.JumpAssist after
 * the world exists, and Dispose turns it off again for the next case.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Game.Tests.Player;
using Tavrosk;

namespace Game.Tests.Desktop;

/// <summary>The jump assist: coyote time off a ledge and a buffered jump on landing, only when asked for.</summary>
public sealed class JumpAssistTests : IDisposable
{
    public void Dispose() => ComfortSettings.JumpAssist = false;

    private static (PlayerWorld W, ControllerInput Hub) World(Vector3 start)
    {
        ControllerInput? hub = null;
        var w = PlayerWorld.Create(x =>
        {
            LevelKit.Floor("Ledge", -6f, 2f, 3f);
            hub = LevelKit.ControllerOverlay(out _);
        }, start);
        return (w, hub!);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AJumpPressedJustAfterWalkingOffALedgeIsAGroundJumpOnlyWithTheAssist(bool assist)
    {
        var (w, hub) = World(new Vector3(0f, 3f, 0f));
        ComfortSettings.JumpAssist = assist;
        var p = w.Current;
        // With no air jumps, a press made after leaving the ledge cannot pass as a double jump.
        p.numberOfAirJump = 0;
        w.Run(10);
        Assert.True(p.isGrounded);
        hub.MoveRight();
        // After 300 frames the walk gives up, so a player who never leaves the ledge fails the
        // next assertion instead of hanging the run.
        int guard = 0;
        while (p.isGrounded && guard++ < 300) w.Host.Frame();
        Assert.False(p.isGrounded);
        w.Run(3); // three frames late
        hub.Jump();
        w.Run(1);
        if (assist) Assert.True(p.velocity.Y > 5f, $"no jump: {p.velocity.Y}");
        else Assert.True(p.velocity.Y < 0f, $"jumped in the air: {p.velocity.Y}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AJumpPressedJustBeforeLandingJumpsOnLandingOnlyWithTheAssist(bool assist)
    {
        var (w, hub) = World(new Vector3(10f, 4f, 0f));
        ComfortSettings.JumpAssist = assist;
        var p = w.Current;
        p.numberOfAirJump = 0;
        bool pressed = false;
        float best = float.MinValue;
        for (int f = 0; f < 240; f++)
        {
            // Presses once, while falling faster than 1 and below 0.6, so the press comes shortly
            // before touchdown.
            if (!pressed && !p.isGrounded && p.velocity.Y < -1f && p.Transform.Position.Y < 0.6f) { hub.Jump(); pressed = true; }
            w.Host.Frame();
            if (pressed) best = MathF.Max(best, p.velocity.Y);
            if (pressed && f > 0 && best > 5f) break;
        }
        Assert.True(pressed);
        if (assist) Assert.True(best > 5f, $"no jump on landing: {best}");
        else Assert.True(best <= 0.5f, $"jumped: {best}");
    }
}
