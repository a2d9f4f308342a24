namespace Engine;

/// <summary>
/// A sound: PCM float samples in [-1, 1], mono or stereo (interleaved L, R), at 44100 or 48000 Hz.
/// Clips are immutable once made, so any number of sources may play one at the same time.
/// </summary>
public sealed class AudioClip
{
    public const int Rate44100 = 44100;
    public const int Rate48000 = 48000;

    internal readonly float[] samples;

    public string Name { get; }
    /// <summary>1 (mono) or 2 (stereo, interleaved).</summary>
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Sample frames (one value per channel each).</summary>
    public int FrameCount { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => FrameCount / (float)SampleRate;
    public ReadOnlySpan<float> Samples => samples.AsSpan(0, FrameCount * Channels);
    /// <summary>Bytes of sample storage the clip holds: its samples and any unused end of the canvas it was made on.</summary>
    public long StorageBytes => samples.LongLength * sizeof(float);

    /// <summary>Copies <paramref name="interleaved"/> into a new clip.</summary>
    public AudioClip(string name, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
        : this(name, interleaved.ToArray(), channels, sampleRate, owned: true) { }

    /// <summary>Takes <paramref name="interleaved"/> over without copying (the synthesiser hands its buffers on).</summary>
    internal AudioClip(string name, float[] interleaved, int channels, int sampleRate, bool owned)
        : this(name, interleaved, interleaved.Length / Math.Max(1, channels), channels, sampleRate) { }

    /// <summary>
    /// Takes the first <paramref name="frames"/> frames of <paramref name="interleaved"/> over without
    /// copying: a canvas cut shorter at its end (a loop folded or cross-faded) becomes the clip as it is.
    /// </summary>
    internal AudioClip(string name, float[] interleaved, int frames, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip is mono or stereo.");
        if (sampleRate is not (Rate44100 or Rate48000)) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A clip runs at 44100 or 48000 Hz.");
        if (frames <= 0 || frames > interleaved.Length / channels || (frames == interleaved.Length / channels && interleaved.Length % channels != 0))
            throw new ArgumentException($"Clip '{name}': {interleaved.Length} samples do not make whole {channels}-channel frames.", nameof(interleaved));
        int used = frames * channels;
        for (int i = 0; i < used; i++)
            if (!float.IsFinite(interleaved[i])) throw new ArgumentException($"Clip '{name}': sample {i} is not a finite number.", nameof(interleaved));
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        samples = interleaved;
        FrameCount = frames;
    }

    /// <summary>Peak, RMS and mean (DC offset) over every sample of the clip.</summary>
    public ClipLevels Measure()
    {
        double sum = 0, sumSq = 0;
        float peak = 0;
        var used = Samples;
        foreach (float s in used)
        {
            sum += s;
            sumSq += (double)s * s;
            float a = MathF.Abs(s);
            if (a > peak) peak = a;
        }
        return new ClipLevels(peak, (float)Math.Sqrt(sumSq / used.Length), (float)(sum / used.Length));
    }

    /// <summary>
    /// How much the step from the last frame back to the first exceeds the clip's ordinary steps:
    /// the seam jump divided by the 99.9th percentile of the sample-to-sample steps (per channel,
    /// worst channel). About 1 or below is an inaudible loop point; a click reads far above it.
    /// </summary>
    public float LoopSeamRatio()
    {
        float worst = 0;
        for (int c = 0; c < Channels; c++)
        {
            var steps = new float[FrameCount - 1];
            for (int i = 1; i < FrameCount; i++)
                steps[i - 1] = MathF.Abs(samples[i * Channels + c] - samples[(i - 1) * Channels + c]);
            Array.Sort(steps);
            float typical = steps.Length == 0 ? 0 : steps[(int)(steps.Length * 0.999f)];
            float seam = MathF.Abs(samples[c] - samples[(FrameCount - 1) * Channels + c]);
            float ratio = typical <= 1e-9f ? (seam <= 1e-9f ? 0 : float.PositiveInfinity) : seam / typical;
            worst = MathF.Max(worst, ratio);
        }
        return worst;
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}

public readonly record struct ClipLevels(float Peak, float Rms, float Dc);
