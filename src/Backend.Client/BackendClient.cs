namespace Flaglings.Backend.Client;

/// <summary>One call's outcome: the reply record, or the error.</summary>
public sealed class BackendResult<T> where T : class
{
    public T? Result { get; init; }
    public PlayFabError? Error { get; init; }
    public bool Succeeded => Error is null;
}

/// <summary>
/// The backend client: the operations, the session and the error record. A sign-in keeps the session ticket,
/// which every later call carries; <see cref="ForgetAllCredentials"/> drops it and <see cref="Logout"/> also
/// revokes it on the server. Every call is asynchronous: its outcome is delivered through the context given at
/// construction (the game's main thread), in a later pump of that context. With no context the outcome is
/// delivered on the thread that finished the call, and at once when the transport answers at once: the
/// synchronous path that tests use.
/// </summary>
public sealed partial class BackendClient
{
    private readonly SynchronizationContext? _mainThread;
    private readonly object _gate = new();
    private string? _ticket;
    private string? _playFabId;
    private EntityTokenResponse? _entity;

    public BackendClient(IBackendTransport transport, SynchronizationContext? mainThread)
    {
        Transport = transport;
        _mainThread = mainThread;
    }

    /// <summary>A client whose outcomes are delivered where the call finishes, for tests.</summary>
    public static BackendClient Synchronous(IBackendTransport transport) => new(transport, null);

    public IBackendTransport Transport { get; }

    /// <summary>Sent as the title id of the sign-ins that leave theirs empty.</summary>
    public string TitleId { get; set; } = "";

    /// <summary>Asks the server for compressed replies.</summary>
    public bool UseCompressedResponses { get; set; } = true;

    /// <summary>Kept for the game's settings; this library collects neither.</summary>
    public bool DisableDeviceInfo { get; set; }

    public bool DisableFocusTimeCollection { get; set; }

    public string? SessionTicket
    {
        get { lock (_gate) return _ticket; }
    }

    /// <summary>The signed-in account's id, empty when signed out.</summary>
    public string? PlayFabId
    {
        get { lock (_gate) return _playFabId; }
    }

    public EntityTokenResponse? EntityToken
    {
        get { lock (_gate) return _entity; }
    }

    public bool IsClientLoggedIn() => SessionTicket is { Length: > 0 };

    /// <summary>The events API signs in with the same session here.</summary>
    public bool IsEntityLoggedIn() => IsClientLoggedIn();

    /// <summary>Raised (where outcomes are delivered) when a call could not reach the backend at all.</summary>
    public event Action<PlayFabError>? TransportFailed;

    /// <summary>Drops the session: later calls that need one fail with code 1074 until the next sign-in.</summary>
    public void ForgetAllCredentials()
    {
        lock (_gate)
        {
            _ticket = null;
            _playFabId = null;
            _entity = null;
        }
    }

    /// <summary>Revokes the session's ticket on the server and forgets it here at once, whatever the server answers.</summary>
    public void Logout(Action<LogoutResult>? onSuccess, Action<PlayFabError>? onFailure)
    {
        var ticket = SessionTicket;
        ForgetAllCredentials();
        Start<LogoutResult>(BackendOperations.Logout, new LogoutRequest(), ticket, CancellationToken.None, r => Finish(r, onSuccess, onFailure));
    }

    public Task<BackendResult<LogoutResult>> LogoutAsync(CancellationToken cancellation = default)
    {
        var ticket = SessionTicket;
        ForgetAllCredentials();
        var outcome = new TaskCompletionSource<BackendResult<LogoutResult>>();
        Start<LogoutResult>(BackendOperations.Logout, new LogoutRequest(), ticket, cancellation, r => Settle(outcome, r));
        return outcome.Task;
    }

    /// <summary>Asks the backend whether it answers at all.</summary>
    public Task<BackendHealth> ProbeAsync(CancellationToken cancellation = default) => Transport.ProbeAsync(cancellation);

    /// <summary>Any operation by name, with its reply read as <typeparamref name="T"/>; delivered through callbacks.</summary>
    public void Call<T>(string operation, object? request, Action<T>? onSuccess, Action<PlayFabError>? onFailure) where T : class, new() =>
        Start<T>(operation, request, SessionTicket, CancellationToken.None, r => Finish(r, onSuccess, onFailure));

