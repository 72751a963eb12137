/*
 * Runs the console's commands on blueprints, chests, persistent units, preferences and expedition
 * progress, and checks both the reply and the record behind it. Those records are static, so the
 * constructor and Dispose reset all of them around each test. Tests usually seed a record as if
 * the server had sent it, type a line through Run, and read the manager or wallet afterwards.
 */
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;
using Quorv.Console;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.UI;

namespace Flaglings.Game.Tests.Console;

/// <summary>The console's commands on the profile's local records, typed into the game's own console.</summary>
public sealed class ProfileConsoleTests : IDisposable
{
    private readonly MemoryPreferences _prefs = Preferences.UseMemory();
    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly DevConsole _console = DevConsoleView.CreateConsole();
    private readonly UnitData _musketeer = new() { Name = "Musketeer", unitName = "Musketeer", unitId = new IntId { id = 7 } };

    public ProfileConsoleTests()
    {
        // The unit list is set after the reset so that the reset cannot wipe it. Id 7 is what the
        // persistent unit tests use to find the Musketeer.
        PlayModeReset.ResetAllStatics();
        UnitGetter.units = [_musketeer];
    }

    public void Dispose()
    {
        PlayModeReset.ResetAllStatics();
        _log.Dispose();
        _host.Dispose();
    }

    private IReadOnlyList<string> Run(string line) => _console.Execute(line);

    [Fact]
    public void BlueprintsChangeByTheAmountAndNeverBelowNothing()
    {
        // Amounts are in the order Melee, Archer, Ranged, Cavalry, so Melee starts at 4 and Ranged
        // at 2.
        BlueprintWallet.UpdateFromServer(4, 0, 2, 0);
        // Balances carry over from row to row: Ranged goes from 2 to 7 and must still be 7 after
        // the later removal of -3. Melee stops at 0 although 10 are taken from 4. Archer, typed
        // without an amount, gains 1.
        var cases = new (string Line, BlueprintType Type, int Balance)[]
        {
            ("meta_add_blueprint Archer", BlueprintType.Archer, 1),
            ("meta_add_blueprint ranged 5", BlueprintType.Ranged, 7),
            ("meta_remove_blueprint Melee 10", BlueprintType.Melee, 0),
            // A negative amount counts as none: the balance stays and is reported.
            ("meta_remove_blueprint Ranged -3", BlueprintType.Ranged, 7),
            ("meta_add_blueprint Cavalry -3", BlueprintType.Cavalry, 0),
        };

        foreach (var (line, type, balance) in cases)
        {
            var output = Run(line);
            Assert.Equal(balance, BlueprintWallet.GetAmount(type));
            // The reply uses the enum's own spelling, so 'ranged' typed in lower case is answered
            // as Ranged.
            Assert.Equal($"[MetaCommands] {type} blueprints set to {balance}.", Assert.Single(output));
        }
        Assert.Equal("Argument 'type' of 'meta_add_blueprint': 'Gold' is not one of Melee, Archer, Ranged, Cavalry. Usage: meta_add_blueprint <type:BlueprintType> [amount:int=1]",
            Assert.Single(Run("meta_add_blueprint Gold")));
    }

