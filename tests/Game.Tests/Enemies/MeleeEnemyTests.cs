using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Enemies;

/// <summary>The melee enemy: its shield, its alert by sight, hearing and hurt, its glide, its strike, its death and drops.</summary>
public class MeleeEnemyTests
{
    private static MeleeEnemy? enemy;

    private static (EnemyWorld W, MeleeEnemy E) With(Vector3 foot, bool faceRight = false, bool patrol = false, bool shield = false, Action<MeleeEnemy>? tune = null, int seed = 0)
    {
        var w = EnemyWorld.Open(() =>
        {
            enemy = EnemyKit.Brute(foot, faceRight, patrol, shield);
            tune?.Invoke(enemy);
        }, seed);
        return (w, enemy!);
    }

    private static void HitFrom(MeleeEnemy e, float fromX, int damage)
    {
        var attacker = new SceneObject("Attacker");
        attacker.Transform.Position = new Vector3(fromX, 1f, 0);
        e.TakeDamage(damage, 200f, attacker, attacker.Transform.Position, Vector3.Zero);
        SceneObject.Destroy(attacker);
    }

    [Fact]
    public void TheShieldBlocksFrontalHitsUntilTheThirdBreaksIt_TheFourthDamages()
    {
        // facing left, toward a player far on its left: every hit from x = -20 comes from the front
        var (w, e) = With(new Vector3(20, 0, 0), shield: true);
        var shield = e.shieldObj!;
        Assert.Same(EnemyAnimation.BruteWithShield, e.anim!.Controller);
        for (int i = 1; i <= 3; i++)
        {
            HitFrom(e, 0f, 10);
            Assert.Equal(EnemyKit.BruteHealth, e.currentHealth);
            Assert.Equal(3 - i, e.shieldHits);
        }
        w.Host.RunFrames(1);
        Assert.False(shield.IsLive());   // the third broke it, still without damage
        Assert.False(e.HasShield);
        Assert.Same(EnemyAnimation.Brute, e.anim.Controller);
        Assert.NotNull(SceneObject.Find("Shield Splinters"));
        HitFrom(e, 0f, 10);
        Assert.Equal(EnemyKit.BruteHealth - 10, e.currentHealth);
    }

    [Fact]
    public void AHitFromBehindPassesTheShield()
    {
        var (_, e) = With(new Vector3(20, 0, 0), shield: true);
        HitFrom(e, 25f, 10); // it faces left: x = 25 is behind it
        Assert.Equal(EnemyKit.BruteHealth - 10, e.currentHealth);
        Assert.Equal(3, e.shieldHits);
        Assert.True(e.HasShield);
    }

    [Fact]
    public void HurtWhilePatrollingItChasesAtOnce_WithoutTheCryOrThePause_WhileASightingCriesAndPauses()
    {
        // out of sight and hearing, walking away from the player
        var (w, e) = With(new Vector3(15, 0, 0), faceRight: true, patrol: true, tune: m => m.soundHurt = null);
        w.Seconds(0.5f);
        Assert.False(e.isDetectPlayer);
        int before = w.SoundsNow;
        HitFrom(e, 0f, 10);
        Assert.True(e.isDetectPlayer);
        Assert.False(e.IsForceWaiting);
        Assert.Equal(before, w.SoundsNow);       // no detection cry
        w.Seconds(1f);
        Assert.True(e.velocity.X < -1f);          // turned and running at the player
        Assert.False(e.isFacingRight);

        // the same enemy seeing the player: the cry, then half a second standing
        var (w2, seen) = With(new Vector3(5, 0, 0), tune: m => m.soundHurt = null);
        Assert.True(seen.isDetectPlayer);
        Assert.True(seen.IsForceWaiting);
        Assert.True(w2.SoundsNow > 0);
        w2.Seconds(0.6f);
        Assert.False(seen.IsForceWaiting);
    }

