using System.Numerics;

namespace Engine;

/// <summary>A camera pose: position, rotation, vertical field of view in degrees.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    public static CameraPose Lerp(CameraPose a, CameraPose b, float t) =>
        new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)), a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
}

/// <summary>
/// A camera position the view can take. Switched by activating and deactivating its scene object:
/// among the live virtual cameras the one with the highest <see cref="Priority"/> drives the main
/// camera, and among equal priorities the most recently activated one. With a follow target it
/// keeps <see cref="FollowOffset"/> from it (eased by <see cref="Damping"/>); with a look-at target
/// it turns towards it; otherwise its own transform is the pose. See <see cref="CameraBrain"/>.
/// </summary>
public sealed class VirtualCamera : Component
{
    public int Priority = 10;
    public Vector3 FollowOffset = new(0f, 0f, -10f);
    /// <summary>Seconds (game time) the follow takes to close most of a gap; 0 follows rigidly.</summary>
    public float Damping;
    public float FieldOfView = 50f;
    /// <summary>Blend time into this camera in seconds of game time; negative uses <see cref="CameraBrain.DefaultBlendTime"/>, 0 cuts.</summary>
    public float BlendTime = -1f;

    private Transform? follow, lookAt;
    [NonSerialized] internal long activationSeq;
    [NonSerialized] internal bool snap = true;

    /// <summary>The followed transform; reads as none once it was destroyed.</summary>
    public Transform? Follow { get => follow.IsLive() ? follow : null; set { follow = value; snap = true; } }
    /// <summary>The transform looked at; reads as none once it was destroyed.</summary>
    public Transform? LookAt { get => lookAt.IsLive() ? lookAt : null; set => lookAt = value; }

    public bool IsLiveCamera => IsActiveAndEnabled;

    public override void OnEnable()
    {
        snap = true;
        World.GetSystem<CameraBrain>().Activated(this);
    }

    public override void OnDisable() => World.FindSystem<CameraBrain>()?.Deactivated(this);

    /// <summary>Moves to this frame's pose (follow, look-at, damping) and returns it.</summary>
    internal CameraPose UpdatePose(float dt)
    {
        var t = Transform;
        var target = Follow;
        if (target != null)
        {
            var desired = target.Position + FollowOffset;
            if (snap || Damping <= 0f) t.Position = desired;
            else t.Position = Vector3.Lerp(t.Position, desired, 1f - MathF.Exp(-dt / Damping));
        }
        var look = LookAt;
        if (look != null)
        {
            var dir = look.Position - t.Position;
            if (dir.LengthSquared() > 1e-8f) t.Rotation = MathX.LookRotation(dir);
        }
        snap = false;
        return Pose;
    }

    public CameraPose Pose => new(Transform.Position, Transform.Rotation, FieldOfView);
}

/// <summary>
/// Chooses the virtual camera that drives the view and blends between them, after every
/// OnLateFrame (so follow targets have moved). The chosen pose is written to the main camera's
/// transform and field of view (so its projections match the picture) and offered to the renderer
/// through <see cref="RenderWorld.ViewOverride"/>.
///
/// A switch blends from the previous view to the new camera over the new camera's blend time
/// (default 1 s) with an ease in-out, in scaled game time: a blend halts while the time scale is 0.
/// A switch during a blend starts from the view as it was at that moment. The first camera of a
/// scene, and a camera whose blend time is 0, cut. With no live virtual camera the main camera is
/// left alone.
/// </summary>
public sealed class CameraBrain : EngineSystem
{
    public static float DefaultBlendTime = 1f;

    private readonly List<VirtualCamera> cameras = new();
    private long seq;
    private VirtualCamera? current, previous;
    private CameraPose fromSnapshot, output;
    private bool blending, fromLive, hasOutput;
    private float blendElapsed, blendDuration;
    private readonly Func<Camera, (Vector3 Position, Quaternion Rotation, float Fov)?> viewOverride;

    public override int Order => 100;

    public CameraBrain()
    {
        viewOverride = _ => hasOutput ? (output.Position, output.Rotation, output.FieldOfView) : null;
        RenderWorld.ViewOverride = viewOverride;
    }

    /// <summary>The camera driving the view (the target of a running blend).</summary>
    public VirtualCamera? Active => current;
    public bool IsBlending => blending;
    /// <summary>Progress of the running blend, 0..1 before easing (1 when not blending).</summary>
    public float BlendProgress => blending && blendDuration > 0f ? MathX.Clamp01(blendElapsed / blendDuration) : 1f;
    /// <summary>The pose given to the view this frame.</summary>
    public CameraPose Output => output;
    public bool HasOutput => hasOutput;

    internal void Activated(VirtualCamera c)
    {
        c.activationSeq = ++seq;
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    internal void Deactivated(VirtualCamera c) => cameras.Remove(c);

    private VirtualCamera? Choose()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled) continue;
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.activationSeq > best.activationSeq)) best = c;
        }
        return best;
    }

    public override void AfterLateFrame(float dt)
    {
        for (int i = 0; i < cameras.Count; i++) if (cameras[i].IsActiveAndEnabled) cameras[i].UpdatePose(dt);
        var chosen = Choose();
        if (chosen == null)
        {
            current = null;
            blending = false;
            hasOutput = false;
            return;
        }
        if (chosen != current)
        {
            float time = chosen.BlendTime >= 0f ? chosen.BlendTime : DefaultBlendTime;
            if (!hasOutput || time <= 0f) blending = false;
            else
            {
                // From a live camera while it is still live and no blend is running; else from the view as it is now.
                previous = current;
                fromLive = !blending && previous != null && previous.IsActiveAndEnabled;
                fromSnapshot = output;
                blending = true;
                blendElapsed = 0f;
                blendDuration = time;
            }
            current = chosen;
        }
        var target = chosen.Pose;
        if (blending)
        {
            blendElapsed += dt;
            float u = blendElapsed >= blendDuration - 1e-4f ? 1f : MathX.Clamp01(blendElapsed / blendDuration);
            var from = fromLive && previous != null && previous.IsActiveAndEnabled ? previous.Pose : fromSnapshot;
            if (!(fromLive && previous != null && previous.IsActiveAndEnabled)) fromLive = false;
            output = CameraPose.Lerp(from, target, MathX.SmoothStep01(u));
            if (u >= 1f) { blending = false; output = target; }
        }
        else output = target;
        hasOutput = true;

        var main = RenderWorld.MainCamera;
        if (main != null)
        {
            main.Transform.SetPositionAndRotation(output.Position, output.Rotation);
            main.FieldOfView = output.FieldOfView;
        }
    }

    public override void SceneUnloading(Scene scene)
    {
        // The next scene's first camera cuts in rather than blending from the old scene's view.
        hasOutput = false;
        current = previous = null;
        blending = false;
    }

    public override void Shutdown()
    {
        if (RenderWorld.ViewOverride == viewOverride) RenderWorld.ViewOverride = null;
    }
}
