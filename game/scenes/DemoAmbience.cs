using System.Numerics;
using Carnival.Content;
using Engine;

namespace Carnival.Scenes;

/// <summary>
/// Life along the start of the framework's course: a lantern that swings on its bracket for as
/// long as the scene runs, and a bell over the path that rings whenever something walks through.
/// </summary>
public static class DemoAmbience
{
    public const string SwingClip = "Swing";
    public static readonly Vector3 LanternHook = new(3.4f, 4.5f, 1.2f);
    public static readonly Vector3 BellPosition = new(7f, 3.1f, 1.2f);

    private static readonly Material Iron = new("Iron", new Color(0.18f, 0.17f, 0.2f));
    private static readonly Material Brass = new("Brass", new Color(0.85f, 0.65f, 0.25f)) { Emission = new Color(0.4f, 0.28f, 0.08f) };
    private static readonly Material LanternGlass = new("Lantern glass", new Color(1f, 0.7f, 0.35f)) { Emission = new Color(1f, 0.6f, 0.25f) };

    private static AudioClip? bell;

    public static void Build()
    {
        Lantern();
        Bell();
    }

    /// <summary>The lantern's swing: out to one side and across, eased at both ends like a pendulum.</summary>
    public static AnimationClip Swing(float length = 1.8f, float amplitude = 16f)
    {
        var b = new ClipBuilder(SwingClip, length);
        const int keys = 8;
        for (int i = 0; i <= keys; i++)
        {
            float t = length * i / keys;
            b.At(t).R("", 0f, 0f, -amplitude * MathF.Cos(MathF.PI * i / keys));
        }
        return b.Build();
    }

    private static void Lantern()
    {
        Part("Lantern Post", null, new Vector3(LanternHook.X + 1.1f, LanternHook.Y * 0.5f, LanternHook.Z),
            new Vector3(0.12f, LanternHook.Y + 0.1f, 0.12f), PrimitiveShape.Cylinder, LevelKit.Pole);
        Part("Lantern Arm", null, new Vector3(LanternHook.X + 0.55f, LanternHook.Y + 0.04f, LanternHook.Z),
            new Vector3(1.2f, 0.08f, 0.08f), PrimitiveShape.Box, Iron);

        // The pivot carries the clip; everything below it swings with it.
        var pivot = new SceneObject("Hanging Lantern");
        pivot.Transform.Position = LanternHook;
        pivot.AddComponent<LegacyAnimation>().AddClip(Swing());
        var swing = pivot.AddComponent<AnimSpeed>();
        swing.Anim = SwingClip;
        swing.Speed = 1f;
        swing.ReverseLoop = true;
        swing.LoopWait = 0.5f; // the same rest at both ends: the reverse leg is followed by 0.5 s as well

        Part("Chain", pivot.Transform, new Vector3(0, -0.35f, 0), new Vector3(0.04f, 0.7f, 0.04f), PrimitiveShape.Cylinder, Iron, local: true);
        Part("Cap", pivot.Transform, new Vector3(0, -0.72f, 0), new Vector3(0.36f, 0.14f, 0.36f), PrimitiveShape.Cone, Iron, local: true);
        Part("Glass", pivot.Transform, new Vector3(0, -0.98f, 0), new Vector3(0.28f, 0.4f, 0.28f), PrimitiveShape.Box, LanternGlass, local: true);
        Part("Base", pivot.Transform, new Vector3(0, -1.21f, 0), new Vector3(0.34f, 0.06f, 0.34f), PrimitiveShape.Box, Iron, local: true);
        var glow = new SceneObject("Lantern Light", pivot.Transform);
        glow.Transform.LocalPosition = new Vector3(0, -0.98f, -0.3f);
        var light = glow.AddComponent<Light>();
        light.Color = new Color(1f, 0.62f, 0.3f);
        light.Range = 6f;
        light.Intensity = 1.4f;
    }

    private static void Bell()
    {
        Part("Bell Post", null, new Vector3(BellPosition.X + 0.9f, (BellPosition.Y + 0.5f) * 0.5f, BellPosition.Z),
            new Vector3(0.12f, BellPosition.Y + 0.5f, 0.12f), PrimitiveShape.Cylinder, LevelKit.Pole);
        Part("Bell Arm", null, new Vector3(BellPosition.X + 0.45f, BellPosition.Y + 0.5f, BellPosition.Z),
            new Vector3(1f, 0.08f, 0.08f), PrimitiveShape.Box, Iron);
        Part("Bell Stem", null, BellPosition + new Vector3(0, 0.39f, 0), new Vector3(0.05f, 0.24f, 0.05f), PrimitiveShape.Cylinder, Iron);
        Part("Bell", null, BellPosition, new Vector3(0.5f, 0.55f, 0.5f), PrimitiveShape.Cone, Brass);

        // The volume spans the path below the bell, so every crossing rings it.
        var zone = LevelKit.Trigger("Bell Zone", new Vector3(BellPosition.X, 1.3f, 0), new Vector3(0.6f, 2.6f, LevelKit.Depth), "Untagged");
        var source = zone.AddComponent<AudioSource>();
        source.Clip = BellClip();
        source.Volume = 0.8f;
        zone.AddComponent<AudioTrigger>().audioSource = source;
    }

    /// <summary>A small hand bell: a struck fundamental over inharmonic partials, dying away.</summary>
    public static AudioClip BellClip()
    {
        if (bell != null) return bell;
        var s = new Synth(1.6f, 141);
        float f = Notes.Hz("A5");
        (float Ratio, float Decay, float Volume)[] partials = [(0.5f, 1.2f, 0.35f), (1f, 0.9f, 0.6f), (2.01f, 0.55f, 0.3f), (2.76f, 0.4f, 0.25f), (5.4f, 0.18f, 0.12f)];
        foreach (var (ratio, decay, volume) in partials)
            s.Add(new Tone(Wave.Sine, f * ratio, decay, Envelope.Pluck(decay), volume));
        s.Add(new Tone(Wave.Noise, 0f, 0.006f, Envelope.Pluck(0.006f), 0.2f)); // the strike
        bell = s.Reverb(0.8f, 0.2f).BlockDc().FadeOut(0.01f).Normalize(0.7f).ToClip("demo-bell");
        return bell;
    }

    private static SceneObject Part(string name, Transform? parent, Vector3 position, Vector3 scale, PrimitiveShape shape, Material material, bool local = false)
    {
        var o = new SceneObject(name, parent);
        if (local) o.Transform.LocalPosition = position;
        else o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Material = material;
        return o;
    }
}
