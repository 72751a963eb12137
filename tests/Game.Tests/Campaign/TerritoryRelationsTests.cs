/*
 * Checks how countries and territories stand to each other on one small map: friendliness,
 * borders, battles, change of owner, puppets, the territory index and rewards. xUnit makes a new
 * instance for each test case, so the constructor builds the same map and diplomacy every time and
 * a test may change them freely. Dispose clears the static managers that TestCampaign sets up.
 * List comparisons depend on order, which mostly comes from the labels in Owns and the neighbour
 * pairs in Map, so reordering either string can change the results.
 */
using Flaglings.Engine;
using Quorv.Countries;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Campaign;

/// <summary>
/// Five territories: t3 and t5 are seaports, so t3-t5 is a sea link.
/// <code>
///  t1 ── t2 ── t3 (Foe)
///   \   /  \  ~ |
///    t5 ~~~~~   t4 (Vassal)
/// </code>
/// Player holds t1 and t2; t5 is wasteland.
/// </summary>
public sealed class TerritoryRelationsTests : IDisposable
{
    private readonly TestCampaign _c;

    public TerritoryRelationsTests()
    {
        _c = new TestCampaign("Player Friend Foe Vassal Lord");
        // Pairs are linked in the order written, which fixes each neighbour list: t2 gets t1, t3,
        // t5 and t3 gets t2, t4, t5. Ids follow first mention, so t1 is 0 and t3 is 2. Friend and
        // Lord hold no land.
        _c.Map("t1-t2 t2-t3 t3-t4 t4-t5 t1-t5 t2-t5 t3-t5", seaports: "t3 t5")
            .Owns("Player", "t1 t2").Owns("Foe", "t3").Owns("Vassal", "t4")
            .Ally("Player", "Friend").War("Player", "Foe").Puppet("Player", "Vassal");
    }

    public void Dispose() => _c.Dispose();

    [Theory]
    [InlineData("Player", true, false)]
    [InlineData("Friend", true, true)]
    [InlineData("Vassal", true, true)]
    [InlineData("Foe", false, false)]
    [InlineData("Lord", false, false)]
    public void FriendlinessToThePlayer(string country, bool friendly, bool friendlyNotMe)
    {
        // The player counts as friendly to itself, so only the second check tells it apart from an
        // ally or a puppet.
        Assert.Equal(friendly, _c[country].IsFriendly());
        Assert.Equal(friendlyNotMe, _c[country].IsFriendlyNotMe());
    }

    [Fact]
    public void ThePlayersSuperiorIsFriendly()
    {
        // Lord starts out not friendly; becoming the player's superior is what changes that, so
        // friendliness reaches up to a superior as well as down to puppets.
        _c.Puppet("Lord", "Player");

        Assert.True(_c["Lord"].IsFriendlyNotMe());
        Assert.True(_c["Player"].IsFriendly());
    }

    [Theory]
    [InlineData("t5", false, true, false)]
    [InlineData("t3", false, true, false)]
    [InlineData("t4", true, false, false)]
    [InlineData("t1", true, false, false)]
    public void TerritoryRelationsToThePlayer(string territory, bool friendly, bool enemy, bool ally)
    {
        // Unowned t5 counts as an enemy just like Foe's t3. IsAlly is false both for a puppet's
        // land and for the player's own, though both are friendly.
        var t = _c.T(territory);
        Assert.Equal(friendly, t.IsFriendly());
        Assert.Equal(enemy, t.IsEnemy());
        Assert.Equal(ally, t.IsAlly());
    }

