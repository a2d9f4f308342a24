using Carnival.App;
using Carnival.Content;
using Carnival.Scenes;
using Engine;
using Tavrosk;

namespace Game.Tests.Playthrough;

/// <summary>
/// A keyboard autopilot for a level: holds D, and from the player's position crouches, jumps
/// (once or twice), and lets go of a pushed box where the level's moments are.
/// </summary>
internal sealed class CoursePilot
{
    private readonly List<(float X0, float X1)> crouches = new();
    private readonly List<(float X0, float X1, float MinY, float MaxY, bool Twice)> jumps = new();
    private readonly List<(float X0, float X1)> letGos = new();
    private readonly List<(float X0, float X1, float MinY, float MaxY)> holds = new();
    private readonly List<(float X0, float X1, float MinY, float MaxY, Func<bool> Until)> waits = new();
    private readonly List<Func<PlatformRide>> rides = new();
    private readonly List<Func<SceneObject?>> presses = new();
    private bool enterDown;
    private int stalled;
    private PlatformRide[]? ridesFound;
    private int jumpFrames, jumpPresses;
    private bool twice;

    public bool Crouched, Pushed, DoubleJumped, Slid, Hung, Swung, Climbed;
    public int Frames;

    public CoursePilot Crouch(float x0, float x1) { crouches.Add((x0, x1)); return this; }

    /// <summary>Jump when grounded between x0 and x1 with the feet between minY and maxY.</summary>
    public CoursePilot Jump(float x0, float x1, float minY, float maxY, bool twice = false) { jumps.Add((x0, x1, minY, maxY, twice)); return this; }

    /// <summary>
    /// Past a pushed box: let go of D for a frame here. The player counts as pushing until it stops
    /// or lets go, and a pushing player cannot jump.
    /// </summary>
    public CoursePilot LetGo(float x0, float x1) { letGos.Add((x0, x1)); return this; }

    /// <summary>
    /// Stand still in this box: on top of a box against a wall, walking on would push the box out
    /// from under the feet.
    /// </summary>
    public CoursePilot Hold(float x0, float x1, float minY, float maxY) { holds.Add((x0, x1, minY, maxY)); return this; }

    /// <summary>Stand still in this box until <paramref name="until"/> (a character has gone by, or given up).</summary>
    public CoursePilot WaitUntil(float x0, float x1, float minY, float maxY, Func<bool> until) { waits.Add((x0, x1, minY, maxY, until)); return this; }
    /// <summary>Wait for the platform at a gap's edge, ride it across, step off (the platform is looked up once the level runs).</summary>
    public CoursePilot Ride(Func<PlatformRide> ride) { rides.Add(ride); return this; }
    /// <summary>Press the focused button of this interface (Enter) whenever it shows, as a player would.</summary>
    public CoursePilot PressWhenShown(Func<SceneObject?> shown) { presses.Add(shown); return this; }
    public bool PressedAButton;

