using System.Collections;
using Engine;

/// <summary>
/// A lamp whose brightness wanders smoothly between two levels, as a tired bulb does. In the
/// photosensitive-safe mode each wander takes at least half a second and the pauses between them
/// are as long, so the lamp drifts instead of flickering.
/// </summary>
public class FlickerLight : Component
{
    public Light? lightAsset;
    public float minIntensity = 1.25f;
    public float maxIntensity = 2f;
    public float flickerSpeed = 3.75f;
    public float smoothingFactor = 9f;

    [NonSerialized] private float targetIntensity;
    [NonSerialized] private Sequence? flicker;
    [NonSerialized] private readonly WaitTimer pause = new();

    public override void OnFirstFrame()
    {
        if (!lightAsset.IsLive()) lightAsset = GetComponent<Light>();
        if (lightAsset == null)
        {
            Log.Error("No Light Source Detected, Disabling Script:  " + Object.Name);
            Enabled = false;
            return;
        }
        flicker = StartSequence(Flicker());
    }

    // stopped for good: the flicker is not started again on a later enable
    public override void OnDisable() { flicker?.Stop(); }

    private IEnumerator Flicker()
    {
        while (true)
        {
            targetIntensity = GameRandom.Range(minIntensity, maxIntensity);
            float start = lightAsset!.Intensity;
            float elapsed = 0f;
            while (elapsed < 1f)
            {
                float e = Math.Clamp(elapsed, 0f, 1f);
                float s = 3f * e * e - 2f * e * e * e;
                lightAsset.Intensity = s * targetIntensity + (1f - s) * start;
                float rate = ComfortSettings.PhotosensitiveSafe ? MathF.Min(smoothingFactor, 1f / ComfortSettings.SafeMinStep) : smoothingFactor;
                elapsed += Time.FrameTime * rate;
                yield return null;
            }
            float gap = GameRandom.Range(0.05f, 0.2f) / flickerSpeed;
            yield return pause.For(ComfortSettings.PhotosensitiveSafe ? MathF.Max(gap, ComfortSettings.SafeMinStep) : gap);
        }
    }
}

/// <summary>
/// A spotlight that drops out in short bursts every few seconds and, where the power is failing,
/// now and then goes dark for a while with a shower of sparks. In the photosensitive-safe mode a
/// burst is one slow, shallow dip (to no less than 70 % of the light), the power loss a fade to a
/// quarter, and no sparks fly.
/// </summary>
public class SpotLightFlicker : Component
{
    public Light? spotLight;
    public float flickerInterval = 7f;
    public float minIntensity = 0.5f;
    public bool PowerLossEnable;
    /// <summary>Template of the sparks shown when the power goes.</summary>
    public SceneObject? sparks;

    [NonSerialized] private float maxIntensity;
    [NonSerialized] private int burstAmount;
    public int burst = 3;
    public float burstInterval = 0.2f;
    [NonSerialized] private float burstTimer;
    [NonSerialized] private Sequence? running;
    [NonSerialized] private readonly WaitTimer wait = new();

    /// <summary>Dips of the current burst (for the tests and the debug view).</summary>
    public int BurstAmount => burstAmount;

    public override void OnFirstFrame()
    {
        if (!spotLight.IsLive()) spotLight = GetComponent<Light>();
        if (spotLight == null)
        {
            Log.Error("No Light Source Detected, Disabling Script:  " + Object.Name);
            Enabled = false;
            return;
        }
        // the sparks' one copy is made with the scene, off, so the first power loss spawns nothing
        if (sparks != null && PowerLossEnable && !sparksCopy.IsLive())
        {
            sparksCopy = SceneObject.Spawn(sparks, spotLight.Transform.Position, spotLight.Transform.Rotation);
            sparksCopy.SetActive(false);
            foreach (var fx in sparksCopy.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) fx.Clear();
        }
        running = StartSequence(Run());
    }

    public override void OnDisable() { running?.Stop(); }

    private IEnumerator Run()
    {
        var light = spotLight!;
        burstAmount = GameRandom.Range(0, burst);
        maxIntensity = light.Intensity;
        burstTimer = GameRandom.Range(0.5f * flickerInterval, flickerInterval);
        float dim = minIntensity;
        yield return wait.For(burstTimer);
        while (true)
        {
            if (ComfortSettings.PhotosensitiveSafe && burstAmount > 0)
            {
                yield return SafeDip(light, 0.7f * maxIntensity);
                burstAmount = 0;
            }
            for (int i = 0; i < burstAmount; i++)
            {
                light.Intensity = dim;
                yield return wait.For(GameRandom.Range(0.1f * burstInterval, 1.5f * burstInterval));
                light.Intensity = maxIntensity;
                yield return wait.For(GameRandom.Range(0.1f * burstInterval, burstInterval));
                dim = GameRandom.Range(minIntensity, 1.2f * minIntensity);
            }
            burstAmount = GameRandom.Range(0, burst);
            burstTimer = GameRandom.Range(0.8f * flickerInterval, 1.1f * flickerInterval);
            light.Intensity = maxIntensity;
            if (GameRandom.Range(1, 10) == 1 && PowerLossEnable)
            {
                if (ComfortSettings.PhotosensitiveSafe)
                {
                    yield return Fade(light, maxIntensity, 0.25f * maxIntensity, 1.5f);
                    yield return wait.For(GameRandom.Range(flickerInterval, 2f * flickerInterval));
                    yield return Fade(light, 0.25f * maxIntensity, maxIntensity, 1.5f);
                    yield return wait.For(burstTimer);
                    continue;
                }
                light.Intensity = 0f;
                if (sparks != null) ShowSparks(light);
                yield return wait.For(GameRandom.Range(flickerInterval, 2f * flickerInterval));
                yield return wait.For(burstTimer);
            }
            else yield return wait.For(burstTimer);
        }
    }

    [NonSerialized] private SceneObject? sparksCopy;

    // One copy of the sparks per light, switched off and on again at each power loss (as a fresh
    // one starts), so a loss spawns nothing once the first has; its sparks die out by themselves.
    private void ShowSparks(Light light)
    {
        var at = light.Transform;
        if (!sparksCopy.IsLive())
        {
            sparksCopy = SceneObject.Spawn(sparks!, at.Position, at.Rotation);
            return;
        }
        sparksCopy!.SetActive(false);
        sparksCopy.Transform.Position = at.Position;
        sparksCopy.Transform.Rotation = at.Rotation;
        sparksCopy.SetActive(true);
    }

    public override void OnDestroy()
    {
        if (sparksCopy.IsLive()) SceneObject.Destroy(sparksCopy!);
    }

    // The safe mode's dip: down and back up, a second each way.
    private IEnumerator SafeDip(Light light, float to)
    {
        yield return Fade(light, maxIntensity, to, 1f);
        yield return Fade(light, to, maxIntensity, 1f);
    }

    private static IEnumerator Fade(Light light, float from, float to, float seconds)
    {
        for (float t = 0f; t < seconds; t += Time.FrameTime)
        {
            light.Intensity = from + (to - from) * (t / seconds);
            yield return null;
        }
        light.Intensity = to;
    }
}
