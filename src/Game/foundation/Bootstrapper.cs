using System.Globalization;
using System.Runtime.CompilerServices;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Text;
using Quorv.Base;
using Quorv.Challenges;
using Quorv.CustomCountries;
using Quorv.CustomCampaigns;
using Quorv.CustomUnitTree;
using Quorv.Data;
using Quorv.Dungeon;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Notifications;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.Quests;
using Quorv.Scenes;
using Quorv.UIToolkit.ShopPanel;
using Quorv.Utils;

/// <summary>
/// The start-up sequence: from a bare process to loaded catalogues, profile records in memory and options, audio
/// and language applied. The app runs it once after the first scene has loaded; it yields a frame between its
/// steps, so the loading screen is drawn meanwhile, and ends by raising <see cref="OnGameInitialized"/>. A failing
/// step ends it: the failure is logged, memory is cleaned and the failure is shown in place of the loading screen.
/// </summary>
public static class Bootstrapper
{
    public const string AchievementsResourcePath = "Achievements";
    public const string StartDefaultLanguageKey = "StartDefaultLanguage";
    public const string LoadingTextKey = "loading";
    public const string LoadingTextTable = "basics";

    /// <summary>The screen shown when the start-up fails, with the failure's message under this line.</summary>
    public const string FailureScreenName = "StartupFailure";
    public const string FailureHeading = "The game could not start";

    private static bool _isInitializing;
    private static float _startTime;

    /// <summary>Raised once at the end of a successful start-up.</summary>
    public static event Action? OnGameInitialized;

    /// <summary>Raised once a successful start-up's steps are done, just before it is reported complete.</summary>
    public static event Action? OnStepsCompleted;

    /// <summary>
    /// For tests: told the name of each call the sequence makes into another part of the game ("GameOptions.Load")
    /// just before it is made. Returning true takes the call's place (an awaited call is then done at once);
    /// throwing fails the call.
    /// </summary>
    internal static Func<string, bool>? CallHook { get; set; }

    public static bool IsInitializing => _isInitializing;

    /// <summary>
    /// Runs the sequence; a call while it runs returns at once. Nobody needs to await it: every failure is
    /// handled inside, so the task always completes successfully.
    /// </summary>
    public static Task Run()
    {
        if (_isInitializing) return Task.CompletedTask;
        _isInitializing = true;
        _startTime = Time.RealTimeSinceStartup;
        return RunSteps();
    }

    public static void ResetStatics()
    {
        OnGameInitialized = null;
        OnStepsCompleted = null;
        _isInitializing = false;
        _startTime = 0f;
    }

    private static async Task RunSteps()
    {
        try
        {
            Log.Info("[Bootstrapper] Starting game initialization...");
            // A run after a failed one takes the failure off the screen.
            GameObject.Destroy(GameObject.FindRoot(FailureScreenName));
            Call(GarbageCleaner.Initialize);
            Call(SceneProgress.EnableScreen);
            await Async.NextFrame();

            Call(GameOptions.Load);
            await CallAsync(() => AudioManager.InitializeAudioSystemAsync(true, true, true));
            await Async.NextFrame();

            await InitializeLocalizationAsync();
            Call(() => SceneProgress.SetStatus(Texts.Get(LoadingTextKey, LoadingTextTable)));
            await Async.NextFrame();

            // Before any profile record is read: those are read by the data systems, next.
            Call(MainToDevelopMigrationV1.CaptureBeforeScopedDataLoad);
            await InitializeDataSystemsAsync();
            await Async.NextFrame();

            await InitializeQuestsAsync();
            await Async.NextFrame();

            SetAudioVolumes();
            InitializeFlaglingData();
            await Async.NextFrame();

            Call(NotificationScheduler.EarlyInit);
            CompleteInitialization();
        }
        catch (Exception e)
        {
            Log.Error("[Bootstrapper] Initialization failed: " + e.Message + " " + e.StackTrace);
            Log.Exception(e);
            HandleInitializationError(e);
        }
        finally
        {
            _isInitializing = false;
        }
    }

    private static Task InitializeLocalizationAsync()
    {
        // The string tables are read when first asked for; listing the English folder is all the readiness they need.
        Call(() => LocalizationDatabase.Shared.TableNames(Locales.English));
        UtilsClass.TriggerActionPrefs(StoreDeviceLanguage, StartDefaultLanguageKey);
        if (!GameOptions.isLoaded) Call(GameOptions.Load);
        Call(() => Texts.SetLocale(GameOptions.language));
        Log.Info("[Bootstrapper] Localization initialized");
        return Task.CompletedTask;
    }

    /// <summary>On the very first launch the device's language becomes the option, English when it is not offered.</summary>
    private static void StoreDeviceLanguage()
    {
        Call(GameOptions.Load);
        GameOptions.language = GameUtils.GetLanguageIndexOrEnglish();
        Call(GameOptions.Save);
    }

