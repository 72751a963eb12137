/*
 * Loads test scenes and reads the alpha of ScreenFade's veil image to see whether a change of
 * scene is faded. Installs and loads run through the scene world's On, and frames are then stepped
 * by hand so the veil can be read partway. The fade must end within its duration, or not start
 * while the loading screen is active.
 */
using Flaglings.Engine;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Game.Tests.Foundation;
using Quorv.Scenes;
using Quorv.UI;

namespace Flaglings.Game.Tests.UI;

/// <summary>A change of screen clears from dark instead of cutting, except behind the loading screen.</summary>
public sealed class ScreenFadeTests : IDisposable
{
    private readonly SceneWorld _world = new();

    public ScreenFadeTests() => _world.Scenes("A", "B");

    public void Dispose() => _world.Dispose();

    private static Image Veil(ScreenFade fade) => fade.Transform.Find("Veil")!.GameObject.GetComponent<Image>()!;

    private void LoadAndStep(string name, int frames)
    {
        _world.On(() => SceneCatalog.LoadAsync("Test/" + name, LoadSceneMode.Additive));
        _world.Host.StepFrames(frames);
    }

    [Fact]
    public void ANewSceneStartsDarkAndClearsWithinTheFadeLettingThePointerThrough()
    {
        var fade = _world.On(ScreenFade.Install);
        Assert.Same(fade, _world.On(ScreenFade.Install));
        Assert.False(ScreenFade.IsFading);

        LoadAndStep("A", 2);
        Assert.True(ScreenFade.IsFading);
        Assert.True(Veil(fade).Color.a > 0.3f);
        // A veil that took raycasts would swallow clicks for as long as the fade lasts.
        Assert.False(Veil(fade).RaycastTarget);

        // Turns seconds into frames at 60 a second, rounded up, with 2 spare: 0.25 s would give 15
        // + 2 = 17.
        _world.Host.StepFrames((int)Math.Ceiling(ScreenFade.Duration * 60) + 2);
        Assert.False(ScreenFade.IsFading);
        Assert.Equal(0f, Veil(fade).Color.a);
    }

    [Fact]
    public void BehindTheLoadingScreenTheChangeIsNotFaded()
    {
        _world.On(SceneProgress.Create);
        var fade = _world.On(ScreenFade.Install);
        // A's held load is the operation given to the loading screen, which is thus still active
        // when B loads.
        var held = _world.On(() => SceneWorld.Held(SceneCatalog.LoadAsync("Test/A", LoadSceneMode.Additive)));
        _world.On(() =>
        {
            SceneProgress.AddOperation([held]);
            SceneProgress.Activate();
        });
        Assert.True(SceneProgress.IsActive);

        LoadAndStep("B", 2);
        Assert.False(ScreenFade.IsFading);
        Assert.Equal(0f, Veil(fade).Color.a);
    }
}
