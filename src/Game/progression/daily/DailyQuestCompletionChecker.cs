using System.Globalization;
using Flaglings.Engine;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.Managers;

namespace Quorv.DailyQuests;

/// <summary>
/// Turns what the player does in a campaign or the editor into daily quest reports. It counts nothing itself:
/// each action goes to the server through the manager, and the server's progress comes back. It lives on the
/// object kept for the whole run, so it is there before any campaign finishes setting up.
/// </summary>
public sealed class DailyQuestCompletionChecker : Component
{
    private Country? _player;
    private DiplomacyManager? _matrix;
    private bool _subscribedToCampaign;

    protected override void Start()
    {
        CampaignInitializer.OnInitializeComplete += OnCampaignInitialized;
        CampaignGetter.OnCustomCampaignSaved += OnCustomCampaignSaved;
    }

    protected override void OnDestroy()
    {
        CampaignInitializer.OnInitializeComplete -= OnCampaignInitialized;
        CampaignGetter.OnCustomCampaignSaved -= OnCustomCampaignSaved;
        UnsubscribeFromCampaign();
    }

    /// <summary>Right after the player confirms a new trade offer.</summary>
    public static void OnTradeOfferCreated() => ReportAction(DailyQuestType.CreateTradeOffer, 1, null, null);

    /// <summary>Right after the player confirms a new coalition.</summary>
    public static void OnCoalitionCreated() => ReportAction(DailyQuestType.CreateCoalition, 1, null, null);

    /// <summary>Each report has an id of its own: two actions of one kind are never merged on the client.</summary>
    public static DailyQuestActionReportRequest BuildRequest(DailyQuestType type, int amount, string? sourceId, string? targetId) => new()
    {
        actionId = Guid.NewGuid().ToString("N"),
        actionType = type.ToString(),
        occurredAtUtc = EngineClock.UtcNow.ToString("o", CultureInfo.InvariantCulture),
        amount = amount,
        sourceId = sourceId,
        targetId = targetId,
    };

    public static void ReportAction(DailyQuestType type, int amount, string? sourceId, string? targetId) =>
        DailyQuestManager.ReportAction(BuildRequest(type, amount, sourceId, targetId), null);

    private void OnCampaignInitialized(object? sender, EventArgs e) => SubscribeToCampaign(PlayerController.Instance?.MyCountry, DiplomacyManager.Instance);

    /// <summary>Hooks the player's country of a campaign, replacing any earlier campaign's.</summary>
    public void SubscribeToCampaign(Country? player, DiplomacyManager? matrix)
    {
        UnsubscribeFromCampaign();
        if (player is null) return;
        _player = player;
        player.Diplomacy.OnAnnexPuppet += OnAnnexPuppet;
        player.Diplomacy.OnRemovePuppet += OnRemovePuppet;
        player.Diplomacy.OnRemoveAlly += OnRemoveAlly;
        _matrix = matrix;
        if (matrix is not null) matrix.OnDeclaredWar += OnDeclaredWar;
        _subscribedToCampaign = true;
    }

    public void UnsubscribeFromCampaign()
    {
        if (!_subscribedToCampaign) return;
        if (_player is { } player)
        {
            player.Diplomacy.OnAnnexPuppet -= OnAnnexPuppet;
            player.Diplomacy.OnRemovePuppet -= OnRemovePuppet;
            player.Diplomacy.OnRemoveAlly -= OnRemoveAlly;
        }
        if (_matrix is not null) _matrix.OnDeclaredWar -= OnDeclaredWar;
        _player = null;
        _matrix = null;
        _subscribedToCampaign = false;
    }

    // Only the player's own declarations count; wars on the player or between others are not the player's doing.
    private void OnDeclaredWar(object? sender, DiplomacyEventArgs e)
    {
        if (_player is null || !ReferenceEquals(e.source, _player)) return;
        ReportAction(DailyQuestType.DeclareWar, 1, e.source.Id.ToString(CultureInfo.InvariantCulture), e.target?.Id.ToString(CultureInfo.InvariantCulture));
    }

    private void OnAnnexPuppet() => ReportAction(DailyQuestType.AnnexPuppet, 1, null, null);

    private void OnRemovePuppet(object? sender, PuppetEventArgs e) => ReportAction(DailyQuestType.RemovePuppet, 1, null, null);

    private void OnRemoveAlly() => ReportAction(DailyQuestType.RemoveAlly, 1, null, null);

    private void OnCustomCampaignSaved() => ReportAction(DailyQuestType.CreateCustomCampaign, 1, null, null);
}
