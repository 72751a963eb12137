using Flaglings.Engine.Content;
using Quorv.Data;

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
}

/// <summary>One campaign quest; each kind of condition is a class of its own. The quest rules give it its fields.</summary>
public abstract partial class QuestData : DataAsset;
