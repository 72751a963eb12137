/*
 * Provides an in-memory backend and a hand-driven sign-in state for tests of the calling code. A
 * request goes from the client through the fault transport to the in-process server lambda, which
 * records it and answers from the tables the test filled. The session's constructor installs the
 * client, the timers and the sign-in service in static holders, and Dispose clears them, so two
 * sessions must not be alive at once. Signing in on Auth is a separate step from the client's own
 * login, and tests do it themselves.
 */
using System.Text.Json;
using Flaglings.Backend.Client;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.PlayFab.Services;

namespace Flaglings.Game.Tests.Backend;

/// <summary>A sign-in service that only holds the state its subclass sets: every operation does nothing.</summary>
internal abstract class InertAuthService : IPlayFabAuthService, IPlayFabService
{
#pragma warning disable CS0067 // raised only by the real service
    public event Action? OnLoginSuccess;
    public event Action? OnLogoutSuccess;
    public event Action<PlayFabError>? OnLoginFailure;
#pragma warning restore CS0067
    public virtual bool IsLoggedIn { get; set; }
    public virtual bool IsLoginInProgress { get; set; }
    public virtual string? PlayFabId { get; set; }
    public virtual int AuthStateVersion { get; set; }
    public bool IsInitialized { get; private set; }
    public string? UserDisplayName => null;
    public LoginType LoginTypeWhenSignedIn { get; set; } = LoginType.Anonymous;
    /// <summary>
    /// Derived from the signed-in flag, so it falls back to None after a sign-out while
    /// LoginTypeWhenSignedIn keeps its value for the next sign-in.
    /// </summary>
    public LoginType CurrentLoginType => IsLoggedIn ? LoginTypeWhenSignedIn : LoginType.None;
    public bool HasRecoverableLogin => false;
    public bool IsAutoLoginSuppressedForSession { get; set; }
    public bool IsAutoLoginRetriesExhaustedForSession { get; set; }
    public bool IsProviderLinked(LoginType provider) => false;
    public virtual void AutoLogin() { }
    public virtual void ContinueAsGuest() { }
    /// <summary>
    /// Neither callback is invoked, here or in the other empty operations, so code that waits for
    /// an answer gets none. A test that needs an outcome sets the state or raises an event itself.
    /// </summary>
    public void LoginWithEmail(string email, string password, bool rememberMe, Action? onSuccess, Action<PlayFabError>? onFailure) { }
    public void RegisterWithEmail(string email, string password, string username, bool rememberMe, Action? onSuccess, Action<PlayFabError>? onFailure) { }
    public void SetDisplayName(string displayName, Action? onSuccess, Action<PlayFabError>? onFailure) { }
    public void ChangeDisplayName(string displayName, Action<ChangeDisplayNameResponse>? onComplete) { }
    public void SendPasswordResetEmail(string email, Action? onSuccess, Action<PlayFabError>? onFailure) { }
    public void DeleteAccount(Action<string>? onSuccess, Action<PlayFabError>? onFailure) { }
    public void SaveLoginType(LoginType type) { }
    public void Logout() { }
    public void ClearLocalIdentityAndLogout() { }
    public void TryFacebookLogin(Action<bool>? onSuccess, Action<string>? onFailure) { }
    public void LinkFacebookAccount(string accessToken, Action? onSuccess, Action<PlayFabError>? onFailure) { }
    public void UnlinkFacebookAccount(Action? onSuccess, Action<PlayFabError>? onFailure) { }
    public void OnFacebookInitialized() { }
    public void LoginWithSteamTicket(string steamTicketHex, Action<LoginResult, bool>? onSuccess, Action<PlayFabError>? onFailure) { }
    public void TryAppleLogin(Action<bool>? onSuccess, Action<string>? onFailure) { }
    public void LinkAppleAccount(string identityToken, Action? onSuccess, Action<PlayFabError>? onFailure) { }
    public void UnlinkAppleAccount(Action? onSuccess, Action<PlayFabError>? onFailure) { }
    public void ReassignAnonymousIdentityToCurrentAccount(Action? onSuccess) { }
    /// <summary>
    /// C# lets only the declaring class raise an event, so tests go through these methods. Changing
    /// the sign-in state does not raise anything by itself.
    /// </summary>
    public void RaiseLoginSuccess() => OnLoginSuccess?.Invoke();
    public void RaiseLogoutSuccess() => OnLogoutSuccess?.Invoke();
    public void RaiseLoginFailure(PlayFabError error) => OnLoginFailure?.Invoke(error);
    public void Initialize(PlayFabConfig config) => IsInitialized = true;
    public void Shutdown() => IsInitialized = false;
}

/// <summary>A sign-in state the tests set by hand: signed in as an id, at a version they bump.</summary>
internal sealed class ManualAuthService : InertAuthService
{
    public void SignIn(string id)
    {
        PlayFabId = id;
        IsLoggedIn = true;
        // The version rises even when the same id signs in again: sign in, sign out and sign in as
        // one id gives 3. Code that compares versions can therefore notice a change that comparing
        // ids would miss.
        AuthStateVersion++;
    }

    public void SignOut()
    {
        PlayFabId = null;
        IsLoggedIn = false;
        AuthStateVersion++;
    }
}

