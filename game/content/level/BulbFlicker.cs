using System.Collections;
using Engine;

namespace Carnival.Content;

/// <summary>
/// Dims and brightens its light in uneven bursts, as a failing bulb does. In the
/// photosensitive-safe mode a burst is one slow dip to two thirds of the light.
/// </summary>
public sealed class BulbFlicker : Component
{
    public float minGap = 0.6f, maxGap = 2f;
    /// <summary>Share of the light's intensity left during a blink.</summary>
    public float dimTo = 0.15f;

    [NonSerialized] private Light? lamp;
    [NonSerialized] private float baseIntensity;
    [NonSerialized] private readonly WaitTimer wait = new();

    public override void OnFirstFrame()
    {
        lamp = GetComponent<Light>();
        baseIntensity = lamp?.Intensity ?? 1f;
        Run(Run());
    }

    private IEnumerator Run()
    {
        while (true)
        {
            yield return wait.For(GameRandom.Range(minGap, maxGap));
            int blinks = GameRandom.Range(1, 4);
            if (ComfortSettings.PhotosensitiveSafe)
            {
                for (float t = 0f; t < 2f; t += Time.FrameTime)
                {
                    // down and up again over two seconds
                    float k = 1f - (1f - 0.66f) * MathF.Sin(MathF.PI * t / 2f);
                    if (lamp != null) lamp.Intensity = baseIntensity * k;
                    yield return null;
                }
                if (lamp != null) lamp.Intensity = baseIntensity;
                continue;
            }
            for (int i = 0; i < blinks; i++)
            {
                if (lamp != null) lamp.Intensity = baseIntensity * dimTo;
                yield return wait.For(GameRandom.Range(0.04f, 0.12f));
                if (lamp != null) lamp.Intensity = baseIntensity;
                yield return wait.For(GameRandom.Range(0.04f, 0.1f));
            }
        }
    }
}
