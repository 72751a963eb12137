using System.Text;

namespace Flaglings.Backend.Client;

/// <summary>
/// The one failure record of the library: the numeric code (the backend's error codes, see
/// <see cref="PlayFabErrorCode"/>), the message, and the details the server sent per field.
/// Local refusals (not signed in, transport failures) use the same record and codes.
/// </summary>
public sealed class PlayFabError
{
    public int Error { get; init; }

    /// <summary>The backend's name for the code ("AccountNotFound"); empty for local refusals.</summary>
    public string ErrorName { get; init; } = "";

    public string ErrorMessage { get; init; } = "";

    public Dictionary<string, List<string>>? ErrorDetails { get; init; }

    /// <summary>The HTTP status the reply carried; 0 when no reply arrived.</summary>
    public int HttpCode { get; init; }

    public string HttpStatus { get; init; } = "";

    /// <summary>The operation's path ("/Client/LoginWithCustomID").</summary>
    public string ApiEndpoint { get; init; } = "";

    /// <summary>The message followed by one line per detail, as panels show it.</summary>
    public string GenerateErrorReport()
    {
        var report = new StringBuilder();
        if (ApiEndpoint.Length > 0) report.Append(ApiEndpoint).Append(": ");
        report.Append(ErrorMessage);
        if (ErrorDetails is null) return report.ToString();
        foreach (var (field, messages) in ErrorDetails)
            foreach (var message in messages)
                report.Append('\n').Append(field).Append(": ").Append(message);
        return report.ToString();
    }

    public override string ToString() => $"{Error} {ErrorName}: {GenerateErrorReport()}";

    internal static PlayFabError Local(int code, string message, string endpoint = "") =>
        new() { Error = code, ErrorName = PlayFabErrorCode.NameOf(code), ErrorMessage = message, ApiEndpoint = endpoint };
}

/// <summary>The backend error codes the game reads.</summary>
public static class PlayFabErrorCode
{
    public const int ClientPurchaseFailed = 1;
    public const int ConnectionError = 2;
    public const int InvalidParams = 1000;
    public const int AccountNotFound = 1001;
    public const int AccountBanned = 1002;
    public const int InvalidUsernameOrPassword = 1003;
    public const int InvalidEmailAddress = 1005;
    public const int EmailAddressNotAvailable = 1006;
    public const int InvalidPassword = 1008;
    public const int UsernameNotAvailable = 1009;
    public const int AccountAlreadyLinked = 1011;
    public const int AccountNotLinked = 1014;
    public const int InvalidPlatform = 1038;
    public const int InvalidDeviceID = 1060;
    public const int InvalidRequest = 1071;
    public const int NotAuthenticated = 1074;
    public const int InvalidAccount = 1078;
    public const int InvalidSessionTicket = 1100;
    public const int InternalServerError = 1110;
    public const int DeviceNotLinked = 1120;
    public const int ServiceUnavailable = 1123;
    public const int CloudScriptFunctionFailed = 1210;
    public const int Timeout = 1316;
    public const int RateLimitExceeded = 1380;

    private static readonly Dictionary<int, string> Names = new()
    {
        [ClientPurchaseFailed] = "ClientPurchaseFailed",
        [ConnectionError] = "ConnectionError",
        [InvalidParams] = "InvalidParams",
        [AccountNotFound] = "AccountNotFound",
        [AccountBanned] = "AccountBanned",
        [InvalidUsernameOrPassword] = "InvalidUsernameOrPassword",
        [InvalidEmailAddress] = "InvalidEmailAddress",
        [EmailAddressNotAvailable] = "EmailAddressNotAvailable",
        [InvalidPassword] = "InvalidPassword",
        [UsernameNotAvailable] = "UsernameNotAvailable",
        [AccountAlreadyLinked] = "AccountAlreadyLinked",
        [AccountNotLinked] = "AccountNotLinked",
        [InvalidPlatform] = "InvalidPlatform",
        [InvalidDeviceID] = "InvalidDeviceID",
        [InvalidRequest] = "InvalidRequest",
        [NotAuthenticated] = "NotAuthenticated",
        [InvalidAccount] = "InvalidAccount",
        [InvalidSessionTicket] = "InvalidSessionTicket",
        [InternalServerError] = "InternalServerError",
        [DeviceNotLinked] = "DeviceNotLinked",
        [ServiceUnavailable] = "ServiceUnavailable",
        [CloudScriptFunctionFailed] = "CloudScriptFunctionFailed",
        [Timeout] = "Timeout",
        [RateLimitExceeded] = "RateLimitExceeded",
    };

    public static string NameOf(int code) => Names.TryGetValue(code, out var name) ? name : "";
}
