/*
 * Carries the two sides of a coalition to its result box; the arrays are kept by reference, so
 * later changes to them show here.
 */
using Quorv.Data;

namespace Quorv.UI;

// Least form of the coalition result box.
public partial class CoalitionResultPopupBox : PopupBox
{
    public CountryData[] coalitionAllies = [];
    public CountryData[] coalitionTargets = [];

    public CoalitionResultPopupBox WithCountries(CountryData[] coalitionAllies, CountryData[] coalitionTargets)
    {
        this.coalitionAllies = coalitionAllies;
        this.coalitionTargets = coalitionTargets;
        return this;
    }
}
