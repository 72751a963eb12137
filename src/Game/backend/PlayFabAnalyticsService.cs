using System.Security.Cryptography;
using System.Text;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Logging;

namespace Quorv.PlayFab.Core;

/// <summary>The game's telemetry: only error reports ever leave the device.</summary>
public interface IPlayFabAnalyticsService
{
    bool IsInitialized { get; }

    void TrackEvent(string eventName, object? eventData, string? throttleKey);

    void TrackError(string errorType, string errorMessage, string stackTrace);

    void SetUserProperty(string propertyName, object? value);

    void FlushEvents();
}

/// <summary>
/// Sends each distinct error once as the telemetry event "error_occurred", at most 20 per lifetime; the message
/// and the stack trace only feed the hash. Every other analytics call does nothing.
/// </summary>
public sealed class PlayFabAnalyticsService : IPlayFabAnalyticsService, IPlayFabService
{
    public const int MaxUniqueErrorsPerSession = 20;
    public const string ErrorEventName = "error_occurred";

    private readonly HashSet<string> _errorHashes = new(StringComparer.Ordinal);
    private readonly object _errorLock = new();
    private PlayFabConfig? _config;

    public bool IsInitialized { get; private set; }

    public void Initialize(PlayFabConfig config)
    {
        _config = config;
        IsInitialized = true;
    }

    public void Shutdown()
    {
        IsInitialized = false;
        lock (_errorLock) _errorHashes.Clear();
    }

    public static bool ShouldSendTelemetry(string? eventName) => string.Equals(eventName, ErrorEventName, StringComparison.Ordinal);

    public void TrackError(string errorType, string errorMessage, string stackTrace)
    {
        if (!IsInitialized || _config is not { enableErrorTracking: true }) return;
        if (BackendConnection.Client is not { } client || !client.IsEntityLoggedIn()) return;
        var hash = ShortHash((errorType ?? "") + "|" + (errorMessage ?? "") + "|" + (stackTrace ?? ""));
        if (ShouldThrottleError(hash)) return;

        var now = EngineClock.UtcNow;
        var payload = new Dictionary<string, object?>
        {
            ["error_type"] = string.IsNullOrWhiteSpace(errorType) ? "Unknown" : errorType,
            ["error_hash"] = hash,
            ["error_timestamp"] = now.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture),
            ["game_version"] = PlayFabCloudFunctionService.ClientVersion,
            ["platform"] = Environment.OSVersion.Platform.ToString(),
        };
        client.WriteTelemetryEvents(
            new WriteEventsRequest { Events = [new EventContents { EventNamespace = "custom", Name = ErrorEventName, OriginalTimestamp = now, Payload = payload }] },
            null,
            error => Log.Warning("[PlayFab Analytics] Failed to send error telemetry: " + error.GenerateErrorReport()));
    }

    /// <summary>True when the report is to be dropped: already sent, or the lifetime's cap is reached.</summary>
    public bool ShouldThrottleError(string hash)
    {
        lock (_errorLock)
        {
            if (_errorHashes.Count >= MaxUniqueErrorsPerSession) return true;
            return !_errorHashes.Add(hash);
        }
    }

    /// <summary>The first 4 bytes of the SHA-256 digest of the UTF-8 text as 8 lower-case hex digits; "0" for an empty text.</summary>
    public static string ShortHash(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "0";
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)), 0, 4);
    }

    public void TrackEvent(string eventName, object? eventData, string? throttleKey)
    {
    }

    public void SetUserProperty(string propertyName, object? value)
    {
    }

    public void FlushEvents()
    {
    }
}
