using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// A box course with 20 character capsules walking back and forth and probing (one sphere cast,
/// three rays and one sphere overlap each per physics step) and 50 dynamic boxes tumbling about.
/// Prints the mean time of a whole physics step (the capsules' moves and queries, the simulation,
/// triggers), of the rigid-body simulation alone, of a frame, and the bytes allocated per frame.
/// Measured after a warm-up of at least a second and 600 frames.
/// </summary>
internal static class PhysicsBench
{
    private sealed class Walker : Component
    {
        public float Speed = 3f;
        private float dir = 1f, vy;
        private CharacterCapsule cap = null!;
        private readonly List<Collider> found = new();

        public override void OnFirstFrame() => cap = GetComponent<CharacterCapsule>()!;

        public override void OnPhysicsStep()
        {
            float dt = Time.FrameTime;
            var p = Transform.Position;
            if (p.X > 18f) dir = -1f; else if (p.X < -18f) dir = 1f;
            vy = cap.IsGrounded ? -1f : vy - 35f * dt;
            cap.Move(new Vector3(dir * Speed * dt, vy * dt, 0));
            var mask = LayerMask.Everything;
            Physics.SphereCast(p + new Vector3(0, 1, 0), cap.Radius * 0.99f, -Vector3.UnitY, out _, 2f, mask);
            Physics.Raycast(p, -Vector3.UnitY, out _, 1f, mask);
            Physics.Raycast(p + new Vector3(0, 1.5f, 0), new Vector3(dir, 0, 0), out _, 0.6f, mask, QueryTriggers.Ignore);
            Physics.Raycast(p + new Vector3(dir, 1, 0), -Vector3.UnitY, out _, 3f, mask);
            Physics.OverlapSphere(p + new Vector3(0, 1, 0), cap.Radius, found, mask);
        }
    }

    public static int Run()
    {
        var host = new GameHost(new SceneRegistry(), seed: 1);
        World.OpenScene("PhysicsBench", _ =>
        {
            Solid("Floor", new Vector3(0, -0.5f, 0), new Vector3(44, 1, 8));
            Solid("WallL", new Vector3(-21, 3, 0), new Vector3(1, 6, 8));
            Solid("WallR", new Vector3(21, 3, 0), new Vector3(1, 6, 8));
            for (int i = 0; i < 6; i++) Solid("Step" + i, new Vector3(-15 + i * 6, 0.15f, 0), new Vector3(1.5f, 0.3f, 8));
            var zone = Solid("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 8));
            zone.GetComponent<BoxCollider>()!.IsTrigger = true;
            for (int i = 0; i < 50; i++)
            {
                var b = Solid("Box" + i, new Vector3(-12 + (i % 10) * 2.5f, 2 + (i / 10) * 1.2f, (i % 3 - 1) * 2.5f), new Vector3(0.8f, 0.8f, 0.8f));
                b.AddComponent<PhysicsBody>().Mass = 1f + i % 3;
            }
            for (int i = 0; i < 20; i++)
            {
                var o = new SceneObject("Walker" + i);
                o.Transform.Position = new Vector3(-17 + i * 1.7f, 0.2f, i % 2 == 0 ? 3f : -3f);
                var c = o.AddComponent<CharacterCapsule>();
                c.Radius = 0.4f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0);
                o.AddComponent<Walker>().Speed = 2f + i % 4;
            }
        });
        var pw = World.GetSystem<PhysicsWorld>();
        var warm = Stopwatch.StartNew();
        for (int f = 0; f < 600 || warm.Elapsed.TotalSeconds < 1.0; f++) host.Frame();
        const int measured = 1200;
        long steps0 = pw.StepCount; double ms0 = pw.StepMilliseconds;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.RunFrames(measured);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var ci = CultureInfo.InvariantCulture;
        long steps = Math.Max(1, pw.StepCount - steps0);
        // the frames do nothing but physics steps: the whole step is the frame time over the steps
        Console.WriteLine($"Physics.step_ms.mean: {(sw.Elapsed.TotalMilliseconds / steps).ToString("0.000", ci)}");
        Console.WriteLine($"Physics.sim_ms.mean: {((pw.StepMilliseconds - ms0) / steps).ToString("0.000", ci)}");
        Console.WriteLine($"Physics.frame_ms.mean: {(sw.Elapsed.TotalMilliseconds / measured).ToString("0.000", ci)}");
        Console.WriteLine($"Physics.alloc_bytes_per_frame: {(allocated / (double)measured).ToString("0", ci)}");
        host.Shutdown();
        return 0;
    }

    private static SceneObject Solid(string name, Vector3 pos, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }
}
