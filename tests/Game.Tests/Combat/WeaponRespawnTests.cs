/*
 * Follows the equipment from a player who dies to the one who replaces it. The first player
 * collects a sword and a shield, draws a gun and fires once; after its death the game manager's
 * Continue brings a new player, and the test compares what that one owns, shows and can fire.
 * WeaponWorld.Current reads the manager's player each time it is used, so the first player is kept
 * in a local before it dies.
 */
using Carnival.Content;
using Engine;
using Tavrosk;

namespace Game.Tests.Combat;

/// <summary>The equipment is handed to the game manager when the player goes away and back to the next one.</summary>
public class WeaponRespawnTests
{
    [Fact]
    public void ARespawnKeepsTheWeaponsThePlayerOwnedAndTheGunWithItsAmmunition()
    {
        var w = WeaponWorld.Open(guns: true);
        w.Current.CollectMeleeWeapon(1, true);
        w.Current.CollectShield(2, true);
        var spread = w.Gun(GunIds.Spread);
        w.Current.SetGun(spread);
        w.Seconds(0.8f);
        Assert.True(w.Current.gunAttack!.Fire(true));
        // Read after a shot, so that a refill during the respawn would show up as a different
        // number.
        int left = spread.bullet;
        var first = w.Current;

        first.HitAndDie();
        w.Seconds(0.5f);
        w.Manager.Continue();
        w.Seconds(0.5f);
        var next = w.Current;
        Assert.NotSame(first, next);
        Assert.False(first.Object.IsLive);
        var m = next.weaponManager!;
        Assert.True(m.swordAvailable);
        Assert.True(m.shieldAvailable);
        Assert.True(m.gunAvailable);
        Assert.False(m.bowAvailable);
        Assert.Equal(PlayerWeapon_Holder.none, m.state); // everything back on the body
        Assert.True(m.swordHolder!.ActiveSelf);
        Assert.True(m.gunHolder!.ActiveSelf);
        Assert.Same(spread, w.Manager.currentWeaponGun);
        Assert.Same(spread, next.gunTypeID);
        Assert.Same(spread, next.gunAttack!.gunTypeID);
        Assert.Equal(left, spread.bullet); // not refilled
        // Exactly one gun model may be active, and the gun must fire from that model's own fire
        // point, or shots would start from a hidden weapon.
        var shown = next.gunTypeIDList.Where(g => g.Object.ActiveSelf).ToList();
        Assert.Single(shown);
        Assert.Equal(GunIds.Spread, shown[0].gunTypeID!.gunID);
        Assert.Same(shown[0].firepoint, next.gunAttack.firePoint);

        // the ranged button draws it and then fires it
        next.RangeAttack(true);
        Assert.Equal(PlayerWeapon_Holder.Gun, m.state);
        // The first press only drew the gun. The button is released so that the next press counts
        // as a new one and spends exactly one bullet.
        next.RangeAttack(false);
        next.RangeAttack(true);
        w.Seconds(0.2f);
        Assert.Equal(left - 1, spread.bullet);
    }
}
