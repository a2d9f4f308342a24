/*
 * Builds the player's weapons, the guns' projectiles and effects, and the grenade out of primitive
 * shapes. Equip adds the weapon components to the player and mounts hidden models on the bones,
 * then passes on to BowKit. Arsenal makes the projectile and effect templates, a record for each
 * gun and the pool that holds the templates, and ends by putting hand models into the gun
 * container. Equip creates that container, so it has to run before Arsenal for the player to get
 * the models. At run time BulletProjectile moves the projectiles and FlashEffect plays the
 * effects.
 */
using System.Numerics;
using Engine;
using Tavrosk;

namespace Carnival.Content;

/// <summary>The guns of the framework, by the identity their records and hand models share.</summary>
public static class GunIds
{
    public const string Pistol = "pistol", Spread = "spread-gun", Bouncer = "bouncer", Launcher = "launcher";
    /// <summary>
    /// AddGunModels walks this list and looks each id up in Pieces.Records, so an id added here
    /// also needs a record in Arsenal, or the lookup throws. GunModel needs a case for it too,
    /// unless the default shape will do.
    /// </summary>
    public static readonly string[] All = { Pistol, Spread, Bouncer, Launcher };
}

/// <summary>
/// The player's weapons drawn from primitives: the sword, shield and bow on the back, a holstered
/// gun at the hip, the same in the hands; the projectiles, muzzle flashes, impacts and explosions
/// the guns use; the gun records and the object pool that hands their effects out.
/// </summary>
public static class WeaponKit
{
    private static readonly Material Steel = new("Steel", new Color(0.78f, 0.8f, 0.86f)) { Emission = new Color(0.12f, 0.13f, 0.16f) };
    private static readonly Material Gold = new("Gold trim", new Color(0.95f, 0.72f, 0.2f));
    private static readonly Material Grip = new("Grip", new Color(0.3f, 0.17f, 0.1f));
    private static readonly Material Wood = new("Bow wood", new Color(0.55f, 0.32f, 0.14f)) { Texture = TextureKind.Planks, TextureColor = new Color(0.4f, 0.22f, 0.1f) };
    private static readonly Material BowString = new("String", new Color(0.92f, 0.9f, 0.82f));
    private static readonly Material ShieldFace = new("Shield", new Color(0.7f, 0.12f, 0.16f)) { Texture = TextureKind.Stripes, TextureColor = new Color(0.95f, 0.82f, 0.3f), TextureScale = new Vector2(4, 1) };
    private static readonly Material Gunmetal = new("Gunmetal", new Color(0.2f, 0.21f, 0.25f));

    /// <summary>Layers the player's attacks hurt: enemies, breakable things, the rest of the level's own.</summary>
    public static LayerMask Targets => new((1 << GameLayers.Enemy) | (1 << Layers.Default) | (1 << GameLayers.Interactive));
    /// <summary>What stops a shot: the level's solids and every target.</summary>
    public static LayerMask ShotBlockers => Targets | GameLayers.Walkable;

    // ---- the player ----

