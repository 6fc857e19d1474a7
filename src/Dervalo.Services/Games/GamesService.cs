using System.Globalization;
using Dervalo.Engine;
using Dervalo.Engine.Services;

namespace Dervalo.Services.Games;

/// <summary>
/// The games service on the desktop, standing for the phone's: sign-in with its own dialog, score
/// and achievement reports, and its own achievements and leaderboards screens drawn over the game.
/// What stands behind it is an <see cref="IGamesProvider"/>: the local file of the data folder by
/// default, a server later, without the game seeing the difference.
/// </summary>
/// <remarks>
/// <para>Every request goes to the provider on a worker thread, one after another in the order the
/// game made them, and takes at least <see cref="RequestSeconds"/> of the world's real (unscaled)
/// time; while any is out, the busy indicator (<c>GamesBusy</c>) shows. Outcomes are taken in on the
/// main thread in that order, and each callback of the game is posted to the world's dispatcher. A
/// local provider's request is waited for once its time is up, so it ends after exactly that time
/// also in a run without a window.</para>
/// <para>Sign-in: a silent one signs in the player this folder stays signed in as, and fails where
/// there is none; an interactive one does the same, and where there is none asks for a display name
/// once (<see cref="SignInDialog"/>). Signing out keeps the player's records; the next interactive
/// sign-in offers the name again.</para>
/// </remarks>
public sealed class GamesService : IGamesService, IScriptableGamesService, IWorldService, IDisposable
{
    /// <summary>The name a sign-in takes when a QA script answers it and the folder knows no player.</summary>
    public const string DefaultPlayerName = "Player";

    private readonly IGamesProvider _provider;
    private readonly ILog _log;
    private readonly List<Request> _out = new();
    private readonly Lock _chainGate = new();
    private Task _tail = Task.CompletedTask;
    private World? _world;
    private GamesOverlay? _overlay;
    private SignInFlow? _signIn;
    private bool? _scriptedAnswer;

    public GamesService(IGamesProvider provider, ILog log, GamesSettings? settings = null, TimeProvider? clock = null)
    {
        _provider = provider;
        _log = log;
        settings ??= new GamesSettings();
        Ids = settings.Ids;
        RequestSeconds = settings.RequestSeconds;
        Clock = clock ?? TimeProvider.System;
    }

    public bool IsAvailable => true;
    public bool IsAuthenticated { get; private set; }
    public string? PlayerName { get; private set; }
    public GPGSIds Ids { get; }
    public IGamesProvider Provider => _provider;

    /// <summary>The least time a request takes, in seconds of real time.</summary>
    public float RequestSeconds { get; set; }

    /// <summary>Dates on the screens are this clock's local dates.</summary>
    internal TimeProvider Clock { get; }

    /// <summary>Requests sent and not yet taken in.</summary>
    public int RequestsOut => _out.Count;

    /// <summary>Whether the sign-in dialog is showing.</summary>
    public bool SignInDialogShowing => _signIn?.Dialog is { IsOpen: true };

    internal ILog Log => _log;

    public void Attach(World world)
    {
        _world = world;
        _overlay = null;
        _out.Clear();
        _signIn = null;
    }

    public void AnswerNextSignIn(bool succeed) => _scriptedAnswer = succeed;

    // ---- sign-in -------------------------------------------------------------------------------

    public void Authenticate(SignInMode mode, Action<SignInResult> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        if (_world is null) { onDone(new SignInResult(SignInStatus.Failed, Message: "there is no game world to sign in from")); return; }
        if (_signIn is { } inFlight) { inFlight.Callbacks.Add(onDone); return; }
        var flow = _signIn = new SignInFlow(mode, onDone);
        if (_scriptedAnswer is { } answer)
        {
            _scriptedAnswer = null;
            if (!answer)
            {
                Send("sign-in", _ => Task.FromException<GamesPlayer>(new GamesProviderException("the sign-in failed, as the script answered")),
                    t => FinishSignIn(flow, t, "as the script answered"));
                return;
            }
            Send("sign-in", async ct => await _provider.ResumeAsync(ct) ?? await _provider.SignInAsync((await _provider.KnownPlayerAsync(ct))?.DisplayName ?? DefaultPlayerName, ct),
                t => FinishSignIn(flow, t, "as the script answered"));
            return;
        }
        Send("sign-in", async ct => (Resumed: await _provider.ResumeAsync(ct), Known: await _provider.KnownPlayerAsync(ct)), t =>
        {
            if (!t.IsCompletedSuccessfully) { EndSignIn(flow, new SignInResult(SignInStatus.Failed, Message: Why(t))); return; }
            if (t.Result.Resumed is { } player) { SignedIn(flow, player, null); return; }
            if (flow.Mode == SignInMode.Silent)
            {
                EndSignIn(flow, new SignInResult(SignInStatus.Failed, Message: "the player has not signed in here; an interactive sign-in asks for a name"));
                return;
            }
            flow.Dialog = SignInDialog.Show(Overlay(), t.Result.Known?.DisplayName ?? DefaultPlayerName,
                name => Send("sign-in", ct => _provider.SignInAsync(name, ct), r => FinishSignIn(flow, r, null)),
                () => EndSignIn(flow, new SignInResult(SignInStatus.Canceled, Message: "the player closed the sign-in dialog")));
        });
    }

