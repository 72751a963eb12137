namespace Quorv.Managers;

// Least form of the initialise-complete event of the campaign start-up.
public partial class CampaignInitializer
{
    public static event EventHandler? OnInitializeComplete;

    public static void RaiseInitializeComplete(object? sender) => OnInitializeComplete?.Invoke(sender, EventArgs.Empty);
}
