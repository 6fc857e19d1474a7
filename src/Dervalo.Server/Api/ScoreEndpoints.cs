using System.Globalization;
using Dervalo.Server.Catalog;
using Dervalo.Server.Ranking;
using Dervalo.Server.Storage;

namespace Dervalo.Server.Api;

internal static class ScoreEndpoints
{
    /// <summary>
    /// <c>POST /v1/scores</c>: a finished run's time on a board, <c>{"board": "leaderboard_level_1", "timeMs": 15833}</c>
    /// (the daily board may add <c>"day": "2026-01-31"</c>, today or yesterday in UTC, for a daily maze finished just
    /// before midnight). A level's time counts on its all-time board and on this week's; only a time that beats the
    /// install's own is kept, and of equal times the earlier stays ahead. 200:
    /// <code>
    /// {"board": "leaderboard_level_1", "timeMs": 15833, "results": [
    ///   {"period": "all", "improved": true, "bestMs": 15833, "rank": 4, "total": 120},
    ///   {"period": "2026-W05", "improved": false, "bestMs": 15100, "rank": 1, "total": 9}]}
    /// </code>
    /// 400 for a body of the wrong shape, 422 for a time the board does not take (0 or less, faster than the level
    /// allows, over a day), 429 past the install's score posts.
    /// </summary>
    public static async Task Post(HttpContext ctx, ServerServices s)
    {
        var install = await s.Installs.AuthenticateAsync(ctx);
        s.Limits.Take(install.Id, RateKind.Scores);
        using var doc = await RequestBody.ReadObjectAsync(ctx, 1024);
        var f = new JsonFields(doc.RootElement, "$");
        string boardName = f.RequiredString("board", 64);
        var board = Boards.Find(boardName) ?? throw ApiException.BadRequest($"$.board \"{Boards.Shorten(boardName)}\" is not a leaderboard (GET /v1/leaderboards lists them)");
        long timeMs = JsonFields.Integer(f.Required("timeMs"), "$.timeMs", long.MinValue, long.MaxValue);
        string? day = f.OptionalString("day", 10);
        f.EnsureNoOthers();

        long minimum = s.Settings.Leaderboards.MinimumFor(board);
        if (timeMs <= 0) throw Unprocessable($"$.timeMs is {timeMs.ToString(CultureInfo.InvariantCulture)}; a time must be above 0");
        if (timeMs > Boards.MaxTimeMs) throw Unprocessable($"$.timeMs is {timeMs.ToString(CultureInfo.InvariantCulture)}; no time over a day ({Boards.MaxTimeMs.ToString(CultureInfo.InvariantCulture)} ms) is taken");
        if (timeMs < minimum) throw Unprocessable($"$.timeMs is {timeMs.ToString(CultureInfo.InvariantCulture)}; {board.Name} takes no time below {minimum.ToString(CultureInfo.InvariantCulture)} ms, faster than the level can be run");

        var now = s.Clock.GetUtcNow();
        string[] periods = Boards.PeriodsFor(board, now);
        if (day is not null)
        {
            if (board.Kind != BoardKind.Daily) throw ApiException.BadRequest($"$.day is only for the daily board; {board.Name} takes the time when it arrives");
            string today = Boards.DayOf(now), yesterday = Boards.DayOf(now.AddDays(-1));
            if (day != today && day != yesterday) throw Unprocessable($"$.day is \"{day}\"; the daily board takes times for today ({today}) or yesterday ({yesterday}) only");
            periods = [day];
        }

        var improved = new bool[periods.Length];
        // A time that does not beat what memory already holds in every period changes nothing: no write needed.
        bool mayImprove = periods.Any(p => !s.Boards.IsLoaded(board.Name, p) || s.Boards.PeekBest(board.Name, p, install.Id) is not { } best || best.TimeMs > timeMs);
        if (mayImprove)
        {
            long nowMs = now.ToUnixTimeMilliseconds();
            var kept = await s.Writes.Enqueue<ScoreWrite?[]>(batch =>
            {
                int start = batch.Scores.Count;
                foreach (string p in periods)
                    batch.Scores.Add(new ScoreWrite(board.Name, p, install.Id, timeMs, nowMs, batch.NextSeq()));
                return () => Enumerable.Range(start, periods.Length).Select(k => batch.ScoreKept[k] ? batch.Scores[k] : null).ToArray();
            }, writes =>
            {
                // On the writer, right after the commit: the rankings learn of the kept times before anyone reads them.
                foreach (var w in writes)
                    if (w is not null) s.Boards.Committed(w.Board, w.Period, new RankEntry(w.InstallId, w.TimeMs, w.SubmittedMs, w.Seq));
            });
            for (int k = 0; k < periods.Length; k++) improved[k] = kept[k] is not null;
        }

        var results = new ScorePeriodResult[periods.Length];
        for (int k = 0; k < periods.Length; k++)
        {
            string p = periods[k];
            results[k] = await s.Boards.GetAsync(board.Name, p, ctx.RequestAborted, r =>
            {
                var mine = r.Find(install.Id);
                int index = r.IndexOf(install.Id);
                return new ScorePeriodResult(p, improved[k], mine?.TimeMs ?? timeMs, index + 1, r.Count);
            });
        }
        await Answers.WriteAsync(ctx, StatusCodes.Status200OK, new ScoreAnswer(board.Name, timeMs, results), ApiJson.Api.ScoreAnswer);
    }

