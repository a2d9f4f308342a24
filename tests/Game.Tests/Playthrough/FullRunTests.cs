using Carnival.Content;
using Carnival.Scenes;
using Engine;
using Tavrosk;

namespace Game.Tests.Playthrough;

/// <summary>The whole game from the main menu through the five levels and the credits, and back to the menu, headless.</summary>
public class FullRunTests
{
    /// <summary>Each level's way of being played to its end cut-scene (true when it got there); the bench plays them too.</summary>
    internal static readonly (string Level, Func<GameHost, Func<bool>, bool> Play)[] Levels =
    {
        ("Level01", (host, ended) => { PlayIntroAndRoute(host, Level01Tests.Route, ended); return ended(); }),
        ("Level02", (host, ended) => Course(host, Level02Tests.Course, ended)),
        ("Level03", (host, ended) => Course(host, Level03Tests.Course, ended)),
        ("Level04", (host, ended) => Pilot(host, Carnival.Scenes.Level04.IntroSeconds, Level04Tests.Route, ended)),
        ("Level05", (host, ended) =>
        {
            LevelRun.ThroughTheIntro(host, Carnival.Scenes.Level05.IntroSeconds);
            Level05Tests.PlayThroughTheLock(host);
            return ended();
        }),
    };

    private static bool Pilot(GameHost host, float introSeconds, Func<CoursePilot> route, Func<bool> ended)
    {
        LevelRun.ThroughTheIntro(host, introSeconds);
        return route().Drive(host, () =>
        {
            if (Ads.IsShowingFullscreen) Ads.Network.CloseShowingAd();
            return ended();
        }, 60 * 240);
    }

    private static bool Course(GameHost host, Action<CourseAutopilot> course, Func<bool> ended)
    {
        var pilot = new CourseAutopilot(host);
        course(pilot);
        return pilot.RunUntil(() =>
        {
            if (Ads.IsShowingFullscreen) Ads.Network.CloseShowingAd();
            return ended();
        }, 60 * 240);
    }

    /// <summary>Plays the open level's intro, closes its popup, then drives the route to the end cut-scene.</summary>
    private static void PlayIntroAndRoute(GameHost host, Func<Autopilot> route, Func<bool> ended)
    {
        var gm = GameManager.Instance!;
        var pilot = route();
        int frames = 0;
        // the intro, and its popup's continue once it shows
        host.RunUntil(() => gm.gameState == GameState.Playing, 600);
        for (int i = 0; i < 60 * 12; i++)
        {
            if (Ads.IsShowingFullscreen) Ads.Network.CloseShowingAd();
            var popup = SceneObject.FindFirstOfType<CarnivalLevelKit.PopupCloser>();
            var rig = SceneObject.FindFirstOfType<Starter>();
            if (popup != null && popup.Object.ActiveInHierarchy && rig?.ContinueButton?.ActiveInHierarchy == true) { popup.Close(); break; }
            if (rig != null && !rig.HasPopup && rig.MenuUI.IsLive() && rig.MenuUI!.Object.ActiveInHierarchy) break;
            host.Frame();
            frames++;
        }
        pilot.Play(host, () => ended() || gm.gameState != GameState.Playing);
        Autopilot.ReleaseAll();
    }

    /// <summary>After the end cut-scene: its continue button, once shown.</summary>
    private static void PressContinue(GameHost host, EndManager end)
    {
        Assert.True(host.RunUntil(() => end.ContinueButton!.ActiveInHierarchy, 60 * 10));
        if (Ads.IsShowingFullscreen) Ads.Network.CloseShowingAd();
        end.ContinueButton!.GetComponentInChildren<Button>()!.OnClick.Invoke();
    }

    [Fact]
    public void FromTheMenuThroughEveryLevelAndBack()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(SceneList.Create());
        ConnectionSettings.Apply(null, offlineOption: true);
        try { PlayTheWholeRun(host); }
        finally { ConnectionSettings.Offline = false; } // class-level: the other tests expect the gate to probe
    }

    private static void PlayTheWholeRun(GameHost host)
    {
        host.Start();
        Assert.True(host.RunUntil(() =>
        {
            if (Ads.IsShowingFullscreen) Ads.Network.CloseShowingAd(); // the splash's app-open advertisement
            return SceneObject.Find("Menu Items")?.ActiveInHierarchy == true;
        }, 60 * 60));
        SceneObject.Find("New Game")!.GetComponent<Button>()!.Click();
        var stored = new List<int>();
        foreach (var (level, play) in Levels)
        {
            Assert.True(host.RunUntil(() =>
            {
                if (Ads.IsShowingFullscreen) Ads.Network.CloseShowingAd(); // the interstitial between levels
                return SceneManager.ActiveSceneName == level;
            }, 60 * 20), $"{level} did not open");
            var end = SceneObject.FindFirstOfType<EndManager>()!;
            Autopilot.ReleaseAll(); // keys held from the last level do not reach this one's player until pressed again
            host.Frame();
            bool ended = play(host, () => end.UIBars!.ActiveSelf);
            var gm = GameManager.Instance!;
            var crate = SceneObject.Find("Crate");
            Assert.True(ended, $"{level} did not reach its end ({gm.gameState} at {gm.Player?.Transform.Position} crouch={gm.Player?.isCrouching} push={gm.Player?.isPushingAnObject} v={gm.Player?.velocity} crate={crate?.Transform.Position})");
            stored.Add(PersistentStore.Current.GetInt("CurrentLevel"));
            // the last level's end is the credits: typed out, then the continue key opens the menu
            if (level == Carnival.Scenes.Level05.Name) Level05Tests.CreditsToTheMenu(host);
            else PressContinue(host, end);
        }
        Assert.Equal(Enumerable.Range(1, Levels.Length).Select(i => i % 5), stored);
        if (Levels.Length == 5)
            Assert.True(host.RunUntil(() =>
            {
                if (Ads.IsShowingFullscreen) Ads.Network.CloseShowingAd(); // the last level's interstitial
                return SceneManager.ActiveSceneName == "Menu" && SceneObject.Find("Menu Items")?.ActiveInHierarchy == true;
            }, 60 * 20), "back at the main menu after the credits");
        // the game is complete: the menu's continue has nothing to continue
        if (Levels.Length == 5) Assert.False(SceneObject.Find("Continue")!.GetComponent<Button>()!.Interactable);
        Assert.Equal(0, World.UnhandledExceptions);
        Assert.Equal(0, Log.EngineErrorCount);
    }
}
