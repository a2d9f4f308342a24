using System.Numerics;
using Carnival.Content;
using Carnival.Scenes;
using Engine;
using Tavrosk;

namespace Game.Tests.Playthrough;

/// <summary>The main gate with the power failing, played headless from the start point to its poster lock and out through the gate; the run ends at the menu.</summary>
public class Level05Tests
{
    /// <summary>Where the level asks for what.</summary>
    internal static CoursePilot Route() => ToTheSquare()
            // the walk gap on the cart
            .Ride(() => PlatformRide.For(SceneObject.Find("Walk Gap Cart")!.GetComponent<SimplePathedMoving>()!, Level05.WalkGapX0, Level05.WalkGapX1))
            .Jump(Level05Cast.CounterX0 - 1f, Level05Cast.CounterX0 - 0.3f, -0.2f, 0.5f)
            .WaitUntil(Level05Cast.CounterX0, Level05Cast.CounterX1, Level05Cast.CounterTop - 0.2f, Level05Cast.CounterTop + 0.5f, DogHasGoneBy)
            // the page on the forecourt that teaches the lock: read, and continue
            .PressWhenShown(() => LockPage.ContinueButton);

    /// <summary>From the start to the gate square: the sign, the trench, the roofs and their rope, the hall's crate, the shutter's crate, the office ladder, the loose boards.</summary>
    private static CoursePilot ToTheSquare() => new CoursePilot()
            .Crouch(Level05.SignX0 - 1.2f, Level05.SignX1 + 0.6f)
            .Jump(Level05.TrenchX0 - 1f, Level05.TrenchX0 - 0.2f, -0.2f, 0.5f, twice: true)
            .Jump(Level05.RoofGapX0 - 1f, Level05.RoofGapX0 - 0.2f, Level05.RoofTop - 0.2f, Level05.RoofTop + 0.5f, twice: true)
            .Crouch(Level05.HallX0 - 1.2f, Level05.HallX1 + 0.6f)
            .LetGo(Level05.HallGapX - 1.6f, Level05.HallGapX - 0.7f) // the crate at the gap: stop shoving so it drops in
            .LetGo(Level05.HallX1 + 1f, Level05.HallX1 + 4f)
            .LetGo(Level05.ShutterSlotX - 1.6f, Level05.ShutterSlotX - 0.7f) // the crate at its slot: it drops in and the shutter comes down
            .LetGo(Level05.ShutterTrenchX1 + 0.5f, Level05.ShutterTrenchX1 + 3f); // over the bridge: done pushing, free to jump
            // the ticket office wall: walked into, its ladder is climbed, and its top from the ladder;
            // the broken paving is crossed at a run on its loose boards

    /// <summary>The guard dog dodged on the counter, then on along the railing walk without waiting for the cart: off the gap's edge.</summary>
    private static CoursePilot OffTheWalkGap() => ToTheSquare()
            .Jump(Level05Cast.CounterX0 - 1f, Level05Cast.CounterX0 - 0.3f, -0.2f, 0.5f)
            .WaitUntil(Level05Cast.CounterX0, Level05Cast.CounterX1, Level05Cast.CounterTop - 0.2f, Level05Cast.CounterTop + 0.5f, DogHasGoneBy);

    internal static PopupTrigger LockPage => SceneObject.Find("Lock Page")!.GetComponent<PopupTrigger>()!;

    internal static AI_DogBrain GuardDog => SceneObject.Find("Guard Dog")!.GetComponent<AI_DogBrain>()!;
    internal static ClownNPCController RailingClown => SceneObject.Find("Railing Clown")!.GetComponent<ClownNPCController>()!;
    private static bool DogHasGoneBy() => GuardDog.isFinalActionDone;

    /// <summary>The course up to the gate square without the dodge: on toward the counter, where the guard dog catches the player.</summary>
    private static CoursePilot CaughtByTheDog() => ToTheSquare()
            .Jump(Level05.OfficeX0 - 2f, Level05.OfficeX0 - 0.4f, -0.2f, 0.5f, twice: true);

