/*
 * Draws the collection screen and turns taps into calls on its own CollectionsPanelPresenter,
 * which holds the entries and the selection. Awake finds the objects by name and subscribes to
 * data, ownership and locale events, and Start calls Show. Changes take one path: the presenter is
 * updated, then Render redraws header, grid and selection from its state. Slot taps and purchase
 * callbacks need only Render, while outside data changes go through RefreshAndRender. The view
 * keeps no copy of the data, so the presenter must be up to date before Render is called.
 */
using System.Globalization;
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Quorv.Data;
using Quorv.Scenes;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.Utils;
using Flaglings.Engine.Text;
using Quorv.CustomCountries;
using Quorv.UIToolkit.Modal;

namespace Quorv.UI;

/// <summary>
/// The collection screen: renders the presenter's entries, selection and purchase state into the scene's named
/// objects and routes the player's taps. Every object is optional.
/// </summary>
public class CollectionsPanelView : Component
{
    public const string RootName = "collections-root";

    private readonly CollectionsPanelPresenter _presenter = new();
    private GameObject? _collectionsRoot;
    private ScrollRect? _gridScroll;
    private ScrollRect? _detailScroll;
    private Text? _countLabel;
    private Transform? _grid;
    private Image? _selectedIcon;
    private Text? _selectedName;
    private GameObject? _unlockedDetail;
    private Text? _playCount;
    private Text? _score;
    private Text? _gameWinLoss;
    private Text? _battleWinLoss;
    private GameObject? _lockedDetail;
    private Text? _unlockDescription;
    private Button? _directUnlockButton;
    private Text? _directUnlockCost;
    /// <summary>
    /// Set at the end of Awake; until then Show does nothing, as the element fields may still be
    /// null.
    /// </summary>
    private bool _initialized;

    public CollectionsPanelPresenter Presenter => _presenter;

    public static CollectionsPanelView? Instance { get; private set; }

    public bool IsVisible => _collectionsRoot is not null && _collectionsRoot.ActiveSelf;

    protected override void Awake()
    {
        Instance = this;
        var root = Transform;
        _collectionsRoot = GameObject;
        // Yields null both when no object has the name and when it lacks the component, so the
        // fields are checked for null before use.
        T? Find<T>(string name) where T : Component => FindDeep(root, name)?.GameObject.GetComponent<T>();
        _gridScroll = Find<ScrollRect>("collections-grid-scroll");
        _detailScroll = Find<ScrollRect>("collections-detail-scroll");
        _countLabel = Find<Text>("collections-count");
        _grid = FindDeep(root, "collections-grid");
        _selectedIcon = Find<Image>("collections-selected-icon");
        _selectedName = Find<Text>("collections-selected-name");
        _unlockedDetail = FindDeep(root, "collections-unlocked-detail")?.GameObject;
        _playCount = Find<Text>("collections-play-count");
        _score = Find<Text>("collections-score");
        _gameWinLoss = Find<Text>("collections-game-win-loss");
        _battleWinLoss = Find<Text>("collections-battle-win-loss");
        _lockedDetail = FindDeep(root, "collections-locked-detail")?.GameObject;
        _unlockDescription = Find<Text>("collections-unlock-description");
        _directUnlockButton = Find<Button>("btn-direct-unlock");
        _directUnlockCost = Find<Text>("collections-direct-unlock-cost");
        // Render is passed as onComplete, so the button is redrawn when the purchase starts and
        // again when it ends.
        _directUnlockButton?.OnClick.AddListener(() => _presenter.PromptDirectUnlockSelected(Render));
        Find<Button>("Close")?.OnClick.AddListener(Hide);
        // These publishers outlive the scene, so OnDestroy must remove each handler added here;
        // one left behind would be called on a destroyed view.
        FlaglingGetter.OnDataLoaded += OnCountryDataChanged;
        FlaglingGetter.OnUnlockedChanged += OnCountryDataChanged;
        CustomCountryManager.OnOwnedCountriesChanged += OnCountryDataChanged;
        LocalizationDatabase.Shared.LocaleChanged += OnLocaleChanged;
        _initialized = true;
    }

    // The scene opens the screen as it comes in.
    protected override void Start() => Show();

    protected override void OnDestroy()
    {
        FlaglingGetter.OnDataLoaded -= OnCountryDataChanged;
        FlaglingGetter.OnUnlockedChanged -= OnCountryDataChanged;
        CustomCountryManager.OnOwnedCountriesChanged -= OnCountryDataChanged;
        LocalizationDatabase.Shared.LocaleChanged -= OnLocaleChanged;
        // Another view may have taken Instance in its own Awake; that one is left in place.
        if (Instance == this) Instance = null;
    }

