/*
 * Exercises the score and leaderboard endpoints end to end: each test starts a server on the given
 * database, registers installs with it, sends requests and compares the answers. ScoreTests holds
 * the tests, and the two sealed classes at the end run them on SQLite and on PostgreSQL. A post to
 * a level board is answered with two results, all time first and then the current week, and
 * several assertions depend on that order. The tests of periods and of rate limits hand the server
 * a ManualClock and move it themselves.
 */
using System.Net;
using Dervalo.Server.Tests.Support;
using Dervalo.ServerClient;

namespace Dervalo.Server.Tests;

public abstract class ScoreTests(Database db)
{
    private const string Level1 = "leaderboard_level_1";

    [DatabaseFact]
    public async Task A_board_keeps_each_installs_best_and_breaks_ties_by_the_earlier_time()
    {
        await using var server = await TestServer.StartAsync(db);
        using var a = await server.InstallAsync();
        using var b = await server.InstallAsync();
        using var c = await server.InstallAsync();

        // A first time has nothing stored to beat, so it counts as improved in both periods, even
        // for b, which merely ties with a.
        Assert.True((await a.PostScoreAsync(Level1, 20_000)).Expect().Results.All(r => r.Improved));
        Assert.True((await b.PostScoreAsync(Level1, 20_000)).Expect().Results.All(r => r.Improved));
        var third = (await c.PostScoreAsync(Level1, 19_000)).Expect();
        // One rank is for all time and one for the week; both are 1 because 19,000 beats the two
        // times of 20,000.
        Assert.Equal([1, 1], third.Results.Select(r => r.Rank));

        // A slower time is no improvement: the best stays, and so does the place.
        var slower = (await a.PostScoreAsync(Level1, 21_000)).Expect();
        Assert.All(slower.Results, r => Assert.False(r.Improved));
        Assert.All(slower.Results, r => Assert.Equal(20_000, r.BestMs));
        // Equal to its own best is no improvement either, so an install cannot move ahead of a tie by resubmitting.
        Assert.All((await b.PostScoreAsync(Level1, 20_000)).Expect().Results, r => Assert.False(r.Improved));

        var page = (await a.GetBoardAsync(Level1)).Expect();
        Assert.Equal(3, page.Total);
        Assert.Equal([19_000L, 20_000, 20_000], page.Rows.Select(r => r.TimeMs));
        Assert.Equal([1, 2, 3], page.Rows.Select(r => r.Rank));
        // You marks the caller's own row: a is second because it reached 20,000 before b did.
        Assert.Equal([false, true, false], page.Rows.Select(r => r.You));
        Assert.Equal(new MyPlaceDto(2, 20_000), page.Me);
        Assert.Equal(3, page.Rows.Select(r => r.Player).Distinct().Count());

        // b improves past everyone.
        var better = (await b.PostScoreAsync(Level1, 18_500)).Expect();
        Assert.All(better.Results, r => Assert.True(r.Improved));
        Assert.All(better.Results, r => Assert.Equal(1, r.Rank));
        page = (await c.GetBoardAsync(Level1)).Expect();
        Assert.Equal([18_500L, 19_000, 20_000], page.Rows.Select(r => r.TimeMs));
        // Three installs with a row for all time and one for the week make 6 rows, and 6 / 2 = 3.
        // The better time of b replaced its rows instead of adding to them.
        Assert.Equal(3, (await server.StatsAsync()).Rows["scores"] / 2);
    }

