/*
 * Checks when a campaign's secret countries are unlocked and revealed, either because the player
 * holds a set of territories as a turn begins or because a country becomes the player's puppet.
 * Each test fills the quest lists of one custom campaign, calls StartMap, then moves land, begins
 * turns or makes puppets, and reads the outcome from FlaglingGetter and the reveal queue. The
 * unlocks and the queue are static, so they are reset both before and after each test.
 */
using Flaglings.Engine;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Campaign;
using Flaglings.Game.Tests.Data;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.PlayFab.Core;
using Quorv.UI;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Countries;

public sealed class SecretUnlockTests : IDisposable
{
    /// <summary>
    /// Links the save data to the custom campaign. One test moves the save to the next number so
    /// that the lookup finds nothing.
    /// </summary>
    private const int CampaignId = 515;
    private readonly DefinitionContent _content = new();
    private readonly TestCampaign _c;
    private readonly CampaignData _campaign = new() { campaignId = CampaignId };

    public SecretUnlockTests()
    {
        var prefs = Preferences.UseMemory();
        // A guest id with no sign-in gives a guest profile, set up before FlaglingGetter is
        // initialised.
        prefs.SetString(LocalProfileScope.GuestCustomIdKey, "guest_1");
        LocalProfileScope.UseSignInState(() => null);
        FlaglingGetter.ResetStatics();
        FlaglingRevealQueue.ResetStatics();
        QuestFixtures.ResetScene();
        // Has to follow the resets and precede the GetBall calls, which read what it loads.
        FlaglingGetter.InitWaitForResult();

        _c = new TestCampaign("Player Ally");
        _c.AddCountry("France", FlaglingGetter.GetBall(1)!);
        _c.AddCountry("Prussia", FlaglingGetter.GetBall(2)!);
        _c.Map("t1-t2 t2-t3 t3-t4").Owns("Player", "t1").Owns("France", "t2 t3").Ally("Player", "Ally");
        _c.Quests();

        CampaignGetter.AddCustomCampaign(_campaign);
        CampaignManager.SaveDataSource = () => new SaveData { campaignId = CampaignId };
        new GameObject("Checkers").AddComponent<SecretFlaglingsUnlockChecker>();
        // One frame lets the new component run its start-up callbacks before a test raises any
        // event.
        _c.Host.StepFrame();
    }

    public void Dispose()
    {
        _c.Dispose();
        QuestFixtures.ResetScene();
        FlaglingGetter.ResetStatics();
        FlaglingRevealQueue.ResetStatics();
        LocalProfileScope.ResetStatics();
        _content.Dispose();
        Preferences.UseMemory();
    }

    private static CountryData France => FlaglingGetter.GetBall(1)!;
    private static CountryData Prussia => FlaglingGetter.GetBall(2)!;

    private static List<CountryData> Revealed => FlaglingRevealQueue.Requests.Select(r => r.Country).ToList();

    /// <summary>
    /// Territories are named by remapColor, not by label, so the map must already exist. With no
    /// labels the set is empty, which counts as held.
    /// </summary>
    private CampaignData.CountryUnlockCaptureQuest Capture(CountryData country, params string[] labels) => new()
    {
        country = country,
        territorySetData = new TerritorySetData { territories = labels.Select(l => _c.T(l).remapColor).ToList() },
    };

    private static void StartMap() => CampaignInitializer.RaiseInitializeComplete(null);

    [Fact]
    public void AnEmptySetUnlocksAtTheFirstTurnBeginNotAtTheStart()
    {
        _campaign.secretCountriesCaptureQuests = [Capture(France)];

        StartMap();
        // Finishing the map must not unlock by itself; the set is judged only once a turn begins.
        Assert.False(FlaglingGetter.IsUnlocked(France));

        _c.BeginTurn(1);
        Assert.True(FlaglingGetter.IsUnlocked(France));
        var reveal = Assert.Single(FlaglingRevealQueue.Requests);
        Assert.Equal(France, reveal.Country);
        Assert.True(reveal.ShowRevealInfo);
    }

    [Fact]
    public void TheSetMustBeHeldWhenTheTurnBegins()
    {
        _campaign.secretCountriesCaptureQuests = [Capture(Prussia, "t1", "t2")];
        StartMap();

        // The player holds both t1 and t2 for a moment, but t2 is back with France when turn 1
        // begins, so passing possession doesn't count.
        _c.T("t2").Transfer(_c["Player"]);
        _c.T("t2").Transfer(_c["France"]);
        _c.BeginTurn(1);
        Assert.False(FlaglingGetter.IsUnlocked(Prussia));

        _c.T("t2").Transfer(_c["Player"]);
        _c.BeginTurn(2);
        Assert.True(FlaglingGetter.IsUnlocked(Prussia));
    }

    [Fact]
    public void QuestsMetTogetherRevealTheirCountriesInTheirOrderAndOnlyOnce()
    {
        // Both sets are met at turn 1, so the reveals follow list order, Prussia before France,
        // and turn 2 adds none.
        _campaign.secretCountriesCaptureQuests = [Capture(Prussia, "t1"), Capture(France)];
        StartMap();

        _c.BeginTurn(1);
        _c.BeginTurn(2);

        Assert.Equal([Prussia, France], Revealed);
    }

    [Fact]
    public void ACountryAlreadyUnlockedIsNotRevealedAgain()
    {
        // Passing false unlocks without queuing a reveal, as the empty queue at the end requires.
        // Both kinds of quest are then met for France.
        FlaglingGetter.UnlockCountries([France.Id], false);
        _campaign.secretCountriesCaptureQuests = [Capture(France)];
        _campaign.secretCountriesPuppetQuests = [new() { country = France }];
        StartMap();

        _c.BeginTurn(1);
        _c.Puppet("Player", "France");

        Assert.Empty(Revealed);
    }

    [Fact]
    public void APuppetQuestUnlocksWhenItsCountryBecomesThePlayersPuppet()
    {
        _campaign.secretCountriesPuppetQuests = [new() { country = Prussia }, new() { country = France }];
        StartMap();

        // Prussia has a quest but becomes Ally's puppet, not the player's. France then unlocks at
        // once, without a turn beginning.
        _c.Puppet("Ally", "Prussia");
        Assert.False(FlaglingGetter.IsUnlocked(Prussia));

        _c.Puppet("Player", "France");
        Assert.Equal([France], Revealed);
        Assert.True(FlaglingGetter.IsUnlocked(France));
    }

    [Fact]
    public void NothingUnlocksInACampaignThatIsNotKnown()
    {
        // The source is a delegate, so replacing it before StartMap is enough. Both quests would
        // otherwise be met.
        CampaignManager.SaveDataSource = () => new SaveData { campaignId = CampaignId + 1 };
        _campaign.secretCountriesCaptureQuests = [Capture(France)];
        _campaign.secretCountriesPuppetQuests = [new() { country = Prussia }];
        StartMap();

        _c.BeginTurn(1);
        _c.Puppet("Player", "Prussia");

        Assert.Empty(Revealed);
    }
}
