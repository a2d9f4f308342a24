using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The merged meshes of a <see cref="StaticBatch"/>: every member's primitive baked into world
/// space (positions, normals through the inverse transpose, texture coordinates as they were, and
/// in a plain batch each member's colour), so the batch draws with the identity matrix. Members whose matrix mirrors have their triangles
/// turned round, so every face of the merged mesh keeps the winding a positive matrix gives
/// (the shader tells front from back by it). Meshes index with 16 bits: a batch that outgrows
/// that is split across several.
/// </summary>
internal sealed class BatchMeshes
{
    private const int MaxVertices = 65535;

    public int Version = -1;
    public readonly List<Mesh> Meshes = new();
    // the screen scale the round members' detail was chosen for
    private float bakedPixelsPerUnit;
    // the colours baked into a plain batch's vertices, part by part
    private readonly List<Engine.Color> baked = new();

    /// <summary>
    /// Whether the merged meshes no longer show the batch: members came or went, a plain colour
    /// changed, its round members want more detail than they were baked with (a camera came
    /// closer, the window grew) or far less (a quarter: the camera went far away).
    /// </summary>
    public bool Stale(StaticBatch batch, float pixelsPerUnit)
    {
        if (Version != batch.Version) return true;
        if (pixelsPerUnit > bakedPixelsPerUnit || pixelsPerUnit * 4f < bakedPixelsPerUnit) return true;
        if (batch.Material != null) return false;
        var parts = batch.Parts;
        for (int i = 0; i < parts.Count; i++) if (parts[i].Material.Color != baked[i]) return true;
        return false;
    }

