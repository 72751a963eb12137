using System.Text.Json.Nodes;
using Flaglings.Backend.Functions;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.UI;
using Quorv.Ads;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.Services;
using Quorv.Shop;
using Quorv.UI;
using Quorv.UI.Inventory;
using Quorv.UIToolkit.Modal;

namespace Flaglings.Game.Tests.Backend;

/// <summary>The inventory's chests tab against the embedded server: held chests by type, opening them, the free crate.</summary>
public sealed class InventoryPanelEndToEndTests() : EmbeddedGameTest("flaglings-inventory-")
{
    private const string Fund = "TestFundInventory";

    private sealed class FundFunction : ICloudFunction
    {
        public bool RequiresClientVersion => false;

        public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct) =>
            new() { ["success"] = (await context.ChangeWalletAsync(new WalletChange(0, context.Arguments["gems"]!.GetValue<long>()), "test", ct)).Applied };
    }

    private static List<Element> Cards(InventoryPanelView view) => view.Root!.Query(className: "chest-card").ToList();

    [Fact]
    public async Task HeldChestsShowOneCardPerTypeAndOpeningTheOnlyGoldenChestRevealsItAndRemovesItsCard()
    {
        RegionRestrictionService.SetRegionFromServer("US");
        var server = await OpenServer(new Dictionary<string, ICloudFunction> { [Fund] = new FundFunction() });
        using var serverClosing = Closing(server);
        Start(server, ChestBootstrap.Initialize);
        Call(Fund, new { gems = (long)(ChestShopView.GetPrice(ChestType.GoldenChest) + 2 * ChestShopView.GetPrice(ChestType.DiamondChest)) });
        foreach (var type in new[] { ChestType.DiamondChest, ChestType.GoldenChest, ChestType.DiamondChest })
        {
            bool? ok = null;
            ChestManager.PurchaseChest(type, r => ok = r);
            RunUntil(() => ok != null);
            Assert.True(ok);
        }

        var ui = new UITestDriver(Host);
        var view = InventoryPanelView.Build(null);
        Host.StepFrames(2);
        view.Show();
        // The reveal needs the dialog service; made after Show so the first-visit tutorial stays away.
        var modal = ModalService.CreateHost();
        Host.StepFrames(2);

        // Golden before diamond whatever the order of purchase; a single chest carries no count.
        var cards = Cards(view);
        Assert.Equal([ChestType.GoldenChest, ChestType.DiamondChest], cards.Select(c => (ChestType)c.UserData!));
        Assert.Empty(cards[0].Query(className: "chest-card-count").ToList());
        Assert.Equal("x2", cards[1].Q<Label>(className: "chest-card-count")!.Text);
        Assert.False(view.IsDetailVisible);

        ui.Click(cards[0]);
        Host.StepFrames(1);
        Assert.True(view.IsDetailVisible);
        Assert.True(cards[0].HasClass("chest-card--selected"));
        Assert.Equal(Texts.Get("golden_chest_name", "basics"), view.Root!.Q<Label>("inventory-detail-title")!.Text);
        var open = view.Root.Q<Button>("btn-detail-primary")!;
        Assert.True(open.EnabledSelf);

        ui.Click(open);
        Host.StepFrames(1);
        Assert.True(view.IsOpening);
        Assert.False(view.Root.Q<Button>("btn-detail-primary")!.EnabledSelf);
        // A second tap while the first runs sends nothing more.
        view.OnOpenChestClicked();
        RunUntil(() => !view.IsOpening, frames: true);
        RunUntil(() => modal.CurrentContent is ChestRewardContent, frames: true);
        Assert.Equal(ChestType.GoldenChest, ((ChestRewardContent)modal.CurrentContent!).ChestType);
        Assert.Equal(0, ChestManager.GetChestCount(ChestType.GoldenChest));
        Assert.Equal(2, ChestManager.GetChestCount(ChestType.DiamondChest));

        Assert.Equal([ChestType.DiamondChest], Cards(view).Select(c => (ChestType)c.UserData!));
        Assert.False(view.IsDetailVisible);
        Assert.Null(view.SelectedChestType);
        RegionRestrictionService.ForgetRegionForTests();
    }

    [Fact]
    public async Task TheFreeCrateComesOnceAUtcDayAndAgainAfterMidnight()
    {
        var server = await OpenServer(new Dictionary<string, ICloudFunction>());
        using var serverClosing = Closing(server);
        Start(server, ChestBootstrap.Initialize);
        AdsManager.CreateHost();
        // Noon, not a minute before midnight: the waits below move the clock while the device writes its outbox,
        // and a claim must not see its day end under it.
        Clock.Now = new DateTimeOffset(2026, 12, 28, 12, 0, 0, TimeSpan.Zero);
        var held = ChestManager.GetChestCount(ChestType.WoodenCrate);

        ModalFixture.EnsureBannerLayer();
        Popups.AutoAnswer = false;
        var ui = new UITestDriver(Host);
        var view = InventoryPanelView.Build(null);
        Host.StepFrames(2);
        view.Show();
        Host.StepFrames(2);
        var banner = view.Root!.Q("free-chest-banner")!;
        var claim = view.Root.Q<Button>("btn-free-chest")!;
        Assert.False(banner.HasClass("free-chest-banner--claimed"));
        Assert.Equal(InventoryPanelView.InfoText("watch_ad"), claim.Text);

        ui.Click(claim);
        // The outbox's copy can bring the crate before the direct call's answer, which is what marks the banner.
        RunUntil(() => ChestManager.GetChestCount(ChestType.WoodenCrate) == held + 1 && Cards(view).Count == 1 && banner.HasClass("free-chest-banner--claimed"), frames: true);
        Assert.True(banner.HasClass("free-chest-banner--claimed"));
        Assert.Equal(InventoryPanelView.InfoText("bonus_chest_claimed"), claim.Text);

        // The same day again: refused on the device, with the reason, and nothing reaches the server.
        ui.Click(claim);
        Host.StepFrames(2);
        Assert.Equal(InventoryPanelView.InfoText("bonus_chest_claimed"), ModalFixture.LastBanner()?.Text);
        for (var i = 0; i < 20; i++) Host.StepFrame();
        Assert.Equal(held + 1, ChestManager.GetChestCount(ChestType.WoodenCrate));

        // Past midnight UTC the next day's crate is offered and granted.
        Clock.Now = new DateTimeOffset(2026, 12, 29, 0, 1, 0, TimeSpan.Zero);
        view.SwitchToTab(InventoryPanelView.ActiveTab.Chests);
        Assert.Equal(InventoryPanelView.InfoText("watch_ad"), claim.Text);
        ui.Click(claim);
        RunUntil(() => ChestManager.GetChestCount(ChestType.WoodenCrate) == held + 2, frames: true);
        Assert.Equal("x2", Cards(view).Single().Q<Label>(className: "chest-card-count")!.Text);
    }
}
