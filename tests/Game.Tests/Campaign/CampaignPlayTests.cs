/*
 * Plays fifty turns of a five-country campaign without a human and checks that the game stayed
 * free of errors and kept its books right. The constructor installs the tuning and creates the
 * countries; the test then lays out the map, relations, armies and stocks, initialises the turn
 * manager and ends one turn at a time. Logged errors are collected throughout and examined first,
 * so a failure shows its messages. Tuning and random state are static, so disposal resets both.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Diplomacy;
using Quorv.Managers;
using Quorv.Objectives;
using Quorv.Territories;
using Quorv.UI;

namespace Flaglings.Game.Tests.Campaign;

/// <summary>A small campaign played unattended for many turns, as the headless game plays it.</summary>
public sealed class CampaignPlayTests : IDisposable
{
    /// <summary>
    /// Attached as a field, before the constructor body runs, so errors logged while the campaign
    /// is being built are caught as well.
    /// </summary>
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly TestCampaign _campaign;

    public CampaignPlayTests()
    {
        _campaign = new TestCampaign();
        // The countries read their tuning as they are made.
        GameData.Instance = TestCampaign.DefaultTuning();
        foreach (var name in new[] { "Player", "Rome", "Gaul", "Iberia", "Dacia" }) _campaign.AddCountry(name);
    }

    /// <summary>
    /// The campaign goes before the log sink, so the sink is still listening while it shuts down.
    /// </summary>
    public void Dispose()
    {
        _campaign.Dispose();
        _log.Dispose();
        GameData.ResetStatics();
        GameRandom.Reset();
    }

    [Fact]
    public void FiftyTurnsPlayWithEveryComputerCountryTakingItsTurnAndNoErrors()
    {
        // A fixed seed makes the run repeatable, and it is set before any of the setup that could
        // draw random numbers.
        GameRandom.Seed(50);
        _campaign.Map("p1-p2 p2-r1 r1-r2 r2-r3 r3-g1 g1-g2 g2-i1 i1-i2 i2-d1 d1-p1")
            .Owns("Player", "p1 p2").Owns("Rome", "r1 r2 r3").Owns("Gaul", "g1 g2").Owns("Iberia", "i1 i2").Owns("Dacia", "d1")
            .Products(Product.Wood, "p2 r2 g2").Products(Product.Iron, "r3 i2").Products(Product.Coal, "d1")
            .Rules(difficulty: (int)Difficulty.Hard)
            .Computers("Rome Gaul Iberia Dacia")
            .War("Rome", "Gaul").Ally("Iberia", "Dacia").Relation("Iberia", "Dacia", -4).Relation("Rome", "Gaul", -6);
        // The map has only ten territories, so a goal of eleven cannot be met and the campaign
        // cannot be won before turn 50. The completion index of 0 checked below relies on this.
        _campaign.Registry.SetupObjectives([new CaptureTerritoryObjective { totalTerritoryAmount = 11 }]);
        // Lasts 3 turns, far fewer than are played, so no treaty may be left at the end.
        _campaign.Diplomacy.AddPeaceTreaty(new PeaceTreaty(_campaign["Player"], _campaign["Rome"], 3));
        var player = _campaign.PlayerControl();
        foreach (var name in new[] { "Player", "Rome", "Gaul", "Iberia", "Dacia" })
        {
            var country = _campaign[name];
            country.Economy.Value = 100;
            country.Happiness.Value = 80;
            country.Stockpile.Add(Product.Food, 20);
            country.AttackLimitMax = 2;
            country.Army.AddUnit(new UnitDeploy(new UnitData { salary = 1 }, 1, country.Data));
        }

        _campaign["Rome"].Army.AddUnitPending(new Army.UnitPending(new UnitDeploy(new UnitData { salary = 1 }, 1, _campaign["Rome"].Data), 4));
        var turns = _campaign.Turns!;
        turns.Initialize(0, true, 1800);
        var played = new Dictionary<string, int>();
        // Counts turns by country name. The final comparison covers the whole dictionary, so an
        // entry for Player would fail it just as a missed turn would.
        turns.OnPlay += (_, e) => played[e.country!.Data.Name] = played.GetValueOrDefault(e.country.Data.Name) + 1;

        // Each turn is awaited before the next one starts, and an exception inside a turn surfaces
        // here.
        for (var i = 0; i < 50; i++) _campaign.Host.Await(_campaign.Host.Run(turns.EndTurnTest)).GetAwaiter().GetResult();

        var errors = _log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.ToString()).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.Equal(50, turns.Turn);
        // The date moves on by 16 over 50 turns, so it does not advance with every turn.
        Assert.Equal(1816, turns.CurrentDate);
        Assert.False(TurnManager.DuringTurnTransitions);
        Assert.Equal(new Dictionary<string, int> { ["Rome"] = 50, ["Gaul"] = 50, ["Iberia"] = 50, ["Dacia"] = 50 }, played);
        // One report is shown per turn, and none may still be open, or an unattended game would be
        // left waiting on it.
        Assert.Equal(50, _campaign.PopupLayer!.Shown.Count(p => p.Type == typeof(TurnReportPopupBox)));
        Assert.Empty(_campaign.PopupLayer.Open);
        Assert.Equal(0, player.Sequence.Count);
        Assert.Equal(0, _campaign.Game!.SaveData.data!.completionIndex);

        // The phases ran for every computer country: income, the trained recruit and the mended friendship.
        Assert.All(new[] { "Rome", "Gaul", "Iberia", "Dacia" }, name => Assert.True(_campaign[name].Economy.Value > 100, name));
        // One unit from the setup plus the pending one, which has joined by now.
        Assert.Equal(2, _campaign["Rome"].Army.UnitCount);
        // The allies climb from -4 to 0, while Rome and Gaul, who are at war, stay at -6.
        Assert.Equal(0, _campaign.Relations.GetRelations(_campaign["Iberia"], _campaign["Dacia"]));
        Assert.Equal(-6, _campaign.Relations.GetRelations(_campaign["Rome"], _campaign["Gaul"]));
        Assert.Empty(_campaign.Diplomacy.GetPeaceTreaties());
    }
}
