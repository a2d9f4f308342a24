using Engine;

namespace Carnival.Content;

/// <summary>
/// The two pieces of music, written as note lines and rendered at start-up. Both are stereo and
/// loop seamlessly: they are rendered with a tail, and the tail (ringing notes, reverb) is folded
/// back onto the start, so the loop point sounds like any other moment of the piece.
/// </summary>
public static class Music
{
    /// <summary>
    /// The carnival at night: a slow waltz in A minor on a calliope that has seen better days
    /// (every pipe a little out of tune, a wobbling vibrato), oom-pah-pah on a reed organ and a
    /// music box doubling the tune in the middle part. 24 bars at 104 beats a minute, ~41.5 s.
    /// </summary>
    public static AudioClip Carnival()
    {
        const float bpm = 104f;
        const int bars = 24;
        float beat = 60f / bpm;
        float loop = bars * 3 * beat;
        var pipe = Wavetable.FromHarmonics(1f, 0.45f, 0.3f, 0.1f, 0.07f, 0.03f);
        var reed = Wavetable.FromHarmonics(1f, 0.7f, 0.5f, 0.35f, 0.22f, 0.14f, 0.08f);
        var tuba = Wavetable.FromHarmonics(1f, 0.55f, 0.18f, 0.06f);

        const string melody =
            "A4:1 C5:1 E5:1 | A5:2 G#5:1 | F5:2 E5:1 | E5:2 C5:1 | B4:1 D5:1 G#5:1 | B5:2 A5:1 | A5:1 E5:1 C5:1 | B4:3 |" +
            "A4:1 C5:1 E5:1 | A5:2 B5:1 | C6:2 A5:1 | F5:2 A5:1 | D5:1 F5:1 B5:1 | G#5:2 E5:1 | A5:2 E5:1 | A4:3 |" +
            "G5:1 E5:1 G5:1 | C6:2 B5:1 | B5:2 F5:1 | E5:2 G5:1 | A5:1 F5:1 C5:1 | D5:1 F5:1 A5:1 | G#5:2 B5:1 | E5:2 D5:1";
        string[] chords =
        [
            "Am", "Am", "Dm", "Am", "E7", "E7", "Am", "E7",
            "Am", "Am", "Dm", "F", "Bdim", "E7", "Am", "Am",
            "C", "C", "G7", "C", "F", "Dm", "E7", "E7",
        ];
        var voicing = new Dictionary<string, (string Bass, string Fifth, string Chord)>
        {
            ["Am"] = ("A2", "E2", "A3+C4+E4"),
            ["Dm"] = ("D3", "A2", "A3+D4+F4"),
            ["E7"] = ("E2", "B2", "G#3+B3+D4"),
            ["F"] = ("F2", "C3", "A3+C4+F4"),
            ["Bdim"] = ("B2", "F2", "B3+D4+F4"),
            ["C"] = ("C3", "G2", "G3+C4+E4"),
            ["G7"] = ("G2", "D3", "G3+B3+F4"),
        };

        var bass = new System.Text.StringBuilder();
        var pah = new System.Text.StringBuilder();
        for (int bar = 0; bar < bars; bar++)
        {
            var v = voicing[chords[bar]];
            bass.Append(bar % 2 == 0 ? v.Bass : v.Fifth).Append(":1 r:2 ");
            pah.Append("r:1 ").Append(v.Chord).Append(":1 ").Append(v.Chord).Append(":1 ");
        }
        string middle = string.Join(" ", melody.Split('|').Skip(16));

        var s = Synth.Layered(loop + 3.5f, 1870, 2,
            // Melody: two pipes a few cents apart, each note of the first a little off pitch.
            (1871, m => m.Play(melody, bpm, (f, gate) =>
            {
                float hz = f * MathF.Pow(2f, m.Random.Range(-14f, 14f) / 1200f);
                return Tone.OfTable(pipe, hz, gate * 0.92f, new Envelope(0.03f, 0.1f, 0.75f, 0.14f), 0.34f).WithVibrato(5.6f, 0.2f).WithPan(-0.3f);
            })),
            (1872, m => m.Play(melody, bpm, (f, gate) =>
                Tone.OfTable(pipe, f * 1.0045f, gate * 0.92f, new Envelope(0.035f, 0.1f, 0.7f, 0.14f), 0.22f).WithVibrato(6.1f, 0.16f).WithPan(0.35f))),
            // Oom-pah-pah.
            (1873, b => b.Play(bass.ToString(), bpm, (f, gate) =>
                Tone.OfTable(tuba, f, gate * 0.8f, new Envelope(0.012f, 0.3f, 0.55f, 0.12f), 0.5f))),
            (1874, c => c.Play(pah.ToString(), bpm, (f, gate) =>
                Tone.OfTable(reed, f * MathF.Pow(2f, c.Random.Range(-6f, 6f) / 1200f), gate * 0.42f, new Envelope(0.008f, 0.12f, 0.45f, 0.09f), 0.12f)
                    .WithPan(c.Random.Range(-0.25f, 0.25f)))),
            // Music box an octave up through the middle part.
            (1875, x => x.Play(middle, bpm, (f, gate) => MusicBox(f * 2f), startBeat: 16 * 3)));

        return s.Reverb(2.4f, 0.32f, 0.45f).FoldTail(loop).RemoveDc().Normalize(0.8f).ToClip("music-carnival");
    }

