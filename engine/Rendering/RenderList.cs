using System.Numerics;

namespace Engine;

public readonly record struct MeshItem(PrimitiveShape Shape, Matrix4x4 World, Material Material);

public readonly record struct LightItem(LightKind Kind, Vector3 Position, Vector3 Direction, Color Color, float Intensity, float Range, float SpotAngle);

public readonly record struct LineItem(Vector3 From, Vector3 To, float Width, Color Color);

public enum UiItemKind { Rect, RoundedRect, Circle, Text, RectOutline }

/// <summary>
/// One 2D element over the picture. Rectangles are in screen pixels from the bottom left (y up):
/// (x, y) is the bottom-left corner. Text is drawn from its bottom-left at <see cref="Rect"/>.
/// </summary>
public readonly record struct UiItem(UiItemKind Kind, Vector4 Rect, Color Color, string? Text = null, float FontSize = 0f, float Roundness = 0f, float Thickness = 1f)
{
    public static UiItem TextAt(string text, Vector2 position, float size, Color color) =>
        new(UiItemKind.Text, new Vector4(position.X, position.Y, 0, size), color, text, size);
    public static UiItem Box(float x, float y, float w, float h, Color color) => new(UiItemKind.Rect, new Vector4(x, y, w, h), color);
}

/// <summary>Scene-wide look: sky, ambient light, the moon, fog.</summary>
public sealed class Environment
{
    public Color SkyTop { get; set; } = new(0.05f, 0.02f, 0.12f);
    public Color SkyBottom { get; set; } = new(0.22f, 0.10f, 0.30f);
    public Color Ambient { get; set; } = new(0.16f, 0.13f, 0.25f);
    public Vector3 MoonDirection { get; set; } = Vector3.Normalize(new Vector3(0.3f, -1f, 0.6f));
    public Color MoonColor { get; set; } = new(0.45f, 0.5f, 0.75f);
    public float MoonIntensity { get; set; } = 0.6f;
    public Color FogColor { get; set; } = new(0.14f, 0.08f, 0.22f);
    public float FogStart { get; set; } = 25f;
    public float FogEnd { get; set; } = 90f;
    /// <summary>How dark the frame's edges go, 0 (none) to 1; the corners a little more.</summary>
    public float Vignette { get; set; } = 0.35f;
    public Color VignetteColor { get; set; } = new(0.03f, 0.0f, 0.06f);
    /// <summary>The colour grade: the picture is multiplied by it (white leaves it as drawn).</summary>
    public Color Grade { get; set; } = Color.White;
}

/// <summary>Everything a backend draws for one frame; filled by <see cref="RenderWorld.Collect"/>.</summary>
public sealed class RenderList
{
    /// <summary>Meshes drawn on their own; the still scenery is in <see cref="Batches"/>.</summary>
    public readonly List<MeshItem> Meshes = new();
    /// <summary>The merged still scenery, every live batch (the backend culls them by their bounds).</summary>
    public readonly List<StaticBatch> Batches = new();
    public readonly List<LightItem> Lights = new();
    public readonly List<LineItem> Lines = new();
    public readonly List<UiItem> Ui = new();
    public Vector3 CameraPosition;
    public Quaternion CameraRotation = Quaternion.Identity;
    public float FieldOfView = 50f;
    public bool Orthographic;
    public float OrthographicSize = 5f;
    public float Near = 0.1f, Far = 500f;
    public Color Background;
    public Environment Environment = new();
    public bool HasCamera;

    public void Clear()
    {
        Meshes.Clear(); Batches.Clear(); Lights.Clear(); Lines.Clear(); Ui.Clear();
        HasCamera = false;
    }
}

/// <summary>Something outside the renderer classes that adds to the frame's drawing (UI canvases, particles).</summary>
public interface IRenderContributor
{
    /// <summary>Lower draws first; the UI draws after the world's 2D items.</summary>
    int RenderOrder { get; }
    void Contribute(RenderList list);
}

/// <summary>Registry of what draws: renderers, lights and cameras of active objects.</summary>
public static class RenderWorld
{
    private static readonly List<Renderer> renderers = new();
    private static readonly List<Light> lights = new();
    private static readonly List<Camera> cameras = new();
    private static readonly List<IRenderContributor> contributors = new();

    public static Environment Environment { get; set; } = new();
    public static IReadOnlyList<Camera> Cameras => cameras;
    public static int RendererCount => renderers.Count;

    internal static void Register(Renderer r) => renderers.Add(r);
    internal static void Unregister(Renderer r) => renderers.Remove(r);
    internal static void Register(Light l) => lights.Add(l);
    internal static void Unregister(Light l) => lights.Remove(l);
    internal static void Register(Camera c) => cameras.Add(c);
    internal static void Unregister(Camera c) => cameras.Remove(c);

    public static void AddContributor(IRenderContributor c)
    {
        if (contributors.Contains(c)) return;
        int i = 0;
        while (i < contributors.Count && contributors[i].RenderOrder <= c.RenderOrder) i++;
        contributors.Insert(i, c);
    }

    public static void RemoveContributor(IRenderContributor c) => contributors.Remove(c);

    /// <summary>A view pose that overrides the main camera's transform (virtual cameras set it).</summary>
    public static Func<Camera, (Vector3 Position, Quaternion Rotation, float Fov)?>? ViewOverride { get; set; }

    public static Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.Object.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    // a cached comparison: sorting by an IComparer would wrap it in a new delegate every frame
    private static Vector3 nearnessEye;
    private static readonly Comparison<LightItem> byNearness = (a, b) => NearnessKey(a).CompareTo(NearnessKey(b));

    /// <summary>Directional lights first, then point and spot lights by how close their reach comes to the eye.</summary>
    private static float NearnessKey(in LightItem l) => l.Kind == LightKind.Directional ? float.MinValue : Vector3.Distance(l.Position, nearnessEye) - l.Range;

    public static void Reset()
    {
        renderers.Clear(); lights.Clear(); cameras.Clear(); contributors.Clear();
        StaticBatching.Reset();
        Environment = new Environment();
        ViewOverride = null;
    }

    /// <summary>Fills <paramref name="list"/> with this frame's drawing; allocation-free in steady play.</summary>
    public static void Collect(RenderList list)
    {
        list.Clear();
        list.Environment = Environment;
        var cam = MainCamera;
        if (cam != null)
        {
            list.HasCamera = true;
            list.CameraPosition = cam.Transform.Position;
            list.CameraRotation = cam.Transform.Rotation;
            list.FieldOfView = cam.FieldOfView;
            var o = ViewOverride?.Invoke(cam);
            if (o.HasValue) { list.CameraPosition = o.Value.Position; list.CameraRotation = o.Value.Rotation; list.FieldOfView = o.Value.Fov; }
            list.Orthographic = cam.Orthographic;
            list.OrthographicSize = cam.OrthographicSize;
            list.Near = cam.Near; list.Far = cam.Far;
            list.Background = cam.Background;
        }
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsActiveAndEnabled) r.Contribute(list);
        }
        var batches = StaticBatching.Batches;
        for (int i = 0; i < batches.Count; i++) list.Batches.Add(batches[i]);
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled || l.Intensity <= 0f) continue;
            var t = l.Transform;
            list.Lights.Add(new LightItem(l.Kind, t.Position, t.Forward, l.Color, l.Intensity, l.Range, l.SpotAngle));
        }
        // A backend lights with the first few only: those that reach nearest the view come first.
        nearnessEye = list.CameraPosition;
        list.Lights.Sort(byNearness);
        for (int i = 0; i < contributors.Count; i++) contributors[i].Contribute(list);
    }
}
