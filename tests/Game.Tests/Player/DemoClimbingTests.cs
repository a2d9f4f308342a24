using System.Numerics;
using Carnival.Scenes;
using Engine;
using Tavrosk;
using static Carnival.Scenes.DemoClimbing;

namespace Game.Tests.Player;

/// <summary>
/// Plays the course's climbing stretch with the keyboard: right held, a jump into the wall and a
/// jump at every slide, a jump on every ledge, down at the ladder's top, up the wall ladder, a
/// jump to the pipe, a jump to the rope and out of it. Records the moves it went through.
/// </summary>
internal sealed class ClimbingCourseScript
{
    private readonly float x0;
    private int jumpFrames;
    private int hangFrames;
    public readonly HashSet<string> Seen = new();
    /// <summary>The animation states the body went through on the stretch.</summary>
    public readonly HashSet<string> States = new();

    private static readonly Key[] OtherKeys = { Key.J, Key.L, Key.Enter, Key.Backquote, Key.Escape };

    public ClimbingCourseScript(float x0) => this.x0 = x0;

    public bool Covers(float x) => x >= x0 - 0.5f && x < x0 + EndX;

    /// <summary>Sets this frame's keys for the player at its place on the stretch.</summary>
    public void Steer(PlayerController p)
    {
        var pos = p.Transform.Position;
        float x = pos.X - x0, y = pos.Y;
        if (p.anim != null) States.Add(p.anim.GetCurrentStateInfo().Name);
        bool right = true, left = false, up = false, down = false, jump = false;

        if (p.isWallSliding)
        {
            // up the wall by jumping at every slide; down the ledge's face until the hands catch its edge
            Seen.Add("wall slide");
            jump = x < WallX1;
        }
        // hang a moment, as a player would, then climb
        hangFrames = p.isGrabingLedge ? hangFrames + 1 : 0;
        if (p.isGrabingLedge) { Seen.Add("ledge hang"); jump = hangFrames > 15; }
        if (p.IsLedgeClimbing) Seen.Add(y < T + StepHeight + 0.5f && x > StepX0 - 1f && x < StepX1 + 1f ? "low climb" : "ledge climb");
        if (p.IsDroppingToLadder) Seen.Add("drop to ladder");
        if (p.IsInLadderZone) Seen.Add(x < (LedgeX1 + LadderWallX0) / 2f ? "ladder down" : "ladder up");
        if (p.IsHangingTopPipe) Seen.Add("top pipe");
        if (p.IsMovingInPipe) Seen.Add("pipe travel");

        if (x < WallX0 && x > WallX0 - 1.6f && p.isGrounded) jump = true;                  // into the wall
        if (x > LedgeX1 - 1.2f && x < LedgeX1 + 0.5f && y > LedgeTop - 0.5f && !p.IsDroppingToLadder)
        {
            // at the edge over the ladder: stop and press down
            right = x < LedgeX1 - 0.55f;
            down = !right && p.isGrounded;
        }
        if (p.IsDroppingToLadder) right = false;
        if (p.IsInLadderZone && x < (LedgeX1 + LadderWallX0) / 2f) { right = false; down = true; } // climbing down
        if (x > LadderWallX0 - 1f && x < LadderWallX1 && y < LadderWallTop - 0.2f) up = true; // up the wall ladder
        if (x > LadderWallX1 - 1.6f && x < LadderWallX1 - 0.8f && y > LadderWallTop - 0.1f && p.isGrounded) jump = true; // to the pipe
        if (x > PitX0 - 1.4f && x < PitX0 && p.isGrounded) jump = true;                      // to the rope
        if (p.IsHoldingRope)
        {
            Seen.Add("rope");
            // pump: press the way the rope swings (each change pushes anew), and let go on the way
            // out to the far side
            var segment = p.RopeDetecter!.currentRope!;
            float vx = segment.GetComponent<PhysicsBody>()!.Velocity.X;
            right = vx >= 0f;
            left = !right;
            if (vx > 0.5f && x > RopeX + 1.2f) jump = true;
            if (x > RopeX + 0.8f) Seen.Add("rope swing");
        }

        // a press is held for 20 frames, then released for two before the next
        if (jumpFrames > 0) { jumpFrames++; if (jumpFrames > 22) jumpFrames = 0; }
        else if (jump) jumpFrames = 1;
        InputState.SetKey(Key.D, right);
        InputState.SetKey(Key.A, left);
        InputState.SetKey(Key.W, up);
        InputState.SetKey(Key.S, down);
        // the other stations' keys stay up here
        foreach (var k in OtherKeys) InputState.SetKey(k, false);
        InputState.SetKey(Key.Space, jumpFrames is > 0 and <= 20);
    }

    /// <summary>The states that show the climbing moves.</summary>
    public static readonly string[] ClimbStates =
    {
        "WallSlide", "LedgeHang", "LedgeClimb", "DropToLadder", "LadderDown", "LowClimb", "LadderUp", "PipeHang", "PipeMove", "RopeHold",
    };

    public static readonly string[] Moves =
    {
        "wall slide", "ledge hang", "ledge climb", "drop to ladder", "ladder down", "low climb", "ladder up",
        "top pipe", "rope", "rope swing", "pipe travel",
    };
}

public class DemoClimbingTests
{
    [Fact]
    public void TheClimbingStretchIsPlayedWithTheKeyboardFromItsCheckpointToTheFinish()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(SceneList.Create());
        Assert.True(host.Start(Demo.Name));
        host.RunFrames(3);
        float x0 = SceneObject.Find("Climb Checkpoint")!.Transform.Position.X - 1f;
        var gm = GameManager.Instance!;
        gm.Player!.SetPosition(new Vector2(x0 + 0.5f, T + 0.02f));
        var script = new ClimbingCourseScript(x0);
        // past the stretch the course's pilot fights through the combat station, with the sword the weapons station hands over
        var pilot = new DemoPilot();
        gm.Player!.weaponManager!.swordAvailable = true;
        for (int f = 0; f < 60 * 90 && gm.gameState == GameState.Playing; f++)
        {
            InputState.BeginFrame();
            var p = gm.Player!;
            if (script.Covers(p.Transform.Position.X)) script.Steer(p);
            else pilot.Steer(p);
            host.Frame();
            Assert.NotEqual(GameState.GameOver, gm.gameState);
        }
        Assert.Equal(GameState.Finish, gm.gameState);
        Assert.Equal(ClimbingCourseScript.Moves.OrderBy(m => m), script.Seen.OrderBy(m => m));
        Assert.True(gm.Player!.allowWallSliding);
        Assert.All(ClimbingCourseScript.ClimbStates, state => Assert.Contains(state, script.States));
        Assert.Equal(0, host.ExitCode);
    }
}
