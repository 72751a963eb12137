using Quorv.Data;

namespace Quorv.World.UnitParade;

public enum UnitParadeEventKind
{
    CountryIntro = 0,
    UnitSpawn = 1,
}

public sealed record UnitParadeScheduleEvent(int Frame, UnitParadeEventKind Kind, CountryData CountryData, UnitParadeUnitEntry? UnitEntry, int UnitIndex);

public sealed class UnitParadeSchedule(IReadOnlyList<UnitParadeScheduleEvent> events, int totalFrames)
{
    public static readonly UnitParadeSchedule Empty = new([], 0);

    public IReadOnlyList<UnitParadeScheduleEvent> Events { get; } = events;
    public int TotalFrames { get; } = totalFrames;
}

/// <summary>
/// The frames on which a parade announces each country and spawns each group: countries in the order of their first
/// entry, each country's entries together in preset order, so the same preset always spawns on the same frames.
/// </summary>
public static class UnitParadeScheduler
{
    public sealed record CountryGroup(CountryData Country, IReadOnlyList<UnitParadeUnitEntry> Entries);

    public static UnitParadeSchedule Build(UnitParadeRecordPreset? preset)
    {
        if (preset is null || preset.units.Count == 0) return UnitParadeSchedule.Empty;
        var events = new List<UnitParadeScheduleEvent>();
        var frame = 0;
        var index = 0;
        foreach (var group in GroupByCountry(preset.units))
        {
            events.Add(new UnitParadeScheduleEvent(frame, UnitParadeEventKind.CountryIntro, group.Country, null, -1));
            frame += preset.CountryIntroFrames;
            foreach (var entry in group.Entries)
            {
                events.Add(new UnitParadeScheduleEvent(frame, UnitParadeEventKind.UnitSpawn, group.Country, entry, index++));
                frame += preset.SlotFramesFor(entry);
            }
        }

        return new UnitParadeSchedule(events, frame);
    }

    /// <summary>Entries grouped by country, groups in the order of each country's first entry; entries without a country are left out.</summary>
    public static List<CountryGroup> GroupByCountry(IEnumerable<UnitParadeUnitEntry?> entries)
    {
        var order = new List<CountryData>();
        var byCountry = new Dictionary<CountryData, List<UnitParadeUnitEntry>>(ReferenceEqualityComparer.Instance);
        foreach (var entry in entries)
        {
            if (entry?.countryData is not { } country) continue;
            if (!byCountry.TryGetValue(country, out var list))
            {
                byCountry[country] = list = [];
                order.Add(country);
            }

            list.Add(entry);
        }

        return order.Select(c => new CountryGroup(c, byCountry[c])).ToList();
    }
}
