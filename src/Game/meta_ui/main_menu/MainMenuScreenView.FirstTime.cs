using Flaglings.Engine;
using Quorv.FTUE;
using Quorv.Onboarding;
using Quorv.UIToolkit.Modal;
using Quorv.UIToolkit.ShopPanel;

namespace Quorv.UI.MainMenu;

public sealed partial class MainMenuScreenView
{
    /// <summary>The starter-villager choice a new player is owed after the first battle.</summary>
    public Quorv.Dungeon.UI.StarterUnitPickerPanelView? starterVillagerPicker;

    /// <summary>
    /// The dialogs waiting for the hub, in their order: the starter-villager choice first, and the rest once it is
    /// made; when the choice cannot open yet the rest goes on, and the choice is offered again after the next sync.
    /// </summary>
    private void DrainPendingDialogs()
    {
        PendingStarterVillagerPicker.Register(starterVillagerPicker);
        if (PendingStarterVillagerPicker.TryShowAndClear(DrainAfterStarterVillager)) return;
        DrainAfterStarterVillager();
    }

    private void DrainAfterStarterVillager()
    {
        if (!this.IsAlive()) return;
        CompletePendingRewardsDrain();
        // The promotion waits behind any dialog already up, and for the profile to be known.
        ChestPromoCoordinator.TryAutoOpen(null, chestShopPanel);
        TryOfferTutorialChest();
    }

    private static void RetryStarterVillagerPicker() => PendingStarterVillagerPicker.TryShowAndClear();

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
