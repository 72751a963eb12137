/*
 * Checks how CountryUtils creates countries, merges two into a union, turns one into another, and
 * moves the player's control between them. Each test sets holdings, battles or a controller on the
 * small campaign, makes one call, then compares the registry, the land, the controllers and the
 * captured log. Definitions and computer profiles come from JSON written by the constructor, and
 * the save object handed to CampaignManager shows which country was recorded as the player's. Much
 * of this goes through static state, so the constructor resets the catalogues before loading them
 * and Dispose resets them again. Refused calls are checked for leaving things as they were.
 */
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Campaign;
using Flaglings.Game.Tests.Data;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Nodes;
using Quorv.Territories;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Countries;

/// <summary>
/// New countries, unions, formed countries and the hand-over of the player's control, on a small map:
/// <code>
/// p1 ── p2 ── r1 ── r2 ── g1
/// </code>
/// Player holds p1 p2, Rome r1 r2, Gaul g1. The catalogue also knows "Union" and "Formed", which are not in the
/// campaign, and two computer profiles.
/// </summary>
public sealed class CountryUtilsTests : IDisposable
{
    private readonly TestCampaign _c = new("Player Rome Gaul");
    private readonly DefinitionContent _content = new(withDefaults: false);
    private readonly MemoryPreferences _prefs = Preferences.UseMemory();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly SaveData _save = new() { difficulty = (int)Difficulty.Hard };

    public CountryUtilsTests()
    {
        _content
            .Write("Countries/Union.json", """{ "$type": "CountryData", "countryName": "Union", "uniqueId": { "id": 50 } }""")
            .Write("Countries/Formed.json", """{ "$type": "CountryData", "countryName": "Formed", "uniqueId": { "id": 51 } }""")
            .Write("AI/Standard.json", """{ "$type": "CountryCampaignAI", "aiName": "standard" }""")
            .Write("AI/Attacker.json", """{ "$type": "CountryCampaignAI", "aiName": "attacker" }""")
            .Write("AllAIsData.json", """{ "$type": "AllAIsData", "ais": [ "AI/Standard", "AI/Attacker" ] }""");
        // The order matters: the JSON above must be written before the catalogue is initialised,
        // and whatever an earlier test cached must be dropped first, or Union and Formed would not
        // be found.
        FlaglingGetter.ResetStatics();
        AIGetter.ResetStatics();
        FlaglingGetter.InitWaitForResult();
        // The three campaign countries have no JSON of their own, so their definitions are
        // registered by hand to make them known by name.
        foreach (var name in new[] { "Player", "Rome", "Gaul" }) FlaglingGetter.AddCustomBall(_c[name].Data);

        _c.Map("p1-p2 p2-r1 r1-r2 r2-g1").Owns("Player", "p1 p2").Owns("Rome", "r1 r2").Owns("Gaul", "g1");
        // Hands out the same object on each call, so tests can read back a player id written
        // during a hand-over.
        CampaignManager.SaveDataSource = () => _save;
    }

    public void Dispose()
    {
        FlaglingGetter.ResetStatics();
        AIGetter.ResetStatics();
        _log.Dispose();
        _content.Dispose();
        _c.Dispose();
    }

    /// <summary>
    /// Null until a player controller exists. It is read afresh on each use because a hand-over
    /// changes the static instance.
    /// </summary>
    private static Country? Player => PlayerController.Instance?.MyCountry;

    /// <summary>
    /// Adds to what the country already has, so the expected totals rely on stockpiles that start
    /// empty.
    /// </summary>
    private void Stock(string country, int food, int leather, int diamond = 0)
    {
        _c[country].Stockpile.Add(Product.Food, food);
        _c[country].Stockpile.Add(Product.Leather, leather);
        _c[country].Stockpile.Add(Product.Diamond, diamond);
    }

