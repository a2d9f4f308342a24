using System.Numerics;

namespace Engine;

/// <summary>
/// The navigation facility: builds the mesh when a scene has loaded (and on <see cref="Rebuild"/>),
/// answers path and nearest-point queries, and moves the enabled agents once a frame, after the
/// sequences and schedules and before animation and the late-frame hooks, in scaled time.
///
/// The mesh is made from every enabled <see cref="INavSource"/> on the active objects of the open
/// scenes (the kept scene included). Sources added or moved later change nothing until a rebuild.
/// </summary>
public sealed class NavigationSystem : EngineSystem, IRenderContributor
{
    private readonly List<NavAgent> agents = new();
    private NavMeshData? mesh;
    private Scene? builtFor;
    private bool debugDraw;
    // Built while a scene was still being put together: build again once it is complete.
    private bool stale;

    public NavSettings Settings { get; } = new();

    /// <summary>Push agents apart that stand closer than their radii allow.</summary>
    public bool Separation { get; set; } = true;

    /// <summary>Draws the mesh's polygons and the agents' paths as lines.</summary>
    public bool DebugDraw
    {
        get => debugDraw;
        set
        {
            if (debugDraw == value) return;
            debugDraw = value;
            if (value) RenderWorld.AddContributor(this); else RenderWorld.RemoveContributor(this);
        }
    }

    public IReadOnlyList<NavAgent> ActiveAgents => agents;

    /// <summary>The mesh of the open scenes, built on first need.</summary>
    internal NavMeshData Mesh
    {
        get
        {
            if (mesh == null || stale || builtFor != World.ActiveScene) Rebuild();
            return mesh!;
        }
    }

    public NavMeshStats Stats => Mesh.Stats;

    /// <summary>Builds the mesh again from the sources as they are now.</summary>
    public void Rebuild()
    {
        var sources = SceneObject.FindAllOfType<INavSource>();
        var walkable = new List<NavBox>();
        var blockers = new List<NavBox>();
        var boxes = new List<NavBox>();
        foreach (var src in sources)
        {
            if (src is Component c && !c.Enabled) continue;
            boxes.Clear();
            try { src.GetNavBoxes(boxes); }
            catch (Exception e) { Log.Error($"Navigation: {src.GetType().Name} could not give its boxes: {e.Message}"); continue; }
            foreach (var b in boxes)
            {
                if (!IsSane(b)) continue;
                blockers.Add(b);
                if (src.IsWalkable) walkable.Add(b);
            }
        }
        builtFor = World.ActiveScene;
        stale = World.Building;
        mesh = NavMeshData.Build(walkable, blockers, Settings);
    }

    private static bool IsSane(in NavBox b) =>
        float.IsFinite(b.Center.X) && float.IsFinite(b.Center.Y) && float.IsFinite(b.Center.Z) &&
        float.IsFinite(b.HalfExtents.X) && float.IsFinite(b.HalfExtents.Y) && float.IsFinite(b.HalfExtents.Z) &&
        float.IsFinite(b.Rotation.W) && b.Rotation.LengthSquared() > 1e-6f;

    public override void SceneLoaded(Scene scene)
    {
        if (mesh == null || stale || builtFor != World.ActiveScene) Rebuild();
    }

    public override void SceneUnloading(Scene scene)
    {
        if (builtFor == scene) { mesh = null; builtFor = null; }
    }

    public override void Shutdown()
    {
        agents.Clear();
        mesh = null;
        builtFor = null;
    }

    internal void Register(NavAgent agent)
    {
        if (!agents.Contains(agent)) agents.Add(agent);
    }

    internal void Unregister(NavAgent agent) => agents.Remove(agent);

    public override void Agents(float dt)
    {
        if (dt <= 0f || agents.Count == 0) return;
        var m = Mesh;
        for (int i = 0; i < agents.Count; i++) agents[i].Step(dt, m);
        if (Separation && agents.Count > 1) Separate(m);
    }

    /// <summary>Simple separation: overlapping agents are pushed apart horizontally, never off the mesh.</summary>
    private void Separate(NavMeshData m)
    {
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (!a.UpdatePosition) continue;
            for (int j = i + 1; j < agents.Count; j++)
            {
                var b = agents[j];
                if (!b.UpdatePosition) continue;
                var pa = a.Transform.Position;
                var pb = b.Transform.Position;
                var d = new Vector2(pb.X - pa.X, pb.Z - pa.Z);
                float min = a.Radius + b.Radius;
                if (MathF.Abs(pb.Y - pa.Y) > m.Settings.AgentHeight) continue;
                float len2 = d.LengthSquared();
                if (len2 >= min * min) continue;
                float len = MathF.Sqrt(len2);
                // Coincident agents separate along x, by instance order: deterministic.
                var dir = len > 1e-5f ? d / len : new Vector2(1f, 0f);
                float push = (min - len) * 0.5f;
                a.Nudge(m, -dir * push);
                b.Nudge(m, dir * push);
            }
        }
    }

    public int RenderOrder => 100;

    public void Contribute(RenderList list)
    {
        if (mesh == null) return;
        mesh.AddOutlines(list, new Color(0.2f, 0.9f, 1f, 0.8f), 0.03f);
        var pathColor = new Color(1f, 0.85f, 0.2f);
        foreach (var a in agents)
        {
            var path = a.CurrentPath;
            if (!a.HasPath) continue;
            var lift = new Vector3(0f, 0.06f, 0f);
            var from = a.Transform.Position - new Vector3(0f, a.BaseOffset, 0f);
            for (int k = a.NextCorner; k < path.count; k++)
            {
                list.Lines.Add(new LineItem(from + lift, path.corners[k] + lift, 0.04f, pathColor));
                from = path.corners[k];
            }
        }
    }
}

/// <summary>Queries on the navigation mesh of the open scenes.</summary>
public static class NavMesh
{
    /// <summary>Nearest point of the mesh within <paramref name="maxDistance"/> of <paramref name="source"/>.</summary>
    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance) =>
        World.GetSystem<NavigationSystem>().Mesh.SamplePosition(source, out hit, maxDistance);

    /// <summary>
    /// Computes a path into <paramref name="path"/>; true when there is one (complete or partial).
    /// See <see cref="NavMeshPathStatus"/> and <see cref="NavSettings.QueryDistance"/>.
    /// </summary>
    public static bool CalculatePath(Vector3 source, Vector3 target, NavMeshPath path) =>
        World.GetSystem<NavigationSystem>().Mesh.FindPath(source, target, path);
}
