using Dervalo.Engine.UI;
using Dervalo.Game.Menus.Navigation;
using Dervalo.Game.Play.LevelEnd;

namespace Dervalo.Game.Flow;

/// <summary>The high-score page: each timed maze's best time, shown exactly as the level end stored it.</summary>
public sealed partial class GUIController
{
    /// <summary>
    /// Widget, label and the level whose best time follows the label, in reading order. The birthday time goes to
    /// <c>lminecraft_s01</c> and the Blockwend time to <c>lbirthday_s01</c>; the page places the two
    /// widgets so that each sits under the right name.
    /// </summary>
    public (Text? Widget, string Label, int LevelId)[] HighScoreRows() =>
    [
        (l01s01, "Level 1 ... ", 1),
        (l02s01, "Level 2 ... ", 2),
        (l03s01, "Level 3 ... ", 3),
        (l04s01, "Level 4 ... ", 4),
        (l05s01, "Level 5 ... ", 5),
        (lminecraft_s01, "Level Birthday ... ", 6),
        (lbirthday_s01, "Level Blockwend ... ", 7),
        (l01s02, "1. BLUE ... ", 8),
        (l02s02, "2. GOLD ... ", 9),
        (l03s02, "3. GLASS ... ", 10),
        (l04s02, "4. SCIENCE ... ", 11),
        (l05s02, "5. COSMO ... ", 12),
    ];

    public void Open_HS() => MenuPages.HighScores.Open(this);
    public void Exit_HS() => MenuPages.HighScores.Close(this);

    /// <summary>Reads all twelve times first, then fills the widgets: label and time, nothing between.</summary>
    public void HS_Results()
    {
        var rows = HighScoreRows();
        var times = new string[rows.Length];
        for (int i = 0; i < rows.Length; i++) times[i] = BestTimes.Text(Prefs, rows[i].LevelId);
        for (int i = 0; i < rows.Length; i++) rows[i].Widget!.Content = rows[i].Label + times[i];
    }
}
