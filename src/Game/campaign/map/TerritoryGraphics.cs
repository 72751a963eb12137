using Flaglings.Engine;
using Quorv.Map;

namespace Quorv.Territories;

/// <summary>How a territory is painted on the map: its owner's colour in the map's palette.</summary>
public partial class TerritoryGraphics : Component
{
    /// <summary>The colour of a territory nobody holds.</summary>
    public static readonly Color WastelandColor = new(0.55f, 0.55f, 0.55f, 1f);

    private Territory? _territory;

    protected override void Awake() => _territory = GetComponent<Territory>();

    /// <summary>Writes the owner's colour (the wasteland colour without one) into the palette; the caller uploads.</summary>
    public void SetOwnerColorWithoutApply()
    {
        _territory ??= GetComponent<Territory>();
        if (_territory is null || MapRenderer.Instance is not { } map) return;
        map.SetColorWithoutApply(_territory.remapColor, _territory.Owner?.Data.Color ?? WastelandColor);
    }
}
