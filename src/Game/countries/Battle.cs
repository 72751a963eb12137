using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Managers;
using Quorv.Territories;

namespace Quorv.Countries;

/// <summary>One country on one side of a map battle, with the units it has committed (they are out of its army meanwhile).</summary>
[Serializable]
public class BattleParticipant
{
    public Country country;
    public List<UnitDeploy> units;

    public BattleParticipant(Country country, List<UnitDeploy>? units = null)
    {
        this.country = country;
        this.units = units ?? [];
    }
}

/// <summary>
/// A pending fight over territories of the campaign map between two sides of countries. It lives from the attack
/// until it is finished, resolved or dissolved because one side is empty; its marker on the map is drawn by the
/// parts set on the battle template (all optional: a battle without them is the bare model).
/// </summary>
public partial class Battle : Component
{
    /// <summary>Every live map battle, in creation order.</summary>
    public static List<Battle> All { get; set; } = [];

    /// <summary>Extra state: special battles' units were made by an event and never return to an army.</summary>
    public class MetaData
    {
        public bool isConstructed = true;
        public bool isSpecialBattle;
        public List<Country> acceptedToJoin = [];
        public List<Country> declinedToJoin = [];
    }

    private List<BattleParticipant> _attackers = [];
    private List<BattleParticipant> _defenders = [];
    private List<Territory> _territories = [];

    // The object goes at the end of the frame; the battle counts as gone from the moment it destroys itself.
    private bool _destroyed;

    public int ReferenceId { get; set; }
    public MetaData MetaBattleData { get; set; } = new();

    /// <summary>The first entry is the creator.</summary>
    public List<BattleParticipant> Attackers => _attackers;

    /// <summary>The first entry is the main defender.</summary>
    public List<BattleParticipant> Defenders => _defenders;

    public List<Territory> Territories => _territories;

    /// <summary>Whether the battle has ended and left the map (its object may still exist until the frame ends).</summary>
    public bool IsGone => _destroyed || IsDestroyed;

    /// <summary>Takes the lists over, marks each territory as fought over and sets the marker up.</summary>
    public void Setup(List<BattleParticipant> attackers, List<BattleParticipant> defenders, List<Territory> territories)
    {
        HideCanvas();
        SetBarVisible(false);
        _attackers = attackers ?? [];
        _defenders = defenders ?? [];
        _territories = territories ?? [];
        UpdateBattleName();
        foreach (var territory in _territories) territory.MyBattle = this;
        SetupMarker();
    }

    public BattleParticipant? AddAttacker(Country? country, List<UnitDeploy>? units)
    {
        if (country is null) return null;
        if (Find(_attackers, country) is { } entry)
        {
            if (units is not null) entry.units.AddRange(units);
            return entry;
        }

        var added = new BattleParticipant(country, units);
        _attackers.Add(added);
        return added;
    }

    public void AddDefender(BattleParticipant? participant)
    {
        if (participant?.country is null) return;
        if (Find(_defenders, participant.country) is { } entry)
        {
            if (participant.units is not null) entry.units.AddRange(participant.units);
            return;
        }

        _defenders.Add(participant);
    }

    public void AddDefender(Country? country, List<UnitDeploy> units)
    {
        if (country is null) return;
        if (Find(_defenders, country) is { } entry)
        {
            ArgumentNullException.ThrowIfNull(units);
            entry.units.AddRange(units);
            return;
        }

        _defenders.Add(new BattleParticipant(country, units));
    }

    public BattleParticipant? GetCreatorParticipant() => _attackers.Count > 0 ? _attackers[0] : null;

    public Country? GetCreator() => GetCreatorParticipant()?.country;

    public BattleParticipant? GetParticipant(Country? country) => Find(_attackers, country) ?? Find(_defenders, country);

    // A loop, not List.Find or Exists with a closure: powers and searches ask every battle for every country many times a turn.
    private static BattleParticipant? Find(List<BattleParticipant> side, Country? country)
    {
        foreach (var participant in side)
            if (participant.country == country) return participant;
        return null;
    }

    public bool IsAttacker(Country? country) => country is not null && Find(_attackers, country) is not null;

    public bool IsDefender(Country? country) => country is not null && Find(_defenders, country) is not null;

    public bool IsOffensiveBattleRegardingPlayer() => IsAttacker(CampaignManager.PlayerCountry);

    public int GetAttackerUnitsCount() => UnitsCount(_attackers);

    public int GetDefenderUnitsCount() => UnitsCount(_defenders);

    public int GetAttackerUnitsCountOf(Country? country) => _attackers.Where(p => p.country == country).Sum(p => p.units.Count);

