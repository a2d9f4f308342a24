/*
 * Assembles whole enemies from primitive shapes: a root object with the capsule, head collider and
 * behaviour components, a rigged model beneath it, and the props and animation controller of its
 * kind. Place and Template both go through Build, which sets up what the kinds share and hands
 * over to one of three role builders. Place also registers the gunman's bullet with the scene's
 * object pool, while a level that spawns from a template calls PrepareScene itself. Bullets,
 * ragdolls, templates and controllers are built on first use and kept in static fields; the scene
 * objects among them are rebuilt once no longer live. The footstep and muzzle-flash components and
 * the animation graphs at the end serve these enemies, and several timings and speeds must agree
 * between the builders and those graphs.
 */
using System.Numerics;
using Engine;
using Tavrosk;
using static Carnival.Content.Bones;

namespace Carnival.Content;

/// <summary>The framework's enemies as the night carnival dresses them.</summary>
public enum EnemyKind { Brute, ShieldBrute, ParachuteBrute, Gunman, Grenadier }

/// <summary>
/// The framework's enemies drawn from primitives: the strongman brute with his club (and, on
/// request, a barrel-lid shield or a striped parachute), the shooting-gallery gunman with his
/// rifle, and the grenadier who lobs grenades from his booth. Each can be placed in the scene being
/// built, or taken as a template that levels spawn where they want.
/// </summary>
public static class EnemyKit
{
    /// <summary>
    /// Height drives more than the rig: Build derives the capsule, head collider and health bar
    /// from it. At 2.05 the capsule's centre sits at 1.025 and the bar 2.40 above the feet.
    /// </summary>
    public static readonly HumanoidLook BruteLook = new(
        new Color(0.86f, 0.66f, 0.52f), new Color(0.62f, 0.1f, 0.14f), new Color(0.14f, 0.12f, 0.16f),
        new Color(0.08f, 0.07f, 0.07f), new Color(0.1f, 0.08f, 0.07f), Height: 2.05f, HeadSize: 0.92f, Girth: 1.4f);
    /// <summary>
    /// Accent also colours the band of the boater in BuildGunman, and Height sets how high the
    /// shots leave.
    /// </summary>
    public static readonly HumanoidLook GunmanLook = new(
        new Color(0.82f, 0.64f, 0.52f), new Color(0.16f, 0.2f, 0.3f), new Color(0.22f, 0.16f, 0.12f),
        new Color(0.1f, 0.08f, 0.06f), new Color(0.86f, 0.74f, 0.42f), Height: 1.85f, Accent: new Color(0.85f, 0.15f, 0.2f), Cap: true);
    public static readonly HumanoidLook GrenadierLook = new(
        new Color(0.9f, 0.88f, 0.84f), new Color(0.32f, 0.12f, 0.42f), new Color(0.12f, 0.1f, 0.14f),
        new Color(0.06f, 0.05f, 0.06f), new Color(0.08f, 0.06f, 0.08f), Height: 1.8f, Accent: new Color(0.2f, 0.8f, 0.4f));

    /// <summary>
    /// Build gives BruteRadius to the three brute kinds and Radius to the gunman and the grenadier.
    /// </summary>
    public const float BruteRadius = 0.38f, GunmanRadius = 0.32f, Radius = 0.32f;
    public const int BruteHealth = 60, GunmanHealth = 40, GrenadierHealth = 30;

    /// <summary>
    /// These materials are static, so the same instance is handed to every enemy or booth that uses
    /// it; changing a property of one is not a change to a single enemy.
    /// </summary>
    private static readonly Material ClubWood = new("Club", new Color(0.5f, 0.3f, 0.14f)) { Texture = TextureKind.Planks, TextureColor = new Color(0.36f, 0.2f, 0.09f) };
    private static readonly Material Iron = new("Iron", new Color(0.42f, 0.42f, 0.46f));
    private static readonly Material LidWood = new("Barrel lid", new Color(0.55f, 0.36f, 0.18f)) { Texture = TextureKind.Planks, TextureColor = new Color(0.4f, 0.25f, 0.12f), TextureScale = new Vector2(3, 1) };
    private static readonly Material Star = new("Star", new Color(0.95f, 0.75f, 0.2f)) { Emission = new Color(0.3f, 0.2f, 0.04f) };
    private static readonly Material RifleWood = new("Rifle stock", new Color(0.42f, 0.24f, 0.1f));
    private static readonly Material Gunmetal = new("Rifle metal", new Color(0.2f, 0.21f, 0.25f));
    private static readonly Material Canopy = new("Canopy", new Color(0.9f, 0.2f, 0.25f)) { Texture = TextureKind.Stripes, TextureColor = new Color(0.98f, 0.92f, 0.8f), TextureScale = new Vector2(8, 1) };
    private static readonly Material Cord = new("Cord", new Color(0.85f, 0.82f, 0.75f));
    private static readonly Material BoothStripes = new("Booth", new Color(0.2f, 0.5f, 0.3f)) { Texture = TextureKind.Stripes, TextureColor = new Color(0.95f, 0.9f, 0.75f), TextureScale = new Vector2(6, 1) };
    private static readonly Material BoothRoof = new("Booth roof", new Color(0.75f, 0.14f, 0.2f)) { Texture = TextureKind.Stripes, TextureColor = new Color(0.98f, 0.85f, 0.3f), TextureScale = new Vector2(6, 1) };

    /// <summary>What an enemy's attacks hurt.</summary>
    public static LayerMask PlayerMask => LayerMask.Layer(GameLayers.Player);

    // ---- placing ----

