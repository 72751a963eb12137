/*
 * Gives a campaign's save record the next number from a counter kept in preferences.
 */
using Flaglings.Engine.Storage;
using Quorv.Data;

namespace Quorv.Ads;

// Numbers each started campaign once, for ad pacing and offers.
public partial class AdsManager
{
    public const string CampaignSequenceCounterKey = "ads_campaign_sequence_counter";

    public static void AssignCampaignMonetizationMetadata(SaveData? record)
    {
        // A record numbered 1 or higher keeps its number, so repeated calls don't advance the
        // counter.
        if (record is null || record.adCampaignSequence >= 1) return;
        var next = Preferences.GetInt(CampaignSequenceCounterKey, 0) + 1;
        record.adCampaignSequence = next;
        Preferences.SetInt(CampaignSequenceCounterKey, next);
        Preferences.Save();
    }
}
