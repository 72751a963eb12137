namespace Quorv.Managers;

// Least form of the campaign start-up's ready event, which the fog of war waits for.
public partial class CampaignInitializer
{
    public static event EventHandler? OnInitializeComplete;

    internal static void RaiseInitializeComplete() => OnInitializeComplete?.Invoke(null, EventArgs.Empty);
}
