/*
 * Drives AdManager against the simulated ad network on a fixed 0.05 s frame. The constructor
 * resets the log, the store and the host; Open then configures the network, builds a scene with a
 * manager and runs one frame. Tests advance time through the host, reconfigure the network midway
 * where they need failures, and judge the outcome by the manager's flags, the network's state and
 * the log texts. The network, log and world are static, so a test's settings must be in place
 * before the step they are to affect.
 */
using Engine;

namespace Game.Tests;

/// <summary>The advertising manager on the simulated network: log texts, back-off, banner, app-open, rewards, the single instance.</summary>
public class AdManagerTests
{
    /// <summary>
    /// Seconds per frame; the back-off test uses it as its timing tolerance.
    /// </summary>
    private const float Dt = 0.05f;
    private readonly GameHost host;

    public AdManagerTests()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        // An in-memory store keeps saved data from passing between tests or reaching the disk.
        PersistentStore.Current = PersistentStore.InMemory();
        host = new GameHost(new SceneRegistry()) { FixedFrameTime = Dt };
    }

    private AdManager Open(AdNetworkSettings settings, Action<AdManager>? set = null)
    {
        // Must come after the host is made and before the manager exists, so that its first
        // requests already meet these settings.
        Ads.Network.Configure(settings);
        AdManager? m = null;
        World.OpenScene("Test", _ =>
        {
            m = new SceneObject("AdManager").AddComponent<AdManager>();
            // Runs before the first frame, so options such as useMrec are in place when the
            // manager starts up.
            set?.Invoke(m);
        });
        host.Frame();
        return m!;
    }

    /// <summary>
    /// A network that fills every request: ready after 0.1 s, or two frames, with each load taking
    /// 0.2 s, or four. A new object comes back per call, so a test may alter its copy.
    /// </summary>
    private static AdNetworkSettings Fills(float show = 2f) => new() { FillRate = 1f, InitSeconds = 0.1f, LoadSeconds = 0.2f, ShowSeconds = show };

    /// <summary>
    /// Waits for the rewarded and interstitial ads only; tests that need a banner or an app-open ad
    /// must wait for it separately.
    /// </summary>
    private void RunUntilReady(AdManager m) =>
        Assert.True(host.RunUntil(() => Ads.Rewarded.IsReady(m.RewardedAdUnitId) && Ads.Interstitial.IsReady(m.InterstitialAdUnitId), 100));

    [Fact]
    public void Initialisation_LoadsEveryKind_AndLogsEachLoad()
    {
        var m = Open(Fills(), a => a.useMrec = true);
        RunUntilReady(m);
        // The wait above does not cover the banner and MRec loads, so they get a few more frames.
        host.RunFrames(3);
        foreach (var text in new[] { "Ads SDK initialised", "Interstitial loaded", "Rewarded ad loaded", "Banner ad loaded", "MRec ad loaded" })
            Assert.True(Log.Contains(LogLevel.Info, text), text);
        Assert.True(Ads.AppOpen.IsReady(m.AppOpenAdUnitId), "the first app-open ad is requested at start");
        Assert.True(Ads.Banner.IsCreated(m.BannerAdUnitId));
        Assert.False(Ads.Banner.IsOnScreen(m.BannerAdUnitId), "created hidden");
        Assert.Equal(AdUnitIds.Current.Interstitial, m.InterstitialAdUnitId);
    }

    [Fact]
    public void ShowRequestsBeforeTheNetworkIsReady_DoNothing()
    {
        var m = Open(Fills());
        // Only one 0.05 s frame has run and initialising takes 0.1 s, so no ad can be ready yet.
        m.ShowInterstitial();
        m.ShowRewardedAd();
        m.ShowCheckpointRewardedAd(m.Object);
        host.Frame();
        Assert.False(Ads.IsShowingFullscreen);
        // A refused request must not stay pending, or a later reward would be handed to it.
        Assert.False(m.CheckpointRewarded);
    }

    public static TheoryData<string, string> FailureKinds => new()
    {
        { "interstitial", "Interstitial failed to load with error code: NoFill" },
        { "rewarded", "Rewarded ad failed to load with error code: NoFill" },
    };

    /// <summary>Failed loads retry after 2, 4, 8 s on the game clock; a success resets the next delay to 2 s.</summary>
    [Theory]
    [MemberData(nameof(FailureKinds))]
    public void FailedLoads_BackOff_2_4_8_AndASuccessResets(string kind, string logText)
    {
        var m = Open(new AdNetworkSettings { FillRate = 0f, InitSeconds = 0.1f, LoadSeconds = 0.1f });
        // A delegate, so that RunUntil reads the current count on every check.
        Func<int> attempts = kind == "interstitial" ? () => m.interstitialRetryAttempt : () => m.rewardedRetryAttempt;
        string op = kind == "interstitial" ? nameof(AdManager.LoadInterstitial) : nameof(AdManager.LoadRewardedAd);

        // Clock time of each failure, so that neighbouring entries differ by the back-off plus the
        // load. Failures 1 and 2 must lie 2.05 to 2.2 s apart, failures 3 and 4 8.05 to 8.2 s.
        var failedAt = new List<float>();
        for (int n = 1; n <= 4; n++)
        {
            Assert.True(host.RunUntil(() => attempts() == n, 400), $"failure {n}");
            failedAt.Add(Time.Clock);
            // The retry is queued under the load method's name by the time the failure has been
            // counted.
            Assert.True(m.IsScheduled(op));
        }
        // the reload after failure n is asked for 2^n s later; the network answers 0.1 s after that (within a frame)
        for (int n = 1; n <= 3; n++)
            Assert.InRange(failedAt[n] - failedAt[n - 1], MathF.Pow(2, n) + 0.1f - Dt, MathF.Pow(2, n) + 0.1f + 2 * Dt);
        Assert.Equal(4, Log.Entries.Count(e => e.Text == logText));

        // Settings change while the reload after failure 4 is still waiting. That delay is 2^4 =
        // 16 s, so the limit below has to outlast it.
        Ads.Network.Configure(Fills());
        Assert.True(host.RunUntil(() => attempts() == 0, 800), "the next load fills and resets the count");
    }

    [Fact]
    public void RetryDelay_StopsGrowingAt64Seconds()
    {
        // The delay is 2^n seconds up to n = 6; attempts 7 and 8 stay at 64.
        Assert.Equal(new[] { 2f, 4f, 8f, 16f, 32f, 64f, 64f, 64f }, Enumerable.Range(1, 8).Select(AdManager.RetryDelay));
    }

    [Fact]
    public void TheBackOff_WaitsOnTheGameClock_SoAPausedGameHoldsTheReload()
    {
        var m = Open(new AdNetworkSettings { FillRate = 0f, InitSeconds = 0.1f, LoadSeconds = 0.1f });
        Assert.True(host.RunUntil(() => m.interstitialRetryAttempt == 1, 100));
        // With the scale at zero the game clock stands still, so ten seconds of frames, five times
        // the first delay, must not bring a second failure.
        Time.Scale = 0f;
        host.RunSeconds(10f);
        Assert.Equal(1, m.interstitialRetryAttempt);
        // The retry is still queued, so it fires once the clock moves again.
        Time.Scale = 1f;
        Assert.True(host.RunUntil(() => m.interstitialRetryAttempt == 2, 100));
    }

    public static TheoryData<bool, string, string> DisplayFailures => new()
    {
        { false, "Interstitial failed to display with error code: DisplayFailed", "Interstitial loaded" },
        { true, "Rewarded ad failed to display with error code: DisplayFailed", "Rewarded ad loaded" },
    };

    [Theory]
    [MemberData(nameof(DisplayFailures))]
    public void AFailedDisplay_IsLogged_AndANewAdIsLoadedAtOnce(bool rewarded, string failText, string loadedText)
    {
        var m = Open(Fills());
        RunUntilReady(m);
        var s = Fills();
        s.FailDisplay = true;
        // The ads are loaded by now, so this affects their display; loads still fill.
        Ads.Network.Configure(s);
        if (rewarded) m.ShowRewardedAd(); else m.ShowInterstitial();
        // The first load logged the same "loaded" text. Clearing here means that a match below can
        // only come from the reload.
        Log.Clear();
        // Long enough for a 0.2 s load but shorter than the 2 s first back-off, so a delayed retry
        // would fail the test.
        host.RunSeconds(0.5f);
        Assert.True(Log.Contains(LogLevel.Info, failText));
        Assert.True(Log.Contains(LogLevel.Info, loadedText), "loaded again");
    }

    [Fact]
    public void AnInterstitial_ShowsWhenReady_ThenIsDismissedAndReplaced()
    {
        var m = Open(Fills(show: 1f));
        RunUntilReady(m);
        m.ShowInterstitial();
        host.Frame();
        Assert.Equal(AdFormat.Interstitial, Ads.Network.ShowingAd!.Value.Format);
        // Lets the 1 s display time run out before the ad is closed.
        host.RunSeconds(1.1f);
        Ads.Network.CloseShowingAd();
        host.RunSeconds(0.5f);
        Assert.True(Log.Contains(LogLevel.Info, "Interstitial dismissed"));
        Assert.True(Ads.Interstitial.IsReady(m.InterstitialAdUnitId), "the next one is loaded");
    }

    [Fact]
    public void ShowBannerTwice_ReachesTheNetworkOnce_AndHideWithoutABannerDoesNothing()
    {
        var m = Open(Fills());
        // Initialising has not finished, so there is no banner to hide yet.
        m.HideBanner();
        Assert.False(m.isBannerShowing);
        RunUntilReady(m);
        host.RunFrames(2);
        m.ShowBanner();
        Assert.True(Ads.Banner.IsOnScreen(m.BannerAdUnitId));
        Ads.Banner.Hide(m.BannerAdUnitId); // behind the manager's back
        // The manager goes by its own isBannerShowing flag, which is still true, and so makes no
        // call.
        m.ShowBanner();
        Assert.False(Ads.Banner.IsOnScreen(m.BannerAdUnitId), "the second show did not reach the network");
        Assert.True(m.isBannerShowing);
        m.ToggleBannerVisibility();
        Assert.False(m.isBannerShowing);
    }

    [Fact]
    public void ABannerAskedForBeforeTheNetworkIsReady_ShowsOnceTheBannerExists()
    {
        var m = Open(Fills());
        m.ShowBanner(); // a level's first frame comes before the network's initialised event
        Assert.True(host.RunUntil(() => Ads.Banner.IsOnScreen(m.BannerAdUnitId), 100));
    }

    [Fact]
    public void ReturningToTheForeground_ShowsAReadyAppOpenAd_OrAsksForOne()
    {
        var m = Open(Fills(show: 1f));
        RunUntilReady(m);
        // RunUntilReady does not wait for the app-open ad.
        Assert.True(host.RunUntil(() => Ads.AppOpen.IsReady(m.AppOpenAdUnitId), 50));
        World.AppPause(true);
        host.Frame();
        Assert.False(Ads.IsShowingFullscreen, "going to the background shows nothing");
        World.AppPause(false);
        host.Frame();
        Assert.Equal(AdFormat.AppOpen, Ads.Network.ShowingAd!.Value.Format);

        host.RunSeconds(1.1f);
        Ads.Network.CloseShowingAd();
        Assert.True(host.RunUntil(() => Ads.AppOpen.IsReady(m.AppOpenAdUnitId), 50), "dismissal asks for the next one");
        // Later loads will fail, but the ad already loaded stays ready and can be shown once more.
        Ads.Network.Configure(new AdNetworkSettings { FillRate = 0f, LoadSeconds = 0.1f });
        m.ShowAppOpenAdIfReady(); // shows the ready one
        host.RunSeconds(1.1f);
        Ads.Network.CloseShowingAd();
        // Gives the load requested on dismissal its 0.1 s to fail, so nothing is ready at the next
        // return.
        host.RunSeconds(0.5f);
        World.AppPause(false); // none ready: a request, no show
        host.Frame();
        Assert.False(Ads.IsShowingFullscreen);
    }

    /// <summary>A lock that has failed twice; its hint menu shows when the hint's reward reaches it.</summary>
    private static CombinationManager Lock()
    {
        // Call this from a scene's build callback, so that the objects belong to that scene and go
        // away with it.
        var c = new SceneObject("Lock").AddComponent<CombinationManager>();
        c.HintMenu = new SceneObject("Hint Menu");
        c.HintMenu.SetActive(false);
        c.failCount = 2;
        return c;
    }

    /// <summary>
    /// Giving the hint both opens the menu and clears the fail count; one without the other does
    /// not count.
    /// </summary>
    private static bool Hinted(CombinationManager c) => c.HintMenu!.ActiveSelf && c.failCount == 0;

    /// <summary>A hint ad closed early leaves its request pending; the next reward, for a continue, serves both.</summary>
    [Fact]
    public void AContinueReward_AfterAHintAdClosedEarly_AlsoGivesTheHint()
    {
        CombinationManager? hint = null;
        DeathManager? death = null;
        var m = Open(Fills(show: 2f), _ =>
        {
            hint = Lock();
            death = new SceneObject("DeathManager").AddComponent<DeathManager>();
            death.DeathScreen = new SceneObject("Screen");
        });
        RunUntilReady(m);
        m.ShowCombinationRewardedAd(hint!.Object);
        // The reward is due only after the 2 s display time, so closing at half a second earns
        // nothing.
        host.RunSeconds(0.5f);
        Ads.Network.CloseShowingAd(); // before the reward
        Assert.True(host.RunUntil(() => Ads.Rewarded.IsReady(m.RewardedAdUnitId), 50));
        // True here means that a request is waiting for a reward, not that one was given.
        Assert.True(m.CombinationRewarded);
        Assert.False(Hinted(hint));

        m.ShowCheckpointRewardedAd(death!.Object);
        // Runs past the 2 s display time; the reward arrives without the ad being closed.
        host.RunSeconds(2.2f);
        Assert.True(Hinted(hint), "the continue reward also gave the hint");
        Assert.False(death.DeathScreen!.ActiveInHierarchy, "the continue reward reached the death screen");
        Assert.False(m.CheckpointRewarded);
        Assert.False(m.CombinationRewarded);
        Assert.True(Log.Contains(LogLevel.Info, "Rewarded ad displayed"));
    }

    [Fact]
    public void ARewardForARequesterWhoseSceneIsGone_IsSkipped_AndItsFlagCleared()
    {
        CombinationManager? hint = null;
        var m = Open(Fills(show: 1f), _ => hint = Lock());
        RunUntilReady(m);
        m.ShowCombinationRewardedAd(hint!.Object);
        // Destroys the lock while its ad is running. The manager lives on in the kept scene and
        // receives the reward without its requester.
        World.OpenScene("Next", _ => { });
        host.RunSeconds(1.2f);
        Assert.False(m.CombinationRewarded);
        Assert.False(hint.HintMenu!.ActiveSelf);
        Assert.True(Log.Contains(LogLevel.Info, "Rewarded ad received reward"));
        Assert.Equal(0, World.UnhandledExceptions);
    }

    [Fact]
    public void ASecondAdManager_DestroysItself_AndTheFirstKeepsItsState()
    {
        var first = Open(Fills());
        RunUntilReady(first);
        first.ShowBanner();
        AdManager? second = null;
        World.OpenScene("Later", _ => second = new SceneObject("AdManager").AddComponent<AdManager>());
        host.Frame();
        // The later manager gives way, so the first one's banner flag and pending requests survive
        // a scene change.
        Assert.False(second.IsLive());
        Assert.Same(first, AdManager.Instance);
        Assert.True(first.isBannerShowing);
        Assert.Single(World.KeptScene.Roots, r => r.Name == "AdManager");
    }

    [Fact]
    public void AnAdManagerOfAnEarlierWorld_IsNotTheInstance()
    {
        Open(Fills());
        Assert.NotNull(AdManager.Instance);
        // A new host starts a new world, and the instance must not carry over from the old one.
        _ = new GameHost(new SceneRegistry());
        Assert.Null(AdManager.Instance);
    }
}
