using Engine;

namespace Tavrosk
{
    /// <summary>
    /// Watches a small sphere around the player for an enemy that is unaware of it and looks the
    /// same way it does (so it shows its back), which turns the next sword strike into a heavy one.
    /// </summary>
    public class PlayerCheckEnemyBack : Component
    {
        public LayerMask targetLayer;
        public float radius = 1.5f;
        public bool isEnemyBackAhead;

        [NonSerialized] private PlayerController? player;
        [NonSerialized] private readonly List<Collider> overlaps = new(16);

        public override void OnFrame() => isEnemyStandingBack();

        public bool isEnemyStandingBack()
        {
            isEnemyBackAhead = false;
            player ??= GetComponent<PlayerController>();
            if (player == null) return false;
            bool facingRight = player.isFacingRight;
            Physics.OverlapSphere(Transform.Position, radius, overlaps, targetLayer);
            for (int i = 0; i < overlaps.Count; i++)
            {
                var enemy = overlaps[i].Object.GetComponent<EnemyBase>();
                if (enemy != null && !enemy.isDetectingPlayer && enemy.isBaseEnemyFacingRight == facingRight) isEnemyBackAhead = true;
            }
            return isEnemyBackAhead;
        }
    }
}
