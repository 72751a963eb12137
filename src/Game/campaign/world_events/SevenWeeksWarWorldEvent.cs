/*
 * Sets two blocs against each other, Prussia with Italy and Austria with four German states. Side
 * builds each bloc from the countries that hold land, Trigger allies the members within each, and
 * then each northern member declares war on each southern one. Only Prussia and Austria are
 * required; the rest join if they are on the map.
 */
using Flaglings.Engine.Content;
using Quorv.Countries;
using Quorv.Managers;
using Quorv.UI;
using static Quorv.WorldEvents.WorldEventSteps;

namespace Quorv.WorldEvents;

/// <summary>Prussia and Italy against Austria and the German states that side with it.</summary>
[DataAsset("SevenWeeksWarWorldEvent")]
public class SevenWeeksWarWorldEvent : WorldEventData
{
    public const string PrussiaName = "Prussia";
    public const string AustriaName = "Austria";
    public const string ItalyName = "Italy";
    public const string BavariaName = "Bavaria";
    public const string SaxonyName = "Saxony";
    public const string HannoverName = "Hannover";
    public const string WurttembergName = "Wurttemberg";

    public override bool CanTrigger() =>
        Campaign is not null
        && Find(PrussiaName) is { } prussia && Exists(prussia) && FirstTerritory(prussia) is not null
        && Find(AustriaName) is { } austria && Exists(austria) && FirstTerritory(austria) is not null;

    public override void Trigger()
    {
        if (Campaign is null || DiplomacyManager.Instance is not { } diplomacy) return;
        var prussia = Find(PrussiaName);
        var austria = Find(AustriaName);
        if (!Exists(prussia) || !Exists(austria)) return;

        var north = Side(PrussiaName, ItalyName);
        var south = Side(AustriaName, BavariaName, SaxonyName, HannoverName, WurttembergName);
        // Starting j at i + 1 allies each pair once and no country with itself: three members give
        // (0,1), (0,2) and (1,2).
        foreach (var side in new[] { north, south })
            for (var i = 0; i < side.Count; i++)
            for (var j = i + 1; j < side.Count; j++)
                Ally(side[i], side[j]);

        foreach (var a in north)
        foreach (var b in south)
        {
            // Peace treaties between the two are removed before war is declared. ToList keeps the
            // removal from disturbing the enumeration.
            foreach (var treaty in diplomacy.GetPeaceTreaties().Where(t => t.Contains(a, b)).ToList()) diplomacy.RemovePeaceTreaty(treaty);
            DeclareWar(a, b);
        }

        // Shows Austria instead when Prussia's first territory is no longer on the map.
        FlyTo(FirstTerritory(prussia) ?? FirstTerritory(austria));
        Announce(this);
    }

    /// <summary>
    /// Drops names that are missing or without land, so a bloc may shrink to its leader alone, in
    /// which case no alliance is made.
    /// </summary>
    private static List<Country> Side(params string[] names) =>
        names.Select(Find).Where(Exists).Select(c => c!).Distinct().ToList();
}
