namespace Quorv.PlayFab.Core;

/// <summary>The profile records the cloud save holds, as bits that combine into one dirty set.</summary>
[Flags]
public enum CloudSaveKey
{
    None = 0,
    MostPlayedCountryId = 1,
    FlaglingsData = 2,
    ChallengeRewardsData = 4,
    PlayerWalletData = 8,
    SummonerIconAddress = 256,
    SummonerIconsOwned = 512,
    CustomCampaignSlotLimitData = 0x20000,
    CustomUnitTreeData = 0x40000,
    FTUEStateData = 0x100000,
    ProfileSummary = 0x200000,
    All = -1,
}
