using Flaglings.Engine.Content;
using Quorv.Frameworks;
using Quorv.Managers;

namespace Quorv.Objectives;

/// <summary>Won when the player's country holds at least <see cref="totalTerritoryAmount"/> territories.</summary>
[DataAsset("CaptureTerritoryObjective")]
public partial class CaptureTerritoryObjective : Objective
{
    public int totalTerritoryAmount;

    private int _currentTerritoryAmount;

    public int CurrentTerritoryAmount => _currentTerritoryAmount;

    public override bool IsCompleted() => _currentTerritoryAmount >= totalTerritoryAmount;

    /// <summary>Counts the player's territories; without a player's country the count stays as it was.</summary>
    public override void Update()
    {
        if (CampaignManager.PlayerCountry is { } player) _currentTerritoryAmount = player.Territories.Count;
    }

    public override string GetLabelString() => Texts.Get("capture_territories", "objectives");

    public override string GetResultString() => Result(_currentTerritoryAmount, totalTerritoryAmount);

    public override int GetResultAmount() => totalTerritoryAmount;
}
