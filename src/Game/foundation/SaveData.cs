using System.Numerics;
using Flaglings.Engine;
using Quorv.CustomUnitTree;

namespace Quorv.Data;

/// <summary>
/// What a list of save slots shows of a <see cref="SaveData"/>, read from the same text: the same field names,
/// every other key skipped on reading. Never written.
/// </summary>
public sealed class SaveListing
{
    public int playerId;
    public int campaignId;
    public int difficulty;
    public bool isCustomGame;
    public List<ListedCountry> countries = new();
    public string realDateLastPlayed = "";
    public string realDateCreated = "";
    public int turn;
    public int completionIndex;

    /// <summary>The part of a <see cref="CountrySerializable"/> the list shows.</summary>
    public sealed class ListedCountry
    {
        public int countryId;
        public int level;
        public int score;
    }
}

/// <summary>
/// The complete state of one campaign. A campaign always starts from one of these, also when it comes back from
/// the battle scene. Field names and order are the stored format: never rename or reorder them.
/// </summary>
[Serializable]
public sealed class SaveData
{
    /// <summary>The country the player controls now; it changes when the player forms a new country.</summary>
    public int playerId;

    /// <summary>The country the player chose when the campaign was created.</summary>
    public int playerOriginalCountryId;

    public int campaignId;

    /// <summary>A <c>CampaignData.Map</c> value: WorldMap1 0, AmericanMap 1, ItalyMap 2.</summary>
    public int map;

    /// <summary>A <c>Difficulty</c> value, Peaceful 0 to Nightmare 4.</summary>
    public int difficulty;

    /// <summary>Travels with reward requests; the client grants no coins or experience of its own for such a campaign.</summary>
    public bool isCustomGame;

    public bool isRandomizedAI;
    public bool useCustomUnitTree;

    /// <summary>The player's custom unit tree as it was when the campaign was created.</summary>
    public CustomUnitTreeData customUnitTreeSnapshot = new();

    /// <summary>Capture rewards placed when the campaign was created, carried from record to record.</summary>
    public List<TerritoryRewardsSerializable> territoryRewards = new();

    /// <summary>Every country of the campaign, in campaign order; the matrices follow this order.</summary>
    public List<CountrySerializable> countries = new();

    /// <summary>For each country C in <see cref="countries"/> order and inside it each country R (C included): C's diplomacy towards R.</summary>
    public List<DiplomacySerializable> diplomacy = new();

    /// <summary>The relation values, in the same pair order as <see cref="diplomacy"/>.</summary>
    public List<DiplomacySerializable> relations = new();

    public List<PeaceTreatySerializable> peaceTreaties = new();
    public List<TradeOfferSerializable> tradeOffers = new();

    /// <summary>Device-local short date of the last save.</summary>
    public string realDateLastPlayed = "";

    /// <summary>Device-local short date of creation.</summary>
    public string realDateCreated = "";

    public Vector3 cameraPosition;
    public float cameraOrtSize;
    public int turn;

    /// <summary>0 when the campaign plays no weekly challenge, as are the other challenge fields.</summary>
    public int weeklyChallengeCampaignId;

    public int weeklyChallengeWeekNumber;

    /// <summary>A UTC week string; empty when none.</summary>
    public string weeklyChallengeWeekId = "";

    /// <summary>Ids of the challenge rules the player has already broken.</summary>
    public List<int> weeklyChallengeFailedRules = new();

    /// <summary>0 while running, 1 once won, -1 once lost; only ever set while it is 0.</summary>
    public int completionIndex;

    /// <summary>The campaign's number among started campaigns, for ad pacing and offers; 0 until assigned.</summary>
    public int adCampaignSequence;

    /// <summary>The world events' drawn arrival turns and whether they have fired; empty in records written before it existed.</summary>
    public List<WorldEventStateSerializable> worldEvents = new();
}

/// <summary>What one world event of the campaign has done so far, kept so that a reload neither redraws nor repeats it.</summary>
[Serializable]
public sealed class WorldEventStateSerializable
{
    /// <summary>The event's asset path, or "custom:" and its event id for an event of a custom campaign.</summary>
    public string eventKey = "";

    /// <summary>The arrival turn drawn when the campaign first ran the event (for a looping event, its period).</summary>
    public int arrivalTurn;

    public bool fired;
}

/// <summary>
/// One cell of the diplomacy or the relations matrix. A struct, so that the tables of a large campaign (two cells
/// for every pair of countries) are one array each rather than an object per cell; the text is the same.
/// </summary>
[Serializable]
public struct DiplomacySerializable
{
    public int columnCountryId;
    public int rowCountryId;

    /// <summary>Diplomacy: 0 neutral, 1 ally, 2 enemy, 3 superior, 4 puppet. Relations: the unbounded relation value.</summary>
    public int value;
}

[Serializable]
public sealed class PeaceTreatySerializable
{
    public int countryAId;
    public int countryBId;
    public int remainingTurns;
}

[Serializable]
public sealed class TradeOfferSerializable
{
    public int offerMakerCountryDataId;

    /// <summary>Turns until a computer country's offer is withdrawn.</summary>
    public int remainingTurnsToCancelForAI;

    public TradeDataSerializable needs = new();
    public TradeDataSerializable inReturn = new();
}

/// <summary>One side of a trade: money, or an amount of a product.</summary>
[Serializable]
public sealed class TradeDataSerializable
{
    public bool isMoneyTrade;
    public float money;

    /// <summary>A <c>Product</c> value.</summary>
    public int tradeProduct;

    public int amount;

    /// <summary>The money truncated toward zero for a money trade, else the product amount.</summary>
    public int GetAmount() => isMoneyTrade ? (int)money : amount;
}

/// <summary>A capture reward placed on a territory.</summary>
[Serializable]
public sealed class TerritoryRewardsSerializable
{
    /// <summary>The territory's id colour.</summary>
    public Color32 territoryRemap;

    public float rewardAmount;

    /// <summary>Money 0, Food 1, Wood 2, Leather 3, Iron 4, Coal 5, Diamond 6, Unit 7.</summary>
    public int rewardType;
}
