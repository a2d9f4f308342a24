using System.Collections;
using System.Numerics;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls its hooks; a component overrides the
/// ones it needs.
///
/// Lifecycle contract:
/// <list type="bullet">
/// <item>A scene load builds every object, then walks the roots in order (parents before children,
/// components in the order they were added) and runs <see cref="OnCreate"/> then, if enabled,
/// <see cref="OnEnable"/> of each component of each object that is active at its turn (an object
/// deactivated earlier in the pass waits for its activation). The scene-loaded notification follows
/// the pass.</item>
/// <item>An object spawned from a template, or a component added at run time, gets OnCreate and
/// OnEnable at once, inside the call. An object that starts inactive gets OnCreate when first
/// activated, or earlier when it is prepared (<see cref="SceneObject.Prepare"/>: OnCreate only,
/// nothing enabled). OnCreate runs once per component, also for disabled ones.</item>
/// <item><see cref="OnFirstFrame"/> runs at the start of the frame after the component was first
/// enabled (so after that frame's deferred destroys), before any other per-frame, physics, trigger or
/// contact hook of it. It runs once, and only while enabled.</item>
/// <item>One frame: first frames → physics steps (0..n, each: OnPhysicsStep of all, then the
/// simulation with its trigger and contact hooks) → input → OnFrame of all → due sequences, then due
/// scheduled operations → navigation agents → animation (events, root motion) → OnLateFrame of all →
/// deferred destroys and scene switch → drawing.</item>
/// <item>Deactivating an object runs OnDisable of the running components of it and its active
/// descendants and stops their timed sequences. Disabling one component runs its OnDisable but
/// leaves its sequences running. Scheduled operations survive both and die with the component.</item>
/// <item>Destroying takes effect at the end of the frame (or after a delay in game time): OnDisable of
/// running components, then OnDestroy of created ones. From a zero-delay request on, the object gets no
/// further hooks. Afterwards it is no longer live (<see cref="Live"/>). A scene unload runs OnDisable
/// of every running component of the scene, then OnDestroy of every created one, in hierarchy order.</item>
/// <item>Disabled components, and components of inactive objects, receive no hooks.</item>
/// </list>
/// </summary>
public abstract class Component
{
    [NonSerialized] internal SceneObject? obj;
    [NonSerialized] private bool enabled = true;
    [NonSerialized] internal bool created;
    [NonSerialized] internal bool running;
    [NonSerialized] internal bool firstFrameDone;
    [NonSerialized] internal bool firstFrameQueued;
    [NonSerialized] internal bool destroyed;
    // how many of the world's running sequences are this component's: stopping them all looks only when some are
    [NonSerialized] internal int sequenceCount;
    [NonSerialized] internal HookMask hooks;

    protected Component() => hooks = HookMasks.For(GetType());

    public SceneObject Object => obj ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => Object.Transform;
    public string Name => Object.Name;
    public string Tag => Object.Tag;
    public bool CompareTag(string tag) => Object.Tag == tag;

