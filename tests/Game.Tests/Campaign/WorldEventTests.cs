/*
 * Tests when world events fire, what the save record keeps of them, and what the historical and
 * custom events do to a campaign. StartTrigger sets the calendar and hands events to a
 * WorldEventsTrigger, and PlayTurns begins chosen turns so that the trigger asks and fires them;
 * tests of an effect alone call Trigger on the event itself. A test that needs another map
 * disposes the default campaign and puts its own in its place. The last class plays the shipped
 * campaign through CampaignStart instead of a small map.
 */
using Flaglings.Engine;
using Flaglings.Engine.Json;
using Flaglings.Engine.Logging;
using Flaglings.Game.Tests.Countries;
using Flaglings.Game.Tests.Data;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Movement;
using Quorv.Territories;
using Quorv.UI;
using Quorv.Utils;
using Quorv.WorldEvents;

namespace Flaglings.Game.Tests.Campaign;

/// <summary>
/// The world-event trigger's firing rules and saved state, and the historical events end to end on small maps.
/// The calendar starts in 1800, so a year's three turns are 3y .. 3y+2 after it (1805: turns 15, 16, 17).
/// </summary>
public sealed class WorldEventTests : IDisposable
{
    /// <summary>
    /// A turn's year is 1800 plus the turn divided by three, so turn 213 is the first of 1871.
    /// </summary>
    private const int StartYear = 1800;

    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    /// <summary>
    /// Replaced by tests that build their own map. They must dispose the old campaign first, since
    /// Dispose releases only the one held at the end.
    /// </summary>
    private TestCampaign _c = new("Player");

    public void Dispose()
    {
        _log.Dispose();
        _c.Dispose();
        CameraLocker.ResetStatics();
        MapStateManager.ResetStatics();
    }

    /// <summary>An event that records the turns at which it was asked and fired; its conditions hold from a turn on.</summary>
    private sealed class Probe : IWorldEvent
    {
        public bool UseDate { get; init; }
        public int TriggerDate { get; init; }
        public bool InfiniteCheck { get; init; }
        public bool LoopTrigger { get; init; }
        /// <summary>
        /// Far above the turns played here, so a loop is cut short only where a test sets a lower
        /// limit.
        /// </summary>
        public int TurnLimitForLooping { get; init; } = 1000;
        public int Arrival { get; init; } = 1;
        /// <summary>
        /// At its default of 0 the conditions hold from the start.
        /// </summary>
        public int HoldsFrom { get; init; }
        public Action? OnFire { get; init; }
        public List<int> Asked { get; } = [];
        public List<int> Fired { get; } = [];

        private static int Turn => TurnManager.Instance!.Turn;

        public int CalculateArrivalTurn() => Arrival;

        public bool CanTrigger()
        {
            // Noted before the answer is known, so a test can tell an event that refused from one
            // that was not asked.
            Asked.Add(Turn);
            return Turn >= HoldsFrom;
        }

        public void Trigger()
        {
            // Recorded before OnFire runs, so an event that throws still counts as fired.
            Fired.Add(Turn);
            OnFire?.Invoke();
        }
    }

    /// <summary>A built-in event asset whose effect is a counter; its name keys its saved state.</summary>
    private sealed class Scripted : WorldEventData
    {
        public int FiredCount;

        /// <summary>
        /// Holds at once, so timing and saved state alone decide whether the counter moves.
        /// </summary>
        public override bool CanTrigger() => true;

        public override void Trigger() => FiredCount++;
    }

    /// <summary>
    /// Creates the trigger on the registry's object and sets it up at the given turn. Events come
    /// as built-in assets, as custom ones, or not at all.
    /// </summary>
    private WorldEventsTrigger StartTrigger(WorldEventData[]? builtIn = null, IWorldEvent[]? custom = null, int turn = 1)
    {
        // A test that already called Rules on its own map keeps the turn manager it has.
        if (_c.Turns is null) _c.Rules();
        _c.Turns!.Initialize(turn, true, StartYear);
        var trigger = _c.Registry.GameObject.AddComponent<WorldEventsTrigger>();
        trigger.Setup(new CampaignData { worldEventsData = builtIn ?? [], customWorldEvents = custom });
        return trigger;
    }

    /// <summary>
    /// Begins the turns from the first to the last, both included. The number is set by hand
    /// because BeginNewTurn leaves it as it is; the probes read exactly the number set here.
    /// </summary>
    private void PlayTurns(int from, int to)
    {
        for (var turn = from; turn <= to; turn++)
        {
            _c.Turns!.SetTurn(turn);
            _c.Turns.BeginNewTurn();
        }
    }

