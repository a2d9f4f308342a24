/*
 * Plays the sword through the player's melee button and the animator, with the clips' own events
 * moving the sword and landing the hits. WithSword gives a sword that is still on the back, so a
 * test must first draw it, either by a press or by ChangeToWeapon. The combo tests read which
 * trigger was set right after a press, before the animator uses it up. The hit tests call
 * AnimEventCheckTarget themselves, standing in for the strike frame, and count damage on targets
 * placed around the player.
 */
using System.Numerics;
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Combat;

/// <summary>The sword combo through the real clips: draws, the chain and its wrap, the heavy strike, the hit test.</summary>
public class MeleeTests
{
    /// <summary>
    /// The sword is available but not in hand when this returns, so the holder state is still none.
    /// </summary>
    private static WeaponWorld WithSword()
    {
        var w = WeaponWorld.Open();
        w.Weapons.swordAvailable = true;
        w.Seconds(0.6f);
        return w;
    }

    [Fact]
    public void MeleeWithTheSwordStowedOnTheGroundOnlyDraws()
    {
        var w = WithSword();
        Assert.True(w.Current.isGrounded);
        w.Current.MeleeAttack();
        Assert.Equal(PlayerWeapon_Holder.Melee, w.Weapons.state);
        Assert.True(w.Anim.IsTriggerSet("drawWeapon"));
        Assert.False(w.Anim.IsTriggerSet("meleeAttack1"));
        Assert.False(w.Melee.isAttacking);
        Assert.Same(PlayerAnimation.Sword, w.Anim.Controller);
        // the sword leaves the back at the draw clip's event
        Assert.False(w.Weapons.swordContainer!.ActiveSelf);
        // Lets the draw clip pass its event, which shows the sword in the hand and hides the one
        // on the back together.
        w.Seconds(0.6f);
        Assert.True(w.Weapons.swordContainer.ActiveSelf);
        Assert.False(w.Weapons.swordHolder!.ActiveSelf);
        // the second press strikes
        w.Current.MeleeAttack();
        Assert.True(w.Anim.IsTriggerSet("meleeAttack1"));
        Assert.True(w.Melee.isAttacking);
    }

    [Fact]
    public void InTheAirAfterAFinishedComboTheSwordComesOutAndStrikesInOnePress()
    {
        var w = WithSword();
        w.Current.MeleeAttack();
        w.Seconds(0.7f);
        w.Current.MeleeAttack();
        w.Seconds(1.2f); // the strike clip ends: the count is back to 1
        Assert.Equal(1, w.Melee.currentAttack);
        // The sword goes back without a clip, so the next press starts from an empty hand but with
        // a finished combo behind it.
        w.Weapons.StoreAllWeaponImmediately();
        Assert.Equal(PlayerWeapon_Holder.none, w.Weapons.state);

        w.Current.Jump(-1f);
        // A few frames are needed to leave the ground; the player is still rising, with an upward
        // speed over 1, when the press comes.
        w.Host.RunFrames(5);
        Assert.False(w.Current.isGrounded);
        Assert.True(w.Current.velocity.Y > 1f);
        w.Current.MeleeAttack();
        Assert.Equal(PlayerWeapon_Holder.Melee, w.Weapons.state);
        Assert.True(w.Weapons.swordContainer!.ActiveSelf); // drawn at once
        Assert.True(w.Anim.IsTriggerSet("meleeAttack1"));
        Assert.False(w.Anim.IsTriggerSet("drawWeapon"));
        Assert.True(w.Melee.isAttacking);
    }

    /// <summary>
    /// The counterpart of the test above: the same jump and press, but no strike has been made
    /// before, so the press draws and does not attack.
    /// </summary>
    [Fact]
    public void NeverStruckInTheAirTheSwordIsOnlyDrawn()
    {
        var w = WithSword();
        w.Current.Jump(-1f);
        w.Host.RunFrames(5);
        w.Current.MeleeAttack();
        Assert.True(w.Anim.IsTriggerSet("drawWeapon"));
        Assert.False(w.Melee.isAttacking);
    }

