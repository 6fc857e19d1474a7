using System.Globalization;
using System.Text.Json;
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Services.Games;

namespace Dervalo.Services.Backend;

/// <summary>
/// The games service's online mode: scores, ranks and achievements on the game's server, so the leaderboards screen
/// ranks the player among every install; the local file (<see cref="LocalGamesProvider"/>) beside it.
/// </summary>
/// <remarks>
/// <para>The player's profile is the local file's: sign-in, its name and signing out never wait for the network. The
/// name goes to the server (<c>PUT /v1/profile</c>) whenever the server has not yet taken it, so other players see
/// it beside the time on the boards.</para>
/// <para>Every score and achievement is kept in the local file first, then sent (<c>POST /v1/scores</c>,
/// <c>POST /v1/achievements</c>); the answer is the server's (the all-time rank among every install) when it
/// answers, the local file's otherwise. Reading the boards (<c>GET /v1/leaderboards/{board}?around=me</c>) or the
/// achievements also sends what the local file holds better than the server (a time set while it could not be
/// reached), so nothing done offline stays off the boards. While the server cannot be reached every request is
/// answered from the local file and ranks are "on this computer"; the log says so once, and once when it answers
/// again.</para>
/// </remarks>
public sealed class RemoteGamesProvider : IGamesProvider
{
    private readonly ServerConnection _server;
    private readonly LocalGamesProvider _local;
    private readonly GPGSIds _ids;
    private readonly ILog _log;
    private readonly FallbackNotice _notice;
    private readonly HashSet<string> _refusedNames = new(StringComparer.Ordinal);
    private readonly HashSet<(string Board, long Score)> _refusedScores = new();
    private volatile bool _ranksFromServer;

    public RemoteGamesProvider(ServerConnection server, LocalGamesProvider local, GPGSIds ids, ILog log)
    {
        _server = server;
        _local = local;
        _ids = ids;
        _log = log;
        _notice = new FallbackNotice(log, "games", server.Key, "the local file's records and ranks stand in");
    }

    public string Description => $"server {_server.Key}, {_local.Description} while it cannot be reached";

    /// <summary>Worldwide while the last board read came from the server, the local file's scope otherwise.</summary>
    public string RankScope => _ranksFromServer ? "worldwide" : _local.RankScope;

    /// <summary>A server on this computer answers within moments, as the local file does; one elsewhere is the network's to answer.</summary>
    public bool Local => _server.Address.IsLoopback;

    public LocalGamesProvider LocalFile => _local;

    public async Task<GamesPlayer?> ResumeAsync(CancellationToken ct)
    {
        var player = await _local.ResumeAsync(ct).ConfigureAwait(false);
        if (player is not null) await SendNameAsync(player.DisplayName, ct).ConfigureAwait(false);
        return player;
    }

    public Task<GamesPlayer?> KnownPlayerAsync(CancellationToken ct) => _local.KnownPlayerAsync(ct);

    public async Task<GamesPlayer> SignInAsync(string displayName, CancellationToken ct)
    {
        var player = await _local.SignInAsync(displayName, ct).ConfigureAwait(false);
        await SendNameAsync(player.DisplayName, ct).ConfigureAwait(false);
        return player;
    }

    public Task SignOutAsync(CancellationToken ct) => _local.SignOutAsync(ct);

    public async Task<ScoreSubmission> SubmitScoreAsync(string leaderboardId, long score, CancellationToken ct)
    {
        var kept = await _local.SubmitScoreAsync(leaderboardId, score, ct).ConfigureAwait(false);
        return await Online(() => PostScoreAsync(leaderboardId, score, ct)).ConfigureAwait(false) ?? kept;
    }

    public async Task<AchievementRecord> ReportProgressAsync(string achievementId, double percent, CancellationToken ct)
    {
        var kept = await _local.ReportProgressAsync(achievementId, percent, ct).ConfigureAwait(false);
        var sent = await Online<IReadOnlyList<AchievementRecord>>(async () => await PostAchievementsAsync([(achievementId, percent)], ct).ConfigureAwait(false)).ConfigureAwait(false);
        return sent?.FirstOrDefault(r => r.Id == achievementId) ?? kept;
    }

    public async Task<IReadOnlyList<AchievementRecord>> LoadAchievementsAsync(CancellationToken ct)
    {
        var local = await _local.LoadAchievementsAsync(ct).ConfigureAwait(false);
        return await Online(async () =>
        {
            var remote = await GetAchievementsAsync(ct).ConfigureAwait(false);
            var byId = remote.ToDictionary(r => r.Id, StringComparer.Ordinal);
            // What the local file holds further on than the server (done while it could not be reached) goes up now.
            var ahead = local.Where(l => !byId.TryGetValue(l.Id, out var r) || l.Percent > r.Percent || (l.Unlocked && !r.Unlocked))
                .Select(l => (l.Id, l.Percent)).ToList();
            if (ahead.Count > 0)
                foreach (var r in await PostAchievementsAsync(ahead, ct).ConfigureAwait(false)) byId[r.Id] = r;
            return (IReadOnlyList<AchievementRecord>)byId.Values.ToList();
        }).ConfigureAwait(false) ?? local;
    }