    [DatabaseFact]
    public async Task Around_me_centres_on_the_install_and_stays_inside_the_board()
    {
        await using var server = await TestServer.StartAsync(db);
        var clients = new List<DervaloClient>();
        // Posts go one at a time: client 0 is the slowest with 60,000 and client 29 the fastest
        // with 60,000 - 29 * 1000 = 31,000.
        for (int k = 0; k < 30; k++)
        {
            var c = await server.InstallAsync();
            clients.Add(c);
            // Times in reverse order of posting, so the ranking is not just the order of arrival.
            c.PostScoreAsync(Level1, 60_000 - k * 1000).Result.Expect();
        }
        try
        {
            // clients[k] has rank 30 - k.
            async Task<int[]> Ranks(DervaloClient c, int limit) => (await c.GetBoardAsync(Level1, aroundMe: true, limit: limit)).Expect().Rows.Select(r => r.Rank).ToArray();
            // Rank 15 with five rows gets two neighbours on each side, 13 to 17.
            Assert.Equal(new[] { 13, 14, 15, 16, 17 }, await Ranks(clients[15], 5));
            // Rank 1 has nobody above it, so the window slides down to stay at five rows instead
            // of shrinking to three.
            Assert.Equal(new[] { 1, 2, 3, 4, 5 }, await Ranks(clients[29], 5));
            // At the bottom the window slides up in the same way: rank 30 gets 26 to 30.
            Assert.Equal(new[] { 26, 27, 28, 29, 30 }, await Ranks(clients[0], 5));
            // An even limit cannot centre exactly: with four rows, rank 29 gets two rows above it
            // and one below.
            Assert.Equal(new[] { 27, 28, 29, 30 }, await Ranks(clients[1], 4));

            var mine = (await clients[15].GetBoardAsync(Level1, aroundMe: true, limit: 5)).Expect();
            Assert.Equal(15, mine.Me!.Rank);
            Assert.Single(mine.Rows, r => r.You);
            Assert.Equal(15, mine.Rows.Single(r => r.You).Rank);

            // An install with no time there gets the top, and no place of its own.
            using var newcomer = await server.InstallAsync();
            var top = (await newcomer.GetBoardAsync(Level1, aroundMe: true, limit: 3)).Expect();
            Assert.Equal([1, 2, 3], top.Rows.Select(r => r.Rank));
            Assert.Null(top.Me);
            Assert.Equal(30, top.Total);
        }
        finally
        {
            // Runs after a failed assertion too, so the clients' connections are not left open.
            foreach (var c in clients) c.Dispose();
        }
    }

    [DatabaseFact]
    public async Task Many_posts_of_one_install_at_once_keep_its_fastest_and_answer_that_one_as_kept()
    {
        await using var server = await TestServer.StartAsync(db);
        using var a = await server.InstallAsync();
        // 7919 and 40 share no factor, so k * 7919 % 40 takes each value from 0 to 39 once. That
        // gives 40 distinct times from 50,000 to 53,900, beginning 50,000, 53,900, 53,800.
        var times = Enumerable.Range(0, 40).Select(k => 50_000L + (k * 7919 % 40) * 100).ToArray();
        // The posts start without waiting for one another, so the server may take them in another
        // order than the array's.
        var answers = await Task.WhenAll(times.Select(t => a.PostScoreAsync(Level1, t)));
        long fastest = times.Min();
        // Distinct times leave one match for Single. It looks through all the answers to be sure
        // of that, so Expect also fails the test if any post was refused.
        var best = answers.Single(x => x.Expect().TimeMs == fastest).Value!;
        // Whenever it arrives, the fastest time beats what is stored, so both periods must report
        // it as improved.
        Assert.All(best.Results, r => Assert.True(r.Improved));
        // An answer may report a best set by a competing post, but not one slower than the time it
        // was sent.
        Assert.All(answers, x => Assert.All(x.Value!.Results, r => Assert.True(r.BestMs <= x.Value.TimeMs)));
        var page = (await a.GetBoardAsync(Level1)).Expect();
        Assert.Equal([fastest], page.Rows.Select(r => r.TimeMs));
        Assert.Equal(fastest, (await a.GetBoardAsync(Level1, period: "week")).Expect().Rows.Single().TimeMs);
        // Forty posts leave two rows, one for all time and one for the week.
        Assert.Equal(2, (await server.StatsAsync()).Rows["scores"]);
    }

