/*
 * Checks that GameRandom is repeatable from a seed, keeps to its bounds, spreads its values evenly
 * and can be copied mid-sequence. Every generator here has a fixed seed, so a run gives the same
 * draws each time.
 */
using Dervalo.Engine;

namespace Dervalo.Engine.Tests.Core;

public class RandomTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new GameRandom(1234); var b = new GameRandom(1234); var c = new GameRandom(1235);
        var sa = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(sa, Enumerable.Range(0, 50).Select(_ => c.Range(0, 1000)));
        // Reseeding after 50 draws must rewind to the start, so the next draw equals the first.
        a.Seed(1234);
        Assert.Equal(sa[0], a.Range(0, 1000));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 11)]
    [InlineData(-5, 5)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Range_stays_in_bounds(int min, int max)
    {
        var r = new GameRandom(7);
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(min, max);
            // The maximum is exclusive: (0, 1) can only give 0. The widest case spans 4294967295
            // values, which does not fit in an int.
            Assert.InRange(v, min, max - 1);
        }
    }

    [Fact]
    public void An_empty_range_returns_its_minimum()
    {
        var r = new GameRandom(7);
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(5, r.Range(5, 2));
    }

    [Fact]
    public void Values_are_close_to_uniform()
    {
        var r = new GameRandom(99);
        var counts = new int[10];
        const int n = 100_000;
        // Each bucket expects 10000 hits; one with 10100 would add 100 * 100 / 10000 = 1 to the
        // sum below.
        for (int i = 0; i < n; i++) counts[r.Range(0, 10)]++;
        // Chi-square with 9 degrees of freedom: 27.9 is the 0.1% critical value.
        double chi = counts.Sum(c => (c - n / 10.0) * (c - n / 10.0) / (n / 10.0));
        Assert.True(chi < 27.9, $"chi-square {chi:F1}");
        // 0.99999994 is the largest float below 1, so Value may not reach 1.
        for (int i = 0; i < 1000; i++) Assert.InRange(r.Value, 0f, 0.99999994f);
    }

    [Fact]
    public void A_copy_draws_what_the_original_would_and_can_be_handed_back()
    {
        var r = new GameRandom(42);
        r.Range(0, 7);
        var copy = r.Copy();
        Assert.True(copy.SameStateAs(r));
        // ToArray makes the 50 draws happen now; a lazy query would leave the copy unmoved for the
        // next assertion.
        var ahead = Enumerable.Range(0, 50).Select(_ => copy.Range(0, 1000)).ToArray();
        Assert.False(copy.SameStateAs(r));
        Assert.Equal(ahead, Enumerable.Range(0, 50).Select(_ => r.Range(0, 1000)).ToArray());
        Assert.True(copy.SameStateAs(r));
        var other = new GameRandom(1);
        other.CopyFrom(r);
        Assert.Equal(r.Range(0, int.MaxValue), other.Range(0, int.MaxValue));
    }
}
