/*
 * Drives the base scene through three inputs: taps, a one-second clock, and change events from the
 * base record and the wallet. Start builds the services, binds them to the slots and finishes
 * overdue work before it subscribes, because a slot without its entry and service cannot draw its
 * state. Both change events lead to RefreshAllSlots, where each slot reads its own record again. A
 * tap found in Update travels from the hit slot's OnClicked through HandleSlotClicked to
 * OnBuildingSlotClicked. OnDestroy takes back the subscriptions and the static Current reference.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Input;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.Storage;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Progression;
using Quorv.UIToolkit.Modal;
using Quorv.Utils;

namespace Quorv.Base;

/// <summary>
/// Runs the home base scene: makes the building, income and crafting services, binds each slot to its building,
/// turns taps on the ground into slot clicks, follows the base record and the wallet, ticks the construction
/// timers once a second, lets the patrols out and points at the government house until the first one is begun.
/// </summary>
public sealed class BaseSceneController : Component
{
    /// <summary>
    /// A locked ClickManager blocks a tap only once the press has been counted for this many
    /// frames; a shorter press is not tested against the lock.
    /// </summary>
    public const int MinPendingTapFrames = 2;
    /// <summary>
    /// The two tolerances separate a tap from a camera drag or zoom: a shift of 0.005 between press
    /// and release still counts as a tap, one of 0.02 does not.
    /// </summary>
    public const float CameraMoveTolerance = 0.01f;
    public const float CameraZoomTolerance = 0.001f;
    public const string TutArrowHQPrefKey = "TutArrow_FirstHQ";
    public const string TutorialArrowObjectName = "TutorialArrow_HQ";
    public const int MaxPatrols = 10;
    public const float TimerInterval = 1f;

    public BuildingSlot?[]? buildingSlots;
    public BuildingsConfig? buildingsConfig;
    public GameObject? constructionVFX;
    public BasePatrolSpawner? patrolSpawner;
    public Sprite? tutorialArrowSprite;

    /// <summary>
    /// This field and the ones down to the orthographic size describe the current press. They are
    /// written when the button goes down and judged when it comes up.
    /// </summary>
    private bool _pointerDownOverUI;
    private bool _pendingTap;
    private int _pendingTapFrames;
    private Vector3 _pointerDownCameraPosition;
    private float _pointerDownOrthographicSize;
    private Camera? _camera;
    private float _timerClock;
    /// <summary>
    /// True only between the end of subscribing in Start and OnDestroy, so handlers are removed
    /// only if they were added.
    /// </summary>
    private bool _subscribed;

    public BuildingService? BuildingService { get; private set; }
    public IdleIncomeService? IdleIncomeService { get; private set; }
    public CraftingService? CraftingService { get; private set; }
    public BuildingsConfig? BuildingsConfig => buildingsConfig;
    public GameObject? ConstructionVFX => constructionVFX;

    /// <summary>The controller of the open base scene, for the overlay and the bridge.</summary>
    public static BaseSceneController? Current { get; private set; }

    public event Action<BuildingSlot>? OnBuildingSlotClicked;

    protected override void Start()
    {
        Current = this;
        _camera = Camera.Main;
        // A null or empty building list counts as a base that has not been set up, and it must be
        // filled before the slots look up their records.
        if (BaseManager.GetBaseData().buildings is not { Count: > 0 }) BaseBootstrap.Initialize();

        AudioManager.PlayMusic(SoundCategory.MainMenuMusic, "music_dungeon");
        AudioManager.PlayAmbiance(SoundCategory.Ambiance, "birdAmbiance");

        BuildingService = new BuildingService(buildingsConfig);
        CraftingService = new CraftingService();
        IdleIncomeService = new IdleIncomeService(buildingsConfig);

        BindSlots();
        // Overdue buildings and crafts are completed before the handlers are attached, so the
        // single RefreshAllSlots below draws the finished state.
        BuildingService.CheckAndCompleteTimers();
        if (CraftingService.IsCraftComplete()) CraftingService.CompleteCraft();

        foreach (var slot in Slots()) slot.OnClicked += HandleSlotClicked;
        BaseManager.OnBaseDataChanged += RefreshAllSlots;
        PlayerWallet.OnBalanceChanged += RefreshAllSlots;
        _subscribed = true;
        RefreshAllSlots();

        SpawnPatrols();
        TutorialModalHelper.TryShowBaseScene();
        TrySpawnTutorialArrow();
    }

    /// <summary>
    /// Lazily skips null and destroyed entries, and yields nothing for a null array, so callers can
    /// loop without checks of their own.
    /// </summary>
    private IEnumerable<BuildingSlot> Slots()
    {
        if (buildingSlots is null) yield break;
        foreach (var slot in buildingSlots)
            if (slot.IsAlive()) yield return slot;
    }

    private void BindSlots()
    {
        if (buildingSlots is null || buildingsConfig is null || BuildingService is null) return;
        foreach (var slot in Slots())
        {
            // The first entry with the slot's type wins. A slot without one stays uninitialized,
            // which makes its Refresh stop before it touches the visuals, while the other slots
            // are still bound.
            var entry = buildingsConfig.AllEntries?.FirstOrDefault(e => e is not null && e.buildingType == slot.Type);
            if (entry is null)
            {
                Log.Warning(string.Format("[Base] No BuildingEntry found for {0} in BuildingsConfig.", slot.Type));
                continue;
            }

            slot.Initialize(entry, BuildingService, constructionVFX);
        }
    }

    private void SpawnPatrols()
    {
        if (patrolSpawner is null) return;
        // Patrols are decoration: an exception here is logged and swallowed so that the tutorial
        // steps after it in Start still run.
        try
        {
            patrolSpawner.SpawnPatrol(BasePatrolProvider.GetPatrolCountries(MaxPatrols));
        }
        catch (Exception e)
        {
            Log.Warning("[Base] Patrol spawn skipped: " + e.Message);
        }
    }

    public void RefreshAllSlots()
    {
        foreach (var slot in Slots()) slot.Refresh();
    }

    /// <summary>Hours, minutes and seconds of a duration, two digits each, fractions cut off.</summary>
    public static string FormatTime(double totalSeconds)
    {
        // Negative input is clamped to 0. Hours do not roll over into days: 90061 seconds gives 25
        // hours, 61 / 60 = 1 minute and 1 second, "25:01:01".
        var whole = (long)Math.Max(0, Math.Floor(totalSeconds));
        return string.Format("{0:D2}:{1:D2}:{2:D2}", whole / 3600, whole % 3600 / 60, whole % 60);
    }

    public void OnBackClicked() => MainMenuLoader.LoadMainMenuCollection();

    protected override void Update()
    {
        DetectTap();
        // Unscaled time keeps the countdown moving when the game's time scale is slowed or set to
        // zero.
        _timerClock += Time.UnscaledDeltaTime;
        if (_timerClock < TimerInterval) return;
        // Subtracting instead of resetting carries the rest over, so ticks do not drift: 1.25
        // leaves 0.25. After a 3.5 second frame 2.5 remains, and the next two frames tick as well.
        _timerClock -= TimerInterval;
        UpdateTimers();
    }

    /// <summary>One tick of the construction timers: counts down each slot under construction and completes what has run out.</summary>
    public void UpdateTimers()
    {
        if (BuildingService is null) return;
        foreach (var slot in Slots())
        {
            if (BaseManager.GetBuilding(slot.Type) is not { state: BuildingState.InConstruction }) continue;
            var remaining = BuildingService.GetRemainingSeconds(slot.Type);
            if (remaining <= 0)
            {
                // This walks the whole building list, not just this slot's building, so it may
                // finish several constructions in one call.
                BuildingService.CheckAndCompleteTimers();
                slot.Refresh();
            }
            else slot.UpdateTimer(FormatTime(remaining));
        }
    }

    private void DetectTap()
    {
        // Press, hold and release are handled in this order, so a press and release seen in the
        // same frame still start from fresh values.
        if (Input.GetButtonDown(MouseButton.Left))
        {
            _pointerDownOverUI = UtilsClass.IsPointerOverUIObject(Input.PointerPosition);
            _pendingTap = !_pointerDownOverUI;
            _pendingTapFrames = 0;
            _pointerDownCameraPosition = _camera.IsAlive() ? _camera.Transform.Position : Vector3.Zero;
            _pointerDownOrthographicSize = _camera.IsAlive() ? _camera.OrthographicSize : 0f;
        }

        if (Input.GetButton(MouseButton.Left) && _pendingTap) _pendingTapFrames++;

        if (!Input.GetButtonUp(MouseButton.Left)) return;
        // IsTapSuppressed reads _pendingTap, so it has to be evaluated before the flag is cleared
        // on the next line. The UI is tested at both press and release, which drops a gesture that
        // starts or ends on it.
        var goes = !_pointerDownOverUI && !UtilsClass.IsPointerOverUIObject(Input.PointerPosition) && !IsTapSuppressed() && _camera.IsAlive();
        _pendingTap = false;
        if (!goes) return;
        var world = _camera!.ScreenToWorldPoint(new Vector3(Input.PointerPosition, 0f));
        var point = new Vector2(world.X, world.Y);
        // The first slot in array order whose collider contains the point takes the tap; where
        // colliders overlap, later slots hear nothing.
        foreach (var slot in Slots())
        {
            if (slot.ClickCollider is not { } collider || !collider.OverlapPoint(point)) continue;
            slot.NotifyClicked();
            return;
        }
    }

    /// <summary>
    /// Rejects a release with no pending press or with more than one touch, then one under a click
    /// lock, then one during which the camera moved or zoomed since the press.
    /// </summary>
    private bool IsTapSuppressed()
    {
        if (!_pendingTap || Input.TouchCount > 1) return true;
        if (_pendingTapFrames >= MinPendingTapFrames && ClickManager.Instance is { Locked: true }) return true;
        // With no camera there is nothing to compare; DetectTap makes its own camera check before
        // using the position.
        if (!_camera.IsAlive()) return false;
        if (Vector3.Distance(_camera.Transform.Position, _pointerDownCameraPosition) > CameraMoveTolerance) return true;
        return Math.Abs(_camera.OrthographicSize - _pointerDownOrthographicSize) > CameraZoomTolerance;
    }

    private void HandleSlotClicked(BuildingSlot slot)
    {
        AudioManager.Play(SoundCategory.FeedbackSounds, "blobClick");
        OnBuildingSlotClicked?.Invoke(slot);
    }

    private void TrySpawnTutorialArrow()
    {
        // A stored value of 1 keeps the arrow away for good. The key is only read here and then
        // handed to the attachment.
        if (tutorialArrowSprite is null || Preferences.GetInt(TutArrowHQPrefKey, 0) == 1) return;
        // A missing record fails this pattern too, so the arrow needs a government house that is
        // known and not yet begun.
        if (BaseManager.GetBuilding(BuildingType.GovernmentHouse) is not { state: BuildingState.NotBuilt }) return;
        if (Slots().FirstOrDefault(s => s.Type == BuildingType.GovernmentHouse) is not { } slot) return;
        var arrow = new GameObject(TutorialArrowObjectName, slot.Transform);
        arrow.Transform.LocalPosition = Vector3.Zero;
        arrow.AddComponent<TutorialArrowAttachment>().Initialize(slot, tutorialArrowSprite, TutArrowHQPrefKey);
    }

    protected override void OnDestroy()
    {
        // The check keeps a newer controller in place if its Start ran before this one was
        // destroyed.
        if (Current == this) Current = null;
        AudioManager.StopAmbiance();
        // The manager and wallet events outlive the scene, so a handler left on them would keep
        // this controller reachable and call it after its destruction.
        if (!_subscribed) return;
        _subscribed = false;
        BaseManager.OnBaseDataChanged -= RefreshAllSlots;
        PlayerWallet.OnBalanceChanged -= RefreshAllSlots;
        foreach (var slot in Slots()) slot.OnClicked -= HandleSlotClicked;
    }
}
