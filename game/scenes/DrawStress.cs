using System.Numerics;
using Carnival.Content;
using Engine;

namespace Carnival.Scenes;

/// <summary>
/// A heavy night picture for measuring the drawing: 16 coloured point and spot lights drifting
/// slowly over a jumble of 200 textured primitives of every shape, some of them turning, and a
/// fountain keeping about 500 sparks alive. Nothing in it collides; it exists to be drawn.
/// </summary>
public static class DrawStress
{
    public const string Name = "DrawStress";

    public const int LightCount = 16;
    public const int PrimitiveCount = 200;

    private static readonly TextureKind[] Textures =
    {
        TextureKind.Stripes, TextureKind.Checker, TextureKind.Noise, TextureKind.Planks,
        TextureKind.Bricks, TextureKind.Dots, TextureKind.Gradient,
    };

    private static readonly PrimitiveShape[] Shapes =
    {
        PrimitiveShape.Box, PrimitiveShape.Sphere, PrimitiveShape.Capsule, PrimitiveShape.Cylinder,
        PrimitiveShape.Cone, PrimitiveShape.Plane, PrimitiveShape.Quad,
    };

    public static void Build(Scene scene)
    {
        LevelKit.Night();
        // The shader takes 16 lights; the moon keeps lighting through the environment, so its
        // directional light steps aside and all 16 slots go to the coloured lights.
        SceneObject.Find("Moonlight")?.SetActive(false);

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 7f, -21f);
        cam.Transform.LookAt(new Vector3(0f, 3.2f, 1f));
        cam.AddComponent<Camera>().FieldOfView = 55f;

        LevelKit.Block("Floor", new Vector3(0, -0.5f, 2f), new Vector3(40, 1, 16), LevelKit.Boards);
        LevelKit.Block("Back Wall", new Vector3(0, 6f, 10.25f), new Vector3(40, 13, 0.5f), LevelKit.Canvas);

        // 21 shared materials: every texture in three colour families.
        var materials = new Material[Textures.Length * 3];
        for (int i = 0; i < materials.Length; i++)
        {
            var tex = Textures[i % Textures.Length];
            var baseColor = Hue(i / (float)materials.Length, 0.65f, 0.85f);
            var second = Hue(i / (float)materials.Length + 0.45f, 0.4f, 0.95f);
            materials[i] = new Material("Stress " + i, baseColor)
            {
                Texture = tex, TextureColor = second,
                TextureScale = new Vector2(1 + i % 3, 1 + i % 2),
            };
        }

        // The jumble: a loose grid of primitives over the floor, each shape in turn, jittered,
        // rotated and sized at random; every fifth one turns slowly.
        var spinner = new SceneObject("Spinners").AddComponent<Spinner>();
        for (int i = 0; i < PrimitiveCount; i++)
        {
            int col = i % 20, row = i / 20;
            var o = new SceneObject("Prim " + i);
            o.Transform.Position = new Vector3(-15.2f + col * 1.6f + GameRandom.Range(-0.4f, 0.4f),
                0.6f + row * 0.85f + GameRandom.Range(-0.2f, 0.2f),
                -2f + (row % 4) * 2.2f + GameRandom.Range(-0.6f, 0.6f));
            o.Transform.EulerAngles = new Vector3(GameRandom.Range(0f, 360f), GameRandom.Range(0f, 360f), GameRandom.Range(0f, 360f));
            float s = GameRandom.Range(0.55f, 1.2f);
            o.Transform.LocalScale = new Vector3(s, s * GameRandom.Range(0.7f, 1.4f), s);
            var r = o.AddComponent<MeshRenderer>();
            r.Shape = Shapes[i % Shapes.Length];
            r.Material = materials[(i * 5 + row) % materials.Length];
            if (i % 5 == 0) spinner.Add(o.Transform, GameRandom.Range(-40f, 40f));
        }

