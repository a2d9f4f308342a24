using System.Numerics;
using Carnival.Content;
using Engine;

namespace Carnival.Scenes;

/// <summary>
/// The physics layer at work under the carnival's night: a tower of crates that topples, a ball and
/// crates rolling down a ramp, a rope of hinged links swinging from a gantry, a character capsule
/// pacing by itself (it shoves a crate along on its way right and hops at the turns and over the
/// pad on its way back), and a trigger pad that lights up while anything stands in it. Every few seconds
/// the loose pieces go back to where they started, so the scene keeps moving. Collider wireframes
/// are on from the start (F3 turns them off).
/// </summary>
public static class PhysicsSandbox
{
    public const string Name = "PhysicsSandbox";

    private const float Depth = 6f;

    public static void Build(Scene scene)
    {
        LevelKit.Night();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(-1f, 5f, -20f);
        cam.Transform.LookAt(new Vector3(-1f, 3.4f, 0));
        cam.AddComponent<Camera>().FieldOfView = 50f;

        LevelKit.Block("Floor", new Vector3(0, -0.5f, 0), new Vector3(34, 1, Depth), LevelKit.Boards);
        LevelKit.Block("Back Wall", new Vector3(0, 4f, Depth * 0.5f + 0.25f), new Vector3(34, 9, 0.5f), LevelKit.Canvas);
        LevelKit.Lamp("Lamp Left", new Vector3(-10f, 6.5f, 1.5f), range: 14f, intensity: 2f);
        LevelKit.Lamp("Lamp Middle", new Vector3(0f, 6.5f, 1.5f), range: 14f, intensity: 2f);
        LevelKit.Lamp("Lamp Right", new Vector3(10f, 6.5f, 1.5f), range: 14f, intensity: 2f);

        var reset = new SceneObject("Reset").AddComponent<ResetLoose>();

        // Ramp on the left: a ball and two crates roll and tumble down it onto the floor.
        LevelKit.Block("Ramp Top", new Vector3(-15f, 2.25f, 0), new Vector3(4f, 4.5f, 4f), LevelKit.Stone);
        Ramp("Ramp", -13f, 4.5f, -6f, 0f, 4f);
        reset.Add(Ball("Ball", new Vector3(-12f, 5.6f, -0.8f), 0.55f));
        reset.Add(Crate("Ramp Crate 1", new Vector3(-11f, 5.4f, 0.9f), 0.8f));
        reset.Add(Crate("Ramp Crate 2", new Vector3(-12.6f, 6.4f, 0.4f), 0.7f));

        // A leaning tower of crates: the upper ones overhang the lowest, so it falls over.
        for (int i = 0; i < 6; i++)
        {
            float x = 3.6f + i * 0.22f;
            reset.Add(Crate("Stack Crate " + i, new Vector3(x, 0.8f + i * 1.05f, 1.2f), 1f));
        }

        // A rope of hinged links hanging from a gantry, laid out sideways so it swings down. The
        // gantry stands behind the rope's plane, so the swing never strikes it.
        LevelKit.Block("Gantry Post", new Vector3(13.5f, 4f, 2.5f), new Vector3(0.4f, 8f, 0.4f), LevelKit.Stone);
        LevelKit.Block("Gantry Beam", new Vector3(11.7f, 8.1f, 2.5f), new Vector3(4f, 0.4f, 0.4f), LevelKit.Stone);
        LevelKit.Block("Gantry Arm", new Vector3(10f, 8.1f, 1.8f), new Vector3(0.4f, 0.4f, 1.6f), LevelKit.Stone);
        var anchor = new Vector3(10f, 7.8f, 1.2f);
        PhysicsBody? previous = null;
        const float link = 0.5f;
        for (int i = 0; i < 9; i++)
        {
            // Each link hangs from its +x end: the anchor for the first, the previous link's end after.
            var seg = new SceneObject("Rope Link " + i);
            seg.Transform.Position = anchor - new Vector3(link * (i + 0.5f), 0, 0);
            seg.Transform.LocalScale = new Vector3(link * 0.9f, 0.14f, 0.14f);
            seg.AddComponent<MeshRenderer>().Material = LevelKit.Boards;
            // A small sphere, so neighbouring links never collide with each other as they bend.
            seg.AddComponent<SphereCollider>().Radius = 0.08f / seg.Transform.LocalScale.X;
            var body = seg.AddComponent<PhysicsBody>();
            body.Mass = 0.4f;
            var hinge = seg.AddComponent<HingeJoint>();
            hinge.Anchor = new Vector3(link * 0.5f / seg.Transform.LocalScale.X, 0, 0);   // local, before scale
            hinge.Axis = Vector3.UnitZ;
            hinge.ConnectedBody = previous;
            previous = body;
            reset.Add(seg);
        }
        const float weightRadius = 0.35f;
        var weight = Ball("Rope Weight", anchor - new Vector3(link * 9f + weightRadius, 0, 0), weightRadius);
        var wh = weight.AddComponent<HingeJoint>();
        wh.Anchor = new Vector3(0.5f, 0, 0);
        wh.Axis = Vector3.UnitZ;
        wh.ConnectedBody = previous;
        reset.Add(weight);

        // The trigger pad: glows while a body or the capsule is inside it.
        var pad = new SceneObject("Trigger Pad");
        pad.Transform.Position = new Vector3(-2f, 0.02f, -1.3f);
        pad.Transform.LocalScale = new Vector3(3f, 0.04f, 2.4f);
        var padRenderer = pad.AddComponent<MeshRenderer>();
        padRenderer.Material = new Material("Pad", new Color(0.15f, 0.2f, 0.4f)) { Emission = new Color(0.03f, 0.05f, 0.12f) };
        var zone = LevelKit.Trigger("Trigger Zone", new Vector3(-2f, 1.25f, -1.3f), new Vector3(3f, 2.5f, 2.4f), "Untagged", Layers.Default);
        zone.AddComponent<TintWhileOccupied>().pad = padRenderer;

        // The crate in the walker's path, kept in the x–y plane so the shoves move it straight along.
        var pushed = LevelKit.PushBox("Walker Crate", new Vector3(0.3f, 0.5f, -1.3f), 1f, mass: 2f);

        // A character capsule pacing left and right through the pad.
        var walker = new SceneObject("Walker");
        walker.Transform.Position = new Vector3(-4.5f, 0.05f, -1.3f);
        var cap = walker.AddComponent<CharacterCapsule>();
        cap.Radius = 0.4f;
        cap.Height = 1.8f;
        cap.Center = new Vector3(0, 0.9f, 0);
        var look = new SceneObject("Walker Body", walker.Transform);
        look.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        look.Transform.LocalScale = new Vector3(0.8f, 1.8f, 0.8f);
        var lr = look.AddComponent<MeshRenderer>();
        lr.Shape = PrimitiveShape.Capsule;
        lr.Material = new Material("Walker", new Color(0.35f, 0.8f, 0.45f));
        var pace = walker.AddComponent<Pacer>();
        pace.minX = -6f;
        pace.maxX = 2.6f;
        pace.crate = pushed.GetComponent<PhysicsBody>();

        new SceneObject("Debug Views").AddComponent<PhysicsDebugOn>();
        Label("Physics sandbox  -  F3 collider wireframes", 40f);
    }

