using Flaglings.Engine.Content;
using Quorv.Countries;

namespace Quorv.AI;

/// <summary>
/// A computer country's AI profile (personality). The catalogue finds profiles by <see cref="aiName"/> and hands
/// each country its own copy. Its brain has no actions yet, so a turn makes its decisions without acting.
/// </summary>
[DataAsset("CountryCampaignAI")]
public partial class CountryCampaignAI : DataAsset
{
    public string aiName = "";

    /// <summary>How many decisions the brain may make in one turn.</summary>
    public int maxDecisionCount = 5;

    /// <summary>The chance, in percent, that the brain stops deciding early.</summary>
    public int randomAbortPercentage;

    [NonSerialized] public Country? country;

    [NonSerialized] private UtilityAIBrain? _brain;

    public UtilityAIBrain Brain => _brain ??= new UtilityAIBrain(maxDecisionCount, randomAbortPercentage);

    /// <summary>A copy for one country: its own run-time state, while the objects it refers to stay shared.</summary>
    public virtual CountryCampaignAI Clone()
    {
        var copy = (CountryCampaignAI)MemberwiseClone();
        copy._brain = null;
        copy.country = null;
        return copy;
    }

    /// <summary>Readies the profile for a turn of the country.</summary>
    public void Init(Country country) => this.country = country;

    public bool CanEnter() => Brain.CanDecide;

    /// <summary>The brain decides; with no action to choose, nothing starts.</summary>
    public void OnEnter() => Brain.Decide();

    public Task OnTrigger() => Task.CompletedTask;

    public void OnExit()
    {
    }

    public void ResetBrain() => Brain.ResetBrain();
}
