/*
 * Lists the session's scripted world events as cards and hands creating and editing them to a
 * WorldEventEditor. BuildWorldEventsPage creates that editor once, during Start, and wires the add
 * button to it. Each later visit goes through RefreshWorldEventsPage, which closes the editor and
 * rebuilds the cards from CustomWorldEvents. A confirmed delete changes that list first and then
 * rebuilds the cards.
 */
using System.Globalization;
using Flaglings.Engine.UI;
using Quorv.Frameworks;
using static Quorv.CustomCampaigns.EditorPageTexts;

namespace Quorv.CustomCampaigns;

// The world-events page: one card per scripted event, earliest year first, with its edit and delete buttons; the
// event editor opens over it.
public sealed partial class CampaignEditorPagesView
{
    /// <summary>
    /// Null until BuildWorldEventsPage has run, so code that may come earlier, such as Hide,
    /// reaches it through a null check.
    /// </summary>
    private WorldEventEditor? _eventEditor;

    public WorldEventEditor? EventEditor => _eventEditor;

    partial void BuildWorldEventsPage()
    {
        _eventEditor = new WorldEventEditor(this);
        if (Root.Q<Button>("btn-add-event") is { } add) add.Clicked += () => _eventEditor.OpenEventEditor(null);
    }

    partial void OnEventEditorClosing() => _eventEditor?.HideEventEditor();

    // Every page switch lands here when it shows this page, so an editor left open on another page is closed.
    partial void RefreshWorldEventsPage()
    {
        _eventEditor?.HideEventEditor();
        PopulateWorldEventsPage();
    }

    /// <summary>
    /// Sorting affects only the order of the cards; the record's own list stays as it is.
    /// </summary>
    public void PopulateWorldEventsPage()
    {
        if (Session is not { } session || Root.Q("events-container") is not { } list) return;
        list.Clear();
        var empty = Root.Q<Label>("no-events-label");
        if (session.CustomWorldEvents.Count == 0)
        {
            if (empty is not null)
            {
                // Set on each rebuild and not once, so the text follows a change of language,
                // which rebuilds the visible page.
                empty.Text = Text("no_world_events", "No world events yet. Add one to script the campaign's story.");
                empty.RemoveClass(HiddenClass);
            }

            return;
        }

        empty?.AddClass(HiddenClass);
        // OrderBy is stable: events of one year keep their order in the record.
        foreach (var worldEvent in session.CustomWorldEvents.OrderBy(e => e.triggerDate)) list.Add(BuildEventCard(worldEvent));
    }

    public Element BuildEventCard(CustomWorldEventSerializable worldEvent)
    {
        var card = NewElement("event-card", "event-card");
        var badge = NewElement("event-year-badge", "event-year-badge");
        badge.PickingMode = PickingMode.Ignore;
        badge.Add(NewLabel("event-year-text", worldEvent.triggerDate.ToString(CultureInfo.InvariantCulture)));
        card.Add(badge);

        var info = NewElement("event-info", "event-info");
        info.PickingMode = PickingMode.Ignore;
        info.Add(NewLabel("event-title-label", worldEvent.title ?? ""));
        info.Add(NewLabel("event-desc-label", worldEvent.description ?? ""));
        // An event without an effects array counts as 0, and the number goes into the {0} of the
        // translated text: two effects give "2 effects" with the fallback.
        info.Add(NewLabel("event-effect-count", string.Format(CultureInfo.InvariantCulture, Text("event_effect_count", "{0} effects"), worldEvent.effects?.Length ?? 0)));
        card.Add(info);

        var actions = NewElement("event-card-actions", "event-card-actions");
        var edit = NewButton(Text("edit_campaign", "Edit"), () => _eventEditor?.OpenEventEditor(worldEvent), "button-bg-blue", "event-card-btn");
        edit.Name = "btn-edit-event";
        actions.Add(edit);
        // The callback holds the event itself and not its position, so the sorted order of the
        // cards cannot make it remove another one. The session is read again when the user
        // confirms.
        var delete = NewButton(Text("delete_campaign", "Delete"), () => Confirm("delete_campaign", "Delete", "delete_event_confirm", "Delete this world event?", () =>
        {
            Session?.CustomWorldEvents.Remove(worldEvent);
            PopulateWorldEventsPage();
        }), "button-bg-red", "event-card-btn");
        delete.Name = "btn-delete-event";
        actions.Add(delete);
        card.Add(actions);
        return card;
    }
}
