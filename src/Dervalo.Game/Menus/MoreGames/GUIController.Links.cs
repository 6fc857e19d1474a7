using Dervalo.Engine;
using Dervalo.Game.Menus.MoreGames;
using Dervalo.Game.Menus.Navigation;

namespace Dervalo.Game.Flow;

/// <summary>
/// The menu's links out of the game: the store pages of the maker's other games and the maker's own
/// pages. Each asks the platform to open its address, then logs its event; whether the address could
/// be opened is the platform's business (its log says), and the game goes on either way.
/// </summary>
public sealed partial class GUIController
{
    public GameObject? Panel_MoreGames;

    public void Open_MoreGames() => MenuPages.MoreGames.Open(this);
    public void Exit_MoreGames() => MenuPages.MoreGames.Close(this);

    public void Crosspromo_Glimmerfall() => Promote(CrossPromotion.Glimmerfall);
    public void Crosspromo_Quillrun() => Promote(CrossPromotion.Quillrun);
    public void Crosspromo_Ferrovia() => Promote(CrossPromotion.Ferrovia);
    public void Crosspromo_Orbitwend() => Promote(CrossPromotion.Orbitwend);
    public void Crosspromo_Tidecraft() => Promote(CrossPromotion.Tidecraft);
    public void Crosspromo_Bramblebridge() => Promote(CrossPromotion.Bramblebridge);
    public void Crosspromo_Lanternhop() => Promote(CrossPromotion.Lanternhop);
    public void Crosspromo_CobaltDrift() => Promote(CrossPromotion.CobaltDrift);
    public void Crosspromo_Mossmarch() => Promote(CrossPromotion.Mossmarch);

    public void Open_FB_URL() => OpenLink(CrossPromotion.SocialPage, "facebook_url_opened");
    public void Open_YT_Page() => OpenLink(CrossPromotion.VideoChannel, "youtube_url_opened");
    public void Open_Tavrin_Page() => OpenLink(CrossPromotion.DeveloperPage, "moregames_url_opened");

    /// <summary>The name of the menu's operation for a promoted game: its button is named after it.</summary>
    public static string CrosspromoOperation(PromotedGame game) => "Crosspromo_" + game.AppId[(game.AppId.LastIndexOf('.') + 1)..];

    private void Promote(PromotedGame game) => OpenLink(CrossPromotion.StorePage(game), "crosspromo_" + game.Tag);

    private void OpenLink(string address, string eventName)
    {
        World.Services.App.OpenUrl(address);
        LogEvent(eventName);
    }
}
