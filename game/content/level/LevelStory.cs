using System.Numerics;
using Engine;

namespace Carnival.Content;

/// <summary>
/// The story told at a level's end: a caption typed out over the end cut-scene, between the
/// cinematic bars, once the scene has had a moment to show.
/// </summary>
public static class LevelStory
{
    /// <summary>
    /// A typed caption shown with the end cut-scene's bars (hidden with them until the level ends),
    /// starting <paramref name="delay"/> seconds after they appear.
    /// </summary>
    public static TypewriterUI EndCaption(LevelRig rig, string text, float delay = 1f)
    {
        var bars = rig.End.UIBars!.GetComponent<Canvas>()!;
        var tw = PopupUi.TypewriterBox(bars, "End Caption", text, Ui.Top, new Vector2(0, -170f), new Vector2(1100f, 170f),
            timeBtwChars: 0.035f, delayBeforeStart: delay);
        return tw;
    }
}
