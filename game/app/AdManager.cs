using Engine;

/// <summary>
/// The app's advertising: starts the ad network, keeps one interstitial, one rewarded and one
/// app-open advertisement loaded (failed loads retried with a back-off on the game clock), creates
/// the banner (and, if asked, a medium rectangle), and offers the game a few calls. Its scene
/// object lives for the rest of the app; a second one destroys itself, and so does every one in a
/// run without advertisements (<see cref="AdSettings.NoAds"/>).
///
/// The network delivers its events on the main thread between frames, so every handler here may
/// change scene objects and call the game.
/// </summary>
public class AdManager : Component
{
    private static AdManager? instance;

    /// <summary>The single instance, or none (no advertisements).</summary>
    public static AdManager? Instance => instance.IsLive() ? instance : null;

    public int interstitialRetryAttempt;
    public int rewardedRetryAttempt;
    public bool isBannerShowing;
    public bool isMRecShowing;

    public string InterstitialAdUnitId = AdUnitIds.Current.Interstitial;
    public string RewardedAdUnitId = AdUnitIds.Current.Rewarded;
    public string BannerAdUnitId = AdUnitIds.Current.Banner;
    public string MRecAdUnitId = AdUnitIds.Current.MRec;
    public string AppOpenAdUnitId = AdUnitIds.Current.AppOpen;
    public bool useMrec;
    public Color BannerColor = new(0.1f, 0.05f, 0.16f);

    public DeathManager? deathManager;
    public CombinationManager? combinationManager;
    public bool CheckpointRewarded;
    public bool CombinationRewarded;

    [NonSerialized] private bool sdkReady, bannerCreated, mrecCreated, subscribed;
    [NonSerialized] private SimulatedAdNetwork? network;

    // A failure's log line is made once for each message and code: a network that keeps failing
    // does not build the same line again at every retry.
    private static readonly Dictionary<(string, AdErrorCode), string> failureLines = new();

    private static string FailureLine(string message, AdErrorCode code)
    {
        if (!failureLines.TryGetValue((message, code), out var line)) failureLines[(message, code)] = line = message + code;
        return line;
    }

    /// <summary>Seconds before the next load after <paramref name="failures"/> failures in a row: 2, 4, 8 … 64, then 64.</summary>
    public static float RetryDelay(int failures) => MathF.Pow(2f, Math.Min(6, failures));

