namespace Quorv.UI;

// Least form: a campaign start asks for tracking; there are no wallets to snapshot yet.
public static partial class PendingCampaignRewards
{
    public static bool IsTracking { get; private set; }

    public static void BeginTracking() => IsTracking = true;

    internal static void ResetTracking() => IsTracking = false;
}
