using Dervalo.Engine;
using Dervalo.Game.Levels;
using Dervalo.Game.Menus;
using Dervalo.Game.Play.RandomMaze;
using Dervalo.Game.Services;
using Dervalo.Game.State;

namespace Dervalo.Game.Flow;

/// <summary>Registers every scene of the game under its build index and name.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(World world)
    {
        world.Scenes.Register(LevelCatalog.MenuId, LevelCatalog.Get(LevelCatalog.MenuId).SceneName, MenuScene.Build);
        for (int id = LevelCatalog.FirstLevelId; id <= LevelCatalog.LastLevelId; id++)
        {
            int level = id;
            // The handcrafted mazes have layouts; the random maze keeps its own builder.
            Action<Scene> build = LevelCatalog.Get(level).HasLayout
                ? scene => LevelScene.Build(scene, level)
                : RandomLevelScene.Build;
            world.Scenes.Register(level, LevelCatalog.Get(level).SceneName, scene =>
            {
                build(scene);
                ServiceObjects.AddToLevel(scene);
            });
        }
    }
}
