/*
 * Runs fire jets, barrel chutes and crates around an idle player and reports what a frame costs.
 * Everything happens in Run: it builds the scene, lets 600 frames pass so the pools fill, then
 * times 1800 frames one by one. The allocation count and the optional trace cover just that last
 * loop, and the host is shut down after printing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

/// <summary>
/// A long floor with 30 fire jets burning in their rhythms, 10 chutes rolling pooled barrels and 20
/// breakable crates, the player standing in the middle: the mean frame and the bytes allocated
/// per frame once the pools are warm.
/// </summary>
internal static class HazardBench
{
    public static int Run()
    {
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(new SceneRegistry(), seed: 1);
        World.OpenScene("HazardBench", _ =>
        {
            GameLayers.Define();
            LevelKit.Floor("Floor", -80, 80, 0);
            new SceneObject("Startpoint").Transform.Position = Vector3.Zero;
            PlayerTemplate.Create(new Vector3(0, 0.05f, 0));
            // Delays grow from 0 to 2.9, so the jets do not all start on the same frame.
            for (int i = 0; i < 30; i++) LevelKit.FireJet("Jet " + i, new Vector3(-75 + i * 5f, 0, 2.5f), delay: i * 0.1f);
            for (int i = 0; i < 10; i++)
            {
                var chute = LevelKit.BarrelChute("Chute " + i, new Vector3(-60 + i * 13f, 0.45f, -2f), rollSpeed: i % 2 == 0 ? 3f : -3f, delay: 1.5f, life: 5f);
                // The farthest chute is 60 from the player and the whole floor is 160 long, so
                // this distance takes in every chute.
                chute.spawnDetectPlayerDistance = 200f;
            }
            for (int i = 0; i < 20; i++) LevelKit.BreakableCrate("Crate " + i, new Vector3(-70 + i * 7f, 0.5f, -3.5f));
            new SceneObject("GameManager").AddComponent<GameManager>();
        });
        host.RunFrames(600);
        const int measured = 1800;
        var times = new double[measured];
        AllocationTrace.Enabled = SceneBench.TraceAllocations;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < measured; f++)
        {
            // Plain timestamps need no stopwatch object, so the timing adds nothing to the
            // allocation figure.
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        AllocationTrace.Enabled = false;
        Array.Sort(times);
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine($"Hazards.frame_ms.mean: {times.Average().ToString("0.000", ci)}");
        // Index 1782 of the 1800 sorted times, which leaves 17 slower frames above it.
        Console.WriteLine($"Hazards.frame_ms.p99: {times[(int)(measured * 0.99)].ToString("0.000", ci)}");
        Console.WriteLine($"Hazards.alloc_bytes_per_frame: {(allocated / (double)measured).ToString("0", ci)}");
        if (SceneBench.TraceAllocations) SceneBench.PrintTrace("Hazards", measured);
        host.Shutdown();
        return 0;
    }
}