    /// <summary>
    /// <c>GET /v1/leaderboards/{board}?period=all&amp;around=me&amp;limit=10</c>: a board's rows, best first. period:
    /// "all" (the default) or "week" (this week) or a week such as "2026-W05" for a level's board; "day" (the
    /// default) or a day such as "2026-01-31" for the daily board; past periods stay readable. limit: 1..100, 10 by
    /// default. around=me centres the rows on the asking install (the top rows when it has no time there). 200:
    /// <code>
    /// {"board": "leaderboard_level_1", "period": "all", "total": 120, "rows": [
    ///   {"rank": 1, "player": "3fa9c2d0b1e4", "name": "Ana", "timeMs": 14950, "submittedAt": "2026-01-30T09:12:44.102Z", "you": false}],
    ///  "me": {"rank": 4, "timeMs": 15833}}
    /// </code>
    /// "player" is a short public tag of an install, the same on every board; "name" the name its player set
    /// (PUT /v1/profile), null when none was; "me" is null when the install has no time in the period. 404 for an unknown board; 400 for an unknown period or query parameter.
    /// </summary>
    public static async Task GetBoard(HttpContext ctx, ServerServices s, string boardName)
    {
        var install = await s.Installs.AuthenticateAsync(ctx);
        s.Limits.Take(install.Id, RateKind.Reads);
        var board = Boards.Find(boardName) ?? throw new ApiException(StatusCodes.Status404NotFound, $"there is no leaderboard \"{Boards.Shorten(boardName)}\" (GET /v1/leaderboards lists them)");
        var q = ctx.Request.Query;
        foreach (var key in q.Keys)
            if (key is not ("period" or "around" or "limit"))
                throw ApiException.BadRequest($"unknown query parameter \"{Boards.Shorten(key)}\" (period, around and limit are known)");
        string? around = q["around"].Count > 0 ? q["around"].ToString() : null;
        if (around is not (null or "me")) throw ApiException.BadRequest("around takes only \"me\"");
        int limit = 10;
        if (q["limit"].Count > 0 && (!int.TryParse(q["limit"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1 || limit > 100))
            throw ApiException.BadRequest("limit must be a whole number from 1 to 100");
        string period = Boards.ResolvePeriod(board, q["period"].Count > 0 ? q["period"].ToString() : null, s.Clock.GetUtcNow(), out string? problem)
                        ?? throw ApiException.BadRequest(problem!);

        var answer = await s.Boards.GetAsync(board.Name, period, ctx.RequestAborted, r =>
        {
            int mine = r.IndexOf(install.Id);
            int start = 0;
            if (around == "me" && mine >= 0)
                start = Math.Max(0, Math.Min(mine - (limit - 1) / 2, r.Count - limit));
            var rows = r.Range(start, limit);
            var list = new BoardRow[rows.Count];
            for (int k = 0; k < rows.Count; k++)
                list[k] = new BoardRow(start + k + 1, Installs.PlayerTag(rows[k].InstallId), s.Names.Of(rows[k].InstallId), rows[k].TimeMs,
                    Answers.Utc(rows[k].SubmittedMs), rows[k].InstallId == install.Id);
            MyPlace? me = mine >= 0 ? new MyPlace(mine + 1, r.Find(install.Id)!.Value.TimeMs) : null;
            return new BoardAnswer(board.Name, period, r.Count, list, me);
        });
        await Answers.WriteAsync(ctx, StatusCodes.Status200OK, answer, ApiJson.Api.BoardAnswer);
    }

    /// <summary>
    /// <c>GET /v1/leaderboards</c>: every board with the fastest time it takes and the periods that take scores now:
    /// <c>{"boards": [{"board": "leaderboard_level_1", "level": 1, "kind": "level", "minimumMs": 14200, "currentPeriods": ["all", "2026-W05"]}]}</c>.
    /// </summary>
    public static async Task List(HttpContext ctx, ServerServices s)
    {
        var install = await s.Installs.AuthenticateAsync(ctx);
        s.Limits.Take(install.Id, RateKind.Reads);
        var now = s.Clock.GetUtcNow();
        var boards = Boards.All.Select(b => new BoardInfo(b.Name, b.LevelId, b.Kind == BoardKind.Daily ? "daily" : "level", s.Settings.Leaderboards.MinimumFor(b), Boards.PeriodsFor(b, now))).ToArray();
        await Answers.WriteAsync(ctx, StatusCodes.Status200OK, new BoardsAnswer(boards), ApiJson.Api.BoardsAnswer);
    }

    private static ApiException Unprocessable(string message) => new(StatusCodes.Status422UnprocessableEntity, message);
}
