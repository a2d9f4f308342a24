using System.Collections;
using System.Numerics;
using Engine;
using Tavrosk;

/// <summary>
/// A pushed box entering brings the shutter down: it eases to its target pose (fast at first,
/// slower near the end) and the blocker it held goes. It moves once.
/// </summary>
public class ShutterTrigger : Component
{
    public Transform? shutter;
    public Vector3 targetLocalEulerAngles;
    public float rotationSpeed = 1f;
    public bool isRotating;
    public Quaternion targetLocalRotation = Quaternion.Identity;
    public SceneObject? BlockerBox;

    /// <summary>Closer than this (degrees) the shutter snaps to its target.</summary>
    public const float SnapAngle = 0.1f;

    [NonSerialized] private IEnumerator? rotate;

    // the shutter moves once: its sequence is made with the level
    public override void OnCreate() => rotate = RotateShutterLocal();

    public override void OnFirstFrame()
    {
        if (!shutter.IsLive()) Log.Error("Shutter reference is missing!");
        else targetLocalRotation = MathX.Euler(targetLocalEulerAngles);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (isRotating || !other.CompareTag("CanBePush") || !shutter.IsLive()) return;
        Run(Routines.Take(ref rotate) ?? RotateShutterLocal());
    }

    private IEnumerator RotateShutterLocal()
    {
        isRotating = true;
        if (BlockerBox.IsLive()) BlockerBox!.SetActive(false);
        while (shutter.IsLive())
        {
            var current = shutter!.LocalRotation;
            if (AngleBetween(current, targetLocalRotation) > SnapAngle)
            {
                shutter.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(current, targetLocalRotation, MathX.Clamp01(Time.FrameTime * rotationSpeed)));
                yield return null;
                continue;
            }
            shutter.LocalRotation = targetLocalRotation;
            Log.Info("Shutter is down");
            yield break;
        }
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(d) * MathX.Rad2Deg;
    }
}
