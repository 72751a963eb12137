/*
 * Holds the records for signing in, registering and signing out. Each sign-in request derives from
 * LoginRequestBase, and Wire.Write serialises by runtime type, so the inherited title id and info
 * parameters are sent with the credentials. A successful sign-in gives a LoginResult with the
 * session ticket, the entity token and any account parts asked for. The server's SignInGuard reads
 * Email and CreateAccount from the body by exact name, so those names must stay as they are.
 */
namespace Flaglings.Backend.Client;

/// <summary>Which parts of the account a sign-in reply should carry.</summary>
public sealed class GetPlayerCombinedInfoRequestParams
{
    /// <summary>
    /// These flags are not nullable, so each is written even when false; Wire omits nulls, not
    /// false values.
    /// </summary>
    public bool GetUserAccountInfo { get; set; }
    public bool GetUserData { get; set; }
    public bool GetPlayerProfile { get; set; }
    public bool GetPlayerStatistics { get; set; }
    public bool GetTitleData { get; set; }
    public bool GetUserReadOnlyData { get; set; }
    public bool GetUserInventory { get; set; }
    public bool GetUserVirtualCurrency { get; set; }
    public bool GetCharacterList { get; set; }
    public List<string>? UserDataKeys { get; set; }
}

public abstract class LoginRequestBase
{
    /// <summary>Filled with the client's title id when left empty.</summary>
    public string? TitleId { get; set; }
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
}

public sealed class LoginWithCustomIDRequest : LoginRequestBase
{
    public string? CustomId { get; set; }
    /// <summary>
    /// SignInGuard.AsksToCreate takes an absent value as false for custom and device ids, so an
    /// account creation is counted against the address just when this is true.
    /// </summary>
    public bool? CreateAccount { get; set; }
}

public sealed class LoginWithAndroidDeviceIDRequest : LoginRequestBase
{
    public string? AndroidDeviceId { get; set; }
    public string? AndroidDevice { get; set; }
    public string? OS { get; set; }
    public bool? CreateAccount { get; set; }
}

public sealed class LoginWithIOSDeviceIDRequest : LoginRequestBase
{
    public string? DeviceId { get; set; }
    public string? DeviceModel { get; set; }
    public string? OS { get; set; }
    public bool? CreateAccount { get; set; }
}

public sealed class LoginWithEmailAddressRequest : LoginRequestBase
{
    /// <summary>
    /// SignInGuard.Email trims and lower-cases this to key the wrong-password back-off, so " ABC "
    /// and "abc" share one count.
    /// </summary>
    public string? Email { get; set; }
    public string? Password { get; set; }
}

public sealed class LoginWithFacebookRequest : LoginRequestBase
{
    public string? AccessToken { get; set; }
    /// <summary>
    /// Null differs from false here: for Facebook, Steam and Apple, SignInGuard.AsksToCreate takes
    /// an absent value as asking for an account.
    /// </summary>
    public bool? CreateAccount { get; set; }
}

public sealed class LoginWithSteamRequest : LoginRequestBase
{
    public string? SteamTicket { get; set; }
    public bool? CreateAccount { get; set; }
    public bool? TicketIsServiceSpecific { get; set; }
}

public sealed class LoginWithAppleRequest : LoginRequestBase
{
    public string? IdentityToken { get; set; }
    public bool? CreateAccount { get; set; }
}

public sealed class EntityKey
{
    public string? Id { get; set; }
    public string? Type { get; set; }
}

public sealed class EntityTokenResponse
{
    public EntityKey? Entity { get; set; }
    public string? EntityToken { get; set; }
    public DateTime? TokenExpiration { get; set; }
}

/// <summary>
/// Reply members without a property here are ignored by Wire, so reading a further part takes a
/// property here as well as its request flag.
/// </summary>
public sealed class GetPlayerCombinedInfoResultPayload
{
    public UserAccountInfo? AccountInfo { get; set; }
    public Dictionary<string, UserDataRecord>? UserData { get; set; }
    public PlayerProfileModel? PlayerProfile { get; set; }
    public Dictionary<string, string>? TitleData { get; set; }
}

public sealed class LoginResult
{
    public string? PlayFabId { get; set; }
    public string? SessionTicket { get; set; }
    public bool NewlyCreated { get; set; }
    public DateTime? LastLoginTime { get; set; }
    public EntityTokenResponse? EntityToken { get; set; }
    public GetPlayerCombinedInfoResultPayload? InfoResultPayload { get; set; }
}

/// <summary>
/// Does not derive from LoginRequestBase, so a member added there must be repeated here if
/// registration needs it. SignInGuard.AsksToCreate counts this operation as a creation whatever its
/// body says.
/// </summary>
public sealed class RegisterPlayFabUserRequest
{
    public string? TitleId { get; set; }
    public string? Username { get; set; }
    public string? Email { get; set; }
    public string? Password { get; set; }
    public string? DisplayName { get; set; }
    public bool? RequireBothUsernameAndEmail { get; set; }
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
}

public sealed class RegisterPlayFabUserResult
{
    public string? PlayFabId { get; set; }
    public string? SessionTicket { get; set; }
    public string? Username { get; set; }
    public EntityTokenResponse? EntityToken { get; set; }
}

/// <summary>Revokes the session's ticket on the server.</summary>
public sealed class LogoutRequest
{
}

/// <summary>
/// Has no members, but gives Wire.Read a type to construct when sign-out succeeds without data.
/// </summary>
public sealed class LogoutResult
{
}
