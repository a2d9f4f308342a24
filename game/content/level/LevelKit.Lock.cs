/*
 * Builds a poster-combination lock and the gate behind it, and hands the pieces to a
 * CombinationManager that runs the play. CombinationLock is the way in: it makes the manager,
 * posters, lamp, confetti and cameras, calls GateLeaves, then LockInterface, which reads Manager
 * and Posters from the LockRig and so must come after both are set. Play starts when the player
 * walks into LockZone and the tap button shows, goes on through manager methods bound to buttons
 * and popups, and ends when LockExit calls StopAndEnd. Posters and ClueSign share Picture and
 * PosterBack, so a clue looks like the poster it points to.
 */
using System.Numerics;
using Engine;
using Tavrosk;

namespace Carnival.Content;

/// <summary>The pictures of the poster lock, drawn from shapes.</summary>
public enum PosterPicture { Balloon, Star, Bunny, Clown }

/// <summary>Where a poster lock stands and what opens it.</summary>
public sealed class LockPlan
{
    /// <summary>The middle of the poster row (on the wall behind the path).</summary>
    public Vector3 PostersAt;
    /// <summary>The pictures every poster turns through, in turn order.</summary>
    public PosterPicture[] Pictures = { PosterPicture.Balloon, PosterPicture.Star, PosterPicture.Bunny, PosterPicture.Clown };
    /// <summary>
    /// The length also sets how many posters are built: three entries give three posters on a board
    /// 5.2 wide. Keep at least one entry, because LockInterface takes the first poster button as
    /// the default focus.
    /// </summary>
    public int[] Combination = { 0, 1, 2 };
    /// <summary>The gate's middle on the floor: two leaves that swing open.</summary>
    public Vector3 GateAt;
    /// <summary>
    /// The width covers both leaves, so 7 gives two leaves of 3.5 that meet at GateAt.
    /// </summary>
    public float GateWidth = 7f, GateHeight = 5f;
    /// <summary>Where the walk out stops and the level ends.</summary>
    public float ExitX;
    /// <summary>From where to where on the floor the tap button shows.</summary>
    public float ZoneX0, ZoneX1;
    /// <summary>
    /// Board legs and trigger boxes are measured up from this height. It must lie below
    /// PostersAt.Y, since a leg's length is the difference between the two.
    /// </summary>
    public float FloorTop;
    public float PopupTime = 1f;
    /// <summary>
    /// Read once while the hint popup is built, so set it before calling CombinationLock; a later
    /// change to the plan does not reach the popup.
    /// </summary>
    public string HintText = "";
}

/// <summary>The poster lock's pieces, for the level that has one.</summary>
public sealed class LockRig
{
    /// <summary>
    /// Set before anything else in the rig, because LockInterface binds its buttons to this
    /// manager's methods.
    /// </summary>
    public CombinationManager Manager = null!;
    /// <summary>
    /// Ordered from left to right (rising X); the manager holds this same array, not a copy.
    /// </summary>
    public PosterController[] Posters = null!;
    /// <summary>
    /// Runs parallel to Posters: the button at index i presses the poster at index i.
    /// </summary>
    public Button[] PosterButtons = null!;
    /// <summary>
    /// Tap has its own canvas and is shown by LockZone; the other three live in the lock panel and
    /// appear only while that panel is active.
    /// </summary>
    public Button Tap = null!, Exit = null!, Submit = null!, Hint = null!;
    public PopupUi.Popup Wrong = null!, Correct = null!, HintMenu = null!;
    /// <summary>
    /// The parent of both hinges; it carries the opening clip and the AnimSpeed that the manager
    /// holds as GateAnim.
    /// </summary>
    public SceneObject Gate = null!;
    public SceneObject HintBoard = null!;
}

public static partial class CarnivalLevelKit
{
    /// <summary>
    /// Spacing runs from middle to middle, so posters 1.2 wide stand 0.4 apart. PosterButton gets
    /// the same width and height as its world size, so the face and its focus frame share these
    /// numbers.
    /// </summary>
    public const float PosterWidth = 1.2f, PosterHeight = 1.6f, PosterSpacing = 1.6f;

    /// <summary>
    /// Indexed by the enum's value, so the order must follow PosterPicture: Balloon takes the first
    /// colour and Clown the fourth. PosterBack wraps the index, so a fifth picture would reuse
    /// Balloon's colour rather than run off the end.
    /// </summary>
    private static readonly Color[] PosterBacks =
    {
        new(0.16f, 0.28f, 0.62f), new(0.42f, 0.16f, 0.55f), new(0.18f, 0.46f, 0.28f), new(0.66f, 0.34f, 0.1f),
    };

