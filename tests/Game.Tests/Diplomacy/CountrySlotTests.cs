/*
 * Tests two reusable pieces of the diplomacy screens: a spawn area that fills a list with country
 * slots, and a row that draws two groups of icons around a mark. Both are built from code, driven
 * directly and judged by which child objects are active afterwards.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Game.Tests.Campaign;
using Quorv.Countries;
using Quorv.Data;
using Quorv.UI;

namespace Flaglings.Game.Tests.Diplomacy;

/// <summary>Country lists replace their slots at every spawn; icon rows show two groups joined by a mark.</summary>
public sealed class CountrySlotTests : IDisposable
{
    private readonly TestCampaign _c = new("A B C");

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// The template lies under the same parent as its copies, so inactive children have to be left
    /// out.
    /// </summary>
    private static List<string> Shown(Transform parent) =>
        parent.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.GetComponent<CountrySlot>()!.GetName()).ToList();

    [Fact]
    public void ASpawnReplacesTheSlotsAndShowOnlyKnowsTheLatest()
    {
        var parent = new GameObject("List").AddComponent<RectTransform>();
        var area = parent.GameObject.AddComponent<CountrySlotSpawnArea>();
        area.spawnParent = parent.Transform;
        area.templateObject = DiplomacyScreens.CountryRow("Template", parent.Transform, new System.Numerics.Vector2(200, 40)).GameObject;
        // Before the first spawn there are no slots to filter; the call has to pass quietly and
        // leave the dictionary null.
        area.ShowOnly([_c["A"]]);
        Assert.Null(area.GetDictionary());

        var clicked = new List<Country>();
        // The null entry is skipped and gets no slot.
        area.Spawn([_c["A"], null!, _c["B"]], clicked.Add);
        Assert.Equal(["A", "B"], Shown(parent.Transform));
        area.Spawn([_c["C"], _c["B"]], clicked.Add);
        Assert.Equal(["C", "B"], Shown(parent.Transform));

        // A had a slot only in the first spawn, so asking for it brings nothing back; C is hidden
        // because it is not asked for.
        area.ShowOnly([_c["A"], _c["B"]]);
        Assert.Equal(["B"], Shown(parent.Transform));
        area.GetDictionary()![_c["B"]].GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal([_c["B"]], clicked);
        Assert.False(area.templateObject.ActiveSelf);
    }

    /// <summary>
    /// A second count of -1 passes null and 0 an empty group. Null still draws the first group and
    /// the mark, while an empty group hides the whole row. Without a mark only the first group is
    /// drawn and the result is false, yet the row stays visible.
    /// </summary>
    [Theory]
    [InlineData(2, 1, true, "icon icon mark icon", true)]
    [InlineData(2, 0, true, "", false)]
    [InlineData(2, -1, true, "icon icon mark", true)]
    [InlineData(2, 1, false, "icon icon", false)]
    public void AnIconRowJoinsItsGroupsWithTheMark(int first, int second, bool mark, string icons, bool result)
    {
        var holder = new GameObject("Holder").AddComponent<RectTransform>();
        var row = CoalitionScreens.IconRow(holder.Transform, 40);
        CountryData[] Group(int n) => [.. Enumerable.Range(0, n).Select(i => TestCampaign.Definition("C" + i))];

        var drawn = row.Setup(Group(first), second < 0 ? null : Group(second), mark ? MarkSprites.Enemy : null);

        Assert.Equal(result, drawn);
        // The mark is recognised by its object name; other active children count as icons.
        var made = row.spawnParent!.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name.StartsWith("Relation") ? "mark" : "icon");
        Assert.Equal(icons, string.Join(' ', made));
        Assert.Equal(second != 0, row.GameObject.ActiveSelf);
    }
}