    /// <summary>
    /// Reads "15 16" as the list 15, 16. Empty entries are removed, so an empty text gives an empty
    /// list and not a parse error.
    /// </summary>
    private static List<int> Turns(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList();

    // ---- Firing rules ---------------------------------------------------------------------------------------------

    [Theory]
    [InlineData("date, holds at once", true, 1805, false, false, 1000, 1, 0, "15", "15")]
    [InlineData("date, holds from its second turn", true, 1805, false, false, 1000, 1, 16, "15 16", "16")]
    [InlineData("date, never holds in its year", true, 1805, false, false, 1000, 1, 99, "15 16 17", "")]
    [InlineData("date with infinite check", true, 1805, true, false, 1000, 1, 20, "15 16 17 18 19 20", "20")]
    [InlineData("loop of 4 below turn 10", false, 0, false, true, 10, 4, 0, "4 8", "4 8")]
    [InlineData("loop whose period is 0", false, 0, false, true, 1000, 0, 0, "", "")]
    [InlineData("arrival at 7, holds only later", false, 0, false, false, 1000, 7, 8, "7", "")]
    [InlineData("turn event with infinite check", false, 0, true, false, 1000, 1, 28, "1 2 3 4 5 6 7 8 9 10 11 12 13 14 15 16 17 18 19 20 21 22 23 24 25 26 27 28 29 30", "28 29 30")]
    public void TimingDecidesWhenAnEventIsAskedAndFired(string _, bool useDate, int date, bool infinite, bool loop, int loopLimit,
        int arrival, int holdsFrom, string asked, string fired)
    {
        // A dated event is asked in the turns of its year, 15 to 17 for 1805, until it fires; the
        // infinite check lets it go on past that year. A loop of 4 with limit 10 comes at 4 and 8,
        // since 12 is beyond the limit, and a period of 0 never comes.
        var probe = new Probe
        {
            UseDate = useDate, TriggerDate = date, InfiniteCheck = infinite, LoopTrigger = loop, TurnLimitForLooping = loopLimit,
            Arrival = arrival, HoldsFrom = holdsFrom,
        };
        StartTrigger(custom: [probe]);

        PlayTurns(1, 30);

        Assert.Equal(Turns(asked), probe.Asked);
        // With the infinite check a dated event stops after firing once, at 20, while a turn event
        // fires again at each turn its conditions hold: 28, 29 and 30. Without the check a turn
        // event has a single chance, so one that arrives at 7 but holds from 8 is lost.
        Assert.Equal(Turns(fired), probe.Fired);
    }

    [Fact]
    public void AnEventListedTwiceFiresAsOne()
    {
        var probe = new Probe { Arrival = 3 };
        // The null entry is dropped and the repeated probe is kept once, so one event remains from
        // three entries.
        var trigger = StartTrigger(custom: [probe, null!, probe]);

        PlayTurns(1, 5);

        Assert.Single(trigger.WorldEvents);
        Assert.Equal([3], probe.Fired);
    }

    [Fact]
    public void ArrivalTurnsAreDrawnFromTheRangeWithoutItsTopAndTheNapoleonicWarsComeAtTurnSix()
    {
        var wide = new Scripted { triggerTurnMin = 1, triggerTurnMax = 100 };
        // If the 99 values are equally likely, 2000 draws miss the value 99 with a chance of about
        // 1.5 in a billion, so the check for it below is steady.
        var draws = Enumerable.Range(0, 2000).Select(_ => wide.CalculateArrivalTurn()).ToList();
        Assert.All(draws, d => Assert.InRange(d, 1, 99));
        Assert.Contains(99, draws);

        // With equal bounds the range would be empty once its top is left out; the draw gives the
        // bound itself.
        Assert.Equal(12, new Scripted { triggerTurnMin = 12, triggerTurnMax = 12 }.CalculateArrivalTurn());
        // The range of 40 to 90 is ignored: this event has its own fixed arrival.
        Assert.Equal(6, new NapoleonicWarsWorldEvent { triggerTurnMin = 40, triggerTurnMax = 90 }.CalculateArrivalTurn());
    }

    [Fact]
    public void AFailingEventIsLoggedAndTheRestOfTheTurnBeginStillRuns()
    {
        // Listed first and due in the same turn as the next event, so its exception would stop
        // that one if it were not caught.
        var failing = new Probe { Arrival = 2, OnFire = () => throw new InvalidOperationException("broken event") };
        var next = new Probe { Arrival = 2 };
        StartTrigger(custom: [failing, next]);
        var laterSubscriber = 0;
        // Subscribed after the trigger is set up, to show that other handlers of the turn
        // beginning still run.
        _c.Turns!.OnBegin += (_, _) => laterSubscriber++;
        _c.Diplomacy.AddPeaceTreaty(new Quorv.Diplomacy.PeaceTreaty(_c["Player"], _c.AddCountry("Rome"), 3));

        PlayTurns(2, 2);

        Assert.Equal([2], next.Fired);
        Assert.Equal(1, laterSubscriber);
        // The treaty went from 3 to 2, so the countdown at the turn beginning also took place.
        Assert.Equal(2, _c.Diplomacy.GetPeaceTreaties()[0].remainingTurn);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && (l.Text + l.Exception?.Message).Contains("broken event"));
    }

    [Fact]
    public void ACampaignWithoutEventsHasNothingToFire()
    {
        var trigger = StartTrigger();
        PlayTurns(1, 3);
        Assert.Empty(trigger.WorldEvents);
        // No state is written for a campaign that has no events.
        Assert.Empty(CampaignManager.CurrentSave!.worldEvents);
    }

    // ---- State kept in the save record -----------------------------------------------------------------------------

    private static WorldEventData[] SavedEvents() =>
    [
        new Scripted { Name = "WorldEvents/Dated", useDate = true, triggerDate = 1805, infiniteCheck = true },
        new Scripted { Name = "WorldEvents/Drawn", triggerTurnMin = 20, triggerTurnMax = 90 },
        new Scripted { Name = "WorldEvents/Once", triggerTurnMin = 16, triggerTurnMax = 16 },
    ];

    [Fact]
    public void FiredEventsAndDrawnTurnsSurviveASaveAndAReload()
    {
        var first = SavedEvents();
        var trigger = StartTrigger(builtIn: first, turn: 14);
        // The turn drawn for the second event, somewhere from 20 to 89; it is kept to compare with
        // the reloaded trigger.
        var drawn = trigger.TriggerTurns[1];
        PlayTurns(15, 16);
        // The dated event fires at 15, the first turn of 1805, and the last one at its fixed turn
        // 16. The drawn one cannot come before 20.
        Assert.Equal([1, 0, 1], first.Select(e => ((Scripted)e).FiredCount));

        // The record as the save writer captures it and the slot holds it, read back into a fresh campaign scene.
        var text = JsonDialect.Serialize(CampaignSerializer.Save(writeToFile: false));
        // Going through text proves that the state survives serialisation and is not merely shared
        // between objects in memory.
        var read = JsonDialect.Deserialize<SaveData>(text)!;
        _c.Dispose();
        _c = new TestCampaign("Player").Save(read);
        // New instances with the same names: their counters start at 0, and the saved state can
        // find them only by name.
        var again = SavedEvents();
        var reloaded = StartTrigger(builtIn: again, turn: 16);
        // Turn 16 is begun again, and 16 and 17 both lie in 1805. Without the saved state the
        // dated event and the one fixed at 16 would fire a second time.
        PlayTurns(16, 17);

        // The arrival turn comes from the record and is not drawn anew.
        Assert.Equal(drawn, reloaded.TriggerTurns[1]);
        Assert.Equal([0, 0, 0], again.Select(e => ((Scripted)e).FiredCount));
        // One entry for each event: the reload takes up the entries it finds and adds no second
        // set.
        Assert.Equal(3, read.worldEvents.Count);
    }

