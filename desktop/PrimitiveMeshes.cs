using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// One GPU mesh per primitive shape, generated once when the window opens, each with the matrix
/// that brings the generated mesh to the engine's unit shape (see <see cref="PrimitiveShape"/>).
/// </summary>
internal sealed class PrimitiveMeshes : IDisposable
{
    private readonly Mesh[] meshes = new Mesh[7];
    private readonly Matrix4x4[] bases = new Matrix4x4[7];
    // the round shapes at every detail level, coarsest first (the last is the one in meshes); null for the flat ones
    private readonly Mesh[]?[] levels = new Mesh[7][];

    public PrimitiveMeshes()
    {
        Set(PrimitiveShape.Box, Raylib.GenMeshCube(1f, 1f, 1f), Matrix4x4.Identity);
        // Every shape fits a unit cube, so a scale is the size: the tall ones are squeezed to height 1.
        SetLevels(PrimitiveShape.Sphere, n => Raylib.GenMeshSphere(0.5f, n * 3 / 4, n), Matrix4x4.Identity);
        SetLevels(PrimitiveShape.Cylinder, n => Raylib.GenMeshCylinder(0.5f, 2f, n), Matrix4x4.CreateScale(1f, 0.5f, 1f));
        SetLevels(PrimitiveShape.Cone, n => Raylib.GenMeshCone(0.5f, 1f, n), Matrix4x4.Identity);
        Set(PrimitiveShape.Plane, Raylib.GenMeshPlane(1f, 1f, 1, 1), Matrix4x4.Identity);
        // The quad stands up in the x–y plane with its face towards −z.
        Set(PrimitiveShape.Quad, Raylib.GenMeshPlane(1f, 1f, 1, 1), Matrix4x4.CreateRotationX(-MathF.PI / 2f));
        SetLevels(PrimitiveShape.Capsule, n => BuildCapsule(0.5f, 2f, n, Math.Max(3, n * 10 / 32)), Matrix4x4.CreateScale(1f, 0.5f, 1f));
    }

    /// <summary>The shape's mesh at full detail.</summary>
    public Mesh this[PrimitiveShape shape] => meshes[(int)shape];

    /// <summary>The shape's mesh at a detail level from <see cref="LevelFor"/> (flat shapes have one).</summary>
    public Mesh this[PrimitiveShape shape, int level] => levels[(int)shape] is { } l ? l[level] : meshes[(int)shape];

    /// <summary>The detail level for a shape's size on screen (<see cref="RoundDetail.LevelFor"/>).</summary>
    public int LevelFor(PrimitiveShape shape, in Matrix4x4 world, float pixelsPerUnit) =>
        levels[(int)shape] == null ? 0 : RoundDetail.LevelFor(shape, world, pixelsPerUnit);

    private void SetLevels(PrimitiveShape shape, Func<int, Mesh> make, Matrix4x4 orient)
    {
        var l = new Mesh[RoundDetail.Slices.Length];
        for (int i = 0; i < l.Length; i++)
        {
            // the full level last, so the shape's base is the full mesh's (every level spans the same box)
            Set(shape, make(RoundDetail.Slices[i]), orient);
            l[i] = meshes[(int)shape];
        }
        levels[(int)shape] = l;
    }

    /// <summary>Generated mesh space → unit shape space (row-vector convention, applied first).</summary>
    public ref readonly Matrix4x4 Base(PrimitiveShape shape) => ref bases[(int)shape];

    private unsafe void Set(PrimitiveShape shape, Mesh mesh, Matrix4x4 orient)
    {
        if (mesh.Indices == null) mesh = Welded(mesh);
        // Some generators put the base at y = 0; centre every mesh on its bounding box.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var v = (Vector3*)mesh.Vertices;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }
        var centre = mesh.VertexCount > 0 ? (min + max) * 0.5f : Vector3.Zero;
        meshes[(int)shape] = mesh;
        bases[(int)shape] = Matrix4x4.CreateTranslation(-centre) * orient;
    }

