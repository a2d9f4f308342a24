using System.Numerics;
using Engine;
using Tavrosk;

namespace Carnival.Content;

// The moving pieces: platform planks, loose boards, the lift cage, the coaster cart and the
// swinging mallets. A platform's root carries its collider at unit scale (its looks are scaled
// children), so a rider parented to it is never stretched.
public static partial class LevelKit
{
    public static readonly Material PlankTrim = new("Plank trim", new Color(0.85f, 0.62f, 0.22f)) { Emission = new Color(0.18f, 0.1f, 0.02f) };
    public static readonly Material CartPaint = new("Cart paint", new Color(0.75f, 0.14f, 0.18f))
        { Texture = TextureKind.Stripes, TextureColor = new Color(0.9f, 0.78f, 0.35f), TextureScale = new Vector2(6, 1) };
    public static readonly Material MalletHead = new("Mallet head", new Color(0.7f, 0.16f, 0.2f))
        { Texture = TextureKind.Stripes, TextureColor = new Color(0.92f, 0.86f, 0.7f), TextureScale = new Vector2(1, 4) };
    /// <summary>The lift cage's floor: thin enough to step onto from the ground it rests on.</summary>
    public const float ElevatorFloor = 0.22f;
    public static readonly Color LampIdle = new(0.35f, 0.05f, 0.04f);
    public static readonly Color LampActive = new(0.2f, 1f, 0.35f);

