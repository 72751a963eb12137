/*
 * Keeps four kinds of announcement or offer in device preferences until a dialog can present them.
 * Campaign gains and relics are stored as JSON: the gains are recorded by wallet event handlers
 * between BeginTracking and StopTracking, the relics are summed per type by Enqueue. The free
 * crate and the starter villager picker are flags of 1 under keys scoped by LocalProfileScope.
 * Every TryShowAndClear checks its stored entry first, but the entries go at different moments:
 * campaign gains before the dialog opens, relics after it was shown, and the picker's flag when
 * its view calls back.
 */
using Flaglings.Engine;
using Flaglings.Engine.Json;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.Dungeon.UI;
using Quorv.Frameworks;
using Quorv.FTUE;
using Quorv.Onboarding;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Quorv.UIToolkit.Modal;

/// <summary>
/// The coins, gems and blueprints a campaign earned, kept device-wide until the main menu announces them. Each
/// field holds the campaign's peak net gain against the balances seen when tracking began.
/// </summary>
public static class PendingCampaignRewards
{
    public const string PrefsKey = "PendingCampaignRewards";

    [Serializable]
    public sealed class PendingData
    {
        public int coins;
        public int gems;
        public int bpMelee;
        public int bpArcher;
        public int bpRanged;
        public int bpCavalry;
    }

    /// <summary>
    /// True exactly while both balance handlers are subscribed. The handlers are the only readers
    /// of the snapshots below, so those matter only during tracking.
    /// </summary>
    private static bool _tracking;
    private static int _snapCoins;
    private static int _snapGems;
    private static int _snapBpMelee;
    private static int _snapBpArcher;
    private static int _snapBpRanged;
    private static int _snapBpCavalry;

    public static bool IsTracking => _tracking;

    public static void BeginTracking()
    {
        // A repeated call keeps the first snapshots, so gains made since then still count, and it
        // does not subscribe the handlers twice.
        if (_tracking) return;
        _snapCoins = PlayerWallet.Coins;
        _snapGems = PlayerWallet.Gems;
        _snapBpMelee = BlueprintWallet.Melee;
        _snapBpArcher = BlueprintWallet.Archer;
        _snapBpRanged = BlueprintWallet.Ranged;
        _snapBpCavalry = BlueprintWallet.Cavalry;
        // Subscribing comes after the snapshots because the handlers subtract them from the
        // current balances.
        PlayerWallet.OnBalanceChanged += OnWalletChanged;
        BlueprintWallet.OnBalanceChanged += OnBlueprintChanged;
        _tracking = true;
    }

    public static void StopTracking()
    {
        if (!_tracking) return;
        PlayerWallet.OnBalanceChanged -= OnWalletChanged;
        BlueprintWallet.OnBalanceChanged -= OnBlueprintChanged;
        _tracking = false;
    }

    public static void ResetStatics()
    {
        // Stopping has to come before the zeroing: a handler still subscribed would measure
        // against 0 and record the whole balance as a gain. The stored record is not touched and
        // can still be announced.
        StopTracking();
        _snapCoins = _snapGems = _snapBpMelee = _snapBpArcher = _snapBpRanged = _snapBpCavalry = 0;
    }

    private static void OnWalletChanged()
    {
        var record = Load();
        var raised = Raise(ref record.coins, PlayerWallet.Coins - _snapCoins);
        // The |= operator evaluates its right side even when raised is already true, so gems are
        // updated along with coins. A short-circuiting || would skip them. The blueprint handler
        // relies on the same thing.
        raised |= Raise(ref record.gems, PlayerWallet.Gems - _snapGems);
        if (raised) Save(record);
    }

    private static void OnBlueprintChanged()
    {
        var record = Load();
        var raised = Raise(ref record.bpMelee, BlueprintWallet.Melee - _snapBpMelee);
        raised |= Raise(ref record.bpArcher, BlueprintWallet.Archer - _snapBpArcher);
        raised |= Raise(ref record.bpRanged, BlueprintWallet.Ranged - _snapBpRanged);
        raised |= Raise(ref record.bpCavalry, BlueprintWallet.Cavalry - _snapBpCavalry);
        if (raised) Save(record);
    }

