using System.Numerics;

namespace Engine;

/// <summary>A shape that the physics world knows; a trigger volume when <see cref="IsTrigger"/> is set.</summary>
public abstract partial class Collider : Component
{
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }
}

/// <summary>A physical contact reported to both participants.</summary>
public sealed partial class Contact
{
    public Collider? Collider { get; init; }
    public Collider? OtherCollider { get; init; }
    public SceneObject? Other => OtherCollider?.Object;
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
}

/// <summary>What a character capsule's move touched.</summary>
public sealed partial class CapsuleHit
{
    public Collider? Collider { get; init; }
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
    public Vector3 MoveDirection { get; init; }
    public float MoveLength { get; init; }
}
