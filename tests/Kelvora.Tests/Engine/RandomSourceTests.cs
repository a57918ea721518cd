/*
 * Checks the ranges and the repeatability of RandomSource. Seeds are fixed, so a test that passes
 * once sees the same draws on the next run. Float ranges may return both ends, while integer
 * ranges leave out the top.
 */
using Kelvora.Engine.Core;

namespace Kelvora.Tests.Engine;

public class RandomSourceTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3f, 2.5f)]
    [InlineData(4f, 4f)]
    public void AFloatRangeStaysWithinBothEnds(float min, float max)
    {
        var random = new RandomSource(7);
        // The list fixes the draws; a lazy sequence would draw new numbers for each of the checks
        // below.
        var draws = Enumerable.Range(0, 20_000).Select(_ => random.Range(min, max)).ToList();

        Assert.All(draws, d => Assert.InRange(d, min, max));
        // For -3 to 2.5 the draws must span more than 5.445 of the 5.5 units. The 4 to 4 row has
        // no width and skips this.
        if (max > min) Assert.True(draws.Max() - draws.Min() > (max - min) * 0.99f, "draws spread over the range");
    }

    [Fact]
    public void AFloatRangeOfOneValueReturnsIt()
    {
        Assert.Equal(2.5f, new RandomSource(1).Range(2.5f, 2.5f));
    }

    /// <summary>
    /// From -2 to 3 the values are -2, -1, 0, 1 and 2; from 5 to 6 only 5 is left.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(-2, 3)]
    [InlineData(5, 6)]
    public void AnIntegerRangeGivesEveryValueButTheTop(int min, int max)
    {
        var random = new RandomSource(3);
        var seen = Enumerable.Range(0, 5_000).Select(_ => random.Range(min, max)).ToHashSet();

        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    /// <summary>
    /// A top equal to or below the bottom does not throw; both rows give 4.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(4, 1)]
    public void AnEmptyIntegerRangeGivesItsBottom(int min, int max)
    {
        Assert.Equal(min, new RandomSource(3).Range(min, max));
    }

    [Fact]
    public void TheSameSeedGivesTheSameDrawsAndReseedingStartsOver()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var first = Enumerable.Range(0, 50).Select(_ => a.Range(0f, 100f)).ToList();

        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => b.Range(0f, 100f)));
        a.Reseed(42);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => a.Range(0f, 100f)));
        Assert.NotEqual(first, Enumerable.Range(0, 50).Select(_ => new RandomSource(43).Range(0f, 100f)));
    }
}
