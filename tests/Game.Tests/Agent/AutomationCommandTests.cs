using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Platform;
using Flaglings.Engine.SceneLoading;
using Flaglings.Game.Tests.Campaign;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.GameAgent;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Agent;

public sealed class AutomationCommandTests : IDisposable
{
    private readonly TestCampaign _c = new("Player Rome Gaul");
    /// <summary>
    /// A fresh folder for each test, so a save written by one cannot fill a slot that another
    /// expects to be empty.
    /// </summary>
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "flaglings-agent-" + Guid.NewGuid().ToString("N"));

    public AutomationCommandTests()
    {
        CombatController.ResetStatics();
        CombatManager.ResetStatics();
        CampaignGetter.ResetStatics();
        SceneLoader.ResetStatics();
        PreGameData.ResetStatics();
        // Redirected before a test can save, which keeps the player's own data folder out of
        // reach.
        PlatformPaths.UseUserDataFolder(_dataFolder);
        // The map is a chain: p1 touches r1 and r1 touches g1, so Player and Gaul have no common
        // border. Each country owns one territory.
        _c.Map("p1-r1 r1-g1").Owns("Player", "p1").Owns("Rome", "r1").Owns("Gaul", "g1");
        _c.PlayerControl();
    }

    public void Dispose()
    {
        GameAgentService.ResetStatics();
        CombatController.ResetStatics();
        CombatManager.ResetStatics();
        CampaignGetter.ResetStatics();
        SceneLoader.ResetStatics();
        SceneProgress.ResetStatics();
        PreGameData.ResetStatics();
        GameOptions.ResetStatics();
        SceneCatalog.Reset();
        _c.Dispose();
        // The default folder is put back before the temporary one is deleted, so nothing keeps
        // pointing at a removed path.
        PlatformPaths.UseUserDataFolder(null);
        // The folder is missing when the test wrote nothing to it, which is no failure.
        try { Directory.Delete(_dataFolder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private Country Player => _c["Player"];

    /// <summary>
    /// Builds the payload inside the game loop, then carries the part that was asked for out
    /// through a captured local, as the lambda itself returns nothing.
    /// </summary>
    private T Status<T>(Func<GameAgentStatusPayload, T> read)
    {
        var value = default(T)!;
        _c.Host.Loop.Invoke(() => value = read(GameAgentService.GetStatusPayload()));
        return value;
    }

    // ---- Phase, status and legal actions ------------------------------------------------------------------------

    public static TheoryData<GameAgentPhase, string> LegalActionsByPhase => new()
    {
        { GameAgentPhase.EditMode, "status boot_main_menu" },
        { GameAgentPhase.Unknown, "status boot_main_menu" },
        { GameAgentPhase.MainMenu, "status open_screen start_new_campaign start_challenge load_campaign_slot generate_patch_notes_video_brief" },
        { GameAgentPhase.CampaignMap, "status open_screen list_battles enter_battle try_end_turn generate_patch_notes_video_brief" },
        { GameAgentPhase.CombatSetup, "status open_screen deploy_all_combat_units start_combat generate_patch_notes_video_brief" },
        { GameAgentPhase.CombatRunning, "status open_screen set_combat_command generate_patch_notes_video_brief" },
        { GameAgentPhase.Loading, "status open_screen generate_patch_notes_video_brief" },
    };

    /// <summary>
    /// The rows leave out the game_agent_ prefix, which is added back here. Sequences are compared
    /// item by item, so the order of the commands is part of the contract.
    /// </summary>
    [Theory]
    [MemberData(nameof(LegalActionsByPhase))]
    public void EachPhaseListsItsCommandsInOrder(GameAgentPhase phase, string commands) =>
        Assert.Equal(commands.Split(' ').Select(c => "game_agent_" + c), GameAgentService.GetLegalActions(phase));

    [Fact]
    public void ThePhaseFollowsTheCombatStateThenTheCampaignThenTheMainMenu()
    {
        // Starts from EditMode, a phase this test does not expect, so a read that failed to run
        // would show up as a mismatch.
        GameAgentPhase Phase()
        {
            var phase = GameAgentPhase.EditMode;
            _c.Host.Loop.Invoke(() => phase = GameAgentService.GetPhase());
            return phase;
        }

        // A player controller alone is not the campaign map: the turn manager is missing.
        Assert.Equal(GameAgentPhase.Unknown, Phase());
        // Adds the turn manager, and with it the phase becomes CampaignMap.
        _c.Rules();
        Assert.Equal(GameAgentPhase.CampaignMap, Phase());

        var combat = new GameObject("CombatManager").AddComponent<CombatManager>();
        Assert.Equal(GameAgentPhase.CampaignMap, Phase()); // state None falls through
        combat.state = CombatManager.State.Initialized;
        Assert.Equal(GameAgentPhase.CombatSetup, Phase());
        combat.state = CombatManager.State.Begin;
        Assert.Equal(GameAgentPhase.CombatRunning, Phase());
        // A finished battle still counts as running, so the phase does not drop back to the map
        // while the manager exists.
        combat.state = CombatManager.State.End;
        Assert.Equal(GameAgentPhase.CombatRunning, Phase());

        // The higher-ranking sources are removed in turn: the combat manager at once, then the
        // turn manager and the player. With those gone, the loaded main menu scene decides the
        // phase.
        GameObject.DestroyImmediate(combat.GameObject);
        TurnManager.ResetStatics();
        PlayerController.ResetStatics();
        // An empty object is enough, because the phase depends on the scene being loaded at this
        // path and not on its content.
        SceneCatalog.Register(GameAgentService.MainMenuUiScenePath, _ => new GameObject("MainMenuUI"));
        _c.Host.Loop.Invoke(() => SceneCatalog.LoadAsync(GameAgentService.MainMenuUiScenePath, LoadSceneMode.Additive));
        _c.Host.StepFrames(2);
        Assert.Equal(GameAgentPhase.MainMenu, Phase());
    }

    [Fact]
    public void TheStatusOnTheMapCarriesPlayerCampaignAndBattles()
    {
        _c.Rules();
        // Turn 9 in the record is a decoy that must not reach the status, while slot 2 and the
        // difficulty must.
        _c.Game!.BindSaveData(new SaveData { campaignId = 3, playerId = Player.Data.Id, difficulty = (int)Difficulty.Nightmare, turn = 9 }, 2);
        _c.Units("Player", 2);
        var own = _c.Fight("Player", "Rome", "r1");
        // A battle without the player, which gives the second record its contrast: neither
        // attacker nor defender, and no command to assign units.
        var outsider = _c.Fight("Rome", "Gaul", "g1", new Battle.MetaData { isSpecialBattle = true });
        // Three units for Rome and none for Gaul give the 3 and 0 expected in the second battle's
        // record.
        outsider.GetParticipant(_c["Rome"])!.units.AddRange(_c.Troops("Rome", 3));

        var status = Status(s => s);

        Assert.Equal("campaignmap", status.Phase);
        Assert.False(status.IsBusy);
        Assert.Equal(new GameAgentPlayerPayload { Id = Player.Data.Id, Name = "Player", UnitsAvailable = 2, Territories = 1, Power = Player.Power }, status.Player);
        // The turn manager's turn wins over the record's.
        Assert.Equal(new GameAgentCampaignPayload { CampaignId = 3, PlayerId = Player.Data.Id, Difficulty = "Nightmare", Turn = _c.Turns!.Turn, Slot = 2 }, status.Campaign);
        Assert.Null(status.Combat);

        // Battles are reported in the order in which they were created.
        Assert.Equal([own.ReferenceId, outsider.ReferenceId], status.Battles.Select(b => b.ReferenceId));
        var first = status.Battles[0];
        Assert.True(first.PlayerIsAttacker);
        Assert.Equal(["game_agent_status", "game_agent_assign_battle_units", "game_agent_enter_battle"], first.LegalActions);
        var second = status.Battles[1];
        Assert.Equal((true, false, false, 3, 0, 1), (second.IsSpecialBattle, second.PlayerIsAttacker, second.PlayerIsDefender, second.AttackerUnits, second.DefenderUnits, second.Territories));
        Assert.Equal(["game_agent_status", "game_agent_enter_battle"], second.LegalActions);

        Battle.All.Add(null!);
        var list = GameAgentService.ListBattlesPayload();
        Assert.Equal(3, list.Count); // the null entry counts, but has no record
        Assert.Equal(2, list.Battles.Count);
        Assert.Equal(["game_agent_enter_battle", "game_agent_try_end_turn", "game_agent_status"], list.LegalActions);
    }

    [Fact]
    public void TheLoadingScreenMakesThePhaseLoadingAndTheGameBusy()
    {
        _c.Rules();
        _c.Host.Loop.Invoke(() => SceneProgress.Create());
        _c.Host.StepFrame();
        // The delay has no end, so the loading screen is sure to be still up when the status is
        // read.
        _c.Host.Loop.Invoke(() => SceneProgress.Activate(null, () => Task.Delay(Timeout.Infinite)));

        Assert.Equal(("loading", true), Status(s => (s.Phase, s.IsBusy)));
        Assert.Equal(GameAgentService.GetLegalActions(GameAgentPhase.Loading), Status(s => s.LegalActions));
    }

    [Fact]
    public void TheCombatRecordReadsTheManager()
    {
        var combat = new GameObject("CombatManager").AddComponent<CombatManager>();
        combat.state = CombatManager.State.Begin;
        combat.timeScale = 3;
        combat.friendlyParticipants.Add(new GameObject("Ally").AddComponent<CombatAIController>());
        // A missing list must read as zero participants instead of breaking the status.
        combat.enemyParticipants = null!;

        // The combat record is filled although no turn manager was set up: it depends on the
        // combat manager alone.
        Assert.Equal(new GameAgentCombatPayload { State = "Begin", DidStart = true, FriendlyParticipants = 1, EnemyParticipants = 0, TimeScale = 3 }, Status(s => s.Combat));
    }

    // ---- Screens ------------------------------------------------------------------------------------------------

    [Theory]
    [InlineData("  Campaign-Selection ", GameAgentService.CampaignSelectionScenePath, "Opening campaign selection.", false)]
    [InlineData("PLAY", GameAgentService.CampaignSelectionScenePath, "Opening campaign selection.", false)]
    [InlineData("load game", GameAgentService.LoadGameScenePath, "Opening load game.", false)]
    [InlineData("Ranks", Quorv.UI.RanksCountryPanel.ScenePath, "Opening ranks.", true)]
    public void OpenScreenNormalisesTheNameAndAddsTheScreen(string name, string scenePath, string message, bool keepsMainMenuUi)
    {
        // Both scenes are registered up front, since the test needs the menu loaded and the
        // requested screen ready to load.
        SceneCatalog.Register(GameAgentService.MainMenuUiScenePath, _ => new GameObject("MainMenuUI"));
        SceneCatalog.Register(scenePath, _ => new GameObject("Screen"));
        // The main menu has to be loaded first; otherwise its absence at the end would prove
        // nothing for the screens that replace it.
        _c.Host.Loop.Invoke(() => SceneLoader.Append(new SceneReference(GameAgentService.MainMenuUiScenePath)));
        _c.Host.StepFrames(2);

        GameAgentActionResult result = null!;
        _c.Host.Loop.Invoke(() => result = GameAgentService.OpenScreen(name));
        _c.Host.StepFrames(3);

        Assert.Equal(("ok", message), (result.Code, result.Message));
        // Asked in lower case on purpose: the lookup must find the scene whatever the case of the
        // path.
        Assert.True(GameAgentService.IsSceneLoaded(scenePath.ToLowerInvariant()));
        // Campaign selection and load game take the main menu's place, while ranks opens on top
        // and leaves it loaded.
        Assert.Equal(keepsMainMenuUi, GameAgentService.IsSceneLoaded(GameAgentService.MainMenuUiScenePath));
    }

    /// <summary>
    /// Blank text counts as missing, not as unknown, and an unknown name is quoted with its own
    /// capitals and space rather than in normalised form.
    /// </summary>
    [Theory]
    [InlineData("", "missing_screen", "screen is required.")]
    [InlineData("   ", "missing_screen", "screen is required.")]
    [InlineData("Treasure Room", "unknown_screen", "Unknown screen 'Treasure Room'.")]
    public void OpenScreenRefusesMissingAndUnknownNames(string name, string code, string message)
    {
        var result = GameAgentService.OpenScreen(name);
        Assert.Equal((false, code, message), (result.Success, result.Code, result.Message));
    }

    [Fact]
    public void MainMenuPanelsAreRefusedQuotingTheNameAsPassed()
    {
        // The shop is known but exists as a panel of the main menu, so the refusal has a code of
        // its own and its message mentions a screenshot as well.
        var result = GameAgentService.OpenScreen("Shop");

        Assert.Equal("screen_requires_main_menu_panel", result.Code);
        Assert.Contains("'Shop'", result.Message);
        Assert.Contains("screenshot", result.Message);
        // The editor hub is a panel of the main menu too, opened where the menu has built it.
        Assert.Equal("screen_requires_main_menu_panel", GameAgentService.OpenScreen("Campaign_Editor").Code);
    }

    // ---- Campaign start and load --------------------------------------------------------------------------------

    private static CampaignData Campaign(string assetName, int id, bool playable, params CountryData?[] countries)
    {
        // A null country becomes a participant without country data, which lets a test place a gap
        // in the list.
        var campaign = new CampaignData { Name = assetName, campaignId = new IntId(id), isPlayable = playable };
        campaign.participants.AddRange(countries.Select(c => new CampaignData.Participant { countryData = c }));
        return campaign;
    }

    [Fact]
    public void CampaignsAndCountriesResolveByIdNameOrFirstPlayable()
    {
        var france = TestCampaign.Definition("France", 11);
        var prussia = TestCampaign.Definition("Prussia", 12);
        // Registered first but not playable, so the choice by default has to pass over it.
        var locked = Campaign("Locked", 1, playable: false, france);
        // The leading null participant makes the default country come from the second entry,
        // France.
        var europe = Campaign("Europe1870", 2, playable: true, null, france, prussia);
        CampaignGetter.AddCustomCampaign(locked);
        CampaignGetter.AddCustomCampaign(europe);

        Assert.Same(europe, GameAgentService.ResolveCampaign(null, " "));
        // Naming a campaign finds it even when it is not playable; the playable rule applies to
        // the default choice. Outer spaces and case are ignored.
        Assert.Same(locked, GameAgentService.ResolveCampaign(null, "  locked "));
        Assert.Same(locked, GameAgentService.ResolveCampaign(1, "Europe1870")); // the id wins
        // An id that matches nothing gives null and does not fall back to the first playable
        // campaign.
        Assert.Null(GameAgentService.ResolveCampaign(99, null));
        Assert.Null(GameAgentService.ResolveCampaign(null, "Atlantis"));

        Assert.Same(france, GameAgentService.ResolvePlayerCountry(europe, null, ""));
        Assert.Same(prussia, GameAgentService.ResolvePlayerCountry(europe, null, " PRUSSIA"));
        // The id 12 belongs to Prussia and beats the name France, the same precedence as for
        // campaigns.
        Assert.Same(prussia, GameAgentService.ResolvePlayerCountry(europe, 12, "France"));
        Assert.Null(GameAgentService.ResolvePlayerCountry(europe, 13, null));
        Assert.Null(GameAgentService.ResolvePlayerCountry(null, null, null));
        // A campaign whose name cannot be looked up goes by its asset name.
        Assert.Equal("Europe1870", GameAgentService.SafeCampaignName(europe));
    }

    /// <summary>
    /// The row with "4" matters because .NET's enum parsing accepts numbers as well as names; here
    /// a number has to fall back like an unknown word.
    /// </summary>
    [Theory]
    [InlineData("nightmare", Difficulty.Nightmare)]
    [InlineData(" Hard ", Difficulty.Hard)]
    [InlineData("impossible", Difficulty.Normal)]
    [InlineData("4", Difficulty.Normal)]
    [InlineData(null, Difficulty.Normal)]
    public void DifficultyNamesParseWithAFallback(string? name, Difficulty expected) =>
        Assert.Equal(expected, GameAgentService.ParseEnum(name, Difficulty.Normal));

    [Fact]
    public void StartingACampaignSetsThePreGameChoicesAndReportsThem()
    {
        // Supplies the game manager; without one the command stops at game_not_initialized.
        _c.Rules();
        var prussia = TestCampaign.Definition("Prussia", 12);
        CampaignGetter.AddCustomCampaign(Campaign("Europe1870", 2, playable: true, prussia));
        // Kept so that the finally block can put it back. The content store is static, and later
        // tests would otherwise read the repository's content.
        var shipped = ContentStore.Current;
        GameAgentActionResult result;
        try
        {
            // The shipped scene catalogue names the campaign scene; the load is started but never run here.
            ContentStore.Current = new ContentStore(Path.Combine(RepositoryRoot(), "content"));
            // Reset after each swap of the store, so that scenes found through one store are not
            // reused with the other.
            SceneGetter.ResetStatics();
            // No country is named, so Prussia, the sole participant, is taken. The campaign name
            // and game mode differ in case from the real ones and must still match.
            result = GameAgentService.StartNewCampaign(null, "europe1870", null, null, "nightmare", "CONFLICT",
                randomizedAI: true, startingDiplomacy: true, fogOfWar: true, useCustomUnitTree: false, saveToSlot: true);
        }
        finally
        {
            ContentStore.Current = shipped;
            SceneGetter.ResetStatics();
        }

        Assert.Equal(("ok", "Starting new campaign."), (result.Code, result.Message));
        // The payload reports what was resolved, not what was typed: "CONFLICT" comes back as
        // Conflict, and the missing country as Prussia with id 12.
        Assert.Equal(new GameAgentNewCampaignPayload
        {
            CampaignId = 2, CampaignName = "Europe1870", PlayerCountryId = 12, PlayerCountryName = "Prussia",
            Difficulty = "Nightmare", Gamemode = "Conflict", SaveToSlot = true,
        }, result.Data);
        // The choices are left in PreGameData for the campaign scene to pick up, except the fog of
        // war, which goes to GameOptions.
        var choices = PreGameData.Instance!;
        Assert.Equal((prussia, Difficulty.Nightmare, Gamemode.Conflict, true, true, false),
            (choices.player, choices.difficulty, choices.gamemode, choices.randomizedAIEnabled, choices.didSelectStartingDiplomacy, choices.useCustomUnitTree));
        Assert.True(GameOptions.fogOfWarEnabled);
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder holds the solution file. At the drive's
    /// root Parent is null, the loop ends, and the exception says what was missing.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Flaglings.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository root (Flaglings.slnx) was not found above the test folder.");
    }

    [Fact]
    public void CampaignCommandsRefuseWithoutGameManagerCampaignOrCountry()
    {
        // Rules has not been called yet, so the missing game manager is reported ahead of the
        // campaign and the slot, which do not exist either.
        Assert.Equal("game_not_initialized", GameAgentService.StartNewCampaign(null, "", null, "", "", "", false, false, false, false, false).Code);
        Assert.Equal("game_not_initialized", GameAgentService.LoadCampaignSlot(0).Code);

        _c.Rules();
        // A campaign without participants tells the two failures apart: id 6 finds no campaign,
        // while id 5 is found but has no country to play.
        CampaignGetter.AddCustomCampaign(Campaign("Empty", 5, playable: true));
        Assert.Equal("campaign_not_found", GameAgentService.StartNewCampaign(6, "", null, "", "", "", false, false, false, false, false).Code);
        Assert.Equal(("player_country_not_found", "Player country was not found in the selected campaign."),
            Codes(GameAgentService.StartNewCampaign(5, "", null, "", "", "", false, false, false, false, false)));
    }

    [Fact]
    public void LoadingASlotChecksTheIndexAndTheFile()
    {
        _c.Rules();

        // A negative index is refused on its own account, before a save is looked for; slot 4 is a
        // valid index with nothing in it.
        Assert.Equal(("invalid_slot", "slot_index must be >= 0."), Codes(GameAgentService.LoadCampaignSlot(-1)));
        Assert.Equal(("slot_not_found", "No save exists in slot 4."), Codes(GameAgentService.LoadCampaignSlot(4)));
    }

    [Fact]
    public void ACampaignLoadIsRefusedWhileTheLoadingScreenShowsAndNothingIsBound()
    {
        _c.Rules();
        // With a real save in slot 3, the refusal can come only from the loading screen.
        SaveSystem.Save(new SaveData { campaignId = 1, turn = 6 }, 3);
        _c.Host.Loop.Invoke(() => SceneProgress.Create());
        _c.Host.StepFrame();
        _c.Host.Loop.Invoke(() => SceneProgress.Activate(null, () => Task.Delay(Timeout.Infinite)));
        // Holds the record bound before the call, so that the same reference afterwards proves the
        // refused load bound nothing.
        var bound = _c.Game!.SaveData;

        var result = GameAgentService.LoadCampaignSlot(3);

        Assert.Equal("scene_transition_active", result.Code);
        Assert.Same(bound, _c.Game.SaveData);
    }

    /// <summary>
    /// Pairs code and message so that one assertion covers both.
    /// </summary>
    private static (string, string) Codes(GameAgentActionResult r) => (r.Code, r.Message);

    // ---- Battles ------------------------------------------------------------------------------------------------

    /// <summary>The player (join limit 5) with army units of the given powers, in a battle holding two of its units already.</summary>
    private Battle BattleWithRoomForThree(params int[] armyPowers)
    {
        // A limit of 5 less the two units placed below leaves room for three.
        Player.UnitJoinLimitMax = 5;
        foreach (var power in armyPowers) Player.Army.AddUnit(_c.Troops("Player", 1, power)[0]);
        var battle = _c.Fight("Player", "Rome", "r1");
        // These two come first in the participant's list, and their power of 50 sets them apart
        // from the army's units in the results.
        battle.GetParticipant(Player)!.units.AddRange(_c.Troops("Player", 2, power: 50));
        return battle;
    }

    /// <summary>
    /// The army's powers 5, 1, 9, 3, 7 sort to 9, 7, 5, 3, 1. A count of 0 fills the room for
    /// three, 7 is cut down to three, and 2 is taken as asked. An unknown policy such as "bravest"
    /// selects the strongest but is reported as passed, while an empty one is reported as
    /// "strongest".
    /// </summary>
    [Theory]
    [InlineData(0, "", 3, "strongest", new[] { 9, 7, 5 })]
    [InlineData(7, "strongest", 3, "strongest", new[] { 9, 7, 5 })]
    [InlineData(2, "", 2, "strongest", new[] { 9, 7 })]
    [InlineData(0, " Weakest ", 3, " Weakest ", new[] { 1, 3, 5 })]
    [InlineData(0, "all", 3, "all", new[] { 9, 7, 5 })]
    [InlineData(0, "bravest", 3, "bravest", new[] { 9, 7, 5 })]
    public void AssignedUnitsFillTheRoomByPolicy(int unitCount, string policy, int assigned, string reportedPolicy, int[] powersMoved)
    {
        var battle = BattleWithRoomForThree(5, 1, 9, 3, 7);
        var id = battle.ReferenceId;

        var result = GameAgentService.AssignBattleUnits(id, policy, unitCount);

        // Assigned units leave the army for the battle, so the two counts move in step: with three
        // assigned, two stay available and five are in the battle.
        Assert.Equal(new GameAgentUnitsAssignedPayload
        {
            BattleReferenceId = id, Assigned = assigned, UnitPolicy = reportedPolicy,
            PlayerUnitsAvailable = 5 - assigned, PlayerUnitsInBattle = 2 + assigned,
        }, result.Data);
        // Skips the two units placed beforehand and rounds the calculated power, so the rest can
        // be compared with whole numbers in order.
        var moved = battle.GetParticipant(Player)!.units.Skip(2).Select(u => (int)Math.Round(u.unitStats.CalculatePower()));
        Assert.Equal(powersMoved, moved);
    }

    [Fact]
    public void TheSelectionKeepsTheArmysOrderForEqualPowers()
    {
        // Two pairs of equal powers, a with c and b with d, show whether the sort keeps the order
        // in which units were given.
        var units = new[] { ("a", 2f), ("b", 1f), ("c", 2f), ("d", 1f) };

        Assert.Equal(["a", "c", "b"], GameAgentUnitSelectionPolicy.Select(units, u => u.Item2, 3, null).Select(u => u.Item1));
        // The weakest come first: b and d share power 1 and keep their order, then a goes ahead of
        // c for the last place.
        Assert.Equal(["b", "d", "a"], GameAgentUnitSelectionPolicy.Select(units, u => u.Item2, 3, "WEAKEST").Select(u => u.Item1));
        // Here a count of 0 means no units, unlike the command above, where 0 asks for as many as
        // there is room for.
        Assert.Empty(GameAgentUnitSelectionPolicy.Select(units, u => u.Item2, 0, null));
    }

    [Fact]
    public void AssigningRefusesAnUnknownBattleAndAPlayerOutsideIt()
    {
        var outsider = _c.Fight("Rome", "Gaul", "g1");

        Assert.Equal(("battle_not_found", "Battle 424242 was not found."), Codes(GameAgentService.AssignBattleUnits(424242, "", 0)));
        Assert.Equal(("player_not_in_battle", "Player must join the battle before assigning units."), Codes(GameAgentService.AssignBattleUnits(outsider.ReferenceId, "", 0)));
        // With the player gone the command reports that first, although the battle itself still
        // exists.
        PlayerController.ResetStatics();
        Assert.Equal("player_not_found", GameAgentService.AssignBattleUnits(outsider.ReferenceId, "", 0).Code);
    }

    [Fact]
    public void EnteringWithoutStartingJoinsAssignsAndStaysOnTheMap()
    {
        // Gaul defends g1 against Rome, so the alliance is what lets "auto" place the player on
        // the defending side.
        _c.Ally("Player", "Gaul");
        _c.Units("Player", 3);
        // The player has three units but may bring two, so the count checked below comes from the
        // limit.
        Player.UnitJoinLimitMax = 2;
        var battle = _c.Fight("Rome", "Gaul", "g1");
        battle.GetParticipant(_c["Rome"])!.units.AddRange(_c.Troops("Rome", 1));

        var result = GameAgentService.EnterBattle(battle.ReferenceId, "auto", "", 0, autoDeploy: true, startCombat: false);

        Assert.Equal(("ok", "Battle is ready for player action."), Codes(result));
        Assert.Equal(new GameAgentBattleReadyPayload { BattleReferenceId = battle.ReferenceId, AutoDeploy = true, StartCombat = false }, result.Data);
        Assert.True(battle.IsDefender(Player));
        Assert.Equal(2, battle.GetParticipant(Player)!.units.Count);
        // Automatic deployment was asked for but no combat started, so no request for it may
        // linger for a later battle.
        Assert.False(GameAgentService.PendingAutoDeploy);
        // Uses a new battle that the player has not joined, so a side still has to be chosen and
        // "middle" is refused.
        Assert.Equal("invalid_battle_side", GameAgentService.EnterBattle(_c.Fight("Rome", "Gaul", "g1").ReferenceId, "middle", "", 0, false, false).Code);
    }

    // ---- Battle commands ----------------------------------------------------------------------------------------

    [Fact]
    public void CombatCommandsApplyInOrderAndAGoodMoveStaysWhenTheAttackIsBad()
    {
        // Runs before a controller exists, so the missing player is reported even though both
        // commands are valid.
        Assert.Equal("combat_player_not_found", GameAgentService.SetCombatCommand("forward", "fire").Code);
        var controller = new GameObject("Player Combat Controller").AddComponent<CombatPlayerController>();
        // Sets a known attack command, so that the empty text in the next call can be seen to
        // leave it as it was.
        controller.SetAttackCommand(CombatController.AttackCommand.Fire);

        var moved = GameAgentService.SetCombatCommand("  FORWARD ", "");
        Assert.Equal(new GameAgentCombatCommandPayload { MoveCommand = "Forward", AttackCommand = "Fire" }, moved.Data);

        // The move is checked first and ends the call, so the valid ceasefire is not applied and
        // the attack stays at Fire.
        var badMove = GameAgentService.SetCombatCommand("sideways", "ceasefire");
        Assert.Equal(("invalid_move_command", "Unknown move command 'sideways'."), Codes(badMove));
        Assert.Equal(CombatController.AttackCommand.Fire, controller.attackCommand);

        // The move is applied before the attack is read, so the units flee even though the call
        // reports failure. A caller must not take a refusal to mean that nothing changed.
        var badAttack = GameAgentService.SetCombatCommand("flee", "volley");
        Assert.Equal(("invalid_attack_command", "Unknown attack command 'volley'."), Codes(badAttack));
        Assert.Equal(CombatController.MoveCommand.Flee, controller.moveCommand);
    }
}
