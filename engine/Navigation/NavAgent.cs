using System.Numerics;

namespace Engine;

/// <summary>
/// Walks its object over the navigation mesh toward a destination.
///
/// <see cref="SetDestination"/> computes the path at once, so <see cref="PathPending"/> is never left
/// set and <see cref="RemainingDistance"/> is the new path's length in the very call: it never reads
/// small for a destination just given. The agent moves in the navigation phase of the frame (after
/// sequences and schedules, before animation and the late-frame hooks) by scaled time, so it stands
/// still at time scale 0; it follows the corners of its path, accelerating up to <see cref="Speed"/>,
/// braking before the end when <see cref="AutoBraking"/> is on, stopping within
/// <see cref="StoppingDistance"/>, and keeps its feet on the surface (ramps and steps included).
///
/// Without a path <see cref="RemainingDistance"/> is 0, except after a destination that could not be
/// reached from where the agent stands (no path at all): then it is infinite, so that arrival checks
/// do not fire. Disabling the agent drops its path (it may be moved meanwhile); a disabled agent
/// does not move.
/// </summary>
public sealed class NavAgent : Component
{
    private readonly NavMeshPath path = new();
    private int next;
    private bool hasPath;
    private bool failed;
    private float currentSpeed;
    private float[] suffix = new float[16];
    private bool isStopped;

    public float Speed { get; set; } = 3.5f;
    public float Acceleration { get; set; } = 8f;
    /// <summary>Turning speed, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;
    public float StoppingDistance { get; set; }
    public bool AutoBraking { get; set; } = true;
    /// <summary>Radius used to keep agents apart.</summary>
    public float Radius { get; set; } = 0.4f;
    /// <summary>Height of the object's origin above the surface it walks on.</summary>
    public float BaseOffset { get; set; }
    /// <summary>Cleared, the agent computes and advances but leaves its transform's position alone.</summary>
    public bool UpdatePosition { get; set; } = true;
    /// <summary>Cleared, the agent does not turn its transform.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Set, the agent stands (velocity zero) and keeps its path; cleared, it walks on.</summary>
    public bool IsStopped
    {
        get => isStopped;
        set
        {
            isStopped = value;
            if (value) { currentSpeed = 0f; Velocity = Vector3.Zero; }
        }
    }

    /// <summary>Paths are computed in the call that asks for them: never pending.</summary>
    public bool PathPending => false;
    public bool HasPath => hasPath;
    public NavMeshPathStatus PathStatus => hasPath ? path.Status : NavMeshPathStatus.Invalid;
    public Vector3 Destination { get; private set; }
    public Vector3 Velocity { get; private set; }
    /// <summary>The corner the agent is walking to.</summary>
    public Vector3 SteeringTarget => hasPath ? path.corners[Math.Min(next, path.count - 1)] : NavPosition;
    internal NavMeshPath CurrentPath => path;
    internal int NextCorner => next;

    private Vector3 NavPosition => Transform.Position - new Vector3(0f, BaseOffset, 0f);

    private NavigationSystem System => World.GetSystem<NavigationSystem>();

