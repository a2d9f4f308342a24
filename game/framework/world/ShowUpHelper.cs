using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// An object that waits at a hidden place until the player comes near, then rises to its shown
    /// place; a respawn puts it back at once.
    /// </summary>
    public class ShowUpHelper : Component
    {
        public bool use = true;
        public Vector2 localPosA = new(0, -1);
        public Vector2 localPosB = new(0, 0);
        public AudioClip? showupSound;
        public float speed = 10f;
        public float detectPlayerDistance = 3f;
        private bool isActived;
        private Vector3 globalPosA, globalPosB;

        public bool IsActived => isActived;
        public Vector3 HiddenPosition => globalPosA;
        public Vector3 ShownPosition => globalPosB;

        public override void OnEnable() => GameManager.playerRebornEvent += OnPlayerReborn;
        public override void OnDisable() => GameManager.playerRebornEvent -= OnPlayerReborn;

        public override void OnFirstFrame()
        {
            if (!use)
            {
                Destroy(this);
                return;
            }
            var p = Transform.Position;
            globalPosA = p + new Vector3(localPosA.X, localPosA.Y, 0f);
            globalPosB = p + new Vector3(localPosB.X, localPosB.Y, 0f);
            Transform.Position = globalPosA;
        }

        public override void OnFrame()
        {
            if (isActived)
            {
                Transform.Position = MathX.MoveTowards(Transform.Position, globalPosB, speed * Time.FrameTime);
                return;
            }
            // Only a player in play sets it off: the body of a dead one, still lying near while the
            // respawn is under way, must not raise it again right after the reset.
            var gm = GameManager.Instance;
            if (!gm.IsLive() || gm!.gameState != GameState.Playing) return;
            var player = gm.Player;
            if (player == null) return;
            var d = player.Transform.Position - Transform.Position;
            if (d.X * d.X + d.Y * d.Y <= detectPlayerDistance * detectPlayerDistance)
            {
                isActived = true;
                SoundManager.PlaySfx(showupSound);
            }
        }

        private void OnPlayerReborn()
        {
            isActived = false;
            Transform.Position = globalPosA;
        }
    }
}
