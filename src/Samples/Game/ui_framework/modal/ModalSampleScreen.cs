using Flaglings.Engine;

namespace Quorv.UIToolkit.Modal;

/// <summary>A development scene's screen: opens the modal dialog with a tutorial, then an offer, rewards and a picture tutorial behind it.</summary>
public sealed class ModalSampleScreen : Component
{
    protected override void Start()
    {
        var modal = ModalService.CreateHost();
        TutorialModalHelper.TryShowArmyPanel();
        modal.Show(new RewardedAdOfferContent(Frameworks.Texts.Get("double_reward", "infos"), Frameworks.Texts.Get("watch_ad_double", "infos"),
            Ads.AppRewardType.DoubleDailyQuest, null, null, MetaResourceType.Coins, 12500));
        ResourceEarnedContent.Show([new(MetaResourceType.Coins, 250), new(MetaResourceType.Gems, 5), new(MetaResourceType.BlueprintCavalry, 2)]);
        TutorialModalHelper.TryShowCampaignWelcome();
    }
}
