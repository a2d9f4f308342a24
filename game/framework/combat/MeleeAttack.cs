using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// The sword combo: three chained strikes (a strike needs half a second since the last and the
    /// previous clip's go-ahead; more than a second after the last one starts the chain again), a
    /// heavy strike at ten times the damage on an enemy that shows its back, and the hit test at
    /// the strike frame of each clip.
    /// </summary>
    public class MeleeAttack : Component
    {
        /// <summary>What layers should be hit.</summary>
        public LayerMask CollisionMask;
        /// <summary>Hit more than one enemy at the same time.</summary>
        public bool multiDamage;
        /// <summary>Give damage to the enemy or object.</summary>
        public int damageToGive = 10;
        public float forceToTarget = 200f;
        /// <summary>Centre of the hit sphere from the component's position; x mirrors with the facing.</summary>
        public Vector2 MeleePoint = new(2f, 2f);
        public float areaSize = 0.2f;
        public SceneObject? hitFX;
        public AudioClip? meleeAttackSound;
        public float attackVolume = 0.5f;
        public AudioClip? hitSound;
        private float timeSinceAttack;
        public int currentAttack;
        public bool isAttacking;
        public bool allowNextCombo = true;

        /// <summary>Heavy strikes deal this many times the damage.</summary>
        public const int HeavyFactor = 10;
        /// <summary>Least time between two strikes, and the chaining window.</summary>
        public const float MinInterval = 0.5f, ComboWindow = 1f;

        [NonSerialized] private PlayerController? player;
        [NonSerialized] private readonly List<Collider> overlaps = new(16);

        public float TimeSinceAttack => timeSinceAttack;
        private PlayerController? Player => player ??= GetComponent<PlayerController>();
        private PlayerWeaponManager? Manager => Player?.weaponManager;
        private bool EnemyBackAhead => Player?.playerCheckEnemyBack is { isEnemyBackAhead: true };

        public override void OnFirstFrame()
        {
            if (hitFX == null) Log.Warning($"MeleeAttack on '{Object.Name}': no hitFX set, hits show no effect");
        }

        public override void OnFrame() => timeSinceAttack += Time.FrameTime;

        /// <summary>One press of the melee button.</summary>
        public void Attack()
        {
            var manager = Manager;
            var p = Player;
            if (manager == null || p == null) return;
            if (manager.state != PlayerWeapon_Holder.Melee)
            {
                if (currentAttack != 1 || p.isGrounded)
                {
                    // the sword comes out first; the next press strikes
                    manager.ChangeToWeapon(PlayerWeapon_Holder.Melee, false, false);
                    return;
                }
                // in the air, after a finished combo: out and striking in one press
                manager.ChangeToWeapon(PlayerWeapon_Holder.Melee, true, false);
                if (allowNextCombo && timeSinceAttack >= MinInterval)
                {
                    isAttacking = true;
                    p.AnimSettrigger(StrikeTrigger(currentAttack));
                    timeSinceAttack = 0f;
                    allowNextCombo = false;
                }
                return;
            }

            if (!allowNextCombo || timeSinceAttack < MinInterval) return;
            if (EnemyBackAhead)
            {
                isAttacking = true;
                p.AnimSettrigger("meleeAttackHeavy");
                timeSinceAttack = 0f;
                return;
            }
            currentAttack++;
            isAttacking = true;
            if (currentAttack > 3 || timeSinceAttack > ComboWindow) currentAttack = 1;
            p.AnimSettrigger(StrikeTrigger(currentAttack));
            timeSinceAttack = 0f;
            allowNextCombo = false;
            // the first strike in the air holds the fall for a moment
            if (currentAttack == 1 && !p.isGrounded) p.velocity.Y = 0f;
        }

        private static string StrikeTrigger(int n) => n switch { 2 => "meleeAttack2", 3 => "meleeAttack3", _ => "meleeAttack1" };

        /// <summary>Animation event at the hit frame of a strike clip.</summary>
        public void AnimEventCheckTarget()
        {
            var gm = GameManager.Instance;
            if (gm.IsLive() && gm!.gameState == GameState.GameOver) return;
            SoundManager.PlaySfx(meleeAttackSound, attackVolume);
            bool right = Player?.isFacingRight ?? true;
            var origin = Transform.Position;
            var point = origin + new Vector3(right ? MeleePoint.X : -MeleePoint.X, MeleePoint.Y, 0f);
            Physics.OverlapSphere(point, areaSize, overlaps, CollisionMask);
            if (overlaps.Count == 0) return;
            int damage = damageToGive * (EnemyBackAhead ? HeavyFactor : 1);
            for (int i = 0; i < overlaps.Count; i++)
            {
                var target = overlaps[i].Object.GetComponent<ICanTakeDamage>();
                if (target == null) continue;
                if (hitFX != null) SceneObject.Spawn(hitFX, point, hitFX.Transform.Rotation);
                target.TakeDamage(damage, forceToTarget, Object, origin, Vector3.Zero);
                if (!multiDamage) break;
            }
            SoundManager.PlaySfx(hitSound);
        }

        /// <summary>Animation event at the end of a strike clip: the next strike within a second is number 2.</summary>
        public void AnimResetMeleeAttack()
        {
            isAttacking = false;
            currentAttack = 1;
        }

        /// <summary>Animation event where the next strike may be queued.</summary>
        public void AnimAllowNextCombo() => allowNextCombo = true;
    }
}
