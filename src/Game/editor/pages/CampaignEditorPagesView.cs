using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI;
using Quorv.Data;
using Quorv.UIToolkit;

namespace Quorv.CustomCampaigns;

public enum EditorPage
{
    Details = 0,
    Puppets = 1,
    Diplomacy = 2,
    WorldEvents = 3,
    Validation = 4,
}

// Stand-in until the frame lands: the least of the pages frame that the puppets, diplomacy, world-events and
// validation pages need (their containers, page switching, the country picker). Nothing else belongs here.
public sealed partial class CampaignEditorPagesView : Component
{
    public const string LayoutPath = "UI/Editor/CampaignEditorPages.layout";
    public const string HiddenClass = "hidden";
    public const int PickerNameMaxLength = 18;

    private static readonly (EditorPage Page, string Container, string Layout)[] Pages =
    [
        (EditorPage.Details, "page-details", "UI/Editor/Pages/Details.layout"),
        (EditorPage.Puppets, "page-puppets", "UI/Editor/Pages/Puppets.layout"),
        (EditorPage.Diplomacy, "page-diplomacy", "UI/Editor/Pages/Diplomacy.layout"),
        (EditorPage.WorldEvents, "page-world-events", "UI/Editor/Pages/WorldEvents.layout"),
        (EditorPage.Validation, "page-validation", "UI/Editor/Pages/Validation.layout"),
    ];

    private static readonly (string Button, EditorPage Page)[] Navigation =
    [
        ("btn-puppets-back", EditorPage.Details), ("btn-puppets-next", EditorPage.Diplomacy), ("btn-diplomacy-back", EditorPage.Puppets),
        ("btn-diplomacy-next", EditorPage.WorldEvents), ("btn-events-back", EditorPage.Diplomacy), ("btn-events-next", EditorPage.Validation),
        ("btn-validation-back", EditorPage.WorldEvents),
    ];

    public UIDocument? uiDocument;

    private Element? _pagesRoot;
    private Element? _pickerOverlay;
    private Element? _pickerGrid;
    private Action<CountryData>? _pickerCallback;

    public static CampaignEditorPagesView? Instance { get; private set; }

    public Element Root => uiDocument!.Root;

    public CampaignEditorManager? Manager => CampaignEditorManager.Instance;

    public CampaignEditorSession? Session => Manager?.Session;

    public EditorPage CurrentPage { get; private set; }

    public bool IsVisible => _pagesRoot is not null && !_pagesRoot.HasClass(HiddenClass);

    public static CampaignEditorPagesView Build()
    {
        var host = new GameObject("CampaignEditorPages");
        host.SetActive(false);
        var document = host.AddComponent<UIDocument>();
        document.SortingOrder = 30;
        document.LoadLayout(LayoutPath);
        var view = host.AddComponent<CampaignEditorPagesView>();
        view.uiDocument = document;
        host.SetActive(true);
        return view;
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        uiDocument ??= GetComponent<UIDocument>();
        if (uiDocument is null)
        {
            Log.Error("[CampaignEditorPagesView] No document to show the pages in.");
            return;
        }

        _pagesRoot = Root.Q("editor-pages-root");
        foreach (var (_, container, layout) in Pages)
            if (Root.Q(container) is { } target && File.Exists(Path.Combine(Flaglings.Engine.Platform.PlatformPaths.ContentFolder, layout)))
                Flaglings.Engine.UI.LayoutAsset.Load(layout).CloneTree(target);
        _pickerOverlay = Root.Q("country-picker-overlay");
        _pickerGrid = Root.Q("country-picker-grid");
        if (Root.Q<Button>("btn-picker-cancel") is { } cancel) cancel.Clicked += HideCountryPicker;
        foreach (var (button, page) in Navigation)
            if (Root.Q<Button>(button) is { } b) b.Clicked += () => GoToPage(page);

        BuildPuppetsPage();
        BuildDiplomacyPage();
        BuildWorldEventsPage();
        BuildValidationPage();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Show(EditorPage page = EditorPage.Details)
    {
        _pagesRoot?.RemoveClass(HiddenClass);
        GoToPage(page);
    }

    public void Hide() => _pagesRoot?.AddClass(HiddenClass);

    public void GoToPage(EditorPage page)
    {
        foreach (var (_, container, _) in Pages) Root.Q(container)?.AddClass(HiddenClass);
        HideCountryPicker();
        CurrentPage = page;
        Root.Q(Pages.First(p => p.Page == page).Container)?.RemoveClass(HiddenClass);
        switch (page)
        {
            case EditorPage.Puppets: RefreshPuppetsPage(); break;
            case EditorPage.Diplomacy: RefreshDiplomacyPage(); break;
            case EditorPage.WorldEvents: RefreshWorldEventsPage(); break;
            case EditorPage.Validation: RefreshValidationPage(); break;
        }
    }

    public void ShowCountryPicker(IEnumerable<CountryData> choices, Action<CountryData> onPicked)
    {
        _pickerCallback = onPicked;
        _pickerGrid?.Clear();
        foreach (var country in choices)
        {
            var item = new Element();
            item.AddClass("picker-item");
            var icon = new Element { Name = "picker-item-icon", PickingMode = PickingMode.Ignore };
            if (country.Icon is { } sprite) icon.Style.BackgroundImage = StyleBackground.FromAsset(sprite);
            item.Add(icon);
            item.Add(new Label { Name = "picker-item-name", Text = EditorPageTexts.Cut(country.NameLocal, PickerNameMaxLength), Tooltip = country.NameLocal, PickingMode = PickingMode.Ignore });
            item.RegisterCallback<ClickEvent>(_ =>
            {
                var callback = _pickerCallback;
                HideCountryPicker();
                callback?.Invoke(country);
            });
            _pickerGrid?.Add(item);
        }

        _pickerOverlay?.RemoveClass(HiddenClass);
    }

    public void HideCountryPicker()
    {
        _pickerOverlay?.AddClass(HiddenClass);
        _pickerCallback = null;
    }

    partial void BuildPuppetsPage();
    partial void RefreshPuppetsPage();
    partial void BuildDiplomacyPage();
    partial void RefreshDiplomacyPage();
    partial void BuildWorldEventsPage();
    partial void RefreshWorldEventsPage();
    partial void BuildValidationPage();
    partial void RefreshValidationPage();
}
