/*
 * Checks the two unit pickers, which share a card panel: the milestone picker finds its candidates
 * from a node number, while the starter picker is handed a list of ids. Each test shows a picker,
 * selects cards by click or by index, confirms, and compares the ids passed to the callback with
 * the units the player then owns. The fixture is created for each test and disposed after it, and
 * frames are stepped after building and showing a picker.
 */
using Flaglings.Engine.UI;
using Quorv.Dungeon;
using Quorv.Dungeon.UI;
using Quorv.Progression;
using static Flaglings.Game.Tests.Expedition.ExpeditionScreensFixture;

namespace Flaglings.Game.Tests.Expedition;

/// <summary>The milestone and starter unit pickers: their cards, the selection and the confirm.</summary>
public sealed class ExpeditionPickerTests : IDisposable
{
    private readonly ExpeditionScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static string UnitGetterName(int id) => Quorv.Frameworks.UnitGetter.GetById(id)!.DisplayName;

    private static bool CardShown(UnitPickerPanelView picker, int i) => picker.Cards[i].Card!.Style.Display != DisplayStyle.None;

    private static bool ConfirmEnabled(UnitPickerPanelView picker) => picker.Root!.Q<Button>("btn-confirm")!.EnabledSelf;

    [Fact]
    public void AMilestoneChoiceIsConfirmedOnlyAfterAPickAndClaimsTheUnitOnce()
    {
        var picker = MilestoneUnitPickerPanelView.Build();
        _f.Step();
        var claimed = new List<int>();

        picker.Show(30, claimed.Add);
        _f.Step();

        Assert.True(picker.IsShown);
        var candidates = MilestoneUnitClaimManager.GetCandidates(30);
        Assert.Equal(2, candidates.Count);
        // Two candidates for three cards, so the last card stays hidden.
        Assert.Equal([true, true, false], Enumerable.Range(0, 3).Select(i => CardShown(picker, i)));
        Assert.Equal(candidates[1].DisplayName, picker.Cards[1].NameLabel!.Text);
        Assert.StartsWith(Quorv.Frameworks.Texts.Get("unit_stat_atk", "ui") + " ", picker.Cards[1].AtkLabel!.Text);
        Assert.False(ConfirmEnabled(picker));

        // A hidden card takes no pick; a shown one enables the confirm and carries the highlight.
        picker.SelectCard(2);
        // An id of 0 stands for no selection, so the refused pick has left the picker as it was.
        Assert.Equal(0, picker.SelectedUnitId);
        _f.Click(picker.Cards[1].Card!);
        Assert.Equal(candidates[1].unitId.id, picker.SelectedUnitId);
        Assert.True(picker.Cards[1].Card!.HasClass("milestone-unit-card--selected"));
        Assert.False(picker.Cards[0].Card!.HasClass("milestone-unit-card--selected"));
        Assert.True(ConfirmEnabled(picker));

        _f.Click(picker.Root!.Q("btn-confirm")!);
        // The click has already confirmed and closed the picker. This second call must not claim
        // again, which the single entry in claimed shows.
        picker.Confirm();
        Assert.Equal([candidates[1].unitId.id], claimed);
        Assert.False(picker.IsShown);
        Assert.True(PersistentUnitManager.OwnsUnit(candidates[1].unitId.id));
        // No preview slot may stay in use once the picker has closed.
        Assert.Equal(0, Quorv.World.PreviewSlots.InUse);

        // The claim waits for the server, put off for this run; a node that is never a choice opens nothing.
        Assert.True(MilestoneUnitClaimManager.HasPendingClaim(30));
        Assert.True(DungeonMilestoneClaimsState.IsSessionDeferred(30));
        picker.Show(15, claimed.Add);
        Assert.False(picker.IsShown);
        Assert.Single(claimed);
    }

    [Fact]
    public void TheStarterPickerShowsTheFirstThreeOfItsPoolAndKeepsAnUnknownUnitSelectable()
    {
        var picker = StarterUnitPickerPanelView.Build();
        _f.Step();
        var pool = Quorv.FTUE.StarterUnitGrantManager.GetVillagerStarterPoolIds();
        var committed = new List<int>();

        // Four ids for three cards, so pool[1] gets none. The list mixes a unit from outside the
        // starter pools, an id without a definition and two pool members, and the cards keep its
        // order.
        picker.Show([Militia, Unknown, pool[0], pool[1]], committed.Add);
        _f.Step();

        Assert.Equal([true, true, true], Enumerable.Range(0, 3).Select(i => CardShown(picker, i)));
        Assert.Equal([Militia, Unknown, pool[0]], picker.Cards.Select(c => c.UnitId));
        Assert.Equal(UnitGetterName(Militia), picker.Cards[0].NameLabel!.Text);
        Assert.Equal("Villagers", picker.Cards[2].NameLabel!.Text);
        // A unit without a definition gives a blank card that can still be picked.
        Assert.Equal(("", ""), (picker.Cards[1].NameLabel!.Text, picker.Cards[1].HpLabel!.Text));
        picker.SelectCard(1);
        Assert.Equal(Unknown, picker.SelectedUnitId);

        // A pick outside every starter pool is not committed.
        picker.SelectCard(0);
        // The refusal leaves the picker open, so the next pick and confirm work on it without
        // another Show.
        picker.Confirm();
        Assert.Empty(committed);
        Assert.True(picker.IsShown);

        picker.SelectCard(2);
        picker.Confirm();
        Assert.Equal([pool[0]], committed);
        Assert.False(picker.IsShown);
        Assert.True(Quorv.FTUE.StarterUnitGrantManager.HasVillagerStarterGrant());
        Assert.True(PersistentUnitManager.OwnsUnit(pool[0]));
    }
}
