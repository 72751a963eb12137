/*
 * Checks how the diplomacy manager keeps the alignment of each pair of countries and the peace
 * treaties between them. xUnit builds a new instance per test, so each one starts from its own
 * TestCampaign with countries A to D and reaches the manager through D. Cells are addressed by
 * country id, and many tests write a pair from one side and read it from the other to cover both
 * cells. Event handlers are attached before the calls under test, because they count what those
 * calls raise.
 */
using Quorv.Countries;
using Quorv.Diplomacy;
using Quorv.Managers;

namespace Flaglings.Game.Tests.Campaign;

public sealed class DiplomacyManagerTests : IDisposable
{
    private readonly TestCampaign _c = new("A B C D");

    public void Dispose() => _c.Dispose();

    private DiplomacyManager D => _c.Diplomacy;

    [Fact]
    public void AddingACountryGrowsBothMatricesAndKeepsTheirCells()
    {
        D.SetEnemy(_c["A"], _c["D"]);
        _c.Relations.Add(_c["B"], _c["C"], -6);

        var late = _c.AddCountry("Late", id: 7);

        // Cells are indexed by id, so id 7 needs a length of 8 although the campaign has just five
        // countries.
        Assert.Equal(8, D.Length);
        Assert.Equal(8, _c.Relations.Length);
        Assert.True(D.IsEnemy(_c["D"], _c["A"]));
        Assert.Equal(-6, _c.Relations.GetRelations(_c["C"], _c["B"]));
        Assert.Equal(DiplomacyManager.Neutral, D.GetAlignment(late, _c["A"]));
        Assert.True(D.SetAlly(late, _c["A"]));
    }

    [Fact]
    public void SettingAPairRaisesItsEventOnlyWhenTheStateChanges()
    {
        var allied = new List<DiplomacyEventArgs>();
        var wars = new List<DiplomacyEventArgs>();
        D.OnBecomeAllies += (_, e) => allied.Add(e);
        D.OnDeclaredWar += (_, e) => wars.Add(e);

        Assert.True(D.SetAlly(_c["A"], _c["B"]));
        // The pair is already allied, so setting it from the other side returns false and raises
        // no second event; the Single checks below rely on that.
        Assert.False(D.SetAlly(_c["B"], _c["A"]));
        Assert.True(D.SetEnemy(_c["C"], _c["A"]));
        Assert.False(D.SetEnemy(_c["A"], _c["C"]));

        var ally = Assert.Single(allied);
        Assert.Same(_c["A"], ally.source);
        Assert.Same(_c["B"], ally.target);
        Assert.Same(_c["C"], Assert.Single(wars).source);
        Assert.Equal(DiplomacyManager.Ally, D.GetAlignment(_c["B"], _c["A"]));

        Assert.True(D.SetNeutral(_c["A"], _c["B"]));
        Assert.False(D.SetNeutral(_c["A"], _c["B"]));
        // A and D were never aligned, so they count as neutral from the start and this is no
        // change either.
        Assert.False(D.SetNeutral(_c["A"], _c["D"]));
    }

    [Fact]
    public void SuperiorAndPuppetAreNeitherAlliesEnemiesNorNeutral()
    {
        // The order of arguments matters: the first country becomes the superior and the second
        // its puppet, so the two cells of the pair hold different values.
        D.SetPuppet(_c["A"], _c["B"]);

        Assert.Equal(DiplomacyManager.Superior, D.GetAlignment(_c["A"], _c["B"]));
        Assert.Equal(DiplomacyManager.Puppet, D.GetAlignment(_c["B"], _c["A"]));
        Assert.False(D.IsAlly(_c["A"], _c["B"]));
        Assert.False(D.IsEnemy(_c["A"], _c["B"]));
        Assert.False(D.IsNeutral(_c["A"], _c["B"]));
    }

    [Fact]
    public void ListsWalkTheRowInIdOrderWithoutSelfOrIdsWithoutACountry()
    {
        // The ghost has an id inside the enlarged matrix but was never added to the campaign. Its
        // cell can be set to ally, yet the lists and the count must skip it.
        var ghost = new Country(TestCampaign.Definition("Ghost"), 5);
        D.EnsureCapacity(6);
        // B is allied before A, so the expected order A, B shows that the list follows ids and not
        // the order of the calls.
        D.SetAlly(_c["C"], _c["B"]);
        D.SetAlly(_c["C"], _c["A"]);
        D.SetAlly(_c["C"], ghost);
        D.SetEnemy(_c["C"], _c["D"]);

        Assert.Equal([_c["A"], _c["B"]], D.GetAllies(_c["C"]));
        Assert.Equal(2, D.GetAllyCount(_c["C"]));
        Assert.Equal([_c["D"]], D.GetEnemies(_c["C"]));
        Assert.Empty(D.GetNeutrals(_c["C"]));
        Assert.Equal([_c["B"], _c["D"]], D.GetNeutrals(_c["A"]));
    }

