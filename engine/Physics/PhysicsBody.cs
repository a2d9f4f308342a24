using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>How <see cref="PhysicsBody.AddForce(Vector3, ForceMode)"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting over the next physics step: velocity change = F·step/mass.</summary>
    Force,
    /// <summary>An acceleration acting over the next step, mass ignored: velocity change = a·step.</summary>
    Acceleration,
    /// <summary>An instantaneous impulse: velocity change = J/mass, at once.</summary>
    Impulse,
    /// <summary>An instantaneous velocity change, mass ignored.</summary>
    VelocityChange,
}

/// <summary>Axes a body may not move or turn about (world axes).</summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1, FreezePositionY = 2, FreezePositionZ = 4,
    FreezeRotationX = 8, FreezeRotationY = 16, FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    /// <summary>Stays in the x–y plane, upright apart from turning about z.</summary>
    PlaneXY = FreezePositionZ | FreezeRotationX | FreezeRotationY,
}

/// <summary>
/// A rigid body on Jitter2. Its colliders are those on its object and below it that have no body
/// of their own (trigger colliders count for mass but do not collide). A dynamic body drives its
/// object's world pose every physics step (children of dynamic bodies with bodies of their own keep
/// their place in the hierarchy, physics sets their world poses); a kinematic body follows its
/// transform, moving with the velocity that takes it there in one step, so what rests on it is
/// carried. Moving a dynamic body's transform from code teleports it and keeps its velocity;
/// <see cref="Teleport"/> can clear it. Switching <see cref="IsKinematic"/> either way clears the
/// velocities. Forces (Force, Acceleration) act over the next step; impulses and velocity changes
/// act at once.
/// </summary>
public sealed class PhysicsBody : Component
{
    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;
    private BodyConstraints constraints;
    private float friction = 0.6f, restitution;
    private float linearDamping = 0.02f, angularDamping = 0.05f;

    [NonSerialized] internal RigidBody? jbody;
    // The simulation's body kept while the component is switched off (see DestroyJitterBody).
    [NonSerialized] private RigidBody? parked;
    [NonSerialized] internal PhysicsWorld? world;
    [NonSerialized] private Vector3 pendingVelocity, pendingAngular;
    [NonSerialized] private bool hasPendingVelocity;
    [NonSerialized] private Vector3 forceAccum, torqueAccum;
    [NonSerialized] private Vector3 writtenPos;
    [NonSerialized] private Quaternion writtenRot;
    [NonSerialized] internal readonly List<PhysicsBody> joined = new();
    [NonSerialized] private JSymmetricMatrix invInertiaLocal;

    public float Mass
    {
        get => mass;
        set { mass = MathF.Max(value, 1e-4f); world?.StructureChanged(); }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            pendingVelocity = pendingAngular = Vector3.Zero;
            hasPendingVelocity = false;
            forceAccum = torqueAccum = Vector3.Zero;
            if (jbody != null)
            {
                jbody.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                jbody.Velocity = JVector.Zero;
                jbody.AngularVelocity = JVector.Zero;
                if (!value) { jbody.SetActivationState(true); RecordWritten(); }
                world?.StructureChanged();
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (jbody != null) jbody.AffectedByGravity = value; }
    }

