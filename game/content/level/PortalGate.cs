using System.Numerics;
using Engine;

namespace Carnival.Content;

/// <summary>
/// What makes a level's exit portal a gate the player heads for: a turning ring of lights round its
/// panel, motes of light rising through it, a glow spilt on the ground before it, all breathing slowly.
/// </summary>
public static class PortalGate
{
    /// <summary>Adds the gate's life to a portal standing at <paramref name="foot"/> with a panel of the given size and colour.</summary>
    public static SceneObject Dress(string name, Vector3 foot, float width, float height, Color glow, Light? light = null, Material? panel = null)
    {
        var root = new SceneObject(name + " Gate");
        root.Transform.Position = foot + new Vector3(0, height * 0.5f, 0);
        var ring = new SceneObject("Ring", root.Transform).Transform;
        ring.LocalPosition = new Vector3(0, 0, -0.15f);
        var bulb = new Material(name + " ring", glow) { Emission = glow };
        var dim = new Material(name + " ring dim", glow * 0.5f);
        const int n = 14;
        float rx = width * 0.46f, ry = height * 0.46f;
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.PI * 2f / n;
            Scenery.Piece("Ring Bulb", PrimitiveShape.Sphere, new Vector3(MathF.Cos(a) * rx, MathF.Sin(a) * ry, 0), Vector3.One * (i % 2 == 0 ? 0.2f : 0.12f), i % 2 == 0 ? bulb : dim, ring);
        }

        // the glow on the ground in front of the gate
        var spill = new Material(name + " spill", glow.WithAlpha(0.45f)) { Unlit = true, Texture = TextureKind.Gradient, TextureColor = glow.WithAlpha(0f) };
        var s = Scenery.Piece("Spill", PrimitiveShape.Plane, new Vector3(0, -height * 0.5f + 0.02f, -0.9f), new Vector3(width * 1.3f, 1f, 2.6f), spill, root.Transform);
        s.Transform.LocalRotation = Quaternion.Identity;

        var motes = new SceneObject("Motes", root.Transform);
        motes.Transform.LocalPosition = new Vector3(0, -height * 0.45f, -0.2f);
        motes.Transform.LocalRotation = MathX.Euler(-90f, 0, 0); // the cone opens upward
        var p = motes.AddComponent<ParticleSystem>();
        p.EmissionRate = 14f;
        p.Shape = EmitShape.Cone;
        p.ConeAngle = 12f;
        p.Radius = width * 0.35f;
        p.SpeedMin = 0.6f; p.SpeedMax = 1.4f;
        p.LifetimeMin = 1.6f; p.LifetimeMax = 2.6f;
        p.SizeMin = 0.06f; p.SizeMax = 0.12f;
        p.EndSize = 0.3f;
        p.StartColor = new Color(1f, 1f, 1f, 0.9f);
        p.EndColor = glow.WithAlpha(0f);
        p.MaxParticles = 48;

        var life = root.AddComponent<PortalPulse>();
        life.ring = ring;
        life.light = light;
        life.baseIntensity = light?.Intensity ?? 0f;
        life.panel = panel;
        life.glow = panel?.Emission ?? glow;
        return root;
    }
}

/// <summary>Turns the gate's ring of lights and lets its light and panel breathe.</summary>
public sealed class PortalPulse : Component
{
    public Transform? ring;
    public Light? light;
    public float baseIntensity;
    public Material? panel;
    public Color glow;
    public float turnSpeed = 40f;
    [NonSerialized] private float t, angle;

    public override void OnFrame()
    {
        t += Time.FrameTime;
        angle = (angle + turnSpeed * Time.FrameTime) % 360f;
        if (ring != null) ring.LocalRotation = MathX.Euler(0, 0, angle);
        float k = 0.85f + 0.15f * MathF.Sin(t * 2.4f);
        if (light != null) light.Intensity = baseIntensity * (0.9f + 0.2f * MathF.Sin(t * 2.4f));
        if (panel != null) panel.Emission = glow * k;
    }
}
