using System.Numerics;
using Engine;
using Raylib_cs;
using EColor = Engine.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Desktop;

/// <summary>
/// Draws a <see cref="RenderList"/>: sky, lit primitive meshes (the moving ones merged afresh each
/// frame, the still scenery batch by batch, nearest first), lines, glow halos around emissive
/// surfaces, then the 2D overlay.
/// <para>
/// The engine's world is left-handed (+x right, +y up, +z into the screen); OpenGL's is
/// right-handed. Meshes, lights and the lighting maths stay in engine world space; the view
/// matrix alone mirrors z (camera space z → −z), which is the same picture as mirroring every
/// position, direction and matrix (M' = S·M·S, S = diag(1, 1, −1)). The mirror reverses the
/// winding of every triangle, and negative scales reverse it again, so faces are drawn from both
/// sides and the shader lights a face seen from behind on its back.
/// </para>
/// </summary>
internal sealed class SceneDrawer : IDisposable
{
    private PrimitiveMeshes? primitives;
    // made for the first mesh drawn (some tens of milliseconds): a first screen of only the
    // overlay, the splash, shows without waiting for them
    private PrimitiveMeshes meshes => primitives ??= new PrimitiveMeshes();
    private readonly UiDrawer ui = new();
    private readonly bool lit;
    private RMaterial material;

    /// <summary>
    /// One compiled variant of the lighting shader: its uniforms' locations and what was last set
    /// in it (a program keeps its uniforms, so a variant is set up once a frame, on first use).
    /// </summary>
    private sealed class Program
    {
        public readonly Shader Shader;
        public readonly int ViewPos, Ambient, MoonDir, MoonColor, LightCount, LightPosRange, LightDirCos,
            LightColorKind, FogColor, FogRange, Mode, BaseColor, Emission, TexKind, TexColor, TexXform,
            Clockwise, LightIndex, Tinted, Grade, SpotStart, DirStart;
        public int Frame = -1, CurrentMode, CurrentClockwise, CurrentTinted, UploadedCount;
        public readonly int[] UploadedIndex = new int[LightingShader.MaxLights];

        public Program(Shader shader)
        {
            Shader = shader;
            ViewPos = Raylib.GetShaderLocation(shader, "viewPos");
            Ambient = Raylib.GetShaderLocation(shader, "ambient");
            MoonDir = Raylib.GetShaderLocation(shader, "moonDir");
            MoonColor = Raylib.GetShaderLocation(shader, "moonColor");
            LightCount = Raylib.GetShaderLocation(shader, "lightCount");
            LightPosRange = Raylib.GetShaderLocation(shader, "lightPosRange");
            LightDirCos = Raylib.GetShaderLocation(shader, "lightDirCos");
            LightColorKind = Raylib.GetShaderLocation(shader, "lightColorKind");
            FogColor = Raylib.GetShaderLocation(shader, "fogColor");
            FogRange = Raylib.GetShaderLocation(shader, "fogRange");
            Mode = Raylib.GetShaderLocation(shader, "mode");
            BaseColor = Raylib.GetShaderLocation(shader, "baseColor");
            Emission = Raylib.GetShaderLocation(shader, "emission");
            TexKind = Raylib.GetShaderLocation(shader, "texKind");
            TexColor = Raylib.GetShaderLocation(shader, "texColor");
            TexXform = Raylib.GetShaderLocation(shader, "texXform");
            Clockwise = Raylib.GetShaderLocation(shader, "clockwise");
            LightIndex = Raylib.GetShaderLocation(shader, "lightIndex");
            SpotStart = Raylib.GetShaderLocation(shader, "spotStart");
            DirStart = Raylib.GetShaderLocation(shader, "dirStart");
            Tinted = Raylib.GetShaderLocation(shader, "tinted");
            Grade = Raylib.GetShaderLocation(shader, "grade");
        }
    }

    // the general shader (mode and texture chosen by uniforms), the fallback for a variant that will not compile
    private readonly Program? general;
    // variants by mode and texture kind, compiled when first drawn with
    private readonly Program?[] variants = new Program?[LightingShader.Modes * LightingShader.TextureKinds];
    private readonly bool[] variantFailed = new bool[LightingShader.Modes * LightingShader.TextureKinds];
    private Program program = null!;
    private int frame;

