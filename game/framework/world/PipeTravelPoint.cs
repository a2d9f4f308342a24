using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>Marks a collider on the top-pipe layers as a pipe to hang from.</summary>
    public class HangingTopPipe : Component
    {
    }

    /// <summary>
    /// A point of a pipe the player travels through: touching it sends the player on in
    /// <see cref="direction"/>, or, with <see cref="leave"/>, lets the travelling player out.
    /// </summary>
    public class PipeTravelPoint : TriggerEvent
    {
        public Vector2 direction = new(0, -1);
        public bool leave;

        public override void OnContactPlayer()
        {
            var gm = GameManager.Instance;
            var player = gm.IsLive() ? gm!.Player : null;
            if (player == null || player.isDead) return;
            if (leave)
            {
                if (player.isMovingInPipe) player.SetInThePipe(false, Vector2.Zero);
            }
            else player.SetInThePipe(true, direction);
        }
    }
}
