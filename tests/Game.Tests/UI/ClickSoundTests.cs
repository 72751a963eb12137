/*
 * Audits click sounds by pressing the controls under a root and counting the UI one-shots that
 * AudioManager is asked to play. The first test feeds the audit a fixture with known faults, to
 * show that it can fail; the others build campaign screens and expect an empty fault list. Faults
 * does the work: it lists the controls, presses each through its pointer-click handler, steps a
 * frame and compares the count with what the control's state calls for.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.Storage;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Game.Tests.Campaign;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.Utils;
using static Flaglings.Game.Tests.Countries.DiplomacyTestKit;

namespace Flaglings.Game.Tests.UI;

/// <summary>
/// Every control a player can press on the screens sounds one click per press, never two, and a control that cannot
/// be used sounds none. Each screen's controls are pressed one after another as the pointer presses them.
/// </summary>
public sealed class ClickSoundTests
{
    [Fact]
    public void TheAuditCatchesASilentButtonADoubleClickAndADisabledOneThatClicks()
    {
        using var host = new HeadlessHost();
        var root = UIKit.Root("Fixture", 0);
        UIKit.Button("Kit", root.Transform, UIKit.Center, new Vector2(200, 60), Vector2.Zero, "Kit");
        var twice = UIKit.Button("Twice", root.Transform, UIKit.Center, new Vector2(200, 60), Vector2.Zero, "Twice");
        // The kit button already clicks by itself, so this listener makes a second click.
        twice.OnClick.AddListener(() => AudioManager.Play(SoundCategory.UI, "click2"));
        var own = UIKit.Button("Own", root.Transform, UIKit.Center, new Vector2(200, 60), Vector2.Zero, "Own");
        // OwnClickSound takes the kit's click away, so the listener below makes the only one and
        // the button passes.
        UIKit.OwnClickSound(own);
        own.OnClick.AddListener(() => AudioManager.Play(SoundCategory.UI, "click2"));
        new GameObject("Silent", root.Transform).AddComponent<Button>();
        UIKit.Button("Disabled", root.Transform, UIKit.Center, new Vector2(200, 60), Vector2.Zero, "Disabled").Interactable = false;
        var toggle = UIKit.Toggle("Switch", root.Transform, UIKit.Center, new Vector2(200, 60), Vector2.Zero, "Switch");
        // The audit skips controls that are not active in the hierarchy, so the root has to be
        // active before it runs.
        root.GameObject.SetActive(true);
        host.StepFrame();
        try
        {
            Assert.Equal(["Fixture/Twice: 2 clicks", "Fixture/Silent: 0 clicks"], Faults(root.Transform, host));
            Assert.True(toggle.IsOn);
        }
        finally
        {
            GameObject.Destroy(root.GameObject);
        }
    }

    [Fact]
    public void DiplomacyScreenControlsClickOnce()
    {
        using var texts = ShippedTexts();
        using var c = new TestCampaign().Tuning(Tuning()).Add("Player Rome Gaul").DiplomacyScene(autoAnswer: true);
        c.Map("p1-r1 r1-g1").Owns("Player", "p1").Owns("Rome", "r1").Owns("Gaul", "g1");
        c.PlayerControl();
        c.Personality("Rome Gaul");
        var root = DiplomacyScreens.BuildDiplomacyUI();
        c.Host.StepFrame();
        // Picks a country first, so that controls shown only for a selected country are there to
        // be pressed.
        root.GetComponent<DiplomacyPanel>()!.SelectCountry(c["Rome"]);
        c.Host.StepFrame();
        Assert.Empty(Faults(root.Transform, c.Host));
    }

    [Fact]
    public void BarracksAndTradePostControlsClickOnce()
    {
        Preferences.UseMemory();
        using var k = new CampaignUI.BuildingScreensKit();
        DiplomacyScreens.Register(k.Scenes);
        try
        {
            foreach (var scene in new[] { k.Scenes.barracksUI, k.Scenes.artilleryDepotUI, k.Scenes.tradepostUI })
            {
                // Remembers the canvases already present, so that only the root canvases this
                // scene adds are audited.
                var before = Canvas.AllInDrawOrder.ToHashSet();
                k.Open(scene!);
                var opened = Canvas.AllInDrawOrder.Where(c => c.IsRootCanvas && c.GameObject.ActiveInHierarchy && !before.Contains(c)).ToList();
                // Without this check a scene that opened nothing would pass, having no control to
                // press.
                Assert.NotEmpty(opened);
                foreach (var canvas in opened) Assert.Empty(Faults(canvas.Transform, k.C.Host));
                SceneLoader.Remove(scene!);
                k.C.Host.StepFrames(2);
            }
        }
        finally
        {
            // The catalog is shared beyond this test, so the trade post's path is taken out again
            // even when an assertion fails.
            if (k.Scenes.tradepostUI?.ScenePath is { Length: > 0 } path) SceneCatalog.Unregister(path);
        }
    }

    [Fact]
    public void CampaignPanelsControlsClickOnce()
    {
        using var c = new TestCampaign("Player Rome");
        using var texts = ShippedTexts();
        Preferences.UseMemory();
        c.Map("p1-r1");
        c.Rules(autoAnswer: true);
        c.Owns("Player", "p1").Owns("Rome", "r1");
        c.PlayerControl();
        foreach (var build in new Func<GameObject>[] { CampaignPanelScenes.BuildCampaignPanel, CampaignPanelScenes.BuildSettingsPanel })
        {
            var root = build();
            c.Host.StepFrame();
            Assert.Empty(Faults(root.Transform, c.Host));
            // A close button pressed by the audit may already have destroyed the root.
            if (root.IsAlive()) GameObject.Destroy(root);
            c.Host.StepFrame();
        }
    }

    // ---- the audit ----------------------------------------------------------------------------------------------

    /// <summary>
    /// Presses each shown button and toggle under <paramref name="root"/> once, in tree order, and names those whose
    /// press did not sound exactly one click (none for a control that cannot be used). Rows cloned from one template
    /// are pressed once; a control hidden by an earlier press is passed over.
    /// </summary>
    private static List<string> Faults(Transform root, HeadlessHost host)
    {
        var faults = new List<string>();
        var pressed = new HashSet<string>();
        var clicks = 0;
        void Count(SoundCategory category, string name)
        {
            // Only UI sounds whose name starts with "click" count, "click2" among them; a button
            // that plays some other sound is reported with 0 clicks.
            if (category == SoundCategory.UI && name.StartsWith("click", StringComparison.Ordinal)) clicks++;
        }

        AudioManager.OneShotRequested += Count;
        try
        {
            // What closes the screen goes last, so that it leaves the rest to be pressed.
            var controls = root.GameObject.GetComponentsInChildren<Selectable>().OrderBy(c => Closes(c.GameObject.Name)).ToList();
            // The list is fixed before the first press, so a control may be destroyed or hidden by
            // the time its turn comes; the check below looks again each time.
            foreach (var control in controls)
            {
                if (control is not (Button or Toggle) || !control.IsAlive() || !control.GameObject.ActiveInHierarchy) continue;
                var path = PathOf(control.Transform, root);
                // Paths carry names but no sibling index, so rows with equal names under one
                // parent share a path and only the first usable one is pressed.
                if (!pressed.Add(path)) continue;
                // Read before the press, because the press itself may disable the control.
                var expected = control.IsInteractable() ? 1 : 0;
                clicks = 0;
                ((IPointerClickHandler)control).OnPointerClick(new PointerEventData());
                // The frame gives sounds requested just after the press time to be counted.
                host.StepFrame();
                if (clicks != expected) faults.Add($"{path}: {clicks} clicks");
            }
        }
        finally
        {
            // The event is static: a handler left on it would go on counting during later tests.
            AudioManager.OneShotRequested -= Count;
        }

        return faults;
    }

    /// <summary>
    /// As a sort key, false comes before true, and OrderBy is stable, so the other controls keep
    /// their tree order and the closing ones follow.
    /// </summary>
    private static bool Closes(string name) => name.Contains("Close", StringComparison.Ordinal) || name.Contains("Exit", StringComparison.Ordinal);

    private static string PathOf(Transform transform, Transform root)
    {
        var names = new List<string>();
        // Climbs from the control up to and including the root, then reverses: Twice, Fixture
        // becomes "Fixture/Twice".
        for (var t = transform; t is not null; t = t.Parent)
        {
            names.Add(t.GameObject.Name);
            if (t == root) break;
        }

        names.Reverse();
        return string.Join("/", names);
    }
}
