using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Carnival.Scenes;

/// <summary>
/// The course's weapons stretch: a sword handed over at its start, practice dummies that stand in
/// the way until struck down, a row of gun pads (pistol, spread gun, bouncer, launcher) in front of
/// a target board the player ducks under, and behind the path a strip where a test launcher lobs
/// grenades at two more dummies.
/// </summary>
public static class DemoWeapons
{
    public const float Length = 48f;
    public const int DummyHealth = 30;
    /// <summary>Station-relative places, from the station's start.</summary>
    public const float SwordAt = 4f, GunPadsAt = 19f, PadStep = 2.5f, BoardAt = 32f;
    public static readonly float[] DummiesAt = { 9f, 11.5f, 14f };
    /// <summary>The board's bottom above the floor: a crouching player fits under it, a standing one's shots hit it.</summary>
    public const float BoardGap = 1.05f;
    /// <summary>The grenade strip lies behind the path, at this depth.</summary>
    public const float StripZ = 3.4f, StripFrom = 36f, StripTo = 46f;

    public static float Build(float x0, PlayerController player)
    {
        float top = Demo.StationTop;
        LevelKit.Floor("Weapons Run", x0, x0 + Length, top, thickness: 2f);
        LevelKit.Checkpoint("Weapons Checkpoint", x0 + 1.5f, top);

        var arsenal = WeaponKit.Arsenal(player);
        // the big top goes on behind the station
        var tent = new Material("Weapons tent", new Color(0.3f, 0.06f, 0.12f))
            { Texture = TextureKind.Stripes, TextureColor = new Color(0.42f, 0.36f, 0.3f), TextureScale = new Vector2(Length / 3.75f, 1) };
        // a little further back than the course's own tent, which covers it where they overlap
        LevelKit.Block("Weapons Tent", new Vector3(x0 + Length * 0.5f, 2.5f, 9.4f), new Vector3(Length, 7, 0.5f), tent, Layers.Default);
        LevelKit.Lamp("Weapons Lamp 1", new Vector3(x0 + 16f, 5.4f, 1.2f), range: 10f, intensity: 1.4f);
        LevelKit.Lamp("Weapons Lamp 2", new Vector3(x0 + 38f, 5.4f, 1.2f), range: 10f, intensity: 1.4f, color: new Color(0.95f, 0.45f, 0.75f));

        // the sword on its stand, handed over as the player walks by
        var swordGift = Gift("Sword Stand", new Vector3(x0 + SwordAt, top, 0), MathX.Euler(0, 0, -90), WeaponKit.Sword);
        swordGift.kind = WeaponGift.Kind.Sword;

        // practice dummies in the way
        for (int i = 0; i < DummiesAt.Length; i++)
            Dummy("Dummy " + (i + 1), new Vector3(x0 + DummiesAt[i], top, 0), DummyHealth);

        // a pad per gun, and the board they shoot at
        for (int i = 0; i < GunIds.All.Length; i++)
        {
            var id = GunIds.All[i];
            var pad = Gift("Gun Pad " + id, new Vector3(x0 + GunPadsAt + i * PadStep, top, 0), MathX.Euler(0, 90, 0), o => WeaponKit.GunPreview(id, o));
            pad.kind = WeaponGift.Kind.Gun;
            pad.gun = arsenal.Records[id];
        }
        var board = LevelKit.Block("Target Board", new Vector3(x0 + BoardAt, top + BoardGap + 1.6f, 0), new Vector3(0.5f, 3.2f, LevelKit.Depth),
            new Material("Target", new Color(0.92f, 0.9f, 0.82f)) { Texture = TextureKind.Stripes, TextureColor = new Color(0.8f, 0.15f, 0.2f), TextureScale = new Vector2(1, 6) },
            GameLayers.Wall);
        var eye = new SceneObject("Bullseye", board.Transform);
        eye.Transform.LocalPosition = new Vector3(-0.55f, -0.2f, -0.3f);
        eye.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
        eye.AddComponent<MeshRenderer>().Material = new Material("Bullseye", new Color(1f, 0.85f, 0.2f)) { Emission = new Color(0.6f, 0.45f, 0.05f) };
        var hint = LevelKit.Block("Duck Mark", new Vector3(x0 + BoardAt, top + 0.02f, -1.2f), new Vector3(1.6f, 0.04f, 0.3f), LevelKit.Hazard, Layers.Default);
        Component.Destroy(hint.GetComponent<BoxCollider>());

        // the grenade strip behind the path, with its launcher and two dummies to blow up
        LevelKit.Block("Grenade Strip", new Vector3(x0 + (StripFrom + StripTo) * 0.5f, top - 0.5f, StripZ), new Vector3(StripTo - StripFrom, 1f, 2f),
            new Material("Strip", new Color(0.3f, 0.28f, 0.22f)) { Texture = TextureKind.Checker, TextureColor = new Color(0.42f, 0.36f, 0.2f), TextureScale = new Vector2(10, 1) });
        LevelKit.Block("Strip Backstop", new Vector3(x0 + StripTo + 0.3f, top + 1.5f, StripZ), new Vector3(0.6f, 3f, 2f), LevelKit.Stone, GameLayers.Wall);
        Dummy("Strip Dummy 1", new Vector3(x0 + 39f, top, StripZ), DummyHealth);
        Dummy("Strip Dummy 2", new Vector3(x0 + 41.5f, top, StripZ), DummyHealth);
        var launcher = LevelKit.Block("Test Launcher", new Vector3(x0 + StripTo - 1f, top + 4.2f, StripZ), new Vector3(0.8f, 0.5f, 0.5f),
            new Material("Launcher post", new Color(0.3f, 0.35f, 0.2f)), Layers.Default);
        Component.Destroy(launcher.GetComponent<BoxCollider>());
        var post = LevelKit.Block("Launcher Post", new Vector3(x0 + StripTo - 1f, top + 2f, StripZ), new Vector3(0.2f, 4f, 0.2f), LevelKit.Pole, Layers.Default);
        Component.Destroy(post.GetComponent<BoxCollider>());
        var lob = launcher.AddComponent<TestGrenadeLauncher>();
        lob.grenade = WeaponKit.Grenade(new LayerMask(1 << GameLayers.Enemy));

        var canvas = Ui.Canvas("Weapon Hints", sortOrder: 5);
        Ui.Label(canvas, "Keys", "J sword   O shoot   SHIFT put the weapon away", Ui.TopLeft,
            new Vector2(40, -200), new Vector2(1400, 44), 30f, TextAlign.MiddleLeft, new Color(1f, 0.9f, 0.7f)).Rect.Pivot = new Vector2(0, 1);
        return x0 + Length;
    }

