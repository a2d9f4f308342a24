using System.Numerics;
using Engine;

// The carnival's rides: each turns its parts every frame by its speed, in the parts' own axes.

/// <summary>A carousel: the platform turns about its up axis, the cranks that lift the horses ten times faster.</summary>
public class CarouselController : Component
{
    /// <summary>Degrees per second, in [-30, 30].</summary>
    public float rideSpeed = -12f;
    public SceneObject? Platform;
    public Transform[] Cranks = [];

    public override void OnFrame()
    {
        float dt = Time.FrameTime;
        if (Platform.IsLive()) Platform!.Transform.Rotate(Vector3.UnitY, rideSpeed * dt);
        foreach (var crank in Cranks)
            if (crank.Object.IsLive()) crank.Rotate(Vector3.UnitZ, rideSpeed * 1.25f * 10f * dt);
    }
}

/// <summary>A carousel horse bobbing up and down on its pole, eased at both ends.</summary>
public class CarouselHorseController : Component
{
    public float maxDistance = 0.4f;
    public float speed = 0.3f;
    /// <summary>Starts the horse on its way down instead of up (used once).</summary>
    public bool reverseMotion;

    [NonSerialized] private Vector3 originalLocalPosition;
    [NonSerialized] private float startTime;
    [NonSerialized] private bool movingToEnd = true;

    public override void OnFirstFrame()
    {
        originalLocalPosition = Transform.LocalPosition;
        startTime = Time.Clock;
    }

    public override void OnFrame()
    {
        float t = Math.Clamp((Time.Clock - startTime) * speed / maxDistance, 0f, 1f);
        if (reverseMotion)
        {
            reverseMotion = false;
            movingToEnd = !movingToEnd;
        }
        Vector3 a = originalLocalPosition, b = originalLocalPosition + new Vector3(0, maxDistance, 0);
        var parent = Transform.Parent;
        if (parent != null) { a = parent.TransformPoint(a); b = parent.TransformPoint(b); }
        float s = t * t * (3f - 2f * t);
        Transform.Position = movingToEnd ? Vector3.Lerp(a, b, s) : Vector3.Lerp(b, a, s);
        if (t >= 1f)
        {
            movingToEnd = !movingToEnd;
            startTime = Time.Clock;
        }
    }
}

/// <summary>The tea cups: the platform turns, the pot against it at half speed, each cup faster on its own axis.</summary>
public class TeaCupController : Component
{
    public SceneObject? platform;
    public SceneObject? teaPot;
    public Transform[] teaCups = [];
    /// <summary>Degrees per second, in [-60, 60].</summary>
    public float rideSpeed = 15f;

    public override void OnFrame()
    {
        float dt = Time.FrameTime;
        if (platform.IsLive()) platform!.Transform.Rotate(Vector3.UnitY, rideSpeed * dt);
        if (teaPot.IsLive()) teaPot!.Transform.Rotate(-Vector3.UnitY, rideSpeed * 0.5f * dt);
        foreach (var cup in teaCups)
            if (cup.Object.IsLive()) cup.Rotate(Vector3.UnitY, rideSpeed * 1.5f * dt);
    }
}

/// <summary>
/// The ferris wheel turns about its back axis; its hub wheels spin ten times faster; each chair rocks,
/// the rocking counter advancing once per chair so that neighbours swing out of phase.
/// </summary>
public class FerrisWheelController : Component
{
    public float rotationSpeed = 15f;
    public float rockingSpeed = 0.2f;
    public float rockingAmplitude = 18f;
    public Transform[] chairs = [];
    public Transform[] wheelsForward = [];
    public Transform[] wheelsReverse = [];

    [NonSerialized] private float timeCounter;

    /// <summary>The rocking counter (for the chairs' phase).</summary>
    public float TimeCounter => timeCounter;

    public override void OnFrame()
    {
        float dt = Time.FrameTime;
        Transform.Rotate(-Vector3.UnitZ, rotationSpeed * dt);
        foreach (var w in wheelsForward) if (w.Object.IsLive()) w.Rotate(Vector3.UnitZ, rotationSpeed * 10f * dt);
        foreach (var w in wheelsReverse) if (w.Object.IsLive()) w.Rotate(-Vector3.UnitZ, rotationSpeed * 10f * dt);
        foreach (var chair in chairs)
        {
            timeCounter += rockingSpeed * dt;
            if (!chair.Object.IsLive()) continue;
            float angle = rockingAmplitude * MathF.Sin(timeCounter) * rotationSpeed / 10f;
            chair.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathX.Deg2Rad);
        }
    }
}

/// <summary>The clown-head game: the head sways from side to side.</summary>
public class ClownGameController : Component
{
    public SceneObject? clownHead;
    /// <summary>Degrees either way.</summary>
    public float rotationAmount = 40f;
    /// <summary>In [0, 5].</summary>
    public float speed = 0.5f;

    [NonSerialized] private float timeCounter;

    public override void OnFrame()
    {
        timeCounter += speed * Time.FrameTime;
        if (!clownHead.IsLive()) return;
        clownHead!.Transform.LocalRotation =
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin(timeCounter) * rotationAmount * MathX.Deg2Rad);
    }
}
