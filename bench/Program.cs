using System.Diagnostics;
using System.Globalization;
using Carnival.Scenes;
using Engine;

// Headless figures per scene: mean and p99 of a simulated frame, and bytes allocated per frame
// after warm-up, then the facilities' own figures (physics, navigation, animation). Each figure is
// printed as "name: value" so runs can be compared line by line. Arguments pick scenes and/or the
// facility figures by name ("Physics", "Navigation", "Animation", "Weapons"); none runs everything. "Soak"
// (never part of everything) plays long random-input soaks: --soak-frames N (default 100000) frames
// per scene and seed, --soak-seeds N (default 3) seeds.
int rc = 0;
int soakFrames = 100_000, soakSeeds = 3;
var rest = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] is "--soak-frames" or "--soak-seeds" && i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0)
    {
        if (args[i] == "--soak-frames") soakFrames = n;
        else soakSeeds = n;
        i++;
    }
    else rest.Add(args[i]);
}
args = rest.ToArray();
var facilities = new Dictionary<string, Action>
{
    ["Physics"] = () => PhysicsBench.Run(),
    ["Navigation"] = NavigationBench.Run,
    ["Animation"] = AnimationBench.Run,
    ["Weapons"] = () => WeaponsBench.Run(),
    ["Hazards"] = () => HazardBench.Run(),
    ["Photosensitive"] = () => rc = Math.Max(rc, PhotosensitiveBench.Run()),
    ["Soak"] = () => rc = Math.Max(rc, SoakBench.Run(soakFrames, soakSeeds)),
    ["Platforms"] = () => PlatformsBench.Run(),
    ["Items"] = () => ItemsBench.Run(),
    ["Enemies"] = () => EnemiesBench.Run(),
};
var registry = SceneList.Create();
// "--window" adds drawing figures from a real window (needs a display, e.g. under xvfb-run).
bool window = args.Contains("--window");
var picked = args.Where(a => a != "--window").ToArray();
var sceneArgs = picked.Where(a => !facilities.ContainsKey(a)).ToArray();
var facilityArgs = picked.Where(facilities.ContainsKey).ToArray();
var names = picked.Length == 0 ? registry.Names.ToArray() : sceneArgs;
if (picked.Length == 0) facilityArgs = facilities.Keys.Where(k => k != "Soak").ToArray();
const int warmup = 300, measured = 1200;
Log.EchoToStderr = false;
foreach (var name in names)
{
    if (registry.IndexOf(name) < 0)
    {
        Console.Error.WriteLine($"unknown scene \"{name}\"; scenes: {string.Join(", ", registry.Names)}; figures: {string.Join(", ", facilities.Keys)}");
        rc = 2;
        continue;
    }
    var host = new GameHost(SceneList.Create(), seed: 1);
    ConnectionSettings.Apply(null, offlineOption: true); // the menu's gate sends nothing from a bench
    if (name == Demo.Name) host.Script = DemoRunner(); // the player runs and jumps through the measurement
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
    if (window) rc = Math.Max(rc, DrawFigures(name));
}
foreach (var f in facilityArgs) facilities[f]();
return rc;

// Frames in a window at real frame times: CPU time of collecting and submitting the drawing, the
// frame rate of the whole loop, the draws submitted per frame, and the bytes the whole windowed
// loop allocates per frame.
static int DrawFigures(string name)
{
    const int warm = 120, frames = 600;
    var host = new GameHost(SceneList.Create(), seed: 1);
    host.Start(name);
    var stats = new Desktop.DesktopFrameStats(warm, frames);
    int code = Desktop.DesktopApp.Run(host, new Desktop.DesktopOptions { MaxFrames = warm + frames, Stats = stats });
    host.Shutdown();
    if (code != 0 || stats.MeasuredFrames == 0) return code == 0 ? 1 : code;
    var draw = stats.DrawMs.AsSpan(0, stats.MeasuredFrames).ToArray();
    Array.Sort(draw);
    var ci = CultureInfo.InvariantCulture;
    Console.WriteLine($"{name}.draw_ms.mean: {draw.Average().ToString("0.000", ci)}");
    Console.WriteLine($"{name}.draw_ms.p99: {draw[Math.Max(0, (int)(draw.Length * 0.99) - 1)].ToString("0.000", ci)}");
    double fps = stats.LoopSeconds > 0 ? stats.MeasuredFrames / stats.LoopSeconds : 0;
    Console.WriteLine($"{name}.fps: {fps.ToString("0.0", ci)}");
    Console.WriteLine($"{name}.draw_calls: {stats.DrawCalls.AsSpan(0, stats.MeasuredFrames).ToArray().Average().ToString("0", ci)}");
    Console.WriteLine($"{name}.window_alloc_bytes_per_frame: {(stats.AllocatedBytes / (double)stats.MeasuredFrames).ToString("0", ci)}");
    return 0;
}

// Right held, crouching under the low ceiling, and a full jump every 40 frames.
static ScriptedInput DemoRunner()
{
    var s = new ScriptedInput().Press(Key.D, 1, 100_000).Press(Key.S, 120, 140);
    for (int f = 300; f < 100_000; f += 40) s.Press(Key.Space, f, 20);
    return s;
}
