using Flaglings.Engine.Platform;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.UI;
using Quorv.Utils;
using Battle = Quorv.Countries.Battle;

namespace Flaglings.Game.Tests.Campaign;

/// <summary>
/// Saves that fail (a full disk, a "Saves" that is a file, a folder that can't be written) at the creation of a
/// campaign or as a battle is entered: play goes on, the player is told, and the world after the battle is the
/// world before it plus the fight, never an older turn.
/// </summary>
public sealed class SaveFailureTests : IDisposable
{
    private readonly CampaignStart _start = new();

    public void Dispose() => _start.Dispose();

    public enum Fault
    {
        None,
        NoSpace,
        SavesIsAFile,
        ReadOnly,
    }

    public static TheoryData<string, Fault, Fault> Faults => new()
    {
        { "nothing fails", Fault.None, Fault.None },
        { "no space at creation", Fault.NoSpace, Fault.None },
        { "no space from the start", Fault.NoSpace, Fault.NoSpace },
        { "no space before the battle", Fault.None, Fault.NoSpace },
        { "Saves a file before the battle", Fault.None, Fault.SavesIsAFile },
        { "Saves read-only before the battle", Fault.None, Fault.ReadOnly },
    };

    private static string SavesFolder => Path.Combine(PlatformPaths.UserDataFolder, SaveSystem.SavesFolderName);

    private static void Apply(Fault fault)
    {
        SaveSystem.ResetStatics();
        switch (fault)
        {
            case Fault.NoSpace:
                SaveSystem.OpenTempFile = _ => throw new IOException("No space left on device", 28);
                break;
            case Fault.ReadOnly:
                // Root ignores file modes, so the refusal is made where the file would be opened.
                SaveSystem.OpenTempFile = path => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
                break;
            case Fault.SavesIsAFile:
                if (Directory.Exists(SavesFolder)) Directory.Delete(SavesFolder, recursive: true);
                File.WriteAllText(SavesFolder, "");
                break;
        }
    }

    private static int SaveFailedNotices() =>
        PopupRequests.Requests.Count(r => r.Title == Texts.Get(SaveFailureNotice.SaveFailedTitleKey, SaveFailureNotice.ErrorsTable));

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFailedSaveNeverSendsTheCampaignBackToAnOlderTurnNorDuplicatesTheFightsUnits(string _, Fault atCreation, Fault beforeBattle)
    {
        var campaign = CampaignStart.SmallCampaign();
        Apply(atCreation);
        Assert.True(NewGameScreens.StartCampaign(CampaignStart.Choices(campaign)));
        _start.UntilInitialized();
        Assert.Equal(atCreation == Fault.None ? 0 : 1, SaveFailedNotices());
        Assert.Equal(0, GameManager.Instance!.SaveData.slot);

        // A turn played and money made: what an older record would lose.
        _start.Host.Await(_start.Host.Run(TurnManager.Instance!.EndTurnTest), maxFrames: 10_000).GetAwaiter().GetResult();
        var player = PlayerController.Instance!.MyCountry;
        player.Economy.Value = 4321;
        var target = TerritoryManager.GetTerritory(CampaignStart.Id(2))!;
        var defender = target.Owner!;
        var committed = player.Army.GetUnits().Take(2).ToList();
        Assert.Equal(2, committed.Count);
        foreach (var unit in committed) player.Army.RemoveUnit(unit);
        var armyBefore = player.Army.UnitCount;
        var battle = BattleUtils.Create([new BattleParticipant(player, committed)], [new BattleParticipant(defender, defender.Army.GetUnits().Take(1).ToList())], [target], null);
        player.AddBattle(battle);

        // Entering the battle scene: the slot is written and the maps parked; leaving it rebuilds the campaign and
        // finishes the battle with one of the two attackers standing.
        Apply(beforeBattle);
        Assert.True(CampaignSerializer.SaveBeforeBattle());
        GameManager.Instance.CacheGameMaps();
        _start.LoadCampaignScene();
        CampaignInitializer.ReloadAfterBattle(() =>
        {
            var fought = BattleUtils.GetById(battle.ReferenceId)!;
            var attacker = fought.Attackers[0];
            var result = new BattleResult { winners = [attacker.country], losers = [fought.Defenders[0].country] };
            result.attackersRemainingUnits[attacker.country] = [attacker.units[0]];
            CampaignSerializer.FinishBattle(fought, result);
        });
        _start.UntilInitialized(2);

        player = PlayerController.Instance!.MyCountry;
        Assert.Equal(2, TurnManager.Instance!.Turn);
        // The money made before the battle, plus the spoils of the captured territory.
        var money = player.Economy.Value;
        Assert.InRange(money, 4321, 4321 + 500);
        Assert.Same(player, TerritoryManager.GetTerritory(CampaignStart.Id(2))!.Owner);
        Assert.Equal(armyBefore + 1, player.Army.UnitCount);
        Assert.Null(BattleUtils.GetById(battle.ReferenceId));
        // Told at the failed entry and again when the result could not be written.
        var failures = (atCreation == Fault.None ? 0 : 1) + (beforeBattle == Fault.None ? 0 : 2);
        Assert.Equal(failures, SaveFailedNotices());

        // Once the disk is put right, the next save holds the world as played.
        SaveSystem.ResetStatics();
        if (File.Exists(SavesFolder)) File.Delete(SavesFolder);
        Assert.True(CampaignSerializer.TrySave(true, out SaveData _));
        var onDisk = SaveSystem.Load(0)!;
        Assert.Equal((2, money), (onDisk.turn, onDisk.countries.Single(c => c.countryId == player.Data.Id).money));
    }

    [Fact]
    public void WithEverySlotTakenANewCampaignIsRefusedAndTheLoadScreenOffered()
    {
        var campaign = CampaignStart.SmallCampaign();
        SaveSystem.CreateSavesDirectory();
        for (var i = 0; i < SaveSystem.MaxSlots; i++) File.Create(Path.Combine(SavesFolder, $"slot_{i}.save")).Dispose();

        Assert.False(NewGameScreens.StartCampaign(CampaignStart.Choices(campaign)));

        _start.Host.StepFrames(5);
        Assert.False(CampaignStart.IsLoaded(CampaignStart.Catalogue.campaignScene));
        Assert.Equal(SaveSystem.MaxSlots, Directory.GetFiles(SavesFolder).Length);
        Assert.True(_start.Log.Contains("all 10000 save slots are taken"), string.Join("\n", _start.Log.Texts()));
        var told = Assert.Single(PopupRequests.Requests);
        Assert.Equal(Texts.Get(SaveFailureNotice.SlotsFullTitleKey, SaveFailureNotice.ErrorsTable), told.Title);
        Assert.Contains("10000", told.Description);
    }
}
