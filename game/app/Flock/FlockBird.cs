using System.Numerics;
using Engine;

namespace Carnival.App;

public enum FlockBirdState
{
    /// <summary>Circling in the sky around the flock's centre.</summary>
    Flying,
    /// <summary>Flying down to a landing spot.</summary>
    Landing,
    /// <summary>Sitting on a landing spot, hopping and pecking now and then.</summary>
    Landed,
    /// <summary>Leaving a spot for the sky circle.</summary>
    TakingOff,
}

/// <summary>
/// One crow of a flock: a body of primitive shapes (body, head, beak, tail, legs and two wings on
/// pivots) built by <see cref="FlockController"/>. Flying, its wings flap with a sine and it follows
/// its own circle in the sky; landed, it folds them and hops or pecks at random moments. Landing and
/// scaring are asked of it by a <see cref="LandingSpotController"/>, with delays in game time.
/// </summary>
public sealed class FlockBird : Component
{
    // Set by the flock when it builds the bird.
    internal FlockController? flock;
    internal Transform? wingLeft, wingRight, head;
    internal float circleRadius, circleHeight, angle, angularSpeed, flapPhase, flapRate, bobPhase;

    /// <summary>Height of the body's centre above the feet, at scale 1.</summary>
    internal const float FeetDepth = 0.24f;
    // Frame times summed in floats fall a hair short of a delay; the hair does not cost a frame.
    private const float TimerSlack = 1e-4f;

    private float landTimer = -1f, scareTimer = -1f;
    private float idleTimer, actionTime, actionLength;
    private int action; // 0 none, 1 hop, 2 peck
    private Vector3 restPosition;

    public FlockBirdState State { get; private set; } = FlockBirdState.Flying;
    /// <summary>The spot the bird sits on or is heading for.</summary>
    public FlockLandingSpot? Spot { get; private set; }
    public bool IsLanded => State == FlockBirdState.Landed;
    public bool IsAirborne => State is FlockBirdState.Flying or FlockBirdState.TakingOff;
    /// <summary>Seconds left before a requested take-off; negative when none is pending.</summary>
    public float PendingTakeOff => scareTimer;

    /// <summary>The point of the bird's sky circle it is at now.</summary>
    public Vector3 CirclePoint => CirclePointAround(flock != null ? flock.SkyCentre : Transform.Position);

    internal Vector3 CirclePointAround(Vector3 centre)
    {
        float bob = MathF.Sin(bobPhase) * 0.25f;
        return centre + new Vector3(MathF.Cos(angle) * circleRadius, circleHeight + bob, MathF.Sin(angle) * circleRadius);
    }

    /// <summary>Sits on <paramref name="spot"/> after <paramref name="delay"/> s, instantly, or flies there.</summary>
    internal void LandOn(FlockLandingSpot spot, float delay, bool instant)
    {
        if (Spot != null && Spot != spot) Spot.Release(this);
        Spot = spot;
        spot.Reserve(this);
        scareTimer = -1f;
        if (instant)
        {
            if (State == FlockBirdState.Landing) State = FlockBirdState.Flying;
            if (delay <= 0f) SitDown();
            else landTimer = delay;
        }
        else
        {
            landTimer = -1f;
            State = FlockBirdState.Landing;
        }
    }

    /// <summary>Takes off after <paramref name="delay"/> s if it sits on (or is heading for) a spot.</summary>
    internal void ScareAway(float delay)
    {
        if (Spot == null) return;
        if (State != FlockBirdState.Landed)
        {
            // Not down yet: it turns back to the sky at once.
            landTimer = -1f;
            LeaveSpot();
            State = FlockBirdState.TakingOff;
            return;
        }
        scareTimer = MathF.Max(0f, delay);
        if (scareTimer == 0f) TakeOff();
    }

    public override void OnFrame()
    {
        float dt = Time.FrameTime;
        if (dt <= 0f) return;
        Step(dt);
    }

