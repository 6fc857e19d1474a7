/*
 * Turns a request body into checked JSON values, answering bad input with an ApiException.
 * ReadObjectAsync checks the headers, reads the bytes under a cap, parses them and walks the tree
 * for undecodable text. A handler then wraps the root in a JsonFields, asks for the members it
 * knows, and calls EnsureNoOthers last, because that call refuses whatever has not been asked for
 * by then. Nested objects get a JsonFields of their own, with a longer path and a separate record
 * of what was read.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Dervalo.Server.Api;

/// <summary>Reads a request body up to a cap and parses it as one JSON object, refusing what is not.</summary>
internal static class RequestBody
{
    /// <summary>
    /// Repeated member names fail the parse, so a lookup by name cannot be ambiguous. The depth
    /// limit also bounds the recursion in FindBrokenText.
    /// </summary>
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false, MaxDepth = 16 };

    /// <summary>
    /// The body as a parsed JSON document whose root is an object. 413 past <paramref name="maxBytes"/> (told by
    /// Content-Length or found while reading), 415 for a body that says it is not JSON, 400 for anything unparsable.
    /// </summary>
    public static async Task<JsonDocument> ReadObjectAsync(HttpContext ctx, int maxBytes)
    {
        var request = ctx.Request;
        // A request without a Content-Type is let through and judged by its bytes alone.
        if (request.ContentType is { Length: > 0 } type && !IsJson(type))
            throw new ApiException(StatusCodes.Status415UnsupportedMediaType, $"the body must be JSON (Content-Type application/json), not {Catalog.Boards.Shorten(type)}");
        // Refuses a declared oversize before reading anything; a body sent without a length is
        // caught by the count in the loop.
        if (request.ContentLength is long length && length > maxBytes)
            throw TooLarge(maxBytes);

        // One byte more than the cap is asked for, so that a body of maxBytes + 1 can be seen to
        // be too long. The pool may hand out a larger array, which is why the loop compares used
        // with maxBytes and not only with the buffer's length.
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Min(maxBytes + 1, 16 * 1024));
        int used = 0;
        try
        {
            while (true)
            {
                // A full buffer must grow before the next read: reading into an empty slice could
                // return 0 and be taken for the end of the body.
                if (used == buffer.Length)
                {
                    if (used > maxBytes) throw TooLarge(maxBytes);
                    // Doubles up to the cap plus one: for maxBytes 40000 the sizes asked for can
                    // go 16384, 32768, 40001.
                    byte[] bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, maxBytes + 1));
                    buffer.AsSpan(0, used).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                int n = await request.Body.ReadAsync(buffer.AsMemory(used, buffer.Length - used), ctx.RequestAborted);
                if (n == 0) break;
                used += n;
                if (used > maxBytes) throw TooLarge(maxBytes);
            }
            if (used == 0) throw ApiException.BadRequest("the body is empty; a JSON object was expected");
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(buffer.AsMemory(0, used), Strict);
            }
            catch (JsonException e)
            {
                throw ApiException.BadRequest("the body is not valid JSON: " + e.Message);
            }
            catch (InvalidOperationException)
            {
                // The parser's check for repeated member names decodes every name, and a broken surrogate pair in one
                // surfaces here rather than as a JSON error.
                throw ApiException.BadRequest("the body has a member name that is not valid text (a broken UTF-16 surrogate pair)");
            }
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                // The kind is taken before Dispose, since the root element cannot be read
                // afterwards. The caller never receives the document on this path, so it is
                // disposed here.
                var kind = doc.RootElement.ValueKind;
                doc.Dispose();
                throw ApiException.BadRequest($"the body must be a JSON object, not {JsonFields.KindName(kind)}");
            }
            if (FindBrokenText(doc.RootElement, "$") is { } broken)
            {
                doc.Dispose();
                throw ApiException.BadRequest($"{broken} is not valid text (a broken UTF-16 surrogate pair)");
            }
            return doc;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>For requests that carry nothing: an empty body or an empty object, within a small cap.</summary>
    public static async Task ReadEmptyAsync(HttpContext ctx)
    {
        // Content-Length 0, or no length and no Transfer-Encoding value, counts as no body and
        // returns without reading.
        if (ctx.Request.ContentLength is 0 || (ctx.Request.ContentLength is null && !ctx.Request.Headers.TransferEncoding.Any(v => v is { Length: > 0 })))
            return;
        using var doc = await ReadObjectAsync(ctx, 1024);
        // Nothing has been read through this JsonFields, so any member at all is unknown and only
        // {} passes.
        new JsonFields(doc.RootElement, "$").EnsureNoOthers();
    }

    /// <summary>The path of the first string or member name that cannot be read as text, so no handler meets one later.</summary>
    private static string? FindBrokenText(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                try { _ = e.GetString(); }
                catch (InvalidOperationException) { return path; }
                return null;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (FindBrokenText(item, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]") is { } p) return p;
                    i++;
                }
                return null;
            case JsonValueKind.Object:
                foreach (var member in e.EnumerateObject())
                {
                    string name;
                    // A name that cannot be decoded cannot be put in the path either, so the
                    // enclosing object's path is reported.
                    try { name = member.Name; }
                    catch (InvalidOperationException) { return path + " (a member name)"; }
                    if (FindBrokenText(member.Value, path + "." + name) is { } p) return p;
                }
                return null;
            default:
                return null;
        }
    }

    private static ApiException TooLarge(int maxBytes) =>
        new(StatusCodes.Status413PayloadTooLarge, $"the body is larger than {maxBytes.ToString(CultureInfo.InvariantCulture)} bytes, the most this endpoint takes");

    private static bool IsJson(string contentType)
    {
        // Parameters are cut off first, so "application/json; charset=utf-8" passes, as does a
        // suffixed type such as "application/problem+json".
        var media = contentType.Split(';', 2)[0].Trim();
        return media.Equals("application/json", StringComparison.OrdinalIgnoreCase)
               || media.EndsWith("+json", StringComparison.OrdinalIgnoreCase);
    }
}

/// <summary>
/// Reads the members of one JSON object by name and type, remembering which it read, so that whatever is left over
/// can be refused as unknown. Every message names the member by its path ("$.events[3].time").
/// </summary>
internal sealed class JsonFields(JsonElement obj, string path)
{
    /// <summary>
    /// Holds the names asked for, whether or not the object had them; the match is by exact case.
    /// </summary>
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    public string Path => path;

    public JsonElement? Optional(string name)
    {
        // Recorded before the lookup, so a member sent as null counts as known even though the
        // caller is told it is absent.
        _read.Add(name);
        return obj.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;
    }

    /// <summary>
    /// An explicit null is reported as missing too, because Optional makes no difference between
    /// the two.
    /// </summary>
    public JsonElement Required(string name) => Optional(name) ?? throw ApiException.BadRequest($"{path}.{name} is missing");

    public string RequiredString(string name, int maxLength) => String(Required(name), $"{path}.{name}", maxLength);

    /// <summary>
    /// Absent or null gives null, but an empty string that is present is refused, as String does
    /// not allow one by default.
    /// </summary>
    public string? OptionalString(string name, int maxLength) => Optional(name) is { } v ? String(v, $"{path}.{name}", maxLength) : null;

    public long RequiredInteger(string name, long min, long max) => Integer(Required(name), $"{path}.{name}", min, max);

    public double? OptionalNumber(string name, double min, double max)
    {
        // Only absence or null yields null; a value of the wrong type is an error and is not
        // skipped. Both bounds are inclusive.
        if (Optional(name) is not { } v) return null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            throw ApiException.BadRequest($"{path}.{name} must be a number, not {KindName(v.ValueKind)}");
        if (d < min || d > max) throw ApiException.BadRequest($"{path}.{name} must lie between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}");
        return d;
    }

    public JsonElement RequiredArray(string name, int maxItems)
    {
        var v = Required(name);
        if (v.ValueKind != JsonValueKind.Array) throw ApiException.BadRequest($"{path}.{name} must be an array, not {KindName(v.ValueKind)}");
        // The count must be 1..maxItems. The items are not looked at here, so the caller checks
        // each one's type.
        int n = v.GetArrayLength();
        if (n == 0) throw ApiException.BadRequest($"{path}.{name} is empty");
        if (n > maxItems) throw ApiException.BadRequest($"{path}.{name} has {n.ToString(CultureInfo.InvariantCulture)} items; at most {maxItems.ToString(CultureInfo.InvariantCulture)} are taken at once");
        return v;
    }

    public JsonFields? OptionalObject(string name)
    {
        if (Optional(name) is not { } v) return null;
        if (v.ValueKind != JsonValueKind.Object) throw ApiException.BadRequest($"{path}.{name} must be an object, not {KindName(v.ValueKind)}");
        // The parent has recorded only this member's own name. Unknown members inside it go
        // unnoticed unless EnsureNoOthers is called on the returned object as well.
        return new JsonFields(v, $"{path}.{name}");
    }

    /// <summary>Refuses the first member that nothing read.</summary>
    public void EnsureNoOthers()
    {
        // Call it after the last read: a known member that has not been asked for yet would be
        // refused as unknown.
        foreach (var p in obj.EnumerateObject())
            if (!_read.Contains(p.Name))
                throw ApiException.BadRequest($"{path} has an unknown field \"{Catalog.Boards.Shorten(Printable(p.Name))}\"");
    }

    /// <summary>
    /// For an element already in hand, such as an array item; the caller supplies its full path for
    /// the messages.
    /// </summary>
    public static JsonFields Object(JsonElement v, string path) =>
        v.ValueKind == JsonValueKind.Object ? new JsonFields(v, path) : throw ApiException.BadRequest($"{path} must be an object, not {KindName(v.ValueKind)}");

    /// <summary>
    /// A string of 1..maxLength characters with no control characters (a NUL cannot be stored in PostgreSQL text,
    /// and none belongs in a name or a label) and no broken surrogate pair.
    /// </summary>
    public static string String(JsonElement v, string path, int maxLength, bool allowEmpty = false, bool allowLineBreaks = false)
    {
        // Checked first because GetString also throws InvalidOperationException for a non-string,
        // which the catch below would report as broken text.
        if (v.ValueKind != JsonValueKind.String) throw ApiException.BadRequest($"{path} must be a string, not {KindName(v.ValueKind)}");
        string s;
        try
        {
            s = v.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw ApiException.BadRequest($"{path} is not valid text (a broken UTF-16 surrogate pair)");
        }
        return Text(s, path, maxLength, allowEmpty, allowLineBreaks);
    }

    public static string Text(string s, string path, int maxLength, bool allowEmpty, bool allowLineBreaks = false)
    {
        // Lengths are in UTF-16 units, so an emoji outside the basic plane counts as two. With
        // allowLineBreaks, tab passes along with CR and LF; other control characters are still
        // refused.
        if (s.Length == 0 && !allowEmpty) throw ApiException.BadRequest($"{path} is empty");
        if (s.Length > maxLength) throw ApiException.BadRequest($"{path} is {s.Length.ToString(CultureInfo.InvariantCulture)} characters long; at most {maxLength.ToString(CultureInfo.InvariantCulture)} are taken");
        foreach (char c in s)
            if (char.IsControl(c) && !(allowLineBreaks && c is '\n' or '\r' or '\t')) throw ApiException.BadRequest($"{path} contains a control character (U+{((int)c).ToString("X4", CultureInfo.InvariantCulture)})");
        return s;
    }

    public static long Integer(JsonElement v, string path, long min, long max)
    {
        if (v.ValueKind != JsonValueKind.Number) throw ApiException.BadRequest($"{path} must be a whole number, not {KindName(v.ValueKind)}");
        // Fails for a fraction, for an exponent, even in 1e3, and for a number too big for a long.
        if (!v.TryGetInt64(out long n))
        {
            // Picks the message only: 10000000000000000000 reads as 1e19 and is "out of range",
            // while 1.5 is "not whole". The threshold sits just under the largest long, about
            // 9.22e18, as a double is not exact there.
            bool big = v.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) >= 9.2e18;
            throw ApiException.BadRequest(big ? $"{path} is out of range ({min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)})" : $"{path} must be a whole number (no fraction or exponent)");
        }
        if (n < min || n > max) throw ApiException.BadRequest($"{path} is {n.ToString(CultureInfo.InvariantCulture)}; it must lie between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}");
        return n;
    }

    /// <summary>
    /// Words the "not ..." half of type errors; Undefined, the kind of a default JsonElement, falls
    /// to "nothing".
    /// </summary>
    public static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Replaces each control character, so a line break in a client's member name cannot split the
    /// error message that quotes it.
    /// </summary>
    private static string Printable(string s) => new(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
