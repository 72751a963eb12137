using Flaglings.Engine;
using Quorv.Countries;

namespace Quorv.UI;

/// <summary>The battle creation screen: the player's choice of units and calls to friends for a new battle.</summary>
public partial class BattleCreationPanel : Component
{
    public Battle? Battle { get; private set; }

    public void Setup(Battle battle) => Battle = battle;
}

/// <summary>The join battle screen: fight, resolve automatically or leave.</summary>
public partial class JoinBattlePanel : Component
{
    public Battle? Battle { get; private set; }

    public void Setup(Battle battle) => Battle = battle;
}
