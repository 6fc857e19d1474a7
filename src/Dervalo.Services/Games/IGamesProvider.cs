namespace Dervalo.Services.Games;

/// <summary>The player an install is signed in as.</summary>
/// <param name="Id">The provider's own identifier of the player (stable across sign-ins).</param>
public sealed record GamesPlayer(string Id, string DisplayName);

/// <summary>Where a score stands after it was reported.</summary>
/// <param name="Best">The player's best on the board now (the reported score when it was better).</param>
/// <param name="Improved">The reported score became the player's best.</param>
public sealed record ScoreSubmission(string LeaderboardId, long Submitted, long Best, bool Improved, int Rank, int Total);

/// <summary>An achievement as the provider keeps it for the player.</summary>
/// <param name="UnlockedAt">When it reached 100 percent for the first time; null while it is locked.</param>
public sealed record AchievementRecord(string Id, double Percent, DateTimeOffset? UnlockedAt)
{
    public bool Unlocked => UnlockedAt is not null;
}

/// <summary>The player's place on one board.</summary>
/// <param name="Best">The player's best score; null when the player has none there.</param>
/// <param name="Rank">1 for the best on the board; null when the player has no score there.</param>
/// <param name="Total">How many players have a score on the board.</param>
public sealed record LeaderboardStanding(string LeaderboardId, long? Best, int? Rank, int Total);

/// <summary>A request the provider could not carry out; the message says why, for the log.</summary>
public sealed class GamesProviderException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// What stands behind the games service: where the player's profile, scores and achievements are
/// kept and ranked. The service calls one method at a time, in the order the game asked, from a
/// worker thread, never from the game's; a failure throws (a <see cref="GamesProviderException"/>,
/// an I/O or network exception) and the service reports it to the game as a failed request.
/// Scores are times: lower is better.
/// </summary>
public interface IGamesProvider
{
    /// <summary>For the log: "local file", "server http://...".</summary>
    string Description { get; }

    /// <summary>How far the ranks reach, as the leaderboards screen says it ("on this computer").</summary>
    string RankScope { get; }

    /// <summary>
    /// Its requests finish within moments (a file on this computer, not a network): once a request's
    /// time is up the service waits for it, so a run without a window, whose frames outrun real time,
    /// still sees each request finish after exactly its time.
    /// </summary>
    bool Local { get; }

    /// <summary>The player this install stays signed in as, without asking anything; null when there is none (never signed in, or signed out).</summary>
    Task<GamesPlayer?> ResumeAsync(CancellationToken ct);

    /// <summary>The player known here even while signed out, to offer the name again; null when there is none.</summary>
    Task<GamesPlayer?> KnownPlayerAsync(CancellationToken ct);

    /// <summary>Signs in under <paramref name="displayName"/> (already checked): the known player, renamed if the name is new, or a new one.</summary>
    Task<GamesPlayer> SignInAsync(string displayName, CancellationToken ct);

    /// <summary>The install stops being signed in; the player's records stay.</summary>
    Task SignOutAsync(CancellationToken ct);

    /// <summary>Keeps <paramref name="score"/> when it beats the player's best on the board.</summary>
    Task<ScoreSubmission> SubmitScoreAsync(string leaderboardId, long score, CancellationToken ct);

    /// <summary>Raises the achievement's progress to <paramref name="percent"/> (never lowers it); 100 unlocks it, once.</summary>
    Task<AchievementRecord> ReportProgressAsync(string achievementId, double percent, CancellationToken ct);

    /// <summary>Every achievement the player has progress on (one never reported is not listed).</summary>
    Task<IReadOnlyList<AchievementRecord>> LoadAchievementsAsync(CancellationToken ct);

    /// <summary>The player's best and rank on each of these boards, in the order given.</summary>
    Task<IReadOnlyList<LeaderboardStanding>> LoadStandingsAsync(IReadOnlyList<string> leaderboardIds, CancellationToken ct);
}