    /// <summary>
    /// Bakes the members, each round one at the detail its size needs while a world unit spans at
    /// most <paramref name="pixelsPerUnit"/> pixels on screen.
    /// </summary>
    public unsafe void Rebuild(StaticBatch batch, PrimitiveMeshes source, float pixelsPerUnit)
    {
        Free();
        bakedPixelsPerUnit = pixelsPerUnit;
        var parts = batch.Parts;
        bool tinted = batch.Material == null;
        int start = 0;
        while (start < parts.Count)
        {
            // take parts while they fit one mesh
            int vertices = 0, indices = 0, end = start;
            while (end < parts.Count)
            {
                var m = source[parts[end].Shape, source.LevelFor(parts[end].Shape, parts[end].World, pixelsPerUnit)];
                if (vertices + m.VertexCount > MaxVertices && end > start) break;
                vertices += m.VertexCount;
                indices += IndexCount(m);
                end++;
            }
            var mesh = new Mesh(vertices, indices / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            if (tinted) mesh.AllocTangents();
            mesh.AllocIndices();
            var pos = (Vector3*)mesh.Vertices;
            var nrm = (Vector3*)mesh.Normals;
            var uv = (Vector2*)mesh.TexCoords;
            var tint = (Vector4*)mesh.Tangents;
            int v = 0, t = 0;
            for (int p = start; p < end; p++)
            {
                var shape = parts[p].Shape;
                var src = source[shape, source.LevelFor(shape, parts[p].World, pixelsPerUnit)];
                Bake(src, source.Base(shape) * parts[p].World, pos, nrm, uv, mesh.Indices, v, ref t);
                int n = src.VertexCount;
                if (tinted)
                {
                    var c = parts[p].Material.Color;
                    baked.Add(c);
                    for (int i = 0; i < n; i++) tint[v + i] = c.ToVector4();
                }
                v += n;
            }
            Raylib.UploadMesh(ref mesh, false);
            Meshes.Add(mesh);
            start = end;
        }
        Version = batch.Version;
    }

    internal static unsafe int IndexCount(in Mesh m) => m.Indices != null ? m.TriangleCount * 3 : m.VertexCount;

    /// <summary>
    /// Writes <paramref name="src"/> posed by <paramref name="full"/> at vertex <paramref name="v"/> and
    /// index <paramref name="t"/> (advanced): positions, normals through the inverse transpose,
    /// texture coordinates, and triangles turned round where the matrix mirrors.
    /// </summary>
    internal static unsafe void Bake(in Mesh src, in Matrix4x4 full, Vector3* pos, Vector3* nrm, Vector2* uv, ushort* idx, int v, ref int t)
    {
        Matrix4x4.Invert(full, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var sp = (Vector3*)src.Vertices;
        var sn = (Vector3*)src.Normals;
        var st = (Vector2*)src.TexCoords;
        for (int i = 0; i < src.VertexCount; i++)
        {
            pos[v + i] = Vector3.Transform(sp[i], full);
            nrm[v + i] = sn != null ? SafeNormal(Vector3.TransformNormal(sn[i], normalMatrix)) : Vector3.UnitY;
            uv[v + i] = st != null ? st[i] : Vector2.Zero;
        }
        bool mirrored = full.GetDeterminant() < 0f;
        int n = IndexCount(src);
        for (int i = 0; i < n; i += 3)
        {
            int a = src.Indices != null ? src.Indices[i] : i;
            int b = src.Indices != null ? src.Indices[i + 1] : i + 1;
            int c = src.Indices != null ? src.Indices[i + 2] : i + 2;
            if (mirrored) (b, c) = (c, b);
            idx[t++] = (ushort)(v + a);
            idx[t++] = (ushort)(v + b);
            idx[t++] = (ushort)(v + c);
        }
    }

    private static Vector3 SafeNormal(Vector3 n)
    {
        float l = n.Length();
        return l > 1e-20f ? n / l : Vector3.UnitY;
    }

    public void Free()
    {
        for (int i = 0; i < Meshes.Count; i++) Raylib.UnloadMesh(Meshes[i]);
        Meshes.Clear();
        baked.Clear();
        Version = -1;
    }
}

/// <summary>
/// The frame's glow halos, one mesh of camera-facing quads per glow colour: halos add up, so the
/// order they are drawn in does not change the picture.
/// </summary>
internal sealed class GlowQuads : IDisposable
{
    private sealed class Group
    {
        public Engine.Color Color;
        public Vector3[] Positions = new Vector3[4 * 256];
        public int Quads;
        public Mesh Mesh;
        public int Capacity; // quads the GPU mesh holds, 0: none yet
    }

    private readonly List<Group> groups = new();
    private int used;
    private readonly Vector3[] corners = new Vector3[4];
    private readonly Vector2[] cornerUv = new Vector2[4];
    private readonly int[] cornerOrder = new int[6];
    private bool shaped;

    public int GroupCount => used;

    public void Begin() { used = 0; }

    /// <summary>Adds a halo quad posed by <paramref name="world"/> (the unit quad's matrix) in <paramref name="color"/>.</summary>
    public unsafe void Add(Engine.Color color, in Matrix4x4 world, PrimitiveMeshes meshes)
    {
        if (!shaped) Shape(meshes);
        Group? g = null;
        for (int i = 0; i < used; i++) if (groups[i].Color == color) { g = groups[i]; break; }
        if (g == null)
        {
            if (used == groups.Count) groups.Add(new Group());
            g = groups[used++];
            g.Color = color;
            g.Quads = 0;
        }
        int at = g.Quads * 4;
        if (at + 4 > g.Positions.Length) Array.Resize(ref g.Positions, g.Positions.Length * 2);
        for (int k = 0; k < 4; k++) g.Positions[at + k] = Vector3.Transform(corners[k], world);
        g.Quads++;
    }

    // The unit quad's four corners, texture coordinates and two triangles, from the quad mesh itself.
    private unsafe void Shape(PrimitiveMeshes meshes)
    {
        var q = meshes[PrimitiveShape.Quad];
        var baseM = meshes.Base(PrimitiveShape.Quad);
        var p = (Vector3*)q.Vertices;
        var t = (Vector2*)q.TexCoords;
        for (int k = 0; k < 4; k++)
        {
            corners[k] = Vector3.Transform(p[k], baseM);
            cornerUv[k] = t[k];
        }
        for (int k = 0; k < 6; k++) cornerOrder[k] = q.Indices[k];
        shaped = true;
    }

    public int Count(int group) => groups[group].Quads;
    public Engine.Color ColorOf(int group) => groups[group].Color;

    /// <summary>The GPU mesh of a group with this frame's quads uploaded; its triangle count is this frame's.</summary>
    public unsafe Mesh Upload(int group)
    {
        var g = groups[group];
        if (g.Capacity < g.Quads)
        {
            if (g.Capacity > 0) Raylib.UnloadMesh(g.Mesh);
            int cap = Math.Max(16, g.Capacity * 2);
            while (cap < g.Quads) cap *= 2;
            cap = Math.Min(cap, 65532 / 4);
            var mesh = new Mesh(cap * 4, cap * 2);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            mesh.AllocIndices();
            var nrm = (Vector3*)mesh.Normals;
            var uv = (Vector2*)mesh.TexCoords;
            for (int i = 0; i < cap; i++)
            {
                for (int k = 0; k < 4; k++)
                {
                    nrm[i * 4 + k] = -Vector3.UnitZ;
                    uv[i * 4 + k] = cornerUv[k];
                }
                for (int k = 0; k < 6; k++) mesh.Indices[i * 6 + k] = (ushort)(i * 4 + cornerOrder[k]);
            }
            Raylib.UploadMesh(ref mesh, true);
            g.Mesh = mesh;
            g.Capacity = cap;
        }
        int quads = Math.Min(g.Quads, g.Capacity);
        fixed (Vector3* data = g.Positions) Raylib.UpdateMeshBuffer(g.Mesh, 0, data, quads * 4 * sizeof(Vector3), 0);
        var m = g.Mesh;
        m.TriangleCount = quads * 2;
        return m;
    }

    public void Dispose()
    {
        foreach (var g in groups) if (g.Capacity > 0) Raylib.UnloadMesh(g.Mesh);
        groups.Clear();
    }
}

/// <summary>
/// The frame's loose meshes (those that move) merged for drawing: plain lit colours all together,
/// each mesh's colour carried by its vertices; textured, emissive and unlit ones material by
/// material. Rebuilt every frame from the meshes' current poses and colours, so nothing they do is
/// missed; a group of one is left to be drawn on its own.
/// </summary>
internal sealed class LooseMerge : IDisposable
{
    private const int MaxVertices = 65535;

    internal sealed class Group
    {
        /// <summary>Null: plain lit colours, tinted per vertex.</summary>
        public Engine.Material? Material;
        public readonly List<int> Items = new();
        // each item's detail level, as the items
        public readonly List<int> Levels = new();
        public int Vertices, Indices;
        public Vector3 Min, Max;
        public Mesh Mesh;
        public int VertexCap, IndexCap;
    }

    private readonly List<Group> groups = new();
    private int used;
    // One group is baked and uploaded at a time, so they share these, made once at full size: the
    // frame never allocates. Welded primitives have fewer than six indices per vertex.
    private Vector3[] pos = Array.Empty<Vector3>(), nrm = Array.Empty<Vector3>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private Vector4[] tints = Array.Empty<Vector4>();
    private ushort[] tris = Array.Empty<ushort>();

    public int Count => used;
    public Group this[int i] => groups[i];

    public void Begin() => used = 0;

    /// <summary>Plain lit colours merge across materials: only the colour differs, and the vertices carry it.</summary>
    public static bool Plain(Engine.Material m) => StaticBatching.IsPlain(m);

    public void Add(int item, in MeshItem m, int level, int vertexCount)
    {
        var key = Plain(m.Material) ? null : m.Material;
        Group? g = null;
        for (int i = 0; i < used; i++)
        {
            var c = groups[i];
            if (c.Material == key && c.Vertices + vertexCount <= MaxVertices) { g = c; break; }
        }
        if (g == null)
        {
            if (used == groups.Count) groups.Add(new Group());
            g = groups[used++];
            g.Material = key;
            g.Items.Clear();
            g.Levels.Clear();
            g.Vertices = 0;
            g.Min = new Vector3(float.MaxValue);
            g.Max = new Vector3(float.MinValue);
        }
        g.Items.Add(item);
        g.Levels.Add(level);
        g.Vertices += vertexCount;
        var (min, max) = StaticBatching.UnitBounds(m.World);
        g.Min = Vector3.Min(g.Min, min);
        g.Max = Vector3.Max(g.Max, max);
    }

    /// <summary>Bakes a group's meshes into its GPU mesh; the returned copy draws this frame's triangles.</summary>
    public unsafe Mesh Build(Group g, List<MeshItem> items, PrimitiveMeshes source)
    {
        int v = 0, t = 0;
        if (pos.Length < MaxVertices)
        {
            pos = new Vector3[MaxVertices];
            nrm = new Vector3[MaxVertices];
            uvs = new Vector2[MaxVertices];
            tints = new Vector4[MaxVertices];
        }
        int indices = 0;
        for (int k = 0; k < g.Items.Count; k++) indices += BatchMeshes.IndexCount(source[items[g.Items[k]].Shape, g.Levels[k]]);
        if (tris.Length < indices) tris = new ushort[Math.Max(indices, MaxVertices * 6)];
        fixed (Vector3* p = pos, n = nrm)
        fixed (Vector2* uv = uvs)
        fixed (ushort* idx = tris)
        {
            for (int k = 0; k < g.Items.Count; k++)
            {
                var m = items[g.Items[k]];
                var src = source[m.Shape, g.Levels[k]];
                BatchMeshes.Bake(src, source.Base(m.Shape) * m.World, p, n, uv, idx, v, ref t);
                var tint = m.Material.Color.ToVector4();
                for (int i = 0; i < src.VertexCount; i++) tints[v + i] = tint;
                v += src.VertexCount;
            }
        }
        g.Indices = t;
        if (g.VertexCap < v || g.IndexCap < t)
        {
            if (g.VertexCap > 0) Raylib.UnloadMesh(g.Mesh);
            int vc = Math.Min(MaxVertices, Math.Max(v, g.VertexCap * 2)), ic = Math.Max(t, g.IndexCap * 2);
            var mesh = new Mesh(vc, ic / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            mesh.AllocTangents();
            mesh.AllocIndices();
            Raylib.UploadMesh(ref mesh, true);
            g.Mesh = mesh;
            g.VertexCap = vc;
            g.IndexCap = (ic / 3) * 3;
        }
        fixed (Vector3* p = pos, n = nrm)
        fixed (Vector2* uv = uvs)
        fixed (Vector4* tint = tints)
        fixed (ushort* idx = tris)
        {
            Raylib.UpdateMeshBuffer(g.Mesh, Mesh.VboIdIndexVertices, p, v * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(g.Mesh, Mesh.VboIdIndexNormals, n, v * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(g.Mesh, Mesh.VboIdIndexTexCoords, uv, v * sizeof(Vector2), 0);
            Raylib.UpdateMeshBuffer(g.Mesh, Mesh.VboIdIndexTangents, tint, v * sizeof(Vector4), 0);
            Rlgl.UpdateVertexBufferElements(g.Mesh.VboId[Mesh.VboIdIndexIndices], idx, t * sizeof(ushort), 0);
        }
        var draw = g.Mesh;
        draw.TriangleCount = t / 3;
        return draw;
    }

    public void Dispose()
    {
        foreach (var g in groups) if (g.VertexCap > 0) Raylib.UnloadMesh(g.Mesh);
        groups.Clear();
    }
}
