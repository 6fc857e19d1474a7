namespace Dervalo.Engine.Services;

/// <summary>How a sign-in may go: only with what the service already knows, or asking the player if it must.</summary>
public enum SignInMode { Silent, Interactive }

public enum SignInStatus { Success, Canceled, Failed }

/// <summary>How a sign-in ended.</summary>
/// <param name="PlayerName">The signed-in player's display name, on success.</param>
/// <param name="Message">Why it did not succeed, for the log.</param>
public sealed record SignInResult(SignInStatus Status, string? PlayerName = null, string? Message = null)
{
    public bool Succeeded => Status == SignInStatus.Success;
}

/// <summary>
/// The games service: the player's sign-in, leaderboards and achievements, and the service's own
/// screens of them. Every callback reaches the game on its main thread: a working service delivers
/// it through the world's dispatcher at the start of a later frame, never inside the call that
/// asked; the stand-in for a missing service fails each call at once.
/// </summary>
public interface IGamesService
{
    bool IsAvailable { get; }

    /// <summary>The local player is signed in.</summary>
    bool IsAuthenticated { get; }

    /// <summary>The signed-in player's display name; null while nobody is.</summary>
    string? PlayerName => null;

    /// <summary>The service's identifiers of the game's leaderboards and achievements.</summary>
    GPGSIds Ids { get; }

    /// <summary>Makes this service the game's social platform; a service that needs no such step ignores it.</summary>
    void Activate() { }

    /// <summary>
    /// Signs the player in. Silent never shows anything and fails when the player would have to be
    /// asked; interactive may show the service's sign-in dialog. A request made while another is in
    /// flight gets that one's outcome.
    /// </summary>
    void Authenticate(SignInMode mode, Action<SignInResult> onDone);

    void SignOut();

    /// <summary>A score for the leaderboard with this identifier (a time in milliseconds: lower is better).</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> onDone);

    /// <summary>Progress on an achievement, 0 to 100 percent; 100 unlocks it.</summary>
    void ReportProgress(string achievementId, double percent, Action<bool> onDone);

    void ShowAchievementsUI();

    void ShowLeaderboardUI();
}

/// <summary>A games service whose sign-in a QA script can decide, without its dialog.</summary>
public interface IScriptableGamesService
{
    /// <summary>The next sign-in request, silent or interactive, succeeds or fails so, showing nothing.</summary>
    void AnswerNextSignIn(bool succeed);
}

/// <summary>
/// The games service's identifiers of the game's 12 leaderboards and 14 achievements, by the names
/// the game knows them under. Their values are settings; each defaults to its own name.
/// </summary>
public sealed class GPGSIds
{
    /// <summary>The leaderboards, in the order the game reports them.</summary>
    public static readonly IReadOnlyList<string> LeaderboardNames =
    [
        nameof(leaderboard_level_1), nameof(leaderboard_level_2), nameof(leaderboard_level_3), nameof(leaderboard_level_4),
        nameof(leaderboard_level_5), nameof(leaderboard_birthday_level), nameof(leaderboard_blockwend_level),
        nameof(leaderboard_1_blue), nameof(leaderboard_2_gold), nameof(leaderboard_3_glass), nameof(leaderboard_4_science),
        nameof(leaderboard_5_cosmo),
    ];

    /// <summary>The achievements, in the order the game reports them.</summary>
    public static readonly IReadOnlyList<string> AchievementNames =
    [
        nameof(achievement_level_1_passed), nameof(achievement_level_2_unlocked), nameof(achievement_level_3_unlocked),
        nameof(achievement_level_4_unlocked), nameof(achievement_level_5_unlocked), nameof(achievement_you_escaped_from_the_island),
        nameof(achievement_level_birthday_passed), nameof(achievement_level_blockwend_passed), nameof(achievement_level_blue_passed),
        nameof(achievement_level_gold_unlocked), nameof(achievement_level_glass_unlocked), nameof(achievement_level_science_unlocked),
        nameof(achievement_level_cosmo_unlocked), nameof(achievement_you_finished_all_new_levels),
    ];