    [Fact]
    public void OuterBordersListEachSharedBorderAndSkipSeaLinksWhenAsked()
    {
        // Each own territory is walked in turn and duplicates stay: t1 gives t5, then t2 gives t3
        // and t5.
        Assert.Equal(_c.Ts("t5 t3 t5"), _c["Player"].GetBordersOutside());
        Assert.Equal(_c.Ts("t3"), _c["Player"].GetBordersOutsideWith(_c["Foe"]));
        Assert.Equal(_c.Ts("t2 t4 t5"), _c["Foe"].GetBordersOutside());
        // A link is dropped only when both ends are seaports: t3-t5 goes here, while t4 keeps t5
        // below because t4 has no seaport.
        Assert.Equal(_c.Ts("t2 t4"), _c["Foe"].GetBordersOutsideNoSeaports());
        Assert.Equal(_c.Ts("t3 t5"), _c.T("t4").GetNeighborsNoSeaports());
        // Unowned t5 adds no country, so Foe's three outer borders yield two neighbours.
        Assert.Equal([_c["Player"], _c["Vassal"]], _c["Foe"].GetNeighborCountries());
        Assert.Equal([_c["Foe"]], _c["Vassal"].GetNeighborCountries());
        Assert.Equal([_c["Player"], _c["Vassal"]], _c["Foe"].GetNeighborCountriesNoPorts());
    }

    [Fact]
    public void BattlesCutBorderWalksButNotNeighbourCountries()
    {
        _c.Battle("t3");

        // Foe's only territory is t3, so a battle there leaves nothing to walk from, while the
        // country-level checks below still see the border.
        Assert.Empty(_c["Foe"].GetBordersOutside());
        Assert.Equal([_c["Player"], _c["Vassal"]], _c["Foe"].GetNeighborCountries());
        Assert.True(_c["Player"].HaveBordersBetween(_c["Foe"]));
        Assert.False(_c.T("t2").HaveBorderTo(_c["Foe"]));
        Assert.False(_c.T("t2").HaveBorderTo(_c.T("t3")));
        Assert.False(_c.T("t4").HaveBorderTo(_c.Ts("t3")));
        // One neighbour without a battle is enough: t3 is passed over, but t5 still counts.
        Assert.True(_c.T("t4").HaveBorderTo(_c.Ts("t3 t5")));
    }

    [Fact]
    public void BorderTests()
    {
        Assert.False(_c["Player"].HaveBordersBetween(_c["Vassal"]));
        Assert.False(_c["Player"].HaveBordersBetween(_c["Player"]));
        Assert.False(_c["Player"].HaveBordersBetween(null));
        // Here a null country matches unowned land, so t4 succeeds through t5, whereas
        // HaveBordersBetween answers false for null. The cast is needed to choose between the
        // overloads.
        Assert.True(_c.T("t4").HaveBorderTo((Country?)null));
        Assert.True(_c.T("t5").HaveBorderToPlayer());
        Assert.False(_c.T("t4").HaveBorderToPlayer());
    }

    [Fact]
    public void TransferMovesOwnershipAndKillsTheCountryThatLosesItsLastTerritory()
    {
        var foe = _c["Foe"];
        var lost = new List<string>();
        // Both events write to one list so that their order can be checked: the loss must be
        // announced before the death.
        foe.OnTerritoryLost += t => lost.Add("lost " + t.Name);
        foe.OnDied += (_, _) => lost.Add("died");

        // A transfer to the present owner must neither drop the territory nor move it in the list.
        _c.T("t1").Transfer(_c["Player"]);
        Assert.Equal(_c.Ts("t1 t2"), _c["Player"].Territories);

        _c.T("t3").Transfer(_c["Player"]);

        Assert.Equal(["lost t3", "died"], lost);
        Assert.Same(_c["Player"], _c.T("t3").Owner);
        Assert.Equal(_c.Ts("t1 t2 t3"), _c["Player"].Territories);
        // Losing the last territory also takes the country out of the registry and ends its war
        // with the player.
        Assert.Null(_c.Registry.GetCountry(foe.Id));
        Assert.False(_c.Diplomacy.IsEnemy(_c["Player"], foe));

        _c.T("t2").Transfer(null);
        Assert.False(_c.T("t2").HasOwner);
        Assert.Equal(_c.Ts("t1 t3"), _c["Player"].Territories);
    }

