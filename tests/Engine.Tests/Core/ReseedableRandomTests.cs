/*
 * Checks that ReseedableRandom yields the same doubles as a new System.Random with the same seed,
 * over 2000 draws and for zero, negative and extreme seeds.
 */
using Engine;

namespace Engine.Tests.Core;

public class ReseedableRandomTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(7919 * 3 + 5)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(-123456789)]
    public void GivesWhatSystemRandomGivesForTheSeed_AgainWhenSeededAgainInPlace(int seed)
    {
        var r = new ReseedableRandom();
        // The second round reseeds after 2000 draws, so leftover state would show.
        for (int round = 0; round < 2; round++)
        {
            // the first round from a source that already ran on another seed
            r.Reseed(seed);
            var expected = new Random(seed);
            for (int i = 0; i < 2000; i++) Assert.Equal(expected.NextDouble(), r.NextDouble());
        }
    }
}
