/*
 * Builds carnival props from primitive shapes; Piece makes each visible part as one scene object
 * with a mesh renderer. Arch and Carousel put parts under a root object, while the tent, booth,
 * fence and bulb strings are loose world objects with no common parent. Only a running carousel
 * gets the controllers that move it. The materials declared here are shared between props, and
 * other scenery builders call Piece too.
 */
using System.Numerics;
using Engine;

namespace Carnival.Content;

/// <summary>Background pieces of the carnival (no behaviour): arches, tents, booths, bulb strings, fences.</summary>
public static class Scenery
{
    public static readonly Material Gold = new("Gold trim", new Color(0.75f, 0.55f, 0.2f));
    public static readonly Material DarkWood = new("Dark wood", new Color(0.2f, 0.14f, 0.12f))
        { Texture = TextureKind.Planks, TextureColor = new Color(0.14f, 0.1f, 0.09f), TextureScale = new Vector2(3, 1) };
    public static readonly Material BulbOff = new("Dead bulb", new Color(0.35f, 0.32f, 0.28f));

    /// <summary>A primitive of the given size, in the world or under <paramref name="parent"/>, turned about z.</summary>
    internal static SceneObject Piece(string name, PrimitiveShape shape, Vector3 pos, Vector3 size, Material m, Transform? parent = null, float angleZ = 0f)
    {
        // With a parent, pos counts from the parent's origin; without one it is a world position.
        // Angle and size are local values either way, so a scaled parent would stretch the piece
        // as well.
        var o = parent != null ? new SceneObject(name, parent) : new SceneObject(name);
        if (parent != null) o.Transform.LocalPosition = pos; else o.Transform.Position = pos;
        o.Transform.LocalRotation = MathX.Euler(0, 0, angleZ);
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Material = m;
        return o;
    }

    /// <summary>A string of bulbs between two points, every few lit.</summary>
    public static void BulbString(string name, Vector3 from, Vector3 to, int count, float sag = 0.4f)
    {
        for (int i = 0; i < count; i++)
        {
            // A lone bulb hangs halfway, because 0 / (count - 1) would then be 0 / 0 and put NaN
            // into the position. Otherwise t runs from 0 at the first bulb to 1 at the last.
            float t = count == 1 ? 0.5f : i / (float)(count - 1);
            // The factor 4t(1 - t) is 0 at both ends and 1 in the middle, so sag is the drop at
            // the lowest point. With a sag of 0.4, a bulb at t = 0.25 hangs 0.3 below the straight
            // line.
            var p = Vector3.Lerp(from, to, t) - new Vector3(0, sag * 4f * t * (1 - t), 0);
            Piece(name + " " + i, PrimitiveShape.Sphere, p, Vector3.One * 0.16f, i % 5 == 3 ? BulbOff : LevelKit.Bulb);
        }
    }

    /// <summary>An entrance arch with a lit sign board.</summary>
    public static void Arch(string name, Vector3 foot, float width, float height, Color signColor)
    {
        var root = new SceneObject(name);
        root.Transform.Position = foot;
        Piece("Left Post", PrimitiveShape.Cylinder, new Vector3(-width / 2, height / 2, 0), new Vector3(0.5f, height, 0.5f), Gold, root.Transform);
        Piece("Right Post", PrimitiveShape.Cylinder, new Vector3(width / 2, height / 2, 0), new Vector3(0.5f, height, 0.5f), Gold, root.Transform);
        // Centred on the post tops and 1.4 high, the board ends 0.7 above them, so the bulbs at
        // height + 0.85 run just over it.
        Piece("Board", PrimitiveShape.Box, new Vector3(0, height, 0), new Vector3(width + 0.8f, 1.4f, 0.3f),
            new Material(name + " board", signColor) { Emission = signColor * 0.35f }, root.Transform);
        // BulbString takes no parent, so foot is added here and the bulbs stay in world space:
        // moving the arch's root later would leave them behind.
        BulbString(name + " Bulbs", foot + new Vector3(-width / 2, height + 0.85f, -0.2f), foot + new Vector3(width / 2, height + 0.85f, -0.2f), 11, 0f);
    }

