/*
 * Checks how the lock, the file helpers, the log and the preference store behave when something
 * unexpected stands on their names or their folder changes under them. Planted makes the
 * obstacles, plus a bystander file whose text shows whether a link was written through. It also
 * runs calls that may block with a time limit. The lock ties the classes together: a claim can
 * tell that its folder was lost, and a store given that claim uses it to stop saving over another
 * game's files.
 */
using System.Runtime.InteropServices;
using System.Text;
using Dervalo.Engine.Storage;

namespace Dervalo.Engine.Tests.Storage;

/// <summary>Things planted on a name of the data folder, made for real.</summary>
internal static class Planted
{
    /// <summary>
    /// Returns 0 on success; the caller asserts that, so a pipe that was not made fails the test at
    /// once.
    /// </summary>
    [DllImport("libc", SetLastError = true)] private static extern int mkfifo(string path, uint mode);

    /// <summary>
    /// The bystander file lies in the same folder as the planted name, so it counts among that
    /// folder's entries.
    /// </summary>
    public const string Outside = "outside.txt";

    /// <summary>Puts <paramref name="what"/> on <paramref name="path"/>; a link points at a file outside that must stay as it is.</summary>
    public static void On(string path, string what)
    {
        var outside = Path.Combine(Path.GetDirectoryName(path)!, Outside);
        File.WriteAllText(outside, "not the game's\n");
        switch (what)
        {
            case "a directory": Directory.CreateDirectory(path); File.WriteAllText(Path.Combine(path, "inside"), "kept"); break;
            case "a link to a file": File.CreateSymbolicLink(path, outside); break;
            // The target's name is predictable so that a test can check it was not created:
            // opening a dead link for writing would make the file it points to.
            case "a link to nothing": File.CreateSymbolicLink(path, path + ".gone"); break;
            case "a link to a directory":
                Directory.CreateDirectory(path + ".dir");
                Directory.CreateSymbolicLink(path, path + ".dir");
                break;
            // The text is read as octal, as file modes are usually written; decimal 644 would be
            // quite different bits.
            case "a named pipe": Assert.Equal(0, mkfifo(path, Convert.ToUInt32("644", 8))); break;
            // A mistyped case name fails loudly and does not pass with nothing planted.
            default: throw new ArgumentException(what);
        }
    }

    public static string OutsideText(string path) => File.ReadAllText(Path.Combine(Path.GetDirectoryName(path)!, Outside));

    /// <summary>Runs <paramref name="action"/>, failing the test instead of hanging when it blocks.</summary>
    public static T WithoutHanging<T>(Func<T> action)
    {
        var task = Task.Run(action);
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "blocked on what stands on the name");
        return task.Result;
    }
}

