/*
 * Exercises ArmyPanelView by clicking named elements and comparing both the view and the static
 * managers behind it. A test seeds owned units, tree data or an upgrade table first, then calls
 * Open, which builds and shows the panel. Clicks go through the UI driver and are followed by two
 * frames, so the panel has settled before it is read. The managers, preferences and table are
 * static state shared between tests, which is why the fixtures are disposed and the table reset
 * after each one.
 */
using Flaglings.Engine.Storage;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.Editor;
using Flaglings.Game.Tests.UI;
using Quorv.CustomUnitTree;
using Quorv.Progression;
using Quorv.UI;
using Quorv.UI.ArmyScreen;
using static Flaglings.Game.Tests.Editor.CustomUnitTreeFixture;

namespace Flaglings.Game.Tests.MetaUi;

/// <summary>The army panel through clicks on its document: the tree's picker, extend choice and reset, and the units tab.</summary>
public sealed class ArmyPanelViewTests : IDisposable
{
    private readonly ModalFixture _f = new();
    private readonly CustomUnitTreeFixture _tree;
    private readonly UITestDriver _ui;
    /// <summary>
    /// Null until Open has run; the helpers that look up elements depend on it.
    /// </summary>
    private ArmyPanelView _view = null!;

    public ArmyPanelViewTests()
    {
        _tree = new CustomUnitTreeFixture();
        // Keeps a confirmation box open until PressBox answers it, so that Cancel and Apply can be
        // tested separately.
        Popups.AutoAnswer = false;
        // The first-visit tutorial is not what these tests look at.
        Preferences.SetInt("ModalTut_ArmyPanel", 1);
        _ui = new UITestDriver(_f.Host);
    }

    public void Dispose()
    {
        // One test installs its own upgrade table, which would otherwise carry over into later
        // tests. The fixtures then go in the reverse order of their creation.
        PersistentUnitUpgradeTable.ResetStatics();
        _tree.Dispose();
        _f.Dispose();
    }

    private void Open()
    {
        _view = ArmyPanelView.Build();
        _f.Host.StepFrames(2);
        _view.Show();
        _f.Host.StepFrames(2);
    }

    private Element Find(string name) => _view.Root!.Q(name)!;

    private string Text(string name) => ((TextElement)Find(name)).Text;

    /// <summary>
    /// Looks only at the element's own class: a child of a hidden parent still counts as shown.
    /// </summary>
    private bool Shown(string name) => !Find(name).HasClass("hidden");

    private void Click(string name) => Click(Find(name));

    private void Click(Element element)
    {
        _ui.Click(element);
        _f.Host.StepFrames(2);
    }

    // The veil lies under the card: a player taps it beside the card, near the screen's left edge.
    private void ClickVeil(string name)
    {
        // Keeps the height and takes a tenth of the distance from the left: a veil centred on
        // (400, 300) is tapped at (40, 300), clear of a centred card.
        var middle = UITestDriver.ScreenPointOf(Find(name));
        _ui.Click(new System.Numerics.Vector2(middle.X * 0.1f, middle.Y));
        _f.Host.StepFrames(2);
    }

    /// <summary>
    /// Each card carries its unit id in UserData. The list keeps the query's order, so comparing it
    /// checks the sorting as well as the contents.
    /// </summary>
    private List<(int Id, bool Fits)> PickerCards() =>
        [.. _view.Root!.Query(className: ArmyPanelView.PickerCardClass).Select(c => ((int)c.UserData!, !c.HasClass(ArmyPanelView.PickerMismatchClass)))];

    /// <summary>
    /// One unit id per tree slot, with -1 for an empty slot.
    /// </summary>
    private static int[] Slots() => CustomUnitTreeManager.GetCurrentData().slotUnitIds;

    /// <summary>
    /// Answers the last box in the open list; Last throws if none is open, so the click that raises
    /// the box must come first.
    /// </summary>
    private void PressBox(BoxButtonType button)
    {
        var box = Popups.Instance!.Open.Last();
        _ui.Click(box.ButtonOf(button)!.GameObject);
        _f.Host.StepFrames(2);
    }

