using Dervalo.Engine;

namespace Dervalo.Game.State;

/// <summary>What kind of scene a level id is, for the parts that behave differently by kind.</summary>
public enum LevelKind
{
    /// <summary>The menu scene (id 0).</summary>
    Menu,
    /// <summary>A maze drawn by hand in a layout file.</summary>
    Handcrafted,
    /// <summary>The volcano island: a handcrafted maze whose clock counts down to an eruption.</summary>
    Volcano,
    /// <summary>A maze generated anew each time the scene loads.</summary>
    Random,
}

/// <summary>One row of the level table: everything the game ties to a level id (its build index).</summary>
public sealed record LevelInfo(
    int Id,
    string SceneName,
    string Group,
    string[] ShownNames,
    string? KeyStem,
    int? UnlockNumber,
    string MenuOperation,
    string LevelFlag,
    string? LoadEvent,
    string? Leaderboard,
    string[] Achievements,
    int? SkinUnlocked)
{
    /// <summary>The key that holds the best time in seconds (float), or null for the random maze.</summary>
    public string? BestTimeKey => KeyStem is null ? null : PrefKeys.BestTime(KeyStem);
    public string? BestTimeStringKey => KeyStem is null ? null : PrefKeys.BestTimeString(KeyStem);
    public string? BestTimeMillisKey => KeyStem is null ? null : PrefKeys.BestTimeMillis(KeyStem);
    public bool IsLockable => UnlockNumber is not null;

    public LevelKind Kind { get; init; } = LevelKind.Handcrafted;
    /// <summary>The season (1 or 2) whose level-select page lists the level at <see cref="Slot"/>; 0 for the others.</summary>
    public int Season { get; init; }
    /// <summary>The level's place in its season, 1..5.</summary>
    public int Slot { get; init; }
    /// <summary>Finishing the level arms the rating request.</summary>
    public bool AsksForRating { get; init; }
    /// <summary>The diagonal swipes turn the runner; off where the layout has no diagonal corridors.</summary>
    public bool SwipeDiagonals { get; init; } = true;
    /// <summary>
    /// The level's one-word name as the player reads it on its card: the catalogue's second shown name
    /// where it has one ("RAIN"), its only one in season 2 ("BLUE"); the two levels without such a word
    /// carry their own.
    /// </summary>
    public string Name
    {
        get => _name ?? (ShownNames.Length > 0 ? ShownNames[^1].ToUpperInvariant() : "");
        init => _name = value;
    }
    private readonly string? _name;

    /// <summary>
    /// The one form the game names a level in, wherever it does (the play view, the end panel, the
    /// skins page): the form of the skins' unlock terms, "LEVEL 3: RAIN" for a level of a season and
    /// "LEVEL: BIRTHDAY" for the two outside the seasons. Empty for the menu and the random maze, which
    /// name themselves.
    /// </summary>
    public string DisplayName => Kind is LevelKind.Menu or LevelKind.Random ? "" : Slot > 0 ? $"LEVEL {Slot}: {Name}" : $"LEVEL: {Name}";

    /// <summary>The maze comes from a layout file (every maze but the random one).</summary>
    public bool HasLayout => Kind is LevelKind.Handcrafted or LevelKind.Volcano;
}

/// <summary>
/// The levels, as one constant table indexed by level id (0 is the menu scene), and the two
/// mappings between unlock numbers and level ids.
/// </summary>
public static class LevelCatalog
{
    public const int MenuId = 0;
    public const int FirstLevelId = 1;
    public const int LastLevelId = 13;
    public const int VolcanoLevelId = 5;
    public const int BirthdayLevelId = 6;
    public const int BlockwendLevelId = 7;
    public const int RandomLevelId = 13;

    /// <summary>Every lockable level's unlock number, in level order.</summary>
    public static readonly int[] UnlockNumbers = [2, 3, 4, 5, 22, 23, 24, 25];

