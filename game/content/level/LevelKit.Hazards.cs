using System.Collections;
using System.Numerics;
using Engine;
using Tavrosk;

namespace Carnival.Content;

// The hazards of the level kit: fire jets, a swinging mallet, barrels rolling from a chute, mines,
// breakable crates, a cuttable rope, a fan and ice.
public static partial class LevelKit
{
    public static readonly Material Iron = new("Iron", new Color(0.25f, 0.24f, 0.28f));
    public static readonly Material BarrelWood = new("Barrel", new Color(0.45f, 0.26f, 0.14f))
        { Texture = TextureKind.Stripes, TextureColor = new Color(0.22f, 0.2f, 0.2f), TextureScale = new Vector2(1, 4) };
    // a pale, faintly glowing sheet with frosted streaks: it reads as ice in the dark
    public static readonly Material IceLook = new("Ice sheet", new Color(0.7f, 0.88f, 1f))
        { Emission = new Color(0.2f, 0.34f, 0.48f), Texture = TextureKind.Stripes, TextureColor = new Color(0.92f, 0.98f, 1f), TextureScale = new Vector2(14, 1) };

    /// <summary>
    /// A fire jet standing on the floor at <paramref name="foot"/>: an iron nozzle whose flames burn
    /// <paramref name="height"/> high in its rhythm, lighting up around it and roaring while they burn.
    /// </summary>
    public static FireTrap FireJet(string name, Vector3 foot, float height = 2.6f, float delay = 0f, int damage = 10)
    {
        Scenery.Piece(name + " Nozzle", PrimitiveShape.Cylinder, foot + new Vector3(0, 0.2f, 0), new Vector3(0.7f, 0.4f, 0.7f), Iron);
        var jet = Trigger(name, foot + new Vector3(0, 0.4f + height / 2, 0), new Vector3(0.8f, height, Depth), "Untagged");
        var flames = new SceneObject(name + " Flames");
        flames.Transform.Position = foot + new Vector3(0, 0.4f, 0);
        var fx = flames.AddComponent<ParticleSystem>();
        fx.PlayOnEnable = false;
        fx.Looping = true;
        fx.Duration = 1f;
        fx.EmissionRate = 60f;
        fx.Shape = EmitShape.Cone;
        fx.Radius = 0.15f;
        fx.SpeedMin = height * 1.4f; fx.SpeedMax = height * 2f;
        fx.LifetimeMin = 0.35f; fx.LifetimeMax = 0.55f;
        fx.SizeMin = 0.35f; fx.SizeMax = 0.6f;
        fx.StartColor = new Color(1f, 0.85f, 0.3f);
        fx.EndColor = new Color(0.9f, 0.15f, 0.05f, 0f);
        var fire = jet.AddComponent<FireTrap>();
        fire.delayOnStart = delay;
        fire.fxList = [fx];
        jet.AddComponent<FlameDamage>().damage = damage;
        var glow = jet.AddComponent<Light>();
        glow.Color = new Color(1f, 0.55f, 0.2f);
        glow.Range = 7f;
        glow.Intensity = 0f;
        var roar = jet.AddComponent<AudioSource>();
        roar.Clip = Sounds.Get("fire-loop");
        roar.Loop = true;
        roar.Volume = 0.6f;
        jet.AddComponent<FireJetLook>();
        return fire;
    }

