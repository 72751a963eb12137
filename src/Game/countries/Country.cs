using Quorv.Data;
using Quorv.Managers;
using Quorv.Territories;

namespace Quorv.Countries;

/// <summary>
/// One country of a running campaign. So far it carries its definition, its army, its campaign id, the territories
/// it holds and its puppet bookkeeping; the country model builds the rest.
/// </summary>
public partial class Country
{
    public Country(CountryData data) : this(data, 0)
    {
    }

    public Country(CountryData data, int id)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        Id = id;
        Diplomacy = new Diplomacy(this);
    }

    /// <summary>Raised as the last step of <see cref="Kill"/>.</summary>
    public event EventHandler? OnDied;

    /// <summary>Raised by <see cref="RemoveTerritory"/> for each territory taken away.</summary>
    public event Action<Territory>? OnTerritoryLost;

    /// <summary>The index into the diplomacy and relations matrices; valid only while the campaign runs.</summary>
    public int Id { get; set; }

    public CountryData Data { get; }
    public Army Army { get; } = new();
    public Diplomacy Diplomacy { get; }

    /// <summary>Held territories, in the order they were gained, no duplicates.</summary>
    public List<Territory> Territories { get; } = [];

    public void AddTerritory(Territory territory)
    {
        if (territory is null || Territories.Contains(territory)) return;
        Territories.Add(territory);
    }

    /// <summary>Takes a held territory away; a country left with nothing dies.</summary>
    public void RemoveTerritory(Territory territory)
    {
        if (territory is null || !Territories.Remove(territory)) return;
        OnTerritoryLost?.Invoke(territory);
        if (Territories.Count == 0) Kill(true);
    }

    /// <summary>
    /// Ends the country: it keeps no territory, no puppet relation, no diplomacy and no place in the campaign.
    /// Battles, units and the country-gone popup join in with the country model.
    /// </summary>
    public void Kill(bool showPopup)
    {
        foreach (var territory in Territories.ToList())
        {
            Territories.Remove(territory);
            territory.SetOwner(null);
        }

        Diplomacy.ResetPuppetData();
        DiplomacyManager.Instance?.RemoveDiplomacy(this);
        CampaignManager.Instance?.RemoveCountry(this);
        if (TerritoryManager.Instance is { } territories) territories.RepaintFog();
        OnDied?.Invoke(this, EventArgs.Empty);
    }

    public override string ToString() => $"{Data.Name} #{Id}";
}

/// <summary>A country's puppets and superior. The puppet rules (happiness, management, events) come with the country model.</summary>
public partial class Diplomacy
{
    private readonly Country _myCountry;
    private readonly List<Country> _puppets = [];

    public Diplomacy(Country country) => _myCountry = country;

    /// <summary>The country that rules this one, or none.</summary>
    public Country? Superior { get; private set; }

    public int PuppetCount => _puppets.Count;
    public bool HavePuppets => _puppets.Count > 0;
    public bool AmIPuppet => Superior is not null;

    public List<Country> GetPuppets() => _puppets;
    public bool IsPuppet(Country? country) => country is not null && _puppets.Contains(country);
    public bool AmIPuppetOf(Country? country) => country is not null && Superior == country;

    /// <summary>Makes the country this one's puppet: it takes this country's diplomatic position, then the puppet cells.</summary>
    public void AddPuppet(Country puppet)
    {
        if (puppet is null || puppet == _myCountry || _puppets.Contains(puppet)) return;
        puppet.Diplomacy.Superior?.Diplomacy.RemovePuppet(puppet);
        _puppets.Add(puppet);
        if (DiplomacyManager.Instance is { } diplomacy)
        {
            diplomacy.CopyDiplomacy(_myCountry, puppet);
            diplomacy.SetPuppet(_myCountry, puppet);
        }

        puppet.Diplomacy.Superior = _myCountry;
    }

    /// <summary>Releases a puppet with a clean diplomatic slate.</summary>
    public void RemovePuppet(Country puppet)
    {
        if (puppet is null || !_puppets.Remove(puppet)) return;
        DiplomacyManager.Instance?.ResetDiplomacy(puppet);
        RelationsManager.Instance?.ResetRelations(puppet);
        puppet.Diplomacy.Superior = null;
    }

    /// <summary>Leaves the superior and releases every puppet.</summary>
    public void ResetPuppetData()
    {
        Superior?.Diplomacy.RemovePuppet(_myCountry);
        Superior = null;
        foreach (var puppet in _puppets.ToList()) RemovePuppet(puppet);
    }
}
