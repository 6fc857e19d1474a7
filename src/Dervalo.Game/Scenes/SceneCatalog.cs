using Dervalo.Engine;
using Dervalo.Game.State;

namespace Dervalo.Game.Scenes;

/// <summary>Registers every scene of the game under its build index and name.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(World world)
    {
        world.Scenes.Register(LevelCatalog.MenuId, LevelCatalog.Get(LevelCatalog.MenuId).SceneName, MenuScene.Build);
        for (int id = LevelCatalog.FirstLevelId; id <= LevelCatalog.LastLevelId; id++)
        {
            int level = id;
            world.Scenes.Register(level, LevelCatalog.Get(level).SceneName, scene => LevelPlaceholderScene.Build(scene, level));
        }
    }
}
