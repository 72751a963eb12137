namespace Quorv.Quests;

// Least form: nothing of the quests' progress is held here yet, so there is nothing to reset.
public partial class QuestHandler
{
    public void ResetQuests()
    {
    }
}
