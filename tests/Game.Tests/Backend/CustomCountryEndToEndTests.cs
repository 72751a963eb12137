/*
 * Buys a custom country through ShopPanelPresenter against the embedded server, then wipes the
 * device's record and checks that a sync restores it. The base class supplies the server, the
 * clock and the sign-in; server work reaches the game only while RunUntil steps its main thread.
 */
using System.Text.Json.Nodes;
using Flaglings.Backend.Functions;
using Flaglings.Engine;
using Quorv.CustomCountries;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.UI;

namespace Flaglings.Game.Tests.Backend;

/// <summary>A custom country bought in the shop's flow from the embedded server, and found again by the next sign-in's sync.</summary>
public sealed class CustomCountryEndToEndTests() : EmbeddedGameTest("flaglings-custom-countries-")
{
    private const string Fund = "TestFundCustomCountries";
    private const int Sarawak = 34248927;

    /// <summary>
    /// Gives the test a way to put gems in the server's wallet. The game does not see them until a
    /// sync.
    /// </summary>
    private sealed class FundFunction : ICloudFunction
    {
        public bool RequiresClientVersion => false;

        public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct) =>
            new() { ["success"] = (await context.ChangeWalletAsync(new WalletChange(Gems: context.Arguments["gems"]!.GetValue<long>()), "test", ct)).Applied };
    }

    /// <summary>
    /// The flag is set after the reply is distributed, so the wait ends with the managers already
    /// updated.
    /// </summary>
    private void Sync()
    {
        var synced = false;
        PlayFabServiceManager.Find<PlayFabBootstrapSyncService>()!.Sync(reply =>
        {
            PlayFabBootstrapSyncService.DistributeResponse(reply);
            synced = true;
        }, e => Assert.Fail(e.ErrorMessage));
        RunUntil(() => synced);
    }

    [Fact]
    public async Task TheShopBuysACustomCountryAtTheCataloguesPriceAndTheNextSyncKeepsIt()
    {
        var server = await OpenServer(new Dictionary<string, ICloudFunction> { [Fund] = new FundFunction() });
        // Closes the server when the method ends, before the base class deletes the folder that
        // holds its store.
        using var serverClosing = Closing(server);
        Start(server, CustomCountryManager.LoadAllFromResources);
        Call(Fund, new { gems = 1000 });
        Sync();
        // Taken after the sync, so the baseline includes the 1000 funded gems.
        var gems = PlayerWallet.Gems;

        var layer = new GameObject("Popups").AddComponent<PopupManager>();
        // Keeps the confirmation box open for the test to press Apply itself.
        Popups.AutoAnswer = false;
        var presenter = new ShopPanelPresenter(null);
        var offer = CustomCountryManager.GetAvailableCatalogEntries().Single(e => e.countryId == Sarawak);
        presenter.TryPurchaseCountry(offer);
        layer.Open.OfType<PromptBox>().Last(b => b.IsActive).Press(BoxButtonType.Apply);
        RunUntil(() => !presenter.IsPurchasing, frames: true);

        Assert.True(CustomCountryManager.IsOwned(Sarawak));
        Assert.Equal(gems - offer.gemPrice, PlayerWallet.Gems);
        Assert.True(FlaglingGetter.IsUnlocked(FlaglingGetter.GetBallSafe(Sarawak)));

        // The device forgets; the server's sync brings the country back.
        CustomCountryManager.ResetStatics();
        // Memory and stored list must both go, or ownership could come from the device instead of
        // the server.
        ScopedPlayerPrefs.DeleteKey(CustomCountryManager.OwnedBaseKey);
        Sync();
        Assert.True(CustomCountryManager.IsOwned(Sarawak));
        Assert.Equal([CustomCountryManager.GetCountryData(Sarawak)!], CustomCountryManager.GetOwnedCountryDataList());
        // An unchanged balance shows that restoring the country does not charge for it again.
        Assert.Equal(gems - offer.gemPrice, PlayerWallet.Gems);
    }
}
