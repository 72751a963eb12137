using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.PlayFab.Adapters;
using Quorv.Progression;
using Quorv.Scenes;

namespace Quorv.Dungeon;

/// <summary>The Expedition battle in progress, which makes the battle scene hand its end to the Expedition.</summary>
public partial class DungeonBattleContext
{
    public int nodeId;

    /// <summary>The persistent units chosen on the node panel, in slot order.</summary>
    public List<int> selectedUnitIds = [];

    public DungeonNodeConfig? nodeConfig;

    /// <summary>One attempt's idempotency key, shared by its completion or loss and its double-loot claim.</summary>
    public string requestId = "";
}

/// <summary>
/// Hands an Expedition node over to the battle scene (the chosen persistent units against the node's lines) and
/// its end back to the Expedition: the outcome is recorded and the Expedition scene is loaded again.
/// </summary>
public static partial class DungeonCombatBridge
{
    public const int ChapterBossInterval = 50;

    private static readonly Color32 VirtualTerritory = new(128, 128, 128, 255);

    /// <summary>The Expedition battle in progress, or none; while set the battle scene raises no campaign quest check.</summary>
    public static DungeonBattleContext? ActiveContext { get; set; }

    /// <summary>The open Expedition scene's rules object; none once that scene is gone.</summary>
    public static DungeonService? Service { get; private set; }

    public static void SetService(DungeonService? service) => Service = service;

    public static void ResetStatics()
    {
        ActiveContext = null;
        Service = null;
    }

    /// <summary>
    /// Starts the node's battle; called by the node panel once it has checked the node, the energy and the online
    /// gate. Nothing is charged here: energy goes when the battle ends.
    /// </summary>
    public static void StartDungeonCombat(DungeonBattleContext context, CountryData? playerCountry)
    {
        ArgumentNullException.ThrowIfNull(context);
        ActiveContext = context;
        context.requestId = Guid.NewGuid().ToString("D");
        Track("dungeon_started", new Dictionary<string, object> { ["node_id"] = context.nodeId, ["unit_count"] = context.selectedUnitIds?.Count ?? 0 });

        playerCountry ??= ResolvePlayerCountry();
        if (playerCountry is null)
        {
            Log.Error("[DungeonCombatBridge] No player country available");
            ActiveContext = null;
            return;
        }

        var reference = new BattleReference(-1, true);
        CombatSessionContext.SetCurrent(new CombatSessionContext.Session { suppressLegacyCombatTutorial = true });

        var player = BuildPlayerParticipant(context, playerCountry);
        if (player.units.Count == 0)
        {
            Log.Error("[DungeonCombatBridge] Player has no valid units. Aborting combat.");
            Abort();
            return;
        }

        var attackers = new List<CombatParticipant> { player };
        attackers.AddRange(BuildAllyParticipants(context.nodeConfig));
        var defenders = BuildEnemyParticipants(context.nodeConfig);
        if (defenders.Count == 0)
        {
            Log.Error("[DungeonCombatBridge] Dungeon combat could not start because no valid defenders were built.");
            Abort();
            return;
        }

        var scenes = SceneGetter.Scenes;
        if (scenes?.combatScene is not { ScenePath.Length: > 0 } combat || SceneLoader.Load(combat) is not { } load)
        {
            Log.Error("[DungeonCombatBridge] The battle scene could not be loaded.");
            Abort();
            return;
        }

        SceneProgress.AddOperation(load);
        SceneProgress.Activate(null, () => InitializeCombatAsync(reference, playerCountry, attackers, defenders, scenes.combatGrass1));
    }

    private static void Abort()
    {
        ActiveContext = null;
        CombatSessionContext.Clear();
    }

    private static async Task InitializeCombatAsync(BattleReference reference, CountryData player, List<CombatParticipant> attackers, List<CombatParticipant> defenders,
        SceneReference? background)
    {
        if (CombatManager.Instance is not { } manager)
        {
            Log.Error("[DungeonCombatBridge] CombatManager not found in combat scene");
            Abort();
            await LoadDungeonSceneAsRecovery();
            return;
        }

        // The battle scene's load replaced every scene, so the background goes in once it is there.
        if (background is { ScenePath.Length: > 0 } && SceneLoader.CanAppend(background))
        {
            var operation = SceneLoader.Append(background);
            while (!operation.IsDone) await Async.NextFrame();
        }

        await manager.Initialize(reference, player, attackers, defenders, [VirtualTerritory]);
    }

