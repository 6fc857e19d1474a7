using Dervalo.Game.Menus.Navigation;
using Dervalo.Game.State;

namespace Dervalo.Game.Flow;

/// <summary>
/// Rating: the store review asked for after the chosen levels, and the rating page's choices. Any
/// choice of low or high rating, or a visit to the store page, stops the automatic request for good.
/// </summary>
public sealed partial class GUIController
{
    /// <summary>The address of the game's page in the store.</summary>
    public const string StorePageUrl = "market://details?id=" + ApplicationId;
    public const string ApplicationId = "com.tavrin.Dervalo";

    /// <summary>Consumes a due request and starts the review flow.</summary>
    public void Open_Rate()
    {
        if (Prefs.HasKey(PrefKeys.ShowRateRequest)) Prefs.DeleteKey(PrefKeys.ShowRateRequest);
        _InAppReviewManager!.RatePanel_prepare();
        LogEvent("panel_rate");
    }

    public void Rate_preparePanel() => _InAppReviewManager!.RatePanel_prepare();

    public void Rate_Show_Reminder()
    {
        Prefs.DeleteKey(PrefKeys.ShowRateRequest);
        Open_Rate();
        LogEvent("rate_remider");
    }

    public void Rate_openLowRate()
    {
        Prefs.SetInt(PrefKeys.NeverShowRateRequest, 0);
        Exit_Rate();
        LogEvent("rate_lowRateGiven");
    }

    public void Rate_openHighRate()
    {
        Prefs.SetInt(PrefKeys.NeverShowRateRequest, 1);
        LogEvent("rate_highRateGiven");
    }

    /// <summary>The rating page, opened from the start screen.</summary>
    public void Open_Rate_Panel() => MenuPages.Rate.Open(this);

    /// <summary>Closes the rating page back to the start screen; a due request goes with it.</summary>
    public void Exit_Rate() => MenuPages.Rate.Close(this);

    /// <summary>The rating page's second face, after the player said they like the game: where to rate it.</summary>
    public void Rate_Show_Store_Choice()
    {
        Rate_Question?.SetActive(false);
        Rate_StoreChoice?.SetActive(true);
    }

    public void Open_Rate_URL()
    {
        if (Prefs.HasKey(PrefKeys.NeverShowRateRequest)) LogEvent("rate_highRateGivenAfterLowRate");
        World.Services.App.OpenUrl(StorePageUrl);
        LogEvent("rate_openurl");
        Prefs.SetInt(PrefKeys.NeverShowRateRequest, 1);
    }

    /// <summary>The rating page opens on its question.</summary>
    internal void Rate_Reset_Faces()
    {
        Rate_Question?.SetActive(true);
        Rate_StoreChoice?.SetActive(false);
    }
}
