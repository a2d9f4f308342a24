/*
 * Builds a small "Test" scene with a PauseManager, a top bar and the pause menu, then works it
 * through button clicks and scripted key or pad presses, with no real input. The constructor does
 * the building, and xUnit makes a new instance for each test, so the instance fields start fresh,
 * while the log, the store, the time scale and the audio flag are static. Press schedules input
 * and runs the frames that consume it; AssertPaused then compares the signs of the paused state
 * together. The last test adds an advertisement, which holds time at 0 although the menu is
 * closed.
 */
using Carnival.Content;
using Engine;

namespace Game.Tests;

/// <summary>The pause menu built with the level UI: buttons, popups, keyboard and pad, time and audio.</summary>
public class PauseManagerTests
{
    private readonly ScriptedInput script = new();
    private readonly GameHost host;
    /// <summary>
    /// Filled by the scene callback in the constructor, along with the menu and the two objects
    /// below, so none of them may be used before that scene has been built.
    /// </summary>
    private PauseManager pause = null!;
    private LevelUi.PauseMenuUi menu = null!;
    private SceneObject controls = null!, button = null!;

    public PauseManagerTests()
    {
        Log.EchoToStderr = false;
        Log.Clear();
        // An in-memory store keeps settings and progress saved on the machine out of the results.
        PersistentStore.Current = PersistentStore.InMemory();
        // "Menu" is empty but has to be registered, because the main-menu test ends in that scene.
        var registry = new SceneRegistry().Add("Test", _ => { }).Add("Menu", _ => { });
        host = new GameHost(registry) { Script = script };
        World.OpenScene("Test", _ =>
        {
            pause = new SceneObject("PauseManager").AddComponent<PauseManager>();
            var bar = LevelUi.TopBar("Test", pause.PauseGame);
            bar.Root.SetActive(true);
            button = bar.PauseButton.Object;
            controls = new SceneObject("Controls");
            pause.PauseButton = button;
            pause.GameControls = controls;
            menu = LevelUi.PauseMenu(pause);
        });
        host.Frame();
    }

    /// <summary>
    /// Sets the press for the next frame and runs two, so its effect can be asserted on return and
    /// a second call lands on a later frame. With FramesRun at 1 the press falls on frame 2, and
    /// frames 2 and 3 run.
    /// </summary>
    private void Press(Key key)
    {
        script.Press(key, host.FramesRun + 1);
        host.RunFrames(2);
    }

    private void Press(PadButton b)
    {
        script.Press(b, host.FramesRun + 1);
        host.RunFrames(2);
    }

    /// <summary>
    /// The button and the controls must be the inverse of the paused state, so this fits only tests
    /// in which the top bar is showing.
    /// </summary>
    private void AssertPaused(bool paused)
    {
        Assert.Equal(paused, pause.IsPaused);
        Assert.Equal(paused ? 0f : 1f, Time.Scale);
        Assert.Equal(paused, AudioListener.Pause);
        Assert.Equal(!paused, button.ActiveInHierarchy);
        Assert.Equal(!paused, controls.ActiveInHierarchy);
    }

    [Fact]
    public void ThePauseButton_PausesTimeAndAudio_AndResumeRestoresThem()
    {
        button.GetComponent<Button>()!.Click();
        AssertPaused(true);
        // Frames go on running while paused; only the time they add is 0.
        host.RunFrames(5);
        Assert.Equal(0f, Time.FrameTime);
        menu.Resume.Click(); // works at time scale 0
        AssertPaused(false);
    }

    /// <summary>
    /// Plain strings let one theory cover a Key and a PadButton, which are different types; Hit
    /// turns "escape" into the key and the other value into the pad's button.
    /// </summary>
    public static TheoryData<string> PauseKeys => new() { "escape", "start" };

    [Theory]
    [MemberData(nameof(PauseKeys))]
    public void ThePauseAction_OpensTheMenu_AndTheSamePressLaterResumes(string control)
    {
        void Hit() { if (control == "escape") Press(Key.Escape); else Press(PadButton.Start); }
        Hit();
        AssertPaused(true);
        Hit();
        AssertPaused(false);
    }

