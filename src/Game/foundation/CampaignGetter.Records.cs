using Flaglings.Engine;
using Quorv.Core.Saves;

namespace Quorv.Frameworks;

public static partial class CampaignGetter
{
    /// <summary>A custom campaign file: countries by name, territories by colour.</summary>
    [Serializable]
    public class CustomCampaignData : GameModBase
    {
        public int campaignId;

        /// <summary>Also the name shown; a file without one is not a campaign.</summary>
        public string? campaignName;

        public string? campaignDescription;

        /// <summary>A <see cref="Quorv.Data.CampaignData.Type"/> value, 2 for custom.</summary>
        public int campaignType;

        public bool hasDate;
        public int startDate;
        public int showcaseDate;

        /// <summary>A <see cref="Quorv.Data.CampaignData.Map"/> value.</summary>
        public int mapType;

        public bool isPlayable = true;
        public int battleScaleModifier = 1;
        public ParticipantSerializable[] participants = [];

        /// <summary>Read only when <see cref="diplomacyPairs"/> is empty.</summary>
        public DiplomacyGroupSerializable[] startingDiplomacies = [];

        public PuppetRelationSerializable[] startingPuppets = [];
        public RivalrySerializable[] countryRivalries = [];
        public DiplomacyPairSerializable[] diplomacyPairs = [];
        public CustomWorldEventSerializable[] customWorldEvents = [];
    }

    [Serializable]
    public class ParticipantSerializable
    {
        public string countryName = "";
        public Color32[] territoriesConquest = [];
        public Color32[] territoriesConflict = [];
    }

    /// <summary>Every country of A against every country of B.</summary>
    [Serializable]
    public class DiplomacyGroupSerializable
    {
        public string[] countriesA = [];
        public string[] countriesB = [];
    }

    [Serializable]
    public class PuppetRelationSerializable
    {
        public string country = "";
        public string[] puppets = [];
    }

    [Serializable]
    public class RivalrySerializable
    {
        public string country = "";
        public string[] rivals = [];
    }

    /// <summary>The starting relation of two countries: 1 allies, 2 enemies; other values have no effect.</summary>
    [Serializable]
    public class DiplomacyPairSerializable
    {
        /// <summary>The name that sorts first in ordinal order.</summary>
        public string countryA = "";

        public string countryB = "";
        public int relation;
    }
}
