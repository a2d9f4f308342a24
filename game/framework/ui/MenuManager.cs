using System.Collections;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// The framework's in-level menu: shows and hides the in-game controls, pauses, and shows the
    /// level-complete panel with its next-level buttons when a next level is unlocked.
    /// </summary>
    public class MenuManager : Component
    {
        public static MenuManager? Instance;

        public SceneObject? uI;
        public SceneObject? finish;
        public SceneObject? pauseUI;
        public SceneObject? LoadingUI;
        public SceneObject? shopUI;
        public SceneObject?[] butNext = Array.Empty<SceneObject?>();

        public override void OnCreate() => Instance = this;

        public override void OnFirstFrame()
        {
            uI?.SetActive(true);
            pauseUI?.SetActive(false);
            LoadingUI?.SetActive(false);
            shopUI?.SetActive(false);
            if (Time.Scale == 0f) Time.Scale = 1f;
            if (!GlobalValue.isSound) SoundManager.SoundVolume = 0f;
            if (!GlobalValue.isMusic) SoundManager.MusicVolume = 0f;
        }

        public void ShowUI(bool open) => uI?.SetActive(open);

        public void Finish()
        {
            uI?.SetActive(false);
            Schedule(nameof(FinishCo), 2f);
        }

        private IEnumerator FinishCo()
        {
            bool nextUnlocked = GlobalValue.levelPlaying != -1 && GlobalValue.levelPlaying < GlobalValue.LevelHighest;
            foreach (var b in butNext) b?.SetActive(nextUnlocked);
            finish?.SetActive(true);
            yield break;
        }

        public void Pause(bool pause)
        {
            pauseUI?.SetActive(pause);
            Time.Scale = pause ? 0f : 1f;
            if (SoundManager.Instance.IsLive()) SoundManager.Instance!.PauseMusic(pause);
        }

        public void Restart()
        {
            Time.Scale = 1f;
            LoadingUI?.SetActive(true);
            SceneManager.LoadScene(SceneManager.ActiveSceneIndex);
        }

        public void ShowInventory()
        {
            SoundManager.Click();
            if (InteractiveItemManager.Instance.IsLive()) InteractiveItemManager.Instance!.ShowTheInventory();
        }

        public override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }
    }
}
