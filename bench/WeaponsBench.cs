/*
 * Measures sustained fire through the game's own gun components. The scene callback builds the
 * guns and gathers their Trigger components in a list; once the scene is open, each gun is given
 * its record, and from then on the triggers fire by themselves inside host frames. Run warms up
 * for 300 frames and times 3600, using the list again to count the pulls made in the measured part
 * alone. Projectiles are counted before Shutdown, while the scene still exists.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

/// <summary>
/// Twenty guns in a column, each pulling its trigger ten times a second for a minute at a wall:
/// pistols, spread guns (five pellets a pull), bouncers and launchers, with their pooled muzzle
/// flashes, impacts and explosions. Prints the mean and p99 frame time and the bytes allocated per
/// frame after warm-up, which pooling keeps at zero.
/// </summary>
internal static class WeaponsBench
{
    public const int Guns = 20;
    // a pull every sixth frame at 60 frames a second: ten a second
    public const float Rate = 0.09f;

    /// <summary>Pulls its gun's trigger whenever the rate lets it, facing the wall.</summary>
    private sealed class Trigger : Component
    {
        public RangeAttack? gun;
        public int pulls;

        public override void OnFrame()
        {
            // Only a pull that Fire accepts is counted, and a spread gun's pull counts once
            // whatever its pellets. The null check covers the time between adding the component
            // and setting its gun.
            if (gun != null && gun.canMakeAnotherTrigger() && gun.Fire(true)) pulls++;
        }
    }

    public static int Run()
    {
        var host = new GameHost(new SceneRegistry(), seed: 1);
        PersistentStore.Current = PersistentStore.InMemory();
        var triggers = new List<Trigger>();
        World.OpenScene("WeaponsBench", _ =>
        {
            GameLayers.Define();
            LevelKit.Floor("Floor", -16, 16, 0);
            LevelKit.Block("Wall", new Vector3(12, 12, 0), new Vector3(1, 24, 3), LevelKit.Stone, GameLayers.Wall);
            LevelKit.Block("Back Wall", new Vector3(-14, 12, 0), new Vector3(1, 24, 3), LevelKit.Stone, GameLayers.Wall);
            LevelKit.SoundManagerFor(Sounds.GameMusic);
            var kit = WeaponKit.Arsenal(null, poolScale: 8);
            for (int i = 0; i < Guns; i++)
            {
                // Eight pistols, then four each of spread guns, bouncers and launchers.
                string kind = i < 8 ? GunIds.Pistol : i < 12 ? GunIds.Spread : i < 16 ? GunIds.Bouncer : GunIds.Launcher;
                var source = kit.Records[kind];
                var o = new SceneObject("Gun " + i);
                // Heights run from 1 to 21.9, within the 24-high walls centred at 12, so the whole
                // column faces the wall.
                o.Transform.Position = new Vector3(-10, 1 + i * 1.1f, 0);
                // Each gun gets a record of its own with a distinct id, copied from the arsenal's
                // record for its kind. Rate and magazine size are the bench's values, which leaves
                // the arsenal's records unchanged.
                var record = o.AddComponent<GunTypeID>();
                record.gunID = "bench-" + i;
                record.bulletObj = source.bulletObj;
                record.muzzleFX = kit.MuzzleFlash;
                record.damage = source.damage;
                record.bulletSpeed = source.bulletSpeed;
                record.maxBulletPerShoot = source.maxBulletPerShoot;
                record.isSpreadBullet = source.isSpreadBullet;
                record.canReflected = source.canReflected;
                record.useExplosion = source.useExplosion;
                record.soundFire = source.soundFire;
                record.rate = Rate;
                // Far above the roughly 650 pulls a gun makes in 3900 frames, so running dry does
                // not interrupt the fire.
                record.maxBullet = 1_000_000;
                record.recoildCurve = source.recoildCurve;
                var gun = o.AddComponent<RangeAttack>();
                var muzzle = new SceneObject("Muzzle", o.Transform);
                muzzle.Transform.LocalRotation = MathX.Euler(90, 0, 0);
                gun.firePoint = muzzle.Transform;
                var t = o.AddComponent<Trigger>();
                t.gun = gun;
                triggers.Add(t);
            }
        });
        // Done after the scene is open and before the first frame, with the record reset before
        // the gun receives it.
        foreach (var t in triggers)
        {
            var record = t.gun!.Object.GetComponent<GunTypeID>()!;
            record.ResetBullet();
            t.gun.UpdateGun(record);
        }
        const int warmup = 300, measured = 60 * 60;
        host.RunFrames(warmup);
        // Pulls made in the warm-up, taken off below so that the rate covers the measured frames
        // only.
        int pulls0 = 0;
        foreach (var t in triggers) pulls0 += t.pulls;
        var times = new double[measured];
        var sw = new Stopwatch();
        // Read after the times array and the stopwatch are made, so neither is charged to the
        // frames.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measured; i++)
        {
            sw.Restart();
            host.Frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int pulls = -pulls0;
        foreach (var t in triggers) pulls += t.pulls;
        Array.Sort(times);
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine($"Weapons.frame_ms.mean: {times.Average().ToString("0.000", ci)}");
        // Index 3563 of the 3600 sorted times, with 36 slower ones above it.
        Console.WriteLine($"Weapons.frame_ms.p99: {times[(int)(measured * 0.99) - 1].ToString("0.000", ci)}");
        Console.WriteLine($"Weapons.alloc_bytes_per_frame: {(allocated / (double)measured).ToString("0", ci)}");
        // 3600 frames count as 60 seconds of game time, not wall time. Twenty guns at ten pulls a
        // second should read about 200; a lower figure means the guns were not firing at the full
        // rate.
        Console.WriteLine($"Weapons.shots_per_second: {(pulls / (measured / 60.0)).ToString("0", ci)}");
        Console.WriteLine($"Weapons.active_projectiles: {SceneObject.FindAllOfType<BulletProjectile>().Count}");
        host.Shutdown();
        return 0;
    }
}
