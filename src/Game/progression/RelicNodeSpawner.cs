using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Physics2D;
using Quorv.Cinematics;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.UI;
using Quorv.UIToolkit;
using Quorv.UIToolkit.Modal;

namespace Quorv.Progression;

public enum RelicSpawnSource
{
    Headquarters = 0,
    Battlefield = 1,
}

/// <summary>
/// Places at most one tappable relic node per scene visit, within the day's limits (and, on battlefields, by
/// chance), and claims the relic through the server once the node is collected.
/// </summary>
public class RelicNodeSpawner : Component
{
    public const float BattlefieldSpawnChance = 0.6f;

    public RelicSpawnSource source;

    private RelicNode? _activeNode;
    private GameObject? _activeObject;
    private bool _activeFromAssets;
    private bool _spawnInFlight;
    private CancellationTokenSource? _spawnCancel;

    /// <summary>The random source of the battlefield chance and the row choice; tests set their own.</summary>
    internal static Random Random { get; set; } = new();

    public RelicNode? ActiveNode => _activeNode.IsAlive() ? _activeNode : null;

    public static RelicNodeSpawner? AttachTo(GameObject? owner, RelicSpawnSource source)
    {
        if (!owner.IsAlive()) return null;
        var spawner = owner!.GetOrAddComponent<RelicNodeSpawner>();
        spawner.source = source;
        return spawner;
    }

    public void Configure(RelicSpawnSource spawnSource) => source = spawnSource;

    public void TrySpawn(string? contextId)
    {
        if (_spawnInFlight || ActiveNode is not null) return;
        if (PlayFabServiceManager.Find<PlayFabRelicService>() is null || !PlayFabRelicService.IsSignedIn()) return;
        if (!RelicInventoryManager.CanSpawn(source)) return;
        if (source == RelicSpawnSource.Battlefield && Random.NextDouble() >= BattlefieldSpawnChance) return;
        var rows = RelicCatalog.GetEntriesForSource(source);
        if (rows.Count == 0) return;
        StartSpawn(rows[Random.Next(rows.Count)], OperationId(contextId));
    }

    public bool SpawnDebug(RelicType? forcedType, string? contextId)
    {
        if (_spawnInFlight) return false;
        if (ActiveNode is not null) ReleaseNode();
        RelicCatalogEntry? row;
        if (forcedType is { } type) row = RelicCatalog.GetEntry(type);
        else
        {
            var rows = RelicCatalog.GetEntriesForSource(source);
            row = rows.Count == 0 ? null : rows[Random.Next(rows.Count)];
        }
        if (row is null) return false;
        StartSpawn(row, OperationId(string.IsNullOrWhiteSpace(contextId) ? "debug" : contextId));
        return true;
    }

    private string OperationId(string? contextId)
    {
        var guid = Guid.NewGuid().ToString("N");
        return string.IsNullOrEmpty(contextId) ? string.Format("{0}:{1}", source, guid) : string.Format("{0}:{1}:{2}", source, contextId, guid);
    }

    private void StartSpawn(RelicCatalogEntry row, string operationId)
    {
        _spawnInFlight = true;
        _spawnCancel?.Cancel();
        _spawnCancel = new CancellationTokenSource();
        _ = SpawnAsync(row, operationId, _spawnCancel.Token);
    }

    private async Task SpawnAsync(RelicCatalogEntry row, string operationId, CancellationToken ct)
    {
        try
        {
            GameObject? made = null;
            var fromAssets = false;
            if (!string.IsNullOrWhiteSpace(row.prefabAddress))
            {
                try
                {
                    made = await MemoryManager.InstantiateAsync(row.prefabAddress, Transform, cancellationToken: ct);
                    fromAssets = made is not null;
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                catch (Exception e)
                {
                    Log.Warning("[RelicNodeSpawner] Addressable spawn failed for " + row.prefabAddress + ": " + e.Message);
                }
            }
            if (!this.IsAlive() || ct.IsCancellationRequested)
            {
                if (made is not null)
                {
                    if (fromAssets) MemoryManager.ReleaseInstance(made);
                    else GameObject.Destroy(made);
                }
                return;
            }

            if (made is null)
            {
                made = new GameObject(string.Format("{0}RelicNode", row.Type), Transform);
                made.AddComponent<CircleCollider2D>();
            }
            _activeObject = made;
            _activeFromAssets = fromAssets;
            _activeNode = made.GetOrAddComponent<RelicNode>();
            made.Transform.SetParent(Transform, true);
            made.Transform.Position = WalkPath.Instance is { } path ? path.GetPoint() : Transform.Position;
            _activeNode.Initialize(row, operationId, 1, HandleClaimCompleted);
        }
        finally
        {
            _spawnInFlight = false;
        }
    }

    private void HandleClaimCompleted(RelicCatalogEntry row, string operationId, int amount)
    {
        if (PlayFabServiceManager.Find<PlayFabRelicService>() is not { } service)
        {
            ReleaseNode();
            return;
        }
        ServerRequestIndicator.Begin(null, "wait_challenge_claim", null, false);
        var claimSource = source;
        service.ClaimSpawn(claimSource, row.Type, operationId, reply =>
        {
            if (reply is not null)
                RelicInventoryManager.ApplyServerState(reply.hqClaimsToday, reply.battlefieldClaimsToday, reply.nextHqEligibleUtc, false, reply.serverUtcDate);
            if (reply is { success: true } && !string.IsNullOrWhiteSpace(reply.inventoryJson))
            {
                RelicInventoryManager.ApplyServerJson(reply.inventoryJson);
                if (reply.grantedAmount > 0 && RelicCatalog.TryParseType(reply.relicType, out var type)) PendingRelicRewards.Enqueue(type, reply.grantedAmount);
                ShowCollected(row);
            }
            else if (reply is not { alreadyClaimed: true })
            {
                Popups.GetText()?.WithError().Show(Texts.Get("relic_claim_failed", "errors"));
            }
            ReleaseNode();
        }, () =>
        {
            RelicInventoryManager.RegisterLocalClaim(claimSource);
            ReleaseNode();
        }, error =>
        {
            Log.Warning("[RelicNodeSpawner] Claim failed: " + error?.ErrorMessage);
            ReleaseNode();
        });
    }

    private static void ShowCollected(RelicCatalogEntry row)
    {
        if (Popups.Get<ImagePopupBox>() is not { } popup) return;
        var held = RelicInventoryManager.GetCount(row.Type);
        popup.WithSprites([row.GetIcon()]);
        popup.WithTitle(row.GetLocalizedName());
        popup.WithDesc(Texts.Get("relic_collected_popup_amount", "infos", [held]));
        popup.Show();
    }

    public void ReleaseNode()
    {
        if (_activeObject.IsAlive())
        {
            if (_activeFromAssets) MemoryManager.ReleaseInstance(_activeObject);
            else GameObject.Destroy(_activeObject);
        }
        _activeObject = null;
        _activeNode = null;
        _activeFromAssets = false;
        _spawnInFlight = false;
    }

    protected override void OnDisable() => ReleaseNode();

    protected override void OnDestroy()
    {
        _spawnCancel?.Cancel();
        _spawnCancel = null;
    }
}
