using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// A pooled projectile of the guns, the bow and the gunmen. It advances by one ray cast a frame,
    /// so it never tunnels through thin walls; it hurts what it hits through
    /// <see cref="ICanTakeDamage"/>, can explode, bounce off walls a few times, or leave a collectable
    /// copy of itself (an arrow) where it stops. It switches itself off after its time to live.
    /// </summary>
    public class BulletProjectile : Component
    {
        public SceneObject? impactParticle;
        public LayerMask layerToHit;
        public int damage = 10;
        public float speed = 10f;
        public float bulletDefaultForce = 200f;
        public float timeToLive = 2f;
        // ---EXTRA---
        public bool canReflect;
        public int numberReflect = 3;
        public SceneObject? collectableOwnItemObj;
        private int currentReflect;
        // ---Explosion---
        public bool useExplosion;
        public float radius = 3f;
        public LayerMask targetLayer;
        public AudioClip? explosionSound;
        public AudioClip? soundImpactOther;
        public SceneObject? explosionBlowFX;

        [NonSerialized] private readonly List<Collider> overlaps = new(16);

        public int ReflectsLeft => currentReflect;

        public override void OnEnable()
        {
            Schedule(nameof(DisableBullet), timeToLive);
            currentReflect = numberReflect;
        }

        public override void OnDisable() => CancelAllSchedules();

        /// <summary>Set by the shooter right after it activates the projectile; a force of −1 keeps the projectile's own.</summary>
        public void InitBullet(int dmg, float _speed, bool reflected, bool isExplosion, float _bulletForce)
        {
            speed = _speed;
            damage = dmg;
            canReflect = reflected;
            useExplosion = isExplosion;
            if (_bulletForce != -1f) bulletDefaultForce = _bulletForce;
        }

        public void DisableBullet() => Object.SetActive(false);

        public override void OnFrame()
        {
            float step = speed * Time.FrameTime;
            var t = Transform;
            var p = t.Position;
            var forward = t.Forward;
            var from = new Vector3(p.X, p.Y, 0f);
            // trigger volumes (checkpoints, zones) do not stop a shot
            if (!Physics.Raycast(from, forward, out var hit, step, layerToHit, QueryTriggers.Ignore))
            {
                var to = p + forward * step;
                t.Position = new Vector3(to.X, to.Y, 0f);
                return;
            }
            t.Position = hit.Point;
            if (useExplosion)
            {
                DoExplosion();
                return;
            }
            if (impactParticle != null) PoolingObjectHelper.GetTheObject(impactParticle, hit.Point, true);
            var target = hit.Collider!.Object.GetComponent<ICanTakeDamage>();
            if (target != null)
            {
                target.TakeDamage(damage, bulletDefaultForce, Object, hit.Point, Vector3.Zero);
                Object.SetActive(false);
                return;
            }
            if (canReflect && currentReflect > 0)
            {
                currentReflect--;
                var bounced = MathX.Reflect(forward, hit.Normal);
                bounced.Z = 0f;
                if (bounced.LengthSquared() > 1e-8f) t.Rotation = MathX.LookRotation(Vector3.Normalize(bounced), Vector3.UnitZ);
                SoundManager.PlaySfx(soundImpactOther);
                return;
            }
            if (collectableOwnItemObj != null)
            {
                var at = t.Position + Vector3.UnitY * GameRandom.Range(-0.25f, 0.25f);
                SceneObject.Spawn(collectableOwnItemObj, at, t.Rotation);
            }
            Object.SetActive(false);
            SoundManager.PlaySfx(soundImpactOther, 0.5f);
        }

        /// <summary>Hurts every damageable collider within the radius once, the one hit included, and goes off.</summary>
        public void DoExplosion()
        {
            var centre = Transform.Position;
            Physics.OverlapSphere(centre, radius, overlaps, targetLayer);
            for (int i = 0; i < overlaps.Count; i++)
            {
                var c = overlaps[i];
                var target = c.Object.GetComponent<ICanTakeDamage>();
                target?.TakeDamage(damage, bulletDefaultForce, Object, c.Object.Transform.Position, Vector3.Zero);
            }
            SoundManager.PlaySfx(explosionSound);
            if (explosionBlowFX != null) PoolingObjectHelper.GetTheObject(explosionBlowFX, centre, true);
            Object.SetActive(false);
        }
    }
}