    public async Task<IReadOnlyList<LeaderboardStanding>> LoadStandingsAsync(IReadOnlyList<string> leaderboardIds, CancellationToken ct)
    {
        var local = await _local.LoadStandingsAsync(leaderboardIds, ct).ConfigureAwait(false);
        var remote = await Online(async () =>
        {
            var list = new List<LeaderboardStanding>(leaderboardIds.Count);
            // Every board at once: a server far away costs one round trip, not one a board.
            var reads = local.Select(standing => GetStandingAsync(standing.LeaderboardId, ct)).ToArray();
            try { await Task.WhenAll(reads).ConfigureAwait(false); }
            catch (Exception)
            {
                // Each read's own failure (a server that cannot be reached, or refused) is rethrown below, in order.
            }
            for (int k = 0; k < local.Count; k++)
            {
                var standing = local[k];
                var onServer = await reads[k].ConfigureAwait(false);
                // A better time kept here than the server has (set while it could not be reached) is sent now.
                if (standing.Best is { } best && (onServer.Best is null || best < onServer.Best) && !WasRefused(standing.LeaderboardId, best))
                {
                    var posted = await PostScoreAsync(standing.LeaderboardId, best, ct).ConfigureAwait(false);
                    onServer = posted is null ? onServer : new LeaderboardStanding(standing.LeaderboardId, posted.Best, posted.Rank, posted.Total);
                }
                list.Add(onServer);
            }
            return (IReadOnlyList<LeaderboardStanding>)list;
        }).ConfigureAwait(false);
        _ranksFromServer = remote is not null;
        return remote ?? local;
    }

    // ---- requests ------------------------------------------------------------------------------

    /// <summary>Runs a request on the server; null when the server cannot answer it (unreachable, throttled, credentials refused), said once.</summary>
    private async Task<T?> Online<T>(Func<Task<T?>> request) where T : class
    {
        try
        {
            var result = await request().ConfigureAwait(false);
            _notice.Reached();
            return result;
        }
        catch (ServerUnavailableException e)
        {
            _notice.Unreachable(e.Message);
            return null;
        }
        catch (ServerCredentialsException)
        {
            // The connection has said why, once.
            return null;
        }
        catch (ThrottledException)
        {
            return null;
        }
    }

    /// <summary>The server's place for the time, or null when the server did not take it (a time it refuses, said in the log).</summary>
    private async Task<ScoreSubmission?> PostScoreAsync(string leaderboardId, long score, CancellationToken ct)
    {
        string board = NameOf(leaderboardId);
        var answer = await _server.SendAsync(HttpMethod.Post, "v1/scores", Body(w =>
        {
            w.WriteString("board", board);
            w.WriteNumber("timeMs", score);
        }), ct).ConfigureAwait(false);
        if (answer.Status == 429) throw new ThrottledException();
        if (!answer.Ok)
        {
            lock (_refusedScores) _refusedScores.Add((leaderboardId, score));
            _log.Error($"games: the server did not take {score.ToString(CultureInfo.InvariantCulture)} ms on {board} ({answer.Error}); it stays in the local file");
            return null;
        }
        using var doc = Parsed(answer);
        var o = doc.RootElement;
        foreach (var r in Array(o, "results").EnumerateArray())
        {
            if (Str(r, "period") != "all") continue;
            return new ScoreSubmission(leaderboardId, score, Long(r, "bestMs"), Bool(r, "improved"), Int(r, "rank"), Int(r, "total"));
        }
        throw Malformed("a score's answer has no all-time result");
    }

    private async Task<LeaderboardStanding> GetStandingAsync(string leaderboardId, CancellationToken ct)
    {
        string board = NameOf(leaderboardId);
        var answer = await _server.SendAsync(HttpMethod.Get, "v1/leaderboards/" + Uri.EscapeDataString(board) + "?around=me&limit=1", null, ct).ConfigureAwait(false);
        if (answer.Status == 429) throw new ThrottledException();
        if (!answer.Ok) throw new ServerUnavailableException($"the board {board} could not be read ({answer.Error})");
        using var doc = Parsed(answer);
        var o = doc.RootElement;
        int total = Int(o, "total");
        if (!o.TryGetProperty("me", out var me) || me.ValueKind == JsonValueKind.Null) return new LeaderboardStanding(leaderboardId, null, null, total);
        return new LeaderboardStanding(leaderboardId, Long(me, "timeMs"), Int(me, "rank"), total);
    }

