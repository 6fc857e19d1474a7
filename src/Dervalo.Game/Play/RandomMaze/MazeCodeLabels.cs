using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;

namespace Dervalo.Game.Play.RandomMaze;

/// <summary>
/// The random maze's code where the player can read it off to share it: a line of the pause panel
/// and of the end popup, filled once the scene knows its maze.
/// </summary>
public sealed class MazeCodeLabels : Component
{
    public const string PauseName = "PauseMazeCode", PopupName = "RandomMazeCode";

    public mazeSpawnerGenMazes? spawner;
    public List<Text> labels = new();

    /// <summary>What a label says for <paramref name="code"/>.</summary>
    public static string Line(string code, bool daily) => (daily ? "DAILY MAZE  " : "MAZE CODE  ") + code;

    protected override void Start()
    {
        if (spawner is null) return;
        var line = Line(spawner.Code.Text, spawner.IsDaily);
        foreach (var label in labels) label.Content = line;
    }

    /// <summary>Puts the code's line on the pause panel, between its buttons and the other games, and has both lines filled.</summary>
    public static MazeCodeLabels Add(GameObject pausePanel, GameObject endPopup, mazeSpawnerGenMazes spawner)
    {
        var box = pausePanel.FindDescendant(pausePanel.Name + "_Box")!.Transform;
        var pauseLine = Ui.PopupLine(box, PauseName, "", 30, Ui.Sun, 0.05f, 0.95f, 476, 40, bold: true);
        var filler = spawner.GameObject.AddComponent<MazeCodeLabels>();
        filler.spawner = spawner;
        filler.labels.Add(pauseLine);
        if (endPopup.FindDescendant(PopupName)?.GetComponent<Text>() is { } popupLine) filler.labels.Add(popupLine);
        return filler;
    }
}

/// <summary>The end popup's two ways on in the random maze: a new maze of the size, or the same maze again.</summary>
public sealed class MazeCodeButtons : Component
{
    public const string RunAgainName = "Run_Same_Maze";

    /// <summary>Unpins the maze, so the reload draws a new one of its size.</summary>
    public void New_Maze()
    {
        if (World.FindObjectOfType<mazeSpawnerGenMazes>() is { } spawner) RandomMazeChoice.NewOfSize(spawner.Code.Width, spawner.Code.Height);
        else RandomMazeChoice.Clear();
    }

    /// <summary>Pins the maze just run, so the reload builds it again (and its ghost runs beside the player).</summary>
    public void Same_Maze()
    {
        if (World.FindObjectOfType<mazeSpawnerGenMazes>() is not { } spawner) return;
        if (spawner.IsDaily) RandomMazeChoice.PinDaily(RandomMazeChoice.DailyDay!.Value);
        else RandomMazeChoice.Pin(spawner.Code);
    }
}
