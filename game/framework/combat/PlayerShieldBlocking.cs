/*
 * Keeps the count of blocks a shield has left; HitShield only lowers it, and ShieldBroken is a
 * separate call that neither reads nor changes it.
 */
using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>The shield's remaining blocks, and the sounds and effect of a blocked hit and of the break.</summary>
    public class PlayerShieldBlocking : Component
    {
        public int shieldHitTimes;
        public AudioClip? soundHit;
        public AudioClip? soundBroken;
        public SceneObject? shieldBrokenFX;

        public void InitShield(int hitTimes) => shieldHitTimes = hitTimes;

        public void HitShield()
        {
            SoundManager.PlaySfx(soundHit);
            // After InitShield(3), the third hit leaves 0.
            shieldHitTimes--;
        }

        public void ShieldBroken()
        {
            SoundManager.PlaySfx(soundBroken);
            if (shieldBrokenFX == null) return;
            var container = GetComponent<PlayerWeaponManager>()?.shieldContainer;
            // With no weapon manager or shield container, the effect spawns 1.2 units above this
            // object's position.
            var at = container != null ? container.Transform.Position : Transform.Position + new Vector3(0, 1.2f, 0);
            SceneObject.Spawn(shieldBrokenFX, at, Quaternion.Identity);
        }
    }
}
