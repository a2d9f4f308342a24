using System.Numerics;

namespace Engine;

/// <summary>One mesh of a batch: its shape, the world matrix it had when it joined, and its material.</summary>
public readonly record struct BatchPart(PrimitiveShape Shape, Matrix4x4 World, Material Material);

/// <summary>
/// Scenery of one material in one chunk of the world, drawn as one merged mesh; plain lit colours
/// (<see cref="StaticBatching.IsPlain"/>) share one batch per chunk whatever their colour, each part
/// drawn in its own material's colour. Mesh renderers that stand still (same pose, shape, material
/// and visibility for <see cref="StaticBatching.SettleFrames"/> frames) join the batch of their
/// material and chunk; one that then moves, hides, changes shape
/// or material, or is disabled leaves it for good and is drawn on its own from then on (what
/// changed once may change again). The backend rebuilds its merged mesh when <see cref="Version"/>
/// changes, and frees it once the batch is <see cref="Retired"/>.
/// </summary>
public sealed class StaticBatch
{
    internal readonly List<MeshRenderer> members;
    private readonly List<BatchPart> parts;
    /// <summary>The frame it was opened in: only then do its lists grow (see <see cref="StaticBatching.Join"/>).</summary>
    internal int openedFrame;

    internal StaticBatch(int capacity)
    {
        members = new List<MeshRenderer>(capacity);
        parts = new List<BatchPart>(capacity);
    }

    internal void Open(Material? material, (int X, int Y, int Z) cell)
    {
        Material = material;
        Cell = cell;
        openedFrame = Time.FrameCount;
    }

    /// <summary>The members' material; null for plain colours, where each part has its own.</summary>
    public Material? Material { get; private set; }
    /// <summary>The chunk of the world its members stand in (their origins, chunk by chunk).</summary>
    public (int X, int Y, int Z) Cell { get; private set; }
    /// <summary>The members' meshes, in the order they joined.</summary>
    public IReadOnlyList<BatchPart> Parts => parts;
    public int Count => parts.Count;
    /// <summary>Changes whenever a member joins or leaves.</summary>
    public int Version { get; private set; }
    /// <summary>Axis-aligned bounds of every member's unit shape, world space.</summary>
    public Vector3 BoundsMin { get; private set; } = new(float.MaxValue);
    public Vector3 BoundsMax { get; private set; } = new(float.MinValue);
    /// <summary>Emptied or dropped with its scene: no longer drawn, its backend data may go.</summary>
    public bool Retired { get; internal set; }
    /// <summary>The backend's own data for this batch (its merged mesh).</summary>
    public object? BackendData { get; set; }

    internal void Add(MeshRenderer r, in Matrix4x4 world)
    {
        members.Add(r);
        parts.Add(new BatchPart(r.Shape, world, r.Material));
        var (min, max) = StaticBatching.UnitBounds(world);
        BoundsMin = Vector3.Min(BoundsMin, min);
        BoundsMax = Vector3.Max(BoundsMax, max);
        Version++;
    }

    internal void Remove(MeshRenderer r)
    {
        int i = members.IndexOf(r);
        if (i < 0) return;
        members.RemoveAt(i);
        parts.RemoveAt(i);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int k = 0; k < parts.Count; k++)
        {
            var (a, b) = StaticBatching.UnitBounds(parts[k].World);
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }
        BoundsMin = min;
        BoundsMax = max;
        Version++;
    }

    internal bool Contains(MeshRenderer r) => members.Contains(r);

    /// <summary>No room for another member without growing its lists.</summary>
    internal bool Full => members.Count >= members.Capacity;
}

/// <summary>The batches of the open scenes, by material and chunk.</summary>
public static class StaticBatching
{
    /// <summary>Frames a renderer must stand still before it joins a batch.</summary>
    public const int SettleFrames = 30;
    /// <summary>Edge of the cubic chunks batches are made of: a batch is culled and lit as one.</summary>
    public const float ChunkSize = 48f;
    /// <summary>Members of one batch at most, so that a member leaving rebuilds a bounded mesh.</summary>
    public const int MaxMembers = 128;

    /// <summary>
    /// Frames after a scene opens that are still its load: what stands still from the start has
    /// joined its batches by then. Batches opened later come from the reserve made at the load.
    /// </summary>
    public const int LoadFrames = SettleFrames + 10;
    /// <summary>Fresh batches made at each load for scenery that first stands still in play.</summary>
    public const int ReserveBatches = 24;
    /// <summary>Members a reserved batch holds before it would have to grow.</summary>
    public const int ReserveMembers = 32;

