using System.Collections;
using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// One item kind. The key pick-ups of a level and the inventory slot of that kind share this
    /// component, which also counts how many the player holds. Kinds match by <see cref="ID"/>.
    /// </summary>
    public class InteractiveItemID : Component
    {
        public string ID = "unique name";
        /// <summary>How many the player holds; the inventory sets it to 0 when it is created.</summary>
        public int amount;
        /// <summary>Shown in the slot; a healing kind shows its <see cref="hpPlus"/> right after it.</summary>
        public string message = "";
        /// <summary>Health one of these gives back when used from the menu (0: it does not heal).</summary>
        public int hpPlus;
    }

    /// <summary>
    /// Something the player uses with the action button: <see cref="Interactive"/> when pressed at it,
    /// <see cref="ActivedByItem"/> when the item kind it works with is used on it from the inventory.
    /// </summary>
    public class InteractiveObject : Component
    {
        /// <summary>After one successful item use the object's own collider goes off, so it cannot be targeted again.</summary>
        public bool useOneTime = true;
        public InteractiveItemID? itemCanWorkWith;

        public virtual void Interactive() { }
        public virtual void ActivedByItem() { }

        protected void DisableOwnCollider()
        {
            var c = GetComponent<Collider>();
            if (c != null) c.Enabled = false;
        }

        /// <summary>Copies of an effect template come from the pool when it holds them.</summary>
        internal static void SpawnFX(SceneObject? fx, Vector3 at)
        {
            if (fx != null) ContactMineBomb.SpawnEffect(fx, at, Quaternion.Identity);
        }
    }

    /// <summary>A switch worked by an item: pressing at it opens the inventory; the right item flips it.</summary>
    public class ActivationObject : InteractiveObject
    {
        public Animator? targetAnim;
        public AudioClip? soundOn;
        public AudioClip? soundOff;
        public SceneObject? objectOff;
        public SceneObject? objectOn;
        [NonSerialized] private bool state;
        public SceneObject? targetObject;
        public string callEventMessage = "Action";

        public bool State => state;

        public override void OnFirstFrame() => ShowState();

        private void ShowState()
        {
            objectOn?.SetActive(state);
            objectOff?.SetActive(!state);
        }

        public override void Interactive()
        {
            if (InteractiveItemManager.Instance.IsLive()) InteractiveItemManager.Instance!.CheckTheItemForThisObject(this);
        }

        public override void ActivedByItem()
        {
            state = !state;
            targetAnim?.SetBool("active", state);
            SoundManager.PlaySfx(state ? soundOn : soundOff);
            ShowState();
            if (targetObject != null)
            {
                targetObject.SendMessage(callEventMessage);
                targetObject.GetComponent<IinteractiveObjectEvent>()?.SetState(state);
            }
            else Log.Error("Need set the target in " + Object.Name);
            if (useOneTime) DisableOwnCollider();
        }
    }

    /// <summary>A locked door: the key kind it works with opens it, and then its collider lets the player through.</summary>
    public class TheDoor : InteractiveObject
    {
        public Animator? doorAnim;
        public AudioClip? soundOpen;
        public SceneObject? noKeyInfor;

        public override void OnFirstFrame() => noKeyInfor?.SetActive(false);

        public override void Interactive()
        {
            if (InteractiveItemManager.Instance.IsLive()) InteractiveItemManager.Instance!.CheckTheItemForThisObject(this);
        }

        public override void ActivedByItem()
        {
            doorAnim?.SetTrigger("open");
            SoundManager.PlaySfx(soundOpen);
            if (useOneTime) DisableOwnCollider();
        }
    }

    /// <summary>
    /// A lever pulled without an item, any number of times. The pull holds the player a moment, then
    /// tells the target. The default message names contain a space, so they match no operation:
    /// a lever that drives something is given real operation names.
    /// </summary>
    public class LeverAction : InteractiveObject
    {
        public bool state;
        [NonSerialized] private Animator? anim;
        public SceneObject? targetObject;
        public string canEventOn = "Action On";
        public string canEventOff = "Action Off";
        public float delayCall = 0.5f;
        public AudioClip? sound;

        public override void OnFirstFrame() => anim = GetComponent<Animator>();

        public override void Interactive()
        {
            state = !state;
            Run(ActionCo());
        }

        private IEnumerator ActionCo()
        {
            var gm = GameManager.Instance;
            var player = gm.IsLive() ? gm!.Player : null;
            if (player.IsLive()) player!.ForcePlayerStanding(true);
            SoundManager.PlaySfx(sound);
            anim?.SetBool("On", state);
            yield return Wait.Seconds(delayCall);
            if (player.IsLive()) player!.ForcePlayerStanding(false);
            if (targetObject != null) targetObject.SendMessage(state ? canEventOn : canEventOff);
            else Log.Error("No target to active with this LEVER");
        }
    }

    /// <summary>A pick-up taken with the action button while the player stands at it.</summary>
    public class CollectableItem : Component
    {
        public virtual void Collect() { }
    }

    /// <summary>Coins into the stored coin total.</summary>
    public class CoinItem : CollectableItem
    {
        public AudioClip? sound;
        public SceneObject? collectedFX;
        [NonSerialized] private bool isCollected;
        public int amount = 1;

        public override void Collect()
        {
            if (isCollected) return;
            isCollected = true;
            GlobalValue.SavedCoins += amount;
            SoundManager.PlaySfx(sound);
            InteractiveObject.SpawnFX(collectedFX, Transform.Position);
            SceneObject.Destroy(Object);
        }
    }

    /// <summary>A key (or any usable thing) into the inventory.</summary>
    public class KeyItem : CollectableItem
    {
        public InteractiveItemID? itemID;
        public AudioClip? sound;
        public SceneObject? collectedFX;
        [NonSerialized] private bool isCollected;

        public override void Collect()
        {
            if (isCollected) return;
            isCollected = true;
            if (itemID != null && InteractiveItemManager.Instance.IsLive()) InteractiveItemManager.Instance!.AddItem(itemID);
            SoundManager.PlaySfx(sound);
            InteractiveObject.SpawnFX(collectedFX, Transform.Position);
            SceneObject.Destroy(Object);
        }
    }
}
