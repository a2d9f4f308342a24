using System.Numerics;
using Engine;

namespace Tavrosk
{
    /// <summary>
    /// A bar floating above its target: it shows itself on every change, eases its fill toward the
    /// new value and fades out again after <see cref="showTime"/>. At zero it is removed.
    /// </summary>
    public class HealthBar : Component
    {
        public Transform? healthBar;
        public float showTime = 1f;
        public SpriteRenderer? backgroundImage, barImage;

        private Color oriBGImage, oriBarImage;
        private Transform? target;
        private Vector3 offset;
        private float currentValue = 1f;

        public float CurrentValue => currentValue;
        /// <summary>Both sprites show (not faded out).</summary>
        public bool IsShown => (barImage != null && barImage.Color.A > 0f) || (backgroundImage != null && backgroundImage.Color.A > 0f);

        public void Init(Transform? _target, Vector3 _offset)
        {
            target = _target;
            offset = _offset;
        }

        public override void OnFirstFrame()
        {
            if (healthBar != null)
            {
                var s = healthBar.LocalScale;
                // The quad sprites need no depth; a zero depth scale would only flatten their normals.
                healthBar.LocalScale = new Vector3(1f, s.Y, s.Z);
            }
            if (backgroundImage != null) oriBGImage = backgroundImage.Color;
            if (barImage != null) oriBarImage = barImage.Color;
            SetAlpha(0f);
        }

        public override void OnFrame()
        {
            if (target == null) return;
            if (!target.IsLive())
            {
                // The bar has nothing left to follow: take it away with its owner.
                target = null;
                SceneObject.Destroy(Object);
                return;
            }
            Transform.Position = target.Position + offset;
            if (healthBar != null)
            {
                var s = healthBar.LocalScale;
                healthBar.LocalScale = new Vector3(MathX.Lerp(s.X, currentValue, Time.FrameTime * 5f), s.Y, s.Z);
            }
        }

        public void UpdateValue(float value)
        {
            StopAllSequences();
            CancelAllSchedules();
            if (backgroundImage != null) backgroundImage.Color = oriBGImage;
            if (barImage != null) barImage.Color = oriBarImage;
            currentValue = MathF.Max(0f, value);
            if (currentValue > 0f) Schedule(nameof(HideBar), showTime);
            else SceneObject.Destroy(Object);
        }

        public void HideBar() => SetAlpha(0f);

        private void SetAlpha(float a)
        {
            if (backgroundImage != null) backgroundImage.Color = WithAlpha(backgroundImage.Color, a);
            if (barImage != null) barImage.Color = WithAlpha(barImage.Color, a);
        }

        private static Color WithAlpha(Color c, float a) => new(c.R, c.G, c.B, a);
    }
}
