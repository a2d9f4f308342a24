using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// A trigger volume that reveals hidden objects once, when the player enters it; a respawn
    /// hides them again (the helper swaps itself for the copy it took on its first frame).
    /// </summary>
    public class ObjectActiveTriggerHelper : Component
    {
        public SceneObject?[] target = Array.Empty<SceneObject?>();
        private bool isWorked;
        public SceneObject? cloneObj;

        public bool IsWorked => isWorked;

        public override void OnCreate()
        {
            foreach (var t in target)
            {
                if (t == null) continue;
                t.SetActive(false);
                t.Transform.SetParent(Transform);
            }
        }

        public override void OnEnable() => GameManager.playerRebornEvent += OnPlayerReborn;
        public override void OnDisable() => GameManager.playerRebornEvent -= OnPlayerReborn;

        public override void OnFirstFrame()
        {
            cloneObj = SceneObject.Spawn(Object, Transform.Position, Quaternion.Identity, Transform.Parent);
            cloneObj.SetActive(false);
            // what it shows is made now, with the level (after the spare copy, which stays as built)
            foreach (var t in target)
            {
                if (!t.IsLive() || t!.ActiveSelf) continue;
                t.Prepare();
                foreach (var a in t.GetComponentsInChildren<Animator>(includeInactive: true)) a.Prepare();
            }
        }

        public override void OnTriggerEnter(Collider other)
        {
            if (isWorked) return;
            var gm = GameManager.Instance;
            if (!gm.IsLive()) return;
            var player = gm!.Player;
            if (player == null || other.Object != player.Object) return;
            isWorked = true;
            foreach (var t in target)
                if (t.IsLive()) t!.SetActive(true);
        }

        private void OnPlayerReborn()
        {
            if (cloneObj.IsLive()) cloneObj!.SetActive(true);
            SceneObject.Destroy(Object);
        }
    }
}
