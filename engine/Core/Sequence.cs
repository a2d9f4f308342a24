using System.Collections;

namespace Engine;

/// <summary>Something a sequence can wait for that finishes on its own (an HTTP request, a scene load).</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>
/// Waits a timed sequence can yield. <c>yield return null</c> waits one frame. A seconds-wait ends at
/// the first resume point where the elapsed time reaches its duration; +∞ and NaN never end.
/// </summary>
public abstract class Wait
{
    /// <summary>
    /// Seconds of game time. Yield it at once (<c>yield return Wait.Seconds(1f);</c>), once: the
    /// sequence hands it back to be reused when its wait ends, so starting one allocates nothing.
    /// </summary>
    public static Wait Seconds(float seconds) => WaitSeconds.Take(seconds, false);
    /// <summary>Seconds of real time; yielded as <see cref="Seconds"/> is.</summary>
    public static Wait RealSeconds(float seconds) => WaitSeconds.Take(seconds, true);
    public static Wait Until(Func<bool> condition) => new WaitCondition(condition, true);
    public static Wait While(Func<bool> condition) => new WaitCondition(condition, false);

    internal abstract void Begin();
    internal abstract bool Done();
}

internal sealed class WaitSeconds : Wait
{
    private float seconds;
    private bool real;
    private float start;
    // Handed out again once the sequence that waited on it moved on; a wait never yielded stays out.
    private static readonly Stack<WaitSeconds> free = new();
    private bool pooled;

    private WaitSeconds() { }

    internal static WaitSeconds Take(float seconds, bool real)
    {
        var w = free.Count > 0 ? free.Pop() : new WaitSeconds();
        w.seconds = seconds;
        w.real = real;
        w.pooled = false;
        return w;
    }

    internal static void Release(WaitSeconds w)
    {
        if (w.pooled) return;
        w.pooled = true;
        free.Push(w);
    }
    internal override void Begin() => start = real ? Time.RealTime : Time.Clock;
    internal override bool Done()
    {
        if (float.IsNaN(seconds) || float.IsPositiveInfinity(seconds)) return false;
        float now = real ? Time.RealTime : Time.Clock;
        return now - start >= seconds;
    }
}

/// <summary>
/// A seconds-wait a component keeps and yields again and again, so a looping sequence allocates
/// nothing: <c>yield return timer.For(0.5f);</c>. A sequence waits on one timer at a time.
/// </summary>
public sealed class WaitTimer : Wait
{
    private float seconds, start;
    private readonly bool real;

    public WaitTimer(bool realTime = false) => real = realTime;

    public WaitTimer For(float seconds)
    {
        this.seconds = seconds;
        return this;
    }

    internal override void Begin() => start = real ? Time.RealTime : Time.Clock;
    internal override bool Done()
    {
        if (float.IsNaN(seconds) || float.IsPositiveInfinity(seconds)) return false;
        return (real ? Time.RealTime : Time.Clock) - start >= seconds;
    }
}

internal sealed class WaitCondition : Wait
{
    private readonly Func<bool> condition;
    private readonly bool until;
    public WaitCondition(Func<bool> condition, bool until) { this.condition = condition; this.until = until; }
    internal override void Begin() { }
    internal override bool Done() => condition() == until;
}

/// <summary>A running timed sequence; owned by the component that started it.</summary>
public sealed class Sequence : IAsyncOperation
{
    // The iterator running now; the ones it was nested in wait below it, kept only once one nests.
    private IEnumerator? top;
    private Stack<IEnumerator>? outer;
    internal object? waitingOn;
    internal int waitFrame;
    // A run started by Component.Run: no handle to it is handed out, so the world takes it back
    // for the next run once it is off the resume list.
    internal readonly bool pooled;

    public Component Owner { get; private set; }
    public bool IsDone { get; private set; }
    /// <summary>False once it finished or was stopped.</summary>
    public bool IsRunning => !IsDone;

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        top = routine;
    }

    private Sequence()
    {
        pooled = true;
        Owner = null!;
        IsDone = true;
    }

    internal static Sequence NewPooled() => new();

    /// <summary>A pooled run takes its next routine.</summary>
    internal void Reuse(Component owner, IEnumerator routine)
    {
        Owner = owner;
        top = routine;
        outer?.Clear();
        waitingOn = null;
        waitFrame = 0;
        IsDone = false;
    }

    /// <summary>A pooled run goes back: it lets go of its owner and routines.</summary>
    internal void Clear()
    {
        Owner = null!;
        top = null;
        outer?.Clear();
        waitingOn = null;
    }

    internal static Sequence Finished(Component owner)
    {
        var s = new Sequence(owner, Empty());
        s.IsDone = true;
        return s;
    }

    private static IEnumerator Empty() { yield break; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Owner.sequenceCount--;
        ReleaseWait();
    }

    // A pooled seconds-wait goes back once nothing waits on it any more.
    private void ReleaseWait()
    {
        if (waitingOn is WaitSeconds w) WaitSeconds.Release(w);
        waitingOn = null;
    }

    internal bool ReadyToResume()
    {
        if (Time.FrameCount <= waitFrame) return false;
        switch (waitingOn)
        {
            case null: return true;
            case Wait w: return w.Done();
            case IAsyncOperation op: return op.IsDone;
            default: return true;
        }
    }

    /// <summary>Runs the sequence up to its next wait (or its end).</summary>
    internal void Step()
    {
        ReleaseWait();
        while (!IsDone)
        {
            var current = top!;
            bool more;
            try
            {
                more = current.MoveNext();
            }
            catch (Exception e)
            {
                World.ReportException(e, Owner, "a timed sequence");
                Stop();
                return;
            }
            if (IsDone) return; // stopped from inside
            if (!more)
            {
                if (outer == null || outer.Count == 0) { top = null; Stop(); return; }
                top = outer.Pop();
                continue; // the parent resumes at once
            }
            var y = current.Current;
            if (y is IEnumerator nested)
            {
                (outer ??= new Stack<IEnumerator>()).Push(current);
                top = nested;
                continue;
            }
            waitingOn = y;
            waitFrame = Time.FrameCount;
            if (y is Wait w) w.Begin();
            return;
        }
    }
}