    /// <summary>
    /// A mallet swinging from a beam at <paramref name="pivot"/>: its head sweeps
    /// <paramref name="reach"/> below the pivot, ±<paramref name="angle"/> degrees either way,
    /// and kills whatever it touches.
    /// </summary>
    public static SceneObject SwingingMallet(string name, Vector3 pivot, float reach, float angle = 60f, float period = 2.4f)
    {
        Scenery.Piece(name + " Beam", PrimitiveShape.Box, pivot + new Vector3(0, 0.25f, 0.4f), new Vector3(1.2f, 0.5f, 1.6f), Scenery.DarkWood);
        var arm = new SceneObject(name);
        arm.Transform.Position = pivot;
        Scenery.Piece("Handle", PrimitiveShape.Cylinder, new Vector3(0, -reach / 2, 0), new Vector3(0.16f, reach, 0.16f), Scenery.DarkWood, arm.Transform);
        var head = Scenery.Piece("Head", PrimitiveShape.Cylinder, new Vector3(0, -reach, 0), new Vector3(0.9f, 1.6f, 0.9f), BarrelWood, arm.Transform, 90f);
        var kill = new SceneObject("Mallet Edge", head.Transform);
        kill.Transform.LocalScale = new Vector3(1.1f, 1.05f, 1.1f);
        kill.AddComponent<BoxCollider>().IsTrigger = true;
        kill.AddComponent<HammerObstacle>();
        var clip = new ClipBuilder("Swing", period / 2f)
            .At(0f).R("", 0, 0, -angle)
            .At(period / 4f).R("", 0, 0, 0)
            .At(period / 2f).R("", 0, 0, angle)
            .Build();
        var player = arm.AddComponent<LegacyAnimation>();
        player.AddClip(clip);
        var swing = arm.AddComponent<AnimSpeed>();
        swing.Anim = "Swing";
        swing.Speed = 1f;
        swing.ReverseLoop = true;
        var creak = arm.AddComponent<AudioSource>();
        creak.Clip = Sounds.Get("chain-creak-loop");
        creak.Loop = true;
        creak.Volume = 0.35f;
        creak.PlayOnEnable = true;
        return arm;
    }

    /// <summary>
    /// A chute at <paramref name="mouth"/> that keeps rolling barrels out while the player is near;
    /// the barrels come from the scene's pool and go back to it after <paramref name="life"/> seconds.
    /// </summary>
    public static DeadBallSpawner BarrelChute(string name, Vector3 mouth, float rollSpeed = -4f, float delay = 3.5f, int damage = 15, float life = 7f)
    {
        Scenery.Piece(name + " Hood", PrimitiveShape.Box, mouth + new Vector3(0.6f, 0.2f, 0), new Vector3(1.6f, 1.8f, 1.6f), Iron);
        var barrel = SceneObject.CreateTemplate(name + " Barrel");
        var look = new SceneObject("Staves", barrel.Transform);
        look.Transform.LocalRotation = MathX.Euler(90, 0, 0);
        look.Transform.LocalScale = new Vector3(0.8f, 0.9f, 0.8f);
        var r = look.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Cylinder;
        r.Material = BarrelWood;
        barrel.AddComponent<SphereCollider>().Radius = 0.4f;
        var body = barrel.AddComponent<PhysicsBody>();
        body.Mass = 4f;
        body.Constraints = BodyConstraints.PlaneXY;
        var stone = barrel.AddComponent<RollingStoneObstacle>();
        stone.dealDamage = damage;
        stone.makeDamageIfVelocity = 1.5f;
        stone.contactLayers = LayerMask.Layer(GameLayers.Player) | LayerMask.Layer(Layers.Default);
        barrel.AddComponent<StartRolling>().speed = rollSpeed;
        var back = barrel.AddComponent<AutoDestroy>();
        back.onlyDisactive = true;
        back.destroyAfterTime = life;
        Pool(barrel, 4);
        var spawner = new SceneObject(name).AddComponent<DeadBallSpawner>();
        spawner.Transform.Position = mouth;
        spawner.ballObj = barrel;
        spawner.delay = delay;
        spawner.spawnDetectPlayerDistance = 14f;
        return spawner;
    }