public sealed class DataFolderLockGuardTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    private string LockPath => _dir.File(DataFolderLock.FileName);

    [Theory]
    [InlineData("a directory")]
    [InlineData("a link to a file")]
    [InlineData("a link to nothing")]
    [InlineData("a link to a directory")]
    [InlineData("a named pipe")]
    public void Anything_on_the_lock_name_is_moved_aside_and_the_folder_is_claimed_and_held(string what)
    {
        if (what == "a named pipe" && OperatingSystem.IsWindows()) return;
        Planted.On(LockPath, what);
        var notes = new List<string>();

        // The pattern "is var o" matches whatever TryClaim returns; it is there to pack the
        // outcome and the out claim into one tuple that can leave the lambda.
        var outcome = Planted.WithoutHanging(() => DataFolderLock.TryClaim(_dir.Path, out var claim, out _, notes) is var o ? (o, claim) : default);

        // The claim has to stay alive to the end of the test, or the second claim below would
        // succeed.
        using var held = outcome.claim;
        Assert.Equal(DataFolderLock.Outcome.Claimed, outcome.o);
        var note = Assert.Single(notes);
        // The text stops at the suffix, so the check holds whatever may follow it in the name the
        // obstacle was moved to.
        Assert.Contains($"stood where {LockPath} belongs; moved it aside as {LockPath}{FilePreferenceStore.CorruptSuffix}", note);
        // File.Exists is also true for a link to a file, hence the second check that the name is
        // no link.
        Assert.True(File.Exists(LockPath) && new FileInfo(LockPath).LinkTarget is null, "the lock is a regular file of its own");
        Assert.Equal("not the game's\n", Planted.OutsideText(LockPath));
        // Held for real: a second claim is refused.
        Assert.Equal(DataFolderLock.Outcome.InUse, DataFolderLock.TryClaim(_dir.Path, out var second, out var message));
        Assert.Null(second);
        Assert.Contains("already running", message);
    }

    [Fact]
    public void A_claim_notices_its_folder_deleted_or_replaced_and_not_before()
    {
        // The folder does not exist yet; the claim makes it, which the write into it further down
        // relies on.
        var folder = _dir.File("data");
        Assert.Equal(DataFolderLock.Outcome.Claimed, DataFolderLock.TryClaim(folder, out var claim, out _));
        using (claim)
        {
            Assert.Null(claim!.LostReason());
            // A new entry changes the folder's contents but not which folder it is, so the claim
            // must not take this for a loss.
            File.WriteAllText(Path.Combine(folder, "unrelated"), "x");
            Assert.Null(claim.LostReason());

            Directory.Delete(folder, recursive: true);
            // The same claim gives two different reasons in turn: deleted while nothing is at the
            // path, replaced once another claim has made a new folder there.
            Assert.Contains("was deleted while the game ran", claim.LostReason());

            // A second game makes the folder anew and claims it: still not ours.
            Assert.Equal(DataFolderLock.Outcome.Claimed, DataFolderLock.TryClaim(folder, out var other, out _));
            using (other)
            {
                Assert.Contains("was replaced while the game ran", claim.LostReason());
                Assert.Null(other!.LostReason());
            }
        }
    }

    [NotRootUnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_lock_file_this_user_may_not_open_leaves_the_folder_unavailable_and_untouched()
    {
        File.WriteAllText(LockPath, "");
        // The mode keeps this user from opening the file, though the folder itself is writable and
        // the file could be moved.
        File.SetUnixFileMode(LockPath, UnixFileMode.None);

        Assert.Equal(DataFolderLock.Outcome.Unavailable, DataFolderLock.TryClaim(_dir.Path, out var claim, out var message));
        Assert.Null(claim);
        Assert.Contains("cannot be held: this user may not open it", message);
        // The one entry is the lock file itself: it was not moved aside, and no second file was
        // made beside it.
        Assert.Single(Directory.GetFileSystemEntries(_dir.Path));
    }
}