    /// <summary>
    /// Sets the maxima and leaves the current limits alone. Expected values such as (4, 4)
    /// therefore show that a new country starts with its current limits filled up to the maximum.
    /// </summary>
    private void Limits(string country, int attack, int diplomacy, int unitJoin)
    {
        _c[country].AttackLimitMax = attack;
        _c[country].DiplomacyLimitMax = diplomacy;
        _c[country].UnitJoinLimitMax = unitJoin;
    }

    [Fact]
    public void ANewCountryIsAComputerCountryOfTheCampaignAtLevelOne()
    {
        var country = CountryUtils.CreateNew("Union", "attacker", 250f, 80f, 2, 3, 4)!;

        Assert.Same(FlaglingGetter.GetBall("Union"), country.Data);
        // This is the id within the campaign, the next one after the three starting countries. It
        // is separate from the definition's id 50, which is what the save stores for the player.
        Assert.Equal(3, country.Id);
        Assert.Same(country, _c.Registry.GetCountry(3));
        Assert.Equal("attacker", Assert.IsType<AIController>(country.Controller).Ai!.aiName);
        Assert.Equal((250f, 80f), (country.Economy.Value, country.Happiness.Value));
        Assert.Equal((2, 2, 3, 3, 4), (country.AttackLimit, country.AttackLimitMax, country.DiplomacyLimit, country.DiplomacyLimitMax, country.UnitJoinLimitMax));
        Assert.Equal((0, 0, 0), (country.BattleWonAmount, country.BattleLostAmount, country.Score));

        // Without a profile name one is drawn for the campaign difficulty.
        Assert.NotNull(Assert.IsType<AIController>(CountryUtils.CreateNew("Formed", "", 0f, 0f, 1, 1, 1)!.Controller).Ai);
    }

    [Fact]
    public void AnUnknownDefinitionCreatesNothing()
    {
        Assert.Null(CountryUtils.CreateNew("Atlantis", null, 0f, 0f, 1, 1, 1));

        Assert.True(_log.Contains("Country Atlantis not found!", LogLevel.Error));
        Assert.Equal(3, _c.Registry.CountryLength);
    }

    /// <summary>
    /// Killing Rome lowers the registry's count while Gaul keeps its id, so an id taken from the
    /// count alone could collide with one in use. The alliance is a second probe: if the new
    /// country shared Gaul's id, it would appear allied with Player. The persistent list also holds
    /// dead countries, so their ids are covered as well.
    /// </summary>
    [Fact]
    public void ANewCountryNeverSharesTheIdOfACountryStillInTheCampaign()
    {
        _c.Ally("Gaul", "Player");
        _c["Rome"].Kill(false);

        var country = CountryUtils.CreateNew("Union", "standard", 0f, 0f, 1, 1, 1)!;

        Assert.DoesNotContain(_c.Registry.GetCountriesPersistent(), c => c != country && c.Id == country.Id);
        Assert.Same(_c["Gaul"], _c.Registry.GetCountry(_c["Gaul"].Id));
        Assert.False(_c.Diplomacy.IsAlly(country, _c["Player"]));
    }

    /// <summary>
    /// Each holding is compared on its own, not summed: food max(300, 200) = 300, leather max(7,
    /// 40) = 40, attack limit max(2, 4) = 4, diplomacy max(5, 1) = 5. Money is the larger amount
    /// without its fraction, so 120.9 gives 120. Both old countries are gone afterwards because the
    /// union took all their land.
    /// </summary>
    [Fact]
    public void AUnionOfTwoLiveCountriesTakesTheLargerOfEachHoldingAndAllTheirLand()
    {
        Stock("Rome", food: 300, leather: 7, diamond: 1);
        Stock("Gaul", food: 200, leather: 40);
        _c["Rome"].Economy.Value = 120.9f;
        _c["Gaul"].Economy.Value = 80f;
        Limits("Rome", 2, 5, 3);
        Limits("Gaul", 4, 1, 6);

        Assert.True(CountryUtils.TryCreateUnion(_c["Rome"], _c["Gaul"], "Union", out var union));

        Assert.Equal(_c.Ts("r1 r2 g1"), union!.Territories);
        Assert.False(CountryUtils.Exists(_c["Rome"]));
        Assert.False(CountryUtils.Exists(_c["Gaul"]));
        Assert.Equal((300, 40, 1), (union.Stockpile.GetProduct(Product.Food), union.Stockpile.GetProduct(Product.Leather), union.Stockpile.GetProduct(Product.Diamond)));
        Assert.Equal((120f, 100f), (union.Economy.Value, union.Happiness.Value));
        Assert.Equal((4, 4, 5, 5, 6), (union.AttackLimit, union.AttackLimitMax, union.DiplomacyLimit, union.DiplomacyLimitMax, union.UnitJoinLimitMax));
        Assert.IsType<AIController>(union.Controller);
    }

