using System.Numerics;
using Carnival.Content;
using Engine;

namespace Game.Tests;

/// <summary>A world whose build has "Loading" and a few level stubs, with a store in memory.</summary>
internal static class MenuWorld
{
    /// <summary>
    /// Only the names passed in count as built levels, so leaving one out makes it missing from the
    /// build. The store is replaced here, which means a test must write its saved level after this
    /// call and before the menu runs.
    /// </summary>
    public static GameHost Host(params string[] levels)
    {
        var r = new SceneRegistry();
        r.Add("Loading", _ => { });
        r.Add("Menu", _ => { });
        foreach (var l in levels) r.Add(l, _ => { });
        var host = new GameHost(r);
        Log.EchoToStderr = false;
        Log.Clear();
        PersistentStore.Current = PersistentStore.InMemory();
        return host;
    }

    /// <summary>The menu as the menu scene wires it, in a small test scene.</summary>
    public static MenuManager Menu(string[] levels)
    {
        MenuManager m = null!;
        World.OpenScene("MenuTest", _ =>
        {
            var canvas = Ui.Canvas("Menu UI");
            // The manager has to exist before the buttons, because they are given its methods as
            // their click handlers.
            m = canvas.Object.AddComponent<MenuManager>();
            var panel = Ui.Fill(canvas, "Main Panel");
            m.ContinueButton = AppShellUi.MenuButton(panel, "Continue", "Continue", new Vector2(0, 150), m.OnContinue);
            AppShellUi.MenuButton(panel, "New Game", "New Game", new Vector2(0, 20), m.OnNewGame);
            // Focus starts on Continue. When that button is disabled, focus has to move on to New
            // Game, which the first-launch test relies on.
            panel.AddComponent<FocusScope>().DefaultSelection = m.ContinueButton;
            m.Menu = panel.Object;
            // The popups and their buttons start inactive, so a test that finds one active knows
            // that the menu has shown it.
            m.NewGamePopup = Hidden(canvas, "New Game Popup");
            m.NewGameButton = Hidden(m.NewGamePopup, "New Game Button");
            m.Cancel = Hidden(m.NewGamePopup, "Cancel");
            m.ExitPopup = Hidden(canvas, "Exit Popup");
            m.ExitNo = Hidden(m.ExitPopup, "Exit No");
            m.ExitYes = Hidden(m.ExitPopup, "Exit Yes");
            m.notice = Ui.Label(canvas, "Notice", "", Ui.Bottom, Vector2.Zero, new Vector2(800, 60));
            m.Levels = levels;
        });
        return m;
    }

    /// <summary>
    /// Accepts a scene object or a component as the parent, since the canvas is a component while
    /// the popups are scene objects; anything else fails on the cast.
    /// </summary>
    private static SceneObject Hidden(object parent, string name)
    {
        var p = parent is SceneObject so ? so.Transform : ((Component)parent).Transform;
        var o = new SceneObject(name, p);
        o.AddComponent<RectTransform>();
        o.SetActive(false);
        return o;
    }
}

public sealed class MenuTests
{
    private static readonly string[] Levels = { "Level01", "Level02", "Level03" };

    [Fact]
    public void First_launch_disables_continue_and_new_game_loads_the_first_level_without_a_popup_or_a_write()
    {
        var host = MenuWorld.Host(Levels);
        var m = MenuWorld.Menu(Levels);
        host.Frame();

        Assert.Equal(0, m.CurrentLevel);
        Assert.False(m.ContinueButton!.Interactable);
        Assert.Equal("New Game", World.GetSystem<UiSystem>().Focused?.Name);   // focus skips the disabled button

        m.OnNewGame();
        Assert.False(m.NewGamePopup!.ActiveSelf);
        // The chosen level is left in Loading.Level and the scene that opens is "Loading", so both
        // have to be checked to know where the player is going.
        Assert.Equal("Level01", Loading.Level);
        host.Frame();
        Assert.Equal("Loading", SceneManager.ActiveSceneName);
        // Starting from nothing must not create a save: the key is still absent after the load.
        Assert.False(PersistentStore.Current.HasKey("CurrentLevel"));
    }

