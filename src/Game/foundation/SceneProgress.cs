using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;
using Quorv.Frameworks;
using Quorv.Utils;

namespace Quorv.Scenes;

/// <summary>
/// The full-screen loading screen of screen changes. Callers start their loads, register the operations with
/// <see cref="AddOperation(SceneOperation?)"/> and call <see cref="Activate"/>: the screen shows a splash, the
/// average progress and a percentage until every registered load is done (and an optional wait has finished),
/// runs the completion and hides. While it is active the scene loader refuses main loads. At start-up it also
/// serves as a plain progress screen with status texts (<see cref="EnableScreen"/>, <see cref="SetStatus"/>).
/// The static operations do nothing while there is no loading screen.
/// </summary>
public sealed class SceneProgress : Component
{
    public const string CompleteText = "100%";

    /// <summary>Every tenth showing asks for unreferenced assets to be released.</summary>
    private const int ReleaseEveryShowings = 10;

    private static SceneProgress? _instance;

    /// <summary>The whole screen, shown and hidden as one; built under this object when not set.</summary>
    public GameObject? progressCanvas;

    /// <summary>Shown once the loads are complete; built under the canvas when not set.</summary>
    public GameObject? loadCompleteImageObject;

    private readonly List<SceneOperation> _scenesLoading = [];
    private readonly Queue<DeferredActivation> _deferred = new();
    private float _totalSceneProgress;
    private bool _isActive;
    private int _loadingShowCount;
    private bool _runningDeferred;

    public static SceneProgress? Instance
    {
        get => _instance.OrNull();
        private set => _instance = value;
    }

    /// <summary>
    /// The countries the splash is drawn from, each with the units of its regiment tree: every country of the
    /// country catalogue unless replaced. It is wiring, not state, so the reset leaves it in place. Unset, or
    /// before the catalogue has loaded, the splash stays hidden.
    /// </summary>
    public static Func<IReadOnlyList<SplashCountry>>? SplashCountries { get; set; } = CatalogueCountries;

    /// <summary>The country catalogue's countries as the splash shows them.</summary>
    public static IReadOnlyList<SplashCountry> CatalogueCountries()
    {
        if (FlaglingGetter.GetAllCountries() is not { } countries) return [];
        var result = new List<SplashCountry>(countries.Count);
        foreach (var country in countries)
        {
            IReadOnlyList<SplashUnit?> units = country.Regiments is { } tree
                ? [.. tree.NodesInOrder.Select(n => n.unitData is { } unit ? new SplashUnit(unit.DisplayName, unit.iconRect) : null)]
                : [];
            result.Add(new SplashCountry(country.Icon, units));
        }

        return result;
    }

    public static bool IsActive => Instance is { _isActive: true };

    /// <summary>The bar's value, 0 to 1.</summary>
    public float SliderValue { get; private set; }

    /// <summary>The percentage, or a status text.</summary>
    public string ProgressText { get; private set; } = "";

    public float TotalSceneProgress => _totalSceneProgress;
    public int LoadingShowCount => _loadingShowCount;
    public IReadOnlyList<SceneOperation> ScenesLoading => _scenesLoading;

    public bool IsShown => progressCanvas.IsAlive() && progressCanvas.ActiveSelf;
    public bool IsLoadCompleteShown => loadCompleteImageObject.IsAlive() && loadCompleteImageObject.ActiveSelf;

    /// <summary>The splash picture (a unit's rectangular icon), its country's icon and the unit's name, shown together.</summary>
    public bool IsSplashShown { get; private set; }

    public Sprite? SplashSprite { get; private set; }
    public Sprite? CountryIconSprite { get; private set; }
    public string SplashName { get; private set; } = "";

    /// <summary>A loading screen on an object of its own that is kept across scene loads.</summary>
    public static SceneProgress Create()
    {
        var root = new GameObject("LoadingScreen");
        root.KeepAcrossLoads();
        return root.AddComponent<SceneProgress>();
    }

    public static void AddOperation(IEnumerable<SceneOperation?>? operations)
    {
        if (Instance is not { } screen || operations is null) return;
        foreach (var operation in operations)
            if (operation is not null) screen._scenesLoading.Add(operation);
    }

    public static void AddOperation(SceneOperation? operation)
    {
        if (Instance is not { } screen || operation is null) return;
        screen._scenesLoading.Add(operation);
    }

    /// <summary>
    /// Shows the screen until the registered loads are done, then runs <paramref name="onComplete"/>, then awaits
    /// <paramref name="waitFunc"/> and hides. Returns at the routine's first wait. While the screen is already
    /// showing, the call is held back instead: its completion (and then its wait) runs once the current showing
    /// has ended and the screen is inactive, so that a completion which loads a scene is accepted.
    /// </summary>
    public static void Activate(Action? onComplete = null, Func<Task>? waitFunc = null)
    {
        if (Instance is not { } screen) return;
        if (screen._isActive)
        {
            if (onComplete is null && waitFunc is null) return;
            screen._deferred.Enqueue(new DeferredActivation(onComplete, waitFunc));
            Log.Info("[SceneProgress] Activate while a transition is showing: its completion runs when the current one ends.");
            return;
        }

        screen._isActive = true;
        screen._loadingShowCount++;
        SetRandomSplashImage();
        screen.SetCanvasShown(true);
        screen.RunProgress(onComplete, waitFunc).Forget("[SceneProgress] The loading screen's completion or wait failed");
    }

