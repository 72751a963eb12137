using System.Globalization;
using Flaglings.Engine.Content;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.Managers;

namespace Quorv.Objectives;

/// <summary>A campaign goal that measures one quantity of the player's country against a target.</summary>
public abstract partial class Objective : DataAsset
{
    /// <summary>The table of the objectives' labels.</summary>
    public const string Table = "objectives";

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

/// <summary>Hold at least a number of territories.</summary>
[DataAsset("CaptureTerritoryObjective")]
public partial class CaptureTerritoryObjective : Objective
{
    public int totalTerritoryAmount;

    [NonSerialized] private int _currentTerritoryAmount;

    public override bool IsCompleted() => _currentTerritoryAmount >= totalTerritoryAmount;

    public override void Update() => _currentTerritoryAmount = Player?.Territories.Count ?? 0;

    public override string GetLabelString() => Texts.Get("capture_territories", Table);

    public override string GetResultString() => Result(_currentTerritoryAmount, totalTerritoryAmount);

    public override int GetResultAmount() => totalTerritoryAmount;
}

/// <summary>Hold at least an amount of money.</summary>
[DataAsset("HaveMoneyObjective")]
public partial class HaveMoneyObjective : Objective
{
    public float targetMoneyAmount;

    [NonSerialized] private float _myMoneyAmount;

    public override bool IsCompleted() => targetMoneyAmount <= _myMoneyAmount;

    public override void Update() => _myMoneyAmount = Player?.Economy.Value ?? 0f;

    public override string GetLabelString() => Texts.Get("have_money", Table);

    public override string GetResultString() => Result(_myMoneyAmount, targetMoneyAmount);

    public override int GetResultAmount() => (int)targetMoneyAmount;
}

/// <summary>Rule over at least a number of puppets.</summary>
[DataAsset("HavePuppetsObjective")]
public partial class HavePuppetsObjective : Objective
{
    public int targetPuppetCount;

    [NonSerialized] private int _myPuppetCount;

    public override bool IsCompleted() => _myPuppetCount >= targetPuppetCount;

    public override void Update() => _myPuppetCount = Player?.Diplomacy.PuppetCount ?? 0;

    public override string GetLabelString() => Texts.Get("have_puppets", Table);

    public override string GetResultString() => Result(_myPuppetCount, targetPuppetCount);

    public override int GetResultAmount() => targetPuppetCount;
}
