using System.Collections;
using System.Globalization;
using Dervalo.Engine;
using Dervalo.Game.Play.HelpPath;
using Dervalo.Game.State;

namespace Dervalo.Game.Flow;

/// <summary>
/// The help path: a credit shows the way out over the maze for ten seconds, then it blinks four times
/// and goes. Credits are topped up to a starting number at every launch and bought with videos; the
/// on-screen button tells how many are left, or offers more when none are and a video is ready.
/// </summary>
public sealed partial class GUIController
{
    /// <summary>How long the path stays before it blinks, and each half of a blink, in game seconds.</summary>
    public const float HelpPathShownSeconds = 10f, HelpPathBlinkSeconds = 0.75f;
    public const int HelpPathBlinks = 4;

    public const string HelpPathOfferLead = "<COLOR=YELLOW> WATCH A</COLOR> VIDEO TO <COLOR=RED>GET +";
    public const string HelpPathOfferTail = " </COLOR>EXTRA<COLOR=YELLOW> HINTS NOW!</COLOR>";

    /// <summary>The help-path uses a player starts a run with: the remote number, 2 without one.</summary>
    public int HelpPath_GetRCONF_StartUnlocks() => HelpPathStartUnlocks(Prefs);

    /// <summary>The same number read from <paramref name="prefs"/>, for the run's start before any controller does.</summary>
    internal static int HelpPathStartUnlocks(Engine.Storage.IPreferenceStore prefs) => Narrow(PrefKeys.ReadMirrorInteger(prefs, PrefKeys.RconfHelppathUnlocks, 2));

    /// <summary>The uses a help-path video adds: the remote number, 2 without one.</summary>
    public int HelpPath_GetRCONF_Reward() => Narrow(PrefKeys.ReadMirrorInteger(Prefs, PrefKeys.RconfHelppathReward, 2));

    // A count of uses is never below none; a remote number past what a count holds is the most it holds.
    private static int Narrow(long n) => (int)Math.Clamp(n, 0, int.MaxValue);

    /// <summary>Brings the help-path button up to date with the credits left and video availability.</summary>
    public void Help_Path_Button_Show()
    {
        if (HelpPathButton is null) return;
        if (Prefs.HasKey(PrefKeys.RconfHelppathDisabled)) { HelpPathButton.SetActive(false); return; }
        int n = Prefs.GetInt(PrefKeys.ShowHelpCap);
        HelpPathButton.SetActive(!hp_isNowEnabled);
        if (n > 0)
        {
            HelpPathLeft_text!.Content = "x " + n.ToString(CultureInfo.InvariantCulture);
            HelpPath_GetMore_text!.Content = "";
        }
        else if (World.Services.Ads.IsRewardedVideoAvailable)
        {
            HelpPathLeft_text!.Content = "";
            HelpPath_GetMore_text!.Content = "GET\nMORE!";
        }
        else HelpPathButton.SetActive(false);
    }

    public void Help_Path_Button_Hide() => HelpPathButton?.SetActive(false);

    /// <summary>The button: a credit shows the way; without one, the offer of more.</summary>
    public void Open_Help_Path_Panel()
    {
        if (Prefs.GetInt(PrefKeys.ShowHelpCap) > 0)
        {
            HelpPath_VisibleForCredit();
            return;
        }
        Panel_HelpPath!.SetActive(true);
        HelpPath_RewardedUnlocks_text!.Content = HelpPathOfferText(HelpPath_GetRCONF_Reward());
        Hide_Banner();
        LogEvent("helppath_panel_more_credits");
    }

    /// <summary>The offer's words for a video worth <paramref name="reward"/> uses.</summary>
    public static string HelpPathOfferText(int reward) => HelpPathOfferLead + reward.ToString(CultureInfo.InvariantCulture) + HelpPathOfferTail;

    /// <summary>Spends a credit and shows the way out, along the shortest way from where the runner stands.</summary>
    public void HelpPath_VisibleForCredit()
    {
        int a = Prefs.GetInt(PrefKeys.ShowHelpCap);
        // A count never goes below none, whoever calls this without a credit.
        Prefs.SetInt(PrefKeys.ShowHelpCap, Math.Max(a - 1, 0));
        if (Panel_HelpPath?.ActiveInHierarchy ?? false) Exit_Show_Path_Panel();
        Help_Path_Show();
        Help_Path_Button_Hide();
        StartRoutine(Help_Path_Delay_Blinking());
        LogEvent("helppath_displayed");
        // Shown without a credit to spend (the button spends only when one is left; a bound control need not).
        if (a <= 0) LogEvent("helppath_used_all");
    }

    public void Exit_Show_Path_Panel()
    {
        Panel_HelpPath!.SetActive(false);
        Show_Banner();
    }

    /// <summary>A watched help-path video: more credits, and the offer closes. The path waits for the button.</summary>
    public void Watch_Video_Help_Path_Video_Completed()
    {
        helpPathVideoEnabled = false;
        Prefs.SetInt(PrefKeys.ShowHelpCap, (int)Math.Min((long)Prefs.GetInt(PrefKeys.ShowHelpCap) + HelpPath_GetRCONF_Reward(), int.MaxValue));
        Help_Path_Button_Show();
        if (Panel_HelpPath?.ActiveInHierarchy ?? false) Exit_Show_Path_Panel();
    }

    /// <summary>Shows the path, laid from the runner's cell to the way out.</summary>
    public void Help_Path_Show()
    {
        HelpPath?.GetComponent<HelpPathRoute>()?.LayFromRunner();
        HelpPath?.SetActive(true);
        hp_isNowEnabled = true;
    }

    public void Help_Path_Hide() => HelpPath?.SetActive(false);

    public void Help_Path_Blink() => StartRoutine(Help_Path_Delay_Blinking());

    /// <summary>
    /// Ten seconds of the path, four blinks of 0.75 s off and 0.75 s on with a tick each (steady, ticks
    /// only, with reduced motion), then it goes and the button comes back: sixteen seconds of game
    /// time, so the pause holds it.
    /// </summary>
    public IEnumerator Help_Path_Delay_Blinking()
    {
        var sounds = _HelpPathSounds?.GetComponent<HelpPathSounds>();
        sounds?.HP_Play_Start();
        yield return Wait.Seconds(HelpPathShownSeconds);
        for (int i = 0; i < HelpPathBlinks; i++)
        {
            // With reduced motion the path stays steady to the end; the ticks still count its last seconds.
            if (!Comfort.ReducedMotion(Prefs)) Help_Path_Hide();
            sounds?.HP_Play_Tick();
            yield return Wait.Seconds(HelpPathBlinkSeconds);
            HelpPath?.SetActive(true);
            sounds?.HP_Play_Tick();
            yield return Wait.Seconds(HelpPathBlinkSeconds);
        }
        sounds?.HP_Play_End();
        Help_Path_Hide();
        hp_isNowEnabled = false;
        Help_Path_Button_Show();
    }
}
