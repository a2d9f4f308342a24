/*
 * Checks the sound synthesizer through what it renders: each test builds a Synth, adds tones or
 * effects, turns it into a clip with ToClip and then inspects samples, levels or length. Exact
 * comparison is used where two routes must give identical samples, and ranges or rounding where
 * the result is an estimate. ZeroCrossings supplies pitch and Rms supplies loudness, so the
 * filter, sweep and oscillator tests need no stored reference audio. The last tests cover what
 * surrounds the synth: note names, note lines, their placement in time and the WAV file layout.
 */
using Engine;

namespace Engine.Tests;

public class AudioSynthTests
{
    /// <summary>
    /// Builds a fresh synth on each call, so two results can agree only because the recipe and seed
    /// agree, not because they share a canvas. The seed goes only into the constructor, and the
    /// recipe contains a noise tone so that there is something for it to change.
    /// </summary>
    private static Synth Recipe(int seed)
    {
        var s = new Synth(0.5f, seed);
        s.Add(new Tone(Wave.Noise, 0f, 0.3f, Envelope.Pluck(0.2f)));
        s.Add(new Tone(Wave.Square, 300f, 0.2f, new Envelope(0.01f, 0.1f, 0.5f, 0.1f)).SweepTo(600f).WithVibrato(6f, 0.5f));
        return s.LowPass(3000f).Echo(0.1f, 0.4f, 0.3f).Reverb(0.8f, 0.2f);
    }

    [Fact]
    public void TheSameSeedGivesTheSameSamplesAndAnotherSeedOthers()
    {
        // The clips a and b differ only in name, so this also shows that a clip's name has no
        // influence on its samples.
        var a = Recipe(7).ToClip("a");
        var b = Recipe(7).ToClip("b");
        var c = Recipe(8).ToClip("c");
        Assert.True(a.Samples.SequenceEqual(b.Samples));
        Assert.False(a.Samples.SequenceEqual(c.Samples));
    }

    [Fact]
    public void LayeredDrawingEqualsDrawingEachLayerOnItsOwnCanvas()
    {
        Action<Synth> noise = s => s.Add(new Tone(Wave.Noise, 0f, 0.2f, Envelope.Gate));
        Action<Synth> tone = s => s.Add(new Tone(Wave.Saw, 220f, 0.2f, Envelope.Gate));
        // The arguments before the layers match the plain constructor below: length, seed and
        // channel count. Each layer pairs its own seed with a drawing action, which is why n and t
        // are built with seeds 5 and 6.
        var layered = Synth.Layered(0.3f, 1, 2, (5, noise), (6, tone)).ToClip("l");
        var sum = new Synth(0.3f, 1, 2);
        var n = new Synth(0.3f, 5, 2); noise(n);
        var t = new Synth(0.3f, 6, 2); tone(t);
        // Layers are added in the order Layered receives them, noise before tone. The comparison
        // is exact and float addition depends on order, so another order could differ in the last
        // bits.
        var expected = sum.Add(n).Add(t).ToClip("e");
        Assert.True(layered.Samples.SequenceEqual(expected.Samples));
    }

    [Fact]
    public void PiecesSharingTheLayerCanvasEqualPiecesMadeAlone()
    {
        // a longer, louder piece first leaves its samples on the shared canvas
        Action<Synth> loud = s => s.Add(new Tone(Wave.Square, 110f, 0.6f, Envelope.Gate));
        Action<Synth> noise = s => s.Add(new Tone(Wave.Noise, 0f, 0.2f, Envelope.Gate));
        // The tone starts at 0.1 s and, like the noise, is over well before 0.3 s. That leaves
        // silent stretches on each layer, where samples left from an earlier piece would show.
        Action<Synth> tone = s => s.Add(new Tone(Wave.Saw, 220f, 0.1f, Envelope.Gate), at: 0.1f);
        var alone = Synth.Layered(0.3f, 1, 2, (5, noise), (6, tone)).ToClip("alone");
        AudioClip shared;
        using (Synth.ShareLayerCanvas())
        {
            // Must come before the shared piece: its 0.6 s and two loud layers cover more than the
            // 0.3 s piece needs, so a canvas that was not cleared would alter the second result.
            Synth.Layered(0.6f, 2, 2, (7, loud), (8, loud)).ToClip("long");
            shared = Synth.Layered(0.3f, 1, 2, (5, noise), (6, tone)).ToClip("shared");
        }
        Assert.True(alone.Samples.SequenceEqual(shared.Samples));
    }

