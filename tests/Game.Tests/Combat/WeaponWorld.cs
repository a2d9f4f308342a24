/*
 * Builds the scene the weapon tests share and gives them short ways to reach its parts. Open
 * resets the static state, creates the floor, the start point, the player and whatever options
 * were asked for, adds the game manager last and runs three frames so that everything has started.
 * Tests then act through Current and its components and move time on with Seconds. AddTarget
 * places practice targets, whose counters the tests read afterwards.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Combat;

/// <summary>A floor, a real player with its weapons, a game manager and (on request) the guns and their pool.</summary>
internal sealed class WeaponWorld
{
    public GameHost Host = null!;
    public PlayerController Player = null!;
    public GameManager Manager = null!;
    /// <summary>
    /// Stays null unless Open was called with guns set to true.
    /// </summary>
    public WeaponKit.Pieces? Arsenal;

    /// <summary>
    /// Read from the manager on each use, so after a respawn this and the three shortcuts below
    /// lead to the new player, while the Player field still holds the first one.
    /// </summary>
    public PlayerController Current => Manager.Player!;
    public PlayerWeaponManager Weapons => Current.weaponManager!;
    public MeleeAttack Melee => Current.meleeAttack!;
    public Animator Anim => Current.anim!;

    public static WeaponWorld Open(bool guns = false, Action<WeaponWorld>? extra = null, bool sounds = false)
    {
        Log.EchoToStderr = false;
        Log.Clear();
        // The reborn handlers are static and would otherwise carry over from an earlier test into
        // this scene.
        GameManager.ClearRebornHandlers();
        PersistentStore.Current = PersistentStore.InMemory();
        var w = new WeaponWorld { Host = new GameHost(new SceneRegistry()) };
        World.OpenScene("Test", _ =>
        {
            GameLayers.Define();
            LevelKit.Floor("Floor", -30, 60, 0);
            new SceneObject("Startpoint").Transform.Position = new Vector3(0, 0.02f, 0);
            w.Player = PlayerTemplate.Create(new Vector3(0, 0.02f, 0));
            // The arsenal is built for a given player, so the player has to exist first.
            if (guns) w.Arsenal = WeaponKit.Arsenal(w.Player);
            if (sounds) LevelKit.SoundManagerFor(Sounds.GameMusic);
            extra?.Invoke(w);
            w.Manager = new SceneObject("GameManager").AddComponent<GameManager>();
        });
        w.Host.RunFrames(3);
        return w;
    }

    /// <summary>
    /// Needs a world opened with guns and an id that is in the arsenal's records.
    /// </summary>
    public GunTypeID Gun(string id) => Arsenal!.Records[id];

    public void Seconds(float s) => Host.RunSeconds(s);

    /// <summary>A practice target: a box collider on the enemy layer that counts what it takes.</summary>
    public static Target AddTarget(string name, Vector3 center, Vector3? size = null, int layer = GameLayers.Enemy, Transform? parent = null)
    {
        // Without a size the box is 0.6 by 1.8 by 0.6 around the centre, so its faces lie 0.3 to
        // either side in x.
        var o = parent != null ? new SceneObject(name, parent) { Layer = layer } : new SceneObject(name) { Layer = layer };
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size ?? new Vector3(0.6f, 1.8f, 0.6f);
        return o.AddComponent<Target>();
    }

    public static List<BulletProjectile> ActiveBullets()
    {
        var list = SceneObject.FindAllOfType<BulletProjectile>();
        return list;
    }
}

/// <summary>Counts every hit it takes and remembers the last one.</summary>
internal sealed class Target : Component, ICanTakeDamage
{
    public int damageTaken;
    public int hits;
    public SceneObject? lastInstigator;
    public Vector3 lastHitPoint;
    public float lastForce;
    /// <summary>A part forwards its hits to this body as well (a head).</summary>
    public Target? forwardTo;

    public void TakeDamage(int damage, float force, SceneObject? instigator, Vector3 hitPoint, Vector3 forceRagdollDirection)
    {
        hits++;
        damageTaken += damage;
        lastInstigator = instigator;
        lastHitPoint = hitPoint;
        lastForce = force;
        // Its own counters come first, then the same values go on unchanged: a hit of 40 on a head
        // adds one hit and 40 damage to the head and to the body. The chain must not lead back to
        // this target, or the calls would never end.
        forwardTo?.TakeDamage(damage, force, instigator, hitPoint, forceRagdollDirection);
    }
}
