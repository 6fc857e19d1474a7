using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Game.Flow;
using Dervalo.Game.State;

namespace Dervalo.Game.Services;

/// <summary>
/// The consent check at launch, once a run: asks the consent service for the player's consent state,
/// lets it show its form where consent is required, and records acceptance when the check ends with
/// permission to request ads (or with an error). The acceptance follows what the player chose in the
/// form; see <see cref="GUIController.Accept_GDPR"/>.
/// </summary>
public sealed class CMP : Component
{
    /// <summary>The consent check ran in this process.</summary>
    public static bool isCMPchecked;

    // The run's own acceptance from the command line stands for the form: the check still asks for the
    // consent state, and records acceptance without showing anything.
    private bool _acceptedOutright;

    protected override void Start()
    {
        if (isCMPchecked) return;
        _acceptedOutright = DervaloGame.AcceptConsent;
        if (_acceptedOutright) GUIController.Instance?.Accept_GDPR_From_Command_Line();
        var world = World;
        world.Services.Consent.Update(new ConsentRequestParameters(TagForUnderAgeOfConsent: false), error => OnConsentInfoUpdated(world, error));
        isCMPchecked = true;
    }

    /// <summary>The consent state is known (or could not be had).</summary>
    public void OnConsentInfoUpdated(FormError? error) => OnConsentInfoUpdated(World, error);

    private void OnConsentInfoUpdated(World world, FormError? error)
    {
        if (error is not null)
        {
            world.Log.Error($"Consent information update failed with error {error.ErrorCode}: {error.Message}");
            GUIController.Instance?.Open_GDPR_Panel();
            return;
        }
        if (_acceptedOutright) return;
        var consent = world.Services.Consent;
        // Whether the player answers the form in this run, and what stood before: a later run that asks
        // again (a new form) passes the new answer on, without a second acceptance.
        bool asking = consent.ConsentStatus == ConsentStatus.Required;
        var before = consent.Choices;
        consent.LoadAndShowConsentFormIfRequired(formError =>
        {
            if (formError is not null)
            {
                world.Log.Error($"Consent form failed with error {formError.ErrorCode}: {formError.Message}");
                GUIController.Instance?.Open_GDPR_Panel();
                return;
            }
            if (asking && world.Prefs.HasKey(PrefKeys.GdprAccept)) GUIController.Instance?.Apply_Consent_Choices(before);
            if (consent.CanRequestAds) GUIController.Instance?.Open_GDPR_Panel();
        });
    }
}

/// <summary>
/// The privacy-options button of the settings page: it opens the consent service's privacy options,
/// and is hidden where consent is not required.
/// </summary>
public sealed class CMP_Button : Component
{
    public GameObject? _privacyButton;

    protected override void Start()
    {
        if (_privacyButton is not null && World.Services.Consent.ConsentStatus == ConsentStatus.NotRequired) _privacyButton.SetActive(false);
    }

    /// <summary>
    /// Opens the privacy options. A changed answer reaches the game as the settings page's check boxes
    /// would pass it on; a player who had declined everything and now allows something is accepted.
    /// </summary>
    public void ShowPrivacyOptionsForm()
    {
        var world = World;
        var consent = world.Services.Consent;
        var before = consent.Choices;
        consent.ShowPrivacyOptionsForm(error =>
        {
            if (error is not null)
            {
                world.Log.Error("Error showing privacy options form with error: " + error.Message);
                return;
            }
            if (world.Prefs.HasKey(PrefKeys.GdprAccept)) GUIController.Instance?.Apply_Consent_Choices(before);
            else if (consent.CanRequestAds) GUIController.Instance?.Open_GDPR_Panel();
        });
    }
}

/// <summary>A small cookie banner: nothing shows it, and nothing reads its key.</summary>
public sealed class CookieConsentScript : Component
{
    public GameObject? cookiesConsentBanner;

    public void UserAccepted()
    {
        Prefs.SetString(PrefKeys.CookiesAccepted, PrefKeys.CookiesAcceptedTag);
        cookiesConsentBanner?.SetActive(false);
        Log.Info("UserAccepted");
    }

    public void GoToPrivacyPolicy()
    {
        World.Services.App.OpenUrl(World.Services.Links.PrivacyPolicy);
        Log.Info("GoToPrivacyPolicy");
    }
}
