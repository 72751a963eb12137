/*
 * Checks which country each diplomacy action picks, what it does to relations, and what it writes
 * into the AI's memory of recent events. The constructor sets up four computer countries at peace;
 * a test then shifts wars, money or happiness and calls Play. Two AI objects matter: the acting
 * one is the shared _ai, whose recently... lists carry over from one Play to the next, while the
 * answers come from each target's own AI, reached through AiOf. Playing an action twice therefore
 * shows whether a refusal is remembered. Random source and campaign lookups are static and are
 * reset in Dispose.
 */
using Flaglings.Engine;
using Flaglings.Game.Tests.Campaign;
using Quorv.AI;
using Quorv.AI.Actions;
using Quorv.AI.Answers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Territories;
using Quorv.UI;

namespace Flaglings.Game.Tests.AI;

/// <summary>Answers that say what they are told and count how often they are asked.</summary>
internal sealed class ScriptedAllyAnswer(bool yes) : AllyRequestAnswer
{
    /// <summary>
    /// Keeps the askers in order, with repeats, so a second request from the same country would
    /// show.
    /// </summary>
    public List<Country> AskedBy { get; } = [];

    public override bool Evaluate(GameData? gameData, Country myCountry, Country countryWhoSentRequest)
    {
        AskedBy.Add(countryWhoSentRequest);
        return yes;
    }
}

internal sealed class ScriptedPeaceAnswer(bool yes) : PeaceTreatyAnswer
{
    public int Asked { get; private set; }

    public override bool Evaluate(GameData? gameData, Country myCountry, Country countryWhoSendsPeaceOffer)
    {
        Asked++;
        return yes;
    }
}

internal sealed class ScriptedPuppetAnswer(bool yes) : PuppetDemandAnswer
{
    public int Asked { get; private set; }

    public override bool Evaluate(Country myCountry, Country countryWhoSendsRequest)
    {
        Asked++;
        return yes;
    }
}

/// <summary>
/// Rome in the middle: Gaul, Dacia and Iberia each border it over land. Draws sit at their high end, so no
/// candidate is passed over by chance and coins land heads.
/// </summary>
public sealed class DiplomacyActionTests : IDisposable
{
    private readonly TestCampaign _c = new("Rome Gaul Dacia Iberia");
    /// <summary>
    /// The acting AI for every Play call. It is not the one that Personality gives Rome, so the
    /// lists must be checked here and not through AiOf.
    /// </summary>
    private readonly CountryCampaignAI _ai = new() { aiName = "standard" };

    public DiplomacyActionTests()
    {
        // Territories g2 to g4 form a chain behind Gaul and start ownerless, so a test can enlarge
        // Gaul without giving Rome new neighbours.
        _c.Map("r1-g1 r1-d1 r1-i1 g1-g2 g2-g3 g3-g4").Owns("Rome", "r1").Owns("Gaul", "g1").Owns("Dacia", "d1").Owns("Iberia", "i1")
            .Rules().DiplomacyScene();
        // Gives each country a computer controller, which the cast in AiOf depends on.
        _c.Personality("Rome Gaul Dacia Iberia");
        // 50 lies above the happiness at which a country is asked to become a puppet, so a test
        // has to lower it on purpose.
        foreach (var name in new[] { "Rome", "Gaul", "Dacia", "Iberia" }) _c[name].Happiness.Value = 50;
        GameRandom.Use(new ExtremeRandom(high: true));
    }

    public void Dispose()
    {
        GameRandom.Reset();
        CampaignGetter.ResetStatics();
        _c.Dispose();
    }

    private Country Rome => _c["Rome"];

    private CountryCampaignAI AiOf(string name) => ((Quorv.Controllers.AIController)_c[name].Controller!).Ai!;

    private void Play(Quorv.AI.Actions.Action action, string country = "Rome") => _c.Play(action, _c[country], _ai);

