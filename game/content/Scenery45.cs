/*
 * Builds static set dressing for a level out of scaled primitives, using the materials declared at
 * the top of the class. The methods don't depend on each other and return nothing: each works out
 * positions and sizes and hands them to Scenery.Piece. Most are placed from a foot or bulb
 * position, while BigTopInside and Railings take world x and z directly. Portal and DimLamp also
 * create real lights and pass them to PortalGate and AmbienceKit; elsewhere a lit look comes from
 * the material alone.
 */
using System.Numerics;
using Engine;

namespace Carnival.Content;

/// <summary>
/// Background pieces of the midway, the clown tent and the main gate (no behaviour): prize racks,
/// the big top, ticket booths, the gate, the exit portal, dim and dead lamps.
/// </summary>
public static class Scenery45
{
    public static readonly Material Sawdust = new("Sawdust", new Color(0.55f, 0.42f, 0.26f))
        { Texture = TextureKind.Noise, TextureColor = new Color(0.42f, 0.31f, 0.18f), TextureScale = new Vector2(6, 1) };
    public static readonly Material RingCurb = new("Ring curb", new Color(0.7f, 0.12f, 0.14f))
        { Texture = TextureKind.Stripes, TextureColor = new Color(0.9f, 0.85f, 0.7f), TextureScale = new Vector2(8, 1) };
    public static readonly Material BigTopCanvas = new("Big top canvas", new Color(0.5f, 0.08f, 0.14f))
        { Texture = TextureKind.Stripes, TextureColor = new Color(0.8f, 0.72f, 0.55f), TextureScale = new Vector2(24, 1) };
    public static readonly Material TentInside = new("Tent inside", new Color(0.22f, 0.05f, 0.09f))
        { Texture = TextureKind.Stripes, TextureColor = new Color(0.32f, 0.26f, 0.2f), TextureScale = new Vector2(30, 1) };
    public static readonly Material Iron = new("Wrought iron", new Color(0.16f, 0.16f, 0.2f));
    public static readonly Material GateStone = new("Gate stone", new Color(0.27f, 0.27f, 0.33f))
        { Texture = TextureKind.Bricks, TextureColor = new Color(0.18f, 0.18f, 0.24f), TextureScale = new Vector2(2, 4) };
    public static readonly Material Asphalt = new("Asphalt", new Color(0.2f, 0.2f, 0.23f))
        { Texture = TextureKind.Noise, TextureColor = new Color(0.14f, 0.14f, 0.17f), TextureScale = new Vector2(8, 1) };
    public static readonly Material ColdBulb = new("Cold bulb", new Color(0.7f, 0.8f, 1f)) { Emission = new Color(0.35f, 0.45f, 0.65f) };
    public static readonly Material DarkGlass = new("Dark glass", new Color(0.08f, 0.1f, 0.14f));

    private static readonly Color[] PrizeColors =
    {
        new(0.9f, 0.3f, 0.35f), new(0.3f, 0.6f, 0.95f), new(0.95f, 0.8f, 0.25f), new(0.45f, 0.85f, 0.45f), new(0.8f, 0.45f, 0.9f),
    };
    /// <summary>
    /// Must stay below PrizeColors: static initializers run in textual order, so MakePrizes would
    /// otherwise read a null array and the class would fail to initialize.
    /// </summary>
    private static readonly Material[] Prizes = MakePrizes();

    private static Material[] MakePrizes()
    {
        var m = new Material[PrizeColors.Length];
        for (int i = 0; i < m.Length; i++) m[i] = new Material("Prize " + i, PrizeColors[i]);
        return m;
    }