    /// <summary>Presses after the sword is out, the seconds before each; "-" is a press that strikes nothing.</summary>
    [Theory]
    [InlineData("0.6 0.6 0.6 0.6", "1 2 3 1")]      // a fourth strike within a second wraps to the first
    [InlineData("1.2 1.2 1.2", "1 1 1")]            // more than a second after the last one starts again
    [InlineData("0.6 1.2 0.6 0.6", "1 1 2 3")]
    [InlineData("0.6 0.3 0.3", "1 - 2")]            // half a second at least between strikes
    public void TheComboChainsWithinASecondAndWraps(string waits, string expected)
    {
        // The sword is brought out directly, so the first press in each row can already strike and
        // no press is spent on drawing.
        var w = WithSword();
        w.Weapons.ChangeToWeapon(PlayerWeapon_Holder.Melee, true, false);
        var got = new List<string>();
        foreach (var s in waits.Split(' '))
        {
            // The invariant culture makes "0.6" mean six tenths even on a machine that writes
            // decimals with a comma.
            w.Seconds(float.Parse(s, System.Globalization.CultureInfo.InvariantCulture));
            w.Current.MeleeAttack();
            string strike = "-";
            // A refused press sets none of the three triggers and leaves "-". In the last row the
            // second press comes 0.3 seconds after strike 1 and is refused; the third comes 0.6
            // seconds after it and gives strike 2, so a refused press does not restart the timing.
            for (int n = 1; n <= 3; n++)
                if (w.Anim.IsTriggerSet("meleeAttack" + n)) strike = n.ToString();
            got.Add(strike);
        }
        Assert.Equal(expected, string.Join(' ', got));
    }

    [Fact]
    public void AgainstAnEnemyShowingItsBackTheStrikeIsHeavyAndDealsTenTimes()
    {
        Target? dummy = null;
        var w = WeaponWorld.Open(extra: _ =>
        {
            dummy = WeaponWorld.AddTarget("Dummy", new Vector3(1f, 0.9f, 0));
            // unaware and looking right, as the player does: it shows its back
            dummy.Object.AddComponent<StandingEnemy>().isBaseEnemyFacingRight = true;
        });
        w.Weapons.ChangeToWeapon(PlayerWeapon_Holder.Melee, true, false);
        // Gives the back check time to find the dummy, which is 1 unit ahead and faces the same
        // way as the player.
        w.Seconds(0.6f);
        Assert.True(w.Current.playerCheckEnemyBack!.isEnemyBackAhead);
        int before = w.Melee.currentAttack;
        w.Current.MeleeAttack();
        Assert.True(w.Anim.IsTriggerSet("meleeAttackHeavy"));
        Assert.False(w.Anim.IsTriggerSet("meleeAttack1"));
        // The heavy strike stands outside the chain: the next ordinary strike is the one that was
        // due before it.
        Assert.Equal(before, w.Melee.currentAttack);
        w.Seconds(0.7f); // the heavy clip reaches its hit frame
        Assert.Equal(1, dummy!.hits);
        // The hit frame multiplies the normal damage by HeavyFactor, and the single hit checked
        // above rules out reaching the same sum in several blows.
        Assert.Equal(w.Melee.damageToGive * MeleeAttack.HeavyFactor, dummy.damageTaken);
        Assert.Same(w.Current.Object, dummy.lastInstigator);
        Assert.Equal(w.Melee.forceToTarget, dummy.lastForce);
    }