    /// <summary>An enemy of <paramref name="kind"/> in the scene being built, standing with its feet at <paramref name="foot"/>.</summary>
    public static EnemyBase Place(EnemyKind kind, Vector3 foot, bool faceRight = false, bool patrol = true)
    {
        var root = new SceneObject(kind.ToString()) { Layer = GameLayers.Enemy };
        root.Transform.Position = foot;
        var enemy = Build(root, kind, faceRight, patrol);
        // Runs for every kind, not just the gunman; repeated calls are cheap because PrepareScene
        // returns once the bullet is registered.
        PrepareScene();
        return enemy;
    }

    /// <summary>
    /// The cast holds because Build sends every kind except the gunman and the grenadier to
    /// BuildBrute. A parachute brute has no shortcut here and is made through Place.
    /// </summary>
    public static MeleeEnemy Brute(Vector3 foot, bool faceRight = false, bool patrol = true, bool shield = false) =>
        (MeleeEnemy)Place(shield ? EnemyKind.ShieldBrute : EnemyKind.Brute, foot, faceRight, patrol);

    public static EnemyController Gunman(Vector3 foot, bool faceRight = false, bool patrol = true) =>
        (EnemyController)Place(EnemyKind.Gunman, foot, faceRight, patrol);

    /// <summary>
    /// Takes no facing or patrol flag because BuildGrenadier reads neither: he starts turned
    /// towards negative X.
    /// </summary>
    public static ThrowGrenadeEnemy Grenadier(Vector3 foot) => (ThrowGrenadeEnemy)Place(EnemyKind.Grenadier, foot);

    /// <summary>
    /// One template per kind, kept across levels; an entry may refer to an object that is no longer
    /// live, so look-ups must test IsLive.
    /// </summary>
    private static readonly Dictionary<EnemyKind, SceneObject> templates = new();

    /// <summary>
    /// A template of an enemy (built once, patrolling, facing left) for a level to spawn. Call
    /// <see cref="PrepareScene"/> in the level's build so the gunman's shots are in its pool.
    /// </summary>
    public static SceneObject Template(EnemyKind kind)
    {
        // A dead entry falls through and is overwritten below, so a stale template is never handed
        // out.
        if (templates.TryGetValue(kind, out var t) && t.IsLive()) return t;
        t = SceneObject.CreateTemplate(kind.ToString());
        t.Layer = GameLayers.Enemy;
        Build(t, kind, false, true);
        templates[kind] = t;
        return t;
    }

    /// <summary>
    /// PrepareScene recognises the bullet by reference, so the gunman's bulletObj and the pool
    /// entry must come from this one cached object.
    /// </summary>
    private static SceneObject? bullet;
    /// <summary>The gunman's shot: a red slug that hurts only the player.</summary>
    public static SceneObject Bullet
    {
        get
        {
            // Rebuilds the bullet when the cached one is no longer live; PrepareScene then sees a
            // different object and adds a new pool entry for it.
            if (bullet.IsLive()) return bullet!;
            var impact = WeaponKit.Effect("Enemy Impact", new Color(1f, 0.35f, 0.3f), 0.25f, 0.2f, 8, 4f, destroyWhenDone: true, lightRange: 2.5f, lightIntensity: 1.5f);
            bullet = WeaponKit.Projectile("Enemy Bullet", new Color(1f, 0.3f, 0.25f), 0.14f, 0.8f, null);
            var b = bullet.GetComponent<BulletProjectile>()!;
            // The hit mask joins the walkable layers with the player's, while the target mask
            // names the player alone, so ground can be struck without being a target.
            b.layerToHit = GameLayers.Walkable | PlayerMask;
            b.targetLayer = PlayerMask;
            b.timeToLive = 1.5f;
            b.soundImpactOther = null;
            _ = impact;
            return bullet;
        }
    }

    /// <summary>
    /// The amount belongs to the pool entry, not to a gunman: the entry is added once, so all
    /// gunmen in the scene share these 12.
    /// </summary>
    public const int BulletsPooled = 12;

    /// <summary>The scene's object pool (made when there is none) keeps the gunman's shots.</summary>
    public static void PrepareScene()
    {
        // Reuses the level's own pool when there is one, so the bullet joins whatever that pool
        // already holds.
        var pool = PoolingObjectHelper.Current ?? new SceneObject("Enemy Pool").AddComponent<PoolingObjectHelper>();
        var shot = Bullet;
        // Without this check each placed enemy would add another entry of 12 bullets for the same
        // object.
        foreach (var o in pool.poolingObjects) if (o == shot) return;
        // The two arrays are parallel: the amount at an index belongs to the object at that index,
        // so they grow together. With 3 entries, n is 3, both become 4 long and the bullet takes
        // index 3. Array.Resize puts a new array in the field, so a reference taken earlier still
        // shows the old one.
        int n = pool.poolingObjects.Length;
        Array.Resize(ref pool.poolingObjects, n + 1);
        Array.Resize(ref pool.amounts, n + 1);
        pool.poolingObjects[n] = shot;
        pool.amounts[n] = BulletsPooled;
    }