    public override void OnCreate()
    {
        if (AdSettings.NoAds || (Instance != null && Instance != this))
        {
            SceneObject.Destroy(Object);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossLoads(Object);
    }

    public override void OnFirstFrame()
    {
        network = Ads.Network;
        network.Initialized += OnSdkInitialized;
        Ads.Initialize();
    }

    private void OnSdkInitialized()
    {
        if (sdkReady) return; // the network repeats the event for a late Initialize
        sdkReady = true;
        Log.Info("Ads SDK initialised");
        subscribed = true;

        var i = Ads.Interstitial;
        i.Loaded += OnInterstitialLoaded;
        i.LoadFailed += OnInterstitialLoadFailed;
        i.DisplayFailed += OnInterstitialDisplayFailed;
        i.Hidden += OnInterstitialHidden;
        LoadInterstitial();

        var r = Ads.Rewarded;
        r.Loaded += OnRewardedLoaded;
        r.LoadFailed += OnRewardedLoadFailed;
        r.DisplayFailed += OnRewardedDisplayFailed;
        r.Displayed += OnRewardedDisplayed;
        r.Clicked += OnRewardedClicked;
        r.Hidden += OnRewardedHidden;
        r.RewardReceived += OnRewardedReward;
        LoadRewardedAd();

        var b = Ads.Banner;
        b.Loaded += OnBannerLoaded;
        b.LoadFailed += OnBannerLoadFailed;
        b.Clicked += OnBannerClicked;
        b.Create(BannerAdUnitId, AdPosition.TopCenter);
        b.SetBackgroundColor(BannerAdUnitId, BannerColor);
        bannerCreated = true;
        if (isBannerShowing) b.Show(BannerAdUnitId); // asked for before the network was ready

        if (useMrec)
        {
            var m = Ads.MRec;
            m.Loaded += OnMRecLoaded;
            m.LoadFailed += OnMRecLoadFailed;
            m.Clicked += OnMRecClicked;
            m.Create(MRecAdUnitId, AdPosition.TopCenter);
            mrecCreated = true;
            if (isMRecShowing) m.Show(MRecAdUnitId);
        }

        InitializeAppOpenAD();
    }

    // ---- interstitial ----

    public void LoadInterstitial() => Ads.Interstitial.Load(InterstitialAdUnitId);

    /// <summary>Shows the interstitial if one is loaded; otherwise nothing (no load is asked for here).</summary>
    public void ShowInterstitial()
    {
        if (Ads.Interstitial.IsReady(InterstitialAdUnitId)) Ads.Interstitial.Show(InterstitialAdUnitId);
    }

    private void OnInterstitialLoaded(string adUnitId, AdInfo info)
    {
        Log.Info("Interstitial loaded");
        interstitialRetryAttempt = 0;
    }

    private void OnInterstitialLoadFailed(string adUnitId, AdError error)
    {
        interstitialRetryAttempt++;
        float delay = RetryDelay(interstitialRetryAttempt);
        Log.Info(FailureLine("Interstitial failed to load with error code: ", error.Code));
        Schedule(nameof(LoadInterstitial), delay);
    }

    private void OnInterstitialDisplayFailed(string adUnitId, AdError error, AdInfo info)
    {
        Log.Info(FailureLine("Interstitial failed to display with error code: ", error.Code));
        LoadInterstitial();
    }

    private void OnInterstitialHidden(string adUnitId, AdInfo info)
    {
        Log.Info("Interstitial dismissed");
        LoadInterstitial();
    }

    // ---- rewarded ----

    public void LoadRewardedAd() => Ads.Rewarded.Load(RewardedAdUnitId);

    /// <summary>A rewarded advertisement whose reward continues the player; without a ready one nothing happens.</summary>
    public void ShowCheckpointRewardedAd(SceneObject deathM)
    {
        if (!Ads.Rewarded.IsReady(RewardedAdUnitId)) return;
        deathManager = deathM.GetComponent<DeathManager>();
        CheckpointRewarded = true;
        Ads.Rewarded.Show(RewardedAdUnitId);
    }

    /// <summary>A rewarded advertisement whose reward reveals the lock's hints; without a ready one nothing happens.</summary>
    public void ShowCombinationRewardedAd(SceneObject combination)
    {
        if (!Ads.Rewarded.IsReady(RewardedAdUnitId)) return;
        combinationManager = combination.GetComponent<CombinationManager>();
        CombinationRewarded = true;
        Ads.Rewarded.Show(RewardedAdUnitId);
    }

    public void ShowRewardedAd()
    {
        if (Ads.Rewarded.IsReady(RewardedAdUnitId)) Ads.Rewarded.Show(RewardedAdUnitId);
    }

    private void OnRewardedLoaded(string adUnitId, AdInfo info)
    {
        Log.Info("Rewarded ad loaded");
        rewardedRetryAttempt = 0;
    }

    private void OnRewardedLoadFailed(string adUnitId, AdError error)
    {
        rewardedRetryAttempt++;
        float delay = RetryDelay(rewardedRetryAttempt);
        Log.Info(FailureLine("Rewarded ad failed to load with error code: ", error.Code));
        Schedule(nameof(LoadRewardedAd), delay);
    }

    private void OnRewardedDisplayFailed(string adUnitId, AdError error, AdInfo info)
    {
        Log.Info(FailureLine("Rewarded ad failed to display with error code: ", error.Code));
        LoadRewardedAd();
    }

    private void OnRewardedDisplayed(string adUnitId, AdInfo info) => Log.Info("Rewarded ad displayed");

    private void OnRewardedClicked(string adUnitId, AdInfo info) => Log.Info("Rewarded ad clicked");

    private void OnRewardedHidden(string adUnitId, AdInfo info)
    {
        Log.Info("Rewarded ad dismissed");
        LoadRewardedAd();
    }

    /// <summary>
    /// Serves every pending request: an advertisement closed before its reward leaves its request
    /// pending, so the next reward (for either purpose) serves it too. A requester whose scene is
    /// gone is skipped; its request is dropped all the same.
    /// </summary>
    private void OnRewardedReward(string adUnitId, AdReward reward, AdInfo info)
    {
        if (CheckpointRewarded)
        {
            CheckpointRewarded = false;
            if (deathManager.IsLive()) deathManager!.OnRewardReceived();
        }
        if (CombinationRewarded)
        {
            CombinationRewarded = false;
            if (combinationManager.IsLive()) combinationManager!.OnHintRewarded();
        }
        Log.Info("Rewarded ad received reward");
    }

    // ---- banner and medium rectangle ----

    /// <summary>Shows the banner unless it is shown; asked before the network is ready, it shows once the banner exists.</summary>
    public void ShowBanner()
    {
        if (isBannerShowing) return;
        isBannerShowing = true;
        if (bannerCreated) Ads.Banner.Show(BannerAdUnitId);
    }

    public void HideBanner()
    {
        if (!isBannerShowing) return;
        isBannerShowing = false;
        if (bannerCreated) Ads.Banner.Hide(BannerAdUnitId);
    }

    public void ToggleBannerVisibility()
    {
        if (isBannerShowing) HideBanner();
        else ShowBanner();
    }

    public void ToggleMRecVisibility()
    {
        isMRecShowing = !isMRecShowing;
        if (!mrecCreated) return;
        if (isMRecShowing) Ads.MRec.Show(MRecAdUnitId);
        else Ads.MRec.Hide(MRecAdUnitId);
    }

    private void OnBannerLoaded(string adUnitId, AdInfo info) => Log.Info("Banner ad loaded");
    private void OnBannerLoadFailed(string adUnitId, AdError error) => Log.Info(FailureLine("Banner ad failed to load with error code: ", error.Code));
    private void OnBannerClicked(string adUnitId, AdInfo info) => Log.Info("Banner ad clicked");
    private void OnMRecLoaded(string adUnitId, AdInfo info) => Log.Info("MRec ad loaded");
    private void OnMRecLoadFailed(string adUnitId, AdError error) => Log.Info(FailureLine("MRec ad failed to load with error code: ", error.Code));
    private void OnMRecClicked(string adUnitId, AdInfo info) => Log.Info("MRec ad clicked");

    // ---- app-open ----

    public void InitializeAppOpenAD()
    {
        Ads.AppOpen.Hidden += OnAppOpenDismissedEvent;
        ShowAppOpenAdIfReady();
    }

    /// <summary>Shows the app-open advertisement if one is loaded, else asks for one.</summary>
    public void ShowAppOpenAdIfReady()
    {
        if (Ads.AppOpen.IsReady(AppOpenAdUnitId)) Ads.AppOpen.Show(AppOpenAdUnitId);
        else Ads.AppOpen.Load(AppOpenAdUnitId);
    }

    public void OnAppOpenDismissedEvent(string adUnitId, AdInfo adInfo) => Ads.AppOpen.Load(AppOpenAdUnitId);

    /// <summary>Back from the background (not on the way there): the app-open advertisement.</summary>
    public override void OnAppPause(bool paused)
    {
        if (!paused) ShowAppOpenAdIfReady();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (network != null) network.Initialized -= OnSdkInitialized;
        if (!subscribed || network == null) return;
        var i = network.Interstitial;
        i.Loaded -= OnInterstitialLoaded;
        i.LoadFailed -= OnInterstitialLoadFailed;
        i.DisplayFailed -= OnInterstitialDisplayFailed;
        i.Hidden -= OnInterstitialHidden;
        var r = network.Rewarded;
        r.Loaded -= OnRewardedLoaded;
        r.LoadFailed -= OnRewardedLoadFailed;
        r.DisplayFailed -= OnRewardedDisplayFailed;
        r.Displayed -= OnRewardedDisplayed;
        r.Clicked -= OnRewardedClicked;
        r.Hidden -= OnRewardedHidden;
        r.RewardReceived -= OnRewardedReward;
        var b = network.Banner;
        b.Loaded -= OnBannerLoaded;
        b.LoadFailed -= OnBannerLoadFailed;
        b.Clicked -= OnBannerClicked;
        var m = network.MRec;
        m.Loaded -= OnMRecLoaded;
        m.LoadFailed -= OnMRecLoadFailed;
        m.Clicked -= OnMRecClicked;
        network.AppOpen.Hidden -= OnAppOpenDismissedEvent;
    }
}
