/*
 * Types command lines into the game's console and checks what they do to a running campaign. The
 * constructor writes the catalogue content, loads the catalogue from it, builds the map and picks
 * the controlled country, so each test starts from the same state. Tests send a line through Run
 * and then read countries, territories, turns and diplomacy directly; only refusals, warnings and
 * completions are judged by their text. Catalogue, unit list and random source are static, so
 * Dispose has to clear them before the next test builds its own.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Campaign;
using Flaglings.Game.Tests.Data;
using Quorv.Console;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Territories;

namespace Flaglings.Game.Tests.Console;

/// <summary>
/// The console's campaign commands typed as lines into the game's own console, on a map of twelve territories
/// t0 … t11 in a row: Player holds t0 t1, Rome t2 … t5, the rest nobody. The catalogue also knows "Formed" and
/// "N0" … "N9", which are not in the campaign.
/// </summary>
public sealed class CampaignConsoleTests : IDisposable
{
    /// <summary>
    /// Initialisers run in this order ahead of the constructor body, so the content store, the
    /// in-memory preferences and the log sink are already in place when the catalogue is loaded and
    /// the console is made.
    /// </summary>
    private readonly TestCampaign _c = new("Player Rome");
    private readonly DefinitionContent _content = new(withDefaults: false);
    private readonly MemoryPreferences _prefs = Preferences.UseMemory();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly DevConsole _console;

    public CampaignConsoleTests()
    {
        _content
            .Write("Countries/Formed.json", """{ "$type": "CountryData", "countryName": "Formed", "uniqueId": { "id": 51 } }""")
            .Write("AI/Hard.json", """{ "$type": "CountryCampaignAI", "aiName": "hard" }""")
            .Write("AllAIsData.json", """{ "$type": "AllAIsData", "ais": [ "AI/Hard" ] }""");
        // Ids run from 60 for N0 to 69 for N9, clear of the 51 that Formed uses. In a $$ raw
        // string only the doubled braces interpolate, so the single ones remain JSON.
        for (var i = 0; i < 10; i++)
            _content.Write($"Countries/N{i}.json", $$"""{ "$type": "CountryData", "countryName": "N{{i}}", "uniqueId": { "id": {{60 + i}} } }""");
        // Resetting comes after the files are written and before the load, so that countries and
        // AIs are looked up in this test's content and not in what an earlier test left behind.
        FlaglingGetter.ResetStatics();
        AIGetter.ResetStatics();
        FlaglingGetter.InitWaitForResult();
        // Player and Rome have no file in the content, so they are added by hand once the
        // catalogue is loaded. Without this step name completion would not offer Rome.
        foreach (var name in new[] { "Player", "Rome" }) FlaglingGetter.AddCustomBall(_c[name].Data);

        // Eleven links, t0-t1 up to t10-t11, join the twelve territories in a row. Owns is called
        // for two countries only, which leaves t6 to t11 without an owner.
        _c.Map(string.Join(' ', Enumerable.Range(0, 11).Select(i => $"t{i}-t{i + 1}"))).Owns("Player", "t0 t1").Owns("Rome", "t2 t3 t4 t5");
        _c.Rules();
        _c.PlayerControls("Player");
        _console = DevConsoleView.CreateConsole();
    }

    /// <summary>
    /// GameRandom and UnitGetter are reset here because single tests seed the one and replace the
    /// list of the other.
    /// </summary>
    public void Dispose()
    {
        GameRandom.Reset();
        UnitGetter.ResetStatics();
        FlaglingGetter.ResetStatics();
        AIGetter.ResetStatics();
        _log.Dispose();
        _content.Dispose();
        _c.Dispose();
    }

    /// <summary>
    /// Looked up afresh on each use, so after replace_player it gives the new country. A test that
    /// needs the former one must keep it in a local first.
    /// </summary>
    private Country Player => PlayerController.Instance!.MyCountry;

    private IReadOnlyList<string> Run(string line) => _console.Execute(line);

    /// <summary>What a command could change: limits, money, stock, happiness, armies and who owns what.</summary>
    private string Snapshot() => string.Join("\n",
        _c.Registry.GetCountries().Select(c =>
            $"{c.Data.Name} {c.AttackLimit}/{c.AttackLimitMax} {c.DiplomacyLimit}/{c.DiplomacyLimitMax} {c.UnitJoinLimitMax} {c.Economy.Value} {c.Happiness.Value} "
            + $"{string.Join(',', c.Stockpile.GetAllStuff().OrderBy(p => p.Key).Select(p => p.Value))} {c.Army.UnitCount} {c.Controller?.GetType().Name}")
        .Concat(TerritoryManager.GetAll().Select(t => $"{t.GameObject.Name}:{t.Owner?.Data.Name}")));

    /// <summary>
    /// Pairs a typed line with the exact last line of its output. Lines whose arguments don't fit
    /// end with the usage text, while a command that started and gave up says 'failed:' and its
    /// reason. N0 is refused by GoTarget because it is in the catalogue but not in the campaign;
    /// the quotes around New Rome keep two words in one argument.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "setap five", "Argument 'value' of 'setap': 'five' is not a whole number. Usage: setap <value:int> [countryName:string=Player]" },
        { "AddRes Player Gold", "Argument 'product' of 'AddRes': 'Gold' is not one of Food, Wood, Iron, Coal, Leather, Diamond. Usage: AddRes <countryName:string> <product:Product> [amount:int=100]" },
        { "add_unit Player", "'add_unit' takes 2 to 4 arguments, got 1. Usage: add_unit <countryName:string> <unitName:string> [upgradeLevel:int=1] [amount:int=1]" },
        { "SetTurn 1 2", "'SetTurn' takes 1 argument, got 2. Usage: SetTurn <turn:int>" },
        { "setap 5 Nobody", "'setap' failed: The running campaign has no country named 'Nobody'." },
        { "AddGold \"New Rome\" 10", "'AddGold' failed: The running campaign has no country named 'New Rome'." },
        { "KillCountry Nobody", "'KillCountry' failed: The running campaign has no country named 'Nobody'." },
        { "add_unit Player Dragoon", "'add_unit' failed: No unit named 'Dragoon'." },
        { "declare_war Rome Rome", "'declare_war' failed: A country cannot act towards itself." },
        { "show-battle nowhere", "Argument 'battle' of 'show-battle': 'nowhere' does not name a Battle. Usage: show-battle <battle:Battle>" },
        { "GetCountryDataId Atlantis", "'GetCountryDataId' failed: No country named 'Atlantis' in the catalogue." },
        { "AddCountry Atlantis", "'AddCountry' failed: No country named 'Atlantis' could be made." },
        { "AddCountry Rome", "'AddCountry' failed: 'Rome' already plays in this campaign." },
        { "replace_player Atlantis", "'replace_player' failed: The player could not be handed to 'Atlantis'." },
        { "replace_player Rome", "'replace_player' failed: The player could not be handed to 'Rome'." },
        { "GoTarget N0", "'GoTarget' failed: The running campaign has no country named 'N0'." },
        { "meta_nothing", "Unknown command 'meta_nothing'. Type 'help' for the list." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ALineThatCannotActSaysWhyAndChangesNothing(string line, string said)
    {
        var before = Snapshot();

        var output = Run(line);

        // Looking at the last line alone lets other lines come before the refusal. The snapshot
        // then shows that nothing was half done before the command gave up.
        Assert.Equal(said, output[^1]);
        Assert.Equal(before, Snapshot());
    }

    /// <summary>
    /// Rows run in order on one campaign and build on each other: SetGold leaves Rome 40, so
    /// AddGold 2.5 gives 42.5, and the starting happiness of 150 plus 100 gives 250. Reading
    /// through a delegate takes the value after the command has run. Leaving out the country means
    /// Player, leaving out the amount of AddRes means 100, and the letter case of commands and
    /// products doesn't matter.
    /// </summary>
    [Fact]
    public void LimitsMoneyProductsAndHappinessAreWrittenAsTyped()
    {
        var rome = _c["Rome"];
        Player.AttackLimitMax = 3;
        rome.Happiness.Value = 150;
        var cases = new (string Line, Func<object> Read, object Expected)[]
        {
            ("setap 5", () => Player.AttackLimit, 5),
            ("setap 6 Player", () => Player.AttackLimit, 6),
            // No clamping against the maximum of 3.
            ("setap 50", () => Player.AttackLimit, 50),
            ("SETAPMAX 7 Rome", () => rome.AttackLimitMax, 7),
            ("setdp 2 Rome", () => rome.DiplomacyLimit, 2),
            ("setdpmax 9", () => Player.DiplomacyLimitMax, 9),
            ("setutl 4 Rome", () => rome.UnitJoinLimitMax, 4),
            ("AddRes Player Iron", () => Player.Stockpile.GetProduct(Product.Iron), 100),
            ("AddRes Rome coal 7", () => rome.Stockpile.GetProduct(Product.Coal), 7),
            ("SetGold Rome 40", () => rome.Economy.Value, 40f),
            ("AddGold Rome 2.5", () => rome.Economy.Value, 42.5f),
            // Past the happiness bound of 200: the stored value is written as it is.
            ("AddHappiness Rome 100", () => rome.Happiness.Value, 250f),
            ("SetHappiness Rome 12", () => rome.Happiness.Value, 12f),
        };

        foreach (var (line, read, expected) in cases)
        {
            Run(line);
            // Equals compares boxed values, so the expected type must match as well: 40f passes
            // for a float where a plain 40 would fail.
            Assert.True(Equals(expected, read()), $"{line}: expected {expected}, got {read()}");
        }
    }

    [Fact]
    public void UnitsAreAddedOneDeployedUnitAtATime()
    {
        UnitGetter.units = [new UnitData { Name = "Musketeer", unitName = "Musketeer" }];

        // The last two arguments are level and amount, so this asks for none at level 1 and must
        // leave the army empty.
        Run("add_unit Rome Musketeer 1 0");
        Assert.Equal(0, _c["Rome"].Army.UnitCount);

        Run("add_unit Rome Musketeer 1 3");
        var units = _c["Rome"].Army.GetUnits();
        Assert.Equal(3, units.Count);
        Assert.Equal(3, units.Distinct().Count());
        Assert.All(units, u => Assert.Equal((1, _c["Rome"].Data), (u.upgradeLevel, u.belongs)));
    }

    [Fact]
    public void TheDateSetsTheTurnAtThreeTurnsAYearAndDiplomacyActsAtOnce()
    {
        // With 1840 as the first year, a date becomes (year - 1840) * 3 turns: 1840 gives 0 and
        // 1842 gives 6. SetTurn writes its number directly.
        _c.Turns!.Initialize(5, true, 1840);
        Run("SetDate 1840");
        Assert.Equal(0, _c.Turns.Turn);
        Run("SetDate 1842");
        Assert.Equal(6, _c.Turns.Turn);
        Run("SetTurn 11");
        Assert.Equal(11, _c.Turns.Turn);

        // No turn is played between these lines, so each relation has to change within the command
        // itself. Peace must also leave exactly one treaty, with 4 turns to run.
        Run("declare_war Player Rome");
        Assert.True(Player.Diplomacy.IsEnemy(_c["Rome"]));
        Run("sign_peace Player Rome");
        Assert.True(Player.Diplomacy.IsNeutral(_c["Rome"]));
        Assert.Equal(4, Assert.Single(_c.Diplomacy.GetPeaceTreaties()).remainingTurn);
        Run("alliance Player Rome");
        Assert.True(Player.Diplomacy.IsAlly(_c["Rome"]));
    }

    [Fact]
    public void ANewCountryTakesFiveTerritoriesAndOnesWithABattleKeepTheirOwner()
    {
        // The seed fixes which territories are drawn. Six are free of battle, so the numbers alone
        // would allow a draw of five free ones; the range of 1 to 4 further down holds for a draw
        // that mixes both kinds, and another seed may need another check.
        GameRandom.Seed(3);
        // Six of the twelve in battle: at least one of the five drawn is among them.
        _c.Battle("t0 t2 t4 t6 t8 t10");
        // Owners are noted before the command, including null for t6, t8 and t10, so unowned land
        // in battle must also stay unowned.
        var before = TerritoryManager.GetAll().ToDictionary(t => t, t => t.Owner);

        Run("AddCountry N0");

        var added = _c.Registry.GetCountry("N0")!;
        Assert.IsType<AIController>(added.Controller);
        Assert.Equal(1000f, added.Economy.Value);
        Assert.InRange(added.Territories.Count, 1, 4);
        Assert.All(TerritoryManager.GetAll().Where(t => t.HasBattle), t => Assert.Same(before[t], t.Owner));
    }

    [Fact]
    public void TheFiveTerritoriesOfANewCountryAreDrawnFromTheWholeMap()
    {
        GameRandom.Seed(11);
        var map = TerritoryManager.GetAll().ToList();
        // Starts as the whole map and is cut down to what each new country received. Ending empty
        // proves that no territory went to all ten.
        var takenEveryTime = map.ToHashSet();

        for (var i = 0; i < 10; i++)
        {
            Run($"AddCountry N{i}");
            // Read straight after the country's own command, because a later one may draw the same
            // land and take it away. With no battles on the map the full number is handed over
            // each time.
            var taken = _c.Registry.GetCountry($"N{i}")!.Territories;
            Assert.Equal(CountryCommands.AddedCountryTerritories, taken.Count);
            takenEveryTime.IntersectWith(taken);
        }

        // A swap of the first territory alone would hand every new country the map's second to fifth.
        Assert.Empty(takenEveryTime);
    }

    [Fact]
    public void ReplacingThePlayerHandsItsLandWithoutBattlesToTheNewCountry()
    {
        // Kept before the command, since Player names the new country afterwards. The odd sum of
        // 321 makes it plain that the money moved along, and the battle on t1 splits the two
        // territories: t0 goes, t1 stays.
        var old = Player;
        old.Economy.Value = 321;
        _c.Battle("t1");

        Run("replace_player Formed");

        var formed = _c.Registry.GetCountry("Formed")!;
        Assert.Same(formed, Player);
        Assert.Equal([_c.T("t0")], formed.Territories);
        Assert.Equal(321f, formed.Economy.Value);
        // The land still in a battle stays with the old country, which the computer now plays.
        Assert.Equal([_c.T("t1")], old.Territories);
        Assert.IsType<AIController>(old.Controller);
    }

    [Fact]
    public void CapturingTheWorldTakesEveryTerritoryAndReportsEachMissingOneOnce()
    {
        // Destroying the object leaves a dead entry in the territory list, which the command has
        // to report and step over. The ownership check below skips it for the same reason.
        GameObject.DestroyImmediate(_c.T("t11").GameObject);

        Run("CaptureWholeWorld");

        Assert.Single(_log.Texts(LogLevel.Warning), "Found null territory.");
        Assert.All(TerritoryManager.GetAll().Where(t => t.IsAlive()), t => Assert.Same(Player, t.Owner));

        Run("WinCampaign");
        // WinCampaign captures the world again and meets the same dead entry, so the count rises
        // from one to two.
        Assert.Equal(2, _log.Texts(LogLevel.Warning).Count(t => t == "Found null territory."));
        Assert.Contains("Campaign won by Player", _log.Texts(LogLevel.Info));
        Assert.Equal(GeneralCommands.Plenty, Player.Economy.Value);
    }

    [Fact]
    public void CountryNamesCompleteFromTheCatalogueEndingWithPlayer()
    {
        // The suggestions are the whole catalogue plus one closing word for the player, hence the
        // extra 1. Countries outside the campaign are offered too, as the ten N names show for
        // KillCountry.
        var items = new CountryNameSuggestor().GetItems().ToList();
        Assert.Equal(FlaglingGetter.GetAllCountries()!.Count + 1, items.Count);
        Assert.Equal(ConsoleLookup.PlayerWord, items[^1]);

        Assert.Equal(["Rome"], _console.Complete("setap 5 Ro"));
        Assert.Equal(["N0", "N1", "N2", "N3", "N4", "N5", "N6", "N7", "N8", "N9"], _console.Complete("KillCountry N"));
        Assert.Equal(["setap", "setapmax"], _console.Complete("seta"));
    }
}
