namespace Quorv.Countries;

// The hand-over of one country's place in a battle to another, as when a country is formed out of an old one.
public partial class Battle
{
    /// <summary>Hands every entry of the source to the target; a battle the source created moves to the target's list.</summary>
    public bool ReplaceParticipantCountry(Country? source, Country? target)
    {
        if (source is null || target is null || source == target) return false;
        var sourceWasCreator = GetCreator() == source;
        var changedAttackers = ReplaceCountryInParticipants(_attackers, source, target);
        var changedDefenders = ReplaceCountryInParticipants(_defenders, source, target);
        if (!changedAttackers && !changedDefenders) return false;

        if (sourceWasCreator)
        {
            source.RemoveBattle(this);
            MoveAttackerToFront(target);
            GetCreator()?.AddBattle(this);
        }

        RefreshIdentity();
        return true;
    }

    /// <summary>
    /// Walking from the last entry, each source entry merges its units into the target's first entry, or becomes
    /// the target's entry when the target has none.
    /// </summary>
    public static bool ReplaceCountryInParticipants(List<BattleParticipant>? participants, Country source, Country target)
    {
        if (participants is null) return false;
        var targetEntry = participants.Find(p => p.country == target);
        var handled = false;
        for (var i = participants.Count - 1; i >= 0; i--)
        {
            var entry = participants[i];
            if (entry.country != source) continue;
            handled = true;
            if (targetEntry is not null)
            {
                targetEntry.units ??= [];
                targetEntry.units.AddRange(entry.units ?? []);
                participants.RemoveAt(i);
            }
            else
            {
                entry.country = target;
                entry.units ??= [];
                targetEntry = entry;
            }
        }

        return handled;
    }

    /// <summary>The country's first attacker entry after the front moves to the front.</summary>
    public void MoveAttackerToFront(Country country)
    {
        for (var i = 1; i < _attackers.Count; i++)
        {
            if (_attackers[i].country != country) continue;
            var entry = _attackers[i];
            _attackers.RemoveAt(i);
            _attackers.Insert(0, entry);
            return;
        }
    }
}
