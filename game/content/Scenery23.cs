using System.Numerics;
using Engine;

namespace Carnival.Content;

/// <summary>
/// Background pieces of the tea cups and of the service yard (no behaviour): giant cups on their
/// saucers, the ferris wheel seen from behind, crates, shipping containers, chain-link fences,
/// floodlights, and the exit portal.
/// </summary>
public static class Scenery23
{
    public static readonly Material Steel = new("Steel", new Color(0.32f, 0.34f, 0.38f));
    public static readonly Material Rust = new("Rust", new Color(0.42f, 0.22f, 0.14f))
        { Texture = TextureKind.Noise, TextureColor = new Color(0.3f, 0.15f, 0.1f), TextureScale = new Vector2(3, 3) };
    public static readonly Material Asphalt = new("Asphalt", new Color(0.2f, 0.2f, 0.23f))
        { Texture = TextureKind.Noise, TextureColor = new Color(0.15f, 0.15f, 0.17f), TextureScale = new Vector2(8, 1) };
    public static readonly Material Mesh = new("Chain link", new Color(0.45f, 0.47f, 0.5f, 0.35f))
        { Texture = TextureKind.Checker, TextureColor = new Color(0.2f, 0.2f, 0.22f, 0.2f), TextureScale = new Vector2(20, 6) };
    public static readonly Material Porcelain = new("Porcelain", new Color(0.88f, 0.86f, 0.9f));
    public static readonly Material PortalGlow = new("Portal glow", new Color(0.55f, 0.9f, 1f)) { Emission = new Color(0.35f, 0.75f, 0.95f) };

    /// <summary>A polka-dot cup colour for the tea cups ride.</summary>
    public static Material CupPaint(string name, Color color) =>
        new(name, color) { Texture = TextureKind.Dots, TextureColor = new Color(0.95f, 0.92f, 0.85f), TextureScale = new Vector2(6, 2) };

    /// <summary>A giant tea cup standing on its saucer, its handle to the right; <paramref name="foot"/> is the saucer's bottom.</summary>
    public static SceneObject TeaCup(string name, Vector3 foot, float radius, Material paint)
    {
        var root = new SceneObject(name);
        root.Transform.Position = foot;
        Scenery.Piece("Saucer", PrimitiveShape.Cylinder, new Vector3(0, 0.15f, 0), new Vector3(radius * 3f, 0.3f, radius * 3f), Porcelain, root.Transform);
        Scenery.Piece("Foot", PrimitiveShape.Cylinder, new Vector3(0, 0.45f, 0), new Vector3(radius * 1.2f, 0.3f, radius * 1.2f), paint, root.Transform);
        Scenery.Piece("Bowl", PrimitiveShape.Sphere, new Vector3(0, radius * 0.9f + 0.5f, 0), new Vector3(radius * 2f, radius * 1.8f, radius * 2f), paint, root.Transform);
        Scenery.Piece("Body", PrimitiveShape.Cylinder, new Vector3(0, radius * 1.35f + 0.5f, 0), new Vector3(radius * 2.05f, radius * 0.9f, radius * 2.05f), paint, root.Transform);
        Scenery.Piece("Rim", PrimitiveShape.Cylinder, new Vector3(0, radius * 1.8f + 0.5f, 0), new Vector3(radius * 2.1f, 0.12f, radius * 2.1f), Scenery.Gold, root.Transform);
        Scenery.Piece("Handle Top", PrimitiveShape.Box, new Vector3(radius * 1.15f, radius * 1.45f + 0.5f, 0), new Vector3(radius * 0.5f, 0.2f, 0.25f), paint, root.Transform);
        Scenery.Piece("Handle Side", PrimitiveShape.Box, new Vector3(radius * 1.35f, radius * 1.1f + 0.5f, 0), new Vector3(0.2f, radius * 0.8f, 0.25f), paint, root.Transform);
        Scenery.Piece("Handle Low", PrimitiveShape.Box, new Vector3(radius * 1.15f, radius * 0.75f + 0.5f, 0), new Vector3(radius * 0.5f, 0.2f, 0.25f), paint, root.Transform);
        return root;
    }

