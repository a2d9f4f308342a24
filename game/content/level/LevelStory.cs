using System.Numerics;
using Engine;

namespace Carnival.Content;

/// <summary>
/// The story told at a level's end: a caption typed out in the end cut-scene's top bar, like a
/// film's subtitle, once the scene has had a moment to show.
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
        // inside the top bar (140 high; the panel hangs from its top edge), so the scene below stays clear
        var tw = PopupUi.TypewriterBox(bars, "End Caption", text, Ui.Top, new Vector2(0, -6f), new Vector2(1160f, 128f),
            timeBtwChars: 0.035f, delayBeforeStart: delay);
        return tw;
    }
}
