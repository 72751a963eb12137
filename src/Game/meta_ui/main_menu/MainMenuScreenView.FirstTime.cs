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

    // Set while the drain waits for the profile to be known; the end of the sign-in sync takes it up again.
    private bool _drainHeldForProfile;

    /// <summary>
    /// The dialogs waiting for the hub, one after the other, once the meta game's notice (a restore, progress not
    /// found) is closed: the starter-villager choice first, the rest once it is made. While a choice or the first battle's crate waits for the profile to be known, nothing else opens, so
    /// the boxes do not come out of order when the sync ends.
    /// </summary>
    private void DrainPendingDialogs()
    {
        if (HeldByMetaNotice(DrainPendingDialogs)) return;
        PendingStarterVillagerPicker.Register(starterVillagerPicker);
        if (PendingStarterVillagerPicker.TryShowAndClear(ShowRemainingPendingRewards)) return;
        _drainHeldForProfile = PendingStarterVillagerPicker.IsWaitingForProfile || TutorialChestWaitsForProfile;
        if (_drainHeldForProfile) return;
        ShowRemainingPendingRewards();
    }

    /// <summary>
    /// In their order through the dialog queue: what the last campaign earned, the relics claimed meanwhile and the
    /// first battle's crate; then the login calendar, which waits until the queue is empty, and the promotion.
    /// </summary>
    private void ShowRemainingPendingRewards()
    {
        if (!this.IsAlive()) return;
        _drainHeldForProfile = false;
        PendingCampaignRewards.TryShowAndClear();
        PendingRelicRewards.TryShowAndClear();
        TryOfferTutorialChest();
        CompletePendingRewardsDrain();
        OfferChestPromoAfterCalendar();
    }

    /// <summary>
    /// The promotion waits behind any dialog already up, and for the profile to be known; behind the calendar too,
    /// open or about to open, until the player closes it.
    /// </summary>
    private void OfferChestPromoAfterCalendar()
    {
        if (dailyLoginPanel.OrNull() is { } calendar && (calendar.IsVisible || HasParkedDailyLoginAutoOpen))
        {
            Action? closed = null;
            closed = () =>
            {
                calendar.Hidden -= closed;
                if (this.IsAlive()) ChestPromoCoordinator.TryAutoOpen(null, chestShopPanel);
            };
            calendar.Hidden += closed;
            return;
        }

        ChestPromoCoordinator.TryAutoOpen(null, chestShopPanel);
    }

    /// <summary>After the sign-in sync ended either way: a held drain goes on; after the drain a choice still owed opens alone.</summary>
    private void TryResumePendingStarterVillagerPicker()
    {
        if (_drainHeldForProfile) DrainPendingDialogs();
        else if (_ftueDrainComplete) PendingStarterVillagerPicker.TryShowAndClear();
    }

    private static bool TutorialChestWaitsForProfile =>
        FirstTimeUserCombatFlow.TutorialChestOfferDue && PendingTutorialChestReward.HasPending && FTUEStateHelper.ShouldWaitForResolvedProfile();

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
