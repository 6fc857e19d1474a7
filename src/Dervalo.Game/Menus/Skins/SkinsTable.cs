using Dervalo.Game.State;

namespace Dervalo.Game.Menus.Skins;

/// <summary>One skin: its shown name and the text that says which level's first finish unlocks it.</summary>
public sealed record SkinInfo(int Number, string Name, string? UnlockText)
{
    /// <summary>The level whose first finish unlocks the skin, as the level catalogue has it; null for skin 1.</summary>
    public int? UnlockLevelId => LevelCatalog.LevelUnlockingSkin(Number);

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
        new(1, "MAZE", null),
        new(2, "AFROMAZE", "To unlock this skin \n <COLOR=RED>finish Level 2:</COLOR> DESERT"),
        new(3, "CRAZYMAZY", "To unlock this skin \n <COLOR=RED>finish Level 3:</COLOR> RAIN"),
        new(4, "MAJORMAZE", "To unlock this skin \n <COLOR=RED>finish Level 4:</COLOR> CIRCLE"),
        new(5, "BUSINESSMAZE", "To unlock this skin \n <COLOR=RED>finish Level 5:</COLOR> VOLCANO"),
        new(6, "COOLMAZE", "To unlock this skin \n <COLOR=RED>finish Level:</COLOR> BIRTHDAY"),
        new(7, "GOLDENON", "To unlock this skin \n <COLOR=RED>finish Level 2:</COLOR> GOLD"),
        new(8, "PINKYMAZEY", "To unlock this skin \n <COLOR=RED>finish Level 3:</COLOR> GLASS"),
        new(9, "SPACEMAZE", "To unlock this skin \n <COLOR=RED>finish Level 4:</COLOR> SCIENCE"),
        new(10, "WORKIMAZE", "To unlock this skin \n <COLOR=RED>finish Level 5:</COLOR> COSMO"),
    ];

    /// <summary>Skin n, or null for a number that names no skin.</summary>
    public static SkinInfo? Get(int number) => number >= 1 && number <= Skins.Length ? Skins[number - 1] : null;
}