    /// <summary>Sets this frame's keys from the player's state.</summary>
    public void Steer(PlayerController p)
    {
        var pos = p.Transform.Position;
        bool crouch = false, letGo = false;
        foreach (var c in crouches) crouch |= pos.X > c.X0 && pos.X < c.X1;
        foreach (var l in letGos) letGo |= p.isPushingAnObject && pos.X > l.X0 && pos.X < l.X1;
        foreach (var h in holds) letGo |= pos.X > h.X0 && pos.X < h.X1 && pos.Y >= h.MinY && pos.Y <= h.MaxY;
        bool waiting = false;
        foreach (var w in waits) waiting |= p.isGrounded && pos.X > w.X0 && pos.X < w.X1 && pos.Y >= w.MinY && pos.Y <= w.MaxY && !w.Until();
        letGo |= waiting;
        // hanging on a ledge: a jump climbs it; holding a rope: a jump (D held) lets go towards the far side
        if (jumpFrames == 0 && (p.isGrabingLedge || p.IsHoldingRope)) { jumpFrames = 1; jumpPresses = 1; twice = false; }
        Hung |= p.isGrabingLedge;
        Swung |= p.IsHoldingRope;
        Climbed |= p.IsInLadderZone;
        if (jumpFrames == 0 && p.isGrounded && !p.isPushingAnObject && !crouch && !waiting)
            foreach (var j in jumps)
                if (pos.X > j.X0 && pos.X < j.X1 && pos.Y >= j.MinY && pos.Y <= j.MaxY) { jumpFrames = 1; jumpPresses = 1; twice = j.Twice; break; }
        // a press is held 20 frames (a full jump), released for two; the second press is the air jump
        bool jumpHeld = false;
        if (jumpFrames > 0)
        {
            jumpFrames++;
            jumpHeld = jumpFrames <= 20;
            if (jumpFrames > 22)
            {
                if (twice && jumpPresses == 1) { jumpPresses = 2; jumpFrames = 1; DoubleJumped = true; }
                else jumpFrames = 0;
            }
        }
        // the first frame of a jump from a standstill on a box goes without D: walking into the wall
        // from the box would count as pushing the box, and a pushing player cannot jump
        if (jumpFrames == 1 && jumpPresses == 1 && MathF.Abs(p.velocity.X) < 0.5f) letGo = true;
        if (ridesFound == null) { ridesFound = new PlatformRide[rides.Count]; for (int i = 0; i < rides.Count; i++) ridesFound[i] = rides[i](); }
        foreach (var ride in ridesFound)
            if (ride.HoldRight(p) is bool hold) letGo = !hold;
        if (p.forcePlayerStanding) letGo = true; // held still: press again when it lets go
        // the controls away (a set piece's cut): let go, and press again when they come back
        var hub = ControllerInput.Instance;
        if (!hub.IsLive() || !hub!.IsActiveAndEnabled) letGo = true;
        // standing still with D held (a climb or a cut took the press away): let go and press again
        stalled = !letGo && p.isGrounded && !p.isPushingAnObject && MathF.Abs(p.velocity.X) < 0.05f ? stalled + 1 : 0;
        if (stalled > 10) { letGo = true; stalled = 0; }
        bool press = false;
        foreach (var shown in presses) { var o = shown(); press |= o.IsLive() && o!.ActiveInHierarchy; }
        // a press is a key going down: down one frame, up the next
        enterDown = press && !enterDown;
        PressedAButton |= enterDown;
        InputState.SetKey(Key.Enter, enterDown);
        InputState.SetKey(Key.D, !letGo);
        InputState.SetKey(Key.S, crouch);
        InputState.SetKey(Key.Space, jumpHeld);
        // on a ladder: up it
        InputState.SetKey(Key.W, p.IsInLadderZone && !p.isGrounded);
        Crouched |= crouch && p.isCrouching;
        Pushed |= p.isPushingAnObject;
        Slid |= p.IsStandOnSlope && p.isGrounded;
    }

    /// <summary>Plays until the end cut-scene starts or the frames run out; false if the player died.</summary>
    public bool Drive(GameHost host, Func<bool> ended, int maxFrames, Action<PlayerController>? watch = null)
    {
        for (int f = 0; f < maxFrames; f++)
        {
            InputState.BeginFrame();
            var gm = GameManager.Instance!;
            if (gm.gameState == GameState.GameOver) return false;
            var p = gm.Player!;
            Steer(p);
            watch?.Invoke(p);
            host.Frame();
            Frames++;
            if (ended()) { InputState.BeginFrame(); InputState.SetKey(Key.D, false); InputState.SetKey(Key.Space, false); InputState.SetKey(Key.S, false); return true; }
        }
        return false;
    }
}

/// <summary>Shared steps of a level's scripted run: the intro and its popup, the end cut-scene and its continue.</summary>
internal static class LevelRun
{
    public static GameHost Open(string level)
    {
        Log.EchoToStderr = false;
        Log.Clear();
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(SceneList.Create());
        Assert.True(host.Start(level));
        return host;
    }

    public static EndManager End => SceneObject.Find("EndManager")!.GetComponent<EndManager>()!;

