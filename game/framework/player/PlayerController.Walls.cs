using System.Collections;
using System.Numerics;
using Engine;

namespace Tavrosk
{
    // Walls and ledges: sticking to and sliding down a wall, the three wall jumps, dropping away,
    // grabbing a ledge while falling past it, climbing up or leaping back, climbing straight onto a
    // ledge from a ladder, and stepping up onto a low obstacle ahead.
    public partial class PlayerController
    {
        public bool allowWallSliding;
        public float wallSlidingSpeed = 0.5f;
        public float wallStickTime = 0.25f;
        public float wallStickTimeCounter;
        public bool isWallSliding;
        /// <summary>Wall jump velocity when pressing towards the wall.</summary>
        public Vector2 wallJumpClimb;
        /// <summary>Wall jump velocity with no horizontal input.</summary>
        public Vector2 wallJumpOff;
        /// <summary>Wall jump velocity when pressing away; also the leap off a ledge.</summary>
        public Vector2 wallLeap;
        /// <summary>Side of the wall: +1 facing right, −1 facing left; kept while wall sliding is off.</summary>
        public int wallDirX;
        public bool allowGrabWall = true;
        public bool allowCheckWall = true;
        public bool isFallingFromWall;
        public LayerMask layersCanGrab;
        public ClimbingState climbingState = ClimbingState.None;
        /// <summary>From the ledge corner to the player's position while hanging and climbing.</summary>
        public Vector3 climbOffsetPos = new(0, 1.3f, 0);
        public float climbingLedgeTime = 1f;
        /// <summary>Probe ahead of and above the player: ledges while falling, low obstacles.</summary>
        public Transform? verticalChecker;
        /// <summary>Probe used while on a ladder.</summary>
        public Transform? verticalCheckerClimbLadder;
        public float verticalCheckDistance = 0.5f;
        public Vector3 climbLCOffsetPos = new(0, 1f, 0);
        public float climbingLBObjTime = 1f;
        [NonSerialized] public Transform? ledgeTarget;
        public Vector3 ledgePoint;
        public bool isGrabingLedge;
        public bool prepareWallJump;

        [NonSerialized] private Sequence? climbingCo;

        partial void QueryIsWallSliding(ref bool value) => value = isWallSliding;
        partial void QueryIsFallingFromWall(ref bool value) => value = isFallingFromWall;
        partial void QueryIsGrabbingLedge(ref bool value) => value = isGrabingLedge;
        partial void QueryIsPreparingWallJump(ref bool value) => value = prepareWallJump;
        partial void QueryIsLedgeClimbing(ref bool value) => value = climbingState == ClimbingState.ClimbingLedge;

        /// <summary>Scheduled after a wall jump or a drop: the wall may hold the player again.</summary>
        public void AllowCheckWall()
        {
            allowGrabWall = true;
            allowCheckWall = true;
        }

        partial void ResetWallStick() => wallStickTimeCounter = wallStickTime;

        partial void WallSlideVertical() => velocity.Y = -wallSlidingSpeed;

        partial void LeaveWallFallInWater()
        {
            if (isFallingFromWall && IsInWaterZone) isFallingFromWall = false;
        }

        /// <summary>Landing: the wall may hold the player again.</summary>
        partial void ClearFallingFromWall()
        {
            isFallingFromWall = false;
            allowGrabWall = true;
            allowCheckWall = true;
        }

        // ---- wall sliding ----

        partial void CheckWallSliding()
        {
            if (IsUsingJetpack) return;
            isWallSliding = false;
            if (!allowWallSliding || IsInWaterZone || isGrabingLedge || !allowCheckWall || capsule == null) return;
            wallDirX = isFacingRight ? 1 : -1;
            float r = capsule.Radius, h = capsule.Height;
            var pos = Transform.Position;
            var facing = FacingVector;
            if (!allowGrabWall || playerState != PlayerState.Ground || isGrounded || velocity.Y >= 0f) return;
            if (!Physics.SphereCast(pos + new Vector3(0, h * 0.5f, 0), r, facing, 0.1f, layerAsWall)) return;
            velocity.X = 0f;
            // a wall lower than the head does not hold the player
            if (isFallingFromWall || isGrounded || isDead || !Physics.Raycast(pos + new Vector3(0, h - r, 0), facing, r + 0.1f, layerAsWall))
                return;
            isWallSliding = true;
            float dt = Time.FrameTime;
            wallStickTimeCounter -= dt;
            if (wallStickTimeCounter > 0f)
            {
                velocityXSmoothing = 0f;
                if (input.X == 0f)
                {
                    // without input the stick runs out twice as fast, then the player drops away
                    wallStickTimeCounter -= dt;
                    if (wallStickTimeCounter > 0f) return;
                    isWallSliding = false;
                    isFallingFromWall = true;
                    Schedule(nameof(AllowCheckWall), 0.2f);
                    return;
                }
            }
            wallStickTimeCounter = wallStickTime;
        }

