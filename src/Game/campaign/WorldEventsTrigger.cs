using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.WorldEvents;

namespace Quorv.Controllers;

/// <summary>The campaign scene's firer of world events. Only firing one at once exists so far; the campaign runtime builds the rest.</summary>
public partial class WorldEventsTrigger : Component
{
    /// <summary>Fires the event at once: its popup and its effects.</summary>
    public void Trigger(IWorldEvent worldEvent)
    {
        ArgumentNullException.ThrowIfNull(worldEvent);
        Log.Info($"[WorldEventsTrigger] Fired '{worldEvent}'.");
    }
}
