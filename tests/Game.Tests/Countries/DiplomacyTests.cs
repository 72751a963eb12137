/*
 * Covers the lasting ties between countries: taking and releasing puppets, breaking alliances,
 * peace and war actions, and annexing a puppet. Taking a puppet copies the superior's alignments
 * and relations to it, and the first tests follow those copies as they are made and undone.
 * Annexation moves territory one by one, and a puppet with an army may rebel between the steps;
 * ScriptedRandom decides when. The same rules are checked through the immediate call and through
 * the coroutine that drives the player's progress box.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Game.Tests.Campaign;
using Flaglings.Game.Tests.Foundation;
using Quorv.Countries;
using Quorv.Diplomacy;
using Quorv.Managers;
using Quorv.Nodes;
using Quorv.Territories;
using Quorv.UI;

namespace Flaglings.Game.Tests.Countries;

public sealed class DiplomacyTests : IDisposable
{
    private readonly TestCampaign _c = new("Rome Gaul Iberia Dacia");

    public void Dispose()
    {
        GameRandom.Reset();
        _c.Dispose();
    }

    private Country Rome => _c["Rome"];
    private Country Gaul => _c["Gaul"];
    private Country Iberia => _c["Iberia"];

    /// <summary>
    /// Returns the tree so that a test can look for this same object in the superior's list later.
    /// </summary>
    private static RegimentsGraph GiveTree(Country country)
    {
        var tree = new RegimentsGraph();
        country.Data.SetRegiments(tree);
        return tree;
    }

    [Fact]
    public void APuppetTakesItsSuperiorsPositionAndItsOwnPuppetsComeAlongAsDirectPuppets()
    {
        var gaulTree = GiveTree(Gaul);
        var iberiaTree = GiveTree(Iberia);
        _c.War("Rome", "Dacia").Relation("Rome", "Dacia", -8).Relation("Rome", "Gaul", 2);
        // Done before the event is subscribed and before Gaul has a superior, so made records only
        // what Rome gains.
        Gaul.Diplomacy.AddPuppet(Iberia);
        var made = new List<(Country, Country)>();
        Rome.Diplomacy.OnPuppet += (_, e) => made.Add((e.superior, e.puppet));

        Rome.Diplomacy.AddPuppet(Gaul);

        // The hierarchy stays flat: Iberia moves from Gaul to Rome, and the event is raised for
        // each of the two.
        Assert.Equal([Gaul, Iberia], Rome.Diplomacy.GetPuppets());
        Assert.Equal([(Rome, Gaul), (Rome, Iberia)], made);
        Assert.False(Gaul.Diplomacy.HavePuppets);
        Assert.Same(Rome, Iberia.Diplomacy.Superior);
        // The alignment names the part of the first country: Rome is the superior of Iberia, and
        // Gaul is the puppet of Rome.
        Assert.Equal(DiplomacyManager.Superior, _c.Diplomacy.GetAlignment(Rome, Iberia));
        Assert.Equal(DiplomacyManager.Puppet, _c.Diplomacy.GetAlignment(Gaul, Rome));
        // Gaul was never at war itself; the war and the -8 are copied from Rome.
        Assert.True(_c.Diplomacy.IsEnemy(Gaul, _c["Dacia"]));
        Assert.Equal(-8, _c.Relations.GetRelations(Gaul, _c["Dacia"]));
        // The copy takes Rome's own cell (0) for the pair, then the new tie adds 10.
        Assert.Equal(10, _c.Relations.GetRelations(Rome, Gaul));
        Assert.Contains(gaulTree, Rome.Regiments);
        Assert.Contains(iberiaTree, Rome.Regiments);
        Assert.Equal(100f, Gaul.Happiness.Value);
        Assert.True(Rome.Diplomacy.TryGetPuppetManagement(Iberia, out var record));
        Assert.Same(Iberia, record!.Puppet);
        Assert.True(Rome.Diplomacy.IsFriendly(Gaul) && Gaul.Diplomacy.IsFriendly(Rome));
    }

    [Fact]
    public void APuppetOfAPuppetGivesNoTreeAndAPuppetIsNeverTakenTwice()
    {
        var iberiaTree = GiveTree(Iberia);
        Rome.Diplomacy.AddPuppet(Gaul);

        // Gaul already has a superior at this point, which is why it gets the puppet but not its
        // regiment tree.
        Gaul.Diplomacy.AddPuppet(Iberia);
        Assert.DoesNotContain(iberiaTree, Gaul.Regiments);

        // Three calls that must change nothing: a country under another superior, Rome itself, and
        // a puppet it already has.
        Rome.Diplomacy.AddPuppet(Iberia);
        Rome.Diplomacy.AddPuppet(Rome);
        Rome.Diplomacy.AddPuppet(Gaul);
        Assert.Equal([Gaul], Rome.Diplomacy.GetPuppets());
        Assert.Same(Gaul, Iberia.Diplomacy.Superior);
    }

    [Fact]
    public void ReleasingAPuppetClearsItsTiesRelationsAndRecord()
    {
        _c.War("Rome", "Dacia").Relation("Rome", "Dacia", -4);
        Rome.Diplomacy.AddPuppet(Gaul);
        var released = new List<Country>();
        Rome.Diplomacy.OnRemovePuppet += (_, e) => released.Add(e.puppet);

        Rome.Diplomacy.RemovePuppet(Gaul);
        // The second release finds no tie and raises no event.
        Rome.Diplomacy.RemovePuppet(Gaul);

        Assert.Equal([Gaul], released);
        Assert.Null(Gaul.Diplomacy.Superior);
        Assert.Empty(Rome.Diplomacy.GetPuppets());
        Assert.Equal(DiplomacyManager.Neutral, _c.Diplomacy.GetAlignment(Rome, Gaul));
        // The war and the -4 came with the tie and go with it, while Rome's own war goes on.
        Assert.False(_c.Diplomacy.IsEnemy(Gaul, _c["Dacia"]));
        Assert.Equal(0, _c.Relations.GetRelations(Gaul, _c["Dacia"]));
        Assert.Equal(0, _c.Relations.GetRelations(Rome, Gaul));
        Assert.False(Rome.Diplomacy.TryGetPuppetManagement(Gaul, out _));
        Assert.True(_c.Diplomacy.IsEnemy(Rome, _c["Dacia"]));
    }

    [Fact]
    public void BreakingWithAnAllyAlsoNeutralisesOwnPuppetsTowardsIt()
    {
        // The order matters: the alliance exists before Gaul becomes a puppet, so Gaul takes it
        // over as well.
        _c.Ally("Rome", "Dacia").Puppet("Rome", "Gaul").Relation("Rome", "Dacia", 5);
        Assert.True(_c.Diplomacy.IsAlly(Gaul, _c["Dacia"]));
        var removed = 0;
        Rome.Diplomacy.OnRemoveAlly += () => removed++;

        Rome.Diplomacy.RemoveAlly(_c["Dacia"]);
        Rome.Diplomacy.RemoveAlly(_c["Dacia"]);

        Assert.Equal(1, removed);
        // Breaking the alliance costs 2, from 5 to 3, and the repeated call costs nothing more.
        Assert.Equal(3, _c.Relations.GetRelations(Rome, _c["Dacia"]));
        Assert.True(_c.Diplomacy.IsNeutral(Rome, _c["Dacia"]));
        Assert.True(_c.Diplomacy.IsNeutral(Gaul, _c["Dacia"]));
        Assert.Equal([Gaul], Rome.Diplomacy.GetFriends());
    }

    [Fact]
    public void ActionsAreKeptAsTheCurrentActionAndPeaceDefaultsToFourTurns()
    {
        // Zero turns stands for the default of 4; a positive number such as 7 is kept.
        var peace = Rome.Diplomacy.SignPeace(Gaul, 0);
        Assert.Equal(4, peace.remainingTurn);
        Assert.Same(peace, Rome.Diplomacy.DiplomaticAction);
        Assert.Equal(7, Rome.Diplomacy.SignPeace(Gaul, 7).remainingTurn);

        // Declaring only prepares the action. The countries become enemies when it is triggered.
        var war = Rome.Diplomacy.DeclareWar(Gaul, withPopups: false);
        Assert.Same(war, Rome.Diplomacy.DiplomaticAction);
        Assert.False(_c.Diplomacy.IsEnemy(Rome, Gaul));
        war.Trigger();
        Assert.True(Rome.Diplomacy.IsEnemy(Gaul));
    }

    // ---- Annexation ----------------------------------------------------------------------------------------------

    /// <summary>Rome (strong) holds r1 next to Gaul's g3; Gaul, its puppet, holds g1 g2 g3 and some wealth.</summary>
    private void AnnexationMap(int gaulUnits = 0, float gaulMoney = 300f)
    {
        // Only g3 touches Rome's land, so it has to go first; g1 and g2 come within reach through
        // it.
        _c.Map("r1-g3 g1-g2 g2-g3").Owns("Rome", "r1").Owns("Gaul", "g1 g2 g3").Puppet("Rome", "Gaul");
        Rome.Setup(10, 0, 10000f, 200f, 0, 0, 0, 0, 0, 0, 0, 0);
        Gaul.Economy.Value = gaulMoney;
        Gaul.Stockpile.Add(Product.Food, 7);
        Gaul.Stockpile.Add(Product.Diamond, 2);
        // Gaul's units decide the risk: with none the annexation is safe, with two it can end in a
        // rebellion.
        _c.Units("Gaul", gaulUnits);
    }

    [Fact]
    public void ASafeAnnexationTakesBorderingLandFirstAndEveryGain()
    {
        AnnexationMap();
        Assert.True(Rome.Diplomacy.CanAnnex(Gaul));
        var died = 0;
        Gaul.OnDied += (_, _) => died++;

        Assert.True(Rome.Diplomacy.AnnexPuppet(Gaul));

        // The order is part of the check: g3 comes before g1 and g2, although Gaul lists it last.
        Assert.Equal(_c.Ts("r1 g3 g1 g2"), Rome.Territories);
        Assert.Equal(1, died);
        Assert.Empty(Rome.Diplomacy.GetPuppets());
        // Rome's 10000 plus the 300 that Gaul held.
        Assert.Equal(10300f, Rome.Economy.Value);
        Assert.Equal(7, Rome.Stockpile.GetProduct(Product.Food));
        Assert.Equal(2, Rome.Stockpile.GetProduct(Product.Diamond));
        // Iberia is no puppet of Rome, so there is nothing to annex.
        Assert.False(Rome.Diplomacy.AnnexPuppet(Iberia));
    }

    [Fact]
    public void ADebtIsNotAnnexed()
    {
        AnnexationMap(gaulMoney: -500f);

        Assert.True(Rome.Diplomacy.AnnexPuppet(Gaul));

        // The land still moves, but the -500 is not subtracted from Rome's money.
        Assert.Equal(10000f, Rome.Economy.Value);
    }

    [Fact]
    public void ARiskyAnnexationThatDrawsARebellionKeepsWhatMovedAndTheRebelGoesToWar()
    {
        AnnexationMap(gaulUnits: 2);
        Assert.False(Rome.Diplomacy.CanAnnex(Gaul));
        // A draw of 9 hits, so the rebellion comes right after the first territory.
        GameRandom.Use(new ScriptedRandom([9]));

        Assert.False(Rome.Diplomacy.AnnexPuppet(Gaul));

        Assert.Equal(_c.Ts("r1 g3"), Rome.Territories);
        Assert.Equal(_c.Ts("g1 g2"), Gaul.Territories);
        Assert.Null(Gaul.Diplomacy.Superior);
        Assert.True(_c.Diplomacy.IsEnemy(Gaul, Rome));
        // The wealth is handed over only at the end, so a broken annexation brings none, though g3
        // and one of the two units stay with Rome.
        Assert.Equal(10000f, Rome.Economy.Value);
        Assert.Equal(1, Rome.Army.UnitCount);
    }

    [Fact]
    public void TheLastTerritoryEndsARiskyAnnexationWithoutAnotherDrawAndBringsTheGains()
    {
        AnnexationMap(gaulUnits: 2);
        // Copied beforehand, because the annexation empties Gaul's army.
        var units = Gaul.Army.GetUnits().ToList();
        // Two draws miss; a third, after the last territory, would hit.
        var random = new ScriptedRandom([50, 50, 0]);
        GameRandom.Use(random);

        Assert.True(Rome.Diplomacy.AnnexPuppet(Gaul));

        // Three territories, two draws: the chance of rebellion is taken between steps and not
        // after the last one.
        Assert.Equal(2, random.Ranges.Count);
        Assert.Equal(_c.Ts("r1 g3 g1 g2"), Rome.Territories);
        Assert.Equal(10300f, Rome.Economy.Value);
        Assert.Equal(units, Rome.Army.GetUnits());
        Assert.Equal(7, Rome.Stockpile.GetProduct(Product.Food));
        Assert.Empty(Gaul.Army.GetUnits());
    }

    /// <summary>
    /// Bare components without a scene are enough, since the coroutine only needs a text to write
    /// to and a box to refer to.
    /// </summary>
    private (Text Progress, AnnexPuppetPopupBox Box) AnnexBox()
    {
        var progress = new GameObject("Progress").AddComponent<Text>();
        var box = new GameObject("AnnexBox").AddComponent<AnnexPuppetPopupBox>();
        return (progress, box);
    }

    [Fact]
    public void ThePlayersAnnexationStepsThroughTheTerritoriesAndEndsWithTheGains()
    {
        AnnexationMap(gaulUnits: 2);
        GameRandom.Use(new ScriptedRandom([50, 50, 0]));
        var (progress, box) = AnnexBox();
        var annexed = 0;
        var failed = 0;
        Rome.Diplomacy.OnAnnexPuppet += () => annexed++;

        var run = _c.Host.Run(() => Rome.Diplomacy.AnnexPuppetCoroutine(Gaul, progress, box, () => failed++));
        // The coroutine has run up to its first wait: the counter is set, but no land has moved.
        Assert.Equal("0/3", progress.Value);
        Assert.Single(Rome.Territories);

        // Long enough for one step and too short for the second.
        _c.Host.Advance(150);
        Assert.Equal(_c.Ts("r1 g3"), Rome.Territories);
        Assert.Equal("1/3", progress.Value);

        _c.Host.Await(run);
        Assert.Equal("3/3", progress.Value);
        Assert.Equal(_c.Ts("r1 g3 g1 g2"), Rome.Territories);
        Assert.Equal(10300f, Rome.Economy.Value);
        Assert.Equal(2, Rome.Army.UnitCount);
        Assert.Equal((1, 0), (annexed, failed));
    }

    [Fact]
    public void ThePlayersAnnexationFailsVisiblyWhenTheDrawHits()
    {
        AnnexationMap(gaulUnits: 2);
        // The first draw hits, so the coroutine ends after g3 and calls the failure callback.
        GameRandom.Use(new ScriptedRandom([3]));
        var (progress, box) = AnnexBox();
        var failed = 0;

        _c.Host.Await(_c.Host.Run(() => Rome.Diplomacy.AnnexPuppetCoroutine(Gaul, progress, box, () => failed++)));

        Assert.Equal(1, failed);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), progress.Color);
        Assert.Equal(_c.Ts("r1 g3"), Rome.Territories);
        Assert.Null(Gaul.Diplomacy.Superior);
        Assert.Equal(10000f, Rome.Economy.Value);
    }

    [Fact]
    public void ThePlayersAnnexationStopsWhenTheCampaignSceneGoes()
    {
        // Without units there is no draw, so only the vanished scene can end this run early.
        AnnexationMap();
        var (progress, box) = AnnexBox();
        var annexed = 0;
        Rome.Diplomacy.OnAnnexPuppet += () => annexed++;

        var run = _c.Host.Run(() => Rome.Diplomacy.AnnexPuppetCoroutine(Gaul, progress, box, null));
        _c.Host.Advance(150);
        // Destroyed in the middle of the run, after g3 has moved. The coroutine must notice this
        // and stop.
        GameObject.Destroy(_c.Registry.GameObject);
        _c.Host.Await(run);
        // Gives a step left behind the time to run; the land must stay divided as it is.
        _c.Host.Advance(1000);

        // The run ends normally, without an exception or a cancellation, and without reporting an
        // annexation.
        Assert.True(run.IsCompletedSuccessfully);
        Assert.Equal(_c.Ts("r1 g3"), Rome.Territories);
        Assert.Equal(_c.Ts("g1 g2"), Gaul.Territories);
        Assert.Equal(0, annexed);
    }
}
