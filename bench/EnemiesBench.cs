/*
 * Times a long fight frame by frame: Run builds the scene, raises the enemies' health, warms up,
 * measures, and prints the figures before shutting the host down. Immortal lives in the scene as a
 * component and works from inside the frame loop, refilling the player's health. Shots and Throws
 * add up running totals kept by the enemies, so Run reads them before and after the measured loop
 * and prints the difference.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

/// <summary>
/// Thirty enemies on a long floor: brutes (some behind shields), gunmen and grenadiers, patrolling
/// and, near a player who stands and takes every hit without dying, fighting it: swings, pooled
/// shots, thrown grenades. Prints the mean and p99 frame time and the bytes allocated per frame
/// after warm-up.
/// </summary>
internal static class EnemiesBench
{
    /// <summary>
    /// Targets for the mix. Their sum, 30, is the length of the spawning loop, which cycles through
    /// the three kinds and turns surplus gunmen or grenadiers into brutes.
    /// </summary>
    public const int Brutes = 12, Gunmen = 10, Grenadiers = 8;

    /// <summary>Keeps the player alive and in place for the whole run.</summary>
    private sealed class Immortal : Component
    {
        public PlayerController? player;
        public override void OnFrame()
        {
            if (player == null) return;
            // Done every frame, so damage does not add up over the 4320 frames of the run (600 +
            // 120 + 3600).
            player.healthRemains = player.maxHealth;
        }
    }

    public static int Run()
    {
        var host = new GameHost(new SceneRegistry(), seed: 1);
        PersistentStore.Current = PersistentStore.InMemory();
        var enemies = new List<EnemyBase>();
        World.OpenScene("EnemiesBench", _ =>
        {
            GameLayers.Define();
            LevelKit.Floor("Floor", -70, 70, 0);
            LevelKit.Block("Left Wall", new Vector3(-70.5f, 4, 0), new Vector3(1, 8, 3), LevelKit.Stone, GameLayers.Wall);
            LevelKit.Block("Right Wall", new Vector3(70.5f, 4, 0), new Vector3(1, 8, 3), LevelKit.Stone, GameLayers.Wall);
            LevelKit.SoundManagerFor(Sounds.GameMusic);
            new SceneObject("Startpoint").Transform.Position = new Vector3(0, 0.02f, 0);
            var player = PlayerTemplate.Create(new Vector3(0, 0.02f, 0));
            new SceneObject("Immortal").AddComponent<Immortal>().player = player;
            // half the enemies near the player (fighting), half along the floor (patrolling)
            for (int i = 0; i < Brutes + Gunmen + Grenadiers; i++)
            {
                float side = i % 2 == 0 ? 1f : -1f;
                // Even numbers stand right of the player, odd ones left. The first fifteen lie 2.5
                // to 10.9 away, the rest 39 (i = 15) to 61.4 (i = 29), still inside the walls at
                // 70.
                float x = side * (i < 15 ? 2.5f + i * 0.6f : 15f + i * 1.6f);
                var foot = new Vector3(x, 0, 0);
                int brutes = 0, gunmen = 0, grenadiers = 0;
                foreach (var b in enemies)
                {
                    if (b is MeleeEnemy) brutes++;
                    else if (b is EnemyController) gunmen++;
                    else grenadiers++;
                }
                // Each kind comes up ten times in 30. Gunmen just fill their 10, but grenadiers
                // reach 8 at i = 23, so i = 26 and i = 29 become brutes, which makes 12 of those.
                int kind = i % 3;
                if (kind == 1 && gunmen >= Gunmen) kind = 0;
                if (kind == 2 && grenadiers >= Grenadiers) kind = 0;
                // Enemies on the left are told to face right, towards the player. A shield needs a
                // brute whose i divides by 4, which happens at 0, 12 and 24.
                EnemyBase e = kind switch
                {
                    1 => EnemyKit.Gunman(foot, faceRight: side < 0),
                    2 => EnemyKit.Grenadier(foot),
                    _ => EnemyKit.Brute(foot, faceRight: side < 0, shield: i % 4 == 0),
                };
                enemies.Add(e);
            }
            new SceneObject("GameManager").AddComponent<GameManager>();
        });
        // nobody dies in the bench: the figures are those of a fight that goes on
        foreach (var e in enemies)
        {
            // The health is set through each concrete type, so a new kind of enemy needs its own
            // line here.
            if (e is MeleeEnemy m) m.maxHealth = 1_000_000;
            if (e is EnemyController g) g.maxHealth = 1_000_000;
            if (e is ThrowGrenadeEnemy t) t.maxHealth = 1_000_000;
        }
        // 3600 frames are one minute at 60 frames a second. The shot and grenade counts are
        // printed per minute without scaling, so they depend on this length.
        const int warmup = 600, measured = 60 * 60;
        host.RunFrames(warmup);
        var gm = GameManager.Instance!;
        // Cleared after the warm-up, with 120 more frames run before the counters are read, so the
        // change in the fight settles outside the measurement.
        gm.Player!.noTakeDamageOnBeginTime = 0f;
        host.RunFrames(120);
        int shots0 = Shots(enemies), throws0 = Throws(enemies);
        var times = new double[measured];
        var sw = new Stopwatch();
        AllocationTrace.Enabled = SceneBench.TraceAllocations;
        // Read once the times array and the stopwatch exist, so they are not counted. Only
        // allocations made on this thread show up.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measured; i++)
        {
            sw.Restart();
            host.Frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        AllocationTrace.Enabled = false;
        int alerted = 0;
        // An enemy with both flags set still counts once.
        foreach (var e in enemies) if (e.isDetectingPlayer || e is EnemyController { chasingPlayer: true }) alerted++;
        Array.Sort(times);
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine($"Enemies.frame_ms.mean: {times.Average().ToString("0.000", ci)}");
        // The times are sorted ascending, so index 3563 (3564 - 1) has 36 slower frames above it.
        Console.WriteLine($"Enemies.frame_ms.p99: {times[(int)(measured * 0.99) - 1].ToString("0.000", ci)}");
        Console.WriteLine($"Enemies.alloc_bytes_per_frame: {(allocated / (double)measured).ToString("0", ci)}");
        if (SceneBench.TraceAllocations) SceneBench.PrintTrace("Enemies", measured);
        Console.WriteLine($"Enemies.shots_per_minute: {Shots(enemies) - shots0}");
        Console.WriteLine($"Enemies.grenades_per_minute: {Throws(enemies) - throws0}");
        Console.WriteLine($"Enemies.alerted_at_end: {alerted}");
        host.Shutdown();
        return 0;
    }

    private static int Shots(List<EnemyBase> list)
    {
        int n = 0;
        foreach (var e in list) if (e is EnemyController g) n += g.Shots;
        return n;
    }

    private static int Throws(List<EnemyBase> list)
    {
        int n = 0;
        // Looks for the component instead of the enemy's type, so an enemy without it simply adds
        // nothing.
        foreach (var e in list) if (e.GetComponent<EnemyThrowAttack>() is { } t) n += t.Thrown;
        return n;
    }
}
