using System.Numerics;
using Engine;
using Tavrosk;

namespace Carnival.Content;

/// <summary>
/// A short effect (a muzzle flash, an impact, an explosion): its flash shrinks and its light fades
/// over its life, then a pooled copy switches itself off and a spawned one goes away. Counts in
/// its own frames, so handing a copy out again costs nothing.
/// </summary>
public sealed class FlashEffect : Component
{
    public float lifetime = 0.12f;
    /// <summary>Spawned copies are removed; pooled ones only switched off for the pool to hand out again.</summary>
    public bool destroyWhenDone;
    public Light? flashLight;
    public Transform? flash;
    public float lightIntensity = 3f;
    public Vector3 flashScale = Vector3.One;
    /// <summary>The flash covers this share of the life, the light the whole of it.</summary>
    public float flashShare = 0.6f;
    private float age;

    public float Age => age;

    public override void OnEnable()
    {
        age = 0f;
        Apply();
    }

    public override void OnFrame()
    {
        age += Time.FrameTime;
        if (age >= lifetime)
        {
            if (destroyWhenDone) SceneObject.Destroy(Object);
            else Object.SetActive(false);
            return;
        }
        Apply();
    }

    private void Apply()
    {
        float t = lifetime <= 0f ? 1f : age / lifetime;
        if (flashLight != null) flashLight.Intensity = lightIntensity * (1f - t) * (1f - t);
        if (flash != null)
        {
            float f = MathX.Clamp01(t / MathF.Max(0.01f, flashShare));
            flash.LocalScale = flashScale * (f >= 1f ? 0f : 0.6f + 0.4f * MathF.Sin(f * MathF.PI));
        }
    }
}

/// <summary>
/// The streak a sword blade leaves while it strikes: the blade's tip over the last frames, drawn
/// as a tapering line. Nothing shows between strikes.
/// </summary>
public sealed class SwordTrail : Component
{
    public Transform? tip;
    public LineRenderer? line;
    public MeleeAttack? melee;
    public const int Points = 8;
    private readonly Vector3[] history = new Vector3[Points];
    private int filled;

    public override void OnEnable() => filled = 0;

    public override void OnLateFrame()
    {
        if (line == null || tip == null) return;
        bool striking = melee != null && melee.isAttacking;
        if (!striking)
        {
            filled = 0;
            line.Visible = false;
            return;
        }
        for (int i = Points - 1; i > 0; i--) history[i] = history[i - 1];
        history[0] = tip.Position;
        if (filled < Points) filled++;
        for (int i = 0; i < Points; i++) line.SetPosition(i, history[Math.Min(i, filled - 1)]);
        line.Visible = filled > 1;
    }
}
