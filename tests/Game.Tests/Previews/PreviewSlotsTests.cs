using Quorv.World;

namespace Flaglings.Game.Tests.Previews;

/// <summary>The one allocator of far-away preview places: handing out, freeing, reuse and never two holders of one place.</summary>
public sealed class PreviewSlotsTests : IDisposable
{
    public PreviewSlotsTests() => PreviewSlots.ResetStatics();

    public void Dispose() => PreviewSlots.ResetStatics();

    private static PreviewSlot Take(int span = 1)
    {
        Assert.True(PreviewSlots.TryAllocate(out var slot, span));
        return slot;
    }

    [Fact]
    public void PlacesGoLowestFirstAndAReleasedOneIsHandedOutAgainButAStaleReleaseFreesNothing()
    {
        var (a, b, c) = (Take(), Take(), Take());
        Assert.Equal([30100f, 30200f, 30300f], new[] { a, b, c }.Select(s => s.Position.Y));

        PreviewSlots.Release(b);
        PreviewSlots.Release(b);
        Assert.Equal(2, PreviewSlots.InUse);
        var again = Take();
        Assert.Equal(b.Index, again.Index);

        // The first holder's second release must not free the place its new holder now uses.
        PreviewSlots.Release(b);
        Assert.True(PreviewSlots.IsHeld(again));
        Assert.Equal(3, PreviewSlots.InUse);
        PreviewSlots.Release(default);
        Assert.Equal(3, PreviewSlots.InUse);
    }

    [Fact]
    public void LongLivedPlacesAreNeverSharedPastOneHundredAndTwentyNewOnes()
    {
        // One preview stays while hundreds come and go, as a modal's preview would behind a scrolling shop grid.
        var kept = Take();
        var held = new List<PreviewSlot> { kept };
        for (var round = 0; round < 300; round++)
        {
            var slot = Take();
            Assert.DoesNotContain(held, h => h.Index == slot.Index);
            held.Add(slot);
            if (round % 3 != 0) continue;
            PreviewSlots.Release(held[1]);
            held.RemoveAt(1);
        }

        Assert.True(PreviewSlots.IsHeld(kept));
        var heights = held.Select(h => h.Position.Y).ToList();
        Assert.Equal(heights.Count, heights.Distinct().Count());
        Assert.All(heights, y => Assert.InRange(y, PreviewSlots.BaseHeight + PreviewSlots.Spacing, PreviewSlots.BaseHeight + PreviewSlots.Capacity * PreviewSlots.Spacing));
    }

    [Fact]
    public void AWideSceneTakesARunOfFreePlacesAndAFullBandGivesNone()
    {
        var single = Take();
        var gap = Take();
        Take();
        PreviewSlots.Release(gap);

        // The one free place below is too narrow for a scene of 20, so it goes above everything held.
        var wide = Take(20);
        Assert.Equal(4, wide.Index);
        Assert.Equal(gap.Index, Take().Index);
        Assert.False(PreviewSlots.TryAllocate(out _, 0));

        while (PreviewSlots.TryAllocate(out _)) { }
        Assert.Equal(PreviewSlots.Capacity, PreviewSlots.InUse);
        PreviewSlots.Release(wide);
        Assert.True(PreviewSlots.TryAllocate(out var refill, 20));
        Assert.Equal(wide.Index, refill.Index);
        Assert.True(PreviewSlots.IsHeld(single));
    }
}
