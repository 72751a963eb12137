/*
 * Runs the coalition creation screen, from listing candidate countries to founding the coalition.
 * Start clones one row per candidate into a target list and an invitation list, and clicks on
 * those rows change targets and joinedAllies. Accepted clicks end in OnSelectionChanged, which
 * asks the invitable countries again whether they would join, drops those that refuse, and redraws
 * the shades, preview, counters and requirements. Create checks the selection through
 * CreationError, asks for confirmation, and then founds the coalition and closes the screen. The
 * widget fields must be set before Awake, and until Start has found a player country the selection
 * is not evaluated.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;
using Quorv.Diplomacy;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>
/// Forms a coalition: the player picks one or two targets and invites two to four countries, each of which says
/// whether it would join against those targets; the requirements are shown as the selection changes.
/// </summary>
public sealed class CreateCoalitionPanel : Component
{
    /// <summary>
    /// Decides a row's shade: None shows no shade, Joined uses selectedColor and Declined uses
    /// notAvailableColor. Target rows use Joined for "selected" as well.
    /// </summary>
    public enum JoinState
    {
        None = 0,
        Joined = 1,
        Declined = 2,
    }

    /// <summary>
    /// Ties an invitable country to its row and its latest answer. The same instance sits in
    /// allInvitableCountries and, once picked, in joinedAllies; as a class it is compared by
    /// reference, so Contains and Remove need that very instance.
    /// </summary>
    public sealed class InvitableCountry(Country country, GameObject countrySlotTransform)
    {
        public Country country = country;
        public GameObject countrySlotTransform = countrySlotTransform;
        /// <summary>
        /// Recomputed by OnSelectionChanged, so it is valid only for the current targets.
        /// </summary>
        public bool willJoin;
    }

    /// <summary>
    /// From here to closeButton, the screen's builder supplies the widgets. Most uses tolerate
    /// null, so a missing widget means a missing feature and not an exception.
    /// </summary>
    public Transform? targetCountriesSpawnParent;
    public GameObject? targetCountriesSpawnTemplate;
    public Transform? invitableCountriesSpawnParent;
    public GameObject? invitableCountriesSpawnTemplate;
    public Text? targetAcceptedCount;
    public Text? inviteAcceptedCount;
    public CountryDiplomacyIconIndicatorSlot? coalitionVisual;
    public Text? requiredValuesTextMesh;
    public Button? createCoalitionButton;
    public Button? closeButton;
    /// <summary>
    /// Both shades are partly transparent because they are laid over the whole row and its text
    /// must stay readable.
    /// </summary>
    public Color selectedColor = new(0.3f, 0.75f, 0.3f, 0.45f);
    public Color notAvailableColor = new(0f, 0f, 0f, 0.6f);
    public Sprite? allyIcon;
    public Sprite? enemyIcon;
    public Sprite? coalitionVisualIcon;
    public LocalString requiredLevelLocalized = new("required_level", "coalition");
    public LocalString requiredGoldLocalized = new("required_gold", "coalition");
    public LocalString requiredDiplomacyPointLocalized = new("required_diplomacy", "coalition");

    public List<Country> targets = [];
    /// <summary>
    /// Holds only records whose willJoin is true after each OnSelectionChanged. The player is not
    /// in it, so its count is that of the invited countries.
    /// </summary>
    public List<InvitableCountry> joinedAllies = [];
    public List<InvitableCountry> allInvitableCountries = [];
    private Country? player;
    /// <summary>
    /// Lets OnTargetClicked find the row when it is called with a country alone.
    /// </summary>
    private readonly Dictionary<Country, GameObject> _targetSlots = [];

    /// <summary>
    /// Connects the buttons a single time, because listeners add up and a second registration would
    /// run Close or Create twice per click.
    /// </summary>
    protected override void Awake()
    {
        targets = [];
        joinedAllies = [];
        allInvitableCountries = [];
        closeButton?.OnClick.AddListener(Close);
        createCoalitionButton?.OnClick.AddListener(Create);
    }

    protected override void Start()
    {
        // Without a player country both lists stay unfilled, and the later methods return early or
        // report an error.
        player = CampaignManager.PlayerCountry;
        if (player is null) return;
        var diplomacy = player.Diplomacy;
        // Enemies and neutrals may be targets, allies and neutrals may be invited, so a neutral
        // country can appear in both lists.
        SpawnSlots(targetCountriesSpawnParent, targetCountriesSpawnTemplate, Candidates(player, diplomacy.GetEnemies(), diplomacy.GetNeutrals()), false);
        SpawnSlots(invitableCountriesSpawnParent, invitableCountriesSpawnTemplate, Candidates(player, diplomacy.GetAllies(), diplomacy.GetNeutrals()), true);
        // First evaluation, with no targets yet. The null country marks that nothing was picked,
        // which leaves the requirements uncoloured.
        OnSelectionChanged(null, false);
    }

    /// <summary>
    /// The first relation's countries, then the neutral ones not listed yet, strongest first (ties by name); only
    /// countries that still hold land on the map.
    /// </summary>
    public static List<Country> Candidates(Country player, List<Country> first, List<Country> neutrals)
    {
        // Without a campaign instance, holding at least one territory counts as being alive on the
        // map.
        var campaign = CampaignManager.Instance;
        var list = first.Concat(neutrals).Distinct()
            .Where(c => c != player && (campaign?.IsAliveOnMap(c) ?? c.Territories.Count > 0))
            .ToList();
        // The sort covers the joined list, so relation does not outrank power: a neutral of power
        // 80 comes before an enemy of power 50.
        return list.OrderByDescending(c => c.Power).ThenBy(c => c.Data.NameLocal, StringComparer.CurrentCulture).ToList();
    }

    /// <summary>
    /// Fills one list. The invitation flag decides whether a row gets an InvitableCountry record or
    /// an entry in _targetSlots, and with that which click handler it calls. Records are appended,
    /// so it is meant to run once per list.
    /// </summary>
    private void SpawnSlots(Transform? parent, GameObject? template, List<Country> candidates, bool invitation)
    {
        SlotRows.Clear(parent, template);
        template?.SetActive(false);
        foreach (var country in candidates)
        {
            if (SlotRows.Add(template, parent) is not { } slot) continue;
            // A null record is what marks a target row, both in the click handler and further
            // down.
            var record = invitation ? new InvitableCountry(country, slot) : null;
            slot.GetComponent<CountrySlot>()?.Setup(country.Data.NameLocal, country.Data.Icon, () =>
            {
                if (record is null) OnTargetClicked(country, slot);
                else OnInvitationClicked(record);
            });
            SetDiplomacyIcon(slot, country);
            if (slot.Transform.Find("Power")?.GameObject.GetComponent<Text>() is { } power) power.Value = country.Power.ToString(CultureInfo.CurrentCulture);
            if (record is not null)
            {
                allInvitableCountries.Add(record);
                // Only a starting state; the OnSelectionChanged call at the end of Start shades
                // those who decline.
                SetJoinedOrNotVisual(slot, JoinState.None);
            }
            else
            {
                _targetSlots[country] = slot;
            }
        }
    }

    /// <summary>
    /// Shows the ally or enemy mark, with ally tested first, and hides the icon for a neutral
    /// country.
    /// </summary>
    private void SetDiplomacyIcon(GameObject slot, Country country)
    {
        if (slot.Transform.Find("DiploImage")?.GameObject is not { } icon || player is null) return;
        var sprite = player.Diplomacy.IsAlly(country) ? allyIcon : player.Diplomacy.IsEnemy(country) ? enemyIcon : null;
        var shown = player.Diplomacy.IsAlly(country) || player.Diplomacy.IsEnemy(country);
        if (icon.GetComponent<Image>() is { } image) image.Sprite = sprite;
        icon.SetActive(shown);
    }

    /// <summary>
    /// The colour is set only when the shade is shown, since a hidden one is coloured again at its
    /// next use.
    /// </summary>
    public void SetJoinedOrNotVisual(GameObject slot, JoinState state)
    {
        if (slot.Transform.Find("Block")?.GameObject is not { } block) return;
        block.SetActive(state != JoinState.None);
        if (state != JoinState.None && block.GetComponent<Image>() is { } image) image.Color = state == JoinState.Joined ? selectedColor : notAvailableColor;
    }

    public void OnTargetClicked(Country country, GameObject? slot = null)
    {
        slot ??= _targetSlots.GetValueOrDefault(country);
        // Deselecting is tried before the limit is checked, so a full selection can still be
        // reduced.
        if (targets.Remove(country))
        {
            if (slot is not null) SetJoinedOrNotVisual(slot, JoinState.None);
            OnSelectionChanged(country, true);
            return;
        }

        if (targets.Count >= CoalitionUtils.MaxSelectableTarget)
        {
            Popups.GetText()?.WithError().Show(Texts.Get("error_maximum_selection", "errors"));
            return;
        }

        targets.Add(country);
        if (slot is not null) SetJoinedOrNotVisual(slot, JoinState.Joined);
        // True drops the chosen allies, because they agreed to a different set of targets and must
        // be invited again.
        OnSelectionChanged(country, true);
    }

    public void OnInvitationClicked(InvitableCountry record)
    {
        // Testing refusal first can't block a deselection, because a record in joinedAllies always
        // has willJoin set.
        if (!record.willJoin)
        {
            Popups.GetText()?.WithError().Show(Texts.Get("error_doesnt_want_to_join", "coalition",
                new Dictionary<string, object> { ["a0"] = record.country.Data.NameLocal }));
            return;
        }

        if (joinedAllies.Remove(record))
        {
            SetJoinedOrNotVisual(record.countrySlotTransform, JoinState.None);
            // False keeps the other allies: a country's answer is evaluated from itself, the
            // player and the targets, not from who else was invited.
            OnSelectionChanged(record.country, false);
            return;
        }

        if (joinedAllies.Count >= CoalitionUtils.MaxInvitableCount)
        {
            Popups.GetText()?.WithError().Show(Texts.Get("error_maximum_selection", "errors"));
            return;
        }

        joinedAllies.Add(record);
        SetJoinedOrNotVisual(record.countrySlotTransform, JoinState.Joined);
        OnSelectionChanged(record.country, false);
    }

    /// <summary>
    /// Brings answers and display in line with the selection. The country is used only for being
    /// null or not, which decides whether the requirements are coloured.
    /// </summary>
    public void OnSelectionChanged(Country? country, bool dropAllies)
    {
        if (player is null) return;
        if (dropAllies)
        {
            // Each country's willingness depends on the targets.
            foreach (var joined in joinedAllies)
            {
                joined.willJoin = false;
                SetJoinedOrNotVisual(joined.countrySlotTransform, JoinState.None);
            }

            // Cleared after the loop, since changing a list while enumerating it throws.
            joinedAllies.Clear();
        }

        foreach (var record in allInvitableCountries)
        {
            // Asks every invitable country, picked or not, so rows can turn from declined to
            // available as targets change.
            record.willJoin = EvaluateIfWillJoin(record.country);
            // Keeps the rule that a chosen ally is a willing one; the enumerated list is a
            // different one, so removing here is allowed.
            if (!record.willJoin) joinedAllies.Remove(record);
            var state = joinedAllies.Contains(record) ? JoinState.Joined : record.willJoin ? JoinState.None : JoinState.Declined;
            SetJoinedOrNotVisual(record.countrySlotTransform, state);
        }

        if (coalitionVisual is not null)
        {
            // Setup appends icons and hides the row when a side is empty, so the old icons are
            // cleared and the row is shown again first. The player is always on the first side,
            // which means that the row ends up hidden exactly while there are no targets. With two
            // allies and one target it shows three icons, the mark and one icon.
            coalitionVisual.Clear();
            coalitionVisual.GameObject.SetActive(true);
            coalitionVisual.Setup([player.Data, .. joinedAllies.Select(j => j.country.Data)], [.. targets.Select(t => t.Data)], coalitionVisualIcon);
        }

        if (requiredValuesTextMesh is not null) requiredValuesTextMesh.Value = RequirementText(player, joinedAllies.Count, targets.Count, country is not null);
        if (inviteAcceptedCount is not null) inviteAcceptedCount.Value = string.Format(CultureInfo.CurrentCulture, "{0}/{1}", joinedAllies.Count, CoalitionUtils.MaxInvitableCount);
        if (targetAcceptedCount is not null) targetAcceptedCount.Value = string.Format(CultureInfo.CurrentCulture, "{0}/{1}", targets.Count, CoalitionUtils.MaxSelectableTarget);
    }

    /// <summary>
    /// A country that is not computer-run, or whose personality has no coalition answer, counts as
    /// unwilling.
    /// </summary>
    private bool EvaluateIfWillJoin(Country country) =>
        player is not null && DiploSteps.IsComputer(country) && DiploSteps.Personality(country)?.coalitionRequestAnswer is { } answer
        && answer.Evaluate(country, player, targets);

    /// <summary>Level, coins and points needed; coloured by whether the player meets them once the player has picked something.</summary>
    public string RequirementText(Country player, int allies, int targetCount, bool coloured)
    {
        // The price depends on allies and targets, the diplomacy points on the targets alone.
        var cost = CoalitionUtils.CalculateCoalitionCost(allies, targetCount);
        var points = CoalitionUtils.CalculateRequiredDiplomacyPoint(targetCount);
        // Adds a rich-text colour tag, green when met and red when not, or returns the plain text
        // while nothing has been picked.
        string Line(string text, bool met) => coloured ? $"<color={(met ? "green" : "red")}>{text}</color>" : text;
        return string.Join("\n",
            Line($"{requiredLevelLocalized.Value}: {GameUtils.GetRomanNumber(CoalitionUtils.RequiredLevel)}", player.LevelSystem.Level > CoalitionUtils.RequiredLevel - 1),
            Line(string.Format(CultureInfo.CurrentCulture, "{0}: {1}", requiredGoldLocalized.Value, cost), cost <= player.Economy.Value),
            Line(string.Format(CultureInfo.CurrentCulture, "{0}: {1}", requiredDiplomacyPointLocalized.Value, points), player.DiplomacyLimit >= points));
    }

    /// <summary>Why the coalition cannot be made now (the text of the error), or null when it can.</summary>
    public string? CreationError()
    {
        // Checks run from specific to general: the counts come first so the player learns which
        // list to correct, and CanCreateCoalition decides the rest with one general message.
        if (player is null) return Texts.Get("check_for_requirements", "errors");
        var allies = joinedAllies.Select(j => j.country).ToList();
        if (allies.Count is < CoalitionUtils.MinInvitableCount or > CoalitionUtils.MaxInvitableCount) return Texts.Get("error_select_allies_coalition", "coalition");
        if (targets.Count is < CoalitionUtils.MinSelectableTarget or > CoalitionUtils.MaxSelectableTarget) return Texts.Get("error_select_targets_coalition", "coalition");
        if (!CoalitionUtils.CanCreateCoalition(player, allies, targets)) return Texts.Get("check_for_requirements", "errors");
        return null;
    }

    /// <summary>
    /// Confirms in two steps: an invalid selection ends in an error popup, a valid one in a prompt
    /// whose callback does the founding.
    /// </summary>
    public void Create()
    {
        if (CreationError() is { } error)
        {
            Popups.Get<ErrorPopupBox>()?.WithDesc(Texts.Get("error_couldnt_create_coalition", "errors") + " " + error).Show();
            return;
        }

        // Can't be null here, because CreationError returns an error when there is no player.
        var founder = player!;
        // Both selections are copied, so the callback works with what was chosen when the prompt
        // opened, whatever happens to the live lists meanwhile.
        var allies = joinedAllies.Select(j => j.country).ToList();
        var chosenTargets = targets.ToList();
        PopupUtils.PromptShow(Texts.Get("coalition", "coalition"), Texts.Get("prompt_coalition", "coalition"), () =>
        {
            // The coalition is created before the quest checks, so they run when it already
            // exists, and the screen closes last.
            CoalitionUtils.CreateCoalition(founder, allies, chosenTargets, true);
            GameManager.Instance?.QuestHandler?.CheckQuests_CreateCoalition(allies, chosenTargets);
            Quorv.DailyQuests.DailyQuestCompletionChecker.OnCoalitionCreated();
            Close();
        });
    }

    /// <summary>
    /// Serves the close button and a finished creation alike; without a known scene entry it does
    /// nothing.
    /// </summary>
    public void Close()
    {
        if (SceneGetter.Scenes?.coalitionCreationUI is { } scene) SceneLoader.Remove(scene);
    }
}