    [Fact]
    public void A_saved_level_asks_before_starting_over_and_reveals_the_buttons_one_after_the_other()
    {
        var host = MenuWorld.Host(Levels);
        // Any level above 0 counts as progress to lose, so New Game has to ask first.
        PersistentStore.Current.SetInt("CurrentLevel", 2);
        var m = MenuWorld.Menu(Levels);
        host.Frame();
        Assert.True(m.ContinueButton!.Interactable);

        m.OnNewGame();
        Assert.False(m.Menu!.ActiveSelf);
        Assert.True(m.NewGamePopup!.ActiveSelf);
        // The checks at 0.7, 0.85 and 1.1 seconds bracket the two reveals: New Game appears
        // between the first two, Cancel between the last two.
        host.RunSeconds(0.7f);
        Assert.False(m.NewGameButton!.ActiveSelf);
        host.RunSeconds(0.15f);
        Assert.True(m.NewGameButton.ActiveSelf);
        Assert.False(m.Cancel!.ActiveSelf);
        host.RunSeconds(0.25f);
        Assert.True(m.Cancel.ActiveSelf);

        m.CancelButton();
        Assert.True(m.Menu.ActiveSelf);
        Assert.False(m.NewGamePopup.ActiveSelf);
        Assert.False(m.NewGameButton.ActiveSelf);
        Assert.False(m.Cancel.ActiveSelf);
        // Cancelling must leave the saved level alone; only the confirmation below sets it back.
        Assert.Equal(2, PersistentStore.Current.GetInt("CurrentLevel"));

        // Opened a second time to show that cancelling left the popup in a state from which it can
        // run again. The 1.1 seconds cover both reveals.
        m.OnNewGame();
        host.RunSeconds(1.1f);
        m.OnNewGamePopupButton();
        Assert.Equal("Level01", Loading.Level);
        // The default of -1 tells a stored 0 from a missing key, so this proves that the reset was
        // written.
        Assert.Equal(0, PersistentStore.Current.GetInt("CurrentLevel", -1));
        host.Frame();
        Assert.Equal("Loading", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Continue_opens_the_saved_level()
    {
        var host = MenuWorld.Host(Levels);
        PersistentStore.Current.SetInt("CurrentLevel", 2);
        var m = MenuWorld.Menu(Levels);
        host.Frame();

        // Goes through the button, so the wiring of its handler is tested along with the handler.
        m.ContinueButton!.Click();

        // The saved number is an index from zero: 2 picks the third name.
        Assert.Equal("Level03", Loading.Level);
        host.Frame();
        Assert.Equal("Loading", SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// The three rows cover the ways to start a level: New Game with nothing saved, Continue, and
    /// New Game confirmed in the popup. Neither "Level09" nor "Level02" is in the build, so each
    /// way ends at a missing level.
    /// </summary>
    [Theory]
    [InlineData(0, "new game")]
    [InlineData(1, "continue")]
    [InlineData(1, "confirm")]
    public void A_level_missing_from_the_build_is_refused_with_a_notice_and_the_menu_stays(int saved, string action)
    {
        var host = MenuWorld.Host("Level01");   // "Level02" is not built
        PersistentStore.Current.SetInt("CurrentLevel", saved);
        var levels = saved == 0 ? new[] { "Level09", "Level02" } : new[] { "Level09", "Level02" };
        var m = MenuWorld.Menu(levels);
        host.Frame();
        // A marker value: if it is still there afterwards, the refusal came before the level to
        // load was chosen.
        Loading.Level = "unchanged";

        if (action == "new game") m.OnNewGame();
        else if (action == "continue") m.OnContinue();
        else { m.OnNewGame(); host.RunSeconds(1.1f); m.OnNewGamePopupButton(); }
        host.Frame();

        Assert.Equal("MenuTest", SceneManager.ActiveSceneName);
        Assert.Equal("unchanged", Loading.Level);
        Assert.True(m.Menu!.ActiveInHierarchy);
        Assert.True(m.notice!.Object.ActiveSelf);
        Assert.Contains("not part of this build", m.notice.Text);
        // A refused start must not cost the player the save, even when starting over was
        // confirmed.
        Assert.Equal(saved, PersistentStore.Current.GetInt("CurrentLevel"));
        Assert.Equal(0, Log.EngineErrorCount);
        Assert.Equal(0, World.UnhandledExceptions);
        // The notice removes itself once noticeTime has passed; the extra tenth of a second puts
        // the check safely past that moment.
        host.RunSeconds(m.noticeTime + 0.1f);
        Assert.False(m.notice.Object.ActiveSelf);
    }

    [Fact]
    public void A_saved_level_outside_the_list_starts_from_the_first()
    {
        var host = MenuWorld.Host(Levels);
        // Three levels allow the indices 0 to 2, so 7 must fall back to 0, disable Continue and
        // leave a warning.
        PersistentStore.Current.SetInt("CurrentLevel", 7);
        var m = MenuWorld.Menu(Levels);
        host.Frame();

        Assert.Equal(0, m.CurrentLevel);
        Assert.False(m.ContinueButton!.Interactable);
        Assert.True(Log.ContainsPart(LogLevel.Warning, "outside"));
    }

    [Fact]
    public void Exit_asks_first_then_quits_or_goes_back()
    {
        var host = MenuWorld.Host(Levels);
        var m = MenuWorld.Menu(Levels);
        host.Frame();

        m.OnExitButton();
        Assert.False(m.Menu!.ActiveSelf);
        Assert.True(m.ExitPopup!.ActiveSelf);
        // The safe answer comes first: No is visible by 0.85 seconds while Yes is still hidden,
        // and Yes follows by 1.1.
        host.RunSeconds(0.85f);
        Assert.True(m.ExitNo!.ActiveSelf);
        Assert.False(m.ExitYes!.ActiveSelf);
        host.RunSeconds(0.25f);
        Assert.True(m.ExitYes.ActiveSelf);

        m.ExitCancel();
        Assert.True(m.Menu.ActiveSelf);
        Assert.False(m.ExitPopup.ActiveSelf);
        Assert.False(m.ExitNo.ActiveSelf || m.ExitYes.ActiveSelf);
        Assert.False(host.QuitRequested);

        m.OnExitButton();
        // Called straight after the popup opens, so quitting does not depend on the reveals having
        // finished.
        m.ExitGame();
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void The_keyboard_reaches_new_game_with_the_arrows_and_enter()
    {
        var host = MenuWorld.Host(Levels);
        PersistentStore.Current.SetInt("CurrentLevel", 1);
        var m = MenuWorld.Menu(Levels);
        // With level 1 saved, Continue is enabled and holds the focus, so one Down is needed to
        // reach New Game. The presses fall on separate frames, 3 and 6, so the focus has moved
        // before Enter arrives; the eight frames cover both.
        host.Script = new ScriptedInput().Press(Key.DownArrow, 3).Press(Key.Enter, 6);
        host.RunFrames(8);

        Assert.True(m.NewGamePopup!.ActiveSelf);
        Assert.False(m.Menu!.ActiveSelf);
    }
}

/// <summary>
/// Tests the object that reveals the menu once the connection gate reports success. The probe
/// handler, the reachability and the offline switch are static, so they are set for each test, and
/// the first two are cleared after it.
/// </summary>
public sealed class MenuStarterTests : IDisposable
{
    public MenuStarterTests() => ConnectionSettings.Offline = false; // class-level, left as another test may set it

    /// <summary>
    /// xUnit calls this after each test; without it the scripted network would reach tests in other
    /// classes.
    /// </summary>
    public void Dispose()
    {
        HttpProbe.UseHandler(null);
        Network.Override = null;
    }

    /// <summary>
    /// Opens a scene named "Menu" with a hidden menu, its hidden items and a disabled opening
    /// animation, so each thing the starter switches on can be seen separately. NewWorld must come
    /// first, as the scene needs its host and scripted network.
    /// </summary>
    private static (MenuStarter Starter, SceneObject Walk, SceneObject Items, AnimSpeed Anim) Scene(bool withGate, Action<CheckConnection>? gateSetup = null)
    {
        MenuStarter s = null!;
        SceneObject walk = null!, items = null!;
        AnimSpeed anim = null!;
        World.OpenScene("Menu", _ =>
        {
            if (withGate)
            {
                var gate = AppShellUi.ConnectionGate();
                gate.urlsToCheck = GateFixture.Urls;
                gateSetup?.Invoke(gate);
            }
            walk = new SceneObject("Walk Menu");
            walk.SetActive(false);
            // A child of the menu with its own switch: the items stay hidden after the menu opens,
            // until the starter shows them.
            items = new SceneObject("Menu Items", walk.Transform);
            items.SetActive(false);
            anim = new SceneObject("Opening").AddComponent<AnimSpeed>();
            anim.Enabled = false;
            s = new SceneObject("Menu Starter").AddComponent<MenuStarter>();
            s.WalkMenu = walk;
            s.MenuItems = items;
            s.WalkingKid = true;
            // Sets the delay between menu and items; the tests wait 0.55 seconds to be just past
            // it.
            s.waitTime = 0.5f;
            s.Starter = anim;
        });
        return (s, walk, items, anim);
    }

    private GameHost host = null!;

    /// <summary>
    /// The answer is what the handler falls back on for probes, and a test can change it later
    /// through the returned handler to let the connection recover. Reachability is fixed to a local
    /// network, so the outcome rests on the probes and not on the machine running the test.
    /// </summary>
    private ScriptedProbeHandler NewWorld(string answer)
    {
        host = new GameHost(new SceneRegistry());
        Log.EchoToStderr = false;
        Log.Clear();
        var h = new ScriptedProbeHandler { Fallback = answer };
        HttpProbe.UseHandler(h);
        Network.Override = Reachability.ViaLocalAreaNetwork;
        return h;
    }

    [Fact]
    public void The_menu_stays_hidden_until_the_first_check_connects_then_opens_with_its_items_after_the_wait()
    {
        NewWorld("ok");
        var (s, walk, items, anim) = Scene(true);
        var h = host;
        h.Frame();
        Assert.False(walk.ActiveSelf);
        // The gate shows its own connecting screen in the meantime, so the player is not left with
        // an empty scene.
        Assert.True(CheckConnection.Instance!.connectingUI!.ActiveSelf);

        Assert.True(h.RunUntil(() => walk.ActiveSelf, 60 * 10));
        Assert.True(anim.Enabled);
        // Menu and animation come on together while the items lag behind; checking before the wait
        // proves that the delay is kept.
        Assert.False(items.ActiveSelf);
        h.RunSeconds(0.55f);
        Assert.True(items.ActiveSelf);
        Assert.Equal(1, s.ShownCount);
    }

    [Fact]
    public void With_the_gate_already_connected_the_menu_opens_on_the_first_frame()
    {
        NewWorld("ok");
        var h = host;
        Scene(true);
        // Lets the gate finish its first check before the scene is opened again, so the second
        // starter meets a gate that has already answered.
        Assert.True(h.RunUntil(() => CheckConnection.Instance!.HasCheckedInitially, 600));

        var (s, walk, _, _) = Scene(true);   // the menu opened again, e.g. back from a level
        // One frame is all it gets: the second starter must act on the result already there and
        // not wait for another check.
        h.Frame();

        Assert.True(walk.ActiveSelf);
        // Exactly one showing, although the starter could learn of the connection both from the
        // present state and from a later report.
        Assert.Equal(1, s.ShownCount);
    }

    [Fact]
    public void Offline_the_menu_stays_hidden_and_opens_when_a_retry_connects()
    {
        var handler = NewWorld("refuse");
        var h = host;
        var (s, walk, _, _) = Scene(true);
        var gate = CheckConnection.Instance!;
        // The popup marks the end of the failed attempts; only then does the five-second wait show
        // that failure alone never opens the menu.
        Assert.True(h.RunUntil(() => gate.retryPopup!.ActiveSelf, 600));
        h.RunSeconds(5f);
        Assert.False(walk.ActiveSelf);

        // Changed before the click, so the retry is the first attempt to get the new answer.
        handler.Fallback = "ok";
        gate.retryButton!.Click();
        Assert.True(h.RunUntil(() => walk.ActiveSelf, 60 * 10));
        Assert.Equal(1, s.ShownCount);
        Assert.False(gate.retryPopup!.ActiveSelf);
    }

    [Fact]
    public void Without_a_gate_the_menu_is_never_revealed()
    {
        NewWorld("ok");
        var h = host;
        var (s, walk, _, _) = Scene(false);
        // No gate means no report of success, and the starter has no timeout that would open the
        // menu within these ten seconds.
        h.RunSeconds(10f);

        Assert.False(walk.ActiveSelf);
        Assert.Equal(0, s.ShownCount);
    }

    [Fact]
    public void A_menu_that_was_left_is_no_longer_called_by_the_gate()
    {
        var handler = NewWorld("refuse");
        var h = host;
        var (first, _, _, _) = Scene(true);
        var gate = CheckConnection.Instance!;
        Assert.True(h.RunUntil(() => gate.retryPopup!.ActiveSelf, 600));
        // Leaves the starter's scene while the gate lives on, so a subscription that was not
        // removed would call into a destroyed object on the next success.
        World.OpenScene("Elsewhere", _ => { });   // the menu is left while offline
        h.Frame();

        handler.Fallback = "ok";
        gate.RetryNow();
        // The running loop is the sign that the retry succeeded; without waiting for it, a count
        // of 0 would prove nothing.
        Assert.True(h.RunUntil(() => gate.IsLoopRunning, 600));

        Assert.Equal(0, first.ShownCount);
        Assert.Equal(0, World.UnhandledExceptions);
    }
}


/// <summary>The real menu scene under a full-screen advertisement (the splash's app-open one).</summary>
public sealed class MenuUnderAnAdTests
{
    /// <summary>
    /// Key presses go through the script into the real scene, with the advertisement in front. The
    /// test covers keys during the countdown, Escape and Enter as the closing key, and finally
    /// Enter once the menu has the input back.
    /// </summary>
    [Fact]
    public void Keys_under_the_ad_and_the_key_that_closes_it_press_nothing_on_the_menu()
    {
        Log.EchoToStderr = false;
        PersistentStore.Current = PersistentStore.InMemory();
        var script = new ScriptedInput();
        var host = new GameHost(Carnival.Scenes.SceneList.Create()) { Script = script };
        ConnectionSettings.Apply(null, offlineOption: true); // the gate sends nothing
        try
        {
            host.Start("Menu");
            // The items appear last, after the gate and the starter's delay, so this is the point
            // from which the menu can be used.
            Assert.True(host.RunUntil(() => SceneObject.Find("Menu Items")?.ActiveInHierarchy == true, 60 * 10));
            host.RunSeconds(1f);
            var menu = SceneObject.FindFirstOfType<MenuManager>()!;
            var net = Ads.Network;
            // Always filled and without delays, so an advertisement is ready after one frame and
            // can be closed after one second.
            net.Configure(new AdNetworkSettings { FillRate = 1f, InitSeconds = 0f, LoadSeconds = 0f, ShowSeconds = 1f });
            net.Initialize();
            host.Frame();
            // Loading and showing each get a frame to take effect, as neither is expected to
            // finish within its own call.
            void ShowAd()
            {
                net.AppOpen.Load("unit");
                host.Frame();
                net.AppOpen.Show("unit");
                host.Frame();
            }
            // The key goes down on the next frame for three frames, and five are run, so it is up
            // again before the next press. Holding it matters: a closing key that is still down
            // must not reach the menu on the frame after the advertisement goes.
            void Press(Key k)
            {
                script.Press(k, host.FramesRun + 1, 3); // held a few frames, as a finger does
                host.RunFrames(5);
            }

            ShowAd();
            Press(Key.Enter);                  // during the countdown: not the game behind it
            Press(Key.Escape);
            // Lets the countdown of one second run out; the two presses before it came too early
            // to close anything.
            host.RunSeconds(1f);
            Press(Key.Escape);                 // closes the ad, and only the ad
            Assert.False(net.IsShowingFullscreen);
            ShowAd();
            host.RunSeconds(1.1f);
            Press(Key.Enter);                  // closes the ad, and only the ad
            Assert.False(net.IsShowingFullscreen);
            host.RunSeconds(0.5f);

            // An Enter that leaked through would have started a game and an Escape would have
            // opened the exit popup, so these checks cover both keys.
            Assert.Equal("Menu", SceneManager.ActiveSceneName);
            Assert.True(menu.Menu!.ActiveInHierarchy);
            Assert.False(menu.ExitPopup!.ActiveInHierarchy);
            Assert.NotEqual("Loading", SceneManager.ActiveSceneName);

            // Shows that the earlier silence came from the advertisement and not from a menu that
            // had lost its focus.
            Press(Key.Enter);                  // the ad gone, Enter is the menu's again: New Game
            // No level is saved in this fresh store, so New Game goes straight to loading without
            // asking.
            Assert.Equal("Loading", SceneManager.ActiveSceneName);
        }
        finally { ConnectionSettings.Offline = false; }
    }
}
