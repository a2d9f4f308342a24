using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// Looks every frame in a box in front of the player for something of kind T on its layers; the
    /// action button (the input hub's <c>btnA</c>) then acts on the last one the overlap reported.
    /// </summary>
    public abstract class PlayerCheckInFront<T> : Component where T : Component
    {
        public LayerMask targetLayer;
        public Vector3 checkBox;
        /// <summary>What the action button would act on now, if anything.</summary>
        public T? availableItem;
        [NonSerialized] private bool playerFacingRight = true;
        [NonSerialized] private PlayerController? player;
        [NonSerialized] private readonly List<Collider> found = new(16);
        [NonSerialized] private bool listening;

        protected PlayerCheckInFront(Vector3 box) => checkBox = box;

        public override void OnFirstFrame() => player = GetComponent<PlayerController>();

        public override void OnEnable()
        {
            if (listening) return;
            ControllerInput.btnA += OnButtonA;
            listening = true;
        }

        public override void OnDisable() => StopListening();
        public override void OnDestroy() => StopListening();

        private void StopListening()
        {
            if (!listening) return;
            ControllerInput.btnA -= OnButtonA;
            listening = false;
        }

        /// <summary>Centre of the search box: ahead of the player on the side it faces, a little above its feet.</summary>
        public Vector3 BoxCenter => Transform.Position + new Vector3(checkBox.X * 0.5f * (playerFacingRight ? 1f : -1f), checkBox.Y * 0.35f, 0f);

        public override void OnFrame()
        {
            if (player.IsLive()) playerFacingRight = player!.isFacingRight;
            Physics.OverlapBox(BoxCenter, checkBox * 0.5f, found, Quaternion.Identity, targetLayer);
            T? last = null;
            for (int i = 0; i < found.Count; i++)
            {
                var t = found[i].Object.GetComponent<T>();
                if (t != null) last = t;
            }
            availableItem = last;
            ReportFound(last != null);
        }

        /// <summary>Tells the context prompts whether something is at hand.</summary>
        protected virtual void ReportFound(bool found) { }

        private void OnButtonA()
        {
            // input outside play is dropped: a dead or finished player opens nothing
            var gm = GameManager.Instance;
            if (!gm.IsLive() || gm!.gameState != GameState.Playing) return;
            if (availableItem.IsLive()) Act(availableItem!);
        }

        protected abstract void Act(T target);
    }

    /// <summary>The action button collects the pick-up in front of the player.</summary>
    public class PlayerCheckCollectItem : PlayerCheckInFront<CollectableItem>
    {
        public PlayerCheckCollectItem() : base(new Vector3(1f, 2f, 1f)) { }
        protected override void Act(CollectableItem target) => target.Collect();
        protected override void ReportFound(bool found) { if (TutorialActionUI.Instance.IsLive()) TutorialActionUI.Instance!.availabeCollectItem = found; }
    }

    /// <summary>The action button uses the switch, door or lever in front of the player.</summary>
    public class PlayerCheckInteractiveObject : PlayerCheckInFront<InteractiveObject>
    {
        public PlayerCheckInteractiveObject() : base(new Vector3(1f, 2f, 1.5f)) { }
        protected override void Act(InteractiveObject target) => target.Interactive();
        protected override void ReportFound(bool found) { if (TutorialActionUI.Instance.IsLive()) TutorialActionUI.Instance!.availabeInteractiveObject = found; }
    }
}
