using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Dervalo.Server.Catalog;
using Dervalo.Server.Storage;

namespace Dervalo.Server.Api;

internal static partial class EventEndpoints
{
    public const int MaxBatch = 500;
    public const int MaxBytes = 64 * 1024;

    /// <summary>
    /// <c>POST /v1/events</c>: a batch of analytics events, at most 500 and 64 KiB:
    /// <code>
    /// {"events": [
    ///   {"id": "k3JxQ0-17", "name": "end_level_3", "time": "2026-01-31T18:02:11.250Z"},
    ///   {"id": "k3JxQ0-18", "name": "custom_ad_impression", "time": "2026-01-31T18:02:15Z",
    ///    "params": {"ad_platform": "ironSource", "ad_source": "house", "ad_unit_name": "banner",
    ///               "ad_format": "banner_menu", "currency": "USD", "value": 0.0012}}]}
    /// </code>
    /// An id is 1..64 letters, digits or <c>_ - . :</c>, unique within the install (the game's upload cursor makes
    /// them); a name is one the game logs; a time is ISO 8601 with its offset, within a day of the server's clock;
    /// params only where the event has them (the ad impression: all six, texts up to 100 characters, value a number).
    /// 200 <c>{"stored": 2, "duplicates": 0}</c>: events whose id the install already sent are not stored again.
    /// 409 <c>{"error": "...", "stored": 0, "duplicates": 2}</c> when every event was already stored: a replayed
    /// batch, harmless, which the client counts as delivered. 400 with <c>"errors": [{"index": 3, "error": "..."}]</c>
    /// when any event is refused: nothing of the batch is stored, and the client may resend it without those.
    /// </summary>
    public static async Task Post(HttpContext ctx, ServerServices s)
    {
        var install = await s.Installs.AuthenticateAsync(ctx);
        s.Limits.Take(install.Id, RateKind.EventBatches);
        using var doc = await RequestBody.ReadObjectAsync(ctx, MaxBytes);
        var root = new JsonFields(doc.RootElement, "$");
        var items = root.RequiredArray("events", MaxBatch);
        root.EnsureNoOthers();

        var now = s.Clock.GetUtcNow();
        long nowMs = now.ToUnixTimeMilliseconds();
        var rows = new List<EventRow>(items.GetArrayLength());
        var errors = new List<ItemError>();
        int index = 0;
        foreach (var item in items.EnumerateArray())
        {
            try
            {
                rows.Add(Read(item, index, install.Id, now, nowMs));
            }
            catch (ApiException e)
            {
                errors.Add(new ItemError(index, e.Message));
            }
            index++;
        }
        if (errors.Count > 0)
        {
            string counted = errors.Count.ToString(CultureInfo.InvariantCulture) + " of " + index.ToString(CultureInfo.InvariantCulture);
            throw new ApiException(StatusCodes.Status400BadRequest, $"{counted} events were refused, so nothing of this batch was stored; the first: {errors[0].Error}", errors.Take(50).ToList());
        }

        (int stored, int duplicates) = await s.Writes.Enqueue<(int, int)>(batch =>
        {
            int start = batch.Events.Count;
            batch.Events.AddRange(rows);
            return () =>
            {
                int kept = 0;
                for (int k = 0; k < rows.Count; k++)
                    if (batch.EventStored[start + k]) kept++;
                return (kept, rows.Count - kept);
            };
        });
        if (stored == 0)
        {
            string message = $"every event of this batch ({duplicates.ToString(CultureInfo.InvariantCulture)}) is already stored; nothing was added";
            await Answers.WriteAsync(ctx, StatusCodes.Status409Conflict, new EventsReplayed(message, 0, duplicates), ApiJson.Api.EventsReplayed);
            return;
        }
        await Answers.WriteAsync(ctx, StatusCodes.Status200OK, new EventsAnswer(stored, duplicates), ApiJson.Api.EventsAnswer);
    }

    private static EventRow Read(JsonElement item, int index, string installId, DateTimeOffset now, long nowMs)
    {
        string path = "$.events[" + index.ToString(CultureInfo.InvariantCulture) + "]";
        var f = JsonFields.Object(item, path);
        string id = f.RequiredString("id", 64);
        if (!IdPattern().IsMatch(id)) throw ApiException.BadRequest($"{path}.id must be 1..64 letters, digits or _ - . :");
        string name = f.RequiredString("name", 200);
        var form = AnalyticsEvents.Find(name) ?? throw ApiException.BadRequest($"{path}.name \"{Boards.Shorten(name)}\" is not an event the game logs");
        string timeText = f.RequiredString("time", 40);
        if (!TimePattern().IsMatch(timeText) || !DateTimeOffset.TryParse(timeText, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time))
            throw ApiException.BadRequest($"{path}.time must be an ISO 8601 time with its offset, such as \"2026-01-31T18:02:11.250Z\"");
        if ((time - now).Duration() > TimeSpan.FromDays(1))
            throw ApiException.BadRequest($"{path}.time {timeText} is more than a day from the server's clock ({now.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)})");
        string? parameters = ReadParameters(f.OptionalObject("params"), form, path);
        f.EnsureNoOthers();
        return new EventRow(installId, id, name, time.ToUnixTimeMilliseconds(), parameters, nowMs);
    }

    /// <summary>The parameters as compact JSON in the event's own order, or null for an event that has none.</summary>
    private static string? ReadParameters(JsonFields? given, EventForm form, string path)
    {
        if (form.Parameters.Length == 0)
        {
            given?.EnsureNoOthers();
            return null;
        }
        if (given is null) throw ApiException.BadRequest($"{path}.params is missing; {form.Prefix} carries {string.Join(", ", form.Parameters.Select(p => p.Name))}");
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var p in form.Parameters)
            {
                var v = given.Required(p.Name);
                if (p.Type == ParameterType.Text)
                {
                    w.WriteString(p.Name, JsonFields.String(v, $"{given.Path}.{p.Name}", AnalyticsEvents.MaxTextLength, allowEmpty: true));
                }
                else
                {
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
                        throw ApiException.BadRequest($"{given.Path}.{p.Name} must be a number, not {JsonFields.KindName(v.ValueKind)}");
                    w.WriteNumber(p.Name, d);
                }
            }
            w.WriteEndObject();
        }
        given.EnsureNoOthers();
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    [GeneratedRegex("^[A-Za-z0-9_.:-]{1,64}$")]
    private static partial Regex IdPattern();

    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}(\.\d{1,7})?(Z|[+-]\d{2}:\d{2})$")]
    private static partial Regex TimePattern();
}
