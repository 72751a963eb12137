using Flaglings.Engine.UI.Canvas;
using Quorv.Data;

namespace Quorv.UI;

/// <summary>Pictures a rebelling country with its rebellion count.</summary>
public partial class RebellionPopupBox : PopupBox
{
    public CountryData? Country { get; private set; }

    public int RebellionCount { get; private set; }

    public RebellionPopupBox WithCountry(CountryData country, int rebellionCount)
    {
        Country = country;
        RebellionCount = rebellionCount;
        return this;
    }
}

/// <summary>The two panels of an annexation: the progress, then the gains.</summary>
public partial class AnnexPuppetPopupBox : PopupBox
{
    public readonly record struct Gains(float Gold, int Units, int Food, int Wood, int Leather, int Iron, int Coal, int Diamond);

    public Text? annexProgressText;

    /// <summary>1 for the progress panel, 2 for the gains.</summary>
    public int Panel { get; private set; } = 1;

    public Gains CurrentGains { get; private set; }

    public void ResetPanels()
    {
        Panel = 1;
        CurrentGains = default;
    }

    public void SetGains(float gold, int units, int food, int wood, int leather, int iron, int coal, int diamond) =>
        CurrentGains = new Gains(gold, units, food, wood, leather, iron, coal, diamond);

    public void GoPanel2() => Panel = 2;

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        ResetPanels();
    }
}