    [Fact]
    public void ARecordWrittenBeforeTheEventStateExistedReadsWithNone()
    {
        var text = JsonDialect.Serialize(new SaveData { turn = 4 }).Replace(",\"worldEvents\":[]", "");
        // Guards the replacement above: if the key were written differently, nothing would be cut
        // out and the test would prove nothing.
        Assert.DoesNotContain("worldEvents", text);

        var read = JsonDialect.Deserialize<SaveData>(text)!;

        Assert.Equal(4, read.turn);
        Assert.Empty(read.worldEvents);
    }

    // ---- German unification ----------------------------------------------------------------------------------------

    /// <summary>
    /// p1 ─ p2 ─ p3 ─ a1, the set is p1 p2 p3; Prussia holds p1 p2 p3 and x1 outside the set, Austria a1; the
    /// German Empire took part earlier and is gone.
    /// </summary>
    private GermanUnificationWorldEvent Germany(string player = "none")
    {
        // Puts this map in place of the default campaign, so it has to be called before a test
        // keeps any country or territory.
        _c.Dispose();
        _c = new TestCampaign("Prussia Austria", player);
        _c.Former("German Empire").Map("p1-p2 p2-p3 p3-a1 x1-p1").Owns("Prussia", "p1 p2 p3 x1").Owns("Austria", "a1").Rules();
        return new GermanUnificationWorldEvent
        {
            Name = "WorldEvents/GermanUnification", useDate = true, triggerDate = 1871, infiniteCheck = true,
            germanEmpireTerritorySet = _c.Set("p1 p2 p3"),
        };
    }

    [Fact]
    public void GermanUnificationWaitsWhileAnotherCountryHoldsPartOfTheSet()
    {
        var unification = Germany();
        // Splits the set between two countries, so neither holds all of it.
        _c.T("p3").Transfer(_c["Austria"]);

        Assert.False(unification.CanTrigger());
        // Called although the conditions fail: Trigger has to check the set again itself and leave
        // the map as it is.
        unification.Trigger();

        Assert.Null(_c.Registry.GetCountry("German Empire"));
        // Prussia keeps p1, p2 and x1.
        Assert.Equal(3, _c["Prussia"].Territories.Count);
    }

    [Fact]
    public void GermanUnificationHandsThePlayersPrussiaOverToTheGermanEmpire()
    {
        var unification = Germany();
        // Kept so that the emptied country can still be inspected after the hand-over.
        var prussia = _c["Prussia"];
        _c.PlayerControls("Prussia");
        var camera = new GameObject("Camera").AddComponent<CameraSwipe>();
        camera.targetVirtualCamera = new GameObject("Rig").AddComponent<Flaglings.Engine.Rendering.VirtualCamera>();
        _c.T("p1").Transform.Position = new System.Numerics.Vector3(40, -12, 0);
        // The player was looking elsewhere on the map, and reads the event's boxes at the window.
        camera.FlyTo(-70, 25, 0);
        // The boxes stay open until the test answers them, which lets it see the camera both
        // during and after the message.
        Popups.AutoAnswer = false;
        var trigger = StartTrigger(builtIn: [unification]);
        // These turns make up 1870, so the dated event must not have come yet.
        PlayTurns(210, 212);
        Assert.Null(_c.Registry.GetCountry("German Empire"));

        // Set after the last turn beginning, and the trigger is then called directly, so no other
        // work of a turn can change these values before the hand-over.
        prussia.Setup(4, 30, 750f, 60f, 1, 5, 0, 3, 2, 7, 2, 90);
        prussia.Stockpile.Add(Product.Iron, 12);
        prussia.Tradepost.Add(Product.Food, new Tradepost.StuffInfo(3f, 20));
        var units = _c.Units("Prussia", 2);
        // A unit still in training has to move as well, and must arrive as pending, not as a
        // finished unit.
        var training = new Army.UnitPending(TestCampaign.Unit(prussia), 2);
        prussia.Army.AddUnitPending(training);
        // The first turn of 1871, as the turn begin hands it to the trigger.
        trigger.CheckEvents(213, 1871);

        var empire = _c.Registry.GetCountry("German Empire")!;
        Assert.Same(empire, PlayerController.Instance!.MyCountry);
        // x1 lies outside the set but moves too: the Empire takes all that Prussia holds.
        Assert.Equal(_c.Ts("p1 p2 p3 x1"), empire.Territories);
        Assert.All(_c.Ts("p1 p2 p3 x1"), t => Assert.Same(empire, t.Owner));
        Assert.Equal(units, empire.Army.GetUnits());
        Assert.Equal([training], empire.Army.GetUnitsPending());
        // Money, level and score come over. The attack and diplomacy limits stand at their maxima
        // of 5 and 3, and happiness is 100, a figure Setup was not given.
        Assert.Equal((750f, 100f, 4, 5, 5, 3, 3, 2, 90), (empire.Economy.Value, empire.Happiness.Value, empire.LevelSystem.Level,
            empire.AttackLimit, empire.AttackLimitMax, empire.DiplomacyLimit, empire.DiplomacyLimitMax, empire.UnitJoinLimitMax, empire.Score));
        Assert.Equal(12, empire.Stockpile.GetProduct(Product.Iron));
        Assert.Equal(20, empire.Tradepost.Get(Product.Food).amount);

        // Everything was moved, not copied: land, units, training, money, stock and trade goods
        // are gone from Prussia.
        Assert.Empty(prussia.Territories);
        Assert.Empty(prussia.Army.GetUnits());
        Assert.Empty(prussia.Army.GetUnitsPending());
        Assert.Equal(0f, prussia.Economy.Value);
        Assert.Equal(0, prussia.Stockpile.GetProduct(Product.Iron));
        Assert.Empty(prussia.Tradepost.GetAllStuff());

        // Fired once, with the entry and the event announced and the view on the Empire.
        Assert.Equal([typeof(CountryEnteredPopupBox), typeof(WorldEventPopupBox)],
            _c.PopupLayer!.Shown.Select(s => s.Type).Where(t => t == typeof(CountryEnteredPopupBox) || t == typeof(WorldEventPopupBox)));
        // The view stands over p1, whose position was set above.
        Assert.Equal((40f, -12f), (camera.GetPosition().X, camera.GetPosition().Y));
        Assert.True(CampaignManager.CurrentSave!.worldEvents.Single().fired);
        // Once the player has read it, the map goes back to where the player was.
        for (var pass = 0; pass < 4 && _c.PopupLayer!.Open.Count > 0; pass++) _c.PopupLayer.AnswerAllOpen();
        // Answering a box can bring up another, so the loop repeats while any is open, at most
        // four times.
        Assert.Empty(_c.PopupLayer!.Open);
        Assert.Equal((-70f, 25f), (camera.GetPosition().X, camera.GetPosition().Y));
    }

