/*
 * Checks the rules by which BestTimes keeps finish times, each case on a fresh in-memory
 * preference store. Offer writes a time as seconds, milliseconds and text under keys built from a
 * level's stem, and Text reads the text back by level number. The random maze's running total
 * lives under a key of its own.
 */
using Dervalo.Engine.Storage;
using Dervalo.Game.Play.LevelEnd;

namespace Dervalo.Game.Tests.Play.LevelEnd;

public class BestTimesTests
{
    [Theory]
    // stored seconds (null: none), offered seconds, outcome, seconds kept
    [InlineData(null, 83.5f, BestTimeOutcome.First, 83.5f)]
    [InlineData(83.5f, 80f, BestTimeOutcome.Record, 80f)]
    [InlineData(83.5f, 83.5f, BestTimeOutcome.NotBetter, 83.5f)]
    [InlineData(83.5f, 90f, BestTimeOutcome.NotBetter, 83.5f)]
    public void A_finish_is_kept_only_as_a_first_or_a_faster_time_and_its_three_keys_go_together(float? stored, float offered, BestTimeOutcome outcome, float kept)
    {
        var prefs = new MemoryPreferenceStore();
        // Seeding goes through Offer too, so a stored time begins with its three keys already in
        // place; null leaves the store empty.
        if (stored is float s) BestTimes.Offer(prefs, "Hedge", s, (int)(s * 1000), "stored");
        Assert.Equal(outcome, BestTimes.Offer(prefs, "Hedge", offered, (int)(offered * 1000), "offered"));
        bool written = outcome != BestTimeOutcome.NotBetter;
        Assert.Equal(kept, prefs.GetFloat("0HScoreHedge"));
        Assert.Equal((int)(kept * 1000), prefs.GetInt("0HScoreHedgeGP"));
        Assert.Equal(written ? "offered" : "stored", prefs.GetString("0HScoreStringHedge"));
        Assert.Equal(written ? "offered" : "stored", BestTimes.Text(prefs, 1));
        // A record overwrites the earlier keys, so the count stays at three whichever outcome was
        // returned.
        Assert.Equal(3, prefs.Keys.Count());
    }

    [Fact]
    public void Level_two_keeps_its_time_under_the_empty_stem_and_the_random_maze_keeps_none()
    {
        var prefs = new MemoryPreferenceStore();
        Assert.False(BestTimes.Exists(prefs, ""));
        Assert.Equal("", BestTimes.Text(prefs, 2));
        BestTimes.Offer(prefs, "", 12.25f, 12250, "0:00:12");
        Assert.Equal(["0HScore", "0HScoreGP", "0HScoreString"], prefs.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("0:00:12", BestTimes.Text(prefs, 2));
        // Level 13 must read as empty even now that the empty stem holds a time, so having no stem
        // can't be treated as the stem "".
        Assert.Equal("", BestTimes.Text(prefs, 13));
        Assert.Equal(1, BestTimes.FinishedLevels(prefs));
    }

    [Fact]
    public void Random_mazes_add_up_into_one_total()
    {
        var prefs = new MemoryPreferenceStore();
        Assert.Equal(0f, BestTimes.RandomTotal(prefs));
        Assert.Equal(100f, BestTimes.AddToRandomTotal(prefs, 100f));
        Assert.Equal(3100f, BestTimes.AddToRandomTotal(prefs, 3000f));
        Assert.Equal(3100f, prefs.GetFloat("HScoreRandom_Global"));
        // The total must not count as a finished level.
        Assert.Equal(0, BestTimes.FinishedLevels(prefs));
    }
}
