using Quorv.Data;

namespace Quorv.UI.Units;

public partial class UnitVisual
{
    /// <summary>A card for a unit type at a level, with the owner's flag only when asked and an owner is known.</summary>
    public void Setup(UnitData unitData, int upgradeLevel, bool showOwner, CountryData? owner, Action<UnitVisual>? onClick)
    {
        Deploy = null;
        Data = unitData;
        UpgradeLevel = upgradeLevel;
        ShowOwner = showOwner && owner is not null;
        OnClicked = onClick;
        if (nameText is not null) nameText.Value = unitData?.unitName ?? "";
        if (iconImage is not null) iconImage.Sprite = unitData?.iconRect;
        if (onClick is not null) button?.OnClick.AddListener(() => onClick(this));
    }
}
