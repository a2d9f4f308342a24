/*
 * Lays out a yard of primitive shapes, lights and text, then leaves four small private components
 * to keep it moving. Spawner copies the confetti template on a timer, and Spin turns each copy.
 * FrameRateLabel averages frame times into a text, and KeepBelowTop holds the title at the top
 * edge. Build assigns their fields right after adding them, so they read those values in
 * OnFirstFrame or later.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Carnival.Scenes;

/// <summary>A small lit yard that shows the platform layer at work.</summary>
public static class Sandbox
{
    public const string Name = "Sandbox";

    public static void Build(Scene scene)
    {
        // Fog closer than the default, so the far floor melts into the night.
        RenderWorld.Environment = new Engine.Environment { FogStart = 16f, FogEnd = 60f };

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 3.5f, -13f);
        cam.Transform.LookAt(new Vector3(0, 1.2f, 0));
        cam.AddComponent<Camera>();

        // Centred at y = -0.25 and 0.5 thick, so its top lies at y = 0, the level the shapes below
        // stand on.
        Box("Floor", new Vector3(0, -0.25f, 12), new Vector3(80, 0.5f, 50), new Material("Floor", new Color(0.32f, 0.26f, 0.36f))
            { Texture = TextureKind.Planks, TextureColor = new Color(0.24f, 0.18f, 0.28f), TextureScale = new Vector2(21, 12.5f) });
        Box("Back Wall", new Vector3(0, 4, 10), new Vector3(30, 9, 0.5f), new Material("Tent", new Color(0.55f, 0.12f, 0.18f))
            { Texture = TextureKind.Stripes, TextureColor = new Color(0.85f, 0.78f, 0.62f), TextureScale = new Vector2(12, 1) });
        // For this and the four shapes after it, y is half the height, which rests them on the
        // floor: the ball is 1.5 high at 0.75, the post 3 high at 1.5. Change both numbers
        // together.
        Shape("Ball", PrimitiveShape.Sphere, new Vector3(-3.5f, 0.75f, 1), Vector3.One * 1.5f, new Material(new Color(0.2f, 0.55f, 0.9f)));
        Shape("Crate", PrimitiveShape.Box, new Vector3(3.2f, 0.6f, 0.5f), Vector3.One * 1.2f, new Material(new Color(0.7f, 0.45f, 0.2f)));
        Shape("Post", PrimitiveShape.Cylinder, new Vector3(0, 1.5f, 3), new Vector3(0.4f, 3f, 0.4f), new Material(new Color(0.8f, 0.8f, 0.75f)));
        Shape("Cone", PrimitiveShape.Cone, new Vector3(6, 0.75f, 2), new Vector3(1.2f, 1.5f, 1.2f), new Material(new Color(0.9f, 0.3f, 0.5f)));
        Shape("Capsule", PrimitiveShape.Capsule, new Vector3(-6.5f, 1f, 2), new Vector3(0.8f, 2f, 0.8f), new Material(new Color(0.35f, 0.8f, 0.45f)));

        // A warm bulb that flickers, and a cool spot from above.
        var bulb = Shape("Bulb", PrimitiveShape.Sphere, new Vector3(0, 3.3f, 2.5f), Vector3.One * 0.35f,
            new Material(new Color(1f, 0.8f, 0.4f)) { Emission = new Color(1f, 0.75f, 0.35f) });
        var lamp = bulb.AddComponent<Light>();
        lamp.Color = new Color(1f, 0.7f, 0.35f);
        lamp.Intensity = 2.2f;
        lamp.Range = 12f;
        bulb.AddComponent<Carnival.Content.BulbFlicker>();

        var spot = new SceneObject("Spot");
        spot.Transform.Position = new Vector3(4, 7, 0);
        // Aims at the floor under the crate, which has the same x and z.
        spot.Transform.LookAt(new Vector3(3.2f, 0, 0.5f));
        var sl = spot.AddComponent<Light>();
        sl.Kind = LightKind.Spot;
        sl.Color = new Color(0.4f, 0.6f, 1f);
        sl.Intensity = 2.5f;
        sl.Range = 14f;
        sl.SpotAngle = 40f;

        var template = SceneObject.CreateTemplate("Confetti");
        template.AddComponent<MeshRenderer>().Material = new Material(new Color(1f, 0.9f, 0.2f)) { Emission = new Color(0.6f, 0.5f, 0.05f) };
        // Spawn is given only a position and a rotation, so the size has to be set on the
        // template.
        template.Transform.LocalScale = Vector3.One * 0.4f;
        template.AddComponent<Spin>();
        var spawner = new SceneObject("Spawner").AddComponent<Spawner>();
        spawner.template = template;

        var fps = new SceneObject("Frame Rate").AddComponent<FrameRateLabel>();
        fps.Position = new Vector2(16, 16);
        var title = new SceneObject("Title").AddComponent<ScreenText>();
        title.Text = "Carnival - sandbox";
        title.Size = 28;
        // Only x = 16 lasts. KeepBelowTop rewrites y each frame, and 680 is what it gives for a
        // window 720 high.
        title.Position = new Vector2(16, 680);
        title.Color = new Color(1f, 0.85f, 0.5f);
        title.Object.AddComponent<KeepBelowTop>().margin = 40f;
    }

    private static SceneObject Box(string name, Vector3 pos, Vector3 size, Material m) => Shape(name, PrimitiveShape.Box, pos, size, m);

    /// <summary>
    /// Creates one rendered object, with `size` applied as its scale. It returns the object so that
    /// a caller can add more, as the bulb does with its light and flicker.
    /// </summary>
    private static SceneObject Shape(string name, PrimitiveShape shape, Vector3 pos, Vector3 size, Material m)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Material = m;
        return o;
    }

    /// <summary>Spawns a copy of its template every second and lets it live three.</summary>
    private sealed class Spawner : Component
    {
        public SceneObject? template;
        private int count;

        /// <summary>
        /// The first copy comes after 0.5 s and then one each second. With a life of 3 s, about
        /// three copies exist at a time.
        /// </summary>
        public override void OnFirstFrame() => ScheduleRepeating(nameof(SpawnOne), 0.5f, 1f);

        private void SpawnOne()
        {
            if (template == null) return;
            // x steps through -5, -3, -1, 1, 3, 5 and starts again. The increment happens here, so
            // the height below already sees the raised count: the first copy is at x = -5, y =
            // 2.8, the second at x = -3, y = 2.2.
            float x = -5f + (count++ % 6) * 2f;
            var copy = SceneObject.Spawn(template, new Vector3(x, 2.2f + (count % 2) * 0.6f, 0.5f), Quaternion.Identity);
            SceneObject.Destroy(copy, 3f);
        }
    }

    /// <summary>Keeps a label a fixed distance below the top of the window, whatever its size.</summary>
    private sealed class KeepBelowTop : Component
    {
        public float margin = 40f;
        private ScreenText? text;

        public override void OnFirstFrame() => text = GetComponent<ScreenText>();

        public override void OnLateFrame()
        {
            // Heights are measured up from the bottom, so the window height less the margin is
            // near the top. It is worked out each frame so that a resized window is followed, and
            // x is kept.
            if (text != null) text.Position = new Vector2(text.Position.X, InputState.ScreenHeight - margin);
        }
    }

    private sealed class Spin : Component
    {
        public float degreesPerSecond = 120f;
        /// <summary>
        /// Scaling by the frame time keeps the speed the same at any frame rate: 2 degrees a frame
        /// at 60 frames a second. A full turn takes 3 s, as long as a confetti copy lives.
        /// </summary>
        public override void OnFrame() => Transform.Rotate(new Vector3(0.3f, 1f, 0.2f), degreesPerSecond * Time.FrameTime);
    }

    /// <summary>Shows the frame rate, refreshed twice a second (so the text is not rebuilt every frame).</summary>
    private sealed class FrameRateLabel : Component
    {
        private ScreenText? text;
        /// <summary>
        /// Seconds gathered since the text was last written; `frames` counts over the same span, so
        /// the two are reset together.
        /// </summary>
        private float acc;
        private int frames;
        public Vector2 Position { get; set; }

        public override void OnCreate()
        {
            text = Object.AddComponent<ScreenText>();
            text.Size = 20;
            text.Text = "FPS --";
        }

        /// <summary>
        /// Build sets Position after AddComponent returns, so it is passed on here rather than in
        /// OnCreate, where the text is made.
        /// </summary>
        public override void OnFirstFrame() { if (text != null) text.Position = Position; }

        public override void OnFrame()
        {
            acc += Time.RealFrameTime;
            frames++;
            if (acc < 0.5f || text == null) return;
            // An average over the span, not the last frame's rate: 30 frames in 0.5 s show as 60.
            // The check above means acc is at least 0.5 here, so the division is never by zero.
            text.Text = $"FPS {frames / acc:0}";
            acc = 0;
            frames = 0;
        }
    }
}
