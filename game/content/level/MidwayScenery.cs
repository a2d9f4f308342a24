/*
 * Builds static midway and circus-tent scenery by placing primitive shapes through Scenery.Piece
 * and Scenery.BulbString. The materials are created once, when the class is initialised, and
 * shared, so changing one at run time can alter pieces already built with it. The rack and the
 * tent's outside are positioned relative to a foot point, while the tent's inside takes world x
 * limits and a z, with its heights measured from y = 0. The builders return nothing and keep no
 * reference to the pieces they place.
 */
using System.Numerics;
using Engine;

namespace Carnival.Content;

/// <summary>
/// Background pieces of the midway and the clown tent (no behaviour): sawdust and the ring curb,
/// prize racks, the big top from outside and from within.
/// </summary>
public static class MidwayScenery
{
    public static readonly Material Sawdust = new("Sawdust", new Color(0.55f, 0.42f, 0.26f))
        { Texture = TextureKind.Noise, TextureColor = new Color(0.42f, 0.31f, 0.18f), TextureScale = new Vector2(6, 1) };

    public static readonly Material RingCurb = new("Ring curb", new Color(0.7f, 0.12f, 0.14f))
        { Texture = TextureKind.Stripes, TextureColor = new Color(0.9f, 0.85f, 0.7f), TextureScale = new Vector2(8, 1) };

    public static readonly Material BigTopCanvas = new("Big top canvas", new Color(0.5f, 0.08f, 0.14f))
        { Texture = TextureKind.Stripes, TextureColor = new Color(0.8f, 0.72f, 0.55f), TextureScale = new Vector2(24, 1) };

    public static readonly Material TentInside = new("Tent inside", new Color(0.22f, 0.05f, 0.09f))
        { Texture = TextureKind.Stripes, TextureColor = new Color(0.32f, 0.26f, 0.2f), TextureScale = new Vector2(30, 1) };

    private static readonly Color[] PrizeColors =
    {
        new(0.9f, 0.3f, 0.35f), new(0.3f, 0.6f, 0.95f), new(0.95f, 0.8f, 0.25f), new(0.45f, 0.85f, 0.45f), new(0.8f, 0.45f, 0.9f),
    };
    /// <summary>
    /// Must stay below PrizeColors: static initialisers run in textual order, and MakePrizes would
    /// otherwise read a null array.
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
        // The back overshoots the shelf stack by 0.1 at each end: three shelves give a height of
        // 3.8 centred at 1.8, so it spans -0.1 to 3.7 above the foot.
        Scenery.Piece(name + " Back", PrimitiveShape.Box, foot + new Vector3(0, shelves * 0.6f, 0.35f), new Vector3(width, shelves * 1.2f + 0.2f, 0.1f), Scenery.DarkWood);
        for (int s = 0; s < shelves; s++)
        {
            float y = 0.3f + s * 1.2f;
            Scenery.Piece(name + " Shelf " + s, PrimitiveShape.Box, foot + new Vector3(0, y, 0), new Vector3(width, 0.08f, 0.7f), Scenery.DarkWood);
            // Prizes sit 0.55 apart and the cast drops any remainder: width 3 gives 5, at x from
            // -1.2 to 1.0. A width under 0.55 leaves the shelves empty.
            int n = (int)(width / 0.55f);
            for (int i = 0; i < n; i++)
            {
                float x = -width / 2 + 0.3f + i * 0.55f;
                // Shifting by two colours per shelf keeps a prize from matching the one directly
                // above it; the modulo lets the palette grow or shrink freely.
                var mat = Prizes[(i + s * 2) % Prizes.Length];
                if ((i + s) % 2 == 0) Scenery.Piece(name + " Plush", PrimitiveShape.Sphere, foot + new Vector3(x, y + 0.3f, -0.05f), Vector3.One * 0.48f, mat);
                else Scenery.Piece(name + " Box", PrimitiveShape.Box, foot + new Vector3(x, y + 0.22f, -0.05f), new Vector3(0.4f, 0.4f, 0.4f), mat);
            }
        }
    }

    /// <summary>The big clown tent seen from inside its ring: the back canvas, the poles and the dome.</summary>
    public static void BigTopInside(string name, float x0, float x1, float z, float height)
    {
        float mid = (x0 + x1) / 2, w = x1 - x0;
        // Spans y = -2 to y = height, so the canvas continues below ground level and leaves no gap
        // at its foot.
        Scenery.Piece(name + " Back Canvas", PrimitiveShape.Box, new Vector3(mid, height / 2 - 1f, z), new Vector3(w, height + 2f, 0.3f), TentInside);
        // Limits of 0 and 40 put poles at 6, 18 and 30; a tent 9 wide or less gets none.
        for (float x = x0 + 6f; x < x1 - 3f; x += 12f)
            Scenery.Piece(name + " Pole", PrimitiveShape.Cylinder, new Vector3(x, height / 2 - 1f, z - 0.6f), new Vector3(0.35f, height + 2f, 0.35f), Scenery.Gold);
        // the dome: canvas strips slanting up to the king pole
        Scenery.Piece(name + " Left Slope", PrimitiveShape.Box, new Vector3(x0 + w * 0.25f, height + 1.8f, z - 1f), new Vector3(w * 0.55f, 0.3f, 3f), BigTopCanvas, angleZ: 9f);
        // Mirrors the left slope. Each strip is 0.55 of the width, centred a quarter in, so the
        // two still overlap at the middle after tilting.
        Scenery.Piece(name + " Right Slope", PrimitiveShape.Box, new Vector3(x1 - w * 0.25f, height + 1.8f, z - 1f), new Vector3(w * 0.55f, 0.3f, 3f), BigTopCanvas, angleZ: -9f);
        Scenery.Piece(name + " King Pole", PrimitiveShape.Cylinder, new Vector3(mid, height + 3f, z - 0.8f), new Vector3(0.5f, 8f, 0.5f), Scenery.Gold);
        Scenery.BulbString(name + " Garland L", new Vector3(x0 + 2f, height - 0.5f, z - 1.2f), new Vector3(mid, height + 2.5f, z - 1.2f), 18, 0.8f);
        Scenery.BulbString(name + " Garland R", new Vector3(mid, height + 2.5f, z - 1.2f), new Vector3(x1 - 2f, height - 0.5f, z - 1.2f), 18, 0.8f);
    }

    /// <summary>The big top's outside: a wide striped drum, a cone roof and pennants.</summary>
    public static void BigTopOutside(string name, Vector3 foot, float width, float height)
    {
        Scenery.Piece(name + " Drum", PrimitiveShape.Cylinder, foot + new Vector3(0, height * 0.3f, 0), new Vector3(width, height * 0.6f, width * 0.5f), BigTopCanvas);
        // Starts slightly below the drum's top to hide the seam: at height 10 the drum ends at 6
        // and the roof begins near 5.55.
        Scenery.Piece(name + " Roof", PrimitiveShape.Cone, foot + new Vector3(0, height * 0.78f, 0), new Vector3(width * 1.08f, height * 0.45f, width * 0.55f), BigTopCanvas);
        Scenery.Piece(name + " Flag", PrimitiveShape.Box, foot + new Vector3(0.5f, height * 1.05f, 0), new Vector3(1f, 0.5f, 0.05f), LevelKit.FlagCloth);
    }
}
