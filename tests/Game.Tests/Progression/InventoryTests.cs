/*
 * Checks how owned cosmetics are listed and worn, over the static record kept by ChallengeRewards.
 * The constructor sets up three countries and a catalogue of four cosmetics, then
 * InventoryBootstrap creates the equip service and the facade that the tests use. Tests unlock
 * rewards first, because ownership decides what can be equipped, and read the outcome back through
 * the service. Events are written down as short texts so that their order can be compared, and
 * Dispose resets the static state between tests.
 */
using System.Diagnostics.CodeAnalysis;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Data;
using Quorv.Challenges;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Flaglings.Game.Tests.Progression;

/// <summary>The inventory over the cosmetics record: listing by category, and putting owned cosmetics on countries.</summary>
public sealed class InventoryTests : IDisposable
{
    private readonly DefinitionContent _content = new();
    /// <summary>
    /// Filled by the handlers of the constructor as "on country id" and "off country".
    /// </summary>
    private readonly List<string> _events = [];
    /// <summary>
    /// The catalogue entries are shared by the tests and compared by reference, so tests must not
    /// change them.
    /// </summary>
    private static readonly CustomHatData Hat5 = CosmeticsRecordTests.Cosmetic(5, CosmeticType.Hat);
    private static readonly CustomHatData Coat6 = CosmeticsRecordTests.Cosmetic(6, CosmeticType.Coat);
    private static readonly CustomHatData Hat7 = CosmeticsRecordTests.Cosmetic(7, CosmeticType.Hat);
    private static readonly CustomHatData Hat8 = CosmeticsRecordTests.Cosmetic(8, CosmeticType.Hat);

    /// <summary>
    /// Spain's file has to be written before FlaglingGetter loads the countries, and the catalogue
    /// has to be in place before the inventory starts. The handlers come last, since Service is
    /// null until InventoryBootstrap.Initialize has run.
    /// </summary>
    public InventoryTests()
    {
        Preferences.UseMemory().SetString(LocalProfileScope.GuestCustomIdKey, "guest_g1");
        LocalProfileScope.UseSignInState(() => null);
        _content.Write("Countries/Spain.json", """{ "$type": "CountryData", "countryName": "Spain", "uniqueId": { "id": 3 }, "regiments": "Regiments/Line" }""");
        FlaglingGetter.ResetStatics();
        FlaglingGetter.InitWaitForResult();
        // Spain has id 3 and stays locked, which the cases below rely on.
        FlaglingGetter.UnlockCountries([1, 2], markCloudDirty: false);
        ChallengeRewards.ResetStatics();
        ChallengeRewards.InitWithCatalog([Hat5, Coat6, Hat7, Hat8]);
        InventoryBootstrap.Initialize();
        Service.OnEquipped += (country, item) => _events.Add($"on {country.Name} {item.Id}");
        Service.OnUnequipped += country => _events.Add($"off {country.Name}");
    }

    public void Dispose()
    {
        InventoryBootstrap.ResetStatics();
        ChallengeRewards.ResetStatics();
        FlaglingGetter.ResetStatics();
        LocalProfileScope.ResetStatics();
        _content.Dispose();
        Preferences.UseMemory();
    }

    /// <summary>
    /// Read from the bootstrap at each use; not null just between Initialize and ResetStatics.
    /// </summary>
    private static EquipService Service => InventoryBootstrap.EquipService!;

    private static InventoryFacade Facade => InventoryBootstrap.Facade!;

    /// <summary>
    /// A dash stands for no country, so that null can be written in the text of a case.
    /// </summary>
    private static CountryData? Country(string name) => name == "-" ? null : FlaglingGetter.GetBall(name);

    /// <summary>
    /// Prints hat and coat of each country in a fixed order, with 0 for nothing worn: "France h5
    /// c6" means hat 5 and coat 6.
    /// </summary>
    private static string Worn() => string.Join(" | ", new[] { "France", "Prussia", "Spain" }.Select(name =>
    {
        var country = Country(name);
        Service.TryGetEquipped(country, CosmeticType.Hat, out var hat);
        Service.TryGetEquipped(country, CosmeticType.Coat, out var coat);
        return $"{name} h{hat?.Id ?? 0} c{coat?.Id ?? 0}";
    }));

