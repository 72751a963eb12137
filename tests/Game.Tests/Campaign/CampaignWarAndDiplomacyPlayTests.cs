/*
 * Plays a fixed script for seven countries on a ring of nineteen territories and checks the
 * campaign's invariants after each of fifty turns. A script step runs before its turn is ended and
 * acts through Declare, Offer, Attack and Trade; EndTurnTest then lets the computers play and
 * settle the battles laid out. AssertWhole compares ownership, diplomacy, relations, battle lists
 * and the dead after each turn. The seed, army sizes and step order together give the exact owners
 * and play counts asserted at the end, so changing one can shift those numbers.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Data;
using Quorv.AI;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Diplomacy;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.Utils;
using static Flaglings.Game.Tests.Countries.DiplomacyTestKit;
using MapBattle = Quorv.Countries.Battle;

namespace Flaglings.Game.Tests.Campaign;

/// <summary>
/// Fifty unattended turns with wars, alliances, peace, a puppet, a trade and map battles between the computer
/// countries, the battles settled by their creators at the start of their next turn. After every turn the campaign
/// must still hold together.
/// </summary>
public sealed class CampaignWarAndDiplomacyPlayTests : IDisposable
{
    /// <summary>
    /// The order matters: countries are added in it after Player, and the final check expects the
    /// surviving computers in the same order.
    /// </summary>
    private static readonly string[] Computers = ["Rome", "Gaul", "Iberia", "Dacia", "Thrace", "Egypt"];

    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly DefinitionContent _content = new(withDefaults: false);
    private readonly MemoryPreferences _prefs = Preferences.UseMemory();
    private readonly TestCampaign _c;
    /// <summary>
    /// Battles expected to be fought out; the one that peace dissolves on turn 10 is left out.
    /// </summary>
    private readonly List<MapBattle> _finished = [];
    /// <summary>
    /// Filled by the OnDied handlers in order of death, and read by AssertWhole from the turn of
    /// death onwards.
    /// </summary>
    private readonly List<Country> _dead = [];
    private readonly UnitData _soldier = new() { unitName = "Legion" };

    public CampaignWarAndDiplomacyPlayTests()
    {
        // A puppet's computer takes the puppet profile of the catalogue; the others keep theirs.
        _content
            .Write("AI/Standard.json", """{ "$type": "CountryCampaignAI", "aiName": "standard" }""")
            .Write("AI/Puppet.json", """{ "$type": "CountryCampaignAI", "aiName": "puppet" }""")
            .Write("AllAIsData.json", """{ "$type": "AllAIsData", "ais": [ "AI/Standard", "AI/Puppet" ] }""");
        // Comes after the files are written, so the next lookup reads this catalogue and not one
        // kept from an earlier test.
        AIGetter.ResetStatics();
        _c = new TestCampaign();
        // In place before the countries are added; the test later hands LootTuning to Rules.
        GameData.Instance = TestCampaign.DefaultTuning();
        foreach (var name in new[] { "Player" }.Concat(Computers)) _c.AddCountry(name);
    }

    public void Dispose()
    {
        // The campaign goes first, while the content and statics it was built on still exist.
        _c.Dispose();
        AIGetter.ResetStatics();
        _content.Dispose();
        _log.Dispose();
        GameData.ResetStatics();
        GameRandom.Reset();
    }

    private Country this[string name] => _c[name];

    [Fact]
    public void FiftyTurnsOfWarsBattlesAndTreatiesBetweenComputersKeepTheCampaignWhole()
    {
        GameRandom.Seed(1815);
        // The last link, e3-p1, closes the ring. Scripted attacks need no shared border: Thrace
        // takes i3, which touches only i2 and d1.
        _c.Map("p1-p2 p2-r1 r1-r2 r2-r3 r3-r4 r4-g1 g1-g2 g2-g3 g3-i1 i1-i2 i2-i3 i3-d1 d1-d2 d2-t1 t1-t2 t2-e1 e1-e2 e2-e3 e3-p1")
            .Owns("Player", "p1 p2").Owns("Rome", "r1 r2 r3 r4").Owns("Gaul", "g1 g2 g3").Owns("Iberia", "i1 i2 i3")
            .Owns("Dacia", "d1 d2").Owns("Thrace", "t1 t2").Owns("Egypt", "e1 e2 e3")
            .Products(Product.Wood, "r2 g2 i2 e2").Products(Product.Iron, "r3 t2")
            .Rules(LootTuning())
            .Personality("Rome Gaul Iberia Dacia Thrace", Answers(joinWars: false))
            .Personality("Egypt", Answers(joinWars: true));
        var scene = _c.Registry.GameObject;
        var trades = scene.AddComponent<TradeManager>();
        _c.PlayerControl();

        foreach (var name in new[] { "Player" }.Concat(Computers))
        {
            // These stocks must still cover the trade of turn 14, which takes 100 money from
            // Iberia and 20 food from Thrace.
            this[name].Economy.Value = 500;
            this[name].Happiness.Value = 150;
            this[name].Stockpile.Add(Product.Food, 200);
            this[name].AttackLimitMax = 2;
        }

        // Commit fails when an army is too small, so these counts limit what the script can ask.
        // Gaul commits one of its 3 units on each of turns 2, 3 and 4, and none for g3 on turn 6.
        Army("Rome", 12, power: 3);
        Army("Gaul", 3, power: 1);
        Army("Iberia", 6, power: 2);
        Army("Dacia", 2, power: 1);
        Army("Thrace", 6, power: 3);
        Army("Egypt", 4, power: 1);

        var turns = _c.Turns!;
        turns.Initialize(0, true, 1800);
        var played = new Dictionary<string, int>();
        // Counts how often each country gets to play; the totals at the end show in which turn a
        // country dropped out.
        turns.OnPlay += (_, e) => played[e.country!.Data.Name] = played.GetValueOrDefault(e.country.Data.Name) + 1;
        // Only the two countries scripted to lose all their land are watched. Another death would
        // show in the final list of surviving computers.
        this["Gaul"].OnDied += (_, _) => _dead.Add(this["Gaul"]);
        this["Iberia"].OnDied += (_, _) => _dead.Add(this["Iberia"]);

        // Keys are the zero-based loop turn, and a turn without an entry is simply ended.
        var script = new Dictionary<int, Action>
        {
            [1] = () =>
            {
                Declare("Rome", "Gaul");
                Assert.Equal(DiplomaticRequestResult.Accepted, Offer(new AllyOffer(this["Iberia"], this["Dacia"])));
                // This alliance is made directly, without a request, while the one above goes
                // through an offer that the other side answers.
                this["Thrace"].Diplomacy.BecomeAlly(this["Egypt"]).Trigger();
                Assert.True(this["Iberia"].Diplomacy.IsAlly(this["Dacia"]) && this["Egypt"].Diplomacy.IsAlly(this["Thrace"]));
            },
            [2] = () => Attack("Rome", "g1", "Gaul", attackers: 4, defenders: 1),
            // Gaul strikes back and loses; the land stays where it was.
            [3] = () => Attack("Gaul", "r4", "Rome", attackers: 1, defenders: 3),
            [4] = () => Attack("Rome", "g2", "Gaul", attackers: 4, defenders: 1),
            [5] = () =>
            {
                // Thrace's ally comes to its help; Iberia's does not join the attack.
                Declare("Iberia", "Thrace");
                // The personalities decide this: Egypt was given joinWars true and Dacia false.
                Assert.True(this["Egypt"].Diplomacy.IsEnemy(this["Iberia"]));
                Assert.False(this["Dacia"].Diplomacy.IsEnemy(this["Thrace"]));
            },
            // Gaul's last territory: Gaul goes.
            [6] = () => Attack("Rome", "g3", "Gaul", attackers: 5, defenders: 0),
            [7] = () => Attack("Thrace", "i3", "Iberia", attackers: 4, defenders: 1),
            [9] = () => Attack("Egypt", "i2", "Iberia", attackers: 1, defenders: 3),
            [10] = () =>
            {
                // A battle still open when peace comes is dissolved, and every unit in it goes home.
                var units = this["Thrace"].Army.UnitCount;
                // The units were counted before two of them leave the army here, so the equality
                // below holds only if both come back. With expectResolved false the battle stays
                // out of _finished.
                var open = Attack("Thrace", "i2", "Iberia", attackers: 2, defenders: 0, expectResolved: false);
                // Peace covers this pair alone. Egypt stays at war with Iberia, and turns 12 and
                // 14 rely on that.
                Assert.Equal(DiplomaticRequestResult.Accepted, Offer(new OfferPeace(this["Iberia"], this["Thrace"])));
                Assert.True(open.IsGone);
                Assert.DoesNotContain(open, MapBattle.All);
                Assert.Equal(units, this["Thrace"].Army.UnitCount);
                Assert.True(this["Iberia"].Diplomacy.IsNeutral(this["Thrace"]));
                Assert.Equal(0, _c.Relations.GetRelations(this["Iberia"], this["Thrace"]));
            },
            [11] = () =>
            {
                // No war while the treaty holds.
                this["Thrace"].Diplomacy.DeclareWar(this["Iberia"], false).Trigger();
                // The declaration is triggered but changes nothing. The treaty of turn 10 has run
                // out by turn 16, where the script expects no treaties left.
                Assert.False(this["Thrace"].Diplomacy.IsEnemy(this["Iberia"]));
            },
            [12] = () =>
            {
                // Dacia has been Iberia's ally since turn 1, so accepting also has to turn that
                // alliance into war.
                Assert.Equal(DiplomaticRequestResult.Accepted, Offer(new PuppetDemand(this["Egypt"], this["Dacia"])));
                Assert.True(this["Egypt"].Diplomacy.IsPuppet(this["Dacia"]) && this["Dacia"].Diplomacy.AmIPuppetOf(this["Egypt"]));
                // The profile comes from AI/Puppet.json, written in the constructor; without that
                // catalogue entry there would be no "puppet" to switch to.
                Assert.Equal("puppet", (this["Dacia"].Controller as AIController)!.Ai!.aiName);
                // The puppet takes its superior's side: at war with Egypt's enemy, allied with Egypt's ally.
                Assert.True(this["Dacia"].Diplomacy.IsEnemy(this["Iberia"]) && this["Dacia"].Diplomacy.IsAlly(this["Thrace"]));
            },
            [14] = () => Trade(trades),
            [16] = () => Assert.Empty(_c.Diplomacy.GetPeaceTreaties()),
            [20] = () => Declare("Rome", "Iberia"),
            [21] = () => Attack("Rome", "i1", "Iberia", attackers: 5, defenders: 2),
            [24] = () => Attack("Rome", "i2", "Iberia", attackers: 5, defenders: 0),
            [30] = () => Declare("Rome", "Thrace"),
            // Equal strength: the defenders hold.
            [31] = () => Attack("Rome", "t1", "Thrace", attackers: 2, defenders: 2),
            [33] = () => Attack("Egypt", "r1", "Rome", attackers: 2, defenders: 1),
            [40] = () => Assert.Equal(DiplomaticRequestResult.Accepted, Offer(new OfferPeace(this["Rome"], this["Thrace"]))),
        };

        for (var turn = 0; turn < 50; turn++)
        {
            if (script.TryGetValue(turn, out var step)) step();
            // Copied before the turn ends, because settling changes MapBattle.All. Battles the
            // computers start during the turn are not in the copy and may stay open until the next
            // one.
            var open = MapBattle.All.ToList();
            // Await steps the host until the turn's routine is finished, and GetResult rethrows a
            // failure as it was, not wrapped in an AggregateException.
            _c.Host.Await(_c.Host.Run(turns.EndTurnTest)).GetAwaiter().GetResult();
            // Every battle a computer made before the turn ended is settled at the start of its creator's turn.
            Assert.All(open, b => Assert.True(b.IsGone, $"turn {turn}: {b} still open"));
            AssertWhole(turn);
        }

        // A logged error does not stop the run by itself, so the whole log is searched once at the
        // end.
        var errors = _log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.ToString()).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.Equal(50, turns.Turn);
        Assert.False(TurnManager.DuringTurnTransitions);

        Assert.Equal([this["Gaul"], this["Iberia"]], _dead);
        Assert.Equal(["Rome", "Dacia", "Thrace", "Egypt"], _c.Registry.GetCountries().Where(c => c.Controller is AIController).Select(c => c.Data.Name));
        // Gaul plays on turns 0 to 5, which makes 6: on turn 6 Rome moves first, settles g3 and
        // Gaul is gone. Iberia plays on turns 0 to 23, which makes 24, and falls the same way when
        // Rome settles i2.
        Assert.Equal((50, 6, 24, 50), (played["Rome"], played["Gaul"], played["Iberia"], played["Egypt"]));
        // Rome took g1, g2 and g3 on turns 2, 4 and 6, then i1 and i2 on turns 21 and 24. The
        // attacks on r4, r1 and t1 moved no land.
        Assert.Equal("r1 r2 r3 r4 g1 g2 g3 i1 i2", string.Join(' ', this["Rome"].Territories.Select(t => t.Name)));
        // Conquered land is appended: i3, taken on turn 7, stands after t1 and t2 although the map
        // names it earlier.
        Assert.Equal("t1 t2 i3", string.Join(' ', this["Thrace"].Territories.Select(t => t.Name)));
        Assert.Equal("e1 e2 e3", string.Join(' ', this["Egypt"].Territories.Select(t => t.Name)));
        Assert.Empty(MapBattle.All);
        Assert.All(_finished, b => Assert.True(b.IsGone));
        // Rome's five captures reach this bound on their own; its defences of r4 and r1 can only
        // add to it.
        Assert.True(this["Rome"].BattleWonAmount >= 5);
    }

    /// <summary>
    /// Gives loot and the win and loss factors plain non-zero values, negative for losses, so that
    /// settled battles really move these figures while AssertWhole checks that money and happiness
    /// stay finite.
    /// </summary>
    private static GameData LootTuning()
    {
        var tuning = TestCampaign.DefaultTuning();
        tuning.battleLootMin = 40;
        tuning.lootMultiplier = 1;
        tuning.maxArmyPowerForMaxBattleLoot = 100;
        tuning.territoryLostFactor = -2;
        tuning.battleLostFactor = -5;
        tuning.battleWonFactor = 5;
        tuning.battleWonScore = 3;
        return tuning;
    }

    /// <summary>
    /// The scripted offers count on these answers: each computer accepts alliances, peace and
    /// demands, and only joining an ally's war differs.
    /// </summary>
    private static Action<CountryCampaignAI> Answers(bool joinWars) => ai =>
    {
        AlliesWith(true)(ai);
        MakesPeace(true)(ai);
        YieldsToDemands(true)(ai);
        JoinsWars(joinWars)(ai);
    };

    /// <summary>
    /// A side's strength is units times power. On turn 2 Rome sends 4 × 3 = 12 against Gaul's 1 ×
    /// 1; on turn 31 Rome's 2 × 3 meets Thrace's 2 × 3 and the land stays with the defender.
    /// </summary>
    private void Army(string country, int count, int power)
    {
        for (var i = 0; i < count; i++)
        {
            var unit = new UnitDeploy(_soldier, 1, this[country].Data);
            unit.unitStats.unitAmount = power;
            // Attack equal to the divider gives 1 when divided by it, which leaves unitAmount to
            // set the unit's weight.
            unit.unitStats.attack = UnitStats.AttackPowerDivider;
            this[country].Army.AddUnit(unit);
        }
    }

    private List<UnitDeploy> Commit(Country country, int count)
    {
        // Copied to a list because the removal below changes the army being read. Take returns
        // fewer units without complaint when the army is short, so the count is checked before any
        // unit is removed.
        var units = country.Army.GetUnits().Take(count).ToList();
        Assert.Equal(count, units.Count);
        foreach (var unit in units) country.Army.RemoveUnit(unit);
        return units;
    }

    private void Declare(string source, string target)
    {
        this[source].Diplomacy.DeclareWar(this[target], false).Trigger();
        // Both directions are checked, so a declaration that a treaty blocks fails here. Turn 11
        // expects such a block and therefore calls DeclareWar itself.
        Assert.True(this[source].Diplomacy.IsEnemy(this[target]) && this[target].Diplomacy.IsEnemy(this[source]));
    }

    private static DiplomaticRequestResult Offer(DiplomaticRequest request)
    {
        // The result is read straight after sending, so this works only for a receiver that
        // answers within Send, as the computers here do.
        request.Send(null);
        return request.RequestResult;
    }

    /// <summary>A battle as a computer makes one: its units out of its army, the defender's too, in its own list.</summary>
    private MapBattle Attack(string attacker, string territory, string defender, int attackers, int defenders, bool expectResolved = true)
    {
        // This check and the next catch a script that has drifted from the campaign, for example
        // when an earlier battle ended differently and the land has another owner.
        Assert.True(this[attacker].Diplomacy.IsEnemy(this[defender]));
        Assert.Same(this[defender], _c.T(territory).Owner);
        // Both sides' units leave their armies here and belong to the battle until it ends. With
        // defenders at 0 the defender still takes part, with an empty unit list.
        var battle = BattleUtils.Create(
            [new BattleParticipant(this[attacker], Commit(this[attacker], attackers))],
            [new BattleParticipant(this[defender], Commit(this[defender], defenders))],
            [_c.T(territory)], null);
        // The attacker is the creator, and the battle must be in its list to be settled when its
        // next turn starts.
        this[attacker].AddBattle(battle);
        Assert.Same(battle, _c.T(territory).MyBattle);
        if (expectResolved) _finished.Add(battle);
        return battle;
    }

    private void Trade(TradeManager trades)
    {
        // Iberia buys food for money; its enemy may not take the offer, a neutral country may.
        var offer = TradeOffer.Create(this["Iberia"], TradeOffer.MaxTurnToCancelForAI, Product.Food, 20, 100f);
        trades.AddOffer(offer);
        // Read after the offer is posted, so the differences below come from acceptance alone.
        var (iberiaFood, iberiaMoney) = (this["Iberia"].Stockpile.GetProduct(Product.Food), this["Iberia"].Economy.Value);
        var (thraceFood, thraceMoney) = (this["Thrace"].Stockpile.GetProduct(Product.Food), this["Thrace"].Economy.Value);
        var relation = _c.Relations.GetRelations(this["Iberia"], this["Thrace"]);

        // The refusal must also leave no trace: goods or money moved here would break the sums
        // checked after Thrace accepts.
        Assert.False(TradeUtils.AcceptOffer(this["Egypt"], offer));
        Assert.True(TradeUtils.AcceptOffer(this["Thrace"], offer));

        Assert.Equal((iberiaFood + 20, iberiaMoney - 100f), (this["Iberia"].Stockpile.GetProduct(Product.Food), this["Iberia"].Economy.Value));
        Assert.Equal((thraceFood - 20, thraceMoney + 100f), (this["Thrace"].Stockpile.GetProduct(Product.Food), this["Thrace"].Economy.Value));
        // A completed trade brings the two partners closer by one point.
        Assert.Equal(relation + 1, _c.Relations.GetRelations(this["Iberia"], this["Thrace"]));
        Assert.Empty(trades.TradeOffers);
    }

    private void AssertWhole(int turn)
    {
        var living = _c.Registry.GetCountries();
        // Includes the dead, unlike living, so a dead country that still lists land or a battle is
        // noticed.
        var everyone = new[] { "Player" }.Concat(Computers).Select(n => this[n]).ToList();

        Assert.All(living, c => Assert.True(float.IsFinite(c.Economy.Value) && float.IsFinite(c.Happiness.Value), $"turn {turn}: {c}"));

        // One owner per territory, and it is the one country that lists it.
        foreach (var territory in _c.Ts("p1 p2 r1 r2 r3 r4 g1 g2 g3 i1 i2 i3 d1 d2 t1 t2 e1 e2 e3"))
        {
            var listing = everyone.Where(c => c.Territories.Contains(territory)).ToList();
            // Checked before SingleOrDefault, which would throw on two entries without naming the
            // turn. No entry gives null, which must match a territory without an owner.
            Assert.True(listing.Count <= 1, $"turn {turn}: {territory.Name} is listed by {string.Join(", ", listing)}");
            Assert.Equal(territory.Owner, listing.SingleOrDefault());
            if (territory.Owner is { } owner) Assert.Contains(owner, living);
            if (territory.MyBattle is MapBattle battle) Assert.True(!battle.IsGone && battle.Territories.Contains(territory), $"turn {turn}: {territory.Name}");
        }

        // Alignment and relations read the same from both sides; a superior's cell faces its puppet's.
        var diplomacy = _c.Diplomacy.GetDiplomacyArray();
        var relations = _c.Relations.GetRelationsArray();
        foreach (var a in living)
        foreach (var b in living)
        {
            if (a == b) continue;
            var (ab, ba) = (diplomacy[a.Id, b.Id], diplomacy[b.Id, a.Id]);
            // The cell [a, b] tells how a stands to b. After turn 12 [Egypt, Dacia] is Superior
            // and [Dacia, Egypt] is Puppet; other alignments must be equal both ways.
            var expected = ab switch
            {
                DiplomacyManager.Superior => DiplomacyManager.Puppet,
                DiplomacyManager.Puppet => DiplomacyManager.Superior,
                _ => ab,
            };
            Assert.True(ba == expected, $"turn {turn}: {a}-{b} is {ab} but {b}-{a} is {ba}");
            Assert.Equal(ab == DiplomacyManager.Superior, a.Diplomacy.IsPuppet(b));
            Assert.True(relations[a.Id, b.Id] == relations[b.Id, a.Id], $"turn {turn}: relations {a}-{b}");
        }

        // Live battles are in their creator's list and that list holds only live ones; nobody fights a dead country.
        foreach (var battle in MapBattle.All)
        {
            Assert.False(battle.IsGone);
            Assert.Contains(battle, battle.GetCreator()!.Battles);
            Assert.All(battle.Attackers.Concat(battle.Defenders), p => Assert.Contains(p.country, living));
        }

        // Together with the loop above this checks both directions: a live battle missing from its
        // creator's list, and a settled one still kept in a country's list.
        foreach (var country in everyone) Assert.All(country.Battles, b => Assert.Contains(b, MapBattle.All));

        foreach (var dead in _dead)
        {
            Assert.DoesNotContain(dead, living);
            Assert.DoesNotContain(_c.Turns!.PlayTurnCountries, p => p.MyCountry == dead);
            Assert.Empty(dead.Territories);
            Assert.Equal(0, dead.Army.UnitCount);
            // A dead country keeps its Id and its cells in the table, so wars and alliances with
            // it must have been set back to neutral.
            Assert.All(living, c => Assert.Equal(DiplomacyManager.Neutral, diplomacy[c.Id, dead.Id]));
        }
    }
}
