namespace Quorv.Countries;

// Restoring a saved puppet tie. Making a puppet in play copies diplomacy and relations, changes the AI profile,
// happiness and unit trees; a restored campaign already holds all of that in its save record.
public partial class Diplomacy
{
    /// <summary>
    /// Ties a saved puppet to this country as it was: the puppet list, a default management entry, the superior and
    /// the two puppet cells, and nothing more. Refused, returning false, for this country itself, its own superior, a
    /// country that already has a superior and one already listed.
    /// </summary>
    public bool RestorePuppet(Country puppet)
    {
        if (puppet is null || puppet == _myCountry || puppet == Superior || puppet.Diplomacy.Superior is not null || IsPuppet(puppet))
            return false;
        _puppets.Add(puppet);
        _puppetManagements.TryAdd(puppet, new PuppetManagement(puppet)
        {
            Tax = puppet.Controller?.TaxIncomeSetting ?? 0,
            FoodConsumption = puppet.Controller?.FoodConsumeSetting ?? 0,
        });
        puppet.Diplomacy.Superior = _myCountry;
        Matrix?.SetPuppet(_myCountry, puppet);
        return true;
    }
}
