/*
 * Turns an agent's plain arguments (names, ids, slot numbers) into checked game calls and answers
 * with a result that is Ok or Blocked with a code. GetPhase reads the loop, loading screen, combat
 * manager and campaign managers; GetLegalActions maps that phase to command names, and
 * GetStatusPayload joins both with the player, campaign, combat and battles. StartNewCampaign and
 * LoadCampaignSlot share one scene load operation, which IsBusy also reads, so a second start is
 * refused while the first is under way. Campaigns, countries and enum values are resolved by id or
 * case-insensitive name before anything changes. EnterBattle chains joining, unit assignment and,
 * if asked, the start of the battle, and has to run in that order.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.Text;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.UIToolkit.Modal;
using Quorv.Utils;
using EngineScenes = Flaglings.Engine.Scenes;

namespace Quorv.GameAgent;

/// <summary>
/// The commands an external automation agent drives the game with: a status with the phase and the commands that
/// make sense in it, battle listing, screens, campaign start and load by name, battle entry with a unit-selection
/// policy, and battle commands. Nothing in the game calls them; a bridge outside the game exposes them. Scene
/// changes they start complete after the result is returned: the agent polls the status's is_busy and phase.
/// </summary>
public static partial class GameAgentService
{
    public const string MainMenuBootstrapScenePath = "Scenes/__MainMenu__";
    public const string MainMenuUiScenePath = "Scenes/UI/MainMenuUI";
    public const string CampaignSelectionScenePath = "Scenes/UI/CampaignSelectionUI";
    public const string LoadGameScenePath = "Scenes/UI/LoadGameUI";

    /// <summary>
    /// GetPhase looks for this bare name inside the active scene's path, so folders or an extension
    /// around it do not matter. MainMenuUiScenePath, by contrast, has to equal a loaded scene's
    /// whole path.
    /// </summary>
    private const string MainMenuBootstrapSceneName = "__MainMenu__";

    /// <summary>
    /// GetLegalActions and the battle payloads hand these strings to the agent as the names to
    /// call, so changing one changes what the agent is told.
    /// </summary>
    public const string StatusCommand = "game_agent_status";
    public const string BootMainMenuCommand = "game_agent_boot_main_menu";
    public const string OpenScreenCommand = "game_agent_open_screen";
    public const string StartNewCampaignCommand = "game_agent_start_new_campaign";
    public const string StartChallengeCommand = "game_agent_start_challenge";
    /// <summary>
    /// A result code, not a command: StartChallenge returns it so that a caller can tell a stale
    /// challenge, which may be retried, from one that is missing.
    /// </summary>
    public const string ChallengeOutdatedCode = "challenge_outdated";
    public const string LoadCampaignSlotCommand = "game_agent_load_campaign_slot";
    public const string ListBattlesCommand = "game_agent_list_battles";
    public const string EnterBattleCommand = "game_agent_enter_battle";
    public const string AssignBattleUnitsCommand = "game_agent_assign_battle_units";
    public const string TryEndTurnCommand = "game_agent_try_end_turn";
    public const string DeployAllCombatUnitsCommand = "game_agent_deploy_all_combat_units";
    public const string StartCombatCommand = "game_agent_start_combat";
    public const string SetCombatCommandCommand = "game_agent_set_combat_command";
    public const string GeneratePatchNotesVideoBriefCommand = "game_agent_generate_patch_notes_video_brief";

    // ---- Phase and status ---------------------------------------------------------------------------------------

    /// <summary>The loading screen shows, a campaign's scene is on its way, or the turn is changing hands.</summary>
    public static bool IsBusy => SceneProgress.IsActive || CampaignSceneLoading || Quorv.UI.ScreenFade.IsFading || TurnManager.Instance is not null && TurnManager.DuringTurnTransitions;

    // The campaign scene a start or a slot load asked for: the loading screen shows only once it is in, a frame or
    // more later, and a second start meanwhile would build a second map, interface and minimap.
    private static SceneLoadOperation? _campaignSceneLoad;

    /// <summary>
    /// False both when no load was asked for and when the last one is done, so the field need not
    /// be cleared after a load finishes.
    /// </summary>
    private static bool CampaignSceneLoading => _campaignSceneLoad is { IsDone: false };

    /// <summary>
    /// The box a computer's turn is held up by: while the turn changes hands, the name of the first box (or dialog)
    /// on screen that waits for the player's answer; none otherwise, and none when boxes answer themselves.
    /// </summary>
    public static string? TurnWaitsOnPopup() => TurnManager.BoxHoldingUpTurn();

    /// <summary>
    /// The first match wins, from the narrowest situation to the widest: loading hides a battle, a
    /// battle hides the campaign map, and the map hides the main menu. Moving a check changes the
    /// phase reported whenever two of them hold at once.
    /// </summary>
    public static GameAgentPhase GetPhase()
    {
        // No loop runs outside play (a host that has not started).
        if (EngineLoop.Current is null) return GameAgentPhase.EditMode;
        // This looks at the loading screen alone. Between a campaign start and the moment that
        // screen shows, the phase can still be MainMenu while IsBusy is already true, so a caller
        // has to read both.
        if (SceneProgress.IsActive) return GameAgentPhase.Loading;
        if (CombatManager.Instance is { } combat)
        {
            // A state not listed here decides nothing: control falls through to the campaign and
            // menu checks below.
            switch (combat.state)
            {
                case CombatManager.State.Initialized: return GameAgentPhase.CombatSetup;
                // A finished fight still counts as running, so SetCombatCommandCommand stays on
                // the list of legal actions in the End state.
                case CombatManager.State.Begin:
                case CombatManager.State.End: return GameAgentPhase.CombatRunning;
            }
        }

        // Both are required: a turn manager without a player controller is not reported as a
        // playable map.
        if (TurnManager.Instance is not null && PlayerController.Instance is not null) return GameAgentPhase.CampaignMap;
        // Either sign is enough. AppendScreen can take the menu's UI scene away for another
        // screen, and the phase stays MainMenu as long as the bootstrap scene is the active one.
        if (ActiveScenePath().Contains(MainMenuBootstrapSceneName, StringComparison.Ordinal) || IsSceneLoaded(MainMenuUiScenePath))
            return GameAgentPhase.MainMenu;
        return GameAgentPhase.Unknown;
    }

    /// <summary>
    /// Meant for when a loop is running; GetStatusPayload tests EngineLoop.Current first and gives
    /// an empty list otherwise.
    /// </summary>
    public static List<string> GetLoadedScenes() => EngineScenes.Loaded.Select(s => s.Path).ToList();

    /// <summary>
    /// A null path counts as not loaded. The comparison covers the whole path and ignores case, so
    /// a bare scene name does not match.
    /// </summary>
    public static bool IsSceneLoaded(string? scenePath) =>
        scenePath is not null && EngineScenes.Loaded.Any(s => string.Equals(s.Path, scenePath, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Gives an empty string, not null, when there is no loop or no path, so that GetPhase can call
    /// Contains on it directly.
    /// </summary>
    private static string ActiveScenePath() => EngineLoop.Current is null ? "" : EngineScenes.Active.Path ?? "";

    /// <summary>
    /// The list is advice to the agent and locks nothing; the commands make their own checks when
    /// called. For CampaignMap it holds status, open screen, list battles, enter battle, try end
    /// turn and the video brief, in that order. Loading matches no case of the switch and so gets
    /// status, open screen and the brief.
    /// </summary>
    public static List<string> GetLegalActions(GameAgentPhase phase)
    {
        var actions = new List<string> { StatusCommand };
        // Without a recognised situation the way forward is to boot the main menu, so the list
        // ends here with two entries and offers no screens.
        if (phase is GameAgentPhase.Unknown or GameAgentPhase.EditMode)
        {
            actions.Add(BootMainMenuCommand);
            return actions;
        }

        actions.Add(OpenScreenCommand);
        switch (phase)
        {
            case GameAgentPhase.MainMenu:
                actions.AddRange([StartNewCampaignCommand, StartChallengeCommand, LoadCampaignSlotCommand]);
                break;
            case GameAgentPhase.CampaignMap:
                actions.AddRange([ListBattlesCommand, EnterBattleCommand, TryEndTurnCommand]);
                break;
            case GameAgentPhase.CombatSetup:
                actions.AddRange([DeployAllCombatUnitsCommand, StartCombatCommand]);
                break;
            case GameAgentPhase.CombatRunning:
                actions.Add(SetCombatCommandCommand);
                break;
        }

        actions.Add(GeneratePatchNotesVideoBriefCommand);
        return actions;
    }

    /// <summary>
    /// No battle gives the status command alone. Assigning units is listed when the player is
    /// already on a side, because AssignBattleUnits refuses a country that is not a participant;
    /// entering is listed either way, because EnterBattle joins the player first.
    /// </summary>
    public static List<string> GetBattleLegalActions(Battle? battle, Country? player)
    {
        var actions = new List<string> { StatusCommand };
        if (battle is null) return actions;
        if (player is not null && (battle.IsAttacker(player) || battle.IsDefender(player)))
            actions.Add(AssignBattleUnitsCommand);
        actions.Add(EnterBattleCommand);
        return actions;
    }

    /// <summary>One record per battle of the map, made only as the walker asks for it.</summary>
    public static IEnumerable<GameAgentBattlePayload> BuildBattlePayloads()
    {
        // This runs when the walk begins, not when the method is called, and the one country found
        // then serves all records. The payload builders copy the sequence with ToList at once, so
        // what they return no longer depends on later changes to the battle list.
        var player = PlayerCountry;
        foreach (var battle in Battle.All ?? [])
        {
            if (battle is null) continue;
            // Without a player's country the battle is still reported, with both side flags false;
            // BuildBattleSummaries yields nothing in that case.
            yield return new GameAgentBattlePayload
            {
                ReferenceId = battle.ReferenceId,
                IsSpecialBattle = battle.MetaBattleData?.isSpecialBattle ?? false,
                PlayerIsAttacker = player is not null && battle.IsAttacker(player),
                PlayerIsDefender = player is not null && battle.IsDefender(player),
                AttackersPower = battle.CalculateAttackersArmyPower(),
                DefendersPower = battle.CalculateDefendersArmyPower(),
                AttackerUnits = battle.GetAttackerUnitsCount(),
                DefenderUnits = battle.GetDefenderUnitsCount(),
                Territories = battle.Territories?.Count ?? 0,
                LegalActions = GetBattleLegalActions(battle, player),
            };
        }
    }

    /// <summary>
    /// The phase is read once and used for both the name and the legal actions, so the two agree.
    /// Its name is lowercased without separators: CampaignMap becomes "campaignmap". Player,
    /// Campaign and Combat are null when there is nothing to describe, which a reader of the
    /// payload has to expect.
    /// </summary>
    public static GameAgentStatusPayload GetStatusPayload()
    {
        var phase = GetPhase();
        return new GameAgentStatusPayload
        {
            Phase = phase.ToString().ToLowerInvariant(),
            ActiveScene = ActiveScenePath(),
            LoadedScenes = EngineLoop.Current is null ? [] : GetLoadedScenes(),
            IsBusy = IsBusy,
            LegalActions = GetLegalActions(phase),
            Player = PlayerCountry is { } player ? PlayerPayload(player) : null,
            Campaign = CampaignPayload(),
            Combat = CombatManager.Instance is { } combat ? CombatPayload(combat) : null,
            Battles = BuildBattlePayloads().ToList(),
        };
    }

    /// <summary>
    /// UnitsAvailable counts the army alone. MoveUnitsToBattle takes a unit out of the army when it
    /// joins a battle, so a country with 10 units that assigns 4 shows 6 here.
    /// </summary>
    private static GameAgentPlayerPayload PlayerPayload(Country player) => new()
    {
        Id = player.Data.Id,
        Name = player.Data.Name,
        UnitsAvailable = player.Army.UnitCount,
        Territories = player.Territories.Count,
        Power = player.Power,
    };

    /// <summary>
    /// The turn comes from the first source that applies: the live turn manager, then the turn
    /// noted on entering a battle, then the saved record. If a battle is entered on turn 12 and the
    /// record says 11, the status says 12 during the fight. The noted turn counts only for the very
    /// same record object, so binding another save falls back to that save's own turn. Null when no
    /// save is bound.
    /// </summary>
    private static GameAgentCampaignPayload? CampaignPayload()
    {
        if (GameManager.Instance is not { } game || game.SaveData?.data is not { } record) return null;
        // The record keeps the difficulty as a number; the cast turns it into its enum name. A
        // number without a name comes out as its digits and does not throw.
        return new GameAgentCampaignPayload
        {
            CampaignId = record.campaignId,
            PlayerId = record.playerId,
            Difficulty = ((Difficulty)record.difficulty).ToString(),
            Turn = TurnManager.Instance is { } turns ? turns.Turn
                : _turnInBattle is { } entered && ReferenceEquals(entered.Record, record) ? entered.Turn : record.turn,
            Slot = game.SaveData.slot,
        };
    }

    /// <summary>
    /// The participant lists may still be null when the status is asked for, and they are then
    /// reported as 0.
    /// </summary>
    private static GameAgentCombatPayload CombatPayload(CombatManager combat) => new()
    {
        State = combat.state.ToString(),
        DidStart = combat.DidCombatStart(),
        FriendlyParticipants = combat.friendlyParticipants?.Count ?? 0,
        EnemyParticipants = combat.enemyParticipants?.Count ?? 0,
        TimeScale = combat.timeScale,
    };

    /// <summary>
    /// The actions are a fixed list here, not derived from the phase, and with no battle list the
    /// payload is simply empty with a count of 0.
    /// </summary>
    public static GameAgentBattleListPayload ListBattlesPayload() => new()
    {
        Count = Battle.All?.Count ?? 0,
        Battles = BuildBattlePayloads().ToList(),
        LegalActions = [EnterBattleCommand, TryEndTurnCommand, StatusCommand],
    };

    // ---- Screens ------------------------------------------------------------------------------------------------

    public static GameAgentActionResult OpenScreen(string? screenName)
    {
        // After normalising, "Load Game", "load-game" and "load_game" all reach the same case, so
        // new case labels must be lowercase with underscores or they can never match.
        var name = Normalize(screenName);
        if (name.Length == 0) return GameAgentActionResult.Blocked("missing_screen", "screen is required.");

        // May be null when the catalogue is absent, which is why the cases that use it go through
        // a null-conditional access.
        var scenes = SceneGetter.Scenes;
        switch (name)
        {
            case "campaigns" or "campaign_selection" or "play":
                AppendScreen(CampaignSelectionScenePath, removeMainMenuUi: true);
                return GameAgentActionResult.Ok("Opening campaign selection.");
            case "load_game" or "load":
                AppendScreen(LoadGameScenePath, removeMainMenuUi: true);
                return GameAgentActionResult.Ok("Opening load game.");
            case "editor" or "campaign_editor":
                // The hub is shown through its live instance and not loaded as a scene, so without
                // that instance there is nothing to open and the agent is told what to do first.
                if (Quorv.CustomCampaigns.CampaignEditorHubView.Instance is not { } hub)
                    return GameAgentActionResult.Blocked("screen_requires_main_menu_panel", "The campaign editor hub is a panel of the main menu: open the main menu first.");
                hub.Show();
                return GameAgentActionResult.Ok("Opening campaign editor hub.");
            case "editor_hub_scene" or "older_editor_hub":
                // The older hub is a scene of its own outside the catalogue, loaded by its path.
                SceneLoader.Load(new SceneReference(Quorv.CustomCampaigns.CustomEditorHubUI.ScenePath));
                return GameAgentActionResult.Ok("Opening campaign editor hub.");
            case "main_menu" or "menu":
                MainMenuLoader.LoadMainMenuCollection();
                return GameAgentActionResult.Ok("Opening main menu.");
            case "base":
                LoadBehindLoadingScreen(scenes?.baseScene);
                return GameAgentActionResult.Ok("Opening base.");
            case "expedition" or "dungeon":
                Quorv.Dungeon.DungeonScene.Open();
                return GameAgentActionResult.Ok("Opening Expedition.");
            case "settings":
                if (scenes?.settingsUI is { } settings) SceneLoader.Append(settings);
                return GameAgentActionResult.Ok("Opening settings.");
            case "ranks":
                AppendScreen(Quorv.UI.RanksCountryPanel.ScenePath, removeMainMenuUi: false);
                return GameAgentActionResult.Ok("Opening ranks.");
            // These names are recognised just to give a more useful refusal than unknown_screen:
            // the agent learns that the panel exists and where to look for it.
            case "army" or "shop" or "quests" or "collections" or "inventory":
                return GameAgentActionResult.Blocked("screen_requires_main_menu_panel",
                    $"Screen '{screenName}' is a panel of the main menu's document UI, not a scene: open the main menu and inspect that panel by screenshots.");
            default:
                return GameAgentActionResult.Blocked("unknown_screen", "Unknown screen '" + screenName + "'.");
        }
    }

    /// <summary>
    /// The new scene is asked for before the menu's UI is removed. The removal does not depend on
    /// the append: it is requested even when CanAppend says no. The ranks screen passes false and
    /// so leaves the menu's UI where it is.
    /// </summary>
    public static void AppendScreen(string scenePath, bool removeMainMenuUi)
    {
        var scene = new SceneReference(scenePath);
        if (SceneLoader.CanAppend(scene)) SceneLoader.Append(scene);
        if (removeMainMenuUi) SceneLoader.Remove(new SceneReference(MainMenuUiScenePath));
    }

    private static void LoadBehindLoadingScreen(SceneReference? scene)
    {
        // A missing catalogue entry or an empty path is logged and stops here, so no loading
        // screen is raised with no scene to load behind it.
        if (scene is null || scene.ScenePath.Length == 0)
        {
            Log.Error("[GameAgentService] The scene catalogue has no scene for that screen.");
            return;
        }

        SceneLoader.LoadBehindLoadingScreen(scene);
    }

    // ---- Campaign start and load --------------------------------------------------------------------------------

    public static GameAgentActionResult StartNewCampaign(int? campaignId, string? campaignName, int? playerCountryId, string? playerCountryName,
        string? difficultyName, string? gamemodeName, bool randomizedAI, bool startingDiplomacy, bool fogOfWar, bool useCustomUnitTree, bool saveToSlot)
    {
        // All refusals come before the first write to PreGameData, GameOptions or the load field,
        // so a blocked start leaves the player's earlier choices untouched. Keep new checks above
        // that point.
        if (GameManager.Instance is not { } game)
            return GameAgentActionResult.Blocked("game_not_initialized", "GameManager is not ready. Boot from __MainMenu__ first.");
        if (ResolveCampaign(campaignId, campaignName) is not { } campaign)
            return GameAgentActionResult.Blocked("campaign_not_found", "Campaign was not found.");
        if (ResolvePlayerCountry(campaign, playerCountryId, playerCountryName) is not { } country)
            return GameAgentActionResult.Blocked("player_country_not_found", "Player country was not found in the selected campaign.");
        // A load asked for while the loading screen shows is dropped by the scene loader; say so instead of
        // reporting a start that never happens.
        if (SceneProgress.IsActive || CampaignSceneLoading || SceneGetter.Scenes?.campaignScene is not { } campaignScene)
            return SceneChangeRefused();
        // Tested now so that the agent gets a refusal it can act on; the slot number itself is
        // looked up again in the load's callback, where the campaign is written.
        if (saveToSlot && SaveSystem.GetAvailableSlotIndex() == SaveSystem.NoFreeSlot)
            return GameAgentActionResult.Blocked("no_free_slot",
                string.Format(CultureInfo.InvariantCulture, "All {0} save slots are taken: delete one (the load screen) or start with save_to_slot false.", SaveSystem.MaxSlots));

        // An unknown or blank word does not block the start: it falls back to Normal here and to
        // Conquest below. The payload returns the values really used, so the agent can notice the
        // difference.
        var difficulty = ParseEnum(difficultyName, Difficulty.Normal);
        var gamemode = ParseEnum(gamemodeName, Gamemode.Conquest);

        // The shared instance is reused and then captured by the callback below, so a change to
        // its fields before the callback runs would reach the new campaign.
        var choices = PreGameData.Instance ??= new PreGameData();
        choices.campaign = campaign;
        choices.player = country;
        choices.difficulty = difficulty;
        choices.gamemode = gamemode;
        choices.didSelectStartingDiplomacy = startingDiplomacy;
        choices.randomizedAIEnabled = randomizedAI;
        choices.useCustomUnitTree = useCustomUnitTree;
        GameOptions.fogOfWarEnabled = fogOfWar;

        // Load returns at once and the campaign is created in the callback, so Ok means that the
        // start was accepted, not that the map exists. Keeping the operation is what makes IsBusy
        // true and refuses a second start meanwhile.
        _campaignSceneLoad = SceneLoader.Load(campaignScene, () =>
        {
            var record = CampaignInitializer.CreateNewGame(choices);
            // NoFreeSlot doubles as the mark for "not saved to a slot" when the caller declined
            // saving.
            var slot = saveToSlot ? SaveSystem.GetAvailableSlotIndex() : SaveSystem.NoFreeSlot;
            // The manager was captured before the load, so the record can still be bound to it if
            // the static instance is gone by the time this runs.
            if (GameManager.Instance is null) game.BindSaveData(record, slot);
            else CampaignSerializer.WriteNewCampaign(record, slot);
        });

        return GameAgentActionResult.Ok("Starting new campaign.", new GameAgentNewCampaignPayload
        {
            CampaignId = campaign.campaignId.id,
            CampaignName = SafeCampaignName(campaign),
            PlayerCountryId = country.Id,
            PlayerCountryName = country.Name,
            Difficulty = difficulty.ToString(),
            Gamemode = gamemode.ToString(),
            SaveToSlot = saveToSlot,
        });
    }

    /// <summary>Starts the held daily or weekly challenge's campaign with the country and difficulty it names.</summary>
    public static GameAgentActionResult StartChallenge(string? kind, bool fogOfWar, bool saveToSlot)
    {
        // A null kind matches neither name and is refused here with the rest, so the calls below
        // get a kind that is not null.
        if (kind?.Trim().ToLowerInvariant() is not (Quorv.Challenges.ChallengeCampaignStart.Daily or Quorv.Challenges.ChallengeCampaignStart.Weekly))
            return GameAgentActionResult.Blocked("unknown_challenge", "challenge must be daily or weekly.");
        // A challenge of a past day or week is judged by the server against the current one: never start it.
        if (!Quorv.Challenges.ChallengeCampaignStart.IsCurrent(kind))
            return GameAgentActionResult.Blocked(ChallengeOutdatedCode, "The held challenge is of an earlier day or week; the current one is being fetched or could not be (retry).");
        // A separate object, not the shared PreGameData.Instance, so a challenge that cannot be
        // prepared leaves the player's own choices as they were.
        var choices = new PreGameData { difficulty = Difficulty.Normal };
        if (!Quorv.Challenges.ChallengeCampaignStart.TryPrepare(Quorv.Challenges.ChallengeCampaignStart.Find(kind), choices))
            return GameAgentActionResult.Blocked("challenge_not_available", "No such challenge is held (sign in and wait for the bootstrap sync), or its campaign or country is missing.");
        // Campaign and country go on by id, so names play no part in finding them. Randomised AI,
        // starting diplomacy and the custom unit tree are off for a challenge; the caller decides
        // just fog of war and saving. The checks for the game manager, the scene and a free slot
        // are left to StartNewCampaign, whose refusal is returned unchanged.
        return StartNewCampaign(choices.campaign!.campaignId.id, null, choices.player!.Id, null, choices.difficulty.ToString(), nameof(Gamemode.Conquest),
            false, false, fogOfWar, false, saveToSlot);
    }

    public static GameAgentActionResult LoadCampaignSlot(int slotIndex)
    {
        if (GameManager.Instance is not { } game)
            return GameAgentActionResult.Blocked("game_not_initialized", "GameManager is not ready. Boot from __MainMenu__ first.");
        // Only negative numbers are refused by range; an index that is too high ends as
        // slot_not_found when the load gives no record.
        if (slotIndex < 0) return GameAgentActionResult.Blocked("invalid_slot", "slot_index must be >= 0.");
        if (SaveSystem.Load(slotIndex) is not { } record)
            return GameAgentActionResult.Blocked("slot_not_found", string.Format(CultureInfo.InvariantCulture, "No save exists in slot {0}.", slotIndex));
        // Checked before the record is bound, so a refused load leaves the running game as it was.
        if (SceneProgress.IsActive || CampaignSceneLoading || SceneGetter.Scenes?.campaignScene is not { } campaignScene)
            return SceneChangeRefused();
        if (!SaveSystem.HasPlayerCountry(record))
            return GameAgentActionResult.Blocked("slot_broken", string.Format(CultureInfo.InvariantCulture, "The save in slot {0} has no country for its player.", slotIndex));

        // From here the status describes the loaded save: a turn noted for an earlier battle no
        // longer matches the bound record, so record.turn is reported until a turn manager exists.
        // The same record object goes to LoadGame in the callback.
        game.BindSaveData(record, slotIndex);
        _campaignSceneLoad = SceneLoader.Load(campaignScene, () => CampaignInitializer.LoadGame(record, isSlotLoad: true, onComplete: null));
        return GameAgentActionResult.Ok("Loading campaign slot.", new GameAgentSlotLoadPayload
        {
            SlotIndex = slotIndex,
            CampaignId = record.campaignId,
            PlayerId = record.playerId,
            Turn = record.turn,
        });
    }

    /// <summary>
    /// Callers test three conditions in one expression; this tests the first two again to name the
    /// one that failed. It should be called straight after that test, and a running transition
    /// takes precedence over a missing scene.
    /// </summary>
    private static GameAgentActionResult SceneChangeRefused() => SceneProgress.IsActive || CampaignSceneLoading
        ? GameAgentActionResult.Blocked("scene_transition_active", "A scene transition is already active; wait until is_busy is false.")
        : GameAgentActionResult.Blocked("campaign_scene_not_found", "The scene catalogue has no campaign scene.");

    /// <summary>
    /// An id takes precedence over a name, and an id that finds nothing does not fall back to the
    /// name or to a default, so a mistyped id cannot start some other campaign.
    /// </summary>
    public static CampaignData? ResolveCampaign(int? campaignId, string? campaignName)
    {
        if (campaignId is { } id) return CampaignGetter.GetCampaign(id);
        if (GetCampaignsSafe() is not { } campaigns) return null;
        // With neither id nor name, the first playable campaign in catalogue order is taken. The
        // search by name below does not ask for isPlayable, so a campaign can be found by name
        // that would not be picked as the default.
        if (string.IsNullOrWhiteSpace(campaignName)) return campaigns.FirstOrDefault(c => c is not null && c.isPlayable);

        var name = campaignName.Trim();
        return campaigns.FirstOrDefault(c => c is not null
            && (string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase) || string.Equals(SafeCampaignName(c), name, StringComparison.OrdinalIgnoreCase)));
    }

    /// <summary>The catalogue's campaigns; loaded at once (built-in and custom) while the catalogue holds none.</summary>
    public static List<CampaignData>? GetCampaignsSafe()
    {
        if (CampaignGetter.GetAllCampaigns() is { Count: > 0 } loaded) return loaded;
        // An empty list is treated like a missing one, so each call tries the load again until the
        // catalogue holds something. The result may still be null or empty afterwards, and callers
        // have to cope with that.
        CampaignGetter.InitWaitForResult();
        return CampaignGetter.GetAllCampaigns();
    }

    public static CountryData? ResolvePlayerCountry(CampaignData? campaign, int? playerCountryId, string? playerCountryName)
    {
        if (campaign is null) return null;
        // Participants that are null or lack country data drop out here, so the default choice
        // below is the first participant that really has a country.
        var countries = (campaign.participants ?? []).Select(p => p?.countryData).OfType<CountryData>();
        // As with campaigns, an id that is not among the participants gives null and not the first
        // country, which StartNewCampaign reports as player_country_not_found.
        if (playerCountryId is { } id) return countries.FirstOrDefault(c => c.Id == id);
        if (string.IsNullOrWhiteSpace(playerCountryName)) return countries.FirstOrDefault();

        var name = playerCountryName.Trim();
        return countries.FirstOrDefault(c => string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase)
            || string.Equals(SafeLocalName(c), name, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The campaign's localised name; its asset name when that is blank or cannot be looked up.</summary>
    public static string SafeCampaignName(CampaignData? campaign)
    {
        if (campaign is null) return "";
        string? local = null;
        // Only failures of reading, state or format are absorbed; any other exception still
        // reaches the caller. A blank localised text is handled like a failed lookup, so the asset
        // name shows in both cases.
        try
        {
            var reference = campaign.campaignName;
            if (reference is { IsEmpty: false } && LocalizationDatabase.Shared.TryGetEntry(reference.table, reference.entry, out var text)) local = text;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or FormatException)
        {
            local = null;
        }

        return string.IsNullOrWhiteSpace(local) ? campaign.Name : local;
    }

    /// <summary>
    /// A failed lookup becomes null, which equals no name in ResolvePlayerCountry, so one country
    /// with a broken text does not end the search through the others.
    /// </summary>
    private static string? SafeLocalName(CountryData country)
    {
        try { return country.NameLocal; }
        catch (Exception e) when (e is IOException or InvalidOperationException or FormatException) { return null; }
    }

    /// <summary>The enum value named by <paramref name="value"/> in any case; the fallback for a blank or unknown name.</summary>
    public static TEnum ParseEnum<TEnum>(string? value, TEnum fallback) where TEnum : struct, Enum
    {
        // For example " conquest " is trimmed, matches the name Conquest and gives that value,
        // while "1" matches no name and gives the fallback.
        if (string.IsNullOrWhiteSpace(value)) return fallback;
        var word = value.Trim();
        // Names only: a number must not pick a value.
        foreach (var name in Enum.GetNames<TEnum>())
            if (string.Equals(name, word, StringComparison.OrdinalIgnoreCase)) return Enum.Parse<TEnum>(name);
        return fallback;
    }

    // ---- Battles ------------------------------------------------------------------------------------------------

    public static GameAgentActionResult EnterBattle(int battleReferenceId, string? side, string? unitPolicy, int unitCount, bool autoDeploy, bool startCombat)
    {
        // Each step's refusal is returned as it is and stops the later steps, but nothing is
        // rolled back: a join that succeeded stays if the assignment is then blocked.
        if (FindBattle(battleReferenceId) is not { } battle) return BattleNotFound(battleReferenceId);
        if (PlayerCountry is not { } player) return PlayerNotFound();

        var joined = EnsurePlayerJoinedBattle(battle, player, side);
        if (!joined.Success) return joined;
        var assigned = AssignBattleUnits(battleReferenceId, unitPolicy, unitCount);
        if (!assigned.Success) return assigned;

        // Starting implies deploying, whatever autoDeploy says: InitializeCombat starts the fight
        // straight after the setup, leaving the agent no moment to place units. Without
        // startCombat the battle scene is not entered and the player stays on the map with the
        // units assigned.
        if (startCombat) return StartBattle(battle, autoDeploy: true, startCombatAfterInitialize: true);
        return GameAgentActionResult.Ok("Battle is ready for player action.", new GameAgentBattleReadyPayload
        {
            BattleReferenceId = battleReferenceId,
            AutoDeploy = autoDeploy,
            StartCombat = false,
        });
    }

    public static GameAgentActionResult AssignBattleUnits(int battleReferenceId, string? unitPolicy, int unitCount)
    {
        if (FindBattle(battleReferenceId) is not { } battle) return BattleNotFound(battleReferenceId);
        if (PlayerCountry is not { } player) return PlayerNotFound();
        if (battle.GetParticipant(player) is not { } participant)
            return GameAgentActionResult.Blocked("player_not_in_battle", "Player must join the battle before assigning units.");

        // With a join limit of 20 and 15 units already in, room is 5: a unitCount of 3 takes 3,
        // while 0, a negative number or 8 takes 5. The lower bound of 0 covers a participant that
        // already holds more units than the limit.
        var room = Math.Max(0, player.UnitJoinLimitMax - participant.units.Count);
        var take = unitCount > 0 && unitCount < room ? unitCount : room;
        // Candidates come from the army, so units already in this battle are not picked again and
        // calling twice adds to the first choice instead of replacing it. SetBattleUnits is the
        // method that replaces.
        var selection = GameAgentUnitSelectionPolicy.Select(player.Army.GetUnits(), u => u.unitStats.CalculatePower(), take, unitPolicy);
        MoveUnitsToBattle(player, battle, selection);

        return GameAgentActionResult.Ok("Assigned battle units.", new GameAgentUnitsAssignedPayload
        {
            BattleReferenceId = battleReferenceId,
            Assigned = selection.Count,
            UnitPolicy = string.IsNullOrWhiteSpace(unitPolicy) ? GameAgentUnitSelectionPolicy.Strongest : unitPolicy,
            PlayerUnitsAvailable = player.Army.UnitCount,
            PlayerUnitsInBattle = participant.units.Count,
        });
    }

    private static GameAgentActionResult BattleNotFound(int battleReferenceId) =>
        GameAgentActionResult.Blocked("battle_not_found", string.Format(CultureInfo.InvariantCulture, "Battle {0} was not found.", battleReferenceId));

    private static GameAgentActionResult PlayerNotFound() =>
        GameAgentActionResult.Blocked("player_not_found", "Player country is not available.");

    /// <summary>
    /// A blank argument leaves that command as it is, so one of the two can be changed alone; with
    /// both blank the call just reports the current commands, read back from the controller.
    /// </summary>
    public static GameAgentActionResult SetCombatCommand(string? moveCommand, string? attackCommand)
    {
        if (CombatPlayerController.Instance is not { } controller)
            return GameAgentActionResult.Blocked("combat_player_not_found", "Combat player controller is not available.");

        if (!string.IsNullOrWhiteSpace(moveCommand))
        {
            if (!TryParseName<CombatController.MoveCommand>(moveCommand, out var move))
                return GameAgentActionResult.Blocked("invalid_move_command", "Unknown move command '" + moveCommand + "'.");
            controller.SetMoveCommand(move);
        }

        if (!string.IsNullOrWhiteSpace(attackCommand))
        {
            // A move applied above stays applied.
            if (!TryParseName<CombatController.AttackCommand>(attackCommand, out var attack))
                return GameAgentActionResult.Blocked("invalid_attack_command", "Unknown attack command '" + attackCommand + "'.");
            controller.SetAttackCommand(attack);
        }

        return GameAgentActionResult.Ok("Combat command updated.", new GameAgentCombatCommandPayload
        {
            MoveCommand = controller.moveCommand.ToString(),
            AttackCommand = controller.attackCommand.ToString(),
        });
    }

    /// <summary>
    /// Differs from ParseEnum in reporting failure instead of choosing a fallback, so that a
    /// misspelt order is refused and does not quietly become another one. Digits match no name and
    /// fail as well.
    /// </summary>
    private static bool TryParseName<TEnum>(string text, out TEnum value) where TEnum : struct, Enum
    {
        var word = text.Trim();
        foreach (var name in Enum.GetNames<TEnum>())
        {
            if (!string.Equals(name, word, StringComparison.OrdinalIgnoreCase)) continue;
            value = Enum.Parse<TEnum>(name);
            return true;
        }

        // The out value has to be set to something; it means nothing when the result is false.
        value = default;
        return false;
    }
}