    public static readonly LevelInfo[] Levels =
    [
        new(0, "menu", "menu", [], null, null, "", "", null, null, [], null) { Kind = LevelKind.Menu },
        new(1, "level0", "season 1, level 1", ["Level 1"], "Hedge", null, "Level1_button", "level1", "load_level_1",
            "leaderboard_level_1", ["achievement_level_1_passed", "achievement_level_2_unlocked"], null) { Season = 1, Slot = 1, Name = "HEDGE" },
        new(2, "level1", "season 1, level 2", ["Level 2", "DESERT"], "", 2, "Level2_button", "level2", "load_level_2",
            "leaderboard_level_2", ["achievement_level_3_unlocked"], 2) { Season = 1, Slot = 2 },
        new(3, "level_0_5_rainy", "season 1, level 3", ["Level 3", "RAIN"], "Rainy", 3, "Level3_button", "level3", "load_level_3",
            "leaderboard_level_3", ["achievement_level_4_unlocked"], 3) { Season = 1, Slot = 3 },
        new(4, "level2_circle", "season 1, level 4", ["Level 4", "CIRCLE"], "Circle", 4, "Level4_button", "level4", "load_level_4",
            "leaderboard_level_4", ["achievement_level_5_unlocked"], 4) { Season = 1, Slot = 4, SwipeDiagonals = false },
        new(5, "level3", "season 1, level 5", ["Level 5", "VOLCANO"], "Volcano", 5, "Level5_button", "level5", "load_level_5",
            "leaderboard_level_5", ["achievement_you_escaped_from_the_island"], 5)
            { Season = 1, Slot = 5, Kind = LevelKind.Volcano, AsksForRating = true, SwipeDiagonals = false },
        new(6, "level_birthday", "special: birthday maze", ["Level Birthday", "BIRTHDAY"], "Birthday", null, "Level6_button", "levelbirthday", "load_level_6",
            "leaderboard_birthday_level", ["achievement_level_birthday_passed"], 6),
        new(7, "level_minecraft", "special: the Blockwend maze", ["Level Blockwend"], "Minecraft", null, "Level7_button", "levelblockwend", "load_level_7",
            "leaderboard_blockwend_level", ["achievement_level_blockwend_passed"], null)
            { AsksForRating = true, SwipeDiagonals = false, Name = "BLOCKWEND" },
        new(8, "level0_v2", "season 2, level 1", ["BLUE"], "0V2", null, "Level1_2_button", "level1_2", "load_level_1_2",
            "leaderboard_1_blue", ["achievement_level_blue_passed", "achievement_level_gold_unlocked"], null) { Season = 2, Slot = 1 },
        new(9, "level1_v2", "season 2, level 2", ["GOLD"], "1V2", 22, "Level2_2_button", "level2_2", "load_level_2_2",
            "leaderboard_2_gold", ["achievement_level_glass_unlocked"], 7) { Season = 2, Slot = 2 },
        new(10, "level2_v2", "season 2, level 3", ["GLASS"], "2V2", 23, "Level3_2_button", "level3_2", "load_level_3_2",
            "leaderboard_3_glass", ["achievement_level_science_unlocked"], 8) { Season = 2, Slot = 3 },
        new(11, "level3_v2", "season 2, level 4", ["SCIENCE"], "3V2", 24, "Level4_2_button", "level4_2", "load_level_4_2",
            "leaderboard_4_science", ["achievement_level_cosmo_unlocked"], 9) { Season = 2, Slot = 4 },
        new(12, "level4_v2", "season 2, level 5", ["COSMO"], "4V2", 25, "Level5_2_button", "level5_2", "load_level_5_2",
            "leaderboard_5_cosmo", ["achievement_you_finished_all_new_levels"], 10) { Season = 2, Slot = 5, AsksForRating = true },
        new(13, "level_random", "random maze, three difficulties", [], null, null, "Level_random_button", "levelrandom", null,
            null, [], null) { Kind = LevelKind.Random },
    ];

