namespace Quorv.Progression;

// Stand-in for the campaign experience request.
public static partial class PlayerXPManager
{
    /// <summary>The account experience of a finished campaign is granted by the backend; offline nothing is granted.</summary>
    public static void RequestCampaignXP(int score, bool won, bool isCustomGame)
    {
    }
}
