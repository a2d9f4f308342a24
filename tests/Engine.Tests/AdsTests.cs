/*
 * Drives the simulated ad network through a test host, one frame at a time, and checks which
 * events it raises, in which frame and order, and how it holds input, time and sound while an ad
 * is up. Start builds the host, opens a scene with a FrameMarker, configures the network and hooks
 * an AdJournal to it. A test then calls a channel, advances frames and compares the journal.
 * Network handlers and the marker write to the same list, so a line's position shows whether an
 * event came before that frame's OnFrame. The journal must be watching before the network is
 * initialised, or that event is lost.
 */
using System.Numerics;
using Engine.Tests.Core;

namespace Engine.Tests;

/// <summary>Writes every ad event, and every OnFrame, into one journal with the frame number.</summary>
internal sealed class AdJournal
{
    /// <summary>
    /// Entries read "frame:text", such as "12:R.hidden", in order of delivery.
    /// </summary>
    public readonly List<string> Lines = new();
    /// <summary>
    /// True only while Call runs its action, so a line added meanwhile was raised synchronously.
    /// </summary>
    public bool InsideCall;
    /// <summary>
    /// Latches: once set it stays set, and Clear does not reset it.
    /// </summary>
    public bool RaisedInsideCall;

    private void Add(string s)
    {
        if (InsideCall) RaisedInsideCall = true;
        Lines.Add($"{Time.FrameCount}:{s}");
    }

    /// <summary>
    /// Call this once per journal and network. The handlers are not removed again, so a second call
    /// would double the lines.
    /// </summary>
    public void Watch(SimulatedAdNetwork n)
    {
        n.Initialized += () => Add("initialized");
        Watch("I", n.Interstitial);
        Watch("R", n.Rewarded);
        Watch("A", n.AppOpen);
        // Only rewarded ads have this event. Label and amount follow the prefix, so a reward
        // labelled "reward" of amount 1 reads "R.reward reward 1".
        n.Rewarded.RewardReceived += (id, r, _) => Add($"R.reward {r.Label} {r.Amount}");
        Watch("B", n.Banner);
        Watch("M", n.MRec);
    }

    /// <summary>
    /// The ad unit id is written for loads only; the other lines would look the same for two units
    /// on one channel.
    /// </summary>
    private void Watch(string k, FullscreenAdChannel c)
    {
        c.Loaded += (id, _) => Add($"{k}.loaded {id}");
        c.LoadFailed += (id, e) => Add($"{k}.loadFailed {e.Code}");
        c.Displayed += (id, _) => Add($"{k}.displayed");
        c.DisplayFailed += (id, e, _) => Add($"{k}.displayFailed {e.Code}");
        c.Clicked += (id, _) => Add($"{k}.clicked");
        c.Hidden += (id, _) => Add($"{k}.hidden");
        c.RevenuePaid += (id, info) => Add($"{k}.revenue");
    }

    /// <summary>
    /// Showing or hiding a view leaves no line here, so tests ask IsOnScreen or the render list
    /// instead.
    /// </summary>
    private void Watch(string k, ViewAdChannel c)
    {
        c.Loaded += (id, _) => Add($"{k}.loaded {id}");
        c.LoadFailed += (id, e) => Add($"{k}.loadFailed {e.Code}");
        c.Clicked += (id, _) => Add($"{k}.clicked");
    }

    /// <summary>The lines without their frame numbers.</summary>
    public List<string> Events
    {
        get
        {
            var l = new List<string>();
            // Cuts after the first colon only, so "12:R.hidden" gives "R.hidden" and a later colon
            // in the text survives.
            foreach (var s in Lines) if (!s.EndsWith(":frame")) l.Add(s[(s.IndexOf(':') + 1)..]);
            return l;
        }
    }

    public void Clear() => Lines.Clear();
}

/// <summary>
/// Writes to Lines directly instead of through Add, so a marker line can't set RaisedInsideCall.
/// </summary>
internal sealed class FrameMarker : Component
{
    public AdJournal? Journal;
    public override void OnFrame() => Journal?.Lines.Add($"{Time.FrameCount}:frame");
}

public class AdsTests
{
    /// <summary>
    /// One id serves the different channels. Readiness is kept per channel, so it can be loaded as
    /// an interstitial and as a rewarded ad at once.
    /// </summary>
    private const string Unit = "unit-1";