    [Fact]
    public void CaughtByTheGuardDog_TheContinueBringsTheDogBackToItsBowl_TheChasePlaysAgain_AndTheClownFollowsTheNewPlayer()
    {
        var host = LevelRun.Open(Level05.Name);
        LevelRun.ThroughTheIntro(host, Level05.IntroSeconds);
        var dog = GuardDog;
        var clown = RailingClown;
        var first = GameManager.Instance!.Player!;
        Assert.Same(first.Transform, clown.player);

        bool reached = CaughtByTheDog().Drive(host, () => false, 60 * 120);
        Assert.False(reached);
        Autopilot.ReleaseAll(); // the player lets go of the keys at the death screen
        var gm = GameManager.Instance!;
        Assert.Equal(GameState.GameOver, gm.gameState);
        Assert.True(dog.isTriggered, "the player woke the guard dog");
        Assert.InRange(first.Transform.Position.X, Level05.ShutterCheckpointX, Level05Cast.CounterX0);
        Assert.Equal(Level05.ShutterCheckpointX, gm.checkPoint.X, 1);

        // the death screen, and the reward of the continue advertisement
        var death = SceneObject.Find("DeathManager")!.GetComponent<DeathManager>()!;
        Assert.True(host.RunUntil(() => death.DeathScreen!.ActiveInHierarchy, 60 * 3), "the death screen");
        Assert.True(host.RunUntil(() => dog.isFinalActionDone, 60 * 5), "the dog ends its charge");
        host.RunSeconds(5f); // the continue's advertisement plays its seconds (and the body by the counter is gone)
        death.OnRewardReceived();
        Assert.False(death.DeathScreen!.ActiveInHierarchy);
        host.RunSeconds(0.3f);
        var second = gm.Player!;
        Assert.NotSame(first, second);
        Assert.Equal(Level05.ShutterCheckpointX, second.Transform.Position.X, 1);
        // the charge is undone: a fresh dog eats at its bowl, its zone armed again
        var again = GuardDog;
        Assert.NotSame(dog, again);
        Assert.False(dog.Object.IsLive(), "the spent dog is gone");
        Assert.False(again.isTriggered || again.isFinalActionDone);
        Assert.Equal(Level05Cast.DogX, again.Transform.Position.X, 1);
        // the clown is back at its post too, a new object, and the death screen points it at the new player 0.5 s after the continue
        var clownAgain = RailingClown;
        Assert.NotSame(clown, clownAgain);
        Assert.InRange(clownAgain.Transform.Position.X, Level05Cast.ClownX - 0.6f, Level05Cast.ClownX + 0.6f);
        Assert.NotSame(second.Transform, clownAgain.player); // not yet
        host.RunSeconds(0.3f);
        Assert.Same(second.Transform, clownAgain.player);
        Assert.False(clownAgain.hasBeenTriggered || clownAgain.hasPlayedGiveUpVoice);

        // the player brought back stands clear of the dog's jaws
        host.RunSeconds(3f);
        Assert.Equal(GameState.Playing, gm.gameState);
        Assert.Same(second, gm.Player);

        // and the run goes on: the dog wakes again, charges under the counter, and the way leads on to the lock
        ToTheLock(host);
        Assert.True(GuardDog.isFinalActionDone && GuardDog.Transform.Position.X < Level05Cast.CounterX0, "the chase played again");
        Assert.True(RailingClown.hasBeenTriggered && RailingClown.hasPlayedGiveUpVoice, "the railing clown followed the new player and gave up at the gap");
        Assert.Equal(Level05.LockCheckpointX, gm.checkPoint.X, 1);
        Assert.Equal(0, World.UnhandledExceptions);
    }