    [Fact]
    public void AnAllianceIsOfferedOnlyToANeighbourAtPeaceWithTheCountrysFriendsAndOnceADecline()
    {
        // Gaul is now at war with Rome's ally and Iberia is an ally already, which leaves Dacia as
        // the one country to ask.
        _c.Ally("Rome", "Iberia").War("Gaul", "Iberia");
        var gaul = new ScriptedAllyAnswer(yes: true);
        var dacia = new ScriptedAllyAnswer(yes: false);
        AiOf("Gaul").allyRequestAnswer = gaul;
        AiOf("Dacia").allyRequestAnswer = dacia;

        var search = new SearchForAlly();
        Play(search);
        // The second round finds Dacia in recentlyDeclinedAllyRequest, so it is not asked again.
        Play(search);

        Assert.Empty(gaul.AskedBy);
        Assert.Equal([Rome], dacia.AskedBy);
        Assert.Equal([_c["Dacia"]], _ai.recentlyDeclinedAllyRequest);
        Assert.True(search.IsDone);
    }

    [Fact]
    public void TheFirstComputerNeighbourToAcceptEndsTheSearch()
    {
        // The value selector also installs the answer in each AI. ToDictionary runs at once, so
        // all three are in place before the action plays.
        var answers = new[] { "Gaul", "Dacia", "Iberia" }.ToDictionary(n => n, n => AiOf(n).allyRequestAnswer = new ScriptedAllyAnswer(yes: true));

        Play(new SearchForAlly());

        var asked = answers.Where(a => ((ScriptedAllyAnswer)a.Value).AskedBy.Count > 0).Select(a => a.Key).ToList();
        // Which neighbour comes first is left open; the test asks that exactly one was approached
        // and that this one became the ally.
        var ally = Assert.Single(asked);
        Assert.True(Rome.Diplomacy.IsAlly(_c[ally]));
        Assert.Equal([_c[ally]], _ai.recentlyBecameAlly);
    }

    /// <summary>
    /// -6 is enough to drop an ally and -5 is not. The last three rows keep -6 and switch on one
    /// protection each, so each is shown to be enough by itself.
    /// </summary>
    [Theory]
    [InlineData(-6, false, false, false, true)]
    [InlineData(-5, false, false, false, false)]
    [InlineData(-6, true, false, false, false)]
    [InlineData(-6, false, true, false, false)]
    [InlineData(-6, false, false, true, false)]
    public void AnAllyIsDroppedWhenDislikedUnlessTheyShareAnEnemyOrAlliedThisTurnOrFromTheStart(int relations, bool commonEnemy,
        bool alliedThisTurn, bool alliedFromTheStart, bool dropped)
    {
        CampaignGetter.ResetStatics();
        // The pair names Gaul first although Rome is the one acting, so the starting alliance has
        // to be found in that order too.
        var alliances = alliedFromTheStart ? new[] { new CampaignData.StartingDiplomacy { countriesB = [_c["Gaul"].Data, Rome.Data] } } : [];
        CampaignGetter.AddCustomCampaign(new CampaignData { campaignId = 778, startingDiplomacies = alliances });
        // The save carries the same campaignId as the custom campaign, which links the running
        // game to that list of starting alliances.
        _c.Save(new SaveData { campaignId = 778 });
        _c.Ally("Rome", "Gaul").Relation("Rome", "Gaul", relations);
        if (commonEnemy) _c.War("Rome", "Dacia").War("Gaul", "Dacia");
        if (alliedThisTurn) _ai.recentlyBecameAlly.Add(_c["Gaul"]);
        // Equal strength, so only relations decide.
        _c["Gaul"].Economy.Value = Rome.Economy.Value;
        var search = new SearchForAllyRemoval();

        Play(search);

        Assert.Equal(!dropped, Rome.Diplomacy.IsAlly(_c["Gaul"]));
        Assert.Equal(dropped, _ai.recentlyRemovedAlly.Contains(_c["Gaul"]));
        Assert.True(search.IsDone);
    }