    /// <summary>
    /// Each row holds a raw body, the expected status and a piece of the error text. A readable
    /// request whose time or day is out of bounds gets 422; malformed JSON, a wrong type or field,
    /// an unknown board or a day given to a level board gets 400. Two rows sit one millisecond past
    /// a limit: 14,199 under the minimum of 14,200, and 86,400,001 over the 86,400,000 of a day.
    /// Zero and negative times must get the "above 0" text, not the one about the board's minimum.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> RefusedScores => new()
    {
        { """{"board":"leaderboard_level_1","timeMs":-5000}""", HttpStatusCode.UnprocessableEntity, "above 0" },
        { """{"board":"leaderboard_level_1","timeMs":0}""", HttpStatusCode.UnprocessableEntity, "above 0" },
        { """{"board":"leaderboard_level_1","timeMs":900}""", HttpStatusCode.UnprocessableEntity, "takes no time below 14200 ms" },
        { """{"board":"leaderboard_level_1","timeMs":14199}""", HttpStatusCode.UnprocessableEntity, "takes no time below 14200 ms" },
        { """{"board":"leaderboard_level_1","timeMs":86400001}""", HttpStatusCode.UnprocessableEntity, "over a day" },
        { """{"board":"daily","timeMs":500}""", HttpStatusCode.UnprocessableEntity, "takes no time below 1000 ms" },
        { """{"board":"leaderboard_level_1","timeMs":NaN}""", HttpStatusCode.BadRequest, "not valid JSON" },
        { """{"board":"leaderboard_level_1","timeMs":Infinity}""", HttpStatusCode.BadRequest, "not valid JSON" },
        { """{"board":"leaderboard_level_1","timeMs":"NaN"}""", HttpStatusCode.BadRequest, "$.timeMs must be a whole number, not a string" },
        { """{"board":"leaderboard_level_1","timeMs":20000.5}""", HttpStatusCode.BadRequest, "no fraction" },
        { """{"board":"leaderboard_level_1","timeMs":1e400}""", HttpStatusCode.BadRequest, "$.timeMs" },
        { """{"board":"leaderboard_level_1","timeMs":99999999999999999999999}""", HttpStatusCode.BadRequest, "out of range" },
        { """{"board":"leaderboard_level_1","timeMs":null}""", HttpStatusCode.BadRequest, "$.timeMs is missing" },
        { """{"board":"leaderboard_level_1"}""", HttpStatusCode.BadRequest, "$.timeMs is missing" },
        { """{"board":"leaderboard_level_99","timeMs":20000}""", HttpStatusCode.BadRequest, "is not a leaderboard" },
        { """{"board":42,"timeMs":20000}""", HttpStatusCode.BadRequest, "$.board must be a string, not a number" },
        { """{"board":"leaderboard_level_1","timeMs":20000,"player":"me"}""", HttpStatusCode.BadRequest, "unknown field \"player\"" },
        { """{"board":"leaderboard_level_1","timeMs":20000,"timeMs":15000}""", HttpStatusCode.BadRequest, "Duplicate" },
        { """{"board":"leaderboard_level_1","timeMs":20000,"day":"2026-01-01"}""", HttpStatusCode.BadRequest, "only for the daily board" },
        { """{"board":"daily","timeMs":20000,"day":"2001-01-01"}""", HttpStatusCode.UnprocessableEntity, "today" },
        { """[{"board":"leaderboard_level_1","timeMs":20000}]""", HttpStatusCode.BadRequest, "must be a JSON object, not an array" },
    };

    [DatabaseTheory]
    [MemberData(nameof(RefusedScores))]
    public async Task A_score_the_board_cannot_take_is_refused_with_why_and_stores_nothing(string body, HttpStatusCode status, string why)
    {
        await using var server = await TestServer.StartAsync(db);
        using var c = await server.InstallAsync();
        // The text has to go out unchanged: PostScoreAsync takes a long and could not send NaN, a
        // string or a doubled field.
        var answer = await c.SendRawAsync(HttpMethod.Post, "/v1/scores", body);
        Assert.Equal(status, answer.Status);
        Assert.Contains(why, answer.Error, StringComparison.Ordinal);
        Assert.Equal(0, (await server.StatsAsync()).Rows["scores"]);
        // The server goes on taking good scores.
        Assert.True((await c.PostScoreAsync(Level1, 20_000)).Ok);
    }

