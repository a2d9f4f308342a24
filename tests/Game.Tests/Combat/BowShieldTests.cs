/*
 * Drives the player through its own input calls in an enemy world and reads the outcome after
 * letting frames or seconds pass. The bow tests start from WithBow, then treat RangeAttack(true)
 * as a press and RangeAttack(false) as a release, following bow.state from none through Reloading
 * and ReadyToShoot back to none. The shield tests send hits straight to TakeDamage, so no enemy
 * has to attack. The back-check tests place one enemy and read isEnemyBackAhead. The arrow count
 * lives in the static GlobalValue, so each test that shoots sets it for itself.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Game.Tests.Enemies;
using Tavrosk;

namespace Game.Tests.Combat;

/// <summary>The bow through its real clips, the shield's blocks and break, and the back check against real enemies.</summary>
public class BowShieldTests
{
    /// <summary>
    /// Collecting the bow leaves it in hand, and the sword is made available as well so that a test
    /// can switch to it. The 0.3 seconds at the end let the weapon change settle before the first
    /// press.
    /// </summary>
    private static (EnemyWorld W, PlayerController P, PlayerBowAttack Bow) WithBow(int arrows)
    {
        var w = EnemyWorld.Open();
        GlobalValue.ArrowRemains = arrows;
        var p = w.Player;
        p.weaponManager!.swordAvailable = true;
        p.CollectBowWeapon(1, true);
        w.Seconds(0.3f);
        return (w, p, p.BowAttack!);
    }

    /// <summary>
    /// The list does not look at whether an arrow is active, so callers test ActiveSelf themselves
    /// to count the ones in flight.
    /// </summary>
    private static List<BulletProjectile> Arrows() =>
        SceneObject.FindAllOfType<BulletProjectile>().Where(b => b.Name.StartsWith("Arrow")).ToList();

    [Fact]
    public void WithTheSwordDrawnTheFirstRangedPressOnlyDrawsTheBow_TheSecondStartsTheDraw()
    {
        var (w, p, bow) = WithBow(5);
        // Puts the sword in hand at once, which also clears priorityGun; without this step the bow
        // would still be out and the first press would start a draw.
        p.weaponManager!.ChangeToWeapon(PlayerWeapon_Holder.Melee, true, false);
        Assert.False(p.weaponManager.priorityGun);
        p.RangeAttack(true);
        Assert.Equal(PlayerWeapon_Holder.Archer, p.weaponManager.state);
        Assert.True(p.anim!.IsTriggerSet("drawWeapon"));
        Assert.False(p.anim.IsTriggerSet("bowDrawning"));
        Assert.Equal(PlayerBowAttack.BowState.none, bow.state);
        p.RangeAttack(false);
        // The release and the 0.7 seconds let the bow come fully out, so the next press is a fresh
        // one and can begin the draw.
        w.Seconds(0.7f);
        p.RangeAttack(true);
        Assert.Equal(PlayerBowAttack.BowState.Reloading, bow.state);
        Assert.True(p.anim.IsTriggerSet("bowDrawning"));
        p.RangeAttack(true); // a press while drawing is ignored
        Assert.Equal(PlayerBowAttack.BowState.Reloading, bow.state);
    }

    [Fact]
    public void ATapStillShoots_AtTheMomentOfFullDraw()
    {
        var (w, p, bow) = WithBow(5);
        p.RangeAttack(true);
        w.Host.RunFrames(3);
        p.RangeAttack(false);            // let go long before full draw
        Assert.Equal(0, bow.ArrowsShot);
        Assert.True(w.Host.RunUntil(() => bow.state == PlayerBowAttack.BowState.ReadyToShoot, 60));
        // Reaching full draw is not yet the shot: the count is still 0 in the frame where the
        // state changes, and the arrow leaves a little later.
        Assert.Equal(0, bow.ArrowsShot);
        Assert.True(w.Host.RunUntil(() => bow.ArrowsShot == 1, 30));
        // One arrow is paid for when it is loosed: 5 - 1 = 4. A count taken at the press would
        // give the same number here, so the checks on ArrowsShot fix the moment.
        Assert.Equal(4, GlobalValue.ArrowRemains);
        var arrow = Assert.Single(Arrows(), a => a.Object.ActiveSelf);
        Assert.True(arrow.Transform.Forward.X > 0.99f);   // loosed the way the player faces
        Assert.Equal(BowKit.ArrowSpeed, arrow.speed);
        Assert.False(arrow.canReflect);
        w.Seconds(0.6f);
        Assert.Equal(PlayerBowAttack.BowState.none, bow.state); // the shot clip ended
    }

    [Fact]
    public void HoldingKeepsTheDraw_TheReleaseLoosesTheArrow()
    {
        var (w, p, bow) = WithBow(5);
        p.RangeAttack(true);
        // Two seconds is well past the full draw that a tap reaches by itself, so only the held
        // button can be keeping the arrow back.
        w.Seconds(2f);
        Assert.Equal(PlayerBowAttack.BowState.ReadyToShoot, bow.state);
        Assert.Equal(0, bow.ArrowsShot);
        p.RangeAttack(false);
        w.Seconds(0.3f);
        Assert.Equal(1, bow.ArrowsShot);
    }

    [Fact]
    public void WithNoArrowsTheWholeShotPlaysAndOnlyTheEmptySoundIsHeard()
    {
        var (w, p, bow) = WithBow(0);
        p.RangeAttack(true);
        p.RangeAttack(false);
        // Long enough for both the draw and the shot clip, so a bow that got stuck halfway would
        // not be back at none. The count must also stay at 0 and not drop to -1.
        w.Seconds(1.4f);
        Assert.Equal(0, GlobalValue.ArrowRemains);
        Assert.DoesNotContain(Arrows(), a => a.Object.ActiveSelf);
        Assert.Equal(PlayerBowAttack.BowState.none, bow.state); // the clip ran through to its end
    }

    [Fact]
    public void AnArrowHurtsAnEnemy()
    {
        EnemyBase? e = null;
        // The enemy is made inside the build callback, so it belongs to the scene from the start;
        // e is filled in by the time Open returns. Without patrol it stays at x = 12, in the
        // arrow's line.
        var w = EnemyWorld.Open(() => e = EnemyKit.Gunman(new Vector3(12, 0, 0), patrol: false));
        GlobalValue.ArrowRemains = 3;
        var g = (EnemyController)e!;
        // Keeps the gunman from shooting back while the arrow is on its way.
        g.allowFireBullet = false;
        w.Player.CollectBowWeapon(1, true);
        w.Seconds(0.3f);
        w.Player.RangeAttack(true);
        w.Player.RangeAttack(false);
        w.Seconds(1.5f);
        // The exact difference shows a single hit: an arrow counted twice would take off
        // ArrowDamage twice.
        Assert.Equal(EnemyKit.GunmanHealth - BowKit.ArrowDamage, g.CurrentHealth);
    }

    [Fact]
    public void AShieldWithThreeBlocksBreaksOnTheThirdBlockedHit_NoneRemovesHealth_TheNextHurts()
    {
        var w = EnemyWorld.Open();
        var p = w.Player;
        p.weaponManager!.swordAvailable = true;
        p.CollectShield(3, true);
        Assert.Equal(3, p.ShieldBlocking!.shieldHitTimes);
        // Raises the shield the way the button does. It is never released in this test, so the
        // last hit lands with the button still held.
        ControllerInput.Instance!.BlockingShield(true);
        w.Host.RunFrames(2);
        Assert.True(p.weaponManager.shieldContainer!.ActiveSelf);
        // Each blocked hit costs one block and no health. Hit 1 leaves 2 and hit 2 leaves 1 with
        // the shield still available; hit 3 leaves 0 and makes it unavailable.
        for (int i = 1; i <= 3; i++)
        {
            p.TakeDamage(25, 200f, null, Vector3.Zero, Vector3.Zero);
            Assert.Equal(p.maxHealth, p.healthRemains);
            Assert.True(p.anim!.IsTriggerSet("shieldHit"));
            Assert.Equal(3 - i, p.ShieldBlocking.shieldHitTimes);
            Assert.Equal(i < 3, p.weaponManager.shieldAvailable);
            w.Host.RunFrames(1);
        }
        Assert.NotNull(SceneObject.Find("Player Shield Splinters"));
        Assert.False(p.weaponManager.shieldContainer.ActiveSelf);
        // Blocking is still asked for, but the shield is gone, so the full 25 comes off.
        p.TakeDamage(25, 200f, null, Vector3.Zero, Vector3.Zero);
        Assert.Equal(p.maxHealth - 25, p.healthRemains);
    }

    [Fact]
    public void ShieldDownTheHitHurts()
    {
        var w = EnemyWorld.Open();
        var p = w.Player;
        p.CollectShield(3, true);
        // The shield is owned but was never raised, so the hit takes health and uses up none of
        // the 3 blocks.
        p.TakeDamage(25, 200f, null, Vector3.Zero, Vector3.Zero);
        Assert.Equal(p.maxHealth - 25, p.healthRemains);
        Assert.Equal(3, p.ShieldBlocking!.shieldHitTimes);
    }

    // ---- the back check ----

    [Theory]
    [InlineData(EnemyKind.Brute, true, false, true)]      // unaware and looking the player's way: its back
    [InlineData(EnemyKind.Brute, false, false, false)]    // facing the player
    [InlineData(EnemyKind.Brute, true, true, false)]      // aware: never its back, whatever its facing
    [InlineData(EnemyKind.Gunman, true, false, true)]
    public void AnEnemyShowsItsBackOnlyUnawareAndLookingThePlayersWay(EnemyKind kind, bool faceRight, bool aware, bool back)
    {
        EnemyBase? e = null;
        // The enemy stands 1.2 to the right of the player. Facing right, it looks away from the
        // player and shows its back; facing left, it looks at the player.
        var w = EnemyWorld.Open(() => e = EnemyKit.Place(kind, new Vector3(1.2f, 0, 0), faceRight, patrol: false));
        // deaf and blind, so only the test decides what it knows
        if (e!.GetComponent<EnemyHearPlayerApproaching>() is { } ear) ear.radius = 0f;
        // Awareness is set only on this branch, so the aware column has an effect for melee
        // enemies alone; the gunman row leaves it false.
        if (e is MeleeEnemy m) { m.checkDistance = 0.01f; if (aware) m.DetectPlayer(); }
        if (e is EnemyController g) g.checkDistance = 0.01f;
        w.Host.RunFrames(2);
        Assert.Equal(back, w.Player.playerCheckEnemyBack!.isEnemyBackAhead);
    }

    [Theory]
    [InlineData(-1.2f, true)]  // on the player's left, it turns right toward the player: the player's way
    [InlineData(1.2f, false)]  // on the right it looks left, at the player
    public void AGrenadierCountsWhenItLooksThePlayersWay(float x, bool back)
    {
        var w = EnemyWorld.Open(() => EnemyKit.Grenadier(new Vector3(x, 0, 0)));
        // Gives the grenadier time to turn toward the player by itself. At x = -1.2 that means
        // facing right, the same way as the player, so it counts although it stands behind; at 1.2
        // it faces left and does not.
        w.Seconds(1.5f);
        Assert.True(w.Player.isFacingRight);
        Assert.Equal(back, w.Player.playerCheckEnemyBack!.isEnemyBackAhead);
    }
}
