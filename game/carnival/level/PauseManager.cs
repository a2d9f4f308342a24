using Engine;
using Tavrosk;

/// <summary>
/// Pauses and resumes the level, and offers a return to the main menu and an exit, each behind a
/// confirmation popup. Its buttons work at time scale 0: none of them waits.
///
/// Keyboard and pad: the bindings' "Pause" action (Escape, the pad's start) acts as the on-screen
/// pause button while that button is on screen, and as back while the menu is open; the menu's own
/// back control (Escape, the pad's east button) closes the open popup or resumes. One press acts
/// once even when it is both. The action is read from this component's own copy of the bindings,
/// because pausing hides the in-game controls and with them the input hub.
/// </summary>
public class PauseManager : Component
{
    public SceneObject? PauseButton;
    public SceneObject? GameControls;
    public SceneObject? PauseMenu;
    public SceneObject? PauseMenuContents;
    public SceneObject? MainMenuPopup;
    public SceneObject? ExitPopup;

    [NonSerialized] private int handledFrame = -1;
    [NonSerialized] private GameplayControl? bindings;

    public bool IsPaused => PauseMenu.IsLive() && PauseMenu!.ActiveInHierarchy;

    public override void OnEnable()
    {
        bindings ??= new GameplayControl();
        bindings.PlayerControl.Enable();
    }

    public override void OnDisable() => bindings?.PlayerControl.Disable();

    public override void OnDestroy() => bindings?.Dispose();

    public override void OnFrame()
    {
        if (bindings == null || !bindings.PlayerControl.Pause.WasPressedThisFrame() || Carnival.App.SettingsScreen.Busy) return;
        if (IsPaused) Back();
        else if (PauseButton.IsLive() && PauseButton!.ActiveInHierarchy && Free()) PauseGame();
    }

    // A press acts once: the pause action and the menu's back control may both see Escape, and the
    // press that closed an advertisement is not the game's.
    private bool Free() => handledFrame != Time.FrameCount && !Ads.BlocksGameInput;

    /// <summary>Back from the menu: closes the open popup, else resumes.</summary>
    public void Back()
    {
        if (!Free()) return;
        if (MainMenuPopup.IsLive() && MainMenuPopup!.ActiveInHierarchy) MainMenuCancel();
        else if (ExitPopup.IsLive() && ExitPopup!.ActiveInHierarchy) ExitCancel();
        else if (IsPaused) ResumeGame();
        handledFrame = Time.FrameCount;
    }

    public void PauseGame()
    {
        if (PauseButton.IsLive()) PauseButton!.SetActive(false);
        if (GameControls.IsLive()) GameControls!.SetActive(false);
        if (PauseMenu.IsLive()) PauseMenu!.SetActive(true);
        Time.Scale = 0f;
        AudioListener.Pause = true;
        handledFrame = Time.FrameCount;
    }

    public void ResumeGame()
    {
        if (PauseButton.IsLive()) PauseButton!.SetActive(true);
        if (GameControls.IsLive()) GameControls!.SetActive(true);
        if (PauseMenu.IsLive()) PauseMenu!.SetActive(false);
        Time.Scale = 1f;
        AudioListener.Pause = false;
        handledFrame = Time.FrameCount;
        if (AdManager.Instance.IsLive()) AdManager.Instance!.ShowInterstitial();
    }

    public void ShowMainMenuPopup() => SwapContents(MainMenuPopup, true);
    public void MainMenuCancel() => SwapContents(MainMenuPopup, false);
    public void ShowExitPopup() => SwapContents(ExitPopup, true);
    public void ExitCancel() => SwapContents(ExitPopup, false);

    private void SwapContents(SceneObject? popup, bool open)
    {
        if (popup.IsLive()) popup!.SetActive(open);
        if (PauseMenuContents.IsLive()) PauseMenuContents!.SetActive(!open);
        handledFrame = Time.FrameCount;
    }

    /// <summary>Time and audio run again before the scene changes, so the menu does not open paused.</summary>
    public void LoadMainMenu()
    {
        Time.Scale = 1f;
        AudioListener.Pause = false;
        LevelFlow.LoadThroughLoading("Menu");
    }

    public void ExitGame() => AppServices.Quit();
}
