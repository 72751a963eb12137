/*
 * Checks the layout that ArmyTreeVisualBuilder.Build draws into an empty container for small trees
 * written as parent-index arrays. Each test builds a tree, then reads pixel positions, style
 * classes and user data back from the returned slots and buttons or from the container. Unit names
 * come from the static UnitGetter.units, which the constructor fills and Dispose clears, so a test
 * must not rely on other units. Expected numbers share one geometry: columns are 330 apart, and a
 * slot's ports lie 22 and 188 right of its left edge and 105 below its top.
 */
using System.Numerics;
using Flaglings.Engine.UI;
using Quorv.CustomUnitTree;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.UI.ArmyScreen;

namespace Flaglings.Game.Tests.MetaUi;

/// <summary>Where the army tree puts its slots, lines and extend buttons for small fixture trees.</summary>
public sealed class ArmyTreeVisualBuilderTests : IDisposable
{
    private readonly Element _container = new();

    public ArmyTreeVisualBuilderTests() =>
        UnitGetter.units = [new UnitData { unitName = "Line", unitId = 2, treeTier = TreeTier.All }];

    public void Dispose() => UnitGetter.units = null;

    /// <summary>
    /// The index in parents is the slot number and the value is its parent, with -1 for the root.
    /// Without units each slot gets -1, which the builder draws as empty.
    /// </summary>
    private static CustomUnitTreeData Tree(int[] parents, int[]? units = null) =>
        new() { nodeCount = parents.Length, parentIndex = parents, slotUnitIds = units ?? [.. parents.Select(_ => -1)] };

    /// <summary>
    /// Reads the inline style, not a computed layout, so no frame has to run first; an element
    /// without Left or Top makes this throw.
    /// </summary>
    private static Vector2 At(Element e) => new(e.Style.Left!.Value.Value, e.Style.Top!.Value.Value);

    private List<Element> Segments(string variant) => _container.Query(className: variant);

    [Fact]
    public void AFreshTreeIsOneEmptySlotWithItsExtendButtonInAContainerBigEnoughToScroll()
    {
        // Default tree data, with no arrays given, still has to yield a root slot.
        var result = ArmyTreeVisualBuilder.Build(_container, new CustomUnitTreeData());

        var slot = Assert.Single(result.SlotElements);
        Assert.Equal(("tree-slot-0", new Vector2(60, 250)), (slot.Name, At(slot)));
        Assert.True(slot.HasClass("army-tree-slot-empty"));
        Assert.NotNull(slot.Q(className: "slot-add-icon"));
        Assert.Equal("I", slot.Q<Label>(className: "slot-tier-badge-label")!.Text);
        var button = Assert.Single(result.ExtendButtons);
        Assert.Equal(("extend-btn-0", new Vector2(300, 307), 0), (button.Name, At(button), (int)button.UserData!));
        Assert.Equal((456f, 650f), (_container.Style.MinWidth!.Value.Value, _container.Style.MinHeight!.Value.Value));
        Assert.Empty(_container.Query(className: ArmyTreeVisualBuilder.SegmentClass));
        // Everything inside a slot lets a tap through to the slot.
        Assert.All(slot.Query<Element>().Where(e => e != slot), e => Assert.Equal(PickingMode.Ignore, e.PickingMode));
    }

