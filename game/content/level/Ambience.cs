using System.Numerics;
using Carnival.App;
using Engine;

namespace Carnival.Content;

/// <summary>
/// The pieces that keep the carnival moving around the player: the tea cup ride, the clown-head
/// game, the clown-face entrance, failing spotlights, neon signs, posters and creaking chains.
/// None of them touches the gameplay.
/// </summary>
public static class AmbienceKit
{
    public static readonly Material Sparks = new("Spark", new Color(1f, 0.85f, 0.4f)) { Emission = new Color(1f, 0.75f, 0.3f) };

    /// <summary>The tea cup ride: a turning platform, cups spinning on it and the pot turning against it.</summary>
    public static SceneObject TeaCupRide(string name, Vector3 foot, float radius, Material[] paints, float rideSpeed = 15f)
    {
        var root = new SceneObject(name);
        root.Transform.Position = foot;
        var platform = Scenery.Piece("Platform", PrimitiveShape.Cylinder, new Vector3(0, 0.2f, 0), new Vector3(radius * 2, 0.4f, radius * 2), RideScenery.Porcelain, root.Transform);
        // the platform's pieces hang under an unscaled turntable, so the cups keep their shapes
        var table = new SceneObject("Turntable", root.Transform).Transform;
        var cups = new Transform[4];
        for (int i = 0; i < cups.Length; i++)
        {
            float a = i * MathF.PI / 2f + 0.4f;
            var cup = RideScenery.TeaCup(name + " Cup " + i, Vector3.Zero, 0.9f, paints[i % paints.Length]);
            cup.Transform.SetParent(table, keepWorldPose: false);
            cup.Transform.LocalPosition = new Vector3(MathF.Cos(a) * radius * 0.62f, 0.4f, MathF.Sin(a) * radius * 0.62f);
            cups[i] = cup.Transform;
        }
        var pot = RideScenery.Teapot(name + " Pot", Vector3.Zero, 2.2f, paints[^1]);
        pot.Transform.SetParent(root.Transform, keepWorldPose: false);
        pot.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        var ride = root.AddComponent<TeaCupController>();
        ride.platform = table.Object;
        ride.teaPot = pot;
        ride.teaCups = cups;
        ride.rideSpeed = rideSpeed;
        _ = platform;
        return root;
    }

    /// <summary>The clown-head game: a booth whose big clown head sways from side to side.</summary>
    public static SceneObject ClownHeadGame(string name, Vector3 foot)
    {
        Scenery.Booth(name + " Booth", foot, new Color(0.8f, 0.2f, 0.25f));
        var root = new SceneObject(name);
        root.Transform.Position = foot + new Vector3(0, 2.6f, 0.3f);
        var head = new SceneObject("Clown Head", root.Transform);
        var face = new Material(name + " face", new Color(0.95f, 0.92f, 0.88f));
        Scenery.Piece("Face", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(1.6f, 1.7f, 1.4f), face, head.Transform);
        Scenery.Piece("Nose", PrimitiveShape.Sphere, new Vector3(0, -0.05f, -0.72f), Vector3.One * 0.35f,
            new Material("Clown nose", new Color(0.9f, 0.1f, 0.1f)) { Emission = new Color(0.35f, 0.02f, 0.02f) }, head.Transform);
        Scenery.Piece("Mouth", PrimitiveShape.Box, new Vector3(0, -0.45f, -0.62f), new Vector3(0.8f, 0.25f, 0.1f), new Material("Clown mouth", new Color(0.2f, 0.02f, 0.05f)), head.Transform);
        var hair = new Material("Clown hair", new Color(0.95f, 0.45f, 0.1f));
        Scenery.Piece("Hair L", PrimitiveShape.Sphere, new Vector3(-0.85f, 0.35f, 0), Vector3.One * 0.7f, hair, head.Transform);
        Scenery.Piece("Hair R", PrimitiveShape.Sphere, new Vector3(0.85f, 0.35f, 0), Vector3.One * 0.7f, hair, head.Transform);
        var eye = new Material("Clown eye", new Color(0.05f, 0.05f, 0.08f));
        Scenery.Piece("Eye L", PrimitiveShape.Sphere, new Vector3(-0.3f, 0.3f, -0.62f), Vector3.One * 0.2f, eye, head.Transform);
        Scenery.Piece("Eye R", PrimitiveShape.Sphere, new Vector3(0.3f, 0.3f, -0.62f), Vector3.One * 0.2f, eye, head.Transform);
        var game = root.AddComponent<ClownGameController>();
        game.clownHead = head;
        return root;
    }

