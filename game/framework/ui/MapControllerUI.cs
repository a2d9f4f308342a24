/*
 * Moves a strip of pages sideways and keeps its dots and buttons in step. PageStripUI holds the
 * target position, the page index and a press lock; Next and Pre go through Page, which updates
 * the target and then reaches Moved, at once or after MoveDelay. MapControllerUI picks its opening
 * page from the highest level whenever it is enabled, while CharacterSwitch keeps the page it was
 * on. Both start their own music on enable.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// A strip of pages side by side, moved horizontally a page at a time, with one dot per page
    /// and next / previous buttons. Presses during a page change are ignored.
    /// </summary>
    public abstract class PageStripUI : Component
    {
        public RectTransform? BlockLevel;
        public int howManyBlocks = 3;
        public float step = 720f;
        public Image?[] Dots = Array.Empty<Image?>();
        public AudioClip? music;
        public Button? btnNext, btnPre;

        /// <summary>
        /// Target x of the strip; during MoveDelay it is already ahead of the position on screen.
        /// </summary>
        protected float newPosX;
        /// <summary>
        /// Zero-based, whereas SetCurrentWorld takes a page number starting at 1.
        /// </summary>
        protected int currentPos;
        protected bool allowPressButton = true;

        public int CurrentPage => currentPos;
        public float TargetX => newPosX;

        protected abstract Color CurrentDotColor { get; }
        /// <summary>Seconds between the press and the strip's move.</summary>
        protected abstract float MoveDelay { get; }

        /// <summary>
        /// Pages lie to the right, so the strip moves left: 3 pages of 720 give -1440.
        /// howManyBlocks must be at least 1, or this limit turns positive and Math.Clamp throws.
        /// </summary>
        protected float LastPageX => -step * (howManyBlocks - 1);

        public override void OnFirstFrame() => UpdateDots();

        /// <summary>
        /// Frees the lock in case the strip is disabled while MoveLater is waiting. Overrides
        /// should call the base.
        /// </summary>
        public override void OnDisable() => allowPressButton = true;

        public void SetCurrentWorld(int world)
        {
            currentPos = world - 1;
            // World 2 with a step of 720 gives -720.
            newPosX = Math.Clamp(-step * (world - 1), LastPageX, 0f);
            SetMapPosition();
            UpdateDots();
        }

        public void SetMapPosition()
        {
            if (BlockLevel != null) BlockLevel.AnchoredPosition = new Vector2(newPosX, BlockLevel.AnchoredPosition.Y);
        }

        protected void UpdateDots()
        {
            for (int i = 0; i < Dots.Length; i++)
            {
                var d = Dots[i];
                // An empty slot is skipped but still counts as a page, so later dots keep their
                // index.
                if (d == null) continue;
                bool current = i == currentPos;
                d.Color = current ? CurrentDotColor : new Color(1f, 1f, 1f, 0.5f);
                d.Rect.SizeDelta = current ? new Vector2(38, 38) : new Vector2(28, 28);
            }
            if (btnNext != null) btnNext.Interactable = currentPos < howManyBlocks - 1;
            if (btnPre != null) btnPre.Interactable = currentPos > 0;
        }

        public void Next()
        {
            if (allowPressButton) Page(+1);
        }

        public void Pre()
        {
            if (allowPressButton) Page(-1);
        }

        private void Page(int dir)
        {
            allowPressButton = false;
            SoundManager.Click();
            // At either end the press only clicks and releases the lock, leaving the page
            // unchanged.
            if ((dir > 0 && newPosX <= LastPageX) || (dir < 0 && newPosX >= 0f))
            {
                allowPressButton = true;
                return;
            }
            // Next subtracts a step: from -720 it goes to -1440.
            newPosX = Math.Clamp(newPosX - dir * step, LastPageX, 0f);
            currentPos += dir;
            if (MoveDelay > 0f) Run(MoveLater());
            else Moved();
        }

        private IEnumerator MoveLater()
        {
            yield return Wait.Seconds(MoveDelay);
            Moved();
        }

        private void Moved()
        {
            SetMapPosition();
            UpdateDots();
            // Released last, once strip and dots agree with the new page.
            allowPressButton = true;
        }
    }

    /// <summary>The level map: pages of level buttons, opening on the page of the highest level reached.</summary>
    public class MapControllerUI : PageStripUI
    {
        public int levelPerBlock = 10;

        protected override Color CurrentDotColor => new(1f, 235f / 255f, 4f / 255f, 1f);
        protected override float MoveDelay => 0.1f;

        public override void OnEnable()
        {
            SoundManager.PlayMusic(music, true);
            // Highest level 23 with 10 per page gives 23 / 10 + 1 = 3. Math.Max prevents a
            // division by zero.
            int p = GlobalValue.LevelHighest / Math.Max(1, levelPerBlock) + 1;
            // Caps the page when the highest level exceeds the map, as after UnlockAllLevels: 1003
            // gives 101, cut to 3.
            p = Math.Max(0, Math.Min(p, howManyBlocks));
            SetCurrentWorld(p);
        }

        public override void OnDisable()
        {
            base.OnDisable();
            if (SoundManager.Instance.IsLive()) SoundManager.PlayMusic(SoundManager.Instance!.musicsGame, true);
        }

        public void UnlockAllLevels()
        {
            GlobalValue.LevelHighest += 1000;
            // Reloading the scene makes the level buttons read the raised value, since they check
            // it only in OnFirstFrame.
            SceneManager.LoadScene(SceneManager.ActiveSceneIndex);
            SoundManager.Click();
        }
    }

    /// <summary>The character cards' pager: starts on the first page and moves at once.</summary>
    public class CharacterSwitch : PageStripUI
    {
        protected override Color CurrentDotColor => new(1f, 1f, 1f, 1f);
        protected override float MoveDelay => 0f;

        public override void OnEnable() => SoundManager.PlayMusic(music, true);
    }
}