    private static bool Raise(ref int field, int netGain)
    {
        // Only a new peak is stored, so spending never lowers the announcement. With a snapshot of
        // 100, a balance of 150 stores 50; falling to 120 gives 20 and changes nothing; rising to
        // 170 stores 70.
        if (netGain <= 0 || netGain <= field) return false;
        field = netGain;
        return true;
    }

    /// <summary>
    /// A missing or unreadable record counts as one with all gains at 0, so the handlers can raise
    /// its fields without a null check.
    /// </summary>
    private static PendingData Load() =>
        JsonDialect.TryDeserialize<PendingData>(Preferences.GetString(PrefsKey, ""), out var record) && record is not null ? record : new PendingData();

    private static void Save(PendingData record)
    {
        Preferences.SetString(PrefsKey, JsonDialect.Serialize(record));
        Preferences.Save();
    }

    public static void TryShowAndClear()
    {
        if (!Preferences.HasKey(PrefsKey)) return;
        var json = Preferences.GetString(PrefsKey, "");
        // The key is removed before the text is parsed, so a record that cannot be read is dropped
        // here instead of being tried again at each visit, and a second call finds nothing to
        // show.
        Preferences.DeleteKey(PrefsKey);
        Preferences.Save();

        if (string.IsNullOrEmpty(json) || !JsonDialect.TryDeserialize<PendingData>(json, out var record) || record is null) return;
        List<ResourceReward> rows = [];
        Add(rows, MetaResourceType.Coins, record.coins);
        Add(rows, MetaResourceType.Gems, record.gems);
        Add(rows, MetaResourceType.BlueprintMelee, record.bpMelee);
        Add(rows, MetaResourceType.BlueprintArcher, record.bpArcher);
        Add(rows, MetaResourceType.BlueprintRanged, record.bpRanged);
        Add(rows, MetaResourceType.BlueprintCavalry, record.bpCavalry);
        if (rows.Count == 0 || ModalService.Instance is not { } modal) return;
        modal.Show(new CampaignRewardsContent(rows, Texts.Get("campaign_rewards_desc", "basics")));
    }

    private static void Add(List<ResourceReward> rows, MetaResourceType type, int amount)
    {
        // Resources without a gain get no row; if that holds for all six, the list stays empty and
        // no dialog opens.
        if (amount > 0) rows.Add(new ResourceReward(type, amount));
    }
}

/// <summary>Relic amounts claimed in the background, kept device-wide until the main menu announces them.</summary>
public static class PendingRelicRewards
{
    public const string PrefsKey = "PendingRelicRewards";

    [Serializable]
    public sealed class PendingRelicRow
    {
        /// <summary>
        /// Holds the text of RelicType.ToString(), which TryShowAndClear turns back into a type
        /// through RelicCatalog.
        /// </summary>
        public string relicType = "";
        public int amount;
    }

    [Serializable]
    public sealed class PendingRelicData
    {
        public List<PendingRelicRow> rewards = [];
    }

    public static void Enqueue(RelicType type, int amount)
    {
        // Amounts of zero or less are ignored, so the sums in the record only grow.
        if (amount < 1) return;
        var record = Load() ?? new PendingRelicData();
        var name = type.ToString();
        // Each type has one row: claiming 2 and later 3 of the same relic leaves a single row of
        // 5. The comparison is ordinal because the names are identifiers, not display text.
        var row = record.rewards.FirstOrDefault(r => string.Equals(r.relicType, name, StringComparison.Ordinal));
        if (row is not null) row.amount += amount;
        else record.rewards.Add(new PendingRelicRow { relicType = name, amount = amount });
        Preferences.SetString(PrefsKey, JsonDialect.Serialize(record));
        Preferences.Save();
    }

