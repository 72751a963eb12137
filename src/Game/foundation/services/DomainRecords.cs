/*
 * Holds the mutable state and the event payloads that pass through the service interfaces. Strings
 * start empty and collections start as new empty ones, so a fresh record can be filled without
 * null checks. The records check nothing themselves, so valid ids and ranges are up to the code
 * that sets them. CountryService creates Country objects and the war and peace events.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;

namespace Quorv.Services;

// Plain records of the domain service layer; only the country service fills any of them.

public enum DiplomaticState
{
    /// <summary>
    /// Zero, so a DiplomaticState that was never set reads as Peace.
    /// </summary>
    Peace = 0,
    War = 1,
    Alliance = 2,
    Puppet = 3,
}

/// <summary>
/// CountryService sets only the id, name, colour and modded flag from a definition. Relations,
/// territories, economy and military start empty or at zero.
/// </summary>
public class Country
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public Color Color { get; set; }
    public bool IsModded { get; set; }
    /// <summary>
    /// Keyed by the other country's id. After DeclareWar(3, 7), country 3 holds [7] = War and
    /// country 7 holds [3] = War. A pair with no declared war or peace has no entry, so read with
    /// TryGetValue, since the indexer throws on a missing key.
    /// </summary>
    public Dictionary<int, DiplomaticState> DiplomaticRelations { get; set; } = [];
    public List<Territory> Territories { get; set; } = [];
    public Economy Economy { get; set; } = new();
    public Military Military { get; set; } = new();
}

public class Economy
{
    public float Money { get; set; }
    public Dictionary<string, int> Resources { get; set; } = [];
    public float TaxRate { get; set; }
    public float Happiness { get; set; }
}

public class Military
{
    public List<Unit> Units { get; set; } = [];
    public int AttackLimit { get; set; }
    public int DefenseBonus { get; set; }
}

public class Unit
{
    public int Id { get; set; }
    public string Type { get; set; } = "";
    public int Health { get; set; }
    public int Attack { get; set; }
    public int Defense { get; set; }
}

public class Territory
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public int OwnerId { get; set; }
}

public class WarDeclaredEvent
{
    public int AttackerId { get; set; }
    public int DefenderId { get; set; }
    /// <summary>
    /// Local time, taken from DateTime.Now when the war is declared, so convert it before comparing
    /// it with UTC times.
    /// </summary>
    public DateTime Timestamp { get; set; }
}

public class PeaceMadeEvent
{
    /// <summary>
    /// CountryAId and CountryBId keep the order of the arguments to MakePeace, though the peace
    /// itself is written on both sides alike.
    /// </summary>
    public int CountryAId { get; set; }
    public int CountryBId { get; set; }
    public DateTime Timestamp { get; set; }
}

/// <summary>
/// Carries the state before and after, so a handler can tell a broken alliance from an ended war
/// without having kept the earlier state itself.
/// </summary>
public class DiplomacyChangedEvent
{
    public int CountryA { get; set; }
    public int CountryB { get; set; }
    public DiplomaticState OldState { get; set; }
    public DiplomaticState NewState { get; set; }
}

public class CombatSetup
{
    public List<int> FriendlyCountryIds { get; set; } = [];
    public List<int> EnemyCountryIds { get; set; } = [];
    public string BattlefieldType { get; set; } = "";
}

public class CombatResult
{
    public bool Victory { get; set; }
    public Dictionary<int, int> Casualties { get; set; } = [];
    public float LootGained { get; set; }
}

public class CombatState
{
    public bool InProgress { get; set; }
    public float TimeElapsed { get; set; }
}

public class SaveGameData
{
    public int Turn { get; set; }
    public int PlayerId { get; set; }
    public Dictionary<int, CountryState> Countries { get; set; } = [];
    public DateTime SaveDate { get; set; }
}

/// <summary>
/// Describes a save by its slot, campaign, turn and date without any country state; the full
/// contents are in SaveGameData.
/// </summary>
public class SaveGameInfo
{
    public int Slot { get; set; }
    public string CampaignName { get; set; } = "";
    public int Turn { get; set; }
    public DateTime SaveDate { get; set; }
}

public class CountryState
{
    public int Id { get; set; }
    public float Money { get; set; }
    public Dictionary<string, int> Resources { get; set; } = [];
    /// <summary>
    /// Ids in place of the Territory objects that Country holds, so whoever restores a country has
    /// to look the territories up again.
    /// </summary>
    public List<int> TerritoryIds { get; set; } = [];
}

public class Quest
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public string Description { get; set; } = "";
    public bool IsCompleted { get; set; }
}

public class QuestCompletedEvent
{
    public int QuestId { get; set; }
    public List<Reward> Rewards { get; set; } = [];
}

public class Reward
{
    public string Type { get; set; } = "";
    public int Amount { get; set; }
}

public class PlayerInfo
{
    /// <summary>
    /// Text here and in LoginStateChangedEvent, while SaveGameData and TurnStartedEvent use whole
    /// numbers for their player ids, so the two kinds do not compare directly.
    /// </summary>
    public string PlayerId { get; set; } = "";
    public string DisplayName { get; set; } = "";
    /// <summary>
    /// Null when there is no picture, unlike the strings here, which start empty.
    /// </summary>
    public Sprite? ProfilePicture { get; set; }
}

public class LoginStateChangedEvent
{
    public bool IsLoggedIn { get; set; }
    public string PlayerId { get; set; } = "";
}

public class TurnStartedEvent
{
    public int Turn { get; set; }
    public int CurrentPlayerId { get; set; }
}

public class TurnEndedEvent
{
    public int Turn { get; set; }
    public Dictionary<int, TurnSummary> CountrySummaries { get; set; } = [];
}

public class TurnSummary
{
    public float MoneyCollected { get; set; }
    public Dictionary<string, int> ResourcesCollected { get; set; } = [];
    public List<int> TerritoriesGained { get; set; } = [];
    public List<int> TerritoriesLost { get; set; } = [];
}
