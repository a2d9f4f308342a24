namespace Engine;

public enum Wave { Sine, Square, Saw, Triangle, Noise, Table }

/// <summary>
/// Attack, decay, sustain, release. The note holds for its gate (the tone's duration), then
/// releases. Decay and release follow a squared curve, which sounds closer to a natural fade
/// than a straight line and still lands exactly on zero.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Instant attack, full sustain, a tiny release: only guards against clicks.</summary>
    public static readonly Envelope Gate = new(0.002f, 0f, 1f, 0.005f);

    /// <summary>A struck or plucked sound: quick attack, decay to silence over <paramref name="decay"/>.</summary>
    public static Envelope Pluck(float decay, float attack = 0.002f) => new(attack, decay, 0f, 0.01f);

    /// <summary>The envelope's level <paramref name="t"/> seconds into a note held for <paramref name="gate"/> seconds.</summary>
    public float Level(float t, float gate)
    {
        if (t < 0f) return 0f;
        if (t <= gate) return Held(t);
        if (Release <= 0f) return 0f;
        float x = (t - gate) / Release;
        if (x >= 1f) return 0f;
        float y = 1f - x;
        return Held(gate) * y * y;
    }

    private float Held(float t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (Decay <= 0f) return Sustain;
        if (t >= Decay) return Sustain;
        float y = 1f - t / Decay;
        return Sustain + (1f - Sustain) * y * y;
    }
}

/// <summary>One sound event: an oscillator with pitch sweep, vibrato and envelope.</summary>
public struct Tone
{
    public Wave Wave;
    /// <summary>Start frequency in Hz (for noise: the sample-and-hold rate; 0 = white noise).</summary>
    public float Frequency;
    /// <summary>Frequency reached at the end of the gate (exponential sweep); 0 keeps the start frequency.</summary>
    public float EndFrequency;
    /// <summary>Gate: seconds the note is held before its release.</summary>
    public float Duration;
    public Envelope Envelope;
    public float Volume;
    /// <summary>Pulse width of the square wave in (0, 1).</summary>
    public float Duty;
    public float VibratoRate;
    /// <summary>Vibrato depth in semitones.</summary>
    public float VibratoDepth;
    /// <summary>-1 left … 1 right (stereo canvases only).</summary>
    public float Pan;
    /// <summary>The single cycle played by <see cref="Wave.Table"/>.</summary>
    public Wavetable? Table;

    public Tone(Wave wave, float frequency, float duration, Envelope envelope, float volume = 1f)
    {
        Wave = wave;
        Frequency = frequency;
        EndFrequency = 0f;
        Duration = duration;
        Envelope = envelope;
        Volume = volume;
        Duty = 0.5f;
        VibratoRate = 0f;
        VibratoDepth = 0f;
        Pan = 0f;
        Table = null;
    }

    /// <summary>Seconds the tone sounds, release included.</summary>
    public readonly float Length => Duration + Envelope.Release;

    public readonly Tone SweepTo(float endFrequency) { var t = this; t.EndFrequency = endFrequency; return t; }
    public readonly Tone WithVibrato(float rate, float semitones) { var t = this; t.VibratoRate = rate; t.VibratoDepth = semitones; return t; }
    public readonly Tone WithDuty(float duty) { var t = this; t.Duty = duty; return t; }
    public readonly Tone WithPan(float pan) { var t = this; t.Pan = pan; return t; }

    public static Tone OfTable(Wavetable table, float frequency, float duration, Envelope envelope, float volume = 1f) =>
        new(Wave.Table, frequency, duration, envelope, volume) { Table = table };
}

/// <summary>A single cycle of a waveform, read with linear interpolation: cheap rich timbres (organ pipes).</summary>
public sealed class Wavetable
{
    public const int Size = 2048;
    internal readonly float[] cycle = new float[Size + 1];

    public static readonly Wavetable Sine = FromHarmonics(1f);

    /// <summary>A cycle made of harmonics 1, 2, 3 … with the given amplitudes, scaled to a peak of 1.</summary>
    public static Wavetable FromHarmonics(params float[] amplitudes)
    {
        var t = new Wavetable();
        float peak = 0f;
        for (int i = 0; i < Size; i++)
        {
            double x = 2 * Math.PI * i / Size, v = 0;
            for (int h = 0; h < amplitudes.Length; h++) v += amplitudes[h] * Math.Sin((h + 1) * x);
            t.cycle[i] = (float)v;
            peak = MathF.Max(peak, MathF.Abs((float)v));
        }
        if (peak > 0f) for (int i = 0; i < Size; i++) t.cycle[i] /= peak;
        t.cycle[Size] = t.cycle[0];
        return t;
    }

    /// <summary>The value at phase <paramref name="phase"/> in [0, 1).</summary>
    public float At(double phase)
    {
        double x = phase * Size;
        int i = (int)x;
        float f = (float)(x - i);
        return cycle[i] + (cycle[i + 1] - cycle[i]) * f;
    }
}

/// <summary>A small deterministic random source for synthesis (xorshift), independent of the game's.</summary>
public sealed class SynthRandom
{
    private uint state;

    public SynthRandom(int seed) => state = (uint)seed * 2654435761u ^ 0x9E3779B9u | 1u;

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Bipolar() => (NextUInt() >> 8) * (2f / 16777216f) - 1f;

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * ((NextUInt() >> 8) / 16777216f);
}
