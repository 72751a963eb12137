/*
 * Covers the life of the custom unit tree in CustomUnitTreeManager: growing its shape, filling
 * slots, cleaning up after a lost unit, and loading from local storage or the cloud. Accepted
 * edits follow one path: the manager changes its tree, stores it as JSON and raises OnTreeChanged,
 * so tests check the data, the stored text and the event count together. Tree, ownership and
 * sign-in state are static and come from the fixture, which is rebuilt for each test case. Slots
 * are numbered in the order they were added, and -1 stands for no parent or no unit.
 */
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.CustomUnitTree;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using static Flaglings.Game.Tests.Editor.CustomUnitTreeFixture;

namespace Flaglings.Game.Tests.Editor;

/// <summary>The custom unit tree: its shape rules, what may stand in a slot, cleaning, and how it is stored and synced.</summary>
public sealed class CustomUnitTreeManagerTests : IDisposable
{
    private readonly CustomUnitTreeFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Fetches a fresh copy at each use, so a variable holding an earlier result does not follow
    /// later edits.
    /// </summary>
    private static CustomUnitTreeData Data => CustomUnitTreeManager.GetCurrentData();

    [Fact]
    public void TheTreeGrowsOneChainOfFiveTiersAndSplitsAtMostOnceWithinSevenSlots()
    {
        // A fresh tree is a single empty root: not valid yet, but its shape can already grow.
        Assert.False(CustomUnitTreeManager.IsTreeValid());
        Assert.True(CustomUnitTreeManager.CanExtendNode(0));
        Assert.True(CustomUnitTreeManager.CanBranchNode(0));

        // A chain of five: tiers 1 to 5, and the last can grow no further.
        for (var i = 0; i < 4; i++) Assert.True(CustomUnitTreeManager.ExtendNode(i));
        // A new slot takes the next free index, so extending 0, 1, 2 and 3 in turn builds one
        // chain. Tier is the depth counted from 1 at the root, which puts slot 4 at tier 5.
        Assert.Equal([1, 2, 3, 4, 5], Enumerable.Range(0, 5).Select(Data.GetTier));
        Assert.False(CustomUnitTreeManager.CanExtendNode(4));
        Assert.False(CustomUnitTreeManager.BranchNode(4));
        // A slot with a child can be neither extended nor branched.
        Assert.False(CustomUnitTreeManager.ExtendNode(2));
        Assert.False(CustomUnitTreeManager.CanBranchNode(2));

        // Branching the root of a fresh tree: slots 1 and 2, the lower one on top; no second branch anywhere.
        CustomUnitTreeManager.ResetTree();
        Assert.True(CustomUnitTreeManager.BranchNode(0));
        var branched = Data;
        Assert.Equal([1, 2], branched.GetChildren(0));
        Assert.True(branched.IsOnTopBranch(1));
        Assert.True(branched.IsOnBottomBranch(2));
        Assert.False(branched.IsOnTopBranch(0));
        Assert.True(CustomUnitTreeManager.CanExtendNode(1));
        // Slot 1 has no child and is at tier 2, so what refuses the branch is that the root has
        // already split.
        Assert.False(CustomUnitTreeManager.CanBranchNode(1));
        Assert.False(CustomUnitTreeManager.BranchNode(2));

        // Six slots in a chain: one more slot fits, a pair does not.
        CustomUnitTreeManager.ResetTree();
        // Slots 0 to 4 form a full five-tier chain, and slot 5 is the root's second child at tier
        // 2. Extending slot 5 makes seven slots. Branching it would make eight, and would also be
        // a second split.
        CustomUnitTreeManager.SetCurrentData(Tree([-1, 0, 1, 2, 3, 0], [-1, -1, -1, -1, -1, -1]));
        Assert.True(CustomUnitTreeManager.CanExtendNode(5));
        Assert.False(CustomUnitTreeManager.CanBranchNode(5));
        Assert.True(CustomUnitTreeManager.ExtendNode(5));
        Assert.Equal(7, Data.nodeCount);
        // Slot 6 is a childless slot at tier 3, so tier and shape would let it grow; the limit of
        // seven slots is what stops it.
        Assert.DoesNotContain(Enumerable.Range(0, 7), CustomUnitTreeManager.CanExtendNode);
    }

