namespace Flaglings.Backend.Client;

/// <summary>
/// The operations of the wire: each name with its request and reply records, from which the client's callback and
/// awaitable methods are written at build time (src/Backend.Client.Generator), and which of them need a session.
/// </summary>
public static class BackendOperations
{
    /// <summary>Sign in by a custom id; CreateAccount false only looks the account up.</summary>
    [Operation(typeof(LoginWithCustomIDRequest), typeof(LoginResult), Titled = true)]
    public const string LoginWithCustomID = "LoginWithCustomID";

    /// <summary>Sign in by an Android device id.</summary>
    [Operation(typeof(LoginWithAndroidDeviceIDRequest), typeof(LoginResult), Titled = true)]
    public const string LoginWithAndroidDeviceID = "LoginWithAndroidDeviceID";

    /// <summary>Sign in by an iOS device id.</summary>
    [Operation(typeof(LoginWithIOSDeviceIDRequest), typeof(LoginResult), Titled = true)]
    public const string LoginWithIOSDeviceID = "LoginWithIOSDeviceID";

    /// <summary>Sign in by e-mail and password.</summary>
    [Operation(typeof(LoginWithEmailAddressRequest), typeof(LoginResult), Titled = true)]
    public const string LoginWithEmailAddress = "LoginWithEmailAddress";

    /// <summary>Sign in by a Facebook access token.</summary>
    [Operation(typeof(LoginWithFacebookRequest), typeof(LoginResult), Titled = true)]
    public const string LoginWithFacebook = "LoginWithFacebook";

    /// <summary>Sign in by a Steam session ticket (hex).</summary>
    [Operation(typeof(LoginWithSteamRequest), typeof(LoginResult), Titled = true)]
    public const string LoginWithSteam = "LoginWithSteam";

    /// <summary>Sign in by an Apple identity token.</summary>
    [Operation(typeof(LoginWithAppleRequest), typeof(LoginResult), Titled = true)]
    public const string LoginWithApple = "LoginWithApple";

    /// <summary>Create an account with user name, e-mail and password; signs it in.</summary>
    [Operation(typeof(RegisterPlayFabUserRequest), typeof(RegisterPlayFabUserResult), Titled = true)]
    public const string RegisterPlayFabUser = "RegisterPlayFabUser";

    /// <summary>Give the signed-in account an e-mail, user name and password; its id stays.</summary>
    [Operation(typeof(AddUsernamePasswordRequest), typeof(AddUsernamePasswordResult))]
    public const string AddUsernamePassword = "AddUsernamePassword";

    /// <summary>Ask for a password-reset mail.</summary>
    [Operation(typeof(SendAccountRecoveryEmailRequest), typeof(SendAccountRecoveryEmailResult))]
    public const string SendAccountRecoveryEmail = "SendAccountRecoveryEmail";

    [Operation(typeof(LinkCustomIDRequest), typeof(EmptyResult))]
    public const string LinkCustomID = "LinkCustomID";

    [Operation(typeof(LinkAndroidDeviceIDRequest), typeof(EmptyResult))]
    public const string LinkAndroidDeviceID = "LinkAndroidDeviceID";

    [Operation(typeof(LinkIOSDeviceIDRequest), typeof(EmptyResult))]
    public const string LinkIOSDeviceID = "LinkIOSDeviceID";

    [Operation(typeof(LinkFacebookAccountRequest), typeof(EmptyResult))]
    public const string LinkFacebookAccount = "LinkFacebookAccount";

    [Operation(typeof(LinkAppleRequest), typeof(EmptyResult))]
    public const string LinkApple = "LinkApple";

    [Operation(typeof(UnlinkCustomIDRequest), typeof(EmptyResult))]
    public const string UnlinkCustomID = "UnlinkCustomID";

    [Operation(typeof(UnlinkAndroidDeviceIDRequest), typeof(EmptyResult))]
    public const string UnlinkAndroidDeviceID = "UnlinkAndroidDeviceID";