    /// <summary>A striped booth behind a grenadier standing at <paramref name="foot"/>, with a counter in front of its legs.</summary>
    public static void Booth(string name, Vector3 foot)
    {
        // Positive Z is behind the grenadier and negative Z in front. Heights are box centres: the
        // back is 3 high and centred at 1.5, so it stands on the foot level.
        Deco(name + " Back", foot + new Vector3(0, 1.5f, 1.1f), new Vector3(2.4f, 3f, 0.15f), BoothStripes);
        Deco(name + " Left Post", foot + new Vector3(-1.15f, 1.5f, 0f), new Vector3(0.12f, 3f, 0.12f), LevelKit.Pole);
        Deco(name + " Right Post", foot + new Vector3(1.15f, 1.5f, 0f), new Vector3(0.12f, 3f, 0.12f), LevelKit.Pole);
        Deco(name + " Roof", foot + new Vector3(0, 3.1f, 0.3f), new Vector3(2.7f, 0.25f, 1.9f), BoothRoof, angleX: -12f);
        Deco(name + " Counter", foot + new Vector3(0, 0.55f, -0.75f), new Vector3(2.3f, 1.1f, 0.3f), BoothStripes);
        // The counter's top is at 1.10 (centre 0.55, height 1.1). This plate spans 1.09 to 1.15,
        // overlapping it by 0.01 so that no gap shows.
        Deco(name + " Counter Top", foot + new Vector3(0, 1.12f, -0.75f), new Vector3(2.4f, 0.06f, 0.42f), LevelKit.Boards);
    }

    /// <summary>
    /// Adds a renderer and no collider, so the booth is scenery only. Size goes straight into the
    /// scale, and the renderer keeps its default shape.
    /// </summary>
    private static void Deco(string name, Vector3 center, Vector3 size, Material material, float angleX = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        o.Transform.LocalScale = size;
        if (angleX != 0f) o.Transform.Rotation = MathX.Euler(angleX, 0, 0);
        o.AddComponent<MeshRenderer>().Material = material;
    }

    // ---- building ----

    private static EnemyBase Build(SceneObject root, EnemyKind kind, bool faceRight, bool patrol)
    {
        // Brutes are the default here, in the radius test and in the switch below, so a new
        // EnemyKind becomes a plain brute until all three places name it.
        var look = kind switch { EnemyKind.Gunman => GunmanLook, EnemyKind.Grenadier => GrenadierLook, _ => BruteLook };
        float radius = kind is EnemyKind.Gunman or EnemyKind.Grenadier ? Radius : BruteRadius;
        // The root's origin is at the feet, so the capsule is centred at half its height to rest
        // its lower end there.
        var capsule = root.AddComponent<CharacterCapsule>();
        capsule.Radius = radius;
        capsule.Height = look.Height;
        capsule.Center = new Vector3(0, look.Height * 0.5f, 0);
        capsule.SkinWidth = 0.08f;
        capsule.StepOffset = 0.3f;

        // The model is a child of the root so that it can turn separately: brutes and the
        // grenadier hand it over as character_Mesh, while the gunman turns the whole root.
        var model = Rigs.Humanoid("Model", look, root.Transform);
        var anim = model.AddComponent<Animator>();
        model.AddComponent<EnemyFootsteps>();
        Head(root, look);

        EnemyBase enemy;
        switch (kind)
        {
            case EnemyKind.Gunman: enemy = BuildGunman(root, model, anim, look, faceRight, patrol); break;
            case EnemyKind.Grenadier: enemy = BuildGrenadier(root, model, anim, look); break;
            default: enemy = BuildBrute(root, model, anim, look, kind, faceRight, patrol); break;
        }
        // Set after the switch because it lives on the common base class and follows the look's
        // height, for example 1.85 + 0.35 = 2.20 for the gunman.
        enemy.healthBarOffset = new Vector2(0, look.Height + 0.35f);
        var blink = root.AddComponent<BlinkingEffect>();
        blink.endColor = new Color(1f, 0.25f, 0.2f);
        return enemy;
    }

    /// <summary>A head collider that takes three times the damage of a hit on the body.</summary>
    private static void Head(SceneObject root, HumanoidLook look)
    {
        // Hangs from the root, not from the head bone, so the collider keeps its height whatever
        // the animation does with the head.
        var head = new SceneObject("Head Hit", root.Transform) { Layer = GameLayers.Enemy };
        // The offsets are given for a figure 1.8 tall and scaled by height. For the brute at 2.05
        // the centre is 2.05 - 0.228 = 1.822 and the radius 0.194.
        head.Transform.LocalPosition = new Vector3(0, look.Height - 0.2f * look.Height / 1.8f, 0);
        head.AddComponent<SphereCollider>().Radius = 0.17f * look.Height / 1.8f;
        head.AddComponent<EnemyHeadDamagePart>();
    }

