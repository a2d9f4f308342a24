using System.Collections;
using Engine;

/// <summary>
/// Shows one of the level's popup texts when a scene event asks for it: the controls go, the
/// popup comes, and its continue button appears only after <see cref="PopupTime"/> so the player
/// reads before going on. The continue button calls <see cref="DiablePopup"/>.
/// </summary>
public class PopupManager : Component
{
    public SceneObject? PopupUI;
    public TextLabel? PopupUIText;
    public float PopupTime;
    public SceneObject? ContinueButton;
    public SceneObject? MenuUI;
    public string[] PopupText = Array.Empty<string>();
    public int stringID;

    private Sequence? showing;

    public void DispalyPopup(int StringID)
    {
        if (StringID < 0 || StringID >= PopupText.Length)
        {
            Log.Error($"PopupManager on \"{Name}\": popup text {StringID} does not exist (the list has {PopupText.Length}).");
            return;
        }
        stringID = StringID;
        // A popup asked for while another is still coming replaces it.
        StopSequence(showing);
        showing = StartSequence(ShowPopup());
    }

    private IEnumerator ShowPopup()
    {
        if (PopupUIText.IsLive()) PopupUIText!.Text = PopupText[stringID];
        // The button of an earlier popup must not show before this one was read.
        if (ContinueButton.IsLive()) ContinueButton!.SetActive(false);
        yield return Wait.Seconds(0.5f);
        if (MenuUI.IsLive()) MenuUI!.SetActive(false);
        if (PopupUI.IsLive()) PopupUI!.SetActive(true);
        yield return Wait.Seconds(PopupTime);
        if (ContinueButton.IsLive()) ContinueButton!.SetActive(true);
    }

    /// <summary>The continue button: the popup goes and the controls come back.</summary>
    public void DiablePopup()
    {
        StopSequence(showing);
        if (MenuUI.IsLive()) MenuUI!.SetActive(true);
        if (PopupUI.IsLive()) PopupUI!.SetActive(false);
    }
}