    [Fact]
    public void OffTheWalkGap_TheContinueIsUpOnTheWalk_TheDogEatsBehindHarmless_TheLastClueRisesAgain()
    {
        var host = LevelRun.Open(Level05.Name);
        LevelRun.ThroughTheIntro(host, Level05.IntroSeconds);
        var gm = GameManager.Instance!;
        var clue = SceneObject.Find("Clue 3")!;
        float hidden = clue.Transform.Position.Y;
        Assert.True(hidden < Level05.WalkTop - 3f, "the last clue waits under the walk's boards");

        bool reached = OffTheWalkGap().Drive(host, () => false, 60 * 150);
        Assert.False(reached);
        Autopilot.ReleaseAll();
        Assert.Equal(GameState.GameOver, gm.gameState);
        Assert.InRange(gm.Player!.Transform.Position.X, Level05.WalkGapX0 - 1f, Level05.WalkGapX1);
        Assert.Equal(Level05Cast.ChaseCheckpointX, gm.checkPoint.X, 1);
        Assert.Equal(Level05.WalkTop, clue.Transform.Position.Y, 1); // it rose as the player passed

        var death = SceneObject.Find("DeathManager")!.GetComponent<DeathManager>()!;
        Assert.True(host.RunUntil(() => death.DeathScreen!.ActiveInHierarchy, 60 * 3), "the death screen");
        host.RunSeconds(5f);
        death.OnRewardReceived();
        host.RunSeconds(1f);
        var second = gm.Player!;
        Assert.Equal(Level05Cast.ChaseCheckpointX, second.Transform.Position.X, 1);
        Assert.True(second.Transform.Position.Y > Level05.WalkTop - 0.5f, "brought back up on the railing walk");
        InView(second);
        // the clown that followed and gave up at the gap is back at its post, pointed at the new player
        Assert.InRange(RailingClown.Transform.Position.X, Level05Cast.ClownX - 0.6f, Level05Cast.ClownX + 0.6f);
        Assert.False(RailingClown.hasBeenTriggered);
        Assert.Same(second.Transform, RailingClown.player);
        // the clue sank back at the continue and rises again beside the new player
        Assert.True(clue.Transform.Position.Y < Level05.WalkTop - 0.1f);
        // the dog is back at its bowl on the ramp behind the checkpoint, and stays there eating
        host.RunSeconds(4f);
        Assert.Equal(GameState.Playing, gm.gameState);
        Assert.Equal(Level05.WalkTop, clue.Transform.Position.Y, 1);
        var dog = GuardDog;
        Assert.False(dog.isTriggered);
        Assert.Equal(Level05Cast.DogX, dog.Transform.Position.X, 1);

        // and the run goes on from the walk: the cart this time, the page, the lock
        ToTheLock(host);
        Assert.Same(second, gm.Player);
        Assert.False(GuardDog.isTriggered, "nothing wakes the dog behind the player");
        Assert.True(RailingClown.hasBeenTriggered && RailingClown.hasPlayedGiveUpVoice, "the clown followed again, from behind, and gave up at the gap");
        Assert.Equal(0, World.UnhandledExceptions);
    }

    /// <summary>The lock at the gate, found in the open level.</summary>
    internal static (CombinationManager Manager, Button[] Posters, Button Submit, Button Hint) Lock()
    {
        var m = CombinationManager.Instance!;
        var frames = m.ExitButton!.GetComponentsInChildren<PosterButton>(includeInactive: true);
        var posters = new Button[frames.Count];
        for (int i = 0; i < posters.Length; i++) posters[i] = frames[i].GetComponent<Button>()!;
        return (m, posters, m.SubmitButton!.GetComponentInChildren<Button>(true)!, m.hintButton!.GetComponentInChildren<Button>(true)!);
    }

    /// <summary>Plays the route to the lock: the tap button shows when the player stands at it.</summary>
    private static CoursePilot ToTheLock(GameHost host, Action<PlayerController>? watch = null)
    {
        var pilot = Route();
        var m = CombinationManager.Instance!;
        float maxX = 0f;
        bool reached = pilot.Drive(host, () =>
        {
            if (Ads.IsShowingFullscreen) Ads.Network.CloseShowingAd();
            return m.TapButton!.ActiveInHierarchy;
        }, 60 * 240, p =>
        {
            maxX = MathF.Max(maxX, p.Transform.Position.X);
            watch?.Invoke(p);
        });
        Assert.True(reached, $"the run reaches the lock (got to x = {maxX:0.0}, state {GameManager.Instance!.gameState})");
        return pilot;
    }

    /// <summary>From the tap button into combination mode: the player goes, the close-up comes, the posters take taps after 1.5 s.</summary>
    private static void EnterTheLock(GameHost host, CombinationManager m)
    {
        LockPilot.Press(host, Key.Enter);
        Assert.True(m.SpecialCam!.Object.ActiveSelf, "the close-up camera frames the posters");
        Assert.False(GameManager.Instance!.Player!.Object.ActiveSelf, "the player is hidden");
        Assert.False(m.EnableCombinations);
        host.RunSeconds(CombinationManager.EnterDelay + 0.1f);
        Assert.True(m.EnableCombinations && m.SubmitButton!.ActiveInHierarchy);
    }