    [Theory]
    [InlineData(false, 10, 0)]
    [InlineData(true, 10, 10)]
    public void WithoutMultiDamageOnlyTheFirstDamageableColliderInOverlapOrderIsHit(bool multi, int first, int second)
    {
        Target? a = null, b = null;
        var w = WeaponWorld.Open(extra: _ =>
        {
            // a plain crate first in the overlap's order: skipped, it has no health
            var crate = new SceneObject("Crate") { Layer = GameLayers.Enemy };
            // The crate overlaps the hit sphere on the enemy layer but cannot take damage. It must
            // not use up the one hit allowed without multiDamage, so A still gets its 10.
            crate.Transform.Position = new Vector3(0.9f, 1.1f, 0);
            crate.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
            a = WeaponWorld.AddTarget("A", new Vector3(1.0f, 1f, 0));
            b = WeaponWorld.AddTarget("B", new Vector3(1.1f, 1f, 0));
        });
        w.Melee.multiDamage = multi;
        // Called directly, so the result depends on the overlap alone and not on the timing of a
        // clip. Both targets are in reach; B is spared only when multiDamage is off.
        w.Melee.AnimEventCheckTarget();
        Assert.Equal(first, a!.damageTaken);
        Assert.Equal(second, b!.damageTaken);
    }

    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(false, 0, 1)]
    public void TheHitSphereMirrorsWithTheFacing(bool facingRight, int rightHits, int leftHits)
    {
        Target? right = null, left = null;
        var w = WeaponWorld.Open(extra: _ =>
        {
            right = WeaponWorld.AddTarget("Right", new Vector3(1f, 0.9f, 0));
            left = WeaponWorld.AddTarget("Left", new Vector3(-1f, 0.9f, 0));
        });
        // A yaw of 90 faces right and -90 left. The targets stand at equal distances on both
        // sides, so a sphere that did not mirror would hit the same one in both rows.
        w.Current.character_Mesh!.LocalRotation = MathX.Euler(0, facingRight ? 90 : -90, 0);
        w.Melee.AnimEventCheckTarget();
        Assert.Equal(rightHits, right!.hits);
        Assert.Equal(leftHits, left!.hits);
    }

    [Fact]
    public void AfterTheGameIsOverTheStrikeFrameHitsNothing()
    {
        Target? dummy = null;
        var w = WeaponWorld.Open(extra: _ => dummy = WeaponWorld.AddTarget("Dummy", new Vector3(1f, 0.9f, 0)));
        // The target is within reach, as in the facing test, so the zero hits come from the game
        // state and not from a miss.
        w.Manager.SetGameState(GameState.GameOver);
        w.Melee.AnimEventCheckTarget();
        Assert.Equal(0, dummy!.hits);
    }

    [Fact]
    public void AStrikeHoldsThePlayerStillAndTheFirstInTheAirStopsTheFall()
    {
        var w = WithSword();
        w.Weapons.ChangeToWeapon(PlayerWeapon_Holder.Melee, true, false);
        // The move is not released until StopMove further down, so the low speed during the strike
        // is the attack holding the player back, not the end of the input.
        w.Current.MoveRight();
        w.Seconds(0.6f);
        Assert.True(w.Current.velocity.X > 3f);
        w.Current.MeleeAttack();
        w.Seconds(0.6f);
        Assert.True(w.Current.IsMeleeAttacking);
        Assert.True(MathF.Abs(w.Current.velocity.X) < 1.5f, $"speed {w.Current.velocity.X}");
        w.Current.StopMove(1);
        // More than a second passes, so the combo starts again and the strike in the air is the
        // first of its chain.
        w.Seconds(1.2f);

        w.Current.Jump(-1f);
        w.Seconds(0.5f);
        Assert.True(w.Current.velocity.Y < 0f);
        w.Current.MeleeAttack();
        // No frame runs between the press and this check, so the fall is stopped within the
        // MeleeAttack call itself.
        Assert.Equal(0f, w.Current.velocity.Y);
    }

    [Fact]
    public void TheMeleeButtonIsRefusedWithoutTheSword()
    {
        // Opened without WithSword, so swordAvailable is never set; the press neither changes the
        // holder nor starts a draw.
        var w = WeaponWorld.Open();
        w.Current.MeleeAttack();
        Assert.Equal(PlayerWeapon_Holder.none, w.Weapons.state);
        Assert.False(w.Anim.IsTriggerSet("drawWeapon"));
        Assert.False(w.Current.canUseMelee());
    }
}

/// <summary>An enemy that only stands: its awareness and facing are what the test sets.</summary>
internal sealed class StandingEnemy : EnemyBase { }