    [Fact]
    public void BackClosesTheOpenPopupFirst_ThenResumes_WithEscapeOrThePadsEastButton()
    {
        Press(Key.Escape);
        menu.MainMenu.Click();
        Assert.True(menu.MainMenuPopup.ActiveInHierarchy);
        Assert.False(menu.Contents.ActiveInHierarchy);
        // Back undoes one level per press: with a popup open it returns to the menu contents and
        // the game stays paused, and only with none open does it resume.
        Press(PadButton.East);
        Assert.False(menu.MainMenuPopup.ActiveInHierarchy);
        Assert.True(menu.Contents.ActiveInHierarchy);
        AssertPaused(true);

        menu.Exit.Click();
        Assert.True(menu.ExitPopup.ActiveInHierarchy);
        Press(Key.Escape);
        Assert.False(menu.ExitPopup.ActiveInHierarchy);
        AssertPaused(true);
        Press(Key.Escape);
        AssertPaused(false);
    }

    [Fact]
    public void TheMenuIsDrivenByKeys_DownThenEnterOpensTheMainMenuPopup_WhoseDefaultIsNo()
    {
        Press(Key.Escape);
        Assert.Same(menu.Resume, World.GetSystem<UiSystem>().Focused);
        Press(Key.DownArrow); // the settings
        Press(Key.DownArrow);
        Assert.Same(menu.MainMenu, World.GetSystem<UiSystem>().Focused);
        Press(Key.Enter);
        Assert.True(menu.MainMenuPopup.ActiveInHierarchy);
        // Focus has not been moved inside the popup, so this Enter presses whatever the popup
        // selects by default, and the game must still be paused afterwards.
        Press(Key.Enter); // "No"
        Assert.False(menu.MainMenuPopup.ActiveInHierarchy);
        AssertPaused(true);
    }

    [Fact]
    public void TheMainMenuButton_RestoresTimeAndAudioBeforeTheSceneChanges()
    {
        Press(Key.Escape);
        menu.MainMenu.Click();
        var yes = menu.MainMenuPopup.Transform.Find("Yes")!.Object.GetComponent<Button>()!;
        yes.Click();
        // Checked before another frame runs, so the click itself must have restored both values.
        // They are static, and a scale of 0 would otherwise go along into the next scene.
        Assert.Equal(1f, Time.Scale);
        Assert.False(AudioListener.Pause);
        Assert.Equal("Menu", Loading.Level);
        host.Frame();
        Assert.Equal("Menu", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void TheExitButton_QuitsTheApp()
    {
        Press(Key.Escape);
        menu.Exit.Click();
        menu.ExitPopup.Transform.Find("Yes")!.Object.GetComponent<Button>()!.Click();
        Assert.True(AppServices.QuitRequested);
    }

    [Fact]
    public void WithoutThePauseButtonOnScreen_ThePauseActionDoesNothing()
    {
        // Hiding the parent leaves the button's own active flag alone but makes ActiveInHierarchy
        // false.
        button.Transform.Parent!.Object.SetActive(false); // the top bar hidden, as at death
        Press(Key.Escape);
        AssertPausedOff();
    }

    /// <summary>
    /// Leaves out the button and the controls, so it also holds when the top bar is hidden.
    /// </summary>
    private void AssertPausedOff()
    {
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void ResumingAsksForAnInterstitial_AndTheLevelWaitsUnderIt()
    {
        new SceneObject("AdManager").AddComponent<AdManager>();
        // A full fill rate with no init or load delay lets the ten frames below suffice for an
        // advertisement to be ready at the resume.
        Ads.Network.Configure(new AdNetworkSettings { FillRate = 1f, InitSeconds = 0f, LoadSeconds = 0f });
        host.RunFrames(10);
        Press(Key.Escape);
        Press(Key.Escape);
        Assert.False(pause.IsPaused);
        Assert.False(AudioListener.Pause);
        Assert.Equal(AdFormat.Interstitial, Ads.Network.ShowingAd?.Format);
        Assert.Equal(0f, Time.Scale); // the level waits under the advertisement
        // under the advertisement the level's keys and buttons do nothing
        Press(Key.Escape); // (too early to close the ad)
        Assert.False(pause.IsPaused);
        button.GetComponent<Button>()!.Click();
        Assert.False(pause.IsPaused);
        Ads.Network.CloseShowingAd();
        AssertPausedOff(); // and runs again once it is closed
    }
}
