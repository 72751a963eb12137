/*
 * Runs one side-view fight from line-up to its outcome on the campaign map. Initialize, or
 * StartTestCombat in test mode, makes the controllers and spawn areas, waits for the combat UI and
 * raises OnCombatInit, on which the computer sides deploy. StartCombat then sets them moving, and
 * EndCombat builds the result from what the controllers have left and lost. After a delay the
 * result goes to the session's callback or to a result panel, whose completion leads through
 * ReturnToCampaign to FinishMapBattle. That last step runs after the campaign scene has loaded but
 * still reads this object's fields, so the battle reference, participants and result must stay
 * untouched until then.
 */
using System.Numerics;
using Flaglings.Engine;
using GameObject = Flaglings.Engine.GameObject;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Physics2D;
using Quorv.Cinematics;
using Quorv.Combats;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Dungeon;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Movement;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.Territories;
using Quorv.Utils;

namespace Quorv.Managers;

/// <summary>
/// The manager of the side-view battle scene: it makes one controller per participant and the two spawn areas,
/// waits while the sides deploy, starts and ends the fight, builds the result and takes the player back to the
/// campaign, where the map battle is finished with that result.
/// </summary>
public partial class CombatManager : SingletonBehaviour<CombatManager>
{
    /// <summary>
    /// Moves forward in this order; Begin and End both count as started.
    /// </summary>
    public enum State
    {
        None = 0,
        Initialized = 1,
        Begin = 2,
        End = 3,
    }

    /// <summary>
    /// The player's role: Offensive when the player's country is among the attackers.
    /// </summary>
    public enum BattleType
    {
        Offensive = 0,
        Defensive = 1,
    }

    public const string PlayerControllerName = "Player Combat Controller";
    public const string ControllerName = "Combat Controller";
    /// <summary>
    /// Distance of each spawn area from the middle: the left one stands at x = -100, the right one
    /// at x = 100.
    /// </summary>
    public const float SpawnAreaX = 100f;
    public const float ConfineAreaWidth = 600f;
    /// <summary>
    /// Wait between the end of the fight and the showing of its result.
    /// </summary>
    public const float ResultDelay = 1.5f;
    public const float ReturnEventDelay = 1f;

    /// <summary>
    /// One controller per participant, in the order of the participant list, the player's own
    /// included.
    /// </summary>
    public List<CombatController> friendlyParticipants = [];
    public List<CombatController> enemyParticipants = [];
    public BattleType battleType = BattleType.Offensive;
    public State state = State.None;
    /// <summary>
    /// The speed last set, kept equal to the engine's global time scale.
    /// </summary>
    public int timeScale = 1;
    public bool testMode;

    /// <summary>The template of a spawn area; a plain area is made without one.</summary>
    public GameObject? spawnerTemplate;

    public SceneReference? background;
    public TestCombat[] friendly = [];
    public TestCombat[] enemies = [];

    public CountryData? playerData;
    public List<CombatParticipant>? attackers;
    public List<CombatParticipant>? defenders;

    /// <summary>
    /// The link to the map battle, which is looked up again by its id once the campaign is rebuilt.
    /// </summary>
    private BattleReference? _battleReference;
    private CombatResult? _combatResult;
    private bool _playerWon;
    private bool _attackersWon;
    private int _territoryCount;
    /// <summary>
    /// Tells which way the friendly side faces: true when it stands on the left and advances
    /// towards greater x.
    /// </summary>
    private bool _attackersAreFriendly;

    /// <summary>
    /// OnCombatInit is raised while the state is not yet Initialized, whereas Begin and End are set
    /// before their events. Handlers that read the state must allow for this.
    /// </summary>
    public event EventHandler? OnCombatInit;
    public event EventHandler? OnCombatBegin;
    public event EventHandler? OnCombatEnd;

    public CombatResult? CombatResult => _combatResult;
    public bool PlayerWon => _playerWon;
    public bool AttackersAreFriendly => _attackersAreFriendly;

    public static void ResetStatics() => ResetInstance();

    protected override void Awake()
    {
        base.Awake();
        friendlyParticipants = [];
        enemyParticipants = [];
        timeScale = 1;
    }

    protected override void Start()
    {
        // A normal battle does nothing here and waits for a call to Initialize.
        if (testMode) StartTestCombat().Forget("[CombatManager] The test battle could not start");
    }

