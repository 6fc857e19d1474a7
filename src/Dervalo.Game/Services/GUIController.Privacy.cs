using Dervalo.Engine.Services;
using Dervalo.Game.Menus.Navigation;
using Dervalo.Game.Menus.Splash;
using Dervalo.Game.Services;
using Dervalo.Game.State;

namespace Dervalo.Game.Flow;

/// <summary>
/// The menu controller's privacy operations: the acceptance that lets analytics, remote configuration
/// and ads start, the one-time consent-status report, the privacy-policy panel and its links, and the
/// settings page's two check boxes (personalised ads, analytics) with what they tell the services.
/// </summary>
public sealed partial class GUIController
{
    /// <summary>Records acceptance unless it is on record already: a second acceptance never overwrites the player's choices.</summary>
    public void Open_GDPR_Panel()
    {
        if (!Prefs.HasKey(PrefKeys.GdprAccept)) Accept_GDPR();
    }

    /// <summary>
    /// The acceptance, with what the player allowed in the consent form: both where consent is not
    /// required, their answer where they gave one, and nothing where consent is required and no
    /// answer exists (a form that failed). A declined choice is recorded as declined, never as allowed.
    /// </summary>
    public void Accept_GDPR() => Accept(ChoicesToRecord());

    /// <summary>The run's command line (<c>--accept-consent</c>) accepts on the player's behalf: both allowed, unless acceptance is on record.</summary>
    public void Accept_GDPR_From_Command_Line()
    {
        if (Prefs.HasKey(PrefKeys.GdprAccept)) return;
        Log.Info("consent recorded from the command line");
        Accept(AllAllowed);
    }

    private static readonly ConsentChoices AllAllowed = new(PersonalisedAds: true, Analytics: true);
    private static readonly ConsentChoices NothingAllowed = new(PersonalisedAds: false, Analytics: false);

    private ConsentChoices ChoicesToRecord()
    {
        var consent = World.Services.Consent;
        if (consent.Choices is { } answer) return answer;
        return consent.ConsentStatus == ConsentStatus.NotRequired ? AllAllowed : NothingAllowed;
    }

    /// <summary>The acceptance in its fixed order: the record, the splash, the choices, the services, then remote configuration and analytics.</summary>
    internal void Accept(ConsentChoices choices)
    {
        Prefs.SetString(PrefKeys.GdprAccept, PrefKeys.GdprAcceptTag);
        splash_screen.Instance?.Start_Splash_Screen();
        Prefs.SetInt(PrefKeys.GdprPersonalAds, choices.PersonalisedAds ? 1 : 0);
        Prefs.SetInt(PrefKeys.GdprAnalytics, choices.Analytics ? 1 : 0);
        TellAdNetwork(choices.PersonalisedAds);
        SwitchCollection(choices.Analytics);
        GDPRboot.Instance?.EnableFB();
    }

    /// <summary>
    /// Passes a new answer of the consent form (a later run's form, or the privacy options) on to the
    /// check boxes: each choice the player changed in the form since <paramref name="before"/>, and
    /// only where it differs from what is stored, so a choice made on the settings page stands until
    /// the player changes that one in the form.
    /// </summary>
    internal void Apply_Consent_Choices(ConsentChoices? before)
    {
        if (World.Services.Consent.Choices is not { } after) return;
        if (before is null || before.PersonalisedAds != after.PersonalisedAds)
        {
            bool stored = Prefs.GetInt(PrefKeys.GdprPersonalAds) == 1;
            if (after.PersonalisedAds && !stored) PP_Ads_Enable();
            else if (!after.PersonalisedAds && stored) PP_Ads_Disable();
        }
        if (before is null || before.Analytics != after.Analytics)
        {
            bool stored = Prefs.GetInt(PrefKeys.GdprAnalytics) == 1;
            if (after.Analytics && !stored) PP_Anal_Enable();
            else if (!after.Analytics && stored) PP_Anal_Disable();
        }
    }

    /// <summary>Once an installation, at the first press of play after analytics is up: the consent status as an event.</summary>
    public void Firebase_Check_Region()
    {
        if (!firebase_init_zyq.isFirebaseInit || Prefs.HasKey(PrefKeys.CheckRegionOnce)) return;
        LogEvent("cmp_status_" + World.Services.Consent.ConsentStatus);
        Prefs.SetString(PrefKeys.CheckRegionOnce, PrefKeys.CheckRegionOnceTag);
    }