    /// <summary>Distance left along the path from where the agent stands.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!hasPath) return failed ? float.PositiveInfinity : 0f;
            if (next >= path.count) return 0f;
            return Vector3.Distance(NavPosition, path.corners[next]) + suffix[next];
        }
    }

    public bool IsOnNavMesh => System.Mesh.SamplePosition(NavPosition, out _, System.Settings.QueryDistance);

    public override void OnEnable() => System.Register(this);

    public override void OnDisable()
    {
        World.FindSystem<NavigationSystem>()?.Unregister(this);
        ResetPath();
    }

    /// <summary>Computes the path to <paramref name="target"/> now; false when there is none (the agent then stands).</summary>
    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        if (!System.Mesh.FindPath(NavPosition, target, path))
        {
            hasPath = false;
            failed = true;
            currentSpeed = 0f;
            Velocity = Vector3.Zero;
            return false;
        }
        AdoptPath();
        return true;
    }

    /// <summary>Follows a path computed elsewhere (copied).</summary>
    public bool SetPath(NavMeshPath newPath)
    {
        if (newPath.count == 0 || newPath.Status == NavMeshPathStatus.Invalid) { ResetPath(); return false; }
        path.CopyFrom(newPath);
        Destination = path.corners[path.count - 1];
        AdoptPath();
        return true;
    }

    /// <summary>A path from the agent to <paramref name="target"/>, without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath into) => System.Mesh.FindPath(NavPosition, target, into);

    public void ResetPath()
    {
        path.Clear();
        hasPath = false;
        failed = false;
        next = 0;
        currentSpeed = 0f;
        Velocity = Vector3.Zero;
    }

    /// <summary>Moves the agent to the mesh point nearest <paramref name="position"/> and drops its path.</summary>
    public bool Warp(Vector3 position)
    {
        if (!System.Mesh.SamplePosition(position, out var hit, System.Settings.QueryDistance)) return false;
        ResetPath();
        Transform.Position = hit.Position + new Vector3(0f, BaseOffset, 0f);
        return true;
    }

    private void AdoptPath()
    {
        hasPath = true;
        failed = false;
        if (suffix.Length < path.count) suffix = new float[path.corners.Length];
        suffix[path.count - 1] = 0f;
        for (int i = path.count - 2; i >= 0; i--) suffix[i] = suffix[i + 1] + Vector3.Distance(path.corners[i], path.corners[i + 1]);
        // Corner 0 is where the agent stands (projected on the mesh).
        next = Math.Min(1, path.count - 1);
    }

    internal void Step(float dt, NavMeshData mesh)
    {
        if (!hasPath || isStopped || !IsActiveAndEnabled)
        {
            currentSpeed = 0f;
            Velocity = Vector3.Zero;
            return;
        }
        var pos = NavPosition;
        float remaining = next >= path.count ? 0f : Vector3.Distance(pos, path.corners[next]) + suffix[next];
        if (remaining <= MathF.Max(StoppingDistance, 1e-4f))
        {
            currentSpeed = 0f;
            Velocity = Vector3.Zero;
            return;
        }
        float target = Speed;
        float accel = MathF.Max(Acceleration, 1e-3f);
        if (AutoBraking) target = MathF.Min(target, MathF.Sqrt(2f * accel * MathF.Max(0f, remaining - StoppingDistance)));
        currentSpeed = MathX.MoveTowards(currentSpeed, target, accel * dt);
        float travel = MathF.Min(currentSpeed * dt, remaining);

        var dir = Vector3.Zero;
        while (travel > 0f && next < path.count)
        {
            var seg = path.corners[next] - pos;
            float len = seg.Length();
            if (len <= travel)
            {
                pos = path.corners[next];
                travel -= len;
                if (len > 1e-6f) dir = seg / len;
                next++;
            }
            else
            {
                dir = seg / len;
                pos += dir * travel;
                travel = 0f;
            }
        }
        if (next >= path.count) next = path.count - 1;
        if (dir == Vector3.Zero && next < path.count) dir = MathX.Normalized(path.corners[next] - pos);
        pos.Y = mesh.HeightNear(pos.X, pos.Z, pos.Y);
        Velocity = dir * currentSpeed;
        if (UpdatePosition) Transform.Position = pos + new Vector3(0f, BaseOffset, 0f);
        if (UpdateRotation)
        {
            var flat = new Vector3(dir.X, 0f, dir.Z);
            if (flat.LengthSquared() > 1e-8f)
                Transform.Rotation = MathX.RotateTowards(Transform.Rotation, MathX.LookRotation(flat), AngularSpeed * dt);
        }
    }

    /// <summary>Separation push, kept on the mesh.</summary>
    internal void Nudge(NavMeshData mesh, Vector2 delta)
    {
        if (!IsActiveAndEnabled) return;
        var pos = NavPosition;
        var moved = new Vector3(pos.X + delta.X, pos.Y, pos.Z + delta.Y);
        if (!mesh.Sample(moved, 0.05f, -1, out _, out _)) return;
        moved.Y = mesh.HeightNear(moved.X, moved.Z, pos.Y);
        Transform.Position = moved + new Vector3(0f, BaseOffset, 0f);
    }
}
