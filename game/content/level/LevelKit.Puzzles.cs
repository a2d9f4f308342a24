using System.Numerics;
using Engine;
using Tavrosk;

namespace Carnival.Content;

/// <summary>
/// The physical puzzles' pieces for the levels: a box target, the shutter bridge a crate brings
/// down, the weight seesaw with its strongman bell, the cranes with their containers on chains,
/// and the levers with their use button.
/// </summary>
public static partial class LevelKit
{
    public static readonly Material Rust = new("Container rust", new Color(0.55f, 0.24f, 0.12f))
        { Texture = TextureKind.Stripes, TextureColor = new Color(0.38f, 0.16f, 0.08f), TextureScale = new Vector2(10, 1) };
    public static readonly Material Steel = new("Crane steel", new Color(0.62f, 0.52f, 0.18f))
        { Texture = TextureKind.Checker, TextureColor = new Color(0.45f, 0.36f, 0.1f), TextureScale = new Vector2(1, 8) };
    public static readonly Material Chain = new("Chain", new Color(0.5f, 0.5f, 0.55f));
    public static readonly Material TargetPaint = new("Target paint", new Color(0.95f, 0.8f, 0.15f)) { Emission = new Color(0.35f, 0.28f, 0.03f) };

    /// <summary>A box's target: a painted mark and the volume that freezes the first pushed box there.</summary>
    public static BoxTrigger BoxTarget(string name, Vector3 center, Vector3 size, float floorTop)
    {
        var t = Trigger(name, center, size, "Untagged").AddComponent<BoxTrigger>();
        Block(name + " Mark", new Vector3(center.X, floorTop + 0.005f, -0.4f), new Vector3(size.X + 0.3f, 0.01f, 1.6f), TargetPaint, Layers.Default)
            .GetComponent<BoxCollider>()!.Enabled = false;
        return t;
    }

    /// <summary>
    /// A crate's slot before a deadly trench, and the shutter standing upright at the trench's near
    /// edge, held by a chained barrier on the far side: the crate dropping into the slot (it fills
    /// it flush with the floor) brings the shutter down across the trench as a bridge, and the
    /// barrier goes.
    /// The slot's floor beyond stands a hand higher, so a crate pushed fast stops against it.
    /// </summary>
    public static ShutterTrigger ShutterBridge(string name, float slotX, float trenchX0, float trenchX1, float floorTop, float crate = 1f, float rotationSpeed = 3f)
    {
        const float slotWidth = 1.3f, lip = 0.12f;
        Block(name + " Slot Bottom", new Vector3(slotX + slotWidth / 2, floorTop - crate - 0.5f, 0), new Vector3(slotWidth, 1f, Depth), Stone);
        Floor(name + " Slot Lip", slotX + slotWidth, trenchX0, floorTop + lip, Stone, thickness: 1f + lip);
        // the trench: deadly at its bottom
        float w = trenchX1 - trenchX0, mid = (trenchX0 + trenchX1) / 2;
        Trigger(name + " Trench Deadzone", new Vector3(mid, floorTop - 5f, 0), new Vector3(w, 2f, Depth), "Deadzone");
        Block(name + " Trench Glow", new Vector3(mid, floorTop - 6.1f, 0), new Vector3(w, 0.2f, Depth), Hazard, Layers.Default);
        Block(name + " Trench Back", new Vector3(mid, floorTop - 3f, 1.4f), new Vector3(w, 6f, 0.2f), Stone, Layers.Default);

        // the shutter: a steel leaf hinged at the near edge, upright until it comes down
        var hinge = new SceneObject(name + " Shutter");
        hinge.Transform.Position = new Vector3(trenchX0 - 0.05f, floorTop, 0);
        hinge.Transform.Rotation = MathX.Euler(0, 0, 90f);
        var leaf = new SceneObject("Leaf", hinge.Transform) { Layer = GameLayers.Ground };
        leaf.Transform.LocalPosition = new Vector3((w + 0.6f) / 2, -0.15f, 0);
        leaf.Transform.LocalScale = new Vector3(w + 0.6f, 0.3f, Depth);
        leaf.AddComponent<MeshRenderer>().Material = new Material(name + " steel", new Color(0.42f, 0.44f, 0.5f))
            { Texture = TextureKind.Stripes, TextureColor = new Color(0.3f, 0.31f, 0.36f), TextureScale = new Vector2(12, 1) };
        leaf.AddComponent<BoxCollider>();

        // the barrier that held it: chains from the top of the leaf to a post across the trench
        var barrier = new SceneObject(name + " Chain Barrier");
        var post = Block("Post", new Vector3(trenchX1 + 0.4f, floorTop + 2.2f, 0), new Vector3(0.4f, 4.4f, 0.4f), GateScenery.Iron, GameLayers.Wall);
        post.Transform.SetParent(barrier.Transform);
        for (int i = 0; i < 3; i++)
        {
            var from = new Vector3(trenchX0, floorTop + w + 0.4f - i * 0.9f, -0.2f);
            var to = new Vector3(trenchX1 + 0.3f, floorTop + 4f - i * 0.9f, -0.2f);
            var d = to - from;
            var link = new SceneObject("Chain " + i, barrier.Transform);
            link.Transform.Position = (from + to) / 2;
            link.Transform.Rotation = MathX.Euler(0, 0, MathF.Atan2(d.Y, d.X) * MathX.Rad2Deg);
            link.Transform.LocalScale = new Vector3(d.Length(), 0.06f, 0.06f);
            link.AddComponent<MeshRenderer>().Material = Chain;
        }

        var slot = Trigger(name + " Slot", new Vector3(slotX + slotWidth / 2, floorTop - crate * 0.6f, 0), new Vector3(slotWidth - 0.2f, crate * 0.6f, Depth), "Untagged");
        var shutter = slot.AddComponent<ShutterTrigger>();
        shutter.shutter = hinge.Transform;
        shutter.targetLocalEulerAngles = Vector3.Zero;
        shutter.rotationSpeed = rotationSpeed;
        shutter.BlockerBox = barrier;
        return shutter;
    }

