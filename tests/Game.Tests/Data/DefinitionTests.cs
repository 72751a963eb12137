/*
 * Loads JSON definitions of countries, units, campaigns and graphs through a content store and
 * checks what the data classes make of them: shared references, defaults, error messages, setters
 * and small rules. A test either reads the ready-made definitions through Load or first writes its
 * own JSON and then loads it by path without the extension. A few tests build their objects in
 * memory and need no file. The test framework builds a new instance per case, so each case has its
 * own host and content, while cosmetic choices live in statics that Dispose has to reset.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Quorv.AI;
using Quorv.Challenges;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Nodes;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Data;

public sealed class DefinitionTests : IDisposable
{
    /// <summary>
    /// Territories are identified by colour. These two differ only in red and must equal the
    /// colours in the loaded campaign and map, or the reference checks fail.
    /// </summary>
    private static readonly Color32 Rhine = new(10, 0, 0, 255);
    private static readonly Color32 Elbe = new(20, 0, 0, 255);

    /// <summary>
    /// Field initialisers run in textual order, so the host exists before the content is created;
    /// Dispose releases them in reverse.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly DefinitionContent _content = new();

    public void Dispose()
    {
        // Hats and coats picked through ChallengeRewards outlive this instance. Without the reset,
        // a choice made for a country here could show up in another test.
        ChallengeRewards.ResetStatics();
        _content.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Turns a null result into an exception that carries the path, so a mistyped path fails at the
    /// load and not later as a null reference. A ContentException from the store passes through
    /// unchanged.
    /// </summary>
    private T Load<T>(string path) where T : class => _content.Store.Load<T>(path) ?? throw new InvalidOperationException("no asset at " + path);

    /// <summary>
    /// Assert.Same is used wherever identity matters: two paths to one asset have to end at a
    /// single object, not at equal copies. That lets game code compare countries, units and graphs
    /// by reference.
    /// </summary>
    [Fact]
    public void ReferencesResolveToTheStoresOneObjectPerAsset()
    {
        var campaign = Load<CampaignData>("Campaigns/Europe1800");
        var france = Load<CountryData>("Countries/France");
        var prussia = Load<CountryData>("Countries/Prussia");
        var musketeer = Load<UnitData>("Units/Musketeer");

        // Sequence equality also checks the order, so France has to come before Prussia as in the
        // campaign's participants.
        Assert.Equal([france, prussia], campaign.GetCountries());
        Assert.Same(prussia, Assert.Single(france.Formables));
        Assert.Same(france, Assert.Single(campaign.startingDiplomacies[0].countriesA));
        Assert.Same(Load<CountryCampaignAI>("AI/Standard"), campaign.startingAis[0].ai);
        Assert.Same(Load<TerritorySetData>("Sets/Rhine"), campaign.secretCountriesCaptureQuests[0].territorySetData);
        Assert.Same(Load<MapTerritoriesData>("Maps/Europe"), campaign.mapData);
        Assert.Equal([Rhine], campaign.participants[0].territoriesConquest);
        Assert.Equal([Elbe], campaign.participants[1].territoriesConflict);
        Assert.Equal((Climate.Snow, Elbe), (campaign.mapData!.list[0].climate, campaign.mapData.list[0].neighbors[0]));

        // Graphs are assets too: both countries share one tree, whose nodes hold the same unit definitions.
        Assert.Same(france.Regiments, prussia.Regiments);
        Assert.Same(Load<RegimentsGraph>("Regiments/Line"), france.Regiments);
        Assert.Same(musketeer, france.Regiments!.GetRootNode<UnitNode>()!.unitData);
        Assert.Same(Load<UnitUpgradeGraph>("Upgrades/Musketeer"), musketeer.upgradeGraph);
        Assert.Same(musketeer.weaponData, Load<UnitData>("Units/Grenadier").weaponData);
        Assert.Equal(WeaponData.WeaponType.Musket, musketeer.weaponData!.weaponType);

        // The cast reads the name as Asset declares it, next to the one seen through CountryData;
        // both have to agree.
        Assert.Equal(("France", "France", 1, HqType.Western), (france.Name, ((Asset)france).Name, france.Id, france.HqType));
        Assert.Equal(new Color(0, 0.2f, 0.8f, 1), france.Color);
        Assert.Equal("France", france.NameLocal);
        Assert.Equal(2f, france.HatMain!.frontScale.X);
        Assert.Equal([CostType.Money, CostType.LevelReq], Load<UnitData>("Units/Hussar").unlockCost!.costs.Select(c => c.costType));
    }

    /// <summary>
    /// Each case writes one faulty file and expects the message to contain the given text, which
    /// may be only a part of it. A field inside a list is named by a dotted path without an index,
    /// as in participants.countryData. A reference to an existing asset of the wrong class, such as
    /// an upgrade graph given as regiments, fails just like a missing one.
    /// </summary>
    [Theory]
    [InlineData("Countries/Broken.json", """{ "$type": "CountryData", "defaultHat": "Hats/Nope" }""", "Asset 'Countries/Broken': field 'defaultHat' = \"Hats/Nope\": no HatData at 'Hats/Nope'")]
    [InlineData("Countries/Broken.json", """{ "$type": "CountryData", "regiments": "Regiments/Nope" }""", "Asset 'Countries/Broken': field 'regiments' = \"Regiments/Nope\": no RegimentsGraph at 'Regiments/Nope'")]
    [InlineData("Countries/Broken.json", """{ "$type": "CountryData", "regiments": "Upgrades/Musketeer" }""", "field 'regiments' = \"Upgrades/Musketeer\"")]
    [InlineData("Campaigns/Broken.json", """{ "$type": "CampaignData", "participants": [ { "countryData": "Countries/Atlantis" } ] }""", "Asset 'Campaigns/Broken': field 'participants.countryData' = \"Countries/Atlantis\"")]
    [InlineData("Units/Broken.json", """{ "$type": "UnitData", "weaponData": "Countries/France" }""", "Asset 'Units/Broken': field 'weaponData' = \"Countries/France\"")]
    [InlineData("Units/Broken.json", """{ "$type": "UnitData", "turnsToRecruit": "two" }""", "Asset 'Units/Broken': field 'turnsToRecruit' = \"two\"")]
    public void AFaultyDefinitionNamesTheAssetTheFieldAndTheValue(string file, string json, string expected)
    {
        _content.Write(file, json);

        // Passing null to ChangeExtension strips the extension, so "Units/Broken.json" is loaded
        // as "Units/Broken". Asking for the DataAsset base class lets one call serve countries,
        // campaigns and units.
        var error = Assert.Throws<ContentException>(() => _content.Store.Load<DataAsset>(Path.ChangeExtension(file, null)));

        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// The same setters are called on both countries. France has to keep its loaded values without
    /// throwing, while Prussia, the modded one in the test content, takes them.
    /// </summary>
    [Fact]
    public void OnlyAModdedCountryTakesTheSetters()
    {
        var france = Load<CountryData>("Countries/France");
        var modded = Load<CountryData>("Countries/Prussia");
        var hat = new HatData();

        foreach (var country in new[] { france, modded })
        {
            country.SetName("Bavaria");
            country.SetId(99);
            country.SetColor(Color.Red);
            country.SetHqType(HqType.Natives);
            country.SetRegiments(null);
            country.SetHat(hat);
            country.SetRevealHint("typed by the modder");
        }

        Assert.Equal(("France", 1, HqType.Western, "France"), (france.Name, france.Id, france.HqType, france.NameLocal));
        Assert.NotNull(france.Regiments);
        Assert.NotSame(hat, france.HatMain);

        Assert.Equal(("Bavaria", 99, HqType.Natives, Color.Red), (modded.Name, modded.Id, modded.HqType, modded.Color));
        Assert.Null(modded.Regiments);
        Assert.Same(hat, modded.HatMain);
        // Reveal hints are read through a table and entry reference. Typed text provides no such
        // reference, so even the modded country reads back an empty hint.
        Assert.False(modded.HasValidRevealHintReference);
        Assert.Equal("", modded.RevealHint);
    }

    /// <summary>
    /// Both halves of the reference are needed: a blank entry, a blank table or an empty object
    /// gives an empty string, not an error or a raw key.
    /// </summary>
    [Theory]
    [InlineData("""{ "table": "countries", "entry": "prussia_hint" }""", "Unite the north")]
    [InlineData("""{ "table": "countries", "entry": "" }""", "")]
    [InlineData("""{ "table": "", "entry": "prussia_hint" }""", "")]
    [InlineData("""{}""", "")]
    public void RevealHintIsEmptyUnlessTheReferenceNamesATableAndAnEntry(string reference, string expected)
    {
        // With two dollar signs only double braces are holes, so the single braces stay literal
        // JSON.
        _content.Write("Countries/Hinted.json", $$"""{ "$type": "CountryData", "revealHint": {{reference}} }""");

        Assert.Equal(expected, Load<CountryData>("Countries/Hinted").RevealHint);
    }

    /// <summary>
    /// The default hat is read before the selection, which proves that a real hat was replaced.
    /// Prussia has no hat of its own, so its nulls show that a choice counts for one country only.
    /// </summary>
    [Fact]
    public void AChosenCosmeticHatReplacesTheDefaultHat()
    {
        var france = Load<CountryData>("Countries/France");
        var prussia = Load<CountryData>("Countries/Prussia");
        var defaultHat = france.HatMain;
        var cosmetic = new CustomHatData { cosmeticType = CosmeticType.Hat, hatData = new HatData() };
        var coat = new CustomHatData { cosmeticType = CosmeticType.Coat, coatData = new CoatData() };

        ChallengeRewards.SelectRewardWearForCountry(france, cosmetic);
        // Picking a coat after the hat must not displace the hat, since each cosmetic type is kept
        // separately; both are checked below.
        ChallengeRewards.SelectRewardWearForCountry(france, coat);

        Assert.NotNull(defaultHat);
        Assert.Same(cosmetic.hatData, france.HatMain);
        Assert.Same(coat.coatData, france.CoatOverride);
        Assert.Null(prussia.HatMain);
        Assert.Null(prussia.CoatOverride);
    }

    /// <summary>
    /// The seven expected numbers all differ, so two stats copied into each other's place would be
    /// noticed.
    /// </summary>
    [Fact]
    public void BaseStatsGoToTheirNamesakes()
    {
        var stats = Load<UnitData>("Units/Musketeer").GetBaseStats();

        Assert.Equal((8, 11f, 5f, 40f, 3f, 1.5f, 6f),
            (stats.unitAmount, stats.attack, stats.defense, stats.healthMax, stats.penetration, stats.attackSpeed, stats.range));
    }

    /// <summary>
    /// The files hold nothing but the type, so each value checked comes from the class's own
    /// defaults. Lists have to be empty and not null, because callers go through them without a
    /// check.
    /// </summary>
    [Fact]
    public void DefaultsOfANewAssetMatchAnEmptyFile()
    {
        _content
            .Write("Empty/Country.json", """{ "$type": "CountryData" }""")
            .Write("Empty/Unit.json", """{ "$type": "UnitData" }""")
            .Write("Empty/Campaign.json", """{ "$type": "CampaignData" }""");

        var country = Load<CountryData>("Empty/Country");
        var unit = Load<UnitData>("Empty/Unit");
        var campaign = Load<CampaignData>("Empty/Campaign");

        Assert.Equal((0.5f, System.Numerics.Vector2.One, ""), (country.bulgeStrength, country.flagScale, country.NameLocal));
        Assert.Empty(country.Formables);
        // MoveSpeed is read from the class and not from the loaded unit, so no file can change it
        // per unit.
        Assert.Equal((1, 3.0f), (unit.turnsToRecruit, UnitData.MoveSpeed));
        Assert.Empty(unit.recruitCost);
        Assert.Equal((true, 1), (campaign.isPlayable, campaign.battleScaleModifier));
        Assert.Empty(campaign.GetCountries());
    }

    /// <summary>
    /// Order and extra territories do not matter: {1, 2} is captured by {2, 3, 1} but not by {1},
    /// where 2 is missing. An empty set counts as captured, even when nothing is held.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new int[0], true)]
    [InlineData(new int[0], new[] { 1 }, true)]
    [InlineData(new[] { 1, 2 }, new[] { 2, 3, 1 }, true)]
    [InlineData(new[] { 1, 2 }, new[] { 1 }, false)]
    public void ATerritorySetIsCapturedWhenEveryTerritoryIsHeld(int[] set, int[] held, bool expected)
    {
        // Attribute arguments have to be constants, so the cases pass red values, which become
        // colours here. They must stay within 0 to 255 or the cast wraps.
        static Color32 Territory(int red) => new((byte)red, 0, 0, 255);
        var data = new TerritorySetData { territories = set.Select(Territory).ToList() };

        Assert.Equal(expected, data.IsAllCaptured(held.Select(Territory).ToList()));
    }

    [Theory]
    [InlineData(UnitData.Type.Infantry, 1f)]
    [InlineData(UnitData.Type.Cannon, 1f)]
    [InlineData(UnitData.Type.Mounted, 2f)]
    public void OnlyMountedUnitsTakeTheMountedIconPlace(UnitData.Type type, float y)
    {
        // Height and scale are both 1 for infantry and both 2 for mounted, so one expected number
        // checks the two getters. Cannons have no setting of their own here and take the infantry
        // one.
        var config = new UnitIconConfig { infantryPosition = new(0, 1, 0), infantryScale = 1, mountedPosition = new(0, 2, 0), mountedScale = 2 };

        Assert.Equal((y, y), (config.GetUnitPosition(type).Y, config.GetUnitScale(type)));
    }
}
