/*
 * Waits a random gap, then dims and restores its object's light in a short run of blinks, for
 * ever, in one sequence started on the first frame.
 */
using System.Collections;
using Engine;

namespace Carnival.Content;

/// <summary>Dims and brightens its light in uneven bursts, as a failing bulb does.</summary>
public sealed class BulbFlicker : Component
{
    public float minGap = 0.6f, maxGap = 2f;
    /// <summary>Share of the light's intensity left during a blink.</summary>
    public float dimTo = 0.15f;

    [NonSerialized] private Light? lamp;
    /// <summary>
    /// Read once, so a later change to the light's intensity is overwritten at the next blink.
    /// </summary>
    [NonSerialized] private float baseIntensity;
    /// <summary>
    /// One timer is enough: the sequence's waits follow one another.
    /// </summary>
    [NonSerialized] private readonly WaitTimer wait = new();

    public override void OnFirstFrame()
    {
        lamp = GetComponent<Light>();
        baseIntensity = lamp?.Intensity ?? 1f;
        StartSequence(Run());
    }

    private IEnumerator Run()
    {
        while (true)
        {
            yield return wait.For(GameRandom.Range(minGap, maxGap));
            int blinks = GameRandom.Range(1, 4);
            for (int i = 0; i < blinks; i++)
            {
                // With dimTo 0.15, an intensity of 2 drops to 0.3.
                if (lamp != null) lamp.Intensity = baseIntensity * dimTo;
                yield return wait.For(GameRandom.Range(0.04f, 0.12f));
                if (lamp != null) lamp.Intensity = baseIntensity;
                yield return wait.For(GameRandom.Range(0.04f, 0.1f));
            }
        }
    }
}
