using Engine;

namespace Carnival.Content;

// Climbing: a hand or boot on a wooden rung.
internal static partial class SoundRecipes
{
    /// <summary>A hollow wooden knock with a little creak after it.</summary>
    internal static Synth LadderStep(int seed)
    {
        var s = new Synth(0.2f, seed);
        float pitch = s.Random.Range(330f, 420f);
        s.Add(new Tone(Wave.Triangle, pitch, 0.03f, Envelope.Pluck(0.07f), 0.8f).SweepTo(pitch * 0.8f));
        s.Add(new Tone(Wave.Sine, pitch * 2.7f, 0.01f, Envelope.Pluck(0.03f), 0.25f));
        s.Add(Noise(0.008f, Envelope.Pluck(0.025f), 0.5f));
        s.Add(new Tone(Wave.Saw, s.Random.Range(700f, 900f), 0.04f, new Envelope(0.01f, 0.03f, 0f, 0.01f), 0.06f), 0.05f);
        return s.BandPass(pitch * 1.5f, 1.2f).LowPass(2500f);
    }
}
