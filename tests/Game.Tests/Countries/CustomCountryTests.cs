/*
 * Checks custom countries end to end: who owns them, how they become findable, what the offer
 * shows and what a purchase changes. Nearly all the state is static (the manager, the country
 * getter, the wallet, the in-memory preferences), so the constructor builds it in a fixed order
 * and Dispose clears it again. Tests then act as the backend would, through GrantCountry,
 * ApplyFromBootstrapSync or a scripted server function, and read the result back from the manager,
 * the stored JSON and the log. Ownership is stored per signed-in profile, so a profile has to be
 * signed in before anything is granted.
 */
using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Backend;
using Flaglings.Game.Tests.Content;
using Quorv.CustomCountries;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.UI;

namespace Flaglings.Game.Tests.Countries;

/// <summary>The custom countries over the shipped definitions and catalogue: ownership, registration, the offer and the purchase.</summary>
public sealed class CustomCountryTests : IDisposable
{
    // Shipped custom countries: a standard one and a premium one.
    private const int Moresnet = 77645456;
    /// <summary>
    /// Its shipped price is 600 gems, which lets the cache test tell the shipped catalogue from a
    /// server one that asks 5.
    /// </summary>
    private const int Ionian = 24617235;

    /// <summary>
    /// Field initialisers run before the constructor body, so the host and the log sink already
    /// exist when content loads and can log. Dispose lets go of them last, in reverse order.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly BackendTestSession _session;
    /// <summary>
    /// Counts OnOwnedCountriesChanged. Tests set it back to 0 after their setup grants, so that
    /// only the step under test is counted.
    /// </summary>
    private int _changes;

    public CustomCountryTests()
    {
        // Content and in-memory preferences come first because the later steps read definitions
        // and write owned ids.
        ShippedContent.Open();
        Preferences.UseMemory();
        _session = new BackendTestSession();
        // The lambda reads the id when it is called, not here, so it may be registered before
        // SignIn and follows a later sign-out too.
        LocalProfileScope.UseSignInState(() => _session.Auth.PlayFabId);
        _session.Auth.SignIn("P1");
        FlaglingGetter.ResetStatics();
        FlaglingGetter.InitWaitForResult();
        // There is no scene to play a reveal in; the purchase test looks at the queued request
        // instead.
        FlaglingRevealQueue.RevealScene = () => null;
        GameManager.initialized = true;
        CustomCountryManager.LoadAllFromResources();
        // Subscribed after loading, so nothing raised by the load itself is counted. The event is
        // static; ResetStatics drops the handler, as the sign-out test shows.
        CustomCountryManager.OnOwnedCountriesChanged += () => _changes++;
    }