    /// <summary>A mine on the floor with a blinking red lamp; the player's touch sets it off.</summary>
    public static ContactMineBomb Mine(string name, Vector3 foot, int damage = 40)
    {
        var o = Trigger(name, foot + new Vector3(0, 0.25f, 0), new Vector3(0.9f, 0.5f, 0.9f), "Untagged");
        Scenery.Piece("Shell", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.9f, 0.5f, 0.9f), Iron, o.Transform).Transform.LocalScale = new Vector3(1f, 1f, 1f);
        var lamp = Scenery.Piece("Lamp", PrimitiveShape.Sphere, new Vector3(0, 0.45f, 0), Vector3.One * 0.25f,
            new Material(name + " lamp", new Color(0.9f, 0.1f, 0.1f)) { Emission = new Color(0.9f, 0.05f, 0.05f) }, o.Transform);
        lamp.AddComponent<BlinkingLamp>();
        var mine = o.AddComponent<ContactMineBomb>();
        mine.makeDamage = damage;
        mine.force = 300f;
        mine.radius = 2.5f;
        mine.soundDestroy = Sounds.Get("explosion");
        mine.DestroyFX = [ExplosionTemplate()];
        return mine;
    }

    private static SceneObject? explosion;
    private static PoolingObjectHelper? pool;

    /// <summary>The pool of the scene being built; a new scene starts with new pooled templates.</summary>
    private static PoolingObjectHelper ScenePool()
    {
        if (pool.IsLive()) return pool!;
        explosion = lootCoin = cratePieces = null;
        return pool = SceneObject.FindFirstOfType<PoolingObjectHelper>() ?? new SceneObject("Object Pool").AddComponent<PoolingObjectHelper>();
    }

    private static bool Cached(SceneObject? template) { ScenePool(); return template.IsLive(); }

    /// <summary>The explosion: a flash of light, a fireball and debris; pooled.</summary>
    public static SceneObject ExplosionTemplate()
    {
        if (Cached(explosion)) return explosion!;
        var t = SceneObject.CreateTemplate("Explosion");
        var fire = t.AddComponent<ParticleSystem>();
        fire.Looping = false;
        fire.Duration = 0.8f;
        fire.EmissionRate = 0f;
        fire.Bursts.Add(new ParticleBurst(0f, 40));
        fire.Shape = EmitShape.Sphere;
        fire.Radius = 0.3f;
        fire.SpeedMin = 2f; fire.SpeedMax = 6f;
        fire.LifetimeMin = 0.3f; fire.LifetimeMax = 0.7f;
        fire.SizeMin = 0.4f; fire.SizeMax = 0.9f;
        fire.StartColor = new Color(1f, 0.9f, 0.5f);
        fire.EndColor = new Color(0.5f, 0.1f, 0.05f, 0f);
        var debris = new SceneObject("Debris", t.Transform).AddComponent<ParticleSystem>();
        debris.Looping = false;
        debris.Duration = 1.2f;
        debris.EmissionRate = 0f;
        debris.Bursts.Add(new ParticleBurst(0f, 24));
        debris.Shape = EmitShape.Sphere;
        debris.SpeedMin = 4f; debris.SpeedMax = 8f;
        debris.LifetimeMin = 0.6f; debris.LifetimeMax = 1.1f;
        debris.SizeMin = 0.08f; debris.SizeMax = 0.16f;
        debris.Gravity = 14f;
        debris.StartColor = new Color(0.3f, 0.25f, 0.22f);
        debris.EndColor = new Color(0.2f, 0.18f, 0.16f, 0f);
        var flash = t.AddComponent<Light>();
        flash.Color = new Color(1f, 0.7f, 0.35f);
        flash.Range = 9f;
        flash.Intensity = 4f;
        t.AddComponent<FlashFade>().duration = 0.35f;
        var back = t.AddComponent<AutoDestroy>();
        back.onlyDisactive = true;
        back.destroyAfterTime = 1.5f;
        Pool(t, 3);
        return explosion = t;
    }

    /// <summary>
    /// A crate that bursts when hit into planks and a few coins, which the player takes by touch;
    /// the ones left lying go after a while.
    /// </summary>
    public static BrokenableObject BreakableCrate(string name, Vector3 center, float size = 1f)
    {
        var o = Block(name, center, Vector3.One * size, Crate, Layers.Default);
        var crate = o.AddComponent<BrokenableObject>();
        crate.sound = Sounds.Get("break");
        crate.spawnNumber = 3;
        crate.chanceSpawn = 0.6f;
        crate.localOffset = new Vector2(0, 0.4f);
        crate.forceSpawn = new Vector2(2.5f, 5f);
        crate.randomChanceItem = [LootCoin(), null];
        crate.destroyFX = CratePieces();
        return crate;
    }

    private static SceneObject? lootCoin, cratePieces;

    /// <summary>
    /// A coin thrown out of a crate: a small body that bounces on the ground but never blocks the
    /// player, carrying the coin itself, a trigger on the pick-up layer that is taken by touch.
    /// Each one is a fresh copy: a taken coin is gone, so a pool could not hand it out again.
    /// </summary>
    private static SceneObject LootCoin()
    {
        if (Cached(lootCoin)) return lootCoin!;
        var t = SceneObject.CreateTemplate("Loot Coin");
        t.Layer = GameLayers.TriggerPlayer;
        t.AddComponent<SphereCollider>().Radius = 0.2f;
        var body = t.AddComponent<PhysicsBody>();
        body.Mass = 0.2f;
        body.Constraints = BodyConstraints.PlaneXY;
        t.AddComponent<AutoDestroy>().destroyAfterTime = 8f;
        var coin = new SceneObject("Coin", t.Transform) { Layer = GameLayers.Pickup };
        var reach = coin.AddComponent<SphereCollider>();
        reach.Radius = 0.4f;
        reach.IsTrigger = true;
        var face = new SceneObject("Face", coin.Transform);
        face.Transform.LocalRotation = MathX.Euler(90, 0, 0);
        face.Transform.LocalScale = new Vector3(0.4f, 0.06f, 0.4f);
        var r = face.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Cylinder;
        r.Material = CoinGold;
        var item = coin.AddComponent<ItemCoin>();
        item.sound = Sounds.Coin;
        item.collectedFX = Sparkle();
        return lootCoin = t;
    }

    private static SceneObject CratePieces()
    {
        if (Cached(cratePieces)) return cratePieces!;
        var t = SceneObject.CreateTemplate("Crate Pieces");
        var fx = t.AddComponent<ParticleSystem>();
        fx.Looping = false;
        fx.Duration = 1f;
        fx.EmissionRate = 0f;
        fx.Bursts.Add(new ParticleBurst(0f, 16));
        fx.Shape = EmitShape.Sphere;
        fx.Radius = 0.3f;
        fx.SpeedMin = 3f; fx.SpeedMax = 6f;
        fx.LifetimeMin = 0.5f; fx.LifetimeMax = 1f;
        fx.SizeMin = 0.15f; fx.SizeMax = 0.3f;
        fx.Gravity = 15f;
        fx.StartColor = Crate.Color;
        fx.EndColor = Crate.Color * 0.6f;
        var back = t.AddComponent<AutoDestroy>();
        back.onlyDisactive = true;
        back.destroyAfterTime = 1.5f;
        Pool(t, 3);
        return cratePieces = t;
    }

    /// <summary>
    /// A rope of <paramref name="links"/> links hanging from <paramref name="anchor"/> with a sign
    /// at its end; a hit cuts it where it is struck (or only swings it when it cannot be cut).
    /// </summary>
    public static List<RopePart> CuttableRope(string name, Vector3 anchor, int links = 6, float link = 0.45f, bool canBeCut = true)
    {
        var parts = new List<RopePart>();
        PhysicsBody? previous = null;
        var hemp = new Material("Hemp", new Color(0.6f, 0.5f, 0.32f));
        for (int i = 0; i < links; i++)
        {
            var seg = new SceneObject(name + " Link " + i);
            seg.Layer = GameLayers.TriggerPlayer;
            seg.Transform.Position = anchor - new Vector3(0, link * (i + 0.5f), 0);
            // turned so its forward axis points along x: a hit pushes it across the plane of play
            seg.Transform.Rotation = MathX.Euler(0, 90, 0);
            seg.Transform.LocalScale = new Vector3(0.12f, link * 0.95f, 0.12f);
            var look = seg.AddComponent<MeshRenderer>();
            look.Shape = PrimitiveShape.Cylinder;
            look.Material = hemp;
            seg.AddComponent<SphereCollider>().Radius = 0.5f;
            var body = seg.AddComponent<PhysicsBody>();
            body.Mass = 0.3f;
            var hinge = seg.AddComponent<HingeJoint>();
            hinge.Anchor = new Vector3(0, 0.5f / 0.95f, 0);
            hinge.Axis = Vector3.UnitX;   // the world's z in the link's own axes
            hinge.ConnectedBody = previous;
            var part = seg.AddComponent<RopePart>();
            part.canBeCut = canBeCut;
            parts.Add(part);
            previous = body;
        }
        var sign = Block(name + " Sign", anchor - new Vector3(0, link * links + 0.4f, 0), new Vector3(1.2f, 0.7f, 0.12f),
            new Material(name + " sign", new Color(0.85f, 0.2f, 0.25f)), GameLayers.TriggerPlayer);
        var sb = sign.AddComponent<PhysicsBody>();
        sb.Mass = 0.8f;
        var sh = sign.AddComponent<HingeJoint>();
        sh.Anchor = new Vector3(0, 0.5f + 0.4f / 0.7f, 0);
        sh.ConnectedBody = previous;
        return parts;
    }

    /// <summary>A fan in the floor: still until something starts it, then humming with a wind of dust over it.</summary>
    public static FanController Fan(string name, Vector3 foot, float width = 2.4f)
    {
        var housing = Scenery.Piece(name + " Housing", PrimitiveShape.Cylinder, foot + new Vector3(0, 0.15f, 0), new Vector3(width, 0.3f, 1.6f), Iron);
        var fanObject = new SceneObject(name);
        fanObject.Transform.Position = foot + new Vector3(0, 0.32f, 0);
        var blades = new SceneObject(name + " Blades", fanObject.Transform);
        for (int i = 0; i < 3; i++)
        {
            var b = Scenery.Piece("Blade " + i, PrimitiveShape.Box, Vector3.Zero, new Vector3(width * 0.9f, 0.05f, 0.28f), Pole, blades.Transform);
            b.Transform.LocalRotation = MathX.Euler(0, i * 60f, 0);
        }
        var wind = new SceneObject(name + " Wind", fanObject.Transform);
        wind.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        var fx = wind.AddComponent<ParticleSystem>();
        fx.Looping = true;
        fx.EmissionRate = 30f;
        fx.Shape = EmitShape.Cone;
        fx.Radius = width * 0.4f;
        fx.SpeedMin = 4f; fx.SpeedMax = 7f;
        fx.LifetimeMin = 0.5f; fx.LifetimeMax = 1f;
        fx.SizeMin = 0.05f; fx.SizeMax = 0.1f;
        fx.StartColor = new Color(0.85f, 0.9f, 1f, 0.7f);
        fx.EndColor = new Color(0.85f, 0.9f, 1f, 0f);
        var fan = fanObject.AddComponent<FanController>();
        fan.fanObj = blades.Transform;
        fan.windyFX = wind;
        fan.soundFanEngine = Sounds.Get("fan-loop");
        var hum = fanObject.AddComponent<AudioSource>();
        hum.Loop = true;
        fan.fanAudioSource = hum;
        _ = housing;
        return fan;
    }

    /// <summary>A sheet of ice on the floor between x0 and x1 whose top is <paramref name="top"/>.</summary>
    public static SceneObject IceSheet(string name, float x0, float x1, float top, float iceEffect = 0.4f)
    {
        var ice = Block(name, new Vector3((x0 + x1) / 2, top - 0.05f, 0), new Vector3(x1 - x0, 0.12f, Depth), IceLook);
        ice.AddComponent<SurfacePlatformerOverride>().iceEffect = iceEffect;
        return ice;
    }

    /// <summary>Adds <paramref name="amount"/> copies of a template to the scene's pool (made on the first call).</summary>
    public static void Pool(SceneObject template, int amount)
    {
        var pool = ScenePool();
        var list = new List<SceneObject?>(pool.poolingObjects) { template };
        var amounts = new List<int>(pool.amounts) { amount };
        pool.poolingObjects = list.ToArray();
        pool.amounts = amounts.ToArray();
    }
}

