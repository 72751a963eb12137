using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.AI.Answers;
using Quorv.Countries;
using Quorv.Data;
using Action = Quorv.AI.Actions.Action;

namespace Quorv.AI;

/// <summary>
/// A computer country's AI profile (personality): its actions in scoring order, its answers to other countries'
/// requests and its decision budget. The catalogue finds profiles by <see cref="aiName"/> and hands each country
/// its own copy; the actions, considerations and answers stay the designer's shared objects.
/// </summary>
[DataAsset("CountryCampaignAI")]
public partial class CountryCampaignAI : DataAsset
{
    public string aiName = "";

    /// <summary>Scored in this order; the earlier of two equal scores wins.</summary>
    public Action?[]? actions = [];

    public AllyRequestAnswer allyRequestAnswer = new();
    public JoinBattleAnswer joinBattleAnswer = new();
    public JoinWarDeclarationAnswer joinWarDeclarationAnswer = new();
    public PeaceTreatyAnswer peaceTreatyAnswer = new();
    public PuppetDemandAnswer puppetDemandAnswer = new();
    public CoalitionRequestAnswer coalitionRequestAnswer = new();
    public UnitRequestAnswer unitRequestAnswer = new();
    public MoneyRequestAnswer moneyRequestAnswer = new();

    /// <summary>Decisions per turn; the last one is scored but not run, so N allows N - 1 actions.</summary>
    public int maxDecisionAmount = 5;

    /// <summary>Chance, in percent, tested after every successful decision, that the brain stops for the turn.</summary>
    public int randomAbortPercentage;

    /// <summary>Territories the profile prefers to attack or claim.</summary>
    public TerritorySetData? myInterests;

    [NonSerialized] public Country? country;
    [NonSerialized] private Action? _bestAction;
    [NonSerialized] private UtilityAIBrain? _brain;

    // What happened earlier in the same turn; the diplomacy actions fill and consult them.
    [NonSerialized] public List<Country> recentlyDeclaredWar = [];
    [NonSerialized] public List<Country> recentlyBecameAlly = [];
    [NonSerialized] public List<Country> recentlySignedPeace = [];
    [NonSerialized] public List<Country> recentlyBecamePuppet = [];
    [NonSerialized] public List<Country> recentlyRemovedAlly = [];
    [NonSerialized] public List<Country> recentlyRemovedPuppet = [];
    [NonSerialized] public List<Country> recentlyDeclinedPeaceOffer = [];
    [NonSerialized] public List<Country> recentlyDeclinedAllyRequest = [];
    [NonSerialized] public List<Country> recentlyDeclinedPuppetDemand = [];

    public UtilityAIBrain Brain => _brain ??= new UtilityAIBrain(actions, maxDecisionAmount, randomAbortPercentage);

    /// <summary>The action the current decision chose, or none.</summary>
    public Action? BestAction => _bestAction;

    /// <summary>A copy for one country: its own brain and turn state, while the objects it refers to stay shared.</summary>
    public virtual CountryCampaignAI Clone()
    {
        AiCodeWarmUp.Run();
        var copy = (CountryCampaignAI)MemberwiseClone();
        copy._brain = null;
        copy._bestAction = null;
        copy.country = null;
        copy.ClearRecent();
        return copy;
    }

    /// <summary>Readies the profile for a turn of the country and binds the shared actions to it.</summary>
    public void Init(Country country)
    {
        this.country = country;
        _bestAction = null;
        ClearRecent();
        if (actions is null) return;
        foreach (var action in actions)
        {
            if (action is null)
            {
                Log.Warning("CountryCampaignAI '" + aiName + "': null action entry; skipping Init.");
                continue;
            }

            action.Init(this, country);
        }
    }

    public bool CanEnter() => !Brain.ShouldFinish;

    public void OnEnter()
    {
        Brain.DecideBestAction();
        _bestAction = Brain.BestAction;
        if (MayRun) _bestAction!.OnEnter();
    }

    public Task OnTrigger() => MayRun ? _bestAction!.Execute() : Task.CompletedTask;

    public void OnExit()
    {
        if (MayRun) _bestAction!.OnExit();
    }

    /// <summary>Ends the turn for the brain.</summary>
    public void ResetBrain() => Brain.ResetBrain();

    /// <summary>The answer of that kind when it is a <typeparamref name="T"/>; none otherwise.</summary>
    public T? GetAnswer<T>(Answer.Type type) where T : Answer => GetAnswer(type) as T;

    /// <summary>The profile's answer of that kind; none for a value that names no kind.</summary>
    public Answer? GetAnswer(Answer.Type type) => type switch
    {
        Answer.Type.AllyRequest => allyRequestAnswer,
        Answer.Type.PuppetDemand => puppetDemandAnswer,
        Answer.Type.JoinWarDeclaration => joinWarDeclarationAnswer,
        Answer.Type.JoinBattle => joinBattleAnswer,
        Answer.Type.PeaceTreaty => peaceTreatyAnswer,
        Answer.Type.CoalitionRequest => coalitionRequestAnswer,
        Answer.Type.UnitRequest => unitRequestAnswer,
        Answer.Type.MoneyRequest => moneyRequestAnswer,
        _ => null,
    };

    // The decision was counted before this test, so the last decision of the budget is scored but never run.
    private bool MayRun => _bestAction is { Score: > 0f } && !Brain.ShouldFinish;

    private void ClearRecent()
    {
        recentlyDeclaredWar = [];
        recentlyBecameAlly = [];
        recentlySignedPeace = [];
        recentlyBecamePuppet = [];
        recentlyRemovedAlly = [];
        recentlyRemovedPuppet = [];
        recentlyDeclinedPeaceOffer = [];
        recentlyDeclinedAllyRequest = [];
        recentlyDeclinedPuppetDemand = [];
    }
}

/// <summary>A second kind of profile asset for the Napoleonic campaigns; it plays as any other profile.</summary>
[DataAsset("NapoleonicCampaignAI")]
public class NapoleonicCampaignAI : CountryCampaignAI;
