/*
 * Follows the game from the splash through the loading scene and the menu into the first level,
 * and tests the pieces this path depends on: the exit animation, the connection check and its
 * probe addresses. Single pieces are tested in small scenes; the longer runs use AppFlow, which
 * hosts the real scene list, and a LocalProbeServer that answers the connection check. PointGateAt
 * has to replace the gate's addresses when the menu scene loads. Probe handler, reachability and
 * offline mode are static, so Dispose resets them after each test.
 */
using System.Numerics;
using Carnival.Content;
using Carnival.Scenes;
using Engine;

namespace Game.Tests;

public sealed class BootTests : IDisposable
{
    public void Dispose()
    {
        HttpProbe.UseHandler(null);
        Network.Override = null;
        ConnectionSettings.Offline = false;
    }

    [Fact]
    public void The_splash_opens_the_build()
    {
        var names = SceneList.Create().Names.ToList();
        // Only the first three are checked in order. The first one matters most, because a host
        // started without a scene name opens it.
        Assert.Equal(new[] { "Splash", "Loading", "Menu" }, names.Take(3));
        Assert.Contains("Sandbox", names);
        Assert.Contains("Demo", names);
    }

    [Fact]
    public void The_splash_keeps_the_screen_awake_shows_the_logo_lets_it_leave_and_asks_for_the_menu_after_nine_seconds()
    {
        var r = new SceneRegistry();
        r.Add(SplashScene.Name, SplashScene.Build);
        // An empty scene takes the place of the real loading screen, so the run stops there and
        // Loading.Level still shows which scene was asked for.
        r.Add("Loading", _ => { });
        var host = new GameHost(r);
        Log.EchoToStderr = false;
        // A fill rate of 1 means an advertisement is there when the splash asks for one, which the
        // second half of the test needs.
        Ads.Network.Configure(new AdNetworkSettings { FillRate = 1f });
        host.Start();
        var splash = SceneObject.FindFirstOfType<Splash>()!;
        var logo = splash.KnockOff!;
        var exit = logo.GetComponent<UiExitAnimation>()!;
        Assert.True(AppServices.KeepScreenAwake);
        Assert.False(logo.ActiveSelf);

        // The checks fall at 0.55 s, then at 0.55 + 4.5 = 5.05 s while the logo is leaving or has
        // just left, then at 8.05 s, just after the advertisement is offered.
        host.RunSeconds(0.55f);
        Assert.True(logo.ActiveSelf);
        host.RunSeconds(4.5f);
        Assert.True(exit.IsPlaying || exit.IsFinished);
        Assert.True(splash.OutClip!.IsPlaying);
        host.RunSeconds(3f);
        Assert.False(logo.ActiveSelf);   // it left
        Assert.Equal(SplashScene.Name, SceneManager.ActiveSceneName);

        // the app-open advertisement offered at 8 s holds the game while it is on screen
        Assert.Equal(AdFormat.AppOpen, Ads.Network.ShowingAd?.Format);
        // Eight seconds of frames pass while the game clock must not move at all, hence the exact
        // comparison.
        float held = Time.Clock;
        host.RunSeconds(8f);
        Assert.Equal(held, Time.Clock);
        Assert.Equal(SplashScene.Name, SceneManager.ActiveSceneName);
        Ads.Network.CloseShowingAd();

        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == "Loading", 120));
        // Nine seconds on the game clock: the time held by the advertisement does not count
        // towards the splash.
        Assert.InRange(Time.Clock, 9f, 9.1f);
        Assert.Equal("Menu", Loading.Level);
    }

    [Fact]
    public void The_exit_animation_fades_and_slides_the_element_then_switches_it_off()
    {
        new GameHost(new SceneRegistry());
        UiExitAnimation exit = null!;
        UiGroup group = null!;
        World.OpenScene("Test", _ =>
        {
            var canvas = Ui.Canvas("C");
            var e = Ui.Element(canvas, "Logo", Ui.Center, new Vector2(10, 20), new Vector2(100, 100));
            group = e.AddComponent<UiGroup>();
            exit = e.AddComponent<UiExitAnimation>();
            exit.Duration = 1f;
            exit.SlideBy = new Vector2(0, 200);
        });
        var rect = exit.GetComponent<RectTransform>()!;
        World.Frame(1f / 60f);
        Assert.Equal(1f, group.Alpha);

        exit.PlayOut();
        // 30 frames of 1/60 s are half of the one-second duration. Easing in by the square turns
        // 0.5 into 0.25, the middle of both ranges below: alpha 1 − 0.25 = 0.75 and Y 20 + 0.25 ×
        // 200 = 70.
        for (int i = 0; i < 30; i++) World.Frame(1f / 60f);
        Assert.InRange(exit.Progress, 0.49f, 0.51f);
        Assert.InRange(group.Alpha, 0.7f, 0.8f);          // eased in: slow at first
        Assert.InRange(rect.AnchoredPosition.Y, 60f, 80f);
        // One frame more than the remaining 30, so that rounding in the summed frame times cannot
        // leave the animation just short of its end.
        for (int i = 0; i < 31; i++) World.Frame(1f / 60f);
        Assert.True(exit.IsFinished);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(new Vector2(10, 220), rect.AnchoredPosition);
        Assert.False(exit.Object.ActiveSelf);

        // The finished animation has switched its own object off, so the test turns it on again
        // before the reset restores alpha and position.
        exit.Object.SetActive(true);
        exit.ResetToStart();
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
    }

    /// <summary>The real build.</summary>
    private static GameHost AppFlow()
    {
        var host = new GameHost(SceneList.Create());
        Log.EchoToStderr = false;
        Log.Clear();
        PersistentStore.Current = PersistentStore.InMemory();
        // Reports a local network whatever the state of the machine running the test; the probes
        // then decide whether the game counts as connected.
        Network.Override = Reachability.ViaLocalAreaNetwork;
        return host;
    }

    private static void PointGateAt(params string[] urls)
    {
        // CheckConnection.Instance must already be set, which is why the callers wait for the menu
        // scene to load.
        var gate = CheckConnection.Instance!;
        gate.urlsToCheck = urls;   // the default time-out: loopback answers well within it
    }

    /// <summary>
    /// False both when the object does not exist, as in the splash, and when it or one of its
    /// parents is switched off.
    /// </summary>
    private static bool MenuShown() => SceneObject.Find("Menu Items")?.ActiveInHierarchy == true;

    /// <summary>The menu is up; an advertisement on the way (the splash's app-open one) is closed as a player would.</summary>
    private static bool MenuShownPastAds()
    {
        if (Ads.IsShowingFullscreen) Ads.Network.CloseShowingAd();
        return MenuShown();
    }

    [Fact]
    public void The_app_runs_from_the_splash_through_the_menu_to_the_first_level_against_a_local_server()
    {
        using var server = new LocalProbeServer();
        var host = AppFlow();
        var seen = new List<string>();
        SceneManager.SceneLoaded += s => { seen.Add(s.Name); if (s.Name == "Menu") PointGateAt(server.Url); };
        host.Start();

        // RealNetwork.RunUntil is used where the wait depends on an answer from the server;
        // host.RunUntil is enough where only frames have to pass.
        Assert.True(RealNetwork.RunUntil(host, MenuShownPastAds, 60));
        Assert.True(server.Requests >= 1);
        var menu = SceneObject.FindFirstOfType<MenuManager>()!;
        // The store starts empty, so there is no progress to continue from.
        Assert.False(menu.ContinueButton!.Interactable);
        SceneObject.Find("New Game")!.GetComponent<Button>()!.Click();

        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == "Level01", 60 * 10));
        Assert.Equal(new[] { "Splash", "Loading", "Menu", "Loading", "Level01" }, seen);
        Assert.NotNull(CheckConnection.Instance);   // kept for the level
        Assert.NotNull(MusicManager.Instance);
        Assert.Equal(0, World.UnhandledExceptions);
        Assert.Equal(0, Log.EngineErrorCount);
    }

    [Fact]
    public void Without_a_server_the_retry_popup_covers_the_hidden_menu_until_a_retry_after_the_server_starts()
    {
        var host = AppFlow();
        string closed = LocalProbeServer.ClosedUrl();
        SceneManager.SceneLoaded += s => { if (s.Name == "Menu") PointGateAt(closed); };
        host.Start("Menu");
        var gate = CheckConnection.Instance!;

        Assert.True(RealNetwork.RunUntil(host, () => gate.retryPopup!.ActiveSelf, 60));
        // Three more seconds make sure that the menu stays hidden behind the popup and does not
        // appear late.
        host.RunSeconds(3f);
        Assert.False(MenuShown());
        Assert.False(SceneObject.FindFirstOfType<MenuStarter>()!.WalkMenu!.ActiveSelf);

        using var server = new LocalProbeServer();
        // The server has just been started with an address of its own, so the gate is pointed at
        // it before the click sets off a new check.
        gate.urlsToCheck = new[] { server.Url };
        gate.retryButton!.Click();
        Assert.True(RealNetwork.RunUntil(host, MenuShown, 60));
        Assert.False(gate.retryPopup!.ActiveSelf);
        // A successful retry hides the popup but leaves the periodic check running.
        Assert.True(gate.IsLoopRunning);
    }

    /// <summary>
    /// The cases are: nothing set, offline through the variable, addresses through the variable
    /// with a space after the comma, and offline through the command line alone.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData(null, "1", false, true)]
    [InlineData("http://127.0.0.1:9/a, https://example.test/b", null, false, false)]
    [InlineData(null, null, true, true)]
    public void Probe_addresses_and_offline_mode_come_from_the_command_line_or_the_environment(string? envUrls, string? envOffline, bool cliOffline, bool offline)
    {
        new GameHost(new SceneRegistry());
        var env = new Dictionary<string, string?> { [ConnectionSettings.ProbeUrlsVariable] = envUrls, [ConnectionSettings.OfflineVariable] = envOffline };

        Assert.Null(ConnectionSettings.Apply(null, cliOffline, k => env.GetValueOrDefault(k)));

        Assert.Equal(offline, ConnectionSettings.Offline);
        var expected = envUrls == null ? ConnectivityProbes.Defaults.ToArray() : envUrls.Split(',', StringSplitOptions.TrimEntries);
        Assert.Equal(expected, ConnectivityProbes.Urls);
        // A gate takes offline mode from the settings when it is added, so Apply has to run before
        // the scene is built.
        Assert.Equal(offline, new SceneObject("Gate").AddComponent<CheckConnection>().offlineMode);
    }

    [Fact]
    public void Unusable_probe_addresses_are_refused_and_change_nothing()
    {
        new GameHost(new SceneRegistry());
        string? error = ConnectionSettings.Apply("ftp://x.test/a", false, _ => null);

        Assert.Contains("ftp://x.test/a", error);
        // The refusal must leave the former list whole and not half replaced.
        Assert.Equal(ConnectivityProbes.Defaults, ConnectivityProbes.Urls);
    }

    [Fact]
    public void The_default_probes_are_three_well_known_endpoints_two_over_https()
    {
        Assert.Equal(3, ConnectivityProbes.Defaults.Count);
        Assert.Equal(2, ConnectivityProbes.Defaults.Count(u => u.StartsWith("https://", StringComparison.Ordinal)));
        Assert.Single(ConnectivityProbes.Defaults, u => u.StartsWith("http://", StringComparison.Ordinal));
    }
}
