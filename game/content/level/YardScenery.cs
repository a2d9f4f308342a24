using System.Numerics;
using Engine;

namespace Carnival.Content;

/// <summary>
/// Background pieces of the service yard (no behaviour): steel, rust and asphalt, crate stacks,
/// shipping containers, chain-link fences, floodlights and sign posts.
/// </summary>
public static class YardScenery
{
    public static readonly Material Steel = new("Steel", new Color(0.32f, 0.34f, 0.38f));

    public static readonly Material Rust = new("Rust", new Color(0.42f, 0.22f, 0.14f))
        { Texture = TextureKind.Noise, TextureColor = new Color(0.3f, 0.15f, 0.1f), TextureScale = new Vector2(3, 3) };

    public static readonly Material Asphalt = new("Asphalt", new Color(0.2f, 0.2f, 0.23f))
        { Texture = TextureKind.Noise, TextureColor = new Color(0.15f, 0.15f, 0.17f), TextureScale = new Vector2(8, 1) };

    public static readonly Material Mesh = new("Chain link", new Color(0.45f, 0.47f, 0.5f, 0.35f))
        { Texture = TextureKind.Checker, TextureColor = new Color(0.2f, 0.2f, 0.22f, 0.2f), TextureScale = new Vector2(20, 6) };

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

    /// <summary>A sign board on a post, lit, carrying a few words for the player.</summary>
    public static void SignPost(string name, Vector3 foot, Color color)
    {
        Scenery.Piece(name + " Post", PrimitiveShape.Cylinder, foot + new Vector3(0, 1f, 0), new Vector3(0.12f, 2f, 0.12f), Scenery.DarkWood);
        Scenery.Piece(name + " Board", PrimitiveShape.Box, foot + new Vector3(0, 2.1f, 0), new Vector3(1.4f, 0.7f, 0.1f), new Material(name, color) { Emission = color * 0.3f });
    }
}
