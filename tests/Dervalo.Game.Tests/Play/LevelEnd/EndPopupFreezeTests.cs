using Dervalo.Engine;
using Dervalo.Game.Play.Controls;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.Play.RandomMaze;
using Dervalo.Game.State;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Play.LevelEnd;

/// <summary>
/// Every end-of-level popup stops the joystick runner: a player holding a key behind the panel must
/// not walk on (or run the footsteps and the run animation) while the panel is up.
/// </summary>
public class EndPopupFreezeTests
{
    public static TheoryData<int, string> Popups() => new()
    {
        { 1, "EndLevel_Panel" },
        { 7, "EndLevel_Panel" },
        { LevelCatalog.VolcanoLevelId, "EndPanelFailed" },
        { LevelCatalog.RandomLevelId, "Popup_EndLevel" },
    };

    private static void Show(GameHarness g, int level)
    {
        var end = g.World.FindObjectOfType<EndTimer2>()!;
        if (level == LevelCatalog.RandomLevelId) g.World.FindObjectOfType<mazeSpawnerGenMazes>()!.finishHandler();
        else if (level == LevelCatalog.VolcanoLevelId) end.EndPanelFailed!.SetActive(true);
        else end.FinishReached();
    }

    [Theory]
    [MemberData(nameof(Popups))]
    public void A_shown_end_popup_freezes_the_joystick_runner(int level, string popup)
    {
        var g = GameHarness.InLevel(level);
        if (level == LevelCatalog.VolcanoLevelId) { g.Driver.Click("PlayLevel"); g.Driver.Frames(2); }
        var player = g.Object("Player").Transform;

        // The stick moves the runner before the popup, so the freeze below is the popup's doing.
        var start = player.Position;
        g.Driver.Stick(0, 1);
        g.Driver.Seconds(0.2f);
        Assert.True(Flat(player.Position - start) > 0.5f, $"the runner did not move before the popup: {player.Position}");

        Show(g, level);
        g.Driver.Frames(1);
        Assert.True(g.IsActive(popup));
        Assert.True(UltimateController.Instance!.stopMovingPopup);
        // Back the way it came, where nothing stands in its way.
        var at = player.Position;
        g.Driver.Stick(0, -1);
        g.Driver.Seconds(0.3f);
        Assert.True(Flat(player.Position - at) < 0.01f, $"the runner walked {Flat(player.Position - at)} behind the popup");
        Assert.Equal(0, g.World.FaultCount);
    }

    public static TheoryData<int, string> EveryPopup() => new()
    {
        { 1, "EndLevel_Panel" },
        { LevelCatalog.VolcanoLevelId, "EndLevel_Panel" },
        { LevelCatalog.VolcanoLevelId, "EndPanelFailed" },
        { LevelCatalog.RandomLevelId, "Popup_EndLevel" },
    };

    // One freeze per popup: the scene and the panel builder must not both add it.
    [Theory]
    [MemberData(nameof(EveryPopup))]
    public void Each_end_popup_carries_one_freeze(int level, string popup)
    {
        var g = GameHarness.InLevel(level);
        var found = new List<stopMoveEndLevel>();
        g.Object(popup).GetComponents(found);
        Assert.Single(found);
    }

    private static float Flat(System.Numerics.Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);
}
