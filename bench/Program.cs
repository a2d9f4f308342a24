using System.Diagnostics;
using System.Globalization;
using Carnival.Scenes;
using Engine;

// Headless figures per scene: mean and p99 of a simulated frame, and bytes allocated per frame,
// then the facilities' own figures (the sound library, physics, the standard physics course,
// navigation, animation, hazards, platforms, weapons). Each figure is printed as "name: value" so runs can be compared
// line by line. Arguments pick scenes and/or the facility figures by name; none runs everything.
// "PeerCourse" takes "--capsules N", "--boxes N" and "--far-boxes N". "Soak" (never part of
// everything) plays long random-input soaks: --soak-frames N (default 100000) frames per scene and
// seed, --soak-seeds N (default 3) seeds. "--alloc-trace" adds, per scene, who allocated in the
// measured frames (by component type or system and stage). "Startup" (never part of everything)
// starts the game afresh several times and prints the median time to the window's first frame.
//
// Every figure is taken in steady state whatever the order of the run: a scene is first played
// until the JIT has settled (at least WarmSeconds and WarmFrames, whole passes), then measured on
// a fresh pass. The levels are played along their playthrough routes (frames while the game is
// playing); the other scenes run their own frames, and only while they are the active scene.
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
    else if (args[i] == "--alloc-trace") SceneBench.TraceAllocations = true;
    else rest.Add(args[i]);
}
args = rest.ToArray();
var facilities = new Dictionary<string, Action>
{
    ["Sounds"] = SoundsBench.Run,
    ["Physics"] = () => PhysicsBench.Run(),
    ["PeerCourse"] = () => PeerCourse.Run(Option(args, "--capsules", 20), Option(args, "--boxes", 50), Option(args, "--far-boxes", 0)),
    ["Navigation"] = NavigationBench.Run,
    ["Animation"] = AnimationBench.Run,
    ["Weapons"] = () => WeaponsBench.Run(),
    ["Hazards"] = () => HazardBench.Run(),
    ["Photosensitive"] = () => rc = Math.Max(rc, PhotosensitiveBench.Run()),
    ["Soak"] = () => rc = Math.Max(rc, SoakBench.Run(soakFrames, soakSeeds)),
    ["Startup"] = () => rc = Math.Max(rc, StartupBench.Run()),
    ["Platforms"] = () => PlatformsBench.Run(),
    ["Water"] = () => WaterBench.Run(),
    ["Items"] = () => ItemsBench.Run(),
    ["Characters"] = CharactersBench.Run,
    ["Enemies"] = () => EnemiesBench.Run(),
};
var registry = SceneList.Create();
// "--window" adds drawing figures from a real window (needs a display, e.g. under xvfb-run);
// "--window-only" takes those alone, without the headless figures.
bool windowOnly = args.Contains("--window-only");
bool window = windowOnly || args.Contains("--window");
// "--msaa on|off" overrides the window's choice (on unless the display renders in software).
int msaaAt = Array.IndexOf(args, "--msaa");
bool? msaa = msaaAt >= 0 && msaaAt + 1 < args.Length ? args[msaaAt + 1] == "on" : null;
var picked = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] is "--window" or "--window-only") continue;
    if (args[i] is "--capsules" or "--boxes" or "--far-boxes" or "--msaa") { i++; continue; }
    picked.Add(args[i]);
}
var sceneArgs = picked.Where(a => !facilities.ContainsKey(a)).ToArray();
var facilityArgs = picked.Where(facilities.ContainsKey).ToArray();
var names = picked.Count == 0 ? registry.Names.ToArray() : sceneArgs;
if (picked.Count == 0) facilityArgs = facilities.Keys.Where(k => k is not ("Soak" or "Startup")).ToArray();
Log.EchoToStderr = false;
// the sound library is measured as it is made, so before any scene makes it
if (facilityArgs.Contains("Sounds")) { facilities["Sounds"](); facilityArgs = facilityArgs.Where(f => f != "Sounds").ToArray(); }
foreach (var name in names)
{
    if (registry.IndexOf(name) < 0)
    {
        Console.Error.WriteLine($"unknown scene \"{name}\"; scenes: {string.Join(", ", registry.Names)}; figures: {string.Join(", ", facilities.Keys)}");
        rc = 2;
        continue;
    }
    if (!windowOnly) SceneBench.Measure(name);
    if (window) rc = Math.Max(rc, DrawFigures(name, msaa));
}
foreach (var f in facilityArgs) facilities[f]();
return rc;

static int Option(string[] args, string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
}

// Frames in a window at real frame times: CPU time of collecting and submitting the drawing, the
// frame rate of the whole loop, the draws submitted per frame, and the bytes the whole windowed
// loop allocates per frame.
static int DrawFigures(string name, bool? msaa)
{
    // warmed past a level's intro camera and the page it opens (a one-off, not drawing)
    const int warm = 420, frames = 600;
    // as the headless figures: no saved progress touched, and the gate sends no probe (a request
    // failing in the measured frames is the network's allocation, not the drawing's)
    PersistentStore.Current = PersistentStore.InMemory();
    var host = new GameHost(SceneList.Create(), seed: 1);
    ConnectionSettings.Apply(null, offlineOption: true);
    host.Start(name);
    // a scene reached through the loading screen opens after it: its load (every body built, the
    // scene's first frames) is not drawing, so the window starts on the scene itself
    for (int i = 0; i < 60 * 30 && SceneManager.ActiveSceneName != name; i++) host.Frame();
    var stats = new Desktop.DesktopFrameStats(warm, frames);
    AllocationTrace.Enabled = SceneBench.TraceAllocations;
    int code = Desktop.DesktopApp.Run(host, new Desktop.DesktopOptions { MaxFrames = warm + frames, Stats = stats, Msaa = msaa });
    AllocationTrace.Enabled = false;
    if (SceneBench.TraceAllocations) SceneBench.PrintTrace(name + ".window", warm + frames);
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