    protected override void OnDestroy()
    {
        // The time scale is global, so a sped-up fight would otherwise pass its speed on to the
        // next scene.
        Time.TimeScale = 1f;
        timeScale = 1;
        base.OnDestroy();
    }

    /// <summary>
    /// Stays true after the fight has ended.
    /// </summary>
    public bool DidCombatStart() => state is State.Begin or State.End;

    public void SetTimeSpeed(int currentSpeed)
    {
        Time.TimeScale = currentSpeed;
        timeScale = currentSpeed;
    }

    /// <summary>Sets the fight up for deployment; completes one frame after <see cref="OnCombatInit"/>. Of the territory ids only the count is used.</summary>
    public async Task Initialize(BattleReference? battleReference, CountryData? player, List<CombatParticipant> attackers, List<CombatParticipant> defenders, IReadOnlyCollection<Color32>? territories)
    {
        // Keeps a Start that runs after this call from launching the test battle as well.
        testMode = false;
        _battleReference = battleReference;
        playerData = player;
        // The participant objects stay shared with the caller; a null list becomes an empty one.
        this.attackers = attackers ?? [];
        this.defenders = defenders ?? [];
        _territoryCount = territories?.Count ?? 0;

        var (friendlyList, enemyList) = SetupPlayerSide(DetermineBattleType());
        CreateFriendlyParticipants(friendlyList);
        foreach (var participant in enemyList)
            AddController<CombatAIController>(ControllerName, enemyParticipants).Setup(participant, CombatController.Alignment.Enemy);

        // The areas must exist before the next call, which hands them to the controllers.
        CreateSpawnAreas();
        // SetupPlayerSide returns the very lists held in the fields, so comparing references tells
        // the side. If the player defends, the friendly list is the defenders' and the friendly
        // side goes to the right.
        ConfigureSpawnPositioning(ReferenceEquals(friendlyList, this.attackers));
        await InitializeCombatUI();
        GameObject.FindFirstOfType<CameraSwipe>()?.SetConfineAreaSizeX(ConfineAreaWidth);
        // The computer sides place their units during this event. They need their spawn area by
        // now, since a controller without one deploys nothing.
        OnCombatInit?.Invoke(this, EventArgs.Empty);
        state = State.Initialized;
        await Async.NextFrame();
    }

    /// <summary>
    /// Looks among the attackers first. If the player's country is on neither side, the type keeps
    /// its earlier value, Offensive unless something set it.
    /// </summary>
    private BattleType DetermineBattleType()
    {
        if (attackers!.Any(p => p.countryData == playerData)) battleType = BattleType.Offensive;
        else if (defenders!.Any(p => p.countryData == playerData)) battleType = BattleType.Defensive;
        return battleType;
    }

    private (List<CombatParticipant> Friendly, List<CombatParticipant> Enemy) SetupPlayerSide(BattleType type) =>
        type == BattleType.Offensive ? (attackers!, defenders!) : (defenders!, attackers!);

    // Only the first entry of the player's country is the player's; a later one fights as a computer ally.
    private void CreateFriendlyParticipants(List<CombatParticipant> friendlyList)
    {
        var playerMade = false;
        foreach (var participant in friendlyList)
        {
            if (!playerMade && participant.countryData == playerData)
            {
                playerMade = true;
                AddController<CombatPlayerController>(PlayerControllerName, friendlyParticipants).Setup(participant, CombatController.Alignment.Player);
            }
            else
            {
                AddController<CombatAIController>(ControllerName, friendlyParticipants).Setup(participant, CombatController.Alignment.Ally);
            }
        }
    }

    /// <summary>
    /// Gives the controller an object of its own and lists it at once; the caller still has to call
    /// Setup on it.
    /// </summary>
    private static T AddController<T>(string name, List<CombatController> list) where T : CombatController, new()
    {
        var controller = new GameObject(name).AddComponent<T>();
        list.Add(controller);
        return controller;
    }

    private void CreateSpawnAreas()
    {
        var left = MakeSpawnArea(new Vector3(-SpawnAreaX, UnitGroupCreator.YPosition, 0f));
        // Mirrors the area, so that what points outwards on the right also points outwards on the
        // left.
        left.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        left.position = UnitSpawnArea.Position.Left;
        UnitSpawnArea.Left = left;
        var right = MakeSpawnArea(new Vector3(SpawnAreaX, UnitGroupCreator.YPosition, 0f));
        right.position = UnitSpawnArea.Position.Right;
        UnitSpawnArea.Right = right;
    }

