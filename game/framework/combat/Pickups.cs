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

namespace Tavrosk
{
    /// <summary>
    /// The shared part of the weapon pick-ups taken with the action button: taken once, the sound and
    /// the effect first, then the gift, then the object gone.
    /// </summary>
    public abstract class WeaponPickup : CollectableItem
    {
        public AudioClip? sound;
        public SceneObject? collectedFX;
        [NonSerialized] private bool isCollected;

        public bool IsCollected => isCollected;

        public override void Collect()
        {
            if (isCollected) return;
            isCollected = true;
            SoundManager.PlaySfx(sound);
            InteractiveObject.SpawnFX(collectedFX, Transform.Position);
            var gm = GameManager.Instance;
            if (gm.IsLive() && gm!.Player.IsLive()) Give(gm.Player!);
            SceneObject.Destroy(Object);
        }

        protected abstract void Give(PlayerController player);
    }

    /// <summary>The bow. Only weapon 1 exists: another id is taken for nothing.</summary>
    public class ItemBow : WeaponPickup
    {
        public int weaponID = 1;
        protected override void Give(PlayerController player) { if (weaponID == 1) player.CollectBowWeapon(weaponID, false); }
    }

    /// <summary>The sword. Only weapon 1 exists: another id is taken for nothing.</summary>
    public class ItemMeleeWeapon : WeaponPickup
    {
        public int weaponID = 1;
        protected override void Give(PlayerController player) { if (weaponID == 1) player.CollectMeleeWeapon(weaponID, false); }
    }

    /// <summary>A shield that stands <see cref="hitTimes"/> blocks.</summary>
    public class ItemShield : WeaponPickup
    {
        public int hitTimes = 3;
        protected override void Give(PlayerController player) => player.CollectShield(hitTimes, false);
    }

    /// <summary>A gun: taking it draws it with a full magazine. Its own destruction keeps it from being taken twice.</summary>
    public class GunItemCollection : CollectableItem
    {
        public GunTypeID? gunTypeID;
        public AudioClip? soundCollection;

        public override void Collect()
        {
            var gm = GameManager.Instance;
            if (gunTypeID != null && gm.IsLive() && gm!.Player.IsLive()) gm.Player!.SetGun(gunTypeID);
            SoundManager.PlaySfx(soundCollection);
            SceneObject.Destroy(Object);
        }
    }

    /// <summary>Keeps the gun models it holds pointing the way the player faces.</summary>
    public class GunContainerHelper : Component
    {
        public override void OnFrame()
        {
            var gm = GameManager.Instance;
            var player = gm.IsLive() ? gm!.Player : null;
            if (!player.IsLive()) return;
            Transform.Rotation = MathX.LookRotation(player!.isFacingRight ? System.Numerics.Vector3.UnitX : -System.Numerics.Vector3.UnitX, System.Numerics.Vector3.UnitY);
        }
    }
}