    // The privacy-policy panel: a row of the page table, reached from the settings page.

    public void Open_PP_Panel() => MenuPages.Privacy.Open(this);
    public void Exit_PP_Panel() => MenuPages.Privacy.Close(this);

    public void PP_GDPR()
    {
        World.Services.App.OpenUrl(World.Services.Links.PrivacyPolicy);
        LogEvent("gdpr_privacypolicy");
    }

    public void Open_PP_tavrin()
    {
        World.Services.App.OpenUrl(World.Services.Links.PrivacyPolicy);
        Prefs.SetString(PrefKeys.PP, PrefKeys.PPTag);
    }

    public void PP_GDPR_ADS()
    {
        World.Services.App.OpenUrl(World.Services.Links.AdNetworkPrivacy);
        LogEvent("gdpr_privacypolicy_ads");
    }

    public void PP_GDPR_ADS_ANALYTICS()
    {
        World.Services.App.OpenUrl(World.Services.Links.AnalyticsPrivacy);
        LogEvent("gdpr_privacypolicy_analytics");
    }

    // The check boxes. Switching off is logged before the switch, switching on after it, so neither
    // event is dropped by the collection it reports on.

    public void PP_Ads_Disable()
    {
        LogEvent("gdpr_ads_disabled");
        ShowChecked(pp_ads_checked, pp_ads_unchecked, false);
        Prefs.SetInt(PrefKeys.GdprPersonalAds, 0);
        TellAdNetwork(false);
    }

    public void PP_Ads_Enable()
    {
        ShowChecked(pp_ads_checked, pp_ads_unchecked, true);
        Prefs.SetInt(PrefKeys.GdprPersonalAds, 1);
        TellAdNetwork(true);
        LogEvent("gdpr_ads_enabled");
    }

    public void PP_Anal_Disable()
    {
        LogEvent("gdpr_analytics_disabled");
        ShowChecked(pp_anal_checked, pp_anal_unchecked, false);
        Prefs.SetInt(PrefKeys.GdprAnalytics, 0);
        SwitchCollection(false);
    }

    public void PP_Anal_Enable()
    {
        ShowChecked(pp_anal_checked, pp_anal_unchecked, true);
        Prefs.SetInt(PrefKeys.GdprAnalytics, 1);
        SwitchCollection(true);
        LogEvent("gdpr_analytics_enabled");
    }

    /// <summary>The personalised-ads check box: the choice the box shows is switched.</summary>
    public void Toggle_PP_Ads()
    {
        if (Shows(pp_ads_checked, PrefKeys.GdprPersonalAds)) PP_Ads_Disable();
        else PP_Ads_Enable();
    }

    /// <summary>The analytics check box: the choice the box shows is switched.</summary>
    public void Toggle_PP_Anal()
    {
        if (Shows(pp_anal_checked, PrefKeys.GdprAnalytics)) PP_Anal_Disable();
        else PP_Anal_Enable();
    }

    // What the player sees is what the press switches; without the face, the stored choice.
    private bool Shows(Engine.GameObject? checkedFace, string key) => checkedFace?.ActiveSelf ?? Prefs.GetInt(key) == 1;

    /// <summary>The check box's two faces from a stored choice (1 allowed); the settings page sets them when it opens.</summary>
    internal void Show_Privacy_Check_Boxes()
    {
        ShowChecked(pp_ads_checked, pp_ads_unchecked, Prefs.GetInt(PrefKeys.GdprPersonalAds) == 1);
        ShowChecked(pp_anal_checked, pp_anal_unchecked, Prefs.GetInt(PrefKeys.GdprAnalytics) == 1);
    }

    // The faces exist only on the menu's settings page; an answer of the privacy options can arrive in any scene.
    private static void ShowChecked(Engine.GameObject? checkedFace, Engine.GameObject? uncheckedFace, bool on)
    {
        checkedFace?.SetActive(on);
        uncheckedFace?.SetActive(!on);
    }

    private void TellAdNetwork(bool personalised)
    {
        var ads = World.Services.Ads;
        ads.SetConsent(personalised);
        ads.SetMetaData("do_not_sell", personalised ? "false" : "true");
    }

    private void SwitchCollection(bool on)
    {
        World.Services.Analytics.SetAnalyticsCollectionEnabled(on);
        World.Services.Crashes.IsCrashlyticsCollectionEnabled = on;
    }
}
