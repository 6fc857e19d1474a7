using System.Globalization;

namespace Dervalo.Server.Catalog;

public enum BoardKind
{
    /// <summary>A handcrafted level: an all-time board and a board for each ISO week (UTC).</summary>
    Level,
    /// <summary>The maze of the day: one board for each calendar day (UTC).</summary>
    Daily,
}

/// <summary>One leaderboard: its name as the game knows it, the level it ranks, and the fastest time it takes by default.</summary>
public sealed record Board(string Name, int LevelId, BoardKind Kind, long DefaultMinimumMs);

/// <summary>
/// The leaderboards. Each level's board carries the level's games-service name; lower is better everywhere.
/// A default minimum is 90 % of the time the maze solver needs for the level with the joystick (the shortest way at
/// full speed, through cell centres; a player who cuts corners can be a little faster), rounded down to a tenth of a
/// second; the daily maze changes size from day to day and only has the floor. Retune them in the settings when a
/// level or the runner's speed changes.
/// </summary>
public static class Boards
{
    /// <summary>No time above a day is taken.</summary>
    public const long MaxTimeMs = 86_400_000;

    public const string AllTime = "all";
    public const string DailyName = "daily";

    public static readonly Board[] All =
    [
        new("leaderboard_level_1", 1, BoardKind.Level, 14_200),
        new("leaderboard_level_2", 2, BoardKind.Level, 22_900),
        new("leaderboard_level_3", 3, BoardKind.Level, 25_100),
        new("leaderboard_level_4", 4, BoardKind.Level, 20_600),
        new("leaderboard_level_5", 5, BoardKind.Level, 26_600),
        new("leaderboard_birthday_level", 6, BoardKind.Level, 31_800),
        new("leaderboard_blockwend_level", 7, BoardKind.Level, 30_500),
        new("leaderboard_1_blue", 8, BoardKind.Level, 22_500),
        new("leaderboard_2_gold", 9, BoardKind.Level, 32_700),
        new("leaderboard_3_glass", 10, BoardKind.Level, 33_200),
        new("leaderboard_4_science", 11, BoardKind.Level, 35_700),
        new("leaderboard_5_cosmo", 12, BoardKind.Level, 26_200),
        new(DailyName, 13, BoardKind.Daily, 1_000),
    ];

    private static readonly Dictionary<string, Board> ByName = All.ToDictionary(b => b.Name, StringComparer.Ordinal);

    public static Board? Find(string name) => ByName.GetValueOrDefault(name);

    /// <summary>The ISO week of an instant in UTC, as "2026-W05".</summary>
    public static string WeekOf(DateTimeOffset t)
    {
        var d = t.UtcDateTime;
        return ISOWeek.GetYear(d).ToString("D4", CultureInfo.InvariantCulture) + "-W" + ISOWeek.GetWeekOfYear(d).ToString("D2", CultureInfo.InvariantCulture);
    }

    /// <summary>The calendar day of an instant in UTC, as "2026-01-31".</summary>
    public static string DayOf(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The periods a new score on <paramref name="board"/> counts in, received at <paramref name="now"/>.</summary>
    public static string[] PeriodsFor(Board board, DateTimeOffset now) =>
        board.Kind == BoardKind.Daily ? [DayOf(now)] : [AllTime, WeekOf(now)];

    /// <summary>
    /// Reads a period asked for in a query: "all", "week" (this week), "day" (today), "2026-W05" or "2026-01-31".
    /// Null with a reason when the text names no period of the board.
    /// </summary>
    public static string? ResolvePeriod(Board board, string? asked, DateTimeOffset now, out string? problem)
    {
        problem = null;
        if (board.Kind == BoardKind.Level)
        {
            if (asked is null or "" or AllTime) return AllTime;
            if (asked == "week") return WeekOf(now);
            if (IsWeek(asked)) return asked;
            problem = $"period \"{Shorten(asked)}\" is not one of \"all\", \"week\" or a week such as \"{WeekOf(now)}\" (board {board.Name} has no daily periods)";
            return null;
        }
        if (asked is null or "" or "day" or "today") return DayOf(now);
        if (IsDay(asked)) return asked;
        problem = $"period \"{Shorten(asked)}\" is not \"day\" or a day such as \"{DayOf(now)}\" (the daily board has one period a day)";
        return null;
    }

    private static bool IsWeek(string s)
    {
        if (s.Length != 8 || s[4] != '-' || s[5] != 'W') return false;
        if (!int.TryParse(s.AsSpan(0, 4), NumberStyles.None, CultureInfo.InvariantCulture, out int year) || year < 2000) return false;
        if (!int.TryParse(s.AsSpan(6, 2), NumberStyles.None, CultureInfo.InvariantCulture, out int week)) return false;
        return week >= 1 && week <= ISOWeek.GetWeeksInYear(year);
    }

    private static bool IsDay(string s) =>
        s.Length == 10 && DateTime.TryParseExact(s, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) && d.Year >= 2000;

    internal static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