    [Fact]
    public void ASlotTakesOneOwnedNonCannonUnitWhoseTiersAllowIt()
    {
        Own(Militia, Line, Guard, Cannon, Hussar);
        // The tree now has slots 0 and 1, at tiers 1 and 2, so slot 5 below is out of range.
        CustomUnitTreeManager.ExtendNode(0);

        Assert.False(CustomUnitTreeManager.SetSlot(0, Guard));     // Guard lacks tier 1
        Assert.False(CustomUnitTreeManager.SetSlot(0, Cannon));    // never a cannon
        Assert.False(CustomUnitTreeManager.SetSlot(0, Elite));     // not owned
        Assert.False(CustomUnitTreeManager.SetSlot(0, 404));       // no such unit
        Assert.False(CustomUnitTreeManager.SetSlot(5, Line));      // no such slot
        Assert.True(CustomUnitTreeManager.SetSlot(0, Line));
        // Valid needs a filled root; complete needs the other slots filled too, and slot 1 is
        // still empty here.
        Assert.True(CustomUnitTreeManager.IsTreeValid());
        Assert.False(CustomUnitTreeManager.IsTreeComplete());
        // Line is allowed at tier 2, so this refusal comes from the duplicate and not from the
        // tier.
        Assert.False(CustomUnitTreeManager.SetSlot(1, Line));      // already in slot 0
        Assert.True(CustomUnitTreeManager.SetSlot(0, Line));       // its own slot again is fine
        Assert.True(CustomUnitTreeManager.SetSlot(1, Guard));
        Assert.True(CustomUnitTreeManager.IsTreeComplete());
        Assert.Equal([Line, Guard], CustomUnitTreeManager.GetAllAssignedUnitIds().Order());

        // The picker of slot 0: fitting units first, then the rest marked as not fitting; the cannon and the
        // unit held by slot 1 are left out, the slot's own unit stays.
        var picker = CustomUnitTreeManager.GetPickerUnitsForSlot(0);
        Assert.Equal([(Militia, true), (Line, true), (Hussar, true)], picker.Where(p => p.IsTierMatch).Select(p => (p.UnitData.unitId.id, p.IsTierMatch)));
        // The unfiltered list equals the filtered one: Guard is the one owned non-cannon unit that
        // does not fit tier 1, and slot 1 is holding it.
        Assert.Equal([Militia, Line, Hussar], picker.Select(p => p.UnitData.unitId.id));
        // Emptying slot 1 frees Guard, which now shows up last and marked as not fitting. The
        // eligible list below still leaves it out.
        CustomUnitTreeManager.ClearSlot(1);
        Assert.Equal([(Militia, true), (Line, true), (Hussar, true), (Guard, false)],
            CustomUnitTreeManager.GetPickerUnitsForSlot(0).Select(p => (p.UnitData.unitId.id, p.IsTierMatch)));
        Assert.Equal([Militia, Line, Hussar], CustomUnitTreeManager.GetEligibleUnitsForSlot(0).Select(u => u.unitId.id));
        Assert.Empty(CustomUnitTreeManager.GetPickerUnitsForSlot(3));
    }

    [Fact]
    public void EveryChangeIsStoredMarkedForTheCloudWhenSignedInAndAnnounced()
    {
        Own(Line, Guard, Grenadier);
        _f.Auth.SignIn("A1");
        var changes = 0;
        CustomUnitTreeManager.OnTreeChanged += () => changes++;

        CustomUnitTreeManager.ExtendNode(0);
        CustomUnitTreeManager.ExtendNode(1);
        CustomUnitTreeManager.SetSlot(0, Line);
        CustomUnitTreeManager.SetSlot(1, Guard);
        CustomUnitTreeManager.SetSlot(2, Grenadier);
        // Two extensions and three filled slots, one announcement each.
        Assert.Equal(5, changes);
        // Compared as exact text, so the property names, their order and the version number are
        // part of what is pinned.
        Assert.Equal("""{"version":2,"nodeCount":3,"parentIndex":[-1,0,1],"slotUnitIds":[2,3,4]}""", Stored());
        Assert.True(GamePlayFabManager.UserDataAdapter!.GetDirtyKeys().HasFlag(CloudSaveKey.CustomUnitTreeData));

        // Clearing the root empties everything below it; the shape stays.
        CustomUnitTreeManager.ClearSlot(0);
        Assert.Equal([-1, -1, -1], Data.slotUnitIds);
        Assert.Equal(3, Data.nodeCount);
        // Refused changes (Militia is not owned) and clearing an empty slot do nothing at all.
        CustomUnitTreeManager.ClearSlot(0);
        Assert.False(CustomUnitTreeManager.SetSlot(2, Militia));
        // Clearing the root emptied three slots but announced once, taking the count from 5 to 6;
        // the refused calls after it added nothing.
        Assert.Equal(6, changes);

        // A copy is a copy: changing it leaves the tree alone.
        Data.slotUnitIds[0] = Line;
        Assert.False(CustomUnitTreeManager.IsSlotOccupied(0));

        CustomUnitTreeManager.ResetTree();
        Assert.Equal("""{"version":2,"nodeCount":1,"parentIndex":[-1],"slotUnitIds":[-1]}""", Stored());
    }

