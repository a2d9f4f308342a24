using System.Collections;
using System.Globalization;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// The framework's in-level menu: the in-game controls and HUD bars, pause, restart, next level
    /// and home, the sound and music switches, the inventory and the shop, and the level-complete
    /// panel with its next-level buttons when a next level is unlocked. Every reference may be left
    /// empty; a step skips what is not set.
    ///
    /// Keyboard and pad: while the pause, shop or level-complete panel is open the input hub takes
    /// no presses (<see cref="TakesGameInput"/>), so Escape or the pad's east button in the shop
    /// closes the shop and reaches neither the hub's pause nor its use button. One press acts once:
    /// a panel opened by a press does not take that same press as its back.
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
        public TextLabel? levelTxt;

        // The toggles: each has two looks (child objects), one shown at a time.
        public Image? soundImage;
        public Image? musicImage;
        public SceneObject? soundImageOn, soundImageOff, musicImageOn, musicImageOff;

        public Image? healthBar;
        public Image? jetpackImage;
        public Animator? jetpackAnim;
        public Image? oxygenImage;
        public Animator? oxygenAnim;
        public Image? staminaImage;
        public Animator? staminaAnim;

        [NonSerialized] private int handledFrame = -1;

        public override void OnCreate() => Instance = this;

        public override void OnFirstFrame()
        {
            uI?.SetActive(true);
            pauseUI?.SetActive(false);
            LoadingUI?.SetActive(false);
            shopUI?.SetActive(false);
            if (levelTxt != null) levelTxt.Text = SceneManager.ActiveSceneName;
            if (Time.Scale == 0f) Time.Scale = 1f;
            ShowLook(soundImageOn, soundImageOff, GlobalValue.isSound);
            ShowLook(musicImageOn, musicImageOff, GlobalValue.isMusic);
            if (!GlobalValue.isSound) SoundManager.SoundVolume = 0f;
            if (!GlobalValue.isMusic) SoundManager.MusicVolume = 0f;
        }

        public override void OnFrame()
        {
            var gm = GameManager.Instance;
            var p = gm.IsLive() ? gm!.Player : null;
            if (!p.IsLive()) return;

            if (healthBar != null)
            {
                float target = p!.maxHealth > 0 ? (float)p.healthRemains / p.maxHealth : 0f;
                healthBar.FillAmount += (target - healthBar.FillAmount) * Math.Clamp(Time.FrameTime * 3f, 0f, 1f);
            }
            Gauge(jetpackImage, jetpackAnim, p!.JetpackFuelRatio);
            if (p.HasWaterChecker) Gauge(oxygenImage, oxygenAnim, p.OxygenRatio);
            Gauge(staminaImage, staminaAnim, p.staminaRemain);
        }

        private static void Gauge(Image? bar, Animator? anim, float ratio)
        {
            if (bar != null) bar.FillAmount = ratio;
            anim?.SetInteger("percent", (int)(ratio * 100f));
        }

        private static void ShowLook(SceneObject? on, SceneObject? off, bool value)
        {
            on?.SetActive(value);
            off?.SetActive(!value);
        }

        /// <summary>A panel is open, or a press was acted on this frame: the hub leaves its presses alone.</summary>
        public bool TakesGameInput => handledFrame == Time.FrameCount || IsOpen(pauseUI) || IsOpen(shopUI) || IsOpen(finish) || IsOpen(LoadingUI);

        /// <summary>The hub's pause press: it toggles the pause, except over the shop or the finish panel, or twice in a frame.</summary>
        public bool PauseTakesPress => handledFrame != Time.FrameCount && !IsOpen(shopUI) && !IsOpen(finish) && !IsOpen(LoadingUI);

        public bool IsShopOpen => IsOpen(shopUI);

        private static bool IsOpen(SceneObject? o) => o.IsLive() && o!.ActiveInHierarchy;

        public void ShowUI(bool open) => uI?.SetActive(open);

        public void Finish()
        {
            uI?.SetActive(false);
            Schedule(nameof(FinishCo), 2f);
        }

        private IEnumerator FinishCo()
        {
            bool nextUnlocked = GlobalValue.levelPlaying != -1 && GlobalValue.levelPlaying < GlobalValue.LevelHighest
                && NextLevelExists();
            foreach (var b in butNext) b?.SetActive(nextUnlocked);
            finish?.SetActive(true);
            yield break;
        }

        /// <summary>The last level of the build offers no next level: there is none to load.</summary>
        private static bool NextLevelExists() => SceneManager.Registry.IndexOf(LevelName(GlobalValue.levelPlaying + 1)) >= 0;

        public static string LevelName(int level) => "Level " + level.ToString(CultureInfo.InvariantCulture);

        public void Pause(bool pause)
        {
            handledFrame = Time.FrameCount;
            pauseUI?.SetActive(pause);
            Time.Scale = pause ? 0f : 1f;
            if (SoundManager.Instance.IsLive()) SoundManager.Instance!.PauseMusic(pause);
        }

        /// <summary>Back (Escape, pad east) from the pause panel: resumes, unless this press opened it.</summary>
        public void PauseBack()
        {
            if (IsOpen(shopUI)) ShopBack();
            else if (handledFrame != Time.FrameCount && IsOpen(pauseUI)) Pause(false);
        }

        /// <summary>Back from the shop panel: closes it, unless this press opened it.</summary>
        public void ShopBack()
        {
            if (handledFrame == Time.FrameCount || !IsOpen(shopUI)) return;
            OpenShop(false);
        }

        public void Restart()
        {
            handledFrame = Time.FrameCount;
            Time.Scale = 1f;
            LoadingUI?.SetActive(true);
            SceneManager.LoadScene(SceneManager.ActiveSceneIndex);
        }

        public void NextLevel()
        {
            handledFrame = Time.FrameCount;
            GlobalValue.levelPlaying += 1;
            LoadingUI?.SetActive(true);
            Time.Scale = 1f;
            SceneManager.LoadSceneAsync(LevelName(GlobalValue.levelPlaying));
        }

        public void Home()
        {
            handledFrame = Time.FrameCount;
            GlobalValue.levelPlaying = -1;
            LoadingUI?.SetActive(true);
            Time.Scale = 1f;
            SceneManager.LoadSceneAsync("Init Scene");
        }

        // The flag flips first, then the look and the volume follow it, and the click comes last:
        // switching sound on is acknowledged, switching it off is silent.
        public void TurnSound()
        {
            GlobalValue.isSound = !GlobalValue.isSound;
            ShowLook(soundImageOn, soundImageOff, GlobalValue.isSound);
            SoundManager.SoundVolume = GlobalValue.isSound ? 1f : 0f;
            SoundManager.Click();
        }

        public void TurnMusic()
        {
            GlobalValue.isMusic = !GlobalValue.isMusic;
            ShowLook(musicImageOn, musicImageOff, GlobalValue.isMusic);
            SoundManager.MusicVolume = GlobalValue.isMusic && SoundManager.Instance.IsLive() ? SoundManager.Instance!.musicsGameVolume : 0f;
            SoundManager.Click();
        }

        public void ShowInventory()
        {
            SoundManager.Click();
            if (InteractiveItemManager.Instance.IsLive()) InteractiveItemManager.Instance!.ShowTheInventory();
        }

        public void OpenShop(bool open)
        {
            handledFrame = Time.FrameCount;
            SoundManager.Click();
            // the pause panel first, so the shop's menu is the newer one and takes the keys
            pauseUI?.SetActive(open);
            shopUI?.SetActive(open);
            Time.Scale = open ? 0f : 1f;
        }

        public override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }
    }
}
