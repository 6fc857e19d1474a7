/*
 * Drives the in-memory ranking through Offer, Range and IndexOf and checks that it orders entries
 * by time and then by order number. The first test replays seeded random offers against a
 * dictionary of each install's best, sorted afresh at intervals; the second walks a small set of
 * ties by hand. Both give each offer a higher order number than the one before, since that number
 * settles equal times.
 */
using Dervalo.Server.Ranking;

namespace Dervalo.Server.Tests;

/// <summary>The in-memory ranking against a plain sorted list, over enough entries to split and empty its blocks.</summary>
public sealed class RankingTests
{
    [Theory]
    [InlineData(1, 50, 300)]
    [InlineData(2, 3000, 20_000)]
    [InlineData(3, 400, 20_000)]
    public void Offers_ranks_and_ranges_agree_with_a_sorted_list(int seed, int installs, int offers)
    {
        var rng = new Random(seed);
        var ranking = new Ranking.Ranking();
        var model = new Dictionary<string, RankEntry>();
        long seq = 0;
        for (int k = 0; k < offers; k++)
        {
            string install = "i" + rng.Next(installs);
            // Few distinct times, so ties are common and the order number decides.
            var entry = new RankEntry(install, 10_000 + rng.Next(0, 200) * 10, k, ++seq);
            // An equal time with a later order number compares as greater, so repeating a best is
            // no improvement.
            bool better = !model.TryGetValue(install, out var current) || entry.CompareKey(current) < 0;
            Assert.Equal(better, ranking.Offer(entry));
            if (better) model[install] = entry;

            // Sorting the model is costly, so the full comparison runs once in 997 offers and
            // after the last.
            if (k % 997 == 0 || k == offers - 1)
            {
                var sorted = model.Values.OrderBy(e => e.TimeMs).ThenBy(e => e.Seq).ToList();
                Assert.Equal(sorted.Count, ranking.Count);
                // Asking for five past the end must give just the entries there are.
                Assert.Equal(sorted, ranking.Range(0, sorted.Count + 5));
                for (int probe = 0; probe < 20; probe++)
                {
                    int i = rng.Next(sorted.Count);
                    Assert.Equal(i, ranking.IndexOf(sorted[i].InstallId));
                    Assert.Equal(sorted.Skip(i).Take(7), ranking.Range(i, 7));
                }
            }
        }
        Assert.Equal(-1, ranking.IndexOf("nobody"));
        Assert.Empty(ranking.Range(ranking.Count, 5));
        Assert.Empty(ranking.Range(-1, 5));
    }

    [Fact]
    public void A_tie_goes_to_the_entry_accepted_first_and_an_equal_time_never_displaces_it()
    {
        var r = new Ranking.Ranking();
        Assert.True(r.Offer(new RankEntry("a", 20_000, 1, 1)));
        Assert.True(r.Offer(new RankEntry("b", 20_000, 2, 2)));
        Assert.True(r.Offer(new RankEntry("c", 19_000, 3, 3)));
        Assert.False(r.Offer(new RankEntry("a", 20_000, 4, 4)));
        Assert.False(r.Offer(new RankEntry("b", 25_000, 5, 5)));
        Assert.Equal(["c", "a", "b"], r.Range(0, 10).Select(e => e.InstallId));
        // At 19,000 b ties with c, whose order number 3 beats 6, so b lands at index 1.
        Assert.True(r.Offer(new RankEntry("b", 19_000, 6, 6)));
        Assert.Equal(["c", "b", "a"], r.Range(0, 10).Select(e => e.InstallId));
        Assert.Equal(1, r.IndexOf("b"));
    }
}
