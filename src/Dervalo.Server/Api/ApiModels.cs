/*
 * Shapes the JSON bodies that handlers send and writes them to the response. A handler fills a
 * record and passes it, with the matching type info from ApiJson.Api, to Answers.WriteAsync. A new
 * top-level answer needs its own JsonSerializable attribute on ApiJson, while nested records are
 * reached through the answer that holds them. Parameter names become the JSON names, so renaming
 * one changes what clients receive.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Dervalo.Server.Api;

// The answers of the endpoints, written in camelCase. Times are whole milliseconds; instants are UTC, ISO 8601.

public sealed record InstallCreated(string InstallId, string Secret);

public sealed record HealthAnswer(string Status, string Database, int SchemaVersion);

public sealed record ScorePeriodResult(string Period, bool Improved, long BestMs, int Rank, int Total);

public sealed record ScoreAnswer(string Board, long TimeMs, ScorePeriodResult[] Results);

public sealed record BoardRow(int Rank, string Player, string? Name, long TimeMs, DateTime SubmittedAt, bool You);

public sealed record MyPlace(int Rank, long TimeMs);

public sealed record BoardAnswer(string Board, string Period, int Total, BoardRow[] Rows, MyPlace? Me);

public sealed record BoardInfo(string Board, int Level, string Kind, long MinimumMs, string[] CurrentPeriods);

public sealed record BoardsAnswer(BoardInfo[] Boards);

public sealed record EventsAnswer(int Stored, int Duplicates);

/// <summary>
/// Sent with 409 when Stored is 0; its "error" key is the one refusals use, so a client reads both
/// alike.
/// </summary>
public sealed record EventsReplayed(string Error, int Stored, int Duplicates);

/// <summary>
/// UnlockedAt is written as null, not left out, while the achievement is locked.
/// </summary>
public sealed record AchievementState(string Id, double Percent, bool Unlocked, DateTime? UnlockedAt);

public sealed record AchievementsAnswer(AchievementState[] Achievements);

public sealed record ConfigReplaced(string Etag);

public sealed record ProfileAnswer(string? Name);

public sealed record MessageSent(long Id, int Streams);

/// <summary>
/// The counters are read one after another while writes may go on, so they need not match exactly.
/// Seconds are Stopwatch ticks divided by its frequency.
/// </summary>
public sealed record StatsAnswer(string Database, Dictionary<string, long> Rows, long Commits, long WritesCommitted, double StatementSeconds, double CommitSeconds,
    int Streams, double GcPauseSeconds);

/// <summary>
/// Params nests the stored JSON as an object, not as quoted text.
/// </summary>
public sealed record StoredEvent(string Id, string Name, DateTime Time, JsonElement? Params, DateTime ReceivedAt);

public sealed record StoredEventsAnswer(StoredEvent[] Events);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(InstallCreated))]
[JsonSerializable(typeof(HealthAnswer))]
[JsonSerializable(typeof(ScoreAnswer))]
[JsonSerializable(typeof(BoardAnswer))]
[JsonSerializable(typeof(BoardsAnswer))]
[JsonSerializable(typeof(EventsAnswer))]
[JsonSerializable(typeof(EventsReplayed))]
[JsonSerializable(typeof(AchievementsAnswer))]
[JsonSerializable(typeof(ConfigReplaced))]
[JsonSerializable(typeof(ProfileAnswer))]
[JsonSerializable(typeof(MessageSent))]
[JsonSerializable(typeof(StatsAnswer))]
[JsonSerializable(typeof(StoredEventsAnswer))]
internal sealed partial class ApiJson : JsonSerializerContext
{
    /// <summary>The answers' options: quotes and non-ASCII text written as they are, not as \u escapes (the bodies are JSON, never HTML).</summary>
    public static readonly ApiJson Api = new(new JsonSerializerOptions(JsonSerializerDefaults.Web) { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
}

internal static class Answers
{
    public static async Task WriteAsync<T>(HttpContext ctx, int status, T value, JsonTypeInfo<T> info)
    {
        // Status and headers come before the body, because they can't change once the response has
        // started.
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(ctx.Response.Body, value, info, ctx.RequestAborted);
    }

    /// <summary>
    /// UnixEpoch has Kind Utc and AddMilliseconds keeps it, so the serializer ends the text with Z:
    /// 1500 gives 1970-01-01T00:00:01.5Z.
    /// </summary>
    public static DateTime Utc(long unixMs) => DateTime.UnixEpoch.AddMilliseconds(unixMs);
}