public sealed class RegularFileTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Names that begin with a slash are real devices and are used as they are; the others are set
    /// up in the temporary folder by the test.
    /// </summary>
    public static TheoryData<string, FileRefusal> Refused => new()
    {
        { "/dev/zero", FileRefusal.NotAFile },
        { "/dev/urandom", FileRefusal.NotAFile },
        { "a named pipe", FileRefusal.NotAFile },
        { "a directory", FileRefusal.Directory },
        { "one byte over the cap", FileRefusal.TooLarge },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Reading_a_named_file_refuses_what_never_ends_or_is_too_big_before_reading_it(string what, FileRefusal kind)
    {
        if (OperatingSystem.IsWindows()) return;
        const int cap = 1024;
        var path = what.StartsWith('/') ? what : _dir.File("script.qa");
        // 1025 bytes against a cap of 1024, the smallest size that must be refused. Together with
        // the test that reads exactly 1024 this pins down the boundary.
        if (what == "one byte over the cap") File.WriteAllBytes(path, new byte[cap + 1]);
        else if (!what.StartsWith('/')) Planted.On(path, what);

        // The exception is recorded inside the timed action, so its own type reaches the assertion
        // and not the task's wrapper.
        var e = Planted.WithoutHanging(() => Record.Exception(() => RegularFile.ReadAll(path, cap)));

        Assert.Equal(kind, Assert.IsType<FileRefusedException>(e).Kind);
    }

    /// <summary>
    /// Reading accepts a link, while opening to append refuses one: a link that is read changes
    /// nothing, but one that is written to would alter a file elsewhere.
    /// </summary>
    [Fact]
    public void Reading_a_named_file_follows_a_link_to_a_regular_file_and_takes_exactly_the_cap()
    {
        var target = _dir.File("real.qa");
        File.WriteAllBytes(target, Encoding.ASCII.GetBytes(new string('x', 1024)));
        var link = _dir.File("link.qa");
        File.CreateSymbolicLink(link, target);

        Assert.Equal(1024, RegularFile.ReadAll(link, 1024).Length);
        // An empty file is a valid read with no bytes, not a refusal.
        Assert.Empty(RegularFile.ReadAll(CreateEmpty(), 1024));
    }

    private string CreateEmpty()
    {
        var path = _dir.File("empty.qa");
        File.WriteAllBytes(path, []);
        return path;
    }

    [Theory]
    [InlineData("a link to a file", FileRefusal.Link)]
    [InlineData("a link to nothing", FileRefusal.Link)]
    [InlineData("a directory", FileRefusal.Directory)]
    [InlineData("a named pipe", FileRefusal.NotAFile)]
    public void Opening_a_file_to_write_refuses_links_directories_and_pipes_without_blocking(string what, FileRefusal kind)
    {
        if (OperatingSystem.IsWindows() && what == "a named pipe") return;
        var path = _dir.File("dervalo.log");
        Planted.On(path, what);

        // Disposing straight away matters only if the open wrongly succeeds, when it would
        // otherwise leave a handle behind.
        var e = Planted.WithoutHanging(() => Record.Exception(() => RegularFile.OpenToAppend(path).Dispose()));

        Assert.Equal(kind, Assert.IsType<FileRefusedException>(e).Kind);
        Assert.Equal("not the game's\n", Planted.OutsideText(path));
        // Shows that a link to nothing was refused before anything was created at its target.
        Assert.False(File.Exists(path + ".gone"));
    }

    [Fact]
    public void A_folder_flushes_and_a_missing_one_says_so()
    {
        RegularFile.FlushDirectory(_dir.Path);
        // The failure for a missing folder is only required outside Windows.
        if (!OperatingSystem.IsWindows())
            Assert.ThrowsAny<IOException>(() => RegularFile.FlushDirectory(_dir.File("missing")));
    }
}

public sealed class ConsoleFileLogGuardTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("a directory")]
    [InlineData("a link to a file")]
    [InlineData("a link to nothing")]
    [InlineData("a named pipe")]
    public void Anything_on_the_log_name_is_moved_aside_and_the_lines_go_to_a_file_of_its_own(string what)
    {
        if (what == "a named pipe" && OperatingSystem.IsWindows()) return;
        var path = _dir.File("dervalo.log");
        Planted.On(path, what);

        var log = Planted.WithoutHanging(() => new ConsoleFileLog(path, console: false));
        log.Info("the first line");
        log.Dispose();

        var lines = File.ReadAllLines(path);
        // Builds the expected description from the case name. A directory keeps its name, a pipe
        // gets the wider wording, and a link is named with its target, so "a link to nothing"
        // becomes "a link to nothing (" plus the path ending in .gone and ")".
        Assert.Contains($"ERROR {(what == "a named pipe" ? "a named pipe, a socket or a device" : what.Replace("a link to a file", "a link to " + Path.Combine(_dir.Path, Planted.Outside)).Replace("a link to nothing", "a link to nothing (" + path + ".gone)"))} stood where {path} belongs; moved it aside as {path}{FilePreferenceStore.CorruptSuffix}", lines[0]);
        Assert.EndsWith("INFO the first line", lines[^1]);
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal("not the game's\n", Planted.OutsideText(path));
        // The obstacle is cleared before the first message, so no line is lost on the way.
        Assert.Equal(0, log.LostLines);
    }

    [Fact]
    public void A_log_whose_folder_was_deleted_writes_its_next_lines_to_a_new_file_there()
    {
        var folder = _dir.File("data");
        var path = Path.Combine(folder, "dervalo.log");
        using var log = new ConsoleFileLog(path, console: false);
        // This line goes with the deleted folder, so it is not among the three expected later.
        log.Info("before");
        Directory.Delete(folder, recursive: true);

        log.Info("after the folder was deleted");
        log.Info("Dervalo exiting with code 0");

        var lines = File.ReadAllLines(path);
        // One warning about the lost file, then the two messages. The second message brings no
        // further warning, as the new file is in place by then.
        Assert.Equal(3, lines.Length);
        Assert.Contains($"WARN log file {path} was deleted or replaced while the game ran", lines[0]);
        Assert.EndsWith("INFO after the folder was deleted", lines[1]);
        Assert.EndsWith("INFO Dervalo exiting with code 0", lines[2]);
    }

    [Fact]
    public void A_log_barred_from_its_folder_writes_to_the_console_only_until_it_may_again()
    {
        var path = _dir.File("dervalo.log");
        bool allowed = true;
        // The lambda reads the local variable each time it is called, so changing allowed below
        // takes effect on the log already open.
        var log = new ConsoleFileLog(path, console: false, fileAllowed: () => allowed);
        log.Info("while the folder is ours");
        allowed = false;
        log.Info("while another game has the folder");
        // Replaces the whole content, including the first message, as another game would with a
        // file of its own.
        File.WriteAllText(path, "another game's line\n");
        log.Info("still barred");
        allowed = true;
        log.Info("ours again");
        log.Dispose();

        var lines = File.ReadAllLines(path);
        Assert.Equal("another game's line", lines[0]);
        // Two lines were logged while barred. The count is written before the next message, after
        // the other game's line, which stays.
        Assert.Contains("INFO log file " + path + " works again; 2 line(s) could not be written to it (its data folder was deleted or replaced)", lines[1]);
        Assert.EndsWith("INFO ours again", lines[2]);
        Assert.Equal(3, lines.Length);
        Assert.Equal(2, log.LostLines);
    }

    /// <summary>
    /// Line breaks, tabs and control characters become visible escapes, so that a message cannot
    /// pass for a second log entry or steer a terminal. Backslashes and ordinary non-ASCII letters
    /// stay as they are, so the written form cannot always be turned back into the message.
    /// </summary>
    [Theory]
    [InlineData("x\n2027-01-01 00:00:00.000 ERROR forged", @"x\n2027-01-01 00:00:00.000 ERROR forged")]
    [InlineData("carriage\rreturn", @"carriage\rreturn")]
    [InlineData("tab\there", @"tab\there")]
    [InlineData("\u001b[31mred", @"\u001b[31mred")]
    [InlineData("next\u0085line\u2028separator", @"next\u0085line\u2028separator")]
    [InlineData(@"C:\Users\a b ünï 🐉", @"C:\Users\a b ünï 🐉")]
    public void A_message_is_one_line_whatever_it_holds(string message, string written)
    {
        // The function is checked alone first and then through a real log, which shows that Info
        // applies it.
        Assert.Equal(written, ConsoleFileLog.OneLine(message));
        var path = _dir.File("dervalo.log");
        using (var log = new ConsoleFileLog(path, console: false)) log.Info(message);
        var line = Assert.Single(File.ReadAllLines(path));
        Assert.EndsWith("INFO " + written, line);
    }
}