    /// <summary>
    /// The bound is 1.3 times the ally's power and must be exceeded. It is a little under a third
    /// more: for 90 that would be 120, yet 118 already ends the alliance.
    /// </summary>
    [Theory]
    [InlineData(10, 13, false)] // exactly 1.3 times the ally: kept
    [InlineData(10, 14, true)]
    [InlineData(90, 117, false)] // where 1.3 times 90 in single precision falls below 117
    [InlineData(90, 118, true)]
    public void AnAllyIsDroppedWhenOutweighedByMoreThanAThird(int allyPower, int romePower, bool dropped)
    {
        _c.Ally("Rome", "Gaul");
        PowerOf("Gaul", allyPower);
        PowerOf("Rome", romePower);

        Play(new SearchForAllyRemoval());

        Assert.Equal(!dropped, Rome.Diplomacy.IsAlly(_c["Gaul"]));
    }

    // Units to come within reach, then money, the one term of power that moves in small steps.
    private void PowerOf(string name, int power)
    {
        var country = _c[name];
        // Starts from the most money the search below may use, so units are added only until the
        // target comes within reach.
        country.Economy.Value = 10_000;
        var scout = new UnitData { unitName = "Scout", baseUnitAmount = 1, baseAttack = 10 };
        while (country.Power < power) _c.Units(name, 1, scout);
        // Tries 0, 10, 20 and so on, and stops as soon as the power matches exactly.
        for (var money = 0; money <= 10_000 && country.Power != power; money += 10) country.Economy.Value = money;
        // Guards the setup: if no amount of money hits the target, the test fails here and not
        // with a misleading alliance result.
        Assert.Equal(power, country.Power);
    }

    [Fact]
    public void TheStrongestCountryAndThoseOutsideTheTopFiveNeverStartACoalition()
    {
        Rome.Economy.Value = 1_000_000;
        var coalition = new SearchForCoalitionAction();
        _c.Play(coalition, Rome, _ai);
        Assert.True(coalition.shouldSkip);

        _c.Add("E1 E2 E3 E4 E5");
        // Rome and these five are all richer than Gaul, which puts Gaul seventh at best.
        foreach (var name in new[] { "E1", "E2", "E3", "E4", "E5" }) _c[name].Economy.Value = 500_000;
        _c.Play(coalition, _c["Gaul"], _ai);
        Assert.True(coalition.shouldSkip);
    }

    /// <summary>
    /// -11 still keeps the peace and -12 brings war, so the bound itself does not count.
    /// </summary>
    [Theory]
    [InlineData(-11, false)]
    [InlineData(-12, true)]
    public void HatredBeyondMinusElevenDeclaresWarEvenOnAStrongerNeighbour(int relations, bool war)
    {
        Rome.DiplomacyLimit = 2;
        // Gaul gets a unit and money so that weakness cannot be the reason for the war.
        _c.Units("Gaul", 1);
        _c["Gaul"].Economy.Value = 5000;
        _c.Relation("Rome", "Gaul", relations);
        // At war with the others, Rome has Gaul as its only neutral neighbour.
        _c.War("Rome", "Dacia").War("Rome", "Iberia");

        Play(new SearchForEnemy());

        Assert.Equal(war, Rome.Diplomacy.IsEnemy(_c["Gaul"]));
        Assert.Equal(war, _ai.recentlyDeclaredWar.Contains(_c["Gaul"]));
        // Holds for both rows: declaring this war does not use up a diplomacy point.
        Assert.Equal(2, Rome.DiplomacyLimit);
    }

    [Fact]
    public void APeaceTreatyShieldsANeighbourAndTheSearchMovesOn()
    {
        Rome.Economy.Value = 100_000;
        _c.Units("Rome", 1);
        Rome.Diplomacy.SignPeace(_c["Gaul"], 4).Trigger();
        // With Iberia already an enemy and Gaul under treaty, Dacia is the one neighbour left to
        // attack.
        _c.War("Rome", "Iberia");

        Play(new SearchForEnemy());

        Assert.False(Rome.Diplomacy.IsEnemy(_c["Gaul"]));
        Assert.True(Rome.Diplomacy.IsEnemy(_c["Dacia"]));
        Assert.Equal([_c["Dacia"]], _ai.recentlyDeclaredWar);
    }

