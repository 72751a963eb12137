using System.Text.Json.Nodes;
using Flaglings.Backend.Functions;
using Flaglings.Engine;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Shared;
using Quorv.Challenges;
using Quorv.CustomCountries;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.UI;
using static Quorv.UI.ShopPanelView;

namespace Flaglings.Game.Tests.Backend;

/// <summary>
/// One purchase on every tab of the shop, pressed as a player presses it, against the embedded server: the buy
/// button, the price prompt's yes, and the server's charge showing in the wallet and the tab.
/// </summary>
public sealed class ShopEndToEndTests() : EmbeddedGameTest("flaglings-shop-")
{
    private const string Fund = "TestFundShop";

    private sealed class FundFunction : ICloudFunction
    {
        public bool RequiresClientVersion => false;

        public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct) =>
            new() { ["success"] = (await context.ChangeWalletAsync(new WalletChange(context.Arguments["coins"]!.GetValue<long>(), context.Arguments["gems"]!.GetValue<long>()), "test", ct)).Applied };
    }

    private UITestDriver _ui = null!;
    private ShopPanelView _shop = null!;

    private void Open()
    {
        var server = OpenServer(new Dictionary<string, ICloudFunction> { [Fund] = new FundFunction() }).Result;
        Start(server, () =>
        {
            FlaglingGetter.InitWaitForResult();
            ChallengeRewards.Init();
            SummonerIconManager.Load();
            InventoryBootstrap.Initialize();
            ChestBootstrap.Initialize();
        });
        var gems = PlayerWallet.Gems;
        Call(Fund, new { coins = 20000, gems = 3000 });
        PlayerWallet.SyncFromServer(null);
        RunUntil(() => PlayerWallet.Gems == gems + 3000, frames: true);
        new GameObject("Popups").AddComponent<PopupManager>();
        Popups.AutoAnswer = false;
        _ui = new UITestDriver(Host);
        _shop = CreateHost();
        Host.StepFrames(2);
    }

    // The card's buy button, then the yes of the price prompt; waits for the server's answer and puts away the success box.
    private void Buy(Element stale, Func<bool> bought)
    {
        Host.StepFrames(2);
        // Wallet and ownership events rebuild the cards, so the card is found again by its name.
        var card = _shop.Root!.Q(stale.Name)!;
        var buyButton = card.Q(className: "shop-item-buy-btn") ?? card.Q(className: "shop-chest-buy-btn")!;
        _ui.Click(buyButton);
        Host.StepFrames(2);
        // Nothing is bought before the player's yes.
        var prompt = Popups.Instance!.Open.OfType<PromptBox>().Last(b => b.IsActive);
        Assert.False(_shop.Presenter!.IsPurchasing || bought());
        _ui.Click(prompt.ButtonOf(BoxButtonType.Apply)!.GameObject);
        RunUntil(() => _shop.Presenter is { IsPurchasing: false } && bought(), frames: true);
        // The success box may come a few frames after the answer.
        for (var frame = 0; frame < 10; frame++)
        {
            foreach (var box in Popups.Instance.Open.ToList()) box.Hide();
            Host.StepFrame();
        }
    }

    private Element First(string grid) => _shop.Root!.Q(grid)!.Children().First();

    [Fact]
    public void EveryTabSellsThroughItsButtonsAndTheServerCharges()
    {
        Open();
        var (coins, gems) = (PlayerWallet.Coins, PlayerWallet.Gems);

        // Featured: the crate for coins, at the server's configured price.
        _shop.Show(ShopTab.Featured, "chests");
        var crate = ChestConfigCache.GetCoinPrice(ChestType.WoodenCrate);
        Buy(_shop.Root!.Q("shop-chest-card-wooden")!, () => ChestManager.GetChestCount(ChestType.WoodenCrate) == 1);
        Assert.Equal(coins - crate, PlayerWallet.Coins);
        Assert.Equal(PlayerWallet.Coins.ToString("N0"), ((Label)_shop.Root!.Q("shop-coin-balance")!).Text);
        coins -= crate;

        // Units: the first unowned unit, charged at the catalogue's price; its card then reads owned, last.
        _shop.SwitchTab(ShopTab.Units);
        var unitCard = First("units-grid");
        var unitId = int.Parse(unitCard.Name["shop-unit-".Length..]);
        ShopCatalog.TryGetUnitPrice(unitId, out var unitPrice);
        Buy(unitCard, () => PersistentUnitManager.OwnsUnit(unitId));
        (coins, gems) = ShopCatalog.UsesCoins(unitPrice.currency) ? (coins - unitPrice.price, gems) : (coins, gems - unitPrice.price);
        Assert.Equal((coins, gems), (PlayerWallet.Coins, PlayerWallet.Gems));
        Host.StepFrames(2);
        Assert.True(_shop.Root!.Q("shop-unit-" + unitId)!.HasClass("shop-item-card--owned"));

        // Cosmetics: the cheapest hat; once bought it leaves the grid.
        _shop.SwitchTab(ShopTab.Cosmetics);
        var hatCard = First("cosmetics-grid");
        var hatId = int.Parse(hatCard.Name["shop-cosmetic-".Length..]);
        ShopCatalog.TryGetCosmeticPrice(hatId, out var hatPrice);
        Buy(hatCard, () => ChallengeRewards.IsRewardUnlocked(hatId));
        (coins, gems) = ShopCatalog.UsesCoins(hatPrice.currency) ? (coins - hatPrice.price, gems) : (coins, gems - hatPrice.price);
        Assert.Equal((coins, gems), (PlayerWallet.Coins, PlayerWallet.Gems));
        Host.StepFrames(2);
        Assert.Null(_shop.Root!.Q("shop-cosmetic-" + hatId));

        // Icons: the first icon, bought and then no longer listed.
        _shop.SelectCosmeticSubTab(CosmeticSubTab.Icons);
        var iconCard = First("cosmetics-grid");
        var address = iconCard.Name["shop-icon-".Length..];
        var icon = ShopCatalog.Data!.summoner_icons!.First(i => i?.address == address)!;
        Buy(iconCard, () => SummonerIconManager.IsOwned(address));
        (coins, gems) = ShopCatalog.UsesCoins(icon.currency) ? (coins - icon.price, gems) : (coins, gems - icon.price);
        Assert.Equal((coins, gems), (PlayerWallet.Coins, PlayerWallet.Gems));
        Host.StepFrames(2);
        Assert.Null(_shop.Root!.Q("shop-icon-" + address));

        // Countries: the cheapest custom country on offer, at the catalogue's gem price; its card then reads owned.
        CustomCountryManager.EnsureLoaded();
        var offer = CustomCountryManager.GetAvailableCatalogEntries().Where(e => !CustomCountryManager.IsOwned(e.countryId)).MinBy(e => e.gemPrice)!;
        _shop.SwitchTab(ShopTab.Countries);
        Assert.Equal("shop-country-" + offer.countryId, First("countries-grid").Name);
        Buy(First("countries-grid"), () => CustomCountryManager.IsOwned(offer.countryId));
        Assert.Equal((coins, gems - offer.gemPrice), (PlayerWallet.Coins, PlayerWallet.Gems));
        Host.StepFrames(2);
        Assert.True(_shop.Root!.Q("shop-country-" + offer.countryId)!.HasClass("shop-item-card--owned"));
    }
}
