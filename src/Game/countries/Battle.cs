using Flaglings.Engine;

namespace Quorv.Countries;

/// <summary>A pending fight over territories of the campaign map, shown on the map as a marker.</summary>
public partial class Battle : Component
{
    /// <summary>Every live map battle.</summary>
    public static List<Battle> All { get; set; } = [];
}