    /// <summary>
    /// A carousel: platform, centre pole, striped roof, poles with horses. A running one turns, its
    /// horses bobbing on their poles (every other one the opposite way) and the cranks over them spinning.
    /// </summary>
    public static SceneObject Carousel(string name, Vector3 centre, float radius = 4f, bool running = true, float rideSpeed = -12f)
    {
        var root = new SceneObject(name);
        root.Transform.Position = centre;
        // The controller sits on the root and turns this child, so the parts must hang under the
        // turntable to go round with it.
        var table = new SceneObject("Turntable", root.Transform).Transform;
        Piece("Platform", PrimitiveShape.Cylinder, new Vector3(0, 0.3f, 0), new Vector3(radius * 2, 0.6f, radius * 2), DarkWood, table);
        Piece("Centre", PrimitiveShape.Cylinder, new Vector3(0, 2.6f, 0), new Vector3(1.2f, 4.2f, 1.2f), LevelKit.Canvas, table);
        Piece("Roof", PrimitiveShape.Cone, new Vector3(0, 5.6f, 0), new Vector3(radius * 2.3f, 1.8f, radius * 2.3f), LevelKit.Canvas, table);
        Piece("Crown", PrimitiveShape.Sphere, new Vector3(0, 6.7f, 0), Vector3.One * 0.5f, LevelKit.Bulb, table);
        var horse = new Material("Horse", new Color(0.85f, 0.82f, 0.78f));
        var cranks = new Transform[8];
        for (int i = 0; i < 8; i++)
        {
            // Eight places, 45 degrees apart. For i = 2 the angle is 90 degrees, so with a radius
            // of 4 the pole stands at x = 0, z = 3.
            float a = i * MathF.PI / 4f;
            var p = new Vector3(MathF.Cos(a) * radius * 0.75f, 0, MathF.Sin(a) * radius * 0.75f);
            Piece("Pole " + i, PrimitiveShape.Cylinder, p + new Vector3(0, 2.5f, 0), new Vector3(0.08f, 4.2f, 0.08f), Gold, table);
            var h = Piece("Horse " + i, PrimitiveShape.Box, p + new Vector3(0, 1.6f, 0), new Vector3(0.9f, 0.5f, 0.3f), horse, table);
            // The pole is 4.2 long around y = 2.5 and so ends at 4.6; the crank sits just below
            // that.
            cranks[i] = Piece("Crank " + i, PrimitiveShape.Box, p + new Vector3(0, 4.55f, 0), new Vector3(0.5f, 0.1f, 0.1f), Gold, table).Transform;
            Piece("Bulb " + i, PrimitiveShape.Sphere, new Vector3(MathF.Cos(a) * radius, 4.8f, MathF.Sin(a) * radius), Vector3.One * 0.2f,
                i % 3 == 2 ? BulbOff : LevelKit.Bulb, table);
            if (running) h.AddComponent<CarouselHorseController>().reverseMotion = i % 2 == 1;
        }
        if (running)
        {
            var ride = root.AddComponent<CarouselController>();
            ride.Platform = table.Object;
            ride.Cranks = cranks;
            ride.rideSpeed = rideSpeed;
        }
        return root;
    }

    /// <summary>A striped tent: body and peaked roof.</summary>
    public static void Tent(string name, Vector3 foot, float width, float height, Material stripes)
    {
        // The body fills 0 to 0.7 of the height and the roof 0.6 to 1.1, so the two overlap and
        // leave no gap.
        Piece(name + " Body", PrimitiveShape.Cylinder, foot + new Vector3(0, height * 0.35f, 0), new Vector3(width, height * 0.7f, width * 0.8f), stripes);
        Piece(name + " Roof", PrimitiveShape.Cone, foot + new Vector3(0, height * 0.85f, 0), new Vector3(width * 1.1f, height * 0.5f, width * 0.9f), stripes);
        Piece(name + " Flag", PrimitiveShape.Box, foot + new Vector3(0.3f, height * 1.15f, 0), new Vector3(0.6f, 0.3f, 0.05f), LevelKit.FlagCloth);
    }

    /// <summary>A game booth with a counter and an awning.</summary>
    public static void Booth(string name, Vector3 foot, Color awning)
    {
        // The back ends at 3.2 and the awning's underside is at 3.175, so they meet.
        Piece(name + " Counter", PrimitiveShape.Box, foot + new Vector3(0, 0.6f, 0), new Vector3(3f, 1.2f, 1.2f), DarkWood);
        Piece(name + " Back", PrimitiveShape.Box, foot + new Vector3(0, 1.6f, 0.6f), new Vector3(3f, 3.2f, 0.2f), DarkWood);
        Piece(name + " Awning", PrimitiveShape.Box, foot + new Vector3(0, 3.3f, 0), new Vector3(3.4f, 0.25f, 1.6f),
            new Material(name + " awning", awning) { Texture = TextureKind.Stripes, TextureColor = new Color(0.9f, 0.85f, 0.75f), TextureScale = new Vector2(6, 1) }, null, 0f);
    }

    /// <summary>A low picket fence along x at depth z.</summary>
    public static void Fence(string name, float x0, float x1, float y, float z)
    {
        // Expects x0 <= x1; swapped, the rail's length turns negative and the loop below places no
        // picket.
        Piece(name + " Rail", PrimitiveShape.Box, new Vector3((x0 + x1) / 2, y + 0.6f, z), new Vector3(x1 - x0, 0.08f, 0.06f), DarkWood);
        // Pickets start at x0 and stop at or before x1: from 0 to 2 they stand at 0, 0.8 and 1.6.
        for (float x = x0; x <= x1; x += 0.8f)
            Piece(name + " Picket", PrimitiveShape.Box, new Vector3(x, y + 0.45f, z), new Vector3(0.1f, 0.9f, 0.05f), DarkWood);
    }
}