    [Fact]
    public void LosingAUnitEmptiesItsSlotAndEveryOrphanBelowThenAnnouncesTheCleaning()
    {
        PersistentUnitManager.Load();
        CustomUnitTreeManager.Load();
        Own(Line, Guard, Grenadier, Elite);
        // Slot 3 is empty from the start with Elite below it in slot 4, so the tree holds a gap
        // before any unit is lost.
        CustomUnitTreeManager.SetCurrentData(Tree([-1, 0, 1, 2, 3], [Line, Guard, Grenadier, -1, Elite]));
        var events = new List<string>();
        CustomUnitTreeManager.OnTreeChanged += () => events.Add("changed");
        CustomUnitTreeManager.OnTreeSanitized += () => events.Add("sanitized");

        // Own gave one copy of each unit, so removing one loses Guard entirely. The tree manager
        // is not called here; it reacts to the change in ownership by itself.
        PersistentUnitManager.ApplyUnitRemove(Guard, 1);

        // Guard's slot empties because the unit is gone. Grenadier and Elite are still owned but
        // go too, since the slots above them are empty. Line keeps the root.
        Assert.Equal([Line, -1, -1, -1, -1], Data.slotUnitIds);
        // Listeners hear of the change first and of the cleaning second, once each for the whole
        // pass.
        Assert.Equal(["changed", "sanitized"], events);
        Assert.Contains("\"slotUnitIds\":[2,-1,-1,-1,-1]", Stored());

        // A change that leaves every slot usable announces nothing.
        events.Clear();
        Own(Militia);
        Assert.Empty(events);
    }

    /// <summary>
    /// Version 1 stored no parents, so its ids are laid on a fixed seven-slot shape and padded with
    /// -1. Nine slots are cut to the first seven, whose parents all lie within that range. In the
    /// loop, slots 1 and 2 are each other's parent and never reach the root; six tiers exceed the
    /// limit of five. Both of those, like unreadable text, fall back to one empty root. No units
    /// are owned in these runs, yet the ids survive, so the rows pin shape and not who may stand in
    /// a slot.
    /// </summary>
    public static TheoryData<string, string, bool, string, string> StoredTrees => new()
    {
        // name, stored text, sign-in pending, slots after loading, text stored afterwards ("same" = untouched)
        { "current", """{"version":2,"nodeCount":2,"parentIndex":[-1,0],"slotUnitIds":[2,3]}""", false, "2,3", "same" },
        { "old layout", """{"version":1,"nodeCount":5,"parentIndex":[],"slotUnitIds":[1,2,3,4,5]}""", false, "1,2,3,4,5,-1,-1",
            """{"version":2,"nodeCount":7,"parentIndex":[-1,0,1,2,3,2,5],"slotUnitIds":[1,2,3,4,5,-1,-1]}""" },
        { "old layout before sign-in settles", """{"version":1,"nodeCount":5,"parentIndex":[],"slotUnitIds":[1,2,3,4,5]}""", true, "1,2,3,4,5,-1,-1", "same" },
        { "nine slots", """{"version":2,"nodeCount":9,"parentIndex":[-1,0,1,2,3,0,5,6,7],"slotUnitIds":[1,2,3,4,5,6,7,8,9]}""", false, "1,2,3,4,5,6,7",
            """{"version":2,"nodeCount":7,"parentIndex":[-1,0,1,2,3,0,5],"slotUnitIds":[1,2,3,4,5,6,7]}""" },
        { "a loop", """{"version":2,"nodeCount":3,"parentIndex":[-1,2,1],"slotUnitIds":[1,2,3]}""", false, "-1",
            """{"version":2,"nodeCount":1,"parentIndex":[-1],"slotUnitIds":[-1]}""" },
        { "a chain of six tiers", """{"version":2,"nodeCount":6,"parentIndex":[-1,0,1,2,3,4],"slotUnitIds":[1,2,3,4,5,6]}""", false, "-1",
            """{"version":2,"nodeCount":1,"parentIndex":[-1],"slotUnitIds":[-1]}""" },
        { "unreadable", "{not json", false, "-1", """{"version":2,"nodeCount":1,"parentIndex":[-1],"slotUnitIds":[-1]}""" },
        { "unreadable before sign-in settles", "{not json", true, "-1", "same" },
    };

