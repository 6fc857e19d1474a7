using System.Text;
using Dervalo.Engine.Storage;
using Dervalo.Game.Levels;
using Dervalo.Game.Mazes;
using Dervalo.Game.Testing;
using Dervalo.Services.RemoteConfig;

namespace Dervalo.Fuzz;

/// <summary>
/// One reader of outside input each. A target returns normally for input it accepts or rejects
/// with the reader's own error; anything else escaping it (another exception, a hang, running out
/// of memory) is a finding.
/// </summary>
public static class Targets
{
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>
    {
        ["store"] = Store,
        ["qa-script"] = QaScriptText,
        ["level-layout"] = LevelLayoutText,
        ["remote-config"] = RemoteConfigDocument,
    };

    // The parameters the game registers defaults for, by the kind of their default.
    private static readonly Dictionary<string, ConfigValueType> GameParameters = new(StringComparer.Ordinal)
    {
        ["rconf_dvl1_nointerstitial_global"] = ConfigValueType.Boolean,
        ["rconf_dvl1_timer_rmbads"] = ConfigValueType.Integer,
        ["rconf_dvl1_helppath_unlocksavailable"] = ConfigValueType.Integer,
        ["ironsource_enabler"] = ConfigValueType.Boolean,
        ["a_text"] = ConfigValueType.String,
    };

    /// <summary>
    /// A remote configuration document, read as the service reads an answer (against the game's
    /// parameter types) and as it reads its kept copy back (no types): rejected whole with its own
    /// error, or a document whose kept copy reads back to the same values.
    /// </summary>
    public static void RemoteConfigDocument(byte[] bytes)
    {
        foreach (var types in new[] { GameParameters, null })
        {
            ConfigDocument doc;
            try { doc = ConfigDocument.Parse(bytes, types); }
            catch (ConfigDocumentException e)
            {
                if (e.Problems.Count == 0) throw new InvalidOperationException("a document rejected without a reason");
                continue;
            }
            var kept = new MemoryStream();
            using (var w = new System.Text.Json.Utf8JsonWriter(kept)) doc.WriteTo(w);
            var again = ConfigDocument.Parse(kept.ToArray(), null);
            if (!again.SameValues(doc)) throw new InvalidOperationException("the kept copy of a document does not read back to its values");
        }
    }

    /// <summary>
    /// The preference store's file: rejected as a whole, or read into a map that writes back to the
    /// same map; and the same bytes sealed with a footer of the right count and checksum, since
    /// almost every change breaks the checksum, which is checked before the lines are read.
    /// </summary>
    public static void Store(byte[] bytes)
    {
        StoreFile(bytes);
        StoreFile(Sealed(bytes));
    }

    private static byte[] Sealed(byte[] body)
    {
        if (body.Length == 0 || body[^1] != (byte)'\n') body = [.. body, (byte)'\n'];
        int lines = body.Count(b => b == (byte)'\n');
        var footer = Encoding.ASCII.GetBytes($"end\t{lines - 1}\t{Crc32.Compute(body):x8}\n");
        return [.. body, .. footer];
    }

    private static void StoreFile(byte[] bytes)
    {
        Dictionary<string, PrefValue> values;
        try { values = FilePreferenceStore.Parse(bytes); }
        catch (FormatException) { return; }

        var again = FilePreferenceStore.Parse(FilePreferenceStore.Serialize(values));
        if (again.Count != values.Count)
            throw new InvalidOperationException($"a store of {values.Count} key(s) reads back as {again.Count}");
        foreach (var (key, value) in values)
            if (!again.TryGetValue(key, out var back) || !SameBits(value, back))
                throw new InvalidOperationException($"key '{key}' does not read back as it was written");
    }

    /// <summary>A QA script, decoded as a script file is read: steps, or a format error naming the line.</summary>
    public static void QaScriptText(byte[] bytes)
    {
        var text = Decode(bytes);
        List<QaStep> steps;
        try { steps = QaScript.Parse(text); }
        catch (FormatException e) when (e.Message.StartsWith("line ", StringComparison.Ordinal)) { return; }
        int previous = 0;
        foreach (var step in steps)
        {
            if (step.Line <= previous) throw new InvalidOperationException($"step lines out of order: {step.Line} after {previous}");
            // An empty verb ("" as the first word) is fine here: running it fails as an unknown verb.
            if (step.Source.Contains('\n')) throw new InvalidOperationException($"line {step.Line}: a step's text runs over two lines");
            previous = step.Line;
        }
    }

    /// <summary>A level layout: a layout whose every marker is on the map, or an error naming file, line and column.</summary>
    public static void LevelLayoutText(byte[] bytes)
    {
        var text = Decode(bytes);
        LevelLayout layout;
        try { layout = LevelLayoutReader.Parse(text, "fuzz.txt", LevelThemes.Names); }
        catch (LevelFormatException e)
        {
            if (e.LineNumber < 1 || e.Column < 1) throw new InvalidOperationException($"error placed at {e.LineNumber}:{e.Column}: {e.Message}");
            return;
        }
        foreach (var m in layout.Markers)
            if (!layout.InBounds(m.At) || !layout.IsWalkable(m.At)) throw new InvalidOperationException($"marker {m.Kind} at {m.At} is off the floor");
        if (layout.ToRows().Length != layout.Height) throw new InvalidOperationException("the layout's rows do not come back");
    }

    private static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static bool SameBits(PrefValue a, PrefValue b) =>
        a.Type == b.Type && a.Int == b.Int
        && BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float)
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal);
}