    // ---- Other historical events -----------------------------------------------------------------------------------

    [Theory]
    [InlineData(Difficulty.Peaceful, 1)]
    [InlineData(Difficulty.Hard, 5)]
    public void PiratesAreBroughtBackOnlyWhenTheyLandAndTheirLevelFollowsTheDifficulty(Difficulty difficulty, int level)
    {
        _c.Dispose();
        _c = new TestCampaign("Player Rome");
        // s1 is the only seaport and so the one place to land; the other territories give the
        // pirates room to go inland.
        _c.Former("Pirates").Map("s1-l1 l1-l2 l2-l3", seaports: "s1").Owns("Rome", "s1 l1 l2 l3").Rules(difficulty: (int)difficulty);
        // Types with five upgrade levels, so that a unit may stand at level 5.
        var crew = new UnitData { unitName = "Crew" }.WithUpgrades(new UnitUpgrade(), new UnitUpgrade(), new UnitUpgrade(), new UnitUpgrade());
        var invasion = new PirateInvasionWorldEvent { pirateCrew1 = crew, pirateCrew2 = crew, captain = crew };

        // Asking must not change the campaign: the Pirates are still missing after it.
        Assert.True(invasion.CanTrigger());
        Assert.Null(_c.Registry.GetCountry("Pirates"));

        invasion.Trigger();

        var pirates = _c.Registry.GetCountry("Pirates")!;
        Assert.Equal(6, pirates.Army.UnitCount);
        // The same six units land at both difficulties; only their level differs, 1 on Peaceful
        // and 5 on Hard.
        Assert.All(pirates.Army.GetUnits(), u => Assert.Equal(level, u.upgradeLevel));
        Assert.Contains(_c.T("s1"), pirates.Territories);
        // The port and one or two territories more; the number is not fixed, so a range is
        // checked.
        Assert.InRange(pirates.Territories.Count, 2, 3);
        Assert.True(pirates.Diplomacy.IsEnemy(_c["Rome"]));
    }

    [Theory]
    [InlineData(900f, 900)]
    [InlineData(5000f, 1200)]
    public void TheLouisianaPurchaseCostsFourHundredATerritoryOrAllTheBuyerHas(float money, int price)
    {
        _c.Dispose();
        _c = new TestCampaign("France United_States");
        _c.Map("l1-l2 l2-l3 l3-u1 u1-u2 u2-u3 u3-u4 f1-l1").Owns("France", "f1 l1 l2 l3").Owns("United_States", "u1 u2 u3 u4").Rules();
        var france = _c["France"];
        var us = _c["United_States"];
        france.Data.SetName("France");
        // The list given to the campaign separates names by spaces, so a name that contains one is
        // set here.
        us.Data.SetName("United States");
        france.Economy.Value = 100f;
        us.Economy.Value = money;
        var purchase = new LouisianaPurchaseWorldEvent { territorySet = _c.Set("l1 l2 l3") };

        Assert.True(purchase.CanTrigger());
        purchase.Trigger();

        Assert.All(_c.Ts("l1 l2 l3"), t => Assert.Same(us, t.Owner));
        // Three territories cost 3 * 400 = 1200. A buyer with 5000 keeps 3800, while one with only
        // 900 pays all of it and still gets the land.
        Assert.Equal(money - price, us.Economy.Value);
        Assert.Equal(100f + price, france.Economy.Value);
    }

    [Fact]
    public void TheSevenYearsWarBindsEveryPairOfTheListedCountriesInPeace()
    {
        _c.Dispose();
        _c = new TestCampaign("A B C D");
        // A and B start at war and C as D's puppet, so the event has both a war and a bond to
        // undo. D is not listed in the event.
        _c.Map("a1-b1 b1-c1 c1-d1").Owns("A", "a1").Owns("B", "b1").Owns("C", "c1").Owns("D", "d1").Rules().War("A", "B").Puppet("D", "C");
        var war = new SevenYearsWarWorldEvent { countryDataArray = [_c["A"].Data, _c["B"].Data, _c["C"].Data] };

        war.Trigger();

        var treaties = _c.Diplomacy.GetPeaceTreaties();
        // Three countries make three pairs, each bound once and in the order of the list.
        Assert.Equal(["A-B", "A-C", "B-C"], treaties.Select(t => t.source + "-" + t.target));
        Assert.All(treaties, t => Assert.Equal(10, t.remainingTurn));
        Assert.True(_c["A"].Diplomacy.IsNeutral(_c["B"]));
        Assert.False(_c["C"].Diplomacy.AmIPuppet);
    }

