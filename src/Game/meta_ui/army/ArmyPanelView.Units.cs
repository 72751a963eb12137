/*
 * Shows the owned units as a grid of cards beside a detail of the selected one. RefreshUnitsGrid
 * rebuilds the cards from PersistentUnitManager and finds the selection again by unit id, because
 * the card elements do not survive a rebuild. A card's click goes through SelectUnit to
 * RenderUnitDetail, which puts the stats at the present level next to the gains of the following
 * one. _selectedUnitId and _selectedCard have to change together, with -1 and null for no
 * selection. The helpers at the end for stats, rarity, pictures and labels also serve the picker
 * of the tree tab.
 */
using System.Globalization;
using Flaglings.Engine.UI;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.UIToolkit;
using Quorv.UIToolkit.Modal;
using Quorv.Utils;

namespace Quorv.UI.ArmyScreen;

// The units tab: a card per persistent unit and the selected unit's detail with the gains of its next level.
public sealed partial class ArmyPanelView
{
    public const string UnitCardClass = "unit-card";
    public const string UnitCardSelectedClass = "unit-card--selected";
    public const string StatCardClass = "units-detail-stat-card";

    private void RefreshUnitsGrid()
    {
        if (_unitsGrid is null) return;
        // Released before the grid is cleared, as the previews are bound to the cards that go
        // away.
        _previews.Release(ArmyUnitPreviews.Group.Units);
        _unitsGrid.Clear();
        // The old card has left the grid; the loop below sets the field again if the selected unit
        // is still there.
        _selectedCard = null;
        var units = PersistentUnitManager.GetAllUnits();
        if (units.Count == 0)
        {
            if (_unitsEmpty is not null)
            {
                _unitsEmpty.RemoveClass(HiddenClass);
                _unitsEmpty.Text = Ui("no_units_owned");
            }

            ClearSelection();
            return;
        }

        _unitsEmpty?.AddClass(HiddenClass);
        // Iterates over a copy, so a change to the manager's list during the loop cannot break the
        // enumeration.
        foreach (var owned in units.ToList())
        {
            // Empty entries and ids without unit data get no card.
            if (owned is null || UnitGetter.GetById(owned.unitId) is not { } unit) continue;
            var card = CreateUnitCard(unit, owned.level);
            _unitsGrid.Add(card);
            if (owned.unitId != _selectedUnitId) continue;
            card.AddClass(UnitCardSelectedClass);
            _selectedCard = card;
        }

        // A selected id without a card means the unit is gone, so the selection is dropped. With a
        // card the detail is drawn again, because the unit's level may be what changed.
        if (_selectedUnitId != -1 && _selectedCard is null) ClearSelection();
        else if (_selectedUnitId == -1) ShowDetailEmpty();
        else RenderUnitDetail(_selectedUnitId);
    }

    private Element CreateUnitCard(UnitData unit, int level)
    {
        var card = new GameButton { Name = "unit-card-" + unit.unitId.id, UserData = unit.unitId.id };
        card.AddClass(UnitCardClass);
        card.AddClass(RarityClass(unit.rarity));
        var preview = Child(card, "card-preview");
        ShowUnitPicture(ArmyUnitPreviews.Group.Units, unit, preview, ArmyUnitPreviews.SmallTexture);
        var pill = Child(card, "card-level-pill");
        pill.Add(TextLabel(string.Format(CultureInfo.InvariantCulture, "LV {0}", level), "card-level-text"));
        var bar = Child(card, "card-name-bar");
        bar.Add(TextLabel(unit.DisplayName, "card-name"));
        card.Add(CreateStatsRow(GetDisplayStats(unit, level), "card-stats"));
        // The handler captures the card itself, so SelectUnit can mark it without searching the
        // grid.
        card.Clicked += () => SelectUnit(unit.unitId.id, card);
        return card;
    }

