/*
 * Runs a gunman and a grenadier in small simulated worlds and checks when they fire or throw, and
 * how the gunman reacts to sound, a hit and death. Gunman and Grenadier open a world, build the
 * enemy inside the opening callback, apply the test's tuning there and return it with the world.
 * The tests then advance frames and compare counters such as Shots and Thrown with Time.Clock.
 * Tuning belongs in the callback, because the gunman can already have fired by the time the world
 * is open.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Enemies;

/// <summary>The gunman's fire and alerts, and the grenadier's throws.</summary>
public class RangedEnemyTests
{
    /// <summary>
    /// Carries the enemy from the build callback out to the helper. Open has to run the callback
    /// before it returns, or the casts would meet null or the previous test's enemy. Each helper
    /// call overwrites it, so tests keep to the reference they were given.
    /// </summary>
    private static EnemyBase? placed;

    private static (EnemyWorld W, EnemyController G) Gunman(Vector3 foot, bool faceRight = false, Action<EnemyController>? tune = null)
    {
        var w = EnemyWorld.Open(() =>
        {
            var g = EnemyKit.Gunman(foot, faceRight, patrol: false);
            tune?.Invoke(g);
            placed = g;
        });
        return (w, (EnemyController)placed!);
    }

    [Fact]
    public void WithThePlayerInSightItStandsAndShootsOncePerRate()
    {
        var (w, g) = Gunman(new Vector3(6, 0, 0), tune: e => e.bulletDamage = 1);
        float x = g.Transform.Position.X;
        var shots = new List<float>();
        int last = g.Shots; // its first shot came as the world opened
        for (int f = 0; f < 60 * 5; f++)
        {
            w.Host.Frame();
            // The counter is polled after each frame, so a shot's time is known to within one
            // frame.
            if (g.Shots != last) { last = g.Shots; shots.Add(Time.Clock); }
            Assert.Equal(x, g.Transform.Position.X, 3);
            if (g.isDetectPlayer) Assert.Equal(0f, g.velocity.X);
        }
        Assert.True(g.isDetectPlayer);
        // 5 / 1.5 = 3.3, so three shots fit; a fourth fits only if at least 1 s of the first wait
        // had passed before the loop began.
        Assert.InRange(shots.Count, 3, 4);      // 5 s more at one shot every 1.5 s
        for (int i = 1; i < shots.Count; i++) Assert.True(shots[i] - shots[i - 1] >= g.fireRate - 1e-3f, string.Join(" ", shots));
        Assert.True(w.Player.healthRemains < w.Player.maxHealth, string.Join("; ", Log.Entries)); // the shots landed
    }

    [Fact]
    public void WithoutAllowFireBulletItNeverShoots()
    {
        var (w, g) = Gunman(new Vector3(6, 0, 0), tune: e => e.allowFireBullet = false);
        w.Seconds(4f);
        Assert.Equal(0, g.Shots);
        Assert.True(g.chasingPlayer); // it did see the player
    }

    [Fact]
    public void AfterHearingThePlayerItsFirstShotComesAFifthOfTheRateAfterTheLastFrameItHeardIt()
    {
        // turned away: the player walks up behind it, is heard, and the gunman turns and fires
        var (w, g) = Gunman(new Vector3(4.2f, 0, 0), faceRight: true, tune: e => e.fireRate = 3f);
        var ear = g.GetComponent<EnemyHearPlayerApproaching>()!;
        float lastHeard = -1f, firstShot = -1f;
        // Ends at the first shot or after 4 s. Without a shot, firstShot stays at -1 and the
        // assertion on it fails.
        for (int f = 0; f < 60 * 4 && firstShot < 0f; f++)
        {
            InputState.BeginFrame();
            // D is held for 25 frames, about 0.42 s, and then released, so the walk ends well
            // before the loop does.
            InputState.SetKey(Key.D, f < 25);
            // Read before the frame, since the frame itself may turn the gunman and set
            // isDetectPlayer. The frame in which it hears the player and turns still counts as
            // heard that way.
            bool outOfSight = !g.isDetectPlayer;
            w.Host.Frame();
            if (outOfSight && ear.isPlayerApproaching()) lastHeard = Time.Clock;
            if (g.Shots > 0) firstShot = Time.Clock;
        }
        InputState.SetKey(Key.D, false);
        Assert.True(lastHeard > 0f, $"heard: player at {w.Player.Transform.Position.X} det {g.isDetectPlayer} chase {g.chasingPlayer}");
        Assert.True(firstShot > 0f, "shot");
        Assert.False(g.isFacingRight);
        // With fireRate at 3 the wait is 0.2 * 3 = 0.6 s. One frame is given back because both
        // times are sampled at frame ends, so anything from about 0.583 s passes.
        Assert.True(firstShot >= lastHeard + 0.2f * g.fireRate - 1f / 60f, $"heard at {lastHeard}, shot at {firstShot}");
        Assert.True(firstShot < lastHeard + g.fireRate); // far sooner than a whole rate
    }

    [Fact]
    public void AHitFromBehindDoesNotTurnIt()
    {
        // The hearing radius is cut to 0.5 so that the ear cannot be what turns the gunman; the
        // hit is then the only cue left to test.
        var (w, g) = Gunman(new Vector3(3f, 0, 0), faceRight: true, tune: e => e.GetComponent<EnemyHearPlayerApproaching>()!.radius = 0.5f);
        g.TakeDamage(10, 200f, w.Player.Object, w.Player.Transform.Position, Vector3.Zero);
        w.Seconds(1.5f);
        // Shows that the hit landed; otherwise the unchanged facing below would prove nothing.
        Assert.Equal(EnemyKit.GunmanHealth - 10, g.CurrentHealth);
        Assert.False(g.chasingPlayer);
        Assert.True(g.isFacingRight);
        Assert.Equal(1, g.horizontalInput);
    }

    [Fact]
    public void AGunmanKilledWithoutARagdollLeavesACorpse()
    {
        var (w, g) = Gunman(new Vector3(20f, 0, 0), tune: e => e.ragdollObj = null);
        g.TakeDamage(EnemyKit.GunmanHealth, 200f, null, Vector3.Zero, Vector3.Zero);
        Assert.True(g.IsDead);
        // No frame has run since the hit, so TakeDamage itself must have changed the layer. The
        // removal checked below may take until 5.2 s have passed.
        Assert.Equal(GameLayers.TriggerPlayer, g.Object.Layer);
        w.Seconds(5.2f);
        Assert.False(g.IsLive());
    }

    // ---- the grenadier ----

    private static (EnemyWorld W, ThrowGrenadeEnemy T, EnemyThrowAttack A) Grenadier(Vector3 foot, Action<EnemyThrowAttack>? tune = null)
    {
        var w = EnemyWorld.Open(() =>
        {
            placed = EnemyKit.Grenadier(foot);
            // The tuning gets the EnemyThrowAttack component, not the enemy, because the throw's
            // angle and mode are set there.
            tune?.Invoke(placed.GetComponent<EnemyThrowAttack>()!);
        });
        var t = (ThrowGrenadeEnemy)placed!;
        return (w, t, t.GetComponent<EnemyThrowAttack>()!);
    }

    [Theory]
    [InlineData(-4f, true, 60f)]   // the player on its right: it turns right and throws at angleThrow
    [InlineData(4f, false, 135f)]  // on its left: always 135, whatever angleThrow is
    public void TheThrowAngleFollowsTheFacing(float grenadierX, bool facesRight, float angle)
    {
        var (w, t, a) = Grenadier(new Vector3(grenadierX, 0, 0), tune: x => x.angleThrow = 60f);
        Assert.True(w.Host.RunUntil(() => a.Thrown > 0, 300));
        Assert.Equal(facesRight, t.isFacingRight);
        var g = a.LastGrenade!;
        var euler = MathX.ToEuler(g.Transform.Rotation);
        // The pattern names the normalised angle z and adds 360 when it is negative, so -90 would
        // read as 270, while 60 and 135 pass unchanged.
        Assert.Equal(angle, MathX.NormalizeAngle(euler.Z) is var z && z < 0 ? z + 360f : z, 1);
        w.Host.RunFrames(6);
        var v = g.GetComponent<PhysicsBody>()!.Velocity;
        Assert.True(v.Y > 1f, "thrown upward");
        Assert.Equal(facesRight, v.X > 0f);   // and toward the player
    }

    [Theory]
    [InlineData(EnemyThrowAttack.ThrowAction.ThrowAuto, true)]
    [InlineData(EnemyThrowAttack.ThrowAction.WaitPlayerInRange, false)]
    public void WithThrowAutoItThrowsWithNoPlayerNearby(EnemyThrowAttack.ThrowAction action, bool throws)
    {
        // At x = 30 the player is out of range, so the throw mode alone decides the result.
        var (w, _, a) = Grenadier(new Vector3(30, 0, 0), tune: x => x.throwAction = action);
        w.Seconds(3f);
        Assert.Equal(throws, a.Thrown > 0);
    }

    [Fact]
    public void TheGrenadeLeavesHalfASecondAfterTheThrowStarts()
    {
        var (w, t, a) = Grenadier(new Vector3(4, 0, 0));
        Assert.True(w.Host.RunUntil(() => a.LastThrowStart > 0f, 300));
        float started = a.LastThrowStart;
        Assert.Equal(0, a.Thrown);
        Assert.True(w.Host.RunUntil(() => a.Thrown > 0, 120));
        // Both sides are rounded to one decimal, so a wait of 31 frames, 0.517 s, still matches
        // 0.5.
        Assert.Equal(t.delayThrowToSyncAnim, Time.Clock - started, 1);
    }

    [Fact]
    public void AGrenadeThatBlewUpIsThrownAgainAndOneInTheAirIsNot()
    {
        var (w, _, a) = Grenadier(new Vector3(4, 0, 0), tune: x => x.throwAction = EnemyThrowAttack.ThrowAction.ThrowAuto);
        Assert.True(w.Host.RunUntil(() => a.Thrown > 0, 300));
        var first = a.LastGrenade!;
        // Holds each distinct copy met so far. Its size against the number of throws shows at the
        // end whether copies were shared.
        var seen = new HashSet<Grenade> { first };
        int thrown = 1;
        bool reused = false;
        for (int f = 0; f < 60 * 30 && a.Thrown < 12; f++)
        {
            // which copies are free just before the next throw
            var free = new HashSet<Grenade>();
            // A free copy still exists but is inactive. This must be collected before the frame,
            // because a throw activates the copy again and would hide that it had been free.
            foreach (var g in seen) if (g.IsLive() && !g.Object.ActiveSelf) free.Add(g);
            w.Host.Frame();
            if (a.Thrown == thrown) continue;
            thrown = a.Thrown;
            var g2 = a.LastGrenade!;
            // A copy that blew up earlier must come back active and with both explosion flags
            // cleared, or it could not serve for a second throw.
            Assert.True(g2.Object.ActiveSelf);
            Assert.False(g2.HasExploded);
            Assert.False(g2.IsBlowingUp);
            // a free copy is thrown again; a new one only when every copy is still in the air
            if (free.Count > 0) { Assert.Contains(g2, free); reused = true; }
            else Assert.DoesNotContain(g2, seen);
            seen.Add(g2);
        }
        Assert.True(a.Thrown >= 12, $"{a.Thrown} throws");
        Assert.True(reused, "no grenade was thrown again");
        Assert.True(seen.Count < a.Thrown, $"{seen.Count} copies for {a.Thrown} throws");
    }
}