    /// <summary>
    /// With the defaults, loads are always filled and have no latency, and an ad runs 1 s. Pass
    /// init: false to get a network that is configured and watched but not yet initialised.
    /// </summary>
    private static (GameHost Host, SimulatedAdNetwork Net, AdJournal J) Start(float fill = 1f, float load = 0f, float show = 1f, bool failDisplay = false, bool init = true)
    {
        var host = TestWorld.NewHost();
        var j = new AdJournal();
        World.OpenScene("Test", _ => new SceneObject("marker").AddComponent<FrameMarker>().Journal = j);
        var net = Ads.Network;
        net.Configure(new AdNetworkSettings { FillRate = fill, InitSeconds = 0f, LoadSeconds = load, ShowSeconds = show, FailDisplay = failDisplay, ViewRetrySeconds = 0.5f });
        j.Watch(net);
        if (init)
        {
            net.Initialize();
            // Even with InitSeconds at 0 the network becomes ready in a frame, not in the call, so
            // one has to run before the assertion.
            host.Frame();
            Assert.True(net.IsInitialized);
        }
        // Drops the "initialized" line and the marker lines of the set-up frame, so that tests can
        // compare the journal as a whole.
        j.Clear();
        return (host, net, j);
    }

    /// <summary>
    /// An event raised before the action returns latches RaisedInsideCall. Tests assert afterwards
    /// that it is still false, which proves that events wait for a later frame.
    /// </summary>
    private static void Call(AdJournal j, Action a)
    {
        j.InsideCall = true;
        a();
        j.InsideCall = false;
    }

    // Presses join one script, so each press is released on the frame after it.
    private static void Press(GameHost host, Key key)
    {
        (host.Script ??= new ScriptedInput()).Press(key, host.FramesRun + 1);
        // The press is scheduled for FramesRun + 1, which is the frame run here, so its effect can
        // be checked on return. The release is still to come.
        host.Frame();
    }

    private static void Press(GameHost host, PadButton b)
    {
        (host.Script ??= new ScriptedInput()).Press(b, host.FramesRun + 1);
        host.Frame();
    }

    /// <summary>
    /// Button down falls in the frame run here and button up in the one after, which the caller has
    /// to run. The pointer stays where it was put.
    /// </summary>
    private static void Click(GameHost host, Vector2 at)
    {
        (host.Script ??= new ScriptedInput())
            .At(host.FramesRun + 1, () => { InputState.MousePosition = at; InputState.SetMouse(MouseButton.Left, true); })
            .At(host.FramesRun + 2, () => InputState.SetMouse(MouseButton.Left, false));
        host.Frame();
    }

    [Fact]
    public void Initialisation_IsReportedOnALaterFrame_BeforeThatFramesOnFrame()
    {
        var (host, net, j) = Start(init: false);
        // Start sets InitSeconds to 0, so the latency has to be set again before Initialize is
        // called.
        net.Configure(new AdNetworkSettings { InitSeconds = 0.25f });
        Call(j, net.Initialize);
        Assert.False(net.IsInitialized);
        // The frame counts fit a frame of 1/60 s: 0.25 s is 15 frames, so 14 fall short of it and
        // 16 are past it.
        host.RunFrames(14);
        Assert.DoesNotContain(j.Events, e => e == "initialized");
        host.RunFrames(2);
        Assert.False(j.RaisedInsideCall);
        int at = j.Lines.FindIndex(l => l.EndsWith(":initialized"));
        Assert.True(at >= 0);
        // Takes the frame number in front of the colon; the very next line has to be the marker of
        // that same frame.
        var frame = j.Lines[at][..j.Lines[at].IndexOf(':')];
        Assert.Equal($"{frame}:frame", j.Lines[at + 1]); // delivered before that frame's OnFrame
        Assert.True(net.IsInitialized);
    }

    [Fact]
    public void ALoad_IsReportedOnTheNextFrame_NeverInsideTheCall()
    {
        var (host, net, j) = Start();
        // The frame number at the time of the call. The comparison below covers the whole journal,
        // so it proves both the frame (f + 1) and that the event comes ahead of the marker.
        int f = Time.FrameCount;
        Call(j, () => net.Interstitial.Load(Unit));
        Assert.Empty(j.Events);
        Assert.False(net.Interstitial.IsReady(Unit));
        host.Frame();
        Assert.Equal(new[] { $"{f + 1}:I.loaded {Unit}", $"{f + 1}:frame" }, j.Lines);
        Assert.True(net.Interstitial.IsReady(Unit));
        Assert.False(j.RaisedInsideCall);
    }

