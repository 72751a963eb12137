using Quorv.Frameworks;

namespace Quorv.Progression;

/// <summary>The chest inventory as stored and as the server sends it.</summary>
public sealed class ChestInventoryData
{
    public List<ChestInstance> chests = [];
    public PityData pity = new();
    public int version = 1;
}

/// <summary>One held chest; its id is the server's and opaque here.</summary>
public sealed class ChestInstance
{
    public string chestId = "";
    public int chestType;
    public string source = "";
    public long grantedAtUtc;

    public ChestType Type => (ChestType)chestType;
}

/// <summary>The server's pity counters; the client only shows them.</summary>
public sealed class PityData
{
    public int woodenPity;
    public int goldenPity;
    public int diamondPity;

    public int GetPity(ChestType type) => type switch
    {
        ChestType.WoodenCrate => woodenPity,
        ChestType.GoldenChest => goldenPity,
        ChestType.DiamondChest => diamondPity,
        _ => 0,
    };

    public void SetPity(ChestType type, int value)
    {
        switch (type)
        {
            case ChestType.WoodenCrate: woodenPity = value; break;
            case ChestType.GoldenChest: goldenPity = value; break;
            case ChestType.DiamondChest: diamondPity = value; break;
        }
    }

    public void IncrementPity(ChestType type) => SetPity(type, GetPity(type) + 1);

    public void ResetPity(ChestType type) => SetPity(type, 0);
}

/// <summary>One reward of an opened chest.</summary>
public sealed class ChestReward
{
    public string rewardType = "";
    public int amount;
    public int itemId;
    public string itemAddress = "";
    public int rarity;
    public string displayName = "";
    public bool isNew;
}

/// <summary>A country a chest unlocked for the first time.</summary>
public sealed class NewlyUnlockedCountry
{
    public int countryId;
    public int rarity;
}

/// <summary>What opening a chest on the server gave.</summary>
public sealed class ChestOpenResult
{
    public bool success;
    public string? error;
    public List<ChestReward> rewards = [];
    public int coins;
    public int gems;
    public int blueprintMelee;
    public int blueprintArcher;
    public int blueprintRanged;
    public int blueprintCavalry;
    public string? inventoryJson;
    public bool pityTriggered;
    public List<int> newlyUnlockedUnitIds = [];
    public List<NewlyUnlockedCountry> newlyUnlockedCountries = [];
}
