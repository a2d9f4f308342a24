using System.Numerics;
using System.Text;
using Carnival.Scenes;
using Carnival.Scenes.Levels;
using Engine;
using Tavrosk;

namespace Game.Tests.Playthrough;

/// <summary>
/// A small keyboard autopilot for the levels: holds D, crouches, jumps (single or double) and lets
/// go of a pushed crate in the stretches its course gives, presses Enter on the intro popup's
/// continue, and writes down what it pressed as an input script ("FROM-TO KEY" lines) that the
/// game's --input-script replays.
/// </summary>
internal sealed class CourseAutopilot
{
    public readonly record struct Jump(float X0, float X1, bool Twice, float MinY = float.NegativeInfinity);

    public readonly List<(float X0, float X1)> Crouch = new();
    public readonly List<Jump> Jumps = new();
    /// <summary>Stretches where a player pushing a crate lets go of it (so it can jump).</summary>
    public readonly List<(float X0, float X1)> LetGo = new();
    /// <summary>
    /// Roof edges over a ladder (the edge's x, the roof's top): the pilot stops just short of the
    /// edge, presses down to drop onto the ladder, and holds down until it stands at the foot.
    /// </summary>
    public readonly List<(float EdgeX, float Top)> LadderDown = new();
    /// <summary>Stretches where the player stands still until the way ahead is clear (a crane's container up).</summary>
    public readonly List<(float X0, float X1, Func<bool> Go)> WaitFor = new();
    /// <summary>Stretches where the player stops and presses the use key until what it works is done (a lever's bridge down).</summary>
    public readonly List<(float X0, float X1, Func<bool> Done)> Use = new();
    /// <summary>The pilot stops walking right here (it does not walk past the end it was given).</summary>
    public float MaxX = float.PositiveInfinity;

    private readonly GameHost host;
    private static readonly Key[] Recorded = { Key.D, Key.S, Key.Space, Key.Enter, Key.L };
    private readonly int[] pressedSince = new int[Recorded.Length];
    private readonly StringBuilder script = new();
    private int jumpFrame;
    private bool jumpTwice;
    private bool enterWasDown, useWasDown;

    public CourseAutopilot(GameHost host) => this.host = host;

    /// <summary>Forgets the course (the presses recorded so far stay).</summary>
    public CourseAutopilot Reset()
    {
        Crouch.Clear();
        Jumps.Clear();
        LetGo.Clear();
        LadderDown.Clear();
        WaitFor.Clear();
        Use.Clear();
        jumpFrame = 0;
        return this;
    }

    /// <summary>The presses so far, as an input script.</summary>
    public string Script
    {
        get
        {
            var all = new StringBuilder(script.ToString());
            for (int i = 0; i < Recorded.Length; i++)
                if (pressedSince[i] > 0) all.Append(pressedSince[i]).Append('-').Append(host.FramesRun).Append(' ').Append(Recorded[i]).Append('\n');
            return all.ToString();
        }
    }

