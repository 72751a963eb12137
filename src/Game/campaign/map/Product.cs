namespace Quorv.Territories;

/// <summary>What a territory yields; also the index of stock, trade post and trade offers.</summary>
public enum Product
{
    Food = 0,
    Wood = 1,
    Iron = 2,
    Coal = 3,
    Leather = 4,
    Diamond = 5,
}
