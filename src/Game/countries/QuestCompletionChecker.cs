/*
 * Turns campaign events into quest checks. Start takes the quest handler and waits for the map's
 * initialisation; each initialisation then refreshes the player and campaign, drops the old
 * subscriptions, joins the current instances and raises the PlayedAs check. From then on the small
 * handlers filter the events and pass them to the quest handler, with the arguments the quest
 * conditions will read. The subscribed instances are remembered in their own fields, because
 * leaving an event works only on the object that was joined.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Quests;

namespace Quorv.Controllers;

/// <summary>
/// Raises the quest checks of the campaign scene: it follows the player's country and the campaign's managers from
/// the moment the map is initialised, and hands each event to the game manager's quest handler.
/// </summary>
public class QuestCompletionChecker : Component
{
    /// <summary>
    /// Used only as a sign that a campaign is loaded: turn checks are skipped while it is null.
    /// </summary>
    public CampaignData? campaign;
    /// <summary>
    /// The country the diplomacy handlers compare against to decide whether an event concerns the
    /// player.
    /// </summary>
    public Country? player;
    /// <summary>
    /// Kept apart from player, which is overwritten before the old subscriptions are dropped;
    /// unsubscribing through player would then miss the previous country.
    /// </summary>
    private Country? _subscribedPlayer;
    public QuestHandler? questHandler;

    // The managers subscribed to, so that the handlers leave the same instances they joined.
    private TurnManager? _subscribedTurnManager;
    private CampaignManager? _subscribedCampaignManager;
    private DiplomacyManager? _subscribedDiplomacyManager;

    protected override void Start()
    {
        // May still be null here; OnInitializeComplete looks it up again in that case.
        questHandler = GameManager.Instance?.QuestHandler;
        CampaignInitializer.OnInitializeComplete += OnInitializeComplete;
    }

    protected override void OnDestroy()
    {
        // The event is static, so without this it would keep the destroyed component reachable and
        // go on calling it.
        CampaignInitializer.OnInitializeComplete -= OnInitializeComplete;
        UnsubscribeCampaign();
    }

    private void OnInitializeComplete(object? sender, EventArgs args)
    {
        if (questHandler is null)
        {
            questHandler = GameManager.Instance?.QuestHandler;
            Log.Info("Quest Handler: " + (questHandler?.ToString() ?? "null"));
        }

        player = PlayerController.Instance?.MyCountry;
        campaign = CampaignManager.Instance?.GetCampaignData();

        // A second initialisation in the same scene must not subscribe twice.
        UnsubscribeCampaign();
        SubscribeCampaign(player);

        // Comes last so that player and the subscriptions are already in place when the first
        // check runs.
        questHandler?.CheckQuests(TriggerOn.PlayedAs, null);
    }

    private void SubscribeCampaign(Country? country)
    {
        _subscribedPlayer = country;
        if (country is not null)
        {
            country.Diplomacy.OnPuppet += OnPuppet;
            country.Diplomacy.OnAnnexPuppet += OnAnnexPuppet;
            country.Diplomacy.OnRemovePuppet += OnRemovePuppet;
            country.Diplomacy.OnRemoveAlly += OnRemoveAlly;
            country.OnPlayerRebelPurposely += OnPlayerRebelPurposely;
            country.LevelSystem.OnLevelChanged += OnLevelChanged;
        }

        _subscribedTurnManager = TurnManager.Instance;
        if (_subscribedTurnManager is not null) _subscribedTurnManager.OnBegin += OnTurnBegin;
        _subscribedCampaignManager = CampaignManager.Instance;
        if (_subscribedCampaignManager is not null) _subscribedCampaignManager.OnReturnedFromCombat += OnReturnedFromCombat;
        _subscribedDiplomacyManager = DiplomacyManager.Instance;
        if (_subscribedDiplomacyManager is not null)
        {
            _subscribedDiplomacyManager.OnDeclaredWar += OnDeclaredWar;
            _subscribedDiplomacyManager.OnBecomeAllies += OnBecomeAllies;
            _subscribedDiplomacyManager.OnPeaceTreatySigned += OnPeaceTreatySigned;
        }
    }

    /// <summary>
    /// Clears each field after leaving its events, so a repeated call, or a call before anything
    /// was joined, does nothing.
    /// </summary>
    private void UnsubscribeCampaign()
    {
        if (_subscribedPlayer is { } country)
        {
            country.Diplomacy.OnPuppet -= OnPuppet;
            country.Diplomacy.OnAnnexPuppet -= OnAnnexPuppet;
            country.Diplomacy.OnRemovePuppet -= OnRemovePuppet;
            country.Diplomacy.OnRemoveAlly -= OnRemoveAlly;
            country.OnPlayerRebelPurposely -= OnPlayerRebelPurposely;
            country.LevelSystem.OnLevelChanged -= OnLevelChanged;
            _subscribedPlayer = null;
        }

        if (_subscribedTurnManager is not null) _subscribedTurnManager.OnBegin -= OnTurnBegin;
        if (_subscribedCampaignManager is not null) _subscribedCampaignManager.OnReturnedFromCombat -= OnReturnedFromCombat;
        if (_subscribedDiplomacyManager is not null)
        {
            _subscribedDiplomacyManager.OnDeclaredWar -= OnDeclaredWar;
            _subscribedDiplomacyManager.OnBecomeAllies -= OnBecomeAllies;
            _subscribedDiplomacyManager.OnPeaceTreatySigned -= OnPeaceTreatySigned;
        }

        _subscribedTurnManager = null;
        _subscribedCampaignManager = null;
        _subscribedDiplomacyManager = null;
    }

    private void OnPuppet(object? sender, PuppetEventArgs e) => questHandler?.CheckQuests(TriggerOn.HavePuppet, null);

    private void OnAnnexPuppet() => questHandler?.CheckQuests(TriggerOn.AnnexPuppet, null);

    private void OnRemovePuppet(object? sender, PuppetEventArgs e) => questHandler?.CheckQuests(TriggerOn.RemovePuppet, null);

    private void OnRemoveAlly() => questHandler?.CheckQuests(TriggerOn.RemoveAlly, null);

    private void OnPlayerRebelPurposely(object? sender, EventArgs e) => questHandler?.CheckQuests(TriggerOn.PlayerRebels, null);

    private void OnLevelChanged() => questHandler?.CheckQuests(TriggerOn.LevelChanged, null);

    /// <summary>
    /// The end-of-turn conditions are checked when the next turn begins, followed by the
    /// recruitment check.
    /// </summary>
    private void OnTurnBegin(object? sender, TurnEventArgs e)
    {
        if (campaign is null) return;
        questHandler?.CheckQuests(TriggerOn.TurnEnd, null);
        questHandler?.CheckQuests_RecruitUnit();
    }

    private void OnReturnedFromCombat(int territoryCount, bool playerWon, Country? combatCreator, bool isOffensiveBattle) =>
        questHandler?.CheckQuests_CombatFinished(territoryCount, playerWon, combatCreator, isOffensiveBattle);

    private void OnDeclaredWar(object? sender, DiplomacyEventArgs e)
    {
        // Only the player's own declarations count, not wars declared on the player. The null test
        // matters because a missing source would otherwise equal a missing player.
        if (e.source is not null && e.source == player) questHandler?.CheckQuests_DeclareWar(e.target);
    }

    private void OnBecomeAllies(object? sender, DiplomacyEventArgs e)
    {
        if (e.source is null || e.target is null) return;
        // Whichever side the player is on, the other side's data is passed on: if the player is
        // the target, the quest sees the source.
        if (e.source == player) questHandler?.CheckQuests_BecomeAlliesWith(e.target.Data);
        else if (e.target == player) questHandler?.CheckQuests_BecomeAlliesWith(e.source.Data);
    }

    private void OnPeaceTreatySigned(object? sender, DiplomacyEventArgs e)
    {
        // Either signatory may be the player, and the null test keeps an absent side from matching
        // an absent player.
        if (player is not null && (e.source == player || e.target == player)) questHandler?.CheckQuests(TriggerOn.SignedPeace, null);
    }
}