    /// <summary>The best-scored country of the collection, else a random unlocked one, else any.</summary>
    public static CountryData? ResolvePlayerCountry()
    {
        if (FlaglingGetter.GetAllCountries() is not { Count: > 0 } all) return null;
        if (FlaglingGetter.TryGetMostScoreCountryData(out var best)) return best;
        var unlocked = FlaglingGetter.GetAllUnlockedCountries();
        if (unlocked.Length > 0) return unlocked[Flaglings.Engine.GameRandom.Range(0, unlocked.Length)];
        return all[Flaglings.Engine.GameRandom.Range(0, all.Count)];
    }

    /// <summary>One unit of the type at the level, with the Expedition's level-scaled stats (level 1 at least).</summary>
    public static UnitDeploy CreatePersistentDeploy(UnitData unitData, int level, CountryData country)
    {
        var scaled = Math.Max(1, level);
        var stats = PersistentUnitManager.CalculateDungeonEnemyStatsAtLevel(unitData, PersistentUnitUpgradeTable.Instance, scaled);
        return UnitDeploy.CreateWithStats(unitData, stats, scaled, country);
    }

    /// <summary>The player's side: one deploy per chosen unit that is owned and known, at its persistent level.</summary>
    public static CombatParticipant BuildPlayerParticipant(DungeonBattleContext context, CountryData country)
    {
        var participant = new CombatParticipant { countryData = country };
        foreach (var id in context.selectedUnitIds ?? [])
        {
            if (PersistentUnitManager.GetUnit(id) is null || UnitGetter.GetById(id) is not { } data) continue;
            participant.units.Add(CreatePersistentDeploy(data, PersistentUnitManager.GetUnitLevel(id), country));
        }

        return participant;
    }

    /// <summary>Each ally country of the node that is known, holding its own lines (an ally without lines still joins).</summary>
    public static List<CombatParticipant> BuildAllyParticipants(DungeonNodeConfig? nodeConfig)
    {
        var result = new List<CombatParticipant>();
        if (nodeConfig?.allyCountries is not { } allyIds) return result;
        var byCountry = nodeConfig.GetAllyEntries().GroupBy(e => e.countryId).ToDictionary(g => g.Key, g => g.ToList());
        foreach (var id in allyIds)
        {
            if (FlaglingGetter.GetBall(id) is not { } country) continue;
            var participant = new CombatParticipant { countryData = country };
            foreach (var entry in byCountry.GetValueOrDefault(id) ?? []) AddEntry(participant, entry, country);
            result.Add(participant);
        }

        return result;
    }

    /// <summary>
    /// The node's enemy lines, one participant per country in the order the lines first name it; a line of
    /// country 0 fights for the node's first enemy country.
    /// </summary>
    public static List<CombatParticipant> BuildEnemyParticipants(DungeonNodeConfig? nodeConfig)
    {
        var result = new List<CombatParticipant>();
        if (nodeConfig is null) return result;
        var fallback = nodeConfig.enemyCountries is { Count: > 0 } listed ? listed[0] : 0;
        foreach (var entry in nodeConfig.GetEnemyEntries())
        {
            var countryId = entry.countryId != 0 ? entry.countryId : fallback;
            if (FlaglingGetter.GetBallSafe(countryId) is not { } country)
            {
                Log.Warning($"[DungeonCombatBridge] Skipping enemy entry with missing country data id {countryId}.");
                continue;
            }

            if (UnitGetter.GetById(entry.unitId) is null) continue;
            var participant = result.FirstOrDefault(p => p.countryData == country);
            if (participant is null)
            {
                participant = new CombatParticipant { countryData = country };
                result.Add(participant);
            }

            AddEntry(participant, entry, country);
        }

        return result;
    }

    private static void AddEntry(CombatParticipant participant, DungeonEnemyEntry entry, CountryData country)
    {
        if (UnitGetter.GetById(entry.unitId) is not { } data) return;
        for (var i = 0; i < entry.count; i++) participant.units.Add(CreatePersistentDeploy(data, entry.level, country));
    }

    private static void Track(string name, Dictionary<string, object> values) => GamePlayFabManager.TrackGameEvent(name, values, null);
}
