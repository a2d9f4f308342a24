using Engine;

namespace Tavrosk
{
    /// <summary>
    /// Forgiving jumps for players who ask for them (<see cref="ComfortSettings.JumpAssist"/>, off by
    /// default, so the game plays by its own rules): a jump pressed up to <see cref="Frames"/> frames
    /// after walking off a ledge is still a jump from the ground (coyote time), and a jump pressed up
    /// to <see cref="Frames"/> frames before landing, with no air jump left, jumps on landing (jump
    /// buffering; released before landing, it is a short jump). Lives beside the input hub, which
    /// asks it before passing a jump on.
    /// </summary>
    public class JumpAssist : Component
    {
        public const int Frames = 6;

        [NonSerialized] private int framesOffGround = int.MaxValue / 2, buffered;
        [NonSerialized] private bool leftByJump, bufferedHeld;

        private static PlayerController? Player => GameManager.Instance.IsLive() ? GameManager.Instance!.Player : null;

        /// <summary>The hub's jump press; true when the assist made the jump itself.</summary>
        public bool Press(PlayerController p)
        {
            if (!ComfortSettings.JumpAssist || p.isGrounded) return false;
            if (!leftByJump && framesOffGround <= Frames && p.numberAirJumpCounter == 0 && p.playerState == PlayerState.Ground)
            {
                p.isGrounded = true;
                p.Jump(-1f);
                bool jumped = !p.isGrounded;
                p.isGrounded = false;
                if (jumped) { leftByJump = true; return true; }
                return false;
            }
            if (p.numberAirJumpCounter >= p.numberOfAirJump)
            {
                buffered = Frames;
                bufferedHeld = true;
            }
            return false;
        }

        /// <summary>The hub's jump release.</summary>
        public void Release() => bufferedHeld = false;

        public override void OnFrame()
        {
            var p = Player;
            if (p == null) return;
            if (p.isGrounded)
            {
                if (buffered > 0 && ComfortSettings.JumpAssist)
                {
                    buffered = 0;
                    p.Jump(-1f);
                    if (!p.isGrounded)
                    {
                        leftByJump = true;
                        if (!bufferedHeld) p.JumpOff();
                        framesOffGround = 1;
                        return;
                    }
                }
                framesOffGround = 0;
                leftByJump = false;
                return;
            }
            framesOffGround++;
            // Rising off the ground is a jump (or a launch), not a walk off a ledge.
            if (p.velocity.Y > 0.5f) leftByJump = true;
            if (buffered > 0) buffered--;
        }
    }
}
