namespace Quorv.Managers;

// Raises the initialise-complete event for tests that stand in for a map initialisation.
public partial class CampaignInitializer
{
    /// <summary>Announces that the campaign map has been initialised for a new or a loaded campaign.</summary>
    public static void RaiseInitializeComplete(object? sender) => OnInitializeComplete?.Invoke(sender, EventArgs.Empty);
}
