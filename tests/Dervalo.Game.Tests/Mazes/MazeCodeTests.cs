/*
 * Checks the short text codes that stand for a maze's size, ground, wall colour and seed. Codes
 * are built from fields, written out and read back, then damaged in various ways to see that
 * parsing refuses them with a fitting reason. The daily and the random codes are checked for
 * repeatable or varied fields. A compact code is nine digits followed by a check character, and
 * the text form puts a dash in the middle.
 */
using Dervalo.Engine;
using Dervalo.Game.Mazes;

namespace Dervalo.Game.Tests.Mazes;

public class MazeCodeTests
{
    // The corners of every field, and ordinary mazes between them.
    public static TheoryData<int, int, int, int, int> Codes => new()
    {
        { MazeCode.MinCells, MazeCode.MinCells, 0, 0, 0 },
        { MazeCode.MaxCells, MazeCode.MaxCells, 2, 2, MazeCode.MaxSeed },
        { 7, 7, 1, 2, 12345 },
        { 12, 12, 2, 0, 40_000_000 },
        { 20, 20, 0, 1, 1 },
        { 4, 60, 1, 1, 33_554_432 },
        { 60, 4, 2, 1, 67_000_000 },
        { 15, 15, 0, 2, 7 },
    };

    /// <summary>
    /// Reading is lenient about the dash, lower case, and spaces or tabs around and inside the
    /// code, so each spelling must give back an equal code.
    /// </summary>
    [Theory]
    [MemberData(nameof(Codes))]
    public void A_code_reads_back_as_the_same_maze_however_it_is_written(int w, int h, int ground, int walls, int seed)
    {
        var code = new MazeCode(w, h, ground, walls, seed);
        Assert.Equal(MazeCode.Length, code.Compact.Length);
        Assert.All(code.Compact, c => Assert.Contains(c, MazeCode.Alphabet));
        Assert.Equal(code.Compact[..5] + "-" + code.Compact[5..], code.Text);
        foreach (var written in new[] { code.Text, code.Compact, code.Text.ToLowerInvariant(), " " + code.Compact[..3] + " " + code.Compact[3..] + "\t" })
        {
            Assert.True(MazeCode.TryParse(written, out var back, out var error), $"{written}: {error}");
            Assert.Equal(code, back);
            // The fields are compared one by one as well, so the test does not rest on the code's
            // own equality alone.
            Assert.Equal((w, h, ground, walls, seed), (back.Width, back.Height, back.Ground, back.Walls, back.Seed));
        }
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_single_character_typed_wrong_and_every_swap_of_two_neighbours_is_caught(int w, int h, int ground, int walls, int seed)
    {
        // The compact form is used so that every position is a real code character and the dash is
        // never the one changed.
        var good = new MazeCode(w, h, ground, walls, seed).Compact;
        int tried = 0;
        for (int i = 0; i < good.Length; i++)
            foreach (char c in MazeCode.Alphabet)
            {
                // Putting the same character back is no typo and would parse.
                if (c == good[i]) continue;
                var typo = good[..i] + c + good[(i + 1)..];
                Assert.False(MazeCode.TryParse(typo, out _, out var error), $"{typo} (from {good}) was taken");
                // The reason has to be the typo even where the changed character also pushes a
                // field out of range, so the check character is judged before the fields.
                Assert.Contains("typo", error);
                tried++;
            }
        // Guards against a loop that skips too much: 10 positions with 30 wrong characters each
        // make 300 tries.
        Assert.Equal(MazeCode.Length * (MazeCode.Radix - 1), tried);
        for (int i = 0; i + 1 < good.Length; i++)
        {
            // Swapping two equal neighbours leaves the code unchanged, so it would rightly be
            // accepted.
            if (good[i] == good[i + 1]) continue;
            var swapped = good[..i] + good[i + 1] + good[i] + good[(i + 2)..];
            Assert.False(MazeCode.TryParse(swapped, out _, out _), $"{swapped} (from {good}) was taken");
        }
    }

    [Fact]
    public void The_example_shown_to_players_is_a_code_of_its_own_maze()
    {
        // The literal pins the encoding itself. A change to the alphabet, the field order or the
        // check would still pass a round trip, but it would break codes that players have already
        // shared.
        Assert.Equal("KFW2F-W9B5B", MazeCode.Example.Text);
        Assert.Equal(MazeCode.ExampleText, MazeCode.Example.Text);
        Assert.Equal(MazeCode.Example, MazeCode.Parse("KFW2F-W9B5B"));
        Assert.Equal((12, 12, 1, 2, 424242), (MazeCode.Example.Width, MazeCode.Example.Height, MazeCode.Example.Ground, MazeCode.Example.Walls, MazeCode.Example.Seed));
    }

    [Fact]
    public void The_alphabet_has_no_look_alikes_and_no_character_twice()
    {
        Assert.Equal(MazeCode.Radix, MazeCode.Alphabet.Length);
        // The length alone would not show a repeated character. With one, two digit values would
        // share a letter and a code could not be read back with certainty.
        Assert.Equal(MazeCode.Radix, MazeCode.Alphabet.Distinct().Count());
        foreach (char c in "01ILO") Assert.DoesNotContain(c, MazeCode.Alphabet);
    }

    public static TheoryData<string, string> BadCodes
    {
        get
        {
            // A valid code to damage, so that each row built from it fails for its own reason
            // only. Its last character is the check, and the typo row picks '3' when that is '2',
            // to be sure of a difference. Encode and WithCheck add a matching check without
            // testing ranges, which is how bad fields get past the typo test. The largest
            // nine-digit number is 31 to the 9th, less 1.
            var good = new MazeCode(12, 12, 1, 1, 999).Compact;
            return new()
            {
                { "", "no code was given" },
                { " - ", "no code was given" },
                { good[..9], "has 10 characters, and this one has 9" },
                { good + "2", "has 10 characters, and this one has 11" },
                { good + good, "this one has 20" },
                { "O" + good[1..], "'O' is not in maze codes" },
                { "0" + good[1..], "'0' is not in maze codes" },
                { good[..4] + "1" + good[5..], "'1' is not in maze codes" },
                { good[..4] + "l" + good[5..], "'L' is not in maze codes" },
                { good[..9] + "I", "'I' is not in maze codes" },
                { good[..3] + "!" + good[4..], "'!' is not in maze codes" },
                { good[..3] + "\n" + good[4..], "'\\u000A' is not in maze codes" },
                { good[..9] + (good[9] == '2' ? '3' : '2'), "typo" },
                // Fields out of range behind a check character that matches.
                { MazeCode.Encode(0, 3, 12, 0, 0, 5), "its size 3 x 12 is outside 4 to 60" },
                { MazeCode.Encode(0, 12, 61, 0, 0, 5), "its size 12 x 61 is outside 4 to 60" },
                { MazeCode.Encode(0, 63, 63, 0, 0, 5), "its size 63 x 63" },
                { MazeCode.Encode(0, 0, 0, 0, 0, 0), "its size 0 x 0" },
                { MazeCode.Encode(0, 12, 12, 3, 0, 5), "its ground 3" },
                { MazeCode.Encode(0, 12, 12, 0, 3, 5), "its wall colour 3" },
                { MazeCode.Encode(1, 12, 12, 0, 0, 5), "another version" },
                { MazeCode.Encode(3, 60, 60, 2, 2, 5), "another version" },
                // Nine digits can hold more than the fields: the largest number they write.
                { MazeCode.WithCheck(26_439_622_160_670UL), "another version" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(BadCodes))]
    public void A_bad_code_says_why_and_gives_no_maze(string text, string why)
    {
        // A refused text leaves the default code in the out parameter, and Parse throws with the
        // very message that TryParse returns.
        Assert.False(MazeCode.TryParse(text, out var code, out var error));
        Assert.Contains(why, error);
        Assert.Equal(default, code);
        var thrown = Assert.Throws<FormatException>(() => MazeCode.Parse(text));
        Assert.Equal(error, thrown.Message);
    }

    // Fixed days give fixed codes: every player's game, on every machine and version, makes the same.
    [Theory]
    [InlineData(2026, 1, 31, "7C6GF-M8CQV")]
    [InlineData(2026, 2, 1, "24AU9-GCSYS")]
    [InlineData(2030, 12, 24, "ANQH2-YNV5U")]
    public void The_daily_maze_of_a_day_is_fixed(int y, int m, int d, string expected)
    {
        var day = new DateOnly(y, m, d);
        var code = MazeCode.Daily(day);
        Assert.Equal(expected, code.Text);
        Assert.Equal((MazeCode.DailyCells, MazeCode.DailyCells), (code.Width, code.Height));
        // Asking again for the same day must give the same code, so no state may carry over
        // between calls.
        Assert.Equal(code, MazeCode.Daily(day));
    }

    [Fact]
    public void Neighbouring_days_have_different_mazes_and_their_grounds_and_walls_vary()
    {
        var start = new DateOnly(2026, 1, 1);
        // The 366 days run from 1 January 2026 to 1 January 2027, so the turn of a year is covered
        // too.
        var codes = Enumerable.Range(0, 366).Select(i => MazeCode.Daily(start.AddDays(i))).ToList();
        Assert.Equal(codes.Count, codes.Select(c => c.Seed).Distinct().Count());
        // Ground and wall values run from 0 to 2, so three distinct ones means that each turns up
        // within the year.
        Assert.Equal(3, codes.Select(c => c.Ground).Distinct().Count());
        Assert.Equal(3, codes.Select(c => c.Walls).Distinct().Count());
    }

    [Fact]
    public void A_drawn_code_keeps_the_size_asked_for_and_its_fields_in_range()
    {
        // One seeded generator serves all 300 draws, which makes the run repeatable while the
        // codes still differ. The size is not square, so a swapped width and height would show.
        var random = new GameRandom(7);
        var codes = Enumerable.Range(0, 300).Select(_ => MazeCode.Random(20, 12, random)).ToList();
        Assert.All(codes, c => Assert.Equal((20, 12), (c.Width, c.Height)));
        Assert.Equal(3, codes.Select(c => c.Ground).Distinct().Count());
        Assert.Equal(3, codes.Select(c => c.Walls).Distinct().Count());
        // Seeds are drawn at random and may repeat by chance, so up to four repeats are allowed.
        Assert.True(codes.Select(c => c.Seed).Distinct().Count() > 295);
    }

    /// <summary>
    /// Each row puts a single field just outside its range: a size of 3 or 61 against 4 to 60, a
    /// ground of 3 against 0 to 2, or a seed one past the largest.
    /// </summary>
    [Theory]
    [InlineData(3, 12, 0, 0, 0)]
    [InlineData(12, 61, 0, 0, 0)]
    [InlineData(12, 12, 3, 0, 0)]
    [InlineData(12, 12, 0, -1, 0)]
    [InlineData(12, 12, 0, 0, -1)]
    [InlineData(12, 12, 0, 0, MazeCode.MaxSeed + 1)]
    public void A_code_cannot_be_made_of_fields_out_of_range(int w, int h, int ground, int walls, int seed) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new MazeCode(w, h, ground, walls, seed));
}
