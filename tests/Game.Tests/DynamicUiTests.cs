/*
 * Checks when a bubble that follows a world target is visible, clickable and moved. Open builds a
 * camera, a target and a bubble, and returns them so that a test can move the target, step a frame
 * and compare alpha, interactability and screen position. The cases cover a target near the
 * middle, one at or past the threshold, one behind the camera, and none at all.
 */
using System.Numerics;
using Carnival.Content;
using Engine;

namespace Game.Tests;

public class DynamicUiTests
{
    // An orthographic camera at the origin looking down +z, 5 units up from the middle to the top
    // edge: a target at height y sits y / 10 from the view's middle, exactly.
    private static (PopupWorld W, DynamicUI D, UiGroup G, SceneObject Target, Camera Cam) Open(Vector3 targetAt, bool withTarget = true)
    {
        // Filled in by the callback, which has to run before PopupWorld.Open returns, as the
        // return line reads them.
        DynamicUI d = null!;
        SceneObject target = null!;
        Camera cam = null!;
        var w = PopupWorld.Open(w =>
        {
            var main = new SceneObject("Main Camera") { Tag = "MainCamera" };
            main.Transform.Position = new Vector3(0, 0, -10);
            cam = main.AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = 5f;
            target = new SceneObject("Target");
            target.Transform.Position = targetAt;
            d = PopupUi.CentredBubble(w.Canvas, "Bubble", "Hi", target.Transform);
            if (!withTarget) d.targetTranform = null;
        }, withPlayer: false);
        return (w, d, d.Object.GetComponent<UiGroup>()!, target, cam);
    }

    /// <summary>
    /// The limit is strict: 2.9 units give 0.29 from the middle and show the bubble, while 3 units
    /// give exactly 0.3 and hide it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 2.9f, true)]
    [InlineData(0f, -2.9f, true)]
    [InlineData(0f, 3f, false)]
    [InlineData(0f, 4f, false)]
    public void It_shows_only_within_the_threshold_of_the_middle(float x, float y, bool shown)
    {
        var (w, d, g, _, _) = Open(new Vector3(x, y, 0));
        Assert.Equal(shown ? 1f : 0f, g.Alpha);
        Assert.Equal(shown, g.Interactable);
        // One more frame with nothing moved must not change the result.
        w.Host.Frame();
        Assert.Equal(shown ? 1f : 0f, g.Alpha);
    }

    [Fact]
    public void A_target_exactly_the_threshold_from_the_middle_is_hidden_and_not_interactable()
    {
        var (w, d, g, target, cam) = Open(new Vector3(0, 0, 0));
        Assert.True(g.Interactable);
        // The bubble starts out shown, so this tests the change to hidden at the threshold and not
        // just the starting state.
        target.Transform.Position = new Vector3(0, 3f, 0);
        w.Host.Frame();
        var v = cam.WorldToViewportPoint(target.Transform.Position);
        Assert.Equal(0.3f, Vector2.Distance(new Vector2(v.X, v.Y), new Vector2(0.5f, 0.5f))); // the set-up is exact
        Assert.Equal(0.3f, d.centerThreshold);
        Assert.Equal(0f, g.Alpha);
        Assert.False(g.Interactable);
    }

    [Fact]
    public void While_shown_it_sits_on_the_target_and_while_hidden_it_stays_where_it_was()
    {
        var (w, d, _, target, cam) = Open(new Vector3(1f, 1f, 0));
        var rt = d.rectTransform!;
        var s = cam.WorldToScreenPoint(target.Transform.Position);
        Assert.Equal(new Vector2(s.X, s.Y), rt.ScreenPosition, new Vec2Close());
        // At 4.5 units the target is 0.45 from the middle, so the bubble hides. It must keep the
        // point s, worked out from the old target position, and not follow.
        target.Transform.Position = new Vector3(0, 4.5f, 0);
        w.Host.Frame();
        Assert.Equal(new Vector2(s.X, s.Y), rt.ScreenPosition, new Vec2Close());
    }

    [Fact]
    public void A_target_behind_the_camera_hides_it_and_changes_nothing_else()
    {
        var (w, d, g, target, _) = Open(new Vector3(0, 0, 0));
        var before = d.rectTransform!.ScreenPosition;
        // The camera stands at z = -10 looking toward +z, so z = -20 is behind it.
        target.Transform.Position = new Vector3(0, 0, -20);
        w.Host.Frame();
        Assert.Equal(0f, g.Alpha);
        // Unlike a target past the threshold, one behind the camera only clears the alpha;
        // interactability keeps its last value.
        Assert.True(g.Interactable);
        Assert.Equal(before, d.rectTransform.ScreenPosition);
    }

    [Fact]
    public void Without_a_target_the_element_stays_as_it_is()
    {
        // A target at height 4 would hide the bubble if it were still followed, so an alpha of 1
        // after five frames shows that nothing was updated.
        var (w, d, g, _, _) = Open(new Vector3(0, 4, 0), withTarget: false);
        var before = d.rectTransform!.ScreenPosition;
        w.Host.RunFrames(5);
        Assert.Equal(1f, g.Alpha);
        Assert.Equal(before, d.rectTransform.ScreenPosition);
    }
}

internal sealed class Vec2Close : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;
    /// <summary>
    /// Vectors that Equals accepts may differ slightly, and equal items must share a hash, so one
    /// constant is used for all.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