    private void SelectUnit(int unitId, Element card)
    {
        // Unmarking comes before marking, so a second tap on the selected card leaves it marked.
        _selectedCard?.RemoveClass(UnitCardSelectedClass);
        card.AddClass(UnitCardSelectedClass);
        _selectedCard = card;
        _selectedUnitId = unitId;
        RenderUnitDetail(unitId);
    }

    /// <summary>
    /// Also called by Show, so the panel opens without the selection of its last use.
    /// </summary>
    private void ClearSelection()
    {
        _selectedCard?.RemoveClass(UnitCardSelectedClass);
        _selectedCard = null;
        _selectedUnitId = -1;
        ShowDetailEmpty();
    }

    private void ShowDetailEmpty()
    {
        // The prompt covers no picture, so the preview of the unit shown before is given up.
        _previews.Release(ArmyUnitPreviews.Group.Detail);
        if (_detailEmpty is not null)
        {
            _detailEmpty.Text = Ui("units_select_prompt");
            _detailEmpty.RemoveClass(HiddenClass);
        }

        _detailBody?.AddClass(HiddenClass);
    }

    private void RenderUnitDetail(int unitId)
    {
        if (UnitGetter.GetById(unitId) is not { } unit)
        {
            ShowDetailEmpty();
            return;
        }

        _detailEmpty?.AddClass(HiddenClass);
        _detailBody?.RemoveClass(HiddenClass);
        _previews.Release(ArmyUnitPreviews.Group.Detail);
        if (_detailIcon is not null)
        {
            // Cleared because a unit without icons sets no background of its own, and the previous
            // unit's icon would stay behind its live preview.
            _detailIcon.Style.BackgroundImage = null;
            ShowUnitPicture(ArmyUnitPreviews.Group.Detail, unit, _detailIcon, ArmyUnitPreviews.LargeTexture);
        }

        if (_detailName is not null) _detailName.Text = unit.DisplayName;
        if (_detailKicker is not null) _detailKicker.Text = Texts.Get(RarityKey(unit.rarity), "shop");
        if (_detailStatGrid is null) return;
        _detailStatGrid.Clear();
        // Raised to 1 just as GetDisplayStats does, so the level shown, its stats and the next
        // level agree when the manager reports 0.
        var level = Math.Max(1, PersistentUnitManager.GetUnitLevel(unitId));
        var maxed = level >= PersistentUnitUpgradeTable.MaxLevel;
        AddStatCard(Ui("unit_level_label"), maxed ? Ui("unit_max_level") : level.ToString(CultureInfo.CurrentCulture),
            maxed ? "units-detail-stat-card--max" : "units-detail-stat-card--accent");
        var now = GetDisplayStats(unit, level);
        foreach (var (key, value) in StatColumns(now)) AddStatCard(Ui(key), Round(value).ToString(CultureInfo.CurrentCulture), null);
        // At the top level there is no next one to compare with, so the delta cards are left out.
        if (maxed) return;
        // Both lists come from StatColumns and share its order, which lets the loop pair them by
        // index.
        var next = StatColumns(GetDisplayStats(unit, level + 1)).ToList();
        var current = StatColumns(now).ToList();
        // The gain is taken from the exact values and rounded afterwards: 10.4 growing to 11.6
        // shows 10 and "+1", though the next level will show 12.
        for (var i = 0; i < current.Count; i++)
            AddStatCard(Ui("unit_next_level_label") + " " + Ui(current[i].Key), FormatDelta(next[i].Value - current[i].Value), "units-detail-stat-card--delta");
    }

    /// <summary>
    /// Needs the stat grid to exist; RenderUnitDetail returns before its first call when there is
    /// none.
    /// </summary>
    private void AddStatCard(string label, string value, string? modifier)
    {
        var card = new Element { PickingMode = PickingMode.Ignore };
        card.AddClass(StatCardClass);
        if (modifier is not null) card.AddClass(modifier);
        card.Add(TextLabel(label, "units-detail-stat-label"));
        card.Add(TextLabel(value, "units-detail-stat-value"));
        _detailStatGrid!.Add(card);
    }

