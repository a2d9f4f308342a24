using System.Numerics;
using Carnival.Scenes;
using Engine;
using Tavrosk;

namespace Game.Tests.Player;

/// <summary>The framework's course, crossed headless with the keyboard from the start point to the finish flag.</summary>
public class DemoCrossingTests
{
    [Fact]
    public void AScriptedRunCrossesTheCourseToTheFinish()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(SceneList.Create());
        Assert.True(host.Start(Demo.Name));
        var crate = SceneObject.Find("Crate")!;
        float crateStart = crate.Transform.Position.X;
        bool crouchedUnderCeiling = false, slowedInMud = false, slidSlope = false, jumpHeld;
        int jumpFrames = 0;
        // the stations after the core run play their own scripts
        var climbing = new ClimbingCourseScript(SceneObject.Find("Climb Checkpoint")!.Transform.Position.X - 1f);
        for (int f = 0; f < 60 * 120; f++)
        {
            InputState.BeginFrame();
            var p = GameManager.Instance!.Player!;
            var pos = p.Transform.Position;
            if (climbing.Covers(pos.X))
            {
                climbing.Steer(p);
                host.Frame();
                if (GameManager.Instance.gameState != GameState.Playing) break;
                continue;
            }
            bool crouch = pos.X > 6.5f && pos.X < 12.5f;
            bool jump = (pos.X > 44.5f && pos.X < 45.8f && p.isGrounded)      // onto the lip
                     || (pos.X > 50.6f && pos.X < 52f && p.isGrounded)        // over the pit
                     || (pos.X > 62.5f && pos.X < 65f)                        // the wall: jump, then jump again in the air
                     || (pos.X > 73.1f && pos.X < 75.5f && p.isGrounded && !p.isPushingAnObject); // over the pushed crate
            // a press is held for 20 frames (a full jump), then released for two
            if (jumpFrames > 0) { jumpFrames++; if (jumpFrames > 22) jumpFrames = 0; }
            else if (jump) jumpFrames = 1;
            jumpHeld = jumpFrames is > 0 and <= 20;
            // a pushing player cannot jump: against the crate at the ledge, let go first
            bool letGo = p.isPushingAnObject && pos.X > 73.1f && pos.X < 75.5f;
            InputState.SetKey(Key.D, !letGo);
            InputState.SetKey(Key.S, crouch);
            InputState.SetKey(Key.Space, jumpHeld);
            host.Frame();
            if (pos.X > 9f && pos.X < 11f) crouchedUnderCeiling |= p.isCrouching;
            if (pos.X > 83f && pos.X < 85f) slowedInMud |= p.moveSpeed == 2f;
            slidSlope |= p.IsStandOnSlope && p.isGrounded;
            if (GameManager.Instance.gameState != GameState.Playing) break;
        }
        var gm = GameManager.Instance!;
        Assert.Equal(GameState.Finish, gm.gameState);
        Assert.True(crouchedUnderCeiling);
        Assert.True(slidSlope);
        Assert.True(slowedInMud);
        Assert.True(crate.Transform.Position.X > crateStart + 1f);
        Assert.Equal(ClimbingCourseScript.Moves.OrderBy(m => m), climbing.Seen.OrderBy(m => m));
        Assert.Equal(SceneObject.Find("Rope Checkpoint")!.Transform.Position.X, gm.checkPoint.X, 1); // the last one passed
        Assert.False(gm.Player!.isPlaying);
        Assert.Equal(0, host.ExitCode);
        host.RunFrames(150);
        Assert.True(SceneObject.Find("Finish")!.IsLive());
        Assert.True(Tavrosk.MenuManager.Instance!.finish!.ActiveSelf); // the level-complete panel after 2 s
    }

    [Fact]
    public void FallingIntoThePitEndsTheGameAndTheCourseStartsAgain()
    {
        Log.EchoToStderr = false;
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(SceneList.Create());
        host.Start(Demo.Name);
        host.RunFrames(3);
        GameManager.Instance!.Player!.SetPosition(new Vector2(52.75f, 2f)); // beside the loose plank
        host.RunFrames(60);
        Assert.Equal(GameState.GameOver, GameManager.Instance.gameState);
        host.RunFrames(200);
        Assert.Equal(GameState.Playing, GameManager.Instance!.gameState);
        Assert.Equal(Demo.Name, SceneManager.ActiveSceneName);
    }
}

public class CameraFollowTests
{
    [Fact]
    public void TheViewStaysWithinTheLevelLimitsAndTrailsASixthPerFrame()
    {
        var w = PlayerWorld.Create(x => Carnival.Content.LevelKit.FollowCamera(Vector3.Zero, limitBelow: -3f, limitUp: 26f));
        var rig = CameraFollow.Instance!;
        var cam = Camera.Main!;
        float Bottom() => cam.ScreenToWorldPoint(new Vector3(0, 0, -cam.Transform.Position.Z)).Y;
        float Top() => cam.ScreenToWorldPoint(new Vector3(InputState.ScreenWidth, InputState.ScreenHeight, -cam.Transform.Position.Z)).Y;
        w.Run(120);
        Assert.True(Bottom() >= -3.05f);
        w.Current.SetPosition(new Vector2(0, 60));
        w.Run(300, () => w.Current.velocity = System.Numerics.Vector2.Zero);
        Assert.True(Top() <= 26.05f);
        float before = rig.Transform.Position.X;
        w.Current.SetPosition(new Vector2(before + 10f, 0.02f));
        w.Run(1);
        float moved = rig.Transform.Position.X - before;
        Assert.InRange(moved, (10f + 1.5f - 1.5f) * (1f / 6f) - 0.2f, (10f + 1.5f) / 6f + 0.2f);
    }
}
