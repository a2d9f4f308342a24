using System.Numerics;
using Carnival.Content;
using Carnival.Scenes;
using Engine;
using Tavrosk;

namespace Game.Tests;

/// <summary>
/// The whole road of one death in the level-flow test level, headless, with the simulated ad
/// network: the pit, the death screen, continue through a rewarded advertisement, the respawn at
/// the checkpoint and the top bar and banner coming back.
/// </summary>
public class LevelFlowRoadTests
{
    private const float Dt = 1f / 60f;
    private readonly ScriptedInput script = new();
    private readonly GameHost host;

    public LevelFlowRoadTests()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        PersistentStore.Current = PersistentStore.InMemory();
        var registry = SceneList.Create();
        host = new GameHost(registry) { FixedFrameTime = Dt, Script = script };
    }

    private void Configure(float fillRate) =>
        Ads.Network.Configure(new AdNetworkSettings { FillRate = fillRate, InitSeconds = 0.1f, LoadSeconds = 0.2f, ShowSeconds = 4f });

    private void PressNow(Key key) => script.Press(key, host.FramesRun + 1);

    private static GameManager Gm => GameManager.Instance!;
    private static DeathManager Death => SceneObject.Find("DeathManager")!.GetComponent<DeathManager>()!;
    private static bool BannerOnScreen => Ads.Banner.IsOnScreen(AdUnitIds.Current.Banner);

    /// <summary>Plays the intro, takes the checkpoint past the pit, then drops the player into the pit.</summary>
    private void DieInThePitAfterTheCheckpoint()
    {
        host.Start(LevelFlowTest.Name);
        host.RunSeconds(LevelFlowTest.IntroSeconds + 0.5f);
        Assert.True(Death.TopBar!.ActiveInHierarchy, "the intro reveals the top bar");

        // past the pit, walking right through the checkpoint marker
        Gm.Player!.SetPosition(new Vector2(LevelFlowTest.CheckpointX - 2f, 0.1f));
        script.Press(Key.D, host.FramesRun + 2, 60);
        host.RunSeconds(1.5f);
        Assert.Equal(LevelFlowTest.CheckpointX, Gm.checkPoint.X, 2);

        Gm.Player!.SetPosition(new Vector2(LevelFlowTest.PitX, -2f));
        Assert.True(host.RunUntil(() => Gm.gameState == GameState.GameOver, 120), "the pit kills");
    }

    [Fact]
    public void DeathThenContinueThroughARewardedAd_RespawnsAtTheCheckpointOnceTheAdCloses_AndBringsBackTheTopBarAndBanner()
    {
        Configure(1f);
        DieInThePitAfterTheCheckpoint();
        Assert.True(Log.Contains(LogLevel.Info, "Banner ad loaded"));
        var deadPlayer = Gm.playerController;

        // the moment of death: top bar gone, the cue plays, no screen yet
        Assert.False(Death.TopBar!.ActiveInHierarchy);
        Assert.True(Death.audioManager!.sounds[0].source!.IsPlaying, "the \"Death\" cue");
        Assert.False(Death.DeathScreen!.ActiveInHierarchy);
        host.RunSeconds(1.9f);
        Assert.False(Death.DeathScreen.ActiveInHierarchy);
        host.RunSeconds(0.15f);
        Assert.True(Death.DeathScreen.ActiveInHierarchy, "the death screen 2 s later");
        Assert.Contains(Death.tagline!.Text, LevelFlowTest.Taglines);
        Assert.False(BannerOnScreen, "the banner goes with the death screen");
        Assert.False(AdManager.Instance!.isBannerShowing);

        // continue has the focus: Enter presses it and the rewarded ad covers the screen
        PressNow(Key.Enter);
        host.RunFrames(2);
        Assert.True(Ads.IsShowingFullscreen);
        Assert.Equal(AdFormat.Rewarded, Ads.Network.ShowingAd!.Value.Format);
        Assert.True(AdManager.Instance!.CheckpointRewarded);

        // watching: the death screen stays until the reward, and keys do not reach the level
        host.RunSeconds(3.5f);
        Assert.True(Death.DeathScreen.ActiveInHierarchy, "no reward yet");
        Assert.True(Ads.BlocksGameInput);
        Assert.True(host.RunUntil(() => !Death.DeathScreen.ActiveInHierarchy, 60), "the reward arrives at the end of the ad");
        Assert.False(AdManager.Instance.CheckpointRewarded);
        Assert.True(Log.Contains(LogLevel.Info, "Rewarded ad received reward"));
        float rewardAt = Time.Clock;
        Assert.Equal(GameState.GameOver, Gm.gameState);

        // the game stands still under the ad, so the respawn waits for it to close
        host.RunSeconds(2f);
        Assert.Equal(0f, Time.Scale);
        Assert.Equal(rewardAt, Time.Clock);
        Assert.Equal(GameState.GameOver, Gm.gameState);
        Assert.Same(deadPlayer, Gm.playerController);

        PressNow(Key.Escape); // closes the ad; the same press must not open the pause menu
        host.Frame();
        Assert.False(Ads.IsShowingFullscreen);
        Assert.Equal(1f, Time.Scale);

        // the respawn 0.1 s of play later, at the checkpoint
        Assert.True(host.RunUntil(() => Gm.gameState == GameState.Playing, 30));
        Assert.InRange(Time.Clock - rewardAt, 0.1f - 1e-4f, 0.1f + 2 * Dt);
        Assert.NotSame(deadPlayer, Gm.playerController);
        Assert.False(deadPlayer.IsLive());
        Assert.Equal(LevelFlowTest.CheckpointX, Gm.Player!.Transform.Position.X, 2);
        Assert.True(Gm.playerRespawned);
        Assert.False(SceneObject.Find("PauseManager")!.GetComponent<PauseManager>()!.IsPaused);
        Assert.True(Log.Contains(LogLevel.Info, "Rewarded ad dismissed"));

        // the top bar and the banner 3 s after the reward
        host.RunSeconds(rewardAt + 2.9f - Time.Clock);
        Assert.False(Death.TopBar.ActiveInHierarchy);
        Assert.False(BannerOnScreen);
        host.RunSeconds(0.15f);
        Assert.True(Death.TopBar.ActiveInHierarchy);
        Assert.True(BannerOnScreen);
        Assert.Equal(0, World.UnhandledExceptions);
    }

    [Fact]
    public void WithANetworkThatNeverFills_ContinueDoesNothing_AndRestartReloadsTheLevel()
    {
        Configure(0f);
        DieInThePitAfterTheCheckpoint();
        host.RunSeconds(2.1f);
        Assert.True(Death.DeathScreen!.ActiveInHierarchy);
        Assert.True(Log.Contains(LogLevel.Info, "Rewarded ad failed to load with error code: NoFill"));

        Death.OnContinue();
        host.RunSeconds(1f);
        Assert.False(Ads.IsShowingFullscreen);
        Assert.True(Death.DeathScreen.ActiveInHierarchy, "the screen stays, restart remains");
        Assert.Equal(GameState.GameOver, Gm.gameState);

        // restart: through the loading screen, back into the same level
        var oldManager = Gm;
        PersistentStore.Current.SetInt(LevelFlow.CurrentLevelKey, 3);
        Death.RestartLevel();
        Assert.Equal(LevelFlowTest.Name, Loading.Level);
        host.Frame();
        Assert.Equal("Loading", SceneManager.ActiveSceneName);
        host.RunUntil(() => SceneManager.ActiveSceneName == LevelFlowTest.Name, 600);
        Assert.Equal(LevelFlowTest.Name, SceneManager.ActiveSceneName);
        Assert.NotSame(oldManager, GameManager.Instance);
        Assert.Equal(GameState.Waiting, Gm.gameState);
        Assert.Equal(3, PersistentStore.Current.GetInt(LevelFlow.CurrentLevelKey));
        Assert.True(AdManager.Instance.IsLive(), "the ad manager survives the reload");
        Assert.Single(World.KeptScene.Roots, r => r.Name == "AdManager");
    }
}
