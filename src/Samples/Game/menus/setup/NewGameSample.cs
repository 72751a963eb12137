using Flaglings.Engine;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.UI;

namespace Quorv.Controllers;

/// <summary>
/// The development way into the new-game screens (scene Scenes/NewGameSample): loads the campaign and country
/// catalogues the start-up would, registers the screens and the campaign scenes, and opens the game-mode screen.
/// With <see cref="step"/> "country" or "difficulty" it presses Play on the screens before that one.
/// </summary>
public sealed class NewGameSample : Component
{
    public string step = "";

    protected override void Start()
    {
        Popups.EnsureLayer();
        if (CampaignGetter.GetAllCampaigns() is null) CampaignGetter.InitWaitForResult();
        if (!FlaglingGetter.IsInitialized) FlaglingGetter.InitWaitForResult();
        CampaignScenes.Register();
        NewGameScreens.Register();
        PlaceholderScenes.RegisterMissing();
        NewGameScreens.Open();
    }

    protected override void Update()
    {
        if (step is not ("country" or "difficulty")) return;
        if (GameObject.FindFirstOfType<GamemodeSelectionController>() is { SelectedCampaign: not null } mode)
        {
            mode.Load();
            return;
        }

        if (step == "difficulty" && GameObject.FindFirstOfType<CharacterSelectionController>() is { SelectedCountry: not null } country)
        {
            // The sample's profile owns no country, so its Play is off: go on as if the first one were played.
            if (PreGameData.Instance is { } record) record.player = country.SelectedCountry;
            NewGameScreens.ShowDifficultyScreen();
            step = "";
        }
        else if (step == "country" && GameObject.FindFirstOfType<CharacterSelectionController>() is { SelectedCountry: not null })
        {
            step = "";
        }
    }
}
