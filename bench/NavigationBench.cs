/*
 * Measures three things in turn: building the navigation mesh, querying paths on it, and running
 * frames with agents walking over it. The first host serves all three on a 100-tile grid, and the
 * sampled points act as both path ends and agent goals. It is shut down before a second host
 * builds the 200-tile grid, where only the build is timed. Results are held in locals and printed
 * together at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// Navigation figures, headless: mesh build time for ~100 and ~200 boxes, mean path query time on
/// the 100-box grid, and the cost and allocation of a frame with 20 walking agents.
/// </summary>
internal static class NavigationBench
{
    public static void Run()
    {
        var ci = CultureInfo.InvariantCulture;

        // 10 × 10 tiles of 4 × 4 with narrow gaps and small steps between them, and a few walls.
        var host = new GameHost(new SceneRegistry(), seed: 1);
        var nav = World.GetSystem<NavigationSystem>();
        World.OpenScene("NavBench", _ => Grid(10, 10));
        var sw = Stopwatch.StartNew();
        // The clock starts after the scene is open, so only these five explicit rebuilds count;
        // their mean is reported.
        for (int i = 0; i < 5; i++) nav.Rebuild();
        double build100 = sw.Elapsed.TotalMilliseconds / 5;

        var rng = new Random(7);
        var points = new Vector3[256];
        for (int i = 0; i < points.Length; i++)
        {
            // The fixed seed gives the same points on each run. The range of 42 matches the grid,
            // whose last tile ends at 9 × 4.2 + 4 = 41.8.
            NavMesh.SamplePosition(new Vector3((float)rng.NextDouble() * 42f, 0.5f, (float)rng.NextDouble() * 42f), out var hit, 3f);
            points[i] = hit.Position;
        }
        var path = new NavMeshPath();
        // Untimed queries first, so one-time costs stay out of the figures. The same path object
        // is reused throughout.
        for (int i = 0; i < 200; i++) NavMesh.CalculatePath(points[i % 256], points[(i * 7 + 3) % 256], path);
        const int queries = 4000;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        int complete = 0;
        for (int i = 0; i < queries; i++)
        {
            // Start and end never share an index, since 12i + 5 is odd and so never a multiple of
            // 256. For i = 1 the query goes from point 1 to point 18. The pairs repeat after 256
            // queries.
            NavMesh.CalculatePath(points[i % 256], points[(i * 13 + 5) % 256], path);
            if (path.Status == NavMeshPathStatus.Complete) complete++;
        }
        double pathUs = sw.Elapsed.TotalMilliseconds * 1000.0 / queries;
        long pathAlloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        var stats = nav.Stats;

        // 20 agents walking between the grid's corners.
        var agents = new List<NavAgent>();
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject($"Agent{i}");
            o.Transform.Position = points[i];
            agents.Add(o.AddComponent<NavAgent>());
        }
        // One frame runs between adding the agents and giving them goals.
        host.Frame();
        // Agent 0 heads for point 255 and agent 19 for point 236; the 60 frames after this get
        // them walking before the measurement.
        for (int i = 0; i < agents.Count; i++) agents[i].SetDestination(points[255 - i]);
        for (int i = 0; i < 60; i++) host.Frame();
        const int frames = 600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int f = 0; f < frames; f++)
        {
            if (f % 120 == 0)
                for (int i = 0; i < agents.Count; i++) agents[i].SetDestination(points[(f / 120 * 31 + i * 11) % 256]);
            host.Frame();
        }
        double agentFrameMs = sw.Elapsed.TotalMilliseconds / frames;
        long agentAlloc = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Shutdown();

        // A level-sized scene: 200 boxes.
        host = new GameHost(new SceneRegistry(), seed: 1);
        // The system is fetched again because the earlier one belongs to the host just shut down.
        nav = World.GetSystem<NavigationSystem>();
        World.OpenScene("NavBench200", _ => Grid(20, 10));
        sw.Restart();
        for (int i = 0; i < 3; i++) nav.Rebuild();
        double build200 = sw.Elapsed.TotalMilliseconds / 3;
        host.Shutdown();

        Console.WriteLine($"Navigation.build_ms.100_boxes: {build100.ToString("0.00", ci)}");
        Console.WriteLine($"Navigation.build_ms.200_boxes: {build200.ToString("0.00", ci)}");
        Console.WriteLine($"Navigation.polygons.100_boxes: {stats.Polygons}");
        Console.WriteLine($"Navigation.path_us.mean: {pathUs.ToString("0.0", ci)}");
        Console.WriteLine($"Navigation.path_complete_ratio: {(complete / (double)queries).ToString("0.00", ci)}");
        Console.WriteLine($"Navigation.path_alloc_bytes_per_query: {(pathAlloc / (double)queries).ToString("0", ci)}");
        Console.WriteLine($"Navigation.agents20_frame_ms.mean: {agentFrameMs.ToString("0.000", ci)}");
        Console.WriteLine($"Navigation.agents20_alloc_bytes_per_frame: {(agentAlloc / (double)frames).ToString("0", ci)}");
    }

    /// <summary>nx × nz tiles of 4 × 4 at 4.2 spacing, tops stepping by 0.2, a wall on every seventh tile.</summary>
    private static void Grid(int nx, int nz)
    {
        int n = 0;
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++, n++)
            {
                // Tops cycle through 0, 0.2 and 0.4 along each row and column, so neighbours
                // differ by 0.2, or by 0.4 where the cycle wraps.
                float top = ((i + j) % 3) * 0.2f;
                var o = new SceneObject($"Tile{i}_{j}");
                // The box is 1 high and centred half a unit below its top. Tiles 4 wide at 4.2
                // spacing leave gaps of 0.2.
                o.Transform.Position = new Vector3(i * 4.2f + 2f, top - 0.5f, j * 4.2f + 2f);
                o.Transform.LocalScale = new Vector3(4f, 1f, 4f);
                o.AddComponent<NavSurface>();
                // Tiles 3, 10, 17 and so on get a wall: 14 in the 100-tile grid and 29 in the
                // 200-tile one, on top of the tiles themselves.
                if (n % 7 == 3)
                {
                    var w = new SceneObject($"Wall{n}");
                    w.Transform.Position = new Vector3(i * 4.2f + 2f, top + 1f, j * 4.2f + 1.5f);
                    w.Transform.LocalScale = new Vector3(3f, 2f, 0.4f);
                    w.AddComponent<NavObstacle>();
                }
            }
    }
}