        partial void WallJump()
        {
            allowCheckWall = false;
            isWallSliding = false;
            wallStickTimeCounter = 0f;
            float recheck;
            if (input.X == wallDirX)
            {
                velocity = new Vector2(-wallDirX * wallJumpClimb.X, wallJumpClimb.Y);
                recheck = 0.35f;
            }
            else if (input.X != 0f)
            {
                velocity = new Vector2(-wallDirX * wallLeap.X, wallLeap.Y);
                recheck = 0.05f;
            }
            else
            {
                velocity = new Vector2(-wallDirX * wallJumpOff.X, wallJumpOff.Y);
                recheck = 0.1f;
            }
            Schedule(nameof(AllowCheckWall), recheck);
            SoundManager.PlaySfx(soundJump, soundJumpVolume);
        }

        // ---- ledges ----

        partial void CheckLedges()
        {
            if (isGrabingLedge || IsUsingJetpack || playerState != PlayerState.Ground || climbingState == ClimbingState.ClimbingLedge) return;
            if (isGrounded && CheckLowerLedge()) return;
            bool right = isFacingRight;
            // sign(0) counts as +1: facing right catches ledges without input, facing left only pressing left
            if ((int)MathX.Sign(input.X) == (right ? 1 : -1) && (IsInWaterZone || (!isGrounded && velocity.Y < 0f)))
            {
                if (verticalChecker != null) CheckLedge(verticalChecker.Position);
            }
            else if (IsInLadderZone && ((right && input.X >= 0f) || (!right && input.X < 0f) || input.Y == 1f))
            {
                if (verticalCheckerClimbLadder != null) CheckLedge(verticalCheckerClimbLadder.Position);
            }
        }

        /// <summary>Looks for a ledge below the probe <paramref name="p"/> and grabs it (from a ladder: climbs it at once).</summary>
        public bool CheckLedge(Vector3 p)
        {
            if (capsule == null) return false;
            bool fromLadder = IsInLadderZone;
            var pos = Transform.Position;
            var facing = FacingVector;
            float distance = verticalCheckDistance + (fromLadder ? 1f : 0f);
            if (!Physics.Raycast(p, -Vector3.UnitY, out var top, distance, layersCanGrab, QueryTriggers.Ignore)) return false;
            if (!Physics.Raycast(new Vector3(pos.X, top.Point.Y - 0.1f, p.Z), facing, out var face, 2f, layersCanGrab, QueryTriggers.Ignore))
                return false;
            ledgePoint = new Vector3(face.Point.X, top.Point.Y, pos.Z);
            // no room on the top just inside the edge
            if (Physics.CheckSphere(new Vector3(face.Point.X + 0.5f * facing.X, top.Point.Y + 0.5f, pos.Z), 0.1f, layersCanGrab, QueryTriggers.Ignore))
                return false;
            ledgeTarget = top.Transform;
            velocity = Vector2.Zero;
            if (capsule.Enabled) capsule.Move(Vector3.Zero);
            isWallSliding = false;
            StopSliding();
            GrabTheLedge(fromLadder);
            LeaveLadderZone();
            return true;
        }

        /// <summary>The low climb onto a flat-topped obstacle less than two units high in front of the player.</summary>
        public bool CheckLowerLedge()
        {
            if (capsule == null || verticalChecker == null) return false;
            var pos = Transform.Position;
            var c = verticalChecker.Position;
            var facing = FacingVector;
            if (!Physics.Linecast(c, new Vector3(c.X, pos.Y + capsule.StepOffset, pos.Z), out var top, layersCanGrab, QueryTriggers.Ignore))
                return false;
            if ((top.Normal - Vector3.UnitY).LengthSquared() >= 1e-10f) return false;
            // the height is measured down to whatever the player stands on, grabbable or not
            if (!Physics.Raycast(new Vector3(pos.X, top.Point.Y, c.Z), -Vector3.UnitY, out var ground, 3f, layersCanGrab | layerAsGround, QueryTriggers.Ignore))
                return false;
            if ((int)ground.Distance > 1) return false; // two units or more: not a low obstacle
            if (!Physics.Raycast(new Vector3(pos.X, top.Point.Y - 0.1f, c.Z), facing, out var face, 2f, layersCanGrab, QueryTriggers.Ignore))
                return false;
            ledgePoint = new Vector3(face.Point.X, top.Point.Y, pos.Z);
            if (Physics.CheckSphere(new Vector3(face.Point.X + 0.5f * facing.X, top.Point.Y + 0.5f, pos.Z), 0.1f, layersCanGrab, QueryTriggers.Ignore))
                return false;
            if (Physics.CheckSphere(ledgePoint + 0.1f * facing + new Vector3(0, originalCharHeight, 0), 0.1f, layersCanGrab, QueryTriggers.Ignore))
                return false;
            ledgeTarget = top.Transform;
            velocity = Vector2.Zero;
            if (capsule.Enabled) capsule.Move(Vector3.Zero);
            // placed as the climb clip starts (with the hanging offset the body would dip into the floor)
            Transform.Position = CalculatePositionOnLedge(climbLCOffsetPos);
            isWallSliding = false;
            StopSliding();
            climbingCo = StartSequence(ClimbingLedgeCo(true));
            return true;
        }

