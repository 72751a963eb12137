using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Data;

namespace Quorv.UI;

public enum DiplomacyRowIcon { Ally, Enemy, Puppet }

/// <summary>One row of country icons: a first group, a relation icon and an optional second group.</summary>
public sealed class CountryDiplomacyIconIndicatorSlot : Component
{
    public Text? label;

    /// <summary>Draws the row; false (nothing drawn) when the first group is empty, or an enemy row lacks its second group.</summary>
    public bool Setup(CountryData[] first, DiplomacyRowIcon icon, CountryData[] second)
    {
        if (first.Length == 0 || (icon == DiplomacyRowIcon.Enemy && second.Length == 0)) return false;
        var mark = icon switch { DiplomacyRowIcon.Enemy => " vs ", DiplomacyRowIcon.Puppet => " > ", _ => "" };
        var text = string.Join(", ", first.Select(c => c.NameLocal)) + (icon == DiplomacyRowIcon.Ally ? "" : mark + string.Join(", ", second.Select(c => c.NameLocal)));
        if (label is not null) label.Value = text;
        return true;
    }
}
