using Dervalo.Game.Mazes;

namespace Dervalo.Game.Play.RandomMaze;

/// <summary>
/// Which maze the random level builds next, process-wide like the difficulty: none pinned, a new
/// maze of the chosen size each time; pinned (a code typed or pasted on the random page, the daily
/// maze, <c>--maze-code</c>, or RUN AGAIN on the end popup), that same maze at every load until a
/// difficulty or NEW MAZE is chosen; NEW MAZE keeps the size of the maze it leaves.
/// </summary>
public static class RandomMazeChoice
{
    /// <summary>The maze every load of the random level builds, or null for a new one each time.</summary>
    public static MazeCode? Pinned { get; private set; }

    /// <summary>
    /// The size of the new mazes while none is pinned, when it is not the difficulty's: NEW MAZE after
    /// a maze given by its code keeps that maze's size. Null: the difficulty's size.
    /// </summary>
    public static (int Width, int Height)? Size { get; private set; }

    /// <summary>The day whose daily maze <see cref="Pinned"/> is, or null when it is no daily maze.</summary>
    public static DateOnly? DailyDay { get; private set; }

    /// <summary>The clock that says which day it is (UTC) for the daily maze; a test sets a day of its own.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Today, as the daily maze counts days: the calendar day in UTC, the same for every player.</summary>
    public static DateOnly Today => DateOnly.FromDateTime(Clock.GetUtcNow().UtcDateTime);

    /// <summary>Pins a maze; today's daily maze, however its code came, is the daily maze with its best time.</summary>
    public static void Pin(MazeCode code)
    {
        var today = Today;
        Pinned = code;
        DailyDay = code == MazeCode.Daily(today) ? today : null;
    }

    /// <summary>Pins the maze of <paramref name="day"/> as the daily maze, with its own best time.</summary>
    public static void PinDaily(DateOnly day)
    {
        Pinned = MazeCode.Daily(day);
        DailyDay = day;
    }

    /// <summary>A new maze at every load again, of the difficulty's size.</summary>
    public static void Clear()
    {
        Pinned = null;
        DailyDay = null;
        Size = null;
    }

    /// <summary>A new maze at every load again, of this size.</summary>
    public static void NewOfSize(int width, int height)
    {
        Clear();
        Size = (width, height);
    }

    /// <summary>As at process start: nothing pinned, the system's clock.</summary>
    public static void Reset()
    {
        Clear();
        Clock = TimeProvider.System;
    }
}