    /// <summary>
    /// Serves all three brute kinds: the common setup and club come first, and the shield or
    /// parachute is added at the end according to the kind.
    /// </summary>
    private static MeleeEnemy BuildBrute(SceneObject root, SceneObject model, Animator anim, HumanoidLook look, EnemyKind kind, bool faceRight, bool patrol)
    {
        var e = root.AddComponent<MeleeEnemy>();
        var attack = root.AddComponent<EnemyMeleeAttack>();
        root.AddComponent<EnemyHearPlayerApproaching>().radius = 4f;
        root.AddComponent<EnemySendEventFromAnimator>().meleeEnemy = e;
        e.character_Mesh = model.Transform;
        e.anim = anim;
        e.rotationSmooth = 10f;
        e.maxHealth = BruteHealth;
        // This walk speed and the run speed below equal the 1.6 and 3.4 at which EnemyAnimation
        // places the full walk and run in its blend. Change them together, or the feet no longer
        // match the pace.
        e.moveSpeed = 1.6f;
        e.runSpeed = 3.4f;
        e.usePatrol = patrol;
        e.limitLocalLeft = -2.5f;
        e.limitLocalRight = 2.5f;
        e.patrolWaitForNextPoint = 1.5f;
        e.movingDirection = faceRight ? MeleeEnemy.MovingDirection.Right : MeleeEnemy.MovingDirection.Left;
        e.allowCheckGroundAhead = true;
        // Kept well below the dismiss distance of 11. The gap of 4 stops a player at the edge of
        // sight from being noticed and dropped over and over.
        e.checkDistance = 7f;
        e.dismissPlayerDistance = 11f;
        e.layerAsGround = GameLayers.Walkable;
        e.layerAsWall = LayerMask.Layer(GameLayers.Wall);
        e.layerAsTarget = PlayerMask;
        // All brutes share one ragdoll object, since they pass the same look to the cache in
        // Ragdoll.
        e.ragdollObj = Ragdoll(look);
        e.soundDetectPlayer = Sounds.Get("enemy-alert");
        e.soundHurt = Sounds.Get("enemy-hurt");
        e.soundDie = Sounds.Get("enemy-die");
        e.soundShieldHit = Sounds.Get("shield-hit");
        e.soundShieldBroken = Sounds.Get("shield-break");
        e.smokeFX = Dust(root.Transform);
        // The plain controller is the starting point for every brute; the shield kind also
        // receives a pair of controllers further down.
        anim.Controller = EnemyAnimation.Brute;

        attack.targetPlayer = PlayerMask;
        attack.MeleePoint = new Vector2(0.9f, 1.1f);
        attack.meleeAttackZone = 0.7f;
        attack.detectDistance = 0.9f;
        attack.meleeRate = 1.6f;
        attack.meleeDamage = 20;
        // Falls inside the downswing of the Club Smash clip, whose arm is highest at 0.25 and
        // lowest at 0.4. Retiming the clip means moving this too, or the hit comes before or after
        // the visible blow.
        attack.delayCheckTarget = 0.35f;
        attack.soundAttacks.Add(Sounds.Get("sword-swing"));

        // The rig must contain this bone: the exclamation mark only silences the compiler and
        // checks nothing at run time.
        var hand = model.Transform.Find(RightHand)!;
        // An unscaled holder for the pieces, so each piece can have its own scale without
        // stretching the others, and the whole club is placed and turned once.
        var club = new SceneObject("Club", hand);
        club.Transform.LocalPosition = new Vector3(0, -0.06f, 0);
        // The pieces are stacked along the club's local Y; the quarter turn lays that length along
        // the hand's Z axis.
        club.Transform.LocalRotation = MathX.Euler(90, 0, 0);
        Piece(club, PrimitiveShape.Cylinder, new Vector3(0, 0.05f, 0), new Vector3(0.07f, 0.25f, 0.07f), ClubWood);
        Piece(club, PrimitiveShape.Capsule, new Vector3(0, 0.45f, 0), new Vector3(0.17f, 0.6f, 0.17f), ClubWood);
        Piece(club, PrimitiveShape.Cylinder, new Vector3(0, 0.62f, 0), new Vector3(0.19f, 0.04f, 0.19f), Iron);
        Piece(club, PrimitiveShape.Cylinder, new Vector3(0, 0.35f, 0), new Vector3(0.18f, 0.04f, 0.18f), Iron);

        // a handlebar moustache
        var head = model.Transform.Find(Bones.Head)!;
        // Coloured from the look's hair, so it follows a change to BruteLook.
        Piece(head.Object, PrimitiveShape.Box, new Vector3(0, 0.07f, 0.14f), new Vector3(0.2f, 0.035f, 0.04f), new Material("Moustache", look.Hair));

        if (kind == EnemyKind.ShieldBrute)
        {
            // Fixed to the left forearm because the Shield Guard clip raises that arm, which
            // brings the shield up in front.
            var arm = model.Transform.Find(LeftLowerArm)!;
            var shield = new SceneObject("Shield", arm);
            shield.Transform.LocalPosition = new Vector3(-0.1f, -0.15f, 0.04f);
            shield.Transform.LocalRotation = MathX.Euler(0, 0, 90);
            Piece(shield, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.7f, 0.06f, 0.7f), LidWood);
            // Wider than the wooden lid (0.74 against 0.70) but thinner (0.04 against 0.06), so
            // the iron shows only as a rim around the edge.
            Piece(shield, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.74f, 0.04f, 0.74f), Iron);
            Piece(shield, PrimitiveShape.Sphere, new Vector3(0, -0.04f, 0), new Vector3(0.18f, 0.06f, 0.18f), Star);
            e.shieldObj = shield;
            e.shieldBrokenFX = WeaponKit.Effect("Shield Splinters", new Color(0.75f, 0.5f, 0.25f), 0.6f, 0.5f, 16, 5f, destroyWhenDone: true, lightRange: 2f, lightIntensity: 1f);
            // These two controllers share one graph and differ in the idle of the upper body, so
            // states and triggers keep their names when one replaces the other.
            e.animatorWithShield = EnemyAnimation.BruteWithShield;
            e.animatorNoShield = EnemyAnimation.Brute;
        }
        if (kind == EnemyKind.ParachuteBrute)
        {
            // Gives the enemy the glide settings and the canopy object; the matching pose is the
            // Parachute state, driven by the "parachute" flag.
            e.useParachute = true;
            e.parachuteSpeed = 1.2f;
            e.parachuteGravity = -2f;
            e.parachuteObj = Parachute(root.Transform, look.Height);
        }
        return e;
    }

    private static EnemyController BuildGunman(SceneObject root, SceneObject model, Animator anim, HumanoidLook look, bool faceRight, bool patrol)
    {
        var e = root.AddComponent<EnemyController>();
        root.AddComponent<EnemyHearPlayerApproaching>().radius = 4f;
        e.anim = anim;
        e.maxHealth = GunmanHealth;
        // The sign is the facing along X and must be set before the next line, which turns the
        // root by it: 1 looks along positive X, -1 along negative X.
        e.horizontalInput = faceRight ? 1 : -1;
        root.Transform.Rotation = MathX.LookRotation(new Vector3(e.horizontalInput, 0, 0));
        e.moveSpeed = 1.5f;
        e.runSpeed = 3.2f;
        e.usePatrol = patrol;
        e.limitLocalLeft = -2.5f;
        e.limitLocalRight = 2.5f;
        e.allowCheckGroundAhead = true;
        e.layerAsGround = GameLayers.Walkable;
        e.layerAsWall = LayerMask.Layer(GameLayers.Wall);
        e.layerAsTarget = PlayerMask;
        e.checkDistance = 9f;
        e.allowFireBullet = true;
        // The same cached object that PrepareScene puts in the pool, so reading it here and there
        // must not create two bullets.
        e.bulletObj = Bullet;
        e.bulletDamage = 15;
        e.bulletSpeed = 16f;
        e.fireRate = 1.5f;
        e.ragdollObj = Ragdoll(look);
        e.soundShoot = Sounds.Get("gun-shot");
        e.soundHurt = Sounds.Get("enemy-hurt");
        e.soundDie = Sounds.Get("enemy-die");
        e.smokeFX = Dust(root.Transform);
        // Rises from 0 to 1 at 0.2 and falls back to 0 at 1: a fast kick and a slow return, with
        // the 14 below as the size of the peak.
        e.recoildCurve = AnimationCurve.Smooth((0f, 0f), (0.2f, 1f), (1f, 0f));
        e.recoilMaxRotation = 14f;
        // The rifle hangs from this arm's hand and kicks with it, while the fire position is on
        // the root and stays level.
        e.recoilAffectedBones.Add(model.Transform.Find(RightUpperArm)!);
        anim.Controller = EnemyAnimation.Gunman;

        // a straw boater
        var head = model.Transform.Find(Bones.Head)!;
        var straw = new Material("Boater", new Color(0.9f, 0.78f, 0.45f)) { Texture = TextureKind.Stripes, TextureColor = new Color(0.8f, 0.66f, 0.35f) };
        Piece(head.Object, PrimitiveShape.Cylinder, new Vector3(0, 0.27f, 0), new Vector3(0.42f, 0.02f, 0.42f), straw);
        Piece(head.Object, PrimitiveShape.Cylinder, new Vector3(0, 0.32f, 0), new Vector3(0.27f, 0.1f, 0.27f), straw);
        // Slightly wider than the crown (0.275 against 0.27) so the band shows outside it. Red is
        // used only for a look without an accent.
        Piece(head.Object, PrimitiveShape.Cylinder, new Vector3(0, 0.3f, 0), new Vector3(0.275f, 0.03f, 0.275f), new Material("Band", look.Accent ?? Color.Red));

        // the rifle, held level at the shoulder, its muzzle along the body's facing
        var hand = model.Transform.Find(RightHand)!;
        // The rifle's length runs along its local Z. The quarter turn below lines it up with the
        // arm, which the Aim pose raises by 88 degrees, so the rifle comes out level.
        var rifle = new SceneObject("Rifle", hand);
        rifle.Transform.LocalPosition = new Vector3(0, -0.06f, 0.02f);
        rifle.Transform.LocalRotation = MathX.Euler(90, 0, 0);
        Piece(rifle, PrimitiveShape.Box, new Vector3(0, -0.04f, -0.18f), new Vector3(0.07f, 0.12f, 0.34f), RifleWood);
        Piece(rifle, PrimitiveShape.Box, new Vector3(0, 0.0f, 0.2f), new Vector3(0.06f, 0.07f, 0.5f), RifleWood);
        // A cylinder's long axis is Y, so the barrel needs its own quarter turn to lie along the
        // rifle's Z.
        Piece(rifle, PrimitiveShape.Cylinder, new Vector3(0, 0.04f, 0.45f), new Vector3(0.04f, 0.4f, 0.04f), Gunmetal, MathX.Euler(90, 0, 0));
        // the muzzle point rides the body, not the arm, so the shots fly level at chest height
        var muzzle = new SceneObject("Fire Position", root.Transform);
        // At a height of 1.85 this gives 1.3 x 1.85 / 1.8 = 1.34 above the feet. The 0.75 ahead
        // puts the point beyond the capsule's radius of 0.32, so a shot starts outside its own
        // shooter.
        muzzle.Transform.LocalPosition = new Vector3(0, 1.3f * look.Height / 1.8f, 0.75f);
        e.firePosition = muzzle.Transform;
        var flash = new SceneObject("Muzzle Flash", muzzle.Transform);
        flash.Transform.LocalScale = new Vector3(0.22f, 0.22f, 0.4f);
        flash.AddComponent<MeshRenderer>().Material = new Material("Gunman flash", new Color(1f, 0.8f, 0.35f)) { Emission = new Color(1f, 0.75f, 0.3f), Unlit = true };
        // The flash switches itself off, so whoever fires has only to switch it on.
        flash.AddComponent<BlinkOff>().after = 0.07f;
        e.muzzleFX = flash;
        return e;
    }

    /// <summary>
    /// Unlike the other two, takes no facing or patrol setting; the throwing itself is configured
    /// on a separate EnemyThrowAttack component.
    /// </summary>
    private static ThrowGrenadeEnemy BuildGrenadier(SceneObject root, SceneObject model, Animator anim, HumanoidLook look)
    {
        var e = root.AddComponent<ThrowGrenadeEnemy>();
        var t = root.AddComponent<EnemyThrowAttack>();
        e.character_Mesh = model.Transform;
        e.anim = anim;
        e.rotationSmooth = 6f;
        e.maxHealth = GrenadierHealth;
        e.layerAsGround = GameLayers.Walkable;
        e.ragdollObj = Ragdoll(look);
        e.soundHurt = Sounds.Get("enemy-hurt");
        e.soundDie = Sounds.Get("enemy-die");
        // Matches the key at 0.5 in the Overhand Throw clip, where the arm has come forward from
        // its wind-up at 0.35. Keep the two together so the grenade leaves the hand and not the
        // wind-up.
        e.delayThrowToSyncAnim = 0.5f;
        // Turns only the model; the root keeps its rotation, so the throw position below is
        // unaffected.
        model.Transform.LocalRotation = MathX.LookRotation(-Vector3.UnitX);
        anim.Controller = EnemyAnimation.Grenadier;

        // a top hat
        var head = model.Transform.Find(Bones.Head)!;
        var felt = new Material("Top hat", new Color(0.1f, 0.08f, 0.12f));
        Piece(head.Object, PrimitiveShape.Cylinder, new Vector3(0, 0.26f, 0), new Vector3(0.36f, 0.02f, 0.36f), felt);
        Piece(head.Object, PrimitiveShape.Cylinder, new Vector3(0, 0.4f, 0), new Vector3(0.24f, 0.28f, 0.24f), felt);
        Piece(head.Object, PrimitiveShape.Cylinder, new Vector3(0, 0.29f, 0), new Vector3(0.245f, 0.04f, 0.245f), new Material("Hat band", look.Accent ?? Color.Green));

        var hand = new SceneObject("Throw Position", root.Transform);
        // Above the head (1.8 + 0.3 = 2.1) and centred on the body, so it suits a throw to either
        // side.
        hand.Transform.LocalPosition = new Vector3(0, look.Height + 0.3f, 0);
        t.throwPosition = hand.Transform;
        var grenade = WeaponKit.Grenade(PlayerMask);
        // a grenade on the ground waits for its fuse without standing in the player's way
        grenade.Layer = GameLayers.TriggerPlayer;
        t._Grenade = grenade.GetComponent<Grenade>();
        t.angleThrow = 60f;
        t.throwForce = 220f;
        t.addTorque = 20f;
        t.throwRate = 2.6f;
        t.makeDamage = 20;
        t.radius = 1.6f;
        t.targetPlayer = PlayerMask;
        t.radiusDetectPlayer = 7f;
        t.soundAttack = Sounds.Get("sword-swing");
        return e;
    }

    /// <summary>
    /// Keyed by look, not by kind, so enemies that pass the same look share one ragdoll.
    /// </summary>
    private static readonly Dictionary<HumanoidLook, SceneObject> ragdolls = new();

    /// <summary>The look's rig as a ragdoll (built once).</summary>
    public static SceneObject Ragdoll(HumanoidLook look)
    {
        // Also guards against a cached ragdoll that is no longer live; that entry is replaced at
        // the end of the method.
        if (ragdolls.TryGetValue(look, out var r) && r.IsLive()) return r;
        r = PlayerRagdoll.Build(look);
        r.Name = "Enemy Ragdoll";
        // a fallen enemy lies on the ground, in nobody's way
        SetLayer(r.Transform, GameLayers.TriggerPlayer);
        // The lifetime is changed only if the built ragdoll has an AutoDestroy; otherwise it is
        // left without one.
        var expire = r.GetComponent<AutoDestroy>();
        if (expire != null) expire.destroyAfterTime = RagdollLifeTime;
        ragdolls[look] = r;
        return r;
    }

    public const float RagdollLifeTime = 6f;

    /// <summary>
    /// Walks the whole hierarchy, because setting the layer of the root alone would leave the limbs
    /// on the layers they were built with.
    /// </summary>
    private static void SetLayer(Transform t, int layer)
    {
        t.Object.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    /// <summary>A striped canopy over the enemy's head on four cords, hidden on landing.</summary>
    private static SceneObject Parachute(Transform root, float height)
    {
        var p = new SceneObject("Parachute", root);
        // For the brute the canopy's centre is 2.05 + 1.3 = 3.35 above the feet. The cords, 1.2
        // long, centred 0.8 lower and leaning 28 degrees, end at about 2.02, near the top of his
        // head.
        p.Transform.LocalPosition = new Vector3(0, height + 1.3f, 0);
        Piece(p, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(2.2f, 0.8f, 1.6f), Canopy, skinned: false);
        Piece(p, PrimitiveShape.Cylinder, new Vector3(0, -0.25f, 0), new Vector3(2.1f, 0.05f, 1.5f), Canopy, skinned: false);
        // Runs for i = -1 and i = 1, making two cords, one on each side and leaning opposite ways.
        for (int i = -1; i <= 1; i += 2)
            Piece(p, PrimitiveShape.Box, new Vector3(i * 0.5f, -0.8f, 0), new Vector3(0.02f, 1.2f, 0.02f), Cord, MathX.Euler(0, 0, i * 28f), skinned: false);
        return p;
    }

    private static ParticleSystem Dust(Transform parent)
    {
        var o = new SceneObject("Running Dust", parent);
        o.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        var dust = o.AddComponent<ParticleSystem>();
        // Starts silent; the enemy holding it as smokeFX has to switch emission on.
        dust.EmissionEnabled = false;
        dust.EmissionRate = 16f;
        dust.Shape = EmitShape.Cone;
        dust.ConeAngle = 55f;
        dust.Radius = 0.14f;
        dust.SpeedMin = 0.3f; dust.SpeedMax = 0.8f;
        dust.LifetimeMin = 0.3f; dust.LifetimeMax = 0.6f;
        dust.SizeMin = 0.1f; dust.SizeMax = 0.2f;
        dust.EndSize = 2f;
        dust.Gravity = -0.4f;
        dust.StartColor = new Color(0.34f, 0.3f, 0.28f, 0.4f);
        dust.EndColor = new Color(0.26f, 0.24f, 0.23f, 0f);
        // Ample for the settings above: 16 a second living at most 0.6 seconds is about 10
        // particles at once.
        dust.MaxParticles = 32;
        return dust;
    }

    /// <summary>
    /// Position, size and rotation are local to the parent. Pieces that move with the rig leave
    /// skinned at true; the parachute, which hangs from the root, passes false.
    /// </summary>
    private static void Piece(SceneObject parent, PrimitiveShape shape, Vector3 at, Vector3 size, Material material, Quaternion? rotation = null, bool skinned = true)
    {
        var o = new SceneObject(parent.Name + " " + shape, parent.Transform);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Shape = shape;
        mr.Material = material;
        mr.IsSkinned = skinned;
    }
}

