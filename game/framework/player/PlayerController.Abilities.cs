using Engine;

namespace Tavrosk
{
    // The abilities plug into the frame order through these. Each ability's own partial file
    // answers its queries and implements its steps; without it a query answers false (or 0) and a
    // step does nothing, which is what a player without that ability does.
    public partial class PlayerController
    {
        /// <summary>Moving inside a pipe.</summary>
        public bool IsMovingInPipe { get { bool v = false; QueryIsMovingInPipe(ref v); return v; } }
        partial void QueryIsMovingInPipe(ref bool value);
        /// <summary>Holding a rope.</summary>
        public bool IsHoldingRope { get { bool v = false; QueryIsHoldingRope(ref v); return v; } }
        partial void QueryIsHoldingRope(ref bool value);
        /// <summary>A rope is detected ahead or held.</summary>
        public bool IsRopeDetectedOrHeld { get { bool v = false; QueryIsRopeDetectedOrHeld(ref v); return v; } }
        partial void QueryIsRopeDetectedOrHeld(ref bool value);
        /// <summary>A ledge climb is running.</summary>
        public bool IsLedgeClimbing { get { bool v = false; QueryIsLedgeClimbing(ref v); return v; } }
        partial void QueryIsLedgeClimbing(ref bool value);
        /// <summary>Dropping onto a ladder.</summary>
        public bool IsDroppingToLadder { get { bool v = false; QueryIsDroppingToLadder(ref v); return v; } }
        partial void QueryIsDroppingToLadder(ref bool value);
        /// <summary>The last ground carries a surface modifier.</summary>
        public bool IsOnSurfaceModifier { get { bool v = false; QueryIsOnSurfaceModifier(ref v); return v; } }
        partial void QueryIsOnSurfaceModifier(ref bool value);
        /// <summary>Wall sliding.</summary>
        public bool IsWallSliding { get { bool v = false; QueryIsWallSliding(ref v); return v; } }
        partial void QueryIsWallSliding(ref bool value);
        /// <summary>Hanging from a top pipe.</summary>
        public bool IsHangingTopPipe { get { bool v = false; QueryIsHangingTopPipe(ref v); return v; } }
        partial void QueryIsHangingTopPipe(ref bool value);
        /// <summary>In a water zone.</summary>
        public bool IsInWaterZone { get { bool v = false; QueryIsInWaterZone(ref v); return v; } }
        partial void QueryIsInWaterZone(ref bool value);
        /// <summary>Under water.</summary>
        public bool IsUnderWater { get { bool v = false; QueryIsUnderWater(ref v); return v; } }
        partial void QueryIsUnderWater(ref bool value);
        /// <summary>Falling away from a wall.</summary>
        public bool IsFallingFromWall { get { bool v = false; QueryIsFallingFromWall(ref v); return v; } }
        partial void QueryIsFallingFromWall(ref bool value);
        /// <summary>Waiting to grab a ladder.</summary>
        public bool IsWaitingToGrabLadder { get { bool v = false; QueryIsWaitingToGrabLadder(ref v); return v; } }
        partial void QueryIsWaitingToGrabLadder(ref bool value);
        /// <summary>Sliding.</summary>
        public bool IsSliding { get { bool v = false; QueryIsSliding(ref v); return v; } }
        partial void QueryIsSliding(ref bool value);
        /// <summary>The melee weapon is attacking.</summary>
        public bool IsMeleeAttacking { get { bool v = false; QueryIsMeleeAttacking(ref v); return v; } }
        partial void QueryIsMeleeAttacking(ref bool value);
        /// <summary>The carrying platform moved vertically.</summary>
        public bool PlatformMovesVertically { get { bool v = false; QueryPlatformMovesVertically(ref v); return v; } }
        partial void QueryPlatformMovesVertically(ref bool value);
        /// <summary>The rope detector reports its upper limit.</summary>
        public bool IsRopeAtUpperLimit { get { bool v = false; QueryIsRopeAtUpperLimit(ref v); return v; } }
        partial void QueryIsRopeAtUpperLimit(ref bool value);
        /// <summary>Hanging on a ledge.</summary>
        public bool IsGrabbingLedge { get { bool v = false; QueryIsGrabbingLedge(ref v); return v; } }
        partial void QueryIsGrabbingLedge(ref bool value);
        /// <summary>Ready to leap off a ledge.</summary>
        public bool IsPreparingWallJump { get { bool v = false; QueryIsPreparingWallJump(ref v); return v; } }
        partial void QueryIsPreparingWallJump(ref bool value);
        /// <summary>Firing the gun.</summary>
        public bool IsFiring { get { bool v = false; QueryIsFiring(ref v); return v; } }
        partial void QueryIsFiring(ref bool value);
        /// <summary>In a ladder zone.</summary>
        public bool IsInLadderZone { get { bool v = false; QueryIsInLadderZone(ref v); return v; } }
        partial void QueryIsInLadderZone(ref bool value);
        /// <summary>Using the jetpack.</summary>
        public bool IsUsingJetpack { get { bool v = false; QueryIsUsingJetpack(ref v); return v; } }
        partial void QueryIsUsingJetpack(ref bool value);
        /// <summary>Speed along a top pipe.</summary>
        public float HangingMoveSpeed { get { float v = 0f; QueryHangingMoveSpeed(ref v); return v; } }
        partial void QueryHangingMoveSpeed(ref float value);

