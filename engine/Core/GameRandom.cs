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
