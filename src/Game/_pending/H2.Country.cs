/*
 * Gives a country its money, stock, happiness, levels and regiment graphs. Level system and
 * regiment list are built on first read.
 */
using Quorv.Data;
using Quorv.Nodes;

namespace Quorv.Countries;

// Stand-ins until the country's own parts land; the constructor will make them and list the definition's tree.
public partial class Country
{
    public Economy Economy { get; } = new();
    public Stockpile Stockpile { get; } = new();
    public Happiness Happiness { get; } = new();
    /// <summary>
    /// Built lazily because it needs this country, which a property initializer cannot refer to.
    /// </summary>
    public LevelSystem LevelSystem => field ??= new LevelSystem(this);
    public List<RegimentsGraph> Regiments => field ??= Data.Regiments is { } tree ? [tree] : [];

    public int AttackLimitMax { get; set; }
    public int DiplomacyLimitMax { get; set; }
    public int UnitJoinLimitMax { get; set; }
    public int Score { get; set; }

    public void AddRegiment(RegimentsGraph? graph)
    {
        // Rejecting empty graphs keeps lookups by first node meaningful.
        if (graph is null || graph.Nodes.Count == 0 || Regiments.Contains(graph)) return;
        Regiments.Add(graph);
    }

    public RegimentsGraph? GetCannonRegiment() => Regiments.FirstOrDefault(IsCannonGraph) ?? Data?.CannonRegiments;

    /// <summary>
    /// Only the first node decides, so a cannon further down the graph does not count.
    /// </summary>
    public static bool IsCannonGraph(RegimentsGraph? graph) =>
        graph is not null && graph.Nodes.Count > 0 && graph.Nodes[0] is UnitNode { unitData.unitType: UnitData.Type.Cannon };
}
