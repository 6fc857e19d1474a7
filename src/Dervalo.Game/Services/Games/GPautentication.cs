using System.Collections;
using Dervalo.Engine;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.State;

namespace Dervalo.Game.Services.Games;

/// <summary>
/// The game's side of the games service, in the menu scene: a returning player is signed in
/// silently at menu start, and the achievements and leaderboards buttons sign the player in when
/// needed, report every stored best time and every passed level, and open the service's own screen.
/// Finishing a level only stores its best time; scores and achievements reach the service through
/// these two buttons alone, each time rebuilt from the stored best times, so a report lost offline
/// goes again at the next press.
/// </summary>
public sealed class GPautentication : Component
{
    /// <summary>A sign-in request is out; no second one is sent meanwhile.</summary>
    public bool mWaitingForAuth;

    /// <summary>The last score submitted to each leaderboard (milliseconds), in reporting order.</summary>
    public int L1score, L2score, L3score, L4score, L5score, L6score, L7score, L1V2score, L2V2score, L3V2score, L4V2score, L5V2score;

    /// <summary>Each leaderboard's best time in seconds as read from the store (0 when the level was never finished), same order.</summary>
    public float L1score_old, L2score_old, L3score_old, L4score_old, L5score_old, L6score_old, L7score_old,
        L1V2score_old, L2V2score_old, L3V2score_old, L4V2score_old, L5V2score_old;

    /// <summary>The build index of the scene this component started in.</summary>
    public int currentLevelGP;

    /// <summary>The busy indicator the buttons start (the menu's).</summary>
    public ActivityIndicator? activityIndicator;

    /// <summary>The screen a button press waits to open once the sign-in that is out has ended.</summary>
    private Screen? _pressed;

    /// <summary>The silent sign-in that is out came from the menu start, not from a press.</summary>
    private bool _silentOut;

    private enum Screen { Achievements, Leaderboards }

    /// <summary>
    /// The levels that keep a best time, in the order their leaderboards and achievements are
    /// reported: season 1, the birthday and Blockwend mazes, then season 2.
    /// </summary>
    public static readonly IReadOnlyList<LevelInfo> ReportedLevels =
        LevelCatalog.Levels.Where(l => l.KeyStem is not null && l.Leaderboard is not null).OrderBy(l => l.Id).ToArray();

    private Engine.Services.IGamesService Games => World.Services.Games;

    protected override void Start()
    {
        currentLevelGP = World.Scenes.ActiveBuildIndex;
        if (currentLevelGP != LevelCatalog.MenuId) return;
        Games.Activate();
        // Only a player who once signed in through a button is signed in without asking.
        if (!Prefs.HasKey(PrefKeys.GpgsOk)) return;
        if (Prefs.HasKey(PrefKeys.GdprAccept))
        {
            if (mWaitingForAuth || Games.IsAuthenticated) return;
            mWaitingForAuth = true;
            _silentOut = true;
            Games.Authenticate(Engine.Services.SignInMode.Silent, SignInEnded);
            return;
        }
        // Players who signed in before consent was asked for are signed out, once.
        if (!Prefs.HasKey(PrefKeys.UsersBefore44v))
        {
            Prefs.DeleteKey(PrefKeys.GpgsOk);
            Games.SignOut();
            Prefs.SetString(PrefKeys.UsersBefore44v, PrefKeys.UsersBefore44vTag);
        }
    }

    public void LeaderboardsButton() => Press(Screen.Leaderboards);

    public void AchievementsButton() => Press(Screen.Achievements);

    private void Press(Screen screen)
    {
        StartRoutine(StartActivityIndicator());
        if (Games.IsAuthenticated)
        {
            if (Prefs.HasKey(PrefKeys.GpgsOk))
            {
                activityIndicator?.StopIndicator();
                if (screen == Screen.Leaderboards) LeaderboardsUpdate(); else AchievementsUpdate();
                Open(screen);
            }
            // Signed in, but never through a button of this game (the service kept the player from
            // elsewhere): the press counts as the sign-in it would have asked for.
            else SignedInThroughButton(screen);
            return;
        }
        // A second press while a request is out sends no second one; it waits for that one's end.
        _pressed = screen;
        if (mWaitingForAuth) return;
        RequestSignIn();
    }

