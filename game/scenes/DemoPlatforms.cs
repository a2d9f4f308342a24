using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Carnival.Scenes;

/// <summary>
/// The course's moving-platform stretch: a plank shuttling over a wide gap, loose boards over a
/// pit, a lift up to a high deck, a coaster cart over a second gap, then a mallet swinging over
/// the path and a small mallet that swings when brushed, with pinwheels turning behind.
/// </summary>
public static class DemoPlatforms
{
    // offsets from the station's start
    public const float ShuttleGapX0 = 6f, ShuttleGapX1 = 16f, ShuttleWidth = 3f;
    public const float BoardsX0 = 22f, BoardsX1 = 28f;
    public const float LiftX = 36.5f, LiftRise = 5f, DeckX0 = 37.8f, DeckX1 = 46f, DeckDownX1 = 53f;
    public const float CartGapX0 = 58f, CartGapX1 = 71f;
    public const float MalletX = 75f, SignX = 80f, EndX = 86f;

    /// <summary>Where the station's pieces ended up, for its playthrough.</summary>
    public static SimpleMovingPlatformer? Shuttle { get; private set; }
    public static SimpleElevator? Lift { get; private set; }
    public static SimplePathedMoving? Cart { get; private set; }

    internal static float Build(float x0)
    {
        float top = Demo.StationTop;
        LevelKit.Floor("Platforms Run", x0, x0 + ShuttleGapX0, top, thickness: 2f);
        LevelKit.Checkpoint("Platforms Checkpoint", x0 + 2f, top);

        // the shuttle: it waits at each side of the gap
        Pit("Shuttle Gap", x0 + ShuttleGapX0, x0 + ShuttleGapX1, top);
        float travel = ShuttleGapX1 - ShuttleGapX0 - ShuttleWidth - 0.1f;
        Shuttle = LevelKit.MovingPlank("Shuttle Plank", x0 + ShuttleGapX0 + ShuttleWidth * 0.5f + 0.05f, top, ShuttleWidth,
            new Vector3(travel, 0, 0), speed: 2.5f, wait: 2f);
        LevelKit.Floor("After Shuttle", x0 + ShuttleGapX1, x0 + BoardsX0, top, thickness: 2f);

        // loose boards over a pit: they hold for a moment, then drop (and come back)
        Pit("Board Pit", x0 + BoardsX0, x0 + BoardsX1, top);
        LevelKit.FallingBoards("Loose Board", x0 + BoardsX0, x0 + BoardsX1, top, 4, delay: 0.6f);
        LevelKit.Floor("Lift Yard", x0 + BoardsX1, x0 + DeckX0, top, thickness: 2f);

        // the lift: stepping in calls it up to the deck
        Lift = LevelKit.ElevatorCage("Lift", x0 + LiftX, top, LiftRise, width: 2.6f);
        float deckTop = top + LevelKit.ElevatorFloor + 0.005f + LiftRise;
        LevelKit.Block("High Deck", new Vector3(x0 + (DeckX0 + DeckX1) * 0.5f, (deckTop + top - 2f) * 0.5f, 0),
            new Vector3(DeckX1 - DeckX0, deckTop - top + 2f, LevelKit.Depth), LevelKit.Stone);
        LevelKit.Ramp("Deck Ramp", x0 + DeckX1, deckTop, x0 + DeckDownX1, top);
        LevelKit.Floor("Below Deck", x0 + DeckX1, x0 + CartGapX0, top, thickness: 2f);
        LevelKit.Checkpoint("Cart Checkpoint", x0 + DeckDownX1 + 1.5f, top);

        // the coaster cart: over the gap in a hump, pausing at both ends
        Pit("Cart Gap", x0 + CartGapX0, x0 + CartGapX1, top);
        float span = CartGapX1 - CartGapX0 - 2.4f - 0.1f;
        Cart = LevelKit.CoasterCart("Coaster Cart", new Vector3(x0 + CartGapX0 + 1.25f, top, 0),
            new[] { Vector3.Zero, new Vector3(span * 0.5f, 1.4f, 0), new Vector3(span, 0, 0) }, speed: 3f, wait: 2f);
        LevelKit.Floor("Swing Run", x0 + CartGapX1, x0 + EndX, top, thickness: 2f);

        // a mallet swinging over the path, a small mallet that swings when brushed, pinwheels behind
        LevelKit.PendulumMallet("Big Mallet", new Vector3(x0 + MalletX, top + 5.6f, -0.4f), 2.4f, angle: 40f, speed: 80f);
        Scenery.Piece("Mallet Beam", PrimitiveShape.Box, new Vector3(x0 + MalletX, top + 5.7f, -0.4f), new Vector3(3f, 0.18f, 0.18f), LevelKit.Iron);
        var sign = LevelKit.PendulumMallet("Hanging Mallet", new Vector3(x0 + SignX, top + 3.1f, 0f), 1.1f, angle: 25f, speed: 60f,
            SmartRotationObject.StartRotate.HitToRotate, knockOnTouch: true);
        Scenery.Piece("Mallet Beam 2", PrimitiveShape.Box, new Vector3(x0 + SignX, top + 3.2f, 0f), new Vector3(1.6f, 0.14f, 0.14f), LevelKit.Iron);
        LevelKit.Pinwheel("Pinwheel 1", new Vector3(x0 + 73f, top + 2.6f, 2.2f), speed: 120f);
        LevelKit.Pinwheel("Pinwheel 2", new Vector3(x0 + 83f, top + 3f, 2.2f), speed: -90f, color: new Color(0.3f, 0.7f, 0.95f));
        _ = sign;

        // lamps along the stretch, clear of the lift's shaft; one stands on the deck
        float[] lampXs = { 3f, 19f, 31f, 43f, 64f, 78f };
        for (int i = 0; i < lampXs.Length; i++)
            LevelKit.Lamp("Platforms Lamp " + i, new Vector3(x0 + lampXs[i], (i == 3 ? deckTop : top) + 4.3f, 1.6f), range: 12f, intensity: 1.5f,
                color: i % 2 == 1 ? new Color(0.95f, 0.5f, 0.8f) : null);
        return x0 + EndX;
    }

    private static void Pit(string name, float x0, float x1, float top)
    {
        float w = x1 - x0, mid = (x0 + x1) * 0.5f;
        LevelKit.Trigger(name + " Deadzone", new Vector3(mid, top - 6f, 0), new Vector3(w, 2f, LevelKit.Depth), "Deadzone");
        LevelKit.Block(name + " Glow", new Vector3(mid, top - 7.1f, 0), new Vector3(w, 0.2f, LevelKit.Depth), LevelKit.Hazard, Layers.Default);
        LevelKit.Block(name + " Back", new Vector3(mid, top - 3.5f, 1.4f), new Vector3(w, 7f, 0.2f), LevelKit.Stone, Layers.Default);
    }
}
