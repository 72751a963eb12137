using Flaglings.Engine;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;

namespace Quorv.Controllers;

/// <summary>
/// Unlocks the campaign's secret Flaglings that are won on the map: a capture quest when, at a turn begin, the
/// player holds every territory of its set, a puppet quest when its country becomes the player's puppet.
/// </summary>
public class SecretFlaglingsUnlockChecker : Component
{
    public CampaignData? campaign;
    public Country? player;

    private Country? _subscribedPlayer;
    private TurnManager? _subscribedTurnManager;

    protected override void Start() => CampaignInitializer.OnInitializeComplete += OnInitializeComplete;

    protected override void OnDestroy()
    {
        CampaignInitializer.OnInitializeComplete -= OnInitializeComplete;
        Unsubscribe();
    }

    private void OnInitializeComplete(object? sender, EventArgs args)
    {
        player = PlayerController.Instance?.MyCountry;
        campaign = CampaignManager.Instance?.GetCampaignData();

        // Initialised again in the same scene: follow the new player once, not twice.
        Unsubscribe();
        _subscribedPlayer = player;
        if (player is not null) player.Diplomacy.OnPuppet += OnPuppet;
        _subscribedTurnManager = TurnManager.Instance;
        if (_subscribedTurnManager is not null) _subscribedTurnManager.OnBegin += OnTurnBegin;
    }

    private void Unsubscribe()
    {
        if (_subscribedPlayer is not null) _subscribedPlayer.Diplomacy.OnPuppet -= OnPuppet;
        if (_subscribedTurnManager is not null) _subscribedTurnManager.OnBegin -= OnTurnBegin;
        _subscribedPlayer = null;
        _subscribedTurnManager = null;
    }

    private void OnTurnBegin(object? sender, TurnEventArgs e)
    {
        if (campaign is null || player is null) return;
        var held = player.Territories.Select(t => t.remapColor).ToList();
        foreach (var quest in campaign.secretCountriesCaptureQuests)
        {
            if (quest?.country is null || FlaglingGetter.IsUnlocked(quest.country)) continue;
            var set = quest.territorySetData;
            if (set is not null && set.IsAllCaptured(held)) Reveal(quest.country);
        }
    }

    private void OnPuppet(object? sender, PuppetEventArgs e)
    {
        if (campaign is null || e.puppet?.Data is not { } puppetData) return;
        foreach (var quest in campaign.secretCountriesPuppetQuests)
            if (quest?.country is not null && !FlaglingGetter.IsUnlocked(quest.country) && quest.country == puppetData) Reveal(quest.country);
    }

    private static void Reveal(CountryData country) => FlaglingGetter.RevealBall(country, true, true, true, -1, true, null);
}
