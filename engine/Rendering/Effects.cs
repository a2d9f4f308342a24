using System.Numerics;

namespace Engine;

/// <summary>A polyline of world-space (or local) points with a width and a colour; drawn as line segments.</summary>
public sealed class LineRenderer : Renderer
{
    private readonly List<Vector3> points = new();

    public float StartWidth = 0.1f;
    /// <summary>Width at the last point; negative keeps <see cref="StartWidth"/> along the whole line.</summary>
    public float EndWidth = -1f;
    public Color Color = Color.White;
    public bool UseWorldSpace = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop;

    public int PositionCount
    {
        get => points.Count;
        set
        {
            value = Math.Max(0, value);
            while (points.Count > value) points.RemoveAt(points.Count - 1);
            while (points.Count < value) points.Add(points.Count > 0 ? points[^1] : Vector3.Zero);
        }
    }

    public void SetPosition(int index, Vector3 p) => points[index] = p;
    public Vector3 GetPosition(int index) => points[index];

    public void SetPositions(IReadOnlyList<Vector3> ps)
    {
        points.Clear();
        for (int i = 0; i < ps.Count; i++) points.Add(ps[i]);
    }

    public override void Contribute(RenderList list)
    {
        if (!Visible || points.Count < 2) return;
        var m = Transform.LocalToWorld;
        int segments = Loop ? points.Count : points.Count - 1;
        float end = EndWidth < 0f ? StartWidth : EndWidth;
        for (int i = 0; i < segments; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            if (!UseWorldSpace) { a = Vector3.Transform(a, m); b = Vector3.Transform(b, m); }
            float t = segments > 1 ? (i + 0.5f) / segments : 0f;
            list.Lines.Add(new LineItem(a, b, StartWidth + (end - StartWidth) * t, Color));
        }
    }
}

/// <summary>
/// A flat coloured rectangle in the world (health bars, signs): <see cref="Size"/> in world units
/// around <see cref="Pivot"/>, mirrored by the flips, shaped further by the transform. It owns its
/// material, so colouring one sprite never colours another.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Vector2 Size = Vector2.One;
    /// <summary>The point of the rectangle at the transform's origin, 0..1 (0,0 the bottom left).</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    public bool FlipX, FlipY;
    /// <summary>Drawn at its colour without lighting (readable in the dark).</summary>
    public bool Unlit = true;
    public Color Color = Color.White;

    [NonSerialized] private Material? material;

    /// <summary>This sprite's own material.</summary>
    public Material Material => material ??= new Material("Sprite", Color);

    public override void Contribute(RenderList list)
    {
        if (!Visible || Color.A <= 0.001f) return;
        var mat = Material;
        mat.Color = Color;
        mat.Unlit = Unlit;
        // The unit quad, sized and mirrored about its centre, then moved so the pivot sits at the origin.
        var m = Matrix4x4.CreateScale(FlipX ? -Size.X : Size.X, FlipY ? -Size.Y : Size.Y, 1f)
            * Matrix4x4.CreateTranslation((0.5f - Pivot.X) * Size.X, (0.5f - Pivot.Y) * Size.Y, 0f)
            * Transform.LocalToWorld;
        list.Meshes.Add(new MeshItem(PrimitiveShape.Quad, m, mat));
    }
}

/// <summary>Turns its object to face the camera every frame, after the cameras have moved.</summary>
public sealed class Billboard : Component
{
    /// <summary>Turn about the vertical axis only (upright signs and bars).</summary>
    public bool KeepUpright;

    public override void OnEnable() => World.GetSystem<FxSystem>().Register(this);
    public override void OnDisable() => World.FindSystem<FxSystem>()?.Unregister(this);

    internal void Face(Vector3 cameraPosition, Quaternion cameraRotation)
    {
        if (!KeepUpright) { Transform.Rotation = cameraRotation; return; }
        var fwd = Vector3.Transform(Vector3.UnitZ, cameraRotation);
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-8f) return;
        Transform.Rotation = MathX.LookRotation(Vector3.Normalize(fwd));
    }
}

/// <summary>Late work of the effects: billboards face the view once the camera brain has placed it.</summary>
public sealed class FxSystem : EngineSystem
{
    private readonly List<Billboard> billboards = new();

    public override int Order => 200;

    internal void Register(Billboard b) { if (!billboards.Contains(b)) billboards.Add(b); }
    internal void Unregister(Billboard b) => billboards.Remove(b);

    public override void AfterLateFrame(float dt)
    {
        if (billboards.Count == 0) return;
        var cam = RenderWorld.MainCamera;
        if (cam == null) return;
        var p = cam.Transform.Position;
        var r = cam.Transform.Rotation;
        for (int i = 0; i < billboards.Count; i++) if (billboards[i].IsActiveAndEnabled) billboards[i].Face(p, r);
    }
}
