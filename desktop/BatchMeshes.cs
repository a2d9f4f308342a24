using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The merged meshes of a <see cref="StaticBatch"/>: every member's primitive baked into world
/// space (positions, normals through the inverse transpose, texture coordinates as they were), so
/// the batch draws with the identity matrix. Members whose matrix mirrors have their triangles
/// turned round, so every face of the merged mesh keeps the winding a positive matrix gives
/// (the shader tells front from back by it). Meshes index with 16 bits: a batch that outgrows
/// that is split across several.
/// </summary>
internal sealed class BatchMeshes
{
    private const int MaxVertices = 65535;

    public int Version = -1;
    public readonly List<Mesh> Meshes = new();

    public unsafe void Rebuild(StaticBatch batch, PrimitiveMeshes source)
    {
        Free();
        var parts = batch.Parts;
        int start = 0;
        while (start < parts.Count)
        {
            // take parts while they fit one mesh
            int vertices = 0, indices = 0, end = start;
            while (end < parts.Count)
            {
                var m = source[parts[end].Shape];
                if (vertices + m.VertexCount > MaxVertices && end > start) break;
                vertices += m.VertexCount;
                indices += IndexCount(m);
                end++;
            }
            var mesh = new Mesh(vertices, indices / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            mesh.AllocIndices();
            var pos = (Vector3*)mesh.Vertices;
            var nrm = (Vector3*)mesh.Normals;
            var uv = (Vector2*)mesh.TexCoords;
            var idx = mesh.Indices;
            int v = 0, t = 0;
            for (int p = start; p < end; p++)
            {
                var shape = parts[p].Shape;
                var src = source[shape];
                var full = source.Base(shape) * parts[p].World;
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
                v += src.VertexCount;
            }
            Raylib.UploadMesh(ref mesh, false);
            Meshes.Add(mesh);
            start = end;
        }
        Version = batch.Version;
    }

    private static unsafe int IndexCount(in Mesh m) => m.Indices != null ? m.TriangleCount * 3 : m.VertexCount;

    private static Vector3 SafeNormal(Vector3 n)
    {
        float l = n.Length();
        return l > 1e-20f ? n / l : Vector3.UnitY;
    }

    public void Free()
    {
        for (int i = 0; i < Meshes.Count; i++) Raylib.UnloadMesh(Meshes[i]);
        Meshes.Clear();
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
        public Vector3[] Positions = new Vector3[4 * 16];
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
