/*
 * Keeps one player, the best times and the achievement progress in a JSON file, and answers
 * requests from a copy in memory. Each request passes through Run, which holds the lock while the
 * body gets the current State from Load. A change builds a new State and hands it to Save, which
 * writes the file before that State replaces the old one in _state. Serialize and Parse are a
 * pair: whatever the first writes the second must accept, or the next start treats the file as
 * damaged.
 */
using System.Globalization;
using System.Text.Json;
using Dervalo.Engine;
using Dervalo.Services.Files;

namespace Dervalo.Services.Games;

/// <summary>
/// The games service's embedded default: one player profile for the data folder, with its scores
/// and achievements, all kept in <see cref="FileName"/> there. Ranks are among the players on the
/// board in this file: on one computer, the profile of this folder.
/// </summary>
/// <remarks>
/// <para>The file is rewritten whole for each change (to a temporary file, flushed, renamed over the
/// name, as every service file is), so it always holds a complete state; a change whose write fails
/// is not made, and the request that asked for it fails. Its format:</para>
/// <code>
/// {
///   "format": 1,
///   "player": {"id": "6f1c0e...", "name": "Ana", "createdAt": "2026-01-31T18:02:11.250Z", "signedIn": true},
///   "leaderboards": {"leaderboard_level_1": [{"player": "6f1c0e...", "name": "Ana", "score": 15833, "at": "2026-01-31T18:05:40.020Z"}]},
///   "achievements": {"achievement_level_1_passed": {"percent": 100, "unlockedAt": "2026-01-31T18:05:40.100Z"}}
/// }
/// </code>
/// <para>"player" is absent before the first sign-in; a board holds one row a player, that player's
/// best (the lowest score); "unlockedAt" is absent while an achievement is below 100 percent. A file
/// that cannot be read as this is moved aside (<c>games.json.corrupt-...</c>) and the folder starts
/// with no player; one that exists but cannot be opened (no permission) is left alone, and every
/// request fails until it can be.</para>
/// </remarks>
public sealed class LocalGamesProvider : IGamesProvider
{
    public const string FileName = "games.json";
    /// <summary>
    /// Parse refuses any other number, so raising this alone would turn existing files into damaged
    /// ones.
    /// </summary>
    private const int Format = 1;
    private const int MaxFileBytes = 1024 * 1024;
    /// <summary>No time over a day is a run of a level.</summary>
    public const long MaxScore = 86_400_000;

    private sealed record Profile(string Id, string Name, DateTimeOffset CreatedAt, bool SignedIn);
    /// <summary>
    /// Name is a copy of the player's name, so a rename has to rewrite the rows as well; PlayerId
    /// is what ties a row to its player.
    /// </summary>
    private sealed record Entry(string PlayerId, string Name, long Score, DateTimeOffset At);
    /// <summary>
    /// UnlockedAt is set exactly when Percent is 100; ReportProgressAsync keeps to this and Parse
    /// refuses a file that breaks it.
    /// </summary>
    private sealed record Progress(double Percent, DateTimeOffset? UnlockedAt);

    /// <summary>
    /// Treated as a snapshot: requests copy the dictionaries and lists they change, so a State
    /// already in _state stays valid when a write fails.
    /// </summary>
    private sealed record State(Profile? Player, IReadOnlyDictionary<string, IReadOnlyList<Entry>> Boards, IReadOnlyDictionary<string, Progress> Achievements)
    {
        /// <summary>
        /// Shared by every use, so its dictionaries must not be added to.
        /// </summary>
        public static readonly State Empty = new(null, new Dictionary<string, IReadOnlyList<Entry>>(), new Dictionary<string, Progress>());
    }

    private readonly ILog _log;
    private readonly TimeProvider _clock;
    private readonly Lock _gate = new();
    /// <summary>
    /// Null until a load succeeds or the file is found damaged. From then on the file is not read
    /// again, so an edit made to it meanwhile goes unseen and the next Save replaces it.
    /// </summary>
    private State? _state;

