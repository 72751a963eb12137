using Flaglings.Engine.Content;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Utils;

// Nothing in this desktop game calls it: builders for automated checks of the rules; only the tests use them.
/// <summary>
/// Builders of countries and battles straight from the catalogues, for automated checks of the rules outside a
/// running campaign.
/// </summary>
public static class TestUtl
{
    public static readonly int France = 41637945;
    public static readonly int Austria = 54219961;

    /// <summary>The id of the first country definition of exactly that name, or -1.</summary>
    public static int GetCountryDataId(string country) => GetCountryData(country)?.Id ?? -1;

    /// <summary>The first country definition of exactly that name, or none.</summary>
    public static CountryData? GetCountryData(string country)
    {
        if (FlaglingGetter.GetAllCountries() is null) FlaglingGetter.InitWaitForResult();
        return FlaglingGetter.GetAllCountries()?.Find(c => c.Name == country);
    }

    /// <summary>The first campaign definition whose asset is named exactly so, or none.</summary>
    public static CampaignData? GetCampaignData(string campaign)
    {
        if (CampaignGetter.GetAllCampaigns() is null) CampaignGetter.InitWaitForResult();
        return CampaignGetter.GetAllCampaigns()?.Find(c => ((Asset)c).Name == campaign);
    }

    /// <summary>
    /// A country of the named definition at campaign index <paramref name="order"/>, every starting value 1. A name
    /// no country has gives definition id -1, which the country refuses.
    /// </summary>
    public static Country CreateC(string cName, int order)
    {
        var country = new Country(GetCountryDataId(cName), order);
        country.Setup(1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1);
        return country;
    }

    /// <summary>A battle of <paramref name="a"/> attacking <paramref name="b"/> over no territory.</summary>
    public static Battle CreateBattle(Country a, Country b) =>
        BattleUtils.Create([new BattleParticipant(a)], [new BattleParticipant(b)], [], null);

    public static T[] GetAllInstances<T>() => [];
}
