using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;

namespace Quorv.UI;

/// <summary>A country's units, strongest first, at most <see cref="MaxShowUnitCount"/> of them pictured.</summary>
public partial class ArmyUnitsPopupBox : PopupBox
{
    public const int MaxShowUnitCount = 50;

    public GameObject? unitsSpawnTemplate;
    public Transform? unitsSpawnParent;
    public Text? unitCountTextMesh;
    public Image? countryImage;

    /// <summary>The deployments pictured, in row order.</summary>
    public IReadOnlyList<UnitDeploy> Units { get; private set; } = [];

    /// <summary>Every deployment of the army, pictured or not.</summary>
    public int UnitCount { get; private set; }

    public CountryData? Country { get; private set; }

    public ArmyUnitsPopupBox WithData(List<UnitDeploy> units, CountryData? country)
    {
        units ??= [];
        Country = country;
        if (countryImage is not null)
        {
            countryImage.Sprite = country?.Icon;
            countryImage.GameObject.SetActive(country is not null);
        }

        // OrderByDescending is stable: units of equal power keep the army's order.
        Units = units.OrderByDescending(u => u.unitStats?.CalculatePower() ?? 0f).Take(MaxShowUnitCount).ToList();
        UnitRows.Rebuild(unitsSpawnTemplate, unitsSpawnParent, Units, upgradeLevel: u => u.upgradeLevel, showBelongs: true, onClick: static () => { });
        UnitCount = units.Count;
        if (unitCountTextMesh is not null) unitCountTextMesh.Value = UnitCount.ToString(CultureInfo.CurrentCulture);
        return this;
    }
}

/// <summary>Confirms that a unit joined the recruitment queue, with the turns it takes.</summary>
public partial class UnitQueueAddInfoPopupBox : PopupBox
{
    public Image? unitImage;
    public StatObjectUI? turnTextUI;

    public UnitData? Unit { get; private set; }

    public UnitQueueAddInfoPopupBox WithUnit(UnitData unit)
    {
        Unit = unit;
        WithDesc(Texts.Get("unit_added_queue", "sendrequest_s"));
        if (unitImage is not null) unitImage.Sprite = unit?.iconSquare;
        turnTextUI?.Setup((unit?.turnsToRecruit ?? 0).ToString(CultureInfo.CurrentCulture));
        return this;
    }
}

/// <summary>The warning that battles the player attacks are still open.</summary>
public partial class UnresolvedBattlesPopupBox : PopupBox;

/// <summary>The warning that battles the player defends are still open against a stronger attacker.</summary>
public partial class UnresolvedBattlesDefendPopupBox : PopupBox;
