using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Flaglings.Backend.Client;

/// <summary>
/// Sends each request as an HTTP POST of its JSON body to the server's route, with the session ticket in the
/// "X-Authorization" header. Failures on the way there become the library's codes: no connection or a
/// time-out on our side is code 2, a server that answered without a readable record gets the code its status
/// stands for.
/// </summary>
public sealed class HttpBackendTransport : IBackendTransport, IDisposable
{
    public const string TicketHeader = "X-Authorization";

    private readonly HttpClient _http;
    private readonly bool _ownsClient;

    /// <param name="baseAddress">The server's root, e.g. https://backend.example:443/.</param>
    /// <param name="timeout">How long one request may take before it counts as a connection failure.</param>
    public HttpBackendTransport(Uri baseAddress, TimeSpan? timeout = null)
        : this(new HttpClient(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        }) { BaseAddress = baseAddress, Timeout = timeout ?? TimeSpan.FromSeconds(30) }, ownsClient: true)
    {
    }

    /// <summary>Over a client made elsewhere (a test server's), which keeps its own base address.</summary>
    public HttpBackendTransport(HttpClient http, bool ownsClient = false)
    {
        _http = http;
        _ownsClient = ownsClient;
    }

    public Uri? BaseAddress => _http.BaseAddress;

    public async Task<TransportReply> SendAsync(TransportRequest request, CancellationToken cancellation)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, request.Path.TrimStart('/'))
        {
            Content = new StringContent(request.Body, Encoding.UTF8, "application/json"),
        };
        if (request.Ticket is { Length: > 0 } ticket) message.Headers.TryAddWithoutValidation(TicketHeader, ticket);
        if (request.CompressedReply) message.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));
        try
        {
            using var reply = await _http.SendAsync(message, cancellation).ConfigureAwait(false);
            var body = await reply.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
            return TransportReply.Of((int)reply.StatusCode, body);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            throw;
        }
        catch (TaskCanceledException)
        {
            return TransportReply.Failed(TransportFailures.Connection(request.Path, "the request timed out"));
        }
        catch (HttpRequestException e)
        {
            return TransportReply.Failed(TransportFailures.Connection(request.Path, e.HttpRequestError.ToString()));
        }
    }

    public async Task<BackendHealth> ProbeAsync(CancellationToken cancellation)
    {
        try
        {
            using var reply = await _http.GetAsync("health", cancellation).ConfigureAwait(false);
            return reply.IsSuccessStatusCode
                ? new BackendHealth(true, _http.BaseAddress?.GetLeftPart(UriPartial.Authority) ?? "http")
                : new BackendHealth(false, $"health check answered {(int)reply.StatusCode}");
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            throw;
        }
        catch (TaskCanceledException)
        {
            return new BackendHealth(false, "health check timed out");
        }
        catch (HttpRequestException e)
        {
            return new BackendHealth(false, $"{e.HttpRequestError}");
        }
    }

    public void Dispose()
    {
        if (_ownsClient) _http.Dispose();
    }
}
