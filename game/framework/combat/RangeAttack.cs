using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// The player's gun: fires pooled projectiles from the fire point, at most one trigger pull per
    /// <see cref="GunTypeID.rate"/> seconds, one unit of ammunition a pull however many projectiles
    /// it throws, and kicks the arm back after each shot on top of the animated pose.
    /// </summary>
    public class RangeAttack : Component
    {
        /// <summary>The record of the gun in hand; set through <see cref="UpdateGun"/>.</summary>
        public GunTypeID? gunTypeID;
        public Transform? firePoint;
        private float lastTimeShooting = -999f;
        private bool allowShooting = true;
        /// <summary>An extra muzzle effect, once per trigger pull.</summary>
        public SceneObject? muzzleFX;
        public AnimationCurve? recoildCurve;
        public float recoilDuration = 0.15f;
        public float recoilMaxRotation = 10f;
        public List<Transform> recoilAffectedBones = new();
        private float recoilTimer;

        /// <summary>Degrees between neighbouring projectiles of a spread shot.</summary>
        public const float SpreadStep = 10f;
        /// <summary>Distance between neighbouring parallel projectiles.</summary>
        public const float ParallelStep = 0.1f;
        /// <summary>How long a gun change keeps the trigger locked.</summary>
        public const float ChangeLock = 0.3f;

        // The record's muzzle effect follows each projectile one frame later.
        [NonSerialized] private int pendingMuzzles;
        [NonSerialized] private int pendingFrame;
        [NonSerialized] private SceneObject? pendingMuzzleFX;

        public bool IsShootingAllowed => allowShooting;
        public float LastTimeShooting => lastTimeShooting;
        private Transform Muzzle => firePoint ?? Transform;

        public override void OnDisable() => pendingMuzzles = 0;

        public void UpdateGun(GunTypeID _gunTypeID)
        {
            SetGun(_gunTypeID);
            UpdateAllUpgrades();
        }

        public void SetGun(GunTypeID gunID)
        {
            gunTypeID = gunID;
            allowShooting = false;
            CancelSchedule(nameof(AllowShooting));
            Schedule(nameof(AllowShooting), ChangeLock);
        }

        public void UpdateAllUpgrades()
        {
            if (gunTypeID == null) return;
            recoildCurve = gunTypeID.recoildCurve;
            recoilDuration = gunTypeID.recoilDuration;
            recoilMaxRotation = gunTypeID.recoilMaxRotation;
        }

        public void AllowShooting() => allowShooting = true;

        /// <summary>Whether the rate lets a new trigger pull through; a pull that passes starts the wait again.</summary>
        public bool canMakeAnotherTrigger()
        {
            if (gunTypeID == null) return false;
            if (Time.Clock > lastTimeShooting + gunTypeID.rate)
            {
                lastTimeShooting = Time.Clock;
                return true;
            }
            return false;
        }

        /// <summary>One trigger pull; false when locked after a gun change or out of ammunition (which clicks).</summary>
        public bool Fire(bool isFacingRight)
        {
            var gun = gunTypeID;
            if (!allowShooting || gun == null) return false;
            if (gun.bullet <= 0)
            {
                SoundManager.PlaySfx(gun.soundNoBullet);
                return false;
            }
            recoilTimer = Time.Clock;
            var muzzle = Muzzle;
            if (muzzleFX != null)
            {
                var fx = PoolingObjectHelper.GetTheObject(muzzleFX, muzzle.Position, true);
                if (fx != null) fx.Transform.Up = muzzle.Forward;
            }
            for (int i = 0; i < gun.maxBulletPerShoot; i++)
            {
                if (gun.muzzleFX != null)
                {
                    pendingMuzzleFX = gun.muzzleFX;
                    pendingMuzzles++;
                    pendingFrame = Time.FrameCount;
                }
                if (gun.bulletObj == null) continue;
                var bullet = PoolingObjectHelper.GetTheObject(gun.bulletObj, muzzle.Position, false);
                if (bullet == null) continue;
                var t = bullet.Transform;
                t.Rotation = MathX.LookRotation(isFacingRight ? Vector3.UnitX : -Vector3.UnitX, Vector3.UnitY);
                if (i > 0)
                {
                    // odd projectiles fan out one way, even ones the other, farther out each pair
                    int k = (i + 1) / 2;
                    float side = i % 2 == 1 ? 1f : -1f;
                    if (gun.isSpreadBullet) t.Rotation = MathX.AngleAxis(side * SpreadStep * k, Vector3.UnitZ) * t.Rotation;
                    else t.Position += side * ParallelStep * k * ShooterSide;
                }
                bullet.SetActive(true);
                bullet.GetComponent<BulletProjectile>()?.InitBullet(gun.damage, gun.bulletSpeed, gun.canReflected, gun.useExplosion, gun.bulletForce);
            }
            SoundManager.PlaySfx(gun.soundFire, gun.soundFireVolume);
            gun.bullet = gun.bullet - 1;
            return true;
        }

        /// <summary>
        /// Across the line of fire within the level's plane: parallel projectiles are set apart along
        /// it, since any offset in depth is flattened away by the flight.
        /// </summary>
        public static Vector3 ShooterSide => Vector3.UnitY;

        public override void OnFrame()
        {
            if (pendingMuzzles == 0 || Time.FrameCount <= pendingFrame) return;
            var muzzle = Muzzle;
            for (; pendingMuzzles > 0; pendingMuzzles--)
            {
                if (pendingMuzzleFX == null) continue;
                var fx = PoolingObjectHelper.GetTheObject(pendingMuzzleFX, muzzle.Position, true);
                if (fx != null) fx.Transform.Forward = muzzle.Up;
            }
        }

        public override void OnLateFrame()
        {
            if (recoilTimer < 0f || recoilDuration <= 0f) return;
            float t = (Time.Clock - recoilTimer) / recoilDuration;
            if (t > 1f)
            {
                recoilTimer = -1f;
                return;
            }
            float angle = (recoildCurve?.Evaluate(t) ?? 0f) * recoilMaxRotation;
            if (angle == 0f) return;
            var turn = MathX.AngleAxis(angle, Vector3.UnitX);
            for (int i = 0; i < recoilAffectedBones.Count; i++)
            {
                var bone = recoilAffectedBones[i];
                if (bone != null) bone.LocalRotation = bone.LocalRotation * turn;
            }
        }
    }
}
