using Engine;

namespace Carnival.Content;

/// <summary>
/// A warning light that comes on at once (the poster lock's wrong-answer lamp): in the
/// photosensitive-safe mode it rises to its brightness over half a second each time it is switched
/// on, instead of flashing on; otherwise it does nothing.
/// </summary>
public sealed class SafeGlow : Component
{
    [NonSerialized] private Light? lamp;
    [NonSerialized] private float full = -1f, since;

    public override void OnEnable()
    {
        lamp = GetComponent<Light>();
        if (lamp == null) return;
        if (full < 0f) full = lamp.Intensity;
        since = 0f;
        lamp.Intensity = ComfortSettings.PhotosensitiveSafe ? 0f : full;
    }

    public override void OnFrame()
    {
        if (lamp == null || since >= ComfortSettings.SafeMinStep) return;
        since += Time.RealFrameTime;
        lamp.Intensity = ComfortSettings.PhotosensitiveSafe ? full * MathX.Clamp01(since / ComfortSettings.SafeMinStep) : full;
    }
}