    private readonly Vector4[] lightPosRange = new Vector4[LightingShader.MaxLights];
    private readonly Vector4[] lightDirCos = new Vector4[LightingShader.MaxLights];
    private readonly Vector4[] lightColorKind = new Vector4[LightingShader.MaxLights];
    private readonly List<int> transparent = new();
    // the frame's lights as uploaded (position and reach), and the subset that reaches the next mesh
    private readonly Vector4[] frameLights = new Vector4[LightingShader.MaxLights];
    // 0 point, 1 spot, 2 directional: the frame's lights are uploaded in that order, so every
    // mesh's list is too, and the shader runs each kind's loop without the others' code
    private readonly int[] frameLightKind = new int[LightingShader.MaxLights];
    private int frameLightCount;
    private readonly int[] lightIndex = new int[LightingShader.MaxLights];
    private ViewFrustum frustum;
    private readonly GlowQuads glows = new();
    // batches with merged meshes on the GPU, freed once their batch retires
    private readonly List<StaticBatch> built = new();
    private readonly List<StaticBatch> transparentBatches = new();
    private readonly List<StaticBatch> opaqueBatches = new();
    private float[] nearness = new float[64];

    private Vector3 cameraRight, cameraUp, cameraForward;
    // the nearest, in world units, the detail of a still batch's round members is chosen for
    private const float NearestView = 3f;
    // a batch is baked for this much more screen than it needs where the camera is, so coming
    // closer rebuilds it only now and then
    private const float DetailHeadroom = 1.5f;
    private float pixelsAtUnitDistance, nearPlane;
    private bool orthographic;
    private Vector3 eye;
    private readonly LooseMerge loose = new();

    public SceneDrawer()
    {
        material = Raylib.LoadMaterialDefault();
        general = Compile(LightingShader.Fragment);
        lit = general != null;
        if (!lit)
        {
            Log.Warning("The lighting shader did not compile; drawing plain colours without lights or fog.");
            return;
        }
        program = general!;
        material.Shader = general!.Shader;
    }

    private static Program? Compile(string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(LightingShader.Vertex, fragment);
        return shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault() ? new Program(shader) : null;
    }

    /// <summary>
    /// Draws the next meshes with the variant for a surface: a software renderer runs every branch
    /// of a shader for every pixel, so each surface gets a shader without the branches it never takes.
    /// </summary>
    private void Use(int mode, TextureKind tex)
    {
        int key = mode * LightingShader.TextureKinds + Math.Clamp((int)tex, 0, LightingShader.TextureKinds - 1);
        var p = variants[key];
        if (p == null && !variantFailed[key])
        {
            p = Compile(LightingShader.FragmentFor(mode, (int)tex));
            if (p == null)
            {
                variantFailed[key] = true;
                Log.Warning($"A lighting shader variant (mode {mode}, texture {tex}) did not compile; the general one draws it.");
            }
            variants[key] = p;
        }
        p ??= general!;
        if (p.Frame != frame) SetFrameUniforms(p);
        program = p;
        material.Shader = p.Shader;
    }

    public UiDrawer Ui => ui;

    /// <summary>
    /// Draws submitted in the last <see cref="Draw"/>: each merged group of the moving meshes in view
    /// (or a lone one), each merged mesh of a batch in view, every line in view, one per glow colour,
    /// the sky and each overlay element. Overlay
    /// elements share raylib's batch, so the GPU sees fewer, but each is one submission to pay for.
    /// </summary>
    public int DrawCalls => meshDraws + 1 + ui.DrawCalls;

    private int meshDraws;

    public void Draw(RenderList list, int width, int height)
    {
        meshDraws = 0;
        var env = list.Environment;
        // the lighting shader grades what it draws; the sky behind is graded here to match
        var g = list.HasCamera && lit ? env.Grade : EColor.White;
        Raylib.ClearBackground(ToRaylib(list.HasCamera ? Graded(env.SkyBottom, g) : list.Background));
        Raylib.DrawRectangleGradientV(0, 0, width, height, ToRaylib(Graded(env.SkyTop, g)), ToRaylib(Graded(env.SkyBottom, g)));
        if (list.HasCamera) Draw3D(list, width, height);
        if (list.HasCamera) PostPass.Draw(list.Environment, width, height, gradeDrawn: lit);
        ui.Draw(list.Ui, height);
    }