    [Fact]
    public void AClipCutFromALongerCanvasHoldsOnlyItsFrames()
    {
        // A loud tail folded onto its inverse at the start: the clip is the quiet start, and only that is measured.
        var s = new Synth(1f, 3, 2);
        // This quiet sine at level 0.1 is what should remain once the two square tones have
        // cancelled each other.
        s.Add(new Tone(Wave.Sine, 440f, 0.5f, Envelope.Gate, 0.1f));
        s.Add(new Tone(Wave.Square, 200f, 0.495f, Envelope.Gate, 0.9f)); // with its release, half a second
        s.Add(new Tone(Wave.Square, 200f, 0.495f, Envelope.Gate, 0.9f), at: 0.5f, gain: -1f);
        // Folding at 0.5 s adds the second half of the canvas onto the first. The square at 0.5 s
        // has gain -1, so it meets its own copy and sums to about zero, leaving 22050 of the 44100
        // frames.
        var folded = s.FoldTail(0.5f);
        float peak = 0f;
        foreach (float v in folded.Data) peak = MathF.Max(peak, MathF.Abs(v));
        var clip = folded.ToClip("folded");
        Assert.Equal(22050, clip.FrameCount);
        Assert.Equal(22050 * 2, clip.Samples.Length);
        // Only a lower bound: the storage behind a clip may be longer than the clip, while Samples
        // has to stop at its last frame.
        Assert.True(clip.StorageBytes >= clip.Samples.Length * sizeof(float));
        Assert.True(peak < 0.2f, $"the folded start peaks at {peak}");
        // The peak must be that of the folded start. Had Measure read on into the old tail, it
        // would have found the square at about 0.9 instead.
        Assert.Equal(peak, clip.Measure().Peak);
    }

    [Theory]
    [InlineData(0.00f, 0.00f)]
    [InlineData(0.05f, 0.50f)]  // half-way up the attack
    [InlineData(0.10f, 1.00f)]  // peak
    [InlineData(0.30f, 0.60f)]  // decayed to the sustain
    [InlineData(0.90f, 0.60f)]  // held
    [InlineData(1.10f, 0.15f)]  // half-way through the release: squared fade
    [InlineData(1.30f, 0.00f)]
    public void EnvelopeRisesDecaysHoldsAndReleases(float t, float expected)
    {
        // The arguments are attack, decay, sustain level and release. With the gate at 1 s, t =
        // 1.1 is half-way through the 0.2 s release, so the level is 0.6 × 0.5² = 0.15; at 1.3 the
        // release has been over for 0.1 s and the level is zero.
        var env = new Envelope(0.1f, 0.2f, 0.6f, 0.2f);
        Assert.Equal(expected, env.Level(t, gate: 1f), 3);
    }