    [Fact]
    public void AddedChestsGetTheirOwnIdsOneGrantTimeAndLeaveThePityAlone()
    {
        // One server crate and three different pity counts are in place first, so any loss or
        // mix-up caused by adding chests would show.
        ChestManager.ApplyServerInventory(new ChestInventoryData
        {
            chests = [new ChestInstance { chestId = "server-1", chestType = (int)ChestType.WoodenCrate, source = "shop", grantedAtUtc = 5 }],
            pity = new PityData { woodenPity = 2, goldenPity = 3, diamondPity = 4 },
        });

        Assert.Equal("[MetaCommands] No GoldenChest available to open.", Assert.Single(Run("meta_open_first_chest")));

        var output = Run("meta_add_chest GoldenChest 3");

        Assert.Equal("[MetaCommands] Added 3x GoldenChest. New count: 3", Assert.Single(output));
        var added = ChestManager.GetChestsByType(ChestType.GoldenChest);
        // Ids must differ between chests of one command, while the grant time is taken once and
        // shared by all three.
        Assert.Equal(3, added.Select(c => c.chestId).Distinct().Count());
        Assert.All(added, c => Assert.Matches("^[0-9a-f]{32}$", c.chestId));
        Assert.Single(added.Select(c => c.grantedAtUtc).Distinct());
        Assert.All(added, c => Assert.Equal("debug", c.source));
        // The crate from the server is still there under its own id, so the command adds to the
        // inventory and doesn't replace it.
        Assert.Equal("server-1", Assert.Single(ChestManager.GetChestsByType(ChestType.WoodenCrate)).chestId);
        var pity = ChestManager.GetPityData();
        Assert.Equal((2, 3, 4), (pity.woodenPity, pity.goldenPity, pity.diamondPity));

        Assert.Equal("[MetaCommands] Amount must be greater than zero.", Assert.Single(Run("meta_add_chest WoodenCrate 0")));
    }

    [Fact]
    public void APersistentUnitAddsToItsCountAndOnlyANewOneIsRevealed()
    {
        // The reveal screen's own lines (it looks for its scene) may come before the command's.
        // The reveal screen's own lines (it looks for its scene) may come before the command's.
        Assert.Equal("[MetaCommands] Added 1x persistent unit 'Musketeer'. New count: 1", Run("meta_add_persistent_unit Musketeer 1 true")[^1]);
        // The first Musketeer is new to the collection, so one reveal is queued.
        Assert.Single(FlaglingRevealQueue.Requests);

        // Count goes from 1 to 3, and the reveal is asked for again with 'true'. Since the unit is
        // already owned, the queue must still hold only the first request.
        Assert.Equal("[MetaCommands] Added 2x persistent unit 'Musketeer'. New count: 3", Assert.Single(Run("meta_add_persistent_unit Musketeer 2 true")));
        Assert.Equal(3, PersistentUnitManager.GetUnit(7)!.count);
        Assert.Single(FlaglingRevealQueue.Requests);

        Assert.Equal("[MetaCommands] Count must be greater than zero.", Assert.Single(Run("meta_add_persistent_unit Musketeer 0")));
        Assert.Equal("[MetaCommands] Unit 'Dragoon' not found.", Assert.Single(Run("meta_add_persistent_unit Dragoon")));
        // Neither the zero count nor the unknown name may have touched the record.
        Assert.Equal(3, PersistentUnitManager.GetUnit(7)!.count);
    }

    [Fact]
    public void APreferenceIsReadAsTextThenWholeNumberThenNumberAndCanBeDeleted()
    {
        // A stored 0 has to be told apart from a key that was never written: 'zero' is reported
        // with its value and 'missing' as absent.
        Preferences.SetInt("zero", 0);
        Preferences.SetString("empty", "");
        Preferences.SetString("name", "Rome");
        Preferences.SetFloat("ratio", 1.5f);
        // Order matters for the 'name' rows: it is read, deleted, and then both reading and
        // deleting it again must say that it does not exist.
        var cases = new (string Line, string Said)[]
        {
            ("prefs_read zero", "Preference 'zero' (int): 0"),
            ("prefs_read empty", "Preference 'empty' exists but its value could not be read."),
            ("prefs_read name", "Preference 'name' (string): Rome"),
            ("prefs_read ratio", "Preference 'ratio' (float): 1.5"),
            ("prefs_read missing", "Preference 'missing' does not exist."),
            ("prefs_delete name", "Preference 'name' deleted."),
            ("prefs_read name", "Preference 'name' does not exist."),
            ("prefs_delete name", "Preference 'name' does not exist."),
        };

        foreach (var (line, said) in cases) Assert.Equal(said, Assert.Single(Run(line)));
    }