    /// <summary>The teapot at the middle of the ride: a pot, a lid, a spout and a handle.</summary>
    public static SceneObject Teapot(string name, Vector3 foot, float size, Material paint)
    {
        var root = new SceneObject(name);
        root.Transform.Position = foot;
        Scenery.Piece("Pot", PrimitiveShape.Sphere, new Vector3(0, size * 0.5f, 0), new Vector3(size * 1.3f, size, size * 1.3f), paint, root.Transform);
        Scenery.Piece("Lid", PrimitiveShape.Cone, new Vector3(0, size * 1.1f, 0), new Vector3(size * 0.7f, size * 0.3f, size * 0.7f), Scenery.Gold, root.Transform);
        Scenery.Piece("Knob", PrimitiveShape.Sphere, new Vector3(0, size * 1.3f, 0), Vector3.One * size * 0.12f, LevelKit.Bulb, root.Transform);
        Scenery.Piece("Spout", PrimitiveShape.Cylinder, new Vector3(-size * 0.8f, size * 0.7f, 0), new Vector3(size * 0.15f, size * 0.6f, size * 0.15f), paint, root.Transform, 40f);
        Scenery.Piece("Handle", PrimitiveShape.Box, new Vector3(size * 0.75f, size * 0.55f, 0), new Vector3(0.25f * size, size * 0.5f, 0.15f * size), paint, root.Transform);
        return root;
    }

