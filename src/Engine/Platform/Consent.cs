namespace Flaglings.Engine.Platform;

public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}

public enum ConsentDebugGeography
{
    Disabled = 0,
    Eea = 1,
    NotEea = 2,
}

/// <summary>What a consent-information update is asked with.</summary>
public sealed record ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; init; }
    public ConsentDebugGeography DebugGeography { get; init; }
    public IReadOnlyList<string> TestDeviceIds { get; init; } = [];
}

/// <summary>
/// The user-consent flow for advertising. Every completion receives an error message, or null on
/// success, and is called on the main thread.
/// </summary>
public interface IConsentService
{
    ConsentStatus Status { get; }
    bool CanRequestAds { get; }

    /// <summary>Whether the player must be offered a privacy-options form (a settings entry shows it).</summary>
    bool IsPrivacyOptionsRequired { get; }

    void RequestInfoUpdate(ConsentRequestParameters parameters, Action<string?> onComplete);
    void LoadAndShowFormIfRequired(Action<string?> onComplete);
    void ShowPrivacyOptionsForm(Action<string?> onComplete);
}

/// <summary>No consent is required on the desktop: every request completes at once without a form.</summary>
public sealed class LocalConsentService : IConsentService
{
    public ConsentStatus Status => ConsentStatus.NotRequired;
    public bool CanRequestAds => true;
    public bool IsPrivacyOptionsRequired => false;

    public void RequestInfoUpdate(ConsentRequestParameters parameters, Action<string?> onComplete) => onComplete?.Invoke(null);
    public void LoadAndShowFormIfRequired(Action<string?> onComplete) => onComplete?.Invoke(null);
    public void ShowPrivacyOptionsForm(Action<string?> onComplete) => onComplete?.Invoke(null);
}
