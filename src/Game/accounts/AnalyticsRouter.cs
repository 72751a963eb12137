namespace Quorv.PlayFab.Core;

/// <summary>Routes analytics events to the backend's telemetry.</summary>
public static class AnalyticsRouter
{
    /// <summary>Routing comes with the backend facade; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
