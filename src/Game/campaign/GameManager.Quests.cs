using Quorv.Controllers;
using Quorv.Quests;

namespace Quorv.Managers;

public partial class GameManager
{
    /// <summary>The quest groups of the campaign's quests, sorted by group number.</summary>
    public QuestGroupData[] QuestGroups { get; private set; } = [];

    /// <summary>The player's progress on the quests of <see cref="QuestGroups"/>; none before <see cref="InitQuests"/>.</summary>
    public QuestHandler? QuestHandler { get; private set; }

    /// <summary>Keeps the groups and follows their quests with a new handler, from the saved progress.</summary>
    public void InitQuests(QuestGroupData[] questGroups)
    {
        QuestGroups = questGroups ?? [];
        QuestHandler = new QuestHandler();
        QuestHandler.Setup(QuestGroups);
        QuestHandler.Load();
    }
}