    [Fact]
    public void NullCountriesAndIdsOutsideTheMatrixNeverFail()
    {
        // Id 40 lies beyond the matrix of four countries, so there is no cell to read or write for
        // it.
        var outside = new Country(TestCampaign.Definition("Outside"), 40);
        var events = 0;
        D.OnBecomeAllies += (_, _) => events++;

        Assert.False(D.SetAlly(_c["A"], outside));
        Assert.False(D.SetEnemy(null, _c["A"]));
        Assert.False(D.SetNeutral(outside, _c["A"]));
        // These calls return nothing to check; they pass by not throwing.
        D.SetPuppet(outside, _c["A"]);
        D.Set(_c["A"], outside, DiplomacyManager.Enemy);
        D.CopyDiplomacy(outside, _c["A"]);
        D.RemoveDiplomacy(outside);

        Assert.True(D.IsNeutral(_c["A"], outside));
        Assert.False(D.IsAlly(null, _c["A"]));
        Assert.Equal(0, D.GetAlignment(outside, _c["A"]));
        Assert.Empty(D.GetAllies(outside));
        Assert.Equal(0, D.GetEnemyCount(null));
        Assert.Equal(0, events);
    }

    [Fact]
    public void CopyingASuperiorsPositionAlliesTheNewCountryWithItsPuppetsAndTakesOverItsWarsAndAlliances()
    {
        var (f, p1, p2, war) = (_c["A"], _c["B"], _c["C"], _c["D"]);
        var friend = _c.AddCountry("Friend");
        var t = _c.AddCountry("T");
        D.SetPuppet(f, p1);
        D.SetPuppet(f, p2);
        D.SetEnemy(f, war);
        D.SetAlly(friend, f);
        // T starts at war with Friend, so the copy has to overwrite an existing alignment and not
        // just fill neutral cells.
        D.SetEnemy(t, friend);

        D.CopyDiplomacy(f, t);

        foreach (var puppet in new[] { p1, p2 })
        {
            Assert.Equal(DiplomacyManager.Ally, D.GetAlignment(t, puppet));
            Assert.Equal(DiplomacyManager.Ally, D.GetAlignment(puppet, t));
        }

        Assert.Equal(DiplomacyManager.Enemy, D.GetAlignment(t, war));
        Assert.Equal(DiplomacyManager.Enemy, D.GetAlignment(war, t));
        Assert.Equal(DiplomacyManager.Ally, D.GetAlignment(friend, t));
        // F has no alignment with itself to hand on, and T gains none towards F, the country it
        // was copied from.
        Assert.Equal(0, D.GetAlignment(t, t));
        Assert.Equal(0, D.GetAlignment(t, f));
    }

    [Fact]
    public void ResetDiplomacyClearsTheCountrysRowColumnAndTreatiesOnly()
    {
        var (a, b, c, d) = (_c["A"], _c["B"], _c["C"], _c["D"]);
        var signed = 0;
        D.OnPeaceTreatySigned += (_, _) => signed++;
        var ab = new PeaceTreaty(a, b);
        D.AddPeaceTreaty(ab);
        // Adding the same treaty again raises no event, which is why four calls give three
        // signatures.
        D.AddPeaceTreaty(ab);
        D.AddPeaceTreaty(new PeaceTreaty(c, a));
        D.AddPeaceTreaty(new PeaceTreaty(b, d));
        D.SetEnemy(a, b);
        D.SetPuppet(c, a);
        D.SetAlly(b, d);

        Assert.Equal(3, signed);
        Assert.True(D.HavePeaceTreaty(b, a));

        D.ResetDiplomacy(a);

        Assert.True(D.IsNeutral(a, b));
        // C was the superior of A, so this cell lies in A's column and shows that the reset goes
        // beyond A's row.
        Assert.Equal(0, D.GetAlignment(c, a));
        Assert.True(D.IsAlly(b, d));
        Assert.False(D.HavePeaceTreaty(a, b));
        Assert.False(D.HavePeaceTreaty(a, c));
        Assert.True(D.HavePeaceTreaty(d, b));
        Assert.Single(D.GetPeaceTreaties());
    }
}
