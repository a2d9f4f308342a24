using System.Diagnostics;
using System.Globalization;
using Carnival.App;
using Carnival.Scenes;
using Engine;
using Game.Tests.Playthrough;
using Tavrosk;

/// <summary>
/// Per-scene frame figures in steady state. A pass opens the scene in a fresh world and plays it:
/// a level along its playthrough route to its end cut-scene (the frames while the game is
/// playing), any other scene for its own frames (while it is still the active scene, after its
/// first frames). Passes are played until the JIT has settled (by time and by frames), then
/// measured passes are played until enough frames are taken. Only the world's frame (and the
/// collection of the drawing list) is timed, not the pilot that steers it.
/// </summary>
internal static class SceneBench
{
    private const double WarmSeconds = 2.0;
    private const int WarmFrames = 3000;
    private const int MeasuredFrames = 1200;
    // frames after a load that are still the load: the simulation's bodies are built in the first
    // frames, and still scenery is merged into batches once it has stood for the batcher's frames
    private const int SettleFrames = StaticBatching.LoadFrames;
    private const int PassFrames = 1500;      // frames of a pass of a scene without a route

    private static readonly double[] times = new double[60 * 60 * 10];
    private static int count;
    private static readonly RenderList sharedList = new();
    private static long allocated;
    private static int allocatingFrames;
    private static bool measuring;

    /// <summary>
    /// Also tell, per scene, who allocated in the measured frames (component hooks, systems,
    /// sequences, the drawing list's collection), by type and stage, in bytes per frame.
    /// </summary>
    public static bool TraceAllocations;

    public static void Measure(string name)
    {
        var play = Pass(name);
        var sw = Stopwatch.StartNew();
        int warmFrames = 0;
        while (sw.Elapsed.TotalSeconds < WarmSeconds || warmFrames < WarmFrames) warmFrames += play(false);
        count = 0; allocated = 0; allocatingFrames = 0;
        for (int p = 0; p < 20 && count < MeasuredFrames; p++) play(true);
        if (count == 0) { Console.Error.WriteLine($"{name}: no frame measured"); return; }
        var sorted = times.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        double mean = sorted.Average();
        double p99 = sorted[Math.Max(0, (int)(count * 0.99) - 1)];
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine($"{name}.frame_ms.mean: {mean.ToString("0.000", ci)}");
        Console.WriteLine($"{name}.frame_ms.p99: {p99.ToString("0.000", ci)}");
        // to a tenth, so a few one-off events do not read as nothing
        Console.WriteLine($"{name}.alloc_bytes_per_frame: {(allocated / (double)count).ToString("0.0", ci)}");
        Console.WriteLine($"{name}.allocating_frames: {allocatingFrames} of {count}");
        if (TraceAllocations) PrintTrace(name, count);
    }

    /// <summary>One pass of the scene (measured or not); returns the frames it played.</summary>
    private static Func<bool, int> Pass(string name)
    {
        foreach (var (level, play) in FullRunTests.Levels)
            if (level == name) return m => LevelPass(name, play, m);
        return m => ScenePass(name, m);
    }

    private static GameHost Open(string name, out RenderList list)
    {
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(SceneList.Create(), seed: 1);
        ConnectionSettings.Apply(null, offlineOption: true); // the menu's gate sends nothing from a bench
        if (name == Demo.Name) host.Script = DemoRunner(); // the player runs and jumps through the measurement
        host.Start(name);
        // one list for every pass: a fresh one would grow its arrays again in the measured frames
        list = sharedList;
        return host;
    }

    private static int LevelPass(string name, Func<GameHost, Func<bool>, bool> play, bool measure)
    {
        var host = Open(name, out var list);
        var end = SceneObject.FindFirstOfType<EndManager>()!;
        int frames = 0;
        var gm = GameManager.Instance;
        // the first frames build the world's simulation (every collider's body) and merge the still
        // scenery: the load, not play
        Hook(host, list, measure, () => frames >= SettleFrames && gm.IsLive() && gm!.gameState == GameState.Playing, () => frames++);
        bool ended = play(host, () => end.UIBars!.ActiveSelf);
        if (!ended) Console.Error.WriteLine($"{name}: the route did not reach the end ({frames} frames)");
        host.Shutdown();
        return frames;
    }

    private static int ScenePass(string name, bool measure)
    {
        var host = Open(name, out var list);
        int frames = 0;
        Hook(host, list, measure, () => frames >= SettleFrames, () => frames++);
        while (frames < PassFrames && SceneManager.ActiveSceneName == name && !host.QuitRequested) host.Frame();
        host.Shutdown();
        return frames;
    }

    /// <summary>Times every frame for which <paramref name="counts"/> holds as it starts and the scene is still the same when it ends.</summary>
    private static void Hook(GameHost host, RenderList list, bool measure, Func<bool> counts, Action tick)
    {
        long t0 = 0, a0 = 0;
        string scene = SceneManager.ActiveSceneName;
        host.BeforeFrame += () =>
        {
            measuring = measure && counts() && count < times.Length;
            AllocationTrace.Enabled = TraceAllocations && measuring;
            a0 = GC.GetAllocatedBytesForCurrentThread();
            t0 = Stopwatch.GetTimestamp();
        };
        host.AfterFrame += () =>
        {
            long c0 = AllocationTrace.Enabled ? AllocationTrace.Now() : 0;
            RenderWorld.Collect(list);
            if (AllocationTrace.Enabled) AllocationTrace.Add(list, "Collect", c0);
            AllocationTrace.Enabled = false;
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            tick();
            if (!measuring || SceneManager.ActiveSceneName != scene) return;
            times[count++] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            allocated += a1 - a0;
            if (a1 != a0) allocatingFrames++;
        };
    }

    internal static void PrintTrace(string name, int frames)
    {
        var ci = CultureInfo.InvariantCulture;
        // the scene's counted frames only: a frame that switched scenes is traced but not counted
        foreach (var e in AllocationTrace.Entries())
            Console.WriteLine($"{name}.alloc_trace.{e.Source}.{e.Stage}: {(e.Bytes / (double)frames).ToString("0.0", ci)} B/frame ({e.Calls} calls)");
        AllocationTrace.Clear();
    }

    // Right held, crouching under the low ceiling, and a full jump every 40 frames.
    private static ScriptedInput DemoRunner()
    {
        var s = new ScriptedInput().Press(Key.D, 1, 100_000).Press(Key.S, 120, 140);
        for (int f = 300; f < 100_000; f += 40) s.Press(Key.Space, f, 20);
        return s;
    }
}
