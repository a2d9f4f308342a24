using System.Diagnostics;
using System.Globalization;
using Carnival.App;
using Engine;

/// <summary>
/// Long random-input soaks of the five levels and "Demo" (the suite plays short ones): each scene
/// with each seed for the given frames. Prints a line per soak and the total of faults; a fault
/// makes the bench fail.
/// </summary>
internal static class SoakBench
{
    public static readonly string[] Scenes = { "Level01", "Level02", "Level03", "Level04", "Level05", "Demo" };

    public static int Run(int frames, int seeds)
    {
        var ci = CultureInfo.InvariantCulture;
        int faults = 0;
        long total = 0;
        var clock = Stopwatch.StartNew();
        foreach (var scene in Scenes)
        {
            for (int seed = 1; seed <= seeds; seed++)
            {
                Log.Clear();
                var r = Soak.Run(scene, seed * 7919, frames);
                faults += r.Faults.Count;
                total += r.Frames;
                Console.WriteLine($"Soak.{scene}.seed{seed}: {r.Frames} frames ({r.PlayingFrames} in play), {r.Deaths} deaths, {r.Restarts} fresh starts, {r.Faults.Count} faults");
                foreach (var f in r.Faults) Console.WriteLine($"  {f}");
            }
        }
        Console.WriteLine($"Soak.frames: {total}");
        Console.WriteLine($"Soak.frames_per_second: {(total / clock.Elapsed.TotalSeconds).ToString("0", ci)}");
        Console.WriteLine($"Soak.faults: {faults}");
        return faults > 0 ? 1 : 0;
    }
}
