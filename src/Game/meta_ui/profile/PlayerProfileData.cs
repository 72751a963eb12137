using Quorv.Frameworks;

namespace Quorv.UI.Profile;

/// <summary>One profile card's figures: the local player's from the device's records, another player's from the backend.</summary>
public sealed class PlayerProfileData
{
    public string PlayFabId { get; set; } = "";
    public string DisplayName { get; set; } = "";

    private int _totalScore;

    public int TotalScore
    {
        get => _totalScore;
        set => _totalScore = Math.Max(0, value);
    }

    /// <summary>1-based position on the global score board; null when unknown.</summary>
    public int? GlobalRank { get; set; }

    /// <summary>0: unknown.</summary>
    public int Level { get; set; }

    public int UnlockedCountries { get; set; }
    public int TotalCountries { get; set; }
    public int BattlesWon { get; set; }
    public int BattlesLost { get; set; }
    public int MostPlayedCountryId { get; set; }
    public int MostPlayedCountryScore { get; set; }

    /// <summary>Empty for the default icon.</summary>
    public string SummonerIconAddress { get; set; } = "";

    public bool IsEditable { get; set; }

    public bool HasRank => GlobalRank is > 0;
    public bool HasLevel => Level > 0;
    public bool HasCollection => TotalCountries > 0;
    public bool HasBattleData => BattlesWon >= 1 || BattlesLost > 0;
    public bool HasMostPlayedCountry => MostPlayedCountryId >= 1 && MostPlayedCountryScore > 0;

    /// <summary>
    /// Fills the collection figures from country records: scores rounded half to even and summed, the featured country
    /// the first strictly best positive score unless a preferred country with a positive score is named.
    /// </summary>
    public void ApplyCountrySummary(IEnumerable<FlaglingGetter.CountrySerialized?>? records, int preferredCountryId, bool overrideTotalScore, int catalogTotalCountries = 0)
    {
        int total = 0, unlocked = 0, won = 0, lost = 0, bestScore = 0;
        FlaglingGetter.CountrySerialized? best = null;
        FlaglingGetter.CountrySerialized? preferred = null;
        foreach (var record in records ?? [])
        {
            if (record is null) continue;
            var score = Round(record.score);
            total += score;
            if (record.unlocked) unlocked++;
            won += record.battleWon;
            lost += record.battleLost;
            if (score > bestScore)
            {
                bestScore = score;
                best = record;
            }
            if (preferredCountryId > 0 && preferred is null && record.countryId == preferredCountryId) preferred = record;
        }

        if (preferred is not null && Round(preferred.score) > 0) best = preferred;
        if (overrideTotalScore || TotalScore < 1) TotalScore = total;
        UnlockedCountries = unlocked;
        BattlesWon = won;
        BattlesLost = lost;
        TotalCountries = Math.Max(TotalCountries, Math.Max(CatalogueSize(), catalogTotalCountries));
        var bestRounded = best is null ? 0 : Round(best.score);
        MostPlayedCountryId = bestRounded > 0 ? best!.countryId : 0;
        MostPlayedCountryScore = bestRounded > 0 ? bestRounded : 0;
    }

    public void ApplyCountrySummary(FlaglingGetter.CountrySerializedJson? collection, int preferredCountryId, bool overrideTotalScore) =>
        ApplyCountrySummary(collection?.serializedList, preferredCountryId, overrideTotalScore, collection?.catalogTotalCountries ?? 0);

    public static int CatalogueSize() => FlaglingGetter.GetAllCountries()?.Count ?? 0;

    private static int Round(float score) => (int)Math.Round(score, MidpointRounding.ToEven);
}