    /// <summary>
    /// The weapon companions of the player and their models: holders on the body and containers in
    /// the hands, all hidden until a weapon is owned. Gun models are added by <see cref="Arsenal"/>.
    /// </summary>
    public static void Equip(PlayerController player, SceneObject model)
    {
        // Components go on the player's object, while the bones are looked up in the separate
        // model.
        var root = player.Object;
        var manager = root.AddComponent<PlayerWeaponManager>();
        var melee = root.AddComponent<MeleeAttack>();
        var gun = root.AddComponent<RangeAttack>();
        root.AddComponent<PlayerCheckEnemyBack>();

        // The model must have each of these bones: the ! only quiets the compiler and checks
        // nothing at run time.
        var chest = model.Transform.Find(Bones.Chest)!;
        var hips = model.Transform.Find(Bones.Hips)!;
        var rightHand = model.Transform.Find(Bones.RightHand)!;
        var leftHand = model.Transform.Find(Bones.LeftHand)!;
        var leftArm = model.Transform.Find(Bones.LeftLowerArm)!;

        manager.originalAnimatorOverride = PlayerAnimation.Original;
        manager.animatorSwordOverride = PlayerAnimation.Sword;
        manager.animatorArcherOverride = PlayerAnimation.Bow;
        manager.animatorGunOverride = PlayerAnimation.Gun;

        // A weapon in hand is built along +y and turned so +y follows the fist's grip line.
        var inHand = MathX.Euler(90, 0, 0);
        // over the right shoulder, the blade down across the back
        manager.swordHolder = Mount("Sword Holder", chest, new Vector3(0.08f, 0.36f, -0.17f), MathX.Euler(-155, 0, 0), Sword);
        // Sword is built twice, once for the back and once for the hand, as two separate objects.
        // This one is kept in a local because the blade tip below hangs on it.
        var swordContainer = Mount("Sword Container", rightHand, new Vector3(0, -0.07f, 0), inHand, Sword);
        manager.swordContainer = swordContainer;
        manager.shieldHolder = Mount("Shield Holder", chest, new Vector3(0, 0.12f, -0.2f), MathX.Euler(90, 0, 0), Shield);
        // The shield sits on the lower arm instead of the hand. The quarter turn about z points
        // its boss to -x, the same side as the offset.
        manager.shieldContainer = Mount("Shield Container", leftArm, new Vector3(-0.08f, -0.13f, 0), MathX.Euler(0, 0, 90), Shield);
        manager.archerHolder = Mount("Bow Holder", chest, new Vector3(0, 0.1f, -0.2f), MathX.Euler(-20, 0, 0), Bow);
        manager.archerContainer = Mount("Bow Container", leftHand, new Vector3(0, -0.06f, 0), inHand, Bow);
        // One plain gun stands for whichever gun is carried. GunBody runs along +z, and the
        // quarter turn about x sends that to -y, so the barrel points down the hip.
        manager.gunHolder = Mount("Gun Holder", hips, new Vector3(0.22f, -0.02f, 0.02f), MathX.Euler(90, 0, 0), o => GunBody(o, Gunmetal, Gunmetal, 0.3f));
        // Made by hand instead of through Mount because it starts with nothing to build;
        // AddGunModels fills it later. It still has to start switched off like the others.
        var gunContainer = new SceneObject("Gun Container", rightHand);
        gunContainer.Transform.LocalPosition = new Vector3(0, -0.08f, 0.02f);
        gunContainer.Transform.LocalRotation = inHand;
        gunContainer.SetActive(false);
        manager.gunContainer = gunContainer;

        // Targets leaves out the walkable layers that ShotBlockers adds.
        melee.CollisionMask = Targets;
        melee.MeleePoint = new Vector2(0.9f, 1.1f);
        melee.areaSize = 0.6f;
        melee.damageToGive = 10;
        // This effect is not in the pool list, so its copies must destroy themselves.
        melee.hitFX = Effect("Sword Hit", new Color(1f, 0.9f, 0.6f), 0.55f, 0.25f, 12, 6f, destroyWhenDone: true);
        melee.meleeAttackSound = Sounds.Get("sword-swing");
        melee.hitSound = Sounds.Get("sword-hit");

        // the blade's streak while it strikes
        var tip = new SceneObject("Blade Tip", swordContainer.Transform);
        // The blade's end piece is centred at 0.94, so the streak follows a point right at the
        // tip. As a child of the hand's sword it moves with the swing; the sword on the back has
        // no such point.
        tip.Transform.LocalPosition = new Vector3(0, 0.95f, 0);
        var trail = new SceneObject("Sword Trail", root.Transform).AddComponent<SwordTrail>();
        var line = trail.Object.AddComponent<LineRenderer>();
        // SwordTrail writes positions 0 to Points - 1 each frame of a strike, so the line must
        // have exactly that many.
        line.PositionCount = SwordTrail.Points;
        line.StartWidth = 0.16f;
        line.EndWidth = 0.01f;
        line.Color = new Color(0.75f, 0.9f, 1f, 0.85f);
        line.Visible = false;
        // SwordTrail returns early while its line or tip is null, and without melee it would count
        // as never striking, so it needs all three.
        trail.line = line;
        trail.tip = tip.Transform;
        trail.melee = melee;

        gun.recoilAffectedBones.Add(model.Transform.Find(Bones.RightUpperArm)!);
        gun.recoilAffectedBones.Add(chest);
        // Has to come after PlayerCheckEnemyBack is added above. BowKit looks for that component
        // and adds one only if it is missing, so calling it first would leave the player with two.
        BowKit.Equip(player, model);
    }

