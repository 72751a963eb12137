using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Utils;
using Quorv.UI;
using Quorv.WorldEvents;
using Flaglings.Engine.Content;

namespace Quorv.Controllers;

/// <summary>
/// The first set-up screen of a new campaign: steps through the playable campaigns with their lore, objectives,
/// world events and starting diplomacy, and hands the chosen one to the country screen.
/// </summary>
public sealed class GamemodeSelectionController : Component
{
    public static readonly Color CustomFrameColor = new(1f, 0.5f, 0f, 1f);

    public Button? previousButton, nextButton, playButton, nextWorldEventButton, previousWorldEventButton;

    /// <summary>Start the held daily or weekly challenge; shown only on that challenge's campaign.</summary>
    public Button? dailyChallengeButton, weeklyChallengeButton;
    public Text? campaignNameTextMesh, campaignLoreTitleTextMesh, campaignLoreTextMesh, dateTextMesh, campaignTypeTextMesh, seNameTextMesh, seDescriptionTextMesh;
    public Image? splashArtImage, campaignSplashFrameImage, seImage;
    public GameObject? dateAreaObject;
    public Transform? objectivesSpawnParent;
    public GameObject? objectiveTemplate;
    public Transform? diplomacyIndicatorSpawnParent;
    public GameObject? diplomacyIndicatorTemplate;

    /// <summary>The marks that join a diplomacy row's flags.</summary>
    public Sprite? allyIcon, enemyIcon, puppetIcon;

    /// <summary>Where the campaigns come from; the campaign catalogue unless a test or tool sets it before the screen starts.</summary>
    public Func<IEnumerable<CampaignData>?> campaignSource = () => CampaignGetter.GetAllCampaigns();

    private List<CampaignData> campaigns = [];
    private int index;
    private CampaignData? selectedCampaign;
    private WorldEventData? selectedWorldEvent;
    private CustomWorldEventSerializable? selectedCustomWorldEvent;
    private int worldEventIndex;
    private int _totalWorldEventCount;
    private int _builtInWorldEventCount;

    public IReadOnlyList<CampaignData> Campaigns => campaigns;
    public CampaignData? SelectedCampaign => selectedCampaign;
    public WorldEventData? SelectedWorldEvent => selectedWorldEvent;
    public CustomWorldEventSerializable? SelectedCustomWorldEvent => selectedCustomWorldEvent;

    protected override void Awake()
    {
        _ = new PreGameData();
        campaigns = [];
        nextButton?.OnClick.AddListener(Next);
        previousButton?.OnClick.AddListener(Previous);
        playButton?.OnClick.AddListener(Load);
        dailyChallengeButton?.OnClick.AddListener(() => PlayChallenge(Quorv.Challenges.ChallengeCampaignStart.Daily));
        weeklyChallengeButton?.OnClick.AddListener(() => PlayChallenge(Quorv.Challenges.ChallengeCampaignStart.Weekly));
        nextWorldEventButton?.OnClick.AddListener(NextWorldEvent);
        previousWorldEventButton?.OnClick.AddListener(PreviousWorldEvent);
    }

    protected override void Start()
    {
        // OrderBy is stable, so equal dates keep the catalogue's order (built-in before custom).
        campaigns = [.. (campaignSource() ?? []).Where(c => c is { isPlayable: true }).OrderBy(c => c.showcaseDate)];
        if (campaigns.Count == 0)
        {
            if (playButton is not null) playButton.Interactable = false;
            if (campaignNameTextMesh is not null) campaignNameTextMesh.Value = "";
            return;
        }

        Select(campaigns[0]);
        // A game left open past midnight or Monday holds the earlier challenges: ask for the current ones (signed
        // out there is no one to ask; a challenge button then says why it cannot start).
        if (Quorv.PlayFab.Adapters.GamePlayFabManager.GetChallengeService() is { } challenges && challenges.RequireLogin(null))
            challenges.RefreshIfOutdated(null, RefreshChallengeButtons,
                e => Flaglings.Engine.Logging.Log.Warning("[GamemodeSelection] The current challenges could not be fetched: " + e.ErrorMessage));
    }

