using System.Globalization;
using System.Text.Json;
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Engine.Storage;
using Dervalo.Services.Files;

namespace Dervalo.Services.Push;

/// <summary>
/// Push messages dropped as files into <c>push-inbox/</c> in the data folder, the push service's
/// source that needs nothing but the machine: each <c>*.json</c> file,
/// <c>{"from": "sender", "data": {"key": "value"}}</c> (<c>data</c> optional, its values texts), is
/// delivered once and moved to <c>push-inbox/done/</c>; anything else on such a name (not JSON, not
/// a message, a directory, a link, a pipe or a device, over <see cref="MaxBytes"/>) is moved to
/// <c>push-inbox/rejected/</c> with a line in the log saying why. Other names are left alone.
/// </summary>
/// <remarks>
/// The folder is looked at on a thread of its own, every <see cref="Interval"/> (sooner while files
/// wait), and only while the game listens and has room, so a message never waits anywhere but in
/// the folder. One look takes at most <see cref="MaxPerScan"/> files, by name, of the first
/// <see cref="MaxLookedAt"/> it finds, so a folder of thousands takes turns. Nothing of a file is
/// read before its size is known, and it is opened without blocking, so a pipe put in its place
/// meanwhile is refused, not waited on; a name that cannot be moved (a read-only folder) is left
/// for the rest of the run, with one line in the log, so it is never delivered twice.
/// </remarks>
public sealed class PushInbox : IPushSource
{
    public const string FolderName = "push-inbox";
    public const string DoneFolder = "done";
    public const string RejectedFolder = "rejected";
    /// <summary>A message is a sender and a few texts; a file larger than this is not one.</summary>
    public const int MaxBytes = 64 * 1024;
    public const int MaxPerScan = 100;
    public const int MaxLookedAt = 1000;
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan BusyInterval = TimeSpan.FromMilliseconds(20);

    private readonly ILog _log;
    private readonly ManualResetEventSlim _stop = new();
    private readonly HashSet<string> _leftAlone = new(StringComparer.Ordinal);
    private Thread? _thread;
    private IPushSink? _sink;

    public PushInbox(string dataFolder, ILog log)
    {
        _log = log;
        Folder = Path.Combine(dataFolder, FolderName);
    }

    public string Name => "inbox";
    public string Folder { get; }

    public void Start(IPushSink sink)
    {
        if (_thread is not null) return;
        _sink = sink;
        try { Directory.CreateDirectory(Folder); }
        catch (Exception e) when (ServiceFile.IsIoFailure(e)) { _log.Error($"push: the inbox {Folder} could not be made ({e.Message}); it is looked for again"); }
        _thread = new Thread(Run) { IsBackground = true, Name = "push inbox" };
        _thread.Start();
    }

