using System.Numerics;
using Engine;

namespace Carnival.Content;

// Teaching popups: a page that stops the run the first time the player reaches a new move or
// danger, with an optional second page shown by the first page's continue.
public static partial class CarnivalLevelKit
{
    /// <summary>
    /// A <see cref="PopupTrigger"/> over the floor at <paramref name="x"/>: the first time the player
    /// walks in, the controls and the top bar go, the page shows, and its continue button appears
    /// after <paramref name="readSeconds"/>; continue closes the page (or opens the second one) and
    /// gives the controls back. Texts may hold prompts such as "{jump}".
    /// </summary>
    public static PopupTrigger TeachingPopup(LevelRig rig, string name, float x, float floorTop, string title, string text,
        string? nextTitle = null, string? nextText = null, float readSeconds = 1f, float width = 1.5f)
    {
        var zone = LevelKit.Trigger(name, new Vector3(x, floorTop + 2f, 0), new Vector3(width, 4f, LevelKit.Depth), "Untagged");
        var trigger = zone.AddComponent<PopupTrigger>();
        trigger.PopupTime = readSeconds;
        trigger.MenuUI = rig.Controls;
        trigger.TopBar = rig.TopBar;
        var first = Page(rig, name, title, text);
        trigger.PopupUI = first.Root;
        trigger.ContinueButton = first.ContinueButton;
        var closeFirst = first.Root.GetComponent<PopupCloser>()!;
        if (nextText != null)
        {
            var second = Page(rig, name + " 2", nextTitle ?? title, nextText);
            trigger.PopupUI02 = second.Root;
            trigger.ContinueNext = second.ContinueButton;
            // the first page's continue hands over to the second instead of giving the controls back
            closeFirst.controls = null;
            closeFirst.topBar = null;
            first.ContinueButton.GetComponent<Button>()?.OnClick.AddListener(trigger.ShowNext);
        }
        return trigger;
    }

    private static LevelUi.IntroPopupUi Page(LevelRig rig, string name, string title, string text)
    {
        var popup = LevelUi.IntroPopup(title, () => { });
        popup.Root.Name = name + " Popup";
        popup.Text.Text = text;
        var closer = popup.Root.AddComponent<PopupCloser>();
        closer.controls = rig.Controls.GetComponent<UiGroup>();
        closer.topBar = rig.TopBar;
        popup.ContinueButton.GetComponent<Button>()?.OnClick.AddListener(closer.Close);
        return popup;
    }
}