    /// <summary>
    /// Touches no file; the first request does. The path is made absolute here, so a later change
    /// of the working directory does not move it.
    /// </summary>
    public LocalGamesProvider(string dataFolder, ILog log, TimeProvider? clock = null)
    {
        _log = log;
        _clock = clock ?? TimeProvider.System;
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
    }

    public string FilePath { get; }
    public string Description => "local file " + FilePath;
    public string RankScope => "on this computer";
    public bool Local => true;

    public Task<GamesPlayer?> ResumeAsync(CancellationToken ct) => Run(() =>
    {
        var p = Load().Player;
        return p is { SignedIn: true } ? new GamesPlayer(p.Id, p.Name) : null;
    });

    public Task<GamesPlayer?> KnownPlayerAsync(CancellationToken ct) => Run(() =>
        Load().Player is { } p ? new GamesPlayer(p.Id, p.Name) : null);

    public Task<GamesPlayer> SignInAsync(string displayName, CancellationToken ct) => Run(() =>
    {
        var name = DisplayName.Check(displayName, out var problem) ?? throw new GamesProviderException($"the name is not taken: {problem}");
        var s = Load();
        // A known player keeps Id and CreatedAt under the new name, so the rows and achievements
        // remain theirs.
        var p = s.Player is { } known
            ? known with { Name = name, SignedIn = true }
            : new Profile(Guid.NewGuid().ToString("N"), name, _clock.GetUtcNow(), true);
        // The player's rows carry the name the boards show, so a new name reaches them too.
        var boards = s.Boards.ToDictionary(b => b.Key, b => (IReadOnlyList<Entry>)b.Value.Select(e => e.PlayerId == p.Id ? e with { Name = name } : e).ToList());
        // Player and rows go out in one write, so the file cannot hold the new name in one place
        // and the old in the other.
        Save(s with { Player = p, Boards = boards });
        return new GamesPlayer(p.Id, p.Name);
    });

    public Task SignOutAsync(CancellationToken ct) => Run(() =>
    {
        var s = Load();
        // Only the flag changes; the profile stays for KnownPlayerAsync to offer. When nobody is
        // signed in, nothing is written.
        if (s.Player is { SignedIn: true } p) Save(s with { Player = p with { SignedIn = false } });
        // The value only gives Run a result type; callers see a plain Task.
        return true;
    });

    public Task<ScoreSubmission> SubmitScoreAsync(string leaderboardId, long score, CancellationToken ct) => Run(() =>
    {
        // Parse applies the same bounds. A score let through here but refused there would cost the
        // whole file at the next start.
        if (score <= 0 || score > MaxScore)
            throw new GamesProviderException($"a score of {score.ToString(CultureInfo.InvariantCulture)} is no time of a run (1 to {MaxScore.ToString(CultureInfo.InvariantCulture)} ms)");
        var s = Load();
        var p = SignedIn(s);
        // ToList copies the rows, because the list inside the current State must stay as it was if
        // Save fails.
        var rows = s.Boards.TryGetValue(leaderboardId, out var b) ? b.ToList() : new List<Entry>();
        int mine = rows.FindIndex(e => e.PlayerId == p.Id);
        // An equal time is no improvement, so the earlier row and its place among ties are kept.
        // With a best of 15833, a score of 15833 or 16000 changes nothing and 15832 replaces the
        // row.
        bool improved = mine < 0 || score < rows[mine].Score;
        if (improved)
        {
            var entry = new Entry(p.Id, p.Name, score, _clock.GetUtcNow());
            if (mine < 0) rows.Add(entry); else rows[mine] = entry;
            var boards = new Dictionary<string, IReadOnlyList<Entry>>(s.Boards) { [leaderboardId] = rows };
            Save(s with { Boards = boards });
        }
        var ranked = Ranked(rows);
        // Always found: the player either had a row or was just given one. Index 0 is rank 1.
        int at = ranked.FindIndex(e => e.PlayerId == p.Id);
        return new ScoreSubmission(leaderboardId, score, ranked[at].Score, improved, at + 1, ranked.Count);
    });

