/*
 * Popup boxes for country events and puppet annexation. The With methods hand back the box they
 * are called on, typed as its own class, so a caller can go on chaining that box's members.
 */
using Flaglings.Engine.UI.Canvas;
using Quorv.Data;

namespace Quorv.UI;

public partial class InfoPopupBox : PopupBox;

public partial class CountryGonePopupBox : PopupBox
{
    public CountryGonePopupBox WithCountry(CountryData country) => this;
}

public partial class RebellionPopupBox : PopupBox
{
    public RebellionPopupBox WithCountry(CountryData country, int rebellionCount) => this;
}

public partial class AnnexPuppetPopupBox : PopupBox
{
    public Text? annexProgressText;

    public void ResetPanels()
    {
    }

    public void SetGains(float gold, int units, int food, int wood, int leather, int iron, int coal, int diamond)
    {
    }

    public void GoPanel2()
    {
    }
}