    /// <summary>The right answer: confetti and its popup, the gate opens, the player walks out through it into the end cut-scene.</summary>
    private static void SolveAndWalkOut(GameHost host, (CombinationManager Manager, Button[] Posters, Button Submit, Button Hint) l)
    {
        var m = l.Manager;
        LockPilot.SetPosters(host, m, l.Posters, Level05.Combination);
        LockPilot.FocusOn(host, m, l.Submit, l.Posters);
        LockPilot.Press(host, Key.Enter);
        Assert.True(m.Solved, "the lock takes the combination");
        Assert.True(m.CofettiparticleSystems[0].IsPlaying, "confetti");
        Assert.True(Log.Contains(LogLevel.Info, "🎉 Correct combination reached! Puzzle solved."));
        LockPilot.PressWhenShown(host, m.ContinueButton!);
        Assert.False(m.CorrectCombinationPopup!.ActiveSelf, "the popup's continue closes it");
        Assert.True(m.EndCam!.ActiveSelf, "the end camera takes over");
        var gate = SceneObject.Find("Lock Gate")!;
        bool walked = false;
        Assert.True(host.RunUntil(() =>
        {
            if (Ads.IsShowingFullscreen) Ads.Network.CloseShowingAd();
            walked |= GameManager.Instance!.Player!.isAutoWalking;
            return LevelRun.End.UIBars!.ActiveInHierarchy;
        }, 60 * 20), $"the walk out reaches the end (player at {GameManager.Instance!.Player!.Transform.Position})");
        Assert.True(walked, "the player walked out by himself");
        Assert.False(GameManager.Instance.Player.isAutoWalking, "the walk stops at the end");
        Assert.True(gate.GetComponent<LegacyAnimation>()!.IsPlayingClip("GateOpen") || gate.Transform.Find("Left Hinge")!.LocalEulerAngles.Y is > 200f and < 300f,
            "the gate swung open");
        var starter = SceneObject.Find("Starter")!.GetComponent<Starter>()!;
        Assert.False(starter.MenuUI!.Object.ActiveInHierarchy || starter.TopBar!.ActiveInHierarchy, "no controls during the walk out and the cut-scene");
    }

    /// <summary>The whole level after its intro: the route to the lock, the lock by keys, the walk out (for the run from the menu).</summary>
    internal static void PlayThroughTheLock(GameHost host)
    {
        ToTheLock(host);
        var l = Lock();
        EnterTheLock(host, l.Manager);
        SolveAndWalkOut(host, l);
    }

