using System.Globalization;

namespace Dervalo.Services.Games;

/// <summary>
/// The rules for the name a player is shown under on the leaderboards: 2 to 16 characters once the
/// spaces at either end are dropped; letters (those the game's font draws: Latin, with their
/// accents), digits, single spaces and - _ . ' inside; at least one letter or digit.
/// </summary>
public static class DisplayName
{
    public const int MinLength = 2;
    public const int MaxLength = 16;
    public const string Punctuation = "-_.'";

    private static readonly System.Buffers.SearchValues<char> AllowedSet =
        System.Buffers.SearchValues.Create(Enumerable.Range(0, 0x180).Select(i => (char)i).Where(IsAllowed).ToArray());

    /// <summary>A character a name may hold (spaces included; where they may stand is checked on the whole name).</summary>
    public static bool IsAllowed(char c) =>
        c == ' ' || Punctuation.Contains(c) || char.IsAsciiDigit(c) || (char.IsLetter(c) && c <= '\u017F');

    /// <summary>The name as it is kept (the spaces at either end dropped), or null with what is wrong, as the dialog says it.</summary>
    public static string? Check(string? typed, out string? problem)
    {
        var name = (typed ?? "").Trim();
        problem = null;
        if (name.Length == 0) problem = $"Type a name of {MinLength} to {MaxLength} characters.";
        else if (name.Length < MinLength) problem = $"A name needs at least {MinLength} characters.";
        else if (name.Length > MaxLength) problem = $"A name has at most {MaxLength} characters.";
        else if (name.AsSpan().IndexOfAnyExcept(AllowedSet) is var at and >= 0)
            problem = $"\"{Shown(name[at])}\" cannot be in a name. Use letters, digits, spaces and {string.Join(" ", Punctuation.ToCharArray())}";
        else if (name.Contains("  ", StringComparison.Ordinal)) problem = "A name has no double spaces.";
        else if (!name.Any(c => char.IsLetterOrDigit(c))) problem = "A name needs a letter or a digit.";
        return problem is null ? name : null;
    }

    private static string Shown(char c) =>
        char.IsControl(c) || char.IsSurrogate(c) || char.IsWhiteSpace(c) ? "U+" + ((int)c).ToString("X4", CultureInfo.InvariantCulture) : c.ToString();
}