    /// <summary>A clown face over an entrance, its two big eyeballs darting about.</summary>
    public static SceneObject ClownFace(string name, Vector3 centre, float size)
    {
        var root = new SceneObject(name);
        root.Transform.Position = centre;
        Scenery.Piece("Face", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(size * 1.6f, size * 1.3f, size * 0.5f), new Material(name + " face", new Color(0.9f, 0.88f, 0.85f)), root.Transform);
        Scenery.Piece("Nose", PrimitiveShape.Sphere, new Vector3(0, -size * 0.1f, -size * 0.28f), Vector3.One * size * 0.28f,
            new Material(name + " nose", new Color(0.9f, 0.1f, 0.12f)) { Emission = new Color(0.45f, 0.03f, 0.04f) }, root.Transform);
        Scenery.Piece("Grin", PrimitiveShape.Box, new Vector3(0, -size * 0.42f, -size * 0.2f), new Vector3(size * 0.9f, size * 0.14f, size * 0.1f),
            new Material(name + " grin", new Color(0.6f, 0.05f, 0.1f)), root.Transform);
        var white = new Material(name + " eye white", new Color(0.98f, 0.98f, 0.95f)) { Emission = new Color(0.25f, 0.25f, 0.22f) };
        var pupil = new Material(name + " pupil", new Color(0.05f, 0.05f, 0.08f));
        var eyes = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            var ball = new SceneObject("Eyeball " + i, root.Transform);
            ball.Transform.LocalPosition = new Vector3((i == 0 ? -1 : 1) * size * 0.35f, size * 0.22f, -size * 0.2f);
            Scenery.Piece("White", PrimitiveShape.Sphere, Vector3.Zero, Vector3.One * size * 0.38f, white, ball.Transform);
            Scenery.Piece("Pupil", PrimitiveShape.Sphere, new Vector3(0, 0, -size * 0.16f), Vector3.One * size * 0.14f, pupil, ball.Transform);
            eyes[i] = ball.Transform;
        }
        root.AddComponent<clownEntranceController>().eyeballs = eyes;
        return root;
    }

    /// <summary>Makes a lamp's light wander as a tired bulb's does.</summary>
    public static void Flicker(SceneObject lamp, float min, float max, float speed = 3.75f)
    {
        var f = lamp.AddComponent<FlickerLight>();
        f.minIntensity = min;
        f.maxIntensity = max;
        f.flickerSpeed = speed;
    }

    /// <summary>The template of the sparks a failing light throws.</summary>
    public static SceneObject SparksTemplate()
    {
        var t = SceneObject.CreateTemplate("Sparks");
        var fx = t.AddComponent<ParticleSystem>();
        fx.Looping = false;
        fx.Duration = 0.8f;
        fx.EmissionRate = 0f;
        fx.Bursts.Add(new ParticleBurst(0f, 40));
        fx.Shape = EmitShape.Sphere;
        fx.Radius = 0.1f;
        fx.SpeedMin = 2f; fx.SpeedMax = 5f;
        fx.LifetimeMin = 0.3f; fx.LifetimeMax = 0.8f;
        fx.SizeMin = 0.04f; fx.SizeMax = 0.09f;
        fx.Gravity = 9f;
        fx.StartColor = new Color(1f, 0.95f, 0.6f);
        fx.EndColor = new Color(1f, 0.45f, 0.1f, 0f);
        return t;
    }

    /// <summary>A spotlight on a pole, shining down at <paramref name="aim"/>, that drops out in bursts (and fails now and then).</summary>
    public static SceneObject FailingSpot(string name, Vector3 head, Vector3 aim, Color color, float intensity, bool powerLoss, SceneObject? sparks)
    {
        var spot = new SceneObject(name);
        spot.Transform.Position = head;
        spot.Transform.LookAt(aim);
        var light = spot.AddComponent<Light>();
        light.Kind = LightKind.Spot;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = 18f;
        light.SpotAngle = 40f;
        Scenery.Piece(name + " Can", PrimitiveShape.Cylinder, head, new Vector3(0.5f, 0.6f, 0.5f), YardScenery.Steel);
        Scenery.Piece(name + " Lens", PrimitiveShape.Sphere, head + Vector3.Normalize(aim - head) * 0.3f, Vector3.One * 0.35f,
            new Material(name + " lens", color) { Emission = color * 0.8f });
        Scenery.Piece(name + " Pole", PrimitiveShape.Cylinder, new Vector3(head.X, head.Y / 2f - 0.5f, head.Z + 0.3f), new Vector3(0.14f, head.Y + 1f, 0.14f), LevelKit.Pole);
        var f = spot.AddComponent<SpotLightFlicker>();
        f.PowerLossEnable = powerLoss;
        f.sparks = sparks;
        f.minIntensity = intensity * 0.25f;
        return spot;
    }

    /// <summary>
    /// A neon sign: a board whose tube strip plays a four-by-four sheet of stripes, so its light runs
    /// along it in steps (slowly: a few steps a second).
    /// </summary>
    public static SceneObject NeonSign(string name, Vector3 centre, Vector2 size, Color tube, int fps = 3)
    {
        Scenery.Piece(name + " Board", PrimitiveShape.Box, centre + new Vector3(0, 0, 0.08f), new Vector3(size.X + 0.4f, size.Y + 0.4f, 0.1f), Scenery.DarkWood);
        var glass = new Material(name + " tubes", tube * 0.25f) { Unlit = true, Texture = TextureKind.Stripes, TextureColor = tube, TextureScale = new Vector2(0.25f, 0.25f) };
        var strip = Scenery.Piece(name, PrimitiveShape.Box, centre, new Vector3(size.X, size.Y, 0.05f), glass);
        var sheet = strip.AddComponent<UVAnimation>();
        sheet.mat = glass;
        sheet.fps = fps;
        var glow = strip.AddComponent<Light>();
        glow.Color = tube;
        glow.Intensity = 0.8f;
        glow.Range = 5f;
        return strip;
    }

    /// <summary>A poster on a wall, its picture one of the shared poster materials picked at random.</summary>
    public static SceneObject Poster(string name, Vector3 centre, Vector2 size, Material[] pictures)
    {
        var p = Scenery.Piece(name, PrimitiveShape.Box, centre, new Vector3(size.X, size.Y, 0.04f), pictures[0]);
        var pick = p.AddComponent<RandomMaterial>();
        pick.targetRenderer = p.GetComponent<MeshRenderer>();
        pick.materials = pictures;
        return p;
    }

    /// <summary>The carnival's faded posters: stripes, dots, checks and noise in old circus colours.</summary>
    public static Material[] PosterPictures() =>
    [
        new("Poster stripes", new Color(0.75f, 0.2f, 0.2f)) { Texture = TextureKind.Stripes, TextureColor = new Color(0.9f, 0.8f, 0.55f), TextureScale = new Vector2(6, 1) },
        new("Poster dots", new Color(0.2f, 0.35f, 0.65f)) { Texture = TextureKind.Dots, TextureColor = new Color(0.95f, 0.85f, 0.3f), TextureScale = new Vector2(4, 5) },
        new("Poster checks", new Color(0.15f, 0.5f, 0.35f)) { Texture = TextureKind.Checker, TextureColor = new Color(0.9f, 0.9f, 0.8f), TextureScale = new Vector2(4, 5) },
        new("Poster torn", new Color(0.6f, 0.45f, 0.3f)) { Texture = TextureKind.Noise, TextureColor = new Color(0.35f, 0.2f, 0.15f), TextureScale = new Vector2(2, 2) },
    ];

    /// <summary>
    /// A lantern on a chain hung from <paramref name="anchor"/>, set swinging by a push; its chain
    /// creaks higher the faster it swings and falls quiet as it comes to rest.
    /// </summary>
    public static SceneObject CreakingChain(string name, Vector3 anchor, float length, float push)
    {
        var bob = new SceneObject(name);
        bob.Transform.Position = anchor - new Vector3(0, length, 0);
        bob.Transform.LocalScale = Vector3.One * 0.5f;
        var r = bob.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Box;
        r.Material = YardScenery.Rust;
        // on the corpse layer: it meets neither the player nor the characters
        bob.Layer = GameLayers.TriggerPlayer;
        bob.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = bob.AddComponent<PhysicsBody>();
        body.Mass = 2f;
        body.LinearDamping = 0f;
        body.AngularDamping = 0f;
        var hinge = bob.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(0, length / bob.Transform.LocalScale.Y, 0);   // local, before scale
        hinge.Axis = Vector3.UnitZ;
        body.Velocity = new Vector3(push, 0, 0);
        var link = new SceneObject(name + " Chain", bob.Transform);
        link.Transform.LocalPosition = new Vector3(0, length, 0);   // halfway up, in the bob's half scale
        link.Transform.LocalScale = new Vector3(0.16f, length * 2f, 0.16f);
        var lr = link.AddComponent<MeshRenderer>();
        lr.Shape = PrimitiveShape.Cylinder;
        lr.Material = YardScenery.Steel;
        var creak = bob.AddComponent<AudioSource>();
        creak.Clip = Sounds.Get("chain-creak-loop");
        creak.Loop = true;
        creak.Volume = 0.5f;
        var audio = bob.AddComponent<ChainSwingAudio>();
        audio.chainBody = body;
        audio.swingAudio = creak;
        return bob;
    }
}

