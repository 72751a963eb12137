/*
 * Checks that quest conditions come out true or false as expected, by calling CheckComplete on
 * each quest against a small campaign. xUnit makes a new instance for each test case, so the
 * constructor builds a new campaign every time and Dispose takes it down and resets the static
 * state. The theory looks up a row of Cases by name, lets the row build its quest and arguments
 * from that campaign, and compares the answer with the expected flag. The facts cover what a
 * single call can't show: a count carried between calls, the errors logged for unreadable
 * arguments, and the text of a quest. Many expected flags rest on the amounts set in the
 * constructor, so changing one there can turn rows over.
 */
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Campaign;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Quests;
using Quorv.Territories;
using Quorv.UI;

namespace Flaglings.Game.Tests.Countries;

/// <summary>The quest conditions, one table of cases over a small campaign around the player.</summary>
public sealed class QuestConditionTests : IDisposable
{
    // Player holds t1; Ally is its ally, Puppet its puppet, Enemy at war with it, Neutral nothing.
    private readonly TestCampaign _c = new("Player Ally Puppet Neutral Enemy");
    /// <summary>
    /// Field initialisers run before the constructor body, so the sink also captures whatever the
    /// setup below logs. A test that compares the whole log has to clear it first.
    /// </summary>
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    /// <summary>
    /// One object per kind is shared by the player's units and by the unit lists inside the quests,
    /// so a listed unit matches whether it is compared by reference or by content. These objects
    /// are static and outlive each test, so a row must not change them.
    /// </summary>
    private static readonly UnitData Infantry = new() { unitName = "Line", unitType = UnitData.Type.Infantry };
    private static readonly UnitData Cannon = new() { unitName = "Gun", unitType = UnitData.Type.Cannon };
    /// <summary>
    /// The constructor gives the player no horse. It occurs only in the unit lists passed as
    /// arguments, where it passes or fails a filter: a horse and a cannon recruited give one
    /// mounted unit of the two asked, so that row expects false.
    /// </summary>
    private static readonly UnitData Horse = new() { unitName = "Horse", unitType = UnitData.Type.Mounted };

    public QuestConditionTests()
    {
        // Comes before the campaign is filled, so preferences used by the steps below and by the
        // quests stay in memory and don't depend on what the machine has stored.
        Preferences.UseMemory();
        // The player holds one territory, so a target of 1 passes and 2 fails, and removing t1
        // leaves it without land for the survival rows. It likewise has one ally, one puppet and
        // one enemy, which puts the default count rows on the passing side and the rows asking for
        // 2 on the failing side.
        _c.Map("t1-t2 t2-t3").Owns("Player", "t1").Ally("Player", "Ally").Puppet("Player", "Puppet").War("Player", "Enemy");
        _c.Quests();
        // Two line units and one cannon make three: "3 of any kind" passes and 4 fails, 2 cannons
        // fail, and 2 of the listed line units pass. Another unit here would upset those rows.
        _c.Units("Player", 2, Infantry);
        _c.Units("Player", 1, Cannon);
        // Puppet and Neutral get the same 4 units, so when all 4 soldiers are taken from each,
        // only the puppet relation can explain why the first row passes and the second fails.
        _c.Units("Puppet", 4);
        _c.Units("Neutral", 4);
        // Gold and score sit exactly on a limit. A target of 500 gold or 50 score passes, while
        // 501 or 51 fails, so reaching the amount is enough and exceeding it isn't required.
        Player.Economy.Value = 500;
        Player.Score = 50;
        // One short of what withDiamonds needs. The level 3 row fails with these 9, and its
        // partner adds a single diamond in its builder and passes with 10.
        Player.Stockpile.Add(Product.Diamond, 9);
        Player.LevelSystem.Setup(3, 0);
    }

