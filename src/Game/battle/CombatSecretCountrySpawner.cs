/*
 * Adds optional extras to the field between two CombatManager events. OnCombatInit makes a fresh
 * relic context id, asks a RelicNodeSpawner for a node under it, then calls Spawn with the first
 * enemy's country; OnCombatBegin destroys the wandering unit that Spawn left in unitSecret. Both
 * handlers are attached in OnEnable and detached in OnDisable, so a component enabled after
 * OnCombatInit was raised adds nothing by itself.
 */
using System.Numerics;
using Flaglings.Engine;
using Quorv.Cinematics;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Progression;
using GameObject = Flaglings.Engine.GameObject;

namespace Quorv.Controllers;

/// <summary>
/// While the sides deploy: offers the battlefield relic node and, when the main defender is one of the campaign's
/// secret countries still locked in the collection, lets a small Flagling of it wander the field.
/// </summary>
public class CombatSecretCountrySpawner : Component
{
    public const float SecretScale = 0.35f;

    public Unit? unitSecret;
    private RelicNodeSpawner? _relicNodeSpawner;
    private string? _battleRelicContextId;
    private CombatManager? _manager;

    public string? BattleRelicContextId => _battleRelicContextId;

    protected override void OnEnable()
    {
        _manager = CombatManager.Instance;
        if (_manager is null) return;
        _manager.OnCombatInit += CombatManager_OnInit;
        _manager.OnCombatBegin += CombatManager_OnBegin;
    }

    protected override void OnDisable()
    {
        // Detaches from the stored manager, not from CombatManager.Instance, which may have
        // changed since OnEnable.
        if (_manager is not null)
        {
            _manager.OnCombatInit -= CombatManager_OnInit;
            _manager.OnCombatBegin -= CombatManager_OnBegin;
        }

        _manager = null;
    }

    private void CombatManager_OnInit(object? sender, EventArgs e)
    {
        // Test battles and sessions without loaded save data get neither the node nor the
        // wanderer.
        if (_manager is null || _manager.testMode || GameManager.Instance?.SaveData.data is null) return;
        _battleRelicContextId = Guid.NewGuid().ToString("N");
        _relicNodeSpawner = RelicNodeSpawner.AttachTo(GameObject, RelicSpawnSource.Battlefield);
        _relicNodeSpawner?.TrySpawn(_battleRelicContextId);
        // With no enemy participants null is passed, and Spawn then matches no country.
        Spawn(_manager.enemyParticipants.Count > 0 ? _manager.enemyParticipants[0].countryData : null);
    }

    private void CombatManager_OnBegin(object? sender, EventArgs e)
    {
        // The unit may be missing or already destroyed by now, hence the IsAlive test.
        if (unitSecret.IsAlive()) GameObject.Destroy(unitSecret!.GameObject);
    }

    public void Spawn(CountryData? mainDefender)
    {
        if (GameManager.Instance?.SaveData.data is not { } record || CampaignGetter.GetCampaign(record.campaignId) is not { } campaign) return;
        foreach (var country in campaign.secretCountriesCombat ?? [])
        {
            // Null entries are skipped first, so a null mainDefender cannot equal a null list
            // entry and spawn something.
            if (country is null || FlaglingGetter.IsUnlocked(country) || country != mainDefender) continue;
            // Without a WalkPath the unit starts at this component's own position.
            var position = WalkPath.Instance?.GetPoint() ?? Transform.Position;
            var flagling = Unit.Create(country, position, Transform);
            flagling.Transform.LocalScale = new Vector3(SecretScale);
            flagling.GameObject.AddComponent<FlaglingWalking>();
            flagling.GameObject.AddComponent<FlaglingSecret>().data = country;
            unitSecret = flagling;
        }
    }
}