    [Fact]
    public void ALoadTakesItsLatency_InRealTime_EvenWithTheGamePaused()
    {
        var (host, net, j) = Start(load: 0.5f);
        // Latency that followed the game clock would never run out at scale 0. At 60 frames a
        // second 0.5 s is 30 frames, so 29 are too few and 31 enough.
        Time.Scale = 0f;
        net.Rewarded.Load(Unit);
        host.RunFrames(29);
        Assert.False(net.Rewarded.IsReady(Unit));
        host.RunFrames(2);
        Assert.True(net.Rewarded.IsReady(Unit));
        Assert.Contains($"R.loaded {Unit}", j.Events);
    }

    /// <summary>
    /// The test runs each row at a fill rate of 0, so a row that expects a code other than NoFill
    /// also shows that its own cause is the one reported.
    /// </summary>
    public static TheoryData<bool, string, AdErrorCode> LoadFailures => new()
    {
        // initialised?, ad unit, code
        { true, Unit, AdErrorCode.NoFill },
        { false, Unit, AdErrorCode.NotInitialized },
        { true, "", AdErrorCode.InvalidAdUnitId },
    };

    [Theory]
    [MemberData(nameof(LoadFailures))]
    public void AFailedLoad_IsReportedWithItsCode(bool initialised, string unit, AdErrorCode code)
    {
        var (host, net, j) = Start(fill: 0f, init: initialised);
        // A refused load keeps the same rule as a filled one: nothing during the call, one event
        // on the next frame.
        Call(j, () => net.Interstitial.Load(unit));
        host.Frame();
        Assert.Equal(new[] { $"I.loadFailed {code}" }, j.Events);
        Assert.False(net.Interstitial.IsReady(unit));
        Assert.False(j.RaisedInsideCall);
    }

    /// <summary>
    /// The first half shows with nothing loaded and gets NotReady. The second starts over with a
    /// new journal and FailDisplay set: the ad loads, fails to display and is no longer ready, so a
    /// retry needs a new load.
    /// </summary>
    [Fact]
    public void ShowingWithoutALoadedAd_FailsToDisplay_AndAFailedDisplayUsesTheAdUp()
    {
        var (host, net, j) = Start();
        Call(j, () => net.Interstitial.Show(Unit));
        host.Frame();
        Assert.Equal(new[] { "I.displayFailed NotReady" }, j.Events);
        Assert.False(net.IsShowingFullscreen);

        (host, net, j) = Start(failDisplay: true);
        net.Interstitial.Load(Unit);
        host.Frame();
        net.Interstitial.Show(Unit);
        host.Frame();
        Assert.Equal(new[] { $"I.loaded {Unit}", "I.displayFailed DisplayFailed" }, j.Events);
        Assert.False(net.Interstitial.IsReady(Unit));
        Assert.False(net.IsShowingFullscreen);
    }

    /// <summary>
    /// Both times lie half a second from the end of the ad, so the rounding of seconds to frames
    /// can't change the outcome.
    /// </summary>
    public static TheoryData<float, bool> CloseTimes => new()
    {
        // seconds after the show when Escape is pressed (the ad runs 1 s), reward expected
        { 0.5f, false },
        { 1.5f, true },
    };

    /// <summary>
    /// Unlike an interstitial, a rewarded ad can be closed before its end, at the price of the
    /// reward. The exact list also fixes the order: revenue after display, and the reward before
    /// the ad hides.
    /// </summary>
    [Theory]
    [MemberData(nameof(CloseTimes))]
    public void ARewardedAd_RewardsOnlyWhenWatchedToTheEnd_ThenHides(float closeAfter, bool rewarded)
    {
        var (host, net, j) = Start();
        net.Rewarded.Load(Unit);
        host.Frame();
        Call(j, () => net.Rewarded.Show(Unit, "continue"));
        // The state changes within Show itself, while the displayed event waits for the next
        // frame.
        Assert.True(net.IsShowingFullscreen);
        Assert.DoesNotContain("R.displayed", j.Events);
        host.RunSeconds(closeAfter);
        Press(host, Key.Escape);
        host.RunFrames(2);
        var expected = new List<string> { $"R.loaded {Unit}", "R.displayed", "R.revenue" };
        if (rewarded) expected.Add("R.reward reward 1");
        expected.Add("R.hidden");
        Assert.Equal(expected, j.Events);
        Assert.False(net.IsShowingFullscreen);
        Assert.False(net.Rewarded.IsReady(Unit));
        Assert.False(j.RaisedInsideCall);
    }

