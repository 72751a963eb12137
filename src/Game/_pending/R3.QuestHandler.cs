namespace Quorv.Quests;

// Least form of the quest check run when the player unifies Italy.
public partial class QuestHandler
{
    public int UnifyItalyChecks { get; private set; }

    public void CheckQuests_UnifyItaly() => UnifyItalyChecks++;
}