    /// <summary>Lets the intro play, then closes its popup with the continue button as a player would.</summary>
    public static void ThroughTheIntro(GameHost host, float introSeconds)
    {
        var starter = SceneObject.Find("Starter")!.GetComponent<Starter>()!;
        var popup = starter.PopupUI!;
        Assert.False(starter.MenuUI!.Object.ActiveInHierarchy, "the controls stay hidden during the intro");
        Assert.True(host.RunUntil(() => popup.ActiveInHierarchy, (int)((introSeconds + 1f) * 60)), "the intro popup");
        Assert.True(host.RunUntil(() => starter.ContinueButton!.ActiveInHierarchy, 240), "its continue button");
        starter.ContinueButton!.GetComponent<Button>()!.OnClick.Invoke();
        host.Frame();
        Assert.False(popup.ActiveInHierarchy);
        Assert.True(starter.MenuUI.Object.ActiveInHierarchy && starter.TopBar!.ActiveInHierarchy, "the controls and the top bar are back");
    }

    /// <summary>The end cut-scene: bars at once, the continue button 1.5 s later; its press goes to the loading scene.</summary>
    public static void EndsAndContinuesTo(GameHost host, int savedLevel, string next)
    {
        var end = End;
        Assert.True(end.UIBars!.ActiveInHierarchy, "the cinematic bars");
        Assert.True(end.CutSceneCam!.ActiveInHierarchy, "the cut-scene camera");
        Assert.False(end.FollowCam!.ActiveInHierarchy);
        Assert.Equal(savedLevel, PersistentStore.Current.GetInt(LevelFlow.CurrentLevelKey, -1));
        Assert.False(end.ContinueButton!.ActiveInHierarchy);
        host.RunSeconds(1.4f);
        Assert.False(end.ContinueButton.ActiveInHierarchy);
        host.RunSeconds(0.2f);
        Assert.True(end.ContinueButton.ActiveInHierarchy, "continue after 1.5 s");
        end.ContinueButton.GetComponentInChildren<Button>()!.OnClick.Invoke();
        Assert.Equal(savedLevel, PersistentStore.Current.GetInt(LevelFlow.CurrentLevelKey, -1));
        Assert.Equal(next, Loading.Level);
        host.Frame();
        Assert.Equal("Loading", SceneManager.ActiveSceneName);
        Assert.Equal(0, World.UnhandledExceptions);
    }
}

/// <summary>The midway and the clown tent, played headless from the start point to the portal.</summary>
public class Level04Tests
{
    /// <summary>Where the level asks for what.</summary>
    internal static CoursePilot Route() => Route(waitForTheSpikes: true);

    internal static CoursePilot Route(bool waitForTheSpikes) => new CoursePilot()
            .Crouch(Level04.GalleryX0 - 1.2f, Level04.GalleryX1 + 0.6f)
            .Jump(Level04.Pit1X0 - 1f, Level04.Pit1X0 - 0.2f, -0.2f, 0.5f, twice: true)
            .Crouch(Level04.CounterX0 - 1.2f, Level04.CounterX1 + 0.6f)
            .LetGo(Level04.CounterX1 + 1f, Level04.CounterX1 + 4f)
            .Crouch(Level04.MalletX - 3.5f, Level04.MalletX + 3.5f)
            .Ride(() => PlatformRide.For(SceneObject.Find("Stage Gap Plank")!.GetComponent<SimpleMovingPlatformer>()!, Level04.Pit2X0, Level04.Pit2X1))
            .Jump(Level04.StrongmanX0 - 2f, Level04.StrongmanX0 - 0.4f, Level04.StageTop - 0.2f, Level04.StageTop + 0.5f, twice: true)
            // both crates down the seesaw's plank: the bell rings, the gate opens; out of the pit past it
            .Crouch(Level04.HammerCrouchX0, Level04.HammerCrouchX1)
            .LetGo(Level04.SeesawX1 - 2.5f, Level04.SeesawX1)
            .Jump((Level04.SeesawX0 + Level04.SeesawX1) / 2 + 0.3f, Level04.SeesawX1, Level04.StageTop - 2.6f, Level04.StageTop + 0.2f, twice: true)
            .Crouch(Level04.FlapX0 - 1.2f, Level04.FlapX1 + 0.6f)
            // the ring clown blocks the sawdust: up onto the plank, and from its end over the trapdoor
            .Jump(Level04Cast.PlankX0 - 1.8f, Level04Cast.PlankX0 - 1f, -0.2f, 0.5f)
            .Jump(Level04Cast.PlankX1 - 1.2f, Level04Cast.PlankX1 - 0.4f, Level04Cast.PlankTop - 0.2f, Level04Cast.PlankTop + 0.5f)
            .Jump(Level04.TrapX0 - 1f, Level04.TrapX0 - 0.2f, -0.2f, 0.5f, twice: true)
            .Crouch(Level04.BleachersX0 - 1.2f, Level04.BleachersX1 + 0.6f)
            .LetGo(Level04.BleachersX1 + 1f, Level04.BleachersX1 + 4f)
            // the joker box: turn its crank when its button shows, then up the ladder it gave
            .PressWhenShown(() => SceneObject.Find("Joker Box Button"))
            .Jump(Level04.PrizeWallX0 - 2f, Level04.PrizeWallX0 - 0.4f, -0.2f, 0.5f)
            // the knife alley: wait at its mouth for the wave's fourth step, then run in behind it
            .WaitUntil(Level04.SpikeWaitX0, Level04.SpikeWaitX1, -0.2f, 0.5f, waitForTheSpikes ? BehindTheSpikeWave() : () => true)
            // every teaching page is read and closed with its continue, as a player would
            .PressWhenShown(ShownPageContinue);

