using System.Numerics;
using Flaglings.Engine;
using Quorv.Countries;
using Quorv.Data;

namespace Quorv.Territories;

/// <summary>
/// One map territory: its id (the remap colour), climate, seaport, neighbours, product, capture reward, owner and
/// the map battle over it. Its companions live on the same object and are found when it wakes.
/// </summary>
public partial class Territory : Component
{
    public Color32 remapColor;
    public Climate climate;
    public bool hasSeaport;

    private TerritoryGraphics? _graphics;
    private TerritoryProducts? _products;
    private TerritoryNeighborsHolder? _neighborsHolder;
    private TerritoryRewards? _territoryRewards;
    private Country? _owner;

    public TerritoryGraphics? Graphics => _graphics.IsAlive() ? _graphics : _graphics = GetComponent<TerritoryGraphics>();
    public TerritoryProducts? Products => _products;
    public TerritoryRewards? Rewards => _territoryRewards;
    public Country? Owner => _owner;

    /// <summary>The map battle fought over the territory; set and cleared by the battle.</summary>
    public object? MyBattle { get; set; }

    public bool HasBattle => MyBattle is not null;
    public bool HasOwner => _owner is not null;

    protected override void Awake() => FindCompanions();

    private void FindCompanions()
    {
        _graphics ??= GetComponent<TerritoryGraphics>();
        _products ??= GetComponent<TerritoryProducts>();
        _neighborsHolder ??= GetComponent<TerritoryNeighborsHolder>();
        _territoryRewards ??= GetComponent<TerritoryRewards>();
    }

    public Vector3 GetPosition() => Transform.Position;

    /// <summary>Sets the owner and repaints in its colour (the wasteland colour without one), uploading at once.</summary>
    public void SetOwner(Country? owner)
    {
        _owner = owner;
        FindCompanions();
        _graphics?.SetOwnerColor();
        _territoryRewards?.SetupVisibility();
    }

    /// <summary>Sets the owner without painting, as a save is restored.</summary>
    public void SetOwnerWithoutColoring(Country? owner)
    {
        _owner = owner;
        FindCompanions();
        _territoryRewards?.SetupVisibility();
    }

    public List<Territory> GetNeighbors()
    {
        FindCompanions();
        return _neighborsHolder?.neighbors ?? [];
    }

    /// <summary>The neighbours without sea links: a seaport's neighbours that are seaports too are left out.</summary>
    public List<Territory> GetNeighborsNoSeaports()
    {
        var neighbors = GetNeighbors();
        return hasSeaport ? neighbors.Where(n => !n.hasSeaport).ToList() : neighbors;
    }

    public override string ToString() => $"Territory ({remapColor.r}, {remapColor.g}, {remapColor.b}, {remapColor.a})";
}

/// <summary>The product a territory yields each turn.</summary>
public partial class TerritoryProducts : Component
{
    public Product _product;

    public Product GetProduct() => _product;

    public void SetProduct(Product product) => _product = product;
}

/// <summary>A territory's neighbours, fixed with the map.</summary>
public partial class TerritoryNeighborsHolder : Component
{
    public List<Territory> neighbors = [];
}