    private static string NoteName(int midi)
    {
        string[] names = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
        return names[midi % 12] + (midi / 12 - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static Tone MusicBox(float f) =>
        new Tone(Wave.Sine, f, 0.01f, new Envelope(0.002f, 0f, 1f, 1.1f), 0.1f).WithPan(0.15f);

    /// <summary>
    /// The framework's game music: a brisk adventure loop in C minor, 16 bars at 120 beats a
    /// minute (32 s): a pulse lead, a triangle bass in eighths, kick and hi-hat.
    /// </summary>
    public static AudioClip Game()
    {
        const float bpm = 120f;
        float beat = 60f / bpm;
        float loop = 16 * 4 * beat;
        const string phrase =
            "C5:1 Eb5:0.5 G5:0.5 F5:1 Eb5:1 | Ab4:1 C5:0.5 Eb5:0.5 D5:1 C5:1 | G4:1 Bb4:0.5 Eb5:0.5 D5:1.5 Bb4:0.5 | D5:2 G4:2 |" +
            "C5:1 Eb5:0.5 G5:0.5 C6:1 Bb5:1 | Ab5:1 G5:0.5 F5:0.5 Eb5:1 C5:1 | Bb4:1 D5:0.5 F5:0.5 Eb5:1 D5:1 | C5:3 r:1";
        const string tune = phrase + " | " + phrase;
        string[] roots = ["C3", "Ab2", "Eb3", "Bb2"];
        var bass = new System.Text.StringBuilder();
        for (int bar = 0; bar < 16; bar++)
        {
            string r = roots[bar % 4];
            string o = NoteName(Notes.Midi(r) + 12);
            for (int i = 0; i < 4; i++) bass.Append(r).Append(":0.5 ").Append(o).Append(":0.5 ");
        }

        var s = Synth.Layered(loop + 2f, 77, 2,
            (78, l => l.Play(tune, bpm, (f, gate) =>
                new Tone(Wave.Square, f, gate * 0.85f, new Envelope(0.005f, 0.12f, 0.6f, 0.06f), 0.16f).WithDuty(0.25f).WithVibrato(5f, 0.08f).WithPan(-0.15f))),
            (79, e => e.Play(tune, bpm, (f, gate) =>
                new Tone(Wave.Triangle, f * 2f, gate * 0.6f, Envelope.Pluck(0.25f), 0.06f).WithPan(0.4f), startBeat: 0.5f)),
            (80, b => b.Play(bass.ToString(), bpm, (f, gate) => new Tone(Wave.Triangle, f, gate * 0.8f, new Envelope(0.004f, 0.1f, 0.7f, 0.04f), 0.32f))),
            (81, d =>
            {
                for (int b = 0; b < 64; b++)
                {
                    float at = b * beat;
                    if (b % 2 == 0) d.Add(new Tone(Wave.Sine, 140f, 0.09f, Envelope.Pluck(0.14f), 0.5f).SweepTo(45f), at);
                    else d.Add(new Tone(Wave.Noise, 0f, 0.02f, Envelope.Pluck(0.06f), 0.1f).WithPan(0.3f), at);
                    d.Add(new Tone(Wave.Noise, 0f, 0.01f, Envelope.Pluck(0.03f), 0.05f).WithPan(0.3f), at + beat * 0.5f);
                }
            }));

        return s.Reverb(1.2f, 0.18f).FoldTail(loop).RemoveDc().Normalize(0.75f).ToClip("music-game");
    }
}
