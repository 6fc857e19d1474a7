/*
 * Saves a valid preferences file through the store, damages its bytes in one named way, then opens
 * the folder again to see what is loaded, kept and logged. SaveNewer writes the good file and
 * Damage derives the broken one from its bytes. Newer differs from Older in every key they share,
 * so the loaded values show whether the main file or the backup was used. Other tests cover a
 * damaged backup, aside names already taken, and saves stopped partway. The store reads its files
 * on construction, so they must be in place before the new instance is made.
 */
using System.Globalization;
using System.Text;
using Dervalo.Engine.Storage;

namespace Dervalo.Engine.Tests.Storage;

/// <summary>Damaged and half-written files: what the store loads instead, and what it keeps for inspection.</summary>
public sealed class FilePreferenceStoreDamageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// TempDir and Dispose releases it afterwards.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The state a backup holds. Its level of 2, against 3 in Newer, is what later shows that the
    /// backup was loaded. The non-ASCII key and the emoji, a surrogate pair in a .NET string, take
    /// the encoding beyond plain ASCII.
    /// </summary>
    private static readonly Dictionary<string, PrefValue> Older = new()
    {
        ["level"] = PrefValue.Of(2),
        ["volume"] = PrefValue.Of(0.5f),
        ["name"] = PrefValue.Of("Ada"),
        ["ωmega"] = PrefValue.Of("🐉"),
    };

    // Holds every key of Older, so writing it over Older leaves exactly this.
    private static readonly Dictionary<string, PrefValue> Newer = new()
    {
        ["level"] = PrefValue.Of(3),
        ["volume"] = PrefValue.Of(0.75f),
        ["name"] = PrefValue.Of("Ada\tLovelace"),
        ["ωmega"] = PrefValue.Of("🐉🐉"),
        ["seen.intro"] = PrefValue.Of(1),
    };

    /// <summary>
    /// Expected contents when the only file is damaged and there is no backup to fall back on.
    /// </summary>
    private static readonly Dictionary<string, PrefValue> Nothing = new();

    /// <summary>
    /// Each name is both the label of a test case and the key Damage switches on. A name added here
    /// needs an arm there, or its cases fail with ArgumentOutOfRangeException.
    /// </summary>
    private static readonly string[] Damages =
    [
        "empty file",
        "cut to one byte",
        "cut inside the header",
        "cut at half",
        "cut just before the footer",
        "cut inside the footer",
        "final line end missing",
        "bit flipped in an entry",
        "bit flipped in the header",
        "checksum edited",
        "count edited",
        "count not a number",
        "random garbage",
        "all zero bytes",
        "line removed",
        "CRLF line ends",
        "bytes after the footer",
        // Resealed: the checksum matches, so only the checks on structure can catch these.
        "line removed, resealed",
        "newer format version, resealed",
        "header missing, resealed",
        "byte order mark, resealed",
        "key repeated with another type, resealed",
        "key repeated with the same type, resealed",
        "unknown escape, resealed",
        "cut-off \\u escape, resealed",
        "invalid UTF-8, resealed",
        "UTF-8-encoded surrogate, resealed",
        "float with 6 hex digits, resealed",
        "int overflowing 32 bits, resealed",
        "int with a plus sign, resealed",
        "unknown type tag, resealed",
        "extra field, resealed",
        "missing field, resealed",
        "raw control character, resealed",
        "blank line, resealed",
    ];

    /// <summary>
    /// Pairs each damage with both starting states, so 35 names give 70 cases. Passing the name
    /// rather than the damaged bytes keeps a failing case readable in the test report.
    /// </summary>
    public static TheoryData<string, bool> DamagesWithAndWithoutBackup()
    {
        var data = new TheoryData<string, bool>();
        foreach (var damage in Damages)
        {
            data.Add(damage, true);
            data.Add(damage, false);
        }
        return data;
    }

    /// <summary>
    /// Returns a new array and leaves the good bytes unchanged, because the caller compares the two
    /// afterwards.
    /// </summary>
    private static byte[] Damage(string how, byte[] good)
    {
        var lines = PrefsFile.BodyLines(good);
        // The header is a body line but not an entry, so it is left out: Newer has 5 entries,
        // which makes 6 body lines and a count of 5. The footer carries the same number.
        int count = lines.Count - 1;
        // The search runs backwards from the byte before the final line end, so it finds the line
        // end that closes the body, and one past it is where the footer starts. For "a\nend\n", 6
        // bytes long, it starts at index 4, finds index 1 and gives a body length of 2.
        int bodyLength = Array.LastIndexOf(good, (byte)'\n', good.Length - 2) + 1;
        // Gives -1 when no line has the prefix. With then indexes the list at -1 and throws, so a
        // prefix that no longer matches the file format fails the case instead of leaving the file
        // undamaged.
        int Line(string prefix) => lines.FindIndex(l => l.StartsWith(prefix, StringComparison.Ordinal));
        List<string> With(string prefix, string replacement)
        {
            var copy = new List<string>(lines);
            copy[Line(prefix)] = replacement;
            return copy;
        }
        // Index 2 is just after the header and the first entry. The repeated-key cases pass count
        // + 1 to Seal, so the count agrees with the lines and only the repeated key is wrong.
        List<string> Inserted(string line)
        {
            var copy = new List<string>(lines);
            copy.Insert(2, line);
            return copy;
        }
        // XOR with a mask changes only the chosen bits. The "checksum edited" case picks its mask
        // so that the last checksum character becomes '0', or '1' if it was '0' already: for '7',
        // 0x37 ^ 0x30 is 0x07, and 0x37 ^ 0x07 is 0x30. The result is still a digit but never the
        // same one.
        byte[] Flipped(int index, byte mask)
        {
            var copy = (byte[])good.Clone();
            copy[index] ^= mask;
            return copy;
        }
        // Puts raw bytes between the "A" and "da" of the name, which a string could not carry
        // through the UTF-8 encoder. 0xC3 opens a two-byte sequence that 0x28 cannot continue, and
        // 0xED 0xA0 0x80 would decode to the surrogate U+D800, which UTF-8 forbids.
        byte[] BodyWithBytesInName(params byte[] inserted)
        {
            var body = good.AsSpan(0, bodyLength).ToArray();
            int at = body.AsSpan().IndexOf("Ada"u8) + 1;
            return [.. body[..at], .. inserted, .. body[at..]];
        }
        string Footer() => Encoding.ASCII.GetString(good, bodyLength, good.Length - bodyLength);

        // Arms without Seal keep the old footer, or part of it or none, so footer and body no
        // longer agree. Arms with Seal get a new footer for the changed body, which leaves one
        // fault to find. "Line removed, resealed" still states 5 entries where 4 remain,
        // 2147483648 is one more than an int can hold, and 3f4000 is 0.75f (3f400000) short of two
        // digits.
        return how switch
        {
            "empty file" => [],
            "cut to one byte" => good[..1],
            "cut inside the header" => good[..6],
            "cut at half" => good[..(good.Length / 2)],
            "cut just before the footer" => good[..bodyLength],
            "cut inside the footer" => good[..^5],
            "final line end missing" => good[..^1],
            "bit flipped in an entry" => Flipped(bodyLength / 2, 0x01),
            "bit flipped in the header" => Flipped(0, 0x20),
            "checksum edited" => Flipped(good.Length - 2, (byte)(good[^2] ^ (good[^2] == (byte)'0' ? '1' : '0'))),
            "count edited" => [.. good[..bodyLength], .. Encoding.ASCII.GetBytes(Footer().Replace($"end\t{count}\t", $"end\t{count + 1}\t"))],
            "count not a number" => [.. good[..bodyLength], .. Encoding.ASCII.GetBytes(Footer().Replace($"end\t{count}\t", "end\tfive\t"))],
            "random garbage" => RandomBytes(good.Length),
            "all zero bytes" => new byte[good.Length],
            "line removed" => [.. Encoding.UTF8.GetBytes(string.Concat(lines.Where((_, i) => i != 2).Select(l => l + "\n"))), .. Encoding.ASCII.GetBytes(Footer())],
            "CRLF line ends" => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(good).Replace("\n", "\r\n")),
            "bytes after the footer" => [.. good, .. "x\n"u8],
            "line removed, resealed" => PrefsFile.Seal(lines.Where((_, i) => i != 2), count),
            "newer format version, resealed" => PrefsFile.Seal(With("dervalo-prefs", "dervalo-prefs\t2"), count),
            "header missing, resealed" => PrefsFile.Seal(lines.Skip(1), count),
            "byte order mark, resealed" => PrefsFile.Seal([0xEF, 0xBB, 0xBF, .. good[..bodyLength]], count),
            "key repeated with another type, resealed" => PrefsFile.Seal(Inserted("i\tname\t5"), count + 1),
            "key repeated with the same type, resealed" => PrefsFile.Seal(Inserted("i\tlevel\t4"), count + 1),
            "unknown escape, resealed" => PrefsFile.Seal(With("s\tname\t", "s\tname\tAda\\qx"), count),
            "cut-off \\u escape, resealed" => PrefsFile.Seal(With("s\tname\t", "s\tname\tAda\\u00e"), count),
            "invalid UTF-8, resealed" => PrefsFile.Seal(BodyWithBytesInName(0xC3, 0x28), count),
            "UTF-8-encoded surrogate, resealed" => PrefsFile.Seal(BodyWithBytesInName(0xED, 0xA0, 0x80), count),
            "float with 6 hex digits, resealed" => PrefsFile.Seal(With("f\tvolume\t", "f\tvolume\t3f4000"), count),
            "int overflowing 32 bits, resealed" => PrefsFile.Seal(With("i\tlevel\t", "i\tlevel\t2147483648"), count),
            "int with a plus sign, resealed" => PrefsFile.Seal(With("i\tlevel\t", "i\tlevel\t+3"), count),
            "unknown type tag, resealed" => PrefsFile.Seal(With("i\tlevel\t", "b\tlevel\t3"), count),
            "extra field, resealed" => PrefsFile.Seal(With("i\tlevel\t", "i\tlevel\t3\t0"), count),
            "missing field, resealed" => PrefsFile.Seal(With("i\tlevel\t", "i\tlevel"), count),
            "raw control character, resealed" => PrefsFile.Seal(With("s\tname\t", "s\tname\tA\u0001da"), count),
            "blank line, resealed" => PrefsFile.Seal(Inserted(""), count),
            _ => throw new ArgumentOutOfRangeException(nameof(how), how, "no such damage"),
        };
    }

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on each run, so a failure here can be repeated.
        new Random(20240611).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// A backup comes only from a second commit, which moves the file of the first one aside to the
    /// backup name. With withBackup false there is one commit and so no backup; the assertion at
    /// the end checks this before a test relies on it.
    /// </summary>
    private FilePreferenceStore SaveNewer(bool withBackup)
    {
        var store = new FilePreferenceStore(_dir.Path, new MemoryLog());
        if (withBackup)
        {
            StoreAssert.Write(store, Older);
            store.Commit();
        }
        StoreAssert.Write(store, Newer);
        store.Commit();
        Assert.Equal(withBackup, File.Exists(_dir.Backup));
        return store;
    }

    [Theory, MemberData(nameof(DamagesWithAndWithoutBackup))]
    public void A_damaged_file_is_kept_aside_and_the_backup_or_an_empty_store_loaded(string damage, bool withBackup)
    {
        SaveNewer(withBackup);
        var good = File.ReadAllBytes(_dir.Main);
        var broken = Damage(damage, good);
        // Guards against a damage that does nothing. string.Replace returns its input when it
        // finds no match, so a changed footer layout would otherwise turn "count edited" into a
        // test of a good file.
        Assert.NotEqual(good, broken);
        File.WriteAllBytes(_dir.Main, broken);

        var log = new MemoryLog();
        var store = new FilePreferenceStore(_dir.Path, log);

        // Exactly one file may be set aside: the damaged main file, and not the good backup that
        // was read after it.
        var aside = Assert.Single(_dir.AsideFiles());
        Assert.StartsWith(_dir.Main + FilePreferenceStore.CorruptSuffix, aside);
        Assert.Equal(broken, File.ReadAllBytes(aside));
        Assert.False(File.Exists(_dir.Main));
        StoreAssert.Holds(store, withBackup ? Older : Nothing);
        // Falling back to the backup is not an unsaved change, so the store must not count as
        // dirty until something is set.
        Assert.False(store.IsDirty);
        Assert.Contains(log.Errors(), line => line.Contains(aside, StringComparison.Ordinal));

        // Life goes on: the next save is sound and the evidence stays where it was put.
        store.SetInt("after", 1);
        store.Commit();
        var laterLog = new MemoryLog();
        var later = new FilePreferenceStore(_dir.Path, laterLog);
        Assert.Empty(laterLog.Errors());
        Assert.Equal(1, later.GetInt("after"));
        // Level 2 comes from Older through the backup. Without a backup the key was never loaded,
        // and GetInt gives 0 for it.
        Assert.Equal(withBackup ? 2 : 0, later.GetInt("level"));
        Assert.Equal([aside], _dir.AsideFiles());
    }

    [Fact]
    public void When_both_files_are_damaged_both_are_kept_aside_and_the_store_starts_empty()
    {
        SaveNewer(withBackup: true);
        File.WriteAllBytes(_dir.Main, "broken main"u8.ToArray());
        // An empty backup counts as damaged, not as missing, so it too must be set aside and
        // reported.
        File.WriteAllBytes(_dir.Backup, []);

        var log = new MemoryLog();
        var store = new FilePreferenceStore(_dir.Path, log);

        Assert.Empty(store.Keys);
        var asides = _dir.AsideFiles();
        Assert.Equal(2, asides.Length);
        // The prefix includes the suffix, not just the file name, so the two asides are told apart
        // even if one file name begins with the other.
        var mainAside = Assert.Single(asides, a => a.StartsWith(_dir.Main + FilePreferenceStore.CorruptSuffix, StringComparison.Ordinal));
        var backupAside = Assert.Single(asides, a => a.StartsWith(_dir.Backup + FilePreferenceStore.CorruptSuffix, StringComparison.Ordinal));
        Assert.Equal("broken main"u8.ToArray(), File.ReadAllBytes(mainAside));
        Assert.Empty(File.ReadAllBytes(backupAside));
        Assert.False(File.Exists(_dir.Main));
        Assert.False(File.Exists(_dir.Backup));
        var errors = log.Errors().ToArray();
        Assert.Contains(errors, e => e.Contains(mainAside, StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains(backupAside, StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("empty", StringComparison.Ordinal));
    }

    [Fact]
    public void Kept_aside_files_never_replace_earlier_ones()
    {
        SaveNewer(withBackup: false);
        // Clears the good file so that each round below starts from a broken one, with no backup
        // in the folder.
        File.Delete(_dir.Main);

        // Claim the names the store would pick for the next several seconds, with and without the
        // first counter suffix, so it has to step past taken names whenever this runs.
        var now = DateTime.UtcNow;
        var earlier = new List<string>();
        // Covers 13 seconds with two names each, 26 files in all. The time format has to match the
        // one the store uses, and UTC as well, or these files would not stand in its way.
        for (int second = -2; second <= 10; second++)
        {
            var stem = _dir.Main + FilePreferenceStore.CorruptSuffix + now.AddSeconds(second).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            foreach (var name in new[] { stem, stem + "-1" })
            {
                File.WriteAllText(name, "earlier " + name);
                earlier.Add(name);
            }
        }

        // The rounds usually fall within one second, so the store must also step past the names it
        // took in earlier rounds. Each start moves the broken file away, which leaves the main
        // name free for the next round.
        for (int round = 0; round < 3; round++)
        {
            File.WriteAllText(_dir.Main, $"broken {round}");
            var log = new MemoryLog();
            _ = new FilePreferenceStore(_dir.Path, log);
            Assert.Single(log.Errors(), e => e.Contains(FilePreferenceStore.CorruptSuffix, StringComparison.Ordinal));
        }

        // Each earlier file contains its own name, so both an overwrite and a mix-up between files
        // would show.
        foreach (var name in earlier) Assert.Equal("earlier " + name, File.ReadAllText(name));
        var added = _dir.AsideFiles().Except(earlier).ToArray();
        // Sorted by content because neither the order of the directory listing nor the chosen
        // names are fixed.
        Assert.Equal(["broken 0", "broken 1", "broken 2"], added.Select(File.ReadAllText).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_never_rotated_into_the_backup()
    {
        SaveNewer(withBackup: true);
        var goodBackup = File.ReadAllBytes(_dir.Backup);
        File.WriteAllText(_dir.Main, "broken");
        // Take every aside name for the next few seconds so the rename has nowhere to go.
        var now = DateTime.UtcNow;
        // Fills 7 seconds with all AsideNamesPerSecond names: the bare stem for n = 0, then "-1"
        // and upwards. One free name would let the rename succeed and the test would miss its
        // case.
        for (int second = -1; second <= 5; second++)
        {
            var stem = _dir.Main + FilePreferenceStore.CorruptSuffix + now.AddSeconds(second).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            for (int n = 0; n < FilePreferenceStore.AsideNamesPerSecond; n++)
                File.WriteAllBytes(n == 0 ? stem : $"{stem}-{n}", []);
        }

        var log = new MemoryLog();
        var store = new FilePreferenceStore(_dir.Path, log);

        StoreAssert.Holds(store, Older);
        Assert.Contains(log.Errors(), e => e.Contains("could not be moved aside", StringComparison.Ordinal));
        Assert.Equal("broken", File.ReadAllText(_dir.Main));

        // The broken file still stands at the main name here. An ordinary commit would move it
        // over the backup, the one good copy, so this commit has to replace it without that step.
        store.SetInt("level", 9);
        store.Commit();
        Assert.Equal(goodBackup, File.ReadAllBytes(_dir.Backup));
        var reopened = new FilePreferenceStore(_dir.Path, log);
        Assert.Equal(9, reopened.GetInt("level"));
        // "Ada" is the value from Older, so the new file holds the state loaded from the backup
        // plus the change to level.
        Assert.Equal("Ada", reopened.GetString("name"));
    }

    [Theory]
    [InlineData("killed while writing the temporary file")]
    [InlineData("killed after the temporary file was complete")]
    [InlineData("killed between the two renames")]
    public void An_interrupted_save_loads_the_last_complete_one_without_complaint(string moment)
    {
        SaveNewer(withBackup: true);
        // What the interrupted save was writing: a later state that never finished committing.
        var next = PrefsFile.Seal([PrefsFile.Header, "i\tlevel\t4"], 1);
        // The interrupted state is a complete, sealed file with level 4 and no other key. If the
        // store ever took it from the temporary name, the check against Newer would fail on both.
        switch (moment)
        {
            case "killed while writing the temporary file":
                File.WriteAllBytes(_dir.Temp, next[..(next.Length / 2)]);
                break;
            case "killed after the temporary file was complete":
                File.WriteAllBytes(_dir.Temp, next);
                break;
            case "killed between the two renames":
                // Leaves no main file, and the last complete save under the backup name. A missing
                // main file must then lead to the backup without an error, since nothing is
                // damaged.
                File.Move(_dir.Main, _dir.Backup, overwrite: true);
                File.WriteAllBytes(_dir.Temp, next);
                break;
        }

        var log = new MemoryLog();
        var store = new FilePreferenceStore(_dir.Path, log);

        StoreAssert.Holds(store, Newer);
        Assert.Empty(log.Errors());
        Assert.Empty(_dir.AsideFiles());
        Assert.False(File.Exists(_dir.Temp));

        store.SetInt("level", 5);
        store.Commit();
        var reopened = new FilePreferenceStore(_dir.Path, log);
        Assert.Equal(5, reopened.GetInt("level"));
        // This name is found only in Newer: Older has "Ada" and the interrupted state has no name,
        // so the save was built on the right one.
        Assert.Equal("Ada\tLovelace", reopened.GetString("name"));
        Assert.Empty(log.Errors());
    }
}
