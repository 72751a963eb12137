namespace Flaglings.Backend.Client;

/// <summary>
/// Hands each request, already serialised to JSON, to a server running in this process, so that everything
/// the wire carries is exercised without a socket. The delegate takes the operation, the ticket and the body.
/// </summary>
/// <param name="offload">Runs the server on the thread pool, so that its store's work never holds up the caller's
/// thread (the game's frames); without it a server that answers at once answers before the call returns.</param>
/// <param name="healthy">Asks the server whether it can serve (its store answers); without it the server is taken to.</param>
public sealed class InProcessTransport(
    Func<string, string?, string, CancellationToken, Task<(int Status, string Body)>> server,
    string name = "embedded",
    bool offload = false,
    Func<CancellationToken, Task<bool>>? healthy = null) : IBackendTransport
{
    public async Task<TransportReply> SendAsync(TransportRequest request, CancellationToken cancellation)
    {
        try
        {
            var handling = offload
                ? Task.Run(() => server(request.Operation, request.Ticket, request.Body, cancellation), cancellation)
                : server(request.Operation, request.Ticket, request.Body, cancellation);
            var (status, body) = await handling.ConfigureAwait(false);
            return TransportReply.Of(status, body);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            // The embedded server failed in a way its own error handling did not catch: to the game that is a
            // backend that did not answer.
            return TransportReply.Failed(TransportFailures.Connection(request.Path, e.GetType().Name));
        }
    }

    public async Task<BackendHealth> ProbeAsync(CancellationToken cancellation)
    {
        if (healthy is null) return new BackendHealth(true, name);
        try
        {
            return await healthy(cancellation).ConfigureAwait(false)
                ? new BackendHealth(true, name)
                : new BackendHealth(false, $"{name}: the store does not answer");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return new BackendHealth(false, $"{name}: {e.GetType().Name}");
        }
    }
}

/// <summary>A backend that cannot be reached: every call fails with a connection error, for the stated reason.</summary>
public sealed class UnreachableTransport(string reason) : IBackendTransport
{
    public string Reason { get; } = reason;

    public Task<TransportReply> SendAsync(TransportRequest request, CancellationToken cancellation) =>
        Task.FromResult(TransportReply.Failed(TransportFailures.Connection(request.Path, Reason)));

    public Task<BackendHealth> ProbeAsync(CancellationToken cancellation) => Task.FromResult(new BackendHealth(false, Reason));
}
