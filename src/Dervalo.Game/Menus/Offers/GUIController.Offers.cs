using System.Globalization;
using Dervalo.Engine;
using Dervalo.Game.Menus.Navigation;
using Dervalo.Game.Menus.Offers;
using Dervalo.Game.Menus.Splash;
using Dervalo.Game.Play.Sound;
using Dervalo.Game.Services;
using Dervalo.Game.State;

namespace Dervalo.Game.Flow;

/// <summary>
/// The skin offer at play: while some skins are locked, pressing play may offer one of them, drawn
/// at random, to wear on trial for a video. Whether it is offered depends on the remote switch, on
/// whether this is the first launch and on how many levels were started in this run; the trial is
/// the "SkinTemporary" key, which the next menu start deletes.
/// </summary>
public sealed partial class GUIController
{
    /// <summary>The remote parameter that says how many level starts come between two offers; read from the service at each check.</summary>
    public const string OfferPlayedGamesParameter = "rconf_test_offers_played_games";

    /// <summary>Every offerable skin is unlocked for good: play then goes straight to the level list.</summary>
    public bool Check_for_All_Unlocked()
    {
        foreach (var offer in SkinOffers.All)
            if (!Prefs.HasKey(offer.UnlockKey)) return false;
        return true;
    }

    /// <summary>Offers a skin if one is due now; otherwise opens the level list and says no offer came.</summary>
    public void Check_Test_Offer()
    {
        // No offer under the boot splash, nor one that could not be paid for with a video.
        bool allowed = Prefs.HasKey(PrefKeys.RconfTestOffers) && splash_screen.normalSplashDone && World.Services.Ads.IsRewardedVideoAvailable;
        if (allowed && OfferMade()) return;
        NoOffer();
    }

    /// <summary>
    /// The decision: on the first launch the first offer waits for one level played, on a later
    /// launch it comes at the first press of play; after that one every so many level starts.
    /// </summary>
    private bool OfferMade()
    {
        int launches = Prefs.GetInt(PrefKeys.TimesLaunched);
        int games = playedGamesCounter.played_games_count;
        bool firstLaunch = launches <= 1;
        int oncePerVisitAt = firstLaunch ? 1 : 0;
        if (games == oncePerVisitAt)
        {
            if (testoffer_once_per_menu) return false;
            Check_Unlocked_Items();
            testoffer_once_per_menu = true;
            return true;
        }
        if (games > oncePerVisitAt && games >= OfferPlayedGamesThreshold())
        {
            Check_Unlocked_Items();
            // The count starts again from this offer; the once-per-visit flag is not this rule's.
            playedGamesCounter.played_games_count = 1;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Level starts between offers, as the remote configuration has it now. A run without the
    /// service has no value to read, and reading one would say 0 (an offer at every press of play):
    /// it keeps the game's own default instead.
    /// </summary>
    public long OfferPlayedGamesThreshold()
    {
        var config = World.Services.RemoteConfig;
        if (config.IsAvailable) return config.GetLong(OfferPlayedGamesParameter);
        foreach (var (name, value) in firebase_init_zyq.Defaults)
            if (name == OfferPlayedGamesParameter) return Convert.ToInt64(value, CultureInfo.InvariantCulture);
        throw new InvalidOperationException(OfferPlayedGamesParameter + " has no default");
    }

    private void NoOffer()
    {
        Open_ChooseLevel1();
        LogEvent("panel_offers_did_not_shown");
    }

    /// <summary>Lists the skins still locked, in ascending order, and offers one of them.</summary>
    public void Check_Unlocked_Items()
    {
        unlockedC.Clear();
        foreach (var offer in SkinOffers.All)
            if (!Prefs.HasKey(offer.UnlockKey)) unlockedC.Add(offer.Code);
        Generate_Offer();
    }

    /// <summary>Draws one of the locked skins, dresses the panel in it and opens it.</summary>
    public void Generate_Offer()
    {
        // Play was pressed: with nothing left to offer the player still reaches the levels.
        if (unlockedC.Count == 0)
        {
            NoOffer();
            return;
        }
        generated_string = GetRandomInspectorString();
        if (SkinOffers.Matching(generated_string) is { } offer)
        {
            test_character_name!.Content = offer.Title;
            Clear_Offer_options();
            OfferPreview(offer.Skin)!.SetActive(true);
        }
        LogEvent("test_offer_skin_" + generated_string);
        Open_OneTime_Offer_Panel();
    }

    /// <summary>One of the locked skins, each as likely as the others.</summary>
    public string GetRandomInspectorString() => unlockedC[World.Random.Range(0, unlockedC.Count)];

    /// <summary>Hides the nine previews.</summary>
    public void Clear_Offer_options()
    {
        foreach (var offer in SkinOffers.All) OfferPreview(offer.Skin)?.SetActive(false);
    }

    /// <summary>The preview of skin n on the offer panel.</summary>
    public GameObject? OfferPreview(int skin) => skin switch
    {
        2 => test_offer_skin2,
        3 => test_offer_skin3,
        4 => test_offer_skin4,
        5 => test_offer_skin5,
        6 => test_offer_skin6,
        7 => test_offer_skin7,
        8 => test_offer_skin8,
        9 => test_offer_skin9,
        10 => test_offer_skin10,
        _ => null,
    };

    /// <summary>The panel comes up over the start screen, which stays beneath it.</summary>
    public void Open_OneTime_Offer_Panel() => MenuPages.SkinOffer.Open(this);

    /// <summary>Declining: the panel goes, the levels come, and no other offer in this menu visit.</summary>
    public void Exit_OneTime_Offer_Panel()
    {
        MenuPages.SkinOffer.Close(this);
        Open_ChooseLevel1();
        testoffer_once_per_menu = true;
    }

    /// <summary>The offer's sparkle is the sound controller's; a scene without one stays silent.</summary>
    public void Audio_Shiny() => musicSwitcher.Instance?.Offers_OpenPanel();

    /// <summary>When the panel has come up: its sound, and the video's button ringed for a keyboard or gamepad player.</summary>
    internal void Offer_Opened()
    {
        Audio_Shiny();
        if (World.Input.KeysUsedLast) World.UI.FocusFirstButton();
    }

    /// <summary>
    /// The offer's video was watched: the skin is lent, and the player goes to the levels with no way
    /// back to the start screen, so the next level is played in it, without an interstitial.
    /// </summary>
    /// <remarks>
    /// The reward code stays for the rest of the menu visit, so a later video of the same visit (the
    /// Blockwend gate's) comes here too; only a reward that finds the offer up is the offer's.
    /// </remarks>
    public void Watch_Video_TestOffer_Completed()
    {
        if (!(testOfferPanel?.ActiveInHierarchy ?? false)) return;
        Exit_OneTime_Offer_Panel();
        Set_Proper_Item();
        dontShowAd = true;
        Open_ChooseLevel1();
        backArrowLevelPanel1?.SetActive(false);
        backArrowLevelPanel2?.SetActive(false);
        backArrowLevelPanel3?.SetActive(false);
        watchedOfferAd = true;
    }

    /// <summary>Lends the offered skin until the next menu start, and dresses the menu's runner in it.</summary>
    public void Set_Proper_Item()
    {
        if (!int.TryParse(generated_string, NumberStyles.None, CultureInfo.InvariantCulture, out int skin) || SkinOffers.Get(skin) is null) return;
        Prefs.SetInt(PrefKeys.SkinTemporary, skin);
        Skins_Enable_Only_This_One(skin);
    }
}