    /// <summary>True from the wave's fourth step on, until the player is out of the alley's mouth.</summary>
    internal static Func<bool> BehindTheSpikeWave()
    {
        bool go = false;
        return () =>
        {
            var spikes = SceneObject.Find("Knife Alley")?.GetComponent<SpikesSystem>();
            var p = GameManager.Instance?.Player;
            if (p.IsLive() && p!.Transform.Position.X < Level04.SpikeWaitX0) go = false;
            go |= spikes.IsLive() && spikes!.Step == 4;
            return go;
        };
    }

    private static readonly List<PopupTrigger> Pages = new();

    /// <summary>The continue button of the teaching page on screen, once it shows.</summary>
    internal static SceneObject? ShownPageContinue()
    {
        Pages.Clear();
        SceneObject.FindAllOfType(Pages);
        SceneObject? shown = null;
        foreach (var t in Pages)
        {
            if (t.ContinueButton.IsLive() && t.ContinueButton!.ActiveInHierarchy) shown = t.ContinueButton;
            else if (t.ContinueNext.IsLive() && t.ContinueNext!.ActiveInHierarchy) shown = t.ContinueNext;
        }
        Pages.Clear();
        return shown;
    }

    [Fact]
    public void AScriptedRunCrossesTheMidwayAndTheTent_AndTheCutSceneOpensLevel05()
    {
        var host = LevelRun.Open(Level04.Name);
        Assert.Equal(Level04.Name, SceneManager.ActiveSceneName);
        LevelRun.ThroughTheIntro(host, Level04.IntroSeconds);
        var crate = SceneObject.Find("Crate")!;
        var drum = SceneObject.Find("Prop Crate")!;
        float crateStart = crate.Transform.Position.X, drumStart = drum.Transform.Position.X;
        bool underGallery = false, underFlap = false, wideView = false, walkedOut = false;
        var wide = SceneObject.Find("Tent Camera In")!.GetComponent<CameraTrigger>()!.CamToEnable!.Object;
        var plank = SceneObject.Find("Stage Gap Plank")!.Transform;
        var lift = SceneObject.Find("Ringmaster Lift")!.GetComponent<SimpleElevator>()!;
        bool rodePlank = false, rodeLift = false;
        var pages = new[] { "Folk Page", "Seesaw Page", "Joker Page", "Spike Page" };
        var shown = new int[pages.Length];
        var wasUp = new bool[pages.Length];
        var popups = new SceneObject[pages.Length];
        for (int i = 0; i < pages.Length; i++) popups[i] = SceneObject.Find(pages[i])!.GetComponent<PopupTrigger>()!.PopupUI!;
        var controls = SceneObject.Find("Starter")!.GetComponent<Starter>()!.MenuUI!.Object;
        // the last page of each: the folk page has a second one, shown by the first page's continue
        var lastPages = new SceneObject[pages.Length];
        for (int i = 0; i < pages.Length; i++) lastPages[i] = SceneObject.Find(pages[i])!.GetComponent<PopupTrigger>()!.PopupUI02 ?? popups[i];
        var lastWasUp = new bool[pages.Length];
        var closedFrames = new int[pages.Length];
        var controlsBack = new bool[pages.Length];

        var pilot = Route();

        float maxX = 0f;
        bool reached = pilot.Drive(host, () => LevelRun.End.UIBars!.ActiveInHierarchy, 60 * 240, p =>
        {
            var x = p.Transform.Position.X;
            maxX = MathF.Max(maxX, x);
            if (x > Level04.GalleryX0 + 1f && x < Level04.GalleryX1 - 1f) underGallery |= p.isCrouching;
            if (x > Level04.FlapX0 + 0.5f && x < Level04.FlapX1 - 0.5f) underFlap |= p.isCrouching;
            wideView |= wide.ActiveInHierarchy;
            walkedOut |= p.isAutoWalking && !LevelRun.End.UIBars!.ActiveInHierarchy;
            rodePlank |= p.Transform.Parent == plank;
            rodeLift |= p.Transform.Parent == lift.Transform && lift.isMoving;
            for (int i = 0; i < pages.Length; i++)
            {
                bool up = popups[i].ActiveInHierarchy;
                if (up && !wasUp[i]) shown[i]++;
                wasUp[i] = up;
                // the last page closed hands the controls straight back
                bool lastUp = lastPages[i].ActiveInHierarchy;
                if (!lastUp && lastWasUp[i]) closedFrames[i] = 1;
                else if (closedFrames[i] > 0 && closedFrames[i] <= 3) { controlsBack[i] |= controls.ActiveInHierarchy; closedFrames[i]++; }
                lastWasUp[i] = lastUp;
            }
        });
        Assert.True(reached, $"the run reaches the portal (got to x = {maxX:0.0}, state {GameManager.Instance!.gameState})");

        for (int i = 0; i < pages.Length; i++) Assert.True(shown[i] == 1, $"{pages[i]} shown once (shown {shown[i]} times)");
        for (int i = 0; i < pages.Length; i++) Assert.True(controlsBack[i], $"{pages[i]}: its last continue gives the controls back");
        Assert.True(underGallery && underFlap, "crouched under the gallery counter and the tent flap");
        Assert.True(pilot.PressedAButton && pilot.Climbed, "sprang the joker box and climbed the ladder it gave");
        Assert.True(pilot.Pushed && crate.Transform.Position.X > crateStart + 4f && drum.Transform.Position.X > drumStart + 4f, "pushed the crate and the drum");
        Assert.True(pilot.DoubleJumped && pilot.Slid, "double-jumped and slid");
        var seesaw = SceneObject.FindFirstOfType<SeesawWeightBased>()!;
        Assert.Equal(2 * Level04.WeightCrateMass, seesaw.rightWeight, 2);
        Assert.True(seesaw.currentTilt < -25f, "both crates weigh the seesaw's far side fully down");
        Assert.True(SceneObject.FindFirstOfType<LevelKit.SeesawBell>()!.Rung, "the strongman's bell rang");
        Assert.Null(SceneObject.Find("Prize Gate"));
        Assert.True(rodePlank, "rode the plank across the stage gap");
        Assert.True(rodeLift, "rode the ringmaster's lift up to the stand");
        Assert.True(wideView, "the tent's wide view");
        var scare = SceneObject.Find("Midway Clown")!.GetComponent<NPCWaypointNavigator>()!;
        Assert.Equal(NPCWaypointNavigator.State.Idle, scare.currentState);
        Assert.True(scare.Transform.Position.X < 0f, "the midway clown ran off screaming");
        var dog = SceneObject.Find("Prize Row Dog")!.GetComponent<AIDogBrain>()!;
        Assert.True(dog.isFinalActionDone, "the friendly dog sat by the crate");
        var blocker = SceneObject.Find("Ring Clown")!.GetComponent<ClownNPCController>()!;
        Assert.True(blocker.reachedFinalWaypoint, "the ring clown stepped into the path");
        Assert.False(wide.ActiveInHierarchy, "the wide view is off again outside the tent");
        Assert.Equal(Level04.CheckpointXs[^1], GameManager.Instance!.checkPoint.X, 1);
        Assert.True(walkedOut, "the exit walk took the player into the portal");
        Assert.False(GameManager.Instance.Player!.isAutoWalking, "the walk stops in the portal");
        var starter = SceneObject.Find("Starter")!.GetComponent<Starter>()!;
        Assert.False(starter.MenuUI!.Object.ActiveInHierarchy || starter.TopBar!.ActiveInHierarchy, "no controls during the exit walk and the cut-scene");
        LevelRun.EndsAndContinuesTo(host, 4, "Level05");
        Console.WriteLine($"Level04 scripted run: {pilot.Frames / 60f:0.0} s of play");
    }

