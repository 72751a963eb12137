using Flaglings.Engine;

namespace Quorv.Tutorials;

/// <summary>Stand-in: the campaign's one-time paged tutorials; without its scene nothing is shown.</summary>
public partial class TutorialManager : Component
{
    public enum TutType
    {
        DifficultySelection = 0,
        Combat = 1,
        CampaignStart = 2,
        ArmyTab = 3,
        Hq = 4,
        BattleCreation = 5,
        TradeCreation = 6,
        PuppetManagement = 7,
        Relations = 8,
        CustomCampaigns = 9,
    }

    public static TutorialManager? Instance => GameObject.FindFirstOfType<TutorialManager>();

    public void Activate(TutType tutType)
    {
    }
}
