using Dervalo.Game.State;

namespace Dervalo.Game.Menus.Skins;

/// <summary>One skin: its shown name, the level whose first finish unlocks it, and the text that says so.</summary>
public sealed record SkinInfo(int Number, string Name, int? UnlockLevelId, string? UnlockText)
{
    /// <summary>The key whose presence unlocks the skin: the best time of its level. Null for the skin every player has.</summary>
    public string? UnlockKey => UnlockLevelId is int id ? LevelCatalog.Get(id).BestTimeKey : null;

    /// <summary>The unlock number of the level whose padlock is shown beside a locked skin, or null when that level has none.</summary>
    public int? PadlockLevel => UnlockLevelId is int id ? LevelCatalog.Get(id).UnlockNumber : null;
}

/// <summary>The ten skins, by number (1-based). Skin 1 is always available; each other one comes with a level.</summary>
public static class SkinsTable
{
    public const string UnlockedText = "\n This skin is unlocked! \n ENJOY :)";

    public static readonly SkinInfo[] Skins =
    [
        new(1, "MAZE", null, null),
        new(2, "AFROMAZE", 2, "To unlock this skin \n <COLOR=RED>finish Level 2:</COLOR> DESERT"),
        new(3, "CRAZYMAZY", 3, "To unlock this skin \n <COLOR=RED>finish Level 3:</COLOR> RAIN"),
        new(4, "MAJORMAZE", 4, "To unlock this skin \n <COLOR=RED>finish Level 4:</COLOR> CIRCLE"),
        new(5, "BUSINESSMAZE", 5, "To unlock this skin \n <COLOR=RED>finish Level 5:</COLOR> VOLCANO"),
        new(6, "COOLMAZE", 6, "To unlock this skin \n <COLOR=RED>finish Level:</COLOR> BIRTHDAY"),
        new(7, "GOLDENON", 9, "To unlock this skin \n <COLOR=RED>finish Level 2:</COLOR> GOLD"),
        new(8, "PINKYMAZEY", 10, "To unlock this skin \n <COLOR=RED>finish Level 3:</COLOR> GLASS"),
        new(9, "SPACEMAZE", 11, "To unlock this skin \n <COLOR=RED>finish Level 4:</COLOR> SCIENCE"),
        new(10, "WORKIMAZE", 12, "To unlock this skin \n <COLOR=RED>finish Level 5:</COLOR> COSMO"),
    ];

    /// <summary>Skin n, or null for a number that names no skin.</summary>
    public static SkinInfo? Get(int number) => number >= 1 && number <= Skins.Length ? Skins[number - 1] : null;
}