    /// <summary>What a crane drops and where it rests.</summary>
    public sealed class CraneSpec
    {
        public string Name = "Crane";
        public float X;
        /// <summary>The floor the container lands on.</summary>
        public float FloorTop;
        public float Width = 2.4f, Height = 2.6f;
        /// <summary>How far above its landing the container hangs between drops.</summary>
        public float Lift = 6f;
        public float DropSeconds = 1f;
        public float Speed = 1.5f;
        public float Delay = 2.5f;
        public Color Color = new(0.5f, 0.16f, 0.12f);
    }

    /// <summary>
    /// A crane over a lane: its jib, the container on chains and its drop clip, the dust, the sounds,
    /// and a "Deadzone" along the container's underside. Set off by the returned controller.
    /// </summary>
    public static ContainerController Crane(CraneSpec s)
    {
        float restY = s.FloorTop + s.Height / 2, topY = restY + s.Lift;
        // the jib overhead and its mast behind the lane
        Block(s.Name + " Mast", new Vector3(s.X + s.Width / 2 + 0.8f, (s.FloorTop + topY + s.Height) / 2 + 1f, 2.2f),
            new Vector3(0.5f, topY + s.Height - s.FloorTop + 2f, 0.5f), Steel, Layers.Default).GetComponent<BoxCollider>()!.Enabled = false;
        Block(s.Name + " Jib", new Vector3(s.X + 0.4f, topY + s.Height / 2 + 2.2f, 1f), new Vector3(s.Width + 3f, 0.4f, 2.8f), Steel, Layers.Default)
            .GetComponent<BoxCollider>()!.Enabled = false;

        var box = new SceneObject(s.Name + " Container") { Layer = GameLayers.Ground };
        box.Transform.Position = new Vector3(s.X, topY, 0);
        var body = new SceneObject("Body", box.Transform) { Layer = GameLayers.Ground };
        body.Transform.LocalScale = new Vector3(s.Width, s.Height, Depth);
        body.AddComponent<MeshRenderer>().Material = new Material(s.Name + " paint", s.Color)
            { Texture = TextureKind.Stripes, TextureColor = s.Color * 0.7f, TextureScale = new Vector2(s.Width * 4f, 1) };
        body.AddComponent<BoxCollider>();
        // under it, the crushing side
        var under = new SceneObject("Underside", box.Transform) { Tag = "Deadzone" };
        under.Transform.LocalPosition = new Vector3(0, -s.Height / 2 - 0.05f, 0);
        var uc = under.AddComponent<BoxCollider>();
        uc.Size = new Vector3(s.Width - 0.3f, 0.3f, Depth);
        uc.IsTrigger = true;
        // the chains up to the jib
        for (int i = -1; i <= 1; i += 2)
        {
            var chain = new SceneObject("Chain", box.Transform);
            chain.Transform.LocalPosition = new Vector3(i * s.Width * 0.3f, s.Height / 2 + 1.1f, -0.3f);
            chain.Transform.LocalScale = new Vector3(0.07f, 2.2f, 0.07f);
            chain.AddComponent<MeshRenderer>().Material = Chain;
        }
        var anim = box.AddComponent<LegacyAnimation>();
        anim.AddClip(new ClipBuilder("Drop", s.DropSeconds)
            .At(0f).P("", s.X, topY, 0)
            .At(s.DropSeconds * 0.7f).P("", s.X, restY + s.Lift * 0.35f, 0)
            .At(s.DropSeconds).P("", s.X, restY, 0)
            .Build());

        var dust = new SceneObject(s.Name + " Dust", box.Transform);
        dust.Transform.LocalPosition = new Vector3(0, -s.Height / 2, -0.6f);
        dust.Transform.Rotation = MathX.Euler(-90f, 0, 0);
        var ps = dust.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.PlayOnEnable = false;
        ps.EmissionEnabled = false;
        ps.EmissionRate = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 40));
        ps.LifetimeMin = 0.6f; ps.LifetimeMax = 1.2f;
        ps.SpeedMin = 1.5f; ps.SpeedMax = 3.5f;
        ps.SizeMin = 0.25f; ps.SizeMax = 0.5f;
        ps.EndSize = 2f;
        ps.StartColor = new Color(0.55f, 0.5f, 0.42f, 0.7f);
        ps.EndColor = new Color(0.4f, 0.37f, 0.33f, 0f);
        ps.ConeAngle = 80f;
        ps.Gravity = -0.3f;
        ps.ParticleShape = PrimitiveShape.Sphere;

        var crane = box.AddComponent<ContainerController>();
        crane.Anim = "Drop";
        crane.ContainerAnim = anim;
        crane.Speed = s.Speed;
        crane.myDelay = s.Delay;
        crane.partcles = ps;
        crane.HasAudio = true;
        crane.ContainerAudio = box.AddComponent<AudioSource>();
        crane.ContainerAudio.Volume = 0.7f;
        crane.CraneSound = Sounds.Get("crane-motor-loop");
        crane.ContainerDrop = Sounds.Get("container-drop");
        return crane;
    }

    /// <summary>A low steel roof over a safe spot between two drops: nothing falls there.</summary>
    public static void Alcove(string name, float x0, float x1, float floorTop)
    {
        Block(name + " Roof", new Vector3((x0 + x1) / 2, floorTop + 2.5f, 1.1f), new Vector3(x1 - x0, 0.2f, 0.8f), Steel, Layers.Default)
            .GetComponent<BoxCollider>()!.Enabled = false;
        for (int s = 0; s < 2; s++)
            Block(name + " Leg", new Vector3(s == 0 ? x0 + 0.1f : x1 - 0.1f, floorTop + 1.25f, 1.1f), new Vector3(0.15f, 2.5f, 0.15f), Steel, Layers.Default)
                .GetComponent<BoxCollider>()!.Enabled = false;
        Block(name + " Stripe", new Vector3((x0 + x1) / 2, floorTop + 0.006f, -0.3f), new Vector3(x1 - x0, 0.012f, 1.8f),
            new Material("Safe paint", new Color(0.2f, 0.7f, 0.3f)) { Emission = new Color(0.05f, 0.25f, 0.08f) }, Layers.Default)
            .GetComponent<BoxCollider>()!.Enabled = false;
    }

    /// <summary>
    /// A lever on a post with its handle's clip and its use button (shown while the player stands
    /// by it; the on-screen button or the use key pulls it).
    /// </summary>
    public static LeverSystem Lever(string name, float x, float floorTop, LeverType type, AnimSpeed? container, Component canvas)
    {
        var root = new SceneObject(name);
        root.Transform.Position = new Vector3(x, floorTop, 1.1f);
        Scenery.Piece("Box", PrimitiveShape.Box, new Vector3(0, 0.6f, 0), new Vector3(0.6f, 1.2f, 0.5f),
            type == LeverType.Container ? Steel : Rust, root.Transform);
        var handle = new SceneObject("Handle", root.Transform);
        handle.Transform.LocalPosition = new Vector3(0, 1.2f, -0.3f);
        handle.Transform.LocalRotation = MathX.Euler(0, 0, 35f);
        Scenery.Piece("Stick", PrimitiveShape.Cylinder, new Vector3(0, 0.45f, 0), new Vector3(0.08f, 0.9f, 0.08f), GateScenery.Iron, handle.Transform);
        Scenery.Piece("Knob", PrimitiveShape.Sphere, new Vector3(0, 0.9f, 0), Vector3.One * 0.2f,
            new Material(name + " knob", type == LeverType.Container ? new Color(0.9f, 0.15f, 0.15f) : new Color(0.4f, 0.35f, 0.3f))
                { Emission = type == LeverType.Container ? new Color(0.4f, 0.05f, 0.05f) : Color.Black }, handle.Transform);
        var anim = root.AddComponent<LegacyAnimation>();
        anim.AddClip(new ClipBuilder(LeverSystem.LeverClip, 0.5f).At(0f).R("Handle", 0, 0, 35f).At(0.5f).R("Handle", 0, 0, -35f).Build());

        var lever = root.AddComponent<LeverSystem>();
        lever.leverType = type;
        lever.Lever = root;
        lever.ContainerAnim = container;
        lever.hasAudio = true;
        lever.audioSource = root.AddComponent<AudioSource>();
        lever.ContainerFX = Sounds.Get(type == LeverType.Container ? "chain-creak-loop" : "switch-off");

        var button = Ui.Button(canvas, name + " Use", "USE (L)", Ui.Bottom, new Vector2(0, 300), new Vector2(360, 120),
            LevelUi.Guarded(lever.ActivateLever), new Color(0.25f, 0.55f, 0.85f), 44f);
        button.Navigable = false;
        button.Object.SetActive(false);
        lever.UIUseButton = button.Object;
        var zone = Trigger(name + " Zone", new Vector3(x, floorTop + 1.5f, 0), new Vector3(2.4f, 3f, Depth), "Untagged").AddComponent<LeverZone>();
        zone.lever = lever;
        return lever;
    }

    /// <summary>By a lever: its use button shows, and the use key (the hub's use press) pulls it.</summary>
    public sealed class LeverZone : Component
    {
        public LeverSystem? lever;
        [NonSerialized] private bool inside, used;

        public override void OnEnable() => ControllerInput.btnA += Use;
        public override void OnDisable() => ControllerInput.btnA -= Use;

        public override void OnTriggerEnter(Collider other)
        {
            if (!other.Object.CompareTag("Player") || !lever.IsLive()) return;
            inside = true;
            if (!used && lever!.UIUseButton.IsLive()) lever.UIUseButton!.SetActive(true);
        }

        public override void OnTriggerExit(Collider other)
        {
            if (!other.Object.CompareTag("Player") || !lever.IsLive()) return;
            inside = false;
            if (lever!.UIUseButton.IsLive()) lever.UIUseButton!.SetActive(false);
        }

        private void Use()
        {
            if (!inside || used || !lever.IsLive()) return;
            // a used container lever has put its button away: it is done
            lever!.ActivateLever();
            used = lever.UIUseButton.IsLive() && !lever.UIUseButton!.ActiveSelf;
        }
    }

    /// <summary>
    /// A container hanging high over a gap, lowered by a lever into the gap's mouth as a bridge
    /// (its clip played by the returned, disabled <see cref="AnimSpeed"/>).
    /// </summary>
    public static AnimSpeed BridgeContainer(string name, float x0, float x1, float floorTop, float lift = 6f, float seconds = 2.5f)
    {
        float w = x1 - x0 + 1f, h = 1.2f, mid = (x0 + x1) / 2;
        var box = new SceneObject(name);
        box.Transform.Position = new Vector3(mid, floorTop - h / 2 + lift, 0);
        var body = new SceneObject("Body", box.Transform) { Layer = GameLayers.Ground };
        body.Transform.LocalScale = new Vector3(w, h, Depth);
        body.AddComponent<MeshRenderer>().Material = new Material(name + " paint", new Color(0.16f, 0.36f, 0.55f))
            { Texture = TextureKind.Stripes, TextureColor = new Color(0.11f, 0.25f, 0.4f), TextureScale = new Vector2(w * 4f, 1) };
        body.AddComponent<BoxCollider>();
        for (int i = -1; i <= 1; i += 2)
        {
            var chain = new SceneObject("Chain", box.Transform);
            chain.Transform.LocalPosition = new Vector3(i * w * 0.35f, h / 2 + 2f, -0.3f);
            chain.Transform.LocalScale = new Vector3(0.07f, 4f, 0.07f);
            chain.AddComponent<MeshRenderer>().Material = Chain;
        }
        var anim = box.AddComponent<LegacyAnimation>();
        anim.AddClip(new ClipBuilder("Lower", seconds)
            .At(0f).P("", mid, floorTop - h / 2 + lift, 0)
            .At(seconds).P("", mid, floorTop - h / 2, 0)
            .Build());
        var starter = box.AddComponent<AnimSpeed>();
        starter.Anim = "Lower";
        starter.Speed = 1f;
        starter.Enabled = false;
        return starter;
    }

    /// <summary>
    /// The strongman's seesaw: a plank flush with the floor over its pit, its zones riding on it,
    /// with the bell on a pole beyond its left end: weigh the right side down fully and the left end
    /// rings the bell, and the bell opens <paramref name="prizeGate"/>. Bodies that come onto a side
    /// sit below that side's zone while they are on it.
    /// </summary>
    public static SeesawWeightBased WeightSeesaw(string name, float x0, float x1, float floorTop, SceneObject prizeGate)
    {
        float length = x1 - x0, mid = (x0 + x1) / 2, thick = 0.3f;
        float pit = length / 2 * MathF.Sin(30f * MathX.Deg2Rad) + 0.6f;
        Block(name + " Pit Bottom", new Vector3(mid, floorTop - pit - 0.5f, 0), new Vector3(length + 0.6f, 1f, Depth), Stone);
        Block(name + " Pivot", new Vector3(mid, floorTop - pit / 2 - thick / 2, 0.9f), new Vector3(0.6f, pit - thick, 0.6f), GateScenery.Iron, Layers.Default)
            .GetComponent<BoxCollider>()!.Enabled = false;

        var plank = new SceneObject(name) { Layer = GameLayers.Ground };
        // a hair below the floor: a crate pushed on drops onto it instead of catching on the seam
        plank.Transform.Position = new Vector3(mid, floorTop - thick / 2 - 0.04f, 0);
        // the plank's own x axis runs along the path's z: turning about it tilts the plank's ends up and down
        plank.Transform.Rotation = MathX.Euler(0, -90f, 0);
        var board = new SceneObject("Board", plank.Transform) { Layer = GameLayers.Ground };
        board.Transform.LocalScale = new Vector3(Depth, thick, length);
        board.AddComponent<MeshRenderer>().Material = Boards;
        board.AddComponent<BoxCollider>();
        var seesaw = plank.AddComponent<SeesawWeightBased>();
        // the near end rests on its stop (it cannot dip): crates are pushed along it level
        seesaw.maxLeftTilt = 0f;
        // The zones leave a gap wider than a crate about the pivot, so a crate crossing over leaves
        // one side before it enters the other (leaving takes a body off both sides); the left one
        // starts in from the plank's end, so a crate still on the floor beside it is not on it.
        const float gap = 0.7f, endIn = 0.6f;
        float zoneLeft = length / 2 - gap - endIn, zoneRight = length / 2 - gap;
        // (the plank's own z runs towards the path's left)
        seesaw.leftZone = SeesawZone(seesaw, "Left Zone", gap + zoneLeft / 2, zoneLeft);
        seesaw.rightZone = SeesawZone(seesaw, "Right Zone", -(gap + zoneRight / 2), zoneRight);

        // the bell on its pole, struck by the plank's left end when the right side is fully down
        var bell = new SceneObject(name + " Bell");
        bell.Transform.Position = new Vector3(x0 - 0.2f, floorTop + length / 2 * 0.5f + 0.3f, 1.1f);
        Scenery.Piece("Pole", PrimitiveShape.Box, new Vector3(-0.5f, -1.5f, 0.3f), new Vector3(0.15f, 5f, 0.15f), GateScenery.Iron, bell.Transform);
        var dome = Scenery.Piece("Dome", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.7f, 0.5f, 0.7f), GateScenery.Iron, bell.Transform);
        var ring = bell.AddComponent<SeesawBell>();
        ring.seesaw = seesaw;
        ring.gate = prizeGate;
        ring.dome = dome.GetComponent<MeshRenderer>();
        ring.lit = new Material("Bell lit", new Color(1f, 0.85f, 0.3f)) { Emission = new Color(1f, 0.75f, 0.2f) };
        ring.audio = bell.AddComponent<AudioSource>();
        ring.audio.Clip = Sounds.Get("switch-on");
        var light = bell.AddComponent<Light>();
        light.Color = new Color(1f, 0.8f, 0.35f);
        light.Range = 6f;
        light.Intensity = 0f;
        ring.light = light;
        return seesaw;
    }

    private static Transform SeesawZone(SeesawWeightBased seesaw, string name, float along, float size)
    {
        var z = new SceneObject(name, seesaw.Transform);
        z.Transform.LocalPosition = new Vector3(0, 0.9f, along);
        var c = z.AddComponent<BoxCollider>();
        c.Size = new Vector3(Depth, 1.6f, size);
        c.IsTrigger = true;
        z.AddComponent<SeesawSeat>().seesaw = seesaw;
        return z.Transform;
    }

    /// <summary>
    /// A seesaw side: a body that comes onto it sits below it while it is on it, and the seesaw
    /// hears of its coming and going (the plank has no body of its own to hear its sides by).
    /// </summary>
    public sealed class SeesawSeat : Component
    {
        public SeesawWeightBased? seesaw;

        // room for what sits on it (a box, the player), so a seat taken in play makes nothing
        public override void OnCreate() => Transform.ReserveChildren(4);

        public override void OnTriggerEnter(Collider other)
        {
            var body = other.AttachedBody;
            if (body != null && !body.IsKinematic && body.Transform.Parent != Transform) body.Transform.SetParent(Transform);
            if (seesaw.IsLive()) seesaw!.OnTriggerEnter(other);
        }

        public override void OnTriggerExit(Collider other)
        {
            var body = other.AttachedBody;
            if (body != null && body.Transform.Parent == Transform) body.Transform.SetParent(null);
            if (seesaw.IsLive()) seesaw!.OnTriggerExit(other);
        }
    }

    /// <summary>The strongman's bell: rung once the seesaw is fully down on its right, it opens the prize gate for good.</summary>
    public sealed class SeesawBell : Component
    {
        public SeesawWeightBased? seesaw;
        public SceneObject? gate;
        public MeshRenderer? dome;
        public Material? lit;
        public AudioSource? audio;
        public Light? light;
        /// <summary>The tilt (degrees, right side down) that rings it.</summary>
        public float ringAt = -25f;
        [NonSerialized] private bool rung;

        public bool Rung => rung;

        public override void OnFrame()
        {
            if (rung || !seesaw.IsLive() || seesaw!.currentTilt > ringAt) return;
            rung = true;
            if (dome.IsLive() && lit != null) dome!.Material = lit;
            if (audio.IsLive()) audio!.Play();
            if (light.IsLive()) light!.Intensity = 2.5f;
            if (gate.IsLive()) gate!.SetActive(false);
        }
    }
}
