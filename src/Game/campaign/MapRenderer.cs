using Flaglings.Engine;

namespace Quorv.Map;

/// <summary>The campaign map's renderer. Only its identity is used so far; the map drawing fills it in.</summary>
public class MapRenderer : Component
{
}