    private static readonly List<StaticBatch> batches = new();
    private static readonly Dictionary<(Material?, int, int, int), StaticBatch> open = new();
    // Never handed out yet, so no backend has seen them: a batch a backend may still hold is never reused.
    private static readonly Stack<StaticBatch> reserve = new();
    private static int loadEnd;

    /// <summary>The live batches, in the order they were made.</summary>
    public static IReadOnlyList<StaticBatch> Batches => batches;

    /// <summary>Off: every renderer is drawn on its own (for comparing pictures and figures).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Exact axis-aligned bounds of the unit cube posed by <paramref name="world"/>; every primitive fits it.</summary>
    public static (Vector3 Min, Vector3 Max) UnitBounds(in Matrix4x4 world)
    {
        var c = new Vector3(world.M41, world.M42, world.M43);
        var e = 0.5f * (Vector3.Abs(new Vector3(world.M11, world.M12, world.M13)) + Vector3.Abs(new Vector3(world.M21, world.M22, world.M23))
                        + Vector3.Abs(new Vector3(world.M31, world.M32, world.M33)));
        return (c - e, c + e);
    }

    /// <summary>
    /// Whether a renderer may be merged: opaque (blending order matters for the others), not part of
    /// a character rig, and posed by an invertible matrix (its normals are baked into the mesh).
    /// </summary>
    /// <summary>
    /// A lit, untextured, opaque colour without emission: merged meshes can carry it per vertex,
    /// so such materials are drawn together.
    /// </summary>
    public static bool IsPlain(Material m) => m.Texture == TextureKind.None && !m.IsEmissive && !m.Unlit && m.Color.A >= 0.995f;

    internal static bool Accepts(MeshRenderer r, in Matrix4x4 world)
    {
        if (!Enabled || r.IsSkinned) return false;
        var m = r.Material;
        if (m == null || (m.Color.A < 0.995f && !m.IsEmissive)) return false;
        return MathF.Abs(world.GetDeterminant()) > 1e-12f;
    }

    internal static void Join(MeshRenderer r, in Matrix4x4 world)
    {
        var cell = ((int)MathF.Floor(world.M41 / ChunkSize), (int)MathF.Floor(world.M42 / ChunkSize), (int)MathF.Floor(world.M43 / ChunkSize));
        var material = IsPlain(r.Material) ? null : r.Material;
        var key = (material, cell.Item1, cell.Item2, cell.Item3);
        // In play (crates coming to rest, things switched on late) a batch with no room left is not
        // grown: the newcomer opens a batch from the reserve, so joining allocates nothing. In the
        // load, and in the frame a batch was opened, batches grow as they need.
        bool inPlay = Time.FrameCount > loadEnd;
        if (!open.TryGetValue(key, out var batch) || batch.Count >= MaxMembers
            || (inPlay && batch.Full && batch.openedFrame != Time.FrameCount))
        {
            batch = inPlay && reserve.Count > 0 ? reserve.Pop() : new StaticBatch(0);
            batch.Open(material, cell);
            batches.Add(batch);
            open[key] = batch;
        }
        batch.Add(r, world);
        r.batch = batch;
    }

    internal static void Leave(MeshRenderer r)
    {
        var batch = r.batch;
        if (batch == null) return;
        r.batch = null;
        batch.Remove(r);
        if (batch.Count > 0) return;
        batch.Retired = true;
        batches.Remove(batch);
        var key = (batch.Material, batch.Cell.X, batch.Cell.Y, batch.Cell.Z);
        if (open.TryGetValue(key, out var current) && current == batch) open.Remove(key);
    }

    /// <summary>
    /// A scene opened: its load lasts <see cref="LoadFrames"/> frames, and the reserve of fresh
    /// batches (and the room to list them) is filled for what first stands still after it.
    /// </summary>
    internal static void SceneOpened()
    {
        loadEnd = Time.FrameCount + LoadFrames;
        while (reserve.Count < ReserveBatches) reserve.Push(new StaticBatch(ReserveMembers));
        batches.EnsureCapacity(batches.Count + ReserveBatches);
        open.EnsureCapacity(open.Count + ReserveBatches);
    }

    internal static void Reset()
    {
        foreach (var b in batches)
        {
            b.Retired = true;
            foreach (var r in b.members) r.batch = null;
        }
        batches.Clear();
        open.Clear();
        Enabled = true;
    }
}