/// <summary>An enemy's steps, heard only near the player so a crowd does not drown the level.</summary>
public sealed class EnemyFootsteps : Component
{
    public float hearDistance = 7f;
    /// <summary>
    /// Advanced before use, so the first step plays index 1: with four clips the order is 1, 2, 3,
    /// 0. With one clip it stays at 0.
    /// </summary>
    private int next;
    // taken with the enemy: the library hands out a new array each time it is asked
    private AudioClip[] steps = [];

    public override void OnCreate() => steps = Sounds.Footsteps;

    /// <summary>Animation event of the walk and run clips.</summary>
    public void FootStep()
    {
        // Without a live game manager or player there is nobody to hear the step, and the method
        // returns in silence.
        var gm = GameManager.Instance;
        var p = gm.IsLive() ? gm!.playerController : null;
        // Compares squares to spare a square root: 7 becomes 49, and a player at exactly 7 still
        // hears the step.
        if (!p.IsLive() || Vector3.DistanceSquared(p!.Transform.Position, Transform.Position) > hearDistance * hearDistance) return;
        // Must come before the next line, where a remainder by a length of zero would throw.
        if (steps.Length == 0) return;
        next = (next + 1) % steps.Length;
        SoundManager.PlaySfx(steps[next], 0.35f);
    }
}

