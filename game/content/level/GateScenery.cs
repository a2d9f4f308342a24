/*
 * Builds static backdrop pieces from primitives, each method turning a position and a few sizes
 * into calls to Scenery.Piece. The methods don't call one another and keep no state beyond the
 * shared materials, so a level may use them in any order. A flag on the booth, gate and lamp
 * chooses between glowing and dead materials. Only a live lamp goes another way, through
 * LevelKit.Lamp and AmbienceKit.Flicker, because it gives off light.
 */
using System.Numerics;
using Engine;

namespace Carnival.Content;

/// <summary>
/// Background pieces of the promenade and the main gate (no behaviour): wrought iron, gate stone,
/// ticket booths, the gate itself, railings, and lamps whose power is failing.
/// </summary>
public static class GateScenery
{
    public static readonly Material Iron = new("Wrought iron", new Color(0.16f, 0.16f, 0.2f));

    public static readonly Material GateStone = new("Gate stone", new Color(0.27f, 0.27f, 0.33f))
        { Texture = TextureKind.Bricks, TextureColor = new Color(0.18f, 0.18f, 0.24f), TextureScale = new Vector2(2, 4) };

    public static readonly Material Asphalt = new("Asphalt", new Color(0.2f, 0.2f, 0.23f))
        { Texture = TextureKind.Noise, TextureColor = new Color(0.14f, 0.14f, 0.17f), TextureScale = new Vector2(8, 1) };

    public static readonly Material ColdBulb = new("Cold bulb", new Color(0.7f, 0.8f, 1f)) { Emission = new Color(0.35f, 0.45f, 0.65f) };
    public static readonly Material DarkGlass = new("Dark glass", new Color(0.08f, 0.1f, 0.14f));

    /// <summary>A ticket booth: a glass-fronted hut with a peaked roof; lit or dark.</summary>
    public static void TicketBooth(string name, Vector3 foot, bool lit)
    {
        // The centre sits at half the 2.8 height, so the hut stands on foot. Its front face is at
        // z -1; window and sign are centred just beyond that, or the wall would hide them.
        Scenery.Piece(name + " Hut", PrimitiveShape.Box, foot + new Vector3(0, 1.4f, 0), new Vector3(2.4f, 2.8f, 2f), Scenery.DarkWood);
        Scenery.Piece(name + " Window", PrimitiveShape.Box, foot + new Vector3(0, 1.7f, -1.02f), new Vector3(1.6f, 0.9f, 0.05f),
            lit ? new Material(name + " glow", new Color(1f, 0.85f, 0.55f)) { Emission = new Color(0.7f, 0.55f, 0.3f) } : DarkGlass);
        Scenery.Piece(name + " Roof", PrimitiveShape.Cone, foot + new Vector3(0, 3.3f, 0), new Vector3(3f, 1.1f, 2.6f), LevelKit.Canvas);
        Scenery.Piece(name + " Sign", PrimitiveShape.Box, foot + new Vector3(0, 2.6f, -1.05f), new Vector3(2f, 0.35f, 0.05f), lit ? LevelKit.Bulb : Scenery.BulbOff);
    }

