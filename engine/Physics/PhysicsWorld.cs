using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Engine;

/// <summary>A collider's shape inside the Jitter world, posed relative to the Jitter body that holds it.</summary>
internal sealed class ColliderShape : RigidBodyShape
{
    public readonly Collider Owner;
    public ShapeSupport Support;
    public Vector3 Offset;
    public Quaternion Rotation = Quaternion.Identity;

    public ColliderShape(Collider owner, in ShapeSupport support, Vector3 offset, Quaternion rotation)
    {
        Owner = owner; Support = support; Offset = offset; Rotation = rotation;
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        var d = Vector3.Transform(Geo.V(direction), Quaternion.Conjugate(Rotation));
        Support.SupportMap(Geo.J(d), out var r);
        result = Geo.J(Vector3.Transform(Geo.V(r), Rotation) + Offset);
    }

    public override void GetCenter(out JVector point) => point = Geo.J(Vector3.Transform(Support.Centre, Rotation) + Offset);
}

/// <summary>
/// The physics of the open world: Jitter2 rigid bodies, hinge joints and contacts, plus what the
/// game needs on top: the collider registry behind the queries of <see cref="Physics"/>, trigger
/// volumes, the layer collision matrix and the character capsules' sweeps.
///
/// A physics step: bodies and moved static colliders are synced from their transforms, Jitter
/// steps, dynamic bodies write their world poses back (parents before children), then trigger
/// enter/exit and contact events are delivered.
///
/// Trigger rules:
/// <list type="bullet">
/// <item>A pair is a trigger collider and another collider, at least one of them moving: a character
/// capsule, a collider attached to a physics body, or a collider inside a capsule's hierarchy.
/// Static-vs-static pairs never count. Pairs follow the layer collision matrix. Colliders of one body
/// or one capsule's hierarchy never pair with each other.</item>
/// <item>Overlap is tested on the poses at the end of each physics step, so a trigger moved by its
/// transform onto a resting capsule enters it as surely as a capsule walking in.</item>
/// <item>Events go to both sides: OnTriggerEnter(other) on the components of each collider's object,
/// and also on the object owning its attached body or capsule when that is another object. Only
/// components that receive hooks get them; the pair is kept per collider, so a component disabled
/// while the pair starts does not get a late enter when it comes back.</item>
/// <item>A collider that leaves the world inside a volume (its object deactivated or destroyed, the
/// collider or capsule disabled) ends its pairs: the exit goes, at the next step, to whatever still
/// receives hooks (the other side). Coming back (reactivation, re-enabling) starts a new pair with a
/// new enter. A teleport is an ordinary move: exits and enters follow from the overlap at the next
/// step. Enabling a trigger around a resting capsule gives an enter.</item>
/// </list>
/// Contacts: OnContact once per touch start between two solid colliders of which one is dynamic
/// (a capsule counts as a kinematic shape), delivered like trigger events to both sides; a contact
/// (a value) is queued only for a side with a component that takes contacts.
///
/// Queries, capsule moves and trigger pairs gather their colliders from a tree of axis-aligned
/// bounds (<see cref="ColliderTree"/>), told of every move through the transforms: the candidates
/// come in registration order, so results and their order are those of a scan of every collider.
/// </summary>
public sealed class PhysicsWorld : EngineSystem
{
    private struct Pair
    {
        public Collider A, B;
        public long Key;
        public int Stamp;
    }

    private enum EventKind : byte { Enter, Exit, Contact }

    private struct PendingEvent
    {
        public EventKind Kind;
        public Collider Self, Other;
        public Contact Contact;
    }

    private struct PendingContact
    {
        public Arbiter Arbiter;
        public Vector3 Velocity1, Velocity2;
    }

