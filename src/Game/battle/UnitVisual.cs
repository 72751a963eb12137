using Flaglings.Engine;
using Quorv.Data;

namespace Quorv.UI.Units;

/// <summary>The small unit card of many screens. The card's drawing comes with the card screens; here it is what a drag needs.</summary>
public partial class UnitVisual : Component
{
    /// <summary>The unit shown.</summary>
    public UnitData? Data { get; set; }
}
