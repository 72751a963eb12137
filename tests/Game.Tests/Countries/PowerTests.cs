/*
 * Pins the arithmetic of PowerCalculator and the rules of CoalitionUtils. Power is tested through
 * countries of a campaign and through the calculator called with bare numbers, where the sum of
 * the terms is divided by 5, multiplied by 100 and rounded. The coalition tests take their
 * countries from the Coalition helper, then ask CanCreateCoalition for permission or call
 * CreateCoalition, which applies the effects without asking. Refusals are read from the captured
 * log.
 */
using Flaglings.Engine.Logging;
using Flaglings.Game.Tests.Campaign;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Territories;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Countries;

public sealed class PowerTests : IDisposable
{
    /// <summary>
    /// Attached before the campaign is built, since field initialisers run in order. Info lines
    /// logged during set-up would therefore show up in the exact log checks below.
    /// </summary>
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly TestCampaign _c = new("Rome Gaul Iberia Britain Carthage Egypt");

    public void Dispose()
    {
        _c.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Leaves the first three terms at 0 and uses one stock value for five products, so a test can
    /// single out the terms it names.
    /// </summary>
    private static float Power(int money = 0, int happiness = 0, int battleScore = 0, int stock = 0, int level = 0,
        List<UnitDeploy>? units = null, List<UnitDeploy>? battleUnits = null) =>
        PowerCalculator.CalculatePower(0, 0, 0, money, happiness, battleScore, stock, stock, stock, stock, stock, level, units, battleUnits);

    private static UnitDeploy Unit(float attack) =>
        UnitDeploy.CreateWithStats(new UnitData { unitName = "Guard" }, new UnitStats { unitAmount = 1, attack = attack }, 1, TestCampaign.Definition("X"));

    [Fact]
    public void A_country_with_money_happiness_and_six_territories_at_level_one_has_power_22()
    {
        _c.Map("a-b b-c c-d d-e e-f").Owns("Rome", "a b c d e f");
        var rome = _c["Rome"];
        rome.Setup(1, 0, 5000, 100, 0, 0, 0, 0, 0, 0, 0, 0);

        // 0.5 + 0.5 + 0.01 + 0.01 + 0.1 = 1.12, / 5 × 100 = 22.4.
        Assert.Equal(22f, rome.Power);

        // Product has six values but the calculator takes five stock amounts; 4000 diamonds leave
        // the power where it was.
        rome.Stockpile.Add(Product.Diamond, 4000);
        Assert.Equal(22f, rome.Power);
    }

    [Fact]
    public void Units_committed_to_a_battle_count_as_much_as_units_in_the_army()
    {
        _c.Map("a-b").Owns("Rome", "a").Owns("Gaul", "b");
        var rome = _c["Rome"];
        _c.Units("Rome", 2);
        var atHome = rome.Power;

        var battle = _c.Fight("Rome", "Gaul", "b");
        var sent = rome.Army.GetUnits()[0];
        // Taken out of the army before joining the battle, otherwise the unit would stand in both
        // lists and could count twice.
        rome.Army.RemoveUnit(sent);
        battle.AddAttacker(rome, [sent]);

        // Guards the comparison below, which would also hold if units were worth nothing.
        Assert.True(atHome > Power(happiness: 0, level: 1));
        Assert.Equal(atHome, rome.Power);
    }

    [Fact]
    public void Powers_reckoned_together_are_each_country_s_power_reckoned_alone()
    {
        _c.Map("a-b b-c c-d").Owns("Rome", "a").Owns("Gaul", "b").Owns("Iberia", "c").Owns("Britain", "d");
        var (rome, gaul, iberia, britain) = (_c["Rome"], _c["Gaul"], _c["Iberia"], _c["Britain"]);
        var first = _c.Fight("Rome", "Gaul", "b");
        var second = _c.Fight("Iberia", "Gaul", "c");
        // Gaul on both sides of one battle: only its first entry, the attacker's, counts.
        first.AddAttacker(rome, [Unit(150f), Unit(90f)]);
        second.AddAttacker(rome, [Unit(60f)]);
        second.AddAttacker(gaul, [Unit(300f)]);
        second.AddDefender(gaul, [Unit(600f), Unit(240f)]);
        first.AddDefender(gaul, [Unit(120f)]);
        // Britain is in no battle and Rome is listed twice, so the result must keep one entry per
        // position, not per country.
        List<Country> countries = [rome, gaul, iberia, britain, rome];

        Assert.Equal(countries.Select(c => c.Power), PowerCalculator.CalculatePowers(countries));
    }

    [Theory]
    [InlineData(-5000, 0, 0, 0)]
    [InlineData(0, 0, -1, 0)]
    [InlineData(0, 0, -40, 0)]
    [InlineData(0, -100, 0, 0)]
    [InlineData(0, 0, 0, -3000)]
    public void Negative_values_give_nothing_for_their_term_never_less(int money, int happiness, int battleScore, int stock) =>
        Assert.Equal(0f, Power(money, happiness, battleScore, stock));

    [Fact]
    public void The_twelve_terms_give_at_most_240_points_and_armies_are_not_capped()
    {
        var max = PowerCalculator.CalculatePower(99, 99, 9999, 1_000_000, 500, 1000, 99_999, 99_999, 99_999, 99_999, 99_999, 50, null, null);

        Assert.Equal(240f, max);
        // 900 attack gives 60 points, so 300 give 20. That is the average share of the twelve
        // terms in their 240 maximum, and armies go past it.
        Assert.Equal(60f, Power(units: [Unit(300), Unit(300)], battleUnits: [Unit(300)]));
    }

    /// <summary>
    /// Money gives 0.5 and happiness 25 / 200 = 0.125, so 0.625 / 5 x 100 = 12.5, which goes down
    /// to 12. In the second row 0.5 + 0.375 + 1 for the unit gives 37.5, which goes up to 38.
    /// </summary>
    [Theory]
    [InlineData(25, 0f, 12f)] // 0.625 → 12.5
    [InlineData(75, 300f, 38f)] // 1.875 → 37.5
    public void Power_rounds_halves_to_even(int happiness, float attack, float expected)
    {
        List<UnitDeploy> units = attack > 0 ? [Unit(attack)] : [];
        Assert.Equal(expected, Power(money: 5000, happiness: happiness, battleScore: -1, units: units));
    }

    // Coalitions.

    [Theory]
    [InlineData(2, 1, 4000f, 2)]
    [InlineData(4, 2, 8000f, 3)]
    [InlineData(3, 1, 5000f, 2)]
    public void A_coalition_costs_money_per_member_and_target_and_more_points_for_two_targets(int allies, int targets, float cost, int points)
    {
        // The rows fit 1000 per ally plus 2000 per target: 4 x 1000 + 2 x 2000 = 8000. The points
        // are the targets plus one.
        Assert.Equal(cost, CoalitionUtils.CalculateCoalitionCost(allies, targets));
        Assert.Equal(points, CoalitionUtils.CalculateRequiredDiplomacyPoint(targets));
    }

    /// <summary>
    /// Allies are taken from the front of the list and targets from those after them, so no country
    /// is on both sides. The defaults suit two allies and one target.
    /// </summary>
    private (Country Founder, List<Country> Allies, List<Country> Targets) Coalition(int allies, int targets, int level = 3,
        float money = 10_000, int diplomacy = 3)
    {
        var founder = _c["Rome"];
        founder.Setup(level, 0, money, 100, 0, 0, diplomacy, 3, 0, 0, 0, 0);
        var others = new[] { "Gaul", "Iberia", "Britain", "Carthage", "Egypt" }.Select(n => _c[n]).ToList();
        return (founder, others.Take(allies).ToList(), others.Skip(allies).Take(targets).ToList());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 0)]
    [InlineData(2, 0)]
    [InlineData(2, 3)]
    public void Coalitions_of_the_wrong_size_are_refused_without_a_message(int allies, int targets)
    {
        var (founder, members, enemies) = Coalition(allies, 0);
        // Only the number of targets matters here, so Egypt is repeated to reach it.
        enemies = Enumerable.Repeat(_c["Egypt"], targets).ToList();

        Assert.False(CoalitionUtils.CanCreateCoalition(founder, members, enemies));
        Assert.Empty(_log.Texts(LogLevel.Info));
    }