    public void Dispose()
    {
        // The statics are reset while the session and the content are still open, and only then
        // are those closed.
        GameManager.initialized = false;
        PlayModeReset.ResetAllStatics();
        _session.Dispose();
        ShippedContent.Close();
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The raw JSON as saved for the current profile, so tests check what is persisted and not only
    /// what the manager holds in memory.
    /// </summary>
    private static string StoredOwned() => ScopedPlayerPrefs.GetString(CustomCountryManager.OwnedBaseKey);

    [Fact]
    public void EveryShippedCustomCountryIsOnOfferWithAKnownTierAndItsOwnArtAndIsNotBuiltIn()
    {
        var offer = CustomCountryManager.GetAvailableCatalogEntries();
        Assert.Equal(8, offer.Count);
        foreach (var entry in offer)
        {
            var country = CustomCountryManager.GetCountryData(entry.countryId);
            Assert.True(country is not null, entry.displayName);
            Assert.NotNull(CustomCountryManager.NormalizeTier(entry.tier));
            Assert.True(entry.gemPrice > 0 && entry.chestDropWeight > 0, entry.displayName);
            Assert.True(country!.Icon is not null && country.Body is not null, entry.displayName);
            // A definition alone does not make a country findable: until it is granted, the getter
            // does not know its id.
            Assert.Null(FlaglingGetter.GetBallSafe(entry.countryId));
        }
    }

    [Fact]
    public void AGrantedCountryIsFoundByIdUnlockedInTheCollectionAndStoredOnceForTwoGrants()
    {
        // A baseline taken before the grant. The totals depend on the shipped content, so the test
        // compares the difference and not fixed numbers.
        var before = new CollectionsPanelPresenter();
        before.Refresh();

        CustomCountryManager.GrantCountry(Moresnet);
        CustomCountryManager.GrantCountry(Moresnet);

        // The second grant raises the event again but adds no id: two changes, one owned country,
        // one id in the JSON.
        Assert.Equal(2, _changes);
        Assert.Equal(1, CustomCountryManager.GetOwnedCount());
        Assert.Equal("{\"ids\":[" + Moresnet + "]}", StoredOwned());
        var country = FlaglingGetter.GetBallSafe(Moresnet);
        Assert.Same(CustomCountryManager.GetCountryData(Moresnet), country);
        Assert.True(FlaglingGetter.IsUnlocked(country));
        Assert.Contains(country, FlaglingGetter.GetAllUnlockedCountries());
        var after = new CollectionsPanelPresenter();
        after.Refresh();
        // The total grows along with the unlocked count, so an unowned custom country is not
        // listed as a locked entry beforehand.
        Assert.Equal((before.TotalCount + 1, before.UnlockedCount + 1), (after.TotalCount, after.UnlockedCount));
        Assert.Contains(after.Entries, e => e.Country == country && e.IsUnlocked);

        // An id without a shipped definition is owned, never registered, and not listed.
        CustomCountryManager.GrantCountry(12345);
        Assert.True(CustomCountryManager.IsOwned(12345));
        Assert.Null(FlaglingGetter.GetBallSafe(12345));
        // Two ids are owned by now, yet the list holds one country, because ids without a
        // definition are left out.
        Assert.Equal([country!], CustomCountryManager.GetOwnedCountryDataList());
    }

    [Fact]
    public void SigningOutForgetsTheProfileButKeepsTheOpenScreensListening()
    {
        CustomCountryManager.GrantCountry(Moresnet);
        // Drops the change from the grant above, so the sign-out is counted from zero.
        _changes = 0;

        CustomCountryManager.ResetForSignOut();
        // Signing out empties the owned set and raises the event once, which lets open screens
        // redraw themselves.
        Assert.Equal((0, 1), (CustomCountryManager.GetOwnedCount(), _changes));
        Assert.Null(CustomCountryManager.GetCatalog());

        // The next profile's sync registers its countries although the definitions were forgotten.
        CustomCountryManager.ApplyFromBootstrapSync([Ionian], null);
        // One change from the sign-out plus one from the sync; the handler survived
        // ResetForSignOut.
        Assert.Equal(2, _changes);
        Assert.NotNull(FlaglingGetter.GetBallSafe(Ionian));

        // In contrast to the sign-out, ResetStatics removes the subscribers too: the grant that
        // follows leaves the counter at 2.
        CustomCountryManager.ResetStatics();
        CustomCountryManager.GrantCountry(Ionian);
        Assert.Equal(2, _changes);
    }

    [Fact]
    public void TheBootstrapReplacesTheOwnedSetOnlyWhenSentAndAnUnreadableCatalogueChangesNothing()
    {
        CustomCountryManager.GrantCountry(Moresnet);
        CustomCountryManager.GrantCountry(Ionian);
        _changes = 0;

        // Null for the owned ids means they were not sent, so both grants stay. The event is
        // raised all the same.
        CustomCountryManager.ApplyFromBootstrapSync(null, null);
        Assert.Equal(2, CustomCountryManager.GetOwnedCount());
        Assert.Equal(1, _changes);

        // The two halves of the sync are independent: the owned set shrinks to Ionian although the
        // catalogue beside it cannot be parsed. The eight shipped entries stay in use, and the
        // broken text is not cached.
        CustomCountryManager.ApplyFromBootstrapSync([Ionian], "{not json");
        Assert.Equal("{\"ids\":[" + Ionian + "]}", StoredOwned());
        Assert.False(CustomCountryManager.IsOwned(Moresnet));
        Assert.Equal(8, CustomCountryManager.GetCatalog()!.countries!.Count);
        Assert.Equal("", ScopedPlayerPrefs.GetString(CustomCountryManager.CatalogBaseKey));
        Assert.Contains(_log.Lines, l => l.Text.StartsWith("[CustomCountry] Failed to parse catalog from bootstrap: ", StringComparison.Ordinal));

        // A readable catalogue replaces the shipped one as a whole and is cached word for word, so
        // the text can be compared exactly.
        var server = "{\"version\":2,\"countries\":[{\"countryId\":" + Ionian + ",\"gemPrice\":5,\"tier\":\"Premium\"}]}";
        CustomCountryManager.ApplyFromBootstrapSync([Ionian], server);
        Assert.Equal(server, ScopedPlayerPrefs.GetString(CustomCountryManager.CatalogBaseKey));
        Assert.Equal(2, CustomCountryManager.GetCatalogRarity(Ionian));

        // The next start takes the cached catalogue; an unreadable cache keeps the shipped one.
        CustomCountryManager.ResetStatics();
        // Stands for a fresh start: with the statics gone, price 5 and the ownership can only come
        // from the preferences, and the owned country is registered again.
        CustomCountryManager.EnsureLoaded();
        Assert.Equal((5, true), (CustomCountryManager.GetCatalogEntry(Ionian)!.gemPrice, CustomCountryManager.IsOwned(Ionian)));
        Assert.NotNull(FlaglingGetter.GetBallSafe(Ionian));
        // Cut-off JSON in the cache makes the next load fail to parse.
        ScopedPlayerPrefs.SetString(CustomCountryManager.CatalogBaseKey, "[");
        CustomCountryManager.ResetStatics();
        // The shipped catalogue is loaded first, so it is already in place when LoadFromLocal
        // gives up on the cache. The price is then 600 again and not 5.
        CustomCountryManager.LoadAllFromResources();
        CustomCountryManager.LoadFromLocal();
        Assert.Equal(600, CustomCountryManager.GetCatalogEntry(Ionian)!.gemPrice);
        Assert.Contains(_log.Lines, l => l.Text.StartsWith("[CustomCountry] Failed to parse cached catalog: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", "", true)]
    [InlineData("2026-06-01T12:00:00Z", "", true)]         // opens exactly now
    [InlineData("2026-06-01T12:00:01Z", "", false)]
    [InlineData("2026-06-01T13:30:00+02:00", "", true)]    // 11:30 UTC
    [InlineData("2026-06-01T12:30:00", "", false)]         // no zone: UTC, not the device's time
    [InlineData("", "2026-06-01T11:59:59Z", false)]
    [InlineData("", "2026-06-01T12:00:00", true)]
    [InlineData("soon", "not a date", true)]
    public void TheOfferKeepsEntriesInsideTheirWindowAndAnUnreadableBoundExcludesNothing(string from, string until, bool offered)
    {
        // The catalogue holds this single entry, so the offer counts 1 when the entry is inside
        // its window and 0 when it is not.
        var catalog = JsonSerializer.Serialize(new { countries = new[] { new { countryId = Moresnet, availableFrom = from, availableUntil = until } } });
        CustomCountryManager.ApplyFromBootstrapSync(null, catalog);
        // A fixed UTC time is passed in, which keeps the cases independent of the clock and of the
        // machine's time zone.
        var now = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(offered, CustomCountryManager.GetAvailableCatalogEntries(now).Count == 1);
    }

    [Theory]
    [InlineData("Premium", 2, "rarity-premium")]
    [InlineData(" legendary ", 3, "rarity-legendary")]
    [InlineData("standard", 1, "rarity-standard")]
    [InlineData("epic", -1, "rarity-standard")]
    [InlineData("x onclick", -1, "rarity-standard")]
    [InlineData(null, -1, "rarity-standard")]
    public void ATierIsARarityAndAStyleClassOnlyWhenItIsAKnownWord(string? tier, int rarity, string styleClass)
    {
        // One entry with the tier under test. The words are matched without regard to case or
        // surrounding spaces, so " legendary " gives 3.
        CustomCountryManager.ApplyFromBootstrapSync(null, JsonSerializer.Serialize(new { countries = new[] { new { countryId = Moresnet, tier } } }));
        Assert.Equal(rarity, CustomCountryManager.GetCatalogRarity(Moresnet));
        // Ionian is missing from this catalogue, and a missing entry gives -1 just as an unknown
        // tier does.
        Assert.Equal(-1, CustomCountryManager.GetCatalogRarity(Ionian));
        // An unknown tier has no rarity but still gets the standard class; the text from the
        // server is not passed on into the class name.
        Assert.Equal(styleClass, CustomCountryManager.GetTierStyleClass(tier));
    }

    // ---- The purchase ----------------------------------------------------------------------------------------------

    public static TheoryData<string, object?, string?> PurchaseReplies() => new()
    {
        // case, the server's reply (null: no call expected), the failure message (null: bought)
        { "bought", new { success = true, coins = 7, gems = 40, walletSnapshotValid = true, countryId = Ionian }, null },
        { "refused with a reason", new { success = false, coins = 7, gems = 40, walletSnapshotValid = true, countryId = Ionian, error = "not enough gems" }, "not enough gems" },
        { "refused without a reason", new { success = false, countryId = Ionian }, "shop_purchase:generic_failure" },
        { "a success naming another country", new { success = true, coins = 7, gems = 40, walletSnapshotValid = true, countryId = Moresnet }, "shop_purchase:support_needed" },
        { "a success naming no country", new { success = true, coins = 7, gems = 40, walletSnapshotValid = true }, "shop_purchase:support_needed" },
    };

    [Theory]
    [MemberData(nameof(PurchaseReplies))]
    public void APurchaseGrantsOnlyTheCountryAskedForOnTheServersYes(string name, object? reply, string? failure)
    {
        var service = new PlayFabCustomCountryService();
        PlayFabServiceManager.RegisterService(service);
        // Differs from the 7 coins and 40 gems in the replies, so it shows whether a reply's
        // wallet was applied.
        PlayerWallet.UpdateFromServer(100, 1000, false);
        // Answers the purchase function with this row's reply, whatever was sent.
        _session.Functions[PlayFabCustomCountryService.FunctionName] = _ => reply;

        string? failed = null;
        var succeeded = false;
        // The callbacks have run by the time this returns, so the results can be checked directly.
        service.PurchaseCountry(Ionian, _ => succeeded = true, e => failed = e.ErrorMessage);

        Assert.True(failure == failed, name + ": " + failed);
        Assert.Equal(failure is null, succeeded);
        Assert.Equal(failure is null, CustomCountryManager.IsOwned(Ionian));
        // Holds for the reply that names Moresnet as well: a success for another country grants
        // neither of the two.
        Assert.False(CustomCountryManager.IsOwned(Moresnet), name);
        // The wallet moves only with a completed purchase. The refusal that carries a snapshot
        // marked valid still leaves 100 and 1000.
        Assert.Equal(failure is null ? (7, 40) : (100, 1000), (PlayerWallet.Coins, PlayerWallet.Gems));
        // SingleOrDefault throws on a second request, so this also proves that a purchase queues
        // one reveal at most.
        var revealed = FlaglingRevealQueue.Requests.SingleOrDefault();
        Assert.Equal(failure is null, revealed is not null);
        if (revealed is not null) Assert.Equal((CustomCountryManager.GetCountryData(Ionian), 2), (revealed.CountryData, revealed.Rarity));
        // Single proves that one call was made. The request id is generated by the service, so
        // only its length can be compared.
        var sent = JsonDocument.Parse(_session.Bodies.Single()).RootElement.GetProperty("FunctionParameter");
        Assert.Equal((Ionian, 36), (sent.GetProperty("countryId").GetInt32(), sent.GetProperty("requestId").GetString()!.Length));
    }

    [Fact]
    public void AnOwnedCountryOrASignedOutPlayerFailsAtOnceWithoutACall()
    {
        var service = new PlayFabCustomCountryService();
        PlayFabServiceManager.RegisterService(service);
        // Owned locally before the purchase, which is enough to refuse it without asking the
        // server.
        CustomCountryManager.GrantCountry(Ionian);
        var errors = new List<(int, string)>();
        service.PurchaseCountry(Ionian, _ => Assert.Fail("bought"), e => errors.Add((e.Error, e.ErrorMessage)));
        _session.Auth.SignOut();
        // Moresnet is not owned, so the missing sign-in is what stops this one.
        service.PurchaseCountry(Moresnet, _ => Assert.Fail("bought"), e => errors.Add((e.Error, e.ErrorMessage)));

        Assert.Equal([(1, "shop_purchase:already_owned"), (1074, "Not logged in")], errors);
        Assert.Empty(_session.Bodies);
    }
}
