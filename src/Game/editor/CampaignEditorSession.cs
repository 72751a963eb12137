using Quorv.Frameworks;

namespace Quorv.CustomCampaigns;

/// <summary>
/// What the editor's pages edit besides the painted map: the campaign's details, its starting puppets and relations,
/// and its scripted world events. Countries are named by their internal names throughout.
/// </summary>
public sealed class CampaignEditorSession
{
    public const int DefaultStartDate = 1850;

    public string? CampaignName;
    public string? CampaignDescription;
    public int CampaignStartDate = DefaultStartDate;

    /// <summary>Absent for a new campaign; else the id of the campaign being edited.</summary>
    public int? EditingCampaignId;

    /// <summary>Overlord name to its puppets' names.</summary>
    public Dictionary<string, List<string>> PuppetRelations = new(StringComparer.Ordinal);

    /// <summary>Starting relation of two countries (0 neutral, 1 ally, 2 enemy), stored with the ordinally smaller name first.</summary>
    public Dictionary<(string, string), int> DiplomacyPairs = new();

    public List<CustomWorldEventSerializable> CustomWorldEvents = [];

    public bool IsEditing => EditingCampaignId.HasValue;

    /// <summary>The key a pair of countries is stored under: the ordinally smaller name first.</summary>
    public static (string, string) PairKey(string a, string b) => string.CompareOrdinal(a, b) <= 0 ? (a, b) : (b, a);

    /// <summary>Sets the relation of two countries; 0 (neutral) removes the entry. A country has no relation with itself.</summary>
    public void SetRelation(string a, string b, int relation)
    {
        if (string.IsNullOrEmpty(a) || string.IsNullOrEmpty(b) || a == b) return;
        var key = PairKey(a, b);
        if (relation == 0) DiplomacyPairs.Remove(key);
        else DiplomacyPairs[key] = relation;
    }

    public int GetRelation(string a, string b) => DiplomacyPairs.TryGetValue(PairKey(a, b), out var r) ? r : 0;

    /// <summary>Adds <paramref name="puppet"/> to the puppets of <paramref name="overlord"/>, once.</summary>
    public void AddPuppet(string overlord, string puppet)
    {
        if (string.IsNullOrEmpty(overlord) || string.IsNullOrEmpty(puppet) || overlord == puppet) return;
        if (!PuppetRelations.TryGetValue(overlord, out var puppets)) PuppetRelations[overlord] = puppets = [];
        if (!puppets.Contains(puppet)) puppets.Add(puppet);
    }

    /// <summary>Takes the puppet from the overlord; an overlord left without puppets loses its entry.</summary>
    public void RemovePuppet(string overlord, string puppet)
    {
        if (!PuppetRelations.TryGetValue(overlord, out var puppets)) return;
        puppets.Remove(puppet);
        if (puppets.Count == 0) PuppetRelations.Remove(overlord);
    }

    public bool IsPuppetOfAnyone(string country) => PuppetRelations.Values.Any(p => p.Contains(country));

    public bool IsSuperior(string country) => PuppetRelations.TryGetValue(country, out var puppets) && puppets.Count > 0;

    public int GetPuppetCount(string overlord) => PuppetRelations.TryGetValue(overlord, out var puppets) ? puppets.Count : 0;

    public int CountPuppets() => PuppetRelations.Values.Sum(p => p.Count);

    /// <summary>Puppets follow their overlord, so no starting relation may name one.</summary>
    public void CleanStaleDiplomacyPairs()
    {
        var puppets = PuppetRelations.Values.SelectMany(p => p).ToHashSet(StringComparer.Ordinal);
        foreach (var key in DiplomacyPairs.Keys.Where(k => puppets.Contains(k.Item1) || puppets.Contains(k.Item2)).ToList()) DiplomacyPairs.Remove(key);
    }

    public void Clear()
    {
        CampaignName = null;
        CampaignDescription = null;
        CampaignStartDate = DefaultStartDate;
        EditingCampaignId = null;
        PuppetRelations.Clear();
        DiplomacyPairs.Clear();
        CustomWorldEvents.Clear();
    }
}