    /// <summary>
    /// Gaul still carries 900 money and 500 of each good when it is killed. Taking the larger side
    /// blindly would give the union those amounts; instead Player's 100, 30 and 9 must win.
    /// </summary>
    [Fact]
    public void AUnionWithAGoneCountryCountsThatSideAsNothing()
    {
        _c["Player"].Economy.Value = 100f;
        Stock("Player", food: 30, leather: 9);
        Stock("Gaul", food: 500, leather: 500);
        _c["Gaul"].Economy.Value = 900f;
        _c["Gaul"].Kill(false);
        _c.PlayerControls("Player");

        Assert.True(CountryUtils.TryCreateUnion(_c["Player"], _c["Gaul"], "Union", out var union));

        Assert.Equal((100f, 30, 9), (union!.Economy.Value, union.Stockpile.GetProduct(Product.Food), union.Stockpile.GetProduct(Product.Leather)));
        // The player goes on as the union.
        Assert.Same(union, Player);
        Assert.IsType<PlayerController>(union.Controller);
        Assert.Equal(50, _save.playerId);
    }

    /// <summary>
    /// Rome outlives the union because r2 cannot be transferred during its battle, so a union does
    /// not always remove its two sources.
    /// </summary>
    [Fact]
    public void AUnionKeepsOutTheLandUnderBattle()
    {
        _c.Battle("r2");

        Assert.True(CountryUtils.TryCreateUnion(_c["Rome"], _c["Gaul"], "Union", out var union));

        Assert.Equal(_c.Ts("r1 g1"), union!.Territories);
        Assert.Equal(_c.Ts("r2"), _c["Rome"].Territories);
    }

    /// <summary>
    /// The rows stop at different stages: no living side, no land free of battle, and an unknown
    /// definition. The last row passes a null partner, which is acceptable as long as the other
    /// side is alive, so the failure comes from the name.
    /// </summary>
    [Theory]
    [InlineData("Gone", "Gone", false, "Union", "Both countries don't exist!")]
    [InlineData(null, null, false, "Union", "Both countries don't exist!")]
    [InlineData("Rome", "Gaul", true, "Union", "No territories to transfer!")]
    [InlineData("Rome", null, false, "Atlantis", "Union country not created!")]
    public void AUnionThatCannotBeMadeChangesNothing(string? a, string? b, bool allUnderBattle, string unionCountry, string log)
    {
        // The extra country is added and killed at once, so the registry's count is back to three
        // before the call. The closing count then reveals any union left behind.
        _c.AddCountry("Gone").Kill(false);
        if (allUnderBattle) _c.Battle("r1 r2 g1");
        Country? Pick(string? name) => name is null ? null : _c[name];

        Assert.False(CountryUtils.TryCreateUnion(Pick(a), Pick(b), unionCountry, out var union));

        Assert.Null(union);
        Assert.True(_log.Contains(log, LogLevel.Info));
        Assert.Equal(_c.Ts("r1 r2"), _c["Rome"].Territories);
        Assert.Equal(3, _c.Registry.CountryLength);
    }

