using Flaglings.Engine.Content;

namespace Quorv.AI;

/// <summary>
/// A computer country's AI profile (personality). The catalogue finds profiles by <see cref="aiName"/> and hands
/// each country its own copy.
/// </summary>
[DataAsset("CountryCampaignAI")]
public partial class CountryCampaignAI : DataAsset
{
    public string aiName = "";

    /// <summary>
    /// A copy for one country: its own run-time state, while the actions, considerations and answers it refers to
    /// stay the catalogue's shared objects.
    /// </summary>
    public virtual CountryCampaignAI Clone() => (CountryCampaignAI)MemberwiseClone();
}
