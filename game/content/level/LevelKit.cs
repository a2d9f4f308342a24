using System.Numerics;
using Engine;
using Tavrosk;

namespace Carnival.Content;

/// <summary>Geometry and the pieces every level scene starts from.</summary>
public static partial class LevelKit
{
    public static readonly Material Boards = new("Boards", new Color(0.36f, 0.27f, 0.22f))
        { Texture = TextureKind.Planks, TextureColor = new Color(0.26f, 0.19f, 0.16f), TextureScale = new Vector2(4, 1) };
    public static readonly Material Stone = new("Stone", new Color(0.33f, 0.31f, 0.38f))
        { Texture = TextureKind.Bricks, TextureColor = new Color(0.22f, 0.2f, 0.27f), TextureScale = new Vector2(3, 2) };
    public static readonly Material Crate = new("Crate", new Color(0.62f, 0.42f, 0.2f))
        { Texture = TextureKind.Planks, TextureColor = new Color(0.45f, 0.29f, 0.13f), TextureScale = new Vector2(2, 2) };
    public static readonly Material Canvas = new("Tent canvas", new Color(0.55f, 0.12f, 0.2f))
        { Texture = TextureKind.Stripes, TextureColor = new Color(0.86f, 0.78f, 0.62f), TextureScale = new Vector2(10, 1) };
    public static readonly Material Ice = new("Slick", new Color(0.55f, 0.75f, 0.95f));
    public static readonly Material Hazard = new("Hazard", new Color(0.6f, 0.08f, 0.1f)) { Emission = new Color(0.35f, 0.02f, 0.04f) };
    public static readonly Material Bulb = new("Bulb", new Color(1f, 0.85f, 0.5f)) { Emission = new Color(1f, 0.78f, 0.4f) };
    public static readonly Material FlagCloth = new("Flag", new Color(0.2f, 0.85f, 0.35f)) { Emission = new Color(0.08f, 0.4f, 0.12f) };
    public static readonly Material Pole = new("Pole", new Color(0.8f, 0.8f, 0.78f));

    /// <summary>Depth of walkable geometry: the player walks at z = 0 in the middle of it.</summary>
    public const float Depth = 3f;

    /// <summary>A solid box seen and collided with, on the given layer.</summary>
    public static SceneObject Block(string name, Vector3 center, Vector3 size, Material material, int layer = GameLayers.Ground, float angleZ = 0f)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = center;
        o.Transform.Rotation = MathX.Euler(0, 0, angleZ);
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>().Material = material;
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>A floor segment from x0 to x1 whose top is at <paramref name="top"/>.</summary>
    public static SceneObject Floor(string name, float x0, float x1, float top, Material? material = null, float thickness = 1f) =>
        Block(name, new Vector3((x0 + x1) * 0.5f, top - thickness * 0.5f, 0), new Vector3(x1 - x0, thickness, Depth), material ?? Boards);