    /// <summary>
    /// Moving hat 5 to Prussia takes it off France first, but not off Spain, which is locked.
    /// Replacing France's hat 5 with 8 raises one "on" and no "off". The result of an unequip row
    /// is always true, because the test takes no result from Unequip.
    /// </summary>
    public static TheoryData<string, bool, string, string> EquipCases => new()
    {
        // action, result, what each country wears after it, events in order.
        // Before: 5, 6 and 8 owned; France wears hat 5 and coat 6; Spain, not unlocked, wears hat 5 too.
        { "equip Prussia 5", true, "France h0 c6 | Prussia h5 c0 | Spain h5 c0", "off France, on Prussia 5" },
        { "equip France 5", true, "France h5 c6 | Prussia h0 c0 | Spain h5 c0", "on France 5" },
        { "equip France 8", true, "France h8 c6 | Prussia h0 c0 | Spain h5 c0", "on France 8" },
        { "equip Prussia 7", false, "France h5 c6 | Prussia h0 c0 | Spain h5 c0", "" },
        { "equip Prussia 999", false, "France h5 c6 | Prussia h0 c0 | Spain h5 c0", "" },
        { "equip - 5", false, "France h5 c6 | Prussia h0 c0 | Spain h5 c0", "" },
        { "unequip France", true, "France h0 c0 | Prussia h0 c0 | Spain h5 c0", "off France" },
        { "unequip France Coat", true, "France h5 c0 | Prussia h0 c0 | Spain h5 c0", "off France" },
        { "unequip - Hat", true, "France h5 c6 | Prussia h0 c0 | Spain h5 c0", "" },
    };

    [Theory]
    [MemberData(nameof(EquipCases))]
    public void AnOwnedCosmeticIsWornByOneUnlockedCountryAtATime(string action, bool result, string worn, string events)
    {
        foreach (var id in new[] { 5, 6, 8 }) ChallengeRewards.UnlockReward(id);
        Assert.True(Service.Equip(Country("France"), 5));
        Assert.True(Service.Equip(Country("France"), 6));
        // Written straight to the record and not through Equip, to give the locked Spain the hat
        // that France already wears.
        ChallengeRewards.SelectRewardWearForCountry(Country("Spain"), Hat5);
        // Drops the events of the setup, so that the expected text holds those of the action
        // alone.
        _events.Clear();

        var words = action.Split(' ');
        var country = Country(words[1]);
        // Stays true for the unequip actions; only Equip replaces it.
        var done = true;
        if (words[0] == "equip") done = Service.Equip(country, int.Parse(words[2], System.Globalization.CultureInfo.InvariantCulture));
        else if (words.Length == 3) Service.Unequip(country, Enum.Parse<CosmeticType>(words[2]));
        else Service.Unequip(country);

        Assert.Equal(result, done);
        Assert.Equal(worn, Worn());
        Assert.Equal(events, string.Join(", ", _events));
    }

    [Fact]
    public void WhatIsEquippedIsStoredWithTheProfileAndReadBackAfterALoad()
    {
        ChallengeRewards.UnlockReward(6);
        ChallengeRewards.UnlockReward(8);
        Assert.True(Service.CanEquip(6));
        Assert.False(Service.CanEquip(5));
        Assert.True(Service.Equip(Country("Prussia"), 6));
        // Without a category the lookup returns one worn item, here the coat, the only one so far.
        Assert.True(Service.TryGetEquipped(Country("Prussia"), out var only));
        Assert.Equal(6, only.Id);
        Assert.True(Service.Equip(Country("Prussia"), 8));

        // Reads the record again from storage, so what follows cannot come from memory that was
        // never saved.
        ChallengeRewards.Load();

        Assert.Equal("France h0 c0 | Prussia h8 c6 | Spain h0 c0", Worn());
        Assert.True(Service.TryGetEquipped(Country("Prussia"), out var first));
        // With both worn, the hat comes before the coat, although the coat was put on first.
        Assert.Equal(8, first.Id);
        Assert.Equal([Country("Prussia")!], Service.GetEquippedCountries(6));
        Assert.Empty(Service.GetEquippedCountries(999));
        Assert.False(Service.TryGetEquipped(null, out _));
    }