    [Fact]
    public void ABranchSplitsAtABridgeBetweenTheBranchingSlotAndItsTwoChildren()
    {
        // Root, its child, and that child split into slots 2 (top) and 3 (bottom).
        var result = ArmyTreeVisualBuilder.Build(_container, Tree([-1, 0, 1, 1], [2, -1, -1, -1]));

        Assert.Equal([new(60, 250), new(390, 250), new(720, 60), new(720, 380)], result.SlotElements.Select(At));
        Assert.True(result.SlotElements[0].HasClass("army-tree-slot-filled"));
        Assert.Equal("Line", result.SlotElements[0].Q<Label>(className: "slot-unit-name")!.Text);
        Assert.Equal(["I", "II", "III", "III"], result.SlotElements.Select(s => s.Q<Label>(className: "slot-tier-badge-label")!.Text));
        // Only the two leaves may grow; the bridge sits at 578 + 90 = 668, short of 742 - 40.
        Assert.Equal(["extend-btn-2", "extend-btn-3"], result.ExtendButtons.Select(b => b.Name));
        var up = Segments(ArmyTreeVisualBuilder.SegmentUpClass);
        var down = Segments(ArmyTreeVisualBuilder.SegmentDownClass);
        // Vertical pieces start 2 left of the bridge at 668, just as horizontal ones start 2 above
        // their line (353 for 355).
        Assert.All(up.Concat(down), s => Assert.Equal(666f, s.Style.Left!.Value.Value));
        // The bridge reaches the port height of each child: 60 + 105 = 165 at the top, 380 + 105 =
        // 485 at the bottom.
        Assert.Equal(165f, up.Min(s => s.Style.Top!.Value.Value));
        Assert.Equal(485f, down.Max(s => s.Style.Top!.Value.Value + s.Style.Height!.Value.Value));

        // The height filter drops the lines into the children, and the left bound drops the trunk.
        var branchLine = Segments(ArmyTreeVisualBuilder.SegmentHorizontalClass).Where(s => s.Style.Top!.Value.Value == 353f && s.Style.Left!.Value.Value >= 578f).ToList();
        // Dashes are 40 long and start 56 apart. The second starts at 634 and is cut to 34 so that
        // it ends on the bridge at 668.
        Assert.Equal([(578f, 40f), (634f, 34f)], branchLine.Select(s => (s.Style.Left!.Value.Value, s.Style.Width!.Value.Value)));
        // The trunk from the root's right port (248) to the child's left port (412), on the line y = 355.
        var trunk = Segments(ArmyTreeVisualBuilder.SegmentHorizontalClass).Where(s => s.Style.Left!.Value.Value < 412f).ToList();
        // The last dash ends at 400; another would start at 416, past the port at 412, so there
        // are three.
        Assert.Equal([(248f, 353f, 40f), (304f, 353f, 40f), (360f, 353f, 40f)],
            trunk.Select(s => (s.Style.Left!.Value.Value, s.Style.Top!.Value.Value, s.Style.Width!.Value.Value)));
    }

    /// <summary>
    /// In the first row slot 6 is a leaf at tier 3, so only the slot count stops it. In the third,
    /// slot 4 is at tier 5 and slot 5 at tier 2, with six slots in all.
    /// </summary>
    [Theory]
    [InlineData(new[] { -1, 0, 1, 2, 3, 0, 5 }, new int[0])]                 // seven slots: nothing may grow
    [InlineData(new[] { -1, 0, 1, 2, 3 }, new int[0])]                        // a full chain ends at tier 5
    [InlineData(new[] { -1, 0, 1, 2, 3, 0 }, new[] { 5 })]                    // only the leaf below tier 5
    public void ExtendButtonsStandOnlyBesideSlotsThatMayGrow(int[] parents, int[] expected) =>
        Assert.Equal(expected, ArmyTreeVisualBuilder.Build(_container, Tree(parents)).ExtendButtons.Select(b => (int)b.UserData!));

    [Fact]
    public void ASlotWhoseUnitIsGoneIsDrawnEmpty()
    {
        // No unit in the constructor's list has id 404, so the lookup fails although the slot does
        // name a unit.
        var slot = ArmyTreeVisualBuilder.Build(_container, Tree([-1], [404])).SlotElements[0];
        Assert.True(slot.HasClass("army-tree-slot-empty"));
        Assert.False(slot.HasClass("army-tree-slot-filled"));
        Assert.NotNull(slot.Q(className: "slot-empty-name"));
    }

    /// <summary>
    /// Numerals exist for tiers 1 to 5; the rows just outside that range give an empty string
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(4, "IV")]
    [InlineData(5, "V")]
    [InlineData(6, "")]
    public void TiersAreWrittenInRomanNumerals(int tier, string roman) => Assert.Equal(roman, ArmyTreeVisualBuilder.TierToRoman(tier));
}
