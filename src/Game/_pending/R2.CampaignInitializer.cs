using Quorv.CustomUnitTree;

namespace Quorv.Managers;

// Least form of the running campaign's custom unit tree, which the start-up keeps and releases.
public partial class CampaignInitializer
{
    private static CustomRegimentsGraphHandle? _activeCustomTreeHandle;

    /// <summary>Keeps the custom tree of the running campaign; the one it replaces is released.</summary>
    public static void SetActiveCustomTreeHandle(CustomRegimentsGraphHandle? handle)
    {
        if (_activeCustomTreeHandle is { } previous && previous != handle) previous.Dispose();
        _activeCustomTreeHandle = handle;
    }
}
