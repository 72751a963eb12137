/*
 * Drives the on-screen battle controls with four components that share no fields but meet in
 * CombatManager and Time.TimeScale. CombatStarterArea deploys and starts through GameAgentService
 * and removes its controls once the fight is on. CombatSpeedSetter changes the manager's speed,
 * while CombatTopLeftButtons sets Time.TimeScale to 0 for a pause and takes the speed back from
 * the manager on resume. Surrender happens in two steps: the first confirmation makes the player's
 * side flee, a later one loads the campaign and resolves the battle there.
 * CombatUnitInformationsArea listens to UnitGroup events and recounts late in the frame.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI.Canvas;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.GameAgent;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>Before the fight: the deploy-all button, the start button and the hint asking the player to place units.</summary>
public class CombatStarterArea : Component
{
    public static CombatStarterArea? Instance { get; private set; }

    /// <summary>The units the deploy-all button placed.</summary>
    public event Action<List<UnitDeploy>>? OnAutomaticallyDeployedUnits;

    public Button? startCombatButton;
    public Button? deployAllButton;
    public Text? placeUnitsTextMesh;

    /// <summary>
    /// Set by PlaceAll but tested by DeployAll alone: the button works once, while other callers
    /// may run PlaceAll again for units that are left.
    /// </summary>
    private bool _deployed;

    public static void ResetStatics() => Instance = null;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        startCombatButton?.OnClick.AddListener(StartCombat);
        deployAllButton?.OnClick.AddListener(DeployAll);
        // A fight started another way (the battle-action service) takes the starter controls away too.
        _manager = CombatManager.Instance;
        if (_manager is not null) _manager.OnCombatBegin += OnCombatBegin;
        // The event alone would miss a fight that began before this Start, so the current state is
        // checked as well.
        if (_manager is { } m && m.DidCombatStart()) RemoveControls();
    }

    protected override void OnDestroy()
    {
        if (_manager is not null) _manager.OnCombatBegin -= OnCombatBegin;
        // Cleared only if it still points here, so a newer instance that has taken over in its
        // Awake is kept.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Kept from Start so that OnDestroy detaches from the same manager it attached to, whatever
    /// CombatManager.Instance is by then.
    /// </summary>
    private CombatManager? _manager;

    private void OnCombatBegin(object? sender, EventArgs e) => RemoveControls();

    /// <summary>
    /// Can run twice for one start, from StartCombat and from OnCombatBegin, in either order; the
    /// IsAlive tests let the second run pass over controls that are already gone.
    /// </summary>
    private void RemoveControls()
    {
        if (startCombatButton.IsAlive()) GameObject.Destroy(startCombatButton!.GameObject);
        if (placeUnitsTextMesh.IsAlive()) GameObject.Destroy(placeUnitsTextMesh!.GameObject);
        if (deployAllButton.IsAlive()) GameObject.Destroy(deployAllButton!.GameObject);
    }

    /// <summary>Places all of the player's units, once per battle.</summary>
    public void DeployAll()
    {
        if (_deployed) return;
        AudioManager.Play(SoundCategory.UI, "click1");
        AudioManager.Play(SoundCategory.FeedbackSounds, "unitPut");
        PlaceAll();
    }

    /// <summary>Places what is left of the player's units and tells the cards which went, however the placing was asked for.</summary>
    public List<UnitDeploy> PlaceAll()
    {
        var placed = GameAgentService.DeployAllCombatUnitsList();
        // Set before the event is raised, so a listener that calls DeployAll in response returns
        // at once instead of placing again.
        _deployed = true;
        OnAutomaticallyDeployedUnits?.Invoke(placed);
        return placed;
    }

    /// <summary>Starts the fight; a refusal leaves the starter controls in place.</summary>
    public void StartCombat()
    {
        AudioManager.Play(SoundCategory.UI, "click1");
        var result = GameAgentService.StartCombat();
        if (!result.Success) return;
        RemoveControls();
    }

    /// <summary>The screen rectangles the first-time tutorial keeps clear: start, deploy-all, hint.</summary>
    public IEnumerable<Rect> GetTutorialBlockingRects()
    {
        foreach (var component in new Component?[] { startCombatButton, deployAllButton, placeUnitsTextMesh })
        {
            // Controls destroyed at the start of the fight or hidden at the moment give no
            // rectangle. As this is an iterator, the tests run while the caller enumerates, not
            // when the method is called.
            if (!component.IsAlive() || !component!.GameObject.ActiveInHierarchy || component.GetComponent<RectTransform>() is not { } rect) continue;
            yield return rect.ScreenRect;
        }
    }
}

/// <summary>The speed button: 1x, 2x, 3x and round again.</summary>
public class CombatSpeedSetter : Component
{
    public Button? timeSpeedButton;
    public Text? timeSpeedButtonTextMesh;

    private int _currentSpeed = 1;

    public int CurrentSpeed => _currentSpeed;

    protected override void Awake() => _currentSpeed = 1;

    protected override void Start() => timeSpeedButton?.OnClick.AddListener(SetTime);

    // A speed set another way (the end of the fight, an automation command) shows on the button too.
    protected override void Update()
    {
        // Copies the manager's speed when it is 1, 2 or 3 and differs from the one held. If the
        // player chose 3 and the manager drops to 1, the label turns to "1x" and the next click
        // gives 2. With no manager, or a value outside that range, the label stays as it is.
        if (CombatManager.Instance is not { timeScale: >= 1 and <= 3 } manager || manager.timeScale == _currentSpeed) return;
        _currentSpeed = manager.timeScale;
        if (timeSpeedButtonTextMesh is not null) timeSpeedButtonTextMesh.Value = $"{_currentSpeed}x";
    }

    public void SetTime()
    {
        // A zero time scale means the game is paused; the click is dropped, so the speed chosen
        // before the pause is the one that resumes.
        if (Time.TimeScale == 0f) return;
        _currentSpeed = _currentSpeed switch { 1 => 2, 2 => 3, _ => 1 };
        CombatManager.Instance?.SetTimeSpeed(_currentSpeed);
        // The label names the speed in force.
        if (timeSpeedButtonTextMesh is not null) timeSpeedButtonTextMesh.Value = $"{_currentSpeed}x";
    }
}

/// <summary>Pause, settings and surrender; after a surrender the same button leaves the battle.</summary>
public class CombatTopLeftButtons : Component
{
    public const string ExitLogLine = "Exiting game.";

    public Button? pauseButton;
    public GameObject? pausedTextObject, pauseIconObject, resumeIconObject;
    public Button? settingsButton, surrenderButton;
    public GameObject? surrenderIconObject, homeIconObject;
    public LocalString surrenderPromptLabel = new("surrender_title", "combat");
    public LocalString surrenderPromptDesc = new("surrender_desc", "combat");
    public LocalString exitCombatPromptLabel = new("exit_combat_title", "combat");
    public LocalString exitCombatPromptDesc = new("exit_combat_desc", "combat");

    private bool _paused;
    /// <summary>
    /// Decides what the surrender button offers: false asks about surrendering, true about leaving
    /// the battle.
    /// </summary>
    private bool _surrendered;

    public bool Paused => _paused;
    public bool Surrendered => _surrendered;

    protected override void Start()
    {
        // The lambda reads _paused at the moment of the click, which is what makes one button both
        // pause and resume.
        pauseButton?.OnClick.AddListener(() => Set(!_paused));
        settingsButton?.OnClick.AddListener(OpenSettings);
        surrenderButton?.OnClick.AddListener(OpenSurrenderDialog);
    }

    /// <summary>
    /// Pausing writes Time.TimeScale and leaves the manager's timeScale alone, which is how the
    /// speed survives: a pause at 3x sets 0, and resuming reads 3 back from the manager. Without a
    /// manager it resumes at 1.
    /// </summary>
    public void Set(bool isPaused)
    {
        pauseIconObject?.SetActive(!isPaused);
        resumeIconObject?.SetActive(isPaused);
        pausedTextObject?.SetActive(isPaused);
        Time.TimeScale = isPaused ? 0f : CombatManager.Instance?.timeScale ?? 1;
        _paused = isPaused;
    }

    private static void OpenSettings()
    {
        if (SceneGetter.Scenes?.settingsUI is { } settings && SceneLoader.CanAppend(settings)) SceneLoader.Append(settings);
    }

    public void OpenSurrenderDialog()
    {
        // Once the fight has ended there is nothing left to surrender or leave from here.
        if (CombatManager.Instance is { state: CombatManager.State.End }) return;
        if (Popups.Get<PromptBox>() is not { } box) return;
        // Captured when the box opens, so the answer runs the action its text described even if
        // _surrendered changes while the box is up.
        var surrendered = _surrendered;
        box.WithTitle((surrendered ? exitCombatPromptLabel : surrenderPromptLabel).Value)
            .WithDesc((surrendered ? exitCombatPromptDesc : surrenderPromptDesc).Value)
            .WithClick((b, button) =>
            {
                if (button == BoxButtonType.Apply)
                {
                    if (surrendered) ExitCombat();
                    else Surrender();
                }

                // Runs for whichever button was pressed; anything but Apply just closes the box.
                b.Hide();
            });
        box.Show();
    }

    /// <summary>
    /// The flee command goes out first because it may already end the fight. The state is read
    /// after it, and in that case the button is hidden, since OpenSurrenderDialog would refuse to
    /// open anyway.
    /// </summary>
    private void Surrender()
    {
        CombatPlayerController.Instance?.Surrender();
        if (CombatManager.Instance is { state: CombatManager.State.End }) surrenderButton?.GameObject.SetActive(false);
        homeIconObject?.SetActive(true);
        surrenderIconObject?.SetActive(false);
        _surrendered = true;
    }

    /// <summary>
    /// Leaves the battle after a surrender: back to the campaign, where the fight of the allies who stayed is
    /// resolved automatically, so the map battle does not wait for a player who is gone.
    /// </summary>
    public static void ExitCombat()
    {
        Log.Info(ExitLogLine);
        // The battle may be left while paused or at 3x; without this reset the campaign would
        // start with that time scale.
        Time.TimeScale = 1f;
        // Read before the load, because the callback that needs it runs after the battle scene may
        // have been replaced.
        var battleId = BattleReference.Instance?.battleId;
        if (SceneGetter.Scenes?.campaignScene is not { } campaign)
        {
            Log.Warning("[CombatTopLeftButtons] No campaign scene to return to.");
            return;
        }

        // The order matters: the scene loads, the campaign is reloaded, and only then is the
        // battle looked up by its id among those on the map.
        SceneLoader.Load(campaign, () => CampaignInitializer.ReloadAfterBattle(() => ResolveLeftBattle(battleId)));
    }

    /// <summary>
    /// A null id, when no BattleReference existed, and an id that finds no battle end the same way:
    /// a warning, and nothing is resolved.
    /// </summary>
    public static void ResolveLeftBattle(int? battleId)
    {
        if (battleId is not { } id || BattleUtils.GetById(id) is not { } battle)
        {
            Log.Warning("[CombatTopLeftButtons] The battle left after the surrender is no longer on the map.");
            return;
        }

        CampaignSerializer.AutoResolve(battle);
    }
}

/// <summary>Four counters (units in the pool, groups on the field, kills, dead) for a chosen set of combatants.</summary>
public class CombatUnitInformationsArea : Component
{
    public enum WhatToShow
    {
        PlayerInfo = 0,
        AllyInfo = 1,
        EnemyInfo = 2,
        AllInfo = 3,
    }

    public Text? totalUnitsTextMesh, unitOnBattlefieldTextMesh, unitsKilledTextMesh, unitsDeadTextMesh;
    public Button? allInformationsButton, playerInformationsButton, allyInformationsButton, enemyInformationsButton;
    public WhatToShow whatToShow;
    /// <summary>
    /// Null until their view is first shown, then built once and reused; a list assigned beforehand
    /// is used as it stands.
    /// </summary>
    public List<CombatController>? allyControllers, allControllers;

    private bool _enabledOnce;

    protected override void Awake()
    {
        allInformationsButton?.OnClick.AddListener(() => Show(WhatToShow.AllInfo));
        playerInformationsButton?.OnClick.AddListener(() => Show(WhatToShow.PlayerInfo));
        allyInformationsButton?.OnClick.AddListener(() => Show(WhatToShow.AllyInfo));
        enemyInformationsButton?.OnClick.AddListener(() => Show(WhatToShow.EnemyInfo));
    }

    protected override void OnEnable()
    {
        // Later enables must not subscribe again, or handlers would pile up on the static events.
        // The subscriptions last until OnDestroy, so changes made while the component is disabled
        // still mark the counters stale.
        if (_enabledOnce) return;
        _enabledOnce = true;
        whatToShow = WhatToShow.AllInfo;
        // Clicking the button reaches Show through the listener added in Awake. Show is called
        // directly when there is no button or Click returns false, so the counters are filled
        // either way.
        if (allInformationsButton is null || !allInformationsButton.Click()) Show(WhatToShow.AllInfo);
        Entities.UnitGroup.OnUnitGroupKilledOther += Refresh;
        Entities.UnitGroup.OnUnitGroupSpawned += Refresh;
        Entities.UnitGroup.OnUnitGroupDied += Refresh;
    }

    protected override void OnDestroy()
    {
        // These events are static and outlive the component; a handler left on them would keep it
        // referenced after its destruction.
        Entities.UnitGroup.OnUnitGroupKilledOther -= Refresh;
        Entities.UnitGroup.OnUnitGroupSpawned -= Refresh;
        Entities.UnitGroup.OnUnitGroupDied -= Refresh;
    }

    // A group is announced as it is made, before its side moves it from the pool to the field: the count waits
    // for the end of the frame, when both lists are up to date.
    private bool _stale;

    /// <summary>
    /// Just marks the counters, so several spawns and deaths in one frame cost a single recount in
    /// LateUpdate.
    /// </summary>
    private void Refresh(Entities.UnitGroup _) => _stale = true;

    protected override void LateUpdate()
    {
        if (!_stale) return;
        _stale = false;
        Show(whatToShow);
    }

    /// <summary>
    /// Remembers the choice in whatToShow, which LateUpdate passes back in to recount the same
    /// view.
    /// </summary>
    public void Show(WhatToShow what)
    {
        whatToShow = what;
        var manager = CombatManager.Instance;
        switch (what)
        {
            case WhatToShow.PlayerInfo:
                SetupInformation(CombatPlayerController.Instance);
                break;
            case WhatToShow.AllyInfo:
                // The player's own controller is among the friendly participants and is left out
                // here, as it has its own view.
                allyControllers ??= (manager?.friendlyParticipants ?? []).Where(c => c != CombatPlayerController.Instance).ToList();
                SetupInformation(allyControllers);
                break;
            case WhatToShow.EnemyInfo:
                // Read from the manager at each call, unlike the two cached lists; without a
                // manager the counters show zeros.
                SetupInformation(manager?.enemyParticipants ?? []);
                break;
            case WhatToShow.AllInfo:
                allControllers ??= [.. manager?.friendlyParticipants ?? [], .. manager?.enemyParticipants ?? []];
                SetupInformation(allControllers);
                break;
        }
    }

    /// <summary>
    /// A null controller becomes an empty list, so the counters go to 0 instead of keeping the
    /// previous view's numbers.
    /// </summary>
    public void SetupInformation(CombatController? controller) =>
        SetupInformation(controller is null ? [] : [controller]);

    /// <summary>
    /// Sums over the controllers, skipping null entries. Two controllers with 4 and 3 units in the
    /// pool and 1 and 2 groups on the field show 7 and 3. The field figure counts groups, so it
    /// can't be added to the pool figure to get a number of units.
    /// </summary>
    public void SetupInformation(IEnumerable<CombatController> controllers)
    {
        int total = 0, field = 0, killed = 0, dead = 0;
        foreach (var c in controllers)
        {
            if (c is null) continue;
            total += c.unitsInPool.Count;
            field += c.unitGroupsInCombatField.Count;
            killed += c.unitsKilledCount;
            dead += c.unitsDead.Count;
        }

        SetupInformation(total, field, killed, dead);
    }

    public void SetupInformation(int totalUnits, int unitBattlefield, int unitsKilled, int unitsDead)
    {
        Set(totalUnitsTextMesh, totalUnits);
        Set(unitOnBattlefieldTextMesh, unitBattlefield);
        Set(unitsKilledTextMesh, unitsKilled);
        Set(unitsDeadTextMesh, unitsDead);
    }

    private static void Set(Text? text, int value)
    {
        if (text is not null) text.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
