/*
 * Fills a card's texts and icon from one deployment and keeps the unit's name in the active
 * language. Setup stores the deployment and writes every value once; after that only the name is
 * rewritten, on a locale change or when the card is enabled. Changed stats therefore need another
 * Setup to show.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Text;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.Utils;

namespace Quorv.UI.Units;

/// <summary>The stats card of one deployment: name, level, soldiers and the six fighting values.</summary>
public partial class UnitCard : Component
{
    public Text? cardNameText;
    public Text? upgradeLevelTextMesh;
    public Text? unitAmountTextMesh;
    public Text? attackTextMesh;
    public Text? defenseTextMesh;
    public Text? healthTextMesh;
    public Text? criticalTextMesh;
    public Text? attackSpeedTextMesh;
    public Text? rangeTextMesh;
    public Image? unitIconImage;

    public UnitDeploy? Unit { get; private set; }

    public Image? GetIconImage() => unitIconImage;

    private LocalizationDatabase? _locales;

    protected override void Awake()
    {
        // Held so that OnDestroy leaves the same database that was subscribed to here.
        _locales = LocalizationDatabase.Shared;
        _locales.LocaleChanged += OnLocaleChanged;
    }

    // The card waits hidden until a unit is held; a language chosen meanwhile shows when it comes back.
    protected override void OnEnable() => OnLocaleChanged(LocalizationDatabase.Shared.ActiveLocale);

    protected override void OnDestroy()
    {
        if (_locales is not null) _locales.LocaleChanged -= OnLocaleChanged;
        _locales = null;
    }

    private void OnLocaleChanged(Locale _)
    {
        // OnEnable can come before the first Setup, when there is no unit to name yet.
        if (Unit is not null && cardNameText is not null) cardNameText.Value = BuildingOwner.UnitName(Unit.unitData);
    }

    public void Setup(UnitDeploy unit)
    {
        Unit = unit;
        if (cardNameText is not null) cardNameText.Value = BuildingOwner.UnitName(unit.unitData);
        if (unitIconImage is not null) unitIconImage.Sprite = unit.unitData?.iconSquare;
        if (upgradeLevelTextMesh is not null) upgradeLevelTextMesh.Value = GameUtils.GetRomanNumber(unit.upgradeLevel);
        var stats = unit.unitStats;
        Write(unitAmountTextMesh, stats.unitAmount);
        Write(attackTextMesh, stats.attack);
        Write(defenseTextMesh, stats.defense);
        // Shows the maximum health, not what is left of it; the critical field below shows
        // penetration.
        Write(healthTextMesh, stats.healthMax);
        Write(criticalTextMesh, stats.penetration);
        Write(attackSpeedTextMesh, stats.attackSpeed);
        Write(rangeTextMesh, stats.range);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same in every language: 1.5 is written
    /// "1.5", and 120 as "120" without decimals.
    /// </summary>
    private static void Write(Text? text, float value)
    {
        if (text is not null) text.Value = value.ToString(CultureInfo.InvariantCulture);
    }
}
