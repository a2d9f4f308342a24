using System.Collections;
using Engine;

namespace Tavrosk
{
    // The player's side of the weapons: when the sword and the ranged button may be used, the gun
    // models in the hand, firing at its step of the frame, and taking weapons.
    public partial class PlayerController
    {
        public GunTypeID? gunTypeID;
        [NonSerialized] public List<GunItemObject> gunTypeIDList = new();
        [NonSerialized] public RangeAttack? gunAttack;
        public bool isFiring;
        [NonSerialized] public PlayerWeaponManager? weaponManager;
        [NonSerialized] public MeleeAttack? meleeAttack;
        [NonSerialized] public PlayerCheckEnemyBack? playerCheckEnemyBack;
        [NonSerialized] private bool weaponsReady;

        /// <summary>How long taking a weapon holds the player still.</summary>
        public const float CollectPause = 1.5f;

        partial void SetUpWeapons() => EnsureWeapons();

        /// <summary>
        /// Fetches the weapon companions and hides every gun model, once. The weapon manager's first
        /// frame may re-equip a gun before or after the player's own first frame.
        /// </summary>
        private void EnsureWeapons()
        {
            if (weaponsReady) return;
            weaponsReady = true;
            gunAttack = GetComponent<RangeAttack>();
            weaponManager = GetComponent<PlayerWeaponManager>();
            meleeAttack = GetComponent<MeleeAttack>();
            playerCheckEnemyBack = GetComponent<PlayerCheckEnemyBack>();
            Object.GetComponentsInChildren(true, gunTypeIDList);
            foreach (var g in gunTypeIDList) g.Object.SetActive(false);
        }

        partial void QueryIsFiring(ref bool value) => value = isFiring;
        partial void QueryIsMeleeAttacking(ref bool value) => value = meleeAttack != null && meleeAttack.isAttacking;

        /// <summary>A sword strike is possible here and now: not hanging on a ledge, and the sword is owned.</summary>
        public bool canUseMelee() => !IsGrabbingLedge && weaponManager != null && weaponManager.swordAvailable;

        partial void MeleeAttackPart()
        {
            EnsureWeapons();
            if (!isPlaying || weaponManager == null || !weaponManager.swordAvailable) return;
            if (IsGrabbingLedge || IsSliding || IsUsingJetpack || IgnoreControllerInput() || IsHangingTopPipe || IsLedgeClimbing) return;
            if (playerState == PlayerState.Windy || IsInLadderZone || IsHoldingRope || IsInWaterZone || meleeAttack == null) return;
            meleeAttack.Attack();
        }

        partial void RangeAttackPart(bool hold)
        {
            EnsureWeapons();
            if (!isPlaying || IsSliding || IgnoreControllerInput() || IsHangingTopPipe || IsLedgeClimbing) return;
            if (playerState == PlayerState.Windy || IsInLadderZone || IsHoldingRope || IsInWaterZone || IsGrabbingLedge || IsWallSliding) return;
            var manager = weaponManager;
            if (manager == null) return;
            if (manager.priorityGun && gunAttack != null && manager.gunAvailable)
            {
                // a gun not in hand is drawn by this press; the next one fires
                if (manager.state != PlayerWeapon_Holder.Gun) manager.ChangeToWeapon(PlayerWeapon_Holder.Gun, true, false);
                else isFiring = hold;
            }
            else if (manager.bowAvailable) BowHoldButton(hold);
        }

        /// <summary>The bow's own file draws and looses it; without a bow nothing happens.</summary>
        partial void BowHoldButton(bool hold);

        public void RangeAttackState(bool holding) => isFiring = holding;

        partial void FireGun()
        {
            if (!isFiring || !isPlaying || isDead || IgnoreControllerInput() || gunAttack == null) return;
            // a gun put away while the trigger is held (a ladder, the shield) stops firing
            if (weaponManager != null && weaponManager.state != PlayerWeapon_Holder.Gun) return;
            if (gunAttack.canMakeAnotherTrigger()) gunAttack.Fire(isFacingRight);
        }

        partial void RaiseShield() => weaponManager?.ActiveShieldBlocking();

        /// <summary>Takes a gun: it is drawn, its magazine filled, and its model shown in the hand.</summary>
        public void SetGun(GunTypeID gunID)
        {
            EnsureWeapons();
            if (weaponManager != null)
            {
                weaponManager.animatorGunOverride = gunID.animatorOverride;
                weaponManager.ChangeToWeapon(PlayerWeapon_Holder.Gun, false, true);
            }
            gunTypeID = gunID;
            gunID.ResetBullet();
            EquipGunModel(gunID);
        }

        /// <summary>A respawned player gets the dead one's gun back, model and data, with its ammunition as it was.</summary>
        public void OnPlayerRespawnWithGun(GunTypeID oldGun)
        {
            EnsureWeapons();
            if (weaponManager != null) weaponManager.animatorGunOverride = oldGun.animatorOverride;
            gunTypeID = oldGun;
            EquipGunModel(oldGun);
        }

        private void EquipGunModel(GunTypeID gun)
        {
            foreach (var model in gunTypeIDList)
            {
                bool match = model.gunTypeID != null && model.gunTypeID.gunID == gun.gunID;
                model.Object.SetActive(match);
                if (match && gunAttack != null) gunAttack.firePoint = model.firepoint;
            }
            gunAttack?.UpdateGun(gun);
        }

        /// <summary>The pick-up pause: the player holds the new weapon up for a moment.</summary>
        private IEnumerator CollectWeaponCo()
        {
            isPlaying = false;
            AnimSettrigger("collectNewWeapon");
            yield return Wait.Seconds(CollectPause);
            isPlaying = true;
        }

        /// <summary>The shield's own file takes the number of hits the shield can stand.</summary>
        partial void SetShieldHitTimes(int hitTimes);

        public void CollectShield(int hitTimes, bool immediately)
        {
            EnsureWeapons();
            SetShieldHitTimes(hitTimes);
            if (!immediately) Run(CollectWeaponCo());
            weaponManager?.SetShieldAvailable(true);
        }

        public void CollectMeleeWeapon(int ID, bool immediately) => CollectHandWeapon(ID, immediately, PlayerWeapon_Holder.Melee);

        public void CollectBowWeapon(int ID, bool immediately) => CollectHandWeapon(ID, immediately, PlayerWeapon_Holder.Archer);

        private void CollectHandWeapon(int ID, bool immediately, PlayerWeapon_Holder weapon)
        {
            if (ID != 1) return;
            EnsureWeapons();
            if (!immediately) Run(CollectWeaponCo());
            weaponManager?.ChangeToWeapon(weapon, immediately, true);
        }

        public void CollectGunWeapon(int ID)
        {
            if (ID != 1) return;
            EnsureWeapons();
            Run(CollectWeaponCo());
            weaponManager?.ChangeToWeapon(PlayerWeapon_Holder.Gun, false, true);
        }
    }
}
