/*
 * Fires pooled projectiles inside a closed box and checks where they end up and in what state.
 * Open builds the box, one projectile template and its pool, then runs two frames; Shoot takes a
 * copy from the pool, aims it and arms it; the test steps the host and reads the copy. A spent
 * shot is deactivated and not destroyed, so its position and counters can still be read. The log
 * and the store are static, so Open resets both before it builds a scene.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Combat;

/// <summary>Pooled projectiles on their own: bounces, hits, explosions, the copy left behind, the time to live.</summary>
public class ProjectileTests
{
    /// <summary>
    /// Template is what Shoot asks the pool for a copy of. Collectable stays null unless Open was
    /// told to make one.
    /// </summary>
    private sealed class Range
    {
        public GameHost Host = null!;
        public SceneObject Template = null!;
        public SceneObject? Collectable;
    }

    /// <summary>A closed box: walls at x = ±<paramref name="half"/>, ground below, and a pool of one projectile template.</summary>
    private static Range Open(Action? extra = null, float half = 3f, bool collectable = false)
    {
        Log.EchoToStderr = false;
        Log.Clear();
        PersistentStore.Current = PersistentStore.InMemory();
        var r = new Range { Host = new GameHost(new SceneRegistry()) };
        World.OpenScene("Test", _ =>
        {
            GameLayers.Define();
            LevelKit.Floor("Floor", -20, 20, 0);
            // The blocks are 1 wide, so a centre half a unit beyond the limit puts the inner face
            // exactly on it: with half = 3 the left wall spans -4 to -3.
            LevelKit.Block("Left Wall", new Vector3(-half - 0.5f, 3, 0), new Vector3(1, 6, 3), LevelKit.Stone, GameLayers.Wall);
            LevelKit.Block("Right Wall", new Vector3(half + 0.5f, 3, 0), new Vector3(1, 6, 3), LevelKit.Stone, GameLayers.Wall);
            r.Template = WeaponKit.Projectile("Shot", Color.White, 0.1f, 0f, null);
            var b = r.Template.GetComponent<BulletProjectile>()!;
            // Long enough that a wall or a target ends the shot before its age does; the
            // time-to-live test sets its own value.
            b.timeToLive = 10f;
            if (collectable)
            {
                r.Collectable = SceneObject.CreateTemplate("Arrow Pickup");
                r.Collectable.AddComponent<MeshRenderer>();
                b.collectableOwnItemObj = r.Collectable;
            }
            // The template is complete, with its collectable if there is one, before the pool is
            // given it.
            var pool = new SceneObject("Pool").AddComponent<PoolingObjectHelper>();
            pool.poolingObjects = new SceneObject?[] { r.Template };
            pool.amounts = new[] { 4 };
            extra?.Invoke();
        });
        r.Host.RunFrames(2);
        return r;
    }

    private static BulletProjectile Shoot(Range r, Vector3 from, Vector3 direction, bool reflect = false, bool explode = false, int damage = 10, float speed = 20f)
    {
        // The pool call sets the position and the rotation sets the flight direction. Activation
        // starts the time to live, and InitBullet then gives damage, speed and the two modes. The
        // last argument is the force, which a hit target reports as 250.
        var o = PoolingObjectHelper.GetTheObject(r.Template, from, false)!;
        o.Transform.Rotation = MathX.LookRotation(direction, Vector3.UnitY);
        o.SetActive(true);
        var b = o.GetComponent<BulletProjectile>()!;
        b.InitBullet(damage, speed, reflect, explode, 250f);
        return b;
    }

    /// <summary>
    /// The shot starts in the middle, so its path is 3 + 6 + 6 + 6 = 21 units, a little over a
    /// second at 20 units a second. It turns at the right, left and right walls (3 to 2 to 1 to 0)
    /// and ends at the left one.
    /// </summary>
    [Fact]
    public void ABouncingShotBouncesThreeTimesThenStopsAtTheFourthWall()
    {
        var r = Open();
        var b = Shoot(r, new Vector3(0, 1, 0), Vector3.UnitX, reflect: true);
        var seen = new List<int>();
        for (int f = 0; f < 240 && b.Object.ActiveSelf; f++)
        {
            r.Host.Frame();
            // Only a changed value is added, so the list holds the sequence of counts and not one
            // entry per frame.
            if (seen.Count == 0 || seen[^1] != b.ReflectsLeft) seen.Add(b.ReflectsLeft);
        }
        Assert.Equal(new[] { 3, 2, 1, 0 }, seen);
        Assert.False(b.Object.ActiveSelf);
        // it stopped at the left wall: four crossings of the 6-unit box at 20 units a second
        Assert.True(r.Host.FramesRun < 2 + 80);
        Assert.True(b.Transform.Position.X < -2.9f);
    }

    /// <summary>
    /// The target is 0.6 wide around x = 2, so its near face is at 1.7. The shot ends there even
    /// though it may still bounce, and the count stays at 3.
    /// </summary>
    [Fact]
    public void ADamageableTargetIsHitWhateverTheBouncesLeft()
    {
        Target? t = null;
        var r = Open(() => t = WeaponWorld.AddTarget("Target", new Vector3(2f, 1f, 0)));
        var b = Shoot(r, new Vector3(0, 1, 0), Vector3.UnitX, reflect: true, damage: 12);
        r.Host.RunFrames(30);
        Assert.Equal(1, t!.hits);
        Assert.Equal(12, t.damageTaken);
        Assert.Equal(250f, t.lastForce);
        Assert.Same(b.Object, t.lastInstigator);
        Assert.Equal(1.7f, t.lastHitPoint.X, 2); // the target's near face
        Assert.Equal(3, b.ReflectsLeft);
        Assert.False(b.Object.ActiveSelf);
    }

    /// <summary>
    /// The shot bursts at the body's near face, x = 1.7. The head's centre is about 1.24 away and
    /// lies within the radius of 2.5; the nearest side of the far target is at x = -2.2, 3.9 away.
    /// The head passes its hit on, so the body takes 40 twice.
    /// </summary>
    [Fact]
    public void AnExplosionHurtsEveryDamageableColliderInReachOnceABodyAndItsHeadThroughBoth()
    {
        Target? body = null, head = null, far = null;
        var r = Open(() =>
        {
            body = WeaponWorld.AddTarget("Body", new Vector3(2f, 0.9f, 0));
            head = WeaponWorld.AddTarget("Head", new Vector3(2f, 2.1f, 0), new Vector3(0.4f, 0.4f, 0.4f), parent: body.Transform);
            head.forwardTo = body;
            far = WeaponWorld.AddTarget("Far", new Vector3(-2.5f, 0.9f, 0));
        }, half: 6f);
        var b = Shoot(r, new Vector3(0, 0.9f, 0), Vector3.UnitX, explode: true, damage: 40);
        // Set after the shot is armed but before the first frame, so it already applies when the
        // shot bursts.
        b.radius = 2.5f;
        r.Host.RunFrames(20);
        Assert.Equal(1, head!.hits);
        Assert.Equal(2, body!.hits); // its own collider and its head's
        Assert.Equal(80, body.damageTaken);
        Assert.Equal(head.Transform.Position, head.lastHitPoint); // each is hit at its own position
        Assert.Equal(0, far!.hits);
        Assert.False(b.Object.ActiveSelf);
    }

    [Fact]
    public void AShotThatStopsOnASurfaceLeavesItsCollectableCopyThere()
    {
        var r = Open(collectable: true);
        var b = Shoot(r, new Vector3(0, 1, 0), Vector3.UnitX);
        r.Host.RunFrames(20);
        Assert.False(b.Object.ActiveSelf);
        var copy = SceneObject.Find("Arrow Pickup");
        Assert.NotNull(copy);
        Assert.Equal(3f, copy!.Transform.Position.X, 2);
        Assert.InRange(copy.Transform.Position.Y, 0.75f, 1.25f);
    }

    /// <summary>
    /// The volume spans x = 1 to 2. A position beyond 2 shows that the shot came out on the far
    /// side, still short of the wall at 3.
    /// </summary>
    [Fact]
    public void TriggerVolumesDoNotStopAShot()
    {
        var r = Open(() => LevelKit.Trigger("Checkpoint", new Vector3(1.5f, 1, 0), new Vector3(1, 3, 3), "Checkpoint"));
        var b = Shoot(r, new Vector3(0, 1, 0), Vector3.UnitX);
        r.Host.RunFrames(7);
        Assert.True(b.Object.ActiveSelf);
        Assert.True(b.Transform.Position.X > 2f);
    }

    /// <summary>
    /// With walls 100 units away and a speed of 1, nothing but the time to live can end this shot.
    /// </summary>
    [Fact]
    public void ItsTimeToLiveRestartsWithEveryActivation()
    {
        var r = Open(half: 100f);
        var b = Shoot(r, new Vector3(0, 1, 0), Vector3.UnitX, speed: 1f);
        b.timeToLive = 1f;
        b.Object.SetActive(false);
        b.Object.SetActive(true); // the first wait was cancelled with the deactivation
        r.Host.RunSeconds(0.5f);
        b.Object.SetActive(false);
        b.Object.SetActive(true);
        // By now 1.3 s have passed since the first restart but only 0.8 s since the second, so a
        // wait left over from before would have ended the shot. The next 0.3 s bring the second
        // wait to 1.1 s, past its limit of 1 s.
        r.Host.RunSeconds(0.8f);
        Assert.True(b.Object.ActiveSelf);
        r.Host.RunSeconds(0.3f);
        Assert.False(b.Object.ActiveSelf);
    }

    /// <summary>
    /// One frame's travel at this speed is far longer than the wall's 0.05 thickness, so testing
    /// only the end position would miss the wall. The shot must stop at the near face, 1 - 0.025 =
    /// 0.975.
    /// </summary>
    [Fact]
    public void AShotNeverPassesThroughAThinWallHoweverFast()
    {
        var r = Open(() => LevelKit.Block("Thin", new Vector3(1f, 1, 0), new Vector3(0.05f, 3, 3), LevelKit.Stone, GameLayers.Wall));
        var b = Shoot(r, new Vector3(0, 1, 0), Vector3.UnitX, speed: 1000f);
        r.Host.Frame();
        Assert.False(b.Object.ActiveSelf);
        Assert.Equal(0.975f, b.Transform.Position.X, 2);
    }
}
