/*
 * Plays the shipped world-event scenes on a headless host and checks the pose they end in, then
 * tries the failure and clean-up paths. Load appends a scene and returns its one controller,
 * PlayUntil steps frames until a condition holds, and AssertNoErrors reads the log captured since
 * the constructor. Other tests put controllers on bare stages to see which missing object they
 * report, show a scene through the event box, or disable a controller in mid-march. Time scale,
 * popups and the loaded content are shared static state, so Dispose resets them in a fixed order
 * while the host still exists.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Flaglings.Game.Tests.Content;
using Flaglings.Engine.Content;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.WorldEvents;
using Quorv.World;

namespace Flaglings.Game.Tests.Cinematics;

/// <summary>
/// The shipped world-event scenes played headless from their first frame to their held last pose, and the frame's
/// refusal to play a scene that lacks what its cinematic needs.
/// </summary>
public sealed class WorldEventCinematicTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public WorldEventCinematicTests() => ShippedContent.Open();

    public void Dispose()
    {
        _host.Loop.Invoke(PlayModeReset.ResetAllStatics);
        // The German case stops the game's time, and the scale is static, so later tests would
        // start frozen without this.
        Time.TimeScale = 1f;
        ShippedContent.Close();
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Loads over several frames, then steps two more so that the controller has started before it
    /// is handed out. Inactive objects are searched too, and exactly one controller of the type
    /// must exist.
    /// </summary>
    private T Load<T>(string eventName) where T : Component
    {
        var scene = new SceneReference("Scenes/WorldEvents/" + eventName);
        var loaded = false;
        SceneLoader.Append(scene, () => loaded = true);
        Assert.True(_host.StepUntil(() => loaded, 600), eventName + " did not load");
        _host.StepFrames(2);
        return Assert.Single(GameObject.FindAllOfType<T>(includeInactive: true));
    }

    /// <summary>
    /// Returns the time played in unscaled seconds, so it also measures correctly with the time
    /// scale at zero. Running through the frame limit, 2400 by default, fails the test.
    /// </summary>
    private float PlayUntil(Func<bool> ended, int maxFrames = 60 * 40)
    {
        var start = Time.UnscaledElapsed;
        Assert.True(_host.StepUntil(ended, maxFrames), "the cinematic did not reach its end");
        return Time.UnscaledElapsed - start;
    }

    /// <summary>
    /// Turns the lines into text first, so a failure prints the messages themselves.
    /// </summary>
    private void AssertNoErrors() =>
        Assert.Empty(_log.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.ToString()));

    [Theory]
    [InlineData("EmsDispatch")]
    [InlineData("MeijiRestoration")]
    [InlineData("NapoleonicWars")]
    [InlineData("SerbianIndependence")]
    [InlineData("SevenWeeksWar")]
    [InlineData("GermanUnification")]
    public void EachShippedCinematicPlaysToItsEndAndHoldsItsLastPose(string eventName)
    {
        switch (eventName)
        {
            case "EmsDispatch":
            {
                var ems = Load<EmsDispatchEventCinematicController>(eventName);
                var took = PlayUntil(() => ems.State == CinematicState.Holding);
                // Five seconds: as long as the box keeps its OK locked.
                Assert.InRange(took, 4.9f, 5.2f);
                Assert.Equal(ems.actorScale, ems.PrussiaActor!.Transform.LocalScale);
                Assert.False(ems.editedTextLabel!.GameObject.ActiveSelf);
                // The letter's fade is checked two frames into the hold, not on the frame where
                // the state changes.
                _host.StepFrames(2);
                Assert.Equal(0f, ems.emsLetterRenderer!.Color.a, 3);
                break;
            }
            case "MeijiRestoration":
            {
                var meiji = Load<MeijiRestorationEventCinematicController>(eventName);
                PlayUntil(() => meiji.State == CinematicState.Holding);
                Assert.Equal(meiji.units.Length, meiji.NewUnits.Count);
                Assert.All(meiji.units, u => Assert.False(u.GameObject.ActiveSelf));
                Assert.All(meiji.oldBuildings, b => Assert.False(b.ActiveSelf));
                Assert.All(meiji.newBuildings, b => Assert.True(b.ActiveSelf));
                // The citizens stay the same objects; their body sprite is what changes to the
                // empire's.
                Assert.Equal(meiji.japaneseEmpireData!.Body, meiji.citizensWandering[0].Graphics!.GetBodySprite());
                break;
            }
            case "NapoleonicWars":
            {
                var napoleonic = Load<NapoleonicWarsEventCinematicController>(eventName);
                // Waits on arrival instead of the Holding state that the other cases use, since
                // what is checked is the army standing within one unit of its target with its
                // infantry at rest.
                PlayUntil(() => napoleonic.Arrived);
                Assert.InRange(MathF.Abs(napoleonic.armyMoveTransform!.Position.X - napoleonic.armyTargetPoint!.Position.X), 0f, 1f);
                Assert.All(napoleonic.unitGraphicsMovementInfantry, g => Assert.False(g.Moving));
                break;
            }
            case "SerbianIndependence":
            {
                var serbian = Load<SerbianIndependenceEventCinematicController>(eventName);
                PlayUntil(() => serbian.State == CinematicState.Holding);
                // Three Serbians and two Ottomans fall, three Ottomans flee, six Serbians are left to cheer.
                Assert.Equal((3, 2), (serbian.SerbianDeaths, serbian.OttomanDeaths));
                Assert.Empty(serbian.OttomanUnits);
                // The six survivors stay in the list although, as checked below, they are hidden
                // once the closing picture is up. Being listed therefore does not mean being
                // visible.
                Assert.Equal(6, serbian.SerbianUnits.Count);
                Assert.True(serbian.animChapter2!.ActiveSelf);
                Assert.NotNull(serbian.SerbiaFlagling);
                // The reveal is still fading in when the hold begins, so its full opacity is
                // checked 60 frames later.
                _host.StepFrames(60);
                Assert.True(serbian.serbiaRevealSprite!.GameObject.ActiveInHierarchy);
                Assert.Equal(1f, serbian.serbiaRevealSprite.Color.a, 3);
                Assert.False(serbian.fadeRenderer!.GameObject.ActiveSelf);
                Assert.All(serbian.SerbianUnits, u => Assert.False(u.GameObject.ActiveInHierarchy));
                break;
            }
            case "SevenWeeksWar":
            {
                var war = Load<SevenWeeksWarEventCinematicController>(eventName);
                PlayUntil(() => war.State == CinematicState.Holding);
                // Outside a campaign every member takes part; Saxony marches one column, the others two.
                Assert.Equal((2, 5), (war.PrussianEntries.Count, war.AustrianEntries.Count));
                // Seven members take part: six with two columns and Saxony with one make 13.
                Assert.Equal(13, war.MarchingGroups.Count);
                Assert.All(war.MarchingGroups, m => Assert.Equal(m.holdWorldPosition, m.group!.Transform.Position));
                // Each side's flags stand in a row from its start towards the middle.
                Assert.Equal(new[] { war.prussianIconsStartLocalPosition.X, war.prussianIconsStartLocalPosition.X + war.iconSpacing },
                    war.PrussianEntries.Select(e => e.iconRenderer!.Transform.LocalPosition.X));
                // The Austrian row is the mirror of the Prussian one: its start is on the far side
                // and each further flag steps back by the spacing, so the offset is subtracted.
                Assert.Equal(Enumerable.Range(0, 5).Select(i => war.austrianIconsStartLocalPosition.X - war.iconSpacing * i),
                    war.AustrianEntries.Select(e => e.iconRenderer!.Transform.LocalPosition.X));
                break;
            }
            case "GermanUnification":
            {
                // The show runs in real time: with the game's time stopped its parade still marches off.
                Time.TimeScale = 0f;
                var unification = Load<GermanUnificationEventCinematicController>(eventName);
                PlayUntil(() => unification.State == CinematicState.Holding);
                Assert.Equal(13, unification.Beat);
                Assert.Equal(8, unification.ParadeGroups.Count);
                // The groups remain listed after they are destroyed, so the count of eight and
                // their removal can both be checked at the end.
                Assert.All(unification.ParadeGroups, g => Assert.True(g.IsDestroyed, g.Name + " never reached the cleanup line"));
                Assert.NotNull(unification.EmpireActor);
                Assert.Null(unification.PrussiaActor);
                Assert.False(unification.mapsRoot!.GameObject.ActiveSelf);
                break;
            }
        }

        AssertNoErrors();
    }

    /// <summary>
    /// Each row gives a controller's type name, the children to put on the stage and the exact
    /// error expected. The rows for one controller show the order of its checks: with
    /// "AnimChapter2" present, the Serbian one goes on to report the missing "Fade".
    /// </summary>
    public static TheoryData<string, string[], string> MissingObjects => new()
    {
        { nameof(EmsDispatchEventCinematicController), [], "Ems Dispatch TV is missing required scene references." },
        { nameof(GermanUnificationEventCinematicController), [], "German Unification TV is missing required scene references." },
        { nameof(GermanUnificationEventCinematicController), ["Locations", "ParadeSpawn", "ParadeCleanup"], "German Unification TV is missing 'PrussiaLoc' under Locations." },
        { nameof(SerbianIndependenceEventCinematicController), [], "Serbian independence cinematic is missing the 'AnimChapter2' scene object." },
        { nameof(SerbianIndependenceEventCinematicController), ["AnimChapter2"], "Serbian independence cinematic is missing the 'Fade' SpriteRenderer component." },
        { nameof(SevenWeeksWarEventCinematicController), ["PrussianAlliance"], "Seven Weeks War TV is missing alliance roots." },
    };

    [Theory]
    [MemberData(nameof(MissingObjects))]
    public void AStageWithoutWhatItsCinematicNeedsLogsOneErrorAndPlaysNothing(string controller, string[] children, string error)
    {
        var stage = new GameObject("Stage");
        foreach (var child in children) new GameObject(child, stage.Transform);
        // The theory passes names, so the type is looked up in the game's assembly, and a renamed
        // or moved controller fails here on a null type.
        var component = (Component)stage.AddComponent(typeof(CinematicStage).Assembly.GetType("Quorv.World." + controller)!);
        _host.StepFrames(30);

        // Thirty frames have passed, so a single error also shows that the check is not repeated
        // each frame.
        Assert.Equal(error, Assert.Single(_log.Lines, l => l.Level >= LogLevel.Error).Text);
        Assert.False(component.Enabled);
        // An unchanged child count shows that nothing was spawned under the stage before the
        // controller gave up.
        Assert.Equal(children.Length, stage.Transform.ChildCount);
        Assert.Equal(CinematicState.Disabled, (CinematicState)component.GetType().GetProperty("State")!.GetValue(component)!);
    }

    [Fact]
    public void SortingLayerKeepsAnActorsPartsInTheirOrderFromTheBase()
    {
        var actor = new GameObject("Actor");
        var orders = new[] { 3, 5, 4 };
        var parts = orders.Select(o =>
        {
            var part = new GameObject("Part", actor.Transform).AddComponent<SpriteRenderer>();
            part.SortingOrder = o;
            return part;
        }).ToList();

        CinematicStage.SetSortingLayerRecursively(actor, CinematicStage.MapObjectsSortingLayer, 10);

        // The lowest order, 3, lands on the base of 10 and the others keep their distance from it:
        // 5 becomes 12 and 4 becomes 11. Giving all parts the base itself would lose which one is
        // drawn on top.
        Assert.Equal(new[] { 10, 12, 11 }, parts.Select(p => p.SortingOrder));
        Assert.All(parts, p => Assert.Equal(CinematicStage.MapObjectsSortingLayer, p.SortingLayerName));
    }

    [Fact]
    public void TheEventBoxFilmsItsSceneKeepsOkLockedForFiveSecondsAndClosingRemovesTheScene()
    {
        // Popup state is static, so it is cleared before the layer is built and the box fetched.
        Popups.ResetStatics();
        Popups.AutoAnswer = false;
        Popups.EnsureLayer();
        var worldEvent = ContentStore.Current.Load<WorldEventData>("WorldEvents/EmsDispatch")!;
        var box = Popups.Get<WorldEventPopupBox>()!;

        box.WithEvent(worldEvent).Show();
        Assert.True(_host.StepUntil(() => GameObject.FindFirstOfType<EmsDispatchEventCinematicController>() is { State: CinematicState.Playing }, 120));
        var cinematic = GameObject.FindFirstOfType<EmsDispatchEventCinematicController>()!;
        var camera = GameObject.FindFirstOfType<WorldEventTV>()!.tvCamera!;
        // The box must show the very texture the scene's camera renders into, so identity is
        // checked and not equality.
        Assert.Same(camera.Result, box.rawImage!.Texture.RenderTexture);

        // 4800 milliseconds fall just short of the five-second lock and 400 more take it past,
        // which leaves some room for frame rounding.
        _host.Advance(4800);
        Assert.False(box.okButton!.Interactable);
        _host.Advance(400);
        Assert.True(box.okButton.Interactable);

        // Taken while the scene is open, because the controller and its actor are to be gone after
        // Hide and could not be looked up then.
        var actor = cinematic.PrussiaActor!;
        box.Hide();
        _host.StepFrames(3);
        Assert.True(cinematic.IsDestroyed && actor.IsDestroyed);
        Assert.False(SceneLoader.IsLoaded(worldEvent.sceneReference));
        AssertNoErrors();
    }

    [Fact]
    public void DisablingTheSevenWeeksWarMidMarchRemovesEverythingItSpawnedAtOnce()
    {
        var war = Load<SevenWeeksWarEventCinematicController>("SevenWeeksWar");
        Assert.True(_host.StepUntil(() => war.MarchingGroups.Count > 0, 600));
        // Copied before disabling, so the check below does not depend on what the clean-up does to
        // the cinematic's own collection.
        var spawned = war.SpawnedObjects.ToList();

        war.Enabled = false;
        _host.StepFrame();

        // The check over all objects would pass on an empty list, so this makes sure there was
        // something to remove.
        Assert.NotEmpty(spawned);
        Assert.All(spawned, o => Assert.True(o.IsDestroyed, o.Name + " outlived the cinematic"));
        Assert.Empty(war.MarchingGroups);
        Assert.All(war.PrussianEntries.Concat(war.AustrianEntries), e => Assert.Null(e.leaderActor));
    }
}
