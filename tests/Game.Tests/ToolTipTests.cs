/*
 * Checks that a tooltip bubble sits at its target's projected screen position after a frame, and
 * that it stays put once the target is destroyed. Both tests build a scene with a main camera, a
 * target and a bubble through PopupWorld.
 */
using System.Numerics;
using Carnival.Content;
using Engine;

namespace Game.Tests;

public class ToolTipTests
{
    [Fact]
    public void The_tooltip_follows_its_target_on_screen_and_never_hides()
    {
        ToolTip tip = null!;
        SceneObject target = null!;
        Camera cam = null!;
        var w = PopupWorld.Open(w =>
        {
            var main = new SceneObject("Main Camera") { Tag = "MainCamera" };
            main.Transform.Position = new Vector3(0, 2, -10);
            cam = main.AddComponent<Camera>();
            target = new SceneObject("Target");
            target.Transform.Position = new Vector3(1, 1, 0);
            tip = PopupUi.ToolTipBubble(w.Canvas, "Tip", "Look", target.Transform);
        }, withPlayer: false);
        Assert.Same(tip.GetComponent<RectTransform>(), tip.rectTransform);

        // The last two are the hard cases: x = 30 is far to the side, and z = -30 lies on the
        // other side of the camera from the rest. The tooltip must follow there too, without being
        // clamped or hidden.
        foreach (var at in new[] { new Vector3(-3, 0, 2), new Vector3(4, 3, 0), new Vector3(30, 2, 0), new Vector3(0, 0, -30) })
        {
            target.Transform.Position = at;
            w.Host.Frame();
            var s = cam.WorldToScreenPoint(at);
            Assert.Equal(new Vector2(s.X, s.Y), tip.rectTransform!.ScreenPosition, new Vec2Close());
            Assert.True(tip.Object.ActiveSelf);
            // No group means there is nothing on the bubble that could fade it out.
            Assert.Null(tip.GetComponent<UiGroup>());
        }
    }

    [Fact]
    public void A_tooltip_whose_target_is_gone_stays_where_it_was()
    {
        ToolTip tip = null!;
        SceneObject target = null!;
        var w = PopupWorld.Open(w =>
        {
            new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
            target = new SceneObject("Target");
            target.Transform.Position = new Vector3(2, 1, 0);
            tip = PopupUi.ToolTipBubble(w.Canvas, "Tip", "Look", target.Transform);
        }, withPlayer: false);
        var before = tip.rectTransform!.ScreenPosition;
        // The frames afterwards make the tooltip update with a dead target, which must neither
        // throw nor move it.
        SceneObject.Destroy(target);
        w.Host.RunFrames(3);
        Assert.Equal(before, tip.rectTransform.ScreenPosition);
    }
}
