/*
 * Feeds the climbing moves into the controller's shared velocity, Transform and isGrounded, mostly
 * through partial methods called from the rest of the class. What the player holds is kept in
 * flags, some here and some on the ladder checker and rope detector, which are looked up on first
 * use. Detection comes before movement: RopeStep catches only a rope already detected, and a
 * ladder drop starts only once a ladder is found below. The drop and pipe travel run over many
 * frames as sequences, whose handles are kept so they can be stopped midway.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Tavrosk
{
    // Ladders, ropes and pipes: climbing along a ladder face, jumping off it, dropping from the
    // ground onto a ladder below; catching, climbing and swinging on a rope of hinged segments and
    // jumping out of it; hanging from a top pipe and moving along it; travel inside a pipe.
    public partial class PlayerController
    {
        public LayerMask layerTopPipe;
        public bool isHangingTopPipe;
        /// <summary>From the pipe contact point to the player's position while hanging.</summary>
        public Vector3 hangingOffset = new(0, -1.36f, -0.1f);
        public float hangingMoveSpeed = 3f;
        /// <summary>
        /// DropToLadderCo and EndDropToLadder set and clear this together with
        /// isWaitingDropToGrabTheLadder; it also keeps TryDropToLadder from starting a second drop.
        /// </summary>
        public bool isDroppingToLadder;
        public bool isWaitingDropToGrabTheLadder;
        public bool isMovingInPipe;
        [NonSerialized] public float movingPipeSpeed = 1.5f;
        /// <summary>
        /// Handle of the running pipe travel. MovingInPipeCo has no end of its own, so SetInThePipe
        /// needs this to stop it.
        /// </summary>
        [NonSerialized] public Sequence? MovingInPipeCoWork;
        /// <summary>Knocks on the rungs, taken in turn.</summary>
        public AudioClip[] soundLadderSteps = Array.Empty<AudioClip>();
        public float soundLadderStepVolume = 0.5f;
        /// <summary>
        /// Advanced before each knock, so with three clips the order is 1, 2, 0.
        /// </summary>
        [NonSerialized] private int ladderStepIndex;

        [NonSerialized] private Sequence? dropToLadderCo;
        [NonSerialized] private PlayerCheckLadderZone? ladderZone;
        [NonSerialized] private PlayerRopeDetecter? ropeDetecter;
        [NonSerialized] private bool climbSensorsFetched;

        /// <summary>The ladder checker, if the player has one.</summary>
        public PlayerCheckLadderZone? LadderZone { get { FetchClimbSensors(); return ladderZone; } }
        /// <summary>The rope detector, if the player has one.</summary>
        public PlayerRopeDetecter? RopeDetecter { get { FetchClimbSensors(); return ropeDetecter; } }

        private void FetchClimbSensors()
        {
            if (climbSensorsFetched) return;
            // Set before the lookups, so a player without these components is not searched again
            // on each access. A component added after the first access is therefore not noticed.
            climbSensorsFetched = true;
            ladderZone = GetComponent<PlayerCheckLadderZone>();
            ropeDetecter = GetComponent<PlayerRopeDetecter>();
        }

        /// <summary>
        /// The queries answer through ref because a partial void method cannot return a value. Each
        /// one overwrites what the caller passed in, and a missing checker or detector reads as
        /// false.
        /// </summary>
        partial void QueryIsMovingInPipe(ref bool value) => value = isMovingInPipe;
        partial void QueryIsHoldingRope(ref bool value) => value = RopeDetecter?.isHoldingRope ?? false;
        partial void QueryIsRopeDetectedOrHeld(ref bool value)
        {
            var r = RopeDetecter;
            value = r != null && (r.isDetectedRope || r.isHoldingRope);
        }
        partial void QueryIsRopeAtUpperLimit(ref bool value) => value = RopeDetecter?.reachLimitUp ?? false;
        partial void QueryIsDroppingToLadder(ref bool value) => value = isDroppingToLadder;
        partial void QueryIsWaitingToGrabLadder(ref bool value) => value = isWaitingDropToGrabTheLadder;
        partial void QueryIsHangingTopPipe(ref bool value) => value = isHangingTopPipe;
        partial void QueryHangingMoveSpeed(ref float value) => value = hangingMoveSpeed;
        partial void QueryIsInLadderZone(ref bool value) => value = LadderZone?.isInLadderZone ?? false;

        /// <summary>
        /// Needs anim to be set. Without a ladder checker the animator parameter keeps its last
        /// value.
        /// </summary>
        partial void SetLadderZoneParameterPart()
        {
            var l = LadderZone;
            if (l != null) anim!.SetBool("isInLadderZone", l.isInLadderZone);
        }

        private void LeaveLadderZone()
        {
            var l = LadderZone;
            if (l != null) l.isInLadderZone = false;
        }

        /// <summary>Landing: the rope left behind can be caught again, and the ladder is let go.</summary>
        partial void OnLandedAbilities()
        {
            var r = RopeDetecter;
            if (r != null && r.ropeRootParent != null) r.ResetRope();
            LeaveLadderZone();
        }

        // ---- ladders ----

        partial void LadderMovement(float dt)
        {
            var l = LadderZone;
            if (l == null || IsLedgeClimbing) return;
            // Losing contact ends the climb but leaves velocity as it was, so the player carries
            // on with the last climbing speed.
            if (!l.isContactLadder(capsule))
            {
                l.isInLadderZone = false;
                return;
            }
            // s is signed along the facing direction, not upwards. Facing right the ladder normal
            // is (-1, 0), so s = 2 gives velocity (0, 2). Facing left it is (1, 0), so climbing up
            // needs s = -2, which is why input.Y is negated there.
            float speed = l.ladderMoveSpeed, s;
            bool right = isFacingRight;
            if (input.Y != 0f) s = (right ? input.Y : -input.Y) * speed;
            else if (right && input.X >= 0f) s = input.X * speed;
            else if (!right && input.X < 0f) s = input.X * speed;
            else s = 0f;
            // along the ladder face: up and down, and pressing towards the ladder, both climb
            velocity = s * new Vector2(l.ladderNormal.Y, -l.ladderNormal.X);
        }

        /// <summary>
        /// A newForce of -1 means the standard jump, with minJumpHeight and the jump sound; another
        /// value is taken as the jump height, without sound.
        /// </summary>
        partial void JumpOffLadder(float newForce)
        {
            bool right = isFacingRight;
            // only away from the ladder; no input counts as pointing right
            if (!((right && input.X < 0f) || (!right && input.X >= 0f))) return;
            float h = newForce;
            if (newForce == -1f)
            {
                h = minJumpHeight;
                SoundManager.PlaySfx(soundJump, soundJumpVolume);
            }
            isGrounded = false;
            numberAirJumpCounter = 0;
            velocity.X = moveSpeed * input.X;
            // Speed needed to rise h units: with gravity -20 and h 2.5 it is sqrt(100) = 10.
            // Gravity must be negative, or the root has no real value. It is added, so climbing
            // speed carries into the jump.
            velocity.Y += MathF.Sqrt(-2f * gravity * h);
            MoveOnce(Time.FrameTime);
            LeaveLadderZone();
        }

        partial void LadderBehindNudge()
        {
            var l = LadderZone;
            // Acts only when velocity.Y is below -10 while deltaPosition.Y reads zero, with no
            // steering. A ladder found behind then gets the player pushed forward at runSpeed.
            if (l == null || isGrounded || input.X != 0f || deltaPosition.Y != 0f || velocity.Y >= -10f || l.isInLadderZone) return;
            if (l.CheckLadderBelow(Transform.Position, -FacingVector, 1f))
                velocity.X = runSpeed * (isFacingRight ? 1f : -1f);
        }

        partial void TryDropToLadder()
        {
            var l = LadderZone;
            // DropToLadderCo reads ladderBelowHit, so it may start only after the check below
            // succeeds.
            if (l == null || capsule == null || isDroppingToLadder) return;
            if (l.CheckLadderBelow(Transform.Position + new Vector3(0, -0.5f, 0), Transform.Forward, capsule.Radius * 3f))
                dropToLadderCo = StartSequence(DropToLadderCo());
        }

        private void EndDropToLadder()
        {
            // Without a running drop nothing is touched, so death can call this at any time.
            // Stopping the sequence skips its closing steps, so the capsule and both flags are put
            // back here.
            if (dropToLadderCo == null) return;
            StopSequence(dropToLadderCo);
            dropToLadderCo = null;
            if (capsule != null) capsule.Enabled = true;
            anim?.SetBool("isDropToLadder", false);
            isDroppingToLadder = false;
            isWaitingDropToGrabTheLadder = false;
        }

        private IEnumerator DropToLadderCo()
        {
            var l = LadderZone!;
            input.X = 0f;
            isDroppingToLadder = true;
            isWaitingDropToGrabTheLadder = true;
            StopSliding();
            velocity = Vector2.Zero;
            if (capsule != null && capsule.Enabled) capsule.Move(Vector3.Zero);
            // line up with the edge above the ladder
            if (Physics.Raycast(l.ladderBelowHit.Point, -FacingVector, out var wall, 2f, layerAsWall))
                SetPosition(new Vector2(wall.Point.X, Transform.Position.Y));
            isGrounded = false;
            anim?.SetBool("isDropToLadder", true);
            SetAnimationParameters(Time.FrameTime);
            // The clip gets one frame to start before the capsule goes off and root motion takes
            // over the body.
            yield return Wait.Seconds(Time.FrameTime);

            // With collisions off, the clip can carry the body past the ground edge it was
            // standing on.
            if (capsule != null) capsule.Enabled = false;
            if (anim != null) anim.ApplyRootMotion = true;
            yield return Wait.Seconds(l.droppingToLadderTime);

            if (anim != null) anim.ApplyRootMotion = false;
            if (capsule != null) capsule.Enabled = true;
            anim?.SetBool("isDropToLadder", false);
            float r = capsule?.Radius ?? 0f;
            var facing = FacingVector;
            // The ray starts one unit ahead and points back, to meet the ladder face from outside.
            // Facing right at X 5 it starts at X 6; a face at X 4.6 and a radius of 0.3 put the
            // player at X 4.9. On a miss the drop still ends, but the ladder zone is not entered.
            if (Physics.Raycast(Transform.Position + facing, -facing, out var face, 3f, l.layerAsLadder))
            {
                SetPosition(new Vector2(face.Point.X + facing.X * r, Transform.Position.Y));
                // the ladder is now behind: turn round to hold it
                if (character_Mesh != null) character_Mesh.LocalRotation = MathX.Euler(0, facing.X > 0f ? -90f : 90f, 0);
                l.isInLadderZone = true;
                // LadderMovement needs this normal to turn input into a climbing direction.
                l.ladderNormal = new Vector2(face.Normal.X, face.Normal.Y);
            }
            isDroppingToLadder = false;
            isWaitingDropToGrabTheLadder = false;
            dropToLadderCo = null;
        }

        /// <summary>Animation event of the ladder clip: a rung knocks while the player climbs.</summary>
        public void LadderStep()
        {
            // The empty check also guards the remainder below against division by zero.
            if (!IsInLadderZone || MathF.Abs(velocity.Y) < 0.1f || soundLadderSteps.Length == 0) return;
            ladderStepIndex = (ladderStepIndex + 1) % soundLadderSteps.Length;
            SoundManager.PlaySfx(soundLadderSteps[ladderStepIndex], soundLadderStepVolume);
        }

        partial void ApplyLadderBoneOffset()
        {
            var l = LadderZone;
            if (l == null || l.rootBone == null || !l.isInLadderZone || isGrounded) return;
            if (isMovingInPipe || isGrabingLedge || IsHoldingRope) return;
            // Added, not set, so the bone pose must be written afresh before each call or the
            // offset would pile up.
            l.rootBone.LocalPosition += l.rootBonePositionOffset;
        }

        // ---- ropes ----

        partial void LookForRope()
        {
            var r = RopeDetecter;
            if (r == null) return;
            r.CheckRope(isFacingRight ? Vector2.UnitX : -Vector2.UnitX);
        }

        partial void RopeStep()
        {
            // Needs a rope detector; QueryIsRopeDetectedOrHeld is false without one.
            var r = RopeDetecter!;
            if (r.isHoldingRope)
            {
                if (input.Y > 0f) r.MoveUp();
                else if (input.Y < 0f) r.MoveDown();
                // MoveDown may have released the rope, so the grip is checked again before it is
                // used.
                if (!r.isHoldingRope || !r.catchKnot.IsLive() || !r.currentRope.IsLive()) return; // slid off the bottom
                var grip = r.catchKnot!.Transform;
                var segment = r.currentRope!.Transform;
                // a segment's up runs down the rope: the body hangs below the grip, upright against it
                Transform.Position = grip.Position + grip.Up * r.offsetPlayer.Y;
                Transform.Up = -segment.Up;
                // Rounding makes the swing all or nothing: input 0.3 gives no force, 0.8 the full
                // swingForce.
                int n = MathX.RoundToInt(input.X);
                r.AddForceToRope(segment.Forward * (r.swingForce * n), n);
            }
            else if (r.isDetectedRope && (!isGrounded || input.Y == 1f))
            {
                // On the ground only a full upward press catches, so walking past a rope does not.
                // The body is placed on the rope from the next call on.
                r.isHoldingRope = true;
                velocity = Vector2.Zero;
                // A jump from another rope may still be blocking input; catching this one gives
                // control back at once.
                ignoreInputControl = false;
                if (r.currentRope.IsLive())
                    r.currentRope!.GetComponent<PhysicsBody>()?.AddForce(r.currentRope.Transform.Forward * (input.X * 500f));
            }
        }

        partial void JumpOutOfRope() => JumpOutFromClimbableRope();

        public void JumpOutFromClimbableRope()
        {
            var r = RopeDetecter;
            r?.JumpOut();
            // RopeStep tilts the body along the segment, so it is stood upright again before the
            // leap.
            Transform.Up = Vector3.UnitY;
            velocity = new Vector2((r?.jumpOutForce ?? 0f) * input.X, minJumpHeight);
            MoveOnce(Time.FrameTime);
            Time.Scale = 1f;
            SoundManager.PlaySfx(soundRopeJump);
            // Steering is ignored for half a second, so the direction held at the jump decides the
            // leap.
            ignoreInputControl = true;
            Schedule(nameof(AllowInputControlAgainCo), 0.5f);
        }

        /// <summary>Slides off the bottom of a rope: the player falls from rest.</summary>
        public void DropOutClimbableRope()
        {
            velocity = Vector2.Zero;
            Transform.Up = Vector3.UnitY;
        }

        public void AllowInputControlAgainCo() => ignoreInputControl = false;

        /// <summary>
        /// Unlike a jump out, this leaves velocity and input control alone.
        /// </summary>
        partial void LetGoRope()
        {
            var r = RopeDetecter;
            if (r != null && r.isHoldingRope)
            {
                r.JumpOut();
                Transform.Up = Vector3.UnitY;
            }
        }

        // ---- top pipes ----

        partial void CheckTopPipes()
        {
            if (capsule == null) return;
            float r = capsule.Radius, h = capsule.Height;
            var pos = Transform.Position;
            if (!isHangingTopPipe)
            {
                // Only a rising player catches a pipe, so one who has let go and is falling is not
                // caught again.
                if (velocity.Y <= 0f) return;
                if (Physics.SphereCast(pos + new Vector3(0, r, 0), r, Vector3.UnitY, out var hit, h - r, layerTopPipe))
                {
                    isHangingTopPipe = true;
                    velocity.Y = 0f;
                    // With the default offset, a contact at Y 5 puts the player at Y 3.64.
                    Transform.Position = hit.Point + hangingOffset;
                }
            }
            else if (!Physics.SphereCast(pos + new Vector3(0.2f * input.X, 0.5f, 0), r, Vector3.UnitY, h, layerTopPipe))
                DropHangingTopPipe();
        }

        partial void LetGoTopPipe() => DropHangingTopPipe();

        public void DropHangingTopPipe() => isHangingTopPipe = false;

        // ---- pipe travel ----

        /// <summary>
        /// Starts (<paramref name="state"/> true) or ends travel inside a pipe. Down goes two units,
        /// right one; left and up go the same lengths their own way; no direction holds the player
        /// where it is. Leaving the pipe shoots the player out downwards.
        /// </summary>
        public void SetInThePipe(bool state, Vector2 direction)
        {
            // An older travel would keep pulling towards its own target, so it is stopped before a
            // new one starts.
            if (MovingInPipeCoWork != null) StopSequence(MovingInPipeCoWork);
            MovingInPipeCoWork = null;
            if (state)
            {
                isMovingInPipe = true;
                var p = Transform.Position;
                var target = new Vector2(p.X, p.Y);
                // Directions must be exactly 1 or -1, and down is tested first: (1, -1) goes down,
                // while (0.7, 0) counts as no direction. From (3, 5), down leads to (3, 3), about
                // 1.3 seconds at the default speed.
                if (direction.Y == -1f) target.Y -= 2f;
                else if (direction.X == 1f) target.X += 1f;
                else if (direction.X == -1f) target.X -= 1f;
                else if (direction.Y == 1f) target.Y += 2f;
                MovingInPipeCoWork = StartSequence(MovingInPipeCo(target));
            }
            else
            {
                isMovingInPipe = false;
                if (ControllerInput.Instance.IsLive()) ControllerInput.Instance!.StopMove(0);
                velocity.Y = -10f;
            }
        }

        private IEnumerator MovingInPipeCo(Vector2 target)
        {
            // The target lies at Z 0, so a player off that plane is drawn onto it during the
            // travel.
            var to = new Vector3(target.X, target.Y, 0f);
            while (true)
            {
                // MoveTowards does not overshoot, so after arrival the loop pins the player to the
                // target until SetInThePipe stops it.
                Transform.Position = MathX.MoveTowards(Transform.Position, to, movingPipeSpeed * Time.FrameTime);
                yield return null;
            }
        }
    }
}
