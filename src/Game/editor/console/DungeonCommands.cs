/*
 * Lets a developer inspect the unit choice a dungeon node offers: one command checks that the node
 * is a unit-choice milestone and then requests the choice, the other reads the candidates and logs
 * them without requesting anything. Neither keeps state here; the claims state and the claim
 * manager decide which nodes count and what they offer.
 */
using System.Globalization;
using System.Text;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Quorv.Dungeon;

namespace Quorv.Console;

/// <summary>Console commands on the Expedition's milestone choices, to check an offer without climbing to its node.</summary>
public static class DungeonCommands
{
    public const string Tag = "[DungeonCommands] ";

    [ConsoleCommand("dungeon_open_milestone_picker",
        "Open the milestone unit picker for the given dungeon node id (10..200, multiples of 10). Use to test 2-vs-3 candidate display and per-node rarity bands without grinding to the node.")]
    public static void OpenMilestonePicker(int nodeId)
    {
        if (!DungeonMilestoneClaimsState.IsUnitChoiceMilestone(nodeId))
        {
            Log.Warning(Tag + string.Format(CultureInfo.InvariantCulture, "Node {0} is not a unit-choice milestone.", nodeId));
            return;
        }

        DungeonMilestoneClaimsState.RequestChoice(nodeId);
    }

    [ConsoleCommand("dungeon_list_milestone_candidates",
        "Logs the candidates that would be offered at a given dungeon node, plus the node's rarity band and candidate count. Inspector — does not open the picker.")]
    public static void ListMilestoneCandidates(int nodeId)
    {
        // No milestone check comes first, so a node the picker command refuses is still passed to
        // the claim manager.
        var candidates = MilestoneUnitClaimManager.GetCandidates(nodeId);
        // The expected count and the length of the list stand side by side, so a short offer shows
        // up as, say, count=3 got=2.
        var text = new StringBuilder(string.Format(CultureInfo.InvariantCulture, "node={0} count={1} rarityBand<={2} got={3}", nodeId,
            MilestoneUnitClaimManager.MilestoneCandidateCount(nodeId), MilestoneUnitClaimManager.MilestoneRarityBand(nodeId), candidates.Count));
        for (var i = 0; i < candidates.Count; i++)
            text.AppendFormat(CultureInfo.InvariantCulture, "\n  [{0}] {1,10}  rarity={2}  {3}", i, candidates[i].unitId.id, candidates[i].rarity, candidates[i].unitName);
        Log.Info(Tag + text);
    }
}
