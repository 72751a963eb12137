/*
 * Edits one world event in an overlay on the world-events page, working on copied effects and on
 * the text in the fields. Opening fills both from the record, or with defaults for a new event;
 * the row buttons then change only the copies. Saving checks the effects, writes everything to the
 * record or to a newly added one, hides the overlay and has the view rebuild its page. Hiding
 * drops the copies, so a save has to write them out first. Opening and saving do nothing without a
 * session.
 */
using System.Globalization;
using Flaglings.Engine.UI;
using Quorv.Data;
using Quorv.Frameworks;
using static Quorv.CustomCampaigns.EditorPageTexts;

namespace Quorv.CustomCampaigns;

/// <summary>
/// The event editor over the world-events page: the year, title and description of one event and its list of
/// effects. It works on copies; the record changes only when the player saves, so cancelling loses nothing.
/// </summary>
public sealed class WorldEventEditor
{
    /// <summary>
    /// Modulus for stepping through the types on a row's button. It has to equal the length of
    /// EffectTypeTexts, or the button would skip a type or reach one without a name.
    /// </summary>
    public const int EffectTypeCount = 5;

    /// <summary>
    /// The position in the array is the stored effectType number, so reordering entries would
    /// relabel effects in existing records.
    /// </summary>
    private static readonly (string Key, string Fallback)[] EffectTypeTexts =
    [
        ("effect_war_declaration", "War"), ("effect_peace", "Peace"), ("effect_alliance", "Alliance"), ("effect_puppet", "Puppet"), ("effect_forming", "Forming"),
    ];

    private readonly CampaignEditorPagesView _view;
    /// <summary>
    /// Null while the overlay is open means a new event, and saving then adds a record instead of
    /// changing one.
    /// </summary>
    private CustomWorldEventSerializable? _editingEvent;
    private readonly List<CustomWorldEventEffectSerializable> _editingEffects = [];

    /// <summary>
    /// Looks the elements up once, so the view's root must already hold them. A control that is
    /// missing is left unwired without an error.
    /// </summary>
    public WorldEventEditor(CampaignEditorPagesView view)
    {
        _view = view;
        if (Q<Button>("btn-event-cancel") is { } cancel) cancel.Clicked += HideEventEditor;
        if (Q<Button>("btn-event-save") is { } save) save.Clicked += SaveEventFromEditor;
        if (Q<Button>("btn-add-effect") is { } add) add.Clicked += AddEffectRow;
        if (Q<TextField>("tf-event-year") is { } year) KeepDigitsOnly(year);
    }

    /// <summary>The event being edited; none for a new one or while the editor is closed.</summary>
    public CustomWorldEventSerializable? EditingEvent => _editingEvent;

    public IReadOnlyList<CustomWorldEventEffectSerializable> EditingEffects => _editingEffects;

    /// <summary>
    /// Read from the overlay's hidden class rather than kept in a flag; a missing overlay counts as
    /// closed.
    /// </summary>
    public bool IsOpen => Q("event-editor-overlay") is { } overlay && !overlay.HasClass(CampaignEditorPagesView.HiddenClass);

    private CampaignEditorSession? Session => _view.Session;

    private T? Q<T>(string name) where T : Element => _view.Root.Q<T>(name);

    private Element? Q(string name) => _view.Root.Q(name);

    /// <summary>Letters, signs and spaces typed into the field vanish at once.</summary>
    public static void KeepDigitsOnly(TextField field) => field.RegisterValueChangedCallback(e =>
    {
        // Typing "1a9" leaves "19", and "-5" becomes "5". Setting the value without notifying
        // keeps the correction from raising another change event.
        var digits = new string((e.NewValue ?? "").Where(char.IsAsciiDigit).ToArray());
        if (digits != e.NewValue) field.SetValueWithoutNotify(digits);
    });

