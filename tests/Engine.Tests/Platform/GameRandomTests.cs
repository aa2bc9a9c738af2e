/*
 * Checks GameRandom's integer and float ranges, its unit value and its seeding. Most tests use a
 * fixed seed and many draws, so a failure repeats exactly. Hitting both ends of a range by chance
 * is too unlikely to wait for, so that test passes in ExtremeRandom, a stub generator that returns
 * only the lowest or highest permitted number.
 */
namespace Engine.Tests.Platform;

public class GameRandomTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void IntRange_StaysInsideMinInclusiveMaxExclusive(int min, int max)
    {
        var random = new GameRandom(7);
        for (int i = 0; i < 2000; i++)
        {
            int value = random.Range(min, max);
            // InRange includes both ends, so the exclusive maximum becomes max - 1. The widest row
            // spans more than an int can hold, which catches an overflow in max - min.
            Assert.InRange(value, min, max - 1);
        }
    }

    [Fact]
    public void IntRange_ReachesEveryValueButTheMax()
    {
        var random = new GameRandom(11);
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++)
        {
            seen.Add(random.Range(0, 4));
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen.Order());
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void IntRange_ReturnsMinWhenMaxIsNotAboveIt(int min, int max)
    {
        Assert.Equal(min, new GameRandom(1).Range(min, max));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 7.25f)]
    [InlineData(3f, -3f)]
    [InlineData(4f, 4f)]
    public void FloatRange_StaysBetweenTheEnds(float a, float b)
    {
        var random = new GameRandom(3);
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(random.Range(a, b), Math.Min(a, b), Math.Max(a, b));
        }
    }

    [Theory]
    [InlineData(false, 0f, 2.5f, 2.5f)]
    [InlineData(true, 1f, 2.5f, 7.1f)]
    [InlineData(true, 1f, 0.1f, 0.7f)]
    [InlineData(false, 0f, 7.1f, 2.5f)]
    public void BothEndsAreReachable(bool high, float expectedValue, float min, float max)
    {
        var random = new GameRandom(new ExtremeRandom(high));

        // A low draw must give exactly 0 and a high draw exactly 1, so Value includes both ends.
        Assert.Equal(expectedValue, random.Value);
        // Exactly the end given, not a rounding of min + (max - min).
        Assert.Equal(high ? max : min, random.Range(min, max));
    }

    [Fact]
    public void Value_IsInsideZeroToOne_AndSpreadsOut()
    {
        var random = new GameRandom(5);
        float[] values = Enumerable.Range(0, 4000).Select(_ => random.Value).ToArray();

        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        Assert.InRange(values.Average(), 0.45, 0.55);
        // A tenth of 4000 even draws is 400, and the band allows 100 either way.
        Assert.InRange(values.Count(v => v < 0.1f), 300, 500);
    }

    [Fact]
    public void SameSeed_GivesTheSameSequence()
    {
        var first = new GameRandom(42);
        var second = new GameRandom(42);

        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(first.Range(0, 1000), second.Range(0, 1000));
            // Mixing Range and Value shows that both advance one seeded sequence in step.
            Assert.Equal(first.Value, second.Value);
        }
        Assert.Same(GameRandom.Shared, GameRandom.Shared);
    }

    // Always draws the lowest or the highest allowed number, to land on the ends of the range.
    private sealed class ExtremeRandom : Random
    {
        private readonly bool _high;

        public ExtremeRandom(bool high) => _high = high;

        /// <summary>
        /// Next excludes maxValue, so the highest legal draw is maxValue - 1.
        /// </summary>
        public override int Next(int minValue, int maxValue) => _high ? maxValue - 1 : minValue;
    }
}
