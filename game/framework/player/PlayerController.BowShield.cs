using Engine;

namespace Tavrosk
{
    // The bow and the shield on the player's side: the ranged button draws and looses the bow,
    // a raised shield takes hits instead of the body until it breaks.
    public partial class PlayerController
    {
        [NonSerialized] private PlayerBowAttack? playerBowAttack;
        [NonSerialized] private PlayerShieldBlocking? playerShieldBlocking;

        public PlayerBowAttack? BowAttack => playerBowAttack ??= GetComponent<PlayerBowAttack>();
        public PlayerShieldBlocking? ShieldBlocking => playerShieldBlocking ??= GetComponent<PlayerShieldBlocking>();

        partial void BowHoldButton(bool hold) => BowAttack?.HoldButton(hold);

        partial void SetShieldHitTimes(int hitTimes)
        {
            var shield = ShieldBlocking;
            if (shield != null) shield.shieldHitTimes = hitTimes;
        }

        partial void ShieldBlockHit(ref bool blocked)
        {
            var manager = weaponManager ?? GetComponent<PlayerWeaponManager>();
            if (manager == null || !manager.shieldAvailable || ActionState != Player_Action_State.Blocking) return;
            blocked = true;
            AnimSettrigger("shieldHit");
            var shield = ShieldBlocking;
            if (shield == null) return;
            shield.HitShield();
            if (shield.shieldHitTimes > 0) return;
            shield.ShieldBroken();
            manager.SetShieldAvailable(false);
        }
    }
}
