/*
 * Checks that scene-opening UI code tolerates repeated or badly timed requests: a double click
 * must start one load, a panel must not be added twice, and a headquarters must not open during a
 * turn transition. SceneWorld supplies the headless loop, test scenes and loaded-scene list; game
 * calls go through its On method, and frames are stepped explicitly so loads can progress between
 * clicks. Dispose resets the static state of the game classes before it tears down that world.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Movement;
using Quorv.Scenes;
using Quorv.UI;

namespace Flaglings.Game.Tests.Foundation;

public sealed class SceneButtonsTests : IDisposable
{
    private readonly SceneWorld _world = new();

    public void Dispose()
    {
        HqLoader.ResetStatics();
        TurnManager.ResetStatics();
        GameMapUI.ResetStatics();
        MapStateManager.ResetStatics();
        CameraLocker.ResetStatics();
        _world.Dispose();
    }

    private static Button MakeButton(string name) => new GameObject(name).AddComponent<Button>();

    /// <summary>Adds the component to an inactive object, lets the caller fill its editor fields, then wakes it.</summary>
    private static T Wake<T>(Action<T> setup) where T : Component, new()
    {
        var obj = new GameObject(typeof(T).Name);
        obj.SetActive(false);
        var component = obj.AddComponent<T>();
        setup(component);
        obj.SetActive(true);
        return component;
    }

    /// <summary>
    /// Counts instead of testing for presence, because a scene added twice shows up as 2.
    /// </summary>
    private static int Copies(string path) => SceneWorld.LoadedPaths().Count(p => p == path);

    [Fact]
    public void A_double_click_on_a_ui_scene_button_starts_one_load_and_completes_once()
    {
        var scenes = _world.Scenes("Menu", "Settings", "Shop");
        var (menu, settings, shop) = (scenes[0], scenes[1], scenes[2]);
        var settingsButton = _world.On(() => MakeButton("Settings"));
        var shopButton = _world.On(() => MakeButton("Shop"));
        var completed = 0;
        _world.On(() => Wake<ButtonsUISceneLoader>(c =>
        {
            c.uiSceneToUnload = menu;
            c.buttonSets =
            [
                new ButtonsUISceneLoader.ButtonSet { button = settingsButton, uiScene = settings, completed = () => completed++ },
                new ButtonsUISceneLoader.ButtonSet { button = shopButton, uiScene = shop },
            ];
        }));
        _world.Finish(_world.On(() => SceneLoader.Append(menu)));

        // Both clicks happen in one loop call, with no frame stepped between them. Each Click
        // returns true, so the button itself accepts the second one and the loader has to ignore
        // it.
        _world.On(() =>
        {
            Assert.True(settingsButton.Click());
            Assert.True(settingsButton.Click());
        });
        Assert.Equal(0, completed);
        Assert.True(_world.Host.StepUntil(() => completed > 0, maxFrames: 20));
        // The wait above stops at the first completion; these extra frames give a wrong second one
        // time to appear.
        _world.Host.StepFrames(5, 0.02f);

        Assert.Equal(1, completed);
        Assert.Equal(1, Copies(settings.ScenePath));
        Assert.Equal(0, Copies(menu.ScenePath));

        // Once loaded, the set takes clicks again.
        _world.On(() => settingsButton.Click());
        Assert.True(_world.Host.StepUntil(() => completed == 2, maxFrames: 20));
    }

    [Fact]
    public void A_second_click_on_a_campaign_panel_button_does_not_add_the_panel_again()
    {
        var panel = _world.Scenes("Diplomacy")[0];
        var button = _world.On(() => MakeButton("Diplomacy"));
        _world.On(() => Wake<CampaignPanelLoader>(c =>
            c.buttonPanels = [new CampaignPanelLoader.ButtonPanel { button = button, panelScene = panel }]));

        // The first two clicks come with no frames stepped between them, before the load has been
        // given time to finish. The third comes ten frames later, so the test covers both a
        // pending and a loaded panel.
        _world.On(() => button.Click());
        _world.On(() => button.Click());
        _world.Host.StepFrames(10, 0.02f);
        _world.On(() => button.Click());
        _world.Host.StepFrames(10, 0.02f);

        Assert.Equal(1, Copies(panel.ScenePath));
    }

    [Fact]
    public void Opening_a_headquarters_during_a_turn_transition_changes_nothing()
    {
        var mapUI = _world.On(() => new GameObject("Map").AddComponent<GameMapUI>());
        var announcements = 0;
        MapStateManager.StateAnnounced += () => announcements++;
        // Set before the load so that the request has to be dropped whole: no state announced, the
        // camera not locked and the map still shown.
        TurnManager.DuringTurnTransitions = true;

        _world.On(() => HqLoader.Load(new Country(new CountryData())));
        _world.Host.StepFrames(5, 0.02f);

        Assert.Equal(0, announcements);
        Assert.False(CameraLocker.IsLocked);
        Assert.True(mapUI.IsShown);
        Assert.DoesNotContain(SceneWorld.LoadedPaths(), p => p.StartsWith("Test/"));
    }
}
