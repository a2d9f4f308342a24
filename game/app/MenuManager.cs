using System.Collections;
using Engine;

/// <summary>
/// The carnival's main menu: continue (the saved level), new game (over a saved level only after
/// a confirmation) and exit (after a confirmation). The popups reveal their buttons one after the
/// other. A level that is not part of the build is refused with a notice instead of a load.
/// </summary>
public class MenuManager : Component
{
    public const string CurrentLevelKey = "CurrentLevel";

    public Button? ContinueButton;
    public int CurrentLevel;
    public SceneObject? Menu;
    public SceneObject? NewGamePopup;
    public SceneObject? NewGameButton, Cancel;
    public SceneObject? ExitPopup;
    public SceneObject? ExitNo, ExitYes;
    public string[] Levels = Array.Empty<string>();
    /// <summary>Where a refused load is explained; may be absent.</summary>
    public TextLabel? notice;
    /// <summary>Seconds the notice stays.</summary>
    public float noticeTime = 4f;

    public override void OnCreate()
    {
        CurrentLevel = PersistentStore.Current.GetInt(CurrentLevelKey, 0);
        if (CurrentLevel < 0 || CurrentLevel >= Levels.Length)
        {
            // Never written by the game; a damaged or foreign value starts from the first level.
            if (CurrentLevel != 0) Log.Warning($"MenuManager: saved level {CurrentLevel} is outside the {Levels.Length} levels; starting from the first.");
            CurrentLevel = 0;
        }
        if (ContinueButton.IsLive()) ContinueButton!.Interactable = CurrentLevel > 0;
        if (notice.IsLive()) notice!.Object.SetActive(false);
    }

    public void OnNewGame()
    {
        SetActive(Menu, false);
        if (CurrentLevel == 0)
        {
            if (!LoadLevel(CurrentLevel)) SetActive(Menu, true);
            return;
        }
        SetActive(NewGamePopup, true);
        Run(ShowButtons());
    }

    private IEnumerator ShowButtons()
    {
        yield return Wait.Seconds(0.8f);
        SetActive(NewGameButton, true);
        yield return Wait.Seconds(0.2f);
        SetActive(Cancel, true);
    }

    public void OnNewGamePopupButton()
    {
        if (!CanLoad(0))
        {
            // Nothing to start: keep the saved progress and go back to the menu.
            CancelButton();
            Refuse(0);
            return;
        }
        Loading.Level = Levels[0];
        PersistentStore.Current.SetInt(CurrentLevelKey, 0);
        SceneManager.LoadScene("Loading");
    }

    public void CancelButton()
    {
        StopAllSequences();
        SetActive(NewGameButton, false);
        SetActive(Cancel, false);
        SetActive(NewGamePopup, false);
        SetActive(Menu, true);
    }

    public void OnContinue() => LoadLevel(CurrentLevel);

    public void OnExitButton()
    {
        SetActive(Menu, false);
        SetActive(ExitPopup, true);
        Run(ShowExitButtons());
    }

    private IEnumerator ShowExitButtons()
    {
        yield return Wait.Seconds(0.8f);
        SetActive(ExitNo, true);
        yield return Wait.Seconds(0.2f);
        SetActive(ExitYes, true);
    }

    public void ExitGame() => AppServices.Quit();

    public void ExitCancel()
    {
        StopAllSequences();
        SetActive(ExitNo, false);
        SetActive(ExitYes, false);
        SetActive(Menu, true);
        SetActive(ExitPopup, false);
    }

    /// <summary>The level at <paramref name="index"/> exists in the list and in the build.</summary>
    public bool CanLoad(int index) =>
        index >= 0 && index < Levels.Length && SceneManager.Registry.IndexOf(Levels[index]) >= 0;

    private bool LoadLevel(int index)
    {
        if (!CanLoad(index)) { Refuse(index); return false; }
        Loading.Level = Levels[index];
        SceneManager.LoadScene("Loading");
        return true;
    }

    private void Refuse(int index)
    {
        string name = index >= 0 && index < Levels.Length ? Levels[index] : $"level {index + 1}";
        string text = $"\"{name}\" is not part of this build yet.";
        Log.Warning($"MenuManager: {text}");
        if (!notice.IsLive()) return;
        notice!.Text = text;
        notice.Object.SetActive(true);
        CancelSchedule(nameof(HideNotice));
        Schedule(nameof(HideNotice), noticeTime);
    }

    public void HideNotice()
    {
        if (notice.IsLive()) notice!.Object.SetActive(false);
    }

    private static void SetActive(SceneObject? o, bool on)
    {
        if (o.IsLive()) o!.SetActive(on);
    }
}