    /// <summary>A slope rising from (x0, y0) to (x1, y1), its top surface walkable.</summary>
    public static SceneObject Ramp(string name, float x0, float y0, float x1, float y1, Material? material = null)
    {
        float dx = x1 - x0, dy = y1 - y0;
        float length = MathF.Sqrt(dx * dx + dy * dy);
        float angle = MathF.Atan2(dy, dx) * MathX.Rad2Deg;
        const float t = 0.6f;
        var mid = new Vector3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, 0);
        var normal = new Vector3(-dy, dx, 0) / length;
        return Block(name, mid - normal * (t * 0.5f), new Vector3(length, t, Depth), material ?? Stone, GameLayers.Ground, angle);
    }

    /// <summary>An invisible trigger volume with a tag.</summary>
    public static SceneObject Trigger(string name, Vector3 center, Vector3 size, string tag, int layer = Layers.Default)
    {
        var o = new SceneObject(name) { Tag = tag, Layer = layer };
        o.Transform.Position = center;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return o;
    }

    /// <summary>A box the player can push: a dynamic body kept in the x–y plane.</summary>
    public static SceneObject PushBox(string name, Vector3 center, float size, float mass = 2f)
    {
        var o = Block(name, center, new Vector3(size, size, size), Crate);
        o.Tag = "CanBePush";
        var body = o.AddComponent<PhysicsBody>();
        body.Mass = mass;
        body.Constraints = BodyConstraints.PlaneXY;
        return o;
    }

    /// <summary>A flag on a pole standing at <paramref name="foot"/>, its cloth glowing a little.</summary>
    public static void Flag(string name, Vector3 foot, Color color, float height = 3f)
    {
        var pole = new SceneObject(name);
        pole.Transform.Position = foot + new Vector3(0, height * 0.5f, 0);
        pole.Transform.LocalScale = new Vector3(0.1f, height, 0.1f);
        var pr = pole.AddComponent<MeshRenderer>();
        pr.Shape = PrimitiveShape.Cylinder;
        pr.Material = Pole;
        var cloth = new SceneObject(name + " Cloth");
        cloth.Transform.Position = foot + new Vector3(0.55f, height * 0.87f, 0);
        cloth.Transform.LocalScale = new Vector3(1f, 0.6f, 0.05f);
        cloth.AddComponent<MeshRenderer>().Material = new Material(name, color) { Emission = color * 0.4f };
    }

    public static readonly Color CheckpointGold = new(0.95f, 0.75f, 0.2f);

    /// <summary>A "Checkpoint" trigger over the ground at <paramref name="x"/>, marked by a gold flag behind the path.</summary>
    public static void Checkpoint(string name, float x, float groundY)
    {
        Trigger(name, new Vector3(x, groundY + 1.5f, 0), new Vector3(1, 3, Depth), "Checkpoint");
        Flag(name + " Flag", new Vector3(x, groundY, 1.1f), CheckpointGold, 2.4f);
    }

    /// <summary>A warm lamp on a post: an emissive bulb and its point light.</summary>
    public static SceneObject Lamp(string name, Vector3 bulbPosition, float range = 9f, float intensity = 1.8f, Color? color = null)
    {
        var post = new SceneObject(name);
        post.Transform.Position = bulbPosition;
        var bulb = new SceneObject("Bulb", post.Transform);
        bulb.Transform.LocalScale = Vector3.One * 0.3f;
        var r = bulb.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Sphere;
        r.Material = Bulb;
        var light = post.AddComponent<Light>();
        light.Color = color ?? new Color(1f, 0.72f, 0.4f);
        light.Range = range;
        light.Intensity = intensity;
        var stick = new SceneObject("Post", post.Transform);
        stick.Transform.LocalPosition = new Vector3(0, -1.6f, 0.6f);
        stick.Transform.LocalScale = new Vector3(0.12f, 3.2f, 0.12f);
        var sr = stick.AddComponent<MeshRenderer>();
        sr.Shape = PrimitiveShape.Cylinder;
        sr.Material = Pole;
        return post;
    }

    /// <summary>The night: moonlight and the sky of the environment.</summary>
    public static void Night()
    {
        RenderWorld.Environment = new Engine.Environment { FogStart = 30f, FogEnd = 110f };
        var moon = new SceneObject("Moonlight");
        moon.Transform.LookAt(new Vector3(0.35f, -1f, 0.7f));
        var l = moon.AddComponent<Light>();
        l.Kind = LightKind.Directional;
        l.Color = new Color(0.6f, 0.66f, 0.95f);
        l.Intensity = 0.55f;
    }

    /// <summary>The side view that follows the player within the level's vertical limits.</summary>
    public static CameraFollow FollowCamera(Vector3 start, float limitBelow = -3f, float limitUp = 26f)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(start.X, start.Y + 1.5f, -14f);
        cam.Transform.Rotation = MathX.Euler(6f, 0f, 0f);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 45f;
        var follow = cam.AddComponent<CameraFollow>();
        follow.offsetPlayer = new Vector2(1.5f, 1.5f);
        follow.limitCameraBelow = limitBelow;
        follow.limitCameraUp = limitUp;
        return follow;
    }

    /// <summary>The framework's sound manager with the shared clips and the scene's music (none: effects only).</summary>
    public static SoundManager SoundManagerFor(AudioClip? music)
    {
        var sm = new SceneObject("SoundManager").AddComponent<SoundManager>();
        sm.musicsGame = music;
        sm.soundClick = Sounds.Click;
        sm.soundHealHP = Sounds.Heal;
        sm.soundGamefinish = Sounds.LevelFinished;
        return sm;
    }

    /// <summary>
    /// The controller overlay: the joystick on the left, jump / action / attack / sprint on the right
    /// and pause at the top right, all sending their commands to the input hub on the same object.
    /// </summary>
    public static ControllerInput ControllerOverlay(out SceneObject overlay)
    {
        var canvas = Ui.Canvas("Controller Overlay", sortOrder: 10);
        overlay = canvas.Object;
        canvas.Object.AddComponent<UiGroup>();
        var hub = canvas.Object.AddComponent<ControllerInput>();
        canvas.Object.AddComponent<JumpAssist>();
        canvas.Object.AddComponent<OverlayVisibility>();

        var area = Ui.Element(canvas, "Joystick Area", Ui.BottomLeft, new Vector2(60, 60), new Vector2(420, 360));
        area.Pivot = Vector2.Zero;
        var hit = area.AddComponent<Image>();
        hit.Color = Color.Clear;
        var ring = Ui.Panel(area, "Ring", Ui.Center, Vector2.Zero, new Vector2(220, 220), new Color(1f, 1f, 1f, 0.12f));
        ring.Shape = ImageShape.Circle;
        ring.RaycastTarget = false;
        var knob = Ui.Panel(area, "Knob", Ui.Center, Vector2.Zero, new Vector2(100, 100), new Color(1f, 0.8f, 0.45f, 0.8f));
        knob.Shape = ImageShape.Circle;
        knob.RaycastTarget = false;
        var stick = area.AddComponent<MovingJoystick>();
        stick.targetDotImage = knob.Transform;
        stick.targetRing = ring.Transform;
        stick.keepThePosition = true;

        Pad(canvas, "Jump", "JUMP", new Vector2(-150, 150), 150, OverlayCommand.Jump, new Color(0.85f, 0.35f, 0.2f, 0.75f));
        Pad(canvas, "Action", "USE", new Vector2(-330, 110), 110, OverlayCommand.Action, new Color(0.25f, 0.55f, 0.85f, 0.75f));
        Pad(canvas, "Attack", "HIT", new Vector2(-300, 270), 110, OverlayCommand.MeleeAttack, new Color(0.7f, 0.2f, 0.55f, 0.75f));
        Pad(canvas, "Sprint", "RUN", new Vector2(-150, 330), 100, OverlayCommand.Sprint, new Color(0.3f, 0.65f, 0.35f, 0.75f));
        // shown by the hub only while the player sprints
        hub.btnSlide = Pad(canvas, "Slide", "SLIDE", new Vector2(-300, 420), 100, OverlayCommand.Slide, new Color(0.85f, 0.6f, 0.15f, 0.75f)).Object;
        hub.btnSlide.SetActive(false);
        // the air left, at the top of the screen below the hints, while diving
        var oxygen = Ui.Bar(canvas, "Oxygen", Ui.Top, new Vector2(0, -210), new Vector2(420, 34), new Color(0.4f, 0.75f, 1f));
        Ui.Label(oxygen.Transform.Parent!.Object.GetComponent<Image>()!, "Caption", "AIR", Ui.Left, new Vector2(-44, 0), new Vector2(80, 40), UiText.Smallest).RaycastTarget = false;
        canvas.Object.AddComponent<OxygenBar>().oxygenImage = oxygen;
        oxygen.Transform.Parent!.Object.SetActive(false);
        var pause = Ui.Panel(canvas, "Pause", Ui.TopRight, new Vector2(-70, -70), new Vector2(96, 96), new Color(0.1f, 0.06f, 0.16f, 0.75f));
        pause.AddComponent<OverlayButton>().command = OverlayCommand.Pause;
        Ui.Label(pause, "Icon", "II", Ui.Center, Vector2.Zero, new Vector2(90, 90), 48f).RaycastTarget = false;
        return hub;
    }

    private static Image Pad(Canvas canvas, string name, string caption, Vector2 fromBottomRight, float size, OverlayCommand command, Color color)
    {
        var img = Ui.Panel(canvas, name, Ui.BottomRight, fromBottomRight, new Vector2(size, size), color);
        img.Shape = ImageShape.Circle;
        img.AddComponent<OverlayButton>().command = command;
        Ui.Label(img, "Caption", caption, Ui.Center, Vector2.Zero, new Vector2(size, size * 0.6f), MathF.Max(UiText.Smallest, size * 0.3f)).RaycastTarget = false;
        return img;
    }
}
