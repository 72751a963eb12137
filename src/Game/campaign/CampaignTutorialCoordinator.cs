using Flaglings.Engine;

namespace Quorv.Tutorials;

/// <summary>Drives the one-time tutorial modals of the campaign map. The modals come with the tutorial screens; until then it only stands in the scene.</summary>
public partial class CampaignTutorialCoordinator : Component
{
    public const string ObjectName = "CampaignTutorialCoordinator";
}