    private static WeaponGift Gift(string name, Vector3 foot, Quaternion turn, Action<SceneObject> model)
    {
        var o = LevelKit.Trigger(name, foot + new Vector3(0, 1.2f, 0), new Vector3(0.8f, 2.4f, LevelKit.Depth), "Untagged");
        var stand = LevelKit.Block(name + " Base", foot + new Vector3(0, 0.08f, 0.9f), new Vector3(0.7f, 0.16f, 0.7f),
            new Material("Pad", new Color(0.25f, 0.2f, 0.35f)) { Emission = new Color(0.12f, 0.08f, 0.2f) }, Layers.Default);
        Component.Destroy(stand.GetComponent<BoxCollider>());
        var show = new SceneObject("Shown", o.Transform);
        show.Transform.LocalPosition = new Vector3(0, -0.2f, 0.9f);
        show.Transform.LocalRotation = turn;
        model(show);
        var gift = o.AddComponent<WeaponGift>();
        gift.shown = show;
        return gift;
    }

    /// <summary>A practice dummy of the station standing with its feet at <paramref name="foot"/>.</summary>
    public static DamageDummy Dummy(string name, Vector3 foot, int health)
    {
        var o = new SceneObject(name) { Layer = GameLayers.Enemy };
        o.Transform.Position = foot;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.35f;
        c.Height = 1.8f;
        c.Center = new Vector3(0, 0.9f, 0);
        var straw = new Material("Straw", new Color(0.85f, 0.7f, 0.35f)) { Texture = TextureKind.Stripes, TextureColor = new Color(0.7f, 0.55f, 0.25f), TextureScale = new Vector2(1, 8) };
        var sack = new Material("Sack", new Color(0.62f, 0.45f, 0.28f));
        Look(o, PrimitiveShape.Cylinder, new Vector3(0, 0.35f, 0), new Vector3(0.12f, 0.7f, 0.12f), LevelKit.Pole);
        Look(o, PrimitiveShape.Capsule, new Vector3(0, 1.05f, 0), new Vector3(0.6f, 0.9f, 0.45f), straw);
        Look(o, PrimitiveShape.Sphere, new Vector3(0, 1.68f, 0), new Vector3(0.36f, 0.36f, 0.36f), sack);
        Look(o, PrimitiveShape.Box, new Vector3(0, 1.2f, 0), new Vector3(1.1f, 0.12f, 0.12f), LevelKit.Boards);
        var d = o.AddComponent<DamageDummy>();
        d.maxHealth = health;
        return d;
    }

