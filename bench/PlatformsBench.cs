/*
 * Builds one synthetic scene in code, runs 300 untimed frames to warm up, then times 1200 frames
 * one by one. Run does it in a fixed order: the store is swapped before the host exists, the scene
 * callback fills the world, and what depends on the live scene is read before Shutdown. The output
 * is one "name: value" line per figure, in invariant culture so that runs compare as text.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

/// <summary>
/// 100 moving platforms (shuttles, lifts and a sinking stream) and 50 path followers (eased carts,
/// back and forth and round), with the player riding one of them, in a lit-free scene. Prints the
/// mean and p99 time of a frame and the bytes allocated per frame after warm-up.
/// </summary>
internal static class PlatformsBench
{
    public static int Run()
    {
        Log.EchoToStderr = false;
        // An in-memory store keeps the run independent of saved progress on the machine.
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(new SceneRegistry(), seed: 1);
        World.OpenScene("PlatformsBench", _ =>
        {
            GameLayers.Define();
            LevelKit.Floor("Floor", -60, 60, 0);
            new SceneObject("Startpoint").Transform.Position = new Vector3(-50, 2.01f, 0);
            PlayerTemplate.Create(new Vector3(-50, 2.01f, 0));
            // Twenty columns, 5 apart from x = -50, by four rows at heights 2, 5, 8 and 11. Even
            // indices shuttle sideways and odd ones are lifts; i % 4 == 3 turns pingpong off, so
            // only lifts run one way. Shuttle 0 is centred at x = -50, where the player starts.
            for (int i = 0; i < 80; i++)
            {
                var p = LevelKit.MovingPlank("Shuttle " + i, -50 + (i % 20) * 5f, 2f + (i / 20) * 3f, 2.5f,
                    i % 2 == 0 ? new Vector3(3, 0, 0) : new Vector3(0, 2.5f, 0), speed: 1.5f + (i % 5) * 0.4f, wait: 0.3f * (i % 3));
                p.pingpong = i % 4 != 3;
            }
            var column = new SceneObject("Stream");
            column.Transform.Position = new Vector3(45, 14, 0);
            var group = column.AddComponent<AutoMovingPlatformersGroup>();
            group.speed = 2f;
            group.endPos = new Vector3(0, -12, 0);
            // Planks alternate between x = 45 and 48 and step down by 0.6, from 14 to 2.6, all
            // parented to the group's object.
            for (int i = 0; i < 20; i++)
            {
                var p = LevelKit.PlatformPlank("Stream " + i, 45 + (i % 2) * 3f, 14f - i * 0.6f, 2f);
                p.Transform.SetParent(column.Transform);
                p.AddComponent<SimpleMovingPlatformer>();
            }
            for (int i = 0; i < 50; i++)
            {
                var cart = LevelKit.CoasterCart("Cart " + i, new Vector3(-50 + (i % 10) * 10f, 15f + (i / 10) * 3f, 0),
                    new[] { Vector3.Zero, new Vector3(3, 1, 0), new Vector3(6, 0, 0), new Vector3(3, -1, 0) },
                    speed: 2f + (i % 4) * 0.5f, wait: 0.2f, loop: true, cyclic: i % 2 == 0, ease: (i % 3) * 0.8f);
                // Every fifth cart, ten in all, moves in the late stage, so both update paths are
                // in the figures.
                if (i % 5 == 0) cart.updateState = SimplePathedMoving.UPDATE_STATE.LateFrame;
            }
            new SceneObject("SoundManager").AddComponent<SoundManager>();
            new SceneObject("GameManager").AddComponent<GameManager>();
        });
        const int warmup = 300, measured = 1200;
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
        // Read before Shutdown, while the player is still in the scene. Having a parent is what
        // counts as riding; a missing manager or player gives 0.
        bool riding = GameManager.Instance?.Player?.Transform.Parent != null;
        host.Shutdown();
        Array.Sort(times);
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine($"Platforms.frame_ms.mean: {times.Average().ToString("0.000", ci)}");
        // Of 1200 sorted times this takes index 1187, leaving the 12 slowest above it.
        Console.WriteLine($"Platforms.frame_ms.p99: {times[(int)(measured * 0.99) - 1].ToString("0.000", ci)}");
        Console.WriteLine($"Platforms.alloc_bytes_per_frame: {(allocated / (double)measured).ToString("0", ci)}");
        Console.WriteLine($"Platforms.player_riding: {(riding ? 1 : 0)}");
        return 0;
    }
}
