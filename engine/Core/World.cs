/*
 * Advances the engine one frame per call to Frame, and owns the lists that frame walks. Frame
 * moves the clocks, runs queued first-frame hooks and fixed physics steps, then input, frame
 * hooks, sequences, schedules, the later system phases and late hooks. Requested destroys and
 * scene switches wait for the end of the frame, so the hooks before them work on a stable
 * hierarchy. Enabling a component enters it in the hook lists its mask names; disabling takes it
 * out again. Exceptions from hooks are caught and counted one by one, so a failing component does
 * not stop the others.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// The one running world: open scenes, hook lists, sequences, schedules and pending destroys.
/// Everything runs on the main thread; nothing is locked. <see cref="GameHost"/> drives it.
/// </summary>
public static class World
{
    /// <summary>
    /// Tolerates removal while it is being walked: Remove then leaves a null hole instead of
    /// shifting later entries, which would make the walk skip one. Compact closes the holes once no
    /// walk is left.
    /// </summary>
    private sealed class HookList
    {
        public readonly List<Component?> Items = new();
        /// <summary>
        /// A depth rather than a flag, so a walk started inside another does not let Compact shift
        /// entries under the outer one.
        /// </summary>
        public int Iterating;
        public bool Dirty;
        public void Add(Component c) => Items.Add(c);
        public void Remove(Component c)
        {
            int i = Items.IndexOf(c);
            if (i < 0) return;
            if (Iterating > 0) { Items[i] = null; Dirty = true; }
            else Items.RemoveAt(i);
        }
        public void Compact()
        {
            if (Iterating == 0 && Dirty) { Items.RemoveAll(static c => c == null); Dirty = false; }
        }
        public void Clear() { Items.Clear(); Dirty = false; }
    }

    /// <summary>
    /// One pending operation call. Cancelling only sets the flag; the entry leaves the list, and
    /// goes back for reuse, at the end of RunSchedules.
    /// </summary>
    private sealed class ScheduledOp
    {
        public Component Owner = null!;
        public Operation Op = null!;
        public string Name = "";
        public float Due;
        /// <summary>
        /// Zero or less means the operation runs once.
        /// </summary>
        public float Period;
        /// <summary>
        /// The frame in which the entry was made or last ran; it may run only in a later one.
        /// </summary>
        public int Frame;
        /// <summary>
        /// Breaks ties between entries due at the same time, so they run in the order they were
        /// scheduled.
        /// </summary>
        public long Order;
        public bool Cancelled;
    }

    /// <summary>
    /// A destroy waiting for its time on the game clock. Comp null means the whole object goes,
    /// otherwise only that component.
    /// </summary>
    private struct PendingDestroy
    {
        public SceneObject Obj;
        public Component? Comp;
        public float Due;
    }

    private static readonly HookList frameList = new(), lateList = new(), physicsList = new(), pauseList = new();
    private static readonly List<Component> firstFrameQueue = new();
    /// <summary>
    /// Holds ended runs too until RunSequences compacts it, so its length is not the number of
    /// running sequences.
    /// </summary>
    private static readonly List<Sequence> sequences = new(256);
    // Runs started without a handle, reused once they ended and left the resume list.
    private static readonly Stack<Sequence> freeRuns = new();
    private static readonly List<ScheduledOp> schedules = new();
    /// <summary>
    /// The entries due in this pass, copied out so that an operation may schedule more without
    /// disturbing the walk.
    /// </summary>
    private static readonly List<ScheduledOp> dueBuffer = new();
    // Finished entries are reused, so scheduling every shot of a gun allocates nothing.
    private static readonly Stack<ScheduledOp> freeSchedules = new();
    private static readonly List<PendingDestroy> destroys = new();
    private static readonly List<EngineSystem> systems = new();
    private static readonly List<SceneObject> walkBuffer = new();
    /// <summary>
    /// Not reset with the world: only the relative order of entries matters.
    /// </summary>
    private static long scheduleCounter;
    /// <summary>
    /// Scaled time that has passed but has not yet been used up by physics steps.
    /// </summary>
    private static float physicsAccumulator;
    /// <summary>
    /// -1 means no switch is asked for. At most one of this and pendingAsync is set, because
    /// RequestSceneSwitch clears the other.
    /// </summary>
    private static int pendingSwitch = -1;
    private static SceneLoadOperation? pendingAsync;

    public static Scene ActiveScene { get; private set; } = new("Empty", -1);
    /// <summary>The scene that holds objects kept across loads.</summary>
    public static Scene KeptScene { get; private set; } = new("Kept", -1);
    public static SceneRegistry Registry { get; private set; } = new();
    /// <summary>True while a scene builder runs: objects are made without hooks until the creation pass.</summary>
    public static bool Building { get; private set; }
    internal static Scene? BuildingScene { get; private set; }
    internal static Scene TargetScene => BuildingScene ?? ActiveScene;
    public static int UnhandledExceptions { get; private set; }
    /// <summary>Most physics steps taken in one frame; the rest of a long frame is dropped.</summary>
    public static int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>Tears everything down and starts an empty world.</summary>
    public static void Reset(SceneRegistry? registry = null)
    {
        // The old world's objects end for real (disabled, destroyed, no longer live), so class-level
        // references into it read as absent afterwards.
        try
        {
            UnloadActiveScene();
            // All kept roots are deactivated before any is destroyed, so every OnDisable here runs
            // while the other objects still exist. The array copies let hooks change the root list
            // meanwhile.
            foreach (var r in KeptScene.roots.ToArray()) if (r.ActiveInHierarchy) DeactivateSubtree(r);
            foreach (var r in KeptScene.roots.ToArray()) DestroyTree(r);
            KeptScene.roots.Clear();
        }
        catch (Exception e) { ReportException(e, null, "the world's teardown"); }
        // Systems shut down after the objects, whose OnDisable and OnDestroy may still use them.
        // Each has its own catch, so one failure does not keep the rest from shutting down.
        foreach (var s in systems) { try { s.Shutdown(); } catch (Exception e) { ReportException(e, null, "a system shutdown"); } }
        systems.Clear();
        systemsChanged = true;
        frameList.Clear(); lateList.Clear(); physicsList.Clear(); pauseList.Clear();
        // Stop comes before Clear because it lowers the owner's sequence count, and Clear drops
        // the owner.
        foreach (var s in sequences)
            if (s.pooled) { s.Stop(); s.Clear(); freeRuns.Push(s); }
        firstFrameQueue.Clear(); sequences.Clear(); schedules.Clear(); destroys.Clear();
        physicsAccumulator = 0; pendingSwitch = -1; pendingAsync = null;
        Registry = registry ?? new SceneRegistry();
        ActiveScene = new Scene("Empty", -1);
        KeptScene = new Scene("Kept", -1);
        Building = false; BuildingScene = null;
        // Zeroed after the teardown, so exceptions thrown by the old world's hooks do not count
        // towards the new one.
        UnhandledExceptions = 0;
        SceneManager.ClearHandlers();
        // The clock returns to 0 only after sequences and schedules are gone, since their start
        // and due times were measured on the old clock.
        Time.Reset();
        Layers.ResetToDefaults();
        RenderWorld.Reset();
        ParticleSystem.ResetSeeds();
        InputDevices.Reset();
        InputBindingOverrides.Reset();
        MenuControls.Reset();
        ComfortSettings.Reset();
        DisplaySettings.Reset();
        AudioSystem.ResetBuses();
    }

    // ---- systems ----

    public static T GetSystem<T>() where T : EngineSystem, new()
    {
        // Returns the existing system of that type, or creates it on first request.
        foreach (var s in systems) if (s is T t) return t;
        var created = new T();
        // Inserts behind systems of equal order, so those keep their creation order: with orders
        // 0, 10, 10, 20 a new 10 goes to index 3.
        int i = 0;
        while (i < systems.Count && systems[i].Order <= created.Order) i++;
        systems.Insert(i, created);
        systemsChanged = true;
        return created;
    }

    // The frame's phases run over a copy of the system list: a system first asked for inside a
    // phase (a sound started from a trigger) joins from the next phase on.
    private static EngineSystem[] systemPass = Array.Empty<EngineSystem>();
    private static bool systemsChanged = true;

    /// <summary>
    /// Copies the list only after a change, so an ordinary frame allocates nothing. A phase already
    /// under way keeps walking the old array, because a change makes a new one.
    /// </summary>
    private static EngineSystem[] SystemPass()
    {
        if (systemsChanged || systemPass.Length != systems.Count)
        {
            systemPass = systems.ToArray();
            systemsChanged = false;
        }
        return systemPass;
    }

    /// <summary>
    /// Unlike GetSystem this creates nothing: null means nobody has asked for the system yet.
    /// </summary>
    public static T? FindSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    // ---- errors ----

    internal static void ReportException(Exception e, Component? where, string during)
    {
        UnhandledExceptions++;
        var who = where != null ? $"{where.GetType().Name} on '{where.obj?.Name}'" : "the engine";
        Log.Write(LogLevel.Error, $"Unhandled {e.GetType().Name} in {during} of {who}: {e.Message}\n{e.StackTrace}", false);
    }

    // ---- lifecycle ----

    internal static void StartComponent(Component c)
    {
        // Needs a component already attached to an object. OnCreate runs even when the component
        // is disabled; only the enabling below depends on that.
        var o = c.obj!;
        if (!c.created)
        {
            // Set before the hook, so an activation triggered from inside OnCreate does not run it
            // twice, and one that throws is not tried again.
            c.created = true;
            long sinceOnCreate = AllocationTrace.Enabled ? AllocationTrace.Now() : 0;
            try { c.OnCreate(); } catch (Exception e) { ReportException(e, c, "OnCreate"); }
            if (AllocationTrace.Enabled) AllocationTrace.Add(c, "OnCreate", sinceOnCreate);
        }
        // Checked after OnCreate, which may itself have disabled the component, deactivated the
        // object or asked for its destruction.
        if (c.Enabled && !c.running && !c.destroyed && o.ActiveInHierarchy && !o.destroyPending) EnableComponent(c);
    }

    internal static void EnableComponent(Component c)
    {
        if (c.running || c.destroyed) return;
        // Running and list entry come before OnEnable, so a component that disables itself there
        // is properly taken out again by DisableComponent.
        c.running = true;
        // A component enabled during a walk lands beyond the count RunList took at its start, so
        // it gets that hook from the next walk on.
        if ((c.hooks & HookMask.Frame) != 0) frameList.Add(c);
        if ((c.hooks & HookMask.LateFrame) != 0) lateList.Add(c);
        if ((c.hooks & HookMask.PhysicsStep) != 0) physicsList.Add(c);
        if ((c.hooks & HookMask.AppPause) != 0) pauseList.Add(c);
        long sinceOnEnable = AllocationTrace.Enabled ? AllocationTrace.Now() : 0;
        try { c.OnEnable(); } catch (Exception e) { ReportException(e, c, "OnEnable"); }
        if (AllocationTrace.Enabled) AllocationTrace.Add(c, "OnEnable", sinceOnEnable);
        // Running is tested again because OnEnable may have disabled the component. The queued
        // flag keeps repeated enabling from entering it twice.
        if (!c.firstFrameDone && !c.firstFrameQueued && c.running)
        {
            c.firstFrameQueued = true;
            firstFrameQueue.Add(c);
        }
    }

    internal static void DisableComponent(Component c, bool stopSequences)
    {
        // Makes repeated calls harmless, so OnDisable runs once for each time the component was
        // enabled.
        if (!c.running) return;
        c.running = false;
        if ((c.hooks & HookMask.Frame) != 0) frameList.Remove(c);
        if ((c.hooks & HookMask.LateFrame) != 0) lateList.Remove(c);
        if ((c.hooks & HookMask.PhysicsStep) != 0) physicsList.Remove(c);
        if ((c.hooks & HookMask.AppPause) != 0) pauseList.Remove(c);
        // With false the sequences go on although the component no longer runs; RequestDestroy
        // uses that, and they then end when the destroy is carried out.
        if (stopSequences) c.StopAllSequences();
        long sinceOnDisable = AllocationTrace.Enabled ? AllocationTrace.Now() : 0;
        try { c.OnDisable(); } catch (Exception e) { ReportException(e, c, "OnDisable"); }
        if (AllocationTrace.Enabled) AllocationTrace.Add(c, "OnDisable", sinceOnDisable);
    }

    /// <summary>OnCreate of every component of the subtree not created yet, in the order activation would run them.</summary>
    internal static void PrepareSubtree(SceneObject o)
    {
        // Ignores whether objects are active and enables nothing. A later activation finds the
        // components created and goes straight to enabling them.
        if (o.destroyed) return;
        var comps = o.components;
        // by index: a component added by another's OnCreate is prepared in the same walk
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.created || c.destroyed) continue;
            c.created = true;
            long since = AllocationTrace.Enabled ? AllocationTrace.Now() : 0;
            try { c.OnCreate(); } catch (Exception e) { ReportException(e, c, "OnCreate"); }
            if (AllocationTrace.Enabled) AllocationTrace.Add(c, "OnCreate", since);
        }
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++) PrepareSubtree(children[i].Object);
    }

    /// <summary>The object became active in the hierarchy: start its components, then its active children.</summary>
    internal static void ActivateSubtree(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.destroyPending) return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Asked again before each component, because a hook of the previous one may have
            // deactivated or destroyed the object.
            if (!o.ActiveInHierarchy || o.destroyPending) return;
            var c = comps[i];
            if (c.destroyed) continue;
            StartComponent(c);
        }
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!o.ActiveInHierarchy) return;
            var ch = children[i].Object;
            if (ch.activeSelf) ActivateSubtree(ch);
        }
    }

    /// <summary>The object left the active hierarchy: disable its running components and stop their sequences.</summary>
    internal static void DeactivateSubtree(SceneObject o)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.running) DisableComponent(c, stopSequences: true);
            else c.StopAllSequences();
        }
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i].Object;
            if (ch.activeSelf) DeactivateSubtree(ch);
        }
    }

    /// <summary>Creation pass over a freshly built scene or spawned copy.</summary>
    internal static void CreationPass(IReadOnlyList<SceneObject> roots)
    {
        walkBuffer.Clear();
        walkBuffer.AddRange(roots);
        // The walk uses its own array because a hook may spawn a copy, and that nested pass
        // refills the shared buffer.
        var snapshot = walkBuffer.ToArray();
        foreach (var r in snapshot) if (r.ActiveInHierarchy) ActivateSubtree(r);
    }

    // ---- sequences ----

    internal static Sequence StartSequence(Component owner, IEnumerator routine)
    {
        // Hands out an already finished sequence instead of null, so the caller can query or stop
        // it without a check; the routine is never advanced.
        if (!CanStartSequence(owner)) return Sequence.Finished(owner);
        var s = new Sequence(owner, routine);
        BeginSequence(s);
        return s;
    }

    internal static void Run(Component owner, IEnumerator routine)
    {
        if (!CanStartSequence(owner)) return;
        var s = freeRuns.Count > 0 ? freeRuns.Pop() : Sequence.NewPooled();
        // Needed for a new run as well as a recycled one, since NewPooled makes it in the finished
        // state.
        s.Reuse(owner, routine);
        BeginSequence(s);
    }

    private static bool CanStartSequence(Component owner)
    {
        // Asks for an active object, not an enabled component.
        if (owner.obj != null && !owner.destroyed && owner.obj.ActiveInHierarchy) return true;
        Log.EngineWarning($"Sequence not started: {owner.GetType().Name} on '{owner.obj?.Name}' is not active.");
        return false;
    }

    private static void BeginSequence(Sequence s)
    {
        // Counted and listed before the first step, because that step runs inside the starting
        // call and may already end the sequence, which lowers the count again.
        s.Owner.sequenceCount++;
        sequences.Add(s);
        s.Step();
    }

    /// <summary>
    /// Stop only marks an entry and leaves the list as it is, so this may run in the middle of
    /// RunSequences. The owner's count ends the search early, at once when it has none.
    /// </summary>
    internal static void StopSequencesOf(Component owner)
    {
        // newest first, as they were started
        for (int i = sequences.Count - 1; i >= 0 && owner.sequenceCount > 0; i--)
        {
            var s = sequences[i];
            if (s.Owner == owner) s.Stop();
        }
    }

    private static void RunSequences()
    {
        // Sequences started during this pass have taken their first step already and are left for
        // the next frame. The second bound covers a list that was cleared meanwhile, as Reset
        // does.
        int count = sequences.Count;
        for (int i = 0; i < count && i < sequences.Count; i++)
        {
            var s = sequences[i];
            if (s.IsDone) continue;
            long since = AllocationTrace.Enabled ? AllocationTrace.Now() : 0;
            if (s.ReadyToResume()) s.Step();
            if (AllocationTrace.Enabled) AllocationTrace.Add(s.Owner, "sequence", since);
        }
        // ended runs leave the list here, and only then go back to be reused
        int kept = 0;
        // Closes the gaps in place and keeps the start order, on which resuming and stopping
        // newest first rely: running A, ended B, running C becomes A, C.
        for (int i = 0; i < sequences.Count; i++)
        {
            var s = sequences[i];
            if (!s.IsDone) { sequences[kept++] = s; continue; }
            if (s.pooled) { s.Clear(); freeRuns.Push(s); }
        }
        sequences.RemoveRange(kept, sequences.Count - kept);
    }

    public static int RunningSequenceCount
    {
        get { int n = 0; foreach (var s in sequences) if (!s.IsDone) n++; return n; }
    }

    // ---- schedules ----

    internal static void Schedule(Component owner, string name, float delay, float period)
    {
        var op = Operations.Find(owner.GetType(), name);
        if (op == null)
        {
            Log.EngineError($"Cannot schedule \"{name}\": {owner.GetType().Name} has no parameterless operation of that name.");
            return;
        }
        if (owner.destroyed) return;
        var entry = freeSchedules.Count > 0 ? freeSchedules.Pop() : new ScheduledOp();
        entry.Owner = owner;
        entry.Op = op;
        entry.Name = name;
        // A negative delay counts as 0. Even then the entry waits for the next frame: scheduled in
        // frame 10, it runs in frame 11 at the earliest.
        entry.Due = Time.Clock + MathF.Max(0f, delay);
        entry.Period = period;
        entry.Frame = Time.FrameCount;
        entry.Order = scheduleCounter++;
        entry.Cancelled = false;
        schedules.Add(entry);
    }

    internal static void CancelSchedules(Component owner, string? name)
    {
        // Marking instead of removing lets an operation cancel others, or itself, while
        // RunSchedules is at work. A null name cancels all of the owner's entries.
        foreach (var s in schedules)
            if (s.Owner == owner && (name == null || s.Name == name)) s.Cancelled = true;
    }

    internal static bool IsScheduled(Component owner, string name)
    {
        // A one-shot is marked cancelled before it is invoked, so asked from inside its own
        // operation this no longer counts it.
        foreach (var s in schedules) if (!s.Cancelled && s.Owner == owner && s.Name == name) return true;
        return false;
    }

    private static void RunSchedules()
    {
        dueBuffer.Clear();
        foreach (var s in schedules)
            if (!s.Cancelled && Time.FrameCount > s.Frame && Time.Clock >= s.Due) dueBuffer.Add(s);
        // List.Sort does not keep equal elements in order, hence the comparison by Order when the
        // due times match.
        if (dueBuffer.Count > 1) dueBuffer.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var s in dueBuffer)
        {
            // An operation earlier in this pass may have cancelled this one after it was
            // collected.
            if (s.Cancelled) continue;
            if (s.Owner.destroyed) { s.Cancelled = true; continue; }
            // The next time counts from the due time, not from now, so late frames do not slow the
            // average rate. With period 0.1, due 1.0 and clock 1.35 it runs once, becomes due at
            // 1.1 and catches up one run per frame.
            if (s.Period > 0f) { s.Due += s.Period; s.Frame = Time.FrameCount; }
            else s.Cancelled = true;
            long since = AllocationTrace.Enabled ? AllocationTrace.Now() : 0;
            InvokeOperation(s.Owner, s.Op);
            if (AllocationTrace.Enabled) AllocationTrace.Add(s.Owner, s.Op.TraceStage, since);
        }
        int kept = 0;
        // Entries are recycled only after the invoking loop, so one still in the due buffer cannot
        // be handed out again in between. Dropping owner and operation keeps the pool from holding
        // on to them.
        for (int i = 0; i < schedules.Count; i++)
        {
            var s = schedules[i];
            if (!s.Cancelled) { schedules[kept++] = s; continue; }
            s.Owner = null!;
            s.Op = null!;
            freeSchedules.Push(s);
        }
        schedules.RemoveRange(kept, schedules.Count - kept);
        dueBuffer.Clear();
    }

    internal static void InvokeOperation(Component c, Operation op)
    {
        try
        {
            // For a sequence operation the call only creates the iterator; its body starts in Run.
            var result = op.Invoke(c);
            // nobody holds a scheduled or sent sequence: it runs without a handle
            if (op.IsSequence && result is IEnumerator routine) Run(c, routine);
        }
        catch (Exception e) { ReportException(e, c, $"operation {op.Method.Name}"); }
    }

    // ---- destroy ----

    internal static void RequestDestroy(SceneObject o, Component? c, float delay)
    {
        // Without a delay the effect shows at once, as the subtree is marked or the component
        // disabled, but the destroy itself waits for the end of the frame. With a delay nothing
        // changes until it is due.
        if (delay <= 0f)
        {
            if (c == null) MarkPending(o);
            else if (c.running) DisableComponent(c, stopSequences: false);
        }
        destroys.Add(new PendingDestroy { Obj = o, Comp = c, Due = Time.Clock + MathF.Max(0f, delay) });
    }

    private static void MarkPending(SceneObject o)
    {
        o.destroyPending = true;
        foreach (var ch in o.Transform.children) MarkPending(ch.Object);
    }

    private static void ProcessDestroys()
    {
        if (destroys.Count == 0) return;
        // Walked by index because OnDisable and OnDestroy may request more destroys. These are
        // appended, and carried out in this same pass if due.
        for (int i = 0; i < destroys.Count; i++)
        {
            var d = destroys[i];
            if (Time.Clock < d.Due) continue;
            destroys.RemoveAt(i--);
            if (d.Comp != null) DestroyComponentNow(d.Comp);
            else DestroyObjectNow(d.Obj);
        }
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.running) DisableComponent(c, stopSequences: true);
        c.StopAllSequences();
        CancelSchedules(c, null);
        // OnDestroy is the counterpart of OnCreate: a component whose OnCreate was never called
        // does not get it.
        if (c.created) { try { c.OnDestroy(); } catch (Exception e) { ReportException(e, c, "OnDestroy"); } }
        c.destroyed = true;
        c.obj?.components.Remove(c);
    }

    private static void DestroyObjectNow(SceneObject o)
    {
        if (o.destroyed) return;
        // Order matters: OnDisable runs for the whole subtree first, then OnDestroy, and only then
        // does the object leave its parent.
        if (o.ActiveInHierarchy) DeactivateSubtree(o);
        DestroyTree(o);
        o.DetachFromParentOrRoots();
    }

    /// <summary>
    /// Ends an object and everything below it, parents first. It neither disables nor detaches, so
    /// callers deactivate beforehand and remove the top object from its list afterwards.
    /// </summary>
    private static void DestroyTree(SceneObject o)
    {
        foreach (var c in o.components)
        {
            c.StopAllSequences();
            CancelSchedules(c, null);
            if (c.created && !c.destroyed) { try { c.OnDestroy(); } catch (Exception e) { ReportException(e, c, "OnDestroy"); } }
            c.destroyed = true;
        }
        o.destroyed = true;
        o.destroyPending = true;
        foreach (var ch in o.Transform.children) DestroyTree(ch.Object);
    }

    // ---- finding ----

    internal static SceneObject? Find(Func<SceneObject, bool> match, string _)
    {
        SceneObject? found = null;
        ForEachActiveUntil(o => { if (match(o)) { found = o; return true; } return false; });
        return found;
    }

    internal static void ForEachActive(Action<SceneObject> visit) =>
        ForEachActiveUntil(o => { visit(o); return false; });

    /// <summary>Visits active objects of the open scene, then of the kept ones, in pre-order, until visit says stop.</summary>
    internal static void ForEachActiveUntil(Func<SceneObject, bool> visit)
    {
        if (Walk(ActiveScene.roots, visit)) return;
        Walk(KeptScene.roots, visit);
    }

    private static bool Walk(List<SceneObject> roots, Func<SceneObject, bool> visit)
    {
        for (int i = 0; i < roots.Count; i++)
            if (WalkOne(roots[i], visit)) return true;
        return false;
    }

    private static bool WalkOne(SceneObject o, Func<SceneObject, bool> visit)
    {
        // An inactive object hides its whole subtree, even children that are active themselves.
        if (!o.activeSelf || o.destroyed) return false;
        if (visit(o)) return true;
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++) if (WalkOne(ch[i].Object, visit)) return true;
        return false;
    }

    internal static void KeepAcrossLoads(SceneObject o)
    {
        // The whole tree is moved, even when a deep child was passed, because unloading works on a
        // scene's roots.
        var root = o.Transform.Root.Object;
        if (root.scene == KeptScene || root.scene == null) return;
        root.scene.roots.Remove(root);
        root.MoveToScene(KeptScene);
        KeptScene.roots.Add(root);
    }

    // ---- scenes ----

    internal static void RequestSceneSwitch(int index, SceneLoadOperation? op)
    {
        // The latest request wins: each kind clears the other.
        if (op != null) { pendingAsync = op; pendingSwitch = -1; }
        else { pendingSwitch = index; pendingAsync = null; }
    }

    /// <summary>Builds and opens the scene at <paramref name="index"/> now (used at start-up and at frame end).</summary>
    public static void OpenScene(int index)
    {
        // Looked up before the unload, so if this throws, the open scene is still there.
        string name = Registry.NameAt(index);
        UnloadActiveScene();
        var scene = new Scene(name, index);
        ActiveScene = scene;
        Log.Info($"Scene loaded: {name}");
        Building = true;
        BuildingScene = scene;
        try { Registry.BuilderAt(index)(scene); }
        catch (Exception e) { ReportException(e, null, $"building scene '{name}'"); }
        finally { Building = false; BuildingScene = null; }
        // Hooks start only once the scene is complete, so an OnCreate can find objects built after
        // its own.
        CreationPass(scene.roots);
        TextGraphic.LayOutKeptOff(scene);
        StaticBatching.SceneOpened();
        foreach (var s in systems) s.SceneLoaded(scene);
        try { SceneManager.RaiseLoaded(scene); } catch (Exception e) { ReportException(e, null, "a scene-loaded handler"); }
    }

    /// <summary>Opens an ad-hoc scene built by <paramref name="build"/> (tests and tools).</summary>
    public static Scene OpenScene(string name, Action<Scene> build)
    {
        UnloadActiveScene();
        var scene = new Scene(name, -1);
        ActiveScene = scene;
        Building = true;
        BuildingScene = scene;
        // Unlike the indexed overload, a builder's exception reaches the caller; the finally only
        // ends the building state.
        try { build(scene); }
        finally { Building = false; BuildingScene = null; }
        CreationPass(scene.roots);
        TextGraphic.LayOutKeptOff(scene);
        StaticBatching.SceneOpened();
        foreach (var s in systems) s.SceneLoaded(scene);
        SceneManager.RaiseLoaded(scene);
        return scene;
    }

    private static void UnloadActiveScene()
    {
        var old = ActiveScene;
        // Systems hear of the unload while the scene's objects are still alive and active.
        foreach (var s in systems) s.SceneUnloading(old);
        var roots = old.roots.ToArray();
        foreach (var r in roots) if (r.ActiveInHierarchy) DeactivateSubtree(r);
        foreach (var r in roots) DestroyTree(r);
        old.roots.Clear();
        old.IsLoaded = false;
        // Drops requests whose object has just gone and keeps those for kept objects. Going
        // backwards means a removal shifts only entries already seen.
        for (int i = destroys.Count - 1; i >= 0; i--) if (destroys[i].Obj.destroyed) destroys.RemoveAt(i);
        firstFrameQueue.RemoveAll(static c => c.destroyed);
    }

    private static void ProcessSceneSwitch()
    {
        if (pendingAsync != null)
        {
            var op = pendingAsync;
            // A load takes at least two frames: progress 0.5 in the frame of the request, 0.9 from
            // the next on, where it waits until activation is allowed.
            if (Time.FrameCount <= op.requestFrame) { op.Progress = 0.5f; return; }
            op.Progress = 0.9f;
            if (!op.AllowActivation) return;
            // Cleared before opening, so a new switch requested by the opening scene's hooks is
            // kept for the next frame.
            pendingAsync = null;
            OpenScene(op.BuildIndex);
            op.Progress = 1f;
            op.IsDone = true;
            op.RaiseCompleted();
            return;
        }
        if (pendingSwitch >= 0)
        {
            int i = pendingSwitch;
            pendingSwitch = -1;
            OpenScene(i);
        }
    }

    // ---- the frame ----

    private static void RunFirstFrames()
    {
        // Components enabled during a first-frame step start in the same pass.
        for (int i = 0; i < firstFrameQueue.Count; i++)
        {
            var c = firstFrameQueue[i];
            c.firstFrameQueued = false;
            // One disabled while waiting is passed over without being marked done, so enabling it
            // again puts it back in the queue.
            if (c.firstFrameDone || !c.running || c.destroyed || c.obj!.destroyPending) continue;
            c.firstFrameDone = true;
            try { c.OnFirstFrame(); } catch (Exception e) { ReportException(e, c, "OnFirstFrame"); }
            // Ends a chain in which each first-frame step enables yet another component, which
            // would otherwise keep the frame from finishing.
            if (i > 10000) break;
        }
        firstFrameQueue.Clear();
    }

    private static void RunList(HookList list, int hook)
    {
        list.Iterating++;
        var items = list.Items;
        // Taken once, so components enabled by these hooks wait for the next walk; those removed
        // show up as null.
        int count = items.Count;
        for (int i = 0; i < count; i++)
        {
            var c = items[i];
            if (c == null || !c.ReceivesHooks) continue;
            long since = AllocationTrace.Enabled ? AllocationTrace.Now() : 0;
            try
            {
                switch (hook)
                {
                    case 0: c.OnFrame(); break;
                    case 1: c.OnLateFrame(); break;
                    case 2: c.OnPhysicsStep(); break;
                }
            }
            catch (Exception e) { ReportException(e, c, HookName(hook)); }
            if (AllocationTrace.Enabled) AllocationTrace.Add(c, HookName(hook), since);
        }
        list.Iterating--;
        list.Compact();
    }

    private static string HookName(int hook) => hook == 0 ? "OnFrame" : hook == 1 ? "OnLateFrame" : "OnPhysicsStep";

    // One phase of every system; each system's share is traced apart while the trace is on.
    private static void SystemPhase(int phase, float dt)
    {
        foreach (var s in SystemPass())
        {
            long since = AllocationTrace.Enabled ? AllocationTrace.Now() : 0;
            try
            {
                switch (phase)
                {
                    case 0: s.PhysicsStep(dt); break;
                    case 1: s.Input(); break;
                    case 2: s.Agents(dt); break;
                    case 3: s.Animate(dt); break;
                    default: s.AfterLateFrame(dt); break;
                }
            }
            catch (Exception e) { ReportException(e, null, s.GetType().Name); }
            if (AllocationTrace.Enabled) AllocationTrace.Add(s, PhaseNames[phase], since);
        }
    }

    /// <summary>
    /// Indexed by the phase number, so the order must match the cases in SystemPhase.
    /// </summary>
    private static readonly string[] PhaseNames = ["PhysicsStep", "Input", "Agents", "Animate", "AfterLateFrame"];

    /// <summary>Runs one frame of <paramref name="realDt"/> seconds (scaled by the time scale).</summary>
    public static void Frame(float realDt)
    {
        // Raised before anything else, because waits and schedules compare against it to tell a
        // new frame from the one they began in.
        Time.FrameCount++;
        Time.RealFrameTime = realDt;
        Time.RealTime += realDt;
        // At scale 0 this is 0: no time is added for physics and game-time waits halt, yet frame
        // hooks still run.
        float dt = realDt * Time.Scale;
        Time.FrameTime = dt;
        Time.Clock += dt;

        long first = AllocationTrace.Enabled ? AllocationTrace.Now() : 0;
        RunFirstFrames();
        if (AllocationTrace.Enabled) AllocationTrace.Add(null, "first frames", first);

        physicsAccumulator += dt;
        int steps = 0;
        // A 0.05 s frame takes two steps and carries 0.01 over to the next. The small tolerance
        // keeps float rounding from putting off a step that is due.
        while (physicsAccumulator >= Time.FixedStep - 1e-6f && steps < MaxPhysicsStepsPerFrame)
        {
            physicsAccumulator -= Time.FixedStep;
            steps++;
            Time.FrameTime = Time.FixedStep;
            Time.InPhysicsStep = true;
            RunList(physicsList, 2);
            SystemPhase(0, Time.FixedStep);
            Time.InPhysicsStep = false;
        }
        // A 0.5 s frame takes 8 steps, 0.16 s, and drops the other 0.34. Carried over, it would
        // keep the following frames at the maximum as well.
        if (steps == MaxPhysicsStepsPerFrame && physicsAccumulator > Time.FixedStep) physicsAccumulator = 0f;
        // The steps replaced the frame's duration with their own, so it is restored for the phases
        // that follow.
        Time.FrameTime = dt;

        SystemPhase(1, dt);
        RunList(frameList, 0);
        RunSequences();
        RunSchedules();
        SystemPhase(2, dt);
        SystemPhase(3, dt);
        RunList(lateList, 1);
        SystemPhase(4, dt);
        long since = AllocationTrace.Enabled ? AllocationTrace.Now() : 0;
        // Runs after the late hooks and before a scene switch, so objects whose destroy is due end
        // before the next scene is built.
        ProcessDestroys();
        if (AllocationTrace.Enabled) AllocationTrace.Add(null, "destroys", since);
        ProcessSceneSwitch();
    }

    /// <summary>Tells every running component that the app went to (true) or returned from (false) the background.</summary>
    public static void AppPause(bool paused)
    {
        // Guards the walk as RunList does, since a pause hook may disable components.
        pauseList.Iterating++;
        int count = pauseList.Items.Count;
        for (int i = 0; i < count; i++)
        {
            var c = pauseList.Items[i];
            if (c == null || !c.running) continue;
            try { c.OnAppPause(paused); } catch (Exception e) { ReportException(e, c, "OnAppPause"); }
        }
        pauseList.Iterating--;
        pauseList.Compact();
    }
}
