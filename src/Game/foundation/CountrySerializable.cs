using Flaglings.Engine;

namespace Quorv.Data;

/// <summary>One country of a campaign save, with everything it owns. Field order is the stored format.</summary>
[Serializable]
public sealed class CountrySerializable
{
    public int countryId;

    /// <summary>Name of the country's campaign AI profile.</summary>
    public string ai = "";

    /// <summary>Territory id of the capital; all zero when it has none.</summary>
    public Color32 capitalCityTerritoryId;

    /// <summary>A <c>Secret</c> value: None 0, InHq 1, InCombat 2.</summary>
    public int secret;

    /// <summary>Ids of its puppet countries.</summary>
    public List<int> puppets = new();

    public List<UnitSerializable> units = new();

    /// <summary>Recruits still in training.</summary>
    public List<UnitSerializablePending> unitsPending = new();

    /// <summary>The upgrade level unlocked per unit type.</summary>
    public List<UnitSettingsSerializable> unitSettings = new();

    public List<TerritorySerializable> territories = new();
    public List<StockpileSerializable> stockpile = new();
    public List<TradepostSerializable> tradepost = new();

    /// <summary>The map battles of the country's own battle list.</summary>
    public List<BattleSerializable> battles = new();

    public List<AcademySerializable> academy = new();

    /// <summary>The settings it imposes on each of its puppets.</summary>
    public List<PuppetManagementSerializable> puppetManagement = new();

    /// <summary>Unique ids of the regiment graphs it owns.</summary>
    public List<int> regimentsUniqueIds = new();

    public int level;

    /// <summary>Experience within the current level.</summary>
    public int experience;

    public float money;
    public float happiness;
    public int battleWon;
    public int battleLost;
    public int score;
    public int taxIncomeSetting;
    public int foodConsumptionSetting;
    public int rebellionCount;

    /// <summary>Attacks left this turn.</summary>
    public int attackLimit;

    /// <summary>Diplomatic actions left this turn.</summary>
    public int diplomacyLimit;

    public int attackLimitMax;
    public int diplomacyLimitMax;

    /// <summary>Units that may join one battle.</summary>
    public int unitJoinLimitMax;
}

[Serializable]
public sealed class UnitSerializable
{
    /// <summary>The unit type's id.</summary>
    public int unitId;

    /// <summary>The country the unit belongs to.</summary>
    public int belongsId;

    public int upgradeLevel;
}

/// <summary>A recruit in training.</summary>
[Serializable]
public sealed class UnitSerializablePending
{
    public int unitId;
    public int remainingTurn;
    public int belongsId;
    public int upgradeLevel;
}

[Serializable]
public sealed class UnitSettingsSerializable
{
    public int unitId;
    public int upgradeLevel;
}

[Serializable]
public sealed class TerritorySerializable
{
    public Color32 territoryId;

    /// <summary>The <c>Product</c> the territory yields.</summary>
    public int product;
}

[Serializable]
public sealed class StockpileSerializable
{
    /// <summary>A <c>Product</c> value.</summary>
    public int product;

    public int amount;
}

/// <summary>Goods offered at a country's trade post.</summary>
[Serializable]
public sealed class TradepostSerializable
{
    /// <summary>A <c>Product</c> value.</summary>
    public int product;

    public int amount;

    /// <summary>Price of one unit of the product.</summary>
    public float price;
}

/// <summary>The two values chosen at one academy level.</summary>
[Serializable]
public sealed class AcademySerializable
{
    public int level;
    public int valueLeft;
    public int valueRight;
}

/// <summary>Settings a superior imposes on one puppet.</summary>
[Serializable]
public sealed class PuppetManagementSerializable
{
    public int puppetCountryId;
    public int tax;
    public int foodConsumption;

    /// <summary>The unit type id the puppet must recruit; -1 for none.</summary>
    public int forceRecruitUnitData;

    public bool enableManualTaxFoodSetting;
    public bool enableManualRecruit;
}

/// <summary>A map battle: both sides and the contested territories.</summary>
[Serializable]
public sealed class BattleSerializable
{
    /// <summary>The eight-digit id by which the battle is found again after the battle scene.</summary>
    public int referenceId;

    public MetaBattleDataSerializable metaDataSerializable = new();
    public List<BattleParticipantSerializable> attackers = new();
    public List<BattleParticipantSerializable> defenders = new();
    public List<TerritorySerializable> territories = new();
}

[Serializable]
public sealed class MetaBattleDataSerializable
{
    /// <summary>Whether the battle has been built on the map.</summary>
    public bool isConstructed;

    /// <summary>Ids of the countries that agreed to join.</summary>
    public List<int> acceptedToJoin = new();

    /// <summary>Ids of the countries that refused to join.</summary>
    public List<int> declinedToJoin = new();

    /// <summary>A battle made by a scripted world event.</summary>
    public bool isSpecialBattle;
}

/// <summary>One side's country and the units it brought.</summary>
[Serializable]
public sealed class BattleParticipantSerializable
{
    public int countryId;
    public List<UnitSerializable> units = new();
}