    [Operation(typeof(UnlinkIOSDeviceIDRequest), typeof(EmptyResult))]
    public const string UnlinkIOSDeviceID = "UnlinkIOSDeviceID";

    [Operation(typeof(UnlinkFacebookAccountRequest), typeof(EmptyResult))]
    public const string UnlinkFacebookAccount = "UnlinkFacebookAccount";

    [Operation(typeof(UnlinkAppleRequest), typeof(EmptyResult))]
    public const string UnlinkApple = "UnlinkApple";

    [Operation(typeof(GetAccountInfoRequest), typeof(GetAccountInfoResult))]
    public const string GetAccountInfo = "GetAccountInfo";

    [Operation(typeof(GetPlayerProfileRequest), typeof(GetPlayerProfileResult))]
    public const string GetPlayerProfile = "GetPlayerProfile";

    [Operation(typeof(UpdateUserTitleDisplayNameRequest), typeof(UpdateUserTitleDisplayNameResult))]
    public const string UpdateUserTitleDisplayName = "UpdateUserTitleDisplayName";

    /// <summary>The caller's keys, or another player's public keys.</summary>
    [Operation(typeof(GetUserDataRequest), typeof(GetUserDataResult))]
    public const string GetUserData = "GetUserData";

    /// <summary>Set or remove at most 10 keys.</summary>
    [Operation(typeof(UpdateUserDataRequest), typeof(UpdateUserDataResult))]
    public const string UpdateUserData = "UpdateUserData";

    [Operation(typeof(UpdatePlayerStatisticsRequest), typeof(UpdatePlayerStatisticsResult))]
    public const string UpdatePlayerStatistics = "UpdatePlayerStatistics";

    /// <summary>Positions from StartPosition, 0-based.</summary>
    [Operation(typeof(GetLeaderboardRequest), typeof(GetLeaderboardResult))]
    public const string GetLeaderboard = "GetLeaderboard";

    [Operation(typeof(GetLeaderboardAroundPlayerRequest), typeof(GetLeaderboardAroundPlayerResult))]
    public const string GetLeaderboardAroundPlayer = "GetLeaderboardAroundPlayer";

    [Operation(typeof(GetTitleDataRequest), typeof(GetTitleDataResult))]
    public const string GetTitleData = "GetTitleData";

    [Operation(typeof(GetTitleNewsRequest), typeof(GetTitleNewsResult))]
    public const string GetTitleNews = "GetTitleNews";

    [Operation(typeof(WriteEventsRequest), typeof(WriteEventsResponse))]
    public const string WriteTelemetryEvents = "WriteTelemetryEvents";

    /// <summary>Run a cloud function; its reply or its error is in the result.</summary>
    [Operation(typeof(ExecuteFunctionRequest), typeof(ExecuteFunctionResult))]
    public const string ExecuteFunction = "ExecuteFunction";

    /// <summary>Run a function of the older script API.</summary>
    [Operation(typeof(ExecuteCloudScriptRequest), typeof(ExecuteCloudScriptResult))]
    public const string ExecuteCloudScript = "ExecuteCloudScript";

    public const string Logout = "Logout";

    /// <summary>Operations of the script routes; every other one is under "/Client/".</summary>
    public static bool IsCloudScript(string operation) => operation is ExecuteFunction or ExecuteCloudScript;

    public static string PathOf(string operation) => (IsCloudScript(operation) ? "/CloudScript/" : "/Client/") + operation;

    /// <summary>The operations that may be called without a session: the sign-ins, registration and the recovery mail.</summary>
    public static bool NeedsSession(string operation) =>
        !(operation.StartsWith("LoginWith", StringComparison.Ordinal) || operation is RegisterPlayFabUser or SendAccountRecoveryEmail);

    /// <summary>Operations whose success starts a session.</summary>
    public static bool StartsSession(string operation) =>
        operation.StartsWith("LoginWith", StringComparison.Ordinal) || operation is RegisterPlayFabUser;
}
