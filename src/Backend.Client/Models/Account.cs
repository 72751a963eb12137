namespace Flaglings.Backend.Client;

public sealed class UserPrivateAccountInfo
{
    public string? Email { get; set; }
}

public sealed class UserTitleInfo
{
    public string? DisplayName { get; set; }
    public DateTime? Created { get; set; }
    public DateTime? FirstLogin { get; set; }
    public DateTime? LastLogin { get; set; }
    public bool? isBanned { get; set; }
}

public sealed class UserAndroidDeviceInfo
{
    public string? AndroidDeviceId { get; set; }
}

public sealed class UserIosDeviceInfo
{
    public string? IosDeviceId { get; set; }
}

public sealed class UserCustomIdInfo
{
    public string? CustomId { get; set; }
}

public sealed class UserFacebookInfo
{
    public string? FacebookId { get; set; }
    public string? FullName { get; set; }
}

public sealed class UserGoogleInfo
{
    public string? GoogleId { get; set; }
    public string? GoogleEmail { get; set; }
}

public sealed class UserGooglePlayGamesInfo
{
    public string? GooglePlayGamesPlayerId { get; set; }
}

public sealed class UserAppleIdInfo
{
    public string? AppleSubjectId { get; set; }
}

public sealed class UserSteamInfo
{
    public string? SteamId { get; set; }
    public string? SteamName { get; set; }
}

public sealed class UserAccountInfo
{
    public string? PlayFabId { get; set; }
    public DateTime? Created { get; set; }
    public string? Username { get; set; }
    public UserTitleInfo? TitleInfo { get; set; }
    public UserPrivateAccountInfo? PrivateInfo { get; set; }
    public UserAndroidDeviceInfo? AndroidDeviceInfo { get; set; }
    public UserIosDeviceInfo? IosDeviceInfo { get; set; }
    public UserCustomIdInfo? CustomIdInfo { get; set; }
    public UserFacebookInfo? FacebookInfo { get; set; }
    public UserGoogleInfo? GoogleInfo { get; set; }
    public UserGooglePlayGamesInfo? GooglePlayGamesInfo { get; set; }
    public UserAppleIdInfo? AppleAccountInfo { get; set; }
    public UserSteamInfo? SteamInfo { get; set; }
}

public sealed class GetAccountInfoRequest
{
    public string? PlayFabId { get; set; }
    public string? Email { get; set; }
    public string? Username { get; set; }
    public string? TitleDisplayName { get; set; }
}

public sealed class GetAccountInfoResult
{
    public UserAccountInfo? AccountInfo { get; set; }
}

public sealed class PlayerProfileModel
{
    public string? PlayerId { get; set; }
    public string? DisplayName { get; set; }
    public DateTime? Created { get; set; }
    public DateTime? LastLogin { get; set; }
}

public sealed class PlayerProfileViewConstraints
{
    public bool ShowDisplayName { get; set; }
    public bool ShowCreated { get; set; }
    public bool ShowLastLogin { get; set; }
}

public sealed class GetPlayerProfileRequest
{
    public string? PlayFabId { get; set; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
}

public sealed class GetPlayerProfileResult
{
    public PlayerProfileModel? PlayerProfile { get; set; }
}

public sealed class AddUsernamePasswordRequest
{
    public string? Email { get; set; }
    public string? Password { get; set; }
    public string? Username { get; set; }
}

public sealed class AddUsernamePasswordResult
{
    public string? Username { get; set; }
}

public sealed class SendAccountRecoveryEmailRequest
{
    public string? Email { get; set; }
    public string? TitleId { get; set; }
}

public sealed class SendAccountRecoveryEmailResult
{
}

public sealed class UpdateUserTitleDisplayNameRequest
{
    public string? DisplayName { get; set; }
}

public sealed class UpdateUserTitleDisplayNameResult
{
    public string? DisplayName { get; set; }
}

public sealed class LinkCustomIDRequest
{
    public string? CustomId { get; set; }
    public bool? ForceLink { get; set; }
}

public sealed class LinkAndroidDeviceIDRequest
{
    public string? AndroidDeviceId { get; set; }
    public string? AndroidDevice { get; set; }
    public string? OS { get; set; }
    public bool? ForceLink { get; set; }
}

public sealed class LinkIOSDeviceIDRequest
{
    public string? DeviceId { get; set; }
    public string? DeviceModel { get; set; }
    public string? OS { get; set; }
    public bool? ForceLink { get; set; }
}

public sealed class LinkFacebookAccountRequest
{
    public string? AccessToken { get; set; }
    public bool? ForceLink { get; set; }
}

public sealed class LinkAppleRequest
{
    public string? IdentityToken { get; set; }
    public bool? ForceLink { get; set; }
}

public sealed class UnlinkCustomIDRequest
{
    public string? CustomId { get; set; }
}

public sealed class UnlinkAndroidDeviceIDRequest
{
    public string? AndroidDeviceId { get; set; }
}

public sealed class UnlinkIOSDeviceIDRequest
{
    public string? DeviceId { get; set; }
}

public sealed class UnlinkFacebookAccountRequest
{
}

public sealed class UnlinkAppleRequest
{
}

/// <summary>The reply of the link and unlink operations: success carries nothing.</summary>
public sealed class EmptyResult
{
}
