using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Mazes;
using Dervalo.Game.Play.RandomMaze;

namespace Dervalo.Game.Menus.LevelSelect;

/// <summary>
/// The random page's other ways into a maze: the daily maze (one for every player each UTC day,
/// with its own best time), and a maze by its code, typed or pasted. A code that cannot be run says
/// why under the field and loads nothing.
/// </summary>
public sealed class MazeCodeEntry : Component
{
    public const string FieldName = "MazeCode_Field", MessageName = "MazeCode_Message", DailyName = "Run_Daily_Maze", DailyDetailName = "DailyMaze_Detail";
    public const string Hint = "Type or paste a maze code, such as " + MazeCode.ExampleText + ".";

    public GUIController? gui;
    public TextField? field;
    public Text? message, dailyDetail;

    private static readonly Color HintColour = new(1, 1, 1, 0.75f);

    /// <summary>The row under the difficulties: the daily maze's button, the code field, PASTE and RUN CODE, and the line that answers.</summary>
    public static MazeCodeEntry Build(GameObject page, Transform box, GUIController gui)
    {
        var entry = page.AddComponent<MazeCodeEntry>();
        entry.gui = gui;
        // The daily maze across the page, then the code's field and its two buttons, then the answer.
        var daily = Ui.Button(box, DailyName, "", Ui.Purple, 0.5f, 0, 0, 0, 0, 0);
        Ui.Column(daily.GetComponent<Image>()!, 0, 1, 0, 495, 100, 24);
        daily.Bind(entry, nameof(Run_Daily_Maze));
        var name = Ui.Label(daily.Transform, "Name", "DAILY MAZE", 36, Color.White, 0.5f, 0.3f, 0, 0, 0, 46, bold: true);
        Ui.Column(name, 0, 1, 0.32f, 0, 46, 8);
        entry.dailyDetail = Ui.Label(daily.Transform, DailyDetailName, "", 26, new Color(1, 1, 1, 0.85f), 0.5f, 0.72f, 0, 0, 0, 40, bold: true);
        Ui.Column(entry.dailyDetail, 0, 1, 0.72f, 0, 40, 8);

        const float y = 610, h = 90;
        var field = Widgets.TextField(box, FieldName, new Color(0.05f, 0.05f, 0.1f, 0.85f), 0.5f, 0, 0, 0, 0, 0, 40, Color.White,
            new Color(0.2f, 0.55f, 0.95f, 0.55f), radius: 16);
        Ui.Column(field.GetComponent<Image>()!, 0, 0.56f, 0, y, h, 24);
        field.GetComponent<Image>()!.OutlineColor = Ui.Sun;
        field.GetComponent<Image>()!.OutlineWidth = 3;
        field.MaxLength = 20;
        field.Changed += entry.Typed;
        field.Submitted += entry.Run_Maze_Code;
        entry.field = field;

        var paste = Ui.Button(box, "Paste_Maze_Code", "PASTE", Ui.Teal, 0.5f, 0, 0, 0, 0, 0, 30, Ui.Ink);
        Ui.Column(paste.GetComponent<Image>()!, 0.56f, 0.76f, 0, y, h, 8);
        paste.Bind(entry, nameof(Paste_Maze_Code));
        var run = Ui.Button(box, "Run_Maze_Code", "RUN CODE", Ui.Sun, 0.5f, 0, 0, 0, 0, 0, 30, Ui.Ink);
        Ui.Column(run.GetComponent<Image>()!, 0.76f, 1f, 0, y, h, 24);
        run.Bind(entry, nameof(Run_Maze_Code));

        entry.message = Ui.Label(box, MessageName, Hint, 24, HintColour, 0.5f, 0, 0, 0, 0, 40, bold: true);
        Ui.Column(entry.message, 0, 1f, 0, y + 75, 40, 24);
        return entry;
    }

    protected override void OnEnable()
    {
        var today = RandomMazeChoice.Today;
        if (dailyDetail is not null)
        {
            var best = DailyBest.Text(Prefs, today);
            dailyDetail.Content = DailyLine(MazeCode.Daily(today), best);
        }
        Say(Hint, HintColour);
    }

    /// <summary>What the daily maze's button says under its name: today's code and the day's best time.</summary>
    public static string DailyLine(MazeCode code, string best) => code.Text + "  -  " + (best.Length > 0 ? "BEST " + best : "NOT RUN YET TODAY");

    /// <summary>Typed capitals are what a code is written in; and a new try clears the last answer.</summary>
    private void Typed()
    {
        if (field is null) return;
        var upper = field.Value.ToUpperInvariant();
        if (upper != field.Value) field.Value = upper;
        Say(Hint, HintColour);
    }

    /// <summary>RUN CODE, or Enter in the field: the maze of the code, or why there is none.</summary>
    public void Run_Maze_Code()
    {
        if (!MazeCode.TryParse(field?.Value, out var code, out var why))
        {
            Say(char.ToUpperInvariant(why[0]) + why[1..] + ".", Ui.Coral);
            return;
        }
        RandomMazeChoice.Pin(code);
        Log.Info($"the random page runs the maze {code.Text}");
        gui?.Level_random_button();
    }

    /// <summary>PASTE: the clipboard's first line goes into the field, to be run or corrected.</summary>
    public void Paste_Maze_Code()
    {
        var text = World.Services.App.Window.GetClipboardText();
        var line = text?.Split('\n', '\r')[0].Trim() ?? "";
        if (line.Length == 0)
        {
            Say(text is null && !World.Services.App.Window.HasWindow ? "There is no clipboard to paste from." : "The clipboard holds no text to paste.", Ui.Coral);
            return;
        }
        if (field is null) return;
        field.Value = line.ToUpperInvariant();
        field.Focus();
        Say(Hint, HintColour);
    }

    /// <summary>The daily maze: today's (UTC), the same for every player.</summary>
    public void Run_Daily_Maze()
    {
        RandomMazeChoice.PinDaily(RandomMazeChoice.Today);
        gui?.Level_random_button();
    }

    private void Say(string text, Color colour)
    {
        if (message is null) return;
        message.Content = text;
        message.Color = colour;
    }
}
