using System.Collections;
using System.Runtime.CompilerServices;
using Engine;

namespace Tavrosk
{
    public enum BlinkMode { Auto = 0, Manual = 1 }

    /// <summary>
    /// Flashes a character's meshes (the rig parts below the object) between two colours, for a hurt
    /// or for the invulnerability after a respawn. The blink colour tints each part's own colour, so
    /// white leaves a part as it was authored and the end of a blink restores the look exactly.
    /// In the photosensitive-safe mode the tint pulses slowly (under once a second) and only a third of
    /// the way to the blink colour.
    /// </summary>
    public class BlinkingEffect : Component
    {
        public BlinkMode blinkMode = BlinkMode.Manual;
        public Color startColor = Color.White;
        public Color endColor = Color.Red;
        public float speed = 8f;
        public float time = 0.6f;
        [NonSerialized] public List<MeshRenderer> rend = new();
        [NonSerialized] private readonly List<Color> baseColors = new();
        [NonSerialized] private float begin, duration;

        // Which authored material each blink instance was made from, so that a copy of a blinking
        // character takes its tints from the authored colours, not from the colours of the moment.
        private static readonly ConditionalWeakTable<Material, Material> AuthoredOf = new();

        public bool IsBlinking { get; private set; }

        // Safe mode: a pulse every 1.7 s, a third of the way to the blink colour.
        private const float SafeSpeed = 1.2f, SafeDepth = 0.35f;

        public override void OnCreate()
        {
            rend.Clear();
            baseColors.Clear();
            foreach (var r in Object.GetComponentsInChildren<MeshRenderer>())
            {
                if (!r.IsSkinned) continue;
                // Materials are shared by parts and by copies: each part blinks on its own instance.
                var authored = AuthoredOf.TryGetValue(r.Material, out var a) ? a : r.Material;
                var own = authored.Clone();
                AuthoredOf.AddOrUpdate(own, authored);
                r.Material = own;
                rend.Add(r);
                baseColors.Add(authored.Color);
            }
        }

        public override void OnFirstFrame()
        {
            if (blinkMode == BlinkMode.Auto) DoBlinking(time);
        }

        /// <summary>Blinks for <paramref name="_tempTime"/> seconds, or for <see cref="time"/> when it is 0 or less; restarts a blink under way.</summary>
        public void DoBlinking(float _tempTime)
        {
            StopAllSequences();
            IsBlinking = false;
            Run(Blink(_tempTime));
        }

        private IEnumerator Blink(float _tempTime)
        {
            if (rend.Count == 0) yield break;
            IsBlinking = true;
            begin = Time.Clock;
            duration = _tempTime > 0f ? _tempTime : time;
            int i = 0;
            // One part per frame, in turn.
            while (Time.Clock - begin < duration)
            {
                var blend = ComfortSettings.PhotosensitiveSafe
                    ? Color.Lerp(startColor, endColor, SafeDepth * MathX.PingPong(Time.Clock * SafeSpeed, 1f))
                    : Color.Lerp(startColor, endColor, MathX.PingPong(Time.Clock * speed, 1f));
                SetTint(i, blend);
                i = (i + 1) % rend.Count;
                yield return null;
            }
            for (int k = 0; k < rend.Count; k++) SetTint(k, Color.White);
            IsBlinking = false;
        }

        private void SetTint(int index, Color tint)
        {
            var r = rend[index];
            if (r.IsLive()) r.Material.Color = baseColors[index] * tint;
        }

        /// <summary>The tint a part shows now (its colour over its authored colour).</summary>
        public Color TintOf(int index)
        {
            var b = baseColors[index];
            var c = rend[index].Material.Color;
            return new Color(Div(c.R, b.R), Div(c.G, b.G), Div(c.B, b.B), Div(c.A, b.A));
        }

        private static float Div(float a, float b) => b > 1e-4f ? a / b : 1f;
    }
}
