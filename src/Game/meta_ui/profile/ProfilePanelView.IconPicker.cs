/*
 * Lets the local player change their profile picture. ShowIconPicker notes the icon now worn,
 * hides the apply button and has FillIconGrid build one slot per owned icon, each starting its own
 * picture load. A tap goes through SelectIcon, which only marks the choice; OnApplyClicked passes
 * it to SummonerIconManager and closes the picker. The slot loads and CancelIconGrid share the
 * list of loaded addresses, which pairs each listed load with one release. WirePicker has to run
 * first, since it finds the elements the other methods work on.
 */
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI;
using Quorv.Challenges;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Progression;

namespace Quorv.UI.Profile;

// The icon picker over the local card: a grid of the owned icons, a tap previews, apply hands the choice to the icon
// manager. Each picture the grid loaded is given back when the grid goes.
public sealed partial class ProfilePanelView
{
    public const string SlotSelectedClass = "icon-slot--selected";

    /// <summary>
    /// Empty stands for the default icon here, whereas slots and the pending choice use
    /// DefaultIconAddress, so comparisons have to convert between the two.
    /// </summary>
    private string _currentSelection = "";
    private string? _pendingSelection;
    private readonly List<Element> _iconSlots = [];
    /// <summary>
    /// One entry per load that gave a picture, duplicates included, since CancelIconGrid releases
    /// once per entry.
    /// </summary>
    private readonly List<string> _loadedGridIconAddresses = [];
    private CancellationTokenSource? _gridCts;
    private Element? _pickerOverlay;
    private Element? _pickerDim;
    private Element? _iconGrid;
    private Button? _apply;

    public bool IsIconPickerVisible => _pickerOverlay is not null && !_pickerOverlay.HasClass(HiddenClass);

    public string? PendingSelection => _pendingSelection;

    /// <summary>How many grid pictures are held: 0 once the picker has closed.</summary>
    public int LoadedGridIconCount => _loadedGridIconAddresses.Count;

    private void WirePicker(Element root)
    {
        _pickerOverlay = root.Q("icon-picker-overlay");
        _pickerDim = root.Q("icon-picker-dim");
        _iconGrid = root.Q("icon-grid");
        _apply = root.Q<Button>("btn-apply");
        Wire(_apply, OnApplyClicked);
        Wire(root.Q<Button>("btn-picker-close"), HideIconPicker);
        _pickerDim?.RegisterCallback<ClickEvent>(evt =>
        {
            // Only a click on the dim itself closes; one whose target is an element inside it is
            // ignored.
            if (evt.Target == _pickerDim) HideIconPicker();
        });
    }

    public void ShowIconPicker()
    {
        if (!CanEditCurrentProfile) return;
        _pendingSelection = null;
        _currentSelection = SummonerIconManager.SelectedAddress;
        _pickerOverlay?.RemoveClass(HiddenClass);
        _apply?.AddClass(HiddenClass);
        FillIconGrid();
    }

    /// <summary>
    /// Also runs from Hide and from Refresh on a read-only card, so it has to work when the picker
    /// is already closed; cancelling an empty grid does nothing.
    /// </summary>
    public void HideIconPicker()
    {
        _pickerOverlay?.AddClass(HiddenClass);
        _pendingSelection = null;
        CancelIconGrid();
    }

