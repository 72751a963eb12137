/*
 * Runs a computer country's household: asking allies for money, trading, setting tax and rations,
 * buying academy upgrades, choosing what territories produce, and granting extra income. The
 * government actions read their figures through Household, which takes them from the country and
 * its controller on every call, since each change of a setting can shift the next reading. Most
 * actions do their work in Execute and end by giving up a frame. Values that OnEnter copies, such
 * as the country's level or its number of enemies, hold for the whole play.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Diplomacy;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.UI;
using Quorv.Utils;

namespace Quorv.AI.Actions;

/// <summary>Asks the allies, in turn, for money until one gives.</summary>
[DataAsset("AskAlliesForMoney")]
public class AskAlliesForMoney : Action, IActionWaiter
{
    [NonSerialized] private PopupSequence _sequence = Popups.Sequence();
    [NonSerialized] private bool _asked;

    public PopupSequence Sequence { get => _sequence; set => _sequence = value; }

    public bool IsDone { get; set; }

    public override void Init(CountryCampaignAI ai, Country country)
    {
        base.Init(ai, country);
        // Made anew at each Init, so popups of an earlier play are not carried into this one.
        Sequence = ActionSteps.NewSequence(this);
    }

    public override void OnEnter()
    {
        IsDone = false;
        _asked = false;
    }

    public override async Task Execute()
    {
        foreach (var ally in country!.Diplomacy.GetAllies().ToList())
        {
            if (_asked) break;
            var request = new AskMoney(country, ally);
            // Subscribed before Send, so an answer given during the call already stops the loop at
            // the next ally.
            request.OnResult += (_, result) =>
            {
                ActionSteps.AppendAll(Sequence, result.diplomaticAction);
                // Only an accepted request ends the round; after a refusal the next ally is asked.
                if (result.result == DiplomaticRequestResult.Accepted) _asked = true;
            };
            request.Send(Sequence);
        }

        await ActionSteps.ShowAndWait(this);
    }

    public override void OnExit()
    {
    }

    /// <summary>
    /// Depends on OnEnter having reset IsDone; a true value left from an earlier play would end the
    /// wait at once.
    /// </summary>
    public Task WaitUntilDone() => ActionSteps.WaitUntil(() => IsDone);
}

/// <summary>Puts one offer on the market: buys what is short with money or goods, or sells a surplus when poor.</summary>
[DataAsset("CreateTradeOfferAction")]
public class CreateTradeOfferAction : Action
{
    public const int DiamondChance = 4;

    /// <summary>
    /// Snapshot that OnExit writes back, so a use of the limit during the play has to change this
    /// field.
    /// </summary>
    [NonSerialized] public int diplomacyLimit;

    public override void OnEnter() => diplomacyLimit = country!.DiplomacyLimit;

    public override async Task Execute()
    {
        var offer = MakeOffer(country!);
        if (offer is not null)
        {
            country!.Score += ActionSteps.Tuning?.tradeCreationScore ?? 0;
            TradeManager.Instance?.AddOffer(offer);
        }

        await Async.NextFrame();
    }

    public override void OnExit() => country!.DiplomacyLimit = diplomacyLimit;

    /// <summary>
    /// Makes one of three offers: goods wanted for money when rich, goods sold for money when poor,
    /// or goods for goods in between. Null means there is nothing to want or nothing to spare. In
    /// each Create call the wanted side comes before the given side.
    /// </summary>
    private static TradeOffer? MakeOffer(Country country)
    {
        var money = country.Economy.Value;
        var stock = country.Stockpile;
        int Has(Product p) => stock.GetProduct(p);

        Product? needed = null;
        var sell = false;
        // Food comes first whatever the treasury holds. Other goods are looked at only with money
        // above MoneyTradeMin, in this order, and only the first shortage counts. A poor country
        // short of food does not sell for money but tries to barter.
        if (Has(Product.Food) <= TradeUtils.FoodTradeMin) needed = Product.Food;
        else if (money > TradeUtils.MoneyTradeMin)
        {
            if (Has(Product.Iron) <= TradeUtils.IronTradeMin) needed = Product.Iron;
            else if (Has(Product.Wood) <= TradeUtils.WoodTradeMin) needed = Product.Wood;
            else if (Has(Product.Leather) <= TradeUtils.LeatherTradeMin) needed = Product.Leather;
            else if (Has(Product.Coal) <= TradeUtils.CoalTradeMin) needed = Product.Coal;
            else if (Has(Product.Diamond) <= TradeUtils.DiamondTradeMin && UtilsClass.TestChance(DiamondChance, 100)) needed = Product.Diamond;
        }
        else sell = true;

        var turns = TradeOffer.MaxTurnToCancelForAI;
        // Short food with little money also has sell false, so the treasury must be tested here
        // before money is offered.
        if (!sell && money >= TradeUtils.MoneyTradeMax)
        {
            if (needed is not { } buy) return null;
            var amount = WantedAmount(buy);
            // The price is capped at a quarter of the treasury: with 8000 in hand the offer is at
            // most 2000.
            var price = Math.Min(TradeUtils.GetRandomCost_ResourceToGold(buy, amount), (int)(money / 4));
            return TradeOffer.Create(country, turns, buy, amount, (float)price);
        }

        Product? given = null;
        // The order is the preference, with food given away last. Each product is measured against
        // FoodTradeMax, and the one being sought is never offered in exchange.
        foreach (var p in new[] { Product.Wood, Product.Iron, Product.Leather, Product.Coal, Product.Food })
            if (Has(p) >= TradeUtils.FoodTradeMax && p != needed)
            {
                given = p;
                break;
            }

        // A Diamond is offered only when no other product is in surplus, and then only on the
        // small chance.
        if (given is null && Has(Product.Diamond) >= 1 && needed != Product.Diamond && UtilsClass.TestChance(DiamondChance, 100))
            given = Product.Diamond;
        if (given is not { } give) return null;

        var held = Has(give);
        if (sell)
        {
            // A debt is added to both ends of the range, so the sale can cover it: at -300 the sum
            // is drawn between 800 and 5300, and without debt between 500 and 5000.
            var debt = money < 0 ? -money : 0f;
            var asked = UtilsClass.RandValueRound(debt + 500, debt + 5000);
            var worth = TradeUtils.GetRandomCost_GoldToResource(give, asked);
            // A single Diamond is sold at a time. For other goods the lower bound is a quarter of
            // the stock but at most 10, so 1200 held gives 10 and 20 held gives 5.
            var amount = give == Product.Diamond ? 1 : RandomFrom(Math.Min(held / 4, 10), Math.Max(10, Math.Max(worth, held)));
            return TradeOffer.Create(country, turns, (float)asked, give, amount);
        }

        if (needed is not { } want) return null;
        // Barter gives less than a quarter of a large stock: with 1200 held the amount runs from
        // 10 to 299.
        var givenAmount = give == Product.Diamond ? 1 : RandomFrom(Math.Min(held / 4, 10), Math.Max(held / 4, 10));
        return TradeOffer.Create(country, turns, want, WantedAmount(want), give, givenAmount);
    }

    /// <summary>
    /// The upper bound is excluded, so the amount runs from 10 to 399.
    /// </summary>
    private static int WantedAmount(Product product) => product == Product.Diamond ? 1 : UtilsClass.RandValue(10, 400);

    // Upper bound excluded, the lower one itself when the two meet.
    private static int RandomFrom(int min, int max) => max > min ? UtilsClass.RandValue(min, max) : min;
}

/// <summary>Turns tax and food rations to keep money coming in and the people content.</summary>
[DataAsset("GovernmentCheck")]
public class GovernmentCheck : Action
{
    public bool badManagementMode;
    /// <summary>
    /// Each pass reads the figures again and may move the settings further; 0 leaves only the
    /// random changes of bad management.
    /// </summary>
    public int workIterationCount = 1;

    [NonSerialized] public int territoryCount;
    [NonSerialized] public int enemyCount;

    public override void OnEnter()
    {
        territoryCount = country!.Territories.Count;
        enemyCount = country.Diplomacy.GetEnemyCount();
    }

    public override async Task Execute()
    {
        if (country!.Controller is { } gov)
        {
            // For each setting the first toss decides whether it moves and the second in which
            // direction. It happens once per play, before the regular passes.
            if (badManagementMode)
            {
                if (UtilsClass.TossCoin()) gov.TaxIncomeSetting += UtilsClass.TossCoin() ? 1 : -1;
                if (UtilsClass.TossCoin()) gov.FoodConsumeSetting += UtilsClass.TossCoin() ? 1 : -1;
            }

            for (var i = 0; i < workIterationCount; i++)
            {
                // The figures stay fixed within a pass, so several rules can act on the same
                // readings; the next pass sees their combined effect.
                var s = Household.Read(country, gov);
                // Happy is the reported change, not the level of happiness: while it is positive
                // there is room to raise tax.
                if (s.Happy > 0 && s.Income <= 20 && s.Money < 1000) gov.TaxIncomeSetting += 2;
                if (s.Happy > 0 && s.FoodBalance < 0 && s.Food < 50) gov.FoodConsumeSetting -= 1;
                if (s.Happy < 0 && s.Income > 0 && s.Money > 2000 && country.Happiness.MyState == Happiness.State.Angry) gov.TaxIncomeSetting -= 1;
                if (s.Happy < 0 && s.FoodBalance > 0 && s.Food > 1000) gov.FoodConsumeSetting += 1;
                // Rich, unhappy and short of food: the tax is eased while the ration shrinks. With
                // angry people and positive income the rule above has already taken one step off
                // the tax, so it drops by two.
                if (s.Money > 10000 && s.Happy < 0 && s.FoodBalance < 0)
                {
                    gov.TaxIncomeSetting -= 1;
                    gov.FoodConsumeSetting -= 1;
                }

                // Tax is kept from staying low in wartime: a setting of 3 becomes 4, or 6 with
                // nine territories or fewer.
                if (gov.TaxIncomeSetting <= 3 && enemyCount > 0)
                {
                    gov.TaxIncomeSetting += 1;
                    if (territoryCount <= 9) gov.TaxIncomeSetting += 2;
                }
            }
        }

        await Async.NextFrame();
    }

    public override void OnExit()
    {
    }
}

/// <summary>The careful government: while the people are unhappy it only eases their burden.</summary>
[DataAsset("GovernmentCheckStrict")]
public class GovernmentCheckStrict : Action
{
    /// <summary>
    /// Compared with the level of happiness, not its change; exactly 45 still counts as unhappy.
    /// </summary>
    public const float HappinessLimitValue = 45f;

    public int workIterationCount = 1;

    [NonSerialized] public int territoryCount;
    [NonSerialized] public int enemyCount;

    public override void OnEnter()
    {
        territoryCount = country!.Territories.Count;
        enemyCount = country.Diplomacy.GetEnemyCount();
    }

    public override async Task Execute()
    {
        if (country!.Controller is { } gov)
            for (var i = 0; i < workIterationCount; i++)
            {
                var s = Household.Read(country, gov);
                var value = country.Happiness.Value;
                // Here the ration only rises and the tax only falls. The continue skips everything
                // below, including the wartime tax, which would otherwise take the relief back.
                if (value <= HappinessLimitValue)
                {
                    if (s.FoodBalance > 0) gov.FoodConsumeSetting += 1;
                    if (s.Money > 10000 || s.Income > 0) gov.TaxIncomeSetting -= 1;
                    continue;
                }

                if (s.Money < 1000 && s.Happy > 0 && s.Income <= 20) gov.TaxIncomeSetting += 1;
                if (s.Happy > 0 && s.FoodBalance < 0 && s.Food < 50) gov.FoodConsumeSetting -= 1;
                else if (s.Happy < 0 && s.FoodBalance > 0 && s.Food > 1000) gov.FoodConsumeSetting += 1;
                // Starts earlier than in GovernmentCheck but climbs more gently: 5 becomes 6, or 7
                // with nine territories or fewer.
                if (gov.TaxIncomeSetting <= 5 && enemyCount > 0)
                {
                    gov.TaxIncomeSetting += 1;
                    if (territoryCount <= 9) gov.TaxIncomeSetting += 1;
                }

                // A content people can bear more tax. The ration rises with it only if the store
                // allows: a balance of -10 with 150 in store raises it, while the same balance
                // with 50 lowers it.
                if (value >= 50 && s.Happy > -10)
                {
                    gov.TaxIncomeSetting += 1;
                    gov.FoodConsumeSetting += s.FoodBalance > -20 && s.Food > 99 ? 1 : -1;
                }

                // Overlaps the block above: at level 55 with a change of -7 both run, and their
                // steps on the ration add up.
                if (value < 50 || s.Happy < -5)
                {
                    if (s.FoodBalance > 20 && s.Food >= 100) gov.FoodConsumeSetting += 1;
                    // The stock stops at 0, so "run out" is below 1, as the happiness system counts no food.
                    else if (s.Food < 1 && s.FoodBalance <= 10) gov.FoodConsumeSetting -= 1;
                }
            }

        await Async.NextFrame();
    }

    public override void OnExit()
    {
    }
}

/// <summary>
/// Sets the food ration to what the store and the harvest can carry: down while the store would run out within
/// <see cref="storeTurns"/> turns, then up one step at a time while the larger ration would still last that long.
/// An empty store is no food for the people whatever the ration, so a ration the harvest cannot feed is the worst.
/// </summary>
[DataAsset("GovernmentCheckRations")]
public class GovernmentCheckRations : Action
{
    public int storeTurns = 10;
    public int rationMin = 1;
    /// <summary>
    /// Must not exceed what the setter will store: if the setting stopped short of it, the upward
    /// loop would not end while the food lasts.
    /// </summary>
    public int rationMax = CountryController.MaxSetting;

    public override void OnEnter()
    {
    }

    public override async Task Execute()
    {
        if (country!.Controller is { } gov)
        {
            var store = country.Stockpile.GetProduct(Product.Food);
            // Projects the store forward at the current ration: 60 in store with a balance of -6
            // over 10 turns leaves 0 and fails, while -5 leaves 10 and lasts. Widening to long
            // keeps the product from overflowing. The balance is read on every call, so it follows
            // each change of the setting.
            bool Lasts() => store + (long)Household.Read(country, gov).FoodBalance * storeTurns >= 1;

            while (gov.FoodConsumeSetting > rationMin && !Lasts()) gov.FoodConsumeSetting -= 1;
            // Tries each larger ration for real, because the forecast reads the live setting, and
            // takes back the first step that doesn't last. If even rationMin doesn't last, the
            // trial step is undone and the ration stays there.
            while (gov.FoodConsumeSetting < rationMax)
            {
                gov.FoodConsumeSetting += 1;
                if (Lasts()) continue;
                gov.FoodConsumeSetting -= 1;
                break;
            }
        }

        await Async.NextFrame();
    }

    public override void OnExit()
    {
    }
}

/// <summary>The figures the government actions steer by, read afresh for every pass.</summary>
internal readonly record struct Household(float Money, float Income, float Happy, int Food, int FoodBalance)
{
    public static Household Read(Country country, CountryController gov)
    {
        // A report without food counts as a harvest of 0.
        var output = gov.ResourceCollectSystem.GetReport().GetValueOrDefault(Product.Food);
        // FoodBalance is harvest less consumption, so 30 gathered and 45 eaten gives -15. Happy is
        // the happiness system's report, to be kept apart from Happiness.Value, which the strict
        // government reads itself.
        return new Household(country.Economy.Value, gov.GetMoneyReport(), gov.HappinessSystem.GetReport(),
            country.Stockpile.GetProduct(Product.Food), output - gov.FoodConsumptionSystem.GetReport());
    }
}

/// <summary>Spends a Diamond on one academy upgrade of a level the country has reached.</summary>
[DataAsset("HandleAcademyUpgrades")]
public class HandleAcademyUpgrades : Action
{
    [NonSerialized] public int _level;

    public override void OnEnter() => _level = country!.LevelSystem.Level;

    public override async Task Execute()
    {
        var academy = country!.Academy;
        // One pass per Diamond held, counted afresh before each pass.
        for (var pass = 0; pass < country.Stockpile.GetProduct(Product.Diamond); pass++)
        {
            for (var tier = 1; tier <= _level; tier++)
            {
                // One side is drawn per level and pass, so an upgrade missed because the other
                // side came up can still be found in a later pass.
                var side = GetRandomUpgradeAlign();
                if (!academy.CanPurchaseUpgrade(tier, side)) continue;
                academy.PurchaseUpgrade(tier, side);
                return;
            }
        }

        await Async.NextFrame();
    }

    public override void OnExit()
    {
    }

    /// <summary>
    /// The upper bound of RandValue is excluded, so the draw is 0 or 1.
    /// </summary>
    public static Academy.UpgradeAlign GetRandomUpgradeAlign() =>
        UtilsClass.RandValue(0, 2) == 1 ? Academy.UpgradeAlign.Right : Academy.UpgradeAlign.Left;
}

/// <summary>Chooses each territory's product: food when it runs short, else a weighted draw that skips full stores.</summary>
[DataAsset("HandleResourcePutting")]
public class HandleResourcePutting : Action
{
    public float minFoodValue = 100;
    public float maxFoodValue = 1000;
    public float maxWoodValue = 1000;
    public float maxLeatherValue = 1000;
    public float maxIronValue = 1000;
    public float maxCoalValue = 1000;

    public override void OnEnter()
    {
    }

    public override async Task Execute()
    {
        var country = this.country!;
        var food = country.Stockpile.GetProduct(Product.Food);
        var consumption = country.Controller?.FoodConsumptionSystem.GetReport() ?? 0;
        // Both ends of a band are included. Of 100 rolls, 15 fall to wood, 25 to leather, 25 to
        // iron and 5 to coal; the remaining 30, from 70 to 99, match no band and leave the
        // territory on food.
        var bands = new (Product Product, int Low, int High, float Max)[]
        {
            (Product.Wood, 0, 14, maxWoodValue), (Product.Leather, 15, 39, maxLeatherValue),
            (Product.Iron, 40, 64, maxIronValue), (Product.Coal, 65, 69, maxCoalValue),
        };

        foreach (var territory in country.Territories)
        {
            var product = Product.Food;
            // With food short every territory gets food, since the stock is read once before the
            // loop and no draw is made.
            if (!((consumption <= 0 && food < 1) || food < minFoodValue))
            {
                var roll = UtilsClass.RandValue(0, 100);
                foreach (var band in bands)
                {
                    if (roll < band.Low || roll > band.High) continue;
                    // A stock exactly at its maximum still takes the product; only more than that
                    // counts as full.
                    if (country.Stockpile.GetProduct(band.Product) <= band.Max)
                    {
                        product = band.Product;
                        break;
                    }

                    // A full store moves the roll on to the later bands: 10 with wood full becomes
                    // 30 and lands on leather, and with leather full too becomes 50 and lands on
                    // iron. A roll of 15 with leather full becomes 35, which matches no later
                    // band, so food remains.
                    roll += 20;
                }
            }

            territory.Products?.SetProduct(product);
        }

        await Async.NextFrame();
    }

    public override void OnExit()
    {
    }
}

/// <summary>Warms relations with one land neighbour.</summary>
[DataAsset("ImproveRelationsAction")]
public class ImproveRelationsAction : Action
{
    public override void OnEnter()
    {
    }

    public override async Task Execute()
    {
        var neighbor = UtilsClass.GetRandom(country!.GetNeighborCountriesNoPorts());
        // Without a land neighbour there is nobody to approach.
        if (neighbor is null || neighbor == country) return;
        RelationsManager.Instance?.Add(country, neighbor, 1);
        await Async.NextFrame();
    }

    public override void OnExit()
    {
    }
}

/// <summary>The hardest personality's free income each turn: money, goods and now and then a unit.</summary>
[DataAsset("NightmareResourceGiverAction")]
public class NightmareResourceGiverAction : Action
{
    public int moneyEachTurn = 50;
    public int foodEachTurn = 10;
    public int woodEachTurn = 5;
    public int leatherEachTurn = 5;
    public int ironEachTurn = 5;
    public int coalEachTurn = 5;
    public bool giveCannon;
    /// <summary>
    /// Used as an interval in turns, not as a number of units: at 12 a cannon may come on turns 12,
    /// 24 and so on, one at a time.
    /// </summary>
    public int cannonPerTurnAmount = 12;
    public int cannonPerTurnChance = 20;
    public bool giveInfantry;
    /// <summary>
    /// Also an interval in turns: at 4 the chance comes up every fourth turn.
    /// </summary>
    public int infantryPerTurnAmount = 4;
    public int infantryPerTurnChance = 20;

    public override void OnEnter()
    {
    }

    public override async Task Execute()
    {
        var country = this.country!;
        country.Economy.Add(moneyEachTurn);
        // Goods vary, unlike the fixed money: a setting of 10 gives 0 to 19, and 0 gives nothing.
        country.Stockpile.Add(Product.Food, GetRandomValue(foodEachTurn));
        country.Stockpile.Add(Product.Wood, GetRandomValue(woodEachTurn));
        country.Stockpile.Add(Product.Leather, GetRandomValue(leatherEachTurn));
        country.Stockpile.Add(Product.Iron, GetRandomValue(ironEachTurn));
        country.Stockpile.Add(Product.Coal, GetRandomValue(coalEachTurn));

        // Units depend on the turn number, so without a turn manager only the money and goods
        // above are given.
        if (TurnManager.Instance is not { } turns) return;
        var turn = turns.Turn;
        // If infantry is due but the country has no types to choose from, the action ends here and
        // the cannon is not tried.
        if (giveInfantry && IsDue(turn, infantryPerTurnAmount, infantryPerTurnChance) && !Give(country, country.Data?.Regiments)) return;
        if (giveCannon && IsDue(turn, cannonPerTurnAmount, cannonPerTurnChance) && !Give(country, country.Data?.CannonRegiments)) return;
        await Async.NextFrame();
    }

    public override void OnExit()
    {
    }

    /// <summary>A random whole number from 0 to twice the value, less one.</summary>
    public static int GetRandomValue(int value) => value > 0 ? UtilsClass.RandValue(0, value * 2) : 0;

    /// <summary>
    /// The test for a positive interval comes first, since a remainder by zero would throw. The
    /// chance is rolled only on turns that fit the interval.
    /// </summary>
    private static bool IsDue(int turn, int every, int chance) => every > 0 && turn % every == 0 && UtilsClass.TestChance(chance, 100);

    private static bool Give(Country country, Quorv.Nodes.RegimentsGraph? tree)
    {
        // Distinct keeps a type that appears several times in the tree from being likelier than
        // the others.
        var types = ActionSteps.TypesOf(tree).Distinct().ToList();
        // Must come before types[0] is read below; false tells Execute that nothing was given.
        if (types.Count == 0) return false;
        UtilsClass.ShuffleList(types, 3);
        Barracks.Recruit(country, types[0], false);
        Log.Info("[NightmareResourceGiverAction] Gave " + types[0].Name + " to " + country.Data?.Name);
        return true;
    }
}
