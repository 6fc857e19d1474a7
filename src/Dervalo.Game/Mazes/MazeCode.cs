using System.Globalization;
using System.Text;
using Dervalo.Engine;

namespace Dervalo.Game.Mazes;

/// <summary>
/// A random maze written as a short code a player can read out, type or paste: its size, its ground,
/// its wall colour and the seed it was carved from, so another player's game builds the very same
/// maze. Ten characters from an alphabet of 31 that leaves out the look-alikes (no 0, 1, I, L or O),
/// shown in two groups of five ("KFW2F-W9B5B"); the last one is a check character.
/// <para>
/// The first nine characters are a number in base 31, most significant first, holding from the top
/// down: the format (2 bits, 0 for this one), the width and the height in cells (6 bits each), the
/// ground and the wall colour (2 bits each, 0..2) and the seed (26 bits); the fields above the seed
/// are mixed with bits drawn from the seed, so that codes of one size do not all begin alike. The check character makes
/// the weighted sum of all ten digits, the i-th (from 1) weighing i, a multiple of 31: as 31 is prime
/// and no weight is a multiple of it, any one character typed wrong changes the sum by a non-multiple
/// of 31, and so does swapping two neighbours that differ.
/// </para>
/// </summary>
public readonly record struct MazeCode
{
    /// <summary>The characters of a code, in digit order.</summary>
    public const string Alphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";
    public const int Radix = 31;
    public const int DataLength = 9;
    public const int Length = DataLength + 1;
    /// <summary>Where the code is split for reading: after this many characters.</summary>
    public const int GroupLength = 5;

    public const int MinCells = 4, MaxCells = 60;
    /// <summary>How many grounds and wall colours the random maze draws from.</summary>
    public const int Grounds = 3, WallColours = 3;
    public const int SeedBits = 26;
    public const int MaxSeed = (1 << SeedBits) - 1;
    /// <summary>The format this game writes and reads.</summary>
    public const int Format = 0;

    private const int SizeBits = 6, PaletteBits = 2, FormatBits = 2;
    private const int TotalBits = FormatBits + 2 * SizeBits + 2 * PaletteBits + SeedBits;

    public MazeCode(int width, int height, int ground, int walls, int seed)
    {
        if (width is < MinCells or > MaxCells || height is < MinCells or > MaxCells)
            throw new ArgumentOutOfRangeException(nameof(width), $"a maze code holds {MinCells} to {MaxCells} cells a side, not {width} x {height}");
        if ((uint)ground >= Grounds) throw new ArgumentOutOfRangeException(nameof(ground), $"ground {ground} is not 0..{Grounds - 1}");
        if ((uint)walls >= WallColours) throw new ArgumentOutOfRangeException(nameof(walls), $"wall colour {walls} is not 0..{WallColours - 1}");
        if ((uint)seed > MaxSeed) throw new ArgumentOutOfRangeException(nameof(seed), $"seed {seed} is not 0..{MaxSeed}");
        (Width, Height, Ground, Walls, Seed) = (width, height, ground, walls, seed);
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>The ground: 0 grass, 1 desert, 2 snow.</summary>
    public int Ground { get; }
    /// <summary>The wall colour: 0 blue, 1 green, 2 red.</summary>
    public int Walls { get; }
    public int Seed { get; }

    /// <summary>The ten characters, without the group separator: what file names and comparisons use.</summary>
    public string Compact => Encode(Format, Width, Height, Ground, Walls, Seed);

    /// <summary>The code as shown to players: two groups of five joined by a hyphen.</summary>
    public string Text => Compact[..GroupLength] + "-" + Compact[GroupLength..];

    public override string ToString() => Text;

    /// <summary>A new maze of the given size: ground, walls and seed drawn from <paramref name="random"/>, in that order.</summary>
    public static MazeCode Random(int width, int height, GameRandom random)
    {
        int ground = random.Range(0, Grounds);
        int walls = random.Range(0, WallColours);
        int seed = random.Range(0, MaxSeed + 1);
        return new MazeCode(width, height, ground, walls, seed);
    }

    /// <summary>A code to show how one looks: a medium maze on the desert with red walls.</summary>
    public static readonly MazeCode Example = new(12, 12, 1, 2, 424242);
    /// <summary><see cref="Example"/> as written, for texts made at compile time.</summary>
    public const string ExampleText = "KFW2F-W9B5B";

    /// <summary>The cells a side of every daily maze.</summary>
    public const int DailyCells = 15;

    /// <summary>
    /// The maze of a calendar day: the same for every player, made from the date alone (its day
    /// number, mixed so that neighbouring days share nothing).
    /// </summary>
    public static MazeCode Daily(DateOnly day)
    {
        ulong x = Mix((ulong)day.DayNumber ^ 0x6D61_7A65_6461_7973UL);
        return new MazeCode(DailyCells, DailyCells, (int)((x >> 32) % Grounds), (int)((x >> 40) % WallColours), (int)(x & MaxSeed));
    }

    // SplitMix64's finaliser: every bit of the day number reaches every bit of the result.
    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Reads a code as a player typed or pasted it; throws <see cref="FormatException"/> saying why it is not one.</summary>
    public static MazeCode Parse(string text) => TryParse(text, out var code, out var error) ? code : throw new FormatException(error);

    /// <summary>
    /// Reads a code as a player typed or pasted it: small letters count as capitals, and spaces and
    /// hyphens are passed over. False, with the reason in <paramref name="error"/>, for anything else
    /// than a code this game can build.
    /// </summary>
    public static bool TryParse(string? text, out MazeCode code, out string error)
    {
        code = default;
        var chars = new StringBuilder(Length);
        foreach (char c in text ?? "")
        {
            if (c is ' ' or '-' or '\t') continue;
            chars.Append(char.ToUpperInvariant(c));
        }
        if (chars.Length == 0) { error = "no code was given"; return false; }
        if (chars.Length != Length)
        {
            error = $"a maze code has {Length} characters, and this one has {chars.Length.ToString(CultureInfo.InvariantCulture)}";
            return false;
        }
        Span<int> digits = stackalloc int[Length];
        for (int i = 0; i < Length; i++)
        {
            int d = Alphabet.IndexOf(chars[i], StringComparison.Ordinal);
            if (d < 0)
            {
                error = $"'{Shown(chars[i])}' is not in maze codes (they use 2-9 and A-Z but I, L and O)";
                return false;
            }
            digits[i] = d;
        }
        if (Checksum(digits) != 0) { error = "it has a typo: its last character does not match the others"; return false; }

        ulong value = 0;
        for (int i = 0; i < DataLength; i++) value = value * Radix + (ulong)digits[i];
        if (value >> TotalBits != 0) { error = "it was made by another version of the game"; return false; }
        int seed = (int)(value & MaxSeed); value >>= SeedBits;
        value ^= Whitening(seed);
        int walls = (int)(value & 3); value >>= PaletteBits;
        int ground = (int)(value & 3); value >>= PaletteBits;
        int height = (int)(value & 63); value >>= SizeBits;
        int width = (int)(value & 63); value >>= SizeBits;
        int format = (int)value;
        if (format != Format) { error = "it was made by another version of the game"; return false; }
        if (width is < MinCells or > MaxCells || height is < MinCells or > MaxCells)
        {
            error = $"its size {width.ToString(CultureInfo.InvariantCulture)} x {height.ToString(CultureInfo.InvariantCulture)} is outside {MinCells} to {MaxCells} cells a side";
            return false;
        }
        if (ground >= Grounds) { error = $"its ground {ground.ToString(CultureInfo.InvariantCulture)} is none of the {Grounds} grounds"; return false; }
        if (walls >= WallColours) { error = $"its wall colour {walls.ToString(CultureInfo.InvariantCulture)} is none of the {WallColours} colours"; return false; }
        code = new MazeCode(width, height, ground, walls, seed);
        error = "";
        return true;
    }

    /// <summary>What the fields above the seed are mixed with: bits of the seed's hash, as many as those fields have.</summary>
    private static ulong Whitening(int seed) => Mix((ulong)seed) & ((1UL << (TotalBits - SeedBits)) - 1);

    private static string Shown(char c) => char.IsControl(c) || char.IsSurrogate(c) ? $"\\u{(int)c:X4}" : c.ToString();

    /// <summary>
    /// The ten characters of the given fields as they stand, in range or not, with their check
    /// character: how the codes are made, and how a test makes a code whose fields are out of range.
    /// </summary>
    internal static string Encode(int format, int width, int height, int ground, int walls, int seed)
    {
        ulong value = (ulong)(format & 3);
        value = (value << SizeBits) | (uint)(width & 63);
        value = (value << SizeBits) | (uint)(height & 63);
        value = (value << PaletteBits) | (uint)(ground & 3);
        value = (value << PaletteBits) | (uint)(walls & 3);
        value ^= Whitening(seed & MaxSeed);
        value = (value << SeedBits) | (uint)(seed & MaxSeed);
        return WithCheck(value);
    }

    /// <summary>Nine base-31 digits of <paramref name="value"/> and the check character after them.</summary>
    internal static string WithCheck(ulong value)
    {
        Span<int> digits = stackalloc int[Length];
        for (int i = DataLength - 1; i >= 0; i--)
        {
            digits[i] = (int)(value % Radix);
            value /= Radix;
        }
        if (value != 0) throw new ArgumentOutOfRangeException(nameof(value), "more than nine base-31 digits");
        digits[DataLength] = 0;
        // The check digit c, weighing 10, must bring the sum to 0: 10 c = -s (mod 31), and 28 is 10's inverse.
        int s = Checksum(digits);
        digits[DataLength] = (Radix - s) * 28 % Radix;
        var chars = new char[Length];
        for (int i = 0; i < Length; i++) chars[i] = Alphabet[digits[i]];
        return new string(chars);
    }

    private static int Checksum(ReadOnlySpan<int> digits)
    {
        int sum = 0;
        for (int i = 0; i < digits.Length; i++) sum = (sum + (i + 1) * digits[i]) % Radix;
        return sum;
    }
}
