using System.Globalization;
using System.Text;

namespace Dervalo.Engine.Storage;

/// <summary>
/// The preference map kept in <c>prefs.dat</c> inside a directory, surviving crashes and power cuts.
/// </summary>
/// <remarks>
/// <para><b>File format, version 1.</b> UTF-8 without a byte-order mark, every line ended by a single
/// LF (no CR), fields separated by one TAB:</para>
/// <code>
/// dervalo-prefs	1
/// i	&lt;key&gt;	&lt;int in invariant decimal, e.g. -12&gt;
/// f	&lt;key&gt;	&lt;the float's IEEE-754 bits as 8 lowercase hex digits, e.g. 3f800000&gt;
/// s	&lt;key&gt;	&lt;string&gt;
/// end	&lt;number of entry lines&gt;	&lt;CRC-32 as 8 lowercase hex digits&gt;
/// </code>
/// <para>Entries are written in ordinal key order, at most one per key. Keys and string values are
/// escaped so that no field ever holds a raw TAB, LF or other control character: <c>\\</c> is a
/// backslash, <c>\t</c> TAB, <c>\n</c> LF, <c>\r</c> CR, and <c>\uXXXX</c> (exactly four hex
/// digits) any other UTF-16 unit — used for the remaining C0 controls, DEL and unpaired
/// surrogates, which UTF-8 cannot carry. Everything else is stored as plain UTF-8, so any .NET
/// string, including the empty one, comes back unchanged. Floats are stored as bits rather than
/// decimal so -0, NaN payloads and subnormals come back exactly.</para>
/// <para>The CRC-32 (IEEE 802.3, the zip/PNG one) covers every byte before the footer line, header
/// included. The footer must be the very last line. A file that fails any of these checks — wrong
/// header or version, a malformed line, a bad escape, invalid UTF-8, a repeated key, a count or
/// checksum mismatch, bytes after the footer — is rejected whole: half a save is worse than the
/// previous complete one.</para>
/// <para><b>Files in the directory.</b> <c>prefs.dat</c> is the current save, <c>prefs.dat.bak</c>
/// the one before it, <c>prefs.dat.tmp</c> a save in progress (a leftover one is an interrupted save
/// and is deleted unread). A rejected file is renamed to <c>&lt;name&gt;.corrupt-YYYYMMDD-HHMMSS</c>
/// (UTC, with <c>-1</c>, <c>-2</c>… appended if that name is taken) so it can be inspected later;
/// one that cannot be moved stays in place and is overwritten by the next save, never rotated into
/// the backup. A file larger than <see cref="MaxFileBytes"/>, or one that holds no bytes (an empty
/// file, and also a pipe or a device, which report no size) is rejected unread, so a name pointing
/// at something that never ends cannot hang or exhaust the game. At start, anything else standing on
/// one of the three names (a directory, a dead link) is moved aside the same way, so it cannot make
/// every later save fail.</para>
/// <para>A file that exists but cannot be read (no permission, too many open files, an I/O error)
/// is not damage: it stays where it is, and the store runs in memory on what it could read (the
/// backup, or nothing) without saving, so the newer file is never overwritten or rolled back.
/// <see cref="ReadOnlyReason"/> says why. A store told at its start that it must not write (the
/// data folder's lock could not be held) reads what it finds and changes nothing on disk at all,
/// since another game may be writing there; one given the folder's lock stops saving as soon as
/// the lock shows that the folder was deleted or replaced under it.</para>
/// <para><b>Durability.</b> A save is written to the temporary file, flushed to the disk, renamed
/// over the store name, and then the folder itself is flushed (Linux, macOS), so once
/// <see cref="Commit"/> returns clean the save survives a power cut. A save that fails is retried
/// after a pause that doubles from <see cref="FirstRetryMilliseconds"/> up to
/// <see cref="LongestRetryMilliseconds"/>, so a full disk or a store past its size cap does not cost
/// a rebuild every frame; <see cref="FinishRun"/> always tries once more.</para>
/// </remarks>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    public const string FileName = "prefs.dat";
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";
    public const string CorruptSuffix = ".corrupt-";

    /// <summary>
    /// How many rejected files one second's aside name can take (the bare name, then -1 … -99).
    /// Past that something keeps breaking the file in a loop, and the file is left where it is.
    /// </summary>
    public const int AsideNamesPerSecond = RegularFile.AsideNamesPerSecond;

    /// <summary>The pause after the first failed save; each further failure doubles it.</summary>
    public const int FirstRetryMilliseconds = 50;
    /// <summary>The longest pause between two tries of a save that keeps failing.</summary>
    public const int LongestRetryMilliseconds = 5000;

    /// <summary>The largest file the store reads or writes: far beyond any real save, small enough to read at once.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private const string Header = "dervalo-prefs\t1";
    private const string HeaderPrefix = "dervalo-prefs\t";
    private const string FooterPrefix = "end\t";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ILog _log;

    // Only a prefs.dat we loaded or wrote ourselves may become the backup. If a damaged one could
    // not be moved aside, the next save overwrites it instead of rotating it over a good backup.
    private bool _mainIsOurs;

    // Saving is retried while it fails, after a growing pause; counting the failures lets us log
    // only the first one and the recovery instead of an error every try.
    private int _failedCommits, _failedAttempts;
    private long _retryAt;
    private string? _lastFailure;

    // Without the folder's lock nothing here may be touched: not even a leftover .tmp, which may be
    // another game's save in progress.
    private readonly bool _mayWrite = true;
    private readonly DataFolderLock? _folderLock;

    /// <param name="folderLock">The claim on the folder: a save first checks that the folder is still the one claimed.</param>
    /// <param name="readOnlyReason">Why this run must not write into the folder at all (its lock could not be held), or null.</param>
    public FilePreferenceStore(string directory, ILog log, DataFolderLock? folderLock = null, string? readOnlyReason = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _folderLock = folderLock;
        DirectoryPath = Path.GetFullPath(directory);
        FilePath = Path.Combine(DirectoryPath, FileName);
        BackupPath = FilePath + BackupSuffix;
        TempPath = FilePath + TempSuffix;
        if (readOnlyReason is not null)
        {
            _mayWrite = false;
            ReadOnlyReason = readOnlyReason;
        }
        Load();
    }

    public string DirectoryPath { get; }
    public string FilePath { get; }
    public string BackupPath { get; }
    public string TempPath { get; }

    /// <summary>Why this run saves nothing (a save it could not read is kept safe), or null when it saves.</summary>
    public string? ReadOnlyReason { get; private set; }

    /// <summary>Commits that did not save since the last one that worked (tried and failed, or waiting to retry).</summary>
    public int FailedCommits => _failedCommits;

    /// <summary>Of those, the ones that tried to save (the rest waited for the pause between tries).</summary>
    public int FailedTries => _failedAttempts;

    /// <summary>
    /// The last word of a run: saves what is left and, when changes could not be saved, logs an error
    /// saying so and returns false.
    /// </summary>
    public bool FinishRun()
    {
        Commit(retryNow: true);
        if (!IsDirty) return true;
        _log.Error(ReadOnlyReason is { } why
            ? $"preferences: this run's changes were not saved: {why}"
            : $"preferences: this run's last changes were not saved to {FilePath}: {_lastFailure ?? "the disk refused them"}");
        return false;
    }

    /// <summary>
    /// Saves the whole map if anything changed since the last successful save. Never throws: when
    /// the disk refuses, the values stay in memory, the store stays dirty and a later frame retries.
    /// </summary>
    public override void Commit() => Commit(retryNow: false);

    private void Commit(bool retryNow)
    {
        // The frame loop calls this every frame; the common case must cost nothing.
        if (!IsDirty || ReadOnlyReason is not null) return;
        if (_failedAttempts > 0 && !retryNow && Environment.TickCount64 < _retryAt)
        {
            _failedCommits++;
            return;
        }
        if (_folderLock?.LostReason() is { } lost)
        {
            ReadOnlyReason = $"{lost}; another game may have saved there since";
            _log.Error($"preferences: {ReadOnlyReason}, so this run saves nothing more and keeps its changes in memory");
            return;
        }
        try
        {
            // Measured before it is built: a map past the cap must not cost a 16 MiB rebuild to find out.
            long size = SerializedSize(Values);
            if (size > MaxFileBytes)
                throw new IOException($"the preferences take {size} bytes, more than the {MaxFileBytes} a preferences file may hold");
            Save(Serialize(Values));
            IsDirty = false;
            if (_failedCommits > 0)
            {
                _log.Info($"preferences: saved to {FilePath} again after {_failedCommits} commit(s) that could not save ({_failedAttempts} tries)");
                _failedCommits = 0;
                _failedAttempts = 0;
            }
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            _lastFailure = $"{e.GetType().Name}: {e.Message}";
            if (_failedCommits == 0)
                _log.Error($"preferences: could not save to {FilePath} ({_lastFailure}); keeping the values in memory and retrying, at most {LongestRetryMilliseconds / 1000} s apart");
            _failedCommits++;
            _failedAttempts++;
            _retryAt = Environment.TickCount64 + RetryPause(_failedAttempts);
            TryDelete(TempPath);
        }
    }

    /// <summary>How long to wait after the <paramref name="failures"/>-th failure in a row.</summary>
    public static int RetryPause(int failures) =>
        failures >= 8 ? LongestRetryMilliseconds : Math.Min(LongestRetryMilliseconds, FirstRetryMilliseconds << (failures - 1));

    // ---- saving ------------------------------------------------------------------------------

    private void Save(byte[] bytes)
    {
        if (bytes.Length > MaxFileBytes)
            throw new IOException($"the preferences take {bytes.Length} bytes, more than the {MaxFileBytes} a preferences file may hold");
        System.IO.Directory.CreateDirectory(DirectoryPath);

        // bufferSize 0: the bytes go straight to the OS, and Flush(true) is fsync / FlushFileBuffers,
        // so the new file's contents are on the disk before any rename can make it the current one.
        // CreateNew: whatever stands on the name (a link planted there) is never written through.
        TryDelete(TempPath);
        using (var tmp = new FileStream(TempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            tmp.Write(bytes);
            tmp.Flush(flushToDisk: true);
        }

        // The store name must name a complete file at every instant, for a second start or a backup
        // tool reading it. File.Replace on Linux and macOS is unlink(.bak), link(prefs.dat, .bak),
        // rename(.tmp, prefs.dat): the backup becomes a second name of the current file (no copy),
        // and rename(2) swaps the new file in over the old name atomically. On Windows it is
        // ReplaceFile, which keeps the name too. Renames and links need no free space, so a full disk
        // fails the .tmp write above, before anything is touched.
        if (_mainIsOurs && File.Exists(FilePath))
            File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
        else
            // Nothing of ours to keep (first save, or a damaged file that could not be moved aside):
            // the rename replaces it without rotating it over a good backup.
            File.Move(TempPath, FilePath, overwrite: true);
        _mainIsOurs = true;
        // The renames live in the folder's entry list, which has its own place on the disk: until
        // it is flushed, a power cut can bring back the name as it was before this commit.
        RegularFile.FlushDirectory(DirectoryPath);
    }

    /// <summary>The bytes <see cref="Serialize"/> would make of <paramref name="values"/>, counted without making them.</summary>
    public static long SerializedSize(IReadOnlyDictionary<string, PrefValue> values)
    {
        long size = Header.Length + 1;
        foreach (var (key, v) in values)
        {
            size += 2 + EscapedSize(key) + 1 + 1;
            size += v.Type switch
            {
                PrefType.Int => v.Int.ToString(CultureInfo.InvariantCulture).Length,
                PrefType.Float => 8,
                _ => EscapedSize(v.Text ?? ""),
            };
        }
        return size + FooterPrefix.Length + values.Count.ToString(CultureInfo.InvariantCulture).Length + 1 + 8 + 1;
    }

    private static long EscapedSize(string s)
    {
        long n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c is '\\' or '\t' or '\n' or '\r') n += 2;
            else if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { n += 4; i++; }
            else if (c < ' ' || c == '\u007f' || char.IsSurrogate(c)) n += 6;
            else n += c < 0x80 ? 1 : c < 0x800 ? 2 : 3;
        }
        return n;
    }

    /// <summary>The file a store holding <paramref name="values"/> writes (the format above).</summary>
    public static byte[] Serialize(IReadOnlyDictionary<string, PrefValue> values)
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);

        var text = new StringBuilder(64 + keys.Count * 32);
        text.Append(Header).Append('\n');
        foreach (var key in keys)
        {
            var v = values[key];
            switch (v.Type)
            {
                case PrefType.Int:
                    text.Append("i\t");
                    AppendEscaped(text, key);
                    text.Append('\t').Append(v.Int.ToString(CultureInfo.InvariantCulture));
                    break;
                case PrefType.Float:
                    text.Append("f\t");
                    AppendEscaped(text, key);
                    text.Append('\t').Append(((uint)BitConverter.SingleToInt32Bits(v.Float)).ToString("x8", CultureInfo.InvariantCulture));
                    break;
                default:
                    text.Append("s\t");
                    AppendEscaped(text, key);
                    text.Append('\t');
                    AppendEscaped(text, v.Text ?? "");
                    break;
            }
            text.Append('\n');
        }

        var body = StrictUtf8.GetBytes(text.ToString());
        var footer = Encoding.ASCII.GetBytes(
            $"{FooterPrefix}{keys.Count.ToString(CultureInfo.InvariantCulture)}\t{Crc32.Compute(body).ToString("x8", CultureInfo.InvariantCulture)}\n");
        var bytes = new byte[body.Length + footer.Length];
        body.CopyTo(bytes, 0);
        footer.CopyTo(bytes, body.Length);
        return bytes;
    }

    private static void AppendEscaped(StringBuilder text, string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '\\': text.Append(@"\\"); continue;
                case '\t': text.Append(@"\t"); continue;
                case '\n': text.Append(@"\n"); continue;
                case '\r': text.Append(@"\r"); continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                text.Append(c).Append(s[++i]);
            }
            else if (c < ' ' || c == '\u007f' || char.IsSurrogate(c))
            {
                text.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                text.Append(c);
            }
        }
    }

    // ---- loading -----------------------------------------------------------------------------

    private enum FileState { Missing, Loaded, Rejected, Unreadable }

    private void Load()
    {
        if (!_mayWrite)
        {
            LoadWithoutWriting();
            return;
        }
        try
        {
            System.IO.Directory.CreateDirectory(DirectoryPath);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            _log.Error($"preferences: cannot use the folder {DirectoryPath} ({e.Message}); starting with empty preferences that will not be saved until it becomes usable");
            return;
        }

        // A .tmp is only ever a save that was interrupted before it became current. It may even be
        // complete, but the frame it belongs to never finished committing, so it is not trusted.
        if (File.Exists(TempPath))
        {
            _log.Info($"preferences: removing {TempPath} left by an interrupted save");
            TryDelete(TempPath);
        }
        foreach (var path in new[] { TempPath, FilePath, BackupPath }) ClearBlocker(path);

        var main = TryLoadFrom(FilePath, out var loaded, out var mainProblem);
        if (main == FileState.Loaded)
        {
            Fill(loaded);
            _mainIsOurs = true;
            return;
        }

        var backup = TryLoadFrom(BackupPath, out loaded, out var backupProblem);
        if (main == FileState.Unreadable || (backup == FileState.Unreadable && main != FileState.Loaded))
        {
            // The file we could not read may be the newest save. Saving now would replace it with
            // older values (or, rotating, drop the backup), so this run keeps its changes in memory.
            if (backup == FileState.Loaded) Fill(loaded);
            ReadOnlyReason = main == FileState.Unreadable
                ? $"{FilePath} could not be read ({mainProblem}) and is kept as it is"
                : $"the backup {BackupPath} could not be read ({backupProblem}) and is kept as it is";
            _log.Error($"preferences: {ReadOnlyReason}; this run starts from {(backup == FileState.Loaded ? $"the backup's {loaded.Count} value(s)" : "empty preferences")} and saves nothing, so nothing on disk is rolled back");
            return;
        }

        if (backup == FileState.Loaded)
        {
            Fill(loaded);
            if (main == FileState.Rejected)
                _log.Error($"preferences: loaded {loaded.Count} value(s) from the backup {BackupPath}; changes saved after it are lost");
            else
                _log.Info($"preferences: {FilePath} is missing (most likely a save was interrupted); loaded {loaded.Count} value(s) from the backup {BackupPath}");
            return;
        }

        if (main == FileState.Rejected || backup == FileState.Rejected)
            _log.Error($"preferences: no usable preferences file in {DirectoryPath}; starting with empty preferences");
        else
            _log.Info($"preferences: no preferences file in {DirectoryPath} yet; starting with empty preferences");
    }

    /// <summary>Reads what is there, moving, deleting and creating nothing: another game may be writing.</summary>
    private void LoadWithoutWriting()
    {
        foreach (var path in new[] { FilePath, BackupPath })
        {
            if (TryLoadFrom(path, out var loaded, out _, moveAsideIfDamaged: false) == FileState.Loaded)
            {
                Fill(loaded);
                _log.Info($"preferences: loaded {loaded.Count} value(s) from {path} to read only: {ReadOnlyReason}");
                return;
            }
        }
        _log.Info($"preferences: starting with empty preferences that will not be saved: {ReadOnlyReason}");
    }

    /// <summary>
    /// Moves aside what is not a file but stands on one of the store's names (a directory, a link
    /// to a directory or to nowhere), which would otherwise make every save fail.
    /// </summary>
    private void ClearBlocker(string path)
    {
        string? what = null;
        try
        {
            var info = new FileInfo(path);
            bool link = info.LinkTarget is not null;
            if (System.IO.Directory.Exists(path)) what = link ? $"a link to the directory {info.LinkTarget}" : "a directory";
            else if (link && File.ResolveLinkTarget(path, returnFinalTarget: true) is not { Exists: true })
                what = "a link to nothing";
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            what = $"something unusable ({e.Message})";
        }
        if (what is null) return;
        var aside = MoveAside(path);
        _log.Error(aside is null
            ? $"preferences: {what} stands where {path} belongs and could not be moved aside; saving will fail until it is removed"
            : $"preferences: {what} stood where {path} belongs; moved it aside as {aside}");
    }

    private FileState TryLoadFrom(string path, out Dictionary<string, PrefValue> values, out string? problem, bool moveAsideIfDamaged = true)
    {
        values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        problem = null;
        string reason;
        try
        {
            if (!File.Exists(path)) return FileState.Missing;
            // The size first: a pipe or a device reports none and must not be opened at all (a pipe
            // blocks the open forever, a device may never end), and a huge file is not ours.
            var target = File.ResolveLinkTarget(path, returnFinalTarget: true) as FileInfo ?? new FileInfo(path);
            if (!target.Exists) return FileState.Missing;
            long size = target.Length;
            if (size == 0) throw new FormatException("it holds no data: an empty file, or a pipe or device rather than a file");
            if (size > MaxFileBytes) throw new FormatException($"it is {size} bytes, more than the {MaxFileBytes} a preferences file may be");
            values = Parse(ReadAtMost(path, (int)size));
            return FileState.Loaded;
        }
        catch (FormatException e)
        {
            reason = e.Message;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return FileState.Missing;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            // Not damage: the file may be perfectly good, and moving it aside would roll progress back.
            problem = $"{e.GetType().Name}: {e.Message}";
            return FileState.Unreadable;
        }

        if (!moveAsideIfDamaged)
        {
            _log.Error($"preferences: {path} is damaged ({reason}); left as it is");
            return FileState.Rejected;
        }
        var aside = MoveAside(path);
        _log.Error(aside is null
            ? $"preferences: {path} is damaged ({reason}) and could not be moved aside"
            : $"preferences: {path} is damaged ({reason}); kept it as {aside}");
        return FileState.Rejected;
    }

    /// <summary>Reads the file, refusing one that turns out longer than its size said (not a regular file).</summary>
    private static byte[] ReadAtMost(string path, int size)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        var buffer = new byte[size + 1];
        int total = 0, n;
        while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        if (total > size) throw new FormatException("it holds more than its size says, so it is not a regular file");
        return total == buffer.Length ? buffer : buffer[..total];
    }

    private void Fill(Dictionary<string, PrefValue> loaded)
    {
        foreach (var (key, value) in loaded) Values[key] = value;
        IsDirty = false;
    }

    /// <summary>Renames a rejected file to a name no earlier rejected file uses; null if it cannot be moved.</summary>
    private string? MoveAside(string path) => RegularFile.MoveAside(path, why => _log.Error($"preferences: {why}"));

    /// <summary>The map a file's bytes hold; a file that breaks any rule of the format throws <see cref="FormatException"/>.</summary>
    internal static Dictionary<string, PrefValue> Parse(byte[] bytes)
    {
        if (bytes.Length == 0) throw new FormatException("the file is empty");
        if (bytes[^1] != (byte)'\n') throw new FormatException("the last line is cut off");

        int footerStart = bytes.Length < 2 ? 0 : Array.LastIndexOf(bytes, (byte)'\n', bytes.Length - 2) + 1;
        var body = bytes.AsSpan(0, footerStart);
        string footer;
        try
        {
            footer = StrictUtf8.GetString(bytes, footerStart, bytes.Length - 1 - footerStart);
        }
        catch (DecoderFallbackException)
        {
            throw new FormatException("the footer is not text");
        }
        if (!footer.StartsWith(FooterPrefix, StringComparison.Ordinal))
            throw new FormatException("the footer is missing (the file was cut short?)");
        var footerFields = footer.Split('\t');
        if (footerFields.Length != 3 || !TryParseCount(footerFields[1], out int expectedCount) || !TryParseHex8(footerFields[2], out uint expectedCrc))
            throw new FormatException(footer.EndsWith('\r')
                ? "its lines end in CR LF (a text tool converted them); the format ends each line with LF alone"
                : "the footer is malformed");
        uint actualCrc = Crc32.Compute(body);
        if (actualCrc != expectedCrc)
            throw new FormatException($"checksum mismatch: the footer says {expectedCrc:x8}, the contents give {actualCrc:x8}");

        string text;
        try
        {
            text = StrictUtf8.GetString(body);
        }
        catch (DecoderFallbackException)
        {
            throw new FormatException("the contents are not valid UTF-8");
        }

        var lines = text.Split('\n');
        // The body ends with the LF before the footer, so the last split piece is always empty.
        if (lines.Length < 2 || lines[^1].Length != 0) throw new FormatException("the header is missing");
        if (lines[0] != Header)
        {
            throw new FormatException(lines[0] == Header + "\r"
                ? "its lines end in CR LF (a text tool converted them); the format ends each line with LF alone"
                : lines[0].StartsWith(HeaderPrefix, StringComparison.Ordinal)
                ? $"unsupported format version '{Printable(lines[0][HeaderPrefix.Length..])}'"
                : "the header is not a Dervalo preferences header");
        }

        int entryLines = lines.Length - 2;
        if (entryLines != expectedCount)
            throw new FormatException($"the footer says {expectedCount} entries but the file holds {entryLines}");

        var values = new Dictionary<string, PrefValue>(entryLines, StringComparer.Ordinal);
        for (int i = 1; i < lines.Length - 1; i++)
        {
            int lineNumber = i + 1;
            var fields = lines[i].Split('\t');
            if (fields.Length != 3) throw new FormatException($"line {lineNumber} does not have three fields");
            var key = Unescape(fields[1], lineNumber);
            PrefValue value = fields[0] switch
            {
                "i" => PrefValue.Of(ParseInt(fields[2], lineNumber)),
                "f" => TryParseHex8(fields[2], out uint bits)
                    ? PrefValue.Of(BitConverter.Int32BitsToSingle((int)bits))
                    : throw new FormatException($"line {lineNumber} has a malformed float"),
                "s" => PrefValue.Of(Unescape(fields[2], lineNumber)),
                _ => throw new FormatException($"line {lineNumber} has an unknown type tag"),
            };
            if (!values.TryAdd(key, value)) throw new FormatException($"line {lineNumber} repeats a key");
        }

        return values;
    }

    /// <summary>Text from the file as it can stand in a message: control characters as \uXXXX, at most 40 characters.</summary>
    private static string Printable(string s)
    {
        var sb = new StringBuilder();
        foreach (char c in s.Length > 40 ? s[..40] : s)
            if (c < ' ' || c == '\u007f') sb.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        return s.Length > 40 ? sb.Append('…').ToString() : sb.ToString();
    }

    private static int ParseInt(string s, int lineNumber)
    {
        // Only the exact text the writer produces: no spaces, no '+', no leading zeros.
        if (int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)
            && v.ToString(CultureInfo.InvariantCulture) == s)
            return v;
        throw new FormatException($"line {lineNumber} has a malformed int");
    }

    private static bool TryParseCount(string s, out int count)
    {
        count = 0;
        return s.Length > 0 && s.All(char.IsAsciiDigit)
            && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out count)
            && count.ToString(CultureInfo.InvariantCulture) == s;
    }

    private static bool TryParseHex8(string s, out uint value)
    {
        value = 0;
        if (s.Length != 8) return false;
        foreach (char c in s)
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        return uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
    }

    private static string Unescape(string s, int lineNumber)
    {
        if (s.IndexOf('\\') < 0)
        {
            foreach (char c in s)
                if (c < ' ' || c == '\u007f') throw new FormatException($"line {lineNumber} holds a raw control character");
            return s;
        }

        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c < ' ' || c == '\u007f') throw new FormatException($"line {lineNumber} holds a raw control character");
            if (c != '\\') { sb.Append(c); continue; }
            if (++i >= s.Length) throw new FormatException($"line {lineNumber} ends in a lone backslash");
            switch (s[i])
            {
                case '\\': sb.Append('\\'); break;
                case 't': sb.Append('\t'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 'u':
                    if (i + 4 >= s.Length) throw new FormatException($"line {lineNumber} has a cut-off \\u escape");
                    var hex = s.Substring(i + 1, 4);
                    if (!hex.All(char.IsAsciiHexDigit)
                        || !ushort.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort unit))
                        throw new FormatException($"line {lineNumber} has a malformed \\u escape");
                    sb.Append((char)unit);
                    i += 4;
                    break;
                default:
                    throw new FormatException($"line {lineNumber} has an unknown escape \\{s[i]}");
            }
        }
        return sb.ToString();
    }

    // ---- helpers -----------------------------------------------------------------------------

    private static bool IsIoFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
        }
    }
}
