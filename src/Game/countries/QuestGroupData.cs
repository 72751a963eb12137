using Flaglings.Engine.Content;
using Quorv.Data;
using Quorv.Frameworks;

namespace Quorv.Quests;

/// <summary>A group of campaign quests, shown as achievements, with the Flagling claimed once every quest is done.</summary>
[DataAsset("QuestGroupData")]
public partial class QuestGroupData : DataAsset
{
    /// <summary>The groups are shown and handed on in the order of this number.</summary>
    public int groupNumber;

    public CountryData? questPrizeCountryData;

    public List<QuestData> quests = [];

    public int QuestCount => quests.Count;

    public Sprite? GetQuestPrizeSprite() => questPrizeCountryData?.Icon;

    public bool HaveGotThePrize() => FlaglingGetter.IsUnlocked(questPrizeCountryData);

    /// <summary>Claims the prize: queues its full-screen reveal and unlocks it in the collection.</summary>
    public void OnAllQuestsCompleted() =>
        FlaglingGetter.RevealBall(questPrizeCountryData, true, true, true, -1, true, null);
}
