using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// The standard character workload, the same on every physics layer it is compared with: a walled
/// floor with twelve steps, capsules walking back and forth, jumping now and then and probing
/// (a sphere cast, three rays and a sphere overlap each per step), and dynamic boxes tumbling.
/// 50 Hz steps. Prints the mean whole step (steps 100 to 1500: moves, queries, simulation,
/// triggers), the moves and queries alone, and the bytes allocated per step. The course is played
/// once to warm up, then measured on a fresh world.
///
/// Scaling: more than 20 capsules walk in rows at other depths (z), each row laid out as the
/// first; "--far-boxes" adds static boxes far from the course (they must cost nothing).
/// </summary>
internal static class PeerCourse
{
    private const float Dt = 0.02f;
    private const int Steps = 1500, FirstMeasured = 100;

    private sealed class Driver : Component
    {
        public readonly List<CharacterCapsule> Capsules = new();
        public readonly List<Vector3> Velocity = new();
        public readonly List<Collider> Found = new(16);
        public Random Random = new(1);
        public long Ticks;
        public bool Timing;

        public override void OnPhysicsStep()
        {
            long t0 = Stopwatch.GetTimestamp();
            var mask = LayerMask.Everything;
            for (int i = 0; i < Capsules.Count; i++)
            {
                var cap = Capsules[i];
                var v = Velocity[i];
                v.Y -= 35f * Dt;
                var before = cap.Transform.Position;
                var flags = cap.Move(new Vector3(v.X, v.Y, 0) * Dt);
                var p = cap.Transform.Position;
                var moved = (p - before) / Dt;
                float vx = moved.X, vy = moved.Y;
                if ((flags & CollisionFlags.Sides) != 0) vx = MathF.Abs(vx) > 0.1f ? -vx : 4f;
                if ((flags & CollisionFlags.Below) != 0 && Random.Next(60) == 0) vy = 12f;
                Velocity[i] = new Vector3(vx, vy, 0);

                Physics.SphereCast(p + new Vector3(0, 1, 0), 0.4f, -Vector3.UnitY, out _, 2f, mask);
                Physics.Linecast(p, p + new Vector3(0, -1, 0), out _, mask);
                Physics.Linecast(p + new Vector3(0, 0.5f, 0), p + new Vector3(0.6f, 0.5f, 0), out _, mask);
                Physics.Linecast(p + new Vector3(0, 0.1f, 0), p + new Vector3(0, 1.9f, 0), out _, mask);
                Physics.OverlapSphere(p + new Vector3(0, 1, 0), 0.5f, Found, mask);
                if (Found.Count > 8) Found.RemoveRange(8, Found.Count - 8);
            }
            if (Timing) Ticks += Stopwatch.GetTimestamp() - t0;
        }
    }

    public static void Run(int capsules, int boxes, int farBoxes)
    {
        Measure(capsules, boxes, farBoxes, print: false);
        Measure(capsules, boxes, farBoxes, print: true);
    }

    private static void Measure(int capsules, int boxes, int farBoxes, bool print)
    {
        var host = new GameHost(new SceneRegistry(), seed: 1) { FixedFrameTime = Dt };
        Driver driver = null!;
        World.OpenScene("PeerCourse", _ => driver = Build(capsules, boxes, farBoxes));
        var ticks = new long[Steps];
        long allocated = 0, scriptTicks = 0;
        for (int s = 0; s < Steps; s++)
        {
            bool measured = s >= FirstMeasured;
            driver.Timing = measured;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            ticks[s] = Stopwatch.GetTimestamp() - t0;
            if (measured) allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        scriptTicks = driver.Ticks;
        host.Shutdown();
        if (!print) return;
        int n = Steps - FirstMeasured;
        double total = 0;
        for (int s = FirstMeasured; s < Steps; s++) total += ticks[s];
        double us = 1e6 / Stopwatch.Frequency;
        var ci = CultureInfo.InvariantCulture;
        string tag = capsules == 20 && boxes == 50 && farBoxes == 0 ? "PeerCourse" : $"PeerCourse[{capsules}c,{boxes}b,{farBoxes}f]";
        Console.WriteLine($"{tag}.step_us: {(total * us / n).ToString("0.0", ci)}");
        Console.WriteLine($"{tag}.script_us: {(scriptTicks * us / n).ToString("0.0", ci)}");
        Console.WriteLine($"{tag}.alloc_bytes_per_step: {(allocated / (double)n).ToString("0", ci)}");
    }

    private static Driver Build(int capsules, int boxes, int farBoxes)
    {
        Solid("Floor", new Vector3(0, -0.5f, 0), new Vector3(120, 1, 10));
        for (int i = 0; i < 12; i++)
        {
            float h = 0.5f + 0.2f * (i % 4);
            Solid("Step" + i, new Vector3(-50 + 9 * i, h / 2, 0), new Vector3(2, h, 4));
        }
        Solid("WallW", new Vector3(-61, 5, 0), new Vector3(2, 10, 10));
        Solid("WallE", new Vector3(61, 5, 0), new Vector3(2, 10, 10));
        Solid("WallS", new Vector3(0, 5, -5.5f), new Vector3(122, 10, 1));
        Solid("WallN", new Vector3(0, 5, 5.5f), new Vector3(122, 10, 1));
        for (int i = 0; i < farBoxes; i++)
            Solid("Far" + i, new Vector3(500 + 3 * (i % 40), -50 + 3 * (i / 40), 0), new Vector3(2, 2, 2));
        for (int i = 0; i < boxes; i++)
        {
            var b = Solid("Box" + i, new Vector3(-40 + 3.2f * (i % 25), 3 + 1.2f * (i / 25), 0), new Vector3(0.8f, 0.8f, 0.8f));
            b.AddComponent<PhysicsBody>().Mass = 1f;
        }
        var driver = new SceneObject("Driver").AddComponent<Driver>();
        for (int i = 0; i < capsules; i++)
        {
            int row = i / 20;
            float z = row == 0 ? 0 : ((row + 1) / 2) * (row % 2 == 1 ? 1f : -1f);
            var o = new SceneObject("Capsule" + i);
            o.Transform.Position = new Vector3(-55 + 5.5f * (i % 20), 1.5f, z);
            var c = o.AddComponent<CharacterCapsule>();
            c.Radius = 0.4f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0);
            driver.Capsules.Add(c);
            driver.Velocity.Add(new Vector3(i % 2 == 0 ? 4f : -4f, 0, 0));
        }
        return driver;
    }

    private static SceneObject Solid(string name, Vector3 pos, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }
}
