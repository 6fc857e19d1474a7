using Dervalo.Engine;

namespace Dervalo.Game.Tests.Services;

/// <summary>
/// A games service that writes down every call the game makes, in order ("activate",
/// "sign-in Silent", "sign-out", "score leaderboard_level_1 12345", "progress achievement_level_1_passed 100",
/// "show achievements"), and answers sign-ins only when the test says. Like the real one, a request
/// made while another is out gets that one's outcome, and callbacks come later on the main thread.
/// </summary>
public sealed class RecordingGamesService : IGamesService
{
    private readonly List<string> _calls = new();
    private readonly List<Action<SignInResult>> _waiting = new();

    public IReadOnlyList<string> Calls => _calls;
    public bool IsAvailable => true;
    public bool IsAuthenticated { get; set; }
    public GPGSIds Ids { get; } = GPGSIds.Default;

    /// <summary>Sign-in requests sent (a request joined to one already out is not counted).</summary>
    public int SignInRequests { get; private set; }
    public bool SignInOut => _waiting.Count > 0;

    public IEnumerable<string> Scores => _calls.Where(c => c.StartsWith("score ", StringComparison.Ordinal));
    public IEnumerable<string> Progress => _calls.Where(c => c.StartsWith("progress ", StringComparison.Ordinal));
    public IEnumerable<string> Screens => _calls.Where(c => c.StartsWith("show ", StringComparison.Ordinal));

    public void Activate() => _calls.Add("activate");

    public void Authenticate(SignInMode mode, Action<SignInResult> onDone)
    {
        if (_waiting.Count == 0)
        {
            SignInRequests++;
            _calls.Add("sign-in " + mode);
        }
        _waiting.Add(onDone);
    }

    /// <summary>Ends the sign-in that is out, as the service would on the main thread between frames.</summary>
    public void Answer(bool succeed)
    {
        if (_waiting.Count == 0) throw new InvalidOperationException("no sign-in is out");
        IsAuthenticated = succeed;
        var result = succeed ? new SignInResult(SignInStatus.Success, "Ana") : new SignInResult(SignInStatus.Failed, Message: "offline");
        var callbacks = _waiting.ToArray();
        _waiting.Clear();
        foreach (var cb in callbacks) cb(result);
    }

    public void SignOut()
    {
        IsAuthenticated = false;
        _calls.Add("sign-out");
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> onDone)
    {
        _calls.Add($"score {leaderboardId} {score}");
        onDone(IsAuthenticated);
    }

    public void ReportProgress(string achievementId, double percent, Action<bool> onDone)
    {
        _calls.Add($"progress {achievementId} {percent.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        onDone(IsAuthenticated);
    }

    public void ShowAchievementsUI() => _calls.Add("show achievements");
    public void ShowLeaderboardUI() => _calls.Add("show leaderboards");
}

/// <summary>
/// A review service that grants or declines each request as the test sets, finishes each step in the
/// next frame through the world's dispatcher, and keeps a launched card open until the test answers it.
/// </summary>
public sealed class RecordingReview : IReview, IWorldService
{
    private World? _world;
    private ReviewOperation<ReviewOutcome>? _card;

    public bool IsAvailable => true;
    public bool Grants { get; set; } = true;
    public int Requests { get; private set; }
    public List<ReviewTicket> Launched { get; } = new();
    public bool CardShowing => _card is { IsDone: false };

    public void Attach(World world) => _world = world;

    public ReviewOperation<ReviewTicket> RequestReviewFlow()
    {
        Requests++;
        var op = new ReviewOperation<ReviewTicket>();
        var ticket = new ReviewTicket(Guid.NewGuid());
        bool grants = Grants;
        _world!.Dispatcher.Post(() => op.Finish(ticket, grants ? ReviewError.None : ReviewError.Declined), "review request");
        return op;
    }

    public ReviewOperation<ReviewOutcome> LaunchReviewFlow(ReviewTicket ticket)
    {
        Launched.Add(ticket);
        return _card = new ReviewOperation<ReviewOutcome>();
    }

    /// <summary>The player answers the card that is showing.</summary>
    public void Answer(int? stars) => _card!.Finish(new ReviewOutcome(stars, false), ReviewError.None);
}

/// <summary>An ad network that has a rewarded video or not, as the test sets, and counts what the game asks.</summary>
public sealed class CountingAds : IAdNetwork
{
    public bool Video { get; set; }
    public int VideoQuestions { get; private set; }
    public int BannersShown { get; private set; }
    public int BannersHidden { get; private set; }
    public bool IsAvailable => true;
    public bool IsInterstitialReady => false;
    public void LoadInterstitial() { }
    public bool IsRewardedVideoAvailable { get { VideoQuestions++; return Video; } }
    public void DisplayBanner() => BannersShown++;
    public void HideBanner() => BannersHidden++;
}