    /// <summary>
    /// The static resets follow the campaign's disposal, so anything its teardown leaves in
    /// PlayerController or TurnManager is cleared too and can't reach the next test.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _c.Dispose();
        PlayerController.ResetStatics();
        TurnManager.ResetStatics();
    }

    private Country Player => _c["Player"];

    /// <summary>
    /// The table is static but the campaign is new for each test, so a row can't hold a country
    /// directly and gets it through this delegate. A builder may also change the campaign before
    /// returning its quest, as the rows that remove t1 do. Args goes to CheckComplete by position;
    /// null means no array at all, which differs from an array holding null.
    /// </summary>
    private delegate (QuestData Quest, object?[]? Args) Build(TestCampaign c);

    /// <summary>
    /// Each row gives a builder, the turn to ask about and the expected answer. Rows mostly come in
    /// pairs on both sides of a rule, so a new rule needs a row for each side. With
    /// unitCountExpected 5, for example, 5 passes and 6 fails, but with acceptPreciseValue false 6
    /// passes and 4 fails. The index form of the initialiser overwrites a repeated key without an
    /// error, so two rows with the same name would leave only the later one running.
    /// </summary>
    private static readonly Dictionary<string, (Build Build, int Turn, bool Expected)> Cases = new()
    {
        ["accept trade offer: always"] = (_ => (new AcceptTradeOfferQuestData(), null), 1, true),
        ["allies with the target"] = (c => (new BecomeAlliesWithCountryQuestData { targetCountry = c["Ally"].Data }, [c["Ally"].Data]), 1, true),
        ["allies with another"] = (c => (new BecomeAlliesWithCountryQuestData { targetCountry = c["Ally"].Data }, [c["Neutral"].Data]), 1, false),
        ["become puppet: the player has no superior"] = (_ => (new BecomePuppetTurnEndQuestData(), null), 1, false),
        ["become puppet: the player has one"] = (c => { c.Puppet("Enemy", "Player"); return (new BecomePuppetTurnEndQuestData(), null); }, 1, true),
        ["tax forecast reaches nothing asked"] = (_ => (new CollectTaxTurnEndQuestData { taxAmount = 0 }, null), 1, true),
        ["tax forecast short of a fortune"] = (_ => (new CollectTaxTurnEndQuestData { taxAmount = 1e9f }, null), 1, false),
        ["combat start, precise 5 with 5"] = (_ => (new CombatStartPlayerUnitCountQuestData { unitCountExpected = 5 }, [5]), 1, true),
        ["combat start, precise 5 with 6"] = (_ => (new CombatStartPlayerUnitCountQuestData { unitCountExpected = 5 }, [6]), 1, false),
        ["combat start, at least 5 with 6"] = (_ => (new CombatStartPlayerUnitCountQuestData { unitCountExpected = 5, acceptPreciseValue = false }, [6]), 1, true),
        ["combat start, at least 5 with 4"] = (_ => (new CombatStartPlayerUnitCountQuestData { unitCountExpected = 5, acceptPreciseValue = false }, [4]), 1, false),
        ["create trade offer: always"] = (_ => (new CreateTradeOfferQuestData(), null), 1, true),
        ["offer gives 20 iron"] = (c => (new CreateTradeOfferWithInReturnResources { product = Product.Iron, amount = 20 }, [Offer(Product.Iron, 20)]), 1, true),
        ["offer gives 19 iron"] = (c => (new CreateTradeOfferWithInReturnResources { product = Product.Iron, amount = 20 }, [Offer(Product.Iron, 19)]), 1, false),
        ["offer gives 20 coal"] = (c => (new CreateTradeOfferWithInReturnResources { product = Product.Iron, amount = 20 }, [Offer(Product.Coal, 20)]), 1, false),
        ["coalition without conditions"] = (_ => (new CreatingCoalitionQuestData(), null), 1, true),
        ["coalition of player and ally against the enemy"] = (c => (Coalition(c), [new List<Country> { c["Ally"] }, new List<Country> { c["Enemy"] }]), 1, true),
        ["coalition without the ally"] = (c => (Coalition(c), [new List<Country>(), new List<Country> { c["Enemy"] }]), 1, false),
        ["coalition against another"] = (c => (Coalition(c), [new List<Country> { c["Ally"] }, new List<Country> { c["Neutral"] }]), 1, false),
        ["war on the named country"] = (c => (new DeclareWarOnCertainCountryQuestData { countryData = c["Enemy"].Data }, [c["Enemy"]]), 1, true),
        ["war on another country"] = (c => (new DeclareWarOnCertainCountryQuestData { countryData = c["Enemy"].Data }, [c["Neutral"]]), 1, false),
        ["war on a puppet"] = (c => (new DeclareWarOnPuppetCountryQuestData(), [c["Puppet"]]), 1, true),
        ["war on a free country"] = (c => (new DeclareWarOnPuppetCountryQuestData(), [c["Neutral"]]), 1, false),
        ["gold 500 of 500"] = (_ => (new EarnGoldTurnEndQuestData { goldAmount = 500 }, null), 1, true),
        ["gold 500 of 501"] = (_ => (new EarnGoldTurnEndQuestData { goldAmount = 501 }, null), 1, false),
        ["bandit found: always"] = (_ => (new FindBanditUnitQuestData(), null), 1, true),
        ["win before turn 10000 by default"] = (_ => (new FinishCampaignQuestData(), null), 9999, true),
        ["win at turn 5, asked before 5"] = (_ => (new FinishCampaignQuestData { lessThanTurn = 5 }, null), 5, false),
        ["all 4 soldiers of the own puppet"] = (c => (new GetAllSoldiersOfYourPuppet(), [c["Puppet"], 4]), 1, true),
        ["3 of the own puppet's 4 soldiers"] = (c => (new GetAllSoldiersOfYourPuppet(), [c["Puppet"], 3]), 1, false),
        ["all 4 soldiers of a country that is no puppet"] = (c => (new GetAllSoldiersOfYourPuppet(), [c["Neutral"], 4]), 1, false),
        ["have 1 ally"] = (_ => (new HaveAlliesQuestData(), null), 1, true),
        ["have 2 allies"] = (_ => (new HaveAlliesQuestData { totalAllyAmount = 2 }, null), 1, false),
        ["have 1 enemy"] = (_ => (new HaveEnemiesQuestData(), null), 1, true),
        ["have 2 enemies"] = (_ => (new HaveEnemiesQuestData { totalEnemyAmount = 2 }, null), 1, false),
        ["have 1 puppet"] = (_ => (new HavePuppetsQuestData(), null), 1, true),
        ["have 2 puppets"] = (_ => (new HavePuppetsQuestData { totalPuppetAmount = 2 }, null), 1, false),
        ["have 3 units of any kind"] = (_ => (new HaveUnitsTurnEndQuestData { haveUnitsAmount = 3 }, null), 1, true),
        ["have 4 units of any kind"] = (_ => (new HaveUnitsTurnEndQuestData { haveUnitsAmount = 4 }, null), 1, false),
        ["have 2 cannons"] = (_ => (new HaveUnitsTurnEndQuestData { haveUnitsAmount = 2, filterByUnitType = true, unitTypeFilter = UnitData.Type.Cannon }, null), 1, false),
        ["have 2 of the listed line units"] = (_ => (new HaveUnitsTurnEndQuestData { haveUnitsAmount = 2, unitTypes = [Infantry] }, null), 1, true),
        ["improve relations, no target"] = (_ => (new ImproveRelationsQuestData(), null), 1, true),
        ["improve relations with the target"] = (c => (new ImproveRelationsQuestData { targetCountryToImprove = c["Ally"].Data }, [c["Ally"]]), 1, true),
        ["improve relations with another"] = (c => (new ImproveRelationsQuestData { targetCountryToImprove = c["Ally"].Data }, [c["Neutral"]]), 1, false),
        ["played as the player's country"] = (c => (new PlayAsCountryQuestData { countryData = c["Player"].Data }, null), 1, true),
        ["played as another"] = (c => (new PlayAsCountryQuestData { countryData = c["Ally"].Data }, null), 1, false),
        ["player rebels: always"] = (_ => (new PlayerRebelsQuestData(), null), 1, true),
        ["turn 5 reached alive"] = (_ => (new ReachCertainTurnQuestData { targetTurn = 5 }, null), 5, true),
        ["turn 4 of 5"] = (_ => (new ReachCertainTurnQuestData { targetTurn = 5 }, null), 4, false),
        ["turn 5 reached without land"] = (c => { c["Player"].RemoveTerritory(c.T("t1")); return (new ReachCertainTurnQuestData { targetTurn = 5 }, null); }, 5, false),
        ["turn 5 reached without land, survival not asked"] = (c => { c["Player"].RemoveTerritory(c.T("t1")); return (new ReachCertainTurnQuestData { targetTurn = 5, needToSurvive = false }, null); }, 5, true),
        ["level 3 reached"] = (_ => (new ReachLevelQuestData { targetLevel = 3 }, null), 1, true),
        ["level 3 with 9 diamonds"] = (_ => (new ReachLevelQuestData { targetLevel = 3, withDiamonds = true }, null), 1, false),
        ["level 3 with 10 diamonds"] = (c => { c["Player"].Stockpile.Add(Product.Diamond, 1); return (new ReachLevelQuestData { targetLevel = 3, withDiamonds = true }, null); }, 1, true),
        ["level 4 of 3"] = (_ => (new ReachLevelQuestData { targetLevel = 4 }, null), 1, false),
        ["power reached"] = (_ => (new ReachPowerTurnEndQuestData { targetPower = 0 }, null), 1, true),
        ["power reached as another country"] = (c => (new ReachPowerTurnEndQuestData { targetPower = 0, withCountryData = c["Ally"].Data }, null), 1, false),
        ["score 50 of 50"] = (c => (new ReachScoreTurnEndQuestData { targetScore = 50, withCountryData = c["Player"].Data }, null), 1, true),
        ["score 50 of 51"] = (_ => (new ReachScoreTurnEndQuestData { targetScore = 51 }, null), 1, false),
        ["1 territory of 1"] = (_ => (new ReachTerritoryCountQuestData { targetTerritory = 1 }, null), 1, true),
        ["1 territory of 2"] = (_ => (new ReachTerritoryCountQuestData { targetTerritory = 2 }, null), 1, false),
        ["2 recruits of 2"] = (c => (new RecruitUnitQuestData { recruitAmount = 2 }, [Units(c, Infantry, Cannon)]), 1, true),
        ["2 recruits, 2 horses asked"] = (c => (new RecruitUnitQuestData { recruitAmount = 2, filterByUnitType = true, unitTypeFilter = UnitData.Type.Mounted }, [Units(c, Horse, Cannon)]), 1, false),
        ["recruits not given"] = (_ => (new RecruitUnitQuestData(), null), 1, false),
        ["money asked of an ally, allies not admitted"] = (c => (new RequestMoneyQuestData(), [c["Ally"], 500f]), 1, false),
        ["100 asked of a neutral country"] = (c => (new RequestMoneyQuestData(), [c["Neutral"], 100f]), 1, true),
        ["99 asked of a neutral country"] = (c => (new RequestMoneyQuestData(), [c["Neutral"], 99f]), 1, false),
        ["money asked of an ally, allies admitted"] = (c => (new RequestMoneyQuestData { fromAllies = true }, [c["Ally"], 500f]), 1, true),
        ["money asked of a puppet, allies admitted"] = (c => (new RequestMoneyQuestData { fromAllies = true }, [c["Puppet"], 500f]), 1, false),
        ["3 soldiers asked of a neutral country"] = (c => (new RequestSoldierQuestData { soldierCount = 3 }, [c["Neutral"], 3]), 1, true),
        ["2 soldiers asked, 3 wanted"] = (c => (new RequestSoldierQuestData { soldierCount = 3 }, [c["Neutral"], 2]), 1, false),
        ["soldiers asked of a puppet, puppets admitted"] = (c => (new RequestSoldierQuestData { fromPuppets = true }, [c["Puppet"], 1]), 1, true),
        ["soldiers asked of nobody"] = (_ => (new RequestSoldierQuestData(), [null, 1]), 1, false),
        ["territory asked of a neutral country"] = (c => (new RequestTerritoryQuestData(), [c["Neutral"]]), 1, true),
        ["territory asked of an ally"] = (c => (new RequestTerritoryQuestData(), [c["Ally"]]), 1, false),
        ["100 sent to a neutral country"] = (c => (new SendMoneyQuestData(), [c["Neutral"], 100f]), 1, true),
        ["99 sent to a neutral country"] = (c => (new SendMoneyQuestData(), [c["Neutral"], 99f]), 1, false),
        ["2 soldiers sent, 2 wanted"] = (c => (new SendSoldierQuestData { soldierCount = 2 }, [c["Neutral"], Units(c, Infantry, Horse)]), 1, true),
        ["no soldiers sent"] = (c => (new SendSoldierQuestData { soldierCount = 0 }, [c["Neutral"], new List<UnitDeploy>()]), 1, false),
        ["soldiers sent to an ally"] = (c => (new SendSoldierQuestData(), [c["Ally"], Units(c, Infantry)]), 1, false),
        ["1 horse among the soldiers sent"] = (c => (new SendSoldierQuestData { filterByUnitType = true, unitTypeFilter = UnitData.Type.Mounted }, [c["Neutral"], Units(c, Infantry, Horse)]), 1, true),
        ["2 of the listed guns sent"] = (c => (new SendSoldierQuestData { soldierCount = 2, unitDataListSpecific = [Cannon] }, [c["Neutral"], Units(c, Cannon, Horse)]), 1, false),
        ["territory given to a neutral country"] = (c => (new SendTerritoryQuestData(), [c["Neutral"]]), 1, true),
        ["territory given to a puppet, puppets admitted"] = (c => (new SendTerritoryQuestData { toPuppets = true }, [c["Puppet"]]), 1, true),
        ["territory given to an ally"] = (c => (new SendTerritoryQuestData(), [c["Ally"]]), 1, false),
        ["2 territories captured in a won battle"] = (_ => (new TerritoryCaptureLostQuestData { totalTerritory = 2 }, [2, true, null, true]), 1, true),
        ["1 territory captured of 2"] = (_ => (new TerritoryCaptureLostQuestData { totalTerritory = 2 }, [1, true, null, true]), 1, false),
        ["lost a defence"] = (_ => (new TerritoryCaptureLostQuestData { captureOrLost = TerritoryCaptureLostQuestData.Type.Lost }, [1, false, null, false]), 1, true),
        ["lost an attack"] = (_ => (new TerritoryCaptureLostQuestData { captureOrLost = TerritoryCaptureLostQuestData.Type.Lost }, [1, false, null, true]), 1, false),
        ["helped the ally win its attack"] = (c => (new TerritoryCaptureLostQuestData { isHelpAllyQuest = true }, [1, true, c["Ally"], true]), 1, true),
        ["helped a neutral country win its attack"] = (c => (new TerritoryCaptureLostQuestData { isHelpAllyQuest = true }, [1, true, c["Neutral"], true]), 1, false),
        ["won the own attack, ally help asked"] = (c => (new TerritoryCaptureLostQuestData { isHelpAllyQuest = true }, [1, true, c["Player"], true]), 1, false),
        ["unify Italy: always"] = (_ => (new UnifyItalyQuestData(), null), 1, true),
        ["war on turn 3, asked on turn 3"] = (_ => (new WarDeclarationQuestData { shouldDeclareOnSpecificTurn = true, specificTurn = 3, declarationInATurn = 5 }, null), 3, true),
        ["war on turn 4, asked on turn 3"] = (_ => (new WarDeclarationQuestData { shouldDeclareOnSpecificTurn = true, specificTurn = 3 }, null), 4, false),
        ["one war of one a turn"] = (_ => (new WarDeclarationQuestData(), null), 1, true),
        ["one peace of one a turn"] = (_ => (new SignPeaceTreatyQuestData(), null), 1, true),
        ["one annexation of one a turn"] = (_ => (new AnnexPuppetQuestData(), null), 1, true),
        ["one ally removed of one a turn"] = (_ => (new RemoveAllyQuestData(), null), 1, true),
        ["one puppet released of one a turn"] = (_ => (new RemovePuppetQuestData(), null), 1, true),
    };

    /// <summary>
    /// Hands out only the names, because xUnit can serialise strings and so list and run each case
    /// separately, which it can't do with the builder delegates.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    /// <summary>
    /// The product is stored as its integer value, hence the cast. Against a quest for 20 iron,
    /// Iron 20 passes, Iron 19 fails on the amount and Coal 20 fails on the product alone.
    /// </summary>
    private static TradeOffer Offer(Product product, int amount) =>
        new() { InReturn = new TradeDataSerializable { tradeProduct = (int)product, amount = amount } };

    /// <summary>
    /// Asks for a coalition of Player and Ally against Enemy. The passing row lists only Ally among
    /// the friends, so the checked player needn't be named in the argument. An empty friend list
    /// fails for want of Ally, and Neutral as the target fails even with Ally present.
    /// </summary>
    private static CreatingCoalitionQuestData Coalition(TestCampaign c)
    {
        var quest = new CreatingCoalitionQuestData();
        quest.SetTest([c["Player"].Data, c["Ally"].Data], c["Enemy"].Data);
        return quest;
    }

    /// <summary>
    /// Makes one deploy for each type given, in order, under the player's country. ToList matters
    /// because the result travels as a plain object: a lazy sequence would not be a
    /// List&lt;UnitDeploy&gt;, the type the "no soldiers sent" row passes too.
    /// </summary>
    private static List<UnitDeploy> Units(TestCampaign c, params UnitData[] types) =>
        types.Select(t => new UnitDeploy(t, 1, c["Player"].Data)).ToList();

    /// <summary>
    /// Every name runs on its own campaign, so a row that takes land, adds a diamond or makes the
    /// player a puppet can't influence another.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void ACondition(string name)
    {
        var (build, turn, expected) = Cases[name];
        // Must run before the check, since some builders also prepare the campaign: "become
        // puppet: the player has one" first puts the player under Enemy and only then returns the
        // quest.
        var (quest, args) = build(_c);

        // The turn is just the number from the row; the campaign isn't advanced to it. A
        // lessThanTurn of 5 fails at turn 5, so that limit is exclusive, while a targetTurn of 5
        // passes at 5. For the territory quest the arguments are the count, whether the battle was
        // won, the country helped or null, and whether it was an attack: [1, false, null, false]
        // is a lost defence and meets Lost, while a final true makes it a lost attack and fails.
        Assert.Equal(expected, quest.CheckComplete(Player, turn, args));
    }

    /// <summary>
    /// These quests keep their count inside the object and add to it on every CheckComplete call,
    /// so asking is itself counting and a repeated call changes the answer.
    /// </summary>
    [Fact]
    public void CountedQuestsNeedTheirTargetWithinOneTurn()
    {
        var annex = new AnnexPuppetQuestData { annexInTurn = 2 };

        // With a target of 2, turns 5 and 6 each count one annexation and the change of turn
        // starts again, so two in neighbouring turns don't add up. Turn 7 counts 1 on the first
        // call and 2 on the second, which completes the quest.
        Assert.False(annex.CheckComplete(Player, 5, null));
        Assert.False(annex.CheckComplete(Player, 6, null));
        Assert.False(annex.CheckComplete(Player, 7, null));
        Assert.True(annex.CheckComplete(Player, 7, null));

        // A reloaded campaign counts from nothing again.
        var war = new WarDeclarationQuestData { declarationInATurn = 2 };
        // Leaves the count at 1 of 2, so there is something for ResetData to clear.
        Assert.False(war.CheckComplete(Player, 2, null));
        war.ResetData();
        // Turn 0 would equal a remembered turn that had been cleared to zero. If the reset kept
        // the old count of 1, this call could reach 2 and pass, so it must be false and only the
        // next one true.
        Assert.False(war.CheckComplete(Player, 0, null));
        Assert.True(war.CheckComplete(Player, 0, null));
    }

    /// <summary>
    /// An argument that is missing or of the wrong kind must give false and one logged error, not
    /// an exception, so the quest can still be met by a later call.
    /// </summary>
    [Fact]
    public void ConditionsThatCannotReadTheirArgumentSayWhichAndStayOpen()
    {
        // Drops anything logged during setup, because the comparison below covers the whole list
        // of errors.
        _log.Clear();
        // The four calls cover different shapes of bad input: no array, an array holding null, an
        // empty array, and a string where a country is expected.
        Assert.False(new CreateTradeOfferWithInReturnResources { amount = 20 }.CheckComplete(Player, 1, null));
        Assert.False(new DeclareWarOnCertainCountryQuestData { countryData = Player.Data }.CheckComplete(Player, 1, [null]));
        Assert.False(new DeclareWarOnPuppetCountryQuestData().CheckComplete(Player, 1, []));
        Assert.False(new ImproveRelationsQuestData { targetCountryToImprove = Player.Data }.CheckComplete(Player, 1, ["Ally"]));

        // Texts are compared exactly, spelling included, and in the order of the calls. The first
        // begins with the quest's amount, 20.
        Assert.Equal(
            [
                "20 TradeOffer was null!",
                "DeclareWarOnCertainConuntry targetCountry was null!",
                "DeclareWarOnPuppetConuntry targetCountry was null!",
                "Invalid arguments passed to ImproveRelationsQuestData.CheckComplete",
            ],
            _log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// Shows which field each quest prints, and that flags which only narrow the condition stay out
    /// of the text.
    /// </summary>
    [Fact]
    public void TheTextOfAQuestIsItsTarget()
    {
        var coalition = new CreatingCoalitionQuestData { includeFriendCountries = [_c["Ally"].Data, _c["Neutral"].Data] };

        // No count is set, so the 1 is the quest's default, and toAllies doesn't alter it.
        Assert.Equal("1", new SendTerritoryQuestData { toAllies = true }.ToString());
        // Expects a decimal point, so formatting under a culture that writes a decimal comma would
        // fail here.
        Assert.Equal("2.5", new EarnGoldTurnEndQuestData { goldAmount = 2.5f }.ToString());
        // With the flag set the specific turn, 3, replaces the count of 2 in the text. The next
        // line leaves the flag off, so specificTurn is ignored and the count is shown. The check
        // follows the same choice: the row for turn 3 passes on a single call although
        // declarationInATurn is 5.
        Assert.Equal("3", new WarDeclarationQuestData { declarationInATurn = 2, shouldDeclareOnSpecificTurn = true, specificTurn = 3 }.ToString());
        Assert.Equal("2", new WarDeclarationQuestData { declarationInATurn = 2, specificTurn = 3 }.ToString());
        // Names are joined by a comma and a space and closed by a full stop. Without any countries
        // the text is empty, with no stray full stop.
        Assert.Equal("Ally, Neutral.", coalition.ToString());
        Assert.Equal("", new CreatingCoalitionQuestData().ToString());
    }
}
