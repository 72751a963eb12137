using Flaglings.Engine;
using Flaglings.Engine.Content;
using Quorv.AI;
using Quorv.Frameworks;
using Quorv.Objectives;
using Quorv.Utils;
using Quorv.WorldEvents;

namespace Quorv.Data;

public enum Difficulty
{
    Peaceful = 0,
    Easy = 1,
    Normal = 2,
    Hard = 3,
    Nightmare = 4,
}

public enum AISettingsEnum
{
    UsePorts = 0,
}

/// <summary>
/// The definition of one campaign: its map, its countries with their starting territories, and how the world
/// stands at the start. Territories are named by their colour in the map's colour texture.
/// In the nested records, <c>placeholder</c> is only an editor label.
/// </summary>
[DataAsset("CampaignData")]
public class CampaignData : DataAsset
{
    public enum Type
    {
        Alternative = 0,
        Historical = 1,
        Custom = 2,
    }

    /// <summary>Selects the map and minimap scenes.</summary>
    public enum Map
    {
        WorldMap1 = 0,
        AmericanMap = 1,
        ItalyMap = 2,
    }

    /// <summary>A country of the campaign with its starting territories in each game mode.</summary>
    [Serializable]
    public class Participant
    {
        public string placeholder = "";
        public CountryData? countryData;

        /// <summary>Starting territories in the Conquest game mode.</summary>
        public List<Color32> territoriesConquest = [];

        /// <summary>Starting territories in the Conflict game mode.</summary>
        public List<Color32> territoriesConflict = [];
    }

    /// <summary>
    /// A starting bloc: every A country is at war with every B country, and each side's countries are allies.
    /// Used when the player asks for starting diplomacy.
    /// </summary>
    [Serializable]
    public class StartingDiplomacy
    {
        public CountryData[] countriesA = [];
        public CountryData[] countriesB = [];
    }

    [Serializable]
    public class StartingPuppets
    {
        public string placeholder = "";
        public CountryData? country;
        public CountryData[] puppets = [];
    }

    [Serializable]
    public class CountryRivals
    {
        public string placeholder = "";
        public CountryData? country;
        public CountryData[] rivals = [];
    }

    /// <summary>A fixed AI profile for one country.</summary>
    [Serializable]
    public class StartingAI
    {
        public string placeholder = "";
        public CountryData? country;
        public CountryCampaignAI? ai;
    }

    [Serializable]
    public class AISettings
    {
        public string placeholder = "";
        public CountryData? countryData;
        public AISettingsEnum[] settings = [];
    }

    /// <summary>A Flagling unlocked when the player wins the campaign at exactly this difficulty.</summary>
    [Serializable]
    public class CountryUnlockAfterFinish
    {
        public string placeholder = "";
        public Difficulty predicateDifficulty;
        public CountryData? country;
    }

    /// <summary>A Flagling unlocked at a turn begin when the player holds every territory of the set.</summary>
    [Serializable]
    public class CountryUnlockCaptureQuest
    {
        public string placeholder = "";
        public CountryData? country;
        public TerritorySetData? territorySetData;
    }

    /// <summary>A Flagling unlocked when it becomes the player's puppet.</summary>
    [Serializable]
    public class CountryUnlockPuppetQuest
    {
        public string placeholder = "";
        public CountryData? country;
    }

    public IntId campaignId;
    public LocalizedStringReference campaignName = new();
    public LocalizedStringReference campaignLore = new();
    public Type campaignType;

    /// <summary>The calendar shows years.</summary>
    public bool hasDate;

    /// <summary>The year at turn 1.</summary>
    public int startDate;

    /// <summary>The year shown for the campaign on the game-mode screen.</summary>
    public int showcaseDate;

    public Map map;
    public MapTerritoriesData? mapData;
    public Sprite? splashArt;
    public List<Participant> participants = [];
    public bool isPlayable = true;
    public WorldEventData[] worldEventsData = [];
    public Objective[] objectives = [];
    public StartingDiplomacy[] startingDiplomacies = [];
    public StartingPuppets[] startingPuppets = [];
    public CountryRivals[] countryRivalries = [];
    public StartingAI[] startingAis = [];
    public AISettings[] aiSettings = [];
    public CountryData[] secretCountriesHq = [];
    public CountryData[] secretCountriesCombat = [];
    public CountryUnlockCaptureQuest[] secretCountriesCaptureQuests = [];
    public CountryUnlockPuppetQuest[] secretCountriesPuppetQuests = [];
    public CountryUnlockAfterFinish[] secretCountriesToUnlock = [];

    /// <summary>Scale of the battle markers on this map.</summary>
    public int battleScaleModifier = 1;

    /// <summary>The events of a custom campaign, made when it is read; never written.</summary>
    [NonSerialized] public IWorldEvent[]? customWorldEvents;

    /// <summary>A new list of the participants' countries, in participant order; entries without a country are left out.</summary>
    public List<CountryData> GetCountries()
    {
        var countries = new List<CountryData>(participants.Count);
        foreach (var participant in participants)
            if (participant.countryData is { } country) countries.Add(country);
        return countries;
    }
}
