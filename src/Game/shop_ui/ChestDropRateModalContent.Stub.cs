using Flaglings.Engine.Logging;
using Quorv.Frameworks;

namespace Quorv.UI;

// Stand-in until the drop-rate modal is in: the shop's button calls the entry the modal will have.
public sealed class ChestDropRateModalContent
{
    public static void Show(ChestType chestType) => Log.Info("[Shop] Drop rates asked for " + chestType + ".");
}
