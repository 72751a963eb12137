using Flaglings.Engine;

namespace Quorv.Data;

/// <summary>
/// A campaign described by country names rather than asset references. The game neither writes nor reads it;
/// custom campaigns have their own file record.
/// </summary>
[Serializable]
public class CampaignCustomData
{
    [Serializable]
    public class Participant
    {
        public string country = "";
        public List<Color32> territoriesConquest = [];
        public List<Color32> territoriesConflict = [];
    }

    [Serializable]
    public class StartingDiplomacy
    {
        public int diplomacyIndex;
        public string[] countriesA = [];
        public string[] countriesB = [];
    }

    [Serializable]
    public class StartingPuppets
    {
        public string country = "";
        public string[] puppets = [];
    }

    public int date;
    public List<Participant> participants = [];
    public StartingDiplomacy[] startingDiplomacies = [];
    public StartingPuppets[] startingPuppets = [];
}
