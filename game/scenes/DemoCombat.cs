using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Carnival.Scenes;

/// <summary>
/// The course's combat stretch: a bow with a quiver and a shield handed over at its start, then
/// the framework's enemies one after the other: a patrolling brute, a gunman on guard, a grenadier
/// in his booth, a shield brute turned away (to be taken from behind) and a brute who drops in on
/// a parachute as the player comes near.
/// </summary>
public static class DemoCombat
{
    public const float Length = 58f;
    /// <summary>Station-relative places, from the station's start.</summary>
    public const float BowAt = 4f, ShieldAt = 6.5f, BruteAt = 14f, GunmanAt = 23f, BoothAt = 32f, GuardAt = 41f, DropAt = 51f, DropWhen = 38f;
    public const int Arrows = 10, ShieldBlocks = 3;
    /// <summary>The station's enemies are gentler than the templates: the course is crossed in one life.</summary>
    public const int Health = 30, Damage = 8;

    public static float Build(float x0, PlayerController player)
    {
        float top = Demo.StationTop;
        LevelKit.Floor("Combat Run", x0, x0 + Length, top, thickness: 2f);
        LevelKit.Checkpoint("Combat Checkpoint", x0 + 1.5f, top);
        var tent = new Material("Combat tent", new Color(0.16f, 0.08f, 0.26f))
            { Texture = TextureKind.Stripes, TextureColor = new Color(0.36f, 0.3f, 0.42f), TextureScale = new Vector2(Length / 3.75f, 1) };
        LevelKit.Block("Combat Tent", new Vector3(x0 + Length * 0.5f, 2.5f, 9.6f), new Vector3(Length, 7, 0.5f), tent, Layers.Default);
        for (int i = 0; i < 4; i++)
            LevelKit.Lamp("Combat Lamp " + i, new Vector3(x0 + 8f + i * 14f, 5.4f, 1.2f), range: 10f, intensity: 1.4f,
                color: i % 2 == 1 ? new Color(0.6f, 0.5f, 1f) : null);

        Gift("Bow Stand", new Vector3(x0 + BowAt, top, 0), CombatGift.Kind.Bow, o => { o.Transform.LocalRotation = MathX.Euler(0, 90, 0); WeaponKit.Bow(o); });
        Gift("Shield Stand", new Vector3(x0 + ShieldAt, top, 0), CombatGift.Kind.Shield, o => { o.Transform.LocalRotation = MathX.Euler(90, 0, 0); WeaponKit.Shield(o); });

        var brute = EnemyKit.Brute(new Vector3(x0 + BruteAt, top, 0));
        Gentle(brute);
        var gunman = EnemyKit.Gunman(new Vector3(x0 + GunmanAt, top, 0), patrol: false);
        gunman.maxHealth = Health;
        gunman.bulletDamage = Damage;
        gunman.fireRate = 2f;
        EnemyKit.Booth("Grenade Booth", new Vector3(x0 + BoothAt, top, 0));
        var grenadier = EnemyKit.Grenadier(new Vector3(x0 + BoothAt, top, 0));
        grenadier.maxHealth = Health;
        grenadier.GetComponent<EnemyThrowAttack>()!.makeDamage = Damage;
        var guard = EnemyKit.Brute(new Vector3(x0 + GuardAt, top, 0), faceRight: true, patrol: false, shield: true);
        Gentle(guard);
        var drop = (MeleeEnemy)EnemyKit.Place(EnemyKind.ParachuteBrute, new Vector3(x0 + DropAt, top + 7f, 0));
        Gentle(drop);
        // it arrives from high up and a way off: it keeps after the player from there
        drop.dismissPlayerDistance = 20f;
        drop.Object.SetActive(false);
        var trigger = new SceneObject("Parachute Drop").AddComponent<DropInWhenNear>();
        trigger.enemy = drop.Object;
        trigger.atX = x0 + DropWhen;

        var canvas = Ui.Canvas("Combat Hints", sortOrder: 5);
        Ui.Label(canvas, "Keys", "J sword (from behind: a heavy strike)   O bow (hold, let go)   U shield (hold)", Ui.TopLeft,
            new Vector2(40, -250), new Vector2(1500, 44), 30f, TextAlign.MiddleLeft, new Color(1f, 0.9f, 0.7f)).Rect.Pivot = new Vector2(0, 1);
        _ = player;
        return x0 + Length;
    }

    private static void Gentle(MeleeEnemy e)
    {
        e.maxHealth = Health;
        e.GetComponent<EnemyMeleeAttack>()!.meleeDamage = Damage;
    }

    private static void Gift(string name, Vector3 foot, CombatGift.Kind kind, Action<SceneObject> model)
    {
        var o = LevelKit.Trigger(name, foot + new Vector3(0, 1.2f, 0), new Vector3(0.8f, 2.4f, LevelKit.Depth), "Untagged");
        var stand = LevelKit.Block(name + " Base", foot + new Vector3(0, 0.08f, 0.9f), new Vector3(0.7f, 0.16f, 0.7f),
            new Material("Pad", new Color(0.25f, 0.2f, 0.35f)) { Emission = new Color(0.12f, 0.08f, 0.2f) }, Layers.Default);
        Component.Destroy(stand.GetComponent<BoxCollider>());
        var show = new SceneObject("Shown", o.Transform);
        show.Transform.LocalPosition = new Vector3(0, 0f, 0.9f);
        var inner = new SceneObject("Model", show.Transform);
        model(inner);
        var gift = o.AddComponent<CombatGift>();
        gift.kind = kind;
        gift.shown = show;
    }

    /// <summary>Hands the bow (with a quiver of arrows) or the shield over when the player walks through, once.</summary>
    public sealed class CombatGift : Component
    {
        public enum Kind { Bow, Shield }
        public Kind kind;
        public SceneObject? shown;
        private bool given;

        public bool Given => given;

        public override void OnTriggerEnter(Collider other)
        {
            if (given) return;
            var player = other.Object.GetComponent<PlayerController>();
            if (player == null || player.isDead) return;
            given = true;
            shown?.SetActive(false);
            SoundManager.PlaySfx(Sounds.Get("pickup"));
            if (kind == Kind.Shield)
            {
                player.CollectShield(ShieldBlocks, true);
                return;
            }
            if (GlobalValue.ArrowRemains < Arrows) GlobalValue.ArrowRemains = Arrows;
            player.CollectBowWeapon(1, true);
        }
    }

    /// <summary>Lets its enemy in once the player passes <see cref="atX"/>.</summary>
    public sealed class DropInWhenNear : Component
    {
        public SceneObject? enemy;
        public float atX;
        private bool done;

        public override void OnFrame()
        {
            if (done || enemy == null) return;
            var gm = GameManager.Instance;
            var p = gm.IsLive() ? gm!.playerController : null;
            if (!p.IsLive() || p!.Transform.Position.X < atX) return;
            done = true;
            enemy.SetActive(true);
        }
    }
}