    public Task<AchievementRecord> ReportProgressAsync(string achievementId, double percent, CancellationToken ct) => Run(() =>
    {
        // NaN would slip past both comparisons, since each is false for it, so the finite test is
        // needed.
        if (!double.IsFinite(percent) || percent < 0 || percent > 100)
            throw new GamesProviderException($"progress of {percent.ToString(CultureInfo.InvariantCulture)} percent is not from 0 to 100");
        var s = Load();
        // Called for its exception alone: nothing is recorded while signed out.
        SignedIn(s);
        // Null for an achievement never reported, so even a first report of 0 is stored. After 60,
        // a report of 40 returns the stored 60 and writes nothing; 100 then sets the unlocking
        // time, and another 100 is not higher, so that time stays.
        var was = s.Achievements.GetValueOrDefault(achievementId);
        // Progress only rises, and an achievement keeps the moment it was first unlocked.
        var now = was is null || percent > was.Percent
            ? new Progress(percent, was?.UnlockedAt ?? (percent >= 100 ? _clock.GetUtcNow() : null))
            : was;
        if (now != was)
            Save(s with { Achievements = new Dictionary<string, Progress>(s.Achievements) { [achievementId] = now } });
        return new AchievementRecord(achievementId, now.Percent, now.UnlockedAt);
    });

    public Task<IReadOnlyList<AchievementRecord>> LoadAchievementsAsync(CancellationToken ct) => Run(() =>
    {
        var s = Load();
        SignedIn(s);
        // The cast makes Run infer the interface as its result type; a Task of List would not
        // convert to the declared return type.
        return (IReadOnlyList<AchievementRecord>)s.Achievements.Select(a => new AchievementRecord(a.Key, a.Value.Percent, a.Value.UnlockedAt)).ToList();
    });

    public Task<IReadOnlyList<LeaderboardStanding>> LoadStandingsAsync(IReadOnlyList<string> leaderboardIds, CancellationToken ct) => Run(() =>
    {
        var s = Load();
        var p = SignedIn(s);
        var list = new List<LeaderboardStanding>();
        foreach (var id in leaderboardIds)
        {
            // A board nobody has a score on counts as an empty list: Best and Rank come out null
            // and Total 0, and no exception is thrown.
            var ranked = Ranked(s.Boards.GetValueOrDefault(id) ?? []);
            int at = ranked.FindIndex(e => e.PlayerId == p.Id);
            list.Add(new LeaderboardStanding(id, at < 0 ? null : ranked[at].Score, at < 0 ? null : at + 1, ranked.Count));
        }
        return (IReadOnlyList<LeaderboardStanding>)list;
    });

    /// <summary>Best first; of equal times, the one set earlier.</summary>
    private static List<Entry> Ranked(IEnumerable<Entry> rows) => rows.OrderBy(e => e.Score).ThenBy(e => e.At).ToList();

    /// <summary>
    /// The profile remains in the State after signing out, so testing it for null is not enough;
    /// the flag decides.
    /// </summary>
    private static Profile SignedIn(State s) =>
        s.Player is { SignedIn: true } p ? p : throw new GamesProviderException("no player is signed in");

    /// <summary>
    /// Runs the body on the calling thread and returns a finished task. The lock spans load, change
    /// and save, so two requests cannot start from the same State and lose one of the changes.
    /// Exceptions end up in the task instead of being thrown at the call.
    /// </summary>
    private Task<T> Run<T>(Func<T> body)
    {
        try
        {
            lock (_gate) return Task.FromResult(body());
        }
        catch (Exception e) { return Task.FromException<T>(e); }
    }

    // ---- the file ------------------------------------------------------------------------------

