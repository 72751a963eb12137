namespace Flaglings.Backend.Client;

/// <summary>The operation names of the wire, and which of them need a session.</summary>
public static class BackendOperations
{
    public const string LoginWithCustomID = "LoginWithCustomID";
    public const string LoginWithAndroidDeviceID = "LoginWithAndroidDeviceID";
    public const string LoginWithIOSDeviceID = "LoginWithIOSDeviceID";
    public const string LoginWithEmailAddress = "LoginWithEmailAddress";
    public const string LoginWithFacebook = "LoginWithFacebook";
    public const string LoginWithSteam = "LoginWithSteam";
    public const string LoginWithApple = "LoginWithApple";
    public const string RegisterPlayFabUser = "RegisterPlayFabUser";
    public const string AddUsernamePassword = "AddUsernamePassword";
    public const string SendAccountRecoveryEmail = "SendAccountRecoveryEmail";
    public const string LinkCustomID = "LinkCustomID";
    public const string LinkAndroidDeviceID = "LinkAndroidDeviceID";
    public const string LinkIOSDeviceID = "LinkIOSDeviceID";
    public const string LinkFacebookAccount = "LinkFacebookAccount";
    public const string LinkApple = "LinkApple";
    public const string UnlinkCustomID = "UnlinkCustomID";
    public const string UnlinkAndroidDeviceID = "UnlinkAndroidDeviceID";
    public const string UnlinkIOSDeviceID = "UnlinkIOSDeviceID";
    public const string UnlinkFacebookAccount = "UnlinkFacebookAccount";
    public const string UnlinkApple = "UnlinkApple";
    public const string GetAccountInfo = "GetAccountInfo";
    public const string GetPlayerProfile = "GetPlayerProfile";
    public const string UpdateUserTitleDisplayName = "UpdateUserTitleDisplayName";
    public const string GetUserData = "GetUserData";
    public const string UpdateUserData = "UpdateUserData";
    public const string UpdatePlayerStatistics = "UpdatePlayerStatistics";
    public const string GetLeaderboard = "GetLeaderboard";
    public const string GetLeaderboardAroundPlayer = "GetLeaderboardAroundPlayer";
    public const string GetTitleData = "GetTitleData";
    public const string GetTitleNews = "GetTitleNews";
    public const string WriteTelemetryEvents = "WriteTelemetryEvents";
    public const string ExecuteFunction = "ExecuteFunction";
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
