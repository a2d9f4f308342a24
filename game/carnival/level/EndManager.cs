using System.Collections;
using Engine;
using Tavrosk;

/// <summary>
/// The end of a level: the end cut-scene with its bars and camera, the next level saved, and the
/// next level (or, after the last one, the main menu) opened from the cut-scene's continue button.
/// </summary>
public class EndManager : Component
{
    public SelectLevel selectLevel = SelectLevel.Level01;
    public SceneObject? UIBars;
    public SceneObject? CutSceneCam;
    public SceneObject? FollowCam;
    /// <summary>The cut-scene's continue button (inactive); the scene wires its press to <see cref="NextLevel"/>.</summary>
    public SceneObject? ContinueButton;
    public SceneObject? PickUI;
    public SceneObject? OnSceneObject;
    public SceneObject? Backpack;
    public SceneObject? BackpackFX;
    public float GainFXTime = 5f;
    public AudioManager? audioManager;

    /// <summary>The index saved when <paramref name="level"/> ends: the next level, or 0 after the last (the game starts over); -1 for no level.</summary>
    public static int SavedIndexAfter(SelectLevel level) => level switch
    {
        SelectLevel.Level01 => 1,
        SelectLevel.Level02 => 2,
        SelectLevel.Level03 => 3,
        SelectLevel.Level04 => 4,
        SelectLevel.Level05 => 0,
        _ => -1,
    };

    [NonSerialized] private IEnumerator? backpack, portal;

    // the cut-scene's bars, camera and continue, and its sequence, are made with the level, not as the player reaches the exit
    public override void OnCreate()
    {
        if (UIBars.IsLive()) UIBars!.Prepare();
        if (CutSceneCam.IsLive()) CutSceneCam!.Prepare();
        if (ContinueButton.IsLive()) ContinueButton!.Prepare();
        if (selectLevel == SelectLevel.Level01) backpack = ShowBackpack();
        else portal = WalkedThroughPortal();
    }

    /// <summary>The player reached the exit. The save comes now too, so quitting during the cut-scene still continues at the next level.</summary>
    public void EndGame()
    {
        switch (selectLevel)
        {
            case SelectLevel.Level01:
                if (OnSceneObject.IsLive()) OnSceneObject!.SetActive(false);
                if (PickUI.IsLive()) PickUI!.SetActive(false);
                Run(Routines.Take(ref backpack) ?? ShowBackpack());
                LevelFlow.CurrentLevel = SavedIndexAfter(selectLevel);
                break;
            case SelectLevel.Level02:
            case SelectLevel.Level03:
            case SelectLevel.Level04:
            case SelectLevel.Level05:
                Run(Routines.Take(ref portal) ?? WalkedThroughPortal());
                LevelFlow.CurrentLevel = SavedIndexAfter(selectLevel);
                break;
        }
        if (UIBars.IsLive()) UIBars!.SetActive(true);
        if (CutSceneCam.IsLive()) CutSceneCam!.SetActive(true);
        if (FollowCam.IsLive()) FollowCam!.SetActive(false);
    }

    public IEnumerator ShowBackpack()
    {
        if (BackpackFX.IsLive()) BackpackFX!.SetActive(true);
        if (audioManager.IsLive()) audioManager!.Play("Pickup");
        yield return Wait.Seconds(GainFXTime);
        if (Backpack.IsLive()) Backpack!.SetActive(true);
        if (ContinueButton.IsLive()) ContinueButton!.SetActive(true);
    }

    public IEnumerator WalkedThroughPortal()
    {
        yield return Wait.Seconds(1.5f);
        if (ContinueButton.IsLive()) ContinueButton!.SetActive(true);
    }

    /// <summary>The cut-scene's continue button: <paramref name="LevelName"/> is the next level's scene (unused after the last level, which returns to the menu).</summary>
    public void NextLevel(string LevelName)
    {
        int index = SavedIndexAfter(selectLevel);
        if (index < 0)
        {
            Log.Warning($"EndManager: {selectLevel} has no next level.");
            return;
        }
        if (AdManager.Instance.IsLive()) AdManager.Instance!.ShowInterstitial();
        LevelFlow.CurrentLevel = index;
        LevelFlow.LoadThroughLoading(selectLevel == SelectLevel.Level05 ? "Menu" : LevelName);
    }
}
