using System.Text;
using Dervalo.Engine.Storage;

namespace Dervalo.Engine.Tests.Storage;

/// <summary>What the file store keeps across restarts, what it writes, and how it behaves when the disk refuses.</summary>
public sealed class FilePreferenceStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _dir.Dispose();

    private FilePreferenceStore Open() => new(_dir.Path, _log);

    private FilePreferenceStore CommitAndReopen(FilePreferenceStore store)
    {
        store.Commit();
        Assert.False(store.IsDirty);
        return Open();
    }

    [Theory]
    [InlineData(0x0000_0000u)] // 0
    [InlineData(0x8000_0000u)] // -0
    [InlineData(0x7F7F_FFFFu)] // float.MaxValue
    [InlineData(0xFF7F_FFFFu)] // float.MinValue
    [InlineData(0x0000_0001u)] // smallest subnormal (float.Epsilon)
    [InlineData(0x8000_0001u)] // its negative
    [InlineData(0x007F_FFFFu)] // largest subnormal
    [InlineData(0x0080_0000u)] // smallest normal
    [InlineData(0x7F80_0000u)] // +infinity
    [InlineData(0xFF80_0000u)] // -infinity
    [InlineData(0xFFC0_0000u)] // the NaN 0f/0f gives on x86
    [InlineData(0x7FC0_0000u)] // positive quiet NaN
    [InlineData(0x7FC1_2345u)] // NaN with a payload
    [InlineData(0x3DCC_CCCDu)] // 0.1f, which no short decimal writes exactly
    [InlineData(0x4B80_0001u)] // 16777218, past where floats stop holding every integer
    public void Floats_survive_a_restart_bit_for_bit(uint bits)
    {
        var store = Open();
        store.SetFloat("f", BitConverter.Int32BitsToSingle((int)bits));
        store = CommitAndReopen(store);

        Assert.Equal(PrefType.Float, store.TypeOf("f"));
        Assert.Equal(bits, StoreAssert.Bits(store.GetFloat("f")));
    }

    // Rows are looked up by name inside the test: xunit serializes theory arguments between
    // discovery and execution and replaces unpaired surrogates on the way, so passing the strings
    // themselves would quietly test something else.
    private static readonly Dictionary<string, string> AwkwardStrings = new()
    {
        ["empty"] = "",
        ["tab"] = "\t",
        ["newlines"] = "line 1\nline 2\r\nline 3\r",
        ["backslashes"] = @"C:\Users\ada\n\t\\",
        ["looks like an escape"] = @"\u0041\x41",
        ["looks like the footer"] = "end\t3\t0badf00d",
        ["looks like the header"] = "dervalo-prefs\t1",
        ["controls"] = "\0\u0001\u001f\u007f\u0085",
        ["unicode"] = "Ωμέγα ÿ 日本語 \u2028\u2029",
        ["astral"] = "🐉🏳️‍🌈",
        ["byte order mark"] = "\uFEFFbom",
        ["lone high surrogate"] = "a\uD83Db",
        ["lone low surrogate"] = "\uDC09",
        ["reversed pair"] = "\uDE00\uD83D",
        ["spaces only"] = "   ",
        ["long"] = string.Concat(Enumerable.Repeat("0123456789\t", 20_000)),
    };

    public static TheoryData<string> AwkwardStringNames => new(AwkwardStrings.Keys);

    [Theory, MemberData(nameof(AwkwardStringNames))]
    public void Strings_survive_a_restart_as_keys_and_as_values(string name)
    {
        var text = AwkwardStrings[name];
        var store = Open();
        store.SetString("value", text);
        store.SetString(text, "key");
        store.SetInt(text + "#", 5);
        store = CommitAndReopen(store);

        Assert.Equal(text, store.GetString("value"));
        Assert.Equal("key", store.GetString(text));
        Assert.Equal(5, store.GetInt(text + "#"));
        Assert.Equal(3, store.Keys.Count);
    }

    [Fact]
    public void A_mixed_map_survives_several_restarts_unchanged()
    {
        var values = new Dictionary<string, PrefValue>
        {
            ["int.max"] = PrefValue.Of(int.MaxValue),
            ["int.min"] = PrefValue.Of(int.MinValue),
            ["int.minus1"] = PrefValue.Of(-1),
            ["volume"] = PrefValue.Of(0.8f),
            ["nan"] = PrefValue.Of(float.NaN),
            ["name"] = PrefValue.Of("Ada\tLovelace\n"),
            ["ключ"] = PrefValue.Of("значение"),
            [""] = PrefValue.Of(""),
        };
        var store = Open();
        StoreAssert.Write(store, values);
        for (int restart = 0; restart < 3; restart++)
        {
            store = CommitAndReopen(store);
            StoreAssert.Holds(store, values);
            // Nothing changed, so reopening must not have made anything to save.
            Assert.False(store.IsDirty);
        }
        Assert.Empty(_log.Errors());
    }

    [Fact]
    public void The_written_file_follows_the_documented_layout()
    {
        Assert.Equal(0xCBF43926u, PrefsFile.Crc32("123456789"u8)); // the standard check value
        var store = Open();
        store.SetString("b", "tab\there");
        store.SetFloat("a", 1f);
        store.SetInt("c", -12);
        store.Commit();

        var bytes = File.ReadAllBytes(_dir.Main);
        var text = Encoding.UTF8.GetString(bytes);
        var body = "dervalo-prefs\t1\nf\ta\t3f800000\ns\tb\ttab\\there\ni\tc\t-12\n";
        Assert.Equal(body + $"end\t3\t{PrefsFile.Crc32(Encoding.UTF8.GetBytes(body)):x8}\n", text);
    }

    [Fact]
    public void A_file_written_by_hand_in_the_documented_format_loads()
    {
        var file = PrefsFile.Seal(
        [
            PrefsFile.Header,
            "i\t\\u0000\t0",
            "f\tgamma\t3fc00000",
            "s\tgreeting\tcaf\\u00e9\\r\\n\\\\",
            "s\twho\tΩ🐉",
        ], 4);
        File.WriteAllBytes(_dir.Main, file);

        var store = Open();

        StoreAssert.Holds(store, new Dictionary<string, PrefValue>
        {
            ["\0"] = PrefValue.Of(0),
            ["gamma"] = PrefValue.Of(1.5f),
            ["greeting"] = PrefValue.Of("café\r\n\\"),
            ["who"] = PrefValue.Of("Ω🐉"),
        });
        Assert.Empty(_log.Errors());
    }

    [Fact]
    public void Each_commit_keeps_the_previous_save_as_the_backup()
    {
        var store = Open();
        store.SetInt("n", 1);
        store.Commit();
        Assert.False(File.Exists(_dir.Backup));
        var first = File.ReadAllBytes(_dir.Main);

        store.SetInt("n", 2);
        store.Commit();
        Assert.Equal(first, File.ReadAllBytes(_dir.Backup));
        var second = File.ReadAllBytes(_dir.Main);

        store.SetInt("n", 3);
        store.Commit();
        Assert.Equal(second, File.ReadAllBytes(_dir.Backup));
        Assert.False(File.Exists(_dir.Temp));
        Assert.Equal(3, Open().GetInt("n"));
    }

    [Fact]
    public void Commit_with_nothing_changed_touches_no_file_and_allocates_nothing()
    {
        var store = Open();
        store.SetInt("n", 1);
        store.SetString("s", "x");
        store.Commit();
        store.SetInt("n", 2);
        store.Commit();

        // An old timestamp makes any rewrite visible whatever the file system's timestamp resolution.
        var stamp = new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(_dir.Main, stamp);
        File.SetLastWriteTimeUtc(_dir.Backup, stamp);
        var main = File.ReadAllBytes(_dir.Main);
        var backup = File.ReadAllBytes(_dir.Backup);

        store.SetInt("n", 2);           // same value
        store.SetString("s", "x");      // same value
        store.DeleteKey("not-there");
        for (int i = 0; i < 10; i++) store.Commit();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) store.Commit();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(_dir.Main));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(_dir.Backup));
        Assert.Equal(main, File.ReadAllBytes(_dir.Main));
        Assert.Equal(backup, File.ReadAllBytes(_dir.Backup));
        Assert.False(File.Exists(_dir.Temp));

        // And a file that disappears is not recreated by a commit with nothing to save.
        File.Delete(_dir.Main);
        store.Commit();
        Assert.False(File.Exists(_dir.Main));
    }

    [Fact]
    public void A_missing_directory_is_created()
    {
        var nested = Path.Combine(_dir.Path, "does", "not", "exist");
        var store = new FilePreferenceStore(nested, _log);
        Assert.True(Directory.Exists(nested));

        store.SetInt("n", 7);
        store.Commit();
        Assert.True(File.Exists(Path.Combine(nested, FilePreferenceStore.FileName)));
        Assert.Equal(7, new FilePreferenceStore(nested, _log).GetInt("n"));
        Assert.Empty(_log.Errors());
    }

    [Fact]
    public void A_failing_disk_keeps_values_in_memory_retries_after_a_pause_and_logs_only_failure_and_recovery()
    {
        var store = Open();
        store.SetInt("n", 1);
        store.Commit();

        // A directory squatting on the temporary file's name makes every save fail, as a full or
        // read-only disk would, and works even when the tests run as root.
        Directory.CreateDirectory(_dir.Temp);
        store.SetInt("n", 2);
        store.SetString("s", "unsaved");
        for (int frame = 0; frame < 30; frame++) store.Commit();

        Assert.True(store.IsDirty);
        Assert.Equal(2, store.GetInt("n"));
        Assert.Equal("unsaved", store.GetString("s"));
        Assert.Single(_log.Errors());
        // The last good save is untouched while saving fails. Read from a copy: a store opened on the
        // folder itself would own it and clear the squatter off its names.
        using var copy = new TempDir();
        foreach (var f in Directory.GetFiles(_dir.Path)) File.Copy(f, copy.File(Path.GetFileName(f)));
        var meanwhile = new FilePreferenceStore(copy.Path, new MemoryLog());
        Assert.Equal(1, meanwhile.GetInt("n"));
        Assert.False(meanwhile.HasKey("s"));

        Directory.Delete(_dir.Temp);
        int linesBefore = _log.Lines.Count;
        // A failed save is tried again only after a pause; the first commit after it saves.
        Thread.Sleep(FilePreferenceStore.RetryPause(store.FailedTries) + 20);
        store.Commit();

        Assert.False(store.IsDirty);
        Assert.Single(_log.Errors());
        var recovery = Assert.Single(_log.Lines.Skip(linesBefore));
        Assert.StartsWith("INFO ", recovery);
        Assert.Contains("30", recovery);
        var reopened = Open();
        Assert.Equal(2, reopened.GetInt("n"));
        Assert.Equal("unsaved", reopened.GetString("s"));

        // A second outage is reported again: the first report belonged to the first one.
        Directory.CreateDirectory(_dir.Temp);
        store.SetInt("n", 3);
        store.Commit();
        store.Commit();
        Assert.Equal(2, _log.Errors().Count());
    }

    [Fact]
    public void A_directory_that_cannot_be_created_gives_a_working_unsaved_store()
    {
        var blocker = _dir.File("a-file");
        File.WriteAllText(blocker, "not a folder");

        var store = new FilePreferenceStore(Path.Combine(blocker, "prefs"), _log);
        store.SetInt("n", 4);
        store.Commit();
        store.Commit();

        Assert.Equal(4, store.GetInt("n"));
        Assert.True(store.IsDirty);
        Assert.Equal(2, _log.Errors().Count()); // one for the folder at startup, one for the first failed save
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }
}
