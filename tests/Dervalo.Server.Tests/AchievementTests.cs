/*
 * Checks over HTTP how the server merges reported achievement progress with what it has stored,
 * and which reports it turns down. The abstract class holds the tests and takes the database, and
 * the two small classes at the end supply SQLite and Postgres. Each test starts its own server and
 * registers its own installs, so row counts begin at zero.
 */
using System.Net;
using Dervalo.Server.Tests.Support;

namespace Dervalo.Server.Tests;

/// <summary>
/// xUnit does not run an abstract class by itself, so a test added here runs once through each
/// derived class.
/// </summary>
public abstract class AchievementTests(Database db)
{
    [DatabaseFact]
    public async Task Progress_only_rises_and_an_achievement_keeps_the_moment_it_was_unlocked()
    {
        // This clock moves only when Advance is called, so unlock times can be compared exactly.
        var clock = new ManualClock(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(db, clock);
        using var a = await server.InstallAsync();
        using var b = await server.InstallAsync();

        // A report without a percent counts as a full unlock, while 40 is stored as progress only.
        var first = (await a.PostAchievementsAsync(("achievement_level_2_unlocked", 40), ("achievement_level_1_passed", null))).Expect().Achievements;
        Assert.Equal(40, first.Single(x => x.Id == "achievement_level_2_unlocked").Percent);
        Assert.False(first.Single(x => x.Id == "achievement_level_2_unlocked").Unlocked);
        Assert.True(first.Single(x => x.Id == "achievement_level_1_passed").Unlocked);
        Assert.Equal(clock.GetUtcNow().UtcDateTime, first.Single(x => x.Id == "achievement_level_1_passed").UnlockedAt);

        clock.Advance(TimeSpan.FromHours(1));
        // Read after the first advance, so it is 13:00, while level 1 was unlocked at 12:00. The
        // third report comes at 14:00 and must move neither time.
        var unlockTime = clock.GetUtcNow().UtcDateTime;
        (await a.PostAchievementsAsync(("achievement_level_2_unlocked", 100))).Expect();
        clock.Advance(TimeSpan.FromHours(1));
        // Lower progress and a second unlock change nothing.
        var later = (await a.PostAchievementsAsync(("achievement_level_2_unlocked", 50), ("achievement_level_1_passed", 100))).Expect().Achievements;
        Assert.Equal(100, later.Single(x => x.Id == "achievement_level_2_unlocked").Percent);
        Assert.Equal(unlockTime, later.Single(x => x.Id == "achievement_level_2_unlocked").UnlockedAt);
        Assert.Equal(unlockTime.AddHours(-1), later.Single(x => x.Id == "achievement_level_1_passed").UnlockedAt);

        var listed = (await a.GetAchievementsAsync()).Expect().Achievements;
        // The expected order is exact, and it differs from the first report, where level 2 came
        // first.
        Assert.Equal(["achievement_level_1_passed", "achievement_level_2_unlocked"], listed.Select(x => x.Id));
        Assert.All(listed, x => Assert.True(x.Unlocked));
        // The second install reported nothing and sees nothing: progress belongs to one install.
        Assert.Empty((await b.GetAchievementsAsync()).Expect().Achievements);
    }

    /// <summary>
    /// Each body is paired with a fragment of the message it must cause. The misspelt "achievement"
    /// row shows that a missing required field is named before an unknown one.
    /// </summary>
    public static TheoryData<string, string> RefusedReports => new()
    {
        { """{"achievements":[{"id":"achievement_everything"}]}""", "\"achievement_everything\" is not an achievement of the game" },
        { """{"achievements":[{"id":"achievement_level_1_passed"},{"id":"achievement_level_1_passed"}]}""", "is reported twice" },
        { """{"achievements":[{"id":"achievement_level_1_passed","percent":101}]}""", "$.achievements[0].percent must lie between 0 and 100" },
        { """{"achievements":[{"id":"achievement_level_1_passed","percent":-1}]}""", "must lie between 0 and 100" },
        { """{"achievements":[{"id":"achievement_level_1_passed","percent":"100"}]}""", "must be a number, not a string" },
        { """{"achievements":[{"id":"achievement_level_1_passed","unlocked":true}]}""", "unknown field \"unlocked\"" },
        { """{"achievements":[]}""", "$.achievements is empty" },
        { """{"achievements":{"id":"achievement_level_1_passed"}}""", "$.achievements must be an array, not an object" },
        { """{"achievement":[{"id":"achievement_level_1_passed"}]}""", "$.achievements is missing" },
        { """{"achievements":[{"id":"achievement_level_1_passed' OR 1=1 --"}]}""", "is not an achievement of the game" },
    };

    [DatabaseTheory]
    [MemberData(nameof(RefusedReports))]
    public async Task A_report_that_does_not_fit_is_refused_and_stores_nothing(string body, string why)
    {
        await using var server = await TestServer.StartAsync(db);
        using var a = await server.InstallAsync();
        var answer = await a.SendRawAsync(HttpMethod.Post, "/v1/achievements", body);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Contains(why, answer.Error, StringComparison.Ordinal);
        // In the duplicate row the first entry would be valid alone. Zero rows show that a report
        // is refused as a whole, not stored up to its bad entry.
        Assert.Equal(0, (await server.StatsAsync()).Rows["achievements"]);
    }
}

public sealed class AchievementTestsOnSqlite() : AchievementTests(Database.Sqlite);

public sealed class AchievementTestsOnPostgres() : AchievementTests(Database.Postgres), IPostgresTests;
