using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

/// <summary>
/// 20 pools with their moving surfaces, 10 wind shafts and 10 turntables, with the player swimming
/// and diving back and forth in a pool of its own (its ripples, bubbles and the air bar running), in a
/// lit-free scene. Prints the mean and p99 time of a frame and the bytes allocated per frame after warm-up.
/// </summary>
internal static class WaterBench
{
    public static int Run()
    {
        Log.EchoToStderr = false;
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(new SceneRegistry(), seed: 1);
        World.OpenScene("WaterBench", _ =>
        {
            GameLayers.Define();
            LevelKit.Floor("Floor", -100, 300, -6);
            // the swimmer's pool, wide enough for its laps, and 19 more along the floor
            LevelKit.Water("Pool 0", -60, -30, 0, -6);
            for (int i = 1; i < 20; i++) LevelKit.Water("Pool " + i, -20 + i * 14f, -8 + i * 14f, 0, -6);
            for (int i = 0; i < 10; i++) LevelKit.WindShaft("Shaft " + i, 100 + i * 8f, 104 + i * 8f, -6, 4);
            for (int i = 0; i < 10; i++) LevelKit.Turntable("Turntable " + i, new Vector3(200 + i * 6f, -5.75f, 0), 1.5f, 30f + i * 5f);
            new SceneObject("Startpoint").Transform.Position = new Vector3(-45, -1.5f, 0);
            PlayerTemplate.Create(new Vector3(-45, -1.5f, 0));
            LevelKit.ControllerOverlay(out SceneObject _);
            new SceneObject("SoundManager").AddComponent<SoundManager>();
            new SceneObject("GameManager").AddComponent<GameManager>();
        });
        const int warmup = 300, measured = 1200;
        int frame = 0;
        void Steer()
        {
            var p = GameManager.Instance!.Player!;
            int phase = frame++ % 240;
            p.input.X = phase < 120 ? 1f : -1f;
            p.input.Y = phase % 120 < 10 ? -1f : phase % 120 > 80 ? 1f : 0f;
        }
        for (int i = 0; i < warmup; i++) { Steer(); host.Frame(); }
        var times = new double[measured];
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        int underWater = 0;
        for (int i = 0; i < measured; i++)
        {
            Steer();
            sw.Restart();
            host.Frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
            if (GameManager.Instance!.Player!.IsUnderWater) underWater++;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Shutdown();
        Array.Sort(times);
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine($"Water.frame_ms.mean: {times.Average().ToString("0.000", ci)}");
        Console.WriteLine($"Water.frame_ms.p99: {times[(int)(measured * 0.99) - 1].ToString("0.000", ci)}");
        Console.WriteLine($"Water.alloc_bytes_per_frame: {(allocated / (double)measured).ToString("0", ci)}");
        Console.WriteLine($"Water.frames_under_water: {underWater}");
        return 0;
    }
}
