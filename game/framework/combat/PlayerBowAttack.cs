using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// The bow: hold the ranged button to draw, let go to loose. The clips' events time it (draw
    /// loop, full draw, release frame, end of the shot); arrows come out of the persistent stock.
    /// </summary>
    public class PlayerBowAttack : Component
    {
        public enum BowState { none = 0, ReadyToShoot = 1, Reloading = 2 }

        public SceneObject? arrowObj;
        public int damage = 10;
        public float arrowSpeed = 500f;
        public float arrowForce = 300f;
        public bool useExplosion;
        public Transform? firePoint;
        public SceneObject? muzzleFX;
        public float soundVolume = 0.5f;
        public AudioClip? soundShoot, soundNoArrow, soundDraw;
        public BowState state = BowState.none;
        private bool isHoldingButton;

        /// <summary>Copies of the arrow the bow puts in the scene's pool when the pool lacks them.</summary>
        public int pooledArrows = 8;

        [NonSerialized] private PlayerController? player;
        private PlayerController? Player => player ??= GetComponent<PlayerController>();

        public bool IsHoldingButton => isHoldingButton;
        public int ArrowsShot { get; private set; }

        public override void OnFirstFrame()
        {
            // the bow brings its arrows and its release effect to the scene's pool
            if (PoolingObjectHelper.Current == null) return;
            if (arrowObj != null && !PoolingObjectHelper.Holds(arrowObj)) PoolingObjectHelper.LoadingObjects(arrowObj, pooledArrows);
            if (muzzleFX != null && !PoolingObjectHelper.Holds(muzzleFX)) PoolingObjectHelper.LoadingObjects(muzzleFX, 4);
        }

        public void HoldButton(bool hold)
        {
            isHoldingButton = hold;
            var p = Player;
            var manager = p?.weaponManager;
            if (p == null || manager == null) return;
            if (hold)
            {
                // the first press only readies the bow
                if (manager.state != PlayerWeapon_Holder.Archer)
                {
                    manager.ChangeToWeapon(PlayerWeapon_Holder.Archer, false, false);
                    return;
                }
                if (state != BowState.none) return;
                state = BowState.Reloading;
                p.AnimSettrigger("bowDrawning");
                SoundManager.PlaySfx(soundDraw, soundVolume);
            }
            else if (state == BowState.ReadyToShoot) p.AnimSettrigger("bowShoot");
        }

        /// <summary>Event of the draw loop: the draw goes on while the button is held.</summary>
        public void AnimReadyDrawning()
        {
            if (isHoldingButton) Player?.AnimSettrigger("bowDrawning");
        }

        /// <summary>Event at full draw: a button let go early shoots now.</summary>
        public void AnimReadyToShoot()
        {
            state = BowState.ReadyToShoot;
            if (!isHoldingButton) Player?.AnimSettrigger("bowShoot");
        }

        /// <summary>Event at the release frame.</summary>
        public void AnimBowShoot()
        {
            if (GlobalValue.ArrowRemains <= 0)
            {
                SoundManager.PlaySfx(soundNoArrow, soundVolume);
                return;
            }
            bool right = Player?.isFacingRight ?? true;
            var at = firePoint != null ? firePoint.Position : Transform.Position + new Vector3(0, 1.3f, 0);
            var along = right ? Vector3.UnitX : -Vector3.UnitX;
            if (muzzleFX != null)
            {
                var fx = PoolingObjectHelper.GetTheObject(muzzleFX, at, true);
                if (fx != null) fx.Transform.Rotation = MathX.FromToRotation(Vector3.UnitY, along);
            }
            if (arrowObj != null)
            {
                var arrow = PoolingObjectHelper.GetTheObject(arrowObj, at, false);
                if (arrow != null)
                {
                    arrow.Transform.Rotation = MathX.LookRotation(along);
                    arrow.SetActive(true);
                    arrow.GetComponent<BulletProjectile>()?.InitBullet(damage, arrowSpeed, false, useExplosion, arrowForce);
                }
            }
            SoundManager.PlaySfx(soundShoot, soundVolume);
            GlobalValue.ArrowRemains -= 1;
            ArrowsShot++;
        }

        /// <summary>Event at the end of the shot clip.</summary>
        public void AnimShootFinish() => state = BowState.none;

        public void BowCancel()
        {
            Player?.AnimSettrigger("bowCancel");
            state = BowState.none;
        }
    }
}
