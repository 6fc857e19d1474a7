using Dervalo.Game.State;

namespace Dervalo.Game.Flow;

public sealed partial class GUIController
{
    /// <summary>The help-path uses a player starts a run with: the remote number, 2 without one.</summary>
    public int HelpPath_GetRCONF_StartUnlocks() => HelpPathStartUnlocks(Prefs);

    /// <summary>The same number read from <paramref name="prefs"/>, for the run's start before any controller does.</summary>
    internal static int HelpPathStartUnlocks(Engine.Storage.IPreferenceStore prefs) =>
        (int)Math.Clamp(PrefKeys.ReadMirrorInteger(prefs, PrefKeys.RconfHelppathUnlocks, 2), 0, int.MaxValue);

    /// <summary>Brings the help-path button up to date with the credits left and video availability.</summary>
    public void Help_Path_Button_Show()
    {
        if (HelpPathButton is null) return;
        if (Prefs.HasKey(PrefKeys.RconfHelppathDisabled)) { HelpPathButton.SetActive(false); return; }
        int n = Prefs.GetInt(PrefKeys.ShowHelpCap);
        HelpPathButton.SetActive(!hp_isNowEnabled);
        if (n > 0)
        {
            HelpPathLeft_text!.Content = "x " + n;
            HelpPath_GetMore_text!.Content = "";
        }
        else if (World.Services.Ads.IsRewardedVideoAvailable)
        {
            HelpPathLeft_text!.Content = "";
            HelpPath_GetMore_text!.Content = "GET\nMORE!";
        }
        else HelpPathButton.SetActive(false);
    }
}
