using Engine;

namespace Tavrosk
{
    /// <summary>
    /// The weapon selector: a button each for the sword, the bow and the gun, bright and pressable
    /// while the player owns that weapon, faded and deaf to touches while not. The number keys 1, 2
    /// and 3 press them, read from the selector's own copy of the bindings. A halted game (a pause
    /// menu, the inventory) changes no weapon.
    /// </summary>
    public class WeaponPickUI : Component
    {
        public const float OwnedAlpha = 1f, NotOwnedAlpha = 0.45f;

        public UiGroup? meleeCanvas;
        public UiGroup? bowCanvas;
        public UiGroup? gunCanvas;
        [NonSerialized] private GameplayControl? controls;

        public override void OnCreate()
        {
            controls = new GameplayControl();
            var c = controls.PlayerControl;
            c._1.Started += _ => ActiveMelee();
            c._2.Started += _ => ActiveBow();
            c._3.Started += _ => ActiveGun();
        }

        public override void OnEnable() => controls?.PlayerControl.Enable();
        public override void OnDisable() => controls?.PlayerControl.Disable();
        public override void OnDestroy() => controls?.Dispose();

        private static PlayerWeaponManager? Manager
        {
            get
            {
                var gm = GameManager.Instance;
                var player = gm.IsLive() ? gm!.Player : null;
                return player.IsLive() ? player!.weaponManager ?? player.GetComponent<PlayerWeaponManager>() : null;
            }
        }

        public override void OnFrame() => UpdateStatus();

        public void UpdateStatus()
        {
            var m = Manager;
            Show(meleeCanvas, m != null && m.swordAvailable);
            Show(bowCanvas, m != null && m.bowAvailable);
            Show(gunCanvas, m != null && m.gunAvailable);
        }

        private static void Show(UiGroup? group, bool owned)
        {
            if (group == null) return;
            group.Alpha = owned ? OwnedAlpha : NotOwnedAlpha;
            group.Interactable = owned;
            group.BlocksInput = owned;
        }

        public void ActiveMelee() => Choose(PlayerWeapon_Holder.Melee);
        public void ActiveBow() => Choose(PlayerWeapon_Holder.Archer);
        public void ActiveGun() => Choose(PlayerWeapon_Holder.Gun);

        private static void Choose(PlayerWeapon_Holder weapon)
        {
            SoundManager.Click();
            var gm = GameManager.Instance;
            if (!gm.IsLive() || gm!.gameState != GameState.Playing || Time.Scale == 0f) return;
            var m = Manager;
            if (m == null) return;
            bool owned = weapon switch
            {
                PlayerWeapon_Holder.Melee => m.swordAvailable,
                PlayerWeapon_Holder.Archer => m.bowAvailable,
                _ => m.gunAvailable,
            };
            if (owned) m.ChangeToWeapon(weapon, true, false);
        }
    }
}