    [Fact]
    public void AScriptedRunReachesTheGate_SolvesTheLockWithKeys_AndTheCutSceneReturnsToTheMenu()
    {
        var host = LevelRun.Open(Level05.Name);
        PersistentStore.Current.SetInt(LevelFlow.CurrentLevelKey, 4); // as left by the fourth level
        LevelRun.ThroughTheIntro(host, Level05.IntroSeconds);
        var crate = SceneObject.Find("Crate")!;
        var wide = SceneObject.Find("Gate View In")!.GetComponent<CameraTrigger>()!.CamToEnable!.Object;
        var page = LockPage;
        var controls = SceneObject.Find("Starter")!.GetComponent<Starter>()!.MenuUI!.Object;
        bool pageShown = false, pageStoppedTheRun = true;
        bool underSign = false, wideView = false, rodeCart = false;
        var cart = SceneObject.Find("Walk Gap Cart")!.Transform;
        var board = SceneObject.Find("Paving Board 2")!.GetComponent<FallingPlatformOnStand>()!;
        bool boardGaveWay = false;

        var pilot = ToTheLock(host, p =>
        {
            var x = p.Transform.Position.X;
            if (x > Level05.SignX0 + 1f && x < Level05.SignX1 - 1f) underSign |= p.isCrouching;
            wideView |= wide.ActiveInHierarchy;
            rodeCart |= p.Transform.Parent == cart;
            boardGaveWay |= board.IsFalling;
            if (page.PopupUI!.ActiveInHierarchy)
            {
                pageShown = true;
                pageStoppedTheRun &= !controls.ActiveInHierarchy;
            }
        });
        Assert.True(underSign && pilot.Crouched, "crawled under the fallen sign and through the turnstile hall");
        Assert.True(crate.Transform.Position.Y < -0.3f, "the crate fills the hole in the hall's floor");
        Assert.True(SceneObject.Find("Shutter Crate")!.Transform.Position.Y < -0.3f, "the second crate fills the shutter's slot");
        Assert.True(Log.Contains(LogLevel.Info, "Shutter is down"), "and the shutter came down across the trench");
        Assert.True(pilot.DoubleJumped && pilot.Slid, "double-jumped and slid off the roofs");
        Assert.True(pilot.Swung, "caught the rope over the roof gap");
        Assert.True(pilot.Climbed, "climbed the ladder up the ticket office wall");
        Assert.True(boardGaveWay, "ran over the loose boards, which dropped behind the player");
        Assert.True(rodeCart, "rode the cart across the walk gap");
        Assert.True(GuardDog.isFinalActionDone && GuardDog.Transform.Position.X < Level05Cast.CounterX0, "the guard dog charged under the counter");
        Assert.True(RailingClown.hasBeenTriggered && RailingClown.hasPlayedGiveUpVoice, "the railing clown followed the player and gave up at the gap");
        Assert.InRange(RailingClown.Transform.Position.X, Level05.WalkGapX0 - 3f, Level05.WalkGapX0);
        Assert.True(wideView, "the view pulls back at the gate");
        Assert.True(pageShown && pageStoppedTheRun, "the lock's page showed and held the controls while it was read");
        Assert.False(page.PopupUI!.ActiveInHierarchy);
        Assert.True(controls.ActiveInHierarchy, "its continue gave the controls back");
        Assert.Equal(Level05.CheckpointXs[^1], GameManager.Instance!.checkPoint.X, 1);
        Assert.True(GameManager.Instance.Player!.Transform.Position.X < Level05.GateX - 3f, "the shut gate stops the player");
        Assert.True(wide.ActiveInHierarchy, "the wide view holds at the lock");

        // back along the forecourt the view comes back to the player, and forward again it pulls back
        // again; the page and the tent's look at the posters do not come again
        var follow = LevelRun.End.FollowCam!;
        WalkUntil(host, Key.A, () => GameManager.Instance!.Player!.Transform.Position.X < Level05.LockPageX - 2f);
        Assert.False(wide.ActiveInHierarchy);
        Assert.True(follow.ActiveInHierarchy, "the follow camera has the view again");
        bool cutAgain = false;
        WalkUntil(host, Key.D, () =>
        {
            cutAgain |= page.PopupUI!.ActiveInHierarchy || Lock().Manager.SpecialCam!.Object.ActiveInHierarchy;
            return GameManager.Instance!.Player!.Transform.Position.X > Level05.LockZoneX0 + 1f;
        });
        Assert.True(Lock().Manager.TapButton!.ActiveInHierarchy, "at the lock its button shows again");
        Assert.False(cutAgain, "no second page, no second cut to the posters");
        Assert.True(wide.ActiveInHierarchy, "the wide view again");
        InView(GameManager.Instance.Player!);

        var l = Lock();
        EnterTheLock(host, l.Manager);
        SolveAndWalkOut(host, l);
        Assert.Equal(0, l.Manager.failCount);
        CreditsToTheMenu(host);
        Console.WriteLine($"Level05 scripted run: {pilot.Frames / 60f:0.0} s of play to the lock");
    }

    [Fact]
    public void TwoWrongTries_TheHintThroughARewardedAd_ThenTheRightAnswer()
    {
        var host = LevelRun.Open(Level05.Name);
        Ads.Network.Configure(new AdNetworkSettings { FillRate = 1f, InitSeconds = 0.1f, LoadSeconds = 0.2f, ShowSeconds = 2f });
        new SceneObject("AdManager").AddComponent<AdManager>();
        LevelRun.ThroughTheIntro(host, Level05.IntroSeconds);
        ToTheLock(host);
        var l = Lock();
        var m = l.Manager;
        var lamp = m.CombinationWrongLight!;
        EnterTheLock(host, m);

        for (int attempt = 1; attempt <= 2; attempt++)
        {
            // the posters as they stand (all on the balloon) are wrong
            LockPilot.FocusOn(host, m, l.Submit, l.Posters);
            LockPilot.Press(host, Key.Enter);
            Assert.Equal(attempt, m.failCount);
            Assert.True(lamp.ActiveSelf, "the warning lamp burns");
            Assert.True(m.WrongCombinationPopup!.ActiveSelf);
            Assert.False(m.EnableCombinations, "no taps while the popup shows");
            LockPilot.PressWhenShown(host, m.TryAgainButton!);
            for (int f = 0; f < 3; f++) { if (Ads.IsShowingFullscreen) Ads.Network.CloseShowingAd(); host.Frame(); } // the try-again interstitial
            Assert.False(m.WrongCombinationPopup.ActiveSelf);
            Assert.True(m.EnableCombinations);
            Assert.Equal(attempt >= 2, m.hintButton!.ActiveSelf);
        }

        // the hint: a rewarded advertisement watched to its end
        Assert.True(host.RunUntil(() => Ads.Rewarded.IsReady(AdManager.Instance!.RewardedAdUnitId), 60 * 5), "a rewarded ad is ready");
        foreach (var h in m.HintsInGame) Assert.False(h.ActiveSelf);
        LockPilot.FocusOn(host, m, l.Hint, l.Posters);
        LockPilot.Press(host, Key.Enter);
        Assert.True(host.RunUntil(() => Ads.IsShowingFullscreen, 10), "the rewarded ad shows");
        Assert.True(host.RunUntil(() => m.HintMenu!.ActiveSelf, 60 * 5), "the reward reveals the hint");
        if (Ads.IsShowingFullscreen) Ads.Network.CloseShowingAd();
        host.RunFrames(3);
        Assert.Equal(0, m.failCount);
        Assert.False(m.hintButton!.ActiveSelf);
        Assert.False(m.SubmitButton!.ActiveSelf, "the hint menu puts the check away");
        foreach (var h in m.HintsInGame) Assert.True(h.ActiveSelf, h.Name);
        LockPilot.Press(host, Key.Enter); // "Got it"
        Assert.False(m.HintMenu!.ActiveSelf);
        Assert.True(m.SubmitButton.ActiveSelf, "closing the hint menu brings the check back");

        SolveAndWalkOut(host, l);
        CreditsToTheMenu(host);
    }

