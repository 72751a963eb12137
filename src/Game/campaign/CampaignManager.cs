using Flaglings.Engine;
using Quorv.Countries;
using Quorv.Data;

namespace Quorv.Managers;

/// <summary>
/// The registry of the running campaign's countries. Only the look-ups the developer panel makes exist so far,
/// and they find nothing until the campaign runtime builds the registry.
/// </summary>
public class CampaignManager : Component
{
    public static CampaignManager? Instance { get; private set; }

    public static void ResetStatics() => Instance = null;

    public void SetInstance() => Instance = this;

    /// <summary>The running campaign's definition.</summary>
    public CampaignData? GetCampaignData() => null;

    /// <summary>The country of that definition name; "Player" names the player's country.</summary>
    public Country? GetCountry(string countryName) => null;
}
