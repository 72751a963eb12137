using Flaglings.Engine;
using Flaglings.Engine.Text;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Utils;

namespace Quorv.UI.Units;

/// <summary>The small unit card of many screens: the unit's name, icon, level, owner's flag, and a click action.</summary>
public partial class UnitVisual : Component
{
    public Text? cardNameText;
    public GameObject? amountObject;
    public Text? amountTextMesh;
    public Text? upgradeLevelTextMesh;
    public Image? unitIconImage;
    public Image? maskImage;
    public Image? belongsImage;
    public Button? button;

    /// <summary>Earlier names of <see cref="cardNameText"/> and <see cref="unitIconImage"/>, kept for the card builders that still use them.</summary>
    public Text? nameText { get => cardNameText; set => cardNameText = value; }

    public Image? iconImage { get => unitIconImage; set => unitIconImage = value; }

    private Action<UnitVisual>? _onClick;
    private bool _listening;

    /// <summary>The unit shown.</summary>
    public UnitData? Data { get; set; }

    public UnitDeploy? Deploy { get; private set; }
    public int UpgradeLevel { get; private set; }
    public bool ShowOwner { get; private set; }
    public Action<UnitVisual>? OnClicked => _onClick;

    // A card made before a language change (a battle's cards, while its settings are saved) takes the new name.
    private LocalizationDatabase? _locales;

    protected override void Awake()
    {
        _locales = LocalizationDatabase.Shared;
        _locales.LocaleChanged += OnLocaleChanged;
    }

    protected override void OnDestroy()
    {
        if (_locales is not null) _locales.LocaleChanged -= OnLocaleChanged;
        _locales = null;
    }

    private void OnLocaleChanged(Locale _)
    {
        if (Data is not null && cardNameText is not null) cardNameText.Value = BuildingOwner.UnitName(Data);
    }

    public void Setup(UnitDeploy unit, int upgradeLevel, bool showOwner, Action<UnitVisual>? onClick)
    {
        Setup(unit?.unitData, upgradeLevel, showOwner, unit?.belongs, onClick);
        Deploy = unit;
    }

    public void Setup(UnitData? unitData, int upgradeLevel, bool showOwner, CountryData? owner, Action<UnitVisual>? onClick)
    {
        Deploy = null;
        Data = unitData;
        UpgradeLevel = upgradeLevel;
        ShowOwner = showOwner;
        if (cardNameText is not null) cardNameText.Value = BuildingOwner.UnitName(unitData);
        if (unitIconImage is not null) unitIconImage.Sprite = unitData?.iconRect;
        amountObject?.SetActive(false);
        if (upgradeLevelTextMesh is not null) upgradeLevelTextMesh.Value = GameUtils.GetRomanNumber(upgradeLevel);
        if (belongsImage is not null)
        {
            var shown = showOwner && owner is not null;
            belongsImage.Sprite = shown ? owner!.Icon : null;
            belongsImage.GameObject.SetActive(shown);
        }

        // The card is set up again as lists are redrawn; one listener reads the latest action, so a click runs once.
        _onClick = onClick;
        if (_listening || button is null) return;
        button.OnClick.AddListener(() => _onClick?.Invoke(this));
        _listening = true;
    }

    /// <summary>1 hides the badge, 2 or more shows the number; below 1 changes nothing.</summary>
    public void SetAmount(int count)
    {
        if (count < 1) return;
        if (count == 1)
        {
            amountObject?.SetActive(false);
            return;
        }

        amountObject?.SetActive(true);
        if (amountTextMesh is not null) amountTextMesh.Value = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetMask(bool enable, Color color)
    {
        if (maskImage is null) return;
        if (enable) maskImage.Color = color;
        maskImage.GameObject.SetActive(enable);
    }
}