    private static void DriveUntil(GameHost host, CoursePilot pilot, Func<bool> done, int maxFrames, string what)
    {
        float maxX = 0f;
        pilot.Drive(host, done, maxFrames, p => maxX = MathF.Max(maxX, p.Transform.Position.X));
        Autopilot.ReleaseAll();
        Assert.True(done(), $"{what} (got to x = {maxX:0.0}, state {GameManager.Instance!.gameState})");
    }

    /// <summary>The death screen, the rewarded continue, and the player back at <paramref name="checkpointX"/>.</summary>
    private static void ContinueAfterTheReward(GameHost host, float checkpointX)
    {
        var gm = GameManager.Instance!;
        Assert.Equal(GameState.GameOver, gm.gameState);
        var death = SceneObject.Find("DeathManager")!.GetComponent<DeathManager>()!;
        Assert.True(host.RunUntil(() => death.DeathScreen!.ActiveInHierarchy, 60 * 3), "the death screen");
        death.OnRewardReceived();
        Assert.False(death.DeathScreen!.ActiveInHierarchy);
        host.RunSeconds(0.6f);
        Assert.Equal(GameState.Playing, gm.gameState);
        Assert.Equal(checkpointX, gm.Player!.Transform.Position.X, 1);
    }

    [Fact]
    public void ADeathUnderTheHammerMidPuzzle_TheContinuePutsBothCratesBack_AndTheSeesawIsSolvedAfterTheRespawn()
    {
        var host = LevelRun.Open(Level04.Name);
        LevelRun.ThroughTheIntro(host, Level04.IntroSeconds);
        var seesaw = SceneObject.FindFirstOfType<SeesawWeightBased>()!;
        var starts = new float[Level04.WeightCrateNames.Length];
        for (int i = 0; i < starts.Length; i++) starts[i] = SceneObject.Find(Level04.WeightCrateNames[i])!.Transform.Position.X;

        // halfway through the puzzle: the crates on the plank's near half, the player crouched under the hammer
        var gm = GameManager.Instance!;
        DriveUntil(host, Route(), () => seesaw.leftBodies.Count >= 1 && seesaw.rightBodies.Count == 0 && gm.Player!.Transform.Position.X > Level04.HammerX - 1.2f,
            60 * 150, "the crates pushed onto the plank");
        Assert.Equal(0f, seesaw.rightWeight, 2);
        Assert.Equal(Level04.CheckpointXs[2], gm.checkPoint.X, 1);
        Assert.NotNull(SceneObject.Find("Prize Gate"));

        // the player stands up under the strongman's hammer
        Assert.True(host.RunUntil(() => gm.gameState == GameState.GameOver, 60 * 4), "the hammer strikes the standing player");
        Assert.False(SceneObject.FindFirstOfType<LevelKit.SeesawBell>()!.Rung);
        ContinueAfterTheReward(host, Level04.CheckpointXs[2]);

        // the crates stand where they stood, the plank is level and empty, the gate still shut
        host.RunSeconds(1f);
        for (int i = 0; i < starts.Length; i++)
        {
            var crate = SceneObject.Find(Level04.WeightCrateNames[i]);
            Assert.True(crate.IsLive() && crate!.ActiveInHierarchy, $"{Level04.WeightCrateNames[i]} is back");
            Assert.Equal(starts[i], crate.Transform.Position.X, 1);
        }
        Assert.Equal(0f, seesaw.rightWeight, 2);
        Assert.InRange(seesaw.currentTilt, -3f, 0.5f);
        Assert.NotNull(SceneObject.Find("Prize Gate"));

        // and the puzzle solves as before, and the run goes on to the portal
        DriveUntil(host, Route(), () => LevelRun.End.UIBars!.ActiveInHierarchy, 60 * 150, "the run after the continue reaches the portal");
        Assert.True(SceneObject.FindFirstOfType<LevelKit.SeesawBell>()!.Rung, "the bell rang");
        Assert.Null(SceneObject.Find("Prize Gate"));
        Assert.Equal(0, World.UnhandledExceptions);
    }

