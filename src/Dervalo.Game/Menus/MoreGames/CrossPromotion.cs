namespace Dervalo.Game.Menus.MoreGames;

/// <summary>One of the maker's other games as its button promotes it: its name, its store application id and the tag its events carry.</summary>
public sealed record PromotedGame(string Title, string AppId, string Tag);

/// <summary>
/// Where the game's buttons lead outside it: the store pages of the maker's other games, and the
/// maker's social, video and developer pages. These are settings of the build; the desktop opens the
/// store and social addresses as their web pages.
/// </summary>
public static class CrossPromotion
{
    /// <summary>Appended unchanged to every store page: this game's product tag as the source, cross-promotion as the medium, and the ad network's tag.</summary>
    public const string Referrer = "&referrer=utm_source%3DDVL1%26utm_medium%3DCrosspromo%26anid%3Dadmob";

    public const string SocialPageId = "104862751903218";
    public const string SocialPage = "fb://page/" + SocialPageId;
    public const string VideoChannel = "https://www.youtube.com/@tavringames";
    public const string DeveloperPage = "https://play.google.com/store/apps/developer?id=Tavrin+Games";

    /// <summary>The store page of a promoted game, exactly as the store expects it: nothing escaped or added but the referrer.</summary>
    public static string StorePage(PromotedGame game) => "market://details?id=" + game.AppId + Referrer;

    public static readonly PromotedGame Glimmerfall = new("GLIMMERFALL", "com.tavrin.Glimmerfall", "glimmerfall");
    public static readonly PromotedGame Quillrun = new("QUILLRUN", "com.tavrin.Quillrun", "quillrun");
    public static readonly PromotedGame Ferrovia = new("FERROVIA", "com.tavrin.Ferrovia", "ferrovia");
    public static readonly PromotedGame Orbitwend = new("ORBITWEND", "com.tavrin.Orbitwend", "orbitwend");
    public static readonly PromotedGame Tidecraft = new("TIDECRAFT", "com.tavrin.Tidecraft", "tidecraft");
    public static readonly PromotedGame Bramblebridge = new("BRAMBLEBRIDGE", "com.tavrin.Bramblebridge", "bramblebridge");
    public static readonly PromotedGame Lanternhop = new("LANTERNHOP", "com.tavrin.Lanternhop", "lanternhop");
    public static readonly PromotedGame CobaltDrift = new("COBALT DRIFT", "com.tavrin.CobaltDrift", "cobaltdrift");
    public static readonly PromotedGame Mossmarch = new("MOSSMARCH", "com.tavrin.Mossmarch", "mossmarch");

    /// <summary>The menu's nine, in the order of their buttons.</summary>
    public static readonly PromotedGame[] Menu =
        [Glimmerfall, Quillrun, Ferrovia, Orbitwend, Tidecraft, Bramblebridge, Lanternhop, CobaltDrift, Mossmarch];

    /// <summary>The pause panel's five, each also in the menu's list, with the event prefix each button logs.</summary>
    public static readonly (PromotedGame Game, string EventPrefix)[] Paused =
    [
        (Glimmerfall, "crosspromo_paused_"),
        (Quillrun, "crosspromo_paused_"),
        (Ferrovia, "crosspromo_paused_"),
        (Orbitwend, "crosspromo_pause_"),
        (Tidecraft, "crosspromo_pause_"),
    ];
}
