using Flaglings.Engine;
using Flaglings.Engine.SceneLoading;
using Quorv.Controllers;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>
/// The development way into one start-menu screen (scenes under Scenes/StartMenuSamples): loads what the start-up
/// would, registers the menus and opens the screen <see cref="screen"/> names ("load", "settings", "collection", "reveal", "mapstyle", or one of <see cref="LegacyMenuSample"/>) over the main menu.
/// </summary>
public sealed class StartMenusSample : Component
{
    public string screen = "";

    /// <summary>For "mapstyle": "customise" opens the customisation panel too.</summary>
    public string open = "";

    // The load sample shows the details of its first slot.
    protected override void Update()
    {
        // "locked": the collection shows a country still to be won, with its requirements and its gem price.
        if (screen == "collection" && open == "locked" && CollectionsPanelView.Instance is { Presenter.SelectedEntry.IsUnlocked: true } collection
            && collection.Presenter.Entries.FirstOrDefault(e => e.Country.Name == "Serbia") is { } serbia)
        {
            collection.Presenter.SelectCountry(serbia.Country.Id);
            collection.Render();
        }

        if (screen != "load" || GameObject.FindFirstOfType<LoadGameHandler>() is not { Slots.Count: > 0 } handler || handler.SelectedSlot is not null) return;
        handler.Select(handler.Slots[0]);
    }

    /// <summary>With no saves in the sample's data folder, three of the first campaign: continuing, won (custom), lost.</summary>
    private static void WriteDemoSaves()
    {
        if (SaveSystem.GetAvailableSlotIndex() != 0 || CampaignGetter.GetAllCampaigns()?.FirstOrDefault() is not { } campaign) return;
        var countries = campaign.GetCountries().Take(3).ToList();
        for (var i = 0; i < countries.Count; i++)
        {
            var id = countries[i].Id;
            SaveSystem.Save(new Quorv.Data.SaveData
            {
                playerId = id,
                campaignId = campaign.campaignId,
                difficulty = i + 1,
                isCustomGame = i == 1,
                turn = 5 + i * 7,
                completionIndex = i switch { 1 => 1, 2 => -1, _ => 0 },
                realDateCreated = $"2026-12-1{i}",
                realDateLastPlayed = $"2026-12-2{i} 18:0{i}",
                countries = [new Quorv.Data.CountrySerializable { countryId = id, level = 3 + i, score = 12000 * (i + 1) }],
            }, i);
        }
    }

    /// <summary>With nothing collected, twelve countries with sample statistics (in memory only), so the ranks show.</summary>
    private static void CollectSampleCountries()
    {
        if (FlaglingGetter.GetAllUnlockedCountries().Length > 0 || FlaglingGetter.GetAllCountries() is not { } countries) return;
        foreach (var (country, i) in countries.Where(c => !c.isModded).Take(12).Select((c, i) => (c, i)))
        {
            var record = FlaglingGetter.GetOrCreatePersistentData(country, unlocked: true)!;
            (record.playCount, record.gameWon, record.gameLost, record.battleWon, record.battleLost, record.score) = (2 + i % 5, 1 + i % 3, i % 2, 10 + i * 3, 4 + i, 1500f * (12 - i));
        }
    }

    protected override void Start()
    {
        Popups.EnsureLayer();
        if (CampaignGetter.GetAllCampaigns() is null) CampaignGetter.InitWaitForResult();
        if (!FlaglingGetter.IsInitialized) FlaglingGetter.InitWaitForResult();
        if (!GameOptions.isLoaded) GameOptions.Load();
        GameManager.GetOrCreate().LoadMapValues();
        CampaignScenes.Register();
        NewGameScreens.Register();
        StartMenus.Register();
        PlaceholderScenes.RegisterMissing();
        StartMenus.BuildBackdrop(Flaglings.Engine.Scenes.Active!);
        MainMenu.MainMenuScreenView.Build(Flaglings.Engine.Scenes.Active!);
        var ui = new MenuUIService();
        if (screen == "load")
        {
            WriteDemoSaves();
            ui.ShowLoadGameScreenAsync();
        }
        else if (screen == "settings") ui.ShowSettings();
        else if (screen == "mapstyle")
        {
            var root = UIKit.Root("MapStyleSample", 40, backdrop: true);
            var panel = MapStylePanels.Build(root.Transform);
            root.GameObject.SetActive(true);
            if (open == "customise")
            {
                panel.moreCustomizationPanelScript?.Setup();
                panel.moreCustomizationPanel?.SetActive(true);
            }
        }
        else if (screen == "collection")
        {
            CollectSampleCountries();
            SceneLoader.Append(CollectionsPanel.Scene);
        }
        else if (screen == "reveal") FlaglingRevealQueue.EnqueueCountry(FlaglingGetter.GetAllCountries()?.FirstOrDefault(), true, 3, true, null);
        else if (LegacyMenuSample.Knows(screen)) LegacyMenuSample.Open(screen);
    }
}
