/*
 * Runs the game's start-up sequence on a headless host and checks its order, its failure handling
 * and what it leaves behind. The constructor swaps content, preferences, device and folders for
 * test versions and installs a hook that Bootstrapper calls with a name before each of its steps'
 * calls. The hook and the log listener both write to one trail, so calls and log lines can be
 * compared in a single order. Most tests prepare files or settings first, then call RunToEnd and
 * inspect the trail, the log and the screen. Dispose clears the static state again.
 */
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.Storage;
using Flaglings.Engine.Text;
using Quorv.Countries;
using Quorv.Managers;
using Quorv.Quests;
using Quorv.Scenes;
using Quorv.UIToolkit.ShopPanel;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Foundation;

public sealed class BootstrapperTests : IDisposable
{
    /// <summary>
    /// Log texts that the trail is compared with. The completion line goes on with the elapsed
    /// seconds, so it is matched by its beginning only.
    /// </summary>
    private const string Started = "[Bootstrapper] Starting game initialization...";
    private const string Completed = "[Bootstrapper] Game initialization completed in";

    private readonly TempContent _content = new();
    private readonly string _dataFolder;
    private readonly FixedDeviceInfo _device = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    /// <summary>
    /// Assigned in the constructor and not here, because the host is to be created after the
    /// content, preferences and folders have been replaced.
    /// </summary>
    private readonly HeadlessHost _host;
    private readonly SceneProgress _screen;

    /// <summary>The start-up's own log lines and the calls it makes, in the order they happened.</summary>
    private readonly List<string> _trail = [];

    /// <summary>The frame in which each call was made, by name (the last one when a name is called twice).</summary>
    private readonly Dictionary<string, int> _callFrames = [];

    /// <summary>
    /// Counts how often the initialised event reached this instance, which shows both a missing
    /// event and handlers that survived a reset.
    /// </summary>
    private int _initializedEvents;

    /// <summary>The call made to fail by throwing, if any.</summary>
    private string? _failingCall;

    /// <summary>
    /// Calls the tests stand in for: the tuning data's asynchronous load resumes on a pool thread, so it ends at no
    /// fixed frame of a headless host that steps frames back to back.
    /// </summary>
    private static readonly HashSet<string> StoodIn = ["GameData.Init"];

    public BootstrapperTests()
    {
        var repository = RepositoryContent();
        Directory.CreateDirectory(Path.Combine(_content.Path, "Audio"));
        File.Copy(Path.Combine(repository, "Audio", "Master.mixer.json"), Path.Combine(_content.Path, "Audio", "Master.mixer.json"));
        File.Copy(Path.Combine(repository, "addressables.json"), Path.Combine(_content.Path, "addressables.json"));
        // Two languages with different texts let a test see from the loading screen which locale
        // was active.
        _content.WriteTable("en", "basics", """{"loading": "Loading…"}""");
        _content.WriteTable("fr", "basics", """{"loading": "Chargement…"}""");
        _dataFolder = Path.Combine(_content.Path, "data");

        ContentStore.Current = new ContentStore(_content.Path);
        Addressables.Reset();
        LocalizationDatabase.UseShared(new LocalizationDatabase(_content.Path));
        // In-memory preferences start empty, so each test begins as a first launch unless it
        // stores the launch key itself.
        Preferences.UseMemory();
        DeviceInfo.Use(_device);
        PlatformPaths.UseUserDataFolder(_dataFolder);
        SceneCatalog.Reset();

        _host = new HeadlessHost();
        // Clears what an earlier test left in the game's statics. It comes before the screen, the
        // log listener and the hook are set up, so none of them sees the reset.
        _host.Loop.Invoke(PlayModeReset.ResetAllStatics);
        _screen = On(SceneProgress.Create);
        Log.LineLogged += Record;
        // Called with the name of each call about to be made. Throwing makes that call fail, true
        // means the test stands in for it and the real one is skipped, and false lets it run.
        Bootstrapper.CallHook = name =>
        {
            _trail.Add("call " + name);
            _callFrames[name] = Time.FrameCount;
            if (name == _failingCall) throw new InvalidOperationException(FailureMessage(name));
            return StoodIn.Contains(name);
        };
    }