    public static readonly GPGSIds Default = new();

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <param name="values">Identifiers by name; a name left out keeps its own name as its identifier.</param>
    /// <exception cref="ArgumentException">An unknown name, an empty identifier, or one identifier given to two names.</exception>
    public GPGSIds(IReadOnlyDictionary<string, string>? values = null)
    {
        foreach (var name in LeaderboardNames.Concat(AchievementNames)) _values[name] = name;
        if (values is null) return;
        foreach (var (name, id) in values)
        {
            if (!_values.ContainsKey(name)) throw new ArgumentException($"\"{name}\" is not a leaderboard or an achievement of the game");
            if (string.IsNullOrWhiteSpace(id)) throw new ArgumentException($"the identifier of \"{name}\" is empty");
            _values[name] = id;
        }
        var twice = _values.GroupBy(p => p.Value, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (twice is not null) throw new ArgumentException($"\"{twice.Key}\" is the identifier of both {string.Join(" and ", twice.Select(p => p.Key))}");
    }

    /// <summary>The identifier of a leaderboard or achievement by its name.</summary>
    public string this[string name] => _values.TryGetValue(name, out var id) ? id : throw new KeyNotFoundException($"\"{name}\" is not a leaderboard or an achievement of the game");

    /// <summary>The name behind an identifier, or null for one that is none of the game's.</summary>
    public string? NameOf(string id)
    {
        foreach (var (name, value) in _values) if (value == id) return name;
        return null;
    }

    public string leaderboard_level_1 => _values[nameof(leaderboard_level_1)];
    public string leaderboard_level_2 => _values[nameof(leaderboard_level_2)];
    public string leaderboard_level_3 => _values[nameof(leaderboard_level_3)];
    public string leaderboard_level_4 => _values[nameof(leaderboard_level_4)];
    public string leaderboard_level_5 => _values[nameof(leaderboard_level_5)];
    public string leaderboard_birthday_level => _values[nameof(leaderboard_birthday_level)];
    public string leaderboard_blockwend_level => _values[nameof(leaderboard_blockwend_level)];
    public string leaderboard_1_blue => _values[nameof(leaderboard_1_blue)];
    public string leaderboard_2_gold => _values[nameof(leaderboard_2_gold)];
    public string leaderboard_3_glass => _values[nameof(leaderboard_3_glass)];
    public string leaderboard_4_science => _values[nameof(leaderboard_4_science)];
    public string leaderboard_5_cosmo => _values[nameof(leaderboard_5_cosmo)];

    public string achievement_level_1_passed => _values[nameof(achievement_level_1_passed)];
    public string achievement_level_2_unlocked => _values[nameof(achievement_level_2_unlocked)];
    public string achievement_level_3_unlocked => _values[nameof(achievement_level_3_unlocked)];
    public string achievement_level_4_unlocked => _values[nameof(achievement_level_4_unlocked)];
    public string achievement_level_5_unlocked => _values[nameof(achievement_level_5_unlocked)];
    public string achievement_you_escaped_from_the_island => _values[nameof(achievement_you_escaped_from_the_island)];
    public string achievement_level_birthday_passed => _values[nameof(achievement_level_birthday_passed)];
    public string achievement_level_blockwend_passed => _values[nameof(achievement_level_blockwend_passed)];
    public string achievement_level_blue_passed => _values[nameof(achievement_level_blue_passed)];
    public string achievement_level_gold_unlocked => _values[nameof(achievement_level_gold_unlocked)];
    public string achievement_level_glass_unlocked => _values[nameof(achievement_level_glass_unlocked)];
    public string achievement_level_science_unlocked => _values[nameof(achievement_level_science_unlocked)];
    public string achievement_level_cosmo_unlocked => _values[nameof(achievement_level_cosmo_unlocked)];
    public string achievement_you_finished_all_new_levels => _values[nameof(achievement_you_finished_all_new_levels)];
}
