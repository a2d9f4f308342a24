using Engine;

namespace Tavrosk
{
    /// <summary>
    /// Context prompts: each set prompt shows while its action is at hand: a pick-up or a usable
    /// object within reach (the flags below, set by whatever finds them), an enemy's back to strike,
    /// a ledge being held, a rope being held.
    /// </summary>
    public class TutorialActionUI : Component
    {
        public static TutorialActionUI? Instance;

        public SceneObject? sneakAttack;
        public SceneObject? collect;
        public SceneObject? interactive;
        public SceneObject? climb;
        public SceneObject? dropRope;

        /// <summary>Set by the player's pick-up search while an item can be collected.</summary>
        public bool availabeCollectItem;
        /// <summary>Set by the player's interaction search while an object can be used.</summary>
        public bool availabeInteractiveObject;

        public override void OnCreate() => Instance = this;

        public override void OnFrame()
        {
            Show(collect, availabeCollectItem);
            Show(interactive, availabeInteractiveObject);
            var gm = GameManager.Instance;
            var p = gm.IsLive() ? gm!.Player : null;
            bool live = p.IsLive();
            Show(sneakAttack, live && p!.playerCheckEnemyBack is { isEnemyBackAhead: true });
            Show(climb, live && p!.IsGrabbingLedge);
            Show(dropRope, live && p!.IsHoldingRope);
        }

        private static void Show(SceneObject? prompt, bool show)
        {
            if (prompt.IsLive() && prompt!.ActiveSelf != show) prompt.SetActive(show);
        }

        public override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }
    }
}
