namespace Quorv.PlayFab.Core;

/// <summary>The bootstrap-sync reply; these are its cloud-saved user-data keys, each with whether the server holds it.</summary>
public partial class BootstrapSyncResponse
{
    public string? mostPlayedCountryId;
    public bool mostPlayedCountryIdExists;
    public string? flaglingsData;
    public bool flaglingsDataExists;
    public string? challengeRewardsData;
    public bool challengeRewardsDataExists;
    public string? customCampaignSlotLimitData;
    public bool customCampaignSlotLimitDataExists;
    public string? customUnitTreeData;
    public bool customUnitTreeDataExists;
    public string? ftueStateData;
    public bool ftueStateDataExists;
    public string? summonerIconAddress;
    public bool summonerIconAddressExists;
    public string? summonerIconsOwned;
    public bool summonerIconsOwnedExists;
}
