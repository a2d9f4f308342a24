using Engine;

namespace Tavrosk
{
    /// <summary>
    /// One gun, authored once: its projectile, damage, rate, ammunition and recoil. The ammunition
    /// count lives in the persistent store under "gunID" + <see cref="gunID"/>, so it survives deaths
    /// and restarts.
    /// </summary>
    public class GunTypeID : Component
    {
        /// <summary>The gun's identity: it picks the hand model and forms the ammunition key.</summary>
        public string gunID = "gun ID";
        public bool useItOnStart;
        public int ranking = 1;
        // ===ANIMATION===
        public RuntimeAnimatorController? animatorOverride;
        public bool canReflected;
        public SceneObject? bulletObj;
        // ===RELOADING=== (authored; nothing reloads)
        public bool reloadPerShoot;
        public float reloadTime = 0.5f;
        public AudioClip? reloadSound;
        public int damage = 10;
        public float bulletSpeed = 1000f;
        public float bulletForce = 300f;
        public bool useExplosion;
        // ===WEAPONS===
        public bool unlimitedBullet;
        public int maxBullet = 99;
        public float rate = 0.2f;
        public AudioClip? soundFire;
        public float soundFireVolume = 0.5f;
        public AudioClip? soundNoBullet;
        public int maxBulletPerShoot = 1;
        public bool isSpreadBullet;
        public SceneObject? muzzleFX;
        // ---Gun Recoil Effect---
        public AnimationCurve? recoildCurve;
        public float recoilDuration = 0.15f;
        public float recoilMaxRotation = 10f;

        [NonSerialized] private string? keyFor;
        [NonSerialized] private string key = "";

        /// <summary>The store key of the ammunition count, built once per identity (firing builds no strings).</summary>
        public string BulletKey
        {
            get
            {
                if (!ReferenceEquals(keyFor, gunID))
                {
                    key = "gunID" + gunID;
                    keyFor = gunID;
                }
                return key;
            }
        }

        /// <summary>
        /// The ammunition count: what is stored, else the largest int for an unlimited gun and a full
        /// magazine for the others. A written count never exceeds <see cref="maxBullet"/>.
        /// </summary>
        public int bullet
        {
            get => PersistentStore.Current.GetInt(BulletKey, unlimitedBullet ? int.MaxValue : maxBullet);
            set => PersistentStore.Current.SetInt(BulletKey, Math.Min(value, maxBullet));
        }

        public void ResetBullet() => bullet = maxBullet;
    }

    /// <summary>A gun model in the player's hand: which record it shows and where its muzzle is.</summary>
    public class GunItemObject : Component
    {
        public GunTypeID? gunTypeID;
        public Transform? firepoint;
    }
}
