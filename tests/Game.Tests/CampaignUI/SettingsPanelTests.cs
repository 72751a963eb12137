/*
 * Builds the settings panel for a small two-country campaign and checks what saving and leaving do
 * to the banner, the Save button, the slot on disk and the exit prompt. Each test instance gets
 * its own data folder under the temp path, so real saves are not touched and tests do not see each
 * other's slots. The failure case works by damaging that folder before the click.
 */
using Flaglings.Engine;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.Campaign;
using Quorv.Frameworks;
using Quorv.UI;

namespace Flaglings.Game.Tests.CampaignUI;

/// <summary>The campaign settings panel saves truthfully and asks before leaving unsaved.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    private readonly TestCampaign _c = new("Player Rome");
    private readonly UITestDriver _ui;
    private readonly IDisposable _texts = Countries.DiplomacyTestKit.ShippedTexts();
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "flaglings-settings-" + Guid.NewGuid().ToString("N"));
    private readonly CampaignSettingsPanel _panel;

    public SettingsPanelTests()
    {
        // Preferences and the data folder are redirected before the campaign and panel are built,
        // so nothing set up afterwards uses the user's own.
        Preferences.UseMemory();
        PlatformPaths.UseUserDataFolder(_dataFolder);
        _c.Map("p1-r1");
        _c.Rules(autoAnswer: false);
        _c.Owns("Player", "p1").Owns("Rome", "r1");
        _c.PlayerControl();
        _ui = new UITestDriver(_c.Host);
        _panel = CampaignPanelScenes.BuildSettingsPanel().GetComponentInChildren<CampaignSettingsPanel>()!;
        _c.Host.StepFrame();
    }

    public void Dispose()
    {
        _texts.Dispose();
        _c.Dispose();
        PlatformPaths.UseUserDataFolder(null);
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a test
        // that wrote nothing still ends quietly.
        try { Directory.Delete(_dataFolder, recursive: true); }
        catch (IOException) { }
    }

    private string? Banner() => _c.PopupLayer!.ActiveTopTexts.LastOrDefault()?.Text;

    private PromptBox? OpenPrompt() => _c.PopupLayer!.Open.OfType<PromptBox>().LastOrDefault();

    /// <summary>
    /// Puts a plain file where the saves folder belongs. A directory of that name can then be
    /// neither used nor created, so the next save fails through real file access.
    /// </summary>
    private void BreakTheSavesFolder()
    {
        Directory.CreateDirectory(_dataFolder);
        var saves = Path.Combine(_dataFolder, SaveSystem.SavesFolderName);
        if (Directory.Exists(saves)) Directory.Delete(saves, recursive: true);
        File.WriteAllText(saves, "");
    }

    [Fact]
    public void TheAchievementsButtonTakesItsPlaceInTheColumnBelowTheSettings()
    {
        Assert.True(_panel.achievementsButton!.GameObject.ActiveInHierarchy);
        Assert.True(_panel.settingsButton!.GameObject.ActiveInHierarchy);
        // A smaller Y is lower on screen, so the column runs settings, achievements, exit from top
        // to bottom.
        static float Y(Flaglings.Engine.UI.Canvas.Button b) => b.GameObject.GetComponent<Flaglings.Engine.UI.Canvas.RectTransform>()!.AnchoredPosition.Y;
        Assert.True(Y(_panel.achievementsButton) < Y(_panel.settingsButton));
        Assert.True(Y(_panel.exitButton!) < Y(_panel.achievementsButton));
    }

    [Fact]
    public void ASavedCampaignSaysSoDisablesSaveAndLeavesWithoutAsking()
    {
        _ui.Click(_ui.FindObject("SaveButton"));

        Assert.Equal(Texts.Get("game_saved", "infos"), Banner());
        Assert.NotNull(SaveSystem.Load(0));
        Assert.False(_panel.saveButton!.Interactable);
        Assert.True(_panel.Saved);

        _ui.Click(_ui.FindObject("ExitButton"));
        Assert.Null(OpenPrompt());
    }

    [Fact]
    public void ACampaignWithoutASlotIsSavedToTheFirstFreeOne()
    {
        var game = Quorv.Managers.GameManager.Instance!;
        // Fills slot 0 and then unbinds the running campaign from any slot, so the save has to
        // search for a place and takes slot 1.
        Directory.CreateDirectory(Path.Combine(_dataFolder, SaveSystem.SavesFolderName));
        SaveSystem.Save(game.SaveData.data!, 0);
        game.BindSaveData(game.SaveData.data, SaveSystem.NoFreeSlot);

        _ui.Click(_ui.FindObject("SaveButton"));

        Assert.Equal(Texts.Get("game_saved", "infos"), Banner());
        Assert.Equal(1, game.SaveData.slot);
        Assert.NotNull(SaveSystem.Load(1));
        Assert.True(_panel.Saved);
    }

    [Fact]
    public void AFailedSaveSaysSoInRedKeepsTheButtonAndTheExitAsks()
    {
        BreakTheSavesFolder();

        _ui.Click(_ui.FindObject("SaveButton"));

        Assert.Equal(Texts.Get("game_save_failed", "infos"), Banner());
        Assert.Equal(TopText.ErrorColor, _c.PopupLayer!.ActiveTopTexts.Last().TextColor);
        Assert.True(_panel.saveButton!.Interactable);
        Assert.False(_panel.Saved);

        _ui.Click(_ui.FindObject("ExitButton"));
        var prompt = OpenPrompt()!;
        Assert.Equal(Texts.Get("unsaved_changes", "prompts"), prompt.Description);
        // Cancel closes the prompt and must leave the panel alive, so the player can try to save
        // again.
        prompt.Press(BoxButtonType.Cancel);
        Assert.Null(OpenPrompt());
        Assert.True(_panel.IsAlive());
    }
}
