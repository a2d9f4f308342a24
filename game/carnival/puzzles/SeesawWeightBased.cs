using System.Numerics;
using Engine;

/// <summary>
/// A plank that tilts towards its heavier side by the summed mass of the physics bodies on each
/// side. A body belongs to a side when the collider that entered is the side's zone or lies below
/// it in the hierarchy (the scene brings the bodies there); bodies that leave, or are destroyed,
/// no longer count. The full tilt comes at a difference of 10 mass units: <see cref="maxLeftTilt"/>
/// for the left, minus <see cref="maxRightTilt"/> for the right, about the plank's local x axis.
/// </summary>
public class SeesawWeightBased : Component
{
    public Transform? leftZone, rightZone;
    public float tiltSpeed = 2f;
    public float maxLeftTilt = 15f;
    public float maxRightTilt = 30f;
    public List<PhysicsBody> leftBodies = new(8);
    public List<PhysicsBody> rightBodies = new(8);
    public float leftWeight, rightWeight;
    public float currentTilt;

    /// <summary>The weight difference at which the plank tilts fully.</summary>
    public const float FullTiltDifference = 10f;

    public override void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedBody;
        if (body == null) return;
        var t = other.Transform;
        if (leftZone.IsLive() && t.IsChildOf(leftZone!)) { if (!leftBodies.Contains(body)) leftBodies.Add(body); }
        else if (rightZone.IsLive() && t.IsChildOf(rightZone!)) { if (!rightBodies.Contains(body)) rightBodies.Add(body); }
    }

    public override void OnTriggerExit(Collider other)
    {
        var body = other.AttachedBody;
        if (body == null) return;
        leftBodies.Remove(body);
        rightBodies.Remove(body);
    }

    /// <summary>The angle the plank turns towards for a weight difference (right minus left).</summary>
    public float TargetTilt(float difference)
    {
        if (difference > 0f) return -maxRightTilt * MathF.Min(difference / FullTiltDifference, 1f);
        if (difference < 0f) return maxLeftTilt * MathF.Min(-difference / FullTiltDifference, 1f);
        return 0f;
    }

    public override void OnFrame()
    {
        leftWeight = Weigh(leftBodies);
        rightWeight = Weigh(rightBodies);
        float target = TargetTilt(rightWeight - leftWeight);
        currentTilt += (target - currentTilt) * MathX.Clamp01(Time.FrameTime * tiltSpeed);
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(currentTilt, e.Y, e.Z);
    }

    /// <summary>Drops the bodies that no longer exist, then sums the rest.</summary>
    private static float Weigh(List<PhysicsBody> bodies)
    {
        for (int i = bodies.Count - 1; i >= 0; i--)
            if (!bodies[i].IsLive()) bodies.RemoveAt(i);
        float sum = 0f;
        for (int i = 0; i < bodies.Count; i++) sum += bodies[i].Mass;
        return sum;
    }
}
