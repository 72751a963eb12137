using System.Text.Json.Nodes;
using Flaglings.Backend.Functions;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.UI;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.Services;
using Quorv.UI;
using Quorv.UIToolkit.ShopPanel;

namespace Flaglings.Game.Tests.Backend;

/// <summary>The chest shop's buttons, prompt and banners against the embedded server, as a player buys a chest.</summary>
public sealed class ChestShopEndToEndTests() : EmbeddedGameTest("flaglings-chestshop-")
{
    private const string Fund = "TestFundChestShop";

    private sealed class FundFunction : ICloudFunction
    {
        public bool RequiresClientVersion => false;

        public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct) =>
            new() { ["success"] = (await context.ChangeWalletAsync(new WalletChange(0, context.Arguments["gems"]!.GetValue<long>()), "test", ct)).Applied };
    }

    [Fact]
    public async Task AGoldenChestBoughtThroughTheShopIsChargedByTheServerAndARefusalSaysWhy()
    {
        RegionRestrictionService.SetRegionFromServer("US");
        var server = await OpenServer(new Dictionary<string, ICloudFunction> { [Fund] = new FundFunction() });
        Start(server, ChestBootstrap.Initialize);
        var price = ChestShopView.GetPrice(ChestType.GoldenChest);
        Assert.Equal(ChestConfigCache.GetGemPrice(ChestType.GoldenChest), price);
        // The new account's own gems are fewer than the chest costs; the fund makes up exactly one chest more.
        var start = PlayerWallet.Gems;
        Assert.InRange(start, 0, price - 1);
        Call(Fund, new { gems = (long)price });
        var synced = false;
        ChestManager.SyncFromServer(() => synced = true);
        RunUntil(() => synced);
        Assert.Equal(start + price, PlayerWallet.Gems);

        ModalFixture.EnsureBannerLayer();
        Popups.AutoAnswer = false;
        var ui = new UITestDriver(Host);
        var view = ChestShopView.Build();
        Host.StepFrames(2);
        view.Show();
        Host.StepFrames(2);
        var golden = view.Root!.Q<Button>("btn-buy-golden")!;
        Assert.True(golden.HasClass(ChestShopView.AffordableClass));

        void BuyGolden()
        {
            ui.Click(golden);
            Host.StepFrames(2);
            Popups.Instance!.Open.OfType<PromptBox>().Last(b => b.IsActive).Press(BoxButtonType.Apply);
            Host.StepFrames(1);
            Assert.True(view.IsPurchasing);
            Assert.True(golden.HasClass(ChestShopView.UnaffordableClass));
            RunUntil(() => !view.IsPurchasing, frames: true);
        }

        BuyGolden();
        Assert.Equal(1, ChestManager.GetChestCount(ChestType.GoldenChest));
        Assert.Equal(start, PlayerWallet.Gems);
        Assert.Equal(ChestShopView.FormatAmount(start), ((TextElement)view.Root.Q("gem-balance")!).Text);
        Assert.True(ChestPromoCoordinator.HasPurchasedAnyChest && ChestPromoCoordinator.IsConsumed);

        // The purchase's own feedback box sits over the shop until the player closes it.
        Assert.Contains(Popups.Instance!.Open, b => b.IsActive && b is not PromptBox);
        Popups.Instance.AnswerAllOpen();
        Host.StepFrames(2);

        // The device believes in gems the server does not hold: the server refuses, and the player reads its reason.
        PlayerWallet.UpdateFromServer(PlayerWallet.Coins, price, false);
        view.Populate();
        BuyGolden();
        Assert.Equal(1, ChestManager.GetChestCount(ChestType.GoldenChest));
        Assert.Equal(Texts.Get("shop_purchase_not_enough_gems", "shop"), Popups.Instance!.ActiveTopTexts.LastOrDefault()?.Text);
        // The purchase is over: the button takes the wallet's colour again.
        Assert.True(golden.HasClass(ChestShopView.AffordableClass));
        RegionRestrictionService.ForgetRegionForTests();
    }
}
