using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Dervalo.Services.RemoteConfig;

public enum ConfigValueType { Boolean, Integer, String }

/// <summary>One parameter's value: a boolean, a whole number or a text, as its type says.</summary>
public readonly record struct ConfigValue(ConfigValueType Type, bool Boolean, long Integer, string? Text)
{
    public static ConfigValue Of(bool b) => new(ConfigValueType.Boolean, b, 0, null);
    public static ConfigValue Of(long n) => new(ConfigValueType.Integer, false, n, null);
    public static ConfigValue Of(string s) => new(ConfigValueType.String, false, 0, s);

    public override string ToString() => Type switch
    {
        ConfigValueType.Boolean => Boolean ? "true" : "false",
        ConfigValueType.Integer => Integer.ToString(CultureInfo.InvariantCulture),
        _ => "\"" + Text + "\"",
    };
}

/// <summary>A document that cannot be used, with every reason found (each names its parameter).</summary>
public sealed class ConfigDocumentException(IReadOnlyList<string> problems)
    : FormatException(string.Join("; ", problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}

/// <summary>
/// A remote configuration document: one JSON object whose members are the parameters by name,
/// <c>{"rconf_dvl1_timer_rmbads": 90, "ironsource_enabler": true}</c>, in UTF-8 of at most
/// <see cref="MaxBytes"/>. A boolean parameter is <c>true</c> or <c>false</c>; an integer one a whole
/// number from 0 to <see cref="MaxInteger"/> written without a fraction or exponent; a text one a
/// JSON string. A name the game has no default for is not an error: it is ignored and reported in
/// <see cref="Ignored"/>. Anything else (bytes that are not UTF-8 or not JSON, comments, trailing
/// commas, a name given twice, a root that is not an object, a value of the wrong kind or out of
/// range) rejects the whole document, so a half-right one never changes a single value.
/// </summary>
public sealed class ConfigDocument
{
    public const int MaxBytes = 64 * 1024;
    public const long MaxInteger = 1_000_000;

    private static readonly JsonDocumentOptions Strict = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 16,
        AllowDuplicateProperties = false,
    };

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, ConfigValue> _parameters;

    private ConfigDocument(Dictionary<string, ConfigValue> parameters, List<string> ignored)
    {
        _parameters = parameters;
        Ignored = ignored;
    }

    public static ConfigDocument Empty { get; } = new(new Dictionary<string, ConfigValue>(StringComparer.Ordinal), []);

    public IReadOnlyDictionary<string, ConfigValue> Parameters => _parameters;

    /// <summary>Names in the document that the game does not know, as they stood (cut short for the log).</summary>
    public IReadOnlyList<string> Ignored { get; }

    /// <summary>
    /// Reads a document against the parameter types the game registered. With no types, each member
    /// is taken as the kind its JSON value is (how the kept copy of an activated document is read back).
    /// </summary>
    /// <exception cref="ConfigDocumentException">The document cannot be used; its problems say why.</exception>
    public static ConfigDocument Parse(ReadOnlySpan<byte> utf8, IReadOnlyDictionary<string, ConfigValueType>? types)
    {
        if (utf8.Length > MaxBytes)
            throw new ConfigDocumentException([$"the document is {utf8.Length.ToString(CultureInfo.InvariantCulture)} bytes, more than the {MaxBytes.ToString(CultureInfo.InvariantCulture)} allowed"]);
        // A byte-order mark is how some editors start UTF-8; it says nothing else.
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        if (utf8.IsEmpty) throw new ConfigDocumentException(["the document is empty"]);
        // Checked whole first: the JSON reader finds bad bytes inside a name only when the name is read.
        try { StrictUtf8.GetCharCount(utf8); }
        catch (DecoderFallbackException)
        {
            throw new ConfigDocumentException(["the document is not valid UTF-8"]);
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8.ToArray(), Strict); }
        catch (JsonException e) when (e.Message.StartsWith("Duplicate property", StringComparison.Ordinal))
        {
            throw new ConfigDocumentException([$"the document gives a name twice: {Reason(e)}"]);
        }
        catch (JsonException e) { throw new ConfigDocumentException([$"the document is not JSON: {Reason(e)}"]); }
        // The reader checks names for repeats as it parses, so a name's text is read already here.
        catch (InvalidOperationException) { throw HalfSurrogate(); }
        using (doc) return FromElement(doc.RootElement, types);
    }

    // Valid UTF-8 can still spell, as a \u escape, half of a surrogate pair, which is no text; the
    // JSON reader finds it only when the name or the text is read, and throws its own exception.
    private static ConfigDocumentException HalfSurrogate() =>
        new(["the document holds a \\u escape for half of a UTF-16 surrogate pair, which is not text"]);

    /// <summary>A document from a JSON object already parsed (the members of the kept copy's "parameters").</summary>
    public static ConfigDocument FromElement(JsonElement root, IReadOnlyDictionary<string, ConfigValueType>? types)
    {
        try { return Members(root, types); }
        catch (InvalidOperationException) { throw HalfSurrogate(); }
    }

    private static ConfigDocument Members(JsonElement root, IReadOnlyDictionary<string, ConfigValueType>? types)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new ConfigDocumentException([$"the document is {KindName(root.ValueKind)}, not an object of parameters"]);
        var values = new Dictionary<string, ConfigValue>(StringComparer.Ordinal);
        var ignored = new List<string>();
        var problems = new List<string>();
        foreach (var member in root.EnumerateObject())
        {
            string name = member.Name;
            ConfigValueType? type = types is null ? Infer(member.Value) : types.TryGetValue(name, out var t) ? t : null;
            if (type is null)
            {
                if (types is null) problems.Add($"\"{Printable(name)}\" holds {KindName(member.Value.ValueKind)}, which no parameter can be");
                else ignored.Add(Printable(name));
                continue;
            }
            if (Read(member.Value, type.Value, out var value, out var why)) values[name] = value;
            else problems.Add($"\"{Printable(name)}\" {why}");
        }
        if (problems.Count > 0) throw new ConfigDocumentException(problems);
        return new ConfigDocument(values, ignored);
    }

    private static ConfigValueType? Infer(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.True or JsonValueKind.False => ConfigValueType.Boolean,
        JsonValueKind.Number => ConfigValueType.Integer,
        JsonValueKind.String => ConfigValueType.String,
        _ => null,
    };

    private static bool Read(JsonElement v, ConfigValueType type, out ConfigValue value, out string why)
    {
        value = default;
        why = "";
        switch (type)
        {
            case ConfigValueType.Boolean:
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = ConfigValue.Of(v.ValueKind == JsonValueKind.True); return true; }
                why = $"must be true or false, not {KindName(v.ValueKind)}";
                return false;
            case ConfigValueType.Integer:
                if (v.ValueKind != JsonValueKind.Number) { why = $"must be a whole number, not {KindName(v.ValueKind)}"; return false; }
                var raw = v.GetRawText();
                // Digits alone: "5.0" and "5e0" are numbers a hand may write, but not the whole
                // numbers this parameter takes, and "1e400" must not become a huge value.
                if (!IsPlainInteger(raw) || !v.TryGetInt64(out long n)) { why = $"must be a whole number written in digits, not {Printable(raw)}"; return false; }
                if (n < 0 || n > MaxInteger) { why = $"is {n.ToString(CultureInfo.InvariantCulture)}, outside 0..{MaxInteger.ToString(CultureInfo.InvariantCulture)}"; return false; }
                value = ConfigValue.Of(n);
                return true;
            default:
                if (v.ValueKind == JsonValueKind.String) { value = ConfigValue.Of(v.GetString()!); return true; }
                why = $"must be a text, not {KindName(v.ValueKind)}";
                return false;
        }
    }

    private static bool IsPlainInteger(string raw)
    {
        int i = raw.StartsWith('-') ? 1 : 0;
        if (i >= raw.Length) return false;
        for (; i < raw.Length; i++) if (!char.IsAsciiDigit(raw[i])) return false;
        return true;
    }

    /// <summary>The parameters as a JSON object, in ordinal name order.</summary>
    public void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        foreach (var name in _parameters.Keys.Order(StringComparer.Ordinal))
        {
            var v = _parameters[name];
            switch (v.Type)
            {
                case ConfigValueType.Boolean: w.WriteBoolean(name, v.Boolean); break;
                case ConfigValueType.Integer: w.WriteNumber(name, v.Integer); break;
                default: w.WriteString(name, v.Text); break;
            }
        }
        w.WriteEndObject();
    }

    public bool SameValues(ConfigDocument other)
    {
        if (other._parameters.Count != _parameters.Count) return false;
        foreach (var (name, v) in _parameters)
            if (!other._parameters.TryGetValue(name, out var o) || o != v) return false;
        return true;
    }

    internal static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>A name or value from outside as it can stand in one log line: controls escaped, at most 60 characters.</summary>
    internal static string Printable(string s)
    {
        var sb = new StringBuilder();
        foreach (char c in s.Length > 60 ? s[..60] : s)
            if (c < ' ' || c == '\u007f' || char.IsSurrogate(c)) sb.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        return s.Length > 60 ? sb.Append('…').ToString() : sb.ToString();
    }

    private static string Reason(JsonException e)
    {
        // The parser's own words, without the path and position it appends in its second sentence.
        var m = e.Message;
        int cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        var reason = (cut > 0 ? m[..cut] : m).TrimEnd('.', ' ');
        return e.LineNumber is { } line
            ? $"{reason} (line {(line + 1).ToString(CultureInfo.InvariantCulture)}, byte {((e.BytePositionInLine ?? 0) + 1).ToString(CultureInfo.InvariantCulture)})"
            : reason;
    }
}
