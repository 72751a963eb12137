using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Onboarding;
using Quorv.PlayFab.Adapters;
using Quorv.Scenes;
using Quorv.UIToolkit.Modal;
using Quorv.Utils;

namespace Quorv.FTUE;

/// <summary>
/// The scripted first battle of a new player: loaded with the line-up of its config, walked through by the
/// tutorial overlay, and handed back to the normal start-up through the resume action once it is over or skipped.
/// </summary>
public static partial class FirstTimeUserCombatFlow
{
    public const string FlowStatePrefsKey = "FirstTimeUserCombatFlowState";
    public const string StartingCountriesPrefsKey = "StartingCountries";
    public const string TutorialObjectName = "First Time User Combat Tutorial";

    private static Action? _resumeMainMenuAction;
    private static DateTime _ftueStartTime;
    private static bool _developmentSkip;

    /// <summary>Whether the first battle is due for this profile now.</summary>
    public static bool ShouldLaunch
    {
        get
        {
            if (_developmentSkip || LoadConfig() is not { enableOnFirstLaunch: true }) return false;
            if (FTUEStateHelper.ShouldWaitForResolvedProfile()) return false;
            if (!FTUEStateHelper.CanUseStarterCountryFlow()) return false;
            return FTUEStateHelper.GetFlowState() switch
            {
                FlowState.Completed => false,
                // A battle the app was closed in is offered again, unless the player has clearly moved on.
                FlowState.InProgress => !FTUEStateHelper.HasUnlockedCountryProgressBeyondStarterSelection(),
                _ => !FTUEStateHelper.AreStartingCountriesCompleted() && !FTUEStateHelper.HasUnlockedCountryProgress(),
            };
        }
    }

    public static FirstTimeUserCombatConfig? LoadConfig() => ContentStore.Current.Load<FirstTimeUserCombatConfig>(FirstTimeUserCombatConfig.ResourceName);

    /// <summary>
    /// Starts the first battle when it is due; the resume action then runs exactly once when the flow ends. False
    /// when nothing was started, and the caller goes on with the normal start-up.
    /// </summary>
    public static bool TryStart(Action? onResume)
    {
        if (!ShouldLaunch) return false;
        if (LoadConfig() is not { } config)
        {
            Log.Error("[FTUE Combat] Missing FirstTimeUserCombatConfig resource.");
            return false;
        }

        if (!config.IsConfigured(out var error))
        {
            Log.Error("[FTUE Combat] Config is invalid: " + error);
            TrackGuarded("config failure", "ftue_config_validation_failed", () => new Dictionary<string, object>
            {
                ["error"] = error,
                ["game_version"] = GameOptions.GameVersion,
                ["device_model"] = DeviceInfo.Current.DeviceModel,
            });
            return false;
        }

        if (onResume is null)
        {
            Log.Error("[FTUE Combat] Resume action is null — cannot return to main menu after onboarding.");
            return false;
        }

        _resumeMainMenuAction = onResume;
        _ftueStartTime = EngineClock.UtcNow;
        GamePlayFabManager.TrackGameEvent("tutorial_step", new Dictionary<string, object> { ["step_index"] = 0, ["step_name"] = "started" }, null);
        LaunchAsync(config).Forget("[FTUE Combat] The launch failed");
        return true;
    }

    /// <summary>Set when the flow has ended: the menu that opens next offers the reward crate.</summary>
    public static bool TutorialChestOfferDue { get; set; }

    /// <summary>Whether a first battle was started in this run and has not handed back yet.</summary>
    public static bool IsRunning => _resumeMainMenuAction is not null;

    private static Task LaunchAsync(FirstTimeUserCombatConfig config)
    {
        try
        {
            var catalogue = SceneGetter.Scenes;
            var background = config.backgroundScene is { ScenePath.Length: > 0 } own ? own : catalogue?.combatGrass1;
            CombatSessionContext.SetCurrent(new CombatSessionContext.Session
            {
                suppressInterstitialAds = true,
                suppressLegacyCombatTutorial = true,
                skipCombatResultPanel = true,
            });
            FTUEStateHelper.SetFlowState(FlowState.InProgress);
            if (catalogue?.combatScene is not { ScenePath.Length: > 0 } combat)
                throw new InvalidOperationException("The scene catalogue has no battle scene.");
            var load = SceneLoader.Load(combat) ?? throw new InvalidOperationException("The battle scene could not be loaded while another transition runs.");
            SceneProgress.AddOperation(load);
            SceneProgress.Activate(null, () => InitializeCombatAsync(config, background));
        }
        catch (Exception e)
        {
            Log.Exception(e, "[FTUE Combat] The first battle could not be launched");
            HandleInitFailure("launch", e);
        }

        return Task.CompletedTask;
    }