    public static void TryShowAndClear()
    {
        if (!Preferences.HasKey(PrefsKey)) return;
        var record = string.IsNullOrWhiteSpace(Preferences.GetString(PrefsKey, "")) ? null : Load();
        if (record is null || record.rewards.Count == 0)
        {
            // An entry that is blank, unreadable or without rows can never produce a dialog, so it
            // is removed rather than checked again on later calls.
            Delete();
            return;
        }

        List<SpriteRewardRow> rows = [];
        foreach (var row in record.rewards)
        {
            var name = row.relicType ?? "";
            if (!RelicCatalog.TryParseType(name, out var type))
            {
                // One bad row costs only itself. It is logged and passed over, and it disappears
                // with the rest when the record is deleted.
                Log.Warning("[PendingRelicRewards] Skipping unknown relic type '" + name + "'.");
                continue;
            }
            if (RelicCatalog.GetEntry(type) is not { } entry)
            {
                Log.Warning("[PendingRelicRewards] Missing catalog entry for relic type '" + name + "'.");
                continue;
            }
            rows.Add(new SpriteRewardRow(entry.GetIcon(), entry.GetLocalizedName(), row.amount));
        }

        if (rows.Count == 0)
        {
            Delete();
            return;
        }
        // Without a dialog to show them in, the relics wait for a later drain.
        if (ModalService.Instance is not { } modal) return;
        modal.Show(new SpriteRewardContent(Texts.Get("relic_rewards_title", "ui"), Texts.Get("relic_rewards_desc", "ui"), rows));
        // Deletion follows Show, so the record is still stored if opening the dialog throws.
        Delete();
    }

    private static PendingRelicData? Load() =>
        JsonDialect.TryDeserialize<PendingRelicData>(Preferences.GetString(PrefsKey, ""), out var record) ? record : null;

    private static void Delete()
    {
        Preferences.DeleteKey(PrefsKey);
        Preferences.Save();
    }

    public static void ResetStatics()
    {
    }
}

/// <summary>The free crate of the first-time battle, offered at the main menu until it has been granted.</summary>
public static class PendingTutorialChestReward
{
    public const string BaseKey = "FTUE_ChestRewardPending";

    /// <summary>
    /// Built anew on each access, so it follows the scope in force at that moment. Code that checks
    /// a flag and clears it later should hold on to one key.
    /// </summary>
    public static string CurrentKey => LocalProfileScope.BuildScopedKey(BaseKey);

    public static void Enqueue()
    {
        Preferences.SetInt(CurrentKey, 1);
        Preferences.Save();
    }

    public static bool HasPending => Preferences.GetInt(CurrentKey, 0) == 1;

    public static void TryShowAndClear()
    {
        // The key is read once and handed to the dialog, so the check and the dialog refer to the
        // same profile's flag. This method itself leaves the flag set, and the offer returns until
        // ClearFlag is called with that key.
        var key = CurrentKey;
        if (Preferences.GetInt(key, 0) != 1 || ModalService.Instance is not { } modal) return;
        modal.Show(new TutorialChestRewardContent(key));
    }

    public static void ClearFlag(string key)
    {
        Preferences.DeleteKey(key);
        Preferences.Save();
    }
}

/// <summary>
/// The starter-villager picker a new player still owes a choice to; shown by the main menu's picker panel when
/// the profile allows it.
/// </summary>
public static class PendingStarterVillagerPicker
{
    public const string BaseKey = "FTUE_StarterVillagerPickerPending";

    /// <summary>
    /// Owning any one of these units keeps TryEnqueueFromServerState from asking for a choice.
    /// </summary>
    private static readonly int[] VillagerStarterUnitIds = [54965214, 88768645, 72418903];

    private static StarterUnitPickerPanelView? _registeredView;
    /// <summary>
    /// Kept apart from the registered view, since a screen may register a new view while the old
    /// one is still open. ForgetGoneView judges by this one.
    /// </summary>
    private static StarterUnitPickerPanelView? _shownView;
    private static bool _isShowing;

    public static string CurrentKey => LocalProfileScope.BuildScopedKey(BaseKey);

    internal static bool IsShowing
    {
        get
        {
            // Reading the property can change state: a picker that has gone away is forgotten
            // first, so the answer is never stale.
            ForgetGoneView();
            return _isShowing;
        }
    }

