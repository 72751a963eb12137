using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.SceneLoading;
using Flaglings.Game.Tests.Campaign;
using Flaglings.Game.Tests.Content;
using Quorv.AI;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Territories;
using static Flaglings.Game.Tests.Countries.UnitTrees;

namespace Flaglings.Game.Tests.AI;

/// <summary>
/// The shipped profiles and game data in the situations that used to stop the world: a country busy with actions
/// that always score full still recruits, a poor and unhappy country on the strict profile raises its taxes again,
/// and a war going badly for one side ends in peace.
/// </summary>
public sealed class LivingWorldProfileTests : IDisposable
{
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private TestCampaign? _c;

    public LivingWorldProfileTests()
    {
        PlatformPaths.UseContentFolder(ShippedContent.Folder);
        ComponentTypes.RegisterAssemblies(typeof(EngineLoop).Assembly, typeof(Quorv.GameInfo).Assembly);
        ContentStore.ResetCurrent();
        AIGetter.ResetStatics();
    }

    public void Dispose()
    {
        _c?.Dispose();
        _log.Dispose();
        GameRandom.Reset();
        AIGetter.ResetStatics();
        ContentStore.ResetCurrent();
        PlatformPaths.UseContentFolder(null);
    }

    private static GameData ShippedGameData() => ContentStore.Current.Load<GameData>("GameData")!;

    /// <summary>Plays the country's turns with the shipped profile; the decisions of every turn, in order.</summary>
    private List<string> Play(Country country, string profile, int turns, int seed = 7)
    {
        var controller = new AIController(country, AIGetter.GetAI(profile)) { TaxIncomeSetting = country.Controller?.TaxIncomeSetting ?? 3 };
        country.SetController(controller);
        GameRandom.Seed(seed);
        var decisions = new List<string>();
        for (var turn = 1; turn <= turns; turn++)
        {
            _c!.Turns!.SetTurn(turn);
            _c.Host.Await(_c.Host.Run(controller.OnPlay)).GetAwaiter().GetResult();
            decisions.AddRange(controller.Ai!.Brain.ActionDebug.OrderBy(d => d.Key).Select(d => d.Value));
        }

        return decisions;
    }

    [Theory]
    [InlineData(AIGetter.Standard)]
    [InlineData(AIGetter.Hard)]
    [InlineData(AIGetter.Easy)]
    public void ACountryBusyWithActionsThatAlwaysScoreFullStillRecruits(string profile)
    {
        // Ownerless land on the border and attack points to take it, a government check every turn and an open offer
        // of a friendly country: before, these filled every decision of the turn and recruiting never came.
        _c = new TestCampaign("Rome Venice");
        _c.Map("r1-r2 r1-w1 r1-w2 r2-w3 r2-w4 r2-v1 v1-v2").Owns("Rome", "r1 r2").Owns("Venice", "v1 v2").Rules(ShippedGameData()).DiplomacyScene();
        // The shipped first unit of a tree, which the easy profile's basic recruits name.
        var levy = ContentStore.Current.Load<UnitData>("Units/Levy")!;
        var rome = _c["Rome"];
        rome.AddRegiment(Chain(levy, Unit("Pikeman")));
        rome.Army.Unlock(levy);
        rome.AttackLimit = rome.AttackLimitMax = 3;
        rome.Economy.Value = 500;
        rome.Happiness.Value = 80;
        foreach (var product in Enum.GetValues<Product>()) rome.Stockpile.Add(product, 200);
        _c.Units("Rome", 2, levy);
        _c.Computers("Venice", withAi: false);
        _c.Trades!.AddOffer(new TradeOffer
        {
            OfferMaker = _c["Venice"],
            Needs = new TradeDataSerializable { isMoneyTrade = true, money = 50 },
            InReturn = new TradeDataSerializable { tradeProduct = (int)Product.Wood, amount = 20 },
            RemainingTurnToCancelForAI = 6,
        });

        // Turns end early at random, the easy profile's most often; three turns give each its chance.
        var decisions = Play(rome, profile, turns: 3);

        Assert.True(rome.Army.GetUnitsPending().Count + rome.Army.GetUnits().Count > 2, $"no recruit; the decisions: {string.Join(", ", decisions)}");
    }

    [Theory]
    [InlineData(AIGetter.Hard)]
    [InlineData(AIGetter.Nightmare)]
    public void APoorUnhappyCountryOnTheStrictProfileRaisesItsTaxFromZero(string profile)
    {
        // No tax income, an army to pay and people below the strict profile's limit of contentment: before, the
        // strict check only ever lowered the tax here, so the country sat at 0 while its money ran out.
        _c = new TestCampaign("Rome");
        _c.Map("r1-r2 r2-r3 r3-r4").Owns("Rome", "r1 r2 r3 r4").Rules(ShippedGameData()).DiplomacyScene();
        var levy = Unit("Levy");
        levy.salary = 3;
        var rome = _c["Rome"];
        rome.AddRegiment(Chain(levy));
        rome.Army.Unlock(levy);
        rome.Economy.Value = 40;
        rome.Happiness.Value = 20;
        rome.Stockpile.Add(Product.Food, 100);
        _c.Units("Rome", 4, levy);
        var before = new AIController(rome, null) { TaxIncomeSetting = 0 };
        rome.SetController(before);
        Assert.True(before.GetMoneyReport() < 0);

        var decisions = Play(rome, profile, turns: 1);

        var controller = (AIController)rome.Controller!;
        Assert.True(controller.TaxIncomeSetting > 0, $"tax still 0; the decisions: {string.Join(", ", decisions)}");
        Assert.True(controller.GetMoneyReport() > 0);
    }

    [Fact]
    public void ALongWarThatOneSideLosesEndsInPeace()
    {
        // Gaul has lost battle after battle to a stronger Rome; each of its turns it may offer peace, and Rome, not
        // twice as strong, takes it.
        _c = new TestCampaign("Rome Gaul");
        _c.Map("r1-r2 r2-g1 g1-g2").Owns("Rome", "r1 r2").Owns("Gaul", "g1 g2").War("Rome", "Gaul").Rules(ShippedGameData()).DiplomacyScene();
        _c["Rome"].SetController(new AIController(_c["Rome"], AIGetter.GetAI(AIGetter.Standard)));
        var levy = Unit("Levy");
        _c.Units("Rome", 6, levy);
        _c.Units("Gaul", 4, levy);
        var gaul = _c["Gaul"];
        gaul.BattleLostAmount = 8;
        gaul.BattleWonAmount = 1;
        gaul.Economy.Value = 30;
        gaul.Happiness.Value = 50;
        gaul.Stockpile.Add(Product.Food, 100);

        var decisions = Play(gaul, AIGetter.Standard, turns: 3);

        Assert.False(_c.Diplomacy.IsEnemy(_c["Rome"], gaul), string.Join(", ", decisions));
        Assert.True(_c.Diplomacy.HavePeaceTreaty(_c["Rome"], gaul));
    }
}
