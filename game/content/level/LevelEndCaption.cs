using System.Numerics;
using Engine;

namespace Carnival.Content;

/// <summary>
/// What the player finds at a level's exit, told in the end cut-scene: a caption between the
/// cinematic bars, shown a moment after they come in.
/// </summary>
public sealed class LevelEndCaption : Component
{
    public SceneObject? bars, caption;
    public float delay = 0.6f;
    private float shownFor = -1f;

    /// <summary>A caption of a title and a line or two, shown with the end cut-scene of <paramref name="rig"/>.</summary>
    public static LevelEndCaption Add(LevelRig rig, string title, string text)
    {
        var canvas = Ui.Canvas("End Caption", sortOrder: 41);
        Ui.Label(canvas, "Title", title, Ui.Bottom, new Vector2(0, 250), new Vector2(1200, 70), 52f, TextAlign.MiddleCenter, LevelUi.Gold);
        Ui.Label(canvas, "Text", text, Ui.Bottom, new Vector2(0, 160), new Vector2(1200, 110), 34f, TextAlign.MiddleCenter, LevelUi.Soft);
        canvas.Object.SetActive(false);
        var c = new SceneObject("End Caption Show").AddComponent<LevelEndCaption>();
        c.bars = rig.End.UIBars;
        c.caption = canvas.Object;
        return c;
    }

    public override void OnLateFrame()
    {
        if (!bars.IsLive() || !caption.IsLive()) return;
        if (!bars!.ActiveInHierarchy) { shownFor = -1f; return; }
        if (shownFor < 0f) shownFor = 0f;
        shownFor += Time.FrameTime;
        if (shownFor >= delay && !caption!.ActiveSelf) caption.SetActive(true);
    }
}