    public static void Register(StarterUnitPickerPanelView? view)
    {
        _registeredView = view;
        ForgetGoneView();
    }

    public static void Enqueue()
    {
        Preferences.SetInt(CurrentKey, 1);
        Preferences.Save();
    }

    public static bool HasPending() => Preferences.GetInt(CurrentKey, 0) == 1;

    public static bool CanShowNow()
    {
        ForgetGoneView();
        // An existing grant passes without MayOpen because TryShowAndClear then only has to clear
        // the leftover flag. A true result therefore does not promise that a picker will open.
        return HasPending() && _registeredView.IsAlive() && !_isShowing
            && (StarterUnitGrantManager.HasVillagerStarterGrant() || MayOpen());
    }

    /// <summary>A choice is owed and has a view, but cannot open before the profile is known.</summary>
    public static bool IsWaitingForProfile =>
        !FirstTimeUserCombatFlow.IsSkippedForDevelopment && HasPending() && !StarterUnitGrantManager.HasVillagerStarterGrant() && _registeredView.IsAlive() && !MayOpen();

    /// <summary>
    /// Returns true only if the picker was opened, and only then can onClosed run. Every false
    /// return leaves the flag in place, except when the grant already exists and the flag is
    /// cleared as settled.
    /// </summary>
    public static bool TryShowAndClear(Action? onClosed = null)
    {
        // A development start skips the first-time flow, and with it the choice that ends it.
        if (FirstTimeUserCombatFlow.IsSkippedForDevelopment) return false;
        var key = CurrentKey;
        if (Preferences.GetInt(key, 0) != 1) return false;
        if (StarterUnitGrantManager.HasVillagerStarterGrant())
        {
            ClearFlag(key);
            return false;
        }

        ForgetGoneView();
        if (_registeredView.OrNull() is not { } view || _isShowing || !MayOpen()) return false;

        // Both fields are set before Show, so a callback that ran during Show would have its reset
        // kept instead of overwritten.
        _isShowing = true;
        _shownView = view;
        // The picker commits the choice itself before it calls back.
        view.Show(StarterUnitGrantManager.GetVillagerStarterPoolIds(), _ =>
        {
            _isShowing = false;
            _shownView = null;
            // Uses the key captured at opening, so the flag cleared is the one that was checked
            // even if the profile scope changes while the picker is up.
            ClearFlag(key);
            onClosed?.Invoke();
        });
        return true;
    }

    public static void TryEnqueueFromServerState()
    {
        if (FirstTimeUserCombatFlow.IsSkippedForDevelopment) return;
        // The choice is owed only after the first-time flow is completed, and only to a player
        // with neither a recorded grant nor one of the starter units.
        if (FTUEStateHelper.GetFlowState() != FirstTimeUserCombatFlow.FlowState.Completed) return;
        if (StarterUnitGrantManager.HasVillagerStarterGrant()) return;
        if (VillagerStarterUnitIds.Any(PersistentUnitManager.OwnsUnit)) return;
        Enqueue();
    }

    public static void ClearFlag(string? key = null)
    {
        // Without a key, the flag of the current scope is removed.
        Preferences.DeleteKey(key ?? CurrentKey);
        Preferences.Save();
    }

    public static void ResetStatics()
    {
        // Only the in-memory view state is reset; the stored flag stays, so an owed choice is
        // offered again.
        _registeredView = null;
        _shownView = null;
        _isShowing = false;
    }

    private static bool MayOpen() => LocalProfileScope.AllowsOfflineStarterUnitCommit || !FTUEStateHelper.ShouldWaitForResolvedProfile();

    // A picker that went away without a commit (its screen closed or its scene unloaded) no longer blocks the next one.
    private static void ForgetGoneView()
    {
        if (!_isShowing) return;
        // Both conditions are needed: a view object can outlive its screen, so one that is alive
        // but no longer shown counts as gone too.
        if (_shownView.IsAlive() && _shownView.IsShown) return;
        _isShowing = false;
        _shownView = null;
    }
}
