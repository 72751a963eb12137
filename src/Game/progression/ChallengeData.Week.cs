namespace Quorv.Challenges;

// Stand-in: the weekly challenge's number, which the campaign save record keeps.
public partial class ChallengeData
{
    /// <summary>The weekly challenge's number shown to the player.</summary>
    public int WeekNumber;
}
