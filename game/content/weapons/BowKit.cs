/*
 * Fits the player with the bow, the shield and the back check, and builds the arrow and the two
 * effects they use. WeaponKit.Equip calls Equip as its last step, and Equip fills the components
 * from the constants and templates kept here. Each template is built on first use, held in a
 * static field and handed out again for as long as it is live.
 */
using System.Numerics;
using Engine;
using Tavrosk;

namespace Carnival.Content;

/// <summary>The player's bow, its arrows and the shield's blocks, and the back check against the enemies.</summary>
public static class BowKit
{
    private static readonly Material Shaft = new("Arrow shaft", new Color(0.7f, 0.55f, 0.3f));
    private static readonly Material Head = new("Arrow head", new Color(0.8f, 0.82f, 0.88f)) { Emission = new Color(0.15f, 0.15f, 0.18f) };
    private static readonly Material Fletch = new("Fletching", new Color(0.95f, 0.3f, 0.35f));

    public const int ArrowDamage = 20;
    /// <summary>
    /// With the arrow's life of 1.5 s this gives a reach of at most 60 units.
    /// </summary>
    public const float ArrowSpeed = 40f;

    public static void Equip(PlayerController player, SceneObject model)
    {
        var root = player.Object;
        var bow = root.AddComponent<PlayerBowAttack>();
        // The point hangs on the model itself, not on a hand bone, so it stays 1.38 up and 0.55
        // ahead whatever pose the arms take.
        var point = new SceneObject("Bow Fire Point", model.Transform);
        point.Transform.LocalPosition = new Vector3(0, 1.38f, 0.55f);
        bow.firePoint = point.Transform;
        bow.arrowObj = Arrow;
        bow.damage = ArrowDamage;
        bow.arrowSpeed = ArrowSpeed;
        bow.arrowForce = 300f;
        bow.muzzleFX = Release;
        bow.soundDraw = Sounds.Get("bow-draw");
        bow.soundShoot = Sounds.Get("arrow");
        bow.soundNoArrow = Sounds.Get("empty-click");

        var shield = root.AddComponent<PlayerShieldBlocking>();
        shield.soundHit = Sounds.Get("shield-hit");
        shield.soundBroken = Sounds.Get("shield-break");
        // Splinters is built with destroyWhenDone, so a copy removes itself; Release above only
        // switches off when it ends.
        shield.shieldBrokenFX = Splinters;

        // WeaponKit.Equip has already added this component, so the lookup keeps the player from
        // getting a second one.
        var back = root.GetComponent<PlayerCheckEnemyBack>() ?? root.AddComponent<PlayerCheckEnemyBack>();
        back.targetLayer = LayerMask.Layer(GameLayers.Enemy);
    }

    private static SceneObject? arrow, release, splinters;

    /// <summary>An arrow: a thin shaft along its flight, a steel head and red fletching.</summary>
    public static SceneObject Arrow
    {
        get
        {
            if (arrow.IsLive()) return arrow!;
            arrow = SceneObject.CreateTemplate("Arrow");
            var b = arrow.AddComponent<BulletProjectile>();
            // The ray that moves the arrow tests layerToHit; targetLayer is read only by an
            // explosion.
            b.layerToHit = WeaponKit.ShotBlockers;
            b.targetLayer = WeaponKit.Targets;
            b.timeToLive = 1.5f;
            b.soundImpactOther = Sounds.Get("bounce");
            // The quarter turn about x lays the cylinder's y axis along +z, the way the projectile
            // flies.
            Part(arrow, PrimitiveShape.Cylinder, new Vector3(0, 0, -0.3f), new Vector3(0.035f, 0.35f, 0.035f), Shaft, MathX.Euler(90, 0, 0));
            Part(arrow, PrimitiveShape.Cone, new Vector3(0, 0, 0.06f), new Vector3(0.08f, 0.08f, 0.14f), Head, MathX.Euler(90, 0, 0));
            Part(arrow, PrimitiveShape.Box, new Vector3(0, 0, -0.62f), new Vector3(0.01f, 0.1f, 0.12f), Fletch);
            Part(arrow, PrimitiveShape.Box, new Vector3(0, 0, -0.62f), new Vector3(0.1f, 0.01f, 0.12f), Fletch);
            return arrow;
        }
    }

    /// <summary>The twang of the release: a small pale flash.</summary>
    public static SceneObject Release => release.IsLive() ? release!
        : release = WeaponKit.Effect("Bow Release", new Color(0.95f, 0.92f, 0.8f), 0.2f, 0.12f, 4, 3f, lightRange: 2f, lightIntensity: 1f);

    /// <summary>The shield flying apart.</summary>
    public static SceneObject Splinters => splinters.IsLive() ? splinters!
        : splinters = WeaponKit.Effect("Player Shield Splinters", new Color(0.95f, 0.75f, 0.3f), 0.6f, 0.5f, 16, 5f, destroyWhenDone: true, lightRange: 2f, lightIntensity: 1f);

    /// <summary>
    /// Without a rotation the part keeps its default one. Both fletching boxes get the same name,
    /// "Arrow Box", so a name does not single out a part.
    /// </summary>
    private static void Part(SceneObject parent, PrimitiveShape shape, Vector3 at, Vector3 size, Material material, Quaternion? rotation = null)
    {
        var o = new SceneObject(parent.Name + " " + shape, parent.Transform);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Shape = shape;
        mr.Material = material;
    }
}