    [Fact]
    public void RomaniaTakesTheLargerStoreOfWallachiaAndMoldaviaAndBothLands()
    {
        _c.Dispose();
        _c = new TestCampaign("Wallachia Moldavia");
        _c.Former("Kingdom of Romania").Map("w1-m1").Owns("Wallachia", "w1").Owns("Moldavia", "m1").Rules();
        // Both hold food and only Moldavia has coal, so the result tells the larger amount from
        // the sum.
        _c["Wallachia"].Stockpile.Add(Product.Food, 50);
        _c["Moldavia"].Stockpile.Add(Product.Food, 80);
        _c["Moldavia"].Stockpile.Add(Product.Coal, 5);

        new RomanianUnificationWorldEvent().Trigger();

        var romania = _c.Registry.GetCountry("Kingdom of Romania")!;
        // Product by product the larger amount counts: food is 80 and not 130, and coal is 5
        // against none.
        Assert.Equal((80, 5), (romania.Stockpile.GetProduct(Product.Food), romania.Stockpile.GetProduct(Product.Coal)));
        Assert.Equal(_c.Ts("w1 m1"), romania.Territories);
        // The stocks are copied, so both old countries keep theirs.
        Assert.Equal((50, 80), (_c["Wallachia"].Stockpile.GetProduct(Product.Food), _c["Moldavia"].Stockpile.GetProduct(Product.Food)));
    }

    [Fact]
    public void ItalyTakesTheUnifiersLandAndArmyWhileTheUnifierKeepsItsTreasury()
    {
        _c.Dispose();
        _c = new TestCampaign("Sardinia Naples");
        _c.Former("Italy").Map("s1-s2 s2-n1 n1-x1").Owns("Sardinia", "s1 s2 n1").Owns("Naples", "x1").Rules().Computers("Sardinia");
        var sardinia = _c["Sardinia"];
        // The fraction shows the rounding: Italy gets 1000 + 432 = 1432, while Sardinia keeps its
        // full 432.7.
        sardinia.Economy.Value = 432.7f;
        sardinia.Stockpile.Add(Product.Food, 40);
        var units = _c.Units("Sardinia", 2);
        var unification = new ItalianUnificationWorldEvent { italyTerritorySet = _c.Set("s1 s2 n1") };

        Assert.True(unification.CanTrigger());
        unification.Trigger();

        var italy = _c.Registry.GetCountry("Italy")!;
        Assert.Equal(_c.Ts("s1 s2 n1"), italy.Territories);
        Assert.Equal(units, italy.Army.GetUnits());
        // The start money and the unifier's whole money, and its stock, given without being taken.
        Assert.Equal((1432f, 40), (italy.Economy.Value, italy.Stockpile.GetProduct(Product.Food)));
        Assert.Equal((432.7f, 40), (sardinia.Economy.Value, sardinia.Stockpile.GetProduct(Product.Food)));
        // Land and army are moved, unlike the money and the stock.
        Assert.Empty(sardinia.Territories);
        Assert.Empty(sardinia.Army.GetUnits());
    }

    [Fact]
    public void ItalyWaitsWhileTwoCountriesShareTheSet()
    {
        _c.Dispose();
        _c = new TestCampaign("Sardinia Naples");
        _c.Former("Italy").Map("s1-n1").Owns("Sardinia", "s1").Owns("Naples", "n1").Rules();

        // Trigger is called without asking CanTrigger, so the refusal must come from Trigger
        // itself.
        new ItalianUnificationWorldEvent { italyTerritorySet = _c.Set("s1 n1") }.Trigger();

        Assert.Null(_c.Registry.GetCountry("Italy"));
        Assert.Equal([_c.T("n1")], _c["Naples"].Territories);
    }

    [Fact]
    public void SerbiaRisesWithAnArmyALittleSmallerAndWeakerThanItsOccupiers()
    {
        _c.Dispose();
        _c = new TestCampaign("Austria");
        _c.Former("Serbia").Map("b1-b2 b2-a1").Owns("Austria", "b1 b2 a1").Rules();
        var austria = _c["Austria"];
        // Three upgrades make four levels, so the occupiers' level 3 is a valid one.
        var type = new UnitData { unitName = "Pikeman" }.WithUpgrades(new UnitUpgrade(), new UnitUpgrade(), new UnitUpgrade());
        for (var i = 0; i < 5; i++) austria.Army.AddUnit(new UnitDeploy(type, 3, austria.Data));
        // Serbia is no longer among the living countries, so it is taken from the persistent list.
        var serbia = _c.Registry.GetCountriesPersistent().Single(c => c.Data.Name == "Serbia");
        var regiments = new Quorv.Nodes.RegimentsGraph();
        regiments.AddNode<Quorv.Nodes.UnitNode>().unitData = type;
        // Gives Serbia a unit type of its own to raise its army from.
        serbia.Data.SetRegiments(regiments);

        new SerbianIndependenceWorldEvent { territorySetData = _c.Set("b1 b2") }.Trigger();

        Assert.Equal(_c.Ts("b1 b2"), serbia.Territories);
        // Fewer than the five Austrian units, and below at most one level under their level 3. The
        // exact figures vary, so ranges are checked.
        Assert.InRange(serbia.Army.UnitCount, 3, 4);
        Assert.All(serbia.Army.GetUnits(), u => Assert.InRange(u.upgradeLevel, 2, 3));
        Assert.True(serbia.Diplomacy.IsEnemy(austria));
    }

