/*
 * Checks the campaign's country registry: lookup, removal and return of countries, who counts as
 * alive, rivalries, difficulty and the combat-end event. Every test works on three countries whose
 * ids follow their order in the list, so Rome is 1, with Gaul as the player. Save data reaches the
 * manager through a static source, and custom campaigns are registered statically too, so disposal
 * resets the campaign registry before the test campaign goes.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;

namespace Flaglings.Game.Tests.Campaign;

public sealed class CampaignManagerTests : IDisposable
{
    private readonly TestCampaign _c = new("Player Rome Gaul", player: "Gaul");

    public void Dispose()
    {
        CampaignGetter.ResetStatics();
        _c.Dispose();
    }

    private CampaignManager M => _c.Registry;

    /// <summary>
    /// Name lookup is case-sensitive, and an unknown name or id gives null instead of throwing.
    /// </summary>
    [Fact]
    public void CountriesAreFoundByIdDefinitionAndExactName()
    {
        Assert.Same(_c["Rome"], M.GetCountry(1));
        Assert.Same(_c["Rome"], M.GetCountry(_c["Rome"].Data));
        Assert.Same(_c["Rome"], M.GetCountry("Rome"));
        Assert.Null(M.GetCountry("rome"));
        Assert.Null(M.GetCountry(9));
        Assert.Equal(3, M.CountryLength);
    }

    /// <summary>
    /// A country called "Player" does exist here, but the name is taken as a role first and so
    /// leads to Gaul.
    /// </summary>
    [Fact]
    public void PlayerNamesThePlayersCountryEvenWhenADefinitionIsCalledPlayer()
    {
        Assert.Same(_c["Gaul"], M.GetCountry("Player"));
    }

    [Fact]
    public void RemovedCountryStaysPersistentAndComesBackByName()
    {
        var rome = _c["Rome"];
        // Adding a country that is already listed must not create a second entry, so the count
        // stays at 3.
        M.AddCountry(rome);
        Assert.Equal(3, M.GetCountriesPersistent().Count);

        M.RemoveCountry(rome);
        Assert.Null(M.GetCountry(1));
        Assert.Same(rome, M.GetCountryPersistent(1));
        Assert.Equal(2, M.CountryLength);

        // Coming back by name returns the same object with its old id, but at the end of the list.
        // Position and id therefore differ from here on: Rome has id 1 and index 2.
        Assert.Same(rome, M.AddCountry("Rome"));
        Assert.Same(rome, M.GetCountry(1));
        Assert.Equal([_c["Player"], _c["Gaul"], rome], M.GetCountries());

        // A name that was never registered cannot be created this way; the call returns null and
        // both lists stay as they were.
        Assert.Null(M.AddCountry("Carthage"));
        Assert.Equal(3, M.CountryLength);
        Assert.Equal(3, M.GetCountriesPersistent().Count);
    }

    [Fact]
    public void OnlyListedCountriesHoldingTerritoryAreAliveOnMap()
    {
        _c.Map("t1-t2").Owns("Rome", "t1");

        Assert.True(M.IsAliveOnMap(_c["Rome"]));
        Assert.False(M.IsAliveOnMap(_c["Gaul"]));
        Assert.False(M.IsAliveOnMap(null));
        Assert.Equal([_c["Rome"]], M.GetCountriesThatHaveTerritories());

        // Removal from the list is the only change made, and it is enough to end Rome's life on
        // the map.
        M.RemoveCountry(_c["Rome"]);
        Assert.False(M.IsAliveOnMap(_c["Rome"]));
    }

    /// <summary>
    /// Only Rome's entry names a rival, so the reverse question must answer false. The save's
    /// campaign id has to match the campaign's, 4242, for the data to be found.
    /// </summary>
    [Fact]
    public void RivalriesAreOneWayAndDisabledWithRandomisedAI()
    {
        var campaign = new CampaignData { campaignId = new IntId(4242) };
        campaign.countryRivalries = [new CampaignData.CountryRivals { country = _c["Rome"].Data, rivals = [_c["Gaul"].Data] }];
        CampaignGetter.AddCustomCampaign(campaign);
        var save = new SaveData { campaignId = 4242, difficulty = 4 };
        CampaignManager.SaveDataSource = () => save;

        Assert.Same(campaign, M.GetCampaignData());
        Assert.Equal(4, M.GetDifficulty());
        Assert.True(M.HaveRivalryBetween(_c["Rome"].Data, _c["Gaul"].Data));
        Assert.False(M.HaveRivalryBetween(_c["Gaul"].Data, _c["Rome"].Data));

        using var log = CapturingLogSink.Attach();
        // A second manager beside a living one logs an error and is gone after a frame. The first
        // must be destroyed before another can take its place.
        var fresh = new GameObject("Next").AddComponent<CampaignManager>();
        _c.Host.StepFrame();
        Assert.False(fresh.IsAlive());
        GameObject.DestroyImmediate(_c.Registry.GameObject);
        var randomised = new GameObject("Randomised").AddComponent<CampaignManager>();
        // The static source returns this same save object, so changing it here is visible to the
        // new manager.
        save.isRandomizedAI = true;

        Assert.False(randomised.HaveRivalryBetween(_c["Rome"].Data, _c["Gaul"].Data));
        Assert.False(randomised.HaveRivalryBetween(_c["Gaul"].Data, _c["Rome"].Data));
        // Two questions were asked, yet the notice may appear only once.
        Assert.Single(log.Texts(), t => t == "Rivalries disabled!!");
        Assert.True(log.Contains("[CampaignManager] Multiple CampaignManager instances found!", LogLevel.Error));
    }

    [Fact]
    public void DifficultyIsNormalWithoutASaveRecord()
    {
        Assert.Equal((int)Difficulty.Normal, M.GetDifficulty());
        Assert.Null(M.GetCampaignData());
    }

    [Fact]
    public void CombatEndReachesItsListenersWithTheFourValues()
    {
        (int, bool, object?, bool)? got = null;
        M.OnReturnedFromCombat += (count, won, creator, offensive) => got = (count, won, creator, offensive);

        M.TriggerCombatEnd(3, true, _c["Rome"], false);

        Assert.Equal((3, true, (object?)_c["Rome"], false), got);
    }
}
