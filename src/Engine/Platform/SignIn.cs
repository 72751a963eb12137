namespace Flaglings.Engine.Platform;

public enum SignInStatus
{
    Succeeded = 0,
    Cancelled = 1,
    Failed = 2,
    NotAvailable = 3,
}

/// <summary>The outcome of a provider sign-in: on success the provider's user id and the token the backend checks.</summary>
public sealed record SignInResult(SignInStatus Status, string? UserId = null, string? Token = null, string? Error = null)
{
    public bool Succeeded => Status == SignInStatus.Succeeded;

    public static SignInResult Success(string userId, string token) => new(SignInStatus.Succeeded, userId, token);
    public static SignInResult Cancelled() => new(SignInStatus.Cancelled, Error: "Sign-in was cancelled.");
    public static SignInResult Failure(string error) => new(SignInStatus.Failed, Error: error);
    public static SignInResult NotAvailable(string provider) =>
        new(SignInStatus.NotAvailable, Error: $"{provider} sign-in is not available on this platform.");
}

/// <summary>A third-party sign-in (social login or a store's session ticket). Completions run on the main thread.</summary>
public interface ISignInProvider
{
    string Name { get; }
    bool IsInitialized { get; }

    /// <summary>Whether signing in can succeed here at all; buttons for an unavailable provider are hidden.</summary>
    bool IsAvailable { get; }

    void Initialize(Action? onInitialized = null);
    void SignIn(Action<SignInResult> onComplete);
    void SignOut();
}

/// <summary>
/// A provider this platform does not offer: it initialises so callers can proceed, and every sign-in
/// fails with <see cref="SignInStatus.NotAvailable"/>.
/// </summary>
public sealed class UnavailableSignInProvider(string name) : ISignInProvider
{
    public string Name { get; } = name;
    public bool IsInitialized { get; private set; }
    public bool IsAvailable => false;

    public void Initialize(Action? onInitialized = null)
    {
        IsInitialized = true;
        onInitialized?.Invoke();
    }

    public void SignIn(Action<SignInResult> onComplete) => onComplete?.Invoke(SignInResult.NotAvailable(Name));

    public void SignOut()
    {
    }
}