    [Fact]
    public void TheRootsPickerListsFittingUnitsFirstRefusesAMismatchAndAssignsAFit()
    {
        Own(Guard, Militia, Cannon, Line);
        Open();
        Assert.True(Find("btn-tab-tree").HasClass(ArmyPanelView.TabActiveClass));
        Assert.Single(_view.SlotElements);

        Click("tree-slot-0");
        Assert.True(_view.IsPickerVisible);
        Assert.Equal("Assign unit (T1)", Text("picker-title"));
        Assert.False(Find("btn-clear-slot").EnabledSelf);
        // Cannon is owned too but is not offered at all, whereas Guard is listed last and marked
        // as a mismatch.
        Assert.Equal([(Militia, true), (Line, true), (Guard, false)], PickerCards());

        // A mismatched card can still be clicked: the picker stays open, a banner gives the reason
        // and the slot remains -1.
        Click(Find("picker-card-" + Guard));
        Assert.True(_view.IsPickerVisible);
        Assert.Equal(Quorv.Frameworks.Texts.Get("unit_tree_tier_mismatch", "errors"), ModalFixture.LastBanner()?.Text);
        Assert.Equal([-1], Slots());

        Click(Find("picker-card-" + Line));
        Assert.False(_view.IsPickerVisible);
        Assert.Equal([Line], Slots());
        Assert.True(_view.SlotElements[0].HasClass("army-tree-slot-filled"));

        // The slot's own unit stays offered, and now it can be removed.
        Click("tree-slot-0");
        Assert.True(Find("btn-clear-slot").EnabledSelf);
        Assert.Contains((Line, true), PickerCards());
        ClickVeil("picker-dim");
        Assert.False(_view.IsPickerVisible);
    }

    [Fact]
    public void ExtendingOffersTheSplitOnlyWhileATreeMayStillBranch()
    {
        Open();
        Click("extend-btn-0");
        Assert.True(_view.IsExtendChoiceVisible);
        // Cancelling must leave the tree at its single root.
        Click("btn-extend-cancel");
        Assert.False(_view.IsExtendChoiceVisible);
        Assert.Equal(1, CustomUnitTreeManager.GetCurrentData().nodeCount);

        Click("extend-btn-0");
        Click("btn-extend-continue");
        Assert.Equal(2, _view.SlotElements.Count);
        Click("extend-btn-1");
        // Entry i of parentIndex is the parent of slot i, and -1 marks the root. Branching at slot
        // 1 appends two children at once, slots 2 and 3, both with parent 1.
        Click("btn-extend-branch");
        Assert.Equal([-1, 0, 1, 1], CustomUnitTreeManager.GetCurrentData().parentIndex);

        // Once branched, a tap extends at once.
        Click("extend-btn-2");
        Assert.False(_view.IsExtendChoiceVisible);
        Assert.Equal([-1, 0, 1, 1, 2], CustomUnitTreeManager.GetCurrentData().parentIndex);

        // Six slots in a chain: a split would make eight, so extending is all there is.
        CustomUnitTreeManager.SetCurrentData(Tree([-1, 0, 1, 2, 0, 4], [-1, -1, -1, -1, -1, -1]));
        _f.Host.StepFrames(2);
        // Slot 0 has the children 1 and 4 here, giving the paths 0-1-2-3 and 0-4-5. Tapping slot 5
        // adds one child without asking, taking the count from 6 to 7.
        Click("extend-btn-5");
        Assert.False(_view.IsExtendChoiceVisible);
        Assert.Equal(7, CustomUnitTreeManager.GetCurrentData().nodeCount);
    }

    [Fact]
    public void ClearingTheRootEmptiesTheWholeTreeAndResetAsksFirst()
    {
        Own(Line, Guard, Grenadier);
        CustomUnitTreeManager.SetCurrentData(Tree([-1, 0, 1], [Line, Guard, Grenadier]));
        Open();

        Click("btn-reset-tree");
        PressBox(BoxButtonType.Cancel);
        Assert.Equal([Line, Guard, Grenadier], Slots());

        // Clearing the root also empties the slots below it, but the shape survives: three slots
        // remain, each holding -1.
        Click("tree-slot-0");
        Click("btn-clear-slot");
        Assert.False(_view.IsPickerVisible);
        Assert.Equal([-1, -1, -1], Slots());
        Assert.Equal(3, _view.SlotElements.Count);

        // Unlike clearing, a confirmed reset drops the shape too and leaves one empty root.
        Click("btn-reset-tree");
        PressBox(BoxButtonType.Apply);
        Assert.Single(_view.SlotElements);
        Assert.Equal([-1], Slots());
    }