    /// <summary>Any operation by name, with its reply read as <typeparamref name="T"/>.</summary>
    public Task<BackendResult<T>> CallAsync<T>(string operation, object? request, CancellationToken cancellation = default) where T : class, new()
    {
        var outcome = new TaskCompletionSource<BackendResult<T>>();
        Start<T>(operation, request, SessionTicket, cancellation, r => Settle(outcome, r));
        return outcome.Task;
    }

    private static void Finish<T>(BackendResult<T>? result, Action<T>? onSuccess, Action<PlayFabError>? onFailure) where T : class
    {
        if (result is null) return; // cancelled: nobody is waiting for a callback
        if (result.Error is { } error) onFailure?.Invoke(error);
        else onSuccess?.Invoke(result.Result!);
    }

    private static void Settle<T>(TaskCompletionSource<BackendResult<T>> outcome, BackendResult<T>? result) where T : class
    {
        if (result is null) outcome.SetCanceled();
        else outcome.SetResult(result);
    }

    private void Start<T>(string operation, object? request, string? ticket, CancellationToken cancellation, Action<BackendResult<T>?> deliver)
        where T : class, new()
    {
        var endpoint = BackendOperations.PathOf(operation);
        if (BackendOperations.NeedsSession(operation) && ticket is not { Length: > 0 })
        {
            var refusal = new BackendResult<T> { Error = PlayFabError.Local(PlayFabErrorCode.NotAuthenticated, "Must be logged in to call this method", endpoint) };
            Deliver(() => deliver(refusal));
            return;
        }

        string body;
        try
        {
            body = Wire.Write(request);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // The request record could not be written as JSON: the caller's mistake, reported like the server's.
            var refusal = new BackendResult<T> { Error = PlayFabError.Local(PlayFabErrorCode.InvalidParams, $"The request could not be written: {e.Message}", endpoint) };
            Deliver(() => deliver(refusal));
            return;
        }

        var sending = SendAsync<T>(operation, endpoint, body, ticket, cancellation);
        if (sending.IsCompleted) Arrived(sending);
        else sending.ContinueWith(Arrived, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

        void Arrived(Task<BackendResult<T>> done)
        {
            BackendResult<T>? result = done.IsCanceled ? null
                : done.IsFaulted ? new BackendResult<T> { Error = TransportFailures.Connection(endpoint, done.Exception!.InnerException!.GetType().Name) }
                : done.Result;
            Deliver(() =>
            {
                if (result is { Error: null, Result: var reply }) TakeSession(operation, reply);
                if (result?.Error is { HttpCode: 0 } failure) TransportFailed?.Invoke(failure);
                deliver(result);
            });
        }
    }

    private async Task<BackendResult<T>> SendAsync<T>(string operation, string endpoint, string body, string? ticket, CancellationToken cancellation)
        where T : class, new()
    {
        var reply = await Transport.SendAsync(new TransportRequest(operation, endpoint, ticket, body, UseCompressedResponses), cancellation).ConfigureAwait(false);
        var (result, error) = Wire.Read<T>(reply, endpoint);
        return new BackendResult<T> { Result = result, Error = error };
    }

    private void TakeSession(string operation, object? reply)
    {
        if (!BackendOperations.StartsSession(operation)) return;
        var (ticket, id, entity) = reply switch
        {
            LoginResult login => (login.SessionTicket, login.PlayFabId, login.EntityToken),
            RegisterPlayFabUserResult registered => (registered.SessionTicket, registered.PlayFabId, registered.EntityToken),
            _ => (null, null, null),
        };
        if (ticket is not { Length: > 0 }) return;
        lock (_gate)
        {
            _ticket = ticket;
            _playFabId = id;
            _entity = entity;
        }
    }

    private void Deliver(Action outcome)
    {
        if (_mainThread is null) outcome();
        else _mainThread.Post(static state => ((Action)state!)(), outcome);
    }

    private T WithTitle<T>(T request) where T : LoginRequestBase
    {
        if (string.IsNullOrEmpty(request.TitleId)) request.TitleId = TitleId;
        return request;
    }

    private RegisterPlayFabUserRequest WithTitle(RegisterPlayFabUserRequest request)
    {
        if (string.IsNullOrEmpty(request.TitleId)) request.TitleId = TitleId;
        return request;
    }
}