    private void RequestSignIn()
    {
        mWaitingForAuth = true;
        _silentOut = false;
        Games.Authenticate(Engine.Services.SignInMode.Interactive, SignInEnded);
    }

    private void SignInEnded(Engine.Services.SignInResult result)
    {
        if (IsDestroyed) return;
        bool wasSilent = _silentOut;
        mWaitingForAuth = false;
        _silentOut = false;
        if (_pressed is not { } screen) return;
        if (result.Succeeded) { _pressed = null; SignedInThroughButton(screen); return; }
        // A press that met the menu start's silent attempt asks the player itself, once; a failed
        // interactive sign-in ends there, and the next press tries again.
        if (wasSilent) { RequestSignIn(); return; }
        _pressed = null;
        activityIndicator?.StopIndicator();
    }

    private void SignedInThroughButton(Screen screen)
    {
        Prefs.SetString(PrefKeys.GpgsOk, PrefKeys.GpgsOkTag);
        LeaderboardsUpdate();
        AchievementsUpdate();
        activityIndicator?.StopIndicator();
        Open(screen);
    }

    private void Open(Screen screen)
    {
        if (screen == Screen.Leaderboards) Games.ShowLeaderboardUI(); else Games.ShowAchievementsUI();
    }

    /// <summary>Reports every stored best time to its level's leaderboard, in whole milliseconds.</summary>
    public void LeaderboardsUpdate()
    {
        for (int i = 0; i < ReportedLevels.Count; i++) OldScore(i) = BestTimes.Seconds(Prefs, ReportedLevels[i].KeyStem!);
        var ids = Games.Ids;
        for (int i = 0; i < ReportedLevels.Count; i++)
        {
            var level = ReportedLevels[i];
            if (!BestTimes.Exists(Prefs, level.KeyStem!)) continue;
            Score(i) = Milliseconds(OldScore(i));
            Games.ReportScore(Score(i), ids[level.Leaderboard!], _ => { });
        }
    }

    /// <summary>Unlocks the achievements of every level whose best time exists.</summary>
    public void AchievementsUpdate()
    {
        var ids = Games.Ids;
        foreach (var level in ReportedLevels)
        {
            if (!BestTimes.Exists(Prefs, level.KeyStem!)) continue;
            foreach (var achievement in level.Achievements) Games.ReportProgress(ids[achievement], 100.0, _ => { });
        }
    }

    /// <summary>A best time in seconds as whole milliseconds, the fraction dropped, multiplied in single precision.</summary>
    public static int Milliseconds(float seconds)
    {
        float millis = seconds * 1000f;
        return (int)MathF.Floor(millis);
    }

    public void ShowLeaderboards() => Games.ShowLeaderboardUI();

    public void ShowAchievements() => Games.ShowAchievementsUI();

    /// <summary>Starts the busy indicator in its large inverted style and leaves it running.</summary>
    public IEnumerator StartActivityIndicator()
    {
        activityIndicator?.SetStyle(ActivityIndicatorStyle.InversedLarge);
        activityIndicator?.StartIndicator();
        yield return Wait.Frames(1);
    }

    private ref int Score(int row)
    {
        switch (row)
        {
            case 0: return ref L1score;
            case 1: return ref L2score;
            case 2: return ref L3score;
            case 3: return ref L4score;
            case 4: return ref L5score;
            case 5: return ref L6score;
            case 6: return ref L7score;
            case 7: return ref L1V2score;
            case 8: return ref L2V2score;
            case 9: return ref L3V2score;
            case 10: return ref L4V2score;
            case 11: return ref L5V2score;
            default: throw new ArgumentOutOfRangeException(nameof(row));
        }
    }

    private ref float OldScore(int row)
    {
        switch (row)
        {
            case 0: return ref L1score_old;
            case 1: return ref L2score_old;
            case 2: return ref L3score_old;
            case 3: return ref L4score_old;
            case 4: return ref L5score_old;
            case 5: return ref L6score_old;
            case 6: return ref L7score_old;
            case 7: return ref L1V2score_old;
            case 8: return ref L2V2score_old;
            case 9: return ref L3V2score_old;
            case 10: return ref L4V2score_old;
            case 11: return ref L5V2score_old;
            default: throw new ArgumentOutOfRangeException(nameof(row));
        }
    }
}
