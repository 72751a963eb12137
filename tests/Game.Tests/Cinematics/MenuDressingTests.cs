/*
 * Exercises the moving parts around the main menu on a headless host: the press-to-start intro,
 * the walk path's point lists, the secret-country taps and a citizen's wandering loop. Each test
 * builds its objects in code and steps frames by hand, because components start, move and are
 * destroyed as the loop advances. The intro's switch and its done flag are static, so the tests
 * that use them set IntroEnabled before building the dressing. The country content comes from a
 * store swapped in by the constructor and restored in Dispose.
 */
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
        // Build puts the MainMenuAnimation on the backdrop's own object, where the press below
        // finds it, and sets the backdrop's title.
        MainMenuDressing.Build(backdrop);
        var document = new GameObject("Menu").AddComponent<UIDocument>();
        var started = 0;
        _f.Host.StepFrame();

        // True means the intro has taken the callback and switched the document off; Press later
        // runs the callback and switches the document on again. False tells the caller to carry on
        // itself.
        Assert.True(MainMenuAnimation.Defer(document, () => started++));
        Assert.False(document.Enabled);
        Assert.Equal("Flaglings", backdrop.Title);

        backdrop.GetComponent<MainMenuAnimation>()!.Press();
        Assert.True(MainMenuAnimation.AnimationDone);
        Assert.Equal((1, true), (started, document.Enabled));
        // Once done, a menu goes on at once.
        Assert.False(MainMenuAnimation.Defer(document, () => started++));

        // The done flag belongs to the backdrop that was pressed. Once that object is destroyed
        // and a frame has passed, the flag is down again, so the next menu has to wait for its own
        // press.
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
        // A start that lies on one of the points leaves that point out, so a walker is not sent to
        // where it already stands. The start (9, 9, 0) matches none, and the full list comes back
        // in its stored order.
        Assert.Equal([b, c], path.GeneratePath(a));
        Assert.Equal([a, b, c], path.GeneratePath(new Vector3(9f, 9f, 0f)));

        var walker = new GameObject("Walker");
        walker.Transform.LocalPosition = a;
        var walking = walker.AddComponent<FlaglingWalking>();
        walking.path = path.GeneratePath(a);
        // Two picks use up the two-point list. The picks may come in either order, so they are
        // sorted by X before comparing.
        var visited = new[] { walking.PickTarget(), walking.PickTarget() };
        Assert.Equal([b, c], visited.OrderBy(p => p.X));
        // The list is used up: the next pick starts a new one from where it stands.
        walker.Transform.LocalPosition = c;
        // Standing on c, the new list holds only a and b, and either is a valid pick.
        Assert.Contains(walking.PickTarget(), new[] { a, b });
    }

    [Fact]
    public void TheTenthTapUnlocksTheSecretCountryAndTakesItsFlaglingAway()
    {
        // The country list has to be loaded before GetAllCountries and IsUnlocked are used.
        FlaglingGetter.InitWaitForResult();
        // A country that is still locked is needed, or the unlock check after the tenth tap would
        // prove nothing.
        var country = FlaglingGetter.GetAllCountries()!.First(c => !FlaglingGetter.IsUnlocked(c) && !c.isModded);
        var flagling = Unit.Create(country, Vector3.Zero, null);
        // Added only so that its removal can be seen: by the ninth tap the flagling has stopped
        // walking and looks confused.
        flagling.GameObject.AddComponent<FlaglingWalking>();
        var secret = flagling.GameObject.AddComponent<FlaglingSecret>();
        secret.InjectCountryData(country);
        _f.Host.StepFrame();

        for (var i = 0; i < 9; i++) secret.OnPressed();
        // The nine presses arrive without a frame between them; the step then lets the component's
        // removal take effect before it is checked.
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

    [Fact]
    public void AWanderingCitizenWalksItsPointsInOrderWaitsAtEachAndComesBackToWhereItStood()
    {
        var citizen = new GameObject("Citizen");
        citizen.Transform.Position = new Vector3(0f, 0f, 0f);
        // The graphics sit on a child while the wandering moves the parent, so position is read
        // from the citizen and facing from the unit.
        var ball = new GameObject("Flagling", citizen.Transform);
        var unit = ball.AddComponent<Unit>();
        ball.AddComponent<UnitGraphics>();
        Transform Point(float x, float y)
        {
            var point = new GameObject("P");
            point.Transform.Position = new Vector3(x, y, 0f);
            return point.Transform;
        }

        var first = Point(3f, 0f);
        var second = Point(3f, 3f);
        var wandering = citizen.AddComponent<CitizensWandering>();
        wandering.paths = [first, second];
        wandering.speed = 1.5f;
        wandering.waitTime = 1f;

        _f.Host.StepFrame(0.02f);
        Assert.Equal(first.Position, wandering.Target);
        var frames = 1;
        // The increment inside the condition is there to count frames; its comparison holds on
        // each check, so the null target alone ends the wait. Counting starts at 1 for the frame
        // already stepped.
        Assert.True(_f.Host.StepUntil(() => ++frames > 0 && wandering.Target is null, 600, 0.02f));
        Assert.True(Vector3.Distance(citizen.Transform.Position, first.Position) < CitizensWandering.ArriveDistance);
        Assert.False(unit.Gfx!.Moving);
        // About two seconds for three units at 1.5 per second.
        Assert.InRange(frames * 0.02f, 1.9f, 2.1f);

        // It waits its second where it arrived, then sets off for the next point, walking again.
        _f.Host.StepFrames(40, 0.02f);
        Assert.Null(wandering.Target);
        Assert.True(_f.Host.StepUntil(() => wandering.Target is not null, 20, 0.02f));
        Assert.Equal(second.Position, wandering.Target);
        Assert.True(unit.Gfx.Moving);

        // After the last point it heads back to where it started, facing left, and then round again.
        Assert.True(_f.Host.StepUntil(() => wandering.Target == Vector3.Zero, 600, 0.02f));
        Assert.True(unit.Transform.Right.X < 0f);
        // The first point becomes the target again only after the way home, about 4.2 units or 2.8
        // seconds, so the citizen must still be near the origin when this turns true.
        Assert.True(_f.Host.StepUntil(() => wandering.Target == first.Position, 900, 0.02f));
        Assert.True(citizen.Transform.Position.Length() < CitizensWandering.ArriveDistance);
    }
}