/// <summary>Set pieces of the level kit: spikes that thrust out of a pit, crows on a roof.</summary>
public static class SetPieceKit
{
    public static readonly Material SpikeSteel = new("Spike", new Color(0.7f, 0.7f, 0.75f)) { Emission = new Color(0.08f, 0.02f, 0.02f) };

    /// <summary>
    /// Spikes in the pit between x0 and x1 (floor top <paramref name="top"/>) that thrust up to the
    /// floor one after another once the player walks into the volume at <paramref name="triggerX"/>,
    /// each announced by a puff of dust.
    /// </summary>
    public static SpikesSystem SpikePit(string name, float x0, float x1, float top, float triggerX, int count = 4)
    {
        var system = new SceneObject(name).AddComponent<SpikesSystem>();
        var bursts = new ParticleSystem[count];
        var spikes = new SceneObject?[count];
        float step = (x1 - x0) / count;
        for (int i = 0; i < count; i++)
        {
            float x = x0 + step * (i + 0.5f);
            // forward points down, so a move of -3 along it lifts the spike to the floor
            var spike = new SceneObject(name + " Spike " + i);
            spike.Transform.Position = new Vector3(x, top - 3.6f, 0);
            spike.Transform.Rotation = MathX.Euler(90, 0, 0);
            var cone = Scenery.Piece("Point", PrimitiveShape.Cone, Vector3.Zero, new Vector3(step * 0.8f, 1.2f, 1.2f), SpikeSteel, spike.Transform);
            cone.Transform.LocalRotation = MathX.Euler(-90, 0, 0);
            LevelKit.Trigger(name + " Spike Edge " + i, Vector3.Zero, Vector3.One, "Deadzone").Transform.SetParent(spike.Transform, keepWorldPose: false);
            var edge = spike.Transform.GetChild(1);
            edge.LocalScale = new Vector3(step * 0.6f, 0.6f, 1f);
            var clank = spike.AddComponent<AudioSource>();
            clank.Clip = Sounds.Get("switch-on");
            clank.Volume = 0.6f;
            spikes[i] = spike;

            var dust = new SceneObject(name + " Warning " + i);
            dust.Transform.Position = new Vector3(x, top - 0.2f, 0);
            var fx = dust.AddComponent<ParticleSystem>();
            fx.Looping = false;
            fx.Duration = 0.5f;
            fx.EmissionRate = 0f;
            fx.Bursts.Add(new ParticleBurst(0f, 18));
            fx.Shape = EmitShape.Cone;
            fx.Radius = step * 0.3f;
            fx.SpeedMin = 1f; fx.SpeedMax = 2.5f;
            fx.LifetimeMin = 0.3f; fx.LifetimeMax = 0.7f;
            fx.SizeMin = 0.08f; fx.SizeMax = 0.16f;
            fx.StartColor = new Color(0.75f, 0.6f, 0.4f);
            fx.EndColor = new Color(0.5f, 0.4f, 0.3f, 0f);
            fx.PlayOnEnable = false;
            bursts[i] = fx;
        }
        system.particleSystems = bursts;
        system.movingObjects = spikes;
        system.moveDistance = -3f;
        system.moveDuration = 0.6f;
        system.stayDuration = 1.2f;
        system.delayBetween = 0.8f;
        var trigger = LevelKit.Trigger(name + " Trigger", new Vector3(triggerX, top + 1.5f, 0), new Vector3(1, 3, LevelKit.Depth), "Untagged");
        trigger.AddComponent<SpikesTrigger>().spikesSystem = system;
        return system;
    }

