using System.Text.Json.Nodes;
using Flaglings.Backend;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Data;
using Flaglings.Game.Tests.Foundation;
using Microsoft.Data.Sqlite;
using Quorv.Core;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Flaglings.Game.Tests.Backend;

/// <summary>
/// A country bought with gems against the embedded server, which the game unlocks without saving its collection
/// to the cloud: after the device loses its collection, the next sign-in's bootstrap brings back the bought
/// country and every country the cloud save held before, with their statistics.
/// </summary>
public sealed class BuiltInCountryEndToEndTests : IDisposable
{
    private const int France = 1, Spain = 3, Austria = 4;

    private readonly EmbeddedGameScope _game = new("flaglings-country-", new ManualClock() { Now = new DateTimeOffset(2026, 12, 28, 12, 0, 0, TimeSpan.Zero) });
    private readonly DefinitionContent _content = new();

    public BuiltInCountryEndToEndTests()
    {
        foreach (var (name, id) in new[] { ("Spain", Spain), ("Austria", Austria) })
            _content.Write($"Countries/{name}.json", $$"""{ "$type": "CountryData", "countryName": "{{name}}", "uniqueId": { "id": {{id}} }, "hqType": 0 }""");
        // The server's data files as shipped, with a collection of these countries at a price the starting gems pay.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Content.ShippedContent.Folder, "Backend")))
            _content.Write("Backend/" + Path.GetFileName(file), File.ReadAllText(file));
        var catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(_content.Root, "Backend", "ShopCatalog.json")))!;
        catalogue["built_in_country_ids"] = new JsonArray(France, Spain, Austria);
        catalogue["built_in_country_direct_unlock_gem_price"] = 20;
        _content.Write("Backend/ShopCatalog.json", catalogue.ToJsonString());
    }

    public void Dispose()
    {
        _game.PutBack();
        _content.Dispose();
        _game.Dispose();
    }

    private void RunUntil(Func<bool> done) => _game.RunUntil(done);

    /// <summary>As the game starts: the collection read from the device, then the sign-in and its bootstrap.</summary>
    private void StartGame(BackendServer server)
    {
        EngineClock.Utc = _game.Clock;
        _game.Main.DriveBackendTimers(_game.Clock);
        GameManager.initialized = true;
        FlaglingGetter.InitWaitForResult();
        _game.Connect(server);
        PlayFabInitializer.Initialize();
        RunUntil(() => GamePlayFabManager.IsLoggedIn && PlayFabBootstrapSyncService.IsResolved && !GamePlayFabManager.IsAccountStateRestoreInProgress);
    }

    private static FlaglingGetter.CountrySerialized? Record(int id) => FlaglingGetter.GetPersistentData(FlaglingGetter.GetBallSafe(id));

    [Fact]
    public async Task ACountryBoughtWithGemsComesBackWithEveryCountryTheCloudSaveHeld()
    {
        await using var server = await BackendServer.OpenAsync(new BackendServerOptions
        {
            Store = _game.Store,
            Clock = _game.Clock,
            ContentDirectory = _content.Root,
        });
        using var host = new HeadlessHost();
        StartGame(server);

        // France has been played and its collection record saved to the cloud.
        var france = FlaglingGetter.GetOrCreatePersistentData(FlaglingGetter.GetBallSafe(France), unlocked: true)!;
        (france.playCount, france.gameWon, france.score) = (3, 2, 480f);
        FlaglingGetter.Save();
        var saved = false;
        GamePlayFabManager.CloudSaveDirtyDurable(CloudSaveKey.FlaglingsData, () => saved = true);
        RunUntil(() => saved);

        // Bought from the collection screen, past the purchase gate; its state changes only by the server's reply.
        Assert.True(Quorv.UI.PurchaseGate.RequireReadyForPurchase());
        var collection = new Quorv.UI.CollectionsPanelPresenter();
        collection.Refresh();
        collection.SelectCountry(Austria);
        Assert.False(collection.SelectedEntry!.IsUnlocked);
        var changes = 0;
        collection.ExecuteDirectUnlock(() => changes++);
        Assert.True(collection.IsPurchaseInProgress);
        collection.ExecuteDirectUnlock(() => changes++);
        RunUntil(() => !collection.IsPurchaseInProgress);
        Assert.Equal(2, changes);
        Assert.Equal((Austria, true), (collection.SelectedEntry!.Country.Id, collection.SelectedEntry.IsUnlocked));
        Assert.Equal(2, collection.UnlockedCount);
        Assert.True(Record(Austria)!.unlocked);
        Assert.Equal(5, PlayerWallet.Gems);

        // The device loses its collection; the next start takes it from the cloud save the server kept.
        PlayModeReset.ResetAllStatics();
        ScopedPlayerPrefs.DeleteKey(FlaglingGetter.CountryKey);
        ScopedPlayerPrefs.Save();
        StartGame(server);
        Assert.True(Record(Austria)?.unlocked, string.Join("\n", _game.Captured.Lines.Select(l => l.Text)));
        var restored = Record(France)!;
        Assert.Equal((true, 3, 2, 480f), (restored.unlocked, restored.playCount, restored.gameWon, restored.score));
        Assert.False(FlaglingGetter.IsUnlocked(FlaglingGetter.GetBallSafe(Spain)));

        // Bought again from another request: refused as owned, nothing spent.
        string? outcome = null;
        PlayFabServiceManager.Find<PlayFabBuiltInCountryService>()!.PurchaseCountry(Austria, r => outcome = "bought", e => outcome = e.ErrorMessage);
        RunUntil(() => outcome != null);
        Assert.Equal("country already owned", outcome);
        Assert.Equal(5, PlayerWallet.Gems);
    }
}
