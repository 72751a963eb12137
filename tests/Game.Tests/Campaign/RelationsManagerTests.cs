/*
 * Checks the table of relation values between countries: a value written for a pair must read the
 * same from either side, and adds and sets must be reported through events. xUnit builds a new
 * instance per test, so each one starts with its own four-country campaign, reached through R. The
 * constructor hooks the static events before the test body runs, so the two lists record what that
 * body raises.
 */
using Quorv.Countries;
using Quorv.Managers;

namespace Flaglings.Game.Tests.Campaign;

public sealed class RelationsManagerTests : IDisposable
{
    private readonly TestCampaign _c = new("A B X Y");
    private readonly List<RelationsEventArgs> _added = [];
    private readonly List<RelationsEventArgs> _set = [];

    public RelationsManagerTests()
    {
        RelationsManager.OnRelationsAdded += (_, e) => _added.Add(e);
        RelationsManager.OnRelationsSet += (_, e) => _set.Add(e);
    }

    public void Dispose() => _c.Dispose();

    private RelationsManager R => _c.Relations;

    [Fact]
    public void AddingAccumulatesInBothCellsWithoutBoundsAndReportsTheNewValue()
    {
        // The second add turns 5 into 10, so its event carries the new total 10 beside the added
        // 5; -1000 shows that no lower bound cuts in.
        R.Add(_c["A"], _c["B"], 5);
        R.Add(_c["A"], _c["B"], 5);
        R.Add(_c["X"], _c["Y"], -1000);

        Assert.Equal(10, R.GetRelations(_c["B"], _c["A"]));
        Assert.Equal(-1000, R.GetRelations(_c["Y"], _c["X"]));
        Assert.Equal(3, _added.Count);
        Assert.Equal((10, 5), (_added[1].value, _added[1].addedValue));
        Assert.Same(_c["A"], _added[1].source);
    }

    [Fact]
    public void ListsSplitTheRowBySign()
    {
        R.Add(_c["A"], _c["B"], -3);
        R.Add(_c["A"], _c["Y"], 2);

        Assert.Equal([_c["B"]], R.GetNegativeRelations(_c["A"]));
        Assert.Equal([_c["Y"]], R.GetPositiveRelations(_c["A"]));
        Assert.Equal([_c["B"], _c["Y"]], R.GetNonZeroRelations(_c["A"]));
        Assert.Equal([_c["A"]], R.GetNegativeRelations(_c["B"]));
    }

    [Fact]
    public void SetZeroClearsOnceAndIsNeutralAsksForBothCells()
    {
        Assert.True(R.IsNeutral(_c["A"], _c["B"]));
        R.Set(_c["A"], _c["B"], 4);
        Assert.False(R.IsNeutral(_c["A"], _c["B"]));

        // The first call turns 4 into 0 and returns true. The second finds 0, returns false and
        // raises nothing, which leaves two set events: the 4 and the first clearing.
        Assert.True(R.SetZero(_c["A"], _c["B"]));
        Assert.False(R.SetZero(_c["A"], _c["B"]));

        Assert.Equal(0, R.GetRelations(_c["B"], _c["A"]));
        Assert.Equal(2, _set.Count);
        Assert.Equal((0, 0), (_set[1].value, _set[1].addedValue));
    }

    [Fact]
    public void CopyGivesTheRelationsInBothDirectionsAndNoneBetweenTheTwo()
    {
        var (f, t) = (_c["A"], _c["B"]);
        R.Set(f, _c["X"], 25);
        R.Set(f, _c["Y"], -7);
        R.Set(f, t, 40);
        R.Set(t, _c["Y"], 99);

        // B's own 99 towards Y gives way to A's -7, and the 40 between the two becomes 0 rather
        // than a relation of B with itself.
        R.Copy(f, t);

        Assert.Equal(25, R.GetRelations(t, _c["X"]));
        Assert.Equal(25, R.GetRelations(_c["X"], t));
        Assert.Equal(-7, R.GetRelations(_c["Y"], t));
        Assert.Equal(0, R.GetRelations(t, f));
        Assert.Equal(0, R.GetRelations(f, t));
    }

    [Fact]
    public void NullCountriesAndIdsOutsideTheMatrixAreIgnored()
    {
        // Four countries fill the matrix, so id 9 has no row or column in it.
        var outside = new Country(TestCampaign.Definition("Outside"), 9);

        R.Add(null, _c["A"], 5);
        R.Add(outside, _c["A"], 5);
        R.Set(_c["A"], outside, 5);
        R.ResetRelations(outside);

        Assert.Equal(0, R.GetRelations(null, _c["A"]));
        Assert.True(R.IsNeutral(outside, _c["A"]));
        Assert.False(R.SetZero(outside, _c["A"]));
        Assert.Empty(R.GetNonZeroRelations(outside));
        Assert.Empty(_added);
        Assert.Empty(_set);
    }
}
