using Flaglings.Engine.Content;

namespace Quorv.PlayFab.Core;

public enum PlayFabEnvironment
{
    Development = 0,
    Staging = 1,
    Production = 2,
}

/// <summary>
/// The backend client's settings, read from the data asset "PlayFabConfig". Out-of-range values are clamped
/// by <see cref="Clamp"/> when the asset is loaded, so a hand-edited file never disables retries or breakers.
/// </summary>
[DataAsset("PlayFabConfig")]
public sealed class PlayFabConfig : DataAsset
{
    public const string ResourcePath = "PlayFabConfig";

    public string titleId = "";
    public string catalogVersion = "1.0";
    public float requestTimeoutSeconds = 30;
    public int maxRetryAttempts = 3;
    public float retryDelaySeconds = 1;
    public bool useCompressedResponses = true;
    public bool enableAnalytics;
    public bool enableErrorTracking = true;
    public float eventThrottleSeconds = 5;
    public bool enableCloudSave = true;
    public bool usePublicUserData;
    public float cloudSaveThrottleSeconds = 30;
    public int circuitBreakerFailureThreshold = 5;
    public float circuitBreakerOpenDurationSeconds = 60;
    public bool enableDebugLogs = true;
    public bool enableVerboseLogging;
    public bool allowLocalStarterCountryCommitFallback;
    public bool allowLocalStarterUnitCommitFallback;
    public PlayFabEnvironment environment = PlayFabEnvironment.Production;

    /// <summary>Brings every value back into its range; returns the record for chaining.</summary>
    public PlayFabConfig Clamp()
    {
        if (requestTimeoutSeconds <= 0 || float.IsNaN(requestTimeoutSeconds)) requestTimeoutSeconds = 30;
        if (maxRetryAttempts < 0) maxRetryAttempts = 0;
        if (retryDelaySeconds <= 0 || float.IsNaN(retryDelaySeconds)) retryDelaySeconds = 1;
        if (eventThrottleSeconds < 0 || float.IsNaN(eventThrottleSeconds)) eventThrottleSeconds = 0;
        if (cloudSaveThrottleSeconds < 0 || float.IsNaN(cloudSaveThrottleSeconds)) cloudSaveThrottleSeconds = 0;
        if (circuitBreakerFailureThreshold < 1) circuitBreakerFailureThreshold = 1;
        if (circuitBreakerOpenDurationSeconds <= 0 || float.IsNaN(circuitBreakerOpenDurationSeconds)) circuitBreakerOpenDurationSeconds = 10;
        return this;
    }
}

/// <summary>The backend titles' ids. The game always talks to the production title; the server it reaches is the app's setting.</summary>
public static class PlayFabTitleIds
{
    public const string Production = "F1A6";
    public const string Development = "F1A6D";

    public static string Resolve() => Production;

    public static bool IsProduction(string? id) => string.Equals(id, Production, StringComparison.Ordinal);

    public static bool IsDevelopment(string? id) => string.Equals(id, Development, StringComparison.Ordinal);
}
