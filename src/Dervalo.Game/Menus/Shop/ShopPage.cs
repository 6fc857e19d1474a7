using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Services;

namespace Dervalo.Game.Menus.Shop;

/// <summary>
/// The shop, over the start screen: what a video buys (no banners until the game closes), and where
/// the game's other free things are. Its four content groups need the internet; offline, a notice
/// stands in for them until the connection is back.
/// </summary>
public static class ShopPage
{
    public const string RemovedText = "BANNERS ARE OFF UNTIL YOU CLOSE THE GAME";
    public const string NoVideoText = "NO VIDEO RIGHT NOW";

    public static void Build(Transform canvas, GUIController gui)
    {
        var (page, box) = Ui.Page(canvas, "Panel_Shop", 1500, 900);
        gui.Panel_Shop = page.GameObject;
        var t = box.Transform;
        var title = Ui.Label(t, "Title", "SHOP", 64, Ui.Sun, 0.5f, 0, 0, 0, 0, 90, bold: true);
        Ui.Column(title, 0.05f, 0.95f, 0, 75, 90, 0);

        var gold = Ui.Group(t, "offline_shop_gold");
        var strip = Ui.Label(gold.Transform, "Shop_Free", "EVERYTHING HERE IS FREE: A VIDEO PAYS FOR IT", 34, Ui.Teal, 0.5f, 0, 0, 0, 0, 60, bold: true);
        Ui.Column(strip, 0.05f, 0.95f, 0, 160, 60, 0);
        strip.RaycastTarget = false;

        var content = Ui.Group(t, "offline_shop_content");
        var offer = Card(content.Transform, "Shop_RemoveBanners", 0.02f, 0.34f, "NO BANNERS",
            "Watch one video and no banner ads show until you close the game.");
        var watch = CardButton(offer, "Shop_Button_Remove_Banners_for_Session", "WATCH A VIDEO", Ui.Teal, Ui.Ink);
        watch.Bind(gui, nameof(GUIController.ShowRewardedAd_RemoveBannerAds_Button));
        gui.Shop_Button_Remove_Banners_for_Session = watch.GameObject;
        var status = Ui.Label(offer, "Shop_RemoveBanners_Status", "", 28, Ui.Sun, 0.5f, 1, 0, 0, 0, 110, bold: true);
        Ui.Column(status, 0.06f, 0.94f, 1, -80, 110, 0);
        status.RaycastTarget = false;
        gui.Shop_RemoveBanners_Status = status;

        var uniforms = Ui.Group(t, "offline_shop_uniforms");
        var skins = Card(uniforms.Transform, "Shop_Skins", 0.35f, 0.65f, "SKINS",
            "Ten runners to play in. Each maze you finish opens one for good.");
        CardButton(skins, "Shop_Open_Skins", "SEE THE SKINS", Ui.Purple, Color.White)
            .Bind(gui, nameof(GUIController.Exit_Shop_Menu)).Bind(gui, nameof(GUIController.Open_Skins));

        var others = Ui.Group(t, "offline_shop_others");
        var quiet = Card(others.Transform, "Shop_NoAdBreaks", 0.66f, 0.98f, "NO AD BREAKS",
            "Full-screen ads and banners can be switched off in the settings. Videos you choose still play.");
        CardButton(quiet, "Shop_Open_Settings", "SETTINGS", Ui.Purple, Color.White)
            .Bind(gui, nameof(GUIController.Exit_Shop_Menu)).Bind(gui, nameof(GUIController.Open_Settings_Menu));

        var back = Ui.Button(t, "Exit_Shop_Menu", "BACK", Ui.Coral, 0.5f, 1, 0, 0, 0, 0, 34);
        Ui.Column(back.GetComponent<Image>()!, 0.38f, 0.62f, 1, -75, 90, 12);
        back.Bind(gui, nameof(GUIController.Exit_Shop_Menu));

        gui.nointernet_panel_shop = Flow.NoVideoPopup.Build(page.Transform, "nointernet_panel_shop");
        InternetChecker.Attach(page.GameObject, gold, others, uniforms, content);
    }

    /// <summary>A card across <paramref name="x0"/>..<paramref name="x1"/> of the box: a heading and a few lines; returns where its button goes.</summary>
    private static Transform Card(Transform parent, string name, float x0, float x1, string heading, string body)
    {
        var card = Ui.Box(parent, name, new Color(1, 1, 1, 0.07f), 0.5f, 0, 0, 0, 0, 0, 24);
        Ui.Column(card, x0, x1, 0, 480, 560, 10);
        card.RaycastTarget = false;
        var c = card.Transform;
        var h = Ui.Label(c, name + "_Title", heading, 44, Color.White, 0.5f, 0, 0, 0, 0, 70, bold: true);
        Ui.Column(h, 0.05f, 0.95f, 0, 70, 70, 0);
        var text = Ui.Label(c, name + "_Text", body, 30, new Color(1, 1, 1, 0.85f), 0.5f, 0, 0, 0, 0, 200);
        Ui.Column(text, 0.08f, 0.92f, 0, 220, 200, 0);
        text.RaycastTarget = false;
        return c;
    }

    /// <summary>A card's button across most of its width, near its foot, so a narrow window's cards keep theirs inside.</summary>
    private static Button CardButton(Transform card, string name, string caption, Color fill, Color ink)
    {
        var b = Ui.Button(card, name, caption, fill, 0.5f, 1, 0, 0, 0, 0, 32, ink);
        Ui.Column(b.GetComponent<Image>()!, 0.08f, 0.92f, 1, -80, 110, 0);
        return b;
    }
}