    private static async Task InitializeCombatAsync(FirstTimeUserCombatConfig config, SceneReference? background)
    {
        try
        {
            var manager = CombatManager.Instance ?? throw new InvalidOperationException("CombatManager was not found after loading the combat scene.");
            // The battle scene's load replaced every scene, so the background goes in only once it is there.
            if (background is { ScenePath.Length: > 0 } && SceneLoader.CanAppend(background))
            {
                var operation = SceneLoader.Append(background);
                while (!operation.IsDone) await Async.NextFrame();
            }

            var player = config.CreatePlayerParticipant();
            var territories = Enumerable.Repeat(new Color32(255, 255, 255, 255), config.VirtualTerritoryCount).ToList();
            await manager.Initialize(new BattleReference(-1, true), player.countryData, [player], config.CreateEnemyParticipants(), territories);
            new GameObject(TutorialObjectName).AddComponent<FirstTimeUserCombatTutorialController>().Initialize(config);
        }
        catch (Exception e)
        {
            Log.Exception(e, "[FTUE Combat] The first battle could not be set up");
            HandleInitFailure("initialize", e);
        }
    }

    /// <summary>A failed start-up offers the battle again next time and sends the player to the main menu now.</summary>
    private static void HandleInitFailure(string step, Exception? exception)
    {
        FTUEStateHelper.SetFlowState(FlowState.None);
        CombatSessionContext.Clear();
        TrackGuarded("init failure", "ftue_init_failed", () => new Dictionary<string, object>
        {
            ["step"] = step,
            ["error"] = exception?.Message ?? "unknown",
            ["exception_type"] = exception?.GetType().Name ?? "unknown",
        });
        InvokeResume();
    }

    /// <summary>The battle is over or skipped: completed for good, the rewards wait at the main menu, and the start-up goes on.</summary>
    public static void CompleteAndReturnToMainMenu()
    {
        FTUEStateHelper.SetFlowState(FlowState.Completed);
        PendingStarterVillagerPicker.Enqueue();
        PendingTutorialChestReward.Enqueue();
        TutorialChestOfferDue = true;
        GamePlayFabManager.TrackGameEvent("ftue_completed", new Dictionary<string, object> { ["duration_seconds"] = (EngineClock.UtcNow - _ftueStartTime).TotalSeconds }, null);
        CombatSessionContext.Clear();
        AudioManager.StopAmbiance();
        AudioManager.StopMusic();
        InvokeResume();
    }

    // The resume runs once: a second end (a skip racing the battle's own end) finds nothing to run.
    private static void InvokeResume()
    {
        var resume = _resumeMainMenuAction;
        _resumeMainMenuAction = null;
        resume?.Invoke();
    }

    private static void TrackGuarded(string what, string eventName, Func<Dictionary<string, object>> values)
    {
        try
        {
            GamePlayFabManager.TrackGameEvent(eventName, values(), null);
        }
        catch (Exception e)
        {
            Log.Warning($"[FTUE Combat] Could not send analytics for {what}: " + e.Message);
        }
    }

    /// <summary>
    /// For development (a campaign or scene opened from the command line, a scripted boot): this run skips the
    /// first-time flow, and the profile is marked as one that finished it once the route reaches the menu or the
    /// campaign. A first battle already under way is ended at once, without its rewards.
    /// </summary>
    public static void SkipForDevelopment()
    {
        _developmentSkip = true;
        if (!IsRunning) return;
        Log.Info("[FTUE Combat] The first battle is skipped for development.");
        CombatSessionContext.Clear();
        InvokeResume();
    }

    public static bool IsSkippedForDevelopment => _developmentSkip;

    /// <summary>
    /// Marks the profile's flow completed and, as a player who had picked them would, gives a player without any
    /// country the first starter countries, so that a scripted run can start a campaign at once.
    /// </summary>
    public static void ApplyDevelopmentSkip()
    {
        if (!_developmentSkip) return;
        if (FTUEStateHelper.GetFlowState() != FlowState.Completed)
        {
            FTUEStateHelper.SetFlowStateLocal(FlowState.Completed, markCloudDirty: false);
            Log.Info("[FTUE Combat] The first-time flow is marked completed for this data folder.");
        }

        StarterCountryGrantManager.GrantDefaultStartersIfNoneOwned();
    }

    public static void ResetStatics()
    {
        _resumeMainMenuAction = null;
        _ftueStartTime = default;
        _developmentSkip = false;
        TutorialChestOfferDue = false;
    }
}
