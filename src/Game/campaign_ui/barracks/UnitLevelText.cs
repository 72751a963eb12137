using System.Globalization;
using Quorv.Frameworks;

namespace Quorv.UI;

/// <summary>
/// How the building screens write a unit's level: in figures, since a lone "I" or "II" in the game's font reads as
/// bars. Beside a "Level" caption the figure stands alone; elsewhere it carries the short "Lv" mark.
/// </summary>
internal static class UnitLevelText
{
    public static string Number(int level) => level.ToString(CultureInfo.CurrentCulture);

    public static string NumberOf(int level, int max) => Number(level) + "/" + Number(max);

    public static string Short(int level) => string.Format(CultureInfo.CurrentCulture, Texts.Get("unit_level_short", "campaign"), level);

    public static string ShortOf(int level, int max) => Short(level) + "/" + Number(max);
}