    /// <summary>
    /// Places a copy of the template, or a plain area, and adds the spawn area component if the
    /// copy lacks it.
    /// </summary>
    private UnitSpawnArea MakeSpawnArea(Vector3 position)
    {
        var copy = spawnerTemplate is not null ? GameObject.Instantiate(spawnerTemplate) : PlainSpawnArea();
        copy.Transform.Position = position;
        copy.Transform.Rotation = Quaternion.Identity;
        return copy.GetOrAddComponent<UnitSpawnArea>();
    }

    public const float PlainSpawnAreaWidth = 60f;

    // A plain area still needs its box: card drops, drags of placed groups and the spread of a deployment all
    // read it. It reaches one group's spacing towards the enemy and the rest outwards (the left area's mirrored
    // scale turns the offset), over the whole height of the view. The box only gives the shape, so it stays out
    // of physics queries and contacts.
    private static GameObject PlainSpawnArea()
    {
        var area = new GameObject("Unit Spawn Area");
        var box = area.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(PlainSpawnAreaWidth, BattleScenes.ConfineHeight);
        // With a spacing of s, the right area's box runs from x = 100 - s to 160 - s, and the left
        // one's is its mirror image. The vertical offset cancels the area's own height, so the box
        // is centred on the camera's height.
        box.Offset = new Vector2(PlainSpawnAreaWidth / 2f - CombatUtils.SpaceAmountBetweenUnits, BattleScenes.CameraY - UnitGroupCreator.YPosition);
        box.Enabled = false;
        return area;
    }

    // The attackers always stand on the left.
    private void ConfigureSpawnPositioning(bool friendlyAreAttackers)
    {
        // Kept for FindFrontLineUnit, which needs the direction of advance.
        _attackersAreFriendly = friendlyAreAttackers;
        var friendlyArea = friendlyAreAttackers ? UnitSpawnArea.Left : UnitSpawnArea.Right;
        var enemyArea = friendlyAreAttackers ? UnitSpawnArea.Right : UnitSpawnArea.Left;
        foreach (var controller in friendlyParticipants) controller.mySpawnArea = friendlyArea;
        foreach (var controller in enemyParticipants) controller.mySpawnArea = enemyArea;
        // Starts the view at the player's end of the field, where the deployment takes place.
        if (friendlyArea is not null) GameObject.FindFirstOfType<CameraSwipe>()?.FlyTo(friendlyArea.Transform.Position);

        // Marks the player's end with 1 and the other with -1; groups get the number from their
        // area when they are created. If the player defends, the right area has 1 and the left -1.
        foreach (var area in GameObject.FindAllOfType<UnitSpawnArea>())
            area.SetAlignment(friendlyArea is not null && area.position == friendlyArea.position ? 1 : -1);
    }

    /// <summary>
    /// Completes when the combat UI has loaded, or after one frame if the catalogue has none.
    /// </summary>
    private async Task InitializeCombatUI()
    {
        if (SceneGetter.Scenes?.combatUI is { } ui && !string.IsNullOrEmpty(ui.ScenePath))
        {
            var operation = SceneLoader.Append(ui);
            while (!operation.IsDone) await Async.NextFrame();
        }
        else
        {
            // Still one frame, so that the new controllers become active and listen before the fight is announced.
            await Async.NextFrame();
        }

        // Works here for Initialize, which has made the areas already; the test path makes them
        // later and calls this again.
        SetupMinimap();
    }

    private static void SetupMinimap()
    {
        if (CombatMinimap.Instance.OrNull() is not { } minimap || UnitSpawnArea.Left is not { } left || UnitSpawnArea.Right is not { } right) return;
        minimap.Setup(left.Alignment, left.Transform.Position.X, right.Transform.Position.X);
    }

    /// <summary>The fight begins; an enemy side without any unit loses at once.</summary>
    public void StartCombat()
    {
        // Set before the event, so handlers that ask DidCombatStart get true.
        state = State.Begin;
        // Null when no friendly group is alive on the field; the camera then gets no group to
        // follow.
        if (FindFrontLineUnit() is { } front)
        {
            CombatFollowCamera.Instance?.Follow(front);
            if (front.unitDeploy is { } deployment) CombatUnitVisualUI.Instance.OrNull()?.OnClick(deployment);
        }
        OnCombatBegin?.Invoke(this, EventArgs.Empty);
        // Undeployed units count too: an enemy with nothing on the field but three deployments in
        // its pool has not lost yet.
        var (_, enemyCount) = CountRemainingUnits();
        if (enemyCount == 0) EndCombat(true);
    }

