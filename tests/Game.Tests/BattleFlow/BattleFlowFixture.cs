using Flaglings.Engine;
using Flaglings.Engine.UI.Shared;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Game.Tests.Campaign;
using Flaglings.Game.Tests.Content;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.UI;

namespace Flaglings.Game.Tests.BattleFlow;

/// <summary>
/// A campaign in memory with the popup layer, the shipped scene catalogue and string tables, and the battle screens
/// registered under their paths; screens are opened and clicked through the real event path.
/// </summary>
internal sealed class BattleFlowFixture : IDisposable
{
    public BattleFlowFixture(string countries = "Player Ally Puppet Enemy Other")
    {
        ShippedContent.Open();
        SceneGetter.ResetStatics();
        SceneLoader.ResetStatics();
        C = new TestCampaign(countries);
        C.PlayerControl();
        Player.UnitJoinLimitMax = 10;
        Popups = new GameObject("Popups").AddComponent<PopupManager>();
        Quorv.UI.Popups.AutoAnswer = false;
        BattleFlowScenes.Register();
        Ui = new UITestDriver(C.Host);
    }

    public TestCampaign C { get; }
    public PopupManager Popups { get; }
    public UITestDriver Ui { get; }
    public Country Player => C["Player"];

    public static AllScenesData Scenes => SceneGetter.Scenes!;

    /// <summary>The texts of the error banners shown so far, oldest first.</summary>
    public List<string> Banners => Popups.ActiveTopTexts.Select(t => t.textMesh?.Value ?? "").ToList();

    /// <summary>Steps until the screen's panel is there and awake, then one more frame for its layout.</summary>
    public T Open<T>() where T : Component
    {
        Assert.True(C.Host.StepUntil(() => GameObject.FindFirstOfType<T>() is not null, maxFrames: 60), "no " + typeof(T).Name);
        Ui.Step();
        return GameObject.FindFirstOfType<T>()!;
    }

    public void Click(string name) => Ui.Click(Ui.FindObject(name));

    public void Click(Component component) => Ui.Click(component.GameObject);

    public static bool IsShown(Component? component) => component is not null && component.GameObject.ActiveInHierarchy;

    public static List<T> ActiveChildren<T>(Transform? parent) where T : Component =>
        parent?.Children.Where(c => c.GameObject.ActiveSelf && !c.GameObject.IsDestroyed)
            .Select(c => c.GameObject.GetComponent<T>()).OfType<T>().ToList() ?? [];

    /// <summary>A battle of the player against the enemy over a fresh territory, with the creation screen still to confirm.</summary>
    public Battle NewAttack(string attackers = "Player", string defenders = "Enemy", Battle.MetaData? meta = null)
    {
        var label = "t" + Battle.All.Count;
        C.Territory(label);
        return C.Fight(attackers, defenders, label, meta ?? new Battle.MetaData { isConstructed = false });
    }

    public void Dispose()
    {
        Quorv.UI.Popups.AutoAnswer = false;
        C.Dispose();
        SceneLoader.ResetStatics();
        SceneGetter.ResetStatics();
        ShippedContent.Close();
    }
}