        // 16 coloured lights: ten points and six spots aimed down into the jumble, drifting on
        // slow figure-eights around their homes. Each carries a small glowing bulb.
        var dance = new SceneObject("Light Dance").AddComponent<LightDance>();
        for (int i = 0; i < LightCount; i++)
        {
            bool spot = i % 8 >= 5;
            var color = Hue(i / (float)LightCount, 0.75f, 1f);
            var o = new SceneObject((spot ? "Spot " : "Point ") + i);
            var home = new Vector3(-14f + (i % 8) * 4f, spot ? 9f : 4.5f + (i / 8) * 2.5f, i < 8 ? -1.5f : 3.5f);
            o.Transform.Position = home;
            var l = o.AddComponent<Light>();
            l.Kind = spot ? LightKind.Spot : LightKind.Point;
            l.Color = color;
            l.Intensity = spot ? 3f : 2f;
            l.Range = spot ? 16f : 8f;
            l.SpotAngle = 50f;
            var bulb = new SceneObject("Bulb", o.Transform);
            bulb.Transform.LocalScale = Vector3.One * 0.22f;
            var br = bulb.AddComponent<MeshRenderer>();
            br.Shape = PrimitiveShape.Sphere;
            br.Material = new Material("Bulb " + i, color) { Emission = color * 0.9f };
            dance.Add(o.Transform, home, spot, GameRandom.Range(0f, 6.28f));
        }

        // The fountain: 250 sparks a second living two seconds keeps about 500 alive.
        var fx = new SceneObject("Spark Fountain");
        fx.Transform.Position = new Vector3(0f, 0.2f, -3.5f);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.MaxParticles = 600;
        ps.Looping = true;
        ps.Duration = 5f;
        ps.EmissionRate = 250f;
        ps.LifetimeMin = 1.6f; ps.LifetimeMax = 2.4f;
        ps.SpeedMin = 6f; ps.SpeedMax = 9f;
        ps.SizeMin = 0.08f; ps.SizeMax = 0.18f;
        ps.EndSize = 0.4f;
        ps.Gravity = 7f;
        ps.ConeAngle = 28f;
        ps.StartColor = new Color(1f, 0.9f, 0.45f);
        ps.EndColor = new Color(0.95f, 0.25f, 0.55f);
        var basin = new SceneObject("Fountain Basin");
        basin.Transform.Position = new Vector3(0f, 0.2f, -3.5f);
        basin.Transform.LocalScale = new Vector3(1.6f, 0.4f, 1.6f);
        var bas = basin.AddComponent<MeshRenderer>();
        bas.Shape = PrimitiveShape.Cylinder;
        bas.Material = LevelKit.Stone;
    }

    private static Color Hue(float h, float saturation, float value)
    {
        h -= MathF.Floor(h);
        float c = value * saturation, x = c * (1 - MathF.Abs(h * 6f % 2f - 1f)), m = value - c;
        (float r, float g, float b) = (int)(h * 6f) switch
        {
            0 => (c, x, 0f), 1 => (x, c, 0f), 2 => (0f, c, x),
            3 => (0f, x, c), 4 => (x, 0f, c), _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m);
    }

    /// <summary>Turns its transforms about their own up axes at their own rates.</summary>
    private sealed class Spinner : Component
    {
        private readonly List<Transform> turning = new();
        private readonly List<float> rates = new();

        public void Add(Transform t, float degreesPerSecond) { turning.Add(t); rates.Add(degreesPerSecond); }

        public override void OnFrame()
        {
            float dt = Time.FrameTime;
            for (int i = 0; i < turning.Count; i++) turning[i].Rotate(new Vector3(0f, rates[i] * dt, 0f));
        }
    }

    /// <summary>Drifts each light on a slow figure-eight around its home; spots keep aiming down into the jumble.</summary>
    private sealed class LightDance : Component
    {
        private readonly List<(Transform T, Vector3 Home, bool Spot, float Phase)> lights = new();

        public void Add(Transform t, Vector3 home, bool spot, float phase) => lights.Add((t, home, spot, phase));

        public override void OnFrame()
        {
            float now = Time.Clock;
            for (int i = 0; i < lights.Count; i++)
            {
                var (t, home, spot, phase) = lights[i];
                float a = now * 0.35f + phase;
                var offset = new Vector3(MathF.Sin(a) * 1.8f, MathF.Sin(a * 2f) * 0.6f, MathF.Cos(a) * 1.2f);
                t.Position = home + offset;
                if (spot) t.LookAt(new Vector3(home.X + MathF.Sin(a * 0.7f) * 3f, 0f, home.Z + 1f));
            }
        }
    }
}