    [Fact]
    public void EachShowStartsAfresh_ItsOwnCountdownRewardAndPlacement()
    {
        var (host, net, j) = Start();
        for (int round = 0; round < 3; round++)
        {
            net.Rewarded.Load(Unit);
            host.Frame();
            net.Rewarded.Show(Unit, $"place {round}");
            Assert.Equal($"place {round}", net.ShowingAd!.Value.Placement);
            // the middle one is closed before its end: no reward for it, a reward again after it
            host.RunSeconds(round == 1 ? 0.5f : 1.5f);
            Press(host, Key.Escape);
            host.RunFrames(2);
            Assert.False(net.IsShowingFullscreen);
        }
        // Both event names have six letters after "R.", so [2..8] turns "R.reward reward 1" into
        // "reward" and "R.hidden" into "hidden". Rounds 0 and 2 give a pair, round 1 only
        // "hidden".
        var ends = j.Events.Where(e => e.StartsWith("R.reward") || e == "R.hidden").Select(e => e[2..8]);
        Assert.Equal("reward hidden hidden reward hidden", string.Join(" ", ends));
    }

    [Fact]
    public void AnInterstitial_IgnoresClosingUntilItsCountdownEnds_ThenClosesOnEnterPadOrTheCloseBox()
    {
        var (host, net, j) = Start();
        net.Interstitial.Load(Unit);
        host.Frame();
        net.Interstitial.Show(Unit);
        // The countdown is 1 s. The three attempts below take one frame each after this half
        // second, so they all fall before its end; the 0.6 s that follow carry the ad past it.
        host.RunSeconds(0.5f);
        Press(host, Key.Escape);
        Press(host, PadButton.South);
        // Worked out for the current screen size and used again in the loop below, as the size
        // does not change here.
        var box = SimulatedAdNetwork.FullscreenLayout.For(InputState.ScreenWidth, InputState.ScreenHeight).CloseBox;
        Click(host, new Vector2(box.X + box.W / 2, box.Y + box.H / 2));
        Assert.True(net.IsShowingFullscreen);
        host.RunSeconds(0.6f);
        Press(host, Key.Enter);
        Assert.False(net.IsShowingFullscreen);
        Assert.Equal("I.hidden", j.Events[^1]);

        // Enter is covered above; these are the two other ways to close, each tried on a freshly
        // loaded ad.
        foreach (var close in new Action[] { () => Press(host, PadButton.South), () => Click(host, new Vector2(box.X + box.W / 2, box.Y + box.H / 2)) })
        {
            // The release of the previous press is still pending; these frames let it through
            // before the next ad comes up.
            host.RunFrames(2);
            net.Interstitial.Load(Unit);
            host.Frame();
            net.Interstitial.Show(Unit);
            host.RunSeconds(1.1f);
            j.Clear();
            // Runs exactly one frame, so the hidden event has to arrive in the same frame as the
            // press that closed the ad.
            close();
            Assert.False(net.IsShowingFullscreen);
            Assert.Equal(new[] { "I.hidden" }, j.Events);
        }
    }

    [Fact]
    public void AClickOnTheAd_IsReportedAsAClick_AndTheClosingPressStillBlocksTheGameForItsFrame()
    {
        var (host, net, j) = Start();
        net.AppOpen.Load(Unit);
        host.Frame();
        Assert.False(net.BlocksGameInput);
        net.AppOpen.Show(Unit);
        // Input is blocked as soon as Show returns, before any frame has run.
        Assert.True(net.BlocksGameInput);
        host.Frame();
        var panel = SimulatedAdNetwork.FullscreenLayout.For(InputState.ScreenWidth, InputState.ScreenHeight).Panel;
        // A click in the middle of the panel counts as a click on the ad and leaves it open, even
        // while the countdown runs.
        Click(host, new Vector2(panel.X + panel.W / 2, panel.Y + panel.H / 2));
        host.Frame();
        Assert.Contains("A.clicked", j.Events);
        Assert.True(net.IsShowingFullscreen);
        // Adds to the frames already run since Show, so the 1 s countdown is over when Escape is
        // pressed.
        host.RunSeconds(1f);
        Press(host, Key.Escape);
        Assert.False(net.IsShowingFullscreen);
        Assert.True(Ads.BlocksGameInput); // the press that closed the ad is not the game's
        host.Frame();
        Assert.False(Ads.BlocksGameInput);
    }