/// <summary>Switches its object off a moment after it is switched on (a muzzle flash).</summary>
public sealed class BlinkOff : Component
{
    public float after = 0.07f;
    /// <summary>
    /// Seconds left of the current flash; refilled from after at each enable, so a change to after
    /// counts from the next one.
    /// </summary>
    private float left;

    public override void OnEnable() => left = after;

    public override void OnFrame()
    {
        // Uses frame time, so the flash lasts at least the set time and ends on a whole frame: at
        // 60 frames a second, 0.07 runs out on the fifth.
        left -= Time.FrameTime;
        if (left <= 0f) Object.SetActive(false);
    }
}

/// <summary>
/// The enemies' machines: locomotion by "speed" (walk, and the run when "isRunning"), the glide
/// under "parachute", the fall at "isDead"; an upper-body layer for the triggers "melee", "hurt",
/// "shoot" and "throw".
/// </summary>
public static class EnemyAnimation
{
    /// <summary>
    /// Built on first use and then shared by every enemy of the role, so a change to a controller's
    /// graph reaches all of them.
    /// </summary>
    private static AnimatorController? brute, gunman, grenadier;
    /// <summary>
    /// Wraps the Brute controller and replaces only "Empty", so the raised shield shows between
    /// actions while swings and flinches stay the same. That name must match the one used in Build.
    /// </summary>
    private static AnimationOverrideSet? bruteWithShield;

