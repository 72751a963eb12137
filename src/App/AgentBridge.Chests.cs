using Flaglings.Engine;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.UI;
using Quorv.UIToolkit.ShopPanel;

namespace Flaglings.App;

// The chest operations, for scripts, until the chest screens come: each runs through the chest manager as a
// screen would call it, and the reply waits for the server's answer.
public sealed partial class AgentBridge
{
    public const string ChestCommand = "chests";

    private static readonly string[] ChestActions = ["list", "buy", "open", "grant_free", "drop_rates", "show_purchased", "show_reveal", "shop", "promo"];

    private sealed record ChestEntry(string ChestId, string Type, string Source, long GrantedAtUtc);

    private sealed record ChestPrice(string Type, int Coins, int Gems, int RewardCount, int Held, bool CanAccept, int Pity);

    private sealed record ChestRewardLine(string RewardType, int Amount, int ItemId, int Rarity, string DisplayName, bool IsNew);

    private sealed record ChestDropRow(string RewardType, string Label, float Percent);

    private sealed record ChestsReply(
        string Action, bool Success, string Message, bool SignedIn, List<ChestEntry> Chests, List<ChestPrice> Types,
        List<ChestRewardLine>? Rewards, bool PityTriggered, List<ChestDropRow>? DropRates, int Coins, int Gems);

    private static bool CopyQueued(string sourceId) =>
        PlayFabServiceManager.Find<IClientOutbox>() is ClientOutboxService outbox
        && outbox.Snapshot.Any(o => o.endpoint == ChestGrantExecutor.EndpointName && o.payloadJson.Contains(sourceId, StringComparison.Ordinal)
            && (o.state == nameof(OutboxOpState.InFlight) || (o.state == nameof(OutboxOpState.Pending) && string.IsNullOrEmpty(o.lastError) && GamePlayFabManager.IsLoggedIn)));

    private static List<ChestReward> SampleRewards()
    {
        var unit = UnitGetter.units?.FirstOrDefault(u => u.iconSquare is not null);
        return
        [
            new ChestReward { rewardType = "coins", amount = 180, rarity = 0, displayName = "Coins" },
            new ChestReward { rewardType = "blueprint_random", amount = 4, rarity = 0, displayName = "Blueprints" },
            new ChestReward { rewardType = "gems", amount = 6, rarity = 1, displayName = "Gems" },
            new ChestReward { rewardType = "duplicate_gems", amount = 20, rarity = 2, displayName = "Duplicate" },
            new ChestReward { rewardType = "unit", amount = 1, itemId = unit?.unitId.id ?? 0, rarity = 3, displayName = unit?.unitName ?? "Unit" },
        ];
    }