    private static async Task InitializeDataSystemsAsync()
    {
        Log.Info("[Bootstrapper] Initializing data systems...");
        // Each load runs until its first wait before the next starts; they go on side by side from there.
        Task[] loads =
        [
            Start(GameData.Init),
            Start(UnitGetter.Init),
            Start(RegimentsGetter.Init),
            Start(FlaglingGetter.Init),
            Start(CampaignGetter.Init),
            Start(ChallengeRewards.Init),
        ];
        await Async.WhenAll(loads);
        await Async.NextFrame();

        Call(CustomCountryManager.LoadAllFromResources);
        Call(CustomCountryManager.LoadFromLocal);
        Call(PlayerWallet.Load);
        Call(PlayerXPManager.Load);
        Call(PersistentUnitManager.Load);
        Call(BlueprintWallet.Load);
        Call(SummonerIconManager.Load);
        // Before anything lists the slots: a deletion or a write cut short by a crash is put right here.
        Call(SaveSystem.Repair);
        Call(CustomCampaignSlotManager.Load);
        Call(PersistentUnitUpgradeTable.Load);
        // After the persistent units: the tree starts following that collection as it loads.
        Call(CustomUnitTreeManager.Load);
        Call(InventoryBootstrap.Initialize);
        Call(BaseBootstrap.Initialize);
        Call(ChestBootstrap.Initialize);
        Call(DungeonBootstrap.Initialize);
        Call(RelicBootstrap.Initialize);
        Log.Info("[Bootstrapper] All data systems initialized");
    }

    private static async Task InitializeQuestsAsync()
    {
        Log.Info("[Bootstrapper] Loading quests...");
        // OrderBy is stable: groups of equal number keep their load order.
        var groups = ContentStore.Current.LoadAll<QuestGroupData>(AchievementsResourcePath).OrderBy(g => g.groupNumber).ToArray();
        if (groups.Length == 0)
        {
            Log.Error("[Bootstrapper] No achievements found");
            return;
        }

        GameManager.GetOrCreate().InitQuests(groups);
        Log.Info("[Bootstrapper] Quests initialized");
        await Async.NextFrame();
    }

    private static void SetAudioVolumes()
    {
        Call(() => AudioManager.SetSoundVolume(GameOptions.soundVolume));
        Call(() => AudioManager.SetAmbianceVolume(GameOptions.ambianceVolume));
        Call(() => AudioManager.SetMusicVolume(GameOptions.musicVolume));
    }

    private static void InitializeFlaglingData()
    {
        Log.Info("[Bootstrapper] Loading flagling data...");
        Call(FlaglingGetter.Load);
        Log.Info("[Bootstrapper] Flagling data loaded");
    }

    private static void CompleteInitialization()
    {
        OnStepsCompleted?.Invoke();
        var elapsed = Time.RealTimeSinceStartup - _startTime;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Bootstrapper] Game initialization completed in {0:F2} seconds", elapsed));
        GameManager.initialized = true;
        Call(ChestPromoCoordinator.OnAppLaunch);
        OnGameInitialized?.Invoke();
    }

    private static void HandleInitializationError(Exception exception)
    {
        Log.Error("[Bootstrapper] Initialization error: " + exception.Message);
        GarbageCleaner.ForceCleanup();
        ShowFailure(exception);
    }

    /// <summary>Replaces the loading screen, which would otherwise stay up for ever, by the failure and its message.</summary>
    private static void ShowFailure(Exception exception)
    {
        try
        {
            SceneProgress.Disable();
            var screen = new GameObject(FailureScreenName);
            screen.KeepAcrossLoads();
            var view = screen.AddComponent<TitleScreenView>();
            view.Subtitle = FailureHeading;
            view.Detail = exception.Message;
            view.DrawOrder = LoadingScreenView.LoadingScreenDrawOrder + 1;
        }
        catch (Exception e)
        {
            Log.Exception(e, "[Bootstrapper] Showing the start-up failure failed");
        }
    }

    private static void Call(Action call, [CallerArgumentExpression(nameof(call))] string name = "")
    {
        if (CallHook?.Invoke(NameOf(name)) == true) return;
        call();
    }

    private static Task CallAsync(Func<Task> call, [CallerArgumentExpression(nameof(call))] string name = "") =>
        CallHook?.Invoke(NameOf(name)) == true ? Task.CompletedTask : call();

    /// <summary>Starts a load; one that fails before its first wait still gives a task, so the loads after it start too.</summary>
    private static Task Start(Func<Task> load, [CallerArgumentExpression(nameof(load))] string name = "")
    {
        try
        {
            return CallAsync(load, name);
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    /// <summary>"() => AudioManager.SetSoundVolume(GameOptions.soundVolume)" is named "AudioManager.SetSoundVolume".</summary>
    private static string NameOf(string expression)
    {
        var name = expression.StartsWith("() => ", StringComparison.Ordinal) ? expression[6..] : expression;
        var call = name.IndexOf('(');
        return call < 0 ? name : name[..call];
    }
}
