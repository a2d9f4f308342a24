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
        var pilot = new DemoCoursePilot();
        for (int f = 0; f < 60 * 120; f++)
        {
            InputState.BeginFrame();
            pilot.Steer(GameManager.Instance!.Player!);
            host.Frame();
            pilot.Watch(GameManager.Instance!.Player!);
            if (GameManager.Instance.gameState != GameState.Playing) break;
        }
        var gm = GameManager.Instance!;
        Assert.Equal(GameState.Finish, gm.gameState);
        Assert.True(pilot.CrouchedUnderCeiling);
        Assert.True(pilot.SlidSlope);
        Assert.True(pilot.SlowedInMud);
        Assert.True(crate.Transform.Position.X > crateStart + 1f);
        Assert.Equal(ClimbingCourseScript.Moves.OrderBy(m => m), pilot.Climbing.Seen.OrderBy(m => m));
        Assert.Equal(SceneObject.Find("Rope Checkpoint")!.Transform.Position.X, gm.checkPoint.X, 1); // the last one passed
        Assert.True(pilot.OnIce);
        Assert.True(SceneObject.Find("Mine").IsLive(), "the player jumped the mine");
        Assert.True(pilot.CrouchedUnderMallet);
        Assert.True(pilot.Burned, "the hazards did no damage");
        Assert.False(SceneObject.Find("Breakable Crate").IsLive());     // struck by the pad
        Assert.True(SceneObject.FindFirstOfType<FanController>()!.isWorking);
        Assert.True(gm.checkPoint.X > DemoTraps.X0, "the hazard station's checkpoint");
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

/// <summary>
/// Crosses the course with the keyboard from where the player is, as a person would: the core run's
/// crouches and jumps, the hazards' mine and barrels, and the climbing station's own script.
/// </summary>
internal sealed class DemoCoursePilot
{
    private int jumpFrames;
    private readonly float hz = DemoTraps.X0;
    public readonly ClimbingCourseScript Climbing = new(SceneObject.Find("Climb Checkpoint")!.Transform.Position.X - 1f);
    public bool CrouchedUnderCeiling, SlowedInMud, SlidSlope, OnIce, Burned, CrouchedUnderMallet;

    /// <summary>Sets this frame's keys.</summary>
    public void Steer(PlayerController p)
    {
        var pos = p.Transform.Position;
        if (Climbing.Covers(pos.X))
        {
            Climbing.Steer(p);
            return;
        }
        float h = pos.X - hz;
        bool barrelAhead = false;
        foreach (var b in SceneObject.FindAllOfType<RollingStoneObstacle>())
        {
            float dx = b.Transform.Position.X - pos.X;
            barrelAhead |= b.Object.ActiveInHierarchy && dx > 0.5f && dx < 2.6f && MathF.Abs(b.Transform.Position.Y - pos.Y) < 1.5f;
        }
        bool crouch = (pos.X > 6.5f && pos.X < 12.5f)
                   || (h > DemoTraps.MalletCrouchFrom && h < DemoTraps.MalletCrouchTo);   // under the mallet
        bool jump = (pos.X > 44.5f && pos.X < 45.8f && p.isGrounded)      // onto the lip
                 || (pos.X > 50.6f && pos.X < 52f && p.isGrounded)        // over the pit
                 || (pos.X > 62.5f && pos.X < 65f)                        // the wall: jump, then jump again in the air
                 || (pos.X > 73.1f && pos.X < 75.5f && p.isGrounded && !p.isPushingAnObject) // over the pushed crate
                 || (h > DemoTraps.MineAt - 2.2f && h < DemoTraps.MineAt - 1f && p.isGrounded) // over the mine
                 || (h > DemoTraps.MalletCrouchTo && h < DemoTraps.MineAt - 2.2f && barrelAhead && p.isGrounded); // over a barrel
        // a press is held for 20 frames (a full jump), then released for two
        if (jumpFrames > 0) { jumpFrames++; if (jumpFrames > 22) jumpFrames = 0; }
        else if (jump) jumpFrames = 1;
        // a pushing player cannot jump: against the crate at the ledge, let go first
        bool letGo = p.isPushingAnObject && pos.X > 73.1f && pos.X < 75.5f;
        InputState.SetKey(Key.D, !letGo);
        InputState.SetKey(Key.A, false);
        InputState.SetKey(Key.W, false);
        InputState.SetKey(Key.S, crouch);
        InputState.SetKey(Key.Space, jumpFrames is > 0 and <= 20);
    }

    /// <summary>Notes what the frame just run showed.</summary>
    public void Watch(PlayerController p)
    {
        var pos = p.Transform.Position;
        float h = pos.X - hz;
        if (pos.X > 9f && pos.X < 11f) CrouchedUnderCeiling |= p.isCrouching;
        if (pos.X > 83f && pos.X < 85f) SlowedInMud |= p.moveSpeed == 2f;
        OnIce |= p.isWalkOnIceSurface;
        if (MathF.Abs(h - DemoTraps.Mallet) < 0.5f) CrouchedUnderMallet |= p.isCrouching;
        Burned |= p.healthRemains < p.maxHealth;
        SlidSlope |= p.IsStandOnSlope && p.isGrounded;
    }
}
