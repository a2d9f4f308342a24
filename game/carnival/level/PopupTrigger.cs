using System.Collections;
using Engine;
using Tavrosk;

/// <summary>
/// A volume that shows a popup the first time the player walks in, and a second one when a scene
/// event (usually the first popup's continue button) calls <see cref="ShowNext"/>. Each popup's own
/// continue button closes it.
/// </summary>
public class PopupTrigger : Component
{
    public bool once;
    public SceneObject? PopupUI, PopupUI02;
    public float PopupTime;
    public SceneObject? MenuUI, TopBar;
    public SceneObject? ContinueButton, ContinueNext;

    [NonSerialized] private IEnumerator? showPopup, showNextPopup;

    // the popups, and the sequences that show them, are made with the level, not when the player first walks in
    public override void OnCreate()
    {
        if (PopupUI.IsLive()) PopupUI!.Prepare();
        if (PopupUI02.IsLive()) PopupUI02!.Prepare();
        showPopup = ShowPopup();
        if (PopupUI02.IsLive()) showNextPopup = ShowNextPopup();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (once || !other.CompareTag("Player")) return;
        once = true;
        Run(Routines.Take(ref showPopup) ?? ShowPopup());
    }

    private IEnumerator ShowPopup()
    {
        PopupSwitch.HideControls(MenuUI, TopBar);
        PopupSwitch.Show(PopupUI);
        yield return Wait.Seconds(PopupTime);
        PopupSwitch.Show(ContinueButton);
    }

    public void ShowNext() => Run(Routines.Take(ref showNextPopup) ?? ShowNextPopup());

    private IEnumerator ShowNextPopup()
    {
        yield return Wait.Seconds(0.5f);
        PopupSwitch.HideControls(MenuUI, TopBar);
        PopupSwitch.Show(PopupUI02);
        yield return Wait.Seconds(PopupTime);
        PopupSwitch.Show(ContinueNext);
    }
}

/// <summary>Switching of the level's interface pieces, each skipped when it is not there.</summary>
internal static class PopupSwitch
{
    public static void Show(SceneObject? o)
    {
        if (o.IsLive()) o!.SetActive(true);
    }

    public static void Hide(SceneObject? o)
    {
        if (o.IsLive()) o!.SetActive(false);
    }

    public static void HideControls(SceneObject? menuUI, SceneObject? topBar)
    {
        Hide(menuUI);
        Hide(topBar);
    }

    public static void ShowControls(SceneObject? menuUI, SceneObject? topBar)
    {
        Show(menuUI);
        Show(topBar);
    }
}
