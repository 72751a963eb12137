namespace Quorv.Ads;

public partial class AdsManager
{
    /// <summary>The ads start-up held back for the first-time battle; this build defers none.</summary>
    public void InitializeAfterFtueIfNeeded()
    {
    }
}