    [Fact]
    public void ItemsAreListedByCategoryInCatalogueOrderAndOwnedOnesInUnlockOrder()
    {
        // Unlocked in the order 8, 5, against the catalogue, so the two kinds of order can be told
        // apart below.
        ChallengeRewards.UnlockReward(8);
        ChallengeRewards.UnlockReward(5);

        // A plus marks an owned item: "5+,7,8+" means that 7 is listed but not owned.
        static string List(IEnumerable<InventoryItem> items) => string.Join(",", items.Select(i => $"{i.Id}{(i.IsOwned ? "+" : "")}"));
        Assert.Equal("5+,7,8+", List(Facade.GetItemsByCategory(InventoryCategory.Hat)));
        Assert.Equal("6", List(Facade.GetItemsByCategory(InventoryCategory.Coat)));
        Assert.Equal("8+,5+", List(Facade.GetOwnedItemsByCategory(InventoryCategory.Hat)));
        Assert.Empty(Facade.GetOwnedItemsByCategory(InventoryCategory.Coat));
        // An item that is not owned is still found; the caller has to look at IsOwned.
        Assert.True(Facade.TryGetItem(6, out var coat));
        Assert.Equal((ChallengeRewardsProvider.Id, InventoryCategory.Coat, false), (coat.ProviderId, coat.Category, coat.IsOwned));
        Assert.Same(Coat6, coat.SourceData);
        Assert.False(Facade.TryGetItem(999, out _));
    }

    [Fact]
    public void ProvidersAreAskedInTheOrderTheyWereRegistered()
    {
        var facade = new InventoryFacade();
        // Uses id 7, which the rewards provider also has, but as a coat that is not owned. The
        // clash shows which provider answers.
        facade.RegisterProvider(new FixedProvider("first", new InventoryItem(7, "first", InventoryCategory.Coat, IsOwned: false, null)));
        facade.RegisterProvider(new ChallengeRewardsProvider());
        facade.RegisterProvider(new FixedProvider("last", new InventoryItem(42, "last", InventoryCategory.Hat, IsOwned: true, null)));
        ChallengeRewards.UnlockReward(7);

        // Lists are joined provider by provider and id 7 appears twice: duplicates are kept.
        Assert.Equal("first:7,ChallengeRewards:5,ChallengeRewards:6,ChallengeRewards:7,ChallengeRewards:8,last:42",
            string.Join(",", facade.GetAllItems().Select(i => $"{i.ProviderId}:{i.Id}")));
        Assert.True(facade.TryGetItem(7, out var item));
        Assert.Equal("first", item.ProviderId);
        // TryGetItem stops at the first provider, whose item 7 is not owned, while IsOwned is true
        // because the rewards provider owns it. The two answers can therefore differ for the same
        // id.
        Assert.True(facade.IsOwned(7));
        Assert.Equal([7, 42], facade.GetOwnedItems().Select(i => i.Id));
    }

    /// <summary>
    /// Holds a single item and answers each question from it, so a test controls id, category and
    /// ownership without touching the rewards record.
    /// </summary>
    private sealed class FixedProvider(string id, InventoryItem item) : IInventoryProvider
    {
        public string ProviderId => id;

        public IReadOnlyList<InventoryItem> GetAllItems() => [item];

        public IReadOnlyList<InventoryItem> GetOwnedItems() => item.IsOwned ? [item] : [];

        public bool IsOwned(int itemId) => item.IsOwned && item.Id == itemId;

        public bool TryGetItem(int itemId, [NotNullWhen(true)] out InventoryItem? found)
        {
            found = item.Id == itemId ? item : null;
            return found is not null;
        }
    }
}