    /// <summary>
    /// The new country takes over the same unit and tree objects, not fresh ones. Money loses its
    /// fraction (500.7 gives 500) and happiness is 100. Rome is at war with Gaul but has no battle,
    /// which shows that war alone does not prevent forming.
    /// </summary>
    [Fact]
    public void AFormedCountryKeepsTheOldCountrysArmyTreesProfileLimitsAndHoldings()
    {
        var graph = new RegimentsGraph();
        _c["Rome"].AddRegiment(graph);
        _c.Units("Rome", 2);
        // Copied into a separate list before the call, because Rome's army is about to be handed
        // over.
        var units = _c["Rome"].Army.GetUnits().ToList();
        _c["Rome"].SetController(new AIController(_c["Rome"], AIGetter.GetAI("attacker")));
        _c["Rome"].Economy.Value = 500.7f;
        Stock("Rome", food: 12, leather: 34, diamond: 2);
        Limits("Rome", 3, 2, 5);
        _c.War("Rome", "Gaul");

        var (formed, message) = CountryUtils.TryFormCountry(_c["Rome"], "Formed", out var country);

        Assert.True(formed);
        Assert.Equal("", message);
        Assert.Equal(_c.Ts("r1 r2"), country!.Territories);
        Assert.False(CountryUtils.Exists(_c["Rome"]));
        Assert.Equal(units, country.Army.GetUnits());
        Assert.Equal([graph], country.Regiments);
        Assert.Equal("attacker", Assert.IsType<AIController>(country.Controller).Ai!.aiName);
        Assert.Equal((500f, 100f), (country.Economy.Value, country.Happiness.Value));
        Assert.Equal((12, 34, 2), (country.Stockpile.GetProduct(Product.Food), country.Stockpile.GetProduct(Product.Leather), country.Stockpile.GetProduct(Product.Diamond)));
        Assert.Equal((3, 3, 2, 2, 5), (country.AttackLimit, country.AttackLimitMax, country.DiplomacyLimit, country.DiplomacyLimitMax, country.UnitJoinLimitMax));
    }

    /// <summary>
    /// Player only joined this battle as a second defender and did not create it, so forming is
    /// still allowed. The participant entry must then point to the new country, or the battle would
    /// go on with one that has left the campaign.
    /// </summary>
    [Fact]
    public void FormingThePlayersCountryKeepsThePlayerAndTheirPlaceInBattles()
    {
        _c.PlayerControls("Player");
        var battle = _c.RealBattle("Gaul", "Rome", "");
        battle.Defenders.Add(new BattleParticipant(_c["Player"], [TestCampaign.Unit(_c["Player"])]));

        var (formed, _) = CountryUtils.TryFormCountry(_c["Player"], "Formed", out var country);

        Assert.True(formed);
        Assert.Same(country, Player);
        Assert.Equal(51, _save.playerId);
        Assert.Same(country, battle.Defenders[1].country);
        Assert.NotSame(PlayerController.Instance, _c["Player"].Controller);
    }

    /// <summary>
    /// Log and returned message are separate columns because they differ in one row, where the
    /// country has battles of its own. A country's own current name is refused just like another
    /// living country's.
    /// </summary>
    [Theory]
    [InlineData("gone", "Formed", "Both countries don't exist!", "Both countries don't exist!")]
    [InlineData("", "Gaul", "Country already exists!", "Country already exists!")]
    [InlineData("", "Player", "Country already exists!", "Country already exists!")]
    [InlineData("under attack", "Formed", "Country has territory with battle!", "Country has territory with battle!")]
    [InlineData("attacking", "Formed", "Country has battles!", "Country has battles going on!")]
    [InlineData("", "Atlantis", "Country not created!", "Country not created!")]
    public void FormingIsRefusedWhileTheCountryIsGoneTakenOrFighting(string state, string name, string log, string message)
    {
        switch (state)
        {
            case "gone": _c["Rome"].Kill(false); break;
            case "under attack": _c.Battle("r2"); break;
            // The battle covers no territory, so Rome's land is free and the refusal can come only
            // from the battle itself.
            case "attacking": _c.RealBattle("Rome", "Gaul", ""); break;
        }

        var result = CountryUtils.TryFormCountry(_c["Rome"], name, out var country);

        Assert.Equal((false, message), result);
        Assert.Null(country);
        Assert.True(_log.Contains(log, LogLevel.Info));
        // Dead countries are counted here too, so the number stays at three even in the row where
        // Rome was killed, and a country created and then dropped would show up.
        Assert.Equal(3, _c.Registry.GetCountriesPersistent().Count);
    }

