using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

/// <summary>
/// A long floor strewn with 150 spinning touch coins and 100 pick-ups and usable things taken with
/// the action button (both searches running every frame), the inventory with three slots; the
/// player walks through, taking the coins on the way, and the inventory opens and closes every
/// half second of the second half: the mean frame and the bytes allocated per frame.
/// </summary>
internal static class ItemsBench
{
    public static int Run()
    {
        PersistentStore.Current = PersistentStore.InMemory();
        var host = new GameHost(new SceneRegistry(), seed: 1);
        InteractiveItemManager bag = null!;
        World.OpenScene("ItemsBench", _ =>
        {
            GameLayers.Define();
            LevelKit.Floor("Floor", -10, 200, 0);
            new SceneObject("Startpoint").Transform.Position = Vector3.Zero;
            var player = PlayerTemplate.Create(new Vector3(0, 0.05f, 0));
            LevelKit.EquipItemChecks(player);
            LevelKit.SoundManagerFor(null);
            LevelKit.ControllerOverlay(out var overlay);
            var key = LevelKit.ItemKind("Key", "Opens a door");
            var fuse = LevelKit.ItemKind("Fuse", "Fits a switch");
            var tonic = LevelKit.ItemKind("Tonic", "Health +", 25);
            bag = LevelKit.Inventory(new LevelKit.SlotLook(key, IconKind.Key, Color.White), new LevelKit.SlotLook(fuse, IconKind.Star, Color.White),
                new LevelKit.SlotLook(tonic, IconKind.Heart, Color.White));
            for (int i = 0; i < 150; i++) LevelKit.TouchCoin("Coin " + i, new Vector3(2 + i * 1.2f, 0.8f, 0));
            for (int i = 0; i < 100; i++)
            {
                var at = new Vector3(3 + i * 1.9f, 1f, 0);
                if (i % 4 == 0) LevelKit.KeyPickup("Key " + i, at, key);
                else if (i % 4 == 1) LevelKit.CoinToCollect("Big Coin " + i, at);
                else if (i % 4 == 2) LevelKit.Switch("Switch " + i, at - new Vector3(0, 1f, 0), fuse, null);
                else LevelKit.Lever("Lever " + i, at - new Vector3(0, 1f, 0), null, "On", "Off");
            }
            new SceneObject("GameManager").AddComponent<GameManager>();
        });
        bag.AddItem(bag.itemList[0].itemID!);
        InputState.Reset();
        InputState.SetKey(Key.D, true);
        host.RunFrames(120);
        const int measured = 1800;
        var times = new double[measured];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < measured; f++)
        {
            if (f >= measured / 2 && f % 30 == 0) bag.ShowTheInventory();
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        InputState.Reset();
        Array.Sort(times);
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine($"Items.frame_ms.mean: {times.Average().ToString("0.000", ci)}");
        Console.WriteLine($"Items.frame_ms.p99: {times[(int)(measured * 0.99)].ToString("0.000", ci)}");
        Console.WriteLine($"Items.alloc_bytes_per_frame: {(allocated / (double)measured).ToString("0", ci)}");
        host.Shutdown();
        return 0;
    }
}