    [Fact]
    public void APuppetTakesItsSuperiorsPositionUntilReleased()
    {
        Assert.Same(_c["Player"], _c["Vassal"].Diplomacy.Superior);
        Assert.Equal(DiplomacyManager.Superior, _c.Diplomacy.GetAlignment(_c["Player"], _c["Vassal"]));
        // Neither relation was set for Vassal itself: it follows Player, who is allied with Friend
        // and at war with Foe.
        Assert.True(_c.Diplomacy.IsAlly(_c["Vassal"], _c["Friend"]));
        Assert.True(_c.Diplomacy.IsEnemy(_c["Foe"], _c["Vassal"]));

        // Release must undo the inherited positions too, not just the tie to Player.
        _c["Player"].Diplomacy.RemovePuppet(_c["Vassal"]);

        Assert.Null(_c["Vassal"].Diplomacy.Superior);
        Assert.Equal(DiplomacyManager.Neutral, _c.Diplomacy.GetAlignment(_c["Player"], _c["Vassal"]));
        Assert.Empty(_c["Player"].Diplomacy.GetPuppets());
        Assert.True(_c.Diplomacy.IsNeutral(_c["Vassal"], _c["Friend"]));
        Assert.False(_c.Diplomacy.IsEnemy(_c["Foe"], _c["Vassal"]));
    }

    [Fact]
    public void TheManagerIndexesTerritoriesByIdAndCountsIds()
    {
        // The twin shares t1's colour, so six territories carry five distinct ids and Count stays
        // at 5.
        var twin = new GameObject("twin").AddComponent<Territory>();
        twin.remapColor = _c.T("t1").remapColor;
        _c.TerritoryManager.Initialize();

        Assert.Equal(5, TerritoryManager.Count);
        Assert.Same(_c.T("t3"), TerritoryManager.GetTerritory(new Color32(2, 0, 0, 255)));
        // Alpha is part of the id: 254 in place of 255 finds nothing.
        Assert.Null(TerritoryManager.GetTerritory(new Color32(2, 0, 0, 254)));
        Assert.Empty(TerritoryManager.GetAllWithBattles());

        _c.Battle("t4 t2");
        Assert.Equal(_c.Ts("t2 t4"), TerritoryManager.GetAllWithBattles());
    }

    [Fact]
    public void ARewardIsCapturedOnceAndItsMarkerStandsOnlyOverWastelandInAttackMode()
    {
        var rewards = _c.T("t5").Rewards!;
        rewards.Setup(TerritoryRewards.Type.Iron, 1500);

        _c.MapModes().SetState(MapStateManager.State.ObserveMode);
        Assert.False(rewards.MarkerShown);
        _c.MapModes().SetState(MapStateManager.State.AttackMode);
        Assert.True(rewards.MarkerShown);
        // The marker is drawn: the type's icon and the amount, shortened.
        var marker = rewards.rewardObject!;
        Assert.True(marker.GameObject.ActiveInHierarchy);
        Assert.Same(rewards.GetTypeIcon(), marker.countryIconRenderer!.Sprite);
        Assert.Equal(Quorv.Utils.GameUtils.KFormatter(1500f), marker.unitAmountText!.Text);

        // Attack mode stays on, so the change of owner alone hides the marker.
        _c.T("t5").Transfer(_c["Player"]);
        Assert.False(rewards.MarkerShown);
        Assert.False(marker.GameObject.ActiveSelf);

        rewards.Capture(out var type, out var amount);
        // The first capture empties the reward; the second still reports the type, but with an
        // amount of 0.
        rewards.Capture(out var again, out var none);
        Assert.Equal((TerritoryRewards.Type.Iron, 1500f), (type, amount));
        Assert.Equal((TerritoryRewards.Type.Iron, 0f), (again, none));
        Assert.False(rewards.HasReward());
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(5, "+5")]
    [InlineData(-5, "-5")]
    public void PutPlusSignsPositiveNumbersOnly(int value, string text)
    {
        // Zero gets no sign, and the int and float overloads must agree.
        Assert.Equal(text, Extensions.PutPlus(value));
        Assert.Equal(text, Extensions.PutPlus((float)value));
    }
}
