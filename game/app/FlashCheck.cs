using Carnival.Scenes;
using Engine;
using Tavrosk;

namespace Carnival.App;

/// <summary>
/// Measures how often the lights of a scene flash: runs the scene headless for a while and samples,
/// every frame, the intensity of every light and the brightness of every glowing or blinking mesh
/// (its colour and glow, zero while hidden). A large transition is a swing of at least a quarter
/// of that element's brightest value, down or up, counted once it has turned; the figure is the
/// most transitions of one element within any one second of the run (the worst element's). A second into the run every blinking character starts
/// its blink, so the respawn blink is measured too.
/// </summary>
public static class FlashCheck
{
    public const float SwingShare = 0.25f;

    public sealed record Result(string Scene, bool Safe, float WorstPerSecond, string WorstElement, int Elements);

    public static Result Run(string scene, bool safe, float seconds = 10f, int seed = 1)
    {
        var host = new GameHost(SceneList.Create(), seed);
        try
        {
            ConnectionSettings.Apply(null, offlineOption: true);
            ComfortSettings.PhotosensitiveSafe = safe;
            if (!host.Start(scene)) return new Result(scene, safe, float.NaN, "the scene did not open", 0);
            var counters = new Dictionary<Component, SwingCounter>(ReferenceEqualityComparer.Instance);
            var lights = new List<Light>();
            var meshes = new List<MeshRenderer>();
            var blinkers = new List<BlinkingEffect>();
            int frames = (int)MathF.Round(seconds / host.FixedFrameTime);
            for (int f = 0; f < frames; f++)
            {
                host.Frame();
                if (f == 60)
                    foreach (var b in SceneObject.FindAllOfType(blinkers)) b.DoBlinking(4f);
                lights.Clear();
                foreach (var l in SceneObject.FindAllOfType(lights))
                    Sample(counters, l, l.IsActiveAndEnabled ? l.Intensity : 0f);
                meshes.Clear();
                foreach (var m in SceneObject.FindAllOfType(meshes))
                {
                    var mat = m.Material;
                    if (!mat.IsEmissive && !counters.ContainsKey(m) && !IsBlinkPart(m, blinkers)) continue;
                    float v = m.IsActiveAndEnabled && m.Visible ? Luma(mat.Color) + Luma(mat.Emission) : 0f;
                    Sample(counters, m, v);
                }
            }
            float worst = 0f;
            string worstName = "";
            foreach (var (c, s) in counters)
            {
                float perSecond = s.MostInASecond;
                if (perSecond > worst) { worst = perSecond; worstName = c.IsLive() ? $"{c.Object.Name} ({c.GetType().Name})" : c.GetType().Name; }
            }
            return new Result(scene, safe, worst, worstName, counters.Count);
        }
        finally
        {
            host.Shutdown();
            ComfortSettings.PhotosensitiveSafe = false;
        }
    }

    private static bool IsBlinkPart(MeshRenderer m, List<BlinkingEffect> blinkers)
    {
        foreach (var b in blinkers) if (b.rend.Contains(m)) return true;
        return false;
    }

    private static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    private static void Sample(Dictionary<Component, SwingCounter> counters, Component c, float v)
    {
        if (!counters.TryGetValue(c, out var s)) counters[c] = s = new SwingCounter();
        s.Add(v);
    }

    /// <summary>
    /// Counts turns of a signal, sampled once a frame, that swing by at least <see cref="SwingShare"/>
    /// of its peak so far, and the most of them that fall in any one second.
    /// </summary>
    public sealed class SwingCounter
    {
        private readonly float frameTime;
        private readonly Queue<float> recent = new();
        private int direction, frame;
        private float hi, lo, peak;
        private bool started;

        public SwingCounter(float frameTime = 1f / 60f) => this.frameTime = frameTime;

        public int Transitions { get; private set; }
        /// <summary>The most transitions within any one second of the samples.</summary>
        public int MostInASecond { get; private set; }

        public void Add(float v)
        {
            float t = frame++ * frameTime;
            if (!started) { started = true; hi = lo = peak = v; return; }
            peak = MathF.Max(peak, v);
            float threshold = MathF.Max(SwingShare * peak, 1e-3f);
            if (direction >= 0) hi = MathF.Max(hi, v);
            if (direction <= 0) lo = MathF.Min(lo, v);
            bool turned = false;
            if (direction >= 0 && hi - v >= threshold) { turned = true; direction = -1; lo = v; }
            else if (direction <= 0 && v - lo >= threshold) { turned = true; direction = 1; hi = v; }
            if (!turned) return;
            Transitions++;
            recent.Enqueue(t);
            while (recent.Count > 0 && recent.Peek() <= t - 1f + 1e-4f) recent.Dequeue();
            MostInASecond = Math.Max(MostInASecond, recent.Count);
        }
    }
}