    private void FinishSignIn(SignInFlow flow, Task<GamesPlayer> t, string? how)
    {
        if (t.IsCompletedSuccessfully) SignedIn(flow, t.Result, how);
        else EndSignIn(flow, new SignInResult(SignInStatus.Failed, Message: Why(t)));
    }

    private void SignedIn(SignInFlow flow, GamesPlayer player, string? how)
    {
        IsAuthenticated = true;
        PlayerName = player.DisplayName;
        _log.Info($"games: signed in as {PlayerName}{(how is null ? "" : ", " + how)} ({_provider.Description})");
        EndSignIn(flow, new SignInResult(SignInStatus.Success, PlayerName));
    }

    private void EndSignIn(SignInFlow flow, SignInResult result)
    {
        if (_signIn == flow) _signIn = null;
        flow.Dialog?.Close();
        if (!result.Succeeded) _log.Info($"games: sign-in {(result.Status == SignInStatus.Canceled ? "cancelled" : "failed")}: {result.Message}");
        foreach (var cb in flow.Callbacks) Post(() => cb(result), "games sign-in completed");
    }

    public void SignOut()
    {
        if (_world is null) return;
        bool was = IsAuthenticated;
        IsAuthenticated = false;
        PlayerName = null;
        Send("sign-out", async ct => { await _provider.SignOutAsync(ct); return true; }, t =>
        {
            if (t.IsCompletedSuccessfully) { if (was) _log.Info("games: signed out"); }
            else _log.Error($"games: the sign-out was not kept ({Why(t)}); the next start signs in again");
        });
    }

    // ---- reports -------------------------------------------------------------------------------

    public void ReportScore(long score, string leaderboardId, Action<bool> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        string what = $"score {score.ToString(CultureInfo.InvariantCulture)} for {leaderboardId}";
        if (Refused(what, leaderboardId, GPGSIds.LeaderboardNames, "leaderboard", onDone)) return;
        Send("score report", ct => _provider.SubmitScoreAsync(leaderboardId, score, ct), t =>
        {
            if (!t.IsCompletedSuccessfully) _log.Error($"games: {what} not kept: {Why(t)}");
            Post(() => onDone(t.IsCompletedSuccessfully), "games score reported");
        });
    }

    public void ReportProgress(string achievementId, double percent, Action<bool> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        string what = $"progress {percent.ToString(CultureInfo.InvariantCulture)} % on {achievementId}";
        if (Refused(what, achievementId, GPGSIds.AchievementNames, "achievement", onDone)) return;
        Send("achievement report", ct => _provider.ReportProgressAsync(achievementId, percent, ct), t =>
        {
            if (!t.IsCompletedSuccessfully) _log.Error($"games: {what} not kept: {Why(t)}");
            Post(() => onDone(t.IsCompletedSuccessfully), "games achievement reported");
        });
    }

    /// <summary>A report that cannot go out: nobody signed in, or an identifier of nothing the game has. Says so and fails it.</summary>
    private bool Refused(string what, string id, IReadOnlyList<string> names, string kind, Action<bool> onDone)
    {
        string? why = !IsAuthenticated ? "no player is signed in"
            : Ids.NameOf(id) is not { } name || !names.Contains(name) ? $"\"{id}\" is not one of the game's {kind}s"
            : null;
        if (why is null) return false;
        _log.Info($"games: {what} not reported: {why}");
        if (_world is null) onDone(false);
        else Post(() => onDone(false), "games report refused");
        return true;
    }

