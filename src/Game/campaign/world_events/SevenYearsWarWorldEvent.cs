/*
 * Makes peace between the listed countries found in the campaign, provided there are at least two.
 * Trigger goes through them pair by pair, frees puppets and signs, while Listed supplies the
 * countries to it and to CanTrigger alike.
 */
using Flaglings.Engine.Content;
using Quorv.Data;
using static Quorv.WorldEvents.WorldEventSteps;

namespace Quorv.WorldEvents;

/// <summary>The listed countries sign ten-turn peace treaties with each other; puppets among them are released first.</summary>
[DataAsset("SevenYearsWarWorldEvent")]
public class SevenYearsWarWorldEvent : WorldEventData
{
    public const int PeaceTurns = 10;

    public CountryData[] countryDataArray = [];
    public Sprite? splashArt;

    public override bool CanTrigger() => Listed().Count >= 2;

    public override void Trigger()
    {
        var countries = Listed();
        foreach (var a in countries)
        foreach (var b in countries)
        {
            // The loops meet each pair twice, as (a, b) and (b, a); this test skips a pair already
            // at peace.
            if (a == b || a.Diplomacy.HavePeaceTreaty(b)) continue;
            if (a.Diplomacy.AmIPuppet) a.Diplomacy.ResetPuppetData();
            if (b.Diplomacy.AmIPuppet) b.Diplomacy.ResetPuppetData();
            a.Diplomacy.SignPeace(b, PeaceTurns).Trigger();
        }

        Announce(this, image: splashArt);
    }

    /// <summary>
    /// Being in the campaign is enough here, land isn't required; a null array gives an empty list.
    /// </summary>
    private List<Quorv.Countries.Country> Listed() =>
        (countryDataArray ?? []).Select(d => Campaign?.GetCountry(d)).Where(c => c is not null).Select(c => c!).ToList();
}