        /// <summary>With <paramref name="forceClimb"/> the climb starts at once; otherwise the player hangs.</summary>
        public void GrabTheLedge(bool forceClimb)
        {
            if (forceClimb) climbingCo = StartSequence(ClimbingLedgeCo(false));
            else isGrabingLedge = true;
        }

        /// <summary>Beside the wall face, below the top, by <paramref name="offset"/>.</summary>
        public Vector3 CalculatePositionOnLedge(Vector3 offset)
        {
            float r = capsule?.Radius ?? 0f;
            if (!isFacingRight) r = -r;
            return new Vector3(ledgePoint.X - r - offset.X, ledgePoint.Y - offset.Y, Transform.Position.Z);
        }

        public void LedgeReset()
        {
            if (capsule != null) capsule.Enabled = true;
            if (anim != null) anim.ApplyRootMotion = false;
            ledgeTarget = null;
        }

        partial void LedgeHangingPull(float dt)
        {
            if (!isGrabingLedge) return;
            velocity = Vector2.Zero;
            prepareWallJump = (isFacingRight && input.X < -0.1f) || (!isFacingRight && input.X > 0.1f);
            // placed, not moved: nothing is in the way between the hands and the edge
            Transform.Position = MathX.MoveTowards(Transform.Position, CalculatePositionOnLedge(climbOffsetPos), dt * 10f);
        }

        partial void LedgeJump()
        {
            isGrabingLedge = false;
            if (!prepareWallJump)
            {
                climbingCo = StartSequence(ClimbingLedgeCo(false));
                return;
            }
            prepareWallJump = false;
            velocity = new Vector2(-wallDirX * wallLeap.X, wallLeap.Y);
        }

        /// <summary>The climb clip lifts the body onto the top; the last bit is walked in, then the player stands (or crouches).</summary>
        private IEnumerator ClimbingLedgeCo(bool lowClimb)
        {
            var offset = lowClimb ? climbLCOffsetPos : climbOffsetPos;
            float time = lowClimb ? climbingLBObjTime : climbingLedgeTime;
            climbingState = ClimbingState.ClimbingLedge;
            anim?.SetBool(lowClimb ? "lowLedgeClimbing" : "ledgeClimbing", true);
            SetAnimationParameters(Time.FrameTime);
            yield return Wait.Seconds(Time.FrameTime);

            if (capsule != null) capsule.Enabled = false;
            if (anim != null) anim.ApplyRootMotion = true;
            Transform.Position = CalculatePositionOnLedge(offset);
            yield return Wait.Seconds(Time.FrameTime);

            Transform.Position = CalculatePositionOnLedge(offset);
            yield return Wait.Seconds(time);

            LedgeReset();
            float r = capsule?.Radius ?? 0f;
            var target = ledgePoint + FacingVector * r;
            while (MathF.Abs(Transform.Position.X - target.X) > 0.01f)
            {
                Transform.Position = MathX.MoveTowards(Transform.Position, target, Time.FrameTime * 5f);
                yield return null;
            }
            Physics.RaycastAll(Transform.Position + new Vector3(0, 0.1f, 0), Vector3.UnitY, headRoomHits, originalCharHeight * 0.95f, layerAsGround);
            if (headRoomHits.Count > 0)
            {
                // no head room on the top: down at once, before the next move meets the ceiling
                isCrouching = true;
                if (capsule != null)
                {
                    capsule.Height = slidingCapsultHeight;
                    capsule.Center = new Vector3(capsule.Center.X, slidingCapsultHeight * 0.5f, capsule.Center.Z);
                }
            }
            EndClimb();
        }

        private void EndClimb()
        {
            climbingState = ClimbingState.None;
            climbingCo = null;
            anim?.SetBool("ledgeClimbing", false);
            anim?.SetBool("lowLedgeClimbing", false);
        }

        /// <summary>Death lets go of the ledge and ends a climb or a drop onto a ladder: the body is left free with its collisions on.</summary>
        partial void OnDeathClimbing()
        {
            EndDropToLadder();
            allowCheckWall = true;
            isGrabingLedge = false;
            prepareWallJump = false;
            isWallSliding = false;
            if (climbingCo != null)
            {
                StopSequence(climbingCo);
                if (capsule != null) capsule.Enabled = true;
                ledgeTarget = null;
                EndClimb();
            }
        }
    }
}