    [Fact]
    public void APeaceOfferGoesToAStrongerEnemyButNeverOneDeclaredOnThisTurnOrOneThatDeclined()
    {
        _c.War("Rome", "Gaul").War("Rome", "Dacia");
        _c["Gaul"].Economy.Value = _c["Dacia"].Economy.Value = 100_000;
        var gaul = new ScriptedPeaceAnswer(yes: false);
        var dacia = new ScriptedPeaceAnswer(yes: true);
        AiOf("Gaul").peaceTreatyAnswer = gaul;
        AiOf("Dacia").peaceTreatyAnswer = dacia;
        // Marks the war with Dacia as declared this turn, which is why Dacia is not asked although
        // it would accept.
        _ai.recentlyDeclaredWar.Add(_c["Dacia"]);

        var peace = new SearchOfferPeace();
        Play(peace);
        Play(peace);

        // Two rounds, one question: Gaul's refusal keeps it from being asked again.
        Assert.Equal((1, 0), (gaul.Asked, dacia.Asked));
        Assert.Equal([_c["Gaul"]], _ai.recentlyDeclinedPeaceOffer);

        // Has the effect of a new turn for Dacia. Gaul's refusal stays in its own list, so the
        // next offer goes to Dacia.
        _ai.recentlyDeclaredWar.Clear();
        Play(peace);
        Assert.Equal(1, dacia.Asked);
        Assert.False(Rome.Diplomacy.IsEnemy(_c["Dacia"]));
        Assert.Equal([_c["Dacia"]], _ai.recentlySignedPeace);
    }

    /// <summary>
    /// Happiness must be below 30: 29 is asked, 30 is not. Gaul is far richer in each row, and
    /// being small makes up for that with three territories but not with four.
    /// </summary>
    [Theory]
    [InlineData(30f, 1, false)]
    [InlineData(29f, 3, true)]
    [InlineData(29f, 4, false)]
    public void OnlyAnAngryEnemyIsAskedToBecomeAPuppetAndASmallOneEvenWhenStronger(float happiness, int territories, bool asked)
    {
        // Gaul owns g1 already, so one fewer is added: for 3 territories it gets g2 and g3.
        _c.War("Rome", "Gaul").Owns("Gaul", string.Join(' ', new[] { "g2", "g3", "g4" }.Take(territories - 1)));
        var gaul = _c["Gaul"];
        gaul.Happiness.Value = happiness;
        gaul.Economy.Value = 100_000;
        var answer = new ScriptedPuppetAnswer(yes: false);
        AiOf("Gaul").puppetDemandAnswer = answer;
        _c.Game!.GameplayData!.puppetAskPowerMultiplier = 2f;

        var search = new SearchPossiblePuppets();
        Play(search);
        Play(search);

        Assert.Equal(asked ? 1 : 0, answer.Asked);
        Assert.Equal(asked, _ai.recentlyDeclinedPuppetDemand.Contains(gaul));
    }

    [Fact]
    public void AnAcceptedPuppetDemandIsRememberedAndRewarded()
    {
        _c.War("Rome", "Gaul");
        _c["Gaul"].Happiness.Value = 10;
        AiOf("Gaul").puppetDemandAnswer = new ScriptedPuppetAnswer(yes: true);

        Play(new SearchPossiblePuppets());

        Assert.True(Rome.Diplomacy.IsPuppet(_c["Gaul"]));
        Assert.Equal([_c["Gaul"]], _ai.recentlyBecamePuppet);
        // The reward may lift Rome to a new level and leave less experience showing, so a higher
        // level is accepted as proof too.
        Assert.True(Rome.LevelSystem.Experience >= SearchPossiblePuppets.PuppetExperience || Rome.LevelSystem.Level > 1);

        // Taken this turn: neither annexed nor set free before the next.
        _c["Gaul"].Happiness.Value = 0;
        // A happiness of 0 would normally set a puppet free, but Gaul is still listed in
        // recentlyBecamePuppet, and that holds back both actions.
        Play(new SearchForAnnexPuppet());
        Play(new SearchForPuppetRemoval());
        Assert.True(Rome.Diplomacy.IsPuppet(_c["Gaul"]));
    }

