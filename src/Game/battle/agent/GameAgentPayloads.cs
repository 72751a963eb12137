namespace Quorv.GameAgent;

/// <summary>Where the game stands, as the automation agent sees it.</summary>
public enum GameAgentPhase
{
    EditMode = 0,
    MainMenu = 1,
    CampaignMap = 2,
    CombatSetup = 3,
    CombatRunning = 4,
    Loading = 5,
    Unknown = 6,
}

// The records an automation agent reads. Property names map one to one onto the agent's snake_case field names
// (ReferenceId is "reference_id"); the bridge does that conversion, so the order and spelling here are the wire's.

public sealed record class GameAgentStatusPayload
{
    public string Phase { get; init; } = "";
    public string ActiveScene { get; init; } = "";
    public List<string> LoadedScenes { get; init; } = [];
    public bool IsBusy { get; init; }
    public List<string> LegalActions { get; init; } = [];

    /// <summary>Absent without a player's country.</summary>
    public GameAgentPlayerPayload? Player { get; init; }

    /// <summary>Absent without a game manager holding a save record.</summary>
    public GameAgentCampaignPayload? Campaign { get; init; }

    /// <summary>Absent without a combat manager.</summary>
    public GameAgentCombatPayload? Combat { get; init; }

    public List<GameAgentBattlePayload> Battles { get; init; } = [];
}

public sealed record class GameAgentPlayerPayload
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public int UnitsAvailable { get; init; }
    public int Territories { get; init; }
    public float Power { get; init; }
}

public sealed record class GameAgentCampaignPayload
{
    public int CampaignId { get; init; }
    public int PlayerId { get; init; }
    public string Difficulty { get; init; } = "";
    public int Turn { get; init; }
    public int Slot { get; init; }
}

public sealed record class GameAgentCombatPayload
{
    public string State { get; init; } = "";
    public bool DidStart { get; init; }
    public int FriendlyParticipants { get; init; }
    public int EnemyParticipants { get; init; }
    public int TimeScale { get; init; }
}

public sealed record class GameAgentBattlePayload
{
    public int ReferenceId { get; init; }
    public bool IsSpecialBattle { get; init; }
    public bool PlayerIsAttacker { get; init; }
    public bool PlayerIsDefender { get; init; }
    public float AttackersPower { get; init; }
    public float DefendersPower { get; init; }
    public int AttackerUnits { get; init; }
    public int DefenderUnits { get; init; }
    public int Territories { get; init; }
    public List<string> LegalActions { get; init; } = [];
}

public sealed record class GameAgentBattleListPayload
{
    public int Count { get; init; }
    public List<GameAgentBattlePayload> Battles { get; init; } = [];
    public List<string> LegalActions { get; init; } = [];
}

public sealed record class GameAgentNewCampaignPayload
{
    public int CampaignId { get; init; }
    public string CampaignName { get; init; } = "";
    public int PlayerCountryId { get; init; }
    public string PlayerCountryName { get; init; } = "";
    public string Difficulty { get; init; } = "";
    public string Gamemode { get; init; } = "";
    public bool SaveToSlot { get; init; }
}

public sealed record class GameAgentSlotLoadPayload
{
    public int SlotIndex { get; init; }
    public int CampaignId { get; init; }
    public int PlayerId { get; init; }
    public int Turn { get; init; }
}

public sealed record class GameAgentBattleReadyPayload
{
    public int BattleReferenceId { get; init; }
    public bool AutoDeploy { get; init; }
    public bool StartCombat { get; init; }
}

public sealed record class GameAgentUnitsAssignedPayload
{
    public int BattleReferenceId { get; init; }
    public int Assigned { get; init; }
    public string UnitPolicy { get; init; } = "";
    public int PlayerUnitsAvailable { get; init; }
    public int PlayerUnitsInBattle { get; init; }
}

public sealed record class GameAgentCombatCommandPayload
{
    public string MoveCommand { get; init; } = "";
    public string AttackCommand { get; init; } = "";
}

/// <summary>Chooses which of the army's units go into a battle.</summary>
public static class GameAgentUnitSelectionPolicy
{
    public const string Strongest = "strongest";
    public const string Weakest = "weakest";

    /// <summary>
    /// The first <paramref name="maxCount"/> units by power: ascending for "weakest", descending for every other
    /// word ("strongest", "all", unknown ones; blank means "strongest"). Equal powers keep the army's order.
    /// </summary>
    public static List<T> Select<T>(IReadOnlyList<T>? units, Func<T, float> powerSelector, int maxCount, string? policy)
    {
        ArgumentNullException.ThrowIfNull(powerSelector);
        if (units is null || units.Count == 0 || maxCount <= 0) return [];

        var word = string.IsNullOrWhiteSpace(policy) ? Strongest : policy.Trim().ToLowerInvariant();
        // OrderBy is stable, which keeps equal powers in the army's order.
        var ordered = word == Weakest ? units.OrderBy(powerSelector) : units.OrderByDescending(powerSelector);
        return ordered.Take(maxCount).ToList();
    }
}
