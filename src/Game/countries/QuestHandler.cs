namespace Quorv.Quests;

/// <summary>
/// The campaign's quest state. This form keeps the groups it follows; the quest checks and their saved progress
/// come with the quest rules.
/// </summary>
public partial class QuestHandler
{
    public QuestGroupData[] QuestGroups { get; private set; } = [];

    public void Setup(QuestGroupData[] questGroups) => QuestGroups = questGroups ?? [];

    public void LoadProgress()
    {
    }

    /// <summary>The quests that complete when a campaign ends.</summary>
    public void CheckQuests_GameEnd()
    {
    }
}
