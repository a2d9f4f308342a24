using Engine;

namespace Tavrosk
{
    /// <summary>What is in the player's hands.</summary>
    public enum PlayerWeapon_Holder { none = 0, Melee = 1, Archer = 2, Gun = 3 }

    /// <summary>
    /// The player's equipment: which of sword, shield, bow and gun are owned, which is drawn, which
    /// ranged weapon the ranged button uses, and which models show. Every owned weapon has a stowed
    /// model on the body (holder) and one in hand (container). Drawing and sheathing are animated:
    /// a trigger starts the clip and the clip's event swaps the models. The flags outlive the
    /// player object through the game manager, so a respawned player owns what the dead one owned.
    /// </summary>
    public class PlayerWeaponManager : Component
    {
        // === SETUP ===
        public RuntimeAnimatorController? originalAnimatorOverride;
        public bool priorityGun = true;
        public PlayerWeapon_Holder state = PlayerWeapon_Holder.none;
        // === SWORD ===
        public bool swordAvailable;
        public RuntimeAnimatorController? animatorSwordOverride;
        public SceneObject? swordHolder;
        public SceneObject? swordContainer;
        // === SHIELD ===
        public bool shieldAvailable;
        public SceneObject? shieldHolder;
        public SceneObject? shieldContainer;
        // === ARCHER ===
        public bool bowAvailable;
        public RuntimeAnimatorController? animatorArcherOverride;
        public SceneObject? archerHolder;
        public SceneObject? archerContainer;
        // === GUN ===
        public bool gunAvailable;
        /// <summary>Replaced by the current gun's set whenever a gun is taken.</summary>
        public RuntimeAnimatorController? animatorGunOverride;
        public SceneObject? gunHolder;
        public SceneObject? gunContainer;

        [NonSerialized] private PlayerController? player;
        [NonSerialized] private ControllerInput.btnEventB? btnBHandler;

        private PlayerController? Player => player ??= GetComponent<PlayerController>();

        public override void OnEnable()
        {
            btnBHandler ??= ControllerInput_btnB;
            ControllerInput.btnB += btnBHandler;
        }

        public override void OnDisable()
        {
            if (btnBHandler != null) ControllerInput.btnB -= btnBHandler;
            // The player object is going away (a death, a respawn): hand the equipment over.
            var gm = GameManager.Instance;
            if (!gm.IsLive()) return;
            gm!.weaponSwordAvailable = swordAvailable;
            gm.weaponShieldAvailable = shieldAvailable;
            gm.weaponBowAvailable = bowAvailable;
            gm.weaponGunAvailable = gunAvailable;
            var gun = GetComponent<RangeAttack>();
            if (gun != null) gm.currentWeaponGun = gun.gunTypeID;
        }

        public override void OnFirstFrame()
        {
            var gm = GameManager.Instance;
            if (gm.IsLive() && gm!.playerRespawned)
            {
                swordAvailable = gm.weaponSwordAvailable;
                shieldAvailable = gm.weaponShieldAvailable;
                bowAvailable = gm.weaponBowAvailable;
                gunAvailable = gm.weaponGunAvailable;
                if (gunAvailable && gm.currentWeaponGun != null) Player?.OnPlayerRespawnWithGun(gm.currentWeaponGun);
            }
            bool none = state == PlayerWeapon_Holder.none;
            Show(swordHolder, none && swordAvailable);
            Show(shieldHolder, none && shieldAvailable);
            Show(archerHolder, none && bowAvailable);
            Show(gunHolder, none && gunAvailable);
            Show(swordContainer, state == PlayerWeapon_Holder.Melee);
            Show(shieldContainer, state == PlayerWeapon_Holder.Melee);
            Show(archerContainer, state == PlayerWeapon_Holder.Archer);
            Show(gunContainer, state == PlayerWeapon_Holder.Gun);
        }

        public override void OnFrame()
        {
            if (state == PlayerWeapon_Holder.none) return;
            var p = Player;
            if (p != null && (p.IsInLadderZone || p.IsHangingTopPipe || p.IsInWaterZone)) StoreAllWeaponImmediately();
        }

        private static void Show(SceneObject? o, bool show) => o?.SetActive(show);