    /// <summary>Enabled flag; flipping it on an active object runs OnEnable / OnDisable.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (obj == null || destroyed || World.Building) return;
            if (value)
            {
                if (obj.ActiveInHierarchy && !obj.destroyPending)
                {
                    if (!created) World.StartComponent(this);
                    else World.EnableComponent(this);
                }
            }
            else if (running) World.DisableComponent(this, stopSequences: false);
        }
    }

    /// <summary>Enabled, created, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => running;

    /// <summary>Whether the engine delivers per-frame, physics, trigger and contact hooks now.</summary>
    internal bool ReceivesHooks => running && firstFrameDone && obj != null && !obj.destroyPending;

    internal virtual void OnAttached() { }

    // ---- hooks ----
    public virtual void OnCreate() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void OnFirstFrame() { }
    public virtual void OnFrame() { }
    public virtual void OnLateFrame() { }
    public virtual void OnPhysicsStep() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnContact(Contact contact) { }
    public virtual void OnCapsuleHit(CapsuleHit hit) { }
    /// <summary>The animation's motion for the frame; only objects whose animator hands root motion to a component get it.</summary>
    public virtual void OnRootMotion(Vector3 deltaPosition, Quaternion deltaRotation) { }
    public virtual void OnAppPause(bool paused) { }
    public virtual void OnDestroy() { }

    // ---- components of the same object ----
    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => Object.AddComponent<T>();

    // ---- timed sequences ----

    /// <summary>
    /// Starts a timed sequence owned by this component: it runs at once up to its first wait. Waits:
    /// null (one frame), <see cref="Wait"/> values, another <see cref="Sequence"/>, a nested iterator,
    /// an <see cref="IAsyncOperation"/>. Every wait lasts at least one frame.
    /// </summary>
    public Sequence StartSequence(IEnumerator routine) => World.StartSequence(this, routine);

    /// <summary>
    /// Runs <paramref name="routine"/> as <see cref="StartSequence"/> does (at once up to its first
    /// wait, resumed in the same order), without a handle: for a sequence nobody stops by itself or
    /// waits for. It ends with its routine, or with <see cref="StopAllSequences"/>, the object's
    /// deactivation or the component's destruction, and allocates nothing of its own.
    /// </summary>
    public void Run(IEnumerator routine) => World.Run(this, routine);

    public void StopSequence(Sequence? sequence)
    {
        if (sequence != null && sequence.Owner == this) sequence.Stop();
    }

    public void StopAllSequences()
    {
        if (sequenceCount > 0) World.StopSequencesOf(this);
    }

    // ---- operations scheduled by name ----

    /// <summary>Runs this component's parameterless operation <paramref name="operation"/> once after <paramref name="delay"/> seconds of game time (never within this call).</summary>
    public void Schedule(string operation, float delay) => World.Schedule(this, operation, delay, 0f);

    /// <summary>Runs the operation after <paramref name="first"/> seconds, then every <paramref name="period"/> seconds.</summary>
    public void ScheduleRepeating(string operation, float first, float period) =>
        World.Schedule(this, operation, first, MathF.Max(period, 1e-4f));

    /// <summary>Cancels every pending run of the named operation of this component.</summary>
    public void CancelSchedule(string operation) => World.CancelSchedules(this, operation);

    /// <summary>Cancels every pending scheduled operation of this component.</summary>
    public void CancelAllSchedules() => World.CancelSchedules(this, null);

    public bool IsScheduled(string operation) => World.IsScheduled(this, operation);

    // ---- world shortcuts ----
    public static void Destroy(Component? c, float delay = 0f)
    {
        if (c == null || c.destroyed || c.obj == null) return;
        World.RequestDestroy(c.obj, c, delay);
    }

    public override string ToString() => $"{GetType().Name}({obj?.Name})";
}

[Flags]
internal enum HookMask
{
    None = 0, Frame = 1, LateFrame = 2, PhysicsStep = 4, AppPause = 8, Contact = 16,
}

internal static class HookMasks
{
    private static readonly Dictionary<Type, HookMask> cache = new();

    /// <summary>Which per-frame hooks a type overrides, so the loops call only those.</summary>
    public static HookMask For(Type t)
    {
        if (cache.TryGetValue(t, out var m)) return m;
        m = HookMask.None;
        if (Has(t, nameof(Component.OnFrame))) m |= HookMask.Frame;
        if (Has(t, nameof(Component.OnLateFrame))) m |= HookMask.LateFrame;
        if (Has(t, nameof(Component.OnPhysicsStep))) m |= HookMask.PhysicsStep;
        if (Has(t, nameof(Component.OnAppPause))) m |= HookMask.AppPause;
        if (Has(t, nameof(Component.OnContact))) m |= HookMask.Contact;
        cache[t] = m;
        return m;
    }

    private static bool Has(Type t, string name)
    {
        // Looked up with the hook's own parameters: OnAppPause takes one.
        var hook = typeof(Component).GetMethod(name)!;
        var mi = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, Array.ConvertAll(hook.GetParameters(), p => p.ParameterType));
        return mi != null && mi.DeclaringType != typeof(Component);
    }
}
