using Flaglings.Engine.Content;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Utils;

namespace Quorv.Academies.Predicates;

/// <summary>A condition an upgrade box names, shown with the box. The plain condition always holds.</summary>
[DataAsset("GamePredicate")]
public class GamePredicate : DataAsset
{
    public LocalizedStringReference predicateLabel = new();
    public LocalizedStringReference predicateInfo = new();
    public Sprite? predicateSprite;

    public virtual bool Evaluate(Country country) => true;
}

/// <summary>Holds when the country owns every territory of the set; an empty set always holds.</summary>
[DataAsset("FormGermanEmpirePredicate")]
public class FormGermanEmpirePredicate : GamePredicate
{
    public TerritorySetData? germanEmpireTerritoriesData;

    public override bool Evaluate(Country country)
    {
        if (germanEmpireTerritoriesData is null) return true;
        var owned = country.Territories.Select(t => t.remapColor).ToList();
        return germanEmpireTerritoriesData.IsAllCaptured(owned);
    }
}
