/*
 * Routes each sign-in, linking and profile operation to the backend client that is connected when
 * the call is made. The class holds no state: its methods hand a request, two callbacks and a
 * selector for the client operation to Send, which finds the client or reports the failure. The
 * two anonymous methods first choose among three operations by the identity's provider and build
 * the request themselves, while the others forward what the caller built. Results come back only
 * through the callbacks, so a caller must be ready for either one before it calls.
 */
using Flaglings.Backend.Client;

namespace Quorv.PlayFab.Core;

/// <summary>The backend's sign-in operations, one call each, so that the sign-in service can be tested over another backend.</summary>
public interface IPlayFabAuthApi
{
    /// <summary>
    /// With createAccount false this is only a lookup, and an identity without an account ends in
    /// onFailure. The automatic sign-in relies on that to decide separately whether a new account
    /// may be created.
    /// </summary>
    void LoginWithAnonymous(AnonymousLoginIdentity identity, bool createAccount, GetPlayerCombinedInfoRequestParams info, Action<LoginResult> onSuccess, Action<PlayFabError> onFailure);

    /// <summary>
    /// onSuccess takes no argument because the three link operations behind it answer with an empty
    /// result.
    /// </summary>
    void LinkAnonymous(AnonymousLoginIdentity identity, bool forceLink, Action onSuccess, Action<PlayFabError> onFailure);

    void AddUsernamePassword(AddUsernamePasswordRequest request, Action<AddUsernamePasswordResult> onSuccess, Action<PlayFabError> onFailure);

    void LoginWithEmail(LoginWithEmailAddressRequest request, Action<LoginResult> onSuccess, Action<PlayFabError> onFailure);

    void RegisterPlayFabUser(RegisterPlayFabUserRequest request, Action<RegisterPlayFabUserResult> onSuccess, Action<PlayFabError> onFailure);

    void LoginWithFacebook(LoginWithFacebookRequest request, Action<LoginResult> onSuccess, Action<PlayFabError> onFailure);

    void LoginWithSteam(LoginWithSteamRequest request, Action<LoginResult> onSuccess, Action<PlayFabError> onFailure);

    void LinkFacebookAccount(LinkFacebookAccountRequest request, Action<EmptyResult> onSuccess, Action<PlayFabError> onFailure);

    void UnlinkFacebookAccount(UnlinkFacebookAccountRequest request, Action<EmptyResult> onSuccess, Action<PlayFabError> onFailure);

    void LoginWithApple(LoginWithAppleRequest request, Action<LoginResult> onSuccess, Action<PlayFabError> onFailure);

    void LinkApple(LinkAppleRequest request, Action<EmptyResult> onSuccess, Action<PlayFabError> onFailure);

    void UnlinkApple(UnlinkAppleRequest request, Action<EmptyResult> onSuccess, Action<PlayFabError> onFailure);

    void GetPlayerProfile(GetPlayerProfileRequest request, Action<GetPlayerProfileResult> onSuccess, Action<PlayFabError> onFailure);

    void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult> onSuccess, Action<PlayFabError> onFailure);

    void SendAccountRecoveryEmail(SendAccountRecoveryEmailRequest request, Action<SendAccountRecoveryEmailResult> onSuccess, Action<PlayFabError> onFailure);
}

