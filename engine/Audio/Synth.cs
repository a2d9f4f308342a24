namespace Engine;

/// <summary>
/// A canvas of samples that sound recipes draw on: tones are added at times, then the whole is
/// filtered, echoed, shaped and turned into an <see cref="AudioClip"/>. Everything is
/// deterministic: the only randomness comes from <see cref="Random"/>, seeded at creation.
/// Operations return the canvas so a recipe reads as a chain.
/// </summary>
public sealed class Synth
{
    public const int DefaultRate = AudioClip.Rate44100;

    private float[] data;

    public int SampleRate { get; }
    public int Channels { get; }
    public int Frames { get; private set; }
    public float Seconds => Frames / (float)SampleRate;
    public SynthRandom Random { get; private set; }
    /// <summary>The interleaved samples drawn so far.</summary>
    public Span<float> Data => data.AsSpan(0, Frames * Channels);

    public Synth(float seconds, int seed, int channels = 1, int sampleRate = DefaultRate)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate is not (AudioClip.Rate44100 or AudioClip.Rate48000)) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (!(seconds > 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), "A sound lasts longer than 0 s.");
        SampleRate = sampleRate;
        Channels = channels;
        Frames = Math.Max(1, (int)MathF.Round(seconds * sampleRate));
        data = new float[Frames * channels];
        Random = new SynthRandom(seed);
    }

    /// <summary>
    /// Draws each layer on a fresh canvas of its own (seeded by the layer) and sums them in order
    /// onto a new canvas seeded <paramref name="seed"/>. One scratch canvas serves every layer, so a
    /// long piece costs two canvases, not one per layer; inside <see cref="ShareLayerCanvas"/> the
    /// scratch canvas also serves the next layered piece of the same thread.
    /// </summary>
    public static Synth Layered(float seconds, int seed, int channels, params (int Seed, Action<Synth> Draw)[] layers)
    {
        var sum = new Synth(seconds, seed, channels);
        Synth? layer = null;
        foreach (var (layerSeed, draw) in layers)
        {
            if (layer == null) layer = Scratch(layerSeed, sum.Frames, channels, sum.SampleRate);
            else layer.Restart(layerSeed, sum.Frames);
            draw(layer);
            sum.Add(layer);
        }
        if (layer != null && sharing > 0) spareLayer = layer.data;
        return sum;
    }

    [ThreadStatic] private static float[]? spareLayer;
    [ThreadStatic] private static int sharing;

    /// <summary>
    /// Lets the layered pieces made on this thread until the returned scope ends share one scratch
    /// canvas (pieces made one after another then cost one canvas each plus one scratch canvas for
    /// all). The scratch canvas is let go when the scope ends.
    /// </summary>
    public static IDisposable ShareLayerCanvas()
    {
        sharing++;
        return new SharingScope();
    }

    private sealed class SharingScope : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            if (--sharing == 0) spareLayer = null;
        }
    }

    // A canvas for the layers: the shared spare where it is large enough, else a new one.
    private static Synth Scratch(int seed, int frames, int channels, int sampleRate)
    {
        var spare = spareLayer;
        spareLayer = null;
        bool fits = spare != null && spare.Length >= frames * channels;
        if (fits) Array.Clear(spare!, 0, frames * channels);
        return new Synth(fits ? spare! : new float[frames * channels], frames, seed, channels, sampleRate);
    }

    private Synth(float[] canvas, int frames, int seed, int channels, int sampleRate)
    {
        SampleRate = sampleRate;
        Channels = channels;
        Frames = frames;
        data = canvas;
        Random = new SynthRandom(seed);
    }

    /// <summary>Makes this canvas as a new one of <paramref name="frames"/> frames seeded <paramref name="seed"/> would be.</summary>
    private void Restart(int seed, int frames)
    {
        // a longer canvas serves as it is: everything reads and writes only its first frames
        if (data.Length < frames * Channels) data = new float[frames * Channels];
        else Array.Clear(data, 0, frames * Channels);
        Frames = frames;
        Random = new SynthRandom(seed);
    }

    // ---- drawing ----

    /// <summary>Adds <paramref name="tone"/> starting <paramref name="at"/> seconds in.</summary>
    public Synth Add(in Tone tone, float at = 0f, float gain = 1f)
    {
        int start = (int)MathF.Round(at * SampleRate);
        int length = (int)(tone.Length * SampleRate);
        int end = Math.Min(Frames, start + length);
        if (start < 0 || start >= end) return this;

        float rate = SampleRate, invRate = 1f / SampleRate;
        int gateFrames = (int)(tone.Duration * rate);
        double freq = tone.Frequency;
        double ratio = tone.EndFrequency > 0f && tone.Frequency > 0f && gateFrames > 0
            ? Math.Pow(tone.EndFrequency / (double)tone.Frequency, 1.0 / gateFrames) : 1.0;
        double vibStep = tone.VibratoRate / (double)rate, vibPhase = 0;
        float vibAmount = tone.VibratoDepth * 0.057762265f; // ln 2 / 12
        float amp = tone.Volume * gain;
        float panL = 1f, panR = 1f;
        if (Channels == 2) { panL = MathF.Min(1f, 1f - tone.Pan); panR = MathF.Min(1f, 1f + tone.Pan); }
        var sine = Wavetable.Sine;
        var table = tone.Table ?? sine;
        double phase = 0;
        float held = Random.Bipolar();
        float duty = Math.Clamp(tone.Duty <= 0f ? 0.5f : tone.Duty, 0.02f, 0.98f);
        var env = tone.Envelope;

        for (int i = start; i < end; i++)
        {
            int k = i - start;
            float level = env.Level(k * invRate, tone.Duration);
            double f = freq;
            if (vibAmount != 0f)
            {
                float x = vibAmount * sine.At(vibPhase);
                f *= 1f + x + 0.5f * x * x;
                vibPhase += vibStep;
                if (vibPhase >= 1) vibPhase -= 1;
            }
            if (k < gateFrames) freq *= ratio;
            double dt = f / rate;
            if (dt > 0.49) dt = 0.49;
            float v;
            switch (tone.Wave)
            {
                case Wave.Sine: v = sine.At(phase); break;
                case Wave.Table: v = table.At(phase); break;
                case Wave.Saw: v = (float)(2 * phase - 1) - Blep(phase, dt); break;
                case Wave.Square:
                    double shifted = phase - duty;
                    if (shifted < 0) shifted += 1;
                    v = (phase < duty ? 1f : -1f) + Blep(phase, dt) - Blep(shifted, dt);
                    break;
                case Wave.Triangle: v = 1f - 4f * MathF.Abs((float)phase - 0.5f); break;
                default:
                    if (tone.Frequency <= 0f) v = Random.Bipolar();
                    else v = held;
                    break;
            }
            phase += dt;
            if (phase >= 1)
            {
                phase -= 1;
                if (tone.Wave == Wave.Noise) held = Random.Bipolar();
            }
            float s = v * level * amp;
            if (Channels == 1) data[i] += s;
            else { data[2 * i] += s * panL; data[2 * i + 1] += s * panR; }
        }
        return this;
    }

    /// <summary>Band-limiting correction at a waveform's jump (polynomial step), so saws and squares do not alias harshly.</summary>
    private static float Blep(double t, double dt)
    {
        if (t < dt) { t /= dt; return (float)(t + t - t * t - 1); }
        if (t > 1 - dt) { t = (t - 1) / dt; return (float)(t * t + t + t + 1); }
        return 0f;
    }

    /// <summary>Mixes another canvas in at <paramref name="at"/> seconds (a mono one into both channels).</summary>
    public Synth Add(Synth other, float at = 0f, float gain = 1f)
    {
        int start = (int)MathF.Round(at * SampleRate);
        var src = other.data;
        for (int k = 0; k < other.Frames; k++)
        {
            int i = start + k;
            if (i < 0) continue;
            if (i >= Frames) break;
            if (Channels == other.Channels)
            {
                for (int c = 0; c < Channels; c++) data[i * Channels + c] += src[k * Channels + c] * gain;
            }
            else if (Channels == 2)
            {
                float s = src[k] * gain;
                data[2 * i] += s; data[2 * i + 1] += s;
            }
            else data[i] += 0.5f * (src[2 * k] + src[2 * k + 1]) * gain;
        }
        return this;
    }

    /// <summary>
    /// Plays a line of notes: tokens "NOTE:BEATS" (C4, F#3, Bb2 …), chords "A3+C4+E4:1", rests
    /// "r:1"; "|" marks bars and is ignored. <paramref name="instrument"/> turns a frequency and a
    /// gate in seconds into a tone. Returns the beat after the last note.
    /// </summary>
    public float Play(string notes, float bpm, Func<float, float, Tone> instrument, float startBeat = 0f, float gain = 1f, float gateFraction = 1f)
    {
        float beatSeconds = 60f / bpm;
        float beat = startBeat;
        foreach (var (pitches, beats) in Notes.Parse(notes))
        {
            float at = beat * beatSeconds;
            float gate = beats * beatSeconds * gateFraction;
            foreach (int midi in pitches) Add(instrument(Notes.Hz(midi), gate), at, gain);
            beat += beats;
        }
        return beat;
    }

    // ---- processing ----

    public Synth Gain(float gain)
    {
        var d = Data;
        for (int i = 0; i < d.Length; i++) d[i] *= gain;
        return this;
    }

    /// <summary>One-pole low-pass; with <paramref name="endCutoff"/> the cutoff glides (exponentially) over the canvas.</summary>
    public Synth LowPass(float cutoff, float endCutoff = 0f) => OnePole(cutoff, endCutoff, highPass: false);

    /// <summary>One-pole high-pass (what the low-pass takes away).</summary>
    public Synth HighPass(float cutoff, float endCutoff = 0f) => OnePole(cutoff, endCutoff, highPass: true);

    private Synth OnePole(float cutoff, float endCutoff, bool highPass)
    {
        float ratio = endCutoff > 0f ? MathF.Pow(endCutoff / cutoff, 1f / Frames) : 1f;
        for (int c = 0; c < Channels; c++)
        {
            float y = 0f, fc = cutoff, a = 0f;
            for (int i = 0; i < Frames; i++)
            {
                if ((i & 15) == 0) a = 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(fc, SampleRate * 0.45f) / SampleRate);
                fc *= ratio;
                int j = i * Channels + c;
                float x = data[j];
                y += a * (x - y);
                data[j] = highPass ? x - y : y;
            }
        }
        return this;
    }

    /// <summary>A resonant band-pass (state-variable filter) around <paramref name="center"/> Hz, optionally gliding to <paramref name="endCenter"/>; higher <paramref name="q"/> narrows it.</summary>
    public Synth BandPass(float center, float q, float endCenter = 0f)
    {
        float ratio = endCenter > 0f ? MathF.Pow(endCenter / center, 1f / Frames) : 1f;
        float damp = 1f / MathF.Max(0.5f, q);
        for (int c = 0; c < Channels; c++)
        {
            float low = 0f, band = 0f, fc = center, f = 0f;
            for (int i = 0; i < Frames; i++)
            {
                if ((i & 15) == 0) f = 2f * MathF.Sin(MathF.PI * MathF.Min(fc, SampleRate / 7f) / SampleRate);
                fc *= ratio;
                int j = i * Channels + c;
                low += f * band;
                float high = data[j] - low - damp * band;
                band += f * high;
                data[j] = band * damp; // unity gain at the centre
            }
        }
        return this;
    }

    /// <summary>Soft saturation: grit for engines and blasts.</summary>
    public Synth Distort(float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        var d = Data;
        for (int i = 0; i < d.Length; i++) d[i] = MathF.Tanh(d[i] * drive) * norm;
        return this;
    }

    /// <summary>Amplitude wobble at <paramref name="rate"/> Hz; depth 1 swings down to silence.</summary>
    public Synth Tremolo(float rate, float depth)
    {
        var sine = Wavetable.Sine;
        double step = rate / (double)SampleRate, phase = 0;
        for (int i = 0; i < Frames; i++)
        {
            float g = 1f - depth * 0.5f * (1f + sine.At(phase));
            phase += step;
            if (phase >= 1) phase -= 1;
            for (int c = 0; c < Channels; c++) data[i * Channels + c] *= g;
        }
        return this;
    }

    /// <summary>Repeats that fade by <paramref name="feedback"/> every <paramref name="delay"/> seconds, mixed in at <paramref name="wet"/>.</summary>
    public Synth Echo(float delay, float feedback, float wet)
    {
        int d = Math.Max(1, (int)(delay * SampleRate));
        for (int c = 0; c < Channels; c++)
        {
            // the delay line only ever looks d frames back: a ring of d frames holds it
            var line = new float[Math.Min(d, Frames)];
            for (int i = 0; i < Frames; i++)
            {
                int j = i * Channels + c;
                int k = i % line.Length;
                float delayed = i >= d ? line[k] : 0f;
                line[k] = data[j] + feedback * delayed;
                data[j] += wet * delayed;
            }
        }
        return this;
    }

    /// <summary>
    /// A room: four damped feedback combs into two all-passes per channel (the right channel's
    /// delays a little longer, for width), decaying by 60 dB in <paramref name="decay"/> seconds.
    /// </summary>
    public Synth Reverb(float decay, float wet, float damping = 0.3f)
    {
        ReadOnlySpan<int> combs = [1557, 1617, 1491, 1422];
        ReadOnlySpan<int> allpasses = [556, 225];
        float scale = SampleRate / 44100f;
        int[] combLengths = combs.ToArray(), allpassLengths = allpasses.ToArray();
        // Channels are independent, so they are worked out side by side (same result, less wait).
        Parallel.For(0, Channels, c =>
        {
            // Sample by sample through the four combs (summed in order) and then the two all-passes:
            // the same sums as filtering the whole channel stage by stage, without a channel-long buffer.
            int spread = c * 23;
            int len0 = (int)((combLengths[0] + spread) * scale), len1 = (int)((combLengths[1] + spread) * scale);
            int len2 = (int)((combLengths[2] + spread) * scale), len3 = (int)((combLengths[3] + spread) * scale);
            int lenA = (int)((allpassLengths[0] + spread) * scale), lenB = (int)((allpassLengths[1] + spread) * scale);
            float g0 = CombGain(len0, decay), g1 = CombGain(len1, decay), g2 = CombGain(len2, decay), g3 = CombGain(len3, decay);
            var b0 = new float[len0]; var b1 = new float[len1]; var b2 = new float[len2]; var b3 = new float[len3];
            var bA = new float[lenA]; var bB = new float[lenB];
            float s0 = 0f, s1 = 0f, s2 = 0f, s3 = 0f;
            int p0 = 0, p1 = 0, p2 = 0, p3 = 0, pA = 0, pB = 0;
            float keep = 1f - damping;
            for (int i = 0; i < Frames; i++)
            {
                int j = i * Channels + c;
                float x = data[j];
                float acc = 0f;
                float y = b0[p0]; s0 = y * keep + s0 * damping; b0[p0] = x + s0 * g0; acc += y; if (++p0 == len0) p0 = 0;
                y = b1[p1]; s1 = y * keep + s1 * damping; b1[p1] = x + s1 * g1; acc += y; if (++p1 == len1) p1 = 0;
                y = b2[p2]; s2 = y * keep + s2 * damping; b2[p2] = x + s2 * g2; acc += y; if (++p2 == len2) p2 = 0;
                y = b3[p3]; s3 = y * keep + s3 * damping; b3[p3] = x + s3 * g3; acc += y; if (++p3 == len3) p3 = 0;
                float b = bA[pA]; bA[pA] = acc + b * 0.5f; acc = b - acc; if (++pA == lenA) pA = 0;
                b = bB[pB]; bB[pB] = acc + b * 0.5f; acc = b - acc; if (++pB == lenB) pB = 0;
                data[j] = x + acc * wet * 0.25f;
            }
        });
        return this;
    }

    private float CombGain(int length, float decay) => MathF.Pow(10f, -3f * length / (decay * SampleRate));

    public Synth FadeIn(float seconds)
    {
        int n = Math.Min(Frames, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            for (int c = 0; c < Channels; c++) data[i * Channels + c] *= g;
        }
        return this;
    }

    public Synth FadeOut(float seconds)
    {
        int n = Math.Min(Frames, (int)(seconds * SampleRate));
        for (int k = 0; k < n; k++)
        {
            int i = Frames - 1 - k;
            float g = k / (float)n;
            for (int c = 0; c < Channels; c++) data[i * Channels + c] *= g;
        }
        return this;
    }

    /// <summary>Removes a constant offset (the mean of each channel); keeps a loop's seam intact.</summary>
    public Synth RemoveDc()
    {
        for (int c = 0; c < Channels; c++)
        {
            double sum = 0;
            for (int i = 0; i < Frames; i++) sum += data[i * Channels + c];
            float mean = (float)(sum / Frames);
            for (int i = 0; i < Frames; i++) data[i * Channels + c] -= mean;
        }
        return this;
    }

    /// <summary>A gentle high-pass around 15 Hz that keeps sub-sonic drift (sweeps, thumps) out of one-shots.</summary>
    public Synth BlockDc()
    {
        float r = 1f - 2f * MathF.PI * 15f / SampleRate;
        for (int c = 0; c < Channels; c++)
        {
            float x1 = 0f, y1 = 0f;
            for (int i = 0; i < Frames; i++)
            {
                int j = i * Channels + c;
                float x = data[j];
                float y = x - x1 + r * y1;
                x1 = x; y1 = y;
                data[j] = y;
            }
        }
        return this;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>.</summary>
    public Synth Normalize(float peak)
    {
        float max = 0f;
        foreach (float s in Data) max = MathF.Max(max, MathF.Abs(s));
        return max > 0f ? Gain(peak / max) : this;
    }

    /// <summary>
    /// Makes the canvas loop without a seam by cross-fading its last <paramref name="crossfade"/>
    /// seconds into its start (equal power, for noisy material); the canvas gets that much shorter.
    /// </summary>
    public Synth MakeLoop(float crossfade)
    {
        int x = Math.Clamp((int)(crossfade * SampleRate), 1, Frames / 2);
        int length = Frames - x;
        for (int i = 0; i < x; i++)
        {
            float t = i / (float)x;
            float fadeIn = MathF.Sin(t * MathF.PI * 0.5f), fadeOut = MathF.Cos(t * MathF.PI * 0.5f);
            for (int c = 0; c < Channels; c++)
                data[i * Channels + c] = data[i * Channels + c] * fadeIn + data[(length + i) * Channels + c] * fadeOut;
        }
        Frames = length;
        return this;
    }

    /// <summary>
    /// Cuts the canvas to <paramref name="loopSeconds"/> and adds everything after that point back
    /// onto the start: ringing notes and reverb flow from the loop's end into its beginning, as
    /// if the piece had been playing round for ever.
    /// </summary>
    public Synth FoldTail(float loopSeconds)
    {
        int length = Math.Clamp((int)MathF.Round(loopSeconds * SampleRate), 1, Frames);
        for (int i = length; i < Frames; i++)
        {
            int j = i % length;
            for (int c = 0; c < Channels; c++) data[j * Channels + c] += data[i * Channels + c];
        }
        Frames = length;
        return this;
    }

    /// <summary>
    /// The finished sound, made of the canvas itself (no copy, even where a loop cut its end off);
    /// the canvas must not be drawn on afterwards.
    /// </summary>
    public AudioClip ToClip(string name)
    {
        var samples = data;
        data = [];
        return new AudioClip(name, samples, Frames, Channels, SampleRate);
    }
}

