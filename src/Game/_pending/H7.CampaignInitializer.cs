namespace Quorv.Managers;

// Least form of the initialise-complete event of the campaign map.
public partial class CampaignInitializer
{
    public static event EventHandler? OnInitializeComplete;

    /// <summary>Announces that the campaign map has been initialised for a new or a loaded campaign.</summary>
    public static void RaiseInitializeComplete(object? sender) => OnInitializeComplete?.Invoke(sender, EventArgs.Empty);
}
