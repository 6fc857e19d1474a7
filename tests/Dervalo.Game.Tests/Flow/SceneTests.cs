using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Mazes;
using Dervalo.Game.Menus.Navigation;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Flow;

public class SceneTests
{
    [Fact]
    public void All_fourteen_scenes_are_registered_under_their_catalogue_names()
    {
        var g = new GameHarness();
        Assert.Equal(14, g.World.Scenes.SceneCount);
        for (int id = 0; id <= 13; id++) Assert.Equal(LevelCatalog.Get(id).SceneName, g.World.Scenes.NameOf(id));
    }

    [Fact]
    public void Every_level_loads_behind_the_loading_screen_and_returns_to_the_menu()
    {
        var g = new GameHarness();
        g.Prefs.SetString(PrefKeys.ControlsSwipe, PrefKeys.ControlsSwipeTag);
        g.Gui.debug_PermUnlock_Half();
        g.Gui.debug_PermUnlock_2Half();
        for (int id = LevelCatalog.FirstLevelId; id <= LevelCatalog.LastLevelId; id++)
        {
            OpenLevelFromItsPage(g, id);
            // The staged load waits half a second before the loading screen and the background build.
            g.Driver.Seconds(0.4f);
            Assert.Equal(0, g.World.Scenes.ActiveBuildIndex);
            Assert.False(g.IsActive("LoadingScreen"));
            // Frame by frame until the level switches in: the loading screen must be up in the menu
            // for at least one frame before it, while the load is pending.
            int framesBehindLoadingScreen = 0;
            for (int frame = 0; frame < 120 && g.World.Scenes.ActiveBuildIndex == 0; frame++)
            {
                g.Driver.Frames(1);
                if (g.World.Scenes.ActiveBuildIndex == 0 && g.IsActive("LoadingScreen") && g.World.Scenes.IsLoading) framesBehindLoadingScreen++;
            }
            Assert.True(framesBehindLoadingScreen > 0, $"level {id} switched in without the loading screen showing first");
            g.WaitForScene(id);
            Assert.Equal(LevelCatalog.Get(id).SceneName, g.World.Scenes.ActiveName);
            Assert.Equal(id, g.Gui.currentLevelID);
            var title = g.Object("LevelTitle").GetComponent<Engine.UI.Text>()!.Content;
            if (id == LevelCatalog.RandomLevelId) Assert.Equal("RANDOM MAZE 7 x 7", title);
            else
            {
                // A handcrafted level: its own maze, named on screen as the player knows it.
                Assert.Equal(LevelCatalog.Get(id).DisplayName, title);
                Assert.Equal(LevelCatalog.Get(id).SceneName, g.World.FindObjectOfType<LevelMap>()!.Grid.Layout.Scene);
            }
            Assert.Single(g.World.ActiveScene!.Roots, r => r.GetComponent<GUIController>() is not null);
            Assert.Single(g.World.ActiveScene!.Roots, r => r.GetComponent<returnButton>() is not null);
            g.Driver.Click("Pause_Button");
            g.Driver.Click("Menu_Button");
            g.WaitForScene(0);
            Assert.True(g.IsActive("Panel_Start"));
        }
        Assert.Equal(0, g.World.FaultCount);
    }

    /// <summary>Plays the menu as a player would to the button of level <paramref name="id"/>, and presses it.</summary>
    internal static void OpenLevelFromItsPage(GameHarness g, int id)
    {
        g.Driver.Click("Play_Button");
        bool season2 = id >= 8;
        if (season2 && g.IsActive("Panel_ChooseLevel1")) g.Driver.Click("Arrow_Right");
        if (!season2 && g.IsActive("Panel_ChooseLevel2")) g.Driver.Click("Arrow_Left");
        if (id == LevelCatalog.RandomLevelId)
        {
            g.Driver.Click("Open_Random");
            g.Driver.Click("SetEasyMaze_Button");
            return;
        }
        g.Driver.Click(Dervalo.Game.Menus.LevelSelect.LevelSelectPages.ButtonName(id));
    }
}