    private void Run()
    {
        var wait = TimeSpan.Zero;
        while (!_stop.Wait(wait))
        {
            bool more;
            try { more = ScanOnce(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.Error($"push: the inbox could not be read ({e.Message})");
                more = false;
            }
            wait = more ? BusyInterval : Interval;
        }
    }

    /// <summary>One look at the folder; true when files were left for the next one.</summary>
    internal bool ScanOnce()
    {
        var sink = _sink;
        if (sink is null || !sink.Accepting || !Directory.Exists(Folder)) return false;
        var found = new List<FileSystemInfo>();
        var options = new EnumerationOptions { IgnoreInaccessible = true, RecurseSubdirectories = false, AttributesToSkip = 0, MatchType = MatchType.Simple };
        foreach (var entry in new DirectoryInfo(Folder).EnumerateFileSystemInfos("*", options))
        {
            if (!entry.Name.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || _leftAlone.Contains(entry.Name)) continue;
            found.Add(entry);
            if (found.Count >= MaxLookedAt) break;
        }
        found.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        int taken = 0;
        foreach (var entry in found)
        {
            if (taken == MaxPerScan || _stop.IsSet || !sink.Accepting) return true;
            Take(entry, sink);
            taken++;
        }
        return found.Count >= MaxLookedAt;
    }

    private void Take(FileSystemInfo entry, IPushSink sink)
    {
        string name = entry.Name;
        if (Refusal(entry) is { } refused) { Reject(entry, refused); return; }
        byte[] bytes;
        // Opened without blocking and read only up to the cap: what was swapped in for the file since
        // it was looked at (a pipe, a device) is refused rather than waited on.
        try { bytes = RegularFile.ReadAll(entry.FullName, MaxBytes); }
        catch (FileNotFoundException) { return; }  // gone since the folder was listed
        catch (DirectoryNotFoundException) { return; }
        catch (FileRefusedException e) when (e.IsBlocker || e.Kind == FileRefusal.TooLarge) { Reject(entry, e.Message); return; }
        catch (Exception e) when (ServiceFile.IsIoFailure(e))
        {
            LeaveAlone(name, $"cannot be read ({e.Message})");
            return;
        }
        PushMessage message;
        try { message = Parse(bytes); }
        catch (FormatException e) { Reject(entry, e.Message); return; }
        if (!MoveInto(entry, DoneFolder)) return;
        sink.Deliver(message);
    }

    /// <summary>Why this entry is not a message file, before a byte of it is read; null for a regular file of a message's size.</summary>
    private static string? Refusal(FileSystemInfo entry)
    {
        if (entry.LinkTarget is not null) return "it is a link, and the inbox takes only files dropped into it";
        if (entry is DirectoryInfo) return "it is a directory";
        if (entry is not FileInfo file) return "it is not a file";
        // A pipe, a socket or a device reports no size; reading one could wait forever.
        if (file.Length == 0) return "it is empty, or not a regular file (a pipe, a socket or a device)";
        if (file.Length > MaxBytes) return $"it is {file.Length.ToString(CultureInfo.InvariantCulture)} bytes, more than the {MaxBytes.ToString(CultureInfo.InvariantCulture)} a message may have";
        return null;
    }

    /// <summary>A message file's message; <see cref="FormatException"/> saying what is wrong with it otherwise.</summary>
    internal static PushMessage Parse(byte[] bytes)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException e) { throw new FormatException("it is not JSON: " + e.Message); }
        catch (ArgumentException e) { throw new FormatException("it is not text: " + e.Message); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("it is not a message ({\"from\": ..., \"data\": {...}})");
            string? from = null;
            Dictionary<string, string>? data = null;
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "from" when from is not null:
                    case "data" when data is not null:
                        throw new FormatException($"it gives \"{p.Name}\" twice");
                    case "from":
                        from = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw new FormatException("its \"from\" is not a text");
                        break;
                    case "data":
                        data = Data(p.Value);
                        break;
                }
            }
            if (from is null) throw new FormatException("it has no \"from\"");
            return new PushMessage(from, data);
        }
    }

    private static Dictionary<string, string>? Data(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object) throw new FormatException("its \"data\" is not an object of texts");
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in v.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException($"its data \"{Printable(p.Name)}\" is not a text");
            if (!data.TryAdd(p.Name, p.Value.GetString()!)) throw new FormatException($"its data gives \"{Printable(p.Name)}\" twice");
        }
        return data;
    }


    private void Reject(FileSystemInfo entry, string why)
    {
        if (MoveInto(entry, RejectedFolder))
            _log.Error($"push: {Printable(entry.Name)} in the inbox is not a message ({why}); moved to {FolderName}/{RejectedFolder}");
    }

    /// <summary>Moves the entry (never what a link points to) into a folder of the inbox under a free name; false, and left alone for the run, when it cannot.</summary>
    private bool MoveInto(FileSystemInfo entry, string folder)
    {
        var into = Path.Combine(Folder, folder);
        try
        {
            Directory.CreateDirectory(into);
            string stem = Path.GetFileNameWithoutExtension(entry.Name), ext = Path.GetExtension(entry.Name);
            for (int n = 1; n <= 1000; n++)
            {
                var target = Path.Combine(into, n == 1 ? entry.Name : $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}{ext}");
                if (File.Exists(target) || Directory.Exists(target) || new FileInfo(target).LinkTarget is not null) continue;
                if (entry is DirectoryInfo && entry.LinkTarget is null) Directory.Move(entry.FullName, target);
                else File.Move(entry.FullName, target, overwrite: false);
                return true;
            }
            LeaveAlone(entry.Name, $"cannot be moved to {folder}: a thousand names there are taken");
        }
        catch (Exception e) when (ServiceFile.IsIoFailure(e))
        {
            // Gone since the folder was listed (another program took it): nothing to do.
            if (!File.Exists(entry.FullName) && !Directory.Exists(entry.FullName) && new FileInfo(entry.FullName).LinkTarget is null) return false;
            LeaveAlone(entry.Name, $"cannot be moved to {folder} ({e.Message})");
        }
        return false;
    }

    private void LeaveAlone(string name, string why)
    {
        if (_leftAlone.Add(name))
            _log.Error($"push: {Printable(name)} in the inbox {why}; it is left where it is and not delivered in this run");
    }

    private static string Printable(string name) => RemoteConfig.ConfigDocument.Printable(name);

    public void Dispose()
    {
        _stop.Set();
        if (_thread is { } t && t != Thread.CurrentThread) t.Join(TimeSpan.FromSeconds(2));
    }
}