    /// <summary>The friendly group furthest towards the enemy; on equal x the first found.</summary>
    public UnitGroup? FindFrontLineUnit()
    {
        UnitGroup? front = null;
        foreach (var controller in friendlyParticipants)
        foreach (var group in controller.unitGroupsInCombatField)
        {
            if (!group.IsAlive()) continue;
            var x = group.Transform.Position.X;
            // Attackers advance to the right, so of groups at -100 and -90 the one at -90 leads;
            // for defenders at 100 and 90 it is the one at 90. The strict comparison keeps the
            // first on a tie.
            if (front is null || (_attackersAreFriendly ? x > front.Transform.Position.X : x < front.Transform.Position.X)) front = group;
        }

        return front;
    }

    /// <summary>
    /// Counts deployments in the pool and on the field, not single soldiers. A side that fled still
    /// counts what it has left.
    /// </summary>
    public (int Friendly, int Enemy) CountRemainingUnits() =>
        (friendlyParticipants.Sum(c => c.GetRemainingUnitsForResult().Count), enemyParticipants.Sum(c => c.GetRemainingUnitsForResult().Count));

    /// <summary>
    /// Ends the fight from the player's point of view: combatWon means that the friendly side won,
    /// whether it attacked or defended.
    /// </summary>
    public void EndCombat(bool combatWon)
    {
        Time.TimeScale = 1f;
        timeScale = 1;
        AudioManager.StopMusic();
        AudioManager.StopAmbiance();
        _playerWon = combatWon;
        state = State.End;
        AudioManager.Play(SoundCategory.FeedbackSounds, combatWon ? "battleWon" : "battleLost");

        // StartTestCombat fills in none of these, so a test battle can end without a result or a
        // result screen.
        if (playerData is not null && attackers is not null && defenders is not null)
        {
            // True when both sides of the comparison agree: a won attack or a lost defence means
            // the attackers won; a lost attack or a won defence means they did not.
            _attackersWon = combatWon == (battleType == BattleType.Offensive);
            var attackerInfos = attackers.Select(CollectParticipantInfo).ToList();
            var defenderInfos = defenders.Select(CollectParticipantInfo).ToList();
            _combatResult = BattleResolver.CreateResult(_attackersWon, attackerInfos, defenderInfos, _territoryCount, _battleReference?.isSpecialBattle ?? false);
            // Taken now and passed along, so that the delayed step works with this fight's session
            // even if the current one changes in the meantime.
            var session = CombatSessionContext.Current;
            FunctionTimer.Create(() => AfterEnd(session), ResultDelay);
        }

        // Raised after the result is stored, so handlers can read CombatResult.
        OnCombatEnd?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>
    /// Matches controllers to a participant by country, friendly side first. A participant without
    /// a controller is reported with empty lists.
    /// </summary>
    private BattleResolver.ParticipantResultInfo CollectParticipantInfo(CombatParticipant participant)
    {
        var controller = friendlyParticipants.FirstOrDefault(c => c.countryData == participant.countryData)
                         ?? enemyParticipants.FirstOrDefault(c => c.countryData == participant.countryData);
        return new BattleResolver.ParticipantResultInfo(participant)
        {
            deadUnits = controller?.unitsDead ?? [],
            remainingUnits = controller?.GetRemainingUnitsForResult() ?? [],
        };
    }

    /// <summary>
    /// Delivers the result in one of two ways: a session that skips the panel gets its callback,
    /// otherwise the result scene is added and shown.
    /// </summary>
    private void AfterEnd(CombatSessionContext.Session? session)
    {
        if (session is { skipCombatResultPanel: true })
        {
            try
            {
                session.onCombatFinished?.Invoke(_playerWon, _combatResult!);
            }
            finally
            {
                // Runs even if the callback throws. The check spares a new session that the
                // callback may have started, which must not be cleared here.
                if (ReferenceEquals(CombatSessionContext.Current, session)) CombatSessionContext.Clear();
            }

            return;
        }

        if (SceneGetter.Scenes?.combatResultUI is not { } resultUI || string.IsNullOrEmpty(resultUI.ScenePath)) return;
        if (!SceneLoader.CanAppend(resultUI)) return;
        var result = _combatResult!;
        SceneLoader.Append(resultUI, () => ShowCombatResults(result));
    }

    /// <summary>
    /// Called once the result scene is loaded. An active dungeon expedition has its own panel and
    /// ends through its bridge instead of the campaign return.
    /// </summary>
    public void ShowCombatResults(CombatResult result)
    {
        if (DungeonCombatBridge.ActiveContext is { } expedition)
        {
            // Includes inactive objects, since a panel may still be switched off at this point.
            if (GameObject.FindFirstOfType<Quorv.Dungeon.UI.DungeonCombatResultPanel>(includeInactive: true) is not { } dungeonPanel)
            {
                Log.Error("[CombatManager] DungeonCombatResultPanel not found in scene");
                return;
            }

            dungeonPanel.Setup(playerData, result, expedition, () => DungeonCombatBridge.OnCombatEnded(_playerWon));
            return;
        }

        if (GameObject.FindFirstOfType<CombatResultPanel>(includeInactive: true) is not { } panel)
        {
            Log.Error("[CombatManager] CombatResultPanel not found in scene");
            return;
        }

        panel.Setup(playerData, result, ReturnToCampaign);
    }

    /// <summary>The result panel's completion: back to the campaign, where the map battle is finished.</summary>
    public void ReturnToCampaign()
    {
        // Asked again because this method is public and can be reached without the dungeon panel;
        // an expedition must not load the campaign here.
        if (DungeonCombatBridge.ActiveContext is not null)
        {
            DungeonCombatBridge.OnCombatEnded(_playerWon);
            return;
        }

        if (SceneGetter.Scenes?.campaignScene is not { } campaign) return;
        // The delegate keeps this manager's data reachable after the load has replaced the combat
        // scene.
        SceneLoader.Load(campaign, () => CampaignInitializer.ReloadAfterBattle(FinishMapBattle));
    }

    /// <summary>
    /// Transfers the outcome to the map battle in the rebuilt campaign: popup and sound, then the
    /// fought units, then the finish, and after a delay the combat end notice.
    /// </summary>
    internal void FinishMapBattle()
    {
        if (_battleReference is null || BattleUtils.GetById(_battleReference.battleId) is not { } battle)
        {
            ReturnCommittedUnits();
            return;
        }

        // Without a result there is no outcome to apply, and the battle stays as it is.
        if (_combatResult is null) return;
        var battleResult = _combatResult.ToBattleResult();
        var creator = battle.GetCreatorParticipant();
        var player = CampaignManager.PlayerCountry;
        if (_playerWon && creator is not null)
        {
            // The popup is for the battle's creator. A player who joined an ally's attack hears
            // the sound but gets no popup.
            if (creator.country == player) DiploPopupUtils.GetTerritoryCapturedPopup(_territoryCount)?.Show();
            AudioManager.Play(SoundCategory.FeedbackSounds, "territoryCaptured");
        }
        else if (!_playerWon && creator is not null)
        {
            // Likewise, the loss popup appears only when the player's country is the first
            // defender.
            if (battle.Defenders.Count > 0 && battle.Defenders[0].country == player) DiploPopupUtils.GetTerritoryLostPopup(_territoryCount)?.Show();
            AudioManager.Play(SoundCategory.FeedbackSounds, "territoryLost");
        }

        // Both sides are updated before FinishBattle, which has to work with the units as the
        // fight left them.
        AdoptFoughtUnits(battle.Attackers, battleResult.attackersRemainingUnits, battleResult.attackersLostUnits);
        AdoptFoughtUnits(battle.Defenders, battleResult.defendersRemainingUnits, battleResult.defendersLostUnits);
        CampaignSerializer.FinishBattle(battle, battleResult);
        var creatorCountry = creator?.country;
        // Creator and direction are read into locals now, so the delayed action does not have to
        // ask the finished battle.
        var offensive = battle.IsOffensiveBattleRegardingPlayer();
        FunctionTimer.Create(() =>
        {
            MapStateManager.Instance?.ResetState();
            TerritoryManager.Instance.OrNull()?.FogHandler?.Draw();
            CampaignManager.Instance.OrNull()?.TriggerCombatEnd(_territoryCount, _playerWon, creatorCountry, offensive);
        }, ReturnEventDelay);
    }

    // The rebuilt battle holds copies of its units read back from the slot; the units that fought (survivors and
    // fallen) take their places, so that the survivors going home are the ones the fight left.
    private static void AdoptFoughtUnits(List<BattleParticipant> side, OrderedDictionary<Country, List<UnitDeploy>> remaining,
        OrderedDictionary<Country, List<UnitDeploy>> lost)
    {
        foreach (var participant in side)
        {
            // Survivors come first, then the fallen: three left and two lost give a list of five.
            var fought = new List<UnitDeploy>();
            if (remaining.TryGetValue(participant.country, out var alive)) fought.AddRange(alive);
            if (lost.TryGetValue(participant.country, out var fallen)) fought.AddRange(fallen);
            // A country found in neither table keeps the units it was read back with.
            if (fought.Count > 0) participant.units = fought;
        }
    }

    // The rebuilt campaign no longer holds the battle: its units would belong to nobody, so each goes back to
    // the army of its country.
    private void ReturnCommittedUnits()
    {
        var registry = CampaignManager.Instance.OrNull();
        var returned = 0;
        foreach (var participant in (attackers ?? []).Concat(defenders ?? []))
        {
            // Units are skipped and not counted when the campaign or their country cannot be
            // found.
            if (registry?.GetCountry(participant.countryData) is not { } country) continue;
            foreach (var unit in participant.units ?? []) country.Army.AddUnit(unit);
            returned += participant.units?.Count ?? 0;
        }

        Log.Warning($"[CombatManager] The battle {_battleReference?.battleId} was not found after the return; {returned} units went back to their armies.");
        // Saves when at least one unit was handed back; otherwise no army has changed.
        if (returned > 0) CampaignSerializer.SaveAfterBattle();
    }

    /// <summary>
    /// Sets up a fight from the friendly and enemies arrays, without a map battle. Unlike
    /// Initialize, it loads the background itself and makes the spawn areas after the UI.
    /// </summary>
    private async Task StartTestCombat()
    {
        foreach (var entry in friendly ?? [])
        {
            CombatController controller = entry.isPlayer
                ? AddController<CombatPlayerController>(PlayerControllerName, friendlyParticipants)
                : AddController<CombatAIController>(ControllerName, friendlyParticipants);
            // Levels are matched by position: three units with levels 4 and 2 and a default of 1
            // fight at 4, 2 and 1.
            controller.SetupTest(entry.units, entry.unitUpgradeLevels, entry.upgradeLevel, entry.country!,
                entry.isPlayer ? CombatController.Alignment.Player : CombatController.Alignment.Ally);
        }

        foreach (var entry in enemies ?? [])
            AddController<CombatAIController>(ControllerName, enemyParticipants)
                .SetupTest(entry.units, entry.unitUpgradeLevels, entry.upgradeLevel, entry.country!, CombatController.Alignment.Enemy);

        await InitializeCombatUI();
        if (background is { } scene && !string.IsNullOrEmpty(scene.ScenePath))
        {
            var operation = SceneLoader.Append(scene);
            while (!operation.IsDone) await Async.NextFrame();
        }

        CreateSpawnAreas();
        // The friendly side of a test battle counts as the attacker and stands on the left.
        ConfigureSpawnPositioning(friendlyAreAttackers: true);
        SetupMinimap();
        GameObject.FindFirstOfType<CameraSwipe>()?.SetConfineAreaSizeX(ConfineAreaWidth);
        // Comes last, as the computer sides deploy on it and need the areas assigned above.
        OnCombatInit?.Invoke(this, EventArgs.Empty);
        state = State.Initialized;
    }
}

/// <summary>One member of a test battle's side.</summary>
[Serializable]
public class TestCombat
{
    public CountryData? country;
    public bool isPlayer;
    public int upgradeLevel = 1;
    public UnitData[] units = [];
    /// <summary>
    /// Runs parallel to units and may be shorter; units beyond its end use upgradeLevel.
    /// </summary>
    public int[] unitUpgradeLevels = [];

    /// <summary>
    /// Falls back to upgradeLevel for a missing array, a negative index or one past the end: with
    /// levels 4 and 2, index 2 gives upgradeLevel.
    /// </summary>
    public int GetUnitUpgradeLevel(int index) =>
        unitUpgradeLevels is not null && index >= 0 && index < unitUpgradeLevels.Length ? unitUpgradeLevels[index] : upgradeLevel;
}