    /// <summary>A rack of shelves stacked with prizes (plush balls and boxes) behind the path.</summary>
    public static void PrizeRack(string name, Vector3 foot, float width = 3f, int shelves = 3)
    {
        // Sized from the shelf count so it covers the stack: 3 shelves give a panel 3.8 tall
        // centred at 1.8, from 0.1 below the foot to 3.7 above it.
        Scenery.Piece(name + " Back", PrimitiveShape.Box, foot + new Vector3(0, shelves * 0.6f, 0.35f), new Vector3(width, shelves * 1.2f + 0.2f, 0.1f), Scenery.DarkWood);
        for (int s = 0; s < shelves; s++)
        {
            float y = 0.3f + s * 1.2f;
            Scenery.Piece(name + " Shelf " + s, PrimitiveShape.Box, foot + new Vector3(0, y, 0), new Vector3(width, 0.08f, 0.7f), Scenery.DarkWood);
            // The cast rounds down, so a partial slot is left empty: width 3 gives 5 prizes at x
            // -1.2 to 1.0, and a width under 0.55 gives bare shelves.
            int n = (int)(width / 0.55f);
            for (int i = 0; i < n; i++)
            {
                float x = -width / 2 + 0.3f + i * 0.55f;
                // Each shelf starts two colours further on, so the same colour doesn't line up in
                // columns; with five colours, shelves 0, 1 and 2 start at 0, 2 and 4.
                var mat = Prizes[(i + s * 2) % Prizes.Length];
                // Parity of slot plus shelf makes a checkerboard, so a ball has boxes beside,
                // above and below it.
                if ((i + s) % 2 == 0) Scenery.Piece(name + " Plush", PrimitiveShape.Sphere, foot + new Vector3(x, y + 0.3f, -0.05f), Vector3.One * 0.48f, mat);
                else Scenery.Piece(name + " Box", PrimitiveShape.Box, foot + new Vector3(x, y + 0.22f, -0.05f), new Vector3(0.4f, 0.4f, 0.4f), mat);
            }
        }
    }

    /// <summary>The big clown tent seen from inside its ring: the back canvas, the poles and the dome.</summary>
    public static void BigTopInside(string name, float x0, float x1, float z, float height)
    {
        // Expects x0 to be less than x1, as w is used directly as a size below.
        float mid = (x0 + x1) / 2, w = x1 - x0;
        // Centre and size together put the canvas from y -2 up to y = height, so its foot goes
        // below a floor at y 0.
        Scenery.Piece(name + " Back Canvas", PrimitiveShape.Box, new Vector3(mid, height / 2 - 1f, z), new Vector3(w, height + 2f, 0.3f), TentInside);
        // Poles start 6 in from the left and stop short of the last 3 units: x0 = 0 and x1 = 40
        // gives 6, 18 and 30. A tent 9 wide or less gets none.
        for (float x = x0 + 6f; x < x1 - 3f; x += 12f)
            Scenery.Piece(name + " Pole", PrimitiveShape.Cylinder, new Vector3(x, height / 2 - 1f, z - 0.6f), new Vector3(0.35f, height + 2f, 0.35f), Scenery.Gold);
        // the dome: canvas strips slanting up to the king pole
        Scenery.Piece(name + " Left Slope", PrimitiveShape.Box, new Vector3(x0 + w * 0.25f, height + 1.8f, z - 1f), new Vector3(w * 0.55f, 0.3f, 3f), BigTopCanvas, angleZ: 9f);
        // Mirrors the left slope. Each strip is 0.55 of the width rather than half, so the two
        // overlap at the middle and leave no gap behind the king pole.
        Scenery.Piece(name + " Right Slope", PrimitiveShape.Box, new Vector3(x1 - w * 0.25f, height + 1.8f, z - 1f), new Vector3(w * 0.55f, 0.3f, 3f), BigTopCanvas, angleZ: -9f);
        Scenery.Piece(name + " King Pole", PrimitiveShape.Cylinder, new Vector3(mid, height + 3f, z - 0.8f), new Vector3(0.5f, 8f, 0.5f), Scenery.Gold);
        // Ends at the same point where the right garland begins, so the two read as one string
        // peaking at the middle.
        Scenery.BulbString(name + " Garland L", new Vector3(x0 + 2f, height - 0.5f, z - 1.2f), new Vector3(mid, height + 2.5f, z - 1.2f), 18, 0.8f);
        Scenery.BulbString(name + " Garland R", new Vector3(mid, height + 2.5f, z - 1.2f), new Vector3(x1 - 2f, height - 0.5f, z - 1.2f), 18, 0.8f);
    }