    private State Load()
    {
        if (_state is { } loaded) return loaded;
        // A temporary file found here is left from a write that never reached its rename; the file
        // under the real name is still the last complete state.
        ServiceFile.TryDelete(FilePath + ServiceFile.TempSuffix);
        string why;
        byte[]? bytes;
        try { bytes = ServiceFile.ReadCapped(FilePath, MaxFileBytes); }
        catch (FormatException e) { return Damaged(e.Message); }
        catch (Exception e) when (ServiceFile.IsIoFailure(e))
        {
            // _state stays null on this path, so the next request tries to read the file again.
            throw new GamesProviderException($"{FilePath} cannot be read ({e.Message}); it is left as it is", e);
        }
        // No bytes means no saved state, which is not damage: nothing is moved or logged, and no
        // file is made until the first Save.
        if (bytes is null) return _state = State.Empty;
        try
        {
            // The document can be disposed on return because Parse copies strings and numbers out
            // and keeps no JsonElement.
            using var doc = JsonDocument.Parse(bytes);
            return _state = Parse(doc.RootElement);
        }
        catch (JsonException e) { why = "it is not JSON: " + e.Message; }
        catch (FormatException e) { why = e.Message; }
        return Damaged(why);
    }

    private State Damaged(string why)
    {
        var aside = ServiceFile.MoveAside(FilePath, p => _log.Error("games: " + p));
        _log.Error($"games: {FilePath} is damaged ({why}){(aside is null ? "" : $"; moved it aside as {aside}")}; the player signs in afresh");
        // Remembering the empty state keeps later requests from reading the file and reporting the
        // damage again.
        return _state = State.Empty;
    }

    private void Save(State s)
    {
        // The write comes before the assignment below, so a failure leaves memory and file
        // agreeing on the old state.
        try { ServiceFile.WriteAtomically(FilePath, Serialize(s)); }
        catch (Exception e) when (ServiceFile.IsIoFailure(e))
        {
            throw new GamesProviderException($"could not write {FilePath} ({e.Message}); nothing was changed", e);
        }
        _state = s;
    }