    /// <summary>Holds one key until <paramref name="done"/> (at most 20 s).</summary>
    private static void WalkUntil(GameHost host, Key key, Func<bool> done)
    {
        bool reached = false;
        for (int f = 0; f < 60 * 20 && !reached; f++)
        {
            InputState.BeginFrame();
            InputState.SetKey(key, true);
            host.Frame();
            reached = done();
        }
        InputState.BeginFrame();
        InputState.SetKey(key, false);
        host.Frame();
        Assert.True(reached, $"walked {key} to the mark (at x = {GameManager.Instance!.Player!.Transform.Position.X:0.0})");
    }

    /// <summary>The player stands in the middle part of the view.</summary>
    private static void InView(PlayerController p)
    {
        var v = Camera.Main!.WorldToViewportPoint(p.Transform.Position + new Vector3(0, 1f, 0));
        Assert.True(v.Z > 0 && v.X is > 0.1f and < 0.9f && v.Y is > 0.1f and < 0.9f, $"the player in view (viewport {v})");
    }

    /// <summary>
    /// The game's end: over the cut-scene the credits type themselves out; the continue key does
    /// nothing until every letter is down, then it opens the main menu.
    /// </summary>
    internal static void CreditsToTheMenu(GameHost host)
    {
        var end = LevelRun.End;
        Assert.True(end.UIBars!.ActiveInHierarchy && end.CutSceneCam!.ActiveInHierarchy, "the cut-scene");
        Assert.Equal(0, PersistentStore.Current.GetInt(LevelFlow.CurrentLevelKey, -1));
        var credits = end.ContinueButton!;
        var roll = credits.GetComponent<CreditsRoll>()!;
        Assert.True(host.RunUntil(() => credits.ActiveInHierarchy, 60 * 2), "the credits come 1.5 s into the cut-scene");
        host.RunSeconds(2f);
        var part = roll.label!.Text;
        Assert.InRange(part.Length, 10, Credits.Text.Length - 10);
        Assert.StartsWith(part.Substring(0, part.Length - 1), Credits.Text);
        Assert.EndsWith("_", part);
        Assert.False(roll.continueButton!.ActiveInHierarchy, "no way on while they type");
        LockPilot.Press(host, Key.Enter);
        Assert.Equal(Level05.Name, SceneManager.ActiveSceneName);
        Assert.True(host.RunUntil(() => roll.Typed, 60 * 15), "the credits are typed out");
        Assert.Equal(Credits.Text, roll.label.Text);
        Assert.Contains("Made by the Carnival team", roll.label.Text);
        Assert.Contains("Built with .NET, Raylib and Jitter2", roll.label.Text);
        Assert.True(roll.continueButton.ActiveInHierarchy);
        host.Frame();
        LockPilot.Press(host, Key.Enter); // the continue key
        Assert.Equal("Menu", Loading.Level);
        Assert.Equal("Loading", SceneManager.ActiveSceneName);
        Assert.Equal(0, PersistentStore.Current.GetInt(LevelFlow.CurrentLevelKey, -1));
    }
}
