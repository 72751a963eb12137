/*
 * Fills the unit slots and reward items of the node panel and runs the squad picker. The rows are
 * redrawn from scratch: a method clears its container and builds new elements whose click handlers
 * carry the id, level or index they need. The picker works directly on _selectedUnitIds;
 * ToggleUnit and RemoveAt change that list and call RebuildPicker, so the owned grid, the squad
 * grid and the counter follow it. The panel behind the picker catches up in ClosePicker, which
 * redraws its squad slots and updates the power bars and empty states. Methods that fill a
 * container return quietly when it is missing.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.UI;
using Quorv.UIToolkit;

namespace Quorv.Dungeon;

// The unit slots of the panel (squad, allies, enemies), the rewards row and the squad picker.
public sealed partial class DungeonNodePanelView
{
    /// <summary>
    /// Style classes by rarity; UnitSlot uses the common one for a rarity that is not listed.
    /// </summary>
    private static readonly Dictionary<Rarity, string> RarityClasses = new()
    {
        [Rarity.Common] = "rarity-common",
        [Rarity.Rare] = "rarity-rare",
        [Rarity.Epic] = "rarity-epic",
        [Rarity.Legendary] = "rarity-legendary",
        [Rarity.Mythic] = "rarity-mythic",
    };

    /// <summary>
    /// Builds the look and the click sound; what a click does is registered by the caller. A null
    /// unit gives a slot without picture or rarity, and a level of 0 or less gives one without the
    /// level label.
    /// </summary>
    private static Button UnitSlot(UnitData? unit, int level, bool enemy)
    {
        var slot = new Button();
        slot.AddClass("dungeon-unit-slot");
        // The enemy class takes the place of the rarity class, so enemy slots do not show their
        // rarity through it.
        if (enemy) slot.AddClass("dungeon-unit-slot--enemy");
        else if (unit is not null) slot.AddClass(RarityClasses.GetValueOrDefault(unit.rarity, "rarity-common"));
        if (unit?.iconSquare is { } icon)
        {
            // The picture, like the level label below, ignores the pointer, so a click on it
            // reaches the button.
            var image = new Element { PickingMode = PickingMode.Ignore };
            image.AddClass("dungeon-unit-icon");
            image.Style.BackgroundImage = StyleBackground.FromAsset(icon);
            slot.Add(image);
        }

        if (level > 0)
        {
            var label = new Label { Text = "Lv." + level.ToString(System.Globalization.CultureInfo.InvariantCulture), PickingMode = PickingMode.Ignore };
            label.AddClass("dungeon-unit-level");
            slot.Add(label);
        }

        slot.AddManipulator(new ButtonClickManipulator(ClickSound.Click2));
        return slot;
    }

    private static Button OwnedUnitSlot(int unitId) => UnitSlot(UnitGetter.GetById(unitId), PersistentUnitManager.GetUnitLevel(unitId), enemy: false);

    /// <summary>
    /// Comes without sound or action: the squad row adds both, while the picker's squad grid uses
    /// the slot as a mere placeholder.
    /// </summary>
    private static Element EmptySlot()
    {
        var slot = new Button();
        slot.AddClass("dungeon-unit-slot");
        slot.AddClass("dungeon-unit-slot--empty");
        var plus = new Label { Text = "+", PickingMode = PickingMode.Ignore };
        plus.AddClass("dungeon-unit-plus");
        slot.Add(plus);
        return slot;
    }

    /// <summary>
    /// Draws MaxSquadSize slots whatever the squad holds: with two units picked, slots 0 and 1 show
    /// them and the rest are empty slots that open the picker.
    /// </summary>
    private void RebuildSquadSlots()
    {
        if (_squadSlotsRow is null) return;
        _squadSlotsRow.Clear();
        for (var i = 0; i < MaxSquadSize; i++)
        {
            if (i < _selectedUnitIds.Count)
            {
                // Declared inside the loop, so each handler keeps the id of its own slot even
                // after the selection changes.
                var id = _selectedUnitIds[i];
                var slot = OwnedUnitSlot(id);
                slot.RegisterCallback<ClickEvent>(_ => ShowPlayerUnitInfo(id));
                _squadSlotsRow.Add(slot);
            }
            else
            {
                var slot = EmptySlot();
                slot.AddManipulator(new ButtonClickManipulator(ClickSound.Click2));
                slot.RegisterCallback<ClickEvent>(_ => OpenPicker());
                _squadSlotsRow.Add(slot);
            }
        }
    }

    private void FillAllySupport() => FillEntries(_allySupportRow, _currentConfig?.GetAllyEntries(), enemy: false);

    private void FillEnemyUnits() => FillEntries(_enemyUnitsGrid, _currentConfig?.GetEnemyEntries(), enemy: true);

    /// <summary>
    /// Turns each entry into as many slots as its count: a count of 3 at level 4 gives three slots
    /// marked "Lv.4", a count of 0 gives none. The panel's ally and enemy rows and the picker's
    /// ally grid share it.
    /// </summary>
    private static void FillEntries(Element? container, List<DungeonEnemyEntry>? entries, bool enemy)
    {
        if (container is null) return;
        container.Clear();
        foreach (var entry in entries ?? [])
        {
            // An entry whose unit id is unknown is skipped, all of its count included.
            if (UnitGetter.GetById(entry.unitId) is not { } unit) continue;
            var country = FlaglingGetter.GetBallSafe(entry.countryId);
            for (var i = 0; i < entry.count; i++)
            {
                var slot = UnitSlot(unit, entry.level, enemy);
                var level = entry.level;
                slot.RegisterCallback<ClickEvent>(_ => ShowUnitInfo(unit, level, country));
                container.Add(slot);
            }
        }
    }

    private static void ShowUnitInfo(UnitData unit, int level, CountryData? country)
    {
        // Levelled stats need both a level of at least 1 and a country for the deployed unit;
        // lacking either, the panel opens on the plain unit data.
        if (level < 1 || country is null)
        {
            UnitInformationPanel.Open(unit);
            return;
        }

        var stats = PersistentUnitManager.CalculateDungeonEnemyStatsAtLevel(unit, PersistentUnitUpgradeTable.Instance, level);
        UnitInformationPanel.Open(UnitDeploy.CreateWithStats(unit, stats, level, country));
    }

    /// <summary>
    /// Adds the owned level and the player's country, then takes the same route as the slots of
    /// allies and enemies. An unknown id opens nothing.
    /// </summary>
    private static void ShowPlayerUnitInfo(int unitId)
    {
        if (UnitGetter.GetById(unitId) is not { } unit) return;
        ShowUnitInfo(unit, PersistentUnitManager.GetUnitLevel(unitId), DungeonCombatBridge.ResolvePlayerCountry());
    }

    /// <summary>
    /// Shows the upper end of the coin and blueprint ranges. The result panel repeats these choices
    /// after the battle, so a change to the kind or chest rules here belongs there too.
    /// </summary>
    private void FillRewards()
    {
        if (_rewardsRow is null) return;
        _rewardsRow.Clear();
        // One pattern tests the config and its rewards and names both; if either is missing the
        // row stays empty.
        if (_currentConfig is not { rewards: { } rewards } node) return;
        if (rewards.coins is { } coins) _rewardsRow.Add(RewardItem("reward-icon-coins", Number(coins.max)));
        if (rewards.blueprintAmount is { } amount)
            _rewardsRow.Add(RewardItem(BlueprintIconClass(DungeonRewardFormula.ResolveBlueprintTypeForPlayer(node.nodeId)), Number(amount.max)));

        var kind = string.IsNullOrEmpty(rewards.rewardKind) ? DungeonRewardKind.ComputeForNode(node.nodeId) : rewards.rewardKind;
        switch (kind)
        {
            case DungeonRewardKind.StarterDuplicates:
                // A configured count of at least 1 wins, otherwise the count is computed from the
                // node id. If that also gives less than 1, no item is added.
                var count = rewards.starterDuplicateCount >= 1 ? rewards.starterDuplicateCount : DungeonRewardKind.ComputeStarterDuplicateCount(node.nodeId);
                if (count >= 1) _rewardsRow.Add(RewardItem("reward-icon-starter-duplicate", "x" + Number(count)));
                break;
            case DungeonRewardKind.UnitChoice:
                _rewardsRow.Add(RewardItem("reward-icon-unit-choice", Texts.Get("dungeon_reward_choose_unit", "ui")));
                break;
            case DungeonRewardKind.PremiumUnitChoice:
                _rewardsRow.Add(RewardItem("reward-icon-unit-choice", Texts.Get("dungeon_reward_choose_premium_unit", "ui")));
                break;
            case DungeonRewardKind.Chest:
                _rewardsRow.Add(ChestItem(node.milestoneChestType));
                break;
            default:
                // Kinds without a case of their own still show a chest on a milestone node,
                // provided its type is 1 or higher.
                if (node.isMilestone && node.milestoneChestType >= 1) _rewardsRow.Add(ChestItem(node.milestoneChestType));
                break;
        }
    }

    /// <summary>The icon class of a blueprint kind ("blueprint_" and the case are ignored); melee when unknown.</summary>
    public static string BlueprintIconClass(string? kind)
    {
        // Null becomes an empty key, which ends in the melee fallback. "Blueprint_Archer" is
        // lower-cased first, so the prefix test matches and leaves "archer" to look up.
        var key = (kind ?? "").ToLowerInvariant();
        if (key.StartsWith("blueprint_", StringComparison.Ordinal)) key = key["blueprint_".Length..];
        // The fallback is read on each call, also when the key is found, so the map must keep its
        // "melee" entry.
        return BlueprintIconMap.GetValueOrDefault(key, BlueprintIconMap["melee"]);
    }

    private static string Number(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The amount is free text: a number, a form such as "x3", or a phrase for the unit choices.
    /// </summary>
    private static Element RewardItem(string iconClass, string amount)
    {
        var item = new Element();
        item.AddClass("reward-item");
        var icon = new Element();
        icon.AddClass("reward-icon");
        icon.AddClass(iconClass);
        item.Add(icon);
        var label = new Label { Text = amount };
        label.AddClass("reward-amount");
        item.Add(label);
        return item;
    }

    /// <summary>
    /// Like a reward item but without a label, as a chest has no amount to show.
    /// </summary>
    private static Element ChestItem(int chestType)
    {
        var item = new Element();
        item.AddClass("reward-item");
        var icon = new Element();
        icon.AddClass("reward-icon");
        icon.AddClass("reward-icon-chest");
        icon.AddClass(chestType switch
        {
            0 => "reward-icon-chest-wooden",
            2 => "reward-icon-chest-diamond",
            _ => "reward-icon-chest-golden",
        });
        item.Add(icon);
        return item;
    }

    private void OnAddUnitsClicked()
    {
        // With no owned units there is nothing to pick, so a banner takes the place of the picker.
        if (PersistentUnitManager.GetAllUnits().Count == 0)
        {
            Banner("no_units", "errors");
            return;
        }

        OpenPicker();
    }

    public void OpenPicker()
    {
        if (_unitPicker is null) return;
        // Each opening starts on the squad tab, whichever tab was showing at the last close.
        _showingPickerAlliesTab = false;
        RebuildPicker();
        // Filled here and not in RebuildPicker, because picking units does not change the allies.
        FillEntries(_pickerAlliesGrid, _currentConfig?.GetAllyEntries(), enemy: false);
        ApplyPickerTabs();
        // Revealed last, once the grids and tabs are up to date.
        _unitPicker.RemoveClass(Hidden);
    }

    /// <summary>
    /// Has to run after each change of the selection, since the marks, slots and counter are
    /// computed only while drawing. Three units picked with a limit of five would read "(3/5)".
    /// </summary>
    private void RebuildPicker()
    {
        RebuildOwnedGrid();
        RebuildPickerSquad();
        if (_pickerSquadCount is not null)
            _pickerSquadCount.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0}/{1})", _selectedUnitIds.Count, MaxSquadSize);
    }

    /// <summary>Every owned unit, rarest first, then highest level; ties keep the collection's order.</summary>
    public static List<PersistentUnit> OrderedOwnedUnits() =>
        PersistentUnitManager.GetAllUnits()
            .Select((unit, index) => (unit, index))
            .OrderByDescending(p => UnitGetter.GetById(p.unit.unitId)?.rarity ?? Rarity.Common)
            .ThenByDescending(p => p.unit.level)
            .ThenBy(p => p.index)
            .Select(p => p.unit)
            .ToList();

    private void RebuildOwnedGrid()
    {
        if (_ownedUnitsGrid is null) return;
        _ownedUnitsGrid.Clear();
        foreach (var owned in OrderedOwnedUnits())
        {
            // The id and not the position identifies the tile, so the handler works regardless of
            // the sort order.
            var id = owned.unitId;
            var tile = OwnedUnitSlot(id);
            tile.Name = "owned-unit-" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            tile.AddClass("dungeon-unit-slot--selectable");
            if (_selectedUnitIds.Contains(id)) tile.AddClass("dungeon-unit-slot--selected");
            tile.RegisterCallback<ClickEvent>(_ => ToggleUnit(id));
            _ownedUnitsGrid.Add(tile);
        }
    }

    private void RebuildPickerSquad()
    {
        if (_pickerSquadGrid is null) return;
        _pickerSquadGrid.Clear();
        for (var i = 0; i < MaxSquadSize; i++)
        {
            if (i < _selectedUnitIds.Count)
            {
                // The loop variable is shared by the handlers and would have passed the end by the
                // time of a click, so each one gets its own copy. The copy stays valid because
                // RemoveAt redraws the slots: removing index 1 from 7, 9, 12 leaves 7, 12 with new
                // handlers.
                var index = i;
                var slot = OwnedUnitSlot(_selectedUnitIds[i]);
                slot.RegisterCallback<ClickEvent>(_ => RemoveAt(index));
                _pickerSquadGrid.Add(slot);
            }
            else
            {
                _pickerSquadGrid.Add(EmptySlot());
            }
        }
    }

    /// <summary>Picks or drops a unit of the squad; a sixth pick changes nothing.</summary>
    public void ToggleUnit(int unitId)
    {
        // Remove both tests and drops: it returns true if the unit was in the squad. Being first,
        // it lets a unit be dropped from a full squad.
        if (_selectedUnitIds.Remove(unitId))
        {
            AudioManager.Play(SoundCategory.UI, "click2");
        }
        else
        {
            // The limit concerns adding alone; a refused pick makes no sound here and needs no
            // redraw.
            if (_selectedUnitIds.Count >= MaxSquadSize) return;
            _selectedUnitIds.Add(unitId);
            AudioManager.Play(SoundCategory.FeedbackSounds, "unitPut");
        }

        RebuildPicker();
    }

    private void RemoveAt(int index)
    {
        // An index outside the current selection is ignored without sound or redraw.
        if (index < 0 || index >= _selectedUnitIds.Count) return;
        _selectedUnitIds.RemoveAt(index);
        AudioManager.Play(SoundCategory.UI, "click2");
        RebuildPicker();
    }

    /// <summary>Closes the squad picker; what was picked stays in the squad.</summary>
    public void ClosePicker()
    {
        _unitPicker?.AddClass(Hidden);
        // The picks reach the panel's own slots here, as the picker redraws just its own grids
        // while it is open.
        RebuildSquadSlots();
        UpdatePowerBars();
        UpdateEmptyStates();
    }
}
