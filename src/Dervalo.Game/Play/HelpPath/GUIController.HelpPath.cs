using Dervalo.Game.State;

namespace Dervalo.Game.Flow;

public sealed partial class GUIController
{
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
