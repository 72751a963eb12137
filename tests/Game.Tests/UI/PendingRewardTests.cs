/*
 * Exercises rewards and prompts that are kept in preferences under a key until a drain call shows
 * them. A test seeds state through wallet balances, an Enqueue call or a raw preference string,
 * calls TryShowAndClear, and then reads the modal's current content and whether the key is still
 * there. ModalFixture supplies the modal, the host and the captured logs. The wallet, relic
 * catalogue, sign-in state and registered picker panel are reached through static members, so a
 * test has to put them in place before it drains. The picker tests differ from the others: their
 * flag lasts until a choice is committed, not merely until the panel is shown.
 */
using Flaglings.Engine;
using Flaglings.Engine.Storage;
using Quorv.Dungeon.UI;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.UIToolkit.Modal;

namespace Flaglings.Game.Tests.UI;

/// <summary>Rewards kept in preferences until the main menu drains them.</summary>
public sealed class PendingRewardTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no modal or log is shared
    /// between cases.
    /// </summary>
    private readonly ModalFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Fills the static catalogue from the shipped JSON file. The relic tests call it before they
    /// enqueue, because the drain turns relic types into picture rows.
    /// </summary>
    private static void ShippedRelicCatalog() =>
        RelicCatalog.LoadFromText(File.ReadAllText(Path.Combine(Flaglings.Game.Tests.Content.ShippedContent.Folder, "RelicCatalog.json")));

    /// <summary>
    /// Replays a campaign as a run of coin balances. The baseline is whatever the wallet holds when
    /// tracking begins, so the caller sets the starting balance first; gems are passed through
    /// unchanged.
    /// </summary>
    private static void PlayCampaign(params int[] coinSteps)
    {
        PendingCampaignRewards.BeginTracking();
        foreach (var coins in coinSteps) PlayerWallet.SetBalances(coins, PlayerWallet.Gems);
        PendingCampaignRewards.StopTracking();
    }

    /// <summary>
    /// Both cases start from 1000 coins. In the first the peak is 1100, so 100 is announced
    /// although the balance ends where it began. In the second the peak is 1200, so 200 is
    /// announced although the campaign ends 100 below its start.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1100, 1000 }, 100)]     // gained, then spent it all again
    [InlineData(new[] { 1050, 1200, 900 }, 200)] // the peak counts
    public void ACampaignAnnouncesItsPeakNetGain(int[] coinSteps, int announced)
    {
        PlayerWallet.SetBalances(1000, 0);
        PlayCampaign(coinSteps);

        PendingCampaignRewards.TryShowAndClear();

        var shown = Assert.IsType<CampaignRewardsContent>(_f.Modal.CurrentContent);
        Assert.Equal([new ResourceReward(MetaResourceType.Coins, announced)], shown.Rewards);
        // The key has to be gone once the dialog is up, or the next visit to the main menu would
        // announce the same gain again.
        Assert.False(Preferences.HasKey(PendingCampaignRewards.PrefsKey));
    }

    [Fact]
    public void AnUnannouncedRecordOnlyGrowsAndACampaignWithoutGainsWritesNothing()
    {
        // The first campaign rises from 0 to 300 and records 300. The second starts at 300 and
        // gains 100, which is less than the stored record, so the dialog shows 300: neither the
        // later 100 nor the sum of 400.
        PlayerWallet.SetBalances(0, 0);
        PlayCampaign(300);
        PlayCampaign(400);     // +100 against its own baseline of 300
        PendingCampaignRewards.TryShowAndClear();
        Assert.Equal(300, ((CampaignRewardsContent)_f.Modal.CurrentContent!).Rewards[0].Amount);

        // The wallet still holds 400 from the campaign before, so 350 is a loss against the new
        // baseline and there is no gain to record.
        PlayCampaign(350);
        Assert.False(Preferences.HasKey(PendingCampaignRewards.PrefsKey));
    }

    [Fact]
    public void UnreadableRecordsAreDroppedWithoutADialog()
    {
        // Both strings are cut-off JSON and cannot be parsed. The keys must go all the same, or
        // every later drain would meet the same broken record.
        Preferences.SetString(PendingCampaignRewards.PrefsKey, "{not json");
        Preferences.SetString(PendingRelicRewards.PrefsKey, "[1,2");
        PendingCampaignRewards.TryShowAndClear();
        PendingRelicRewards.TryShowAndClear();
        Assert.False(_f.Modal.IsShowing);
        Assert.False(Preferences.HasKey(PendingCampaignRewards.PrefsKey));
        Assert.False(Preferences.HasKey(PendingRelicRewards.PrefsKey));
    }

    [Fact]
    public void RelicClaimsOfOneTypeShareARowAndUnknownTypesAreSkippedWithAWarning()
    {
        ShippedRelicCatalog();
        // FoundryPlates is claimed as 2 and 3 and becomes one row of 5; PowderMarks is claimed as
        // 1 and 0 and stays at 1. The rows keep the order in which each type was first enqueued.
        PendingRelicRewards.Enqueue(RelicType.FoundryPlates, 2);
        PendingRelicRewards.Enqueue(RelicType.PowderMarks, 1);
        PendingRelicRewards.Enqueue(RelicType.FoundryPlates, 3);
        PendingRelicRewards.Enqueue(RelicType.PowderMarks, 0);
        PendingRelicRewards.TryShowAndClear();

        var shown = Assert.IsType<SpriteRewardContent>(_f.Modal.CurrentContent);
        Assert.Equal([5, 1], shown.Rows.Select(r => r.Amount));
        Assert.False(Preferences.HasKey(PendingRelicRewards.PrefsKey));

        // Written as raw text because Enqueue takes a RelicType and so cannot name a type that the
        // enum lacks.
        Preferences.SetString(PendingRelicRewards.PrefsKey, """{"rewards":[{"relicType":"GoldenSpoons","amount":4}]}""");
        PendingRelicRewards.TryShowAndClear();
        Assert.False(Preferences.HasKey(PendingRelicRewards.PrefsKey));
        Assert.Single(_f.Logs, l => l == "[PendingRelicRewards] Skipping unknown relic type 'GoldenSpoons'.");
        // Nobody has dismissed the first dialog, so the same content still showing and an empty
        // queue together prove that the unknown relic produced no dialog of its own.
        Assert.Same(shown, _f.Modal.CurrentContent);
        Assert.False(_f.Modal.HasQueuedContent);
    }

    [Fact]
    public void RelicRewardsWaitForADrainThatHasADialog()
    {
        ShippedRelicCatalog();
        // The frame step lets the destruction take effect, so that the drain below finds no modal.
        GameObject.Destroy(_f.Modal.GameObject);
        _f.Host.StepFrame();
        PendingRelicRewards.Enqueue(RelicType.TornStandards, 1);
        PendingRelicRewards.TryShowAndClear();
        // With no dialog to show it in, the reward must stay stored; the drain after CreateHost
        // then finds it and shows it.
        Assert.True(Preferences.HasKey(PendingRelicRewards.PrefsKey));

        var modal = ModalService.CreateHost();
        PendingRelicRewards.TryShowAndClear();
        Assert.IsType<SpriteRewardContent>(modal.CurrentContent);
    }

    [Fact]
    public void AProfileFlagIsNotSeenByAnotherProfile()
    {
        // The delegate gives the signed-in player, and the preference keys depend on it. Flags
        // enqueued as player-a are therefore looked up under other keys once player-b is signed
        // in.
        LocalProfileScope.UseSignInState(() => "player-a");
        PendingTutorialChestReward.Enqueue();
        PendingStarterVillagerPicker.Enqueue();
        LocalProfileScope.UseSignInState(() => "player-b");
        Assert.False(PendingTutorialChestReward.HasPending);
        Assert.False(PendingStarterVillagerPicker.HasPending());
        PendingTutorialChestReward.TryShowAndClear();
        Assert.False(_f.Modal.IsShowing);

        // Signing player-a in again shows that player-b's drain left the first profile's flag
        // alone. CurrentKey is also read under player-a here, so it must match the key the dialog
        // carries.
        LocalProfileScope.UseSignInState(() => "player-a");
        PendingTutorialChestReward.TryShowAndClear();
        Assert.Equal(PendingTutorialChestReward.CurrentKey, Assert.IsType<TutorialChestRewardContent>(_f.Modal.CurrentContent).PrefsKey);
    }

    [Fact]
    public void TheVillagerPickerWaitsForAResolvedProfileAndClearsItsFlagOnCommit()
    {
        // The second delegate reads this captured local, so setting it to false later resolves the
        // profile without registering the sign-in state again. The player id stays null
        // throughout, which does not stop the picker once nothing is pending.
        var pending = true;
        LocalProfileScope.UseSignInState(() => null, () => pending);
        var view = StarterUnitPickerPanelView.Build();
        PendingStarterVillagerPicker.Register(view);
        PendingStarterVillagerPicker.Enqueue();
        var closed = 0;

        Assert.False(PendingStarterVillagerPicker.CanShowNow());
        // A refused attempt must also drop its callback: the count of 1 at the end would be 2 if
        // this one had been kept.
        Assert.False(PendingStarterVillagerPicker.TryShowAndClear(() => closed++));

        pending = false;
        Assert.True(PendingStarterVillagerPicker.CanShowNow());
        Assert.True(PendingStarterVillagerPicker.TryShowAndClear(() => closed++));
        Assert.Equal([54965214, 88768645, 72418903], view.PoolIds);
        // The panel is already up, so a second attempt is refused even though the flag is still
        // set.
        Assert.False(PendingStarterVillagerPicker.TryShowAndClear());

        // Index 1 is the second id of the pool, 88768645, which is the unit that must be owned
        // after Confirm.
        view.SelectCard(1);
        view.Confirm();
        Assert.True(PersistentUnitManager.OwnsUnit(88768645));
        Assert.Equal(1, closed);
        Assert.False(PendingStarterVillagerPicker.HasPending());
    }

    [Fact]
    public void APickerThatWentAwayWithoutACommitDoesNotBlockTheNextOne()
    {
        var view = StarterUnitPickerPanelView.Build();
        PendingStarterVillagerPicker.Register(view);
        PendingStarterVillagerPicker.Enqueue();
        Assert.True(PendingStarterVillagerPicker.TryShowAndClear());

        // The main menu's scene unloads with the picker open; the next main menu registers its own panel.
        GameObject.Destroy(view.GameObject);
        _f.Host.StepFrame();
        var next = StarterUnitPickerPanelView.Build();
        PendingStarterVillagerPicker.Register(next);

        // The flag is still set because nothing was committed. The destroyed panel must not count
        // as one that is still showing, or the picker would be blocked from here on.
        Assert.True(PendingStarterVillagerPicker.CanShowNow());
        Assert.True(PendingStarterVillagerPicker.TryShowAndClear());
        Assert.True(next.IsShown);
    }

    [Fact]
    public void TheServerStateEnqueuesThePickerOnlyAfterTheFirstBattle()
    {
        // No flow state is stored yet, so this call must leave the flag unset. The same call
        // enqueues once the state is written under the key scoped to the current profile.
        PendingStarterVillagerPicker.TryEnqueueFromServerState();
        Assert.False(PendingStarterVillagerPicker.HasPending());

        Preferences.SetInt(LocalProfileScope.BuildScopedKey(Quorv.Onboarding.FTUEStateHelper.FlowStateKey), 2);
        PendingStarterVillagerPicker.TryEnqueueFromServerState();
        Assert.True(PendingStarterVillagerPicker.HasPending());
    }
}
