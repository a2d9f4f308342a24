/*
 * Builds the game's sounds from code: a recipe makes a canvas with a length in seconds and a fixed
 * seed, layers tones and noise bursts on it at start times in seconds, filters it and returns it.
 * The library then passes the canvas to Finish or Loop, which set its level and turn it into a
 * named clip. Larger sounds are built on smaller ones such as Coin, Creak, MetalHit and Whoosh.
 * Filters work in place on what the canvas holds so far, so the order of adding and filtering
 * shapes the sound. Recipes share no state, which lets the library render them in parallel.
 */
using Engine;

namespace Carnival.Content;

/// <summary>The recipes of the sound library: each draws one sound on a fresh, seeded canvas.</summary>
internal static partial class SoundRecipes
{
    // ---- finishing ----

    /// <summary>One-shot: no sub-sonic drift, no click at the end, at its level.</summary>
    internal static AudioClip Finish(Synth s, string name, float peak) =>
        s.BlockDc().FadeOut(0.006f).Normalize(peak).ToClip(name);

    /// <summary>Loop: a cross-faded seam and no offset.</summary>
    internal static AudioClip Loop(Synth s, string name, float peak) =>
        s.MakeLoop(0.25f).RemoveDc().Normalize(peak).ToClip(name);

    /// <summary>
    /// The hold rate goes into the slot where pitched tones carry their frequency, and defaults to
    /// zero. Duration comes first here, unlike in the Tone constructor.
    /// </summary>
    private static Tone Noise(float duration, Envelope env, float volume = 1f, float holdRate = 0f) =>
        new(Wave.Noise, holdRate, duration, env, volume);

    // ---- recipes: interface and pick-ups ----

    internal static Synth Click()
    {
        var s = new Synth(0.06f, 1);
        s.Add(new Tone(Wave.Square, 1800f, 0.012f, Envelope.Pluck(0.03f), 0.5f).SweepTo(900f));
        s.Add(Noise(0.004f, Envelope.Pluck(0.008f), 0.6f));
        return s.HighPass(300f);
    }

    internal static Synth Heal()
    {
        var s = new Synth(1.0f, 2);
        float[] notes = [Notes.Hz("C5"), Notes.Hz("E5"), Notes.Hz("G5"), Notes.Hz("C6"), Notes.Hz("E6")];
        // Notes start 0.07 s apart, so the fifth begins at 0.28 s. Each has a quieter sine an
        // octave up, 10 ms behind it, and the rest of the one-second canvas is left for the decay
        // and the echo.
        for (int i = 0; i < notes.Length; i++)
        {
            s.Add(new Tone(Wave.Triangle, notes[i], 0.08f, Envelope.Pluck(0.35f), 0.5f), i * 0.07f);
            s.Add(new Tone(Wave.Sine, notes[i] * 2f, 0.05f, Envelope.Pluck(0.25f), 0.2f), i * 0.07f + 0.01f);
        }
        return s.Echo(0.12f, 0.35f, 0.4f);
    }