    public void Show()
    {
        if (!_initialized) return;
        RefreshAndRender();
        if (_detailScroll is not null) _detailScroll.NormalizedPosition = new Vector2(0, 1);
        if (_gridScroll is not null) _gridScroll.NormalizedPosition = new Vector2(0, 1);
        TutorialModalHelper.TryShowCollectionsPanel();
    }

    /// <summary>Closes the screen, taking its scene off the main menu.</summary>
    public void Hide()
    {
        // If the scene is not loaded the object is only deactivated, which keeps its event
        // handlers subscribed, though IsVisible then makes them do nothing.
        if (SceneLoader.IsLoaded(CollectionsPanel.Scene)) SceneLoader.Remove(CollectionsPanel.Scene);
        else GameObject.SetActive(false);
    }

    public void RefreshAndRender()
    {
        _presenter.Refresh();
        Render();
    }

    public void Render()
    {
        RenderHeader();
        RenderGrid();
        RenderSelection();
    }

    private void OnLocaleChanged(Locale locale) => OnCountryDataChanged();

    private void OnCountryDataChanged()
    {
        // A hidden screen skips the work, since Show refreshes before drawing.
        if (IsVisible && !IsDestroyed) RefreshAndRender();
    }

    private void RenderHeader()
    {
        SetText(_countLabel, string.Create(CultureInfo.InvariantCulture, $"{_presenter.UnlockedCount}/{_presenter.TotalCount}"));
        // Read anew on every draw, so the label follows a catalogue that was loaded again after a
        // price change.
        SetText(_directUnlockCost, CollectionsPanelPresenter.DirectUnlockGemCost.ToString(CultureInfo.InvariantCulture));
    }

    private void RenderGrid()
    {
        if (_grid is null) return;
        // ToList takes a snapshot, because destroying children while walking the live list could
        // disturb the loop; deactivating first hides the old slots whenever Destroy takes effect.
        foreach (var child in _grid.Children.ToList())
        {
            child.GameObject.SetActive(false);
            GameObject.Destroy(child.GameObject);
        }

        foreach (var entry in _presenter.Entries)
        {
            // Compared by reference: SelectedEntry is an element of Entries, so just one slot is
            // marked.
            var slot = CollectionsPanel.BuildSlot(_grid, entry, entry == _presenter.SelectedEntry);
            slot.GameObject.Name = "collections-slot-" + entry.Country.Id.ToString(CultureInfo.InvariantCulture);
            // The handler keeps the id, not the entry, because Refresh replaces the entries;
            // country 42 is looked up in whatever list is current when the tap comes.
            var id = entry.Country.Id;
            slot.OnClick.AddListener(() =>
            {
                _presenter.SelectCountry(id);
                if (_detailScroll is not null) _detailScroll.NormalizedPosition = new Vector2(0, 1);
                Render();
            });
        }
    }

    private void RenderSelection()
    {
        var entry = _presenter.SelectedEntry;
        if (entry is null)
        {
            SetText(_selectedName, "");
            SetText(_unlockDescription, "");
            _unlockDescription?.GameObject.SetActive(false);
            _unlockedDetail?.SetActive(false);
            _lockedDetail?.SetActive(false);
            return;
        }

        if (_selectedIcon is not null) _selectedIcon.Sprite = entry.Country.Icon;
        SetText(_selectedName, entry.DisplayName);
        _unlockedDetail?.SetActive(entry.IsUnlocked);
        _lockedDetail?.SetActive(!entry.IsUnlocked);
        // The boxes are exclusive, so only the visible one's labels are written; the other keeps
        // its old text unseen until its next turn.
        if (entry.IsUnlocked)
        {
            var record = entry.Data;
            SetText(_playCount, record.playCount.ToString(CultureInfo.InvariantCulture));
            SetText(_score, Extensions.KFormat(record.score));
            SetText(_gameWinLoss, string.Create(CultureInfo.InvariantCulture, $"{record.gameWon}/{record.gameLost}"));
            SetText(_battleWinLoss, string.Create(CultureInfo.InvariantCulture, $"{record.battleWon}/{record.battleLost}"));
            return;
        }

        SetText(_unlockDescription, entry.UnlockDescription);
        _unlockDescription?.GameObject.SetActive(!string.IsNullOrWhiteSpace(entry.UnlockDescription));
        // Disabled while a purchase runs, whichever locked country is selected, as the presenter
        // accepts one purchase at a time.
        if (_directUnlockButton is not null) _directUnlockButton.Interactable = !_presenter.IsPurchaseInProgress;
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }

    /// <summary>
    /// Searches depth first: a child, then everything below it, then its next sibling. The first
    /// exact match wins, and the parent itself is not tested.
    /// </summary>
    private static Transform? FindDeep(Transform parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.GameObject.Name == name) return child;
            if (FindDeep(child, name) is { } found) return found;
        }

        return null;
    }
}