    private static void Ramp(string name, float x0, float y0, float x1, float y1, float depth)
    {
        float dx = x1 - x0, dy = y1 - y0;
        float length = MathF.Sqrt(dx * dx + dy * dy);
        var normal = new Vector3(-dy, dx, 0) / length;
        if (normal.Y < 0) normal = -normal;
        const float thickness = 0.6f;
        var mid = new Vector3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, 0) - normal * (thickness * 0.5f);
        LevelKit.Block(name, mid, new Vector3(length, thickness, depth), LevelKit.Stone, GameLayers.Ground, MathF.Atan2(dy, dx) * MathX.Rad2Deg);
    }

    private static SceneObject Crate(string name, Vector3 at, float size)
    {
        var o = LevelKit.Block(name, at, Vector3.One * size, LevelKit.Crate);
        o.AddComponent<PhysicsBody>().Mass = size * 2f;
        return o;
    }

    private static SceneObject Ball(string name, Vector3 at, float radius)
    {
        var o = new SceneObject(name) { Layer = GameLayers.Ground };
        o.Transform.Position = at;
        o.Transform.LocalScale = Vector3.One * (radius * 2f);
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Sphere;
        r.Material = new Material("Ball", new Color(0.2f, 0.5f, 0.95f)) { Texture = TextureKind.Stripes, TextureColor = new Color(0.95f, 0.9f, 0.8f), TextureScale = new Vector2(4, 1) };
        o.AddComponent<SphereCollider>();
        var body = o.AddComponent<PhysicsBody>();
        body.Mass = 1.5f;
        body.AngularDamping = 0.05f;
        return o;
    }

    private static void Label(string text, float fromTop)
    {
        var t = new SceneObject("Title").AddComponent<ScreenText>();
        t.Text = text;
        t.Size = 24;
        t.Color = new Color(1f, 0.85f, 0.5f);
        t.Object.AddComponent<StayBelowTop>().margin = fromTop;
    }

    /// <summary>Puts every registered body back at its starting pose, at rest, every few seconds.</summary>
    private sealed class ResetLoose : Component
    {
        public float period = 9f;
        private readonly List<(PhysicsBody Body, Vector3 Position, Quaternion Rotation)> starts = new();
        private readonly List<SceneObject> pending = new();

        public void Add(SceneObject o) => pending.Add(o);

        public override void OnFirstFrame()
        {
            foreach (var o in pending)
                if (o.GetComponent<PhysicsBody>() is { } b) starts.Add((b, o.Transform.Position, o.Transform.Rotation));
            pending.Clear();
            ScheduleRepeating(nameof(PutBack), period, period);
        }

        private void PutBack()
        {
            foreach (var (b, p, r) in starts)
                if (b.IsLive()) { b.Teleport(p, r); b.WakeUp(); }
        }
    }

    /// <summary>
    /// Walks its character capsule between two x limits under its own gravity, jumps when it turns
    /// at either end and once over the pad on its way left, and shoves bodies it walks into. Its
    /// crate goes back to its start whenever the walker turns at the left end, so every pass to the
    /// right pushes it again.
    /// </summary>
    private sealed class Pacer : Component
    {
        public float minX = -5f, maxX = 5f, speed = 2.2f;
        public float gravity = 25f, jumpSpeed = 7.5f, hopOverX = -2f;
        public PhysicsBody? crate;
        private float dir = 1f, vy;
        private bool jumpQueued;
        private CharacterCapsule? cap;
        private Vector3 crateStart;
        private Quaternion crateRotation;

        public override void OnFirstFrame()
        {
            cap = GetComponent<CharacterCapsule>();
            if (crate.IsLive()) { crateStart = crate!.Transform.Position; crateRotation = crate.Transform.Rotation; }
        }

        public override void OnFrame()
        {
            if (cap == null) return;
            float dt = Time.FrameTime;
            float x = Transform.Position.X;
            if (x >= maxX && dir > 0f) { dir = -1f; jumpQueued = true; }
            else if (x <= minX && dir < 0f)
            {
                dir = 1f;
                jumpQueued = true;
                if (crate.IsLive()) crate!.Teleport(crateStart, crateRotation);
            }
            else if (dir < 0f && x > hopOverX && x + dir * speed * dt <= hopOverX) jumpQueued = true;

            if (cap.IsGrounded)
            {
                // Pressed to the ground while standing, so the capsule keeps touching it.
                vy = jumpQueued ? jumpSpeed : -1f;
                jumpQueued = false;
            }
            else
            {
                vy -= gravity * dt;
            }
            var flags = cap.Move(new Vector3(dir * speed * dt, vy * dt, 0));
            if ((flags & CollisionFlags.Above) != 0 && vy > 0f) vy = 0f;
        }

        /// <summary>
        /// Shoves a dynamic body it walks into sideways, with the impulse that brings the body up
        /// to the walker's own speed along the push, applied at the height of the body's centre so
        /// it slides rather than tips.
        /// </summary>
        public override void OnCapsuleHit(CapsuleHit hit)
        {
            var body = hit.Body;
            if (!body.IsLive() || body!.IsKinematic) return;
            // Ground under the feet and landings on top are no pushes.
            if (MathF.Abs(hit.Normal.Y) > 0.5f) return;
            var push = new Vector3(hit.MoveDirection.X, 0f, hit.MoveDirection.Z);
            if (push.LengthSquared() < 1e-6f) return;
            push = Vector3.Normalize(push);
            float lack = speed - Vector3.Dot(body.Velocity, push);
            if (lack <= 0f) return;
            var at = new Vector3(hit.Point.X, body.Transform.Position.Y, hit.Point.Z);
            body.AddForceAtPosition(push * (lack * body.Mass), at, ForceMode.Impulse);
        }
    }

    /// <summary>Lights its pad while anything is inside the trigger volume.</summary>
    private sealed class TintWhileOccupied : Component
    {
        public MeshRenderer? pad;
        private int inside;
        private static readonly Color IdleColor = new(0.15f, 0.2f, 0.4f), IdleGlow = new(0.03f, 0.05f, 0.12f);
        private static readonly Color HotColor = new(0.3f, 1f, 0.45f), HotGlow = new(0.2f, 0.75f, 0.3f);

        public override void OnTriggerEnter(Collider other) { inside++; Show(); }
        public override void OnTriggerExit(Collider other) { inside = Math.Max(0, inside - 1); Show(); }

        private void Show()
        {
            if (pad == null || !pad.IsLive()) return;
            pad.Material.Color = inside > 0 ? HotColor : IdleColor;
            pad.Material.Emission = inside > 0 ? HotGlow : IdleGlow;
        }
    }

    /// <summary>Shows the collider wireframes while the scene is open.</summary>
    private sealed class PhysicsDebugOn : Component
    {
        public override void OnCreate() => World.GetSystem<PhysicsWorld>().ShowDebug = true;
        public override void OnDestroy() => World.GetSystem<PhysicsWorld>().ShowDebug = false;
    }

    /// <summary>Keeps a label a fixed distance below the top of the window.</summary>
    internal sealed class StayBelowTop : Component
    {
        public float margin = 40f;
        private ScreenText? text;

        public override void OnFirstFrame() => text = GetComponent<ScreenText>();

        public override void OnLateFrame()
        {
            if (text != null) text.Position = new Vector2(16f, InputState.ScreenHeight - margin);
        }
    }
}
