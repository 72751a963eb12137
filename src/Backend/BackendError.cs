namespace Flaglings.Backend;

/// <summary>
/// A refusal of a whole call, answered as the error envelope: the numeric code the client reads, its name and a
/// message. Thrown before anything is written, or inside the call's transaction so that it rolls back.
/// </summary>
internal sealed class BackendError(int httpStatus, int code, string name, string message) : Exception(message)
{
    public int HttpStatus { get; } = httpStatus;

    public int Code { get; } = code;

    public string Name { get; } = name;

    /// <summary>For a refusal over a rate: seconds until the call may be sent again.</summary>
    public int? RetryAfterSeconds { get; init; }

    public const string RateLimitName = "APIClientRequestRateLimitExceeded";

    public static BackendError RateLimited(string message, int retryAfterSeconds) =>
        new(429, 1380, RateLimitName, message) { RetryAfterSeconds = retryAfterSeconds };

    public static BackendError InvalidParams(string message) => new(400, 1000, "InvalidParams", message);

    public static BackendError InvalidRequest(string message) => new(400, 1071, "InvalidRequest", message);

    public static BackendError NotAuthenticated() => new(401, 1074, "NotAuthenticated", "This call needs a session ticket; sign in first.");

    public static BackendError SessionInvalid(string message) => new(401, 1100, "InvalidSessionTicket", message);

    public static BackendError AccountNotFound(string message) => new(400, 1001, "AccountNotFound", message);

    public static BackendError NotAvailable(string message) => new(400, 1038, "InvalidPlatform", message);
}
