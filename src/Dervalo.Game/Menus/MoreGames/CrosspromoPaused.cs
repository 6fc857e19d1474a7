using Dervalo.Engine;
using Dervalo.Game.Services;

namespace Dervalo.Game.Menus.MoreGames;

/// <summary>
/// The pause panel's links to five of the maker's other games. Each opens the game's store page and
/// logs its event, as the menu's do; the level stays paused behind them.
/// </summary>
public sealed class CrosspromoPaused : Component
{
    public void Crosspromo_Paused_Glimmerfall() => Promote(CrossPromotion.Glimmerfall, "crosspromo_paused_");
    public void Crosspromo_Paused_Quillrun() => Promote(CrossPromotion.Quillrun, "crosspromo_paused_");
    public void Crosspromo_Paused_Ferrovia() => Promote(CrossPromotion.Ferrovia, "crosspromo_paused_");
    public void Crosspromo_Pause_Orbitwend() => Promote(CrossPromotion.Orbitwend, "crosspromo_pause_");
    public void Crosspromo_Pause_Tidecraft() => Promote(CrossPromotion.Tidecraft, "crosspromo_pause_");

    /// <summary>The name of the operation for one of the five: its button is named after it.</summary>
    public static string Operation(PromotedGame game, string eventPrefix) =>
        (eventPrefix == "crosspromo_paused_" ? "Crosspromo_Paused_" : "Crosspromo_Pause_") + game.AppId[(game.AppId.LastIndexOf('.') + 1)..];

    private void Promote(PromotedGame game, string eventPrefix)
    {
        World.Services.App.OpenUrl(CrossPromotion.StorePage(game));
        Analytics.LogEvent(World, eventPrefix + game.Tag);
    }
}