    /// <summary>
    /// Covers both ways of being in a battle. Rome created the first one, so its ownership has to
    /// change as well as the entry. It merely joined the second, where Gaul stands on both sides,
    /// so Rome's attackers have to find the right entry to merge into.
    /// </summary>
    [Fact]
    public void TheTargetTakesTheSourcesPlaceInEveryBattle()
    {
        var created = _c.RealBattle("Rome", "Player", "");
        var joined = _c.RealBattle("Gaul", "Player", "");
        joined.Attackers.Add(new BattleParticipant(_c["Rome"], [TestCampaign.Unit(_c["Rome"])]));
        joined.Defenders.Add(new BattleParticipant(_c["Gaul"], [TestCampaign.Unit(_c["Gaul"])]));

        CountryUtils.TransferBattleParticipants(_c["Rome"], _c["Gaul"]);

        // The battle Rome created is Gaul's now.
        Assert.Same(_c["Gaul"], created.GetCreator());
        Assert.Empty(_c["Rome"].Battles);
        // Gaul's own battle stays first and the one taken over is appended.
        Assert.Equal([joined, created], _c["Gaul"].Battles);
        // In the battle Gaul already attacks in, Rome's units join Gaul's attacker entry.
        Assert.Single(joined.Attackers);
        Assert.Single(joined.GetParticipant(_c["Gaul"])!.units);
        Assert.Null(joined.GetParticipant(_c["Rome"]));
    }

    /// <summary>
    /// With no earlier player country there is nothing to give to the computer, so Player's
    /// controller stays null while a player controller is set up for Rome.
    /// </summary>
    [Fact]
    public void ThePlayerCanBeHandedACountryBeforeAnyPlayerControllerExists()
    {
        CountryUtils.SetNewPlayer(_c["Rome"]);

        Assert.Same(_c["Rome"], Player);
        Assert.Null(_c["Player"].Controller);
        Assert.Equal(_c["Rome"].Data.Id, _save.playerId);
    }

    /// <summary>
    /// Whether the old country gets a computer controller depends on its land at the moment of the
    /// hand-over. Player still owns p1 and p2 and gets one; Rome has been killed by the second
    /// hand-over and keeps its player-type controller, although the active instance now belongs to
    /// Gaul.
    /// </summary>
    [Fact]
    public void TheOldPlayerCountryGoesToTheComputerWhileItHoldsLand()
    {
        _c.PlayerControls("Player");

        CountryUtils.SetNewPlayer(_c["Rome"]);

        Assert.Same(_c["Rome"], Player);
        Assert.IsType<AIController>(_c["Player"].Controller);

        _c["Rome"].Kill(false);
        CountryUtils.SetNewPlayer(_c["Gaul"]);

        Assert.Same(_c["Gaul"], Player);
        Assert.IsType<PlayerController>(_c["Rome"].Controller);
    }

    /// <summary>
    /// Here the old and the new country are the same, and since it holds land, treating it as the
    /// one left behind would put it under the computer.
    /// </summary>
    [Fact]
    public void HandingThePlayerTheirOwnCountryKeepsItThePlayers()
    {
        _c.PlayerControls("Player");

        CountryUtils.SetNewPlayer(_c["Player"]);

        Assert.Same(_c["Player"], Player);
        Assert.IsType<PlayerController>(_c["Player"].Controller);
    }