    // ---- screens -------------------------------------------------------------------------------

    public void ShowAchievementsUI()
    {
        if (_world is null) return;
        var screen = new AchievementsScreen(Overlay());
        if (!IsAuthenticated) { screen.NotSignedIn(); return; }
        Send("achievements", ct => _provider.LoadAchievementsAsync(ct), t =>
        {
            if (t.IsCompletedSuccessfully) screen.Fill(t.Result);
            else
            {
                _log.Error($"games: the achievements could not be read: {Why(t)}");
                screen.Failed();
            }
        });
    }

    public void ShowLeaderboardUI()
    {
        if (_world is null) return;
        var screen = new LeaderboardsScreen(Overlay());
        if (!IsAuthenticated) { screen.NotSignedIn(); return; }
        var boards = GPGSIds.LeaderboardNames.Select(n => Ids[n]).ToList();
        Send("leaderboards", ct => _provider.LoadStandingsAsync(boards, ct), t =>
        {
            if (t.IsCompletedSuccessfully) screen.Fill(t.Result);
            else
            {
                _log.Error($"games: the leaderboards could not be read: {Why(t)}");
                screen.Failed();
            }
        });
    }

    // ---- requests ------------------------------------------------------------------------------

    private sealed class Request(string what, Task work, double due, Action takeIn)
    {
        public string What { get; } = what;
        public Task Work { get; } = work;
        public double Due { get; } = due;
        public Action TakeIn { get; } = takeIn;
        public bool WaitedFor { get; set; }
    }

    private sealed class SignInFlow(SignInMode mode, Action<SignInResult> first)
    {
        public SignInMode Mode { get; } = mode;
        public List<Action<SignInResult>> Callbacks { get; } = [first];
        public SignInDialog? Dialog { get; set; }
    }

    /// <summary>
    /// Sends a request to the provider behind every one sent before it; <paramref name="takeIn"/> runs
    /// on the main thread with the finished task, in the order the requests were sent, once the
    /// request time has passed.
    /// </summary>
    private void Send<T>(string what, Func<CancellationToken, Task<T>> work, Action<Task<T>> takeIn)
    {
        Task<T> task;
        lock (_chainGate)
        {
            task = _tail.ContinueWith(_ => work(CancellationToken.None), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            _tail = task;
        }
        var overlay = Overlay();
        _out.Add(new Request(what, task, _world!.Clock.UnscaledTimeAsDouble + RequestSeconds, () => takeIn(task)));
        overlay.Busy(true);
    }

    /// <summary>Takes in the finished requests at the head of the line (called each frame by the overlay).</summary>
    internal void TakeInFinished()
    {
        double now = _world!.Clock.UnscaledTimeAsDouble;
        while (_out.Count > 0 && now >= _out[0].Due)
        {
            if (!_out[0].Work.IsCompleted && (!_provider.Local || !WaitBriefly(_out[0]))) break;
            var r = _out[0];
            _out.RemoveAt(0);
            try { r.TakeIn(); }
            catch (Exception e) { _log.Error($"games: taking in the {r.What} failed: {e}"); }
        }
        _overlay?.Busy(_out.Count > 0);
    }

    /// <summary>Waits up to a second, once a request: a local file that takes longer (a stalled disk) must not hold every frame.</summary>
    private static bool WaitBriefly(Request r)
    {
        if (r.WaitedFor) return false;
        r.WaitedFor = true;
        try { r.Work.Wait(TimeSpan.FromSeconds(1)); }
        catch (AggregateException) { }
        return r.Work.IsCompleted;
    }

    private GamesOverlay Overlay()
    {
        if (_overlay is { IsDestroyed: false }) return _overlay;
        _overlay = GamesOverlay.Create(_world!, this);
        return _overlay;
    }

    private void Post(Action call, string what) => _world!.Dispatcher.Post(call, what);

    private static string Why(Task t) => t.Exception?.InnerException?.Message ?? t.Exception?.Message ?? (t.IsCanceled ? "it was cancelled" : "it failed");

    /// <summary>The requests still with the provider reach it (a score being written reaches the disk) before the run ends.</summary>
    public void Dispose()
    {
        Task tail;
        lock (_chainGate) tail = _tail;
        try
        {
            if (!tail.Wait(TimeSpan.FromSeconds(5))) _log.Error("games: requests still out after 5 s at exit; they may not have been kept");
        }
        catch (AggregateException) { }
    }
}
