using Flaglings.Engine.Logging;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Progression;

namespace Quorv.Base;

/// <summary>
/// The base's one crafting slot: a craftable unit made in the military camp over its recruit time. A finished
/// craft goes to the server, which grants the unit; the slot clears only once it did.
/// </summary>
public sealed class CraftingService
{
    public const float SecondsPerRecruitTurn = 60f;

    private static UnitData? Unit(int id)
    {
        if (UnitGetter.units is null) UnitGetter.LoadAll();
        return UnitGetter.GetById(id);
    }

    public List<UnitData> GetCraftableUnits()
    {
        if (UnitGetter.units is null) UnitGetter.LoadAll();
        return (UnitGetter.units ?? []).Where(u => u is not null && u.isCraftable).ToList();
    }

    public bool IsCrafting() => !string.IsNullOrEmpty(BaseManager.GetActiveCraft()?.craftStartUtc);

    /// <summary>The same test the hand-in makes (a craftable recipe of a unit not owned yet), so that no craft starts that could never be handed in.</summary>
    public bool CanCraft(UnitData? unit) =>
        MilitaryCampRecipeCatalog.IsCraftable(unit) && !IsCrafting() && BaseManager.GetBuilding(BuildingType.MilitaryCamp) is { state: BuildingState.Built };

    public void StartCraft(UnitData? unit)
    {
        if (!CanCraft(unit)) return;
        BaseManager.SetActiveCraft(new CraftingSlot
        {
            unitId = unit!.unitId.id,
            craftStartUtc = BaseManager.FormatUtc(BaseManager.UtcNow),
            craftDurationSeconds = unit.turnsToRecruit * SecondsPerRecruitTurn,
        });
    }

    /// <summary>The slot's timer, when a craft with a readable start is in it.</summary>
    private static PersistentTimer? Timer() =>
        BaseManager.GetActiveCraft() is { } slot && BaseManager.TryParseUtc(slot.craftStartUtc, out _)
            ? PersistentTimer.FromData(new PersistentTimerData { startUtc = slot.craftStartUtc, durationSeconds = slot.craftDurationSeconds })
            : null;

    public bool IsCraftComplete() => Timer() is { IsComplete: true };

    public float CraftRemainingSeconds() => Timer() is { } timer ? (float)timer.RemainingSeconds : 0;

    public void CompleteCraft() => CompleteCraft(null);

    /// <summary>Hands the craft to the server; <paramref name="onCompleted"/> hears whether the unit was granted.</summary>
    public void CompleteCraft(Action<bool>? onCompleted)
    {
        if (BaseManager.GetActiveCraft() is not { } slot)
        {
            onCompleted?.Invoke(false);
            return;
        }
        // A unit unknown, owned by now or no longer a recipe is one the server refuses for ever: its slot would
        // block every other craft, so it is freed.
        if (Unit(slot.unitId) is not { } unit || !MilitaryCampRecipeCatalog.IsCraftable(unit))
        {
            Log.Warning(string.Format("[CraftingService] Craft of unit {0} can't be handed in (unknown, owned or not craftable); the slot is freed", slot.unitId));
            BaseManager.ClearActiveCraft();
            onCompleted?.Invoke(false);
            return;
        }
        PersistentUnitManager.RequestCraft(unit, ok =>
        {
            // A craft of another profile, or one started after this, stays.
            if (ok && ReferenceEquals(BaseManager.GetActiveCraft(), slot))
            {
                BaseManager.ClearActiveCraft();
                Log.Info(string.Format("[CraftingService] Craft completed: unit {0}", slot.unitId));
            }
            onCompleted?.Invoke(ok);
        });
    }
}