    /// <summary>
    /// A few crows on a roof line between x0 and x1 at height y: landed when the level starts, they
    /// scatter with a caw when the player runs under them at <paramref name="scareX"/>.
    /// </summary>
    public static CrowTrigger Crows(string name, float x0, float x1, float y, float z, float scareX, float groundY, int birds = 5)
    {
        var flock = new SceneObject(name);
        flock.Transform.Position = new Vector3((x0 + x1) / 2, y, z + 2f);
        var crows = flock.AddComponent<FlockController>();
        crows.birdCount = birds;
        crows.skyHeight = 9f;
        crows.skyRadius = 8f;
        Scenery.Piece(name + " Wire", PrimitiveShape.Cylinder, new Vector3((x0 + x1) / 2, y - 0.05f, z), new Vector3(0.04f, x1 - x0 + 3f, 0.04f), YardScenery.Steel, null, 90f);
        var roof = new SceneObject(name + " Perches");
        var spots = roof.AddComponent<LandingSpotController>();
        spots.flock = crows;
        for (int i = 0; i < birds; i++)
        {
            var s = new SceneObject("Perch " + i, roof.Transform);
            s.Transform.Position = new Vector3(x0 + (x1 - x0) * i / Math.Max(1, birds - 1), y, z);
            s.AddComponent<FlockLandingSpot>();
        }
        var caw = new SceneObject(name + " Caw").AddComponent<AudioSource>();
        caw.Clip = Sounds.Get("crow-caw-2");
        caw.Volume = 0.8f;
        var volume = LevelKit.Trigger(name + " Scare", new Vector3(scareX, groundY + 2f, 0), new Vector3(3, 4, LevelKit.Depth), "Untagged");
        var trigger = volume.AddComponent<CrowTrigger>();
        trigger.LandOnStart = true;
        trigger._flockController = spots;
        trigger.CrowSound = caw;
        return trigger;
    }
}