/// <summary>
/// The look and sound of a fire jet: its light and roar follow the flames. In the
/// photosensitive-safe mode the light does not waver and comes and goes over half a second.
/// </summary>
public sealed class FireJetLook : Component
{
    [NonSerialized] private FireTrap? fire;
    [NonSerialized] private Light? glow;
    [NonSerialized] private AudioSource? roar;
    [NonSerialized] private bool burning;

    public override void OnFirstFrame()
    {
        fire = GetComponent<FireTrap>();
        glow = GetComponent<Light>();
        roar = GetComponent<AudioSource>();
    }

    public override void OnFrame()
    {
        if (fire == null) return;
        if (glow != null)
        {
            if (ComfortSettings.PhotosensitiveSafe)
                glow.Intensity = MathX.MoveTowards(glow.Intensity, fire.IsBurning ? 2.2f : 0f, 2.2f / ComfortSettings.SafeMinStep * Time.FrameTime);
            else glow.Intensity = fire.IsBurning ? 2.2f + 0.4f * MathF.Sin(Time.Clock * 9f) : 0f;
        }
        if (fire.IsBurning == burning || roar == null) return;
        burning = fire.IsBurning;
        if (burning) roar.Play(); else roar.Stop();
    }
}

/// <summary>
/// A mine's lamp: on and off once a second, a slow blink that warns without flashing. In the
/// photosensitive-safe mode it stays lit and pulses its glow gently instead.
/// </summary>
public sealed class BlinkingLamp : Component
{
    [NonSerialized] private MeshRenderer? lamp;

