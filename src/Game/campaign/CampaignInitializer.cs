using Flaglings.Engine;

namespace Quorv.Managers;

/// <summary>Builds the campaign map for a new or a loaded campaign.</summary>
public partial class CampaignInitializer : Component
{
    /// <summary>The initialised event comes with the campaign runtime; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