    internal void Step(float dt)
    {
        angle += angularSpeed * dt;
        if (angle > MathF.Tau) angle -= MathF.Tau;
        bobPhase += dt * 1.3f;

        if (landTimer >= 0f)
        {
            landTimer -= dt;
            if (landTimer <= TimerSlack) { landTimer = -1f; SitDown(); }
        }
        if (scareTimer >= 0f)
        {
            scareTimer -= dt;
            if (scareTimer <= TimerSlack) TakeOff();
        }

        var flySpeed = flock != null ? flock.flySpeed : 4f;
        switch (State)
        {
            case FlockBirdState.Flying:
                MoveAlong(CirclePoint, float.MaxValue);
                Flap(dt, 1f, 50f);
                break;
            case FlockBirdState.TakingOff:
            {
                var target = CirclePoint;
                MoveAlong(target, flySpeed * 1.5f * dt);
                Flap(dt, 1.6f, 60f);
                if (Vector3.DistanceSquared(Transform.Position, target) < 0.01f) State = FlockBirdState.Flying;
                break;
            }
            case FlockBirdState.Landing:
                if (Spot == null || !Spot.IsLive()) { Spot = null; State = FlockBirdState.TakingOff; break; }
                var seat = SeatOf(Spot);
                MoveAlong(seat, flySpeed * dt);
                Flap(dt, 1.2f, 45f);
                if (Vector3.DistanceSquared(Transform.Position, seat) < 0.0025f) SitDown();
                break;
            case FlockBirdState.Landed:
                Idle(dt);
                break;
        }
    }

    /// <summary>Moves toward <paramref name="target"/> by at most <paramref name="maxStep"/> and faces the way it goes.</summary>
    private void MoveAlong(Vector3 target, float maxStep)
    {
        var from = Transform.Position;
        var to = maxStep == float.MaxValue ? target : MathX.MoveTowards(from, target, maxStep);
        var dir = to - from;
        dir.Y = 0f;
        if (dir.LengthSquared() > 1e-8f) Transform.Rotation = MathX.LookRotation(Vector3.Normalize(dir));
        Transform.Position = to;
    }

    private void Flap(float dt, float rateScale, float amplitude)
    {
        flapPhase += dt * flapRate * rateScale * MathF.Tau;
        if (flapPhase > MathF.Tau) flapPhase -= MathF.Tau;
        SetWings(MathF.Sin(flapPhase) * amplitude + 10f);
    }

    private void SetWings(float degrees)
    {
        if (wingLeft != null) wingLeft.LocalRotation = MathX.AngleAxis(degrees, Vector3.UnitZ);
        if (wingRight != null) wingRight.LocalRotation = MathX.AngleAxis(-degrees, Vector3.UnitZ);
    }

    private Vector3 SeatOf(FlockLandingSpot spot) => spot.Transform.Position + new Vector3(0f, FeetDepth * Transform.LossyScale.Y, 0f);

    private void SitDown()
    {
        if (Spot == null || !Spot.IsLive()) { Spot = null; State = FlockBirdState.TakingOff; return; }
        restPosition = SeatOf(Spot);
        Transform.Position = restPosition;
        var f = Spot.Transform.Forward;
        f.Y = 0f;
        if (f.LengthSquared() > 1e-6f) Transform.Rotation = MathX.LookRotation(Vector3.Normalize(f));
        State = FlockBirdState.Landed;
        SetWings(-8f);
        if (head != null) head.LocalRotation = Quaternion.Identity;
        action = 0;
        idleTimer = GameRandom.Range(0.5f, 3f);
    }

    private void TakeOff()
    {
        scareTimer = -1f;
        LeaveSpot();
        if (head != null) head.LocalRotation = Quaternion.Identity;
        State = FlockBirdState.TakingOff;
    }

    private void LeaveSpot()
    {
        Spot?.Release(this);
        Spot = null;
    }

    private void Idle(float dt)
    {
        if (action == 0)
        {
            idleTimer -= dt;
            if (idleTimer > 0f) return;
            action = GameRandom.Value < 0.5f ? 1 : 2;
            actionTime = 0f;
            actionLength = action == 1 ? 0.3f : 0.45f;
            return;
        }
        actionTime += dt;
        float t = MathX.Clamp01(actionTime / actionLength);
        float s = MathF.Sin(t * MathF.PI);
        if (action == 1)
        {
            // a small hop on the spot, a quick flick of the wings
            Transform.Position = restPosition + new Vector3(0f, s * 0.15f * Transform.LossyScale.Y, 0f);
            SetWings(-8f + s * 25f);
        }
        else if (head != null)
        {
            // a peck: the head dips forward and comes back
            head.LocalRotation = MathX.AngleAxis(s * 50f, Vector3.UnitX);
        }
        if (t >= 1f)
        {
            Transform.Position = restPosition;
            if (head != null) head.LocalRotation = Quaternion.Identity;
            SetWings(-8f);
            action = 0;
            idleTimer = GameRandom.Range(1f, 4f);
        }
    }

    public override void OnDestroy() => LeaveSpot();
}
