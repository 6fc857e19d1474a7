namespace Dervalo.Engine.Services;

public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }

public enum PrivacyOptionsRequirementStatus { Unknown, NotRequired, Required }

public sealed record ConsentRequestParameters(bool TagForUnderAgeOfConsent);

/// <summary>What the player allowed in the consent form: ads chosen from what is known of them, and analytics.</summary>
public sealed record ConsentChoices(bool PersonalisedAds, bool Analytics)
{
    /// <summary>Nothing allowed: no ad may be requested at all.</summary>
    public bool DeclinedAll => !PersonalisedAds && !Analytics;
}

/// <summary>Why a consent step failed.</summary>
public sealed record FormError(int ErrorCode, string Message);

/// <summary>
/// The player's consent to ads and analytics where the law asks for it. Callbacks arrive on the main
/// thread; a null error means the step succeeded.
/// </summary>
public interface IConsent
{
    bool IsAvailable { get; }
    void Update(ConsentRequestParameters request, Action<FormError?> onConsentInfoUpdated);
    /// <summary>Shows the consent form when <see cref="ConsentStatus"/> is Required; else calls back at once.</summary>
    void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed);
    void ShowPrivacyOptionsForm(Action<FormError?> onDismissed);
    /// <summary>True where consent is not required, or where the player's answer allows any ad (declining everything allows none).</summary>
    bool CanRequestAds { get; }
    /// <summary>The player's answer in force, or null while there is none.</summary>
    ConsentChoices? Choices => null;
    ConsentStatus ConsentStatus { get; }
    PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; }
}
