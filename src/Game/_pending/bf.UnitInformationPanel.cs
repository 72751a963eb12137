using Flaglings.Engine.Logging;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.Scenes;

namespace Quorv.UI;

/// <summary>Stand-in: opens the unit information scene; the screen that shows the deployment there comes with its own task.</summary>
public static partial class UnitInformationPanel
{
    public static void Open(UnitDeploy? unitDeploy)
    {
        if (unitDeploy is null)
        {
            Log.Warning("[UnitInformationPanel] Open skipped: unitDeploy is null.");
            return;
        }

        if (SceneGetter.Scenes?.unitInformationUI is { } scene && SceneLoader.CanAppend(scene)) SceneLoader.Append(scene);
    }
}