    public static AnimatorController Brute => brute ??= Build("Brute", EnemyKit.BruteLook, null);
    /// <summary>The brute behind his shield: the left arm holds it up in front.</summary>
    public static AnimationOverrideSet BruteWithShield => bruteWithShield ??= new AnimationOverrideSet("Brute With Shield", Brute)
        .Replace("Empty", new ClipBuilder("Shield Guard", 1.6f, loop: true)
            .At(0).R(LeftUpperArm, -75, 0, -15).R(LeftLowerArm, -80).At(0.8f).R(LeftUpperArm, -72, 0, -15).Build());
    /// <summary>
    /// The pose is what the gunman holds between actions; Build also starts and ends his shot with
    /// it, so the rifle does not dip when he fires.
    /// </summary>
    public static AnimatorController Gunman => gunman ??= Build("Gunman", EnemyKit.GunmanLook,
        new Pose().J(RightUpperArm, -88, 0, 8).J(RightLowerArm, -5).J(LeftUpperArm, -70, 0, 30).J(LeftLowerArm, -50).J(Chest, 0, 8, 0));
    public static AnimatorController Grenadier => grenadier ??= Build("Grenadier", EnemyKit.GrenadierLook, null);

    /// <summary>
    /// Each name is declared on every controller and matched by a condition at the end of Build, so
    /// a renamed trigger must be changed there and wherever it is set.
    /// </summary>
    public static readonly string[] Triggers = { "melee", "hurt", "shoot", "throw" };

