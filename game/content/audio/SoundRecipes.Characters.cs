using Engine;

namespace Carnival.Content;

/// <summary>The carnival characters' voices: the clowns' lines and the dogs' sounds.</summary>
internal static partial class SoundRecipes
{
    /// <summary>A clown giving up: a long falling "awww" that sinks into a grumble.</summary>
    internal static Synth ClownGiveUp(int seed)
    {
        var s = new Synth(1.9f, seed);
        float f = s.Random.Range(330f, 380f);
        s.Add(new Tone(Wave.Square, f, 0.9f, new Envelope(0.05f, 0.3f, 0.7f, 0.2f), 0.5f).SweepTo(f * 0.55f).WithDuty(0.25f).WithVibrato(5f, 0.6f));
        // the grumble: short low syllables trailing off
        float t = 1f;
        for (int i = 0; i < 4; i++)
        {
            float len = s.Random.Range(0.07f, 0.12f);
            float g = s.Random.Range(140f, 180f) - i * 10f;
            s.Add(new Tone(Wave.Square, g, len, new Envelope(0.01f, len * 0.5f, 0.5f, 0.03f), 0.4f - i * 0.07f).SweepTo(g * 0.9f).WithDuty(0.3f), t);
            t += len + s.Random.Range(0.03f, 0.07f);
        }
        return s.BandPass(800f, 1.4f).LowPass(3000f).Reverb(0.9f, 0.2f);
    }

    /// <summary>A clown's start line: a slow, low "heh, heh, heh" that climbs a little.</summary>
    internal static Synth ClownLaugh(int seed)
    {
        var s = new Synth(1.4f, seed);
        for (int i = 0; i < 4; i++)
        {
            float f = 200f + i * 18f + s.Random.Range(-8f, 8f);
            float at = i * 0.26f;
            s.Add(new Tone(Wave.Saw, f, 0.12f, new Envelope(0.01f, 0.08f, 0.4f, 0.05f), 0.5f).SweepTo(f * 0.8f).WithVibrato(11f, 0.5f), at);
            s.Add(Noise(0.1f, new Envelope(0.01f, 0.06f, 0.3f, 0.04f), 0.2f, holdRate: 2400f), at);
        }
        return s.BandPass(700f, 1.5f).Distort(1.3f).Reverb(1.1f, 0.25f);
    }

    /// <summary>A single deep woof.</summary>
    internal static Synth DogWoof()
    {
        var s = new Synth(0.6f, 151);
        s.Add(new Tone(Wave.Saw, 240f, 0.14f, new Envelope(0.008f, 0.1f, 0.45f, 0.08f), 0.7f).SweepTo(140f));
        s.Add(Noise(0.12f, Envelope.Pluck(0.14f), 0.5f));
        return s.BandPass(600f, 1.3f).Distort(2f).LowPass(3000f);
    }

    /// <summary>A dog eating: wet chomps and the crunch of something it should not eat, looping.</summary>
    internal static Synth DogEat()
    {
        var s = new Synth(1.2f, 152);
        for (int i = 0; i < 4; i++)
        {
            float at = i * 0.3f + s.Random.Range(0f, 0.04f);
            s.Add(Noise(0.07f, Envelope.Pluck(0.09f), 0.7f, holdRate: s.Random.Range(1500f, 2600f)), at);
            s.Add(new Tone(Wave.Sine, s.Random.Range(110f, 150f), 0.05f, Envelope.Pluck(0.08f), 0.5f).SweepTo(70f), at);
            s.Add(Noise(0.04f, Envelope.Pluck(0.05f), 0.35f), at + 0.09f);
        }
        return s.BandPass(1200f, 0.9f).LowPass(4000f);
    }
}
