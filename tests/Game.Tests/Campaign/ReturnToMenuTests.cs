/*
 * Leaves a campaign whose start is still on the loading screen and checks that the main menu is
 * reached once that start has ended. Each way of leaving runs as its own case through Leave, while
 * CampaignStart supplies the host whose frames the test steps by hand. Nothing loads further until
 * frames are stepped, so both requests arrive during the loading.
 */
using Flaglings.Engine;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.UI;

namespace Flaglings.Game.Tests.Campaign;

/// <summary>Leaving a campaign for the main menu, also while a screen change is still on the loading screen.</summary>
public sealed class ReturnToMenuTests : IDisposable
{
    private readonly CampaignStart _start = new();

    public void Dispose() => _start.Dispose();

    public static TheoryData<string> Ways => ["menu button", "settings panel"];

    private static void Leave(string way)
    {
        if (way == "menu button") ReturnMainMenu.Return();
        else CampaignSettingsPanel.Leave();
    }

    private static string MenuPath => CampaignStart.Catalogue.mainMenuCollection!.scene!.ScenePath;

    [Theory]
    [MemberData(nameof(Ways))]
    public void LeavingWhileTheCampaignStartIsStillLoadingReachesTheMenuOnceItEnds(string way)
    {
        _start.LoadCampaignScene();
        var record = CampaignInitializer.CreateNewGame(CampaignStart.Choices(CampaignStart.SmallCampaign()));
        GameManager.Instance!.BindSaveData(record, SaveSystem.GetAvailableSlotIndex());
        Assert.True(SceneProgress.IsActive, "the campaign start shows the loading screen");

        // Twice, as an impatient player would: the second is dropped rather than loading the menu again.
        Leave(way);
        Leave(way);

        // Both conditions are needed: the menu may be the active scene while the loading screen is
        // still up.
        Assert.True(_start.Host.StepUntil(() => SceneLoader.ActiveScene.Path == MenuPath && !SceneProgress.IsActive, maxFrames: 600),
            string.Join("\n", _start.Log.Texts()));
        // Thirty more frames would let a wrongly queued second change show itself.
        _start.Host.StepFrames(30);
        Assert.Equal(MenuPath, SceneLoader.ActiveScene.Path);
        Assert.False(CampaignStart.IsLoaded(CampaignStart.Catalogue.campaignScene));
        Assert.Equal(1, _start.Log.Texts().Count(t => t.Contains("a screen change already waits", StringComparison.OrdinalIgnoreCase)));
        Assert.Empty(_start.Errors());
    }
}
