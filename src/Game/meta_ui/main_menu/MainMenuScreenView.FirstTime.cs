using Quorv.FTUE;
using Quorv.Onboarding;
using Quorv.UIToolkit.Modal;

namespace Quorv.UI.MainMenu;

public sealed partial class MainMenuScreenView
{
    /// <summary>
    /// The reward crate of the first battle, offered when the menu opens right after it. It waits while the profile
    /// is unknown, so that it is the right profile's crate.
    /// </summary>
    public static bool TryOfferTutorialChest()
    {
        if (!FirstTimeUserCombatFlow.TutorialChestOfferDue || !PendingTutorialChestReward.HasPending || FTUEStateHelper.ShouldWaitForResolvedProfile()) return false;
        FirstTimeUserCombatFlow.TutorialChestOfferDue = false;
        // One offer at a time: a menu opened again while it is up or queued adds none.
        if (ModalService.Instance is { } modal && modal.Holds(c => c is TutorialChestRewardContent)) return false;
        PendingTutorialChestReward.TryShowAndClear();
        return true;
    }
}