    /// <summary>The backing of a poster showing <paramref name="p"/>: each picture has its own colour.</summary>
    public static Material PosterBack(PosterPicture p) =>
        new("Poster " + p, PosterBacks[(int)p % PosterBacks.Length])
        {
            Emission = PosterBacks[(int)p % PosterBacks.Length] * 0.25f,
            Texture = TextureKind.Dots,
            TextureColor = PosterBacks[(int)p % PosterBacks.Length] * 0.8f,
            TextureScale = new Vector2(6, 8),
        };

    /// <summary>
    /// Emission is the base colour scaled by the glow, so a piece shines in its own hue; 0.45 on a
    /// red of 0.95 emits about 0.43.
    /// </summary>
    private static Material Glow(string name, Color c, float glow = 0.45f) => new(name, c) { Emission = c * glow };

    /// <summary>
    /// These materials are shared between pictures, so changing one shows in several places:
    /// BalloonRed is also the clown's hair, BunnyWhite the clown's face, and StarGold the clown's
    /// pompom and the gate's lock plates.
    /// </summary>
    private static readonly Material BalloonRed = Glow("Balloon", new Color(0.95f, 0.18f, 0.2f));
    private static readonly Material StarGold = Glow("Star", new Color(1f, 0.82f, 0.2f), 0.6f);
    private static readonly Material BunnyWhite = Glow("Bunny", new Color(0.95f, 0.93f, 0.9f), 0.35f);
    private static readonly Material BunnyPink = Glow("Bunny ear", new Color(0.95f, 0.55f, 0.65f));
    private static readonly Material Ink = new("Ink", new Color(0.06f, 0.04f, 0.08f));
    private static readonly Material ClownRed = Glow("Clown nose", new Color(1f, 0.1f, 0.12f), 0.6f);
    private static readonly Material ClownHat = Glow("Clown hat", new Color(0.3f, 0.75f, 0.95f));
    private static readonly Material StringWhite = Glow("String", new Color(0.9f, 0.9f, 0.85f), 0.3f);

