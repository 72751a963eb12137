using Flaglings.Backend.Client;

namespace Quorv.PlayFab.Core;

/// <summary>The backend's sign-in operations, one call each, so that the sign-in service can be tested over another backend.</summary>
public interface IPlayFabAuthApi
{
    void LoginWithAnonymous(AnonymousLoginIdentity identity, bool createAccount, GetPlayerCombinedInfoRequestParams info, Action<LoginResult> onSuccess, Action<PlayFabError> onFailure);

    void LinkAnonymous(AnonymousLoginIdentity identity, bool forceLink, Action onSuccess, Action<PlayFabError> onFailure);

    void LoginWithEmail(LoginWithEmailAddressRequest request, Action<LoginResult> onSuccess, Action<PlayFabError> onFailure);

    void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult> onSuccess, Action<PlayFabError> onFailure);
}

/// <summary>The sign-in operations over the client the app connected; with none, every call fails as a lost connection.</summary>
public sealed class PlayFabAuthApi : IPlayFabAuthApi
{
    public void LoginWithAnonymous(AnonymousLoginIdentity identity, bool createAccount, GetPlayerCombinedInfoRequestParams info, Action<LoginResult> onSuccess, Action<PlayFabError> onFailure)
    {
        if (Client(onFailure) is not { } client) return;
        switch (identity.Provider)
        {
            case AnonymousLoginProvider.AndroidDeviceId:
                client.LoginWithAndroidDeviceID(new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = identity.Id, CreateAccount = createAccount, InfoRequestParameters = info }, onSuccess, onFailure);
                break;
            case AnonymousLoginProvider.IOSDeviceId:
                client.LoginWithIOSDeviceID(new LoginWithIOSDeviceIDRequest { DeviceId = identity.Id, CreateAccount = createAccount, InfoRequestParameters = info }, onSuccess, onFailure);
                break;
            default:
                client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = identity.Id, CreateAccount = createAccount, InfoRequestParameters = info }, onSuccess, onFailure);
                break;
        }
    }

    public void LinkAnonymous(AnonymousLoginIdentity identity, bool forceLink, Action onSuccess, Action<PlayFabError> onFailure)
    {
        if (Client(onFailure) is not { } client) return;
        switch (identity.Provider)
        {
            case AnonymousLoginProvider.AndroidDeviceId:
                client.LinkAndroidDeviceID(new LinkAndroidDeviceIDRequest { AndroidDeviceId = identity.Id, ForceLink = forceLink }, _ => onSuccess(), onFailure);
                break;
            case AnonymousLoginProvider.IOSDeviceId:
                client.LinkIOSDeviceID(new LinkIOSDeviceIDRequest { DeviceId = identity.Id, ForceLink = forceLink }, _ => onSuccess(), onFailure);
                break;
            default:
                client.LinkCustomID(new LinkCustomIDRequest { CustomId = identity.Id, ForceLink = forceLink }, _ => onSuccess(), onFailure);
                break;
        }
    }

    public void LoginWithEmail(LoginWithEmailAddressRequest request, Action<LoginResult> onSuccess, Action<PlayFabError> onFailure) =>
        Client(onFailure)?.LoginWithEmailAddress(request, onSuccess, onFailure);

    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult> onSuccess, Action<PlayFabError> onFailure) =>
        Client(onFailure)?.UpdateUserTitleDisplayName(request, onSuccess, onFailure);

    private static BackendClient? Client(Action<PlayFabError> onFailure)
    {
        if (BackendConnection.Client is { } client) return client;
        onFailure(PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, "No backend client"));
        return null;
    }
}
