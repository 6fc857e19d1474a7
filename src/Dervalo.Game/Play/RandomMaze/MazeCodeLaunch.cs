using Dervalo.Engine;
using Dervalo.Game.Flow;
using Dervalo.Game.Mazes;
using Dervalo.Game.State;

namespace Dervalo.Game.Play.RandomMaze;

/// <summary>
/// A start straight into a shared maze (<c>--maze-code</c>): the code is pinned and, once the menu
/// is up, the random level loads through the level list with it. It lives across the load and then
/// has nothing more to do.
/// </summary>
public sealed class MazeCodeLaunch : Component
{
    private bool _requested;

    /// <summary>Pins <paramref name="code"/>; with <paramref name="load"/>, the random level is loaded from the menu as well.</summary>
    public static void Arrange(World world, MazeCode code, bool load)
    {
        RandomMazeChoice.Pin(code);
        if (!load) return;
        var go = new GameObject("MazeCodeLaunch");
        go.AddComponent<MazeCodeLaunch>();
        world.Persistent.Add(go);
    }

    protected override void Update()
    {
        if (_requested || World.Scenes.IsLoading || World.Scenes.ActiveBuildIndex != LevelCatalog.MenuId || GUIController.Instance is not { } gui) return;
        _requested = true;
        gui.Load_Level_From_List(LevelCatalog.RandomLevelId);
    }
}