    /// <summary>
    /// A picture drawn from shapes under <paramref name="parent"/>, filling about a unit square at
    /// its origin, facing the camera (towards −z).
    /// </summary>
    public static SceneObject Picture(string name, PosterPicture p, Transform parent, Vector3 localPosition, float size = 1f)
    {
        // The root holds position and size while the parts below keep fixed unit-square
        // coordinates, so one set of numbers serves each size. Parts with a more negative z lie
        // nearer the camera, which is how eyes and noses end up in front of the face.
        var root = new SceneObject(name, parent);
        root.Transform.LocalPosition = localPosition;
        root.Transform.LocalScale = Vector3.One * size;
        var t = root.Transform;
        // There is no default case: a new enum value without a case here gives an empty root, with
        // no error.
        switch (p)
        {
            case PosterPicture.Balloon:
                Scenery.Piece("Balloon", PrimitiveShape.Sphere, new Vector3(0, 0.14f, 0), new Vector3(0.52f, 0.62f, 0.2f), BalloonRed, t);
                // The half turn points the cone's tip up into the balloon.
                Scenery.Piece("Knot", PrimitiveShape.Cone, new Vector3(0, -0.2f, 0), new Vector3(0.1f, 0.08f, 0.05f), BalloonRed, t, 180f);
                Scenery.Piece("String", PrimitiveShape.Box, new Vector3(0.03f, -0.38f, 0), new Vector3(0.025f, 0.34f, 0.02f), StringWhite, t, 8f);
                Scenery.Piece("Shine", PrimitiveShape.Sphere, new Vector3(-0.1f, 0.26f, -0.08f), new Vector3(0.09f, 0.13f, 0.05f), StringWhite, t);
                break;
            case PosterPicture.Star:
                Scenery.Piece("Heart", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.32f, 0.32f, 0.12f), StarGold, t);
                for (int i = 0; i < 5; i++)
                {
                    // Five points spread evenly over a full turn: 0, 72, 144, 216 and 288 degrees,
                    // counted from straight up.
                    float a = i * 72f;
                    // This is the up direction turned by the angle: 0 gives (0, 1) and 72 gives
                    // about (-0.95, 0.31). Passing the same angle as the cone's roll keeps its tip
                    // pointing out from the middle; change one and the other must follow.
                    var dir = new Vector3(-MathF.Sin(a * MathX.Deg2Rad), MathF.Cos(a * MathX.Deg2Rad), 0);
                    Scenery.Piece("Point " + i, PrimitiveShape.Cone, dir * 0.27f, new Vector3(0.2f, 0.3f, 0.08f), StarGold, t, a);
                }
                break;
            case PosterPicture.Bunny:
                Scenery.Piece("Head", PrimitiveShape.Sphere, new Vector3(0, -0.16f, 0), new Vector3(0.46f, 0.42f, 0.18f), BunnyWhite, t);
                // The side s is -1, then 1, and mirrors each x offset. The roll takes the opposite
                // sign, so both ears lean outwards from the head.
                for (int s = -1; s <= 1; s += 2)
                {
                    Scenery.Piece("Ear", PrimitiveShape.Sphere, new Vector3(s * 0.11f, 0.2f, 0), new Vector3(0.13f, 0.46f, 0.1f), BunnyWhite, t, -s * 10f);
                    Scenery.Piece("Inner Ear", PrimitiveShape.Sphere, new Vector3(s * 0.11f, 0.2f, -0.04f), new Vector3(0.06f, 0.32f, 0.05f), BunnyPink, t, -s * 10f);
                    Scenery.Piece("Eye", PrimitiveShape.Sphere, new Vector3(s * 0.09f, -0.12f, -0.08f), new Vector3(0.06f, 0.07f, 0.04f), Ink, t);
                }
                Scenery.Piece("Nose", PrimitiveShape.Sphere, new Vector3(0, -0.22f, -0.09f), new Vector3(0.06f, 0.05f, 0.04f), BunnyPink, t);
                break;
            case PosterPicture.Clown:
                Scenery.Piece("Face", PrimitiveShape.Sphere, new Vector3(0, -0.1f, 0), new Vector3(0.5f, 0.52f, 0.18f), BunnyWhite, t);
                Scenery.Piece("Hat", PrimitiveShape.Cone, new Vector3(0, 0.3f, 0), new Vector3(0.3f, 0.34f, 0.12f), ClownHat, t);
                Scenery.Piece("Pompom", PrimitiveShape.Sphere, new Vector3(0, 0.48f, 0), new Vector3(0.08f, 0.08f, 0.06f), StarGold, t);
                Scenery.Piece("Nose", PrimitiveShape.Sphere, new Vector3(0, -0.1f, -0.1f), new Vector3(0.13f, 0.13f, 0.08f), ClownRed, t);
                Scenery.Piece("Mouth", PrimitiveShape.Box, new Vector3(0, -0.25f, -0.09f), new Vector3(0.24f, 0.05f, 0.03f), ClownRed, t);
                // Same mirroring as the bunny: s is -1 for the left eye and hair and 1 for the
                // right.
                for (int s = -1; s <= 1; s += 2)
                {
                    Scenery.Piece("Eye", PrimitiveShape.Sphere, new Vector3(s * 0.1f, 0.02f, -0.08f), new Vector3(0.06f, 0.08f, 0.04f), Ink, t);
                    Scenery.Piece("Hair", PrimitiveShape.Sphere, new Vector3(s * 0.28f, -0.02f, 0.02f), new Vector3(0.14f, 0.2f, 0.1f), BalloonRed, t);
                }
                break;
        }
        return root;
    }

    /// <summary>
    /// A picture on a board behind the path, with <paramref name="bulbs"/> lit bulbs under it: the
    /// lock's clue, telling which poster shows that picture.
    /// </summary>
    public static SceneObject ClueSign(string name, PosterPicture p, Vector3 foot, int bulbs)
    {
        // The root stands at the foot of the post, so the heights below count up from the ground:
        // the board's middle is at 2.1 and the bulbs are at 1.45, low on the board.
        var root = new SceneObject(name);
        root.Transform.Position = foot;
        Scenery.Piece("Post", PrimitiveShape.Box, new Vector3(0, 1f, 0.08f), new Vector3(0.12f, 2f, 0.12f), LevelKit.Boards, root.Transform);
        Scenery.Piece("Board", PrimitiveShape.Box, new Vector3(0, 2.1f, 0), new Vector3(1.3f, 1.7f, 0.08f), PosterBack(p), root.Transform);
        // Set 0.08 towards the camera, because the board's front face is at 0.04 and would
        // otherwise cut through the picture.
        Picture("Picture", p, root.Transform, new Vector3(0, 2.25f, -0.08f), 1.05f);
        // Subtracting half of the last index centres the row: three bulbs sit at x -0.3, 0 and
        // 0.3, two at -0.15 and 0.15. Zero bulbs leaves the row empty.
        for (int i = 0; i < bulbs; i++)
            Scenery.Piece("Bulb " + i, PrimitiveShape.Sphere, new Vector3((i - (bulbs - 1) / 2f) * 0.3f, 1.45f, -0.08f), Vector3.One * 0.18f, LevelKit.Bulb, root.Transform);
        // Hung 1.2 in front of the board, so that it lights the side the player sees.
        var light = new SceneObject("Light", root.Transform);
        light.Transform.LocalPosition = new Vector3(0, 2.2f, -1.2f);
        var l = light.AddComponent<Light>();
        l.Color = new Color(1f, 0.85f, 0.6f);
        l.Range = 3.5f;
        l.Intensity = 0.9f;
        return root;
    }

    /// <summary>
    /// The poster lock and the gate it holds shut: the posters on their board, the lamp, the
    /// confetti, the close-up and end cameras, the tap button shown by the lock, the lock's
    /// buttons and popups, the hint menu, the gate's leaves and their opening clip, and the end
    /// of the walk out. The hint objects are the level's (<see cref="CombinationManager.HintsInGame"/>).
    /// </summary>
    public static LockRig CombinationLock(LevelRig rig, LockPlan plan)
    {
        var lr = new LockRig();
        var manager = new SceneObject("CombinationManager").AddComponent<CombinationManager>();
        lr.Manager = manager;
        // Cloned so that the manager and the plan do not share an array, and a change to one
        // leaves the other alone.
        manager.correctCombination = (int[])plan.Combination.Clone();
        manager.audioManager = rig.Audio;
        manager.FollowCam = rig.FollowCam;
        manager.MenuUI = rig.Controls;
        manager.TopBar = rig.TopBar;
        manager.endManager = rig.End;
        // The poster faces below are put on this same layer; the two must agree for a ray cast
        // with this mask to find them.
        manager.posterLayer = LayerMask.Layer(GameLayers.Poster);
        manager.PopupTime = plan.PopupTime;
        manager.EndCamWaitTime = 0.6f;

        // ---- the posters on their board ----
        var c = plan.PostersAt;
        int n = plan.Combination.Length;
        // With three posters this is 5.2, while the posters span 4.4 from edge to edge, which
        // leaves a margin of 0.4 on each side.
        float boardWidth = n * PosterSpacing + 0.4f;
        // Drawn 0.12 behind the posters with its collider switched off, so it is scenery only and
        // does not take part in collisions.
        LevelKit.Block("Lock Board", c + new Vector3(0, 0, 0.12f), new Vector3(boardWidth, PosterHeight + 0.6f, 0.12f), LevelKit.Boards, Layers.Default)
            .GetComponent<BoxCollider>()!.Enabled = false;
        // The leg's middle lies halfway between the floor and the row's middle and its length is
        // the whole distance, so it reaches from the floor up behind the board.
        Scenery.Piece("Lock Board Leg L", PrimitiveShape.Box, new Vector3(c.X - boardWidth / 2 + 0.3f, (c.Y + plan.FloorTop) / 2, c.Z + 0.2f),
            new Vector3(0.15f, c.Y - plan.FloorTop, 0.15f), LevelKit.Boards);
        Scenery.Piece("Lock Board Leg R", PrimitiveShape.Box, new Vector3(c.X + boardWidth / 2 - 0.3f, (c.Y + plan.FloorTop) / 2, c.Z + 0.2f),
            new Vector3(0.15f, c.Y - plan.FloorTop, 0.15f), LevelKit.Boards);
        // One set of materials in turn order, shared by the posters. Each poster's pictures are
        // filled in the same order, so one index picks both the picture and its matching back.
        var backs = new Material[plan.Pictures.Length];
        for (int i = 0; i < backs.Length; i++) backs[i] = PosterBack(plan.Pictures[i]);
        lr.Posters = new PosterController[n];
        for (int i = 0; i < n; i++)
        {
            var slot = new SceneObject("Poster " + (i + 1));
            // Centres the row on PostersAt: three posters stand at -1.6, 0 and 1.6 from it, two at
            // -0.8 and 0.8.
            slot.Transform.Position = c + new Vector3((i - (n - 1) / 2f) * PosterSpacing, 0, 0);
            // The face is a child with its own scale, and the pictures hang on the unscaled slot
            // beside it; under the face they would be squashed to its 0.06 depth.
            var board = new SceneObject("Poster Face", slot.Transform) { Layer = GameLayers.Poster };
            board.Transform.LocalScale = new Vector3(PosterWidth, PosterHeight, 0.06f);
            board.AddComponent<MeshRenderer>().Material = backs[0];
            board.AddComponent<BoxCollider>();
            var poster = board.AddComponent<PosterController>();
            poster.materials = backs;
            poster.pictures = new SceneObject[plan.Pictures.Length];
            for (int k = 0; k < plan.Pictures.Length; k++)
            {
                poster.pictures[k] = Picture("Picture " + plan.Pictures[k], plan.Pictures[k], slot.Transform, new Vector3(0, 0.05f, -0.06f), 1.05f);
                // Only the first picture starts visible, in step with the face's starting
                // material, backs[0]. This needs at least one picture in the plan.
                poster.pictures[k].SetActive(k == 0);
            }
            lr.Posters[i] = poster;
        }
        manager.posters = lr.Posters;

        // the lamp that burns red after a wrong answer
        var lamp = new SceneObject("Wrong Lamp");
        lamp.Transform.Position = c + new Vector3(0, PosterHeight / 2 + 0.55f, -0.1f);
        Scenery.Piece("Bulb", PrimitiveShape.Sphere, Vector3.Zero, Vector3.One * 0.32f, Glow("Warning", new Color(1f, 0.12f, 0.1f), 1f), lamp.Transform);
        var lampLight = lamp.AddComponent<Light>();
        lampLight.Color = new Color(1f, 0.15f, 0.12f);
        lampLight.Range = 5f;
        lampLight.Intensity = 2.2f;
        lamp.AddComponent<SafeGlow>(); // fades on in the photosensitive-safe mode
        // Off until a wrong answer; the manager reaches it through CombinationWrongLight.
        lamp.SetActive(false);
        manager.CombinationWrongLight = lamp;
        // Placed in the world rather than under the lamp, so the housing stays in view while the
        // lamp is inactive.
        Scenery.Piece("Lamp Housing", PrimitiveShape.Cylinder, lamp.Transform.Position + new Vector3(0, 0.12f, 0.05f), new Vector3(0.42f, 0.12f, 0.42f), GateScenery.Iron);

        // confetti: three colours thrown up from behind the board
        var colours = new[] { new Color(1f, 0.3f, 0.35f), new Color(1f, 0.85f, 0.25f), new Color(0.35f, 0.85f, 1f) };
        // Sized by the colours, but the placing below uses i - 1, which centres the row only for
        // three of them.
        manager.CofettiparticleSystems = new ParticleSystem[colours.Length];
        for (int i = 0; i < colours.Length; i++)
        {
            var o = new SceneObject("Confetti " + (i + 1));
            o.Transform.Position = c + new Vector3((i - 1) * 1.4f, PosterHeight / 2 + 0.3f, -0.4f);
            // Turned a quarter about X so that the cone throws upwards.
            o.Transform.Rotation = MathX.Euler(-90f, 0, 0);
            var ps = o.AddComponent<ParticleSystem>();
            // Set to stay quiet after the build: no looping, no play on enable and emission off.
            // The only particles planned are one burst of 60 at time zero, within the cap of 80.
            ps.Looping = false;
            ps.PlayOnEnable = false;
            ps.EmissionEnabled = false;
            ps.EmissionRate = 0f;
            ps.Duration = 2f;
            ps.Bursts.Add(new ParticleBurst(0f, 60));
            ps.LifetimeMin = 1.6f; ps.LifetimeMax = 2.4f;
            ps.SpeedMin = 3f; ps.SpeedMax = 6f;
            ps.SizeMin = 0.035f; ps.SizeMax = 0.06f;
            ps.EndSize = 0.8f;
            ps.StartColor = colours[i];
            ps.EndColor = colours[i];
            ps.Gravity = 4f;
            ps.ConeAngle = 40f;
            ps.ParticleShape = PrimitiveShape.Box;
            ps.MaxParticles = 80;
            manager.CofettiparticleSystems[i] = ps;
        }

        // ---- cameras ----
        var special = new SceneObject("SpecialCam");
        special.Transform.Position = c + new Vector3(0, 0.25f, -4.6f);
        special.Transform.LookAt(c + new Vector3(0, 0.1f, 0));
        var svc = special.AddComponent<VirtualCamera>();
        svc.Priority = 30;
        svc.FieldOfView = 45f;
        special.SetActive(false);
        manager.SpecialCam = svc;

        var gate = plan.GateAt;
        var endCam = new SceneObject("Lock EndCam");
        endCam.Transform.Position = gate + new Vector3(-8f, 3.4f, -11f);
        endCam.Transform.LookAt(gate + new Vector3(-2f, 2f, 0));
        var evc = endCam.AddComponent<VirtualCamera>();
        // Ranks above the close-up's 30, so the two cameras do not tie if both are active.
        evc.Priority = 40;
        evc.FieldOfView = 45f;
        endCam.SetActive(false);
        manager.EndCam = endCam;

        // ---- the gate: two leaves on hinges behind their faces, swinging away from the path ----
        lr.Gate = GateLeaves(plan);
        var opener = lr.Gate.AddComponent<AnimSpeed>();
        // Must match the name of the clip built in GateLeaves. The component stays disabled, so
        // the gate is shut until GateAnim is enabled.
        opener.Anim = "GateOpen";
        opener.Speed = 1f;
        opener.Enabled = false;
        manager.GateAnim = opener;
        LevelKit.Trigger("Gate Exit", new Vector3(plan.ExitX, plan.FloorTop + 1.5f, 0), new Vector3(1f, 3f, LevelKit.Depth), "Untagged")
            .AddComponent<LockExit>().manager = manager;

        // Needs lr.Manager and lr.Posters filled in, so keep it below the poster loop.
        LockInterface(lr, plan);
        // The box spans the zone exactly: from 10 to 14 it is centred on 12 and 4 wide. ZoneX1
        // must be the larger, or the width comes out negative.
        var zone = LevelKit.Trigger("Lock Zone", new Vector3((plan.ZoneX0 + plan.ZoneX1) / 2, plan.FloorTop + 1.5f, 0),
            new Vector3(plan.ZoneX1 - plan.ZoneX0, 3f, LevelKit.Depth), "Untagged").AddComponent<LockZone>();
        zone.manager = manager;
        return lr;
    }

    /// <summary>
    /// Builds each leaf under a hinge at the gate's outer edge, so that turning the hinge swings
    /// the whole leaf with its frame, plate and collider.
    /// </summary>
    private static SceneObject GateLeaves(LockPlan plan)
    {
        var gate = new SceneObject("Lock Gate");
        gate.Transform.Position = plan.GateAt;
        // Both are half the width, but they serve apart: half places the hinge, leaf sizes the
        // door.
        float half = plan.GateWidth / 2, leaf = plan.GateWidth / 2, h = plan.GateHeight;
        var iron = GateScenery.Iron;
        var bars = new Material("Gate bars", new Color(0.3f, 0.28f, 0.34f)) { Texture = TextureKind.Stripes, TextureColor = new Color(0.08f, 0.06f, 0.1f), TextureScale = new Vector2(8, 1) };
        for (int s = -1; s <= 1; s += 2)
        {
            var hinge = new SceneObject(s < 0 ? "Left Hinge" : "Right Hinge", gate.Transform);
            // The hinge sits 0.7 behind the leaf, and the pieces below take -0.7 in z to come back
            // to the gate's own plane.
            hinge.Transform.LocalPosition = new Vector3(s * half, 0, 0.7f);
            var body = new SceneObject("Leaf", hinge.Transform) { Layer = GameLayers.Wall };
            // Offset from the hinge towards the middle: at width 7 the left hinge is at -3.5 and
            // its leaf's middle at -1.75, so the leaf covers -3.5 to 0 and meets the right one.
            body.Transform.LocalPosition = new Vector3(-s * leaf / 2, h / 2, -0.7f);
            body.Transform.LocalScale = new Vector3(leaf, h, 0.3f);
            body.AddComponent<MeshRenderer>().Material = bars;
            body.AddComponent<BoxCollider>();
            Scenery.Piece("Frame Top", PrimitiveShape.Box, new Vector3(-s * leaf / 2, h - 0.1f, -0.7f), new Vector3(leaf, 0.2f, 0.36f), iron, hinge.Transform);
            Scenery.Piece("Frame Bottom", PrimitiveShape.Box, new Vector3(-s * leaf / 2, 0.3f, -0.7f), new Vector3(leaf, 0.2f, 0.36f), iron, hinge.Transform);
            // Close to the free edge, 0.2 from the middle of the gate on either side, and just in
            // front of the leaf's face.
            Scenery.Piece("Lock Plate", PrimitiveShape.Box, new Vector3(-s * (leaf - 0.2f), h / 2, -0.9f), new Vector3(0.3f, 0.6f, 0.1f), StarGold, hinge.Transform);
        }
        var anim = gate.AddComponent<LegacyAnimation>();
        // The clip finds its targets by name, so the hinge names above must stay the same as here.
        // The leaves reach out in opposite directions from their hinges, so the turns need
        // opposite signs for both to swing the same way, a little past square.
        anim.AddClip(new ClipBuilder("GateOpen", 2.4f)
            .At(0f).R("Left Hinge", 0, 0, 0).R("Right Hinge", 0, 0, 0)
            .At(2.4f).R("Left Hinge", 0, -100f, 0).R("Right Hinge", 0, 100f, 0)
            .Build());
        return gate;
    }

    private static readonly Vector2 PopupSize = new(1000f, 480f);

    /// <summary>
    /// Gives the lock's buttons one text size and passes each click through LevelUi.Guarded, as the
    /// popups' handlers here are too.
    /// </summary>
    private static Button LockButton(Component parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, Color color) =>
        Ui.Button(parent, name, caption, anchor, position, size, LevelUi.Guarded(onClick), color, 44f);

    private static void LockInterface(LockRig lr, LockPlan plan)
    {
        var m = lr.Manager;
        // the tap button, over the controls while the player stands at the lock; Space stays the jump
        var prompt = Ui.Canvas("Lock Prompt", sortOrder: 12);
        var tap = Ui.Element(prompt, "Tap Button", Ui.Bottom, new Vector2(0, 300), new Vector2(560, 130));
        var tapScope = tap.AddComponent<FocusScope>();
        tapScope.SpaceSubmits = false;
        lr.Tap = LockButton(tap, "Tap", "Work the lock", Ui.Center, Vector2.Zero, new Vector2(560, 130), m.ActivateCombinationMode, LevelUi.ButtonColor);
        Ui.Label(tap, "Note", "Enter / pad A", Ui.Bottom, new Vector2(0, -46), new Vector2(400, 42), UiText.Smallest, TextAlign.MiddleCenter, LevelUi.Soft).RaycastTarget = false;
        tapScope.DefaultSelection = lr.Tap;
        // The manager gets the holder, not the button, so the note under the button shows and
        // hides with it; LockZone switches the same object.
        tap.Object.SetActive(false);
        m.TapButton = tap.Object;

        // the lock's own controls: the posters' focus frames, leave, check, and the hint
        var canvas = Ui.Canvas("Lock Controls", sortOrder: 16);
        var panel = Ui.Fill(canvas, "Lock Panel");
        var scope = panel.AddComponent<FocusScope>();
        // Back leaves the lock only while the manager has combinations enabled; at other times it
        // does nothing.
        scope.OnBack.AddListener(LevelUi.Guarded(() => { if (m.EnableCombinations) m.DeactivateCombinationMode(); }));
        lr.PosterButtons = new Button[lr.Posters.Length];
        for (int i = 0; i < lr.Posters.Length; i++)
        {
            var rt = Ui.Element(panel, "Poster Button " + (i + 1), Ui.Center, Vector2.Zero, new Vector2(200, 260));
            var frame = rt.AddComponent<Image>();
            frame.Color = Color.Clear;
            frame.Shape = ImageShape.RoundedRect;
            frame.CornerRadius = 12f;
            frame.RaycastTarget = false; // a tap turns the poster by its ray
            var b = rt.AddComponent<Button>();
            var pb = rt.AddComponent<PosterButton>();
            pb.poster = lr.Posters[i];
            pb.manager = m;
            pb.worldSize = new Vector2(PosterWidth, PosterHeight);
            // Press is reached by keys or pad through this button, while pointer taps pass through
            // the frame, which takes no raycasts.
            b.OnClick.AddListener(LevelUi.Guarded(pb.Press));
            lr.PosterButtons[i] = b;
        }
        lr.Exit = LockButton(panel, "Leave", "Leave", Ui.TopLeft, new Vector2(40, -40), new Vector2(300, 110), m.DeactivateCombinationMode, new Color(0.3f, 0.14f, 0.4f));
        var submit = Ui.Element(panel, "Submit Holder", Ui.Bottom, new Vector2(0, 60), new Vector2(460, 130));
        lr.Submit = LockButton(submit, "Submit", "Try the gate", Ui.Center, Vector2.Zero, new Vector2(460, 130), m.CheckCombination, LevelUi.GoodButton);
        var hint = Ui.Element(panel, "Hint Holder", Ui.BottomRight, new Vector2(-60, 60), new Vector2(380, 130));
        lr.Hint = LockButton(hint, "Hint", "Hint (ad)", Ui.Center, Vector2.Zero, new Vector2(380, 130), m.OnHintUsed, new Color(0.75f, 0.55f, 0.12f));
        Ui.Label(panel, "Help", "Tap a poster, or pick it with the arrows and press Enter", Ui.Top, new Vector2(0, -60), new Vector2(1100, 60), 32f,
            TextAlign.MiddleCenter, LevelUi.Soft).RaycastTarget = false;
        // keys move along the row, down to the check, across to the hint and up to leave
        for (int i = 0; i < lr.PosterButtons.Length; i++)
        {
            var b = lr.PosterButtons[i];
            // The row does not wrap: the first poster has no left neighbour and the last no right
            // one.
            b.NavigateLeft = i > 0 ? lr.PosterButtons[i - 1] : null;
            b.NavigateRight = i < lr.PosterButtons.Length - 1 ? lr.PosterButtons[i + 1] : null;
            b.NavigateDown = lr.Submit;
            b.NavigateUp = lr.Exit;
        }
        // Up from the check goes to the middle poster, index 1 of 3 or 2 of 4; the hint goes up to
        // the last one and Leave goes down to the first, each to a poster near its own place on
        // the screen.
        lr.Submit.NavigateUp = lr.PosterButtons[lr.PosterButtons.Length / 2];
        lr.Submit.NavigateRight = lr.Hint;
        lr.Hint.NavigateLeft = lr.Submit;
        lr.Hint.NavigateUp = lr.PosterButtons[^1];
        lr.Exit.NavigateDown = lr.PosterButtons[0];
        scope.DefaultSelection = lr.PosterButtons[0];
        // The panel and, inside it, the check and hint holders are switched off separately, so
        // activating the panel alone shows the frames, Leave and the help line but not those two.
        panel.Object.SetActive(false);
        submit.Object.SetActive(false);
        hint.Object.SetActive(false);
        // ExitButton is the whole panel, not just the Leave button, so hiding it hides the lock's
        // controls together.
        m.ExitButton = panel.Object;
        m.SubmitButton = submit.Object;
        m.hintButton = hint.Object;

        // the popups
        var popups = PopupUi.Canvas("Lock Popups");
        lr.Wrong = PopupUi.Panel(popups, "Wrong Combination", "The gate stays shut",
            "The lamp burns red: those are not the pictures.\nLook again at the posters you passed.", LevelUi.Guarded(m.TryAgain), PopupSize);
        lr.Wrong.Continue.GetComponentInChildren<TextLabel>(true)!.Text = "Try again";
        m.WrongCombinationPopup = lr.Wrong.Root;
        m.TryAgainButton = lr.Wrong.ContinueButton;

        // Built with no handler, because its listener needs the popup's own root, which exists
        // only after this call.
        lr.Correct = PopupUi.Panel(popups, "Correct Combination", "The lock clicks open!",
            "The posters line up and the chains fall away.\nThe main gate is yours.", null, PopupSize);
        var correctRoot = lr.Correct.Root;
        lr.Correct.Continue.OnClick.AddListener(LevelUi.Guarded(() =>
        {
            // The popup is hidden before the gate opens, so a second press finds it inactive and
            // cannot call GateOpen again.
            if (!correctRoot.ActiveInHierarchy) return;
            correctRoot.SetActive(false);
            m.GateOpen();
        }));
        m.CorrectCombinationPopup = lr.Correct.Root;
        m.ContinueButton = lr.Correct.ContinueButton;

        lr.HintMenu = PopupUi.Panel(popups, "Hint Menu", "A hint", plan.HintText, LevelUi.Guarded(m.CloseHintMenu));
        lr.HintMenu.Continue.GetComponentInChildren<TextLabel>(true)!.Text = "Got it";
        // Shown from the start, while the other two popups hand their continue buttons to the
        // manager.
        lr.HintMenu.ContinueButton.SetActive(true);
        m.HintMenu = lr.HintMenu.Root;
    }

    /// <summary>Shows the lock's tap button while the player stands at it, until the lock is solved.</summary>
    public sealed class LockZone : Component
    {
        public CombinationManager? manager;

        public override void OnTriggerEnter(Collider other)
        {
            // The live check has to come before the manager's members are read. A solved lock, or
            // one already being worked, shows no button.
            if (!other.Object.CompareTag("Player") || !manager.IsLive() || manager!.Solved || manager.EnableCombinations) return;
            // Covers the time when combinations are off but the close-up is still on.
            if (manager.SpecialCam.IsLive() && manager.SpecialCam!.Object.ActiveSelf) return;
            if (manager.TapButton.IsLive()) manager.TapButton!.SetActive(true);
        }

        public override void OnTriggerExit(Collider other)
        {
            // Hides the button whatever state the lock is in; unlike entering, leaving does not
            // ask whether it is solved.
            if (!other.Object.CompareTag("Player") || !manager.IsLive()) return;
            if (manager!.TapButton.IsLive()) manager.TapButton!.SetActive(false);
        }
    }

    /// <summary>The end of the walk out through the gate: the walk stops and the level ends, once.</summary>
    public sealed class LockExit : Component
    {
        public CombinationManager? manager;
        /// <summary>
        /// Latches on the first valid entry; other objects, or a manager that is not live, leave it
        /// unset.
        /// </summary>
        private bool done;

        /// <summary>
        /// Does not ask whether the lock is solved, so the plan's ExitX has to lie beyond the gate.
        /// </summary>
        public override void OnTriggerEnter(Collider other)
        {
            if (done || !other.Object.CompareTag("Player") || !manager.IsLive()) return;
            // Set before the call, so that a further entry, even one raised during StopAndEnd,
            // cannot end the level twice.
            done = true;
            manager!.StopAndEnd();
        }
    }
}
