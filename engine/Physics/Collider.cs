using System.Numerics;
using Jitter2.Dynamics;

namespace Engine;

/// <summary>
/// A shape that the physics world knows; a trigger volume when <see cref="IsTrigger"/> is set.
/// A collider is in the world while it is enabled and its object is active: it enters on OnEnable
/// and leaves on OnDisable (so deactivated objects vanish from queries, contacts and triggers).
/// Its layer and tag are its object's. Its attached body is the <see cref="PhysicsBody"/> on its
/// object or the nearest one up the hierarchy, looking no higher than a character capsule's object
/// (a character riding a platform as its child stays its own); without one the collider is static, and a static
/// collider whose transform moves is carried along (it pushes and carries bodies as it goes).
/// Size changes and the transform's scale are taken up at the next physics step.
/// </summary>
public abstract partial class Collider : Component
{
    private bool isTrigger;
    private Vector3 center;

    [NonSerialized] internal PhysicsWorld? world;
    [NonSerialized] internal int id;
    [NonSerialized] internal bool registered;
    [NonSerialized] internal PhysicsBody? body;               // attached body, resolved by the world
    [NonSerialized] internal CharacterCapsule? ownerCapsule;  // capsule whose hierarchy holds this collider
    [NonSerialized] internal ColliderShape? jshape;
    // Kept from the last detach for the next attach (a collider switched off and on again, a
    // capsule changing height): the shape, and the simulation body the collider had of its own.
    [NonSerialized] internal ColliderShape? spareShape;
    [NonSerialized] internal RigidBody? spareBody;
    [NonSerialized] internal RigidBody? jbody;                // the Jitter body the shape is part of
    [NonSerialized] internal bool ownsJBody;
    [NonSerialized] internal bool movedStatic;
    [NonSerialized] internal bool attachDirty = true;
    [NonSerialized] private ShapeSupport shape;
    [NonSerialized] private bool shapeBuilt;
    [NonSerialized] private float boundRadius;
    [NonSerialized] internal Vector3 builtScale;
    [NonSerialized] internal int proxy = -1;                  // leaf in the world's broadphase tree
    [NonSerialized] internal bool boundsDue;                  // moved or reshaped since its leaf was placed
    [NonSerialized] internal bool syncDue;                    // moved or reshaped since the last step synced it

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value || this is CharacterCapsule) return;
            isTrigger = value;
            attachDirty = true;
            world?.StructureChanged();
        }
    }

    /// <summary>Centre of the shape in the object's local frame.</summary>
    public Vector3 Center
    {
        get => center;
        set { if (center == value) return; center = value; ShapeChanged(); }
    }

    public int Layer => Object.Layer;

    /// <summary>The body this collider belongs to: on its object or the nearest one up the hierarchy.</summary>
    public PhysicsBody? AttachedBody => registered ? body : FindBody(Object);

    /// <summary>Whether the collider is in the physics world now (enabled, object active).</summary>
    public bool IsInWorld => registered;

    internal static PhysicsBody? FindBody(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var b = t.Object.GetComponent<PhysicsBody>();
            if (b != null && !b.destroyed) return b;
            // A character is moved by its capsule: a body above it (a platform it rides as the
            // platform's child) carries neither the capsule nor what the character holds.
            if (t.Object.GetComponent<CharacterCapsule>() != null) return null;
        }
        return null;
    }

    /// <summary>The shape in its own frame, with the transform's scale applied.</summary>
    internal abstract ShapeSupport BuildShape(Vector3 lossyScale);

    /// <summary>Extra rotation of the shape frame relative to the object (capsule direction).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    internal ref readonly ShapeSupport Shape
    {
        get
        {
            if (!shapeBuilt) RebuildShape();
            return ref shape;
        }
    }

    internal float BoundRadius { get { if (!shapeBuilt) RebuildShape(); return boundRadius; } }

    internal void RebuildShape()
    {
        builtScale = obj != null ? Transform.LossyScale : Vector3.One;
        shape = BuildShape(builtScale);
        boundRadius = shape.BoundingRadius;
        shapeBuilt = true;
        if (registered) world?.PoseChanged(this);
    }

    protected void ShapeChanged()
    {
        shapeBuilt = false;
        attachDirty = true;
        world?.StructureChanged();
        if (registered) world?.PoseChanged(this);
    }

    /// <summary>World pose of the shape frame (centre and orientation).</summary>
    internal virtual void GetPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        rotation = t.Rotation;
        position = t.TransformPoint(center);
        var sr = ShapeRotation;
        if (sr != Quaternion.Identity) rotation = Quaternion.Normalize(rotation * sr);
    }

    /// <summary>World-space centre of the shape.</summary>
    public Vector3 WorldCenter { get { GetPose(out var p, out _); return p; } }

    /// <summary>The point of this collider closest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        GetPose(out var pos, out var rot);
        return PhysicsWorld.ClosestPoint(Shape, pos, rot, point);
    }

    // made off (prepared with the scene): the simulation builds it at its next step, off
    public sealed override void OnCreate() => World.GetSystem<PhysicsWorld>().NoteUnbuilt(this);
    public sealed override void OnEnable() => (world = World.GetSystem<PhysicsWorld>()).Register(this);
    public sealed override void OnDisable() => world?.Unregister(this);
    public sealed override void OnDestroy() => world?.ReleaseSpares(this);
}

