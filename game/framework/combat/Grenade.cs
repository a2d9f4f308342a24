using System.Collections;
using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// A thrown explosive. It falls through everything until it is below the height it was thrown
    /// from (so it clears the thrower and the ledge it stands on), is armed by the first contact that
    /// has ground right under it, and blows up at once or after a short delay.
    /// </summary>
    public class Grenade : Component
    {
        public bool onlyBlowWhenContactCollision;
        public float delayBlowUp = 0.7f;
        // Explosion Damage
        public AudioClip? soundDestroy;
        public AudioClip? soundHitGround;
        public List<SceneObject> DestroyFX = new();
        public LayerMask collisionLayer;
        public LayerMask groundLayer;
        public int makeDamage = 100;
        public float force = 500f;
        public float radius = 3f;
        private bool isBlowingUp;
        [NonSerialized] private Collider? ownCollider;
        public float collideWithTheGroundUnderPosY = 1000f;

        /// <summary>How near ground must be to a contact for it to arm the grenade.</summary>
        public const float GroundReach = 0.2f;

        [NonSerialized] private readonly List<Collider> overlaps = new(16);
        [NonSerialized] private bool exploded;

        /// <summary>Switched off when it blows up, instead of destroyed, for its thrower to throw again.</summary>
        [NonSerialized] public bool KeepForReuse;

        public bool IsBlowingUp => isBlowingUp;
        public bool HasExploded => exploded;
        public Collider? OwnCollider => ownCollider;

        public override void OnCreate() => ownCollider = GetComponent<Collider>();

        /// <summary>Set by the thrower right after spawning; −1 as the last argument stands for the current height.</summary>
        public void Init(int _damage, float _radius, bool blowImmediately, bool blowOnContactCollision, float _collideWithTheGroundUnderPosY)
        {
            isBlowingUp = exploded = false; // thrown again
            makeDamage = _damage;
            radius = _radius;
            onlyBlowWhenContactCollision = blowOnContactCollision;
            if (ownCollider != null) ownCollider.Enabled = false;
            collideWithTheGroundUnderPosY = _collideWithTheGroundUnderPosY == -1f ? Transform.Position.Y : _collideWithTheGroundUnderPosY;
            if (blowImmediately) DoExplosion();
        }

        public override void OnFrame()
        {
            if (ownCollider == null || ownCollider.Enabled) return;
            if (Transform.Position.Y < collideWithTheGroundUnderPosY) ownCollider.Enabled = true;
        }

        public override void OnContact(Contact contact)
        {
            if (isBlowingUp) return;
            // a wall or a crate does not arm it: only a touch with ground right under it
            if (!Physics.CheckSphere(Transform.Position, GroundReach, groundLayer)) return;
            isBlowingUp = true;
            Run(BlowUpCo());
        }

        private IEnumerator BlowUpCo()
        {
            if (!onlyBlowWhenContactCollision)
            {
                float counted = 0f;
                while (counted < delayBlowUp)
                {
                    counted += Time.FrameTime;
                    yield return null;
                }
            }
            SoundManager.PlaySfx(soundHitGround);
            DoExplosion();
        }

        public void DoExplosion()
        {
            if (exploded) return;
            exploded = true;
            var centre = Transform.Position;
            Physics.OverlapSphere(centre, radius, overlaps, collisionLayer);
            for (int i = 0; i < overlaps.Count; i++)
                overlaps[i].Object.GetComponent<ICanTakeDamage>()?.TakeDamage(makeDamage, force, Object, centre, Vector3.Zero);
            for (int i = 0; i < DestroyFX.Count; i++)
            {
                var fx = DestroyFX[i];
                if (fx != null) SceneObject.Spawn(fx, centre, fx.Transform.Rotation);
            }
            SoundManager.PlaySfx(soundDestroy);
            if (KeepForReuse) Object.SetActive(false);
            else SceneObject.Destroy(Object);
        }
    }
}