/// <summary>The joker box: a crank box whose clown springs out and shows the way on.</summary>
public static class JokerBoxKit
{
    /// <summary>
    /// The joker box by the wall between x0 and x1 (too high to jump): walking past the gate volume
    /// at <paramref name="gateX"/> shows the box with a tooltip and arms the box volume at
    /// <paramref name="boxX"/>, where the controls give way to the box's button; springing it cuts to
    /// the wall while the ladder the player needs comes out of the box's hiding.
    /// </summary>
    public static JokerBoxTrigger Build(LevelRig rig, string name, float gateX, float boxX, float boxAtX, float wallX0, float wallX1, float wallTop, float floorTop)
    {
        // the box: a striped crate with a crank, its lid and the clown on his spring inside
        var box = new SceneObject(name);
        box.Transform.Position = new Vector3(boxAtX, floorTop, 1.2f);
        var stripes = new Material(name + " paint", new Color(0.75f, 0.15f, 0.2f)) { Texture = TextureKind.Stripes, TextureColor = new Color(0.95f, 0.8f, 0.2f), TextureScale = new Vector2(4, 1) };
        Scenery.Piece("Crate", PrimitiveShape.Box, new Vector3(0, 0.6f, 0), Vector3.One * 1.2f, stripes, box.Transform);
        Scenery.Piece("Crank", PrimitiveShape.Cylinder, new Vector3(0.75f, 0.7f, 0), new Vector3(0.12f, 0.5f, 0.12f), Scenery.Gold, box.Transform, 90f);
        var lid = new SceneObject("Lid", box.Transform);
        lid.Transform.LocalPosition = new Vector3(-0.6f, 1.2f, 0);
        Scenery.Piece("Board", PrimitiveShape.Box, new Vector3(0.6f, 0.05f, 0), new Vector3(1.25f, 0.1f, 1.25f), stripes, lid.Transform);
        var jack = new SceneObject("Jack", box.Transform);
        jack.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        Scenery.Piece("Spring", PrimitiveShape.Cylinder, new Vector3(0, 0.4f, 0), new Vector3(0.25f, 0.8f, 0.25f), LevelKit.Pole, jack.Transform);
        var head = AmbienceKit.ClownFace(name + " Clown", Vector3.Zero, 0.55f);
        head.Transform.SetParent(jack.Transform, keepWorldPose: false);
        head.Transform.LocalPosition = new Vector3(0, 1f, -0.1f);
        var clip = new ClipBuilder("JokerBoxAnim", 0.8f)
            .At(0f).R("Lid", 0, 0, 0).P("Jack", 0, 0.6f, 0)
            .At(0.25f).R("Lid", 0, 0, 110f).P("Jack", 0, 0.6f, 0)
            .At(0.5f).P("Jack", 0, 1.9f, 0)
            .At(0.65f).P("Jack", 0, 1.6f, 0)
            .At(0.8f).R("Lid", 0, 0, 110f).P("Jack", 0, 1.75f, 0)
            .Build();
        var player = box.AddComponent<LegacyAnimation>();
        player.AddClip(clip);
        var pop = box.AddComponent<AudioSource>();
        pop.Clip = Sounds.Get("clown-giggle");
        box.SetActive(false);

        // the wall and the ladder the box gives (hidden until it springs)
        LevelKit.Ledge(name + " Wall", wallX0, wallX1, wallTop, floorTop, GateScenery.GateStone);
        var ladder = LevelKit.Ladder(name + " Ladder", wallX0, floorTop, wallTop, -1);
        ladder.SetActive(false);
        var cam = new SceneObject(name + " Ladder Cam");
        cam.Transform.Position = new Vector3(wallX0 - 3f, floorTop + wallTop * 0.55f, -11f);
        cam.Transform.LookAt(new Vector3(wallX0 - 1.5f, floorTop + wallTop * 0.45f, 0));
        var vc = cam.AddComponent<VirtualCamera>();
        vc.Priority = 30;
        cam.SetActive(false);

        // the box's button: shown by the box volume, pressed by a click, Enter or the pad's south button
        var canvas = Ui.Canvas(name + " Button", sortOrder: 36);
        JokerBoxTrigger? boxVolume = null;
        var scope = canvas.Object.AddComponent<FocusScope>();
        scope.DefaultSelection = LevelUi.GuardedButton(canvas, "Spring It", "Turn the crank", Ui.BottomRight, new Vector2(-60, 170), new Vector2(460, 120),
            () => boxVolume?.BoxActivator(), LevelUi.GoodButton);
        canvas.Object.SetActive(false);
        var tip = LevelUi.Tooltip("");

        JokerBoxTrigger Volume(string volumeName, float x, EndTriggerType kind)
        {
            var t = LevelKit.Trigger(volumeName, new Vector3(x, floorTop + 1.5f, 0), new Vector3(1, 3, LevelKit.Depth), "Untagged").AddComponent<JokerBoxTrigger>();
            t.triggerType = kind;
            t.JokerBox = box;
            t.ToolTip = tip;
            t.ToolTipText = tip.GetComponentInChildren<TextLabel>(true);
            t.Tiptext = "A joker box! Its crank turns...";
            t.ActivateButton = canvas.Object;
            t.AnimatedBox = player;
            t.Ladder = ladder;
            t.LadderCam = cam;
            t.FollowCam = rig.FollowCam.Object;
            t.MenuUI = rig.Controls;
            t.TopBar = rig.TopBar;
            t.HasAudio = true;
            t.AudioFx = pop;
            return t;
        }
        boxVolume = Volume(name + " Box Volume", boxX, EndTriggerType.Box);
        boxVolume.Object.SetActive(false);
        var gate = Volume(name + " Gate Volume", gateX, EndTriggerType.Gate);
        gate.BoxTrigger = boxVolume.Object;
        return gate;
    }
}