    /// <summary>The big top's outside: a wide striped drum, a cone roof and pennants.</summary>
    public static void BigTopOutside(string name, Vector3 foot, float width, float height)
    {
        Scenery.Piece(name + " Drum", PrimitiveShape.Cylinder, foot + new Vector3(0, height * 0.3f, 0), new Vector3(width, height * 0.6f, width * 0.5f), BigTopCanvas);
        // Starts slightly below the drum's top and is 8% wider, which hides the seam and forms
        // eaves: at height 20 the drum ends at 12 and the roof begins at 11.1.
        Scenery.Piece(name + " Roof", PrimitiveShape.Cone, foot + new Vector3(0, height * 0.78f, 0), new Vector3(width * 1.08f, height * 0.45f, width * 0.55f), BigTopCanvas);
        Scenery.Piece(name + " Flag", PrimitiveShape.Box, foot + new Vector3(0.5f, height * 1.05f, 0), new Vector3(1f, 0.5f, 0.05f), LevelKit.FlagCloth);
    }

    /// <summary>A ticket booth: a glass-fronted hut with a peaked roof; lit or dark.</summary>
    public static void TicketBooth(string name, Vector3 foot, bool lit)
    {
        Scenery.Piece(name + " Hut", PrimitiveShape.Box, foot + new Vector3(0, 1.4f, 0), new Vector3(2.4f, 2.8f, 2f), Scenery.DarkWood);
        // The booth faces -z. The hut's front is at z -1, so the pane's centre at -1.02 keeps its
        // face just outside the wall; further back it would vanish inside the hut.
        Scenery.Piece(name + " Window", PrimitiveShape.Box, foot + new Vector3(0, 1.7f, -1.02f), new Vector3(1.6f, 0.9f, 0.05f),
            lit ? new Material(name + " glow", new Color(1f, 0.85f, 0.55f)) { Emission = new Color(0.7f, 0.55f, 0.3f) } : DarkGlass);
        Scenery.Piece(name + " Roof", PrimitiveShape.Cone, foot + new Vector3(0, 3.3f, 0), new Vector3(3f, 1.1f, 2.6f), LevelKit.Canvas);
        Scenery.Piece(name + " Sign", PrimitiveShape.Box, foot + new Vector3(0, 2.6f, -1.05f), new Vector3(2f, 0.35f, 0.05f), lit ? LevelKit.Bulb : Scenery.BulbOff);
    }

    /// <summary>The park's main gate: two stone towers, iron railings and an arched sign, most bulbs dead.</summary>
    public static void MainGate(string name, Vector3 foot, float width, float height, Color signColor, bool powerFailing)
    {
        // Towers stand outside the width, which is therefore the clear opening: width 8 puts their
        // centres at -5 and 5 and their inner faces at -4 and 4.
        Scenery.Piece(name + " Left Tower", PrimitiveShape.Box, foot + new Vector3(-width / 2 - 1f, height / 2, 0), new Vector3(2f, height, 2f), GateStone);
        Scenery.Piece(name + " Right Tower", PrimitiveShape.Box, foot + new Vector3(width / 2 + 1f, height / 2, 0), new Vector3(2f, height, 2f), GateStone);
        Scenery.Piece(name + " Left Cap", PrimitiveShape.Cone, foot + new Vector3(-width / 2 - 1f, height + 0.8f, 0), new Vector3(2.6f, 1.6f, 2.6f), Iron);
        Scenery.Piece(name + " Right Cap", PrimitiveShape.Cone, foot + new Vector3(width / 2 + 1f, height + 0.8f, 0), new Vector3(2.6f, 1.6f, 2.6f), Iron);
        var sign = new Material(name + " sign", signColor) { Emission = signColor * (powerFailing ? 0.12f : 0.35f) };
        Scenery.Piece(name + " Sign", PrimitiveShape.Box, foot + new Vector3(0, height + 0.2f, 0), new Vector3(width + 2f, 1.6f, 0.3f), sign);
        Scenery.Piece(name + " Arch", PrimitiveShape.Box, foot + new Vector3(0, height - 0.9f, 0), new Vector3(width, 0.25f, 0.25f), Iron);
        for (int i = 0; i < 14; i++)
        {
            // Divides by one less than the bulb count so that t reaches exactly 1 and the row ends
            // symmetrically; change both numbers together.
            float t = i / 13f;
            var p = foot + new Vector3(-width / 2 - 0.9f + t * (width + 1.8f), height + 1.15f, -0.2f);
            // With power failing only bulbs 1, 5, 9 and 13 are lit; otherwise only 3, 8 and 13 are
            // dead. The pattern is fixed, so the gate looks the same each time.
            var mat = powerFailing ? (i % 4 == 1 ? LevelKit.Bulb : Scenery.BulbOff) : (i % 5 == 3 ? Scenery.BulbOff : LevelKit.Bulb);
            Scenery.Piece(name + " Bulb " + i, PrimitiveShape.Sphere, p, Vector3.One * 0.22f, mat);
        }
    }

