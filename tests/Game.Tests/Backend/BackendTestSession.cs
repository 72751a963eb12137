using System.Text.Json;
using Flaglings.Backend.Client;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Flaglings.Game.Tests.Backend;

/// <summary>A sign-in state the tests set by hand: signed in as an id, at a version they bump.</summary>
internal sealed class ManualAuthService : IPlayFabAuthService, IPlayFabService
{
    public bool IsLoggedIn { get; set; }
    public bool IsLoginInProgress { get; set; }
    public string? PlayFabId { get; set; }
    public int AuthStateVersion { get; set; }
    public bool IsInitialized { get; private set; }

    public void SignIn(string id)
    {
        PlayFabId = id;
        IsLoggedIn = true;
        AuthStateVersion++;
    }

    public void SignOut()
    {
        PlayFabId = null;
        IsLoggedIn = false;
        AuthStateVersion++;
    }

    public void AutoLogin()
    {
    }

    public void ContinueAsGuest()
    {
    }

    public void Initialize(PlayFabConfig config) => IsInitialized = true;

    public void Shutdown() => IsInitialized = false;
}

/// <summary>
/// A backend for the call path: functions answer by a handler per name, every request body is kept, and the
/// client runs synchronously over the fault decorator. Timed retries run at once and their delays are kept.
/// </summary>
internal sealed class BackendTestSession : IDisposable
{
    public readonly List<string> Bodies = [];
    public readonly List<(string Operation, string Body)> Operations = [];
    public readonly List<TimeSpan> Delays = [];
    public readonly ManualAuthService Auth = new();
    public readonly Dictionary<string, Func<JsonElement, object?>> Functions = new(StringComparer.Ordinal);

    public BackendTestSession(FaultSchedule? schedule = null, PlayFabConfig? config = null)
    {
        var server = new InProcessTransport((operation, _, body, _) =>
        {
            Operations.Add((operation, body));
            if (operation.StartsWith("LoginWith", StringComparison.Ordinal))
                return Task.FromResult((200, Wire.Success(new LoginResult { PlayFabId = "A1", SessionTicket = "ticket-" + Guid.NewGuid().ToString("N") })));
            if (operation != BackendOperations.ExecuteFunction) return Task.FromResult((200, Wire.Success(new { })));
            Bodies.Add(body);
            using var request = JsonDocument.Parse(body);
            var name = request.RootElement.GetProperty("FunctionName").GetString()!;
            var parameter = request.RootElement.GetProperty("FunctionParameter").Clone();
            var result = Functions.TryGetValue(name, out var handler) ? handler(parameter) : null;
            var reply = new ExecuteFunctionResult { FunctionName = name, FunctionResult = result is null ? null : JsonSerializer.SerializeToElement(result, result.GetType(), new JsonSerializerOptions { IncludeFields = true }) };
            return Task.FromResult((200, Wire.Success(reply)));
        });
        Faults = new FaultInjectingTransport(server, schedule ?? new FaultSchedule(), _ =>
        {
            Auth.SignIn("OTHER");
            return Task.CompletedTask;
        });
        Client = BackendClient.Synchronous(Faults);
        BackendConnection.Use(Client, "test");
        Client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "test" }, null, null);
        BackendTimers.Use((delay, callback, cancellation) =>
        {
            Delays.Add(delay);
            if (!cancellation.IsCancellationRequested) callback();
        });
        PlayFabServiceManager.Initialize(config ?? new PlayFabConfig());
        PlayFabServiceManager.RegisterService<IPlayFabAuthService>(Auth);
    }

    public FaultInjectingTransport Faults { get; }

    public BackendClient Client { get; }

    public void Dispose()
    {
        PlayFabServiceManager.ResetStatics();
        BackendTimers.ResetStatics();
        BackendConnection.Use(null, "");
        GamePlayFabManager.ResetStatics();
    }
}