    // ---- shared pieces of cards ---------------------------------------------------------------------------------

    /// <summary>A stat difference, rounded half to even, with a "+" when it is a gain of at least one.</summary>
    public static string FormatDelta(float delta)
    {
        // The sign is judged after rounding: 0.5 becomes "0", 2.5 becomes "+2", 3.5 becomes "+4",
        // and -1.2 becomes "-1" with its own minus.
        var rounded = Round(delta);
        return rounded >= 1 ? "+" + rounded.ToString(CultureInfo.CurrentCulture) : rounded.ToString(CultureInfo.CurrentCulture);
    }

    private static int Round(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>The unit's stats at a level: with the upgrade table at that level (at least 1), else its base stats.</summary>
    public static UnitStats GetDisplayStats(UnitData? unit, int level) =>
        unit is null ? new UnitStats() : PersistentUnitManager.CalculateStatsAtLevel(unit, PersistentUnitUpgradeTable.Instance, Math.Max(1, level));

    /// <summary>
    /// The one place that fixes which stats are shown and in what order, for the cards, the picker
    /// and the detail. The keys belong to the "ui" text table.
    /// </summary>
    private static IEnumerable<(string Key, float Value)> StatColumns(UnitStats stats) =>
        [("unit_stat_atk", stats.attack), ("unit_stat_def", stats.defense), ("unit_stat_hp", stats.healthMax)];

    private static Element CreateStatsRow(UnitStats stats, string containerClass)
    {
        var row = new Element { PickingMode = PickingMode.Ignore };
        row.AddClass(containerClass);
        foreach (var (key, value) in StatColumns(stats))
        {
            var column = Child(row, "unit-stat");
            column.Add(TextLabel(Ui(key), "unit-stat-label"));
            column.Add(TextLabel(Round(value).ToString(CultureInfo.CurrentCulture), "unit-stat-value"));
        }

        return row;
    }

    /// <summary>
    /// Style class for a card's rarity; a value not listed falls back to common.
    /// </summary>
    public static string RarityClass(Rarity rarity) => rarity switch
    {
        Rarity.Rare => "rarity-rare",
        Rarity.Epic => "rarity-epic",
        Rarity.Legendary => "rarity-legendary",
        Rarity.Mythic => "rarity-mythic",
        _ => "rarity-common",
    };

    /// <summary>
    /// Differs from RarityClass by the underscore, since these are text keys, which
    /// RenderUnitDetail looks up in the "shop" table.
    /// </summary>
    public static string RarityKey(Rarity rarity) => rarity switch
    {
        Rarity.Rare => "rarity_rare",
        Rarity.Epic => "rarity_epic",
        Rarity.Legendary => "rarity_legendary",
        Rarity.Mythic => "rarity_mythic",
        _ => "rarity_common",
    };

    /// <summary>The unit's wide icon, else its square icon, else a live preview of it while the panel is open.</summary>
    private void ShowUnitPicture(ArmyUnitPreviews.Group group, UnitData unit, Element target, int textureSize)
    {
        // Either icon makes a live preview needless, so the costlier path is left for units with
        // neither.
        if ((unit.iconRect ?? unit.iconSquare) is { } icon)
        {
            target.Style.BackgroundImage = StyleBackground.FromAsset(icon);
            return;
        }

        // A collection change can rebuild the cards while the panel is closed; no preview starts
        // then, and the next Show draws the tab again with them.
        if (IsVisible) _previews.Show(group, unit, target, textureSize);
    }

    /// <summary>
    /// The child ignores picking, so a tap on any piece of a card reaches the card's own click
    /// handler.
    /// </summary>
    private static Element Child(Element parent, string className)
    {
        var child = new Element { PickingMode = PickingMode.Ignore };
        child.AddClass(className);
        parent.Add(child);
        return child;
    }

    private static Label TextLabel(string text, string className)
    {
        var label = new Label(text) { PickingMode = PickingMode.Ignore };
        label.AddClass(className);
        return label;
    }
}