    [DatabaseFact]
    public async Task A_level_has_a_board_for_each_week_and_the_daily_board_one_for_each_day_and_old_ones_stay_readable()
    {
        // A Monday, so a week later is the next ISO week.
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 2, 10, 0, 0, TimeSpan.Zero));
        // The server takes its dates from this clock, so the test can reach the next week without
        // waiting.
        await using var server = await TestServer.StartAsync(db, clock);
        using var a = await server.InstallAsync();
        using var b = await server.InstallAsync();

        var first = (await a.PostScoreAsync(Level1, 30_000)).Expect();
        Assert.Equal(["all", "2026-W10"], first.Results.Select(r => r.Period));
        (await a.PostScoreAsync("daily", 50_000)).Expect();

        // From Monday 2 March to Monday 9 March: 2026-W10 becomes 2026-W11, and the daily board
        // moves on to a new day.
        clock.Advance(TimeSpan.FromDays(7));
        var second = (await a.PostScoreAsync(Level1, 40_000)).Expect();
        Assert.Equal(["all", "2026-W11"], second.Results.Select(r => r.Period));
        // The 40,000 loses to the 30,000 kept for all time but is the first time of a in W11, so
        // one post can improve one period and not the other.
        Assert.False(second.Results[0].Improved);
        Assert.Equal(30_000, second.Results[0].BestMs);
        Assert.True(second.Results[1].Improved);
        Assert.Equal(40_000, second.Results[1].BestMs);
        (await b.PostScoreAsync(Level1, 35_000)).Expect();

        // "week" means the current week by the server's clock, and the answer carries the week's
        // full name.
        var thisWeek = (await a.GetBoardAsync(Level1, period: "week")).Expect();
        Assert.Equal("2026-W11", thisWeek.Period);
        Assert.Equal([35_000L, 40_000], thisWeek.Rows.Select(r => r.TimeMs));
        var lastWeek = (await a.GetBoardAsync(Level1, period: "2026-W10")).Expect();
        Assert.Equal([30_000L], lastWeek.Rows.Select(r => r.TimeMs));
        // All time takes each install's best over both weeks: 30,000 from W10 for a, 35,000 from
        // W11 for b.
        var allTime = (await a.GetBoardAsync(Level1)).Expect();
        Assert.Equal([30_000L, 35_000], allTime.Rows.Select(r => r.TimeMs));

        var today = (await a.GetBoardAsync("daily")).Expect();
        Assert.Equal("2026-03-09", today.Period);
        Assert.Empty(today.Rows);
        Assert.Equal([50_000L], (await a.GetBoardAsync("daily", period: "2026-03-02")).Expect().Rows.Select(r => r.TimeMs));

        // Yesterday's daily maze, finished just before midnight and sent after it, counts on yesterday's board.
        var late = (await b.PostScoreAsync("daily", 45_000, day: "2026-03-08")).Expect();
        Assert.Equal("2026-03-08", late.Results.Single().Period);
        Assert.Equal([45_000L], (await a.GetBoardAsync("daily", period: "2026-03-08")).Expect().Rows.Select(r => r.TimeMs));

        // The period has to fit the board: a level takes no single day, W60 is no ISO week since a
        // year has at most 53, and the daily board has no weeks.
        Assert.Equal(HttpStatusCode.BadRequest, (await a.GetBoardAsync(Level1, period: "2026-03-08")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await a.GetBoardAsync(Level1, period: "2026-W60")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await a.GetBoardAsync("daily", period: "week")).Status);
        // An unknown board in the path is a 404, while one named in a posted body is a 400, as
        // RefusedScores has it.
        Assert.Equal(HttpStatusCode.NotFound, (await a.GetBoardAsync("leaderboard_level_0")).Status);
        // 0 and 101 are refused, while 100 is a limit the restart test uses. An unknown value or
        // query name is refused as well, not ignored.
        Assert.Equal(HttpStatusCode.BadRequest, (await a.SendRawAsync(HttpMethod.Get, "/v1/leaderboards/daily?limit=0", null)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await a.SendRawAsync(HttpMethod.Get, "/v1/leaderboards/daily?limit=101", null)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await a.SendRawAsync(HttpMethod.Get, "/v1/leaderboards/daily?around=you", null)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await a.SendRawAsync(HttpMethod.Get, "/v1/leaderboards/daily?sort=desc", null)).Status);
    }

    [DatabaseFact]
    public async Task The_ranking_in_memory_matches_the_database_after_many_concurrent_posts_and_a_restart()
    {
        // Created apart from the servers, so that it outlives the first and the second opens the
        // same data.
        using var storage = TestStorage.Create(db);
        // The seed fixes which posts are made; the order in which they reach the server still
        // varies.
        var rng = new Random(25);
        var boards = new[] { Level1, "leaderboard_5_cosmo" };
        var expected = new Dictionary<string, Dictionary<string, long>>();
        List<(string Board, BoardPage Page)> before = [];
        await using (var server = await TestServer.StartAsync(storage))
        {
            var clients = new List<DervaloClient>();
            for (int k = 0; k < 40; k++) clients.Add(await server.InstallAsync());
            var posts = new List<(DervaloClient C, string Board, long Time)>();
            // There are just 40 possible times, 30,000 to 39,750 in steps of 250, so ties between
            // installs are likely.
            for (int k = 0; k < 400; k++)
                posts.Add((clients[rng.Next(clients.Count)], boards[rng.Next(2)], 30_000 + rng.Next(0, 40) * 250));
            await Parallel.ForEachAsync(posts, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (p, _) => (await p.C.PostScoreAsync(p.Board, p.Time)).Expect());
            foreach (var p in posts)
            {
                var best = expected.TryGetValue(p.Board, out var d) ? d : expected[p.Board] = [];
                // The minimum does not depend on the order of arrival, so it can be worked out
                // from the list afterwards. The default of long.MaxValue lets an install's first
                // time win.
                best[p.C.Credentials!.InstallId] = Math.Min(best.GetValueOrDefault(p.C.Credentials!.InstallId, long.MaxValue), p.Time);
            }
            foreach (string board in boards)
            {
                var page = (await clients[0].GetBoardAsync(board, limit: 100)).Expect();
                before.Add((board, page));
                // Times alone are compared, because which of two tied installs comes first depends
                // on arrival, which the test cannot know. At most 40 rows exist, so a limit of 100
                // shows them all.
                Assert.Equal(expected[board].Values.Order(), page.Rows.Select(r => r.TimeMs));
            }
            foreach (var c in clients) c.Dispose();
        }
        // A new server reads the same boards from the database alone: same rows, same order, ties included.
        await using (var server = await TestServer.StartAsync(storage))
        {
            using var reader = await server.InstallAsync();
            foreach (var (board, page) in before)
            {
                var again = (await reader.GetBoardAsync(board, limit: 100)).Expect();
                // You is left out of the tuples: the first pages were read by clients[0] and these
                // by a new install with no times, so the flag may differ.
                Assert.Equal(page.Rows.Select(r => (r.Rank, r.Player, r.TimeMs, r.SubmittedAt)), again.Rows.Select(r => (r.Rank, r.Player, r.TimeMs, r.SubmittedAt)));
            }
        }
    }

    [DatabaseFact]
    public async Task Score_posts_past_the_installs_rate_are_refused_with_Retry_After_until_the_bucket_refills()
    {
        // This clock moves when Advance is called, so a slow test run does not refill the bucket.
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        // 60 a minute is one post a second, and the burst of 3 lets three through at once.
        await using var server = await TestServer.StartAsync(db, clock, "--Dervalo:Limits:Scores:PerMinute=60", "--Dervalo:Limits:Scores:Burst=3");
        using var a = await server.InstallAsync();
        using var b = await server.InstallAsync();
        // The times fall from 30,000 to 29,998, so the last one accepted is the best to look for
        // after the refusal.
        for (int k = 0; k < 3; k++) Assert.True((await a.PostScoreAsync(Level1, 30_000 - k)).Ok);
        var refused = await a.PostScoreAsync(Level1, 20_000);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Contains("score posts", refused.Error);
        // The next post is allowed after 60 s / 60 = 1 s.
        Assert.Equal(TimeSpan.FromSeconds(1), refused.RetryAfter);
        // Another install has its own budget.
        Assert.True((await b.PostScoreAsync(Level1, 25_000)).Ok);
        // The refused time was not kept.
        Assert.Equal(29_998, (await a.GetBoardAsync(Level1, aroundMe: true)).Expect().Me!.TimeMs);
        // Waiting just as long as Retry-After said must be enough for one more post.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True((await a.PostScoreAsync(Level1, 20_000)).Ok);
    }

    [DatabaseFact]
    public async Task The_board_list_names_every_level_with_its_minimum_and_a_setting_changes_one()
    {
        await using var server = await TestServer.StartAsync(db, "--Dervalo:Leaderboards:MinimumMs:leaderboard_level_2=40000");
        using var a = await server.InstallAsync();
        var list = (await a.ListBoardsAsync()).Expect();
        Assert.Equal(13, list.Boards.Length);
        Assert.Equal(14_200, list.Boards.Single(b => b.Board == Level1).MinimumMs);
        Assert.Equal(40_000, list.Boards.Single(b => b.Board == "leaderboard_level_2").MinimumMs);
        // Comparing sequences checks the order too: levels 1 to 13, ascending, one board each.
        Assert.Equal(Enumerable.Range(1, 13), list.Boards.Select(b => b.Level));
        // The minimum itself is allowed: 39,999 is refused and 40,000 is taken.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await a.PostScoreAsync("leaderboard_level_2", 39_999)).Status);
        Assert.True((await a.PostScoreAsync("leaderboard_level_2", 40_000)).Ok);
    }
}

/// <summary>
/// xUnit runs no tests on an abstract class, so each database needs a concrete one that passes its
/// value down.
/// </summary>
public sealed class ScoreTestsOnSqlite() : ScoreTests(Database.Sqlite);

/// <summary>
/// IPostgresTests is what DatabaseFact and DatabaseTheory look for when they decide whether to
/// skip; without it these tests would run, and fail, where PostgreSQL is unavailable.
/// </summary>
public sealed class ScoreTestsOnPostgres() : ScoreTests(Database.Postgres), IPostgresTests;
