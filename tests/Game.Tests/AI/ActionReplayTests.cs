/*
 * Checks that a computer country's turn can be replayed: the same seed must lead to the same end
 * state. PlayTurn builds a new campaign, seeds GameRandom, plays a fixed list of actions and
 * flattens the outcome into one string, so a single comparison covers land, battles, trade offers,
 * recruits, money, settings and relations. GameRandom is static state shared with other tests, so
 * it is seeded for each turn and reset after the test.
 */
using Flaglings.Engine;
using Flaglings.Game.Tests.Campaign;
using Quorv.AI;
using Quorv.AI.Actions;
using Quorv.Countries;
using Quorv.Territories;
using static Flaglings.Game.Tests.Countries.UnitTrees;

namespace Flaglings.Game.Tests.AI;

public sealed class ActionReplayTests : IDisposable
{
    public void Dispose() => GameRandom.Reset();

    /// <summary>One computer turn of many actions on a fresh campaign, told as text: who owns what, the battles, offers and recruits.</summary>
    private static string PlayTurn(int seed)
    {
        using var c = new TestCampaign("Rome Gaul Dacia");
        c.Map("r1-r2 r2-g1 r1-g1 g1-g2 r2-w1 r1-w2 r2-d1 d1-d2")
            .Owns("Rome", "r1 r2").Owns("Gaul", "g1 g2").Owns("Dacia", "d1 d2").War("Rome", "Gaul")
            .Rules().DiplomacyScene().Personality("Rome Gaul Dacia");
        var militia = Unit("Militia", id: 1);
        var pikeman = Unit("Pikeman", id: 2);
        militia.recruitCost = pikeman.recruitCost = [Money(20)];
        var rome = c["Rome"];
        rome.AddRegiment(Chain(militia, pikeman));
        rome.Army.Unlock(militia);
        rome.Army.Unlock(pikeman);
        c.Units("Rome", 8, militia);
        c.Units("Gaul", 3);
        rome.Economy.Value = 300;
        rome.Stockpile.Add(Product.Food, 40);
        rome.AttackLimit = 4;
        rome.Controller!.TaxIncomeSetting = 3;
        // Seeding comes after the setup, so draws made while the campaign is built cannot shift
        // the sequence the actions see.
        GameRandom.Seed(seed);

        var ai = new CountryCampaignAI { aiName = "standard" };
        // Written with its namespace because the bare name would also match System.Action.
        Quorv.AI.Actions.Action[] turn =
        [
            new AttackNeighborEnemy(), new AttackNeighborEmpty(), new RecruitUnitAction(), new CreateTradeOfferAction(),
            new HandleResourcePutting(), new GovernmentCheck { badManagementMode = true, workIterationCount = 2 }, new SearchForEnemy(),
            new ImproveRelationsAction(),
        ];
        // The actions share one country and one ai and run in list order, so the land, money and
        // attack points left by one are what the next starts from.
        foreach (var action in turn) c.Play(action, rome, ai);

        var owners = string.Join(",", new[] { "r1", "r2", "g1", "g2", "w1", "w2", "d1", "d2" }.Select(t => $"{t}:{c.T(t).Owner}:{c.T(t).Products!.GetProduct()}"));
        // Battles are told in the order of Battle.All, unsorted, so a replay that starts the same
        // battles in another order also counts as different.
        var battles = string.Join(";", Battle.All.Select(b =>
            $"{b.ReferenceId}[{string.Join(",", b.Territories.Select(t => t.remapColor.r))}]{b.GetAttackerUnitsCount()}v{b.GetDefenderUnitsCount()}"));
        var offers = string.Join(";", c.Trades!.TradeOffers.Select(o =>
            $"{o.Needs.isMoneyTrade}/{o.Needs.money}/{o.Needs.tradeProduct}/{o.Needs.amount}>{o.InReturn.isMoneyTrade}/{o.InReturn.money}/{o.InReturn.tradeProduct}/{o.InReturn.amount}"));
        var recruits = string.Join(",", rome.Army.GetUnitsPending().Select(p => p.unitDeploy.unitData.unitName));
        return $"{owners}|{battles}|{offers}|{recruits}|{rome.AttackLimit}|{rome.Economy.Value}|{rome.Controller.TaxIncomeSetting}/{rome.Controller.FoodConsumeSetting}"
               + $"|{string.Join(",", rome.Diplomacy.GetEnemies())}|{c.Relations.GetRelations(rome, c["Dacia"])}";
    }

    [Fact]
    public void ATurnReplayedUnderTheSameSeedEndsTheSame()
    {
        var first = PlayTurn(11);
        Assert.Equal(first, PlayTurn(11));

        // The seed matters: some other seed plays the turn differently.
        Assert.Contains(Enumerable.Range(12, 10), seed => PlayTurn(seed) != first);
    }
}