/// <summary>
/// A backend for the call path: functions answer by a handler per name, every request body is kept, and the
/// client runs synchronously over the fault decorator. Timed retries run at once and their delays are kept.
/// </summary>
internal sealed class BackendTestSession : IDisposable
{
    /// <summary>
    /// Holds the bodies of ExecuteFunction requests only, whereas Operations records every request
    /// that reaches the server, logins included.
    /// </summary>
    public readonly List<string> Bodies = [];
    public readonly List<(string Operation, string Body)> Operations = [];
    public readonly List<TimeSpan> Delays = [];
    public readonly ManualAuthService Auth = new();
    public readonly Dictionary<string, Func<JsonElement, object?>> Functions = new(StringComparer.Ordinal);

    /// <summary>What GetTitleData answers.</summary>
    public readonly Dictionary<string, string> TitleData = new(StringComparer.Ordinal);

    /// <summary>When set, function replies wait until it completes, so a test can act while a call is in flight.</summary>
    public TaskCompletionSource? Hold;

    public BackendTestSession(FaultSchedule? schedule = null, PlayFabConfig? config = null)
    {
        // The device's services as a fresh start has them: a call that could not reach a backend in an earlier test
        // leaves the network offline, and the game's online actions would refuse before they are sent.
        Flaglings.Engine.Platform.PlatformServices.Reset();
        // Requests are recorded before any answer is chosen, so a request the fault transport does
        // not pass on leaves no trace here.
        var server = new InProcessTransport((operation, _, body, _) =>
        {
            Operations.Add((operation, body));
            // Any login operation succeeds as the same player, with a fresh ticket each time so
            // that two logins can be told apart.
            if (operation.StartsWith("LoginWith", StringComparison.Ordinal))
                return Task.FromResult((200, Wire.Success(new LoginResult { PlayFabId = "A1", SessionTicket = "ticket-" + Guid.NewGuid().ToString("N") })));
            // The table is read at each request, so a test may fill or change it after the session
            // is built.
            if (operation == BackendOperations.GetTitleData) return Task.FromResult((200, Wire.Success(new GetTitleDataResult { Data = new(TitleData) })));
            // Other operations succeed with an empty object, which lets code under test make side
            // calls without setting up a reply.
            if (operation != BackendOperations.ExecuteFunction) return Task.FromResult((200, Wire.Success(new { })));
            Bodies.Add(body);
            using var request = JsonDocument.Parse(body);
            var name = request.RootElement.GetProperty("FunctionName").GetString()!;
            // The document is disposed when this lambda returns, and the clone keeps the parameter
            // readable for a handler that stores it.
            var parameter = request.RootElement.GetProperty("FunctionParameter").Clone();
            // A function with no handler still succeeds, with a null result, so a misspelt name
            // shows up as missing data and not as an error.
            var result = Functions.TryGetValue(name, out var handler) ? handler(parameter) : null;
            // Serializing by the runtime type keeps the members of whatever object the handler
            // returned, and IncludeFields adds public fields, which System.Text.Json skips by
            // default.
            var reply = new ExecuteFunctionResult { FunctionName = name, FunctionResult = result is null ? null : JsonSerializer.SerializeToElement(result, result.GetType(), new JsonSerializerOptions { IncludeFields = true }) };
            // The handler has already run and the body is recorded by the time the reply waits, so
            // Hold delays only the answer. Completing it lets the reply go, and a cancelled or
            // faulted Hold releases it as well, since the continuation ignores the outcome.
            return Hold is { } hold ? hold.Task.ContinueWith(_ => (200, Wire.Success(reply)), TaskContinuationOptions.ExecuteSynchronously) : Task.FromResult((200, Wire.Success(reply)));
        });
        // The callback given to the fault transport switches Auth to another id and raises its
        // version, as if the player had changed accounts during a call.
        Faults = new FaultInjectingTransport(server, schedule ?? new FaultSchedule(), _ =>
        {
            Auth.SignIn("OTHER");
            return Task.CompletedTask;
        });
        Client = BackendClient.Synchronous(Faults);
        BackendConnection.Use(Client, "test");
        // Gives the client a login before the test starts. It leaves Auth signed out, and with
        // null callbacks its outcome is not reported here.
        Client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "test" }, null, null);
        // The callback runs inside the scheduling call, so a chain of retries finishes before
        // control returns to the test. A cancelled timer still has its delay recorded, but its
        // callback is skipped.
        BackendTimers.Use((delay, callback, cancellation) =>
        {
            Delays.Add(delay);
            if (!cancellation.IsCancellationRequested) callback();
        });
        PlayFabServiceManager.Initialize(config ?? new PlayFabConfig());
        // Registers the same Auth instance the test holds, so a later SignIn or SignOut is seen at
        // once by code that asks the manager for the service.
        PlayFabServiceManager.RegisterService<IPlayFabAuthService>(Auth);
    }

    public FaultInjectingTransport Faults { get; }

    public BackendClient Client { get; }

    public void Dispose()
    {
        // These holders are static and would otherwise carry this session's client, timers and
        // sign-in state into the next test.
        PlayFabServiceManager.ResetStatics();
        BackendTimers.ResetStatics();
        BackendConnection.Use(null, "");
        GamePlayFabManager.ResetStatics();
        Flaglings.Engine.Platform.PlatformServices.Reset();
    }
}
