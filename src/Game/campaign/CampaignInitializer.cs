using Flaglings.Engine;

namespace Quorv.Managers;

/// <summary>Builds the campaign map for a new or a loaded campaign.</summary>
public partial class CampaignInitializer : Component
{
    /// <summary>Forgets the handlers of the initialised event.</summary>
    public static void ResetStatics() => OnInitializeComplete = null;
}
