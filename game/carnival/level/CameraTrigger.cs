using System.Collections;
using Engine;

/// <summary>
/// A volume that hands the view to another virtual camera when the player walks in. Triggers of
/// one stretch list each other in <see cref="OtherTrigger"/>: entering one re-arms the others, so
/// a pair at both ends switches between the follow camera and a fixed one as the player goes to
/// and fro. On its first entry it can also take the controls away for a moment, or show a popup.
/// </summary>
public class CameraTrigger : Component
{
    public VirtualCamera? FollowCam;
    public VirtualCamera? CamToEnable;
    /// <summary>Spent on the first entry.</summary>
    public bool DisableControls;
    public SceneObject? MenuUI, TopBar;
    public float CamChangeTime;
    public CameraTrigger?[] OtherTrigger = Array.Empty<CameraTrigger?>();
    public bool isIn;
    public bool HasPopup;
    public SceneObject? PopupUI;
    public float PopupTime;
    public SceneObject? ContinueButton;

    public override void OnTriggerEnter(Collider other)
    {
        if (isIn || !other.CompareTag("Player")) return;
        isIn = true;
        if (DisableControls)
        {
            DisableControls = false;
            Run(HasPopup ? ShowPopup() : DisablePlayerControls());
        }
        if (FollowCam.IsLive()) FollowCam!.Object.SetActive(false);
        if (CamToEnable.IsLive()) CamToEnable!.Object.SetActive(true);
        foreach (var t in OtherTrigger)
            if (t.IsLive()) t!.isIn = false;
    }

    /// <summary>Lets the next entry switch the camera again.</summary>
    public void PlayerOut() => isIn = false;

    private IEnumerator ShowPopup()
    {
        PopupSwitch.HideControls(MenuUI, TopBar);
        PopupSwitch.Show(PopupUI);
        yield return Wait.Seconds(PopupTime);
        PopupSwitch.Show(ContinueButton);
    }

    private IEnumerator DisablePlayerControls()
    {
        PopupSwitch.HideControls(MenuUI, TopBar);
        yield return Wait.Seconds(CamChangeTime);
        PopupSwitch.ShowControls(MenuUI, TopBar);
    }
}
