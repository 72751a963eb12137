namespace Flaglings.Backend;

/// <summary>
/// One request to the server core as it would arrive on a wire: the operation ("Client/LoginWithCustomID",
/// "CloudScript/ExecuteFunction", ...), the caller's session ticket (null when the call carries none) and the
/// request's JSON text.
/// </summary>
public sealed record BackendCall(string Operation, string? SessionTicket, string Body);

/// <summary>The reply: an HTTP status and the envelope's JSON text; a refusal over a rate says when to try again.</summary>
public sealed record BackendReply(int HttpStatus, string Body)
{
    /// <summary>Seconds until the call may be sent again (the HTTP host's Retry-After), for a refusal over a rate.</summary>
    public int? RetryAfterSeconds { get; init; }
}
