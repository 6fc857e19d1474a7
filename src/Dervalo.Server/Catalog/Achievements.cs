/*
 * Holds the fixed list of achievement ids and answers, by exact case-sensitive match, whether a
 * given id is one of them.
 */
namespace Dervalo.Server.Catalog;

/// <summary>The achievements an install can report, by their games-service names.</summary>
public static class Achievements
{
    public static readonly string[] All =
    [
        "achievement_level_1_passed",
        "achievement_level_2_unlocked",
        "achievement_level_3_unlocked",
        "achievement_level_4_unlocked",
        "achievement_level_5_unlocked",
        "achievement_you_escaped_from_the_island",
        "achievement_level_birthday_passed",
        "achievement_level_blockwend_passed",
        "achievement_level_blue_passed",
        "achievement_level_gold_unlocked",
        "achievement_level_glass_unlocked",
        "achievement_level_science_unlocked",
        "achievement_level_cosmo_unlocked",
        "achievement_you_finished_all_new_levels",
    ];

    /// <summary>
    /// Must stay declared below All: static fields are initialized in textual order, and a null All
    /// would make this constructor throw.
    /// </summary>
    private static readonly HashSet<string> Known = new(All, StringComparer.Ordinal);

    public static bool IsKnown(string id) => Known.Contains(id);
}
