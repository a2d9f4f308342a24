using Engine;

namespace Tavrosk
{
    /// <summary>
    /// Puts its object back to how it was on its first frame whenever the player is brought back:
    /// it keeps an inactive copy taken then, and on the reborn event swaps itself for that copy
    /// (which takes its own copy in turn, so every respawn restores the authored state).
    /// </summary>
    public class ResetObjectOnPlayerDead : Component
    {
        public SceneObject? cloneObj;

        public override void OnEnable() => GameManager.playerRebornEvent += OnPlayerReborn;
        public override void OnDisable() => GameManager.playerRebornEvent -= OnPlayerReborn;

        public override void OnFirstFrame()
        {
            // Spawned active, the copy's components run their creation once and unsubscribe again
            // when it is switched off.
            cloneObj = SceneObject.Spawn(Object, Transform.Position, Transform.Rotation, Transform.Parent);
            cloneObj.SetActive(false);
        }

        private void OnPlayerReborn()
        {
            if (cloneObj.IsLive()) cloneObj!.SetActive(true);
            SceneObject.Destroy(Object);
        }
    }
}
