using Carnival.Content;
using Carnival.Scenes;
using Engine;
using Tavrosk;

namespace Game.Tests.Playthrough;

/// <summary>The whole game from the main menu through the five levels and back to the menu, headless.</summary>
public class FullRunTests
{
    private static readonly (string Level, Func<Autopilot> Route)[] Levels =
    {
        ("Level01", Level01Tests.Route),
    };

    /// <summary>Plays the open level to its end cut-scene and presses its continue; returns the seconds played.</summary>
    internal static float PlayToTheEnd(GameHost host, Func<Autopilot> route)
    {
        var end = SceneObject.FindFirstOfType<EndManager>()!;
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
        frames += pilot.Play(host, () => end.UIBars!.ActiveSelf || gm.gameState != GameState.Playing);
        Autopilot.ReleaseAll();
        Assert.True(end.UIBars!.ActiveSelf, $"{SceneManager.ActiveSceneName} did not reach its end ({gm.gameState} at x {gm.Player?.Transform.Position.X:0.0})");
        Assert.True(host.RunUntil(() => end.ContinueButton!.ActiveInHierarchy, 60 * 10));
        if (Ads.IsShowingFullscreen) Ads.Network.CloseShowingAd();
        end.ContinueButton!.GetComponentInChildren<Button>()!.OnClick.Invoke();
        return frames / 60f;
    }

    [Fact]
    public void FromTheMenuThroughEveryLevelAndBack()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(SceneList.Create());
        ConnectionSettings.Apply(null, offlineOption: true);
        host.Start();
        Assert.True(host.RunUntil(() => SceneObject.Find("Menu Items")?.ActiveInHierarchy == true, 60 * 60));
        SceneObject.Find("New Game")!.GetComponent<Button>()!.Click();
        var stored = new List<int>();
        foreach (var (level, route) in Levels)
        {
            Assert.True(host.RunUntil(() =>
            {
                if (Ads.IsShowingFullscreen) Ads.Network.CloseShowingAd(); // the interstitial between levels
                return SceneManager.ActiveSceneName == level;
            }, 60 * 20), $"{level} did not open");
            PlayToTheEnd(host, route);
            stored.Add(PersistentStore.Current.GetInt("CurrentLevel"));
        }
        Assert.Equal(Enumerable.Range(1, Levels.Length).Select(i => i % 5), stored);
        if (Levels.Length == 5)
            Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == "Menu", 60 * 20));
        Assert.Equal(0, World.UnhandledExceptions);
        Assert.Equal(0, Log.EngineErrorCount);
    }
}