    /// <summary>One frame: decides the keys from the player's position, then runs the frame.</summary>
    public void Step()
    {
        InputState.BeginFrame();
        bool d = false, s = false, space = false, enter = false, use = false;
        var starter = SceneObject.FindFirstOfType<Starter>();
        var gm = GameManager.Instance;
        var p = gm.IsLive() ? gm!.playerController : null;
        if (starter.IsLive() && starter!.PopupUI.IsLive() && starter.PopupUI!.ActiveInHierarchy)
        {
            // read the popup, then its continue (Enter presses the focused button)
            enter = starter.ContinueButton.IsLive() && starter.ContinueButton!.ActiveInHierarchy && !enterWasDown;
        }
        else if (TeachingPages.ShownContinue() != null)
        {
            // a teaching page: read it, then its continue
            enter = !enterWasDown;
        }
        else if (p.IsLive() && gm!.gameState == GameState.Playing && p!.isPlaying)
        {
            var pos = p.Transform.Position;
            d = pos.X < MaxX;
            foreach (var c in Crouch) s |= pos.X > c.X0 && pos.X < c.X1;
            if (jumpFrame == 0 && p.isGrounded && !s)
                foreach (var j in Jumps)
                    if (pos.X > j.X0 && pos.X < j.X1 && pos.Y >= j.MinY && !p.isPushingAnObject) { jumpFrame = 1; jumpTwice = j.Twice; break; }
            if (jumpFrame > 0)
            {
                // held 20 frames for a full jump; the second press near the top of the first
                space = jumpFrame <= 20 || (jumpTwice && jumpFrame >= 25 && jumpFrame <= 44);
                jumpFrame++;
                if (jumpFrame > (jumpTwice ? 47 : 23)) jumpFrame = 0;
            }
            foreach (var l in LetGo) if (p.isPushingAnObject && pos.X > l.X0 && pos.X < l.X1) d = false;
            foreach (var l in LadderDown)
            {
                if (pos.X > l.EdgeX - 2.5f && pos.X < l.EdgeX + 0.5f && pos.Y > l.Top - 0.5f && !p.IsDroppingToLadder)
                {
                    // brake early enough to stop just short of the edge; creep on if stopped too soon
                    float speed = MathF.Abs(p.velocity.X);
                    d = pos.X < l.EdgeX - 2.2f || (speed < 0.3f && pos.X < l.EdgeX - 0.7f);
                    s = !d && p.isGrounded && speed < 1f && pos.X > l.EdgeX - 0.85f;
                }
                if ((p.IsDroppingToLadder || p.IsInLadderZone) && pos.X > l.EdgeX - 1.2f && pos.X < l.EdgeX + 1f)
                {
                    d = false;
                    s = p.IsInLadderZone;
                }
            }
            foreach (var w in WaitFor) if (pos.X > w.X0 && pos.X < w.X1 && !w.Go()) d = false;
            foreach (var u in Use)
                if (pos.X > u.X0 && pos.X < u.X1 && !u.Done())
                {
                    d = false;
                    use = !useWasDown;
                }
        }
        useWasDown = use;
        enterWasDown = enter;
        Set(0, d);
        Set(1, s);
        Set(2, space);
        Set(3, enter);
        Set(4, use);
        host.Frame();
    }

    private void Set(int i, bool down)
    {
        InputState.SetKey(Recorded[i], down);
        int frame = host.FramesRun + 1;
        if (down && pressedSince[i] == 0) pressedSince[i] = frame;
        else if (!down && pressedSince[i] > 0)
        {
            script.Append(pressedSince[i]).Append('-').Append(frame - 1).Append(' ').Append(Recorded[i]).Append('\n');
            pressedSince[i] = 0;
        }
    }

    /// <summary>Steps until <paramref name="done"/> or <paramref name="maxFrames"/>; true when done.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    /// <summary>Steps for about <paramref name="seconds"/> of game time (keys as the pilot decides, none while the player is dead).</summary>
    public void RunSeconds(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / host.FixedFrameTime);
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Writes the script next to the test run's temp files when asked to (CARNIVAL_SCRIPT_DIR), for screenshots.</summary>
    public void SaveIfAsked(string name)
    {
        var dir = System.Environment.GetEnvironmentVariable("CARNIVAL_SCRIPT_DIR");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, name + ".input"), "# " + name + ", recorded by the playthrough\n" + Script);
    }
}

/// <summary>Shared end-of-level checks for the portal levels.</summary>
internal static class LevelEnd
{
    public static EndManager End => SceneObject.FindFirstOfType<EndManager>()!;

    /// <summary>The cut-scene runs, the level is saved, the continue shows after 1.5 s and opens the next level through "Loading".</summary>
    public static void AssertPortalEndAndContinue(GameHost host, int savedLevel, string nextLevel)
    {
        var end = End;
        Assert.True(end.UIBars!.ActiveInHierarchy, "the cinematic bars");
        Assert.True(end.CutSceneCam!.ActiveInHierarchy, "the end camera");
        Assert.False(end.FollowCam!.ActiveInHierarchy);
        Assert.Equal(savedLevel, PersistentStore.Current.GetInt(LevelFlow.CurrentLevelKey));
        Assert.False(end.ContinueButton!.ActiveInHierarchy);
        host.RunSeconds(1.4f);
        Assert.False(end.ContinueButton.ActiveInHierarchy);
        host.RunSeconds(0.2f);
        Assert.True(end.ContinueButton.ActiveInHierarchy, "the continue button 1.5 s after the portal");

        var button = end.ContinueButton.GetComponentInChildren<Button>()!;
        button.OnClick.Invoke();
        Assert.Equal(nextLevel, Loading.Level);
        Assert.Equal(savedLevel, PersistentStore.Current.GetInt(LevelFlow.CurrentLevelKey));
        host.Frame();
        Assert.Equal("Loading", SceneManager.ActiveSceneName);
        Assert.Equal(0, World.UnhandledExceptions);
        // the loading scene has the next level's name; it opens it once that level is in the build
        if (host.Registry.IndexOf(nextLevel) < 0) return;
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == nextLevel, 600), "the next level opens");
        Assert.Equal(0, World.UnhandledExceptions);
    }
}