    /// <summary>Iron railings along x at depth z (the park's boundary).</summary>
    public static void Railings(string name, float x0, float x1, float y, float z, float height = 2.2f)
    {
        Scenery.Piece(name + " Top Rail", PrimitiveShape.Box, new Vector3((x0 + x1) / 2, y + height, z), new Vector3(x1 - x0, 0.08f, 0.08f), Iron);
        Scenery.Piece(name + " Low Rail", PrimitiveShape.Box, new Vector3((x0 + x1) / 2, y + 0.3f, z), new Vector3(x1 - x0, 0.08f, 0.08f), Iron);
        // The end is inclusive: x from 0 to 10 places 21 bars, one on each end. If the span isn't
        // a multiple of 0.5, the last bar stops short of x1. Each bar is a separate piece, so long
        // fences add up.
        for (float x = x0; x <= x1; x += 0.5f)
            Scenery.Piece(name + " Bar", PrimitiveShape.Box, new Vector3(x, y + height / 2, z), new Vector3(0.05f, height, 0.05f), Iron);
    }

    /// <summary>The level's exit: an arch whose inner panel glows like a doorway of light.</summary>
    public static void Portal(string name, Vector3 foot, Color glow, float width = 2.6f, float height = 3.6f)
    {
        Scenery.Arch(name, foot + new Vector3(0, 0, 0.6f), width, height, new Color(0.85f, 0.25f, 0.55f));
        // Made per portal because it carries this portal's glow and the same instance is handed to
        // PortalGate.Dress below.
        var panel = new Material(name + " light", glow) { Emission = glow };
        Scenery.Piece(name + " Glow", PrimitiveShape.Box, foot + new Vector3(0, height / 2, 0.6f), new Vector3(width - 0.4f, height - 0.2f, 0.05f), panel);
        var light = new SceneObject(name + " Light");
        // Sits 1.4 in front of the panel on the -z side, so it lights the approach rather than the
        // back of the arch.
        light.Transform.Position = foot + new Vector3(0, height / 2, -0.8f);
        var l = light.AddComponent<Light>();
        l.Color = glow;
        l.Range = 7f;
        l.Intensity = 2.2f;
        // Comes last because it needs the finished light and panel material. Its position and size
        // repeat the glow panel's depth, width and height, so keep them in step.
        PortalGate.Dress(name, foot + new Vector3(0, 0, 0.6f), width - 0.4f, height - 0.2f, glow, l, panel);
    }

    /// <summary>A lamp on a post whose power is failing: a dim cold light, or a dead bulb and no light at all.</summary>
    public static void DimLamp(string name, Vector3 bulbPosition, bool dead, float intensity = 0.7f)
    {
        if (!dead)
        {
            var lamp = LevelKit.Lamp(name, bulbPosition, range: 8f, intensity: intensity, color: new Color(0.6f, 0.72f, 1f));
            // Both levels scale with the intensity: the default 0.7 gives 0.35 and 0.84.
            AmbienceKit.Flicker(lamp, intensity * 0.5f, intensity * 1.2f, 1.5f);
            var bulb = lamp.Transform.Find("Bulb");
            // Recolours the child found by the name "Bulb"; without one the lamp still works and
            // keeps its look. A child of that name must have a MeshRenderer.
            if (bulb != null) bulb.Object.GetComponent<MeshRenderer>()!.Material = ColdBulb;
            return;
        }
        Scenery.Piece(name + " Dead Bulb", PrimitiveShape.Sphere, bulbPosition, Vector3.One * 0.3f, Scenery.BulbOff);
        // The post is 3.2 tall and centred 1.6 below the bulb, so it reaches the ground only if
        // bulbPosition is about 3.2 above it. It stands 0.6 behind the bulb.
        Scenery.Piece(name + " Post", PrimitiveShape.Cylinder, bulbPosition + new Vector3(0, -1.6f, 0.6f), new Vector3(0.12f, 3.2f, 0.12f), LevelKit.Pole);
    }
}