    public void OpenEventEditor(CustomWorldEventSerializable? worldEvent)
    {
        if (Session is not { } session) return;
        _editingEvent = worldEvent;
        _editingEffects.Clear();
        // Each effect is copied field by field, because the row buttons write straight into these
        // objects. Missing countries become empty strings.
        foreach (var effect in worldEvent?.effects ?? [])
            _editingEffects.Add(new CustomWorldEventEffectSerializable { effectType = effect.effectType, countryA = effect.countryA ?? "", countryB = effect.countryB ?? "" });
        // Setting the value without notifying also bypasses the digit filter, so a stored year of
        // -50 is shown with its sign until the player edits the field.
        Q<TextField>("tf-event-year")?.SetValueWithoutNotify((worldEvent?.triggerDate ?? session.CampaignStartDate).ToString(CultureInfo.InvariantCulture));
        Q<TextField>("tf-event-title")?.SetValueWithoutNotify(worldEvent?.title ?? "");
        Q<TextField>("tf-event-desc")?.SetValueWithoutNotify(worldEvent?.description ?? "");
        if (Q<Label>("event-editor-title") is { } title)
            title.Text = worldEvent is null ? Text("new_world_event", "New world event") : Text("edit_world_event", "Edit world event");
        RefreshEffectsList();
        Q("event-editor-overlay")?.RemoveClass(CampaignEditorPagesView.HiddenClass);
    }

    public void HideEventEditor()
    {
        _view.HideCountryPicker();
        Q("event-editor-overlay")?.AddClass(CampaignEditorPagesView.HiddenClass);
        _editingEvent = null;
        _editingEffects.Clear();
    }

    public void SaveEventFromEditor()
    {
        if (Session is not { } session) return;
        var yearText = Q<TextField>("tf-event-year")?.Value ?? "";
        // The leading sign is allowed so that an untouched negative year survives saving. Empty
        // text or a number too large for an int, such as 2147483648, falls back to the campaign's
        // start date.
        var year = int.TryParse(yearText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed) ? parsed : session.CampaignStartDate;
        // Checked before any record is created or changed, so a refused save leaves the session as
        // it was and the editor open.
        if (_editingEffects.Any(e => string.IsNullOrEmpty(e.countryA) || string.IsNullOrEmpty(e.countryB)))
        {
            ShowError("validation_effect_countries_required", "Every effect needs both of its countries.");
            return;
        }

        var target = _editingEvent;
        if (target is null)
        {
            target = new CustomWorldEventSerializable { eventId = Guid.NewGuid().ToString() };
            session.CustomWorldEvents.Add(target);
        }

        target.triggerDate = year;
        target.title = Q<TextField>("tf-event-title")?.Value ?? "";
        target.description = Q<TextField>("tf-event-desc")?.Value ?? "";
        // A new list is needed here: HideEventEditor clears _editingEffects, which would empty the
        // saved event if it shared that list.
        target.effects = [.. _editingEffects];
        HideEventEditor();
        _view.PopulateWorldEventsPage();
    }

    /// <summary>A new effect goes on top, where the player sees it.</summary>
    public void AddEffectRow()
    {
        _editingEffects.Insert(0, new CustomWorldEventEffectSerializable { effectType = (int)CustomWorldEventEffectType.WarDeclaration });
        RefreshEffectsList();
        // Runs after the refresh, since that replaces the row elements and the scroll target must
        // be a current one.
        if (Q("effects-container") is { } rows && rows.GetFirstAncestorOfType<ScrollView>() is { } scroll && rows.ChildCount > 0)
            scroll.ScrollTo(rows.Children().First());
    }

    public void RefreshEffectsList()
    {
        if (Q("effects-container") is not { } container) return;
        container.Clear();
        // Rebuilding all rows gives each delete button its effect's current index.
        for (var i = 0; i < _editingEffects.Count; i++) container.Add(BuildEffectRow(_editingEffects[i], i));
    }