/// <summary>The tea cups, played headless by the autopilot from the start point through the portal.</summary>
public class Level02Tests
{
    private readonly GameHost host;
    private readonly CourseAutopilot pilot;

    public Level02Tests()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        PersistentStore.Current = PersistentStore.InMemory();
        host = new GameHost(SceneList.Create());
        pilot = new CourseAutopilot(host);
        Course(pilot);
    }

    /// <summary>Where the tea cups ask for what.</summary>
    internal static void Course(CourseAutopilot a)
    {
        a.Crouch.Add((Level02.CanopyX0 - 1.5f, Level02.CanopyX1 + 0.3f));
        a.Crouch.Add((Level02.HandleX0 - 1.5f, Level02.HandleX1 + 0.3f));
        a.Jumps.Add(new CourseAutopilot.Jump(Level02.Pit1X0 - 1.2f, Level02.Pit1X0 - 0.3f, true, Level02.SaucerTop - 0.5f));
        a.Jumps.Add(new CourseAutopilot.Jump(Level02.GutterX0 - 1.6f, Level02.GutterX0 - 0.4f, false));
        a.LetGo.Add((Level02.LedgeX - 3f, Level02.LedgeX));
        a.Jumps.Add(new CourseAutopilot.Jump(Level02.LedgeX - 2.2f, Level02.LedgeX - 0.5f, false));
        a.Jumps.Add(new CourseAutopilot.Jump(Level02.WallX0 - 2.5f, Level02.WallX0 - 1.5f, true, Level02.LedgeTop - 0.5f));
        // the hop: off the ledge's end, then from each cup's right edge; the wide gap takes two jumps
        a.Jumps.Add(new CourseAutopilot.Jump(Level02.HopX0 - 1f, Level02.HopX0 - 0.3f, false, Level02.LedgeTop - 0.5f));
        var cups = Level02.Cups;
        for (int i = 0; i < cups.Length; i++)
        {
            bool wide = i + 1 < cups.Length ? cups[i + 1].X0 - cups[i].X1 > 4f : Level02.HopX1 - cups[i].X1 > 4f;
            a.Jumps.Add(new CourseAutopilot.Jump(cups[i].X1 - 1f, cups[i].X1 - 0.3f, wide, cups[i].Top - 0.5f));
        }
        // the saucer stairs: up the step, the gutter at the second rim's foot, the second crate to the high cup, the far cups
        a.Jumps.Add(new CourseAutopilot.Jump(Level02.StepX - 1.6f, Level02.StepX - 0.4f, false, Level02.LedgeTop - 0.5f));
        a.Jumps.Add(new CourseAutopilot.Jump(Level02.Gutter2X0 - 1.6f, Level02.Gutter2X0 - 0.4f, false, Level02.LedgeTop - 0.5f));
        a.LetGo.Add((Level02.HighCupX - 3f, Level02.HighCupX));
        a.Jumps.Add(new CourseAutopilot.Jump(Level02.HighCupX - 2.2f, Level02.HighCupX - 0.5f, false, Level02.LedgeTop - 0.5f));
        a.Jumps.Add(new CourseAutopilot.Jump(Level02.FarDrainX0 - 1f, Level02.FarDrainX0 - 0.3f, false, Level02.HighCupTop - 0.5f));
        foreach (var c in Level02.FarCups)
            a.Jumps.Add(new CourseAutopilot.Jump(c.X1 - 1f, c.X1 - 0.3f, false, c.Top - 0.5f));
    }

    private static GameManager Gm => GameManager.Instance!;

    /// <summary>The wide camera the hop's camera pair switches to.</summary>
    private static SceneObject HopView() => SceneObject.Find("Hop Camera In")!.GetComponent<CameraTrigger>()!.CamToEnable!.Object;
    private bool Ended => LevelEnd.End.UIBars!.ActiveInHierarchy;

    [Fact]
    public void TheAutopilotPlaysFromTheStartPointThroughThePortal_AndTheContinueOpensLevel03()
    {
        Assert.True(host.Start(Level02.Name));
        host.Frame();
        Assert.Equal(Level02.Start.X, Gm.Player!.Transform.Position.X, 2);
        var crate = SceneObject.Find("Crate")!;
        float crateX = crate.Transform.Position.X;
        bool crouched = false, slid = false, doubleJumped = false, wideOverCups = false, wideAfter = false;
        float highest = float.NegativeInfinity;
        var hopView = HopView();
        var pages = new PageCounter();
        Assert.True(pilot.RunUntil(() =>
        {
            var p = Gm.playerController;
            pages.Sample();
            if (p.IsLive())
            {
                var x = p!.Transform.Position.X;
                wideOverCups |= hopView.ActiveInHierarchy && x > Level02.Cups[1].X0 && x < Level02.Cups[^1].X1;
                wideAfter |= hopView.ActiveInHierarchy && x > Level02.Checkpoint3X;
                crouched |= p.isCrouching && x > Level02.CanopyX0 && x < Level02.CanopyX1;
                slid |= p.IsStandOnSlope && p.isGrounded && x > Level02.SlopeX0 && x < Level02.SlopeX1;
                if (x > Level02.WallX0 - 2f && x < Level02.WallX1) highest = MathF.Max(highest, p.Transform.Position.Y);
                doubleJumped |= p.numberAirJumpCounter > 0;
            }
            Assert.NotEqual(GameState.GameOver, Gm.gameState);
            return Ended;
        }, 60 * 180), "the run reaches the portal");
        pilot.SaveIfAsked("Level02");

        Console.WriteLine($"Level02 scripted run: {host.FramesRun} frames, {host.FramesRun / 60f:0.0} s from the start to the portal");
        Assert.True(crouched, "crawled under the ticket booth");
        Assert.True(slid, "slid off the saucer's rim");
        Assert.True(doubleJumped);
        Assert.True(highest > Level02.WallTop, "cleared the tall cup wall");
        Assert.True(wideOverCups, "the hop over the drain is seen wide");
        Assert.False(wideAfter, "and the follow camera takes over again past the cups");
        Assert.Equal(new[] { "Slide Page Popup" }, pages.Order);
        Assert.Equal(1, pages.Shows["Slide Page Popup"]);
        Assert.True(crate.Transform.Position.X > Level02.LedgeX - 1.2f, $"pushed the crate to the ledge ({crateX:0.0} to {crate.Transform.Position.X:0.0}, {crate.ActiveSelf})");
        Assert.Equal(Level02.LastCheckpointX, Gm.checkPoint.X, 1);
        Assert.True(SceneObject.Find("Second Crate")!.Transform.Position.X > Level02.HighCupX - 1.2f, "pushed the second crate to the high cup");
        Assert.InRange(Gm.Player!.Transform.Position.X, Level02.PortalX - 1f, Level02.PortalX + 1f);
        Assert.False(SceneObject.FindFirstOfType<Starter>()!.MenuUI!.Object.ActiveSelf, "the controls go at the portal");
        LevelEnd.AssertPortalEndAndContinue(host, 2, "Level03");
    }

    [Fact]
    public void DyingInTheDrain_TheRewardRespawnsAtTheLastCheckpoint_AndTheRunStillFinishes()
    {
        Assert.True(host.Start(Level02.Name));
        Assert.True(pilot.RunUntil(() => Gm.checkPoint.X > Level02.Checkpoint2X - 1f, 60 * 120), "reaches the second checkpoint");
        // walk off the ledge's end into the drain without jumping
        pilot.Jumps.RemoveAll(j => j.X0 < Level02.HopX0 && j.X0 > Level02.WallX1);
        Assert.True(pilot.RunUntil(() => Gm.gameState == GameState.GameOver, 60 * 30), "the drain kills");
        var deadPlayer = Gm.playerController;
        var death = SceneObject.FindFirstOfType<DeathManager>()!;
        Assert.False(death.TopBar!.ActiveInHierarchy);
        Assert.True(HopView().ActiveSelf, "the fall is seen in the hop's wide view");
        pilot.RunSeconds(2.1f);
        Assert.True(death.DeathScreen!.ActiveInHierarchy, "the death screen 2 s after the fall");
        Assert.Contains(death.tagline!.Text, death.Taglines);

        // no ad network in a level opened directly: the reward arrives by hand
        death.OnRewardReceived();
        Assert.False(death.DeathScreen.ActiveInHierarchy);
        Assert.True(pilot.RunUntil(() => Gm.gameState == GameState.Playing, 30));
        Assert.False(deadPlayer.IsLive());
        Assert.Equal(Level02.Checkpoint2X, Gm.Player!.Transform.Position.X, 1);
        // the fall began inside the hop's wide view; back before the stretch, the follow camera has the view
        Assert.False(HopView().ActiveSelf, "the hop's wide view is off after the respawn");
        Assert.True(SceneObject.Find("FollowCam")!.ActiveSelf, "and the follow camera is on");
        pilot.RunSeconds(3.1f);
        Assert.True(death.TopBar.ActiveInHierarchy, "the top bar comes back");

        Course(pilot.Reset());
        Assert.True(pilot.RunUntil(() => Ended || Gm.gameState == GameState.GameOver, 60 * 120), $"the run goes on (stuck at {Gm.playerController?.Transform.Position}, {Gm.gameState}, controls {SceneObject.FindFirstOfType<Starter>()!.MenuUI!.Object.ActiveSelf})");
        Assert.True(Ended, "and reaches the portal");
        LevelEnd.AssertPortalEndAndContinue(host, 2, "Level03");
    }

    [Fact]
    public void ACrateLostInTheGutter_ComesBackWhenThePlayerDies_AndTheLedgeIsClimbedWithIt()
    {
        Assert.True(host.Start(Level02.Name));
        Assert.True(pilot.RunUntil(() => Gm.checkPoint.X > Level02.Checkpoint1X - 1f, 60 * 120), "reaches the first checkpoint");
        // the crate, pushed back the wrong way, drops into the gutter and is gone
        var lost = SceneObject.Find("Crate")!;
        lost.Transform.Position = new Vector3((Level02.GutterX0 + Level02.GutterX1) / 2, 0.7f, 0);
        lost.GetComponent<PhysicsBody>()!.Velocity = Vector3.Zero;
        pilot.RunSeconds(1.5f);
        Assert.True(lost.Transform.Position.Y < -2f, "the crate fell into the gutter");
        // the player walks into the gutter after it
        var gutterJump = pilot.Jumps.Find(j => j.X1 < Level02.GutterX0 && j.X1 > Level02.SlopeX1);
        Assert.True(pilot.Jumps.Remove(gutterJump));
        Assert.True(pilot.RunUntil(() => Gm.gameState == GameState.GameOver, 60 * 30), "the gutter kills");
        pilot.RunSeconds(2.1f);
        SceneObject.FindFirstOfType<DeathManager>()!.OnRewardReceived();
        Assert.True(pilot.RunUntil(() => Gm.gameState == GameState.Playing, 30));
        Assert.Equal(Level02.Checkpoint1X, Gm.Player!.Transform.Position.X, 1);

        var crate = SceneObject.Find("Crate")!;
        Assert.NotSame(lost, crate);
        Assert.False(lost.IsLive(), "the lost crate is gone");
        Assert.Equal(Level02.CrateX, crate.Transform.Position.X, 1);
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.8f);
        Course(pilot.Reset());
        Assert.True(pilot.RunUntil(() => Ended || Gm.gameState == GameState.GameOver, 60 * 120), $"the run goes on (at {Gm.playerController?.Transform.Position}, {Gm.gameState})");
        Assert.True(Ended, "and reaches the portal");
        Assert.True(crate.Transform.Position.X > Level02.LedgeX - 1.2f, "with the crate that came back pushed to the ledge");
    }
}