    private async Task<IReadOnlyList<AchievementRecord>> PostAchievementsAsync(IReadOnlyList<(string Id, double Percent)> items, CancellationToken ct)
    {
        var answer = await _server.SendAsync(HttpMethod.Post, "v1/achievements", Body(w =>
        {
            w.WriteStartArray("achievements");
            foreach (var (id, percent) in items)
            {
                w.WriteStartObject();
                w.WriteString("id", NameOf(id));
                w.WriteNumber("percent", percent);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }), ct).ConfigureAwait(false);
        if (answer.Status == 429) throw new ThrottledException();
        if (!answer.Ok)
        {
            _log.Error($"games: the server did not take the progress on {string.Join(", ", items.Select(i => NameOf(i.Id)))} ({answer.Error}); it stays in the local file");
            return [];
        }
        return ReadAchievements(answer);
    }

    private async Task<IReadOnlyList<AchievementRecord>> GetAchievementsAsync(CancellationToken ct)
    {
        var answer = await _server.SendAsync(HttpMethod.Get, "v1/achievements", null, ct).ConfigureAwait(false);
        if (answer.Status == 429) throw new ThrottledException();
        if (!answer.Ok) throw new ServerUnavailableException($"the achievements could not be read ({answer.Error})");
        return ReadAchievements(answer);
    }

    private List<AchievementRecord> ReadAchievements(ServerAnswer answer)
    {
        using var doc = Parsed(answer);
        var list = new List<AchievementRecord>();
        foreach (var a in Array(doc.RootElement, "achievements").EnumerateArray())
        {
            string name = Str(a, "id") ?? throw Malformed("an achievement has no id");
            // One the game does not have (a newer server's) is none of this screen's business.
            if (!GPGSIds.AchievementNames.Contains(name)) continue;
            DateTimeOffset? unlocked = a.TryGetProperty("unlockedAt", out var u) && u.ValueKind == JsonValueKind.String
                && DateTimeOffset.TryParse(u.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t) ? t.ToUniversalTime() : null;
            double percent = a.TryGetProperty("percent", out var p) && p.ValueKind == JsonValueKind.Number ? p.GetDouble() : throw Malformed("an achievement has no percent");
            list.Add(new AchievementRecord(_ids[name], percent, unlocked));
        }
        return list;
    }

    /// <summary>Sends the player's name unless the server has it already; a failure leaves it for the next sign-in.</summary>
    private async Task SendNameAsync(string name, CancellationToken ct)
    {
        if (_server.AcknowledgedName == name && _server.Refused is null) return;
        lock (_refusedNames) if (_refusedNames.Contains(name)) return;
        await Online<object>(async () =>
        {
            await _server.CredentialsAsync(ct).ConfigureAwait(false);
            if (_server.AcknowledgedName == name) return null;
            var answer = await _server.SendAsync(HttpMethod.Put, "v1/profile", Body(w => w.WriteString("name", name)), ct).ConfigureAwait(false);
            if (answer.Status == 429) throw new ThrottledException();
            if (answer.Ok)
            {
                _server.RememberName(name);
                _log.Info($"games: the server shows this player as {name}");
            }
            else
            {
                lock (_refusedNames) _refusedNames.Add(name);
                _log.Error($"games: the server did not take the name {name} ({answer.Error}); the boards show the player without it");
            }
            return null;
        }).ConfigureAwait(false);
    }

    private bool WasRefused(string leaderboardId, long score)
    {
        lock (_refusedScores) return _refusedScores.Contains((leaderboardId, score));
    }

    private string NameOf(string id) => _ids.NameOf(id) ?? id;

    private static byte[] Body(Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            members(w);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static JsonDocument Parsed(ServerAnswer answer) =>
        answer.Json() is { RootElement.ValueKind: JsonValueKind.Object } doc ? doc : throw Malformed("the answer is not a JSON object");

    private static ServerUnavailableException Malformed(string what) => new($"the server's answer cannot be read: {what}");

    private static JsonElement Array(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array ? v : throw Malformed($"it has no \"{name}\" list");

    private static string? Str(JsonElement o, string name) => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static long Long(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) ? n : throw Malformed($"\"{name}\" is not a whole number");

    private static int Int(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : throw Malformed($"\"{name}\" is not a whole number");

    private static bool Bool(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Malformed($"\"{name}\" is not true or false");

    /// <summary>The server asked this install to slow down: the local file answers this once.</summary>
    private sealed class ThrottledException : Exception;
}
