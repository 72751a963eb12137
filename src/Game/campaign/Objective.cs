using System.Globalization;
using Flaglings.Engine.Content;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.Managers;

namespace Quorv.Objectives;

/// <summary>A campaign goal that measures one quantity of the player's country against a target.</summary>
public abstract partial class Objective : DataAsset
{
    public abstract bool IsCompleted();

    /// <summary>Recomputes the progress from the player's country.</summary>
    public abstract void Update();

    public abstract string GetLabelString();

    /// <summary>Progress over target, "{0}/{1}".</summary>
    public abstract string GetResultString();

    public abstract int GetResultAmount();

    protected static Country? Player => CampaignManager.PlayerCountry;

    protected static string Result(object progress, object target) => string.Format(CultureInfo.CurrentCulture, "{0}/{1}", progress, target);
}