    internal static Synth LevelFinished()
    {
        var s = new Synth(2.0f, 3);
        string[] notes = ["C5", "E5", "G5", "C6", "G5", "C6"];
        // Start times pair with the notes by index, so both arrays must stay the same length. The
        // 0.24 s gap before the fifth note splits the tune into a run of four and a closing pair.
        float[] at = [0f, 0.12f, 0.24f, 0.36f, 0.6f, 0.72f];
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Notes.Hz(notes[i]);
            float gate = i == notes.Length - 1 ? 0.7f : 0.1f;
            // The long gate follows the last index but the vibrato is tied to index 5; they pick
            // the same note only while there are six notes. That note starts at 0.72 s, holds for
            // 0.7 s and releases over 0.2 s, ending at 1.62 s of the 2 s canvas.
            s.Add(new Tone(Wave.Square, f, gate, new Envelope(0.005f, 0.1f, 0.6f, 0.2f), 0.3f).WithDuty(0.3f).WithVibrato(i == 5 ? 6f : 0f, 0.15f), at[i]);
            s.Add(new Tone(Wave.Triangle, f / 2f, gate, new Envelope(0.005f, 0.1f, 0.7f, 0.2f), 0.4f), at[i]);
        }
        return s.LowPass(6000f).Reverb(1.2f, 0.25f);
    }

    internal static Synth Coin()
    {
        var s = new Synth(0.45f, 4);
        s.Add(new Tone(Wave.Square, Notes.Hz("B5"), 0.06f, Envelope.Gate, 0.4f));
        // Starts at 0.06 s, exactly when the first note's gate ends, so the two pitches follow
        // each other without overlap or pause.
        s.Add(new Tone(Wave.Square, Notes.Hz("E6"), 0.12f, new Envelope(0.002f, 0.25f, 0f, 0.05f), 0.4f), 0.06f);
        return s.LowPass(7000f);
    }

    internal static Synth Pickup()
    {
        var s = new Synth(0.5f, 5);
        s.Add(new Tone(Wave.Triangle, 600f, 0.15f, new Envelope(0.005f, 0.15f, 0.3f, 0.1f), 0.6f).SweepTo(1500f));
        s.Add(new Tone(Wave.Sine, Notes.Hz("E6"), 0.02f, Envelope.Pluck(0.3f), 0.3f), 0.12f);
        s.Add(new Tone(Wave.Sine, Notes.Hz("B6"), 0.02f, Envelope.Pluck(0.25f), 0.2f), 0.17f);
        return s;
    }

    internal static Synth Purchase()
    {
        // Coin returns a new canvas on each call, so adding to it leaves the coin clip unchanged.
        // Its low-pass has already run and does not touch the note added below, which must fit in
        // Coin's 0.45 s.
        var s = Coin();
        s.Add(new Tone(Wave.Triangle, Notes.Hz("G6"), 0.05f, Envelope.Pluck(0.2f), 0.3f), 0.2f);
        return s;
    }

    internal static Synth Buzzer(float seconds, int seed)
    {
        var s = new Synth(seconds + 0.15f, seed);
        // Splits the buzz into a higher and a lower half over a steady 90 Hz saw. For 0.55 s, half
        // is 0.275: the first tone holds for 0.22 s, and the second starts at 0.275 s and holds
        // for about 0.25 s. The extra 0.15 s of canvas takes the releases.
        float half = seconds / 2f;
        s.Add(new Tone(Wave.Square, 180f, half * 0.8f, new Envelope(0.005f, 0.05f, 0.8f, 0.03f), 0.5f).WithDuty(0.4f));
        s.Add(new Tone(Wave.Square, 130f, half * 0.9f, new Envelope(0.005f, 0.05f, 0.8f, 0.06f), 0.5f).WithDuty(0.4f), half);
        s.Add(new Tone(Wave.Saw, 90f, seconds, new Envelope(0.005f, 0.1f, 0.5f, 0.06f), 0.25f));
        return s.LowPass(2500f);
    }

    internal static Synth Switch(bool on)
    {
        var s = new Synth(0.15f, on ? 6 : 7);
        s.Add(Noise(0.003f, Envelope.Pluck(0.01f), 0.7f));
        // The direction of the sweep tells the two states apart: on rises from 900 to 1300 Hz, off
        // falls from 600 to 400 Hz. It starts 30 ms after the noise snap.
        s.Add(new Tone(Wave.Square, on ? 900f : 600f, 0.02f, Envelope.Pluck(0.05f), 0.3f).SweepTo(on ? 1300f : 400f), 0.03f);
        return s.HighPass(200f);
    }

    // ---- the player ----

    internal static Synth Jump()
    {
        var s = new Synth(0.25f, 8);
        s.Add(new Tone(Wave.Square, 210f, 0.16f, new Envelope(0.004f, 0.16f, 0.2f, 0.04f), 0.5f).SweepTo(560f).WithDuty(0.25f));
        return s.LowPass(3500f);
    }

    internal static Synth Land()
    {
        var s = new Synth(0.25f, 9);
        s.Add(new Tone(Wave.Sine, 130f, 0.06f, Envelope.Pluck(0.12f), 0.9f).SweepTo(50f));
        s.Add(Noise(0.02f, Envelope.Pluck(0.08f), 0.5f));
        return s.LowPass(1200f);
    }

    internal static Synth Footstep(int seed)
    {
        var s = new Synth(0.14f, seed);
        // Drawn first although it is used last, as the filter cutoff. The draws come from one
        // seeded sequence, so moving, adding or removing one changes the values after it and with
        // them the step heard for a given seed.
        float tone = s.Random.Range(700f, 1300f);
        s.Add(Noise(0.01f, Envelope.Pluck(0.05f), 0.8f));
        s.Add(Noise(0.02f, Envelope.Pluck(0.06f), 0.4f), s.Random.Range(0.015f, 0.03f));
        s.Add(new Tone(Wave.Sine, s.Random.Range(90f, 120f), 0.02f, Envelope.Pluck(0.05f), 0.5f).SweepTo(60f));
        return s.LowPass(tone);
    }

    internal static Synth Hurt()
    {
        var s = new Synth(0.35f, 10);
        s.Add(new Tone(Wave.Saw, 520f, 0.22f, new Envelope(0.003f, 0.2f, 0.3f, 0.06f), 0.6f).SweepTo(190f).WithVibrato(30f, 0.8f));
        s.Add(Noise(0.03f, Envelope.Pluck(0.06f), 0.3f));
        // The low-pass comes after the distortion so that it also tames the harmonics the
        // distortion adds.
        return s.Distort(2f).LowPass(3000f);
    }

    internal static Synth Death()
    {
        var s = new Synth(1.3f, 11);
        s.Add(new Tone(Wave.Square, 440f, 0.9f, new Envelope(0.005f, 0.2f, 0.7f, 0.3f), 0.4f).SweepTo(55f).WithDuty(0.35f).WithVibrato(9f, 0.6f));
        s.Add(new Tone(Wave.Triangle, 220f, 0.9f, new Envelope(0.005f, 0.2f, 0.7f, 0.3f), 0.5f).SweepTo(40f));
        return s.LowPass(4000f, 500f);
    }

    internal static Synth RopeJump()
    {
        var s = Whoosh(0.3f, 400f, 2000f, 12);
        // Added after Whoosh has band-passed its noise between 400 and 2000 Hz; inside that filter
        // this 150 Hz tone would be mostly lost.
        s.Add(new Tone(Wave.Triangle, 150f, 0.05f, Envelope.Pluck(0.2f), 0.5f).SweepTo(110f));
        return s;
    }

    internal static Synth Whoosh(float seconds, float from, float to, int seed)
    {
        var s = new Synth(seconds + 0.05f, seed);
        // The noise swells for 40% of the length and fades to nothing over the other 60%: 0.18 s
        // and 0.27 s for a 0.45 s sound. The 0.04 s release fits in the 0.05 s added to the
        // canvas.
        s.Add(Noise(seconds, new Envelope(seconds * 0.4f, seconds * 0.6f, 0f, 0.04f)));
        return s.BandPass(from, 2.5f, to);
    }

    internal static Synth Splash()
    {
        var s = new Synth(0.8f, 13);
        s.Add(Noise(0.1f, Envelope.Pluck(0.6f), 0.9f));
        // Eight droplets at random times. Start pitches stay at or below 1400 Hz and targets at or
        // above 1500 Hz, so each one glides upwards. Arguments are evaluated left to right, so the
        // order of these draws is part of the seeded result.
        for (int i = 0; i < 8; i++)
            s.Add(new Tone(Wave.Sine, s.Random.Range(600f, 1400f), 0.01f, Envelope.Pluck(0.06f), 0.15f).SweepTo(s.Random.Range(1500f, 2500f)), s.Random.Range(0.05f, 0.5f));
        return s.LowPass(3000f, 800f);
    }

    internal static Synth SwimStroke()
    {
        var s = new Synth(0.45f, 14);
        s.Add(Noise(0.25f, new Envelope(0.1f, 0.2f, 0f, 0.05f)));
        return s.BandPass(500f, 1.5f, 1100f);
    }

    // ---- weapons ----

    /// <summary>Struck metal: inharmonic partials that ring out, with a noisy strike.</summary>
    internal static Synth MetalHit(float seconds, float fundamental, int seed)
    {
        var s = new Synth(seconds, seed);
        float[] ratios = [1f, 1.51f, 2.43f, 3.77f, 5.1f];
        // Higher partials are quieter and die sooner. With a length of 0.5 s the first gets a 0.5
        // s pluck at volume 0.5, the fifth a 0.2 s pluck at about 0.17. The factor 1 - 0.15 * i
        // turns negative at i = 7, so the table can hold at most seven ratios. The 1% random
        // detune keeps hits with different seeds from sounding alike.
        for (int i = 0; i < ratios.Length; i++)
            s.Add(new Tone(Wave.Sine, fundamental * ratios[i] * s.Random.Range(0.99f, 1.01f), 0.01f, Envelope.Pluck(seconds * (1f - i * 0.15f)), 0.5f / (1 + i * 0.5f)));
        s.Add(Noise(0.01f, Envelope.Pluck(0.03f), 0.8f));
        return s.HighPass(200f);
    }

    internal static Synth ShieldBreak()
    {
        var s = MetalHit(0.7f, 430f, 15);
        // Six fragments climb from 1200 to 2850 Hz, starting between 0.05 and 0.35 s. Each has its
        // own seed, 150 to 155, so their detuning differs, and the last ends at 0.5 s, inside the
        // 0.7 s canvas.
        for (int i = 0; i < 6; i++) s.Add(MetalHit(0.15f, 1200f + i * 330f, 150 + i), 0.05f + i * 0.06f, 0.4f);
        s.Add(Noise(0.2f, Envelope.Pluck(0.4f), 0.3f));
        return s;
    }

    internal static Synth GunShot()
    {
        var s = new Synth(0.6f, 16);
        s.Add(Noise(0.02f, Envelope.Pluck(0.3f), 1f));
        s.Add(new Tone(Wave.Sine, 160f, 0.04f, Envelope.Pluck(0.15f), 0.9f).SweepTo(45f));
        // Reverb comes last so that its tail stays undistorted; distorting after it would also
        // raise the quiet tail relative to the shot.
        return s.Distort(2.5f).LowPass(7000f, 600f).Reverb(0.6f, 0.2f);
    }

    internal static Synth EmptyClick()
    {
        var s = new Synth(0.08f, 17);
        s.Add(Noise(0.002f, Envelope.Pluck(0.006f), 0.8f));
        s.Add(new Tone(Wave.Sine, 3100f, 0.005f, Envelope.Pluck(0.02f), 0.3f), 0.025f);
        return s.HighPass(1000f);
    }

    internal static Synth BowDraw() => Creak(0.5f, 18, 250f);

    internal static Synth Arrow()
    {
        var s = Whoosh(0.25f, 1500f, 600f, 19);
        // The string's tone joins after Whoosh's band-pass, which moves between 1500 and 600 Hz
        // and would weaken this 196 Hz note.
        s.Add(new Tone(Wave.Triangle, 196f, 0.02f, Envelope.Pluck(0.25f), 0.6f).WithVibrato(18f, 0.3f));
        return s;
    }

    internal static Synth Explosion()
    {
        var s = new Synth(2.0f, 20);
        s.Add(Noise(0.1f, Envelope.Pluck(1.4f), 1f));
        s.Add(Noise(0.3f, Envelope.Pluck(1.2f), 0.6f, holdRate: 900f), 0.02f);
        s.Add(new Tone(Wave.Sine, 90f, 0.2f, Envelope.Pluck(0.7f), 1f).SweepTo(28f));
        return s.Distort(1.8f).LowPass(3500f, 180f).Reverb(1.4f, 0.25f);
    }

    internal static Synth Bounce()
    {
        var s = new Synth(0.2f, 21);
        s.Add(new Tone(Wave.Sine, 260f, 0.03f, Envelope.Pluck(0.1f), 0.8f).SweepTo(140f));
        s.Add(Noise(0.005f, Envelope.Pluck(0.02f), 0.4f));
        return s.LowPass(2000f);
    }

    internal static Synth Break()
    {
        var s = new Synth(0.6f, 22);
        // Seven shards, each with a random decay, volume, hold rate and start, drawn in that
        // order. The latest start of 0.25 s plus the longest decay of 0.15 s stays well inside the
        // 0.6 s canvas.
        for (int i = 0; i < 7; i++)
            s.Add(Noise(0.01f, Envelope.Pluck(s.Random.Range(0.05f, 0.15f)), s.Random.Range(0.4f, 1f), holdRate: s.Random.Range(1500f, 5000f)), s.Random.Range(0f, 0.25f));
        s.Add(new Tone(Wave.Sine, 110f, 0.05f, Envelope.Pluck(0.2f), 0.6f).SweepTo(60f));
        return s.LowPass(4500f);
    }

    internal static Synth PlatformFall()
    {
        var s = Creak(0.5f, 23, 300f);
        // The thud lands at 0.45 s, after the creak's pulses have faded at about 0.4 s. It relies
        // on the extra second of canvas that Creak adds after its own length.
        s.Add(new Tone(Wave.Sine, 80f, 0.1f, Envelope.Pluck(0.5f), 0.8f).SweepTo(40f), 0.45f);
        s.Add(Noise(0.1f, Envelope.Pluck(0.4f), 0.4f), 0.45f);
        return s.LowPass(3000f);
    }

    // ---- enemies ----

    internal static Synth EnemyAlert()
    {
        var s = new Synth(0.35f, 24);
        s.Add(new Tone(Wave.Saw, 330f, 0.08f, Envelope.Gate, 0.4f).SweepTo(660f));
        // Holds the pitch that the first tone's sweep arrives at, starting 10 ms after that tone's
        // gate ends, so the two read as one rising call.
        s.Add(new Tone(Wave.Saw, 660f, 0.15f, new Envelope(0.003f, 0.1f, 0.5f, 0.05f), 0.4f).WithVibrato(12f, 0.5f), 0.09f);
        return s.LowPass(3000f);
    }

    internal static Synth EnemyHurt()
    {
        var s = new Synth(0.3f, 25);
        s.Add(new Tone(Wave.Saw, 300f, 0.18f, new Envelope(0.003f, 0.15f, 0.3f, 0.05f), 0.6f).SweepTo(150f));
        s.Add(Noise(0.04f, Envelope.Pluck(0.08f), 0.4f));
        // Distorting after the band-pass, the reverse of Hurt, leaves the added harmonics
        // unfiltered and gives a rougher edge.
        return s.BandPass(700f, 1.2f).Distort(1.5f);
    }

    internal static Synth EnemyDie()
    {
        var s = new Synth(0.9f, 26);
        s.Add(new Tone(Wave.Saw, 350f, 0.6f, new Envelope(0.005f, 0.2f, 0.6f, 0.2f), 0.6f).SweepTo(70f).WithVibrato(7f, 1f));
        return s.BandPass(800f, 1.2f, 300f).Distort(1.5f);
    }

    // ---- loops ----

    internal static Synth SlopeSlide()
    {
        var s = new Synth(1.75f, 27);
        // The noise fills the whole canvas with a plain gate, as in the other steady loops, so no
        // fade of its own leaves a dip at the seam that Loop cross-fades.
        s.Add(Noise(1.75f, Envelope.Gate));
        return s.BandPass(1400f, 1.8f).Tremolo(4f, 0.15f);
    }

    internal static Synth Drag()
    {
        var s = new Synth(1.45f, 28);
        s.Add(Noise(1.45f, Envelope.Gate, 1f, holdRate: 420f));
        s.Add(Noise(1.45f, Envelope.Gate, 0.4f));
        return s.LowPass(700f).Tremolo(8f, 0.4f);
    }

    internal static Synth Jetpack()
    {
        var s = new Synth(1.25f, 29);
        s.Add(Noise(1.25f, Envelope.Gate));
        s.Add(new Tone(Wave.Saw, 62f, 1.25f, Envelope.Gate, 0.25f));
        return s.LowPass(1100f).Tremolo(23f, 0.2f);
    }

    /// <summary>An electric motor under load: a buzzing fundamental, its gear whine and a rattle.</summary>
    internal static Synth Motor(float seconds, float hz, float rattle, int seed)
    {
        // The added 0.25 s equals the cross-fade length Loop passes to MakeLoop; change the two
        // together.
        var s = new Synth(seconds + 0.25f, seed);
        float len = s.Seconds;
        s.Add(new Tone(Wave.Saw, hz, len, Envelope.Gate, 0.5f));
        s.Add(new Tone(Wave.Square, hz * 2f, len, Envelope.Gate, 0.2f).WithDuty(0.3f));
        // The gear whine sits at 14 times the motor's pitch: 980 Hz for a 70 Hz motor, 770 Hz for
        // 55 Hz. Above about 114 Hz the whine would pass the 1600 Hz cutoff and start to fade.
        s.Add(new Tone(Wave.Sine, hz * 14f, len, Envelope.Gate, 0.06f).WithVibrato(0.7f, 0.15f));
        s.Add(Noise(len, Envelope.Gate, 0.25f, holdRate: 1200f));
        return s.LowPass(1600f).Tremolo(rattle, 0.3f);
    }

    internal static Synth Fan()
    {
        var s = new Synth(1.25f, 30);
        s.Add(Noise(1.25f, Envelope.Gate));
        s.Add(new Tone(Wave.Sine, 95f, 1.25f, Envelope.Gate, 0.3f));
        return s.LowPass(900f).Tremolo(16f, 0.35f);
    }

    internal static Synth Fire()
    {
        var s = new Synth(2.25f, 31);
        s.Add(Noise(2.25f, Envelope.Gate, 0.5f));
        // Filters only the roar added so far. The crackles come afterwards and keep their sharp
        // highs, so this call must stay between the two. Its return value can be dropped because
        // the filter changes the canvas itself.
        s.LowPass(500f);
        for (int i = 0; i < 40; i++)
            s.Add(Noise(0.002f, Envelope.Pluck(0.012f), s.Random.Range(0.2f, 0.9f)), s.Random.Range(0f, 2.2f));
        return s;
    }

    // ---- the carnival ----

    /// <summary>The level's death: a detuned organ chord that sags and dies away in the tent.</summary>
    internal static Synth DeathSting()
    {
        var s = new Synth(2.8f, 100);
        var organ = Wavetable.FromHarmonics(1f, 0.6f, 0.4f, 0.25f, 0.15f);
        string[] chord = ["A2", "C3", "D#3", "F#3", "A3"];
        // The notes are stacked minor thirds, a diminished chord. The random detune, up to 0.8%
        // either way, applies to the starting pitch only; each voice sags to 0.84 of its true
        // note, about three semitones down, so the chord begins sour and ends in tune with itself.
        foreach (var n in chord)
            s.Add(Tone.OfTable(organ, Notes.Hz(n) * s.Random.Range(0.992f, 1.008f), 1.2f, new Envelope(0.01f, 0.4f, 0.6f, 0.9f), 0.3f).SweepTo(Notes.Hz(n) * 0.84f).WithVibrato(5f, 0.3f));
        return s.LowPass(2500f, 600f).Reverb(2f, 0.4f);
    }

    internal static Synth CorrectCombination()
    {
        var s = new Synth(1.4f, 102);
        string[] notes = ["C5", "G5", "C6", "E6"];
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Notes.Hz(notes[i]);
            s.Add(new Tone(Wave.Sine, f, 0.01f, Envelope.Pluck(0.8f), 0.5f), i * 0.09f);
            // A partial at 2.76 times the note is not a harmonic, which gives the bell colour. Its
            // shorter pluck lets it vanish first and leave the pure note ringing.
            s.Add(new Tone(Wave.Sine, f * 2.76f, 0.01f, Envelope.Pluck(0.3f), 0.15f), i * 0.09f);
        }
        return s.Reverb(1.2f, 0.3f);
    }

    /// <summary>An iron gate: a long rusty creak, a low scrape, and a clank when it swings open.</summary>
    internal static Synth GateOpen()
    {
        var s = Creak(1.8f, 103, 260f);
        s.Add(Noise(1.6f, new Envelope(0.3f, 1.3f, 0f, 0.1f), 0.25f, holdRate: 200f));
        // Creak's canvas is 1.8 + 1.0 = 2.8 s long, so a 0.9 s clank starting at 1.75 s ends at
        // 2.65 s and is not cut short.
        s.Add(MetalHit(0.9f, 180f, 104), 1.75f, 0.8f);
        return s.LowPass(4000f).Reverb(1.3f, 0.25f);
    }

    /// <summary>A creak: a train of tiny stick-slip impulses whose rate wanders, rung through a resonance.</summary>
    internal static Synth Creak(float seconds, int seed, float resonance)
    {
        // The extra second lets the resonance ring out and gives callers such as GateOpen and
        // PlatformFall room to add a closing hit.
        var s = new Synth(seconds + 1.0f, seed);
        float t = 0f;
        while (t < seconds)
        {
            float progress = t / seconds;
            // Pulses come slowest at the ends, near 35 a second, and fastest in the middle, near
            // 95, with a random 8 either way. The rate therefore stays above 27, which keeps the
            // step 1 / rate positive and ends the loop.
            float rate = 35f + 60f * MathF.Sin(progress * MathF.PI) + s.Random.Range(-8f, 8f);
            // Loudness follows half a sine: it peaks at 37.5% of the length and reaches zero at
            // about 79%, after which the pulses are practically silent. The cap at 1 stops the
            // sine from going negative and bringing back inverted pulses.
            s.Add(Noise(0.0015f, Envelope.Pluck(0.004f), 0.8f * MathF.Sin(MathF.PI * MathF.Min(1f, progress * 1.2f + 0.05f))), t);
            t += 1f / rate;
        }
        // The filters run in series, so the second shapes only what the first lets through. A
        // resonance of 520 Hz puts the second at 1196 Hz.
        return s.BandPass(resonance, 6f).BandPass(resonance * 2.3f, 2f);
    }

    internal static Synth Crow(int caws, int seed)
    {
        var s = new Synth(0.4f * caws + 0.6f, seed);
        for (int i = 0; i < caws; i++)
        {
            float at = i * 0.4f + s.Random.Range(0f, 0.05f);
            float f = s.Random.Range(480f, 620f);
            s.Add(new Tone(Wave.Saw, f, 0.22f, new Envelope(0.02f, 0.15f, 0.6f, 0.06f), 0.6f).SweepTo(f * 0.7f).WithVibrato(38f, 1.5f), at);
            s.Add(Noise(0.22f, new Envelope(0.02f, 0.15f, 0.5f, 0.06f), 0.35f, holdRate: 3000f), at);
        }
        // The band-pass works in place, so a second canvas takes a copy of the raw caws before
        // they are filtered. One copy passes 1300 Hz, the other 2600 Hz at half level, and their
        // sum has two resonances side by side, where Creak's are in series. Filtering s before the
        // copy would break this.
        var formant = new Synth(s.Seconds, seed + 1000);
        formant.Add(s).BandPass(1300f, 2.5f);
        s.BandPass(2600f, 3f).Gain(0.5f).Add(formant);
        return s.Distort(1.6f).Reverb(1.6f, 0.3f);
    }

    internal static Synth DogBark()
    {
        var s = new Synth(0.9f, 105);
        for (int i = 0; i < 2; i++)
        {
            float at = i * 0.32f;
            s.Add(new Tone(Wave.Saw, 330f, 0.09f, new Envelope(0.006f, 0.08f, 0.4f, 0.06f), 0.7f).SweepTo(190f), at);
            s.Add(Noise(0.1f, Envelope.Pluck(0.12f), 0.6f), at);
        }
        return s.BandPass(850f, 1.4f).Distort(2.2f).LowPass(3500f);
    }

    internal static Synth DogGrowl()
    {
        var s = new Synth(1.5f, 106);
        s.Add(new Tone(Wave.Saw, 95f, 1.2f, new Envelope(0.15f, 0.3f, 0.8f, 0.2f), 0.6f).SweepTo(80f).WithVibrato(4f, 0.6f));
        s.Add(Noise(1.2f, new Envelope(0.15f, 0.3f, 0.8f, 0.2f), 0.5f, holdRate: 260f));
        // Tremolo runs before the distortion, so the pulsing level also changes how hard the
        // signal is driven, and the growl roughens with each pulse.
        return s.Tremolo(26f, 0.7f).BandPass(420f, 1.3f).Distort(1.8f);
    }

    internal static Synth ContainerDrop()
    {
        var s = new Synth(1.8f, 107);
        s.Add(MetalHit(1.3f, 95f, 108));
        // MetalHit high-passes itself at 200 Hz and so weakens its own 95 Hz fundamental. This
        // sine, added outside that filter, supplies the weight of the impact.
        s.Add(new Tone(Wave.Sine, 70f, 0.2f, Envelope.Pluck(0.6f), 1f).SweepTo(35f));
        s.Add(Noise(0.1f, Envelope.Pluck(0.5f), 0.6f));
        s.Add(MetalHit(0.4f, 140f, 109), 0.22f, 0.4f);
        return s.LowPass(3000f).Reverb(1.5f, 0.3f);
    }

    /// <summary>Clown talk as babble: syllables of a pulse voice through a vowel-like resonance; the giggle climbs in pitch.</summary>
    internal static Synth Babble(float seconds, int seed, bool giggle)
    {
        var s = new Synth(seconds + 0.4f, seed);
        float t = 0f;
        int n = 0;
        // The length limits when a syllable may start, not when it ends. One starting just before
        // the limit can run about 0.2 s past it, and the 0.4 s of extra canvas holds that and some
        // reverb.
        while (t < seconds)
        {
            float len = giggle ? s.Random.Range(0.07f, 0.1f) : s.Random.Range(0.08f, 0.18f);
            // A giggle rises 40 Hz per syllable with at most 20 Hz of random offset, so no
            // syllable falls below the one before: the first lies in 400 to 440 Hz, the second in
            // 440 to 480 Hz. Speech draws each pitch afresh.
            float f = giggle ? 420f + 40f * n + s.Random.Range(-20f, 20f) : s.Random.Range(220f, 360f);
            s.Add(new Tone(Wave.Square, f, len, new Envelope(0.01f, len * 0.5f, 0.5f, 0.03f), 0.5f)
                .SweepTo(f * s.Random.Range(0.85f, 1.2f)).WithDuty(0.2f).WithVibrato(7f, giggle ? 1f : 0.4f), t);
            t += len + s.Random.Range(0.02f, giggle ? 0.04f : 0.08f);
            n++;
        }
        return s.BandPass(giggle ? 1500f : 900f, 1.6f).LowPass(3500f).Reverb(0.8f, 0.15f);
    }

    internal static Synth Scream()
    {
        var s = new Synth(1.3f, 125);
        s.Add(new Tone(Wave.Saw, 600f, 0.9f, new Envelope(0.05f, 0.3f, 0.7f, 0.3f), 0.6f).SweepTo(900f).WithVibrato(9f, 0.8f));
        s.Add(Noise(0.9f, new Envelope(0.05f, 0.3f, 0.5f, 0.3f), 0.25f));
        return s.BandPass(1800f, 1.5f).Distort(1.5f).Reverb(1f, 0.2f);
    }

    /// <summary>A swinging chain: creaks at each end of the swing and a few loose links clinking.</summary>
    internal static Synth ChainCreak()
    {
        var s = new Synth(2.25f, 132);
        s.Add(Creak(0.45f, 133, 700f), 0.1f, 1f);
        s.Add(Creak(0.45f, 134, 640f), 1.1f, 0.9f);
        // Clinks start within the first 2 s and last 0.12 s, so they end before the 2.25 s canvas
        // does. Seeds 135 to 139 give each link its own detuning.
        for (int i = 0; i < 5; i++) s.Add(MetalHit(0.12f, s.Random.Range(1800f, 2600f), 135 + i), s.Random.Range(0f, 2f), 0.25f);
        return s;
    }

    internal static Synth Wind()
    {
        var s = new Synth(4.25f, 140);
        s.Add(Noise(4.25f, Envelope.Gate));
        // The 0.35 Hz tremolo takes almost 3 s per cycle, so it is heard as slow gusts and not as
        // a flutter.
        return s.BandPass(350f, 3f, 700f).LowPass(1200f).Tremolo(0.35f, 0.5f);
    }
}
