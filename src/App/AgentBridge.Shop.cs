/*
 * Lets a script drive the shop, either by showing or hiding its panel or by buying one item. Shop
 * checks the action and hands on to ShopPanel, which moves the hub's panel and counts its cards,
 * or to BuyInShop, which works through a presenter of its own. A purchase is set up as two
 * delegates, one that starts it and one that asks whether the goods are there. One shared sequence
 * then holds off automatic answers, starts, presses yes, waits frames and compares. A bad argument
 * throws ArgsException before a purchase starts, and Handle turns that into a bad_args reply.
 */
using Flaglings.Engine;
using Quorv.Challenges;
using Quorv.CustomCountries;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.Progression;
using Quorv.UI;

namespace Flaglings.App;

// The shop's purchases, for scripts, until the shop panel comes: each runs the panel's own purchase flow, says yes
// to its price prompt as a player would, and answers once the server has.
public sealed partial class AgentBridge
{
    public const string ShopCommand = "shop";

    private static readonly string[] ShopActions = ["buy", "open", "close"];
    /// <summary>
    /// The order must match ShopPanelView.ShopTab, because an index here is cast to that enum and
    /// back. "cosmetics" is index 2, so it opens (ShopTab)2 and its cards are sought under
    /// "tab-cosmetics". Reordering this list alone would open a different tab under the name asked
    /// for.
    /// </summary>
    private static readonly string[] ShopTabs = ["featured", "units", "cosmetics", "countries"];
    /// <summary>
    /// Tied by index to ShopPanelView.CosmeticSubTab in the same way, so "icons" stands for value
    /// 2.
    /// </summary>
    private static readonly string[] ShopSubTabs = ["hats", "coats", "icons"];
    private static readonly string[] ShopKinds = ["crate", "golden", "diamond", "unit", "cosmetic", "icon", "country"];

    private sealed record ShopReply(string Action, string Kind, string Id, bool Success, string Message, bool SignedIn, int Coins, int Gems, int Chests);

    private sealed record ShopPanelReply(string Action, bool Visible, string Tab, string SubTab, int Cards);

    /// <summary>
    /// Returns object because the two branches answer with different records; the serializer writes
    /// a member declared as object by its runtime type, so each record's own fields reach the
    /// reply.
    /// </summary>
    private async Task<object> Shop(Args a)
    {
        var action = a.String("action") ?? "buy";
        if (!ShopActions.Contains(action))
            throw new ArgsException($"\"action\" must be one of {string.Join(", ", ShopActions)}.");
        if (action is "open" or "close") return await ShopPanel(action, a);
        return await BuyInShop(a);
    }

    // Opens the hub's shop on a tab (and a cosmetic sub-tab) as its buttons do, and says what it shows.
    private async Task<ShopPanelReply> ShopPanel(string action, Args a)
    {
        var panel = ShopPanelView.Instance ?? throw new ArgsException("The shop is a panel of the main menu: open the main menu first.");
        if (action == "close")
        {
            panel.Hide();
        }
        else
        {
            var tabName = a.String("tab") ?? "featured";
            var tab = Array.IndexOf(ShopTabs, tabName);
            if (tab < 0) throw new ArgsException($"\"tab\" must be one of {string.Join(", ", ShopTabs)}, not \"{tabName}\".");
            var subTabName = a.String("subtab");
            // Here -1 covers both "not given" and "unknown", so the next check looks at the name
            // too: no subtab passes, "shoes" throws. Both checks come before Show, so a wrong name
            // leaves the panel as it was.
            var subTab = subTabName is null ? -1 : Array.IndexOf(ShopSubTabs, subTabName);
            if (subTabName is not null && subTab < 0) throw new ArgsException($"\"subtab\" must be one of {string.Join(", ", ShopSubTabs)}, not \"{subTabName}\".");
            panel.Show((ShopPanelView.ShopTab)tab, a.String("section"));
            if (subTab >= 0) panel.SelectCosmeticSubTab((ShopPanelView.CosmeticSubTab)subTab);
        }

        await Async.NextFrame();
        var content = panel.Root?.Q("tab-" + ShopTabs[(int)panel.ActiveTab]);
        var cards = (content?.Query(className: "shop-item-card").Count ?? 0) + (content?.Query(className: "shop-chest-card").Count ?? 0);
        // The tabs are read back from the panel and not from the arguments, so a close still names
        // the tab the panel holds as active. A hidden panel reports 0 cards, even if its elements
        // can still be queried.
        return new ShopPanelReply(action, panel.IsVisible, ShopTabs[(int)panel.ActiveTab], ShopSubTabs[(int)panel.ActiveCosmeticSubTab], panel.IsVisible ? cards : 0);
    }

