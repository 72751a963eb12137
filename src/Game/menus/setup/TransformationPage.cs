/*
 * Lets the player put custom countries in the place of campaign participants and take them back.
 * The first OnEnable builds a TransformationModel from the pre-game campaign and clones a row for
 * the owned countries; after that, every OnEnable reads the selected participant and calls
 * Refresh, which asks the model what the rows should offer. A click in a row comes back to the
 * page through the closures given to TransformationRow.Setup; the page changes the model, raises
 * OnTransformationsChanged and refreshes. Bind connects the controller whose selection the page
 * follows.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.CustomCountries;
using Flaglings.Engine.Content;

namespace Quorv.UI;

/// <summary>The country screen's page on which the player's custom countries stand in for campaign participants.</summary>
public sealed class TransformationPage : Component
{
    public sealed record RowEntry(CountryData Country, TransformationRow Row);

    public Image? topCenterIcon;
    public TransformationRow? customRowTemplate;
    public Transform? customRowParent;
    public GameObject? noCustomCountriesMessage;
    public GameObject? scrollView;

    /// <summary>The player's custom countries with loaded data; the custom-country manager's unless set before the page opens.</summary>
    public Func<IReadOnlyList<CountryData>> ownedCustomCountries = () => CustomCountryManager.GetOwnedCountryDataList();

    /// <summary>
    /// Stays null when no campaign was present at initialization; Refresh and both click handlers
    /// then return at once.
    /// </summary>
    private TransformationModel? _model;
    private CharacterSelectionController? _controller;
    private readonly List<RowEntry> _rows = [];
    /// <summary>
    /// -1 stands for no participant, and OnTransformClicked then does nothing.
    /// </summary>
    private int _currentParticipantIndex = -1;
    private CountryData? _currentBaseCountry;
    private bool _initialized;

    public event Action? OnTransformationsChanged;

    public TransformationModel? Model => _model;
    public IReadOnlyList<RowEntry> Rows => _rows;

    public void Bind(CharacterSelectionController controller)
    {
        // Binding the same controller twice must not subscribe twice, or one selection change
        // would refresh the page two times.
        if (_controller == controller) return;
        // The former controller is let go first, or its selection would go on steering this page.
        if (_controller is not null) _controller.OnSelectedParticipantChanged -= HandleSelectedParticipantChanged;
        _controller = controller;
        controller.OnSelectedParticipantChanged += HandleSelectedParticipantChanged;
    }

    protected override void OnEnable()
    {
        if (!_initialized) Initialize();
        TakeCurrentParticipant();
        Refresh();
    }

    protected override void OnDestroy()
    {
        // The controller can outlive the page, and its event would then still call a destroyed
        // component.
        if (_controller is not null) _controller.OnSelectedParticipantChanged -= HandleSelectedParticipantChanged;
    }

    private void Initialize()
    {
        _initialized = true;
        if (PreGameData.Instance?.campaign is not { } campaign) return;
        _model = new TransformationModel(campaign);
        // The stored replacements are keyed by the participant's own country, while the model
        // works by index, so each participant's country is looked up. With participants A, B, C
        // and one entry from B to X, the only call is Apply(1, X). These go in without CanApply
        // and without raising the event.
        var stored = PreGameData.Instance.transformations;
        for (var i = 0; i < campaign.participants.Count && stored.Count > 0; i++)
            if (campaign.participants[i].countryData is { } own && stored.TryGetValue(own, out var replacement) && replacement is not null)
                _model.Apply(i, replacement);

        customRowTemplate?.GameObject.SetActive(false);
        var owned = ownedCustomCountries();
        var any = owned.Count > 0;
        noCustomCountriesMessage?.SetActive(!any);
        scrollView?.SetActive(any);
        if (!any)
        {
            if (noCustomCountriesMessage?.GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault() is { } text)
                text.Value = Texts.Get("no_custom_countries_message", "campaign");
            return;
        }

        if (customRowTemplate is null) return;
        foreach (var country in owned)
        {
            // Clones go under customRowParent or, when that is not set, next to the template.
            var clone = GameObject.Instantiate(customRowTemplate.GameObject, customRowParent ?? customRowTemplate.Transform.Parent);
            var row = clone.GetComponent<TransformationRow>()!;
            row.Setup(country, () => OnTransformClicked(country), () => OnRevertClicked(country));
            clone.SetActive(true);
            _rows.Add(new RowEntry(country, row));
        }
    }

    private void TakeCurrentParticipant()
    {
        _currentParticipantIndex = _controller?.SelectedParticipantIndex ?? -1;
        _currentBaseCountry = _controller?.SelectedCountry;
        // Without a controller, or with a selection that lacks an index or a country, the first
        // participant is taken; with no participants the pair becomes -1 and null.
        if (_currentParticipantIndex < 0 || _currentBaseCountry is null)
        {
            var participants = PreGameData.Instance?.campaign?.participants;
            _currentParticipantIndex = participants is { Count: > 0 } ? 0 : -1;
            _currentBaseCountry = participants is { Count: > 0 } ? participants[0].countryData : null;
        }
    }

    public void HandleSelectedParticipantChanged(int index, CountryData country)
    {
        _currentParticipantIndex = index;
        _currentBaseCountry = country;
        Refresh();
    }

    public void Refresh()
    {
        if (_model is null) return;
        if (topCenterIcon is not null) topCenterIcon.Sprite = _model.ResolveEffective(_currentBaseCountry)?.Icon;
        var participants = PreGameData.Instance?.campaign?.participants;
        foreach (var (country, row) in _rows)
        {
            // A country already in use offers revert whoever is selected, so this is tested before
            // CanShowForParticipant. If it replaces participant 2 while 0 is selected, its row
            // stays visible and shows the icon of participant 2.
            var replaced = _model.FindParticipantIndexForCustom(country.Id);
            if (replaced >= 0)
            {
                row.GameObject.SetActive(true);
                // The index comes from the model and the list from PreGameData, so the range is
                // checked; outside it the icon is null.
                row.ShowRevert(participants is not null && replaced < participants.Count ? participants[replaced].countryData?.Icon : null);
                continue;
            }

            var show = _model.CanShowForParticipant(_currentParticipantIndex, country);
            row.GameObject.SetActive(show);
            if (show) row.ShowTransformButton();
        }
    }

    public void OnTransformClicked(CountryData custom)
    {
        if (_model is null || _currentParticipantIndex < 0 || _model.IsCustomCountryUsed(custom.Id)) return;
        // A refusal leaves the model and the rows as they were. The error is used as a text key,
        // so CanApply has to set it when it returns false.
        if (!_model.CanApply(_currentParticipantIndex, custom, out var error))
        {
            Popups.GetText()?.WithError().Show(Texts.Get(error!, "campaign"));
            return;
        }

        _model.Apply(_currentParticipantIndex, custom);
        // Raised after the model has changed, so that a listener reading Model finds the new
        // state.
        OnTransformationsChanged?.Invoke();
        Refresh();
    }

    public void OnRevertClicked(CountryData custom)
    {
        if (_model is null) return;
        // Found through the custom country and not the selection, so revert works while another
        // participant is selected.
        var index = _model.FindParticipantIndexForCustom(custom.Id);
        if (index < 0) return;
        _model.Reset(index);
        OnTransformationsChanged?.Invoke();
        Refresh();
    }
}

/// <summary>One custom country on the transformation page, offering transform or, once it stands in, revert.</summary>
public sealed class TransformationRow : Component
{
    public Image? countryIcon;
    public Text? countryNameText;
    public Button? transformButton, revertButton;
    public Text? transformButtonLabel, revertButtonLabel;
    public Image? revertBaseIcon;

    private Action? _onTransform;
    private Action? _onRevert;

    protected override void Awake()
    {
        if (transformButtonLabel is not null) transformButtonLabel.Value = Texts.Get("transform_button", "campaign");
        if (revertButtonLabel is not null) revertButtonLabel.Value = Texts.Get("transform_revert_button", "campaign");
    }

    public void Setup(CountryData country, Action onTransform, Action onRevert)
    {
        if (countryIcon is not null) countryIcon.Sprite = country.Icon;
        if (countryNameText is not null) countryNameText.Value = country.NameLocal;
        _onTransform = onTransform;
        _onRevert = onRevert;
        // Cleared first so that a second Setup does not leave two listeners on the button.
        transformButton?.OnClick.RemoveAllListeners();
        transformButton?.OnClick.AddListener(() => _onTransform?.Invoke());
        revertButton?.OnClick.RemoveAllListeners();
        revertButton?.OnClick.AddListener(() => _onRevert?.Invoke());
        // The row starts out offering transform; the page's next Refresh corrects this for a
        // country already in use.
        ShowTransformButton();
    }

    public void ShowTransformButton()
    {
        transformButton?.GameObject.SetActive(true);
        revertButton?.GameObject.SetActive(false);
    }

    public void ShowRevert(Sprite? baseIcon)
    {
        transformButton?.GameObject.SetActive(false);
        revertButton?.GameObject.SetActive(true);
        if (revertBaseIcon is not null) revertBaseIcon.Sprite = baseIcon;
    }
}