    public static bool IsLevelId(int id) => id >= FirstLevelId && id <= LastLevelId;

    /// <summary>The five levels of a season's level-select page, in slot order.</summary>
    public static IEnumerable<LevelInfo> InSeason(int season) => Levels.Where(l => l.Season == season).OrderBy(l => l.Slot);

    /// <summary>The level whose best time unlocks skin <paramref name="skin"/>, or null (skin 1 needs none).</summary>
    public static int? LevelUnlockingSkin(int skin)
    {
        foreach (var level in Levels) if (level.SkinUnlocked == skin) return level.Id;
        return null;
    }

    /// <summary>Whether finishing level <paramref name="id"/> arms the rating request (false for any id outside the table).</summary>
    public static bool AsksForRating(int id) => IsLevelId(id) && Levels[id].AsksForRating;

    public static LevelInfo Get(int id) =>
        id >= 0 && id < Levels.Length ? Levels[id] : throw new ArgumentOutOfRangeException(nameof(id), id, "level ids run from 0 to 13");

    /// <summary>
    /// The row of the world's active scene, found by the scene's name: the clock, the level end and the
    /// controls tell the levels apart by name. Null while no scene is active or when the scene has a
    /// name the table does not know.
    /// </summary>
    public static LevelInfo? Current(World world) => ByScene(world.Scenes.ActiveName);

    /// <summary>The row of the level whose scene has this name, or null.</summary>
    public static LevelInfo? ByScene(string sceneName) => BySceneName.TryGetValue(sceneName, out var level) ? level : null;

    private static readonly Dictionary<string, LevelInfo> BySceneName = Levels.ToDictionary(l => l.SceneName, StringComparer.Ordinal);

    /// <summary>The kind of the world's active scene, or null as for <see cref="Current"/>.</summary>
    public static LevelKind? CurrentKind(World world) => Current(world)?.Kind;

    /// <summary>The level an unlock number opens: up to 20 it is the level id itself, above that id + 13.</summary>
    public static int UnlockNumberToLevelId(int unlockNumber) => unlockNumber <= 20 ? unlockNumber : unlockNumber - 13;

    /// <summary>
    /// The unlock numbers whose permanent keys the end of level <paramref name="finishedId"/> writes:
    /// its own number v (id + 13 for ids 8..11) and, when v is below 5 or 21..24, also v + 1, which
    /// opens the next level of the same season.
    /// </summary>
    public static int[] PermanentUnlocksOnFinish(int finishedId)
    {
        int v = finishedId is >= 8 and <= 11 ? finishedId + 13 : finishedId;
        return v < 5 || (v >= 21 && v <= 24) ? [v, v + 1] : [v];
    }

    /// <summary>
    /// Whether level <paramref name="id"/> is open: a lockable level when the best time of the level
    /// before it in its season, or its temporary or permanent unlock key, exists; the Blockwend level once
    /// its video gate was passed; every other level always.
    /// </summary>
    public static bool IsOpen(int id, Engine.Storage.IPreferenceStore prefs)
    {
        var info = Get(id);
        if (id == BlockwendLevelId) return prefs.HasKey(PrefKeys.AdFinished) || prefs.HasKey(PrefKeys.AdmobWend);
        if (info.UnlockNumber is not int n) return IsLevelId(id);
        return prefs.HasKey(PreviousLevelBestTimeKey(id)!) || prefs.HasKey(PrefKeys.TempUnlockLevel(n)) || prefs.HasKey(PrefKeys.PermUnlockLevel(n));
    }

    /// <summary>
    /// The key whose presence opens a lockable level as the level before it in its season: that level's
    /// best time. Null for levels that are always open or gated otherwise.
    /// </summary>
    public static string? PreviousLevelBestTimeKey(int id) => Get(id).IsLockable ? Get(id - 1).BestTimeKey : null;
}