    /// <summary>
    /// Makes the same graph for every role; only the clips vary, through the look's hip height and
    /// the optional hold pose. With no hold, the upper body's resting state has the plain empty
    /// clip.
    /// </summary>
    private static AnimatorController Build(string name, HumanoidLook look, Pose? hold)
    {
        var k = new HumanoidClips(Rigs.HipHeight(look));
        var c = new AnimatorController(name).Float("speed").Bool("isDead").Bool("isRunning").Bool("parachute");
        foreach (var t in Triggers) c.Trigger(t);

        var b = c.Layer("Base");
        // The gait follows speed alone: idle at 0, walk at 1.6, run at 3.4, and a mix in between.
        // The gunman's 1.5 and 3.2 fall just short of the full walk and run.
        var walk = b.State("Walk", new BlendMotion("speed").Add(0f, k.Idle()).Add(1.6f, k.Walk()).Add(3.4f, k.Run()));
        // Stand is written first so the calls after it override its joints at time 0. The arms
        // have no later key and stay raised, while the legs swing to 0.8 and return as the loop
        // closes at 1.6.
        var glide = b.State("Parachute", new ClipBuilder("Glide", 1.6f, loop: true)
            .At(0).Pose(HumanoidClips.Stand).R(LeftUpperArm, -160, 0, -25).R(RightUpperArm, -160, 0, 25).R(LeftLowerArm, -30).R(RightLowerArm, -30)
                .R(LeftUpperLeg, -10).R(RightUpperLeg, 8).R(LeftLowerLeg, 15).R(RightLowerLeg, 10)
            .At(0.8f).R(LeftUpperLeg, 6).R(RightUpperLeg, -10).R(LeftLowerLeg, 10).R(RightLowerLeg, 18)
            .Build());
        // No transition leads out of this state, so a dead enemy does not get up again through
        // this graph.
        var die = b.State("Die", k.Die());
        b.DefaultState = "Walk";
        walk.To("Parachute", 0.1f).If("parachute");
        glide.To("Walk", 0.2f).IfNot("parachute");
        b.FromAny("Die", 0.1f).If("isDead");

        // The clips written out below key only arms, chest and spine, leaving the legs to the base
        // layer, so an enemy can strike or shoot while walking.
        var u = c.Layer("Actions");
        // Keeps the name "Empty" even when it holds the aim, because the return transitions and
        // the shield override look it up by that name. The aim sways by 2 degrees, from -88 to -86
        // and back.
        var empty = u.State("Empty", hold != null ? new ClipBuilder("Aim", 1.5f, loop: true).At(0).Pose(hold).At(0.75f).R(RightUpperArm, -86, 0, 8).Build() : k.Empty());
        // Wind-up to 0.25, blow at 0.4, then recovery to the starting pose. The brute's
        // delayCheckTarget of 0.35 is set against these times.
        var melee = u.State("Melee", new ClipBuilder("Club Smash", 0.9f)
            .At(0).R(RightUpperArm, -20, 0, 15).R(RightLowerArm, -40).R(Spine, 0).R(Chest, 0)
            .At(0.25f).R(RightUpperArm, -175, 0, 20).R(RightLowerArm, -70).R(Spine, -12).R(Chest, 0, -10, 0)
            .At(0.4f).R(RightUpperArm, -60, 0, 10).R(RightLowerArm, -5).R(Spine, 22).R(Chest, 0, 10, 0)
            .At(0.9f).R(RightUpperArm, -20, 0, 15).R(RightLowerArm, -40).R(Spine, 0).R(Chest, 0)
            .Build());
        var hurt = u.State("Hurt", k.Hurt());
        // Kicks the arm from the hold up to -100 within 0.06 and settles back by 0.3. Without a
        // hold, the empty pose writes no keys and only the kick remains.
        var shoot = u.State("Shoot", new ClipBuilder("Rifle Shot", 0.3f)
            .At(0).Pose(hold ?? new Pose()).At(0.06f).R(RightUpperArm, -100, 0, 8).R(Chest, -6, 8, 0).At(0.3f).Pose(hold ?? new Pose())
            .Build());
        // The arm is furthest back at 0.35 and forward at 0.5, the moment the grenadier's
        // delayThrowToSyncAnim waits for.
        var toss = u.State("Throw", new ClipBuilder("Overhand Throw", 0.9f)
            .At(0).R(RightUpperArm, -20, 0, 10).R(RightLowerArm, -30).R(Chest, 0)
            .At(0.35f).R(RightUpperArm, -170, 0, 30).R(RightLowerArm, -100).R(Chest, 0, -20, 0).R(Spine, -10)
            .At(0.5f).R(RightUpperArm, -120, 0, 15).R(RightLowerArm, -10).R(Chest, 0, 15, 0).R(Spine, 15)
            .At(0.9f).R(RightUpperArm, -20, 0, 10).R(RightLowerArm, -30).R(Chest, 0).R(Spine, 0)
            .Build());
        // Entered from any state, so an action need not wait for the one before: a hurt can cut
        // into a swing.
        u.FromAny("Melee", 0.05f).If("melee");
        u.FromAny("Hurt", 0.05f).If("hurt");
        u.FromAny("Shoot", 0.03f).If("shoot");
        u.FromAny("Throw", 0.05f).If("throw");
        // Each action plays to its end and then fades back over 0.15; without this exit the upper
        // body would stay in the action's last pose.
        foreach (var s in new[] { melee, hurt, shoot, toss }) s.To("Empty", 0.15f).ExitAt(1f);
        _ = empty;
        return c;
    }
}