    /// <summary>
    /// A ferris wheel seen from behind: rim, spokes, gondolas (some lit) and its two A-frame legs. A
    /// turning one turns slowly, its gondolas hanging level and rocking as they go round.
    /// </summary>
    public static SceneObject FerrisWheel(string name, Vector3 hub, float radius, int gondolas = 12, float turning = 4f)
    {
        var root = new SceneObject(name);
        root.Transform.Position = hub;
        var wheel = new SceneObject(name + " Wheel", root.Transform).Transform;
        var lit = new Material(name + " gondola", new Color(0.9f, 0.75f, 0.35f)) { Emission = new Color(0.55f, 0.4f, 0.12f) };
        const int rimSegments = 32;
        float seg = 2f * MathF.PI * radius / rimSegments;
        for (int i = 0; i < rimSegments; i++)
        {
            float a = i * 2f * MathF.PI / rimSegments;
            var p = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0);
            Scenery.Piece("Rim " + i, PrimitiveShape.Box, p, new Vector3(0.25f, seg * 1.05f, 0.25f), Steel, wheel, a * MathX.Rad2Deg);
        }
        var chairs = new Transform[gondolas];
        for (int i = 0; i < gondolas; i++)
        {
            float a = i * 2f * MathF.PI / gondolas;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            Scenery.Piece("Spoke " + i, PrimitiveShape.Box, dir * radius * 0.5f, new Vector3(radius, 0.12f, 0.12f), Steel, wheel, a * MathX.Rad2Deg);
            // the hanger turns back as the wheel turns, so the gondola under it stays level
            var hanger = new SceneObject("Hanger " + i, wheel);
            hanger.Transform.LocalPosition = dir * radius;
            if (turning != 0f)
            {
                var level = hanger.AddComponent<SimpleRotateCarnival>();
                level.rotZ = true;
                level.rotZSpeed = -turning;
            }
            chairs[i] = new SceneObject("Chair " + i, hanger.Transform).Transform;
            Scenery.Piece("Gondola " + i, PrimitiveShape.Box, new Vector3(0, -0.8f, 0), new Vector3(1.2f, 1f, 1f),
                i % 3 == 0 ? Scenery.BulbOff : lit, chairs[i]);
            Scenery.Piece("Bulb " + i, PrimitiveShape.Sphere, dir * (radius + 0.3f), Vector3.One * 0.3f, i % 4 == 1 ? Scenery.BulbOff : LevelKit.Bulb, wheel);
        }
        Scenery.Piece("Hub", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(1.4f, 0.8f, 1.4f), Scenery.Gold, wheel).Transform.LocalRotation = MathX.Euler(90, 0, 0);
        if (turning != 0f)
        {
            var ride = wheel.Object.AddComponent<FerrisWheelController>();
            ride.rotationSpeed = turning;
            ride.chairs = chairs;
            ride.rockingAmplitude = 30f;   // at a slow turn the rocking is rotationSpeed / 10 of this
        }
        float legLength = MathF.Sqrt(hub.Y * hub.Y + radius * radius * 0.25f);
        float legAngle = MathF.Atan2(radius * 0.5f, hub.Y) * MathX.Rad2Deg;
        Scenery.Piece("Leg Left", PrimitiveShape.Box, new Vector3(-radius * 0.25f, -hub.Y * 0.5f, 0.6f), new Vector3(0.5f, legLength, 0.5f), Steel, root.Transform, -legAngle);
        Scenery.Piece("Leg Right", PrimitiveShape.Box, new Vector3(radius * 0.25f, -hub.Y * 0.5f, 0.6f), new Vector3(0.5f, legLength, 0.5f), Steel, root.Transform, legAngle);
        return root;
    }

    /// <summary>A stack of background crates (no collision).</summary>
    public static void CrateStack(string name, Vector3 foot, int columns, int rows, float size = 1.2f)
    {
        for (int c = 0; c < columns; c++)
            for (int r = 0; r < rows - (c % 2); r++)
                Scenery.Piece(name + " " + c + "/" + r, PrimitiveShape.Box, foot + new Vector3(c * size * 1.02f, size * (r + 0.5f), (c % 2) * 0.2f),
                    Vector3.One * size, LevelKit.Crate);
    }

    /// <summary>A shipping container (background), corrugated in its colour.</summary>
    public static SceneObject Container(string name, Vector3 foot, Color color, float length = 6f)
    {
        var m = new Material(name, color) { Texture = TextureKind.Stripes, TextureColor = color * 0.7f, TextureScale = new Vector2(length * 4f, 1) };
        var body = Scenery.Piece(name, PrimitiveShape.Box, foot + new Vector3(0, 1.3f, 0), new Vector3(length, 2.6f, 2.4f), m);
        Scenery.Piece(name + " Doors", PrimitiveShape.Box, foot + new Vector3(length * 0.5f + 0.02f, 1.3f, 0), new Vector3(0.06f, 2.4f, 2.2f), Rust);
        return body;
    }

    /// <summary>A chain-link fence along x at depth z: posts, a top rail and the see-through mesh.</summary>
    public static void ChainFence(string name, float x0, float x1, float y, float z, float height = 2.6f)
    {
        Scenery.Piece(name + " Mesh", PrimitiveShape.Box, new Vector3((x0 + x1) / 2, y + height / 2, z), new Vector3(x1 - x0, height, 0.02f), Mesh);
        Scenery.Piece(name + " Rail", PrimitiveShape.Cylinder, new Vector3((x0 + x1) / 2, y + height, z), new Vector3(0.08f, x1 - x0, 0.08f), Steel, null, 90f);
        for (float x = x0; x <= x1 + 0.01f; x += 3f)
            Scenery.Piece(name + " Post", PrimitiveShape.Cylinder, new Vector3(x, y + height / 2, z), new Vector3(0.1f, height, 0.1f), Steel);
    }

    /// <summary>A floodlight on a mast: a lamp head and a strong light aimed down at the yard.</summary>
    public static void Floodlight(string name, Vector3 foot, float height, Color color, float range = 16f, float intensity = 2f)
    {
        Scenery.Piece(name + " Mast", PrimitiveShape.Cylinder, foot + new Vector3(0, height / 2, 0), new Vector3(0.18f, height, 0.18f), Steel);
        Scenery.Piece(name + " Head", PrimitiveShape.Box, foot + new Vector3(0, height + 0.2f, -0.2f), new Vector3(1.1f, 0.5f, 0.3f),
            new Material(name + " lens", color) { Emission = color * 0.9f });
        var lamp = new SceneObject(name);
        lamp.Transform.Position = foot + new Vector3(0, height - 0.3f, -1.2f);
        var l = lamp.AddComponent<Light>();
        l.Color = color;
        l.Range = range;
        l.Intensity = intensity;
    }

    /// <summary>
    /// The exit portal: an arch with a sign and a glowing inner panel between its posts, lit from
    /// within. <paramref name="foot"/> is the middle of the arch on the ground.
    /// </summary>
    public static SceneObject Portal(string name, Vector3 foot, float width, float height, Color signColor)
    {
        Scenery.Arch(name + " Arch", foot, width, height, signColor);
        var panel = Scenery.Piece(name + " Panel", PrimitiveShape.Box, foot + new Vector3(0, height * 0.5f, 0.4f), new Vector3(width - 0.5f, height, 0.1f), PortalGlow);
        var light = new SceneObject(name + " Light");
        light.Transform.Position = foot + new Vector3(0, height * 0.5f, -1.5f);
        var l = light.AddComponent<Light>();
        l.Color = new Color(0.5f, 0.85f, 1f);
        l.Range = 10f;
        l.Intensity = 2.2f;
        // a panel of its own: the gate breathes without touching the other portals' glow
        var own = PortalGlow.Clone();
        panel.GetComponent<MeshRenderer>()!.Material = own;
        PortalGate.Dress(name, foot + new Vector3(0, 0, 0.4f), width - 0.5f, height, own.Emission, l, own);
        return panel;
    }

    /// <summary>A sign board on a post, lit, carrying a few words for the player.</summary>
    public static void SignPost(string name, Vector3 foot, Color color)
    {
        Scenery.Piece(name + " Post", PrimitiveShape.Cylinder, foot + new Vector3(0, 1f, 0), new Vector3(0.12f, 2f, 0.12f), Scenery.DarkWood);
        Scenery.Piece(name + " Board", PrimitiveShape.Box, foot + new Vector3(0, 2.1f, 0), new Vector3(1.4f, 0.7f, 0.1f), new Material(name, color) { Emission = color * 0.3f });
    }
}
