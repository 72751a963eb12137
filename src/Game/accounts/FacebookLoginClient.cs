namespace Quorv.PlayFab.Adapters;

/// <summary>What the sign-in service reads of the social sign-in client.</summary>
public interface IFacebookLoginClient
{
    bool IsInitialized { get; }

    bool IsLoggedIn { get; }

    /// <summary>The session's access token; null or empty without a usable session.</summary>
    string? AccessToken { get; }

    /// <summary>Starts the client; <paramref name="onInitialized"/> runs once it is ready.</summary>
    void Initialize(Action onInitialized);

    /// <summary>Asks the player to sign in; the reply says whether they cancelled, or the error text.</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<bool, string?> onReply);
}

/// <summary>
/// The social sign-in client of the desktop build. No provider library exists on this platform, so starting it
/// always succeeds at once and it never holds a session: anything waiting for it learns promptly that there is
/// no social session to sign in with.
/// </summary>
public static class FacebookLoginClient
{
    public static bool IsInitialized { get; private set; }

    public static bool IsLoggedIn => false;

    public static string? AccessToken => null;

    public static int InitializeCount { get; private set; }

    /// <summary>What a sign-in answers here: there is no provider to ask.</summary>
    public const string NotAvailableMessage = "Facebook sign-in is not available on this platform";

    /// <summary>The client as the sign-in service reads it.</summary>
    public static IFacebookLoginClient Current { get; } = new DesktopView();

    /// <summary>Starts the client and reports it ready; a second start only reports it ready again.</summary>
    public static void Initialize(Action onInitialized)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        InitializeCount++;
        IsInitialized = true;
        onInitialized();
    }

    public static void ResetStatics()
    {
        InitializeCount = 0;
        IsInitialized = false;
    }

    private sealed class DesktopView : IFacebookLoginClient
    {
        public bool IsInitialized => FacebookLoginClient.IsInitialized;
        public bool IsLoggedIn => FacebookLoginClient.IsLoggedIn;
        public string? AccessToken => FacebookLoginClient.AccessToken;

        public void Initialize(Action onInitialized) => FacebookLoginClient.Initialize(onInitialized);

        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<bool, string?> onReply) => onReply(false, NotAvailableMessage);
    }
}