    [Fact]
    public void TheKnifeAlley_RunningInWithoutWaitingDiesOnASpike_EachSpikeAfterItsSlotsPuff_AndTheContinueAfterTheJokerBoxRunsItBehindTheWave()
    {
        var host = LevelRun.Open(Level04.Name);
        LevelRun.ThroughTheIntro(host, Level04.IntroSeconds);
        var spikes = SceneObject.Find("Knife Alley")!.GetComponent<SpikesSystem>()!;
        Assert.Equal(-1, spikes.Step);

        // a careless run: the route without the wait at the alley's mouth
        float deathX = 0f;
        int step = -2;
        bool puffBeforeSpike = true;
        var puffed = new bool[Level04.SpikeCount];
        Route(waitForTheSpikes: false).Drive(host, () => GameManager.Instance!.gameState == GameState.GameOver, 60 * 150, p =>
        {
            deathX = p.Transform.Position.X;
            if (spikes.Step == step) return;
            step = spikes.Step;
            // step i puffs slot i and thrusts the spike of slot i - 1
            if (step >= 0 && step < Level04.SpikeCount) puffed[step] = true;
            if (step >= 1) puffBeforeSpike &= puffed[step - 1];
        });
        Autopilot.ReleaseAll();
        Assert.Equal(GameState.GameOver, GameManager.Instance!.gameState);
        var wide = SceneObject.Find("Tent Camera In")!.GetComponent<CameraTrigger>()!.CamToEnable!.Object;
        var follow = SceneObject.Find("FollowCam")!;
        Assert.False(wide.ActiveSelf, "out of the tent the follow camera has the view");
        Assert.InRange(deathX, Level04.SpikeX0 - 0.8f, Level04.SpikeX0 + Level04.SpikeSpacing * (Level04.SpikeCount - 1) + 0.8f);
        Assert.True(puffBeforeSpike, "every spike's slot puffed a step before it");
        ContinueAfterTheReward(host, Level04.CheckpointXs[^1]);

        // back at the checkpoint right after the joker box: the ladder it gave still stands at the
        // prize wall, and the alley keeps its rhythm; up the ladder again and a timed run passes
        var ladder = SceneObject.Find("Joker Box Ladder");
        Assert.True(ladder.IsLive() && ladder!.ActiveInHierarchy, "the joker box's ladder is still there");
        Assert.True(Level04.CheckpointXs[^1] > Level04.JokerBoxX, "the checkpoint lies after the box");
        Assert.True(spikes.Step >= 0, "the spikes keep going after the respawn");
        // the checkpoint is inside the tent: the respawn gives the tent's wide view, its exit hands it back
        Assert.True(wide.ActiveSelf && !follow.ActiveSelf, "the tent's wide view after the respawn inside it");
        var again = Route();
        bool followBack = false, wideOutside = false;
        again.Drive(host, () => LevelRun.End.UIBars!.ActiveInHierarchy, 60 * 60, p =>
        {
            if (p.Transform.Position.X < Level04.TentX1 + 1f || p.isAutoWalking) return;
            followBack |= follow.ActiveSelf;
            wideOutside |= wide.ActiveSelf;
        });
        Autopilot.ReleaseAll();
        Assert.True(LevelRun.End.UIBars!.ActiveInHierarchy, "the timed run through the alley reaches the portal");
        Assert.True(followBack && !wideOutside, "out of the tent the follow camera has the view again");
        Assert.True(again.Climbed && !again.PressedAButton, "climbed the ladder again, with no box to spring");
        Assert.Equal(0, World.UnhandledExceptions);
    }
}