    private void FillIconGrid()
    {
        // The old grid's loads are cancelled and its pictures released before new slots exist, so
        // a rebuild does not hold both sets.
        CancelIconGrid();
        _gridCts = new CancellationTokenSource();
        var token = _gridCts.Token;
        _iconGrid?.Clear();
        _iconSlots.Clear();
        foreach (var entry in SummonerIconUiCatalog.GetEntries())
        {
            if (!entry.IsOwned) continue;
            var isDefault = entry.Address == SummonerIconManager.DefaultIconAddress;
            var slot = new Button { Name = "icon-slot-" + entry.Address, UserData = entry.Address, Tooltip = entry.DisplayName };
            slot.AddClass("icon-slot");
            slot.EnableClass(SlotSelectedClass, isDefault ? _currentSelection.Length == 0 : entry.Address == _currentSelection);
            var image = new Element { PickingMode = PickingMode.Ignore };
            image.AddClass("icon-slot-image");
            if (isDefault) image.AddClass("icon-slot-image--default");
            slot.Add(image);
            var address = entry.Address;
            slot.Clicked += () =>
            {
                AudioManager.Play(SoundCategory.UI, "click1");
                SelectIcon(address);
            };
            _iconSlots.Add(slot);
            _iconGrid?.Add(slot);
            // Not awaited, so slots appear at once and fill in as loads end; the method catches
            // its own load failures.
            _ = LoadSlotSpriteAsync(image, address, token);
        }
    }

    private async Task LoadSlotSpriteAsync(Element image, string address, CancellationToken token)
    {
        // The default picture comes from the manager rather than a load here, so it is not listed
        // for release.
        if (address == SummonerIconManager.DefaultIconAddress)
        {
            if (SummonerIconManager.GetDefaultIconSprite() is { } sprite) image.Style.BackgroundImage = StyleBackground.FromAsset(sprite);
            return;
        }

        try
        {
            var sprite = await MemoryManager.LoadAssetAsync<Sprite>(address, token);
            if (sprite is null) return;
            // The load took a reference: a grid that has gone gives it back at once.
            if (token.IsCancellationRequested)
            {
                ReleaseGridIcon(address);
                return;
            }
            _loadedGridIconAddresses.Add(address);
            image.Style.BackgroundImage = StyleBackground.FromAsset(sprite);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Warning("[ProfilePanel] Failed to load icon '" + address + "': " + e.Message);
        }
    }

    public void SelectIcon(string address)
    {
        _pendingSelection = address;
        foreach (var slot in _iconSlots) slot.EnableClass(SlotSelectedClass, slot.UserData is string a && a == address);
        // Apply is offered only for a real change: with the default worn, tapping the default slot
        // converts to empty, equals the current selection and keeps the button hidden.
        var chosen = address == SummonerIconManager.DefaultIconAddress ? "" : address;
        _apply?.EnableClass(HiddenClass, chosen == (_currentSelection ?? ""));
    }

    private void OnApplyClicked()
    {
        if (!CanEditCurrentProfile || _pendingSelection is not { } address) return;
        if (address == SummonerIconManager.DefaultIconAddress)
        {
            if (SummonerIconManager.SetIcon("")) CosmeticSfx.PlayWearOff();
        }
        else if (SummonerIconManager.SetIcon(address)) CosmeticSfx.PlayWearOn();
        _currentSelection = address == SummonerIconManager.DefaultIconAddress ? "" : address;
        _pendingSelection = null;
        HideIconPicker();
    }

    private void OnOwnedIconsChanged()
    {
        // A closed picker needs no rebuild, because ShowIconPicker fills the grid afresh.
        if (IsIconPickerVisible) FillIconGrid();
    }

    private void CancelIconGrid()
    {
        // Cancelling comes first: a load that still finishes sees its token and releases its own
        // picture, while the loop below covers the ones already listed.
        if (_gridCts is not null)
        {
            _gridCts.Cancel();
            _gridCts.Dispose();
            _gridCts = null;
        }
        foreach (var address in _loadedGridIconAddresses) ReleaseGridIcon(address);
        _loadedGridIconAddresses.Clear();
    }

    private static void ReleaseGridIcon(string address)
    {
        // Caught per address, so one failing release does not stop CancelIconGrid from giving back
        // the rest.
        try
        {
            MemoryManager.ReleaseAsset<Sprite>(address);
        }
        catch (Exception e)
        {
            Log.Warning("[ProfilePanel] Failed to release grid icon '" + address + "': " + e.Message);
        }
    }
}
