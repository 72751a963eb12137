/*
 * Lists the player's persistent units for a script and upgrades one on request. Both actions end
 * in the same reply, whose unit list and wallet are read last, so after an upgrade they show its
 * result. An upgrade passes the ownership and camp level checks first, then waits frame by frame
 * for the callback of the request.
 */
using Flaglings.Engine;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.UIToolkit.Modal;

namespace Flaglings.App;

// The persistent units, for scripts, until the military camp screen shows them: an upgrade goes through the same
// call the camp makes, which opens the upgrade dialog when the server agrees.
public sealed partial class AgentBridge
{
    public const string UnitsCommand = "units";

    private static readonly string[] UnitsActions = ["list", "upgrade"];

    private sealed record OwnedUnitReply(int UnitId, string Name, int Level, int Count, bool CanUpgrade);

    private sealed record UnitsReply(string Action, bool Success, string Message, bool Dialog, OwnedUnitReply[] Units, int Coins, int Gems);

    private async Task<UnitsReply> Units(Args a)
    {
        var action = a.String("action") ?? "list";
        if (!UnitsActions.Contains(action))
            throw new ArgsException($"\"action\" must be one of {string.Join(", ", UnitsActions)}.");
        var maxFrames = a.Int("max_frames", DefaultMaxWaitFrames);
        if (maxFrames < 0) throw new ArgsException("\"max_frames\" must be 0 or more.");

        var (success, message, dialog) = (true, "The owned persistent units.", false);
        if (action == "upgrade")
        {
            // A missing, zero or negative id throws and becomes a bad_args reply, as does an id
            // that no unit has.
            var id = a.OptionalInt("id") is { } n && n > 0 ? n : throw new ArgsException("units upgrade needs \"id\": a whole number above 0.");
            var unit = UnitGetter.GetById(id) ?? throw new ArgsException($"No unit has the id {id}.");
            var owned = PersistentUnitManager.GetUnit(id);
            // From here on a refusal is an ordinary reply with Success false, so the script still
            // gets the unit list. The cap is asked for the level to be reached: a unit at level 4
            // needs it to allow 5.
            if (owned is null) (success, message) = (false, "That unit is not owned.");
            else if (!PersistentUnitManager.HasUnitUpgradeCapForLevel(owned.level + 1)) (success, message) = (false, "The military camp's level does not allow the next level.");
            else
            {
                // Null means that the callback has not run yet, which keeps a timeout apart from
                // the server's no. A plain bool would end the wait at once or mix the two up.
                bool? answer = null;
                UnitUpgradeSuccessModalContent.RequestUpgradeAndShow(unit, ok => answer = ok);
                for (var frames = 0; answer is null && frames < maxFrames; frames++) await Async.NextFrame();
                // An agreed upgrade opens the dialog whenever a modal service exists to show it.
                dialog = answer == true && ModalService.Instance is not null;
                (success, message) = answer switch
                {
                    true => (true, $"Upgraded to level {PersistentUnitManager.GetUnitLevel(id)}."),
                    false => (false, "The upgrade was refused."),
                    null => (false, $"No answer within {maxFrames} frames."),
                };
            }
        }

        // A unit without data stays in the list but can't be upgraded, as the affordability check
        // needs that data.
        var units = PersistentUnitManager.GetAllUnits()
            .Select(u => (Owned: u, Data: UnitGetter.GetById(u.unitId)))
            .Select(p => new OwnedUnitReply(p.Owned.unitId, UnitUpgradeSuccessModalContent.DisplayName(p.Data), p.Owned.level, p.Owned.count,
                p.Data is not null && PersistentUnitManager.CanAffordUpgrade(p.Data)))
            .ToArray();
        return new UnitsReply(action, success, message, dialog, units, PlayerWallet.Coins, PlayerWallet.Gems);
    }
}
