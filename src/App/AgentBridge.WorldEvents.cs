using Flaglings.Engine;
using Flaglings.Engine.Content;
using Quorv.Controllers;
using Quorv.UI;
using Quorv.WorldEvents;

namespace Flaglings.App;

// Fires a world event of the running campaign at once, so a script can see its box and its cinematic without playing
// to its date.
public sealed partial class AgentBridge
{
    public const string FireWorldEventCommand = "fire_world_event";

    private sealed record WorldEventReply(string Event, bool BoxShown, bool AnnouncedOnly, string Scene);

    private static WorldEventReply FireWorldEvent(Args a)
    {
        var name = a.String("name")?.Trim();
        if (string.IsNullOrEmpty(name)) throw new ArgsException("fire_world_event needs \"name\": a world event's asset name, e.g. \"EmsDispatch\".");
        if (GameObject.FindFirstOfType<WorldEventsTrigger>() is not { } trigger)
            throw new ArgsException("fire_world_event needs a running campaign (its world events' trigger).");

        var worldEvent = trigger.WorldEvents.OfType<WorldEventData>().FirstOrDefault(e => e.Name == name || e.Path == name)
                         ?? LoadWorldEvent(name)
                         ?? throw new ArgsException($"No world event is named '{name}'. Shipped: {string.Join(", ", ShippedWorldEventNames())}.");

        var openBefore = OpenWorldEventBoxes();
        trigger.Trigger(worldEvent);
        var shown = OpenWorldEventBoxes() > openBefore;
        var announcedOnly = false;
        if (!shown && a.Bool("announce"))
        {
            // The event's own conditions kept it from firing in this campaign: its box and scene are shown alone.
            // A text that names the country the firing found has nobody to name; the event's description stands in.
            if (Popups.Get<WorldEventPopupBox>() is { } box)
            {
                box.WithEvent(worldEvent);
                if (WorldEventPopupBox.DisplayText(worldEvent).Contains("{a0}", StringComparison.Ordinal)) box.WithDesc(worldEvent.infoLocal.Value);
                box.Show();
            }

            shown = announcedOnly = OpenWorldEventBoxes() > openBefore;
        }

        return new WorldEventReply(worldEvent.Name, shown, announcedOnly, worldEvent.sceneReference.ScenePath);
    }

    private static int OpenWorldEventBoxes() =>
        GameObject.FindAllOfType<WorldEventPopupBox>(includeInactive: true).Count(b => b.IsOpen || b.IsWaiting);

    private static WorldEventData? LoadWorldEvent(string name)
    {
        // Only plain asset names: a name is never a path out of the world events' folder.
        if (name.IndexOfAny(['/', '\\', '.']) >= 0) return null;
        try
        {
            return ContentStore.Current.Load<WorldEventData>("WorldEvents/" + name);
        }
        catch (ContentException)
        {
            return null;
        }
    }

    private static IEnumerable<string> ShippedWorldEventNames()
    {
        try
        {
            return ContentStore.Current.LoadAll<WorldEventData>("WorldEvents").Select(e => e.Name);
        }
        catch (ContentException)
        {
            return [];
        }
    }
}
