using System.Diagnostics;
using System.Globalization;
using Carnival.Scenes;
using Engine;

// Headless figures per scene: mean and p99 of a simulated frame, and bytes allocated per frame
// after warm-up. Each figure is printed as "name: value" so runs can be compared line by line.
if (args.Length == 1 && args[0] == "Physics") return PhysicsBench.Run();
var registry = SceneList.Create();
var names = args.Length > 0 ? args : registry.Names.ToArray();
const int warmup = 300, measured = 1200;
Log.EchoToStderr = false;
int rc = 0;
foreach (var name in names)
{
    if (registry.IndexOf(name) < 0)
    {
        Console.Error.WriteLine($"unknown scene \"{name}\"; scenes: {string.Join(", ", registry.Names)}");
        rc = 2;
        continue;
    }
    var host = new GameHost(SceneList.Create(), seed: 1);
    host.Start(name);
    var list = new RenderList();
    host.AfterFrame += () => RenderWorld.Collect(list);
    host.RunFrames(warmup);
    var times = new double[measured];
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = new Stopwatch();
    for (int i = 0; i < measured; i++)
    {
        sw.Restart();
        host.Frame();
        times[i] = sw.Elapsed.TotalMilliseconds;
    }
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    Array.Sort(times);
    double mean = times.Average();
    double p99 = times[(int)(measured * 0.99) - 1];
    var ci = CultureInfo.InvariantCulture;
    Console.WriteLine($"{name}.frame_ms.mean: {mean.ToString("0.000", ci)}");
    Console.WriteLine($"{name}.frame_ms.p99: {p99.ToString("0.000", ci)}");
    Console.WriteLine($"{name}.alloc_bytes_per_frame: {(allocated / (double)measured).ToString("0", ci)}");
    host.Shutdown();
}
NavigationBench.Run();
return rc;