    public void Next()
    {
        if (campaigns.Count == 0) return;
        index = index + 1 >= campaigns.Count ? 0 : index + 1;
        Select(campaigns[index]);
    }

    public void Previous()
    {
        if (campaigns.Count == 0) return;
        index = index - 1 < 0 ? campaigns.Count - 1 : index - 1;
        Select(campaigns[index]);
    }

    public void Select(CampaignData campaign)
    {
        var name = campaign.campaignName.GetLocalizedString();
        SetText(campaignNameTextMesh, name + $"\n{index + 1}/{campaigns.Count}");
        SetText(campaignLoreTitleTextMesh, name);
        SetText(campaignLoreTextMesh, campaign.campaignLore.GetLocalizedString());
        if (splashArtImage is not null) splashArtImage.Sprite = campaign.splashArt;
        dateAreaObject?.SetActive(campaign.hasDate);
        SetText(dateTextMesh, campaign.showcaseDate.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(campaignTypeTextMesh, GameUtils.GetLocalizedCampaignType(campaign.campaignType));
        if (campaignSplashFrameImage is not null)
            campaignSplashFrameImage.Color = campaign.campaignType == CampaignData.Type.Custom ? CustomFrameColor : Color.White;

        _builtInWorldEventCount = campaign.worldEventsData?.Length ?? 0;
        var customCount = campaign.customWorldEvents?.Count(e => e is CustomWorldEvent) ?? 0;
        _totalWorldEventCount = _builtInWorldEventCount + customCount;
        selectedWorldEvent = _builtInWorldEventCount > 0 ? campaign.worldEventsData![0] : null;
        selectedCustomWorldEvent = _builtInWorldEventCount == 0 && customCount > 0 && campaign.customWorldEvents![0] is CustomWorldEvent first ? first.Data : null;
        worldEventIndex = 0;
        nextWorldEventButton?.GameObject.SetActive(_totalWorldEventCount > 1);
        previousWorldEventButton?.GameObject.SetActive(_totalWorldEventCount > 1);

        BuildObjectives(campaign);
        selectedCampaign = campaign;
        ShowChallengeButtons(campaign);
        SelectWorldEvent();
        BuildDiplomacyRows(campaign);
    }

    public void SetWorldEventByIndex()
    {
        selectedWorldEvent = null;
        selectedCustomWorldEvent = null;
        if (selectedCampaign is not { } campaign) return;
        if (worldEventIndex < _builtInWorldEventCount)
        {
            selectedWorldEvent = campaign.worldEventsData[worldEventIndex];
            return;
        }

        var customIndex = worldEventIndex - _builtInWorldEventCount;
        if (campaign.customWorldEvents is { } custom && customIndex < custom.Length && custom[customIndex] is CustomWorldEvent entry)
            selectedCustomWorldEvent = entry.Data;
    }

    public void NextWorldEvent()
    {
        if (_totalWorldEventCount == 0) return;
        worldEventIndex = (worldEventIndex + 1) % _totalWorldEventCount;
        SetWorldEventByIndex();
        SelectWorldEvent();
    }

    public void PreviousWorldEvent()
    {
        if (_totalWorldEventCount == 0) return;
        worldEventIndex = worldEventIndex - 1 < 0 ? _totalWorldEventCount - 1 : worldEventIndex - 1;
        SetWorldEventByIndex();
        SelectWorldEvent();
    }

    public void SelectWorldEvent()
    {
        if (selectedWorldEvent is { } builtIn)
        {
            SetImage(builtIn.icon);
            SetText(seNameTextMesh, builtIn.nameLocal.Value ?? "");
            SetText(seDescriptionTextMesh, builtIn.infoLocal.Value ?? "");
        }
        else if (selectedCustomWorldEvent is { } custom)
        {
            SetImage(null);
            SetText(seNameTextMesh, custom.title ?? "");
            SetText(seDescriptionTextMesh, custom.description ?? "");
        }
        else
        {
            SetImage(null);
            SetText(seNameTextMesh, "None");
            SetText(seDescriptionTextMesh, "");
            nextWorldEventButton?.GameObject.SetActive(false);
            previousWorldEventButton?.GameObject.SetActive(false);
        }
    }

    private void ShowChallengeButtons(CampaignData campaign)
    {
        static bool Runs(Quorv.Challenges.ChallengeData? challenge, CampaignData campaign) => challenge is { CampaignId: > 0 } c && c.CampaignId == campaign.campaignId.id;
        dailyChallengeButton?.GameObject.SetActive(Runs(Quorv.PlayFab.Adapters.GamePlayFabManager.DailyChallenge, campaign));
        weeklyChallengeButton?.GameObject.SetActive(Runs(Quorv.PlayFab.Adapters.GamePlayFabManager.WeeklyChallenge, campaign));
    }

    /// <summary>A challenge button: its campaign starts at once with the country and difficulty the challenge names.</summary>
    public void PlayChallenge(string kind) => NewGameScreens.StartChallenge(kind, RefreshChallengeButtons);

    // The buttons follow the challenges the game holds, which a new day or week replaces.
    private void RefreshChallengeButtons()
    {
        if (selectedCampaign is { } campaign) ShowChallengeButtons(campaign);
    }

    /// <summary>The Play button: stores the campaign and swaps to the country screen.</summary>
    public void Load()
    {
        if (selectedCampaign is not { } campaign) return;
        (PreGameData.Instance ?? new PreGameData()).campaign = campaign;
        NewGameScreens.ShowCountryScreen(campaign, fromScene: SceneGetter.Scenes?.gamemodeSelectionUI);
    }

    private void BuildObjectives(CampaignData campaign)
    {
        if (objectivesSpawnParent is null || objectiveTemplate is null) return;
        ClearChildren(objectivesSpawnParent, objectiveTemplate);
        var n = 1;
        foreach (var objective in campaign.objectives)
        {
            if (objective is null) continue;
            var row = GameObject.Instantiate(objectiveTemplate, objectivesSpawnParent);
            SetText(FindChild(row, "Label")?.GetComponent<Text>(), Texts.Get("objective", "objectives") + $" #{n++}");
            SetText(FindChild(row, "Text")?.GetComponent<Text>(), objective.GetLabelString() + $": {objective.GetResultAmount()}");
            row.SetActive(true);
        }
    }

    /// <summary>
    /// One row of flags per starting relation: each rivalry (group A, the enemy mark, group B), the alliance within a
    /// group of two or more (its first country, the ally mark, the others) and each overlord with its puppets. A
    /// group of one has no alliance to show, so no country is listed twice for nothing.
    /// </summary>
    private void BuildDiplomacyRows(CampaignData campaign)
    {
        if (diplomacyIndicatorSpawnParent is null || diplomacyIndicatorTemplate is null) return;
        ClearChildren(diplomacyIndicatorSpawnParent, diplomacyIndicatorTemplate);
        foreach (var entry in campaign.startingDiplomacies)
        {
            AddDiplomacyRow(entry.countriesA, enemyIcon, entry.countriesB);
            foreach (var group in new[] { entry.countriesA, entry.countriesB })
                if (group.Length > 1) AddDiplomacyRow(group[..1], allyIcon, group[1..]);
        }

        foreach (var entry in campaign.startingPuppets)
            AddDiplomacyRow(entry.country is { } c ? [c] : [], puppetIcon, entry.puppets);
    }

    private void AddDiplomacyRow(CountryData[] first, Sprite? icon, CountryData[] second)
    {
        var clone = GameObject.Instantiate(diplomacyIndicatorTemplate!, diplomacyIndicatorSpawnParent);
        var drawn = clone.GetComponentInChildren<CountryDiplomacyIconIndicatorSlot>(includeInactive: true)?.Setup(first, second, icon) ?? false;
        clone.SetActive(drawn);
    }

    internal static void ClearChildren(Transform parent, GameObject keep)
    {
        foreach (var child in parent.Children.ToList())
            if (child.GameObject != keep) GameObject.Destroy(child.GameObject);
    }

    internal static GameObject? FindChild(GameObject obj, string name) =>
        obj.Transform.Children.FirstOrDefault(c => c.GameObject.Name == name)?.GameObject;

    internal static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }

    private void SetImage(Sprite? sprite)
    {
        if (seImage is null) return;
        seImage.Sprite = sprite;
        seImage.Enabled = sprite is not null;
    }
}
