/*
 * Runs a grenadier that stands in place, turning its mesh toward the player and falling under
 * gravity. When EnemyThrowAttack reports that the rate and range allow it, OnFrame calls Action to
 * stamp the time, starts the animation and schedules ThrowCo, which calls Throw to launch the
 * grenade. Throw takes a switched-off copy from the thrower's own list or spawns a new one. Death,
 * through TakeDamage or the Deadzone trigger, cancels the pending schedules and leaves a ragdoll
 * or a corpse.
 */
using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// The stationary grenadier: keeps turned toward the player and lobs grenades through its
    /// <see cref="EnemyThrowAttack"/>, the grenade leaving its hand a little after the throw starts.
    /// It never counts as aware of the player.
    /// </summary>
    public class ThrowGrenadeEnemy : EnemyBase, ICanTakeDamage
    {
        // --- SET UP ---
        public Transform? character_Mesh;
        public float rotationSmooth = 1f;
        public int maxHealth = 100;
        private int currentHealth;
        // === RAGDOLL EFFECT ===
        public SceneObject? ragdollObj;
        [NonSerialized] private EnemyThrowAttack? throwAttack;
        public float delayThrowToSyncAnim = 0.5f;
        public Animator? anim;
        public float gravity = -9.8f;
        public int horizontalInput = -1;
        public LayerMask layerAsGround;
        public AudioClip? soundHurt, soundDie;
        public bool isGrounded, isDead;
        [NonSerialized] private CharacterCapsule? characterController;
        public Vector2 velocity;
        public bool isDetectPlayer;
        [NonSerialized] private BlinkingEffect? blinkingEffect;
        private RaycastHit groundHit;

        public bool isFacingRight => character_Mesh != null && character_Mesh.Forward.X > 0.5f;
        public int CurrentHealth => currentHealth;

        public override void OnFirstFrame()
        {
            currentHealth = maxHealth;
            anim ??= GetComponent<Animator>();
            characterController = GetComponent<CharacterCapsule>();
            throwAttack = GetComponent<EnemyThrowAttack>();
            blinkingEffect = GetComponent<BlinkingEffect>();
            if (throwAttack == null) Log.Error($"ThrowGrenadeEnemy '{Name}' needs an EnemyThrowAttack on the same object");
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
            float dt = Time.FrameTime;
            float x = Transform.Position.X;
            if (player != null && character_Mesh != null)
                character_Mesh.Rotation = MathX.Lerp(character_Mesh.Rotation, LookAlongX(x > player.Transform.Position.X ? -1f : 1f), dt * rotationSmooth);

            velocity.X = 0f;
            CheckGround();
            // Needs the fresh result of CheckGround: falling speed is cleared on the ground and
            // builds up in the air. X stays zero, so Move shifts the capsule vertically.
            if (isGrounded && velocity.Y < 0f) velocity.Y = 0f;
            else velocity.Y += gravity * dt;
            characterController?.Move(new Vector3(0f, velocity.Y * dt, 0f));

            SetAnimationParameters();

            // The rate is tested first, so the sphere query is skipped between throws. Action
            // stamps the clock before the release is scheduled, which keeps the next frames from
            // starting the same throw again.
            if (throwAttack != null && throwAttack.AllowAction() && throwAttack.CheckPlayer())
            {
                throwAttack.Action();
                anim?.SetTrigger("throw");
                Schedule(nameof(ThrowCo), delayThrowToSyncAnim);
            }

            if (player != null)
            {
                float px = player.Transform.Position.X;
                bool right = isFacingRight;
                if ((right && px < x) || (!right && px > x)) horizontalInput *= -1;
            }
        }

        /// <summary>
        /// The facing is read at release, not when the throw began, so a turn made during the
        /// wind-up counts. The zero direction selects the fixed launch angles in Throw.
        /// </summary>
        public void ThrowCo() => throwAttack?.Throw(isFacingRight, Vector2.Zero);

        private void SetAnimationParameters()
        {
            if (anim == null) return;
            anim.SetFloat("speed", 0f);
            anim.SetBool("isDead", isDead);
        }

        private void CheckGround()
        {
            isGrounded = false;
            var c = characterController;
            if (c == null) return;
            var o = Transform.Position;
            // The cast starts one unit above the feet, and the height test makes the decision:
            // with a skin width of 0.08, ground up to 0.09 below the feet counts as standing.
            if (Physics.SphereCast(o + Vector3.UnitY, c.Radius * 0.9f, -Vector3.UnitY, out groundHit, 1f, layerAsGround, QueryTriggers.Ignore)
                && o.Y - groundHit.Point.Y <= c.SkinWidth + 0.01f)
                isGrounded = true;
        }

        public void TakeDamage(int damage, float force, SceneObject? instigator, Vector3 hitPoint, Vector3 forceRagdollDirection)
        {
            if (isDead) return;
            currentHealth -= damage;
            // Exactly zero is already death. From 100 health, a hit of 60 leaves 40 and plays the
            // hurt reaction; a second one gives -20 and goes on to the death code.
            if (currentHealth > 0)
            {
                anim?.SetTrigger("hurt");
                SoundManager.PlaySfx(soundHurt);
                blinkingEffect?.DoBlinking(-1f);
                return;
            }
            SoundManager.PlaySfx(soundDie);
            if (ragdollObj == null)
            {
                // Kill sets isDead itself and would return at once if it were set before this
                // call.
                Kill();
                return;
            }
            isDead = true;
            // Drops a ThrowCo still waiting for its delay, so no grenade leaves the hand after
            // death.
            CancelAllSchedules();
            var direction = RagdollDirection(hitPoint, characterController);
            var position = Transform.Position;
            var rotation = Transform.Rotation;
            Object.SetActive(false);
            SpawnRagdoll(ragdollObj, position, rotation, direction, force, asImpulse: false);
        }

        public void Kill()
        {
            if (isDead) return;
            isDead = true;
            CancelAllSchedules();
            MakeCorpse(characterController);
            // OnFrame stops before movement once isDead is set, and CheckGround returns early on a
            // null capsule.
            characterController = null;
            SetAnimationParameters();
        }

        public override void OnTriggerEnter(Collider other)
        {
            // Ends the enemy whatever its remaining health, without the death sound or the
            // ragdoll.
            if (other.Object.CompareTag("Deadzone")) Kill();
        }
    }

    /// <summary>The grenadier's throw: the rate, the range test and the launch of a grenade.</summary>
    public class EnemyThrowAttack : Component
    {
        public enum ThrowAction { WaitPlayerInRange = 0, ThrowAuto = 1 }

        public ThrowAction throwAction = ThrowAction.WaitPlayerInRange;
        // Grenade
        public float angleThrow = 60f;
        public float throwForce = 300f;
        public float addTorque = 100f;
        public float throwRate = 0.5f;
        public Transform? throwPosition;
        public Grenade? _Grenade;
        public int makeDamage = 100;
        public float radius = 3f;
        public AudioClip? soundAttack;
        /// <summary>
        /// Far enough in the past to allow a throw at once: at clock 0 the difference is 999, above
        /// any ordinary throwRate.
        /// </summary>
        private float lastShoot = -999f;
        // ===CHECK TARGET ZONE===
        public LayerMask targetPlayer;
        public float radiusDetectPlayer = 5f;

        /// <summary>The launch angle used facing left: fixed, not a mirror of <see cref="angleThrow"/>.</summary>
        public const float LeftAngle = 135f;

        public int Thrown { get; private set; }
        /// <summary>Game clock at the start of the last throw.</summary>
        public float LastThrowStart => lastShoot;
        public Grenade? LastGrenade { get; private set; }

        public bool AllowAction() => Time.Clock - lastShoot > throwRate;

        /// <summary>
        /// ThrowAuto skips the range query altogether. Otherwise the sphere is centred on the
        /// thrower, so a player behind it counts as much as one in front.
        /// </summary>
        public bool CheckPlayer() =>
            throwAction == ThrowAction.ThrowAuto || Physics.CheckSphere(Transform.Position, radiusDetectPlayer, targetPlayer);

        /// <summary>
        /// Stamps the clock when the throw starts, so throwRate runs from the start of the wind-up
        /// and not from the release in Throw.
        /// </summary>
        public void Action()
        {
            if (_Grenade != null) lastShoot = Time.Clock;
        }

        public void Throw(bool isFacingRight, Vector2 throwDirection)
        {
            if (_Grenade == null) return;
            var at = throwPosition != null ? throwPosition.Position : Transform.Position;
            var copy = GrenadeCopy(at);
            var grenade = copy.GetComponent<Grenade>();
            grenade?.Init(makeDamage, radius, false, false, -1f);
            // The rotation sets the launch direction, because the push follows the grenade's right
            // axis. Facing right, 60 degrees gives about (0.5, 0.87), or a force of (150, 260) at
            // 300; facing left, 135 degrees gives about (-212, 212).
            if (throwDirection == Vector2.Zero)
                copy.Transform.Rotation = MathX.AngleAxis(isFacingRight ? angleThrow : LeftAngle, Vector3.UnitZ);
            else
                copy.Transform.Rotation = MathX.LookRotation(new Vector3(throwDirection.X, throwDirection.Y, 0f));
            var body = copy.GetComponent<PhysicsBody>();
            if (body != null)
            {
                // the push runs along the grenade's own right, taken in world axes (turning it by the
                // body's rotation a second time would send a right-hand throw backwards)
                body.AddForce(copy.Transform.Right * throwForce, ForceMode.Force);
                body.AddTorque(copy.Transform.Up * addTorque, ForceMode.Force);
            }
            LastGrenade = grenade;
            // Counts launches, not copies, so a reused grenade adds to it again.
            Thrown++;
        }

        // Grenades this thrower threw: one that has blown up is switched off and thrown again.
        [NonSerialized] private readonly List<Grenade> thrownCopies = new();

        private SceneObject GrenadeCopy(Vector3 at)
        {
            for (int i = 0; i < thrownCopies.Count; i++)
            {
                var g = thrownCopies[i];
                // A copy that is still active is in use, so throws that overlap get separate
                // grenades. With two in flight a third is spawned; once one has switched off, the
                // next throw takes it.
                if (!g.IsLive() || g.Object.ActiveSelf) continue;
                // Placed while still switched off, so the grenade becomes active at the throwing
                // point and not where it last ended.
                g.Transform.Position = at;
                g.Transform.Rotation = Quaternion.Identity;
                g.Object.SetActive(true);
                return g.Object;
            }
            var copy = SceneObject.Spawn(_Grenade!.Object, at, Quaternion.Identity);
            if (copy.GetComponent<Grenade>() is { } fresh)
            {
                fresh.KeepForReuse = true;
                // Destroyed copies are cleared out before the new one joins, so the list does not
                // fill up with dead entries that the search above would have to step over.
                thrownCopies.RemoveAll(static g => !g.IsLive());
                thrownCopies.Add(fresh);
            }
            return copy;
        }
    }
}
