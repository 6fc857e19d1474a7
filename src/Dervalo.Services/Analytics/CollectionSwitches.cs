using System.Text.Json;
using Dervalo.Engine;
using Dervalo.Services.Files;

namespace Dervalo.Services.Analytics;

/// <summary>
/// Whether analytics and crash reports are collected, as the player last set them. The choices
/// outlive the run (the game passes them to the services only when the player changes them), in
/// <see cref="FileName"/> in the data folder: <c>{"analytics": true, "crashes": true}</c>, written
/// atomically. Both are on until switched off. A file that cannot be read as this is moved aside and
/// replaced by one with both off: a choice to collect nothing must not come back on by damage.
/// </summary>
public sealed class CollectionSwitches
{
    public const string FileName = "collection.json";

    private readonly object _gate = new();
    private readonly ILog _log;
    private bool _analytics = true, _crashes = true;

    public CollectionSwitches(string dataFolder, ILog log)
    {
        _log = log;
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        Load();
    }

    public string FilePath { get; }

    public bool Analytics
    {
        get { lock (_gate) return _analytics; }
        set => Set(ref _analytics, value, "analytics");
    }

    public bool Crashes
    {
        get { lock (_gate) return _crashes; }
        set => Set(ref _crashes, value, "crash reports");
    }

    private void Set(ref bool field, bool value, string what)
    {
        // Under the lock with the write, so two switches at once cannot land on disk in the wrong order.
        lock (_gate)
        {
            if (field == value) return;
            field = value;
            _log.Info($"{what}: collection switched {(value ? "on" : "off")}");
            Write(Serialize(), what);
        }
    }

    private byte[] Serialize() => JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, bool> { ["analytics"] = _analytics, ["crashes"] = _crashes }, ServiceJson.Default.DictionaryStringBoolean);

    private void Write(byte[] bytes, string what)
    {
        try { ServiceFile.WriteAtomically(FilePath, bytes); }
        catch (Exception e) when (ServiceFile.IsIoFailure(e))
        {
            _log.Error($"{what}: could not keep the collection switches in {FilePath} ({e.Message}); they hold for this run only");
        }
    }

    private void Load()
    {
        ServiceFile.TryDelete(FilePath + ServiceFile.TempSuffix);
        string why;
        try
        {
            var bytes = ServiceFile.ReadCapped(FilePath, 4096);
            if (bytes is null) return;
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && Flag(root, "analytics") is { } a && Flag(root, "crashes") is { } c)
            {
                _analytics = a;
                _crashes = c;
                return;
            }
            why = "it does not hold the two switches";
        }
        catch (FormatException e) { why = e.Message; }
        catch (JsonException e) { why = "it is not JSON: " + e.Message; }
        catch (Exception e) when (ServiceFile.IsIoFailure(e))
        {
            // Not damage: the file may be right, so it stays; the run collects nothing.
            _analytics = _crashes = false;
            _log.Error($"collection: {FilePath} cannot be read ({e.Message}); analytics and crash reports are off for this run");
            return;
        }
        _analytics = _crashes = false;
        var aside = ServiceFile.MoveAside(FilePath, p => _log.Error("collection: " + p));
        _log.Error($"collection: {FilePath} cannot be used ({why}){(aside is null ? "" : $"; moved it aside as {aside}")}; analytics and crash reports are off until switched on");
        Write(Serialize(), "collection");
    }

    private static bool? Flag(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null;
}
