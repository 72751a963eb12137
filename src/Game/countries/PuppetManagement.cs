using Quorv.Data;

namespace Quorv.Countries;

/// <summary>What a superior has decided for one of its puppets; the puppet's computer behaviour obeys it.</summary>
public class PuppetManagement
{
    public PuppetManagement(Country puppet) => Puppet = puppet;

    public Country Puppet { get; set; }

    /// <summary>Tax setting imposed on the puppet, 0..10.</summary>
    public int Tax { get; set; }

    /// <summary>Food setting imposed on the puppet, 0..10.</summary>
    public int FoodConsumption { get; set; }

    public bool EnableManualTaxFoodSettings { get; set; }

    public UnitData? ForceRecruitUnit { get; set; }

    public bool EnableManualRecruit { get; set; }
}
