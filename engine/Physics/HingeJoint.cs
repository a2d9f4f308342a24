using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Engine;

/// <summary>
/// Links the body on this object to <see cref="ConnectedBody"/> (or to the world when none) so that
/// they share the anchor point and turn about one axis. Anchor and axis are in this object's local
/// frame, taken when the joint is created (at the first physics step after it is enabled).
/// Disabling or destroying the joint frees the bodies.
/// </summary>
public sealed class HingeJoint : Component
{
    public PhysicsBody? ConnectedBody;
    public Vector3 Anchor;
    public Vector3 Axis = Vector3.UnitZ;
    public bool UseLimits;
    public float MinAngle = -90f, MaxAngle = 90f;

    [NonSerialized] private Jitter2.Dynamics.Constraints.HingeJoint? joint;
    [NonSerialized] private PhysicsWorld? world;
    [NonSerialized] private PhysicsBody? body, other;

    public PhysicsBody? Body => GetComponent<PhysicsBody>();
    public bool IsLinked => joint != null;

    public override void OnEnable() => (world = World.GetSystem<PhysicsWorld>()).Register(this);
    public override void OnDisable() => world?.Unregister(this);

    internal bool Involves(PhysicsBody b) => body == b || other == b;

    internal void EnsureJitterJoint(PhysicsWorld w)
    {
        if (joint != null) return;
        var b = GetComponent<PhysicsBody>();
        if (b == null || b.jbody == null) return;
        var o = ConnectedBody;
        if (o != null && (!o.IsLive() || o.jbody == null)) return;
        var t = Transform;
        var centre = t.TransformPoint(Anchor);
        var axis = MathX.Normalized(t.TransformDirection(Axis));
        var limit = UseLimits ? AngularLimit.FromDegree(MinAngle, MaxAngle) : AngularLimit.Full;
        joint = new Jitter2.Dynamics.Constraints.HingeJoint(w.J, b.jbody, o?.jbody ?? w.J.NullBody, Geo.J(centre), Geo.J(axis), limit, JointDrive.None);
        body = b; other = o;
        if (o != null) { b.joined.Add(o); o.joined.Add(b); }
    }

    internal void DestroyJitterJoint()
    {
        if (joint == null) return;
        try { joint.Remove(); } catch (Exception) { /* its bodies already left the world */ }
        joint = null;
        if (body != null && other != null) { body.joined.Remove(other); other.joined.Remove(body); }
        body = other = null;
        world?.StructureChanged();
    }
}
