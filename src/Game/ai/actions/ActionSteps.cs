using Flaglings.Engine;
using Quorv.Diplomacy;
using Quorv.Nodes;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.UI;

namespace Quorv.AI.Actions;

/// <summary>Steps the actions share: the per-frame wait for popups, the tuning data and the country's unit trees.</summary>
internal static class ActionSteps
{
    public static GameData? Tuning => GameManager.Instance?.GameplayData ?? GameData.Instance;

    /// <summary>A fresh sequence whose completion marks the waiter done.</summary>
    public static PopupSequence NewSequence(IActionWaiter waiter)
    {
        var sequence = Popups.Sequence();
        sequence.Completed += () => waiter.IsDone = true;
        return sequence;
    }

    /// <summary>Completes once the flag is up, tested once per frame.</summary>
    public static async Task WaitUntil(Func<bool> done)
    {
        while (!done()) await Async.NextFrame();
    }

    /// <summary>Shows the gathered boxes one after another and waits until the last is closed.</summary>
    public static async Task ShowAndWait(IActionWaiter waiter)
    {
        waiter.Sequence.Execute();
        await waiter.WaitUntilDone();
    }

    public static void AppendAll(PopupSequence sequence, DiplomaticAction? action)
    {
        if (action is null) return;
        foreach (var box in action.popupBoxes) sequence.Append(box);
    }

    /// <summary>The unit types of a tree in node order, none for a missing tree.</summary>
    public static IEnumerable<UnitData> TypesOf(RegimentsGraph? graph) =>
        graph is null ? [] : graph.NodesInOrder.Select(n => n.unitData).OfType<UnitData>();

    /// <summary>The unit types of all the country's regiment trees, tree order then node order, each once.</summary>
    public static List<UnitData> RegimentTypes(Country country)
    {
        // A list searched in place of a set: a country has few types, and the recruits ask for them in most plays.
        var types = new List<UnitData>();
        foreach (var graph in country.Regiments)
        {
            if (graph is null) continue;
            foreach (var node in graph.NodesInOrder)
                if (node.unitData is { } type && !types.Contains(type)) types.Add(type);
        }
        return types;
    }

    public static List<UnitData> ArtilleryTypes(Country country) => TypesOf(country.Data?.CannonRegiments).ToList();

    public static int ArmyCountOf(Country country, UnitData type) => Quorv.Utils.GameUtils.CountOfType(country.Army.GetUnits(), type);

    /// <summary>The unit the country's superior ordered it to recruit, when the superior lets it choose none itself.</summary>
    public static UnitData? DictatedUnit(Country country)
    {
        var superior = country.Diplomacy.Superior;
        if (superior is null || !superior.Diplomacy.TryGetPuppetManagement(country, out var management) || management is null) return null;
        return management.EnableManualRecruit ? management.ForceRecruitUnit : null;
    }

    /// <summary>
    /// Whether <paramref name="power"/> is above <paramref name="ratio"/> times <paramref name="other"/>. Powers are
    /// whole numbers, so the ratio is taken in tenths and the sides compared in double, where both products are
    /// exact: at exactly the ratio the answer is no, as float rounding of ratio times power cannot promise.
    /// </summary>
    public static bool Outweighs(float power, float ratio, float other) =>
        10.0 * power > Math.Round(ratio * 10.0, MidpointRounding.ToEven) * other;

    public static float Relations(Country a, Country b) => RelationsManager.Instance?.GetRelations(a, b) ?? 0;

    public static bool HaveRivalry(Country a, Country b) => CampaignManager.Instance?.HaveRivalryBetween(a.Data, b.Data) ?? false;
}