    [Theory]
    [InlineData(true, 3f, 4f, true)]     // walking near: heard
    [InlineData(true, 2.5f, 4f, false)]  // at the sneaking pace: silent
    [InlineData(true, 1f, 4f, false)]
    [InlineData(false, 6f, 4f, false)]   // in the air: not heard
    [InlineData(true, 6f, 5.5f, false)]  // beyond the radius (5)
    public void ThePlayerIsHeardWhenGroundedNearAndFasterThanSneaking(bool grounded, float speed, float distance, bool heard)
    {
        var w = EnemyWorld.Open();
        var ear = new SceneObject("Ear").AddComponent<EnemyHearPlayerApproaching>();
        var p = w.Player;
        ear.Transform.Position = p.Transform.Position + new Vector3(distance, 0, 0);
        Assert.Equal(2.5f, p.sneakingSpeed);
        p.isGrounded = grounded;
        p.velocity = new Vector2(-speed, 0);
        Assert.Equal(heard, ear.isPlayerApproaching());
    }

    [Fact]
    public void ASneakingPlayerPassesUnnoticedBehindIt_AWalkingOneIsHeard()
    {
        // turned away from the player, 4.2 to its right: out of sight, and within hearing (4) once the player moves on
        var (w, e) = With(new Vector3(4.2f, 0, 0), faceRight: true);
        w.Hold(0.25f, Key.S);                      // crouch first
        for (int i = 0; i < 90 && w.Player.Transform.Position.X < 1.2f; i++) // creep on: pulses that stay at or under the sneaking pace
        {
            InputState.BeginFrame();
            InputState.SetKey(Key.S, true);
            InputState.SetKey(Key.D, w.Player.velocity.X < 1.8f);
            w.Host.Frame();
            Assert.True(w.Player.velocity.X <= w.Player.sneakingSpeed);
        }
        Assert.True(w.Player.Transform.Position.X > 1f, $"crept to {w.Player.Transform.Position.X} crouching {w.Player.isCrouching}");
        Assert.False(e.isDetectPlayer);

        InputState.SetKey(Key.S, false);
        w.Hold(0.6f, Key.D);                       // standing up and walking: heard
        Assert.True(e.isDetectPlayer, $"player at {w.Player.Transform.Position.X} vx {w.Player.velocity.X} enemy at {e.Transform.Position.X} crouch {w.Player.isCrouching}");
    }

    [Fact]
    public void AParachutistGlidesAtAConstantSpeedUntilItLands_ThenDropsTheParachuteAndChases()
    {
        EnemyBase? placed = null;
        var w = EnemyWorld.Open(() => placed = EnemyKit.Place(EnemyKind.ParachuteBrute, new Vector3(6, 6, 0)));
        var e = (MeleeEnemy)placed!;
        Assert.True(e.isDetectPlayer);              // it arrives alerted
        var chute = e.parachuteObj!;
        var a = e.Transform.Position;
        w.Seconds(1f);
        var b = e.Transform.Position;
        w.Seconds(1f);
        var c = e.Transform.Position;
        Assert.Equal(-e.parachuteSpeed, b.X - a.X, 1);
        Assert.Equal(e.parachuteGravity, b.Y - a.Y, 1);
        Assert.Equal(b.X - a.X, c.X - b.X, 2);      // constant
        Assert.Equal(b.Y - a.Y, c.Y - b.Y, 2);
        Assert.True(chute.ActiveSelf);
        w.Seconds(3f);
        Assert.True(e.isGrounded);
        Assert.False(e.useParachute);
        Assert.False(chute.ActiveSelf);
        Assert.True(e.isDetectPlayer);
        Assert.True(e.Transform.Position.X < c.X - 1f); // running at the player
    }

    [Fact]
    public void WithThePlayerRightInFrontItSwings_TheHitFollowsAndItHoldsStillForTwoSeconds()
    {
        var (w, e) = With(new Vector3(1.3f, 0, 0));
        var attack = e.GetComponent<EnemyMeleeAttack>()!;
        int hp = w.Player.healthRemains;
        // the detection pause, then the first swing once a rate has passed on the clock
        Assert.True(w.Host.RunUntil(() => e.isAttacking, 200));
        Assert.True(Time.Clock > attack.meleeRate);
        Assert.Equal(hp, w.Player.healthRemains);   // the hit test waits for the swing
        w.Seconds(attack.delayCheckTarget + 0.05f);
        Assert.Equal(hp - attack.meleeDamage, w.Player.healthRemains);
        Assert.Equal(0f, e.velocity.X);
        float x = e.Transform.Position.X;
        w.Seconds(AttackHoldLeft(attack));
        Assert.True(e.isAttacking);
        Assert.Equal(x, e.Transform.Position.X, 3);
    }