    /// <summary>Shows the screen as a plain progress screen (at start-up) without making it active.</summary>
    public static void EnableScreen()
    {
        if (Instance is not { } screen) return;
        screen.ProgressText = "0%";
        screen.SliderValue = 0f;
        screen.SetCanvasShown(true);
    }

    /// <summary>Writes a status text in place of the percentage, unless loads are registered.</summary>
    public static void SetStatus(string text)
    {
        if (Instance is not { } screen || screen._scenesLoading.Count > 0) return;
        screen.ProgressText = text ?? "";
    }

    public static void SetRandomSplashImage()
    {
        if (Instance is not { } screen) return;
        var country = UtilsClass.GetRandom(SplashCountries?.Invoke());
        var unit = country is null ? null : UtilsClass.GetRandom(country.Units);
        if (country is not null && unit?.IconRect is not null)
        {
            screen.SplashSprite = unit.IconRect;
            screen.CountryIconSprite = country.CountryIcon;
            screen.SplashName = unit.UnitName;
            screen.IsSplashShown = true;
        }
        else
        {
            screen.HideSplash();
        }
    }

    /// <summary>Hides the screen, makes it inactive and forgets the registered operations.</summary>
    public static void Disable() => Instance?.DisableScreen();

    public static void ResetStatics() => _instance = null;

    protected override void Awake()
    {
        _loadingShowCount = 0;
        Instance = this;
        BuildMissingParts();
        DisableScreen();
    }

    private async Task RunProgress(Action? onComplete, Func<Task>? waitFunc)
    {
        try
        {
            SetLoadCompleteShown(false);
            // The count is read at every step: operations added while the screen shows are waited for too.
            for (var i = 0; i < _scenesLoading.Count; i++)
            {
                var operation = _scenesLoading[i];
                while (!operation.IsDone)
                {
                    RecomputeProgress();
                    await Async.NextFrame();
                }
            }

            if (waitFunc is null) ShowComplete();
            onComplete?.Invoke();
            if (_loadingShowCount % ReleaseEveryShowings == 0) ReleaseUnusedAssets();
            if (waitFunc is not null) await waitFunc();
            ShowComplete();
        }
        finally
        {
            DisableScreen();
            RunDeferred().Forget("[SceneProgress] A held-back completion failed");
        }
    }

    /// <summary>Runs held-back activations in order while the screen stays inactive; one that activates it stops the rest until it ends.</summary>
    private async Task RunDeferred()
    {
        if (_runningDeferred) return;
        _runningDeferred = true;
        try
        {
            while (!_isActive && _deferred.TryDequeue(out var call))
            {
                try
                {
                    call.OnComplete?.Invoke();
                    if (call.WaitFunc is not null) await call.WaitFunc();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "[SceneProgress] A held-back completion failed");
                }
            }
        }
        finally
        {
            _runningDeferred = false;
        }
    }

    private void RecomputeProgress()
    {
        var sum = 0f;
        foreach (var operation in _scenesLoading) sum += operation.Progress;
        _totalSceneProgress = sum / _scenesLoading.Count;
        SliderValue = _totalSceneProgress;
        ProgressText = PercentText(_totalSceneProgress);
    }

    /// <summary>The whole percent of a progress from 0 to 1 ("45%").</summary>
    internal static string PercentText(float progress)
    {
        // Float averages land a hair under whole percents ((0.9 + 0.45 + 0) / 3 is 44.99999 %), which must not lose one.
        const float tolerance = 1e-3f;
        return (int)(progress * 100f + tolerance) + "%";
    }

    private void ShowComplete()
    {
        ProgressText = CompleteText;
        SetLoadCompleteShown(true);
    }

    private static void ReleaseUnusedAssets()
    {
        try { GarbageCleaner.ReleaseUnusedAssets?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "[SceneProgress] Releasing unused assets failed"); }
    }

    private void DisableScreen()
    {
        _isActive = false;
        _totalSceneProgress = 0f;
        _scenesLoading.Clear();
        HideSplash();
        SetCanvasShown(false);
    }

    private void HideSplash()
    {
        IsSplashShown = false;
        SplashSprite = null;
        CountryIconSprite = null;
        SplashName = "";
    }

    private void SetCanvasShown(bool shown)
    {
        if (progressCanvas.IsAlive()) progressCanvas.SetActive(shown);
    }

    private void SetLoadCompleteShown(bool shown)
    {
        if (loadCompleteImageObject.IsAlive()) loadCompleteImageObject.SetActive(shown);
    }

    private void BuildMissingParts()
    {
        if (!progressCanvas.IsAlive())
        {
            progressCanvas = new GameObject("ProgressCanvas", Transform);
            progressCanvas.AddComponent<LoadingScreenView>();
        }

        if (!loadCompleteImageObject.IsAlive())
            loadCompleteImageObject = new GameObject("LoadComplete", progressCanvas.Transform);
    }

    private sealed record DeferredActivation(Action? OnComplete, Func<Task>? WaitFunc);
}

/// <summary>One unit of a country's regiment tree, as the splash shows it.</summary>
public sealed record SplashUnit(string UnitName, Sprite? IconRect);

/// <summary>A country the splash may show: its icon and the units of its regiment tree (an entry may be missing).</summary>
public sealed record SplashCountry(Sprite? CountryIcon, IReadOnlyList<SplashUnit?> Units);
