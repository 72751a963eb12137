using System.Globalization;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.UI;

namespace Quorv.Utils;

/// <summary>
/// The popup boxes that tell the player about diplomatic and military events. Most build a box for the caller to
/// show or queue; a box kind the popup service lacks gives none.
/// </summary>
public static partial class DiploPopupUtils
{
    /// <summary>An alliance made: the source with its puppets and the target's puppets on one side, the target on the other.</summary>
    public static AllyResultPopupBox? GetAllyResultPopup(Country source, Country target)
    {
        if (Popups.Get<AllyResultPopupBox>() is not { } box) return null;
        var sourcePuppets = source.Diplomacy.GetPuppets().Select(p => p.Data).ToArray();
        var targetPuppets = target.Diplomacy.GetPuppets().Select(p => p.Data).ToArray();
        box.WithCountries(source.Data, target.Data, sourcePuppets, targetPuppets);

        var names = new[] { source.Data }.Concat(sourcePuppets).Concat(targetPuppets).Select(d => d.NameLocal);
        box.WithDesc(Texts.Get("alliance", "diplomacy", Params(string.Join(", ", names), target.Data.NameLocal)));
        return box;
    }

    public static InfoPopupBox? GetTerritoryCapturedPopup(int count) => Info(Texts.Get("captured", "territory"), TerritoriesCapturedText(count));

    public static InfoPopupBox? GetTerritoryLostPopup(int count) => Info(Texts.Get("territory_lost", "territory"), TerritoriesLostText(count));

    /// <summary>"You captured a territory." for one, else the count.</summary>
    public static string TerritoriesCapturedText(int count) => CountText(count, "territories_captured");

    public static string TerritoriesLostText(int count) => CountText(count, "territory_lost_desc");

    private static string CountText(int count, string key) =>
        Texts.Count(key, "territory", count, new Dictionary<string, object> { ["count"] = count });

    public static SignTreatyPopupBox? GetPeaceTreatyPopup(Country source, Country target)
    {
        if (Popups.Get<SignTreatyPopupBox>() is not { } box) return null;
        box.WithTreaty(SignTreatyPopupBox.Treaty.Peace).WithCountries(source.Data, target.Data);
        box.WithDesc(Texts.Get("signed_peace", "diplomacy", Params(source.Data.NameLocal, target.Data.NameLocal)));
        return box;
    }

    public static SignTreatyPopupBox? GetPuppetResultPopup(Country superior, Country puppet) =>
        Popups.Get<SignTreatyPopupBox>()?.WithTreaty(SignTreatyPopupBox.Treaty.Puppet).WithCountries(superior.Data, puppet.Data);

    /// <summary>The rebellion box for the country with its rebellion count; none when the popup service has no such box.</summary>
    public static RebellionPopupBox? GetRebellionPopup(Country country)
    {
        var box = Popups.Get<RebellionPopupBox>();
        if (box is null) return null;
        box.WithCountry(country.Data, country.Controller?.RebellionCount ?? 0);
        box.WithDesc("rebel");
        return box;
    }

    public static InfoPopupBox? GetAllyRemovalPopup(Country source, Country target) =>
        Info(Texts.Get("tension", "basics"), Texts.Get("ally_removal", "diplomacy", Params(source.Data.NameLocal, target.Data.NameLocal)));

    /// <summary>Announces a country joining a battle, then shows the units it brought.</summary>
    public static void ShowJoinedBattlePopup(CountryData country, List<UnitDeploy> units)
    {
        units ??= [];
        AudioManager.Play(SoundCategory.FeedbackSounds, "recruitCompleted");
        Popups.GetText()?.Show(Texts.Get("country_joined", "campaign", new Dictionary<string, object> { ["country"] = country.NameLocal }));
        if (Popups.Get<ArmyUnitsPopupBox>() is not { } box) return;
        box.WithData(units, country);
        box.WithDesc(Texts.Count("joined_battle_with_units", "infos", units.Count,
            new Dictionary<string, object> { ["country"] = country.NameLocal, ["unitCount"] = units.Count }));
        box.Show();
    }

    public static void ShowCountryArmiesPopup(CountryData country, float power, List<UnitDeploy> units)
    {
        units ??= [];
        if (Popups.Get<ArmyUnitsPopupBox>() is not { } box) return;
        box.WithData(units, country);
        var powerText = string.Format("{0}<sprite name=power>", power.ToString(CultureInfo.CurrentCulture));
        box.WithDesc(Texts.Count("army_show_popup_info", "combat", units.Count,
            new Dictionary<string, object> { ["a0"] = country.NameLocal, ["a1"] = units.Count, ["a2"] = powerText }));
        box.Show();
    }

    private static Dictionary<string, object> Params(string source, string target) => new() { ["source"] = source, ["target"] = target };

    private static InfoPopupBox? Info(string title, string description)
    {
        if (Popups.Get<InfoPopupBox>() is not { } box) return null;
        box.WithTitle(title).WithDesc(description);
        return box;
    }
}