    private static void Look(SceneObject parent, PrimitiveShape shape, Vector3 at, Vector3 size, Material material)
    {
        var o = new SceneObject(parent.Name + " " + shape, parent.Transform);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Material = material;
    }

    /// <summary>A target that takes hits, shows its health above it, shakes, and falls apart at zero.</summary>
    public sealed class DamageDummy : Component, ICanTakeDamage
    {
        public int maxHealth = 30;
        public int health;
        public int hits;
        public Vector2 healthBarOffset = new(0, 2.3f);
        [NonSerialized] private HealthBar? bar;
        private float shake;

        public override void OnFirstFrame()
        {
            health = maxHealth;
            var template = GameResources.Load("HealthBar");
            if (template == null) return;
            var offset = new Vector3(healthBarOffset.X, healthBarOffset.Y, 0f);
            bar = SceneObject.Spawn(template, Transform.Position + offset, Quaternion.Identity).GetComponent<HealthBar>();
            bar?.Init(Transform, offset);
        }

        public void TakeDamage(int damage, float force, SceneObject? instigator, Vector3 hitPoint, Vector3 forceRagdollDirection)
        {
            if (health <= 0) return;
            hits++;
            health -= damage;
            shake = 0.3f * MathX.Sign(Transform.Position.X - hitPoint.X);
            if (bar.IsLive()) bar!.UpdateValue(MathF.Max(0, health) / (float)maxHealth);
            if (health > 0)
            {
                SoundManager.PlaySfx(Sounds.Get("enemy-hurt"), 0.6f);
                return;
            }
            SoundManager.PlaySfx(Sounds.Get("break"));
            SceneObject.Destroy(Object);
        }

        public override void OnFrame()
        {
            if (shake == 0f) return;
            shake = MathX.MoveTowards(shake, 0f, Time.FrameTime * 1.5f);
            Transform.Rotation = MathX.Euler(0, 0, -shake * 40f);
        }
    }

    /// <summary>Hands its weapon over when the player walks through, once.</summary>
    public sealed class WeaponGift : Component
    {
        public enum Kind { Sword, Gun }
        public Kind kind;
        public GunTypeID? gun;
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
            if (kind == Kind.Sword) player.CollectMeleeWeapon(1, false);
            else if (gun != null) player.SetGun(gun);
        }
    }

    /// <summary>
    /// Lobs a grenade to the left every few seconds, farther and nearer by turns, some blowing up on
    /// touch; only while the player is near enough to watch (each grenade is a new copy).
    /// </summary>
    public sealed class TestGrenadeLauncher : Component
    {
        public SceneObject? grenade;
        public float period = 2.5f;
        public int damage = 15;
        public float radius = 2.2f;
        public float watchDistance = 16f;
        private float wait = 1f;
        private int thrown;

        public int Thrown => thrown;

        public override void OnFrame()
        {
            if (grenade == null) return;
            var gm = GameManager.Instance;
            var player = gm.IsLive() ? gm!.playerController : null;
            if (!player.IsLive() || MathF.Abs(player!.Transform.Position.X - Transform.Position.X) > watchDistance) return;
            wait -= Time.FrameTime;
            if (wait > 0f) return;
            wait = period;
            var p = Transform.Position + new Vector3(-0.5f, 0, 0);
            var g = SceneObject.Spawn(grenade, p, Quaternion.Identity);
            var body = g.GetComponent<PhysicsBody>();
            float reach = 2.5f + (thrown % 3) * 1.6f;
            if (body != null) body.Velocity = new Vector3(-reach, 3f, 0);
            g.GetComponent<Grenade>()?.Init(damage, radius, false, thrown % 2 == 1, -1f);
            thrown++;
        }
    }
}
