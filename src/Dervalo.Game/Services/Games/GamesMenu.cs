using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Flow;

namespace Dervalo.Game.Services.Games;

/// <summary>The menu's games-service part: its component, the busy indicator, and the start screen's two buttons bound to it.</summary>
public static class GamesMenu
{
    /// <summary>Made after the start screen's buttons, and the indicator after every page, so it is drawn above them.</summary>
    public static GPautentication Build(Scene scene, Transform canvas, GUIController gui)
    {
        var games = scene.Create("GPautentication").AddComponent<GPautentication>();
        games.activityIndicator = ActivityIndicator.Build(canvas);
        Bind(gui.button_achv, games, nameof(GPautentication.AchievementsButton));
        Bind(gui.button_lead, games, nameof(GPautentication.LeaderboardsButton));
        return games;
    }

    private static void Bind(GameObject? button, GPautentication games, string operation) =>
        (button?.GetComponent<Button>() ?? throw new InvalidOperationException($"the start screen has no button for {operation}")).Bind(games, operation);
}
