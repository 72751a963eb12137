/*
 * Sets up a test campaign with the player, an ally and the building screens, and offers short
 * helpers to open screens, press buttons and read what is shown. The constructor replaces static
 * state such as the content store, the scene catalogue and the game data, and Dispose puts it
 * back, so each test has to dispose its kit. Open, Click and Answer step the host's frames after
 * acting, so a test can read the result at once. Objects are found by name, so two open screens
 * that share a name can be confused.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.Campaign;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Nodes;
using Quorv.Scenes;
using Quorv.Territories;
using Quorv.UI;
using static Flaglings.Game.Tests.Countries.UnitTrees;

namespace Flaglings.Game.Tests.CampaignUI;

/// <summary>
/// A campaign whose player has a regiment tree, with the building screens registered under the shipped scene
/// catalogue's paths; screens are opened as the game opens them and pressed through the real event path.
/// </summary>
internal sealed class BuildingScreensKit : IDisposable
{
    public readonly TestCampaign C = new();
    public readonly Country Player;
    public readonly UITestDriver Ui;
    public readonly AllScenesData Scenes;
    private readonly IDisposable _texts = Countries.DiplomacyTestKit.ShippedTexts();

    public BuildingScreensKit()
    {
        // Content comes from the repository's own folder, and the scene getter is reset after the
        // switch so that the paths below are looked up afresh.
        ContentStore.Current = new ContentStore(Path.Combine(RepositoryRoot(), "content"));
        SceneGetter.ResetStatics();
        Scenes = SceneGetter.Scenes!;
        HqScreens.Register(Scenes);
        var tuning = TestCampaign.DefaultTuning();
        tuning.experienceToNextLevel = Enumerable.Repeat(20000, 30).ToArray();
        C.Rules(tuning, autoAnswer: false);
        GameData.Instance = tuning;
        Player = C.AddCountry("Player");
        C.AddCountry("Ally");
        C.PlayerControl();
        Ui = new UITestDriver(C.Host);
    }

    public void Dispose()
    {
        // Registrations live in a static catalogue and would otherwise remain for the next test.
        foreach (var path in HqScreens.Paths(Scenes)) SceneCatalog.Unregister(path);
        SceneLoader.ResetStatics();
        SceneGetter.ResetStatics();
        GameData.ResetStatics();
        _texts.Dispose();
        C.Dispose();
        ContentStore.ResetCurrent();
    }

    /// <summary>
    /// Appends the scene and steps three frames, so that its objects can be found when the call
    /// returns.
    /// </summary>
    public void Open(SceneReference scene)
    {
        SceneLoader.Append(scene);
        C.Host.StepFrames(3);
    }

    public void Click(string name)
    {
        Ui.Click(Ui.FindObject(name));
        C.Host.StepFrames(2);
    }

    /// <summary>
    /// Takes the text on the object itself or, failing that, the first one among its children, as
    /// with a button and its label.
    /// </summary>
    public string TextOf(string name) => Ui.FindObject(name).GetComponent<Text>()?.Value ?? Ui.FindObject(name).GetComponentInChildren<Text>()!.Value;

    public bool Shown(string name) => GameObject.FindAllOfType<RectTransform>().Any(r => r.GameObject.Name == name);

    /// <summary>
    /// Gives null when no box of that kind is active, and throws when more than one is.
    /// </summary>
    public T? OpenBox<T>() where T : PopupBox => GameObject.FindAllOfType<T>().SingleOrDefault(b => b.IsActive);

    /// <summary>Presses a button of the open box of that kind as the player would.</summary>
    public void Answer<T>(BoxButtonType button) where T : PopupBox
    {
        var box = OpenBox<T>() ?? throw new InvalidOperationException($"No open {typeof(T).Name}.");
        Ui.Click(box.ButtonOf(button)!.GameObject);
        C.Host.StepFrames(2);
    }

    /// <summary>
    /// The first top text that is not empty, or null when no message is showing.
    /// </summary>
    public string? Banner() => GameObject.FindAllOfType<TopText>().Select(t => t.Text).FirstOrDefault(t => t.Length > 0);

    /// <summary>
    /// Climbs from the folder of the test binaries until one holds Flaglings.slnx, and throws once
    /// it runs out of parents.
    /// </summary>
    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Flaglings.slnx"))) folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("Repository root not found.");
    }
}
