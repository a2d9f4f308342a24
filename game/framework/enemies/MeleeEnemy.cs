/*
 * Drives a close-combat enemy and its swing from one pass per frame over shared state.
 * OnFirstFrame looks up the sibling components and starts CheckTargetCo, which, along with the
 * hearing test in OnFrame, raises isDetectPlayer. OnFrame then counts down waits, picks a speed,
 * checks the ground, moves the capsule, turns the mesh and last decides what the next frame will
 * do: turn, wait, give up or attack. An attack hands over to EnemyMeleeAttack, whose hit test runs
 * later on a timer. Lethal damage and the Deadzone trigger set isDead, after which OnFrame does
 * nothing but feed the animator.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// The close-combat enemy: patrols its range (or stands guard), notices the player ahead or by
    /// its steps, pauses with a cry, runs after it, stops at walls and ledges, swings when the player
    /// is right in front, and gives up. An optional shield takes frontal hits until it breaks; it
    /// can arrive gliding on a parachute, and dies into a pushed ragdoll or a corpse.
    /// </summary>
    public class MeleeEnemy : EnemyBase, ICanTakeDamage
    {
        public enum MovingDirection { Right = 0, Left = 1 }

        // --- SET UP ---
        public Transform? character_Mesh;
        public float rotationSmooth = 1f;
        public int maxHealth = 100;
        public int currentHealth;
        public ParticleSystem? smokeFX;
        // === RAGDOLL EFFECT ===
        public SceneObject? ragdollObj;
        // === PARACHUTE SETUP ===
        public bool useParachute;
        public SceneObject? parachuteObj;
        public float parachuteSpeed = 1f;
        public float parachuteGravity = -2f;

        public Animator? anim;
        public float moveSpeed = 2f;
        public float runSpeed = 4f;
        public float gravity = -9.8f;
        public MovingDirection movingDirection = MovingDirection.Left;
        /// <summary>
        /// Heading along X, 1 or -1. OnFirstFrame overwrites it from movingDirection, and later
        /// turns multiply it by -1. It steers walking, sight and the wall test, while the mesh
        /// follows with a smoothed turn, so the two can disagree for a while.
        /// </summary>
        public int horizontalInput = -1;
        public LayerMask layerAsGround;
        public LayerMask layerAsWall;
        public AudioClip? soundDie, soundDetectPlayer, soundHurt;
        public bool isGrounded;
        [NonSerialized] private CharacterCapsule? characterController;
        public Vector2 velocity;
        private bool isDead;
        public bool allowCheckGroundAhead;
        // === SHIELD OPTIONAL ===
        public SceneObject? shieldObj;
        /// <summary>
        /// Frontal hits the shield can still take. Starting from 3, the first two play the hit
        /// sound and the third breaks it; none of the three costs health.
        /// </summary>
        public int shieldHits = 3;
        public AudioClip? soundShieldHit, soundShieldBroken;
        public SceneObject? shieldBrokenFX;
        public RuntimeAnimatorController? animatorWithShield, animatorNoShield;
        // *** PATROL ***
        public bool usePatrol;
        public float patrolWaitForNextPoint = 2f;
        public float limitLocalLeft = -2f;
        public float limitLocalRight = 2f;
        public float limitLeft, limitRight;
        public float dismissPlayerDistance = 10f;
        public float dismissPlayerWhenStandSecond = 5f;
        public float checkDistance = 8f;
        public LayerMask layerAsTarget;
        public bool isAttacking;
        public bool isDetectPlayer;
        private bool isWaiting;
        public float countingStanding;
        [NonSerialized] protected EnemyMeleeAttack? meleeAttack;
        [NonSerialized] private BlinkingEffect? blinkingEffect;
        [NonSerialized] private EnemyHearPlayerApproaching? enemyHearPlayerApproaching;
        private bool forceWaiting;
        private RaycastHit groundHit;
        /// <summary>
        /// turnLeft is the time until a patrol turn, with -1 meaning that no turn is pending. Zero
        /// is a valid wait, and the next countdown in play ends it.
        /// </summary>
        private float forceWaitLeft, turnLeft = -1f;

        public const float SightPause = 0.5f, HearingPause = 0.6f, AttackHold = 2f;

        public bool isFacingRight => character_Mesh != null && character_Mesh.Forward.X > 0.5f;
        public bool IsDead => isDead;
        public bool IsWaiting => isWaiting;
        public bool IsForceWaiting => forceWaiting;
        public bool HasShield => shieldObj.IsLive();

        public override void OnFirstFrame()
        {
            anim ??= GetComponent<Animator>();
            if (shieldObj != null && anim != null && animatorWithShield != null) anim.Controller = animatorWithShield;
            horizontalInput = movingDirection == MovingDirection.Right ? 1 : -1;
            Transform.Rotation = LookAlongX(horizontalInput);
            characterController = GetComponent<CharacterCapsule>();
            meleeAttack = GetComponent<EnemyMeleeAttack>();
            blinkingEffect = GetComponent<BlinkingEffect>();
            enemyHearPlayerApproaching = GetComponent<EnemyHearPlayerApproaching>();
            if (enemyHearPlayerApproaching == null) Log.Error($"MeleeEnemy '{Name}' needs an EnemyHearPlayerApproaching on the same object");
            if (meleeAttack == null) Log.Error($"MeleeEnemy '{Name}' needs an EnemyMeleeAttack on the same object");
            Run(CheckTargetCo());
            float x = Transform.Position.X;
            // The patrol limits are world positions taken from the starting point: starting at X
            // 10 with local limits -2 and 2 gives 8 and 12, however far a chase later carries the
            // enemy.
            limitLeft = x + limitLocalLeft;
            limitRight = x + limitLocalRight;
            isWaiting = false;
            // Without patrol the walking speed is zero, so the enemy stands guard through the same
            // movement code and still chases at runSpeed.
            if (!usePatrol) moveSpeed = 0f;
            currentHealth = maxHealth;
            // Arriving by parachute counts as alerted from the start. Setting the flag directly
            // skips the cry and the pause of DetectPlayer(float).
            if (useParachute) isDetectPlayer = true;
            SpawnHealthBar();
        }

        // ---- sight ----

        private IEnumerator CheckTargetCo()
        {
            while (true)
            {
                // Tested once a frame, so an enemy that has given up can notice the player again.
                // Sight follows horizontalInput rather than the mesh, which may still be turning.
                if (!isDetectPlayer && IsPlaying && !isDead && SeesAhead(horizontalInput > 0, checkDistance, layerAsTarget)) DetectPlayer(SightPause);
                yield return null;
            }
        }

        /// <summary>A cast of the body's own capsule straight ahead.</summary>
        private bool SeesAhead(bool right, float distance, LayerMask mask)
        {
            var c = characterController;
            if (c == null) return false;
            var o = Transform.Position;
            // The swept shape covers the upper body, so low obstacles stay out of it. With a
            // height of 2 and a radius of 0.5 the sphere centres sit at 1 and 1.5, and the sweep
            // spans heights 0.5 to 2.
            var p1 = o + new Vector3(0, c.Height * 0.5f, 0);
            var p2 = o + new Vector3(0, c.Height - c.Radius, 0);
            return Physics.CapsuleCast(p1, p2, c.Radius, right ? Vector3.UnitX : -Vector3.UnitX, distance, mask, QueryTriggers.Ignore);
        }

        /// <summary>Alerted with no cry and no pause (a level event).</summary>
        public void DetectPlayer() => isDetectPlayer = true;

        public virtual void DetectPlayer(float delayChase)
        {
            // Keeps the cry and the pause to one per alert: when sight and hearing both fire, the
            // delay of the first stands.
            if (isDetectPlayer) return;
            isDetectPlayer = true;
            SoundManager.PlaySfx(soundDetectPlayer);
            // the pause before the chase
            forceWaiting = true;
            forceWaitLeft = delayChase;
        }

        public virtual void DismissDetectPlayer()
        {
            if (!isDetectPlayer) return;
            isDetectPlayer = false;
            // A chase can leave isWaiting set at a wall or ledge with no turn pending. RunWaits
            // would not clear it then, and the enemy would stand there instead of going back to
            // its patrol.
            isWaiting = false;
        }

        /// <summary>The turn at a patrol end: a wait, then (in play) the other way.</summary>
        private void ChangeDirectionCo()
        {
            if (isWaiting) return;
            isWaiting = true;
            turnLeft = patrolWaitForNextPoint;
        }

        /// <summary>Counts down the pause after a detection and a pending patrol turn.</summary>
        private void RunWaits(float dt)
        {
            if (forceWaiting)
            {
                forceWaitLeft -= dt;
                if (forceWaitLeft <= 0f) forceWaiting = false;
            }
            if (turnLeft < 0f) return;
            if (turnLeft > 0f) turnLeft -= dt;
            if (turnLeft > 0f || !IsPlaying) return;
            turnLeft = -1f;
            // A turn that falls due during a swing is dropped, so the heading does not change in
            // mid-attack; the wait ends either way.
            if (!isAttacking) horizontalInput *= -1;
            isWaiting = false;
        }

        // ---- the frame ----

        public override void OnFrame()
        {
            if (isDead)
            {
                SetAnimationParameters();
                return;
            }
            // Copied before this frame's hearing and dismissal checks, so a change made further
            // down reaches these base fields on the next live frame.
            isBaseEnemyFacingRight = isFacingRight;
            isDetectingPlayer = isDetectPlayer;
            var player = ThePlayer;
            bool playing = IsPlaying;
            float dt = Time.FrameTime;
            RunWaits(dt);

            if (!isDetectPlayer && enemyHearPlayerApproaching != null && enemyHearPlayerApproaching.isPlayerApproaching()) DetectPlayer(HearingPause);

            velocity.X = !playing || isAttacking ? 0f : (isDetectPlayer ? runSpeed : moveSpeed) * horizontalInput;

            CheckGround();
            // CheckGround has to run first. On the landing frame it ends the glide, and this line
            // then drops the fall speed that gathered in velocity.Y while parachuteGravity set the
            // real descent.
            if (isGrounded && velocity.Y < 0f) velocity.Y = 0f;
            else velocity.Y += gravity * dt;

            float px = player != null ? player.Transform.Position.X : Transform.Position.X;
            if (isWaiting || forceWaiting)
            {
                velocity.X = 0f;
                if (isDetectPlayer && character_Mesh != null)
                    character_Mesh.Rotation = MathX.Lerp(character_Mesh.Rotation, LookAlongX(Transform.Position.X > px ? -1f : 1f), dt * rotationSmooth);
            }
            // Within half a unit horizontally the chase stops; otherwise the enemy would run past
            // the player and turn back over and over.
            if (isDetectPlayer && player != null && MathF.Abs(px - Transform.Position.X) < 0.5f) velocity.X = 0f;

            var move = velocity;
            if (isGrounded && groundHit.Normal != Vector3.UnitY && groundHit.Collider != null)
            {
                // The cross product gives the direction along the slope, (normal.Y, -normal.X), so
                // the enemy keeps its full speed along the surface. For a normal of (-0.5, 0.87),
                // a velocity.X of 4 becomes a move of about (3.5, 2).
                var s = Vector3.Cross(groundHit.Normal, Vector3.UnitZ);
                move = new Vector2(velocity.X * s.X, velocity.X * s.Y);
            }
            // Replaces the walking move while gliding: a fixed sideways speed toward the side the
            // mesh faces, with parachuteGravity used as a fall speed, not as an acceleration.
            if (useParachute) move = new Vector2(isFacingRight ? parachuteSpeed : -parachuteSpeed, parachuteGravity);
            characterController?.Move(new Vector3(move.X * dt, move.Y * dt, 0f));

            if (character_Mesh != null)
            {
                // Below 0.1 the travel direction says too little to turn by, so the mesh settles
                // on the side it already faces.
                float lookX = MathF.Abs(move.X) > 0.1f ? move.X : (isFacingRight ? 1f : -1f);
                character_Mesh.Rotation = MathX.Lerp(character_Mesh.Rotation, LookAlongX(lookX), dt * rotationSmooth);
            }

            // The exact comparison works because the stops above assign a plain zero. Pauses,
            // walls, ledges, swings and closeness to the player all count as standing, and one
            // moving frame starts the count again.
            if (isDetectPlayer && velocity.X == 0f)
            {
                countingStanding += dt;
                if (countingStanding >= dismissPlayerWhenStandSecond) DismissDetectPlayer();
            }
            else countingStanding = 0f;

            SetAnimationParameters();

            if (isDetectPlayer && player != null)
            {
                float x = Transform.Position.X;
                bool behind = (horizontalInput > 0 && px < x) || (horizontalInput < 0 && px > x);
                // A gliding enemy within one unit of the player's X keeps its heading, so drifting
                // overhead does not make it flip.
                if (behind && !(useParachute && MathF.Abs(px - x) < 1f))
                {
                    if (!isAttacking) horizontalInput *= -1;
                    isWaiting = false;
                }
                // Worked out afresh on each chasing frame, so the chase resumes as soon as the way
                // is clear, with no patrol delay.
                isWaiting = WallAhead() || (allowCheckGroundAhead && !GroundAhead());
            }
            else if (!isWaiting)
            {
                float x = Transform.Position.X;
                if (WallAhead()) ChangeDirectionCo();
                else if (usePatrol && ((horizontalInput < 0 && x < limitLeft) || (horizontalInput > 0 && x > limitRight))) ChangeDirectionCo();
                else if (allowCheckGroundAhead && !GroundAhead()) ChangeDirectionCo();
            }

            if (isDetectPlayer && player != null)
            {
                var d = player.Transform.Position - Transform.Position;
                if (MathF.Sqrt(d.X * d.X + d.Y * d.Y) > dismissPlayerDistance) DismissDetectPlayer();
                // The flag is read again because the distance check just above may have dismissed
                // the player.
                if (isDetectPlayer && playing) CheckAttack();
            }

            // The threshold is half the walking speed. For a guard, whose moveSpeed is zero, any
            // horizontal speed on the ground makes smoke.
            if (smokeFX != null) smokeFX.EmissionEnabled = isGrounded && MathF.Abs(velocity.X) > moveSpeed * 0.5f;
        }

        private void SetAnimationParameters()
        {
            if (anim == null) return;
            anim.SetFloat("speed", MathF.Abs(velocity.X));
            anim.SetBool("isDead", isDead);
            anim.SetBool("isRunning", isDetectPlayer);
            anim.SetBool("parachute", useParachute);
        }

        private void CheckGround()
        {
            isGrounded = false;
            var c = characterController;
            if (c == null) return;
            var o = Transform.Position;
            // The cast starts one unit above the feet and reaches well below them, so the height
            // test decides: with a skin width of 0.08, ground more than 0.19 below the feet counts
            // as air. A landing also ends the parachute.
            if (Physics.SphereCast(o + Vector3.UnitY, c.Radius * 0.9f, -Vector3.UnitY, out groundHit, 2f, layerAsGround, QueryTriggers.Ignore)
                && o.Y - groundHit.Point.Y <= c.SkinWidth + 0.11f)
            {
                isGrounded = true;
                if (useParachute)
                {
                    parachuteObj?.SetActive(false);
                    useParachute = false;
                }
            }
            else groundHit = default;
        }

        /// <summary>
        /// Sweeps the same upper-body shape as SeesAhead, one unit along horizontalInput, so an
        /// obstacle lower than that shape does not stop the enemy.
        /// </summary>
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
            // The ray starts 0.5 above the feet, just outside the capsule, and is 0.75 long, so it
            // finds ground down to 0.25 below them. A step down of 0.2 passes, while a drop of 0.4
            // is a ledge.
            var from = Transform.Position + new Vector3(0, 0.5f, 0) + new Vector3(isFacingRight ? 1.1f * r : -1.1f * r, 0, 0);
            return Physics.Raycast(from, -Vector3.UnitY, 0.75f, null, QueryTriggers.Ignore);
        }

        private void CheckAttack()
        {
            if (meleeAttack == null || !meleeAttack.AllowAction() || !meleeAttack.CheckPlayer(isFacingRight)) return;
            meleeAttack.Action();
            anim?.SetTrigger("melee");
            isAttacking = true;
            // A new swing may start after meleeRate, sooner than AttackHold ends. Without the
            // cancel, the earlier timer would let the enemy walk in the middle of the later swing.
            CancelSchedule(nameof(NoAttacking));
            Schedule(nameof(NoAttacking), AttackHold);
        }

        public void NoAttacking() => isAttacking = false;

        // ---- damage and death ----

        public virtual void TakeDamage(int damage, float force, SceneObject? instigator, Vector3 hitPoint, Vector3 forceRagdollDirection)
        {
            if (isDead) return;
            if (shieldObj.IsLive() && instigator != null)
            {
                float ix = instigator.Transform.Position.X, x = Transform.Position.X;
                bool right = isFacingRight;
                // The attacker's position decides what is frontal, not the hit point. A blocked
                // hit returns before the health code whatever its damage; a hit with no instigator
                // bypasses the shield.
                if ((!right && ix < x) || (right && ix > x))
                {
                    shieldHits--;
                    if (shieldHits > 0) SoundManager.PlaySfx(soundShieldHit);
                    else
                    {
                        SoundManager.PlaySfx(soundShieldBroken);
                        if (shieldBrokenFX != null) SceneObject.Spawn(shieldBrokenFX, shieldObj!.Transform.Position, Quaternion.Identity);
                        SceneObject.Destroy(shieldObj);
                        shieldObj = null;
                        if (anim != null && animatorNoShield != null) anim.Controller = animatorNoShield;
                    }
                    return;
                }
            }

            currentHealth -= damage;
            // The cast matters: integer division would turn 80 / 100 into 0, and the bar removes
            // itself at zero.
            if (healthBar.IsLive()) healthBar!.UpdateValue(currentHealth / (float)maxHealth);
            if (currentHealth > 0)
            {
                anim?.SetTrigger("hurt");
                SoundManager.PlaySfx(soundHurt);
                // an attacked enemy turns on its attacker at once, with no cry and no pause
                isDetectPlayer = true;
                blinkingEffect?.DoBlinking(-1f);
                return;
            }

            // Drops a hit test still pending from the last swing, so a dying enemy does not land
            // it.
            meleeAttack?.CancelAllSchedules();
            TrySpawnItem();
            SoundManager.PlaySfx(soundDie);
            if (ragdollObj == null)
            {
                // isDead must still be false here, because Kill returns at once when it is set.
                Kill();
                return;
            }
            isDead = true;
            var direction = RagdollDirection(hitPoint, characterController);
            var rotation = character_Mesh != null ? character_Mesh.Rotation : Transform.Rotation;
            var position = Transform.Position;
            Object.SetActive(false);
            SpawnRagdoll(ragdollObj, position, rotation, direction, force, asImpulse: true);
        }

        /// <summary>Dies on the spot, with no ragdoll.</summary>
        public void Kill()
        {
            if (isDead) return;
            isDead = true;
            velocity = Vector2.Zero;
            MakeCorpse(characterController);
            // With the reference gone, the ground, wall and sight tests fall back on their null
            // checks.
            characterController = null;
            SetAnimationParameters();
        }

        public override void OnTriggerEnter(Collider other)
        {
            // Kills whatever the health or shield, without the item drop and death sound of
            // TakeDamage.
            if (other.Object.CompareTag("Deadzone")) Kill();
        }
    }

    /// <summary>
    /// The melee enemy's swing: at most one every <see cref="meleeRate"/> seconds, when the player
    /// is within reach ahead; the hit test follows <see cref="delayCheckTarget"/> later.
    /// </summary>
    public class EnemyMeleeAttack : Component
    {
        public float delayCheckTarget = 0.2f;
        public LayerMask targetPlayer;
        public Vector2 MeleePoint = new(2f, 2f);
        public float detectDistance = 1f;
        public float meleeRate = 1f;
        /// <summary>
        /// Starts at zero, so the first swing has to wait until the game clock has passed
        /// meleeRate.
        /// </summary>
        private float lastShoot;
        public float meleeAttackZone = 0.7f;
        public int meleeDamage = 20;
        public List<AudioClip> soundAttacks = new();
        private bool _isFacingRight;
        [NonSerialized] private readonly List<Collider> overlaps = new(16);

        public float LastSwing => lastShoot;

        public bool AllowAction() => Time.Clock - lastShoot > meleeRate;

        public bool CheckPlayer(bool isFacingRight)
        {
            // Remembered for CheckHitTarget, so the blow lands on the side that was tested even if
            // the mesh turns during the delay.
            _isFacingRight = isFacingRight;
            var o = Transform.Position;
            return Physics.CapsuleCast(o + new Vector3(0, 0.5f, 0), o + new Vector3(0, 0.75f, 0), 0.25f,
                isFacingRight ? Vector3.UnitX : -Vector3.UnitX, detectDistance, targetPlayer, QueryTriggers.Ignore);
        }

        public void Action()
        {
            lastShoot = Time.Clock;
            CancelAllSchedules();
            Schedule(nameof(CheckHitTarget), delayCheckTarget);
        }

        public void CheckHitTarget()
        {
            // The player's place is tested at the moment of impact, so stepping away during the
            // delay avoids the blow. From (10, 0) facing left with the default MeleePoint, the
            // sphere is centred on (8, 2).
            var point = Transform.Position + new Vector3(_isFacingRight ? MeleePoint.X : -MeleePoint.X, MeleePoint.Y, 0f);
            Physics.OverlapSphere(point, meleeAttackZone, overlaps, targetPlayer);
            if (overlaps.Count == 0) return;
            for (int i = 0; i < overlaps.Count; i++)
                overlaps[i].Object.GetComponent<ICanTakeDamage>()?.TakeDamage(meleeDamage, 200f, Object, Transform.Position, Vector3.Zero);
            if (soundAttacks.Count > 0) SoundManager.PlaySfx(soundAttacks[GameRandom.Range(0, soundAttacks.Count)]);
        }
    }
}