    private async Task<ChestsReply> Chests(Args a)
    {
        var action = a.String("action") ?? "list";
        if (!ChestActions.Contains(action))
            throw new ArgsException($"\"action\" must be one of {string.Join(", ", ChestActions)}.");
        var maxFrames = a.Int("max_frames", DefaultMaxWaitFrames);
        if (maxFrames < 0) throw new ArgsException("\"max_frames\" must be 0 or more.");
        ChestType Type()
        {
            var name = a.String("type") ?? throw new ArgsException($"chests {action} needs \"type\": WoodenCrate, GoldenChest or DiamondChest.");
            return Enum.TryParse<ChestType>(name, true, out var type) && Enum.IsDefined(type) ? type
                : throw new ArgsException($"\"type\" must be WoodenCrate, GoldenChest or DiamondChest, not \"{name}\".");
        }

        (bool Success, string Message)? outcome = null;
        ChestOpenResult? opened = null;
        List<ChestDropRow>? rates = null;
        switch (action)
        {
            case "list":
                outcome = (true, "The held chests and the chest types.");
                break;
            case "buy":
                var bought = Type();
                ChestManager.PurchaseChest(bought, ok => outcome = (ok, ok ? $"Bought a {bought}." : $"The {bought} was not bought."));
                break;
            case "open":
                var chestId = a.String("chest_id") ?? (a.String("type") is not null ? ChestManager.GetChestsByType(Type()).LastOrDefault()?.chestId : ChestManager.GetChests().LastOrDefault()?.chestId);
                if (string.IsNullOrEmpty(chestId))
                {
                    outcome = (false, "No such chest is held.");
                    break;
                }
                ChestManager.OpenChest(chestId, result =>
                {
                    opened = result;
                    outcome = (result.success, result.success ? $"Opened {chestId}." : result.error ?? "");
                });
                break;
            case "grant_free":
                // As the free daily crate does it: written to the outbox first, then asked for directly; the server grants one.
                if (!ChestGrantExecutor.TryQueueDailyAdCrate(out var sourceId))
                {
                    outcome = (false, "The free crate could not be stored.");
                    break;
                }
                // Either copy may arrive first and the other is refused: once the direct call has answered and the
                // outbox copy has left the queue, the crate count tells whether today's crate came.
                var held = ChestManager.GetChestCount(ChestType.WoodenCrate);
                var answered = false;
                ChestManager.GrantCrate(ChestGrantExecutor.DailyAdSource, sourceId, _ => answered = true);
                for (var frames = 0; frames < maxFrames && (!answered || CopyQueued(sourceId)); frames++) await Async.NextFrame();
                var granted = ChestManager.GetChestCount(ChestType.WoodenCrate) > held;
                outcome = answered ? (granted, granted ? "Granted today's free crate." : "Today's free crate was granted before, or waits in the outbox.") : null;
                break;
            case "drop_rates":
                var shown = Type();
                rates = ChestDropRateModalBuilder.Build(shown).Rows.Select(r => new ChestDropRow(r.RewardType, r.DisplayLabel, r.DisplayPercent)).ToList();
                // As the shop's drop-rate buttons do: the dialog opens over the screen, queued behind one already there,
                // and stays until answered (automatic answers would send it away as it opens).
                HoldAutoAnswer();
                var opensDialog = Quorv.Shop.ChestDropRateModalContent.Show(shown);
                outcome = (rates.Count > 0, (rates.Count > 0 ? $"The drop rates of the {shown}." : "No chest configuration is loaded.")
                    + (opensDialog ? " The drop-rate dialog is open." : ""));
                break;
            case "show_reveal":
                // A reveal of one card per look (common to legendary, an amount, a duplicate), nothing granted: for the screen gallery.
                var sample = SampleRewards();
                HoldAutoAnswer();
                var revealed = Quorv.Shop.ChestRewardContent.ShowFor(new ChestOpenResult { success = true, rewards = sample }, a.String("type") is null ? null : Type());
                outcome = (revealed, revealed ? "The reveal of sample rewards is shown." : "No dialog service.");
                break;
            case "show_purchased":
                // The confirmation a golden or diamond purchase shows, without spending: for the screen gallery.
                HoldAutoAnswer();
                PurchaseSuccessFeedback.ShowChestPurchased(Type());
                outcome = (true, "The chest-purchased confirmation is shown.");
                break;
            case "shop":
                // The chest shop of the main menu, as its side button opens it (the regional rule may keep it shut).
                ChestShopView.Instance?.Show();
                outcome = ChestShopView.Instance is { IsVisible: true } ? (true, "The chest shop is open.")
                    : (false, ChestShopView.Instance is null ? "The chest shop lives in the main menu: open the main menu first." : "The chest shop stays closed here.");
                break;
            case "promo":
                // The chest promotion now, whatever its counters say; it counts one impression once shown. Automatic
                // answers would send it away as it opens, so they stay off until hide_popups.
                HoldAutoAnswer();
                ChestPromoCoordinator.ShowNow(null, ChestShopView.Instance);
                outcome = ChestShopView.Instance is null ? (false, "The chest promotion needs the main menu's chest shop: open the main menu first.")
                    : (true, "The chest promotion was asked for.");
                break;
        }

        for (var frames = 0; outcome is null && frames < maxFrames; frames++) await Async.NextFrame();
        var (success, message) = outcome ?? (false, $"No answer within {maxFrames} frames.");
        var pity = ChestManager.GetPityData();
        return new ChestsReply(action, success, message, GamePlayFabManager.IsLoggedIn,
            ChestManager.GetChests().Select(c => new ChestEntry(c.chestId, c.Type.ToString(), c.source, c.grantedAtUtc)).ToList(),
            Enum.GetValues<ChestType>().Select(t => new ChestPrice(t.ToString(), ChestConfigCache.GetCoinPrice(t), ChestConfigCache.GetGemPrice(t),
                ChestConfigCache.GetRewardCount(t), ChestManager.GetChestCount(t), ChestManager.CanAcceptChest(t), pity.GetPity(t))).ToList(),
            opened?.rewards.Select(r => new ChestRewardLine(r.rewardType, r.amount, r.itemId, r.rarity, r.displayName, r.isNew)).ToList(),
            opened?.pityTriggered ?? false, rates, PlayerWallet.Coins, PlayerWallet.Gems);
    }
}