/// <summary>Note names and the note-line notation of <see cref="Synth.Play"/>.</summary>
public static class Notes
{
    /// <summary>Equal-tempered frequency of a MIDI note (A4 = 69 = 440 Hz).</summary>
    public static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    public static float Hz(string note) => Hz(Midi(note));

    /// <summary>"C4" = 60, "F#3", "Bb2" …</summary>
    public static int Midi(string note)
    {
        if (note.Length < 2) throw new FormatException($"Not a note: \"{note}\".");
        int semis = char.ToUpperInvariant(note[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"Not a note: \"{note}\"."),
        };
        int i = 1;
        while (i < note.Length && (note[i] == '#' || note[i] == 'b'))
        {
            semis += note[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(note.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int octave))
            throw new FormatException($"Not a note: \"{note}\".");
        return (octave + 1) * 12 + semis;
    }

    /// <summary>Parses a note line into (pitches, beats) events; a rest has no pitches.</summary>
    public static List<(int[] Pitches, float Beats)> Parse(string line)
    {
        var events = new List<(int[], float)>();
        foreach (var token in line.Split([' ', '\t', '\n', '\r', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.LastIndexOf(':');
            if (colon <= 0 || !float.TryParse(token.AsSpan(colon + 1), System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out float beats) || beats <= 0f)
                throw new FormatException($"Note token \"{token}\" is not NOTE:BEATS.");
            var head = token[..colon];
            int[] pitches = head == "r" ? [] : Array.ConvertAll(head.Split('+'), Midi);
            events.Add((pitches, beats));
        }
        return events;
    }
}