/// <summary>
/// The sign-in operations over the client the app connected: each is one call of the client library, with the
/// request as given. With no client every call fails as a lost connection.
/// </summary>
public sealed class PlayFabAuthApi : IPlayFabAuthApi
{
    public void LoginWithAnonymous(AnonymousLoginIdentity identity, bool createAccount, GetPlayerCombinedInfoRequestParams info, Action<LoginResult> onSuccess, Action<PlayFabError> onFailure)
    {
        // The providers differ in both the operation and the field that carries the id:
        // AndroidDeviceId, DeviceId or CustomId. The account flag and the info parameters are
        // passed on alike in each case.
        switch (identity.Provider)
        {
            case AnonymousLoginProvider.AndroidDeviceId:
                Send(c => c.LoginWithAndroidDeviceID, new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = identity.Id, CreateAccount = createAccount, InfoRequestParameters = info }, onSuccess, onFailure);
                break;
            case AnonymousLoginProvider.IOSDeviceId:
                Send(c => c.LoginWithIOSDeviceID, new LoginWithIOSDeviceIDRequest { DeviceId = identity.Id, CreateAccount = createAccount, InfoRequestParameters = info }, onSuccess, onFailure);
                break;
            // A provider other than the two device kinds goes out as a custom id, so a newly added
            // provider would land here without an error until it gets its own case.
            default:
                Send(c => c.LoginWithCustomID, new LoginWithCustomIDRequest { CustomId = identity.Id, CreateAccount = createAccount, InfoRequestParameters = info }, onSuccess, onFailure);
                break;
        }
    }

    public void LinkAnonymous(AnonymousLoginIdentity identity, bool forceLink, Action onSuccess, Action<PlayFabError> onFailure)
    {
        // The reply carries nothing the caller needs.
        Action<EmptyResult> linked = _ => onSuccess();
        // These cases must stay paired with those in LoginWithAnonymous. An identity linked as one
        // kind of id but looked up as another would not lead back to the same account.
        switch (identity.Provider)
        {
            case AnonymousLoginProvider.AndroidDeviceId:
                Send(c => c.LinkAndroidDeviceID, new LinkAndroidDeviceIDRequest { AndroidDeviceId = identity.Id, ForceLink = forceLink }, linked, onFailure);
                break;
            case AnonymousLoginProvider.IOSDeviceId:
                Send(c => c.LinkIOSDeviceID, new LinkIOSDeviceIDRequest { DeviceId = identity.Id, ForceLink = forceLink }, linked, onFailure);
                break;
            default:
                Send(c => c.LinkCustomID, new LinkCustomIDRequest { CustomId = identity.Id, ForceLink = forceLink }, linked, onFailure);
                break;
        }
    }

    public void AddUsernamePassword(AddUsernamePasswordRequest request, Action<AddUsernamePasswordResult> onSuccess, Action<PlayFabError> onFailure) =>
        Send(c => c.AddUsernamePassword, request, onSuccess, onFailure);

    /// <summary>
    /// InfoRequestParameters has to be set in the request by the caller, since nothing is filled in
    /// here. LoginWithAnonymous, by contrast, takes it as a parameter.
    /// </summary>
    public void LoginWithEmail(LoginWithEmailAddressRequest request, Action<LoginResult> onSuccess, Action<PlayFabError> onFailure) =>
        Send(c => c.LoginWithEmailAddress, request, onSuccess, onFailure);

    public void RegisterPlayFabUser(RegisterPlayFabUserRequest request, Action<RegisterPlayFabUserResult> onSuccess, Action<PlayFabError> onFailure) =>
        Send(c => c.RegisterPlayFabUser, request, onSuccess, onFailure);

    /// <summary>
    /// Whether an unknown Facebook user gets a new account is decided by CreateAccount inside the
    /// request, not by an argument of this method.
    /// </summary>
    public void LoginWithFacebook(LoginWithFacebookRequest request, Action<LoginResult> onSuccess, Action<PlayFabError> onFailure) =>
        Send(c => c.LoginWithFacebook, request, onSuccess, onFailure);

    public void LoginWithSteam(LoginWithSteamRequest request, Action<LoginResult> onSuccess, Action<PlayFabError> onFailure) =>
        Send(c => c.LoginWithSteam, request, onSuccess, onFailure);

    public void LinkFacebookAccount(LinkFacebookAccountRequest request, Action<EmptyResult> onSuccess, Action<PlayFabError> onFailure) =>
        Send(c => c.LinkFacebookAccount, request, onSuccess, onFailure);

    public void UnlinkFacebookAccount(UnlinkFacebookAccountRequest request, Action<EmptyResult> onSuccess, Action<PlayFabError> onFailure) =>
        Send(c => c.UnlinkFacebookAccount, request, onSuccess, onFailure);

    public void LoginWithApple(LoginWithAppleRequest request, Action<LoginResult> onSuccess, Action<PlayFabError> onFailure) =>
        Send(c => c.LoginWithApple, request, onSuccess, onFailure);

    public void LinkApple(LinkAppleRequest request, Action<EmptyResult> onSuccess, Action<PlayFabError> onFailure) =>
        Send(c => c.LinkApple, request, onSuccess, onFailure);

    public void UnlinkApple(UnlinkAppleRequest request, Action<EmptyResult> onSuccess, Action<PlayFabError> onFailure) =>
        Send(c => c.UnlinkApple, request, onSuccess, onFailure);

    public void GetPlayerProfile(GetPlayerProfileRequest request, Action<GetPlayerProfileResult> onSuccess, Action<PlayFabError> onFailure) =>
        Send(c => c.GetPlayerProfile, request, onSuccess, onFailure);

    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult> onSuccess, Action<PlayFabError> onFailure) =>
        Send(c => c.UpdateUserTitleDisplayName, request, onSuccess, onFailure);

    public void SendAccountRecoveryEmail(SendAccountRecoveryEmailRequest request, Action<SendAccountRecoveryEmailResult> onSuccess, Action<PlayFabError> onFailure) =>
        Send(c => c.SendAccountRecoveryEmail, request, onSuccess, onFailure);

    /// <summary>The one way every operation goes out: over the connected client, or a lost connection without one.</summary>
    private static void Send<TRequest, TResult>(Func<BackendClient, Action<TRequest, Action<TResult>?, Action<PlayFabError>?>> operation, TRequest request,
        Action<TResult> onSuccess, Action<PlayFabError> onFailure)
    {
        // The client is read again for every call, so one connected or replaced later is used from
        // the next call on. The pattern also keeps it in a local, so the null check and the use
        // below concern the same object.
        if (BackendConnection.Client is not { } client)
        {
            // This runs before the method returns, not at some later time. Callers must therefore
            // set their own state first, as the sign-in service does with IsLoginInProgress, or
            // the failure handler's changes would be overwritten.
            onFailure(PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, "No backend client"));
            return;
        }

        // The selector returns the client's method as a delegate and the second pair of
        // parentheses calls it. The request and result types come from the arguments, so a
        // selector naming an operation with a different signature does not compile.
        operation(client)(request, onSuccess, onFailure);
    }
}