    /// <summary>Seconds until the swing's two seconds of standing still are nearly over.</summary>
    private static float AttackHoldLeft(EnemyMeleeAttack a) => MeleeEnemy.AttackHold - (Time.Clock - a.LastSwing) - 0.1f;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HealthReachingExactlyZeroKills_AndTheBarIsDestroyedNotHidden(bool withRagdoll)
    {
        var (w, e) = With(new Vector3(20, 0, 0), tune: m => { if (!withRagdoll) m.ragdollObj = null; });
        var bar = e.HealthBarShown!;
        HitFrom(e, 25f, 20);
        w.Host.RunFrames(1);
        Assert.True(bar.IsLive());
        HitFrom(e, 25f, EnemyKit.BruteHealth - 20);
        w.Host.RunFrames(1);
        Assert.True(e.IsDead);
        Assert.False(bar.IsLive());
        if (withRagdoll)
        {
            Assert.False(e.Object.ActiveSelf);     // replaced by a pushed ragdoll
            var ragdoll = SceneObject.FindFirstOfType<RagdollCharacter>()!;
            Assert.True(ragdoll.appleForceBone!.Velocity.Length() > 0.5f);
            return;
        }
        // a corpse: out of everyone's way, kinematic, gone after 5 s
        Assert.Equal(GameLayers.TriggerPlayer, e.Object.Layer);
        Assert.Null(e.GetComponent<CharacterCapsule>());
        Assert.True(e.GetComponent<PhysicsBody>()!.IsKinematic);
        w.Seconds(4.8f);
        Assert.True(e.IsLive());
        w.Seconds(0.4f);
        Assert.False(e.IsLive());
    }

    [Fact]
    public void WithChance100AndMaxDrop3OneToThreeItemsDrop()
    {
        var counts = new HashSet<int>();
        for (int seed = 0; seed < 12; seed++)
        {
            var item = SceneObject.CreateTemplate("Coin");
            item.AddComponent<DropMarker>();
            var (w, e) = With(new Vector3(20, 0, 0), seed: seed, tune: m =>
            {
                var drop = m.Object.AddComponent<DropItemChance>();
                drop.itemDrop.Add(item);
                drop.chance = 100;
                drop.maxDrop = 3;
            });
            HitFrom(e, 25f, EnemyKit.BruteHealth);
            int n = SceneObject.FindAllOfType<DropMarker>().Count;
            Assert.InRange(n, 1, 3);
            counts.Add(n);
        }
        Assert.Equal(3, counts.Count); // every count from one to three turns up
    }

    [Fact]
    public void AHeadHitCountsThreeTimes_AndAHeadWithNoOwnerReportsIt()
    {
        var (w, e) = With(new Vector3(20, 0, 0));
        var head = e.GetComponentInChildren<EnemyHeadDamagePart>()!;
        head.TakeDamage(5, 100f, null, Vector3.Zero, Vector3.Zero);
        Assert.Equal(EnemyKit.BruteHealth - 15, e.currentHealth);

        var loose = new SceneObject("Loose Head").AddComponent<EnemyHeadDamagePart>();
        w.Host.RunFrames(1);
        loose.TakeDamage(5, 100f, null, Vector3.Zero, Vector3.Zero);
        Assert.Contains(Log.Entries, l => l.Text == "No found the parent to deal the damage");
    }

    [Fact]
    public void AChaseStopsAtTheLedge()
    {
        // on a ledge, the player below it to the left: the enemy runs to the edge and waits there
        var w = EnemyWorld.Open(() =>
        {
            LevelKit.Floor("Ledge", 4, 12, 2f);
            enemy = EnemyKit.Brute(new Vector3(9, 2f, 0));
        });
        enemy!.DetectPlayer();
        w.Seconds(3f);
        Assert.True(enemy.isGrounded);
        Assert.InRange(enemy.Transform.Position.X, 4f, 5f);
        Assert.Equal(0f, enemy.velocity.X);
    }
}

/// <summary>Marks a dropped item.</summary>
internal sealed class DropMarker : Component { }
