using Quorv.Data;

namespace Quorv.UI;

/// <summary>
/// Which campaign participants the player's custom countries stand in for, keyed by participant index. The
/// country screen turns it into the record's map from each replaced participant's own country to its replacement.
/// </summary>
public sealed class TransformationModel
{
    public const string ExistsInCampaignError = "transform_exists_in_campaign";
    public const string DuplicateError = "transform_duplicate_error";

    private readonly CampaignData? _campaign;
    private readonly Dictionary<int, CountryData> _transformations = [];

    public TransformationModel(CampaignData? campaign) => _campaign = campaign;

    private int ParticipantCount => _campaign?.participants.Count ?? 0;

    /// <summary>The id a participant plays under: its replacement's, else its own country's (int.MinValue without one).</summary>
    private int EffectiveId(int index)
    {
        if (_transformations.TryGetValue(index, out var replacement)) return replacement.Id;
        return _campaign!.participants[index].countryData?.Id ?? int.MinValue;
    }

    /// <summary>Whether the custom country may stand in for participant <paramref name="index"/>: no other participant plays under its id.</summary>
    public bool CanShowForParticipant(int index, CountryData? custom)
    {
        if (custom is null || _campaign is null || index < 0 || index >= ParticipantCount) return false;
        for (var i = 0; i < ParticipantCount; i++)
            if (i != index && EffectiveId(i) == custom.Id) return false;
        return true;
    }

    public bool CanApply(int index, CountryData? custom, out string? errorKey)
    {
        errorKey = null;
        if (custom is null)
        {
            errorKey = ExistsInCampaignError;
            return false;
        }

        foreach (var (i, replacement) in _transformations)
        {
            if (i != index && replacement.Id == custom.Id)
            {
                errorKey = DuplicateError;
                return false;
            }
        }

        if (CanShowForParticipant(index, custom)) return true;
        errorKey = ExistsInCampaignError;
        return false;
    }

    public void Apply(int index, CountryData custom) => _transformations[index] = custom;

    public void Reset(int index) => _transformations.Remove(index);

    public void Clear() => _transformations.Clear();

    public bool HasTransformation(int index) => _transformations.ContainsKey(index);

    public CountryData? GetEffective(int index) => _transformations.GetValueOrDefault(index);

    /// <summary>The replacement of the first participant whose own country this is and that has one; else the country itself.</summary>
    public CountryData? ResolveEffective(CountryData? country)
    {
        if (_campaign is null || country is null) return country;
        for (var i = 0; i < ParticipantCount; i++)
            if (_campaign.participants[i].countryData == country && _transformations.TryGetValue(i, out var replacement))
                return replacement;
        return country;
    }

    public bool IsCustomCountryUsed(int customId) => _transformations.Values.Any(c => c.Id == customId);

    public int FindParticipantIndexForCustom(int customId)
    {
        foreach (var (i, replacement) in _transformations)
            if (replacement.Id == customId) return i;
        return -1;
    }

    public int TransformationCount() => _transformations.Count;

    /// <summary>Own country to replacement; indices past the participant list (or without a country) are left out.</summary>
    public Dictionary<CountryData, CountryData> ToDictionary()
    {
        var map = new Dictionary<CountryData, CountryData>();
        foreach (var (i, replacement) in _transformations)
            if (i < ParticipantCount && _campaign!.participants[i].countryData is { } own) map[own] = replacement;
        return map;
    }

    public Dictionary<int, int> BuildIdRemap()
    {
        var map = new Dictionary<int, int>();
        foreach (var (own, replacement) in ToDictionary()) map[own.Id] = replacement.Id;
        return map;
    }
}