    [Theory]
    [MemberData(nameof(StoredTrees))]
    public void LoadingNormalisesTheStoredTreeAndStoresItBackUnlessSignInIsPending(string name, string stored, bool pending, string slots, string after)
    {
        _ = name;
        ScopedPlayerPrefs.SetString(CustomUnitTreeManager.BaseKey, stored);
        // Must be set before Load, which decides then whether to write back. While sign-in is
        // pending the tree is corrected in memory but the stored text is left as it was.
        _f.AuthPending = pending;

        CustomUnitTreeManager.Load();

        Assert.Equal(slots, string.Join(",", Data.slotUnitIds));
        Assert.Equal(after == "same" ? stored : after, Stored());
        // The warning is expected for unreadable text alone; the loop and the six-tier chain are
        // replaced without it.
        Assert.Equal(stored.StartsWith("{not", StringComparison.Ordinal), _f.Log.Contains("[CustomUnitTree] Failed to load: ", LogLevel.Warning));
    }

    [Fact]
    public void TheCloudCopyReplacesTheTreeUnlessUnreadableAndAnOldLayoutIsRefused()
    {
        var changes = 0;
        CustomUnitTreeManager.OnTreeChanged += () => changes++;
        CustomUnitTreeManager.LoadFromJson("""{"version":2,"nodeCount":2,"parentIndex":[-1,0],"slotUnitIds":[2,3]}""");
        Assert.Equal([2, 3], Data.slotUnitIds);
        // The accepted cloud copy is also written to local storage, in the same form that GetJson
        // returns.
        Assert.Equal(CustomUnitTreeManager.GetJson(), Stored());

        CustomUnitTreeManager.LoadFromJson("garbage");
        Assert.True(_f.Log.Contains("[CustomUnitTree] Failed to parse JSON: ", LogLevel.Warning));
        Assert.Equal([2, 3], Data.slotUnitIds);
        CustomUnitTreeManager.LoadFromJson("");
        // Neither the garbage nor the empty text raised an event, so the count is still the 1 from
        // the first load.
        Assert.Equal(1, changes);

        // Local loading converts this same text to seven slots. From the cloud it is not
        // converted: the tree becomes one empty root, and that counts as a change.
        CustomUnitTreeManager.LoadFromJson("""{"version":1,"nodeCount":5,"parentIndex":[],"slotUnitIds":[1,2,3,4,5]}""");
        Assert.Equal([-1], Data.slotUnitIds);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void TheUseFlagMovesAnOlderUnscopedValueIntoTheProfileOnceSignInHasSettled()
    {
        Assert.False(CustomUnitTreeManager.UseCustomTree);
        // Written through Preferences directly, so the value belongs to no profile.
        Preferences.SetInt(CustomUnitTreeManager.UseCustomTreeLegacyKey, 1);
        _f.AuthPending = true;
        // While sign-in is pending the older value is honoured but not moved, so its key must
        // still exist on the next line.
        Assert.True(CustomUnitTreeManager.UseCustomTree);
        Assert.True(Preferences.HasKey(CustomUnitTreeManager.UseCustomTreeLegacyKey));

        _f.AuthPending = false;
        // Reading the property is what performs the move, so this read has to come before the
        // checks on both keys.
        Assert.True(CustomUnitTreeManager.UseCustomTree);
        Assert.False(Preferences.HasKey(CustomUnitTreeManager.UseCustomTreeLegacyKey));
        Assert.Equal(1, ScopedPlayerPrefs.GetInt(CustomUnitTreeManager.UseCustomTreeBaseKey));

        // With the older key gone, switching the flag off holds; the next read has no older value
        // to bring back.
        CustomUnitTreeManager.UseCustomTree = false;
        Assert.False(CustomUnitTreeManager.UseCustomTree);
        CustomUnitTreeManager.ResetLocalStorage();
        // The reset removes the key itself instead of storing a 0.
        Assert.False(ScopedPlayerPrefs.HasKey(CustomUnitTreeManager.UseCustomTreeBaseKey));
    }
}