    [Theory]
    [InlineData(Difficulty.Easy, false, "standard")]
    [InlineData(Difficulty.Hard, false, "attacker")]
    [InlineData(Difficulty.Hard, true, "puppet")]
    public void TheNapoleonicWarsGiveAComputerFranceItsPersonalityUnlessPersonalitiesAreRandom(Difficulty difficulty, bool randomized, string expected)
    {
        using var content = new DefinitionContent(withDefaults: false);
        content.Write("AI/Standard.json", """{ "$type": "CountryCampaignAI", "aiName": "standard" }""")
            .Write("AI/Attacker.json", """{ "$type": "CountryCampaignAI", "aiName": "attacker" }""")
            .Write("AllAIsData.json", """{ "$type": "AllAIsData", "ais": [ "AI/Standard", "AI/Attacker" ] }""");
        // Drops AI definitions loaded earlier, so that the two profiles written here are the ones
        // read.
        AIGetter.ResetStatics();
        _c.Dispose();
        _c = new TestCampaign("France");
        _c.Map("f1-f2").Owns("France", "f1 f2").Save(new SaveData { difficulty = (int)difficulty, isRandomizedAI = randomized }).Rules();
        // France then gets an AI called "puppet", a name neither profile has. Finding it at the
        // end means that the event left the personality alone.
        _c.Personality("France");
        ((Quorv.Controllers.AIController)_c["France"].Controller!).ChangeAI(new Quorv.AI.CountryCampaignAI { aiName = "puppet" });
        var napoleonic = new NapoleonicWarsWorldEvent
        {
            napoleonicAI = new Quorv.AI.CountryCampaignAI { aiName = "attacker" },
            napoleonicAIEasy = new Quorv.AI.CountryCampaignAI { aiName = "standard" },
            unitsInfoEasy = [new UnitInfo { unit = new UnitData { unitName = "Line" }, count = 2 }],
            moneyAddition = 500,
        };

        napoleonic.Trigger();
        // Cleared again so that later tests do not meet the profiles of this content.
        AIGetter.ResetStatics();

        var ai = ((Quorv.Controllers.AIController)_c["France"].Controller!).Ai!;
        // Random personalities protect only the AI: the third case still receives the 500 money
        // checked at the end.
        Assert.Equal(expected, ai.aiName);
        // France must have an AI object of its own; sharing the event's would let changes made in
        // play reach the definition.
        Assert.NotSame(napoleonic.napoleonicAI, ai);
        Assert.NotSame(napoleonic.napoleonicAIEasy, ai);
        // Easy takes its own gifts, Hard the plain ones.
        Assert.Equal(difficulty == Difficulty.Easy ? (2, 0f) : (0, 500f), (_c["France"].Army.UnitCount, _c["France"].Economy.Value));
    }

    [Fact]
    public void TheSevenWeeksWarSetsTheTwoSidesAgainstEachOtherAndEndsTheirTreaties()
    {
        _c.Dispose();
        _c = new TestCampaign("Prussia Italy Austria Bavaria Saxony");
        // s1 is on the map but has no owner, which leaves Saxony without land.
        _c.Map("p1-a1 i1-a1 a1-b1 s1-b1").Owns("Prussia", "p1").Owns("Italy", "i1").Owns("Austria", "a1").Owns("Bavaria", "b1").Rules();
        // A treaty across the two coming sides, which has to go when the war begins.
        _c.Diplomacy.AddPeaceTreaty(new Quorv.Diplomacy.PeaceTreaty(_c["Italy"], _c["Bavaria"], 5));

        new SevenWeeksWarWorldEvent().Trigger();

        Assert.True(_c["Prussia"].Diplomacy.IsAlly(_c["Italy"]));
        Assert.True(_c["Austria"].Diplomacy.IsAlly(_c["Bavaria"]));
        foreach (var north in new[] { "Prussia", "Italy" })
        foreach (var south in new[] { "Austria", "Bavaria" })
            Assert.True(_c[north].Diplomacy.IsEnemy(_c[south]), north + " and " + south);
        // Saxony holds no land: it takes no side.
        Assert.False(_c["Saxony"].Diplomacy.IsEnemy(_c["Prussia"]));
        Assert.Empty(_c.Diplomacy.GetPeaceTreaties());
    }
}

/// <summary>
/// Events of custom campaigns: effects by country name, each on its own, and the forming of a country. The small
/// catalogue knows "Formed", which the campaign never had, and two computer profiles.
/// </summary>
public sealed class CustomWorldEventTests : IDisposable
{
    /// <summary>
    /// "Dead" is given no territory, so it is registered but does not count as alive. The player's
    /// country is chosen later, in the constructor.
    /// </summary>
    private readonly TestCampaign _c = new("Player Rome Gaul Dead", player: "none");
    private readonly DefinitionContent _content = new(withDefaults: false);
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public CustomWorldEventTests()
    {
        _content
            .Write("Countries/Formed.json", """{ "$type": "CountryData", "countryName": "Formed", "uniqueId": { "id": 51 } }""")
            .Write("AI/Standard.json", """{ "$type": "CountryCampaignAI", "aiName": "standard" }""")
            .Write("AI/Attacker.json", """{ "$type": "CountryCampaignAI", "aiName": "attacker" }""")
            .Write("AllAIsData.json", """{ "$type": "AllAIsData", "ais": [ "AI/Standard", "AI/Attacker" ] }""");
        // The order matters: the content is written first, the cached catalogues are dropped next,
        // and only then is the flagling catalogue loaded again, so that it knows "Formed".
        FlaglingGetter.ResetStatics();
        AIGetter.ResetStatics();
        FlaglingGetter.InitWaitForResult();
        _c.Map("p1-r1 r1-r2 r2-g1").Owns("Player", "p1").Owns("Rome", "r1 r2").Owns("Gaul", "g1").Rules();
        _c.PlayerControls("Player");
    }

    public void Dispose()
    {
        // Resets the catalogues so that the small content does not stay loaded for other tests.
        FlaglingGetter.ResetStatics();
        AIGetter.ResetStatics();
        _log.Dispose();
        _content.Dispose();
        _c.Dispose();
        CameraLocker.ResetStatics();
        MapStateManager.ResetStatics();
    }

    /// <summary>
    /// The type is stored as a number, as in a campaign file, so a test can also pass one that the
    /// enum does not define.
    /// </summary>
    private static CustomWorldEventEffectSerializable Effect(CustomWorldEventEffectType type, string a, string b) =>
        new() { effectType = (int)type, countryA = a, countryB = b };

    /// <summary>
    /// The date plays no part in tests that call Trigger directly. Null effects are let through so
    /// that their handling can be tested.
    /// </summary>
    private static CustomWorldEvent Event(params CustomWorldEventEffectSerializable?[] effects) =>
        new(new CustomWorldEventSerializable { eventId = "e1", title = "Turmoil", description = "Things change.", triggerDate = 1850, effects = effects! });

