/*
 * Sets up a running base scene for the panel tests and replaces everything that would reach a
 * server or the real clock. The panel's request delegates only record the call with its callback,
 * so a test decides when and how the answer arrives. Tests put building records in place with Set,
 * open a panel with Tap, act with Click or PressBox, and read the result through Text, Shown and
 * Banner. Building records and the engine clock are static state, so each fixture resets them and
 * must be disposed.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Storage;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.UI;
using Quorv.Base;
using Quorv.Progression;
using Quorv.UI;
using Quorv.UIToolkit.Modal;
using Quorv.Utils;

namespace Flaglings.Game.Tests.MetaUi.Base;

/// <summary>
/// A base scene with a controller, its three slots and a small buildings configuration, the build panel and the
/// camp view it opens, a fixed clock, and a driver that clicks through the real event path.
/// </summary>
internal sealed class BasePanelsFixture : IDisposable
{
    /// <summary>
    /// Time stands still until Now is assigned, so countdown texts can be compared exactly.
    /// </summary>
    public sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    // Government house 3 levels, camp 3 levels, tax center 2 levels with income.
    public const string ConfigJson = """
        {"buildings": [
          {"type": "GovernmentHouse", "levels": [
            {"coinCost": 0, "gemCostToSkip": 5, "buildTimeSeconds": 60},
            {"coinCost": 500, "gemCostToSkip": 10, "buildTimeSeconds": 3725},
            {"coinCost": 2000, "gemCostToSkip": 30, "buildTimeSeconds": 7200}]},
          {"type": "MilitaryCamp", "levels": [
            {"coinCost": 300, "gemCostToSkip": 5, "buildTimeSeconds": 120},
            {"coinCost": 900, "gemCostToSkip": 12, "buildTimeSeconds": 1800},
            {"coinCost": 2500, "gemCostToSkip": 25, "buildTimeSeconds": 3600}]},
          {"type": "TaxCenter", "levels": [
            {"coinCost": 200, "gemCostToSkip": 4, "buildTimeSeconds": 90},
            {"coinCost": 800, "gemCostToSkip": 9, "buildTimeSeconds": 1200}],
           "incomePerLevel": [{"coinsPerHour": 10, "maxCapacity": 100}, {"coinsPerHour": 30, "maxCapacity": 240}]}
        ]}
        """;

    public readonly ModalFixture F = new();
    public readonly UITestDriver Ui;
    public readonly FixedClock Clock = new(new DateTimeOffset(2027, 3, 1, 12, 0, 0, TimeSpan.Zero));
    public readonly BaseSceneController Controller;
    public readonly BuildPanelView Panel;
    /// <summary>
    /// Each entry keeps the callback of one request; the request stays unanswered until the test
    /// invokes it with success and an error code.
    /// </summary>
    public readonly List<(BuildingType Type, Action<bool, string> Done)> Builds = [];
    public readonly List<(BuildingType Type, Action<bool, string> Done)> Upgrades = [];
    public readonly List<(BuildingType Type, Action<bool, string> Done)> Skips = [];
    /// <summary>
    /// The collect callback takes the number of coins collected instead of a success flag.
    /// </summary>
    public readonly List<Action<int>> Collects = [];
    /// <summary>
    /// Null means online actions are allowed; otherwise this is the code the panels get as the
    /// reason for refusing.
    /// </summary>
    public string? Blocked;

    public BasePanelsFixture()
    {
        EngineClock.Utc = Clock;
        // Boxes stay open until a test answers them through PressBox.
        Popups.AutoAnswer = false;
        // Clears records left by an earlier test before the default ones are created.
        BaseManager.ResetStatics();
        BaseManager.EnsureDefaultBuildings();
        // The base scene's first-visit tutorial would cover the panels these tests click.
        Preferences.SetInt(TutorialModalHelper.KeyPrefix + "BaseScene", 1);
        // Names and descriptions come from these entries, prices and times from the JSON.
        var config = new BuildingsConfig
        {
            jsonConfig = new TextAsset(ConfigJson),
            buildings =
            [
                Entry(BuildingType.GovernmentHouse, "Government House", "The seat of your rule."),
                Entry(BuildingType.MilitaryCamp, "Military Camp", "Trains your lasting units."),
                Entry(BuildingType.TaxCenter, "Tax Center", "Gathers coins while you are away."),
            ],
        };
        var host = new GameObject("BaseScene");
        // The host stays inactive while the configuration and slots are assigned, so the
        // controller finds them complete when it is activated below.
        host.SetActive(false);
        Controller = host.AddComponent<BaseSceneController>();
        Controller.buildingsConfig = config;
        Controller.buildingSlots =
        [
            .. new[] { BuildingType.GovernmentHouse, BuildingType.MilitaryCamp, BuildingType.TaxCenter }.Select(t =>
            {
                var slot = new GameObject("Slot " + t, host.Transform).AddComponent<BuildingSlot>();
                slot.buildingType = t;
                return slot;
            }),
        ];
        host.SetActive(true);
        Panel = BuildPanelView.Build(Controller);
        // The lambda reads the field on each call, so a test can change Blocked while the panel is
        // open.
        Panel.OnlineBlockedCode = () => Blocked;
        Panel.BuildRequest = (t, done) => Builds.Add((t, done));
        Panel.UpgradeRequest = (t, done) => Upgrades.Add((t, done));
        Panel.GemSkipRequest = (t, done) => Skips.Add((t, done));
        Panel.CollectRequest = Collects.Add;
        // The camp view is created by BuildPanelView.Build, so it can only be wired after that
        // call.
        Panel.militaryCampBuilding!.OnlineBlockedCode = () => Blocked;
        Ui = new UITestDriver(F.Host);
        Step();
    }

    private static BuildingEntry Entry(BuildingType type, string name, string description) => new()
    {
        buildingType = type,
        buildingName = LocalizedStringReference.StoredText("basics", name),
        buildingDescription = LocalizedStringReference.StoredText("basics", description),
    };

    public MilitaryCampBuildingView Camp => Panel.militaryCampBuilding!;

    public void Step(int frames = 2) => F.Host.StepFrames(frames);

    /// <summary>Moves the clock and lets the frames of that time pass, so the one-second ticks run.</summary>
    public void Wait(double seconds)
    {
        // The clock jumps the whole way first, then frames of 0.1 seconds follow, one more than
        // needed to pass the last tick. Wait(65) runs 651 frames, which is 65.1 seconds.
        Clock.Now = Clock.Now.AddSeconds(seconds);
        F.Host.StepFrames((int)Math.Ceiling(seconds * 10) + 1, 0.1f);
    }

    /// <summary>
    /// Sends a complete new record: an argument left out carries its default, not the value from an
    /// earlier Set.
    /// </summary>
    public static void Set(BuildingType type, BuildingState state, int level, int pendingLevel = 0, string start = "", float duration = 0, string lastCollect = "") =>
        BaseManager.UpdateBuilding(new BuildingInstance
        {
            buildingType = type, state = state, level = level, pendingLevel = pendingLevel,
            constructionStartUtc = start, constructionDurationSeconds = duration, lastIncomeCollectUtc = lastCollect,
        });

    /// <summary>
    /// Round-trip UTC text, counted back from the fixture's clock; Stamp(0) means now.
    /// </summary>
    public string Stamp(double secondsAgo) => Clock.Now.UtcDateTime.AddSeconds(-secondsAgo).ToString("o");

    public void Tap(BuildingType type)
    {
        // Notifies the slot directly rather than through the UI driver, and throws if no slot has
        // that type.
        Controller.buildingSlots!.First(s => s!.Type == type)!.NotifyClicked();
        Step();
    }

    /// <summary>
    /// Searches only under the build panel's root. A wrong name gives null, which fails in the
    /// caller.
    /// </summary>
    public Element Find(string name) => Panel.Root!.Q(name)!;

    public string Text(string name) => ((TextElement)Find(name)).Text;

    /// <summary>
    /// Looks at the element's own class only; a hidden parent is not noticed.
    /// </summary>
    public bool Shown(string name) => !Find(name).HasClass("hidden");

    public void Click(Element element)
    {
        Ui.Click(element);
        Step();
    }

    public void Click(string name) => Click(Find(name));

    public void PressBox(BoxButtonType button)
    {
        // Answers the box opened last, and throws when none is open.
        var box = Popups.Instance!.Open.Last();
        Ui.Click(box.ButtonOf(button)!.GameObject);
        Step();
    }

    public static string? Banner() => ModalFixture.LastBanner()?.Text;

    public void Dispose()
    {
        EngineClock.Reset();
        BaseManager.ResetStatics();
        F.Dispose();
    }
}