    /// <summary>
    /// Builds the weapon in the holder's own space, so position and rotation move it as a whole,
    /// then hides it and returns it for the manager to switch on.
    /// </summary>
    private static SceneObject Mount(string name, Transform bone, Vector3 position, Quaternion rotation, Action<SceneObject> build)
    {
        var o = new SceneObject(name, bone);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation;
        build(o);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The size goes on the part alone and never on the parent, so parts of one model do not
    /// stretch each other. Unlike the helper in BowKit, it marks the renderer as skinned and
    /// returns the part.
    /// </summary>
    private static SceneObject Part(SceneObject parent, PrimitiveShape shape, Vector3 position, Vector3 size, Material material, Quaternion? rotation = null)
    {
        var o = new SceneObject(parent.Name + " " + shape, parent.Transform);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = size;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Shape = shape;
        mr.Material = material;
        mr.IsSkinned = true;
        return o;
    }

    // ---- models (each along +y from the grip) ----

    public static void Sword(SceneObject o)
    {
        Part(o, PrimitiveShape.Cylinder, new Vector3(0, -0.05f, 0), new Vector3(0.05f, 0.2f, 0.05f), Grip);
        Part(o, PrimitiveShape.Sphere, new Vector3(0, -0.16f, 0), new Vector3(0.07f, 0.07f, 0.07f), Gold);
        Part(o, PrimitiveShape.Box, new Vector3(0, 0.06f, 0), new Vector3(0.26f, 0.04f, 0.06f), Gold);
        // Centred at 0.5 and 0.84 long, the blade runs from 0.08, the top of the guard, to 0.92.
        Part(o, PrimitiveShape.Box, new Vector3(0, 0.5f, 0), new Vector3(0.1f, 0.84f, 0.05f), Steel);
        // A square turned by 45 degrees makes the point: half its diagonal is about 0.04, so it
        // ends near 0.98.
        Part(o, PrimitiveShape.Box, new Vector3(0, 0.94f, 0), new Vector3(0.06f, 0.06f, 0.02f), Steel, MathX.Euler(0, 0, 45));
    }

    public static void Shield(SceneObject o)
    {
        Part(o, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.55f, 0.05f, 0.55f), ShieldFace);
        Part(o, PrimitiveShape.Sphere, new Vector3(0, 0.03f, 0), new Vector3(0.14f, 0.06f, 0.14f), Gold);
        // The rim shares the face's centre but is wider and thinner, so it shows only as a gold
        // band 0.025 wide around the edge.
        Part(o, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.6f, 0.03f, 0.6f), Gold);
    }

    public static void Bow(SceneObject o)
    {
        // two limbs bending forward (+z) from the grip, and the string between their tips
        Part(o, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.06f, 0.18f, 0.06f), Grip);
        // The step of 2 gives just -1 and 1. The side flips both the height and the tilt, so the
        // lower limb mirrors the upper one.
        for (int side = -1; side <= 1; side += 2)
        {
            Part(o, PrimitiveShape.Box, new Vector3(0, side * 0.26f, 0.05f), new Vector3(0.04f, 0.36f, 0.05f), Wood, MathX.Euler(side * -18f, 0, 0));
            Part(o, PrimitiveShape.Box, new Vector3(0, side * 0.52f, -0.01f), new Vector3(0.035f, 0.2f, 0.04f), Wood, MathX.Euler(side * 25f, 0, 0));
        }
        // At 1.2 long the string reaches 0.6 each way, about where the outer limbs, centred at
        // 0.52, end.
        Part(o, PrimitiveShape.Box, new Vector3(0, 0, -0.05f), new Vector3(0.01f, 1.2f, 0.01f), BowString);
    }

    /// <summary>A gun with its barrel along +z from the grip: <paramref name="length"/> long.</summary>
    private static void GunBody(SceneObject o, Material body, Material trim, float length)
    {
        Part(o, PrimitiveShape.Box, new Vector3(0, -0.08f, -0.02f), new Vector3(0.06f, 0.16f, 0.08f), Grip, MathX.Euler(-15, 0, 0));
        // Body and barrel scale with length while the grip keeps its size. The body covers -0.1 to
        // 0.7 of the length and the barrel 0.5 to 1, so they overlap and the barrel ends exactly
        // at length: for 0.4, at z = 0.4.
        Part(o, PrimitiveShape.Box, new Vector3(0, 0.03f, length * 0.3f), new Vector3(0.08f, 0.1f, length * 0.8f), body);
        Part(o, PrimitiveShape.Cylinder, new Vector3(0, 0.04f, length * 0.75f), new Vector3(0.05f, length * 0.5f, 0.05f), trim, MathX.Euler(90, 0, 0));
    }

    /// <summary>A gun's model on its own (a pad, a rack), barrel along +z.</summary>
    public static void GunPreview(string id, SceneObject o)
    {
        GunModel(id, o, out _);
        // Replaces whatever scale the object had, so a caller that wants another size must set it
        // after this call.
        o.Transform.LocalScale = Vector3.One * 1.6f;
    }

    /// <summary>
    /// Adds the parts for the id to the given object, then a fire point at the barrel's end, which
    /// comes back as muzzle. Each case sets reach to lie at or just past its front part, so a
    /// change to a barrel's length needs a new reach as well.
    /// </summary>
    private static void GunModel(string id, SceneObject o, out Transform muzzle)
    {
        float reach;
        switch (id)
        {
            case GunIds.Spread:
                // a wide blunderbuss: three short barrels side by side
                GunBody(o, new Material("Spread gun", new Color(0.85f, 0.45f, 0.12f)), Gold, 0.42f);
                // GunBody has already made the middle barrel, so the loop adds only the left and
                // right ones.
                for (int i = -1; i <= 1; i += 2)
                    Part(o, PrimitiveShape.Cylinder, new Vector3(i * 0.05f, 0.04f, 0.32f), new Vector3(0.045f, 0.2f, 0.045f), Gunmetal, MathX.Euler(90, 0, 0));
                // Turned the opposite way to the arrow's head, so the cone's wide end faces
                // forward as a flared mouth. It spans 0.44 to 0.52, which is where reach comes
                // from.
                Part(o, PrimitiveShape.Cone, new Vector3(0, 0.04f, 0.48f), new Vector3(0.16f, 0.08f, 0.16f), Gold, MathX.Euler(-90, 0, 0));
                reach = 0.52f;
                break;
            case GunIds.Bouncer:
                // a teal ray gun with a glowing drum
                GunBody(o, new Material("Bouncer", new Color(0.1f, 0.6f, 0.62f)), Steel, 0.4f);
                Part(o, PrimitiveShape.Sphere, new Vector3(0, 0.1f, 0.08f), new Vector3(0.15f, 0.15f, 0.15f),
                    new Material("Drum", new Color(0.3f, 1f, 0.85f)) { Emission = new Color(0.15f, 0.7f, 0.6f) });
                Part(o, PrimitiveShape.Cylinder, new Vector3(0, 0.04f, 0.38f), new Vector3(0.1f, 0.03f, 0.1f), Steel, MathX.Euler(90, 0, 0));
                reach = 0.42f;
                break;
            case GunIds.Launcher:
                // a fat olive tube on the shoulder
                Part(o, PrimitiveShape.Box, new Vector3(0, -0.08f, 0), new Vector3(0.06f, 0.16f, 0.08f), Grip, MathX.Euler(-15, 0, 0));
                Part(o, PrimitiveShape.Cylinder, new Vector3(0, 0.1f, 0.12f), new Vector3(0.17f, 0.8f, 0.17f),
                    new Material("Launcher", new Color(0.34f, 0.4f, 0.18f)), MathX.Euler(90, 0, 0));
                Part(o, PrimitiveShape.Cylinder, new Vector3(0, 0.1f, 0.52f), new Vector3(0.2f, 0.06f, 0.2f), Gunmetal, MathX.Euler(90, 0, 0));
                Part(o, PrimitiveShape.Box, new Vector3(0, 0.21f, 0.05f), new Vector3(0.04f, 0.06f, 0.12f), Gunmetal);
                reach = 0.56f;
                break;
            // The pistol has no case of its own and is built here, as is any id the switch does
            // not know.
            default:
                GunBody(o, Gunmetal, Steel, 0.3f);
                reach = 0.32f;
                break;
        }
        var point = new SceneObject("Fire Point", o.Transform);
        // The launcher's tube is centred at a height of 0.1, the other barrels at 0.04.
        point.Transform.LocalPosition = new Vector3(0, id == GunIds.Launcher ? 0.1f : 0.04f, reach);
        // the fire point's up runs out of the barrel
        point.Transform.LocalRotation = MathX.Euler(90, 0, 0);
        muzzle = point.Transform;
    }

    // ---- effects ----

    /// <summary>A flash, a light and a burst of sparks that fade together.</summary>
    public static SceneObject Effect(string name, Color color, float size, float lifetime, int sparks, float sparkSpeed,
        bool destroyWhenDone = false, float lightRange = 4f, float lightIntensity = 3f, bool stretched = false)
    {
        // Builds a template with FlashEffect in charge of its life. Effects handed out by the pool
        // leave destroyWhenDone false so that a copy can be used again; those spawned one by one
        // pass true.
        var root = SceneObject.CreateTemplate(name);
        var fx = root.AddComponent<FlashEffect>();
        fx.lifetime = lifetime;
        fx.destroyWhenDone = destroyWhenDone;
        var flash = new SceneObject("Flash", root.Transform);
        var look = flash.AddComponent<MeshRenderer>();
        look.Shape = PrimitiveShape.Sphere;
        look.Material = new Material(name + " flash", color) { Emission = color, Unlit = true };
        fx.flash = flash.Transform;
        // FlashEffect sets the flash's scale from this value each time it applies, so a scale set
        // on the flash itself would be lost. Stretched makes it long along z: a size of 0.35 gives
        // 0.21 × 0.21 × 0.525.
        fx.flashScale = stretched ? new Vector3(size * 0.6f, size * 0.6f, size * 1.5f) : Vector3.One * size;
        var glow = new SceneObject("Light", root.Transform);
        var light = glow.AddComponent<Light>();
        light.Color = color;
        light.Range = lightRange;
        light.Intensity = lightIntensity;
        fx.flashLight = light;
        // FlashEffect needs its own copy of the full strength, since it rewrites the light's
        // intensity as it fades. Halfway through its life a strength of 3 is down to 0.75.
        fx.lightIntensity = lightIntensity;
        if (sparks > 0)
        {
            var burst = new SceneObject("Sparks", root.Transform);
            // the cone opens along the effect's forward
            burst.Transform.LocalRotation = MathX.Euler(90, 0, 0);
            var ps = burst.AddComponent<ParticleSystem>();
            ps.Looping = false;
            ps.Duration = lifetime;
            // With no steady rate and no looping, the single burst at time 0 is the only source of
            // sparks.
            ps.EmissionRate = 0f;
            ps.Bursts.Add(new ParticleBurst(0f, sparks));
            ps.Shape = stretched ? EmitShape.Cone : EmitShape.Sphere;
            ps.ConeAngle = 30f;
            ps.SpeedMin = sparkSpeed * 0.5f;
            ps.SpeedMax = sparkSpeed;
            ps.LifetimeMin = lifetime * 0.6f;
            ps.LifetimeMax = lifetime * 1.2f;
            // Effects smaller than 1 keep sparks of 0.05 to 0.1 so they stay visible; an explosion
            // of 2.2 gets 0.11 to 0.22.
            ps.SizeMin = 0.05f * MathF.Max(1f, size);
            ps.SizeMax = 0.1f * MathF.Max(1f, size);
            ps.EndSize = 0.2f;
            ps.StartColor = color;
            // Green and blue drop faster than red, so sparks redden as they fade to clear.
            ps.EndColor = new Color(color.R, color.G * 0.4f, color.B * 0.2f, 0f);
            ps.Gravity = 6f;
            ps.MaxParticles = sparks;
        }
        return root;
    }

    /// <summary>A projectile: a glowing head and a streak trailing behind it along its flight.</summary>
    public static SceneObject Projectile(string name, Color color, float head, float streak, SceneObject? impact)
    {
        var root = SceneObject.CreateTemplate(name);
        var b = root.AddComponent<BulletProjectile>();
        // The projectile finds its victim through this ray mask, so it has to contain the targets
        // as well as the walls.
        b.layerToHit = ShotBlockers;
        b.targetLayer = Targets;
        b.impactParticle = impact;
        b.soundImpactOther = Sounds.Get("bounce");
        var glow = new Material(name, color) { Emission = color, Unlit = true };
        var h = new SceneObject("Head", root.Transform);
        h.Transform.LocalScale = Vector3.One * head;
        var hr = h.AddComponent<MeshRenderer>();
        hr.Shape = PrimitiveShape.Sphere;
        hr.Material = glow;
        if (streak > 0f)
        {
            var tracer = new SceneObject("Tracer", root.Transform);
            // Moved back by half its length, the streak starts at the projectile's centre and
            // trails behind: one of 0.9 is centred at -0.45.
            tracer.Transform.LocalPosition = new Vector3(0, 0, -streak * 0.5f);
            tracer.Transform.LocalScale = new Vector3(head * 0.45f, head * 0.45f, streak);
            tracer.AddComponent<MeshRenderer>().Material = new Material(name + " tracer", color) { Emission = color * 0.8f, Unlit = true };
        }
        return root;
    }

    /// <summary>The pooled pieces of the guns, and how many of each the pool keeps.</summary>
    public sealed class Pieces
    {
        /// <summary>
        /// Arsenal fills these in; until then they are null despite their types.
        /// </summary>
        public SceneObject MuzzleFlash = null!, Impact = null!, Explosion = null!;
        public SceneObject PistolBullet = null!, Pellet = null!, Orb = null!, Rocket = null!;
        public readonly Dictionary<string, GunTypeID> Records = new();

        /// <summary>
        /// Reads the fields at the moment of the call, so the pieces must be built first. At scale
        /// 1 it asks for 142 objects in all; the 40 pellets cover eight spread shots of five.
        /// </summary>
        public (SceneObject Template, int Amount)[] PoolList(int scale = 1) =>
        [
            (MuzzleFlash, 24 * scale), (Impact, 24 * scale), (Explosion, 6 * scale),
            (PistolBullet, 24 * scale), (Pellet, 40 * scale), (Orb, 16 * scale), (Rocket, 8 * scale),
        ];
    }

    /// <summary>
    /// The framework's guns in the scene being built: their records, their projectiles and effects
    /// in an object pool, and a hand model of each in the player's gun container (when a player is
    /// given). Returns the pieces so a station can pick a gun.
    /// </summary>
    public static Pieces Arsenal(PlayerController? player, int poolScale = 1)
    {
        var k = new Pieces();
        // The order matters from here on: bullets keep a reference to Impact and the rocket one to
        // Explosion, so the effects are built before the projectiles.
        k.MuzzleFlash = Effect("Muzzle Flash", new Color(1f, 0.85f, 0.4f), 0.35f, 0.08f, 6, 7f, lightRange: 5f, lightIntensity: 3.5f, stretched: true);
        k.Impact = Effect("Impact", new Color(1f, 0.7f, 0.3f), 0.25f, 0.2f, 8, 4f, lightRange: 2.5f, lightIntensity: 1.5f);
        k.Explosion = Effect("Explosion", new Color(1f, 0.55f, 0.15f), 2.2f, 0.6f, 30, 8f, lightRange: 9f, lightIntensity: 6f);
        k.PistolBullet = Projectile("Pistol Bullet", new Color(1f, 0.9f, 0.35f), 0.12f, 0.9f, k.Impact);
        k.Pellet = Projectile("Pellet", new Color(1f, 0.55f, 0.2f), 0.1f, 0.5f, k.Impact);
        k.Orb = Projectile("Bounce Orb", new Color(0.35f, 1f, 0.85f), 0.22f, 0.4f, k.Impact);
        // A second longer than the default, as the orb goes on flying after a bounce: at 22 units
        // a second it covers up to 66 units instead of 44.
        k.Orb.GetComponent<BulletProjectile>()!.timeToLive = 3f;
        // No impact effect, because an exploding projectile returns before it would show one.
        k.Rocket = Projectile("Rocket", new Color(1f, 0.45f, 0.2f), 0.18f, 0.6f, null);
        var rocket = k.Rocket.GetComponent<BulletProjectile>()!;
        // Radius, blast effect and sound belong on the template because InitBullet does not touch
        // them. It does overwrite damage, speed, canReflect and useExplosion, so those are set on
        // the gun's record below.
        rocket.radius = 2.5f;
        rocket.explosionBlowFX = k.Explosion;
        rocket.explosionSound = Sounds.Get("explosion");
        var body = new SceneObject("Body", k.Rocket.Transform);
        body.Transform.LocalScale = new Vector3(0.16f, 0.5f, 0.16f);
        body.Transform.LocalRotation = MathX.Euler(90, 0, 0);
        var br = body.AddComponent<MeshRenderer>();
        br.Shape = PrimitiveShape.Cylinder;
        br.Material = new Material("Rocket body", new Color(0.4f, 0.45f, 0.22f));

        var records = new SceneObject("Gun Records");
        k.Records[GunIds.Pistol] = Record(records, GunIds.Pistol, k.PistolBullet, damage: 20, speed: 45f, rate: 0.25f, max: 30, recoil: 12f);
        var spread = Record(records, GunIds.Spread, k.Pellet, damage: 10, speed: 35f, rate: 0.55f, max: 20, recoil: 18f);
        spread.maxBulletPerShoot = 5;
        spread.isSpreadBullet = true;
        k.Records[GunIds.Spread] = spread;
        var bouncer = Record(records, GunIds.Bouncer, k.Orb, damage: 15, speed: 22f, rate: 0.35f, max: 25, recoil: 8f);
        // The orb keeps the projectile's default of three bounces, restored each time it is
        // enabled.
        bouncer.canReflected = true;
        k.Records[GunIds.Bouncer] = bouncer;
        var launcher = Record(records, GunIds.Launcher, k.Rocket, damage: 40, speed: 18f, rate: 0.9f, max: 8, recoil: 25f);
        launcher.useExplosion = true;
        launcher.bulletForce = 600f;
        k.Records[GunIds.Launcher] = launcher;

        var pool = new SceneObject("Weapon Pool").AddComponent<PoolingObjectHelper>();
        var list = k.PoolList(poolScale);
        // The two arrays run in parallel: the amount at an index belongs to the template at the
        // same index.
        pool.poolingObjects = new SceneObject?[list.Length];
        pool.amounts = new int[list.Length];
        for (int i = 0; i < list.Length; i++)
        {
            pool.poolingObjects[i] = list[i].Template;
            pool.amounts[i] = list[i].Amount;
        }

        if (player != null) AddGunModels(player, k);
        return k;
    }

    /// <summary>
    /// A thrown grenade: a dark ball with a glowing fuse that bounces a little, arms on the ground
    /// and blows up, leaving a spawned explosion.
    /// </summary>
    public static SceneObject Grenade(LayerMask hurts)
    {
        // Each call builds a new template, so a caller should keep the result instead of asking
        // again for every throw. The mask it passes decides which layers the grenade is set to act
        // on.
        var root = SceneObject.CreateTemplate("Grenade");
        root.Transform.LocalScale = Vector3.One * 0.32f;
        var look = root.AddComponent<MeshRenderer>();
        look.Shape = PrimitiveShape.Sphere;
        look.Material = new Material("Grenade", new Color(0.22f, 0.27f, 0.16f));
        var fuse = new SceneObject("Fuse", root.Transform);
        // The ball's scale of 0.32 applies to its children too: the fuse sits about 0.18 above the
        // centre, just outside the ball's radius of 0.16.
        fuse.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
        fuse.Transform.LocalScale = Vector3.One * 0.3f;
        var fr = fuse.AddComponent<MeshRenderer>();
        fr.Shape = PrimitiveShape.Sphere;
        fr.Material = new Material("Fuse", new Color(1f, 0.4f, 0.1f)) { Emission = new Color(1f, 0.35f, 0.05f) };
        root.AddComponent<SphereCollider>();
        var body = root.AddComponent<PhysicsBody>();
        body.Mass = 0.5f;
        body.Restitution = 0.3f;
        // Keeps the ball in the XY plane, where BulletProjectile also holds its shots by setting z
        // to 0.
        body.Constraints = BodyConstraints.PlaneXY;
        // The full name is needed because inside this class Grenade alone means this method.
        var g = root.AddComponent<Tavrosk.Grenade>();
        g.collisionLayer = hurts;
        g.groundLayer = new LayerMask((1 << GameLayers.Ground) | (1 << GameLayers.Platform));
        g.soundDestroy = Sounds.Get("explosion");
        g.soundHitGround = Sounds.Get("bounce");
        g.DestroyFX.Add(Effect("Grenade Blast", new Color(1f, 0.55f, 0.15f), 2.4f, 0.6f, 30, 8f, destroyWhenDone: true, lightRange: 9f, lightIntensity: 6f));
        return root;
    }

    /// <summary>
    /// Puts a gun's numbers on a child object named after its id. Settings that only one gun needs
    /// are added by Arsenal on the returned record; the sounds and the animator are the same for
    /// each gun.
    /// </summary>
    private static GunTypeID Record(SceneObject parent, string id, SceneObject bullet, int damage, float speed, float rate, int max, float recoil)
    {
        var g = new SceneObject(id, parent.Transform).AddComponent<GunTypeID>();
        g.gunID = id;
        g.animatorOverride = PlayerAnimation.Gun;
        g.bulletObj = bullet;
        g.damage = damage;
        g.bulletSpeed = speed;
        g.rate = rate;
        g.maxBullet = max;
        g.soundFire = Sounds.Get("gun-shot");
        g.soundNoBullet = Sounds.Get("empty-click");
        g.recoilMaxRotation = recoil;
        // The kick peaks a fifth of the way through and takes the remaining four fifths to settle.
        g.recoildCurve = AnimationCurve.Smooth((0f, 0f), (0.2f, 1f), (1f, 0f));
        return g;
    }

    /// <summary>One hand model per gun in the player's gun container, each hidden until its gun is taken.</summary>
    public static void AddGunModels(PlayerController player, Pieces k)
    {
        var container = player.Object.GetComponent<PlayerWeaponManager>()?.gunContainer;
        // A player without a weapon manager, or one whose gun container is not set yet, gets no
        // models and no error.
        if (container == null) return;
        foreach (var id in GunIds.All)
        {
            var model = new SceneObject("Gun " + id, container.Transform);
            GunModel(id, model, out var muzzle);
            var item = model.AddComponent<GunItemObject>();
            item.gunTypeID = k.Records[id];
            item.firepoint = muzzle;
            // The record gets its muzzle flash here and not in Record, so it stays unset when
            // Arsenal is called without a player.
            k.Records[id].muzzleFX = k.MuzzleFlash;
        }
    }
}
