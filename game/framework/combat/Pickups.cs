using Engine;

namespace Tavrosk
{
    /// <summary>Arrows for the bow, taken with the action button: into the stored arrow stock.</summary>
    public class ItemArrow : CollectableItem
    {
        public AudioClip? sound;
        public SceneObject? collectedFX;
        [NonSerialized] private bool isCollected;
        public int amount = 1;

        public override void Collect()
        {
            if (isCollected) return;
            isCollected = true;
            GlobalValue.ArrowRemains += amount;
            SoundManager.PlaySfx(sound);
            InteractiveObject.SpawnFX(collectedFX, Transform.Position);
            SceneObject.Destroy(Object);
        }
    }

    /// <summary>
    /// The shared part of the pick-ups taken by touch: taken once (a touch by the capsule's move and
    /// by the trigger in the same frame counts once), then the effect, the sound and the object gone.
    /// </summary>
    public abstract class ContactPickup : TriggerEvent
    {
        public SceneObject? collectedFX;
        public AudioClip? sound;
        [NonSerialized] private bool isUsed;

        public bool IsUsed => isUsed;

        public override void OnContactPlayer()
        {
            if (isUsed) return;
            isUsed = true;
            Apply();
            InteractiveObject.SpawnFX(collectedFX, Transform.Position);
            SoundManager.PlaySfx(sound);
            SceneObject.Destroy(Object);
        }

        protected abstract void Apply();
    }

    /// <summary>Projectiles by touch: they go to the bow's stored arrow stock (guns count their own ammunition).</summary>
    public class ItemBullet : ContactPickup
    {
        public int amount = 1;
        protected override void Apply() => GlobalValue.ArrowRemains += amount;
    }

    /// <summary>Coins by touch, into the stored coin total.</summary>
    public class ItemCoin : ContactPickup
    {
        public int amount = 1;
        protected override void Apply() => GlobalValue.SavedCoins += amount;
    }

    /// <summary>A heart by touch: one more stored life, not health.</summary>
    public class ItemHeart : ContactPickup
    {
        public int amount = 1;
        protected override void Apply() => GlobalValue.SavedLive += amount;
    }

    /// <summary>The jetpack by touch. The pick-up is only switched off, and its effect and sound come before the gift.</summary>
    public class ItemJetpack : TriggerEvent
    {
        public SceneObject? collectedFX;
        public AudioClip? sound;
        [NonSerialized] private bool isUsed;

        public bool IsUsed => isUsed;

        public override void OnContactPlayer()
        {
            if (isUsed) return;
            isUsed = true;
            InteractiveObject.SpawnFX(collectedFX, Transform.Position);
            SoundManager.PlaySfx(sound);
            var gm = GameManager.Instance;
            if (gm.IsLive() && gm!.Player.IsLive()) gm.Player!.ActiveJetpack(true);
            Object.SetActive(false);
        }
    }
}
