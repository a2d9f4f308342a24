using System.Diagnostics;
using System.Globalization;
using Carnival.Content;

/// <summary>
/// The sound library made from scratch: the wall time until every clip is ready, the bytes the
/// synthesis allocates on all threads, and the bytes of sample storage it keeps. Only meaningful as the
/// first thing a process does, so the runner takes it before any scene.
/// </summary>
internal static class SoundsBench
{
    public static void Run()
    {
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var sw = Stopwatch.StartNew();
        var clips = Sounds.All;
        sw.Stop();
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        long kept = 0;
        foreach (var c in clips) kept += c.StorageBytes;
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine($"Sounds.synthesis_ms: {sw.Elapsed.TotalMilliseconds.ToString("0", ci)}");
        Console.WriteLine($"Sounds.allocated_mb: {(allocated / 1048576.0).ToString("0.0", ci)}");
        Console.WriteLine($"Sounds.kept_mb: {(kept / 1048576.0).ToString("0.0", ci)}");
    }
}