    private static byte[] Serialize(State s)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the last of the JSON into the
        // buffer, which must happen before ToArray.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            if (s.Player is { } p)
            {
                w.WriteStartObject("player");
                w.WriteString("id", p.Id);
                w.WriteString("name", p.Name);
                w.WriteString("createdAt", Instant(p.CreatedAt));
                w.WriteBoolean("signedIn", p.SignedIn);
                w.WriteEndObject();
            }
            w.WriteStartObject("leaderboards");
            // Sorted by name so that the order of the file does not depend on the dictionary's.
            foreach (var (board, rows) in s.Boards.OrderBy(b => b.Key, StringComparer.Ordinal))
            {
                w.WriteStartArray(board);
                foreach (var e in rows)
                {
                    w.WriteStartObject();
                    w.WriteString("player", e.PlayerId);
                    w.WriteString("name", e.Name);
                    w.WriteNumber("score", e.Score);
                    w.WriteString("at", Instant(e.At));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteStartObject("achievements");
            foreach (var (id, a) in s.Achievements.OrderBy(a => a.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(id);
                w.WriteNumber("percent", a.Percent);
                if (a.UnlockedAt is { } at) w.WriteString("unlockedAt", Instant(at));
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Time reads this same pattern, so change both together. Digits below a millisecond are cut
    /// off, not rounded: 40.1009 seconds is written as 40.100.
    /// </summary>
    private static string Instant(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>The state a file holds; <see cref="FormatException"/> for anything that is not exactly the format.</summary>
    private static State Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("it is not an object");
        // The kind is tested first because TryGetInt32 throws InvalidOperationException on a value
        // that is not a number, and Load does not take that for damage.
        if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out int format) || format != Format)
            throw new FormatException($"it is not of format {Format}");
        Profile? player = null;
        if (root.TryGetProperty("player", out var pe))
        {
            Obj(pe, "player");
            var name = Str(pe, "name", "player");
            // Check must hand the name back unchanged. One it would alter is refused too, and then
            // problem is null and the message falls back to its own words.
            if (DisplayName.Check(name, out var problem) != name) throw new FormatException($"the player's name is not one the game takes ({problem ?? "spaces at an end"})");
            player = new Profile(Id(pe, "id", "player"), name, Time(pe, "createdAt", "player"), Bool(pe, "signedIn", "player"));
        }
        var boards = new Dictionary<string, IReadOnlyList<Entry>>(StringComparer.Ordinal);
        // Both this object and "achievements" must be present even when empty, as Serialize writes
        // them.
        foreach (var b in Member(root, "leaderboards", JsonValueKind.Object).EnumerateObject())
        {
            if (b.Value.ValueKind != JsonValueKind.Array) throw new FormatException($"leaderboard {b.Name} is not a list");
            var rows = new List<Entry>();
            foreach (var r in b.Value.EnumerateArray())
            {
                string where = "a row of " + b.Name;
                Obj(r, where);
                if (!r.TryGetProperty("score", out var sc) || sc.ValueKind != JsonValueKind.Number || !sc.TryGetInt64(out long score) || score <= 0 || score > MaxScore)
                    throw new FormatException($"{where} has no score from 1 to {MaxScore.ToString(CultureInfo.InvariantCulture)}");
                var e = new Entry(Id(r, "player", where), Str(r, "name", where), score, Time(r, "at", where));
                // SubmitScoreAsync and the ranking look up a player's first row only, so a second
                // one would never be updated.
                if (rows.Any(x => x.PlayerId == e.PlayerId)) throw new FormatException($"leaderboard {b.Name} holds two rows of one player");
                rows.Add(e);
            }
            boards[b.Name] = rows;
        }
        var achievements = new Dictionary<string, Progress>(StringComparer.Ordinal);
        foreach (var a in Member(root, "achievements", JsonValueKind.Object).EnumerateObject())
        {
            string where = "achievement " + a.Name;
            Obj(a.Value, where);
            // A missing or non-numeric percent becomes NaN, which fails the range test below
            // because that test is written as a negated "in range".
            double percent = a.Value.TryGetProperty("percent", out var pc) && pc.ValueKind == JsonValueKind.Number ? pc.GetDouble() : double.NaN;
            if (!(percent >= 0 && percent <= 100)) throw new FormatException($"{where} has no percent from 0 to 100");
            DateTimeOffset? unlocked = a.Value.TryGetProperty("unlockedAt", out _) ? Time(a.Value, "unlockedAt", where) : null;
            // Compares two truths: has a time, and is complete. 100 without a time and 60 with one
            // are both refused; 60 without one passes.
            if (unlocked is not null != percent >= 100) throw new FormatException($"{where} is {(unlocked is null ? "complete without" : "below 100 percent with")} an unlocking time");
            achievements[a.Name] = new Progress(percent, unlocked);
        }
        return new State(player, boards, achievements);
    }

    private static JsonElement Member(JsonElement o, string name, JsonValueKind kind) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == kind ? v : throw new FormatException($"it has no \"{name}\" {kind.ToString().ToLowerInvariant()}");

    /// <summary>
    /// Must come before any property is looked up, since TryGetProperty throws
    /// InvalidOperationException on anything but an object.
    /// </summary>
    private static void Obj(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} is not an object");
    }

    /// <summary>
    /// The 64 character limit also covers ids and times, which are read through here: a generated
    /// id has 32 characters and a time 24.
    /// </summary>
    private static string Str(JsonElement o, string name, string where) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 and <= 64 } s
            ? s : throw new FormatException($"{where} has no \"{name}\" text");

    /// <summary>
    /// Accepts what SignInAsync generates, a GUID written as 32 hex digits without dashes.
    /// </summary>
    private static string Id(JsonElement o, string name, string where)
    {
        var s = Str(o, name, where);
        return s.All(char.IsAsciiLetterOrDigit) ? s : throw new FormatException($"{where} has an \"{name}\" that is not letters and digits");
    }

    /// <summary>
    /// The "or" belongs to the pattern, so the property has to exist and be one of the two.
    /// </summary>
    private static bool Bool(JsonElement o, string name, string where) =>
        o.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new FormatException($"{where} has no \"{name}\" true or false");

    /// <summary>
    /// The Z in the pattern is a quoted literal and sets no offset; without AssumeUniversal the
    /// text would be read as local time.
    /// </summary>
    private static DateTimeOffset Time(JsonElement o, string name, string where) =>
        DateTimeOffset.TryParseExact(Str(o, name, where), "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t)
            ? t : throw new FormatException($"{where} has an \"{name}\" that is not a UTC time");
}
