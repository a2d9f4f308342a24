using Engine;

namespace Carnival.Content;

// The moving platforms' sounds: a cart bumping into its stop, the lift's bell, a loose board's
// creak, and the swinging mallet struck.
internal static partial class SoundRecipes
{
    /// <summary>A wooden cart knocking against its buffer: a dull thump and a short rattle.</summary>
    internal static Synth CartStop()
    {
        var s = new Synth(0.45f, 141);
        s.Add(new Tone(Wave.Sine, 120f, 0.03f, Envelope.Pluck(0.22f), 0.9f).SweepTo(60f));
        s.Add(Noise(0.02f, Envelope.Pluck(0.06f), 0.5f));
        for (int i = 0; i < 3; i++) s.Add(Noise(0.01f, Envelope.Pluck(0.03f), 0.25f / (i + 1)), 0.07f + i * 0.05f);
        return s.LowPass(2400f);
    }

    /// <summary>The lift's arrival bell: one bright strike with a ringing octave.</summary>
    internal static Synth LiftBell()
    {
        var s = new Synth(1.4f, 142);
        s.Add(new Tone(Wave.Sine, 1320f, 0.01f, Envelope.Pluck(1.1f), 0.6f));
        s.Add(new Tone(Wave.Sine, 2640f * 1.004f, 0.01f, Envelope.Pluck(0.6f), 0.25f));
        s.Add(new Tone(Wave.Sine, 3960f * 0.997f, 0.01f, Envelope.Pluck(0.3f), 0.1f));
        s.Add(Noise(0.004f, Envelope.Pluck(0.01f), 0.3f));
        return s.HighPass(300f);
    }

    /// <summary>A board about to give way: a strained creak.</summary>
    internal static Synth BoardCreak() => Creak(0.55f, 143, 520f);

    /// <summary>The mallet struck: a wooden knock over a short metal ring.</summary>
    internal static Synth MalletHit()
    {
        var s = MetalHit(0.5f, 310f, 144);
        s.Add(new Tone(Wave.Sine, 150f, 0.02f, Envelope.Pluck(0.18f), 0.9f).SweepTo(80f));
        s.Add(Noise(0.015f, Envelope.Pluck(0.05f), 0.6f));
        return s;
    }
}
