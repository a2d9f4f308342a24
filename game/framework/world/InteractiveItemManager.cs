using Engine;

namespace Tavrosk
{
    /// <summary>
    /// The level's inventory: a panel (<see cref="holder"/>) with one slot per item kind. Opening it
    /// halts the game (time scale 0) and gives the old scale back on closing. Opened for an object, a
    /// slot's item is tried on that object; opened from the menu, a slot can only heal.
    ///
    /// While it is open it has the keyboard and the pad: the input hub's bindings are off, so the
    /// back press (Escape is also pause, the pad's east is also the action button) and the submit
    /// press (the pad's south is also sprint) reach the inventory alone. The inventory key closes
    /// it again, read from the inventory's own copy of the bindings.
    /// </summary>
    public class InteractiveItemManager : Component
    {
        public static InteractiveItemManager? Instance;

        public SceneObject? holder;
        public List<InteractiveItemUI> itemList = new();
        /// <summary>The object the inventory was opened for, or none (opened from the menu).</summary>
        public InteractiveObject? availableObj;
        public AudioClip? noCorrectSound;
        [NonSerialized] private float timeScaleOri = 1f;
        [NonSerialized] private int openedFrame = -1;
        [NonSerialized] private GameplayControl? bindings;

        public bool isOpenning => holder.IsLive() && holder!.ActiveInHierarchy;

        public override void OnCreate()
        {
            Instance = this;
            itemList = Object.GetComponentsInChildren<InteractiveItemUI>(includeInactive: true);
            foreach (var slot in itemList)
            {
                slot.Object.SetActive(false);
                if (slot.itemID != null) slot.itemID.amount = 0;
            }
        }

        public override void OnEnable()
        {
            bindings ??= new GameplayControl();
            bindings.PlayerControl.Enable();
        }

        public override void OnDisable() => bindings?.PlayerControl.Disable();

        public override void OnFirstFrame() => holder?.SetActive(false);

        public override void OnFrame()
        {
            // the inventory key toggles: while open the hub does not hear it, so it is read here
            if (bindings != null && isOpenning && openedFrame != Time.FrameCount && bindings.PlayerControl.option.WasPressedThisFrame())
                Close();
        }

        public override void OnDestroy()
        {
            bindings?.Dispose();
            if (Instance == this) Instance = null;
            if (ControllerInput.Instance.IsLive()) ControllerInput.Instance!.HoldControls(false);
        }

        /// <summary>One more of a kind (a key picked up): every slot of that kind shows and counts it.</summary>
        public void AddItem(InteractiveItemID item)
        {
            foreach (var slot in itemList)
            {
                if (slot.itemID == null || slot.itemID.ID != item.ID) continue;
                slot.Object.SetActive(true);
                item.amount++;
            }
        }

        /// <summary>Opens the inventory to try an item on <paramref name="obj"/>.</summary>
        public void CheckTheItemForThisObject(InteractiveObject obj)
        {
            availableObj = obj;
            Open();
        }

        /// <summary>Opens the inventory without an object, or closes it when it is open (the menu's inventory button).</summary>
        public void ShowTheInventory()
        {
            if (isOpenning)
            {
                Close();
                return;
            }
            availableObj = null;
            Open();
        }

        private void Open()
        {
            // Opened again while open (for another object), it keeps the scale it found the first
            // time: remembering 0 would leave the game halted after closing.
            if (!isOpenning) timeScaleOri = Time.Scale;
            Time.Scale = 0f;
            holder?.SetActive(true);
            openedFrame = Time.FrameCount;
            if (ControllerInput.Instance.IsLive()) ControllerInput.Instance!.HoldControls(true);
        }

        /// <summary>
        /// Closes the inventory and gives the game its time scale back. The back press of the frame
        /// it opened in is the press that opened it (the pad's east button), not a close.
        /// </summary>
        public void Back()
        {
            if (openedFrame == Time.FrameCount) return;
            Close();
        }

        public void Close()
        {
            if (!isOpenning) return;
            SoundManager.Click();
            holder!.SetActive(false);
            Time.Scale = timeScaleOri;
            if (ControllerInput.Instance.IsLive()) ControllerInput.Instance!.HoldControls(false);
        }

        /// <summary>Tries one <paramref name="item"/> from its slot: on the object the inventory was opened for, else as a heal.</summary>
        public void ActiveItem(InteractiveItemID item, SceneObject ownerButton, AudioClip? useSound)
        {
            if (availableObj.IsLive() && availableObj!.itemCanWorkWith != null && item.ID == availableObj.itemCanWorkWith.ID)
            {
                availableObj.ActivedByItem();
                Spend(item, ownerButton, useSound);
                Close();
                return;
            }
            var gm = GameManager.Instance;
            var player = gm.IsLive() ? gm!.Player : null;
            if (!availableObj.IsLive() && item.hpPlus > 0 && player.IsLive() && player!.healthRemains < player.maxHealth)
            {
                player.AddHealth(item.hpPlus);
                Spend(item, ownerButton, useSound);
                return;
            }
            SoundManager.PlaySfx(noCorrectSound);
        }

        private static void Spend(InteractiveItemID item, SceneObject ownerButton, AudioClip? useSound)
        {
            item.amount--;
            SoundManager.PlaySfx(useSound);
            if (item.amount <= 0) ownerButton.SetActive(false);
        }
    }

    /// <summary>One inventory slot: its kind's count and description, and a use button shown by pressing the slot.</summary>
    public class InteractiveItemUI : Component
    {
        public InteractiveItemID? itemID;
        public TextLabel? amountTxt;
        public SceneObject? useObject;
        public TextLabel? messageTxt;
        public AudioClip? sound;
        [NonSerialized] private int shownAmount = int.MinValue;

        public override void OnEnable() => useObject?.SetActive(false);

        public override void OnFirstFrame()
        {
            if (messageTxt == null || itemID == null) return;
            messageTxt.Text = itemID.hpPlus > 0
                ? itemID.message + itemID.hpPlus.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : itemID.message;
        }

        public override void OnFrame()
        {
            if (amountTxt == null || itemID == null || itemID.amount == shownAmount) return;
            shownAmount = itemID.amount;
            amountTxt.Text = shownAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        /// <summary>Shows the use button (the slot's own button).</summary>
        public void Active() => useObject?.SetActive(true);

        /// <summary>Uses the item (the use button).</summary>
        public void Use()
        {
            SoundManager.Click();
            if (itemID != null && InteractiveItemManager.Instance.IsLive())
                InteractiveItemManager.Instance!.ActiveItem(itemID, Object, sound);
            useObject?.SetActive(false);
        }
    }
}
