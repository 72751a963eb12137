using Flaglings.Engine.Content;
using Quorv.Countries;
using Quorv.Managers;

namespace Quorv.AI.Answers;

/// <summary>
/// How a computer personality answers one kind of request from another country. Each family declares its own
/// <c>Evaluate</c> over the countries it judges; answers hold no state, so one asset serves every profile that
/// lists it. Only the join-battle answer changes anything, and only when it accepts.
/// </summary>
public abstract class Answer : DataAsset
{
    public enum Type
    {
        AllyRequest = 0,
        PuppetDemand = 1,
        JoinWarDeclaration = 2,
        JoinBattle = 3,
        PeaceTreaty = 4,
        CoalitionRequest = 5,
        UnitRequest = 6,
        MoneyRequest = 7,
    }

    public string info = "";

    protected static int Relations(Country a, Country b) => RelationsManager.Instance?.GetRelations(a, b) ?? 0;

    protected static bool HaveRivalry(Country a, Country b) =>
        CampaignManager.Instance?.HaveRivalryBetween(a.Data, b.Data) ?? false;

    protected static bool NoUnitsAtAll(Country country) =>
        country.Army.UnitCount == 0 && country.Army.GetUnitsPending().Count == 0;

    protected static bool IsAngry(Country country) => country.Happiness.MyState == Happiness.State.Angry;
}
