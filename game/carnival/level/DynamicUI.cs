using System.Numerics;
using Engine;

/// <summary>
/// Keeps a UI element on the screen position of a world object, and shows it (visible and
/// interactable) only while the object is near the middle of the view: within
/// <see cref="centerThreshold"/> of it, in view-relative units.
/// </summary>
public class DynamicUI : Component
{
    public Transform? targetTranform;
    public RectTransform? rectTransform;
    public UiGroup? canvasGroup;
    public float centerThreshold = 0.3f;

    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    public override void OnCreate()
    {
        rectTransform = GetComponent<RectTransform>();
        canvasGroup ??= GetComponent<UiGroup>() ?? AddComponent<UiGroup>();
    }

    // Late, so the target has made this frame's move.
    public override void OnLateFrame()
    {
        if (!targetTranform.IsLive() || !canvasGroup.IsLive()) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var world = targetTranform!.Position;
        var view = cam.WorldToViewportPoint(world);
        if (view.Z < 0f)
        {
            canvasGroup!.Alpha = 0f;
            return;
        }
        float d = Vector2.Distance(new Vector2(view.X, view.Y), Middle);
        bool near = d < centerThreshold;
        canvasGroup!.Alpha = near ? 1f : 0f;
        canvasGroup.Interactable = near;
        if (near && rectTransform.IsLive())
        {
            var s = cam.WorldToScreenPoint(world);
            rectTransform!.ScreenPosition = new Vector2(s.X, s.Y);
        }
    }
}

/// <summary>Keeps a UI element on the screen position of a world object. It never hides itself.</summary>
public class ToolTip : Component
{
    public Transform? targetTranform;
    public RectTransform? rectTransform;

    public override void OnCreate() => rectTransform = GetComponent<RectTransform>();

    // Late, so the target has made this frame's move.
    public override void OnLateFrame()
    {
        if (!targetTranform.IsLive() || !rectTransform.IsLive()) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var s = cam.WorldToScreenPoint(targetTranform!.Position);
        rectTransform!.ScreenPosition = new Vector2(s.X, s.Y);
    }
}
