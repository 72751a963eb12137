namespace Flaglings.Backend.Client;

/// <summary>One request as it goes on the wire: the operation, the session ticket and the JSON body.</summary>
/// <param name="Operation">The operation's name ("LoginWithCustomID", "ExecuteFunction").</param>
/// <param name="Path">The route: "/Client/{Operation}" or "/CloudScript/{Operation}".</param>
public sealed record TransportRequest(string Operation, string Path, string? Ticket, string Body, bool CompressedReply = true);

/// <summary>What came back: a status and a body, or a failure before any reply arrived.</summary>
public readonly record struct TransportReply(int Status, string Body, PlayFabError? Failure)
{
    public static TransportReply Of(int status, string body) => new(status, body, null);

    public static TransportReply Failed(PlayFabError failure) => new(0, "", failure);
}

/// <summary>Whether the backend answers at all, and if not why: a line for the log.</summary>
public readonly record struct BackendHealth(bool Reachable, string Detail);

/// <summary>Carries requests to a backend: the embedded server in this process or a server over HTTP.</summary>
public interface IBackendTransport
{
    /// <summary>Sends one request. Never throws for a failure of the way there: that comes back as <see cref="TransportReply.Failure"/>.</summary>
    Task<TransportReply> SendAsync(TransportRequest request, CancellationToken cancellation);

    Task<BackendHealth> ProbeAsync(CancellationToken cancellation);
}

/// <summary>Builds the transport failures of the library, one code per kind.</summary>
public static class TransportFailures
{
    public static PlayFabError Connection(string endpoint, string why) =>
        PlayFabError.Local(PlayFabErrorCode.ConnectionError, $"Failed to contact the backend: {why}", endpoint);

    public static PlayFabError Of(int code, string endpoint, string message) => PlayFabError.Local(code, message, endpoint);
}