    [Fact]
    public void TheMetaStateListsEachRecordAndNamesUnitsItCannotResolve()
    {
        BlueprintWallet.UpdateFromServer(1, 2, 3, 4);
        // Id 7 matches the Musketeer set up in the constructor, while 99 matches no unit. The
        // second record sets neither level nor count, so the lvl=1 and count=1 expected below are
        // the record's defaults.
        PersistentUnitManager.ApplyServerCollection(new PersistentUnitCollection { units = [new PersistentUnit { unitId = 7, level = 2, count = 3 }, new PersistentUnit { unitId = 99 }] });

        // The whole state comes back as one output entry with line breaks inside, hence the split.
        var state = Assert.Single(Run("meta_show_state")).Split('\n');

        Assert.Equal("[MetaCommands] Meta State", state[0]);
        Assert.Contains("- Blueprints: Melee=1, Archer=2, Ranged=3, Cavalry=4", state);
        Assert.Contains("- Persistent Units: 2", state);
        Assert.Contains("  - id=7 lvl=2 count=3 → \"Musketeer\"", state);
        Assert.Contains("  - id=99 lvl=1 count=1 → UNRESOLVED (no UnitData asset for this id)", state);
        // Only the beginning of the last line is compared, so the test doesn't depend on whether a
        // launch is pending.
        Assert.StartsWith("- FTUE Launch Pending: ", state[^1]);
    }

    [Fact]
    public void TheExpeditionsMilestoneCommandsOpenOnlyMilestonesAndListTheOffer()
    {
        // Each unit tests one rule of the offer for node 30: Hussar and Jaeger are within the
        // rarity band, Guard is above it, and Field Cannon is kept out by its type.
        UnitGetter.units =
        [
            new UnitData { unitName = "Hussar", unitId = new IntId { id = 2007 }, rarity = Rarity.Common, unitType = UnitData.Type.Mounted },
            new UnitData { unitName = "Jaeger", unitId = new IntId { id = 2003 }, rarity = Rarity.Rare },
            new UnitData { unitName = "Guard", unitId = new IntId { id = 2006 }, rarity = Rarity.Legendary },
            new UnitData { unitName = "Field Cannon", unitId = new IntId { id = 2032 }, unitType = UnitData.Type.Cannon },
        ];
        var requested = new List<int>();
        Quorv.Dungeon.DungeonMilestoneClaimsState.OnMilestoneChoiceRequested += requested.Add;

        Assert.Equal("[DungeonCommands] Node 15 is not a unit-choice milestone.", Assert.Single(Run("dungeon_open_milestone_picker 15")));
        Run("dungeon_open_milestone_picker 20");
        // Holding just 20 also proves that the refused node 15 never raised the request.
        Assert.Equal([20], requested);

        // Node 30 offers two of the three it may: no cannon, nothing above Rare.
        var listed = Assert.Single(Run("dungeon_list_milestone_candidates 30")).Split('\n');
        Assert.Equal("[DungeonCommands] node=30 count=2 rarityBand<=1 got=2", listed[0]);
        // Counts matches over all rows without fixing their order, so the offer may list Hussar or
        // Jaeger first.
        Assert.Equal(2, listed.Skip(1).Count(l => l.Contains("rarity=Common  Hussar", StringComparison.Ordinal) || l.Contains("rarity=Rare  Jaeger", StringComparison.Ordinal)));
        Assert.Matches(@"^  \[0\]       20\d\d  rarity=", listed[1]);
    }

    [Fact]
    public void TheMetaResetAlsoStartsTheExpeditionOver()
    {
        // Progress and energy are set away from their starting values, 12 and 14 for the nodes and
        // 2 of 7 for energy, so that a reset which skipped either would be seen.
        Quorv.Dungeon.DungeonManager.ApplyServerProgress(12, 14);
        Quorv.Dungeon.EnergyManager.ApplyServerEnergy(2, 7, "2026-12-29T08:00:00Z");

        Run("meta_reset_progress");

        Assert.Equal((0, 0), (Quorv.Dungeon.DungeonManager.CurrentNode, Quorv.Dungeon.DungeonManager.HighestNode));
        // Energy is refilled to the maximum of 7 that the server gave, and the regeneration time
        // is cleared with it.
        Assert.Equal((7, 7, ""), (Quorv.Dungeon.EnergyManager.Current, Quorv.Dungeon.EnergyManager.Max, Quorv.Dungeon.EnergyManager.GetData().lastRegenUtc));
    }
}