    /// <summary>
    /// Counts pausing and resuming alike, so a count of 0 means that neither was sent.
    /// </summary>
    private sealed class PauseHook : Component
    {
        public int Calls;
        public override void OnAppPause(bool paused) => Calls++;
    }

    private static AudioSource Looping(string name, bool ignorePause)
    {
        var src = new SceneObject(name).AddComponent<AudioSource>();
        // 30 s of silence, far longer than the test plays, so the position does not wrap and a
        // later reading is a larger one.
        src.Clip = new AudioClip(name, new float[AudioClip.Rate44100 * 30], 1, AudioClip.Rate44100);
        src.Loop = true;
        src.IgnoreListenerPause = ignorePause;
        return src;
    }

    // The time scale and the global audio pause the game had when the ad came up.
    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.5f, false)]
    [InlineData(1f, true)]
    public void AFullscreenAd_HoldsTheGameAndEverySound_ThenGivesBothBackAsTheyWere_WithoutAnAppPause(float scale, bool listenerPaused)
    {
        var (host, net, _) = Start(show: 1f);
        // Assigned by the scene builder, which has to run within OpenScene because the lines after
        // it use these at once.
        AudioSource music = null!, cue = null!;
        PauseHook hook = null!;
        World.OpenScene("Level", _ =>
        {
            music = Looping("Music", ignorePause: false);
            cue = Looping("Cue", ignorePause: true); // plays on under the pause menu
            hook = new SceneObject("Hook").AddComponent<PauseHook>();
        });
        music.Play();
        cue.Play();
        Time.Scale = scale;
        AudioListener.Pause = listenerPaused;
        host.Frame();
        net.Interstitial.Load(Unit);
        host.Frame();

        net.Interstitial.Show(Unit);
        Assert.Equal(0f, Time.Scale);
        // Read after Show and before the next frame, so any later change would have happened under
        // the ad.
        float clock = Time.Clock, musicAt = music.Time, cueAt = cue.Time;
        // Twice the length of the ad: the hold lasts until the ad is closed, not just until its
        // countdown ends.
        host.RunSeconds(2f);
        Assert.Equal(clock, Time.Clock);
        Assert.Equal(musicAt, music.Time);
        Assert.Equal(cueAt, cue.Time);          // even the sounds that ignore the pause stand still
        Assert.True(music.IsPlaying && cue.IsPlaying);
        // The sounds are not held through this flag: it keeps the game's value while the ad is up,
        // even when that is false.
        Assert.Equal(listenerPaused, AudioListener.Pause);

        Press(host, Key.Enter);                 // closes it
        Assert.False(net.IsShowingFullscreen);
        Assert.Equal(scale, Time.Scale);
        Assert.Equal(listenerPaused, AudioListener.Pause);
        host.RunSeconds(0.5f);
        Assert.True(Time.Clock > clock);
        Assert.True(cue.Time > cueAt);
        // The music obeys the listener pause, so it moves on only if the game had not paused it.
        // The cue ignores that pause and moves on in all cases.
        Assert.Equal(!listenerPaused, music.Time > musicAt);
        Assert.Equal(0, hook.Calls);            // not the app going to the background
    }

    [Fact]
    public void OneFullscreenAdAtATime()
    {
        var (host, net, j) = Start();
        net.Interstitial.Load(Unit);
        net.Rewarded.Load(Unit);
        host.Frame();
        net.Interstitial.Show(Unit);
        net.Rewarded.Show(Unit);
        host.Frame();
        Assert.Contains("R.displayFailed AlreadyShowing", j.Events);
        // A refusal with AlreadyShowing differs from a failed display, which uses the ad up.
        Assert.True(net.Rewarded.IsReady(Unit)); // the refused one is kept
    }

    [Fact]
    public void EventsCausedByAHandler_ArriveOnTheFollowingFrame()
    {
        var (host, net, j) = Start();
        int reloadedAt = -1, hiddenAt = -1;
        // Load is called while Hidden is being delivered. Its answer must not join the same round
        // of events, although the latency is 0.
        net.Interstitial.Hidden += (id, _) => { hiddenAt = Time.FrameCount; net.Interstitial.Load(id); };
        // The first load also ends up here; hiddenAt is still -1 then, so only the reload is
        // recorded.
        net.Interstitial.Loaded += (id, _) => { if (hiddenAt >= 0) reloadedAt = Time.FrameCount; };
        net.Interstitial.Load(Unit);
        host.Frame();
        net.Interstitial.Show(Unit);
        host.RunSeconds(1.1f);
        Press(host, Key.Escape);
        Assert.True(hiddenAt > 0);
        // Hidden has been delivered by now, but the reload it caused has not.
        Assert.Equal(-1, reloadedAt);
        host.Frame();
        host.Frame();
        Assert.Equal(hiddenAt + 1, reloadedAt);
        Assert.True(net.Interstitial.IsReady(Unit));
    }

    [Fact]
    public void AThrowingHandler_IsReported_AndTheOtherEventsStillArrive()
    {
        var (host, net, j) = Start();
        // Keeps the expected error off the test output; it is still logged and checked below.
        Log.EchoToStderr = false;
        net.Interstitial.Loaded += (_, _) => throw new InvalidOperationException("handler broke");
        // The interstitial is asked for first, so its broken handler stands ahead of the rewarded
        // event that must still arrive.
        net.Interstitial.Load(Unit);
        net.Rewarded.Load(Unit);
        host.Frame();
        Assert.Contains($"R.loaded {Unit}", j.Events);
        Assert.True(Log.ContainsPart(LogLevel.Error, "handler broke"));
    }

    /// <summary>
    /// Collects what would be drawn right now, without running a frame. It returns a count so that
    /// a text drawn twice fails a test too. The match is case-sensitive.
    /// </summary>
    private static int CountText(string part)
    {
        var list = new RenderList();
        RenderWorld.Collect(list);
        int n = 0;
        foreach (var u in list.Ui) if (u.Kind == UiItemKind.Text && u.Text != null && u.Text.Contains(part)) n++;
        return n;
    }

    /// <summary>
    /// Gives the first match, or null when the text is not drawn.
    /// </summary>
    private static UiItem? FindText(string part)
    {
        var list = new RenderList();
        RenderWorld.Collect(list);
        foreach (var u in list.Ui) if (u.Kind == UiItemKind.Text && u.Text != null && u.Text.Contains(part)) return u;
        return null;
    }

    [Fact]
    public void TheOverlay_SaysItIsSimulated_CountsDown_AndGoesWhenClosed()
    {
        var (host, net, _) = Start(show: 5f);
        net.Interstitial.Load(Unit);
        host.Frame();
        Assert.Equal(0, CountText("SIMULATED ADVERTISEMENT"));
        net.Interstitial.Show(Unit);
        host.Frame();
        Assert.Equal(1, CountText("SIMULATED ADVERTISEMENT"));
        // One frame has passed and just under 5 s remain, so the text must not round down. After 2
        // s more, about 2.98 s remain and it reads 3.
        Assert.Equal(1, CountText("You can close this in 5 s"));
        host.RunSeconds(2f);
        Assert.Equal(1, CountText("You can close this in 3 s"));
        host.RunSeconds(3.1f);
        Assert.Equal(1, CountText("click X to close"));
        Press(host, Key.Escape);
        Assert.Equal(0, CountText("SIMULATED ADVERTISEMENT"));
    }

    [Fact]
    public void ABanner_LoadsOnCreation_IsDrawnOnlyWhileShown_AtItsPosition_AndReportsClicks()
    {
        var (host, net, j) = Start();
        // Creating a banner starts its load; there is no separate load call. Once loaded it still
        // stays off screen until Show.
        net.Banner.Create(Unit, AdPosition.TopCenter);
        net.Banner.SetBackgroundColor(Unit, new Color(0.2f, 0.4f, 0.6f));
        host.Frame();
        Assert.Equal(new[] { $"B.loaded {Unit}" }, j.Events);
        Assert.True(net.Banner.IsLoaded(Unit));
        Assert.False(net.Banner.IsOnScreen(Unit));
        Assert.Equal(0, CountText("Simulated banner"));

        net.Banner.Show(Unit);
        // No frame has run since Show: showing takes effect at once, and so does Hide further
        // down.
        var text = FindText("Simulated banner");
        Assert.NotNull(text);
        Assert.True(text!.Value.Rect.Y > InputState.ScreenHeight * 0.8f); // top of the screen (y up)
        var list = new RenderList();
        RenderWorld.Collect(list);
        Assert.Contains(list.Ui, u => u.Kind == UiItemKind.Rect && u.Color == new Color(0.2f, 0.4f, 0.6f));

        var r = SimulatedAdNetwork.ViewRect(AdFormat.Banner, AdPosition.TopCenter);
        Click(host, new Vector2(r.X + r.W / 2, r.Y + r.H / 2));
        host.Frame();
        Assert.Contains("B.clicked", j.Events);

        net.Banner.Hide(Unit);
        Assert.False(net.Banner.IsOnScreen(Unit));
        Assert.Equal(0, CountText("Simulated banner"));
    }

    [Fact]
    public void ABannerWithoutFill_ReportsTheFailure_AndAsksAgainLater()
    {
        var (host, net, j) = Start(fill: 0f);
        net.Banner.Create(Unit, AdPosition.BottomCenter);
        // Showing is remembered although nothing has loaded yet, so the banner appears by itself
        // once the retry is filled.
        net.Banner.Show(Unit);
        host.Frame();
        Assert.Equal(new[] { "B.loadFailed NoFill" }, j.Events);
        Assert.Equal(0, CountText("Simulated banner"));
        // New settings take effect while the network waits to ask again. The 0.6 s below cover the
        // 0.5 s retry delay and a few frames for the answer.
        net.Configure(new AdNetworkSettings { FillRate = 1f, LoadSeconds = 0f, ViewRetrySeconds = 0.5f });
        host.RunSeconds(0.6f);
        Assert.Equal($"B.loaded {Unit}", j.Events[^1]);
        var text = FindText("Simulated banner");
        Assert.NotNull(text);
        Assert.True(text!.Value.Rect.Y < InputState.ScreenHeight * 0.2f);
    }

    [Fact]
    public void ABannerCreatedBeforeInitialisation_LoadsOnceTheNetworkIsReady()
    {
        var (host, net, j) = Start(init: false);
        net.MRec.Create(Unit, AdPosition.Centered);
        host.RunFrames(3);
        // A view created too early waits silently, whereas a fullscreen load before initialisation
        // fails with NotInitialized.
        Assert.Empty(j.Events);
        net.Initialize();
        host.RunFrames(3);
        Assert.Equal(new[] { "initialized", $"M.loaded {Unit}" }, j.Events);
    }

    [Fact]
    public void TheFillRate_IsDrawnFromTheSeed()
    {
        // Starts over and sets the seed before the first draw, then records for 40 loads whether
        // each was filled.
        List<bool> Run(int seed)
        {
            var (host, net, _) = Start();
            net.Configure(new AdNetworkSettings { FillRate = 0.5f, LoadSeconds = 0f, Seed = seed });
            var fills = new List<bool>();
            for (int i = 0; i < 40; i++)
            {
                net.Interstitial.Load(Unit);
                host.Frame();
                fills.Add(net.Interstitial.IsReady(Unit));
                // A filled ad has to be used up before the next load; otherwise IsReady would
                // still report the old one and not the new draw.
                if (net.Interstitial.IsReady(Unit)) { net.Interstitial.Show(Unit); host.Frame(); net.CloseShowingAd(); host.Frame(); }
            }
            return fills;
        }
        var a = Run(7);
        Assert.Equal(a, Run(7));
        // Both outcomes must occur, or two runs of a constant answer would pass as equal.
        Assert.Contains(true, a);
        Assert.Contains(false, a);
    }

    [Fact]
    public void AFrameOfTheNetwork_WithABannerAndAnAdOnScreen_AllocatesNothing()
    {
        // The ad runs 100 s so that it stays up for the whole measurement.
        var (host, net, _) = Start(show: 100f);
        net.Banner.Create(Unit, AdPosition.TopCenter);
        net.Banner.Show(Unit);
        net.Rewarded.Load(Unit);
        host.Frame();
        net.Rewarded.Show(Unit);
        host.RunFrames(3);
        var list = new RenderList();
        for (int i = 0; i < 3; i++) { net.Input(); list.Clear(); net.Contribute(list); } // warm up (texts, list capacity)
        // Counts this thread only. The loop calls the network directly and runs no host frames, so
        // the host's own allocations stay out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) { net.Input(); list.Clear(); net.Contribute(list); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Confirms that the measured frames really had the ad on screen.
        Assert.True(net.IsShowingFullscreen);
    }
}