    /// <summary>The park's main gate: two stone towers, iron railings and an arched sign, most bulbs dead.</summary>
    public static void MainGate(string name, Vector3 foot, float width, float height, Color signColor, bool powerFailing)
    {
        // width is the clear opening: with width 10 the tower centres are at ±6 and, being 2 wide,
        // their inner faces at ±5.
        Scenery.Piece(name + " Left Tower", PrimitiveShape.Box, foot + new Vector3(-width / 2 - 1f, height / 2, 0), new Vector3(2f, height, 2f), GateStone);
        Scenery.Piece(name + " Right Tower", PrimitiveShape.Box, foot + new Vector3(width / 2 + 1f, height / 2, 0), new Vector3(2f, height, 2f), GateStone);
        Scenery.Piece(name + " Left Cap", PrimitiveShape.Cone, foot + new Vector3(-width / 2 - 1f, height + 0.8f, 0), new Vector3(2.6f, 1.6f, 2.6f), Iron);
        Scenery.Piece(name + " Right Cap", PrimitiveShape.Cone, foot + new Vector3(width / 2 + 1f, height + 0.8f, 0), new Vector3(2.6f, 1.6f, 2.6f), Iron);
        var sign = new Material(name + " sign", signColor) { Emission = signColor * (powerFailing ? 0.12f : 0.35f) };
        // Two units wider than the opening, so its ends sink into the middle of each tower.
        Scenery.Piece(name + " Sign", PrimitiveShape.Box, foot + new Vector3(0, height + 0.2f, 0), new Vector3(width + 2f, 1.6f, 0.3f), sign);
        Scenery.Piece(name + " Arch", PrimitiveShape.Box, foot + new Vector3(0, height - 0.9f, 0), new Vector3(width, 0.25f, 0.25f), Iron);
        for (int i = 0; i < 14; i++)
        {
            // Divides by the bulb count less one, so t runs from 0 to exactly 1; change both
            // numbers together or the row no longer spans the sign.
            float t = i / 13f;
            var p = foot + new Vector3(-width / 2 - 0.9f + t * (width + 1.8f), height + 1.15f, -0.2f);
            // Failing power lights bulbs 1, 5, 9 and 13 only; otherwise just 3, 8 and 13 are dead.
            var mat = powerFailing ? (i % 4 == 1 ? LevelKit.Bulb : Scenery.BulbOff) : (i % 5 == 3 ? Scenery.BulbOff : LevelKit.Bulb);
            Scenery.Piece(name + " Bulb " + i, PrimitiveShape.Sphere, p, Vector3.One * 0.22f, mat);
        }
    }

    /// <summary>Iron railings along x at depth z (the park's boundary).</summary>
    public static void Railings(string name, float x0, float x1, float y, float z, float height = 2.2f)
    {
        Scenery.Piece(name + " Top Rail", PrimitiveShape.Box, new Vector3((x0 + x1) / 2, y + height, z), new Vector3(x1 - x0, 0.08f, 0.08f), Iron);
        Scenery.Piece(name + " Low Rail", PrimitiveShape.Box, new Vector3((x0 + x1) / 2, y + 0.3f, z), new Vector3(x1 - x0, 0.08f, 0.08f), Iron);
        // A bar every half unit, both ends included when the length divides evenly: 0 to 2 gives
        // five bars, but 0 to 2.3 also stops at 2.
        for (float x = x0; x <= x1; x += 0.5f)
            Scenery.Piece(name + " Bar", PrimitiveShape.Box, new Vector3(x, y + height / 2, z), new Vector3(0.05f, height, 0.05f), Iron);
    }

    /// <summary>A lamp on a post whose power is failing: a dim cold light, or a dead bulb and no light at all.</summary>
    public static void DimLamp(string name, Vector3 bulbPosition, bool dead, float intensity = 0.7f)
    {
        if (!dead)
        {
            var lamp = LevelKit.Lamp(name, bulbPosition, range: 8f, intensity: intensity, color: new Color(0.6f, 0.72f, 1f));
            // The bounds scale with intensity: the default 0.7 gives 0.35 and 0.84.
            AmbienceKit.Flicker(lamp, intensity * 0.5f, intensity * 1.2f, 1.5f);
            // Swaps the kit lamp's bulb material for the cold one; a lamp without a child named
            // Bulb keeps its look.
            var bulb = lamp.Transform.Find("Bulb");
            if (bulb != null) bulb.Object.GetComponent<MeshRenderer>()!.Material = ColdBulb;
            return;
        }
        Scenery.Piece(name + " Dead Bulb", PrimitiveShape.Sphere, bulbPosition, Vector3.One * 0.3f, Scenery.BulbOff);
        // The post's top is level with the bulb and its foot 3.2 below, so bulbPosition must be
        // 3.2 above the ground for it to stand there.
        Scenery.Piece(name + " Post", PrimitiveShape.Cylinder, bulbPosition + new Vector3(0, -1.6f, 0.6f), new Vector3(0.12f, 3.2f, 0.12f), LevelKit.Pole);
    }
}
