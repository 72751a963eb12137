// stand-in until the building service lands
using Flaglings.Engine;

namespace Quorv.Base;

public sealed class BuildingSlot : Component
{
    public BuildingType buildingType;

    public event Action<BuildingSlot>? OnClicked;

    public BuildingType Type => buildingType;

    public void NotifyClicked() => OnClicked?.Invoke(this);
}

public sealed class BaseSceneController : Component
{
    public BuildingSlot[] buildingSlots = [];
    public BuildingsConfig? buildingsConfig;

    public event Action<BuildingSlot>? OnBuildingSlotClicked;

    public BuildingService? BuildingService { get; private set; }
    public IdleIncomeService? IdleIncomeService { get; private set; }
    public BuildingsConfig? BuildingsConfig => buildingsConfig;

    /// <summary>
    /// Without a config both services stay null, so code that reads them has to check for null
    /// first.
    /// </summary>
    protected override void Awake()
    {
        if (buildingsConfig is null) return;
        BuildingService = new BuildingService(buildingsConfig);
        IdleIncomeService = new IdleIncomeService(buildingsConfig);
    }

    protected override void Start()
    {
        // The array is read once here, so a slot put into it later is not relayed through
        // OnBuildingSlotClicked.
        foreach (var slot in buildingSlots) slot.OnClicked += s => OnBuildingSlotClicked?.Invoke(s);
    }

    public static string FormatTime(float totalSeconds)
    {
        // The cast cuts fractions off and negative input becomes 0. 3725.9 gives 3725, then 1
        // hour, 125 / 60 = 2 minutes and 5 seconds: "01:02:05".
        var seconds = Math.Max(0, (long)totalSeconds);
        return string.Format("{0:D2}:{1:D2}:{2:D2}", seconds / 3600, seconds % 3600 / 60, seconds % 60);
    }
}