public sealed class PreferenceStoreGuardTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Uses the store's own writer, so the planted files are valid and their keys must differ.
    /// </summary>
    private static byte[] FileOf(params (string Key, int Value)[] values) =>
        FilePreferenceStore.Serialize(values.ToDictionary(v => v.Key, v => PrefValue.Of(v.Value)));

    [Fact]
    public void A_store_that_must_not_write_reads_what_is_there_and_changes_nothing_on_disk()
    {
        // What another game's save in progress looks like: its .tmp, a current file, a broken backup.
        File.WriteAllBytes(_dir.Main, FileOf(("level", 7)));
        File.WriteAllBytes(_dir.Temp, FileOf(("level", 8)));
        File.WriteAllText(_dir.Backup, "broken");
        // The entries are sorted because the file system promises no order, and each is paired
        // with its text, so an added, renamed or altered file makes the two arrays differ.
        var before = Directory.GetFileSystemEntries(_dir.Path).Order().Select(f => (f, File.ReadAllText(f))).ToArray();
        var log = new MemoryLog();

        var store = new FilePreferenceStore(_dir.Path, log, readOnlyReason: "the data folder lock cannot be held");
        Assert.Equal(7, store.GetInt("level"));
        // The value can be changed in memory all the same; only the disk is off limits, which is
        // why FinishRun reports false.
        store.SetInt("level", 9);
        store.Commit();

        Assert.Equal("the data folder lock cannot be held", store.ReadOnlyReason);
        Assert.False(store.FinishRun());
        Assert.Contains(log.Errors(), e => e.Contains("this run's changes were not saved: the data folder lock cannot be held", StringComparison.Ordinal));
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir.Path).Order().Select(f => (f, File.ReadAllText(f))).ToArray());
    }

    [Fact]
    public void A_store_whose_folder_was_deleted_and_claimed_by_another_game_saves_nothing_more_over_it()
    {
        var folder = _dir.File("data");
        Assert.Equal(DataFolderLock.Outcome.Claimed, DataFolderLock.TryClaim(folder, out var firstLock, out _));
        var log = new MemoryLog();
        var first = new FilePreferenceStore(folder, log, firstLock);
        first.SetInt("first", 1);
        first.Commit();
        Assert.False(first.IsDirty);

        // The first game still holds its lock, but on a file deleted with the folder: nothing stops a second one.
        Directory.Delete(folder, recursive: true);
        Assert.Equal(DataFolderLock.Outcome.Claimed, DataFolderLock.TryClaim(folder, out var secondLock, out _));
        using (secondLock)
        {
            // The second store uses the claim on the new folder, so its save is allowed and puts a
            // real file in the first store's way.
            var second = new FilePreferenceStore(folder, new MemoryLog(), secondLock);
            second.SetInt("second", 2);
            Assert.True(second.FinishRun());
        }

        // A new value gives the first store something to save; without it the commit would have no
        // reason to touch the disk.
        first.SetInt("late", 3);
        first.Commit();
        Assert.False(first.FinishRun());

        Assert.Contains("was replaced while the game ran", first.ReadOnlyReason);
        // Both Commit and FinishRun meet the lost folder, yet it is reported only once.
        Assert.Single(log.Errors(), e => e.Contains("saves nothing more", StringComparison.Ordinal));
        var next = new FilePreferenceStore(folder, new MemoryLog());
        // Neither "first" nor "late" may appear: the one went with the old folder, the other was
        // held back.
        Assert.Equal(["second"], next.Keys);
        firstLock!.Dispose();
    }

    [Fact]
    public void A_store_past_its_cap_is_measured_not_rebuilt_and_retried_after_a_pause()
    {
        var log = new MemoryLog();
        var store = new FilePreferenceStore(_dir.Path, log);
        // The value alone is as long as the cap, so the header, the key and the footer push the
        // file past it.
        store.SetString("big", new string('b', FilePreferenceStore.MaxFileBytes));

        for (int frame = 0; frame < 1000; frame++) store.Commit();

        Assert.True(store.IsDirty);
        // FailedCommits counts all frames that did not save, FailedTries only the real attempts.
        // With pauses of 50, 100 and 200 ms a fourth try could not come before 350 ms.
        Assert.Equal(1000, store.FailedCommits);
        // The first try fails; the frames after it wait for the pause instead of measuring 16 MiB again.
        Assert.InRange(store.FailedTries, 1, 3);
        Assert.Single(log.Errors(), e => e.Contains("more than the 16777216 a preferences file may hold", StringComparison.Ordinal));
        Assert.False(File.Exists(_dir.Main));

        store.SetString("big", "small again");
        // There is no sleep before this call: the last save of a run must not be put off by a
        // pause that is still running.
        Assert.True(store.FinishRun());
        Assert.Equal("small again", new FilePreferenceStore(_dir.Path, new MemoryLog()).GetString("big"));
    }

    [Theory]
    [InlineData("dervalo-prefs\t1\r\ni\tlevel\t4\n", "its lines end in CR LF (a text tool converted them)")]
    [InlineData("dervalo-prefs\t1\r\n", "its lines end in CR LF (a text tool converted them)")]
    [InlineData("dervalo-prefs\t2\ni\tlevel\t4\n", "unsupported format version '2'")]
    [InlineData("dervalo-prefs\t1\u001b[2J\n", "unsupported format version '1\\u001b[2J'")]
    public void A_resealed_file_with_a_wrong_header_says_what_is_wrong_with_it(string body, string reason)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        // Splitting yields the header, the entries and an empty piece after the last newline, so
        // two are taken off: three pieces mean one entry, two mean none.
        int entries = body.Split('\n').Length - 2;
        // Count and checksum are made to fit the altered body, so the header is the only thing
        // left to object to. A stale checksum could be reported in its place.
        File.WriteAllBytes(_dir.Main, [.. bytes, .. Encoding.ASCII.GetBytes($"end\t{entries}\t{Crc32.Compute(bytes):x8}\n")]);
        var log = new MemoryLog();

        var store = new FilePreferenceStore(_dir.Path, log);

        Assert.Empty(store.Keys);
        Assert.Contains(log.Errors(), e => e.Contains($"is damaged ({reason}", StringComparison.Ordinal));
        Assert.Single(_dir.AsideFiles());
    }

    [Theory]
    [InlineData(1, 50)]
    [InlineData(2, 100)]
    [InlineData(3, 200)]
    [InlineData(7, 3200)]
    [InlineData(8, 5000)]
    [InlineData(1000, 5000)]
    public void Retries_wait_twice_as_long_each_time_up_to_five_seconds(int failures, int milliseconds) =>
        Assert.Equal(milliseconds, FilePreferenceStore.RetryPause(failures));

    /// <summary>
    /// Each array is a flat list of key, value, key, value. The rows mix escaped characters with
    /// ones of several UTF-8 bytes: 100 euro signs take 300 bytes, so counting characters would
    /// come out too small.
    /// </summary>
    public static TheoryData<string, string[]> Maps => new()
    {
        { "empty", [] },
        { "plain", ["level", "4", "name", "Ada"] },
        { "escapes", ["a\tb\nc\\d\re", "\u0001\u007f", "", ""] },
        { "wide", ["Ω", "🐉 dragon", "ünï", new string('€', 100)] },
        { "lone surrogates", ["\ud800", "x\udc00y"] },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_size_counted_before_a_save_is_the_size_of_the_save(string name, string[] pairs)
    {
        var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        for (int i = 0; i < pairs.Length; i += 2) values[pairs[i]] = PrefValue.Of(pairs[i + 1]);
        // int.MinValue has the longest decimal text an int can have, 11 characters with its sign.
        // These two entries also mean that the "empty" row still covers both number types.
        values["int " + name] = PrefValue.Of(int.MinValue);
        values["float " + name] = PrefValue.Of(-0f);

        // The store measures a save before building it, so a count that is off by even one byte
        // would misjudge files close to the cap.
        Assert.Equal(FilePreferenceStore.Serialize(values).Length, FilePreferenceStore.SerializedSize(values));
    }
}
