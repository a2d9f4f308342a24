/*
 * Runs one gunman from its first frame to its death. The first frame gathers components, fixes the
 * patrol limits around the spawn point and starts the sight routine and, if firing is allowed, the
 * shooting routine. Both routines talk to OnFrame through shared fields: chasingPlayer,
 * isDetectPlayer and isWaiting. OnFrame works in a set order: waits, hearing, facing, speed,
 * ground test, move, and last the look ahead that picks the direction for the next frame. Death
 * comes through TakeDamage or Kill and sets isDead, after which OnFrame only feeds the animator.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// The gunman: patrols like the melee enemy, notices the player ahead or by its steps (with no
    /// cry), stands and shoots pooled projectiles at a fixed rate while it has the player in sight,
    /// and runs after the player when it loses it. Hurting it does not alert it.
    /// </summary>
    public class EnemyController : EnemyBase, ICanTakeDamage
    {
        // --- SET UP ---
        public int maxHealth = 100;
        private int currentHealth;
        public ParticleSystem? smokeFX;
        // === RAGDOLL EFFECT ===
        public SceneObject? ragdollObj;
        public Animator? anim;
        public float moveSpeed = 2f;
        public float runSpeed = 4f;
        public float gravity = -9.8f;
        /// <summary>
        /// Must be 1 or -1. Turning multiplies it by -1, so a 0 would never turn, and the casts
        /// ahead would look left while the body faces right.
        /// </summary>
        public int horizontalInput = -1;
        public LayerMask layerAsGround, layerAsWall;
        public AudioClip? soundHurt, soundDie;
        public bool isGrounded;
        [NonSerialized] private CharacterCapsule? characterController;
        public Vector2 velocity;
        private bool isDead;
        public bool allowCheckGroundAhead;
        // *** PATROL ***
        public bool usePatrol;
        public float patrolWaitForNextPoint = 2f;
        public float limitLocalLeft = -2f, limitLocalRight = 2f;
        /// <summary>
        /// Overwritten on the first frame from the spawn position and the local limits, so values
        /// set beforehand are lost.
        /// </summary>
        public float limitLeft, limitRight;
        public float countingStanding;
        private float dismissPlayerWhenStandSecond = 5f;
        // +++ FIRE BULLET +++
        public bool allowFireBullet;
        public SceneObject? bulletObj;
        public int bulletDamage = 30;
        public float bulletSpeed = 30f;
        public bool bulletReflected;
        public float fireRate = 3f;
        public float checkDistance = 8f;
        public Transform? firePosition;
        public LayerMask layerAsTarget;
        public AudioClip? soundShoot;
        /// <summary>
        /// Far enough in the past that the first sighting passes the rate test at once: with a rate
        /// of 3, even clock 0 is greater than -996.
        /// </summary>
        private float lastShoot = -999f;
        public bool isAttacking;
        public SceneObject? muzzleFX;
        // === Gun Recoil Effect===
        public AnimationCurve? recoildCurve;
        public float recoilDuration = 0.15f;
        public float recoilMaxRotation = 10f;
        public List<Transform> recoilAffectedBones = new();
        private float recoilTimer;

        /// <summary>
        /// The player is in sight right now. Written only by the shooting routine, so it stays
        /// false when allowFireBullet was off on the first frame.
        /// </summary>
        public bool isDetectPlayer;
        /// <summary>
        /// Alerted. It outlasts the loss of sight, which is what makes the enemy run instead of
        /// walk.
        /// </summary>
        public bool chasingPlayer;
        /// <summary>
        /// Holds the horizontal speed at zero. Detection, patrol turns and the wall and ledge test
        /// of a chase all write this one flag.
        /// </summary>
        private bool isWaiting;
        [NonSerialized] private BlinkingEffect? blinkingEffect;
        [NonSerialized] private EnemyHearPlayerApproaching? enemyHearPlayerApproaching;
        private RaycastHit groundHit;
        /// <summary>
        /// A turnLeft of -1 means no turn is pending, so a patrol wait of 0 still counts as a turn
        /// that is due.
        /// </summary>
        private float chaseWaitLeft, turnLeft = -1f;

        public const float SightPause = 0.5f, HearingPause = 0.6f;

        public bool isFacingRight => Transform.Forward.X > 0.5f;
        public bool IsDead => isDead;
        public int CurrentHealth => currentHealth;
        public float LastShot => lastShoot;
        public int Shots { get; private set; }

        public override void OnFirstFrame()
        {
            currentHealth = maxHealth;
            anim ??= GetComponent<Animator>();
            characterController = GetComponent<CharacterCapsule>();
            blinkingEffect = GetComponent<BlinkingEffect>();
            enemyHearPlayerApproaching = GetComponent<EnemyHearPlayerApproaching>();
            if (enemyHearPlayerApproaching == null) Log.Error($"EnemyController '{Name}' needs an EnemyHearPlayerApproaching on the same object");
            // Tested just once, here: switching allowFireBullet on later starts no shooting.
            if (allowFireBullet) Run(CheckShootingCo());
            float x = Transform.Position.X;
            // Spawned at x = 10 with the default offsets, the enemy patrols from 8 to 12.
            limitLeft = x + limitLocalLeft;
            limitRight = x + limitLocalRight;
            muzzleFX?.SetActive(false);
            isWaiting = false;
            // Without a patrol the enemy stands still until alerted; the chase uses runSpeed and
            // is not affected.
            if (!usePatrol) moveSpeed = 0f;
            // Below zero means no recoil is running. The field's default of 0 would read as a shot
            // fired at clock 0.
            recoilTimer = -1f;
            Run(CheckTargetCo());
            SpawnHealthBar();
        }

        private bool SeesAhead()
        {
            var c = characterController;
            if (c == null) return false;
            var o = Transform.Position;
            // Sweeps only the upper body. With Height 2 and Radius 0.3 the sphere centres sit at
            // 1.0 and 1.7, so the sweep covers heights 0.7 to 2.0 and passes over lower things.
            // Only layerAsTarget is tested, so that mask alone decides what counts as seen.
            return Physics.CapsuleCast(o + new Vector3(0, c.Height * 0.5f, 0), o + new Vector3(0, c.Height - c.Radius, 0), c.Radius,
                horizontalInput > 0 ? Vector3.UnitX : -Vector3.UnitX, checkDistance, layerAsTarget, QueryTriggers.Ignore);
        }

        private IEnumerator CheckTargetCo()
        {
            while (true)
            {
                if (!chasingPlayer && IsPlaying && !isDead && SeesAhead()) DetectPlayer(SightPause);
                yield return null;
            }
        }

        private IEnumerator CheckShootingCo()
        {
            while (true)
            {
                if (IsPlaying && !isDead)
                {
                    if (SeesAhead())
                    {
                        isDetectPlayer = true;
                        chasingPlayer = true;
                        // Sight is tested every frame, but shots keep at least fireRate seconds
                        // apart because Shoot stamps lastShoot.
                        if (Time.Clock > lastShoot + fireRate) Shoot();
                    }
                    else isDetectPlayer = false;
                }
                yield return null;
            }
        }

        private void Shoot()
        {
            recoilTimer = Time.Clock;
            if (bulletObj != null && firePosition != null)
            {
                var b = PoolingObjectHelper.GetTheObject(bulletObj, firePosition.Position, false);
                if (b != null)
                {
                    // Turned before it is activated, so anything that runs on activation already
                    // finds the final direction.
                    b.Transform.Rotation = MathX.LookRotation(firePosition.Forward);
                    b.SetActive(true);
                    var p = b.GetComponent<BulletProjectile>();
                    if (p != null)
                    {
                        // Pooled projectiles are reused, so these values are written for every
                        // shot rather than left from the previous one.
                        p.useExplosion = false;
                        p.speed = bulletSpeed;
                        p.canReflect = bulletReflected;
                        p.damage = bulletDamage;
                    }
                }
            }
            muzzleFX?.SetActive(true);
            SoundManager.PlaySfx(soundShoot, 0.35f);
            anim?.SetTrigger("shoot");
            // Stamped even when no projectile could be spawned, so sound, animation and recoil
            // keep to the rate too.
            lastShoot = Time.Clock;
            Shots++;
        }

        /// <summary>Alerted with no pause (a level event).</summary>
        public void DetectPlayer() => chasingPlayer = true;

        public virtual void DetectPlayer(float delayChase)
        {
            // Hearing calls this every frame while the steps go on; without the guard each call
            // would restart the countdown.
            if (chasingPlayer) return;
            chasingPlayer = true;
            // the pause before the chase
            isWaiting = true;
            chaseWaitLeft = delayChase;
        }

        public virtual void DismissDetectPlayer()
        {
            if (!chasingPlayer) return;
            chasingPlayer = false;
            isWaiting = false;
        }

        /// <summary>The turn at a patrol end: a wait, then (in play) the other way.</summary>
        private void ChangeDirectionCo()
        {
            // OnFrame can meet the same wall or limit again; a wait already running must not start
            // over.
            if (isWaiting) return;
            isWaiting = true;
            turnLeft = patrolWaitForNextPoint;
        }

        /// <summary>Counts down the pause after a detection and a pending patrol turn; each ends its wait.</summary>
        private void RunWaits(float dt)
        {
            if (chaseWaitLeft > 0f)
            {
                chaseWaitLeft -= dt;
                if (chaseWaitLeft <= 0f) isWaiting = false;
            }
            if (turnLeft < 0f) return;
            if (turnLeft > 0f) turnLeft -= dt;
            if (turnLeft > 0f || !IsPlaying) return;
            turnLeft = -1f;
            horizontalInput *= -1;
            isWaiting = false;
        }

        public override void OnFrame()
        {
            if (isDead)
            {
                SetAnimationParameters();
                return;
            }
            isBaseEnemyFacingRight = isFacingRight;
            isDetectingPlayer = isDetectPlayer;
            var player = ThePlayer;
            bool playing = IsPlaying;
            float dt = Time.FrameTime;
            RunWaits(dt);

            // Hearing counts only while the player is out of sight, so it never moves the shot
            // timer during a firefight. With a rate of 3, lastShoot becomes 2.4 s ago and a shot
            // is possible 0.6 s later.
            if (!isDetectPlayer && enemyHearPlayerApproaching != null && enemyHearPlayerApproaching.isPlayerApproaching())
            {
                // the first shot comes no sooner than a fifth of the rate after the player was last heard out of sight
                lastShoot = Time.Clock - 0.8f * fireRate;
                DetectPlayer(HearingPause);
            }

            Transform.Rotation = LookAlongX(horizontalInput);

            // Stands while the player is in sight or the game is not in play; otherwise it runs
            // when alerted and walks when not. The two checks after the ground test can still zero
            // this.
            velocity.X = isDetectPlayer || !playing ? 0f : (chasingPlayer ? runSpeed : moveSpeed) * horizontalInput;

            CheckGround();
            // On the ground the fall speed swings between 0 and one step of gravity, about -0.196
            // at 0.02 s a frame, which keeps pressing the capsule down without building up speed.
            if (isGrounded && velocity.Y < 0f) velocity.Y = 0f;
            else velocity.Y += gravity * dt;

            float px = player != null ? player.Transform.Position.X : Transform.Position.X;
            if (isWaiting) velocity.X = 0f;
            // Stops within half a unit of the player, so the enemy does not overrun it and turn
            // back and forth.
            if (chasingPlayer && player != null && MathF.Abs(px - Transform.Position.X) < 0.5f) velocity.X = 0f;

            var move = velocity;
            if (isGrounded && groundHit.Collider != null && groundHit.Normal != Vector3.UnitY)
            {
                // The cross product gives the direction along the slope. For a normal of (-0.6,
                // 0.8) it is (0.8, 0.6), so a speed of 4 moves (3.2, 2.4): still 4, but uphill.
                // Gravity is left out of this move.
                var s = Vector3.Cross(groundHit.Normal, Vector3.UnitZ);
                move = new Vector2(velocity.X * s.X, velocity.X * s.Y);
            }
            characterController?.Move(new Vector3(move.X * dt, move.Y * dt, 0f));

            if (chasingPlayer && velocity.X == 0f)
            {
                countingStanding += dt;
                if (countingStanding >= dismissPlayerWhenStandSecond && isDetectPlayer) DismissDetectPlayer();
            }
            else countingStanding = 0f;

            SetAnimationParameters();

            if (chasingPlayer && player != null)
            {
                float x = Transform.Position.X;
                bool right = isFacingRight;
                if ((right && px < x) || (!right && px > x))
                {
                    isWaiting = false;
                    // Only the input flips here; the body itself turns on the next frame, when the
                    // rotation is set from it.
                    horizontalInput *= -1;
                }
                // Worked out anew each frame of a chase, so the enemy stands at a wall or ledge
                // and runs on once the way is clear.
                isWaiting = WallAhead() || (allowCheckGroundAhead && !GroundAhead());
            }
            else if (!isWaiting)
            {
                float x = Transform.Position.X;
                // The limit tests also look at the direction. At x = 7.9 with a left limit of 8 it
                // turns once; heading right afterwards, the same position no longer triggers a
                // turn.
                if (WallAhead()) ChangeDirectionCo();
                else if (usePatrol && ((horizontalInput < 0 && x < limitLeft) || (horizontalInput > 0 && x > limitRight))) ChangeDirectionCo();
                else if (allowCheckGroundAhead && !GroundAhead()) ChangeDirectionCo();
            }

            // With a moveSpeed of 2, smoke needs more than 1 unit per second. A non-patrolling
            // enemy has moveSpeed 0, so any ground movement raises it.
            if (smokeFX != null) smokeFX.EmissionEnabled = isGrounded && MathF.Abs(velocity.X) > moveSpeed * 0.5f;
        }

        public override void OnLateFrame()
        {
            if (isDead || recoilTimer < 0f || recoilDuration <= 0f) return;
            float t = (Time.Clock - recoilTimer) / recoilDuration;
            if (t > 1f)
            {
                recoilTimer = -1f;
                return;
            }
            // With the default duration, 0.03 s after a shot t is 0.2; a curve value of 0.5 there
            // gives 5 degrees.
            float angle = (recoildCurve?.Evaluate(t) ?? 0f) * recoilMaxRotation;
            if (angle == 0f) return;
            var turn = MathX.AngleAxis(angle, Vector3.UnitX);
            for (int i = 0; i < recoilAffectedBones.Count; i++)
            {
                var bone = recoilAffectedBones[i];
                // Multiplies onto the current pose, so it relies on the animation writing these
                // bones anew each frame; otherwise the turns would add up.
                if (bone != null) bone.LocalRotation = bone.LocalRotation * turn;
            }
        }

        private void SetAnimationParameters()
        {
            if (anim == null) return;
            anim.SetFloat("speed", MathF.Abs(velocity.X));
            anim.SetBool("isDead", isDead);
        }

        private void CheckGround()
        {
            isGrounded = false;
            var c = characterController;
            if (c == null) return;
            var o = Transform.Position;
            // The sphere starts one unit up so that it does not begin inside the floor. A hit
            // counts only if the contact lies no more than SkinWidth + 0.01 below the position,
            // which rejects ground the enemy is still falling towards.
            if (Physics.SphereCast(o + Vector3.UnitY, c.Radius * 0.9f, -Vector3.UnitY, out groundHit, 1f, layerAsGround, QueryTriggers.Ignore)
                && o.Y - groundHit.Point.Y <= c.SkinWidth + 0.01f)
                isGrounded = true;
            else groundHit = default;
        }

        private bool WallAhead()
        {
            var c = characterController;
            if (c == null) return false;
            var o = Transform.Position;
            return Physics.CapsuleCast(o + new Vector3(0, c.Height * 0.5f, 0), o + new Vector3(0, c.Height - c.Radius, 0), c.Radius,
                horizontalInput > 0 ? Vector3.UnitX : -Vector3.UnitX, 1f, layerAsWall, QueryTriggers.Ignore);
        }

        private bool GroundAhead()
        {
            float r = characterController?.Radius ?? 0.3f;
            // The ray starts 0.5 up, just beyond the capsule's edge, and reaches 0.5 below the
            // position: a step down of 0.4 is still ground, one of 0.6 is a ledge.
            var from = Transform.Position + new Vector3(isFacingRight ? 1.1f * r : -1.1f * r, 0.5f, 0);
            return Physics.Raycast(from, -Vector3.UnitY, 1f, null, QueryTriggers.Ignore);
        }

        public void TakeDamage(int damage, float force, SceneObject? instigator, Vector3 hitPoint, Vector3 forceRagdollDirection)
        {
            if (isDead) return;
            currentHealth -= damage;
            // The cast matters: 70 of 100 gives 0.7, where whole-number division would give 0.
            if (healthBar.IsLive()) healthBar!.UpdateValue(currentHealth / (float)maxHealth);
            if (currentHealth > 0)
            {
                anim?.SetTrigger("hurt");
                SoundManager.PlaySfx(soundHurt);
                blinkingEffect?.DoBlinking(-1f);
                return;
            }
            if (ragdollObj == null)
            {
                Kill();
                return;
            }
            isDead = true;
            var direction = RagdollDirection(hitPoint, characterController);
            var position = Transform.Position;
            var rotation = Transform.Rotation;
            // Switched off before the ragdoll appears, so that the enemy's capsule does not occupy
            // the same spot. The push and pose are taken first.
            Object.SetActive(false);
            SpawnRagdoll(ragdollObj, position, rotation, direction, force, asImpulse: true);
        }

        public void Kill()
        {
            // Damage and a dead zone can both end here; the guard keeps the sound and the corpse
            // from happening twice.
            if (isDead) return;
            isDead = true;
            velocity = Vector2.Zero;
            SoundManager.PlaySfx(soundDie);
            MakeCorpse(characterController);
            // MakeCorpse has destroyed the capsule; clearing the reference makes the casts and the
            // move skip it.
            characterController = null;
            SetAnimationParameters();
        }

        public override void OnTriggerEnter(Collider other)
        {
            // Goes straight to Kill, whatever the health, so even an enemy with a ragdoll leaves a
            // plain corpse here.
            if (other.Object.CompareTag("Deadzone")) Kill();
        }
    }
}