        /// <summary>Every owned weapon on its holder, nothing in hand.</summary>
        private void StowAll()
        {
            Show(swordHolder, swordAvailable);
            Show(shieldHolder, shieldAvailable);
            Show(archerHolder, bowAvailable);
            Show(gunHolder, gunAvailable);
            Show(swordContainer, false);
            Show(shieldContainer, false);
            Show(archerContainer, false);
            Show(gunContainer, false);
        }

        /// <summary>The weapon of the current state leaves its holder for the hand.</summary>
        private void ShowInHand()
        {
            switch (state)
            {
                case PlayerWeapon_Holder.Melee:
                    Show(swordHolder, false);
                    Show(swordContainer, true);
                    Show(shieldHolder, false);
                    Show(shieldContainer, shieldAvailable);
                    break;
                case PlayerWeapon_Holder.Archer:
                    Show(archerHolder, false);
                    Show(archerContainer, true);
                    break;
                case PlayerWeapon_Holder.Gun:
                    Show(gunHolder, false);
                    Show(gunContainer, true);
                    break;
            }
        }

        private void SetAnimation(RuntimeAnimatorController? set)
        {
            if (set != null) Player?.SetOverrideAnimation(set);
        }

        public void ChangeToWeapon(PlayerWeapon_Holder weapon, bool immediately, bool isCollectedFromObject)
        {
            if (isCollectedFromObject)
            {
                if (weapon == PlayerWeapon_Holder.Archer) priorityGun = false;
                else if (weapon == PlayerWeapon_Holder.Gun) priorityGun = true;
                // a collected weapon is always drawn afresh
                state = PlayerWeapon_Holder.none;
            }
            if (weapon == state) return;
            StowAll();
            switch (weapon)
            {
                case PlayerWeapon_Holder.Gun:
                    SetAnimation(animatorGunOverride);
                    state = PlayerWeapon_Holder.Gun;
                    priorityGun = true;
                    gunAvailable = true;
                    break;
                case PlayerWeapon_Holder.Archer:
                    SetAnimation(animatorArcherOverride);
                    state = PlayerWeapon_Holder.Archer;
                    priorityGun = false;
                    bowAvailable = true;
                    break;
                case PlayerWeapon_Holder.Melee:
                    SetAnimation(animatorSwordOverride);
                    state = PlayerWeapon_Holder.Melee;
                    swordAvailable = true;
                    break;
            }
            if (!immediately) DrawnWeapon(true);
            else ShowInHand();
        }

        /// <summary>Starts the draw (true) or sheathe (false) clip; nothing in the middle of a strike.</summary>
        public void DrawnWeapon(bool draw)
        {
            var p = Player;
            if (p == null || (p.meleeAttack != null && p.meleeAttack.isAttacking)) return;
            p.AnimSettrigger(draw ? "drawWeapon" : "sheatheWeapon");
        }

        public void StoreAllWeaponImmediately()
        {
            StowAll();
            state = PlayerWeapon_Holder.none;
            SetAnimation(originalAnimatorOverride);
        }

        /// <summary>Animation event of the draw clip.</summary>
        public void AnimDrawWeapon() => ShowInHand();

        /// <summary>Animation event at the end of the sheathe clip.</summary>
        public void AnimFinishSheathWeapon() => StoreAllWeaponImmediately();

        public void ControllerInput_btnB(bool hold)
        {
            if (hold && state != PlayerWeapon_Holder.none) DrawnWeapon(false);
        }

        /// <summary>The shield goes up: the sword hand takes over from a drawn gun.</summary>
        public void ActiveShieldBlocking()
        {
            if (state == PlayerWeapon_Holder.Gun)
            {
                Show(gunHolder, gunAvailable);
                Show(gunContainer, false);
                SetAnimation(animatorSwordOverride);
            }
            state = PlayerWeapon_Holder.Melee;
            Show(swordHolder, false);
            Show(swordContainer, swordAvailable);
            Show(shieldHolder, false);
            Show(shieldContainer, shieldAvailable);
        }

        public void SetShieldAvailable(bool availalbe)
        {
            shieldAvailable = availalbe;
            Show(shieldHolder, false);
            Show(shieldContainer, shieldAvailable);
            if (state != PlayerWeapon_Holder.Melee) StoreAllWeaponImmediately();
        }

        public void SwapPriority() => priorityGun = !priorityGun;

        public void SetState(PlayerWeapon_Holder newState) => state = newState;
    }
}
