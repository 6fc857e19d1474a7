using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;

namespace Dervalo.Game.Menus.Offers;

/// <summary>
/// The skin offer, over the start screen: the offered skin's title, its runner on a stand under the
/// menu's sky, what the trial gives, and the two answers: a video, or on to the levels without it.
/// </summary>
public static class OfferPage
{
    public const string Kicker = "A SKIN TO TRY";
    public const string Terms = "Watch one video and run your next mazes in this skin.\n<COLOR=#FFFFFFB0>It is yours until you are back in the menu.</COLOR>";

    public static void Build(Transform canvas, GUIController gui)
    {
        var (page, box) = Ui.Page(canvas, "testOfferPanel", 1400, 820);
        gui.testOfferPanel = page.GameObject;
        // Opaque: the start screen's buttons stay beneath it.
        box.Color = box.Color.WithAlpha(1f);
        if (box.BottomColor is Color bottom) box.BottomColor = bottom.WithAlpha(1f);
        var t = box.Transform;

        var kicker = Ui.Label(t, "OfferKicker", Kicker, 34, new Color(1, 1, 1, 0.7f), bold: true);
        Ui.Column(kicker, 0.05f, 0.95f, 0, 60, 50, 0);
        kicker.RaycastTarget = false;
        var title = Ui.Label(t, "test_character_name", "", 64, Ui.Sun, bold: true);
        Ui.Column(title, 0.05f, 0.95f, 0, 128, 90, 0);
        title.ShadowColor = new Color(0, 0, 0, 0.4f);
        title.RaycastTarget = false;
        gui.test_character_name = title;

        BuildStand(t, gui);

        var terms = Ui.Label(t, "OfferTerms", Terms, 36, Color.White);
        Ui.Column(terms, 0.5f, 0.96f, 0, 330, 220, 10);
        terms.RaycastTarget = false;

        // The video first: a keyboard or gamepad player finds it ringed.
        var watch = Ui.Button(t, "ShowRewardedAd_TestOffer_Button", "WATCH A VIDEO", Ui.Teal, 0.5f, 0, 0, 0, 0, 0, 40, Ui.Ink);
        Ui.Column(watch.GetComponent<Image>()!, 0.54f, 0.92f, 0, 540, 120, 0);
        watch.Bind(gui, nameof(GUIController.ShowRewardedAd_TestOffer_Button));
        var decline = Ui.Button(t, "Exit_OneTime_Offer_Panel", "NO THANKS", Ui.Coral, 0.5f, 0, 0, 0, 0, 0, 34);
        Ui.Column(decline.GetComponent<Image>()!, 0.6f, 0.86f, 0, 690, 90, 0);
        decline.Bind(gui, nameof(GUIController.Exit_OneTime_Offer_Panel));
    }

    /// <summary>The preview: a window on the menu's sky and grass, a round stand, and one hidden picture of each offerable skin.</summary>
    private static void BuildStand(Transform box, GUIController gui)
    {
        var frame = Ui.Box(box, "OfferStand", new Color(0.36f, 0.62f, 0.97f), 0.5f, 0, 0, 0, 0, 0, 24);
        Ui.Column(frame, 0.04f, 0.46f, 0, 470, 580, 0);
        frame.BottomColor = new Color(0.55f, 0.85f, 0.45f);
        frame.RaycastTarget = false;
        var f = frame.Transform;
        var stand = Ui.Box(f, "OfferPedestal", new Color(1f, 0.82f, 0.19f), 0.5f, 1, 0, -34, 300, 70, outline: false);
        stand.Shape = ImageShape.Circle;
        stand.OutlineColor = new Color(0.55f, 0.42f, 0.1f);
        stand.OutlineWidth = 5;
        stand.RaycastTarget = false;
        var fields = typeof(GUIController);
        foreach (var offer in SkinOffers.All)
        {
            var picture = Ui.Box(f, "test_offer_skin" + offer.Code, Color.White, 0.5f, 1, 0, -62, 360, 480, radius: 0, outline: false);
            picture.RaycastTarget = false;
            picture.GameObject.AddComponent<PortraitOnShow>().skin = offer.Skin;
            picture.GameObject.SetActive(false);
            fields.GetField("test_offer_skin" + offer.Code)!.SetValue(gui, picture.GameObject);
        }
    }
}

/// <summary>Paints a skin's picture into its image the first time the preview is shown, so only the offered skin is ever drawn.</summary>
public sealed class PortraitOnShow : Component
{
    public int skin;

    protected override void OnEnable()
    {
        if (GameObject.GetComponent<Image>() is { Texture: null } image) image.Texture = SkinPortrait.Of(skin);
    }
}