    private async Task<ShopReply> BuyInShop(Args a)
    {
        var kind = a.String("kind") ?? throw new ArgsException($"shop buy needs \"kind\": {string.Join(", ", ShopKinds)}.");
        if (!ShopKinds.Contains(kind))
            throw new ArgsException($"\"kind\" must be one of {string.Join(", ", ShopKinds)}, not \"{kind}\".");
        var maxFrames = a.Int("max_frames", DefaultMaxWaitFrames);
        if (maxFrames < 0) throw new ArgsException("\"max_frames\" must be 0 or more.");
        // The id is a string for every kind: a unit is asked for as "12", while a bare JSON 12 is
        // refused by Args.String. It may be missing, because chests take none.
        var id = a.String("id") ?? "";
        // Called only by the kinds with numeric ids, so chests and icons never fail on it. "",
        // "abc", "0" and "-3" all throw.
        int NumericId() => int.TryParse(id, out var n) && n > 0 ? n : throw new ArgsException($"shop buy {kind} needs \"id\": a whole number above 0.");

        var presenter = new ShopPanelPresenter(InventoryBootstrap.Facade);
        Action start;
        Func<bool> bought;
        switch (kind)
        {
            case "crate" or "golden" or "diamond":
                var type = kind switch { "crate" => ChestType.WoodenCrate, "golden" => ChestType.GoldenChest, _ => ChestType.DiamondChest };
                // Chests can be held in numbers, so the count before the purchase is the mark to
                // beat: with 2 held, 3 or more means bought. It must be read before start runs.
                var held = ChestManager.GetChestCount(type);
                start = type == ChestType.WoodenCrate
                    ? () => presenter.TryPurchaseWoodenCrate(ChestConfigCache.GetCoinPrice(type))
                    : () => presenter.TryPurchaseChest(type, ChestConfigCache.GetGemPrice(type));
                bought = () => ChestManager.GetChestCount(type) > held;
                break;
            case "unit":
                var unit = UnitGetter.GetById(NumericId()) ?? throw new ArgsException($"No unit has the id {id}.");
                if (!ShopCatalog.TryGetUnitPrice(unit.unitId, out var unitPrice)) throw new ArgsException($"The shop does not sell unit {id}.");
                start = () => presenter.TryPurchaseUnit(unit, unitPrice);
                bought = () => PersistentUnitManager.OwnsUnit(unit.unitId);
                break;
            case "cosmetic":
                if (!ChallengeRewards.TryGetRewardById(NumericId(), out var cosmetic)) throw new ArgsException($"No cosmetic has the id {id}.");
                if (!ShopCatalog.TryGetCosmeticPrice(cosmetic.uniqueId, out var cosmeticPrice)) throw new ArgsException($"The shop does not sell cosmetic {id}.");
                start = () => presenter.TryPurchaseCosmetic(cosmetic, cosmeticPrice);
                bought = () => ChallengeRewards.IsRewardUnlocked(cosmetic.uniqueId);
                break;
            case "icon":
                // Icons are keyed by address, not by number. Missing catalog data, null entries
                // and an unmatched address all end in the same error.
                var icon = ShopCatalog.Data?.summoner_icons?.FirstOrDefault(i => i?.address == id) ?? throw new ArgsException($"The shop sells no icon \"{id}\".");
                start = () => presenter.TryPurchaseSummonerIcon(icon);
                bought = () => SummonerIconManager.IsOwned(icon.address);
                break;
            default:
                var offer = CustomCountryManager.GetAvailableCatalogEntries().FirstOrDefault(e => e.countryId == NumericId())
                    ?? throw new ArgsException($"The shop offers no custom country {id}.");
                start = () => presenter.TryPurchaseCountry(offer);
                bought = () => CustomCountryManager.IsOwned(offer.countryId);
                break;
        }

        // Asked before start runs, since afterwards an item owned all along would look like a new
        // purchase. Chests are left out because holding some is no bar to buying more.
        var already = bought() && kind is not ("crate" or "golden" or "diamond");
        var answering = Popups.AutoAnswer;
        // An automatic answer could take the prompt as it opens, and the check below would then
        // find none. The finally block gives the earlier setting back even when start throws.
        Popups.AutoAnswer = false;
        try
        {
            start();
        }
        finally
        {
            Popups.AutoAnswer = answering;
        }

        // The player's yes to the price; without a prompt the flow has already ended with its reason.
        var started = Popups.Instance?.Open.LastOrDefault() is PromptBox { IsActive: true } prompt;
        // No frame runs between start and this press, so the flow must have opened its prompt
        // within the call itself.
        if (started) ((PromptBox)Popups.Instance!.Open.Last()).Press(BoxButtonType.Apply);
        for (var frames = 0; presenter.IsPurchasing && frames < maxFrames; frames++) await Async.NextFrame();

        var success = !already && started && !presenter.IsPurchasing && bought();
        var banner = Popups.Instance?.ActiveTopTexts.LastOrDefault()?.Text ?? "";
        // The timeout comes before the banner, since a banner seen while the purchase is pending
        // is not its outcome. With max_frames 0 the loop never waits, and a purchase still running
        // gives "No answer within 0 frames.".
        var message = already ? "Already owned." : presenter.IsPurchasing ? $"No answer within {maxFrames} frames." : banner;
        return new ShopReply("buy", kind, id, success, message, GamePlayFabManager.IsLoggedIn, PlayerWallet.Coins, PlayerWallet.Gems, ChestManager.GetChestCount());
    }
}