    [NonSerialized] private Color glow;

    public override void OnFirstFrame()
    {
        lamp = GetComponent<MeshRenderer>();
        if (lamp != null) glow = lamp.Material.Emission;
    }

    public override void OnFrame()
    {
        if (lamp == null) return;
        if (ComfortSettings.PhotosensitiveSafe)
        {
            lamp.Visible = true;
            float k = 0.75f + 0.25f * MathF.Cos(Time.Clock * MathF.PI);
            lamp.Material.Emission = glow * k;
            return;
        }
        lamp.Material.Emission = glow;
        lamp.Visible = (Time.Clock % 1f) < 0.5f;
    }
}

/// <summary>
/// A light that fades out after it is switched on (an explosion's flash). In the
/// photosensitive-safe mode the flash rises to a third of its peak over a quarter second and fades
/// over a second, a glow rather than a flash.
/// </summary>
public sealed class FlashFade : Component
{
    public float duration = 0.3f;
    [NonSerialized] private Light? flash;
    [NonSerialized] private float start, from, peak = -1f;

    public override void OnEnable()
    {
        flash = GetComponent<Light>();
        if (flash == null) return;
        if (peak < 0f) peak = flash.Intensity;
        // The safe glow rises from where the light is, so a flash fired again while it glows does not blink.
        from = flash.Intensity;
        if (!ComfortSettings.PhotosensitiveSafe) flash.Intensity = peak;
        start = Time.Clock;
    }

    public override void OnFrame()
    {
        if (flash == null) return;
        float t = Time.Clock - start;
        if (ComfortSettings.PhotosensitiveSafe)
        {
            float glow = peak * 0.33f;
            flash.Intensity = t < 0.25f ? from + (glow - from) * (t / 0.25f) : glow * MathX.Clamp01(1f - (t - 0.25f) / 1f);
            return;
        }
        flash.Intensity = peak * MathX.Clamp01(1f - t / duration);
    }
}

/// <summary>Sets a pooled barrel rolling each time it comes out of the chute, from rest.</summary>
public sealed class StartRolling : Component
{
    public float speed = -4f;

    public override void OnEnable()
    {
        var body = GetComponent<PhysicsBody>();
        if (body == null) return;
        body.Velocity = new Vector3(speed, 0, 0);
        body.AngularVelocity = Vector3.Zero;
    }
}
