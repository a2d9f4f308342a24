using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Carnival.Scenes;

/// <summary>
/// The course's water and special-movement stretch: a pool to jump into, with a wall down into the
/// water that only a dive passes under; a low beam to slide under from a sprint; a wind shaft whose
/// parachute lifts the player up to a high deck; and a turntable that turns whoever stands on it.
/// </summary>
public static class DemoWater
{
    // offsets from the station's start
    public const float PoolX0 = 6f, PoolX1 = 22f, PoolDepth = 5.5f;
    public const float DividerX0 = 13.5f, DividerX1 = 14.5f, DividerDip = 3.2f;
    public const float BeamX0 = 30f, BeamX1 = 31.2f, BeamRoom = 1.2f;
    public const float ShaftX0 = 38f, ShaftX1 = 42f, ShaftHeight = 7.5f, DeckRise = 5f, DeckX1 = 48f, DeckDownX1 = 53f;
    public const float TurntableX = 58f, TurntableRadius = 1.5f, EndX = 64f;

    /// <summary>Where the station starts in the course.</summary>
    public static float X0 { get; private set; }

    internal static float Build(float x0)
    {
        X0 = x0;
        float top = Demo.StationTop;
        LevelKit.Floor("Pool Deck", x0, x0 + PoolX0, top, thickness: PoolDepth);
        LevelKit.Checkpoint("Pool Checkpoint", x0 + 2f, top);

        // the pool: deep enough to dive, a wall dipping into it that only a dive passes under
        float bottom = top - PoolDepth;
        LevelKit.Floor("Pool Floor", x0 + PoolX0, x0 + PoolX1, bottom, LevelKit.Stone);
        LevelKit.Block("Pool Back", new Vector3(x0 + (PoolX0 + PoolX1) * 0.5f, bottom + PoolDepth * 0.5f, 1.55f),
            new Vector3(PoolX1 - PoolX0, PoolDepth, 0.1f), LevelKit.Stone, Layers.Default);
        LevelKit.Water("Pool", x0 + PoolX0, x0 + PoolX1, top, bottom);
        float dividerBottom = top - DividerDip;
        LevelKit.Block("Pool Divider", new Vector3(x0 + (DividerX0 + DividerX1) * 0.5f, (dividerBottom + top + 3f) * 0.5f, 0),
            new Vector3(DividerX1 - DividerX0, top + 3f - dividerBottom, LevelKit.Depth), LevelKit.Boards);
        LevelKit.Floor("Pool Far Deck", x0 + PoolX1, x0 + ShaftX0, top, thickness: PoolDepth);

        // a beam too low to walk under: sprint and slide
        LevelKit.Block("Slide Beam", new Vector3(x0 + (BeamX0 + BeamX1) * 0.5f, top + BeamRoom + 1.5f, 0),
            new Vector3(BeamX1 - BeamX0, 3f, LevelKit.Depth), LevelKit.Canvas);

        // the wind shaft against the high deck's wall: its draught only slows a fall, the
        // parachute it hands out rises on it
        LevelKit.WindShaft("Wind Shaft", x0 + ShaftX0, x0 + ShaftX1, top, top + ShaftHeight);
        var chute = LevelKit.Trigger("Parachute Point", new Vector3(x0 + (ShaftX0 + ShaftX1) * 0.5f, top + 1f, 0), new Vector3(ShaftX1 - ShaftX0, 2f, LevelKit.Depth), "Untagged");
        chute.AddComponent<ParachuteGiver>();
        LevelKit.Floor("Shaft Floor", x0 + ShaftX0, x0 + ShaftX1, top, thickness: 2f);
        float deckTop = top + DeckRise;
        LevelKit.Floor("High Deck", x0 + ShaftX1, x0 + DeckX1, deckTop, LevelKit.Stone, thickness: DeckRise + 2f);
        LevelKit.Ramp("High Deck Ramp", x0 + DeckX1, deckTop, x0 + DeckDownX1, top);

        // the turntable: standing on it, the player turns with it
        LevelKit.Floor("Turntable Yard", x0 + DeckX1, x0 + EndX, top, thickness: 2f);
        LevelKit.Turntable("Turntable", new Vector3(x0 + TurntableX, top + 0.25f, 0), TurntableRadius, 45f);
        return x0 + EndX;
    }
}

/// <summary>A level event: the player passing through is handed a parachute.</summary>
public sealed class ParachuteGiver : Component
{
    public override void OnTriggerEnter(Collider other)
    {
        var p = other.Object.GetComponent<PlayerController>();
        if (p != null && !p.isDead) p.SetParachute(true);
    }
}
