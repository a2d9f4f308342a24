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
        /// <summary>Where the player is put as it is sent on, so it runs along the pipe's axis (optional).</summary>
        public bool useEntry;
        public Vector2 entry;

        [NonSerialized] private PlayerController? sent;

        public override void OnContactPlayer()
        {
            var gm = GameManager.Instance;
            var player = gm.IsLive() ? gm!.Player : null;
            if (player == null || player.isDead) return;
            if (leave)
            {
                if (player.isMovingInPipe) player.SetInThePipe(false, Vector2.Zero);
            }
            else
            {
                // once a ride: the body stays in the volume for a while as it goes on
                if (sent == player && player.isMovingInPipe) return;
                sent = player;
                if (useEntry) player.Transform.Position = new Vector3(entry.X, entry.Y, 0f);
                player.SetInThePipe(true, direction);
            }
        }
    }
}