    /// <summary>
    /// Read from the log at each use, in the order in which the warnings were written.
    /// </summary>
    private List<string> Warnings => _log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();

    [Fact]
    public void EffectsApplyInOrderOnTheMatrixAndRaiseItsEvents()
    {
        var raised = new List<string>();
        _c.Diplomacy.OnBecomeAllies += (_, e) => raised.Add("allies " + e.source + " " + e.target);
        _c.Diplomacy.OnDeclaredWar += (_, e) => raised.Add("war " + e.source + " " + e.target);

        Event(Effect(CustomWorldEventEffectType.Puppet, "Player", "Gaul"), Effect(CustomWorldEventEffectType.Alliance, "Rome", "Gaul"),
            Effect(CustomWorldEventEffectType.WarDeclaration, "Rome", "Gaul")).Trigger();

        // The puppet effect raises neither of the two events watched here; the others follow in
        // list order.
        Assert.Equal(["allies Rome Gaul", "war Rome Gaul"], raised);
        // War came last and replaces the alliance made just before it.
        Assert.True(_c["Rome"].Diplomacy.IsEnemy(_c["Gaul"]));
        Assert.True(_c["Player"].Diplomacy.IsPuppet(_c["Gaul"]));
    }

    [Fact]
    public void ABadEffectIsLoggedAndSkippedAndTheOthersStillHappen()
    {
        // Each entry but the last fails for a different reason; the valid alliance stands at the
        // end to show that the earlier ones did not stop the list.
        Event(
            null,
            Effect(CustomWorldEventEffectType.WarDeclaration, "Rome", "Dead"),
            Effect(CustomWorldEventEffectType.WarDeclaration, "Rome", "Atlantis"),
            Effect((CustomWorldEventEffectType)9, "Rome", "Gaul"),
            Effect(CustomWorldEventEffectType.Forming, "Rome", "Rome"),
            Effect(CustomWorldEventEffectType.Alliance, "Rome", "Gaul")).Trigger();

        Assert.Equal([
            "[CustomWorldEvent] Skipping null effect in 'Turmoil'",
            "[CustomWorldEvent] Skipping WarDeclaration: country not alive (A='Rome', B='Dead')",
            "[CustomWorldEvent] Skipping WarDeclaration: country not found (A='Rome', B='Atlantis')",
            "[CustomWorldEvent] Unknown effect type: 9",
            "[CustomWorldEvent] Forming failed: source and formed country are the same ('Rome')",
        ], Warnings);
        // Forming Rome out of itself is refused before anything moves, so its two territories are
        // still there.
        Assert.Equal(2, _c["Rome"].Territories.Count);
        Assert.True(_c["Rome"].Diplomacy.IsAlly(_c["Gaul"]));
    }

    [Fact]
    public void FormingACountryTheCampaignNeverHadMovesEverythingAndKeepsThePersonality()
    {
        var rome = _c["Rome"];
        rome.SetController(new Quorv.Controllers.AIController(rome, new Quorv.AI.CountryCampaignAI { aiName = "attacker" }));
        rome.Setup(3, 10, 640f, 80f, 1, 4, 1, 2, 3, 5, 1, 70);
        rome.Stockpile.Add(Product.Wood, 9);
        rome.Tradepost.Add(Product.Wood, new Tradepost.StuffInfo(2f, 4));
        var units = _c.Units("Rome", 3);
        // Five countries whose ids leave a gap: the campaign's size is already taken as an id.
        _c.AddCountry("Far", id: 5);
        var idsBefore = _c.Registry.GetCountriesPersistent().Select(c => c.Id).ToList();
        // Checks the set-up: five countries with id 5 in use, so an id taken from the count would
        // collide with Far's.
        Assert.Contains(idsBefore.Count, idsBefore);

        Event(Effect(CustomWorldEventEffectType.Forming, "Rome", "Formed")).Trigger();

        var formed = _c.Registry.GetCountry("Formed")!;
        // The new country needs an id that none of the others has.
        Assert.DoesNotContain(formed.Id, idsBefore);
        Assert.Equal(_c.Ts("r1 r2"), formed.Territories);
        Assert.Equal(units, formed.Army.GetUnits());
        Assert.Equal((640f, 3, 9, 4), (formed.Economy.Value, formed.LevelSystem.Level, formed.Stockpile.GetProduct(Product.Wood),
            formed.Tradepost.Get(Product.Wood).amount));
        // The formed country is played by the same personality, although its definition names
        // none.
        Assert.Equal("attacker", Assert.IsType<Quorv.Controllers.AIController>(formed.Controller).Ai!.aiName);
        Assert.Empty(rome.Territories);
        Assert.Empty(rome.Army.GetUnits());
        // Rome is emptied, down to an attack limit of 0.
        Assert.Equal((0f, 0, 0), (rome.Economy.Value, rome.Stockpile.GetProduct(Product.Wood), rome.AttackLimitMax));
        Assert.Contains(_c.PopupLayer!.Shown, s => s.Type == typeof(CountryEnteredPopupBox));
    }

    [Fact]
    public void FormingOutOfThePlayersCountryLetsThePlayerGoOnAsTheFormedOne()
    {
        // This name is not in the small catalogue: the country took part earlier, so it is brought
        // back instead of being created.
        _c.Former("Empire of Player");

        Event(Effect(CustomWorldEventEffectType.Forming, "Player", "Empire of Player")).Trigger();

        var formed = _c.Registry.GetCountry("Empire of Player")!;
        Assert.Same(formed, Quorv.Controllers.PlayerController.Instance!.MyCountry);
        Assert.Equal([_c.T("p1")], formed.Territories);
    }

    [Theory]
    [InlineData("Turmoil", "", true)]
    [InlineData("", "", false)]
    public void TheMessageShowsWhenTheEventHasATitleOrADescription(string title, string description, bool shown)
    {
        // The event carries no effects, so an info box can come only from its title and
        // description.
        var custom = new CustomWorldEvent(new CustomWorldEventSerializable { title = title, description = description });

        custom.Trigger();

        var info = _c.PopupLayer!.Shown.Where(s => s.Type == typeof(InfoPopupBox)).ToList();
        // With both texts empty no box may open at all.
        Assert.Equal(shown, info.Count == 1);
    }