    [Fact]
    public void TheUnitsTabShowsEachOwnedUnitAndTheSelectedOnesNextLevelGains()
    {
        // Level 10 raises attack by 0.4, defence by 0.6 and lowers health by 2.5 over level 9 for the Line (20, 10, 80).
        var table = new PersistentUnitUpgradeTable();
        (table.levels[9].attackMul, table.levels[9].defenseMul, table.levels[9].healthMul) = (1.02f, 1.06f, 0.96875f);
        // The levels array is zero-based, so index 9 holds level 10, the next step for a unit at
        // level 9.
        PersistentUnitUpgradeTable.UseTable(table);
        // Id 404 is owned yet gets no card: just two cards are expected below.
        Own(Line, Guard, 404);
        PersistentUnitManager.ApplyUnitUpgrade(Line, 9, 1);
        PersistentUnitManager.ApplyUnitUpgrade(Guard, 10, 1);
        Open();

        Click("btn-tab-units");
        Assert.True(Shown("tab-units-content"));
        Assert.False(Shown("tab-tree-content"));
        Assert.Equal(["unit-card-2", "unit-card-3"], _view.Root!.Query(className: ArmyPanelView.UnitCardClass).Select(c => c.Name));
        Assert.True(Shown("units-detail-empty"));

        Click("unit-card-" + Line);
        Assert.True(Find("unit-card-" + Line).HasClass(ArmyPanelView.UnitCardSelectedClass));
        Assert.Equal("Line", Text("units-detail-name"));
        var cards = _view.Root!.Query(className: ArmyPanelView.StatCardClass).Select(c => c.Q<Label>(className: "units-detail-stat-value")!.Text).ToList();
        // Level, then attack, defence and health, then their three gains. Attack goes from 20 to
        // 20.4, shown as 0; defence from 10 to 10.6, shown as +1; health from 80 to 77.5, where
        // -2.5 rounds to the even -2.
        Assert.Equal(["9", "20", "10", "80", "0", "+1", "-2"], cards);

        // At the top level: "Max", and nothing to gain.
        Click("unit-card-" + Guard);
        Assert.False(Find("unit-card-" + Line).HasClass(ArmyPanelView.UnitCardSelectedClass));
        var max = _view.Root!.Query(className: ArmyPanelView.StatCardClass);
        // The three gain cards are gone, leaving the level and the three stats.
        Assert.Equal(4, max.Count);
        Assert.True(max[0].HasClass("units-detail-stat-card--max"));

        // The selected unit goes: the selection goes with it.
        PersistentUnitManager.ApplyUnitRemove(Guard, 1);
        _f.Host.StepFrames(2);
        // -1 stands for no selection, and the detail area falls back to its empty state.
        Assert.Equal(-1, _view.SelectedUnitId);
        Assert.True(Shown("units-detail-empty"));

        PersistentUnitManager.ResetStatics();
        // With no units owned any more, the tab is left and entered again before its empty label
        // is checked.
        Click("btn-tab-tree");
        Click("btn-tab-units");
        Assert.True(Shown("units-empty-label"));
    }

    /// <summary>
    /// Both halves are exact in binary, so they are true ties. Rounding away from zero would turn
    /// -2.5 into -3, and truncation would turn 1.5 into 1. A result of zero carries no sign.
    /// </summary>
    [Theory]
    [InlineData(0.4f, "0")]
    [InlineData(0.6f, "+1")]
    [InlineData(-2.5f, "-2")]
    [InlineData(1.5f, "+2")]
    public void AGainIsRoundedHalfToEvenAndSignedWhenItIsOneOrMore(float delta, string shown) =>
        Assert.Equal(shown, ArmyPanelView.FormatDelta(delta));

    [Fact]
    public void TheCloseButtonAndTheVeilCloseThePanel()
    {
        Open();
        Click("btn-army-close");
        Assert.False(_view.IsVisible);
        // The same view is shown again without a rebuild, so this also checks that a closed panel
        // can be reopened before the veil closes it.
        _view.Show();
        _f.Host.StepFrames(2);
        ClickVeil("army-dim");
        Assert.False(_view.IsVisible);
    }
}
