using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Data;

namespace Quorv.UI;

// Least form of the popup service: without a popup manager there is no box to take.
public static partial class Popups
{
    public static T? Get<T>() where T : PopupBox => null;
}

public partial class PopupBox : Component
{
    public virtual void Show()
    {
    }

    public virtual void Hide()
    {
    }

    public PopupBox WithTitle(string text) => this;

    public PopupBox WithDesc(string text) => this;
}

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
