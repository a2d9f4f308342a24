/*
 * Drives a headless game host through menu, level and shop flows, using scripted key presses for
 * most of the input and reading the outcome from static game state. The constructor clears that
 * state and builds a host at a fixed 60 frames per second, and each test then starts the scene it
 * needs. Keys are booked in the shared script by frame number and take effect only as the host
 * runs frames, so each press is followed by frames before anything is asserted. Progress is read
 * from GlobalValue, and panels from the live menu objects.
 */
using System.Numerics;
using Carnival.Content;
using Carnival.Scenes;
using Carnival.Scenes.Framework;
using Engine;
using Tavrosk;

namespace Game.Tests.Playthrough;

/// <summary>
/// The framework's own game headless, with the real build: from the home through the map into
/// "Level 1", finished, the level-complete panel, "Level 2" unlocked and opened, on to the last level; the shop stall;
/// and the data reset from the home.
/// </summary>
public class FrameworkGameTests
{
    private readonly ScriptedInput script = new();
    private readonly GameHost host;

    /// <summary>
    /// Statics outlive a single test, so log, progress, reborn handlers and store are reset before
    /// the host exists. The in-memory store starts empty, which is why the first test finds only
    /// level 1 open.
    /// </summary>
    public FrameworkGameTests()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        GlobalValue.ResetMemory();
        GameManager.ClearRebornHandlers();
        PersistentStore.Current = PersistentStore.InMemory();
        host = new GameHost(SceneList.Create()) { FixedFrameTime = 1f / 60f, Script = script };
    }

    /// <summary>
    /// Books the key for the next frame to run, then runs three, so the press has been handled by
    /// the time the caller asserts.
    /// </summary>
    private void Press(Key key)
    {
        script.Press(key, host.FramesRun + 1);
        host.RunFrames(3);
    }

    /// <summary>
    /// Looked up on each use, because opening another scene brings another manager. The null check
    /// is suppressed, so wait for a live instance first.
    /// </summary>
    private static GameManager Gm => GameManager.Instance!;
    private static Tavrosk.MenuManager Menu => Tavrosk.MenuManager.Instance!;

    /// <summary>
    /// Skips the course: the player is set down 3 units before the flag, just above ground height
    /// `top`, and walks the rest with D held. Waiting for Playing comes first, as the player is
    /// needed by then.
    /// </summary>
    private void WalkIntoTheFinish(float finishX, float top)
    {
        Assert.True(host.RunUntil(() => GameManager.Instance.IsLive() && Gm.gameState == GameState.Playing, 120));
        Gm.Player!.SetPosition(new Vector2(finishX - 3f, top + 0.1f));
        script.Press(Key.D, host.FramesRun + 2, 120);
        Assert.True(host.RunUntil(() => Gm.gameState == GameState.Finish, 240), "the finish flag ends the level");
    }

    [Fact]
    public void FromTheHomeThroughTheMapIntoLevelOne_FinishedItUnlocksAndOpensLevelTwo()
    {
        host.Start(InitScene.Name);
        host.RunFrames(10);
        Assert.Equal(1, GlobalValue.LevelHighest);
        Press(Key.Enter);                   // "Play": the map
        Assert.True(HomeMenu.Instance!.LevelUI!.ActiveSelf);
        Assert.False(HomeMenu.Instance.UI!.ActiveSelf);
        Press(Key.Enter);                   // level 1, the only one open
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == FrameworkLevel1.Name, 60));
        Assert.Equal(1, GlobalValue.levelPlaying);

        WalkIntoTheFinish(FrameworkLevel1.FinishX, 2f);
        Assert.Equal(2, GlobalValue.LevelHighest);
        Assert.False(Menu.uI!.ActiveSelf);
        // The panel is checked only after 2.2 s, which is 132 frames at the fixed step.
        host.RunSeconds(2.2f);
        Assert.True(Menu.finish!.ActiveSelf, "the level-complete panel");
        Assert.True(Menu.butNext[0]!.ActiveSelf, "level 2 is unlocked and exists");

        Press(Key.Enter);                   // "Next level" has the focus
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == FrameworkLevel2.Name, 60));
        Assert.Equal(2, GlobalValue.levelPlaying);
        Assert.Equal(1f, Time.Scale);

        WalkIntoTheFinish(FrameworkLevel2.FinishX, 0f);
        host.RunSeconds(2.2f);
        Assert.Equal(3, GlobalValue.LevelHighest);
        Press(Key.Enter);
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == FrameworkLevel3.Name, 60));

        // the last level of the build: no next level is offered
        WalkIntoTheFinish(FrameworkLevel3.FinishX, 0f);
        host.RunSeconds(2.2f);
        // Finishing level 3 still raises the highest level to 4, though the build has no such
        // level; the hidden next button and the locked map entry must cope with that.
        Assert.Equal(4, GlobalValue.LevelHighest);
        Assert.True(Menu.finish!.ActiveSelf);
        Assert.False(Menu.butNext[0]!.ActiveSelf);
        Press(Key.RightArrow);              // from "Play again" to "Home"
        Press(Key.Enter);
        Assert.True(host.RunUntil(() => SceneManager.ActiveSceneName == InitScene.Name, 60));
        Assert.Equal(-1, GlobalValue.levelPlaying);
        host.RunFrames(5);
        Press(Key.Enter);                   // the map: levels 1 to 3 open, 4 (not in the build) locked
        // The array counts from zero: index 2 is level 3 and index 3 is level 4.
        var buttons = HomeMenu.Instance!.LevelUI!.GetComponentsInChildren<MainMenu_Level>();
        Assert.True(buttons[2].GetComponent<Button>()!.Interactable);
        Assert.False(buttons[3].GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void TheStallOpensTheShopOnUse_WithItsPrompt_TheGamePauses_AndEscapeClosesItWithoutPausing()
    {
        host.Start(FrameworkLevel1.Name);
        Assert.True(host.RunUntil(() => GameManager.Instance.IsLive() && Gm.gameState == GameState.Playing, 120));
        GlobalValue.SavedCoins = 100;
        var prompt = TutorialActionUI.Instance!.interactive!;
        Assert.False(prompt.ActiveSelf);
        Gm.Player!.SetPosition(new Vector2(3f, 0.1f));  // facing the stall
        host.RunFrames(10);
        Assert.True(prompt.ActiveSelf, "the use prompt shows at the stall");
        Press(Key.L);                       // use
        Assert.True(Menu.IsShopOpen);
        // Time is stopped while the shop is open, yet frames still run, so the following key
        // presses are handled.
        Assert.Equal(0f, Time.Scale);
        Press(Key.Enter);                   // the first article (an arrow) has the focus
        Assert.Equal(1, GlobalValue.ArrowRemains);
        // One arrow costs 10 of the 100 coins set above.
        Assert.Equal(90, GlobalValue.SavedCoins);
        Press(Key.Escape);
        Assert.False(Menu.IsShopOpen);
        Assert.False(Menu.pauseUI!.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void ResetFromTheHomeClearsEverythingAtOnce_AndTheHomeComesBackFresh()
    {
        // The same store object is kept for the checks after the reset, and is filled before the
        // start so that the home shows the seeded coins.
        var store = PersistentStore.Current;
        GlobalValue.SavedCoins = 999;
        GlobalValue.LevelHighest = 7;
        GlobalValue.ArrowRemains = 12;
        GlobalValue.UnlockChar(2);
        store.SetInt("gunID" + GunIds.Pistol, 3);
        store.SetInt("CurrentLevel", 3);
        host.Start(InitScene.Name);
        host.RunFrames(5);
        var coins = HomeMenu.Instance!.UI!.Transform.Find("Coins")!.Object.GetComponent<TextLabel>()!;
        Assert.Equal("Coins: 999", coins.Text);

        var reset = HomeMenu.Instance.UI.GetComponent<ResetData>()!;
        reset.Reset();
        // Checked with no frame run since the reset, so the keys must go within the call itself;
        // one left over fails the test.
        Assert.False(store.HasKey("SavedCoins") || store.HasKey("LevelHighest") || store.HasKey("ArrowRemains")
            || store.HasKey("UnlockChar2") || store.HasKey("gunID" + GunIds.Pistol) || store.HasKey("CurrentLevel"));
        Assert.True(Log.Contains(LogLevel.Info, "RESETED ALL DATA!"));
        host.RunFrames(10);
        Assert.Equal(InitScene.Name, SceneManager.ActiveSceneName);
        // The label is looked up again because the home has been reloaded. With no saved coins,
        // the count reads as 200.
        coins = HomeMenu.Instance!.UI!.Transform.Find("Coins")!.Object.GetComponent<TextLabel>()!;
        Assert.Equal("Coins: 200", coins.Text);
        Assert.Equal(1, GlobalValue.LevelHighest);
        Assert.Equal(0, GlobalValue.ArrowRemains);
        Assert.False(GlobalValue.IsCharUnlocked(2));
    }
}
