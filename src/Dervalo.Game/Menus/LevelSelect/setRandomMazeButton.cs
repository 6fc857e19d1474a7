using Dervalo.Engine;
using Dervalo.Game.Flow;
using Dervalo.Game.Play.RandomMaze;

namespace Dervalo.Game.Menus.LevelSelect;

/// <summary>
/// The random-maze page's difficulty buttons. The chosen difficulty is process-wide, so a maze
/// restarted from its end popup keeps the size the player picked; choosing one unpins a maze given
/// by its code.
/// </summary>
public sealed class setRandomMazeButton : Component
{
    public static bool easyMaze, mediumMaze, hardMaze;

    public void SetEasyMaze_Button()
    {
        easyMaze = true; mediumMaze = false; hardMaze = false;
        RandomMazeChoice.Clear();
        GUIController.Instance?.zFirebase_Load_Random_Level_Easy();
    }

    public void SetMediumMaze_Button()
    {
        easyMaze = false; mediumMaze = true; hardMaze = false;
        RandomMazeChoice.Clear();
        GUIController.Instance?.zFirebase_Load_Random_Level_Medium();
    }

    public void SetHardMaze_Button()
    {
        easyMaze = false; mediumMaze = false; hardMaze = true;
        RandomMazeChoice.Clear();
        GUIController.Instance?.zFirebase_Load_Random_Level_Hard();
    }
}
