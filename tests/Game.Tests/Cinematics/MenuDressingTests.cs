using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI;
using Flaglings.Game.Tests.UI;
using Quorv.Cinematics;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.World;

namespace Flaglings.Game.Tests.Cinematics;

/// <summary>The menu's press-to-start intro, the walk path's lists and the ten-tap secret country.</summary>
public sealed class MenuDressingTests : IDisposable
{
    private readonly ModalFixture _f = new(withService: false);
    private readonly ContentStore _previousStore = ContentStore.Current;

    public MenuDressingTests() => ContentStore.Current = new ContentStore(ModalFixture.ContentFolder);

    public void Dispose()
    {
        _f.Dispose();
        ContentStore.Current = _previousStore;
    }

    [Fact]
    public void TheIntroHoldsTheMenuUntilThePressAndANewMenuWaitsAgain()
    {
        MainMenuAnimation.IntroEnabled = true;
        var backdrop = new GameObject("Backdrop").AddComponent<TitleScreenView>();
        MainMenuDressing.Build(backdrop);
        var document = new GameObject("Menu").AddComponent<UIDocument>();
        var started = 0;
        _f.Host.StepFrame();

        Assert.True(MainMenuAnimation.Defer(document, () => started++));
        Assert.False(document.Enabled);
        Assert.Equal("Flaglings", backdrop.Title);

        backdrop.GetComponent<MainMenuAnimation>()!.Press();
        Assert.True(MainMenuAnimation.AnimationDone);
        Assert.Equal((1, true), (started, document.Enabled));
        // Once done, a menu goes on at once.
        Assert.False(MainMenuAnimation.Defer(document, () => started++));

        GameObject.Destroy(backdrop.GameObject);
        _f.Host.StepFrame();
        Assert.False(MainMenuAnimation.AnimationDone);
    }

    [Fact]
    public void WithoutTheIntroTheMenuNeverWaits()
    {
        MainMenuAnimation.IntroEnabled = false;
        MainMenuDressing.Build(new GameObject("Backdrop").AddComponent<TitleScreenView>());
        _f.Host.StepFrame();
        Assert.True(MainMenuAnimation.AnimationDone);
        Assert.False(MainMenuAnimation.Defer(new GameObject("Menu").AddComponent<UIDocument>(), () => { }));
    }

    [Fact]
    public void AWalkerVisitsEveryOtherPointBeforeItsListStartsAgain()
    {
        Vector3 a = new(-4f, 0f, 0f), b = new(1f, 0f, 0f), c = new(6f, 0f, 0f);
        var path = new GameObject("WalkPath").AddComponent<WalkPath>();
        path.points.AddRange([a, b, c]);
        Assert.Equal([b, c], path.GeneratePath(a));
        Assert.Equal([a, b, c], path.GeneratePath(new Vector3(9f, 9f, 0f)));

        var walker = new GameObject("Walker");
        walker.Transform.LocalPosition = a;
        var walking = walker.AddComponent<FlaglingWalking>();
        walking.path = path.GeneratePath(a);
        var visited = new[] { walking.PickTarget(), walking.PickTarget() };
        Assert.Equal([b, c], visited.OrderBy(p => p.X));
        // The list is used up: the next pick starts a new one from where it stands.
        walker.Transform.LocalPosition = c;
        Assert.Contains(walking.PickTarget(), new[] { a, b });
    }

    [Fact]
    public void TheTenthTapUnlocksTheSecretCountryAndTakesItsFlaglingAway()
    {
        FlaglingGetter.InitWaitForResult();
        var country = FlaglingGetter.GetAllCountries()!.First(c => !FlaglingGetter.IsUnlocked(c) && !c.isModded);
        var flagling = Unit.Create(country, Vector3.Zero, null);
        flagling.GameObject.AddComponent<FlaglingWalking>();
        var secret = flagling.GameObject.AddComponent<FlaglingSecret>();
        secret.InjectCountryData(country);
        _f.Host.StepFrame();

        for (var i = 0; i < 9; i++) secret.OnPressed();
        _f.Host.StepFrame();
        Assert.Equal(9, secret.clickIndex);
        Assert.False(flagling.GameObject.IsDestroyed);
        Assert.Null(flagling.GetComponent<FlaglingWalking>());
        Assert.Equal(UnitGraphics.Eye.Confused, flagling.Gfx!.CurrentEye);
        Assert.False(FlaglingGetter.IsUnlocked(country));

        secret.OnPressed();
        _f.Host.StepFrame();
        Assert.True(FlaglingGetter.IsUnlocked(country));
        Assert.True(flagling.GameObject.IsDestroyed);
    }
}