    /// <summary>A plank of the platform layer, its top at <paramref name="top"/>, with gold trim and bulbs at its ends.</summary>
    public static SceneObject PlatformPlank(string name, float centerX, float top, float width, float thickness = 0.35f)
    {
        var o = new SceneObject(name) { Layer = GameLayers.Platform };
        o.Transform.Position = new Vector3(centerX, top - thickness * 0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(width, thickness, Depth);
        Scenery.Piece("Boards", PrimitiveShape.Box, Vector3.Zero, new Vector3(width, thickness, Depth), Boards, o.Transform);
        Scenery.Piece("Trim", PrimitiveShape.Box, new Vector3(0, -thickness * 0.35f, -Depth * 0.5f - 0.02f), new Vector3(width + 0.06f, thickness * 0.4f, 0.06f), PlankTrim, o.Transform);
        for (int s = -1; s <= 1; s += 2)
            Scenery.Piece("Bulb " + (s < 0 ? "L" : "R"), PrimitiveShape.Sphere, new Vector3(s * (width * 0.5f - 0.15f), -thickness * 0.35f, -Depth * 0.5f - 0.08f),
                Vector3.One * 0.14f, Bulb, o.Transform);
        return o;
    }

    /// <summary>
    /// A plank shuttling from where it stands by <paramref name="travel"/> and back, pausing
    /// <paramref name="wait"/> at each end; a faint track line shows its way behind it.
    /// </summary>
    public static SimpleMovingPlatformer MovingPlank(string name, float centerX, float top, float width, Vector3 travel,
        float speed = 2f, float wait = 1f, bool pingpong = true)
    {
        var o = PlatformPlank(name, centerX, top, width);
        var p = o.AddComponent<SimpleMovingPlatformer>();
        p.lastPosition = travel;
        p.speed = speed;
        p.wait = wait;
        p.pingpong = pingpong;
        // the line from the plank's start to its far end, a little behind the path
        var a = new SceneObject(name + " Track Start");
        a.Transform.Position = o.Transform.Position;
        var b = new SceneObject(name + " Track End");
        b.Transform.Position = o.Transform.Position + travel;
        p.objectLocalWaypoints = new List<Transform> { a.Transform, b.Transform };
        p.drawLine = true;
        p.lineWidth = 0.06f;
        p.lineMat = PlankTrim;
        p.offsetLineZ = Depth * 0.5f - 0.25f; // just in front of a pit's back wall
        SimpleMovingPlatformer.PrepareLine(o, 2, p.lineWidth, p.lineMat);
        return p;
    }

    /// <summary>
    /// A loose board over a gap: it shakes and creaks when stood on and drops after
    /// <paramref name="delay"/>; with <paramref name="respawn"/> it is back a few seconds later.
    /// </summary>
    public static FallingPlatformOnStand FallingBoard(string name, float centerX, float top, float width, float delay = 0.6f, bool respawn = true)
    {
        const float thickness = 0.3f;
        var o = new SceneObject(name) { Layer = GameLayers.Ground };
        o.Transform.Position = new Vector3(centerX, top - thickness * 0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(width, thickness, Depth);
        var look = Scenery.Piece("Board", PrimitiveShape.Box, Vector3.Zero, new Vector3(width - 0.04f, thickness, Depth), Scenery.DarkWood, o.Transform);
        Scenery.Piece("Nail L", PrimitiveShape.Sphere, new Vector3(-width * 0.35f, 0.02f, -Depth * 0.5f - 0.02f), Vector3.One * 0.07f, Iron, look.Transform);
        Scenery.Piece("Nail R", PrimitiveShape.Sphere, new Vector3(width * 0.35f, 0.02f, -Depth * 0.5f - 0.02f), Vector3.One * 0.07f, Iron, look.Transform);
        var body = o.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        body.Mass = 2f;
        body.Constraints = BodyConstraints.PlaneXY;
        var sound = o.AddComponent<AudioSource>();
        sound.Clip = Sounds.Get("platform-fall");
        var f = o.AddComponent<FallingPlatformOnStand>();
        f.delay = delay;
        f.respawn = respawn;
        f.respawnAfterTime = 3f;
        var shake = o.AddComponent<BoardShake>();
        shake.look = look.Transform;
        shake.creak = Sounds.Get("board-creak");
        return f;
    }

    /// <summary>A row of loose boards from x0 to x1 that fall one by one, only the first heard.</summary>
    public static FallingPlatformOnStand[] FallingBoards(string name, float x0, float x1, float top, int count, float delay = 0.6f, bool respawn = true)
    {
        var boards = new FallingPlatformOnStand[count];
        float w = (x1 - x0) / count;
        for (int i = 0; i < count; i++) boards[i] = FallingBoard(name + " " + (i + 1), x0 + w * (i + 0.5f), top, w, delay, respawn);
        foreach (var b in boards)
        {
            b.InformOthers = true;
            b.Others = boards;
        }
        return boards;
    }

    /// <summary>
    /// A lift cage resting on the ground at <paramref name="groundTop"/> (its floor a low step up)
    /// that rises by <paramref name="rise"/>: two posts and a beam behind the path, the indicator
    /// lamp on the beam, the motor loop and the bell; stepping into the cage calls it.
    /// </summary>
    public static SimpleElevator ElevatorCage(string name, float centerX, float groundTop, float rise, float width = 2.6f)
    {
        const float thickness = ElevatorFloor, height = 3.2f;
        float floorTop = groundTop + thickness + 0.005f;
        var o = new SceneObject(name) { Layer = GameLayers.Platform };
        o.Transform.Position = new Vector3(centerX, floorTop - thickness * 0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(width, thickness, Depth);
        // the first renderer is the cage, the second its indicator lamp
        Scenery.Piece("Floor", PrimitiveShape.Box, Vector3.Zero, new Vector3(width, thickness, Depth), Stone, o.Transform);
        var lampLook = new Material(name + " Lamp", new Color(0.5f, 0.5f, 0.45f)) { Emission = LampIdle };
        Scenery.Piece("Lamp", PrimitiveShape.Sphere, new Vector3(0, height + 0.25f, -0.1f), Vector3.One * 0.36f, lampLook, o.Transform);
        for (int s = -1; s <= 1; s += 2)
            Scenery.Piece("Post " + (s < 0 ? "L" : "R"), PrimitiveShape.Box, new Vector3(s * (width * 0.5f - 0.08f), height * 0.5f, 1.1f), new Vector3(0.14f, height, 0.14f), Iron, o.Transform);
        Scenery.Piece("Beam", PrimitiveShape.Box, new Vector3(0, height, 1.1f), new Vector3(width, 0.18f, 0.18f), Iron, o.Transform);
        Scenery.Piece("Lamp Arm", PrimitiveShape.Box, new Vector3(0, height + 0.08f, 0.5f), new Vector3(0.08f, 0.08f, 1.2f), Iron, o.Transform);
        Scenery.Piece("Rail Front", PrimitiveShape.Box, new Vector3(0, 1.0f, -Depth * 0.5f + 0.1f), new Vector3(width, 0.06f, 0.06f), PlankTrim, o.Transform);
        // the shaft: a cable up to the top stop, drawn behind
        Scenery.Piece(name + " Cable", PrimitiveShape.Cylinder, new Vector3(centerX, floorTop + (rise + height) * 0.5f + 0.2f, 1.1f),
            new Vector3(0.05f, rise + height + 0.4f, 0.05f), Iron);
        var e = o.AddComponent<SimpleElevator>();
        e.localTargetPos = new Vector2(0, rise);
        e.moveSpeed = 2f;
        e.delay = 0.6f;
        e.elevatorOperateSound = Sounds.Get("elevator-loop");
        e.colorIdle = LampIdle;
        e.colorActive = LampActive;
        var bell = o.AddComponent<LiftBell>();
        bell.clip = Sounds.Get("lift-bell");
        var call = Trigger(name + " Call", Vector3.Zero, new Vector3(width * 0.5f, 1.2f, Depth), "Untagged");
        call.Transform.SetParent(o.Transform, false);
        call.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        call.AddComponent<ElevatorCall>().elevator = e;
        return e;
    }

    /// <summary>
    /// A coaster cart on a path of waypoints (offsets from its start), riding on the platform layer:
    /// eased legs, a pause and a knock at each stop, its rail drawn behind it.
    /// </summary>
    public static SimplePathedMoving CoasterCart(string name, Vector3 bedTop, Vector3[] path, float speed = 2.5f, float wait = 1.2f,
        bool loop = true, bool cyclic = false, float ease = 1.5f)
    {
        const float width = 2.4f, bed = 0.3f;
        var o = new SceneObject(name) { Layer = GameLayers.Platform };
        o.Transform.Position = bedTop - new Vector3(0, bed * 0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(width, bed, Depth);
        Scenery.Piece("Bed", PrimitiveShape.Box, Vector3.Zero, new Vector3(width, bed, Depth), Boards, o.Transform);
        Scenery.Piece("Side", PrimitiveShape.Box, new Vector3(0, -0.35f, -Depth * 0.5f + 0.05f), new Vector3(width, 0.6f, 0.1f), CartPaint, o.Transform);
        Scenery.Piece("Back", PrimitiveShape.Box, new Vector3(0, -0.35f, Depth * 0.5f - 0.05f), new Vector3(width, 0.6f, 0.1f), CartPaint, o.Transform);
        for (int s = -1; s <= 1; s += 2)
        {
            var wheel = Scenery.Piece("Wheel " + (s < 0 ? "L" : "R"), PrimitiveShape.Cylinder, new Vector3(s * 0.8f, -0.7f, -Depth * 0.5f - 0.02f), new Vector3(0.5f, 0.1f, 0.5f), Iron, o.Transform);
            wheel.Transform.LocalRotation = MathX.Euler(90, 0, 0);
            Scenery.Piece("Lamp " + (s < 0 ? "L" : "R"), PrimitiveShape.Sphere, new Vector3(s * (width * 0.5f - 0.1f), -0.15f, -Depth * 0.5f - 0.1f), Vector3.One * 0.16f, Bulb, o.Transform);
        }
        var p = o.AddComponent<SimplePathedMoving>();
        p.localWaypoints = path;
        p.speed = speed;
        p.waitTime = wait;
        p.loop = loop;
        p.cyclic = cyclic;
        p.easeAmount = ease;
        p.soundWhenMoveNextTarget = Sounds.Get("cart-stop");
        // the rail behind the path, through every stop
        var rail = new SceneObject(name + " Rail");
        var line = rail.AddComponent<LineRenderer>();
        line.PositionCount = path.Length;
        line.StartWidth = 0.08f;
        line.Color = PlankTrim.Color;
        line.Loop = cyclic;
        var railAt = o.Transform.Position + new Vector3(0, -0.7f, Depth * 0.5f + 0.2f);
        for (int i = 0; i < path.Length; i++) line.SetPosition(i, railAt + path[i]);
        return p;
    }

    /// <summary>
    /// A harmless mallet hanging from a pivot by a pole of <paramref name="length"/>, swinging about
    /// z as a pendulum by itself, or from its first hit (with <paramref name="knockOnTouch"/> a
    /// player brushing against it is a hit).
    /// </summary>
    public static SmartRotationObject PendulumMallet(string name, Vector3 pivot, float length, float angle = 35f, float speed = 70f,
        SmartRotationObject.StartRotate start = SmartRotationObject.StartRotate.AutoRotate, bool knockOnTouch = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pivot;
        Scenery.Piece("Hub", PrimitiveShape.Sphere, Vector3.Zero, Vector3.One * 0.22f, Iron, o.Transform);
        Scenery.Piece("Pole", PrimitiveShape.Cylinder, new Vector3(0, -length * 0.5f, 0), new Vector3(0.09f, length, 0.09f), Pole, o.Transform);
        var head = Scenery.Piece("Head", PrimitiveShape.Cylinder, new Vector3(0, -length, 0), new Vector3(0.55f, 1.1f, 0.55f), MalletHead, o.Transform);
        head.Transform.LocalRotation = MathX.Euler(0, 0, 90);
        Scenery.Piece("Band L", PrimitiveShape.Cylinder, new Vector3(-0.5f, -length, 0), new Vector3(0.58f, 0.08f, 0.58f), Iron, o.Transform, 90f);
        Scenery.Piece("Band R", PrimitiveShape.Cylinder, new Vector3(0.5f, -length, 0), new Vector3(0.58f, 0.08f, 0.58f), Iron, o.Transform, 90f);
        var s = o.AddComponent<SmartRotationObject>();
        s.rotateAxis = SmartRotationObject.ROTATEAXIS.Z;
        s.angle = angle;
        s.speed = speed;
        s.easeAmount = 1.2f;
        s.startAction = start;
        s.soundHit = Sounds.Get("mallet-hit");
        if (knockOnTouch)
        {
            var touch = Trigger(name + " Touch", Vector3.Zero, new Vector3(1.3f, 0.8f, Depth), "Untagged");
            touch.Transform.SetParent(o.Transform, false);
            touch.Transform.LocalPosition = new Vector3(0, -length, 0);
            touch.AddComponent<KnockOnTouch>().target = s;
        }
        return s;
    }

    /// <summary>A pinwheel on a post that spins about its own forward axis.</summary>
    public static RotatorHelper Pinwheel(string name, Vector3 hub, float radius = 0.8f, float speed = 90f, Color? color = null)
    {
        Scenery.Piece(name + " Post", PrimitiveShape.Cylinder, hub - new Vector3(0, hub.Y * 0.5f, -0.1f), new Vector3(0.1f, hub.Y, 0.1f), Pole);
        var o = new SceneObject(name);
        o.Transform.Position = hub;
        var paint = new Material(name, color ?? new Color(0.95f, 0.4f, 0.55f)) { Emission = (color ?? new Color(0.95f, 0.4f, 0.55f)) * 0.25f };
        for (int i = 0; i < 4; i++)
            Scenery.Piece("Blade " + i, PrimitiveShape.Box, MathX.Rotate(MathX.Euler(0, 0, i * 90f), new Vector3(radius * 0.5f, 0, 0)),
                new Vector3(radius, radius * 0.3f, 0.04f), i % 2 == 0 ? paint : PlankTrim, o.Transform, i * 90f + 20f);
        Scenery.Piece("Hub", PrimitiveShape.Sphere, Vector3.Zero, Vector3.One * 0.18f, Bulb, o.Transform);
        var r = o.AddComponent<RotatorHelper>();
        r.rotateVector = Vector3.UnitZ;
        r.rotateSpeed = speed;
        return r;
    }

    /// <summary>While its board waits to drop, the board's look shakes; the first stand-on creaks.</summary>
    public sealed class BoardShake : Component
    {
        public Transform? look;
        public AudioClip? creak;
        public float amplitude = 0.04f;
        [NonSerialized] private FallingPlatformOnStand? board;
        [NonSerialized] private bool shaking;

        public override void OnFirstFrame() => board = GetComponent<FallingPlatformOnStand>();

        public override void OnFrame()
        {
            if (board == null || look == null) return;
            bool now = board.IsWorking && !board.IsFalling;
            if (now && !shaking) SoundManager.PlaySfx(creak);
            shaking = now;
            look.LocalPosition = now
                ? new Vector3(MathF.Sin(Time.Clock * 70f) * amplitude, MathF.Sin(Time.Clock * 53f) * amplitude * 0.5f, 0)
                : Vector3.Zero;
        }
    }

    /// <summary>
    /// Stepping into the cage calls the lift. When the player is brought back after a death, the
    /// lift returns to its first stop, so a player sent back before it finds it waiting there.
    /// </summary>
    public sealed class ElevatorCall : Component
    {
        public SimpleElevator? elevator;

        public override void OnEnable() => GameManager.playerRebornEvent += OnPlayerReborn;
        public override void OnDisable() => GameManager.playerRebornEvent -= OnPlayerReborn;

        private void OnPlayerReborn()
        {
            if (elevator.IsLive()) ((IPlayerSpawnCheckpoint)elevator!).OnPlayerRespawnCheckpoint();
        }

        public override void OnTriggerEnter(Collider other)
        {
            var gm = GameManager.Instance;
            if (!gm.IsLive() || gm!.gameState != GameState.Playing || !elevator.IsLive()) return;
            // one call per entry: a second call within the lift's delay would send it back at once
            if (other.Object.CompareTag("Player") && !elevator!.isMoving && !elevator.IsScheduled(nameof(SimpleElevator.ActiveCo)))
                elevator.Active();
        }
    }

    /// <summary>Rings the lift's bell when it comes to a stop.</summary>
    public sealed class LiftBell : Component
    {
        public AudioClip? clip;
        [NonSerialized] private SimpleElevator? lift;
        [NonSerialized] private bool wasMoving;

        public override void OnFirstFrame() => lift = GetComponent<SimpleElevator>();

        public override void OnFrame()
        {
            if (lift == null) return;
            if (wasMoving && !lift.isMoving) SoundManager.PlaySfx(clip);
            wasMoving = lift.isMoving;
        }
    }

    /// <summary>A player brushing against the object hits it (it starts a swing that waits for a hit).</summary>
    public sealed class KnockOnTouch : Component
    {
        public SmartRotationObject? target;

        public override void OnTriggerEnter(Collider other)
        {
            if (target.IsLive() && other.Object.CompareTag("Player"))
                target!.TakeDamage(0, 0f, other.Object, other.Transform.Position, Vector3.Zero);
        }
    }
}
