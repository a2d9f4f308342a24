/*
 * Moves the player by keeping a wanted direction in input and a speed in velocity, and turning
 * both into capsule moves. The move commands write input, which stays until StopMove or other code
 * changes it, while Jump and JumpOff change velocity directly. During play OnFrame runs its steps
 * in a fixed order: Locomotion derives a target speed, smooths velocity.X towards it, probes the
 * ground, settles velocity.Y and moves, then facing and animation read the results. Outside the
 * Playing state NotPlayingFrame just lets the player fall. OnFirstFrame must come first, since it
 * loads the speeds and records the standing capsule size.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// The framework's player character: a character capsule moving in the x–y plane, a mesh that
    /// turns to face left or right, and the animation parameters that drive its model.
    ///
    /// This file holds the data, the set-up and the whole frame order in one place. Abilities that
    /// plug into the order (walls and ledges, ladders, ropes and pipes, water and sliding, health,
    /// weapons) live in their own partial files and are called from their numbered steps below;
    /// a step whose ability is not part of the build compiles to nothing.
    /// </summary>
    public partial class PlayerController : Component
    {
        public enum ClimbingState { None = 0, ClimbingLedge = 1 }

        public Animator? anim;
        /// <summary>
        /// Must be negative: the jump speed is the root of -2 * gravity * height. SetupParameter
        /// replaces this value with that of the active parameter set on the first frame.
        /// </summary>
        public float gravity = -35f;
        public PlayerState playerState = PlayerState.Ground;
        public Transform? checkerPoints;
        public Transform? character_Mesh;

        public float rotationSmooth = 1f;
        public LayerMask layerAsGround;
        public LayerMask layerAsWall;
        public int numberOfAirJump;
        public int numberAirJumpCounter;
        public Vector2 velocity;
        /// <summary>
        /// The move commands write exactly -1, 0 or 1. UpdateCrouch tests for exactly -1, so a y of
        /// -0.9 would not crouch.
        /// </summary>
        public Vector2 input;
        public bool isGrounded;
        public bool isCrouching;
        /// <summary>
        /// While true, SmoothHorizontal leaves velocity.X alone, so a sideways speed set elsewhere
        /// is kept until Landing clears the flag.
        /// </summary>
        public bool ignoreInputControl;
        public bool isPlaying = true;
        public bool isDead;
        public Vector2 finalVelocity;
        /// <summary>
        /// SmoothDamp's own rate of change, carried from frame to frame; it belongs to velocity.X
        /// and to no other value.
        /// </summary>
        public float velocityXSmoothing;
        public float accelerationTimeAirborne = 0.2f;
        public float accelerationTimeGroundedRun = 0.3f;
        public float accelerationTimeGroundedSliding = 1f;
        public float accelerationTimeWater = 0.25f;
        public float switchingAccSpeed = 5f;
        /// <summary>
        /// A smoothing time in seconds, not an acceleration: the larger it is, the more slowly
        /// velocity.X follows its target.
        /// </summary>
        public float finalAcc;
        public float _accTarget;
        public AudioClip? soundFootStep, ObjectDragSound, soundJump, soundHit, soundDie, soundLanding, soundSlideSlope, soundRopeJump;
        public float soundFootStepVolume = 0.5f;
        public float soundDragVolume = 0.5f;
        public float soundJumpVolume = 0.2f;
        [NonSerialized] public AudioSource? audioSourceSliding;
        public PlayerParameter GroundParameter = new();
        [NonSerialized] public float walkSpeed, runSpeed, sprintSpeed, sneakingSpeed, maxJumpHeight, minJumpHeight;
        public float moveSpeed;
        [NonSerialized] public PlayerActionState? playerActionState;
        public float noTakeDamageOnBeginTime = 2f;
        public bool isWalkOnIceSurface;
        public bool isAutoWalking;
        public float autoWalkDirection = 1f;
        public Vector2 deltaPosition;
        public PlayerParameter? overrideZoneParameter;
        public bool useOverrideParameter;
        [NonSerialized] public PlayerOverrideParametersChecker? playerOverrideParametersChecker;
        [NonSerialized] public PlayerCheckSlopeAngle? playerCheckSlopeAngle;
        public bool forceIdle;
        public float extraForceSpeed;
        /// <summary>
        /// Is 1 while a direction is held, then falls by 5 a second, reaching 0 after 0.2 seconds.
        /// The animation uses it to fade out the running speed on ice.
        /// </summary>
        public float _slowSpeed;
        public RaycastHit groundHit;
        public float forceMagnitude = 1f;
        public bool isPushingAnObject;
        public Vector2 lastPos;
        /// <summary>
        /// The capsule height while crouching on the ground. UpdateCapsuleSize puts the centre at
        /// half of it, so 0.8 gives a centre of 0.4 and the feet stay at the root.
        /// </summary>
        public float slidingCapsultHeight = 0.8f;
        [NonSerialized] public float originalCharHeight, originalCharCenterY;
        public float staminaRunSpeed = 5f;
        public float staminaRefilSpeed = 3f;
        public float staminaDelayRefill = 1f;
        public float _staminaDelayCounting;
        /// <summary>
        /// A fraction with 1 as full. It can end a frame slightly below 0, because the drain is
        /// subtracted before emptiness is tested.
        /// </summary>
        public float staminaRemain = 1f;
        /// <summary>
        /// Set when the stamina runs out and cleared only when it is full again; until then
        /// ChooseSpeed refuses the sprint.
        /// </summary>
        public bool isFillingStaminaFromZero;
        /// <summary>Running dust at the feet (optional).</summary>
        public ParticleSystem? smokeFX;
        public float hardFallingDistance = 10f;
        public float hardFallingIdleTime = 1f;

        [NonSerialized] private CharacterCapsule? capsule;
        /// <summary>
        /// Reused by UpdateCrouch so that the head room test needs no new list each frame; just its
        /// count is read.
        /// </summary>
        [NonSerialized] private readonly List<RaycastHit> headRoomHits = new(16);

        /// <summary>
        /// Fetched on first use, so callers may ask for the capsule before OnFirstFrame has run.
        /// </summary>
        public CharacterCapsule? Capsule => capsule ??= GetComponent<CharacterCapsule>();
        public bool forcePlayerStanding { get; private set; }

        /// <summary>True when the mesh's forward vector points to +x.</summary>
        public bool isFacingRight => character_Mesh == null || character_Mesh.Forward.X > 0f;
        public Vector3 FacingVector => isFacingRight ? Vector3.UnitX : -Vector3.UnitX;

        /// <summary>Standing on a slope steep enough to slide down.</summary>
        public bool IsStandOnSlope => playerCheckSlopeAngle != null && playerCheckSlopeAngle.isStandOnTheSlope;

        private Player_Action_State ActionState => playerActionState?.player_Action_State ?? Player_Action_State.None;

        // ---- set-up ----

        public override void OnFirstFrame()
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, p.Y, 0f);
            // A quarter turn points the mesh along +x, so the player starts facing right.
            if (character_Mesh != null) character_Mesh.LocalRotation = MathX.Euler(0, 90, 0);
            capsule = GetComponent<CharacterCapsule>();
            anim ??= GetComponent<Animator>();
            // The capsule moves alone drive the player; root motion would add the clips' own
            // movement on top. Die turns it on again.
            if (anim != null) anim.ApplyRootMotion = false;
            if (capsule != null)
            {
                // Taken before any crouch can shrink the capsule, because UpdateCapsuleSize
                // restores the standing size from these two values.
                originalCharHeight = capsule.Height;
                originalCharCenterY = capsule.Center.Y;
            }
            audioSourceSliding = Object.AddComponent<AudioSource>();
            audioSourceSliding.Clip = soundSlideSlope;
            audioSourceSliding.Loop = true;
            // The loop starts silent and keeps playing; OnFrame only raises and lowers its volume,
            // so sliding never has to restart the clip.
            audioSourceSliding.Volume = 0f;
            if (soundSlideSlope != null) audioSourceSliding.Play();
            SetUpJetpack();
            playerActionState = GetComponent<PlayerActionState>();
            playerCheckSlopeAngle = GetComponent<PlayerCheckSlopeAngle>();
            playerOverrideParametersChecker = GetComponent<PlayerOverrideParametersChecker>();
            FetchAbilityComponents();
            SetupParameter();
            SetUpHealth();
            SetUpWeapons();
        }

        partial void SetUpJetpack();
        partial void FetchAbilityComponents();
        partial void SetUpHealth();
        partial void SetUpWeapons();

        // ---- the frame ----

        public override void OnFrame()
        {
            // Outside play the numbered steps are skipped, so weapons, ropes, facing and the
            // invulnerability countdown stand still, and deltaPosition keeps its last value.
            var gm = GameManager.Instance;
            if (!gm.IsLive() || gm!.gameState != GameState.Playing)
            {
                NotPlayingFrame();
                return;
            }
            float dt = Time.FrameTime;

            // 1. probes turn with the facing
            if (checkerPoints != null) checkerPoints.Rotation = MathX.Euler(0, isFacingRight ? 0f : 180f, 0);
            // 2. weapons fire; the damage invulnerability runs out
            FireGun();
            // Counts on below 0 without a clamp. It stands before the pipe return, so the time
            // also runs out during a pipe ride.
            noTakeDamageOnBeginTime -= dt;
            // 3. a pipe ride owns the frame
            if (IsMovingInPipe) return;
            // 4. the slope slide loop is heard only while sliding down
            if (audioSourceSliding != null)
                audioSourceSliding.Volume = IsStandOnSlope && isGrounded && GlobalValue.isSound ? 1f : 0f;
            // 5.–6. ropes
            if (!isDead && !IsHoldingRope) LookForRope();
            // A rope takes the place of the whole of Locomotion, and so does a ledge climb or a
            // drop to a ladder; the steps from facing onwards still run in these cases.
            if (IsRopeDetectedOrHeld) RopeStep();
            else if (!IsLedgeClimbing && !IsDroppingToLadder) Locomotion(dt);
            // 8. facing
            UpdateFacing(dt);
            // 9. animation
            SetAnimationParameters(dt);
            // 10. the ground hears the player
            if (isGrounded)
            {
                ResetWallStick();
                // Told in each frame on the ground, not just at touchdown, so an implementation
                // must cope with repeated calls.
                groundHit.Object?.GetComponent<IPlayerStandOn>()?.OnPlayerStandOn();
            }
            // 11. ledges
            CheckLedges();
            // 12. dust
            UpdateDust();
            // 13. top pipes
            CheckTopPipes();
            // 14. moving platforms
            CarryOnMovingPlatform();
            // 15.
            var pos = Transform.Position;
            // The full displacement since the last time this step ran, platform carrying and
            // teleports included. It is a distance per frame, not a speed.
            deltaPosition = new Vector2(pos.X, pos.Y) - lastPos;
            lastPos = new Vector2(pos.X, pos.Y);
        }

        /// <summary>Dust rises from the feet while running fast on the ground.</summary>
        private void UpdateDust()
        {
            if (!smokeFX.IsLive()) return;
            // Half the chosen speed is the limit: with a moveSpeed of 6, dust shows above 3, so it
            // stops early while the player is braking.
            smokeFX!.EmissionEnabled = isGrounded && !isCrouching && MathF.Abs(velocity.X) > moveSpeed * 0.5f;
        }

        /// <summary>
        /// The order matters. ChooseSpeed may overwrite input.X, which HorizontalTarget then reads.
        /// Both, and the smoothing, still see the isGrounded of before this frame's CheckGround,
        /// while the vertical branch below needs the new one. Later steps may override velocity
        /// until Move uses it.
        /// </summary>
        private void Locomotion(float dt)
        {
            // 7.1 speed and stamina
            ChooseSpeed();
            // 7.2 horizontal target
            float target = HorizontalTarget();
            // 7.3 smoothing
            animSetSpeed(IsOnSurfaceModifier && input.X != 0f ? 1.5f : 1f);
            // This and the smoothing come before the ground probe, so the grounded cases in
            // SmoothHorizontal go by the earlier probe.
            StandUpright();
            SmoothHorizontal(target, dt);
            // 7.4 ground
            CheckGround(dt);
            // 7.5
            if (isGrounded && groundHit.Object != null && groundHit.Object.CompareTag("Deadzone")) HitAndDie();
            // 7.6
            LeaveWallFallInWater();
            // 7.7 vertical velocity
            if (isGrounded && velocity.Y < 0f) Landing();
            else if (IsWallSliding) WallSlideVertical();
            else if (IsHangingTopPipe) velocity.Y = 0f;
            else if (IsInWaterZone) WaterVertical(dt);
            else velocity.Y += gravity * dt;
            // 7.8 ladders
            LadderMovement(dt);
            // 7.9 walls
            CheckWallSliding();
            // 7.10 wind
            WindZoneFloor();
            // 7.11
            if (!isPlaying || isDead || IsFallingFromWall || IsWaitingToGrabLadder) velocity.X = 0f;
            // 7.12
            LadderBehindNudge();
            // 7.13
            LedgeHangingPull(dt);
            // 7.14
            Move(dt);
            // 7.15
            UpdateCrouch();
        }

        /// <summary>
        /// Gravity and animation go on while the game is not being played, so a player caught in
        /// the air still comes down. Here the move comes before the ground probe, so a landing
        /// clears velocity.Y in the same frame.
        /// </summary>
        private void NotPlayingFrame()
        {
            float dt = Time.FrameTime;
            velocity.X = 0f;
            // Under water the sinking speed grows by just 1 unit a second each second, in place of
            // gravity.
            if (IsUnderWater) velocity.Y -= dt;
            else velocity.Y += gravity * dt;
            // Drops a held direction, so walking needs a new move command once play goes on.
            input.X = 0f;
            if (capsule != null && capsule.Enabled) capsule.Move(new Vector3(velocity.X * dt, velocity.Y * dt, 0f));
            CheckGround(dt);
            if (isGrounded && velocity.Y < 0f) velocity.Y = 0f;
            SetAnimationParameters(dt);
        }

        public override void OnLateFrame()
        {
            if (IsMovingInPipe || IsGrabbingLedge || IsHoldingRope) return;
            ApplyLadderBoneOffset();
            // The bone is turned here, after OnFrame has set the animation parameters, and only
            // while the player really slides on dry ground.
            if (IsStandOnSlope && isGrounded && !IsUnderWater && playerCheckSlopeAngle!.rootBone != null)
                playerCheckSlopeAngle.rootBone.LocalEulerAngles = playerCheckSlopeAngle.rotateBoneOnSliding;
            // Puts the player back into the z = 0 plane, so a sideways push from a collision
            // cannot build up. The return above leaves z alone in a pipe, on a ledge and on a
            // rope.
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, p.Y, 0f);
        }

        // ---- speed, stamina, smoothing ----

        private void ChooseSpeed()
        {
            float speed;
            if (isAutoWalking)
            {
                // Writing input.X here each frame overrides whatever the move commands have set,
                // so the player cannot steer out of an automatic walk.
                speed = walkSpeed;
                input.X = autoWalkDirection;
            }
            else if (ActionState == Player_Action_State.Blocking)
            {
                // A blocking player probes the ground two radii ahead and stops where there is
                // none within 0.5, so it does not walk off an edge. With a radius of 0.3 at x = 5
                // and right held, the ray goes down at x = 5.6.
                float r = capsule?.Radius ?? 0.3f;
                var p = Transform.Position;
                var from = new Vector3(p.X + MathX.Sign(input.X) * 2f * r, p.Y, p.Z);
                speed = Physics.Raycast(from, -Vector3.UnitY, 0.5f) ? walkSpeed : 0f;
            }
            else if (ActionState == Player_Action_State.Sprinting && !isFillingStaminaFromZero) speed = sprintSpeed;
            else speed = MathF.Abs(input.X) > 0.5f ? runSpeed : walkSpeed;
            moveSpeed = speed;
            DrainStamina(speed == sprintSpeed);
        }

        /// <summary>
        /// With the default values a full bar lasts 0.2 seconds of sprinting (5 a second). Once
        /// empty it waits 1 second, then refills at 3 a second, so the next sprint is possible
        /// after about 1.33 seconds. A bar that is only partly used refills after the same delay
        /// but can be used again at any time.
        /// </summary>
        private void DrainStamina(bool use)
        {
            float dt = Time.FrameTime;
            _staminaDelayCounting -= dt;
            if (isFillingStaminaFromZero)
            {
                if (_staminaDelayCounting <= 0f)
                {
                    staminaRemain += dt * staminaRefilSpeed;
                    if (staminaRemain >= 1f) { staminaRemain = 1f; isFillingStaminaFromZero = false; }
                }
                // While recovering from empty, use is ignored: it neither drains the bar nor
                // restarts the delay.
                return;
            }
            if (use)
            {
                staminaRemain -= dt * staminaRunSpeed;
                // Restarted in each frame of use, so the delay is counted from the last frame of
                // sprinting.
                _staminaDelayCounting = staminaDelayRefill;
            }
            else if (staminaRemain < 1f && _staminaDelayCounting <= 0f)
            {
                staminaRemain += dt * staminaRefilSpeed;
                if (staminaRemain >= 1f) staminaRemain = 1f;
            }
            if (staminaRemain <= 0f) isFillingStaminaFromZero = true;
        }

        /// <summary>
        /// Returns a signed speed. The cases are applied in turn and the later ones win: wading
        /// adjusts the steered speed, a slope replaces it, and a melee strike sets it to 0.
        /// </summary>
        private float HorizontalTarget()
        {
            float magnitude;
            if (IsHangingTopPipe) magnitude = HangingMoveSpeed;
            else if (IgnoreControllerInput()) magnitude = 0f;
            else if (isCrouching) magnitude = MathF.Abs(input.X) < 0.2f ? 0f : sneakingSpeed;
            else magnitude = MathF.Abs(input.X) > 0.1f ? moveSpeed : 0f;

            float target;
            if (IsSliding || IsWallSliding || forcePlayerStanding || input.X == 0f) target = 0f;
            else target = magnitude * MathF.Sign(input.X);

            // Comes before the slope case, so a slide down a slope is not slowed by wading.
            target = WadingSpeed(target);

            // The ground normal leans downhill: a positive x means the slope falls to the right,
            // so the slide goes to +x whatever the player holds.
            if (IsStandOnSlope && isGrounded && !IsUnderWater)
                target = playerCheckSlopeAngle!.slideSpeed * (playerCheckSlopeAngle.hitGround.Normal.X > 0f ? 1f : -1f);

            // Pushing ends when the player lets go or has been brought to a stop. velocity.X is
            // still the value from before this frame's smoothing. A further side contact in
            // OnCapsuleHit sets the flag again.
            if (isPushingAnObject && (MathF.Abs(velocity.X) < 0.1f || input.X == 0f))
            {
                isPushingAnObject = false;
                SoundManager.StopDragSound();
            }
            if (IsMeleeAttacking) target = 0f;
            return target;
        }

        private void SmoothHorizontal(float target, float dt)
        {
            // Cleared first, so ice left behind no longer counts; the airborne branches below do
            // not set it again.
            isWalkOnIceSurface = false;
            if (isGrounded && IsSliding) _accTarget = accelerationTimeGroundedSliding;
            else if (isGrounded)
            {
                _accTarget = accelerationTimeGroundedRun;
                ApplySurfaceModifier();
            }
            else if (IsHangingTopPipe) _accTarget = 0f;
            else if (IsInWaterZone) _accTarget = accelerationTimeWater;
            else _accTarget = accelerationTimeAirborne;

            // Moves the smoothing time gradually, so a change of surface is not felt as a jerk. At
            // 60 frames a second it closes 5/60, about 8%, of the gap per frame: from 0.3 towards
            // 0.2 the first step gives about 0.292. The clamp stops a frame longer than 0.2
            // seconds from overshooting.
            finalAcc += (_accTarget - finalAcc) * MathX.Clamp01(dt * switchingAccSpeed);
            // With no direction held there is nothing to ease, so braking uses the new surface's
            // time at once.
            if (input.X == 0f) finalAcc = _accTarget;

            if (!ignoreInputControl)
                velocity.X = MathX.SmoothDamp(velocity.X, target, ref velocityXSmoothing, finalAcc, dt);
        }

        /// <summary>Nothing steers the player while any of these holds.</summary>
        public bool IgnoreControllerInput() =>
            forceIdle || IsLedgeClimbing || IsDroppingToLadder || (isGrounded && IsStandOnSlope) || forcePlayerStanding;

        // ---- ground, landing, move, crouch ----

        private void CheckGround(float dt)
        {
            // Cleared first, so each early return below means airborne. A returned probe result is
            // not enough: the ground must also be near the feet.
            isGrounded = false;
            // A rising player is never grounded; otherwise the ground just left would catch the
            // jump in its first frames.
            if (velocity.Y > 0.1f || IsInWaterZone || capsule == null) return;
            // The sphere starts one unit above the feet, so that it does not begin inside the
            // floor, and is slightly thinner than the capsule, so that a wall alongside is not
            // taken for ground.
            var pos = Transform.Position;
            if (!Physics.SphereCast(pos + Vector3.UnitY, capsule.Radius * 0.99f, -Vector3.UnitY, out groundHit, 2f, layerAsGround))
                return;
            // The skin keeps the capsule a little above the ground. A platform moving vertically
            // may open a larger gap between two frames, hence the extra 0.1, without which the
            // player would flicker between grounded and falling.
            float allowance = capsule.SkinWidth + 0.01f + (PlatformMovesVertically ? 0.1f : 0f);
            // Ground higher than the feet gives a negative gap and passes.
            if (pos.Y - groundHit.Point.Y > allowance) return;
            isGrounded = true;
            numberAirJumpCounter = 0;

            // On the lip of a ledge with nothing straight below, a still player slides off forward.
            if (!Physics.Raycast(pos, -Vector3.UnitY, 1f, layerAsGround) && input.X == 0f && groundHit.Point.Y > pos.Y - 0.1f)
            {
                // The sign makes the x part point forward. Facing right with the contact 0.2
                // behind, pos minus the point is +0.2 and s is 1; with it 0.2 ahead the difference
                // is -0.2 and s is -1, so both move right. The speed is ten times the offset,
                // about 0.033 per frame at 60 frames a second.
                bool right = isFacingRight;
                float s = (right && groundHit.Point.X < pos.X) || (!right && groundHit.Point.X >= pos.X) ? 1f : -1f;
                if (capsule.Enabled) capsule.Move(dt * 10f * s * (pos - groundHit.Point));
            }
        }

        /// <summary>
        /// Runs repeatedly while standing, not just at touchdown. With velocity.Y at 0, Locomotion
        /// adds a frame of gravity, about -0.58 at -35 and 60 frames a second, and the next frame
        /// lands again. What hangs on OnLanded must therefore bear repeated calls.
        /// </summary>
        private void Landing()
        {
            velocity.Y = 0f;
            ignoreInputControl = false;
            OnLanded();
        }

        partial void OnLandedAbilities();

        private void OnLanded()
        {
            ClearFallingFromWall();
            OnLandedAbilities();
        }

        private void Move(float dt)
        {
            // The extra force goes into finalVelocity and not into velocity, so it does not add up
            // over the frames and the smoothing does not work against it. Crouching shields the
            // player from it.
            finalVelocity = velocity + (isCrouching ? Vector2.Zero : new Vector2(extraForceSpeed, 0f));
            if (isGrounded)
            {
                // On a slope the horizontal speed is laid along the ground and velocity.Y is
                // dropped, so the player neither hops downhill nor digs in uphill. With the normal
                // (0.5, 0.87), falling to the right, a speed of 4 becomes about (3.5, -2), still 4
                // long.
                var n = groundHit.Normal;
                if ((n - Vector3.UnitY).LengthSquared() >= 1e-10f)
                    finalVelocity = finalVelocity.X * new Vector2(n.Y, -n.X);
            }
            if (capsule != null && capsule.Enabled)
                capsule.Move(new Vector3(finalVelocity.X * dt, finalVelocity.Y * dt, 0f));
        }

        private void UpdateCrouch()
        {
            // Down held in the air does not crouch; it takes effect once the player is grounded.
            if (input.Y == -1f) isCrouching = isGrounded;
            else if (isCrouching)
            {
                // With down released, a ray from 0.1 above the feet looks for a ceiling before the
                // player stands up. For a standing height of 2 it reaches from 0.1 to 2.0.
                // Standing up without it would push the capsule into the ceiling.
                Physics.RaycastAll(Transform.Position + new Vector3(0, 0.1f, 0), Vector3.UnitY, headRoomHits, originalCharHeight * 0.95f, layerAsGround);
                isCrouching = headRoomHits.Count > 0; // no head room: stay down
            }
            else isCrouching = false;
        }

        private void UpdateCapsuleSize()
        {
            if (capsule == null) return;
            if (isCrouching && isGrounded)
            {
                capsule.Height = slidingCapsultHeight;
                capsule.Center = new Vector3(capsule.Center.X, slidingCapsultHeight * 0.5f, capsule.Center.Z);
            }
            else if (!IsSliding)
            {
                // While sliding neither branch applies, so the size that the sliding ability has
                // set is kept.
                capsule.Height = originalCharHeight;
                capsule.Center = new Vector3(capsule.Center.X, originalCharCenterY, capsule.Center.Z);
            }
        }

        // ---- facing ----

        private void UpdateFacing(float dt)
        {
            if (character_Mesh == null) return;
            Vector3 look;
            if (ActionState != Player_Action_State.Blocking && !IsHangingTopPipe && MathF.Abs(finalVelocity.X) > 0.1f)
            {
                // On ice or in an override zone the body may drift against the held direction, so
                // the mesh follows the input there instead of the movement.
                if (isWalkOnIceSurface || playerOverrideParametersChecker?.currentZone != null)
                    look = input.X != 0f ? new Vector3(input.X, 0, 0) : FacingVector;
                else look = new Vector3(finalVelocity.X, 0, 0);
                // the mesh turns within the root, which a turning support may have turned
                look = Transform.InverseTransformDirection(look);
            }
            else look = Vector3.Transform(Vector3.UnitZ, character_Mesh.LocalRotation).X >= 0f ? Vector3.UnitX : -Vector3.UnitX; // no turn
            // When the player rests, look is the side the mesh already leans to, so a
            // half-finished turn is completed rather than frozen.
            var target = MathX.LookRotation(look, Vector3.UnitY);
            var turned = MathX.Slerp(character_Mesh.LocalRotation, target, dt * rotationSmooth);
            // Only the yaw is kept, since a blend between two opposite directions could otherwise
            // tilt the model.
            var e = MathX.ToEuler(turned);
            character_Mesh.LocalRotation = MathX.Euler(0, e.Y, 0);
        }

        // ---- animation ----

        private void SetAnimationParameters(float dt)
        {
            // Must run before the speed parameter is set, which reads _slowSpeed.
            UpdateSlowSpeed(dt);
            if (anim != null)
            {
                anim.SetInteger("inputX", input.X > 0.1f ? 1 : input.X < -0.1f ? -1 : 0);
                anim.SetInteger("inputY", (int)input.Y);
                anim.SetBool("isFacingRight", isFacingRight);
                // On ice the real speed lags behind the input, so the legs follow the intention:
                // moveSpeed while a direction is held, fading to 0 within 0.2 seconds of release.
                anim.SetFloat("speed", isWalkOnIceSurface ? (input.X != 0f ? moveSpeed : _slowSpeed * moveSpeed) : MathF.Abs(velocity.X));
                // Negative when the player moves backwards, as it can while blocking, where the
                // facing is kept.
                anim.SetFloat("speedForward", isFacingRight ? velocity.X : -velocity.X);
                anim.SetBool("isGrounded", isGrounded);
                anim.SetFloat("height speed", velocity.Y);
                anim.SetBool("isWallSliding", IsWallSliding);
                anim.SetBool("isDead", isDead);
                anim.SetBool("isFallingFromWall", IsFallingFromWall);
                anim.SetBool("isInWindZone", playerState == PlayerState.Windy);
                anim.SetBool("isHangingTopPipe", IsHangingTopPipe);
                anim.SetBool("isInWaterZone", IsInWaterZone && !isGrounded);
                anim.SetBool("isHoldingRope", IsHoldingRope);
                anim.SetBool("isSlidingSlope", IsStandOnSlope && isGrounded);
                // At the upper end of the rope the climb direction is reported as 0, so no
                // climbing clip plays against the stop.
                anim.SetInteger("climbingRopeDirection", IsRopeAtUpperLimit ? 0 : (int)input.Y);
                anim.SetBool("ForcePush", isPushingAnObject);
                anim.SetBool("isGrabingLedge", IsGrabbingLedge);
                anim.SetBool("prepareWallJump", IsPreparingWallJump);
                anim.SetBool("isFireingBullet", IsFiring);
                anim.SetBool("isSliding", IsSliding);
                anim.SetBool("isCrouching", isCrouching);
                anim.SetBool("isFallingFromHeight", false);
                anim.SetBool("isUsingJetpack", false);
                anim.SetBool("isUsingShieldBlock", ActionState == Player_Action_State.Blocking);
                anim.SetInteger("numberAirJump", numberAirJumpCounter);
                anim.SetBool("swimming", IsInWaterZone && !isGrounded && velocity.Length() > 0.2f);
                // Relative to the facing: 1 for a push forwards, -1 for one backwards. Facing left
                // with left held gives 1.
                anim.SetInteger("swingDirection", input.X == 0f ? 0 : (MathF.Sign(input.X) == (isFacingRight ? 1 : -1) ? 1 : -1));
                SetLadderZoneParameter();
            }
            // Outside the animator check, because the collision size has to follow crouching even
            // for a player with no animator.
            UpdateCapsuleSize();
        }

        partial void SetLadderZoneParameterPart();
        private void SetLadderZoneParameter() => SetLadderZoneParameterPart();

        private void UpdateSlowSpeed(float dt)
        {
            if (input.X != 0f) _slowSpeed = 1f;
            else _slowSpeed = MathF.Max(0f, _slowSpeed - 5f * dt);
        }

        public void animSetSpeed(float speed)
        {
            if (anim != null) anim.Speed = speed;
        }

        public void AnimSettrigger(string name) => anim?.SetTrigger(name);

        public void SetOverrideAnimation(RuntimeAnimatorController controller)
        {
            if (anim != null) anim.Controller = controller;
        }

        // ---- commands ----

        public void Jump(float newForce)
        {
            // newForce is a height, not a force; -1 means the full maxJumpHeight with the jump
            // sound, and any other height is silent. A player who hangs, grabs, wall slides or is
            // on a ladder leaves that hold by its own kind of jump and returns, before the
            // ordinary jump is considered.
            if (!isPlaying || isCrouching || isPushingAnObject) return;
            if (IsHangingTopPipe) { LetGoTopPipe(); return; }
            if (IsGrabbingLedge) { LedgeJump(); return; }
            if (IsWallSliding) { WallJump(); return; }
            if (IsInLadderZone && !isGrounded) { JumpOffLadder(newForce); return; }
            // Stands after the pipe, ledge, wall and ladder cases, so those can still be left
            // while ordinary steering is blocked.
            if (IgnoreControllerInput()) return;
            if (IsHoldingRope) { JumpOutOfRope(); return; }
            var gm = GameManager.Instance;
            if (IsLedgeClimbing || !gm.IsLive() || gm!.gameState != GameState.Playing || IsUsingJetpack) return;
            StopTrackingPlatform();
            ResetWallStick();
            float dt = Time.FrameTime;
            if (isGrounded)
            {
                if (playerState != PlayerState.Ground && playerState != PlayerState.Windy) return;
                if (newForce == -1f) SoundManager.PlaySfx(soundJump, soundJumpVolume);
                StopSliding();
                isGrounded = false;
                float h = newForce == -1f ? maxJumpHeight : newForce;
                // The speed that just reaches height h under gravity: for h = 3 and gravity -35 it
                // is the root of 210, about 14.5. It is added, so vertical speed already present
                // counts too.
                velocity.Y += MathF.Sqrt(-2f * gravity * h);
                // Takes the speed the capsule reports instead of the smoothed one, so the jump
                // carries on from the actual movement.
                velocity.X = CapsuleHorizontalVelocity();
                // On ice a jump does not carry a slide the player is not steering: sliding right
                // (1) with left held (-1), or with nothing held (0), starts straight up.
                if (isWalkOnIceSurface && MathF.Sign(velocity.X) != MathX.RoundToInt(input.X)) velocity.X = 0f;
                MoveOnce(dt);
            }
            else if (numberAirJumpCounter < numberOfAirJump)
            {
                // The counter is still the number of air jumps already made, so 0 is the second
                // jump in all. Air jumps after the first two have no trigger.
                if (numberAirJumpCounter == 0) anim?.SetTrigger("doubleJump");
                else if (numberAirJumpCounter == 1) anim?.SetTrigger("tripleJump");
                numberAirJumpCounter++;
                if (newForce == -1f) SoundManager.PlaySfx(soundJump, soundJumpVolume);
                float h = newForce == -1f ? maxJumpHeight : newForce;
                // Assigned, not added as in the ground jump, so a fall is cancelled and each air
                // jump rises its full height.
                velocity.Y = MathF.Sqrt(-2f * gravity * h);
                velocity.X = CapsuleHorizontalVelocity();
                MoveOnce(dt);
            }
        }

        private float CapsuleHorizontalVelocity() => capsule?.Velocity.X ?? velocity.X;

        private void MoveOnce(float dt)
        {
            if (capsule != null && capsule.Enabled) capsule.Move(new Vector3(velocity.X * dt, velocity.Y * dt, 0f));
        }

        /// <summary>Releasing jump early caps the rise: a jump of about minJumpHeight.</summary>
        public void JumpOff()
        {
            if (!isPlaying) return;
            // Only ever lowers the speed. With minJumpHeight 1 and gravity -35 the cap is about
            // 8.4: a rise of 14.5 is cut to it, while a fall of -5 stays as it is.
            velocity.Y = MathF.Min(velocity.Y, MathF.Sqrt(-2f * gravity * minJumpHeight));
        }

        public void MoveLeft()
        {
            if (!isPlaying || IsDroppingToLadder) return;
            input.X = -1f;
        }

        public void MoveRight()
        {
            if (!isPlaying || IsDroppingToLadder) return;
            input.X = 1f;
        }

        public void MoveUp()
        {
            // On a rope, climbing is refused while a sideways direction is held, so swinging and
            // climbing do not mix.
            if (IsHoldingRope && input.X != 0f) return;
            input.Y = 1f;
        }

        public void MoveDown()
        {
            if (IsHoldingRope && input.X != 0f) return;
            // Down both releases the pipe and stays in input.Y, so a player who keeps holding it
            // crouches on landing.
            if (IsHangingTopPipe) LetGoTopPipe();
            input.Y = -1f;
            if (isGrounded) TryDropToLadder();
        }

        public void StopMove(int fromDirection)
        {
            // 0 releases the vertical direction. A horizontal release counts only if that
            // direction is still the current one: left held, right pressed, then left released
            // leaves input.X at 1.
            if (fromDirection == 0) input.Y = 0f;
            else if (input.X == fromDirection) input.X = 0f;
        }

        /// <summary>Kept for the input hub; the action button acts through other components.</summary>
        public void Action(bool active) { }

        public bool canUseSprinting() => !IsGrabbingLedge && !IsInLadderZone && !isCrouching && input.X != 0f;

        /// <summary>
        /// Returns a fraction, so a full bar is 1 and not 100.
        /// </summary>
        public float getStaminaPercent() => staminaRemain;

        public void StartAutoWalk(float direction)
        {
            isAutoWalking = true;
            // A direction of 0 counts as right, and any strength is reduced to 1.
            autoWalkDirection = direction >= 0f ? 1f : -1f;
        }

        public void StopAutoWalk()
        {
            moveSpeed = 0f;
            // ChooseSpeed has been writing input.X, so it must be cleared here or the player would
            // walk on without a button held.
            input.X = 0f;
            isAutoWalking = false;
        }

        public void ForceIdle(float time) => Run(ForceIdleCo(time));

        /// <summary>
        /// The flag acts through IgnoreControllerInput, which makes the target speed 0; the player
        /// therefore slows down smoothly instead of stopping dead.
        /// </summary>
        private IEnumerator ForceIdleCo(float time)
        {
            forceIdle = true;
            yield return Wait.Seconds(time);
            forceIdle = false;
        }

        /// <summary>
        /// Clears input once, when the stop begins. Later move commands can still write it, but
        /// HorizontalTarget gives 0 for as long as the flag holds.
        /// </summary>
        public void ForcePlayerStanding(bool stop)
        {
            forcePlayerStanding = stop;
            if (stop) input = Vector2.Zero;
        }

        /// <summary>
        /// Only stores the choice. The speeds, jump heights and gravity in use change when
        /// SetupParameter is called afterwards.
        /// </summary>
        public void SetOverrideParameter(PlayerParameter? p, bool isUsed, PlayerState zone)
        {
            overrideZoneParameter = p;
            useOverrideParameter = isUsed;
            playerState = zone;
        }

        /// <summary>
        /// Copies the values out, so a later change to the parameter set has no effect until the
        /// next call. An override flag with no parameter set falls back to GroundParameter.
        /// </summary>
        public void SetupParameter()
        {
            var p = useOverrideParameter && overrideZoneParameter != null ? overrideZoneParameter : GroundParameter;
            walkSpeed = p.walkSpeed;
            runSpeed = p.runSpeed;
            sprintSpeed = p.sprintSpeed;
            sneakingSpeed = p.sneakingSpeed;
            maxJumpHeight = p.maxJumpHeight;
            minJumpHeight = p.minJumpHeight;
            gravity = p.gravity;
        }

        public void ExitZoneEvent()
        {
            playerState = PlayerState.Ground;
            PutAwayParachute();
        }

        /// <summary>Moves the player with its collisions off for the move (z becomes 0).</summary>
        public void SetPosition(Vector2 pos) => Teleport(new Vector3(pos.X, pos.Y, 0f));

        public void AddPosition(Vector2 offset)
        {
            var p = Transform.Position;
            Teleport(new Vector3(p.X + offset.X, p.Y + offset.Y, p.Z));
        }

        private void Teleport(Vector3 to)
        {
            // With the capsule on, its collisions could interfere with the jump to the new place.
            // The earlier state is put back, so a capsule that was off stays off. velocity is not
            // touched, so a fall goes on at the new place.
            bool was = capsule?.Enabled ?? false;
            if (capsule != null) capsule.Enabled = false;
            Transform.Position = to;
            if (capsule != null) capsule.Enabled = was;
        }

        public void Victory()
        {
            playerActionState?.SetState(Player_Action_State.None);
            // From here on the move commands, jumps and trigger contacts are refused, and
            // Locomotion holds velocity.X at 0.
            isPlaying = false;
            if (GameManager.Instance.IsLive()) GameManager.Instance!.FinishGame();
        }

        public void HitAndDie()
        {
            // Deadzone ground and contacts can report again and again; only the first report plays
            // the hit sound and kills.
            if (isDead) return;
            SoundManager.PlaySfx(soundHit);
            Die(false);
        }

        public void Die(bool disappear)
        {
            SoundManager.PlaySfx(soundDie);
            // Stays false if no ragdoll takes over, and the ordinary death below then runs. A
            // ragdoll that sets it replaces all of that, but the game over at the end follows
            // either way.
            bool replacedByRagdoll = false;
            DieWithRagdoll(ref replacedByRagdoll);
            if (!replacedByRagdoll)
            {
                if (isDead) return;
                // The rope is let go before isDead is set; OnFrame does not look for a new rope
                // once the player is dead.
                LetGoRope();
                isDead = true;
                velocity = Vector2.Zero;
                OnDeathAbilities();
                OnDeathClimbing();
                playerActionState?.SetState(Player_Action_State.None);
                // Lets the death clip move the body, which set-up had prevented.
                if (anim != null) anim.ApplyRootMotion = true;
                LetGoTopPipe();
                if (disappear) Object.SetActive(false);
            }
            if (GameManager.Instance.IsLive()) GameManager.Instance!.GameOver();
        }

        partial void DieWithRagdoll(ref bool replaced);
        partial void OnDeathAbilities();

        /// <summary>Animation event of the walk and run clips.</summary>
        public void FootStep()
        {
            if (IsInLadderZone || isCrouching || input.X == 0f || isPushingAnObject) return;
            SoundManager.PlaySfx(soundFootStep, soundFootStepVolume);
        }

        internal void OnShieldBlockingStarted() => RaiseShield();

        // ---- contacts ----

        public override void OnCapsuleHit(CapsuleHit hit)
        {
            if (isDead || hit.Collider == null) return;
            ContactTriggerEvent(hit.Collider.Object);
            if (velocity.Y > 1f && hit.MoveDirection.Y == 1f) velocity.Y = 0f; // head bump: a straight rise stopped by a ceiling
            var body = hit.Body;
            // A body hit from above, with a downward move direction below -0.3, is being stood on.
            // Leaving here also keeps such contacts from stopping the drag sound.
            if (body == null || body.IsKinematic || hit.MoveDirection.Y < -0.3f) return;
            // Only a box met from the side is pushed: the one the player stands on is ground.
            if (hit.Collider.Object.CompareTag("CanBePush") && isGrounded && MathF.Abs(hit.Normal.Y) < 0.5f)
            {
                // Only the x part is kept, so a box 2 to the right and 0.5 higher is pushed along
                // (1, 0, 0) and not lifted or moved out of the plane.
                var d = hit.Collider.Object.Transform.Position - Transform.Position;
                d.Y = 0f;
                d.Z = 0f;
                d = MathX.Normalized(d);
                body.AddForceAtPosition(d * forceMagnitude, Transform.Position + Vector3.UnitY, ForceMode.Impulse);
                isPushingAnObject = true;
            }
            if (isPushingAnObject) SoundManager.PlayDragSound(ObjectDragSound, soundDragVolume);
            else SoundManager.StopDragSound();
        }

        public override void OnTriggerEnter(Collider other)
        {
            // After a victory or a death further triggers are ignored, so a finished level cannot
            // turn into a death.
            if (!isPlaying || isDead) return;
            ContactTriggerEvent(other.Object);
            if (other.Object.CompareTag("Finish")) Victory();
            else if (other.Object.CompareTag("Deadzone")) Die(false);
            if (other.Object.CompareTag("Checkpoint")) TakeCheckpoint(other.Transform.Position);
        }

        public override void OnContact(Contact contact)
        {
            if (contact.Other != null && contact.Other.CompareTag("Deadzone")) HitAndDie();
        }

        /// <summary>The respawn stands on the ground under the checkpoint marker; over a gap the old one stays.</summary>
        private void TakeCheckpoint(Vector3 markerPosition)
        {
            // The ray starts one unit above the marker, so a marker set at ground level still
            // finds its ground, and reaches 99 units below it.
            if (!GameManager.Instance.IsLive()) return;
            if (Physics.Raycast(markerPosition + Vector3.UnitY, -Vector3.UnitY, out var hit, 100f, layerAsGround))
                GameManager.Instance!.checkPoint = hit.Point;
        }

        partial void ContactTriggerEventPart(SceneObject touched);
        private void ContactTriggerEvent(SceneObject touched) => ContactTriggerEventPart(touched);
    }
}
