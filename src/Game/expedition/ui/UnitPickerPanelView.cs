/*
 * Holds what the Expedition's unit pickers share: binding the layout, card state, selection and
 * preview lifetime. Enabling binds the elements and then calls OnBound. A derived Show fills the
 * cards, calls Open and creates the previews; SelectCard records the choice, and the derived
 * Confirm commits it. The selected id, the committing flag and the callback are shared with the
 * derived classes, and Hide clears the id and the callback. Preview stages belong to their cards
 * and must be released through TearDown.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.UI;
using Quorv.UIToolkit;
using Quorv.UIToolkit.Modal;

namespace Quorv.Dungeon.UI;

/// <summary>
/// One of the Expedition's unit pickers: up to three cards, each a unit with its name, base stats and a live
/// preview of it attacking; the player picks a card and confirms. The two pickers differ in their candidates and
/// in what confirming does.
/// </summary>
public abstract class UnitPickerPanelView : DocumentPanelView
{
    public const int MaxCards = 3;
    public const int PreviewTextureSize = 256;
    private const string Hidden = "hidden";

    public sealed class CardState
    {
        /// <summary>
        /// 0 means the card shows no unit. The id can be set while Data is null, when the unit has
        /// no definition.
        /// </summary>
        public int UnitId;
        public UnitData? Data;
        public Element? Card;
        public Image? Preview;
        public Label? NameLabel, AtkLabel, DefLabel, HpLabel;
        /// <summary>
        /// Owned by this card: whoever drops or replaces it must release it first.
        /// </summary>
        public UnitPreviewStage? Stage;
    }

    protected readonly List<CardState> _cards = [];
    protected Element? _root;
    protected Button? _confirmButton;
    /// <summary>
    /// 0 stands for no selection, which keeps the confirm button disabled.
    /// </summary>
    protected int _selectedUnitId;
    /// <summary>
    /// Raised by Confirm and lowered in both of its callbacks. While raised, it blocks selecting
    /// and confirming; Hide does not reset it.
    /// </summary>
    protected bool _committing;
    protected Action<int>? _onCommitted;
    private bool _isShown;
    private readonly LayoutTexts _texts = new();

    protected abstract string RootName { get; }
    protected abstract string SelectedCardClass { get; }
    protected abstract string PreviewName { get; }
    protected abstract string LogTag { get; }

    public bool IsShown => _isShown;

    public int SelectedUnitId => _selectedUnitId;

    public Element? Root => _root;

    public IReadOnlyList<CardState> Cards => _cards;

    /// <summary>Whether a confirm is under way.</summary>
    public bool IsCommitting => _committing;

    protected static T BuildView<T>(string name, string layoutPath, float sortingOrder) where T : UnitPickerPanelView, new() =>
        BuildHost<T>(name, layoutPath, sortingOrder);

    protected override void OnEnable()
    {
        // Binding comes first because OnBound works on the root and the cards that Bind looks up.
        Bind();
        OnBound();
    }

    protected override void OnDisable()
    {
        // Undoes the registration made in Bind, so enabling again does not leave two confirm
        // handlers on the button.
        _confirmButton?.UnregisterCallback<ClickEvent>(OnConfirmClicked);
        _confirmButton = null;
        TearDownPreviews();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Does no harm after OnDisable, since TearDown sets each stage to null once it is
        // released.
        TearDownPreviews();
    }

    /// <summary>After the elements are bound: the milestone picker just hides, the starter picker builds its cards first.</summary>
    protected virtual void OnBound() => Hide();

    private void Bind()
    {
        uiDocument ??= GetComponent<UIDocument>();
        if (uiDocument is null) return;
        var doc = uiDocument.Root;
        _root = doc.Q(RootName);
        _confirmButton = doc.Q<Button>("btn-confirm");
        _confirmButton?.RegisterCallback<ClickEvent>(OnConfirmClicked);
        // The card states are made anew at each enabling; OnDisable has already released the
        // stages of the old ones.
        _cards.Clear();
        for (var i = 0; i < MaxCards; i++)
        {
            // The loop variable is shared by all the lambdas. Without this copy each click would
            // call SelectCard(3), which is out of range and ignored.
            var index = i;
            var card = new CardState
            {
                Card = doc.Q(ElementName("card", i)),
                Preview = doc.Q<Image>(ElementName("preview", i)),
                NameLabel = doc.Q<Label>(ElementName("name", i)),
                AtkLabel = doc.Q<Label>(ElementName("atk", i)),
                DefLabel = doc.Q<Label>(ElementName("def", i)),
                HpLabel = doc.Q<Label>(ElementName("hp", i)),
            };
            card.Card?.RegisterCallback<ClickEvent>(_ => SelectCard(index));
            _cards.Add(card);
        }

        // Bind runs at each enabling, but texts once collected are not collected again.
        if (_texts.Count == 0)
        {
            _texts.Collect(doc);
            _texts.Apply();
        }
    }

    /// <summary>
    /// Gives names such as "card-0" and "hp-2", which the layout has to use.
    /// </summary>
    private static string ElementName(string prefix, int index) => prefix + "-" + index.ToString(CultureInfo.InvariantCulture);

    private void OnConfirmClicked(ClickEvent evt) => Confirm();

    /// <summary>Picks card i (ignored while confirming, for a card outside the three or an empty one).</summary>
    public void SelectCard(int index)
    {
        if (_committing || index < 0 || index >= _cards.Count || _cards[index].UnitId == 0) return;
        _selectedUnitId = _cards[index].UnitId;
        UpdateHighlights();
        UpdateConfirmButton();
        AudioManager.Play(SoundCategory.FeedbackSounds, "blobClick");
    }

    public abstract void Confirm();

    /// <summary>
    /// Only makes the root visible; the derived Show methods set the selection, cards and previews
    /// around it.
    /// </summary>
    protected void Open()
    {
        _root?.RemoveClass(Hidden);
        _isShown = true;
    }

    /// <summary>Closes the picker without calling back.</summary>
    public void Hide()
    {
        _root?.AddClass(Hidden);
        _isShown = false;
        // A confirm callback that still needs this must copy it before calling Hide.
        _onCommitted = null;
        _selectedUnitId = 0;
        TearDownPreviews();
    }

    protected void UpdateHighlights()
    {
        // The test against 0 matters when nothing is selected: an empty card also has id 0 and
        // would otherwise be highlighted.
        foreach (var card in _cards)
            card.Card?.EnableClass(SelectedCardClass, card.UnitId != 0 && card.UnitId == _selectedUnitId);
    }

    protected void UpdateConfirmButton() => _confirmButton?.SetEnabled(_selectedUnitId != 0 && !_committing);

    /// <summary>Shows the card for a unit: its plain name and base stats (a missing definition empties them).</summary>
    protected static void FillCard(CardState card, int unitId, UnitData? data)
    {
        // The id is stored even without a definition, so such a card can still be selected.
        card.UnitId = unitId;
        card.Data = data;
        if (card.Card is not null) card.Card.Style.Display = DisplayStyle.Flex;
        // The name as the player reads it (the plain catalogue name where it has no localised one).
        if (card.NameLabel is not null) card.NameLabel.Text = data?.DisplayName ?? "";
        if (data is null)
        {
            SetText(card.AtkLabel, "");
            SetText(card.DefLabel, "");
            SetText(card.HpLabel, "");
            return;
        }

        var stats = data.GetBaseStats();
        SetText(card.AtkLabel, Stat("unit_stat_atk", stats.attack));
        SetText(card.DefLabel, Stat("unit_stat_def", stats.defense));
        SetText(card.HpLabel, Stat("unit_stat_hp", stats.healthMax));
    }

    protected static void HideCard(CardState card)
    {
        // Id 0 makes SelectCard ignore the card. A running preview is not released here;
        // CreatePreviews or TearDownPreviews does that.
        card.UnitId = 0;
        card.Data = null;
        if (card.Card is not null) card.Card.Style.Display = DisplayStyle.None;
    }

    /// <summary>
    /// An attack of 12.5 is shown as the localised label followed by 12, because ties go to the
    /// even number.
    /// </summary>
    private static string Stat(string key, float value) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1}", Texts.Get(key, "ui"), DungeonNodePanelView.RoundEven(value));

    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    /// <summary>A live preview per card that shows a unit; each in a preview place of its own.</summary>
    protected void CreatePreviews()
    {
        // Call after the cards are filled, since the unit data on each card decides whether it
        // gets a stage.
        for (var i = 0; i < _cards.Count; i++)
        {
            var card = _cards[i];
            // Comes before the prefab check, so a card that no longer shows a unit also loses its
            // old stage.
            TearDown(card);
            if (card.Data?.prefab is null) continue;
            try
            {
                var name = string.Format(CultureInfo.InvariantCulture, "[{0} UnitPreview {1}]", PreviewName, i);
                var camName = string.Format(CultureInfo.InvariantCulture, "[{0} UnitPreviewCam {1}]", PreviewName, i);
                if (UnitPreviewStage.Create(card.Data, name, camName, PreviewTextureSize) is not { } stage) continue;
                // Stored on the card before the image is touched, so that if a later step throws,
                // the catch block can release the stage.
                card.Stage = stage;
                if (card.Preview is not null)
                {
                    card.Preview.Source = stage.Texture;
                    card.Preview.Style.Opacity = 1f;
                }
            }
            catch (Exception e)
            {
                // A failure costs only this card its preview; the loop goes on and the card can
                // still be chosen.
                Log.Warning($"[{LogTag}] Failed to create preview {i}: {e.Message}");
                TearDown(card);
            }
        }
    }

    protected void TearDownPreviews()
    {
        foreach (var card in _cards) TearDown(card);
    }

    /// <summary>
    /// May be called repeatedly, with or without a stage. The image lets go of the texture before
    /// the stage is released and is made fully transparent, so no blank picture shows.
    /// </summary>
    private static void TearDown(CardState card)
    {
        if (card.Preview is not null)
        {
            card.Preview.Style.Opacity = 0f;
            card.Preview.Source = null;
        }

        card.Stage?.Release();
        card.Stage = null;
    }

    protected static void Banner(string key, string table) => Popups.GetText()?.WithError().Show(Texts.Get(key, table));
}
