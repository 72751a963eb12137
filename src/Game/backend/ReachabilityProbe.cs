using Flaglings.Backend.Client;
using Flaglings.Engine.Platform;

namespace Quorv.PlayFab.Core;

public interface IReachabilityProbe
{
    bool IsOnline { get; }

    event Action<ReachabilityChangedEvent>? Changed;

    bool Poll();
}

/// <summary>
/// Whether the backend can be reached: the device's reachability, which the backend connection keeps in step
/// with the transport (a call that cannot reach the backend makes it unreachable, a health check that answers
/// makes it reachable again), and a breaker when one is given. The outbox polls it before each pass.
/// </summary>
public sealed class ReachabilityProbe : IReachabilityProbe
{
    private readonly Func<NetworkReachability> _reachabilityReader;
    private readonly CircuitBreaker? _backendBreaker;
    private bool _isOnline;

    public ReachabilityProbe(Func<NetworkReachability>? reader = null, CircuitBreaker? breaker = null)
    {
        _reachabilityReader = reader ?? (() => PlatformServices.Reachability.Reachability);
        _backendBreaker = breaker;
        _isOnline = Compute();
    }

    public bool IsOnline => _isOnline;

    public event Action<ReachabilityChangedEvent>? Changed;

    /// <summary>Computes the state again; a change is raised here and published on the backend bus. Returns the state.</summary>
    public bool Poll()
    {
        var online = Compute();
        if (online == _isOnline) return online;
        _isOnline = online;
        var change = new ReachabilityChangedEvent(online, online ? "reachable" : "unreachable");
        Changed?.Invoke(change);
        PlayFabEventBus.Bus.Publish(change);
        return online;
    }

    private bool Compute() =>
        _reachabilityReader() != NetworkReachability.NotReachable && _backendBreaker?.CurrentState != CircuitBreaker.State.Open;
}

/// <summary>Refuses actions that need the internet or a sign-in, with fixed codes the screens turn into texts.</summary>
public static class OnlineActionGate
{
    public const string InternetRequiredCode = "internet_required";
    public const string LoginRequiredCode = "login_required";

    public static bool HasInternetConnection()
    {
        if (!PlatformServices.Reachability.IsReachable) return false;
        return PlayFabServiceManager.Find<IOfflineState>() is not { Link: Connectivity.Offline };
    }

    public static bool TryGetBlockedErrorCode(out string code) =>
        TryGetBlockedErrorCode(HasInternetConnection(), Adapters.GamePlayFabManager.IsLoggedIn, out code);

    public static bool TryGetBlockedErrorCode(bool hasInternet, bool isLoggedIn, out string code)
    {
        if (hasInternet && isLoggedIn)
        {
            code = "";
            return false;
        }

        code = hasInternet ? LoginRequiredCode : InternetRequiredCode;
        return true;
    }

    public static bool IsLoginRequired(PlayFabError? error) =>
        error is not null && ((error.ErrorMessage ?? "").Contains("Not logged in", StringComparison.OrdinalIgnoreCase)
                              || PlayFabErrorHandler.Classify(error) == PlayFabErrorClass.AuthRequired);

    public static bool IsInternetRequired(PlayFabError? error) => error is { Error: 2 } && !IsLoginRequired(error);

    public static bool IsLoginRequired(string? code) => string.Equals(code, LoginRequiredCode, StringComparison.Ordinal);

    public static bool IsInternetRequired(string? code) => string.Equals(code, InternetRequiredCode, StringComparison.Ordinal);

    public static string ClassifyFailure(PlayFabError? error) =>
        IsLoginRequired(error) ? LoginRequiredCode : error is { Error: 2 } ? InternetRequiredCode : "";

    public static string NormalizeFailureCode(PlayFabError? error)
    {
        var code = ClassifyFailure(error);
        return code.Length > 0 ? code : error?.ErrorMessage ?? "";
    }
}
