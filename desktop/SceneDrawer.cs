using System.Numerics;
using Engine;
using Raylib_cs;
using EColor = Engine.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Desktop;

/// <summary>
/// Draws a <see cref="RenderList"/>: sky, lit primitive meshes, lines, glow halos around
/// emissive surfaces, then the 2D overlay.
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
    private readonly PrimitiveMeshes meshes = new();
    private readonly UiDrawer ui = new();
    private readonly Shader shader;
    private readonly bool lit;
    private RMaterial material;

    private readonly int locViewPos, locAmbient, locMoonDir, locMoonColor, locLightCount, locLightPosRange,
        locLightDirCos, locLightColorKind, locFogColor, locFogRange, locMode, locBaseColor, locEmission,
        locTexKind, locTexColor, locTexXform, locClockwise, locLightIndex;

    private readonly Vector4[] lightPosRange = new Vector4[LightingShader.MaxLights];
    private readonly Vector4[] lightDirCos = new Vector4[LightingShader.MaxLights];
    private readonly Vector4[] lightColorKind = new Vector4[LightingShader.MaxLights];
    private readonly List<int> transparent = new();
    // the frame's lights as uploaded (position and reach), and the subset that reaches the next mesh
    private readonly Vector4[] frameLights = new Vector4[LightingShader.MaxLights];
    private readonly bool[] frameLightEverywhere = new bool[LightingShader.MaxLights];
    private int frameLightCount;
    private readonly int[] lightIndex = new int[LightingShader.MaxLights];
    private readonly int[] uploadedIndex = new int[LightingShader.MaxLights];
    private int uploadedCount = -1;
    private readonly Vector4[] frustum = new Vector4[6];

    private Vector3 cameraRight, cameraUp, cameraForward;
    private int currentMode = -1, currentClockwise = -1;

    public SceneDrawer()
    {
        material = Raylib.LoadMaterialDefault();
        shader = Raylib.LoadShaderFromMemory(LightingShader.Vertex, LightingShader.Fragment);
        lit = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (!lit)
        {
            Log.Warning("The lighting shader did not compile; drawing plain colours without lights or fog.");
            return;
        }
        material.Shader = shader;
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locMoonDir = Raylib.GetShaderLocation(shader, "moonDir");
        locMoonColor = Raylib.GetShaderLocation(shader, "moonColor");
        locLightCount = Raylib.GetShaderLocation(shader, "lightCount");
        locLightPosRange = Raylib.GetShaderLocation(shader, "lightPosRange");
        locLightDirCos = Raylib.GetShaderLocation(shader, "lightDirCos");
        locLightColorKind = Raylib.GetShaderLocation(shader, "lightColorKind");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
        locMode = Raylib.GetShaderLocation(shader, "mode");
        locBaseColor = Raylib.GetShaderLocation(shader, "baseColor");
        locEmission = Raylib.GetShaderLocation(shader, "emission");
        locTexKind = Raylib.GetShaderLocation(shader, "texKind");
        locTexColor = Raylib.GetShaderLocation(shader, "texColor");
        locTexXform = Raylib.GetShaderLocation(shader, "texXform");
        locClockwise = Raylib.GetShaderLocation(shader, "clockwise");
        locLightIndex = Raylib.GetShaderLocation(shader, "lightIndex");
    }

    public UiDrawer Ui => ui;

    /// <summary>
    /// Draws submitted in the last <see cref="Draw"/>: every mesh, line and glow halo in view, the sky
    /// and each overlay element. Meshes are one GPU draw each; overlay elements share raylib's batch,
    /// so the GPU sees fewer, but each is one submission to pay for.
    /// </summary>
    public int DrawCalls => meshDraws + 1 + ui.DrawCalls;

    private int meshDraws;

    public void Draw(RenderList list, int width, int height)
    {
        meshDraws = 0;
        var env = list.Environment;
        Raylib.ClearBackground(ToRaylib(list.HasCamera ? env.SkyBottom : list.Background));
        Raylib.DrawRectangleGradientV(0, 0, width, height, ToRaylib(env.SkyTop), ToRaylib(env.SkyBottom));
        if (list.HasCamera) Draw3D(list, width, height);
        if (list.HasCamera) PostPass.Draw(list.Environment, width, height);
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

        SetFrustum(view * Matrix4x4.Transpose(projection));
        if (lit) SetFrameUniforms(list);
        currentMode = -1;
        currentClockwise = -1;
        uploadedCount = -1;

        transparent.Clear();
        var items = list.Meshes;
        for (int i = 0; i < items.Count; i++)
        {
            var m = items[i];
            if (m.Material.Color.A < 0.995f && !m.Material.IsEmissive) { transparent.Add(i); continue; }
            DrawMesh(m.Shape, m.World, m.Material);
        }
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

        if (lit) DrawGlows(items);

        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
    }

    private void SetFrameUniforms(RenderList list)
    {
        var env = list.Environment;
        SetVec3(locViewPos, list.CameraPosition);
        SetVec3(locAmbient, Rgb(env.Ambient));
        var moon = env.MoonDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(env.MoonDirection) : -Vector3.UnitY;
        SetVec3(locMoonDir, moon);
        SetVec3(locMoonColor, Rgb(env.MoonColor) * env.MoonIntensity);
        SetVec3(locFogColor, Rgb(env.FogColor));
        Raylib.SetShaderValue(shader, locFogRange, new Vector2(env.FogStart, env.FogEnd), ShaderUniformDataType.Vec2);

        int n = 0;
        var lights = list.Lights;
        for (int i = 0; i < lights.Count && n < LightingShader.MaxLights; i++)
        {
            var l = lights[i];
            float kind = l.Kind switch { LightKind.Point => 0f, LightKind.Spot => 1f, _ => 2f };
            var dir = l.Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(l.Direction) : Vector3.UnitZ;
            float cosOuter = MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f);
            lightPosRange[n] = new Vector4(l.Position, Math.Max(l.Range, 0.01f));
            lightDirCos[n] = new Vector4(dir, cosOuter);
            lightColorKind[n] = new Vector4(Rgb(l.Color) * l.Intensity, kind);
            frameLights[n] = lightPosRange[n];
            frameLightEverywhere[n] = l.Kind == LightKind.Directional;
            n++;
        }
        frameLightCount = n;
        Raylib.SetShaderValue(shader, locLightCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            Raylib.SetShaderValueV<Vector4>(shader, locLightPosRange, lightPosRange, ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV<Vector4>(shader, locLightDirCos, lightDirCos, ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV<Vector4>(shader, locLightColorKind, lightColorKind, ShaderUniformDataType.Vec4, n);
        }
    }

    /// <summary>
    /// The planes of the view volume (inward normals, engine world space) from the row-vector
    /// view-projection matrix.
    /// </summary>
    private void SetFrustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        frustum[0] = c4 + c1; frustum[1] = c4 - c1;
        frustum[2] = c4 + c2; frustum[3] = c4 - c2;
        frustum[4] = c4 + c3; frustum[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(frustum[i].X, frustum[i].Y, frustum[i].Z).Length();
            if (len > 1e-12f) frustum[i] /= len;
        }
    }

    /// <summary>The sphere around a unit primitive posed by a world matrix: every primitive fits the unit cube.</summary>
    private static Vector4 Bounds(in Matrix4x4 w)
    {
        // a corner of the posed cube is half the sum of its three edge vectors away from the centre at most
        float r = 0.5f * (new Vector3(w.M11, w.M12, w.M13).Length() + new Vector3(w.M21, w.M22, w.M23).Length() + new Vector3(w.M31, w.M32, w.M33).Length());
        return new Vector4(w.M41, w.M42, w.M43, r);
    }

    private bool InView(Vector4 sphere)
    {
        var c = new Vector3(sphere.X, sphere.Y, sphere.Z);
        for (int i = 0; i < 6; i++)
        {
            var p = frustum[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -sphere.W) return false;
        }
        return true;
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
            if (!frameLightEverywhere[i])
            {
                float reach = l.W + sphere.W;
                if (Vector3.DistanceSquared(new Vector3(l.X, l.Y, l.Z), c) >= reach * reach) continue;
            }
            lightIndex[n++] = i;
        }
        bool same = n == uploadedCount;
        for (int i = 0; same && i < n; i++) same = lightIndex[i] == uploadedIndex[i];
        if (same) return;
        Raylib.SetShaderValue(shader, locLightCount, n, ShaderUniformDataType.Int);
        if (n > 0) Raylib.SetShaderValueV<int>(shader, locLightIndex, lightIndex, ShaderUniformDataType.Int, n);
        Array.Copy(lightIndex, uploadedIndex, n);
        uploadedCount = n;
    }

    private void DrawMesh(PrimitiveShape shape, in Matrix4x4 world, Engine.Material m)
    {
        var sphere = Bounds(world);
        if (!InView(sphere)) return;
        int mode = m.IsEmissive ? LightingShader.Emissive : m.Unlit ? LightingShader.Unlit : LightingShader.Lit;
        if (lit && mode == LightingShader.Lit) SetMeshLights(sphere);
        SetSurface(mode, m.Color, m.Emission, m.Texture, m.TextureColor, m.TextureOffset, m.TextureScale);
        var full = meshes.Base(shape) * world;
        SetWinding(full);
        Raylib.DrawMesh(meshes[shape], material, Matrix4x4.Transpose(full));
        meshDraws++;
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
        if (!InView(new Vector4(mid, MathF.Max(len, w) * 0.5f * 1.7321f))) return;
        SetWinding(m);
        SetSurface(LightingShader.Unlit, line.Color, EColor.Black, TextureKind.None, EColor.Black, Vector2.Zero, Vector2.One);
        Raylib.DrawMesh(meshes[PrimitiveShape.Box], material, Matrix4x4.Transpose(m));
        meshDraws++;
    }

    /// <summary>A soft additive halo facing the camera around every emissive surface: bulbs read as light sources.</summary>
    private void DrawGlows(List<MeshItem> items)
    {
        bool any = false;
        for (int i = 0; i < items.Count; i++)
        {
            var m = items[i];
            if (!m.Material.IsEmissive) continue;
            if (!any)
            {
                any = true;
                Rlgl.DisableDepthMask();
                Raylib.BeginBlendMode(BlendMode.Additive);
            }
            var w = m.World;
            float size = MathF.Sqrt(Math.Max(new Vector3(w.M11, w.M12, w.M13).LengthSquared(),
                Math.Max(new Vector3(w.M21, w.M22, w.M23).LengthSquared(), new Vector3(w.M31, w.M32, w.M33).LengthSquared())));
            float s = Math.Clamp(size * 4.5f, 0.2f, 8f);
            var pos = new Vector3(w.M41, w.M42, w.M43) - cameraForward * (size * 0.5f);
            if (!InView(new Vector4(pos, s * 0.7072f + 0.5f))) continue;
            var bb = new Matrix4x4(
                cameraRight.X * s, cameraRight.Y * s, cameraRight.Z * s, 0,
                cameraUp.X * s, cameraUp.Y * s, cameraUp.Z * s, 0,
                cameraForward.X, cameraForward.Y, cameraForward.Z, 0,
                pos.X, pos.Y, pos.Z, 1);
            SetSurface(LightingShader.Glow, EColor.White, m.Material.Emission * 0.45f, TextureKind.None, EColor.Black, Vector2.Zero, Vector2.One);
            Raylib.DrawMesh(meshes[PrimitiveShape.Quad], material, Matrix4x4.Transpose(meshes.Base(PrimitiveShape.Quad) * bb));
            meshDraws++;
        }
        if (any)
        {
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
        }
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
        if (mode != currentMode)
        {
            Raylib.SetShaderValue(shader, locMode, mode, ShaderUniformDataType.Int);
            currentMode = mode;
        }
        Raylib.SetShaderValue(shader, locBaseColor, color.ToVector4(), ShaderUniformDataType.Vec4);
        SetVec3(locEmission, Rgb(emission));
        Raylib.SetShaderValue(shader, locTexKind, (int)tex, ShaderUniformDataType.Int);
        if (tex != TextureKind.None)
        {
            Raylib.SetShaderValue(shader, locTexColor, texColor.ToVector4(), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(shader, locTexXform, new Vector4(offset.X, offset.Y, scale.X, scale.Y), ShaderUniformDataType.Vec4);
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
        if (clockwise == currentClockwise) return;
        Raylib.SetShaderValue(shader, locClockwise, clockwise, ShaderUniformDataType.Int);
        currentClockwise = clockwise;
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    internal static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        ui.Dispose();
        meshes.Dispose();
        if (lit) Raylib.UnloadShader(shader);
    }
}
