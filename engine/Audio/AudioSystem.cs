namespace Engine;

/// <summary>
/// The mixer: every enabled <see cref="AudioSource"/> of the world, mixed into interleaved stereo
/// floats at <see cref="OutputRate"/>.
///
/// Who moves the play positions: without a device (headless runs, tests) the mixer advances every
/// source by the frame's real time after OnLateFrame, producing no samples, so play state and
/// <see cref="AudioSource.Time"/> follow the game frame by frame. With a device, the backend sets
/// <see cref="DeviceDriven"/> and pulls samples with <see cref="Mix"/> from the main loop once a
/// frame; then the pulled samples alone move the positions, so what is reported matches what is
/// heard. Everything runs on the main thread; nothing is locked. Mixing allocates nothing.
///
/// Real time, not game time: a time scale of 0 does not hold audio; only the global pause does.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    public const int OutputRate = 44100;
    /// <summary>One-shots sounding at once; a new one beyond this replaces the oldest.</summary>
    public const int MaxOneShots = 48;

    /// <summary>Set by a backend whose device pulls <see cref="Mix"/>; kept across world resets.</summary>
    public static bool DeviceDriven { get; set; }

    private struct OneShot
    {
        public AudioSource? Owner;
        public AudioClip? Clip;
        public double Position;
        public float Scale;
        public float LastGain;
        public bool GainValid;
        public bool Paused;
        public long Order;
    }

    private readonly List<AudioSource> sources = new();
    private readonly OneShot[] oneShots = new OneShot[MaxOneShots];
    private long oneShotCounter;
    private double pendingFrames;
    private float masterVolume = 1f;

    public override int Order => 1000;

    /// <summary>Master volume in [0, 1], applied to the whole mix.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    // Class-level: the player's volumes hold before the audio system of a world exists and across scenes.
    private static float musicVolume = 1f, effectsVolume = 1f;

    internal static void ResetBuses() => musicVolume = effectsVolume = 1f;

    /// <summary>The player's music volume in [0, 1]: scales every source marked <see cref="AudioSource.IsMusic"/>.</summary>
    public static float MusicVolume
    {
        get => musicVolume;
        set => musicVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The player's effects volume in [0, 1]: scales every other source.</summary>
    public static float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    private static float Bus(AudioSource s) => s.IsMusic ? musicVolume : effectsVolume;

    /// <summary>The global audio pause: holds every source that does not opt out.</summary>
    public bool ListenerPaused { get; set; }

    /// <summary>
    /// Holds every source, those that ignore the global pause included, without touching that pause
    /// or any source's own state: lifting it leaves everything as it was (a full-screen advertisement).
    /// </summary>
    public bool Suspended { get; set; }

    /// <summary>Sources registered (enabled and active).</summary>
    public int SourceCount => sources.Count;

    /// <summary>Frames produced or skipped since the world started.</summary>
    public long FramesProcessed { get; private set; }

    internal void Register(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        sources.Remove(s);
        StopOneShots(s);
    }

    public override void AfterLateFrame(float dt)
    {
        if (DeviceDriven) return;
        pendingFrames += Engine.Time.RealFrameTime * (double)OutputRate;
        int frames = (int)pendingFrames;
        if (frames <= 0) return;
        pendingFrames -= frames;
        Process(Span<float>.Empty, frames, render: false);
    }

    /// <summary>Advances every source by <paramref name="frames"/> output frames without producing sound.</summary>
    public void Advance(int frames)
    {
        if (frames > 0) Process(Span<float>.Empty, frames, render: false);
    }

    /// <summary>
    /// Fills <paramref name="interleavedStereo"/> (L, R pairs) with the next stretch of the mix and
    /// moves the play positions on by as many frames. Returns the frames written.
    /// </summary>
    public int Mix(Span<float> interleavedStereo)
    {
        int frames = interleavedStereo.Length / 2;
        var buffer = interleavedStereo[..(frames * 2)];
        buffer.Clear();
        if (frames == 0) return 0;
        Process(buffer, frames, render: true);
        float master = masterVolume;
        for (int i = 0; i < buffer.Length; i++)
        {
            float v = buffer[i] * master;
            buffer[i] = v > 1f ? 1f : v < -1f ? -1f : v;
        }
        return frames;
    }

    public override void Shutdown()
    {
        foreach (var s in sources) { s.StopMain(); s.system = null; }
        sources.Clear();
        Array.Clear(oneShots);
    }

    private bool Held(AudioSource s) => Suspended || (ListenerPaused && !s.IgnoreListenerPause);

    private void Process(Span<float> buffer, int frames, bool render)
    {
        FramesProcessed += frames;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.state != AudioSource.PlayState.Playing || s.Clip == null || Held(s)) continue;
            var clip = s.Clip;
            double step = clip.SampleRate / (double)OutputRate * s.Pitch;
            float gain = s.Mute ? 0f : s.Volume * Bus(s);
            bool ended;
            if (render && (gain > 0f || (s.gainValid && s.lastGain > 0f)))
            {
                float from = s.gainValid ? s.lastGain : gain;
                ended = RenderVoice(buffer, frames, clip, ref s.position, step, s.Loop, from, gain);
            }
            else ended = Skip(frames, clip, ref s.position, step, s.Loop);
            s.lastGain = gain;
            s.gainValid = true;
            if (ended) s.Finished();
        }

        for (int i = 0; i < oneShots.Length; i++)
        {
            ref var v = ref oneShots[i];
            if (v.Owner == null || v.Clip == null || v.Paused || Held(v.Owner)) continue;
            var s = v.Owner;
            double step = v.Clip.SampleRate / (double)OutputRate * s.Pitch;
            float gain = s.Mute ? 0f : s.Volume * v.Scale * Bus(s);
            bool ended;
            if (render && (gain > 0f || (v.GainValid && v.LastGain > 0f)))
                ended = RenderVoice(buffer, frames, v.Clip, ref v.Position, step, false, v.GainValid ? v.LastGain : gain, gain);
            else ended = Skip(frames, v.Clip, ref v.Position, step, false);
            v.LastGain = gain;
            v.GainValid = true;
            if (ended) v = default;
        }
    }

    /// <summary>Moves a position on without sound; true when a non-looping clip ran out.</summary>
    private static bool Skip(int frames, AudioClip clip, ref double position, double step, bool loop)
    {
        double n = clip.FrameCount;
        double p = position + step * frames;
        if (loop)
        {
            p %= n;
            if (p < 0) p += n;
            position = p;
            return false;
        }
        position = p;
        return p >= n || p < 0;
    }

    /// <summary>
    /// Adds a clip into the stereo buffer with linear interpolation and a gain ramp from
    /// <paramref name="fromGain"/> to <paramref name="toGain"/> (so volume changes do not click).
    /// A looping clip interpolates across its loop point. True when a non-looping clip ran out.
    /// </summary>
    private static bool RenderVoice(Span<float> buffer, int frames, AudioClip clip, ref double position, double step,
        bool loop, float fromGain, float toGain)
    {
        var data = clip.samples;
        int n = clip.FrameCount;
        int ch = clip.Channels;
        double p = position;
        float g = fromGain;
        float dg = (toGain - fromGain) / frames;
        for (int i = 0; i < frames; i++)
        {
            int i0 = (int)p;
            if (i0 >= n) i0 = n - 1;
            float frac = (float)(p - i0);
            int i1 = i0 + 1;
            bool hasNext = true;
            if (i1 >= n) { if (loop) i1 = 0; else hasNext = false; }
            float l, r;
            if (ch == 1)
            {
                float a = data[i0];
                float b = hasNext ? data[i1] : 0f;
                l = r = a + (b - a) * frac;
            }
            else
            {
                float al = data[i0 * 2], ar = data[i0 * 2 + 1];
                float bl = hasNext ? data[i1 * 2] : 0f, br = hasNext ? data[i1 * 2 + 1] : 0f;
                l = al + (bl - al) * frac;
                r = ar + (br - ar) * frac;
            }
            g += dg;
            buffer[i * 2] += l * g;
            buffer[i * 2 + 1] += r * g;
            p += step;
            if (p >= n)
            {
                if (!loop) { position = p; return true; }
                p %= n;
            }
            else if (p < 0)
            {
                if (!loop) { position = p; return true; }
                p = p % n + n;
                if (p >= n) p -= n;
            }
        }
        position = p;
        return false;
    }

    // ---- one-shots ----

    internal void StartOneShot(AudioSource owner, AudioClip clip, float scale)
    {
        int slot = -1;
        long oldest = long.MaxValue;
        int oldestSlot = 0;
        for (int i = 0; i < oneShots.Length; i++)
        {
            if (oneShots[i].Owner == null) { slot = i; break; }
            if (oneShots[i].Order < oldest) { oldest = oneShots[i].Order; oldestSlot = i; }
        }
        if (slot < 0) slot = oldestSlot;
        oneShots[slot] = new OneShot
        {
            Owner = owner, Clip = clip, Scale = scale, Order = oneShotCounter++,
            Position = owner.Pitch < 0 ? clip.FrameCount - 1 : 0,
        };
    }

    internal void StopOneShots(AudioSource owner)
    {
        for (int i = 0; i < oneShots.Length; i++)
            if (ReferenceEquals(oneShots[i].Owner, owner)) oneShots[i] = default;
    }

    internal void PauseOneShots(AudioSource owner, bool paused)
    {
        for (int i = 0; i < oneShots.Length; i++)
            if (ReferenceEquals(oneShots[i].Owner, owner)) oneShots[i].Paused = paused;
    }

    internal bool HasOneShot(AudioSource owner, AudioClip clip)
    {
        for (int i = 0; i < oneShots.Length; i++)
            if (ReferenceEquals(oneShots[i].Owner, owner) && ReferenceEquals(oneShots[i].Clip, clip)) return true;
        return false;
    }

    internal int CountOneShots(AudioSource owner)
    {
        int n = 0;
        for (int i = 0; i < oneShots.Length; i++)
            if (ReferenceEquals(oneShots[i].Owner, owner)) n++;
        return n;
    }
}

/// <summary>The ear of the world: master volume and the global audio pause (pause menus).</summary>
public static class AudioListener
{
    /// <summary>Holds every source that does not set <see cref="AudioSource.IgnoreListenerPause"/>.</summary>
    public static bool Pause
    {
        get => World.GetSystem<AudioSystem>().ListenerPaused;
        set => World.GetSystem<AudioSystem>().ListenerPaused = value;
    }

    /// <summary>Master volume in [0, 1].</summary>
    public static float Volume
    {
        get => World.GetSystem<AudioSystem>().MasterVolume;
        set => World.GetSystem<AudioSystem>().MasterVolume = value;
    }

    /// <summary>The player's music volume in [0, 1] (sources marked as music).</summary>
    public static float MusicVolume
    {
        get => AudioSystem.MusicVolume;
        set => AudioSystem.MusicVolume = value;
    }

    /// <summary>The player's effects volume in [0, 1] (every other source).</summary>
    public static float EffectsVolume
    {
        get => AudioSystem.EffectsVolume;
        set => AudioSystem.EffectsVolume = value;
    }
}