    private sealed class LayerFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld w;
        public LayerFilter(PhysicsWorld w) => this.w = w;
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not ColliderShape sa || b is not ColliderShape sb) return true;
            var ca = sa.Owner; var cb = sb.Owner;
            if (!w.LayersCollide(ca.obj!.Layer, cb.obj!.Layer)) return false;
            if (ca.body != null && cb.body != null && ca.body.IsJoinedTo(cb.body)) return false;
            if (ca.ownerCapsule != null && ca.ownerCapsule == cb.ownerCapsule) return false;
            return true;
        }
    }

    internal readonly JWorld J;
    internal readonly List<Collider> colliders = new();
    internal readonly List<PhysicsBody> bodies = new();
    internal readonly List<HingeJoint> joints = new();
    private readonly List<PhysicsBody> writeOrder = new();
    private readonly int[] matrix = new int[32];
    // Room from the start for the trigger pairs and events of a busy scene: a first touch in play
    // grows nothing.
    private const int PairRoom = 64;
    private readonly List<Pair> pairs = new(PairRoom);
    private readonly Dictionary<long, int> pairIndex = new(PairRoom);
    private readonly List<PendingEvent> events = new(2 * PairRoom);
    private readonly List<PendingEvent> dispatching = new(2 * PairRoom);
    private readonly List<PendingContact> pendingContacts = new(PairRoom);
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly Action<Arbiter> onBeginCollide;
    internal readonly List<RaycastHit> rayAllBuffer = new();
    internal readonly List<Collider> overlapBuffer = new();
    internal readonly List<Collider> checkBuffer = new();
    private readonly ColliderTree tree = new();
    private readonly List<Collider> boundsDue = new();
    private readonly List<Collider> syncDue = new();
    private readonly List<Collider> syncing = new();
    private readonly Stack<List<Collider>> candidateLists = new();
    private bool structureDirty;
    private int nextId;
    private int stamp;
    private float stepDt = Time.FixedStep;

    public PhysicsWorld()
    {
        J = new JWorld();
        J.Gravity = new JVector(0, -9.81f, 0);
        J.SubstepCount = 2;
        J.SolverIterations = (8, 4);
        J.BroadPhaseFilter = new LayerFilter(this);
        for (int i = 0; i < 32; i++) matrix[i] = ~0;
        onBeginCollide = OnBeginCollide;
    }

    public Vector3 Gravity
    {
        get => Geo.V(J.Gravity);
        set => J.Gravity = Geo.J(value);
    }

    private PhysicsDebugView? debugView;

    /// <summary>Draws wireframes of colliders and trigger volumes into the frame's lines (a debug key toggles it).</summary>
    public bool ShowDebug
    {
        get => debugView != null;
        set
        {
            if (value == (debugView != null)) return;
            if (value) RenderWorld.AddContributor(debugView = new PhysicsDebugView(this));
            else { RenderWorld.RemoveContributor(debugView!); debugView = null; }
        }
    }

    /// <summary>Colliders in the world, in registration order.</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    // ---- layer matrix ----

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0..31.");
        if (ignore) { matrix[a] &= ~(1 << b); matrix[b] &= ~(1 << a); }
        else { matrix[a] |= 1 << b; matrix[b] |= 1 << a; }
    }

    public bool LayersCollide(int a, int b) => a is >= 0 and < 32 && b is >= 0 and < 32 && (matrix[a] & (1 << b)) != 0;

    // ---- registration ----

    internal void StructureChanged() => structureDirty = true;

    internal void Register(Collider c)
    {
        if (c.registered) return;
        c.registered = true;
        c.world = this;
        c.id = ++nextId;
        c.attachDirty = true;
        colliders.Add(c);
        structureDirty = true;
        c.Transform.Watch();
        PoseChanged(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        colliders.Remove(c);
        if (c.proxy >= 0) { tree.Remove(c.proxy); c.proxy = -1; }
        EndPairsOf(c);
        if (c.jshape == null && c.spareShape == null) unbuilt.Add(c);
        Detach(c);
        c.body = null;
        c.ownerCapsule = null;
        structureDirty = true;
    }

    internal void Register(PhysicsBody b)
    {
        if (bodies.Contains(b)) return;
        bodies.Add(b);
        structureDirty = true;
        // Only the colliders under the body can join it; the rest keep their simulation bodies.
        foreach (var c in colliders) if (Under(c, b.Transform)) c.attachDirty = true;
    }

    private static bool Under(Collider c, Transform t)
    {
        for (var p = c.Transform; p != null; p = p.Parent) if (p == t) return true;
        return false;
    }

    internal void Unregister(PhysicsBody b)
    {
        if (!bodies.Remove(b)) return;
        foreach (var j in joints) if (j.Involves(b)) j.DestroyJitterJoint();
        foreach (var c in colliders)
            if (c.body == b || c.jbody == b.jbody) { c.attachDirty = true; Detach(c); }
            else if (Under(c, b.Transform)) c.attachDirty = true;
        if (b.jbody == null) unbuiltBodies.Add(b);
        b.DestroyJitterBody();
        structureDirty = true;
    }

    // Switched off before the simulation ever had them (made with the scene, kept off until their
    // moment): built at the next step, off, so that switching them on in play makes nothing.
    private readonly List<Collider> unbuilt = new();
    private readonly List<PhysicsBody> unbuiltBodies = new();

    internal void NoteUnbuilt(Collider c) { unbuilt.Add(c); structureDirty = true; }
    internal void NoteUnbuilt(PhysicsBody b) { unbuiltBodies.Add(b); structureDirty = true; }

    private void BuildUnbuilt()
    {
        for (int i = 0; i < unbuiltBodies.Count; i++)
        {
            var b = unbuiltBodies[i];
            if (!b.destroyed && b.obj != null && b.jbody == null && !bodies.Contains(b)) b.Park(this, Math.Clamp(roomStill, 12, 32), roomLinks, roomIsland);
        }
        unbuiltBodies.Clear();
        for (int i = 0; i < unbuilt.Count; i++)
        {
            var c = unbuilt[i];
            if (c.destroyed || c.registered || c.jshape != null || c.spareShape != null || c.obj == null) continue;
            c.spareShape = new ColliderShape(c, c.Shape, Vector3.Zero, Quaternion.Identity);
            // a trigger keeps a shape for when it turns solid (a rope held), its own body not
            if (c.IsTrigger || c.spareBody != null || Collider.FindBody(c.Object) != null) continue;
            var jb = J.CreateRigidBody();
            jb.MotionType = MotionType.Static;
            jb.AffectedByGravity = false;
            jb.BeginCollide += onBeginCollide;
            JitterRoom.ReserveBody(jb, roomStill, 4, 8);
            c.spareBody = jb;
        }
        unbuilt.Clear();
    }

    internal void Register(HingeJoint j)
    {
        if (!joints.Contains(j)) joints.Add(j);
        structureDirty = true;
    }

    internal void Unregister(HingeJoint j)
    {
        joints.Remove(j);
        j.DestroyJitterJoint();
    }

    internal void MapShape(ColliderShape s) => shapeOwners[s.ShapeId] = s.Owner;

    internal void Detach(Collider c)
    {
        if (c.jshape != null)
        {
            shapeOwners.Remove(c.jshape.ShapeId);
            if (c.jbody != null && c.jbody.IsValid)
            {
                if (ContainsShape(c.jbody, c.jshape))
                {
                    c.jbody.RemoveShape(c.jshape, MassInertiaUpdateMode.Preserve);
                    c.spareShape = c.jshape;
                }
                if (c.ownsJBody)
                {
                    // kept, shapeless and still, for the collider's next attach
                    if (c.jbody.MotionType != MotionType.Static)
                    {
                        c.jbody.Velocity = JVector.Zero;
                        c.jbody.AngularVelocity = JVector.Zero;
                        c.jbody.MotionType = MotionType.Static;
                    }
                    if (c.spareBody != null && c.spareBody != c.jbody && c.spareBody.IsValid) J.Remove(c.spareBody);
                    c.spareBody = c.jbody;
                }
            }
        }
        c.jshape = null;
        c.jbody = null;
        c.ownsJBody = false;
        c.movedStatic = false;
    }

    /// <summary>Lets go of what a destroyed collider kept for its next attach.</summary>
    internal void ReleaseSpares(Collider c)
    {
        if (c.spareBody != null && c.spareBody.IsValid && c.spareBody.World == J && c.spareBody != c.jbody) J.Remove(c.spareBody);
        c.spareBody = null;
        c.spareShape = null;
    }

    // The collider's kept shape made the given one, or a new shape.
    private static ColliderShape ShapeFor(Collider c, Vector3 offset, Quaternion rotation)
    {
        var s = c.spareShape;
        c.spareShape = null;
        if (s == null || s.RigidBody != null) return new ColliderShape(c, c.Shape, offset, rotation);
        s.Support = c.Shape;
        s.Offset = offset;
        s.Rotation = rotation;
        return s;
    }

    private static bool ContainsShape(RigidBody b, RigidBodyShape s)
    {
        var shapes = b.Shapes;
        for (int i = 0; i < shapes.Count; i++) if (shapes[i] == s) return true;
        return false;
    }

    private void UpdateStructure()
    {
        if (!structureDirty) return;
        structureDirty = false;
        for (int i = 0; i < bodies.Count; i++) bodies[i].EnsureJitterBody(this);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var body = Collider.FindBody(c.Object);
            if (body != null && !bodies.Contains(body)) body = null;
            CharacterCapsule? cap = null;
            if (c is not CharacterCapsule)
                for (var t = c.Transform; t != null && cap == null; t = t.Parent)
                {
                    var k = t.Object.GetComponent<CharacterCapsule>();
                    if (k != null && k.registered) cap = k;
                }
            else cap = (CharacterCapsule)c;
            if (body != c.body || cap != c.ownerCapsule) c.attachDirty = true;
            c.body = body;
            c.ownerCapsule = cap;
            if (c.attachDirty) Attach(c);
        }
        for (int i = 0; i < bodies.Count; i++) bodies[i].UpdateMassInertia(this);
        for (int i = 0; i < joints.Count; i++) joints[i].EnsureJitterJoint(this);
        // Room, as the world is built, for the trigger pairs and events a world of this size has at
        // once: a body waking or a first touch in play grows no list.
        int room = 32 + colliders.Count / 4;
        Room(pairs, room);
        Room(pairIndex, room);
        Room(events, 2 * room);
        Room(dispatching, 2 * room);
        Room(pendingContacts, room);
        // and for what moves in one step and what one query gathers
        Room(writeOrder, bodies.Count + 8);
        Room(bodies, bodies.Count + 8); Room(colliders, colliders.Count + 16);
        int moving = colliders.Count + 16;
        Room(syncDue, moving); Room(syncing, moving); Room(boundsDue, moving);
        Room(shapeOwners, colliders.Count + 16);
        int gathered = Math.Min(colliders.Count, 256) + 16;
        while (candidateLists.Count < 4) candidateLists.Push(new List<Collider>(gathered));
        foreach (var l in candidateLists) Room(l, gathered);
        Room(rayAllBuffer, gathered); Room(overlapBuffer, gathered);
        ReserveSimulation();
        if (unbuilt.Count > 0 || unbuiltBodies.Count > 0) BuildUnbuilt();
    }

    // Room for twice what is asked once less than half again is left, so that a few bodies
    // switched on in play grow no list.
    private static void Room<T>(List<T> list, int n)
    {
        if (list.Capacity < n + n / 2) list.Capacity = 2 * n;
    }

    private static void Room<TKey, TValue>(Dictionary<TKey, TValue> d, int n) where TKey : notnull
    {
        if (d.EnsureCapacity(0) < n + n / 2) d.EnsureCapacity(2 * n);
    }

    // A floor under a pile touches dozens of bodies, and a pile is one island: the room per body
    // goes up to these.
    private const int MaxStill = 256, MaxIsland = 64;

    // what the simulation has room for: contacts and islands at once, and per body
    private int roomContacts, roomIslands, roomStill = 4, roomLinks = 1, roomIsland = 1;

    /// <summary>
    /// Room in the simulation, as the world is built, for the contacts and islands a world of this
    /// size has at once (see <see cref="JitterRoom"/>). Room is made for twice what the world
    /// needs, so the bodies switched on in play seldom ask for more.
    /// </summary>
    private void ReserveSimulation()
    {
        int dynamicShapes = 0, movers = 0, proxies = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.jshape == null) continue;
            proxies++;
            if (c.body != null && !c.body.IsKinematic) dynamicShapes++;
            if (c is CharacterCapsule) movers++;
        }
        movers += bodies.Count;
        // headroom for the bodies that a level switches on in play
        dynamicShapes += 8;
        movers += 8;
        // A contact needs a dynamic side: a still or carried body touches at most the dynamic
        // shapes, a dynamic one any shape (a dozen at once in a pile).
        int contacts = 32 + 8 * dynamicShapes, islands = 16 + movers;
        if (contacts > roomContacts || islands > roomIslands || Math.Min(dynamicShapes, MaxStill) > roomStill || Math.Min(movers, MaxIsland) > roomIsland)
        {
            roomContacts = Math.Max(roomContacts, 2 * contacts);
            roomIslands = Math.Max(roomIslands, 2 * islands);
            roomStill = Math.Max(roomStill, Math.Min(2 * dynamicShapes, MaxStill));
            roomLinks = Math.Max(roomLinks, Math.Min(2 * movers, 8));
            roomIsland = Math.Max(roomIsland, Math.Min(2 * movers, MaxIsland));
            JitterRoom.ReserveWorld(J, roomContacts, roomIslands, 2 * proxies);
            JitterRoom.StockIslands(J, 8 + Math.Min(movers, 64) / 4, roomIsland);
            // and on top, a few for the part of a pile that splits off
            if (movers > MaxIsland) JitterRoom.AddIslands(J, 4, Math.Min(movers, 1024));
        }
        // a body's room is the same kinematic or not: switching it grows nothing
        int bodyContacts = Math.Clamp(roomStill, 12, 32);
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.jbody != null) JitterRoom.ReserveBody(b.jbody, bodyContacts, roomLinks, roomIsland);
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.ownsJBody || c.jbody == null) continue;
            // a still collider that starts moving carries what it touches: a little room for that
            bool capsule = c is CharacterCapsule;
            JitterRoom.ReserveBody(c.jbody, roomStill, capsule ? roomLinks : 4, capsule ? roomIsland : 8);
        }
    }

    private void Attach(Collider c)
    {
        c.attachDirty = false;
        Detach(c);
        c.RebuildShape();
        if (c.IsTrigger)
        {
            // kept for when it turns solid
            c.spareShape ??= new ColliderShape(c, c.Shape, Vector3.Zero, Quaternion.Identity);
            return;
        }
        c.GetPose(out var pos, out var rot);
        if (c.body != null)
        {
            var jb = c.body.jbody;
            if (jb == null) return;
            var bt = c.body.Transform;
            var inv = Quaternion.Conjugate(bt.Rotation);
            var shape = ShapeFor(c, Vector3.Transform(pos - bt.Position, inv), Quaternion.Normalize(inv * rot));
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.jshape = shape; c.jbody = jb; c.ownsJBody = false;
            MapShape(shape);
        }
        else
        {
            bool kept = c.spareBody != null && c.spareBody.IsValid && c.spareBody.World == J && c.spareBody.Shapes.Count == 0;
            var jb = kept ? c.spareBody! : J.CreateRigidBody();
            c.spareBody = null;
            jb.Tag = c;
            bool capsule = c is CharacterCapsule;
            var shape = ShapeFor(c, Vector3.Zero, Quaternion.Identity);
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            jb.Position = Geo.J(pos);
            jb.Orientation = Geo.J(rot);
            jb.MotionType = capsule ? MotionType.Kinematic : MotionType.Static;
            jb.AffectedByGravity = false;
            if (!kept) jb.BeginCollide += onBeginCollide;
            c.jshape = shape; c.jbody = jb; c.ownsJBody = true;
            MapShape(shape);
        }
    }

    internal void Subscribe(RigidBody jb) => jb.BeginCollide += onBeginCollide;

    // ---- the broadphase ----

    /// <summary>
    /// Added to the reach of every broadphase query: the narrow phase's tolerances never reach a
    /// collider farther than this beyond its bounds.
    /// </summary>
    internal const float QueryMargin = 0.01f;

    /// <summary>When set, every query gathers its candidates by scanning all colliders, and every step syncs every collider (the reference the tree and the sync list must agree with).</summary>
    internal bool ScanAll;

    /// <summary>When set (CARNIVAL_PHYSICS_CHECK=1), every query and capsule sweep is run again on the scan and must agree.</summary>
    internal static readonly bool CheckAgainstScan = System.Environment.GetEnvironmentVariable("CARNIVAL_PHYSICS_CHECK") == "1";

    /// <summary>A collider moved or changed shape: its leaf is placed again before the next query.</summary>
    internal void PoseChanged(Collider c)
    {
        if (!c.syncDue) { c.syncDue = true; syncDue.Add(c); }
        if (c.boundsDue) return;
        c.boundsDue = true;
        boundsDue.Add(c);
    }

    private void RefreshBounds()
    {
        for (int i = 0; i < boundsDue.Count; i++)
        {
            var c = boundsDue[i];
            c.boundsDue = false;
            if (!c.registered) continue;
            c.GetPose(out var pos, out var rot);
            Bounds(c.Shape, pos, rot, out var min, out var max);
            if (c.proxy < 0) c.proxy = tree.Insert(c, min, max);
            else tree.Move(c.proxy, min, max);
        }
        boundsDue.Clear();
    }

    /// <summary>World-space axis-aligned bounds of a posed shape.</summary>
    internal static void Bounds(in ShapeSupport s, Vector3 pos, Quaternion rot, out Vector3 min, out Vector3 max)
    {
        var e = Extent(s, rot);
        if (s.Kind == ShapeKind.Convex && s.Points != null && s.Points.Length > 0)
        {
            min = new Vector3(float.PositiveInfinity); max = new Vector3(float.NegativeInfinity);
            foreach (var p in s.Points)
            {
                var w = pos + Vector3.Transform(p, rot);
                min = Vector3.Min(min, w); max = Vector3.Max(max, w);
            }
            return;
        }
        min = pos - e; max = pos + e;
    }

    /// <summary>Half size of the axis-aligned box around a shape turned by rot, centred on its origin (convex: about its farthest point).</summary>
    internal static Vector3 Extent(in ShapeSupport s, Quaternion rot)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return new Vector3(s.Radius);
            case ShapeKind.Box:
            {
                var m = Matrix4x4.CreateFromQuaternion(rot);
                var h = s.Half;
                return new Vector3(
                    MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                    MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                    MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            }
            case ShapeKind.Capsule:
            {
                var axis = rot == Quaternion.Identity ? new Vector3(0, s.HalfLength, 0) : Vector3.Transform(new Vector3(0, s.HalfLength, 0), rot);
                return Vector3.Abs(axis) + new Vector3(s.Radius);
            }
            default: return new Vector3(s.BoundingRadius);
        }
    }

    internal List<Collider> RentCandidates() => candidateLists.Count > 0 ? candidateLists.Pop() : new List<Collider>();

    internal void ReturnCandidates(List<Collider> list)
    {
        list.Clear();
        candidateLists.Push(list);
    }

    /// <summary>
    /// The colliders whose bounds the box of half size <paramref name="extent"/> at
    /// <paramref name="origin"/> touches along the unit <paramref name="dir"/> over
    /// <paramref name="length"/>, in registration order: a superset of what any exact test of that
    /// volume can hit.
    /// </summary>
    internal void Candidates(Vector3 origin, Vector3 extent, Vector3 dir, float length, List<Collider> into)
    {
        if (ScanAll)
        {
            into.Clear();
            into.AddRange(colliders);
            return;
        }
        RefreshBounds();
        tree.Query(origin, extent + new Vector3(QueryMargin), dir, length, into);
    }

    /// <summary>Compares a query's result with the scan's when <see cref="CheckAgainstScan"/> is set.</summary>
    internal void Check<T>(string what, T fast, Func<T> scan, Func<T, T, bool> same)
    {
        if (ScanAll) return;
        ScanAll = true;
        T slow;
        try { slow = scan(); }
        finally { ScanAll = false; }
        if (!same(fast, slow)) throw new InvalidOperationException($"broadphase {what} differs from the scan: {fast} vs {slow}");
    }

    // ---- the step ----

    /// <summary>Physics steps taken, and the time they took (for the bench).</summary>
    public long StepCount { get; private set; }
    public double StepMilliseconds { get; private set; }

    public override void PhysicsStep(float dt)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Step(dt);
        StepMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        StepCount++;
    }

    private void Step(float dt)
    {
        stepDt = dt;
        UpdateStructure();
        SyncStatics(dt);
        for (int i = 0; i < bodies.Count; i++) bodies[i].BeforeStep(dt);
        pendingContacts.Clear();
        J.Step(dt, false);
        WriteBack();
        CollectContacts();
        UpdateTriggers();
        Dispatch();
    }

    private void SyncAgain(Collider c)
    {
        if (c.syncDue) return;
        c.syncDue = true;
        syncDue.Add(c);
    }

    /// <summary>
    /// Takes up what moved since the last step (in registration order): new scales, the poses of
    /// capsules and of static colliders carried by their transforms. A static collider that came to
    /// rest is synced once more, to stop its kinematic body; capsules are synced every step.
    /// </summary>
    private void SyncStatics(float dt)
    {
        syncing.Clear();
        syncing.AddRange(syncDue);
        syncDue.Clear();
        for (int i = 0; i < syncing.Count; i++) syncing[i].syncDue = false;
        // insertion sort: the list comes nearly in order, and nothing is allocated on a first call
        for (int i = 1; i < syncing.Count; i++)
        {
            var c = syncing[i];
            int j = i - 1;
            while (j >= 0 && syncing[j].id > c.id) { syncing[j + 1] = syncing[j]; j--; }
            syncing[j + 1] = c;
        }
        if (ScanAll) { syncing.Clear(); syncing.AddRange(colliders); } // the reference: every collider, every step
        for (int i = 0; i < syncing.Count; i++)
        {
            var c = syncing[i];
            if (!c.registered) continue;
            if (c.Transform.LossyScale != c.builtScale) { Attach(c); SyncAgain(c); continue; }
            if (!c.ownsJBody || c.jbody == null) continue;
            c.GetPose(out var pos, out var rot);
            var jb = c.jbody;
            var cur = Geo.V(jb.Position);
            var curRot = Geo.Q(jb.Orientation);
            if (c is CharacterCapsule)
            {
                // Placed where the mover left it: the capsule stops bodies but never drives them.
                if (cur != pos) jb.Position = Geo.J(pos);
                jb.Velocity = JVector.Zero;
                SyncAgain(c);
                continue;
            }
            bool moved = Vector3.DistanceSquared(cur, pos) > 1e-12f || MathF.Abs(Quaternion.Dot(curRot, rot)) < 1f - 1e-7f;
            if (moved)
            {
                if (!c.movedStatic) { jb.MotionType = MotionType.Kinematic; c.movedStatic = true; }
                SetKinematicVelocity(jb, cur, curRot, pos, rot, dt);
                SyncAgain(c); // until it is seen at rest
            }
            else if (c.movedStatic)
            {
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
        }
    }

    /// <summary>Velocities that take a kinematic body from its pose to the target in one step.</summary>
    internal static void SetKinematicVelocity(RigidBody jb, Vector3 cur, Quaternion curRot, Vector3 pos, Quaternion rot, float dt)
    {
        var v = (pos - cur) / dt;
        var dq = rot * Quaternion.Conjugate(curRot);
        if (dq.W < 0) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        Vector3 w = Vector3.Zero;
        if (s > 1e-7f) w = axis / s * (2f * MathF.Atan2(s, dq.W) / dt);
        jb.Velocity = Geo.J(v);
        jb.AngularVelocity = Geo.J(w);
        if (v != Vector3.Zero || w != Vector3.Zero) WakeTouching(jb);
    }

    private static void WakeTouching(RigidBody jb)
    {
        foreach (var a in jb.Contacts)
        {
            var other = a.Body1 == jb ? a.Body2 : a.Body1;
            if (other.MotionType == MotionType.Dynamic && !other.IsActive) other.SetActivationState(true);
        }
    }

    private void WriteBack()
    {
        writeOrder.Clear();
        for (int i = 0; i < bodies.Count; i++) if (!bodies[i].IsKinematic) writeOrder.Add(bodies[i]);
        // parents before children, so a child's world pose is set under its parent's new pose
        for (int i = 1; i < writeOrder.Count; i++)
        {
            var b = writeOrder[i];
            int d = b.Depth;
            int j = i - 1;
            while (j >= 0 && writeOrder[j].Depth > d) { writeOrder[j + 1] = writeOrder[j]; j--; }
            writeOrder[j + 1] = b;
        }
        for (int i = 0; i < writeOrder.Count; i++) writeOrder[i].AfterStep();
    }

    // ---- contacts ----

    private void OnBeginCollide(Arbiter a)
    {
        for (int i = 0; i < pendingContacts.Count; i++) if (pendingContacts[i].Arbiter == a) return;
        pendingContacts.Add(new PendingContact { Arbiter = a, Velocity1 = Geo.V(a.Body1.Velocity), Velocity2 = Geo.V(a.Body2.Velocity) });
    }

    private void CollectContacts()
    {
        for (int i = 0; i < pendingContacts.Count; i++)
        {
            var pc = pendingContacts[i];
            var a = pc.Arbiter;
            var b1 = a.Body1; var b2 = a.Body2;
            if (!b1.IsValid || !b2.IsValid || !b1.Contacts.Contains(a)) continue;
            ref var cd = ref a.Handle.Data;
            if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
            if (c1.jbody != b1) (c1, c2) = (c2, c1);
            if (!c1.registered || !c2.registered) continue;
            Vector3 point = Geo.V(b1.Position), normal = Vector3.UnitY;
            if ((cd.UsageMask & ContactData.MaskContact0) != 0)
            {
                point = Geo.V(cd.Contact0.RelativePosition1) + Geo.V(b1.Position);
                normal = -Geo.V(cd.Contact0.Normal); // Jitter's normal points from body 1 towards body 2
            }
            var rel = pc.Velocity1 - pc.Velocity2;
            // queued only for a side with a component that takes contacts
            if (ListensForContacts(c1))
                events.Add(new PendingEvent { Kind = EventKind.Contact, Self = c1, Other = c2,
                    Contact = new Contact { Collider = c1, OtherCollider = c2, Point = point, Normal = normal, RelativeVelocity = rel } });
            if (ListensForContacts(c2))
                events.Add(new PendingEvent { Kind = EventKind.Contact, Self = c2, Other = c1,
                    Contact = new Contact { Collider = c2, OtherCollider = c1, Point = point, Normal = -normal, RelativeVelocity = -rel } });
        }
        pendingContacts.Clear();
    }

    /// <summary>Whether a contact of this collider would reach any component: on its object, or on the object of its body or capsule.</summary>
    private static bool ListensForContacts(Collider c)
    {
        if (HasContactHook(c.obj!)) return true;
        SceneObject? owner = c.body?.obj ?? (c.ownerCapsule != null && c.ownerCapsule != c ? c.ownerCapsule.obj : null);
        return owner != null && owner != c.obj && HasContactHook(owner);
    }

    private static bool HasContactHook(SceneObject o)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++) if ((comps[i].hooks & HookMask.Contact) != 0) return true;
        return false;
    }

    // ---- triggers ----

    private static bool IsMover(Collider c) => c.body != null || c.ownerCapsule != null;

    private static bool SameOwner(Collider a, Collider b) =>
        (a.body != null && a.body == b.body) || (a.ownerCapsule != null && a.ownerCapsule == b.ownerCapsule);

    private static long KeyOf(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private void UpdateTriggers()
    {
        stamp++;
        var near = RentCandidates();
        for (int i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            if (!IsMover(a)) continue;
            a.GetPose(out var pa, out var ra);
            float rA = a.BoundRadius;
            Bounds(a.Shape, pa, ra, out var amin, out var amax);
            Candidates((amin + amax) * 0.5f, (amax - amin) * 0.5f, Vector3.UnitX, 0f, near);
            for (int j = 0; j < near.Count; j++)
            {
                var b = near[j];
                if (b == a) continue;
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (b.id < a.id && IsMover(b)) continue; // that pair was tested with b outside
                if (SameOwner(a, b) || !LayersCollide(a.obj!.Layer, b.obj!.Layer)) continue;
                b.GetPose(out var pb, out var rb);
                float rr = rA + b.BoundRadius;
                if (Vector3.DistanceSquared(pa, pb) > rr * rr) continue;
                if (!ShapesOverlap(a.Shape, pa, ra, b.Shape, pb, rb)) continue;
                long key = KeyOf(a, b);
                if (pairIndex.TryGetValue(key, out int idx))
                {
                    var p = pairs[idx]; p.Stamp = stamp; pairs[idx] = p;
                }
                else
                {
                    pairIndex[key] = pairs.Count;
                    pairs.Add(new Pair { A = a, B = b, Key = key, Stamp = stamp });
                    events.Add(new PendingEvent { Kind = EventKind.Enter, Self = a, Other = b });
                    events.Add(new PendingEvent { Kind = EventKind.Enter, Self = b, Other = a });
                }
            }
        }
        ReturnCandidates(near);
        bool removed = false;
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (p.Stamp == stamp) continue;
            events.Add(new PendingEvent { Kind = EventKind.Exit, Self = p.A, Other = p.B });
            events.Add(new PendingEvent { Kind = EventKind.Exit, Self = p.B, Other = p.A });
            pairs[i] = default;
            removed = true;
        }
        if (removed) CompactPairs();
    }

    private void EndPairsOf(Collider c)
    {
        bool removed = false;
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (p.A != c && p.B != c) continue;
            events.Add(new PendingEvent { Kind = EventKind.Exit, Self = p.A, Other = p.B });
            events.Add(new PendingEvent { Kind = EventKind.Exit, Self = p.B, Other = p.A });
            pairs[i] = default;
            removed = true;
        }
        if (removed) CompactPairs();
    }

    private void CompactPairs()
    {
        int w = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            if (pairs[i].A == null) continue;
            pairs[w++] = pairs[i];
        }
        pairs.RemoveRange(w, pairs.Count - w);
        pairIndex.Clear();
        for (int i = 0; i < pairs.Count; i++) pairIndex[pairs[i].Key] = i;
    }

    /// <summary>Number of live trigger pairs (for tests and the debug view).</summary>
    internal int TriggerPairCount => pairs.Count;

    private void Dispatch()
    {
        if (events.Count == 0) return;
        dispatching.Clear();
        dispatching.AddRange(events);
        events.Clear();
        for (int i = 0; i < dispatching.Count; i++)
        {
            var e = dispatching[i];
            DeliverTo(e.Self.obj!, e);
            SceneObject? owner = e.Self.body?.obj ?? (e.Self.ownerCapsule != null && e.Self.ownerCapsule != e.Self ? e.Self.ownerCapsule.obj : null);
            if (owner != null && owner != e.Self.obj) DeliverTo(owner, e);
        }
        dispatching.Clear();
    }

    private static string HookName(EventKind kind) => kind == EventKind.Enter ? "OnTriggerEnter" : kind == EventKind.Exit ? "OnTriggerExit" : "OnContact";

    private static void DeliverTo(SceneObject o, in PendingEvent e)
    {
        var comps = o.components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.ReceivesHooks) continue;
            long since = AllocationTrace.Enabled ? AllocationTrace.Now() : 0;
            try
            {
                switch (e.Kind)
                {
                    case EventKind.Enter: c.OnTriggerEnter(e.Other); break;
                    case EventKind.Exit: c.OnTriggerExit(e.Other); break;
                    default: c.OnContact(e.Contact); break;
                }
            }
            catch (Exception ex)
            {
                World.ReportException(ex, c, HookName(e.Kind));
            }
            if (AllocationTrace.Enabled) AllocationTrace.Add(c, HookName(e.Kind), since);
        }
    }

    // ---- shape tests ----

    /// <summary>
    /// How far beyond a box the sphere and capsule tests below look: wider than any tolerance of
    /// the narrow phase, so a pair they turn away is one the narrow phase would have turned away too.
    /// </summary>
    private const float RejectMargin = 2e-3f;

    /// <summary>
    /// Whether a sphere or capsule moving from pa along the unit dir for length certainly stays
    /// clear of a box (in the box's frame: the centre's path against the box grown by the shape's
    /// bounds). False when the pair is another or the path comes near.
    /// </summary>
    internal static bool ClearOfBox(in ShapeSupport a, Vector3 pa, Quaternion ra, Vector3 dir, float length, in ShapeSupport b, Vector3 pb, Quaternion rb)
    {
        if (b.Kind != ShapeKind.Box || a.Kind is not (ShapeKind.Sphere or ShapeKind.Capsule)) return false;
        bool turned = rb != Quaternion.Identity;
        var inv = Quaternion.Conjugate(rb);
        var o = turned ? Vector3.Transform(pa - pb, inv) : pa - pb;
        var e = new Vector3(a.Radius);
        if (a.Kind == ShapeKind.Capsule && a.HalfLength > 0f)
        {
            var axis = new Vector3(0, a.HalfLength, 0);
            if (ra != Quaternion.Identity) axis = Vector3.Transform(axis, ra);
            if (turned) axis = Vector3.Transform(axis, inv);
            e += Vector3.Abs(axis);
        }
        var h = b.Half + e + new Vector3(RejectMargin);
        if (length <= 0f) return MathF.Abs(o.X) > h.X || MathF.Abs(o.Y) > h.Y || MathF.Abs(o.Z) > h.Z;
        var d = turned ? Vector3.Transform(dir, inv) : dir;
        float t0 = 0f, t1 = length;
        return !Slab(o.X, d.X, h.X, ref t0, ref t1) || !Slab(o.Y, d.Y, h.Y, ref t0, ref t1) || !Slab(o.Z, d.Z, h.Z, ref t0, ref t1);
    }

    private static bool Slab(float o, float d, float h, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= -h && o <= h;
        float inv = 1f / d;
        float a = (-h - o) * inv, b = (h - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    internal static bool ShapesOverlap(in ShapeSupport a, Vector3 pa, Quaternion ra, in ShapeSupport b, Vector3 pb, Quaternion rb)
    {
        if (a.Kind == ShapeKind.Sphere && Geo.SphereOverlapExact(b, pb, rb, pa, a.Radius, out bool o1)) return o1;
        if (b.Kind == ShapeKind.Sphere && Geo.SphereOverlapExact(a, pa, ra, pb, b.Radius, out bool o2)) return o2;
        if (ClearOfBox(a, pa, ra, Vector3.UnitX, 0f, b, pb, rb) || ClearOfBox(b, pb, rb, Vector3.UnitX, 0f, a, pa, ra))
        {
            if (CheckAgainstScan && GjkOverlap(a, pa, ra, b, pb, rb)) throw new InvalidOperationException("a pair turned away by the box test overlaps");
            return false;
        }
        return GjkOverlap(a, pa, ra, b, pb, rb);
    }

    private static bool GjkOverlap(in ShapeSupport a, Vector3 pa, Quaternion ra, in ShapeSupport b, Vector3 pb, Quaternion rb)
    {
        var sa = a; var sb = b;
        var jra = Geo.J(ra); var jrb = Geo.J(rb); var jpa = Geo.J(pa); var jpb = Geo.J(pb);
        return NarrowPhase.Overlap(in sa, in sb, in jra, in jrb, in jpa, in jpb);
    }

    internal static Vector3 ClosestPoint(in ShapeSupport s, Vector3 pos, Quaternion rot, Vector3 point)
    {
        var sp = ShapeSupport.Sphere(1e-4f);
        var ss = s;
        var jr = Geo.J(rot); var id = JQuaternion.Identity; var jp = Geo.J(pos); var jq = Geo.J(point);
        if (NarrowPhase.Distance(in ss, in sp, in jr, in id, in jp, in jq, out var pA, out _, out _, out _)) return Geo.V(pA);
        return point;
    }

    private bool Passes(Collider c, LayerMask mask, QueryTriggers q) =>
        mask.Contains(c.obj!.Layer) && (!c.IsTrigger || q == QueryTriggers.Collide);

    private static bool SegmentNearSphere(Vector3 a, Vector3 dir, float len, Vector3 c, float r)
    {
        float t = Vector3.Dot(c - a, dir);
        t = t < 0f ? 0f : (t > len ? len : t);
        return Vector3.DistanceSquared(a + dir * t, c) <= (r + 1e-3f) * (r + 1e-3f);
    }

    // ---- queries ----

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, QueryTriggers q, out RaycastHit hit)
    {
        bool found = RaycastNear(origin, direction, maxDistance, mask, q, out hit);
        if (CheckAgainstScan) CheckRay(origin, direction, maxDistance, mask, q, found, hit);
        return found;
    }

    // (apart, so the checked query's closure is not allocated on every call)
    private void CheckRay(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, QueryTriggers q, bool found, RaycastHit h) =>
        Check("ray", (found, h.Collider, h.Distance, h.Point, h.Normal),
            () => (RaycastNear(origin, direction, maxDistance, mask, q, out var h2), h2.Collider, h2.Distance, h2.Point, h2.Normal), (a, b) => a.Equals(b));

    private bool RaycastNear(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, QueryTriggers q, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance >= 0f)) return false;
        var dir = direction / len;
        float segLen = MathF.Min(maxDistance, 1e6f);
        bool found = false;
        float best = maxDistance;
        var near = RentCandidates();
        Candidates(origin, Vector3.Zero, dir, segLen, near);
        for (int i = 0; i < near.Count; i++)
        {
            var c = near[i];
            if (!Passes(c, mask, q)) continue;
            c.GetPose(out var pos, out var rot);
            if (!SegmentNearSphere(origin, dir, MathF.Min(segLen, best), pos, c.BoundRadius)) continue;
            if (!Geo.RayCast(c.Shape, pos, rot, origin, dir, best, out float d, out var n)) continue;
            if (found && d >= best) continue;
            found = true;
            best = d;
            hit = new RaycastHit { Point = origin + dir * d, Normal = n, Distance = d, Collider = c };
        }
        ReturnCandidates(near);
        return found;
    }

    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, QueryTriggers q, List<RaycastHit> results)
    {
        results.Clear();
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance >= 0f)) return 0;
        var dir = direction / len;
        float segLen = MathF.Min(maxDistance, 1e6f);
        var near = RentCandidates();
        Candidates(origin, Vector3.Zero, dir, segLen, near);
        for (int i = 0; i < near.Count; i++)
        {
            var c = near[i];
            if (!Passes(c, mask, q)) continue;
            c.GetPose(out var pos, out var rot);
            if (!SegmentNearSphere(origin, dir, segLen, pos, c.BoundRadius)) continue;
            if (!Geo.RayCast(c.Shape, pos, rot, origin, dir, maxDistance, out float d, out var n)) continue;
            var h = new RaycastHit { Point = origin + dir * d, Normal = n, Distance = d, Collider = c };
            // insertion keeps registration order among equal distances
            int k = results.Count;
            results.Add(h);
            while (k > 0 && results[k - 1].Distance > d) { results[k] = results[k - 1]; k--; }
            results[k] = h;
        }
        ReturnCandidates(near);
        return results.Count;
    }

    internal bool CapsuleCast(Vector3 p1, Vector3 p2, float radius, Vector3 direction, float maxDistance, LayerMask mask, QueryTriggers q, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance >= 0f) || !(radius > 0f)) return false;
        var dir = direction / len;
        var axis = p2 - p1;
        float axisLen = axis.Length();
        var centre = (p1 + p2) * 0.5f;
        var rot = axisLen > 1e-6f ? MathX.FromToRotation(Vector3.UnitY, axis / axisLen) : Quaternion.Identity;
        var support = ShapeSupport.Capsule(radius, axisLen * 0.5f);
        return Cast(support, centre, rot, dir, MathF.Min(maxDistance, 1e5f), mask, q, null, out hit);
    }

    /// <summary>
    /// Sweeps a shape along a unit direction; the nearest hit among colliders that do not already
    /// overlap it at the start. <paramref name="exclude"/>, when set, filters colliders out.
    /// </summary>
    internal bool Cast(in ShapeSupport shape, Vector3 centre, Quaternion rot, Vector3 dir, float maxDistance, LayerMask mask, QueryTriggers q,
        Func<Collider, bool>? exclude, out RaycastHit hit)
    {
        bool found = CastNear(shape, centre, rot, dir, maxDistance, mask, q, exclude, out hit);
        if (CheckAgainstScan) CheckCast(shape, centre, rot, dir, maxDistance, mask, q, exclude, found, hit);
        return found;
    }

    private void CheckCast(ShapeSupport sh, Vector3 centre, Quaternion rot, Vector3 dir, float maxDistance, LayerMask mask, QueryTriggers q,
        Func<Collider, bool>? exclude, bool found, RaycastHit h) =>
        Check("cast", (found, h.Collider, h.Distance, h.Point, h.Normal),
            () => (CastNear(sh, centre, rot, dir, maxDistance, mask, q, exclude, out var h2), h2.Collider, h2.Distance, h2.Point, h2.Normal), (a, b) => a.Equals(b));

    private bool CastNear(in ShapeSupport shape, Vector3 centre, Quaternion rot, Vector3 dir, float maxDistance, LayerMask mask, QueryTriggers q,
        Func<Collider, bool>? exclude, out RaycastHit hit)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        float rq = shape.BoundingRadius;
        var near = RentCandidates();
        Candidates(centre, Extent(shape, rot), dir, maxDistance, near);
        for (int i = 0; i < near.Count; i++)
        {
            var c = near[i];
            if (!Passes(c, mask, q)) continue;
            if (exclude != null && exclude(c)) continue;
            c.GetPose(out var pos, out var crot);
            if (!SegmentNearSphere(centre, dir, best, pos, c.BoundRadius + rq)) continue;
            if (!SweepAgainst(shape, centre, rot, dir, best, c.Shape, pos, crot, out float d, out var point, out var normal, out bool overlapping)) continue;
            if (overlapping) continue;
            if (found && d >= best) continue;
            found = true;
            best = d;
            hit = new RaycastHit { Point = point, Normal = normal, Distance = d, Collider = c };
        }
        ReturnCandidates(near);
        return found;
    }

    /// <summary>
    /// Linear sweep of shape A (moving along dir) against a resting shape B, up to maxDistance.
    /// On a hit: the distance, the touch point and B's outward normal there. Overlapping at the
    /// start sets <paramref name="overlapping"/>.
    /// </summary>
    internal static bool SweepAgainst(in ShapeSupport a, Vector3 pa, Quaternion ra, Vector3 dir, float maxDistance,
        in ShapeSupport b, Vector3 pb, Quaternion rb, out float distance, out Vector3 point, out Vector3 normal, out bool overlapping)
    {
        distance = 0; point = default; normal = default; overlapping = false;
        if (ClearOfBox(a, pa, ra, dir, maxDistance, b, pb, rb))
        {
            if (CheckAgainstScan && GjkSweep(a, pa, ra, dir, maxDistance, b, pb, rb, out _, out _, out _, out _))
                throw new InvalidOperationException("a sweep turned away by the box test hits");
            return false;
        }
        if (ExactBoxSweep(a, pa, ra, dir, maxDistance, b, pb, rb, out distance, out point, out normal, out overlapping, out bool hit)) return hit;
        if (ExactRoundSweep(a, pa, ra, dir, maxDistance, b, pb, rb, out distance, out point, out normal, out overlapping, out hit)) return hit;
        return GjkSweep(a, pa, ra, dir, maxDistance, b, pb, rb, out distance, out point, out normal, out overlapping);
    }

    /// <summary>
    /// The closed form of spheres and capsules swept against each other, where both capsules lie
    /// along one line (two upright characters): the pair sweeps as a point against one capsule of
    /// both radii and both half segments. False when the pair is another.
    /// </summary>
    internal static bool ExactRoundSweep(in ShapeSupport a, Vector3 pa, Quaternion ra, Vector3 dir, float maxDistance,
        in ShapeSupport b, Vector3 pb, Quaternion rb, out float distance, out Vector3 point, out Vector3 normal, out bool overlapping, out bool hit)
    {
        distance = 0; point = default; normal = default; overlapping = false; hit = false;
        if (a.Kind is not (ShapeKind.Sphere or ShapeKind.Capsule) || b.Kind is not (ShapeKind.Sphere or ShapeKind.Capsule)) return false;
        float hla = a.Kind == ShapeKind.Capsule ? a.HalfLength : 0f, hlb = b.Kind == ShapeKind.Capsule ? b.HalfLength : 0f;
        // the frame: b's axis, or a's when b is a sphere
        var frame = hlb > 0f || hla == 0f ? rb : ra;
        const float aligned = 1f - 1e-6f;
        if (hla > 0f && hlb > 0f)
        {
            var axA = ra == Quaternion.Identity ? Vector3.UnitY : Vector3.Transform(Vector3.UnitY, ra);
            var axB = rb == Quaternion.Identity ? Vector3.UnitY : Vector3.Transform(Vector3.UnitY, rb);
            if (MathF.Abs(Vector3.Dot(axA, axB)) < aligned) return false;
        }
        bool turned = frame != Quaternion.Identity;
        var inv = Quaternion.Conjugate(frame);
        var o = turned ? Vector3.Transform(pa - pb, inv) : pa - pb;
        var d = turned ? Vector3.Transform(dir, inv) : dir;
        float r = a.Radius + b.Radius, hl = hla + hlb;
        float cy = Math.Clamp(o.Y, -hl, hl);
        if (Vector3.DistanceSquared(o, new Vector3(0, cy, 0)) <= r * r) { overlapping = true; hit = true; return true; }
        if (!Geo.RayCapsule(o, d, r, hl, out float t, out var n) || t > maxDistance) return true;
        hit = true;
        distance = t;
        // the touch on b: its segment's point nearest the meeting, out along the normal by its radius
        var c = o + d * t;
        var onB = new Vector3(0, Math.Clamp(c.Y - n.Y * a.Radius, -hlb, hlb), 0);
        var p = onB + n * b.Radius;
        if (hlb == 0f && hla > 0f) p = n * b.Radius; // b a sphere in a's frame: its centre is the origin
        point = pb + (turned ? Vector3.Transform(p, frame) : p);
        normal = turned ? Vector3.Transform(n, frame) : n;
        return true;
    }

    /// <summary>
    /// The closed form of a sphere, or a capsule lying along one of the box's axes (an upright
    /// capsule against a level box), swept against a box; false when the pair is another.
    /// </summary>
    internal static bool ExactBoxSweep(in ShapeSupport a, Vector3 pa, Quaternion ra, Vector3 dir, float maxDistance,
        in ShapeSupport b, Vector3 pb, Quaternion rb, out float distance, out Vector3 point, out Vector3 normal, out bool overlapping, out bool hit)
    {
        distance = 0; point = default; normal = default; overlapping = false; hit = false;
        if (b.Kind != ShapeKind.Box || a.Kind is not (ShapeKind.Sphere or ShapeKind.Capsule)) return false;
        bool turned = rb != Quaternion.Identity;
        var inv = Quaternion.Conjugate(rb);
        int k = 1;
        float hl = 0f;
        if (a.Kind == ShapeKind.Capsule && a.HalfLength > 0f)
        {
            var axis = Vector3.UnitY;
            if (ra != Quaternion.Identity) axis = Vector3.Transform(axis, ra);
            if (turned) axis = Vector3.Transform(axis, inv);
            const float aligned = 1f - 1e-6f;
            if (MathF.Abs(axis.X) >= aligned) k = 0;
            else if (MathF.Abs(axis.Y) >= aligned) k = 1;
            else if (MathF.Abs(axis.Z) >= aligned) k = 2;
            else return false;
            hl = a.HalfLength;
        }
        var o = turned ? Vector3.Transform(pa - pb, inv) : pa - pb;
        var d = turned ? Vector3.Transform(dir, inv) : dir;
        hit = Geo.SweepSphereBox(o, d, a.Radius, k, hl, b.Half, maxDistance, out distance, out var p, out var n, out overlapping);
        if (hit && !overlapping)
        {
            point = pb + (turned ? Vector3.Transform(p, rb) : p);
            normal = turned ? Vector3.Transform(n, rb) : n;
        }
        return true;
    }

    internal static bool GjkSweep(in ShapeSupport a, Vector3 pa, Quaternion ra, Vector3 dir, float maxDistance,
        in ShapeSupport b, Vector3 pb, Quaternion rb, out float distance, out Vector3 point, out Vector3 normal, out bool overlapping)
    {
        distance = 0; point = default; normal = default; overlapping = false;
        var sa = a; var sb = b;
        var jra = Geo.J(ra); var jrb = Geo.J(rb); var jpa = Geo.J(pa); var jpb = Geo.J(pb);
        var va = Geo.J(dir); var vb = JVector.Zero; var wa = JVector.Zero; var wb = JVector.Zero;
        float ea = sa.BoundingRadius, eb = sb.BoundingRadius;
        var status = NarrowPhase.Sweep(in sa, in sb, in jra, in jrb, in jpa, in jpb, in va, in vb, in wa, in wb, in ea, in eb,
            maxDistance, out _, out var pB, out var n, out float lambda);
        if (status != NarrowPhase.SweepStatus.Hit) return false;
        if (lambda <= 0f || n.LengthSquared() < 0.5f)
        {
            overlapping = true;
            return true;
        }
        if (lambda > maxDistance) return false;
        distance = lambda;
        point = Geo.V(pB);
        normal = -Geo.V(n);
        return true;
    }

    /// <summary>Penetration of shape A into B: the direction to move A out and the depth.</summary>
    internal static bool Penetration(in ShapeSupport a, Vector3 pa, Quaternion ra, in ShapeSupport b, Vector3 pb, Quaternion rb,
        out Vector3 pushDir, out float depth, out Vector3 point)
    {
        var sa = a; var sb = b;
        var jra = Geo.J(ra); var jrb = Geo.J(rb); var jpa = Geo.J(pa); var jpb = Geo.J(pb);
        bool hit = NarrowPhase.MprEpa(in sa, in sb, in jra, in jrb, in jpa, in jpb, out var pA, out var pB, out var n, out depth, 0.01f);
        // the normal points from B's deepest point towards A's: A leaves along its opposite
        pushDir = -Geo.V(n);
        point = (Geo.V(pA) + Geo.V(pB)) * 0.5f;
        return hit && depth > 0f;
    }

    internal int OverlapSphere(Vector3 centre, float radius, LayerMask mask, QueryTriggers q, List<Collider> results, bool stopAtFirst)
    {
        results.Clear();
        var sphere = ShapeSupport.Sphere(radius);
        var near = RentCandidates();
        Candidates(centre, new Vector3(sphere.Radius), Vector3.UnitX, 0f, near);
        for (int i = 0; i < near.Count; i++)
        {
            var c = near[i];
            if (!Passes(c, mask, q)) continue;
            c.GetPose(out var pos, out var rot);
            float rr = radius + c.BoundRadius;
            if (Vector3.DistanceSquared(pos, centre) > rr * rr) continue;
            if (!ShapesOverlap(sphere, centre, Quaternion.Identity, c.Shape, pos, rot)) continue;
            results.Add(c);
            if (stopAtFirst) break;
        }
        ReturnCandidates(near);
        if (CheckAgainstScan && !ScanAll) CheckOverlap(false, centre, new Vector3(radius), Quaternion.Identity, mask, q, results, stopAtFirst);
        return results.Count;
    }

    internal int OverlapBox(Vector3 centre, Vector3 half, Quaternion rot, LayerMask mask, QueryTriggers q, List<Collider> results, bool stopAtFirst)
    {
        results.Clear();
        var box = ShapeSupport.Box(half);
        float rb = box.BoundingRadius;
        var near = RentCandidates();
        Candidates(centre, Extent(box, rot), Vector3.UnitX, 0f, near);
        for (int i = 0; i < near.Count; i++)
        {
            var c = near[i];
            if (!Passes(c, mask, q)) continue;
            c.GetPose(out var pos, out var crot);
            float rr = rb + c.BoundRadius;
            if (Vector3.DistanceSquared(pos, centre) > rr * rr) continue;
            if (!ShapesOverlap(box, centre, rot, c.Shape, pos, crot)) continue;
            results.Add(c);
            if (stopAtFirst) break;
        }
        ReturnCandidates(near);
        if (CheckAgainstScan && !ScanAll) CheckOverlap(true, centre, half, rot, mask, q, results, stopAtFirst);
        return results.Count;
    }

    private void CheckOverlap(bool box, Vector3 centre, Vector3 size, Quaternion rot, LayerMask mask, QueryTriggers q, List<Collider> results, bool stopAtFirst)
    {
        string fast = string.Join(",", results.Select(x => x.id));
        Check(box ? "box overlap" : "sphere overlap", fast, () =>
        {
            var l = new List<Collider>();
            if (box) OverlapBox(centre, size, rot, mask, q, l, stopAtFirst);
            else OverlapSphere(centre, size.X, mask, q, l, stopAtFirst);
            return string.Join(",", l.Select(x => x.id));
        }, (a, b) => a == b);
    }

    // ---- lifecycle ----

    public override void SceneUnloading(Scene scene) { }

    public override void Shutdown()
    {
        ShowDebug = false;
        foreach (var c in colliders) { c.proxy = -1; c.boundsDue = false; c.syncDue = false; }
        foreach (var c in boundsDue) c.boundsDue = false;
        foreach (var c in syncDue) c.syncDue = false;
        tree.Clear(); boundsDue.Clear(); syncDue.Clear(); unbuilt.Clear(); unbuiltBodies.Clear();
        colliders.Clear(); bodies.Clear(); joints.Clear(); pairs.Clear(); pairIndex.Clear(); events.Clear();
        J.Clear();
        roomContacts = roomIslands = 0; roomStill = 4; roomLinks = roomIsland = 1;
    }
}
