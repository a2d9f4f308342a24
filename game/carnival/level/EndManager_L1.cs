using System.Collections;
using Engine;

/// <summary>
/// A simpler end of level for scenes that play their own ending: the bars and the cut-scene camera,
/// and in the first level the backpack after its pick-up effect. It saves nothing and shows no
/// continue button.
/// </summary>
public class EndManager_L1 : Component
{
    public SelectLevelNumber selectLevel = SelectLevelNumber.Level01;
    public SceneObject? OnSceneObject;
    public SceneObject? PickUI;
    public SceneObject? UIBars;
    public SceneObject? CutSceneCam;
    public SceneObject? FollowCam;
    public SceneObject? Backpack;
    public SceneObject? BackpackFX;
    public float GainFXTime = 5f;

    public void EndGame()
    {
        if (OnSceneObject.IsLive()) OnSceneObject!.SetActive(false);
        if (PickUI.IsLive()) PickUI!.SetActive(false);
        if (UIBars.IsLive()) UIBars!.SetActive(true);
        if (CutSceneCam.IsLive()) CutSceneCam!.SetActive(true);
        if (FollowCam.IsLive()) FollowCam!.SetActive(false);
        if (selectLevel == SelectLevelNumber.Level01) Run(ShowBackpack());
    }

    public IEnumerator ShowBackpack()
    {
        if (BackpackFX.IsLive()) BackpackFX!.SetActive(true);
        yield return Wait.Seconds(GainFXTime);
        if (Backpack.IsLive()) Backpack!.SetActive(true);
    }
}