    public void Dispose()
    {
        // The hook and the listener refer to this instance through static members, so they are
        // detached before the reset can call them.
        Bootstrapper.CallHook = null;
        Log.LineLogged -= Record;
        // Has to run while the host still has a working loop, so it comes before the host is
        // disposed.
        _host.Loop.Invoke(PlayModeReset.ResetAllStatics);
        _host.Dispose();
        SceneCatalog.Reset();
        Addressables.Reset();
        ContentStore.ResetCurrent();
        LocalizationDatabase.UseShared(null);
        Preferences.UseMemory();
        DeviceInfo.Reset();
        PlatformServices.Reset();
        PlatformPaths.Reset();
        _log.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void TheStepsRunInTheirFixedOrderWithFramesBetweenThemAndEndInTheInitialisedEvent()
    {
        // Without at least one quest group an error takes the place of the "Quests initialized"
        // line, and the expected list would not match.
        WriteQuestGroup("GroupA", 1);

        RunToEnd();

        string[] expected =
        [
            Started,
            "call GarbageCleaner.Initialize",
            "call SceneProgress.EnableScreen",
            "call GameOptions.Load",
            "call AudioManager.InitializeAudioSystemAsync",
            "call LocalizationDatabase.Shared.TableNames",
            "call GameOptions.Load",
            "call GameOptions.Save",
            "call Texts.SetLocale",
            "[Bootstrapper] Localization initialized",
            "call SceneProgress.SetStatus",
            "call MainToDevelopMigrationV1.CaptureBeforeScopedDataLoad",
            "[Bootstrapper] Initializing data systems...",
            "call GameData.Init",
            "call UnitGetter.Init",
            "call RegimentsGetter.Init",
            "call FlaglingGetter.Init",
            "call CampaignGetter.Init",
            "call ChallengeRewards.Init",
            "call CustomCountryManager.LoadAllFromResources",
            "call CustomCountryManager.LoadFromLocal",
            "call PlayerWallet.Load",
            "call PlayerXPManager.Load",
            "call PersistentUnitManager.Load",
            "call BlueprintWallet.Load",
            "call SummonerIconManager.Load",
            "call SaveSystem.Repair",
            "call CustomCampaignSlotManager.Load",
            "call PersistentUnitUpgradeTable.Load",
            "call CustomUnitTreeManager.Load",
            "call InventoryBootstrap.Initialize",
            "call BaseBootstrap.Initialize",
            "call ChestBootstrap.Initialize",
            "call DungeonBootstrap.Initialize",
            "call RelicBootstrap.Initialize",
            "[Bootstrapper] All data systems initialized",
            "[Bootstrapper] Loading quests...",
            "[Bootstrapper] Quests initialized",
            "call AudioManager.SetSoundVolume",
            "call AudioManager.SetAmbianceVolume",
            "call AudioManager.SetMusicVolume",
            "[Bootstrapper] Loading flagling data...",
            "call FlaglingGetter.Load",
            "[Bootstrapper] Flagling data loaded",
            "call NotificationScheduler.EarlyInit",
            "OnStepsCompleted",
            Completed,
            "call ChestPromoCoordinator.OnAppLaunch",
            "OnGameInitialized",
        ];
        // The completion line holds a time that varies, so it is cut back to its fixed beginning
        // before the comparison.
        Assert.Equal(expected, _trail.Select(e => e.StartsWith(Completed, StringComparison.Ordinal) ? Completed : e));

        // A frame passes between the steps, so the loading screen is drawn in between.
        string[] stepStarts =
        [
            "SceneProgress.EnableScreen", "AudioManager.InitializeAudioSystemAsync", "SceneProgress.SetStatus", "PlayerWallet.Load",
            "AudioManager.SetSoundVolume", "NotificationScheduler.EarlyInit",
        ];
        // Names called more than once, such as GameOptions.Load, are left out of this list because
        // only their last frame is kept.
        var frames = stepStarts.Select(s => _callFrames[s]).ToArray();
        // Pairs each step with the one after it and requires a strictly later frame; two steps in
        // the same frame fail.
        Assert.True(frames.Zip(frames.Skip(1)).All(p => p.First < p.Second), string.Join(", ", frames));

        Assert.Equal(1, _initializedEvents);
        Assert.True(GameManager.initialized);
        Assert.False(Bootstrapper.IsInitializing);
        // A successful start leaves the loading screen up. Taking it down is left to the scene
        // change that follows, as the router test below shows.
        Assert.True(_screen.IsShown);
        Assert.Equal("Loading…", _screen.ProgressText);
        Assert.Equal(1, ChestPromoCoordinator.LaunchCount);
    }

    [Fact]
    public void QuestGroupsAreSortedStablyByNumberAndHandedToTheGameManagerWhenThereIsOne()
    {
        // A and C share number 2 and must keep their order, so 2, 1, 2, 0 becomes D, B, A, C. An
        // unstable sort could swap the two.
        WriteQuestGroup("A", 2);
        WriteQuestGroup("B", 1);
        WriteQuestGroup("C", 2);
        WriteQuestGroup("D", 0);
        // The manager has to exist before the run, since that is when the groups are handed over.
        var manager = On(() => new GameObject("GameManager").AddComponent<GameManager>());

        RunToEnd();

        Assert.Equal(["D", "B", "A", "C"], manager.QuestGroups.Select(g => g.Name));
    }

    [Fact]
    public void WithoutQuestGroupsTheErrorIsLoggedAndTheStartUpGoesOn()
    {
        RunToEnd();

        Assert.True(_log.Contains("[Bootstrapper] No achievements found", LogLevel.Error));
        // The error itself is not in the trail, which takes only Info lines; that is why it is
        // looked up in the log above.
        Assert.DoesNotContain("[Bootstrapper] Quests initialized", _trail);
        Assert.Contains("call AudioManager.SetSoundVolume", _trail);
        Assert.Equal(1, _initializedEvents);
    }

    [Fact]
    public void ASecondRunWhileTheFirstRunsReturnsAtOnceAndLogsNothing()
    {
        var first = _host.Run(Bootstrapper.Run);
        // One frame brings the first run past its start but not to its end, so the guard is set
        // when the second run is asked for.
        _host.StepFrame();
        var linesBefore = _log.Lines.Count;
        var trailBefore = _trail.Count;

        var second = _host.Run(Bootstrapper.Run);

        Assert.True(second.IsCompletedSuccessfully);
        Assert.Equal(linesBefore, _log.Lines.Count);
        Assert.Equal(trailBefore, _trail.Count);
        // The first run must still be able to finish, and the trail then holds a single start
        // line.
        _host.Await(first);
        Assert.Single(_trail, Started);
    }

    [Theory]
    [InlineData("AudioManager.InitializeAudioSystemAsync", "LocalizationDatabase.Shared.TableNames")]
    [InlineData("UnitGetter.Init", "CustomCountryManager.LoadAllFromResources")]
    [InlineData("CustomUnitTreeManager.Load", "InventoryBootstrap.Initialize")]
    [InlineData("NotificationScheduler.EarlyInit", null)]
    public void AFailingStepEndsTheSequenceShowsItsMessageAndClearsTheGuard(string failingCall, string? skippedCall)
    {
        // In the rows above, the second value is the first call after the failing stage. For
        // UnitGetter.Init it is not the very next call, because the other catalogue loads still
        // start. The last row has none, and there the missing completion line shows the early end.
        var message = FailureMessage(failingCall);
        _failingCall = failingCall;

        RunToEnd();

        // The message, one blank, then the stack trace, whose lines begin "   at ".
        Assert.True(_log.Contains("[Bootstrapper] Initialization failed: " + message + "    at ", LogLevel.Error));
        // The exception object must be logged as well as its text, so that the log keeps its type
        // and stack.
        Assert.Contains(_log.Lines, l => l.Exception is InvalidOperationException { Message: var m } && m == message);
        Assert.True(_log.Contains("[Bootstrapper] Initialization error: " + message, LogLevel.Error));
        Assert.True(_log.Contains("[MemoryManager] Forcing memory cleanup..."));
        if (skippedCall is not null) Assert.DoesNotContain("call " + skippedCall, _trail);
        Assert.DoesNotContain(_trail, e => e.StartsWith(Completed, StringComparison.Ordinal));
        Assert.Equal(0, _initializedEvents);
        Assert.False(GameManager.initialized);
        Assert.False(Bootstrapper.IsInitializing);

        // The player sees why the game did not start, not a loading screen that never ends.
        Assert.False(_screen.IsShown);
        // Title views with a detail text are the failure notices; exactly one may exist. It has to
        // be drawn above the loading screen to be seen.
        var failure = Assert.Single(GameObject.FindAllOfType<TitleScreenView>(), v => v.Detail.Length > 0);
        Assert.Equal(Bootstrapper.FailureHeading, failure.Subtitle);
        Assert.Equal(message, failure.Detail);
        Assert.True(failure.DrawOrder > LoadingScreenView.LoadingScreenDrawOrder);

        // A second run in the same process must start from the first step, which needs the guard
        // to be cleared, and must remove the old failure notice. RunToEnd adds its handlers again
        // here, so the event count is not checked.
        _trail.Clear();
        _failingCall = null;
        RunToEnd();
        Assert.Equal(Started, _trail.FirstOrDefault());
        Assert.True(GameManager.initialized);
        Assert.DoesNotContain(GameObject.FindAllOfType<TitleScreenView>(), v => v.Detail.Length > 0);
    }

    [Fact]
    public void CatalogueLoadsAreAllStartedBeforeTheFirstFailureEndsTheStep()
    {
        // The first of the parallel loads fails, which is the case where the others would be
        // missing if the start-up gave up at once.
        _failingCall = "GameData.Init";

        RunToEnd();

        // Cuts out the unbroken run of calls from GameData.Init on. All six loads must be in it,
        // and nothing may follow, since the step ends with the failure.
        Assert.Equal(
            ["call GameData.Init", "call UnitGetter.Init", "call RegimentsGetter.Init", "call FlaglingGetter.Init", "call CampaignGetter.Init", "call ChallengeRewards.Init"],
            _trail.SkipWhile(e => e != "call GameData.Init").TakeWhile(e => e.StartsWith("call ", StringComparison.Ordinal)));
        Assert.True(_log.Contains("[Bootstrapper] Initialization error: " + FailureMessage("GameData.Init"), LogLevel.Error));
    }

    [Theory]
    [InlineData(false, 7, "French", 3)]
    [InlineData(false, 7, "Klingon", Locales.EnglishIndex)]
    [InlineData(true, 4, "French", 4)]
    public void OnlyTheFirstLaunchStoresTheDeviceLanguage(bool launchedBefore, int storedLanguage, string deviceLanguage, int expectedLanguage)
    {
        // The key marks an earlier launch. Without it, the device language replaces the stored
        // one: stored 7 and French give 3, and an unknown name gives English. With it, the stored
        // 4 stays even on a French device.
        if (launchedBefore) Preferences.SetInt(Bootstrapper.StartDefaultLanguageKey, 1);
        Preferences.SetInt(GameOptions.KEY_LANGUAGE, storedLanguage);
        _device.LanguageName = deviceLanguage;

        RunToEnd();

        Assert.Equal(expectedLanguage, GameOptions.language);
        Assert.Equal(expectedLanguage, Preferences.GetInt(GameOptions.KEY_LANGUAGE));
        // The language must agree in the options, the preferences and the active locale. A save is
        // expected only when the first launch has picked one.
        Assert.Equal(expectedLanguage, LocalizationDatabase.Shared.ActiveLocale.Index);
        Assert.Equal(1, Preferences.GetInt(Bootstrapper.StartDefaultLanguageKey));
        Assert.Equal(launchedBefore ? 0 : 1, _trail.Count(e => e == "call GameOptions.Save"));
    }

    [Fact]
    public void TheLoadingTextIsShownInTheChosenLanguage()
    {
        // Marks a later launch so that the stored language 3, French, is kept; a first launch
        // would replace it with the device's.
        Preferences.SetInt(Bootstrapper.StartDefaultLanguageKey, 1);
        Preferences.SetInt(GameOptions.KEY_LANGUAGE, 3);

        RunToEnd();

        Assert.Equal("Chargement…", _screen.ProgressText);
    }

    [Fact]
    public void TheCompletionLogGivesTheSecondsSinceTheStartWithTwoDecimalsWhateverTheCulture()
    {
        var previous = CultureInfo.CurrentCulture;
        // French formatting writes a decimal comma, so a completion line built with the current
        // culture would fail the pattern below.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
        try
        {
            var startedAt = On(() => Time.RealTimeSinceStartup);
            var completedAt = 0f;
            // The event comes after the completion line. Both must fall in the same frame, because
            // one frame later the time would differ by a third of a second.
            _host.Loop.Invoke(() => Bootstrapper.OnGameInitialized += () => completedAt = Time.RealTimeSinceStartup);
            // A third of a second a frame makes the elapsed time a fraction with many decimals.
            _host.Await(_host.Run(Bootstrapper.Run), seconds: 1f / 3f);

            var line = Assert.Single(_log.Texts(LogLevel.Info), t => t.StartsWith(Completed, StringComparison.Ordinal));
            Assert.Matches(new Regex(@" in \d+\.\d{2} seconds$"), line);
            Assert.Equal($"{Completed} {(completedAt - startedAt).ToString("F2", CultureInfo.InvariantCulture)} seconds", line);
        }
        finally
        {
            // The culture is restored even when an assertion fails, so later tests do not run with
            // French formatting.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void TheFirstScenesRouterLoadsTheMainMenuCollectionBehindTheLoadingScreen()
    {
        var repository = RepositoryContent();
        File.Copy(Path.Combine(repository, "AllScenesData.json"), Path.Combine(_content.Path, "AllScenesData.json"));
        Directory.CreateDirectory(Path.Combine(_content.Path, "SceneCollections"));
        File.Copy(Path.Combine(repository, "SceneCollections", "MainMenu.json"), Path.Combine(_content.Path, "SceneCollections", "MainMenu.json"));
        // The loader must be in the active scene before the start-up runs, so that it is there to
        // react when initialisation ends.
        On(() =>
        {
            Scenes.Active = Scenes.Create("Title");
            new GameObject("MainMenuLoader").AddComponent<MainMenuLoader>();
            return PlaceholderScenes.RegisterMissing();
        });

        // The run is not awaited here. The test steps the frames itself, to look at the moment
        // between the end of initialisation and the end of the scene load.
        _host.Run(Bootstrapper.Run);
        // The limit turns a start-up that never ends into a failed assertion instead of an endless
        // loop.
        Assert.True(_host.StepUntil(() => GameManager.initialized, maxFrames: 100));
        // The loading screen must already be busy with the scene change at this point. The log
        // lines are given as the message to explain a failure.
        Assert.True(SceneProgress.IsActive, string.Join("\n", _log.Texts()));

        // Only when the progress has ended are the scenes final: the menu is active, its UI scene
        // is loaded, and Title is gone.
        Assert.True(_host.StepUntil(() => !SceneProgress.IsActive, maxFrames: 100));
        Assert.Contains("__MainMenu__", Scenes.Active.Path);
        Assert.DoesNotContain(Scenes.Loaded, s => s.Name == "Title");
        Assert.Contains(Scenes.Loaded, s => s.Path == "Scenes/UI/MainMenuUI");
        Assert.False(_screen.IsShown);
    }

    [Fact]
    public void TheResetRegistryListsEveryClassThatHasAStaticReset()
    {
        // Compares by declaring type, so a class counts as listed only if its own ResetStatics
        // method is in the registry; a lambda that calls it has another method name.
        var listed = PlayModeReset.Resets.Where(r => r.Method.Name == "ResetStatics").Select(r => r.Method.DeclaringType).ToHashSet();
        // Finds public static methods without parameters by reflection, so a new class with such a
        // reset fails this test until it is registered.
        var withReset = typeof(Bootstrapper).Assembly.GetTypes()
            .Where(t => t.GetMethod("ResetStatics", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes) is not null);

        var missing = withReset.Where(t => !listed.Contains(t)).Select(t => t.FullName).ToList();
        Assert.True(missing.Count == 0, "Not in the reset registry: " + string.Join(", ", missing));
    }

    [Fact]
    public void TheResetRegistryClearsTheStartUpsStateAndSaysSo()
    {
        RunToEnd();
        // Puts extra state in place that a plain run would not leave, so the checks below cannot
        // pass by default.
        Battle.All.Add(On(() => new GameObject("Battle").AddComponent<Battle>()));
        GameManager.skipSceneInitForTests = true;
        _log.Clear();

        _host.Loop.Invoke(PlayModeReset.ResetAllStatics);

        Assert.False(GameManager.initialized || GameManager.skipSceneInitForTests);
        Assert.Empty(Battle.All);
        Assert.False(GameOptions.isLoaded);
        Assert.Equal("[PlayModeReset] All static state has been reset.", _log.Texts().Last());
        // The initialised event lost its handlers: a new run raises it to nobody.
        _host.Await(_host.Run(Bootstrapper.Run), maxFrames: 200);
        Assert.True(GameManager.initialized);
        // Still 1 although a second run has completed, because the handler added by RunToEnd was
        // dropped by the reset.
        Assert.Equal(1, _initializedEvents);
        // Each run of the app counts one launch.
        Assert.Equal(2, ChestPromoCoordinator.LaunchCount);
    }

    /// <summary>
    /// Subscribes and then runs the start-up to its end, failed or not. Each call adds the handlers
    /// once more unless a reset came between, so a repeated call may record an event twice.
    /// </summary>
    private void RunToEnd()
    {
        _host.Loop.Invoke(() =>
        {
            Bootstrapper.OnStepsCompleted += () => _trail.Add("OnStepsCompleted");
            Bootstrapper.OnGameInitialized += OnInitialized;
        });
        _host.Await(_host.Run(Bootstrapper.Run), maxFrames: 200);
    }

    private void OnInitialized()
    {
        _initializedEvents++;
        _trail.Add("OnGameInitialized");
    }

    private void Record(LogLine line)
    {
        // Keeps the trail to the start-up's regular progress. Warnings, errors and lines with an
        // exception are left out and are checked through the log sink.
        if (line.Text.StartsWith("[Bootstrapper]", StringComparison.Ordinal) && line.Exception is null && line.Level == LogLevel.Info)
            _trail.Add(line.Text);
    }

    private static string FailureMessage(string call) => "Broken at " + call;

    private void WriteQuestGroup(string name, int groupNumber)
    {
        var folder = Path.Combine(_content.Path, Bootstrapper.AchievementsResourcePath);
        Directory.CreateDirectory(folder);
        // The doubled dollar sign makes {{ }} the placeholder, so the single braces remain as
        // JSON. The folder appears with the first group, which is why a test that writes none has
        // no quests.
        File.WriteAllText(Path.Combine(folder, name + ".json"), $$"""{"$type": "QuestGroupData", "groupNumber": {{groupNumber}}}""");
    }

    /// <summary>
    /// Runs work on the host's loop and passes its value back. The default is never returned,
    /// because Invoke has run the work by the time it comes back.
    /// </summary>
    private T On<T>(Func<T> work)
    {
        T result = default!;
        _host.Loop.Invoke(() => result = work());
        return result;
    }

    /// <summary>
    /// Searches upwards from the test binaries for the folder with the solution file, so it depends
    /// on the tests running inside the repository.
    /// </summary>
    private static string RepositoryContent()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Flaglings.slnx"))) folder = folder.Parent;
        return Path.Combine(folder!.FullName, "content");
    }
}
