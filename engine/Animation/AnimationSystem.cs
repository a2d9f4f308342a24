/*
 * Keeps two lists of players and evaluates all animators before the legacy players. Animator joins
 * through Register in OnEnable and leaves through Unregister in OnDisable. Events fired inside
 * Evaluate can change the lists mid-pass, so a removal then only blanks its slot, and Animate
 * compacts the lists once both loops are done.
 */
namespace Engine;

/// <summary>
/// Evaluates every enabled <see cref="Animator"/> and <see cref="LegacyAnimation"/> once per frame,
/// after OnFrame and before OnLateFrame, in scaled time. Players enabled or disabled by an event
/// during the pass take effect from the next frame.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator?> animators = new();
    private readonly List<LegacyAnimation?> legacy = new();
    private bool iterating;
    private bool dirty;

    public int AnimatorCount => Count(animators);
    public int LegacyCount => Count(legacy);

    /// <summary>
    /// A player disabled and enabled again within one pass no longer matches its blanked slot, so
    /// it is appended at the end.
    /// </summary>
    internal void Register(Animator a) { if (!animators.Contains(a)) animators.Add(a); }
    internal void Register(LegacyAnimation l) { if (!legacy.Contains(l)) legacy.Add(l); }
    internal void Unregister(Animator a) => Remove(animators, a);
    internal void Unregister(LegacyAnimation l) => Remove(legacy, l);

    private void Remove<T>(List<T?> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i < 0) return;
        // Removing here would shift later players down, making the running loop skip one and index
        // past its stored count.
        if (iterating) { list[i] = null; dirty = true; }
        else list.RemoveAt(i);
    }

    private static int Count<T>(List<T?> list) where T : class
    {
        int n = 0;
        foreach (var x in list) if (x != null) n++;
        return n;
    }

    public override void Animate(float dt)
    {
        iterating = true;
        try
        {
            // Fixed before the loop, so an animator appended during it waits for the next frame.
            int n = animators.Count;
            for (int i = 0; i < n; i++)
            {
                var a = animators[i];
                if (a == null || !a.IsActiveAndEnabled) continue;
                // Caught per player, so one that throws is reported and the rest still run.
                try { a.Evaluate(dt); }
                catch (Exception e) { World.ReportException(e, a, "animation"); }
            }
            n = legacy.Count;
            for (int i = 0; i < n; i++)
            {
                var l = legacy[i];
                if (l == null || !l.IsActiveAndEnabled) continue;
                try { l.Evaluate(dt); }
                catch (Exception e) { World.ReportException(e, l, "animation"); }
            }
        }
        finally { iterating = false; }
        // With indices no longer in use, [A, null, C] can shrink to [A, C].
        if (dirty)
        {
            animators.RemoveAll(static a => a == null);
            legacy.RemoveAll(static l => l == null);
            dirty = false;
        }
    }

    public override void Shutdown()
    {
        animators.Clear();
        legacy.Clear();
        EventDispatch.ResetWarnings();
    }
}