/// <summary>A box of <see cref="Size"/> (before the transform's scale).</summary>
public class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    public Vector3 Size { get => size; set { if (size == value) return; size = value; ShapeChanged(); } }
    internal override ShapeSupport BuildShape(Vector3 s) => ShapeSupport.Box(size * 0.5f * Vector3.Abs(s));
}

/// <summary>A sphere of <see cref="Radius"/>, scaled by the largest axis of the transform's scale.</summary>
public class SphereCollider : Collider
{
    private float radius = 0.5f;
    public float Radius { get => radius; set { if (radius == value) return; radius = value; ShapeChanged(); } }
    internal override ShapeSupport BuildShape(Vector3 s)
    {
        var a = Vector3.Abs(s);
        return ShapeSupport.Sphere(radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
    }
}

public enum CapsuleAxis { X, Y, Z }

/// <summary>A capsule of <see cref="Radius"/> and total <see cref="Height"/> along <see cref="Direction"/>.</summary>
public class CapsuleCollider : Collider
{
    private float radius = 0.5f, height = 2f;
    private CapsuleAxis direction = CapsuleAxis.Y;
    public float Radius { get => radius; set { if (radius == value) return; radius = value; ShapeChanged(); } }
    public float Height { get => height; set { if (height == value) return; height = value; ShapeChanged(); } }
    public CapsuleAxis Direction { get => direction; set { if (direction == value) return; direction = value; ShapeChanged(); } }

    internal override Quaternion ShapeRotation => direction switch
    {
        CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal override ShapeSupport BuildShape(Vector3 s)
    {
        var a = Vector3.Abs(s);
        float axis = direction == CapsuleAxis.X ? a.X : direction == CapsuleAxis.Y ? a.Y : a.Z;
        float across = direction == CapsuleAxis.X ? MathF.Max(a.Y, a.Z) : direction == CapsuleAxis.Y ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        float r = radius * across;
        return ShapeSupport.Capsule(r, MathF.Max(0f, height * axis * 0.5f - r));
    }
}

/// <summary>
/// The convex hull of <see cref="Points"/> (object-local, before scale): ramps, wedges and other
/// level geometry. <see cref="Wedge"/> builds the usual ramp.
/// </summary>
public class ConvexCollider : Collider
{
    private Vector3[] points = Array.Empty<Vector3>();

    public Vector3[] Points
    {
        get => points;
        set { points = value ?? Array.Empty<Vector3>(); ShapeChanged(); }
    }

    internal override ShapeSupport BuildShape(Vector3 s)
    {
        if (points.Length == 0) return ShapeSupport.Sphere(1e-3f);
        var scaled = new Vector3[points.Length];
        for (int i = 0; i < points.Length; i++) scaled[i] = points[i] * s;
        return ShapeSupport.Convex(scaled);
    }

    /// <summary>
    /// Points of a wedge (a ramp) with its low edge at x = −length/2 and its high side at x = +length/2,
    /// rising to <paramref name="height"/>, <paramref name="depth"/> deep along z, the base at y = 0.
    /// </summary>
    public static Vector3[] Wedge(float length, float height, float depth)
    {
        float x = length / 2, z = depth / 2;
        return new[]
        {
            new Vector3(-x, 0, -z), new Vector3(x, 0, -z), new Vector3(x, height, -z),
            new Vector3(-x, 0, z), new Vector3(x, 0, z), new Vector3(x, height, z),
        };
    }
}

/// <summary>
/// A physical contact reported to both participants, once when the touch starts. A value: a
/// touch makes nothing on the heap, and a record kept by a listener stays as it was.
/// </summary>
public readonly partial struct Contact
{
    /// <summary>This side's collider.</summary>
    public Collider? Collider { get; init; }
    public Collider? OtherCollider { get; init; }
    public SceneObject? Other => OtherCollider?.Object;
    public PhysicsBody? OtherBody => OtherCollider?.AttachedBody;
    /// <summary>World point of the touch.</summary>
    public Vector3 Point { get; init; }
    /// <summary>Surface normal at the touch, pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; init; }
    /// <summary>This side's velocity minus the other side's, as they met.</summary>
    public Vector3 RelativeVelocity { get; init; }
}

/// <summary>
/// What a character capsule's move touched. The record is reused by the capsule for its next move:
/// copy out what must be kept.
/// </summary>
public sealed partial class CapsuleHit
{
    public CharacterCapsule? Capsule { get; internal set; }
    public Collider? Collider { get; internal set; }
    public SceneObject? Object => Collider?.Object;
    public Transform? Transform => Collider?.Object.Transform;
    public PhysicsBody? Body => Collider?.AttachedBody;
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }
    /// <summary>Unit direction of the part of the move that met the collider (see <see cref="CharacterCapsule"/>).</summary>
    public Vector3 MoveDirection { get; internal set; }
    /// <summary>Length of the whole requested move.</summary>
    public float MoveLength { get; internal set; }
}
