using System.Numerics;

namespace Engine;

/// <summary>
/// A named object in a scene: a transform, a tag, a layer, an active flag and its components.
/// An object with no scene is a template: it receives no hooks and is only ever copied.
/// </summary>
public sealed class SceneObject
{
    private static int nextId;

    internal readonly List<Component> components = new();
    internal Scene? scene;
    internal bool activeSelf = true;
    /// <summary>Destruction requested for this frame's end: no more hooks reach it.</summary>
    internal bool destroyPending;
    internal bool destroyed;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    /// <summary>Engine-wide identity, unique per object (copies get their own).</summary>
    public int InstanceId { get; }

    /// <summary>A new object at the root of the scene being built, or of the open scene.</summary>
    public SceneObject(string name = "Object") : this(name, World.TargetScene, null) { }

    /// <summary>A new object under <paramref name="parent"/>, in the parent's scene (or a template when the parent is one).</summary>
    public SceneObject(string name, Transform? parent) : this(name, parent?.Object.scene ?? World.TargetScene, parent) { }

    internal SceneObject(string name, Scene? scene, Transform? parent)
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref nextId);
        Transform = new Transform(this);
        if (parent != null)
        {
            Transform.parent = parent;
            parent.children.Add(Transform);
            this.scene = parent.Object.scene;
        }
        else
        {
            this.scene = scene;
            scene?.roots.Add(this);
        }
    }

    /// <summary>A template: an object kept out of every scene, copied by <see cref="Spawn(SceneObject, Vector3, Quaternion, Transform?)"/>.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, null);

    public Scene? Scene => scene;
    public bool IsTemplate => scene == null;
    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (!activeSelf || destroyed || scene == null) return false;
            var p = Transform.parent;
            return p == null || p.Object.ActiveInHierarchy;
        }
    }

    /// <summary>Live until its destruction has taken effect.</summary>
    public bool IsLive => !destroyed;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActivityMaybeChanged(was);
    }

    /// <summary>
    /// Runs now the OnCreate that this object's components and its descendants' would get at their
    /// first activation, for those not created yet; nothing is enabled. An object kept off until its
    /// moment in play (an overlay, a popup) is prepared at load, so that what its components make on
    /// creation is not made in play. Does nothing while the scene is being built (the creation pass
    /// comes after) or for a template.
    /// </summary>
    public void Prepare()
    {
        if (World.Building || scene == null || destroyed) return;
        World.PrepareSubtree(this);
    }

    internal void OnHierarchyActivityMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (World.Building || wasActive == now) return;
        if (now) World.ActivateSubtree(this);
        else World.DeactivateSubtree(this);
    }

    internal void DetachFromParentOrRoots()
    {
        if (Transform.parent != null) Transform.parent.children.Remove(Transform);
        else scene?.roots.Remove(this);
        Transform.parent = null;
    }

    internal void MoveToScene(Scene? target)
    {
        scene = target;
        foreach (var c in Transform.children) c.Object.MoveToScene(target);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.obj != null) throw new InvalidOperationException("A component belongs to one object.");
        c.obj = this;
        components.Add(c);
        c.OnAttached();
        if (!World.Building && ActiveInHierarchy && !destroyPending) World.StartComponent(c);
        return c;
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>First component of type T (a class, base class or interface) on this object, enabled or not.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>(List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) into.Add(t);
        return into;
    }

    /// <summary>First T on this object or its descendants (pre-order); inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in Transform.children)
        {
            if (!includeInactive && !ch.Object.activeSelf) continue;
            var r = ch.Object.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants (pre-order); inactive objects only when asked.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        CollectInChildren(into, includeInactive, true);
        return into;
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive, bool isStart) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        if (isStart && !includeInactive && !ActiveInHierarchy && !IsTemplate) return;
        GetComponents(into);
        foreach (var ch in Transform.children) ch.Object.CollectInChildren(into, includeInactive, false);
    }

    /// <summary>First T on this object or up its parent chain.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.parent)
        {
            var r = t.Object.GetComponent<T>();
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// Calls the parameterless operation <paramref name="operation"/> on every component of this
    /// object (disabled ones included; children not). An inactive object, or no receiver, does nothing.
    /// </summary>
    public void SendMessage(string operation)
    {
        if (!ActiveInHierarchy) return;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            var op = Operations.Find(c.GetType(), operation);
            if (op != null) World.InvokeOperation(c, op);
        }
    }

    // ---- world-level helpers ----

    public static SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Cloner.Spawn(template, position, rotation, parent);

    public static SceneObject Spawn(SceneObject template) =>
        Cloner.Spawn(template, template.Transform.Position, template.Transform.Rotation, null);

    public static T Spawn<T>(T templateComponent, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var copy = Cloner.Spawn(templateComponent.Object, position, rotation, parent);
        int index = templateComponent.Object.components.IndexOf(templateComponent);
        return (T)copy.components[index];
    }

    /// <summary>Destroys the object at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.destroyed) return;
        World.RequestDestroy(obj, null, delay);
    }

    /// <summary>First active object with that name in the open scenes.</summary>
    public static SceneObject? Find(string name) => World.Find(o => o.Name == name, name);

    /// <summary>First active object with that tag in the open scenes.</summary>
    public static SceneObject? FindWithTag(string tag) => World.Find(o => o.Tag == tag, tag);

    public static List<SceneObject> FindAllWithTag(string tag, List<SceneObject>? into = null)
    {
        into ??= new List<SceneObject>();
        World.ForEachActive(o => { if (o.Tag == tag) into.Add(o); });
        return into;
    }

    /// <summary>First component of type T on an active object of the open scenes (pre-order, scene first).</summary>
    public static T? FindFirstOfType<T>() where T : class
    {
        T? found = null;
        World.ForEachActiveUntil(o => (found = o.GetComponent<T>()) != null);
        return found;
    }

    public static List<T> FindAllOfType<T>(List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        World.ForEachActive(o => o.GetComponents(into));
        return into;
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj) => World.KeepAcrossLoads(obj);

    public override string ToString() => $"SceneObject({Name})";
}

/// <summary>Liveness checks that read a null reference as absent.</summary>
public static class Live
{
    public static bool IsLive(this SceneObject? o) => o != null && !o.destroyed;
    public static bool IsLive(this Transform? t) => t != null && !t.Object.destroyed;
    public static bool IsLive(this Component? c) => c != null && !c.destroyed && c.obj != null && !c.obj.destroyed;
}
