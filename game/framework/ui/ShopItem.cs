/*
 * Spends saved coins on weapons and characters, opens the shop from a stall and wipes the saved
 * progress. A shop article works out its label and buy button from the player's weapon manager,
 * and a purchase checks coins and receiver before it deducts, delivers and refreshes. The stall
 * only asks MenuManager to open the panel, which also stops the clock. Character cards share the
 * same coin balance but read their unlock from the store once, on the first frame.
 */
using System.Globalization;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// ShopItem switches on these values in both UpdateState and Buy, with no default case: a new
    /// article needs a case in each, or Buy would take the coins and deliver nothing.
    /// </summary>
    public enum ShopItemID { Arrow = 0, Sword = 1, Bow = 2, Shield = 3, Gun = 4 }

    /// <summary>
    /// One article of the weapon shop: arrows (always for sale), the sword, bow and shield (sold
    /// until owned), and a gun (sold, or refilled while its magazine is not full).
    /// </summary>
    public class ShopItem : Component
    {
        public ShopItemID shopItemID = ShopItemID.Arrow;
        public int price = 10;
        public TextLabel? remainTxt;
        public TextLabel? priceTxt;
        public AudioClip? soundPurchase;
        public AudioClip? soundNoEnoughGold;
        public SceneObject? buyButton;
        /// <summary>
        /// Read only for a Gun article; while it is null, Buy returns before any coins are taken.
        /// </summary>
        public GunTypeID? gunTypeID;

        /// <summary>
        /// Looked up again at each read, and null while the game manager or its player is not live,
        /// so callers must allow for null.
        /// </summary>
        private static PlayerController? Player
        {
            get
            {
                var gm = GameManager.Instance;
                var p = gm.IsLive() ? gm!.Player : null;
                return p.IsLive() ? p : null;
            }
        }

        public override void OnEnable()
        {
            if (priceTxt != null) priceTxt.Text = "$" + price.ToString(CultureInfo.InvariantCulture);
            // Ownership may have changed while the panel was closed, so it is read again at each
            // enable.
            UpdateState();
        }

        public override void OnFrame()
        {
            // Only a gun is polled, because its magazine and the gun in hand can change under an
            // open panel; the others refresh on enable and after their own purchase.
            if (shopItemID == ShopItemID.Gun) UpdateState();
        }

        private void UpdateState()
        {
            // Without a player this is null, so sword, shield and bow show as not owned and keep
            // their button; Buy still refuses them.
            var wm = Player?.weaponManager;
            switch (shopItemID)
            {
                case ShopItemID.Arrow:
                    SetText("Remains: " + GlobalValue.ArrowRemains.ToString(CultureInfo.InvariantCulture));
                    break;
                case ShopItemID.Sword:
                    Owned(wm != null && wm.swordAvailable);
                    break;
                case ShopItemID.Shield:
                    Owned(wm != null && wm.shieldAvailable);
                    break;
                case ShopItemID.Bow:
                    Owned(wm != null && wm.bowAvailable);
                    break;
                case ShopItemID.Gun:
                    buyButton?.SetActive(GunCanBeBought());
                    break;
            }
        }

        private void Owned(bool owned)
        {
            SetText(owned ? "ACTIVED" : "EQUIP");
            buyButton?.SetActive(!owned);
        }

        private void SetText(string text)
        {
            // The comparison spares the label a rewrite when a gun article sets the same "BUY"
            // every frame.
            if (remainTxt != null && remainTxt.Text != text) remainTxt.Text = text;
        }

        /// <summary>The gun in hand is this one: it shows its magazine and sells only a refill. Any other case: "BUY".</summary>
        private bool GunCanBeBought()
        {
            var p = Player;
            var held = p?.gunTypeID;
            // Either the same object or an equal gunID counts as the same gun. A gun the player
            // owns but does not hold fails this test and shows "BUY".
            bool same = held != null && gunTypeID != null && p!.weaponManager is { gunAvailable: true }
                && (held == gunTypeID || held.gunID == gunTypeID.gunID);
            if (same)
            {
                int bullets = held!.bullet, max = held.maxBullet;
                if (remainTxt != null && (bullets != shownBullets || max != shownMax))
                {
                    shownBullets = bullets;
                    shownMax = max;
                    remainTxt.Text = bullets.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);
                }
                // With 12 of 30 bullets the label reads "12/30" and the button shows; at 30 of 30
                // this is false and the button hides.
                return bullets < max;
            }
            // Forgets the cached numbers, since the label now says "BUY": without this, taking the
            // gun up again with an unchanged magazine would leave "BUY" standing.
            shownBullets = shownMax = -1;
            SetText("BUY");
            return true;
        }

        // the magazine text is rebuilt only when its numbers change (it is checked every frame)
        private int shownBullets = -1, shownMax = -1;

        public void Buy()
        {
            // Coins equal to the price are enough: 10 coins at a price of 10 leave 0.
            if (GlobalValue.SavedCoins < price)
            {
                SoundManager.PlaySfx(soundNoEnoughGold);
                return;
            }
            var p = Player;
            // nothing to deliver to: no coins taken
            if (shopItemID != ShopItemID.Arrow && p == null) return;
            // The button reflects the last refresh, so a full magazine is checked again at the
            // press, before coins are taken.
            if (shopItemID == ShopItemID.Gun && (gunTypeID == null || !GunCanBeBought())) return;
            GlobalValue.SavedCoins -= price;
            SoundManager.PlaySfx(soundPurchase);
            // Only an arrow can get here without a player, as it is added to the saved count; the
            // other cases rely on the null check above.
            switch (shopItemID)
            {
                case ShopItemID.Arrow: GlobalValue.ArrowRemains += 1; break;
                case ShopItemID.Sword: p!.CollectMeleeWeapon(1, true); break;
                case ShopItemID.Bow: p!.CollectBowWeapon(1, true); break;
                case ShopItemID.Shield: p!.CollectShield(3, true); break;
                case ShopItemID.Gun: p!.SetGun(gunTypeID!); break;
            }
            shownBullets = shownMax = -1;
            UpdateState();
        }
    }

    /// <summary>The shop's stall: using it opens the shop panel, and the game pauses while it is open.</summary>
    public class ShopHouse : InteractiveObject
    {
        public AudioClip? sound;

        public override void Interactive()
        {
            SoundManager.PlaySfx(sound);
            // OpenShop(true) also shows the pause panel and sets the time scale to 0; with no live
            // menu only the sound plays.
            if (MenuManager.Instance.IsLive()) MenuManager.Instance!.OpenShop(true);
        }
    }

    /// <summary>A character card: bought once with coins; shows whether it is the equipped one.</summary>
    public class MainMenu_ChracterChoose : Component
    {
        public int characterID;
        public int price;
        public PlayerController? character;
        public bool unlockDefault;
        public SceneObject? UnlockButton;
        public TextLabel? pricetxt;
        public TextLabel? state;

        /// <summary>
        /// A copy of the unlock state, set on the first frame and by Unlock; a later change in the
        /// store does not reach it.
        /// </summary>
        private bool isUnlock;
        public bool IsUnlock => isUnlock;

        public override void OnFirstFrame()
        {
            isUnlock = unlockDefault || GlobalValue.IsCharUnlocked(characterID);
            UnlockButton?.SetActive(!isUnlock);
            if (pricetxt != null) pricetxt.Text = price.ToString(CultureInfo.InvariantCulture);
        }

        public override void OnFrame()
        {
            if (!isUnlock || state == null) return;
            // With no saved choice the default is 1, so the card with characterID 1 shows
            // "Equipped". It is read every frame, so a choice saved elsewhere shows at once.
            bool equipped = PersistentStore.Current.GetInt(GlobalValue.ChoosenCharacterID, 1) == characterID;
            state.Text = equipped ? "Equipped" : "Equip";
            state.Color = equipped ? new Color(0f, 0f, 1f, 1f) : new Color(0f, 0f, 0f, 1f);
        }

        public void Unlock()
        {
            // The isUnlock test keeps a second press from charging again.
            if (isUnlock || GlobalValue.SavedCoins < price) return;
            GlobalValue.SavedCoins -= price;
            GlobalValue.UnlockChar(characterID);
            isUnlock = true;
            UnlockButton?.SetActive(false);
        }
    }

    /// <summary>Wipes the saved progress (every key of the store) and reopens the scene with fresh values.</summary>
    public class ResetData : Component
    {
        public void Reset()
        {
            // The wipe comes before the reload, so components starting in the reopened scene read
            // an emptied store.
            PersistentStore.Current.DeleteAll();
            SoundManager.Click();
            SceneManager.LoadSceneAsync(SceneManager.ActiveSceneIndex);
            Log.Info("RESETED ALL DATA!");
        }
    }
}
