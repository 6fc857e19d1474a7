using System.Globalization;
using Dervalo.Game.Menus.Skins;

namespace Dervalo.Game.Menus.Offers;

/// <summary>A skin that the offer at play can lend: its number, the key whose absence keeps it locked, and the offer's title.</summary>
public sealed record SkinOffer(int Skin, string Title)
{
    /// <summary>The skin's number as the offer carries it, in decimal.</summary>
    public string Code => Skin.ToString(CultureInfo.InvariantCulture);

    /// <summary>The best time of the level that unlocks the skin; while it is absent the skin can be offered.</summary>
    public string UnlockKey => SkinsTable.Get(Skin)!.UnlockKey!;
}

/// <summary>The nine skins that can be lent on trial, in ascending order; skin 1 is every player's and is never offered.</summary>
public static class SkinOffers
{
    public static readonly SkinOffer[] All =
    [
        new(2, "TEST AFROMAZE SKIN"),
        new(3, "TEST CRAZYMAZY SKIN"),
        new(4, "TEST MAJORMAZE SKIN"),
        new(5, "TEST BUSINESSMAZE SKIN"),
        new(6, "TEST COOLMAZE SKIN"),
        new(7, "TEST GOLDENON SKIN"),
        new(8, "TEST PINKYMAZEY SKIN"),
        new(9, "TEST SPACEMAZE SKIN"),
        new(10, "TEST WORKIMAZE SKIN"),
    ];

    /// <summary>The offer of skin n, or null for a skin that is never offered.</summary>
    public static SkinOffer? Get(int skin) => All.FirstOrDefault(o => o.Skin == skin);

    /// <summary>
    /// The offer a drawn code names: the first of the table whose number the code contains, so "2"
    /// to "9" are found by their digit and "10", which holds none of them, last. Null when none fits.
    /// </summary>
    public static SkinOffer? Matching(string? code)
    {
        if (string.IsNullOrEmpty(code)) return null;
        foreach (var offer in All)
            if (code.Contains(offer.Code, StringComparison.Ordinal)) return offer;
        return null;
    }
}