    /// <summary>
    /// Two allies and one target need level 3, 4000 money and 2 points. Each row misses one of
    /// these, and the last has exactly the money needed.
    /// </summary>
    [Theory]
    [InlineData(2, 10_000f, 3, "MyLevel: 2\nReqLevel: 3")]
    [InlineData(3, 3999f, 3, "MyEconomy: 3999\nReqEconomy: 4000")]
    [InlineData(3, 4000f, 1, "MyDiplo: 1\nReqDiplo: 2")]
    public void Each_unmet_requirement_is_told_in_the_log(int level, float money, int diplomacy, string message)
    {
        var (founder, allies, targets) = Coalition(2, 1, level, money, diplomacy);

        Assert.False(CoalitionUtils.CanCreateCoalition(founder, allies, targets));
        Assert.Equal([message], _log.Texts(LogLevel.Info));
    }

    [Fact]
    public void A_founder_meeting_every_requirement_may_found_the_coalition()
    {
        // 4 x 1000 + 2000 = 6000 money and 2 points are exactly what is required, so meeting a
        // limit is enough.
        var (founder, allies, targets) = Coalition(4, 1, money: 6000, diplomacy: 2);

        Assert.True(CoalitionUtils.CanCreateCoalition(founder, allies, targets));
    }

    [Fact]
    public void Founding_binds_everyone_in_alliances_and_sets_them_all_at_war_with_each_target_once()
    {
        // The founder can afford neither the 7000 money nor the 3 points. CreateCoalition goes
        // ahead anyway: money falls to -6000 and the diplomacy limit stops at 0, so the permission
        // check is up to the caller.
        var (founder, allies, targets) = Coalition(3, 2, money: 1000, diplomacy: 1);
        _c.Ally("Gaul", "Iberia");
        var allied = new List<(Country, Country)>();
        var wars = new List<(Country, Country)>();
        _c.Diplomacy.OnBecomeAllies += (_, e) => allied.Add((e.source, e.target));
        _c.Diplomacy.OnDeclaredWar += (_, e) => wars.Add((e.source, e.target));

        CoalitionUtils.CreateCoalition(founder, allies, targets, showPopup: true);

        Assert.Equal(0, founder.DiplomacyLimit);
        Assert.Equal(1000f - 7000f, founder.Economy.Value);
        var members = allies.Append(founder).ToList();
        foreach (var a in members)
        {
            foreach (var b in members.Where(b => b != a)) Assert.True(_c.Diplomacy.IsAlly(a, b), $"{a} and {b}");
            foreach (var t in targets) Assert.True(_c.Diplomacy.IsEnemy(a, t), $"{a} and {t}");
        }

        // Gaul and Iberia were allies already: 6 pairs less that one, each announced once; 4 × 2 wars.
        Assert.Equal(5, allied.Count);
        Assert.Equal(8, wars.Count);
        // Ordering each pair by id makes (Gaul, Rome) equal to (Rome, Gaul), so an alliance
        // announced from both sides would be caught.
        Assert.Equal(allied.Count, allied.Select(p => (Min(p), Max(p))).Distinct().Count());
    }

    private static int Min((Country A, Country B) pair) => Math.Min(pair.A.Id, pair.B.Id);

    private static int Max((Country A, Country B) pair) => Math.Max(pair.A.Id, pair.B.Id);
}
