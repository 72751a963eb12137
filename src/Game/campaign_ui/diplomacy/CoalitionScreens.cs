using Flaglings.Engine;

namespace Quorv.UI;

public static class CoalitionScreens
{
    public static GameObject BuildCoalitionCreationUI() => UIKit.Root("CoalitionCreationUI", DiplomacyScreens.SortingOrder, backdrop: true).GameObject;
}