    /// <summary>
    /// Counts sign changes between neighbouring samples. A periodic wave gives two per cycle, so
    /// callers halve the count to get cycles. Zero counts as non-negative, so silence gives no
    /// crossings, and neither does a positive wave that only touches zero.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0f != s[i] < 0f) n++;
        return n;
    }

    [Fact]
    public void APitchSweepEndsAtItsTargetFrequency()
    {
        var s = new Synth(1f, 1);
        s.Add(new Tone(Wave.Sine, 200f, 1f, Envelope.Gate).SweepTo(800f));
        var clip = s.ToClip("sweep");
        // Pitch is measured over a tenth of a second: crossings / 2 gives cycles, and × 10 gives
        // hertz, so 44 crossings mean 220 Hz.
        int tenth = clip.SampleRate / 10;
        int first = ZeroCrossings(clip.Samples[..tenth]);
        // The window ends 300 frames, about 7 ms, before the end of the clip. The pitch is still
        // rising inside it, so its average lies below the 800 Hz target, hence the lower bound of
        // 720.
        int last = ZeroCrossings(clip.Samples[(clip.FrameCount - tenth - 300)..(clip.FrameCount - 300)]);
        Assert.InRange(first / 2f * 10f, 190f, 240f);
        Assert.InRange(last / 2f * 10f, 720f, 810f);
    }

    [Theory]
    [InlineData(Wave.Sine)]
    [InlineData(Wave.Square)]
    [InlineData(Wave.Saw)]
    [InlineData(Wave.Triangle)]
    public void OscillatorsPlayTheirFrequencyWithinUnitLevel(Wave wave)
    {
        var s = new Synth(1f, 1);
        // At 44100 frames a second, 441 Hz has exactly 100 frames per cycle. One second should
        // give about 882 crossings, and the range below allows 5 Hz either way.
        s.Add(new Tone(wave, 441f, 1f, Envelope.Gate));
        var clip = s.ToClip("osc");
        var levels = clip.Measure();
        Assert.InRange(levels.Peak, 0.9f, 1.2f);
        Assert.InRange(ZeroCrossings(clip.Samples) / 2f, 436f, 446f);
        Assert.InRange(MathF.Abs(levels.Dc), 0f, 0.01f);
    }

    private static float Rms(Synth s) => s.ToClip("x").Measure().Rms;

    /// <summary>
    /// The seed is fixed, so each filter gets the same noise and a change in loudness comes from
    /// the filter alone.
    /// </summary>
    private static Synth WhiteNoise() => new Synth(1f, 3).Add(new Tone(Wave.Noise, 0f, 1f, Envelope.Gate));

    [Fact]
    public void FiltersTakeAwayTheirSideOfTheSpectrum()
    {
        float white = Rms(WhiteNoise());
        // Ideal noise spread evenly up to 22050 Hz would keep √(300 / 22050), about 0.12 of its
        // RMS, below 300 Hz. The limit of 0.25 leaves room for a filter with a gentle slope.
        Assert.True(Rms(WhiteNoise().LowPass(300f)) < 0.25f * white);
        // The band above 8000 Hz holds most of the noise: √(14050 / 22050) is about 0.8, so the
        // limit can only be a little under 1.
        Assert.True(Rms(WhiteNoise().HighPass(8000f)) < 0.9f * white);
        Assert.True(Rms(WhiteNoise().BandPass(1000f, 4f)) < 0.5f * white);

        // A low tone passes the low-pass nearly whole and is all but removed by the high-pass.
        float tone = Rms(new Synth(1f, 1).Add(new Tone(Wave.Sine, 100f, 1f, Envelope.Gate)));
        Assert.True(Rms(new Synth(1f, 1).Add(new Tone(Wave.Sine, 100f, 1f, Envelope.Gate)).LowPass(3000f)) > 0.95f * tone);
        Assert.True(Rms(new Synth(1f, 1).Add(new Tone(Wave.Sine, 100f, 1f, Envelope.Gate)).HighPass(3000f)) < 0.1f * tone);
    }

    [Fact]
    public void EchoRepeatsAfterItsDelay()
    {
        var s = new Synth(0.5f, 1);
        s.Add(new Tone(Wave.Square, 1000f, 0.01f, Envelope.Gate));
        var clip = s.Echo(0.2f, 0.5f, 0.5f).ToClip("echo");
        // 0.2 s is frame 8820. The tone lasts only 0.01 s, or 441 frames, so it has ended long
        // before the echo begins.
        int at = (int)(0.2f * clip.SampleRate);
        float before = 0f, after = 0f;
        for (int i = at - 2000; i < at - 100; i++) before = MathF.Max(before, MathF.Abs(clip.Samples[i]));
        for (int i = at; i < at + 400; i++) after = MathF.Max(after, MathF.Abs(clip.Samples[i]));
        // Exactly zero, not just quiet: nothing may sound between the end of the tone and its
        // first repeat.
        Assert.Equal(0f, before);
        // The square plays at about unit level, so its first repeat should come back at about half
        // of that.
        Assert.InRange(after, 0.4f, 0.6f);
    }

    [Fact]
    public void MakeLoopRemovesTheJumpAtTheSeam()
    {
        // 100.25 cycles: played round, the raw clip jumps from its peak back to zero.
        Synth Tone() => new Synth(1f, 1).Add(new Tone(Wave.Sine, 100.25f, 1f, new Envelope(0f, 0f, 1f, 0f)));
        // Shows first that the raw clip really has a bad seam; without this the check on the
        // looped clip could pass for a tone that never needed mending.
        Assert.True(Tone().ToClip("raw").LoopSeamRatio() > 5f);
        var looped = Tone().MakeLoop(0.1f).ToClip("loop");
        Assert.True(looped.LoopSeamRatio() < 1.5f);
        // The loop is shorter by the length given to MakeLoop: 1 s - 0.1 s = 0.9 s.
        Assert.Equal(0.9f, looped.Length, 3);
    }

    [Fact]
    public void FoldTailBringsWhatRingsPastTheLoopEndBackToTheStart()
    {
        var s = new Synth(2f, 1);
        s.Add(new Tone(Wave.Sine, 300f, 0.5f, Envelope.Gate), at: 0.8f); // rings until 1.3 s
        double sumBefore = 0;
        // Summed before the fold, while the canvas still holds the whole tone from 0.8 s to 1.3 s.
        foreach (float v in s.Data) sumBefore += Math.Abs(v);
        var clip = s.FoldTail(1f).ToClip("fold");
        Assert.Equal(1f, clip.Length, 3);
        double sumAfter = 0;
        foreach (float v in clip.Samples) sumAfter += Math.Abs(v);
        // The part from 1.0 s to 1.3 s lands on 0 to 0.3 s, where the tone has not yet started.
        // Nothing overlaps, so nothing cancels and the sums of absolute values agree, compared
        // here as whole numbers.
        Assert.Equal(sumBefore, sumAfter, 0);
        // Two samples are tried because a sine may be crossing zero at either one. Here 0.1 s in
        // the clip is 0.3 s into the tone, which is 90 whole cycles at 300 Hz, so the first can be
        // almost zero.
        Assert.True(MathF.Abs(clip.Samples[clip.SampleRate / 10]) > 0f || MathF.Abs(clip.Samples[clip.SampleRate / 10 + 10]) > 0f);
        Assert.True(clip.LoopSeamRatio() < 1.5f);
    }

    [Fact]
    public void NormalizeSetsThePeakAndRemoveDcTheMean()
    {
        var s = new Synth(0.2f, 1).Add(new Tone(Wave.Sine, 440f, 0.2f, Envelope.Gate, 0.3f));
        // The ref loop variable writes straight into the canvas, shifting the wave upward so that
        // there is an offset to remove.
        foreach (ref float v in s.Data) v += 0.2f;
        // The offset goes first: taking out the mean after scaling would move the peak away from
        // 0.9.
        var levels = s.RemoveDc().Normalize(0.9f).ToClip("n").Measure();
        Assert.Equal(0.9f, levels.Peak, 4);
        Assert.Equal(0f, levels.Dc, 4);
    }

    /// <summary>
    /// The rows fit 12 × (octave + 1) + semitone: F#3 is 48 + 6 = 54, Bb2 is 36 + 10 = 46, and C-1
    /// is the bottom of the range at 0.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb2", 46)]
    [InlineData("C-1", 0)]
    public void NoteNamesGiveMidiNumbers(string name, int midi) => Assert.Equal(midi, Notes.Midi(name));

    [Fact]
    public void NoteLinesParseChordsRestsAndBars()
    {
        Assert.Equal(440f, Notes.Hz("A4"), 3);
        // Plus joins the notes of a chord, the number after the colon is the length in beats, and
        // r is a rest, kept as an event without pitches. The bar line yields no event, hence
        // three.
        var events = Notes.Parse("A3+C4+E4:1 | r:0.5 G#5:1.5");
        Assert.Equal(3, events.Count);
        Assert.Equal([57, 60, 64], events[0].Pitches);
        Assert.Empty(events[1].Pitches);
        Assert.Equal(0.5f, events[1].Beats);
        Assert.Equal(1.5f, events[2].Beats);
        // Refused in turn: a note without a length, a letter that is no note, and a length of zero
        // beats.
        Assert.Throws<FormatException>(() => Notes.Parse("A4"));
        Assert.Throws<FormatException>(() => Notes.Parse("H4:1"));
        Assert.Throws<FormatException>(() => Notes.Parse("A4:0"));
    }

    [Fact]
    public void PlayPlacesNotesOnTheBeat()
    {
        var s = new Synth(2f, 1);
        float end = s.Play("r:1 A4:1", 120f, (f, gate) => new Tone(Wave.Sine, f, gate, Envelope.Gate));
        // Two is the line's total in beats; at 120 beats a minute those last only one second.
        Assert.Equal(2f, end);
        var clip = s.ToClip("beat");
        Assert.Equal(0f, clip.Samples[clip.SampleRate / 2 - 10]);     // the rest: half a second at 120 bpm
        // The check sits 100 frames into the note because a sine starts at zero.
        Assert.NotEqual(0f, clip.Samples[clip.SampleRate / 2 + 100]);
    }

    [Fact]
    public void WavFilesCarryTheClipsFormatAndSamples()
    {
        var clip = new AudioClip("w", [0f, 0.5f, -0.5f, 1f], 2, AudioClip.Rate48000);
        using var ms = new MemoryStream();
        WavFile.Write(ms, clip);
        var bytes = ms.ToArray();
        // Four samples of two bytes each follow a 44-byte header. The offsets below are the
        // header's fields for channels, sample rate, bits per sample and size of the data.
        Assert.Equal(44 + 8, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(2, BitConverter.ToInt16(bytes, 22));
        Assert.Equal(48000, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        Assert.Equal(8, BitConverter.ToInt32(bytes, 40));
        // Byte 46 holds the second sample. 0.5 × 32767 is 16383.5, so a tolerance of one accepts
        // rounding either way.
        Assert.Equal(16384, BitConverter.ToInt16(bytes, 46), 1f);
        // Full level has to end at 32767, the largest 16-bit value; one more would wrap round to
        // the negative end.
        Assert.Equal(32767, BitConverter.ToInt16(bytes, 50));
    }
}
