using System.Numerics;

namespace Engine;

/// <summary>Which axes a rotation or translation is expressed in.</summary>
public enum Space { Self, World }

/// <summary>
/// The pose of a scene object in its parent's frame, and its place in the hierarchy. World values
/// are composed through the parent chain on demand (hierarchies are shallow); the local-to-world
/// matrix is kept until this transform or one above it changes, so scenery that stands still is
/// not recomposed every frame.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    internal Transform? parent;
    internal readonly List<Transform> children = new();
    /// <summary>A collider of the physics world lies at or below: pose changes are reported to it.</summary>
    internal bool watched;
    // The cached local-to-world matrix, valid until a change here or above. A valid matrix implies
    // valid ones all the way up (computing it computes the parent's), so an invalid transform has
    // only invalid ones below it and invalidation can stop there.
    private Matrix4x4 world;
    private bool worldValid;
    private int worldVersion;

    public SceneObject Object { get; }

    internal Transform(SceneObject owner) => Object = owner;

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    /// <summary>Room for <paramref name="count"/> more children, so parenting them later in play makes nothing.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(children.Count + count);
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public string Name => Object.Name;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    /// <summary>True when this transform is <paramref name="other"/> or lies below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    public int SiblingIndex => parent != null ? parent.children.IndexOf(this) : Object.Scene?.roots.IndexOf(Object) ?? 0;

    public Vector3 LocalPosition { get => localPosition; set { SetLocalPosition(value); if (watched) Moved(); } }
    public Quaternion LocalRotation { get => localRotation; set { SetLocalRotation(Quaternion.Normalize(value)); if (watched) Moved(); } }
    public Vector3 LocalScale { get => localScale; set { SetLocalScale(value); if (watched) Moved(); } }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(localRotation);
        set { SetLocalRotation(MathX.Euler(value)); if (watched) Moved(); }
    }

    public Vector3 Position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set { SetLocalPosition(parent == null ? value : parent.InverseTransformPoint(value)); if (watched) Moved(); }
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set
        {
            var q = Quaternion.Normalize(value);
            SetLocalRotation(parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * q));
            if (watched) Moved();
        }
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>Product of the scales up the chain (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = MathX.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = MathX.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 TransformPoint(Vector3 p)
    {
        var local = localPosition + Vector3.Transform(localScale * p, localRotation);
        return parent == null ? local : parent.TransformPoint(local);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        var q = parent == null ? p : parent.InverseTransformPoint(p);
        var v = Vector3.Transform(q - localPosition, Quaternion.Inverse(localRotation));
        return SafeDivide(v, localScale);
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>A vector through scale and rotation, without translation.</summary>
    public Vector3 TransformVector(Vector3 v)
    {
        var local = Vector3.Transform(localScale * v, localRotation);
        return parent == null ? local : parent.TransformVector(local);
    }

    /// <summary>Local-to-world matrix (row-vector convention, as System.Numerics uses).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldValid) return world;
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
            world = parent == null ? m : m * parent.LocalToWorld;
            worldValid = true;
            return world;
        }
    }

    /// <summary>
    /// Changes whenever the world pose may have changed since <see cref="LocalToWorld"/> was last
    /// read: a renderer that saw the same version twice has not moved in between.
    /// </summary>
    public int WorldVersion => worldVersion;

    // Setting a value equal to the current one is no change: the cached matrix stays.
    private void SetLocalPosition(Vector3 v)
    {
        if (v == localPosition) return;
        localPosition = v;
        InvalidateWorld();
    }

    private void SetLocalRotation(Quaternion q)
    {
        if (q == localRotation) return;
        localRotation = q;
        InvalidateWorld();
    }

    private void SetLocalScale(Vector3 v)
    {
        if (v == localScale) return;
        localScale = v;
        InvalidateWorld();
    }

    private void InvalidateWorld()
    {
        if (!worldValid) return;
        worldValid = false;
        worldVersion++;
        for (int i = 0; i < children.Count; i++) children[i].InvalidateWorld();
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        if (space == Space.World) Position += delta;
        else Position += TransformDirection(delta);
    }

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = MathX.Euler(eulerDegrees);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = MathX.AngleAxis(degrees, axis);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Turns about a world axis through a world point, moving the position too.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathX.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var d = worldPoint - Position;
        if (MathX.IsZero(d)) return;
        Rotation = MathX.LookRotation(d, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the scene's root).
    /// With <paramref name="keepWorldPose"/> the world position, rotation and (approximately) scale stay.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{newParent.Name}'.");
        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
        bool wasActive = Object.ActiveInHierarchy;
        Object.DetachFromParentOrRoots();
        parent = newParent;
        InvalidateWorld();
        if (newParent != null)
        {
            newParent.children.Add(this);
            Object.MoveToScene(newParent.Object.Scene);
        }
        else
        {
            Object.Scene?.roots.Add(Object);
        }
        if (keepWorldPose)
        {
            Position = wp;
            Rotation = wr;
            var ps = newParent?.LossyScale ?? Vector3.One;
            SetLocalScale(SafeDivide(ws, ps));
        }
        if (watched)
        {
            for (var t = parent; t != null && !t.watched; t = t.parent) t.watched = true;
            Moved();
        }
        Object.OnHierarchyActivityMaybeChanged(wasActive);
    }

    /// <summary>Tells the physics world that the colliders at or below moved (their bounds are due).</summary>
    private void Moved()
    {
        var comps = Object.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { registered: true } c) c.world!.PoseChanged(c);
        for (int i = 0; i < children.Count; i++)
            if (children[i].watched) children[i].Moved();
    }

    /// <summary>Marks this transform and those above it: a collider at or below is in the physics world.</summary>
    internal void Watch()
    {
        for (var t = this; t != null && !t.watched; t = t.parent) t.watched = true;
    }

    public void SetSiblingIndex(int index)
    {
        var list = parent?.children;
        if (list == null)
        {
            var roots = Object.Scene?.roots;
            if (roots == null) return;
            roots.Remove(Object);
            roots.Insert(Math.Clamp(index, 0, roots.Count), Object);
            return;
        }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Direct child with that name, or a path "a/b/c" below this transform.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    private static Vector3 SafeDivide(Vector3 v, Vector3 s) =>
        new(s.X != 0 ? v.X / s.X : 0, s.Y != 0 ? v.Y / s.Y : 0, s.Z != 0 ? v.Z / s.Z : 0);

    public override string ToString() => $"Transform({Name})";
}
