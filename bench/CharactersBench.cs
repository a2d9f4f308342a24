using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Carnival.Content;
using Carnival.Scenes;
using Engine;

/// <summary>
/// The characters' figures, headless: the cost and allocation of a frame of the fourth level with
/// 30 more characters (clowns and dogs) walking their patrol routes on its navigation mesh, the
/// level itself measured alone for comparison.
/// </summary>
internal static class CharactersBench
{
    public const int Count = 30;

    public static void Run()
    {
        var ci = CultureInfo.InvariantCulture;
        var (alone, aloneBytes) = Measure(0);
        var (crowd, bytes) = Measure(Count);
        Console.WriteLine($"Characters.frame_ms.level04: {alone.Mean.ToString("0.000", ci)}");
        Console.WriteLine($"Characters.alloc_bytes_per_frame.level04: {aloneBytes.ToString("0", ci)}");
        Console.WriteLine($"Characters.frame_ms.level04_30_walking.mean: {crowd.Mean.ToString("0.000", ci)}");
        Console.WriteLine($"Characters.frame_ms.level04_30_walking.p99: {crowd.P99.ToString("0.000", ci)}");
        Console.WriteLine($"Characters.alloc_bytes_per_frame.level04_30_walking: {bytes.ToString("0", ci)}");
    }

    private static ((double Mean, double P99), double Bytes) Measure(int walkers)
    {
        var registry = new SceneRegistry();
        registry.Add("Level04 Crowd", scene =>
        {
            Level04.Build(scene);
            Crowd(walkers);
        });
        var host = new GameHost(registry, seed: 1);
        host.Start("Level04 Crowd");
        host.RunFrames(300);
        const int frames = 1200;
        var times = new double[frames];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Shutdown();
        Array.Sort(times);
        return ((times.Average(), times[(int)(frames * 0.99) - 1]), allocated / (double)frames);
    }

    /// <summary>Walkers patrolling back and forth over the level's walkable stretches, two of three clowns.</summary>
    private static void Crowd(int count)
    {
        var proxy = Characters.PlayerProxy("Crowd Player Proxy");
        (float X0, float X1)[] stretches = { (-6f, 24f), (31f, 43f), (147f, 167f) };
        for (int i = 0; i < count; i++)
        {
            var (x0, x1) = stretches[i % stretches.Length];
            float z = -1f + 2f * (i % 5) / 4f;
            float a = x0 + (x1 - x0) * ((i * 7) % 10) / 10f, b = x0 + (x1 - x0) * ((i * 3 + 5) % 10) / 10f;
            if (MathF.Abs(a - b) < 3f) b = a < (x0 + x1) / 2 ? x1 : x0;
            var route = Characters.Route("Crowd Route " + i, new Vector3(a, 0, z), new Vector3(b, 0, z));
            if (i % 3 == 2)
            {
                // a dog running back and forth: its brain ends at the route's end, so it patrols as a navigator
                var dog = Characters.AllyDog("Crowd Dog " + i, new Vector3(a, 0, z), route, proxy);
                var nav = dog.Object.AddComponent<NPCWaypointNavigator>();
                nav.patrolPathContainer = route;
                nav.followPathContainer = route;
                nav.patrolSpeed = 2.5f;
                dog.Object.AddComponent<AgentPace>().parameter = "Movement_f";
            }
            else Characters.PatrolClown("Crowd Clown " + i, new Vector3(a, 0, z), route, route, patrolSpeed: 1.5f + 0.1f * (i % 4));
        }
    }
}
