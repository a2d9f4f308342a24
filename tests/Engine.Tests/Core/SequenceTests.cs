/*
 * Covers three ways a component can put off work: sequences started with a handle, runs started
 * without one, and operations scheduled by method name. The scene helpers open a one-object scene
 * and step one frame, so the component is already created and active when a test begins. From
 * there game time moves only through host.Frame and RunFrames, and tests compare frame numbers,
 * counters or logs with hand-worked values at 60 fps. Some also watch reuse and allocation, since
 * waits and runs are recycled and one that is recycled too early would disturb another routine.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class SequenceTests
{
    /// <summary>
    /// Steps one frame before returning, so creation and the first-frame hook are over and
    /// Time.FrameCount names a finished frame. A routine started next takes its first step under
    /// that same count.
    /// </summary>
    private static Probe OneComponentScene(GameHost host)
    {
        Probe? p = null;
        World.OpenScene("Test", _ => p = new SceneObject("o").AddComponent<Probe>());
        host.Frame();
        return p!;
    }

    [Fact]
    public void StartingRunsToTheFirstWaitInsideTheCall_AndEveryWaitLastsAFrame()
    {
        var host = TestWorld.NewHost();
        var p = OneComponentScene(host);
        var steps = new List<int>();
        IEnumerator Routine()
        {
            steps.Add(Time.FrameCount);
            yield return null;
            steps.Add(Time.FrameCount);
            // A wait of zero seconds still costs a frame, so the third step is logged at f + 2 and
            // not together with the second.
            yield return Wait.Seconds(0f);
            steps.Add(Time.FrameCount);
        }
        int f = Time.FrameCount;
        var s = p.StartSequence(Routine());
        Assert.Equal(new[] { f }, steps);
        host.Frame();
        host.Frame();
        Assert.Equal(new[] { f, f + 1, f + 2 }, steps);
        Assert.True(s.IsDone);
    }

    /// <summary>
    /// At scale 0.5 a frame adds 1/120 s of game time, so 0.5 s of it takes 60 frames. Real waits
    /// take 30 frames whatever the scale, even at zero, where a game wait would never end and so
    /// has no row.
    /// </summary>
    public static TheoryData<bool, float, int> Waits => new()
    {
        // real?, time scale, frames until done for a 0.5 s wait at 60 fps
        { false, 1f, 30 },
        { false, 0.5f, 60 },
        { true, 0.5f, 30 },
        { true, 0f, 30 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void GameSecondsFollowTheTimeScale_RealSecondsDoNot(bool real, float scale, int frames)
    {
        var host = TestWorld.NewHost();
        var p = OneComponentScene(host);
        Time.Scale = scale;
        bool done = false;
        IEnumerator Routine() { yield return real ? Wait.RealSeconds(0.5f) : Wait.Seconds(0.5f); done = true; }
        p.StartSequence(Routine());
        int n = 0;
        // The cap turns a wait that never ends into a failed range check instead of a hang. The
        // range allows one extra frame for rounding in the summed frame times.
        while (!done && n < 1000) { host.Frame(); n++; }
        Assert.InRange(n, frames, frames + 1);
    }

    [Fact]
    public void SecondsWaitsAreReusedOnceTheirWaitEnded_NeverWhileASequenceWaitsOnThem()
    {
        var host = TestWorld.NewHost();
        var p = OneComponentScene(host);
        var ends = new List<(string, int)>();
        // Filled in the order the routines start: 0 long, 1 stopped, 2 short, 3 after stop, 4
        // late. The Same checks below rely on these positions.
        var seen = new List<Wait>();
        IEnumerator W(string name, float s)
        {
            var w = Wait.Seconds(s);
            // Reached inside StartSequence, which runs the routine up to its first yield, so the
            // test can read the new wait without stepping a frame.
            seen.Add(w);
            yield return w;
            ends.Add((name, Time.FrameCount));
        }
        int f = Time.FrameCount;
        p.StartSequence(W("long", 1f));
        var stopped = p.StartSequence(W("stopped", 0.25f));
        p.StartSequence(W("short", 0.5f));
        // three waits at once: three of them
        Assert.Equal(3, seen.Distinct().Count());
        stopped.Stop();
        // the stopped one's wait is free again, and serves a new sequence with its own length
        p.StartSequence(W("after stop", 0.25f));
        Assert.Same(seen[1], seen[3]);
        // (a wait ends at the first frame its time is reached: a frame late when the sum of the
        // frame times falls a hair short)
        void Ended(params (string Name, int Frames)[] expected)
        {
            Assert.Equal(expected.Select(e => e.Name), ends.Select(e => e.Item1));
            for (int i = 0; i < expected.Length; i++) Assert.InRange(ends[i].Item2 - f, expected[i].Frames, expected[i].Frames + 1);
        }
        // One frame more than the short wait's 30, to allow for the late end.
        host.RunFrames(31);
        Ended(("after stop", 15), ("short", 30));
        // the short one's ended: the next wait is it; the long one is still waited on and goes on
        p.StartSequence(W("late", 0.1f));
        Assert.Same(seen[2], seen[4]);
        // The late wait starts 31 frames in and needs 6 more for 0.1 s, hence 37. Altogether 63
        // frames have passed by then, enough for the long wait to end at 60 or 61.
        host.RunFrames(32);
        Ended(("after stop", 15), ("short", 30), ("late", 37), ("long", 60));
    }

    [Fact]
    public void NestedIteratorsResumeTheirParentsInOrder()
    {
        var host = TestWorld.NewHost();
        var p = OneComponentScene(host);
        var log = new List<string>();
        IEnumerator Leaf(string n) { log.Add(n + "<"); yield return null; log.Add(n + ">"); }
        IEnumerator Mid() { yield return Leaf("a"); log.Add("mid"); yield return Leaf("b"); }
        IEnumerator Top() { yield return Mid(); log.Add("top"); }
        // The start logs a<. The next frame logs a>, mid and b<, because the parent goes on to its
        // second leaf, and then b> and top follow. The two leaf waits take two frames, which
        // leaves one to spare.
        var s = p.StartSequence(Top());
        host.RunFrames(3);
        Assert.Equal(new[] { "a<", "a>", "mid", "b<", "b>", "top" }, log);
        Assert.True(s.IsDone);
    }

    [Fact]
    public void GameSecondsNeverEndAtTimeScaleZero_NorDoInfiniteOrNaNWaits()
    {
        var host = TestWorld.NewHost();
        var p = OneComponentScene(host);
        int ended = 0;
        IEnumerator W(float s) { yield return Wait.Seconds(s); ended++; }
        p.StartSequence(W(float.PositiveInfinity));
        // 0f / 0f is NaN, for which both < and >= give false, so this wait must not count as
        // reached however much time passes.
        p.StartSequence(W(0f / 0f));
        Time.Scale = 0f;
        p.StartSequence(W(0.1f));
        host.RunFrames(600);
        Assert.Equal(0, ended);
        // The next 600 frames are ten seconds of game time. Only the 0.1 s wait can end in them,
        // so the count is exactly one.
        Time.Scale = 1f;
        host.RunFrames(600);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void StopByHandle_StopAll_AndWaitingForAnotherSequenceOrACondition()
    {
        var host = TestWorld.NewHost();
        var p = OneComponentScene(host);
        int a = 0, b = 0;
        bool flag = false, afterInner = false, afterCondition = false;
        IEnumerator Count(Action f) { while (true) { f(); yield return null; } }
        IEnumerator Inner() { yield return null; yield return null; }
        // Waits first on another sequence and then on a condition. Inner needs two frames, so
        // afterInner is set within the four stepped below, while the condition holds Outer until
        // flag turns true.
        IEnumerator Outer() { yield return p.StartSequence(Inner()); afterInner = true; yield return Wait.Until(() => flag); afterCondition = true; }
        var sa = p.StartSequence(Count(() => a++));
        p.StartSequence(Count(() => b++));
        p.StartSequence(Outer());
        host.Frame();
        // a has ticked at its start and in one frame, so it stays at 2. b has no such stop: 1 at
        // the start, 1 and 3 from the frames make 5, and the frame after the flag makes 6.
        sa.Stop();
        host.RunFrames(3);
        Assert.Equal(2, a);
        Assert.Equal(5, b);
        Assert.True(afterInner);
        Assert.False(afterCondition);
        flag = true;
        host.Frame();
        Assert.True(afterCondition);
        p.StopAllSequences();
        host.RunFrames(2);
        Assert.Equal(6, b);
    }

    [Fact]
    public void NestedIteratorRunsInline_AndAnExceptionEndsOnlyThatSequence()
    {
        var host = TestWorld.NewHost();
        var p = OneComponentScene(host);
        var order = new List<string>();
        IEnumerator Child() { order.Add("child"); yield return null; order.Add("child-end"); }
        IEnumerator Parent() { order.Add("parent"); yield return Child(); order.Add("parent-end"); }
        // Yields first, so the exception is thrown while the host steps a frame and not inside
        // StartSequence. It is counted and logged, and Parent still finishes.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        p.StartSequence(Parent());
        p.StartSequence(Bad());
        Assert.Equal("parent child", string.Join(" ", order));
        host.RunFrames(2);
        Assert.Equal("parent child child-end parent-end", string.Join(" ", order));
        Assert.Equal(1, World.UnhandledExceptions);
        Assert.True(Log.ContainsPart(LogLevel.Error, "boom"));
    }

    [Fact]
    public void SequenceOnInactiveObjectIsRefusedWithAWarning()
    {
        var host = TestWorld.NewHost();
        var p = OneComponentScene(host);
        p.Object.SetActive(false);
        IEnumerator R() { yield return null; }
        // A refused start still gives back a handle, one that is already done, so the caller can
        // use it without a null check.
        var s = p.StartSequence(R());
        Assert.True(s.IsDone);
        Assert.True(Log.ContainsPart(LogLevel.Warning, "not active"));
    }

    [Fact]
    public void DeactivatingItsOwnObjectInsideASequenceEndsItAtTheNextWait()
    {
        var host = TestWorld.NewHost();
        var p = OneComponentScene(host);
        var order = new List<string>();
        // Deactivation cannot cut into a step that is already executing, so b is still logged. The
        // routine is then not resumed after its yield, and c never appears.
        IEnumerator R() { order.Add("a"); p.Object.SetActive(false); order.Add("b"); yield return null; order.Add("c"); }
        p.StartSequence(R());
        host.RunFrames(2);
        Assert.Equal("a b", string.Join(" ", order));
    }
}

/// <summary>
/// Holds runs, which give the caller no handle, to the behaviour of started sequences.
/// World.RunningSequenceCount includes both kinds, so zero at the end of a test means that nothing
/// was left behind.
/// </summary>
public class RunTests
{
    private static Probe OneComponentScene(GameHost host)
    {
        Probe? p = null;
        World.OpenScene("Test", _ => p = new SceneObject("o").AddComponent<Probe>());
        host.Frame();
        return p!;
    }

    // Three sequences of each kind of wait, the middle one started as a run or with a handle.
    private static string Journal(bool middleRuns)
    {
        var host = TestWorld.NewHost();
        var p = OneComponentScene(host);
        var log = new List<string>();
        void L(string n, string step) => log.Add($"{n}.{step}@{Time.FrameCount}");
        IEnumerator Leaf(string n) { L(n, "leaf"); yield return null; L(n, "leaf-end"); }
        IEnumerator R(string n)
        {
            L(n, "start");
            yield return null;
            L(n, "frame");
            // 0.05 s is three frames. With one frame for each plain yield and up to three for the
            // modulo condition, the routine ends well inside the 12 frames stepped below.
            yield return Wait.Seconds(0.05f);
            L(n, "seconds");
            yield return Leaf(n);
            L(n, "nested");
            yield return Wait.Until(() => Time.FrameCount % 3 == 0);
            L(n, "until");
        }
        int f0 = Time.FrameCount;
        p.StartSequence(R("a"));
        if (middleRuns) p.Run(R("b")); else p.StartSequence(R("b"));
        p.StartSequence(R("c"));
        host.RunFrames(12);
        Assert.Equal(0, World.RunningSequenceCount);
        // Only the starting frame is rewritten as +0; later frames keep their own numbers. Two
        // journals can therefore match only if both hosts begin at the same frame count.
        return string.Join(" ", log).Replace("@", "+").Replace($"+{f0}", "+0");
    }

    [Fact]
    public void ARunStepsAtTheSameFramesAndInTheSameOrderAsAStartedSequence()
    {
        string started = Journal(middleRuns: false), run = Journal(middleRuns: true);
        // Makes sure the middle routine got to its last step, so that two equally cut-off journals
        // cannot pass as equal.
        Assert.Contains("b.until", started);
        Assert.Equal(started, run);
    }

    [Theory]
    [InlineData("stop all", true)]
    [InlineData("deactivate", true)]
    [InlineData("destroy", true)]
    [InlineData("disable the component", false)] // as with a started one: its sequences go on
    public void ARunEndsWithItsOwner(string how, bool ends)
    {
        var host = TestWorld.NewHost();
        var p = OneComponentScene(host);
        int runs = 0, started = 0;
        IEnumerator Count(Action f) { while (true) { f(); yield return null; } }
        p.Run(Count(() => runs++));
        // A started sequence counts alongside the run, so each way of ending is checked on both
        // and their totals must agree.
        var handle = p.StartSequence(Count(() => started++));
        host.Frame();
        switch (how)
        {
            case "stop all": p.StopAllSequences(); break;
            case "deactivate": p.Object.SetActive(false); break;
            case "destroy": Component.Destroy(p); break;
            default: p.Enabled = false; break;
        }
        // Normally 2 here, one tick from the start and one from the frame. After a destroy it must
        // become 3, after disabling the component 5, and in the other cases it stays.
        int at = runs;
        host.RunFrames(3);
        // a destroy takes effect at the end of its frame: that frame still steps
        int expected = ends ? (how == "destroy" ? at + 1 : at) : at + 3;
        Assert.Equal(expected, runs);
        Assert.Equal(runs, started);
        Assert.Equal(!ends, handle.IsRunning);
        Assert.Equal(ends ? 0 : 2, World.RunningSequenceCount);
    }

    [Fact]
    public void AnEndedRunIsReusedOnlyOnceItLeftTheResumeList_EachRunSteppingOnceAFrame()
    {
        var host = TestWorld.NewHost();
        var p = OneComponentScene(host);
        var log = new List<string>();
        IEnumerator Steps(string n, int count)
        {
            for (int i = 0; i < count; i++) { log.Add($"{n}{i}@{Time.FrameCount}"); yield return null; }
        }
        IEnumerator First()
        {
            yield return null;
            // started from inside the ending run
            p.Run(Steps("b", 3));
        }
        // First resumes in the next frame and starts b from within its own last step, so b0
        // carries that frame's number. Its own run is still in use at that moment and must not be
        // handed to b.
        p.Run(First());
        host.Frame();
        int f = Time.FrameCount;
        p.journal = null;
        // the next frame's start takes the first run, let go of by the resume list
        p.onFrame = q => { if (Time.FrameCount == f + 1) q.Run(Steps("c", 2)); };
        host.RunFrames(4);
        // c0 comes before b1 because the frame hook runs before sequences are resumed. In the
        // frame after that b2 precedes c1, since b was started earlier.
        Assert.Equal(new[] { $"b0@{f}", $"c0@{f + 1}", $"b1@{f + 1}", $"b2@{f + 2}", $"c1@{f + 2}" }, log);

        // a stopped run is reused by the next one, which runs whole
        log.Clear();
        p.Run(Steps("d", 5));
        p.StopAllSequences();
        p.Run(Steps("e", 2));
        p.Run(Steps("g", 2));
        // Read after the three starts, which is fine because no frame passes between them: d0, e0
        // and g0 were all logged inside their Run calls.
        int g = Time.FrameCount;
        host.RunFrames(3);
        Assert.Equal(new[] { $"d0@{g}", $"e0@{g}", $"g0@{g}", $"e1@{g + 1}", $"g1@{g + 1}" }, log);
        // and each ended run went back once: four new runs are four
        log.Clear();
        // Had an ended run been put back twice, two of these would share it and steps would be
        // lost. The slice keeps the letter and the step digit and drops the frame number.
        foreach (var n in "hkmn") p.Run(Steps(n.ToString(), 2));
        host.RunFrames(2);
        Assert.Equal("h0 k0 m0 n0 h1 k1 m1 n1", string.Join(" ", log.Select(l => l[..2])));
        Assert.Equal(0, World.RunningSequenceCount);
    }

    // A routine that can be run again: what a component keeps to run the same steps every time.
    private sealed class Again : IEnumerator
    {
        private readonly IEnumerator? child;
        private int step;
        public int Ends;
        public Again(IEnumerator? child = null) => this.child = child;
        /// <summary>
        /// Rewinds the same object instead of creating a new iterator, which is what lets a
        /// repeated run avoid allocation.
        /// </summary>
        public Again Restart() { step = 0; return this; }
        public object? Current { get; private set; }
        public bool MoveNext()
        {
            switch (step++)
            {
                case 0: Current = null; return true;
                // 0.01 s is shorter than a frame at 60 fps, so this wait costs a single frame.
                case 1: Current = Wait.Seconds(0.01f); return true;
                // With a child, step 2 yields it rewound, as an earlier run has used it up, and
                // step 3 ends the routine. Without one, step 2 is already the end. Either way Ends
                // goes up once per full pass.
                case 2: if (child is Again a) { Current = a.Restart(); return true; } goto default;
                default: Ends++; return false;
            }
        }
        public void Reset() => step = 0;
    }

    [Fact]
    public void RunningAPrebuiltRoutineAgainAndAgainAllocatesNothing()
    {
        var host = TestWorld.NewHost();
        var p = OneComponentScene(host);
        var leaf = new Again();
        // The first and third routines share one leaf. Round starts the third two frames later, so
        // that the first is done with the leaf before the third rewinds it.
        var routines = new[] { new Again(leaf), new Again(), new Again(leaf) };
        void Round()
        {
            p.Run(routines[0].Restart());
            p.Run(routines[1].Restart());
            host.RunFrames(2);
            p.Run(routines[2].Restart());
            host.RunFrames(8);
        }
        // These rounds come before the measurement so that pools and other first-use allocations
        // are settled. They still count in the totals: 20 + 50 makes 70 ends per routine, and 140
        // for the leaf because two routines use it.
        for (int i = 0; i < 20; i++) Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Round();
        // Read before the asserts, so that nothing they allocate is counted. The counter covers
        // the current thread alone.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(70, routines[0].Ends);
        Assert.Equal(140, leaf.Ends);
        Assert.Equal(0, World.RunningSequenceCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void ARunOnAnInactiveObjectIsRefusedWithAWarning()
    {
        var host = TestWorld.NewHost();
        var p = OneComponentScene(host);
        p.Object.SetActive(false);
        // Run gives no handle to inspect, so this flag shows the refusal: an accepted routine
        // would have set it inside the call.
        bool ran = false;
        IEnumerator R() { ran = true; yield return null; }
        p.Run(R());
        Assert.False(ran);
        Assert.Equal(0, World.RunningSequenceCount);
        Assert.True(Log.ContainsPart(LogLevel.Warning, "not active"));
    }
}

public class ScheduleTests
{
    /// <summary>
    /// Operations are looked up by their name as a string, and private ones are found as well.
    /// Renaming a method here breaks the tests at run time, not at compile time.
    /// </summary>
    private sealed class Ops : Component
    {
        public readonly List<string> ran = new();
        public void Ping() => ran.Add($"ping@{Time.FrameCount}");
        private void Pong() => ran.Add("pong");
        /// <summary>
        /// Returns an iterator, so scheduling it has to run it as a sequence; merely calling it
        /// would execute none of its body.
        /// </summary>
        private IEnumerator Later() { ran.Add("later-start"); yield return null; ran.Add("later-end"); }
    }

    private static Ops Scene(GameHost host)
    {
        Ops? o = null;
        World.OpenScene("Test", _ => o = new SceneObject("o").AddComponent<Ops>());
        host.Frame();
        return o!;
    }

    [Fact]
    public void RunsOnceAfterItsDelay_NeverInsideTheCall_EveryPendingEntryRuns()
    {
        var host = TestWorld.NewHost();
        var o = Scene(host);
        o.Schedule("Ping", 0f);
        // The same operation is pending twice, and the second entry must not replace the first.
        // 0.1 s is six frames, and the seven stepped below leave one spare. Ping and Pong fall due
        // together and run in the order they were scheduled.
        o.Schedule("Ping", 0.1f);
        o.Schedule("Pong", 0.1f);
        Assert.Empty(o.ran);
        host.Frame();
        Assert.Single(o.ran);
        host.RunFrames(6);
        Assert.Equal(3, o.ran.Count);
        Assert.Equal("pong", o.ran[2]);
    }

    [Fact]
    public void CancelByName_CancelAll_Repeating_AndOperationsThatAreSequences()
    {
        var host = TestWorld.NewHost();
        var o = Scene(host);
        o.Schedule("Ping", 0.05f);
        o.Schedule("Pong", 0.05f);
        o.CancelSchedule("Ping");
        host.RunFrames(5);
        Assert.Equal(new[] { "pong" }, o.ran);

        o.ran.Clear();
        o.ScheduleRepeating("Pong", 0f, 0.1f);
        // The calls fall in frames 1, 7, 13, 19, 25 and 31. Rounding can push the last one out of
        // the window, hence five or six.
        host.RunFrames(31); // 0.5 s: first at once (next frame), then every 0.1 s
        Assert.InRange(o.ran.Count, 5, 6);
        o.CancelAllSchedules();
        int n = o.ran.Count;
        host.RunFrames(30);
        Assert.Equal(n, o.ran.Count);

        o.ran.Clear();
        o.Schedule("Later", 0f);
        host.RunFrames(3);
        Assert.Equal(new[] { "later-start", "later-end" }, o.ran);
    }

    [Fact]
    public void SchedulesHaltAtTimeScaleZero_SurviveDeactivation_DieWithTheComponent()
    {
        var host = TestWorld.NewHost();
        var o = Scene(host);
        Time.Scale = 0f;
        o.Schedule("Pong", 0.1f);
        host.RunFrames(60);
        Assert.Empty(o.ran);
        Time.Scale = 1f;
        // The entry is still pending when the object is switched off, and it fires all the same
        // once its six frames of game time have passed.
        o.Object.SetActive(false);
        host.RunFrames(10);
        Assert.Equal(new[] { "pong" }, o.ran);

        o.Object.SetActive(true);
        o.Schedule("Pong", 0.1f);
        // The destroy takes effect at the end of the next frame, well before the 0.1 s are over,
        // so the new entry never fires and the list keeps its one earlier pong.
        Component.Destroy(o);
        host.RunFrames(10);
        Assert.Single(o.ran);
    }

    [Fact]
    public void ReArmingOverAndOverFiresOnlyTheLiveEntryAndAllocatesNothing()
    {
        // what a pooled projectile does on every activation: cancel its wait and start another
        var host = TestWorld.NewHost();
        var o = Scene(host);
        // An entry gets one frame of its 30 before it is cancelled. The loop lasts longer than 30
        // frames, so a cancelled entry that still counted would fire within it. These passes also
        // warm things up before the measured ones.
        for (int i = 0; i < 50; i++)
        {
            o.CancelAllSchedules();
            o.Schedule("Pong", 0.5f);
            host.Frame();
        }
        Assert.Empty(o.ran);
        Assert.True(o.IsScheduled("Pong"));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            o.CancelAllSchedules();
            o.Schedule("Pong", 0.5f);
            host.Frame();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Empty(o.ran);
        // 40 frames cover the 30 that the last entry needs. Exactly one pong shows that none of
        // the cancelled entries came back.
        host.RunFrames(40);
        Assert.Equal(new[] { "pong" }, o.ran);
        Assert.False(o.IsScheduled("Pong"));
        Assert.Equal(0, allocated);
    }

    private sealed class Throwing : Component
    {
        public int ran;
        public void Bad() => throw new InvalidOperationException("bad op");
        public void Good() => ran++;
    }

    [Fact]
    public void AnOperationThatThrowsIsReported_TheOthersStillRun()
    {
        var host = TestWorld.NewHost();
        Throwing? t = null;
        World.OpenScene("Test", _ => t = new SceneObject("o").AddComponent<Throwing>());
        host.Frame();
        // Bad is scheduled ahead of Good for the same moment, so Good runs only if the exception
        // is caught per operation. SendMessage repeats the check by another route, which gives two
        // good calls and two counted exceptions.
        t!.Schedule("Bad", 0f);
        t.Schedule("Good", 0f);
        t.Object.SendMessage("Bad");
        t.Object.SendMessage("Good");
        host.Frame();
        Assert.Equal(2, t.ran);
        Assert.Equal(2, World.UnhandledExceptions);
        Assert.True(Log.ContainsPart(LogLevel.Error, "InvalidOperationException in operation Bad"));
    }

    [Fact]
    public void UnknownNameIsReportedAtOnceAndNothingIsScheduled()
    {
        var host = TestWorld.NewHost();
        var o = Scene(host);
        // No frame is stepped after this call, so the error and the exit code of 1 must both come
        // from Schedule itself.
        o.Schedule("NoSuchThing", 0f);
        Assert.True(Log.ContainsPart(LogLevel.Error, "NoSuchThing"));
        Assert.Equal(1, Log.EngineErrorCount);
        Assert.False(o.IsScheduled("NoSuchThing"));
        Assert.Equal(1, host.ExitCode);
    }
}
