using Dervalo.Engine.Services;

namespace Dervalo.Services.Games;

/// <summary>How the service's screens present one leaderboard or achievement.</summary>
/// <param name="Name">The name the game knows it under (a <see cref="GPGSIds"/> name).</param>
public sealed record CatalogEntry(string Name, string Title, string Description);

/// <summary>
/// The titles and descriptions of the game's leaderboards and achievements, as the games service
/// shows them on its own screens: what a games service keeps about a game beside the identifiers.
/// </summary>
public static class GamesCatalog
{
    /// <summary>The leaderboards, in the order of <see cref="GPGSIds.LeaderboardNames"/>: one a level, lower times first.</summary>
    public static readonly IReadOnlyList<CatalogEntry> Leaderboards =
    [
        new("leaderboard_level_1", "LEVEL 1", "Season 1, level 1"),
        new("leaderboard_level_2", "LEVEL 2 DESERT", "Season 1, level 2"),
        new("leaderboard_level_3", "LEVEL 3 RAIN", "Season 1, level 3"),
        new("leaderboard_level_4", "LEVEL 4 CIRCLE", "Season 1, level 4"),
        new("leaderboard_level_5", "LEVEL 5 VOLCANO", "Season 1, level 5"),
        new("leaderboard_birthday_level", "BIRTHDAY", "The birthday maze"),
        new("leaderboard_blockwend_level", "BLOCKWEND", "The Blockwend maze"),
        new("leaderboard_1_blue", "1. BLUE", "Season 2, level 1"),
        new("leaderboard_2_gold", "2. GOLD", "Season 2, level 2"),
        new("leaderboard_3_glass", "3. GLASS", "Season 2, level 3"),
        new("leaderboard_4_science", "4. SCIENCE", "Season 2, level 4"),
        new("leaderboard_5_cosmo", "5. COSMO", "Season 2, level 5"),
    ];

    /// <summary>The achievements, in the order of <see cref="GPGSIds.AchievementNames"/>.</summary>
    public static readonly IReadOnlyList<CatalogEntry> Achievements =
    [
        new("achievement_level_1_passed", "LEVEL 1 PASSED", "Finish level 1."),
        new("achievement_level_2_unlocked", "LEVEL 2 UNLOCKED", "Open level 2, DESERT."),
        new("achievement_level_3_unlocked", "LEVEL 3 UNLOCKED", "Open level 3, RAIN."),
        new("achievement_level_4_unlocked", "LEVEL 4 UNLOCKED", "Open level 4, CIRCLE."),
        new("achievement_level_5_unlocked", "LEVEL 5 UNLOCKED", "Open level 5, VOLCANO."),
        new("achievement_you_escaped_from_the_island", "YOU ESCAPED FROM THE ISLAND", "Reach the boat before the volcano erupts."),
        new("achievement_level_birthday_passed", "BIRTHDAY PASSED", "Finish the birthday maze."),
        new("achievement_level_blockwend_passed", "BLOCKWEND PASSED", "Finish the Blockwend maze."),
        new("achievement_level_blue_passed", "BLUE PASSED", "Finish BLUE, the first level of season 2."),
        new("achievement_level_gold_unlocked", "GOLD UNLOCKED", "Open GOLD."),
        new("achievement_level_glass_unlocked", "GLASS UNLOCKED", "Open GLASS."),
        new("achievement_level_science_unlocked", "SCIENCE UNLOCKED", "Open SCIENCE."),
        new("achievement_level_cosmo_unlocked", "COSMO UNLOCKED", "Open COSMO."),
        new("achievement_you_finished_all_new_levels", "YOU FINISHED ALL NEW LEVELS", "Finish COSMO, the last level of season 2."),
    ];
}
