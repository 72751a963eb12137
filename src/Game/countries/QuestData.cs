using System.Globalization;
using Flaglings.Engine.Content;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Utils;

namespace Quorv.Quests;

/// <summary>The kind of campaign event on which a quest is checked. There is no 10; <see cref="None"/> is never raised.</summary>
public enum TriggerOn
{
    None = 0,
    TurnEnd = 1,
    GameEnd = 2,
    WarDeclaration = 3,
    SignedPeace = 4,
    AnnexPuppet = 5,
    CombatFinished = 6,
    HavePuppet = 7,
    RemovePuppet = 8,
    RecruitUnit = 9,
    CombatStarted = 11,
    PlayerRebels = 12,
    RemoveAlly = 13,
    RequestSoldier = 14,
    SendSoldier = 15,
    RequestMoney = 16,
    SendMoney = 17,
    CreateCoalition = 18,
    CreateTradeOffer = 19,
    AcceptTradeOffer = 20,
    BecomeAlliesWith = 21,
    LevelChanged = 22,
    PlayedAs = 23,
    SendTerritory = 24,
    RequestTerritory = 25,
    UnifyItaly = 26,
    FoundResourceInConquest = 27,
    ImproveRelations = 28,
}

/// <summary>
/// One campaign quest; each kind of condition is a class of its own. A quest is a read-only definition: completion is
/// kept by the quest handler, and only the two per-turn counters change while a campaign runs.
/// </summary>
public abstract partial class QuestData : DataAsset
{
    /// <summary>The quest's identity; its progress is stored under this number.</summary>
    public IntId questId;

    public TriggerOn triggerOn;

    /// <summary>The quest's description in the string tables.</summary>
    public LocalizedStringReference localizedString = new();

    // Run-time only: the turn of the last counted event and the events counted in it.
    private int _currentTurn;
    private int _doneAmount;

    /// <summary>Whether the event just raised, with its arguments, completes the quest for the player's country.</summary>
    public abstract bool CheckComplete(Country player, int currentTurn, object?[]? args);

    /// <summary>
    /// Counts one event in <paramref name="turn"/>; true once <paramref name="actualTargetAmount"/> events fell in one
    /// turn. A new turn starts the count again; a target of one or less completes at once.
    /// </summary>
    public bool CheckForTurn(int turn, int actualTargetAmount)
    {
        if (actualTargetAmount <= 1) return true;
        if (turn == _currentTurn)
        {
            _doneAmount++;
        }
        else
        {
            _currentTurn = turn;
            _doneAmount = 1;
        }

        return _doneAmount >= actualTargetAmount;
    }

    public void ResetData()
    {
        _currentTurn = 0;
        _doneAmount = 0;
    }

    /// <summary>The description in the current language.</summary>
    public string GetString() => localizedString.GetLocalizedString();

    protected static string Plain(int value) => value.ToString(CultureInfo.InvariantCulture);

    protected static string Plain(float value) => value.ToString(CultureInfo.InvariantCulture);

    protected static object? Arg(object?[]? args, int index) => args is not null && index >= 0 && index < args.Length ? args[index] : null;

    protected static bool TryNumber(object? value, out double number)
    {
        switch (value)
        {
            case int i: number = i; return true;
            case float f: number = f; return true;
            case double d: number = d; return true;
            case long l: number = l; return true;
            default: number = 0; return false;
        }
    }

    /// <summary>
    /// The ally and puppet filter of the request and send quests: a given country passes unless it is an ally (or a
    /// puppet) of the player and that kind is not admitted.
    /// </summary>
    protected static bool PassesFilter(Country player, Country? country, bool allies, bool puppets) =>
        country is not null
        && (allies || !player.Diplomacy.IsAlly(country))
        && (puppets || !player.Diplomacy.IsPuppet(country));

    /// <summary>The units that count: of one type when filtered by type, else those of the listed definitions, else all.</summary>
    protected static int CountUnits(IEnumerable<UnitDeploy?> units, bool filterByUnitType, UnitData.Type unitTypeFilter, List<UnitData>? specific)
    {
        if (filterByUnitType) return units.Count(u => u?.unitData is not null && u.unitData.unitType == unitTypeFilter);
        if (specific is not null && specific.Any(d => d is not null)) return units.Count(u => u?.unitData is not null && specific.Contains(u.unitData));
        return units.Count();
    }
}
