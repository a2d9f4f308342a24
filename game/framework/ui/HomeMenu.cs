/*
 * Runs the home screen and its level map up to the point where a scene starts loading. HomeMenu
 * switches between three panels and copies the sound and music settings from GlobalValue to
 * SoundManager. LevelManagerUI names the buttons in OnCreate and MainMenu_Level parses that name
 * in OnFirstFrame, so the naming has to happen first. A pressed button stores its number in
 * GlobalValue.levelPlaying, then calls LoadLevel through HomeMenu.Instance, which builds the scene
 * name from the stored number.
 */
using System.Globalization;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// The framework's home screen: the sound and music switches, play (the level map), the test
    /// features ("Demo"), and the loading screen once a level is chosen.
    /// </summary>
    public class HomeMenu : Component
    {
        /// <summary>
        /// Set in OnCreate and cleared in OnDestroy, so callers check IsLive before using it.
        /// </summary>
        public static HomeMenu? Instance;

        public SceneObject? UI;
        public SceneObject? LevelUI;
        public SceneObject? LoadingUI;
        public Image? soundImage;
        public Image? musicImage;
        public SceneObject? soundImageOn, soundImageOff, musicImageOn, musicImageOff;

        public override void OnCreate()
        {
            Instance = this;
            UI?.SetActive(true);
            LevelUI?.SetActive(false);
            LoadingUI?.SetActive(false);
            // Time may have been slowed or stopped before this screen opened; the menu needs
            // normal speed.
            Time.Scale = 1f;
            ShowLook(soundImageOn, soundImageOff, GlobalValue.isSound);
            ShowLook(musicImageOn, musicImageOff, GlobalValue.isMusic);
            // Only the off settings are applied here; a switch that is on leaves the current
            // volume alone.
            if (!GlobalValue.isSound) SoundManager.SoundVolume = 0f;
            if (!GlobalValue.isMusic) SoundManager.MusicVolume = 0f;
        }

        public override void OnFirstFrame()
        {
            AppServices.RequestKeepScreenAwake();
            SoundManager.PlayGameMusic();
        }

        public override void OnDestroy()
        {
            // If another HomeMenu has already registered itself, destroying this one must not wipe
            // that reference.
            if (Instance == this) Instance = null;
        }

        /// <summary>
        /// Shows exactly one of a pair of objects; either may be null and is then skipped.
        /// </summary>
        internal static void ShowLook(SceneObject? on, SceneObject? off, bool value)
        {
            on?.SetActive(value);
            off?.SetActive(!value);
        }

        public void ShowLevelUI(bool open)
        {
            SoundManager.Click();
            LevelUI?.SetActive(open);
            UI?.SetActive(!open);
        }

        public void LoadLevel()
        {
            LoadingUI?.SetActive(true);
            SceneManager.LoadSceneAsync(MenuManager.LevelName(GlobalValue.levelPlaying));
        }

        public void LoadTestFeatureScene()
        {
            // Map buttons are numbered from 1, so -1 matches none of them.
            GlobalValue.levelPlaying = -1;
            LoadingUI?.SetActive(true);
            SceneManager.LoadSceneAsync("Demo");
        }

        public void TurnSound()
        {
            GlobalValue.isSound = !GlobalValue.isSound;
            ShowLook(soundImageOn, soundImageOff, GlobalValue.isSound);
            // The volume changes before the click, so switching sound on makes the click audible
            // and switching it off plays it at volume 0.
            SoundManager.SoundVolume = GlobalValue.isSound ? 1f : 0f;
            SoundManager.Click();
        }

        public void TurnMusic()
        {
            GlobalValue.isMusic = !GlobalValue.isMusic;
            ShowLook(musicImageOn, musicImageOff, GlobalValue.isMusic);
            // Music returns to the level held by the live SoundManager rather than to 1; without a
            // live one the volume is 0.
            SoundManager.MusicVolume = GlobalValue.isMusic && SoundManager.Instance.IsLive() ? SoundManager.Instance!.musicsGameVolume : 0f;
            SoundManager.Click();
        }
    }

    /// <summary>Names the level buttons below it "1", "2", … in child order; each button reads its number from its name.</summary>
    public class LevelManagerUI : Component
    {
        public override void OnCreate()
        {
            var t = Transform;
            // Child order decides the level: child 0 becomes "1", child 9 becomes "10". Reordering
            // the children renumbers the levels.
            for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).Object.Name = (i + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>One level button of the map: locked above the highest level reached, marked on the highest.</summary>
    public class MainMenu_Level : Component
    {
        private int levelNumber;
        public TextLabel? TextLevel;
        public SceneObject? Locked;
        public SceneObject? backgroundNormal;
        public SceneObject? backgroundInActive;

        public int LevelNumber => levelNumber;

        public override void OnFirstFrame()
        {
            // A name that is not a whole number leaves levelNumber at 0.
            int.TryParse(Object.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out levelNumber);
            backgroundNormal?.SetActive(true);
            backgroundInActive?.SetActive(false);
            int highest = GlobalValue.LevelHighest;
            var button = GetComponent<Button>();
            // a level the build does not have stays locked, whatever the store says
            bool exists = SceneManager.Registry.IndexOf(MenuManager.LevelName(levelNumber)) >= 0;
            // With highest at 3, button 4 is locked, 3 is open and marked, and 2 is open with the
            // normal background.
            if (levelNumber > highest || !exists)
            {
                TextLevel?.Object.SetActive(false);
                Locked?.SetActive(true);
                if (button != null) button.Interactable = false;
            }
            else
            {
                if (TextLevel != null)
                {
                    TextLevel.Object.SetActive(true);
                    TextLevel.Text = levelNumber.ToString(CultureInfo.InvariantCulture);
                }
                Locked?.SetActive(false);
                // The marked look uses backgroundInActive, on a button that can be pressed. If
                // highest lies beyond the last button, no button is marked.
                bool isHighest = levelNumber == highest;
                backgroundNormal?.SetActive(!isHighest);
                backgroundInActive?.SetActive(isHighest);
                if (button != null) button.Interactable = true;
            }
        }

        public void LoadScene()
        {
            // Must be stored before LoadLevel, which reads it to pick the scene.
            GlobalValue.levelPlaying = levelNumber;
            if (HomeMenu.Instance.IsLive()) HomeMenu.Instance!.LoadLevel();
        }
    }
}