    /// <summary>
    /// The land moves before the old country is judged. Player has nothing left by then, is gone
    /// from the campaign and gets no computer controller; in the opposite order it would have
    /// received one. The moved land follows g1 in Gaul's list.
    /// </summary>
    [Fact]
    public void HandingOverWithTerritoriesMovesThemFirst()
    {
        _c.PlayerControls("Player");

        CountryUtils.SetNewPlayer(_c["Gaul"], _c.Ts("p1 p2"));

        Assert.Same(_c["Gaul"], Player);
        Assert.Equal(_c.Ts("g1 p1 p2"), _c["Gaul"].Territories);
        // The old player country lost all its land, so nobody is handed it.
        Assert.False(CountryUtils.Exists(_c["Player"]));
        Assert.IsNotType<AIController>(_c["Player"].Controller);
    }

    /// <summary>
    /// Unlike the plain hand-over, the version with territories refuses to run without an existing
    /// player controller, and it does so before any land changes owner.
    /// </summary>
    [Fact]
    public void HandingOverWithTerritoriesNeedsAPlayer()
    {
        CountryUtils.SetNewPlayer(_c["Gaul"], _c.Ts("p1"));

        Assert.True(_log.Contains("No player controller to hand over to", LogLevel.Error));
        Assert.Null(Player);
        Assert.Equal(_c.Ts("p1 p2"), _c["Player"].Territories);
    }

    /// <summary>
    /// The land may come from several countries: p2 from Player and r1 from Rome. Player keeps p1,
    /// so it lives on under the computer.
    /// </summary>
    [Fact]
    public void ANewPlayerCountryTakesItsLandAndJoinsTheCampaign()
    {
        _c.PlayerControls("Player");

        Assert.True(CountryUtils.TryCreateNewPlayer("Union", 10f, 90f, 1, 2, 3, _c.Ts("p2 r1"), out var player));

        Assert.Same(player, Player);
        Assert.Equal(_c.Ts("p2 r1"), player!.Territories);
        Assert.Contains(player, _c.Registry.GetCountries());
        Assert.Equal(50, _save.playerId);
        Assert.IsType<AIController>(_c["Player"].Controller);
    }

    /// <summary>
    /// Both refusals are logged as errors, whereas a refused union or forming is logged as
    /// information. The controller must be the very same instance, not merely one for the same
    /// country.
    /// </summary>
    [Theory]
    [InlineData("Atlantis", "Country Atlantis not found!")]
    [InlineData("Rome", "Country Rome already exists!")]
    public void ANewPlayerCountryMustBeKnownAndNotYetOnTheMap(string name, string log)
    {
        var controller = _c.PlayerControls("Player");

        Assert.False(CountryUtils.TryCreateNewPlayer(name, 0f, 0f, 1, 1, 1, _c.Ts("p1"), out var player));

        Assert.Null(player);
        Assert.True(_log.Contains(log, LogLevel.Error));
        Assert.Same(controller, PlayerController.Instance);
    }

    [Fact]
    public void AFailedMoveLeavesThePlayerWithTheOldCountry()
    {
        _c.PlayerControls("Player");

        // The null entry is what makes the move fail. The `!` just silences the nullable check, so
        // the null really reaches the method, and the count of three shows that Union does not
        // stay in the campaign.
        Assert.False(CountryUtils.TryCreateNewPlayer("Union", 0f, 0f, 1, 1, 1, [_c.T("r1"), null!], out var player));

        Assert.Null(player);
        Assert.Same(_c["Player"], Player);
        Assert.Equal(3, _c.Registry.CountryLength);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The value comes from the save while a campaign manager exists. Resetting the statics in
    /// mid-test removes the manager, and the difficulty then falls back to Normal even though
    /// `_save` still says Hard.
    /// </summary>
    [Fact]
    public void TheDifficultyOutsideACampaignIsNormal()
    {
        Assert.Equal((int)Difficulty.Hard, Get.Diff);

        CampaignManager.ResetStatics();

        Assert.Null(Get.CM);
        Assert.Equal((int)Difficulty.Normal, Get.Diff);
    }
}
