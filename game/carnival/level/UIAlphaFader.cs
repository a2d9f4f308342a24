using System.Collections;
using Engine;

/// <summary>
/// Fades the alpha of a UI group or of a UI image: once from <see cref="startAlpha"/> to
/// <see cref="endAlpha"/>, over and over from the start (<see cref="loop"/>), or forward and back
/// without end (<see cref="pingPong"/>). Fades run in game time, so they halt while the game is paused.
/// </summary>
public class UIAlphaFader : Component
{
    public bool useCanvasGroup;
    public float startAlpha;
    public float endAlpha = 1f;
    public float duration = 1f;
    public bool loop;
    public bool pingPong;
    public Image? imageTarget;
    public UiGroup? canvasGroup;

    public override void OnCreate()
    {
        if (useCanvasGroup)
        {
            canvasGroup = GetComponent<UiGroup>() ?? AddComponent<UiGroup>();
            canvasGroup.Alpha = startAlpha;
            return;
        }
        imageTarget ??= GetComponent<Image>();
        if (imageTarget == null)
        {
            Log.Warning($"UIAlphaFader on \"{Name}\" needs an Image when it does not use a UI group; it stays off.");
            Enabled = false;
            return;
        }
        SetAlpha(startAlpha);
    }

    public override void OnFirstFrame() => Run(FadeRoutine());

    private IEnumerator FadeRoutine()
    {
        yield return FadeAlpha(startAlpha, endAlpha, duration);
        // A fade of no length has nothing to repeat: repeating it would never wait a frame.
        if (duration <= 0f) yield break;
        while (true)
        {
            if (pingPong) yield return FadeAlpha(endAlpha, startAlpha, duration);
            if (!loop && !pingPong) yield break;
            yield return FadeAlpha(startAlpha, endAlpha, duration);
        }
    }

    private IEnumerator FadeAlpha(float from, float to, float time)
    {
        float elapsed = 0f;
        while (elapsed < time)
        {
            SetAlpha(from + MathX.Clamp01(elapsed / time) * (to - from));
            elapsed += Time.FrameTime;
            yield return null;
        }
        SetAlpha(to);
    }

    private void SetAlpha(float alpha)
    {
        if (useCanvasGroup)
        {
            if (canvasGroup.IsLive()) canvasGroup!.Alpha = alpha;
        }
        else if (imageTarget.IsLive()) imageTarget!.Color = imageTarget.Color.WithAlpha(alpha);
    }
}
