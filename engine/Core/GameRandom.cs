namespace Engine;

/// <summary>
/// The game's single random source, seeded so runs and tests repeat. Real ranges include both
/// ends; integer ranges exclude the upper end.
/// </summary>
public static class GameRandom
{
    private static Random random = new(0);
    private const int FloatSteps = 0x7FFFFF;

    public static int Seed { get; private set; }

    public static void Reseed(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>Uniform integer in [min, max); returns min when max ≤ min.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>Uniform real in [min, max], both ends reachable.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform real in [0, 1], 1 reachable.</summary>
    public static float Value => random.Next(0, FloatSteps + 1) / (float)FloatSteps;

    public static T Choose<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];
}

/// <summary>
/// The sequence <c>new System.Random(seed).NextDouble()</c> gives, from a source that can be seeded
/// again in place: one made with a level can take its seed at its first use in play without making
/// anything then.
/// </summary>
internal sealed class ReseedableRandom
{
    private readonly int[] seeds = new int[56];
    private int inext, inextp;

    public ReseedableRandom() => Reseed(0);

    // The subtractive generator System.Random keeps for an explicit seed.
    public void Reseed(int seed)
    {
        var a = seeds;
        Array.Clear(a);
        int mj = 161803398 - (seed == int.MinValue ? int.MaxValue : Math.Abs(seed));
        a[55] = mj;
        int mk = 1, ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            a[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = a[ii];
        }
        for (int k = 1; k < 5; k++)
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                a[i] -= a[1 + n];
                if (a[i] < 0) a[i] += int.MaxValue;
            }
        inext = 0;
        inextp = 21;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble()
    {
        if (++inext >= 56) inext = 1;
        if (++inextp >= 56) inextp = 1;
        int r = seeds[inext] - seeds[inextp];
        if (r == int.MaxValue) r--;
        if (r < 0) r += int.MaxValue;
        seeds[inext] = r;
        return r * (1.0 / int.MaxValue);
    }
}
