using Flaglings.Engine;

namespace Quorv.Map;

/// <summary>The minimap's renderer. Only its identity is used so far; the minimap drawing fills it in.</summary>
public partial class MinimapRenderer : Component
{
}