    /// <summary>
    /// The same triangles with each distinct vertex (position, normal, texture coordinate) stored
    /// once and indexed: some generators repeat every corner for every triangle, and the GPU shades
    /// a vertex per corner then, several times over for a sphere.
    /// </summary>
    private static unsafe Mesh Welded(Mesh loose)
    {
        int n = loose.VertexCount;
        var pos = (Vector3*)loose.Vertices;
        var nrm = (Vector3*)loose.Normals;
        var uv = (Vector2*)loose.TexCoords;
        var first = new Dictionary<(Vector3, Vector3, Vector2), int>(n);
        var remap = new int[n];
        var keep = new List<int>(n);
        for (int i = 0; i < n; i++)
        {
            var key = (pos[i], nrm != null ? nrm[i] : Vector3.Zero, uv != null ? uv[i] : Vector2.Zero);
            if (!first.TryGetValue(key, out int at))
            {
                at = keep.Count;
                keep.Add(i);
                first[key] = at;
            }
            remap[i] = at;
        }
        if (keep.Count > ushort.MaxValue) return loose;
        var mesh = new Mesh(keep.Count, n / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var p = (Vector3*)mesh.Vertices;
        var q = (Vector3*)mesh.Normals;
        var t = (Vector2*)mesh.TexCoords;
        for (int k = 0; k < keep.Count; k++)
        {
            int i = keep[k];
            p[k] = pos[i];
            q[k] = nrm != null ? nrm[i] : Vector3.UnitY;
            t[k] = uv != null ? uv[i] : Vector2.Zero;
        }
        for (int i = 0; i < n; i++) mesh.Indices[i] = (ushort)remap[i];
        Raylib.UnloadMesh(loose);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>A capsule along y: a tube of the given radius closed by two half spheres, total height <paramref name="height"/>.</summary>
    private static unsafe Mesh BuildCapsule(float radius, float height, int slices, int capRings)
    {
        float half = height * 0.5f - radius;
        int rows = 2 * (capRings + 1);
        int cols = slices + 1;
        var mesh = new Mesh(rows * cols, (rows - 1) * slices * 2);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var pos = (Vector3*)mesh.Vertices;
        var nrm = (Vector3*)mesh.Normals;
        var uv = (Vector2*)mesh.TexCoords;
        var idx = mesh.Indices;

        int k = 0;
        for (int r = 0; r < rows; r++)
        {
            // Top cap rows go from the pole down to the equator, then the bottom cap mirrors them.
            bool top = r <= capRings;
            int ring = top ? r : r - (capRings + 1);
            float phi = top ? (MathF.PI / 2f) * ring / capRings : (MathF.PI / 2f) * (1f + (float)ring / capRings);
            float y = MathF.Cos(phi), ringR = MathF.Sin(phi);
            float cy = top ? half : -half;
            for (int c = 0; c < cols; c++)
            {
                float theta = 2f * MathF.PI * c / slices;
                var n = new Vector3(ringR * MathF.Cos(theta), y, ringR * MathF.Sin(theta));
                var p = n * radius + new Vector3(0, cy, 0);
                pos[k] = p;
                nrm[k] = n;
                uv[k] = new Vector2((float)c / slices, 1f - (p.Y + height * 0.5f) / height);
                k++;
            }
        }
        int t = 0;
        for (int r = 0; r < rows - 1; r++)
        {
            for (int c = 0; c < slices; c++)
            {
                ushort a = (ushort)(r * cols + c), b = (ushort)(a + 1), d = (ushort)(a + cols), e = (ushort)(d + 1);
                idx[t++] = a; idx[t++] = b; idx[t++] = d;
                idx[t++] = b; idx[t++] = e; idx[t++] = d;
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        // The quad shares nothing with the plane on the GPU: each mesh was generated on its own.
        for (int i = 0; i < meshes.Length; i++)
        {
            if (levels[i] is { } l) foreach (var m in l) Raylib.UnloadMesh(m);
            else Raylib.UnloadMesh(meshes[i]);
        }
    }
}
