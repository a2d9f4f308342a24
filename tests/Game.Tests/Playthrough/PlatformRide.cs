using Engine;
using Tavrosk;

namespace Game.Tests.Playthrough;

/// <summary>
/// How a player crosses a gap on a platform that shuttles between its two sides: wait at the edge
/// for the platform to stop there, step on while it waits, stand still while it travels, and step
/// off when it stops at the far side. The pilots ask it whether to hold the right key.
/// </summary>
internal sealed class PlatformRide
{
    private readonly float edge, farEdge;
    private readonly Func<bool> atNear, atFar;
    private readonly Func<float> waitLeft;

    /// <param name="edge">where the floor before the gap ends</param>
    /// <param name="farEdge">where the floor after the gap starts</param>
    /// <param name="atNear">the platform waits at the near side</param>
    /// <param name="atFar">the platform waits at the far side</param>
    /// <param name="waitLeft">seconds of the platform's current pause still to go</param>
    public PlatformRide(float edge, float farEdge, Func<bool> atNear, Func<bool> atFar, Func<float> waitLeft)
    {
        this.edge = edge;
        this.farEdge = farEdge;
        this.atNear = atNear;
        this.atFar = atFar;
        this.waitLeft = waitLeft;
    }

    public static PlatformRide For(SimpleMovingPlatformer p, float edge, float farEdge) => new(edge, farEdge,
        () => p.WaitLeft > 0f && Near(p.Transform.Position.X, p.firstPosition.X),
        () => p.WaitLeft > 0f && Near(p.Transform.Position.X, p.lastPosition.X),
        () => p.WaitLeft);

    public static PlatformRide For(SimplePathedMoving p, float edge, float farEdge)
    {
        float first = 0f, last = 0f;
        bool known = false;
        void Learn()
        {
            if (known || p.GlobalWaypoints.Count < 2) return;
            // the path is reversed in place at its ends: its two ends are the lowest and highest x
            first = MathF.Min(p.GlobalWaypoints[0].X, p.GlobalWaypoints[^1].X);
            last = MathF.Max(p.GlobalWaypoints[0].X, p.GlobalWaypoints[^1].X);
            known = true;
        }
        return new PlatformRide(edge, farEdge,
            () => { Learn(); return known && p.WaitLeft > 0f && Near(p.Transform.Position.X, first); },
            () => { Learn(); return known && p.WaitLeft > 0f && Near(p.Transform.Position.X, last); },
            () => p.WaitLeft);
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.1f;

    /// <summary>Whether to hold the right key now; null away from this gap.</summary>
    public bool? HoldRight(PlayerController p)
    {
        float x = p.Transform.Position.X;
        bool moving = MathF.Abs(p.velocity.X) > 0.5f;
        if (x > edge - 4f && x < edge - 0.3f)
            // set off only early in the platform's pause, or keep going if already on the way
            return atNear() && (moving || waitLeft() > 0.9f);
        if (x >= edge - 0.3f && x < edge + 0.4f) return true;       // stepping on
        if (x >= edge + 0.4f && x < farEdge - 0.2f)
            return p.isGrounded && atFar() && (moving || waitLeft() > 0.9f);
        return null;
    }
}

/// <summary>The rides of the course's moving-platform station (the shuttle and the cart), for the course's pilots.</summary>
internal sealed class DemoPlatformsPilot
{
    private readonly PlatformRide[] rides;

    /// <summary>Where the station starts.</summary>
    public readonly float X0;

    public DemoPlatformsPilot()
    {
        X0 = SceneObject.Find("Platforms Run")!.Transform.Position.X - Carnival.Scenes.DemoPlatforms.ShuttleGapX0 * 0.5f;
        rides = new[]
        {
            PlatformRide.For(Carnival.Scenes.DemoPlatforms.Shuttle!, X0 + Carnival.Scenes.DemoPlatforms.ShuttleGapX0, X0 + Carnival.Scenes.DemoPlatforms.ShuttleGapX1),
            PlatformRide.For(Carnival.Scenes.DemoPlatforms.Cart!, X0 + Carnival.Scenes.DemoPlatforms.CartGapX0, X0 + Carnival.Scenes.DemoPlatforms.CartGapX1),
        };
    }

    /// <summary>Whether to hold the right key here; null where the station asks nothing special.</summary>
    public bool? HoldRight(PlayerController p)
    {
        // the lift holds the player still on its way: let go, and press again at the top
        if (p.forcePlayerStanding) return false;
        foreach (var ride in rides)
            if (ride.HoldRight(p) is bool hold) return hold;
        return null;
    }
}