    private Element BuildEffectRow(CustomWorldEventEffectSerializable effect, int index)
    {
        var row = NewElement("effect-row", "effect-row");
        var type = NewButton(GetEffectTypeName(effect.effectType), () =>
        {
            // Steps to the next type and wraps around: 3 becomes 4, and 4 becomes (4 + 1) % 5 = 0.
            effect.effectType = (effect.effectType + 1) % EffectTypeCount;
            RefreshEffectsList();
        }, "button-bg-purple", "effect-type-btn");
        type.Name = "effect-type-btn";
        row.Add(type);
        row.Add(CountryButton(effect, sideA: true));
        row.Add(NewLabel("effect-country-arrow", "→"));
        row.Add(CountryButton(effect, sideA: false));
        var delete = NewButton("✗", () => Confirm("delete_campaign", "Delete", "delete_effect_confirm", "Delete this effect?", () =>
        {
            // The list may have become shorter by the time the prompt is answered, for example
            // emptied by closing the editor; an index past its end then removes nothing.
            if (index < _editingEffects.Count) _editingEffects.RemoveAt(index);
            RefreshEffectsList();
        }), "button-bg-red", "effect-delete-btn");
        delete.Name = "effect-delete-btn";
        row.Add(delete);
        return row;
    }

    private Button CountryButton(CustomWorldEventEffectSerializable effect, bool sideA)
    {
        var fallback = sideA ? Text("effect_country_a", "Country A") : Text("effect_country_b", "Country B");
        // Declared before it is built so that the click handler can refer to the button it belongs
        // to.
        Button? button = null;
        button = NewButton(GetEffectCountryButtonText(sideA ? effect.countryA : effect.countryB, fallback), () =>
        {
            // Only a country formed by the event may come from outside the campaign.
            var choices = !sideA && effect.effectType == (int)CustomWorldEventEffectType.Forming ? AllCountries() : CampaignCountries(_view.Manager);
            _view.ShowCountryPicker(choices, picked =>
            {
                if (picked is null) return;
                // Compares with the opposite side, so picking B's country for A shows the error
                // and keeps A's earlier choice.
                if (picked.Name == (sideA ? effect.countryB : effect.countryA))
                {
                    ShowError("effect_same_country_error", "An effect needs two different countries.");
                    return;
                }

                if (sideA) effect.countryA = picked.Name;
                else effect.countryB = picked.Name;
                // Only this button changes, so the pick needs no rebuild of the list.
                button!.Text = GetEffectCountryButtonText(picked.Name, fallback);
                button.Tooltip = GetCountryTooltip(picked.Name, fallback);
            });
        }, "button-bg", "effect-country-btn");
        button.Name = sideA ? "effect-country-a" : "effect-country-b";
        button.Tooltip = GetCountryTooltip(sideA ? effect.countryA : effect.countryB, fallback);
        return button;
    }

    private static List<CountryData> AllCountries() => FlaglingGetter.GetAllCountries() is { } all ? [.. all.OrderBy(c => c.NameLocal, StringComparer.CurrentCulture)] : [];

    /// <summary>
    /// A number outside the table shows as "Unknown" instead of failing. Clicking a row with type 7
    /// brings it back into range, as (7 + 1) % 5 = 3.
    /// </summary>
    public static string GetEffectTypeName(int type) =>
        type >= 0 && type < EffectTypeTexts.Length ? Text(EffectTypeTexts[type].Key, EffectTypeTexts[type].Fallback) : "Unknown";

    /// <summary>
    /// With the limit of 18, a name of 20 characters shows its first 15 and "..."; the tooltip
    /// carries the full name.
    /// </summary>
    public static string GetEffectCountryButtonText(string? name, string fallback) => string.IsNullOrEmpty(name) ? fallback : DisplayName(name, EffectCountryNameMaxLength);

    public static string GetCountryTooltip(string? name, string fallback) => string.IsNullOrEmpty(name) ? fallback : FullName(name);
}
