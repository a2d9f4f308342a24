using System.Numerics;

namespace Engine;

/// <summary>
/// A UI element's exit: <see cref="PlayOut"/> fades the element's <see cref="UiGroup"/> to
/// transparent while it slides by <see cref="SlideBy"/> canvas units, easing in (slow start, quick
/// finish), then optionally switches the element off. <see cref="ResetToStart"/> puts it back where
/// and as opaque as it was. It runs in scaled game time unless <see cref="UseRealTime"/> is set,
/// animates nothing until asked, and allocates nothing while it plays.
/// </summary>
public sealed class UiExitAnimation : Component
{
    public float Duration = 0.6f;
    /// <summary>Where the element ends up relative to its start, in canvas units (y up).</summary>
    public Vector2 SlideBy = new(0f, 160f);
    /// <summary>Alpha at the end of the exit.</summary>
    public float EndAlpha;
    public bool DeactivateWhenDone = true;
    public bool UseRealTime;

    [NonSerialized] private RectTransform? rect;
    [NonSerialized] private UiGroup? group;
    [NonSerialized] private Vector2 startPosition;
    [NonSerialized] private float startAlpha = 1f;
    [NonSerialized] private bool captured;
    [NonSerialized] private float elapsed;

    public bool IsPlaying { get; private set; }
    /// <summary>The last exit ran to its end.</summary>
    public bool IsFinished { get; private set; }
    /// <summary>0 at the start of the exit, 1 at its end.</summary>
    public float Progress => Duration <= 0f ? (IsFinished ? 1f : 0f) : MathX.Clamp01(elapsed / Duration);

    private void Capture()
    {
        rect ??= GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
        group ??= GetComponent<UiGroup>() ?? AddComponent<UiGroup>();
        if (captured) return;
        captured = true;
        startPosition = rect.AnchoredPosition;
        startAlpha = group.Alpha;
    }

    /// <summary>Starts the exit from the element's resting place (a second call restarts it).</summary>
    public void PlayOut()
    {
        Capture();
        elapsed = 0f;
        IsFinished = false;
        IsPlaying = true;
        Apply(0f);
        if (Duration <= 0f) Finish();
    }

    /// <summary>Stops any exit and shows the element as it was before.</summary>
    public void ResetToStart()
    {
        if (!captured) return;
        IsPlaying = false;
        IsFinished = false;
        elapsed = 0f;
        Apply(0f);
    }

    public override void OnFrame()
    {
        if (!IsPlaying) return;
        elapsed += UseRealTime ? Time.RealFrameTime : Time.FrameTime;
        if (elapsed >= Duration) { Finish(); return; }
        Apply(elapsed / Duration);
    }

    private void Finish()
    {
        elapsed = MathF.Max(Duration, 0f);
        Apply(1f);
        IsPlaying = false;
        IsFinished = true;
        if (DeactivateWhenDone) Object.SetActive(false);
    }

    private void Apply(float t)
    {
        // Ease in: the element hesitates, then leaves quickly.
        float e = t * t;
        rect!.AnchoredPosition = startPosition + SlideBy * e;
        group!.Alpha = startAlpha + (EndAlpha - startAlpha) * e;
    }
}
