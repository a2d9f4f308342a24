using System.Numerics;
using Engine;

namespace Carnival.Content;

/// <summary>
/// Giant ride pieces seen behind the course (no behaviour): tea cups on their saucers, the
/// teapot, the ferris wheel seen from behind.
/// </summary>
public static class RideScenery
{
    public static readonly Material Porcelain = new("Porcelain", new Color(0.88f, 0.86f, 0.9f));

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
            Scenery.Piece("Rim " + i, PrimitiveShape.Box, p, new Vector3(0.25f, seg * 1.05f, 0.25f), YardScenery.Steel, wheel, a * MathX.Rad2Deg);
        }
        var chairs = new Transform[gondolas];
        for (int i = 0; i < gondolas; i++)
        {
            float a = i * 2f * MathF.PI / gondolas;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            Scenery.Piece("Spoke " + i, PrimitiveShape.Box, dir * radius * 0.5f, new Vector3(radius, 0.12f, 0.12f), YardScenery.Steel, wheel, a * MathX.Rad2Deg);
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
        Scenery.Piece("Leg Left", PrimitiveShape.Box, new Vector3(-radius * 0.25f, -hub.Y * 0.5f, 0.6f), new Vector3(0.5f, legLength, 0.5f), YardScenery.Steel, root.Transform, -legAngle);
        Scenery.Piece("Leg Right", PrimitiveShape.Box, new Vector3(radius * 0.25f, -hub.Y * 0.5f, 0.6f), new Vector3(0.5f, legLength, 0.5f), YardScenery.Steel, root.Transform, legAngle);
        return root;
    }
}