    private void Draw3D(RenderList list, int width, int height)
    {
        float aspect = height > 0 ? width / (float)height : 16f / 9f;
        var rot = list.CameraRotation;
        cameraRight = Vector3.Transform(Vector3.UnitX, rot);
        cameraUp = Vector3.Transform(Vector3.UnitY, rot);
        cameraForward = Vector3.Transform(Vector3.UnitZ, rot);

        var view = Matrix4x4.CreateTranslation(-list.CameraPosition) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rot))
                   * Matrix4x4.CreateScale(1f, 1f, -1f);
        double near = Math.Max(list.Near, 0.01), far = Math.Max(list.Far, near + 1);
        Matrix4x4 projection;
        if (list.Orthographic)
        {
            double h = list.OrthographicSize, w = h * aspect;
            projection = Raymath.MatrixOrtho(-w, w, -h, h, near, far);
        }
        else
        {
            projection = Raymath.MatrixPerspective(Math.Clamp(list.FieldOfView, 1f, 179f) * Math.PI / 180.0, aspect, near, far);
        }

        // What BeginMode3D does, with our own matrices (raylib's layout is the transpose of System.Numerics').
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();

        frustum = ViewFrustum.Of(list, aspect);
        // screen scale: moving meshes get the detail they need where they are, still batches that
        // of their nearest point (rebuilt finer when the camera comes closer)
        orthographic = list.Orthographic;
        pixelsAtUnitDistance = orthographic ? height / (2f * MathF.Max(list.OrthographicSize, 1e-3f))
            : height / (2f * MathF.Tan(Math.Clamp(list.FieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f));
        nearPlane = (float)near;
        eye = list.CameraPosition;
        if (lit) PrepareFrameUniforms(list);

        transparent.Clear();
        var items = list.Meshes;
        loose.Begin();
        for (int i = 0; i < items.Count; i++)
        {
            var m = items[i];
            if (m.Material.Color.A < 0.995f && !m.Material.IsEmissive) { transparent.Add(i); continue; }
            var sphere = ViewFrustum.UnitSphere(m.World);
            if (!frustum.SeesSphere(new Vector3(sphere.X, sphere.Y, sphere.Z), sphere.W)) continue;
            // a flattened mesh has no normals to bake: drawn on its own
            if (!lit || MathF.Abs(m.World.GetDeterminant()) <= 1e-12f) DrawMesh(m.Shape, m.World, m.Material);
            else
            {
                int level = meshes.LevelFor(m.Shape, m.World, PixelsPerUnitAt(sphere));
                loose.Add(i, m, level, meshes[m.Shape, level].VertexCount);
            }
        }
        for (int g = 0; g < loose.Count; g++) DrawLooseGroup(loose[g], items);
        transparentBatches.Clear();
        var batches = list.Batches;
        opaqueBatches.Clear();
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!frustum.Sees(b)) continue;
            // a material may turn see-through after its batch was made
            if (b.Material is { } bm && bm.Color.A < 0.995f && !bm.IsEmissive) { transparentBatches.Add(b); continue; }
            opaqueBatches.Add(b);
        }
        SortNearFirst(opaqueBatches, list.CameraPosition);
        for (int i = 0; i < opaqueBatches.Count; i++) DrawBatch(opaqueBatches[i]);
        var lines = list.Lines;
        for (int i = 0; i < lines.Count; i++) DrawLine(lines[i]);

        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++)
            {
                var m = items[transparent[i]];
                DrawMesh(m.Shape, m.World, m.Material);
            }
            Rlgl.EnableDepthMask();
        }
        if (transparentBatches.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparentBatches.Count; i++) DrawBatch(transparentBatches[i]);
            Rlgl.EnableDepthMask();
        }

        if (lit) DrawGlows(items, batches);
        FreeRetired();

        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
    }

    // the frame's values every variant is given when first used in the frame
    private Vector3 frameViewPos, frameAmbient, frameMoonDir, frameMoonColor, frameFogColor, frameGrade;
    private Vector2 frameFogRange;

    private void PrepareFrameUniforms(RenderList list)
    {
        frame++;
        var env = list.Environment;
        frameViewPos = list.CameraPosition;
        frameAmbient = Rgb(env.Ambient);
        frameMoonDir = env.MoonDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(env.MoonDirection) : -Vector3.UnitY;
        frameMoonColor = Rgb(env.MoonColor) * env.MoonIntensity;
        frameFogColor = Rgb(env.FogColor);
        frameGrade = Rgb(env.Grade);
        frameFogRange = new Vector2(env.FogStart, env.FogEnd);

        int n = 0;
        var lights = list.Lights;
        // the list's first lights (directional ones first, then the nearest), grouped by kind
        int taken = Math.Min(lights.Count, LightingShader.MaxLights);
        for (int pass = 0; pass < 3; pass++)
        {
            for (int i = 0; i < taken; i++)
            {
                var l = lights[i];
                int kind = l.Kind switch { LightKind.Point => 0, LightKind.Spot => 1, _ => 2 };
                if (kind != pass) continue;
                var dir = l.Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(l.Direction) : Vector3.UnitZ;
                float cosOuter = MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f);
                lightPosRange[n] = new Vector4(l.Position, Math.Max(l.Range, 0.01f));
                lightDirCos[n] = new Vector4(dir, cosOuter);
                lightColorKind[n] = new Vector4(Rgb(l.Color) * l.Intensity, kind);
                frameLights[n] = lightPosRange[n];
                frameLightKind[n] = kind;
                n++;
            }
        }
        frameLightCount = n;
        // (a program first used in this frame is set up then: its Frame is behind)
    }

    private void SetFrameUniforms(Program p)
    {
        var sh = p.Shader;
        Raylib.SetShaderValue(sh, p.ViewPos, frameViewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.Ambient, frameAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.MoonDir, frameMoonDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.MoonColor, frameMoonColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.FogColor, frameFogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.Grade, frameGrade, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, p.FogRange, frameFogRange, ShaderUniformDataType.Vec2);
        int n = frameLightCount;
        Raylib.SetShaderValue(sh, p.LightCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            Raylib.SetShaderValueV<Vector4>(sh, p.LightPosRange, lightPosRange, ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV<Vector4>(sh, p.LightDirCos, lightDirCos, ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV<Vector4>(sh, p.LightColorKind, lightColorKind, ShaderUniformDataType.Vec4, n);
        }
        p.Frame = frame;
        p.CurrentMode = -1;
        p.CurrentClockwise = -1;
        p.CurrentTinted = -1;
        p.UploadedCount = -1;
    }

    /// <summary>
    /// Uploads the lights that reach a mesh's bounds (in the frame's order): a light adds nothing
    /// beyond its range, so the picture is the one all lights give, at the cost of those that count.
    /// </summary>
    private void SetMeshLights(Vector4 sphere)
    {
        int n = 0;
        var c = new Vector3(sphere.X, sphere.Y, sphere.Z);
        for (int i = 0; i < frameLightCount; i++)
        {
            var l = frameLights[i];
            // a directional light reaches everything
            if (frameLightKind[i] != 2)
            {
                float reach = l.W + sphere.W;
                if (Vector3.DistanceSquared(new Vector3(l.X, l.Y, l.Z), c) >= reach * reach) continue;
            }
            lightIndex[n++] = i;
        }
        UploadLightIndex(n);
    }

    /// <summary>The lights that reach a box (a batch's bounds): those of every member, and some that reach none, which add nothing.</summary>
    private void SetBoxLights(Vector3 min, Vector3 max)
    {
        int n = 0;
        for (int i = 0; i < frameLightCount; i++)
        {
            var l = frameLights[i];
            // a directional light reaches everything
            if (frameLightKind[i] != 2)
            {
                var p = new Vector3(l.X, l.Y, l.Z);
                var outside = Vector3.Max(Vector3.Max(min - p, p - max), Vector3.Zero);
                if (outside.LengthSquared() >= l.W * l.W) continue;
            }
            lightIndex[n++] = i;
        }
        UploadLightIndex(n);
    }

    private void UploadLightIndex(int n)
    {
        var p = program;
        bool same = n == p.UploadedCount;
        for (int i = 0; same && i < n; i++) same = lightIndex[i] == p.UploadedIndex[i];
        if (same) return;
        // the list keeps the frame's order, so its kinds come grouped: where the spots and the directional ones start
        int spotStart = 0, dirStart = 0;
        for (int i = 0; i < n; i++)
        {
            int kind = frameLightKind[lightIndex[i]];
            if (kind == 0) spotStart++;
            if (kind <= 1) dirStart++;
        }
        Raylib.SetShaderValue(p.Shader, p.SpotStart, spotStart, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(p.Shader, p.DirStart, dirStart, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(p.Shader, p.LightCount, n, ShaderUniformDataType.Int);
        if (n > 0) Raylib.SetShaderValueV<int>(p.Shader, p.LightIndex, lightIndex, ShaderUniformDataType.Int, n);
        Array.Copy(lightIndex, p.UploadedIndex, n);
        p.UploadedCount = n;
    }

    /// <summary>Pixels a world unit spans on screen at a batch's nearest point (no nearer than NearestView).</summary>
    private float BatchPixelsPerUnit(StaticBatch b)
    {
        if (orthographic) return pixelsAtUnitDistance;
        var outside = Vector3.Max(Vector3.Max(b.BoundsMin - eye, eye - b.BoundsMax), Vector3.Zero);
        return pixelsAtUnitDistance / MathF.Max(outside.Length(), NearestView);
    }

    /// <summary>Pixels a world unit spans on screen at the near side of a bounding sphere.</summary>
    private float PixelsPerUnitAt(Vector4 sphere)
    {
        if (orthographic) return pixelsAtUnitDistance;
        float d = Vector3.Distance(new Vector3(sphere.X, sphere.Y, sphere.Z), eye) - sphere.W;
        return pixelsAtUnitDistance / MathF.Max(d, nearPlane);
    }

    private void DrawMesh(PrimitiveShape shape, in Matrix4x4 world, Engine.Material m)
    {
        var sphere = ViewFrustum.UnitSphere(world);
        if (!frustum.SeesSphere(new Vector3(sphere.X, sphere.Y, sphere.Z), sphere.W)) return;
        int mode = m.IsEmissive ? LightingShader.Emissive : m.Unlit ? LightingShader.Unlit : LightingShader.Lit;
        SetSurface(mode, m.Color, m.Emission, m.Texture, m.TextureColor, m.TextureOffset, m.TextureScale);
        if (lit && mode == LightingShader.Lit) SetMeshLights(sphere);
        var full = meshes.Base(shape) * world;
        SetWinding(full);
        Raylib.DrawMesh(meshes[shape, meshes.LevelFor(shape, world, PixelsPerUnitAt(sphere))], material, Matrix4x4.Transpose(full));
        meshDraws++;
    }

    /// <summary>A batch's merged meshes, built or rebuilt when its members changed, lit by the lights that reach its bounds.</summary>
    private void DrawBatch(StaticBatch b)
    {
        if (!lit)
        {
            // raylib's own shader knows nothing of merged colours: the parts one by one
            var parts = b.Parts;
            for (int i = 0; i < parts.Count; i++) DrawMesh(parts[i].Shape, parts[i].World, parts[i].Material);
            return;
        }
        if (b.BackendData is not BatchMeshes gpu)
        {
            gpu = new BatchMeshes();
            b.BackendData = gpu;
            built.Add(b);
        }
        float need = BatchPixelsPerUnit(b);
        if (gpu.Stale(b, need)) gpu.Rebuild(b, meshes, need * DetailHeadroom);
        SetMergedSurface(b.Material, b.BoundsMin, b.BoundsMax);
        // the members' mirrors are baked into the winding: the merged mesh faces as a positive matrix does
        SetWinding(Matrix4x4.Identity);
        for (int i = 0; i < gpu.Meshes.Count; i++)
        {
            Raylib.DrawMesh(gpu.Meshes[i], material, Matrix4x4.Identity);
            meshDraws++;
        }
    }

    /// <summary>
    /// The surface of a merged mesh lit by the lights that reach its bounds: plain colours (no
    /// material) are carried by the vertices, any other material is the merged parts' own.
    /// </summary>
    private void SetMergedSurface(Engine.Material? m, Vector3 min, Vector3 max)
    {
        if (m == null)
        {
            SetSurface(LightingShader.Lit, EColor.White, EColor.Black, TextureKind.None, EColor.Black, Vector2.Zero, Vector2.One);
            SetBoxLights(min, max);
            SetTinted(1);
            return;
        }
        int mode = m.IsEmissive ? LightingShader.Emissive : m.Unlit ? LightingShader.Unlit : LightingShader.Lit;
        SetSurface(mode, m.Color, m.Emission, m.Texture, m.TextureColor, m.TextureOffset, m.TextureScale);
        if (mode == LightingShader.Lit) SetBoxLights(min, max);
    }

    /// <summary>
    /// Nearest batches first: what they hide fails the depth test before it is shaded. Opaque
    /// surfaces give the same picture in any order.
    /// </summary>
    private void SortNearFirst(List<StaticBatch> batches, Vector3 eye)
    {
        int n = batches.Count;
        if (nearness.Length < n) nearness = new float[Math.Max(n, nearness.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var b = batches[i];
            var outside = Vector3.Max(Vector3.Max(b.BoundsMin - eye, eye - b.BoundsMax), Vector3.Zero);
            nearness[i] = outside.LengthSquared();
        }
        // insertion sort: tens of batches, mostly in last frame's order, and no allocation
        for (int i = 1; i < n; i++)
        {
            float k = nearness[i];
            var b = batches[i];
            int j = i - 1;
            while (j >= 0 && nearness[j] > k)
            {
                nearness[j + 1] = nearness[j];
                batches[j + 1] = batches[j];
                j--;
            }
            nearness[j + 1] = k;
            batches[j + 1] = b;
        }
    }

    private void DrawLooseGroup(LooseMerge.Group g, List<MeshItem> items)
    {
        if (g.Items.Count == 1)
        {
            var one = items[g.Items[0]];
            DrawMesh(one.Shape, one.World, one.Material);
            return;
        }
        var mesh = loose.Build(g, items, meshes);
        SetMergedSurface(g.Material, g.Min, g.Max);
        SetWinding(Matrix4x4.Identity);
        Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        meshDraws++;
    }

    private void SetTinted(int on)
    {
        if (on == program.CurrentTinted) return;
        Raylib.SetShaderValue(program.Shader, program.Tinted, on, ShaderUniformDataType.Int);
        program.CurrentTinted = on;
    }

    private void FreeRetired()
    {
        for (int i = built.Count - 1; i >= 0; i--)
        {
            var b = built[i];
            if (!b.Retired) continue;
            if (b.BackendData is BatchMeshes gpu) gpu.Free();
            b.BackendData = null;
            built.RemoveAt(i);
        }
    }

    private void DrawLine(in LineItem line)
    {
        var d = line.To - line.From;
        float len = d.Length();
        if (len < 1e-5f) return;
        var fwd = d / len;
        var helper = MathF.Abs(fwd.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX;
        var right = Vector3.Normalize(Vector3.Cross(helper, fwd));
        var up = Vector3.Cross(fwd, right);
        float w = Math.Max(line.Width, 0.005f);
        var mid = (line.From + line.To) * 0.5f;
        var m = new Matrix4x4(
            right.X * w, right.Y * w, right.Z * w, 0,
            up.X * w, up.Y * w, up.Z * w, 0,
            fwd.X * len, fwd.Y * len, fwd.Z * len, 0,
            mid.X, mid.Y, mid.Z, 1);
        if (!frustum.SeesSphere(mid, MathF.Max(len, w) * 0.5f * 1.7321f)) return;
        SetSurface(LightingShader.Unlit, line.Color, EColor.Black, TextureKind.None, EColor.Black, Vector2.Zero, Vector2.One);
        SetWinding(m);
        Raylib.DrawMesh(meshes[PrimitiveShape.Box], material, Matrix4x4.Transpose(m));
        meshDraws++;
    }

    /// <summary>
    /// A soft additive halo facing the camera around every emissive surface, loose or batched: bulbs
    /// read as light sources. Halos of one colour are drawn as one mesh.
    /// </summary>
    private void DrawGlows(List<MeshItem> items, List<StaticBatch> batches)
    {
        glows.Begin();
        for (int i = 0; i < items.Count; i++)
        {
            var m = items[i];
            if (m.Material.IsEmissive) AddGlow(m.World, m.Material.Emission);
        }
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Material is not { IsEmissive: true } bm) continue;
            var parts = b.Parts;
            for (int k = 0; k < parts.Count; k++) AddGlow(parts[k].World, bm.Emission);
        }
        if (glows.GroupCount == 0) return;
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Additive);
        for (int g = 0; g < glows.GroupCount; g++)
        {
            var mesh = glows.Upload(g);
            SetSurface(LightingShader.Glow, EColor.White, glows.ColorOf(g) * 0.45f, TextureKind.None, EColor.Black, Vector2.Zero, Vector2.One);
            SetWinding(Matrix4x4.Identity);
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            meshDraws++;
        }
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private void AddGlow(in Matrix4x4 w, EColor emission)
    {
        float size = MathF.Sqrt(Math.Max(new Vector3(w.M11, w.M12, w.M13).LengthSquared(),
            Math.Max(new Vector3(w.M21, w.M22, w.M23).LengthSquared(), new Vector3(w.M31, w.M32, w.M33).LengthSquared())));
        float s = Math.Clamp(size * 4.5f, 0.2f, 8f);
        var pos = new Vector3(w.M41, w.M42, w.M43) - cameraForward * (size * 0.5f);
        if (!frustum.SeesSphere(pos, s * 0.7072f + 0.5f)) return;
        var bb = new Matrix4x4(
            cameraRight.X * s, cameraRight.Y * s, cameraRight.Z * s, 0,
            cameraUp.X * s, cameraUp.Y * s, cameraUp.Z * s, 0,
            cameraForward.X, cameraForward.Y, cameraForward.Z, 0,
            pos.X, pos.Y, pos.Z, 1);
        glows.Add(emission, bb, meshes);
    }

    private unsafe void SetSurface(int mode, EColor color, EColor emission, TextureKind tex, EColor texColor, Vector2 offset, Vector2 scale)
    {
        if (!lit)
        {
            // Plain colours through raylib's default shader.
            var c = mode == LightingShader.Emissive || mode == LightingShader.Glow ? emission.WithAlpha(mode == LightingShader.Glow ? 0f : 1f) : color;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(c);
            return;
        }
        Use(mode, tex);
        var p = program;
        var sh = p.Shader;
        SetTinted(0);
        // a variant has its mode and texture built in (no such uniform: the locations are −1)
        if (mode != p.CurrentMode && p.Mode >= 0)
        {
            Raylib.SetShaderValue(sh, p.Mode, mode, ShaderUniformDataType.Int);
            p.CurrentMode = mode;
        }
        Raylib.SetShaderValue(sh, p.BaseColor, color.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(sh, p.Emission, Rgb(emission), ShaderUniformDataType.Vec3);
        if (p.TexKind >= 0) Raylib.SetShaderValue(sh, p.TexKind, (int)tex, ShaderUniformDataType.Int);
        if (tex != TextureKind.None)
        {
            Raylib.SetShaderValue(sh, p.TexColor, texColor.ToVector4(), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(sh, p.TexXform, new Vector4(offset.X, offset.Y, scale.X, scale.Y), ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>
    /// Tells the shader which way the winding of the next mesh faces the viewer: the view matrix
    /// mirrors z, so a mesh drawn with a positive determinant shows its front faces clockwise.
    /// </summary>
    private void SetWinding(in Matrix4x4 world)
    {
        if (!lit) return;
        int clockwise = world.GetDeterminant() > 0f ? 1 : 0;
        if (clockwise == program.CurrentClockwise) return;
        Raylib.SetShaderValue(program.Shader, program.Clockwise, clockwise, ShaderUniformDataType.Int);
        program.CurrentClockwise = clockwise;
    }

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    private static EColor Graded(EColor c, EColor g) => new(c.R * g.R, c.G * g.G, c.B * g.B, c.A);

    internal static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        ui.Dispose();
        foreach (var b in built)
        {
            if (b.BackendData is BatchMeshes gpu) gpu.Free();
            b.BackendData = null;
        }
        built.Clear();
        glows.Dispose();
        loose.Dispose();
        primitives?.Dispose();
        if (general != null) Raylib.UnloadShader(general.Shader);
        foreach (var v in variants) if (v != null) Raylib.UnloadShader(v.Shader);
    }
}