    public BodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; if (jbody != null) jbody.AllowedMotion = ToAxes(value); }
    }

    public float Friction { get => friction; set { friction = value; if (jbody != null) jbody.Friction = value; } }
    public float Restitution { get => restitution; set { restitution = value; if (jbody != null) jbody.Restitution = value; } }
    /// <summary>Fraction of velocity lost per second.</summary>
    public float LinearDamping { get => linearDamping; set { linearDamping = value; ApplyDamping(); } }
    public float AngularDamping { get => angularDamping; set { angularDamping = value; ApplyDamping(); } }

    public Vector3 Velocity
    {
        get => jbody != null ? Geo.V(jbody.Velocity) : pendingVelocity;
        set
        {
            if (jbody != null) { jbody.Velocity = Geo.J(Clamp(value, true)); if (!isKinematic) jbody.SetActivationState(true); }
            else { pendingVelocity = value; hasPendingVelocity = true; }
        }
    }

    public Vector3 AngularVelocity
    {
        get => jbody != null ? Geo.V(jbody.AngularVelocity) : pendingAngular;
        set
        {
            if (jbody != null) { jbody.AngularVelocity = Geo.J(Clamp(value, false)); if (!isKinematic) jbody.SetActivationState(true); }
            else { pendingAngular = value; hasPendingVelocity = true; }
        }
    }

    public bool IsSleeping => jbody != null && !jbody.IsActive;
    public void WakeUp() => jbody?.SetActivationState(true);
    public void Sleep() => jbody?.SetActivationState(false);

    /// <summary>World position of the body (its object's origin).</summary>
    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: forceAccum += force; break;
            case ForceMode.Acceleration: forceAccum += force * mass; break;
            case ForceMode.Impulse: Velocity += force / mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
        jbody?.SetActivationState(true);
    }

    /// <summary>A force whose components are in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>A force at a world point: the force at the centre plus the torque about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        AddForce(force, mode);
        var torque = Vector3.Cross(position - Transform.Position, force);
        if (mode == ForceMode.Force) torqueAccum += torque;
        else if (mode == ForceMode.Impulse) AngularVelocity += InvInertiaWorld(torque);
        else if (mode == ForceMode.Acceleration) torqueAccum += torque * mass;
        else AngularVelocity += InvInertiaWorld(torque * mass);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: torqueAccum += torque; break;
            case ForceMode.Acceleration: torqueAccum += torque * mass; break;
            case ForceMode.Impulse: AngularVelocity += InvInertiaWorld(torque); break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
        jbody?.SetActivationState(true);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>Puts the body at a pose; with <paramref name="resetVelocity"/> it starts from rest there.</summary>
    public void Teleport(Vector3 position, Quaternion rotation, bool resetVelocity = true)
    {
        Transform.Position = position;
        Transform.Rotation = rotation;
        if (resetVelocity)
        {
            Velocity = Vector3.Zero;
            AngularVelocity = Vector3.Zero;
            forceAccum = torqueAccum = Vector3.Zero;
        }
        if (jbody != null)
        {
            jbody.Position = Geo.J(Transform.Position);
            jbody.Orientation = Geo.J(Transform.Rotation);
            RecordWritten();
        }
    }

    /// <summary>Moves the body's transform; a kinematic body travels there during the next step.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    // ---- lifecycle ----

    // made off (prepared with the scene): the simulation builds its body at its next step, off
    public override void OnCreate() => World.GetSystem<PhysicsWorld>().NoteUnbuilt(this);
    public override void OnEnable() => (world = World.GetSystem<PhysicsWorld>()).Register(this);
    public override void OnDisable() => world?.Unregister(this);

    internal bool IsJoinedTo(PhysicsBody other) => joined.Contains(other);

    internal int Depth
    {
        get { int d = 0; for (var t = Transform.Parent; t != null; t = t.Parent) d++; return d; }
    }

    internal void EnsureJitterBody(PhysicsWorld w)
    {
        if (jbody != null) return;
        world = w;
        bool kept = parked is { IsValid: true } && parked.World == w.J;
        var jb = kept ? parked! : w.J.CreateRigidBody();
        parked = null;
        jb.Tag = this;
        jb.Position = Geo.J(Transform.Position);
        jb.Orientation = Geo.J(Transform.Rotation);
        jb.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = useGravity;
        jb.Friction = friction;
        jb.Restitution = restitution;
        jb.AllowedMotion = ToAxes(constraints);
        jbody = jb;
        ApplyDamping();
        UpdateMassInertia(w);
        if (hasPendingVelocity)
        {
            jb.Velocity = Geo.J(pendingVelocity);
            jb.AngularVelocity = Geo.J(pendingAngular);
            hasPendingVelocity = false;
        }
        if (!kept) w.Subscribe(jb);
        else if (jb.MotionType == MotionType.Dynamic) { jb.SetActivationState(true); JitterRoom.KeepAwake(jb); }
        RecordWritten();
    }

    /// <summary>
    /// Takes the body out of the simulation. The simulation's body itself is kept, shapeless and
    /// static, for the next time the component is switched on (a pooled object switched off and on
    /// again makes no new one); destroying the component lets it go.
    /// </summary>
    internal void DestroyJitterBody()
    {
        if (jbody == null) return;
        pendingVelocity = Geo.V(jbody.Velocity);
        pendingAngular = Geo.V(jbody.AngularVelocity);
        if (jbody.IsValid)
        {
            if (destroyed || jbody.Shapes.Count > 0) world!.J.Remove(jbody);
            else
            {
                if (jbody.MotionType != MotionType.Static)
                {
                    jbody.Velocity = JVector.Zero;
                    jbody.AngularVelocity = JVector.Zero;
                    jbody.MotionType = MotionType.Static;
                }
                parked = jbody;
            }
        }
        jbody = null;
    }

    /// <summary>Makes the simulation's body, off, for a component switched off before it ever had one.</summary>
    internal void Park(PhysicsWorld w, int contacts, int links, int islandBodies)
    {
        if (parked is { IsValid: true } && parked.World == w.J) return;
        world = w;
        var jb = w.J.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        w.Subscribe(jb);
        JitterRoom.ReserveBody(jb, contacts, links, islandBodies);
        parked = jb;
    }

    public override void OnDestroy()
    {
        if (parked is { IsValid: true } && world != null && parked.World == world.J) world.J.Remove(parked);
        parked = null;
    }

    /// <summary>Inertia of a solid box enclosing the body's colliders, about the body's origin.</summary>
    internal void UpdateMassInertia(PhysicsWorld w)
    {
        if (jbody == null) return;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        bool any = false;
        var inv = Quaternion.Conjugate(Transform.Rotation);
        var origin = Transform.Position;
        foreach (var c in w.colliders)
        {
            if (c.body != this) continue;
            c.GetPose(out var p, out _);
            var local = Vector3.Transform(p - origin, inv);
            float r = c.BoundRadius;
            var ext = c.Shape.Kind == ShapeKind.Box ? c.Shape.Half : new Vector3(r);
            min = Vector3.Min(min, local - ext);
            max = Vector3.Max(max, local + ext);
            any = true;
        }
        if (!any) { min = new Vector3(-0.25f); max = new Vector3(0.25f); }
        var size = max - min;
        var ctr = (min + max) * 0.5f;
        float m = mass;
        float ix = m / 12f * (size.Y * size.Y + size.Z * size.Z) + m * (ctr.Y * ctr.Y + ctr.Z * ctr.Z);
        float iy = m / 12f * (size.X * size.X + size.Z * size.Z) + m * (ctr.X * ctr.X + ctr.Z * ctr.Z);
        float iz = m / 12f * (size.X * size.X + size.Y * size.Y) + m * (ctr.X * ctr.X + ctr.Y * ctr.Y);
        ix = MathF.Max(ix, 1e-5f); iy = MathF.Max(iy, 1e-5f); iz = MathF.Max(iz, 1e-5f);
        var inertia = new JSymmetricMatrix(ix, 0, 0, iy, 0, iz);
        jbody.SetMassInertia(in inertia, m, false);
        invInertiaLocal = new JSymmetricMatrix(1f / ix, 0, 0, 1f / iy, 0, 1f / iz);
    }

    private Vector3 InvInertiaWorld(Vector3 torque)
    {
        if (jbody == null) return torque / mass;
        var r = Transform.Rotation;
        var local = Vector3.Transform(torque, Quaternion.Conjugate(r));
        var l = new Vector3(local.X * invInertiaLocal.M11, local.Y * invInertiaLocal.M22, local.Z * invInertiaLocal.M33);
        return Vector3.Transform(l, r);
    }

    internal void BeforeStep(float dt)
    {
        var jb = jbody;
        if (jb == null) return;
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        if (isKinematic)
        {
            PhysicsWorld.SetKinematicVelocity(jb, Geo.V(jb.Position), Geo.Q(jb.Orientation), pos, rot, dt);
            return;
        }
        if (pos != writtenPos || rot != writtenRot)
        {
            // moved from code: teleport, keeping the velocity
            jb.Position = Geo.J(pos);
            jb.Orientation = Geo.J(rot);
            jb.SetActivationState(true);
        }
        if (forceAccum != Vector3.Zero || torqueAccum != Vector3.Zero)
        {
            var v = Geo.V(jb.Velocity) + forceAccum / mass * dt;
            var w = Geo.V(jb.AngularVelocity) + InvInertiaWorld(torqueAccum) * dt;
            jb.Velocity = Geo.J(Clamp(v, true));
            jb.AngularVelocity = Geo.J(Clamp(w, false));
            jb.SetActivationState(true);
            forceAccum = torqueAccum = Vector3.Zero;
        }
    }

    internal void AfterStep()
    {
        var jb = jbody;
        if (jb == null || isKinematic) return;
        Transform.Position = Geo.V(jb.Position);
        Transform.Rotation = Geo.Q(jb.Orientation);
        RecordWritten();
    }

    private void RecordWritten()
    {
        writtenPos = Transform.Position;
        writtenRot = Transform.Rotation;
    }

    private Vector3 Clamp(Vector3 v, bool linear)
    {
        if (constraints == BodyConstraints.None) return v;
        int s = linear ? 0 : 3;
        if (((int)constraints & (1 << s)) != 0) v.X = 0;
        if (((int)constraints & (1 << (s + 1))) != 0) v.Y = 0;
        if (((int)constraints & (1 << (s + 2))) != 0) v.Z = 0;
        return v;
    }

    private void ApplyDamping()
    {
        if (jbody == null) return;
        float dt = Time.FixedStep;
        jbody.Damping = (MathX.Clamp01(linearDamping * dt), MathX.Clamp01(angularDamping * dt));
    }

    private static MotionAxes ToAxes(BodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & BodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & BodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & BodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & BodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & BodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & BodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }
}
