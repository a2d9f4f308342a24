/*
 * Drives the poster lock from entering it to the open gate, with real frames and simulated
 * presses. Open builds the scene through PopupWorld, wires every reference the lock needs and
 * returns them in a Lock; the small helpers tap posters, enter the mode, read the digits and play
 * through one failure. The lock works on delays, so many tests check just before and just after a
 * limit. Taps count only while the mode is entered and no popup is open, so a test normally calls
 * Enter before it taps.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests;

/// <summary>
/// The poster lock in a scene of its own: three posters facing a camera, the lock's buttons and
/// popups as bare objects, a real player; taps are mouse presses (the first touch) on the posters.
/// </summary>
public class CombinationLockTests
{
    /// <summary>
    /// Everything is null until Open has filled it in. Host and Player are read through W, so they
    /// work only once the popup world has been assigned.
    /// </summary>
    private sealed class Lock
    {
        public PopupWorld W = null!;
        public CombinationManager M = null!;
        public PosterController[] Posters = null!;
        public Camera Cam = null!;
        public VirtualCamera Follow = null!, Special = null!;
        public SceneObject Exit = null!, Submit = null!, Tap = null!, Hint = null!, HintMenu = null!, Lamp = null!;
        public SceneObject Wrong = null!, TryAgain = null!, Correct = null!, Continue = null!, EndCam = null!, Bars = null!;
        public SceneObject[] Hints = null!;
        public ParticleSystem Confetti = null!;
        public AudioManager Audio = null!;
        public GameHost Host => W.Host;
        public PlayerController Player => W.Player;
    }

    /// <summary>
    /// Used both to place the posters and to work out where to tap, so the taps follow if a
    /// position changes. The posters are 1 wide and 1.5 apart, which leaves a gap of 0.5 between
    /// neighbours.
    /// </summary>
    private static readonly Vector3[] PosterAt = { new(-1.5f, 2f, 0f), new(0f, 2f, 0f), new(1.5f, 2f, 0f) };

    /// <summary>
    /// For objects that must be hidden at the start, so that a test can tell when the lock shows
    /// them.
    /// </summary>
    private static SceneObject Off(string name, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.SetActive(false);
        return o;
    }

    private static Lock Open()
    {
        var l = new Lock();
        PersistentStore.Current = PersistentStore.InMemory();
        // The scene is built inside this call, before l.W is assigned, so the builder has to use
        // its own parameter w and not l.W.
        l.W = PopupWorld.Open(w =>
        {
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cam.Transform.Position = new Vector3(0, 2f, -6f);
            l.Cam = cam.AddComponent<Camera>();
            l.Audio = new SceneObject("AudioManager").AddComponent<AudioManager>();
            // All four cues use the same sound; the tests tell them apart by name and by the
            // source each one plays on.
            l.Audio.sounds = new[]
            {
                new Sound("Click", Sounds.Click), new Sound("WrongCombination", Sounds.Click),
                new Sound("CorrectCombination", Sounds.Click), new Sound("GateOpen", Sounds.Click),
            };
            l.M = new SceneObject("CombinationManager").AddComponent<CombinationManager>();
            // Every poster gets the same three pictures, so each digit runs from 0 to 2.
            var pictures = new[] { new Material("A", Color.Red), new Material("B", Color.Green), new Material("C", Color.Blue) };
            l.Posters = new PosterController[PosterAt.Length];
            for (int i = 0; i < PosterAt.Length; i++)
            {
                var o = new SceneObject("Poster " + i) { Layer = GameLayers.Poster };
                o.Transform.Position = PosterAt[i];
                o.Transform.LocalScale = new Vector3(1f, 1.4f, 0.1f);
                o.AddComponent<MeshRenderer>();
                o.AddComponent<BoxCollider>();
                l.Posters[i] = o.AddComponent<PosterController>();
                l.Posters[i].materials = pictures;
            }
            var follow = new SceneObject("FollowCam");
            l.Follow = follow.AddComponent<VirtualCamera>();
            // The follow camera starts on and this one off; entering the lock swaps them and
            // leaving swaps them back.
            l.Special = Off("SpecialCam").AddComponent<VirtualCamera>();
            l.EndCam = Off("EndCam");
            l.Bars = Off("Bars");
            var end = new SceneObject("EndManager").AddComponent<EndManager>();
            end.selectLevel = SelectLevel.Level05;
            end.UIBars = l.Bars;
            var gate = new SceneObject("Gate");
            // The clip's name has to match the Anim value set on the component below.
            gate.AddComponent<LegacyAnimation>().AddClip(new ClipBuilder("GateOpen", 1f).At(0).R("", 0, 0, 0).At(1f).R("", 0, 90, 0).Build());
            var anim = gate.AddComponent<AnimSpeed>();
            anim.Anim = "GateOpen";
            anim.Speed = 1f;
            // The gate stands still until the lock enables this component, and the tests read that
            // flag to see when it opens.
            anim.Enabled = false;
            l.Confetti = new SceneObject("Confetti").AddComponent<ParticleSystem>();
            // Kept silent at the start, so that playing confetti can only come from the solved
            // lock.
            l.Confetti.PlayOnEnable = false;
            l.Confetti.EmissionEnabled = false;
            l.Confetti.Looping = false;
            l.Hints = new[] { Off("Hint A"), Off("Hint B") };

            var m = l.M;
            m.posters = l.Posters;
            m.audioManager = l.Audio;
            m.FollowCam = l.Follow;
            m.SpecialCam = l.Special;
            m.MenuUI = w.MenuUI;
            m.TopBar = w.TopBar;
            m.TapButton = l.Tap = new SceneObject("Tap");
            m.ExitButton = l.Exit = Off("Exit");
            m.SubmitButton = l.Submit = Off("Submit");
            m.hintButton = l.Hint = new SceneObject("Hint"); // hidden by the lock on its first frame
            m.HintMenu = l.HintMenu = Off("Hint Menu");
            m.HintsInGame = l.Hints;
            m.CombinationWrongLight = l.Lamp = Off("Lamp");
            (l.Wrong, l.TryAgain) = PopupWorld.BarePopup("Wrong");
            (l.Correct, l.Continue) = PopupWorld.BarePopup("Correct");
            m.WrongCombinationPopup = l.Wrong;
            m.TryAgainButton = l.TryAgain;
            m.CorrectCombinationPopup = l.Correct;
            m.ContinueButton = l.Continue;
            // The popup tests wait 0.55 s, just past this; a longer time here would need longer
            // waits there.
            m.PopupTime = 0.5f;
            // Must be the layer the posters were given above, or taps would not find them.
            m.posterLayer = LayerMask.Layer(GameLayers.Poster);
            m.CofettiparticleSystems = new[] { l.Confetti };
            m.EndCam = l.EndCam;
            m.GateAnim = anim;
            m.endManager = end;
            // Counts from the gate's opening: 1.5 + 0.4 = 1.9 s after GateOpen, which the walk-out
            // test brackets with checks at 1.55 and 2.0 s.
            m.EndCamWaitTime = 0.4f;
        });
        return l;
    }

    /// <summary>
    /// Projects the poster's centre through the lock's camera and drops the depth, giving the point
    /// a finger would touch.
    /// </summary>
    private static Vector2 ScreenOf(Lock l, int poster)
    {
        var s = l.Cam.WorldToScreenPoint(PosterAt[poster]);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A press and release of the left mouse button (the first touch) at a screen point.</summary>
    private static void TapAt(Lock l, Vector2 screen)
    {
        InputState.MousePosition = screen;
        InputState.SetMouse(MouseButton.Left, true);
        // A frame has to run while the button is down and another after it is up, so that the
        // press and the release are both seen and the next tap counts as a new one. Each tap
        // therefore takes two frames.
        l.Host.Frame();
        InputState.SetMouse(MouseButton.Left, false);
        l.Host.Frame();
    }

    private static void Tap(Lock l, int poster, int times = 1)
    {
        for (int i = 0; i < times; i++) TapAt(l, ScreenOf(l, poster));
    }

    /// <summary>
    /// Waits slightly longer than the lock's own delay, so that taps count and the buttons show
    /// when this returns.
    /// </summary>
    private static void Enter(Lock l)
    {
        l.M.ActivateCombinationMode();
        l.Host.RunSeconds(CombinationManager.EnterDelay + 0.05f);
    }

    /// <summary>
    /// In the order of the posters from left to right, as placed by PosterAt.
    /// </summary>
    private static int[] Digits(Lock l) => Array.ConvertAll(l.Posters, p => p.CurrentIndex);

    /// <summary>
    /// The cue must be one of those set up in Open, and the audio manager must already have given
    /// it a source; otherwise this throws instead of returning false.
    /// </summary>
    private static bool Played(Lock l, string cue) => Array.Find(l.Audio.sounds, s => s.name == cue)!.source!.IsPlaying;

    /// <summary>
    /// Needs a wrong combination on the posters, or the retry button would not appear. It plays the
    /// whole round of check, popup time and retry, and ends with taps accepted again and the
    /// failure counted.
    /// </summary>
    private static void FailOnce(Lock l)
    {
        l.M.CheckCombination();
        l.Host.RunSeconds(l.M.PopupTime + 0.05f);
        Assert.True(l.TryAgain.ActiveSelf);
        l.M.TryAgain();
    }

    [Fact]
    public void EnteringHidesThePlayerAndTheControls_AndFramesThePosters_AndLeavingGivesThemBack()
    {
        var l = Open();
        Assert.False(l.Hint.ActiveSelf, "the hint button is hidden from the start");
        l.M.ActivateCombinationMode();
        Assert.False(l.Player.Object.ActiveSelf);
        Assert.True(l.Special.Object.ActiveSelf);
        Assert.False(l.Follow.Object.ActiveSelf);
        Assert.True(l.W.ControlsHidden);
        Assert.False(l.Tap.ActiveSelf);
        // 1.4 s and then 1.55 s in total lie on either side of the 1.5 s delay.
        l.Host.RunSeconds(1.4f);
        Assert.False(l.Exit.ActiveSelf || l.Submit.ActiveSelf || l.M.EnableCombinations, "nothing for 1.5 s");
        l.Host.RunSeconds(0.15f);
        Assert.True(l.Exit.ActiveSelf && l.Submit.ActiveSelf && l.M.EnableCombinations);

        // Turns the middle poster to 1 while taps still count. The same tap after leaving would
        // make it 2, so the final digits show both that the picture was kept and that the second
        // tap was ignored.
        Tap(l, 1);
        l.M.DeactivateCombinationMode();
        Assert.True(l.Player.Object.ActiveSelf);
        Assert.True(l.Follow.Object.ActiveSelf);
        Assert.False(l.Special.Object.ActiveSelf);
        Assert.True(l.W.ControlsShown && l.Tap.ActiveSelf);
        Assert.False(l.Exit.ActiveSelf || l.Submit.ActiveSelf || l.M.EnableCombinations);
        Tap(l, 1);
        Assert.Equal(new[] { 0, 1, 0 }, Digits(l)); // the pictures keep their state; outside the mode taps do nothing
    }

    /// <summary>
    /// All posters start at 0 and each tap adds one, so no tap, one tap and two taps give 0, 1, 2,
    /// the combination the lock has when nothing else is set.
    /// </summary>
    [Fact]
    public void TheDefaultCombination_IsTheSecondPosterTappedOnceAndTheThirdTwice()
    {
        var l = Open();
        Enter(l);
        Tap(l, 1);
        Tap(l, 2, 2);
        Assert.Equal(new[] { 0, 1, 2 }, Digits(l));
        Assert.True(Played(l, "Click"));
        l.M.CheckCombination();
        Assert.True(l.M.Solved);
        Assert.True(l.Player.Object.ActiveSelf, "the player is back for the walk out");
        Assert.True(l.Confetti.IsPlaying && l.Confetti.EmissionEnabled);
        Assert.True(Played(l, "CorrectCombination"));
        Assert.True(Log.Contains(LogLevel.Info, "🎉 Correct combination reached! Puzzle solved."));
        Assert.True(l.Correct.ActiveSelf);
        Assert.False(l.Submit.ActiveSelf || l.Exit.ActiveSelf);
        Assert.False(l.Continue.ActiveSelf);
        // The continue button was still hidden right after the check; 0.55 s is just past the
        // popup time of 0.5 s.
        l.Host.RunSeconds(0.55f);
        Assert.True(l.Continue.ActiveSelf, "the continue shows after the popup's time");
        Assert.Equal(0, l.M.failCount);
    }

    [Fact]
    public void TheGateOpens_ThePlayerWalksOut_AndTheEndStopsTheWalkAndEndsTheLevel()
    {
        var l = Open();
        // Called directly, without entering or solving the lock, so the times below count from
        // this call.
        l.M.GateOpen();
        Assert.True(l.EndCam.ActiveSelf);
        Assert.False(l.M.GateAnim!.Enabled);
        l.Host.RunSeconds(1.45f);
        Assert.False(l.M.GateAnim.Enabled, "the gate waits 1.5 s");
        l.Host.RunSeconds(0.1f);
        Assert.True(l.M.GateAnim.Enabled);
        Assert.True(Played(l, "GateOpen"));
        Assert.False(l.Player.isAutoWalking);
        l.Host.RunSeconds(0.45f);
        Assert.True(l.Player.isAutoWalking, "the walk starts after the end camera's wait");
        // No frame runs after this, so the walk must stop and the bars must appear within the
        // call, while the current level is still 0.
        l.M.StopAndEnd();
        Assert.False(l.Player.isAutoWalking);
        Assert.True(l.Bars.ActiveSelf, "the level's end began");
        Assert.Equal(0, LevelFlow.CurrentLevel);
    }

    /// <summary>
    /// Each tap moves one picture on and starts over after the last: with three pictures four taps
    /// go 1, 2, 0, 1, and with two pictures five taps go 1, 0, 1, 0, 1. With none there is nothing
    /// to wrap at, so two taps simply count to 2 and no material is checked.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 0)]  // three pictures: the third tap is back on the first
    [InlineData(3, 4, 1)]
    [InlineData(2, 5, 1)]
    [InlineData(0, 2, 2)]  // no pictures: it counts and shows nothing
    public void APosterTurnsThroughItsPicturesAndWrapsAround(int pictures, int taps, int expected)
    {
        var l = Open();
        var p = l.Posters[0];
        var materials = new Material[pictures];
        for (int i = 0; i < pictures; i++) materials[i] = new Material("P" + i, Color.White);
        p.materials = materials;
        // The poster is called directly, so the lock's mode does not matter here.
        for (int i = 0; i < taps; i++) p.OnTapped();
        Assert.Equal(expected, p.CurrentIndex);
        if (pictures > 0) Assert.Same(materials[expected], p.GetComponent<MeshRenderer>()!.Material);
    }

    [Fact]
    public void TheHintButton_ComesFromTheSecondFailure_AndAgainTwoFailuresAfterAHint()
    {
        var l = Open();
        Enter(l);
        // No poster has been tapped, so the digits are 0, 0, 0 and every check in this test fails.
        l.M.CheckCombination();
        Assert.Equal(1, l.M.failCount);
        Assert.True(Log.Contains(LogLevel.Info, "Combination incorrect."));
        Assert.True(l.Lamp.ActiveSelf && l.Wrong.ActiveSelf);
        Assert.True(Played(l, "WrongCombination"));
        Assert.False(l.Exit.ActiveSelf || l.Submit.ActiveSelf || l.M.EnableCombinations);
        Assert.False(l.TryAgain.ActiveSelf);
        l.Host.RunSeconds(0.55f);
        l.M.TryAgain();
        Assert.False(l.Hint.ActiveSelf, "one failure: no hint yet");
        Assert.False(l.Wrong.ActiveSelf || l.TryAgain.ActiveSelf);
        Assert.True(l.Lamp.ActiveSelf, "the lamp stays on");
        Assert.True(l.M.EnableCombinations && l.Exit.ActiveSelf && l.Submit.ActiveSelf);

        FailOnce(l);
        Assert.True(l.Hint.ActiveSelf, "from the second failure on");
        l.M.OnHintUsed(); // no advertising here: nothing happens
        Assert.False(l.HintMenu.ActiveSelf);

        // The reward puts the count back to 0, so the hint button goes away and two new failures
        // are needed to bring it back. The check button is hidden as long as the hint menu is
        // open.
        l.M.OnHintRewarded();
        Assert.Equal(0, l.M.failCount);
        Assert.False(l.Hint.ActiveSelf);
        Assert.True(l.HintMenu.ActiveSelf);
        Assert.False(l.Submit.ActiveSelf);
        Assert.All(l.Hints, h => Assert.True(h.ActiveSelf));
        l.M.CloseHintMenu();
        Assert.False(l.HintMenu.ActiveSelf);
        Assert.True(l.Submit.ActiveSelf, "the check comes back, or the lock would be stuck");

        // The count goes from 0 to 1 here and to 2 in the next round, which is where the button
        // returns.
        FailOnce(l);
        Assert.False(l.Hint.ActiveSelf, "one failure after the hint");
        FailOnce(l);
        Assert.True(l.Hint.ActiveSelf, "two failures after the hint");
    }

    /// <summary>
    /// One failure before leaving and one after coming back make two. If leaving reset the count,
    /// the hint button would still be hidden at the end.
    /// </summary>
    [Fact]
    public void LeavingAndComingBack_KeepsTheFailureCount()
    {
        var l = Open();
        Enter(l);
        FailOnce(l);
        l.M.DeactivateCombinationMode();
        Enter(l);
        FailOnce(l);
        Assert.Equal(2, l.M.failCount);
        Assert.True(l.Hint.ActiveSelf);
    }

    [Fact]
    public void TapsDuringTheFirstSecondsAndWhileAPopupShows_DoNotTurnPosters()
    {
        var l = Open();
        l.M.ActivateCombinationMode();
        Tap(l, 0);
        // The tap before took only two frames, so the lock is still inside its 1.5 s delay and the
        // next tap must be ignored as well. The 0.3 s further down carry it past the limit.
        l.Host.RunSeconds(1.2f);
        Tap(l, 1);
        Assert.Equal(new[] { 0, 0, 0 }, Digits(l));
        l.Host.RunSeconds(0.3f);
        Tap(l, 2);
        Assert.Equal(new[] { 0, 0, 1 }, Digits(l));

        l.M.CheckCombination(); // wrong: the popup
        Tap(l, 0);
        // The popup time is over and the retry button shows, but taps stay blocked until TryAgain
        // is called.
        l.Host.RunSeconds(0.6f);
        Tap(l, 0);
        Assert.Equal(new[] { 0, 0, 1 }, Digits(l));
        l.M.TryAgain();
        Tap(l, 0);
        Assert.Equal(new[] { 1, 0, 1 }, Digits(l));
    }

    [Fact]
    public void OnlyTheFirstTouchsBeginningCounts()
    {
        var l = Open();
        Enter(l);
        // a finger held on the empty wall; a second finger on a poster begins: ignored
        InputState.MousePosition = new Vector2(5, 5);
        InputState.SetMouse(MouseButton.Left, true);
        l.Host.Frame();
        // The mouse stands for the first touch, so index 1 is a second finger. It begins on a
        // poster while the first is still down elsewhere, and must not turn anything.
        InputState.SetTouch(1, true, ScreenOf(l, 1));
        l.Host.RunFrames(3);
        InputState.SetTouch(1, false, default);
        l.Host.Frame();
        Assert.Equal(new[] { 0, 0, 0 }, Digits(l));
        InputState.SetMouse(MouseButton.Left, false);
        l.Host.Frame();

        // a touch held on a poster turns it once
        InputState.MousePosition = ScreenOf(l, 2);
        InputState.SetMouse(MouseButton.Left, true);
        // Ten frames of holding give one turn, because only the frame in which the touch begins
        // counts.
        l.Host.RunFrames(10);
        InputState.SetMouse(MouseButton.Left, false);
        l.Host.Frame();
        Assert.Equal(new[] { 0, 0, 1 }, Digits(l));

        // a tap that misses every poster is ignored, without a click
        var click = Array.Find(l.Audio.sounds, s => s.name == "Click")!.source!;
        // The turn just before started this sound, so it is stopped first; otherwise it could
        // still be playing and hide the result.
        click.Stop();
        TapAt(l, new Vector2(5, 5));
        Assert.False(click.IsPlaying);
        Assert.Equal(new[] { 0, 0, 1 }, Digits(l));
    }

    /// <summary>
    /// The button follows the same rule as a tap: the first press, before the mode is entered,
    /// leaves the digit at 0, and the second, once entered, turns it to 1 with the click.
    /// </summary>
    [Fact]
    public void ThePosterFocusButton_TurnsThePosterOnlyWhileEntering()
    {
        var l = Open();
        var b = new SceneObject("Poster Button").AddComponent<PosterButton>();
        b.poster = l.Posters[1];
        b.manager = l.M;
        b.Press();
        Assert.Equal(0, l.Posters[1].CurrentIndex);
        Enter(l);
        b.Press();
        Assert.Equal(1, l.Posters[1].CurrentIndex);
        Assert.True(Played(l, "Click"));
    }

    [Fact]
    public void APlayerDestroyedSinceTheLockSawIt_IsFoundAgainByItsTag()
    {
        var l = Open();
        // Gives the lock a reference that is about to go stale, so that it has to notice this and
        // look for the new player.
        l.M.Player = l.Player;
        SceneObject.Destroy(l.Player.Object);
        // Lets the destruction take effect before the new player is created, so only one player is
        // there to be found.
        l.Host.Frame();
        var fresh = PlayerTemplate.Create(new Vector3(PopupWorld.AwayX, 0.05f, 0));
        l.Host.Frame();
        l.M.ActivateCombinationMode();
        Assert.Same(fresh, l.M.Player);
        Assert.False(fresh.Object.ActiveSelf);
        l.M.DeactivateCombinationMode();
        Assert.True(fresh.Object.ActiveSelf);
    }

    [Fact]
    public void ASecondLockInTheScene_DestroysItself()
    {
        var l = Open();
        var second = new SceneObject("Second").AddComponent<CombinationManager>();
        // The second manager is gone after one frame, and the static Instance must still be the
        // first, since that is the one the scene's buttons and posters are wired to.
        l.Host.Frame();
        Assert.False(second.IsLive());
        Assert.Same(l.M, CombinationManager.Instance);
    }
}