        partial void FireGun();
        partial void LookForRope();
        partial void RopeStep();
        partial void ResetWallStick();
        partial void CheckLedges();
        partial void CheckTopPipes();
        partial void CarryOnMovingPlatform();
        partial void LeaveWallFallInWater();
        partial void WallSlideVertical();
        partial void CheckWallSliding();
        partial void WindZoneFloor();
        partial void LadderBehindNudge();
        partial void ApplyLadderBoneOffset();
        partial void ApplySurfaceModifier();
        partial void ClearFallingFromWall();
        partial void LetGoTopPipe();
        partial void LedgeJump();
        partial void WallJump();
        partial void JumpOffLadder(float newForce);
        partial void JumpOutOfRope();
        partial void StopTrackingPlatform();
        partial void StopSliding();
        partial void TryDropToLadder();
        partial void PutAwayParachute();
        partial void LetGoRope();
        partial void OnDeathClimbing();
        partial void RaiseShield();
        partial void WaterVertical(float dt);
        partial void LadderMovement(float dt);
        partial void LedgeHangingPull(float dt);

        /// <summary>Speed inside the wading band of a water zone.</summary>
        private float WadingSpeed(float target) { float v = target; WadingSpeedPart(ref v); return v; }
        partial void WadingSpeedPart(ref float target);
    }
}

namespace Tavrosk
{
    // Commands the input hub sends for abilities that have their own partial files.
    public partial class PlayerController
    {
        public bool isJetpackActived;

        public void MeleeAttack() => MeleeAttackPart();
        partial void MeleeAttackPart();

        public void RangeAttack(bool hold) => RangeAttackPart(hold);
        partial void RangeAttackPart(bool hold);

        /// <summary>The jetpack has no effect in this game.</summary>
        public void UseJetpack(bool use) { }

        /// <summary>Given by the jetpack pick-up; the jetpack has no effect in this game.</summary>
        public void ActiveJetpack(bool active) { }

        public void SlideOn() => SlideOnPart();
        partial void SlideOnPart();
    }
}

namespace Tavrosk
{
    public partial class PlayerController
    {
        /// <summary>
        /// Hands a weapon animation event to the player's components (melee, weapon manager, bow);
        /// no receiver is not an error, so events of clips for abilities not in the build are dropped.
        /// </summary>
        internal void SendToAbility(string operation) => Object.SendMessage(operation);
    }
}
