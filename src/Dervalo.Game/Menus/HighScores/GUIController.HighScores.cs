using Dervalo.Engine.UI;
using Dervalo.Game.Menus.Navigation;

namespace Dervalo.Game.Flow;

/// <summary>The high-score page: each timed maze's best time, shown exactly as the level end stored it.</summary>
public sealed partial class GUIController
{
    /// <summary>
    /// Widget, label and best-time text key, in reading order. The birthday time goes to
    /// <c>lminecraft_s01</c> and the Blockwend time to <c>lbirthday_s01</c>; the page places the two
    /// widgets so that each sits under the right name.
    /// </summary>
    public (Text? Widget, string Label, string Key)[] HighScoreRows() =>
    [
        (l01s01, "Level 1 ... ", BestTimeLabelKey(1)),
        (l02s01, "Level 2 ... ", BestTimeLabelKey(2)),
        (l03s01, "Level 3 ... ", BestTimeLabelKey(3)),
        (l04s01, "Level 4 ... ", BestTimeLabelKey(4)),
        (l05s01, "Level 5 ... ", BestTimeLabelKey(5)),
        (lminecraft_s01, "Level Birthday ... ", BestTimeLabelKey(6)),
        (lbirthday_s01, "Level Blockwend ... ", BestTimeLabelKey(7)),
        (l01s02, "1. BLUE ... ", BestTimeLabelKey(8)),
        (l02s02, "2. GOLD ... ", BestTimeLabelKey(9)),
        (l03s02, "3. GLASS ... ", BestTimeLabelKey(10)),
        (l04s02, "4. SCIENCE ... ", BestTimeLabelKey(11)),
        (l05s02, "5. COSMO ... ", BestTimeLabelKey(12)),
    ];

    private static string BestTimeLabelKey(int levelId) => State.LevelCatalog.Get(levelId).BestTimeStringKey!;

    public void Open_HS()
    {
        Panel_Start!.SetActive(false);
        Panel_HS!.SetActive(true);
        HS_Results();
        returnButton.Instance?.ImInHS();
        LogEvent("panel_highscores");
    }

    /// <summary>Reads all twelve times first, then fills the widgets: label and time, nothing between.</summary>
    public void HS_Results()
    {
        var rows = HighScoreRows();
        var times = new string[rows.Length];
        for (int i = 0; i < rows.Length; i++) times[i] = Prefs.GetString(rows[i].Key);
        for (int i = 0; i < rows.Length; i++) rows[i].Widget!.Content = rows[i].Label + times[i];
    }

    public void Exit_HS()
    {
        Panel_Start!.SetActive(true);
        Panel_HS!.SetActive(false);
        returnButton.Instance?.ImInMainMenu();
    }
}
