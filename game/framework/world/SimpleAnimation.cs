using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>One picture of a flip-book: sprites here are flat coloured quads, so a frame is a colour and a size.</summary>
    [Serializable]
    public sealed class SpriteFrame
    {
        public Color color = Color.White;
        /// <summary>Size of the sprite for this frame; zero keeps the renderer's size.</summary>
        public Vector2 size;

        public SpriteFrame() { }
        public SpriteFrame(Color color, Vector2 size = default) { this.color = color; this.size = size; }
    }

    /// <summary>A flip-book of 2D frames on a sprite, a UI image, or both (which then show alternate frames).</summary>
    public class SimpleAnimation : Component
    {
        public SpriteRenderer? ownerSpriteRenderer;
        public Image? ownerImageUI;
        public float ratePerSprite = 0.1f;
        public SpriteFrame[] spriters = Array.Empty<SpriteFrame>();
        private int currentPos;

        public int CurrentPos => currentPos;

        public override void OnFirstFrame() =>
            ScheduleRepeating(nameof(ChangeSprite), GameRandom.Range(0f, 0.1f), ratePerSprite);

        public void ChangeSprite()
        {
            if (spriters.Length == 0) return;
            if (ownerSpriteRenderer != null)
            {
                Show(ownerSpriteRenderer, spriters[currentPos]);
                Advance();
            }
            if (ownerImageUI != null)
            {
                ownerImageUI.Color = spriters[currentPos].color;
                Advance();
            }
        }

        private void Advance()
        {
            currentPos++;
            if (currentPos >= spriters.Length) currentPos = 0;
        }

        private static void Show(SpriteRenderer r, SpriteFrame f)
        {
            r.Color = f.color;
            if (f.size != Vector2.Zero) r.Size = f.size;
        }
    }
}