    /// <summary>The events as a custom campaign file carries them, fired by the trigger in their year only.</summary>
    [Fact]
    public void EventsReadFromACustomCampaignFileFireInTheirYearOnly()
    {
        // As the checks below bear out, effect type 0 is war and 2 is an alliance.
        var record = Zarn.Foundation.Patterns.JSON.Deserialize<CampaignGetter.CustomCampaignData>("""
            {
              "campaignId": 4242, "campaignName": "Turmoil", "campaignType": 2, "hasDate": true, "startDate": 1840,
              "customWorldEvents": [
                { "eventId": "war", "title": "War in the south", "description": "Rome turns on Gaul.", "triggerDate": 1842,
                  "effects": [ { "effectType": 0, "countryA": "Rome", "countryB": "Gaul" }, { "effectType": 2, "countryA": "Player", "countryB": "Gaul" } ] },
                { "eventId": "late", "title": "Too late", "triggerDate": 1840, "effects": [ { "effectType": 2, "countryA": "Player", "countryB": "Rome" } ] }
              ]
            }
            """)!;
        // Turn 3 is the first of 1841.
        _c.Turns!.Initialize(3, true, 1840);
        var trigger = _c.Registry.GameObject.AddComponent<WorldEventsTrigger>();
        trigger.Setup(new CampaignData { customWorldEvents = [.. record.customWorldEvents.Select(e => (IWorldEvent)new CustomWorldEvent(e))] });

        // The campaign is loaded in 1841, after the second event's year.
        for (var turn = 3; turn <= 9; turn++)
        {
            // Turns 3 to 9 run from 1841 into 1843, with 1842 at turns 6, 7 and 8.
            _c.Turns.SetTurn(turn);
            _c.Turns.BeginNewTurn();
        }

        Assert.True(_c["Rome"].Diplomacy.IsEnemy(_c["Gaul"]));
        Assert.True(_c["Player"].Diplomacy.IsAlly(_c["Gaul"]));
        // The second event's year is already over, so it must not be made up for.
        Assert.False(_c["Player"].Diplomacy.IsAlly(_c["Rome"]));
        // One line in all: the first event is due in three turns of its year but fires only once.
        Assert.Single(_log.Lines, l => l.Text.StartsWith("[CustomWorldEvent] Triggering", StringComparison.Ordinal));
        // A custom event's state is kept under "custom:" and its event id, where a built-in one
        // uses its asset name.
        Assert.True(CampaignManager.CurrentSave!.worldEvents.Single(s => s.eventKey == "custom:war").fired);
    }
}

/// <summary>The shipped world campaign, started as the set-up screens start it, reaching its first fixed event.</summary>
public sealed class WorldCampaignEventTests : IDisposable
{
    private readonly CampaignStart _start = new();

    public void Dispose() => _start.Dispose();

    [Fact]
    public void TheNapoleonicWarsBreakOutAtTurnSixAndStayFiredAfterTheReturnFromABattle()
    {
        // Fixes the random draws, so that the played turns come out the same on each run.
        GameRandom.Seed(1806);
        // The campaign of the world map in which France is Napoleon's.
        var eagleReturns = CampaignGetter.GetCampaign(2)!;
        Assert.Contains(eagleReturns.worldEventsData, e => e is NapoleonicWarsWorldEvent);
        // The record is kept because the trigger writes the events' state into it during play.
        var record = _start.StartNew(CampaignStart.Choices(eagleReturns, Difficulty.Hard));
        var turns = TurnManager.Instance!;
        // Starts from whatever turn the campaign opened at, and plays one whole cycle for each
        // turn up to 6.
        for (var turn = turns.Turn; turn < 6; turn++)
            _start.Host.Await(_start.Host.Run(turns.EndTurnTest), maxFrames: 100_000).GetAwaiter().GetResult();

        Assert.Equal(6, turns.Turn);
        var napoleonic = record.worldEvents.Single(s => s.eventKey == "WorldEvents/NapoleonicWars");
        Assert.Equal((6, true), (napoleonic.arrivalTurn, napoleonic.fired));
        var france = CampaignManager.Instance!.GetCountry(NapoleonicWarsWorldEvent.FranceName)!;
        // The profile is checked only when a computer plays France, since a player's country has
        // no AI to read.
        if (france.Controller is Quorv.Controllers.AIController computer) Assert.Equal(AIGetter.Attacker, computer.Ai!.aiName);
        Assert.Contains(PopupManager.Instance!.Shown, s => s.Type == typeof(WorldEventPopupBox));

        // Back from a battle, the scene is built anew from the slot: the events' state comes with the record.
        var drawn = GameObject.FindFirstOfType<WorldEventsTrigger>()!.TriggerTurns.ToList();
        // Written before the scene is replaced, because the rebuilt campaign takes its state from
        // the save.
        CampaignSerializer.Save(writeToFile: true);
        _start.LoadCampaignScene();
        CampaignInitializer.ReloadAfterBattle(null);
        _start.UntilInitialized(2);
        var reloaded = GameObject.FindFirstOfType<WorldEventsTrigger>()!;
        // Events and arrival turns share their order, so the index found in one list serves for
        // the other.
        var index = reloaded.WorldEvents.ToList().FindIndex(e => e is NapoleonicWarsWorldEvent);
        Assert.Equal(6, reloaded.TriggerTurns[index]);
        // The other events keep their arrival turns too; a new draw after the battle would show
        // here.
        Assert.Equal(drawn, reloaded.TriggerTurns);
        // Read back from the slot itself, so the fired mark is known to be in the stored file and
        // not just in memory.
        Assert.True(SaveSystem.Load(GameManager.Instance!.SaveData.slot)!.worldEvents.Single(s => s.eventKey == "WorldEvents/NapoleonicWars").fired);
        Assert.Empty(_start.Errors());
    }
}
