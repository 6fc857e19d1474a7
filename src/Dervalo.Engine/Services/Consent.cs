namespace Dervalo.Engine.Services;

public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }

public enum PrivacyOptionsRequirementStatus { Unknown, NotRequired, Required }

public sealed record ConsentRequestParameters(bool TagForUnderAgeOfConsent);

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
    bool CanRequestAds { get; }
    ConsentStatus ConsentStatus { get; }
    PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; }
}
