using System.Numerics;

namespace Engine;

/// <summary>
/// The unit meshes, each centred on its object's origin and shaped by the transform's scale:
/// Box 1×1×1; Sphere of diameter 1; Cone of base diameter 1 and height 1 (apex up, +y);
/// Plane 1×1 in the x–z plane facing +y; Quad 1×1 in the x–y plane facing −z (towards a camera
/// that looks along +z). Capsule and Cylinder stand along y
/// and fit the unit cube too, so an object's scale is the shape's size.
/// </summary>
public enum PrimitiveShape { Box, Sphere, Capsule, Cylinder, Cone, Plane, Quad }

/// <summary>Base of everything that draws; active, enabled renderers are collected into the frame's render list.</summary>
public abstract class Renderer : Component
{
    /// <summary>Shown or hidden without disabling the component.</summary>
    public bool Visible { get; set; } = true;

    public override void OnEnable() => RenderWorld.Register(this);
    public override void OnDisable() => RenderWorld.Unregister(this);

    /// <summary>Adds what this renderer draws this frame.</summary>
    public abstract void Contribute(RenderList list);
}

/// <summary>
/// A primitive mesh of unit size, shaped by its object's transform, with a material. One that
/// stands still joins a <see cref="StaticBatch"/> and is drawn merged with like scenery until it
/// changes (see there).
/// </summary>
public class MeshRenderer : Renderer
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;
    public Material Material { get; set; } = new();
    /// <summary>Part of a character rig: counts as the character's skinned meshes.</summary>
    public bool IsSkinned { get; set; }

    // What it looked like the last frames, how many frames it has stood still, and its batch.
    [NonSerialized] internal StaticBatch? batch;
    [NonSerialized] private int seenVersion = -1, stillFrames;
    [NonSerialized] private PrimitiveShape seenShape;
    [NonSerialized] private Material? seenMaterial;
    /// <summary>Left a batch once: never batched again.</summary>
    [NonSerialized] private bool unsettled;

    /// <summary>The batch that draws it now, or null while it is drawn on its own.</summary>
    public StaticBatch? Batch => batch;

    public override void OnDisable()
    {
        if (batch != null) LeaveBatch();
        base.OnDisable();
    }

    public override void Contribute(RenderList list)
    {
        var t = Transform;
        bool same = t.WorldVersion == seenVersion && Shape == seenShape && Material == seenMaterial;
        if (batch != null)
        {
            // its batch draws it, unless its plain colour turned into something a colour cannot carry
            if (same && Visible && (batch.Material != null || StaticBatching.IsPlain(Material))) return;
            LeaveBatch();
        }
        if (!Visible) { stillFrames = 0; return; }
        var world = t.LocalToWorld;
        if (!unsettled)
        {
            if (!same)
            {
                // reading the matrix above made the transform's version current
                seenVersion = t.WorldVersion;
                seenShape = Shape;
                seenMaterial = Material;
                stillFrames = 0;
            }
            else if (++stillFrames >= StaticBatching.SettleFrames && StaticBatching.Accepts(this, world))
            {
                StaticBatching.Join(this, world);
                return;
            }
        }
        list.Meshes.Add(new MeshItem(Shape, world, Material));
    }

    private void LeaveBatch()
    {
        StaticBatching.Leave(this);
        unsettled = true;
    }
}

public enum LightKind { Point, Spot, Directional }

/// <summary>A light source; point and spot lights reach <see cref="Range"/> units.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float SpotAngle { get; set; } = 45f;

    public override void OnEnable() => RenderWorld.Register(this);
    public override void OnDisable() => RenderWorld.Unregister(this);
}

/// <summary>A camera: the main one (tag "MainCamera", or the first enabled) draws the scene.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 50f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 500f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public Color Background { get; set; } = new(0.08f, 0.04f, 0.14f);
    public int Depth { get; set; }

    public override void OnEnable() => RenderWorld.Register(this);
    public override void OnDisable() => RenderWorld.Unregister(this);

    /// <summary>The camera that draws: enabled, tagged "MainCamera" first, else the first enabled one.</summary>
    public static Camera? Main => RenderWorld.MainCamera;

    /// <summary>View pose used for drawing (a virtual camera may drive it).</summary>
    public Vector3 ViewPosition => Transform.Position;
    public Quaternion ViewRotation => Transform.Rotation;

    private float Aspect => InputState.ScreenHeight > 0 ? InputState.ScreenWidth / (float)InputState.ScreenHeight : 16f / 9f;

    /// <summary>World point to screen pixels (origin bottom left, y up); z is the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - ViewPosition, Quaternion.Inverse(ViewRotation));
        float w = InputState.ScreenWidth, h = InputState.ScreenHeight;
        if (Orthographic)
        {
            float sx = local.X / (OrthographicSize * Aspect), sy = local.Y / OrthographicSize;
            return new Vector3((sx * 0.5f + 0.5f) * w, (sy * 0.5f + 0.5f) * h, local.Z);
        }
        float t = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
        float nx = local.X / (z * t * Aspect), ny = local.Y / (z * t);
        return new Vector3((nx * 0.5f + 0.5f) * w, (ny * 0.5f + 0.5f) * h, local.Z);
    }

    /// <summary>A ray from the camera through a screen point (pixels, y up): origin and unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        float w = InputState.ScreenWidth, h = InputState.ScreenHeight;
        float nx = screen.X / w * 2f - 1f, ny = screen.Y / h * 2f - 1f;
        if (Orthographic)
        {
            var o = ViewPosition + Vector3.Transform(new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, 0), ViewRotation);
            return (o, Vector3.Transform(Vector3.UnitZ, ViewRotation));
        }
        float t = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        var dir = Vector3.Normalize(new Vector3(nx * t * Aspect, ny * t, 1f));
        return (ViewPosition, Vector3.Transform(dir, ViewRotation));
    }
}

/// <summary>A line of text over the picture, in screen pixels from the bottom left (y up).</summary>
public sealed class ScreenText : Renderer
{
    public string Text { get; set; } = "";
    public Vector2 Position { get; set; } = new(10, 10);
    public float Size { get; set; } = 20f;
    public Color Color { get; set; } = Color.White;

    public override void Contribute(RenderList list)
    {
        if (Visible && Text.Length > 0) list.Ui.Add(UiItem.TextAt(Text, Position, Size, Color));
    }
}
