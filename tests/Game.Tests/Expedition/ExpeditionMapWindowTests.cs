/*
 * Opens the base scene in a real window, clicks its expedition button and judges the map by pixels
 * sampled from a captured frame. Scene and game state are touched inside the window loop's Invoke,
 * while the test steps frames between those calls. Content, in-memory preferences and scene
 * registration all have to be in place before the scene load, and the capture waits until the
 * map's controller reports its first load.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI;
using Flaglings.Game.Tests.UI;
using Quorv.Base;
using Quorv.Dungeon;
using Quorv.Frameworks;
using Quorv.UI;

namespace Flaglings.Game.Tests.Expedition;

/// <summary>The Expedition opened from the home base in the real window: the map draws its playable node and its fog.</summary>
[Collection("Window")]
public sealed class ExpeditionMapWindowTests(WindowFixture window) : IDisposable
{
    private readonly ShippedContentScope _content = new(window);

    public void Dispose() => _content.Dispose();

    [SkippableFact]
    public void TheBaseButtonOpensAMapThatDrawsThePlayableNodeBetweenTheFog()
    {
        var host = window.RequireHost();
        window.Loop!.Invoke(() =>
        {
            _content.Use(typeof(DungeonScene).Assembly);
            Flaglings.Engine.Storage.Preferences.UseMemory();
            FlaglingGetter.InitWaitForResult();
            // Goes to the memory store selected above, so these writes must follow UseMemory; both
            // scenes the test passes through get their tutorial entry.
            foreach (var tutorial in new[] { "BaseScene", "DungeonScene" })
                Flaglings.Engine.Storage.Preferences.SetInt(Quorv.UIToolkit.Modal.TutorialModalHelper.KeyPrefix + tutorial, 1);
            Quorv.Scenes.CampaignScenes.Register();
            SceneCatalog.LoadAsync(SceneGetter.Scenes!.baseScene.ScenePath, LoadSceneMode.Single);
        });
        for (var i = 0; i < 5; i++) host.StepFrame();

        window.Loop.Invoke(() =>
        {
            var button = GameObject.FindFirstOfType<BaseScreenView>()!.Root!.Q<Button>("btn-dungeon")!;
            Assert.False(button.HasClass("hidden"));
            button.SendEvent(new ClickEvent());
        });
        var ready = false;
        // Stops at the first frame on which a controller exists and reports its load complete.
        // After 300 frames it gives up, and the assertion below fails with its message.
        for (var i = 0; i < 300 && !ready; i++)
        {
            host.StepFrame();
            window.Loop.Invoke(() => ready = DungeonSceneController.Current is { InitialLoadComplete: true });
        }
        Assert.True(ready, "The Expedition map did not finish its first load.");
        for (var i = 0; i < 3; i++) host.StepFrame();

        var capture = host.CaptureScreen();
        if (Environment.GetEnvironmentVariable("FLAGLINGS_DUMP_EXPEDITION") is { Length: > 0 } dump) capture.SavePng(dump);

        // The view is centred on the playable node 1: its disc is drawn in the playable blue.
        Color32 Mean(int cx, int cy)
        {
            // Averages a 5 by 5 block, so one odd pixel can't decide a check. The sums are ints
            // because 25 channel values can add up to 6375.
            int r = 0, g = 0, b = 0, n = 0;
            for (var y = cy - 2; y <= cy + 2; y++)
                for (var x = cx - 2; x <= cx + 2; x++, n++)
                {
                    var p = capture.GetPixel(x, y);
                    r += p.r; g += p.g; b += p.b;
                }
            return new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), 255);
        }

        var node = Mean(capture.Width / 2, capture.Height / 2 + 3);
        Assert.True(node.b > node.r + 40 && node.b > node.g, $"The playable node's disc reads {node}.");
        // The left edge lies under the opaque fog: pale and nearly grey, not the green ground.
        var fog = Mean(4, capture.Height / 2);
        Assert.True(fog.r > 150 && Math.Abs(fog.r - fog.g) < 30 && Math.Abs(fog.g - fog.b) < 30, $"The fog reads {fog}.");
    }
}
