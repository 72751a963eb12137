namespace Quorv.PlayFab.Core;

public enum AuthResolution
{
    Pending = 0,
    Resolved = 1,
}

/// <summary>What a feature can do with the current connection.</summary>
public enum Capability
{
    PlayableOffline = 0,
    ViewCached = 1,
    QueueMutation = 2,
    PendingVerification = 3,
    InFlightPurchase = 4,
    Blocked = 5,
}

public enum Connectivity
{
    Online = 0,
    Offline = 1,
    Syncing = 2,
    Degraded = 3,
}

/// <summary>Who is signed in, whether the profile in use is settled, and whether the backend can be reached.</summary>
public readonly record struct OfflineStateSnapshot(AccountType Account, AuthResolution Resolution, Connectivity Link);

/// <summary>The offline state changed, with what fired the recomputation.</summary>
public readonly record struct OfflineStateChangedEvent(OfflineStateSnapshot Previous, OfflineStateSnapshot Current, string Reason);

/// <summary>The backend client's view of the connection and of the signed-in profile.</summary>
public interface IOfflineState
{
    AccountType Account { get; }

    AuthResolution Resolution { get; }

    Connectivity Link { get; }

    bool IsAuthoritativeReachable { get; }

    bool IsProfileResolutionPending { get; }

    event Action<OfflineStateChangedEvent>? Changed;

    void Refresh(string reason);
}

/// <summary>Per feature, what it can do right now.</summary>
public interface IFeatureAvailability
{
    Capability Get(string featureKey);

    event Action<string, Capability>? Changed;
}
