using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.UI.Units;
using Quorv.Utils;

namespace Quorv.Entities;

/// <summary>
/// The preview of a group that follows the player's finger while a unit card is dragged, and becomes a real
/// group of the player's side when the card is dropped. One preview at a time.
/// </summary>
public class UnitGroupOverlay : Component
{
    public const float DropY = -5.52f;

    public static UnitGroupOverlay? Instance { get; private set; }

    private bool _enabled;
    private UnitVisual? _unitVisual;
    private UnitDeploy? _unitDeploy;
    private Vector3[] _formationArray = [];
    private Unit?[] _units = [];

    public bool IsShown => _enabled;

    /// <summary>The preview units, with an empty slot for each that could not be made.</summary>
    public IReadOnlyList<Unit?> PreviewUnits => _units;

    public static void ResetStatics() => Instance = null;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Enable(UnitDeploy unitDeploy, UnitVisual? unitVisual, Vector3 direction)
    {
        if (_enabled) return;
        _unitVisual = unitVisual;
        _unitDeploy = unitDeploy;
        foreach (var child in Transform.Children.ToList()) GameObject.Destroy(child.GameObject);

        var amount = unitDeploy.unitStats.unitAmount;
        _formationArray = GameUtils.GetUnitFormation(amount, Transform.Position.X, UnitGroupCreator.YPosition, direction);
        var count = Math.Min(amount, _formationArray.Length);
        _units = new Unit?[count];
        for (var i = 0; i < count; i++)
        {
            var unit = Unit.Create(unitDeploy.unitData, Transform, unitDeploy.belongs, true, _formationArray[i], new Vector3(0.5f), direction);
            if (unit is null)
            {
                Log.Error($"[UnitGroupOverlay] Failed to create preview unit {i + 1}/{count} for '{unitDeploy.unitData?.unitName}'");
                continue;
            }

            SetCollidersEnabled(unit, false);
            _units[i] = unit;
        }

        _enabled = true;
    }

    protected override void Update()
    {
        if (!_enabled || !_unitVisual.IsAlive() || Camera.Main is not { } camera) return;
        var world = camera.ScreenToWorldPoint(_unitVisual.Transform.Position);
        Transform.Position = new Vector3(world.X, Transform.Position.Y, 0f);
    }

    /// <summary>Drops the preview: its units become a new group of the player's side. Null when that fails.</summary>
    public UnitGroup? SpawnUnitGroup()
    {
        foreach (var unit in _units)
            if (unit.IsAlive())
                SetCollidersEnabled(unit, true);

        var player = CombatPlayerController.Instance;
        var direction = player?.mySpawnArea.OrNull()?.GetDirection() ?? Vector3.UnitX;
        var group = player is null || _unitDeploy is null
            ? null
            : UnitGroupCreator.Create(player, _unitDeploy, _units, new Vector3(Transform.Position.X, DropY, 0f), direction);
        if (group is null)
        {
            Log.Error("Failed to create unit group - unit not placed");
            return null;
        }

        AudioManager.Play(SoundCategory.FeedbackSounds, "unitPut");
        player!.AddUnitGroupToBattlefield(group);
        return group;
    }

    /// <summary>Hides the preview and removes its units.</summary>
    public void Disable()
    {
        foreach (var unit in _units)
            if (unit.IsAlive())
                GameObject.Destroy(unit.GameObject);
        _units = [];
        _enabled = false;
    }

    /// <summary>Only marks the preview hidden: after a drop its units belong to the new group.</summary>
    public void DisablePassive() => _enabled = false;

    public Vector3 GetPosition() => new(Transform.Position.X, UnitGroupCreator.YPosition, 0f);

    private static void SetCollidersEnabled(Unit unit, bool enabled)
    {
        foreach (var collider in unit.GetComponentsInChildren<Collider2D>(includeInactive: true)) collider.Enabled = enabled;
    }
}
