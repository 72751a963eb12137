namespace Flaglings.Engine.Platform;

public enum NetworkReachability
{
    NotReachable = 0,
    ViaCarrierDataNetwork = 1,
    ViaLocalAreaNetwork = 2,
}

/// <summary>Whether the network can be reached, as the device reports it (not a test of any server).</summary>
public interface INetworkReachability
{
    NetworkReachability Reachability { get; }
    bool IsReachable => Reachability != NetworkReachability.NotReachable;

    /// <summary>Raised with the new state when it changes.</summary>
    event Action<NetworkReachability>? Changed;
}

/// <summary>
/// Answers from a state that its owner sets: the embedded backend and tests drive it to simulate going
/// offline. Starts reachable, since the local backend always is.
/// </summary>
public sealed class LocalNetworkReachability : INetworkReachability
{
    public NetworkReachability Reachability { get; private set; } = NetworkReachability.ViaLocalAreaNetwork;

    public event Action<NetworkReachability>? Changed;

    public void Set(NetworkReachability reachability)
    {
        if (reachability == Reachability) return;
        Reachability = reachability;
        Changed?.Invoke(reachability);
    }

    public void SetReachable(bool reachable) =>
        Set(reachable ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable);
}