    public int GetDefenderUnitsCountOf(Country? country) => _defenders.Where(p => p.country == country).Sum(p => p.units.Count);

    public List<UnitDeploy> GetAttackerUnits() => _attackers.SelectMany(p => p.units).ToList();

    public float CalculateAttackersArmyPower() => ArmyPower(_attackers);

    public float CalculateDefendersArmyPower() => ArmyPower(_defenders);

    public void AddTerritory(Territory? territory)
    {
        if (territory is null || _territories.Contains(territory)) return;
        _territories.Add(territory);
        HandlePosition();
    }

    public void RemoveTerritory(Territory? territory)
    {
        if (territory is null || !_territories.Remove(territory)) return;
        HandlePosition();
        if (_territories.Count == 0) DestroySelf();
    }

    public void RemoveAttacker(Country? country)
    {
        if (!IsAttacker(country)) return;
        foreach (var entry in _attackers.ToList())
        {
            if (entry.country != country) continue;
            if (entry == GetCreatorParticipant())
            {
                country!.RemoveBattle(this);
                if (_attackers.Count > 1)
                {
                    var next = _attackers[1].country;
                    next.AddBattle(this);
                    Log.Info($"--> Switched the ownership of the battle from {country} to {next}.");
                }
            }

            GiveBack(entry);
            _attackers.Remove(entry);
        }

        if (_attackers.Count == 0)
        {
            foreach (var entry in _defenders.ToList())
            {
                GiveBack(entry);
                _defenders.Remove(entry);
            }

            DestroySelf();
        }
    }

    public void RemoveDefender(Country? country)
    {
        if (!IsDefender(country)) return;
        var removeAll = false;
        foreach (var entry in _defenders.ToList())
        {
            if (!removeAll)
            {
                if (entry.country != country) continue;
                if (_territories.Count > 0 && _territories[0].Owner == country)
                {
                    Log.Info("Main defender removed. Removing all other defenders.");
                    removeAll = true;
                }
            }

            GiveBack(entry);
            _defenders.Remove(entry);
        }

        if (_defenders.Count == 0) DissolveAttackers();
    }

    /// <summary>Dissolves the battle when one side is empty, every unit going home.</summary>
    public void CheckIfRemovableAndRemove()
    {
        if (_attackers.Count > 0 && _defenders.Count > 0) return;
        if (_attackers.Count > 0)
        {
            DissolveAttackers();
            return;
        }

        foreach (var entry in _defenders.ToList())
        {
            GiveBack(entry);
            _defenders.Remove(entry);
        }

        DestroySelf();
    }

    /// <summary>Sends the committed units of every country but <paramref name="leaving"/> home, as a battle ends without a fight.</summary>
    public void ReturnUnitsOfOthers(Country leaving)
    {
        foreach (var entry in _attackers.Concat(_defenders))
        {
            if (entry.country == leaving) continue;
            GiveBack(entry);
            entry.units = [];
        }
    }

    /// <summary>Leaves the map, <see cref="All"/> and the creator's list; the lists stay readable to running code.</summary>
    public void DestroySelf() => Destroy(dropFromCreator: true);

    /// <summary>As <see cref="DestroySelf"/>, for a dying creator that clears its own battle list.</summary>
    public void DestroySelfManual() => Destroy(dropFromCreator: false);

    private static int UnitsCount(List<BattleParticipant> side)
    {
        var count = 0;
        foreach (var entry in side) count = checked(count + entry.units.Count);
        return count;
    }

    private static float ArmyPower(List<BattleParticipant> side)
    {
        var power = 0f;
        foreach (var entry in side)
            foreach (var unit in entry.units)
                power += unit.unitStats.CalculatePower();
        return power;
    }

    private void DissolveAttackers()
    {
        var creator = GetCreatorParticipant();
        foreach (var entry in _attackers.ToList())
        {
            if (entry == creator) entry.country.RemoveBattle(this);
            GiveBack(entry);
            _attackers.Remove(entry);
        }

        DestroySelf();
    }

    private void GiveBack(BattleParticipant entry)
    {
        if (MetaBattleData.isSpecialBattle || entry.units.Count == 0) return;
        entry.country.Army.AddUnits(entry.units);
    }

    private void Destroy(bool dropFromCreator)
    {
        if (IsGone) return;
        _destroyed = true;
        if (dropFromCreator) GetCreator()?.RemoveBattle(this);
        foreach (var territory in _territories)
            if (territory.MyBattle == this) territory.MyBattle = null;
        UnsubscribeMarker();
        All.RemoveAll(b => b == this);
        GameObject.Destroy(GameObject);
    }
}