    [Fact]
    public void OnlyAnUnarmedWeakNeighbouringPuppetIsAnnexedForOneDiplomacyPoint()
    {
        Rome.Economy.Value = 100_000;
        _c.Puppet("Rome", "Gaul");
        Rome.DiplomacyLimit = 3;
        _c.Units("Gaul", 1);

        Play(new SearchForAnnexPuppet());
        Assert.True(Rome.Diplomacy.IsPuppet(_c["Gaul"]));
        // The attempt blocked by Gaul's unit must not cost a point; the successful one below takes
        // the limit from 3 to 2.
        Assert.Equal(3, Rome.DiplomacyLimit);

        // Works because GetUnits hands out the army's own list, so clearing it disarms Gaul.
        _c["Gaul"].Army.GetUnits().Clear();
        Play(new SearchForAnnexPuppet());
        Assert.False(Rome.Diplomacy.IsPuppet(_c["Gaul"]));
        Assert.Equal(Rome, _c.T("g1").Owner);
        Assert.Equal(2, Rome.DiplomacyLimit);
        Assert.Contains(_c.DiploPopups!.Shown, s => s.Type == typeof(AnnexPuppetResultPopupBox));
    }

    [Fact]
    public void APuppetWithNoContentLeftIsSetFreeEvenWhenStrong()
    {
        _c.Puppet("Rome", "Gaul");
        _c["Gaul"].Economy.Value = 100_000;
        // 1 is the lowest whole value that still keeps the puppet; at 0 it is released, and its
        // great wealth makes no difference.
        _c["Gaul"].Happiness.Value = 1;
        Play(new SearchForPuppetRemoval());
        Assert.True(Rome.Diplomacy.IsPuppet(_c["Gaul"]));

        _c["Gaul"].Happiness.Value = 0;
        Play(new SearchForPuppetRemoval());
        Assert.False(Rome.Diplomacy.IsPuppet(_c["Gaul"]));
        Assert.Equal([_c["Gaul"]], _ai.recentlyRemovedPuppet);
    }

    [Fact]
    public void AlliesAreAskedForMoneyInTurnUntilOneGives()
    {
        var alone = new AskAlliesForMoney();
        Play(alone);
        // With no allies to ask, the action must still report that it is done.
        Assert.True(alone.IsDone);

        // The relation is set from the giver towards Rome, since it is the ally who decides
        // whether to pay.
        _c.Ally("Rome", "Gaul").Ally("Rome", "Dacia").Relation("Gaul", "Rome", 11).Relation("Dacia", "Rome", 11);
        Rome.Economy.Value = 1000;
        _c["Gaul"].Economy.Value = _c["Dacia"].Economy.Value = 10_000;

        Play(new AskAlliesForMoney());

        Assert.Equal(1100f, Rome.Economy.Value);
        // One gift of 100 moves from Gaul to Rome. Dacia is just as rich and friendly but keeps
        // its money, as the round ends with the first giver.
        Assert.Equal((9900f, 10_000f), (_c["Gaul"].Economy.Value, _c["Dacia"].Economy.Value));
    }

    [Fact]
    public void TheProceduralEnemySearchGoesForTheOwnerOfTerritoryItWants()
    {
        Rome.Economy.Value = 100_000;
        _c.Units("Rome", 1);
        // The wish is stated by the territory's remapColor, not by its owner; the action has to
        // work out that d1 belongs to Dacia.
        var ai = new CountryCampaignAI { aiName = "attacker", myInterests = new TerritorySetData { territories = [_c.T("d1").remapColor] } };

        _c.Play(new SearchForEnemyProcedural(), Rome, ai);

        // Gaul and Iberia border Rome as well, so finding Dacia alone shows that the interest
        // steered the choice.
        Assert.Equal([_c["Dacia"]], Rome.Diplomacy.GetEnemies());
        Assert.Equal([_c["Dacia"]], ai.recentlyDeclaredWar);
    }
}
