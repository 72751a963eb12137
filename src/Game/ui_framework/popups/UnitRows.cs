using Flaglings.Engine;
using Quorv.Countries;
using Quorv.UI.Units;

namespace Quorv.UI;

/// <summary>Rows cloned from a hidden template: a rebuild keeps only the template and the new rows.</summary>
internal static class UnitRows
{
    public static void Clear(GameObject? template, Transform? parent)
    {
        if (parent is null) return;
        template?.SetActive(false);
        foreach (var child in parent.Children.ToList())
        {
            if (template is not null && child.GameObject == template) continue;
            // Leave the hierarchy now, so a rebuild in the same frame counts only its own rows.
            child.SetParent(null);
            GameObject.Destroy(child.GameObject);
        }
    }

    public static GameObject? AddRow(GameObject? template, Transform? parent)
    {
        if (template is null || parent is null) return null;
        var row = GameObject.Instantiate(template, parent);
        row.SetActive(true);
        return row;
    }

    public static void Rebuild(GameObject? template, Transform? parent, IEnumerable<UnitDeploy> units,
        Func<UnitDeploy, int> upgradeLevel, bool showBelongs, Action? onClick)
    {
        Clear(template, parent);
        foreach (var unit in units)
        {
            if (AddRow(template, parent) is not { } row) continue;
            row.GetComponent<UnitVisual>()?.Setup(unit, upgradeLevel(unit), showBelongs, onClick is null ? null : _ => onClick());
        }
    }
}
