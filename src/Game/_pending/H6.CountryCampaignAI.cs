namespace Quorv.AI;

// Least form of the personality's answers: one answer object of each kind the diplomatic requests ask for.
public partial class CountryCampaignAI
{
    [NonSerialized] public AllyRequestAnswer allyRequestAnswer = new();
    [NonSerialized] public PuppetDemandAnswer puppetDemandAnswer = new();
    [NonSerialized] public JoinWarDeclarationAnswer joinWarDeclarationAnswer = new();
    [NonSerialized] public PeaceTreatyAnswer peaceTreatyAnswer = new();
    [NonSerialized] public MoneyRequestAnswer moneyRequestAnswer = new();

    /// <summary>The personality's answer object of that kind; none for a kind it has no answer for.</summary>
    public Answer? GetAnswer(Answer.Type type) => type switch
    {
        Answer.Type.AllyRequest => allyRequestAnswer,
        Answer.Type.PuppetDemand => puppetDemandAnswer,
        Answer.Type.JoinWarDeclaration => joinWarDeclarationAnswer,
        Answer.Type.PeaceTreaty => peaceTreatyAnswer,
        Answer.Type.MoneyRequest => moneyRequestAnswer,
        _ => null,
    };
}
