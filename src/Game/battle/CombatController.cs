using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Utils;

namespace Quorv.Controllers;

/// <summary>
/// One side member of a fight in the battle scene: a country with the deployments it brought, its groups on the
/// field, its losses, and the move and attack commands it hands to its groups.
/// </summary>
public partial class CombatController : Component
{
    public enum MoveCommand
    {
        Forward = 0,
        Stop = 1,
        Backward = 2,
        Flee = 3,
    }

    public enum AttackCommand
    {
        Fire = 0,
        Ceasefire = 1,
    }

    /// <summary>The controller's role in the fight; a group's side number is a different thing.</summary>
    public enum Alignment
    {
        Ally = 0,
        Puppet = 1,
        Enemy = 2,
        Player = 3,
    }

    public sealed class MoveCommandArgs : EventArgs
    {
        public MoveCommandArgs(CombatController controller, MoveCommand command)
        {
            this.controller = controller;
            this.command = command;
        }

        public readonly CombatController controller;
        public readonly MoveCommand command;
    }

    /// <summary>Steps of automatic deployment's overlap search, shared by all deployments of one call.</summary>
    private const int DeployStepBudget = 1000;

    public static event EventHandler<MoveCommandArgs>? OnMoveCommandChanged;

    /// <summary>The area of the side's end of the field, set by the combat manager.</summary>
    public UnitSpawnArea? mySpawnArea;

    public CountryData? countryData;
    public Alignment alignment;
    public MoveCommand moveCommand;
    public AttackCommand attackCommand;

    /// <summary>The side has fled; final, every later move command is ignored.</summary>
    public bool Fleed { get; private set; }

    public static void ResetStatics()
    {
        OnMoveCommandChanged = null;
        CombatPlayerController.Instance = null;
    }

    public void Setup(CombatParticipant combatParticipant, Alignment alignment)
    {
        ArgumentNullException.ThrowIfNull(combatParticipant);
        countryData = combatParticipant.countryData;
        foreach (var deploy in combatParticipant.units ?? []) unitsInPool.Add(deploy);
        Begin(alignment);
    }

    /// <summary>A test battle's side: one deployment per unit type, at its own upgrade level or the default.</summary>
    public void SetupTest(UnitData[] units, int[]? upgradeLevels, int defaultUpgradeLevel, CountryData belongs, Alignment alignment)
    {
        for (var i = 0; i < (units?.Length ?? 0); i++)
        {
            var level = upgradeLevels is not null && i < upgradeLevels.Length ? upgradeLevels[i] : defaultUpgradeLevel;
            unitsInPool.Add(new UnitDeploy(units![i], level, belongs));
        }

        countryData = belongs;
        Begin(alignment);
    }

    public void SetupTest(IEnumerable<UnitData> units, int upgradeLevel, CountryData belongs, Alignment alignment) =>
        SetupTest(units.ToArray(), null, upgradeLevel, belongs, alignment);

    private void Begin(Alignment role)
    {
        alignment = role;
        SetMoveCommand(MoveCommand.Stop);
        SetAttackCommand(AttackCommand.Fire);
    }

    public void SetMoveCommand(MoveCommand command)
    {
        if (Fleed) return;
        foreach (var group in unitGroupsInCombatField.ToList())
            group.OrNull()?.GroupController?.SetMoveCommand(command);
        moveCommand = command;
        if (command == MoveCommand.Flee) Fleed = true;
        OnMoveCommandChanged?.Invoke(this, new MoveCommandArgs(this, command));
    }

    public void SetAttackCommand(AttackCommand command)
    {
        foreach (var group in unitGroupsInCombatField)
            if (group.OrNull()?.GroupController is { } groupController) groupController.attackCommand = command;
        attackCommand = command;
    }

    /// <summary>Nothing left to fight with, or fled.</summary>
    public bool IsLost() => unitsInPool.Count == 0 && unitGroupsInCombatField.Count == 0 || Fleed;

    /// <summary>The deployments still in the fight: the pool's, then those of the groups on the field.</summary>
    public List<UnitDeploy> GetRemainingUnitsForResult()
    {
        var remaining = new List<UnitDeploy>(unitsInPool);
        foreach (var group in unitGroupsInCombatField)
            if (group.unitDeploy is { } deploy) remaining.Add(deploy);
        return remaining;
    }

    /// <summary>
    /// Places the whole pool from the side's area outwards: melee first, the most durable nearest the enemy, each
    /// group moved back until it overlaps nothing.
    /// </summary>
    public List<UnitDeploy> DeployUnitsAutomatically()
    {
        var placed = new List<UnitDeploy>();
        if (mySpawnArea.OrNull() is { } area)
        {
            var start = area.Transform.Position;
            var step = area.position == UnitSpawnArea.Position.Left ? -CombatUtils.SpaceAmountBetweenUnits : CombatUtils.SpaceAmountBetweenUnits;
            var ordered = unitsInPool
                .OrderBy(d => d.unitData?.rangeType == UnitData.RangeType.Melee ? 0 : 1)
                .ThenByDescending(d => d.unitStats?.CalculateDurability() ?? 0f)
                .ToList();
            var x = start.X;
            var budget = DeployStepBudget;
            foreach (var deploy in ordered)
            {
                while (budget > 0 && CombatUtils.IsOverlappingOtherUnit(new Vector3(x, start.Y, start.Z)))
                {
                    x += step;
                    budget--;
                }

                var group = UnitGroupCreator.CreateDirect(this, deploy, new Vector3(x, start.Y, start.Z), area.GetDirection(), area.Alignment);
                if (group is null)
                {
                    Log.Warning("Failed to spawn unit '" + deploy.unitData?.unitName + "' - skipping");
                    continue;
                }

                AddUnitGroupToBattlefield(group);
                placed.Add(deploy);
                x += step;
            }
        }

        SetMoveCommand(MoveCommand.Stop);
        return placed;
    }
}
